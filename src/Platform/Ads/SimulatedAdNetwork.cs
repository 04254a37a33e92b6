/*
 * Imitates an ad network inside the game, with timers in place of a server. Each ad unit has a
 * slot: a load call sets it to Loading with a timer, BeforeSequences counts that down and settles
 * the result, and a show call puts the advert on screen. Rewarded videos need no load call, as
 * Init and the end of each show start the next load. Handlers are not called from these methods
 * directly: Raise queues an event, and Flush dispatches it at the end of BeforeSequences. Init
 * must name a unit before its loads can succeed.
 */
namespace BreachPoint.Platform.Ads;

/// A local ad network: interstitials, banners and rewarded videos that the game draws itself from house adverts.
/// Loads take real time and can be set to fail; adverts are screens of the screen stack that hold a pause while
/// they cover the game. Its events are raised during the frame's sequence phase, on the main thread.
public sealed class SimulatedAdNetwork : IAdMediation, IRuntimeSystem
{
    /// <summary>
    /// An interstitial goes from Empty through Loading and Ready to Showing, and back to Empty.
    /// Rewarded videos reload by themselves, so after Init their slot does not return to Empty. A
    /// banner's slot stops at Ready, whether its strip is shown or hidden.
    /// </summary>
    enum Slot { Empty, Loading, Ready, Showing }

    enum Kind
    {
        InterstitialReady, InterstitialLoadFailed, InterstitialShowSucceeded, InterstitialShowFailed, InterstitialClicked,
        InterstitialOpened, InterstitialClosed, BannerLoaded, BannerLoadFailed, BannerClicked, BannerPresented,
        BannerDismissed, BannerLeftApplication, RewardedOpened, RewardedClosed, RewardedAvailability, RewardedStarted,
        RewardedEnded, RewardedRewarded, RewardedShowFailed,
    }

    /// <summary>
    /// One queued event with what its handler needs. A kind uses at most one of error, available
    /// and placement; the others keep their defaults.
    /// </summary>
    readonly record struct Pending(Kind kind, AdError error = default, bool available = false, RewardPlacement? placement = null);

    readonly Runtime _runtime;
    readonly IReadOnlyList<HouseAd> _creatives;
    readonly List<Pending> _queue = new();
    /// <summary>
    /// Separate from _queue so that handlers may call the network while Flush walks this list:
    /// their events go to _queue, whereas adding to the list being enumerated would throw.
    /// </summary>
    readonly List<Pending> _raising = new();
    readonly HashSet<AdUnit> _units = new();
    string _appKey = "";
    int _nextCreative;

    Slot _interstitial;
    /// <summary>
    /// Real seconds left of the load, with a meaning only while the slot is Loading. The rewarded
    /// and banner timers work alike.
    /// </summary>
    float _interstitialTimer;
    AdScreen? _interstitialScreen;

    Slot _rewarded;
    float _rewardedTimer;
    /// <summary>
    /// True just while the rewarded slot is Ready. It holds the last announced value, by which
    /// SetRewardedAvailable tells a change from a repeat.
    /// </summary>
    bool _rewardedAvailable;
    RewardedVideoScreen? _rewardedScreen;

    Slot _banner;
    float _bannerTimer;
    BannerPosition _bannerPosition;
    BannerSize _bannerSize;
    /// <summary>
    /// Kept apart from the strip, since the game may ask for display before a banner has loaded;
    /// the new strip takes this state over when it arrives.
    /// </summary>
    bool _bannerWanted;
    BannerStrip? _bannerStrip;

    public SimulatedAdNetwork(Runtime runtime, AdNetworkOptions options, IReadOnlyList<HouseAd>? creatives = null)
    {
        _runtime = runtime;
        this.options = options;
        // A null or empty list gives way to the fallback, so NextCreative has a count above zero
        // to take its remainder by.
        _creatives = creatives is { Count: > 0 } ? creatives : HouseAd.Fallback;
        // Signs up for the frame's BeforeSequences call, without which no load would finish and no
        // event would go out.
        runtime.AddSystem(this);
    }

    public AdNetworkOptions options { get; }

    /// Calls made to the network, for diagnostics and tests: how many loads and shows were asked for.
    public int interstitialLoadRequests { get; private set; }
    public int interstitialShowRequests { get; private set; }
    public int rewardedShowRequests { get; private set; }

    public bool IsInitialised(AdUnit unit) => _units.Contains(unit);

    /// The interstitial or rewarded video on screen, if any.
    public AdScreen? showing => _interstitialScreen.Exists() ? _interstitialScreen : _rewardedScreen.Exists() ? _rewardedScreen : null;

    /// The banner strip, whether shown or not, while one is loaded.
    public BannerStrip? banner => _bannerStrip.Exists() ? _bannerStrip : null;

    public bool bannerVisible => banner is { } b && b.gameObject.activeSelf;

    /// Where the banner on screen stands (or the loading one, while none is).
    public BannerPosition bannerPosition => banner?.position ?? _bannerPosition;

    /// Handlers on the rewarded event (the game should hold one, however many videos it asked for).
    public int rewardedSubscriberCount => RewardedVideoAdRewardedEvent?.GetInvocationList().Length ?? 0;

    // ---- set-up ----

    public void Init(string appKey, params AdUnit[] units)
    {
        if (string.IsNullOrWhiteSpace(appKey))
        {
            Log.Warning("Ad network: no app key; adverts stay off");
            return;
        }
        // An empty _appKey means that no Init has succeeded yet. The same key passes again, so a
        // later call can add units; another key changes nothing.
        if (_appKey.Length > 0 && appKey != _appKey)
        {
            Log.Warning("Ad network: initialised again with another app key; the first one is kept");
            return;
        }
        _appKey = appKey;
        foreach (var u in units)
        {
            // A unit named before is skipped, so a repeated Init neither restarts a rewarded load
            // under way nor discards a video that is ready.
            if (!_units.Add(u)) continue;
            if (u == AdUnit.RewardedVideo) BeginRewardedLoad();
        }
    }

    /// <summary>
    /// Writes log lines only and changes no state. The key is reported as set or missing and not
    /// printed.
    /// </summary>
    public void ValidateIntegration()
    {
        Log.Debug("--------------- Ad network integration ---------------");
        Log.Debug($"App key: {(_appKey.Length > 0 ? "set" : "MISSING")}");
        foreach (AdUnit u in Enum.GetValues<AdUnit>())
            Log.Debug($"{u}: {(_units.Contains(u) ? "initialised" : "not initialised")}");
        Log.Debug($"Local house adverts: {_creatives.Count}; fill interstitial {options.interstitialFill}, banner {options.bannerFill}, rewarded {options.rewardedFill}; load {options.loadSeconds:0.##} s{(options.failLoads ? ", loads fail" : "")}{(options.failShows ? ", shows fail" : "")}");
        Log.Debug("------------------------------------------------------");
    }

    // ---- interstitials ----

    public bool IsInterstitialReady() => _interstitial == Slot.Ready;

    public void LoadInterstitial()
    {
        interstitialLoadRequests++;
        // A repeated call is counted but raises no event. This holds while an advert is on screen
        // too, so the next one can be loaded only after it has closed.
        if (_interstitial is Slot.Loading or Slot.Ready or Slot.Showing) return;
        if (!_units.Contains(AdUnit.Interstitial))
        {
            Raise(Kind.InterstitialLoadFailed, new AdError(AdError.NotInitialised, "interstitial unit not initialised"));
            return;
        }
        _interstitial = Slot.Loading;
        // Even a load time of zero ends in BeforeSequences, so the result does not arrive inside
        // this call.
        _interstitialTimer = options.loadSeconds;
    }

    public void ShowInterstitial()
    {
        interstitialShowRequests++;
        // A unit that was not initialised ends here as well, since its slot cannot reach Ready.
        if (_interstitial != Slot.Ready)
        {
            Raise(Kind.InterstitialShowFailed, new AdError(_interstitial == Slot.Showing ? AdError.AlreadyShowing : AdError.NoAdReady, "no interstitial ready"));
            return;
        }
        if (options.failShows || showing is not null)
        {
            // A failed show uses up the loaded advert, so the game has to load again before the
            // next try.
            _interstitial = Slot.Empty;
            Raise(Kind.InterstitialShowFailed, new AdError(AdError.ShowFailed, showing is not null ? "another advert is on screen" : "show failed"));
            return;
        }
        _interstitial = Slot.Showing;
        var screen = AdScreens.Interstitial(NextCreative(), options.interstitialCloseSeconds);
        // The callbacks and the field are set before Open, so a close finds them in place however
        // early it comes.
        screen.clicked = () => Raise(Kind.InterstitialClicked);
        screen.closed += _ => InterstitialClosed();
        _interstitialScreen = screen;
        screen.Open();
        Raise(Kind.InterstitialOpened);
        Raise(Kind.InterstitialShowSucceeded);
    }

    /// <summary>
    /// Runs from the screen's closed event. The slot is empty before the game hears of the closing,
    /// so a handler of InterstitialAdClosedEvent can start the next load at once.
    /// </summary>
    void InterstitialClosed()
    {
        if (_interstitialScreen.Exists()) EngineObject.Destroy(_interstitialScreen!.gameObject);
        _interstitialScreen = null;
        _interstitial = Slot.Empty;
        Raise(Kind.InterstitialClosed);
    }

    // ---- banners ----

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        if (!_units.Contains(AdUnit.Banner))
        {
            Raise(Kind.BannerLoadFailed, new AdError(AdError.NotInitialised, "banner unit not initialised"));
            return;
        }
        // The banner on screen stays until the new one has loaded, then gives way to it.
        _bannerSize = size;
        _bannerPosition = position;
        // Unlike with interstitials, a second call during a load restarts the timer, with the new
        // size and position.
        _banner = Slot.Loading;
        _bannerTimer = options.loadSeconds;
    }

    public void DisplayBanner()
    {
        _bannerWanted = true;
        if (banner is { } b) b.gameObject.SetActive(true);
    }

    /// <summary>
    /// The strip stays loaded, so DisplayBanner can bring it back without a new load. Switching it
    /// off gives its reserved screen edge back.
    /// </summary>
    public void HideBanner()
    {
        _bannerWanted = false;
        if (banner is { } b) b.gameObject.SetActive(false);
    }

    /// <summary>
    /// Also cancels a load under way, because BeforeSequences counts down only a Loading slot; a
    /// cancelled load raises no event.
    /// </summary>
    public void DestroyBanner()
    {
        _bannerWanted = false;
        RemoveStrip();
        _banner = Slot.Empty;
    }

    void RemoveStrip()
    {
        if (_bannerStrip.Exists()) EngineObject.Destroy(_bannerStrip!.gameObject);
        _bannerStrip = null;
    }

    // ---- rewarded videos ----

    public bool IsRewardedVideoAvailable() => _rewardedAvailable;

    public void ShowRewardedVideo()
    {
        rewardedShowRequests++;
        if (!_rewardedAvailable)
        {
            Raise(Kind.RewardedShowFailed, new AdError(_rewarded == Slot.Showing ? AdError.AlreadyShowing : AdError.NoAdReady, "no rewarded video available"));
            return;
        }
        // Comes before the checks below, so whether the show works or fails, the game hears that
        // the video is gone before it hears the outcome.
        SetRewardedAvailable(false);
        if (options.failShows || showing is not null)
        {
            Raise(Kind.RewardedShowFailed, new AdError(AdError.ShowFailed, showing is not null ? "another advert is on screen" : "show failed"));
            // The failed show has used up the video, but here the next load starts without the
            // game asking.
            BeginRewardedLoad();
            return;
        }
        _rewarded = Slot.Showing;
        var screen = AdScreens.RewardedVideo(NextCreative(), options.rewardedVideoSeconds);
        // Runs at the video's end while its screen is still up, so the reward is queued ahead of
        // the closed event. After a skip only the closed event comes.
        screen.finished = () =>
        {
            Raise(Kind.RewardedEnded);
            Raise(Kind.RewardedRewarded, placement: new RewardPlacement(options.placementName, options.rewardName, options.rewardAmount));
        };
        screen.closed += _ => RewardedClosed();
        _rewardedScreen = screen;
        screen.Open();
        Raise(Kind.RewardedOpened);
        Raise(Kind.RewardedStarted);
    }

    void RewardedClosed()
    {
        if (_rewardedScreen.Exists()) EngineObject.Destroy(_rewardedScreen!.gameObject);
        _rewardedScreen = null;
        Raise(Kind.RewardedClosed);
        BeginRewardedLoad();
    }

    /// <summary>
    /// Leaves _rewardedAvailable alone; it is already false wherever this is called.
    /// </summary>
    void BeginRewardedLoad()
    {
        _rewarded = Slot.Loading;
        _rewardedTimer = options.loadSeconds;
    }

    void SetRewardedAvailable(bool available)
    {
        if (_rewardedAvailable == available) return;
        _rewardedAvailable = available;
        Raise(Kind.RewardedAvailability, available: available);
    }

    // ---- the frame ----

    /// Loads advance in real time (adverts load while the game is paused), then queued events are raised.
    public void BeforeSequences()
    {
        float dt = _runtime.time.unscaledDeltaTime;
        // The timer runs only in the Loading state, as && stops at a failed first test. With 1.5
        // seconds to load and frames of 0.5 it goes 1, 0.5, 0, and the third frame settles the
        // load.
        if (_interstitial == Slot.Loading && (_interstitialTimer -= dt) <= 0f)
        {
            if (options.failLoads || !options.interstitialFill)
            {
                _interstitial = Slot.Empty;
                Raise(Kind.InterstitialLoadFailed, NoFill(options.failLoads));
            }
            else
            {
                _interstitial = Slot.Ready;
                Raise(Kind.InterstitialReady);
            }
        }
        if (_rewarded == Slot.Loading && (_rewardedTimer -= dt) <= 0f)
        {
            // On failure the slot stays Loading with a new timer, so the load repeats until it
            // succeeds. The floor of 0.1 seconds keeps a retry time of zero from trying again
            // without a pause.
            if (options.failLoads || !options.rewardedFill)
            {
                // Ask again later, as mediation networks do for rewarded videos.
                _rewardedTimer = Math.Max(0.1f, options.rewardedRetrySeconds);
                // Already false during a load, so failed retries raise no event.
                SetRewardedAvailable(false);
            }
            else
            {
                _rewarded = Slot.Ready;
                SetRewardedAvailable(true);
            }
        }
        if (_banner == Slot.Loading && (_bannerTimer -= dt) <= 0f)
        {
            if (options.failLoads || !options.bannerFill)
            {
                // A failed load leaves an earlier strip in use, so the slot depends on whether
                // there is one.
                _banner = _bannerStrip.Exists() ? Slot.Ready : Slot.Empty;
                Raise(Kind.BannerLoadFailed, NoFill(options.failLoads));
            }
            else
            {
                _banner = Slot.Ready;
                RemoveStrip();
                var strip = AdScreens.Banner(NextCreative(), _bannerSize, _bannerPosition);
                strip.clicked = () => Raise(Kind.BannerClicked);
                strip.gameObject.SetActive(_bannerWanted);
                _bannerStrip = strip;
                Raise(Kind.BannerLoaded);
            }
        }
        // Comes last, so that results settled above reach their handlers in the same frame.
        Flush();
    }

    /// <summary>
    /// A load set to fail takes precedence: "no fill" is reported only when failLoads is off.
    /// </summary>
    static AdError NoFill(bool failed) => failed ? new AdError(AdError.ShowFailed, "load failed") : new AdError(AdError.NoFill, "no fill");

    /// <summary>
    /// One counter serves interstitials, banners and videos, and it moves on only when an advert is
    /// built. With two creatives the picks go 0, 1, 0, whatever the kinds.
    /// </summary>
    HouseAd NextCreative()
    {
        var ad = _creatives[_nextCreative % _creatives.Count];
        _nextCreative++;
        return ad;
    }

    void Raise(Kind kind, AdError error = default, bool available = false, RewardPlacement? placement = null)
        => _queue.Add(new Pending(kind, error, available, placement));

    /// Raises the queued events; one that a handler queues meanwhile waits for the next frame.
    void Flush()
    {
        if (_queue.Count == 0) return;
        _raising.AddRange(_queue);
        _queue.Clear();
        foreach (var p in _raising)
        {
            // Each event has its own try, so after a handler throws, the later events still go
            // out. Handlers further along on the same event are skipped, because a multicast call
            // stops at the exception.
            try { Dispatch(p); }
            catch (Exception e) { _runtime.ReportError($"ad network event {p.kind}", e); }
        }
        _raising.Clear();
    }

    /// <summary>
    /// An event without handlers is dropped here, not kept for a later subscriber.
    /// </summary>
    void Dispatch(Pending p)
    {
        switch (p.kind)
        {
            case Kind.InterstitialReady: InterstitialAdReadyEvent?.Invoke(); break;
            case Kind.InterstitialLoadFailed: InterstitialAdLoadFailedEvent?.Invoke(p.error); break;
            case Kind.InterstitialShowSucceeded: InterstitialAdShowSucceededEvent?.Invoke(); break;
            case Kind.InterstitialShowFailed: InterstitialAdShowFailedEvent?.Invoke(p.error); break;
            case Kind.InterstitialClicked: InterstitialAdClickedEvent?.Invoke(); break;
            case Kind.InterstitialOpened: InterstitialAdOpenedEvent?.Invoke(); break;
            case Kind.InterstitialClosed: InterstitialAdClosedEvent?.Invoke(); break;
            case Kind.BannerLoaded: BannerAdLoadedEvent?.Invoke(); break;
            case Kind.BannerLoadFailed: BannerAdLoadFailedEvent?.Invoke(p.error); break;
            case Kind.BannerClicked: BannerAdClickedEvent?.Invoke(); break;
            case Kind.BannerPresented: BannerAdScreenPresentedEvent?.Invoke(); break;
            case Kind.BannerDismissed: BannerAdScreenDismissedEvent?.Invoke(); break;
            case Kind.BannerLeftApplication: BannerAdLeftApplicationEvent?.Invoke(); break;
            case Kind.RewardedOpened: RewardedVideoAdOpenedEvent?.Invoke(); break;
            case Kind.RewardedClosed: RewardedVideoAdClosedEvent?.Invoke(); break;
            case Kind.RewardedAvailability: RewardedVideoAvailabilityChangedEvent?.Invoke(p.available); break;
            case Kind.RewardedStarted: RewardedVideoAdStartedEvent?.Invoke(); break;
            case Kind.RewardedEnded: RewardedVideoAdEndedEvent?.Invoke(); break;
            // Only the finished callback in ShowRewardedVideo raises this kind, and it passes a
            // placement, so the value is not null.
            case Kind.RewardedRewarded: RewardedVideoAdRewardedEvent?.Invoke(p.placement!); break;
            case Kind.RewardedShowFailed: RewardedVideoAdShowFailedEvent?.Invoke(p.error); break;
        }
    }

    /// <summary>
    /// Handlers run from Flush alone, so one added after a load or show call, but before the next
    /// BeforeSequences, still hears the result.
    /// </summary>
    public event Action? InterstitialAdReadyEvent;
    public event Action<AdError>? InterstitialAdLoadFailedEvent;
    public event Action? InterstitialAdShowSucceededEvent;
    public event Action<AdError>? InterstitialAdShowFailedEvent;
    public event Action? InterstitialAdClickedEvent;
    public event Action? InterstitialAdOpenedEvent;
    public event Action? InterstitialAdClosedEvent;
    public event Action? BannerAdLoadedEvent;
    public event Action<AdError>? BannerAdLoadFailedEvent;
    public event Action? BannerAdClickedEvent;
    public event Action? BannerAdScreenPresentedEvent;
    public event Action? BannerAdScreenDismissedEvent;
    public event Action? BannerAdLeftApplicationEvent;
    public event Action? RewardedVideoAdOpenedEvent;
    public event Action? RewardedVideoAdClosedEvent;
    public event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public event Action? RewardedVideoAdStartedEvent;
    public event Action? RewardedVideoAdEndedEvent;
    public event Action<RewardPlacement>? RewardedVideoAdRewardedEvent;
    public event Action<AdError>? RewardedVideoAdShowFailedEvent;
}

using BreachPoint.Screens;
using BreachPoint.Hud;
using BreachPoint.Platform.Ads;
using BreachPoint.Platform.Analytics;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Ads;

/// The one long-lived link to advertising, analytics and scene changes: interstitials at the screen hooks,
/// banners, rewarded videos handed to whoever asked for them, and scene loads behind a loading screen.
/// The first copy survives every scene load; a later copy removes itself.
public sealed partial class AdsManager : Behaviour, AdsPlacement
{
    /// The surviving copy of the current world; null until the first one wakes.
    public static AdsManager? Instance
    {
        get => Held<AdsManager>.Current;
        set => Held<AdsManager>.Current = value;
    }

    public string mediationAppKey = "";
    public RewardVideoResults _rewardVideoResults;
    public RewardType _rewardType;
    public int _rewardValue;
    public bool isSettingsStoreDelete;
    public GameObject? CanvasObj;
    public string? countryCode;
    public Prefab? DialogBox;
    public Prefab? Loading;
    public bool analyticsInitialized;

    /// Called with the outcome of the rewarded video that was asked for while the handler was on the event.
    /// A handler is called once, then taken off.
    public event OnRewardedVideo? OnRewardedVideoCallBack;

    AdsServices? _services;
    IAdMediation? _sdk;
    bool _subscribed;

    // The rewarded video on screen for a caller: who was waiting when it was asked for, and whether it paid.
    bool _videoPending;
    bool _videoRewarded;
    Delegate[] _audience = [];

    /// Builds the manager's object into the scene being built, when the world has an ad layer.
    public static AdsManager? Place()
    {
        if (AdsServices.Of(Runtime.Current) is not { } services) return null;
        var go = new Prefab("AdsManager", root =>
        {
            var m = root.AddComponent<AdsManager>();
            m.mediationAppKey = services.options.appKey;
        }).Instantiate();
        return go.GetComponent<AdsManager>();
    }

    public AdsOptions? options => _services?.options;
    public LinkOptions? links => _services?.links;

    /// Whether an interstitial or a rewarded video covers the screen.
    /// Whether adverts are on (a network is in use); with them off, nothing offers a video.
    public bool advertsOn => _sdk is not null;

    public bool adOnScreen => ScreenStack.For(Runtime.Current).topModal is AdScreen;

    // ---- life ----

    public override void Awake()
    {
        if (Instance.Exists() && Instance != this) Destroy(gameObject);
        else
        {
            Instance = this;
            DontDestroyOnLoad(gameObject);
        }
        if (isSettingsStoreDelete) Settings.DeleteAll();
    }

    public override void OnEnable()
    {
        // Only the surviving copy listens, and only once: a second set of handlers would double every reload.
        if (Instance != this || _subscribed) return;
        _services = AdsServices.Of(Runtime.Current);
        _sdk = _services is { options.enabled: true } ? _services.mediation : null;
        if (_sdk is not { } s) return;
        _subscribed = true;
        s.InterstitialAdReadyEvent += InterstitialAdReadyEvent;
        s.InterstitialAdLoadFailedEvent += InterstitialAdLoadFailedEvent;
        s.InterstitialAdShowSucceededEvent += InterstitialAdShowSucceededEvent;
        s.InterstitialAdShowFailedEvent += InterstitialAdShowFailedEvent;
        s.InterstitialAdClickedEvent += InterstitialAdClickedEvent;
        s.InterstitialAdOpenedEvent += InterstitialAdOpenedEvent;
        s.InterstitialAdClosedEvent += InterstitialAdClosedEvent;
        s.BannerAdLoadedEvent += BannerAdLoadedEvent;
        s.BannerAdLoadFailedEvent += BannerAdLoadFailedEvent;
        s.BannerAdClickedEvent += BannerAdClickedEvent;
        s.BannerAdScreenPresentedEvent += BannerAdScreenPresentedEvent;
        s.BannerAdScreenDismissedEvent += BannerAdScreenDismissedEvent;
        s.BannerAdLeftApplicationEvent += BannerAdLeftApplicationEvent;
        s.RewardedVideoAdOpenedEvent += RewardedVideoAdOpenedEvent;
        s.RewardedVideoAdClosedEvent += RewardedVideoAdClosedEvent;
        s.RewardedVideoAvailabilityChangedEvent += RewardedVideoAvailabilityChangedEvent;
        s.RewardedVideoAdStartedEvent += RewardedVideoAdStartedEvent;
        s.RewardedVideoAdEndedEvent += RewardedVideoAdEndedEvent;
        s.RewardedVideoAdRewardedEvent += RewardedVideoAdRewardedEvent;
        s.RewardedVideoAdShowFailedEvent += RewardedVideoAdShowFailedEvent;
        s.RewardedVideoAdRewardedEvent += RewardBasedVideo_OnAdRewarded;
    }

    public override void Start()
    {
        if (Instance != this) return;
        if (_sdk is not null)
        {
            Init();
            LoadSettings();
        }
        else Log.Info("Adverts are off");
        InitializeAnalytics();
        if (options?.preview is { Length: > 0 } preview) StartCoroutine(Preview(preview));
    }

    public override void OnDestroy()
    {
        if (_subscribed && _sdk is { } s)
        {
            s.InterstitialAdReadyEvent -= InterstitialAdReadyEvent;
            s.InterstitialAdLoadFailedEvent -= InterstitialAdLoadFailedEvent;
            s.InterstitialAdShowSucceededEvent -= InterstitialAdShowSucceededEvent;
            s.InterstitialAdShowFailedEvent -= InterstitialAdShowFailedEvent;
            s.InterstitialAdClickedEvent -= InterstitialAdClickedEvent;
            s.InterstitialAdOpenedEvent -= InterstitialAdOpenedEvent;
            s.InterstitialAdClosedEvent -= InterstitialAdClosedEvent;
            s.BannerAdLoadedEvent -= BannerAdLoadedEvent;
            s.BannerAdLoadFailedEvent -= BannerAdLoadFailedEvent;
            s.BannerAdClickedEvent -= BannerAdClickedEvent;
            s.BannerAdScreenPresentedEvent -= BannerAdScreenPresentedEvent;
            s.BannerAdScreenDismissedEvent -= BannerAdScreenDismissedEvent;
            s.BannerAdLeftApplicationEvent -= BannerAdLeftApplicationEvent;
            s.RewardedVideoAdOpenedEvent -= RewardedVideoAdOpenedEvent;
            s.RewardedVideoAdClosedEvent -= RewardedVideoAdClosedEvent;
            s.RewardedVideoAvailabilityChangedEvent -= RewardedVideoAvailabilityChangedEvent;
            s.RewardedVideoAdStartedEvent -= RewardedVideoAdStartedEvent;
            s.RewardedVideoAdEndedEvent -= RewardedVideoAdEndedEvent;
            s.RewardedVideoAdRewardedEvent -= RewardedVideoAdRewardedEvent;
            s.RewardedVideoAdShowFailedEvent -= RewardedVideoAdShowFailedEvent;
            s.RewardedVideoAdRewardedEvent -= RewardBasedVideo_OnAdRewarded;
            _subscribed = false;
        }
        if (Instance == this) Instance = null;
    }

    void Init()
    {
        _sdk!.Init(mediationAppKey, AdUnit.Interstitial);
        _sdk.Init(mediationAppKey, AdUnit.Banner);
        _sdk.Init(mediationAppKey, AdUnit.RewardedVideo);
    }

    void LoadSettings()
    {
        _sdk!.ValidateIntegration();
        _sdk.LoadInterstitial();
        _sdk.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
    }

    void InitializeAnalytics()
    {
        if (_services?.analytics is not { } analytics) return;
        // Collection stays off until it is known to be allowed (see StartCollection); the login goes out then.
        analytics.SetAnalyticsCollectionEnabled(false);
        analytics.SetUserProperty(AnalyticsNames.UserPropertySignUpMethod, "Google");
        analytics.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        analyticsInitialized = true;
        StartCollection();
    }

    /// Shows the advert that the settings ask to look at, once it is ready.
    System.Collections.IEnumerator Preview(string what)
    {
        Log.Info($"Advert preview: {what}");
        switch (what.ToLowerInvariant())
        {
            case "interstitial":
                yield return Wait.Until(HasInterstitial);
                ShowIntersitialAd();
                break;
            case "rewarded":
                yield return Wait.Until(HasRewardedVideo);
                ShowRewardedVideo(RewardType.Cash, 100, (result, type, value) => Log.Info($"Rewarded video preview: {result}, {value} {type}"));
                break;
            case "banner-top":
                ShowBannerTop();
                break;
            case "banner-bottom":
                ShowBannerAd();
                break;
            default:
                Log.Warning($"Advert preview '{what}' is not one of interstitial, rewarded, banner-top, banner-bottom");
                break;
        }
    }

    // ---- canvases and scene changes ----

    public void SetCanvas(GameObject? parent) => CanvasObj = parent;

    public GameObject? GetCanvas() => CanvasObj;

    /// Gives a loading screen the ad manager's loading hook and holds its load while an advert covers it.
    public void Attach(LoadingScreen screen)
    {
        screen.adMoment = OnLoading;
        screen.covered = () => adOnScreen;
    }

    public void LoadScene(string sceneName) => PlaceLoading().LoadScene(sceneName);

    public void LoadScene(int sceneIndex) => PlaceLoading().LoadScene(sceneIndex);

    /// A fresh loading screen over the registered canvas, or on its own when that canvas has gone with its scene.
    LoadingScreen PlaceLoading()
    {
        var go = (Loading ?? LoadingScreen.Template).Instantiate();
        var screen = go.GetComponent<LoadingScreen>() ?? go.AddComponent<LoadingScreen>();
        Attach(screen);
        if (CanvasObj.Exists() && CanvasObj!.scene is { isLoaded: true }) go.transform.SetParent(CanvasObj.transform, false);
        return screen;
    }

    // ---- banners ----

    public void ShowBannerTop()
    {
        _sdk?.LoadBanner(BannerSize.Standard, BannerPosition.Top);
        _sdk?.DisplayBanner();
    }

    /// Shows the banner at the top as well: a bottom banner is the one loaded at start-up (see ShowBannerAd).
    public void ShowBannerBottom()
    {
        _sdk?.LoadBanner(BannerSize.Standard, BannerPosition.Top);
        _sdk?.DisplayBanner();
    }

    public void ShowBannerAd() => _sdk?.DisplayBanner();

    public void HideBannerAd()
    {
        _sdk?.HideBanner();
        _sdk?.DestroyBanner();
    }

    public void HideBanner()
    {
        HideBannerAd();
        _sdk?.DestroyBanner();
    }

    public void DestroyBanner() => _sdk?.DestroyBanner();

    // ---- interstitials ----

    public bool HasInterstitial() => _sdk?.IsInterstitialReady() ?? false;

    public void ShowIntersitialAd()
    {
        if (HasInterstitial()) _sdk!.ShowInterstitial();
    }

    public void ShowInterstitialAds() => ShowIntersitialAd();

    public void OnLoading() => ShowIntersitialAd();
    public void OnHomeButton() => ShowIntersitialAd();
    public void OnNextButton() => ShowIntersitialAd();
    public void OnReplayButton() => ShowIntersitialAd();
    public void OnGamePause() => ShowIntersitialAd();
    public void OnGameFail() => ShowIntersitialAd();
    public void OnGameComplete() => ShowIntersitialAd();
    public void OnMoreGames() => ShowIntersitialAd();
    public void OnExitScreen() => ShowIntersitialAd();
    public void OnSettingsScreen() => ShowIntersitialAd();

    // ---- rewarded videos ----

    public bool HasRewardedVideo() => _sdk?.IsRewardedVideoAvailable() ?? false;

    /// Whether a caller's rewarded video is on screen (one at a time).
    public bool rewardedVideoPending => _videoPending;

    /// Shows a rewarded video for the handlers now on OnRewardedVideoCallBack. Each of them is called once with
    /// the outcome (Completed with this reward, Skipped when closed early, Failed when there was no video or it
    /// could not play) and taken off the event.
    public void ShowRewardedVideo(RewardType rewardType, int rewardAmount)
    {
        if (_videoPending || !HasRewardedVideo())
        {
            // This request cannot play: whoever is waiting for it hears so now, not at some other caller's video.
            Deliver(RewardVideoResults.Failed, rewardType, rewardAmount, waitingOnly: true);
            return;
        }
        _rewardType = rewardType;
        _rewardValue = rewardAmount;
        _audience = OnRewardedVideoCallBack?.GetInvocationList() ?? [];
        _videoPending = true;
        _videoRewarded = false;
        _sdk!.ShowRewardedVideo();
    }

    /// Asks for a rewarded video on behalf of one handler: it is put on the event only when a video can play
    /// (taken off first, so it is never there twice) and called once with the outcome. False when nothing plays.
    public bool ShowRewardedVideo(RewardType rewardType, int rewardAmount, OnRewardedVideo handler)
    {
        if (_videoPending || !HasRewardedVideo()) return false;
        OnRewardedVideoCallBack -= handler;
        OnRewardedVideoCallBack += handler;
        ShowRewardedVideo(rewardType, rewardAmount);
        return true;
    }

    /// Shows a rewarded video that pays nobody.
    public void ShowRewardedVideosNew()
    {
        if (!_videoPending && HasRewardedVideo()) _sdk!.ShowRewardedVideo();
    }

    /// The network's reward for the video on screen.
    public void RewardBasedVideo_OnAdRewarded(RewardPlacement placement)
    {
        if (!_videoPending) return;
        _videoRewarded = true;
        Deliver(RewardVideoResults.Completed, _rewardType, _rewardValue, waitingOnly: false);
    }

    /// Calls each handler of the pending video (or, for a request that cannot play, each handler waiting for it)
    /// once and takes it off the event. A handler whose object has gone is only taken off; one that fails is
    /// reported and does not stop the others.
    void Deliver(RewardVideoResults result, RewardType type, int value, bool waitingOnly)
    {
        var live = OnRewardedVideoCallBack?.GetInvocationList() ?? [];
        var calls = new List<OnRewardedVideo>(live.Length);
        foreach (var d in live)
        {
            bool ofPending = Array.IndexOf(_audience, d) >= 0;
            if (waitingOnly ? _videoPending && ofPending : !ofPending) continue;
            var h = (OnRewardedVideo)d;
            if (!calls.Contains(h)) calls.Add(h);
        }
        if (!waitingOnly)
        {
            _videoPending = false;
            _audience = [];
            _rewardVideoResults = result;
        }
        foreach (var h in calls)
            while (OnRewardedVideoCallBack?.GetInvocationList().Contains(h) == true) OnRewardedVideoCallBack -= h;
        foreach (var h in calls)
        {
            if (h.Target is EngineObject target && !target.Exists()) continue;
            try { h(result, type, value); }
            catch (Exception e) { Runtime.Current.ReportError($"rewarded video handler {h.Method.DeclaringType?.Name}.{h.Method.Name}", e); }
        }
    }

    // ---- analytics ----

    public void SetEvent(string EventName) => _services?.analytics.LogEvent(EventName);

    public void SetEventWithParam(string ScreenName, string EventName, int value) => _services?.analytics.LogEvent(ScreenName, EventName, value);

    // ---- mediation test suite ----

    public void ShowMediationTestSuite() { }

    public void HandleMediationTestSuiteDismissed(object? sender, EventArgs args) =>
        Log.Debug("HandleMediationTestSuiteDismissed event received " + args);

    // ---- network events ----

    public void InterstitialAdReadyEvent() { }
    public void InterstitialAdLoadFailedEvent(AdError error) { }
    public void InterstitialAdShowSucceededEvent() { }
    public void InterstitialAdShowFailedEvent(AdError error) { }
    public void InterstitialAdClickedEvent() { }
    public void InterstitialAdOpenedEvent() { }

    /// The next interstitial is asked for as soon as one closes.
    public void InterstitialAdClosedEvent() => _sdk?.LoadInterstitial();

    public void BannerAdLoadedEvent() { }
    public void BannerAdLoadFailedEvent(AdError error) { }
    public void BannerAdClickedEvent() { }
    public void BannerAdScreenPresentedEvent() { }
    public void BannerAdScreenDismissedEvent() { }
    public void BannerAdLeftApplicationEvent() { }
    public void RewardedVideoAdOpenedEvent() { }

    /// A video closed before it paid was skipped.
    public void RewardedVideoAdClosedEvent()
    {
        if (_videoPending && !_videoRewarded) Deliver(RewardVideoResults.Skipped, _rewardType, _rewardValue, waitingOnly: false);
    }

    public void RewardedVideoAvailabilityChangedEvent(bool available) { }
    public void RewardedVideoAdStartedEvent() { }
    public void RewardedVideoAdEndedEvent() { }
    public void RewardedVideoAdRewardedEvent(RewardPlacement placement) { }

    public void RewardedVideoAdShowFailedEvent(AdError error)
    {
        if (_videoPending) Deliver(RewardVideoResults.Failed, _rewardType, _rewardValue, waitingOnly: false);
    }
}

namespace BreachPoint.Platform.Ads;

/// The kinds of advert a mediation app key is initialised for.
public enum AdUnit { Interstitial, Banner, RewardedVideo }

public enum BannerPosition { Top, Bottom }

/// Banner sizes, in canvas units of the 1280×720 reference.
public readonly record struct BannerSize(float width, float height)
{
    /// The standard strip: the full width of the screen, a finger's height.
    public static readonly BannerSize Standard = new(0f, 72f);

    /// Zero width stretches across the screen.
    public bool fullWidth => width <= 0f;
}

/// Why a load or a show failed.
public readonly record struct AdError(int code, string description)
{
    public const int NoFill = 509, NotInitialised = 508, ShowFailed = 520, AlreadyShowing = 522, NoAdReady = 524;

    public override string ToString() => $"{code}: {description}";
}

/// The reward a rewarded video carries, as the network reports it.
public sealed record RewardPlacement(string placementName, string rewardName, int rewardAmount);

/// The ad-mediation SDK as the game uses it. Readiness queries answer at once; everything else reports back
/// through the events, on the main thread, during the frame.
public interface IAdMediation
{
    void Init(string appKey, params AdUnit[] units);

    /// A diagnostic of the set-up, written to the log.
    void ValidateIntegration();

    bool IsInterstitialReady();
    void LoadInterstitial();
    void ShowInterstitial();

    void LoadBanner(BannerSize size, BannerPosition position);
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();

    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();

    event Action InterstitialAdReadyEvent;
    event Action<AdError> InterstitialAdLoadFailedEvent;
    event Action InterstitialAdShowSucceededEvent;
    event Action<AdError> InterstitialAdShowFailedEvent;
    event Action InterstitialAdClickedEvent;
    event Action InterstitialAdOpenedEvent;
    event Action InterstitialAdClosedEvent;
    event Action BannerAdLoadedEvent;
    event Action<AdError> BannerAdLoadFailedEvent;
    event Action BannerAdClickedEvent;
    event Action BannerAdScreenPresentedEvent;
    event Action BannerAdScreenDismissedEvent;
    event Action BannerAdLeftApplicationEvent;
    event Action RewardedVideoAdOpenedEvent;
    event Action RewardedVideoAdClosedEvent;
    event Action<bool> RewardedVideoAvailabilityChangedEvent;
    event Action RewardedVideoAdStartedEvent;
    event Action RewardedVideoAdEndedEvent;
    event Action<RewardPlacement> RewardedVideoAdRewardedEvent;
    event Action<AdError> RewardedVideoAdShowFailedEvent;
}

namespace BreachPoint.Platform.Ads;

/// How the local ad network behaves: whether it has adverts to serve, how long loads take, whether loads or
/// shows fail, and how long its adverts run. Bound from the "Ads:Network" settings.
public sealed class AdNetworkOptions
{
    /// Whether the network has adverts of each kind to serve; without fill a load fails with "no fill".
    public bool interstitialFill { get; set; } = true;
    public bool bannerFill { get; set; } = true;
    public bool rewardedFill { get; set; } = true;

    /// Real seconds a load takes before it reports ready (or failed).
    public float loadSeconds { get; set; } = 1f;

    /// Every load fails / every show fails (the advert never appears).
    public bool failLoads { get; set; }
    public bool failShows { get; set; }

    /// Real seconds before an interstitial can be closed.
    public float interstitialCloseSeconds { get; set; } = 5f;

    /// Real seconds a rewarded video runs; it pays only when watched to the end.
    public float rewardedVideoSeconds { get; set; } = 15f;

    /// Real seconds before an unavailable rewarded video is asked for again.
    public float rewardedRetrySeconds { get; set; } = 30f;

    /// What the network's rewarded placement says it pays (the game decides what it really credits).
    public string placementName { get; set; } = "DefaultRewardedVideo";
    public string rewardName { get; set; } = "Virtual Item";
    public int rewardAmount { get; set; } = 1;
}

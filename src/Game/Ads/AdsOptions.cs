using BreachPoint.Platform.Ads;
using BreachPoint.Platform.Analytics;
using BreachPoint.Platform.Permissions;

namespace BreachPoint.Ads;

/// The advertising settings ("Ads" in the configuration).
public sealed class AdsOptions
{
    /// Off: no adverts at all; the hooks do nothing and scene loads still go through the loading screen.
    public bool enabled { get; set; } = true;

    /// The mediation app key of this build.
    public string appKey { get; set; } = "";

    /// Shows one advert as soon as it is ready ("interstitial", "rewarded", "banner-top", "banner-bottom"),
    /// to look at a creative; empty in normal play.
    public string preview { get; set; } = "";

    /// The values preview may take (in any letter case), besides empty.
    public static readonly IReadOnlyList<string> Previews = ["interstitial", "rewarded", "banner-top", "banner-bottom"];

    public AdNetworkOptions network { get; set; } = new();

    public AnalyticsOptions analytics { get; set; } = new();
}

/// The analytics settings ("Ads:Analytics").
public sealed class AnalyticsOptions
{
    /// Whether start-up switches collection on.
    public bool collect { get; set; } = true;
}

/// The outside addresses the game opens or fetches ("Links" in the configuration).
public sealed class LinkOptions
{
    /// The store's app-details address; the app's package identifier is appended.
    public string storePage { get; set; } = "";
    public string developerPage { get; set; } = "";
    public string privacyPolicy { get; set; } = "";
    public string geolocation { get; set; } = "";
    /// The more-games catalogue: an http or https address, or empty for the one shipped in the content folder.
    public string catalogue { get; set; } = "";

    /// Opened by the promotion's download button before the catalogue has arrived.
    public string fallback { get; set; } = "";
}

/// What the ad manager stands on in this world: its settings, the ad network, analytics and permissions.
public sealed class AdsServices : IRuntimeSystem
{
    public AdsServices(AdsOptions options, LinkOptions links, IAdMediation? mediation, IAnalytics analytics, IPermissionService permissions)
    {
        this.options = options;
        this.links = links;
        this.mediation = mediation;
        this.analytics = analytics;
        this.permissions = permissions;
    }

    public AdsOptions options { get; }
    public LinkOptions links { get; }

    /// Null while adverts are off.
    public IAdMediation? mediation { get; }
    public IAnalytics analytics { get; }
    public IPermissionService permissions { get; }

    public static AdsServices? Of(Runtime runtime) => runtime.GetSystem<AdsServices>();

    /// Puts the ad layer into a world: the local network (unless adverts are off), local analytics in the data
    /// folder and the desktop permissions. Scenes then place their ad manager.
    public static AdsServices Install(Runtime runtime, AdsOptions options, LinkOptions? links = null)
    {
        if (Of(runtime) is { } existing) return existing;
        var network = options.enabled ? new SimulatedAdNetwork(runtime, options.network, HouseAds.All) : null;
        var services = new AdsServices(options, links ?? new LinkOptions(), network,
            new LocalAnalytics(runtime.services.dataFolder), DesktopPermissions.instance);
        runtime.AddSystem(services);
        return services;
    }
}

namespace BreachPoint.Promo;

/// The screens that show the catalogue, as the game's setup wires them into a world: the panel templates a
/// catalogue places when it has none of its own, and the preview that the settings may ask for. In a world without
/// them the catalogue still loads but places no panel.
public sealed class PromoScreens : IRuntimeSystem
{
    /// The full panel and the banner, each for the main menu's canvas (top) and for any other (bottom).
    public Prefab? interstitialTop, interstitialBottom, bannerTop, bannerBottom;

    /// Shows the promotion screen of that settings name ("panel", "banner", "strip", "list") once the catalogue is ready.
    public Func<MoreGameData, string, System.Collections.IEnumerator>? preview;

    public static void Install(Runtime runtime, PromoScreens screens)
    {
        if (Of(runtime) is null) runtime.AddSystem(screens);
    }

    public static PromoScreens? Of(Runtime runtime) => runtime.GetSystem<PromoScreens>();
}

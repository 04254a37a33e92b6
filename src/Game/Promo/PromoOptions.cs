using BreachPoint.Ads;
using Quillon;

namespace BreachPoint.Promo;

/// The cross-promotion settings ("Promo" in the configuration).
public sealed class PromoOptions
{
    /// Shows one promotion screen as soon as the catalogue is ready ("panel", "banner", "strip", "list"), to look
    /// at it; empty in normal play.
    public string preview { get; set; } = "";

    /// The values preview may take (in any letter case), besides empty.
    public static readonly IReadOnlyList<string> Previews = ["panel", "banner", "strip", "list"];

    /// Puts the settings into a world, where the catalogue reads them.
    public static void Install(Runtime runtime, PromoOptions options)
    {
        if (runtime.GetSystem<Holder>() is null) runtime.AddSystem(new Holder(options));
    }

    public static PromoOptions? Of(Runtime runtime) => runtime.GetSystem<Holder>()?.options;

    sealed class Holder(PromoOptions options) : IRuntimeSystem
    {
        public readonly PromoOptions options = options;
    }
}

/// Shows the promotion screen that the settings ask to look at, over the first screen that registers its canvas.
static class PromoPreview
{
    public static System.Collections.IEnumerator Run(MoreGameData data, string what)
    {
        Log.Info($"Promotion preview: {what}");
        yield return Wait.Until(() => data.catalogueLoaded && data.picturesDone >= 2 * data.ElementLength
            && AdsManager.Instance.Exists() && AdsManager.Instance!.GetCanvas().Exists());
        data.SetGameIndex();
        var canvas = AdsManager.Instance!.GetCanvas()!;
        switch (what.ToLowerInvariant())
        {
            case "panel":
                data.ShowMoreGamesInterstitial();
                break;
            case "banner":
                data.ShowMoreGamesBanner();
                break;
            case "strip":
                MoreGames_MainMenu.Build(canvas.transform, new Vector2(0.5f, 0f), new Vector2(0, 40));
                break;
            case "list":
                MoreGamesPage.Show();
                break;
            default:
                Log.Warning($"Promotion preview '{what}' is not one of panel, banner, strip, list");
                break;
        }
    }
}

using BreachPoint.Ads;
using BreachPoint.Promo;

namespace Quillon;

/// The promotion screens as the catalogue's panels and preview; the game's setup installs them into each world.
public static class MoreGamesScreens
{
    public static PromoScreens Create() => new()
    {
        interstitialTop = MoreGames_Loading.InterstitialTemplate,
        interstitialBottom = MoreGames_Loading.InterstitialGameplayTemplate,
        bannerTop = MoreGames_Loading.BannerTopTemplate,
        bannerBottom = MoreGames_Loading.BannerBottomTemplate,
        preview = Preview,
    };

    public static void Install(Runtime runtime) => PromoScreens.Install(runtime, Create());

    /// Shows the promotion screen that the settings ask to look at, over the first screen that registers its canvas.
    static System.Collections.IEnumerator Preview(MoreGameData data, string what)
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

/// What the promotion panel reads of the catalogue.
public static class MoreGamesCatalogue
{
    extension(MoreGameData catalogue)
    {
        /// The chosen game as the panel's record; no splash picture until the screenshot has arrived.
        public MoreGames_Loading.Data LoadingData
        {
            get
            {
                var data = new MoreGames_Loading.Data { account = catalogue.AccountTitle };
                int i = catalogue.gameIndex;
                if (i < 0 || i >= catalogue.ElementLength) return data;
                data.title = catalogue.GameName[i];
                data.downnloadLink = catalogue.PlayStoreLink[i];
                data.icon = MoreGameData.Picture(catalogue.Icons[i]);
                data.splash = MoreGameData.Picture(catalogue.ScreenShots_Saved[i]);
                data.rateValue = MoreGameData.Rating(catalogue.RattingNum[i]);
                return data;
            }
        }
    }
}

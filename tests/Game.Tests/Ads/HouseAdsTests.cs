/*
 * Builds interstitial screens straight from the house adverts, without a network or manager, and
 * searches their images by object name to tell gun pictures from drawn art.
 */
using BreachPoint.Ads;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ads;

namespace BreachPoint.Game.Tests.Ads;

/// The game's own adverts as the network shows them.
public sealed class HouseAdsTests
{
    [Fact]
    public void The_shop_advert_shows_its_guns_drawn_from_their_models_and_the_others_keep_their_art()
    {
        using var world = new GameTestWorld();
        var shop = AdScreens.Interstitial(HouseAds.All.Single(a => a.art == HouseArt.Rifle), 5f);
        // Hidden children are included and the order found is kept, so the guns must come as 5,
        // then 7.
        var shots = shop.GetComponentsInChildren<Image>(true).Where(i => i.gameObject.name.StartsWith("Picture", StringComparison.Ordinal)).ToList();
        Assert.Equal(["gun 5", "gun 7"], shots.Select(i => i.sprite!.texture.name));
        Assert.DoesNotContain(shop.GetComponentsInChildren<Image>(true), i => i.gameObject.name == "Receiver");

        var versus = AdScreens.Interstitial(HouseAds.All.Single(a => a.art == HouseArt.Versus), 5f);
        Assert.Contains(versus.GetComponentsInChildren<Image>(true), i => i.gameObject.name == "Head");
    }
}

/*
 * Opens the real menu scene with ads and analytics switched off, then drives two features of its
 * home panel. The strip is fed by putting a catalogue straight into the shared MoreGameData, and
 * the privacy link is checked through the launcher's record of started processes.
 */
using BreachPoint.Ads;
using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;
using BreachPoint.Flow;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Menu;
using BreachPoint.Promo;
using BreachPoint.Setup;
using Quillon;

namespace BreachPoint.Game.Tests.Menu;

/// What the menu's home panel offers besides play: the maker's games on a strip and the privacy-policy page.
[Collection(MissionCollection.Name)]
public sealed class MenuLinksTests
{
    [Fact]
    public void The_home_panel_shows_the_more_games_strip_and_the_privacy_button_opens_the_policy_page()
    {
        using var world = new GameTestWorld(new GameOptions
        {
            ads = new AdsOptions { enabled = false, analytics = new AnalyticsOptions { collect = false } },
            // The catalogue address leads nowhere: the test hands the catalogue in itself.
            links = new LinkOptions { privacyPolicy = "https://privacy.example/policy", catalogue = "http://127.0.0.1:1/none.xml" },
        });
        // Marks the welcome bonus as taken, so its pop-up does not greet this run.
        Settings.Set(SettingKeys.StartCashAwarded, 1);
        world.runtime.scenes.LoadScene(GameScenes.MainMenu);
        world.StepUntil(() => world.runtime.scenes.activeScene.name == GameScenes.MainMenu, 5, "the menu");
        world.Step(2);
        var menu = EngineObject.FindObjectOfType<MainMenuController>()!;
        var home = menu.mainPanels[(int)MainMenuController.GameScreen.Menu]!;
        var strip = home.GetComponentInChildren<MoreGames_MainMenu>(true)!;

        // Catalogue, icon and then index: the game and its picture are both in place before the
        // strip is told to choose one.
        var data = MoreGameData.Instance!;
        data.Fill(new Catalogue("Studio", [new CatalogueGame("Alpha", "icon0.png", "shot0.png", "https://store.example/0", "4.5")]));
        data.Icons[0] = new Texture2D(8, 8, "icon0");
        data.SetGameIndex();
        world.StepUntil(() => strip.currentGame is { gameObject.activeInHierarchy: true }, 30, "a game on the strip");
        Assert.Equal("Alpha", strip.currentGame!.title!.text);

        var privacy = GameObject.Find("PRIVACY POLICY")!;
        Assert.NotNull(privacy.GetComponent<PolicyUI>());
        MenuWorld.Press(world, "PRIVACY POLICY");
        // Single also fails if the press started two processes; the address has to be the last
        // argument of the one started.
        Assert.Equal("https://privacy.example/policy", world.world.launcher.started.Single().ArgumentList[^1]);
        // The policy opens outside the game, so in the menu the press shows as a highlight.
        Assert.True(menu.hovers[(int)MainMenuController.GameScreen.PrivacyPolicy]!.activeSelf);
    }
}

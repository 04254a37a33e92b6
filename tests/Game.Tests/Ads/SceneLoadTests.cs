/*
 * Runs scene loads on a stepped test world with three registered scenes. Each test starts from
 * Rig, which leaves the main menu active and its canvas handed to the ad manager, then calls
 * LoadScene and steps frames until a condition holds or the frame limit runs out. The
 * LoadingScreen found in the world shows how the load is held, and the fake network's counters
 * show whether an advert was asked for.
 */
using BreachPoint.Screens;
using BreachPoint.Hud;
using BreachPoint.Ads;
using BreachPoint.Engine;
using BreachPoint.Engine.UI;
using BreachPoint.Flow;
using BreachPoint.Platform.Ads;

namespace BreachPoint.Game.Tests.Ads;

/// Scene loads through the ad manager: a loading screen over the registered canvas that holds the load at 0.9
/// until it may go, and offers one advert on the way into the gameplay scene.
public sealed class SceneLoadTests
{
    /// <summary>
    /// The menu's loader adds one on each load, so after a reload the earlier entries belong to a
    /// scene that is gone and only the last is current.
    /// </summary>
    readonly List<Canvas> _menuCanvases = new();

    AdsRig Rig(Action<AdsOptions>? configure = null)
    {
        var rig = new AdsRig(configure, place: false);
        var scenes = rig.world.runtime.scenes;
        scenes.Register("Boot", 0, _ => AdsManager.Place());
        scenes.Register(GameScenes.MainMenu, 1, _ =>
        {
            AdsManager.Place();
            var go = GameObject.Create<RectTransform>("Menu Canvas");
            _menuCanvases.Add(go.AddComponent<Canvas>());
        });
        // Places no ad manager, unlike the other two loaders, so a manager found after this load
        // is the one carried over from the menu.
        scenes.Register(GameScenes.Gameplay, 2, _ => new GameObject("Level"));
        scenes.LoadScene(GameScenes.MainMenu);
        // The menu's loader must have run before the next line, which would otherwise index an
        // empty list.
        rig.world.Step();
        AdsManager.Instance!.SetCanvas(_menuCanvases[^1].gameObject);
        return rig;
    }

    static LoadingScreen Screen() => EngineObject.FindObjectOfType<LoadingScreen>()!;

    string Active(AdsRig rig) => rig.world.runtime.scenes.activeScene.name;

    [Fact]
    public void A_load_goes_behind_a_loading_screen_under_the_canvas_and_holds_at_0_9_until_the_screen_lets_it_go()
    {
        using var rig = Rig(o => o.network.interstitialFill = false);
        var m = AdsManager.Instance!;
        m.LoadScene(GameScenes.Gameplay);
        var screen = Screen();
        Assert.Same(_menuCanvases[^1].transform, screen.transform.parent);
        // Kept in a local because the screen is destroyed with the old scene, while the operation
        // is still read below.
        var op = screen.operation!;

        rig.world.StepUntil(() => op.progress >= 0.9f, 10, "the build");
        int held = 0;
        // The active scene is checked first, so the exact 0.9 is demanded only of frames before
        // the switch, and each of those counts as held.
        rig.world.StepUntil(() =>
        {
            if (Active(rig) == GameScenes.Gameplay) return true;
            Assert.Equal(0.9f, op.progress);
            held++;
            return false;
        }, 200, "the gameplay scene");
        Assert.True(held >= 50, $"the load went through after {held} frames at 0.9");
        Assert.True(screen.IsDestroyed, "the loading screen went with the old scene");
        Assert.Same(m, AdsManager.Instance);
    }

    [Fact]
    public void Loading_the_gameplay_scene_offers_one_interstitial_and_waits_while_it_covers_the_screen()
    {
        using var rig = Rig();
        rig.world.StepUntil(() => AdsManager.Instance!.HasInterstitial(), 60, "an interstitial");
        AdsManager.Instance!.LoadScene(GameScenes.Gameplay);
        rig.world.StepUntil(() => rig.net.showing is not null, 10, "the interstitial at loading");
        // ShowAds is true right after the load is asked for, as the build index test shows, and
        // has dropped by now: the offer is spent.
        Assert.False(Screen().ShowAds);

        rig.world.Step(150);
        Assert.Equal(GameScenes.MainMenu, Active(rig));
        Assert.False(Screen().operation!.allowSceneActivation, "the scene started behind the advert");
        rig.CloseAdvert();
        rig.world.StepUntil(() => Active(rig) == GameScenes.Gameplay, 60, "the gameplay scene");
        Assert.Equal(1, rig.net.interstitialShowRequests);
    }

    [Theory]
    [InlineData(GameScenes.MainMenu)]
    [InlineData("GAMEPLAY")]
    public void Other_loads_offer_no_advert(string scene)
    {
        using var rig = Rig();
        rig.world.StepUntil(() => AdsManager.Instance!.HasInterstitial(), 60, "an interstitial");
        // The scene itself is compared, not its name, because reloading the menu gives a new scene
        // with the same name.
        var before = rig.world.runtime.scenes.activeScene;
        AdsManager.Instance!.LoadScene(scene);
        rig.world.StepUntil(() => rig.world.runtime.scenes.activeScene != before, 200, "the load");
        // A few extra frames, so that a request made just after the switch is counted too.
        rig.world.Step(3);
        Assert.Equal(0, rig.net.interstitialShowRequests);
    }

    [Fact]
    public void A_load_by_build_index_offers_the_advert_when_that_index_is_the_gameplay_scene()
    {
        using var rig = Rig();
        rig.world.StepUntil(() => AdsManager.Instance!.HasInterstitial(), 60, "an interstitial");
        // Index 2 is the one Rig registers the gameplay scene under. ShowAds is read before any
        // frame runs, so the choice is made inside LoadScene.
        AdsManager.Instance!.LoadScene(2);
        Assert.True(Screen().ShowAds);
        rig.world.StepUntil(() => rig.net.showing is not null, 10, "the interstitial");
    }

    [Fact]
    public void With_the_canvas_gone_the_loading_screen_stands_on_its_own_and_the_load_proceeds()
    {
        using var rig = Rig(o => o.network.interstitialFill = false);
        var m = AdsManager.Instance!;
        EngineObject.Destroy(_menuCanvases[^1].gameObject);
        // Lets the destruction take effect before the load looks for its canvas.
        rig.world.Step();
        m.LoadScene(GameScenes.Gameplay);
        Assert.Null(Screen().transform.parent);
        rig.world.StepUntil(() => Active(rig) == GameScenes.Gameplay, 200, "the gameplay scene");
    }

    [Fact]
    public void With_adverts_off_a_load_still_goes_through_the_loading_screen()
    {
        using var rig = Rig(o => o.enabled = false);
        AdsManager.Instance!.LoadScene(GameScenes.Gameplay);
        var screen = Screen();
        Assert.NotNull(screen);
        int frames = rig.world.StepUntil(() => Active(rig) == GameScenes.Gameplay, 200, "the gameplay scene");
        Assert.True(frames >= 50, "the loading screen stayed up its minimum time");
        // Inactive objects are included, so an advert screen that exists but is hidden would fail
        // the test as well.
        Assert.Empty(EngineObject.FindObjectsOfType<AdScreen>(includeInactive: true));
    }
}

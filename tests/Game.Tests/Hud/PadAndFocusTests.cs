using BreachPoint.Ads;
using BreachPoint.Engine;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Hud;
using BreachPoint.Mission;
using BreachPoint.Platform.Ads;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Game.Tests.Hud;

/// A mission played with the gamepad alone, and the pause that losing the window focus opens.
[Collection(MissionCollection.Name)]
public class PadAndFocusTests
{
    /// The shipped depot with nothing but the pad: South starts the mission, the left stick walks, the right one
    /// turns, the right trigger fires, West reloads, North plants on the spot (pressed, then held in the planting
    /// view), Start pauses and backs out again.
    [Fact]
    public void A_pad_alone_starts_walks_turns_fires_reloads_plants_and_pauses_a_mission()
    {
        using var world = GameTestWorld.Mission(2, PlayerType.Terrorist);
        var gc = GameController.instance!;
        var ui = gc.ui!;
        var pad = world.input;
        pad.padPresent = true;
        void Tap(PadButton b)
        {
            pad.SetPadButton(b, true);
            world.Step();
            pad.SetPadButton(b, false);
            world.Step();
        }
        bool Playing() => ui.hudParent!.activeInHierarchy && ScreenStack.For(world.runtime).gameplayInput;

        world.StepUntil(() => ui.okMsgButton!.gameObject.activeInHierarchy, 900, "the briefing typed");
        Tap(PadButton.South);
        world.StepUntil(Playing, 300, "play");

        var rig = gc.kit!;
        var from = rig.transform.position;
        float yaw = rig.controller.yaw;
        pad.SetPadAxis(PadAxis.LeftY, 1f);
        pad.SetPadAxis(PadAxis.RightX, 1f);
        world.StepSeconds(0.5);
        pad.SetPadAxis(PadAxis.LeftY, 0f);
        pad.SetPadAxis(PadAxis.RightX, 0f);
        Assert.True(Vector3.Distance(from, rig.transform.position) > 1f, "the left stick walks");
        Assert.True(rig.controller.yaw > yaw + 20f, "the right stick turns");

        var gun = rig.inventory.current!;
        int bullets = gun.bulletsLeft;
        pad.SetPadAxis(PadAxis.RightTrigger, 1f);
        world.StepUntil(() => gun.bulletsLeft < bullets, 60, "the right trigger fires");
        pad.SetPadAxis(PadAxis.RightTrigger, 0f);
        world.Step(10);
        Tap(PadButton.West);
        world.StepUntil(() => gun.bulletsLeft == gun.stats.magazine, 400, "the reload West asked for");

        rig.character!.enabled = false;
        rig.transform.position = ((KS.LevelHandler)gc.levelHandler!).playerBombCollider!.transform.GetChild(0).position + new Vector3(0f, 0.1f, 0f);
        rig.character.enabled = true;
        world.StepUntil(() => gc.playerOnBombSpot, 120, "on the bomb spot");
        Tap(PadButton.North);
        world.StepUntil(() => ui.bombHUD!.activeInHierarchy && ScreenStack.For(world.runtime).topModal == ui.bombHUD.GetComponent<UiScreen>(), 400, "the planting view");
        pad.SetPadButton(PadButton.North, true);
        world.StepUntil(() => gc.plantBomb!.currentTime > gc.plantBomb.requiredTime, 60 * 7, "the plant held");
        pad.SetPadButton(PadButton.North, false);
        world.StepUntil(() => gc.plantedBomb is not null && Playing(), 600, "the bomb planted and play back");

        Tap(PadButton.Start);
        Assert.True(ui.pauseMenuParent!.activeInHierarchy);
        Tap(PadButton.Start);
        Assert.False(ui.pauseMenuParent.activeInHierarchy);
        world.StepUntil(Playing, 10, "play again");
    }

    /// Walking, turning and holding the bound buttons with the pad allocates nothing per frame.
    [Fact]
    public void Pad_play_allocates_nothing_per_frame()
    {
        using var m = new MissionScene();
        var pad = m.world.input;
        pad.padPresent = true;
        pad.SetPadAxis(PadAxis.LeftX, 0.5f);
        pad.SetPadAxis(PadAxis.LeftY, 0.8f);
        pad.SetPadAxis(PadAxis.RightX, -0.6f);
        pad.SetPadButton(PadButton.LeftStick, true);
        pad.SetPadButton(PadButton.LeftTrigger, true);
        m.world.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        m.world.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// Esc in play pauses through the pause hook, which shows an interstitial; losing the window focus pauses the
    /// same way but shows no advert.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Losing_the_focus_pauses_the_mission_without_an_advert(bool focusLost)
    {
        using var m = new MissionScene();
        AdsServices.Install(m.world.runtime, new AdsOptions { enabled = true, appKey = "test-key" });
        AdsManager.Place();
        try
        {
            var net = (SimulatedAdNetwork)AdsServices.Of(m.world.runtime)!.mediation!;
            m.StepUntil(() => AdsManager.Instance!.HasInterstitial(), 120, "an interstitial ready");
            if (focusLost) m.world.input.windowFocused = false;
            else m.world.input.SetKey(Key.Escape, true);
            m.world.Step();
            m.world.input.SetKey(Key.Escape, false);
            m.world.Step();
            Assert.True(m.ui.pauseMenuParent!.activeInHierarchy, "the pause menu");
            Assert.Equal(0f, Time.timeScale);
            Assert.Equal(!focusLost, net.showing is not null);
            if (!focusLost) return;
            // Back in the window: still paused until the player resumes.
            m.world.input.windowFocused = true;
            m.world.Step(3);
            Assert.True(m.ui.pauseMenuParent.activeInHierarchy);
            Assert.Null(net.showing);
        }
        finally { AdsManager.Instance = null; }
    }
}

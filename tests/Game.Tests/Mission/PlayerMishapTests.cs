using BreachPoint.Engine;
using BreachPoint.Engine.UI;
using BreachPoint.Flow;
using BreachPoint.Game.Tests.Menu;
using BreachPoint.Hud;
using BreachPoint.Mission;
using BreachPoint.Platform.Ui;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Mission;

/// The mission played the wrong way round, as players do: pausing twice, leaving through the pause menu and the end
/// screens, dying in the middle of something, walking off the level.
[Collection(MissionCollection.Name)]
public class PlayerMishapTests
{
    sealed class Play : IDisposable
    {
        public readonly GameTestWorld world;

        public Play(PlayerType side = PlayerType.Terrorist, int level = 1, bool touchControls = false)
        {
            world = new GameTestWorld(new GameOptions { level = level, mode = new WaveMission() });
            if (touchControls) Settings.Set(SettingKeys.ShowTouchControls, 1);
            GlobalVariables.playerType = side;
            GlobalVariables.BigGunId = 6;
            world.game.Start();
            Begin();
        }

        public GameController gc => GameController.instance!;
        public UIController ui => gc.ui!;
        public ScreenStack stack => ScreenStack.For(world.runtime);

        /// Waits for a fresh mission and confirms its briefing with Enter.
        public void Begin(GameController? old = null)
        {
            world.StepUntil(() => GameController.instance is { } g && !ReferenceEquals(g, old) && world.runtime.scenes.activeScene.name == GameScenes.Gameplay, 600, "the mission scene");
            world.StepUntil(() => ui.okMsgButton!.gameObject.activeInHierarchy, 900, "the briefing typed");
            Tap(Key.Enter);
            world.StepUntil(() => ui.hudParent!.activeInHierarchy && stack.gameplayInput, 300, "play");
        }

        public void Tap(Key key)
        {
            world.input.PressKey(key);
            world.Step();
        }

        public void Click(string name) => MenuWorld.Press(world, name);

        /// In play: time runs, the HUD takes the keys and mouse look holds the cursor.
        public void AssertPlaying(bool cursorCaptured = true)
        {
            Assert.False(Time.isPaused);
            Assert.Equal(1f, Time.timeScale);
            Assert.True(stack.gameplayInput);
            Assert.Equal(cursorCaptured, world.input.cursorLocked);
            Assert.False(UIController.isPause);
            float t = Time.time;
            world.Step(5);
            Assert.True(Time.time > t, "the world moves");
        }

        public void Dispose() => world.Dispose();
    }

    [Fact]
    public void Esc_twice_pauses_with_the_cursor_free_and_resumes_with_it_captured()
    {
        using var p = new Play();
        p.Tap(Key.Escape);
        Assert.True(p.ui.pauseMenuParent!.activeInHierarchy);
        Assert.True(Time.isPaused);
        Assert.False(p.world.input.cursorLocked);
        Assert.False(p.stack.gameplayInput);
        p.Tap(Key.Escape);
        Assert.False(p.ui.pauseMenuParent.activeInHierarchy);
        p.AssertPlaying();
    }

    /// Restart, from the pause menu and from either end screen, gives a fresh mission that plays; never a frozen one.
    [Theory]
    [InlineData("pause")]
    [InlineData("game over")]
    [InlineData("game over by keyboard")]
    [InlineData("reward")]
    public void Restart_from_the_pause_menu_or_an_end_screen_gives_a_mission_that_plays(string from)
    {
        using var p = new Play();
        var old = p.gc;
        switch (from)
        {
            case "pause":
                p.Tap(Key.Escape);
                p.Click("Restart");
                break;
            case "game over":
            case "game over by keyboard":
                p.gc.kit!.player.ApplyDamage(500f);
                p.world.StepUntil(() => p.ui.gameOverParent!.activeInHierarchy, 600, "the game-over screen");
                if (from == "game over") p.Click("Restart");
                else p.Tap(Key.Enter);
                break;
            case "reward":
                p.gc.setMissionCompleted();
                p.world.StepUntil(() => p.ui.btnParent!.activeInHierarchy, 60 * 30, "the reward counted");
                p.Click("Restart");
                break;
        }
        p.Begin(old);
        Assert.Equal(1, GlobalVariables.currentLevelNumber);
        Assert.Equal(100f, p.gc.playerHP);
        p.AssertPlaying();
    }

    /// Home from the pause menu or an end screen brings the menu, which runs (its staging needs time).
    [Theory]
    [InlineData("pause")]
    [InlineData("game over")]
    public void Home_from_the_pause_menu_or_the_game_over_screen_brings_a_running_menu(string from)
    {
        using var p = new Play();
        if (from == "pause")
        {
            p.Tap(Key.Escape);
            p.Click("Home");
        }
        else
        {
            p.gc.kit!.player.ApplyDamage(500f);
            p.world.StepUntil(() => p.ui.gameOverParent!.activeInHierarchy, 600, "the game-over screen");
            p.Tap(Key.Escape);
        }
        p.world.StepUntil(() => p.world.runtime.scenes.activeScene.name == GameScenes.MainMenu, 600, "the menu");
        p.world.Step(2);
        Assert.False(Time.isPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(p.world.input.cursorLocked);
    }

    /// Death in the middle of something else still ends on the game-over screen, which then has the keyboard.
    [Theory]
    [InlineData("planting")]
    [InlineData("pausing")]
    [InlineData("twice")]
    public void Death_in_the_middle_of_something_ends_on_a_usable_game_over_screen(string during)
    {
        using var p = new Play();
        var player = p.gc.kit!.player;
        switch (during)
        {
            case "planting":
                var rig = p.gc.kit!;
                rig.character!.enabled = false;
                rig.transform.position = ((KS.LevelHandler)p.gc.levelHandler!).playerBombCollider!.transform.GetChild(0).position + new Vector3(0f, 0.1f, 0f);
                rig.character.enabled = true;
                p.world.StepUntil(() => p.gc.playerOnBombSpot, 120, "on the bomb spot");
                p.Tap(Key.E);
                p.world.StepUntil(() => p.ui.bombHUD!.activeInHierarchy, 300, "the planting view");
                player.ApplyDamage(500f);
                break;
            case "pausing":
                player.ApplyDamage(500f);
                p.Tap(Key.Escape);
                break;
            case "twice":
                player.ApplyDamage(500f);
                player.ApplyDamage(500f);
                break;
        }
        p.world.StepUntil(() => p.ui.gameOverParent!.activeInHierarchy, 600, "the game-over screen");
        p.world.Step(30);
        Assert.True(p.gc.isGameOver);
        Assert.Same(p.ui.gameOverParent!.GetComponent<UiScreen>(), p.stack.topModal);
        Assert.False(p.ui.pauseMenuParent!.activeInHierarchy, "no pause menu over the end");
        Assert.False(p.world.input.cursorLocked);
        Assert.Equal(1, GlobalVariables.levelsFailedOnTrot);
    }

    [Theory]
    [InlineData(1, PlayerType.Terrorist)]
    [InlineData(2, PlayerType.CounterTerrorist)]
    public void Walking_off_the_levels_ground_is_a_death_that_ends_in_game_over(int level, PlayerType side)
    {
        using var p = new Play(side, level);
        // Carried past the level's edge: nothing holds the player up out there.
        var rig = p.gc.kit!;
        rig.character.enabled = false;
        rig.transform.position += new Vector3(400f, 0f, 0f);
        rig.character.enabled = true;
        p.world.StepUntil(() => p.ui.gameOverParent!.activeInHierarchy, 60 * 20, "the game-over screen");
        Assert.False(rig.player.isAlive);
    }

    /// With the on-screen controls shown the cursor stays free: moving it to a button and clicking presses the button,
    /// and neither turns the view nor fires; the walk button held walks.
    [Fact]
    public void With_touch_controls_the_mouse_is_a_pointer_that_presses_buttons_without_aiming_or_firing()
    {
        using var p = new Play(touchControls: true);
        p.AssertPlaying(cursorCaptured: false);
        var rig = p.gc.kit!;
        float yaw = rig.controller.yaw, pitch = rig.controller.pitch;
        int bullets = rig.shooter.bulletsLeft;
        p.Click("ReloadButton");
        p.Click("ZoomButton");
        p.world.Step(10);
        Assert.Equal(yaw, rig.controller.yaw, 3);
        Assert.Equal(pitch, rig.controller.pitch, 3);
        Assert.Equal(bullets, rig.shooter.bulletsLeft);

        var start = rig.transform.position;
        var walk = GameObject.Find("WalkButton")!.GetComponent<Button>()!.rectTransform.GetScreenRect();
        p.world.input.mousePosition = new Vector2(walk.x + walk.width / 2, walk.y + walk.height / 2);
        p.world.input.SetMouseButton(MouseButton.Left, true);
        p.world.StepSeconds(1);
        p.world.input.SetMouseButton(MouseButton.Left, false);
        p.world.Step();
        Assert.True(Vector3.Distance(start, rig.transform.position) > 1f, "the walk button walks");
        Assert.Equal(bullets, rig.shooter.bulletsLeft);
    }

    /// Mouse look turns the view once per pixel moved (one source of look, not two), and the same mouse motion with the
    /// pause menu open turns nothing.
    [Fact]
    public void The_captured_mouse_turns_the_view_by_its_motion_once_and_not_under_the_pause_menu()
    {
        using var p = new Play();
        var c = p.gc.kit!.controller;
        float yaw = c.yaw;
        Move(p, 100f);
        Assert.Equal(100f * 0.08f * c.currentSensitivity, Mathf.DeltaAngle(yaw, c.yaw), 1);

        p.Tap(Key.Escape);
        yaw = c.yaw;
        Move(p, 100f);
        Assert.Equal(yaw, c.yaw, 3);
    }

    /// The mouse moves by dx pixels in one frame, as the window reports it.
    static void Move(Play p, float dx)
    {
        bool once = true;
        p.world.host.script = (_, input) =>
        {
            if (once) input.mouseDelta = new Vector2(dx, 0f);
            once = false;
        };
        p.world.Step(3);
        p.world.host.script = null;
    }
}

/*
 * Plays the game's scenes inside the test process, in a world that moves on only when a test steps
 * it. The constructor installs the game without a mode; a test then loads a scene, steps until it
 * is active and acts through simulated mouse and keys. Results are read from the active scene, the
 * cursor, the quit flag, the log or objects found by name. Launch values have to be set before the
 * gameplay scene is loaded. xUnit makes a new instance for each test, so no world is shared.
 */
using BreachPoint.Screens;
using BreachPoint.Hud;
using BreachPoint.Engine;
using BreachPoint.Engine.Testing;
using BreachPoint.Engine.UI;
using BreachPoint.Flow;
using BreachPoint.Setup;

namespace BreachPoint.Host.Tests;

/// The stand-in scenes played headless: loading into the menu, the menu's buttons, leaving gameplay, and the level hook.
public sealed class SceneFlowTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly GameInstall _game;

    /// The game without a game mode: the gameplay scene is the test room unless a test sets a mode.
    public SceneFlowTests() => _game = GameSetup.Install(_world.runtime, new GameOptions { mode = null });

    public void Dispose() => _world.Dispose();

    string Active => _world.runtime.scenes.activeScene.name;

    void Start(string scene)
    {
        // Waits until the scene is active, so that callers can look up its objects right
        // afterwards.
        _world.runtime.scenes.LoadScene(scene);
        _world.StepUntil(() => Active == scene, 5, $"{scene} active");
    }

    [Fact]
    public void Loading_fills_the_bar_to_100_percent_and_stays_up_a_second_before_the_menu_replaces_it()
    {
        _world.runtime.scenes.LoadScene(0);
        _world.Step();
        Assert.Equal(GameScenes.Loading, Active);
        var screen = EngineObject.FindObjectOfType<LoadingScreen>()!;
        var filler = screen.filler!;
        var label = screen.percentage!;

        // Kept outside the callback because the checks on the last fill and text come after the
        // menu has replaced the loading screen.
        float lastFill = 0f;
        string lastText = label.text;
        int frames = _world.StepUntil(() =>
        {
            // Checked first, so that the bar and label are no longer read once their scene has
            // been replaced.
            if (Active != GameScenes.Loading) return true;
            Assert.True(filler.fillAmount >= lastFill, "the bar went backwards");
            // The percentage is rounded down, so a fill of 0.576 shows 57 %. The small addition
            // covers float error: a product of 56.99999 counts as 57, not 56.
            Assert.Equal($"{(int)MathF.Floor(filler.fillAmount * 100f + 1e-4f)} %", label.text);
            lastFill = filler.fillAmount;
            lastText = label.text;
            return false;
        }, 600, "main menu active");

        Assert.Equal(GameScenes.MainMenu, Active);
        Assert.Equal(1f, lastFill);
        Assert.Equal("100 %", lastText);
        // 60 frames of 1/60 s: the screen was up for its minimum second.
        Assert.True(frames >= 60, $"the menu replaced the loading screen after {frames} frames");
    }

    [Fact]
    public void Play_through_mission_gun_and_side_opens_the_gameplay_scene_and_Esc_returns_to_the_menu_with_the_cursor_released()
    {
        Start(GameScenes.MainMenu);
        _world.Step(2);
        // The order of the clicks matters: each button is looked up by name at that moment, and
        // one that is not there yet ends the test with an exception.
        Click("TAKE $ 300");
        Click("Play");
        Click("Level 1");
        Click("OK");     // the notice of the first gun bought
        Click("Done");
        Click("Start");
        Click("Terrorist");
        _world.StepUntil(() => Active == GameScenes.Gameplay, 600, "gameplay active");
        _world.Step(2);
        Assert.True(_world.input.cursorLocked, "the test room captures the mouse for looking");

        // Keys are written in the host's input phase, after the previous frame's state has been kept.
        _world.host.script = (_, input) => input.SetKey(Key.Escape, true);
        // Escape is down for this one step. The script is then replaced by one that releases it,
        // so the key is not still held when the menu comes up.
        _world.Step();
        _world.host.script = (_, input) => input.SetKey(Key.Escape, false);
        _world.StepUntil(() => Active == GameScenes.MainMenu, 5, "menu active");
        // Gives the menu one more frame before the cursor is read.
        _world.Step();
        Assert.False(_world.input.cursorLocked, "the menu must get a free cursor back");
    }

    [Fact]
    public void Quit_asks_the_app_to_end()
    {
        Start(GameScenes.MainMenu);
        _world.Step(2);
        Click("TAKE $ 300");
        Click("Quit");
        // The first click may only bring up the question; the flag must wait for "Yes".
        Assert.False(_world.runtime.quitRequested, "quitting asks first");
        Click("Yes");
        Assert.True(_world.runtime.quitRequested);
        Assert.Equal(GameScenes.MainMenu, Active);
    }

    [Fact]
    public void A_level_from_the_command_line_is_built_by_the_level_hook_inside_the_gameplay_scene()
    {
        var mode = new RecordingMode();
        // Set before Start, because the level is built while the gameplay scene loads.
        _game.launch.level = 4;
        _game.launch.mode = mode;
        Start(GameScenes.Gameplay);
        var calls = mode.calls;

        // Comparing the whole list also shows that the level was built exactly once.
        Assert.Equal([(GameScenes.Gameplay, 4)], calls);
        var root = GameObject.Find("Level root");
        Assert.NotNull(root);
        // The builder names no scene for its object, so this checks that it lands in the gameplay
        // scene.
        Assert.Same(_world.runtime.scenes.activeScene, root!.scene);
        // The test room brings a "Hud Canvas", as the fallback test below shows, so finding none
        // means that the room was not built as well.
        Assert.Null(GameObject.Find("Hud Canvas"));
    }

    [Fact]
    public void A_level_without_a_builder_falls_back_to_the_test_room_with_a_warning()
    {
        _game.launch.level = 2;
        // Capturing starts before the scene loads, since the warning is logged during loading.
        using var log = Log.Capture();
        Start(GameScenes.Gameplay);
        Assert.True(log.Contains("Level 2 was asked for but no level builder is installed", LogLevel.Warning));
        Assert.NotNull(GameObject.Find("Hud Canvas"));
    }

    /// <summary>
    /// Presses the left button at the middle of the named button: a rectangle at x 100 with a width
    /// of 40 is hit at x 120. Press and release each get a step of their own, so the UI sees the
    /// button go down in one frame and up in the next.
    /// </summary>
    void Click(string buttonName)
    {
        var button = GameObject.Find(buttonName)!.GetComponent<Button>()!;
        var r = button.rectTransform.GetScreenRect();
        var at = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        _world.input.mousePosition = at;
        _world.input.SetMouseButton(MouseButton.Left, true);
        _world.Step();
        _world.input.SetMouseButton(MouseButton.Left, false);
        _world.Step();
    }

    sealed class RecordingMode : IGameMode
    {
        public readonly List<(string scene, int level)> calls = new();

        public void BuildLevel(Scene scene, GameLaunch launch, int level)
        {
            calls.Add((scene.name, level));
            // The object is not kept here; creating it is enough for the test to find it by name.
            new GameObject("Level root");
        }
    }
}

/*
 * Runs the mission's panels (briefing, pause menu, end screen and hint pop-up) inside a
 * MissionScene and checks what they show and what they do to time, cursor and gameplay input. A
 * test puts keys, mouse buttons or panel calls into the scene, steps the world so the panels can
 * react, then reads the UI objects back. Input set between two steps has no effect until the next
 * step, so the order of setting, stepping and releasing matters. Scene changes are observed by
 * registering a stand-alone callback under the scene's name.
 */
using BreachPoint.Ads;
using BreachPoint.Engine;
using BreachPoint.Engine.UI;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Hud;
using BreachPoint.Mission;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Game.Tests.Hud;

public class PanelTests
{
    [Fact]
    public void The_briefing_types_its_message_then_offers_the_start_and_freezes_the_level()
    {
        using var m = new MissionScene();
        m.ui.ShowStartPanel("Terrorist", "ABCD");
        // The first character is there as soon as the call returns, before any step; after that a
        // step adds one more.
        Assert.Equal("A", m.ui.msg!.text);
        Assert.False(m.ui.okMsgButton!.gameObject.activeSelf);
        m.world.Step();
        Assert.Equal("AB", m.ui.msg.text);
        // A new briefing during typing starts again from the first character.
        m.ui.ShowStartPanel("CounterTerrorist", "WXYZ");
        Assert.Equal("W", m.ui.msg.text);
        Assert.Equal("CounterTerrorist", m.ui.title!.text);
        m.world.Step(3);
        Assert.Equal("WXYZ", m.ui.msg.text);
        // Four letters take one call and three steps, yet the button waits for a fourth step. Time
        // freezes and gameplay input stops by that same step.
        Assert.False(m.ui.okMsgButton.gameObject.activeSelf);
        m.world.Step();
        Assert.True(m.ui.okMsgButton.gameObject.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(ScreenStack.For(m.world.runtime).gameplayInput);

        // Enter confirms: the briefing closes and play begins.
        m.world.input.SetKey(Key.Enter, true);
        m.world.Step();
        m.world.input.SetKey(Key.Enter, false);
        Assert.False(m.ui.levelStartPanel!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(m.ui.hudParent!.activeSelf);
        Assert.True(ScreenStack.For(m.world.runtime).gameplayInput);
    }

    [Fact]
    public void Esc_pauses_holding_the_world_and_Esc_again_resumes()
    {
        using var m = new MissionScene();
        m.ui.ShowHud(true);
        m.world.Step();
        m.world.input.SetKey(Key.Escape, true);
        m.world.Step();
        m.world.input.SetKey(Key.Escape, false);
        Assert.True(m.ui.pauseMenuParent!.activeSelf);
        Assert.True(UIController.isPause);
        Assert.True(Time.isPaused);
        Assert.False(m.world.runtime.input.cursorLocked);
        // A step with the key up separates the two presses, so the second Escape counts as a new
        // press and not as the first one still held.
        m.world.Step();
        m.world.input.SetKey(Key.Escape, true);
        m.world.Step();
        m.world.input.SetKey(Key.Escape, false);
        Assert.False(m.ui.pauseMenuParent.activeSelf);
        Assert.False(Time.isPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(m.ui.hudParent!.activeSelf);
    }

    [Fact]
    public void Restart_while_frozen_still_loads_the_gameplay_scene_3_s_later()
    {
        using var m = new MissionScene();
        bool built = false;
        m.world.runtime.scenes.Register("Gameplay", 2, _ => built = true);
        // With game time stopped, a delay counted in scaled time would never end; the restart has
        // to count its 3 s on a clock that ignores timeScale.
        Time.timeScale = 0f;
        m.ui.restartLevel();
        Assert.True(m.ui.loadingScreen!.activeSelf);
        m.world.StepSeconds(2.9);
        Assert.False(built);
        m.StepUntil(() => built, 30, "the restarted scene");
    }

    [Fact]
    public void Home_loads_the_menu_even_without_an_ad_manager()
    {
        using var m = new MissionScene();
        AdsManager.Instance = null;
        bool menu = false;
        m.world.runtime.scenes.Register("MainMenu", 1, _ => menu = true);
        m.gc.setGameOver();
        m.StepUntil(() => m.ui.gameOverParent!.activeSelf, 90, "the game-over screen");
        // Arrows move the focus to the second button, Enter presses it.
        var screen = m.ui.gameOverParent!.GetComponent<PanelScreen>()!;
        // The focus is read one step after the screen has appeared, and it starts on Restart.
        m.world.Step();
        Assert.Equal("Restart", screen.focused!.name);
        Press(m, Key.Down);
        Assert.Equal("Home", screen.focused!.name);
        Press(m, Key.Enter);
        Assert.True(menu);
    }

    [Fact]
    public void End_screen_buttons_answer_the_mouse()
    {
        using var m = new MissionScene();
        AdsManager.Instance = null;
        bool menu = false;
        m.world.runtime.scenes.Register("MainMenu", 1, _ => menu = true);
        m.gc.setGameOver();
        m.StepUntil(() => m.ui.gameOverParent!.activeSelf, 90, "the game-over screen");
        Assert.False(m.world.runtime.input.cursorLocked);
        var home = m.ui.gameOverParent!.GetComponentsInChildren<Button>().First(b => b.name == "Home");
        // The click goes to the middle of the button's screen rectangle, so the test follows the
        // layout instead of fixed coordinates.
        var r = home.rectTransform.GetScreenRect();
        var at = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        m.world.input.mousePosition = at;
        m.world.input.SetMouseButton(MouseButton.Left, true);
        m.world.Step();
        m.world.input.SetMouseButton(MouseButton.Left, false);
        m.world.Step();
        Assert.True(menu);
    }

    [Fact]
    public void Fire_held_through_the_death_does_not_press_the_game_over_screens_restart()
    {
        using var m = new MissionScene();
        AdsManager.Instance = null;
        m.world.runtime.input.cursorLocked = true;
        // The end screen is still hidden here, so the search has to include inactive objects.
        var restart = m.ui.gameOverParent!.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.name == "Restart");
        // The button goes down during play and stays down until the end screen is up, so the later
        // release over Restart belongs to a press made before the screen existed.
        m.world.input.SetMouseButton(MouseButton.Left, true);
        m.world.Step();
        m.gc.takePlayerDamage(500f);
        m.StepUntil(() => m.ui.gameOverParent.activeSelf, 90, "the game-over screen");
        var r = restart.rectTransform.GetScreenRect();
        m.world.input.mousePosition = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        m.world.Step(3);
        m.world.input.SetMouseButton(MouseButton.Left, false);
        m.world.Step(2);
        // Restarting raises the loading screen at once, so its absence shows that Restart was not
        // pressed.
        Assert.False(m.ui.loadingScreen!.activeSelf);
        // A press made on the screen restarts.
        m.world.input.SetMouseButton(MouseButton.Left, true);
        m.world.Step();
        m.world.input.SetMouseButton(MouseButton.Left, false);
        m.world.Step();
        Assert.True(m.ui.loadingScreen.activeSelf);
    }

    [Fact]
    public void A_second_hint_does_not_keep_the_pop_up_past_the_first_ones_time()
    {
        using var m = new MissionScene();
        m.ui.hintsShowTime = 1f;
        m.ui.ShowHintsPopUp("A", "a");
        m.world.StepSeconds(0.5);
        m.ui.ShowHintsPopUp("B", "b");
        Assert.Equal("B", m.ui.hintTitleText!.text);
        // The first hint ends at 1 s and the second would end at 1.5 s. The check falls at 1.05 s,
        // between the two, so it fails if the second hint extends the time.
        m.world.StepSeconds(0.55);
        Assert.False(m.ui.hintsPopUp!.activeSelf);
    }

    /// <summary>
    /// Holds the key for one step and leaves it up for another, so that calls in a row count as
    /// separate presses.
    /// </summary>
    static void Press(MissionScene m, Key key)
    {
        m.world.input.SetKey(key, true);
        m.world.Step();
        m.world.input.SetKey(key, false);
        m.world.Step();
    }
}

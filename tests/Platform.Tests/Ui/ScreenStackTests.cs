/*
 * Checks how stacked screens share the pause, the cursor, the focus and the input. ScreenScene
 * builds a play screen, a pause menu and a pop-up in a test world, opens play, and offers helpers
 * that press and release keys, pad buttons, the stick and the mouse over several frames. The tests
 * open and close screens or send input, step the world, and then read the stack, Time, the cursor
 * lock and the click counters. A last test puts a modal screen over a KitScene to see that the gun
 * stays silent.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Tests.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Platform.Tests.Ui;

/// Screens stacked as a game stacks them: play at the bottom, a pause menu, a pop-up over it.
sealed class ScreenScene : IDisposable
{
    /// <summary>
    /// Made by its initialiser, so the world exists before the constructor builds any canvas.
    /// </summary>
    public readonly TestWorld world = new();
    public readonly PlayScreen play;
    public readonly UiScreen pause;
    public readonly UiScreen popup;
    public readonly Button resume, quit, popupOk;
    /// <summary>
    /// Raised by the buttons' own click actions. A screen closed by Esc or East leaves them alone,
    /// which is how the tests tell the two ways apart.
    /// </summary>
    public int resumed, quitted, acknowledged;

    public ScreenScene()
    {
        play = Gui.Canvas("Play", Theme.LayerHud).gameObject.AddComponent<PlayScreen>();
        pause = Screen("Pause", Theme.LayerMenu, holdsPause: true);
        // Resume closes the menu as well as counting. Quit below just counts, so the menu stays
        // open for further input.
        resume = AddButton(pause, "Resume", new Vector2(0, 60), () => { resumed++; pause.Close(); });
        quit = AddButton(pause, "Quit", new Vector2(0, -60), () => quitted++);
        // This link is what play opens when it is asked to pause; without it Esc in play would
        // have no menu to show.
        play.pauseScreen = pause;
        popup = Screen("Popup", Theme.LayerPopup, holdsPause: false);
        popupOk = AddButton(popup, "Ok", new Vector2(300, 0), () => acknowledged++);
        // Play goes on the stack first and one step is run, so each test starts in running play
        // with the cursor captured.
        play.Open();
        world.Step();
    }

    /// <summary>
    /// Builds a screen that is closed: its canvas stays inactive until Open is called. The layer
    /// sets what it is drawn over, and holdsPause whether the world stops while it is open.
    /// </summary>
    public static UiScreen Screen(string name, int layer, bool holdsPause)
    {
        var canvas = Gui.Canvas(name, layer);
        var screen = canvas.gameObject.AddComponent<UiScreen>();
        screen.holdsPause = holdsPause;
        canvas.gameObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// The position is measured from the centre with y up, the same as in Click, so a button made
    /// at (0, 60) is clicked at (0, 60).
    /// </summary>
    public static Button AddButton(UiScreen screen, string name, Vector2 at, Action click)
        => Gui.Button(Gui.Rect(name, screen.transform, Anchor.Centre, at, Theme.ButtonSize), name, click);

    public ScreenStack stack => ScreenStack.For(world.runtime);

    /// Presses a key for one frame and lets it go.
    public void Tap(Key key, bool shift = false)
    {
        // Shift goes down before the step that sees the key, so both are held in the same frame.
        if (shift) world.input.SetKey(Key.LeftShift, true);
        world.input.SetKey(key, true);
        world.Step();
        world.input.SetKey(key, false);
        world.input.SetKey(Key.LeftShift, false);
        // The second step lets the release be seen; without it a repeated tap of the same key
        // would look like one long hold.
        world.Step();
    }

    /// Presses a gamepad button for one frame and lets it go.
    public void Tap(PadButton button)
    {
        // The pad stays present after the tap, as nothing here takes it away again.
        world.input.padPresent = true;
        world.input.SetPadButton(button, true);
        world.Step();
        world.input.SetPadButton(button, false);
        world.Step();
    }

    /// Pushes the left stick for two frames and lets it go back.
    public void Push(Vector2 stick)
    {
        world.input.padPresent = true;
        world.input.SetPadAxis(PadAxis.LeftX, stick.X);
        world.input.SetPadAxis(PadAxis.LeftY, stick.Y);
        // Two frames with the stick held show whether one push is taken as more than one step of
        // the focus.
        world.Step(2);
        world.input.SetPadAxis(PadAxis.LeftX, 0f);
        world.input.SetPadAxis(PadAxis.LeftY, 0f);
        world.Step();
    }

    /// Clicks at a point of the 1280×720 reference screen, measured from its centre (y up).
    public void Click(Vector2 fromCentre)
    {
        // The mouse position has y down from the top left corner: (0, 60) from the centre becomes
        // (640, 300), and (0, -60) becomes (640, 420).
        var at = new Vector2(640 + fromCentre.X, 360 - fromCentre.Y);
        world.input.mousePosition = at;
        world.input.SetMouseButton(MouseButton.Left, true);
        world.Step();
        world.input.SetMouseButton(MouseButton.Left, false);
        world.Step();
    }

    public void Dispose() => world.Dispose();
}

public class ScreenStackTests
{
    /// A panel opened after an advert that is drawn over it (the pause menu opened in the same frame as the
    /// advert it asks for) stays beneath it: Esc and Enter reach the advert first, then the panel.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_screen_opened_under_one_drawn_over_it_goes_beneath_it_in_either_order(bool panelFirst)
    {
        using var s = new ScreenScene();
        var advert = ScreenScene.Screen("Advert", Theme.LayerAdvert, holdsPause: true);
        if (panelFirst) { s.pause.Open(); advert.Open(); }
        else { advert.Open(); s.pause.Open(); }
        s.world.Step();
        // The advert is on top in both orders because its layer is drawn above the menu's; the
        // order of opening does not decide it.
        Assert.Same(advert, s.stack.topModal);
        s.Tap(Key.Escape);
        Assert.False(advert.isOpen);
        Assert.True(s.pause.isOpen, "the panel under the advert is still there to be seen");
        Assert.Same(s.pause, s.stack.topModal);
        // The advert is gone, so the pause now comes from the menu beneath it.
        Assert.True(Time.isPaused);
    }

    [Fact]
    public void Esc_from_play_pauses_and_frees_the_cursor_and_Esc_again_resumes_and_captures_it()
    {
        using var s = new ScreenScene();
        Assert.True(s.world.input.cursorLocked, "play captures the cursor");
        Assert.True(s.stack.gameplayInput);

        s.Tap(Key.Escape);
        Assert.True(s.pause.isOpen);
        Assert.False(s.world.input.cursorLocked);
        Assert.True(Time.isPaused);
        Assert.False(s.stack.gameplayInput);
        // The clock is compared exactly, since a paused world must not advance by even one small
        // step.
        double frozen = Time.timeAsDouble;
        s.world.Step(10);
        Assert.Equal(frozen, Time.timeAsDouble);

        s.Tap(Key.Escape);
        Assert.False(s.pause.isOpen);
        Assert.True(s.play.isOpen, "play stays under the menu");
        Assert.True(s.world.input.cursorLocked);
        Assert.False(Time.isPaused);
        Assert.True(Time.timeAsDouble > frozen, "the world runs again");
    }

    [Fact]
    public void Esc_on_a_popup_over_the_pause_menu_returns_to_the_pause_menu()
    {
        using var s = new ScreenScene();
        s.Tap(Key.Escape);
        s.popup.Open();
        s.world.Step();
        Assert.Same(s.popup, s.stack.top);

        s.Tap(Key.Escape);
        Assert.False(s.popup.isOpen);
        Assert.True(s.pause.isOpen, "one Esc closes only the top screen");
        Assert.Same(s.pause, s.stack.topModal);
        // The pop-up in this scene does not hold the pause itself, so this shows that the menu
        // under it still does.
        Assert.True(Time.isPaused);
        Assert.False(s.world.input.cursorLocked);
    }

    // Three screens opened in this order and closed in the order given; after each close the pause and the
    // cursor are what the screens still open ask for.
    public static TheoryData<string> CloseOrders => new() { "pause,popup,play", "popup,pause,play", "play,pause,popup", "play,popup,pause", "pause,play,popup" };

    [Theory]
    [MemberData(nameof(CloseOrders))]
    public void Screens_closed_in_any_order_leave_the_pause_and_the_cursor_to_those_still_open(string order)
    {
        using var s = new ScreenScene();
        // The pop-up is made to hold the pause and free the cursor, so the expected state depends
        // on which screens are left and not on the menu alone.
        s.popup.holdsPause = true;
        s.popup.capturesCursor = false;
        s.pause.Open();
        s.popup.Open();
        s.world.Step();
        var byName = new Dictionary<string, UiScreen> { ["play"] = s.play, ["pause"] = s.pause, ["popup"] = s.popup };
        // Kept in the order of opening, which here is also the order of drawing, so FindLast gives
        // the top screen.
        var open = new List<UiScreen> { s.play, s.pause, s.popup };
        foreach (var name in order.Split(','))
        {
            byName[name].Close();
            open.Remove(byName[name]);
            s.world.Step();
            bool paused = open.Exists(x => x.holdsPause);
            var topModal = open.FindLast(x => x.modal);
            // The top modal screen decides about the cursor. With none open, any screen that
            // captures it is enough; with nothing open at all, it is free.
            bool captured = topModal is not null ? topModal.capturesCursor : open.Exists(x => x.capturesCursor);
            Assert.True(paused == Time.isPaused, $"after closing {name}: paused should be {paused}");
            Assert.True(captured == s.world.input.cursorLocked, $"after closing {name}: cursor captured should be {captured}");
            // Play gets its input exactly when no modal screen is left. For "play,pause,popup"
            // that comes after the last close, when the stack is empty.
            Assert.Equal(topModal is null, s.stack.gameplayInput);
        }
        Assert.Equal(0, s.stack.count);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_time_scale_written_while_a_pause_is_held_is_what_the_world_runs_at_once_it_is_released(float scale)
    {
        using var s = new ScreenScene();
        s.pause.Open();
        Time.timeScale = scale;   // the game over screen freezes the level under the pause menu
        s.world.Step();
        // The scale reads back as written although the world is paused, so the pause is kept apart
        // from the time scale.
        Assert.Equal(scale, Time.timeScale);
        s.pause.Close();
        s.world.Step();
        double before = Time.timeAsDouble;
        s.world.Step(30);
        // One line serves both cases: at scale 0 the clock must stand still over the 30 steps, at
        // 0.5 it must move.
        Assert.Equal(scale == 0f, Time.timeAsDouble == before);
        Assert.Equal(scale, Time.timeScale);
        Assert.False(Time.isPaused);
    }

    [Fact]
    public void A_canvas_under_a_modal_screen_gets_no_pointer_events_whatever_its_drawing_order()
    {
        using var s = new ScreenScene();
        // A button on the play screen drawn above everything, and a canvas that belongs to no screen.
        var hudCanvas = s.play.GetComponent<Canvas>()!;
        hudCanvas.sortingOrder = 500;
        int hudClicks = 0, looseClicks = 0;
        // This button shares its place with RESUME, and the loose one below shares its place with
        // QUIT, so a click shows at once which canvas received it.
        Gui.Button(Gui.Rect("HudButton", s.play.transform, Anchor.Centre, new Vector2(0, 60), Theme.ButtonSize), "HUD", () => hudClicks++);
        var loose = Gui.Canvas("Touch", 400);
        Gui.Button(Gui.Rect("Loose", loose.transform, Anchor.Centre, new Vector2(0, -60), Theme.ButtonSize), "TOUCH", () => looseClicks++);
        // The cursor is freed and play stops asking for it, so that the pointer can reach the
        // buttons while no menu is open.
        s.world.input.cursorLocked = false;
        s.play.capturesCursor = false;
        s.world.Step();
        s.Click(new Vector2(0, 60));
        s.Click(new Vector2(0, -60));
        Assert.Equal((1, 1), (hudClicks, looseClicks));

        s.pause.Open();
        s.world.Step();
        // QUIT is clicked first because RESUME closes the menu, after which the canvases beneath
        // would take clicks again.
        s.Click(new Vector2(0, -60));
        Assert.Equal((1, 1), (hudClicks, looseClicks));
        Assert.Equal(1, s.quitted);
        s.Click(new Vector2(0, 60));
        Assert.Equal(1, hudClicks);
        Assert.Equal(1, s.resumed);
    }

    [Fact]
    public void A_modal_screen_opened_under_one_drawn_above_it_waits_under_it_for_Esc_the_keys_and_the_pointer()
    {
        using var s = new ScreenScene();
        s.play.capturesCursor = false;
        var advert = ScreenScene.Screen("Advert", Theme.LayerAdvert, holdsPause: true);
        int closes = 0;
        // Placed exactly where the pop-up has its OK button, so the same click can land on either,
        // depending on which screen is on top.
        ScreenScene.AddButton(advert, "Close", new Vector2(300, 0), () => { closes++; advert.Close(); });
        // The advert comes up first; the pop-up it was shown for opens right after, drawn below it.
        advert.Open();
        s.popup.Open();
        s.world.Step();
        Assert.Same(advert, s.stack.topModal);

        s.Click(new Vector2(300, 0));          // both have a button here; the advert's is the one seen
        Assert.Equal((1, 0), (closes, s.acknowledged));
        Assert.Same(s.popup, s.stack.topModal);
        // The same point again: with the advert closed, the click now reaches the pop-up.
        s.Click(new Vector2(300, 0));
        Assert.Equal((1, 1), (closes, s.acknowledged));

        // Esc goes to the advert first, then to the pop-up.
        advert.Open();
        // Closing and opening the pop-up again makes it the later of the two, so the advert's
        // place on top cannot come from the order of opening.
        s.popup.Close();
        s.popup.Open();
        s.world.Step();
        s.Tap(Key.Escape);
        Assert.False(advert.isOpen);
        Assert.True(s.popup.isOpen);
    }

    [Fact]
    public void The_keyboard_moves_a_visible_focus_over_the_top_modal_screen_and_Enter_presses_it()
    {
        using var s = new ScreenScene();
        s.Tap(Key.Escape);
        Assert.True(s.resume.isFocused, "the first button has the focus at once");
        Assert.True(s.resume.focusMark!.activeSelf, "and shows it");

        s.Tap(Key.Down);
        Assert.True(s.quit.isFocused);
        Assert.False(s.resume.isFocused);
        Assert.False(s.resume.focusMark!.activeSelf);
        s.Tap(Key.Enter);
        Assert.Equal(1, s.quitted);

        s.Tap(Key.Tab);     // wraps round to the first
        Assert.True(s.resume.isFocused);
        // From the first button, going back wraps round to the last.
        s.Tap(Key.Tab, shift: true);
        Assert.True(s.quit.isFocused);

        s.popup.Open();
        s.world.Step();
        Assert.True(s.popupOk.isFocused, "the new top screen takes the focus");
        Assert.False(s.quit.isFocused);
        s.Tap(Key.Enter);
        // Enter pressed the pop-up's button; QUIT, which had the focus before, still stands at its
        // one earlier press.
        Assert.Equal((1, 1), (s.acknowledged, s.quitted));

        s.Tap(Key.Escape);
        Assert.True(s.quit.isFocused, "the pause menu keeps the focus it had");
        s.Tap(Key.Up);
        s.Tap(Key.Enter);
        // The focus was on QUIT, so Up brought it to RESUME, and Enter then both counted and
        // closed the menu.
        Assert.Equal(1, s.resumed);
        Assert.False(s.pause.isOpen);
        Assert.False(s.resume.isFocused, "play has no focus to show");
    }

    [Fact]
    public void A_gamepad_pauses_with_Start_moves_the_focus_with_its_arrows_and_stick_presses_with_South_and_backs_out_with_East()
    {
        using var s = new ScreenScene();
        // Sent before anything is paused, to show that East does not open the menu from play.
        s.Tap(PadButton.East);
        Assert.False(s.pause.isOpen, "in play East is the game's button, not back");
        s.Tap(PadButton.Start);
        Assert.True(s.pause.isOpen);
        Assert.True(s.resume.isFocused);

        s.Tap(PadButton.DPadDown);
        Assert.True(s.quit.isFocused);
        s.Tap(PadButton.South);
        Assert.Equal(1, s.quitted);
        s.Push(new Vector2(0.1f, 0.9f));       // one step up per push, however long it is held
        Assert.True(s.resume.isFocused);
        // RESUME has the focus and QUIT lies below it, so a downward push that counted would be
        // seen.
        s.Push(new Vector2(0f, -0.3f));        // a nudge inside the step's travel moves nothing
        Assert.True(s.resume.isFocused);

        s.Tap(PadButton.East);
        Assert.False(s.pause.isOpen);
        // East closes the menu without going through the RESUME button, so its counter stays at
        // zero.
        Assert.Equal(0, s.resumed);
    }

    [Fact]
    public void Losing_the_window_focus_in_play_opens_the_pause_screen_and_over_a_menu_does_nothing()
    {
        using var s = new ScreenScene();
        s.world.input.windowFocused = false;
        // Several steps without the window focus show that the menu opened on the first is not
        // closed again by the later ones.
        s.world.Step(3);
        Assert.True(s.pause.isOpen, "play paused once, on the frame the focus went");
        s.world.input.windowFocused = true;
        s.world.Step();
        Assert.True(s.pause.isOpen, "and stays paused when it comes back");

        s.popup.Open();
        s.world.Step();
        s.world.input.windowFocused = false;
        s.world.Step();
        Assert.True(s.popup.isOpen);
        // No button may be pressed by the change of window focus, so all three counters are still
        // zero.
        Assert.Equal(0, s.resumed + s.quitted + s.acknowledged);
    }

    [Fact]
    public void The_mouse_moving_onto_a_button_takes_the_focus_but_resting_there_when_the_menu_opens_does_not()
    {
        using var s = new ScreenScene();
        // The point is set before the menu opens and left alone, so the mouse lies on QUIT without
        // having moved there.
        s.world.input.mousePosition = new Vector2(640, 420);   // over QUIT, while play holds the cursor
        s.Tap(Key.Escape);
        s.world.Step(3);
        Assert.True(s.resume.isFocused, "the freed cursor resting on QUIT leaves the focus on the first button");

        s.world.input.mousePosition = new Vector2(650, 300);   // onto RESUME: still the focused one
        s.world.Step();
        // The position is 40 left of the centre and 70 below it, on QUIT. Unlike the first time,
        // the mouse moves here while the menu is open.
        s.world.input.mousePosition = new Vector2(600, 430);   // onto QUIT
        s.world.Step(2);
        Assert.True(s.quit.isFocused);
        Assert.False(s.resume.isFocused);
    }

    /// A button clipped out of its scrolled viewport never takes the focus, and an arrow goes to the nearest visible
    /// button on its side, whatever the order the buttons were made in.
    [Fact]
    public void The_focus_skips_clipped_buttons_and_arrows_go_to_the_neighbour_on_their_side()
    {
        using var s = new ScreenScene();
        // The view is 60 high and the button is put 200 above its centre, well past the 30 at
        // which the mask cuts off.
        var view = Gui.Rect("View", s.pause.transform, Anchor.Centre, new Vector2(0, 200), new Vector2(300, 60));
        view.gameObject.AddComponent<RectMask>();
        var clipped = ScreenScene.AddButton(s.pause, "Clipped", Vector2.Zero, () => { });
        // Passing false keeps the local placement instead of the world one; the position is then
        // set relative to the view.
        clipped.transform.SetParent(view, false);
        ((RectTransform)clipped.transform).anchoredPosition = new Vector2(0, 200);   // scrolled out of the view
        var right = ScreenScene.AddButton(s.pause, "Right", new Vector2(400, -60), () => { });
        s.Tap(Key.Escape);
        // Three buttons can be seen, so six tabs go round twice and would meet the clipped one if
        // it were in the circle.
        for (int i = 0; i < 6; i++)
        {
            Assert.False(clipped.isFocused, "a clipped button took the focus");
            s.Tap(Key.Tab);
        }
        // Sets the focus by hand so that the arrows start from a known place: Right is level with
        // QUIT, and RESUME is straight above it.
        s.pause.focused = s.quit;
        s.world.Step();
        s.Tap(Key.Right);
        Assert.True(right.isFocused);
        s.Tap(Key.Left);
        Assert.True(s.quit.isFocused);
        s.Tap(Key.Up);
        Assert.True(s.resume.isFocused);
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider()
    {
        using var s = new ScreenScene();
        // Starts outside the values used below, so a slider that never reported a change would
        // fail the first check.
        float value = -1f;
        var slider = Gui.Slider(Gui.Rect("Slider", s.pause.transform, Anchor.Centre, new Vector2(0, -150), new Vector2(300, 18)), 0.5f, v => value = v);
        s.pause.Open();
        // Set after opening, as a menu otherwise gives the focus to a button.
        s.pause.focused = slider;
        s.world.Step();
        s.Tap(Key.Right);
        Assert.Equal(0.55f, value, 3);
        s.Tap(Key.Left);
        s.Tap(Key.Left);
        // One press moves the slider by 0.05: up from 0.5 to 0.55, then twice down to 0.45.
        Assert.Equal(0.45f, value, 3);
        Assert.True(slider.isFocused, "left and right stay on the slider");
    }

    [Fact]
    public void A_screen_hidden_without_closing_leaves_the_stack()
    {
        using var s = new ScreenScene();
        s.pause.Open();
        s.world.Step();
        s.pause.gameObject.SetActive(false);
        // No step is run between hiding the screen and these checks, so the pause and the cursor
        // must be given back during SetActive itself.
        Assert.False(s.pause.isOpen);
        Assert.False(Time.isPaused);
        Assert.True(s.world.input.cursorLocked);

        s.pause.Open();
        s.world.Step();
        EngineObject.Destroy(s.pause.gameObject);
        s.world.Step(2);
        // Play is the one screen left. The destroyed menu must not stay counted or go on holding
        // the pause.
        Assert.Equal(1, s.stack.count);
        Assert.False(Time.isPaused);
    }

    [Fact]
    public void A_screen_opened_while_its_scene_is_built_goes_on_the_stack_when_the_scene_becomes_active()
    {
        using var world = new TestWorld();
        UiScreen? built = null;
        world.runtime.scenes.Register("Next", 1, _ =>
        {
            built = ScreenScene.Screen("Menu", Theme.LayerMenu, holdsPause: true);
            built.Open();
        });
        var op = Scenes.LoadSceneAsync("Next");
        // Holds the new scene back after it is built, which makes a gap between the call to Open
        // and the scene becoming active.
        op.allowSceneActivation = false;
        world.Step(3);
        // The screen exists and Open has been called on it, but until its scene is active it must
        // neither count as open nor stop the running one.
        Assert.False(built!.isOpen);
        Assert.False(Time.isPaused);
        op.allowSceneActivation = true;
        world.StepUntil(() => op.isDone, 10, "the scene is active");
        world.Step();
        Assert.True(built.isOpen);
        Assert.True(Time.isPaused);
    }
}

public class ModalInputTests
{
    [Fact]
    public void Input_under_a_modal_screen_does_not_fire_the_gun()
    {
        // The desktop setting is needed here because the test presses the real mouse button and
        // key instead of setting the kit's own input.
        using var kit = new KitScene(owned: [1], desktop: true);
        KitScene.Box("Target", new Vector3(0f, 1.6f, 5f), new Vector3(1f, 1f, 0.5f), "EnemyBody");
        // The menu does not hold the pause, so the world keeps running and a silent gun can be put
        // down to the blocked input.
        var menu = ScreenScene.Screen("Menu", Theme.LayerMenu, holdsPause: false);
        menu.Open();
        kit.world.Step();
        var gun = kit.rig.WeaponAt(1)!;
        int before = gun.bulletsLeft;

        kit.world.input.SetMouseButton(MouseButton.Left, true);
        kit.world.input.SetKey(Key.F, true);
        // Thirty frames with the button down give the gun ample time to fire if the input got
        // through.
        kit.world.Step(30);
        Assert.Equal(before, gun.bulletsLeft);
        Assert.Empty(kit.events.hits);

        menu.Close();
        // The mouse button and the key are still held from before, so closing the menu is all it
        // takes for a shot to come.
        kit.world.StepUntil(() => kit.events.hits.Count > 0, 30, "a shot once the menu is closed");
        Assert.True(gun.bulletsLeft < before);
    }
}

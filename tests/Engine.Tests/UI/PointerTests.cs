/*
 * Drives the UI with a simulated mouse and touches in a TestWorld and checks what buttons, sliders
 * and drag handlers report. A test builds a canvas with the UiKit helpers, moves a pointer in
 * screen pixels and reads counters or event logs filled by listeners. The results of Press,
 * MoveTo, Release and Click are checked straight after the call, while SetTouch, RemoveTouch and
 * direct writes to the input are followed by a Step. Canvas offsets count y upwards and screen
 * positions count it downwards, so a button at (400, -200) is touched at Center + (400, 200).
 */
using BreachPoint.Engine.Testing;
using BreachPoint.Engine.UI;
using static BreachPoint.Engine.Tests.UI.UiKit;

namespace BreachPoint.Engine.Tests.UI;

public class PointerTests
{
    // 1280×720 with the scaler gives one pixel per unit, so canvas offsets read as screen pixels from the centre.
    static readonly Vector2 Center = new(640, 360);

    /// <summary>
    /// Counts a button's events from the moment it is built, so it must be created before the first
    /// press.
    /// </summary>
    sealed class Counter
    {
        public int clicks, downs, ups;
        public Counter(Button b)
        {
            b.onClick.AddListener(() => clicks++);
            b.onDown.AddListener(() => downs++);
            b.onUp.AddListener(() => ups++);
        }
    }

    [Fact]
    public void Press_and_release_on_a_button_clicks_it_once()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, "Fire", Vector2.Zero);
        var n = new Counter(button);

        // Off the centre but still on the button, so the whole rect has to take the press and not
        // just its middle.
        w.Press(Center + new Vector2(90, -40));
        Assert.Equal((0, 1, 0), (n.clicks, n.downs, n.ups));
        Assert.True(button.isPressed);
        // Holding for more frames must not report the press again.
        w.Step(3);
        Assert.Equal(1, n.downs);
        w.Release(Center + new Vector2(90, -40));
        Assert.Equal((1, 1, 1), (n.clicks, n.downs, n.ups));
        w.Step(3);
        Assert.Equal(1, n.clicks);
    }

    /// <summary>
    /// The reasons why a press at the centre gives no click. Public because a public test method
    /// takes it as a parameter.
    /// </summary>
    public enum NoClick { NotInteractable, CoveredByLaterSibling, GroupNotInteractable, ReleasedOnAnother, ReleasedOutside, CoveredByHigherCanvas }

    [Theory]
    [InlineData(NoClick.NotInteractable)]
    [InlineData(NoClick.CoveredByLaterSibling)]
    [InlineData(NoClick.GroupNotInteractable)]
    [InlineData(NoClick.ReleasedOnAnother)]
    [InlineData(NoClick.ReleasedOutside)]
    [InlineData(NoClick.CoveredByHigherCanvas)]
    public void Button_is_not_clicked(NoClick why)
    {
        using var w = new TestWorld();
        // Order 1 leaves room for the Popup canvas, which gets 2 and so lies above this one.
        var canvas = MakeCanvas(sortingOrder: 1);
        // Holds only the target, so a CanvasGroup put on it switches off that button and leaves
        // Other usable.
        var panel = Rect(canvas, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        var button = MakeButton(panel, "Target", Vector2.Zero);
        var other = MakeButton(canvas, "Other", new Vector2(400, 0));
        var n = new Counter(button);
        var nOther = new Counter(other);
        Vector2 release = Center;
        switch (why)
        {
            case NoClick.NotInteractable: button.interactable = false; break;
            case NoClick.CoveredByLaterSibling:
                // Added after the button under the same parent, so it lies on top and takes a
                // press at the centre.
                Rect(panel, "Cover", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50)).gameObject.AddComponent<Image>();
                break;
            case NoClick.GroupNotInteractable: panel.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case NoClick.ReleasedOnAnother: release = Center + new Vector2(400, 0); break;
            // The panel spans x 340 to 940 and y 160 to 560, so this corner is well clear of it.
            case NoClick.ReleasedOutside: release = new Vector2(5, 5); break;
            case NoClick.CoveredByHigherCanvas:
                var top = MakeCanvas(sortingOrder: 2, name: "Popup");
                Rect(top, "Blocker", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50)).gameObject.AddComponent<Image>();
                break;
        }
        w.Press(Center);
        w.MoveTo(release);
        w.Release(release);
        Assert.Equal(0, n.clicks);
        Assert.Equal(0, nOther.clicks);
        // Holds for both kinds of case: a press that never reached the button gives 0 and 0, and
        // one released elsewhere must still give an up for its down.
        Assert.Equal(n.downs, n.ups);
        // Letting go over a button that was not pressed must not count as a press on it.
        Assert.Equal(0, nOther.downs);
    }

    [Fact]
    public void Group_that_does_not_block_lets_the_pointer_through()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, "Below", Vector2.Zero);
        var overlay = Rect(canvas, "Overlay", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Covers the whole canvas and comes after the button, so its image takes the first click.
        overlay.Stretch();
        overlay.gameObject.AddComponent<Image>();
        var group = overlay.gameObject.AddComponent<CanvasGroup>();
        var n = new Counter(button);

        w.Click(Center);
        Assert.Equal(0, n.clicks);
        group.blocksRaycasts = false;
        w.Click(Center);
        Assert.Equal(1, n.clicks);

        // Over the button the pointer is over UI; over the pass-through overlay alone it is not.
        Assert.True(EventSystem.IsPointerOverGameObject(0));
        w.MoveTo(new Vector2(10, 10));
        Assert.False(EventSystem.IsPointerOverGameObject(0));
        // No pointer has had the id 7; the query answers false for it.
        Assert.False(EventSystem.IsPointerOverGameObject(7));
    }

    [Fact]
    public void Hold_button_reports_release_when_disabled_while_held()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas();
        var fire = MakeButton(canvas, "Fire", Vector2.Zero);
        var n = new Counter(fire);
        w.Press(Center);
        Assert.True(fire.isPressed);
        fire.interactable = false;
        // The pointer doesn't move: the frame alone must notice the change and report the up. The
        // real release later adds neither an up nor a click.
        w.Step();
        Assert.Equal((1, 1), (n.downs, n.ups));
        Assert.False(fire.isPressed);
        w.Release(Center);
        Assert.Equal((0, 1), (n.clicks, n.ups));

        // Switched off entirely while held: the release is reported too.
        fire.interactable = true;
        w.Press(Center);
        fire.gameObject.SetActive(false);
        // No Step comes between, so switching the object off has to report the release at once.
        Assert.Equal((2, 2), (n.downs, n.ups));
    }

    [Fact]
    public void Two_pointers_hold_two_buttons_independently()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas();
        var fire = MakeButton(canvas, "Fire", new Vector2(400, -200));
        var jump = MakeButton(canvas, "Jump", new Vector2(-400, -200));
        var nf = new Counter(fire);
        var nj = new Counter(jump);
        var firePos = Center + new Vector2(400, 200);
        var jumpPos = Center + new Vector2(-400, 200);

        w.SetTouch(1, firePos);
        w.Step();
        w.SetTouch(2, jumpPos);
        w.Step();
        Assert.True(fire.isPressed && jump.isPressed);
        Assert.True(EventSystem.IsPointerOverGameObject(1) && EventSystem.IsPointerOverGameObject(2));
        // Id 0 is the mouse, which has not been moved onto anything; touches are asked for by
        // their own ids.
        Assert.False(EventSystem.IsPointerOverGameObject(0));

        w.SetTouch(1, firePos, down: false);
        w.Step();
        Assert.Equal((1, 1, 1), (nf.downs, nf.ups, nf.clicks));
        Assert.True(jump.isPressed);

        // A second finger on the held button keeps it held until both let go; a vanished touch lets go too.
        w.SetTouch(3, jumpPos + new Vector2(20, 0));
        w.Step();
        // The touch disappears without a release, but finger 3 is still on the button, so no up is
        // due yet. Only removing that one brings the single up, and the second finger never added
        // a down.
        w.RemoveTouch(2);
        w.Step();
        Assert.True(jump.isPressed);
        Assert.Equal((1, 0), (nj.downs, nj.ups));
        w.RemoveTouch(3);
        w.Step();
        Assert.Equal((1, 1), (nj.downs, nj.ups));
        Assert.False(jump.isPressed);
    }

    /// <summary>
    /// Writes the events down as text in the order they arrive, so a test can compare a whole
    /// gesture at once. The tests format their expected vectors the same way, so the culture's
    /// number format can't make them differ.
    /// </summary>
    sealed class DragLog : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> events = new();
        public Vector2 dragged;
        public bool noThreshold;
        /// <summary>
        /// The threshold is switched off in the event data while the press is handled, before any
        /// motion is judged.
        /// </summary>
        public void OnPointerDown(PointerEventData e) { events.Add("down"); if (noThreshold) e.useDragThreshold = false; }
        public void OnBeginDrag(PointerEventData e) => events.Add($"begin {e.pressPosition}");
        public void OnDrag(PointerEventData e) { events.Add($"drag {e.delta}"); dragged += e.delta; Assert.True(e.dragging); }
        public void OnEndDrag(PointerEventData e) => events.Add($"end {e.position}");
    }

    [Fact]
    public void Drag_begins_past_the_threshold_and_reports_frame_deltas()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas();
        var area = Rect(canvas, "Area", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        area.gameObject.AddComponent<Image>();
        var log = area.gameObject.AddComponent<DragLog>();

        w.Press(new Vector2(600, 300));
        // Three pixels stay under the threshold, so only the press is logged.
        w.MoveTo(new Vector2(603, 300));
        Assert.Equal(["down"], log.events);
        w.MoveTo(new Vector2(613, 300));
        // A frame without motion must add no drag event.
        w.Step();
        w.MoveTo(new Vector2(613, 290));
        // Dragging goes on outside the rect, and ends where the pointer is released.
        w.MoveTo(new Vector2(1000, 290));
        w.Release(new Vector2(1000, 290));
        // The begin event carries the press position. The first delta is 613 - 603 = 10, the last
        // move only and not the 13 pixels since the press; the last is 1000 - 613 = 387, although
        // the area ends at x 840.
        Assert.Equal([
            "down", $"begin {new Vector2(600, 300)}", $"drag {new Vector2(10, 0)}", $"drag {new Vector2(0, -10)}",
            $"drag {new Vector2(387, 0)}", $"end {new Vector2(1000, 290)}"], log.events);

        // Without the threshold the first pixel of motion starts the drag.
        log.events.Clear();
        log.noThreshold = true;
        w.Press(new Vector2(600, 300));
        w.MoveTo(new Vector2(601, 300));
        Assert.Equal(["down", $"begin {new Vector2(600, 300)}", $"drag {new Vector2(1, 0)}"], log.events);
    }

    [Fact]
    public void Dragging_a_scroll_area_cancels_the_click_of_the_button_in_it()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas();
        var area = Rect(canvas, "List", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
        area.gameObject.AddComponent<Image>();
        var log = area.gameObject.AddComponent<DragLog>();
        var button = MakeButton(area, "Item", Vector2.Zero);
        var n = new Counter(button);
        w.Press(Center);
        // Thirty pixels pass the threshold, so the drag goes to the area around the button. The
        // button gets its up right away, while the mouse is still held.
        w.MoveTo(Center + new Vector2(0, 30));
        Assert.Equal((1, 1), (n.downs, n.ups));
        // Back over the button before the release, which would be a click if the drag had not
        // cancelled it.
        w.MoveTo(Center);
        w.Release(Center);
        Assert.Equal(0, n.clicks);
        Assert.Contains(log.events, e => e.StartsWith("end"));
    }

    /// <summary>
    /// The track is 400 pixels wide for a range of 10, so 40 pixels make one unit: 100 gives 2.5
    /// and 300 gives 7.5. With whole numbers 130 gives 3.25, rounded to 3. Positions beyond either
    /// end are clamped to 0 and 10.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, 2.5f)]
    [InlineData(false, 300f, 7.5f)]
    [InlineData(true, 130f, 3f)]
    [InlineData(false, -50f, 0f)]
    [InlineData(false, 900f, 10f)]
    public void Slider_value_follows_a_drag(bool wholeNumbers, float dragToX, float expected)
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas();
        var rt = Rect(canvas, "Volume", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 20));
        rt.gameObject.AddComponent<Image>();
        var fill = Rect(rt, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.maxValue = 10;
        slider.wholeNumbers = wholeNumbers;
        slider.fillRect = fill;
        var seen = new List<float>();
        // Added after the range is set up, so the list holds only what the pointer caused.
        slider.onValueChanged.AddListener(seen.Add);
        float left = 640 - 200;

        w.Press(new Vector2(left + 200, 360));
        Assert.Equal(5f, slider.value);
        w.MoveTo(new Vector2(left + dragToX, 365));
        w.Release(new Vector2(left + dragToX, 365));
        Assert.Equal(expected, slider.value, 4);
        // The press gives 5 and the move the final value. Releasing at the same spot must not
        // report it a third time.
        Assert.Equal([5f, expected], seen);
        Assert.Equal(slider.normalizedValue, fill.anchorMax.X, 4);
        // For 2.5 the fill's right edge lies at 440 + 400 × 0.25 = 540 pixels.
        Assert.Equal(left + 400 * slider.normalizedValue, fill.GetScreenRect().xMax, 2);
    }

    [Fact]
    public void Enter_and_exit_follow_the_hovered_control_and_tint_it()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, "B", Vector2.Zero);
        // Without a fade the tint jumps to its target, so the colours can be compared right after
        // a move.
        button.colors.fadeDuration = 0f;
        Rect(button, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 20)).gameObject.AddComponent<Image>();
        var image = button.GetComponent<Image>()!;
        w.MoveTo(new Vector2(10, 10));
        Assert.Equal(SelectionState.Normal, button.currentState);
        // Beside the label, which reaches only 25 pixels from the centre, so the pointer is on the
        // button's own image.
        w.MoveTo(Center + new Vector2(80, 0));
        Assert.Equal(SelectionState.Highlighted, button.currentState);
        Assert.Equal(button.colors.highlightedColor, image.tintColor);
        // Moving onto a child graphic stays inside the same button.
        w.MoveTo(Center);
        Assert.True(button.isHovered);
        w.Press(Center);
        Assert.Equal(button.colors.pressedColor, image.tintColor);
        w.Release(Center);
        w.MoveTo(new Vector2(10, 10));
        Assert.False(button.isHovered);
        button.interactable = false;
        w.Step();
        Assert.Equal(button.colors.disabledColor, image.tintColor);
    }

    [Fact]
    public void Steady_frames_with_hover_hold_and_drag_allocate_nothing()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, "Fire", new Vector2(300, 0));
        // Gives the button listeners, so that raising its events is part of what is measured.
        new Counter(button);
        var rt = Rect(canvas, "Slider", new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(300, 30));
        rt.gameObject.AddComponent<Image>();
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillRect = Rect(rt, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var label = Rect(canvas, "Label", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 60)).gameObject.AddComponent<Text>();
        label.text = "Round 1 of 5 - plant the charge";
        var list = new UiDrawList();

        // Touch 1 holds the button while the mouse, kept down, drags the slider: x runs from 440
        // to 636 in steps of 4 and jumps back every 50 frames, passing the slider's right end at
        // 590.
        void Frame(int i)
        {
            w.input.mousePosition = new Vector2(440 + (i % 50) * 4, 360);
            w.input.SetMouseButton(MouseButton.Left, true);
            w.SetTouch(1, Center + new Vector2(300, 0));
            w.Step();
            list.Build(w.runtime);
            label.Layout(300, 60);
        }
        // Warm-up frames, not measured, so buffers can grow and first calls can happen here.
        for (int i = 0; i < 120; i++) Frame(i);
        // One-off work of the runtime itself (code being recompiled for speed) can land in any window; a steady
        // allocation shows in all of them, so the quietest of a few windows must be empty.
        long least = long.MaxValue;
        for (int window = 0; window < 4 && least > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) Frame(i);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // Shows that the hold lasted through the measured frames; an idle UI would pass the check
        // above for the wrong reason.
        Assert.True(button.isPressed);
    }

    /// <summary>
    /// Keeps the event data beyond the call, so the test can look at the same object after the
    /// pointer is gone.
    /// </summary>
    sealed class EnterSpy : Behaviour, IPointerEnterHandler
    {
        public PointerEventData? pointer;
        public void OnPointerEnter(PointerEventData e) => pointer = e;
    }

    [Fact]
    public void A_pointer_that_goes_away_keeps_nothing_it_was_over()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas(name: "Menu");
        var button = MakeButton(canvas, "Play", Vector2.Zero);
        var spy = button.gameObject.AddComponent<EnterSpy>();
        w.MoveTo(Center);
        var pointer = spy.pointer!;
        // Proves the pointer did hold the button, without which the nulls below would mean
        // nothing.
        Assert.Same(button.gameObject, pointer.hovered);
        // A captured cursor points at nothing: the mouse pointer is put away, and must not keep the menu's objects
        // (and through them the menu's scene) alive while the level plays.
        w.input.cursorLocked = true;
        w.Step();
        Assert.Equal((null, null, null, null), (pointer.hovered, pointer.pointerEnter, pointer.pointerPress, pointer.pointerDrag));
    }

    [Fact]
    public void A_button_held_while_the_cursor_was_captured_clicks_nothing_when_it_is_freed_but_the_next_press_does()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas(name: "End");
        var button = MakeButton(canvas, "Restart", Vector2.Zero);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        w.input.cursorLocked = true;
        w.input.mousePosition = Center;
        w.input.SetMouseButton(MouseButton.Left, true);
        // The button goes down while the cursor is captured, so the UI gets no press although the
        // position is over the button.
        w.Step(2);
        // Freed mid-press, over the button: the press began elsewhere.
        w.input.cursorLocked = false;
        w.Step(2);
        w.input.SetMouseButton(MouseButton.Left, false);
        w.Step();
        Assert.Equal(0, clicks);
        // A full press and release afterwards must click, so the ignored hold leaves nothing
        // stuck.
        w.Click(Center);
        Assert.Equal(1, clicks);
    }
}

/*
 * Feeds scripted touches to an on-screen joystick and a drag area and checks what they report.
 * Each test creates its TestWorld first, builds the controls through the helpers and turns the
 * mouse off. Touch edits the world's touch list and steps once, so the asserts after it read the
 * state that frame left. Screen positions grow downwards, while stick values and anchored
 * positions grow upwards.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Testing;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Platform.Tests.Ui;

public class StickTests
{
    // 1280×720 with the scaler is one pixel per unit; the stick's 200×200 background is centred at (200, 520) on screen.
    static readonly Vector2 StickCenter = new(200, 520);

    /// <summary>
    /// Both anchors get the same point, so size is the element's full size and pos its offset from
    /// that point.
    /// </summary>
    static RectTransform Element(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(name).transform;
        rt.SetParent(parent, false);
        rt.SetAnchors(anchor, anchor);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    static Canvas MakeCanvas()
    {
        var go = GameObject.Create<RectTransform>("Canvas");
        go.AddComponent<CanvasScaler>();
        return go.AddComponent<Canvas>();
    }

    static Joystick MakeStick(AxisOptions axes = AxisOptions.Both)
    {
        var canvas = MakeCanvas();
        // Anchored bottom-left and raised by 200, so the centre is at screen y 720 - 200 = 520, as
        // StickCenter expects.
        var bg = Element(canvas.transform, "Stick", Vector2.Zero, new Vector2(200, 200), new Vector2(200, 200));
        bg.gameObject.AddComponent<Image>();
        var handle = Element(bg, "Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        handle.gameObject.AddComponent<Image>();
        var stick = bg.gameObject.AddComponent<Joystick>();
        stick.handle = handle;
        stick.axisOptions = axes;
        return stick;
    }

    /// <summary>
    /// Replaces the touch with this id and runs one frame. The entry moves to the end of the list;
    /// with down false it stays there, marked as lifted.
    /// </summary>
    static void Touch(TestWorld w, int id, Vector2 at, bool down = true)
    {
        w.input.touches.RemoveAll(t => t.id == id);
        w.input.touches.Add(new PointerState { id = id, position = at, down = down });
        w.Step();
    }

    /// <summary>
    /// Offsets are screen pixels from the centre, and 100 of them, half the background's width, is
    /// full deflection. (300, 400) has length 500, so it is cut back to (60, 80), giving 0.6 and,
    /// with y flipped, -0.8.
    /// </summary>
    [Theory]
    [InlineData(AxisOptions.Both, 50f, 0f, 0.5f, 0f)]
    [InlineData(AxisOptions.Both, 0f, -50f, 0f, 0.5f)]      // screen up is stick up
    [InlineData(AxisOptions.Both, 300f, 0f, 1f, 0f)]        // clamped to the rim
    [InlineData(AxisOptions.Both, 60f, 80f, 0.6f, -0.8f)]
    [InlineData(AxisOptions.Both, 300f, 400f, 0.6f, -0.8f)]
    [InlineData(AxisOptions.Horizontal, 60f, 80f, 0.6f, 0f)]
    [InlineData(AxisOptions.Vertical, 60f, -80f, 0f, 0.8f)]
    public void Stick_value_follows_the_drag_within_the_unit_circle(AxisOptions axes, float dx, float dy, float x, float y)
    {
        using var w = new TestWorld();
        var stick = MakeStick(axes);
        w.input.mousePresent = false;
        Touch(w, 4, StickCenter + new Vector2(5, 0));
        Assert.True(stick.isHeld);
        Touch(w, 4, StickCenter + new Vector2(dx, dy));
        Assert.Equal(x, stick.value.X, 4);
        Assert.Equal(y, stick.value.Y, 4);
        Assert.Equal(stick.value * 100f, stick.handle!.anchoredPosition);
        Assert.True(stick.value.Length() <= 1.0001f);
    }

    [Fact]
    public void Stick_snaps_back_on_release_and_ignores_a_second_finger()
    {
        using var w = new TestWorld();
        var stick = MakeStick();
        w.input.mousePresent = false;
        Touch(w, 1, StickCenter);
        Touch(w, 1, StickCenter + new Vector2(40, 0));
        // Another finger landing on the stick does not take it over.
        Touch(w, 2, StickCenter + new Vector2(-60, 0));
        Touch(w, 2, StickCenter + new Vector2(-70, 0));
        // Still finger 1's 40 / 100; finger 2 would have given -0.7.
        Assert.Equal(0.4f, stick.horizontal, 4);
        Touch(w, 1, StickCenter + new Vector2(40, 0), down: false);
        Assert.Equal(Vector2.Zero, stick.value);
        Assert.Equal(Vector2.Zero, stick.handle!.anchoredPosition);
        Assert.False(stick.isHeld);

        // A finger lifted off-screen (its touch gone) also lets go.
        Touch(w, 3, StickCenter + new Vector2(0, 30));
        Touch(w, 3, StickCenter + new Vector2(0, 60));
        Assert.Equal(-0.6f, stick.vertical, 4);
        // The entry vanishes outright, with no frame that shows it with down false.
        w.input.touches.Clear();
        w.Step();
        Assert.Equal(Vector2.Zero, stick.value);
    }

    [Fact]
    public void Drag_area_reports_each_pointers_motion_for_one_frame()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas();
        // Covers the right half of the screen: centred at x 1280 - 320 = 960 and 640 wide, it runs
        // from 640 to 1280.
        var look = Element(canvas.transform, "Look", new Vector2(1, 0.5f), new Vector2(-320, 0), new Vector2(640, 720));
        look.gameObject.AddComponent<Image>().color = Color.clear;
        var area = look.gameObject.AddComponent<DragArea>();
        w.input.mousePresent = false;

        Touch(w, 1, new Vector2(900, 300));
        Assert.True(area.IsPressed(1));
        Assert.Equal(Vector2.Zero, area.GetDelta(1));
        Touch(w, 1, new Vector2(903, 298));
        Assert.Equal(new Vector2(3, -2), area.GetDelta(1));
        w.Step();
        Assert.Equal(Vector2.Zero, area.GetDelta(1));
        Assert.True(area.isPressed);

        // A second finger counts separately; one pressed outside the area does not count at all.
        Touch(w, 2, new Vector2(1100, 500));
        Touch(w, 9, new Vector2(100, 500));
        // Written straight into the list so that all three fingers move in one frame; Touch would
        // step after each, and the earlier deltas would be zero again. Ids 1, 2 and 9 were added
        // in this order.
        w.input.touches[0] = new PointerState { id = 1, position = new Vector2(800, 298), down = true };
        w.input.touches[1] = new PointerState { id = 2, position = new Vector2(1110, 500), down = true };
        w.input.touches[2] = new PointerState { id = 9, position = new Vector2(150, 500), down = true };
        w.Step();
        Assert.Equal(new Vector2(-103, 0), area.GetDelta(1));
        Assert.Equal(new Vector2(10, 0), area.GetDelta(2));
        // -103 + 10 = -93: the sum over the pressed pointers, without finger 9's 50 pixels.
        Assert.Equal(new Vector2(-93, 0), area.delta);
        Assert.False(area.IsPressed(9));
        Assert.Equal(2, area.pressedCount);

        Touch(w, 1, new Vector2(800, 298), down: false);
        Assert.False(area.IsPressed(1));
        Assert.True(area.IsPressed(2));
        Assert.Equal(2, area.firstPointerId);
    }
}

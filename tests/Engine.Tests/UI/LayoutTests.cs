/*
 * Checks where UI rects land on the screen and in what order they are drawn. Each test opens a
 * TestWorld, builds a canvas with the UiKit helpers and compares the result with figures worked
 * out by hand. Canvas units have y pointing up while screen rects have y pointing down from the
 * top, so most expected values flip the vertical offset and multiply by the canvas scale.
 */
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Testing;
using BreachPoint.Engine.UI;
using static BreachPoint.Engine.Tests.UI.UiKit;

namespace BreachPoint.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// At 1280 by 720 the scale is 1, which hides scaling mistakes; the others give 1.5, about 0.72
    /// and about 1.73, the last two with a different aspect ratio.
    /// </summary>
    public static TheoryData<int, int> ScreenSizes => new() { { 1280, 720 }, { 1920, 1080 }, { 800, 600 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void Anchored_and_stretched_rects_land_on_the_scaled_screen(int width, int height)
    {
        using var w = new TestWorld();
        w.runtime.screenWidth = width;
        w.runtime.screenHeight = height;
        var canvas = MakeCanvas();
        // Half-way between width and height matching is the geometric mean of the two ratios.
        float s = MathF.Sqrt(width / 1280f * (height / 720f));
        Assert.Equal(s, canvas.scaleFactor, 4);

        var topRight = Rect(canvas, "TopRight", new Vector2(1, 1), new Vector2(-20, -10), new Vector2(200, 50));
        // The right edge is 20 units from the screen's right and the rect is 200 wide, so its left
        // edge is at width - 220 units.
        AssertRect(new RectF(width - 220 * s, 10 * s, 200 * s, 50 * s), topRight.GetScreenRect());

        var bottomLeft = Rect(canvas, "BottomLeft", Vector2.Zero, new Vector2(30, 40), new Vector2(64, 64));
        // 40 units up plus 64 of height puts the top edge 104 units above the bottom of the
        // screen.
        AssertRect(new RectF(30 * s, height - 104 * s, 64 * s, 64 * s), bottomLeft.GetScreenRect());

        var panel = Rect(canvas, "Panel", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        panel.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        var panelRect = panel.GetScreenRect();
        AssertRect(new RectF(10 * s, 40 * s, width - 40 * s, height - 60 * s), panelRect);

        // Bottom-centre of the stretched panel, 16 units up.
        var bar = Rect(panel, "Bar", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(100, 40));
        // The bar's bottom is 16 units above the panel's and it is 40 high, so its top is 56 units
        // up.
        AssertRect(new RectF(panelRect.center.X - 50 * s, panelRect.yMax - 56 * s, 100 * s, 40 * s), bar.GetScreenRect());

        Span<Vector3> corners = stackalloc Vector3[4];
        topRight.GetWorldCorners(corners);
        // Corner 2 is the top right one, in screen coordinates with y down.
        Assert.True(Vector3.Distance(new Vector3(width - 20 * s, 10 * s, 0), corners[2]) < 0.01f, $"top-right corner at {corners[2]}");
    }

    [Fact]
    public void Offsets_resize_against_anchors_and_parent_scale_shrinks_children()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas(scaler: false);
        var box = Rect(canvas, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), pivot: new Vector2(0.25f, 0.75f));
        box.SetAnchors(new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f));
        box.offsetMin = new Vector2(10, 20);
        box.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), box.offsetMin);
        Assert.Equal(new Vector2(-30, -40), box.offsetMax);
        // The anchors span half of a 1280 by 720 canvas, 640 by 360. The offsets then take 10 + 30
        // from the width and 20 + 40 from the height, leaving 600 by 300.
        Assert.Equal(new Vector2(640 - 40, 360 - 60), box.rect.size);
        // The anchored area starts at y = 180 on screen, and the top offset of -40 moves the edge
        // down to 220.
        AssertRect(new RectF(320 + 10, 540 - 360 + 40, 600, 300), box.GetScreenRect());

        // Scaling about the pivot: a 0.5 scale halves the child and keeps the pivot's spot.
        var child = Rect(box, "Child", Vector2.Zero, Vector2.Zero, new Vector2(80, 40), pivot: Vector2.Zero);
        var before = child.GetScreenRect();
        box.localScale = new Vector3(0.5f, 0.5f, 1);
        var after = child.GetScreenRect();
        Assert.Equal(before.size * 0.5f, after.size);
        // Scale affects what is drawn, not the rect's own size, so layout figures stay at 600 by
        // 300.
        Assert.Equal(box.rect.size, new Vector2(600, 300));
    }

    [Fact]
    public void Draw_list_follows_canvas_order_siblings_and_group_alpha()
    {
        using var w = new TestWorld();
        var top = MakeCanvas(sortingOrder: 5, name: "Top");
        var bottom = MakeCanvas(sortingOrder: -1, name: "Bottom");
        var a = Rect(bottom, "A", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<Image>();
        var group = Rect(top, "Group", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        group.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var b = group.gameObject.AddComponent<Image>();
        var c = Rect(group, "C", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<Image>();
        c.color = new Color(1, 1, 1, 0.5f);
        var hidden = Rect(top, "Hidden", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<Image>();
        hidden.gameObject.SetActive(false);

        var list = new UiDrawList();
        list.Build(w.runtime);
        // The canvas with the lower sorting order comes first although it was made second; then a
        // parent precedes its child, and the inactive object is left out.
        Assert.Equal(new Graphic[] { a, b, c }, list.items.Select(i => i.graphic));
        // Group alpha multiplies down the tree: b gets 1 * 0.5, and c, inside the group with its
        // own 0.5, gets 0.25.
        Assert.Equal(new[] { 1f, 0.5f, 0.25f }, list.items.Select(i => i.color.a));
    }
}

/*
 * Builds canvas, element and button fixtures for UI tests and drives the pointer of a TestWorld.
 * The mouse helpers write the input state and then step the world, so the step has run with the
 * new state when they return. The touch helpers only edit the touch list, so the caller must step
 * the world afterwards.
 */
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Testing;
using BreachPoint.Engine.UI;

namespace BreachPoint.Engine.Tests.UI;

/// Small builders for canvas fixtures and pointer scripts.
static class UiKit
{
    public static Canvas MakeCanvas(int sortingOrder = 0, bool scaler = true, string name = "Canvas")
    {
        var go = GameObject.Create<RectTransform>(name);
        if (scaler) go.AddComponent<CanvasScaler>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// An element anchored at one point of its parent, pivot at the same point unless given.
    public static RectTransform Rect(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent.transform, false);
        rt.SetAnchors(anchor, anchor);
        rt.pivot = pivot ?? anchor;
        rt.anchoredPosition = position;
        // Both anchors are the same point, so sizeDelta is the full size of the element and not an
        // addition to a stretched span.
        rt.sizeDelta = size;
        return rt;
    }

    /// A button with an image, centred on the given canvas-space offset from the parent's centre.
    public static Button MakeButton(Component parent, string name, Vector2 center, Vector2? size = null)
    {
        var rt = Rect(parent, name, new Vector2(0.5f, 0.5f), center, size ?? new Vector2(200, 100));
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<Button>();
    }

    /// <summary>
    /// Leaves the left button held, so a test can call MoveTo before Release to script a drag.
    /// </summary>
    public static void Press(this TestWorld w, Vector2 at)
    {
        w.input.mousePosition = at;
        w.input.SetMouseButton(MouseButton.Left, true);
        w.Step();
    }

    public static void MoveTo(this TestWorld w, Vector2 at)
    {
        w.input.mousePosition = at;
        w.Step();
    }

    public static void Release(this TestWorld w, Vector2 at)
    {
        w.input.mousePosition = at;
        w.input.SetMouseButton(MouseButton.Left, false);
        w.Step();
    }

    /// <summary>
    /// Press and release fall in separate steps, so one step sees the button down before the next
    /// sees it up.
    /// </summary>
    public static void Click(this TestWorld w, Vector2 at)
    {
        w.Press(at);
        w.Release(at);
    }

    /// <summary>
    /// Replaces the entry with the same id in place, so a repeated call moves the touch instead of
    /// adding a second one. With down false the touch stays listed until RemoveTouch takes it out.
    /// </summary>
    public static void SetTouch(this TestWorld w, int id, Vector2 at, bool down = true)
    {
        var t = w.input.touches;
        for (int i = 0; i < t.Count; i++)
            if (t[i].id == id) { t[i] = new PointerState { id = id, position = at, down = down }; return; }
        t.Add(new PointerState { id = id, position = at, down = down });
    }

    public static void RemoveTouch(this TestWorld w, int id) => w.input.touches.RemoveAll(p => p.id == id);

    /// <summary>
    /// Compares each component strictly: with the default tolerance 10.009 matches 10, while 10.02
    /// does not.
    /// </summary>
    public static void AssertRect(RectF expected, RectF actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < tolerance && MathF.Abs(expected.y - actual.y) < tolerance
            && MathF.Abs(expected.width - actual.width) < tolerance && MathF.Abs(expected.height - actual.height) < tolerance,
            $"expected {expected}, got {actual}");
    }
}

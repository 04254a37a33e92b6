/*
 * Flattens the transform trees of the root canvases into one list of draw items, parents before
 * children and earlier siblings first. Build clears the list and stores the screen height, which
 * Visit needs to turn canvas rects into screen rects. Visit passes alpha and clip down by value,
 * so what one subtree changes does not reach its siblings.
 */
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Engine.UI;

/// One graphic to draw: its rect in screen pixels (y down), final colour, pixels per canvas unit and clip rect.
public struct UiDrawItem
{
    public Graphic graphic;
    public RectF rect;
    public Color color;
    public Vector2 scale;
    public bool clipped;
    public RectF clip;
}

/// The graphics of all active canvases in drawing order, rebuilt each frame into a reused list.
public sealed class UiDrawList
{
    readonly List<UiDrawItem> _items = new(128);
    float _screenHeight;

    /// <summary>
    /// The live list, not a copy: the next Build clears and refills it.
    /// </summary>
    public List<UiDrawItem> items => _items;

    public void Build(Runtime runtime)
    {
        _items.Clear();
        _screenHeight = runtime.screenHeight;
        var canvases = UiSystem.For(runtime).GetCanvasesInDrawOrder();
        for (int i = 0; i < canvases.Count; i++)
        {
            var rt = (RectTransform)canvases[i].transform;
            Visit(rt, UiFrame.ForRoot(rt), true, 1f, false, default);
        }
    }

    void Visit(RectTransform rt, in UiFrame parentFrame, bool root, float alpha, bool clipped, RectF clip)
    {
        var go = rt.gameObject;
        if (!go.activeInHierarchy) return;
        UiFrame frame;
        if (root) frame = parentFrame; else rt.Place(in parentFrame, out frame);
        var comps = go._components;
        // Groups are folded in before any graphic is added, so component order does not matter
        // here: 0.5 under a parent's 0.5 gives 0.25, or 0.5 with ignoreParentGroups.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { enabled: true } g)
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        }
        // Drops the whole subtree, even a child group that ignores its parents.
        if (alpha <= 0f) return;
        var screen = UiSpace.ToScreen(frame.rect, _screenHeight);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic { enabled: true } gr) continue;
            var c = gr.color * gr.tintColor;
            c.a *= alpha;
            if (c.a <= 0f) continue;
            _items.Add(new UiDrawItem { graphic = gr, rect = screen, color = c, scale = frame.scale, clipped = clipped, clip = clip });
        }
        // Runs after this object's own graphics were added, so a mask clips its descendants but
        // not itself.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not RectMask { enabled: true }) continue;
            clip = clipped ? Intersect(clip, screen) : screen;
            clipped = true;
        }
        var children = rt._children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Visit(child, in frame, false, alpha, clipped, clip);
    }

    static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Rects that do not meet give zero size, not a negative one: 0..10 and 20..30 make x0 20,
        // x1 10, width 0.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

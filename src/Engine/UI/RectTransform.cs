using BreachPoint.Engine.Rendering;

namespace BreachPoint.Engine.UI;

/// A placed rectangle in canvas units, y up: where the element sits and how large it is, set against its parent's rect.
public sealed class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100f, 100f);

    /// Lower-left anchor as a fraction of the parent's rect (0,0 is its bottom-left).
    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Touch(); } }

    /// Upper-right anchor as a fraction of the parent's rect.
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Touch(); } }

    /// The point the element is placed and scaled about, as a fraction of its own rect.
    public Vector2 pivot { get => _pivot; set { _pivot = value; Touch(); } }

    /// The pivot's offset from the anchor reference point, in the parent's units.
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Touch(); } }

    /// The size beyond the span between the anchors (the plain size when both anchors are the same).
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Touch(); } }

    /// Offset of the lower-left corner from the lower-left anchor.
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Touch();
        }
    }

    /// Offset of the upper-right corner from the upper-right anchor.
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Touch();
        }
    }

    /// Anchors both corners at one point of the parent.
    public void SetAnchors(Vector2 min, Vector2 max) { _anchorMin = min; _anchorMax = max; Touch(); }

    /// Fills the parent, inset by the given margins (left, bottom, right, top).
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Touch();
    }

    /// The rect in its own units, relative to the pivot (x,y is the lower-left corner).
    public RectF rect
    {
        get
        {
            Vector2 size;
            if (IsRootCanvas()) UiFrame.ForRoot(this).LocalSize(out size);
            else size = ParentLocalSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// Rect in screen pixels, origin top-left, y down.
    public RectF GetScreenRect()
    {
        ComputeFrame(out var f);
        return UiSpace.ToScreen(f.rect, Runtime.Current.screenHeight);
    }

    /// Corners in screen pixels (y down): bottom-left, top-left, top-right, bottom-right, as on screen.
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("need room for four corners", nameof(corners));
        var r = GetScreenRect();
        corners[0] = new Vector3(r.xMin, r.yMax, 0);
        corners[1] = new Vector3(r.xMin, r.yMin, 0);
        corners[2] = new Vector3(r.xMax, r.yMin, 0);
        corners[3] = new Vector3(r.xMax, r.yMax, 0);
    }

    /// True when the screen point (y down) is inside the rect.
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        ComputeFrame(out var f);
        return f.Contains(UiSpace.FromScreen(screenPoint, Runtime.Current.screenHeight));
    }

    /// The screen point (y down) as a fraction of the rect, (0,0) at its bottom-left; not clamped.
    public Vector2 ScreenPointToNormalized(Vector2 screenPoint)
    {
        ComputeFrame(out var f);
        return f.Normalize(UiSpace.FromScreen(screenPoint, Runtime.Current.screenHeight));
    }

    /// Converts a screen-pixel distance into this rect's own units.
    public Vector2 ScreenDeltaToLocal(Vector2 screenDelta)
    {
        ComputeFrame(out var f);
        return new Vector2(SafeDiv(screenDelta.X, f.scale.X), -SafeDiv(screenDelta.Y, f.scale.Y));
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    // ---- layout ----

    /// Computes this element's pixel frame by walking up to its root canvas.
    internal void ComputeFrame(out UiFrame frame)
    {
        if (parent is RectTransform p && !IsRootCanvas())
        {
            p.ComputeFrame(out var pf);
            Place(in pf, out frame);
        }
        else frame = UiFrame.ForRoot(this);
    }

    /// Places this element inside its parent's frame.
    internal void Place(in UiFrame parentFrame, out UiFrame frame)
    {
        var ls = localScale;
        var scale = parentFrame.scale * new Vector2(ls.X, ls.Y);
        var pr = parentFrame.rect;
        var psize = new Vector2(pr.width, pr.height);
        var aMin = new Vector2(pr.x, pr.y) + psize * _anchorMin;
        var span = psize * (_anchorMax - _anchorMin);
        var pivotPx = aMin + span * _pivot + _anchoredPosition * parentFrame.scale;
        var parentUnits = new Vector2(SafeDiv(span.X, parentFrame.scale.X), SafeDiv(span.Y, parentFrame.scale.Y));
        var sizePx = (parentUnits + _sizeDelta) * scale;
        var min = pivotPx - sizePx * _pivot;
        frame = new UiFrame(new RectF(min.X, min.Y, sizePx.X, sizePx.Y), scale);
    }

    bool IsRootCanvas()
    {
        var c = gameObject.GetComponent<Canvas>();
        return c is not null && c.isRootCanvas;
    }

    Vector2 ParentLocalSize()
    {
        if (parent is not RectTransform p)
        {
            UiFrame.ForRoot(this).LocalSize(out var s);
            return s;
        }
        return p.rect.size;
    }

    // Bumps the transform's version so listeners see the change.
    void Touch() => localPosition = localPosition;
}

/// One element's placement in pixels: its rect (y up, origin bottom-left of the screen) and pixels per unit.
internal readonly struct UiFrame
{
    public readonly RectF rect;
    public readonly Vector2 scale;

    public UiFrame(RectF rect, Vector2 scale) { this.rect = rect; this.scale = scale; }

    /// The full screen at the canvas's scale factor (1 when the element is not under a canvas).
    public static UiFrame ForRoot(RectTransform rt)
    {
        var rtm = Runtime.Current;
        var canvas = rt.gameObject.GetComponentInParent<Canvas>(true);
        float s = canvas?.rootCanvas.scaleFactor ?? 1f;
        return new UiFrame(new RectF(0, 0, rtm.screenWidth, rtm.screenHeight), new Vector2(s, s));
    }

    public void LocalSize(out Vector2 size) =>
        size = new Vector2(scale.X == 0 ? 0 : rect.width / scale.X, scale.Y == 0 ? 0 : rect.height / scale.Y);

    public bool Contains(Vector2 yUpPoint) =>
        yUpPoint.X >= rect.x && yUpPoint.X <= rect.xMax && yUpPoint.Y >= rect.y && yUpPoint.Y <= rect.yMax;

    public Vector2 Normalize(Vector2 yUpPoint) => new(
        rect.width == 0 ? 0 : (yUpPoint.X - rect.x) / rect.width,
        rect.height == 0 ? 0 : (yUpPoint.Y - rect.y) / rect.height);
}

/// The one place where the UI's y-up pixel space meets the screen's y-down pixels.
public static class UiSpace
{
    public static RectF ToScreen(RectF yUp, float screenHeight) => new(yUp.x, screenHeight - yUp.y - yUp.height, yUp.width, yUp.height);

    public static Vector2 FromScreen(Vector2 screenPoint, float screenHeight) => new(screenPoint.X, screenHeight - screenPoint.Y);

    public static Vector2 ToScreen(Vector2 yUpPoint, float screenHeight) => new(yUpPoint.X, screenHeight - yUpPoint.Y);
}

using BreachPoint.Engine.UI;

namespace BreachPoint.Platform.Ui;

public enum ButtonStyle { Plain, Primary, Secondary }

/// Builders for canvas elements made in code, in the look of <see cref="Theme"/>.
public static class Gui
{
    /// An overlay canvas scaled against 1280×720, drawn at a layer of <see cref="Theme"/>.
    public static Canvas Canvas(string name, int layer = 0, Transform? parent = null)
    {
        var go = GameObject.Create<RectTransform>(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = layer;
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// An element anchored at one point of its parent (see <see cref="Anchor"/>), placed by offset and size in
    /// reference pixels; the pivot is the anchor unless given.
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.SetAnchors(anchor, anchor);
        rt.pivot = pivot ?? anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// An element that fills its parent, inset by a margin.
    public static RectTransform Fill(string name, Transform parent, float inset = 0f)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.Stretch(inset, inset, inset, inset);
        return rt;
    }

    public static Image Image(RectTransform rt, Color color, bool raycastTarget = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = raycastTarget;
        return img;
    }

    /// A panel face in the theme's colour.
    public static Image Panel(RectTransform rt) => Image(rt, Theme.panel);

    /// A full-screen shade that dims what is under it and takes the pointer.
    public static RectTransform Backdrop(Transform parent, Color? color = null)
    {
        var rt = Fill("Backdrop", parent);
        Image(rt, color ?? Theme.shade, raycastTarget: true);
        return rt;
    }

    public static Text Text(RectTransform rt, string text, int fontSize, TextAnchor alignment, Color color, bool bold = false)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color;
        t.bold = bold;
        t.shadowOffset = new Vector2(1.5f, -1.5f);
        return t;
    }

    /// A flat button with a centred bold caption; brighter under the pointer or with the keyboard focus (which also
    /// shows an accent frame), darker while pressed.
    public static Button Button(RectTransform rt, string label, Action? onClick, ButtonStyle style = ButtonStyle.Plain, int fontSize = Theme.FontButton)
    {
        var (fill, caption) = style switch
        {
            ButtonStyle.Primary => (Theme.accentStrong, Theme.background),
            ButtonStyle.Secondary => (Theme.panelLight, Theme.ink),
            _ => (Theme.buttonFace, Theme.ink),
        };
        var face = Image(rt, fill, raycastTarget: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.colors = Theme.buttonColors;
        if (onClick is not null) button.onClick.AddListener(onClick);
        Text(Fill("Caption", rt), label, fontSize, TextAnchor.MiddleCenter, caption, bold: true).shadowOffset = Vector2.Zero;
        button.focusMark = FocusFrame(rt, style == ButtonStyle.Primary ? Theme.ink : Theme.accent);
        return button;
    }

    /// A horizontal slider: a track that takes the pointer, an accent fill and a handle.
    public static Slider Slider(RectTransform rt, float value, Action<float> changed)
    {
        Image(rt, Theme.track, raycastTarget: true);
        var slider = rt.gameObject.AddComponent<Slider>();
        var fill = Fill("Fill", rt);
        Image(fill, Theme.accent);
        slider.fillRect = fill;
        var handle = Rect("Handle", rt, Anchor.Left, Vector2.Zero, new Vector2(14, 28), Anchor.Centre);
        Image(handle, Theme.ink);
        slider.handleRect = handle;
        slider.SetValueWithoutNotify(value);
        slider.onValueChanged.AddListener(changed);
        slider.focusMark = FocusFrame(rt, Theme.accent, inset: -8f);
        return slider;
    }

    /// A thin frame just outside an element, hidden until the element has the keyboard focus.
    static GameObject FocusFrame(RectTransform target, Color color, float inset = -Theme.FocusWidth)
    {
        var frame = Fill("Focus", target, inset);
        float w = Theme.FocusWidth;
        Edge(frame, "Top", Anchor.TopLeft, Anchor.TopRight, new Vector2(0, w), color);
        Edge(frame, "Bottom", Anchor.BottomLeft, Anchor.BottomRight, new Vector2(0, w), color);
        Edge(frame, "Left", Anchor.BottomLeft, Anchor.TopLeft, new Vector2(w, 0), color);
        Edge(frame, "Right", Anchor.BottomRight, Anchor.TopRight, new Vector2(w, 0), color);
        frame.gameObject.SetActive(false);
        return frame.gameObject;
    }

    static void Edge(RectTransform frame, string name, Vector2 from, Vector2 to, Vector2 thickness, Color color)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        rt.SetParent(frame, false);
        rt.SetAnchors(from, to);
        rt.pivot = from;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = thickness;
        Image(rt, color);
    }
}

/// Places elements one under the other, centred in a panel, from its top down with the theme's gap, so a menu is a
/// list of its items rather than of pixel offsets.
public sealed class Column
{
    readonly RectTransform _panel;
    readonly float _gap;
    float _y;

    public Column(RectTransform panel, float top = Theme.Padding * 1.5f, float gap = Theme.Gap)
    {
        _panel = panel;
        _gap = gap;
        _y = -top;
    }

    /// The next element's rect, of the given size.
    public RectTransform Next(string name, Vector2 size)
    {
        var rt = Gui.Rect(name, _panel, Anchor.Top, new Vector2(0, _y), size, Anchor.Top);
        _y -= size.Y + _gap;
        return rt;
    }

    /// Leaves extra room before the next element.
    public Column Space(float height)
    {
        _y -= height;
        return this;
    }

    /// How far down the column has reached (for sizing its panel).
    public float height => -_y - _gap;
}

/*
 * Builds HUD and menu elements in code, each call creating or dressing one piece of a canvas tree.
 * Canvas makes the root, while Rect and Fill make placed children. Image, Text, Button and Slider
 * then add components to a RectTransform the caller already has. Button and Slider are composites
 * that call the simpler builders for their parts. Nothing is kept between calls: the caller owns
 * what is returned.
 */
using BreachPoint.Engine.UI;

namespace BreachPoint.Hud;

/// Small builders for canvas elements made in code.
public static class Ui
{
    public static readonly Color Panel = new(0.08f, 0.1f, 0.13f, 0.72f);
    public static readonly Color Accent = new(1f, 0.6f, 0.15f);
    public static readonly Color Ink = new(0.94f, 0.95f, 0.96f);

    /// An overlay canvas scaled against 1280×720.
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = GameObject.Create<RectTransform>(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        // No reference size is set here, so the 1280×720 scaling rests on the defaults of
        // CanvasScaler.
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// An element anchored at one point of its parent (0..1 each way), placed by offset and size in reference pixels.
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.SetAnchors(anchor, anchor);
        // Without a pivot the element hangs by the matching point of itself: anchor (1, 1) with
        // position (-10, -10) puts its top right corner 10 units in from the parent's.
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

    /// <summary>
    /// Pointer hits are off unless asked for, so a decorative image does not block the control
    /// beneath it.
    /// </summary>
    public static Image Image(RectTransform rt, Color color, bool raycastTarget = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = raycastTarget;
        return img;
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

    /// A flat button with a centred bold caption; brighter under the pointer, darker while pressed.
    public static Button Button(RectTransform rt, string label, Action? onClick, int fontSize = 24, Color? fill = null, Color? captionColor = null)
    {
        var face = Image(rt, fill ?? new Color(0.16f, 0.19f, 0.24f, 0.95f), raycastTarget: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        // These tints multiply the face colour, so white shows the fill unchanged and the normal
        // 0.86 dims it, leaving room to brighten under the pointer.
        button.colors = new ColorBlock
        {
            normalColor = new Color(0.86f, 0.86f, 0.86f),
            highlightedColor = Color.white,
            pressedColor = new Color(0.68f, 0.68f, 0.68f),
            disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.6f),
            fadeDuration = 0.08f,
        };
        if (onClick is not null) button.onClick.AddListener(onClick);
        // The caption gets its own child because the button's element already carries the face
        // image. The shadow that Text sets is cleared again.
        Text(Fill("Caption", rt), label, fontSize, TextAnchor.MiddleCenter, captionColor ?? Ink, bold: true).shadowOffset = Vector2.Zero;
        return button;
    }

    /// A horizontal slider: a track that takes the pointer, an accent fill and a handle.
    public static Slider Slider(RectTransform rt, float value, Action<float> changed)
    {
        Image(rt, new Color(1, 1, 1, 0.15f), raycastTarget: true);
        var slider = rt.gameObject.AddComponent<Slider>();
        var fill = Fill("Fill", rt);
        Image(fill, Accent);
        slider.fillRect = fill;
        // The pivot is given because the default would copy the anchor and hang the handle by its
        // left edge instead of its centre.
        var handle = Rect("Handle", rt, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(14, 28), new Vector2(0.5f, 0.5f));
        Image(handle, Ink);
        slider.handleRect = handle;
        // Set after both rects are assigned and before the listener is added, so building the
        // slider does not call changed. No range is set here, so value must suit the slider's
        // default one.
        slider.SetValueWithoutNotify(value);
        slider.onValueChanged.AddListener(changed);
        return slider;
    }
}

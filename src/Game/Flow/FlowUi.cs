using BreachPoint.Engine.UI;

namespace BreachPoint.Game.Flow;

/// Small builders for the canvases of the flow scenes, laid out against 1280×720.
public static class FlowUi
{
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = GameObject.Create<RectTransform>(name);
        go.AddComponent<CanvasScaler>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// An element anchored at one point of its parent, with its pivot at the same point.
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(name).transform;
        rt.SetParent(parent, false);
        rt.SetAnchors(anchor, anchor);
        rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// An element that fills its parent, inset by margins.
    public static RectTransform Fill(Transform parent, string name, float inset = 0f)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(name).transform;
        rt.SetParent(parent, false);
        rt.Stretch(inset, inset, inset, inset);
        return rt;
    }

    public static Image Panel(RectTransform rt, Color color, bool raycastTarget = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = raycastTarget;
        return img;
    }

    public static Text Label(RectTransform rt, string text, int size, TextAnchor alignment, Color color, bool bold = false)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color;
        t.bold = bold;
        t.wrap = false;
        return t;
    }

    /// A flat button with a centred bold caption; brighter under the pointer, darker while pressed.
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color fill, Color captionColor)
    {
        var rt = Rect(parent, name, anchor, position, size);
        Panel(rt, fill, raycastTarget: true);
        var b = rt.gameObject.AddComponent<Button>();
        b.colors = new ColorBlock
        {
            normalColor = new Color(0.86f, 0.86f, 0.86f),
            highlightedColor = Color.white,
            pressedColor = new Color(0.68f, 0.68f, 0.68f),
            disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.6f),
            fadeDuration = 0.08f,
        };
        Label(Fill(rt, "Caption"), caption, 32, TextAnchor.MiddleCenter, captionColor, bold: true);
        return b;
    }
}

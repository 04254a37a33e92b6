using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Platform.Ads;

/// Colours and element builders of the house adverts.
internal static class AdStyle
{
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.94f);
    public static readonly Color Card = Color.FromHex("#1B222C");
    public static readonly Color CardLight = Color.FromHex("#2A3441");
    public static readonly Color Ink = Color.FromHex("#EEF1F5");
    public static readonly Color InkDim = Color.FromHex("#93A0B0");
    public static readonly Color Button = Color.FromHex("#3A4656");

    public static Canvas Canvas(GameObject root, int order)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        root.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// A child element anchored at a point of its parent (0..1 each way); the pivot sits at the anchor.
    public static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size)
        => Gui.Rect(name, parent, anchor, offset, size);

    /// A child element stretched over its parent, inset on every side.
    public static RectTransform Stretched(string name, Transform parent, float inset = 0f) => Gui.Fill(name, parent, inset);

    public static Image Paint(RectTransform rt, Color color, bool blocksPointer = false) => Gui.Image(rt, color, blocksPointer);

    public static Text Label(RectTransform rt, string text, int size, Color color, TextAnchor align = TextAnchor.UpperLeft, bool bold = false)
    {
        var t = Gui.Text(rt, text, size, align, color, bold);
        t.shadowOffset = Vector2.Zero;
        return t;
    }

    /// A flat button in the advert's own colours with a centred caption; returns the caption so that callers can
    /// change it.
    public static Button Press(RectTransform rt, string caption, Color face, Color ink, int size, Action onClick, out Text label)
    {
        var img = Paint(rt, face, blocksPointer: true);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.colors = Theme.buttonColors;
        b.onClick.AddListener(onClick);
        label = Label(Stretched("Caption", rt), caption, size, ink, TextAnchor.MiddleCenter, bold: true);
        return b;
    }
}

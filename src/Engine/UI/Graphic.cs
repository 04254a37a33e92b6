using BreachPoint.Engine.Rendering;

namespace BreachPoint.Engine.UI;

/// Something drawn on a canvas and, when raycastTarget is on, hit by pointers.
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    /// Whether pointers stop at this graphic.
    public bool raycastTarget = true;

    /// A multiplier set by selectables for their state tints; the drawn colour is color × tint.
    public Color tintColor { get; internal set; } = Color.white;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on {name} needs a RectTransform (create it with GameObject.Create<RectTransform>)");

    /// The canvas this graphic draws on (nearest above it).
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// Tints towards a colour immediately (no fade).
    public void SetTint(Color tint) => tintColor = tint;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum OriginHorizontal { Left = 0, Right = 1 }
public enum OriginVertical { Bottom = 0, Top = 1 }
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// A sprite or a plain coloured rectangle, optionally filled in part (bars, cooldown dials).
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;

    /// Where filling starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.
    public int fillOrigin;
    public bool fillClockwise = true;

    float _fillAmount = 1f;
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// Keeps the sprite's aspect ratio inside the rect (simple images).
    public bool preserveAspect;

    /// Sizes the rect to the sprite's pixel size.
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var rt = rectTransform;
        float unitsPerPixel = 100f / sprite.pixelsPerUnit;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(sprite.rect.width, sprite.rect.height) * unitsPerPixel;
    }

    /// The shape to draw, in fractions of the rect (y up), as a triangle fan; returns the vertex count (0 draws nothing).
    public int GetFillPolygon(Span<Vector2> fan)
    {
        if (type != ImageType.Filled) return ImageGeometry.Full(fan);
        return ImageGeometry.Fill(fillMethod, fillOrigin, fillClockwise, _fillAmount, fan);
    }

    /// The part of a rect (y-up pixels) the image covers, after keeping the sprite's aspect when asked.
    public RectF GetDrawRect(RectF rect)
    {
        if (!preserveAspect || sprite is null || sprite.rect.height <= 0 || rect.height <= 0) return rect;
        float aspect = sprite.rect.width / sprite.rect.height;
        float w = rect.width, h = rect.height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        var piv = rectTransform.pivot;
        return new RectF(rect.x + (rect.width - w) * piv.X, rect.y + (rect.height - h) * piv.Y, w, h);
    }
}

/// Fill shapes for images, in unit-square coordinates (0..1, y up), as triangle fans.
public static class ImageGeometry
{
    /// The most vertices a fill shape uses.
    public const int MaxVertices = 8;

    public static int Full(Span<Vector2> fan)
    {
        fan[0] = new(0, 0); fan[1] = new(1, 0); fan[2] = new(1, 1); fan[3] = new(0, 1);
        return 4;
    }

    public static int Fill(FillMethod method, int origin, bool clockwise, float amount, Span<Vector2> fan)
    {
        amount = Mathf.Clamp01(amount);
        if (amount <= 0f) return 0;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float x0 = origin == (int)OriginHorizontal.Right ? 1f - amount : 0f;
                return Quad(fan, x0, 0f, x0 + amount, 1f);
            }
            case FillMethod.Vertical:
            {
                float y0 = origin == (int)OriginVertical.Top ? 1f - amount : 0f;
                return Quad(fan, 0f, y0, 1f, y0 + amount);
            }
            default:
                if (amount >= 1f) return Full(fan);
                return Radial(origin, clockwise, amount, fan);
        }
    }

    static int Quad(Span<Vector2> fan, float x0, float y0, float x1, float y1)
    {
        fan[0] = new(x0, y0); fan[1] = new(x1, y0); fan[2] = new(x1, y1); fan[3] = new(x0, y1);
        return 4;
    }

    // A fan from the centre through the border point at the start angle, every corner passed, and the end point.
    static int Radial(int origin, bool clockwise, float amount, Span<Vector2> fan)
    {
        float start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = amount * 360f * (clockwise ? -1f : 1f);
        int n = 0;
        fan[n++] = new Vector2(0.5f, 0.5f);
        fan[n++] = Border(start);
        // Corners sit at 45° + k·90°; walk the ones strictly inside the sweep, in sweep order.
        if (clockwise)
        {
            float c = MathF.Floor((start - 45f) / 90f) * 90f + 45f;
            if (c >= start) c -= 90f;
            for (; c > start + sweep; c -= 90f) fan[n++] = Border(c);
        }
        else
        {
            float c = MathF.Ceiling((start - 45f) / 90f) * 90f + 45f;
            if (c <= start) c += 90f;
            for (; c < start + sweep; c += 90f) fan[n++] = Border(c);
        }
        fan[n++] = Border(start + sweep);
        return n;
    }

    // Where a ray from the centre at this angle (degrees, y up) leaves the unit square.
    static Vector2 Border(float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        var p = new Vector2(0.5f + dx * 0.5f / m, 0.5f + dy * 0.5f / m);
        return new Vector2(Snap(p.X), Snap(p.Y));
    }

    static float Snap(float v) => MathF.Abs(v) < 1e-5f ? 0f : MathF.Abs(v - 1f) < 1e-5f ? 1f : MathF.Abs(v - 0.5f) < 1e-5f ? 0.5f : v;

    /// Area of a fan (for checks and tests).
    public static float FanArea(ReadOnlySpan<Vector2> fan)
    {
        float a = 0;
        for (int i = 1; i + 1 < fan.Length; i++)
        {
            var u = fan[i] - fan[0];
            var v = fan[i + 1] - fan[0];
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) * 0.5f;
        }
        return a;
    }
}

/*
 * Defines a float colour for arithmetic and a byte colour for storage, with conversions both ways.
 * Constructors and operators do not clamp, so float components can leave 0..1 until ToColor32
 * brings them into byte range. Hex text is packed into one 32-bit RRGGBBAA value and then split
 * into bytes for FromBytes.
 */
namespace BreachPoint.Engine;

/// Linear RGBA colour with components in 0..1.
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color grey => gray;
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);

    /// A colour from 0–255 components.
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// A colour from "#RRGGBB" or "#RRGGBBAA".
    public static Color FromHex(string hex)
        => TryParseHex(hex, out var c) ? c : throw new FormatException("a colour must be #RRGGBB or #RRGGBBAA");

    /// Reads exactly "#RRGGBB" or "#RRGGBBAA" (hex digits only, no sign, prefix or spaces).
    public static bool TryParseHex(string? hex, out Color color)
    {
        // Every failing path leaves color at its default, all components zero.
        color = default;
        if (hex is null || hex.Length is not (7 or 9) || hex[0] != '#') return false;
        uint v = 0;
        for (int i = 1; i < hex.Length; i++)
        {
            int d = hex[i] switch
            {
                >= '0' and <= '9' => hex[i] - '0',
                >= 'a' and <= 'f' => hex[i] - 'a' + 10,
                >= 'A' and <= 'F' => hex[i] - 'A' + 10,
                _ => -1,
            };
            if (d < 0) return false;
            // Each digit pushes the earlier ones up four bits. The length check allows at most
            // eight digits, which exactly fill the 32 bits.
            v = (v << 4) | (uint)d;
        }
        // Six digits carry no alpha, so an opaque one is appended: "#FF8000" becomes 0xFF8000FF
        // and reads as 255, 128, 0, 255.
        if (hex.Length == 7) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping keeps the result between the two colours. From 0.2 to 0.6 at t = 0.25 a
        // component becomes 0.3.
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled along with the colour; follow with WithAlpha when only brightness should
    /// change.
    /// </summary>
    public static Color operator *(Color x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);
    /// <summary>
    /// Equality is exact on floats, so colours reached by different arithmetic may differ by a
    /// rounding error.
    /// </summary>
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly Color32 ToColor32() => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));
    /// <summary>
    /// Rounds before clamping, so 0.5 gives 127.5 and then 128, while 1.2 gives 306 and is held at
    /// 255. Without the clamp the byte cast would keep only the low bits and wrap.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// RGBA colour in bytes, as textures store it.
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    /// <summary>
    /// Dividing by 255 here and rounding in ToColor32 means that each byte value survives the round
    /// trip unchanged.
    /// </summary>
    public readonly Color ToColor() => Color.FromBytes(r, g, b, a);
    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
}

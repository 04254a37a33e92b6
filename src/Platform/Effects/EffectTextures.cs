using BreachPoint.Engine.Rendering;

namespace BreachPoint.Platform.Effects;

/// The pictures of the kit's effects, drawn in code once: white shapes with soft alpha that a material or a
/// particle colour tints (a hole, a scorch, a splatter, a puff, a ring, a chip).
public static class EffectTextures
{
    const int Size = 64;

    /// A bullet hole: a dark core with a lighter broken rim, clear outside.
    public static readonly Texture2D Hole = Make("bullet hole", HoleTexel);

    /// A scorch: a dark ragged blotch fading out at its edge.
    public static readonly Texture2D Scorch = Make("scorch", ScorchTexel);

    /// A splatter: a blotch with drops thrown around it (tinted blood red).
    public static readonly Texture2D Splatter = Make("splatter", SplatterTexel);

    /// A soft round puff: white in the middle, clear at the rim (fire, smoke, dust, snow).
    public static readonly Texture2D Puff = Make("puff", PuffTexel);

    /// A ring, bright at its middle radius (the ground shockwave).
    public static readonly Texture2D Ring = Make("shockwave ring", RingTexel);

    /// A hard-edged irregular chip (debris, wood splinters).
    public static readonly Texture2D Chip = Make("chip", ChipTexel);

    /// A thin upright streak, brightest in its middle (a rain drop seen falling).
    public static readonly Texture2D Streak = Make("streak", StreakTexel);

    static Color StreakTexel(float u, float v, int x, int y)
    {
        float across = 1f - Smooth(0.02f, 0.09f, MathF.Abs(u));
        float along = 1f - Smooth(0.55f, 1f, MathF.Abs(v));
        return new Color(1f, 1f, 1f, across * along);
    }

    static Texture2D Make(string name, Func<float, float, int, int, Color> texel)
    {
        var t = new Texture2D(Size, Size, name);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Centred coordinates in -1..1.
                float u = (x + 0.5f) / Size * 2f - 1f, v = (y + 0.5f) / Size * 2f - 1f;
                t.SetPixel(x, y, texel(u, v, x, y));
            }
        t.Apply();
        return t;
    }

    static float Smooth(float e0, float e1, float x)
    {
        float k = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return k * k * (3f - 2f * k);
    }

    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    // A wobble of the outline with the angle: a few lobes of fixed phases.
    static float Wobble(float angle, int seed, float amount)
    {
        float w = 0f;
        for (int k = 0; k < 4; k++)
            w += MathF.Sin(angle * (3 + k * 2) + Hash(k, seed, 3) * MathF.Tau) * (0.5f / (k + 1));
        return 1f + w * amount;
    }

    static Color HoleTexel(float u, float v, int x, int y)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float a = MathF.Atan2(v, u);
        float edge = 0.62f * Wobble(a, 1, 0.18f);
        float core = 0.34f * Wobble(a, 2, 0.12f);
        // Core near black, the rim of crushed material lighter, a faint dark halo of soot around it.
        float shade = r < core ? 0.03f : 0.08f + 0.4f * Smooth(core, core + 0.12f, r) * (0.8f + 0.2f * Hash(x, y, 4));
        float alpha = r < edge ? 1f : 0.55f * (1f - Smooth(edge, 1f, r));
        alpha *= r < core ? 1f : 0.85f + 0.15f * Hash(x, y, 5);
        return new Color(shade, shade, shade, alpha);
    }

    static Color ScorchTexel(float u, float v, int x, int y)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float a = MathF.Atan2(v, u);
        float edge = 0.85f * Wobble(a, 6, 0.22f);
        float alpha = (1f - Smooth(edge * 0.35f, edge, r)) * (0.75f + 0.25f * Hash(x / 2, y / 2, 7));
        float shade = 0.04f + 0.1f * Smooth(0f, edge, r);
        return new Color(shade, shade, shade, Math.Clamp(alpha, 0f, 1f) * 0.92f);
    }

    static Color SplatterTexel(float u, float v, int x, int y)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float a = MathF.Atan2(v, u);
        float body = 0.45f * Wobble(a, 8, 0.3f);
        float alpha = 1f - Smooth(body - 0.06f, body, r);
        // Drops: small discs thrown out at fixed places.
        for (int k = 0; k < 9; k++)
        {
            float da = Hash(k, 1, 9) * MathF.Tau, dr = 0.5f + 0.4f * Hash(k, 2, 9), size = 0.04f + 0.06f * Hash(k, 3, 9);
            float du = u - MathF.Cos(da) * dr, dv = v - MathF.Sin(da) * dr;
            alpha = MathF.Max(alpha, 1f - Smooth(size * 0.7f, size, MathF.Sqrt(du * du + dv * dv)));
        }
        float shade = 0.75f + 0.25f * (1f - r);
        return new Color(shade, shade, shade, alpha * 0.95f);
    }

    static Color PuffTexel(float u, float v, int x, int y)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float a = Math.Clamp(1f - r, 0f, 1f);
        return new Color(1f, 1f, 1f, a * a * (3f - 2f * a));
    }

    static Color RingTexel(float u, float v, int x, int y)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float band = 1f - Math.Clamp(MathF.Abs(r - 0.78f) / 0.2f, 0f, 1f);
        return new Color(1f, 1f, 1f, band * band);
    }

    static Color ChipTexel(float u, float v, int x, int y)
    {
        float r = MathF.Max(MathF.Abs(u), MathF.Abs(v)) * 0.6f + MathF.Sqrt(u * u + v * v) * 0.4f;
        float a = MathF.Atan2(v, u);
        float shade = 0.7f + 0.3f * Hash(x / 8, y / 8, 11);
        return new Color(shade, shade, shade, r < 0.8f * Wobble(a, 12, 0.25f) ? 1f : 0f);
    }
}

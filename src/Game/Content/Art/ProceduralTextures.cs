/*
 * Builds the greyscale detail tiles that materials name, plus one white mark whose shape lives in
 * its alpha. Register hands each row of Patterns to the content registry; asking an entry for its
 * texture goes through Get, which has Make evaluate the row's shade function over the tile on
 * first request and keeps the result in Cache. Most shade functions draw on a shared noise chain:
 * Hash gives lattice values, Noise blends them, and Fbm sums octaves. BombSpotMark bypasses the
 * cache and is built with the static fields.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Content.Art;

/// A procedural texture pattern a material may name: a shade of 0..1 for each texel of a tile.
public sealed record TexturePattern(string name, Func<int, int, float> shade) : IContentEntry
{
    public static string kindLabel => "texture pattern";

    /// The tile, made once.
    public Texture2D texture => ProceduralTextures.Get(name)!;
}

/// Tileable greyscale-detail textures made at start-up; the material colour tints them.
public static class ProceduralTextures
{
    /// <summary>
    /// Tile side in texels. The repeat lengths below (32, 16) divide it evenly, which is what lets
    /// opposite edges meet.
    /// </summary>
    const int Size = 128;
    static readonly Dictionary<string, Texture2D> Cache = new(StringComparer.Ordinal);

    /// The patterns by name; a new pattern is one more line here.
    static readonly (string name, Func<int, int, float> shade)[] Patterns =
    [
        ("concrete", Concrete), ("brick", Brick), ("planks", Planks), ("tiles", Tiles),
        ("metal", Metal), ("stripes", Stripes), ("grass", Grass), ("target", Target),
    ];

    /// <summary>
    /// An entry's texture is looked up by name in Patterns, not made from the entry's own shade, so
    /// the two must agree on the name.
    /// </summary>
    public static void Register(ContentRegistry r)
    {
        foreach (var (name, shade) in Patterns) r.Register(name, new TexturePattern(name, shade));
    }

    /// The texture of a pattern name, made once; null for no pattern or an unknown one.
    public static Texture2D? Get(string? pattern)
    {
        if (string.IsNullOrEmpty(pattern)) return null;
        // Held while the tile is made too, so two callers asking at once cannot build it twice.
        lock (Cache)
        {
            if (Cache.TryGetValue(pattern, out var t)) return t;
            t = Make(pattern);
            if (t is not null) Cache[pattern] = t;
            return t;
        }
    }

    static Texture2D? Make(string pattern)
    {
        Func<int, int, float>? f = null;
        foreach (var (name, shade) in Patterns)
            if (name == pattern) f = shade;
        if (f is null) return null;
        var tex = new Texture2D(Size, Size, pattern);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Some shades overshoot: Grass can reach 0.7 + 0.3 + 0.06 = 1.06, which would not
                // fit the byte below.
                float v = Math.Clamp(f(x, y), 0f, 1f);
                byte b = (byte)(v * 255f);
                tex.SetPixel(x, y, new Color32(b, b, b, 255));
            }
        tex.Apply();
        return tex;
    }

    // Tileable value noise over a lattice of the given period.
    static float Hash(int x, int y, int seed)
    {
        // The products overflow int by design; wrapping is part of the mixing.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    static float Noise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // The second modulo keeps negative cells in range (-1 with period 4 gives 3), and cell
        // `period` becomes 0, so the right edge blends into the left.
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Four octaves, each with twice the cells and half the weight. The cell count doubles as the
    /// noise period, so every octave tiles; dividing by the weights' sum (0.9375) brings the result
    /// back to 0..1.
    /// </summary>
    static float Fbm(int x, int y, int baseCells, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < 4; o++)
        {
            int cells = baseCells << o;
            sum += amp * Noise(x * cells / (float)Size, y * cells / (float)Size, cells, seed + o);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    static float Concrete(int x, int y) => 0.78f + 0.22f * (Fbm(x, y, 4, 1) - 0.5f) * 2f + 0.06f * (Hash(x, y, 9) - 0.5f);

    static float Brick(int x, int y)
    {
        const int bw = 32, bh = 16;
        int row = y / bh;
        // Odd rows shift by half a brick. Wrapping at Size gives a brick cut by the tile's edge
        // one index, hence one shade: in row 1, x = 120 and x = 0 both fall in brick 0.
        int xo = (x + (row % 2) * bw / 2) % Size;
        bool mortar = y % bh < 2 || xo % bw < 2;
        if (mortar) return 0.55f + 0.1f * Fbm(x, y, 8, 3);
        float shade = 0.8f + 0.2f * Hash(xo / bw, row, 5);
        return shade * (0.88f + 0.12f * Fbm(x, y, 8, 4));
    }

    static float Planks(int x, int y)
    {
        const int pw = 32;
        int plank = x / pw;
        // Each plank's end joint is offset by 37 texels from its neighbour's: plank 0 has it at y
        // = 0 and 1, plank 1 at 91 and 92.
        bool gap = x % pw < 2 || (y + plank * 37) % Size < 2;
        if (gap) return 0.35f;
        float grain = 0.5f + 0.5f * MathF.Sin((x % pw) * 0.9f + Fbm(x, y, 2, 6) * 10f + plank * 3f);
        return 0.7f + 0.12f * grain + 0.12f * (Hash(plank, 0, 7) - 0.5f);
    }

    static float Tiles(int x, int y)
    {
        const int t = 32;
        bool grout = x % t < 2 || y % t < 2;
        if (grout) return 0.55f;
        return 0.86f + 0.08f * (Hash(x / t, y / t, 8) - 0.5f) + 0.06f * Fbm(x, y, 8, 9);
    }

    static float Metal(int x, int y)
    {
        // With 16 base cells, y * 8 moves at least one whole lattice row per texel, so shade jumps
        // between rows but drifts along x, giving horizontal streaks.
        float brushed = 0.85f + 0.08f * Fbm(x, y * 8 % Size, 16, 10);
        bool rivet = (x % 32 - 16) * (x % 32 - 16) + (y % 32 - 16) * (y % 32 - 16) < 5;
        return rivet ? 1f : brushed;
    }

    static float Stripes(int x, int y)
    {
        // Corrugated container panels.
        float ridge = 0.78f + 0.18f * MathF.Sin(x * MathF.PI * 2f / 16f);
        return ridge * (0.9f + 0.1f * Fbm(x, y, 4, 11));
    }

    static float Grass(int x, int y) => 0.7f + 0.3f * Fbm(x, y, 8, 12) + 0.12f * (Hash(x, y, 13) - 0.5f);

    static float Target(int x, int y)
    {
        // The half texel puts the centre between texels 63 and 64, keeping the rings symmetric.
        float dx = x - Size / 2f + 0.5f, dy = y - Size / 2f + 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy) / (Size / 2f);
        if (r > 1f) return 0.95f;
        // Five rings, 0 to 4 from the centre; the even ones are dark.
        int ring = (int)(r * 5f);
        return ring % 2 == 0 ? 0.25f : 0.95f;
    }

    /// The painted mark of a bomb spot: rings round a cross, with a worn, sprayed edge; clear between the strokes,
    /// so the ground shows through. White: the material gives its colour.
    public static readonly Texture2D BombSpotMark = MakeSpotMark(128);

    static Texture2D MakeSpotMark(int size)
    {
        var t = new Texture2D(size, size, "bomb spot mark");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                // Solid within `half` of radius `at`, then fading to nothing over a further 0.02:
                // the outer ring is solid from 0.855 to 0.945.
                float Band(float at, float half) => Math.Clamp(1f - (MathF.Abs(r - at) - half) / 0.02f, 0f, 1f);
                float paint = MathF.Max(Band(0.9f, 0.045f), Band(0.56f, 0.035f));
                // The cross, stopping short of the middle dot.
                float arm = Math.Clamp(1f - (MathF.Min(MathF.Abs(u), MathF.Abs(v)) - 0.035f) / 0.02f, 0f, 1f);
                if (r < 0.8f && r > 0.18f) paint = MathF.Max(paint, arm);
                paint = MathF.Max(paint, Math.Clamp(1f - (r - 0.1f) / 0.02f, 0f, 1f));
                if (r > 0.98f) paint = 0f;
                // Worn: the spray thins out in patches.
                float wear = 0.65f + 0.35f * Fbm(x, y, 8, 21);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, paint * wear));
            }
        t.Apply();
        return t;
    }
}

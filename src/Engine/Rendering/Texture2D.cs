using StbImageSharp;

namespace BreachPoint.Engine.Rendering;

/// An RGBA8 image in memory, rows from the top. The host uploads it and re-uploads when <see cref="version"/> changes.
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new Color32[width * height];
    }

    public string name;
    public int width { get; private set; }
    public int height { get; private set; }

    /// Pixels, row-major from the top-left.
    public Color32[] pixels { get; private set; }

    /// Grows whenever the pixels change (after <see cref="Apply"/> or a load).
    public int version { get; private set; }

    /// Bilinear filtering when true, nearest when false.
    public bool filter = true;

    public Color32 GetPixel(int x, int y) => pixels[y * width + x];
    public void SetPixel(int x, int y, Color32 c) => pixels[y * width + x] = c;
    public void SetPixel(int x, int y, Color c) => pixels[y * width + x] = c.ToColor32();

    public void Fill(Color c)
    {
        Array.Fill(pixels, c.ToColor32());
    }

    /// Marks the pixels as changed so the host uploads them again.
    public void Apply() => version++;

    /// Decodes PNG or JPEG bytes into this texture (resizing it). Returns false, keeping the old pixels, for bad data.
    public bool LoadImage(byte[] data)
    {
        if (!TryDecode(data, out var w, out var h, out var px, out var error))
        {
            Log.Warning($"texture {name}: image could not be decoded: {error}");
            return false;
        }
        width = w;
        height = h;
        pixels = px;
        version++;
        return true;
    }

    /// Decodes PNG or JPEG bytes into a new texture, or null for bad data.
    public static Texture2D? Decode(byte[] data, string name = "Texture")
    {
        var t = new Texture2D(1, 1, name);
        return t.LoadImage(data) ? t : null;
    }

    static bool TryDecode(byte[] data, out int w, out int h, out Color32[] px, out string error)
    {
        w = h = 0;
        px = [];
        error = "";
        if (data is null || data.Length == 0) { error = "no data"; return false; }
        try
        {
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            w = img.Width;
            h = img.Height;
            px = new Color32[w * h];
            var src = img.Data;
            for (int i = 0; i < px.Length; i++)
                px[i] = new Color32(src[i * 4], src[i * 4 + 1], src[i * 4 + 2], src[i * 4 + 3]);
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
    }
}

/// A rectangle of a texture with a pivot, for UI images and billboards.
public sealed class Sprite
{
    Sprite(Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit, string name)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.name = name;
    }

    public Texture2D texture { get; }

    /// Pixel rectangle in the texture (origin top-left).
    public RectF rect { get; }

    /// Pivot as a fraction of the rect (0.5, 0.5 is the centre).
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }
    public string name { get; set; }

    public static Sprite Create(Texture2D texture, RectF? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null)
        => new(texture, rect ?? new RectF(0, 0, texture.width, texture.height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, name ?? texture.name);
}

/// An axis-aligned rectangle: position of the minimum corner and size.
public struct RectF : IEquatable<RectF>
{
    public float x, y, width, height;

    public RectF(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 size => new(width, height);

    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public readonly bool Overlaps(RectF o) => o.x < xMax && o.xMax > x && o.y < yMax && o.yMax > y;

    public readonly bool Equals(RectF o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is RectF r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => $"(x {x}, y {y}, w {width}, h {height})";
}

/*
 * Paints small flat pictures pixel by pixel and encodes textures as PNG bytes. Icon and Screenshot
 * each start a Painter, lay down a background, let the game's motif draw on it and turn the result
 * into a texture; WriteAll passes those textures through Png to disk. Motifs are written once, in
 * icon coordinates, and a scaled view of the painter fits them to the larger screenshot. Shapes
 * blend in call order, so later ones cover earlier ones. Placeholder and Stars are painted the
 * same way but kept in a slot of the current Runtime.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Promo;

/// The pictures of the shipped catalogue, drawn in code: an icon and a screenshot for each of the maker's other
/// games, written as PNG files into the catalogue's folder. Also the placeholder of a picture that failed and the
/// stars of a rating.
public static class PromoArt
{
    /// <summary>
    /// Also the grid of the motifs: their coordinates are fixed numbers for 128 units and Icon
    /// draws them unscaled, so a new size here needs new motif numbers too.
    /// </summary>
    public const int IconSize = 128;
    public const int ShotWidth = 640, ShotHeight = 360;

    /// A game of the shipped catalogue: the stem of its picture files and its colours.
    public sealed record Game(string file, Color sky, Color ground, Color accent, Action<Painter, Color> motif);

    /// <summary>
    /// Stems must differ, since WriteAll names files by the stem alone and overwrites what is
    /// there.
    /// </summary>
    public static readonly IReadOnlyList<Game> Games =
    [
        new("sky-convoy", Color.FromHex("#4F8FD9"), Color.FromHex("#2E5A3A"), Color.FromHex("#F2F2F2"), Plane),
        new("deep-salvage", Color.FromHex("#0E3B5C"), Color.FromHex("#1C2A33"), Color.FromHex("#F2C230"), Submarine),
        new("night-courier", Color.FromHex("#2A1B45"), Color.FromHex("#17131F"), Color.FromHex("#FF5D8F"), Moon),
        new("rally-dust", Color.FromHex("#E8A25A"), Color.FromHex("#9C5B2E"), Color.FromHex("#3A2A1E"), Dunes),
    ];

    public static string IconFile(Game g) => g.file + "-icon.png";
    public static string ShotFile(Game g) => g.file + "-shot.png";

    public static Texture2D Icon(Game g)
    {
        var p = new Painter(IconSize, IconSize);
        p.Gradient(g.sky, Mix(g.sky, Color.black, 0.45f));
        p.Disc(IconSize * 0.5f, IconSize * 0.5f, IconSize * 0.36f, Mix(g.sky, Color.white, 0.18f));
        g.motif(p, g.accent);
        // Comes after the motif, so shapes that run to the edge, such as the wide polygon in Moon,
        // end under the border.
        p.Frame(4, Mix(g.accent, Color.black, 0.2f));
        return p.ToTexture(IconFile(g));
    }

    public static Texture2D Screenshot(Game g)
    {
        var p = new Painter(ShotWidth, ShotHeight);
        // The horizon is row 360 * 2 / 3 = 240: the gradient stops just before it and the ground
        // box starts on it, so no row keeps the painter's black.
        p.Gradient(Mix(g.sky, Color.white, 0.25f), g.sky, 0, ShotHeight * 2 / 3);
        p.Box(0, ShotHeight * 2 / 3, ShotWidth, ShotHeight, g.ground);
        // Seven lighter dashes, 60 wide and 96 apart, alternate between rows 280 and 310. The
        // first starts at x = -20 and Box cuts it at the edge.
        for (int i = 0; i < 7; i++)
            p.Box(i * 96 - 20, ShotHeight * 2 / 3 + 40 + (i % 2) * 30, i * 96 + 40, ShotHeight * 2 / 3 + 48 + (i % 2) * 30, Mix(g.ground, Color.white, 0.15f));
        // The scale is 360 / 128 = 2.8125, which makes the motif a square as high as the picture;
        // the offset 320 - 180 = 140 centres it, so motif x = 64 lands on column 320.
        g.motif(p.At(ShotWidth * 0.5f - ShotHeight * 0.5f, 0, ShotHeight / (float)IconSize), g.accent);
        // A strip of readouts along the top, as in play.
        p.Box(0, 0, ShotWidth, 26, new Color(0, 0, 0, 0.45f));
        for (int i = 0; i < 3; i++) p.Box(12 + i * 70, 8, 62 + i * 70, 18, Mix(g.accent, Color.white, 0.3f));
        return p.ToTexture(ShotFile(g));
    }

    /// Writes every picture of the shipped catalogue into a folder.
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var g in Games)
        {
            File.WriteAllBytes(Path.Combine(folder, IconFile(g)), Png(Icon(g)));
            File.WriteAllBytes(Path.Combine(folder, ShotFile(g)), Png(Screenshot(g)));
        }
    }

    // ---- motifs, drawn in icon coordinates (128 × 128) ----

    static void Plane(Painter p, Color c)
    {
        p.Polygon(c, (20, 70), (100, 60), (112, 64), (100, 70), (30, 78));
        p.Polygon(c, (55, 66), (78, 34), (88, 36), (74, 66));
        p.Polygon(c, (58, 72), (84, 98), (74, 100), (50, 74));
        p.Polygon(c, (22, 70), (16, 50), (26, 52), (34, 70));
    }

    static void Submarine(Painter p, Color c)
    {
        // The box and the two discs of radius 14 share rows 58 to 86 (72 ± 14), which rounds the
        // ends of the hull; move or resize them together.
        p.Disc(64, 72, 30, c);
        p.Box(34, 58, 94, 86, c);
        p.Disc(34, 72, 14, c);
        p.Disc(94, 72, 14, c);
        p.Box(56, 36, 74, 58, c);
        p.Box(66, 26, 70, 38, c);
        for (int i = 0; i < 3; i++) p.Disc(48 + i * 16, 72, 5, Mix(c, Color.black, 0.6f));
    }

    static void Moon(Painter p, Color c)
    {
        p.Disc(84, 40, 20, Color.FromHex("#F5EFD2"));
        // Covers most of the disc before it and leaves a crescent. The hex value repeats the sky
        // of "night-courier", because a motif is handed only the accent; change both together.
        p.Disc(92, 34, 17, Mix(Color.FromHex("#2A1B45"), Color.white, 0.1f));
        p.Polygon(Mix(c, Color.black, 0.3f), (0, 128), (50, 70), (78, 70), (128, 128));
        p.Box(61, 84, 67, 96, Color.white);
        p.Box(60, 104, 68, 120, Color.white);
        p.Disc(40, 94, 9, c);
        p.Disc(70, 94, 9, c);
        p.Box(40, 84, 70, 94, c);
    }

    static void Dunes(Painter p, Color c)
    {
        // Both centres lie below the 128 grid, so only the caps show: this one peaks at 130 - 60 =
        // 70. In a screenshot the discs also reach sideways past the motif's square, as only the
        // picture's edge clips them.
        p.Disc(30, 130, 60, Mix(c, Color.white, 0.35f));
        p.Disc(110, 140, 70, Mix(c, Color.white, 0.2f));
        p.Box(36, 62, 96, 84, c);
        p.Polygon(c, (48, 62), (58, 46), (82, 46), (90, 62));
        p.Disc(48, 86, 11, Color.black);
        p.Disc(86, 86, 11, Color.black);
        p.Box(62, 50, 74, 58, Color.FromHex("#9CD3F0"));
    }

    // ---- placeholder and stars ----

    // Drawn once per world.
    sealed class Drawn
    {
        public Texture2D? placeholder, stars;
    }

    /// What a picture that did not arrive or could not be decoded shows: a framed grey card with a crossed frame.
    public static Texture2D Placeholder => Runtime.Current.Slot<Drawn>().placeholder ??= DrawPlaceholder();

    static Texture2D DrawPlaceholder()
    {
        var p = new Painter(64, 64);
        p.Gradient(Color.FromHex("#2E3846"), Color.FromHex("#222A35"));
        p.Frame(3, Color.FromHex("#8D99A8"));
        p.Polygon(Color.FromHex("#8D99A8"), (14, 46), (26, 30), (34, 40), (42, 28), (52, 46));
        p.Disc(22, 20, 5, Color.FromHex("#8D99A8"));
        return p.ToTexture("Placeholder");
    }

    /// Five white stars in a row on a clear ground, for an image tinted and filled to a rating.
    public static Texture2D Stars => Runtime.Current.Slot<Drawn>().stars ??= DrawStars();

    static Texture2D DrawStars()
    {
        const int h = 48;
        // Each star has its own cell of 48 pixels in a 240 wide picture, so a horizontal fill of
        // 0.5 ends at x = 120, the middle of the third star.
        var p = new Painter(h * 5, h, Color.clear);
        // One buffer serves all five stars, as Polygon has finished reading it when it returns; a
        // stackalloc inside the loop would take more stack on each turn.
        Span<(float, float)> star = stackalloc (float, float)[10];
        for (int s = 0; s < 5; s++)
        {
            float cx = s * h + h * 0.5f, cy = h * 0.52f;
            for (int i = 0; i < 10; i++)
            {
                // Ten corners, 36 degrees apart, alternate between the outer and inner radius.
                // Rows count downwards, so starting at -90 degrees points the first tip up.
                float a = MathF.PI * i / 5f - MathF.PI / 2f;
                float r = i % 2 == 0 ? h * 0.46f : h * 0.19f;
                star[i] = (cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            }
            p.Polygon(Color.white, star);
        }
        return p.ToTexture("Stars");
    }

    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    // ---- PNG ----

    /// The texture as an RGBA PNG file.
    public static byte[] Png(Texture2D t)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, t.width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], t.height);
        header[8] = 8;      // bits per channel
        header[9] = 6;      // RGBA
        Chunk(file, "IHDR", header);
        using (var data = new MemoryStream())
        {
            // The compressor must be disposed before data.ToArray() below, because only then is
            // the end of the zlib stream written; leaveOpen keeps the memory stream usable after
            // that.
            using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var row = new byte[1 + t.width * 4];
                for (int y = 0; y < t.height; y++)
                {
                    // Each PNG row starts with a filter byte; 0 means the pixels follow
                    // unfiltered. That is why the buffer has one byte more than width * 4 and
                    // pixels start at offset 1.
                    row[0] = 0;
                    for (int x = 0; x < t.width; x++)
                    {
                        var c = t.GetPixel(x, y);
                        int o = 1 + x * 4;
                        row[o] = c.r; row[o + 1] = c.g; row[o + 2] = c.b; row[o + 3] = c.a;
                    }
                    z.Write(row);
                }
            }
            Chunk(file, "IDAT", data.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum, numbers in big-endian order. The length counts the
    /// data alone, while the checksum covers type and data but not the length. The type must have
    /// at least four ASCII letters; empty data, as for IEND, is valid.
    /// </summary>
    static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        Span<byte> typeBytes = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        s.Write(typeBytes);
        s.Write(data);
        // The inner call's result seeds the outer one, which gives the checksum of both spans as
        // if joined. CRC-32 starts from all ones and is inverted at the end; Crc itself does
        // neither.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight single-bit steps of the reflected CRC-32, done ahead for each byte value. For
            // n = 128, seven shifts bring c to 1 and the eighth yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}

/// Draws flat shapes into an RGBA picture, rows from the top, with soft edges on discs.
public sealed class Painter
{
    /// <summary>
    /// Row by row from the top: pixel (x, y) is at y * width + x. Views made by At share this
    /// array, so they draw into the same picture.
    /// </summary>
    readonly Color[] _px;

    public Painter(int width, int height, Color? ground = null)
    {
        this.width = width;
        this.height = height;
        _px = new Color[width * height];
        Array.Fill(_px, ground ?? Color.black);
    }

    public int width { get; }
    public int height { get; }

    // Drawing through a view moves and scales shapes given in another picture's coordinates.
    float _ox, _oy, _scale = 1f;

    /// A painter onto the same picture that places shapes at an offset and scale.
    public Painter At(float x, float y, float scale) => new(this, x, y, scale);

    /// <summary>
    /// Takes the target's pixels and full size but not its offset or scale: a view of a view is
    /// placed from the picture's own corner. The scale must not be 0, as Polygon divides by it.
    /// </summary>
    Painter(Painter target, float x, float y, float scale)
    {
        width = target.width;
        height = target.height;
        _px = target._px;
        _ox = x;
        _oy = y;
        _scale = scale;
    }

    /// <summary>
    /// Overwrites whole rows without blending, and ignores a view's offset and scale. A negative
    /// toY means down to the bottom.
    /// </summary>
    public void Gradient(Color top, Color bottom, int fromY = 0, int toY = -1)
    {
        if (toY < 0) toY = height;
        for (int y = Math.Max(0, fromY); y < Math.Min(height, toY); y++)
        {
            // Dividing by the row count less one gives the last row exactly the bottom colour:
            // over rows 0 to 239, row 239 gets 239 / 239 = 1. Max keeps a single row from dividing
            // by zero.
            var c = Color.Lerp(top, bottom, (y - fromY) / (float)Math.Max(1, toY - fromY - 1));
            for (int x = 0; x < width; x++) _px[y * width + x] = c;
        }
    }

    /// <summary>
    /// Edges snap down to whole pixels and the far edge is left out, so boxes that share an edge
    /// neither overlap nor leave a gap. Corners given in reverse order draw nothing.
    /// </summary>
    public void Box(float x0, float y0, float x1, float y1, Color c)
    {
        int ax = Clamp(_ox + x0 * _scale, width), bx = Clamp(_ox + x1 * _scale, width);
        int ay = Clamp(_oy + y0 * _scale, height), by = Clamp(_oy + y1 * _scale, height);
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++) Blend(x, y, c, 1f);
    }

    /// <summary>
    /// The four bars overlap in the corners, so a translucent colour would come out denser there.
    /// </summary>
    public void Frame(int thickness, Color c)
    {
        Box(0, 0, width, thickness, c);
        Box(0, height - thickness, width, height, c);
        Box(0, 0, thickness, height, c);
        Box(width - thickness, 0, width, height, c);
    }

    public void Disc(float cx, float cy, float r, Color c)
    {
        cx = _ox + cx * _scale;
        cy = _oy + cy * _scale;
        r *= _scale;
        int ax = Clamp(cx - r - 1, width), bx = Clamp(cx + r + 2, width);
        int ay = Clamp(cy - r - 1, height), by = Clamp(cy + r + 2, height);
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                // Coverage falls from 1 to 0 across one pixel around the rim: with r = 20, a pixel
                // centre at distance 19.5 gets 1, at 20 gets 0.5 and at 20.5 gets 0.
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                if (cover > 0f) Blend(x, y, c, cover);
            }
    }

    /// <summary>
    /// Fills the outline, closing it from the last point to the first. Only the pixels of its
    /// bounding box are tested, and the share of samples inside becomes the coverage.
    /// </summary>
    public void Polygon(Color c, params ReadOnlySpan<(float x, float y)> points)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (x, y) in points)
        {
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        int ax = Clamp(_ox + minX * _scale, width), bx = Clamp(_ox + maxX * _scale + 1, width);
        int ay = Clamp(_oy + minY * _scale, height), by = Clamp(_oy + maxY * _scale + 1, height);
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++)
            {
                // Four samples per pixel for smoother edges.
                int hits = 0;
                for (int s = 0; s < 4; s++)
                {
                    // The bits of s pick the quarter points: s = 2 samples at (0.25, 0.75) of the
                    // pixel. The sample is taken back into shape coordinates, so the points
                    // themselves need no transforming.
                    float px = (x + 0.25f + 0.5f * (s & 1) - _ox) / _scale, py = (y + 0.25f + 0.5f * (s >> 1) - _oy) / _scale;
                    if (Inside(points, px, py)) hits++;
                }
                if (hits > 0) Blend(x, y, c, hits / 4f);
            }
    }

    static bool Inside(ReadOnlySpan<(float x, float y)> poly, float px, float py)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var (xi, yi) = poly[i];
            var (xj, yj) = poly[j];
            // Counts the edges to the right of the sample; an odd count means inside. The first
            // test takes only edges that cross the sample's row, which skips level edges before
            // the division by yj - yi and counts a corner shared by two edges properly.
            if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Moves the colour towards c by its alpha times the coverage. Alpha only grows towards 1, so
    /// an opaque ground stays opaque while a clear one, as under the stars, gains alpha where
    /// shapes fall.
    /// </summary>
    void Blend(int x, int y, Color c, float cover)
    {
        ref var d = ref _px[y * width + x];
        float a = c.a * cover;
        d = new Color(d.r + (c.r - d.r) * a, d.g + (c.g - d.g) * a, d.b + (c.b - d.b) * a, d.a + (1f - d.a) * a);
    }

    /// <summary>
    /// The result may equal max, since callers use it as an exclusive end; a shape wholly off the
    /// picture gets an empty range.
    /// </summary>
    static int Clamp(float v, int max) => Math.Clamp((int)MathF.Floor(v), 0, max);

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(width, height, name);
        for (int i = 0; i < _px.Length; i++) t.pixels[i] = _px[i].ToColor32();
        t.Apply();
        return t;
    }
}

using System.Text;
using BreachPoint.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace BreachPoint.Engine.Raylib.Ui;

/// One face rasterised at several pixel sizes, with its advances for measuring. The small sizes live in the
/// shared UI atlas (usable once it is built); larger ones have a texture each.
internal sealed unsafe class UiFont : IDisposable
{
    readonly Font[] _fonts;
    readonly int[] _sizes;
    readonly int[] _atlasPart;                     // the atlas part of each size, or -1 for a font of its own
    readonly bool[] _own;
    readonly bool _builtIn;
    readonly float[] _latin = new float[256];       // advance per unit of size, by code point
    readonly Dictionary<int, float> _other = new();
    float _fallback;
    UiAtlas? _atlas;

    public string source { get; }

    public UiFont(string? path, UiAtlas atlas)
    {
        _sizes = UiFonts.sizes;
        _fonts = new Font[_sizes.Length];
        _atlasPart = new int[_sizes.Length];
        _own = new bool[_sizes.Length];
        Array.Fill(_atlasPart, -1);
        source = path ?? "built-in";
        if (path is not null && !Load(path, atlas))
        {
            UiFonts.Write($"UI font '{source}' could not be loaded; using the built-in font");
            path = null;
        }
        if (path is null)
        {
            _builtIn = true;
            source = "built-in";
            var f = RL.GetFontDefault();
            for (int i = 0; i < _fonts.Length; i++) _fonts[i] = f;
            Array.Fill(_atlasPart, -1);
            BuildAdvances(_fonts[^1]);
        }
        else
        {
            _atlas = atlas;
            if (_atlasPart[^1] < 0) BuildAdvances(_fonts[^1]);
        }
    }

    /// Rasterises every size: into the atlas up to its limit, into a texture of its own above it.
    /// False when the face cannot be read; nothing of it is kept then.
    bool Load(string path, UiAtlas atlas)
    {
        var codepoints = Codepoints();
        int dataSize = 0;
        byte* data;
        var pathBytes = Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = pathBytes) data = RL.LoadFileData((sbyte*)p, &dataSize);
        if (data == null || dataSize == 0) return false;
        try
        {
            fixed (int* cp = codepoints)
            {
                for (int i = 0; i < _sizes.Length; i++)
                {
                    if (_sizes[i] <= UiAtlas.MaxSharedSize)
                    {
                        int part = atlas.Add(data, dataSize, _sizes[i], cp, codepoints.Length);
                        if (part < 0) { UnloadOwn(); return false; }
                        _atlasPart[i] = part;
                        continue;
                    }
                    var f = LoadOwn(data, dataSize, _sizes[i], cp, codepoints.Length);
                    if (!RL.IsFontValid(f) || f.GlyphCount == 0) { UnloadOwn(); return false; }
                    RL.GenTextureMipmaps(&f.Texture);
                    RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                    _fonts[i] = f;
                    _own[i] = true;
                }
            }
            return true;
        }
        finally
        {
            RL.UnloadFileData(data);
        }
    }

    /// Raylib's font atlas (the same packing and padding as its own loader), uploaded without the rows below the
    /// last glyph's (the square it is laid out on is mostly empty) and without the glyphs' separate bitmaps (text
    /// is drawn from the texture). The height kept is a multiple of 256 texels, so every mipmap level that text
    /// is drawn with holds the same texels as the full square's.
    static Font LoadOwn(byte* data, int dataSize, int size, int* codepoints, int count)
    {
        const int Padding = 4, Rows = 256;
        var glyphs = RL.LoadFontData(data, dataSize, size, codepoints, count, FontType.Default);
        if (glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, count, size, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            RL.UnloadFontData(glyphs, count);
            if (atlas.Data != null) RL.UnloadImage(atlas);
            if (recs != null) RL.MemFree(recs);
            return default;
        }
        int used = 0;
        for (int i = 0; i < count; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + Padding);
        int height = Math.Min(atlas.Height, (used + Rows - 1) / Rows * Rows);
        if (height < atlas.Height) RL.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, height));
        var texture = RL.LoadTextureFromImage(atlas);
        RL.UnloadImage(atlas);
        for (int i = 0; i < count; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// Takes the small sizes' fonts from the atlas, once it is built.
    public void BindAtlas()
    {
        if (_atlas is null) return;
        for (int i = 0; i < _fonts.Length; i++)
            if (_atlasPart[i] >= 0) _fonts[i] = _atlas.FontOf(_atlasPart[i]);
        if (_atlasPart[^1] >= 0) BuildAdvances(_fonts[^1]);
        _atlas = null;
    }

    void UnloadOwn()
    {
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_own[i]) RL.UnloadFont(_fonts[i]);
            _own[i] = false;
            _fonts[i] = default;
        }
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2713, 0x2715, 0x221E, 0x00D7]);
        return list.ToArray();
    }

    void BuildAdvances(Font f)
    {
        float inv = 1f / f.BaseSize;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width + g.OffsetX;
            adv *= inv;
            if ((uint)g.Value < 256) _latin[g.Value] = adv; else _other[g.Value] = adv;
        }
        _fallback = _latin['?'] > 0 ? _latin['?'] : 0.55f;
    }

    /// Width of the text at a size, as the drawing call lays it out with no extra spacing.
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            float a = (uint)cp < 256 ? _latin[cp] : _other.GetValueOrDefault(cp);
            w += a > 0 ? a : _fallback;
        }
        // The built-in font draws with one unit of spacing per 10 px.
        if (_builtIn && text.Length > 1) w += (text.Length - 1) * 0.1f;
        return w * size;
    }

    public float Spacing(float size) => _builtIn ? size * 0.1f : 0f;

    /// The rasterised size to draw a pixel size with.
    public Font Pick(float pixelSize)
    {
        for (int i = 0; i < _sizes.Length; i++)
            if (_sizes[i] >= pixelSize - 0.5f) return _fonts[i];
        return _fonts[^1];
    }

    public void Dispose()
    {
        if (!_builtIn) UnloadOwn();
    }
}

/// Text metrics from the loaded font, installed for layout while the renderer lives.
internal sealed class RaylibTextMeasurer : ITextMeasurer
{
    readonly UiFont _font, _bold;
    public RaylibTextMeasurer(UiFont font, UiFont bold) { _font = font; _bold = bold; }
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => _font.Measure(text, fontSize);
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => (bold ? _bold : _font).Measure(text, fontSize);
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

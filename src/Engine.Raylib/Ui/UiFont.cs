using System.Text;
using BreachPoint.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace BreachPoint.Engine.Raylib.Ui;

/// One face rasterised at several pixel sizes, with its advances for measuring.
internal sealed unsafe class UiFont : IDisposable
{
    readonly Font[] _fonts;
    readonly int[] _sizes;
    readonly bool _builtIn;
    readonly float[] _latin = new float[256];       // advance per unit of size, by code point
    readonly Dictionary<int, float> _other = new();
    float _fallback;

    public string source { get; }

    public UiFont(string? path)
    {
        _sizes = UiFonts.sizes;
        _fonts = new Font[_sizes.Length];
        source = path ?? "built-in";
        if (path is not null)
        {
            var codepoints = Codepoints();
            var pathBytes = Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* p = pathBytes)
            fixed (int* cp = codepoints)
            {
                for (int i = 0; i < _sizes.Length; i++)
                {
                    var f = RL.LoadFontEx((sbyte*)p, _sizes[i], cp, codepoints.Length);
                    if (!RL.IsFontValid(f) || f.GlyphCount == 0) { Unload(i); path = null; break; }
                    RL.GenTextureMipmaps(&f.Texture);
                    RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                    _fonts[i] = f;
                }
            }
            if (path is null) UiFonts.Write($"UI font '{source}' could not be loaded; using the built-in font");
        }
        if (path is null)
        {
            _builtIn = true;
            source = "built-in";
            var f = RL.GetFontDefault();
            for (int i = 0; i < _fonts.Length; i++) _fonts[i] = f;
        }
        BuildAdvances(_fonts[^1]);
    }

    void Unload(int count)
    {
        for (int i = 0; i < count; i++) RL.UnloadFont(_fonts[i]);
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
        if (!_builtIn) Unload(_fonts.Length);
    }
}

/// Text metrics from the loaded font, installed for layout while the renderer lives.
internal sealed class RaylibTextMeasurer : ITextMeasurer
{
    readonly UiFont _font;
    public RaylibTextMeasurer(UiFont font) => _font = font;
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => _font.Measure(text, fontSize);
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace BreachPoint.Engine.Raylib.Ui;

/// One texture for the UI's small text sizes of every face, with a white block that flat shapes are drawn
/// from: panels, labels and values then go out in one draw of Raylib's batch instead of one per texture.
internal sealed unsafe class UiAtlas : IDisposable
{
    /// Sizes up to this go into the shared texture; larger ones (titles) keep a texture each.
    public const int MaxSharedSize = 32;

    const int Padding = 4, Width = 1024, WhiteBlock = 4;

    sealed class Part
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public int count, size, x, y;
        public Image image;
    }

    readonly List<Part> _parts = new();
    Texture2D _texture;
    Rectangle _white;
    bool _built;

    public Texture2D texture => _texture;

    /// The inner part of the white block: bilinear sampling anywhere in it reads pure white.
    public Rectangle white => _white;

    /// Rasterises a face at a size for the shared texture; -1 when the face has no glyphs at that size.
    public int Add(byte* fileData, int dataSize, int size, int* codepoints, int codepointCount)
    {
        if (_built) throw new InvalidOperationException("the atlas is already built");
        var glyphs = RL.LoadFontData(fileData, dataSize, size, codepoints, codepointCount, FontType.Default);
        if (glyphs == null) return -1;
        Rectangle* recs = null;
        var image = RL.GenImageFontAtlas(glyphs, &recs, codepointCount, size, Padding, 0);
        if (image.Data == null || recs == null)
        {
            RL.UnloadFontData(glyphs, codepointCount);
            if (image.Data != null) RL.UnloadImage(image);
            if (recs != null) RL.MemFree(recs);
            return -1;
        }
        _parts.Add(new Part { glyphs = glyphs, recs = recs, count = codepointCount, size = size, image = image });
        return _parts.Count - 1;
    }

    /// Packs every part into one image (rows of parts, tallest first), uploads it and moves the glyph
    /// rectangles to where their part landed. Nothing to pack: no texture.
    public void Build()
    {
        if (_built) return;
        _built = true;
        if (_parts.Count == 0) return;
        var order = _parts.OrderByDescending(p => p.image.Height).ToList();
        int width = Math.Max(Width, order.Max(p => p.image.Width));
        int x = WhiteBlock + Padding, y = 0, row = WhiteBlock;
        foreach (var p in order)
        {
            if (x + p.image.Width > width) { x = 0; y += row; row = 0; }
            p.x = x;
            p.y = y;
            x += p.image.Width;
            row = Math.Max(row, p.image.Height);
        }
        int height = y + row;

        // Gray-alpha pixels, as Raylib's own font atlases: white, with the coverage in alpha.
        var pixels = (ushort*)NativeMemory.Alloc((nuint)(width * height), sizeof(ushort));
        try
        {
            new Span<ushort>(pixels, width * height).Fill(0x00FF);
            for (int by = 0; by < WhiteBlock; by++)
                for (int bx = 0; bx < WhiteBlock; bx++) pixels[by * width + bx] = 0xFFFF;
            foreach (var p in order)
            {
                var src = (ushort*)p.image.Data;
                for (int line = 0; line < p.image.Height; line++)
                    new Span<ushort>(src + line * p.image.Width, p.image.Width).CopyTo(new Span<ushort>(pixels + (p.y + line) * width + p.x, p.image.Width));
                for (int i = 0; i < p.count; i++)
                {
                    p.recs[i].X += p.x;
                    p.recs[i].Y += p.y;
                    // Text is drawn from the texture: the glyphs' own bitmaps are not needed.
                    RL.UnloadImage(p.glyphs[i].Image);
                    p.glyphs[i].Image = default;
                }
                RL.UnloadImage(p.image);
                p.image = default;
            }
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            _texture = RL.LoadTextureFromImage(image);
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
        // Text is drawn at or just under the size it was rasterised at (sizes are at most 1.5 times apart),
        // where bilinear filtering is as sharp as mipmaps and cheaper to sample.
        RL.SetTextureFilter(_texture, TextureFilter.Bilinear);
        _white = new Rectangle(1, 1, WhiteBlock - 2, WhiteBlock - 2);
    }

    /// The font of a part once built: its own glyphs on the shared texture.
    public Font FontOf(int part)
    {
        var p = _parts[part];
        return new Font { BaseSize = p.size, GlyphCount = p.count, GlyphPadding = Padding, Texture = _texture, Recs = p.recs, Glyphs = p.glyphs };
    }

    public void Dispose()
    {
        foreach (var p in _parts)
        {
            if (p.image.Data != null) RL.UnloadImage(p.image);
            RL.UnloadFontData(p.glyphs, p.count);
            RL.MemFree(p.recs);
        }
        _parts.Clear();
        if (_texture.Id != 0) RL.UnloadTexture(_texture);
        _texture = default;
    }
}

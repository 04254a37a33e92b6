/*
 * Turns the UI's laid-out canvases into Raylib draw calls, keeping the fonts, atlas and textures
 * they need on the GPU. Prepare fills the shared draw list and hashes it into signature; Draw then
 * walks that same list in order, so it shows whatever the last Prepare built. Images go through
 * TextureFor, which uploads pixels on first use and again when their version or size changes, and
 * text goes through the UiFont picked for its weight. The calls need an open window and its GPU
 * context, and after Dispose both Prepare and Draw return at once.
 */
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using Texture2D = BreachPoint.Engine.Rendering.Texture2D;
using Color = BreachPoint.Engine.Color;
using Image = BreachPoint.Engine.UI.Image;

namespace BreachPoint.Engine.Raylib.Ui;

/// Draws every active canvas over the 3D view. Create it once the window is open; call Draw after the 3D pass.
public sealed unsafe class CanvasRenderer : IDisposable
{
    readonly UiAtlas _atlas = new();
    readonly UiFont _regular;
    readonly UiFont _bold;
    readonly uint _shapesTexture;
    /// <summary>
    /// Reset at the start of Draw, then told of the texture before image and text draws and of
    /// scissor changes, which is where drawCalls gets its count.
    /// </summary>
    DrawRuns _runs;
    readonly RaylibTextMeasurer _measurer;
    readonly UiDrawList _list = new();
    /// <summary>
    /// Keyed by object identity. The GPU textures held here belong to this class and must be
    /// unloaded before their entry is dropped or replaced.
    /// </summary>
    readonly Dictionary<Texture2D, Uploaded> _textures = new(ReferenceEqualityComparer.Instance);
    bool _disposed;

    struct Uploaded
    {
        public RTexture texture;
        /// <summary>
        /// The source's version at the last upload; a mismatch with the source makes TextureFor
        /// send the pixels again.
        /// </summary>
        public int version;
    }

    /// <summary>
    /// The order matters: both faces add their small sizes to the atlas in their constructors,
    /// Build then packs them and refuses later additions, and BindAtlas can fetch fonts only once
    /// the packed texture and moved glyph rectangles exist.
    /// </summary>
    public CanvasRenderer()
    {
        var regular = UiFonts.Find(bold: false);
        _regular = new UiFont(regular, _atlas);
        var bold = UiFonts.Find(bold: true);
        // Without a separate bold file both fields hold the same object, which is why Dispose
        // compares them before freeing.
        _bold = bold is not null && bold != regular ? new UiFont(bold, _atlas) : _regular;
        _atlas.Build();
        _regular.BindAtlas();
        _bold.BindAtlas();
        // The atlas has no texture (id 0) when no face added a part to it, as when the built-in
        // font is used; flat shapes then come from the default font's texture.
        _shapesTexture = _atlas.texture.Id != 0 ? _atlas.texture.Id : RL.GetFontDefault().Texture.Id;
        UiFonts.Write($"UI font: {_regular.source}" + (ReferenceEquals(_bold, _regular) ? "" : $", bold {_bold.source}"));
        _measurer = new RaylibTextMeasurer(_regular, _bold);
        TextMeasure.current = _measurer;
    }

    /// Textures uploaded so far (for diagnostics).
    public int textureCount => _textures.Count;

    /// Draws the last frame's canvases sent to the GPU.
    public int drawCalls => _runs.count;

    /// A digest of what the canvases showed when last laid out: equal digests draw the same picture.
    public int signature { get; private set; }

    /// Lays the canvases out for this frame and takes the digest of what they will draw.
    public void Prepare(Runtime runtime)
    {
        if (_disposed) return;
        _list.Build(runtime);
        // HashCode is seeded per process, so digests can be compared only within one run.
        var h = new HashCode();
        var items = _list.items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(item.graphic));
            h.Add(item.rect);
            h.Add(item.color);
            h.Add(item.scale);
            h.Add(item.clipped);
            h.Add(item.clip);
            switch (item.graphic)
            {
                case Image img:
                    h.Add(img.sprite is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(img.sprite));
                    h.Add(img.fillAmount);
                    h.Add(img.type);
                    break;
                case Text txt:
                    // Hashes the string object, not its characters: strings are immutable, so the
                    // same object means the same text, while an equal string in a new object
                    // changes the digest.
                    h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(txt.text));
                    h.Add(txt.fontSize);
                    h.Add(txt.bold);
                    break;
            }
        }
        signature = h.ToHashCode();
    }

    /// Draws the canvases laid out by <see cref="Prepare"/>.
    public void Draw(Runtime runtime)
    {
        if (_disposed) return;
        // Cleared before the empty-list return, so drawCalls reads 0 when there is nothing to
        // draw.
        _runs = default;
        var items = _list.items;
        if (items.Count == 0) return;
        float screenHeight = runtime.screenHeight;

        // Sends out what is already batched before the state changes, because batched vertices are
        // drawn with the state in force when they are flushed.
        Rlgl.DrawRenderBatchActive();
        // With culling off, fill polygons show whichever way their points wind.
        Rlgl.DisableBackfaceCulling();
        // Flat shapes come from the atlas' white block while canvases draw, so that they share the text's draws.
        bool atlas = _atlas.texture.Id != 0;
        if (atlas) RL.SetShapesTexture(_atlas.texture, _atlas.white);
        bool scissor = false;
        RectF clip = default;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // The scissor is touched only when clipping turns on or off or the rectangle differs,
            // since a change flushes the batch; neighbours with the same clip can still share a
            // draw.
            if (item.clipped != scissor || (scissor && !item.clip.Equals(clip)))
            {
                if (scissor) RL.EndScissorMode();
                _runs.Break();
                scissor = item.clipped;
                clip = item.clip;
                if (scissor)
                    RL.BeginScissorMode((int)MathF.Floor(clip.x), (int)MathF.Floor(clip.y), (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
            }
            switch (item.graphic)
            {
                case Image img: DrawImage(img, in item, screenHeight); break;
                case Text txt: DrawText(txt, in item); break;
            }
        }
        if (scissor) RL.EndScissorMode();
        // Flushes while the atlas shapes texture and disabled culling still apply; both are
        // restored just after.
        Rlgl.DrawRenderBatchActive();
        if (atlas) UseDefaultShapesTexture();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- images ----

    void DrawImage(Image img, in UiDrawItem item, float screenHeight)
    {
        // The rectangle is flipped for GetDrawRect and its result flipped back, so r is in screen
        // pixels with y growing downwards.
        var r = UiSpace.ToScreen(img.GetDrawRect(UiSpace.ToScreen(item.rect, screenHeight)), screenHeight);
        if (r.width <= 0 || r.height <= 0) return;
        var color = ToRaylib(item.color);
        var sprite = img.sprite;
        // A Simple image ignores fillAmount; other types take the cheaper whole-rectangle path
        // once they are filled to 1.
        bool full = img.type == ImageType.Simple || img.fillAmount >= 1f;
        if (sprite is null)
        {
            _runs.Use(_shapesTexture);
            if (full) { RL.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), color); return; }
            Span<Vector2> unit = stackalloc Vector2[ImageGeometry.MaxVertices];
            int n = img.GetFillPolygon(unit);
            if (n < 3) return;
            Vector2* pts = stackalloc Vector2[ImageGeometry.MaxVertices];
            // The polygon is in unit coordinates with y upwards, hence the subtraction: for r from
            // y 100 to 140, a unit Y of 0.25 lands at 130.
            for (int i = 0; i < n; i++) pts[i] = new Vector2(r.x + unit[i].X * r.width, r.yMax - unit[i].Y * r.height);
            RL.DrawTriangleFan(pts, n, color);
            return;
        }

        var tex = TextureFor(sprite.texture);
        var sr = sprite.rect;
        _runs.Use(tex.Id);
        if (full)
        {
            RL.DrawTexturePro(tex, new Rectangle(sr.x, sr.y, sr.width, sr.height), new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0f, color);
            return;
        }
        Span<Vector2> fan = stackalloc Vector2[ImageGeometry.MaxVertices];
        int count = img.GetFillPolygon(fan);
        if (count < 3) return;
        float tw = tex.Width, th = tex.Height;
        // Each fan triangle as a quad with its last corner repeated, the batch's usual primitive;
        // the texture is bound after Begin, which would otherwise reset it when the mode changes.
        Rlgl.CheckRenderBatchLimit((count - 2) * 4);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Five points give the triangles 0-1-2, 0-2-3 and 0-3-4, which is 12 vertices, matching
        // the (count - 2) * 4 reserved above.
        for (int t = 1; t + 1 < count; t++)
        {
            Vertex(fan[0], r, sr, tw, th);
            Vertex(fan[t], r, sr, tw, th);
            Vertex(fan[t + 1], r, sr, tw, th);
            Vertex(fan[t + 1], r, sr, tw, th);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 u, RectF r, RectF sr, float tw, float th)
    {
        // Texture rows run downwards while u.Y runs upwards, so u.Y = 1 samples the sprite's top
        // row and is placed at the top of r.
        Rlgl.TexCoord2f((sr.x + u.X * sr.width) / tw, (sr.y + (1f - u.Y) * sr.height) / th);
        Rlgl.Vertex2f(r.x + u.X * r.width, r.yMax - u.Y * r.height);
    }

    RTexture TextureFor(Texture2D t)
    {
        if (_textures.TryGetValue(t, out var up))
        {
            if (up.version == t.version && up.texture.Width == t.width && up.texture.Height == t.height) return up.texture;
            // Same size but new pixels: the existing texture is overwritten in place and keeps its
            // id.
            if (up.texture.Width == t.width && up.texture.Height == t.height)
            {
                fixed (Color32* px = t.pixels) RL.UpdateTexture(up.texture, px);
                up.version = t.version;
                // Uploaded is a struct and up is a copy, so the new version has to be stored back
                // or the upload would repeat on every use.
                _textures[t] = up;
                return up.texture;
            }
            // The size changed, so the old texture is freed and the code below replaces its entry.
            RL.UnloadTexture(up.texture);
        }
        RTexture tex;
        fixed (Color32* px = t.pixels)
        {
            // The image only borrows the pinned managed pixels for the upload, so it must not be
            // passed to UnloadImage.
            var image = new Raylib_cs.Image { Data = px, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(tex, t.filter ? TextureFilter.Bilinear : TextureFilter.Point);
        _textures[t] = new Uploaded { texture = tex, version = t.version };
        return tex;
    }

    // ---- text ----

    void DrawText(Text txt, in UiDrawItem item)
    {
        var r = item.rect;
        var s = item.scale;
        if (s.X <= 0 || s.Y <= 0 || r.width <= 0 || r.height <= 0) return;
        // Layout works in unscaled units: a 300 pixel wide rectangle at scale 1.5 is laid out 200
        // wide, and positions are multiplied by the scale again when drawn.
        float w = r.width / s.X, h = r.height / s.Y;
        // Must run before the line count, resolved font size, lines and UTF-8 bytes are read
        // below.
        txt.Layout(w, h);
        if (txt.lineCount == 0) return;
        float px = txt.resolvedFontSize * s.Y;
        if (px < 1f) return;
        var face = txt.bold ? _bold : _regular;
        var font = face.Pick(px);
        _runs.Use(font.Texture.Id);
        float spacing = face.Spacing(px);
        var local = new RectF(0, 0, w, h);
        int col = (int)txt.alignment % 3;
        var color = ToRaylib(item.color);
        float alpha = item.color.a;
        bool shadow = txt.shadowOffset != Vector2.Zero;
        bool outline = txt.outlineWidth > 0f;
        var shadowColor = ToRaylib(txt.shadowColor.WithAlpha(txt.shadowColor.a * alpha));
        var outlineColor = ToRaylib(txt.outlineColor.WithAlpha(txt.outlineColor.a * alpha));
        // An outline is at least one pixel wide, however small the scale makes it.
        float ow = MathF.Max(1f, txt.outlineWidth * s.Y);
        // The shadow offset has y upwards and the screen downwards, so Y is negated.
        var shadowPx = new Vector2(txt.shadowOffset.X * s.X, -txt.shadowOffset.Y * s.Y);

        fixed (byte* bytes = txt.utf8)
        {
            var lines = txt.lines;
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                if (line.length == 0) continue;
                var p = txt.LinePosition(i, local);
                // The laid-out width comes from the regular face; align by what this face really draws.
                float actual = face.Measure(txt.text.AsSpan(line.start, line.length), txt.resolvedFontSize);
                // For a laid-out width of 100 and a drawn width of 110, the shift is 0 in column
                // 0, -5 in column 1 and -10 in column 2, which keeps left, centre or right edges
                // in place.
                float shift = (line.width - actual) * col * 0.5f;
                float lineHeight = TextMeasure.current.LineHeight(txt.resolvedFontSize) * txt.lineSpacing;
                var pos = new Vector2(
                    MathF.Round(r.x + (p.X + shift) * s.X),
                    MathF.Round(r.y + (h - p.Y) * s.Y + (lineHeight - txt.resolvedFontSize) * 0.5f * s.Y));
                // DrawTextEx gets no length and reads up to a zero byte, so this relies on the
                // UTF-8 buffer ending each line with one.
                var str = (sbyte*)(bytes + line.byteStart);
                if (shadow) RL.DrawTextEx(font, str, pos + shadowPx, px, spacing, shadowColor);
                if (outline)
                {
                    // Eight offset copies form the outline; they go over the shadow and under the
                    // final text, so this order must stay.
                    for (int k = 0; k < 8; k++)
                    {
                        var d = Around[k] * ow;
                        RL.DrawTextEx(font, str, pos + d, px, spacing, outlineColor);
                    }
                }
                RL.DrawTextEx(font, str, pos, px, spacing, color);
            }
        }
    }

    static readonly Vector2[] Around =
    [
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    ];

    /// Raylib's own choice: the white corner of its built-in font.
    static void UseDefaultShapesTexture()
    {
        var f = RL.GetFontDefault();
        var rec = f.Recs[95];
        RL.SetShapesTexture(f.Texture, new Rectangle(rec.X + 1, rec.Y + 1, 1, 1));
    }

    static RColor ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    /// <summary>
    /// Adds a half to round to nearest, then clamps: 0.5 becomes 128, and 1.2 becomes 255 instead
    /// of wrapping.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    /// The scene drawn so far has gone: the images uploaded for it are given back (fonts and shapes stay).
    public void ForgetScene()
    {
        // An image drawn again later is simply uploaded anew by TextureFor.
        foreach (var up in _textures.Values) RL.UnloadTexture(up.texture);
        _textures.Clear();
        _textures.TrimExcess();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var up in _textures.Values) RL.UnloadTexture(up.texture);
        _textures.Clear();
        // When both weights share one font it is disposed once, through _regular. The fonts free
        // only their own larger sizes; glyph data of the shared sizes goes with the atlas.
        if (!ReferenceEquals(_bold, _regular)) _bold.Dispose();
        _regular.Dispose();
        _atlas.Dispose();
        // Layout must not keep measuring with disposed fonts, but a measurer installed by someone
        // else since then is left alone.
        if (ReferenceEquals(TextMeasure.current, _measurer)) TextMeasure.current = MonospaceTextMeasurer.instance;
    }
}

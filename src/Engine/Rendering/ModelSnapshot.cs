namespace BreachPoint.Engine.Rendering;

/// Draws meshes into a picture on the CPU: an orthographic view fitted to the model, a z-buffer, the sun's diffuse
/// light with an ambient floor and a highlight by the material's specular and smoothness, and 2× supersampling for
/// smooth edges. For icons made once at load (a gun in the shop, on the task panel); it needs no window.
public static class ModelSnapshot
{
    /// One mesh drawn with a material, placed by a (row-vector) matrix in the model's space.
    public readonly record struct Draw(Mesh mesh, Material material, Matrix4x4 place);

    /// The active mesh renderers under root, placed relative to it.
    public static List<Draw> DrawsUnder(Transform root)
    {
        var draws = new List<Draw>();
        var toRoot = root.worldToLocalMatrix;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(false))
            if (r.enabled && r.mesh is { } mesh)
                draws.Add(new Draw(mesh, r.sharedMaterial, r.transform.localToWorldMatrix * toRoot));
        return draws;
    }

    /// Renders the draws seen along `view`'s forward (its up is the picture's up), fitted inside the picture with a
    /// margin, on a clear background. `light` points from the light towards the model, in view space (x right,
    /// y up, z into the picture). With an outline colour, a one-pixel rim of it goes round the model, so that a dark
    /// model still reads on a dark panel.
    public static Texture2D Render(IReadOnlyList<Draw> draws, int width, int height, Quaternion view, string name = "snapshot",
        Vector3? light = null, float margin = 0.06f, int supersample = 2, Color? outline = null, SnapshotBuffers? buffers = null)
    {
        int ss = Math.Max(1, supersample);
        int w = width * ss, h = height * ss;
        var toView = Quaternion.Conjugate(view);
        var sun = Vector3.Normalize(light ?? new Vector3(0.45f, -0.6f, 0.65f));

        // Fit: the model's extent across the picture.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var d in draws)
            foreach (var v in d.mesh.vertices)
            {
                var p = Vector3.Transform(Vector3.Transform(v, d.place), toView);
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
        var tex = new Texture2D(width, height, name) { filter = true };
        if (minX > maxX) { tex.Apply(); return tex; }
        float spanX = MathF.Max(maxX - minX, 1e-6f), spanY = MathF.Max(maxY - minY, 1e-6f);
        float usable = 1f - 2f * margin;
        float scale = MathF.Min(w * usable / spanX, h * usable / spanY);
        float cx = (minX + maxX) * 0.5f, cy = (minY + maxY) * 0.5f;

        // The caller's buffers, so that a run of pictures reuses one pair of large arrays.
        buffers ??= new SnapshotBuffers();
        var (depth, color) = buffers.Get(w * h);
        Array.Fill(depth, float.MaxValue, 0, w * h);

        Span<Vector3> sp = stackalloc Vector3[3];
        Span<Vector3> sn = stackalloc Vector3[3];
        Span<Vector3> sc = stackalloc Vector3[3];
        Span<Vector2> suv = stackalloc Vector2[3];
        foreach (var d in draws)
        {
            var mesh = d.mesh;
            var verts = mesh.vertices; var norms = mesh.normals; var uvs = mesh.uv; var cols = mesh.colors; var tris = mesh.triangles;
            var mat = d.material;
            var baseColor = new Vector3(mat.color.r, mat.color.g, mat.color.b);
            var emission = new Vector3(mat.emission.r, mat.emission.g, mat.emission.b);
            var tx = mat.mainTexture;
            float spec = mat.specular, power = 6f + 90f * mat.smoothness * mat.smoothness;
            var normalPlace = d.place with { M41 = 0, M42 = 0, M43 = 0 };
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                for (int k = 0; k < 3; k++)
                {
                    int i = tris[t + k];
                    var p = Vector3.Transform(Vector3.Transform(verts[i], d.place), toView);
                    sp[k] = new Vector3((p.X - cx) * scale + w * 0.5f, h * 0.5f - (p.Y - cy) * scale, p.Z);
                    var n = i < norms.Length ? Vector3.Transform(Vector3.TransformNormal(norms[i], normalPlace), toView) : -Vector3.UnitZ;
                    sn[k] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -Vector3.UnitZ;
                    var c = cols is not null && i < cols.Length ? cols[i] : new Color32(255, 255, 255, 255);
                    sc[k] = new Vector3(c.r / 255f, c.g / 255f, c.b / 255f);
                    suv[k] = i < uvs.Length ? uvs[i] : default;
                }
                Raster(sp, sn, sc, suv, w, h, depth, color, baseColor, emission, tx, spec, power, sun);
            }
        }

        // Down-sample: the covered share of each pixel's samples is its alpha.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var sum = Vector3.Zero;
                int hit = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        int i = (y * ss + sy) * w + x * ss + sx;
                        if (depth[i] == float.MaxValue) continue;
                        sum += color[i];
                        hit++;
                    }
                if (hit == 0) { tex.SetPixel(x, y, new Color32(0, 0, 0, 0)); continue; }
                var c = sum / hit;
                tex.SetPixel(x, y, new Color(Math.Clamp(c.X, 0f, 1f), Math.Clamp(c.Y, 0f, 1f), Math.Clamp(c.Z, 0f, 1f), hit / (float)(ss * ss)));
            }
        if (outline is { } rim) Outline(tex, rim);
        tex.Apply();
        return tex;
    }

    // The rim goes under the model's own pixels: each pixel is laid over the rim by the coverage of its neighbours.
    static void Outline(Texture2D tex, Color rim)
    {
        int w = tex.width, h = tex.height;
        var src = (Color32[])tex.pixels.Clone();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int near = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        near = Math.Max(near, src[ny * w + nx].a);
                    }
                var own = src[y * w + x];
                float under = rim.a * near / 255f, a = own.a / 255f;
                float outA = a + under * (1f - a);
                if (outA <= 0f) continue;
                float Mix(float c, float r) => (c * a + r * under * (1f - a)) / outA;
                tex.SetPixel(x, y, new Color(Mix(own.r / 255f, rim.r), Mix(own.g / 255f, rim.g), Mix(own.b / 255f, rim.b), outA));
            }
    }

    static void Raster(ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector3> n, ReadOnlySpan<Vector3> c, ReadOnlySpan<Vector2> uv, int w, int h,
        float[] depth, Vector3[] color, Vector3 baseColor, Vector3 emission, Texture2D? tex, float spec, float power, Vector3 sun)
    {
        float area = (p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[1].Y - p[0].Y) * (p[2].X - p[0].X);
        if (MathF.Abs(area) < 1e-9f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p[0].X, MathF.Min(p[1].X, p[2].X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(p[0].X, MathF.Max(p[1].X, p[2].X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p[0].Y, MathF.Min(p[1].Y, p[2].Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(p[0].Y, MathF.Max(p[1].Y, p[2].Y))));
        float inv = 1f / area;
        var half = Vector3.Normalize(-sun + new Vector3(0f, 0f, -1f));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float b0 = ((p[1].X - px) * (p[2].Y - py) - (p[1].Y - py) * (p[2].X - px)) * inv;
                float b1 = ((p[2].X - px) * (p[0].Y - py) - (p[2].Y - py) * (p[0].X - px)) * inv;
                float b2 = 1f - b0 - b1;
                if (b0 < 0f || b1 < 0f || b2 < 0f) continue;
                float z = b0 * p[0].Z + b1 * p[1].Z + b2 * p[2].Z;
                int i = y * w + x;
                if (z >= depth[i]) continue;
                depth[i] = z;
                var nrm = b0 * n[0] + b1 * n[1] + b2 * n[2];
                nrm = nrm.LengthSquared() > 1e-12f ? Vector3.Normalize(nrm) : -Vector3.UnitZ;
                // Seen from the front: a normal facing away belongs to a face seen from inside; light it as its outside.
                if (nrm.Z > 0f) nrm = -nrm;
                var albedo = baseColor * (b0 * c[0] + b1 * c[1] + b2 * c[2]);
                if (tex is not null)
                {
                    var t = b0 * uv[0] + b1 * uv[1] + b2 * uv[2];
                    int tx = (int)MathF.Floor((t.X - MathF.Floor(t.X)) * tex.width) % tex.width;
                    int ty = (int)MathF.Floor((t.Y - MathF.Floor(t.Y)) * tex.height) % tex.height;
                    var s = tex.GetPixel(tx, ty);
                    albedo *= new Vector3(s.r / 255f, s.g / 255f, s.b / 255f);
                }
                float diffuse = MathF.Max(0f, Vector3.Dot(nrm, -sun));
                float highlight = spec > 0f ? spec * MathF.Pow(MathF.Max(0f, Vector3.Dot(nrm, half)), power) : 0f;
                color[i] = albedo * (0.38f + 0.8f * diffuse) + new Vector3(highlight * 0.8f) + emission;
            }
    }
}

/// The depth and colour arrays a snapshot draws into, kept by whoever makes many pictures (grown, never shrunk).
public sealed class SnapshotBuffers
{
    float[] _depth = [];
    Vector3[] _color = [];

    internal (float[] depth, Vector3[] color) Get(int pixels)
    {
        if (_depth.Length < pixels)
        {
            _depth = new float[pixels];
            _color = new Vector3[pixels];
        }
        return (_depth, _color);
    }
}

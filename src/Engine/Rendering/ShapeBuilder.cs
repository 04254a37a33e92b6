namespace BreachPoint.Engine.Rendering;

/// Builds one mesh out of many simple shapes (boxes, tapered tubes, ellipsoids, lathed and extruded profiles), each
/// placed by its own local transform and painted with a vertex colour. Guns, bodies and props are made of these;
/// one mesh per material keeps a model to a few draws. Reusable: `Clear` keeps the lists' capacity.
public sealed class ShapeBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _uv = new();
    readonly List<Color32> _c = new();
    readonly List<int> _t = new();

    Matrix4x4 _place = Matrix4x4.Identity;
    Color32 _color = new(255, 255, 255, 255);

    public int vertexCount => _v.Count;

    /// The colour painted on the shapes added next (multiplied with the material's colour and texture).
    public ShapeBuilder Paint(Color color) { _color = color.ToColor32(); return this; }

    /// Where the shapes added next go: a local transform applied to their vertices (row-vector matrix).
    public ShapeBuilder At(Matrix4x4 place) { _place = place; return this; }

    public ShapeBuilder At(Vector3 position, Quaternion rotation) => At(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public ShapeBuilder At(Vector3 position) => At(Matrix4x4.CreateTranslation(position));

    public void Clear()
    {
        _v.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _t.Clear();
        _place = Matrix4x4.Identity;
        _color = new Color32(255, 255, 255, 255);
    }

    int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(Vector3.Transform(p, _place));
        var wn = Vector3.TransformNormal(n, _place);
        float len = wn.Length();
        _n.Add(len > 1e-8f ? wn / len : Vector3.UnitY);
        _uv.Add(uv);
        _c.Add(_color);
        return _v.Count - 1;
    }

    /// A triangle turned so that its front face agrees with its vertices' normals.
    void Tri(int a, int b, int c)
    {
        var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0f) (b, c) = (c, b);
        _t.Add(a); _t.Add(b); _t.Add(c);
    }

    void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

    /// A box of the given size about a centre (in the placed space), each face with its own normal.
    public ShapeBuilder Box(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = center + n * h;
            var du = u * h; var dv = v * h;
            float su = MathF.Abs(Vector3.Dot(u, size)), sv = MathF.Abs(Vector3.Dot(v, size));
            int i0 = Add(c - du - dv, n, new Vector2(0, sv));
            int i1 = Add(c + du - dv, n, new Vector2(su, sv));
            int i2 = Add(c + du + dv, n, new Vector2(su, 0));
            int i3 = Add(c - du + dv, n, new Vector2(0, 0));
            Quad(i0, i1, i2, i3);
        }
        return this;
    }

    /// A tube from `a` to `b` whose radius goes from `radiusA` to `radiusB` (a barrel, a limb, a tapered post),
    /// with flat caps unless `caps` is false. Radii may be zero (a cone).
    public ShapeBuilder Tube(Vector3 a, Vector3 b, float radiusA, float radiusB, int sides = 12, bool caps = true)
    {
        var axis = b - a;
        float length = axis.Length();
        if (length < 1e-6f) return this;
        var dir = axis / length;
        var side = MathF.Abs(dir.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) : Vector3.UnitX;
        var up = Vector3.Cross(dir, side);
        float slope = (radiusA - radiusB) / length;
        for (int s = 0; s <= sides; s++)
        {
            float phi = 2f * MathF.PI * s / sides;
            var radial = side * MathF.Cos(phi) + up * MathF.Sin(phi);
            var n = Vector3.Normalize(radial + dir * slope);
            float u = s / (float)sides;
            Add(a + radial * radiusA, n, new Vector2(u, 0));
            Add(b + radial * radiusB, n, new Vector2(u, length));
        }
        int start = _v.Count - (sides + 1) * 2;
        for (int s = 0; s < sides; s++)
        {
            int i = start + s * 2;
            Quad(i, i + 2, i + 3, i + 1);
        }
        if (!caps) return this;
        Disc(a, -dir, side, up, radiusA, sides);
        Disc(b, dir, side, up, radiusB, sides);
        return this;
    }

    void Disc(Vector3 centre, Vector3 normal, Vector3 side, Vector3 up, float radius, int sides)
    {
        if (radius <= 0f) return;
        int c = Add(centre, normal, new Vector2(0.5f, 0.5f));
        int first = _v.Count;
        for (int s = 0; s <= sides; s++)
        {
            float phi = 2f * MathF.PI * s / sides;
            float x = MathF.Cos(phi), y = MathF.Sin(phi);
            Add(centre + (side * x + up * y) * radius, normal, new Vector2(0.5f + x * 0.5f, 0.5f + y * 0.5f));
        }
        for (int s = 0; s < sides; s++) Tri(c, first + s, first + s + 1);
    }

    /// An ellipsoid of the given radii about a centre (a head, a helmet shell, a rounded stone).
    public ShapeBuilder Ellipsoid(Vector3 center, Vector3 radii, int slices = 12, int stacks = 8, float fromPolar = 0f, float toPolar = MathF.PI)
    {
        int ring = slices + 1, start = _v.Count;
        for (int i = 0; i <= stacks; i++)
        {
            float theta = fromPolar + (toPolar - fromPolar) * i / stacks;
            float y = MathF.Cos(theta), r = MathF.Sin(theta);
            for (int s = 0; s <= slices; s++)
            {
                float phi = 2f * MathF.PI * s / slices;
                var unit = new Vector3(r * MathF.Sin(phi), y, r * MathF.Cos(phi));
                var n = Vector3.Normalize(unit / radii);
                Add(center + unit * radii, n, new Vector2(s / (float)slices, i / (float)stacks));
            }
        }
        for (int j = 0; j < stacks; j++)
            for (int s = 0; s < slices; s++)
            {
                int a = start + j * ring + s;
                Quad(a, a + 1, a + ring + 1, a + ring);
            }
        return this;
    }

    /// A solid of revolution about the placed y axis: `profile` holds (radius, height) points from bottom to top
    /// (a barrel, a bottle, a lamp post, a shell casing). Normals follow the profile's slope.
    public ShapeBuilder Lathe(ReadOnlySpan<Vector2> profile, int sides = 16)
    {
        if (profile.Length < 2) return this;
        int ring = sides + 1, start = _v.Count;
        for (int i = 0; i < profile.Length; i++)
        {
            var prev = profile[Math.Max(i - 1, 0)];
            var next = profile[Math.Min(i + 1, profile.Length - 1)];
            var tangent = next - prev;
            var n2 = tangent.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(tangent.Y, -tangent.X)) : Vector2.UnitX;
            for (int s = 0; s <= sides; s++)
            {
                float phi = 2f * MathF.PI * s / sides;
                float cx = MathF.Sin(phi), cz = MathF.Cos(phi);
                Add(new Vector3(cx * profile[i].X, profile[i].Y, cz * profile[i].X), new Vector3(cx * n2.X, n2.Y, cz * n2.X),
                    new Vector2(s / (float)sides, profile[i].Y));
            }
        }
        for (int j = 0; j + 1 < profile.Length; j++)
            for (int s = 0; s < sides; s++)
            {
                int a = start + j * ring + s;
                Quad(a, a + 1, a + ring + 1, a + ring);
            }
        return this;
    }

    /// A flat outline in the placed y–z plane (y up, z forward: a gun's side view, a sign) pushed `thickness`
    /// along x, centred on x = 0. The outline is a simple polygon, convex or not, in either winding.
    public ShapeBuilder Extrude(ReadOnlySpan<Vector2> outline, float thickness)
    {
        int n = outline.Length;
        if (n < 3) return this;
        float hx = thickness * 0.5f;
        // Sides: each edge its own quad with an outward normal.
        float area = 0f;
        for (int i = 0; i < n; i++) { var p = outline[i]; var q = outline[(i + 1) % n]; area += p.X * q.Y - q.X * p.Y; }
        float turn = area >= 0f ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            var p = outline[i]; var q = outline[(i + 1) % n];
            var e = q - p;
            if (e.LengthSquared() < 1e-12f) continue;
            var out2 = Vector2.Normalize(new Vector2(e.Y, -e.X)) * turn;
            var nrm = new Vector3(0f, out2.X, out2.Y);
            float len = e.Length();
            int a = Add(new Vector3(-hx, p.X, p.Y), nrm, new Vector2(0, 0));
            int b = Add(new Vector3(hx, p.X, p.Y), nrm, new Vector2(thickness, 0));
            int c = Add(new Vector3(hx, q.X, q.Y), nrm, new Vector2(thickness, len));
            int d = Add(new Vector3(-hx, q.X, q.Y), nrm, new Vector2(0, len));
            Quad(a, b, c, d);
        }
        // Faces: the outline ear-clipped once, used for both sides.
        Span<int> order = n <= 256 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        var tris = new List<(int, int, int)>(n);
        int count = n, guard = n * n;
        while (count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < count; i++)
            {
                int ia = order[(i + count - 1) % count], ib = order[i], ic = order[(i + 1) % count];
                var a = outline[ia]; var b = outline[ib]; var c = outline[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (cross * turn <= 0f) continue;
                bool inside = false;
                for (int k = 0; k < count && !inside; k++)
                {
                    int ik = order[k];
                    if (ik == ia || ik == ib || ik == ic) continue;
                    inside = InTriangle(outline[ik], a, b, c);
                }
                if (inside) continue;
                tris.Add((ia, ib, ic));
                for (int k = i; k + 1 < count; k++) order[k] = order[k + 1];
                count--;
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (count == 3) tris.Add((order[0], order[1], order[2]));
        foreach (float sx in stackalloc float[] { -1f, 1f })
        {
            var nrm = new Vector3(sx, 0f, 0f);
            int first = _v.Count;
            for (int i = 0; i < n; i++) Add(new Vector3(sx * hx, outline[i].X, outline[i].Y), nrm, new Vector2(outline[i].Y, outline[i].X));
            foreach (var (a, b, c) in tris) Tri(first + a, first + b, first + c);
        }
        return this;
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// Another mesh added as it is (its colours kept, else painted), under the current placement.
    public ShapeBuilder Append(Mesh mesh)
    {
        var v = mesh.vertices; var n = mesh.normals; var uv = mesh.uv; var col = mesh.colors; var t = mesh.triangles;
        int start = _v.Count;
        var keep = _color;
        for (int i = 0; i < v.Length; i++)
        {
            if (col is not null && i < col.Length) _color = col[i];
            Add(v[i], i < n.Length ? n[i] : Vector3.UnitY, i < uv.Length ? uv[i] : default);
        }
        _color = keep;
        foreach (int i in t) _t.Add(start + i);
        return this;
    }

    /// The mesh of everything added so far. Throws when it would not fit a 16-bit index buffer.
    public Mesh Build(string name)
    {
        if (_v.Count > MeshCombiner.MaxVerticesPerMesh)
            throw new InvalidOperationException($"{name}: {_v.Count} vertices, more than {MeshCombiner.MaxVerticesPerMesh}");
        var m = new Mesh(name) { vertices = _v.ToArray(), normals = _n.ToArray(), uv = _uv.ToArray(), colors = _c.ToArray() };
        m.triangles = _t.ToArray();
        return m;
    }
}

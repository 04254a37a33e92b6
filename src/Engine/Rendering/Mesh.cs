namespace BreachPoint.Engine.Rendering;

public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Plane, Quad }

/// Triangle geometry in local space. Winding: for each triangle (a, b, c), cross(b - a, c - a) points out of the
/// front face, which is clockwise when seen from the front in the left-handed world. The host uploads a copy when
/// <see cref="version"/> changes.
public sealed class Mesh
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[] _uv = [];
    Color32[]? _colors;
    int[] _triangles = [];

    public Mesh(string name = "Mesh") => this.name = name;

    public string name;

    /// Grows on every change; the host re-uploads on a new value.
    public int version { get; private set; }

    /// True for the shared primitive meshes, which must not be edited.
    public bool isShared { get; private set; }

    /// A coarser version drawn in its place when it is small on screen (the round primitives have one; a model
    /// made in code may give its own).
    public Mesh? lowDetail { get => _lowDetail; set { CheckEditable(); _lowDetail = value; } }
    Mesh? _lowDetail;

    public Bounds bounds { get; private set; }

    public int vertexCount => _vertices.Length;
    public int triangleCount => _triangles.Length / 3;

    public Vector3[] vertices { get => _vertices; set { CheckEditable(); _vertices = value ?? []; RecalculateBounds(); } }
    public Vector3[] normals { get => _normals; set { CheckEditable(); _normals = value ?? []; version++; } }
    public Vector2[] uv { get => _uv; set { CheckEditable(); _uv = value ?? []; version++; } }

    /// Optional per-vertex colours, multiplied with the material colour.
    public Color32[]? colors { get => _colors; set { CheckEditable(); _colors = value; version++; } }

    /// Vertex indices, three per triangle.
    public int[] triangles
    {
        get => _triangles;
        set
        {
            CheckEditable();
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException($"triangle index count {value.Length} is not a multiple of 3");
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"triangle index {i} is outside the {_vertices.Length} vertices");
            _triangles = value;
            version++;
        }
    }

    /// Marks the arrays as changed after editing their contents in place.
    public void MarkChanged()
    {
        CheckEditable();
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) bounds = default;
        else
        {
            Vector3 lo = _vertices[0], hi = lo;
            foreach (var v in _vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            bounds = Bounds.FromMinMax(lo, hi);
        }
        version++;
    }

    /// Smooth normals from the triangles (area-weighted).
    public void RecalculateNormals()
    {
        CheckEditable();
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        version++;
    }

    void CheckEditable()
    {
        if (isShared) throw new InvalidOperationException($"mesh {name} is a shared primitive; copy it before editing");
    }

    /// An editable copy.
    public Mesh Clone(string? newName = null)
    {
        var m = new Mesh(newName ?? name);
        m._vertices = (Vector3[])_vertices.Clone();
        m._normals = (Vector3[])_normals.Clone();
        m._uv = (Vector2[])_uv.Clone();
        m._colors = (Color32[]?)_colors?.Clone();
        m._triangles = (int[])_triangles.Clone();
        m.RecalculateBounds();
        return m;
    }

    // ---- primitives ----

    static readonly Mesh?[] Shared = new Mesh?[6];
    static readonly object SharedGate = new();

    /// The shared mesh of a primitive (one instance per type): a 1 m cube, a sphere of radius 0.5, a capsule and a
    /// cylinder 2 m tall with radius 0.5, a 10 × 10 m plane facing up, and a 1 m quad facing -z.
    public static Mesh Primitive(PrimitiveType type)
    {
        lock (SharedGate)
        {
            ref var slot = ref Shared[(int)type];
            if (slot is null)
            {
                slot = MeshBuilder.Build(type);
                slot.isShared = true;
                if (type is PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder)
                {
                    slot._lowDetail = MeshBuilder.Build(type, lowDetail: true);
                    slot._lowDetail.isShared = true;
                }
            }
            return slot;
        }
    }
}

/// Generates primitive geometry. Triangles are oriented from their vertex normals, so every front face follows
/// the mesh winding rule.
internal sealed class MeshBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _uv = new();
    readonly List<int> _t = new();

    int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(p); _n.Add(n); _uv.Add(uv);
        return _v.Count - 1;
    }

    void Tri(int a, int b, int c)
    {
        var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (face.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0f) (b, c) = (c, b);
        _t.Add(a); _t.Add(b); _t.Add(c);
    }

    void QuadIdx(int a, int b, int c, int d)
    {
        Tri(a, b, c);
        Tri(a, c, d);
    }

    Mesh Finish(string name)
    {
        var m = new Mesh(name) { vertices = _v.ToArray(), normals = _n.ToArray(), uv = _uv.ToArray() };
        m.triangles = _t.ToArray();
        return m;
    }

    public static Mesh Build(PrimitiveType type, bool lowDetail = false)
    {
        var b = new MeshBuilder();
        int slices = lowDetail ? 8 : 12, stacks = lowDetail ? 6 : 8;
        switch (type)
        {
            case PrimitiveType.Cube: b.Cube(); break;
            case PrimitiveType.Sphere: b.Rings(0.5f, 0f, slices, stacks); break;
            case PrimitiveType.Capsule: b.Rings(0.5f, 0.5f, slices, stacks); break;
            case PrimitiveType.Cylinder: b.Cylinder(0.5f, 1f, slices); break;
            case PrimitiveType.Plane: b.Grid(10f, 10, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ); break;
            case PrimitiveType.Quad: b.Grid(1f, 1, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY); break;
        }
        return b.Finish(type.ToString());
    }

    void Cube()
    {
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            int i1 = Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            int i2 = Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            int i3 = Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            QuadIdx(i0, i1, i2, i3);
        }
    }

    /// A square grid of the given size in the plane spanned by u and v, facing n.
    void Grid(float size, int cells, Vector3 n, Vector3 u, Vector3 v)
    {
        int row = cells + 1;
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                float s = i / (float)cells, t = j / (float)cells;
                Add(u * (s - 0.5f) * size + v * (t - 0.5f) * size, n, new Vector2(s, 1f - t));
            }
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * row + i;
                QuadIdx(a, a + 1, a + row + 1, a + row);
            }
    }

    /// A sphere, or a capsule when halfHeight > 0 (hemispheres pushed apart along y, joined by a straight band).
    void Rings(float radius, float halfHeight, int slices, int stacks)
    {
        int half = stacks / 2;
        var rows = new List<(float theta, float offset)>();
        for (int i = 0; i <= stacks; i++)
        {
            float theta = MathF.PI * i / stacks;
            if (halfHeight > 0f && i == half) { rows.Add((theta, halfHeight)); rows.Add((theta, -halfHeight)); }
            else rows.Add((theta, i < half ? halfHeight : -halfHeight));
        }
        float totalHeight = 2f * (radius + halfHeight);
        int ring = slices + 1;
        foreach (var (theta, offset) in rows)
        {
            float y = MathF.Cos(theta), r = MathF.Sin(theta);
            for (int s = 0; s <= slices; s++)
            {
                float phi = 2f * MathF.PI * s / slices;
                var n = new Vector3(r * MathF.Sin(phi), y, r * MathF.Cos(phi));
                var p = n * radius + new Vector3(0, offset, 0);
                Add(p, n, new Vector2(s / (float)slices, 0.5f - p.Y / totalHeight));
            }
        }
        for (int j = 0; j + 1 < rows.Count; j++)
            for (int s = 0; s < slices; s++)
            {
                int a = j * ring + s;
                QuadIdx(a, a + 1, a + ring + 1, a + ring);
            }
    }

    void Cylinder(float radius, float halfHeight, int slices)
    {
        int start = _v.Count;
        for (int s = 0; s <= slices; s++)
        {
            float phi = 2f * MathF.PI * s / slices;
            var n = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
            Add(n * radius + new Vector3(0, halfHeight, 0), n, new Vector2(s / (float)slices, 0));
            Add(n * radius - new Vector3(0, halfHeight, 0), n, new Vector2(s / (float)slices, 1));
        }
        for (int s = 0; s < slices; s++)
        {
            int a = start + s * 2;
            QuadIdx(a, a + 2, a + 3, a + 1);
        }
        foreach (float side in stackalloc float[] { 1f, -1f })
        {
            var n = new Vector3(0, side, 0);
            int centre = Add(n * halfHeight, n, new Vector2(0.5f, 0.5f));
            int first = _v.Count;
            for (int s = 0; s <= slices; s++)
            {
                float phi = 2f * MathF.PI * s / slices;
                var d = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
                Add(d * radius + n * halfHeight, n, new Vector2(0.5f + d.X * 0.5f, 0.5f - d.Z * 0.5f));
            }
            for (int s = 0; s < slices; s++) Tri(centre, first + s, first + s + 1);
        }
    }
}

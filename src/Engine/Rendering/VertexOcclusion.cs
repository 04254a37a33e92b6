namespace BreachPoint.Engine.Rendering;

/// A box that shades what stands near it: a renderer's local bounds placed in the world.
public readonly struct OccluderBox
{
    readonly Matrix4x4 _worldToBox;
    public readonly Vector3 halfSize;

    /// The box's bounds in world space.
    public readonly Bounds worldBounds;

    /// A box of the given local bounds under a row-vector local-to-world matrix.
    public OccluderBox(in Bounds local, in Matrix4x4 localToWorld)
    {
        halfSize = local.extents;
        Matrix4x4.Invert(Matrix4x4.CreateTranslation(local.center) * localToWorld, out _worldToBox);
        worldBounds = local.Transformed(localToWorld);
    }

    /// Distance along the ray (direction of unit length) to where it enters the box, when within maxDistance; a ray
    /// that starts inside the box does not hit it (a vertex inside its own object's bounds).
    public bool Hit(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        var o = Vector3.Transform(origin, _worldToBox);
        var d = Vector3.TransformNormal(direction, _worldToBox);
        distance = 0f;
        float enter = 0f, exit = maxDistance;
        bool inside = true;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float h = axis == 0 ? halfSize.X : axis == 1 ? halfSize.Y : halfSize.Z;
            if (oa < -h || oa > h) inside = false;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -h || oa > h) return false;
                continue;
            }
            float t0 = (-h - oa) / da, t1 = (h - oa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter) enter = t0;
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        if (inside) return false;
        distance = enter;
        return enter > 0f && enter <= maxDistance;
    }
}

/// Ambient occlusion baked into vertex colours once, when static geometry is merged: from each vertex a fixed fan
/// of short rays over its normal's side is tested against the nearby boxes, and the share of them that is blocked
/// (nearer blocks counting more) darkens the vertex. Deterministic; nothing of it runs per frame.
public sealed class VertexOcclusion
{
    /// How far the rays reach, in metres.
    public float reach = 1.4f;

    /// How dark a fully enclosed vertex becomes (0 none, 1 black).
    public float strength = 0.85f;

    const float CellSize = 4f;

    // A box must stand this far out of a surface to shade it.
    const float MinRise = 0.06f;
    readonly OccluderBox[] _boxes;
    readonly Dictionary<(int, int), List<int>> _cells = new();
    readonly List<int> _empty = new();

    // The fan in the normal's frame (x, y across, z along the normal) and each ray's weight.
    static readonly (Vector3 dir, float weight)[] Fan = MakeFan();

    public VertexOcclusion(ReadOnlySpan<OccluderBox> boxes, float reach = 1.4f)
    {
        this.reach = reach;
        _boxes = boxes.ToArray();
        for (int i = 0; i < _boxes.Length; i++)
        {
            var b = _boxes[i].worldBounds;
            var lo = b.min - new Vector3(reach);
            var hi = b.max + new Vector3(reach);
            int x0 = Cell(lo.X), x1 = Cell(hi.X), z0 = Cell(lo.Z), z1 = Cell(hi.Z);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue((x, z), out var list)) _cells.Add((x, z), list = new List<int>());
                    list.Add(i);
                }
        }
    }

    static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    static (Vector3, float)[] MakeFan()
    {
        var fan = new List<(Vector3, float)>();
        void Ring(int count, float elevationDegrees, float turnDegrees)
        {
            float e = elevationDegrees * Mathf.Deg2Rad;
            for (int i = 0; i < count; i++)
            {
                float a = (turnDegrees + 360f * i / count) * Mathf.Deg2Rad;
                var d = new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e));
                fan.Add((d, MathF.Sin(e)));
            }
        }
        Ring(6, 20f, 0f);
        Ring(5, 50f, 36f);
        Ring(1, 90f, 0f);
        return fan.ToArray();
    }

    /// How enclosed a point with the given normal is: 0 open sky, 1 fully shut in.
    public float OcclusionAt(Vector3 position, Vector3 normal)
    {
        var cell = _cells.TryGetValue((Cell(position.X), Cell(position.Z)), out var list) ? list : _empty;
        if (cell.Count == 0) return 0f;
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var reference = MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var tx = Vector3.Normalize(Vector3.Cross(reference, n));
        var ty = Vector3.Cross(n, tx);
        var origin = position + n * 0.02f;
        Span<int> near = stackalloc int[32];
        int count = 0;
        foreach (int i in cell)
        {
            if (DistanceSq(_boxes[i].worldBounds, origin) > reach * reach) continue;
            if (count == near.Length) break;
            near[count++] = i;
        }
        if (count == 0) return 0f;
        float blocked = 0f, total = 0f;
        foreach (var (dir, weight) in Fan)
        {
            var d = tx * dir.X + ty * dir.Y + n * dir.Z;
            float nearest = reach;
            bool hit = false;
            for (int k = 0; k < count; k++)
                if (_boxes[near[k]].Hit(origin, d, nearest, out float t)) { nearest = t; hit = true; }
            total += weight;
            if (hit)
            {
                float f = nearest / reach;
                blocked += weight * (1f - 0.7f * f * f);
            }
        }
        return Math.Clamp(blocked / total, 0f, 1f);
    }

    static float DistanceSq(in Bounds b, Vector3 p)
    {
        var gap = Vector3.Max(Vector3.Abs(p - b.center) - b.extents, Vector3.Zero);
        return gap.LengthSquared();
    }

    /// Darkens a world-space mesh's vertex colours (made white where it had none) by their occlusion; returns the
    /// number of vertices shaded.
    public int Bake(Mesh mesh)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var colors = mesh.colors is { } c && c.Length == v.Length ? (Color32[])c.Clone() : Filled(v.Length);
        for (int i = 0; i < v.Length; i++)
        {
            float ao = OcclusionAt(v[i], i < n.Length ? n[i] : Vector3.UnitY);
            if (ao <= 0f) continue;
            float k = 1f - strength * ao;
            ref var col = ref colors[i];
            col = new Color32((byte)(col.r * k + 0.5f), (byte)(col.g * k + 0.5f), (byte)(col.b * k + 0.5f), col.a);
        }
        mesh.colors = colors;
        return v.Length;
    }

    static Color32[] Filled(int n)
    {
        var a = new Color32[n];
        Array.Fill(a, new Color32(255, 255, 255, 255));
        return a;
    }

    /// A copy of a mesh whose triangles are halved along every edge, again and again, where they are longer than
    /// maxEdge and another box stands within reach of them: baked shading gets vertices where it changes and open
    /// ground stays as coarse as it was. Normals, texture coordinates and colours are interpolated; the pieces of a
    /// face stay in its plane, so a face cut finer than its neighbour shows no gap.
    public Mesh Refine(Mesh mesh, float maxEdge, int maxDepth = 6)
    {
        if (maxEdge <= 0f) throw new ArgumentOutOfRangeException(nameof(maxEdge));
        var src = mesh;
        var t = mesh.triangles;
        var r = new Refiner(this, mesh, maxEdge, maxDepth);
        bool any = false;
        for (int i = 0; i < t.Length; i += 3) any |= r.Triangle(t[i], t[i + 1], t[i + 2]);
        return any ? r.Build(src.name) : mesh;
    }

    sealed class Refiner(VertexOcclusion owner, Mesh mesh, float maxEdge, int maxDepth)
    {
        readonly Vector3[] _v = mesh.vertices;
        readonly Vector3[] _n = mesh.normals;
        readonly Vector2[] _uv = mesh.uv;
        readonly Color32[]? _c = mesh.colors is { } c && c.Length == mesh.vertexCount ? c : null;
        readonly List<Vector3> _verts = new(), _normals = new();
        readonly List<Vector2> _uvs = new();
        readonly List<Color32> _colors = new();
        readonly List<int> _tris = new();
        readonly Dictionary<Vector3, int> _shared = new();
        Vector3 _face;
        int _a, _b, _c2;

        /// Adds one source triangle, cut where needed; true when it was cut.
        public bool Triangle(int a, int b, int c)
        {
            (_a, _b, _c2) = (a, b, c);
            _shared.Clear();
            _face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (_face.LengthSquared() < 1e-20f) return false;
            _face = Vector3.Normalize(_face);
            int before = _tris.Count;
            Split(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 0);
            return _tris.Count - before > 3;
        }

        Vector3 At(Vector3 w) => _v[_a] * w.X + _v[_b] * w.Y + _v[_c2] * w.Z;

        void Split(Vector3 wa, Vector3 wb, Vector3 wc, int depth)
        {
            Vector3 pa = At(wa), pb = At(wb), pc = At(wc);
            float longest = MathF.Max(Vector3.DistanceSquared(pa, pb), MathF.Max(Vector3.DistanceSquared(pb, pc), Vector3.DistanceSquared(pc, pa)));
            if (depth >= maxDepth || longest <= maxEdge * maxEdge || !owner.Near(pa, pb, pc, _face))
            {
                Emit(wa); Emit(wb); Emit(wc);
                return;
            }
            Vector3 ab = (wa + wb) * 0.5f, bc = (wb + wc) * 0.5f, ca = (wc + wa) * 0.5f;
            Split(wa, ab, ca, depth + 1);
            Split(ab, wb, bc, depth + 1);
            Split(ca, bc, wc, depth + 1);
            Split(ab, bc, ca, depth + 1);
        }

        // Corners of the pieces of one source triangle are shared (the same weights give the same point).
        void Emit(Vector3 w)
        {
            if (_shared.TryGetValue(w, out int at)) { _tris.Add(at); return; }
            _shared.Add(w, _verts.Count);
            _tris.Add(_verts.Count);
            _verts.Add(At(w));
            var nn = N(_a) * w.X + N(_b) * w.Y + N(_c2) * w.Z;
            _normals.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
            _uvs.Add(Uv(_a) * w.X + Uv(_b) * w.Y + Uv(_c2) * w.Z);
            if (_c is not null)
            {
                var a = _c[_a].ToColor() * w.X;
                var b = _c[_b].ToColor() * w.Y;
                var c = _c[_c2].ToColor() * w.Z;
                _colors.Add(new Color(a.r + b.r + c.r, a.g + b.g + c.g, a.b + b.b + c.b, a.a + b.a + c.a).ToColor32());
            }
        }

        Vector3 N(int i) => i < _n.Length ? _n[i] : Vector3.UnitY;
        Vector2 Uv(int i) => i < _uv.Length ? _uv[i] : Vector2.Zero;

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { vertices = _verts.ToArray(), normals = _normals.ToArray(), uv = _uvs.ToArray(), colors = _c is null ? null : _colors.ToArray() };
            m.triangles = _tris.ToArray();
            return m;
        }
    }

    /// Whether a box other than one holding the whole triangle (the object it lies on) comes within reach of it and
    /// rises out of its plane in front (a floor laid over another, a few centimetres up, does not count).
    bool Near(Vector3 a, Vector3 b, Vector3 c, Vector3 face)
    {
        var lo = Vector3.Min(a, Vector3.Min(b, c));
        var hi = Vector3.Max(a, Vector3.Max(b, c));
        var grown = Bounds.FromMinMax(lo - new Vector3(reach), hi + new Vector3(reach));
        const float Slack = 0.01f;
        int x0 = Cell(lo.X), x1 = Cell(hi.X), z0 = Cell(lo.Z), z1 = Cell(hi.Z);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue((x, z), out var list)) continue;
                foreach (int i in list)
                {
                    var box = _boxes[i].worldBounds;
                    if (!box.Intersects(grown)) continue;
                    var bl = box.min - new Vector3(Slack);
                    var bh = box.max + new Vector3(Slack);
                    bool holds = lo.X >= bl.X && lo.Y >= bl.Y && lo.Z >= bl.Z && hi.X <= bh.X && hi.Y <= bh.Y && hi.Z <= bh.Z;
                    if (holds) continue;
                    // How far the box reaches in front of the triangle's plane.
                    float rise = Vector3.Dot(box.center - a, face) + MathF.Abs(face.X) * box.extents.X + MathF.Abs(face.Y) * box.extents.Y + MathF.Abs(face.Z) * box.extents.Z;
                    if (rise > MinRise) return true;
                }
            }
        return false;
    }
}

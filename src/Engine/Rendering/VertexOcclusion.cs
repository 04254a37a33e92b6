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

    /// A copy of a mesh whose triangles are cut into a regular grid of smaller ones, none with an edge much longer
    /// than maxEdge (at most maxCuts pieces along an edge), so that baked shading has vertices to live on.
    /// Normals, texture coordinates and colours are interpolated.
    public static Mesh Refine(Mesh mesh, float maxEdge, int maxCuts = 32)
    {
        if (maxEdge <= 0f) throw new ArgumentOutOfRangeException(nameof(maxEdge));
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var col = mesh.colors;
        var t = mesh.triangles;
        int nv = 0, nt = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            int cuts = Cuts(v[t[i]], v[t[i + 1]], v[t[i + 2]], maxEdge, maxCuts);
            if (cuts == 1) continue;
            nv += (cuts + 1) * (cuts + 2) / 2;
            nt += cuts * cuts * 3;
        }
        if (nv == 0) return mesh;
        var verts = new List<Vector3>(v.Length + nv);
        var normals = new List<Vector3>(v.Length + nv);
        var uvs = new List<Vector2>(v.Length + nv);
        var colors = col is null ? null : new List<Color32>(v.Length + nv);
        var tris = new List<int>(t.Length + nt);
        for (int i = 0; i < v.Length; i++)
        {
            verts.Add(v[i]);
            normals.Add(i < n.Length ? n[i] : Vector3.UnitY);
            uvs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
            colors?.Add(col![i]);
        }
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            int cuts = Cuts(v[a], v[b], v[c], maxEdge, maxCuts);
            if (cuts == 1) { tris.Add(a); tris.Add(b); tris.Add(c); continue; }
            int first = verts.Count;
            // Row r holds cuts − r + 1 points from the a–b edge towards c.
            for (int r = 0; r <= cuts; r++)
                for (int s = 0; s <= cuts - r; s++)
                {
                    float wc = r / (float)cuts, wb = s / (float)cuts, wa = 1f - wb - wc;
                    verts.Add(v[a] * wa + v[b] * wb + v[c] * wc);
                    var nn = normals[a] * wa + normals[b] * wb + normals[c] * wc;
                    normals.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                    uvs.Add(uvs[a] * wa + uvs[b] * wb + uvs[c] * wc);
                    if (colors is not null)
                    {
                        var ca = col![a].ToColor() * wa;
                        var cb = col[b].ToColor() * wb;
                        var cc = col[c].ToColor() * wc;
                        colors.Add(new Color(ca.r + cb.r + cc.r, ca.g + cb.g + cc.g, ca.b + cb.b + cc.b, ca.a + cb.a + cc.a).ToColor32());
                    }
                }
            int Index(int r, int s) => first + r * (cuts + 1) - r * (r - 1) / 2 + s;
            for (int r = 0; r < cuts; r++)
                for (int s = 0; s < cuts - r; s++)
                {
                    int p = Index(r, s), q = Index(r, s + 1), u = Index(r + 1, s);
                    tris.Add(p); tris.Add(q); tris.Add(u);
                    if (s + 1 < cuts - r)
                    {
                        int w = Index(r + 1, s + 1);
                        tris.Add(q); tris.Add(w); tris.Add(u);
                    }
                }
        }
        var refined = new Mesh(mesh.name) { vertices = verts.ToArray(), normals = normals.ToArray(), uv = uvs.ToArray(), colors = colors?.ToArray() };
        refined.triangles = tris.ToArray();
        return refined;
    }

    static int Cuts(Vector3 a, Vector3 b, Vector3 c, float maxEdge, int maxCuts)
    {
        float longest = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
        return Math.Clamp((int)MathF.Ceiling(longest / maxEdge - 0.01f), 1, maxCuts);
    }
}

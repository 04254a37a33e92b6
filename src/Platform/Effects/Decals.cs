using BreachPoint.Engine.Rendering;

namespace BreachPoint.Platform.Effects;

/// The slots of a bounded set of marks: a new mark takes the next free slot, and once all are taken the oldest one
/// is reused.
public sealed class DecalRing
{
    int _next;

    public DecalRing(int capacity) => this.capacity = Math.Max(1, capacity);

    public int capacity { get; }

    /// Slots in use (at most the capacity).
    public int count { get; private set; }

    /// The slot of the oldest mark still shown (0 while none is).
    public int oldest => count < capacity ? 0 : _next;

    /// The slot for a new mark: the oldest one when all are taken.
    public int Take()
    {
        int slot = _next;
        _next = (_next + 1) % capacity;
        if (count < capacity) count++;
        return slot;
    }

    public void Clear()
    {
        _next = 0;
        count = 0;
    }
}

/// The kinds of marks left on surfaces.
public enum DecalKind { BulletHole, Scorch, Blood }

/// One kind of mark drawn as one mesh: each slot of the ring is a quad laid on a surface along its normal, lifted a
/// hair off it and turned by a roll. Placing a mark rewrites its four corners; nothing is allocated after building.
public sealed class DecalSet
{
    /// Distance a mark floats over its surface.
    public const float Lift = 0.006f;

    readonly Vector3[] _vertices;
    readonly Vector3[] _normals;
    readonly Mesh _mesh;

    public DecalSet(DecalKind kind, int capacity, Material material, Transform parent)
    {
        this.kind = kind;
        ring = new DecalRing(capacity);
        int n = ring.capacity;
        _vertices = new Vector3[n * 4];
        _normals = new Vector3[n * 4];
        var uv = new Vector2[n * 4];
        var tris = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            int v = i * 4;
            uv[v] = new Vector2(0f, 1f);
            uv[v + 1] = new Vector2(1f, 1f);
            uv[v + 2] = new Vector2(1f, 0f);
            uv[v + 3] = new Vector2(0f, 0f);
            tris[i * 6] = v; tris[i * 6 + 1] = v + 1; tris[i * 6 + 2] = v + 2;
            tris[i * 6 + 3] = v; tris[i * 6 + 4] = v + 2; tris[i * 6 + 5] = v + 3;
        }
        _mesh = new Mesh(kind + " decals") { vertices = _vertices, normals = _normals, uv = uv };
        _mesh.triangles = tris;
        gameObject = new GameObject(kind + "Decals");
        gameObject.transform.SetParent(parent, false);
        renderer = gameObject.AddComponent<MeshRenderer>();
        renderer.mesh = _mesh;
        renderer.sharedMaterial = material;
        renderer.castShadows = false;
        // Nothing placed yet: nothing to draw.
        gameObject.SetActive(false);
    }

    public DecalKind kind { get; }
    public DecalRing ring { get; }
    public GameObject gameObject { get; }
    public MeshRenderer renderer { get; }
    public Mesh mesh => _mesh;

    /// Marks shown.
    public int count => ring.count;

    /// The centre of a slot's mark (on its surface, lifted).
    public Vector3 CentreOf(int slot) => (_vertices[slot * 4] + _vertices[slot * 4 + 2]) * 0.5f;

    /// The facing of a slot's mark.
    public Vector3 NormalOf(int slot) => _normals[slot * 4];

    /// Lays a mark of the given width on a surface at a point with its outward normal, turned by roll degrees.
    /// Returns its slot.
    public int Place(Vector3 point, Vector3 normal, float size, float rollDegrees)
    {
        var n = normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var helper = MathF.Abs(n.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX;
        var t0 = Vector3.Normalize(Vector3.Cross(helper, n));
        var b0 = Vector3.Cross(n, t0);
        float a = rollDegrees * (MathF.PI / 180f), c = MathF.Cos(a), s = MathF.Sin(a);
        float h = size * 0.5f;
        var t = (t0 * c + b0 * s) * h;
        var b = (b0 * c - t0 * s) * h;
        var centre = point + n * Lift;
        int slot = ring.Take();
        int v = slot * 4;
        // Wound so that cross(b - a, c - a) points along the normal: the front faces out of the surface.
        _vertices[v] = centre - t - b;
        _vertices[v + 1] = centre + t - b;
        _vertices[v + 2] = centre + t + b;
        _vertices[v + 3] = centre - t + b;
        _normals[v] = _normals[v + 1] = _normals[v + 2] = _normals[v + 3] = n;
        _mesh.MarkChanged();
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        return slot;
    }

    /// Removes every mark (a level change).
    public void Clear()
    {
        ring.Clear();
        Array.Clear(_vertices);
        _mesh.MarkChanged();
        gameObject.SetActive(false);
    }
}

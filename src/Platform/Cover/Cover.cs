using BreachPoint.Engine;
using BreachPoint.Engine.Physics;

namespace BreachPoint.Platform.Cover;

/// Where covers register when they start; the game's cover registry implements it.
public interface ICoverRegistry
{
    void Registration(Cover cover);
}

/// A cover volume: a box a character crouches or stands behind. The object stands at the middle of the box's
/// back face on the ground; the box runs along its right axis for the width and along its forward axis (the way a
/// character behind it looks over it) for the depth.
public sealed class Cover : Behaviour
{
    /// Width (along right), height and depth (along forward) in metres.
    public Vector3 size = new(2f, 1f, 0.6f);

    /// A character may vault over rather than climb onto it.
    public bool canVault;

    /// A character can step out and aim at this end.
    public bool openLeft = true, openRight = true;

    /// Covers that continue this one at its ends (found by the cover search when not set).
    public Cover? leftAdjacent, rightAdjacent;

    /// Adds a solid box collider of the cover's size (off for covers whose solid part is built separately).
    public bool addCollider = true;

    internal int _slot = -1;
    bool _registered;

    public float width => size.X;
    public float topHeight => transform.position.Y + size.Y;

    /// The yaw of the cover's forward, 0..360 degrees.
    public float yaw
    {
        get
        {
            // To a thousandth of a degree, so that a cover set at 70° reads 70, not 69.99999.
            float y = MathF.Round(Vec3.Yaw(transform.forward), 3);
            return y < 0f ? y + 360f : y >= 360f ? y - 360f : y;
        }
    }

    public Vector3 forward => Flat(transform.forward);
    public Vector3 right => Flat(transform.right);

    /// Middle of the box.
    public Vector3 center => transform.position + forward * (size.Z * 0.5f) + Vector3.UnitY * (size.Y * 0.5f);

    /// The left and right ends of the back face at ground height, moved outwards by the margin.
    public Vector3 LeftSide(float margin) => transform.position - right * (size.X * 0.5f + margin);
    public Vector3 RightSide(float margin) => transform.position + right * (size.X * 0.5f + margin);

    public override void Awake()
    {
        if (addCollider && GetComponent<BoxCollider>() is null)
        {
            var box = gameObject.AddComponent<BoxCollider>();
            box.size = size;
            box.center = new Vector3(0f, size.Y * 0.5f, size.Z * 0.5f);
        }
    }

    public override void OnEnable() => CoverSet.Get().Add(this);

    public override void OnDisable() => CoverSet.Get().Remove(this);

    public override void Start()
    {
        if (_registered) return;
        _registered = true;
        var registry = GetComponentInParent<ICoverRegistry>() ?? FindObjectOfType<ICoverRegistry>();
        registry?.Registration(this);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.UnitZ;
    }
}

/// Every active cover of the world, for the cover search, with a grid of their positions on the ground so that a
/// search visits only the covers near a character. The grid is laid again at most once a frame, and whenever a
/// cover comes or goes; covers stand still within a frame.
public sealed class CoverSet : IRuntimeSystem
{
    readonly List<Cover> _covers = new(32);

    public static CoverSet Get() => Runtime.Current.GetOrAddSystem(() => new CoverSet());

    public int count => _covers.Count;
    public Cover this[int index] => _covers[index];

    static readonly SlotOf<Cover> Slot = static ref int (Cover c) => ref c._slot;

    internal void Add(Cover c)
    {
        SlotList.Add(_covers, c, Slot);
        _dirty = true;
    }

    internal void Remove(Cover c)
    {
        SlotList.Remove(_covers, c, Slot);
        _dirty = true;
    }

    // ---- grid ----

    const float MinCell = 4f;
    bool _dirty = true;
    int _gridFrame = int.MinValue;
    float _cell = MinCell, _inv = 1f / MinCell, _minX, _minZ, _maxWidth;
    int _w, _h;
    // Covers by cell: the indices of cell k are _items[_start[k].._start[k + 1]], ascending.
    int[] _start = new int[2], _items = new int[32];

    /// The widest cover's width (for search bounds).
    public float maxWidth
    {
        get
        {
            Lay();
            return _maxWidth;
        }
    }

    /// The cells a disc on the ground (centre x, z and radius) touches, clamped to the grid; empty when x0 > x1.
    public void Cells(Vector3 centre, float radius, out int x0, out int x1, out int z0, out int z1)
    {
        Lay();
        if (_w == 0)
        {
            x0 = z0 = 0;
            x1 = z1 = -1;
            return;
        }
        x0 = Clamp(MathF.Floor((centre.X - radius - _minX) * _inv), _w);
        x1 = Clamp(MathF.Floor((centre.X + radius - _minX) * _inv), _w);
        z0 = Clamp(MathF.Floor((centre.Z - radius - _minZ) * _inv), _h);
        z1 = Clamp(MathF.Floor((centre.Z + radius - _minZ) * _inv), _h);
        if (centre.X + radius < _minX || centre.Z + radius < _minZ || centre.X - radius >= _minX + _w * _cell || centre.Z - radius >= _minZ + _h * _cell)
            x1 = x0 - 1;
    }

    /// The indices of the covers in one cell, ascending.
    public ReadOnlySpan<int> Cell(int x, int z)
    {
        int k = z * _w + x;
        return _items.AsSpan(_start[k], _start[k + 1] - _start[k]);
    }

    static int Clamp(float cell, int size) => cell < 0f ? 0 : cell >= size - 1 ? size - 1 : (int)cell;

    void Lay()
    {
        int frame = Time.frameCount;
        if (!_dirty && frame == _gridFrame) return;
        _dirty = false;
        _gridFrame = frame;
        int n = _covers.Count;
        _maxWidth = 0f;
        if (n == 0)
        {
            _w = _h = 0;
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var c = _covers[i];
            var p = c.transform.position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
            _maxWidth = MathF.Max(_maxWidth, MathF.Abs(c.width));
        }
        // Cells of at least MinCell, wider when the covers spread far: about four cells a cover at most.
        float spanX = maxX - minX, spanZ = maxZ - minZ;
        float cell = MinCell;
        long cap = 4L * n + 64;
        while ((long)(spanX / cell + 1) * (long)(spanZ / cell + 1) > cap) cell *= 2f;
        _cell = cell;
        _inv = 1f / cell;
        _minX = minX;
        _minZ = minZ;
        _w = (int)(spanX * _inv) + 1;
        _h = (int)(spanZ * _inv) + 1;
        int cells = _w * _h;
        if (_start.Length < cells + 1) _start = new int[Math.Max(cells + 1, _start.Length * 2)];
        if (_items.Length < n) _items = new int[Math.Max(n, _items.Length * 2)];
        Array.Clear(_start, 0, cells + 1);
        for (int i = 0; i < n; i++) _start[CellOf(_covers[i].transform.position) + 1]++;
        for (int k = 0; k < cells; k++) _start[k + 1] += _start[k];
        // Filled in index order, each cell from its start: every cell lists its covers ascending.
        for (int i = 0; i < n; i++)
        {
            int k = CellOf(_covers[i].transform.position);
            _items[_start[k]++] = i;
        }
        for (int k = cells; k > 0; k--) _start[k] = _start[k - 1];
        _start[0] = 0;
    }

    int CellOf(Vector3 p) => Clamp(MathF.Floor((p.Z - _minZ) * _inv), _h) * _w + Clamp(MathF.Floor((p.X - _minX) * _inv), _w);
}

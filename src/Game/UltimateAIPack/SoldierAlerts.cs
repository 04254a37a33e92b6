using BreachPoint.Engine.Navigation;

namespace UltimateAIPack;

/// Every enabled cover-fighting AI of the world, with a grid of their positions on the ground for hit alerts: a hit
/// soldier alerts only the soldiers that can hear or see it, found in the cells within the longest hearing or sight
/// distance. The grid is laid again when a soldier comes or goes, or when the navigation has moved agents since.
public sealed class SoldierAlerts : IRuntimeSystem
{
    readonly List<UltimateAI> _soldiers = new(64);

    public static SoldierAlerts Get() => Runtime.Current.GetOrAddSystem(() => new SoldierAlerts());

    public int count => _soldiers.Count;

    static readonly SlotOf<UltimateAI> Slot = static ref int (UltimateAI a) => ref a._alertSlot;

    internal void Add(UltimateAI ai)
    {
        SlotList.Add(_soldiers, ai, Slot);
        _dirty = true;
    }

    internal void Remove(UltimateAI ai)
    {
        SlotList.Remove(_soldiers, ai, Slot);
        _dirty = true;
    }

    /// A soldier moved other than by its agent (placed, stood up again).
    internal void Moved() => _dirty = true;

    /// Calls OnFriendHit on every other soldier within its hearing or sight distance of the hit one.
    public void AlertAround(UltimateAI hit)
    {
        Lay();
        if (_w == 0) return;
        var at = hit.transform.position;
        int cx = Clamp(MathF.Floor((at.X - _minX) * _inv), _w), cz = Clamp(MathF.Floor((at.Z - _minZ) * _inv), _h);
        var friend = hit.gameObject;
        for (int z = Math.Max(0, cz - 1); z <= Math.Min(_h - 1, cz + 1); z++)
            for (int x = Math.Max(0, cx - 1); x <= Math.Min(_w - 1, cx + 1); x++)
            {
                int k = z * _w + x;
                for (int s = _start[k]; s < _start[k + 1]; s++)
                {
                    var other = _soldiers[_items[s]];
                    if (!ReferenceEquals(other, hit)) other.OnFriendHit(friend);
                }
            }
    }

    // ---- grid ----

    bool _dirty = true;
    long _navMoves = -1;
    float _inv = 1f, _minX, _minZ;
    int _w, _h;
    int[] _start = new int[2], _items = new int[64];

    void Lay()
    {
        long moves = NavigationSystem.Get().transformWrites;
        if (!_dirty && moves == _navMoves) return;
        _dirty = false;
        _navMoves = moves;
        int n = _soldiers.Count;
        if (n == 0)
        {
            _w = _h = 0;
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue, reach = 1f;
        for (int i = 0; i < n; i++)
        {
            var a = _soldiers[i];
            var p = a.transform.position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
            reach = MathF.Max(reach, MathF.Max(a.FriendHurtDistance, a.SightDistance));
        }
        // A cell is as wide as the longest reach (a little more, for rounding), so that every soldier that can
        // notice a hit friend stands in the friend's cell or one next to it; wider when the soldiers spread far.
        float cell = reach * 1.001f + 0.01f;
        float spanX = maxX - minX, spanZ = maxZ - minZ;
        long cap = 4L * n + 64;
        while ((long)(spanX / cell + 1) * (long)(spanZ / cell + 1) > cap) cell *= 2f;
        if (!float.IsFinite(cell) || !float.IsFinite(spanX) || !float.IsFinite(spanZ))
        {
            // Anything unbounded: one cell with every soldier.
            cell = float.PositiveInfinity;
            spanX = spanZ = 0f;
        }
        _inv = float.IsPositiveInfinity(cell) ? 0f : 1f / cell;
        _minX = minX;
        _minZ = minZ;
        _w = (int)(spanX * _inv) + 1;
        _h = (int)(spanZ * _inv) + 1;
        int cells = _w * _h;
        if (_start.Length < cells + 1) _start = new int[Math.Max(cells + 1, _start.Length * 2)];
        if (_items.Length < n) _items = new int[Math.Max(n, _items.Length * 2)];
        Array.Clear(_start, 0, cells + 1);
        for (int i = 0; i < n; i++) _start[CellOf(_soldiers[i].transform.position) + 1]++;
        for (int k = 0; k < cells; k++) _start[k + 1] += _start[k];
        for (int i = 0; i < n; i++) _items[_start[CellOf(_soldiers[i].transform.position)]++] = i;
        for (int k = cells; k > 0; k--) _start[k] = _start[k - 1];
        _start[0] = 0;
    }

    int CellOf(Vector3 p) => Clamp(MathF.Floor((p.Z - _minZ) * _inv), _h) * _w + Clamp(MathF.Floor((p.X - _minX) * _inv), _w);

    static int Clamp(float cell, int size) => !(cell >= 0f) ? 0 : cell >= size - 1 ? size - 1 : (int)cell;
}

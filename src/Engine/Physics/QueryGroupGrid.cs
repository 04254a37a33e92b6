namespace BreachPoint.Engine.Physics;

/// The query groups' boxes binned into square ground cells, so a ray or box query tests the groups near it instead
/// of every group. Rebuilt at the first query of a frame (when every group's box is retaken anyway); a group whose
/// key object moves later in the frame is binned again where its new box lies (its old cells keep it until the next
/// frame, which costs one extra box test). Candidates come back as indices into the group list, sorted, so groups
/// are visited in the list's own order and a query's result is the same as walking the whole list.
internal sealed class QueryGroupGrid
{
    const float Cell = 4f;
    const float InvCell = 1f / Cell;
    const int Buckets = 1024;
    /// A group over more cells than this on a side (a scattered hierarchy) is offered to every query.
    const int MaxSpan = 8;
    /// A query over more cells than this looks at every group.
    const int MaxQueryCells = 512;
    /// Coordinates beyond this many cells from the origin are clamped (a body that fell out of the world).
    const int Limit = 1 << 20;

    // Each bucket is a chain through the entry arrays, newest first; cleared by emptying the heads.
    readonly int[] _head = new int[Buckets];
    int[] _next = new int[256];
    QueryGroup[] _entry = new QueryGroup[256];
    int _entries;
    readonly List<QueryGroup> _big = new(8);
    readonly List<QueryGroup> _moved = new(64);
    int[] _candidates = new int[64];
    int _count, _frame = int.MinValue;

    public QueryGroupGrid() => Array.Fill(_head, -1);
    bool _any;
    Vector3 _min, _max;

    public void Moved(QueryGroup g)
    {
        if (g.moved) return;
        g.moved = true;
        _moved.Add(g);
    }

    /// Every group binned for this frame's boxes.
    public void Prepare(List<QueryGroup> groups, int frame)
    {
        if (_frame != frame)
        {
            _frame = frame;
            Array.Fill(_head, -1);
            Array.Clear(_entry, 0, _entries);
            _entries = 0;
            _big.Clear();
            for (int i = 0; i < _moved.Count; i++) _moved[i].moved = false;
            _moved.Clear();
            _any = false;
            for (int i = 0; i < groups.Count; i++)
            {
                var g = groups[i];
                PhysicsWorld.RefreshGroup(g, frame);
                Bin(g, g.min, g.max);
            }
            return;
        }
        if (_moved.Count == 0) return;
        for (int i = 0; i < _moved.Count; i++)
        {
            var g = _moved[i];
            g.moved = false;
            if (g.index < 0) continue;
            // A box never taken is taken now; a moved one is binned over its reach and taken when a query gets to it.
            if (g.frame != frame) { PhysicsWorld.RefreshGroup(g, frame); Bin(g, g.min, g.max); continue; }
            var at = g.key.position;
            var r = new Vector3(g.reach);
            Bin(g, at - r, at + r);
        }
        _moved.Clear();
    }

    static int CellOf(float v)
    {
        float c = MathF.Floor(v * InvCell);
        return c >= Limit ? Limit : c > -Limit ? (int)c : -Limit;   // NaN falls to the low end
    }

    static int BucketOf(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & (Buckets - 1);

    void Bin(QueryGroup g, Vector3 min, Vector3 max)
    {
        if (!_any) { _min = min; _max = max; _any = true; }
        else { _min = Vector3.Min(_min, min); _max = Vector3.Max(_max, max); }
        int x0 = CellOf(min.X), x1 = CellOf(max.X), z0 = CellOf(min.Z), z1 = CellOf(max.Z);
        if (!(x1 - x0 < MaxSpan && z1 - z0 < MaxSpan) || !float.IsFinite(min.X + max.X + min.Z + max.Z))
        {
            _big.Add(g);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (_entries == _entry.Length)
                {
                    Array.Resize(ref _entry, _entries * 2);
                    Array.Resize(ref _next, _entries * 2);
                }
                int b = BucketOf(x, z);
                _entry[_entries] = g;
                _next[_entries] = _head[b];
                _head[b] = _entries++;
            }
    }

    /// Groups whose boxes, grown by pad, may meet the segment origin + t·dir for t in [0, limit].
    public ReadOnlySpan<int> AlongRay(List<QueryGroup> groups, Vector3 origin, Vector3 invD, float limit, Vector3 pad)
    {
        Begin();
        if (!_any) return Done();
        // The stretch of the ray inside the box around all binned groups.
        var t1 = (_min - pad - origin) * invD;
        var t2 = (_max + pad - origin) * invD;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, limit));
        if (!(enter <= exit)) return Done();
        var dir = new Vector3(SafeInverse(invD.X), SafeInverse(invD.Y), SafeInverse(invD.Z));
        // The stretch on the ground, grown by the pad: each column of cells it crosses is visited once, over the
        // rows that the stretch (within the column, widened by the pad) spans.
        float ax = origin.X + dir.X * enter, az = origin.Z + dir.Z * enter;
        float bx = origin.X + dir.X * exit, bz = origin.Z + dir.Z * exit;
        float px = MathF.Abs(pad.X) + 1e-3f, pz = MathF.Abs(pad.Z) + 1e-3f;
        if (!float.IsFinite(ax + az + bx + bz + px + pz)) return All(groups);
        int cx0 = CellOf(MathF.Min(ax, bx) - px), cx1 = CellOf(MathF.Max(ax, bx) + px);
        float spanX = MathF.Abs(bx - ax), spanZ = MathF.Abs(bz - az);
        float rowsEach = (spanX > 1e-6f ? spanZ / spanX * (Cell + 2f * px) : spanZ) * InvCell + 2f * pz * InvCell + 2f;
        if ((cx1 - (long)cx0 + 1) * (double)rowsEach > MaxQueryCells * 4) return All(groups);
        for (int cx = cx0; cx <= cx1; cx++)
        {
            float zlo, zhi;
            if (spanX <= 1e-6f)
            {
                zlo = MathF.Min(az, bz);
                zhi = MathF.Max(az, bz);
            }
            else
            {
                float lx = cx * Cell - px, hx = (cx + 1) * Cell + px;
                float s0 = (lx - ax) / (bx - ax), s1 = (hx - ax) / (bx - ax);
                if (s0 > s1) (s0, s1) = (s1, s0);
                s0 = MathF.Max(s0, 0f);
                s1 = MathF.Min(s1, 1f);
                if (s0 > s1) continue;
                float z0 = az + (bz - az) * s0, z1 = az + (bz - az) * s1;
                zlo = MathF.Min(z0, z1);
                zhi = MathF.Max(z0, z1);
            }
            Cells(cx, cx, CellOf(zlo - pz), CellOf(zhi + pz));
        }
        return Done();
    }

    /// Groups whose boxes may reach into the given box.
    public ReadOnlySpan<int> InBox(List<QueryGroup> groups, Vector3 min, Vector3 max)
    {
        Begin();
        if (!_any || _max.X < min.X || _max.Y < min.Y || _max.Z < min.Z || _min.X > max.X || _min.Y > max.Y || _min.Z > max.Z)
            return Done();
        int x0 = CellOf(MathF.Max(min.X, _min.X)), x1 = CellOf(MathF.Min(max.X, _max.X));
        int z0 = CellOf(MathF.Max(min.Z, _min.Z)), z1 = CellOf(MathF.Min(max.Z, _max.Z));
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxQueryCells) return All(groups);
        Cells(x0, x1, z0, z1);
        return Done();
    }

    static float SafeInverse(float inv) => MathF.Abs(inv) >= 1e20f ? 0f : 1f / inv;

    void Begin()
    {
        _count = 0;
        for (int i = 0; i < _taken; i++) _bits[_takenWords[i]] = 0;
        _taken = 0;
        for (int i = 0; i < _big.Count; i++) Take(_big[i]);
    }

    void Cells(int x0, int x1, int z0, int z1)
    {
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                for (int e = _head[BucketOf(x, z)]; e >= 0; e = _next[e]) Take(_entry[e]);
            }
    }

    // The candidates so far, one bit per group index; the words set, to clear them and read them back.
    ulong[] _bits = new ulong[16];
    int[] _takenWords = new int[16];
    int _taken;

    void Take(QueryGroup g)
    {
        int index = g.index;
        if (index < 0) return;
        int word = index >> 6;
        if (word >= _bits.Length)
        {
            Array.Resize(ref _bits, Math.Max(word + 1, _bits.Length * 2));
            Array.Resize(ref _takenWords, _bits.Length);
        }
        ulong bit = 1UL << (index & 63);
        ulong w = _bits[word];
        if ((w & bit) != 0) return;
        if (w == 0) _takenWords[_taken++] = word;
        _bits[word] = w | bit;
        _count++;
    }

    ReadOnlySpan<int> All(List<QueryGroup> groups)
    {
        if (_candidates.Length < groups.Count) Array.Resize(ref _candidates, Math.Max(groups.Count, _candidates.Length * 2));
        for (int i = 0; i < groups.Count; i++) _candidates[i] = i;
        _count = groups.Count;
        return new ReadOnlySpan<int>(_candidates, 0, _count);
    }

    /// The groups taken, in index order.
    ReadOnlySpan<int> Done()
    {
        if (_candidates.Length < _count) Array.Resize(ref _candidates, Math.Max(_count, _candidates.Length * 2));
        var words = new Span<int>(_takenWords, 0, _taken);
        words.Sort();
        int n = 0;
        for (int i = 0; i < words.Length; i++)
        {
            int word = words[i];
            ulong w = _bits[word];
            while (w != 0)
            {
                _candidates[n++] = (word << 6) | System.Numerics.BitOperations.TrailingZeroCount(w);
                w &= w - 1;
            }
        }
        return new ReadOnlySpan<int>(_candidates, 0, n);
    }
}

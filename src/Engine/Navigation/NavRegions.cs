namespace BreachPoint.Engine.Navigation;

/// A coarse graph over the cells: each square chunk of cells splits into regions, the cells of one floor in
/// it that link to each other without leaving the chunk. A search over regions first narrows the cell search
/// to a corridor, and the regions' connected components tell at once whether a goal can be reached.
sealed class NavRegions
{
    public const int ChunkCells = 6;

    public readonly int[] cellRegion;

    internal int[] cells => _cells;
    public readonly int count;
    readonly int[] _cellStart, _cells, _linkStart, _links, _component;
    readonly float[] _linkCost;
    readonly Vector3[] _centre, _min, _max;

    // Search scratch, stamped per query.
    readonly float[] _g, _f;
    readonly int[] _parent, _stamp, _closed, _allowed;
    readonly NavHeap _heap;
    int _stampValue;

    /// Regions the last corridor search expanded (for tuning).
    public int lastExpanded { get; private set; }

    public NavRegions(NavMesh mesh) : this(mesh, new int[mesh.cellCount], new int[mesh.cellCount]) { }

    /// On arrays of the mesh's cell count (kept from an earlier mesh).
    public NavRegions(NavMesh mesh, int[] regionOfCell, int[] cellBuffer)
    {
        int n = mesh.cellCount;
        var conn = mesh.conn;
        cellRegion = regionOfCell;
        Array.Fill(cellRegion, -1);
        _cells = cellBuffer;
        var starts = new List<int>();
        var centres = new List<Vector3>();
        var mins = new List<Vector3>();
        var maxs = new List<Vector3>();
        int filled = 0;
        for (int seed = 0; seed < n; seed++)
        {
            if (cellRegion[seed] >= 0) continue;
            int r = starts.Count;
            starts.Add(filled);
            int chunkX = mesh.cellX[seed] / ChunkCells, chunkZ = mesh.cellZ[seed] / ChunkCells;
            int head = filled;
            cellRegion[seed] = r;
            _cells[filled++] = seed;
            var sum = Vector3.Zero;
            var lo = new Vector3(float.PositiveInfinity);
            var hi = new Vector3(float.NegativeInfinity);
            while (head < filled)
            {
                int c = _cells[head++];
                var p = mesh.Center(c);
                sum += p; lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p);
                for (int d = 0; d < 4; d++)
                {
                    int o = conn[c * 4 + d];
                    if (o < 0 || cellRegion[o] >= 0) continue;
                    if (mesh.cellX[o] / ChunkCells != chunkX || mesh.cellZ[o] / ChunkCells != chunkZ) continue;
                    cellRegion[o] = r;
                    _cells[filled++] = o;
                }
            }
            centres.Add(sum / (filled - starts[r]));
            mins.Add(lo); maxs.Add(hi);
        }
        count = starts.Count;
        starts.Add(filled);
        _cellStart = starts.ToArray();
        _centre = centres.ToArray(); _min = mins.ToArray(); _max = maxs.ToArray();

        // Links between regions whose cells are neighbours (diagonals too); components over links either way.
        var linkStart = new int[count + 1];
        var links = new List<int>();
        var seen = new int[count];
        Array.Fill(seen, -1);
        var parent = new int[count];
        for (int r = 0; r < count; r++) parent[r] = r;
        for (int r = 0; r < count; r++)
        {
            linkStart[r] = links.Count;
            for (int i = _cellStart[r]; i < _cellStart[r + 1]; i++)
            {
                int c = _cells[i];
                for (int d = 0; d < 8; d++)
                {
                    int o = mesh._next[c * 8 + d];
                    if (o < 0) continue;
                    int q = cellRegion[o];
                    if (q == r || seen[q] == r) continue;
                    seen[q] = r;
                    links.Add(q);
                    int a = Root(parent, r), b = Root(parent, q);
                    if (a != b) parent[a] = b;
                }
            }
        }
        linkStart[count] = links.Count;
        _linkStart = linkStart;
        _links = links.ToArray();
        _linkCost = new float[_links.Length];
        for (int r = 0; r < count; r++)
            for (int k = _linkStart[r]; k < _linkStart[r + 1]; k++) _linkCost[k] = Vector3.Distance(_centre[r], _centre[_links[k]]);
        _component = new int[count];
        for (int r = 0; r < count; r++) _component[r] = Root(parent, r);

        _g = new float[count]; _f = new float[count];
        _parent = new int[count]; _stamp = new int[count]; _closed = new int[count]; _allowed = new int[count];
        _heap = new NavHeap(_f);
    }

    static int Root(int[] parent, int r)
    {
        while (parent[r] != r) { parent[r] = parent[parent[r]]; r = parent[r]; }
        return r;
    }

    /// Whether two cells lie in the same connected part of the walkable area (links taken either way).
    public bool Connected(int a, int b) => _component[cellRegion[a]] == _component[cellRegion[b]];

    /// The cell connected to start whose centre is nearest the target.
    public int NearestConnected(NavMesh mesh, int start, Vector3 target)
    {
        int comp = _component[cellRegion[start]];
        int best = start;
        float bestD = Vector3.DistanceSquared(mesh.Center(start), target);
        for (int r = 0; r < count; r++)
        {
            if (_component[r] != comp) continue;
            var q = Vector3.Clamp(target, _min[r], _max[r]);
            if (Vector3.DistanceSquared(q, target) >= bestD) continue;
            for (int i = _cellStart[r]; i < _cellStart[r + 1]; i++)
            {
                int c = _cells[i];
                float d = Vector3.DistanceSquared(mesh.Center(c), target);
                if (d < bestD) { bestD = d; best = c; }
            }
        }
        return best;
    }

    /// Searches the region graph from the start cell's region to the goal cell's; on success marks the regions
    /// on the way and the ones linked to them as allowed and returns the stamp they carry, else 0.
    public int Corridor(int startCell, int goalCell)
    {
        int start = cellRegion[startCell], goal = cellRegion[goalCell];
        int stamp = NextStamp();
        int slot = -1;
        if (keepRoutes && FindRoute(start, goal, out slot))
        {
            lastExpanded = _routeExpanded[slot];
            int end = _routeAt[slot] + _routeLength[slot];
            for (int i = _routeAt[slot]; i < end; i++) Allow(_routeRegions[i], stamp);
            return stamp;
        }
        var goalCentre = _centre[goal];
        _heap.Clear();
        _stamp[start] = stamp;
        _g[start] = 0f;
        _parent[start] = -1;
        _f[start] = Vector3.Distance(_centre[start], goalCentre);
        _heap.Push(start);
        int expanded = 0;
        bool found = false;
        while (_heap.count > 0)
        {
            int r = _heap.Pop();
            _closed[r] = stamp;
            expanded++;
            if (r == goal) { found = true; break; }
            float gr = _g[r];
            for (int k = _linkStart[r]; k < _linkStart[r + 1]; k++)
            {
                int q = _links[k];
                if (_stamp[q] == stamp && _closed[q] == stamp) continue;
                float g = gr + _linkCost[k];
                if (_stamp[q] == stamp)
                {
                    if (g >= _g[q]) continue;
                    _f[q] += g - _g[q];
                    _g[q] = g;
                    _parent[q] = r;
                    _heap.Decreased(q);
                    continue;
                }
                _stamp[q] = stamp;
                _g[q] = g;
                _f[q] = g + Vector3.Distance(_centre[q], goalCentre);
                _parent[q] = r;
                _heap.Push(q);
            }
        }
        lastExpanded = expanded;
        if (!found) return 0;
        for (int r = goal; r >= 0; r = _parent[r]) Allow(r, stamp);
        if (keepRoutes) KeepRoute(slot, start, goal, expanded);
        return stamp;
    }

    /// Marks a region on the route and the ones linked to it.
    void Allow(int r, int stamp)
    {
        _allowed[r] = stamp;
        for (int k = _linkStart[r]; k < _linkStart[r + 1]; k++) _allowed[_links[k]] = stamp;
    }

    // Routes found before, by start and goal region. The graph never changes and a search depends on nothing else,
    // so a pair's route is the same every time: soldiers sent from one place to one cover search it once. An open
    // table of fixed size over one pool of route regions, both made at the first search; when either fills up it
    // is emptied and fills again.
    internal bool keepRoutes = true;

    /// How often the kept routes were emptied for being full.
    internal int routesEmptied { get; private set; }

    const int RouteSlots = 4096, RoutePool = 1 << 17;
    long[] _routeKey = [];
    int[] _routeAt = [], _routeLength = [], _routeExpanded = [], _routeRegions = [];
    int _routesKept, _routePoolUsed;

    /// The slot holding the pair's route (true), or the free slot where it would go (false).
    bool FindRoute(int start, int goal, out int slot)
    {
        if (_routeKey.Length == 0)
        {
            _routeKey = new long[RouteSlots];
            Array.Fill(_routeKey, -1L);
            _routeAt = new int[RouteSlots];
            _routeLength = new int[RouteSlots];
            _routeExpanded = new int[RouteSlots];
            _routeRegions = new int[RoutePool];
        }
        long key = (long)start * count + goal;
        int mask = RouteSlots - 1;
        slot = (int)(((uint)start * 73856093u) ^ ((uint)goal * 19349663u)) & mask;
        while (true)
        {
            long k = _routeKey[slot];
            if (k == key) return true;
            if (k < 0) return false;
            slot = (slot + 1) & mask;
        }
    }

    void KeepRoute(int slot, int start, int goal, int expanded)
    {
        int length = 0;
        for (int r = goal; r >= 0; r = _parent[r]) length++;
        if (length > RoutePool) return;
        if (_routesKept >= RouteSlots / 2 || _routePoolUsed + length > RoutePool)
        {
            Array.Fill(_routeKey, -1L);
            _routesKept = _routePoolUsed = 0;
            routesEmptied++;
            FindRoute(start, goal, out slot);
        }
        _routeKey[slot] = (long)start * count + goal;
        _routeAt[slot] = _routePoolUsed;
        _routeLength[slot] = length;
        _routeExpanded[slot] = expanded;
        for (int r = goal; r >= 0; r = _parent[r]) _routeRegions[_routePoolUsed++] = r;
        _routesKept++;
    }

    /// Whether the cell is inside the corridor marked with this stamp.
    public bool Allowed(int cell, int stamp) => _allowed[cellRegion[cell]] == stamp;

    int NextStamp()
    {
        if (++_stampValue == int.MaxValue)
        {
            Array.Clear(_stamp);
            Array.Clear(_closed);
            Array.Clear(_allowed);
            _stampValue = 1;
        }
        return _stampValue;
    }
}

namespace BreachPoint.Engine.Navigation;

public sealed partial class NavMesh
{
    // Search scratch, sized to the cell count once; a stamp per query saves clearing it.
    readonly float[] _g, _f;
    readonly int[] _parent, _stamp, _closed, _cells;
    readonly NavHeap _heap;
    int _stampValue;

    // Each cell's eight neighbours (four straight, then the diagonals between direction d and d + 1) and the
    // cost of the step to each; -1 where the move is not open.
    internal readonly int[] _next;
    readonly float[] _nextCost;

    readonly NavRegions _regions;

    /// Whether path searches go over the region graph first and search cells only in its corridor; off,
    /// they search every cell (for comparison).
    internal bool searchRegions = true;

    /// Whether region routes found before are kept and used again (off, every search walks the region graph).
    internal bool keepRoutes
    {
        get => _regions.keepRoutes;
        set => _regions.keepRoutes = value;
    }

    internal int routesEmptied => _regions.routesEmptied;

    /// How far the cell search in a corridor leans on its heuristic: a little above 1 keeps it from
    /// flooding the corridor among near-equal routes; smoothing straightens the result.
    internal float heuristicWeight = 1.3f;

    /// Nodes the last path search expanded (for tuning).
    public int lastSearchExpanded { get; private set; }

    /// Cost along the cells of the last path found, before smoothing (for tuning).
    internal float lastPathCost { get; private set; }

    /// Regions the last path search expanded on the coarse graph (for tuning).
    internal int lastRegionsExpanded { get; private set; }

    int NextStamp()
    {
        if (++_stampValue == int.MaxValue)
        {
            Array.Clear(_stamp);
            Array.Clear(_closed);
            _stampValue = 1;
        }
        return _stampValue;
    }

    void BuildNeighbours()
    {
        float cs = cellSize, diag = cs * MathF.Sqrt(2f);
        for (int c = 0; c < cellY.Length; c++)
        {
            for (int d = 0; d < 4; d++)
            {
                int a = conn[c * 4 + d], m = -1;
                if (a >= 0)
                {
                    int b = conn[c * 4 + ((d + 1) & 3)];
                    int viaA = conn[a * 4 + ((d + 1) & 3)];
                    if (b >= 0 && viaA >= 0 && viaA == conn[b * 4 + d]) m = viaA;
                }
                _next[c * 8 + d] = a;
                _next[c * 8 + 4 + d] = m;
                _nextCost[c * 8 + d] = a >= 0 ? Step(cs, cellY[a] - cellY[c]) : 0f;
                _nextCost[c * 8 + 4 + d] = m >= 0 ? Step(diag, cellY[m] - cellY[c]) : 0f;
            }
        }

        static float Step(float run, float rise) => MathF.Sqrt(run * run + rise * rise);
    }

    /// A path from start to end over the walkable area, smoothed to few corners, written into path.
    /// Complete when it reaches the end; Partial when it ends at the reachable point nearest the end;
    /// Invalid (false) when the start is not near walkable ground.
    public bool CalculatePath(Vector3 start, Vector3 end, NavPath path)
    {
        path.Clear();
        int s = SampleCell(start, querySnapDistance, out var sp, out _);
        if (s < 0) return false;
        int e = SampleCell(end, querySnapDistance, out var ep, out _);
        var target = e >= 0 ? ep : end;
        int reached;
        bool complete;
        if (searchRegions)
        {
            // An end that cannot be reached: head for the connected cell nearest it instead.
            bool reachable = e >= 0 && _regions.Connected(s, e);
            int goal = reachable ? e : _regions.NearestConnected(this, s, target);
            int corridor = _regions.Corridor(s, goal);
            lastRegionsExpanded = _regions.lastExpanded;
            var aim = reachable ? target : Center(goal);
            reached = Search(s, goal, aim, corridor, out bool found);
            if (!found && corridor != 0) reached = Search(s, goal, aim, 0, out found);
            if (!found) reached = Search(s, e, target, 0, out found);
            complete = found && reached == e;
        }
        else reached = Search(s, e, target, 0, out complete);
        if (!complete)
        {
            // The reachable cell nearest the end: stop at its point closest to the end.
            float x0 = originX + cellX[reached] * cellSize, z0 = originZ + cellZ[reached] * cellSize;
            float qx = Math.Clamp(end.X, x0, x0 + cellSize), qz = Math.Clamp(end.Z, z0, z0 + cellSize);
            ep = new Vector3(qx, SurfaceY(reached, qx, qz), qz);
        }
        lastPathCost = _g[reached];
        int n = 0;
        for (int c = reached; c >= 0; c = _parent[c]) _cells[n++] = c;
        Array.Reverse(_cells, 0, n);
        Smooth(n, sp, ep, path);
        path.status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    /// A* over the cells (8 directions; a diagonal needs both straight ways open), only through the regions
    /// of the corridor when one is given. Returns the goal, or the closest cell to the target that was reached.
    int Search(int start, int goal, Vector3 target, int corridor, out bool complete)
    {
        int stamp = NextStamp();
        _heap.Clear();
        float tx = (target.X - originX) / cellSize - 0.5f, tz = (target.Z - originZ) / cellSize - 0.5f;
        float hw = corridor != 0 ? heuristicWeight : 1f;
        _stamp[start] = stamp;
        _g[start] = 0f;
        _parent[start] = -1;
        _f[start] = Heuristic(start, tx, tz);
        _heap.Push(start);
        int best = start;
        float bestDistance = float.PositiveInfinity;
        int expanded = 0;
        complete = false;
        var next = _next; var cost = _nextCost; var g = _g; var f = _f; var st = _stamp; var closed = _closed; var parent = _parent;
        while (_heap.count > 0)
        {
            int c = _heap.Pop();
            closed[c] = stamp;
            expanded++;
            if (c == goal) { complete = true; best = c; break; }
            float dToTarget = Vector3.DistanceSquared(Center(c), target);
            if (dToTarget < bestDistance) { bestDistance = dToTarget; best = c; }
            float gc = g[c];
            int k0 = c * 8;
            for (int k = k0; k < k0 + 8; k++)
            {
                int to = next[k];
                if (to < 0) continue;
                bool open = st[to] == stamp;
                if (open && closed[to] == stamp) continue;
                float gn = gc + cost[k];
                if (open)
                {
                    if (gn >= g[to]) continue;
                    f[to] += gn - g[to];
                    g[to] = gn;
                    parent[to] = c;
                    _heap.Decreased(to);
                    continue;
                }
                if (corridor != 0 && !_regions.Allowed(to, corridor)) continue;
                st[to] = stamp;
                g[to] = gn;
                f[to] = gn + hw * Heuristic(to, tx, tz);
                parent[to] = c;
                _heap.Push(to);
            }
        }
        lastSearchExpanded = expanded;
        return best;
    }

    /// Octile distance on the ground, a hair high so ties go towards the target.
    float Heuristic(int c, float tx, float tz)
    {
        float dx = MathF.Abs(cellX[c] - tx), dz = MathF.Abs(cellZ[c] - tz);
        float lo = MathF.Min(dx, dz), hi = MathF.Max(dx, dz);
        return (hi + 0.41421356f * lo) * cellSize * 1.001f;
    }

    // ---- smoothing ----

    /// String pulling: from each corner, go on to the farthest cell of the route still in straight sight over
    /// walkable ground; only cells where the route turns are tried.
    void Smooth(int n, Vector3 sp, Vector3 ep, NavPath path)
    {
        path.Add(sp);
        int anchor = 0, last = 0;
        float ax = sp.X, az = sp.Z;
        bool anchorAtCentre = false, everyCell = false;
        for (int i = 1; i < n; i++)
        {
            bool final = i == n - 1;
            if (!final && !everyCell && !Turn(i)) continue;
            float bx = final ? InsideCell(ep.X, cellX[_cells[i]], originX) : CenterX(_cells[i]);
            float bz = final ? InsideCell(ep.Z, cellZ[_cells[i]], originZ) : CenterZ(_cells[i]);
            if (Walk(_cells[anchor], ax, az, bx, bz, out int endCell, out _, out _) && endCell == _cells[i])
            {
                last = i;
                everyCell = false;
                continue;
            }
            if (last == anchor)
            {
                // Nothing ahead in sight: from the start point go to its cell's centre first; from a centre,
                // try the route cell by cell (the next one is always in sight).
                if (!anchorAtCentre)
                {
                    var c = Center(_cells[anchor]);
                    path.Add(c);
                    ax = c.X; az = c.Z;
                    anchorAtCentre = true;
                }
                else if (everyCell)
                {
                    var c = Center(_cells[i]);
                    path.Add(c);
                    ax = c.X; az = c.Z;
                    anchor = last = i;
                }
                everyCell = true;
                i = anchor;
                continue;
            }
            var corner = Center(_cells[last]);
            path.Add(corner);
            anchor = last;
            ax = corner.X; az = corner.Z;
            anchorAtCentre = true;
            i = last;
        }
        path.Add(ep);
    }

    // An end point on a cell border counts as inside its own cell, so the sight test ends where the route does.
    float InsideCell(float v, int index, float origin)
    {
        float lo = origin + index * cellSize, eps = cellSize * 1e-3f;
        return Math.Clamp(v, lo + eps, lo + cellSize - eps);
    }

    bool Turn(int i)
    {
        int a = _cells[i - 1], b = _cells[i], c = _cells[i + 1];
        return cellX[b] - cellX[a] != cellX[c] - cellX[b] || cellZ[b] - cellZ[a] != cellZ[c] - cellZ[b];
    }
}

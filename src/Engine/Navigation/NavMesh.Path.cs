namespace BreachPoint.Engine.Navigation;

public sealed partial class NavMesh
{
    // Search scratch, sized to the cell count once; a stamp per query saves clearing it.
    readonly float[] _g, _f;
    readonly int[] _parent, _stamp, _closed, _heapPos, _heap, _cells;
    int _heapCount, _stampValue;

    /// Nodes the last path search expanded (for tuning).
    public int lastSearchExpanded { get; private set; }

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

    /// A path from start to end over the walkable area, smoothed to few corners, written into path.
    /// Complete when it reaches the end; Partial when it ends at the reachable point nearest the end;
    /// Invalid (false) when the start is not near walkable ground.
    public bool CalculatePath(Vector3 start, Vector3 end, NavPath path)
    {
        path.Clear();
        int s = SampleCell(start, querySnapDistance, out var sp, out _);
        if (s < 0) return false;
        int e = SampleCell(end, querySnapDistance, out var ep, out _);
        int reached = Search(s, e, e >= 0 ? ep : end, out bool complete);
        if (!complete)
        {
            // The reachable cell nearest the end: stop at its point closest to the end.
            float x0 = originX + cellX[reached] * cellSize, z0 = originZ + cellZ[reached] * cellSize;
            float qx = Math.Clamp(end.X, x0, x0 + cellSize), qz = Math.Clamp(end.Z, z0, z0 + cellSize);
            ep = new Vector3(qx, SurfaceY(reached, qx, qz), qz);
        }
        int n = 0;
        for (int c = reached; c >= 0; c = _parent[c]) _cells[n++] = c;
        Array.Reverse(_cells, 0, n);
        Smooth(n, sp, ep, path);
        path.status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    /// A* over the cells (8 directions; a diagonal needs both straight ways open). Returns the goal, or the
    /// closest cell to the target that was reached.
    int Search(int start, int goal, Vector3 target, out bool complete)
    {
        int stamp = NextStamp();
        _heapCount = 0;
        float cs = cellSize, diag = cs * MathF.Sqrt(2f);
        float tx = (target.X - originX) / cs - 0.5f, tz = (target.Z - originZ) / cs - 0.5f;
        _stamp[start] = stamp;
        _g[start] = 0f;
        _parent[start] = -1;
        _f[start] = Heuristic(start, tx, tz);
        Push(start);
        int best = start;
        float bestDistance = float.PositiveInfinity;
        int expanded = 0;
        complete = false;
        while (_heapCount > 0)
        {
            int c = Pop();
            _closed[c] = stamp;
            expanded++;
            if (c == goal) { complete = true; best = c; break; }
            float dToTarget = Vector3.DistanceSquared(Center(c), target);
            if (dToTarget < bestDistance) { bestDistance = dToTarget; best = c; }
            float gc = _g[c], yc = cellY[c];
            for (int d = 0; d < 4; d++)
            {
                int a = conn[c * 4 + d];
                if (a < 0) continue;
                Relax(c, a, gc, cs, yc, stamp, tx, tz);
                int b = conn[c * 4 + ((d + 1) & 3)];
                if (b < 0) continue;
                int m = conn[a * 4 + ((d + 1) & 3)];
                if (m >= 0 && m == conn[b * 4 + d]) Relax(c, m, gc, diag, yc, stamp, tx, tz);
            }
        }
        lastSearchExpanded = expanded;
        return best;
    }

    void Relax(int from, int to, float gFrom, float step, float yFrom, int stamp, float tx, float tz)
    {
        if (_stamp[to] == stamp && _closed[to] == stamp) return;
        float dy = cellY[to] - yFrom;
        float g = gFrom + MathF.Sqrt(step * step + dy * dy);
        if (_stamp[to] == stamp)
        {
            if (g >= _g[to]) return;
            float h = _f[to] - _g[to];
            _g[to] = g; _f[to] = g + h; _parent[to] = from;
            Up(_heapPos[to]);
            return;
        }
        _stamp[to] = stamp;
        _g[to] = g;
        _f[to] = g + Heuristic(to, tx, tz);
        _parent[to] = from;
        Push(to);
    }

    /// Octile distance on the ground, a hair high so ties go towards the target.
    float Heuristic(int c, float tx, float tz)
    {
        float dx = MathF.Abs(cellX[c] - tx), dz = MathF.Abs(cellZ[c] - tz);
        float lo = MathF.Min(dx, dz), hi = MathF.Max(dx, dz);
        return (hi + 0.41421356f * lo) * cellSize * 1.001f;
    }

    // ---- binary heap on f, with positions for decrease-key ----

    void Push(int node)
    {
        int i = _heapCount++;
        _heap[i] = node;
        _heapPos[node] = i;
        Up(i);
    }

    int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapPos[last] = 0;
            Down(0);
        }
        return top;
    }

    void Up(int i)
    {
        int node = _heap[i];
        float f = _f[node];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pn = _heap[p];
            if (_f[pn] <= f) break;
            _heap[i] = pn; _heapPos[pn] = i;
            i = p;
        }
        _heap[i] = node; _heapPos[node] = i;
    }

    void Down(int i)
    {
        int node = _heap[i];
        float f = _f[node];
        int n = _heapCount;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int m = r < n && _f[_heap[r]] < _f[_heap[l]] ? r : l;
            if (_f[_heap[m]] >= f) break;
            _heap[i] = _heap[m]; _heapPos[_heap[i]] = i;
            i = m;
        }
        _heap[i] = node; _heapPos[node] = i;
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
            float bx = final ? ep.X : CenterX(_cells[i]), bz = final ? ep.Z : CenterZ(_cells[i]);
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

    bool Turn(int i)
    {
        int a = _cells[i - 1], b = _cells[i], c = _cells[i + 1];
        return cellX[b] - cellX[a] != cellX[c] - cellX[b] || cellZ[b] - cellZ[a] != cellZ[c] - cellZ[b];
    }
}

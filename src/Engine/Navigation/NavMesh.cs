namespace BreachPoint.Engine.Navigation;

/// The baked walkable area: a grid of floor cells, several per column where floors are stacked (a roof and
/// the ground under it), each linked to the floor beside it in the four grid directions when the step
/// between them is low enough. Queries run on the main thread and allocate nothing.
public sealed partial class NavMesh
{
    // Directions: 0 +x, 1 +z, 2 -x, 3 -z.
    internal static readonly int[] DirX = { 1, 0, -1, 0 };
    internal static readonly int[] DirZ = { 0, 1, 0, -1 };

    public readonly int sizeX, sizeZ;
    public readonly float cellSize, originX, originZ;
    public readonly NavBounds bounds;

    /// A copy of the settings the mesh was baked with.
    public readonly NavBakeSettings settings;

    /// How far CalculatePath looks for walkable ground around its start and end points.
    public float querySnapDistance = 2f;

    internal readonly int[] colStart;
    internal readonly float[] cellY, cellGx, cellGz;
    internal readonly int[] cellX, cellZ;
    internal readonly int[] conn;

    internal NavMesh(int sizeX, int sizeZ, float originX, float originZ, float cellSize, NavBounds bounds, NavBakeSettings s,
        int[] colStart, float[] cellY, float[] cellGx, float[] cellGz, int[] cellX, int[] cellZ, int[] conn, NavMeshArrays? spare = null)
    {
        spare ??= new NavMeshArrays();
        this.sizeX = sizeX; this.sizeZ = sizeZ; this.originX = originX; this.originZ = originZ; this.cellSize = cellSize;
        this.bounds = bounds;
        settings = new NavBakeSettings { agentRadius = s.agentRadius, agentHeight = s.agentHeight, stepHeight = s.stepHeight, maxSlope = s.maxSlope, cellSize = s.cellSize };
        this.colStart = colStart; this.cellY = cellY; this.cellGx = cellGx; this.cellGz = cellGz;
        this.cellX = cellX; this.cellZ = cellZ; this.conn = conn;
        int n = cellY.Length;
        _g = NavMeshArrays.Take(ref spare.g, n); _f = NavMeshArrays.Take(ref spare.f, n);
        _parent = NavMeshArrays.Take(ref spare.parent, n); _stamp = NavMeshArrays.Take(ref spare.stamp, n);
        _closed = NavMeshArrays.Take(ref spare.closed, n);
        _heap = new NavHeap(_f, NavMeshArrays.Take(ref spare.heap, Math.Max(1, n)), NavMeshArrays.Take(ref spare.heapPos, Math.Max(1, n)));
        _cells = NavMeshArrays.Take(ref spare.cells, Math.Max(1, n));
        _next = NavMeshArrays.Take(ref spare.next, n * 8); _nextCost = NavMeshArrays.Take(ref spare.nextCost, n * 8);
        BuildNeighbours();
        _regions = new NavRegions(this, NavMeshArrays.Take(ref spare.cellRegion, n), NavMeshArrays.Take(ref spare.regionCells, n));
    }

    /// The mesh agents and the static queries use in the current runtime.
    public static NavMesh? active
    {
        get => Runtime.HasCurrent ? Runtime.Current.GetSystem<NavigationSystem>()?.mesh : null;
        set => NavigationSystem.Get().mesh = value;
    }

    public int cellCount => _retired ? 0 : cellY.Length;

    /// The bake buffers this mesh's arrays may go back to (see `NavBakeBuffers.Recycle`).
    internal NavBakeBuffers? _bakedWith;

    // Given back: the arrays belong to another mesh now, and this one has no floor.
    bool _retired;

    internal NavMeshArrays? Retire()
    {
        if (_retired) return null;
        _retired = true;
        return new NavMeshArrays
        {
            colStart = colStart, cellY = cellY, cellGx = cellGx, cellGz = cellGz, cellX = cellX, cellZ = cellZ, conn = conn,
            g = _g, f = _f, parent = _parent, stamp = _stamp, closed = _closed, cells = _cells, next = _next, nextCost = _nextCost,
            heap = _heap.nodes, heapPos = _heap.positions, cellRegion = _regions.cellRegion, regionCells = _regions.cells,
        };
    }

    /// Floor cells in one grid column (for tools and tests).
    public int CellsInColumn(int x, int z) => !_retired && (uint)x < (uint)sizeX && (uint)z < (uint)sizeZ ? colStart[z * sizeX + x + 1] - colStart[z * sizeX + x] : 0;

    /// Walkable-surface heights in one column, lowest first; returns how many were written.
    public int GetColumnHeights(int x, int z, Span<float> heights)
    {
        if (_retired || (uint)x >= (uint)sizeX || (uint)z >= (uint)sizeZ) return 0;
        int col = z * sizeX + x, n = 0;
        for (int c = colStart[col]; c < colStart[col + 1] && n < heights.Length; c++) heights[n++] = cellY[c];
        return n;
    }

    /// Whether a point stands on walkable ground: a floor in its column within the given height of it.
    public bool IsWalkable(Vector3 p, float verticalTolerance = 0.5f) => LocateCell(p, verticalTolerance) >= 0;

    // ---- cells ----

    internal float CenterX(int c) => originX + (cellX[c] + 0.5f) * cellSize;
    internal float CenterZ(int c) => originZ + (cellZ[c] + 0.5f) * cellSize;
    internal Vector3 Center(int c) => new(CenterX(c), cellY[c], CenterZ(c));

    /// Height of a cell's surface at a point (the surface plane of the geometry it was baked from).
    internal float SurfaceY(int c, float x, float z) => cellY[c] + cellGx[c] * (x - CenterX(c)) + cellGz[c] * (z - CenterZ(c));

    internal Vector3 SurfaceNormal(int c) => Vector3.Normalize(new Vector3(-cellGx[c], 1f, -cellGz[c]));

    public bool ColumnOf(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - originX) / cellSize);
        cz = (int)MathF.Floor((z - originZ) / cellSize);
        return !_retired && (uint)cx < (uint)sizeX && (uint)cz < (uint)sizeZ;
    }

    /// The floor in the point's column nearest its height, within the tolerance; -1 when none.
    internal int LocateCell(Vector3 p, float verticalTolerance)
    {
        if (!ColumnOf(p.X, p.Z, out int x, out int z)) return -1;
        int col = z * sizeX + x, best = -1;
        float bestDy = verticalTolerance;
        for (int c = colStart[col]; c < colStart[col + 1]; c++)
        {
            float dy = MathF.Abs(SurfaceY(c, p.X, p.Z) - p.Y);
            if (dy <= bestDy) { bestDy = dy; best = c; }
        }
        return best;
    }

    /// The nearest walkable point within maxDistance (3D), with its cell; -1 when none.
    internal int SampleCell(Vector3 p, float maxDistance, out Vector3 point, out float distance)
    {
        point = p;
        distance = float.PositiveInfinity;
        int best = -1;
        if (_retired) return best;
        int px = (int)MathF.Floor((p.X - originX) / cellSize), pz = (int)MathF.Floor((p.Z - originZ) / cellSize);
        int rings = (int)MathF.Min(MathF.Ceiling(maxDistance / cellSize) + 1f, Math.Max(sizeX, sizeZ) + Math.Abs(px) + Math.Abs(pz));
        for (int k = 0; k <= rings; k++)
        {
            if (best >= 0 && (k - 1) * cellSize > distance) break;
            if ((k - 1) * cellSize > maxDistance) break;
            int z0 = pz - k, z1 = pz + k;
            for (int z = Math.Max(0, z0); z <= Math.Min(sizeZ - 1, z1); z++)
            {
                bool edgeRow = z == z0 || z == z1;
                int step = edgeRow ? 1 : Math.Max(1, 2 * k);
                for (int x = px - k; x <= px + k; x += step)
                {
                    if ((uint)x >= (uint)sizeX) continue;
                    int col = z * sizeX + x;
                    float x0 = originX + x * cellSize, zz0 = originZ + z * cellSize;
                    float qx = Math.Clamp(p.X, x0, x0 + cellSize), qz = Math.Clamp(p.Z, zz0, zz0 + cellSize);
                    for (int c = colStart[col]; c < colStart[col + 1]; c++)
                    {
                        var q = new Vector3(qx, SurfaceY(c, qx, qz), qz);
                        float d = Vector3.Distance(q, p);
                        if (d < distance && d <= maxDistance) { distance = d; best = c; point = q; }
                    }
                }
            }
        }
        return best;
    }

    /// Walks the straight line from a to b (x, z) over linked floors, starting on cell start.
    /// True when the whole line is walkable (end is the cell under b). Otherwise t is the fraction of the
    /// line where it leaves walkable ground, end the last cell it was on and blockedDir the failed direction.
    internal bool Walk(int start, float ax, float az, float bx, float bz, out int end, out float t, out int blockedDir)
    {
        float inv = 1f / cellSize;
        float gax = (ax - originX) * inv, gaz = (az - originZ) * inv;
        float gbx = (bx - originX) * inv, gbz = (bz - originZ) * inv;
        int x = cellX[start], z = cellZ[start];
        gax = Math.Clamp(gax, x, x + 0.99999f);
        gaz = Math.Clamp(gaz, z, z + 0.99999f);
        float dx = gbx - gax, dz = gbz - gaz;
        int sx = dx > 1e-9f ? 1 : dx < -1e-9f ? -1 : 0;
        int sz = dz > 1e-9f ? 1 : dz < -1e-9f ? -1 : 0;
        float tDeltaX = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = sx > 0 ? (x + 1 - gax) / dx : sx < 0 ? (x - gax) / dx : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? (z + 1 - gaz) / dz : sz < 0 ? (z - gaz) / dz : float.PositiveInfinity;
        int dirX = sx > 0 ? 0 : 2, dirZ = sz > 0 ? 1 : 3;
        int c = start;
        int guard = 4 + (int)(MathF.Abs(dx) + MathF.Abs(dz)) * 2;
        while (guard-- > 0)
        {
            float tn = MathF.Min(tMaxX, tMaxZ);
            if (tn >= 1f) break;
            if (sx != 0 && sz != 0 && MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a grid corner: both ways round must be open and meet.
                int a = conn[c * 4 + dirX], b = conn[c * 4 + dirZ];
                int viaA = a >= 0 ? conn[a * 4 + dirZ] : -1, viaB = b >= 0 ? conn[b * 4 + dirX] : -1;
                if (viaA < 0 || viaA != viaB) { end = c; t = tn; blockedDir = a < 0 ? dirX : dirZ; return false; }
                c = viaA; tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                int a = conn[c * 4 + dirX];
                if (a < 0) { end = c; t = tn; blockedDir = dirX; return false; }
                c = a; tMaxX += tDeltaX;
            }
            else
            {
                int b = conn[c * 4 + dirZ];
                if (b < 0) { end = c; t = tn; blockedDir = dirZ; return false; }
                c = b; tMaxZ += tDeltaZ;
            }
        }
        end = c; t = 1f; blockedDir = -1;
        return true;
    }

    /// Moves a point on cell by delta over walkable ground, sliding along an edge it runs into.
    /// Returns the cell it ends on.
    internal int MoveAlong(int cell, ref Vector2 pos, Vector2 delta)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            if (delta.LengthSquared() < 1e-12f) return cell;
            var target = pos + delta;
            if (Walk(cell, pos.X, pos.Y, target.X, target.Y, out int end, out float t, out int dir))
            {
                pos = target;
                return end;
            }
            // Stop just short of the edge, then slide along it with what is left.
            float len = delta.Length();
            float tt = MathF.Max(0f, t - 1e-3f / len);
            pos += delta * tt;
            cell = end;
            delta *= 1f - tt;
            if (dir == 0 || dir == 2) delta.X = 0f; else delta.Y = 0f;
        }
        return cell;
    }

    // ---- queries ----

    /// The nearest walkable point within maxDistance of p.
    public bool SamplePosition(Vector3 p, out NavHit hit, float maxDistance)
    {
        int c = SampleCell(p, maxDistance, out var q, out float d);
        if (c < 0) { hit = default; hit.position = p; hit.distance = float.PositiveInfinity; return false; }
        hit = new NavHit { position = q, normal = SurfaceNormal(c), distance = d, hit = true };
        return true;
    }

    /// Walks the ground straight from a towards b. True when it leaves the walkable area on the way; the hit is
    /// where, with the edge's outward normal reversed (pointing back at a). False and hit at b when clear.
    /// A start off the walkable area is a hit at the start.
    public bool Raycast(Vector3 a, Vector3 b, out NavHit hit)
    {
        hit = default;
        int c = LocateCell(a, settings.agentHeight * 0.5f);
        if (c < 0) { hit.position = a; hit.hit = true; return true; }
        if (Walk(c, a.X, a.Z, b.X, b.Z, out int end, out float t, out int dir))
        {
            hit.position = new Vector3(b.X, SurfaceY(end, b.X, b.Z), b.Z);
            hit.distance = Horizontal(hit.position - a);
            hit.normal = SurfaceNormal(end);
            return false;
        }
        float x = a.X + (b.X - a.X) * t, z = a.Z + (b.Z - a.Z) * t;
        hit.position = new Vector3(x, SurfaceY(end, x, z), z);
        hit.normal = new Vector3(-DirX[dir], 0f, -DirZ[dir]);
        hit.distance = Horizontal(hit.position - a);
        hit.hit = true;
        return true;
    }

    /// The nearest boundary of the walkable area reachable on the floor under p, within maxDistance.
    public bool FindClosestEdge(Vector3 p, out NavHit hit, float maxDistance = 10f)
    {
        hit = default;
        int start = LocateCell(p, settings.agentHeight * 0.5f);
        if (start < 0) return false;
        int stamp = NextStamp();
        int head = 0, tail = 0;
        _cells[tail++] = start;
        _stamp[start] = stamp;
        _g[start] = 0f;
        float best = float.PositiveInfinity;
        while (head < tail)
        {
            int c = _cells[head++];
            float depth = _g[c];
            if ((depth * 0.7071f - 1f) * cellSize > MathF.Min(best, maxDistance)) break;
            float x0 = originX + cellX[c] * cellSize, z0 = originZ + cellZ[c] * cellSize;
            for (int d = 0; d < 4; d++)
            {
                int n = conn[c * 4 + d];
                if (n < 0)
                {
                    // The open side of this cell: a segment on the cell's border.
                    float ex, ez;
                    if (d == 0 || d == 2) { ex = d == 0 ? x0 + cellSize : x0; ez = Math.Clamp(p.Z, z0, z0 + cellSize); }
                    else { ez = d == 1 ? z0 + cellSize : z0; ex = Math.Clamp(p.X, x0, x0 + cellSize); }
                    float dist = MathF.Sqrt((ex - p.X) * (ex - p.X) + (ez - p.Z) * (ez - p.Z));
                    if (dist < best && dist <= maxDistance)
                    {
                        best = dist;
                        hit.position = new Vector3(ex, SurfaceY(c, ex, ez), ez);
                        hit.normal = new Vector3(-DirX[d], 0f, -DirZ[d]);
                        hit.distance = dist;
                        hit.hit = true;
                    }
                    continue;
                }
                if (_stamp[n] == stamp) continue;
                _stamp[n] = stamp;
                _g[n] = depth + 1f;
                _cells[tail++] = n;
            }
        }
        return hit.hit;
    }

    static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}

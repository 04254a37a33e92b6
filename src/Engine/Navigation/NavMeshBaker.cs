/*
 * Turns boxes and triangles into a NavMesh in stages that must run in order, since each reads what
 * the last left in the shared buffers. Heightfield samples the geometry at column centres into
 * merged solid spans, and BuildFloors copies the walkable tops with enough headroom into
 * OpenField. Connect links floors of neighbouring columns, ErodeByGrid measures along those links
 * how far each floor is from an edge, ErodeByBoxes clears more of the same keep flags, and Compact
 * renumbers the survivors into the mesh's arrays. Working arrays can be longer than their content,
 * so loops run to counts, and one set of buffers serves one bake at a time.
 */
namespace BreachPoint.Engine.Navigation;

/// Builds a navigation grid from static geometry: a height field of solid spans per column, the open
/// floors on top of them that fit the walker, links between neighbouring floors within a step, and
/// erosion by the walker's radius.
public static class NavMeshBaker
{
    /// <summary>
    /// Marks the end of a column's span list, both in head and in snext; real span indices start at
    /// 0.
    /// </summary>
    const int NoSpan = -1;

    /// <summary>
    /// With a current runtime the bake shares that runtime's kept buffers; without one it gets a
    /// fresh set, so nothing is carried over to a later bake.
    /// </summary>
    public static NavMesh Bake(NavBakeInput input, NavBakeSettings? settings = null)
        => Bake(input, settings, Runtime.HasCurrent ? NavigationSystem.Get().bakeBuffers : new NavBakeBuffers());

    /// A bake that works in the given buffers: they grow to the largest level baked in them and are kept for the
    /// next bake, so that baking again makes no garbage but the mesh itself.
    public static NavMesh Bake(NavBakeInput input, NavBakeSettings? settings, NavBakeBuffers buffers)
    {
        var s = settings ?? new NavBakeSettings();
        if (s.cellSize <= 0.01f) throw new ArgumentOutOfRangeException(nameof(settings), "cell size must be above 1 cm");
        float cs = s.cellSize;
        var size = Measure(input, s);
        // Measuring allocates no arrays, so a level that is too large is turned down here before
        // any buffer grows or the long counts are cast to int.
        if (!size.fits) throw new NavBakeTooLargeException(size);
        // Must be the same choice of bounds as in Measure, or the origin taken from here would not
        // match the column counts taken from there.
        var b = input.bounds.isEmpty ? GeometryBounds(input, cs) : input.bounds;
        // Bounds with no height mean no vertical limit, which is also what GeometryBounds returns:
        // BuildFloors then gets an infinite range.
        bool clipY = b.max.Y > b.min.Y;
        int nx = (int)size.columnsX, nz = (int)size.columnsZ;

        var hf = buffers.heightfield;
        // The slope limit becomes a lower limit on the normal's Y: 45 degrees gives about 0.7071.
        // The small margin lets a face at exactly the limit pass in spite of rounding. The step
        // height doubles as the tolerance for merging span tops.
        hf.Reset(nx, nz, b.min.X, b.min.Z, cs, s.stepHeight, MathF.Cos(s.maxSlope * Mathf.Deg2Rad) - 1e-5f);
        int boxCount = input.boxes.Count;
        // Grows to at least double, so slowly rising box counts do not allocate on each bake.
        // Entries past boxCount may be left from an earlier bake, which is why ErodeByBoxes is
        // given the count.
        if (buffers.boxes.Length < boxCount) buffers.boxes = new BoxShape[Math.Max(boxCount, buffers.boxes.Length * 2)];
        var boxes = buffers.boxes;
        for (int i = 0; i < boxCount; i++)
        {
            boxes[i] = new BoxShape(input.boxes[i]);
            hf.AddBox(boxes[i]);
        }
        // Three points make a triangle; one or two left over at the end of the list are ignored.
        for (int i = 0; i + 2 < input.triangles.Count; i += 3)
            hf.AddTriangle(input.triangles[i], input.triangles[i + 1], input.triangles[i + 2]);

        var open = buffers.field;
        hf.BuildFloors(open, s.agentHeight, clipY ? b.min.Y : float.NegativeInfinity, clipY ? b.max.Y : float.PositiveInfinity);
        open.Connect(s.stepHeight, s.agentHeight);
        // The array returned is the field's own buffer. ErodeByBoxes clears further flags in it
        // and Compact reads it, so no other erosion may run on the field in between.
        var keep = open.ErodeByGrid(s.agentRadius);
        open.ErodeByBoxes(boxes, boxCount, keep, s);
        return open.Compact(keep, b, s, buffers);
    }

    /// The grid and span counts a bake of the input would allocate, without allocating them.
    public static NavBakeSize Measure(NavBakeInput input, NavBakeSettings? settings = null)
    {
        var s = settings ?? new NavBakeSettings();
        float cs = s.cellSize;
        var b = input.bounds.isEmpty ? GeometryBounds(input, cs) : input.bounds;
        // The small subtraction keeps rounding from adding a column: 10 m at 0.25 m may come out
        // as 40.00001, which still gives 40 and not 41.
        long nx = Cells((b.max.X - b.min.X) / cs - 1e-4f), nz = Cells((b.max.Z - b.min.Z) / cs - 1e-4f);
        long spans = 0;
        foreach (var box in input.boxes)
        {
            var shape = new BoxShape(box);
            // An upper estimate per box: its width in cells plus two for partly covered ends, but
            // no more than the grid has. Both factors are at most 2^30, so the product stays
            // within a long.
            spans = Add(spans, Math.Min(nx, Cells((shape.maxX - shape.minX) / cs) + 2) * Math.Min(nz, Cells((shape.maxZ - shape.minZ) / cs) + 2));
        }
        for (int i = 0; i + 2 < input.triangles.Count; i += 3)
        {
            var p = input.triangles[i]; var q = input.triangles[i + 1]; var r = input.triangles[i + 2];
            float w = MathF.Max(p.X, MathF.Max(q.X, r.X)) - MathF.Min(p.X, MathF.Min(q.X, r.X));
            float d = MathF.Max(p.Z, MathF.Max(q.Z, r.Z)) - MathF.Min(p.Z, MathF.Min(q.Z, r.Z));
            // Counts the triangle's whole bounding rectangle, although AddTriangle adds spans just
            // for the columns whose centre it covers.
            spans = Add(spans, Math.Min(nx, Cells(w / cs) + 2) * Math.Min(nz, Cells(d / cs) + 2));
        }
        return new NavBakeSize(nx, nz, spans, cs, s.maxColumns, s.maxSpans);
    }

    /// <summary>
    /// Stops at long.MaxValue instead of wrapping to a negative sum, which would look like a small
    /// level. Both arguments are expected to be zero or more.
    /// </summary>
    static long Add(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;

    // Whole cells across a span of cells, at least one; anything not finite or absurd counts as a huge number.
    static long Cells(float across)
    {
        float c = MathF.Ceiling(across);
        // The finite test comes first because casting NaN or infinity to long gives no usable
        // count. A flat extent of 0 still gives one cell.
        return !float.IsFinite(c) || c > 1e9f ? 1L << 30 : Math.Max(1L, (long)c);
    }

    static NavBounds GeometryBounds(NavBakeInput input, float cs)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        // Allocated once outside the loop, since stack memory is not released until the method
        // returns.
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var box in input.boxes)
        {
            new BoxShape(box).Corners(corners);
            for (int i = 0; i < 8; i++) { min = Vector3.Min(min, corners[i]); max = Vector3.Max(max, corners[i]); }
        }
        foreach (var p in input.triangles) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // With no geometry min is still +infinity and max -infinity. One cell at the origin is
        // returned instead, so the grid has a finite size.
        if (min.X > max.X) return new NavBounds(Vector3.Zero, new Vector3(cs, 0f, cs));
        // One cell of margin on each side in X and Z, none in Y.
        var pad = new Vector3(cs, 0f, cs);
        // No vertical clipping: the height range is left empty on purpose.
        return new NavBounds(new Vector3(min.X, 0f, min.Z) - pad, new Vector3(max.X, 0f, max.Z) + pad);
    }

    /// A box with its world axes and corners worked out once.
    internal readonly struct BoxShape
    {
        public readonly Vector3 c, ax, ay, az, h;
        public readonly float minY, maxY, minX, maxX, minZ, maxZ;

        public BoxShape(NavBox box)
        {
            c = box.center;
            // Negative half extents are read as positive ones, so the -h to +h ranges used below
            // are never inverted.
            h = Vector3.Abs(box.halfExtents);
            // A zero quaternion, as in a default-initialised box, cannot be normalised without
            // dividing by zero, so it counts as no rotation.
            var q = box.rotation.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.Normalize(box.rotation);
            ax = Vector3.Transform(Vector3.UnitX, q);
            ay = Vector3.Transform(Vector3.UnitY, q);
            az = Vector3.Transform(Vector3.UnitZ, q);
            // The half size of the world-aligned box around the rotated one: each axis adds its
            // absolute share. A square of half size 1 turned 45 degrees about Y reaches 0.707 +
            // 0.707 = 1.414 in X and Z.
            var e = Vector3.Abs(ax) * h.X + Vector3.Abs(ay) * h.Y + Vector3.Abs(az) * h.Z;
            minX = c.X - e.X; maxX = c.X + e.X;
            minY = c.Y - e.Y; maxY = c.Y + e.Y;
            minZ = c.Z - e.Z; maxZ = c.Z + e.Z;
        }

        /// <summary>
        /// Bits 0, 1 and 2 of the index choose the side along ax, ay and az: corner 5 is +ax, -ay,
        /// +az. EdgeA and EdgeB rely on this numbering.
        /// </summary>
        public void Corners(Span<Vector3> o)
        {
            for (int i = 0; i < 8; i++)
                o[i] = c + ax * ((i & 1) != 0 ? h.X : -h.X) + ay * ((i & 2) != 0 ? h.Y : -h.Y) + az * ((i & 4) != 0 ? h.Z : -h.Z);
        }

        /// Where the vertical line through (x, z) is inside the box, and the normal of the face it leaves by at the top.
        public bool VerticalInterval(float x, float z, out float y0, out float y1, out Vector3 topNormal)
        {
            // The line is cut by the box's three pairs of parallel faces in turn, and [tmin, tmax]
            // is what all of them leave. t is a height relative to the centre, because rel has Y =
            // 0. An upright box centred at Y 1 with half height 1 gives t from -1 to 1, so y0 = 0
            // and y1 = 2.
            float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
            topNormal = Vector3.UnitY;
            var rel = new Vector3(x - c.X, 0f, z - c.Z);
            y0 = y1 = 0f;
            for (int i = 0; i < 3; i++)
            {
                var axis = i == 0 ? ax : i == 1 ? ay : az;
                float half = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
                float d = axis.Y, o = Vector3.Dot(axis, rel);
                // The line runs parallel to this pair of faces, so dividing by d is ruled out: it
                // is either outside them at every height or not limited by them at all.
                if (MathF.Abs(d) < 1e-7f)
                {
                    if (MathF.Abs(o) > half) return false;
                    continue;
                }
                float t1 = (-half - o) / d, t2 = (half - o) / d;
                if (t1 > t2) (t1, t2) = (t2, t1);
                if (t1 > tmin) tmin = t1;
                // The lowest upper crossing is where the line leaves the box. Taking the axis with
                // the sign of d makes the normal point upwards, as the slope test in AddSurface
                // expects.
                if (t2 < tmax) { tmax = t2; topNormal = d > 0f ? axis : -axis; }
                if (tmin > tmax) return false;
            }
            y0 = c.Y + tmin;
            y1 = c.Y + tmax;
            return true;
        }
    }

    /// Working arrays far larger than a bake needs (kept from a much larger level) are made again at its size: a
    /// few large arrays given back once, rather than held for every level after the largest.
    internal static bool Oversized(int have, int need) => have > 4 * need + 65536;

    /// Solid spans per column, kept sorted and merged (a linked list per column in one pool).
    internal sealed class Heightfield
    {
        /// <summary>
        /// Each column's list starts at head[column] and runs through snext from low to high, with
        /// a gap between one span and the next. The s-arrays are parallel, indexed by span, and
        /// must be resized together. Spans merged away stay in the pool unlinked, so count is an
        /// upper limit on the spans in use, not their number.
        /// </summary>
        int nx, nz, columns;
        float ox, oz, cs, mergeTolerance, minNormalY;
        int[] head = [];
        float[] smin = new float[4096], smax = new float[4096], sgx = new float[4096], sgz = new float[4096];
        bool[] swalk = new bool[4096];
        int[] snext = new int[4096];
        int count;

        /// What the kept arrays hold room for (columns, spans), for tests of what a bake keeps.
        internal (int columns, int spans) capacity => (head.Length, smin.Length);

        public void Reset(int nx, int nz, float ox, float oz, float cs, float mergeTolerance, float minNormalY)
        {
            this.nx = nx; this.nz = nz; this.ox = ox; this.oz = oz; this.cs = cs;
            this.mergeTolerance = mergeTolerance;
            this.minNormalY = minNormalY;
            columns = nx * nz;
            if (head.Length < columns || Oversized(head.Length, columns)) head = new int[columns];
            // Clears just the columns of this grid; entries beyond them in a larger kept array are
            // not read.
            Array.Fill(head, NoSpan, 0, columns);
            // Spans kept from a much larger level go once a smaller bake has shown what it needs (count still holds
            // the last bake's): sized by what was used, they never shrink below a level that bakes again.
            if (Oversized(smin.Length, Math.Max(4096, count)))
            {
                int n = Math.Max(4096, 2 * count);
                smin = new float[n]; smax = new float[n]; sgx = new float[n]; sgz = new float[n];
                swalk = new bool[n]; snext = new int[n];
            }
            count = 0;
        }

        /// <summary>
        /// Column x has its centre at ox + (x + 0.5) * cs, which is solved for x here. Rounding
        /// outwards may take in a column too many: from 1 m at 0.25 m cells the value is 3.5,
        /// giving column 3 with its centre at 0.875. Callers therefore test each centre exactly. A
        /// range outside the grid ends with start above end, so their loops do nothing.
        /// </summary>
        void ColumnRange(float minX, float maxX, float minZ, float maxZ, out int x0, out int x1, out int z0, out int z1)
        {
            // Columns whose centre may lie inside the range.
            x0 = Math.Max(0, (int)MathF.Floor((minX - ox) / cs - 0.5f));
            x1 = Math.Min(nx - 1, (int)MathF.Ceiling((maxX - ox) / cs - 0.5f));
            z0 = Math.Max(0, (int)MathF.Floor((minZ - oz) / cs - 0.5f));
            z1 = Math.Min(nz - 1, (int)MathF.Ceiling((maxZ - oz) / cs - 0.5f));
        }

        public void AddBox(in BoxShape box)
        {
            ColumnRange(box.minX, box.maxX, box.minZ, box.maxZ, out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                float wz = oz + (z + 0.5f) * cs;
                for (int x = x0; x <= x1; x++)
                {
                    float wx = ox + (x + 0.5f) * cs;
                    if (!box.VerticalInterval(wx, wz, out float y0, out float y1, out var n)) continue;
                    AddSurface(z * nx + x, y0, y1, n);
                }
            }
        }

        public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            // n is not normalised yet and its Y is twice the area seen from above, so tiny and
            // sliver triangles leave here too. Past this point dividing by n.Y is possible.
            if (MathF.Abs(n.Y) < 1e-6f) return;          // vertical: covers no column centre
            // Turned upwards whatever the winding, so both sides of a triangle count as floor.
            if (n.Y < 0f) n = -n;
            n = Vector3.Normalize(n);
            ColumnRange(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Max(a.X, MathF.Max(b.X, c.X)),
                MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)), out int x0, out int x1, out int z0, out int z1);
            // A triangle has no volume, so each sample becomes a slab hanging below the surface.
            // The slab counts as a ceiling for floors beneath it and merges with solids it
            // touches.
            float thickness = MathF.Max(0.1f, cs * 0.5f);
            for (int z = z0; z <= z1; z++)
            {
                float wz = oz + (z + 0.5f) * cs;
                for (int x = x0; x <= x1; x++)
                {
                    float wx = ox + (x + 0.5f) * cs;
                    if (!InsideXZ(a, b, c, wx, wz)) continue;
                    // Solves the plane equation n · (p - a) = 0 for the height at the column
                    // centre.
                    float y = a.Y - (n.X * (wx - a.X) + n.Z * (wz - a.Z)) / n.Y;
                    AddSurface(z * nx + x, y - thickness, y, n);
                }
            }
        }

        /// <summary>
        /// The three cross products tell on which side of each edge the point lies; mixed signs
        /// mean outside, for either winding. Zero counts as inside, so a centre on an edge shared
        /// by two triangles is covered by both and leaves no hole; AddSpan merges the pair.
        /// </summary>
        static bool InsideXZ(Vector3 a, Vector3 b, Vector3 c, float x, float z)
        {
            float d1 = (b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X);
            float d2 = (c.X - b.X) * (z - b.Z) - (c.Z - b.Z) * (x - b.X);
            float d3 = (a.X - c.X) * (z - c.Z) - (a.Z - c.Z) * (x - c.X);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            return !(neg && pos);
        }

        void AddSurface(int col, float y0, float y1, Vector3 n)
        {
            bool walk = n.Y >= minNormalY;
            // The rise in height per metre along X and Z, from the plane's normal. A normal along
            // (-0.5, 1, 0) gives gx = 0.5, half a metre up per metre of X. Surfaces too steep to
            // walk keep 0.
            float gx = walk ? -n.X / n.Y : 0f, gz = walk ? -n.Z / n.Y : 0f;
            AddSpan(col, y0, y1, walk, gx, gz);
        }

        /// <summary>
        /// Walks the sorted list to the first span that reaches lo, absorbs each one that meets the
        /// new span, then links the result in between prev and cur. With a tolerance of 0.4, a
        /// walkable span 0..1 and a new unwalkable one 0.5..3 become 0..3, unwalkable, since the
        /// higher top wins.
        /// </summary>
        void AddSpan(int col, float lo, float hi, bool walk, float gx, float gz)
        {
            int prev = NoSpan, cur = head[col];
            while (cur != NoSpan)
            {
                if (smin[cur] > hi) break;
                if (smax[cur] < lo) { prev = cur; cur = snext[cur]; continue; }
                // Overlapping or touching: merge, the top decides the surface; near-equal tops keep any walkable one.
                if (MathF.Abs(smax[cur] - hi) <= mergeTolerance)
                {
                    // If both tops are walkable the slope of the span being added stays; the old
                    // one's slope is taken over just when it saves the surface from being
                    // unwalkable.
                    if (!walk && swalk[cur]) { walk = true; gx = sgx[cur]; gz = sgz[cur]; }
                }
                else if (smax[cur] > hi) { walk = swalk[cur]; gx = sgx[cur]; gz = sgz[cur]; }
                lo = MathF.Min(lo, smin[cur]);
                hi = MathF.Max(hi, smax[cur]);
                int next = snext[cur];
                // Takes the absorbed span out of the list. prev stays where it is, as the merged
                // span will follow it.
                if (prev == NoSpan) head[col] = next; else snext[prev] = next;
                cur = next;
            }
            if (count == smin.Length)
            {
                int n = count * 2;
                Array.Resize(ref smin, n); Array.Resize(ref smax, n); Array.Resize(ref sgx, n);
                Array.Resize(ref sgz, n); Array.Resize(ref swalk, n); Array.Resize(ref snext, n);
            }
            int s = count++;
            smin[s] = lo; smax[s] = hi; swalk[s] = walk; sgx[s] = gx; sgz[s] = gz;
            snext[s] = cur;
            if (prev == NoSpan) head[col] = s; else snext[prev] = s;
        }

        /// Floors: walkable span tops with the walker's height free above them.
        public void BuildFloors(OpenField f, float agentHeight, float yMin, float yMax)
        {
            // Each linked span gives at most one floor, so room for count floors is enough and Add
            // needs no check.
            f.Reset(nx, nz, ox, oz, cs, count);
            for (int col = 0; col < columns; col++)
            {
                // Floors are added column by column and from low to high, so a column's floors are
                // the range from colStart[col] up to colStart[col + 1].
                f.colStart[col] = f.count;
                for (int sp = head[col]; sp != NoSpan; sp = snext[sp])
                {
                    int next = snext[sp];
                    // The free space over a top ends at the next span's underside. Spans 0..0.2
                    // and 1.5..3 leave 1.3 m, too low for a 1.8 m walker, so the upper top alone
                    // becomes a floor.
                    float floor = smax[sp], ceiling = next == NoSpan ? float.PositiveInfinity : smin[next];
                    if (!swalk[sp] || ceiling - floor < agentHeight || floor < yMin || floor > yMax) continue;
                    f.Add(col, floor, ceiling, sgx[sp], sgz[sp]);
                }
            }
            // One entry past the last column, so that its range has an end like the others.
            f.colStart[columns] = f.count;
        }
    }

    /// Floors before erosion, with their links.
    internal sealed class OpenField
    {
        public int nx, nz;
        public float ox, oz, cs;
        public int[] colStart = [];
        public float[] y = [], ceil = [], gx = [], gz = [];
        public int[] col = [];
        /// <summary>
        /// Four links per floor at c * 4 + direction, each the index of the floor next to it or -1
        /// for none.
        /// </summary>
        public int[] conn = [];
        /// <summary>
        /// Scratch for the erosion passes and Compact, sized with the floor arrays. Old values are
        /// not cleared on Reset; each pass writes the first count entries before reading them.
        /// </summary>
        int[] _dist = [], _map = [];
        bool[] _keep = [];
        public int count;

        /// Room kept for cells, for tests of what a bake keeps.
        internal int capacity => y.Length;

        public void Reset(int nx, int nz, float ox, float oz, float cs, int capacity)
        {
            this.nx = nx; this.nz = nz; this.ox = ox; this.oz = oz; this.cs = cs;
            count = 0;
            if (colStart.Length < nx * nz + 1 || Oversized(colStart.Length, nx * nz + 1)) colStart = new int[nx * nz + 1];
            capacity = Math.Max(16, capacity);
            // y stands for all per-floor arrays: they are allocated together here, so its length
            // gives theirs, and conn's is four times that.
            if (y.Length < capacity || Oversized(y.Length, capacity))
            {
                y = new float[capacity]; ceil = new float[capacity]; gx = new float[capacity]; gz = new float[capacity];
                col = new int[capacity];
                _dist = new int[capacity];
                _map = new int[capacity];
                _keep = new bool[capacity];
                conn = new int[capacity * 4];
            }
        }

        public void Add(int column, float floor, float ceiling, float sx, float sz)
        {
            int i = count++;
            col[i] = column; y[i] = floor; ceil[i] = ceiling; gx[i] = sx; gz[i] = sz;
        }

        /// <summary>
        /// Picks, per direction, the floor nearest in height within one step. The space shared by
        /// both floors must also fit the walker: a floor at 0 under a ceiling at 2 and one at 0.3
        /// under 2.4 share 1.7 m, so a 1.8 m walker gets no link.
        /// </summary>
        public void Connect(float step, float agentHeight)
        {
            for (int c = 0; c < count; c++)
            {
                int cx = col[c] % nx, cz = col[c] / nx;
                for (int d = 0; d < 4; d++)
                {
                    int best = -1;
                    int x = cx + NavMesh.DirX[d], z = cz + NavMesh.DirZ[d];
                    // Cast to uint, a negative coordinate becomes a huge one, so one comparison
                    // covers both ends. Outside the grid best stays -1, which makes the grid's
                    // border an edge that is eroded like any other.
                    if ((uint)x < (uint)nx && (uint)z < (uint)nz)
                    {
                        int ncol = z * nx + x;
                        float bestDy = float.PositiveInfinity;
                        for (int k = colStart[ncol]; k < colStart[ncol + 1]; k++)
                        {
                            float dy = MathF.Abs(y[k] - y[c]);
                            if (dy > step || dy >= bestDy) continue;
                            if (MathF.Min(ceil[c], ceil[k]) - MathF.Max(y[c], y[k]) < agentHeight) continue;
                            best = k; bestDy = dy;
                        }
                    }
                    conn[c * 4 + d] = best;
                }
            }
        }

        /// <summary>
        /// Goes one step in direction d and one in the next direction, so 0 gives +x+z and 3 gives
        /// -z+x; the four values of d reach the four corners. Returns -1 when either step has no
        /// link.
        /// </summary>
        int Diagonal(int c, int d)
        {
            int a = conn[c * 4 + d];
            return a < 0 ? -1 : conn[a * 4 + ((d + 1) & 3)];
        }

        /// Drops floors whose centre is closer than radius + one cell to the centre of a missing neighbour
        /// (so at least the radius from the edge, which the grid places within half a cell). Chamfer distance
        /// in half cells: 2 per straight step, 3 per diagonal.
        public bool[] ErodeByGrid(float radius)
        {
            var dist = _dist;
            for (int c = 0; c < count; c++)
            {
                // Half of int.MaxValue means no edge found yet and leaves room to add 2 or 3
                // without overflow. A missing straight neighbour sets 2 and ends the search, as
                // nothing is nearer; a missing diagonal sets 3.
                int dd = int.MaxValue / 2;
                for (int d = 0; d < 4; d++)
                {
                    if (conn[c * 4 + d] < 0) { dd = 2; break; }
                    if (Diagonal(c, d) < 0) dd = 3;
                }
                dist[c] = dd;
            }
            // Forward pass: neighbours at -x, -x-z, -z, +x-z. Dirs: 0 +x, 1 +z, 2 -x, 3 -z.
            for (int z = 0; z < nz; z++)
                for (int x = 0; x < nx; x++)
                {
                    int column = z * nx + x;
                    for (int c = colStart[column]; c < colStart[column + 1]; c++)
                    {
                        int d0 = dist[c];
                        int n = conn[c * 4 + 2];
                        // Distances spread along links and not to whatever lies in the next
                        // column, so floors on different storeys do not affect each other. The
                        // diagonal is reached through the straight neighbour.
                        if (n >= 0) { d0 = Math.Min(d0, dist[n] + 2); int m = conn[n * 4 + 3]; if (m >= 0) d0 = Math.Min(d0, dist[m] + 3); }
                        n = conn[c * 4 + 3];
                        if (n >= 0) { d0 = Math.Min(d0, dist[n] + 2); int m = conn[n * 4 + 0]; if (m >= 0) d0 = Math.Min(d0, dist[m] + 3); }
                        dist[c] = d0;
                    }
                }
            // The backward pass visits the grid in reverse and looks at the other four neighbours,
            // +x, +x+z, +z and -x+z. It must follow the forward pass, since it starts from those
            // results.
            for (int z = nz - 1; z >= 0; z--)
                for (int x = nx - 1; x >= 0; x--)
                {
                    int column = z * nx + x;
                    for (int c = colStart[column]; c < colStart[column + 1]; c++)
                    {
                        int d0 = dist[c];
                        int n = conn[c * 4 + 0];
                        if (n >= 0) { d0 = Math.Min(d0, dist[n] + 2); int m = conn[n * 4 + 1]; if (m >= 0) d0 = Math.Min(d0, dist[m] + 3); }
                        n = conn[c * 4 + 1];
                        if (n >= 0) { d0 = Math.Min(d0, dist[n] + 2); int m = conn[n * 4 + 2]; if (m >= 0) d0 = Math.Min(d0, dist[m] + 3); }
                        dist[c] = d0;
                    }
                }
            // With radius 0.4 and cells of 0.2 this is 2 * 0.6 / 0.2 = 6. Floors going in from a
            // straight edge have distances 2, 4, 6, so the third is the first one kept. The small
            // subtraction stops rounding from turning 6 into 7.
            int threshold = (int)MathF.Ceiling(2f * (radius + cs) / cs - 1e-3f);
            var keep = _keep;
            for (int c = 0; c < count; c++) keep[c] = dist[c] >= threshold;
            return keep;
        }

        /// Drops floors whose whole cell square is not at least the radius from a box that stands in the
        /// walker's upper body (above two steps, below its head). This is exact for box walls, so agents
        /// that stay on kept cells keep their radius from them whatever the grid alignment.
        public void ErodeByBoxes(BoxShape[] boxes, int boxCount, bool[] keep, NavBakeSettings s)
        {
            float r = s.agentRadius, bandLow = 2f * s.stepHeight, bandHigh = s.agentHeight;
            Span<Vector3> corners = stackalloc Vector3[8];
            // Eight corners and two crossings on each of twelve edges make at most 32 points. The
            // hull gets twice the space of pts because the chain briefly holds its closing point
            // as well.
            Span<Vector2> pts = stackalloc Vector2[40];
            Span<Vector2> hull = stackalloc Vector2[80];
            for (int bi = 0; bi < boxCount; bi++)
            {
                ref readonly var box = ref boxes[bi];
                // Cell x covers ox + x * cs up to the next cell, so flooring both ends gives the
                // squares that the box widened by r can touch.
                int x0 = Math.Max(0, (int)MathF.Floor((box.minX - r - ox) / cs));
                int x1 = Math.Min(nx - 1, (int)MathF.Floor((box.maxX + r - ox) / cs));
                int z0 = Math.Max(0, (int)MathF.Floor((box.minZ - r - oz) / cs));
                int z1 = Math.Min(nz - 1, (int)MathF.Floor((box.maxZ + r - oz) / cs));
                if (x0 > x1 || z0 > z1) continue;
                box.Corners(corners);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int column = z * nx + x;
                        for (int c = colStart[column]; c < colStart[column + 1]; c++)
                        {
                            if (!keep[c]) continue;
                            // With steps of 0.4 and a height of 1.8, a floor at 1 has its band
                            // from 1.8 to 2.8. The outline is cut anew for each floor, because a
                            // tilted box has a different footprint at each height.
                            float lo = y[c] + bandLow, hi = y[c] + bandHigh;
                            if (box.maxY <= lo || box.minY >= hi) continue;
                            int m = BandOutline(corners, lo, hi, pts);
                            if (m == 0) continue;
                            int hm = Hull(pts[..m], hull);
                            float sx0 = ox + x * cs, sz0 = oz + z * cs;
                            if (SquareHullDistance(sx0, sz0, sx0 + cs, sz0 + cs, hull[..hm]) < r) keep[c] = false;
                        }
                    }
            }
        }

        /// <summary>
        /// The box's twelve edges as pairs of corner numbers from BoxShape.Corners. Each pair
        /// differs in one bit: the first four run along ax, the next four along ay, the last four
        /// along az.
        /// </summary>
        static readonly int[] EdgeA = { 0, 2, 4, 6, 0, 1, 4, 5, 0, 1, 2, 3 };
        static readonly int[] EdgeB = { 1, 3, 5, 7, 2, 3, 6, 7, 4, 5, 6, 7 };

        /// The box's points between two heights, seen from above (their hull is the slice's footprint).
        static int BandOutline(ReadOnlySpan<Vector3> k, float lo, float hi, Span<Vector2> o)
        {
            int m = 0;
            for (int i = 0; i < 8; i++)
                if (k[i].Y >= lo && k[i].Y <= hi) o[m++] = new Vector2(k[i].X, k[i].Z);
            for (int e = 0; e < 12; e++)
            {
                var a = k[EdgeA[e]]; var b = k[EdgeB[e]];
                for (int p = 0; p < 2; p++)
                {
                    float h = p == 0 ? lo : hi;
                    // Continues when both ends are on the same side or one lies on the plane;
                    // corners on lo or hi were taken above. What remains has its ends strictly on
                    // opposite sides, so the division below is never by zero.
                    if ((a.Y - h) * (b.Y - h) >= 0f) continue;
                    float t = (h - a.Y) / (b.Y - a.Y);
                    o[m++] = new Vector2(a.X + (b.X - a.X) * t, a.Z + (b.Z - a.Z) * t);
                }
            }
            return m;
        }

        /// Convex hull (monotone chain), counter-clockwise.
        static int Hull(Span<Vector2> p, Span<Vector2> h)
        {
            // Sorts p in place by X, then Y, and builds the lower chain followed by the upper one.
            // Dropping turns of 0 or less also removes repeated points, which upright walls give
            // in plenty because their corners share X and Z. Points all on one line leave two.
            int n = p.Length;
            // Insertion sort: at most a few dozen points.
            for (int i = 1; i < n; i++)
            {
                var v = p[i]; int j = i - 1;
                while (j >= 0 && (p[j].X > v.X || (p[j].X == v.X && p[j].Y > v.Y))) { p[j + 1] = p[j]; j--; }
                p[j + 1] = v;
            }
            if (n < 3) { p.CopyTo(h); return n; }
            int k = 0;
            for (int i = 0; i < n; i++)
            {
                while (k >= 2 && Cross(h[k - 2], h[k - 1], p[i]) <= 0f) k--;
                h[k++] = p[i];
            }
            // t keeps the finished lower chain from being popped while the upper one is built on
            // top of it.
            for (int i = n - 2, t = k + 1; i >= 0; i--)
            {
                while (k >= t && Cross(h[k - 2], h[k - 1], p[i]) <= 0f) k--;
                h[k++] = p[i];
            }
            // The upper chain ends on the starting point again, and that copy is not counted.
            return k - 1;
        }

        /// <summary>
        /// Twice the signed area of the triangle o, a, b; positive when the path turns left at a.
        /// </summary>
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

        static float SquareHullDistance(float x0, float z0, float x1, float z1, ReadOnlySpan<Vector2> hull)
        {
            // Has to come first: for a square wholly inside a large hull the tests below would
            // give the distance to the outline instead of 0.
            if (Overlaps(x0, z0, x1, z1, hull)) return 0f;
            float best = float.PositiveInfinity;
            for (int i = 0; i < hull.Length; i++)
            {
                // How far the point lies outside the square along each axis, 0 between its sides.
                // For two separate convex shapes the shortest distance involves a corner of one of
                // them, so hull points against the square and square corners against hull edges
                // cover every case.
                float dx = MathF.Max(MathF.Max(x0 - hull[i].X, 0f), hull[i].X - x1);
                float dz = MathF.Max(MathF.Max(z0 - hull[i].Y, 0f), hull[i].Y - z1);
                best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
            }
            for (int i = 0; i < hull.Length; i++)
            {
                var a = hull[i]; var b = hull[(i + 1) % hull.Length];
                best = MathF.Min(best, PointSegment(new Vector2(x0, z0), a, b));
                best = MathF.Min(best, PointSegment(new Vector2(x1, z0), a, b));
                best = MathF.Min(best, PointSegment(new Vector2(x0, z1), a, b));
                best = MathF.Min(best, PointSegment(new Vector2(x1, z1), a, b));
            }
            return best;
        }

        static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            float l = ab.LengthSquared();
            // Clamping keeps the nearest point between a and b. When both ends coincide, as with a
            // hull of one point, a itself is used and no division takes place.
            float t = l < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / l, 0f, 1f);
            return Vector2.Distance(p, a + ab * t);
        }

        /// Separating-axis test of a square against a convex polygon.
        static bool Overlaps(float x0, float z0, float x1, float z1, ReadOnlySpan<Vector2> hull)
        {
            float hx0 = float.PositiveInfinity, hx1 = float.NegativeInfinity, hz0 = float.PositiveInfinity, hz1 = float.NegativeInfinity;
            for (int i = 0; i < hull.Length; i++)
            {
                hx0 = MathF.Min(hx0, hull[i].X); hx1 = MathF.Max(hx1, hull[i].X);
                hz0 = MathF.Min(hz0, hull[i].Y); hz1 = MathF.Max(hz1, hull[i].Y);
            }
            // Covers the square's own two axes. The comparisons are strict here and below, so
            // shapes that just touch count as overlapping.
            if (hx1 < x0 || hx0 > x1 || hz1 < z0 || hz0 > z1) return false;
            Span<Vector2> sq = stackalloc Vector2[4] { new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1) };
            for (int i = 0; i < hull.Length; i++)
            {
                var e = hull[(i + 1) % hull.Length] - hull[i];
                // The direction of such a short edge is mostly rounding, and a zero edge gives no
                // axis to test.
                if (e.LengthSquared() < 1e-12f) continue;
                // Left unnormalised, since both shapes are projected on the same axis and just the
                // order of the values matters.
                var axis = new Vector2(-e.Y, e.X);
                float pmin = float.PositiveInfinity, pmax = float.NegativeInfinity;
                for (int j = 0; j < hull.Length; j++) { float v = Vector2.Dot(axis, hull[j]); pmin = MathF.Min(pmin, v); pmax = MathF.Max(pmax, v); }
                float qmin = float.PositiveInfinity, qmax = float.NegativeInfinity;
                for (int j = 0; j < 4; j++) { float v = Vector2.Dot(axis, sq[j]); qmin = MathF.Min(qmin, v); qmax = MathF.Max(qmax, v); }
                if (pmax < qmin || qmax < pmin) return false;
            }
            return true;
        }

        public NavMesh Compact(bool[] keep, NavBounds bounds, NavBakeSettings s, NavBakeBuffers buffers)
        {
            var map = _map;
            int n = 0;
            // New numbers follow the old order, so floors stay grouped by column. The map must be
            // complete before links are copied, because a link may lead to a floor with a higher
            // number.
            for (int c = 0; c < count; c++) map[c] = keep[c] ? n++ : -1;
            var spare = buffers.spare ?? new NavMeshArrays();
            // Ownership of the spare arrays passes to this mesh, so a later bake cannot take and
            // clear arrays that it is using.
            buffers.spare = null;
            var cy = NavMeshArrays.Take(ref spare.cellY, n);
            var cgx = NavMeshArrays.Take(ref spare.cellGx, n);
            var cgz = NavMeshArrays.Take(ref spare.cellGz, n);
            var cx = NavMeshArrays.Take(ref spare.cellX, n);
            var czz = NavMeshArrays.Take(ref spare.cellZ, n);
            var cconn = NavMeshArrays.Take(ref spare.conn, n * 4);
            var starts = NavMeshArrays.Take(ref spare.colStart, nx * nz + 1);
            for (int column = 0; column < nx * nz; column++)
            {
                for (int c = colStart[column]; c < colStart[column + 1]; c++)
                {
                    int i = map[c];
                    if (i < 0) continue;
                    cy[i] = y[c]; cgx[i] = gx[c]; cgz[i] = gz[c];
                    cx[i] = column % nx; czz[i] = column / nx;
                    for (int d = 0; d < 4; d++)
                    {
                        int o = conn[c * 4 + d];
                        // A link to an eroded floor turns into -1 through the map, so the kept
                        // floors next to it now end at an edge.
                        cconn[i * 4 + d] = o < 0 ? -1 : map[o];
                    }
                }
            }
            // Column offsets in the kept numbering.
            int run = 0;
            // Running total of kept floors before each column: columns keeping 2, 0 and 1 floors
            // give starts 0, 2, 2, 3.
            for (int column = 0; column < nx * nz; column++)
            {
                starts[column] = run;
                for (int c = colStart[column]; c < colStart[column + 1]; c++) if (keep[c]) run++;
            }
            starts[nx * nz] = run;
            // The holder goes along with whatever slots were not taken above, and _bakedWith is
            // the mark by which Recycle recognises its own meshes.
            return new NavMesh(nx, nz, ox, oz, cs, bounds, s, starts, cy, cgx, cgz, cx, czz, cconn, spare) { _bakedWith = buffers };
        }
    }
}

/// Working space of navigation bakes, kept between them (the navigation system keeps one per runtime).
public sealed class NavBakeBuffers
{
    /// <summary>
    /// These hold the state of the bake in progress as well as the room kept for later ones, and
    /// each stage's Reset prepares them, so nothing needs clearing between bakes.
    /// </summary>
    internal readonly NavMeshBaker.Heightfield heightfield = new();
    internal readonly NavMeshBaker.OpenField field = new();
    internal NavMeshBaker.BoxShape[] boxes = [];

    /// The arrays of the last mesh given back, for the next bake.
    internal NavMeshArrays? spare;

    /// Hands a mesh baked with these buffers back once nothing uses it any more: its arrays go to the next bake,
    /// and the mesh itself answers every query as one with no floor from then on. Meshes baked elsewhere are left.
    public void Recycle(NavMesh? mesh)
    {
        // Arrays go back just to the buffers they were baked with. A mesh handed back later
        // replaces the spare set still waiting, so one mesh's arrays at most are held here.
        if (mesh is null || !ReferenceEquals(mesh._bakedWith, this)) return;
        spare = mesh.Retire();
    }
}

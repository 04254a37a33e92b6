namespace BreachPoint.Engine.Navigation;

/// Owns the active mesh and moves every agent once a frame, right after the per-frame calls (before timed
/// sequences): AI that sets a destination in Update gets the path and the first movement in the same frame.
/// Order per frame: pending paths (at most maxPathsPerFrame, round robin), movement, separation, transforms.
public sealed class NavigationSystem : IRuntimeSystem
{
    readonly List<NavMeshAgent> _agents = new(64);
    int _pathCursor;

    public NavMesh? mesh;

    /// Path searches per frame; agents beyond it stay pending (and keep walking their old path) until a later frame.
    public int maxPathsPerFrame = 16;

    /// Pair passes of the separation between agents.
    public int separationIterations = 2;

    public static NavigationSystem Get() => Runtime.Current.GetOrAddSystem(() => new NavigationSystem());

    public int agentCount => _agents.Count;

    /// The working space of this runtime's navigation bakes.
    public NavBakeBuffers bakeBuffers { get; } = new();

    /// Counts every time an agent wrote its transform (steps, warps): whoever keeps agents' positions can tell
    /// whether they may have moved since.
    public long transformWrites { get; internal set; }

    public NavMeshAgent GetAgent(int index) => _agents[index];

    static readonly SlotOf<NavMeshAgent> AgentSlot = static ref int (NavMeshAgent a) => ref a._slot;

    internal void Add(NavMeshAgent agent) => SlotList.Add(_agents, agent, AgentSlot);

    internal void Remove(NavMeshAgent agent) => SlotList.Remove(_agents, agent, AgentSlot);

    public void BeforeSequences() => Step(Runtime.Current.time.deltaTime);

    /// One navigation step (the frame calls this; tools may too).
    public void Step(float dt)
    {
        int n = _agents.Count;
        if (n == 0) return;
        int budget = maxPathsPerFrame;
        for (int k = 0; k < n && budget > 0; k++)
        {
            var a = _agents[(_pathCursor + k) % n];
            if (!a._pending) continue;
            a.ComputePath();
            budget--;
        }
        _pathCursor = (_pathCursor + 1) % n;

        var active = NavMesh.active;
        for (int i = 0; i < _agents.Count; i++) _agents[i].Simulate(dt, active);
        for (int it = 0; it < separationIterations; it++) Separate();
        active = NavMesh.active;
        for (int i = 0; i < _agents.Count; i++) _agents[i].Apply(dt, active);
    }

    // Separation grid: agents by ground cell, hashed into a power-of-two table of buckets; cells are at least one
    // largest radius sum wide, so overlapping pairs are in neighbouring cells. Neighbour lists: the first and last entry of each agent's list, and the entries (next entry, other agent).
    int[] _listHead = new int[64], _listTail = new int[64];
    int[] _pairNext = new int[256], _pairOther = new int[256];
    // Chains of the agents around each bucket: every agent in the buckets of its own and the eight cells around it.
    int[] _aroundHead = new int[64], _aroundNext = new int[576], _aroundAgent = new int[576];
    int[] _cellX = new int[64], _cellZ = new int[64];
    bool[] _onMesh = new bool[64];

    /// Pushes overlapping agents apart (radius sum on the ground, overlapping heights); the agent with the
    /// higher avoidance priority number gives way more. Pairs come from a grid, so the cost follows the number
    /// of agents and how many stand close rather than the square of either; each agent meets its neighbours in
    /// index order, as a full pass would.
    void Separate()
    {
        int n = _agents.Count;
        var active = NavMesh.active;
        float cell = 0f;
        for (int i = 0; i < n; i++) cell = MathF.Max(cell, 2f * _agents[i].radius);
        if (cell <= 0f) return;
        float inv = 1f / cell;
        int buckets = 64;
        while (buckets < 2 * n) buckets <<= 1;
        if (_cellX.Length < n)
        {
            int size = Math.Max(n, _cellX.Length * 2);
            _cellX = new int[size];
            _cellZ = new int[size];
            _onMesh = new bool[size];
        }
        int mask = buckets - 1;
        // Cells as the pass began: pushes earlier in the pass do not hide a pair. Pushes keep agents on their
        // mesh, so who is on the mesh is found once a pass.
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (!(_onMesh[i] = a.OnMesh(active))) continue;
            _cellX[i] = CellOf(a._pos.X, inv);
            _cellZ[i] = CellOf(a._pos.Y, inv);
        }

        // Each agent's later neighbours (higher index, in the buckets of its own and the eight cells around it,
        // as the pass began) listed in ascending order with no sort. Every agent is entered, once per distinct
        // bucket, in the chains of the buckets around it (from the last agent down, so chains ascend); then the
        // agents are taken in index order, and each is appended to the lists of the earlier agents whose
        // buckets hold it: the very pairs a gather around each agent finds, in the order it meets them.
        if (_listHead.Length < n)
        {
            _listHead = new int[Math.Max(n, _listHead.Length * 2)];
            _listTail = new int[_listHead.Length];
        }
        if (_aroundHead.Length < buckets) _aroundHead = new int[buckets];
        if (_aroundNext.Length < 9 * n)
        {
            _aroundNext = new int[Math.Max(9 * n, _aroundNext.Length * 2)];
            _aroundAgent = new int[_aroundNext.Length];
        }
        Array.Fill(_listHead, -1, 0, n);
        Array.Fill(_aroundHead, -1, 0, buckets);
        int entries = 0;
        Span<int> around = stackalloc int[9];
        for (int i = n - 1; i >= 0; i--)
        {
            if (!_onMesh[i]) continue;
            int cx = _cellX[i], cz = _cellZ[i], count = 0;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int b = Bucket(cx + dx, cz + dz, mask);
                    bool seen = false;
                    for (int k = 0; k < count && !seen; k++) seen = around[k] == b;
                    if (seen) continue;
                    around[count++] = b;
                    _aroundAgent[entries] = i;
                    _aroundNext[entries] = _aroundHead[b];
                    _aroundHead[b] = entries++;
                }
        }
        int pairs = 0;
        for (int j = 0; j < n; j++)
        {
            if (!_onMesh[j]) continue;
            for (int e = _aroundHead[Bucket(_cellX[j], _cellZ[j], mask)]; e >= 0; e = _aroundNext[e])
            {
                int i = _aroundAgent[e];
                if (i >= j) break;
                if (pairs == _pairNext.Length)
                {
                    Array.Resize(ref _pairNext, pairs * 2);
                    Array.Resize(ref _pairOther, pairs * 2);
                }
                _pairOther[pairs] = j;
                _pairNext[pairs] = -1;
                if (_listHead[i] < 0) _listHead[i] = pairs; else _pairNext[_listTail[i]] = pairs;
                _listTail[i] = pairs;
                pairs++;
            }
        }

        for (int i = 0; i < n; i++)
        {
            if (!_onMesh[i]) continue;
            var a = _agents[i];
            for (int p = _listHead[i]; p >= 0; p = _pairNext[p])
            {
                int j = _pairOther[p];
                // Every listed agent was on the mesh as the pass began, and still is.
                SeparatePair(a, _agents[j], i, j);
            }
        }
    }

    static int CellOf(float v, float inv) => (int)MathF.Floor(v * inv);

    static int Bucket(int x, int z, int mask) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & mask;

    static void SeparatePair(NavMeshAgent a, NavMeshAgent b, int i, int j)
    {
        if (!ReferenceEquals(a._mesh, b._mesh)) return;
        var d = b._pos - a._pos;
        float rsum = a.radius + b.radius;
        float d2 = d.LengthSquared();
        if (d2 >= rsum * rsum) return;
        if (MathF.Abs(a._y - b._y) >= (a.height + b.height) * 0.5f) return;
        float dist = MathF.Sqrt(d2);
        Vector2 normal;
        if (dist > 1e-5f) normal = d / dist;
        else
        {
            // Same spot: split along a fixed direction per pair so the result is repeatable.
            float ang = (i * 7 + j * 13) * 0.61803f * MathF.Tau;
            normal = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
        }
        float overlap = rsum - dist;
        float pa = Math.Max(0, a.avoidancePriority) + 1f, pb = Math.Max(0, b.avoidancePriority) + 1f;
        float wa = pa / (pa + pb);
        a.Push(-normal * (overlap * wa), normal);
        b.Push(normal * (overlap * (1f - wa)), -normal);
    }
}

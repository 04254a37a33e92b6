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

        for (int i = 0; i < _agents.Count; i++) _agents[i].Simulate(dt);
        for (int it = 0; it < separationIterations; it++) Separate();
        for (int i = 0; i < _agents.Count; i++) _agents[i].Apply(dt);
    }

    /// Pushes overlapping agents apart (radius sum on the ground, overlapping heights); the agent with the
    /// higher avoidance priority number gives way more. All pairs: fine for the few dozen agents of a mission.
    void Separate()
    {
        int n = _agents.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            if (!a.isOnNavMesh) continue;
            for (int j = i + 1; j < n; j++)
            {
                var b = _agents[j];
                if (!b.isOnNavMesh || !ReferenceEquals(a._mesh, b._mesh)) continue;
                var d = b._pos - a._pos;
                float rsum = a.radius + b.radius;
                float d2 = d.LengthSquared();
                if (d2 >= rsum * rsum) continue;
                if (MathF.Abs(a._y - b._y) >= (a.height + b.height) * 0.5f) continue;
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
    }
}

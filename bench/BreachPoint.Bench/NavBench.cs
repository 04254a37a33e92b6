using System.Diagnostics;
using BreachPoint.Engine;
using BreachPoint.Engine.Navigation;

namespace BreachPoint.Bench;

/// A 60 × 60 m level of about 200 boxes with a roof reached by a ramp: bake, paths between random pairs,
/// and agents walking between random goals.
public static class NavBench
{
    const float Half = 30f, RoofY = 3f;
    const int Boxes = 200;

    /// Walks to the next goal of a shared list whenever it arrives, or when others crowd it off its goal for a second.
    sealed class Wanderer : Behaviour
    {
        public NavMeshAgent agent = null!;
        public Vector3[] goals = null!;
        public int next;
        float _still;
        public override void Update()
        {
            _still = agent.velocity.LengthSquared() < 0.01f ? _still + Time.deltaTime : 0f;
            if (agent.pathPending || (agent.hasPath && agent.remainingDistance > 0.5f && _still < 1f)) return;
            agent.SetDestination(goals[next]);
            next = (next + 7) % goals.Length;
            _still = 0f;
        }
    }

    static NavBakeInput Level(System.Random rng)
    {
        float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var input = new NavBakeInput();
        input.boxes.Add(NavBox.FromMinMax(new Vector3(-Half, -1f, -Half), new Vector3(Half, 0f, Half)));
        // Roof slab over x 10..25, z -8..8 on four pillars, with a ramp up to its west edge.
        input.boxes.Add(NavBox.FromMinMax(new Vector3(10f, RoofY - 0.2f, -8f), new Vector3(25f, RoofY, 8f)));
        foreach (var (px, pz) in new[] { (10.3f, -7.7f), (24.7f, -7.7f), (10.3f, 7.7f), (24.7f, 7.7f) })
            input.boxes.Add(new NavBox(new Vector3(px, RoofY / 2f, pz), new Vector3(0.2f, RoofY / 2f, 0.2f)));
        float rampLen = 10f, angle = MathF.Atan2(RoofY, rampLen);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        input.boxes.Add(new NavBox(new Vector3(10f - rampLen / 2f, RoofY / 2f, 0f) - up * 0.1f, new Vector3(MathF.Sqrt(rampLen * rampLen + RoofY * RoofY) / 2f + 0.3f, 0.1f, 1.5f), rot));
        while (input.boxes.Count < Boxes)
        {
            var c = new Vector3(Range(-Half + 2, Half - 2), 0f, Range(-Half + 2, Half - 2));
            if (c.X > 0f && c.X < 27f && MathF.Abs(c.Z) < 10f) continue;   // keep the roof area and ramp clear
            var h = new Vector3(Range(0.3f, 1.2f), Range(0.3f, 1.5f), Range(0.3f, 1.2f));   // crates and cover
            c.Y = h.Y;
            input.boxes.Add(new NavBox(c, h, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Range(0f, MathF.PI))));
        }
        return input;
    }

    /// Smoothed path length with the region search over the full search's, for random pairs of points.
    static float PathQuality(NavMesh mesh, System.Random rng, out float mean, out int pairs, out float worstCost)
    {
        var a = new NavPath(64);
        var b = new NavPath(64);
        float worst = 1f, sum = 0f;
        worstCost = 1f;
        pairs = 0;
        for (int i = 0; i < 400; i++)
        {
            var p = new Vector3((float)(rng.NextDouble() * 2 - 1) * Half, i % 3 == 0 ? RoofY : 0f, (float)(rng.NextDouble() * 2 - 1) * Half);
            var q = new Vector3((float)(rng.NextDouble() * 2 - 1) * Half, i % 5 == 0 ? RoofY : 0f, (float)(rng.NextDouble() * 2 - 1) * Half);
            mesh.searchRegions = false;
            bool full = mesh.CalculatePath(p, q, b);
            float fullCost = mesh.lastPathCost;
            mesh.searchRegions = true;
            bool fast = mesh.CalculatePath(p, q, a);
            float fastCost = mesh.lastPathCost;
            if (!full || !fast || b.status != NavPathStatus.Complete || b.length < 1f) continue;
            if (a.status != NavPathStatus.Complete) { Console.WriteLine($"nav: region search missed {p} -> {q}"); continue; }
            float ratio = a.length / b.length;
            worst = MathF.Max(worst, ratio);
            worstCost = MathF.Max(worstCost, fastCost / fullCost);
            sum += ratio;
            pairs++;
        }
        mean = pairs > 0 ? sum / pairs : 1f;
        return worst;
    }

    public static void Run(BenchOptions o)
    {
        var rng = new System.Random(3);
        var input = Level(rng);
        NavMesh mesh = null!;
        var buffers = new NavBakeBuffers();
        var coldBake = Harness.Cold(() => mesh = NavMeshBaker.Bake(input, null, buffers));
        var bake = Harness.PerCall(_ => NavMeshBaker.Bake(input, null, buffers), 15, 3);
        // The same level baked again after its last mesh was given back (a surface replaced or gone with its scene).
        var last = NavMeshBaker.Bake(input, null, buffers);
        var rebake = Harness.PerCall(_ => { buffers.Recycle(last); last = NavMeshBaker.Bake(input, null, buffers); }, 15, 3);
        // What one mesh keeps (its cells, neighbour tables and search space): a bake's garbage is the rest.
        long before = GC.GetTotalMemory(true);
        var kept = NavMeshBaker.Bake(input, null, buffers);
        long meshBytes = GC.GetTotalMemory(true) - before;
        GC.KeepAlive(kept);

        // Random pairs over the floor and the roof, kept when both ends are on the mesh.
        var pairs = new List<(Vector3 from, Vector3 to)>();
        var prng = new System.Random(11);
        while (pairs.Count < 400)
        {
            var p = new Vector3((float)(prng.NextDouble() * 2 - 1) * Half, pairs.Count % 3 == 0 ? RoofY : 0f, (float)(prng.NextDouble() * 2 - 1) * Half);
            var q = new Vector3((float)(prng.NextDouble() * 2 - 1) * Half, pairs.Count % 5 == 0 ? RoofY : 0f, (float)(prng.NextDouble() * 2 - 1) * Half);
            if (mesh.SamplePosition(p, out var a, 1f) && mesh.SamplePosition(q, out var b, 1f)) pairs.Add((a.position, b.position));
        }
        var path = new NavPath(64);
        var from = new Vector3(-Half + 1.5f, 0f, -Half + 1.5f);
        var to = new Vector3(23f, RoofY, 5f);
        var coldPath = Harness.Cold(() => mesh.CalculatePath(from, to, path));
        if (path.status != NavPathStatus.Complete) Console.WriteLine($"nav: the cross-level path was not found ({path.status})");
        long expanded = 0;
        mesh.searchRegions = true;
        var paths = Harness.PerCall(i => { mesh.CalculatePath(pairs[i].from, pairs[i].to, path); expanded += mesh.lastSearchExpanded; }, pairs.Count, pairs.Count);
        mesh.searchRegions = false;
        var full = Harness.PerCall(i => mesh.CalculatePath(pairs[i].from, pairs[i].to, path), 100, 100);
        mesh.searchRegions = true;
        float worst = PathQuality(mesh, new System.Random(5), out float mean, out int quality, out float worstCost);

        Console.WriteLine($"nav: 60 x 60 m level, {input.boxes.Count} boxes with a roof and ramp, {mesh.cellCount:N0} cells");
        Console.WriteLine($"  {"",-12}{Harness.Columns}");
        Console.WriteLine($"  {"bake",-12}{bake.Line(per: "bake")}   (cold, first in the process: {coldBake.ms:0.0} ms)");
        Console.WriteLine($"  {"",-12}the mesh keeps {meshBytes / 1e6:0.00} MB: garbage {(bake.bytesPerFrame - meshBytes) / 1e6:0.00} MB a bake, buffers reused");
        Console.WriteLine($"  {"rebake",-12}{rebake.Line(per: "bake")}   after the last mesh was given back: {rebake.bytesPerFrame / 1e6:0.00} MB made a bake");
        Console.WriteLine($"  {"path",-12}{paths.Line("µs", 1000, "path")}   over {pairs.Count} random pairs, region search (cold first path: {coldPath.ms * 1000:0} µs)");
        Console.WriteLine($"  {"full A*",-12}{full.Line("µs", 1000, "path")}   the first 100 pairs over every cell");
        Console.WriteLine($"  {"length",-12}{mean * 100f - 100f,9:0.00} % mean, {worst * 100f - 100f:0.00} % worst over the full search ({quality} random pairs); cell route cost {worstCost * 100f - 100f:0.00} % worst");

        foreach (int scale in Harness.Scales)
        {
            int agents = o.agents * scale;
            using var runtime = new Runtime(new NullHost(), seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "breachpoint-bench")) { throwOnComponentError = true };
            BreachPoint.Setup.GameSetup.Install(runtime);
            NavMesh.active = mesh;
            var goals = new Vector3[64];
            for (int i = 0; i < goals.Length;)
            {
                var p = new Vector3((float)(rng.NextDouble() * 2 - 1) * (Half - 1), 0f, (float)(rng.NextDouble() * 2 - 1) * (Half - 1));
                if (i % 4 == 0) p = new Vector3(11f + (float)rng.NextDouble() * 13f, RoofY, (float)(rng.NextDouble() * 2 - 1) * 7f);
                if (mesh.SamplePosition(p, out var hit, 2f)) goals[i++] = hit.position;
            }
            for (int i = 0; i < agents; i++)
            {
                var go = new GameObject("agent" + i);
                go.transform.position = goals[(i * 5 + 1) % goals.Length];
                var agent = go.AddComponent<NavMeshAgent>();
                var w = go.AddComponent<Wanderer>();
                w.agent = agent;
                w.goals = goals;
                w.next = (i * 11) % goals.Length;
            }
            var f = Harness.Measure(runtime.Step, 120);
            int moving = 0;
            for (int i = 0; i < agents; i++) if (NavigationSystem.Get().GetAgent(i).velocity.LengthSquared() > 0.01f) moving++;
            Console.WriteLine($"  {agents + " agents",-12}{f.Line()}   whole frame, walking between random goals ({moving} moving at the end)");
            // The same crowd without separation: the difference is what keeping agents apart costs.
            var nav = NavigationSystem.Get();
            int passes = nav.separationIterations;
            nav.separationIterations = 0;
            var bare = Harness.Measure(runtime.Step, 120);
            nav.separationIterations = passes;
            Console.WriteLine($"  {"",-12}{bare.Line()}   the same without separation ({(f.median - bare.median) * 1000:0} µs of separation)");
        }
    }
}

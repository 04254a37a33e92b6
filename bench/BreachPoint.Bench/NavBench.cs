using System.Diagnostics;
using BreachPoint.Engine;
using BreachPoint.Engine.Navigation;

namespace BreachPoint.Bench;

/// A 60 × 60 m level of about 200 boxes with a roof reached by a ramp: bake, one cross-level path,
/// and 50 agents walking between random goals for 600 frames.
public static class NavBench
{
    const float Half = 30f, RoofY = 3f;
    const int Boxes = 200, Agents = 50, Frames = 600, Warmup = 600, Queries = 200;

    /// Walks to the next goal of a shared list whenever it arrives.
    sealed class Wanderer : Behaviour
    {
        public NavMeshAgent agent = null!;
        public Vector3[] goals = null!;
        public int next;
        public override void Update()
        {
            if (agent.pathPending || (agent.hasPath && agent.remainingDistance > 0.5f)) return;
            agent.SetDestination(goals[next]);
            next = (next + 7) % goals.Length;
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

    static double TimePath(NavMesh mesh, Vector3 from, Vector3 to, NavPath path, out long bytesPerQuery)
    {
        // Long enough for the search code to reach its optimised compile.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500) mesh.CalculatePath(from, to, path);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Queries; i++) mesh.CalculatePath(from, to, path);
        sw.Stop();
        bytesPerQuery = (GC.GetAllocatedBytesForCurrentThread() - before) / Queries;
        return sw.Elapsed.TotalMicroseconds / Queries;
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

    public static void Run()
    {
        using var runtime = new Runtime(new NullHost(), seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "breachpoint-bench")) { throwOnComponentError = true };
        BreachPoint.Setup.GameSetup.Install(runtime);
        var rng = new System.Random(3);
        var input = Level(rng);

        NavMeshBaker.Bake(input);   // compile the bake once
        var sw = Stopwatch.StartNew();
        var mesh = NavMeshBaker.Bake(input);
        sw.Stop();
        double bakeMs = sw.Elapsed.TotalMilliseconds;
        NavMesh.active = mesh;

        // From one corner of the floor to the far end of the roof.
        var path = new NavPath(64);
        var from = new Vector3(-Half + 1.5f, 0f, -Half + 1.5f);
        var to = new Vector3(23f, RoofY, 5f);
        if (!mesh.CalculatePath(from, to, path) || path.status != NavPathStatus.Complete)
        {
            Console.WriteLine($"nav: the cross-level path was not found ({path.status})");
            foreach (var c in path.corners) Console.WriteLine("   " + c);
        }
        // The same query searching every cell, for the reference length and cost.
        mesh.searchRegions = false;
        double fullUs = TimePath(mesh, from, to, path, out _);
        float fullLength = path.length;
        int fullExpanded = mesh.lastSearchExpanded;
        mesh.searchRegions = true;
        double pathUs = TimePath(mesh, from, to, path, out long pathBytes);
        int expanded = mesh.lastSearchExpanded, regions = mesh.lastRegionsExpanded;
        float worst = PathQuality(mesh, new System.Random(5), out float mean, out int pairs, out float worstCost);

        var goals = new Vector3[64];
        for (int i = 0; i < goals.Length;)
        {
            var p = new Vector3((float)(rng.NextDouble() * 2 - 1) * (Half - 1), i % 4 == 0 ? RoofY : 0f, (float)(rng.NextDouble() * 2 - 1) * (Half - 1));
            if (i % 4 == 0) p = new Vector3(11f + (float)rng.NextDouble() * 13f, RoofY, (float)(rng.NextDouble() * 2 - 1) * 7f);
            if (mesh.SamplePosition(p, out var hit, 2f)) goals[i++] = hit.position;
        }
        for (int i = 0; i < Agents; i++)
        {
            var go = new GameObject("agent" + i);
            go.transform.position = goals[(i * 5 + 1) % goals.Length];
            var agent = go.AddComponent<NavMeshAgent>();
            var w = go.AddComponent<Wanderer>();
            w.agent = agent;
            w.goals = goals;
            w.next = (i * 11) % goals.Length;
        }
        for (int i = 0; i < Warmup; i++) runtime.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < Frames; i++) runtime.Step();
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"nav: 60 x 60 m level, {input.boxes.Count} boxes with a roof and ramp, {mesh.cellCount:N0} cells");
        Console.WriteLine($"  bake       {bakeMs,8:0.0} ms");
        Console.WriteLine($"  path       {pathUs,8:0.0} µs   (corner of the floor to the roof, {path.cornerCount} corners, {path.length:0.0} m, {regions:N0} regions + {expanded:N0} cells expanded; {pathBytes / (double)Queries:0} bytes per query)");
        Console.WriteLine($"  full A*    {fullUs,8:0.0} µs   (same path over every cell: {fullLength:0.0} m, {fullExpanded:N0} cells expanded)");
        Console.WriteLine($"  length     {mean * 100f - 100f,8:0.00} % mean, {worst * 100f - 100f:0.00} % worst over the full search ({pairs} random pairs); cell route cost {worstCost * 100f - 100f:0.00} % worst");
        Console.WriteLine($"  50 agents  {sw.Elapsed.TotalMilliseconds / Frames,8:0.000} ms per frame");
        Console.WriteLine($"  allocated  {allocated / (double)Frames,8:0.0} bytes per frame   (target 0)");
    }
}

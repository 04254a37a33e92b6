using System.Diagnostics;
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using P = BreachPoint.Engine.Physics.Physics;

namespace BreachPoint.Bench;

/// 200 dynamic bodies dropped over 2,000 static boxes, 5 s of game time at one fixed step per frame,
/// with 10,000 ray casts per second (200 per step).
public static class PhysicsBench
{
    const int Statics = 2000, Bodies = 200, RaysPerStep = 200;
    const float Step = 0.02f, Seconds = 5f, Area = 100f;

    public static void Run()
    {
        using var runtime = new Runtime(new NullHost(Step), seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "breachpoint-bench")) { throwOnComponentError = true };
        BreachPoint.Setup.GameSetup.Install(runtime);
        var rng = new System.Random(7);
        float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(Area + 20f, 1f, Area + 20f);
        for (int i = 1; i < Statics; i++)
        {
            var go = new GameObject("box" + i);
            var size = new Vector3(Range(0.5f, 4f), Range(0.5f, 3f), Range(0.5f, 4f));
            go.transform.position = new Vector3(Range(-Area / 2, Area / 2), size.Y / 2f, Range(-Area / 2, Area / 2));
            go.transform.rotation = Quat.Euler(0, Range(0, 90), 0);
            go.AddComponent<BoxCollider>().size = size;
        }
        var bodies = new Rigidbody[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            var go = new GameObject("body" + i);
            go.transform.position = new Vector3(Range(-Area / 2, Area / 2), Range(4f, 12f), Range(-Area / 2, Area / 2));
            if (i % 2 == 0) go.AddComponent<SphereCollider>().radius = Range(0.2f, 0.5f);
            else go.AddComponent<BoxCollider>().size = new Vector3(Range(0.3f, 1f), Range(0.3f, 1f), Range(0.3f, 1f));
            bodies[i] = go.AddComponent<Rigidbody>();
            bodies[i].mass = Range(1f, 20f);
        }

        // Rays from head height in random directions, 60 m long (a bullet's reach).
        var origins = new Vector3[RaysPerStep * 8];
        var dirs = new Vector3[origins.Length];
        for (int i = 0; i < origins.Length; i++)
        {
            origins[i] = new Vector3(Range(-Area / 2, Area / 2), Range(1f, 2f), Range(-Area / 2, Area / 2));
            dirs[i] = Vector3.Normalize(new Vector3(Range(-1, 1), Range(-0.3f, 0.1f), Range(-1, 1)));
        }

        // Warm-up: one second (the code paths are compiled, the buffers grown).
        int frames = (int)(Seconds / Step), warm = (int)(1f / Step);
        int hits = 0, ray = 0;
        for (int i = 0; i < warm; i++)
        {
            runtime.Step();
            for (int k = 0; k < RaysPerStep; k++, ray++) if (P.Raycast(origins[ray % origins.Length], dirs[ray % origins.Length], out _, 60f)) hits++;
        }

        var stepWatch = new Stopwatch();
        var rayWatch = new Stopwatch();
        long allocTotal = 0, allocLate = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stepWatch.Start();
            runtime.Step();
            stepWatch.Stop();
            rayWatch.Start();
            for (int k = 0; k < RaysPerStep; k++, ray++) if (P.Raycast(origins[ray % origins.Length], dirs[ray % origins.Length], out _, 60f)) hits++;
            rayWatch.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocTotal += bytes;
            if (i >= frames / 2) allocLate += bytes;
        }

        int sleeping = 0;
        foreach (var rb in bodies) if (rb.IsSleeping()) sleeping++;

        // Steady state: another 5 s in which two bodies a step are thrown up again (back and forth), so
        // contacts keep beginning and ending, after 20 s of the same so Jitter's tables have their working size.
        void Kick(int i)
        {
            var v = new Vector3((i / Bodies) % 2 == 0 ? 1f : -1f, 6f, (i / Bodies) % 2 == 0 ? 0.5f : -0.5f);
            bodies[(2 * i) % Bodies].velocity = v;
            bodies[(2 * i + 1) % Bodies].velocity = v;
        }
        int settle = frames * 4;
        for (int i = 0; i < settle; i++) { Kick(i); runtime.Step(); }
        var steadyWatch = new Stopwatch();
        long steadyBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            Kick(settle + i);
            steadyWatch.Start();
            runtime.Step();
            steadyWatch.Stop();
            for (int k = 0; k < RaysPerStep; k++, ray++) if (P.Raycast(origins[ray % origins.Length], dirs[ray % origins.Length], out _, 60f)) hits++;
        }
        long steadyBytes = GC.GetAllocatedBytesForCurrentThread() - steadyBefore;
        Console.WriteLine($"physics: {Bodies} dynamic bodies over {Statics:N0} static boxes, {Seconds} s at {Step * 1000:0} ms steps, {RaysPerStep * (int)(1f / Step):N0} rays/s");
        Console.WriteLine($"  fixed step {stepWatch.Elapsed.TotalMilliseconds / frames,8:0.000} ms   (frame incl. callbacks; {sleeping} bodies asleep at the end)");
        Console.WriteLine($"  ray cast   {rayWatch.Elapsed.TotalMicroseconds / ((double)frames * RaysPerStep),8:0.00} µs   ({hits * 100.0 / ray:0}% hit)");
        Console.WriteLine($"  allocated  {allocTotal / (double)frames,8:0.0} bytes per frame in the 5 s after the drop ({allocLate / (double)(frames - frames / 2):0.0} in its last 2.5 s; Jitter's pools and tables grow)");
        Console.WriteLine($"  steady     {steadyWatch.Elapsed.TotalMilliseconds / frames,8:0.000} ms per step, {steadyBytes / (double)frames:0.0} bytes per frame   (5 s, two bodies thrown up per step; target 0)");
    }
}

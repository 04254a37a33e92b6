/*
 * Measures rigid body stepping and ray casts in a seeded random scene, in a fresh runtime per body
 * count. RunOne builds the scene, times the drop once, and only then lets the harness repeat steps
 * until they settle. The order matters: the cold figures, the sleeping count and the digest
 * describe the untouched drop, and the throws that follow disturb it. The steady step and the rays
 * are timed apart, so neither figure contains the other.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using P = BreachPoint.Engine.Physics.Physics;

namespace BreachPoint.Bench;

/// Dynamic bodies dropped over 2,000 static boxes at one fixed step (20 ms) per frame, with 200 ray casts per
/// step (10,000 a second). Cold: the five seconds after the drop. Steady: two bodies thrown up every step, so
/// contacts keep beginning and ending.
public static class PhysicsBench
{
    const int Statics = 2000, RaysPerStep = 200;
    const float Step = 0.02f, Area = 100f;

    public static void Run(BenchOptions o)
    {
        Console.WriteLine($"physics: bodies over {Statics:N0} static boxes, {Step * 1000:0} ms steps, {RaysPerStep * (int)(1f / Step):N0} rays/s");
        Console.WriteLine($"  {"bodies",-12}{Harness.Columns}");
        foreach (int scale in Harness.Scales) RunOne(o.bodies * scale);
    }

    static void RunOne(int count)
    {
        using var runtime = new Runtime(new NullHost(Step), seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "breachpoint-bench")) { throwOnComponentError = true };
        BreachPoint.Setup.GameSetup.Install(runtime);
        var rng = new System.Random(7);
        float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(Area + 20f, 1f, Area + 20f);
        // Starts at 1 because the floor is the first of the 2,000 static boxes.
        for (int i = 1; i < Statics; i++)
        {
            var go = new GameObject("box" + i);
            var size = new Vector3(Range(0.5f, 4f), Range(0.5f, 3f), Range(0.5f, 4f));
            go.transform.position = new Vector3(Range(-Area / 2, Area / 2), size.Y / 2f, Range(-Area / 2, Area / 2));
            go.transform.rotation = Quat.Euler(0, Range(0, 90), 0);
            go.AddComponent<BoxCollider>().size = size;
        }
        var bodies = new Rigidbody[count];
        for (int i = 0; i < count; i++)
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
        // Eight steps' worth of rays, 1,600 in all, made beforehand and reused in turn, so the
        // timed code draws no random numbers.
        var dirs = new Vector3[origins.Length];
        for (int i = 0; i < origins.Length; i++)
        {
            origins[i] = new Vector3(Range(-Area / 2, Area / 2), Range(1f, 2f), Range(-Area / 2, Area / 2));
            dirs[i] = Vector3.Normalize(new Vector3(Range(-1, 1), Range(-0.3f, 0.1f), Range(-1, 1)));
        }
        // Both counters run on through the cold drop and the timed rays, so the printed hit share
        // covers all of them.
        int hits = 0, ray = 0;
        void Rays()
        {
            for (int k = 0; k < RaysPerStep; k++, ray++) if (P.Raycast(origins[ray % origins.Length], dirs[ray % origins.Length], out _, 60f)) hits++;
        }

        // Cold: the level's first step, the first second and the rest of the drop, as a level start sees them.
        var first = Harness.Cold(runtime.Step);
        // Starts at 1 because the first step was timed above: 49 steps here and 200 below make
        // 250, or 5 s at 20 ms.
        var firstSecond = Harness.Cold(() => { for (int i = 1; i < 50; i++) { runtime.Step(); Rays(); } });
        var rest = Harness.Cold(() => { for (int i = 0; i < 200; i++) { runtime.Step(); Rays(); } });
        int sleeping = 0;
        foreach (var rb in bodies) if (rb.IsSleeping()) sleeping++;
        ulong digest = PhysicsWorld.Get().PoseDigest();

        int kick = 0;
        void Frame()
        {
            // Two bodies a step thrown up again, back and forth.
            var v = new Vector3((kick / count) % 2 == 0 ? 1f : -1f, 6f, (kick / count) % 2 == 0 ? 0.5f : -0.5f);
            // Walks through the bodies in pairs: with 200 bodies, kick 0 throws 0 and 1, kick 99
            // throws 198 and 199, and kick 100 starts over. The direction flips every 200 kicks,
            // so bodies do not drift off one way.
            bodies[(2 * kick) % count].velocity = v;
            bodies[(2 * kick + 1) % count].velocity = v;
            kick++;
            runtime.Step();
        }
        var steady = Harness.Measure(Frame, 100);
        var rays = Harness.Measure(Rays, 10);

        Console.WriteLine($"  {count,-12:N0}{steady.Line()}   steady step (two bodies thrown per step)");
        // One harness frame is 200 rays, so 0.2 ms times 1000 / 200 prints as 1 µs per ray.
        Console.WriteLine($"  {"",-12}{rays.Line("µs", 1000.0 / RaysPerStep, "ray")}   per ray ({hits * 100.0 / Math.Max(1, ray):0}% hit)");
        Console.WriteLine($"  {"",-12}cold: first step {first.ms:0.0} ms ({first.bytes:N0} B); drop s 0-1 {firstSecond.ms / 49:0.000} ms/step {firstSecond.bytes / 49.0:0} B/step; s 1-5 {rest.ms / 200:0.000} ms/step {rest.bytes / 200.0:0.0} B/step; {sleeping} asleep at 5 s, digest {digest:x16}");
    }
}

/*
 * Times whole simulated frames while shots and blasts strike a small static scene. For each load,
 * Run sets up a runtime, builds floor, wall and bodies with Box, then hands Harness.Measure a
 * closure that fires the frame's impacts and steps the runtime. No rays are cast: colliders, hit
 * points and normals are passed straight to ImpactEffects.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Bench;

/// The kit's effects: shots landing on a wall and on bodies in front of it (bursts, holes, blood behind), with a
/// blast every half second; the whole frame.
public static class EffectsBench
{
    public static void Run(BenchOptions o)
    {
        Console.WriteLine("effects: shots a frame on a stone wall and on bodies before it (bursts, holes, blood), a blast every 30 frames; the whole frame");
        Console.WriteLine($"  {"shots/frame",-12}{Harness.Columns}");
        foreach (int scale in Harness.Scales)
        {
            // Harness.Scales of 1, 4 and 10 give 2, 8 and 20 shots a frame.
            int shots = 2 * scale;
            using var runtime = new Runtime(new NullHost(), seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "breachpoint-bench"));
            BreachPoint.Setup.GameSetup.Install(runtime);
            Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f)).AddComponent<Surface>().kind = SurfaceKind.Dirt;
            Box("Wall", new Vector3(0f, 2f, 10f), new Vector3(30f, 4f, 0.4f));
            var bodies = new Collider[6];
            for (int i = 0; i < bodies.Length; i++)
            {
                var go = Box("Body" + i, new Vector3(-6f + i * 2.4f, 1f, 8.5f), new Vector3(0.5f, 1.8f, 0.4f));
                go.tag = Tags.EnemyBody;
                go.AddComponent<Target>();
                bodies[i] = go.GetComponent<Collider>()!;
            }
            var wall = GameObject.Find("Wall")!.GetComponent<Collider>()!;
            var fx = new GameObject("Effects").AddComponent<ImpactEffects>();
            int frame = 0;
            var f = Harness.Measure(() =>
            {
                for (int s = 0; s < shots; s++)
                {
                    int k = frame * shots + s;
                    // The running shot number k scatters hits without a random source: x stays
                    // within -12 to 11.9 and y within 0.3 to 3.7, inside the 30 by 4 m wall. Shot
                    // 10 lands at x -5, y 2.8.
                    float x = -12f + (k * 7 % 240) * 0.1f, y = 0.3f + (k * 13 % 35) * 0.1f;
                    if (k % 3 == 0)
                    {
                        var b = bodies[k % bodies.Length];
                        var at = b.transform.position + new Vector3(0f, 0.2f, -0.2f);
                        fx.OtherImpact(b, at, -Vector3.UnitZ, Vector3.UnitZ);
                    }
                    else fx.Impact(wall, new Vector3(x, y, 9.8f), -Vector3.UnitZ, Vector3.UnitZ, melee: false);
                }
                // Samples are 120 frames long, so each holds exactly four blasts and their medians
                // stay comparable.
                if (frame % 30 == 0) fx.Blast(new Vector3(-8f + frame % 16, 0.2f, 6f));
                frame++;
                runtime.Step();
            }, 120);
            Console.WriteLine($"  {shots,-12:N0}{f.Line()}");
        }
    }

    sealed class Target : Behaviour, IDamageable
    {
        public bool canTakeDamage => true;
        /// <summary>
        /// Damage is dropped, so the bodies outlast warm-up and samples.
        /// </summary>
        public void TakeDamage(in DamageInfo damage) { }
    }

    /// <summary>
    /// Size is the full edge length about the centre: the floor's top lies at y 0, the wall's near
    /// face at z 9.8.
    /// </summary>
    static GameObject Box(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }
}

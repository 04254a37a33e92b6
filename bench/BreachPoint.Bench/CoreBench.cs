/*
 * Measures the engine's whole frame when the scripts do next to nothing, so the figure is mostly
 * the cost of calling them. Run fills a fresh runtime per size with objects that carry all three
 * behaviours, then hands runtime.Step to the harness.
 */
using System.Collections;
using BreachPoint.Engine;

namespace BreachPoint.Bench;

/// The steady frame loop: objects with a per-frame, a late-frame and a sequence behaviour each.
public static class CoreBench
{
    sealed class PerFrame : Behaviour
    {
        public float acc;
        public override void Update() => acc += Time.deltaTime;
    }

    sealed class LateFrame : Behaviour
    {
        public int n;
        public override void LateUpdate() => n++;
    }

    sealed class Sequence : Behaviour
    {
        public int n;
        public override void Start() => StartCoroutine(Loop());
        IEnumerator Loop()
        {
            // Yielding null hands control back until the next frame, so the endless loop does one
            // increment per frame.
            while (true) { n++; yield return null; }
        }
    }

    public static void Run(BenchOptions o)
    {
        Console.WriteLine($"core: objects x 3 behaviours (update, late update, sequence); the whole frame");
        Console.WriteLine($"  {"objects",-12}{Harness.Columns}            per behaviour call");
        foreach (int scale in Harness.Scales)
        {
            int objects = o.objects * scale;
            using var runtime = new Runtime(new NullHost(), seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "breachpoint-bench"));
            BreachPoint.Setup.GameSetup.Install(runtime);
            for (int i = 0; i < objects; i++)
            {
                var go = new GameObject("o" + i);
                go.AddComponent<PerFrame>();
                go.AddComponent<LateFrame>();
                go.AddComponent<Sequence>();
            }
            var f = Harness.Measure(runtime.Step, 200);
            // Milliseconds to nanoseconds, over three calls per object: 0.3 ms for 1,000 objects
            // is 300,000 / 3,000 = 100 ns.
            double ns = f.median * 1e6 / (objects * 3.0);
            Console.WriteLine($"  {objects,-12:N0}{f.Line()}   {ns,6:0.0} ns   (target < 100 ns, 0 B)");
        }
    }
}

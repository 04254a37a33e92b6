using System.Collections;
using System.Diagnostics;
using BreachPoint.Engine;

namespace BreachPoint.Bench;

/// The steady frame loop: 1,000 objects with a per-frame, a late-frame and a sequence behaviour each.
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
            while (true) { n++; yield return null; }
        }
    }

    public static void Run()
    {
        const int objects = 1000, frames = 600, warmup = 120;
        using var runtime = new Runtime(new NullHost(), seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "breachpoint-bench"));
        BreachPoint.Setup.GameSetup.Install(runtime);
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<PerFrame>();
            go.AddComponent<LateFrame>();
            go.AddComponent<Sequence>();
        }
        for (int i = 0; i < warmup; i++) runtime.Step();

        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) runtime.Step();
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        double calls = (double)objects * 3 * frames;
        Console.WriteLine("core: 1,000 objects x 3 behaviours (update, late update, sequence), 600 frames");
        Console.WriteLine($"  frame     {sw.Elapsed.TotalMilliseconds / frames,8:0.000} ms");
        Console.WriteLine($"  per call  {sw.Elapsed.TotalNanoseconds / calls,8:0.0} ns   (target < 100 ns)");
        Console.WriteLine($"  allocated {allocated / (double)frames,8:0.0} bytes per frame   (target 0)");
    }
}

using System.Diagnostics;
using BreachPoint.Engine;
using BreachPoint.Engine.Raylib;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Bench;

/// Drawing a test room of 1,000 lit primitives at 1280×720 through the desktop host, first as moving (dynamic)
/// renderers, then as static ones merged into batches. Needs a display:
/// `xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/BreachPoint.Bench -- render`.
public static class RenderBench
{
    const int Primitives = 1000, Frames = 300, Warmup = 30;

    public static void Run()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: skipped, no display (run under xvfb-run)");
            return;
        }
        var host = new RaylibHost(new RaylibHostOptions { width = 1280, height = 720, vsync = false, audio = false });
        try
        {
            Console.WriteLine($"render: {Primitives:N0} primitives in a lit room, 1280x720, {Frames} frames, camera circling");
            Room(host, "cubes, spheres, cylinders, capsules", [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule], withEmpty: true);
            Room(host, "cubes only", [PrimitiveType.Cube], withEmpty: false);
        }
        finally
        {
            host.Dispose();
        }
    }

    static void Room(RaylibHost host, string what, PrimitiveType[] types, bool withEmpty)
    {
        using var runtime = new Runtime(host, seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "breachpoint-bench"));
        var renderers = BuildRoom(runtime, types);
        var cam = Camera.main!;
        Console.WriteLine($" {what}:");
        if (withEmpty)
        {
            // The fixed cost of a frame (clear, floor, present) with the primitives switched off.
            foreach (var r in renderers) r.enabled = false;
            Measure("empty  ", runtime, host, cam);
            foreach (var r in renderers) r.enabled = true;
        }
        Measure("dynamic", runtime, host, cam);
        foreach (var r in renderers) r.isStatic = true;
        Measure("static ", runtime, host, cam);
    }

    static List<MeshRenderer> BuildRoom(Runtime runtime, PrimitiveType[] types)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(50f, 30f, 0f);
        var camGo = new GameObject("Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.12f, 0.15f);

        var floor = new GameObject("Floor");
        floor.transform.localScale = new Vector3(60f, 0.2f, 60f);
        floor.transform.position = new Vector3(0f, -0.1f, 0f);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.mesh = Mesh.Primitive(PrimitiveType.Cube);
        fr.isStatic = true;

        var materials = new Material[8];
        for (int i = 0; i < materials.Length; i++) materials[i] = new Material(new Color(0.3f + 0.08f * i, 0.35f, 0.6f - 0.05f * i));
        var list = new List<MeshRenderer>(Primitives);
        var rnd = runtime.random;
        for (int i = 0; i < Primitives; i++)
        {
            var go = new GameObject("P" + i);
            // A 40 × 25 grid over the floor with some jitter, sizes 0.4–1.2 m.
            float x = (i % 40) - 19.5f + (float)(rnd.NextDouble() - 0.5) * 0.4f;
            float z = (i / 40) * 1.6f - 19f + (float)(rnd.NextDouble() - 0.5) * 0.4f;
            float s = 0.4f + (float)rnd.NextDouble() * 0.8f;
            go.transform.position = new Vector3(x, s * 0.5f, z);
            go.transform.localScale = new Vector3(s);
            go.transform.rotation = Quat.Euler(0f, (float)rnd.NextDouble() * 360f, 0f);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Primitive(types[i % types.Length]);
            r.sharedMaterial = materials[i % materials.Length];
            list.Add(r);
        }
        return list;
    }

    static void Measure(string label, Runtime runtime, RaylibHost host, Camera cam)
    {
        // The camera circles the room's centre, so culling sees a changing view.
        int frame = 0;
        void Place()
        {
            float a = frame * 0.4f * Mathf.Deg2Rad;
            var pos = new Vector3(MathF.Sin(a) * 26f, 9f, MathF.Cos(a) * 26f);
            cam.transform.position = pos;
            cam.transform.rotation = Quat.LookRotation(-pos);
            frame++;
        }

        for (int i = 0; i < Warmup; i++) { Place(); runtime.Step(); }
        int minDraws = int.MaxValue, maxDraws = 0;
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < Frames; i++)
        {
            Place();
            runtime.Step();
            int d = host.drawCalls;
            if (d < minDraws) minDraws = d;
            if (d > maxDraws) maxDraws = d;
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  {label}  frame {sw.Elapsed.TotalMilliseconds / Frames,7:0.00} ms   draw calls {minDraws}-{maxDraws}   batches {host.staticBatchCount}   allocated {allocated / (double)Frames,7:0.0} bytes/frame");
    }
}

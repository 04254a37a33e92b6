using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using BreachPoint.Engine;
using BreachPoint.Engine.Raylib;
using BreachPoint.Engine.Raylib.Ui;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform.Cover;
using BreachPoint.Platform.FirstPerson;
using UltimateAIPack;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;

namespace BreachPoint.Bench;

/// Drawing a test room of 1,000 lit primitives and a HUD of 200 canvas elements at 1280×720 through the desktop
/// host (moving renderers, then static ones merged into batches), next to a fair bare Raylib loop over the same
/// window, camera path, meshes and HUD layout, doing the same work as the host with raw Raylib calls: the same
/// meshes uploaded once (the same coarse ones where ours picks them), the frame's instances streamed into one
/// persistent buffer and drawn one call per mesh, lit per vertex by the same shader (the large floor per pixel,
/// as ours), culled by the same frustum; the HUD in the same TrueType faces and sizes, packed with the flat
/// shapes into one texture, as the canvas draws them. Every side warms up until its frame time settles. Each
/// figure is given on the wall clock and as the main thread's CPU time per frame: the software rasteriser's
/// threads, and the main thread's wait for them in the buffer swap, are left out of the latter, so its ratio is
/// our engine's overhead over the bare loop. Draw calls are counted on both sides, the HUD's as the runs of one
/// texture that Raylib's batch sends as one draw. Runs uncapped. Needs a display: `xvfb-run -a -s "-screen 0
/// 1280x720x24" dotnet run -c Release --project bench/BreachPoint.Bench -- render`.
public static unsafe class RenderBench
{
    const int Primitives = 1000, FramesPerRun = 120;
    const int HudGroups = 50;   // each: panel, icon, label, changing value = 200 elements
    /// <summary>
    /// Fifty groups in five columns make ten rows.
    /// </summary>
    const int HudColumns = 5;

    // "000".."999" as strings (for the canvas) and as zero-terminated bytes (for the bare loop).
    static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(i => i.ToString("000")).ToArray();
    /// <summary>
    /// Each number takes four bytes, three digits and a zero, so the text of n starts at byte n *
    /// 4.
    /// </summary>
    static readonly byte[] NumberBytes = Encoding.ASCII.GetBytes(string.Concat(Numbers.Select(n => n + "\0")));
    static readonly byte[] LabelBytes = "AMMO\0"u8.ToArray();

    /// One part as the bare loop draws it. Solo parts (large, emissive, transparent) go one by one per pixel, as ours.
    record struct Prop(Mesh mesh, Matrix4x4 model, Bounds bounds, RColor color, Vector4 tint, bool solo = false, Material? material = null);


    public static void Run(BenchOptions o)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\" ...)");
            return;
        }
        var host = new RaylibHost(new RaylibHostOptions { width = 1280, height = 720, targetFps = 0, menuFps = 0, audio = false });
        try
        {
            Console.WriteLine($"render: {Primitives:N0} primitives in a lit room + {HudGroups * 4} HUD elements, 1280x720, camera circling, uncapped");
            Console.WriteLine($"  each figure: {o.renderRuns} alternating runs of {FramesPerRun} frames after each side's own warm-up (windows of {WarmWindow} frames until two medians agree within {Harness.Settle * 100:0} %, {Harness.MinWarmSeconds:0}-{Harness.MaxWarmSeconds:0} s); min / median / max of the runs' mean frame times");
            Console.WriteLine(new ThreadClock().available
                ? "  wall: elapsed time per frame; main thread: its CPU time per frame (clock_gettime CLOCK_THREAD_CPUTIME_ID), the GL driver's work on it included, its waits for the rasteriser's threads in the buffer swap left out"
                : "  wall: elapsed time per frame; main thread: no per-thread CPU clock on this system (NaN)");
            Console.WriteLine("  bare: the same meshes uploaded once, instances streamed into one persistent buffer and drawn per mesh, the same per-vertex light, the same TrueType HUD by Raylib's 2D calls");
            Room(host, o, "cubes, spheres, cylinders, capsules", [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule]);
            Room(host, o, "cubes only", [PrimitiveType.Cube]);
            Soldiers(host, o);
        }
        finally
        {
            host.Dispose();
        }
    }

    sealed class Config(string name, Func<int> frame, Action? prepare = null)
    {
        public readonly string name = name;
        public readonly Action? prepare = prepare;   // untimed, before each run
        public readonly Func<int> frame = frame;   // draws one frame, returns the 3D draw calls
        public Func<int> hudDraws = () => 0;   // the HUD's draw calls of the frame just drawn
        public readonly List<double> runs = new(), cpuRuns = new();   // per run: mean wall / main-thread CPU ms per frame
        public WarmUp warm;
        public long bytes;
        public int frames, gen0, gen1, gen2, minDraws = int.MaxValue, maxDraws, minHud = int.MaxValue, maxHud;
    }

    static void Room(RaylibHost host, BenchOptions o, string what, PrimitiveType[] types)
    {
        using var runtime = new Runtime(host, seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "breachpoint-bench"));
        BreachPoint.Setup.GameSetup.Install(runtime);
        var (renderers, props) = BuildRoom(runtime, types);
        var values = BuildHud(out var icon);
        var cam = Camera.main!;
        var iconTexture = UploadIcon(icon);
        using var bare = new BareLoop(iconTexture);
        bare.props.AddRange(props);
        try
        {
            int frame = 0;
            void Place()
            {
                var pos = CameraAt(frame);
                cam.transform.position = pos;
                cam.transform.rotation = Quat.LookRotation(-pos);
                for (int i = 0; i < values.Length; i++) values[i].text = Numbers[(frame + i * 7) % 1000];
                frame++;
            }
            void Mode(bool isStatic)
            {
                if (renderers[0].isStatic == isStatic) return;
                foreach (var r in renderers) r.isStatic = isStatic;
                runtime.Step();   // the batches are built here, outside the timed frames
            }
            int Ours(bool isStatic)
            {
                Mode(isStatic);
                Place();
                runtime.Step();
                return host.drawCalls;
            }
            // Both sides with the sun's shadow map, then both without.
            foreach (bool shadows in new[] { true, false })
            {
                runtime.render.shadows = shadows;
                var configs = new[]
                {
                    new Config("bare", () => { Place(); return bare.Frame(cam, frame); }) { hudDraws = () => bare.hudDraws },
                    new Config("ours dynamic", () => Ours(false), () => Mode(false)) { hudDraws = () => host.hudDrawCalls },
                    new Config("ours static", () => Ours(true), () => Mode(true)) { hudDraws = () => host.hudDrawCalls },
                };
                Compare(host, o, $"{what}, shadows {(shadows ? "on" : "off")}", configs);
            }
        }
        finally
        {
            RL.UnloadTexture(iconTexture);
        }
    }

    const int SoldierCount = 20;

    /// Runs every frame at a fixed 60 Hz step, so that each side simulates the same, and draws through the window
    /// host only when asked (the bare loop draws for itself).
    sealed class SteppedHost(RaylibHost window) : IHost
    {
        /// <summary>
        /// Set by each side before it steps: false leaves the window untouched, so that the bare
        /// loop can draw the frame itself.
        /// </summary>
        public bool draw = true;
        /// <summary>
        /// Ignores real time, so a slow side does not get longer simulation steps than a fast one.
        /// </summary>
        public double NextFrameDelta() => 1.0 / 60.0;
        public void SampleInput(Runtime runtime, InputState input) => window.SampleInput(runtime, input);
        public void Render(Runtime runtime) { if (draw) window.Render(runtime); }
        public bool closeRequested => window.closeRequested;
    }

    /// Twenty cover soldiers of all three behaviours fighting a player across a yard of covers, seen from behind the
    /// player: every side runs the same whole frame (AI, motor, animation, physics, navigation), then draws it,
    /// ours through the host, the bare loop from the same parts' poses.
    static void Soldiers(RaylibHost host, BenchOptions o)
    {
        var stepped = new SteppedHost(host);
        using var runtime = new Runtime(stepped, seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "breachpoint-bench"));
        BreachPoint.Setup.GameSetup.Install(runtime);
        BuildYard();
        var values = BuildHud(out var icon);
        var cam = Camera.main!;
        var iconTexture = UploadIcon(icon);
        using var bare = new BareLoop(iconTexture);
        var world = RenderWorld.current;
        try
        {
            int frame = 0;
            void Place()
            {
                // Looking over the player's shoulder, panning slowly across the yard.
                float yaw = MathF.Sin(frame * 0.01f) * 20f;
                cam.transform.SetPositionAndRotation(new Vector3(1.2f, 2.6f, -7f), Quat.Euler(8f, yaw, 0f));
                for (int i = 0; i < values.Length; i++) values[i].text = Numbers[(frame + i * 7) % 1000];
                frame++;
            }
            // The bare loop's view of the frame: every part's pose and look, and the lines, read from the scene.
            void Collect()
            {
                bare.props.Clear();
                bare.lines.Clear();
                Add(world._static);
                Add(world._dynamic);
            }
            void Add(List<Renderer> list)
            {
                foreach (var r in list)
                {
                    if (!r.enabled) continue;
                    if (r is MeshRenderer { mesh: not null } mr) bare.props.Add(PropOf(mr));
                    else if (r is LineRenderer { positionCount: >= 2 } line) bare.lines.Add(line);
                }
            }
            Console.WriteLine($"render: {SoldierCount} soldiers fighting from cover, with the same HUD; both sides run the whole game frame at a fixed 60 Hz step");
            foreach (bool shadows in new[] { true, false })
            {
                runtime.render.shadows = shadows;
                var configs = new[]
                {
                    new Config("bare", () =>
                    {
                        Place();
                        stepped.draw = false;
                        runtime.Step();
                        Collect();
                        return bare.Frame(cam, frame);
                    }) { hudDraws = () => bare.hudDraws },
                    new Config("ours", () =>
                    {
                        Place();
                        stepped.draw = true;
                        runtime.Step();
                        return host.drawCalls;
                    }) { hudDraws = () => host.hudDrawCalls },
                };
                Compare(host, o, $"{SoldierCount} animated soldiers, shadows {(shadows ? "on" : "off")}", configs);
            }
            int parts = 0;
            foreach (var r in world._dynamic) if (r is MeshRenderer { enabled: true }) parts++;
            Console.WriteLine($"  {parts} moving parts drawn from the soldiers' poses; {host.staticBatchCount} static batches for the yard");
        }
        finally
        {
            RL.UnloadTexture(iconTexture);
        }
    }

    /// The yard: floor, rows of low and tall covers (static, as a level's), the player in the open, the soldiers beyond.
    static void BuildYard()
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(50f, 30f, 0f);
        var camGo = new GameObject("Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.45f, 0.55f, 0.65f);

        // Collects the walkable floor and the covers as they are built. It holds plain boxes, so
        // every obstacle has to be added here as well as to the scene.
        var nav = new NavBakeInput();
        var floorSize = new Vector3(40f, 1f, 44f);
        // Half the floor's height below zero, which puts its top at y = 0, where the covers,
        // player and soldiers stand.
        var floorCenter = new Vector3(0f, -0.5f, 0f);
        nav.AddBox(floorCenter, floorSize * 0.5f, Quaternion.Identity);
        var floor = new GameObject("Floor");
        floor.transform.position = floorCenter;
        floor.AddComponent<BoxCollider>().size = floorSize;
        // The visible cube is a scaled child, so the scale does not reach the collider, which
        // already has its full size.
        var view = new GameObject("FloorView");
        view.transform.SetParent(floor.transform, false);
        view.transform.localScale = floorSize;
        var fr = view.AddComponent<MeshRenderer>();
        fr.mesh = Mesh.Primitive(PrimitiveType.Cube);
        fr.sharedMaterial = new Material(new Color(0.55f, 0.52f, 0.46f));
        fr.isStatic = true;

        var concrete = new Material(new Color(0.6f, 0.6f, 0.62f));
        var crate = new Material(new Color(0.5f, 0.38f, 0.24f));
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 5; col++)
            {
                // Odd rows are shifted by half a column: rows 0 and 2 run from x = -12 to 12, row
                // 1 from -9 to 15. The rows lie at z = -1, 5 and 11.
                var back = new Vector3(-12f + col * 6f + (row % 2) * 3f, 0f, -1f + row * 6f);
                var go = new GameObject("Cover");
                go.transform.SetPositionAndRotation(back, Quat.Euler(0f, 180f, 0f));
                var c = go.AddComponent<Cover>();
                c.size = new Vector3(2.6f, row == 1 ? 2f : 1f, 0.6f);
                // The navigation box takes half extents, while Cover.size is the full size. The
                // box drawn below uses the same centre, rotation and size.
                nav.AddBox(c.center, c.size * 0.5f, go.transform.rotation);
                var box = new GameObject("CoverView");
                box.transform.SetPositionAndRotation(c.center, go.transform.rotation);
                box.transform.localScale = c.size;
                box.AddComponent<BoxCollider>();
                var r = box.AddComponent<MeshRenderer>();
                r.mesh = Mesh.Primitive(PrimitiveType.Cube);
                r.sharedMaterial = row == 1 ? concrete : crate;
                r.isStatic = true;
            }
        // Baked after the last cover is added, because a later box would not be in the mesh, and
        // before the soldiers are built on it.
        NavigationSystem.Get().mesh = NavMeshBaker.Bake(nav);
        new GameObject("Registry").AddComponent<CoverRegisteration>();

        var player = new GameObject("Player") { tag = "Player" };
        player.transform.position = new Vector3(0f, 0f, -14f);
        player.AddComponent<CharacterController>();
        var fps = player.AddComponent<FpsPlayer>();
        // Practically endless hit points keep the player standing through warm-up and all the
        // runs.
        fps.maxHitPoints = fps.hitPoints = float.MaxValue;

        var behaviours = new[] { AIStates.Static, AIStates.Cautious, AIStates.Aggressive };
        // The cycles of three behaviours and two weapons mix: soldier 3 is Static like soldier 0
        // but carries a Pistol. Twenty soldiers give 7 Static, 7 Cautious and 6 Aggressive.
        for (int i = 0; i < SoldierCount; i++)
        {
            // Rows of five, 6 m apart in x and 1.5 m in z: the last row stands at z = 20.5, inside
            // the floor's edge at 22.
            var at = new Vector3(-12f + (i % 5) * 6f, 0f, 16f + (i / 5) * 1.5f);
            WaveEnemy.Build(at, 180f, new WaveEnemyOptions
            {
                behaviour = behaviours[i % 3], weapon = i % 2 == 0 ? WeaponType.Rifle : WeaponType.Pistol, aware = true,
                uniform = i % 4 == 0 ? Uniform.CounterTerrorist : Uniform.Terrorist,
            });
        }
    }

    const int WarmWindow = 30;   // frames per warm-up window

    /// Warms every side up until its frame time settles, then times alternating runs of each, on the wall clock
    /// and on the main thread's CPU clock, and prints them against the first (the bare loop).
    static void Compare(RaylibHost host, BenchOptions o, string what, Config[] configs)
    {
        var clock = new ThreadClock();
        var window = new double[WarmWindow];
        foreach (var c in configs)
        {
            c.prepare?.Invoke();
            c.warm = Harness.UntilSteady(() =>
            {
                for (int i = 0; i < window.Length; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    c.frame();
                    window[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
                return Harness.Median(window);
            });
        }
        for (int run = 0; run < o.renderRuns; run++)
        {
            // Alternate the order from run to run, so drift on the machine falls on every side.
            for (int k = 0; k < configs.Length; k++)
            {
                var c = configs[(run % 2 == 0) ? k : configs.Length - 1 - k];
                c.prepare?.Invoke();
                int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
                long before = GC.GetTotalAllocatedBytes(true);
                double cpu0 = clock.Milliseconds();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < FramesPerRun; i++)
                {
                    int d = c.frame();
                    c.minDraws = Math.Min(c.minDraws, d);
                    c.maxDraws = Math.Max(c.maxDraws, d);
                    int hd = c.hudDraws();
                    c.minHud = Math.Min(c.minHud, hd);
                    c.maxHud = Math.Max(c.maxHud, hd);
                }
                c.runs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds / FramesPerRun);
                c.cpuRuns.Add((clock.Milliseconds() - cpu0) / FramesPerRun);
                c.bytes += GC.GetTotalAllocatedBytes(true) - before;
                c.frames += FramesPerRun;
                c.gen0 += GC.CollectionCount(0) - g0; c.gen1 += GC.CollectionCount(1) - g1; c.gen2 += GC.CollectionCount(2) - g2;
            }
        }
        Console.WriteLine($" {what}:");
        Console.WriteLine($"  {"",-14}{"wall per frame (ms)",29}{"main thread per frame (ms)",30}");
        Console.WriteLine($"  {"",-14}{Harness.Columns} {Harness.Columns}");
        foreach (var c in configs)
            if (c.warm.CapLine($"{what}, {c.name}") is { } cap) Console.WriteLine(cap);
        double bareWall = Harness.Median(configs[0].runs.ToArray()), bareMain = Harness.Median(configs[0].cpuRuns.ToArray());
        foreach (var c in configs)
        {
            var runs = Sorted(c.runs);
            var cpu = Sorted(c.cpuRuns);
            double wall = runs[runs.Length / 2], main = cpu[cpu.Length / 2];
            string ratio = c == configs[0] ? "" : string.Format(CultureInfo.InvariantCulture, "   ours/bare wall {0:0.00}, main {1:0.00}", wall / bareWall, main / bareMain);
            string batches = c.name == "ours static" ? $", {host.staticBatchCount} batches" : "";
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  {0,-14}{1,9:0.000} {2,9:0.000} {3,9:0.000} {4,9:0.000} {5,9:0.000} {6,9:0.000}   {7,7:0.0} B/frame   gc {8}/{9}/{10}   {11}   {12,4:0} fps   draw calls 3D {13} + HUD {14}{15}{16}",
                c.name, runs[0], wall, runs[^1], cpu[0], main, cpu[^1], c.bytes / (double)c.frames, c.gen0, c.gen1, c.gen2, c.warm.Note,
                1000 / wall, Range(c.minDraws, c.maxDraws), Range(c.minHud, c.maxHud), batches, ratio));
        }
    }

    static double[] Sorted(List<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a;
    }

    /// <summary>
    /// One number when the count never changed, otherwise both ends.
    /// </summary>
    static string Range(int min, int max) => min == max ? $"{min}" : $"{min}-{max}";

    /// <summary>
    /// Returns the renderers without the floor, so that Mode never switches it, and the parts with
    /// the floor at index 0 and primitive i at i + 1.
    /// </summary>
    static (List<MeshRenderer>, Prop[]) BuildRoom(Runtime runtime, PrimitiveType[] types)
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
        var props = new Prop[Primitives + 1];
        props[0] = PropOf(fr);
        // Each primitive takes four random numbers in turn: x, z, size and yaw. Adding, dropping
        // or swapping a draw changes the layout from there on.
        var rnd = runtime.random;
        for (int i = 0; i < Primitives; i++)
        {
            var go = new GameObject("P" + i);
            // A 40 × 25 grid over the floor with some jitter, sizes 0.4–1.2 m.
            float x = (i % 40) - 19.5f + (float)(rnd.NextDouble() - 0.5) * 0.4f;
            // Rows are 1.6 m apart, so z runs from -19 to 19.4 before the jitter of up to 0.2 m
            // either way.
            float z = (i / 40) * 1.6f - 19f + (float)(rnd.NextDouble() - 0.5) * 0.4f;
            float s = 0.4f + (float)rnd.NextDouble() * 0.8f;
            // The centre is lifted by half the size, so a cube rests on the floor's top at y = 0.
            go.transform.position = new Vector3(x, s * 0.5f, z);
            go.transform.localScale = new Vector3(s);
            go.transform.rotation = Quat.Euler(0f, (float)rnd.NextDouble() * 360f, 0f);
            var r = go.AddComponent<MeshRenderer>();
            var type = types[i % types.Length];
            r.mesh = Mesh.Primitive(type);
            // Eight materials and one or four types both repeat within eight primitives, so either
            // room has eight pairs of type and colour.
            r.sharedMaterial = materials[i % materials.Length];
            list.Add(r);
            props[i + 1] = PropOf(r);
        }
        return (list, props);
    }

    /// A busy HUD: a grid of panels, each with an icon, a label and a value that changes every frame.
    static Text[] BuildHud(out Texture2D icon)
    {
        var go = GameObject.Create<RectTransform>("HUD");
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        var root = go.transform;
        icon = new Texture2D(32, 32, "Icon");
        // A checkerboard of 8-pixel squares: pixel (8, 0) gives 1 + 0, which is odd, so it gets
        // the dark colour.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                icon.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? new Color32(255, 200, 60, 255) : new Color32(60, 60, 70, 255));
        icon.Apply();
        var sprite = Sprite.Create(icon);
        var values = new Text[HudGroups];
        for (int g = 0; g < HudGroups; g++)
        {
            // The bare loop asks the same method for its positions, which keeps the two layouts
            // together.
            HudSlot(g, out float px, out float py);
            var panel = Rect("Panel", root, px, py, 180, 28);
            panel.gameObject.AddComponent<Image>().color = new Color(0.08f, 0.1f, 0.13f, 0.72f);
            Rect("Icon", panel, 2, 2, 24, 24).gameObject.AddComponent<Image>().sprite = sprite;
            var label = Rect("Label", panel, 30, 6, 60, 18).gameObject.AddComponent<Text>();
            label.text = "AMMO";
            label.fontSize = 14;
            label.color = new Color(0.7f, 0.75f, 0.8f);
            var value = Rect("Value", panel, 100, 3, 76, 24).gameObject.AddComponent<Text>();
            value.text = Numbers[g];
            value.fontSize = 20;
            value.bold = true;
            value.alignment = TextAnchor.UpperRight;
            value.color = new Color(0.94f, 0.95f, 0.96f);
            // The bare loop imitates this shadow with a second, darker text, so both sides draw
            // each value twice or its like.
            value.shadowOffset = new Vector2(1.5f, -1.5f);
            values[g] = value;
        }
        return values;
    }

    /// <summary>
    /// Top-left corner of a group. The last one, g = 49, is at (1028, 650), so its 180 by 28 panel
    /// ends at (1208, 678), inside 1280 by 720.
    /// </summary>
    static void HudSlot(int g, out float x, out float y)
    {
        x = 20 + (g % HudColumns) * 252;
        y = 20 + (g / HudColumns) * 70;
    }

    /// An element placed from its parent's top-left corner, y down, in reference pixels.
    static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        // Both anchors sit on the parent's top-left corner, so sizeDelta is the element's actual
        // size. Anchored y grows upwards, hence the minus sign on y below.
        rt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    static Raylib_cs.Texture2D UploadIcon(Texture2D icon)
    {
        // The pixels are pinned only for the upload, which copies them to the graphics card. The
        // image borrows the managed array, so it must not be unloaded; the returned texture is the
        // caller's to unload.
        fixed (Color32* px = icon.pixels)
        {
            var image = new Raylib_cs.Image { Data = px, Width = icon.width, Height = icon.height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            return RL.LoadTextureFromImage(image);
        }
    }

    // The camera circles the room's centre, so culling sees a changing view.
    static Vector3 CameraAt(int frame)
    {
        // 0.4 degrees a frame makes a full circle in 900 frames, 26 m out and 9 m up.
        float a = frame * 0.4f * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(a) * 26f, 9f, MathF.Cos(a) * 26f);
    }

    static Prop PropOf(MeshRenderer r)
    {
        var m = r.sharedMaterial;
        bool solo = m.transparent || m.hasEmission || r.worldBounds.extents.LengthSquared() > 36f;
        var c = m.color;
        return new Prop(r.mesh!, r.transform.localToWorldMatrix, r.worldBounds, RaylibSpace.ToColor(c), new Vector4(c.r, c.g, c.b, c.a), solo, m);
    }

    /// The fair bare loop: Raylib calls only, over meshes uploaded once. Small opaque parts are drawn instanced, one
    /// draw per mesh, from one persistent instance buffer that every frame's instances (model matrix and colour)
    /// are streamed into, lit per vertex; large, emissive and transparent parts one by one, lit per pixel; lines as
    /// quads in Raylib's batch; the HUD in TrueType text and flat shapes from one font texture.
    sealed class BareLoop : IDisposable
    {
        [StructLayout(LayoutKind.Sequential)]
        struct Instance
        {
            public Matrix4x4 model;   // engine row-vector form, read by the shader as columns
            public Vector4 color;
        }

        // The instances of one mesh in this frame: their place in the buffer.
        sealed class Group(Raylib_cs.Mesh mesh)
        {
            public readonly Raylib_cs.Mesh mesh = mesh;
            public int count, start, filled, frame = -1;
        }

        public readonly List<Prop> props = new();
        public readonly List<LineRenderer> lines = new();
        readonly Raylib_cs.Texture2D _icon;
        readonly SceneRenderer.LitProgram _instanced, _perPixel;
        Raylib_cs.Material _soloMaterial;
        readonly Dictionary<Mesh, Raylib_cs.Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
        readonly Dictionary<Texture2D, Raylib_cs.Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
        readonly Dictionary<uint, Group> _groups = new();
        readonly List<Group> _used = new();
        readonly List<(Group group, int prop)> _pending = new();
        readonly List<int> _solo = new(), _transparent = new();
        Instance* _instances;
        int _capacity, _frame;
        uint _vbo;
        int _vboBytes;
        readonly HudFonts _fonts;
        readonly FrameLights _lights = new();
        int _shadowFrame = int.MinValue;
        DrawRuns _hudRuns;

        /// The HUD's draws of the last frame, counted as the host counts its own.
        public int hudDraws => _hudRuns.count;

        public BareLoop(Raylib_cs.Texture2D icon)
        {
            _icon = icon;
            const LitFeatures all = LitFeatures.Shadow | LitFeatures.Highlight | LitFeatures.Points;
            _instanced = new SceneRenderer.LitProgram(LitShader.InstancedVertex(false, all), LitShader.InstancedFragment(false, all));
            _perPixel = new SceneRenderer.LitProgram(LitShader.Vertex, LitShader.Fragment(true, all));
            _soloMaterial = RL.LoadMaterialDefault();
            _soloMaterial.Shader = _perPixel.shader;
            _fonts = new HudFonts();
        }

        /// <summary>
        /// Uploads on first use and keeps the result until Dispose. Later changes to the mesh's
        /// data are not picked up.
        /// </summary>
        Raylib_cs.Mesh MeshOf(Mesh m)
        {
            if (!_meshes.TryGetValue(m, out var g))
            {
                GpuCache.Upload(m, out g);
                _meshes[m] = g;
            }
            return g;
        }

        Raylib_cs.Texture2D TextureOf(Texture2D? t)
        {
            // Without a texture the part gets Raylib's default white pixel, so only the material's
            // colour shows. It is not put in the dictionary, because Dispose must not unload
            // Raylib's own texture.
            if (t is null) return new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
            if (!_textures.TryGetValue(t, out var g)) _textures[t] = g = UploadIcon(t);
            return g;
        }

        /// One frame with the engine camera's matrices; returns the 3D draw calls.
        public int Frame(Camera cam, int frame)
        {
            var world = RenderWorld.current;
            var eye = cam.transform.position;
            var frustum = cam.frustum;
            float pixelsPerUnit = 720 * 0.5f / MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
            _frame++;
            _used.Clear();
            _pending.Clear();
            _solo.Clear();
            _transparent.Clear();
            var parts = CollectionsMarshal.AsSpan(props);
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                if (!frustum.Intersects(p.bounds)) continue;
                if (p.solo) { (p.material!.transparent ? _transparent : _solo).Add(i); continue; }
                var source = p.mesh;
                // The same coarse-mesh rule as the host's.
                if (source.lowDetail is { } low && p.bounds.extents.Length() * pixelsPerUnit < 14f * Vector3.Distance(eye, p.bounds.center)) source = low;
                var mesh = MeshOf(source);
                if (!_groups.TryGetValue(mesh.VaoId, out var g)) _groups[mesh.VaoId] = g = new Group(mesh);
                if (g.frame != _frame) { g.frame = _frame; g.count = 0; _used.Add(g); }
                g.count++;
                _pending.Add((g, i));
            }

            RL.BeginDrawing();
            int draws = Shadows(world, cam, parts);
            RL.ClearBackground(RaylibSpace.ToColor(cam.backgroundColor));
            Rlgl.DrawRenderBatchActive();
            var view = cam.worldToCameraMatrix;
            var proj = RaylibSpace.Projection(cam);
            Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(proj));
            Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(view));
            Rlgl.EnableDepthTest();
            _lights.SelectPoints(world, eye);
            SceneRenderer.SetFrameUniforms(world, cam, _instanced, _lights);
            SceneRenderer.SetFrameUniforms(world, cam, _perPixel, _lights);
            RL.SetShaderValueMatrix(_instanced.shader, _instanced.viewProjection, RaylibSpace.ToRaylib(view * proj));
            _lights.shadow.BindTexture();
            foreach (int i in _solo) draws += DrawSolo(parts[i]);
            draws += DrawInstances(parts);
            if (_transparent.Count > 0)
            {
                Rlgl.DisableDepthMask();
                foreach (int i in _transparent) draws += DrawSolo(parts[i]);
                Rlgl.EnableDepthMask();
            }
            if (lines.Count > 0) draws += DrawLines(eye);
            _lights.shadow.UnbindTexture();
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Hud(frame);
            RL.EndDrawing();
            return draws;
        }

        /// The same shadow pass as the host's: the map fitted to the near view, every opaque part inside it drawn
        /// into it as instances per mesh.
        int Shadows(RenderWorld world, Camera cam, ReadOnlySpan<Prop> parts)
        {
            var sun = world.sun;
            var env = Runtime.Current.render;
            if (!env.shadows || sun is null || !sun.shadows) { _lights.shadow.Skip(); return 0; }
            var t = cam.transform;
            var fit = ShadowFit.Fit(t.position, t.rotation, cam.fieldOfView, cam.aspect, cam.nearClipPlane, MathF.Min(ShadowMap.Range, cam.farClipPlane), sun.direction, env.shadowMapSize);
            // The host's rule: the map is kept for a second frame while its sphere moved less than 3 m.
            if (_lights.shadow.active && _frame - _shadowFrame < 2 && Vector3.DistanceSquared(fit.center, _lights.shadow.view.center) < 9f) return 0;
            _shadowFrame = _frame;
            if (!_lights.shadow.Begin(fit, env.shadowMapSize)) return 0;
            var box = Frustum.FromViewProjection(fit.worldToClip);
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                if ((p.material is { } m && (m.transparent || m.unlit)) || !box.Intersects(p.bounds)) continue;
                _lights.shadow.Add(MeshOf(p.mesh.lowDetail ?? p.mesh), p.model);
            }
            _lights.shadow.End(1280, 720);
            return _lights.shadow.drawCalls;
        }

        /// Streams the frame's instances into the one buffer (grown when short), then draws each mesh with one call.
        int DrawInstances(ReadOnlySpan<Prop> parts)
        {
            int total = _pending.Count;
            if (total == 0) return 0;
            int start = 0;
            foreach (var g in _used) { g.start = start; g.filled = 0; start += g.count; }
            if (total > _capacity)
            {
                _capacity = Math.Max(total, _capacity * 2);
                _instances = (Instance*)NativeMemory.Realloc(_instances, (nuint)(_capacity * sizeof(Instance)));
            }
            foreach (var (g, i) in _pending)
                _instances[g.start + g.filled++] = new Instance { model = parts[i].model, color = parts[i].tint };
            int bytes = total * sizeof(Instance);
            if (_vbo == 0 || bytes > _vboBytes)
            {
                if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
                _vboBytes = _capacity * sizeof(Instance);
                _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
            }
            Rlgl.UpdateVertexBuffer(_vbo, _instances, bytes, 0);

            int stride = sizeof(Instance);
            Rlgl.EnableShader(_instanced.shader.Id);
            _instanced.SetMaterial(Vector3.Zero, false);
            foreach (var g in _used)
            {
                Rlgl.EnableVertexArray(g.mesh.VaoId);
                Rlgl.EnableVertexBuffer(_vbo);
                int offset = g.start * stride;
                for (int k = 0; k < 4; k++) InstanceAttribute((uint)(LitShader.InstanceModelLocation + k), stride, offset + k * 16);
                InstanceAttribute(LitShader.InstanceColorLocation, stride, offset + 64);
                Rlgl.DrawVertexArrayElementsInstanced(0, g.mesh.TriangleCount * 3, null, g.count);
                for (int k = 0; k < 5; k++) Rlgl.DisableVertexAttribute((uint)(LitShader.InstanceModelLocation + k));
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableShader();
            return _used.Count;
        }

        static void InstanceAttribute(uint location, int stride, int offset)
        {
            const int GlFloat = 0x1406;
            Rlgl.SetVertexAttribute(location, 4, GlFloat, false, stride, offset);
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }

        /// <summary>
        /// Needs a Prop with a material, which PropOf always supplies. The uniforms are set for
        /// each part, which is why these cannot share a draw.
        /// </summary>
        int DrawSolo(in Prop p)
        {
            var m = p.material!;
            var e = m.emission;
            _perPixel.SetMaterial(new Vector3(e.r, e.g, e.b), m.unlit);
            _soloMaterial.Maps[0].Color = p.color;
            _soloMaterial.Maps[0].Texture = TextureOf(m.mainTexture);
            RL.DrawMesh(MeshOf(p.mesh), _soloMaterial, RaylibSpace.ToRaylib(p.model));
            return 1;
        }

        // Each segment a quad facing the eye, all in one draw of Raylib's batch.
        int DrawLines(Vector3 eye)
        {
            // A quad's winding depends on how its segment lies to the eye, so with culling on some
            // could vanish.
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(7);
            foreach (var line in lines)
            {
                int n = line.positionCount;
                for (int i = 0; i + 1 < n; i++)
                {
                    var a = line.WorldPosition(i);
                    var b = line.WorldPosition(i + 1);
                    // Fractions along the line for width and colour: three points give 0 to 0.5,
                    // then 0.5 to 1. The loop runs only for two points or more, so the divisor is
                    // at least 1.
                    float ta = i / (float)(n - 1), tb = (i + 1) / (float)(n - 1);
                    var side = Vector3.Cross(b - a, eye - (a + b) * 0.5f);
                    // The cross product vanishes when a segment has no length or points straight
                    // at the eye; normalizing it would give no usable direction.
                    if (side.LengthSquared() < 1e-12f) continue;
                    side = Vector3.Normalize(side);
                    var sa = side * (Mathf.Lerp(line.startWidth, line.endWidth, ta) * 0.5f);
                    var sb = side * (Mathf.Lerp(line.startWidth, line.endWidth, tb) * 0.5f);
                    var ca = RaylibSpace.ToColor(Color.Lerp(line.startColor, line.endColor, ta));
                    var cb = RaylibSpace.ToColor(Color.Lerp(line.startColor, line.endColor, tb));
                    // The corners go round the quad, a and b on one side, then b and a on the
                    // other. Each vertex takes the colour set just before it.
                    Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex3f(a.X - sa.X, a.Y - sa.Y, a.Z - sa.Z);
                    Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex3f(b.X - sb.X, b.Y - sb.Y, b.Z - sb.Z);
                    Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex3f(b.X + sb.X, b.Y + sb.Y, b.Z + sb.Z);
                    Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex3f(a.X + sa.X, a.Y + sa.Y, a.Z + sa.Z);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Flushed before depth writes and culling come back on, because the queued quads are
            // drawn with the state at the flush.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            return 1;
        }

        // The canvas' layout in Raylib's 2D calls: panel, icon, label in the regular face, value with its shadow
        // in the bold one, the panels drawn from the font texture's white block so that they share its draws.
        void Hud(int frame)
        {
            var panel = new RColor(20, 26, 33, 184);
            var labelColor = new RColor(179, 191, 204, 255);
            var ink = new RColor(240, 242, 245, 255);
            var shadow = new RColor(0, 0, 0, 128);
            var white = new RColor(255, 255, 255, 255);
            uint font = _fonts.texture.Id;
            _hudRuns = default;
            Rlgl.DisableBackfaceCulling();
            RL.SetShapesTexture(_fonts.texture, _fonts.white);
            fixed (byte* numbers = NumberBytes)
            fixed (byte* text = LabelBytes)
            {
                for (int g = 0; g < HudGroups; g++)
                {
                    HudSlot(g, out float x, out float y);
                    _hudRuns.Use(font);
                    RL.DrawRectangleRec(new Raylib_cs.Rectangle(x, y, 180, 28), panel);
                    _hudRuns.Use(_icon.Id);
                    RL.DrawTexturePro(_icon, new Raylib_cs.Rectangle(0, 0, 32, 32), new Raylib_cs.Rectangle(x + 2, y + 2, 24, 24), Vector2.Zero, 0f, white);
                    _hudRuns.Use(font);
                    RL.DrawTextEx(_fonts.regular, (sbyte*)text, new Vector2(x + 30, y + 7), 14, 0, labelColor);
                    var value = (sbyte*)(numbers + ((frame + g * 7) % 1000) * 4);
                    RL.DrawTextEx(_fonts.bold, value, new Vector2(x + 141.5f, y + 6.5f), 20, 0, shadow);
                    RL.DrawTextEx(_fonts.bold, value, new Vector2(x + 140, y + 5), 20, 0, ink);
                }
            }
            Rlgl.DrawRenderBatchActive();
            var d = RL.GetFontDefault();
            RL.SetShapesTexture(d.Texture, new Raylib_cs.Rectangle(d.Recs[95].X + 1, d.Recs[95].Y + 1, 1, 1));
            Rlgl.EnableBackfaceCulling();
        }

        public void Dispose()
        {
            foreach (var m in _meshes.Values)
            {
                var f = m;
                GpuCache.Free(ref f);
            }
            foreach (var t in _textures.Values) RL.UnloadTexture(t);
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            NativeMemory.Free(_instances);
            _fonts.Dispose();
            RL.UnloadShader(_instanced.shader);
            RL.UnloadShader(_perPixel.shader);
            _lights.Dispose();
        }
    }

    /// The HUD's two TrueType faces at the sizes the canvas draws them from (regular 14 px, bold 24 px), packed
    /// by Raylib into one texture, whose white block in the corner serves for flat shapes.
    sealed class HudFonts : IDisposable
    {
        const int RegularSize = 14, BoldSize = 24, Glyphs = 95, Padding = 4;   // printable ASCII
        public readonly Raylib_cs.Font regular, bold;
        public readonly Raylib_cs.Texture2D texture;
        public readonly Raylib_cs.Rectangle white;
        readonly Raylib_cs.GlyphInfo* _glyphs;
        readonly Raylib_cs.Rectangle* _recs;

        public HudFonts()
        {
            string regularPath = UiFonts.Find(bold: false) ?? throw new InvalidOperationException("render: no TrueType font for the HUD");
            string boldPath = UiFonts.Find(bold: true) ?? regularPath;
            var a = Load(regularPath, RegularSize);
            var b = Load(boldPath, BoldSize);
            // Both faces' glyphs in one list, so that one atlas holds them.
            _glyphs = (Raylib_cs.GlyphInfo*)RL.MemAlloc((uint)(2 * Glyphs * sizeof(Raylib_cs.GlyphInfo)));
            new Span<Raylib_cs.GlyphInfo>(a, Glyphs).CopyTo(new Span<Raylib_cs.GlyphInfo>(_glyphs, Glyphs));
            new Span<Raylib_cs.GlyphInfo>(b, Glyphs).CopyTo(new Span<Raylib_cs.GlyphInfo>(_glyphs + Glyphs, Glyphs));
            RL.MemFree(a);
            RL.MemFree(b);
            Raylib_cs.Rectangle* recs = null;
            var image = RL.GenImageFontAtlas(_glyphs, &recs, 2 * Glyphs, BoldSize, Padding, 0);
            _recs = recs;
            // Raylib leaves a 3 × 3 white block in the atlas' bottom-right corner; its middle pixel is pure white.
            var corner = RL.GetImageColor(image, image.Width - 2, image.Height - 2);
            if (corner.R != 255 || corner.A != 255) throw new InvalidOperationException("render: the font atlas has no white block for shapes");
            white = new Raylib_cs.Rectangle(image.Width - 2, image.Height - 2, 1, 1);
            texture = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            RL.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
            regular = new Raylib_cs.Font { BaseSize = RegularSize, GlyphCount = Glyphs, GlyphPadding = Padding, Texture = texture, Recs = _recs, Glyphs = _glyphs };
            bold = new Raylib_cs.Font { BaseSize = BoldSize, GlyphCount = Glyphs, GlyphPadding = Padding, Texture = texture, Recs = _recs + Glyphs, Glyphs = _glyphs + Glyphs };
        }

        static Raylib_cs.GlyphInfo* Load(string path, int size)
        {
            var file = File.ReadAllBytes(path);
            Raylib_cs.GlyphInfo* glyphs;
            fixed (byte* data = file) glyphs = RL.LoadFontData(data, file.Length, size, null, Glyphs, Raylib_cs.FontType.Default);
            if (glyphs == null) throw new InvalidOperationException($"render: the HUD font {path} could not be read");
            return glyphs;
        }

        public void Dispose()
        {
            RL.UnloadTexture(texture);
            RL.UnloadFontData(_glyphs, 2 * Glyphs);
            RL.MemFree(_recs);
        }
    }
}

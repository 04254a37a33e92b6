using System.Diagnostics;
using System.Globalization;
using BreachPoint.Content.Levels;
using BreachPoint.Engine;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Raylib;
using BreachPoint.Flow;
using BreachPoint.Mission;
using BreachPoint.Setup;

namespace BreachPoint.Bench;

/// Every shipped mission level played in the window at 1280×720, as a player sees it: the briefing confirmed, the
/// enemies fighting an invulnerable player who is carried at a walking pace (4.5 m/s) round a fixed loop through the
/// level (along the level's navigation from the start past its bomb spots, spawn points and enemies and back, then
/// round again), the view turned along the way. Every frame passes a fixed 1/60 s of game time, so the same frame of
/// the loop shows the same place on every machine. Warm-up runs windows of 30 frames until two medians agree within
/// 3 % (2–12 s), then the loop starts again from its beginning and N frames are timed one by one: wall time (median,
/// 99th percentile, worst), the main thread's CPU time, draw calls of the 3D pass and the HUD, bytes allocated on
/// every thread per frame, collections, and the resident size at the end. `levels` runs every level, `levels:1,3` a choice;
/// `BREACHPOINT_BENCH_LEVEL_FRAMES` sets N (1,800 by default: 30 s of play); `BREACHPOINT_BENCH_LEVEL_SHOTS=DIR`
/// writes a picture at a quarter, half and three quarters of the timed frames; `BP_ALLOC=1` lists the timed frames
/// that allocated on the main thread, with the types the runtime's allocation samples caught (its listener allocates
/// on a thread of its own, so the bytes per frame of such a run are not the figure). Needs a display: `xvfb-run -a -s
/// "-screen 0 1280x720x24" dotnet run -c Release --project bench/BreachPoint.Bench -- levels`.
public static class LevelsBench
{
    const int Width = 1280, Height = 720, WarmWindow = 30, DefaultFrames = 1800;
    const float Step = 1f / 60f;
    /// The kit's walking pace, m/s: the enemies fight a player who moves as one does.
    const float Pace = 4.5f;

    /// The scripted part of the window's input: keys the pilot holds this frame; the pointer never moves.
    sealed class ScriptedHost(RaylibHost window) : IHost
    {
        public bool enter;
        public double NextFrameDelta() => Step;
        public void SampleInput(Runtime runtime, InputState input)
        {
            window.SampleInput(runtime, input);
            input.SetKey(Key.Enter, enter);
            input.mouseDelta = Vector2.Zero;
            input.mouseScroll = 0f;
        }
        public void Render(Runtime runtime) => window.Render(runtime);
        public bool closeRequested => window.closeRequested;
    }

    /// One level's figures.
    sealed record Result(int level, string name, int frames, double wallMedian, double wallP99, double wallMax,
        double cpuMedian, double cpuMean, double processCpu, int draws3D, int draws3DMax, int hudDraws, int hudDrawsMax, double bytesPerFrame,
        int gen0, int gen1, int gen2, double rssMb, int hitFrames, double pathMetres, WarmUp warm, string? ended);

    public static void Run(List<string> sections, bool all)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("levels: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\" ...)");
            return;
        }
        var levels = Chosen(sections, all, out string? error);
        if (error is not null)
        {
            Console.WriteLine($"levels: {error}");
            return;
        }
        int frames = int.TryParse(Environment.GetEnvironmentVariable("BREACHPOINT_BENCH_LEVEL_FRAMES"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f >= 100 ? f : DefaultFrames;
        var clock = new ThreadClock();
        Console.WriteLine($"levels: each mission level in the window at {Width}x{Height}, uncapped, a fixed 1/60 s of game time per frame; the player invulnerable, carried at {Pace} m/s round a fixed loop (the level's navigation from the start past its bomb spots, spawn points and enemies, and back), the enemies fighting");
        Console.WriteLine($"  warm-up: windows of {WarmWindow} frames until two medians agree within {Harness.Settle * 100:0} % ({Harness.MinWarmSeconds:0}-{Harness.MaxWarmSeconds:0} s); then the loop starts again and {frames} frames are timed one by one");
        Console.WriteLine(clock.available
            ? "  wall: elapsed time per frame; main: the main thread's CPU time per frame (CLOCK_THREAD_CPUTIME_ID), its waits for the rasteriser's threads left out"
            : "  wall: elapsed time per frame; main: no per-thread CPU clock on this system (NaN)");
        var window = new RaylibHost(new RaylibHostOptions { width = Width, height = Height, targetFps = 0, menuFps = 0, vsync = false, audio = false });
        var host = new ScriptedHost(window);
        var results = new List<Result>();
        try
        {
            foreach (int level in levels) results.Add(Level(window, host, clock, level, frames));
        }
        finally
        {
            window.Dispose();
        }
        Table(results);
    }

    static int[] Chosen(List<string> sections, bool all, out string? error)
    {
        error = null;
        var arg = all ? null : sections.FirstOrDefault(s => s.StartsWith("levels", StringComparison.Ordinal));
        if (arg is null || arg == "levels") return WaveMission.Levels;
        var list = new List<int>();
        foreach (var part in arg["levels".Length..].TrimStart(':', '=').Split(','))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || !WaveMission.Levels.Contains(n))
            {
                error = $"\"{part}\" is not a level (the levels are {string.Join(", ", WaveMission.Levels)})";
                return [];
            }
            list.Add(n);
        }
        return [.. list];
    }

    static Result Level(RaylibHost window, ScriptedHost host, ThreadClock clock, int level, int frames)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"breachpoint-bench-levels-{Environment.ProcessId}-{level}");
        try
        {
            using var runtime = new Runtime(host, seed: 1, dataFolder: folder);
            var game = GameSetup.Install(runtime, new GameOptions { level = level, mode = new WaveMission() });
            game.launch.session.playerType = PlayerType.Terrorist;
            game.launch.session.BigGunId = 6;
            game.Start();
            Until(runtime, () => GameController.instance is not null && runtime.scenes.activeScene.name == GameScenes.Gameplay, 600, "the mission scene");
            var gc = GameController.instance!;
            var tree = gc.levels[level - 1] ?? throw new InvalidOperationException($"levels: level {level} was not built");
            var root = tree.GetComponent<LevelRoot>()!;
            // The hostages' countdown is held off for as long as the bench plays: their burning would end the level.
            if (tree.GetComponent<HostageLevelController>() is { } hostage) hostage.rescueTime = 600;
            var pilot = new Pilot(gc, host);
            Until(runtime, () => { pilot.Confirm(); return pilot.inPlay; }, 60 * 60, "play after the briefing");
            host.enter = false;
            var path = PathThrough(root, gc.kit!.transform.position, out double metres);
            pilot.path = path;
            // BREACHPOINT_BENCH_LEVEL_LAST_WAVE=1: a wave level's earlier waves are taken down as they come, so the
            // timed frames see its last (largest) wave in the field.
            if (Environment.GetEnvironmentVariable("BREACHPOINT_BENCH_LEVEL_LAST_WAVE") == "1" && gc.levelHandler is KS.LevelHandler waves)
                Until(runtime, () => { pilot.Place(); return LastWaveOut(waves); }, 60 * 300, "the last wave out");

            var windowTimes = new double[WarmWindow];
            pilot.frame = 0;
            var warm = Harness.UntilSteady(() =>
            {
                for (int i = 0; i < windowTimes.Length; i++)
                {
                    pilot.Place();
                    long t0 = Stopwatch.GetTimestamp();
                    runtime.Step();
                    windowTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
                return Harness.Median(windowTimes);
            });

            var wall = new double[frames];
            var cpu = new double[frames];
            var draws = new int[frames];
            var hud = new int[frames];
            int hits = 0;
            pilot.frame = 0;
            var process = System.Diagnostics.Process.GetCurrentProcess();
            var processCpu = process.TotalProcessorTime;
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            using var watch = AllocationWatch.wanted ? new AllocationWatch() : null;
            watch?.Drain();
            long bytes = GC.GetTotalAllocatedBytes(true);
            for (int i = 0; i < frames; i++)
            {
                pilot.Place();
                long a0 = watch is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
                double c0 = clock.Milliseconds();
                long t0 = Stopwatch.GetTimestamp();
                runtime.Step();
                wall[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (watch is not null && GC.GetAllocatedBytesForCurrentThread() - a0 is var a && a > 0)
                    Console.WriteLine($"  level {level} frame {i}: {a} B on the main thread  {watch.Drain()}");
                cpu[i] = clock.Milliseconds() - c0;
                draws[i] = window.drawCalls;
                hud[i] = window.hudDrawCalls;
                if (pilot.WasHit()) hits++;
            }
            bytes = GC.GetTotalAllocatedBytes(true) - bytes;
            process.Refresh();
            double processMs = (process.TotalProcessorTime - processCpu).TotalMilliseconds / frames;
            int d0 = GC.CollectionCount(0) - g0, d1 = GC.CollectionCount(1) - g1, d2 = GC.CollectionCount(2) - g2;
            double rss = Environment.WorkingSet / 1048576.0;
            string? ended = gc.isGameOver ? "game over" : gc.isGameComplete ? "mission complete" : null;

            if (Environment.GetEnvironmentVariable("BREACHPOINT_BENCH_LEVEL_SHOTS") is { Length: > 0 } shots)
            {
                // Pictures at a quarter, half and three quarters of the timed frames, to see what was measured (taken after them).
                Directory.CreateDirectory(shots);
                for (int q = 1; q <= 3; q++)
                {
                    pilot.frame = frames * q / 4;
                    pilot.Place();
                    runtime.Step();
                    var image = Raylib_cs.Raylib.LoadImageFromScreen();
                    Raylib_cs.Raylib.ExportImage(image, Path.Combine(shots, $"level{level}-{q}.png"));
                    Raylib_cs.Raylib.UnloadImage(image);
                }
            }
            Array.Sort(wall);
            Array.Sort(cpu);
            Array.Sort(draws);
            Array.Sort(hud);
            return new Result(level, root.data.name, frames, wall[frames / 2], wall[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)], wall[^1],
                cpu[frames / 2], cpu.Average(), processMs, draws[frames / 2], draws[^1], hud[frames / 2], hud[^1], bytes / (double)frames,
                d0, d1, d2, rss, hits, metres, warm, ended);
        }
        finally
        {
            try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// Kills a soldier of the earlier waves while the next wave waits for it; true once every wave is out.
    static bool LastWaveOut(KS.LevelHandler waves)
    {
        int count = waves.numberOfWaves.Count;
        if (waves.currentWave >= count) return true;
        int before = 0;
        for (int i = 0; i < waves.currentWave; i++) before += waves.numberOfWaves[i];
        if (waves.currentWave == 0 || waves.totalKilledEnemy >= before - 1 || Time.frameCount % 10 != 0) return false;
        foreach (var ai in waves.enemiesUltimateAI)
            if (ai.Exists() && ai.GetComponent<Platform.Cover.CharacterHealth>() is { isDead: false } h)
            {
                h.TakeDamage(new Platform.Combat.DamageInfo(1000f, Platform.Combat.DamageKind.Bullet, ai.transform.position, Vector3.UnitZ));
                break;
            }
        return false;
    }

    static void Until(Runtime runtime, Func<bool> done, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            runtime.Step();
        }
        if (!done()) throw new InvalidOperationException($"levels: no {what} after {maxFrames} frames");
    }

    /// Plays the player's part: confirms the panels before play, then each frame puts the player on the path's
    /// pose for the frame and keeps it alive.
    sealed class Pilot(GameController gc, ScriptedHost host)
    {
        public Pose[] path = [];
        public int frame;

        public bool inPlay
        {
            get
            {
                var ui = gc.ui!;
                return ui.hudParent is { activeInHierarchy: true } && !ui.inTransition && Time.timeScale > 0f
                    && ui.levelStartPanel is not { activeInHierarchy: true } && ui.levelStartParent is not { activeInHierarchy: true }
                    && ui.flashBangInstructionPopup is not { activeInHierarchy: true };
            }
        }

        /// Enter on every other frame while a panel waits for it (the briefing, the start panel, the flash-bang lesson).
        public void Confirm()
        {
            var ui = gc.ui!;
            bool waiting = ui.levelStartPanel is { activeInHierarchy: true } || ui.levelStartParent is { activeInHierarchy: true }
                || ui.flashBangInstructionPopup is { activeInHierarchy: true };
            host.enter = waiting && Time.frameCount % 2 == 0;
        }

        public void Place()
        {
            Confirm();
            var rig = gc.kit!;
            gc.playerHP = 100f;
            rig.player.hitPoints = rig.player.maxHitPoints;
            if (path.Length == 0) return;
            ref readonly var p = ref path[frame % path.Length];
            frame++;
            rig.transform.position = p.position;
            rig.controller.SetLook(p.yaw, p.pitch);
        }

        /// Whether the frame just run hurt the player.
        public bool WasHit() => gc.playerHP < 100f;
    }

    readonly record struct Pose(Vector3 position, float yaw, float pitch);

    /// The poses of one loop, a frame apart: from the start along the level's navigation past its bomb spots,
    /// spawn points and placed enemies (each time the nearest one not yet passed) and back to the start, at the
    /// walking pace; the view turned towards a point 6 m ahead, smoothed, and tipped a little down; each pose kept off the walls.
    static Pose[] PathThrough(LevelRoot root, Vector3 start, out double metres)
    {
        var stops = new List<Vector3>();
        foreach (var t in root.bombSpots) stops.Add(t.position);
        foreach (var t in root.spawnPoints) stops.Add(t.position);
        foreach (var e in root.enemies) if (e.Exists()) stops.Add(e.transform.position);
        // A level with none of those (the hostage hall): its props, the people waiting in it among them.
        if (stops.Count == 0) foreach (var prop in root.props) if (prop.Exists()) stops.Add(prop.transform.position);
        var points = new List<Vector3> { Snap(start) };
        var nav = new NavPath(256);
        var at = points[0];
        while (stops.Count > 0)
        {
            int next = 0;
            for (int i = 1; i < stops.Count; i++)
                if (Vector3.DistanceSquared(stops[i], at) < Vector3.DistanceSquared(stops[next], at)) next = i;
            var to = Snap(stops[next]);
            stops.RemoveAt(next);
            if (Leg(at, to, nav, points)) at = points[^1];
        }
        Leg(at, points[0], nav, points);

        var lengths = new double[points.Count];
        for (int i = 1; i < points.Count; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        metres = lengths[^1];
        int frames = Math.Max(1, (int)Math.Ceiling(metres / (Pace * Step)));
        var positions = new Vector3[frames];
        for (int k = 0; k < frames; k++) positions[k] = Clear(Along(points, lengths, Pace * Step * k));
        var poses = new Pose[frames];
        float yaw = float.NaN;
        const float Ahead = 6f;
        for (int k = 0; k < frames; k++)
        {
            var look = Along(points, lengths, (Pace * Step * k + Ahead) % Math.Max(metres, 1e-6)) - positions[k];
            float target = look.X * look.X + look.Z * look.Z > 1e-6f ? MathF.Atan2(look.X, look.Z) * Mathf.Rad2Deg : (float.IsNaN(yaw) ? 0f : yaw);
            yaw = float.IsNaN(yaw) ? target : yaw + Mathf.DeltaAngle(yaw, target) * 0.05f;
            poses[k] = new Pose(positions[k] + new Vector3(0f, 0.05f, 0f), Mathf.Repeat(yaw, 360f), 2f);
        }
        return poses;
    }

    /// Moved off the walls: the navigation's corners hug them, and a view a hand's breadth from a wall shows little.
    static Vector3 Clear(Vector3 p)
    {
        const float Clearance = 1.2f;
        for (int pass = 0; pass < 2; pass++)
        {
            if (!Navigation.FindClosestEdge(p, out var edge, Clearance) || edge.distance >= Clearance) break;
            var moved = p + edge.normal * (Clearance - edge.distance);
            if (!Navigation.SamplePosition(moved, out var on, 0.5f)) break;
            p = on.position;
        }
        return p;
    }

    static Vector3 Snap(Vector3 p) => Navigation.SamplePosition(p, out var hit, 4f) ? hit.position : p;

    /// Appends the corners of the way from a to b; false when there is none.
    static bool Leg(Vector3 a, Vector3 b, NavPath nav, List<Vector3> points)
    {
        if (!Navigation.CalculatePath(a, b, nav) || nav.status != NavPathStatus.Complete || nav.cornerCount < 2) return false;
        var corners = nav.corners;
        for (int i = 1; i < corners.Length; i++) points.Add(corners[i]);
        return true;
    }

    static Vector3 Along(List<Vector3> points, double[] lengths, double s)
    {
        int i = Array.BinarySearch(lengths, s);
        if (i >= 0) return points[i];
        i = ~i;
        if (i >= points.Count) return points[^1];
        double span = lengths[i] - lengths[i - 1];
        return Vector3.Lerp(points[i - 1], points[i], span > 0 ? (float)((s - lengths[i - 1]) / span) : 0f);
    }

    static void Table(List<Result> results)
    {
        foreach (var r in results)
        {
            if (r.warm.CapLine($"level {r.level}") is { } cap) Console.WriteLine(cap);
            if (r.ended is not null) Console.WriteLine($"  ! level {r.level}: the measured frames ended with {r.ended}; its figures are not of play");
        }
        Console.WriteLine("levels: per frame (ms wall: median / p99 / worst; main-thread CPU ms: median / mean; all: CPU ms of every thread of the process, mean — the work done, less swayed by other load than wall), draw calls median (max), bytes on every thread, collections over the timed frames, resident size at the end; hit frames: timed frames in which the enemies' fire hurt the player");
        Console.WriteLine("  level  name            loop m  frames   wall med    p99  worst   main med  mean     all   3D draws     HUD draws    B/frame  gc 0/1/2   RSS MB  hit frames  warm-up");
        foreach (var r in results)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  {0,5}  {1,-14} {2,7:0} {3,7}   {4,8:0.00} {5,6:0.00} {6,6:0.00}   {7,8:0.00} {8,5:0.00} {9,7:0.00}   {10,4} ({11,4})   {12,4} ({13,4})   {14,8:0.0}  {15}/{16}/{17}   {18,7:0.0}  {19,10}  {20}",
                r.level, r.name, r.pathMetres, r.frames, r.wallMedian, r.wallP99, r.wallMax, r.cpuMedian, r.cpuMean, r.processCpu,
                r.draws3D, r.draws3DMax, r.hudDraws, r.hudDrawsMax, r.bytesPerFrame, r.gen0, r.gen1, r.gen2, r.rssMb, r.hitFrames, r.warm.Note));
    }
}

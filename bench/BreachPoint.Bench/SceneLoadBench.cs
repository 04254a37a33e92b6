/*
 * Measures whether memory keeps growing as scenes are loaded over and over, and how much each held
 * level needs, printing both as tables. The public Run picks the variants, and the private one
 * drives a single Runtime through both phases, so the second starts with whatever the first left
 * in the process. Both phases switch scenes through Load and take their order from Sequence.
 * Sample forces a full collection and is used only in the first phase, while the second reads Rss
 * without disturbing the heap.
 */
using System.Diagnostics;
using System.Globalization;
using BreachPoint.Engine;
using BreachPoint.Engine.Raylib;
using BreachPoint.Flow;
using BreachPoint.Setup;

namespace BreachPoint.Bench;

/// Memory across scene loads in one process: the menu, every mission level and the range in turn, 20 loads, with
/// resident and live managed memory after loads 2, 10, 18 (the same scene as 2 and 10) and 20; then each level held
/// for 60 s of frames with its highest resident size (the load's first frames among them), the resident sizes sampled from
/// 2 s on (min / median / max) and, at its end, where the resident memory is (MemoryMap). `scenes` runs headless, `scenes-window` through the desktop host (needs a display).
/// `BREACHPOINT_BENCH_SCENE_SECONDS` shortens the held time.
public static class SceneLoadBench
{
    const int Loads = 20, FramesPerLoad = 30;
    /// <summary>
    /// These depend on the length of Sequence: with eight entries, loads 2, 10 and 18 all give
    /// (load - 1) % 8 = 1, the first level, while load 20 gives 3. Adding or removing a level
    /// breaks that match.
    /// </summary>
    static readonly int[] Reported = [2, 10, 18, 20];

    /// Runs `scenes` (headless) and `scenes-window` as asked; under `all` both, the window one when there is a display.
    public static void Run(List<string> sections, bool all)
    {
        if (all || sections.Contains("scenes")) Run(false);
        if (all || sections.Contains("scenes-window")) Run(true);
    }

    static void Run(bool window)
    {
        if (window && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("scenes-window: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\" ...)");
            return;
        }
        // Parsed with the invariant culture, so "2.5" reads the same on every machine. A missing,
        // unreadable, zero or negative value gives 60.
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("BREACHPOINT_BENCH_SCENE_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 60;
        // The process id keeps two benches running at once out of each other's data.
        var folder = Path.Combine(Path.GetTempPath(), "breachpoint-bench-scenes-" + Environment.ProcessId);
        RaylibHost? raylib = window ? new RaylibHost(new RaylibHostOptions { width = 1280, height = 720, targetFps = 0, menuFps = 0, vsync = false, audio = true }) : null;
        IHost host = raylib is null ? new NullHost() : raylib;
        string label = window ? "scenes-window" : "scenes";
        try
        {
            using var runtime = new Runtime(host, seed: 1, dataFolder: folder);
            var game = GameSetup.Install(runtime, new GameOptions { mode = new WaveMission() });
            Console.WriteLine($"{label}: {Loads} loads in turn (menu, levels {string.Join(", ", WaveMission.Levels)}, range), {FramesPerLoad} frames each; resident size as the game left it, then the heap after a full collection:");
            Console.WriteLine("  load  scene            RSS MB   live MB   heap MB   fragmented MB   committed MB");
            var steps = Sequence();
            double rss2 = 0, rss20 = 0;
            var after = new double[Loads];
            for (int load = 1; load <= Loads; load++)
            {
                var (scene, level) = steps[(load - 1) % steps.Length];
                Load(runtime, game, scene, level);
                // Starts at 1 because Load has already stepped one frame, which makes 30 in all.
                // Only the next four are timed, and the slowest of them is kept for this load.
                for (int f = 1; f < FramesPerLoad; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    runtime.Step();
                    if (f <= 4) after[load - 1] = Math.Max(after[load - 1], Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                // Other loads skip Sample, since its forced collection would change the memory
                // behaviour being measured.
                if (Array.IndexOf(Reported, load) < 0) continue;
                var m = Sample();
                if (load == 2) rss2 = m.rss;
                // Overwritten at each reported load, so it ends up holding the value of load 20,
                // the last one.
                rss20 = m.rss;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,4}  {1,-14} {2,8:0.0} {3,9:0.0} {4,9:0.0} {5,15:0.0} {6,14:0.0}",
                    load, Name(scene, level), m.rss, m.live, m.heap, m.fragmented, m.committed));
            }
            // Sorting drops the link between index and load; after this the array serves only for
            // min, median and max. With 20 values the median is index 10, the upper of the middle
            // two.
            Array.Sort(after);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  the slowest of the four frames after each load (one holds the collection after a load, {0} so far): {1:0.0} / {2:0.0} / {3:0.0} ms min / median / max",
                runtime.scenes.memoryReleases, after[0], after[Loads / 2], after[^1]));
            // A change of -0.04 rounds to -0.0, which passes the >= 0 test below and would print
            // as "+-0.0"; adding 0.0 makes it positive.
            double change = Math.Round((rss20 / rss2 - 1) * 100, 1) + 0.0;   // no negative zero
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  RSS after load 20 is {0}{1:0.0} % of its value after load 2", change >= 0 ? "+" : "", change));

            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: each level held for {1:0} s of frames; resident size sampled every second (no forced collection)", label, seconds));
            Console.WriteLine("  scene            max RSS MB   end live MB   settled RSS MB (from 2 s on) min / median / max");
            Console.WriteLine(MemoryMap.Split.Header);
            foreach (var (scene, level) in steps)
            {
                if (scene == GameScenes.MainMenu) continue;
                Load(runtime, game, scene, level);
                double max = 0, elapsed = 0, next = 0;
                var settled = new List<double>();
                var clock = Stopwatch.StartNew();
                int startFrame = runtime.time.frameCount;
                while (true)
                {
                    runtime.Step();
                    // Headless time is counted in frames at 60 to the second, so 60 s means 3600
                    // frames however fast they run. With a window it is real time.
                    elapsed = window ? clock.Elapsed.TotalSeconds : (runtime.time.frameCount - startFrame) / 60.0;
                    // The first frame is sampled at once, as next starts at 0. Samples due at 0
                    // and 1 s count only towards max; a 60 s hold leaves 59 settled values, due at
                    // 2 to 60 s. The check for the end comes after this, so the last one is still
                    // taken.
                    if (elapsed >= next)
                    {
                        double rss = Rss();
                        max = Math.Max(max, rss);
                        if (next >= 2) settled.Add(rss);
                        next += 1;
                    }
                    if (elapsed >= seconds) break;
                }
                // Catches growth since the last sample. A hold shorter than 2 s leaves settled
                // empty, and its three columns print NaN.
                max = Math.Max(max, Rss());
                settled.Sort();
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-14} {1,12:0.0} {2,13:0.0}   {3,8:0.0} / {4:0.0} / {5:0.0}", Name(scene, level), max,
                    GC.GetTotalMemory(false) / 1048576.0, settled.Count > 0 ? settled[0] : double.NaN, settled.Count > 0 ? settled[settled.Count / 2] : double.NaN, settled.Count > 0 ? settled[^1] : double.NaN));
                if (MemoryMap.Sample() is { } split) Console.WriteLine(split.Line + (raylib is null ? "" : $";  {raylib.litProgramCount} lit programs"));
            }
        }
        finally
        {
            // The runtime was already disposed on leaving the try block, so the host outlives it,
            // and the folder goes last. A failed delete is ignored so that it cannot hide the
            // results or an earlier exception.
            raylib?.Dispose();
            try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static (string scene, int level)[] Sequence()
    {
        var list = new List<(string, int)> { (GameScenes.MainMenu, 0) };
        foreach (int level in WaveMission.Levels) list.Add((GameScenes.Gameplay, level));
        list.Add((GameScenes.Practice, 0));
        return list.ToArray();
    }

    static string Name(string scene, int level) => scene == GameScenes.Gameplay ? $"level {level}" : scene;

    /// Loads a scene now; it replaces the current one at the end of the next frame.
    static void Load(Runtime runtime, GameInstall game, string scene, int level)
    {
        // Set before the step that switches scenes. For the menu and the range the level in the
        // tuple is unused and the launch keeps its previous one.
        if (scene == GameScenes.Gameplay) game.launch.level = level;
        runtime.scenes.LoadScene(scene);
        runtime.Step();
        // Stops the run rather than letting figures be printed under the name of a scene that is
        // not active.
        if (!string.Equals(runtime.scenes.activeScene.name, scene, StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"{scene} did not load (active: {runtime.scenes.activeScene.name})");
    }

    static double Rss()
    {
        // A Process object caches its figures until refreshed, so a new one is taken for each
        // reading.
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64 / 1048576.0;
    }

    /// Resident size as the game left it, then live managed memory after a full collection.
    static (double rss, double live, double heap, double fragmented, double committed) Sample()
    {
        // The order matters: the resident size is read before the collection can change it, and
        // the heap details after it, so that they describe the heap it left.
        double rss = Rss();
        double live = GC.GetTotalMemory(true) / 1048576.0;
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        return (rss, live, info.HeapSizeBytes / 1048576.0, info.FragmentedBytes / 1048576.0, info.TotalCommittedBytes / 1048576.0);
    }
}

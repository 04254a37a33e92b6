using BreachPoint.Content;
using BreachPoint.Content.Catalog;
using System.CommandLine;
using System.CommandLine.Parsing;
using BreachPoint.Engine;
using BreachPoint.Engine.Raylib;
using BreachPoint.Engine.Services;
using BreachPoint.Mission;
using BreachPoint.Setup;

namespace BreachPoint;

/// What the command line asked for.
public sealed record LaunchOptions(bool headless, string? screenshot, int? frames, int? level, int width, int height, bool fullScreen, string? dataDir, int? fps = null)
{
    /// A level file to build and start instead of a numbered level.
    public string? levelFile { get; init; }

    /// The practice range instead of a mission.
    public bool practice { get; init; }

    /// The intro scene first instead of the loading screen.
    public bool intro { get; init; }

    /// The autopilot plays the mission started with --level (a demo in the window; headless with --fps 0, as fast as
    /// it can).
    public bool autopilot { get; init; }

    /// The side ("terrorist" or "counter-terrorist") and the main gun of a mission started with --level.
    public string? side { get; init; }
    public int? gun { get; init; }

    /// The enemies' skill of a mission started with --level ("recruit", "regular" or "veteran"); none: the stored one.
    public string? difficulty { get; init; }

    /// The performance overlay shows from the start (--stats), and a CSV of per-frame times is written (--stats-file).
    public bool stats { get; init; }
    public string? statsFile { get; init; }

    /// A replay file to play back instead of a mission chosen here (--replay).
    public string? replay { get; init; }

    /// --width or --height was given: that window size wins over the stored one and becomes the stored one.
    public bool windowSizeGiven { get; init; }
}

/// Entry point: reads the command line, picks the window or the null host, registers the scenes and runs the frames.
public static class Program
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2, ExitCrash = 3;

    /// A replay played back to a different world than it recorded (its log says at which frame).
    public const int ExitDiverged = 4;

    /// A diagnostic switch for the crash report's tests: the tenth frame throws out of the frame loop ("frame"), on a
    /// thread of its own ("thread") or in a task nobody observes ("task").
    public const string CrashTestVariable = "BREACHPOINT_CRASH_TEST";
    const int CrashTestFrame = 10;
    /// <summary>
    /// The help text of --screenshot quotes this number, so change the two together.
    /// </summary>
    const int DefaultScreenshotFrame = 60;
    /// <summary>
    /// Paces only headless runs without --frames; a headless run with a frame limit goes as fast as
    /// it can.
    /// </summary>
    const int HeadlessFrameRate = 60;

    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (no drawing, no audio)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the screen to FILE on the --frames-th frame (default 60) of the first scene shown, then exit; each frame passes 1/60 s of game time.", HelpName = "FILE" };
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames.", HelpName = "N" };
        var level = new Option<int?>("--level") { Description = "Start directly in the gameplay scene at level N (1 and up).", HelpName = "N" };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var fullScreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles)." };
        var fps = new Option<int?>("--fps") { Description = "Frame-rate cap (0: none anywhere, also in menus, panels and headless runs; default: the display's refresh, at most 144 without vsync, 60 at most in menus and panels, 60 headless).", HelpName = "N" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings and the log, instead of the user's data folder.", HelpName = "DIR" };
        var levelFile = new Option<string?>("--level-file") { Description = "Build and start the level of this file in the gameplay scene.", HelpName = "PATH" };
        var checkLevel = new Option<string?>("--check-level") { Description = "Check a level file without a window: print every error, exit 0 when it is good and 1 when not.", HelpName = "PATH" };
        var practice = new Option<bool>("--practice") { Description = "Start on the practice range." };
        var intro = new Option<bool>("--intro") { Description = "Start at the intro scene; its START opens the main menu." };
        var side = new Option<string?>("--side") { Description = "The side of a mission started with --level: terrorist or counter-terrorist.", HelpName = "SIDE" };
        var gun = new Option<int?>("--gun") { Description = "The main gun (weapon number 3 to 8) of a mission started with --level.", HelpName = "ID" };
        var difficulty = new Option<string?>("--difficulty") { Description = "The enemies' skill of a mission started with --level: recruit, regular or veteran (default: the one chosen in the menu).", HelpName = "LEVEL" };
        var autopilot = new Option<bool>("--autopilot") { Description = "The autopilot plays the mission of --level itself (a demo to watch; headless with --fps 0 as fast as it can); its outcome ends the log." };
        var replay = new Option<string?>("--replay") { Description = "Play back a replay file (from the data folder's replays/): the mission starts from its header, without the menu, and the run ends with it; exit 4 when it diverges.", HelpName = "FILE" };
        var stats = new Option<bool>("--stats") { Description = "Show the performance overlay from the start (F3 toggles it)." };
        var statsFile = new Option<string?>("--stats-file") { Description = "Write every frame's times to FILE as CSV: frame, dt_ms, main_ms, bytes.", HelpName = "FILE" };
        var verbose = new Option<bool>("--verbose") { Description = "Show the game's debug lines on the console too (the log file always has them)." };
        var version = new Option<bool>("--version") { Description = "Print the version, the commit and the build date, then exit." };
        var set = new Option<string[]>("--set") { Description = $"Override a setting of {GameConfiguration.FileName} (repeatable), e.g. --set Ads:Enabled=false.", HelpName = "KEY=VALUE" };

        frames.CustomParser = r => Whole(r, "--frames", 1, int.MaxValue);
        level.CustomParser = r => Whole(r, "--level", 1, 9999);
        fps.CustomParser = r => Whole(r, "--fps", 0, 1000);
        gun.CustomParser = r => Whole(r, "--gun", 3, 8);
        side.AcceptOnlyFromAmong("terrorist", "counter-terrorist");
        difficulty.AcceptOnlyFromAmong("recruit", "regular", "veteran");
        width.CustomParser = r => Whole(r, "--width", 320, 16384) ?? 0;
        height.CustomParser = r => Whole(r, "--height", 240, 16384) ?? 0;
        screenshot.Validators.Add(r => { if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--screenshot needs a file name."); });
        dataDir.Validators.Add(r => { if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--data-dir needs a folder."); });
        levelFile.Validators.Add(r => FilePath(r, "--level-file"));
        statsFile.Validators.Add(r => FilePath(r, "--stats-file"));
        checkLevel.Validators.Add(r => FilePath(r, "--check-level"));
        replay.Validators.Add(r => FilePath(r, "--replay"));

        var root = new RootCommand($"{Application.productName}: a single-player first-person shooter.")
        {
            version,
            headless, screenshot, frames, level, width, height, fullScreen, dataDir, fps, levelFile, checkLevel, practice, side, gun, difficulty, autopilot, replay, stats, statsFile, set, intro, verbose,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(screenshot) is not null) r.AddError("--screenshot needs a window; it cannot be combined with --headless.");
            if (r.GetResult(level) is not null && r.GetResult(levelFile) is not null) r.AddError("--level and --level-file cannot be combined; choose one level.");
            if (r.GetValue(practice) && (r.GetResult(level) is not null || r.GetResult(levelFile) is not null)) r.AddError("--practice cannot be combined with --level or --level-file.");
            if (r.GetValue(intro) && (r.GetResult(level) is not null || r.GetResult(levelFile) is not null || r.GetValue(practice))) r.AddError("--intro cannot be combined with --level, --level-file or --practice.");
            if ((r.GetResult(side) is not null || r.GetResult(gun) is not null) && r.GetResult(level) is null) r.AddError("--side and --gun choose how a mission is played; give its --level too.");
            if (r.GetResult(difficulty) is not null && r.GetResult(level) is null) r.AddError("--difficulty chooses how a mission is played; give its --level too.");
            if (r.GetValue(autopilot) && r.GetResult(level) is null) r.AddError("--autopilot plays a mission; give its --level too.");
            if (r.GetResult(replay) is not null && (r.GetResult(level) is not null || r.GetResult(levelFile) is not null || r.GetValue(practice) || r.GetValue(intro) || r.GetValue(autopilot)))
                r.AddError("--replay plays the mission its file names; it cannot be combined with --level, --level-file, --practice, --intro or --autopilot.");
        });

        // Our own --version says more than the parser's.
        foreach (var o in root.Options)
            if (o is System.CommandLine.VersionOption) { root.Options.Remove(o); break; }

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine("Run with --help for the options.");
            return ExitUsage;
        }
        int code = ExitOk;
        root.SetAction(r =>
        {
            if (r.GetValue(version))
            {
                Console.WriteLine(BuildInfo.Current.ToString());
                return;
            }
            if (r.GetValue(verbose)) Log.consoleLevel = LogLevel.Debug;
            if (r.GetValue(checkLevel) is { } check)
            {
                code = LevelTools.Check(check, Console.Out, Console.Error);
                return;
            }
            GameConfiguration config;
            try { config = GameConfiguration.Load(r.GetValue(set) ?? []); }
            catch (ConfigurationException e)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                Console.Error.WriteLine("Run with --help for the options.");
                code = ExitUsage;
                return;
            }
            code = Run(new LaunchOptions(
                r.GetValue(headless), r.GetValue(screenshot), r.GetValue(frames), r.GetValue(level),
                r.GetValue(width), r.GetValue(height), r.GetValue(fullScreen), r.GetValue(dataDir), r.GetValue(fps))
            {
                levelFile = r.GetValue(levelFile) is { } f ? Path.GetFullPath(f) : null,
                replay = r.GetValue(replay) is { } rp ? Path.GetFullPath(rp) : null,
                practice = r.GetValue(practice),
                intro = r.GetValue(intro),
                side = r.GetValue(side),
                autopilot = r.GetValue(autopilot),
                gun = r.GetValue(gun),
                difficulty = r.GetValue(difficulty),
                stats = r.GetValue(stats),
                statsFile = r.GetValue(statsFile),
                windowSizeGiven = r.GetResult(width) is { Implicit: false } || r.GetResult(height) is { Implicit: false },
            }, config);
        });
        int invoked = parsed.Invoke();
        return invoked != 0 ? invoked : code;
    }

    /// A whole number in a range, or an error on the option naming what was wrong.
    static int? Whole(ArgumentResult r, string option, int min, int max)
    {
        if (r.Tokens.Count != 1) { r.AddError($"{option} needs one number."); return null; }
        var token = r.Tokens[0].Value;
        // A number too large for an int, such as 3000000000, fails here and is reported as not
        // being a whole number, not as out of range.
        if (!int.TryParse(token, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v))
        {
            r.AddError($"{option} expects a whole number, not '{token}'.");
            return null;
        }
        if (v < min || v > max)
        {
            // An upper bound of int.MaxValue means "no limit" and is left out of the message:
            // --frames 0 gives "must be 1 or more, not 0", while --gun 9 gives "must be between 3
            // and 8, not 9".
            r.AddError(max == int.MaxValue ? $"{option} must be {min} or more, not {v}." : $"{option} must be between {min} and {max}, not {v}.");
            return null;
        }
        return v;
    }

    /// A file name that the system can make a full path of.
    static void FilePath(OptionResult r, string option)
    {
        var value = r.GetValueOrDefault<string?>();
        if (string.IsNullOrWhiteSpace(value)) { r.AddError($"{option} needs a file."); return; }
        // The result is thrown away; only the exception matters. Whether the file exists is not
        // tested here.
        try { Path.GetFullPath(value); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { r.AddError($"{option}: not a usable file name."); }
    }

    /// On Linux and the BSDs a window needs an X11 or Wayland display; opening one without it crashes natively.
    static bool NoDisplay() =>
        (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    static int Run(LaunchOptions o, GameConfiguration config)
    {
        var dataFolder = DataFolder.Resolve(o.dataDir);
        Log.OpenFile(Path.Combine(dataFolder, "BreachPoint.log"));
        Log.Info($"{BuildInfo.Current} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
        var crash = new CrashReport(dataFolder, BuildInfo.Current) { said = Console.Error.WriteLine };
        crash.Install();
        FrameStatsFile? statsFile = null;
        try
        {
            if (o.statsFile is { } csv)
            {
                try { statsFile = FrameStatsFile.Create(csv); }
                catch (IOException e)
                {
                    Console.Error.WriteLine($"error: --stats-file: {e.Message}");
                    return ExitFailure;
                }
            }
            ReplayReader? replay = null;
            if (o.replay is { } replayPath)
            {
                try { replay = new ReplayReader(File.OpenRead(replayPath), replayPath); }
                catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
                {
                    var message = e is ReplayFormatException ? e.Message : $"{replayPath}: {e.Message}";
                    Log.Error($"replay: {message}");
                    Console.Error.WriteLine($"error: --replay {message}");
                    return ExitUsage;
                }
            }
            using var replayFile = replay;
            RaylibHost? window = null;
            IHost host;
            // Headless frames pass the game time of the rate they are paced at.
            if (o.headless) host = new NullHost(1.0 / (o.fps is > 0 and var f ? f : HeadlessFrameRate));
            else
            {
                if (NoDisplay())
                {
                    Console.Error.WriteLine("error: the game window could not be opened: there is no display (DISPLAY and WAYLAND_DISPLAY are unset).");
                    Console.Error.WriteLine("Without a display, run with --headless.");
                    return ExitFailure;
                }
                try
                {
                    window = new RaylibHost(new RaylibHostOptions
                    {
                        width = o.width,
                        height = o.height,
                        fullScreen = o.fullScreen,
                        screenshotPath = o.screenshot,
                        screenshotFrame = o.frames ?? DefaultScreenshotFrame,
                        // A capture shows the same moment however slowly the machine draws: frames pass fixed game time.
                        fixedFrameSeconds = o.screenshot is null ? null : 1.0 / (o.fps is > 0 and var cf ? cf : HeadlessFrameRate),
                        // A capture run should not wait for the display's refresh or need a sound card.
                        targetFps = o.fps ?? (o.screenshot is null ? null : 0),
                        // --fps 0 lifts every cap; a capture run has none either.
                        menuFps = o.fps == 0 || (o.screenshot is not null && o.fps is null) ? 0 : FramePacer.DefaultMenuCap,
                        audio = o.screenshot is null,
                        stats = o.stats,
                        title = $"{Application.productName} {BuildInfo.Current.version}",
                    });
                    crash.renderer = window.renderer;
                }
                catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or TypeInitializationException)
                {
                    Console.Error.WriteLine($"error: the game window could not be opened: {e.Message}");
                    Console.Error.WriteLine("Without a display, run with --headless.");
                    return ExitFailure;
                }
                host = window;
            }

            // Caught while the failing frame's state is still there (the filter runs before any cleanup).
            try { return RunFrames(o, config, host, window, dataFolder, statsFile, crash, replay); }
            catch (Exception e) when (crash.Write(e, "an exception out of the frame loop") is var _) { return ExitCrash; }
            finally { window?.Dispose(); }
        }
        finally
        {
            crash.Uninstall();
            statsFile?.Dispose();
            Log.CloseFile();
        }
    }

    static int RunFrames(LaunchOptions o, GameConfiguration config, IHost host, RaylibHost? window, string dataFolder, FrameStatsFile? statsFile, CrashReport crash, ReplayReader? replay)
    {
        ContentRegistry content;
        // The difficulty table is content too: a broken one stops the start like a broken enemy table.
        try { content = GameContent.Default; _ = Enemies.DifficultyTable.Shipped; }
        catch (ContentFormatException e)
        {
            foreach (var line in e.lines) Log.Error($"the game's content is broken: {line}");
            Console.Error.WriteLine($"error: the game's content is broken: {e.lines.First()}");
            return ExitFailure;
        }
        var pilot = o.autopilot ? new Pilot.AutopilotHost(host) : null;
        var runtime = new Runtime(pilot ?? host, dataFolder: dataFolder);
        runtime.stats.file = statsFile;
        // Opened now so that a damaged settings file is reported at launch, not when a level first reads it.
        var settings = runtime.services.settings;
        crash.settings = settings;
        // A replay leaves the stored settings as they are: what it plays with comes from its header.
        if (replay is not null) settings.readOnly = true;
        if (o.windowSizeGiven)
        {
            settings.Set(Platform.SettingKeys.WindowWidth, o.width);
            settings.Set(Platform.SettingKeys.WindowHeight, o.height);
        }
        runtime.screenWidth = o.width;
        runtime.screenHeight = o.height;
        runtime.fullScreen = o.fullScreen;
        var game = GameSetup.Install(runtime, new GameOptions
        {
            level = o.practice ? 0 : o.level, levelFile = o.levelFile, content = content,
            // A replay plays without adverts, consent or the catalogue.
            ads = replay is null ? config.ads : null, links = replay is null ? config.links : null, promo = replay is null ? config.promo : null,
            intro = o.intro,
            // The practice range and level files are practice rounds; everything else is a mission.
            mode = o.practice || o.levelFile is not null ? new PracticeMode() : new WaveMission(),
        });
        // Every mission records itself into the data folder's replays/.
        var replays = Replays.ReplayControl.Of(runtime);
        replays.record = true;
        replays.gameVersion = BuildInfo.Current.version;
        // The choices the menu would make.
        if (o.side is not null) game.launch.session.playerType = o.side == "counter-terrorist" ? PlayerType.CounterTerrorist : PlayerType.Terrorist;
        if (o.difficulty is { } d) game.launch.session.difficulty = d switch { "recruit" => Difficulty.Recruit, "veteran" => Difficulty.Veteran, _ => Difficulty.Regular };
        if (o.gun is { } gun) game.launch.session.BigGunId = gun;
        // The autopilot plays with the M4 unless told otherwise (it is the gun its tests win with).
        else if (o.autopilot) game.launch.session.BigGunId = 6;
        if (replay is not null)
        {
            replays.record = false;
            try { Replays.MissionReplays.Prepare(runtime, game.launch, replay, o.replay!, closeAtEnd: true); }
            catch (ReplayFormatException e)
            {
                Console.Error.WriteLine($"error: --replay {e.Message}");
                runtime.Dispose();
                return ExitUsage;
            }
        }
        game.Start();
        if (CrashReport.TakeUnread(dataFolder) is { } lastCrash) CrashReport.ShowNotice(lastCrash);

        // A task's exception nobody observed is a crash too: the run ends in order after its report.
        crash.crashed = runtime.Quit;

        // A screenshot run ends when the host has written the picture.
        int limit = o.screenshot is null ? o.frames ?? 0 : 0;
        // An endless headless run keeps a real frame rate instead of spinning a core, unless --fps 0 asks for speed.
        int headlessFps = o.fps ?? HeadlessFrameRate;
        var pacer = o.headless && limit == 0 && headlessFps > 0 ? new FramePacer { targetFps = headlessFps } : null;
        Action? afterFrame = pacer is null ? null : () => pacer.Wait(headlessFps);
        if (Environment.GetEnvironmentVariable(CrashTestVariable) is { Length: > 0 } crashTest) afterFrame = CrashTest(crashTest, runtime, afterFrame);
        using var stop = new StopSignals();
        int frameCount, errorCount;
        double seconds;
        string sceneName;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            runtime.Run(limit, () => stop.requested, afterFrame);
            seconds = clock.Elapsed.TotalSeconds;
            // A mission still recording when the run ends (window closed, frames done) is closed after its last frame.
            replays.EndRun();
            (frameCount, errorCount, sceneName) = (runtime.time.frameCount, runtime.errorCount, runtime.scenes.activeScene.name);
        }
        finally
        {
            // Settings are written here, before the last line says the run is over.
            runtime.Dispose();
        }

        if (crash.lastPath is not null) return ExitCrash;
        var stopped = stop.signal is { } signal ? $", stopped by {signal}" : "";
        Log.Info($"{Application.productName}: ran {frameCount} frames{(o.headless ? " headless" : "")} in scene {sceneName}{stopped} ({seconds:0.0} s, {frameCount / Math.Max(seconds, 1e-9):0} fps)");
        if (pilot is { result.Length: > 0 }) Log.Info(pilot.result);
        if (replay is not null) return ReplayEnd(o.replay!, replays);
        if (o.screenshot is not null && window is { screenshotWritten: false })
        {
            Console.Error.WriteLine($"error: the screenshot {o.screenshot} was not written.");
            return ExitFailure;
        }
        // A bounded run (tests, captures) fails when the level it asked for could not start, or any component failed.
        if (limit > 0 && game.launch.levelFailure is { } failure)
        {
            Console.Error.WriteLine($"error: {failure}");
            return ExitFailure;
        }
        // A bounded run fails when any component failed.
        if (limit > 0 && errorCount > 0)
        {
            Console.Error.WriteLine($"error: {errorCount} component error(s) during the run; see the log.");
            return ExitFailure;
        }
        return ExitOk;
    }

    /// How a replay run ends: equal to the recording (0), diverged at a frame or at the end (4), or stopped early (1).
    static int ReplayEnd(string file, Replays.ReplayControl replays)
    {
        if (replays.player is not { } p)
        {
            Console.Error.WriteLine($"error: --replay {file}: the mission did not start");
            return ExitFailure;
        }
        if (p.divergedAt is { } at)
        {
            Log.Error($"the replay diverged at frame {at}: {file}");
            Console.Error.WriteLine($"error: the replay diverged at frame {at}");
            return ExitDiverged;
        }
        if (!p.finished)
        {
            Console.Error.WriteLine($"error: --replay {file}: stopped at frame {p.frames} before its end");
            return ExitFailure;
        }
        if (p.finalDigestMatches != true)
        {
            Log.Error($"the replay diverged at frame {p.frames} (its last): {file}");
            Console.Error.WriteLine($"error: the replay diverged at frame {p.frames} (its last)");
            return ExitDiverged;
        }
        Log.Info($"replay: {p.frames} frames played equal to the recording, final digest equal; {replays.result}");
        return ExitOk;
    }

    /// The crash test's frame hook: the frames after the test's frame fail in the way asked for, once.
    static Action CrashTest(string kind, Runtime runtime, Action? paced)
    {
        bool done = false;
        return () =>
        {
            paced?.Invoke();
            if (done || runtime.time.frameCount < CrashTestFrame) return;
            done = true;
            var message = $"crash test: {CrashTestVariable}={kind} asked for a crash in frame {runtime.time.frameCount}";
            switch (kind)
            {
                case "thread":
                    var thread = new Thread(() => throw new InvalidOperationException(message)) { Name = "crash test", IsBackground = true };
                    thread.Start();
                    thread.Join();
                    break;
                case "task":
                    FaultedTask(message);
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    break;
                default: throw new InvalidOperationException(message);
            }
        };
    }

    /// A task that failed and that nothing refers to any more.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void FaultedTask(string message)
    {
        try { throw new InvalidOperationException(message); }
        catch (InvalidOperationException e) { _ = Task.FromException(e); }
    }
}

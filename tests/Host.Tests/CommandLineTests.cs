/*
 * Runs the executable with real arguments and judges it from outside, by its exit code, its output
 * and the files it leaves. Runs whose arguments should be accepted get a temporary data folder, so
 * settings and logs do not carry over from one test to another. Exit code 0 means the run
 * completed, 1 that a file or the window failed it, and 2 that its arguments were refused. A test
 * writes its first result to the test output before judging it, so a failure can be read there.
 */
using Xunit.Abstractions;

namespace BreachPoint.Host.Tests;

/// The executable run headless: its exit codes, messages and scene flow.
public sealed class CommandLineTests(ITestOutputHelper output)
{
    [Fact]
    public void Headless_run_loads_the_loading_scene_then_the_main_menu_and_exits_cleanly()
    {
        using var dir = new TempDir();
        var r = Executable.Run(["--headless", "--frames", "300", "--data-dir", dir.path]);
        output.WriteLine(r.ToString());
        // Checked before the exit code, so that a hang is reported as a hang.
        Assert.False(r.timedOut);
        Assert.Equal(0, r.exitCode);
        int loading = r.stdout.IndexOf("Scene Loading loaded", StringComparison.Ordinal);
        int menu = r.stdout.IndexOf("Scene MainMenu loaded", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line, and a menu found at 200 would still pass as later
        // than -1; so the loading scene is checked by itself first.
        Assert.True(loading >= 0, "the loading scene was not loaded");
        Assert.True(menu > loading, "the main menu did not follow the loading scene");
        Assert.Contains("ran 300 frames headless", r.stdout);

        // The log goes to the data folder given on the command line.
        var log = File.ReadAllText(dir.File("BreachPoint.log"));
        Assert.Contains("Scene MainMenu loaded", log);
    }

    [Fact]
    public void Stats_file_gets_a_row_per_frame_and_an_unwritable_one_is_a_clear_error()
    {
        using var dir = new TempDir();
        var r = Executable.Run(["--headless", "--frames", "40", "--stats", "--stats-file", dir.File("run.csv"), "--data-dir", dir.path]);
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.exitCode);
        var rows = File.ReadAllLines(dir.File("run.csv"));
        Assert.Equal("frame,dt_ms,main_ms,bytes", rows[0]);
        // One header and 40 frames.
        Assert.Equal(41, rows.Length);
        // The frame step is the same in all rows, 1000 / 60 = 16.667 ms, whatever time the frame
        // really took; only main_ms and bytes may vary.
        Assert.All(rows[1..], row => Assert.Matches(@"^\d+,16\.667,\d+(\.\d+)?,\d+$", row));

        // The folder does not exist, so the file cannot be opened. The argument itself is well
        // formed, which is why the exit code is 1 and not 2.
        var bad = Path.Combine(dir.path, "no-such-folder", "run.csv");
        r = Executable.Run(["--headless", "--frames", "5", "--stats-file", bad, "--data-dir", dir.path]);
        Assert.Equal(1, r.exitCode);
        Assert.Contains($"error: --stats-file: {bad} cannot be written", r.stderr);
    }

    [Fact]
    public void Level_option_starts_in_the_gameplay_scene()
    {
        using var dir = new TempDir();
        var r = Executable.Run(["--headless", "--frames", "10", "--level", "3", "--data-dir", dir.path]);
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.exitCode);
        Assert.Contains("Scene Gameplay loaded", r.stdout);
        Assert.DoesNotContain("Scene Loading loaded", r.stdout);
    }

    [Fact]
    public void The_autopilot_plays_the_mission_headless_at_full_speed_and_its_outcome_ends_the_log()
    {
        using var dir = new TempDir();
        // No --frames is given: the run lasts until the autopilot's mission has an outcome.
        var r = Executable.Run(["--headless", "--autopilot", "--level", "1", "--side", "counter-terrorist", "--fps", "0", "--data-dir", dir.path, "--set", "Links:Geolocation="]);
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.exitCode);
        // TrimEnd drops the final newline, which would otherwise leave an empty last entry; the
        // Trim below takes off a carriage return where lines end with one.
        var lines = r.stdout.TrimEnd().Split('\n');
        Assert.StartsWith("autopilot: level 1 as CounterTerrorist won; kills ", lines[^1].Trim());

        r = Executable.Run(["--headless", "--autopilot", "--data-dir", dir.path]);
        Assert.Equal(2, r.exitCode);
        Assert.Contains("--autopilot plays a mission; give its --level too.", r.stderr);
    }

    /// <summary>
    /// The row with --level 1 alone pins the defaults: Terrorist, gun 8 and Regular. The veteran
    /// row differs from it in the difficulty only.
    /// </summary>
    [Theory]
    [InlineData("--level 2 --side counter-terrorist --gun 6", "mission on level 2 \"Depot\" as CounterTerrorist, gun 6")]
    [InlineData("--level 1", "mission on level 1 \"Outpost\" as Terrorist, gun 8, Regular")]
    [InlineData("--level 1 --difficulty veteran", "mission on level 1 \"Outpost\" as Terrorist, gun 8, Veteran")]
    [InlineData("--practice", "practice on level 0 \"Compound\"")]
    [InlineData("--intro", "Scene Intro loaded")]
    public void Mission_and_practice_options_start_what_they_name(string args, string line)
    {
        using var dir = new TempDir();
        // Splitting at spaces turns "--level 1 --difficulty veteran" into four arguments, so no
        // value in the rows may contain a space.
        var r = Executable.Run(["--headless", "--frames", "30", "--data-dir", dir.path, .. args.Split(' ')]);
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.exitCode);
        Assert.Contains(line, r.stdout);
        // Each starts where it names, not at the loading screen.
        Assert.DoesNotContain("Scene Loading loaded", r.stdout);
    }

    /// <summary>
    /// The last row shows that the stored size is not mixed with the given one: with --width 1024
    /// alone the height becomes 720, not the stored 900.
    /// </summary>
    [Theory]
    [InlineData("", 1600, 900)]
    [InlineData("--width 800 --height 600", 800, 600)]
    [InlineData("--width 1024", 1024, 720)]
    public void A_window_size_on_the_command_line_wins_over_the_stored_one(string args, int width, int height)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"),
            """{ "version": 1, "int": { "WindowWidth": 1600, "WindowHeight": 900 }, "float": {}, "string": {} }""");
        // Without RemoveEmptyEntries the empty row would pass one empty argument to the
        // executable.
        var r = Executable.Run(["--headless", "--frames", "30", "--data-dir", dir.path, .. args.Split(' ', StringSplitOptions.RemoveEmptyEntries)]);
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.exitCode);
        // A headless run has no window to measure, so the size is read from the settings that the
        // run leaves on disk.
        var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("settings.json"))).RootElement.GetProperty("int");
        Assert.Equal((width, height), (stored.GetProperty("WindowWidth").GetInt32(), stored.GetProperty("WindowHeight").GetInt32()));
    }

    /// <summary>
    /// The messages are fragments: "must be between 1" stops before the upper limit, so adding a
    /// level does not break the row. 99999999999 is beyond an int's 2147483647 and is refused as
    /// not a whole number.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames must be 1 or more")]
    [InlineData("--frames -5", "--frames must be 1 or more")]
    [InlineData("--frames ten", "--frames expects a whole number, not 'ten'")]
    [InlineData("--frames", "--frames")]
    [InlineData("--level 0", "--level must be between 1")]
    [InlineData("--width 100", "--width must be between 320")]
    [InlineData("--height 99999999999", "--height expects a whole number")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--headless --screenshot a.png", "cannot be combined with --headless")]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("--level 1 --side police", "police")]
    [InlineData("--level 1 --gun 2", "--gun must be between 3 and 8")]
    [InlineData("--side terrorist", "give its --level too")]
    [InlineData("--difficulty recruit", "--difficulty chooses how a mission is played; give its --level too.")]
    [InlineData("--level 1 --difficulty hard", "hard")]
    [InlineData("--practice --level 2", "--practice cannot be combined")]
    [InlineData("--intro --level 2", "--intro cannot be combined")]
    public void Bad_arguments_exit_with_code_2_and_say_what_is_wrong(string args, string message)
    {
        var r = Executable.Run(args.Split(' '));
        output.WriteLine(r.ToString());
        Assert.Equal(2, r.exitCode);
        Assert.Contains(message, r.stderr);
        // A refusal must also point to the help, whatever the mistake was.
        Assert.Contains("--help", r.stderr);
    }

    [Fact]
    public void Without_a_display_the_window_run_fails_with_advice_to_use_headless()
    {
        if (!OperatingSystem.IsLinux())
        {
            // On other systems the test returns here and counts as passed, with this note in its
            // output.
            output.WriteLine("skipped: only Linux decides from DISPLAY and WAYLAND_DISPLAY");
            return;
        }
        using var dir = new TempDir();
        // --headless is left out so that the run tries to open a window. The arguments are valid
        // and the opening fails, hence exit code 1.
        var r = Executable.Run(["--frames", "5", "--data-dir", dir.path],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        output.WriteLine(r.ToString());
        Assert.Equal(1, r.exitCode);
        Assert.Contains("window could not be opened", r.stderr);
        Assert.Contains("--headless", r.stderr);
    }
}

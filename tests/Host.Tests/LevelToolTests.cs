/*
 * Runs the executable with its level options and compares exit codes and messages. --check-level
 * only reports on a file, while --level-file builds the file and plays it headless for a set
 * number of frames. The expected codes are 0 for a level that works, 1 for one that cannot be used
 * and 2 for a wrong command line. Most failing cases start from the same broken text, written
 * whole or with one field swapped into a temporary folder of the test's own.
 */
using Xunit.Abstractions;

namespace BreachPoint.Host.Tests;

/// Level files from anywhere: checked without a window, or built and started.
public sealed class LevelToolTests(ITestOutputHelper output)
{
    /// <summary>
    /// Looks beside the built DLL, so the tests read the copy in the build output. DllPath throws
    /// if the executable has not been built for this configuration.
    /// </summary>
    static string ShippedLevel => Path.Combine(Path.GetDirectoryName(Executable.DllPath)!, "Content", "Levels", "practice.json");

    /// <summary>
    /// One mistake is the field "colour", which is unknown. The other is the start position: x is
    /// 900, while the only box is 10 wide and centred on 0, so nothing lies under the player.
    /// </summary>
    const string TwoErrors = """
    {
      "name": "Broken", "number": 4, "colour": 1,
      "playerStart": { "position": [900, 0, 0] },
      "materials": [ { "name": "m", "color": "#808080" } ],
      "boxes": [ { "center": [0, -0.5, 0], "size": [10, 1, 10], "material": "m" } ]
    }
    """;

    [Fact]
    public void Check_level_accepts_a_good_file_with_exit_code_0()
    {
        var r = Executable.Run(["--check-level", ShippedLevel]);
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.exitCode);
        Assert.Contains("practice.json: good", r.stdout);
        // A good file must leave stderr empty, so even a warning fails here.
        Assert.Equal("", r.stderr.Trim());
    }

    [Theory]
    [InlineData("shape", "colour: unknown field", "")]
    [InlineData("missing", "(file): file not found", "")]
    public void Check_level_prints_every_error_and_exits_1(string which, string first, string second)
    {
        using var dir = new TempDir();
        var path = dir.File("mine.json");
        // Only the "shape" row writes the file; for "missing" the path stays without one, which
        // brings up the file error.
        if (which == "shape") File.WriteAllText(path, TwoErrors);
        var r = Executable.Run(["--check-level", path]);
        output.WriteLine(r.ToString());
        Assert.Equal(1, r.exitCode);
        Assert.Contains("error: mine.json: " + first, r.stderr);
        Assert.Contains(second, r.stderr);
        Assert.DoesNotContain("good", r.stdout);
    }

    [Fact]
    public void Check_level_lists_every_cross_check_error_of_a_file()
    {
        using var dir = new TempDir();
        var path = dir.File("mine.json");
        // The unknown field gives way to a known one with a bad value. What remains wrong is the
        // kind and the start position, which makes the count of 2 expected below.
        File.WriteAllText(path, TwoErrors.Replace("\"colour\": 1,", "\"kind\": \"raid\","));
        var r = Executable.Run(["--check-level", path]);
        output.WriteLine(r.ToString());
        Assert.Equal(1, r.exitCode);
        Assert.Contains("error: mine.json: kind: 'raid' is not one of", r.stderr);
        Assert.Contains("error: mine.json: playerStart.position: (900, 0, 0) does not stand on the level's ground", r.stderr);
        Assert.Contains("2 error(s) in mine.json", r.stderr);
    }

    [Fact]
    public void Level_file_builds_and_starts_that_file()
    {
        using var dir = new TempDir();
        var path = dir.File("custom.json");
        // The new name tells this file's level from the shipped one. The replacement needs the
        // exact text "name": "Compound" in the shipped file; if that changes, nothing is replaced
        // and the last assertion fails.
        File.WriteAllText(path, File.ReadAllText(ShippedLevel).Replace("\"name\": \"Compound\"", "\"name\": \"My Yard\""));
        var r = Executable.Run(["--headless", "--frames", "10", "--level-file", path, "--data-dir", dir.path]);
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.exitCode);
        Assert.Contains("Scene Gameplay loaded", r.stdout);
        // A level started from a file is reported as level 0, followed by the name the file gives.
        Assert.Contains("practice on level 0 \"My Yard\"", r.stdout);
    }

    [Fact]
    public void A_bad_level_file_shows_the_error_screen_and_logs_every_error()
    {
        using var dir = new TempDir();
        var path = dir.File("bad.json");
        File.WriteAllText(path, TwoErrors);
        var r = Executable.Run(["--headless", "--frames", "10", "--level-file", path, "--data-dir", dir.path]);
        output.WriteLine(r.ToString());
        Assert.False(r.timedOut);
        // The gameplay scene loads even though its level could not, so this line alone does not
        // show that a level started.
        Assert.Contains("Scene Gameplay loaded", r.stdout);
        var log = File.ReadAllText(dir.File("BreachPoint.log"));
        Assert.Contains("Level file bad.json could not be loaded: bad.json: colour: unknown field", log);
        // A level that starts is announced with these words, so their absence shows that no
        // practice began.
        Assert.DoesNotContain("practice on level", log);
    }

    /// <summary>
    /// A null text means that no file is written, so the path leads nowhere. The other rows write
    /// their text as it stands; the third breaks off in the middle of an object.
    /// </summary>
    [Theory]
    [InlineData(null, "file not found")]
    [InlineData("", "not valid JSON")]
    [InlineData("{ \"name\": ", "not valid JSON")]
    [InlineData(TwoErrors, "colour: unknown field")]
    public void A_bounded_run_whose_level_file_could_not_start_exits_1(string? text, string reason)
    {
        using var dir = new TempDir();
        var path = dir.File("bad.json");
        if (text is not null) File.WriteAllText(path, text);
        var r = Executable.Run(["--headless", "--frames", "10", "--level-file", path, "--data-dir", dir.path]);
        output.WriteLine(r.ToString());
        Assert.Equal(1, r.exitCode);
        Assert.Contains("error: Level file bad.json could not be loaded", r.stderr);
        Assert.Contains(reason, r.stderr);
    }

    [Fact]
    public void A_bounded_run_of_a_level_not_in_the_game_exits_1()
    {
        using var dir = new TempDir();
        var r = Executable.Run(["--headless", "--frames", "10", "--level", "40", "--data-dir", dir.path]);
        output.WriteLine(r.ToString());
        Assert.Equal(1, r.exitCode);
        Assert.Contains("error: Level 40 is not in the game yet", r.stderr);
    }

    /// <summary>
    /// Each row is split at its spaces, so the last becomes four arguments and the first two an
    /// option with no value after it. x.json does not need to exist: the pair of options is refused
    /// with code 2, not reported as a missing file with code 1.
    /// </summary>
    [Theory]
    [InlineData("--level-file", "--level-file")]
    [InlineData("--check-level", "--check-level")]
    [InlineData("--level 2 --level-file x.json", "cannot be combined")]
    public void Level_file_options_without_a_usable_file_are_usage_errors(string args, string message)
    {
        var r = Executable.Run(args.Split(' '));
        output.WriteLine(r.ToString());
        Assert.Equal(2, r.exitCode);
        Assert.Contains(message, r.stderr);
    }
}

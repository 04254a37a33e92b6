/*
 * Starts the built executable as a separate process with a temporary data directory and judges it
 * by its exit code, its standard output and the log it leaves there. The signal tests give
 * RunAndSignal the main menu line as the cue for sending the signal, so the stop comes once the
 * game is up. They return early, and so pass, on systems other than Linux. The log is read only
 * after the run has returned.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace BreachPoint.Host.Tests;

/// How the executable ends when it is asked to stop, and what it reports at launch.
public sealed partial class ShutdownTests(ITestOutputHelper output)
{
    const int SIGINT = 2, SIGTERM = 15;

    [GeneratedRegex(@"ran (\d+) frames")]
    private static partial Regex RanFrames();

    [Theory]
    [InlineData(SIGTERM, "SIGTERM", false)]
    [InlineData(SIGINT, "SIGINT", false)]
    [InlineData(SIGTERM, "SIGTERM", true)]
    [InlineData(SIGINT, "SIGINT", true)]
    public void A_stop_signal_ends_the_run_in_order_with_the_last_log_line_written(int signal, string name, bool window)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (window && !Executable.OnPath("xvfb-run"))
        {
            output.WriteLine("skipped: xvfb-run is not installed (apt-get install xvfb)");
            return;
        }
        using var dir = new TempDir();
        string[] args = window ? ["--data-dir", dir.path] : ["--headless", "--data-dir", dir.path];
        var r = Executable.RunAndSignal(args, "Scene MainMenu loaded", signal, underXvfb: window);
        output.WriteLine(r.ToString());
        Assert.False(r.timedOut);
        Assert.Equal(0, r.exitCode);
        // The stop message has to be the last line: anything logged after it fails the test, and
        // so does a log that was cut off before it.
        var last = File.ReadLines(dir.File("BreachPoint.log")).Last();
        Assert.Contains($"stopped by {name}", last);
    }

    [Theory]
    [InlineData("", 60)]
    [InlineData("--fps 30", 30)]
    public void A_headless_run_without_a_frame_limit_keeps_a_real_frame_rate(string fps, int rate)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var clock = Stopwatch.StartNew();
        var r = Executable.RunAndSignal(["--headless", "--data-dir", dir.path, .. fps.Split(' ', StringSplitOptions.RemoveEmptyEntries)], "Scene MainMenu loaded", SIGTERM);
        double seconds = clock.Elapsed.TotalSeconds;
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.exitCode);
        // Without a match the group is empty and the parse throws, so a missing frame report fails
        // the test too.
        int frames = int.Parse(RanFrames().Match(r.stdout).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        output.WriteLine($"{frames} frames in {seconds:0.00} s");
        // Unpaced, the loading scene's frames run in a moment; paced, they take at least their game time.
        Assert.True(frames > rate / 2, $"the run ended after only {frames} frames");
        // The clock also covers launch and exit, which only loosens this bound: 2 s at 60 frames a
        // second allows up to 125 frames.
        Assert.True(frames <= rate * seconds + 5, $"{frames} frames in {seconds:0.00} s is faster than {rate} frames a second");
    }

    [Fact]
    public void A_damaged_settings_file_is_reported_at_launch_without_its_contents()
    {
        using var dir = new TempDir();
        // The JSON is never closed and carries a raw escape character and 50,000 digits, so a log
        // line that quoted the file would fail the checks below on its characters or its length.
        File.WriteAllText(dir.File("settings.json"), "{ \"version\": 1, \"int\": { \"a\": \u001b[2J" + new string('9', 50_000));
        var r = Executable.Run(["--headless", "--frames", "2", "--data-dir", dir.path]);
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.exitCode);
        var line = File.ReadLines(dir.File("BreachPoint.log")).Single(l => l.Contains("settings.json is unreadable", StringComparison.Ordinal));
        Assert.DoesNotContain("\u001b", line);
        Assert.True(line.Length < 1000, $"the line is {line.Length} characters long");
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} [+-]\d{2}:\d{2} Error ", line);
    }
}

/*
 * Starts the built executable as a child process and checks what it prints and what it leaves in
 * its data folder. One test ties the --version line to the first line of the log. The other asks
 * for a crash through an environment variable, then reads the report, the settings and stderr. It
 * goes on to start the game twice more on the same folder, so the order of its runs matters: the
 * second must mention the report and the third must not repeat it.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace BreachPoint.Host.Tests;

/// The executable's version line and what a crash leaves behind.
public sealed partial class CrashReportTests(ITestOutputHelper output)
{
    /// <summary>
    /// The \S* after the three numbers lets a suffix through, so both 1.2.3 and 1.2.3-beta match.
    /// The anchors make this the whole of the trimmed output, so an extra printed line fails the
    /// test.
    /// </summary>
    [GeneratedRegex(@"^Breach Point (\d+\.\d+\.\d+\S*) \(commit ([0-9a-f]{7,}|unknown), built (\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}Z|unknown)\)$")]
    private static partial Regex VersionLine();

    [Fact]
    public void Version_prints_the_version_commit_and_date_which_the_log_begins_with()
    {
        var r = Executable.Run(["--version"]);
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.exitCode);
        var line = r.stdout.Trim();
        Assert.Matches(VersionLine(), line);
        using var dir = new TempDir();
        // The data folder is new, so the first line of its log belongs to this run.
        var run = Executable.Run(["--headless", "--frames", "2", "--data-dir", dir.path]);
        Assert.Equal(0, run.exitCode);
        Assert.Contains(line, File.ReadLines(dir.File("BreachPoint.log")).First());
    }

    /// <summary>
    /// A null exit code asks only for a non-zero one: an exception nobody catches on a thread is
    /// ended by the runtime, whose code differs between platforms.
    /// </summary>
    [Theory]
    [InlineData("frame", "an exception out of the frame loop", 3, false)]
    [InlineData("frame", "an exception out of the frame loop", 3, true)]
    [InlineData("task", "an unobserved task exception", 3, false)]
    [InlineData("thread", "an unhandled exception on thread crash test", null, false)]
    public void A_crash_writes_a_report_after_the_settings_and_the_next_start_says_where_it_is_once(string kind, string where, int? exitCode, bool window)
    {
        if (window && !Executable.OnPath("xvfb-run"))
        {
            output.WriteLine("skipped: xvfb-run is not installed (apt-get install xvfb)");
            return;
        }
        using var dir = new TempDir();
        // --width is stored in the settings: it must be on disk when the report is written.
        string[] args = ["--frames", "120", "--width", "800", "--data-dir", dir.path];
        var r = Executable.Run(window ? args : ["--headless", .. args], window, new Dictionary<string, string?> { ["BREACHPOINT_CRASH_TEST"] = kind });
        output.WriteLine(r.ToString());
        Assert.False(r.timedOut);
        if (exitCode is { } code) Assert.Equal(code, r.exitCode);
        else Assert.NotEqual(0, r.exitCode);
        // Assert.Single demands exactly one report and also returns its path, which stderr, and
        // later the notice, must quote in full.
        var report = Assert.Single(Directory.GetFiles(Path.Combine(dir.path, "crashes"), "crash-*.txt"));
        Assert.Matches(@"crash-\d{8}T\d{6}Z\.txt$", report);
        Assert.Contains($"A report is in {report}", r.stderr);
        var text = File.ReadAllText(report);
        output.WriteLine(text);
        var version = Executable.Run(["--version"]).stdout.Trim();
        // Cutting off the product name leaves the number, commit and build date, which the report
        // must repeat word for word.
        Assert.Contains("Version: " + version["Breach Point ".Length..], text);
        Assert.Contains($"Where: {where}", text);
        Assert.Matches(@"OS: \S.*\n", text);
        // With a display the lookahead rejects "none" and "unknown", so a renderer must be named;
        // headless runs must say "none". Line endings are evened out first because the pattern
        // ends in \n.
        if (window) Assert.Matches(@"GPU renderer: (?!none|unknown)\S.*\n", text.ReplaceLineEndings("\n"));
        else Assert.Contains("GPU renderer: none (headless)", text);
        Assert.Contains("Settings: written", text);
        Assert.Contains($"crash test: BREACHPOINT_CRASH_TEST={kind} asked for a crash in frame 10", text);
        Assert.Contains("   at BreachPoint.Program", text);
        // The quoted tail of the log must still hold the line for the Loading scene, with any
        // number of lines before it.
        Assert.Matches(@"Last \d+ log lines:\n(.*\n)*.* Info    Scene Loading loaded\n", text.ReplaceLineEndings("\n"));
        Assert.Matches("\"WindowWidth\":\\s*800", File.ReadAllText(dir.File("settings.json")));
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(dir.path, "crashes")), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        var notice = $"The last run crashed. A report is in {report}.";
        var next = Executable.Run(["--headless", "--frames", "5", "--data-dir", dir.path]);
        Assert.Equal(0, next.exitCode);
        Assert.Contains(File.ReadLines(dir.File("BreachPoint.log")), l => l.EndsWith("shown: " + notice, StringComparison.Ordinal));
        var third = Executable.Run(["--headless", "--frames", "5", "--data-dir", dir.path]);
        Assert.Equal(0, third.exitCode);
        // Counted after a third start, so a notice written again to the same log would make two
        // lines and fail.
        Assert.Single(File.ReadLines(dir.File("BreachPoint.log")), l => l.Contains(notice, StringComparison.Ordinal));
    }
}

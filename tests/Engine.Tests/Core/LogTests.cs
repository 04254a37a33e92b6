/*
 * Checks the text, files and in-memory history that logging produces. Some tests go through the
 * static Log, whose clock, console switch and open file are shared by the process, so they restore
 * what they change in finally blocks. The rotation tests use their own LogFile with a small limit
 * instead. Files go into uniquely named places under the temp folder, and unique markers pick a
 * test's lines out from others.
 */
namespace BreachPoint.Engine.Tests.Core;

/// The log is the process's own: these tests open, delete and rotate its file, so nothing else logs meanwhile.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogFileCollection
{
    /// <summary>
    /// Shared by the definition and the attribute on the test class; the two must agree for
    /// parallel running to be turned off for these tests.
    /// </summary>
    public const string Name = "log file";
}

[Collection(LogFileCollection.Name)]
public class LogTests
{
    [Theory]
    [InlineData("plain text", 20, "plain text")]
    [InlineData("line\nbreak", 20, "line\\u000abreak")]
    [InlineData("\u001b[31mred", 20, "\\u001b[31mred")]
    [InlineData("abcdefghij", 4, "abcd… (10 characters)")]
    [InlineData("ab\U0001F600cd", 3, "ab… (6 characters)")]
    [InlineData("", 5, "")]
    [InlineData(null, 5, "null")]
    public void Excerpts_show_control_characters_and_cut_long_text(string? text, int max, string expected) =>
        Assert.Equal(expected, Log.Excerpt(text, max));

    /// <summary>
    /// Fixes the time zone along with the time, so the expected +00:00 does not depend on the
    /// machine.
    /// </summary>
    sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Fact]
    public void File_lines_carry_the_date_time_and_offset()
    {
        var file = Path.Combine(Path.GetTempPath(), $"breachpoint-log-{Guid.NewGuid():N}.log");
        var previous = Log.clock;
        bool console = Log.toConsole;
        try
        {
            Log.clock = new FixedClock(new DateTimeOffset(2025, 3, 4, 5, 6, 7, 89, TimeSpan.Zero));
            Log.toConsole = false;
            Log.OpenFile(file);
            var marker = Guid.NewGuid().ToString("N");
            Log.Info(marker);
            // Closed before reading so that the line is on disk and the file is free. The finally
            // block closes again, so closing twice has to be harmless.
            Log.CloseFile();
            // Other tests may log at the same time; only this line matters.
            Assert.Equal($"2025-03-04 05:06:07.089 +00:00 Info    {marker}", File.ReadAllLines(file).Single(l => l.Contains(marker)));
        }
        finally
        {
            Log.CloseFile();
            Log.clock = previous;
            Log.toConsole = console;
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_log_file_deleted_while_running_is_opened_again(bool withItsFolder)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"breachpoint-log-{Guid.NewGuid():N}");
        var file = Path.Combine(folder, "BreachPoint.log");
        bool console = Log.toConsole;
        try
        {
            Log.toConsole = false;
            Log.OpenFile(file);
            var before = Guid.NewGuid().ToString("N");
            Log.Info(before);
            // The log still has the file open here. On Windows this delete works only if the file
            // was opened with delete sharing.
            if (withItsFolder) Directory.Delete(folder, true);
            else File.Delete(file);
            var after = Guid.NewGuid().ToString("N");
            // This write has to notice that the file is gone and create it again, along with its
            // folder in the second case.
            Log.Info(after);
            Log.CloseFile();
            var lines = File.ReadAllLines(file);
            Assert.Contains(lines, l => l.Contains(after, StringComparison.Ordinal));
            // Shows that the file is a new one and not the old one still in place.
            Assert.DoesNotContain(lines, l => l.Contains(before, StringComparison.Ordinal));
        }
        finally
        {
            Log.CloseFile();
            Log.toConsole = console;
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_file_rotates_at_its_limit_keeping_five_earlier_files(bool overAtOpen)
    {
        const long Limit = 1000;
        var folder = Path.Combine(Path.GetTempPath(), $"breachpoint-log-{Guid.NewGuid():N}");
        var file = Path.Combine(folder, "game.log");
        try
        {
            Directory.CreateDirectory(folder);
            // A file left over the limit by an earlier run is moved aside at opening.
            if (overAtOpen) File.WriteAllText(file, new string('x', (int)Limit + 1) + "\n");
            // A line is 89 characters plus its line ending, so 10 or 11 fit in 1000 bytes. A
            // hundred lines fill about ten files, more than the six that are kept.
            using (var log = LogFile.Open(file, _ => { }, Limit))
                for (int i = 0; i < 100; i++) log.WriteLine($"line {i:000} " + new string('.', 80));
            var names = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order().ToArray();
            Assert.Equal(["game.1.log", "game.2.log", "game.3.log", "game.4.log", "game.5.log", "game.log"], names);
            // Also proves that the leftover file is gone: it was over the limit, and later
            // rotations pushed it past the fifth place.
            Assert.All(names, n => Assert.InRange(new FileInfo(Path.Combine(folder, n)).Length, 1, Limit));
            // Newest last: game.5.log ... game.1.log, then game.log, in the order written, nothing lost in between.
            var lines = Enumerable.Range(1, 5).Reverse().Select(n => LogFile.Earlier(file, n)).Append(file).SelectMany(File.ReadAllLines).ToArray();
            Assert.Equal("line 099", lines[^1][..8]);
            var numbers = lines.Select(l => int.Parse(l[5..8], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            // Consecutive numbers across the joined files mean that no line was lost or swapped at
            // a rotation.
            Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
            Assert.True(numbers[0] > 0, "the oldest lines are dropped");
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_rotated_file_deleted_with_its_folder_is_opened_again()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"breachpoint-log-{Guid.NewGuid():N}");
        var file = Path.Combine(folder, "game.log");
        try
        {
            using (var log = LogFile.Open(file, _ => { }, 300))
            {
                // At most two of these lines fit in 300 bytes, so several rotations have happened
                // before the folder goes.
                for (int i = 0; i < 10; i++) log.WriteLine(new string('.', 100));
                Directory.Delete(folder, true);
                log.WriteLine("after");
                log.WriteLine(new string('.', 250));
                log.WriteLine("last");
            }
            Assert.Equal("last", File.ReadAllLines(file)[^1]);
            // Finding "after" in the first earlier file, with "last" in the current one, shows
            // that rotation still works once the file has been opened again.
            Assert.Contains("after", File.ReadAllLines(LogFile.Earlier(file, 1)));
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_last_lines_are_kept_in_order_for_a_crash_report()
    {
        bool console = Log.toConsole;
        try
        {
            Log.toConsole = false;
            var marker = Guid.NewGuid().ToString("N");
            // Writes 50 more lines than the history holds, numbered from 0, so numbers 0 to 49
            // must have been pushed out.
            for (int i = 0; i < Log.RecentCapacity + 50; i++) Log.Info($"{marker} {i}");
            var recent = Log.RecentLines();
            Assert.Equal(Log.RecentCapacity, recent.Length);
            // Other tests may log at the same time; this test's lines come last among the kept ones, in order.
            var mine = recent.Where(l => l.Contains(marker, StringComparison.Ordinal)).Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            // The highest number written is capacity + 50 − 1.
            Assert.Equal(Log.RecentCapacity + 49, mine[^1]);
            Assert.Equal(Enumerable.Range(mine[0], mine.Length), mine);
            Assert.True(mine[0] >= 50, "older lines than the last 200 are gone");
            Assert.EndsWith($"Info    {marker} {mine[^1]}", recent.Last(l => l.Contains(marker, StringComparison.Ordinal)));
        }
        finally { Log.toConsole = console; }
    }
}

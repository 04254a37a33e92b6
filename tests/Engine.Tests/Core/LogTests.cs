namespace BreachPoint.Engine.Tests.Core;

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
            if (withItsFolder) Directory.Delete(folder, true);
            else File.Delete(file);
            var after = Guid.NewGuid().ToString("N");
            Log.Info(after);
            Log.CloseFile();
            var lines = File.ReadAllLines(file);
            Assert.Contains(lines, l => l.Contains(after, StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains(before, StringComparison.Ordinal));
        }
        finally
        {
            Log.CloseFile();
            Log.toConsole = console;
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}

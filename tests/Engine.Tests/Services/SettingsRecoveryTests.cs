using BreachPoint.Engine.Services;

namespace BreachPoint.Engine.Tests;

/// Loading after a crash mid-save and after the file was damaged.
public sealed class SettingsRecoveryTests : IDisposable
{
    const string OldSave = """{ "version": 1, "int": { "level": 1 } }""";
    const string NewSave = """{ "version": 1, "int": { "level": 2 } }""";
    static readonly DateTimeOffset Now = new(2025, 1, 2, 3, 4, 5, TimeSpan.Zero);

    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    string MainFile => _dir[SettingsStore.FileName];
    string TempFile => MainFile + SettingsStore.TempSuffix;
    string AsideFile => MainFile + ".corrupt-20250102-030405";

    SettingsStore Open() => new(_dir.path, new FixedClock(Now));

    static string Truncated(string json) => json[..(json.Length / 2)];

    [Theory]
    // main file        temp file     level  main aside
    [InlineData("missing", "complete", 2, false)]
    [InlineData("old", "complete", 2, false)]
    [InlineData("corrupt", "complete", 2, true)]
    [InlineData("old", "truncated", 1, false)]
    [InlineData("missing", "truncated", 0, false)]
    [InlineData("corrupt", "truncated", 0, true)]
    public void A_save_cut_short_loses_nothing_that_was_complete(string main, string temp, int level, bool mainAside)
    {
        if (main == "old") File.WriteAllText(MainFile, OldSave);
        if (main == "corrupt") File.WriteAllText(MainFile, "{ \"version\": 1, \"int\": ");
        File.WriteAllText(TempFile, temp == "complete" ? NewSave : Truncated(NewSave));

        using (var log = Log.Capture())
        using (var store = Open())
        {
            Assert.Equal(level, store.GetInt("level"));
            Assert.True(log.Contains(TempFile, LogLevel.Warning) || log.Contains(TempFile, LogLevel.Error));
        }

        Assert.Equal(mainAside, File.Exists(AsideFile));
        if (temp == "complete")
        {
            // The interrupted rename was finished: the new values are in the main file.
            Assert.False(File.Exists(TempFile));
            using var reloaded = Open();
            Assert.Equal(2, reloaded.GetInt("level"));
        }
    }

    [Theory]
    [InlineData("", "LineNumber")]
    [InlineData("{ \"version\": 1, \"int\": { \"a\": 1 ", "LineNumber")]
    [InlineData("\0\0\0\0", "LineNumber")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{ \"int\": {} }", "no format version")]
    [InlineData("{ \"version\": 2 }", "version 2")]
    [InlineData("{ \"version\": 1, \"ints\": {} }", "'ints'")]
    [InlineData("{ \"version\": 1, \"int\": { \"a\": 1.5 } }", "'a'")]
    [InlineData("{ \"version\": 1, \"int\": { \"a\": 3000000000 } }", "'a'")]
    [InlineData("{ \"version\": 1, \"float\": { \"a\": 1e40 } }", "'a'")]
    [InlineData("{ \"version\": 1, \"string\": { \"a\": 5 } }", "'a'")]
    [InlineData("{ \"version\": 1, \"int\": { \"a\": 1 }, \"string\": { \"a\": \"x\" } }", "more than once")]
    public void A_corrupt_file_is_kept_aside_reported_and_replaced_by_defaults(string content, string reason)
    {
        File.WriteAllText(MainFile, content);

        using (var log = Log.Capture())
        using (var store = Open())
        {
            Assert.Equal(0, store.count);
            var error = Assert.Single(log.entries, e => e.level == LogLevel.Error);
            Assert.Contains(MainFile, error.message);
            Assert.Contains(AsideFile, error.message);
            Assert.Contains(reason, error.message);
            store.SetInt("fresh", 1);
        }

        Assert.Equal(content, File.ReadAllText(AsideFile));
        using var reloaded = Open();
        Assert.Equal(1, reloaded.GetInt("fresh"));
    }

    [Fact]
    public void Repeated_corruption_keeps_every_copy()
    {
        File.WriteAllText(MainFile, "first");
        Open().Dispose();
        File.WriteAllText(MainFile, "second");
        Open().Dispose();

        Assert.Equal("first", File.ReadAllText(AsideFile));
        Assert.Equal("second", File.ReadAllText(AsideFile + "-2"));
    }
}

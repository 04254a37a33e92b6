/*
 * Puts damaged, unfinished or blocking files into a temporary folder, opens a SettingsStore on it
 * and checks what was recovered, logged and set aside. The clock is fixed so that the names of the
 * set-aside copies can be predicted. Most checks then open a second store on the same folder,
 * after the first is disposed, to prove that the result reached the disk.
 */
using BreachPoint.Engine.Services;

namespace BreachPoint.Engine.Tests;

/// Loading after a crash mid-save and after the file was damaged.
public sealed class SettingsRecoveryTests : IDisposable
{
    const string OldSave = """{ "version": 1, "int": { "level": 1 } }""";
    const string NewSave = """{ "version": 1, "int": { "level": 2 } }""";
    /// <summary>
    /// AsideFile spells out this moment as 20250102-030405, so the two must change together.
    /// </summary>
    static readonly DateTimeOffset Now = new(2025, 1, 2, 3, 4, 5, TimeSpan.Zero);

    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    string MainFile => _dir[SettingsStore.FileName];
    string TempFile => MainFile + SettingsStore.TempSuffix;
    string AsideFile => MainFile + ".corrupt-20250102-030405";

    SettingsStore Open() => new(_dir.path, new FixedClock(Now));

    /// <summary>
    /// Half of NewSave is 19 characters, ending inside the name of the "int" section, so it cannot
    /// parse.
    /// </summary>
    static string Truncated(string json) => json[..(json.Length / 2)];

    /// <summary>
    /// A complete temporary file wins over whatever the main file holds, even a readable older
    /// save. A truncated one is ignored, leaving the main file's value or, failing that, the
    /// default 0. Only a corrupt main file is set aside.
    /// </summary>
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
        // For "missing" neither condition holds and no main file is written.
        if (main == "old") File.WriteAllText(MainFile, OldSave);
        if (main == "corrupt") File.WriteAllText(MainFile, "{ \"version\": 1, \"int\": ");
        File.WriteAllText(TempFile, temp == "complete" ? NewSave : Truncated(NewSave));

        using (var log = Log.Capture())
        using (var store = Open())
        {
            Assert.Equal(level, store.GetInt("level"));
            // Either level is accepted; what matters is that the message names the temporary file.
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

    /// <summary>
    /// Each row pairs a kind of damage with a text the error must contain. 3000000000 is above the
    /// int maximum of 2147483647, 1e40 is beyond the float range, and the last row uses one key in
    /// two sections.
    /// </summary>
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
            // A store that began from defaults must still be able to save; disposing it writes
            // this value for the reload below.
            store.SetInt("fresh", 1);
        }

        Assert.Equal(content, File.ReadAllText(AsideFile));
        using var reloaded = Open();
        Assert.Equal(1, reloaded.GetInt("fresh"));
    }

    /// <summary>
    /// The fixed clock gives both copies the same timestamp, so the second needs the "-2" ending to
    /// avoid overwriting the first.
    /// </summary>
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

    // Where the folder is: in place of the file or of its temporary file; when: before opening or after.
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_folder_in_the_way_of_a_save_is_kept_aside_and_saving_works(bool atTemp, bool afterOpening)
    {
        var blocked = atTemp ? TempFile : MainFile;
        void Block()
        {
            Directory.CreateDirectory(blocked);
            // The file inside shows later that the folder was moved with its contents and not
            // deleted.
            File.WriteAllText(Path.Combine(blocked, "keep.txt"), "mine");
        }
        if (!afterOpening) Block();

        using (var log = Log.Capture())
        using (var store = Open())
        {
            if (afterOpening) Block();
            store.SetInt("level", 3);
            Assert.True(store.Save());
            // Many saves follow the obstruction, yet a single error is expected, so it is reported
            // once. The last value written is 199, which the reload looks for.
            for (int i = 0; i < 200; i++) { store.SetInt("frame", i); store.Flush(); }
            Assert.False(store.isDirty);

            var error = Assert.Single(log.entries, e => e.level == LogLevel.Error);
            Assert.Contains(blocked, error.message);
            Assert.Contains(blocked + ".corrupt-20250102-030405", error.message);
        }

        Assert.Equal("mine", File.ReadAllText(Path.Combine(blocked + ".corrupt-20250102-030405", "keep.txt")));
        using var reloaded = Open();
        Assert.Equal((3, 199), (reloaded.GetInt("level"), reloaded.GetInt("frame")));
    }

    /// <summary>
    /// The first row holds a real escape character and a line break that would fake a log entry.
    /// The second hides the escape in JSON notation, so it appears only once the name is decoded.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"string\": { \"a\": 1\u001b[2J\n[Error] forged } }")]
    [InlineData("{ \"version\": 1, \"\\u001b[2Jx\": {} }")]
    [InlineData("{ \"version\": 1, \"int\": { \"a\": 1HUGE } }")]
    [InlineData("{ \"version\": 1, \"int\": { \"HUGE\": 1.5 } }")]
    [InlineData("{ \"version\": 1, \"string\": { \"a\": [HUGE] } }")]
    public void The_reason_for_a_corrupt_file_quotes_it_short_and_without_control_characters(string content)
    {
        // HUGE becomes 100,000 digits, so an error that quoted the value or key in full would
        // break the 1000 character limit.
        File.WriteAllText(MainFile, content.Replace("HUGE", new string('7', 100_000)));

        using var log = Log.Capture();
        using var store = Open();

        var error = Assert.Single(log.entries, e => e.level == LogLevel.Error).message;
        Assert.True(error.Length < 1000, $"the error is {error.Length} characters long");
        Assert.DoesNotContain(error, char.IsControl);
    }
}

/*
 * Tests SettingsStore against real files in a temp folder. xUnit builds a new instance of the
 * class for each test case and disposes it afterwards, so no two cases share a folder. The usual
 * path is to set values in one store, save or dispose it, then open a second store on the same
 * folder, so that the values checked come from disk and not from memory. Failed writes are
 * provoked by putting a plain file at the path where the store's folder should be, and log
 * captures show what the store reports.
 */
using System.Text.Json;
using BreachPoint.Engine.Services;

namespace BreachPoint.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    SettingsStore Open() => new(_dir.path);

    string MainFile => _dir[SettingsStore.FileName];

    [Theory]
    [InlineData("Save")]
    [InlineData("Flush")]
    [InlineData("Dispose")]
    public void Values_of_every_type_survive_a_reload(string persist)
    {
        // Not a using, because one case disposes the store as its way of saving. In the Save and
        // Flush cases it stays open until the last line, so the reload can't owe its values to
        // Dispose.
        var store = Open();
        store.SetInt("lowest", int.MinValue);
        store.SetInt("highest", int.MaxValue);
        store.SetFloat("tenth", 0.1f);
        // The smallest positive float: a text form that drops digits or rounds would bring it back
        // as 0.
        store.SetFloat("tiny", float.Epsilon);
        store.SetFloat("huge", -float.MaxValue);
        // Quotes, a backslash, a newline and a tab need escaping in JSON, and the emoji is a
        // surrogate pair, which must pass as valid text.
        store.SetString("name", "Zoë \"Ghost\" <7>\n\ttab\\ 😀");
        store.SetString("", "empty key");
        store.SetString("blank", "");
        switch (persist)
        {
            case "Save": Assert.True(store.Save()); break;
            case "Flush": store.Flush(); break;
            default: store.Dispose(); break;
        }

        using var reloaded = Open();
        Assert.Equal(int.MinValue, reloaded.GetInt("lowest"));
        Assert.Equal(int.MaxValue, reloaded.GetInt("highest"));
        Assert.Equal(0.1f, reloaded.GetFloat("tenth"));
        Assert.Equal(float.Epsilon, reloaded.GetFloat("tiny"));
        Assert.Equal(-float.MaxValue, reloaded.GetFloat("huge"));
        Assert.Equal("Zoë \"Ghost\" <7>\n\ttab\\ 😀", reloaded.GetString("name"));
        Assert.Equal("empty key", reloaded.GetString(""));
        Assert.True(reloaded.HasKey("blank"));
        // The fallback differs from the stored value, so a store that took an empty string for a
        // missing one would return "default" and fail.
        Assert.Equal("", reloaded.GetString("blank", "default"));
        // Two ints, three floats and three strings, with the empty key counted like the others.
        Assert.Equal(8, reloaded.count);
        Assert.False(File.Exists(MainFile + SettingsStore.TempSuffix));
        if (persist != "Dispose") store.Dispose();
    }

    [Fact]
    public void Keys_differ_by_letter_case()
    {
        using (var store = Open())
        {
            store.SetInt("Volume", 1);
            store.SetInt("volume", 2);
        }
        using var reloaded = Open();
        Assert.Equal(1, reloaded.GetInt("Volume"));
        Assert.Equal(2, reloaded.GetInt("volume"));
        Assert.False(reloaded.HasKey("VOLUME"));
    }

    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    public void Reading_with_another_type_gives_the_default_before_and_after_reload(string storedAs, string readAs)
    {
        using (var store = Open())
        {
            switch (storedAs)
            {
                case "int": store.SetInt("k", 3); break;
                case "float": store.SetFloat("k", 3f); break;
                default: store.SetString("k", "3"); break;
            }
            AssertDefault(store);
        }
        using var reloaded = Open();
        // The key is there after the reload, so the default that follows comes from the type
        // mismatch and not from a lost entry.
        Assert.True(reloaded.HasKey("k"));
        AssertDefault(reloaded);

        // The fallbacks -1 and "none" differ from the stored 3 and from 0, so a silent conversion
        // or a plain zero would show.
        void AssertDefault(SettingsStore s)
        {
            switch (readAs)
            {
                case "int": Assert.Equal(-1, s.GetInt("k", -1)); break;
                case "float": Assert.Equal(-1f, s.GetFloat("k", -1f)); break;
                default: Assert.Equal("none", s.GetString("k", "none")); break;
            }
        }
    }

    [Fact]
    public void Setting_a_key_with_another_type_replaces_it()
    {
        using (var store = Open())
        {
            store.SetInt("k", 5);
            store.SetString("k", "five");
        }
        using var reloaded = Open();
        Assert.Equal(0, reloaded.GetInt("k"));
        Assert.Equal("five", reloaded.GetString("k"));
        // One entry, not two: the string took the place of the int instead of standing beside it
        // in another section.
        Assert.Equal(1, reloaded.count);
    }

    [Fact]
    public void Deletions_are_persisted()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            // Puts "a" on disk first, so the deletion has to remove it from an existing file.
            // Without this save the key would never have been written, and the test would prove
            // little.
            store.Save();
            store.DeleteKey("a");
        }
        using (var store = Open())
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(2, store.GetInt("b"));
            store.DeleteAll();
        }
        using var reloaded = Open();
        Assert.Equal(0, reloaded.count);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_floats_are_refused_and_the_old_value_kept(float value)
    {
        using var store = Open();
        store.SetFloat("sensitivity", 2.5f);
        // Leaves the store clean, so the isDirty check below speaks only of the two refused
        // values.
        store.Save();
        using var log = Log.Capture();

        store.SetFloat("sensitivity", value);
        store.SetFloat("fresh", value);

        Assert.Equal(2.5f, store.GetFloat("sensitivity"));
        Assert.False(store.HasKey("fresh"));
        Assert.False(store.isDirty);
        Assert.True(log.Contains("'sensitivity'", LogLevel.Warning));
    }

    [Fact]
    public void Text_with_a_lone_surrogate_is_refused()
    {
        using var store = Open();
        using var log = Log.Capture();
        store.SetString("name", "ok");
        // A high surrogate with no low one after it has no valid UTF-8 form. The line below does
        // the same with a lone low surrogate in a key; each refusal logs one warning, which makes
        // the two counted at the end.
        store.SetString("name", "bad\uD800");
        store.SetInt("key\uDC00", 1);
        Assert.Equal("ok", store.GetString("name"));
        Assert.Equal(1, store.count);
        Assert.Equal(2, log.entries.Count(e => e.level == LogLevel.Warning));
    }

    [Fact]
    public void Flush_writes_only_after_a_change()
    {
        using var store = Open();
        store.Flush();
        Assert.False(File.Exists(MainFile), "nothing changed, nothing to write");

        store.SetInt("level", 3);
        Assert.True(store.isDirty);
        store.Flush();
        Assert.False(store.isDirty);
        Assert.True(File.Exists(MainFile));

        // A removed file shows whether a later flush wrote again.
        File.Delete(MainFile);
        // Neither this flush nor the one after setting 3 again may bring the file back, since the
        // store still holds 3. The 4 further down is a real change and does.
        store.Flush();
        store.SetInt("level", 3);
        store.Flush();
        Assert.False(File.Exists(MainFile), "the same value again is no change");

        store.SetInt("level", 4);
        store.Flush();
        Assert.True(File.Exists(MainFile));
    }

    [Fact]
    public void A_clean_flush_allocates_nothing()
    {
        using var store = Open();
        store.SetInt("a", 1);
        store.Flush();
        // Runs the clean path once before counting, so the cost of its first call stays out of the
        // measurement.
        store.Flush();

        // The counter covers this thread only, so tests running in parallel don't disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) store.Flush();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void The_file_is_a_readable_object_of_typed_sections()
    {
        using (var store = Open())
        {
            store.SetInt("coins", 120);
            store.SetFloat("volume", 0.75f);
            store.SetString("player", "Ana");
        }

        // Parsed without the store, so a change of layout fails here even if the store could still
        // read its own files.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(MainFile));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal(120, root.GetProperty("int").GetProperty("coins").GetInt32());
        // 0.75 has an exact binary form, so the float and the double compare equal without a
        // tolerance.
        Assert.Equal(0.75, root.GetProperty("float").GetProperty("volume").GetDouble());
        Assert.Equal("Ana", root.GetProperty("string").GetProperty("player").GetString());
        // Trim drops a newline at the end, so the one found must lie inside the object: the file
        // is spread over lines.
        Assert.Contains('\n', File.ReadAllText(MainFile).Trim());
    }

    [Fact]
    public void A_hand_written_file_is_read()
    {
        // There is no "int" section and the float is written as a whole number. Both must load,
        // and loading must not count as a change.
        File.WriteAllText(MainFile, """
            {
              "version": 1,
              "float": { "fov": 90 },
              "string": { "lang": "de" }
            }
            """);
        using var store = Open();
        Assert.Equal(90f, store.GetFloat("fov"));
        Assert.Equal("de", store.GetString("lang"));
        Assert.False(store.isDirty);
    }

    [Fact]
    public void A_failed_write_keeps_the_changes_and_a_later_flush_writes_them()
    {
        // A file where the data folder must go makes every write fail.
        var folder = _dir["data"];
        File.WriteAllText(folder, "not a folder");
        using var store = new SettingsStore(folder);
        store.SetInt("kills", 9);
        using (var log = Log.Capture())
        {
            Assert.False(store.Save());
            Assert.True(log.Contains(store.path, LogLevel.Error));
            Assert.True(log.Contains("retried", LogLevel.Error));
        }
        Assert.True(store.isDirty);
        Assert.Equal(9, store.GetInt("kills"));

        File.Delete(folder);
        // How soon a flush tries again after a failure is left open: up to 200 calls are allowed,
        // and the loop stops at the first that leaves the store clean.
        for (var frame = 0; frame < 200 && store.isDirty; frame++) store.Flush();
        Assert.False(store.isDirty);
        using var reloaded = new SettingsStore(folder);
        Assert.Equal(9, reloaded.GetInt("kills"));
    }

    [Fact]
    public void While_saving_fails_the_store_says_so_and_quitting_logs_every_change_not_saved()
    {
        var folder = _dir["data"];
        using (var first = new SettingsStore(folder))
        {
            first.SetInt("Dollars", 600);
            first.SetInt("Gun2Bought", 1);
            first.SetString("name", "Ghost");
        }
        // Not a using, since Dispose is the step under test and has to run inside the log capture.
        var store = new SettingsStore(folder);
        Assert.False(store.saveFailing);
        // The data folder becomes unwritable: a file stands where it was.
        Directory.Delete(folder, true);
        File.WriteAllText(folder, "not a folder");
        store.SetInt("Dollars", 1040);
        store.SetInt("Gun3Bought", 1);
        store.DeleteKey("name");
        // This attempt fails and sets saveFailing. It runs before the capture starts, so its own
        // error can't be mistaken for the one logged on quitting.
        store.Flush();
        Assert.True(store.saveFailing);

        using (var log = Log.Capture())
        {
            store.Dispose();
            // Assert.Single returns the one match, so the lost changes must share a single message
            // instead of one line per key.
            var lost = Assert.Single(log.entries, e => e.level == LogLevel.Error && e.message.Contains("not saved", StringComparison.Ordinal));
            Assert.Contains(store.path, lost.message);
            // Changes are told against the last saved state: 600 was on disk and 1040 was not.
            // Gun2Bought was saved as 1 and not touched, so it must not be listed.
            Assert.Contains("Dollars 600 → 1040", lost.message);
            Assert.Contains("Gun3Bought 1 (new)", lost.message);
            Assert.Contains("name removed", lost.message);
            Assert.DoesNotContain("Gun2Bought", lost.message);
        }
    }

    [Fact]
    public void Saving_again_after_a_failure_clears_the_failure_and_quitting_logs_nothing_lost()
    {
        var folder = _dir["data"];
        File.WriteAllText(folder, "not a folder");
        var store = new SettingsStore(folder);
        store.SetInt("kills", 9);
        Assert.False(store.Save());
        Assert.True(store.saveFailing);
        File.Delete(folder);
        Assert.True(store.Save());
        Assert.False(store.saveFailing);
        // Starts after the failed save, which logs an error of its own.
        using var log = Log.Capture();
        store.Dispose();
        Assert.DoesNotContain(log.entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void A_closed_store_refuses_changes()
    {
        var store = Open();
        store.Close();
        // A change after Close must throw, not vanish without a word.
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
    }
}

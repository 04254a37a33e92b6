/*
 * Plays recorded missions back through the executable and checks the exit code: 0 when playback
 * equals the recording, 4 when it diverges and 2 when the file or the options cannot be used.
 * Tests that need a real replay first call Record, then run again on the same data folder. The
 * diverging case is made by copying a recording with one header value changed, while the
 * unreadable ones are a few bytes written by hand.
 */
using System.Text;
using Xunit.Abstractions;

namespace BreachPoint.Host.Tests;

/// --replay: a recorded mission played back headless, its exit codes and the store it leaves alone.
public sealed class ReplayCommandTests(ITestOutputHelper output)
{
    /// Records a short mission of level 1 in the folder and returns its replay file.
    string Record(TempDir dir)
    {
        var r = Executable.Run(["--headless", "--fps", "0", "--frames", "300", "--level", "1", "--data-dir", dir.path, "--set", "Links:Geolocation="]);
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.exitCode);
        // Exactly one replay may be in the folder, so a test can record only once in each folder.
        return Assert.Single(Directory.GetFiles(Path.Combine(dir.path, "replays"), "*.bpr"));
    }

    [Fact]
    public void A_recorded_mission_plays_back_equal_and_the_settings_file_is_left_byte_for_byte()
    {
        using var dir = new TempDir();
        // The recording is made with a Sensitivity of 0.5 and the file is then overwritten with
        // 0.9, so playback can only come out equal if it does not depend on the stored value.
        File.WriteAllText(dir.File("settings.json"), """{"version":1,"float":{"Sensitivity":0.5}}""");
        var file = Record(dir);
        // Cash, score and stock a mission would change, and a look the replay's header overrides.
        var settings = dir.File("settings.json");
        File.WriteAllText(settings, """{"version":1,"int":{"Dollars":1234,"CurrentScore":50,"Grenades":3},"float":{"Sensitivity":0.9}}""");
        // Taken after the overwrite and just before playback. Comparing bytes also catches a file
        // saved again with the same values in another layout.
        var before = File.ReadAllBytes(settings);
        var r = Executable.Run(["--headless", "--fps", "0", "--replay", file, "--data-dir", dir.path, "--set", "Links:Geolocation="]);
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.exitCode);
        Assert.Contains("played equal to the recording, final digest equal; level 1 as Terrorist", r.stdout);
        Assert.Equal(before, File.ReadAllBytes(settings));
        // Playing back records nothing.
        Assert.Single(Directory.GetFiles(Path.Combine(dir.path, "replays"), "*.bpr"));
    }

    [Fact]
    public void A_replay_that_starts_another_world_diverges_with_exit_4()
    {
        using var dir = new TempDir();
        var file = Record(dir);
        // The same frames on another level.
        var changed = dir.File("changed.bpr");
        RewriteHeader(file, changed, "level", "2");
        var r = Executable.Run(["--headless", "--fps", "0", "--replay", changed, "--data-dir", dir.path, "--set", "Links:Geolocation="]);
        output.WriteLine(r.ToString());
        // Code 4 rather than 2: the changed file is still a well-formed replay, and only its
        // outcome differs.
        Assert.Equal(4, r.exitCode);
        Assert.Contains("the replay diverged at frame 59", r.stderr);
    }

    [Theory]
    [InlineData("not a replay at all", "not a replay file")]
    [InlineData("BPRP\u0009\u0000", "replay format 9 is newer than this game reads")]
    public void An_unreadable_replay_is_a_usage_error_naming_the_file(string content, string message)
    {
        using var dir = new TempDir();
        var file = dir.File("bad.bpr");
        // Latin1 turns each character into one byte. The second row thus becomes the four letters
        // BPRP and the bytes 9 and 0, which read as a little-endian 16-bit number give format 9.
        File.WriteAllBytes(file, Encoding.Latin1.GetBytes(content));
        var r = Executable.Run(["--headless", "--replay", file, "--data-dir", dir.path]);
        output.WriteLine(r.ToString());
        Assert.Equal(2, r.exitCode);
        Assert.Contains(file, r.stderr);
        Assert.Contains(message, r.stderr);
    }

    [Fact]
    public void Replay_cannot_be_combined_with_a_level()
    {
        using var dir = new TempDir();
        // x.bpr is never created; the message expected is about the two options together, not
        // about a missing file.
        var r = Executable.Run(["--headless", "--replay", dir.File("x.bpr"), "--level", "1", "--data-dir", dir.path]);
        Assert.Equal(2, r.exitCode);
        Assert.Contains("--replay plays the mission its file names", r.stderr);
    }

    /// Copies a replay with one header value changed; the frames after the header are kept as they are.
    static void RewriteHeader(string from, string to, string key, string value)
    {
        // The header is a 4-byte value, a 2-byte number, a 7-bit encoded count and that many pairs
        // of strings. It has to be read in just this order to find where the frames begin.
        using var input = new BinaryReader(File.OpenRead(from), Encoding.UTF8);
        using var output = new BinaryWriter(File.Create(to), Encoding.UTF8);
        output.Write(input.ReadUInt32());
        output.Write(input.ReadUInt16());
        int count = input.Read7BitEncodedInt();
        output.Write7BitEncodedInt(count);
        for (int i = 0; i < count; i++)
        {
            var k = input.ReadString();
            var v = input.ReadString();
            output.Write(k);
            // Strings carry their own length, so the new value may be longer or shorter. If the
            // key does not occur, the copy equals the source.
            output.Write(k == key ? value : v);
        }
        // The reader has taken no more than the header, so the stream stands at the first byte
        // after it and the rest is copied unread.
        input.BaseStream.CopyTo(output.BaseStream);
    }
}

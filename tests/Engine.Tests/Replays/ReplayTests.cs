/*
 * Records a scripted run of a small world, plays the bytes into a second world and compares the
 * two by a digest of the walker's state. Record wraps the world's host in a RecordingHost and Play
 * wraps its own in a PlaybackHost; both worlds start from seed 77 with one Walker, so the replayed
 * input and frame times must lead to the same state. Further tests use ReplayWriter and
 * ReplayReader directly or feed the reader broken bytes. The last class checks how ReplayFolder
 * names, numbers and prunes files on disk.
 */
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Replays;

/// Replays: frames written and read back exactly, a recorded run played again to the same world, a changed world
/// caught at its first differing checkpoint, and files that do not read refused with their name.
public sealed class ReplayTests
{
    /// Walks on W, turns with the mouse, counts presses of Space and clicks, and wobbles by the runtime's random
    /// stream: every kind of input and the frame time reach its state.
    sealed class Walker : Behaviour
    {
        public float speed = 3f;
        public int jumps, clicks;
        public int changeAtFrame = -1;

        public override void Update()
        {
            // The raise of 0.1% stays in place after this one frame, so the position drifts
            // further with each later move.
            if (Time.frameCount == changeAtFrame) speed *= 1.001f;
            var p = transform.position;
            if (Input.GetKey(Key.W)) p.Z += speed * Time.deltaTime;
            if (Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadButton.South)) jumps++;
            p.Z += Input.GetPadAxis(PadAxis.LeftY) * speed * Time.deltaTime;
            if (Input.GetMouseButtonDown(0)) clicks++;
            p.X += Input.mouseDelta.X * 0.01f + Input.mouseScroll * 0.1f;
            // Y is replaced, not added to, by one draw a frame, so a random stream that is a draw
            // ahead or behind shows in the next digest.
            p.Y = (float)Runtime.Current.random.NextDouble() * 0.001f;
            transform.position = p;
        }

        /// <summary>
        /// Folds the exact bits of the position and both counters into one number, so even the
        /// smallest float difference counts. The multiplication after each xor makes the order of
        /// the values matter, and the cast to uint keeps a negative int from filling the upper half
        /// with sign bits.
        /// </summary>
        public ulong Digest()
        {
            var p = transform.position;
            ulong h = 14695981039346656037UL;
            foreach (int v in (ReadOnlySpan<int>)[BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z), jumps, clicks])
                h = (h ^ (uint)v) * 1099511628211UL;
            return h;
        }
    }

    /// <summary>
    /// Play does not take the seed from this header; it passes 77 itself, so the two must be kept
    /// equal by hand.
    /// </summary>
    static readonly KeyValuePair<string, string>[] Header = [new("level", "3"), new("side", "CounterTerrorist"), new("seed", "77")];

    // Scripted play: walking in bursts, taps shorter than a frame, clicks, mouse turns, wheel steps, uneven frames.
    static void Script(int frame, InputState input, NullHost host)
    {
        host.frameSeconds = frame % 7 == 0 ? 1.0 / 45.0 : 1.0 / 60.0;
        input.SetKey(Key.W, frame % 50 < 30);
        if (frame % 23 == 0) input.PressKey(Key.Space);
        input.SetMouseButton(MouseButton.Left, frame % 40 is > 10 and < 14);
        input.mouseDelta = frame % 3 == 0 ? new Vector2(frame % 11 - 5, 1) : Vector2.Zero;
        input.mouseScroll = frame % 97 == 0 ? 1f : 0f;
        input.mousePosition = new Vector2(frame % 640, 200);
        // The pad appears in mid-run, with its stick at zero and its button up until then, so the
        // recording also holds a change of presence.
        input.padPresent = frame > 100;
        input.SetPadAxis(PadAxis.LeftY, input.padPresent ? MathF.Sin(frame * 0.05f) : 0f);
        input.SetPadButton(PadButton.South, input.padPresent && frame % 31 < 3);
        // Emptied on each frame, so the touch lasts for frames 101 to 103 of every 120 instead of
        // piling up. The walker reads no touches, so its digest does not cover them.
        input.touches.Clear();
        if (frame % 120 is > 100 and < 104) input.touches.Add(new PointerState { id = 1, position = new Vector2(300, frame), down = true });
    }

    static (byte[] file, ulong digest) Record(int frames)
    {
        using var world = new TestWorld(seed: 77);
        var walker = world.Create("Walker").AddComponent<Walker>();
        world.host.script = (f, input) => Script(f, input, world.host);
        var stream = new MemoryStream();
        var recorder = new RecordingHost(world.host, new ReplayWriter(stream, Header), walker.Digest, digestEvery: 30);
        // The recorder must be in place before the first step, or the opening frames would be
        // missing from the file.
        world.runtime.SetHost(recorder);
        world.Step(frames);
        // Finish has to run before the bytes are copied, so that the file includes its closing
        // part.
        recorder.Finish();
        return (stream.ToArray(), walker.Digest());
    }

    static (PlaybackHost host, Walker walker) Play(byte[] file, int changeAtFrame = -1)
    {
        // The frame time of a tenth of a second differs from the recorded 1/60 and 1/45 on
        // purpose: a playback that used it would move the walker differently and miss the digest.
        var world = new TestWorld(seed: 77, frameSeconds: 1.0 / 10.0);
        var walker = world.Create("Walker").AddComponent<Walker>();
        walker.changeAtFrame = changeAtFrame;
        var player = new PlaybackHost(world.host, new ReplayReader(new MemoryStream(file), "run.bpr"), walker.Digest);
        world.runtime.SetHost(player);
        // The limit is only a ceiling well above the 600 recorded frames, so a playback that fails
        // to stop cannot hang the test.
        world.runtime.Run(maxFrames: 10_000);
        return (player, walker);
    }

    [Fact]
    public void A_recorded_run_plays_again_to_the_same_world_with_its_own_frame_times_and_input()
    {
        var (file, digest) = Record(600);
        var (player, walker) = Play(file);
        Assert.True(player.finished);
        Assert.Null(player.divergedAt);
        Assert.True(player.finalDigestMatches);
        Assert.Equal(600, player.frames);
        Assert.Equal(digest, walker.Digest());
        // The script taps Space every 23rd frame, about 26 times in 600, and clicks once every 40
        // frames, 15 times, with pad presses on top. Both bounds leave a little room.
        Assert.True(walker.jumps > 20 && walker.clicks > 10, "the taps and clicks were played");
        // Per frame only what changed (here a stick and the mouse move nearly every frame): ten minutes at 60 fps stay
        // around half a megabyte.
        Assert.True(file.Length < 600 * 16, $"{file.Length} bytes for 600 frames");
    }

    [Fact]
    public void A_world_that_plays_differently_is_caught_at_the_first_checkpoint_after_the_change()
    {
        var (file, _) = Record(600);
        var (player, _) = Play(file, changeAtFrame: 200);
        // Checkpoints after frames 29, 59, …; the change in frame 200 first shows in the one after frame 209.
        Assert.Equal(209, player.divergedAt);
        Assert.False(player.finished);
    }

    [Fact]
    public void Frames_and_header_read_back_as_written()
    {
        var stream = new MemoryStream();
        var frames = new List<InputFrame>();
        using (var writer = new ReplayWriter(stream, Header))
        {
            for (int i = 0; i < 40; i++)
            {
                var f = new InputFrame { delta = i % 5 == 0 ? 0.02 : 1.0 / 60.0, buttons = i % 9, mousePosition = new Vector2(i, 2 * i), mousePresent = i % 13 != 0 };
                // Held keys alternate between one and two, and the other fields change at
                // different intervals, so neighbouring frames differ in varying combinations.
                f.keysHeld.Read(Flags(i % 4 == 0 ? [Key.W, Key.LeftShift] : [Key.F12]));
                if (i % 6 == 0) f.keysPressed.Read(Flags([Key.Escape]));
                if (i % 2 == 0) f.mouseDelta = new Vector2(-i, 0.5f);
                if (i == 17) f.touches.Add(new PointerState { id = 4, position = new Vector2(1, 2), down = true });
                f.padPresent = i > 20;
                f.windowFocused = i is < 5 or > 8;
                f.padButtons = i > 30 ? 1 << (int)PadButton.Start : 0;
                f.padAxes[(int)PadAxis.RightX] = i > 25 ? 0.5f : 0f;
                // Frames 9, 19, 29 and 39 carry a digest, for example 279 for frame 9; the rest
                // pass null, which must come back as null and not as zero.
                writer.Write(f, i % 10 == 9 ? (ulong)i * 31 : null);
                frames.Add(f);
            }
            writer.Finish(12345);
        }
        // Rewinding works only if disposing the writer leaves the stream open, since a closed
        // MemoryStream throws here.
        stream.Position = 0;
        using var reader = new ReplayReader(stream);
        // The sort puts the entries back into the order level, side, seed, so the test does not
        // depend on the order in which the reader lists them.
        Assert.Equal(Header, reader.header.OrderBy(h => h.Key == "level" ? 0 : h.Key == "side" ? 1 : 2));
        // One frame object serves all reads, so anything left over from the previous frame would
        // show: the touch of frame 17 has to be gone at frame 18.
        var read = new InputFrame();
        for (int i = 0; i < frames.Count; i++)
        {
            Assert.True(reader.Read(read, out var digest));
            var f = frames[i];
            Assert.Equal((f.delta, f.keysHeld, f.keysPressed, f.buttons, f.mousePosition, f.mouseDelta, f.mouseScroll, f.mousePresent, f.windowFocused),
                (read.delta, read.keysHeld, read.keysPressed, read.buttons, read.mousePosition, read.mouseDelta, read.mouseScroll, read.mousePresent, read.windowFocused));
            Assert.Equal(f.touches, read.touches);
            Assert.True(f.SamePad(read), $"pad of frame {i}");
            Assert.Equal(i % 10 == 9 ? (ulong)i * 31 : null, digest);
        }
        Assert.False(reader.Read(read, out _));
        Assert.Equal((40, 12345UL), (reader.frameCount!.Value, reader.finalDigest));
    }

    static bool[] Flags(Key[] keys)
    {
        var flags = new bool[(int)Key.Count];
        foreach (var k in keys) flags[(int)k] = true;
        return flags;
    }

    public enum Fault { NotAReplay, Newer, CutShort, Empty }

    [Theory]
    [InlineData(Fault.NotAReplay, "not a replay file")]
    [InlineData(Fault.Empty, "not a replay file")]
    [InlineData(Fault.Newer, "replay format 9 is newer than this game reads (up to 1)")]
    [InlineData(Fault.CutShort, "cut short or damaged")]
    public void A_file_that_does_not_read_is_refused_with_its_name_and_what_is_wrong(Fault fault, string says)
    {
        var (file, _) = Record(120);
        // For Newer, bytes 4 and 5 become 9 and 0, which the reader reports as format 9, while
        // everything around them stays intact.
        byte[] bytes = fault switch
        {
            Fault.NotAReplay => "{\"settings\": true}"u8.ToArray(),
            Fault.Empty => [],
            Fault.Newer => [.. file[..4], 9, 0, .. file[6..]],
            _ => file[..(file.Length / 2)],
        };
        // Opening and reading to the end both sit inside the check, because a file cut in half may
        // open normally and fail only at a later frame.
        var e = Assert.Throws<ReplayFormatException>(() =>
        {
            using var reader = new ReplayReader(new MemoryStream(bytes), "replays/broken.bpr");
            var f = new InputFrame();
            while (reader.Read(f, out _)) { }
        });
        Assert.StartsWith("replays/broken.bpr: ", e.Message);
        Assert.Contains(says, e.Message);
    }
}

public sealed class ReplayFolderTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own folder, so tests running side by side
    /// cannot see each other's files.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "bp-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The slug test never creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void New_replays_are_numbered_on_and_only_the_last_ones_kept()
    {
        var folder = new ReplayFolder(_data, keep: 3);
        var made = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // Disposed at the end of each turn, so a file is closed before later ones push it out.
            using var _ = folder.Create($"level {i + 1} Terrorist", out var file);
            made.Add(Path.GetFileName(file));
        }
        Assert.Equal(["0001-level-1-terrorist.bpr", "0002-level-2-terrorist.bpr", "0003-level-3-terrorist.bpr", "0004-level-4-terrorist.bpr", "0005-level-5-terrorist.bpr"], made);
        Assert.Equal(made[2..], folder.List().Select(Path.GetFileName));
        File.WriteAllText(Path.Combine(folder.path, "notes.bpr"), "not numbered");     // left alone, not counted
        // Numbering goes on from the highest number, 5, and not from the count of files kept,
        // which would give 4 and reuse a name.
        using (folder.Create("x", out var next)) Assert.Equal("0006-x.bpr", Path.GetFileName(next));
        Assert.Equal(3, folder.List().Count);
    }

    /// <summary>
    /// Letters become lower case, each run of other characters becomes one dash, and no dash stays
    /// at either end. When nothing is left, as with three slashes, the name is "run".
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd", "etc-passwd")]
    [InlineData("Level 3 — Counter Terrorist", "level-3-counter-terrorist")]
    [InlineData("///", "run")]
    public void A_description_becomes_a_plain_name_that_stays_in_the_folder(string description, string slug)
    {
        Assert.Equal(slug, ReplayFolder.Slug(description));
    }
}

/*
 * Steps a TestWorld and checks the figures its runtime gathers in stats, then the same kind of
 * figures as rows written by FrameStatsFile and as overlay lines that FrameStatsText formats into
 * a byte buffer. Frame times follow the test world's steady 60 frames a second and are compared
 * closely, while allocated bytes are held to ranges.
 */
using System.Text;
using BreachPoint.Engine.Services;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests;

public class FrameStatsTests
{
    /// Allocates a given number of bytes in its per-frame call (a stand-in for careless game code).
    sealed class Allocator : Behaviour
    {
        public int bytes;
        public object? kept;
        /// <summary>
        /// Keeping the array in a field stops the allocation from being optimised away. The check
        /// matters for scene B's kind of figure too, as even an empty array would take some bytes.
        /// </summary>
        public override void Update() { if (bytes > 0) kept = new byte[bytes]; }
    }

    [Fact]
    public void Each_frame_is_recorded_and_the_level_figures_start_afresh_with_a_new_scene()
    {
        using var w = new TestWorld();
        w.runtime.scenes.Register("A", 0, s => new GameObject("a").AddComponent<Allocator>().bytes = 4000);
        w.runtime.scenes.Register("B", 1, s => new GameObject("b"));
        w.runtime.scenes.LoadScene("A");
        w.Step(2);
        var stats = w.runtime.stats;
        w.Step(10);
        Assert.Equal(12, stats.frames);
        Assert.Equal(1000f / 60f, stats.frameMs, 3);
        Assert.Equal(1000f / 60f, stats.FrameMsAgo(11), 3);
        // Age 0 is the newest frame, so with twelve frames 11 is the oldest and 12 reaches back
        // before the first, which gives 0.
        Assert.Equal(0f, stats.FrameMsAgo(12));
        Assert.True(stats.workMs > 0f);
        Assert.InRange(stats.frameBytes, 4000, 4400);
        Assert.InRange(stats.bytesSinceLevel, 10 * 4000, 12 * 4400);

        w.runtime.scenes.LoadScene("B");
        w.Step(3);
        Assert.InRange(stats.frameBytes, 0, 100);
        Assert.InRange(stats.bytesSinceLevel, 0, 4400);   // the swap frame counts for the old level, nothing after it
        Assert.Equal(0f, stats.FrameMsAgo(-1));
        Assert.Equal(0f, stats.FrameMsAgo(FrameStats.History));
    }

    [Fact]
    public void The_file_holds_one_row_per_frame_and_recording_allocates_nothing()
    {
        var path = Path.Combine(Path.GetTempPath(), $"frame-stats-{Guid.NewGuid():N}.csv");
        try
        {
            using (var w = new TestWorld())
            using (var file = FrameStatsFile.Create(path))
            {
                w.runtime.stats.file = file;
                w.Step(100);
                // Allocated before the measurement starts, so it does not count.
                var text = new byte[256];
                long bytes = 0;
                // The first round warms the formatting and the file; the second must allocate nothing, flushes included.
                for (int round = 0; round < 2; round++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    for (int i = 0; i < 3000; i++) w.runtime.stats.EndWork();   // no frame open: nothing recorded
                    for (int i = 0; i < 2500; i++) file.Write(i + round * 2500, 16.667f, 1.25f, 123456789);
                    for (int line = 0; line < FrameStatsText.Lines; line++) FrameStatsText.Write(w.runtime.stats, line, text);
                    bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                }
                Assert.Equal(0, bytes);
                // These two frames are numbered 101 and 102, because rows written straight to the
                // file do not advance the frame count of stats.
                w.Step(2);
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(FrameStatsFile.Header.TrimEnd('\n'), lines[0]);
            Assert.Equal(1 + 100 + 5000 + 2, lines.Length);
            Assert.Equal("1,16.667,", lines[1][..9]);
            Assert.Equal("4999,16.667,1.25,123456789", lines[101 + 4999]);
            var last = lines[^1].Split(',');
            Assert.Equal("102", last[0]);
            Assert.True(float.Parse(last[2], System.Globalization.CultureInfo.InvariantCulture) >= 0f);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_overlay_text_names_each_figure()
    {
        using var w = new TestWorld();
        w.Step(40);
        var stats = w.runtime.stats;
        stats.drawCalls3D = 120;
        stats.drawCallsUi = 35;
        var buffer = new byte[256];
        // Write returns the number of bytes it filled, and only those are decoded, since the
        // shared buffer may still hold the tail of a longer line.
        string Line(int i) => Encoding.UTF8.GetString(buffer, 0, FrameStatsText.Write(stats, i, buffer));
        Assert.StartsWith("60 fps   frame 16.7 ms   main ", Line(0));
        Assert.Equal("155 draw calls (120 3D, 35 UI)", Line(1));
        Assert.Matches(@"^level: \d+\.\d KB allocated, GC \d+/\d+/\d+$", Line(2));
    }

    [Fact]
    public void An_unwritable_path_is_an_error_that_names_the_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"no-such-{Guid.NewGuid():N}");
        // A missing folder raises DirectoryNotFoundException, but Assert.Throws accepts only the
        // exact type, so Create has to report a plain IOException.
        var e = Assert.Throws<IOException>(() => FrameStatsFile.Create(Path.Combine(dir, "run.csv")));
        Assert.Contains(Path.Combine(dir, "run.csv"), e.Message);
        Assert.Contains("cannot be written", e.Message);
    }
}

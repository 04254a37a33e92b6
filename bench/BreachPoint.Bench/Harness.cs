using System.Diagnostics;
using System.Globalization;

namespace BreachPoint.Bench;

/// How a warm-up ended: its length, and whether the figure had settled or the cap cut it short.
public readonly record struct WarmUp(double seconds, bool steady, double last, double previous)
{
    /// "warm 2.3 s", with the cap's mark when it ended the warm-up before the figure settled.
    public string Note => string.Format(CultureInfo.InvariantCulture, steady ? "warm {0,4:0.0} s" : "warm {0,4:0.0} s (cap)", seconds);

    /// The line to print when the cap ended the warm-up, null when it settled.
    public string? CapLine(string what) => steady ? null : string.Format(CultureInfo.InvariantCulture,
        "  ! {0}: the {1:0} s warm-up cap ended the warm-up before steadiness (last two window medians {2:0.000} and {3:0.000}, {4:0.0} % apart)",
        what, Harness.MaxWarmSeconds, previous, last, Math.Abs(last - previous) * 100 / Math.Max(previous, 1e-9));
}

/// Figures of one timed window: per-frame times of several samples, allocation and collections.
public readonly record struct Figures(double min, double median, double max, double bytesPerFrame, int gen0, int gen1, int gen2, int frames, WarmUp warm)
{
    /// "min / median / max" in the given unit (milliseconds by default), the memory columns and the warm-up.
    public string Line(string unit = "ms", double scale = 1.0, string per = "frame") =>
        string.Format(CultureInfo.InvariantCulture, "{0,9:0.000} {1,9:0.000} {2,9:0.000} {3,-2}   {4,9:0.0} B/{8,-5}   gc {5}/{6}/{7}   {9}",
            min * scale, median * scale, max * scale, unit, bytesPerFrame, gen0, gen1, gen2, per, warm.Note);
}

/// The benchmarks' own frame-loop harness. Warm-up runs until the figure stops moving: windows of frames are
/// timed until two in a row have medians within 3 % of each other, after at least two seconds (long enough for
/// tiered compilation to have replaced the first, unoptimised code of the hot paths) and at most twelve; every
/// figure line shows how long its warm-up took, and a line of its own says when the cap ended it first. Then
/// several samples are timed; each sample's figure is its mean frame time, and min / median / max are over the
/// samples. Bytes are counted on every thread (GC.GetTotalAllocatedBytes) over the timed samples.
public static class Harness
{
    public const double MinWarmSeconds = 2.0, MaxWarmSeconds = 12.0, Settle = 0.03;
    public const int Samples = 7;

    public static string WarmUpNote =>
        $"warm-up until two successive windows' medians agree within {Settle * 100:0} % (at least {MinWarmSeconds:0} s for tiered compilation, at most {MaxWarmSeconds:0} s; \"(cap)\" and a line starting \"!\" when the cap ended it first); then {Samples} samples, min / median / max of their mean frame times";

    /// Warms up until steady: `window` runs one window of work and returns its median time; windows run until two
    /// in a row agree within Settle, after MinWarmSeconds, or until MaxWarmSeconds have passed.
    public static WarmUp UntilSteady(Func<double> window)
    {
        var warm = Stopwatch.StartNew();
        double previous = double.NaN;
        while (true)
        {
            double median = window();
            double seconds = warm.Elapsed.TotalSeconds;
            bool steady = IsSteady(previous, median);
            if (seconds >= MinWarmSeconds && steady) return new WarmUp(seconds, true, median, previous);
            if (seconds >= MaxWarmSeconds) return new WarmUp(seconds, false, median, previous);
            previous = median;
        }
    }

    /// Two successive window medians within Settle of each other.
    public static bool IsSteady(double previous, double median) =>
        !double.IsNaN(previous) && Math.Abs(median - previous) <= Settle * Math.Max(previous, 1e-6);

    /// Times `frame`, called once per frame; framesPerSample frames make one sample.
    public static Figures Measure(Action frame, int framesPerSample, string what = "the figure below")
    {
        var window = new double[Math.Max(8, framesPerSample)];
        var warm = UntilSteady(() =>
        {
            for (int i = 0; i < window.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                frame();
                window[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            return Median(window);
        });
        if (warm.CapLine(what) is { } cap) Console.WriteLine(cap);

        var samples = new double[Samples];
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long bytes = GC.GetTotalAllocatedBytes(true);
        for (int s = 0; s < Samples; s++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < framesPerSample; i++) frame();
            samples[s] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / framesPerSample;
        }
        bytes = GC.GetTotalAllocatedBytes(true) - bytes;
        Array.Sort(samples);
        int frames = Samples * framesPerSample;
        return new Figures(samples[0], samples[Samples / 2], samples[^1], bytes / (double)frames,
            GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2, frames, warm);
    }

    /// Times each call of `once` separately (paths over pairs, bakes): min / median / max per call. Warm-up runs
    /// rounds over every input (at least warmCalls calls) until two rounds' medians agree, as frames do.
    public static Figures PerCall(Action<int> once, int calls, int warmCalls, string what = "the figure below")
    {
        var round = new double[Math.Max(calls, warmCalls)];
        int next = 0;
        var warm = UntilSteady(() =>
        {
            for (int i = 0; i < round.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                once(next++ % calls);
                round[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            return Median(round);
        });
        if (warm.CapLine(what) is { } cap) Console.WriteLine(cap);
        var times = new double[calls];
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long bytes = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < calls; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            once(i);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        bytes = GC.GetTotalAllocatedBytes(true) - bytes;
        Array.Sort(times);
        return new Figures(times[0], times[calls / 2], times[^1], bytes / (double)calls,
            GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2, calls, warm);
    }

    /// One call timed cold, with what it allocated on every thread.
    public static (double ms, long bytes) Cold(Action once)
    {
        long bytes = GC.GetTotalAllocatedBytes(true);
        long t0 = Stopwatch.GetTimestamp();
        once();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return (ms, GC.GetTotalAllocatedBytes(true) - bytes);
    }

    public static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    public const string Columns = "      min    median       max";

    /// The three sizes every section runs: 1×, 4× and 10× of its default.
    public static readonly int[] Scales = [1, 4, 10];
}

/// CPU time spent on the calling thread, from the kernel's per-thread clock (clock_gettime with
/// CLOCK_THREAD_CPUTIME_ID): it leaves out time the thread sleeps, such as waiting for another thread to finish
/// drawing. Not available off Linux.
public sealed unsafe class ThreadClock
{
    const int ThreadCpuTime = 3;   // CLOCK_THREAD_CPUTIME_ID

    struct TimeSpec
    {
        public long seconds, nanoseconds;
    }

    readonly delegate* unmanaged<int, TimeSpec*, int> _read;

    public ThreadClock()
    {
        if (OperatingSystem.IsLinux() && System.Runtime.InteropServices.NativeLibrary.TryLoad("libc.so.6", out var libc)
            && System.Runtime.InteropServices.NativeLibrary.TryGetExport(libc, "clock_gettime", out var fn))
            _read = (delegate* unmanaged<int, TimeSpec*, int>)fn;
    }

    public bool available => _read != null;

    /// The calling thread's CPU time so far in milliseconds; NaN when not available.
    public double Milliseconds()
    {
        if (_read == null) return double.NaN;
        TimeSpec t;
        return _read(ThreadCpuTime, &t) == 0 ? t.seconds * 1e3 + t.nanoseconds * 1e-6 : double.NaN;
    }
}

/// Sizes from the command line: `--objects N`, `--characters N`, `--bodies N`, `--agents N` set the 1× size.
/// `--characters` sets both the animated humanoids (50 by default) and the fighting soldiers (10 by default).
public sealed class BenchOptions
{
    public int objects = 1000, characters = 50, bodies = 200, agents = 50;
    public int soldiers = 10;
    public int renderRuns = 5;
    public int frames = 240;

    public static BenchOptions Parse(string[] args, out List<string> sections, out string? error)
    {
        var o = new BenchOptions();
        sections = new List<string>();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) { sections.Add(a.ToLowerInvariant()); continue; }
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < 1)
            {
                error = $"{a} needs a whole number of 1 or more";
                return o;
            }
            i++;
            switch (a)
            {
                case "--objects": o.objects = v; break;
                case "--characters": o.characters = o.soldiers = v; break;
                case "--bodies": o.bodies = v; break;
                case "--agents": o.agents = v; break;
                case "--render-runs": o.renderRuns = v; break;
                case "--frames": o.frames = v; break;
                default: error = $"unknown option {a}"; return o;
            }
        }
        if (sections.Count == 0) sections.Add("all");
        return o;
    }
}

using System.Diagnostics;

namespace BreachPoint.Engine.Services;

/// The run's per-frame figures: real frame time, the main thread's own work, bytes it allocated, collections, and
/// the draw calls the host reports. Figures "since the level" start afresh whenever a new scene becomes active.
/// Recording allocates nothing; an attached <see cref="FrameStatsFile"/> gets one row per frame.
public sealed class FrameStats
{
    /// Frames kept for the frame-time graph.
    public const int History = 240;

    readonly float[] _frameMs = new float[History];
    readonly float[] _workMs = new float[History];
    long _workStart, _bytesAtStart;
    bool _inFrame;
    double _dt;
    Scene? _scene;
    int _levelGen0, _levelGen1, _levelGen2;
    double _rateWindow;
    int _rateFrames;

    /// Frames recorded so far (the newest graph entry is at (frames - 1) % History).
    public int frames { get; private set; }

    /// The last complete frame: real time since the frame before it, the main thread's work, its bytes.
    public float frameMs { get; private set; }
    public float workMs { get; private set; }
    public long frameBytes { get; private set; }

    /// Frames per second, counted over the last half second or so.
    public float fps { get; private set; }

    /// Draw calls of the last drawn frame (3D and interface), as the host reports them.
    public int drawCalls3D, drawCallsUi;

    /// Since the current scene became active: bytes the main thread allocated, collections of each generation.
    public long bytesSinceLevel { get; private set; }
    public int gen0SinceLevel => GC.CollectionCount(0) - _levelGen0;
    public int gen1SinceLevel => GC.CollectionCount(1) - _levelGen1;
    public int gen2SinceLevel => GC.CollectionCount(2) - _levelGen2;

    /// Receives a row per frame (--stats-file); the owner disposes it.
    public FrameStatsFile? file;

    /// Frame time of the frame <paramref name="back"/> frames ago (0: the last one), in milliseconds.
    public float FrameMsAgo(int back) => back < 0 || back >= Math.Min(frames, History) ? 0f : _frameMs[(frames - 1 - back) % History];

    public float WorkMsAgo(int back) => back < 0 || back >= Math.Min(frames, History) ? 0f : _workMs[(frames - 1 - back) % History];

    /// Start of a frame's work, with the real time since the previous frame.
    internal void BeginFrame(double realDelta, Scene active)
    {
        if (!ReferenceEquals(active, _scene))
        {
            _scene = active;
            bytesSinceLevel = 0;
            _levelGen0 = GC.CollectionCount(0);
            _levelGen1 = GC.CollectionCount(1);
            _levelGen2 = GC.CollectionCount(2);
        }
        _dt = realDelta;
        _inFrame = true;
        _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        _workStart = Stopwatch.GetTimestamp();
    }

    /// End of the frame's own work, before any wait for the frame rate; the first call of a frame counts.
    public void EndWork()
    {
        if (!_inFrame) return;
        _inFrame = false;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
        workMs = (float)Stopwatch.GetElapsedTime(_workStart).TotalMilliseconds;
        frameMs = (float)(_dt * 1000.0);
        frameBytes = bytes;
        bytesSinceLevel += bytes;
        int slot = frames % History;
        _frameMs[slot] = frameMs;
        _workMs[slot] = workMs;
        frames++;
        _rateWindow += _dt;
        _rateFrames++;
        if (_rateWindow >= 0.5)
        {
            fps = (float)(_rateFrames / _rateWindow);
            _rateWindow = 0;
            _rateFrames = 0;
        }
        file?.Write(frames, frameMs, workMs, bytes);
    }
}

/// The figures of <see cref="FrameStats"/> as the overlay's lines of text, written as UTF-8 without allocating.
public static class FrameStatsText
{
    public const int Lines = 3;

    /// Writes line <paramref name="line"/> (0 to <see cref="Lines"/> - 1) and returns its length in bytes.
    public static int Write(FrameStats s, int line, Span<byte> to)
    {
        var w = new Writer(to);
        switch (line)
        {
            case 0:
                w.Number(s.fps, "0"); w.Text(" fps   frame "u8); w.Number(s.frameMs, "0.0"); w.Text(" ms   main "u8); w.Number(s.workMs, "0.00"); w.Text(" ms"u8);
                break;
            case 1:
                w.Whole(s.drawCalls3D + s.drawCallsUi); w.Text(" draw calls ("u8); w.Whole(s.drawCalls3D); w.Text(" 3D, "u8); w.Whole(s.drawCallsUi); w.Text(" UI)"u8);
                break;
            default:
                w.Text("level: "u8); w.Number(s.bytesSinceLevel / 1024f, "0.0"); w.Text(" KB allocated, GC "u8);
                w.Whole(s.gen0SinceLevel); w.Text("/"u8); w.Whole(s.gen1SinceLevel); w.Text("/"u8); w.Whole(s.gen2SinceLevel);
                break;
        }
        return w.length;
    }

    ref struct Writer(Span<byte> to)
    {
        readonly Span<byte> _to = to;
        public int length;

        public void Text(ReadOnlySpan<byte> text)
        {
            if (!text.TryCopyTo(_to[length..])) return;
            length += text.Length;
        }

        public void Number(float value, string format)
        {
            if (value.TryFormat(_to[length..], out int n, format, System.Globalization.CultureInfo.InvariantCulture)) length += n;
        }

        public void Whole(long value)
        {
            if (value.TryFormat(_to[length..], out int n, default, System.Globalization.CultureInfo.InvariantCulture)) length += n;
        }
    }
}

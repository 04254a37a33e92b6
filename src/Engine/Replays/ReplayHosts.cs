namespace BreachPoint.Engine;

/// A host that passes everything to another and writes each frame's time and input to a replay, with a digest of
/// the world every <see cref="digestEvery"/> frames.
public sealed class RecordingHost(IHost inner, ReplayWriter writer, Func<ulong>? digest = null, int digestEvery = 60) : IHost
{
    readonly InputFrame _frame = new();
    bool _sampled, _finishDue;

    public IHost inner { get; } = inner;
    public ReplayWriter writer { get; } = writer;
    public int digestEvery { get; } = Math.Max(1, digestEvery);

    public bool closeRequested => inner.closeRequested;

    public double NextFrameDelta() => _frame.delta = inner.NextFrameDelta();

    public void SampleInput(Runtime runtime, InputState input)
    {
        inner.SampleInput(runtime, input);
        input.Capture(_frame);
        _sampled = true;
    }

    /// True once the replay is closed; frames after it pass through unrecorded.
    public bool finished { get; private set; }

    public void Render(Runtime runtime)
    {
        inner.Render(runtime);
        // A host put in place in the middle of a frame records from the next whole frame on.
        if (!_sampled || finished) return;
        bool due = digest is not null && (writer.frames + 1) % digestEvery == 0;
        writer.Write(_frame, due ? digest!() : null);
        if (_finishDue) Finish();
    }

    /// Ends the replay with the world's final digest (0 without a digest).
    public void Finish()
    {
        if (finished) return;
        finished = true;
        writer.Finish(digest?.Invoke() ?? 0);
    }

    /// Ends the replay once this frame is written, so the final digest is the world after a whole frame (where a
    /// playback checks it).
    public void FinishAfterThisFrame() => _finishDue = true;
}

/// A host that gives the runtime a replay's frame times and input instead of its own, while the inner host keeps
/// pacing and drawing (its own input is sampled into a scratch state and dropped). It stops at the replay's end, or
/// at the first frame whose digest differs from the recording's.
public sealed class PlaybackHost : IHost
{
    readonly IHost _inner;
    readonly ReplayReader _reader;
    readonly Func<ulong>? _digest;
    readonly InputFrame _frame = new();
    readonly InputState _scratch = new();
    readonly bool _closeAtEnd;
    ulong? _expected;
    bool _hasFrame, _applied;

    /// <param name="closeAtEnd">Whether the host asks the frame loop to close at the end (a run that only plays the
    /// replay); false leaves the game running and the caller watching <see cref="finished"/>.</param>
    public PlaybackHost(IHost inner, ReplayReader reader, Func<ulong>? digest = null, bool closeAtEnd = true)
    {
        _inner = inner;
        _reader = reader;
        _digest = digest;
        _closeAtEnd = closeAtEnd;
        _hasFrame = _reader.Read(_frame, out _expected);
        if (!_hasFrame) CheckEnd();
    }

    /// Frames played so far.
    public int frames { get; private set; }

    /// The first frame (from 0) whose world differed from the recording's; null while they agree.
    public int? divergedAt { get; private set; }

    /// True once every recorded frame was played.
    public bool finished { get; private set; }

    /// Whether the world's digest after the last frame equals the recording's; known once finished.
    public bool? finalDigestMatches { get; private set; }

    public bool closeRequested => _inner.closeRequested || (_closeAtEnd && (finished || divergedAt is not null));

    /// The host it wraps.
    public IHost inner => _inner;

    /// The replay's header.
    public IReadOnlyDictionary<string, string> header => _reader.header;

    public double NextFrameDelta()
    {
        _inner.NextFrameDelta();
        return _hasFrame ? _frame.delta : 0.0;
    }

    public void SampleInput(Runtime runtime, InputState input)
    {
        _inner.SampleInput(runtime, _scratch);
        if (_hasFrame) input.Apply(_frame);
        _applied = true;
    }

    public void Render(Runtime runtime)
    {
        _inner.Render(runtime);
        // A host put in place in the middle of a frame plays from the next whole frame on.
        if (!_hasFrame || !_applied) return;
        if (_expected is { } want && _digest is not null && _digest() != want && divergedAt is null) divergedAt = frames;
        frames++;
        _hasFrame = _reader.Read(_frame, out _expected);
        if (!_hasFrame) CheckEnd();
    }

    void CheckEnd()
    {
        finished = true;
        if (_digest is not null) finalDigestMatches = _digest() == _reader.finalDigest;
    }
}

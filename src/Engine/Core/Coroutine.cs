using System.Collections;

namespace BreachPoint.Engine;

/// A running timed sequence; yield it from another sequence to wait for its end.
public sealed class Coroutine : CustomWait
{
    internal enum WaitKind : byte { NextFrame, GameTime, RealTime, Until, While, Sequence, Custom }

    internal readonly List<IEnumerator> stack = new(2);
    internal Behaviour? owner;
    internal string? methodName;
    internal WaitKind kind;
    internal double resumeAt;
    internal Func<bool>? condition;
    internal Coroutine? other;
    internal CustomWait? custom;
    internal int lastStepFrame = -1;
    internal bool listed;   // in the scheduler's running list (a finished handle stays there until compacted)

    internal Coroutine() { }

    /// An already finished sequence (returned when a sequence could not be started).
    public static readonly Coroutine Finished = new();

    public bool isRunning { get; internal set; }

    /// The method name the sequence was started by, if any.
    public string? name => methodName;

    public override bool keepWaiting => isRunning;
}

/// A sequence its owner starts again and again, one at a time: its handle is made once, so a restart allocates
/// nothing when the routine is a reusable one too. Starting it while it runs stops the run first.
public sealed class SequenceSlot
{
    internal readonly Coroutine handle = new();

    /// The handle of the current (or last) run; yield it to wait for the run's end.
    public Coroutine coroutine => handle;

    public bool isRunning => handle.isRunning;

    /// Starts the routine as this slot's sequence, owned by the behaviour; it runs to its first yield at once,
    /// exactly like <see cref="Behaviour.StartCoroutine(IEnumerator)"/>.
    public void Start(Behaviour owner, IEnumerator routine) => Runtime.Current.sequences.Restart(handle, owner, routine);

    public void Stop()
    {
        if (Runtime.HasCurrent) Runtime.Current.sequences.Stop(handle);
    }
}

/// Runs the timed sequences of one runtime, once a frame after the per-frame calls.
public sealed class SequenceScheduler
{
    readonly Runtime _runtime;
    readonly List<Coroutine> _running = new(256);

    readonly Stack<WaitForSeconds> _spareWaits = new(64);

    internal SequenceScheduler(Runtime runtime) => _runtime = runtime;

    /// A wait for Wait.Seconds: a spare one if any, else a new one that becomes a spare once yielded.
    internal WaitForSeconds TakeWait(float seconds)
    {
        if (_spareWaits.TryPop(out var w))
        {
            w.Reuse(seconds);
            return w;
        }
        return new WaitForSeconds(seconds) { pooled = true };
    }

    public int count => _running.Count;

    internal Coroutine Start(Behaviour? owner, IEnumerator routine, string? methodName)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner is not null && (owner._destroyed || !owner.gameObject._activeInHierarchy))
        {
            Log.Warning($"Sequence {methodName ?? routine.GetType().Name} not started: {owner.name} is inactive");
            return Coroutine.Finished;
        }
        var c = new Coroutine();
        Begin(c, owner, routine, methodName);
        return c;
    }

    /// Runs a routine on a handle that is made once and reused (see <see cref="SequenceSlot"/>).
    internal void Restart(Coroutine c, Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (ReferenceEquals(c, _advancing)) throw new InvalidOperationException("a sequence cannot restart itself from its own routine");
        if (c.isRunning) Finish(c);
        if (owner._destroyed || !owner.gameObject._activeInHierarchy)
        {
            Log.Warning($"Sequence {routine.GetType().Name} not started: {owner.name} is inactive");
            return;
        }
        Begin(c, owner, routine, null);
    }

    void Begin(Coroutine c, Behaviour? owner, IEnumerator routine, string? methodName)
    {
        c.owner = owner;
        c.methodName = methodName;
        c.kind = Coroutine.WaitKind.NextFrame;
        c.isRunning = true;
        c.stack.Add(routine);
        if (owner is not null) owner._runningSequences++;
        // A finished handle started again before the list is compacted keeps its place in it.
        if (!c.listed)
        {
            c.listed = true;
            _running.Add(c);
        }
        c.lastStepFrame = _runtime.time.frameCount;
        Advance(c);
    }

    internal void Stop(Coroutine? c)
    {
        if (c is null || !c.isRunning) return;
        Finish(c);
    }

    internal void StopByName(Behaviour owner, string name)
    {
        if (owner._runningSequences == 0) return;
        foreach (var c in _running)
            if (c.isRunning && ReferenceEquals(c.owner, owner) && c.methodName == name) Finish(c);
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner._runningSequences == 0) return;
        foreach (var c in _running)
            if (c.isRunning && ReferenceEquals(c.owner, owner)) Finish(c);
    }

    void Finish(Coroutine c)
    {
        c.isRunning = false;
        c.stack.Clear();
        c.condition = null;
        c.other = null;
        c.custom = null;
        if (c.owner is not null) c.owner._runningSequences--;
    }

    internal void Step()
    {
        int frame = _runtime.time.frameCount;
        var t = _runtime.time;
        // Sequences started during this pass are appended and skipped by their frame stamp.
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.isRunning || c.lastStepFrame == frame) continue;
            bool ready = c.kind switch
            {
                Coroutine.WaitKind.NextFrame => true,
                Coroutine.WaitKind.GameTime => t.time + 1e-6 >= c.resumeAt,
                Coroutine.WaitKind.RealTime => t.unscaledTime + 1e-6 >= c.resumeAt,
                Coroutine.WaitKind.Until => Guard(c, c.condition!, true),
                Coroutine.WaitKind.While => !Guard(c, c.condition!, false),
                Coroutine.WaitKind.Sequence => !c.other!.isRunning,
                Coroutine.WaitKind.Custom => !c.custom!.keepWaiting,
                _ => true,
            };
            if (!ready || !c.isRunning) continue;
            c.lastStepFrame = frame;
            Advance(c);
        }
        Compact();
    }

    bool Guard(Coroutine c, Func<bool> condition, bool whenFailed)
    {
        try { return condition(); }
        catch (Exception e)
        {
            _runtime.ReportError($"sequence condition of {c.owner?.name ?? "engine"}", e);
            Finish(c);
            return whenFailed;
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var c = _running[r];
            if (c.isRunning) _running[w++] = c;
            else c.listed = false;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    Coroutine? _advancing;

    void Advance(Coroutine c)
    {
        var outer = _advancing;
        _advancing = c;
        try { Run(c); }
        finally { _advancing = outer; }
    }

    void Run(Coroutine c)
    {
        var t = _runtime.time;
        while (c.isRunning)
        {
            var top = c.stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _runtime.ReportError($"sequence {c.methodName ?? top.GetType().Name} of {c.owner?.name ?? "engine"}", e);
                Finish(c);
                return;
            }
            if (!c.isRunning) return;
            if (!more)
            {
                c.stack.RemoveAt(c.stack.Count - 1);
                if (c.stack.Count == 0) { Finish(c); return; }
                continue;
            }
            c.condition = null; c.other = null; c.custom = null;
            switch (top.Current)
            {
                case null:
                    c.kind = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    c.kind = Coroutine.WaitKind.GameTime;
                    c.resumeAt = t.time + w.seconds;
                    if (w.pooled && !w.spare)
                    {
                        w.spare = true;
                        _spareWaits.Push(w);
                    }
                    return;
                case WaitForSecondsRealtime r:
                    c.kind = Coroutine.WaitKind.RealTime;
                    c.resumeAt = t.unscaledTime + r.seconds;
                    return;
                case WaitUntil u:
                    c.kind = Coroutine.WaitKind.Until;
                    c.condition = u.predicate;
                    return;
                case WaitWhile ww:
                    c.kind = Coroutine.WaitKind.While;
                    c.condition = ww.predicate;
                    return;
                case Coroutine other:
                    c.kind = Coroutine.WaitKind.Sequence;
                    c.other = other;
                    return;
                case CustomWait custom:
                    c.kind = Coroutine.WaitKind.Custom;
                    c.custom = custom;
                    return;
                case IEnumerator nested:
                    c.stack.Add(nested);
                    continue;
                default:
                    c.kind = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
    }
}

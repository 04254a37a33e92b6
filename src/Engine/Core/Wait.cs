namespace BreachPoint.Engine;

/// Something a timed sequence can yield to pause until it says it is done.
public abstract class CustomWait
{
    /// True while the sequence must stay paused; polled once a frame on the main thread.
    public abstract bool keepWaiting { get; }
}

/// Pauses a sequence for seconds of game time (frozen while the time scale is 0). Can be cached and reused.
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    public float seconds { get; private set; }

    // Handed out by Wait.Seconds from the runtime's spares; given back once a sequence has yielded it.
    internal bool pooled, spare;

    internal void Reuse(float s)
    {
        seconds = s;
        spare = false;
    }
}

/// Pauses a sequence for seconds of real time, whatever the time scale.
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
    public readonly float seconds;
}

/// Pauses a sequence until the condition holds (checked once a frame).
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
    public readonly Func<bool> predicate;
}

/// Pauses a sequence while the condition holds (checked once a frame).
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;
    public readonly Func<bool> predicate;
}

/// Short names for what a sequence yields: <c>yield return Wait.Seconds(1)</c>; <c>yield return null</c> waits one frame.
public static class Wait
{
    /// A wait to yield at once: it comes from the running engine's spares and goes back to them when a sequence
    /// yields it, so waiting allocates nothing. A wait kept and yielded again is made with <c>new WaitForSeconds</c>.
    public static WaitForSeconds Seconds(float s) => Runtime.HasCurrent ? Runtime.Current.sequences.TakeWait(s) : new(s);
    public static WaitForSecondsRealtime Realtime(float s) => new(s);
    public static WaitUntil Until(Func<bool> predicate) => new(predicate);
    public static WaitWhile While(Func<bool> predicate) => new(predicate);
}

using System.Diagnostics;

namespace BreachPoint;

/// Holds a loop to a frame rate by sleeping out the rest of each frame; a frame that ran late is not made up.
sealed class FramePacer(double framesPerSecond)
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly double _period = 1.0 / framesPerSecond;
    double _next;

    public void Wait()
    {
        _next += _period;
        double now = _clock.Elapsed.TotalSeconds;
        if (_next < now - _period) _next = now;
        else if (_next > now) Thread.Sleep(TimeSpan.FromSeconds(_next - now));
    }
}

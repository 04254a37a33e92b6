using System.Diagnostics;

namespace BreachPoint.Engine.Services;

/// Keeps a window's frame rate at a target: by default the display's refresh through vsync, with a cap for
/// displays that do not honour vsync (virtual ones, some drivers); menus and the pause screen run lower, since
/// nothing there needs more and a desktop game sitting in a menu should not keep the machine busy.
/// Game rules read frame time from Time, so they keep their meaning at any rate.
public sealed class FramePacer
{
    /// The cap while vsync is asked for, in case the display does not honour it (raised to the refresh rate).
    public const int VsyncFallbackCap = 144;
    public const int DefaultMenuCap = 60;

    readonly Func<double> _now;
    readonly Action<double> _sleep;
    double _deadline = double.NaN;

    /// A pacer on the wall clock (a high-resolution stopwatch) that sleeps its thread.
    public FramePacer() : this(WallClock(), SleepFor) { }

    /// A pacer on the given clock (seconds) and sleep (seconds): tests pass a clock of their own.
    public FramePacer(Func<double> now, Action<double> sleep)
    {
        _now = now;
        _sleep = sleep;
    }

    /// Frames per second in play: null for the display's refresh through vsync, 0 for no limit, else the cap.
    public int? targetFps;

    /// Frames per second at most in menus and on the pause screen; 0 leaves them at the play rate.
    public int menuFps = DefaultMenuCap;

    /// Whether the window should ask for vsync.
    public bool vsync => targetFps is null;

    /// The cap in frames per second for this frame (0: none).
    public int Cap(bool inMenu, int refreshRate)
    {
        int play = targetFps ?? Math.Max(VsyncFallbackCap, refreshRate);
        if (!inMenu || menuFps <= 0) return play;
        return play == 0 ? menuFps : Math.Min(play, menuFps);
    }

    /// The sleep's granularity: the thread sleeps in whole steps of it.
    public const double TimerResolution = 0.001;

    /// Waits out the rest of the frame for the given cap, from the previous frame's deadline, so the rate holds
    /// on average without drifting; after a slow frame it starts afresh instead of rushing to catch up.
    /// One sleep to within the timer's resolution of the deadline, never a spin: a frame that wakes a little
    /// early leaves the more time to the next one, since the next deadline follows from this one.
    public void Wait(int cap)
    {
        double now = _now();
        if (cap <= 0) { _deadline = double.NaN; return; }
        double interval = 1.0 / cap;
        if (double.IsNaN(_deadline) || now - _deadline > interval) _deadline = now;
        _deadline += interval;
        double steps = Math.Floor((_deadline - now) / TimerResolution);
        if (steps >= 1) _sleep(steps * TimerResolution);
    }

    static Func<double> WallClock()
    {
        var clock = Stopwatch.StartNew();
        return () => clock.Elapsed.TotalSeconds;
    }

    static void SleepFor(double seconds) => Thread.Sleep((int)Math.Round(seconds * 1000.0));
}

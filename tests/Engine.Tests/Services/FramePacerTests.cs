using BreachPoint.Engine.Services;

namespace BreachPoint.Engine.Tests;

public class FramePacerTests
{
    [Theory]
    // target (null: vsync), menu cap, in a menu, display refresh -> cap
    [InlineData(null, 60, false, 60, 144)]    // vsync honoured at 60 Hz never meets the fallback cap
    [InlineData(null, 60, false, 0, 144)]     // no refresh rate known (a virtual display)
    [InlineData(null, 60, false, 240, 240)]   // a fast display keeps its refresh
    [InlineData(null, 60, true, 240, 60)]
    [InlineData(0, 60, false, 60, 0)]         // unlimited in play
    [InlineData(0, 60, true, 60, 60)]         // menus stay capped
    [InlineData(0, 0, true, 60, 0)]
    [InlineData(30, 60, true, 60, 30)]        // a cap below the menu's wins
    [InlineData(200, 60, false, 60, 200)]
    public void Caps_follow_the_setting_and_the_screen(int? target, int menu, bool inMenu, int refresh, int expected)
    {
        var pacer = new FramePacer(() => 0, _ => { }) { targetFps = target, menuFps = menu };
        Assert.Equal(expected, pacer.Cap(inMenu, refresh));
        Assert.Equal(target is null, pacer.vsync);
    }

    /// A fake clock: sleeping advances it, and each frame's own work takes `work` seconds.
    sealed class Clock
    {
        public double now, slept;
        public int sleeps, idleSleeps;
        public void Sleep(double s)
        {
            sleeps++;
            if (s <= 0) idleSleeps++;
            double d = s > 0 ? s + 0.0002 : 0.00005;
            now += d;
            slept += d;
        }
    }

    [Theory]
    [InlineData(60, 0.004)]
    [InlineData(144, 0.001)]
    [InlineData(60, 0.015)]
    public void Frames_keep_the_rate_on_average_and_sleep_the_rest(int cap, double work)
    {
        var clock = new Clock();
        var pacer = new FramePacer(() => clock.now, clock.Sleep);
        const int frames = 600;
        pacer.Wait(cap);
        double start = clock.now;
        for (int i = 0; i < frames; i++)
        {
            clock.now += work;
            pacer.Wait(cap);
        }
        double rate = frames / (clock.now - start);
        Assert.InRange(rate, cap * 0.99, cap * 1.01);
        // The idle time is slept in one go per frame, to within the timer's resolution: no spinning, no yielding.
        double idle = clock.now - start - frames * work;
        Assert.True(idle - clock.slept < frames * FramePacer.TimerResolution, $"slept {clock.slept:0.000} s of {idle:0.000} s idle");
        Assert.InRange(clock.sleeps, 1, frames + 1);
        Assert.Equal(0, clock.idleSleeps);
    }

    [Fact]
    public void A_slow_frame_is_not_followed_by_a_burst()
    {
        var clock = new Clock();
        var pacer = new FramePacer(() => clock.now, clock.Sleep);
        pacer.Wait(60);
        clock.now += 0.5;   // a hitch: half a second in one frame
        pacer.Wait(60);
        double after = clock.now;
        pacer.Wait(60);
        Assert.True(clock.now - after >= 1.0 / 60 - 1e-6, "the frame after a hitch came early");
    }

    [Fact]
    public void No_cap_never_waits()
    {
        var clock = new Clock();
        var pacer = new FramePacer(() => clock.now, clock.Sleep);
        for (int i = 0; i < 10; i++) pacer.Wait(0);
        Assert.Equal(0, clock.now);
    }
}

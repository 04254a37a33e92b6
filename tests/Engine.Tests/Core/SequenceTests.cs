/*
 * Checks coroutines, calls delayed by name, fixed steps and the frame-time cap, all driven by
 * stepping a test world. Host supplies the sequences and records what ran in a log and a counter.
 * StartCoroutine runs a sequence up to its first yield at once, so tests see the first entry
 * before any step. Changing Time.timeScale separates waits on game time from waits on real time.
 */
using System.Collections;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Core;

public class SequenceTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    sealed class Host : Behaviour
    {
        public readonly List<string> log = new();
        public int fired;
        /// <summary>
        /// Passes on whatever it is given, so one method covers timed waits, conditions, another
        /// running sequence and null.
        /// </summary>
        public IEnumerator Steps(object wait)
        {
            log.Add("before");
            yield return wait;
            log.Add("after");
        }
        /// <summary>
        /// Records game time at each resume; the gaps between entries are the real lengths of the
        /// waits.
        /// </summary>
        public IEnumerator Pulses(float seconds, List<float> times)
        {
            while (true)
            {
                times.Add(Time.time);
                yield return Wait.Seconds(seconds);
            }
        }
        public IEnumerator Named()
        {
            while (true) { fired++; yield return null; }
        }
        /// <summary>
        /// Has no direct caller: Invoke and InvokeRepeating find it by its name, so renaming it
        /// breaks those tests.
        /// </summary>
        void Fire() => fired++;
    }

    Host NewHost() => new GameObject("host").AddComponent<Host>();

    /// <summary>
    /// A one-second game wait at scale 0.5 needs two real seconds, so it is pending after 1.5 and
    /// done after 2.1. At scale 0 it is still pending after five, while a real-time wait ends
    /// regardless.
    /// </summary>
    [Theory]
    // wait kind, time scale, seconds to step, resumed?
    [InlineData("game", 1f, 0.9, false)]
    [InlineData("game", 1f, 1.1, true)]
    [InlineData("game", 0f, 5.0, false)]
    [InlineData("game", 0.5f, 1.5, false)]
    [InlineData("game", 0.5f, 2.1, true)]
    [InlineData("real", 0f, 1.1, true)]
    [InlineData("real", 1f, 0.9, false)]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not(string kind, float scale, double seconds, bool resumed)
    {
        var h = NewHost();
        Time.timeScale = scale;
        h.StartCoroutine(h.Steps(kind == "game" ? Wait.Seconds(1f) : Wait.Realtime(1f)));
        Assert.Equal(new[] { "before" }, h.log);
        w.StepSeconds(seconds);
        Assert.Equal(resumed, h.log.Contains("after"));
    }

    [Fact]
    public void Null_waits_exactly_one_frame_and_a_sequence_can_wait_for_another()
    {
        var h = NewHost();
        var inner = h.StartCoroutine(h.Steps(Wait.Seconds(0.5f)));
        h.StartCoroutine(h.Steps(inner));
        Assert.Equal(new[] { "before", "before" }, h.log);
        // Four entries mean that both sequences finished. The outer one resumes after the inner
        // one ends at about 0.5 s, well within the limit of 120 frames.
        w.StepUntil(() => h.log.Count == 4, 120);
        Assert.False(inner.isRunning);

        h.log.Clear();
        h.StartCoroutine(h.Steps(null!));
        Assert.Single(h.log);
        w.Step();
        Assert.Equal(2, h.log.Count);
    }

    [Fact]
    public void Waits_from_Wait_Seconds_are_reused_without_mixing_their_lengths_and_waiting_allocates_nothing()
    {
        var h = NewHost();
        // Room for 4096 entries, where seven seconds of pulses need about 70, so the lists do not
        // grow and spoil the allocation count.
        List<float> fast = new(4096), slow = new(4096);
        h.StartCoroutine(h.Pulses(0.1f, fast));
        h.StartCoroutine(h.Pulses(0.25f, slow));
        // Warms up first, so that allocations from early use fall outside the measured five
        // seconds.
        w.StepSeconds(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.StepSeconds(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Each keeps its own length, a frame late at most, though both yield spares the other gave back.
        float frame = 1f / 60f + 1e-4f;
        foreach (var (times, seconds) in new[] { (fast, 0.1f), (slow, 0.25f) })
        {
            Assert.True(times.Count > 20);
            for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], seconds - 1e-4f, seconds + frame);
        }
    }

    [Fact]
    public void Condition_waits_check_once_a_frame()
    {
        var h = NewHost();
        bool open = false;
        h.StartCoroutine(h.Steps(Wait.Until(() => open)));
        w.Step(10);
        Assert.DoesNotContain("after", h.log);
        open = true;
        w.Step();
        Assert.Contains("after", h.log);
    }

    [Fact]
    public void Stop_by_handle_name_and_all()
    {
        var h = NewHost();
        var a = h.StartCoroutine("Named");
        w.Step(2);
        // One count from the start itself and one from each of the two steps.
        Assert.Equal(3, h.fired);
        h.StopCoroutine("Named");
        w.Step(2);
        Assert.Equal(3, h.fired);
        Assert.False(a.isRunning);

        // Runs up to its first yield and so raises the counter again, which is why the counter is
        // not compared after this point.
        var b = h.StartCoroutine(h.Named());
        h.StopCoroutine(b);
        var c = h.StartCoroutine(h.Steps(Wait.Seconds(1)));
        h.StopAllCoroutines();
        w.StepSeconds(2);
        Assert.False(c.isRunning);
        Assert.DoesNotContain("after", h.log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deactivation_or_destroy_stops_sequences_but_disabling_the_component_does_not(bool destroy)
    {
        var h = NewHost();
        var s = h.StartCoroutine(h.Named());
        // Disabling the component is tried first and must leave the sequence running; deactivating
        // or destroying the object then stops it.
        h.enabled = false;
        w.Step();
        Assert.True(s.isRunning);
        if (destroy) EngineObject.Destroy(h.gameObject);
        else h.gameObject.SetActive(false);
        w.Step();
        Assert.False(s.isRunning);
        int count = h.fired;
        // Activating the object again must not resume a stopped sequence, so the counter stays
        // where it was.
        if (!destroy) h.gameObject.SetActive(true);
        w.Step(3);
        Assert.Equal(count, h.fired);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_a_warning()
    {
        var h = NewHost();
        h.gameObject.SetActive(false);
        using var log = Log.Capture();
        // A refused start still returns a handle, one that is not running, so callers need no null
        // check.
        var s = h.StartCoroutine(h.Named());
        Assert.False(s.isRunning);
        Assert.True(log.Contains("not started", LogLevel.Warning));
    }

    [Fact]
    public void Delayed_and_repeating_calls_by_name_follow_game_time_and_can_be_cancelled()
    {
        var h = NewHost();
        h.Invoke("Fire", 0.5f);
        Assert.True(h.IsInvoking("Fire"));
        w.StepSeconds(0.4);
        Assert.Equal(0, h.fired);
        w.StepSeconds(0.2);
        Assert.Equal(1, h.fired);
        Assert.False(h.IsInvoking());

        h.InvokeRepeating("Fire", 0f, 0.25f);
        w.StepSeconds(1.01);
        // The counter is already 1. Calls at 0, 0.25, 0.5, 0.75 and 1 s add five for a total of 6;
        // the range allows the last one to fall just after the step.
        Assert.InRange(h.fired, 5, 6);
        Time.timeScale = 0f;
        int frozen = h.fired;
        w.StepSeconds(2);
        Assert.Equal(frozen, h.fired);
        // Time has to run again before the check below, or the frozen clock would hide a cancel
        // that did nothing.
        Time.timeScale = 1f;
        h.CancelInvoke("Fire");
        w.StepSeconds(1);
        Assert.Equal(frozen, h.fired);
        Assert.False(h.IsInvoking("Fire"));
    }

    [Fact]
    public void Delayed_call_of_a_missing_method_is_an_error_and_nothing_is_scheduled()
    {
        var h = NewHost();
        using var log = Log.Capture();
        // The name is looked up when the call is requested: the error appears without a step, not
        // when the delay ends.
        h.Invoke("NoSuchMethod", 0.1f);
        Assert.True(log.Contains("NoSuchMethod", LogLevel.Error));
        Assert.False(h.IsInvoking());
    }

    [Fact]
    public void Fixed_steps_freeze_at_time_scale_zero_and_use_the_fixed_delta()
    {
        var f = new GameObject().AddComponent<FixedCounter>();
        w.StepSeconds(1);
        // One second over a fixed delta of 0.02 is 50 steps, with one either way for how frames
        // and fixed steps line up.
        Assert.InRange(f.steps, 49, 51);
        Assert.Equal(0.02f, f.lastDelta);
        Time.timeScale = 0f;
        int before = f.steps;
        w.StepSeconds(1);
        Assert.Equal(before, f.steps);
    }

    sealed class FixedCounter : Behaviour
    {
        public int steps;
        public float lastDelta;
        /// <summary>
        /// Reads Time.deltaTime inside the fixed step, where it must give the fixed delta and not
        /// the frame's.
        /// </summary>
        public override void FixedUpdate() { steps++; lastDelta = Time.deltaTime; }
    }

    [Fact]
    public void Frame_time_is_capped_at_a_third_of_a_second()
    {
        // Pretends that a frame took two seconds; both the scaled and the unscaled delta must be
        // cut to a third.
        w.host.frameSeconds = 2.0;
        w.Step();
        Assert.Equal(1f / 3f, Time.unscaledDeltaTime, 5);
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
    }
}

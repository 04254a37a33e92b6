/*
 * Checks SequenceSlot, which runs a reusable routine on a behaviour and can be started again and
 * again. Legs is a hand-written enumerator that logs the frame of each step, and Iterated is the
 * same routine as a C# iterator, so a slot can be compared frame by frame with an ordinary
 * coroutine. A Legs has to be Reset before it is started again. Further tests cover restarts
 * during a run or in the pass that ended it, stopping with the owner, and allocation.
 */
using System.Collections;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Core;

public class SequenceSlotTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    // Logs the frame of each of its three steps; started over by Reset, like a routine a behaviour keeps.
    sealed class Legs(List<int> log, object wait) : IEnumerator
    {
        int _step;
        public object? Current { get; private set; }
        public void Reset() { _step = 0; Current = null; }
        public bool MoveNext()
        {
            // Once finished, further calls log nothing and keep returning false until Reset.
            if (_step == 3) return false;
            log.Add(Time.frameCount);
            // _step is compared before it is raised: calls one and two wait and return true, while
            // the third sets null, raises _step to 3 and returns false. That gives three log
            // entries around two waits, as in Iterated.
            Current = _step++ < 2 ? wait : null;
            return _step < 3;
        }
    }

    static IEnumerator Iterated(List<int> log, object wait)
    {
        log.Add(Time.frameCount);
        yield return wait;
        log.Add(Time.frameCount);
        yield return wait;
        log.Add(Time.frameCount);
    }

    sealed class Owner : Behaviour { }

    static Owner NewOwner(string name) => new GameObject(name).AddComponent<Owner>();

    [Theory]
    // wait: "frame" (yield null), "seconds" (0.25 s of game time); restart: frames after each start (before or
    // after the run's end)
    [InlineData("frame", 1)]
    [InlineData("frame", 3)]
    [InlineData("frame", 9)]
    [InlineData("seconds", 20)]
    [InlineData("seconds", 40)]
    public void A_slot_runs_on_the_same_frames_as_a_started_coroutine_each_time_it_is_started(string kind, int restartAfter)
    {
        object? wait = kind == "seconds" ? new WaitForSeconds(0.25f) : null;
        var expected = new List<int>();
        var actual = new List<int>();
        var a = NewOwner("a");
        var b = NewOwner("b");
        var slot = new SequenceSlot();
        var legs = new Legs(actual, wait!);
        Coroutine? previous = null;
        for (int run = 0; run < 3; run++)
        {
            // A slot's new run replaces the one still running.
            a.StopCoroutine(previous);
            // A new iterator is needed for each run, since C# iterators do not support Reset; the
            // slot reuses the one Legs.
            previous = a.StartCoroutine(Iterated(expected, wait!));
            legs.Reset();
            slot.Start(b, legs);
            Assert.True(slot.isRunning);
            Assert.Equal(expected, actual);   // both ran to their first yield at once
            w.Step(restartAfter);
        }
        w.StepUntil(() => !slot.isRunning, 120, "the last run ends");
        // Two spare frames, so that a step taken after the end would show up as an extra log
        // entry.
        w.Step(2);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Starting_a_running_slot_stops_the_run_first_so_only_one_runs()
    {
        var log = new List<int>();
        var owner = NewOwner("owner");
        var slot = new SequenceSlot();
        var legs = new Legs(log, null!);
        slot.Start(owner, legs);
        var first = slot.coroutine;
        legs.Reset();
        slot.Start(owner, legs);
        // The slot keeps one handle across restarts, so a reference taken earlier also describes
        // the new run.
        Assert.Same(first, slot.coroutine);
        w.StepUntil(() => !slot.isRunning, 10, "the run ends");
        // Two first steps, then one run's worth: the stopped run never stepped again.
        Assert.Equal(4, log.Count);
        // Neither the stopped run nor the finished one may stay in the world's list.
        Assert.Equal(0, w.runtime.sequences.count);
    }

    [Fact]
    public void A_slot_started_again_in_the_pass_its_run_ended_in_runs_once_and_is_listed_once()
    {
        var log = new List<int>();
        var owner = NewOwner("owner");
        var slot = new SequenceSlot();
        var legs = new Legs(log, null!);
        legs.Reset();
        slot.Start(owner, legs);
        IEnumerator Restarter()
        {
            while (true)
            {
                // Runs after the slot's sequence in the same pass, before the finished handle leaves the list.
                if (!slot.isRunning) { legs.Reset(); slot.Start(owner, legs); }
                yield return null;
            }
        }
        // Started after the slot's sequence, which gives it the later place in each pass that the
        // check inside Restarter depends on.
        owner.StartCoroutine(Restarter());
        for (int i = 0; i < 12; i++)
        {
            w.Step();
            // The slot's run and Restarter make two; three would mean the restarted run was listed
            // twice, one that it was dropped.
            Assert.Equal(2, w.runtime.sequences.count);
        }
        // Three steps a run, on consecutive frames, one run after another.
        Assert.True(log.Count >= 12, $"{log.Count} steps");
        // A run that ends on frame 2 is restarted in the same pass, so its last step and the next
        // run's first share a frame: 0, 1, 2, 2, 3, 4. That is the gap of 0.
        for (int i = 1; i < log.Count; i++) Assert.InRange(log[i] - log[i - 1], 0, 1);
    }

    [Fact]
    public void A_slot_stops_with_its_owner_and_refuses_to_start_on_an_inactive_one()
    {
        var log = new List<int>();
        var owner = NewOwner("owner");
        var slot = new SequenceSlot();
        slot.Start(owner, new Legs(log, new WaitForSeconds(1f)));
        owner.StopAllCoroutines();
        Assert.False(slot.isRunning);

        owner.gameObject.SetActive(false);
        using var capture = Log.Capture();
        slot.Start(owner, new Legs(log, null!));
        Assert.False(slot.isRunning);
        Assert.True(capture.Contains("not started", LogLevel.Warning));
        // The one entry is the first routine's opening step; the refused start must not run even
        // that.
        Assert.Single(log);
    }

    [Fact]
    public void Restarting_a_reusable_routine_in_a_slot_allocates_nothing()
    {
        // The capacity is far above the at most 510 entries that 170 cycles of three steps can
        // add, so the list does not grow and allocate during the measurement.
        var log = new List<int>(4096);
        var owner = NewOwner("owner");
        var slot = new SequenceSlot();
        var legs = new Legs(log, new WaitForSeconds(0.05f));
        void Cycle()
        {
            legs.Reset();
            slot.Start(owner, legs);
            w.Step(4);
        }
        // Warm-up cycles let one-time allocations happen before measuring.
        for (int i = 0; i < 20; i++) Cycle();
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) Cycle();
            // The smallest of three windows counts, so a stray allocation in one of them does not
            // fail the test, while one made on each restart shows in all three.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}

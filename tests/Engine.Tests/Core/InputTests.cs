/*
 * Checks that key and mouse edges reach scripts exactly once, whether input is written between
 * frames or by the host script during a step. Small behaviours read Input in Update and record
 * what they saw, either as counts or as one letter per frame. The tests then compare that record
 * with the sequence fed in, including taps that begin and end within a single frame and presses
 * consumed by an earlier reader.
 */
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Core;

public class InputTests
{
    /// <summary>
    /// Counts frames, not events: an edge reported for two frames running would give two, which is
    /// how a repeated press would be noticed.
    /// </summary>
    sealed class EdgeCounter : Behaviour
    {
        public int downs, ups, helds;
        public override void Update()
        {
            if (Input.GetKeyDown(Key.G)) downs++;
            if (Input.GetKeyUp(Key.G)) ups++;
            if (Input.GetKey(Key.G)) helds++;
        }
    }

    [Fact]
    public void A_key_written_between_frames_makes_one_press_and_one_release()
    {
        using var world = new TestWorld();
        var counter = world.Create().AddComponent<EdgeCounter>();
        world.Step();
        world.input.SetKey(Key.G, true);
        world.Step(5);
        world.input.SetKey(Key.G, false);
        world.Step(5);
        // The key is down for five steps, so held counts five; the press falls on the first of
        // them and the release on the first step after.
        Assert.Equal((1, 1, 5), (counter.downs, counter.ups, counter.helds));
    }

    [Fact]
    public void A_key_written_by_the_host_script_makes_one_press_and_one_release()
    {
        using var world = new TestWorld();
        var counter = world.Create().AddComponent<EdgeCounter>();
        // The key is down for frames 3 to 7, five in all, and twelve steps leave room to see the
        // release.
        world.host.script = (frame, input) => input.SetKey(Key.G, frame >= 3 && frame < 8);
        world.Step(12);
        Assert.Equal((1, 1, 5), (counter.downs, counter.ups, counter.helds));
    }

    /// One letter a frame of what a reader sees: d held and pressed, h held, u released, . nothing.
    sealed class Trace : Behaviour
    {
        public bool mouse;
        public readonly System.Text.StringBuilder seen = new();
        public override void Update()
        {
            bool held = mouse ? Input.GetMouseButton(0) : Input.GetKey(Key.G);
            bool down = mouse ? Input.GetMouseButtonDown(0) : Input.GetKeyDown(Key.G);
            bool up = mouse ? Input.GetMouseButtonUp(0) : Input.GetKeyUp(Key.G);
            // Order matters: down is tested first, so a release and new press seen in the same
            // frame reads as d. The question mark stands for combinations that fit no other
            // letter, such as held together with released but no press, and no expected string
            // contains it.
            seen.Append(down && held ? 'd' : held && !up ? 'h' : up && !held && !down ? 'u' : held || down || up ? '?' : '.');
        }
    }

    // Host per frame: . up, H held, P pressed and held, T pressed and let go again before the frame, R let go and pressed again.
    [Theory]
    [InlineData("..PHHH....", "..dhhhu...")]
    [InlineData("..T.......", "..du......")]
    [InlineData("..TT......", "..ddu.....")]
    [InlineData("..T.T.....", "..dudu....")]
    [InlineData("..HHRHH...", "..dhdhhu..")]
    [InlineData("..HH......", "..dhu.....")]
    public void Every_press_the_host_notes_reaches_one_frame_even_when_shorter_than_a_frame(string host, string expected)
    {
        // Keys and mouse buttons must behave alike, so the same script is run for both in a fresh
        // world.
        foreach (var mouse in new[] { false, true })
        {
            using var world = new TestWorld();
            var trace = world.Create().AddComponent<Trace>();
            trace.mouse = mouse;
            int frame = 0;
            world.host.script = (_, input) =>
            {
                // One character is used per call, so the world must be stepped no more than
                // host.Length times or the index runs past the end.
                char c = host[frame++];
                // T is pressed but not held, so only the noted press tells of it. R is held before
                // and after, so its level never changes and the extra press must still give a
                // second d.
                bool held = c is 'H' or 'P' or 'R', pressed = c is 'T' or 'P' or 'R';
                if (mouse)
                {
                    input.SetMouseButton(MouseButton.Left, held);
                    if (pressed) input.PressMouseButton(MouseButton.Left);
                }
                else
                {
                    input.SetKey(Key.G, held);
                    if (pressed) input.PressKey(Key.G);
                }
            };
            world.Step(host.Length);
            // Including the mouse flag in the compared pair makes a failure message show which
            // device was being tested.
            Assert.Equal((mouse, expected), (mouse, trace.seen.ToString()));
        }
    }

    [Fact]
    public void A_tap_noted_between_frames_is_seen_by_the_next_frame()
    {
        using var world = new TestWorld();
        var trace = world.Create().AddComponent<Trace>();
        world.Step(2);
        world.input.PressKey(Key.G);
        world.Step(3);
        Assert.Equal("..du.", trace.seen.ToString());
    }

    sealed class Consumer : Behaviour
    {
        /// <summary>
        /// Takes away the press edge for the rest of the frame but leaves the held state alone.
        /// </summary>
        public override void Update() { if (Input.GetKeyDown(Key.G)) Runtime.Current.input.ConsumeKeyDown(Key.G); }
    }

    [Theory]
    [InlineData("..T...", "..hu..")]
    [InlineData("..PH..", "..hhu.")]
    public void A_consumed_press_is_no_press_for_later_readers_but_stays_held(string host, string expected)
    {
        using var world = new TestWorld();
        // The consumer is created before the trace because it has to run first in the frame;
        // otherwise the trace would still see the press and write d.
        world.Create("first").AddComponent<Consumer>();
        var trace = world.Create("second").AddComponent<Trace>();
        int frame = 0;
        world.host.script = (_, input) =>
        {
            // A tapped key still counts as held in its one frame, so after consumption T shows h
            // followed by u, where an unconsumed tap shows d and u.
            char c = host[frame++];
            input.SetKey(Key.G, c is 'H' or 'P');
            if (c is 'T' or 'P') input.PressKey(Key.G);
        };
        world.Step(host.Length);
        Assert.Equal(expected, trace.seen.ToString());
    }
}

/*
 * Checks how an Animator damps float parameters, refuses malformed controllers and fires clip
 * events, also when a handler changes animators in the middle of a frame. Each test builds its
 * controller in code and hands it to an animator in an AnimatorFixture or a bare TestWorld. The
 * damping tests pass their own dt to SetFloat and do not step the world; the event tests step it
 * and compare recorded calls and state times. A controller must be complete before an animator
 * takes it, since its shape is frozen from then on. Event times are fractions of the clip's
 * length, so seconds have to be divided by that length to follow the numbers.
 */
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Testing;
using static BreachPoint.Engine.Tests.Animation.AnimatorFixture;

namespace BreachPoint.Engine.Tests.Animation;

public class FloatDampingTests
{
    static AnimatorController Controller()
    {
        var c = new AnimatorController().AddFloat("Speed");
        c.AddLayer("Base").AddState("Idle", Clip("Idle"));
        return c;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Damped_float_covers_95_percent_in_the_damp_time_at_any_frame_rate(int fps)
    {
        using var f = new AnimatorFixture(Controller());
        const float damp = 0.4f, target = 5f;
        float dt = 1f / fps;
        // At 144 fps, 0.4 × 144 = 57.6 rounds to 58 frames, or about 0.403 s, so the expected
        // value below uses frames * dt rather than damp itself.
        int frames = (int)MathF.Round(damp * fps);
        for (int i = 0; i < frames; i++) f.animator.SetFloat("Speed", target, damp, dt);
        // Exponential steps multiply into a single exponential of the elapsed time, which is why
        // the frame rate drops out of the result.
        float expected = target * (1f - MathF.Exp(-Animator.DampRate * frames * dt / damp));
        Assert.Equal(expected, f.animator.GetFloat("Speed"), 1e-3f);
        // The check above reads DampRate from Animator and would follow any change to it; this one
        // holds the constant to a rate that covers about 95 percent.
        Assert.InRange(f.animator.GetFloat("Speed") / target, 0.93f, 0.97f);
    }

    [Fact]
    public void Damping_approaches_without_overshoot_and_zero_damp_time_sets_at_once()
    {
        using var f = new AnimatorFixture(Controller());
        float previous = 0f;
        // 600 frames of 1/60 s are 10 s, a hundred damp times, so the value must have settled on
        // the target by the end.
        for (int i = 0; i < 600; i++)
        {
            f.animator.SetFloat("Speed", 1f, 0.1f, 1f / 60f);
            float v = f.animator.GetFloat("Speed");
            Assert.True(v >= previous && v <= 1f);
            previous = v;
        }
        Assert.Equal(1f, previous, 1e-4f);
        f.animator.SetFloat("Speed", -2f, 0f, 1f / 60f);
        Assert.Equal(-2f, f.animator.GetFloat("Speed"));
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_warn_once_and_change_nothing()
    {
        using var f = new AnimatorFixture(Controller());
        // Capture starts after the fixture is built, so only warnings from the calls below are
        // counted.
        using var log = Log.Capture();
        f.animator.SetFloat("Sped", 1f);
        f.animator.SetFloat("Sped", 2f);
        f.animator.SetBool("Speed", true);
        Assert.Equal(0f, f.animator.GetFloat("Speed"));
        // One warning for the name "Sped", although it is set twice, and one for setting the float
        // "Speed" as a bool.
        Assert.Equal(2, log.entries.Count(e => e.level == LogLevel.Warning));
    }
}

public class ControllerValidationTests
{
    /// <summary>
    /// Each entry is a label and an action that spoils an otherwise valid layer. The test adds
    /// states A and B first, so states[0] and states[1] exist when the action runs.
    /// </summary>
    public static TheoryData<string, Action<AnimatorControllerLayer>> BadGraphs => new()
    {
        { "unknown parameter", l => l.states[0].AddTransition(l.states[1]).When("Nope") },
        { "condition on the wrong type", l => l.states[0].AddTransition(l.states[1]).WhenGreater("Crouch", 0f) },
        { "int equality on a float", l => l.states[0].AddTransition(l.states[1]).WhenEquals("Speed", 1) },
        { "no condition and no exit time", l => l.states[0].AddTransition(l.states[1]) },
        { "blend tree on a missing parameter", l => l.AddState("Blend", BlendTree.Create1D("Nope").Add(Clip("x"), 0f)) },
    };

    [Theory]
    [MemberData(nameof(BadGraphs))]
    public void A_bad_graph_is_refused_when_an_animator_takes_it(string what, Action<AnimatorControllerLayer> breakIt)
    {
        var c = new AnimatorController().AddFloat("Speed").AddBool("Crouch");
        var l = c.AddLayer("Base");
        l.AddState("A", Clip("A"));
        l.AddState("B", Clip("B"));
        // The graph has to be spoiled before the assignment below, because the check happens when
        // the animator takes the controller.
        breakIt(l);
        using var w = new TestWorld();
        var a = w.Create().AddComponent<Animator>();
        Assert.True(Assert.Throws<InvalidOperationException>(() => a.runtimeAnimatorController = c).Message.Length > 0, what);
    }

    [Fact]
    public void A_controller_in_use_cannot_change_shape()
    {
        var c = new AnimatorController().AddFloat("Speed");
        var l = c.AddLayer("Base");
        l.AddState("A", Clip("A"));
        using var f = new AnimatorFixture(c);
        Assert.True(c.isFrozen);
        Assert.Throws<InvalidOperationException>(() => c.AddBool("Late"));
        // The layer was fetched before the freeze and refuses as well, so holding an older
        // reference is no way round it.
        Assert.Throws<InvalidOperationException>(() => l.AddState("Late"));
    }
}

public class AnimationEventTests
{
    /// <summary>
    /// Run is added first and is the state the tests start in. It leaves for Other only on the
    /// trigger Go, at once unless crossFadeTo gives a fade length.
    /// </summary>
    static AnimatorController Controller(AnimationClip clip, float? crossFadeTo = null)
    {
        var c = new AnimatorController().AddTrigger("Go");
        var l = c.AddLayer("Base");
        var s = l.AddState("Run", clip);
        var other = l.AddState("Other", Clip("Other"));
        s.AddTransition(other).When("Go").Duration(crossFadeTo ?? 0f);
        return c;
    }

    [Fact]
    public void Events_fire_once_per_loop()
    {
        var clip = Clip("Run", 0.5f).AddEvent(0.25f, "Step").AddEvent(0.75f, "Step");
        using var f = new AnimatorFixture(Controller(clip));
        f.world.StepSeconds(1.4);           // 2.8 loops: steps at 0.25 .. 2.75
        Assert.Equal(6, f.probe.Count("Step"));
    }

    [Theory]
    [InlineData(0.25, 0.1f, 0.4f, 3)]   // each frame spans 2.5 loops: 0.4, 1.4 and 2.4 in the first
    [InlineData(0.25, 0.3f, 0.8f, 1)]   // less than one loop per frame
    public void A_large_step_fires_every_pass_it_skips(double frameSeconds, float clipLength, float eventTime, int expectedFirstFrame)
    {
        using var w = new TestWorld(frameSeconds: frameSeconds);
        var go = w.Create();
        var probe = go.AddComponent<EventProbe>();
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = Controller(Clip("Run", clipLength).AddEvent(eventTime, "Step"));
        w.Step();
        Assert.Equal(expectedFirstFrame, probe.Count("Step"));
        w.Step(3);
        float loops = (float)(4 * frameSeconds / clipLength);
        // Counts the passes at eventTime, eventTime + 1 and so on up to the loops played. For the
        // second case, 1 s / 0.3 s is 3.33 loops; floor(3.33 - 0.8) + 1 = 3, for 0.8, 1.8 and 2.8.
        Assert.Equal((int)MathF.Floor(loops - eventTime) + 1, probe.Count("Step"));
    }

    [Fact]
    public void A_disabled_animator_neither_advances_nor_fires()
    {
        var clip = Clip("Run", 0.5f).AddEvent(0.5f, "Step");
        using var f = new AnimatorFixture(Controller(clip));
        f.animator.enabled = false;
        f.world.StepSeconds(2.0);
        Assert.Empty(f.probe.calls);
        Assert.Equal(0f, f.animator.GetCurrentAnimatorStateInfo(0).normalizedTime);

        f.animator.enabled = true;
        f.world.StepSeconds(0.3);
        // The event lies 0.25 s into the clip, so 0.3 s reaches it once. Had the 2 s spent
        // disabled been caught up, 4.6 loops would have fired it five times.
        Assert.Equal(1, f.probe.Count("Step"));
    }

    [Fact]
    public void Events_carry_their_argument_and_single_shot_clips_fire_once_at_time_zero_and_the_end()
    {
        // Times 0 and 1 are the clip's two ends, where an event is easily missed or repeated; the
        // run lasts four clip lengths to show that neither comes again.
        var clip = Clip("Reload", 0.5f, loop: false).AddEvent(0f, "Shot", 3).AddEvent(1f, "Done", "reload");
        using var f = new AnimatorFixture(Controller(clip));
        f.world.StepSeconds(2.0);
        Assert.Equal(["Shot:3", "Done:reload"], f.probe.calls);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_source_of_a_cross_fade_fires_events_when_allowed(bool allowed, int expected)
    {
        var clip = Clip("Run", 1f).AddEvent(0.3f, "Step");
        using var f = new AnimatorFixture(Controller(clip, crossFadeTo: 0.5f));
        f.animator.fireEventsInTransitions = allowed;
        f.animator.SetTrigger("Go");
        f.world.Step();                     // fading out from 1/60
        f.world.StepSeconds(0.4);
        // About 0.42 s have passed: the event at 0.3 s is behind and the 0.5 s fade is still
        // going, so the event fell while Run was the source.
        Assert.True(f.animator.IsInTransition(0));
        Assert.Equal(expected, f.probe.Count("Step"));
    }

    [Fact]
    public void A_handler_may_switch_state_from_inside_an_event()
    {
        var clip = Clip("Run", 0.5f).AddEvent(0.5f, "Finish");
        using var f = new AnimatorFixture(Controller(clip));
        f.go.AddComponent<PlaysOtherOnFinish>();
        f.world.StepSeconds(0.3);
        Assert.True(f.Current("Other"));
    }

    /// <summary>
    /// Switches state while the animator is still handing out the event. Go is never set in that
    /// test, so only this call can lead to Other.
    /// </summary>
    sealed class PlaysOtherOnFinish : Behaviour
    {
        public void Finish() => GetComponent<Animator>()!.Play("Other");
    }

    sealed class TypedProbe : Behaviour, IAnimationEventReceiver
    {
        public readonly List<string> calls = new();
        public void OnAnimationEvent(AnimationEvent e) => calls.Add(e.functionName + ":" + e.intParameter);
    }

    [Fact]
    public void A_typed_receiver_takes_the_events_instead_of_calls_by_name()
    {
        // EventProbe has methods for both names, so its empty list shows that calls by name were
        // skipped, not that no method matched.
        var clip = Clip("Reload", 0.5f, loop: false).AddEvent(0f, "Shot", 3).AddEvent(1f, "Step");
        using var f = new AnimatorFixture(Controller(clip));
        var typed = f.go.AddComponent<TypedProbe>();
        f.world.StepSeconds(1.0);
        Assert.Equal(["Shot:3", "Step:0"], typed.calls);
        Assert.Empty(f.probe.calls);
    }
}

public class AnimationSystemTests
{
    /// <summary>
    /// Changes other animators from inside an event. DestroyImmediate takes effect within the call,
    /// so the set of animators changes during the update.
    /// </summary>
    sealed class Saboteur : Behaviour
    {
        public Animator? disable;
        public GameObject? destroy;
        public void Step()
        {
            if (disable is not null) disable.enabled = false;
            if (destroy is not null) DestroyImmediate(destroy);
        }
    }

    [Fact]
    public void Disabling_or_destroying_animators_from_an_event_leaves_the_others_running()
    {
        using var w = new TestWorld();
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Run", Clip("Run", 0.5f).AddEvent(0.5f, "Step"));
        var animators = new Animator[4];
        for (int i = 0; i < animators.Length; i++)
        {
            animators[i] = w.Create("A" + i).AddComponent<Animator>();
            animators[i].runtimeAnimatorController = c;
        }
        var saboteur = animators[0].gameObject.AddComponent<Saboteur>();
        saboteur.disable = animators[1];
        saboteur.destroy = animators[2].gameObject;
        w.StepSeconds(0.3);                  // the event fires at 0.25 s
        // Cleared before the next event at 0.75 s, so that Step then leaves the disabled and
        // destroyed animators alone.
        saboteur.disable = null;
        saboteur.destroy = null;
        w.StepSeconds(0.7);

        // Of four animators, the disabled and the destroyed one are no longer counted.
        Assert.Equal(2, w.runtime.GetSystem<AnimationSystem>()!.count);
        // 1 s of a 0.5 s clip is 2 loops; the tolerance of 0.05 loops is 0.025 s, so a survivor
        // that lost a few frames would fail.
        Assert.Equal(2f, animators[0].GetCurrentAnimatorStateInfo(0).normalizedTime, 0.05f);
        Assert.Equal(2f, animators[3].GetCurrentAnimatorStateInfo(0).normalizedTime, 0.05f);
        float stopped = animators[1].GetCurrentAnimatorStateInfo(0).normalizedTime;
        w.Step(10);
        Assert.Equal(stopped, animators[1].GetCurrentAnimatorStateInfo(0).normalizedTime);
    }
}

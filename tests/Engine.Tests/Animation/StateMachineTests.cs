/*
 * Exercises the animator's state machine by building small controllers in code, wrapping each in
 * an AnimatorFixture and stepping its world frame by frame. A test sets parameters or calls Play
 * or CrossFade, steps, then asks which state is current and how far it has run. The step counts
 * treat sixty frames as one second, and the exit-time cases treat Clip without a length as a
 * looping one-second clip, so the expected normalized times follow from those two numbers.
 * Transitions mostly have zero duration, so that a fired transition shows as a changed current
 * state; CrossFadeTests covers blending over time. The fixture is disposed at the end of each
 * test, and no controller is shared between tests.
 */
using BreachPoint.Engine.Animation;
using static BreachPoint.Engine.Tests.Animation.AnimatorFixture;

namespace BreachPoint.Engine.Tests.Animation;

/// <summary>
/// Reload is listened for by both Idle and Reloading, so a trigger that outlived its first
/// transition would show up as a second move to Again. Crouch goes both ways between Idle and
/// Crouched to contrast a bool, which keeps its value.
/// </summary>
public class TriggerAndBoolTransitionTests
{
    // Idle -Reload-> Reloading -Reload-> Again; Idle -Crouch-> Crouched -!Crouch-> Idle
    static AnimatorController Controller()
    {
        // No transition uses Unused. Reload is the trigger that the tests leave pending, by
        // setting it in a state without a matching transition.
        var c = new AnimatorController("Soldier").AddTrigger("Reload").AddBool("Crouch").AddTrigger("Unused");
        var l = c.AddLayer("Base");
        var idle = l.AddState("Idle", Clip("Idle"));
        var reloading = l.AddState("Reloading", Clip("Reloading"));
        var again = l.AddState("Again", Clip("Again"));
        var crouched = l.AddState("Crouched", Clip("Crouched"));
        // Zero duration makes the switch complete at once, so Current can be checked without
        // waiting for a fade.
        idle.AddTransition(reloading).When("Reload").Duration(0f);
        reloading.AddTransition(again).When("Reload").Duration(0f);
        idle.AddTransition(crouched).When("Crouch").Duration(0f);
        crouched.AddTransition(idle).WhenNot("Crouch").Duration(0f);
        return c;
    }

    [Fact]
    public void A_trigger_fires_one_transition_once_and_is_consumed()
    {
        using var f = new AnimatorFixture(Controller());
        f.animator.SetTrigger("Reload");
        // Five frames rather than one: if the trigger survived the move to Reloading, the next
        // frame would carry the state on to Again and the check below would fail.
        f.world.Step(5);
        Assert.True(f.Current("Reloading"));
        // GetBool also reads a trigger's slot, which is how the tests tell a pending trigger from
        // a consumed one.
        Assert.False(f.animator.GetBool("Reload"));

        // Setting it a second time proves that Reloading does listen, so the earlier stop there
        // came from consumption and not from a missing transition.
        f.animator.SetTrigger("Reload");
        f.world.Step();
        Assert.True(f.Current("Again"));
    }

    [Fact]
    public void A_trigger_nobody_listens_for_stays_set_until_a_state_that_listens()
    {
        using var f = new AnimatorFixture(Controller());
        f.animator.SetBool("Crouch", true);
        f.world.Step(2);
        Assert.True(f.Current("Crouched"));

        f.animator.SetTrigger("Reload");      // Crouched has no reload transition
        // Ten frames show that waiting does not clear a trigger; it has no timeout of one frame.
        f.world.Step(10);
        Assert.True(f.Current("Crouched"));
        Assert.True(f.animator.GetBool("Reload"));

        f.animator.SetBool("Crouch", false);
        // Two transitions are needed, Crouched to Idle and then Idle to Reloading, so the test
        // allows two frames.
        f.world.Step(2);                      // back to Idle, which consumes the waiting trigger
        Assert.True(f.Current("Reloading"));
        Assert.False(f.animator.GetBool("Reload"));
    }

    [Fact]
    public void ResetTrigger_cancels_a_pending_trigger()
    {
        using var f = new AnimatorFixture(Controller());
        f.animator.SetTrigger("Reload");
        // Both calls come before any step, so no frame evaluates transitions while the trigger is
        // set.
        f.animator.ResetTrigger("Reload");
        f.world.Step(3);
        Assert.True(f.Current("Idle"));
    }

    [Fact]
    public void Bools_drive_transitions_both_ways()
    {
        using var f = new AnimatorFixture(Controller());
        f.animator.SetBool("Crouch", true);
        f.world.Step();
        Assert.True(f.Current("Crouched"));
        f.world.Step(5);
        Assert.True(f.Current("Crouched"));   // a bool is not consumed
        f.animator.SetBool("Crouch", false);
        f.world.Step();
        Assert.True(f.Current("Idle"));
    }

    [Fact]
    public void Parameters_by_id_and_by_name_are_the_same_slot()
    {
        using var f = new AnimatorFixture(Controller());
        // The id is a hash of the name, and the static method needs no animator instance. Writing
        // by id and reading by name must meet in the same parameter, and the step then proves that
        // transitions read that parameter too.
        int id = Animator.StringToHash("Crouch");
        f.animator.SetBool(id, true);
        Assert.True(f.animator.GetBool("Crouch"));
        f.world.Step();
        Assert.True(f.Current("Crouched"));
    }
}

/// <summary>
/// Covers how one condition compares its parameter with a threshold, and how several conditions on
/// one transition combine.
/// </summary>
public class ConditionTests
{
    /// <summary>
    /// The rows with value equal to threshold pin both comparisons as strict: 0.5 is neither
    /// greater nor less than 0.5, so the state stays at A.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    public void Float_conditions(AnimatorConditionMode mode, float threshold, float value, bool fires)
    {
        var c = new AnimatorController().AddFloat("Speed", 0.5f);
        var l = c.AddLayer("Base");
        var a = l.AddState("A", Clip("A"));
        // AddCondition takes the mode directly, where When and WhenNot are used elsewhere for
        // bools and triggers.
        a.AddTransition(l.AddState("B", Clip("B"))).AddCondition(mode, "Speed", threshold).Duration(0f);
        using var f = new AnimatorFixture(c);
        f.animator.SetFloat("Speed", value);
        f.world.Step(2);
        Assert.Equal(fires, f.Current("B"));
    }

    /// <summary>
    /// Equals and NotEqual are tested here on integers only. Greater and Less stay strict as for
    /// floats: with threshold 2, value 3 fires Greater and value 1 fires Less, while 2 fires
    /// neither.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Equals, 2, 2, true)]
    [InlineData(AnimatorConditionMode.Equals, 2, 3, false)]
    [InlineData(AnimatorConditionMode.NotEqual, 2, 3, true)]
    [InlineData(AnimatorConditionMode.NotEqual, 2, 2, false)]
    [InlineData(AnimatorConditionMode.Greater, 2, 3, true)]
    [InlineData(AnimatorConditionMode.Greater, 2, 2, false)]
    [InlineData(AnimatorConditionMode.Less, 2, 1, true)]
    [InlineData(AnimatorConditionMode.Less, 2, 2, false)]
    public void Int_conditions(AnimatorConditionMode mode, int threshold, int value, bool fires)
    {
        var c = new AnimatorController().AddInt("Weapon", -1);
        var l = c.AddLayer("Base");
        var a = l.AddState("A", Clip("A"));
        a.AddTransition(l.AddState("B", Clip("B"))).AddCondition(mode, "Weapon", threshold).Duration(0f);
        using var f = new AnimatorFixture(c);
        f.animator.SetInteger("Weapon", value);
        f.world.Step(2);
        Assert.Equal(fires, f.Current("B"));
    }

    [Fact]
    public void All_conditions_of_a_transition_must_hold_and_a_trigger_is_kept_when_another_fails()
    {
        var c = new AnimatorController().AddTrigger("Fire").AddBool("Aiming");
        var l = c.AddLayer("Base");
        // Chained When calls add conditions that must all hold, they do not replace each other.
        // Hold is added first and is the state the layer starts in.
        l.AddState("Hold", Clip("Hold")).AddTransition(l.AddState("Shoot", Clip("Shoot"))).When("Fire").When("Aiming").Duration(0f);
        using var f = new AnimatorFixture(c);
        f.animator.SetTrigger("Fire");
        f.world.Step(3);
        Assert.True(f.Current("Hold"));
        // A trigger may be consumed only by a transition that really fires. If evaluation cleared
        // it on the failed attempt, setting Aiming later would never reach Shoot.
        Assert.True(f.animator.GetBool("Fire"));
        f.animator.SetBool("Aiming", true);
        f.world.Step();
        Assert.True(f.Current("Shoot"));
    }
}

public class AnyStateTransitionTests
{
    /// <summary>
    /// The toSelf flag affects only the Flinch transition, so the same graph serves both outcomes
    /// of the restart test.
    /// </summary>
    static AnimatorController Controller(bool toSelf)
    {
        var c = new AnimatorController().AddTrigger("Hit").AddBool("Dead");
        var l = c.AddLayer("Base");
        var idle = l.AddState("Idle", Clip("Idle"));
        var walk = l.AddState("Walk", Clip("Walk"));
        var flinch = l.AddState("Flinch", Clip("Flinch", 2f));
        var dead = l.AddState("Dead", Clip("Dead", 1f, loop: false));
        // Idle moves on by itself half-way through its clip, which lets a test reach a second
        // state without touching a parameter.
        idle.AddTransition(walk).ExitTime(0.5f).Duration(0f);
        l.AddAnyStateTransition(flinch).When("Hit").Duration(0f).ToSelf(toSelf);
        l.AddAnyStateTransition(dead).When("Dead").Duration(0f);
        return c;
    }

    [Fact]
    public void Any_state_transition_leaves_whatever_state_plays()
    {
        using var f = new AnimatorFixture(Controller(false));
        // 0.6 s is past Idle's exit point at 0.5, so the any-state transition is then tried from
        // Walk and not from the start state.
        f.world.StepSeconds(0.6);
        Assert.True(f.Current("Walk"));
        f.animator.SetBool("Dead", true);
        f.world.Step();
        Assert.True(f.Current("Dead"));
        // Thirty frames are 0.5 s of the 1 s clip, so normalized time should be near 0.5. A
        // restart on every frame would hold it near 0 and fail the 0.4 check.
        f.world.Step(30);
        Assert.True(f.Current("Dead"));     // the bool stays true but does not restart the state
        Assert.True(f.animator.GetCurrentAnimatorStateInfo(0).normalizedTime > 0.4f);
    }

    /// <summary>
    /// After 1 s the 2 s clip stands at 0.5. Without self transitions the second hit leaves it
    /// there and stays pending; with them the state restarts at 0 and the trigger is spent. The
    /// tolerance of 0.02 covers the extra frame, which is only about 0.008 of the clip.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0f)]
    public void Can_transition_to_self_decides_whether_a_trigger_restarts_the_state(bool toSelf, float expectedTimeAfterSecondHit)
    {
        using var f = new AnimatorFixture(Controller(toSelf));
        f.animator.SetTrigger("Hit");
        f.world.Step();
        Assert.True(f.Current("Flinch"));
        f.world.StepSeconds(1.0);           // half-way through the 2 s flinch
        f.animator.SetTrigger("Hit");
        f.world.Step();
        var info = f.animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Flinch"));
        Assert.Equal(expectedTimeAfterSecondHit, info.normalizedTime, 0.02f);
        Assert.Equal(!toSelf, f.animator.GetBool("Hit"));   // consumed only when it fired
    }
}

public class ExitTimeTests
{
    [Fact]
    public void Exit_time_transition_waits_for_the_exit_time()
    {
        var c = new AnimatorController();
        var l = c.AddLayer("Base");
        // Exit time is a fraction of the clip, here 0.8 of one second. The checks at 0.75 s and
        // 0.85 s lie on either side of it.
        l.AddState("Draw", Clip("Draw", 1f, loop: false)).AddTransition(l.AddState("Hold", Clip("Hold"))).ExitTime(0.8f).Duration(0f);
        using var f = new AnimatorFixture(c);
        f.world.StepSeconds(0.75);
        Assert.True(f.Current("Draw"));
        f.world.StepSeconds(0.1);
        Assert.True(f.Current("Hold"));
    }

    [Fact]
    public void On_a_looping_state_an_exit_time_below_one_is_checked_once_per_loop()
    {
        var c = new AnimatorController().AddBool("Go");
        var l = c.AddLayer("Base");
        l.AddState("Loop", Clip("Loop")).AddTransition(l.AddState("Next", Clip("Next"))).ExitTime(0.5f).When("Go").Duration(0f);
        using var f = new AnimatorFixture(c);
        f.world.StepSeconds(0.7);           // past 0.5 with the condition false
        f.animator.SetBool("Go", true);
        // Had the exit time been a plain lower bound, 0.7 would already satisfy it and the state
        // would leave as soon as Go became true. The final 0.3 s brings the time to 1.6, past the
        // point at 1.5.
        f.world.StepSeconds(0.6);           // 1.3: the next exit point is 1.5
        Assert.True(f.Current("Loop"));
        f.world.StepSeconds(0.3);
        Assert.True(f.Current("Next"));
    }
}

public class CrossFadeTests
{
    static AnimatorController Controller()
    {
        var c = new AnimatorController().AddTrigger("Go");
        var l = c.AddLayer("Base");
        // B lasts 2 s while the fade takes 0.5 s, so B's normalized time and the fade's progress
        // advance at different rates and cannot be confused.
        l.AddState("A", Clip("A")).AddTransition(l.AddState("B", Clip("B", 2f))).When("Go").Duration(0.5f);
        return c;
    }

    [Fact]
    public void A_transition_cross_fades_for_its_duration_with_next_state_info()
    {
        using var f = new AnimatorFixture(Controller());
        Assert.False(f.animator.IsInTransition(0));
        // With no transition running, the next-state info is still returned, with a hash of 0 to
        // mark it as empty.
        Assert.Equal(0, f.animator.GetNextAnimatorStateInfo(0).fullPathHash);

        f.animator.SetTrigger("Go");
        // This frame lets the trigger start the fade, so the following 0.25 s can be measured from
        // its beginning.
        f.world.Step();
        f.world.StepSeconds(0.25);
        Assert.True(f.animator.IsInTransition(0));
        // The source state stays current until the fade ends; the target is visible only through
        // the next-state info.
        Assert.True(f.Current("A"));
        var next = f.animator.GetNextAnimatorStateInfo(0);
        Assert.True(next.IsName("B"));
        Assert.Equal(0.25f / 2f, next.normalizedTime, 0.02f);
        Assert.Equal(0.5f, f.animator.GetTransitionProgress(0), 0.05f);

        f.world.StepSeconds(0.3);
        Assert.False(f.animator.IsInTransition(0));
        Assert.True(f.Current("B"));
        // B's clock runs from the start of the fade and is not reset when B becomes current: 0.25
        // s plus 0.3 s gives 0.55 s of a 2 s clip, or 0.275.
        Assert.Equal(0.55f / 2f, f.animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.02f);
    }

    [Fact]
    public void CrossFade_and_Play_by_name_switch_states_from_code()
    {
        using var f = new AnimatorFixture(Controller());
        f.animator.CrossFade("B", 0.2f);
        // CrossFade takes effect in the call itself, without a step, and needs no matching
        // transition in the graph.
        Assert.True(f.animator.IsInTransition(0));
        f.world.StepSeconds(0.25);
        Assert.True(f.Current("B"));

        // Play switches at once without a fade. The arguments are the layer-qualified state name,
        // the layer index and a normalized start time, so 0.5 is read back before any frame has
        // run.
        f.animator.Play("Base.A", 0, 0.5f);
        Assert.False(f.animator.IsInTransition(0));
        Assert.Equal(0.5f, f.animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 1e-5f);
    }
}

public class StateInfoTests
{
    static AnimatorController TwoLayers()
    {
        // The default of 1 makes the multiplier neutral until a test changes it.
        var c = new AnimatorController().AddFloat("AimSpeed", 1f);
        var b = c.AddLayer("Base");
        b.AddState("Idle", Clip("Idle", 2f));
        b.AddState("Once", Clip("Once", 1f, loop: false));
        var w = c.AddLayer("Weapon");
        w.AddState("Hold", Clip("Hold")).Speed(1f, "AimSpeed");
        return c;
    }

    /// <summary>
    /// A bare state name matches in its own layer, and a qualified one only when its prefix is that
    /// layer's name. Weapon.Idle therefore fails on layer 0 although Idle is playing there.
    /// </summary>
    [Theory]
    [InlineData(0, "Idle", true)]
    [InlineData(0, "Base.Idle", true)]
    [InlineData(0, "Weapon.Idle", false)]
    [InlineData(0, "Hold", false)]
    [InlineData(0, "", false)]
    [InlineData(1, "Hold", true)]
    [InlineData(1, "Weapon.Hold", true)]
    [InlineData(1, "Base.Hold", false)]
    public void IsName_takes_short_names_and_layer_paths(int layer, string name, bool expected)
    {
        using var f = new AnimatorFixture(TwoLayers());
        Assert.Equal(expected, f.animator.GetCurrentAnimatorStateInfo(layer).IsName(name));
    }

    [Fact]
    public void Normalized_time_keeps_growing_over_loops_and_past_the_end_of_a_single_shot_clip()
    {
        using var f = new AnimatorFixture(TwoLayers());
        f.world.Step(300);                  // 5 s of a 2 s loop
        var idle = f.animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(2.5f, idle.normalizedTime, 0.01f);
        Assert.True(idle.loop);
        Assert.Equal(2f, idle.length);

        f.animator.Play("Once");
        // Ninety frames are 1.5 s of a 1 s clip. The time is not clamped at 1, so callers can test
        // for values above 1 to learn that a single shot has ended.
        f.world.Step(90);
        var once = f.animator.GetCurrentAnimatorStateInfo(0);
        Assert.False(once.loop);
        Assert.Equal(1.5f, once.normalizedTime, 0.01f);
    }

    [Fact]
    public void Speed_multiplier_parameter_and_animator_speed_scale_time()
    {
        using var f = new AnimatorFixture(TwoLayers());
        f.animator.SetFloat("AimSpeed", 2f);
        f.animator.speed = 0.5f;
        // One second at animator speed 0.5 and state multiplier 2 advances Hold by 1 s of its 1 s
        // clip. Idle has no multiplier and moves 0.5 s through 2 s, hence 0.25.
        f.world.Step(60);
        var hold = f.animator.GetCurrentAnimatorStateInfo(1);
        Assert.Equal(1f, hold.normalizedTime, 0.01f);
        Assert.Equal(2f, hold.speedMultiplier);
        Assert.Equal(0.25f, f.animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.01f);
    }

    [Fact]
    public void Layers_are_found_by_name_and_the_base_layer_weight_stays_one()
    {
        using var f = new AnimatorFixture(TwoLayers());
        Assert.Equal(1, f.animator.GetLayerIndex("Weapon"));
        Assert.Equal(-1, f.animator.GetLayerIndex("Nope"));
        // Layer 0 ignores the attempt to fade it out, while the weight of 3 on layer 1 is limited
        // to 1. An unknown layer name gives -1 instead of an exception.
        f.animator.SetLayerWeight(0, 0f);
        f.animator.SetLayerWeight(1, 3f);
        Assert.Equal(1f, f.animator.GetLayerWeight(0));
        Assert.Equal(1f, f.animator.GetLayerWeight(1));
    }
}

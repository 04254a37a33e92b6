/*
 * Checks which objects are told when something enters or leaves a trigger volume, and how often.
 * Setup makes a trigger and a kinematic sphere, each with a Recorder; the tests move the sphere by
 * its transform, step the world so that callbacks run, then read both records. Three tests end an
 * overlap by deactivating, destroying or disabling one side, and there only the other side gets
 * the exit. The rest cover a falling body, a character controller and colliders without a body.
 */
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Physics;

public class TriggerTests
{
    // A kinematic body carried through a trigger volume by script.
    static (Rigidbody mover, Recorder moverLog, Recorder zoneLog) Setup()
    {
        // The zone spans z = 4 to 6. With the mover's radius of 0.25 the two overlap while the
        // mover's centre is between about 3.75 and 6.25, so its start at z = 0 is well outside.
        var zone = Scene.Trigger(new Vector3(0, 1, 5), new Vector3(2, 2, 2), "zone");
        var zoneLog = zone.gameObject.AddComponent<Recorder>();
        var go = new GameObject("mover");
        go.transform.position = new Vector3(0, 1, 0);
        go.AddComponent<SphereCollider>().radius = 0.25f;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        return (rb, go.AddComponent<Recorder>(), zoneLog);
    }

    [Fact]
    public void Enter_and_exit_are_reported_once_to_both_sides()
    {
        using var w = new TestWorld();
        var (mover, moverLog, zoneLog) = Setup();
        w.Step(5);
        Assert.Equal(0, zoneLog.triggerEnters);
        // Carries the mover from z = 0 to 10 in steps of 0.1 m, so it is inside for many frames
        // and ends well clear of the zone.
        for (int i = 0; i <= 100; i++)
        {
            mover.transform.position = new Vector3(0, 1, i * 0.1f);
            w.Step(2);
        }
        // The whole logs are compared, so a repeated enter during the stay or a second exit would
        // fail.
        Assert.Equal(new[] { "enter mover", "exit mover" }, zoneLog.log);
        Assert.Equal(new[] { "enter zone", "exit zone" }, moverLog.log);
    }

    [Fact]
    public void Deactivating_the_body_inside_tells_only_the_trigger()
    {
        using var w = new TestWorld();
        var (mover, moverLog, zoneLog) = Setup();
        mover.transform.position = new Vector3(0, 1, 5);
        // The enter has to be delivered before the body is switched off, or there would be no
        // overlap to end.
        w.StepUntil(() => zoneLog.triggerEnters == 1, 10);
        mover.gameObject.SetActive(false);
        w.Step(5);
        Assert.Equal(1, zoneLog.triggerExits);
        // The deactivated side gets no exit of its own, so its enters and exits do not balance:
        // after coming back it has two enters.
        Assert.Equal(0, moverLog.triggerExits);
        // Back inside: a fresh enter.
        mover.gameObject.SetActive(true);
        w.Step(5);
        Assert.Equal(2, zoneLog.triggerEnters);
        Assert.Equal(2, moverLog.triggerEnters);
    }

    [Fact]
    public void Destroying_the_trigger_while_inside_tells_the_body_once()
    {
        using var w = new TestWorld();
        var (mover, moverLog, zoneLog) = Setup();
        mover.transform.position = new Vector3(0, 1, 5);
        w.StepUntil(() => moverLog.triggerEnters == 1, 10);
        EngineObject.Destroy(zoneLog.gameObject);
        // Steps well past the destruction, so an exit that was sent again would be counted.
        w.Step(10);
        Assert.Equal(1, moverLog.triggerExits);
        Assert.Equal(0, zoneLog.triggerExits);
    }

    [Fact]
    public void Disabling_the_trigger_collider_ends_the_overlap_for_the_body()
    {
        using var w = new TestWorld();
        var (mover, moverLog, zoneLog) = Setup();
        mover.transform.position = new Vector3(0, 1, 5);
        w.StepUntil(() => moverLog.triggerEnters == 1, 10);
        // Only the collider is switched off. The zone's object and Recorder stay active, yet the
        // exit still goes to the body alone.
        zoneLog.GetComponent<BoxCollider>()!.enabled = false;
        w.Step(5);
        Assert.Equal(1, moverLog.triggerExits);
        Assert.Equal(0, zoneLog.triggerExits);
        Assert.Equal(1, moverLog.triggerEnters);
    }

    [Fact]
    public void A_falling_dynamic_body_and_a_character_mover_are_reported()
    {
        using var w = new TestWorld();
        Scene.Floor();
        var zone = Scene.Trigger(new Vector3(0, 2, 0), new Vector3(3, 1, 3), "zone");
        var zoneLog = zone.gameObject.AddComponent<Recorder>();
        var (ball, _) = Scene.Ball(new Vector3(0, 5, 0));
        var ballLog = ball.gameObject.AddComponent<Recorder>();
        // The zone's underside is at y = 1.5, so the ball is clear of it well before it reaches
        // the floor. That fixes the order of the log below.
        w.StepUntil(() => zoneLog.triggerExits == 1, 200, "ball passes through the zone");
        Assert.Equal(1, zoneLog.triggerEnters);
        w.StepUntil(() => ballLog.collisionEnters > 0, 120, "ball lands");
        // Only the first three entries are compared, so anything logged after the landing does not
        // matter.
        Assert.Equal(new[] { "enter zone", "exit zone", "hit floor" }, ballLog.log.Take(3));

        var player = new GameObject("player");
        player.transform.position = new Vector3(5, 0, 3);   // a path clear of the resting ball and the zone
        var cc = player.AddComponent<CharacterController>();
        var playerLog = player.AddComponent<Recorder>();
        var hint = Scene.Trigger(new Vector3(0, 1, 3), new Vector3(1, 2, 1), "hint");
        var hintLog = hint.gameObject.AddComponent<Recorder>();
        // Sixty moves of 1/6 m take the player from x = 5 to about -5, straight through the hint
        // at x = -0.5 to 0.5. The world steps after each move, so the crossing is seen as it
        // happens.
        for (int i = 0; i < 60; i++) { cc.Move(new Vector3(-10f / 60f, -0.01f, 0)); w.Step(); }
        Assert.Equal(1, hintLog.triggerEnters);
        Assert.Equal(1, hintLog.triggerExits);
        // Looks for the entries instead of comparing the whole log, which leaves room for other
        // callbacks the player may get.
        Assert.Contains("enter hint", playerLog.log);
        Assert.Contains("exit hint", playerLog.log);
    }

    [Fact]
    public void Static_triggers_do_not_report_static_colliders()
    {
        using var w = new TestWorld();
        var zone = Scene.Trigger(Vector3.Zero, new Vector3(2, 2, 2));
        var log = zone.gameObject.AddComponent<Recorder>();
        // The box lies wholly inside the trigger from the start, but neither has a Rigidbody, so
        // the overlap must go unreported.
        Scene.Box(Vector3.Zero, Vector3.One);
        w.Step(5);
        Assert.Equal(0, log.triggerEnters);
    }
}

/*
 * Drops, throws and pushes rigid bodies in small scenes and checks the collision reports and the
 * motion that follows. A Recorder on an object counts its collision enters and exits and keeps the
 * last relative velocity, normal and contact count; it is added before the world is stepped, so
 * that the first touch is not missed. StepUntil runs the world until a condition holds, within a
 * step limit. The last two tests look at transforms, forces and constraints instead of reports.
 */
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Physics;

public class ContactTests
{
    // Creation order decides which side the engine treats as its first body; reports must not depend on it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_falling_body_reports_the_impact_speed_and_rests_on_the_floor(bool floorFirst)
    {
        using var w = new TestWorld();
        BoxCollider floor = null!;
        if (floorFirst) floor = Scene.Floor();
        const float h = 2f;
        // The centre starts one radius above h, so the lowest point of the ball falls exactly h
        // before it touches the floor.
        var (ball, _) = Scene.Ball(new Vector3(0, h + 0.25f, 0), radius: 0.25f);
        if (!floorFirst) floor = Scene.Floor();
        var floorLog = floor.gameObject.AddComponent<Recorder>();
        var log = ball.gameObject.AddComponent<Recorder>();
        w.StepUntil(() => log.collisionEnters > 0, 120, "impact");
        // Speed after a free fall of 2 m: the root of 2 * 9.81 * 2 is 6.26 m/s. The range around
        // it, about 5.6 to 6.8, leaves room for whole time steps.
        float expected = MathF.Sqrt(2f * 9.81f * h);
        Assert.InRange(log.lastRelativeVelocity.Length(), expected * 0.9f, expected * 1.08f);
        Assert.True(log.lastRelativeVelocity.Y > 0f, "the floor comes up towards the ball");
        Assert.InRange(log.lastContactCount, 1, 4);
        Assert.True(log.lastContactNormal.Y > 0.9f, $"normal on the ball's side points up, was {log.lastContactNormal}");
        // Both sides get one enter for the same touch, with relative velocity and normal of
        // opposite sign, since each is told from its own side.
        Assert.Equal(1, floorLog.collisionEnters);
        Assert.True(floorLog.lastRelativeVelocity.Y < 0f);
        Assert.True(floorLog.lastContactNormal.Y < -0.9f, $"normal on the floor's side points down, was {floorLog.lastContactNormal}");
        // Two seconds of resting contact must not count as new enters, and the centre must stay
        // near one radius, 0.25.
        w.StepSeconds(2);
        Assert.InRange(ball.transform.position.Y, 0.2f, 0.27f);
        Assert.Equal(1, log.collisionEnters);
    }

    // A grenade tossed up from 3 m: each bounce keeps about bounciness² of the height, then it settles.
    [Theory]
    [InlineData(0.35f, 0f, 0.5f)]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(0.35f, 4f, 5f)]     // thrown forward: friction makes it roll, angular drag stops it
    public void Grenade_bounces_and_comes_to_rest(float bounciness, float forward, float angularDrag)
    {
        using var w = new TestWorld();
        Scene.Floor();
        const float r = 0.06f, drop = 3f, up = 3f;
        var rubber = new PhysicMaterial("grenade", friction: 0.5f, bounciness: bounciness);
        var (g, _) = Scene.Ball(new Vector3(0, r + drop, 0), radius: r, mass: 0.4f, material: rubber);
        g.velocity = new Vector3(forward, up, 0f);
        g.angularDrag = angularDrag;
        var log = g.gameObject.AddComponent<Recorder>();
        var peaks = new List<float>();
        int seen = 0;
        float peak = 0f;
        // Each new impact closes an arc and stores its peak, less the radius so that a ball on the
        // floor counts as 0. The fall before the first impact is skipped because seen is still 0,
        // so two peaks take three impacts.
        w.StepUntil(() =>
        {
            if (log.collisionEnters > seen)
            {
                if (seen > 0) peaks.Add(peak - r);
                seen = log.collisionEnters;
                peak = 0f;
            }
            if (seen > 0) peak = MathF.Max(peak, g.transform.position.Y);
            return peaks.Count >= 2;
        }, 600, "two bounces");
        // Squared speed at the floor: 9 + 58.86 = 67.86. Bouncing keeps the bounciness squared of
        // it, so 0.35 gives a first peak of about 0.42 m and 0.5 gives about 0.86 m.
        float impactSpeedSq = up * up + 2f * 9.81f * drop;
        float expected = bounciness * bounciness * impactSpeedSq / (2f * 9.81f);
        Assert.InRange(peaks[0], expected * 0.75f, expected * 1.1f);
        Assert.True(peaks[1] < peaks[0] * 0.6f, $"second bounce {peaks[1]} lower than the first {peaks[0]}");
        // The height is checked along with the speed because a grenade is also slow for a moment
        // at the top of each bounce.
        w.StepUntil(() => g.velocity.Length() < 0.05f && g.transform.position.Y < 0.1f, 5 * 60, "grenade rests");
        Assert.InRange(g.transform.position.Y, r - 0.02f, r + 0.02f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ignored_pairs_pass_through(bool byLayer)
    {
        using var w = new TestWorld();
        var floor = Scene.Floor();
        var (ball, col) = Scene.Ball(new Vector3(0, 1, 0), radius: 0.2f);
        // This ball is the control: it must land on the same floor, which shows that only the
        // chosen pair is ignored.
        var other = Scene.Ball(new Vector3(3, 1, 0), radius: 0.2f);   // same layer, not ignored
        if (byLayer)
        {
            ball.gameObject.layer = 9;
            // The full name is needed because plain Physics means a namespace here. The pair is
            // set as (0, 9) and read back as (9, 0), so the order of the layers must not matter.
            BreachPoint.Engine.Physics.Physics.IgnoreLayerCollision(0, 9);
            Assert.True(BreachPoint.Engine.Physics.Physics.GetIgnoreLayerCollision(9, 0));
        }
        else BreachPoint.Engine.Physics.Physics.IgnoreCollision(col, floor);
        var log = ball.gameObject.AddComponent<Recorder>();
        w.StepSeconds(1.5);
        Assert.True(ball.transform.position.Y < -2f, $"fell through, at {ball.transform.position.Y}");
        Assert.Equal(0, log.collisionEnters);
        Assert.InRange(other.body.transform.position.Y, 0.15f, 0.25f);
    }

    [Fact]
    public void Destroying_a_body_on_the_floor_reports_exit_to_the_floor_only()
    {
        using var w = new TestWorld();
        var floor = Scene.Floor();
        var floorLog = floor.gameObject.AddComponent<Recorder>();
        var (ball, _) = Scene.Ball(new Vector3(0, 0.3f, 0), radius: 0.25f);
        var log = ball.gameObject.AddComponent<Recorder>();
        // The ball must be touching the floor before it is destroyed, or there would be no contact
        // to end.
        w.StepUntil(() => floorLog.collisionEnters == 1, 60);
        EngineObject.Destroy(ball.gameObject);
        w.Step(5);
        Assert.Equal(1, floorLog.collisionExits);
        Assert.Equal(0, log.collisionExits);
    }

    [Fact]
    public void Bodies_and_transforms_stay_in_step()
    {
        using var w = new TestWorld();
        Scene.Floor();
        var (ball, _) = Scene.Ball(new Vector3(0, 5, 0), radius: 0.25f);
        w.Step(10);
        Assert.True(ball.transform.position.Y < 5f);
        // Exact equality, with no tolerance: body and transform must hold the same value after a
        // step.
        Assert.Equal(ball.position, ball.transform.position);
        // A script teleport moves the body; its fall continues from there.
        ball.transform.position = new Vector3(10, 8, 0);
        // The ball keeps the speed of its first ten steps, so it drops only about 0.1 m in these
        // three.
        w.Step(3);
        Assert.InRange(ball.transform.position.X, 9.99f, 10.01f);
        Assert.InRange(ball.transform.position.Y, 7.5f, 8f);

        // A kinematic body follows its transform and pushes a dynamic one.
        var pusher = Scene.Box(new Vector3(-3, 0.5f, 0), Vector3.One, "pusher");
        var prb = pusher.gameObject.AddComponent<Rigidbody>();
        prb.isKinematic = true;
        var (crate, _) = Scene.Ball(new Vector3(0, 0.25f, 0), radius: 0.25f);
        w.Step(30);
        // Sixty moves of 0.05 m bring the box from x = -3 to 0. Its front face is then at 0.5, so
        // a ball of radius 0.25 must have its centre at 0.75 or beyond.
        for (int i = 0; i < 60; i++) { pusher.transform.position += new Vector3(0.05f, 0, 0); w.Step(); }
        Assert.InRange(prb.position.X, -0.01f, 0.01f);
        Assert.True(crate.transform.position.X > 0.7f, $"pushed to {crate.transform.position.X}");
    }

    [Fact]
    public void Forces_and_constraints_act_as_documented()
    {
        using var w = new TestWorld();
        var (a, _) = Scene.Ball(new Vector3(0, 10, 0), mass: 2f);
        a.useGravity = false;
        a.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        // An impulse is divided by the mass, 4 / 2 = 2 m/s, and shows in the velocity before any
        // step. The velocity change below ignores the mass and adds its full 1 m/s.
        Assert.Equal(2f, a.velocity.X, 3);
        a.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(3f, a.velocity.X, 3);
        a.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        a.AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        a.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        // Unfrozen, the body would drift half a metre along x and turn nearly 48 degrees in these
        // ten steps. The free z axis still covers about 0.33 m.
        w.Step(10);
        var p = a.transform.position;
        Assert.InRange(p.X, -0.05f, 0.05f);
        Assert.True(p.Z > 0.1f);
        Assert.True(Quat.Angle(Quaternion.Identity, a.transform.rotation) < 0.5f);
    }
}

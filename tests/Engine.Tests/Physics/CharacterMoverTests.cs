/*
 * Drives a CharacterController through small box scenes and checks where it ends up, what it
 * touches and whether it counts as grounded. Most tests build a TestWorld, add the scene, then get
 * a character from Player, whose Walker calls SimpleMove with the current speed on each Update.
 * Stepping the world is what moves the character, so the assertions read its state after a set
 * time. The ceiling test has no Walker and calls Move itself. The world comes first in each test,
 * and its using declaration disposes it at the end.
 */
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Physics;

public class CharacterMoverTests
{
    /// Walks its character at a fixed horizontal speed every frame, with gravity.
    sealed class Walker : Behaviour
    {
        /// <summary>
        /// Read again on every Update, so a test can turn the character in mid-run by assigning a
        /// new value.
        /// </summary>
        public Vector3 speed;
        public CharacterController cc = null!;
        public override void Update() => cc.SimpleMove(speed);
    }

    /// <summary>
    /// The position is that of the feet: a character standing on the floor is expected at Y near 0.
    /// The walker's cc has to be set before the first step, because Update uses it unchecked.
    /// </summary>
    static (CharacterController cc, Walker walker) Player(Vector3 feet, Vector3 speed)
    {
        var go = new GameObject("player");
        go.transform.position = feet;
        var cc = go.AddComponent<CharacterController>();
        var walker = go.AddComponent<Walker>();
        walker.cc = cc;
        walker.speed = speed;
        return (cc, walker);
    }

    [Fact]
    public void Falls_under_gravity_lands_and_is_grounded()
    {
        using var w = new TestWorld();
        Scene.Floor();
        var (cc, _) = Player(new Vector3(0, 3, 0), Vector3.Zero);
        w.Step(2);
        Assert.False(cc.isGrounded);
        w.StepSeconds(0.5);
        // Free fall for about half a second: 1.2 m, within a frame of it.
        Assert.InRange(cc.transform.position.Y, 3f - 1.5f, 3f - 1.0f);
        // About 0.53 s of fall gives roughly 5.2 m/s, so 3 m/s is a loose lower bound.
        Assert.True(cc.velocity.Y < -3f, $"falling at {cc.velocity.Y}");
        w.StepUntil(() => cc.isGrounded, 120, "lands");
        w.Step(30);
        Assert.True(cc.isGrounded);
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
        // A standing character may hover above the floor by up to its skin width.
        Assert.InRange(cc.transform.position.Y, -0.01f, cc.skinWidth + 0.01f);
        Assert.InRange(cc.groundNormal.Y, 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(4f, 0.4f)]
    [InlineData(60f, 0.05f)]     // a metre per frame into a thin wall does not tunnel
    public void Walking_into_a_wall_stops_at_it_and_slides_along_it(float speed, float thickness)
    {
        using var w = new TestWorld();
        Scene.Floor();
        Scene.Box(new Vector3(0, 1.5f, 1.8f + thickness / 2f), new Vector3(20, 3, thickness), "wall");   // face at z = 1.8
        // Head straight at it, then diagonally along it.
        var (cc, walker) = Player(Vector3.Zero, new Vector3(0, 0, speed));
        // Even at 4 m/s the wall is reached in under half a second, so the rest of the run presses
        // against it.
        w.StepSeconds(1.5);
        // The centre stops one radius short of the face at z = 1.8.
        float stop = 1.8f - cc.radius;
        Assert.InRange(cc.transform.position.Z, stop - 0.05f, stop + 0.001f);
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(cc.isGrounded);
        walker.speed = new Vector3(3, 0, 3);
        w.StepSeconds(1);
        var p = cc.transform.position;
        Assert.InRange(p.Z, stop - 0.05f, stop + 0.001f);
        // The wall cancels the z part only; 3 m/s along x for one second is 3 m, less some loss.
        Assert.True(p.X > 2.5f, $"slid to x = {p.X}");
        Assert.InRange(p.Y, -0.01f, 0.05f);
    }

    // Default step offset 0.4 m.
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.35f, true)]
    [InlineData(0.6f, false)]
    [InlineData(1.0f, false)]
    public void Climbs_steps_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        using var w = new TestWorld();
        Scene.Floor();
        // The top runs from z = 2 to z = 6, as far as 3 m/s can carry the character in the two
        // seconds; a longer run could walk off the back.
        Scene.Box(new Vector3(0, stepHeight / 2f, 4f), new Vector3(6, stepHeight, 4), "step");   // front face at z = 2
        var (cc, _) = Player(Vector3.Zero, new Vector3(0, 0, 3));
        w.StepSeconds(2);
        var p = cc.transform.position;
        if (climbs)
        {
            Assert.True(p.Z > 3f, $"on the step at z = {p.Z}");
            Assert.InRange(p.Y, stepHeight - 0.01f, stepHeight + cc.skinWidth + 0.01f);
            Assert.True(cc.isGrounded);
        }
        else
        {
            // A step that is too high acts as a wall: the character stays on the floor, one radius
            // from the face.
            Assert.InRange(p.Z, 2f - cc.radius - 0.05f, 2f - cc.radius + 0.001f);
            Assert.InRange(p.Y, -0.01f, 0.05f);
        }
    }

    // Default slope limit 45°.
    [Theory]
    [InlineData(20f, true)]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Walks_up_ramps_within_the_slope_limit(float degrees, bool climbs)
    {
        using var w = new TestWorld();
        Scene.Floor();
        // A long ramp rising along +z from z = 2 (its lower edge sits at the floor).
        float len = 12f, thick = 1f;
        float a = degrees * Mathf.Deg2Rad;
        // Starts at the lower top edge (y = 0, z = 2), goes half the length up the slope and half
        // the thickness down along the normal. At 30 degrees that is y = 3 - 0.43 = 2.57 and z = 2
        // + 5.20 + 0.25 = 7.45.
        var centre = new Vector3(0, MathF.Sin(a) * len / 2f - MathF.Cos(a) * thick / 2f, 2f + MathF.Cos(a) * len / 2f + MathF.Sin(a) * thick / 2f);
        Scene.Box(centre, new Vector3(6, thick, len), "ramp", rotation: Quat.Euler(-degrees, 0, 0));
        var (cc, _) = Player(Vector3.Zero, new Vector3(0, 0, 3));
        w.StepSeconds(2.5);
        var p = cc.transform.position;
        if (climbs)
        {
            Assert.True(p.Z > 5f, $"up the ramp to z = {p.Z}");
            // Height of the ramp's top face under the character: at 30 degrees and z = 5 it is
            // 1.73 m.
            float surface = (p.Z - 2f) * MathF.Tan(a);
            Assert.InRange(p.Y, surface - 0.1f, surface + 0.1f);
            Assert.True(cc.isGrounded);
            Assert.InRange(cc.groundNormal.Y, MathF.Cos(a) - 0.02f, MathF.Cos(a) + 0.02f);
        }
        else
        {
            Assert.True(p.Z < 2.5f, $"held at the foot, z = {p.Z}");
            Assert.True(p.Y < 0.5f, $"climbed to y = {p.Y}");
        }
    }

    [Fact]
    public void Walking_off_a_ledge_falls_to_the_floor_below()
    {
        using var w = new TestWorld();
        Scene.Floor();
        Scene.Box(new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), "ledge");   // top at 1, rim at z = 2
        var (cc, _) = Player(new Vector3(0, 1, 0), new Vector3(0, 0, 2));
        // At 2 m/s these 30 frames cover at most 1 m, so the character is still on the ledge when
        // it is found grounded.
        w.StepUntil(() => cc.isGrounded, 30, "stands on the ledge");
        // Leaves time for the 2 m to the rim and the 1 m drop, which takes about 0.45 s.
        w.StepSeconds(2.5);
        var p = cc.transform.position;
        Assert.True(p.Z > 4f, $"walked on to z = {p.Z}");
        Assert.InRange(p.Y, -0.01f, cc.skinWidth + 0.01f);
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void A_low_ceiling_stops_a_jump()
    {
        using var w = new TestWorld();
        Scene.Floor();
        Scene.Box(new Vector3(0, 2.5f, 0), new Vector3(4, 0.2f, 4), "ceiling");   // underside at 2.4
        var go = new GameObject("player");
        var cc = go.AddComponent<CharacterController>();
        w.Step();
        // The request is for a full metre, more than the gap between head and ceiling, so the move
        // is cut short and the feet end one character height below 2.4.
        var flags = cc.Move(new Vector3(0, 1f, 0));
        Assert.True((flags & CollisionFlags.Above) != 0);
        Assert.InRange(cc.transform.position.Y, 2.4f - cc.height - 0.05f, 2.4f - cc.height + 0.001f);
    }
}

/*
 * Checks joints and ragdolls by simulating them in small worlds and measuring the geometry that
 * results. Door and Person build their objects in the current world, so each test opens a
 * TestWorld before calling them. Most tests track the worst value over all steps and give it a
 * loose bound, because impacts may briefly open a joint or overshoot a limit, then hold the final
 * state to a tighter one. The ragdoll tests switch between kinematic bodies that follow the bones
 * and free bodies that move them.
 */
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;
using HingeJoint = BreachPoint.Engine.Physics.HingeJoint;

namespace BreachPoint.Engine.Tests.Physics;

public class JointAndRagdollTests
{
    /// Signed rotation in degrees of q about a unit axis.
    static float AngleAbout(Quaternion q, Vector3 axis)
    {
        // q and -q are the same rotation, and a non-negative W keeps the result within -180 to 180
        // degrees. A 30 degree turn stored negated has W = -0.966 and would otherwise come out as
        // -330.
        if (q.W < 0f) q = -q;
        // Only the part of the rotation along the axis is kept, so a turn purely about another
        // axis gives 0. The tilt check on the door relies on this.
        float s = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis);
        return 2f * MathF.Atan2(s, q.W) * Mathf.Rad2Deg;
    }

    /// A 1 x 2 m door standing on z = 0 with its hinge edge on the world's y axis.
    static (Rigidbody door, HingeJoint hinge) Door(float min, float max)
    {
        var go = new GameObject("door");
        go.transform.position = new Vector3(0.5f, 1f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 0.1f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 20f;
        var hinge = go.AddComponent<HingeJoint>();
        // In the door's own space: half a width left of the centre at (0.5, 1, 0), which puts the
        // hinge point at (0, 1, 0) in the world. The drift check measures against that point.
        hinge.anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.axis = Vector3.UnitY;
        hinge.minAngle = min;
        hinge.maxAngle = max;
        return (rb, hinge);
    }

    [Theory]
    [InlineData(-20f, 70f)]
    [InlineData(-90f, 10f)]
    [InlineData(0f, 45f)]
    public void Hinge_keeps_a_pushed_door_on_its_axis_and_within_its_limits(float min, float max)
    {
        var held = new List<float>();
        // Each direction gets a new world, so the second push also starts from the closed door and
        // not from the limit the first one reached.
        foreach (float push in new[] { 1f, -1f })
        {
            using var w = new TestWorld();
            var (door, hinge) = Door(min, max);
            float drift = 0f, tilt = 0f;
            for (int i = 0; i < 150; i++)
            {
                // A hard shove (200 N) on the free edge, across the door, for the whole run.
                var edge = door.transform.TransformPoint(new Vector3(0.5f, 0f, 0f));
                // Both the edge and the direction are taken from the door's current pose, so the
                // force turns with it and stays square to it. At 1 m from the hinge it keeps its
                // full 200 N m of torque at any angle.
                door.AddForceAtPosition(door.transform.forward * (push * 200f), edge);
                w.Step();
                float a = AngleAbout(door.transform.rotation, Vector3.UnitY);
                // Only magnitudes are compared, so this check doesn't depend on which way round
                // the hinge counts as positive.
                Assert.True(MathF.Abs(MathF.Abs(hinge.angle) - MathF.Abs(a)) < 1f, $"hinge reports {hinge.angle}, door turned {a}");
                // Swinging into a limit may overshoot it a little for a moment.
                Assert.True(hinge.angle >= min - 6f && hinge.angle <= max + 6f, $"hinge at {hinge.angle} outside {min}..{max}");
                var hingeEdge = door.transform.TransformPoint(new Vector3(-0.5f, 0f, 0f));
                drift = MathF.Max(drift, Vector3.Distance(hingeEdge, new Vector3(0f, 1f, 0f)));
                tilt = MathF.Max(tilt, MathF.Max(MathF.Abs(AngleAbout(door.transform.rotation, Vector3.UnitX)), MathF.Abs(AngleAbout(door.transform.rotation, Vector3.UnitZ))));
            }
            Assert.True(drift < 0.02f, $"hinge edge drifted {drift} m");
            Assert.True(tilt < 1f, $"door tilted {tilt} degrees off its axis");
            held.Add(hinge.angle);
        }
        // Pushed both ways, it is held at each limit once.
        held.Sort();
        // Sorting puts the lower limit first without assuming which push leads to which limit.
        // With limits 0 and 45, one push presses the door against the limit it starts at, so the
        // pair is about 0 and 45.
        Assert.True(MathF.Abs(held[0] - min) < 1f && MathF.Abs(held[1] - max) < 1f, $"held at {held[0]} and {held[1]}");
    }

    [Theory]
    [InlineData(20f, 1f, 0f)]
    [InlineData(45f, 0f, 1f)]
    [InlineData(80f, -1f, 1f)]
    public void Ball_socket_with_a_cone_keeps_a_hanging_limb_within_the_cone(float swing, float pushX, float pushZ)
    {
        using var w = new TestWorld();
        // A 0.6 m limb hanging from a socket at its top end, fixed in the world.
        var go = new GameObject("limb");
        go.transform.position = new Vector3(0f, 2.7f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.6f, 0.1f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 2f;
        var joint = go.AddComponent<CharacterJoint>();
        joint.anchor = new Vector3(0f, 0.3f, 0f);
        // Points the way the limb hangs, so the cone opens around straight down, the same
        // direction the measured angle starts from.
        joint.axis = -Vector3.UnitY;
        joint.swingLimit = swing;
        var socket = new Vector3(0f, 3f, 0f);
        // Strong enough to reach the widest cone: with 2 kg under 9.81 m/s² gravity, a free limb
        // pushed by 80 N at its tip would balance at atan(160 / 19.6), about 83 degrees, just past
        // the 80 degree case. A much weaker push would never press on that cone.
        var push = Vector3.Normalize(new Vector3(pushX, 0f, pushZ)) * 80f;

        float widest = 0f, drift = 0f, held = 0f;
        for (int i = 0; i < 180; i++)
        {
            // Shove the lower end sideways for two seconds, then let it swing.
            if (i < 120) rb.AddForceAtPosition(push, rb.transform.TransformPoint(new Vector3(0f, -0.3f, 0f)));
            w.Step();
            drift = MathF.Max(drift, Vector3.Distance(rb.transform.TransformPoint(joint.anchor), socket));
            var down = rb.transform.TransformDirection(-Vector3.UnitY);
            // The dot product with straight down is -down.Y, so down.Y = -0.707 gives 45 degrees.
            // Rounding can take it slightly past 1, where Acos returns NaN, hence the clamp.
            float angle = MathF.Acos(Math.Clamp(-down.Y, -1f, 1f)) * Mathf.Rad2Deg;
            widest = MathF.Max(widest, angle);
            // The last step with the push on; from step 120 the limb swings freely and its angle
            // says nothing about the limit.
            if (i == 119) held = angle;
        }
        Assert.True(drift < 0.03f, $"socket came apart by {drift} m");
        // Swinging into the cone may overshoot it a little for a moment; pushed, it is held at the edge.
        Assert.True(widest <= swing + 10f, $"swung {widest} degrees with a {swing} degree cone");
        Assert.True(MathF.Abs(held - swing) < 1.5f, $"held at {held} degrees by a {swing} degree cone");
    }

    static (HumanoidRig rig, Ragdoll ragdoll) Person(Vector3 at)
    {
        var rig = HumanoidRig.Create("person");
        // The root is placed before Build, so the bodies are made where the person is to start.
        rig.root.position = at;
        var ragdoll = rig.root.gameObject.AddComponent<Ragdoll>();
        ragdoll.Build();
        return (rig, ragdoll);
    }

    /// Lowest point of any bone's collider.
    static float Lowest(Ragdoll ragdoll, List<Rigidbody> bodies)
    {
        float low = float.PositiveInfinity;
        ragdoll.GetBodies(bodies);
        foreach (var b in bodies)
            foreach (var c in b.GetComponents<Collider>()) low = MathF.Min(low, c.bounds.min.Y);
        return low;
    }

    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(1.5f, 0f)]
    [InlineData(0.3f, 4f)]    // knocked over backwards
    public void Ragdoll_falls_and_settles_on_the_floor_in_one_piece(float dropHeight, float shove)
    {
        using var w = new TestWorld();
        Scene.Floor();
        var (rig, ragdoll) = Person(new Vector3(0f, dropHeight, 0f));
        var bodies = new List<Rigidbody>();
        ragdoll.GetBodies(bodies);
        Assert.Equal(HumanoidRig.BoneCount, bodies.Count);
        Assert.All(bodies, b => Assert.True(b.isKinematic));

        // Rest distances from each bone to its parent bone.
        var rest = rig.bones.Select(b => b.parent is { } p && rig.bones.Contains(p) ? Vector3.Distance(b.position, p.position) : 0f).ToArray();
        // The rest distances had to be taken before this call, because from here on physics moves
        // the bones.
        ragdoll.SetRagdoll(true, new Vector3(0f, 0f, -shove));
        Assert.True(ragdoll.isRagdoll);
        Assert.All(bodies, b => Assert.False(b.isKinematic));

        float lowestCentre = float.PositiveInfinity, spread = 0f, stretch = 0f;
        // Largest change in any bone's distance to its parent, whether pulled apart or pushed
        // together: 0.40 m at rest and 0.43 m now counts as 0.03. A rest distance of 0 marks a
        // bone whose parent is outside the rig, and it is skipped.
        float Stretch()
        {
            float most = 0f;
            for (int b = 0; b < HumanoidRig.BoneCount; b++)
                if (rest[b] > 0f) most = MathF.Max(most, MathF.Abs(Vector3.Distance(rig.bones[b].position, rig.bones[b].parent!.position) - rest[b]));
            return most;
        }
        for (int i = 0; i < 300; i++)
        {
            w.Step();
            foreach (var b in bodies) lowestCentre = MathF.Min(lowestCentre, b.worldCenterOfMass.Y);
            var hips = rig.Bone(HumanBone.Hips).position;
            foreach (var bone in rig.bones) spread = MathF.Max(spread, Vector3.Distance(bone.position, hips));
            stretch = MathF.Max(stretch, Stretch());
        }
        // A thin part hitting the floor fast may dip into it for a moment, but none goes through.
        Assert.True(lowestCentre > -0.05f, $"a part fell into the floor to {lowestCentre} m");
        float lowest = Lowest(ragdoll, bodies);
        Assert.True(lowest > -0.02f, $"a part rests {-lowest} m deep in the floor");
        Assert.True(spread < 1.2f, $"a part got {spread} m from the hips");
        // Landing may pull a joint open by a few centimetres for a moment; at rest they are closed.
        Assert.True(stretch < 0.12f, $"a joint stretched {stretch} m");
        Assert.True(Stretch() < 0.01f, $"a joint rests {Stretch()} m open");
        // Down on the floor and at rest.
        Assert.True(rig.Bone(HumanBone.Head).position.Y < 0.5f, $"head still at {rig.Bone(HumanBone.Head).position.Y} m");
        // Only the trunk must be still after these five seconds; the next test gives the limbs six
        // and holds every body to a stricter speed.
        foreach (var trunk in new[] { "Hips", "Spine", "Chest" })
            Assert.True(ragdoll.GetBody(trunk)!.velocity.Length() < 0.1f, $"{trunk} still moving at {ragdoll.GetBody(trunk)!.velocity.Length()} m/s");
        // One NaN or infinite coordinate makes the whole sum non-finite, so a single test covers
        // all three.
        Assert.All(rig.bones, b => Assert.True(float.IsFinite(b.position.X + b.position.Y + b.position.Z)));
    }

    [Fact]
    public void Every_part_of_a_fallen_ragdoll_comes_to_rest()
    {
        using var w = new TestWorld();
        Scene.Floor();
        var (_, ragdoll) = Person(new Vector3(0f, 0.3f, 0f));
        var bodies = new List<Rigidbody>();
        ragdoll.GetBodies(bodies);
        ragdoll.SetRagdoll(true);
        w.StepSeconds(6);
        Assert.All(bodies, b => Assert.True(b.velocity.Length() < 0.05f, $"{b.name} still moving at {b.velocity.Length()} m/s"));
    }

    [Fact]
    public void Ragdoll_of_a_rig_standing_on_the_floor_starts_clear_of_it_and_collapses_without_a_jolt()
    {
        using var w = new TestWorld();
        Scene.Floor();
        var (rig, ragdoll) = Person(Vector3.Zero);
        var bodies = new List<Rigidbody>();
        // This call also fills the bodies list that the speed loop below goes through.
        float lowest = Lowest(ragdoll, bodies);
        Assert.True(lowest > -0.005f, $"standing, a part reaches {-lowest} m into the floor");
        w.Step(10);
        ragdoll.SetRagdoll(true);
        // Free fall for 0.2 s reaches about 2 m/s, so the 3 m/s bound leaves some room for limbs
        // that swing faster than they fall.
        float fastest = 0f;
        for (int i = 0; i < 12; i++)
        {
            w.Step();
            foreach (var b in bodies) fastest = MathF.Max(fastest, b.velocity.Length());
        }
        // Two tenths of a second of collapsing under gravity, no kick from the floor.
        Assert.True(fastest < 3f, $"a part shot off at {fastest} m/s");
    }

    [Fact]
    public void Ragdoll_off_again_makes_the_bodies_follow_the_animated_bones()
    {
        using var w = new TestWorld();
        Scene.Floor();
        var (rig, ragdoll) = Person(new Vector3(0f, 0.3f, 0f));
        var bodies = new List<Rigidbody>();
        ragdoll.GetBodies(bodies);
        ragdoll.SetRagdoll(true);
        w.StepSeconds(2);

        ragdoll.SetRagdoll(false);
        Assert.False(ragdoll.isRagdoll);
        Assert.All(bodies, b => Assert.True(b.isKinematic));
        // The animation takes over: back to the rest pose, standing elsewhere.
        rig.root.SetPositionAndRotation(new Vector3(3f, 0f, 2f), Quaternion.Identity);
        rig.restPose.ApplyTo(rig.bones);
        var hips = rig.Bone(HumanBone.Hips);
        // Read after the pose is applied and before any step, so a ragdoll that still wrote to the
        // bones would show up as a moved hip.
        var expected = hips.position;
        w.Step(30);
        Assert.True(Vector3.Distance(hips.position, expected) < 1e-3f, $"hips moved to {hips.position}");
        foreach (var b in bodies) Assert.True(Vector3.Distance(b.position, b.transform.position) < 1e-3f, $"{b.name} body left its bone");
        Assert.All(bodies, b => Assert.True(b.velocity.Length() < 1e-3f));

        // And on again from the new pose.
        ragdoll.SetRagdoll(true);
        // Falling from the new place keeps the hips within 1 m of (3, 2); starting from the old
        // pose would leave them near the origin, about 3.6 m away.
        w.StepSeconds(3);
        Assert.True(Vector3.Distance(new Vector3(hips.position.X, 0f, hips.position.Z), new Vector3(3f, 0f, 2f)) < 1f);
        Assert.True(Lowest(ragdoll, bodies) > -0.05f);
    }

    /// A second fall sets the joints up again from the new pose in place: the same constraints, nothing made anew,
    /// and the limbs held together at the new place as in the first fall.
    [Fact]
    public void A_second_fall_sets_the_same_joints_up_again_from_the_new_pose()
    {
        using var w = new TestWorld();
        Scene.Floor();
        var (rig, ragdoll) = Person(new Vector3(0f, 0.3f, 0f));
        var joints = rig.root.GetComponentsInChildren<Joint>(true);
        // One joint for each bone except the root of the skeleton, which has no parent bone to
        // hang from.
        Assert.Equal(HumanoidRig.BoneCount - 1, joints.Length);
        ragdoll.SetRagdoll(true);
        w.StepSeconds(2);
        // ToList takes the constraints now. Left as a lazy query, it would be read only at the
        // later comparison, which would then compare the current constraints with themselves.
        var first = joints.SelectMany(j => j._constraints).ToList();
        Assert.All(first, c => Assert.True(c.IsValid));

        ragdoll.SetRagdoll(false);
        rig.root.SetPositionAndRotation(new Vector3(-2f, 0.3f, 4f), Quat.Euler(0f, 90f, 0f));
        rig.restPose.ApplyTo(rig.bones);
        var rest = rig.bones.Select(b => b.parent is { } p && rig.bones.Contains(p) ? Vector3.Distance(b.position, p.position) : 0f).ToArray();
        // Lets the kinematic bodies follow the bones to the new place first, and keeps the cost of
        // these steps out of the allocation count.
        w.Step(5);
        // The counter covers this thread only, and the measured span is the switch plus one step,
        // so work put off until the first step counts too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ragdoll.SetRagdoll(true);
        w.Step();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // Compares element by element, so the constraints must be the same ones in the same order.
        Assert.Equal(first, joints.SelectMany(j => j._constraints));
        Assert.True(made < 1024, $"{made} B allocated by the second fall");

        float stretch = 0f;
        for (int i = 0; i < 180; i++)
        {
            w.Step();
            for (int b = 0; b < HumanoidRig.BoneCount; b++)
                if (rest[b] > 0f) stretch = MathF.Max(stretch, MathF.Abs(Vector3.Distance(rig.bones[b].position, rig.bones[b].parent!.position) - rest[b]));
        }
        Assert.True(stretch < 0.12f, $"a joint stretched {stretch} m");
        // The old place is about 4.5 m from the new one, so joints set up from the old pose
        // couldn't pass this by chance.
        var hips = rig.Bone(HumanBone.Hips).position;
        Assert.True(Vector3.Distance(new Vector3(hips.X, 0f, hips.Z), new Vector3(-2f, 0f, 4f)) < 1f, $"hips at {hips}");
    }
}

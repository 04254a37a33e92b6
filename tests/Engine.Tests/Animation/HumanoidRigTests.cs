/*
 * Tests the generated humanoid rig and the clips made for it. The rig tests check proportions,
 * bone names, hierarchy and scaling in the rest pose, without an animator. The clip tests play a
 * clip through a controller with a single state on a fresh rig, step the world and inspect the
 * bones. A world is created before each rig and is disposed by the test that uses it.
 */
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Animation;

public class HumanoidRigTests
{
    /// <summary>
    /// World height of a bone's far end: the bone's direction times its length is a point in its
    /// local space, which TransformPoint carries into the world. For the head this is the top of
    /// the body.
    /// </summary>
    static float Tip(HumanoidRig rig, HumanBone b)
    {
        var info = rig.Info(b);
        return rig.Bone(b).TransformPoint(info.direction * info.length).Y;
    }

    [Fact]
    public void The_rig_stands_1_8_m_tall_on_its_feet_facing_forward_with_left_on_minus_x()
    {
        using var w = new TestWorld();
        var rig = HumanoidRig.Create();
        Assert.Equal(1.8f, Tip(rig, HumanBone.Head), 0.02f);
        Assert.InRange(rig.Bone(HumanBone.LeftFoot).position.Y, 0.05f, 0.12f);
        Assert.InRange(rig.Bone(HumanBone.Hips).position.Y, 0.9f, 1.05f);
        Assert.InRange(rig.Bone(HumanBone.LeftHand).position.Y, 0.8f, 0.95f);
        Assert.True(rig.Bone(HumanBone.LeftUpperArm).position.X < 0f && rig.Bone(HumanBone.RightUpperArm).position.X > 0f);
        // Only the sign matters, so the direction is used without the foot's length: toes that
        // point forward end up at positive Z.
        Assert.True(rig.Bone(HumanBone.LeftFoot).TransformPoint(rig.Info(HumanBone.LeftFoot).direction).Z > 0f);
    }

    [Fact]
    public void Bones_carry_their_names_and_the_decorate_hook_sees_each_once()
    {
        using var w = new TestWorld();
        var seen = new List<HumanBone>();
        var rig = HumanoidRig.Create("Soldier", decorate: (t, b, len, rad) =>
        {
            Assert.Equal(b.ToString(), t.name);
            // Runs once per bone inside Create, so a bad name or size fails at the bone that has
            // it.
            Assert.True(len > 0f && rad > 0f && rad < len * 2f);
            seen.Add(b);
        });
        // Comparing whole sequences proves that no bone is missed or repeated, and also that the
        // hook runs in enum order.
        Assert.Equal(Enum.GetValues<HumanBone>(), seen);
        foreach (var b in Enum.GetValues<HumanBone>())
            Assert.Same(rig.Bone(b), rig.root.FindDeep(b.ToString()));
        // The full path checks the parent chain of the arm, which the search by name above would
        // not notice.
        Assert.Same(rig.Bone(HumanBone.LeftHand), rig.root.Find("Hips/Spine/Chest/LeftUpperArm/LeftLowerArm/LeftHand"));
    }

    [Fact]
    public void A_smaller_person_scales_every_bone()
    {
        using var w = new TestWorld();
        var rig = HumanoidRig.Create(height: 1.5f);
        Assert.Equal(1.5f, Tip(rig, HumanBone.Head), 0.02f);
        // Layout gives lengths for a height of 1.8 m, so at 1.5 m each one shrinks to about 0.833
        // of that.
        Assert.Equal(HumanoidRig.Layout()[(int)HumanBone.LeftUpperLeg].length * 1.5f / 1.8f, rig.Info(HumanBone.LeftUpperLeg).length, 1e-5f);
    }
}

public class HumanoidClipTests
{
    public static TheoryData<string> ClipNames => new()
    {
        "Idle", "Walk", "Run", "Crouch", "CoverCrouch", "Aim", "Fire", "Reload", "Draw", "Death", "StrafeLeft", "StrafeRight",
    };

    /// <summary>
    /// The last arm serves "StrafeRight" and also any name not listed, so a new clip needs an arm
    /// here as well as an entry in ClipNames.
    /// </summary>
    static AnimationClip Make(string name) => name switch
    {
        "Idle" => HumanoidClips.Idle(),
        "Walk" => HumanoidClips.Walk(),
        "Run" => HumanoidClips.Run(),
        "Crouch" => HumanoidClips.Crouch(),
        "CoverCrouch" => HumanoidClips.CoverCrouch(),
        "Aim" => HumanoidClips.Aim(),
        "Fire" => HumanoidClips.FireRecoil(),
        "Reload" => HumanoidClips.Reload(),
        "Draw" => HumanoidClips.Draw(),
        "Death" => HumanoidClips.DeathFall(),
        "StrafeLeft" => HumanoidClips.Strafe(false),
        _ => HumanoidClips.Strafe(true),
    };

    /// <summary>
    /// Hands the world to the caller, who must dispose it. The bones are not bound by hand: the
    /// animator sits on the rig's root and finds them by name.
    /// </summary>
    static (TestWorld w, HumanoidRig rig, Animator a) Play(AnimationClip clip)
    {
        var w = new TestWorld();
        var rig = HumanoidRig.Create();
        var a = rig.root.gameObject.AddComponent<Animator>();
        var c = new AnimatorController();
        c.AddLayer("Base").AddState(clip.name, clip);
        a.runtimeAnimatorController = c;
        return (w, rig, a);
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_moves_the_rig_and_keeps_it_in_one_piece(string name)
    {
        var (w, rig, _) = Play(Make(name));
        // A deconstructed variable cannot carry using, so a second one takes over the disposal.
        using var owned = w;
        var rest = rig.restPose;
        float moved = 0f;
        // 120 frames are 2 s of play at 60 steps a second.
        for (int frame = 0; frame < 120; frame++)
        {
            w.Step();
            for (int b = 0; b < HumanoidRig.BoneCount; b++)
            {
                var t = rig.bones[b];
                Assert.True(float.IsFinite(t.position.X + t.position.Y + t.position.Z), $"{name}: {(HumanBone)b}");
                // A rotation must stay a unit quaternion; drift in its length would mean the
                // blending skipped normalisation.
                Assert.Equal(1f, t.localRotation.Length(), 1e-3f);
                if (b != 0) Assert.True(Vector3.Distance(rest.positions[b], t.localPosition) < 1e-5f);   // only the hips travel
                // Keeps the largest angle from rest over all bones and frames, so one bone that
                // turns more than 3° at any time is enough.
                moved = MathF.Max(moved, Quat.Angle(rest.rotations[b], t.localRotation));
            }
        }
        Assert.True(moved > 3f, $"{name} barely moves ({moved:0.0}°)");
    }

    [Fact]
    public void Walking_feet_alternate_and_the_animator_binds_the_rig_by_bone_names()
    {
        var (w, rig, a) = Play(HumanoidClips.Walk());
        using var owned = w;
        float cycle = HumanoidClips.GaitCycle(1.4f);
        // One whole gait cycle in frames, so that each foot gets its turn in front.
        int frames = (int)MathF.Round(cycle * 60f);
        int leftAhead = 0, rightAhead = 0;
        for (int i = 0; i < frames; i++)
        {
            w.Step();
            float dz = rig.Bone(HumanBone.LeftFoot).position.Z - rig.Bone(HumanBone.RightFoot).position.Z;
            // The 0.2 m threshold ignores the frames in which the feet pass each other. Each foot
            // must then lead for more than an eighth of the cycle.
            if (dz > 0.2f) leftAhead++;
            if (dz < -0.2f) rightAhead++;
        }
        Assert.Equal(HumanoidRig.BoneCount, a.boneCount);
        Assert.True(leftAhead > frames / 8 && rightAhead > frames / 8, $"left ahead {leftAhead}, right ahead {rightAhead} of {frames}");
    }

    [Fact]
    public void Crouching_lowers_the_head_and_death_ends_on_the_ground()
    {
        var (w, rig, a) = Play(HumanoidClips.Crouch());
        using var owned = w;
        w.Step();
        Assert.InRange(rig.Bone(HumanBone.Head).position.Y, 0.8f, 1.25f);
        Assert.InRange(rig.Bone(HumanBone.LeftFoot).position.Y, -0.05f, 0.2f);

        var dead = new AnimatorController();
        dead.AddLayer("Base").AddState("Death", HumanoidClips.DeathFall());
        // Swapping the controller on the same animator starts the new one in its own first state,
        // while the rig and its bones stay bound.
        a.runtimeAnimatorController = dead;
        w.StepSeconds(2.0);
        Assert.InRange(rig.Bone(HumanBone.Head).position.Y, -0.1f, 0.5f);
    }

    [Fact]
    public void Walk_and_run_cycles_shorten_as_speed_rises()
    {
        // A faster walk takes a shorter cycle, so the clip length must fall as the speed argument
        // grows.
        Assert.True(HumanoidClips.Walk(1.0f).length > HumanoidClips.Walk(1.8f).length);
        Assert.True(HumanoidClips.Walk().length > HumanoidClips.Run().length);
        Assert.InRange(HumanoidClips.Walk().length, 0.9f, 1.3f);
    }
}

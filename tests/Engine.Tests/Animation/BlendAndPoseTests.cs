/*
 * Tests how blend trees turn parameters into child weights, and how an animator writes clips,
 * layers, cross-fades and blends into bone transforms. The weight tests mostly call ComputeWeights
 * on a tree directly, with no world. The pose tests bind a two-bone chain to an animator, step the
 * world and read the local rotations back. Bone 1 is written by fewer sources than bone 0, which
 * lets a test tell the layers apart.
 */
using BreachPoint.Engine.Animation;
using static BreachPoint.Engine.Tests.Animation.AnimatorFixture;

namespace BreachPoint.Engine.Tests.Animation;

public class BlendTreeWeightTests
{
    static readonly BlendTree Speed1D = BlendTree.Create1D("Speed")
        .Add(Clip("Run", 0.6f), 5f).Add(Clip("Idle", 2f), 0f).Add(Clip("Walk", 1f), 2f);   // added out of order on purpose

    /// <summary>
    /// Between thresholds the weight is linear: 2.6 lies 0.6 of the way along the 3 units from Walk
    /// at 2 to Run at 5, so Run gets 0.2 and Walk 0.8. Inputs of -1 and 9 lie outside the range and
    /// give the end child full weight.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f, 0.5f, 0.5f, 0f)]
    [InlineData(2f, 0f, 1f, 0f)]
    [InlineData(2.6f, 0f, 0.8f, 0.2f)]
    [InlineData(5f, 0f, 0f, 1f)]
    [InlineData(9f, 0f, 0f, 1f)]
    public void One_dimensional_weights_at_and_between_thresholds(float x, float idle, float walk, float run)
    {
        Span<float> w = stackalloc float[3];
        Speed1D.ComputeWeights(x, 0f, w);
        // The tree sorts its children by threshold, so the weight indices below follow this order
        // and not the order of the Add calls.
        Assert.Equal(["Idle", "Walk", "Run"], Speed1D.children.Select(c => c.clip.name));
        Assert.Equal(idle, w[0], 1e-5f);
        Assert.Equal(walk, w[1], 1e-5f);
        Assert.Equal(run, w[2], 1e-5f);
    }

    static BlendTree Directional(BlendTreeType type) => BlendTree.Create2D("X", "Y", type)
        .Add(Clip("Idle"), 0f, 0f).Add(Clip("Fwd"), 0f, 1f).Add(Clip("Right"), 1f, 0f).Add(Clip("Back"), 0f, -1f).Add(Clip("Left"), -1f, 0f);

    /// <summary>
    /// At (0.25, 0.25) Fwd and Right take 0.25 each and the centre keeps the remaining 0.5; at
    /// (0.5, 0.5) nothing is left for it. An input of (0, 3) lies beyond the Fwd child and still
    /// gives it a weight of 1, not 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f)]
    [InlineData(0f, 0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(0.25f, 0.25f, 0.5f, 0.25f, 0.25f)]
    [InlineData(0f, 3f, 0f, 1f, 0f)]
    public void Simple_directional_blends_the_two_neighbouring_directions_and_the_centre(float x, float y, float idle, float fwd, float right)
    {
        Span<float> w = stackalloc float[5];
        Directional(BlendTreeType.SimpleDirectional2D).ComputeWeights(x, y, w);
        Assert.Equal(idle, w[0], 1e-4f);
        Assert.Equal(fwd, w[1], 1e-4f);
        Assert.Equal(right, w[2], 1e-4f);
        Assert.Equal(0f, w[3] + w[4], 1e-4f);
    }

    /// <summary>
    /// The first two rows sit exactly on Fwd and Right, where that child must have the whole
    /// weight. The other two, one among the children and one beyond them, check only that weights
    /// are not negative and add up to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0.3f, -0.6f)]
    [InlineData(-2f, 2f)]
    public void Freeform_weights_sum_to_one_and_are_exact_on_a_child(float x, float y)
    {
        var tree = Directional(BlendTreeType.FreeformCartesian2D);
        Span<float> w = stackalloc float[5];
        tree.ComputeWeights(x, y, w);
        float sum = 0f;
        foreach (var v in w) { Assert.True(v >= 0f); sum += v; }
        Assert.Equal(1f, sum, 1e-4f);
        for (int i = 0; i < 5; i++)
            if (tree.children[i].position == new Vector2(x, y)) Assert.Equal(1f, w[i], 1e-4f);
    }

    [Fact]
    public void A_blend_state_lasts_the_weighted_length_of_its_children()
    {
        var c = new AnimatorController().AddFloat("Speed");
        c.AddLayer("Base").AddState("Move", Speed1D);
        using var f = new AnimatorFixture(c);
        // No world step follows, so the length read next must already reflect the new value.
        f.animator.SetFloat("Speed", 1f);
        Assert.Equal(1.5f, f.animator.GetCurrentAnimatorStateInfo(0).length, 1e-5f);   // half idle (2 s), half walk (1 s)
    }
}

public class PoseWritingTests
{
    /// <summary>
    /// Bone1 hangs half a unit above Bone0. Its position is set after parenting, so it is relative
    /// to the parent.
    /// </summary>
    static Transform[] Bones()
    {
        var root = new GameObject("Bone0").transform;
        var child = new GameObject("Bone1").transform;
        child.SetParent(root, false);
        child.localPosition = new Vector3(0f, 0.5f, 0f);
        return [root, child];
    }

    /// <summary>
    /// The base layer writes only bone 0, turning it from 0° to 90° over 1 s once "Turn" is set.
    /// The weapon layer writes -60° of yaw to bone 0 and 30° about x to bone 1, so any turn of bone
    /// 1 comes from the weapon layer. The mask lists bones by transform name.
    /// </summary>
    static AnimatorController TwoLayers(float weaponWeight, string[]? mask = null)
    {
        var c = new AnimatorController().AddTrigger("Turn");
        var b = c.AddLayer("Base");
        // "Still" is added before the nested call adds "Turned", which makes it the first state
        // and the one the layer starts in.
        b.AddState("Still", Yaw("Still", 0f)).AddTransition(b.AddState("Turned", Yaw("Turned", 90f))).When("Turn").Duration(1f);
        var w = c.AddLayer("Weapon", weaponWeight, mask);
        w.AddState("Aim", new AnimationClip("Aim", 1f, true, static (p, t) =>
        {
            p.SetRotation(0, Quat.Euler(0f, -60f, 0f));
            p.SetRotation(1, Quat.Euler(30f, 0f, 0f));
        }));
        return c;
    }

    sealed class Rigged : IDisposable
    {
        public readonly AnimatorFixture f;
        public readonly Transform[] bones;

        public Rigged(AnimatorController controller)
        {
            f = new AnimatorFixture(controller);   // the world exists before the bones are made
            bones = Bones();
            f.animator.BindBones(bones);
        }

        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void A_rotation_clip_rotates_its_bone_and_a_zero_weight_layer_changes_nothing()
    {
        using var r = new Rigged(TwoLayers(0f));
        r.bones[0].localRotation = Quat.Euler(0f, 45f, 0f);   // a stray change after binding is overwritten
        r.f.world.Step();
        Assert.Equal(0f, YawOf(r.bones[0].localRotation), 0.01f);
        Assert.Equal(Quaternion.Identity, r.bones[1].localRotation);   // untouched by the base layer, weapon layer off
        Assert.Equal(new Vector3(0f, 0.5f, 0f), r.bones[1].localPosition);
    }

    /// <summary>
    /// The base yaw is 0°, so the result is -60° times the weight. The base layer does not write
    /// bone 1, which therefore blends from its rest rotation: at weight 0.5 it turns 15°.
    /// </summary>
    [Theory]
    [InlineData(1f, -60f)]
    [InlineData(0.5f, -30f)]
    public void An_upper_layer_overrides_the_bones_it_writes_by_its_weight(float weight, float expectedYaw)
    {
        using var r = new Rigged(TwoLayers(weight));
        r.f.world.Step();
        Assert.Equal(expectedYaw, YawOf(r.bones[0].localRotation), 0.05f);
        Assert.Equal(30f * weight, Quat.Angle(Quaternion.Identity, r.bones[1].localRotation), 0.05f);

        // With the weight back at zero the base pose must return in one step, so nothing of the
        // upper layer may carry over from the frame before.
        r.f.animator.SetLayerWeight(1, 0f);
        r.f.world.Step();
        Assert.Equal(0f, YawOf(r.bones[0].localRotation), 0.01f);
    }

    /// <summary>
    /// Even at full weight the layer's -60° must not reach bone 0, which the mask leaves out.
    /// </summary>
    [Fact]
    public void A_layer_mask_keeps_the_layer_off_bones_outside_it()
    {
        using var r = new Rigged(TwoLayers(1f, mask: ["Bone1"]));
        r.f.world.Step();
        Assert.Equal(0f, YawOf(r.bones[0].localRotation), 0.01f);
        Assert.Equal(30f, Quat.Angle(Quaternion.Identity, r.bones[1].localRotation), 0.05f);
    }

    [Fact]
    public void A_cross_fade_blends_the_two_poses_by_its_progress()
    {
        using var r = new Rigged(TwoLayers(0f));
        r.f.animator.SetTrigger("Turn");
        r.f.world.Step();
        r.f.world.Step(30);                  // half of the 1 s fade
        Assert.Equal(45f, YawOf(r.bones[0].localRotation), 1f);
        // This makes 70 steps after the fade began, more than the 60 it takes, so only the target
        // pose is left.
        r.f.world.Step(40);
        Assert.Equal(90f, YawOf(r.bones[0].localRotation), 0.01f);
    }

    [Fact]
    public void A_blend_tree_mixes_its_children_by_weight()
    {
        var c = new AnimatorController().AddFloat("Turn");
        c.AddLayer("Base").AddState("Blend", BlendTree.Create1D("Turn").Add(Yaw("Left", -80f), -1f).Add(Yaw("Right", 40f), 1f));
        using var f = new AnimatorFixture(c);
        var bones = Bones();
        f.animator.BindBones(bones);
        // Halfway between 0 and 1 is 1.5 of the 2 units from -1 to 1, hence 0.75 for "Right". A
        // linear mix would give -80 × 0.25 + 40 × 0.75 = 10°; normalised quaternion blending only
        // comes near it, so the check is a range.
        f.animator.SetFloat("Turn", 0.5f);   // a quarter left, three quarters right
        f.world.Step();
        float yaw = YawOf(bones[0].localRotation);
        Assert.InRange(yaw, 5f, 15f);        // nlerp of -80 and 40 at 0.75 lands near 10
    }

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, -45f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-70f, 0f, 15f)]
    public void Rotate_from_rest_applies_euler_angles_like_Quat_Euler(float x, float y, float z)
    {
        var c = new AnimatorController();
        // The enum value is used as the index into the bound array, so Spine drives bones[1]
        // although that transform is named "Bone1".
        c.AddLayer("Base").AddState("Pose", new AnimationClip("Pose", 1f, true, (p, t) => p.Rotate(HumanBone.Spine, x, y, z)));
        using var f = new AnimatorFixture(c);
        var bones = Bones();
        // Must come before BindBones, which takes the current rotation as the rest pose.
        bones[1].localRotation = Quat.Euler(0f, 0f, 90f);   // a rest rotation the pose is applied on top of
        f.animator.BindBones(bones);
        f.world.Step();
        // The pose stands on the right of the product, so its angles turn about the bone's own
        // rested axes. The 90° rest rotation makes a swapped order show up.
        var expected = Quat.Euler(0f, 0f, 90f) * Quat.Euler(x, y, z);
        Assert.True(Quat.Angle(expected, bones[1].localRotation) < 0.05f);
    }
}

using BreachPoint.Engine.Animation;
using static BreachPoint.Engine.Animation.HumanoidClips;

namespace UltimateAIPack;

/// Procedural clips of the soldier's cover, corner, climb and weapon motions (degrees from the rest pose, as in
/// <see cref="HumanoidClips"/>; a positive side is the right).
public static class SoldierClips
{
    const float Tau = MathF.PI * 2f;

    /// The clip played backwards (walking backwards from walking forwards).
    public static AnimationClip Backwards(AnimationClip clip) =>
        new(clip.name + " Back", clip.length, clip.isLooping, (p, t) => clip.sample?.Invoke(p, 1f - t));

    /// Crouched behind low cover, leaning in, the head turned towards the side it stands on.
    public static AnimationClip LowCover(float side) => new(side < 0 ? "Low Cover Left" : "Low Cover Right", 3f, true, (p, t) =>
    {
        float b = MathF.Sin(t * Tau);
        CrouchLegs(p, 0.03f);
        p.Rotate(HumanBone.Spine, 20f + 0.8f * b, 6f * side);
        p.Rotate(HumanBone.Chest, 8f - 1.2f * b, 10f * side);
        p.Rotate(HumanBone.Neck, -12f, 10f * side);
        p.Rotate(HumanBone.Head, -6f, 22f * side);
        p.Rotate(HumanBone.LeftUpperArm, -30f, 0f, 12f);
        p.Rotate(HumanBone.RightUpperArm, -30f, 0f, -12f);
        p.Rotate(HumanBone.LeftLowerArm, -80f);
        p.Rotate(HumanBone.RightLowerArm, -80f);
    });

    /// Flat against tall cover: hips turned along the wall towards the side, shoulders back, looking at the corner.
    public static AnimationClip TallCover(float side) => new(side < 0 ? "Tall Cover Left" : "Tall Cover Right", 3.4f, true, (p, t) =>
    {
        float b = MathF.Sin(t * Tau);
        p.Offset(HumanBone.Hips, new Vector3(0f, -0.03f, -0.05f));
        p.Rotate(HumanBone.Hips, 0f, 55f * side);
        p.Rotate(HumanBone.Spine, -4f + 0.5f * b, -8f * side);
        p.Rotate(HumanBone.Chest, -3f - 0.8f * b, -6f * side);
        p.Rotate(HumanBone.Neck, 0f, 12f * side);
        p.Rotate(HumanBone.Head, 2f, 28f * side);
        p.Rotate(HumanBone.LeftUpperLeg, -10f, 0f, -6f);
        p.Rotate(HumanBone.RightUpperLeg, -4f, 0f, 8f);
        p.Rotate(HumanBone.LeftLowerLeg, 14f);
        p.Rotate(HumanBone.RightLowerLeg, 8f);
        p.Rotate(HumanBone.LeftFoot, -4f);
        p.Rotate(HumanBone.RightFoot, -4f);
    });

    static void StepOutPose(PoseContext p, float side, float e, float breathe)
    {
        p.Offset(HumanBone.Hips, new Vector3(side * 0.42f * e, -0.05f * e, 0.04f * e));
        p.Rotate(HumanBone.Hips, 0f, 0f, -side * 3f * e);
        p.Rotate(HumanBone.Spine, 4f * e + breathe, 0f, -side * 8f * e);
        p.Rotate(HumanBone.Chest, 2f, 0f, -side * 4f * e);
        var lead = side > 0 ? HumanBone.RightUpperLeg : HumanBone.LeftUpperLeg;
        var trail = side > 0 ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;
        var leadKnee = side > 0 ? HumanBone.RightLowerLeg : HumanBone.LeftLowerLeg;
        var trailKnee = side > 0 ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg;
        p.Rotate(lead, -14f * e, 0f, side * 16f * e);
        p.Rotate(trail, -4f, 0f, side * 10f * e);
        p.Rotate(leadKnee, 22f * e);
        p.Rotate(trailKnee, 10f + 8f * e);
        p.Rotate(HumanBone.LeftFoot, -4f);
        p.Rotate(HumanBone.RightFoot, -4f);
    }

    /// Stepping out at a corner (or back in when reversed).
    public static AnimationClip StepOut(float side, float length, bool reverse) =>
        new($"Step {(reverse ? "In" : "Out")} {(side < 0 ? "Left" : "Right")}", length, false,
            (p, t) => StepOutPose(p, side, Smooth(reverse ? 1f - t : t), 0f));

    /// Out at the corner, aiming.
    public static AnimationClip StepOutHold(float side) => new(side < 0 ? "Corner Left" : "Corner Right", 2f, true,
        (p, t) => StepOutPose(p, side, 1f, 0.6f * MathF.Sin(t * Tau)));

    /// Hands on the top, knees up and over (a vault swings the legs to the side).
    public static AnimationClip Climb(bool vault) => new(vault ? "Vault" : "Climb", vault ? 1f : 1.3f, false, (p, t) =>
    {
        float reach = Bump(t, 0f, 0.7f);
        float tuck = Bump(t, 0.2f, 0.9f);
        float rise = Bump(t, 0.1f, 1f);
        p.Offset(HumanBone.Hips, new Vector3(0f, -0.25f * reach + 0.35f * rise, 0.1f * rise));
        p.Rotate(HumanBone.Spine, 25f * reach);
        p.Rotate(HumanBone.Chest, 10f * reach);
        p.Rotate(HumanBone.LeftUpperArm, -110f * reach, 0f, 10f);
        p.Rotate(HumanBone.RightUpperArm, -110f * reach, 0f, -10f);
        p.Rotate(HumanBone.LeftLowerArm, -20f * reach);
        p.Rotate(HumanBone.RightLowerArm, -20f * reach);
        float swing = vault ? 35f * tuck : 0f;
        p.Rotate(HumanBone.LeftUpperLeg, -95f * tuck, 0f, swing);
        p.Rotate(HumanBone.RightUpperLeg, -75f * tuck, 0f, swing);
        p.Rotate(HumanBone.LeftLowerLeg, 110f * tuck);
        p.Rotate(HumanBone.RightLowerLeg, 95f * tuck);
    });

    /// Both hands on the pistol: low ready, or pointing up by the face behind cover.
    public static AnimationClip PistolHold(bool cover) => new(cover ? "Pistol Cover" : "Pistol", 2.4f, true, (p, t) =>
    {
        float b = 0.6f * MathF.Sin(t * Tau);
        p.Rotate(HumanBone.Spine, 3f + b);
        if (cover)
        {
            p.Rotate(HumanBone.RightUpperArm, -22f, 0f, -18f);
            p.Rotate(HumanBone.RightLowerArm, -118f, -10f);
            p.Rotate(HumanBone.LeftUpperArm, -28f, 0f, 26f);
            p.Rotate(HumanBone.LeftLowerArm, -105f, 20f);
        }
        else
        {
            p.Rotate(HumanBone.RightUpperArm, -38f + b, 0f, -10f);
            p.Rotate(HumanBone.RightLowerArm, -42f);
            p.Rotate(HumanBone.LeftUpperArm, -36f + b, 0f, 22f);
            p.Rotate(HumanBone.LeftLowerArm, -50f, 20f);
        }
    });

    /// The rifle at low ready, or held up across the chest behind cover.
    public static AnimationClip RifleHold(bool cover) => new(cover ? "Rifle Cover" : "Rifle", 2.6f, true, (p, t) =>
    {
        float b = 0.6f * MathF.Sin(t * Tau);
        p.Rotate(HumanBone.Spine, 4f + b);
        if (cover)
        {
            p.Rotate(HumanBone.RightUpperArm, -28f, 0f, -14f);
            p.Rotate(HumanBone.RightLowerArm, -95f, -10f);
            p.Rotate(HumanBone.LeftUpperArm, -45f, 0f, 30f);
            p.Rotate(HumanBone.LeftLowerArm, -85f, 20f);
        }
        else
        {
            p.Rotate(HumanBone.RightUpperArm, -40f + b, 0f, -14f);
            p.Rotate(HumanBone.RightLowerArm, -65f, -10f);
            p.Rotate(HumanBone.LeftUpperArm, -55f + b, 0f, 26f);
            p.Rotate(HumanBone.LeftLowerArm, -40f, 18f);
        }
    });

    /// Drawing the gun from the holster up to the ready hold.
    public static AnimationClip Equip(bool rifle) => new(rifle ? "Equip Rifle" : "Equip Pistol", 0.5f, false, (p, t) =>
    {
        float e = Smooth(t);
        float reach = Bump(t, 0f, 0.6f);
        p.Rotate(HumanBone.RightUpperArm, -40f * e + 15f * reach, 0f, -10f * e + 20f * reach);
        p.Rotate(HumanBone.RightLowerArm, (rifle ? -65f : -42f) * e - 30f * reach);
        p.Rotate(HumanBone.LeftUpperArm, -45f * e, 0f, 24f * e);
        p.Rotate(HumanBone.LeftLowerArm, -45f * e);
        p.Rotate(HumanBone.Chest, 0f, -10f * reach);
    });

    /// A pistol magazine change: the gun tips in, the left hand goes to the belt and back.
    public static AnimationClip PistolReload() => new("Pistol Reload", 1.6f, false, (p, t) =>
    {
        float tilt = Bump(t, 0.05f, 0.95f);
        float down = Bump(t, 0.15f, 0.5f);
        float up = Bump(t, 0.45f, 0.85f);
        p.Rotate(HumanBone.RightUpperArm, -30f + 5f * tilt, 0f, -14f);
        p.Rotate(HumanBone.RightLowerArm, -70f - 20f * tilt, 0f, 0f);
        p.Rotate(HumanBone.RightHand, 0f, 0f, 30f * tilt);
        p.Rotate(HumanBone.LeftUpperArm, -40f + 40f * down - 10f * up, 0f, 24f - 18f * down);
        p.Rotate(HumanBone.LeftLowerArm, -55f - 30f * down - 25f * up);
        p.Rotate(HumanBone.Head, 15f * tilt, -6f * tilt);
    });
}

using BreachPoint.Engine.Animation;
using static BreachPoint.Engine.Animation.HumanoidClips;

namespace BreachPoint.Enemies;

/// Procedural clips of the task-level enemies and the hostages on the humanoid rig (degrees from the rest pose, as in
/// <see cref="HumanoidClips"/>): a combat stance and a kneel, sustained fire, hit flinches, the flash-blinded stagger,
/// deaths by a bullet and by a blast, and a hostage tied to a chair.
public static class EnemyClips
{
    const float Tau = MathF.PI * 2f;

    /// Feet apart, knees soft, the chest turned a little behind the rifle, carried at ready.
    public static AnimationClip CombatStance() => Stance("Combat Stance", 0.35f);

    /// The combat stance with the rifle shouldered and the head down the sights.
    public static AnimationClip AimStance() => Stance("Aim Stance", 1f);

    static AnimationClip Stance(string name, float raise) => new(name, 2.4f, true, (p, t) =>
    {
        float b = MathF.Sin(t * Tau);
        p.Offset(HumanBone.Hips, new Vector3(0f, -0.05f - 0.005f * b, 0f));
        p.Rotate(HumanBone.Hips, 0f, 18f);
        p.Rotate(HumanBone.Spine, 6f + 0.6f * b, -8f);
        p.Rotate(HumanBone.Chest, 2f - 0.8f * b, -6f);
        p.Rotate(HumanBone.Neck, 0f, -2f);
        p.Rotate(HumanBone.Head, 2f, -2f);
        p.Rotate(HumanBone.LeftUpperLeg, -18f, 0f, -9f);
        p.Rotate(HumanBone.RightUpperLeg, 6f, 0f, 9f);
        p.Rotate(HumanBone.LeftLowerLeg, 22f);
        p.Rotate(HumanBone.RightLowerLeg, 14f);
        p.Rotate(HumanBone.LeftFoot, -4f);
        p.Rotate(HumanBone.RightFoot, -8f);
        RifleArms(p, raise, kick: 0.02f * raise * b);
    });

    /// Down on the right knee, the left foot planted forward.
    public static AnimationClip Kneel() => new("Kneel", 3f, true, static (p, t) =>
    {
        float b = MathF.Sin(t * Tau);
        p.Offset(HumanBone.Hips, new Vector3(0f, -0.42f, -0.05f));
        p.Rotate(HumanBone.Spine, 10f + 0.6f * b);
        p.Rotate(HumanBone.Chest, 4f - 0.8f * b);
        p.Rotate(HumanBone.Head, -6f);
        p.Rotate(HumanBone.LeftUpperLeg, -85f, 0f, -6f);
        p.Rotate(HumanBone.LeftLowerLeg, 90f);
        p.Rotate(HumanBone.LeftFoot, -5f);
        p.Rotate(HumanBone.RightUpperLeg, 5f, 0f, 6f);
        p.Rotate(HumanBone.RightLowerLeg, 95f);
        p.Rotate(HumanBone.RightFoot, 40f);
        RifleArms(p, raise: 0.5f, kick: 0f);
    });

    /// Shouldered rifle firing a burst: a kick per shot.
    public static AnimationClip AutoFire(float shotSeconds = 0.15f) => new("Auto Fire", shotSeconds, true, static (p, t) =>
    {
        float k = t < 0.2f ? t / 0.2f : (1f - t) / 0.8f;
        RifleArms(p, raise: 1f, kick: k);
        p.Rotate(HumanBone.Chest, 2f - 3f * k, 8f);
        p.Rotate(HumanBone.Neck, 4f, -4f);
        p.Rotate(HumanBone.Head, 6f - 2f * k, -4f);
    });

    /// The flinch of a hit: 1 in the chest (thrown back), 2 on the left shoulder (spun), 3 in the belly (folded).
    public static AnimationClip Hit(int kind) => new("Hit " + kind, 0.55f, false, (p, t) =>
    {
        float h = Bump(t, 0f, 1f);
        float quick = t < 0.15f ? t / 0.15f : 1f - Smooth((t - 0.15f) / 0.85f);
        float s = MathF.Max(h, quick);
        switch (kind)
        {
            case 1:
                p.Rotate(HumanBone.Spine, -14f * s);
                p.Rotate(HumanBone.Chest, -10f * s);
                p.Rotate(HumanBone.Head, -18f * s);
                p.Rotate(HumanBone.LeftUpperArm, -30f * s, 0f, -25f * s);
                p.Rotate(HumanBone.RightUpperArm, -45f * s, 0f, 20f * s);
                p.Rotate(HumanBone.LeftLowerArm, -40f * s);
                p.Rotate(HumanBone.RightLowerArm, -60f * s);
                p.Offset(HumanBone.Hips, new Vector3(0f, -0.03f * s, -0.08f * s));
                p.Rotate(HumanBone.LeftUpperLeg, -10f * s);
                p.Rotate(HumanBone.RightUpperLeg, 8f * s);
                p.Rotate(HumanBone.LeftLowerLeg, 15f * s);
                p.Rotate(HumanBone.RightLowerLeg, 10f * s);
                break;
            case 2:
                p.Rotate(HumanBone.Spine, 4f * s, 12f * s, -8f * s);
                p.Rotate(HumanBone.Chest, 0f, 25f * s, -6f * s);
                p.Rotate(HumanBone.Head, 8f * s, -15f * s, 10f * s);
                p.Rotate(HumanBone.LeftUpperArm, 25f * s, 0f, -30f * s);
                p.Rotate(HumanBone.RightUpperArm, -40f * s, 0f, 15f * s);
                p.Rotate(HumanBone.LeftLowerArm, -20f * s);
                p.Rotate(HumanBone.RightLowerArm, -70f * s);
                p.Rotate(HumanBone.LeftUpperLeg, -6f * s, 0f, -4f * s);
                p.Rotate(HumanBone.RightUpperLeg, 0f, 0f, 8f * s);
                p.Rotate(HumanBone.LeftLowerLeg, 12f * s);
                p.Rotate(HumanBone.RightLowerLeg, 4f * s);
                break;
            default:
                p.Offset(HumanBone.Hips, new Vector3(0f, -0.1f * s, -0.04f * s));
                p.Rotate(HumanBone.Spine, 28f * s);
                p.Rotate(HumanBone.Chest, 12f * s);
                p.Rotate(HumanBone.Head, 14f * s);
                p.Rotate(HumanBone.LeftUpperArm, -35f * s, 0f, 15f * s);
                p.Rotate(HumanBone.RightUpperArm, -30f * s, 0f, -15f * s);
                p.Rotate(HumanBone.LeftLowerArm, -80f * s);
                p.Rotate(HumanBone.RightLowerArm, -75f * s);
                p.Rotate(HumanBone.LeftUpperLeg, -25f * s);
                p.Rotate(HumanBone.RightUpperLeg, -20f * s);
                p.Rotate(HumanBone.LeftLowerLeg, 40f * s);
                p.Rotate(HumanBone.RightLowerLeg, 35f * s);
                break;
        }
    });

    /// Blinded by a flash-bang: the left forearm across the eyes, the head turned down into it, the gun hanging in
    /// the right hand, the body staggering.
    public static AnimationClip Flashed() => new("Flashed", 1.6f, true, static (p, t) =>
    {
        float s = MathF.Sin(t * Tau);
        float c = MathF.Cos(t * Tau);
        p.Offset(HumanBone.Hips, new Vector3(0.03f * s, -0.06f, -0.02f));
        p.Rotate(HumanBone.Hips, 0f, 6f * s, 3f * c);
        p.Rotate(HumanBone.Spine, 12f + 3f * c, 0f, -4f * s);
        p.Rotate(HumanBone.Chest, 8f, -10f, 0f);
        p.Rotate(HumanBone.Neck, 10f, 8f);
        p.Rotate(HumanBone.Head, 22f + 4f * s, 12f * c);
        p.Rotate(HumanBone.LeftUpperArm, -120f, 0f, 38f);
        p.Rotate(HumanBone.LeftLowerArm, -115f, 10f);
        p.Rotate(HumanBone.LeftHand, 0f, 0f, 20f);
        p.Rotate(HumanBone.RightUpperArm, -12f + 6f * s, 0f, 18f);
        p.Rotate(HumanBone.RightLowerArm, -30f);
        p.Rotate(HumanBone.LeftUpperLeg, -14f + 8f * s, 0f, -8f);
        p.Rotate(HumanBone.RightUpperLeg, 4f - 8f * s, 0f, 8f);
        p.Rotate(HumanBone.LeftLowerLeg, 24f);
        p.Rotate(HumanBone.RightLowerLeg, 18f);
    });

    /// Killed by a blast. Variant 1 is thrown back through the air onto the back, limbs spread; variant 2 is spun
    /// round and thrown face down onto the ground.
    public static AnimationClip BlastDeath(int variant) => new("Blast Death " + variant, 1.5f, false, (p, t) =>
    {
        float fall = Smooth(Math.Clamp(t / 0.75f, 0f, 1f));
        float lift = Bump(t, 0f, 0.7f);
        float spread = Bump(t, 0f, 0.9f) * 0.6f + fall * 0.4f;
        if (variant == 1)
        {
            p.Offset(HumanBone.Hips, new Vector3(0f, -0.82f * fall + 0.55f * lift, -1.9f * fall));
            p.Rotate(HumanBone.Hips, -92f * fall);
            p.Rotate(HumanBone.Spine, -10f * spread);
            p.Rotate(HumanBone.Head, -25f * lift + 10f * fall, 25f * fall);
            p.Rotate(HumanBone.LeftUpperArm, -150f * spread, 0f, -70f * spread);
            p.Rotate(HumanBone.RightUpperArm, -140f * spread, 0f, 75f * spread);
            p.Rotate(HumanBone.LeftLowerArm, -25f * spread);
            p.Rotate(HumanBone.RightLowerArm, -35f * spread);
            p.Rotate(HumanBone.LeftUpperLeg, -45f * lift + 5f * fall, 0f, -22f * spread);
            p.Rotate(HumanBone.RightUpperLeg, -30f * lift + 10f * fall, 0f, 18f * spread);
            p.Rotate(HumanBone.LeftLowerLeg, 70f * lift + 8f * fall);
            p.Rotate(HumanBone.RightLowerLeg, 50f * lift + 20f * fall);
        }
        else
        {
            p.Offset(HumanBone.Hips, new Vector3(0.9f * fall, -0.84f * fall + 0.35f * lift, 0.7f * fall));
            p.Rotate(HumanBone.Hips, 88f * fall, 140f * fall);
            p.Rotate(HumanBone.Spine, 8f * spread, 0f, 10f * spread);
            p.Rotate(HumanBone.Head, -30f * fall, -35f * fall);
            p.Rotate(HumanBone.LeftUpperArm, -160f * fall, 0f, -30f * spread);
            p.Rotate(HumanBone.RightUpperArm, -60f * fall, 0f, 60f * spread);
            p.Rotate(HumanBone.LeftLowerArm, -40f * spread);
            p.Rotate(HumanBone.RightLowerArm, -90f * spread);
            p.Rotate(HumanBone.LeftUpperLeg, 10f * fall, 0f, -12f * spread);
            p.Rotate(HumanBone.RightUpperLeg, -40f * spread, 0f, 20f * spread);
            p.Rotate(HumanBone.LeftLowerLeg, 20f * spread);
            p.Rotate(HumanBone.RightLowerLeg, 80f * spread);
        }
    });

    /// A hostage tied to a chair: seated, hands bound behind the back, twisting against the ropes and shaking the head.
    public static AnimationClip TiedUp() => new("Tied Up", 3.6f, true, static (p, t) =>
    {
        float s = MathF.Sin(t * Tau);
        float s2 = MathF.Sin(t * Tau * 2f);
        float strain = MathF.Max(0f, MathF.Sin(t * Tau * 3f));
        p.Offset(HumanBone.Hips, new Vector3(0f, -0.44f, -0.08f));
        p.Rotate(HumanBone.Hips, -4f);
        p.Rotate(HumanBone.Spine, 6f + 4f * strain, 8f * s, 3f * s2);
        p.Rotate(HumanBone.Chest, -6f - 3f * strain, 10f * s);
        p.Rotate(HumanBone.Neck, 6f, 10f * s2);
        p.Rotate(HumanBone.Head, 12f - 8f * strain, 22f * s2, 5f * s);
        p.Rotate(HumanBone.LeftUpperArm, 28f, 0f, 12f + 3f * strain);
        p.Rotate(HumanBone.RightUpperArm, 28f, 0f, -12f - 3f * strain);
        p.Rotate(HumanBone.LeftLowerArm, -20f, 0f, 78f);
        p.Rotate(HumanBone.RightLowerArm, -20f, 0f, -78f);
        p.Rotate(HumanBone.LeftUpperLeg, -88f, 0f, -6f + 4f * s);
        p.Rotate(HumanBone.RightUpperLeg, -88f, 0f, 6f + 4f * s);
        p.Rotate(HumanBone.LeftLowerLeg, 92f + 6f * strain);
        p.Rotate(HumanBone.RightLowerLeg, 88f);
        p.Rotate(HumanBone.LeftFoot, 0f);
        p.Rotate(HumanBone.RightFoot, 0f);
    });

    /// Standing unaware with the rifle slung low: idle breathing with a low carry.
    public static AnimationClip RelaxedCarry() => new("Relaxed Carry", 3.2f, true, static (p, t) =>
    {
        float b = MathF.Sin(t * Tau);
        p.Offset(HumanBone.Hips, new Vector3(0f, -0.004f * b, 0f));
        p.Rotate(HumanBone.Spine, 1f + 0.6f * b);
        p.Rotate(HumanBone.Chest, -1.5f * b, 4f);
        p.Rotate(HumanBone.Neck, 0.8f * b);
        p.Rotate(HumanBone.Head, 0.5f * b, 6f * MathF.Sin(t * Tau * 0.5f));
        StandLegs(p);
        RifleArms(p, raise: 0f, kick: 0f);
    });

    /// Crouched behind cover with the rifle held ready.
    public static AnimationClip CrouchReady() => new("Crouch Ready", 2.6f, true, static (p, t) =>
    {
        float b = MathF.Sin(t * Tau);
        CrouchLegs(p, 0f);
        p.Rotate(HumanBone.Spine, 16f + 0.8f * b);
        p.Rotate(HumanBone.Chest, 6f - 1.2f * b);
        p.Rotate(HumanBone.Neck, -10f);
        p.Rotate(HumanBone.Head, -10f);
        RifleArms(p, raise: 0.45f, kick: 0f);
    });
}

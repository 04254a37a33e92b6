namespace BreachPoint.Engine.Animation;

/// Procedural clips for the humanoid rig. Angles are degrees from the rest pose: a negative x swings a
/// hanging limb forward, a positive x bends the knee back and leans the spine forward; z swings a limb sideways
/// (towards +x when positive).
public static class HumanoidClips
{
    const float Tau = MathF.PI * 2f;

    /// Seconds of one gait cycle (two steps) at a ground speed in m/s.
    public static float GaitCycle(float speed)
    {
        speed = MathF.Max(0.2f, speed);
        return (1.0f + 0.45f * speed) / speed;
    }

    /// Standing and breathing.
    public static AnimationClip Idle(float length = 3.2f) => new("Idle", length, true, static (p, t) =>
    {
        float b = MathF.Sin(t * Tau);
        p.Offset(HumanBone.Hips, new Vector3(0f, -0.004f * b, 0f));
        p.Rotate(HumanBone.Spine, 1f + 0.6f * b);
        p.Rotate(HumanBone.Chest, -1.5f * b);
        p.Rotate(HumanBone.Neck, 0.8f * b);
        p.Rotate(HumanBone.Head, 0.5f * b, 2f * MathF.Sin(t * Tau * 0.5f));
        p.Rotate(HumanBone.LeftUpperArm, 2f, 0f, -(5f + 1.2f * b));
        p.Rotate(HumanBone.RightUpperArm, 2f, 0f, 5f + 1.2f * b);
        p.Rotate(HumanBone.LeftLowerArm, -8f);
        p.Rotate(HumanBone.RightLowerArm, -8f);
        StandLegs(p);
    });

    /// A walking cycle whose length and swing follow the speed (about 1.4 m/s for a normal walk).
    public static AnimationClip Walk(float speed = 1.4f)
    {
        float a = Math.Clamp(speed / 1.4f, 0.3f, 1.6f);
        var g = new Gait(hip: 24f * a, knee: 40f * a, stanceKnee: 6f, arm: 16f * a, elbow: 12f + 10f * a,
            lean: 3f * a, bob: 0.018f * a, twist: 5f * a, drop: 0f);
        return new AnimationClip("Walk", GaitCycle(speed), true, (p, t) => g.Pose(p, t));
    }

    /// A running cycle (about 4.5 m/s for a jog-to-sprint run).
    public static AnimationClip Run(float speed = 4.5f)
    {
        float a = Math.Clamp(speed / 4.5f, 0.5f, 1.4f);
        var g = new Gait(hip: 40f * a, knee: 85f * a, stanceKnee: 20f, arm: 34f * a, elbow: 80f,
            lean: 10f * a, bob: 0.04f * a, twist: 8f * a, drop: 0.03f);
        return new AnimationClip("Run", GaitCycle(speed), true, (p, t) => g.Pose(p, t));
    }

    /// Sidestepping towards +x (right) or -x (left) at a speed.
    public static AnimationClip Strafe(bool right, float speed = 2f)
    {
        float side = right ? 1f : -1f;
        float a = Math.Clamp(speed / 2f, 0.4f, 1.5f);
        return new AnimationClip(right ? "StrafeRight" : "StrafeLeft", GaitCycle(speed), true, (p, t) =>
        {
            float s = MathF.Sin(t * Tau);
            float lead = MathF.Max(0f, s), trail = MathF.Max(0f, -s);
            // The leading leg steps out, the trailing leg follows in; each knee lifts while its foot travels.
            var leadUpper = right ? HumanBone.RightUpperLeg : HumanBone.LeftUpperLeg;
            var trailUpper = right ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;
            var leadLower = right ? HumanBone.RightLowerLeg : HumanBone.LeftLowerLeg;
            var trailLower = right ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg;
            p.Offset(HumanBone.Hips, new Vector3(0f, -0.03f - 0.015f * a * MathF.Abs(MathF.Cos(t * Tau)), 0f));
            p.Rotate(HumanBone.Hips, 0f, 0f, -2f * side * s);
            p.Rotate(leadUpper, -12f - 12f * lead * a, 0f, side * 14f * a * lead);
            p.Rotate(trailUpper, -12f - 12f * trail * a, 0f, side * 6f * a * trail);
            p.Rotate(leadLower, 18f + 25f * lead * a);
            p.Rotate(trailLower, 18f + 25f * trail * a);
            p.Rotate(HumanBone.LeftFoot, -6f);
            p.Rotate(HumanBone.RightFoot, -6f);
            p.Rotate(HumanBone.Spine, 6f, 0f, 2f * side * s);
            RifleArms(p, raise: 0.6f, kick: 0f);
        });
    }

    /// Crouched and still, weight on the balls of the feet.
    public static AnimationClip Crouch(float length = 2.6f) => new("Crouch", length, true, static (p, t) =>
    {
        float b = MathF.Sin(t * Tau);
        CrouchLegs(p, 0f);
        p.Rotate(HumanBone.Spine, 18f + 0.8f * b);
        p.Rotate(HumanBone.Chest, 6f - 1.2f * b);
        p.Rotate(HumanBone.Neck, -10f);
        p.Rotate(HumanBone.Head, -12f);
        p.Rotate(HumanBone.LeftUpperArm, -25f, 0f, -8f);
        p.Rotate(HumanBone.RightUpperArm, -25f, 0f, 8f);
        p.Rotate(HumanBone.LeftLowerArm, -45f);
        p.Rotate(HumanBone.RightLowerArm, -45f);
    });

    /// Crouched with the back against cover, rifle held across the chest.
    public static AnimationClip CoverCrouch(float length = 3f) => new("CoverCrouch", length, true, static (p, t) =>
    {
        float b = MathF.Sin(t * Tau);
        CrouchLegs(p, 0.04f);
        p.Rotate(HumanBone.Spine, 4f + 0.6f * b, 0f, 0f);
        p.Rotate(HumanBone.Chest, -4f - 1.2f * b, 10f);
        p.Rotate(HumanBone.Neck, 0f, 20f);
        p.Rotate(HumanBone.Head, 5f, 15f);
        p.Rotate(HumanBone.RightUpperArm, -35f, 0f, -10f);
        p.Rotate(HumanBone.RightLowerArm, -100f, -20f);
        p.Rotate(HumanBone.LeftUpperArm, -30f, 0f, 15f);
        p.Rotate(HumanBone.LeftLowerArm, -95f, 25f);
    });

    /// Shouldering a rifle: both arms forward, the head down the sights.
    public static AnimationClip Aim(float length = 2f) => new("Aim", length, true, static (p, t) =>
    {
        RifleArms(p, raise: 1f, kick: 0.03f * MathF.Sin(t * Tau));
        p.Rotate(HumanBone.Chest, 2f, 8f);
        p.Rotate(HumanBone.Neck, 4f, -4f);
        p.Rotate(HumanBone.Head, 6f, -4f);
    });

    /// One shot's kick on top of the aim pose.
    public static AnimationClip FireRecoil(float length = 0.18f) => new("Fire", length, false, static (p, t) =>
    {
        float k = t < 0.15f ? t / 0.15f : (1f - t) * (1f - t) / (0.85f * 0.85f);
        RifleArms(p, raise: 1f, kick: k);
        p.Rotate(HumanBone.Chest, 2f - 4f * k, 8f);
        p.Rotate(HumanBone.Neck, 4f, -4f);
        p.Rotate(HumanBone.Head, 6f - 3f * k, -4f);
    });

    /// Changing the magazine: the left hand goes down to the belt and back while the gun tips.
    public static AnimationClip Reload(float length = 2.2f) => new("Reload", length, false, static (p, t) =>
    {
        float down = Bump(t, 0.15f, 0.45f);      // hand to the pouch
        float up = Bump(t, 0.45f, 0.8f);         // new magazine in
        float tilt = Bump(t, 0.05f, 0.95f);
        p.Rotate(HumanBone.RightUpperArm, -45f + 10f * tilt, 0f, -10f);
        p.Rotate(HumanBone.RightLowerArm, -70f - 15f * tilt, 0f, 0f);
        p.Rotate(HumanBone.RightHand, 0f, 0f, 25f * tilt);
        float reach = MathF.Max(down, 0f);
        p.Rotate(HumanBone.LeftUpperArm, -70f + 65f * reach - 10f * up, 0f, 25f - 20f * reach);
        p.Rotate(HumanBone.LeftLowerArm, -40f - 40f * reach - 30f * up);
        p.Rotate(HumanBone.Chest, 4f + 4f * tilt, 10f * tilt);
        p.Rotate(HumanBone.Head, 18f * tilt, -8f * tilt);
    });

    /// Bringing the rifle up from a low carry.
    public static AnimationClip Draw(float length = 0.6f) => new("Draw", length, false, static (p, t) =>
    {
        RifleArms(p, raise: Smooth(t), kick: 0f);
    });

    /// Shot: the knees give, the body falls backwards and lies down.
    public static AnimationClip DeathFall(float length = 1.4f) => new("Death", length, false, static (p, t) =>
    {
        float fall = t * t;
        float buckle = Bump(t, 0f, 0.7f);
        p.Offset(HumanBone.Hips, new Vector3(0f, -0.82f * fall, -0.35f * fall));
        p.Rotate(HumanBone.Hips, -85f * fall);
        p.Rotate(HumanBone.Spine, 20f * buckle - 5f * fall);
        p.Rotate(HumanBone.Head, 25f * buckle - 20f * fall, 20f * fall);
        p.Rotate(HumanBone.LeftUpperLeg, -50f * buckle + 70f * fall, 0f, -8f * fall);
        p.Rotate(HumanBone.RightUpperLeg, -40f * buckle + 80f * fall, 0f, 10f * fall);
        p.Rotate(HumanBone.LeftLowerLeg, 90f * buckle + 10f * fall);
        p.Rotate(HumanBone.RightLowerLeg, 70f * buckle + 5f * fall);
        p.Rotate(HumanBone.LeftUpperArm, -40f * buckle - 100f * fall, 0f, -40f * fall);
        p.Rotate(HumanBone.RightUpperArm, -60f * buckle - 80f * fall, 0f, 55f * fall);
        p.Rotate(HumanBone.LeftLowerArm, -30f * buckle);
        p.Rotate(HumanBone.RightLowerArm, -50f * buckle);
    });

    // ---- shared pieces ----

    /// Ease in and out over [0, 1].
    public static float Smooth(float t) => t * t * (3f - 2f * t);

    /// 0 outside [a, b], rising to 1 at the middle.
    public static float Bump(float t, float a, float b)
    {
        if (t <= a || t >= b) return 0f;
        float x = (t - a) / (b - a);
        return MathF.Sin(x * MathF.PI);
    }

    /// Legs of a relaxed stand.
    public static void StandLegs(PoseContext p)
    {
        p.Rotate(HumanBone.LeftUpperLeg, -2f, 0f, -2f);
        p.Rotate(HumanBone.RightUpperLeg, -2f, 0f, 2f);
        p.Rotate(HumanBone.LeftLowerLeg, 4f);
        p.Rotate(HumanBone.RightLowerLeg, 4f);
        p.Rotate(HumanBone.LeftFoot, -2f);
        p.Rotate(HumanBone.RightFoot, -2f);
    }

    /// Thighs forward 80°, shins back 35°: the hip joint drops to about half its standing height.
    public static void CrouchLegs(PoseContext p, float sink)
    {
        p.Offset(HumanBone.Hips, new Vector3(0f, -0.42f - sink, -0.06f));
        p.Rotate(HumanBone.LeftUpperLeg, -80f, -8f, -6f);
        p.Rotate(HumanBone.RightUpperLeg, -70f, 8f, 6f);
        p.Rotate(HumanBone.LeftLowerLeg, 115f);
        p.Rotate(HumanBone.RightLowerLeg, 120f);
        p.Rotate(HumanBone.LeftFoot, -35f);
        p.Rotate(HumanBone.RightFoot, -50f);
    }

    /// Right hand on the grip at the shoulder, left hand under the handguard; raise 0 is a low carry, kick 1 a shot's recoil.
    public static void RifleArms(PoseContext p, float raise, float kick)
    {
        p.Rotate(HumanBone.RightUpperArm, -30f - 45f * raise - 8f * kick, 0f, -10f - 10f * raise);
        p.Rotate(HumanBone.RightLowerArm, -70f + 10f * raise, -15f * raise);
        p.Rotate(HumanBone.RightHand, 5f * kick);
        p.Rotate(HumanBone.LeftUpperArm, -40f - 42f * raise - 6f * kick, 0f, 20f + 8f * raise);
        p.Rotate(HumanBone.LeftLowerArm, -40f + 8f * raise, 20f * raise);
    }

    /// Leg, arm and body motion of one gait, sampled at a phase of the cycle; the left foot strikes at phase 0.
    readonly struct Gait(float hip, float knee, float stanceKnee, float arm, float elbow, float lean, float bob, float twist, float drop)
    {
        public void Pose(PoseContext p, float t)
        {
            float ph = t * Tau;
            float s = MathF.Sin(ph), c = MathF.Cos(ph);
            // Left thigh: forward at the strike (phase 0), swinging back through stance, forward again in swing.
            float leftHip = -hip * c;
            float rightHip = hip * c;
            // The knee folds during the swing (the second half for the left leg).
            float leftSwing = MathF.Max(0f, -s), rightSwing = MathF.Max(0f, s);
            p.Rotate(HumanBone.LeftUpperLeg, leftHip - 4f);
            p.Rotate(HumanBone.RightUpperLeg, rightHip - 4f);
            p.Rotate(HumanBone.LeftLowerLeg, stanceKnee + knee * leftSwing);
            p.Rotate(HumanBone.RightLowerLeg, stanceKnee + knee * rightSwing);
            p.Rotate(HumanBone.LeftFoot, -8f * c + 10f * leftSwing);
            p.Rotate(HumanBone.RightFoot, 8f * c + 10f * rightSwing);
            // Arms swing against the legs on their side.
            p.Rotate(HumanBone.LeftUpperArm, arm * c, 0f, -6f);
            p.Rotate(HumanBone.RightUpperArm, -arm * c, 0f, 6f);
            p.Rotate(HumanBone.LeftLowerArm, -elbow - 0.3f * elbow * MathF.Max(0f, -c));
            p.Rotate(HumanBone.RightLowerArm, -elbow - 0.3f * elbow * MathF.Max(0f, c));
            // Body rises over each stance leg and counter-twists the shoulders.
            float c2 = MathF.Cos(2f * ph);
            p.Offset(HumanBone.Hips, new Vector3(0f, -drop - bob * c2, 0f));
            p.Rotate(HumanBone.Hips, 0f, twist * c, 0f);
            p.Rotate(HumanBone.Spine, lean, 0f, 0f);
            p.Rotate(HumanBone.Chest, 1.5f * c2, -1.6f * twist * c, 0f);
            p.Rotate(HumanBone.Head, -lean * 0.6f, 0.6f * twist * c, 0f);
        }
    }
}

/*
 * Builds the soldiers' animation graph in code: the first read of Controller in a runtime runs
 * Build, and later reads get the same object. Build declares the parameters, then BuildBase and
 * BuildWeapon add states and transitions that name those parameters by string. The two layers hold
 * no reference to each other; they stay in step because both test the same IsInCover and
 * WeaponType values. Nothing here runs per frame: a soldier changes state when the code driving it
 * sets parameters that satisfy a transition.
 */
using BreachPoint.Engine.Animation;

namespace UltimateAIPack;

/// The cover-fighting soldier's state machine on the humanoid rig. Layer 0 ("Base") moves the body — walking and
/// running by the body's real velocity, crouching behind low cover, flattening against tall cover, stepping out at a
/// corner, climbing, dying; layer 1 ("Weapon", upper body) holds, draws and reloads the pistol or the rifle.
public static class SoldierAnimator
{
    public const float WalkSpeed = 1.6f, RunSpeed = 3.6f;

    /// The controller every soldier of a world shares (built once per world).
    public static AnimatorController Controller => Runtime.Current.Slot<Built>().controller ??= Build();

    /// <summary>
    /// Holder kept in the runtime's slot. It is a class, so the assignment made by Controller lands
    /// in the kept object and Build is not run again.
    /// </summary>
    sealed class Built
    {
        public AnimatorController? controller;
    }

    static AnimatorController Build()
    {
        var c = new AnimatorController("Soldier");
        // Conditions and blend trees look these names up as plain strings, so a rename must be
        // made here and at each use; the compiler will not catch a mismatch.
        foreach (var f in new[] { "Rotation", "MovementX", "MovementZ", "MovementInput", "CoverDirection", "CoverHeight", "VerticalVelocity",
                     "LowAim", "LookHeight", "JumpLeg", "VelocityX", "VelocityZ" })
            c.AddFloat(f);
        c.AddInt("WeaponType");
        foreach (var b in new[] { "IsDead", "IsFalling", "IsAiming", "IsCornerAiming", "ExitCornerAim", "IsInCover", "IsClimbing", "IsVault",
                     "IsJumping", "IsCrouching", "IsReloading" })
            c.AddBool(b);
        c.AddBool("IsGrounded", true);

        BuildBase(c.AddLayer("Base"));
        BuildWeapon(c.AddLayer("Weapon", 1f, HumanoidRig.UpperBodyMask));
        return c;
    }

    /// <summary>
    /// The tree's axes are in units of RunSpeed, so VelocityX and VelocityZ must be fed as speed
    /// divided by RunSpeed. Walking sits at 1.6 / 3.6 = 0.44 and running at 1. Going backwards has
    /// a walk clip only.
    /// </summary>
    static BlendTree Gait(string name)
    {
        float walk = WalkSpeed / RunSpeed;
        var t = BlendTree.Create2D("VelocityX", "VelocityZ", BlendTreeType.FreeformCartesian2D, name);
        t.Add(HumanoidClips.Idle(), 0f, 0f);
        t.Add(HumanoidClips.Walk(WalkSpeed), 0f, walk);
        t.Add(HumanoidClips.Run(RunSpeed), 0f, 1f);
        t.Add(SoldierClips.Backwards(HumanoidClips.Walk(WalkSpeed)), 0f, -walk);
        t.Add(HumanoidClips.Strafe(false, WalkSpeed), -walk, 0f);
        t.Add(HumanoidClips.Strafe(true, WalkSpeed), walk, 0f);
        // The fast strafe is made for 0.8 × 3.6 = 2.88, so it sits at 0.8 to keep the feet matched
        // to the ground speed.
        t.Add(HumanoidClips.Strafe(false, RunSpeed * 0.8f), -0.8f, 0f);
        t.Add(HumanoidClips.Strafe(true, RunSpeed * 0.8f), 0.8f, 0f);
        return t;
    }

    static void BuildBase(AnimatorControllerLayer l)
    {
        var armed = l.AddState("Walk Armed", Gait("Armed Gait"));
        var unarmed = l.AddState("Walk Unarmed", Gait("Unarmed Gait"));
        var lowLeft = l.AddState("Cover Low Left", SoldierClips.LowCover(-1f));
        var lowRight = l.AddState("Cover Low Right", SoldierClips.LowCover(1f));
        var tallLeft = l.AddState("Cover Tall Left", SoldierClips.TallCover(-1f));
        var tallRight = l.AddState("Cover Tall Right", SoldierClips.TallCover(1f));
        var toCorner = l.AddState("To Corner Aim", SideTree("To Corner", SoldierClips.StepOut(-1f, 0.35f, false), SoldierClips.StepOut(1f, 0.35f, false)));
        var corner = l.AddState("Corner Aim", SideTree("Corner", SoldierClips.StepOutHold(-1f), SoldierClips.StepOutHold(1f), loop: true));
        var fromCorner = l.AddState("From Corner Aim", SideTree("From Corner", SoldierClips.StepOut(-1f, 0.3f, true), SoldierClips.StepOut(1f, 0.3f, true)));
        var climb = l.AddState("Climb", SoldierClips.Climb(false));
        var vault = l.AddState("Vault", SoldierClips.Climb(true));
        var crouch = l.AddState("Crouch", HumanoidClips.Crouch());
        var death = l.AddState("Death", HumanoidClips.DeathFall());
        l.defaultState = unarmed;

        armed.AddTransition(unarmed).WhenEquals("WeaponType", 0).Duration(0.2f);
        unarmed.AddTransition(armed).WhenNotEquals("WeaponType", 0).Duration(0.2f);

        // Each entry is state, tall, left. The four combinations exclude each other, so at most
        // one cover transition can pass at a time.
        var covers = new[] { (lowLeft, false, true), (lowRight, false, false), (tallLeft, true, true), (tallRight, true, false) };
        foreach (var walk in new[] { armed, unarmed })
        {
            walk.AddTransition(toCorner).When("IsCornerAiming").Duration(0.1f);
            foreach (var (state, tall, left) in covers) CoverCondition(walk.AddTransition(state).When("IsInCover"), tall, left).Duration(0.25f);
            walk.AddTransition(crouch).When("IsCrouching").Duration(0.25f);
        }
        // Crouching, cover, corner and climbing states all return to the armed walk. With
        // WeaponType 0 the transition above then carries the soldier on to the unarmed one.
        crouch.AddTransition(armed).WhenNot("IsCrouching").Duration(0.25f);

        foreach (var (state, _, _) in covers)
        {
            state.AddTransition(toCorner).When("IsCornerAiming").Duration(0.08f);
            state.AddTransition(armed).WhenNot("IsInCover").Duration(0.25f);
            // A change of side or height in cover goes straight to the matching state without
            // standing up: CoverDirection going from -1 to 1 behind tall cover leads from Cover
            // Tall Left to Cover Tall Right.
            foreach (var (other, tall, left) in covers)
                if (other != state) CoverCondition(state.AddTransition(other).When("IsInCover"), tall, left).Duration(0.3f);
        }

        toCorner.AddTransition(corner).ExitTime(1f).Duration(0.05f);
        // Aim dropped halfway through the step out turns back at once instead of reaching the
        // corner pose first.
        toCorner.AddTransition(fromCorner).WhenNot("IsCornerAiming").Duration(0.1f);
        corner.AddTransition(fromCorner).WhenNot("IsCornerAiming").Duration(0.08f);
        // A second way out that works while IsCornerAiming is still set. If it stays set, the
        // armed walk steps out to the corner again.
        corner.AddTransition(fromCorner).When("ExitCornerAim").Duration(0.08f);
        fromCorner.AddTransition(armed).ExitTime(1f).Duration(0.15f);

        l.AddAnyStateTransition(climb).When("IsClimbing").Duration(0.1f);
        l.AddAnyStateTransition(vault).When("IsVault").Duration(0.1f);
        climb.AddTransition(armed).ExitTime(1f).Duration(0.2f);
        vault.AddTransition(armed).ExitTime(1f).Duration(0.2f);
        // Death has no exit of its own, so clearing IsDead alone does not bring the soldier out of
        // it.
        l.AddAnyStateTransition(death).When("IsDead").Duration(0.15f);
    }

    /// <summary>
    /// Both tests are strict: a CoverHeight of exactly 0.5 or a CoverDirection of exactly 0 matches
    /// no cover state, and the soldier stays where it is.
    /// </summary>
    static AnimatorStateTransition CoverCondition(AnimatorStateTransition t, bool tall, bool left)
    {
        if (tall) t.WhenGreater("CoverHeight", 0.5f); else t.WhenLess("CoverHeight", 0.5f);
        if (left) t.WhenLess("CoverDirection", 0f); else t.WhenGreater("CoverDirection", 0f);
        return t;
    }

    /// <summary>
    /// CoverDirection picks the side, -1 left and 1 right; values between mix both clips. Only the
    /// corner hold loops, as it lasts until a parameter ends it.
    /// </summary>
    static BlendTree SideTree(string name, AnimationClip left, AnimationClip right, bool loop = false)
    {
        var t = BlendTree.Create1D("CoverDirection", name);
        t.Add(left, -1f);
        t.Add(right, 1f);
        t.isLooping = loop;
        return t;
    }

    static void BuildWeapon(AnimatorControllerLayer l)
    {
        var none = l.AddState("None");
        var unarmedCover = l.AddState("Unarmed Cover");
        l.defaultState = none;
        none.AddTransition(unarmedCover).When("IsInCover").Duration(0.2f);
        unarmedCover.AddTransition(none).WhenNot("IsInCover").Duration(0.2f);

        // WeaponType is 0 for unarmed, 1 for pistol and 2 for rifle, one more than the numbers of
        // CharacterWeaponKind.
        var pistol = Kind(l, "Pistol", 1, SoldierClips.PistolHold(false), SoldierClips.PistolHold(true), SoldierClips.Equip(false), SoldierClips.PistolReload());
        var rifle = Kind(l, "Rifle", 2, SoldierClips.RifleHold(false), SoldierClips.RifleHold(true), SoldierClips.Equip(true), HumanoidClips.Reload());

        foreach (var from in new[] { none, unarmedCover })
        {
            from.AddTransition(pistol.equip).WhenEquals("WeaponType", 1).Duration(0.1f);
            from.AddTransition(rifle.equip).WhenEquals("WeaponType", 2).Duration(0.1f);
        }
        // Only the hold and cover states react to a weapon change. A switch from 1 to 2 during a
        // pistol reload waits until the reload has returned to the hold, then plays the rifle's
        // equip.
        foreach (var held in new[] { pistol.hold, pistol.cover, rifle.hold, rifle.cover })
        {
            held.AddTransition(none).WhenEquals("WeaponType", 0).Duration(0.25f);
            if (held == pistol.hold || held == pistol.cover) held.AddTransition(rifle.equip).WhenEquals("WeaponType", 2).Duration(0.15f);
            else held.AddTransition(pistol.equip).WhenEquals("WeaponType", 1).Duration(0.15f);
        }
    }

    /// <summary>
    /// Adds one weapon's states and links them among themselves; the caller wires the returned
    /// three to the unarmed states and the other weapon.
    /// </summary>
    static (AnimatorState hold, AnimatorState cover, AnimatorState equip) Kind(AnimatorControllerLayer l, string kind, int type,
        AnimationClip hold, AnimationClip cover, AnimationClip equip, AnimationClip reload)
    {
        var h = l.AddState(kind, hold);
        var c = l.AddState(kind + " Cover", cover);
        l.AddState("Empty " + kind + " state", hold);
        var jump = l.AddState(kind + " Jump", hold);
        var e = l.AddState("Equip " + kind, equip);
        var r = l.AddState(kind + " Reload", reload);

        e.AddTransition(h).ExitTime(1f).Duration(0.1f);
        h.AddTransition(c).When("IsInCover").WhenNot("IsAiming").Duration(0.2f);
        // Conditions on one transition must all hold, so leaving the cover pose for either reason,
        // cover left or aim raised, takes two transitions.
        c.AddTransition(h).WhenNot("IsInCover").Duration(0.15f);
        c.AddTransition(h).When("IsAiming").Duration(0.15f);
        h.AddTransition(r).When("IsReloading").Duration(0.1f);
        c.AddTransition(r).When("IsReloading").Duration(0.1f);
        // The reload ends with its clip, not with the flag. IsReloading must be cleared by then,
        // or the hold starts another reload.
        r.AddTransition(h).ExitTime(1f).Duration(0.15f);
        h.AddTransition(jump).When("IsJumping").Duration(0.1f);
        jump.AddTransition(h).WhenNot("IsJumping").Duration(0.1f);
        _ = type;
        return (h, c, e);
    }
}

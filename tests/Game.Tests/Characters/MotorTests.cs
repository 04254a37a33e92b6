/*
 * Pins down the motor's timing and limits: taking cover, changing side, aiming and climbing there,
 * reloading, dying and blending the walk. The tests build a CharacterScene, place a soldier
 * without a brain, and hand Drive a callback that gives the intents again as the world is stepped,
 * because an intent that is not repeated lapses. Times are checked by counting frames and
 * multiplying by the scene's dt, or by stepping to just before and just after a limit. The pure
 * functions SnapToAxes and LookHeightOf are checked directly, without a scene.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Animation;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.Cover;
using UltimateAIPack;

namespace BreachPoint.Game.Tests.Characters;

public class MotorCoverTests
{
    // A low cover whose back face runs along z = 1 from x = −1.5 to 1.5, facing +z; a soldier touching it stands at z = 0.55.
    static readonly Vector3 CoverBack = new(0f, 0f, 1f);
    static readonly Vector3 Behind = new(0f, 0f, 0.55f);

    /// <summary>
    /// Gives a point at the wanted yaw as seen from Behind, since the offset ends in the same z =
    /// 0.55. Yaw 0 gives (0, 1.2, 40.55), straight over the cover; yaw 180 gives (0, 1.2, −39.45),
    /// away from it.
    /// </summary>
    static Vector3 Ahead(float yaw, float distance = 40f) =>
        new Vector3(MathF.Sin(yaw * Mathf.Deg2Rad), 0f, MathF.Cos(yaw * Mathf.Deg2Rad)) * distance + new Vector3(0f, 1.2f, 0.55f);

    /// <summary>
    /// Looks of 60° and −65° still count as over the cover and 80° counts as away, so the limit
    /// lies between 65° and 80°.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.05f)]
    [InlineData(60f, 0f, 0.05f)]
    [InlineData(-65f, 0f, 0.05f)]
    [InlineData(80f, 0.5f, 0.6f)]
    [InlineData(180f, 0.5f, 0.6f)]
    public void Cover_is_taken_at_once_when_looking_over_it_and_after_half_a_second_of_contact_when_looking_away(float lookYaw, float min, float max)
    {
        using var s = new CharacterScene();
        s.Cover(CoverBack);
        var m = s.Soldier(Behind, brain: false);
        s.Drive(m, () => m.SetLookTarget(Ahead(lookYaw)));
        // One frame is taken off, so a count of 1 becomes 0 s, the lower bound of the rows that
        // take cover at once.
        int frames = s.world.StepUntil(() => m.CurrentCover is not null, 120, "in cover") - 1;
        Assert.InRange(frames * s.dt, min, max);
    }

    /// <summary>
    /// The soldier starts on side −1 and walks towards +x, side 1. The two rows stand on either
    /// side of the half second: 0.4 s must leave the side alone, 0.7 s must have turned it.
    /// </summary>
    [Theory]
    [InlineData(0.4f, -1)]
    [InlineData(0.7f, 1)]
    public void The_standing_side_follows_a_walk_along_the_cover_only_after_half_a_second_with_it(float seconds, int side)
    {
        using var s = new CharacterScene();
        s.Cover(CoverBack);
        var m = s.Soldier(Behind, brain: false);
        s.Drive(m, () =>
        {
            m.SetLookTarget(Ahead(0f));
            m.InputMovement(new Movement(Vector3.UnitX, 1f));
        });
        s.world.StepSeconds(seconds);
        Assert.NotNull(m.CurrentCover);
        Assert.Equal(side, m._cover.direction);
    }

    [Fact]
    public void The_standing_side_does_not_change_while_the_character_aims()
    {
        using var s = new CharacterScene();
        s.Cover(CoverBack);
        // The gun is readied away from the cover, so that no time in cover has passed before the
        // soldier is put at Behind.
        var m = s.Soldier(new Vector3(0f, 0f, -4f), brain: false);
        s.Ready(m, 2);
        m.transform.position = Behind;
        // The callback reads this variable anew on each call, so setting it later starts the walk
        // without another Drive.
        bool walk = false;
        s.Drive(m, () =>
        {
            m.SetLookTarget(Ahead(0f));
            m.SetFireTarget(Ahead(0f));
            m.InputFire();
            if (walk) m.InputMovement(new Movement(Vector3.UnitX, 1f));
        });
        // Long enough to get past the first half second in cover, during which aiming is held
        // back.
        s.world.StepSeconds(1.2);
        Assert.True(m.IsAiming);
        Assert.Equal(-1, m._cover.direction);
        walk = true;
        // A second of walking would turn the side of a soldier who is not aiming, as 0.7 s does in
        // the test above.
        s.world.StepSeconds(1);
        Assert.Equal(-1, m._cover.direction);
    }

    [Theory]
    [InlineData(true, 0.5f, 0.8f)]
    [InlineData(false, 0f, 0.05f)]
    public void In_cover_there_is_no_aiming_or_firing_for_the_first_half_second(bool inCover, float min, float max)
    {
        using var s = new CharacterScene();
        s.Cover(CoverBack);
        var m = s.Soldier(new Vector3(0f, 0f, -4f), brain: false);
        s.Ready(m, 2);
        if (inCover) m.transform.position = Behind;
        var gun = m.CurrentGun!;
        bool aimedEarly = false;
        s.Drive(m, () =>
        {
            m.SetLookTarget(Ahead(0f));
            m.SetFireTarget(Ahead(0f));
            m.InputFire();
            // Watched in the callback because the asserts after the run see only its end. The
            // limit is 0.49 and not 0.5, so that the frame in which the wait runs out is not taken
            // for an early aim.
            if (m._coverTime < 0.49f && m.CurrentCover is not null && (m.IsAiming || m.CurrentGun!.shotCount > 0)) aimedEarly = true;
        });
        int frames = s.world.StepUntil(() => gun.shotCount > 0, 120, "first shot");
        Assert.InRange(frames * s.dt, min, max);
        Assert.False(aimedEarly);
        Assert.Equal(inCover, m.CurrentCover is not null);
    }

    /// <summary>
    /// The cover ends at x = ±1.5, so 1.3 is between its ends and 1.8 is beyond them. The rows at
    /// ±1.8 wait for cover like the others: it is the climb that must be refused there, not the
    /// cover. Height 1.1 is still allowed, 1.11 is not.
    /// </summary>
    [Theory]
    [InlineData(1.1f, 0f, true)]
    [InlineData(1.11f, 0f, false)]
    [InlineData(1f, 1.3f, true)]
    [InlineData(1f, 1.8f, false)]
    [InlineData(1f, -1.8f, false)]
    public void Only_a_cover_at_most_1_1_m_high_is_climbed_and_only_between_its_ends(float height, float x, bool climbs)
    {
        using var s = new CharacterScene();
        s.Cover(CoverBack, height: height);
        var m = s.Soldier(new Vector3(x, 0f, 0.55f), brain: false);
        s.Drive(m, () => m.SetLookTarget(Ahead(0f)));
        s.world.StepUntil(() => m.CurrentCover is not null, 30, "in cover");
        s.world.input.SetKey(Key.W, true);
        s.Drive(m, () => m.InputSpace());
        // A single step, so the climb must begin in the very frame that gets the space intent.
        s.world.Step();
        Assert.Equal(climbs, m.IsClimbing);
        s.world.input.SetKey(Key.W, false);
    }

    /// <summary>
    /// The result is the nearest multiple of 90, with halves going away from zero: 45 / 90 = 0.5
    /// gives 90 and −45 gives −90. The angle is not wrapped: −300 / 90 = −3.33 gives −270, not 90.
    /// </summary>
    [Theory]
    [InlineData(100f, 90f)]
    [InlineData(45f, 90f)]
    [InlineData(-45f, -90f)]
    [InlineData(10f, 0f)]
    [InlineData(-100f, -90f)]
    [InlineData(135f, 180f)]
    [InlineData(-300f, -270f)]
    public void A_walk_in_cover_snaps_to_the_nearest_axis_of_the_cover(float fromForward, float snapped)
        => Assert.Equal(snapped, UltimateMotor.SnapToAxes(fromForward));

    [Fact]
    public void The_corner_aim_state_gives_up_when_its_animation_never_starts()
    {
        using var s = new CharacterScene();
        var m = s.Soldier(new Vector3(0f, 0f, -4f), brain: false);
        s.world.Step();
        // The state is set by hand with no cover in the scene, so only the time limit can end it;
        // it must hold at 0.8 s and be gone at 1.2 s.
        m._isInCornerAimState = true;
        s.world.StepSeconds(0.8);
        Assert.True(m._isInCornerAimState);
        s.world.StepSeconds(0.4);
        Assert.False(m._isInCornerAimState);
    }
}

public class MotorWeaponTests
{
    [Fact]
    public void A_reload_ends_when_its_animation_is_80_percent_through_and_refills_the_clip()
    {
        using var s = new CharacterScene();
        var m = s.Soldier(Vector3.Zero, brain: false);
        s.Ready(m, 2);
        var gun = m.CurrentGun!;
        gun.clip = 2;
        m.InputReload();
        Assert.True(m.IsReloading);
        float nt = 0f;
        // Sampled as the world runs, so that nt holds the animation's progress about the frame in
        // which the reload ended. The range around 0.8 leaves room for the length of a frame.
        s.Drive(m, () => nt = m.animator.GetCurrentAnimatorStateInfo(1).normalizedTime);
        s.world.StepUntil(() => !m.IsReloading, 600, "reload over");
        Assert.True(m.animator.GetCurrentAnimatorStateInfo(1).IsName("Rifle Reload"));
        Assert.InRange(nt, 0.75f, 0.82f);
        Assert.Equal(gun.clipSize, gun.clip);
    }

    [Fact]
    public void A_reload_whose_animation_never_starts_ends_after_10_s_without_refilling()
    {
        using var s = new CharacterScene();
        var m = s.Soldier(Vector3.Zero, brain: false);
        m.animator.runtimeAnimatorController = NoReloadController();
        s.Ready(m, 2);
        var gun = m.CurrentGun!;
        gun.clip = 2;
        m.InputReload();
        // Stops at 9.8 s and then at 10.2 s, on either side of the limit. The clip must keep its 2
        // rounds, because running out of time is not a finished reload.
        s.world.StepSeconds(9.8);
        Assert.True(m.IsReloading);
        s.world.StepSeconds(0.4);
        Assert.False(m.IsReloading);
        Assert.Equal(2, gun.clip);
    }

    /// <summary>
    /// Builds just enough for weapon type 2 to be drawn: None goes to Rifle at once, and there is
    /// no reload state to enter. Weapon is added second, to match layer 1, where the reload test
    /// above looks for its state.
    /// </summary>
    static AnimatorController NoReloadController()
    {
        var c = new AnimatorController("No reload");
        c.AddInt("WeaponType");
        var b = c.AddLayer("Base");
        b.AddState("Walk Armed");
        var w = c.AddLayer("Weapon");
        var none = w.AddState("None");
        var rifle = w.AddState("Rifle");
        none.AddTransition(rifle).WhenEquals("WeaponType", 2).Duration(0f);
        return c;
    }

    [Fact]
    public void Gun_damage_set_while_no_gun_is_held_is_kept_and_given_to_each_gun_drawn()
    {
        using var s = new CharacterScene();
        var m = s.Soldier(Vector3.Zero, brain: false);
        s.world.Step();
        Assert.Null(m.CurrentGun);
        m.GunDamage = 7f;
        s.Ready(m, 2);
        Assert.Equal(7f, m.CurrentGun!.damage);
        s.Ready(m, 1);
        Assert.Equal(7f, m.CurrentGun!.damage);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnDead_reaches_the_character_exactly_once_and_IsDead_stays_set(bool byHealth)
    {
        using var s = new CharacterScene();
        var m = s.Soldier(Vector3.Zero, brain: false);
        var notes = m.gameObject.AddComponent<Notes>();
        // Lets the soldier and the added Notes run before the death; the ten steps after it would
        // bring out a second OnDead.
        s.world.Step(2);
        if (byHealth)
            m.GetComponent<CharacterHealth>()!.TakeDamage(new DamageInfo(500f, DamageKind.Bullet, m.Top, Vector3.UnitZ));
        else m.IsAlive = false;
        s.world.Step(10);
        Assert.Equal(1, notes.dead);
        Assert.False(m.IsAlive);
        Assert.True(m.animator.GetBool("IsDead"));
    }

    /// <summary>
    /// 20 / 40 = 0.5 and −27.5 / 55 = −0.5; 80 / 40 = 2 is cut to 1 and −89 / 55 = −1.62 to −1.
    /// </summary>
    [Theory]
    [InlineData(40f, 1f)]
    [InlineData(80f, 1f)]
    [InlineData(20f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-27.5f, -0.5f)]
    [InlineData(-55f, -1f)]
    [InlineData(-89f, -1f)]
    public void LookHeight_divides_by_40_above_the_horizon_and_55_below_within_minus_one_to_one(float angle, float expected)
        => Assert.Equal(expected, UltimateMotor.LookHeightOf(angle), 4);

    [Fact]
    public void A_frame_without_intents_lets_the_walk_blend_decay_at_rate_8()
    {
        using var s = new CharacterScene();
        var m = s.Soldier(Vector3.Zero, brain: false);
        var d = s.Drive(m, () => m.InputMovement(new Movement(Vector3.UnitZ, 1f)));
        s.world.StepSeconds(1);
        Assert.Equal(1f, m._movementInput);
        float before = m._localMovement.Z;
        d.each = null;
        s.world.Step();
        Assert.Equal(0f, m._movementInput);
        // The raw input drops to 0 at once, but the blend loses only the share 8 · dt in the
        // frame. With a dt of 1/60 s, for example, 1 would become 0.867.
        Assert.Equal(before * (1f - 8f * s.dt), m._localMovement.Z, 4);
    }
}

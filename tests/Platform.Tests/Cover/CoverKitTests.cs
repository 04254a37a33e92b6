/*
 * Pins down the numbers of the cover kit: the angle tests, the aim timer, the arm solver, the gun,
 * the health of a character and the search for cover. The angle and aim tests call plain objects
 * and pass time in by hand. The others build objects in a TestWorld and step it, since guns and
 * health act as frames pass. Cover tests follow a fixed order: step the world, Refresh the search
 * for a position, then Take or Maintain the state from that search.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.Cover;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Platform.Tests.Cover;

/// <summary>
/// The limits are inclusive: with a margin of 20 a look 70 degrees off is still in front and 71 is
/// not. Wrapping comes before the comparison, so forward 350 and look -20 are 10 degrees apart, not
/// 370.
/// </summary>
public class CoverAngleTests
{
    // Cover facing yaw 0 unless stated; d = forward − look, wrapped into (−180, 180].
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 89f, 0f, true)]
    [InlineData(0f, 91f, 0f, false)]
    [InlineData(0f, 70f, 20f, true)]
    [InlineData(0f, 71f, 20f, false)]
    [InlineData(350f, -20f, 50f, true)]
    [InlineData(10f, 350f, 55f, true)]
    [InlineData(180f, -179f, 0f, true)]
    public void Front_holds_within_90_minus_the_margin_of_the_forward_angle_across_the_wrap(float forward, float look, float margin, bool front)
        => Assert.Equal(front, CoverAngles.Front(forward, look, margin));

    /// <summary>
    /// A field of 140 reaches 70 degrees to either side of forward, with the edge itself inside.
    /// </summary>
    [Theory]
    [InlineData(-70f, 140f, true)]
    [InlineData(70f, 140f, true)]
    [InlineData(71f, 140f, false)]
    [InlineData(-71f, 140f, false)]
    public void The_front_field_is_plus_and_minus_half_the_field(float look, float field, bool inside)
        => Assert.Equal(inside, CoverAngles.FrontField(0f, look, field));

    /// <summary>
    /// With d = forward − look, left holds from the margin up and right from minus the margin down.
    /// A look of 10 gives d = -10, and a margin of -15 widens both sides past the middle, so both
    /// hold. A look of 180 wraps to d = 180 and counts as left only; straight ahead counts as both.
    /// </summary>
    [Theory]
    [InlineData(-30f, 0f, true, false)]
    [InlineData(30f, 0f, false, true)]
    [InlineData(10f, -15f, true, true)]
    [InlineData(-179f, 0f, true, false)]
    [InlineData(180f, 0f, true, false)]
    [InlineData(0f, 0f, true, true)]
    public void Left_is_a_look_counterclockwise_of_forward_and_right_clockwise(float look, float margin, bool left, bool right)
    {
        Assert.Equal(left, CoverAngles.Left(0f, look, margin));
        Assert.Equal(right, CoverAngles.Right(0f, look, margin));
    }
}

public class CoverAimTests
{
    [Fact]
    public void Cover_aim_enters_for_0_2_s_then_aims_and_a_leave_lowers_the_gun_0_15_s_later()
    {
        // The timer runs only through Update, so the steps here add up by hand: 0.19 s is short of
        // the 0.2 s entry and 0.21 s is past it.
        var aim = new CoverAim();
        aim.CoverAimAt(10f);
        Assert.Equal(CoverAimStep.Entering, aim.step);
        // Entering already counts as aiming, so callers that need the gun fully up have to look at
        // the step instead.
        Assert.True(aim.IsAiming);
        aim.Update(0.19f);
        Assert.Equal(CoverAimStep.Entering, aim.step);
        aim.Update(0.02f);
        Assert.Equal(CoverAimStep.Aiming, aim.step);
        aim.Leave();
        Assert.True(aim.leavePending);
        // Aiming again cancels the pending leave, so the gun is not lowered by a request that came
        // before it.
        aim.CoverAimAt(12f);
        Assert.False(aim.leavePending);
        aim.Leave();
        // Seven updates make 0.14 s, just short of the 0.15 s delay. The two that follow reach
        // 0.18 s, which leaves room for rounding in the sum.
        for (int i = 0; i < 7; i++) aim.Update(0.02f);
        Assert.Equal(CoverAimStep.Aiming, aim.step);
        aim.Update(0.02f);
        aim.Update(0.02f);
        Assert.Equal(CoverAimStep.None, aim.step);
    }

    [Fact]
    public void Free_aim_is_at_once_and_an_immediate_leave_drops_everything()
    {
        var aim = new CoverAim();
        aim.FreeAim(5f);
        Assert.Equal(CoverAimStep.Aiming, aim.step);
        aim.Leave();
        // The ordinary leave has just set the pending flag, so this also shows that the immediate
        // one clears it along with the step and the timer.
        aim.ImmediateLeave();
        Assert.Equal(CoverAimStep.None, aim.step);
        Assert.False(aim.leavePending);
        Assert.Equal(0f, aim.timer);
    }

    [Fact]
    public void A_leave_while_entering_ends_the_aim_once_it_has_been_raised()
    {
        var aim = new CoverAim();
        aim.CoverAimAt(0f);
        aim.Leave();
        // The leave does not cut the entry short: 0.25 s completes it and the aim is seen raised
        // before a later update ends it.
        aim.Update(0.25f);
        Assert.Equal(CoverAimStep.Aiming, aim.step);
        aim.Update(0.2f);
        Assert.Equal(CoverAimStep.None, aim.step);
    }
}

public class IKSolverTests
{
    /// <summary>
    /// The arm hangs straight down from the origin in two bones of 0.3, so the hand rests at (0,
    /// -0.6, 0) and can reach 0.6 from the shoulder.
    /// </summary>
    static (Transform shoulder, Transform elbow, Transform hand) Arm()
    {
        var shoulder = new GameObject("Shoulder").transform;
        var elbow = new GameObject("Elbow").transform;
        elbow.SetParent(shoulder, false);
        elbow.localPosition = new Vector3(0f, -0.3f, 0f);
        var hand = new GameObject("Hand").transform;
        hand.SetParent(elbow, false);
        hand.localPosition = new Vector3(0f, -0.3f, 0f);
        return (shoulder, elbow, hand);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 25f)]
    public void Aim_turns_the_chain_so_the_target_points_at_the_point_by_the_weight(float weight, float maxErrorDegrees)
    {
        using var w = new TestWorld();
        var (shoulder, elbow, hand) = Arm();
        var solver = new IKSolver { target = hand, bones = [shoulder, elbow] };
        var point = new Vector3(3f, 1f, 5f);
        // At rest the hand faces +z and the point lies about 34 degrees off that line. Full weight
        // must bring this under half a degree; half weight must end between 5 and 25, which rules
        // out both no turn and a full one.
        solver.Aim(point, weight, 4);
        float error = Vec3.Angle(hand.forward, point - hand.position);
        Assert.True(error <= maxErrorDegrees, $"off by {error}°");
        if (weight < 1f) Assert.True(error > 5f, "a half weight turns part of the way");
    }

    [Fact]
    public void Move_reaches_a_point_within_reach_and_weight_zero_leaves_the_pose()
    {
        using var w = new TestWorld();
        var (shoulder, elbow, hand) = Arm();
        var solver = new IKSolver { target = hand, bones = [shoulder, elbow] };
        var rest = hand.position;
        // Weight zero has to leave the hand exactly where it was, so the positions are compared
        // without a tolerance.
        solver.Move(new Vector3(0.3f, -0.2f, 0.3f), 0f, 8);
        Assert.Equal(rest, hand.position);
        // The goal is about 0.47 from the shoulder, inside the reach of 0.6, so the solver can get
        // there and only its remaining error is measured.
        solver.Move(new Vector3(0.3f, -0.2f, 0.3f), 1f, 12);
        Assert.True(Vector3.Distance(hand.position, new Vector3(0.3f, -0.2f, 0.3f)) < 0.02f);
    }
}

public class CoverGunTests
{
    /// <summary>
    /// A gun at the origin, 1 m up and facing +z, and a player placed by the test. Disposing the
    /// scene disposes the world, so each test holds it in a using.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly TestWorld world = new();
        public readonly FpsPlayer player;
        public readonly CoverGun gun;

        public Scene(Vector3 playerAt)
        {
            var p = new GameObject("Player") { tag = Tags.Player };
            p.transform.position = playerAt;
            p.AddComponent<CharacterController>();
            player = p.AddComponent<FpsPlayer>();
            var g = new GameObject("Gun");
            g.transform.position = new Vector3(0f, 1f, 0f);
            new GameObject("Aim").transform.SetParent(g.transform, false);
            gun = g.AddComponent<CoverGun>();
            // Without spread every shot goes straight along the aim, so hit or miss depends only
            // on where the player stands.
            gun.spreadMin = gun.spreadMax = 0f;
            gun.damage = 10f;
            gun.rate = 5f;
            world.Step();
        }

        public void Dispose() => world.Dispose();
    }

    [Fact]
    public void A_held_request_shoots_at_the_rate_until_the_clip_is_empty_and_hits_the_player_through_the_kit()
    {
        using var s = new Scene(new Vector3(0f, 0f, 10f));
        s.gun.allow = true;
        s.gun.clip = 3;
        // At 60 frames a second this is 2 s, time for about ten shots at 5 a second, so it is the
        // clip of 3 that stops the gun. Three hits of 10 take the player from 100 to 70.
        for (int i = 0; i < 120; i++)
        {
            s.gun.FireRequest(true);
            s.world.Step();
        }
        Assert.Equal(3, s.gun.shotCount);
        Assert.Equal(0, s.gun.clip);
        Assert.Equal(70f, s.player.hitPoints);
        Assert.True(s.gun.lastShotHitPlayer);
    }

    /// <summary>
    /// The same class listens on the owner and on the gun. As it takes all three calls, the lists
    /// also show that neither object hears what is meant for the other.
    /// </summary>
    sealed class FireNotes : Behaviour, IGunFireReceiver, IGunShotReceiver
    {
        public readonly List<string> heard = new();
        public void OnStartGunFire() => heard.Add("start");
        public void OnStopGunFire() => heard.Add("stop");
        public void OnFire() => heard.Add("fire");
    }

    [Fact]
    public void The_owner_hears_the_gun_start_and_stop_and_the_gun_hears_each_shot()
    {
        using var s = new Scene(new Vector3(0f, 0f, 10f));
        var owner = new GameObject("Soldier");
        var ownerNotes = owner.AddComponent<FireNotes>();
        var gunNotes = s.gun.gameObject.AddComponent<FireNotes>();
        s.gun.owner = owner;
        s.gun.allow = true;
        s.gun.clip = 2;
        for (int i = 0; i < 60; i++)
        {
            // The request is renewed every frame and stops after 40, by which time both rounds are
            // gone. The owner must still hear one start and one stop, not a pair for each shot.
            if (i < 40) s.gun.FireRequest(true);
            s.world.Step();
        }
        Assert.Equal(["start", "stop"], ownerNotes.heard);
        Assert.Equal(["fire", "fire"], gunNotes.heard);
    }

    /// <summary>
    /// A rate of 5 puts shots 12 frames apart, the first at once. In 60 frames they fall on frames
    /// 0, 12, 24, 36 and 48; in 30 frames on 0, 12 and 24, which is 3 and not 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 5)]
    [InlineData(0.5f, 3)]
    public void Shots_follow_the_rate_of_fire(float seconds, int shots)
    {
        using var s = new Scene(new Vector3(0f, 0f, 10f));
        s.gun.allow = true;
        s.gun.clip = 100;
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            s.gun.FireRequest(true);
            s.world.Step();
        }
        Assert.Equal(shots, s.gun.shotCount);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_gun_that_is_not_allowed_or_not_asked_does_not_shoot(bool allow, bool request)
    {
        using var s = new Scene(new Vector3(0f, 0f, 10f));
        s.gun.allow = allow;
        // Half a second is long enough for three shots, so a count of zero means the missing
        // permission or request held the gun back.
        for (int i = 0; i < 30; i++)
        {
            if (request) s.gun.FireRequest(true);
            s.world.Step();
        }
        Assert.Equal(0, s.gun.shotCount);
        Assert.Equal(100f, s.player.hitPoints);
    }

    [Fact]
    public void A_shot_that_misses_the_player_does_no_damage_and_reload_fills_the_clip()
    {
        // The player stands 5 m to the side of the line of fire. The shot is counted all the same,
        // because the count follows firing and not hitting.
        using var s = new Scene(new Vector3(5f, 0f, 10f));
        s.gun.allow = true;
        s.gun.clip = 1;
        s.gun.FireRequest(true);
        s.world.Step();
        Assert.Equal(1, s.gun.shotCount);
        Assert.Equal(100f, s.player.hitPoints);
        // The clip is checked with no step in between, so the reload has to take effect within the
        // call.
        s.gun.Reload();
        Assert.Equal(s.gun.clipSize, s.gun.clip);
    }
}

public class CharacterHealthTests
{
    static DamageInfo Hit(float amount) => new(amount, DamageKind.Bullet, Vector3.UnitY, Vector3.UnitZ);

    /// <summary>
    /// Counts the messages sent to components on the same object, apart from the died event that
    /// the test subscribes to.
    /// </summary>
    sealed class DeathNotes : Behaviour, ICoverHitReceiver, IDeathReceiver
    {
        public int dead, hits;
        public void OnDead() => dead++;
        public void OnHit(CoverHit hit) => hits++;
    }

    [Fact]
    public void Health_runs_out_once_reporting_the_death_and_the_bar_shows_for_a_second_per_hit()
    {
        using var w = new TestWorld();
        var go = new GameObject("Soldier");
        var notes = go.AddComponent<DeathNotes>();
        var health = go.AddComponent<CharacterHealth>();
        health.destroyDelay = 2f;
        int died = 0;
        health.died += _ => died++;
        w.Step();
        health.TakeDamage(Hit(30f));
        Assert.True(health.healthBar!.activeSelf);
        // The bar lasts 1 s from the hit: still up after 0.9 s, gone after 1.1 s.
        w.StepSeconds(0.9);
        Assert.True(health.healthBar.activeSelf);
        w.StepSeconds(0.2);
        Assert.False(health.healthBar.activeSelf);
        // The first hit left 70, so this one kills. The next falls on a dead body and must add
        // neither a hit nor a second death, hence two hits in all.
        health.TakeDamage(Hit(80f));
        health.TakeDamage(Hit(80f));
        Assert.Equal(1, died);
        Assert.Equal(1, notes.dead);
        Assert.Equal(2, notes.hits);
        Assert.False(health.canTakeDamage);
        Assert.False(Damage.Deliver(null, Hit(1f)));
        // Just past the destroy delay of 2 s, counted from the death.
        w.StepSeconds(2.1);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Regeneration_refills_up_to_the_maximum()
    {
        using var w = new TestWorld();
        var health = new GameObject("Soldier").AddComponent<CharacterHealth>();
        health.regeneration = 10f;
        w.Step();
        health.TakeDamage(Hit(15f));
        // 100 - 15 = 85, and a second at 10 a second gives about 95. Two more seconds would make
        // 115, so the last check shows the cap.
        w.StepSeconds(1);
        Assert.InRange(health.health, 94f, 96f);
        w.StepSeconds(2);
        Assert.Equal(100f, health.health);
    }
}

public class CoverSearchTests
{
    // A low cover along z = 2 (back face), 3 m wide, facing +z.
    static (TestWorld w, BreachPoint.Platform.Cover.Cover cover) World(float height = 1f)
    {
        var w = new TestWorld();
        var go = new GameObject("Cover");
        go.transform.position = new Vector3(0f, 0f, 2f);
        var c = go.AddComponent<BreachPoint.Platform.Cover.Cover>();
        c.size = new Vector3(3f, height, 0.6f);
        w.Step();
        return (w, c);
    }

    /// <summary>
    /// Does one whole round of search and take at a point. The numbers follow the order of Refresh:
    /// tall height 1.1, search 0.75, side reach 0.5 for low and 0.3 for tall covers, capsule 0.35,
    /// leave 0.25, enter 0.15, adjacent 0.6.
    /// </summary>
    static bool Takes(Vector3 at, float height = 1f)
    {
        var (w, _) = World(height);
        using (w)
        {
            var state = new CoverState();
            var search = new CoverSearch();
            search.Refresh(state, at, at + Vector3.UnitY * 1.6f, 1.1f, 0.75f, 0.5f, 0.3f, 0.35f, 0.25f, 0.15f, 0.6f);
            return state.Take(search, at, 1.1f);
        }
    }

    /// <summary>
    /// The cover's line is at z = 2 and its ends at x = ±1.5. From z = 1.55 it is 0.45 away, within
    /// 0.35 + 0.15; from 1.45 it is 0.55 and too far; 2.5 is in front of it. At x = 1.9 the point
    /// is 0.4 past the end, allowed for a low cover, while a tall one allows 0.3, so 1.75 is taken
    /// and 1.85 is not.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.55f, 1f, true)]
    [InlineData(0f, 1.45f, 1f, false)]
    [InlineData(0f, 2.5f, 1f, false)]
    [InlineData(1.9f, 1.55f, 1f, true)]
    [InlineData(2.1f, 1.55f, 1f, false)]
    [InlineData(1.75f, 1.55f, 2f, true)]
    [InlineData(1.85f, 1.55f, 2f, false)]
    public void A_cover_is_taken_from_behind_within_reach_and_a_little_past_its_ends(float x, float z, float height, bool takes)
        => Assert.Equal(takes, Takes(new Vector3(x, 0f, z), height));

    [Fact]
    public void A_held_cover_is_kept_within_the_leave_distance_and_knows_its_corners_and_height()
    {
        var (w, cover) = World(2f);
        using (w)
        {
            var state = new CoverState();
            var search = new CoverSearch();
            // Has to run again after each move, because Take and Maintain read what the search
            // last found.
            void Refresh(Vector3 p) => search.Refresh(state, p, p, 1.1f, 0.75f, 0.5f, 0.3f, 0.35f, 0.25f, 0.15f, 0.6f);
            var at = new Vector3(-1.2f, 0f, 1.55f);
            Refresh(at);
            Assert.True(state.Take(search, at, 1.1f));
            Assert.True(state.IsTall);
            Assert.True(state.HasLeftCorner);
            Assert.True(state.IsByLeftCorner(at, 0.6f));
            Assert.False(state.IsByRightCorner(at, 0.6f));
            // Now 0.55 behind: too far to enter at 0.5 but within the 0.35 + 0.25 = 0.6 that keeps
            // a held cover. The gap between the limits stops a character at the edge from going in
            // and out of cover.
            at.Z = 1.45f;
            Refresh(at);
            state.Maintain(search, at, 1.1f);
            Assert.Same(cover, state.main);
            // 0.7 behind is past the leave limit, so Maintain lets the cover go.
            at.Z = 1.3f;
            Refresh(at);
            state.Maintain(search, at, 1.1f);
            Assert.False(state.In);
        }
    }

    [Fact]
    public void Covers_that_meet_end_to_end_are_adjacent_and_hide_the_corner_between_them()
    {
        using var w = new TestWorld();
        BreachPoint.Platform.Cover.Cover Make(float x)
        {
            var go = new GameObject("Cover");
            go.transform.position = new Vector3(x, 0f, 2f);
            var c = go.AddComponent<BreachPoint.Platform.Cover.Cover>();
            c.size = new Vector3(3f, 1f, 0.6f);
            return c;
        }
        // Its right end is at -1.7 and the other's left end at -1.5. The gap of 0.2 is within the
        // adjacent distance of 0.6, so the two count as one line without a corner between them.
        var left = Make(-3.2f);
        var right = Make(0f);
        w.Step();
        var state = new CoverState();
        var search = new CoverSearch();
        var at = new Vector3(0f, 0f, 1.55f);
        search.Refresh(state, at, at, 1.1f, 0.75f, 0.5f, 0.3f, 0.35f, 0.25f, 0.15f, 0.6f);
        Assert.True(state.Take(search, at, 1.1f));
        Assert.Same(right, state.main);
        Assert.Same(left, state.leftAdjacent);
        Assert.False(state.HasLeftCorner);
        Assert.True(state.HasRightCorner);
        Assert.True(state.TakeLeft(search, at, 1.1f));
        Assert.Same(left, state.main);
        // Moving to the neighbour counts as a change of main cover, so its age starts from zero
        // again.
        Assert.Equal(0f, state.mainChangeAge);
    }
}

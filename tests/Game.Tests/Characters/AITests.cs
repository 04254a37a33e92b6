/*
 * Checks what a soldier's UltimateAI notices, which cover it picks and how it fights. Each test
 * sets up a CharacterScene, player first and soldier afterwards, steps the world and reads the
 * AI's fields directly. Where cover matters, the registry is created before the covers, and the
 * cover search returns nothing until a second has passed. Behaviour over time is sampled by a
 * Driver or LateProbe added to the soldier's object, and the samples are checked once the stepping
 * is done.
 */
using BreachPoint.Engine;
using BreachPoint.Platform.Cover;
using UltimateAIPack;

namespace BreachPoint.Game.Tests.Characters;

/// <summary>
/// Noticing counts as soon as either awareness flag is up, so these tests do not depend on how long
/// the AI spends getting aware.
/// </summary>
public class AINoticingTests
{
    [Theory]
    [InlineData(5f, true, true)]
    [InlineData(15f, true, false)]
    [InlineData(15f, false, true)]
    public void A_player_close_by_is_noticed_even_behind_a_wall_but_further_away_only_in_sight(float distance, bool wall, bool noticed)
    {
        using var s = new CharacterScene();
        s.Player(new Vector3(0f, 0f, distance));
        // Stands at z = 2.5, 8 wide and 3 high from the ground, so it cuts the line from the
        // soldier at the origin to the player at either distance.
        if (wall) CharacterScene.Solid("Wall", new Vector3(0f, 1.5f, 2.5f), new Vector3(8f, 3f, 0.4f));
        var m = s.Soldier(Vector3.Zero);
        var ai = m.GetComponent<UltimateAI>()!;
        s.world.Step(5);
        Assert.Equal(noticed, ai._isAware || ai._isGettingAware);
    }

    /// <summary>
    /// The limit is 80 degrees to each side, tried half a degree inside and one degree outside. At
    /// a distance of 10 nearness alone is not enough, as the 81 degree rows show.
    /// </summary>
    [Theory]
    [InlineData(79.5f, true)]
    [InlineData(81f, false)]
    [InlineData(-79.5f, true)]
    [InlineData(-81f, false)]
    public void A_player_in_clear_view_is_noticed_within_half_the_field_of_view(float bearing, bool noticed)
    {
        using var s = new CharacterScene();
        float r = bearing * Mathf.Deg2Rad;
        // Bearings run clockwise from positive z: 79.5 degrees puts the player at about (9.83, 0,
        // 1.82).
        s.Player(new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * 10f);
        var ai = s.Soldier(Vector3.Zero).GetComponent<UltimateAI>()!;
        s.world.Step(3);
        Assert.Equal(noticed, ai._isAware || ai._isGettingAware);
    }

    [Fact]
    public void A_player_exactly_80_degrees_off_the_forward_axis_is_noticed_and_81_is_not()
    {
        using var s = new CharacterScene();
        var player = s.Player(new Vector3(0f, 0f, 10f));
        var ai = s.Soldier(Vector3.Zero).GetComponent<UltimateAI>()!;
        s.world.Step();
        foreach (var (yaw, expected) in new[] { (80f, true), (81f, false) })
        {
            // Cleared for each yaw, so that the second check does not start from an awareness left
            // by the first.
            ai._isAware = ai._isGettingAware = false;
            ai.transform.rotation = Quat.Euler(0f, yaw, 0f);
            // No frame runs inside the loop, so the vector to the player is filled in here for the
            // new check.
            ai.vector = player.transform.position - ai.transform.position;
            float a = Vec3.Angle(ai.vector, ai.transform.forward);
            // The small slack absorbs rounding, since an angle of exactly 80 may be computed as
            // slightly more.
            Assert.Equal(expected, a <= ai.FieldOfView / 2f + 1e-3f && ai.isInSight(player.gameObject));
        }
    }

    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(-1f, 0f, -90f)]
    [InlineData(0f, 1f, -0f)]
    [InlineData(1f, -1f, 135f)]
    public void The_bearing_of_the_player_is_positive_to_the_east_and_negative_to_the_west(float x, float z, float bearing)
    {
        using var s = new CharacterScene();
        s.Player(new Vector3(x, 0f, z) * 4f);
        // Aware from the start, so the bearing does not depend on the player being noticed first;
        // 90 and 135 degrees lie outside the field of view.
        var ai = s.Soldier(Vector3.Zero, options: new WaveEnemyOptions { aware = true }).GetComponent<UltimateAI>()!;
        s.world.Step(3);
        Assert.Equal(bearing, ai.angleDiff, 2);
    }

    [Fact]
    public void An_engaged_AI_aims_its_arms_at_its_shoot_point_with_errors_that_never_point_up_east_or_north()
    {
        using var s = new CharacterScene();
        s.Player(new Vector3(0f, 0f, 9f));
        var m = s.Soldier(Vector3.Zero, options: new WaveEnemyOptions { aware = true });
        var ai = m.GetComponent<UltimateAI>()!;
        var seen = new HashSet<Vector3>();
        var probe = m.gameObject.AddComponent<Driver>();
        probe.each = () =>
        {
            // Frames where the current target is still 0.5 or more from _target are skipped,
            // because a fast swing of the aim would be mistaken for an error.
            if (ai.Aware && Vector3.Distance(ai._target, ai._currentTarget) < 0.5f) seen.Add(Round(m._fireTarget - ai._currentTarget));
        };
        s.world.StepSeconds(6);
        Assert.Equal(ai._shootPoint, m.LookTarget);
        // Each axis is either 0 or -1, which gives 2 x 2 x 2 = 8 possible errors. A negative zero
        // from rounding also matches 0f.
        Assert.All(seen, e => Assert.True(e.X is 0f or -1f && e.Y is 0f or -1f && e.Z is 0f or -1f, $"error {e}"));
        // Assert.All passes on an empty set, so this count also proves that the aim was sampled.
        Assert.True(seen.Count >= 6, $"only {seen.Count} of the eight errors seen");
    }

    // The error of the frame before the driver reads it: the fire target was set in the previous frame's AI step.
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

public class AICoverChoiceTests
{
    /// <summary>
    /// Sets the covers 4 apart along z = 10, starting at x = -10, and waits past the first second,
    /// in which the cover search is empty. The scene is returned undisposed, so the caller must
    /// dispose it.
    /// </summary>
    static (CharacterScene s, UltimateAI ai, Dictionary<float, Cover> covers) WithCovers(params float[] yaws)
    {
        var s = new CharacterScene();
        s.Player(new Vector3(0f, 0f, -30f));
        var reg = s.Registry();
        var covers = new Dictionary<float, Cover>();
        for (int i = 0; i < yaws.Length; i++) covers[yaws[i]] = s.Cover(new Vector3(i * 4f - 10f, 0f, 10f), yaws[i]);
        var ai = s.Soldier(new Vector3(0f, 0f, 20f)).GetComponent<UltimateAI>()!;
        s.world.StepSeconds(1.2);
        Assert.Equal(yaws.Length, reg.GetSortedCovers().Count);
        return (s, ai, covers);
    }

    /// <summary>
    /// A bearing of -5 counts as 355, so its window is 325 to 385. The cover at 10 would fit as 370
    /// but is left out, since the window does not wrap. Both ends are included: 20 with a range of
    /// 20 takes 10 and 30. A range of 61 chooses the same as 60, because 69 and 131 stay outside
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(-5f, 60, new[] { 325f, 350f })]
    [InlineData(355f, 60, new[] { 325f, 350f })]
    [InlineData(100f, 61, new[] { 70f, 130f })]
    [InlineData(100f, 60, new[] { 70f, 130f })]
    [InlineData(20f, 20, new[] { 10f, 30f })]
    public void The_cover_window_is_the_bearing_plus_and_minus_half_the_range_without_wrapping(float angle, int range, float[] expected)
    {
        var (s, ai, covers) = WithCovers(10f, 30f, 69f, 70f, 130f, 131f, 325f, 350f);
        using (s)
        {
            // The result is compared in order, by ascending yaw. Yaws are rounded because they may
            // come back from the cover's rotation slightly off.
            var chosen = ai.GetAppropriateCover(angle, range).Select(c => c.yaw).ToArray();
            Assert.Equal(expected, chosen.Select(y => MathF.Round(y)).ToArray());
            _ = covers;
        }
    }

    [Fact]
    public void The_nearest_choice_skips_the_current_cover_and_keeps_the_earlier_of_two_equally_near()
    {
        using var s = new CharacterScene();
        s.Player(new Vector3(0f, 0f, -30f));
        s.Registry();
        var a = s.Cover(new Vector3(-3f, 0f, 10f), 180f);
        var b = s.Cover(new Vector3(3f, 0f, 10f), 180f);
        var far = s.Cover(new Vector3(0f, 0f, 0f), 180f);
        // From here a and b are both 5 away (3 across, 4 along) and the third cover is 14 away.
        var ai = s.Soldier(new Vector3(0f, 0f, 14f)).GetComponent<UltimateAI>()!;
        s.world.Step();
        // Switched off after its first frame, so that it cannot walk during the wait and upset the
        // equal distances.
        ai.enabled = false;
        s.world.StepSeconds(1.2);
        // The window of 150 to 210 holds all three covers, so only distance and the current cover
        // decide.
        ai.appropriateCovers = ai.GetAppropriateCover(180f, 60);
        Assert.Same(a, ai.NearestChoice());
        ai._currentCover = a;
        Assert.Same(b, ai.NearestChoice());
        _ = far;
    }

    [Fact]
    public void During_the_first_second_the_cover_search_finds_nothing()
    {
        using var s = new CharacterScene();
        s.Player(new Vector3(0f, 0f, -30f));
        s.Registry();
        s.Cover(new Vector3(0f, 0f, 10f), 180f);
        var ai = s.Soldier(new Vector3(0f, 0f, 20f)).GetComponent<UltimateAI>()!;
        s.world.StepSeconds(0.9);
        Assert.Empty(ai.GetAppropriateCover(180f, 60));
        // Brings the total to 1.1 s, just past the point where the search starts to answer.
        s.world.StepSeconds(0.2);
        Assert.Single(ai.GetAppropriateCover(180f, 60));
    }
}

public class AIBehaviourTests
{
    [Fact]
    public void An_aggressive_AI_in_the_strafe_band_pauses_then_alternates_legs_from_one_sequence()
    {
        using var s = new CharacterScene();
        s.Bake();
        s.Player(new Vector3(0f, 0f, 6f));
        var m = s.Soldier(Vector3.Zero, options: new WaveEnemyOptions { behaviour = AIStates.Aggressive, weapon = WeaponType.Pistol, aware = true });
        var ai = m.GetComponent<UltimateAI>()!;
        var legs = new List<(float time, int direct)>();
        int last = 0;
        var probe = m.gameObject.AddComponent<Driver>();
        probe.each = () =>
        {
            // A change to 0 would be listed as well and fail the alternation check, so the test
            // also shows that one leg follows another without a stop.
            if (ai.direct != last) legs.Add((Time.time, ai.direct));
            last = ai.direct;
        };
        // Long enough for three legs to begin, at about 2, 6 and 10 s.
        s.world.StepSeconds(11);
        Assert.True(ai.isStrafing);
        Assert.True(ai.strafeSequenceRunning);
        // Legs begin after each 2 s pause and alternate sides every 4 s.
        Assert.True(legs.Count >= 3, $"{legs.Count} legs");
        Assert.InRange(legs[0].time, 2f, 2.5f);
        for (int i = 1; i < legs.Count; i++)
        {
            Assert.Equal(-legs[i - 1].direct, legs[i].direct);
            Assert.InRange(legs[i].time - legs[i - 1].time, 3.95f, 4.05f);
        }
    }

    /// <summary>
    /// Reads in LateUpdate, once the frame's Update calls are over; a Driver runs among them and
    /// could see the AI half way through its frame.
    /// </summary>
    sealed class LateProbe : Behaviour
    {
        public Action? each;
        public override void LateUpdate() => each?.Invoke();
    }

    [Fact]
    public void Coming_back_into_the_strafe_band_starts_strafing_over_in_the_same_frame_without_allocating()
    {
        using var s = new CharacterScene();
        s.Bake();
        var player = s.Player(new Vector3(0f, 0f, 6f));
        var m = s.Soldier(Vector3.Zero, options: new WaveEnemyOptions { behaviour = AIStates.Aggressive, weapon = WeaponType.Pistol, aware = true });
        var ai = m.GetComponent<UltimateAI>()!;
        var agent = m.GetComponent<BreachPoint.Engine.Navigation.NavMeshAgent>()!;
        // Frame numbers, with -1 for not seen yet. Cycle resets both before each return to the
        // band.
        int entered = -1, leg = -1, sequencesAtEntry = 0;
        bool stoppedAtEntry = false, was = false;
        // After the frame's calls and sequences: the frame strafing began in, and the frame of its first leg.
        var probe = m.gameObject.AddComponent<LateProbe>();
        probe.each = () =>
        {
            if (ai.isStrafing && !was)
            {
                entered = Time.frameCount;
                stoppedAtEntry = agent.isStopped && ai.strafeSequenceRunning;
                // A strafing sequence left over from an earlier visit would show up as one more
                // than at the first entry.
                sequencesAtEntry = s.world.runtime.sequences.count;
            }
            if (entered >= 0 && leg < 0 && ai.direct != 0) leg = Time.frameCount;
            was = ai.isStrafing;
        };
        // Moves the player along its present horizontal direction from the soldier, so only the
        // distance changes. The two must not share the same ground point, as a zero vector has no
        // direction.
        void Place(float distance)
        {
            var from = m.transform.position;
            var to = player.transform.position - from;
            to.Y = 0f;
            player.transform.position = from + Vector3.Normalize(to) * distance;
        }
        // Created once, because capturing lambdas written inside Cycle would allocate on each call
        // and spoil the zero byte count.
        Func<bool> over = () => !ai.strafeSequenceRunning, legged = () => leg >= 0;
        // Per cycle: side after strafing ended, stopped in the entry frame, frames from entry to the first leg,
        // sequences running then (checked after the cycles, so that the checks allocate nothing in them).
        var cycles = new (int direct, bool stopped, int pause, int sequences)[4];
        int cycle = 0;
        void Cycle()
        {
            // Beyond the strafe band. The old sequence has to end before the player returns, or
            // the next entry would not be a fresh start.
            Place(20f);
            s.world.StepUntil(over, 300, "strafing over");
            int direct = ai.direct;
            entered = leg = -1;
            Place(6f);
            s.world.StepUntil(legged, 400, "the first leg");
            // The pause is counted in frames: 2 s at 60 frames a second is 120.
            cycles[cycle++] = (direct, stoppedAtEntry, leg - entered, sequencesAtEntry);
        }

        s.world.StepUntil(legged, 600, "the first leg");
        int oneSequence = sequencesAtEntry;
        // The first cycles include the first reload and its one-time message lookup.
        Cycle();
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle();
        Cycle();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Stopped at once, in the frame it came back; the first leg after the whole 2 s pause; one sequence.
        Assert.All(cycles, c => Assert.Equal((0, true, 120, oneSequence), c));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void An_aggressive_AI_without_a_weapon_type_holsters_as_soon_as_it_engages()
    {
        using var s = new CharacterScene();
        s.Player(new Vector3(0f, 0f, 12f));
        var m = s.Soldier(Vector3.Zero, options: new WaveEnemyOptions { behaviour = AIStates.Aggressive, weapon = WeaponType.None, aware = true });
        // Slot 2 is asked for each frame until the gun is ready; clearing the action then leaves
        // the weapon to the AI.
        var d = s.Drive(m, () => m.InputWeapon(2));
        s.world.StepUntil(() => m.IsGunReady, 240, "rifle drawn");
        d.each = null;
        s.world.StepSeconds(1);
        Assert.Equal(0, m._currentWeapon);
        Assert.Null(m.CurrentGun);
    }

    [Fact]
    public void A_static_AI_holding_its_cover_fires_in_bursts()
    {
        using var s = new CharacterScene();
        s.Player(new Vector3(0f, 0f, -8f));
        s.Registry();
        // The cover's back is 0.6 in front of the soldier and its body extends towards the player,
        // so the soldier starts just behind it.
        s.Cover(new Vector3(0f, 0f, -0.6f), 180f);
        var m = s.Soldier(new Vector3(0f, 0f, 0f), 180f, new WaveEnemyOptions { behaviour = AIStates.Static, aware = true });
        var ai = m.GetComponent<UltimateAI>()!;
        var firing = new List<(float time, bool fire)>();
        var probe = m.gameObject.AddComponent<Driver>();
        // Time is measured from _pastTime, the start of the AI's current period, so that samples
        // from different periods can be judged together.
        probe.each = () => firing.Add((Time.time - ai._pastTime, m._wantsToFire));
        s.world.StepSeconds(9);
        Assert.True(ai.coverSet);
        // Samples taken while _pastTime is still ahead of the clock come out negative and belong
        // to no period.
        var held = firing.Where(f => f.time >= 0f).ToList();
        Assert.Contains(held, f => f.fire);
        // Within each period of NextMoveTime + 2 s, nothing is asked during its first NextMoveTime (after the frame
        // that starts the period, which keeps the request it made).
        Assert.DoesNotContain(held, f => f.fire && f.time > 1e-4f && f.time < ai.NextMoveTime - 1e-3f);
        // Proves that the quiet stretch was sampled at all, without which the check above would
        // pass on nothing.
        Assert.Contains(held, f => !f.fire && f.time > 1e-4f && f.time < ai.NextMoveTime - 1e-3f);
    }

    [Fact]
    public void A_hit_alerts_the_AI_and_friends_within_the_hurt_distance()
    {
        using var s = new CharacterScene();
        s.Player(new Vector3(0f, 0f, -40f));
        var hit = s.Soldier(Vector3.Zero).GetComponent<UltimateAI>()!;
        // Faces away from the hit soldier, so at 8 away it is alerted by distance and not by
        // sight.
        var near = s.Soldier(new Vector3(8f, 0f, 0f), 90f).GetComponent<UltimateAI>()!;
        var far = s.Soldier(new Vector3(0f, 0f, 30f), 0f).GetComponent<UltimateAI>()!;
        s.world.Step();
        // No frame is stepped before the checks, so the alert must reach the others within this
        // call.
        hit.OnHit();
        Assert.True(hit._isAware);
        Assert.True(near._isAware);
        Assert.False(far._isAware);
    }
}

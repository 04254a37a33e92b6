/*
 * Exercises the patrol enemy, ShipEnemy, in small scenes: damage by body part, kill and head-shot
 * counts, shooting at the player, waypoint order and how an alert starts or spreads. Most tests
 * build the enemy with EnemyKit.Patrol inside a TaskScene, step the world once, and only then hit,
 * alert or move something and read the enemy's public state. Settings that must be in place from
 * the start are passed through setUp, and kill counts are read from the scene's tasks.
 */
using BreachPoint.Engine;
using BreachPoint.Enemies;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Mission;
using BreachPoint.Platform;

namespace BreachPoint.Game.Tests.Enemies;

public class PatrolTests
{
    static HitPoint Part(ShipEnemy e, string name) => e.transform.Find(name)!.GetComponent<HitPoint>()!;

    /// <summary>
    /// Health starts at 100, so four hits of 25 bring it to exactly 0 and the enemy still lives;
    /// the fifth kills. TotalHelath is expected to be 0 in both rows, so the fatal hit must not
    /// leave it at -25.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Body_hits_of_25_kill_only_below_zero(int hits, bool dead)
    {
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.totalEnemies = 3; });
        var e = EnemyKit.Patrol(new Vector3(0, 0, 30));
        s.world.Step();
        for (int i = 0; i < hits; i++) Part(e, "Body").ApplyDamage(25f, false);
        Assert.Equal(dead, e.Dead);
        Assert.Equal(0f, e.TotalHelath);
        Assert.Equal(dead ? 1 : 0, s.tasks.killedEnemies);
    }

    [Fact]
    public void A_head_hit_takes_the_parts_own_damage_and_counts_a_head_shot()
    {
        using var s = new TaskScene();
        var e = EnemyKit.Patrol(new Vector3(0, 0, 30));
        s.world.Step();
        Part(e, "Head").ApplyDamage(90f, false);
        // The 90 passed in is ignored: the head takes its own 25, leaving 75.
        Assert.Equal(75f, e.TotalHelath);
        Assert.Equal(1, s.gc.headShots);
        Assert.True(e.Alerted);
    }

    /// <summary>
    /// A body hit is multiplied, so 20 at a multiplier of 2 takes 40 and leaves 60. The head row
    /// sends 100 doubled and still loses only 25.
    /// </summary>
    [Theory]
    [InlineData("Body", 1f, 20f, 80f)]
    [InlineData("Body", 2f, 20f, 60f)]
    [InlineData("Head", 2f, 100f, 75f)]
    public void The_relay_scales_weapon_damage_but_not_a_heads_own(string part, float multiplier, float damage, float left)
    {
        using var s = new TaskScene();
        var e = EnemyKit.Patrol(new Vector3(0, 0, 30));
        var relay = e.transform.Find(part)!.GetComponent<FpsDamageRelay>()!;
        relay.damageMultiplier = multiplier;
        s.world.Step();
        relay.ApplyDamage(damage, Vector3.UnitZ, Vector3.Zero, null, true, false, part == "Head");
        Assert.Equal(left, e.TotalHelath);
    }

    [Theory]
    [InlineData("Head", "Body", 0)]
    [InlineData("Body", "Head", 1)]
    public void Only_a_kill_whose_last_hit_was_the_head_is_a_head_shot_kill(string first, string last, int headKills)
    {
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.totalEnemies = 2; c.isKillWithHeadShot = true; c.headShotCount = 1; });
        // With 30 health, the first 25 leaves 5 and the second goes below zero, so both orders
        // kill and only the part hit last differs.
        var e = EnemyKit.Patrol(new Vector3(0, 0, 30), setUp: p => p.TotalHelath = 30f);
        s.world.Step();
        Part(e, first).ApplyDamage(25f, false);
        Part(e, last).ApplyDamage(25f, false);
        Assert.True(e.Dead);
        Assert.Equal(headKills, s.tasks.KilledByHeadShots);
    }

    [Fact]
    public void The_first_shot_that_reaches_the_player_only_finds_the_player()
    {
        using var s = new TaskScene();
        var e = EnemyKit.Patrol(new Vector3(0, 0, 3), setUp: p => { p.BasicBehavior = Movement.WALKER; p.damageTopPlayer = 0.5f; });
        e.transform.rotation = Quat.LookRotation(-Vector3.UnitZ);
        s.world.Step();
        e.CanAlert(true);
        // The first shot only fills damagePlayerRef and costs no health; the next one takes the
        // 0.5 set above, from 100 to 99.5.
        s.world.StepUntil(() => e.damagePlayerRef is not null, 120, "first shot on the player");
        Assert.Equal(100f, s.rig.player.hitPoints);
        s.world.StepUntil(() => s.rig.player.hitPoints < 100f, 60, "second shot");
        Assert.Equal(99.5f, s.rig.player.hitPoints);
    }

    [Fact]
    public void A_shot_into_a_wall_makes_a_croucher_follow()
    {
        using var s = new TaskScene();
        // The wall stands halfway between the enemy at z 3 and z 0 and spans 1.35 to 1.65, so it
        // stops the shot although FireDistance is 10.
        TaskScene.Box("Wall", new Vector3(0, 1, 1.5f), new Vector3(4, 3, 0.3f));
        var e = EnemyKit.Patrol(new Vector3(0, 0, 3), setUp: p => { p.AlertMotions = AlertBehaviour.CROUCHER; p.FireDistance = 10f; });
        e.transform.rotation = Quat.LookRotation(-Vector3.UnitZ);
        s.world.Step();
        e.CanAlert(true);
        s.world.StepUntil(() => e.AlertMotions == AlertBehaviour.FOLLOWER, 120, "croucher turned follower");
        Assert.Equal(100f, s.rig.player.hitPoints);
    }

    [Fact]
    public void A_sequential_patrol_visits_its_points_in_turn()
    {
        using var s = new TaskScene();
        var e = EnemyKit.Patrol(new Vector3(0, 0, 30), [new(0, 0, 30), new(5, 0, 30), new(5, 0, 35)]);
        s.world.Step();
        var visited = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            e.NextPoint();
            visited.Add(e.nextPoint);
        }
        // The enemy starts at index 0, so the first call moves on to 1, and after the last point
        // the index wraps to 0.
        Assert.Equal([1, 2, 0, 1], visited);
    }

    [Fact]
    public void A_random_patrol_keeps_its_destination_when_the_draw_is_the_start()
    {
        using var s = new TaskScene();
        var e = EnemyKit.Patrol(new Vector3(0, 0, 30), [new(0, 0, 30), new(5, 0, 30)], p => p.randomizePoints = true);
        s.world.Step();
        var order = new List<int>();
        // Forty draws make it all but certain that the other point comes up, which the check on
        // left below depends on.
        for (int i = 0; i < 40; i++)
        {
            e.NextPoint();
            order.Add(e.nextPoint);
        }
        // Draws of the start point change nothing, so once it left the start it never comes back to it.
        int left = order.IndexOf(1);
        Assert.True(left >= 0);
        Assert.All(order.Skip(left), p => Assert.Equal(1, p));
        Assert.Equal(0, e.currentIndex);
    }

    [Fact]
    public void A_patrol_enemy_without_a_navigation_agent_is_reported_by_name()
    {
        using var world = new BreachPoint.Engine.Testing.TestWorld();
        // Capture has to begin before AddComponent, because the error is expected in the log
        // before the world is first stepped; the step itself must then throw.
        using var log = Log.Capture();
        new GameObject("Lost Patrol").AddComponent<ShipEnemy>();
        Assert.True(log.Contains("ShipEnemy on Lost Patrol needs a NavMeshAgent on it", LogLevel.Error), "the missing agent is named");
        Assert.Throws<InvalidOperationException>(() => world.Step());
    }

    [Fact]
    public void A_patrol_without_waypoints_stands_its_ground()
    {
        using var s = new TaskScene();
        // With an empty list there is no index to move to, so the point is that neither thirty
        // steps nor NextPoint throws.
        var e = EnemyKit.Patrol(new Vector3(0, 0, 30), []);
        s.world.Step(30);
        e.NextPoint();
        Assert.False(e.Dead);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_detector_alerts_on_the_player_unless_calmed(bool calmed, bool alerted)
    {
        using var s = new TaskScene();
        var e = EnemyKit.Patrol(new Vector3(0, 0, 20), detector: 5f);
        s.world.Step();
        // Calming comes before the player moves to z 17, which is 3 from the enemy and inside the
        // detector's 5; in the other order the alert could already have been raised.
        if (calmed) e.setNormalState();
        s.player.transform.position = new Vector3(0, 0.1f, 17f);
        s.world.Step(5);
        Assert.Equal(alerted, e.Alerted);
        if (calmed) Assert.Equal(AlertBehaviour.CHANGE_POSITIONS, e.AlertMotions);
    }

    [Fact]
    public void An_alerted_patrol_alerts_a_calm_one_whose_part_enters_its_detector()
    {
        using var s = new TaskScene();
        var a = EnemyKit.Patrol(new Vector3(0, 0, 20), detector: 4f);
        var b = EnemyKit.Patrol(new Vector3(20, 0, 20), detector: 1f);
        // The tag goes on the body part, since that is what enters the other's detector. The calm
        // enemy starts 20 away and is moved to 2, inside the alerted one's range of 4 but beyond
        // its own range of 1.
        b.transform.Find("Body")!.gameObject.tag = Tags.NPC;
        s.world.Step();
        a.CanAlert(true);
        b.transform.position = new Vector3(2, 0, 20);
        s.world.Step(5);
        Assert.True(b.Alerted);
    }
}

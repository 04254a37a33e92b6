/*
 * Checks the simpler enemies: the distance tables for grenades and flashes, single shots, sounds,
 * deaths, and the full cycle of waking, firing and falling silent. The table tests call static
 * functions of EnemyBase and need no world. The others place enemies from EnemyKit in a TaskScene,
 * turn them towards the player and either call one action directly or wake them with
 * sawPlayerInRange and let frames run. Results are read from the player's hit points, the enemy's
 * flags and the scene's Outcome.
 */
using BreachPoint.Enemies;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Engine;
using BreachPoint.Engine.Audio;
using BreachPoint.Platform;

namespace BreachPoint.Game.Tests.Enemies;

public class SimpleEnemyTests
{
    /// <summary>
    /// The rows fit 1200 / distance - 120, held at zero: 5 m gives 240 - 120 = 120, and 25 m would
    /// give -72 but yields 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 0)]
    [InlineData(5f, 120)]
    [InlineData(2.5f, 360)]
    [InlineData(8f, 30)]
    [InlineData(25f, 0)]
    public void Grenade_damage_falls_to_nothing_at_ten_metres(float distance, int damage) =>
        Assert.Equal(damage, EnemyBase.GrenadeDamage(distance));

    /// <summary>
    /// The seconds are kept between 2 and 10: up to 6 m the blindness lasts the full 10, at 8 m it
    /// lasts 8, and from 15 m on the least of 2 remains. Level five gives 10 even at 40 m.
    /// </summary>
    [Theory]
    [InlineData(3f, 1, 10f)]
    [InlineData(6f, 1, 10f)]
    [InlineData(8f, 1, 8f)]
    [InlineData(15f, 1, 2f)]
    [InlineData(40f, 1, 2f)]
    [InlineData(40f, 5, 10f)]
    public void Flash_blindness_lasts_by_distance_except_on_level_five(float distance, int level, float seconds) =>
        Assert.Equal(seconds, EnemyBase.BlindSeconds(distance, level));

    [Theory]
    [InlineData(false, 95f)]
    [InlineData(true, 100f)]
    public void Cover_between_them_stops_the_enemys_shot(bool cover, float healthLeft)
    {
        using var s = new TaskScene();
        if (cover) TaskScene.Box("Cover", new Vector3(0, 1, 4), new Vector3(3, 3, 0.3f));
        var e = EnemyKit.Stationary(null, new Vector3(0, 0, 8));
        e.fireStrength = 5;
        // The enemy stands at z = 8 and must face -Z to have the player in front of its muzzle.
        e.transform.rotation = Quat.LookRotation(-Vector3.UnitZ);
        e.bulletPoint!.localPosition = new Vector3(0, 1.0f, 0.4f);
        s.world.Step();
        // Setting the target by hand skips the sighting, so the single call to fireAtPlayer is
        // tested alone.
        e.target = s.player;
        e.fireAtPlayer();
        Assert.Equal(healthLeft, s.rig.player.hitPoints);
        // The muzzle's first child is switched on by a shot that gets through and stays off when
        // cover stops it.
        Assert.Equal(!cover, e.bulletPoint.GetChild(0).gameObject.activeSelf);
    }

    [Fact]
    public void Each_shot_is_heard_at_the_player_from_one_kept_source_not_an_object_per_shot()
    {
        using var s = new TaskScene();
        var e = EnemyKit.Stationary(null, new Vector3(0, 0, 8));
        e.transform.rotation = Quat.LookRotation(-Vector3.UnitZ);
        e.bulletPoint!.localPosition = new Vector3(0, 1.0f, 0.4f);
        // 2000 samples at 1000 a second last 2 s, so all three shots, fired a frame apart, are
        // still sounding when the voices are counted.
        e.fireSound = AudioClip.Create("shot", 2000, 1, 1000);
        s.world.Step();
        e.target = s.player;
        // Counted before the first shot, so that a source made for the shots shows up as the
        // difference.
        int sourcesBefore = EngineObject.FindObjectsOfType<AudioSource>().Length;
        for (int i = 0; i < 3; i++)
        {
            // Health is refilled so that the shots cannot wear the player down to death.
            s.rig.player.hitPoints = s.rig.player.maxHitPoints;
            e.fireAtPlayer();
            s.world.Step();
        }
        var shots = AudioSystem.current.voices.Where(v => v.active && v.clip == e.fireSound).ToList();
        Assert.Equal(3, shots.Count);
        Assert.All(shots, v => Assert.Equal(1f, v.source.spatialBlend));
        Assert.All(shots, v => Assert.InRange(Vector3.Distance(s.player.transform.position, v.source.transform.position), 0f, 0.1f));
        // Three voices but one new source: the shots overlap on it.
        Assert.Equal(sourcesBefore + 1, EngineObject.FindObjectsOfType<AudioSource>().Length);
    }

    [Fact]
    public void A_grenade_five_metres_away_kills_a_100_point_enemy_and_counts_as_a_grenade_kill()
    {
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.totalEnemies = 1; c.isKillWithGrenade = true; c.grenadeKillEnemyCount = 1; });
        var e = EnemyKit.Stationary(s.level.transform, new Vector3(0, 0, 10));
        s.world.Step();
        // The grenade lies at z = 15, 5 m from the enemy, which the table above puts at 120
        // damage, more than 100 points of health.
        e.hitByGrenade(50f, new Vector3(0, 0, 15));
        Assert.True(e.isDead);
        Assert.All(e.colliders, c => Assert.False(c.enabled));
        Assert.Equal("complete", s.Outcome);
    }

    [Fact]
    public void A_flashed_enemy_ignores_the_player_until_it_sees_again_but_still_dies_to_a_hit()
    {
        using var s = new TaskScene();
        // Must come before the flash, since the level decides how long the blindness lasts: on
        // level five it would be 10 s and not 8.
        GlobalVariables_Level(s, 1);
        var e = EnemyKit.Stationary(s.level.transform, new Vector3(0, 0, 10));
        var other = EnemyKit.Stationary(s.level.transform, new Vector3(4, 0, 10));
        s.world.Step();
        e.hitByFlash(new Vector3(0, 0, 2));   // 8 m: blind for 8 s
        // While blind, being shown the player must leave no target behind.
        e.sawPlayerInRange(s.player);
        Assert.Null(e.target);
        Assert.False(e.behaviour!.canLookAtPlayer);
        s.world.StepSeconds(7.9);
        Assert.True(e.isFlashed);
        // This makes 8.6 s in all, past the 8 s of blindness.
        s.world.StepSeconds(0.7);
        Assert.False(e.isFlashed);
        Assert.True(e.behaviour.canLookAtPlayer);

        other.hitByFlash(Vector3.Zero);
        // No frame passes between flash and hit, so this enemy is still blind when it dies.
        other.takeHit(200, other.gameObject, Vector3.UnitZ);
        Assert.True(other.isDead);
    }

    static void GlobalVariables_Level(TaskScene s, int level) => BreachPoint.Mission.GlobalVariables.currentLevelNumber = level;

    [Theory]
    [InlineData(typeof(EnemyStationary))]
    [InlineData(typeof(EnemyStrafer))]
    [InlineData(typeof(EnemyRunner))]
    [InlineData(typeof(EnemyHider))]
    public void Each_kind_fires_at_the_player_once_woken_and_stops_when_dead(Type kind)
    {
        using var s = new TaskScene();
        // Chosen by class name; each special kind also needs its own flag set on the base, and
        // anything else falls through to the stationary enemy.
        var e = kind.Name switch
        {
            nameof(EnemyStrafer) => EnemyKit.Simple<EnemyStrafer>(null, new Vector3(0, 0, 8), 100, b => b.isStraffer = true),
            nameof(EnemyRunner) => EnemyKit.Simple<EnemyRunner>(null, new Vector3(0, 0, 8), 100, b => b.isRunner = true),
            nameof(EnemyHider) => EnemyKit.Simple<EnemyHider>(null, new Vector3(0, 0, 8), 100, b => b.isHider = true),
            _ => EnemyKit.Stationary(null, new Vector3(0, 0, 8)),
        };
        // A runner moves between given points, so it gets two, 2 m apart.
        if (e.behaviour is EnemyRunner runner) runner.moveToPoints = [new(0, 0, 8), new(2, 0, 8)];
        e.bulletPoint!.localPosition = new Vector3(0, 1.0f, 0.4f);
        e.fireSpeed = 0.5f;
        s.world.Step();
        e.sawPlayerInRange(s.player);
        s.world.StepUntil(() => s.rig.player.hitPoints < 100f, 60 * 20, "a shot on the player");
        e.takeHit(500, e.gameObject, Vector3.UnitZ);
        // Read after the killing hit and before the next frame, so any shot the dead enemy fires
        // in the following 5 s shows as lost health.
        float after = s.rig.player.hitPoints;
        s.world.StepSeconds(5);
        Assert.Equal(after, s.rig.player.hitPoints);
    }
}

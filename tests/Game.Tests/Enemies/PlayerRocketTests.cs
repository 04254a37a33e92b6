/*
 * Fires the player's rocket launcher in loaded missions and in a small built scene, then checks
 * the flight, the damage and the kill counts. The mission tests start play, place the player with
 * StandInSight where a target is in clear view, launch with Fire and step until the rocket no
 * longer exists. A few more steps follow before hits are counted, so that a second hit from the
 * same blast would show up. Expected numbers come from the gun table or WeaponStats, not from
 * literals, so retuning the rocket should not need new figures here.
 */
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Guns;
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Enemies;
using BreachPoint.Flow;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Mission;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.Cover;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Setup;
using UltimateAIPack;

namespace BreachPoint.Game.Tests.Enemies;

/// The player's rocket launcher in the shipped missions: its rocket is an RPGRocket tuned by the gun table, and each
/// target in its blast is hurt once, cover soldiers by the rocket's own blast, everything else by the kit's.
[Collection(MissionCollection.Name)]
public class PlayerRocketTests
{
    /// <summary>
    /// Single makes this throw unless the table holds exactly one gun of kind Rocket.
    /// </summary>
    static WeaponStats Table => GunTable.From(GameContent.Default).guns.Single(g => g.kind == WeaponKind.Rocket);

    static GameTestWorld Mission(int level, PlayerType side = PlayerType.Terrorist) => GameTestWorld.Mission(level, side, 8);

    /// Confirms the wave level's briefing: play begins.
    static void Begin(GameTestWorld world)
    {
        var ui = GameController.instance!.ui!;
        world.StepUntil(() => ui.okMsgButton!.gameObject.activeInHierarchy, 600, "the briefing typed");
        ui.OnBriefingConfirmed();
        world.Step();
    }

    static FpsRig Rig => GameController.instance!.kit!;

    /// Fires the player's rocket launcher along the view and returns the rocket in flight.
    static RPGRocket Fire()
    {
        Rig.shooter.Fire(Rig.WeaponAt(8)!);
        // No plain Rocket may exist, so the launcher must have fired the RPGRocket kind;
        // Assert.Single then also fails if an earlier rocket is still in flight.
        Assert.Null(EngineObject.FindObjectOfType<Rocket>());
        return Assert.Single(EngineObject.FindObjectsOfType<RPGRocket>());
    }

    /// Puts the player where it sees the point on the target unblocked, a few metres off, looking at it.
    static void StandInSight(GameTestWorld world, Transform target, Vector3 point)
    {
        var rig = Rig;
        // Tries 16 directions, 22.5 degrees apart, at 8, then 11, then 6 from the target, and
        // takes the first spot that passes both tests below.
        foreach (float distance in new[] { 8f, 11f, 6f })
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.Tau / 16f;
                var spot = target.position + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * distance;
                // Casts down from 3 above the spot to find ground, and rejects it when it is
                // missing or more than 0.6 above or below the target, such as a roof or a pit.
                if (!Physics.Raycast(spot + Vector3.UnitY * 3f, -Vector3.UnitY, out var ground, 6f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                    || MathF.Abs(ground.point.Y - target.position.Y) > 0.6f) continue;
                var eye = ground.point + Vector3.UnitY * 1.6f;
                var to = point - eye;
                // The first thing hit from eye height must belong to the target, or the rocket
                // would burst on whatever stands between. The extra 1 of length lets the ray reach
                // just past the point.
                if (!rig.shooter.NearestHit(eye, Vector3.Normalize(to), to.Length() + 1f, out var hit) || !hit.collider!.transform.IsChildOf(target)) continue;
                rig.transform.position = ground.point + Vector3.UnitY * 0.05f;
                // The step comes before the angles are worked out, since they are measured from
                // the camera pivot at its new place.
                world.Step();
                var d = point - rig.cameraPivot.position;
                // Yaw is measured from +Z towards +X, and pitch is negated because looking up is
                // negative: an offset of (3, 0, 3) gives yaw 45, and a point above the eye gives a
                // negative pitch.
                rig.controller.SetLook(MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Mathf.Rad2Deg);
                return;
            }
        Assert.Fail($"no clear sight of {target.name}");
    }

    [Fact]
    public void The_shipped_rocket_is_an_RPGRocket_that_speeds_up_to_its_top_speed_and_is_gone_after_its_lifetime()
    {
        using var world = Mission(1);
        Begin(world);
        var stats = Table;
        Assert.True(stats.projectileSpeed < stats.topSpeed && stats.projectileAcceleration > 0f, "the table's rocket speeds up");
        Rig.controller.SetLook(0f, -85f);           // into the open sky
        var rocket = Fire();
        var body = rocket.GetComponent<Rigidbody>()!;
        Assert.Equal((stats.projectileLifetime, stats.projectileSpeed, stats.topSpeed, stats.projectileAcceleration, stats.damage, stats.blastRadius),
            (rocket.Lifetime, rocket.Speed, rocket.SpeedMax, rocket.SpeedMult, rocket.damage, rocket.blastRange));
        Assert.NotNull(rocket.hitEffect);
        var from = rocket.transform.position;

        // Seconds needed to reach top speed: going from 20 to 50 at 60 per second, for example,
        // takes 0.5.
        double toTop = (stats.topSpeed - stats.projectileSpeed) / stats.projectileAcceleration;
        world.StepSeconds(toTop - 0.1);
        Assert.True(rocket.Speed < stats.topSpeed);
        world.StepSeconds(0.2);
        // Speed grows in whole physics steps, so it may pass the top by up to one step's gain; the
        // small extra allows for rounding.
        Assert.InRange(rocket.Speed, stats.topSpeed, stats.topSpeed + stats.projectileAcceleration * Time.fixedDeltaTime + 1e-3f);
        float top = rocket.Speed;
        world.StepSeconds(0.5);
        Assert.Equal(top, rocket.Speed);
        Assert.Equal(top, body.velocity.Length(), 2);
        // It flies up, faster than it set off.
        Assert.True(rocket.transform.position.Y - from.Y > stats.projectileSpeed * (toTop + 0.5) * 0.9);

        // The steps so far add up to toTop + 0.6, so this one ends 0.2 seconds before the lifetime
        // runs out, when the rocket must still be there and not have exploded.
        world.StepSeconds(stats.projectileLifetime - toTop - 0.8);
        Assert.True(rocket.Exists() && !rocket.exploded);
        world.StepUntil(() => !rocket.Exists(), 30, "the rocket removed after its lifetime");
    }

    [Theory]
    [InlineData(1000f)]   // survives: the hit is the rocket's full damage, once
    [InlineData(100f)]    // the level's own health: one kill
    public void A_rocket_at_a_soldier_on_the_depot_hits_it_once_and_a_kill_counts_once(float health)
    {
        using var world = Mission(2);
        var gc = GameController.instance!;
        Begin(world);
        var level = (KS.LevelHandler)gc.levelHandler!;
        world.StepUntil(() => level.enemiesUltimateAI.Count > 0, 600, "a soldier");
        var soldier = level.enemiesUltimateAI[0];
        var hp = soldier.GetComponent<CharacterHealth>()!;
        // Both are set so that health never stands above its maximum.
        hp.health = hp.maxHealth = health;
        var hits = new List<DamageInfo>();
        hp.hit += (_, d) => hits.Add(d);
        int deaths = 0;
        hp.died += _ => deaths++;

        StandInSight(world, soldier.transform, soldier.transform.position + Vector3.UnitY * 1.1f);
        var rocket = Fire();
        world.StepUntil(() => !rocket.Exists(), 120, "the rocket exploded");
        world.Step(5);

        var hit = Assert.Single(hits);
        Assert.Equal((Table.damage, DamageKind.Explosion, 8), (hit.amount, hit.kind, hit.weaponNumber));
        // The expected outcome follows from the table's damage: a kill when the blast is at least
        // the soldier's health, otherwise a survivor that lost exactly that much.
        bool killed = health <= Table.damage;
        Assert.Equal(killed ? 1 : 0, deaths);
        Assert.Equal(killed ? 1 : 0, level.totalKilledEnemy);
        if (!killed) Assert.Equal(health - Table.damage, hp.health, 2);
        Assert.Equal(0, gc.headShots);
    }

    [Fact]
    public void A_rocket_on_the_embassy_kills_a_scripted_terrorist_and_the_task_counts_it_once()
    {
        using var world = Mission(5);
        var gc = GameController.instance!;
        world.StepUntil(() => gc.ui!.startMissionBtn!.activeInHierarchy, 600, "the start button");
        gc.ui!.OnStartMissionPressed();
        world.Step(2);
        var terrorists = EngineObject.FindObjectsOfType<TerroristController>();
        // Picks the nearest terrorist standing below height 1, which leaves out those on upper
        // floors.
        var target = terrorists.OrderBy(t => Vector3.Distance(t.transform.position, gc.mainPlayer!.position)).First(t => t.transform.position.Y < 1f);
        StandInSight(world, target.transform, target.transform.position + Vector3.UnitY * 1.1f);
        var rocket = Fire();
        world.StepUntil(() => !rocket.Exists(), 120, "the rocket exploded");
        world.Step(5);

        Assert.False(target.Exists() && !target.dead, "the terrorist is dead");
        // The blast may catch neighbours too, so the task's count is compared with all the dead in
        // the list taken before the shot, where a removed terrorist also counts as dead.
        int dead = terrorists.Count(t => !t.Exists() || t.dead);
        Assert.Equal(dead, LevelController.instance!.killedEnemies);
        Assert.False(gc.isGameOver);
    }

    [Fact]
    public void One_blast_hurts_a_soldier_by_the_rocket_and_a_crate_by_the_kit_each_once()
    {
        using var m = new MissionScene();
        PlayerRocketLauncher.Arm(m.rig, null);
        var soldier = WaveEnemy.Build(new Vector3(0, 0, 12), 180f, new WaveEnemyOptions { health = 1000f });
        var hp = soldier.GetComponent<CharacterHealth>()!;
        int soldierHits = 0;
        hp.hit += (_, _) => soldierHits++;
        // The crate sits about 1.3 from the soldier's position, close enough for the one blast to
        // reach both.
        var crate = m.world.Create("Crate", new Vector3(1.2f, 0.5f, 12.5f));
        crate.AddComponent<BoxCollider>();
        var crateHits = crate.AddComponent<HitCounter>();
        m.world.Step(2);
        // Aims at height 1.1 on the soldier 12 ahead; from an eye height of 1.6, for example, that
        // is about 2.4 degrees down.
        m.rig.controller.SetLook(0f, -MathF.Atan2(1.1f - m.rig.cameraPivot.position.Y, 12f) * Mathf.Rad2Deg);
        var rocket = Fire(m.rig);
        m.world.StepUntil(() => !rocket.Exists(), 120, "the rocket exploded");
        m.world.Step(3);
        Assert.Equal(1, soldierHits);
        Assert.Equal(1000f - WeaponStats.RocketLauncher.damage, hp.health, 2);
        Assert.Equal(1, crateHits.hits);
    }

    /// <summary>
    /// Takes the rig as an argument because this scene supplies its own, where the other Fire gets
    /// it from the GameController.
    /// </summary>
    static RPGRocket Fire(FpsRig rig)
    {
        rig.shooter.Fire(rig.WeaponAt(8)!);
        return Assert.Single(EngineObject.FindObjectsOfType<RPGRocket>());
    }
}

/*
 * Tests the scripted terrorists: alerts, lethal and head hits, flash blindness, and the firing
 * routine of each type. Every test builds a TaskScene, adds enemies through EnemyKit.Terrorist and
 * lets 1.1 s pass before it acts on them. Hits go in through damageHit, or through Damage.Deliver
 * on a collider, and come out as the enemy's own state and as the counters of the scene's tasks
 * and game controller. The alert tests read canAlertOther, which is true until the alert has gone
 * out.
 */
using BreachPoint.Engine;
using BreachPoint.Enemies;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using EnemyType = BreachPoint.Enemies.Enemies;

namespace BreachPoint.Game.Tests.Enemies;

public class TerroristTests
{
    [Fact]
    public void The_first_hit_alerts_every_scripted_enemy_once()
    {
        using var s = new TaskScene();
        var a = EnemyKit.Terrorist(s.level.transform, new Vector3(0, 0, 20), EnemyType.Ranger);
        var b = EnemyKit.Terrorist(s.level.transform, new Vector3(6, 0, 20), EnemyType.Soldier);
        s.world.StepSeconds(1.1);
        a.damageHit(10f, Vector3.UnitZ, Vector3.Zero, s.player, true, false, false);
        Assert.Equal(90f, a.Health);
        Assert.False(a.canAlertOther);
        // The second enemy was never hit, so its cleared flag shows that the alert reached it from
        // the first.
        Assert.False(b.canAlertOther);
        Assert.False(a.dead);
    }

    [Fact]
    public void A_lethal_hit_is_reported_once_and_a_head_shot_counts()
    {
        // Three enemies are asked for, so one kill does not finish the task, and a kill counted
        // twice would show as 2.
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.totalEnemies = 3; c.isKillWithHeadShot = true; c.headShotCount = 1; });
        var t = EnemyKit.Terrorist(s.level.transform, new Vector3(0, 0, 20));
        s.world.StepSeconds(1.1);
        t.damageHit(150f, Vector3.UnitZ, Vector3.Zero, s.player, true, false, true);
        // Repeats the lethal head hit on an enemy that is already dead, which must move none of
        // the three counters.
        t.damageHit(150f, Vector3.UnitZ, Vector3.Zero, s.player, true, false, true);
        Assert.Equal(1, s.tasks.killedEnemies);
        Assert.Equal(1, s.tasks.KilledByHeadShots);
        Assert.Equal(1, s.gc.headShots);
        Assert.True(t.dead);
    }

    [Fact]
    public void A_shot_on_the_head_through_its_collider_is_a_head_shot()
    {
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.totalEnemies = 1; });
        var t = EnemyKit.Terrorist(s.level.transform, new Vector3(0, 0, 20), health: 50f);
        s.world.StepSeconds(1.1);
        var head = t.transform.Find("Head")!.GetComponent<Engine.Physics.Collider>()!;
        // Nothing in the damage says "head shot", so the enemy must work it out from the collider
        // that was hit. 60 damage against 50 health also makes it the one kill that completes the
        // task.
        Assert.True(Damage.Deliver(head, new DamageInfo(60f, DamageKind.Bullet, head.transform.position, Vector3.UnitZ, 1, s.player, head)));
        Assert.Equal(1, s.gc.headShots);
        Assert.Equal("complete", s.Outcome);
    }

    [Fact]
    public void Flash_blindness_ends_when_its_time_is_up()
    {
        using var s = new TaskScene();
        var t = EnemyKit.Terrorist(s.level.transform, new Vector3(0, 0, 20));
        // Has to be set before MakeEnemyFlash, which starts the countdown from it.
        t.initialFlashTime = 2f;
        s.world.StepSeconds(1.1);
        t.MakeEnemyFlash();
        Assert.True(t.isFlashed);
        s.world.StepSeconds(1.5);
        Assert.True(t.isFlashed);
        // After 1.5 of the 2 s, 60 frames leave about half a second to spare.
        s.world.StepUntil(() => !t.isFlashed, 60, "sight back");
        // The remaining time is back at its starting value, ready for another flash.
        Assert.Equal(2f, t.flashTime);
    }

    [Fact]
    public void Releasing_A_alerts_nobody_unless_the_debug_aid_is_on()
    {
        using var s = new TaskScene();
        var t = EnemyKit.Terrorist(s.level.transform, new Vector3(0, 0, 20), EnemyType.Ranger);
        s.world.StepSeconds(1.1);
        // Press and release each get a frame of their own, so that the game sees the key go down
        // and then come up.
        void TapA()
        {
            s.world.input.SetKey(Key.A, true);
            s.world.Step();
            s.world.input.SetKey(Key.A, false);
            s.world.Step();
        }
        TapA();
        Assert.True(t.canAlertOther);
        // The switch is static, so it belongs to the type and not to this one enemy.
        TerroristController.debugAlertKey = true;
        TapA();
        Assert.False(t.canAlertOther);
    }

    [Theory]
    [InlineData(EnemyType.Chief, true)]
    [InlineData(EnemyType.Commandor, true)]
    [InlineData(EnemyType.Soldier, true)]
    [InlineData(EnemyType.Ranger, true)]
    [InlineData(EnemyType.Roof, true)]
    [InlineData(EnemyType.Tactical, true)]
    [InlineData(EnemyType.TacticalExpert, true)]
    [InlineData(EnemyType.rocketLauncher, false)]
    [InlineData(EnemyType.Select, false)]
    [InlineData(EnemyType.CustomCover, false)]
    public void Each_alerted_type_loops_its_routine_and_fires_bursts_at_the_player(EnemyType type, bool fires)
    {
        using var s = new TaskScene();
        var t = EnemyKit.Terrorist(s.level.transform, new Vector3(0, 0, 25), type);
        t.AlertPoints = [new(0, 0, 25), new(3, 0, 25)];
        t.CoverPoints = [new(-3, 0, 25)];
        t.Hide_And_Fire = [0, 1];
        // One point a hit makes every bullet that lands visible as lost health.
        t.bullet = new Prefab("Bullet", root => root.AddComponent<bulletNormal>().Damage = 1f);
        var spawn = new GameObject("Muzzle");
        // Passing false keeps the local position, so the muzzle sits 1.4 m up and 0.5 m ahead of
        // the enemy and turns with it.
        spawn.transform.SetParent(t.transform, false);
        spawn.transform.localPosition = new Vector3(0, 1.4f, 0.5f);
        t.bulletSpawnPoint = spawn.transform;
        // Without spread a miss cannot be put down to chance.
        t.bulletInaccuracy = 0f;
        s.world.StepSeconds(1.1);
        t.getAlert();
        s.world.StepSeconds(25);
        // For a type that does not fire, both signs must be absent: no round gone from the burst
        // and no health lost. The next line asks more of the firing types, whose bullets must also
        // land.
        Assert.Equal(fires, t.FireBurst < t.FireClipSize || s.rig.player.hitPoints < 100f);
        Assert.Equal(fires, s.rig.player.hitPoints < 100f);
        // NameOf gives null for a type without a name, which has to match an empty MyName.
        Assert.Equal(TerroristController.NameOf(type) ?? "", t.MyName);
    }
}

using System.Globalization;
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Levels;
using BreachPoint.Engine;
using BreachPoint.Enemies;
using BreachPoint.Game.Tests.Mission;

namespace BreachPoint.Game.Tests.Enemies;

/// The tuning an enemy is placed with: every kind and type a level can place carries exactly these values.
[Collection(MissionCollection.Name)]
public class EnemyTuningTests
{
    const string TerroristFields = "Health bulletInaccuracy bulletInaccuracyWhileFlashed flashTime initialFlashTime fireRate AlertTime FireClipSize FireBurst " +
        "walkSpeed runSpeed _walkSpeedAnim _runSpeedAnim aimingX aimingY AttackDamage cashReward score AttackDelay CoverDelay FireTime " +
        "Hide_And_Fire Up_Down CoverInOut PingPong isFireWhileRunning";
    const string TerroristValues = "100 2 3 5 5 0.15 1 30 30 1.5 4 0.5 1 20 10 5 0 0 [1,3] [2,4] [2,4] [0,1] [1,0] [0,1] True True";

    const string PatrolFields = "TotalHelath walkSpeed runSpeed speedOfChangeState speedOfLook DetectorRange alertDelayedTime StayTime FireDistance " +
        "fireRate damageTopPlayer timeToChangePosition sphereRadius stopingDistanceWhileFiring destroyTime hitForce";
    const string PatrolValues = "100 2 3.6 6 8 10 2 3 5 0.2 0.5 5 5 5 5 0.2";

    const string SimpleFields = "HP fireSpeed fireStrength";
    const string SimpleValues = "100 1.5 5";

    public static TheoryData<string> TerroristTypes() => [.. EnemyKinds.TerroristTypes];

    static string Show(object? v) => v switch
    {
        float f => f.ToString(CultureInfo.InvariantCulture),
        int[] a => "[" + string.Join(",", a) + "]",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "null",
    };

    static string Values(object o, string fields) =>
        string.Join(" ", fields.Split(' ').Select(n => Show((o.GetType().GetField(n) ?? throw new MissingFieldException(o.GetType().Name, n)).GetValue(o))));

    static GameObject Place(TaskScene s, string kind, string behaviour = "", float damage = 0f, float health = 100f)
    {
        var entry = GameContent.Default.Kind<EnemyKindEntry>()[kind];
        var go = entry.place(new EnemyData { kind = kind, position = new Vector3(0, 0, 20), behaviour = behaviour, damage = damage, health = health }, s.level.transform);
        s.world.Step();
        return go;
    }

    [Theory]
    [MemberData(nameof(TerroristTypes))]
    public void A_placed_terrorist_of_each_type_carries_the_tuning_of_its_type(string type)
    {
        using var s = new TaskScene();
        var t = Place(s, "terrorist", type).GetComponent<TerroristController>()!;
        Assert.Equal(TerroristValues, Values(t, TerroristFields));
        Assert.Same(EnemyPrefabs.Bullet(5f), t.bullet);
        Assert.Equal(1.5f, t.agent!.speed);
    }

    [Fact]
    public void A_placed_patrol_carries_the_patrol_tuning()
    {
        using var s = new TaskScene();
        var e = Place(s, "patrol").GetComponent<ShipEnemy>()!;
        Assert.Equal(PatrolValues, Values(e, PatrolFields));
    }

    [Theory]
    [InlineData("stationary", typeof(EnemyStationary), "")]
    [InlineData("strafing", typeof(EnemyStrafer), "strafeSpeed=2 fireIntervalMin=1 fireIntervalMax=2 strafIntervalMin=1 strafIntervalMax=3 startWait=0.5")]
    [InlineData("running", typeof(EnemyRunner), "startDelay=0.5 stayTimeMin=2 stayTimeMax=4")]
    [InlineData("hiding", typeof(EnemyHider), "hideTimeMin=2 hideTimeMax=4 fireTimeMin=2 fireTimeMax=3")]
    public void A_placed_simple_enemy_carries_the_tuning_of_its_behaviour(string behaviour, Type component, string expected)
    {
        using var s = new TaskScene();
        var go = Place(s, "simple", behaviour);
        Assert.Equal(SimpleValues, Values(go.GetComponent<EnemyBase>()!, SimpleFields));
        var b = go.GetComponent(component)!;
        var names = string.Join(" ", expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')[0]));
        Assert.Equal(expected, names.Length == 0 ? "" : string.Join(" ", names.Split(' ').Zip(Values(b, names).Split(' '), (n, v) => n + "=" + v)));
        if (b is EnemyStrafer strafer) Assert.Equal(3f, Vector3.Distance(strafer.initialPos, strafer.maxMoveToPos), 4);
    }

    [Theory]
    [InlineData("terrorist", "Soldier", 250f, 12f)]
    [InlineData("terrorist", "Chief", 40f, 0f)]
    [InlineData("patrol", "", 180f, 0f)]
    [InlineData("simple", "strafing", 140f, 0f)]
    public void A_level_that_sets_health_or_damage_overrides_the_tuning(string kind, string behaviour, float health, float damage)
    {
        using var s = new TaskScene();
        var go = Place(s, kind, behaviour, damage, health);
        switch (kind)
        {
            case "terrorist":
                var t = go.GetComponent<TerroristController>()!;
                Assert.Equal(health, t.Health);
                Assert.Same(EnemyPrefabs.Bullet(damage > 0f ? damage : 5f), t.bullet);
                break;
            case "patrol":
                Assert.Equal(health, go.GetComponent<ShipEnemy>()!.TotalHelath);
                break;
            default:
                Assert.Equal((int)health, go.GetComponent<EnemyBase>()!.HP);
                break;
        }
    }
}

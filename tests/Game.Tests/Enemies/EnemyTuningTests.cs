/*
 * Checks the numbers that reach an enemy's components when a level places it, and the table they
 * are loaded from. The placement tests go through Place, which spawns a registered kind in a
 * TaskScene and steps the world once; Values then reads fields by reflection and joins them into a
 * string to compare with a constant. Later tests register an edited table, scale it for
 * difficulty, or alter the shipped JSON text and expect Parse to report field and reason. The
 * expectations are literal, so a change to the shipped table has to be matched here.
 */
using System.Globalization;
using BreachPoint.Content;
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Guns;
using BreachPoint.Content.Levels;
using BreachPoint.Engine;
using BreachPoint.Enemies;
using BreachPoint.Game.Tests.Mission;
using EnemyType = BreachPoint.Enemies.Enemies;

namespace BreachPoint.Game.Tests.Enemies;

/// The tuning an enemy is placed with: every kind and type a level can place carries exactly these values.
public class EnemyTuningTests
{
    /// <summary>
    /// Names and values pair up by position: the sixth name, fireRate, goes with the sixth value,
    /// 0.15. An entry added, removed or moved in one string needs the same change in the other.
    /// </summary>
    const string TerroristFields = "Health bulletInaccuracy bulletInaccuracyWhileFlashed flashTime initialFlashTime fireRate AlertTime FireClipSize FireBurst " +
        "walkSpeed runSpeed moveAndFireSpeed _walkSpeedAnim _runSpeedAnim aimingX aimingY AttackDamage cashReward score AttackDelay CoverDelay FireTime " +
        "Hide_And_Fire Up_Down CoverInOut PingPong isFireWhileRunning";
    const string TerroristValues = "100 2 3 5 5 0.15 1 30 30 1.5 4 2 0.5 1 20 10 5 0 0 [1,3] [2,4] [2,4] [0,1] [1,0] [0,1] True True";

    const string PatrolFields = "TotalHelath walkSpeed runSpeed speedOfChangeState speedOfLook DetectorRange alertDelayedTime StayTime FireDistance " +
        "fireRate damageTopPlayer timeToChangePosition sphereRadius stopingDistanceWhileFiring destroyTime hitForce";
    const string PatrolValues = "100 2 3.6 6 8 10 2 3 5 0.2 0.5 5 5 5 5 0.2";

    const string SimpleFields = "HP fireSpeed fireStrength";
    const string SimpleValues = "100 1.5 5";

    /// <summary>
    /// Fed from the game's own list, so a type added there is tested without an edit here and must
    /// carry the shared values to pass.
    /// </summary>
    public static TheoryData<string> TerroristTypes() => [.. EnemyKinds.TerroristTypes];

    /// <summary>
    /// Gives one token without spaces, because callers join and split on spaces: 0.15f becomes 0.15
    /// under any culture, and the array {1, 3} becomes [1,3] rather than its type name.
    /// </summary>
    static string Show(object? v) => v switch
    {
        float f => f.ToString(CultureInfo.InvariantCulture),
        int[] a => "[" + string.Join(",", a) + "]",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "null",
    };

    /// <summary>
    /// Keeps the order of the names given. GetField without flags finds public fields only, so a
    /// renamed field, or one turned into a property, throws with its name instead of dropping out
    /// of the comparison.
    /// </summary>
    static string Values(object o, string fields) =>
        string.Join(" ", fields.Split(' ').Select(n => Show((o.GetType().GetField(n) ?? throw new MissingFieldException(o.GetType().Name, n)).GetValue(o))));

    /// <summary>
    /// The defaults, damage 0 and health null, leave the tuning in force; other values act as a
    /// level's override.
    /// </summary>
    static GameObject Place(TaskScene s, string kind, string behaviour = "", float damage = 0f, float? health = null)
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
        // Assert.Same needs the identical object, so Bullet has to hand back one shared prefab for
        // a given damage; a new bullet per call would fail even with equal numbers.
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
        // The stationary case must skip Values: splitting an empty string still gives one empty
        // name, which would throw MissingFieldException. Otherwise names and values are zipped
        // back into pairs such as startDelay=0.5.
        Assert.Equal(expected, names.Length == 0 ? "" : string.Join(" ", names.Split(' ').Zip(Values(b, names).Split(' '), (n, v) => n + "=" + v)));
        // The table's strafeWidth of 3 is checked by its effect, the distance from the start to
        // the far point, to four decimals.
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
                // A damage of 12 selects the bullet for 12, while 0 counts as not set and falls
                // back to the tuning's 5.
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

    [Fact]
    public void A_placement_reads_the_tuning_its_registry_holds()
    {
        var shipped = EnemyTuningTable.Load(EnemyTuningTable.DefaultPath);
        // The with expressions build copies, so shipped keeps its values. Only the Roof entry is
        // replaced in the new dictionary, which leaves Soldier as the control.
        var changed = shipped with
        {
            patrol = shipped.patrol with { detectorRange = 17f, health = 150f },
            terrorists = shipped.terrorists.ToDictionary(p => p.Key, p => p.Key == EnemyType.Roof ? p.Value with { fireRate = 0.4f, upDown = [1, 1, 0], health = 250f } : p.Value),
            simple = shipped.simple with { hp = 60 },
        };
        var r = new ContentRegistry();
        // The changed table goes into a registry of its own; a placement that read the default
        // content instead would give the roof terrorist a fireRate of 0.15 and a health of 100.
        GameContent.Register(r, GunTable.Load(GunTable.DefaultPath), changed);
        using var s = new TaskScene();
        var data = new EnemyData { kind = "terrorist", position = new Vector3(0, 0, 20), behaviour = "Roof" };
        var roof = r.Kind<EnemyKindEntry>()["terrorist"].place(data, s.level.transform).GetComponent<TerroristController>()!;
        var soldier = r.Kind<EnemyKindEntry>()["terrorist"].place(data with { behaviour = "Soldier" }, s.level.transform).GetComponent<TerroristController>()!;
        var patrol = r.Kind<EnemyKindEntry>()["patrol"].place(data with { kind = "patrol", behaviour = "" }, s.level.transform).GetComponent<ShipEnemy>()!;
        Assert.Equal(0.4f, roof.fireRate);
        Assert.Equal([1, 1, 0], roof.Up_Down);
        var simple = r.Kind<EnemyKindEntry>()["simple"].place(data with { kind = "simple", behaviour = "" }, s.level.transform).GetComponent<EnemyBase>()!;
        Assert.Equal(250f, roof.Health);
        Assert.Equal((0.15f, 100f), (soldier.fireRate, soldier.Health));
        Assert.Equal((17f, 150f), (patrol.DetectorRange, patrol.TotalHelath));
        Assert.Equal(60, simple.HP);
    }

    [Fact]
    public void Scaling_moves_only_the_difficulty_values_and_one_keeps_them()
    {
        var set = EnemyTuningTable.Load(EnemyTuningTable.DefaultPath);
        var same = set.Scaled(EnemyScale.None);
        Assert.All(set.terrorists, p => Assert.Equal(p.Value, same.Terrorist(p.Key)));
        Assert.Equal((set.patrol, set.simple), (same.patrol, same.simple));
        // Times and aim error are multiplied by 0.5 (alertTime 1 to 0.5, startWait 0.5 to 0.25),
        // while fire rates are divided by 2 (0.15 to 0.075, 0.2 to 0.1). Damage doubles from 5 to
        // 10, and detectorRange grows from 10 to 15. Health and walkSpeed must stay as they were.
        var hard = set.Scaled(new EnemyScale { reactionTime = 0.5f, aimError = 0.5f, fireRate = 2f, damageToPlayer = 2f, noticeDistance = 1.5f });
        var t = hard.Terrorist(EnemyType.Soldier);
        Assert.Equal((0.5f, 1f, 0.075f, 10f, 100f, 1.5f), (t.alertTime, t.bulletInaccuracy, t.fireRate, t.bulletDamage, t.health, t.walkSpeed));
        Assert.Equal((1f, 0.1f, 1f, 15f, 100f), (hard.patrol.alertDelayedTime, hard.patrol.fireRate, hard.patrol.damageToPlayer, hard.patrol.detectorRange, hard.patrol.health));
        Assert.Equal((0.75f, 10, 0.25f, 0.25f, 100), (hard.simple.fireSpeed, hard.simple.fireStrength, hard.simple.strafer.startWait, hard.simple.runner.startDelay, hard.simple.hp));
    }

    static string Shipped => File.ReadAllText(EnemyTuningTable.DefaultPath);

    /// <summary>
    /// A row holds the text to find, its replacement, the error's path and part of its reason. An
    /// index such as terrorists[5] is a position in the shipped file, and the text must match its
    /// spacing, so reordering or reformatting that file breaks rows here. The type "5" shows that a
    /// digit is not accepted as an enum number.
    /// </summary>
    [Theory]
    [InlineData("\"type\": \"Roof\"", "\"type\": \"Chief\"", "terrorists[5].type", "'Chief' is given twice")]
    [InlineData("\"type\": \"Roof\"", "\"type\": \"Rooftop\"", "terrorists[5].type", "'Rooftop' is not one of Select, Chief")]
    [InlineData("\"type\": \"Roof\"", "\"type\": \"5\"", "terrorists[5].type", "is not one of")]
    [InlineData("{ \"type\": \"Roof\"", "{ \"type\": \"Roof\", \"sight\": 3", "terrorists[5].sight", "unknown field")]
    [InlineData("\"type\": \"Chief\", \"health\": 100, ", "\"type\": \"Chief\", ", "terrorists[1].health", "missing")]
    [InlineData("\"type\": \"Chief\", \"health\": 100", "\"type\": \"Chief\", \"health\": 0", "terrorists[1].health", "0 is outside 1..100000")]
    [InlineData("\"type\": \"Select\", \"health\": 100, \"bulletDamage\": 5, \"attackDamage\": 5, \"fireRate\": 0.15", "\"type\": \"Select\", \"health\": 100, \"bulletDamage\": 5, \"attackDamage\": 5, \"fireRate\": 0", "terrorists[0].fireRate", "must be greater than 0")]
    [InlineData("\"attackDelay\": [1, 3]", "\"attackDelay\": [3, 1]", "terrorists[0].attackDelay", "3 must be below 1")]
    [InlineData("\"coverDelay\": [2, 4]", "\"coverDelay\": [2]", "terrorists[0].coverDelay", "expected two whole seconds")]
    [InlineData("\"upDown\": [1, 0]", "\"upDown\": [1, 2]", "terrorists[0].upDown[1]", "2 is outside 0..1")]
    [InlineData("\"detectorRange\": 10", "\"detectorRange\": \"far\"", "patrol.detectorRange", "expected a number, found text")]
    [InlineData("\"stayTimeMin\": 2, \"stayTimeMax\": 4", "\"stayTimeMin\": 2, \"stayTimeMax\": 1", "simple.runner.stayTimeMax", "at least the minimum (2)")]
    [InlineData("\"strafeWidth\": 3", "\"strafeWidth\": 0.1", "simple.strafer.strafeWidth", "outside 0.5..100")]
    [InlineData("\"format\": 1", "\"format\": 2", "format", "format 2")]
    public void A_bad_enemy_table_names_the_field_and_reason(string find, string replace, string field, string reason)
    {
        var json = ReplaceFirst(Shipped, find, replace);
        var e = Assert.Throws<ContentFormatException>(() => EnemyTuningTable.Parse(json));
        Assert.Equal("enemies.json", e.file);
        // One matching error is enough, since an edit can cause more than one problem: turning
        // Roof into Chief makes a duplicate and also leaves Roof without a row.
        Assert.Contains(e.errors, x => x.field == field && x.reason.Contains(reason));
    }

    [Fact]
    public void A_table_missing_a_type_names_the_type()
    {
        var rows = Shipped.Split('\n');
        int at = Array.FindIndex(rows, l => l.Contains("\"type\": \"CustomCover\""));
        // Drops five lines starting at the one that names the type, which relies on that row
        // filling exactly five lines in the shipped file.
        var json = string.Join('\n', rows.Take(at).Concat(rows.Skip(at + 5)));
        var e = Assert.Throws<ContentFormatException>(() => EnemyTuningTable.Parse(json));
        Assert.Contains(e.errors, x => x.field == "terrorists" && x.reason == "the type CustomCover has no row");
    }

    static string ReplaceFirst(string text, string find, string replace)
    {
        int i = text.IndexOf(find, StringComparison.Ordinal);
        // Without this check, a find text that no longer occurs would give an index of -1 and a
        // confusing slice error; here the failure shows the text that was not found.
        Assert.True(i >= 0, find);
        return text[..i] + replace + text[(i + find.Length)..];
    }
}

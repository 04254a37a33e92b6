/*
 * Pins the values a soldier gets from the tuning table and checks how that table is read, scaled
 * and refused. Place builds a soldier through the content registry, and Read fetches one value by
 * a "Part.field" path as text, so a whole table of expected strings can drive one theory. The wave
 * tests go through WaveKinds.SoldierTemplate instead and compare the result with a soldier from
 * Place. The parsing tests edit the shipped text with WithSecondRow and ReplaceFirst and look for
 * the exact field and reason in the error. Tests that place objects first open a GameTestWorld and
 * dispose it at the end.
 */
using System.Globalization;
using System.Reflection;
using BreachPoint.Content;
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Guns;
using BreachPoint.Content.Levels;
using BreachPoint.Enemies;
using BreachPoint.Engine;
using BreachPoint.Engine.Navigation;
using BreachPoint.Platform.Cover;
using BreachPoint.Waves;
using UltimateAIPack;

namespace BreachPoint.Game.Tests.Characters;

/// The tuning a wave soldier is made with: every soldier kind the levels place carries exactly these values.
[Collection(CharacterTests.Name)]
public class SoldierTuningTests
{
    /// Component and field of every tuned value, with today's value.
    static readonly (string field, string value)[] Today =
    [
        ("AI.ReactionTime", "0.3"), ("AI.TargetRadius", "1"), ("AI.SightDistance", "20"), ("AI.NoticeDistance", "6"),
        ("AI.FriendHurtDistance", "12"), ("AI.MinStandDistance", "7"), ("AI.MaxStandDistance", "10"), ("AI.FieldOfView", "160"),
        ("AI.NextMoveTime", "0.3"), ("AI.SearchAngleRange", "60"), ("AI.strafeWait", "2"), ("AI.strafePause", "2"), ("AI.faceTurnSpeed", "540"),
        ("Motor.walkSpeed", "1.6"), ("Motor.runSpeed", "3.6"), ("Motor.IsAimingPrecisely", "True"),
        ("Agent.speed", "1.6"), ("Agent.acceleration", "10"), ("Agent.angularSpeed", "360"),
        ("Health.health", "100"), ("Health.maxHealth", "100"), ("Health.destroyDelay", "12"),
        ("Pistol.damage", "3"), ("Pistol.rate", "2"), ("Pistol.clipSize", "12"), ("Pistol.clip", "12"), ("Pistol.spreadMin", "-1.5"),
        ("Pistol.spreadMax", "1.5"), ("Pistol.range", "60"), ("Pistol.sound", "shot-pistol"),
        ("Rifle.damage", "1.5"), ("Rifle.rate", "4"), ("Rifle.clipSize", "30"), ("Rifle.clip", "30"), ("Rifle.spreadMin", "-2"),
        ("Rifle.spreadMax", "2"), ("Rifle.range", "60"), ("Rifle.sound", "shot-rifle"),
        ("Steps.hearing", "18"), ("Steps.volume", "0.6"),
    ];

    /// The soldier kinds a level may place.
    static readonly string[] Kinds = [WaveEnemy.Kind];

    /// <summary>
    /// Pairs every kind with every tuned field, so each value is a case of its own and a failure
    /// names the kind and field. A kind added to Kinds is held to the same values.
    /// </summary>
    public static TheoryData<string, string, string> KindsAndFields()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var kind in Kinds)
            foreach (var (field, value) in Today) data.Add(kind, field, value);
        return data;
    }

    /// <summary>
    /// Places a soldier the way a level does, through the kind's registry entry. A null health
    /// leaves the kind's own value in force, and a null content uses the game's default registry;
    /// pass another to place kinds that only it holds.
    /// </summary>
    static GameObject Place(string kind, float? health = null, ContentRegistry? content = null)
    {
        var parent = new GameObject("Level").transform;
        var entry = (content ?? GameContent.Default).Kind<EnemyKindEntry>()[kind];
        return entry.place(new EnemyData { kind = kind, position = new Vector3(0, 0, 20), behaviour = "static", weapon = "rifle", health = health }, parent);
    }

    /// <summary>
    /// Turns a value into the text used in Today. The invariant culture keeps 0.3 as "0.3" on a
    /// machine that writes decimals with a comma, and a clip is compared by its name.
    /// </summary>
    static string Show(object? v) => v switch
    {
        float f => f.ToString(CultureInfo.InvariantCulture),
        BreachPoint.Engine.Audio.AudioClip c => c.name,
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "null",
    };

    /// <summary>
    /// Gets one tuned value from a placed soldier. The path is cut at its first dot: "Rifle.damage"
    /// gives the part Rifle, which is the gun in weapon slot 1, and the member damage. The pistol
    /// is slot 0, so the order of the motor's weapons matters here.
    /// </summary>
    static string Read(GameObject go, string path)
    {
        var (part, name) = (path[..path.IndexOf('.')], path[(path.IndexOf('.') + 1)..]);
        var motor = go.GetComponent<UltimateMotor>()!;
        object target = part switch
        {
            "AI" => go.GetComponent<UltimateAI>()!,
            "Motor" => motor,
            "Agent" => go.GetComponent<NavMeshAgent>()!,
            "Health" => go.GetComponent<CharacterHealth>()!,
            "Steps" => go.GetComponent<SoldierSteps>()!,
            "Pistol" => motor.Weapons[0].gun!,
            "Rifle" => motor.Weapons[1].gun!,
            _ => throw new ArgumentException(path),
        };
        // The shot clip is not read from the gun but from the GunEffects beside it, so this name
        // is handled before the member lookup.
        if (name == "sound") return Show(((CoverGun)target).GetComponent<GunEffects>()!.fireClip);
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        var t = target.GetType();
        // Looks for a public field first, then a public property. A name found as neither throws,
        // so a renamed member fails its case instead of being skipped.
        object? value = t.GetField(name, Public) is { } f ? f.GetValue(target)
            : t.GetProperty(name, Public) is { } p ? p.GetValue(target) : throw new MissingMemberException(t.Name, name);
        return Show(value);
    }

    [Theory]
    [MemberData(nameof(KindsAndFields))]
    public void A_placed_soldier_of_each_kind_carries_its_tuning(string kind, string field, string value)
    {
        using var w = new GameTestWorld();
        Assert.Equal(value, Read(Place(kind), field));
    }

    /// A wave level's soldier: the kind's tuning with the level's behaviour, weapon and health over it.
    [Theory]
    [InlineData(1, AIStates.Cautious, WeaponType.Rifle, 100f)]
    [InlineData(2, AIStates.Static, WeaponType.Rifle, 100f)]
    public void A_wave_levels_soldier_is_its_kind_with_the_levels_choices_over_it(int level, AIStates behaviour, WeaponType weapon, float health)
    {
        using var w = new GameTestWorld();
        var data = LevelFile.Load(LevelFile.PathOf(level), GameContent.Default);
        var go = WaveKinds.SoldierTemplate(data, GameContent.Default).Instantiate(Vector3.Zero, Quaternion.Identity);
        var ai = go.GetComponent<UltimateAI>()!;
        // These three come from the level file, not from the soldier kind, and the expected values
        // are those of the shipped levels 1 and 2.
        Assert.Equal((behaviour, weapon, health), (ai.aiState, ai.weaponType, go.GetComponent<CharacterHealth>()!.maxHealth));
        var kind = Place(data.waveEnemy.kind);
        // Every other tuned value must match a plain soldier of the same kind. All Health fields
        // are left out because the level may set health itself.
        Assert.All(Today.Where(t => !t.field.StartsWith("Health.", StringComparison.Ordinal)), t => Assert.Equal(Read(kind, t.field), Read(go, t.field)));
    }

    /// <summary>
    /// Covers both routes to a soldier, a direct placement and a wave template. With no health
    /// given the tuning's 100 stands; with 250 given, 250 replaces it.
    /// </summary>
    [Theory]
    [InlineData(null, 100f)]
    [InlineData(250f, 250f)]
    public void A_placement_or_wave_level_that_sets_health_overrides_the_tuning(float? given, float health)
    {
        using var w = new GameTestWorld();
        var placed = Place(WaveEnemy.Kind, given).GetComponent<CharacterHealth>()!;
        var level = LevelFile.Load(LevelFile.PathOf(1), GameContent.Default);
        // Changes only the health in a copy of the loaded level, so the template is built from an
        // otherwise shipped level.
        level = level with { waveEnemy = level.waveEnemy with { health = given } };
        var spawned = WaveKinds.SoldierTemplate(level, GameContent.Default).Instantiate().GetComponent<CharacterHealth>()!;
        // Current and maximum health must move together: a soldier with 250 of 100, or 100 of 250,
        // would fail here.
        Assert.Equal((health, health, health, health), (placed.health, placed.maxHealth, spawned.health, spawned.maxHealth));
    }

    [Fact]
    public void A_new_row_is_a_soldier_kind_that_levels_place_with_its_own_tuning()
    {
        var shipped = SoldierTuningTable.Load(SoldierTuningTable.DefaultPath);
        // A copy of the shipped row with a new name and three changed values. Whatever isn't named
        // here, such as the pistol's damage of 3, must come through unchanged.
        var heavy = shipped.waveEnemy with { kind = "heavySoldier", health = 300f, reactionTime = 0.1f, rifle = shipped.waveEnemy.rifle with { damage = 4f } };
        var r = new ContentRegistry();
        // Fills a registry of the test's own with the shipped rows plus the new one, leaving the
        // default content as it is.
        GameContent.Register(r, GunTable.Load(GunTable.DefaultPath), EnemyTuningTable.Load(EnemyTuningTable.DefaultPath), new([.. shipped.rows, heavy]));
        using var w = new GameTestWorld();
        var go = Place("heavySoldier", content: r);
        Assert.Equal(("300", "0.1", "4", "3"), (Read(go, "Health.health"), Read(go, "AI.ReactionTime"), Read(go, "Rifle.damage"), Read(go, "Pistol.damage")));
        // The new row must not leak into the old kind, which is placed from the same registry and
        // still has 100 health.
        Assert.Equal("100", Read(Place(WaveEnemy.Kind, content: r), "Health.health"));
        Assert.NotNull(r.Kind<EnemyKindEntry>()["heavySoldier"].template);
    }

    [Fact]
    public void Scaling_moves_only_the_difficulty_values_and_one_keeps_them()
    {
        var set = SoldierTuningTable.Load(SoldierTuningTable.DefaultPath);
        // The neutral scale must give back an equal row, so an unscaled difficulty plays exactly
        // as the table says.
        Assert.Equal(set.waveEnemy, set.Scaled(EnemyScale.None).waveEnemy);
        var t = set.Scaled(new EnemyScale { reactionTime = 0.5f, aimError = 0.5f, fireRate = 2f, damageToPlayer = 2f, noticeDistance = 1.5f }).waveEnemy;
        // Reaction time goes from 0.3 to 0.15 and the target radius from 1 to 0.5, the latter by
        // aimError. The notice factor of 1.5 moves two distances: notice from 6 to 9 and sight
        // from 20 to 30.
        Assert.Equal((0.15f, 0.5f, 9f, 30f), (t.reactionTime, t.targetRadius, t.noticeDistance, t.sightDistance));
        // Damage 3 and rate 2 are doubled to 6 and 4, while aimError halves both ends of the
        // spread, from 1.5 to 0.75 either side.
        Assert.Equal((6f, 4f, -0.75f, 0.75f), (t.pistol.damage, t.pistol.rate, t.pistol.spreadMin, t.pistol.spreadMax));
        // The rifle takes the same factors from its own base: damage 1.5 to 3, rate 4 to 8, spread
        // 2 to 1 either side.
        Assert.Equal((3f, 8f, -1f, 1f), (t.rifle.damage, t.rifle.rate, t.rifle.spreadMin, t.rifle.spreadMax));
        // Everything else as it was.
        Assert.Equal(set.waveEnemy, t with
        {
            reactionTime = 0.3f, targetRadius = 1f, noticeDistance = 6f, sightDistance = 20f,
            pistol = t.pistol with { damage = 3f, rate = 2f, spreadMin = -1.5f, spreadMax = 1.5f },
            rifle = t.rifle with { damage = 1.5f, rate = 4f, spreadMin = -2f, spreadMax = 2f },
        });
    }

    static string Shipped => File.ReadAllText(SoldierTuningTable.DefaultPath);

    /// The shipped table with a second row: the first row's text with a new kind name and one change.
    static string WithSecondRow(string find, string replace)
    {
        var text = Shipped;
        // The slice runs from the first row's opening brace to the last closing bracket of the
        // file, which must be the one that ends the list of rows.
        int from = text.IndexOf("{ \"kind\"", StringComparison.Ordinal), to = text.LastIndexOf(']');
        var row = text[from..to].TrimEnd();
        // The rename comes before the edit, so a case can search for "heavySoldier" and give it a
        // duplicate or empty name. Only the first match in the new row changes: "rate": 2 hits the
        // pistol.
        var second = ReplaceFirst(row.Replace("\"kind\": \"waveEnemy\"", "\"kind\": \"heavySoldier\""), find, replace);
        return text[..to].TrimEnd() + ",\n    " + second + "\n  " + text[to..];
    }

    /// <summary>
    /// Each case gives the text to find, its replacement, the path of the field to be blamed and
    /// part of the reason. The damaged row is the second one, hence index 1 in every path.
    /// </summary>
    [Theory]
    [InlineData("\"kind\": \"heavySoldier\"", "\"kind\": \"waveEnemy\"", "soldiers[1].kind", "'waveEnemy' is given twice")]
    [InlineData("\"kind\": \"heavySoldier\"", "\"kind\": \"\"", "soldiers[1].kind", "needs a name")]
    [InlineData("\"health\": 100", "\"health\": 100, \"armour\": 3", "soldiers[1].armour", "unknown field")]
    [InlineData("\"destroyDelay\": 12,", "", "soldiers[1].destroyDelay", "missing")]
    [InlineData("\"health\": 100", "\"health\": 0", "soldiers[1].health", "0 is outside 1..100000")]
    [InlineData("\"fieldOfView\": 160", "\"fieldOfView\": 0", "soldiers[1].fieldOfView", "must be greater than 0")]
    [InlineData("\"searchAngleRange\": 60", "\"searchAngleRange\": 60.5", "soldiers[1].searchAngleRange", "whole number")]
    [InlineData("\"maxStandDistance\": 10", "\"maxStandDistance\": 5", "soldiers[1].maxStandDistance", "at least the minimum (7)")]
    [InlineData("\"spreadMin\": -2, \"spreadMax\": 2", "\"spreadMin\": 2, \"spreadMax\": -2", "soldiers[1].rifle.spreadMax", "at least the minimum (2)")]
    [InlineData("\"rate\": 2", "\"rate\": 0", "soldiers[1].pistol.rate", "must be greater than 0")]
    [InlineData("\"sound\": \"rifle\"", "\"sound\": \"cannon\"", "soldiers[1].rifle.sound", "'cannon' is not one of pistol, rifle")]
    [InlineData("\"stepVolume\": 0.6", "\"stepVolume\": \"loud\"", "soldiers[1].stepVolume", "expected a number, found text")]
    public void A_bad_row_is_refused_with_the_file_row_and_field(string find, string replace, string field, string reason)
    {
        // An empty search text matches at position 0 and changes nothing, so this proves the
        // two-row table is valid before the edit. The refusal below is then due to the edit alone.
        Assert.Equal(2, SoldierTuningTable.Parse(WithSecondRow("", "")).rows.Count);
        var e = Assert.Throws<ContentFormatException>(() => SoldierTuningTable.Parse(WithSecondRow(find, replace)));
        Assert.Equal("soldiers.json", e.file);
        Assert.Contains(e.errors, x => x.field == field && x.reason.Contains(reason));
    }

    /// <summary>
    /// These faults belong to the table, so the error names "soldiers" or "format" and no row.
    /// Renaming the shipped row leaves no waveEnemy, the kind the levels need.
    /// </summary>
    [Theory]
    [InlineData("\"kind\": \"waveEnemy\"", "\"kind\": \"heavySoldier\"", "soldiers", "the kind waveEnemy has no row")]
    [InlineData("\"format\": 1", "\"format\": 2", "format", "format 2")]
    public void A_table_without_the_levels_kind_or_of_another_format_is_refused(string find, string replace, string field, string reason)
    {
        var e = Assert.Throws<ContentFormatException>(() => SoldierTuningTable.Parse(ReplaceFirst(Shipped, find, replace)));
        Assert.Contains(e.errors, x => x.field == field && x.reason.Contains(reason));
    }

    static string ReplaceFirst(string text, string find, string replace)
    {
        int i = text.IndexOf(find, StringComparison.Ordinal);
        // Fails with the missing text when the shipped table no longer contains it; otherwise the
        // case would go on with an unchanged table.
        Assert.True(i >= 0, find);
        return text[..i] + replace + text[(i + find.Length)..];
    }
}

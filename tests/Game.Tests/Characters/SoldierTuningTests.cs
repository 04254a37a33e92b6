using System.Globalization;
using System.Reflection;
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Levels;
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

    public static TheoryData<string, string, string> KindsAndFields()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var kind in Kinds)
            foreach (var (field, value) in Today) data.Add(kind, field, value);
        return data;
    }

    static GameObject Place(string kind, float? health = null)
    {
        var parent = new GameObject("Level").transform;
        var entry = GameContent.Default.Kind<EnemyKindEntry>()[kind];
        return entry.place(new EnemyData { kind = kind, position = new Vector3(0, 0, 20), behaviour = "static", weapon = "rifle", health = health }, parent);
    }

    static string Show(object? v) => v switch
    {
        float f => f.ToString(CultureInfo.InvariantCulture),
        BreachPoint.Engine.Audio.AudioClip c => c.name,
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "null",
    };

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
        if (name == "sound") return Show(((CoverGun)target).GetComponent<GunEffects>()!.fireClip);
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        var t = target.GetType();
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
        Assert.Equal((behaviour, weapon, health), (ai.aiState, ai.weaponType, go.GetComponent<CharacterHealth>()!.maxHealth));
        var kind = Place(data.waveEnemy.kind);
        Assert.All(Today.Where(t => !t.field.StartsWith("Health.", StringComparison.Ordinal)), t => Assert.Equal(Read(kind, t.field), Read(go, t.field)));
    }

    [Fact]
    public void A_placement_that_sets_health_overrides_the_tuning()
    {
        using var w = new GameTestWorld();
        var health = Place(WaveEnemy.Kind, 250f).GetComponent<CharacterHealth>()!;
        Assert.Equal((250f, 250f), (health.health, health.maxHealth));
    }
}

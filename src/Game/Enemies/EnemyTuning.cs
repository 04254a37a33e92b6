using BreachPoint.Content;
using UltimateAIPack;

namespace BreachPoint.Enemies;

/// Factors applied to every enemy's tuning in one place (a difficulty, later): 1 keeps a value. Reaction scales the
/// delays before an enemy answers, aim error its spread, fire rate divides the time between its shots, damage what
/// its shots take from the player and notice the distance at which it senses the player.
public sealed record EnemyScale
{
    public static readonly EnemyScale None = new();

    public float reactionTime { get; init; } = 1f;
    public float aimError { get; init; } = 1f;
    public float fireRate { get; init; } = 1f;
    public float damageToPlayer { get; init; } = 1f;
    public float noticeDistance { get; init; } = 1f;
}

/// A scripted terrorist type's tuning. Times in seconds, angles in degrees, speeds in metres per second.
public sealed record TerroristTuning : IContentEntry
{
    public static string kindLabel => "terrorist tuning";

    /// One of the ten types.
    public required string type { get; init; }
    [Limits(1, 100000)] public required float health { get; init; }
    /// What each bullet that reaches the player takes.
    [Limits(0, 1000)] public required float bulletDamage { get; init; }
    [Limits(0, 1000)] public required float attackDamage { get; init; }
    /// Seconds between the shots of a burst.
    [Limits(0, 60, aboveMin = true)] public required float fireRate { get; init; }
    [Limits(1, 1000)] public required int fireClipSize { get; init; }
    /// Half-angle of the shots' spread; metres the muzzle wanders while flashed.
    [Limits(0, 90)] public required float bulletInaccuracy { get; init; }
    [Limits(0, 100)] public required int bulletInaccuracyWhileFlashed { get; init; }
    [Limits(0, 600)] public required float flashTime { get; init; }
    [Limits(0, 600)] public required float alertTime { get; init; }
    [Limits(0, 50, aboveMin = true)] public required float walkSpeed { get; init; }
    [Limits(0, 50, aboveMin = true)] public required float runSpeed { get; init; }
    /// Walking while firing (the tactical expert's move-and-fire).
    [Limits(0, 50, aboveMin = true)] public required float moveAndFireSpeed { get; init; }
    /// The gait blend values of walking and running.
    [Limits(0, 1)] public required float walkSpeedAnim { get; init; }
    [Limits(0, 1)] public required float runSpeedAnim { get; init; }
    /// How far the idle aim sways sideways and up.
    [Limits(0, 90)] public required float aimingX { get; init; }
    [Limits(0, 90)] public required float aimingY { get; init; }
    [Limits(0, 1000000)] public required int cashReward { get; init; }
    [Limits(0, 1000000)] public required int score { get; init; }
    /// Whole seconds [from, until) of the tactical routines' waits.
    [Limits(0, 600)] public required IReadOnlyList<int> attackDelay { get; init; }
    [Limits(0, 600)] public required IReadOnlyList<int> coverDelay { get; init; }
    [Limits(0, 600)] public required IReadOnlyList<int> fireTime { get; init; }
    /// The cycles of the tactical routines: hide (1) or fire (0), crouch (1) or stand (0), cover right (1) or left (0).
    [Limits(0, 1)] public required IReadOnlyList<int> hideAndFire { get; init; }
    [Limits(0, 1)] public required IReadOnlyList<int> upDown { get; init; }
    [Limits(0, 1)] public required IReadOnlyList<int> coverInOut { get; init; }
    /// Runs its points back from the first after the last (else stays at the last).
    public required bool pingPong { get; init; }
    public required bool fireWhileRunning { get; init; }

    public TerroristTuning Scaled(EnemyScale s) => this with
    {
        alertTime = alertTime * s.reactionTime,
        bulletInaccuracy = bulletInaccuracy * s.aimError,
        fireRate = fireRate / s.fireRate,
        bulletDamage = bulletDamage * s.damageToPlayer,
        attackDamage = attackDamage * s.damageToPlayer,
    };
}

/// The patrol rifleman's tuning.
public sealed record PatrolTuning : IContentEntry
{
    public static string kindLabel => "patrol tuning";

    [Limits(1, 100000)] public required float health { get; init; }
    [Limits(0, 50, aboveMin = true)] public required float walkSpeed { get; init; }
    [Limits(0, 50, aboveMin = true)] public required float runSpeed { get; init; }
    /// How fast the pose blends and the body turns to its target.
    [Limits(0, 1000)] public required float speedOfChangeState { get; init; }
    [Limits(0, 1000)] public required float speedOfLook { get; init; }
    /// The radius of the sphere in which it notices the player.
    [Limits(0, 1000)] public required float detectorRange { get; init; }
    [Limits(0, 600)] public required float alertDelayedTime { get; init; }
    /// Seconds it stays at a waypoint.
    [Limits(0, 600)] public required float stayTime { get; init; }
    /// Closer than this it stops and fires; farther it runs.
    [Limits(0, 1000)] public required float fireDistance { get; init; }
    /// Seconds between shots and what a shot that reaches the player takes.
    [Limits(0, 60, aboveMin = true)] public required float fireRate { get; init; }
    [Limits(0, 1000)] public required float damageToPlayer { get; init; }
    [Limits(0, 600)] public required float timeToChangePosition { get; init; }
    /// Metres around itself it picks a new spot in when it changes position.
    [Limits(0, 1000)] public required float sphereRadius { get; init; }
    [Limits(0, 1000)] public required float stoppingDistanceWhileFiring { get; init; }
    [Limits(0, 600)] public required float destroyTime { get; init; }
    [Limits(0, 1000)] public required float hitForce { get; init; }

    public PatrolTuning Scaled(EnemyScale s) => this with
    {
        alertDelayedTime = alertDelayedTime * s.reactionTime,
        fireRate = fireRate / s.fireRate,
        damageToPlayer = damageToPlayer * s.damageToPlayer,
        detectorRange = detectorRange * s.noticeDistance,
    };
}

/// The strafing behaviour: speed and the random waits between shots and between turns.
public sealed record StraferTuning
{
    [Limits(0, 50, aboveMin = true)] public required float strafeSpeed { get; init; }
    [Limits(0, 600)] public required float fireIntervalMin { get; init; }
    [Limits(0, 600)] public required float fireIntervalMax { get; init; }
    [Limits(0, 600)] public required float strafeIntervalMin { get; init; }
    [Limits(0, 600)] public required float strafeIntervalMax { get; init; }
    [Limits(0, 600)] public required float startWait { get; init; }
    /// Metres it moves to its right and back when the level gives none.
    [Limits(0.5, 100)] public required float strafeWidth { get; init; }
}

/// The running behaviour: speed, the wait before it sets off and how long it stays at each point.
public sealed record RunnerTuning
{
    [Limits(0, 50, aboveMin = true)] public required float runSpeed { get; init; }
    [Limits(0, 600)] public required float startDelay { get; init; }
    [Limits(0, 600)] public required float stayTimeMin { get; init; }
    [Limits(0, 600)] public required float stayTimeMax { get; init; }
}

/// The hiding behaviour: how long it stays down and how long it fires when up.
public sealed record HiderTuning
{
    [Limits(0, 600)] public required float hideTimeMin { get; init; }
    [Limits(0, 600)] public required float hideTimeMax { get; init; }
    [Limits(0, 600)] public required float fireTimeMin { get; init; }
    [Limits(0, 600)] public required float fireTimeMax { get; init; }
}

/// The simple enemy's tuning and its behaviours'.
public sealed record SimpleTuning : IContentEntry
{
    public static string kindLabel => "simple enemy tuning";

    [Limits(1, 100000)] public required int hp { get; init; }
    /// Seconds between shots and what a shot that reaches the player takes.
    [Limits(0, 60, aboveMin = true)] public required float fireSpeed { get; init; }
    [Limits(0, 1000)] public required int fireStrength { get; init; }
    public required StraferTuning strafer { get; init; }
    public required RunnerTuning runner { get; init; }
    public required HiderTuning hider { get; init; }

    public SimpleTuning Scaled(EnemyScale s) => this with
    {
        fireSpeed = fireSpeed / s.fireRate,
        fireStrength = (int)MathF.Round(fireStrength * s.damageToPlayer),
        strafer = strafer with { startWait = strafer.startWait * s.reactionTime },
        runner = runner with { startDelay = runner.startDelay * s.reactionTime },
    };
}

/// The wave soldiers' rows scaled by the same factors: reaction time, aim error (the aim point's and the guns'
/// spread), the guns' rate and damage, and the distances at which it notices the player with and without sight.
public static class SoldierScaling
{
    public static SoldierTuning Scaled(this SoldierTuning t, EnemyScale s) => t with
    {
        reactionTime = t.reactionTime * s.reactionTime,
        targetRadius = t.targetRadius * s.aimError,
        noticeDistance = t.noticeDistance * s.noticeDistance,
        sightDistance = t.sightDistance * s.noticeDistance,
        pistol = t.pistol.Scaled(s),
        rifle = t.rifle.Scaled(s),
    };

    public static SoldierGunTuning Scaled(this SoldierGunTuning g, EnemyScale s) => g with
    {
        damage = g.damage * s.damageToPlayer,
        rate = g.rate * s.fireRate,
        spreadMin = g.spreadMin * s.aimError,
        spreadMax = g.spreadMax * s.aimError,
    };

    public static SoldierTuningSet Scaled(this SoldierTuningSet set, EnemyScale s) => new([.. set.rows.Select(r => r.Scaled(s))]);
}

public sealed record EnemyTuningFile
{
    public const int CurrentFormat = 1;

    public int format { get; init; } = 1;
    /// One row for each terrorist type.
    public required IReadOnlyList<TerroristTuning> terrorists { get; init; }
    public required PatrolTuning patrol { get; init; }
    public required SimpleTuning simple { get; init; }
}

/// The enemies' tuning as the placements take it.
public sealed record EnemyTuningSet(IReadOnlyDictionary<Enemies, TerroristTuning> terrorists, PatrolTuning patrol, SimpleTuning simple)
{
    public TerroristTuning Terrorist(Enemies type) => terrorists[type];

    public EnemyTuningSet Scaled(EnemyScale s) =>
        new(terrorists.ToDictionary(p => p.Key, p => p.Value.Scaled(s)), patrol.Scaled(s), simple.Scaled(s));
}

/// The enemy tuning table: read from its data file, validated like the guns, and registered so that the placements
/// read the same numbers.
public static class EnemyTuningTable
{
    public const string PatrolName = "patrol", SimpleName = "simple";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", "Enemies", "enemies.json");

    static readonly Lazy<EnemyTuningSet> ShippedSet = new(() => Load(DefaultPath));

    /// The game's own table (what a prefab built without one uses).
    public static EnemyTuningSet Shipped => ShippedSet.Value;

    public static EnemyTuningSet Load(string path) => ContentReader.LoadValidated<EnemyTuningFile, EnemyTuningSet>(path, Validate);

    public static EnemyTuningSet Parse(string json, string file = "enemies.json") => ContentReader.ParseValidated<EnemyTuningFile, EnemyTuningSet>(json, file, Validate);

    static EnemyTuningSet? Validate(EnemyTuningFile f, ContentErrors errors)
    {
        if (f.format != EnemyTuningFile.CurrentFormat) errors.Add("format", $"format {f.format} is not one this game reads ({EnemyTuningFile.CurrentFormat})");
        var byType = new Dictionary<Enemies, TerroristTuning>();
        for (int i = 0; i < f.terrorists.Count; i++)
        {
            var path = $"terrorists[{i}]";
            var t = f.terrorists[i];
            if (!Enum.TryParse<Enemies>(t.type, ignoreCase: false, out var type) || !Enum.IsDefined(type) || int.TryParse(t.type, out _))
                errors.Add(path + ".type", $"'{ContentErrors.Quote(t.type)}' is not one of {string.Join(", ", Enum.GetNames<Enemies>())}");
            else if (!byType.TryAdd(type, t)) errors.Add(path + ".type", $"'{t.type}' is given twice");
            Range(t.attackDelay, path + ".attackDelay", errors);
            Range(t.coverDelay, path + ".coverDelay", errors);
            Range(t.fireTime, path + ".fireTime", errors);
        }
        foreach (var type in Enum.GetValues<Enemies>())
            if (!byType.ContainsKey(type)) errors.Add("terrorists", $"the type {type} has no row");
        var s = f.simple;
        Order(s.strafer.fireIntervalMin, s.strafer.fireIntervalMax, "simple.strafer.fireIntervalMax", errors);
        Order(s.strafer.strafeIntervalMin, s.strafer.strafeIntervalMax, "simple.strafer.strafeIntervalMax", errors);
        Order(s.runner.stayTimeMin, s.runner.stayTimeMax, "simple.runner.stayTimeMax", errors);
        Order(s.hider.hideTimeMin, s.hider.hideTimeMax, "simple.hider.hideTimeMax", errors);
        Order(s.hider.fireTimeMin, s.hider.fireTimeMax, "simple.hider.fireTimeMax", errors);
        return errors.any ? null : new EnemyTuningSet(byType, f.patrol, f.simple);
    }

    /// A wait of whole seconds [from, until): two numbers, the first below the second.
    static void Range(IReadOnlyList<int> r, string path, ContentErrors errors)
    {
        if (r.Count != 2) errors.Add(path, $"expected two whole seconds [from, until], found {r.Count} numbers");
        else if (r[0] >= r[1]) errors.Add(path, $"{r[0]} must be below {r[1]}");
    }

    static void Order(float min, float max, string path, ContentErrors errors)
    {
        if (max < min) errors.Add(path, $"{max} must be at least the minimum ({min})");
    }

    /// Registers the terrorist rows by type name and the patrol's and simple enemy's under their kind names.
    public static void Register(ContentRegistry r, EnemyTuningSet set)
    {
        foreach (var type in Enum.GetValues<Enemies>()) r.Register(type.ToString(), set.Terrorist(type));
        r.Register(PatrolName, set.patrol);
        r.Register(SimpleName, set.simple);
    }

    /// The registered tuning.
    public static EnemyTuningSet From(ContentRegistry r)
    {
        var rows = r.Kind<TerroristTuning>();
        var byType = new Dictionary<Enemies, TerroristTuning>();
        foreach (var type in Enum.GetValues<Enemies>())
            byType[type] = rows.TryGet(type.ToString(), out var t) ? t : throw new InvalidOperationException($"no tuning is registered for the terrorist type {type}");
        return new EnemyTuningSet(byType, r.Kind<PatrolTuning>()[PatrolName], r.Kind<SimpleTuning>()[SimpleName]);
    }
}

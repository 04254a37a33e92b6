using BreachPoint.Content;
using BreachPoint.Content.Art;
using BreachPoint.Engine.Audio;

namespace UltimateAIPack;

/// One gun of a wave soldier.
public sealed record SoldierGunTuning
{
    /// What each shot that reaches the player takes.
    [Limits(0, 1000)] public required float damage { get; init; }
    /// Shots per second.
    [Limits(0, 100, aboveMin = true)] public required float rate { get; init; }
    [Limits(1, 1000)] public required int clipSize { get; init; }
    /// Degrees of random turn on pitch and on yaw, each in [spreadMin, spreadMax].
    [Limits(-45, 45)] public required float spreadMin { get; init; }
    [Limits(-45, 45)] public required float spreadMax { get; init; }
    [Limits(0, 1000, aboveMin = true)] public required float range { get; init; }
    /// The shot it is heard with: one of <see cref="SoldierTuningTable.GunSounds"/>.
    public required string sound { get; init; }
}

/// A wave soldier kind's tuning. Times in seconds, distances in metres, angles in degrees, speeds in metres per
/// second.
public sealed record SoldierTuning : IContentEntry
{
    public static string kindLabel => "soldier tuning";

    /// The enemy kind the levels place and spawn it as.
    public required string kind { get; init; }
    [Limits(1, 100000)] public required float health { get; init; }
    /// Seconds a fallen body stays before it is removed.
    [Limits(0, 600)] public required float destroyDelay { get; init; }

    /// Delay before a fresh sighting turns into engagement, and the period of the aim point's re-sampling.
    [Limits(0, 60)] public required float reactionTime { get; init; }
    /// Size of the aim error.
    [Limits(0, 100)] public required float targetRadius { get; init; }
    [Limits(0, 1000)] public required float sightDistance { get; init; }
    /// The player is noticed without sight inside this range.
    [Limits(0, 1000)] public required float noticeDistance { get; init; }
    /// A hit friend inside this range alerts it without sight.
    [Limits(0, 1000)] public required float friendHurtDistance { get; init; }
    /// Full cone angle of sight.
    [Limits(0, 360, aboveMin = true)] public required float fieldOfView { get; init; }

    /// The preferred distance to the player.
    [Limits(0, 1000)] public required float minStandDistance { get; init; }
    [Limits(0, 1000)] public required float maxStandDistance { get; init; }
    /// Standing time before the next move decision.
    [Limits(0, 60)] public required float nextMoveTime { get; init; }
    /// Width of the window of cover orientations it chooses from.
    [Limits(0, 360)] public required int searchAngleRange { get; init; }
    /// One strafe leg, and the pause before each.
    [Limits(0, 60)] public required float strafeWait { get; init; }
    [Limits(0, 60)] public required float strafePause { get; init; }
    /// Degrees per second the body turns to face the player it shoots at.
    [Limits(0, 10000, aboveMin = true)] public required float faceTurnSpeed { get; init; }

    /// Agent speeds of walking and running intents, the agent's acceleration and turn rate.
    [Limits(0, 50, aboveMin = true)] public required float walkSpeed { get; init; }
    [Limits(0, 50, aboveMin = true)] public required float runSpeed { get; init; }
    [Limits(0, 1000, aboveMin = true)] public required float acceleration { get; init; }
    [Limits(0, 10000)] public required float angularSpeed { get; init; }

    /// Slot 1 and slot 2.
    public required SoldierGunTuning pistol { get; init; }
    public required SoldierGunTuning rifle { get; init; }

    /// How far its steps are heard, and how loud.
    [Limits(0, 1000)] public required float stepHearing { get; init; }
    [Limits(0, 1)] public required float stepVolume { get; init; }
}

public sealed record SoldierTuningFile
{
    public const int CurrentFormat = 1;

    public int format { get; init; } = 1;
    /// One row for each soldier kind.
    public required IReadOnlyList<SoldierTuning> soldiers { get; init; }
}

/// The soldier kinds' tuning as the wave levels take it, in the file's order.
public sealed record SoldierTuningSet(IReadOnlyList<SoldierTuning> rows)
{
    public SoldierTuning this[string kind] =>
        rows.FirstOrDefault(r => r.kind == kind) ?? throw new KeyNotFoundException($"no soldier kind '{kind}' has tuning");

    /// The kind that levels name by default.
    public SoldierTuning waveEnemy => this[WaveEnemy.Kind];
}

/// The soldier tuning table: read from its data file, validated like the guns, and registered so that the wave
/// levels spawn and place the same numbers. Each row is a soldier kind a level may name.
public static class SoldierTuningTable
{
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", "Enemies", "soldiers.json");

    /// The shots a soldier's gun may sound with.
    public static readonly IReadOnlyList<string> GunSounds = ["pistol", "rifle", "shotgun", "sniper"];

    /// The clip of a gun sound in the current place.
    public static AudioClip Sound(string name) => name switch
    {
        "pistol" => GameSounds.Pistol,
        "shotgun" => GameSounds.Shotgun,
        "sniper" => GameSounds.Sniper,
        _ => GameSounds.Rifle,
    };

    static readonly Lazy<SoldierTuningSet> ShippedSet = new(() => Load(DefaultPath));

    /// The game's own table (what a soldier built without a row uses).
    public static SoldierTuningSet Shipped => ShippedSet.Value;

    public static SoldierTuningSet Load(string path) => ContentReader.LoadValidated<SoldierTuningFile, SoldierTuningSet>(path, Validate);

    public static SoldierTuningSet Parse(string json, string file = "soldiers.json") => ContentReader.ParseValidated<SoldierTuningFile, SoldierTuningSet>(json, file, Validate);

    static SoldierTuningSet? Validate(SoldierTuningFile f, ContentErrors errors)
    {
        if (f.format != SoldierTuningFile.CurrentFormat) errors.Add("format", $"format {f.format} is not one this game reads ({SoldierTuningFile.CurrentFormat})");
        var byKind = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < f.soldiers.Count; i++)
        {
            var path = $"soldiers[{i}]";
            var s = f.soldiers[i];
            if (s.kind.Length == 0) errors.Add(path + ".kind", "a soldier kind needs a name");
            else if (!byKind.Add(s.kind)) errors.Add(path + ".kind", $"'{ContentErrors.Quote(s.kind)}' is given twice");
            Order(s.minStandDistance, s.maxStandDistance, path + ".maxStandDistance", errors);
            Gun(s.pistol, path + ".pistol", errors);
            Gun(s.rifle, path + ".rifle", errors);
        }
        if (!byKind.Contains(WaveEnemy.Kind)) errors.Add("soldiers", $"the kind {WaveEnemy.Kind} has no row");
        return errors.any ? null : new SoldierTuningSet(f.soldiers);
    }

    static void Gun(SoldierGunTuning g, string path, ContentErrors errors)
    {
        Order(g.spreadMin, g.spreadMax, path + ".spreadMax", errors);
        if (!GunSounds.Contains(g.sound))
            errors.Add(path + ".sound", $"'{ContentErrors.Quote(g.sound)}' is not one of {string.Join(", ", GunSounds)}");
    }

    static void Order(float min, float max, string path, ContentErrors errors)
    {
        if (max < min) errors.Add(path, $"{max} must be at least the minimum ({min})");
    }

    /// Registers every row under its kind's name.
    public static void Register(ContentRegistry r, SoldierTuningSet set)
    {
        foreach (var row in set.rows) r.Register(row.kind, row);
    }

    /// The registered tuning.
    public static SoldierTuningSet From(ContentRegistry r)
    {
        var rows = r.Kind<SoldierTuning>();
        return new SoldierTuningSet([.. rows.names.Select(n => rows[n])]);
    }
}

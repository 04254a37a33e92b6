using System.Text.Json.Serialization;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Content.Levels;

/// A level as its data file describes it: geometry, lighting, the player's start, and every placement the
/// mission components read. Immutable; field names are the file's.
public sealed record LevelData
{
    /// The newest format this game reads; files without a "format" field are format 1. Format 2 carries the wave
    /// missions' data (numberOfWaves, the enemy bomb spot, the bomber's spawn point, the wave soldier).
    public const int CurrentFormat = 2;

    /// The kinds of mission a level may be.
    public static readonly IReadOnlyList<string> Kinds = ["waves", "tasks", "hostage", "practice"];

    [JsonIgnore] public string file { get; init; } = "";

    public int format { get; init; } = 1;
    public required string name { get; init; }
    [Limits(0, 99)] public required int number { get; init; }
    public string kind { get; init; } = "waves";
    /// What the player is to do, shown on a task or hostage level's start panel.
    public string briefing { get; init; } = "";
    public required PoseData playerStart { get; init; }
    public EnvironmentData environment { get; init; } = new();
    public required IReadOnlyList<MaterialData> materials { get; init; }
    public required IReadOnlyList<BoxData> boxes { get; init; }
    public IReadOnlyList<LampData> lamps { get; init; } = [];
    public IReadOnlyList<CoverData> covers { get; init; } = [];
    public IReadOnlyList<PoseData> spawnPoints { get; init; } = [];
    public IReadOnlyList<RouteData> routes { get; init; } = [];
    public IReadOnlyList<BombSpotData> bombSpots { get; init; } = [];
    public IReadOnlyList<VolumeData> borders { get; init; } = [];
    public IReadOnlyList<HintData> hints { get; init; } = [];
    public IReadOnlyList<VolumeData> hurdles { get; init; } = [];
    public IReadOnlyList<EnemyData> enemies { get; init; } = [];
    public IReadOnlyList<PlacementData> props { get; init; } = [];
    public IReadOnlyList<PlacementData> pickups { get; init; } = [];
    /// Format 1's waves; read into numberOfWaves when an older file is loaded.
    public IReadOnlyList<WaveData> waves { get; init; } = [];
    /// Enemies per wave: wave 0 comes at the first spawn point, later waves at shuffled points.
    public IReadOnlyList<int> numberOfWaves { get; init; } = [];
    /// Where an enemy bomber plants (counter-terrorist side) or goes to defuse (terrorist side).
    public PoseData? enemyBombSpot { get; init; }
    /// Where a bomber comes from.
    public PoseData? bomberSpawn { get; init; }
    /// The soldier the waves are made of.
    public WaveEnemyData waveEnemy { get; init; } = new();
    /// Seconds of a planted bomb's countdown.
    [Limits(5, 600)] public int bombExplosionTime { get; init; } = 45;
    public TaskData? tasks { get; init; }
    /// Task and hostage levels: the volume whose entry wakes the level's enemies (task level) or sets off the
    /// petrol bomb (hostage level).
    public VolumeData? trigger { get; init; }
    /// The hostage level's fires, water pipes and countdown.
    public HostageData? hostage { get; init; }

    public MaterialData? Material(string materialName)
    {
        foreach (var m in materials)
            if (m.name == materialName) return m;
        return null;
    }
}

/// A named position with a heading (yaw in degrees from +z towards +x).
public sealed record PoseData
{
    public string name { get; init; } = "";
    public required Vector3 position { get; init; }
    [Limits(-3600, 3600)] public float yaw { get; init; }
}

public sealed record EnvironmentData
{
    public Color ambient { get; init; } = new(0.42f, 0.44f, 0.50f);
    /// Where the sunlight points; need not be of unit length.
    public Vector3 sunDirection { get; init; } = new(-0.4f, -1f, 0.3f);
    public Color sunColor { get; init; } = new(1f, 0.95f, 0.85f);
    [Limits(0, 10)] public float sunIntensity { get; init; } = 1.1f;
    public Color skyTop { get; init; } = new(0.36f, 0.55f, 0.82f);
    public Color skyBottom { get; init; } = new(0.80f, 0.84f, 0.88f);
    public Color fogColor { get; init; } = new(0.75f, 0.78f, 0.82f);
    [Limits(0, 10000)] public float fogStart { get; init; } = 40f;
    [Limits(0, 10000)] public float fogEnd { get; init; } = 140f;
    /// The sky behind the level: "day", "dusk", "night" or "snow". None: by the colours (a dark zenith is night,
    /// a horizon much redder than blue is dusk, else day).
    public string? sky { get; init; }

    /// The names a level's sky may take.
    public static readonly IReadOnlyList<string> Skies = ["day", "dusk", "night", "snow"];

    /// What falls from the sky besides a snow sky's snow: "rain", or none.
    public string? weather { get; init; }

    public static readonly IReadOnlyList<string> Weathers = ["rain"];

    /// The sky to draw: as named, else by the colours.
    [JsonIgnore]
    public SkyKind skyKind => sky switch
    {
        "day" => SkyKind.Day,
        "dusk" => SkyKind.Dusk,
        "night" => SkyKind.Night,
        "snow" => SkyKind.Snow,
        _ => skyTop.r * 0.3f + skyTop.g * 0.59f + skyTop.b * 0.11f < 0.12f ? SkyKind.Night
            : skyBottom.r > skyBottom.b + 0.15f ? SkyKind.Dusk : SkyKind.Day,
    };

    /// Whether the level's lamps light their surroundings (the sun is low or gone).
    [JsonIgnore] public bool lampsShine => skyKind is SkyKind.Dusk or SkyKind.Night;
}

public sealed record MaterialData
{
    public required string name { get; init; }
    public required Color color { get; init; }
    /// A registered texture pattern, or none.
    public string? pattern { get; init; }
    /// Texture repeats per metre.
    [Limits(0.01, 100)] public float tiling { get; init; } = 1f;
    public Color emission { get; init; } = Color.black;
    /// What the surface is made of (stone, dirt, wood, metal, snow): the dust of an impact, the sound of a step.
    /// None: by the pattern (planks wood, grass dirt, metal metal), else stone.
    public string? surface { get; init; }
}

/// A solid (or decorative) box of level geometry.
public sealed record BoxData
{
    public string name { get; init; } = "";
    public required Vector3 center { get; init; }
    [Limits(0, 10000, aboveMin = true)] public required Vector3 size { get; init; }
    /// Euler degrees.
    [Limits(-3600, 3600)] public Vector3 rotation { get; init; }
    /// A turn about y that replaces rotation's y.
    [Limits(-3600, 3600)] public float? yaw { get; init; }
    public required string material { get; init; }
    public string tag { get; init; } = "Untagged";
    public bool collider { get; init; } = true;
    /// Part of the navigation bake.
    public bool walkable { get; init; } = true;
    /// A prop kind drawn filling the box instead of the plain box (a wall of containers); the box stays as it is.
    public string look { get; init; } = "";

    [JsonIgnore] public Vector3 euler => yaw is { } y ? rotation with { Y = y } : rotation;
}

/// An emissive fixture that brightens its surroundings (drawn as a glowing box).
public sealed record LampData
{
    public required Vector3 position { get; init; }
    [Limits(0, 10000, aboveMin = true)] public Vector3 size { get; init; } = new(0.6f, 0.1f, 0.6f);
    public Color color { get; init; } = new(1f, 0.9f, 0.7f);
}

/// A cover volume: a box enemies hide behind.
public sealed record CoverData
{
    public required Vector3 center { get; init; }
    [Limits(0, 10000, aboveMin = true)] public required Vector3 size { get; init; }
    [Limits(-3600, 3600)] public float yaw { get; init; }
    /// Tall (stand behind) or low (crouch behind); by height when not given.
    [JsonPropertyName("tall")] public bool? tallGiven { get; init; }
    public bool vault { get; init; }
    public bool openLeft { get; init; } = true;
    public bool openRight { get; init; } = true;
    public string material { get; init; } = "";
    /// A prop kind drawn filling the cover's box (sandbags, a concrete barrier, a crate stack); the box, and so the
    /// soldiers' use of it, stays exactly as given.
    public string look { get; init; } = "";

    [JsonIgnore] public bool tall => tallGiven ?? size.Y > 1.4f;
}

public sealed record RouteData
{
    public required string name { get; init; }
    public required IReadOnlyList<Vector3> points { get; init; }
    public bool loop { get; init; } = true;
}

public sealed record BombSpotData
{
    public string name { get; init; } = "";
    public required Vector3 position { get; init; }
    [Limits(0.1, 50)] public float radius { get; init; } = 1.5f;
}

/// A box volume: a border, a hurdle or the base of a hint.
public record VolumeData
{
    public string name { get; init; } = "";
    public required Vector3 center { get; init; }
    [Limits(0, 10000, aboveMin = true)] public required Vector3 size { get; init; }
    [Limits(-3600, 3600)] public float yaw { get; init; }
}

/// A hint volume: entering it shows the title and text once. side limits it to the player's side of a mission
/// ("terrorist" or "counter-terrorist"); empty shows it on both.
public sealed record HintData : VolumeData
{
    /// The values side may take.
    public static readonly IReadOnlyList<string> Sides = ["", "terrorist", "counter-terrorist"];

    public required string title { get; init; }
    public required string text { get; init; }
    public string side { get; init; } = "";
}

/// An enemy of a registered kind where it stands at the start.
public sealed record EnemyData
{
    public string name { get; init; } = "";
    /// A registered enemy kind.
    public required string kind { get; init; }
    public required Vector3 position { get; init; }
    [Limits(-3600, 3600)] public float yaw { get; init; }
    /// Left out: the kind's own (the task enemies' tuning table; 100 for the others).
    [Limits(1, 100000)] public float? health { get; init; }
    public string weapon { get; init; } = "";
    public string route { get; init; } = "";
    /// One of the behaviours the kind allows (simple enemies: stationary, strafing, running, hiding).
    public string behaviour { get; init; } = "";
    /// Damage of each of its shots that hits the player; 0 keeps the kind's own.
    [Limits(0, 1000)] public float damage { get; init; }
    /// Targets and strafing enemies: metres of side-to-side motion.
    [Limits(0, 100)] public float strafeWidth { get; init; }
}

/// A prop or pick-up of a registered kind.
public sealed record PlacementData
{
    public string name { get; init; } = "";
    public required string kind { get; init; }
    public required Vector3 position { get; init; }
    [Limits(-3600, 3600)] public float yaw { get; init; }
}

/// The soldier a wave level spawns: a registered enemy kind that waves can spawn, and how it fights.
public sealed record WaveEnemyData
{
    public string kind { get; init; } = "waveEnemy";
    public string behaviour { get; init; } = "";
    public string weapon { get; init; } = "";
    /// Left out: the kind's own (the soldier tuning table's).
    [Limits(1, 100000)] public float? health { get; init; }
}

public sealed record WaveData
{
    [Limits(1, 100)] public required int count { get; init; }
    public required IReadOnlyList<string> spawnPoints { get; init; }
    [Limits(0, 3600)] public float delay { get; init; }
    [Limits(1, 100000)] public float health { get; init; } = 100f;
}

public sealed record TaskData
{
    [Limits(0, 100)] public int totalBombCount { get; init; } = 2;
    [Limits(0, 1000)] public int totalEnemies { get; init; } = 5;
    [Limits(0, 1000)] public int headShotCount { get; init; }
    [Limits(0, 1000)] public int specificGunKillCount { get; init; }
    [Limits(0, 1000)] public int grenadeKillEnemyCount { get; init; }
    public bool isGiveInitialSpecialGun { get; init; }
    public bool isplantBomb { get; init; }
    public bool isKillEnemies { get; init; }
    public bool isKillWithHeadShot { get; init; }
    public bool isKillWithSpecificGun { get; init; }
    public bool isKillWithGrenade { get; init; }
    public string specificGunName { get; init; } = "";
    /// A registered gun or "none".
    public string gunType { get; init; } = "none";
    public string initialGun { get; init; } = "none";
    /// Grenades handed out for this mission (on top of the player's own; not kept afterwards).
    [Limits(0, 20)] public int grenades { get; init; }
    /// Flash-bangs handed out likewise.
    [Limits(0, 20)] public int flashBangs { get; init; }
}

/// The hostage level: where the petrol bomb comes from, the fires by the hostages (fire i belongs to the i-th
/// hostage prop), the water pipes above them, and the seconds the player has to shoot a pipe.
public sealed record HostageData
{
    public required Vector3 molotovFrom { get; init; }
    public required IReadOnlyList<Vector3> fires { get; init; }
    public required IReadOnlyList<Vector3> pipes { get; init; }
    [Limits(5, 600)] public int rescueTime { get; init; } = 30;
}

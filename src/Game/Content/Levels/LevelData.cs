namespace BreachPoint.Content.Levels;

/// A level as its data file describes it: geometry, lighting, the player's start, and every placement the
/// mission components read. Read-only after loading.
public sealed class LevelData
{
    public string file = "";
    public string name = "";
    public int number;
    public string kind = "waves";
    public PoseData playerStart;
    public EnvironmentData environment = new();
    public Dictionary<string, MaterialData> materials = new(StringComparer.Ordinal);
    public List<BoxData> boxes = new();
    public List<LampData> lamps = new();
    public List<CoverData> covers = new();
    public List<PoseData> spawnPoints = new();
    public List<RouteData> routes = new();
    public List<BombSpotData> bombSpots = new();
    public List<VolumeData> borders = new();
    public List<HintData> hints = new();
    public List<VolumeData> hurdles = new();
    public List<EnemyData> enemies = new();
    public List<WaveData> waves = new();
    public TaskData? tasks;
}

/// A named position with a heading (yaw in degrees from +z towards +x).
public struct PoseData
{
    public string name;
    public Vector3 position;
    public float yaw;
}

public sealed class EnvironmentData
{
    public Engine.Color ambient = new(0.42f, 0.44f, 0.50f);
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Engine.Color sunColor = new(1f, 0.95f, 0.85f);
    public float sunIntensity = 1.1f;
    public Engine.Color skyTop = new(0.36f, 0.55f, 0.82f);
    public Engine.Color skyBottom = new(0.80f, 0.84f, 0.88f);
    public Engine.Color fogColor = new(0.75f, 0.78f, 0.82f);
    public float fogStart = 40f;
    public float fogEnd = 140f;
}

public sealed class MaterialData
{
    public string name = "";
    public Engine.Color color = Engine.Color.white;
    public string? pattern;          // procedural texture: "concrete", "brick", "planks", "tiles", "metal", "stripes"
    public float tiling = 1f;        // texture repeats per metre
    public Engine.Color emission = Engine.Color.black;
}

/// A solid (or decorative) box of level geometry.
public sealed class BoxData
{
    public string name = "";
    public Vector3 center;
    public Vector3 size;
    public Vector3 rotation;         // Euler degrees
    public string material = "";
    public string tag = "Untagged";
    public bool collider = true;
    public bool walkable = true;     // part of the navigation bake
}

/// An emissive fixture that brightens its surroundings (drawn as a glowing box).
public sealed class LampData
{
    public Vector3 position;
    public Vector3 size = new(0.6f, 0.1f, 0.6f);
    public Engine.Color color = new(1f, 0.9f, 0.7f);
}

/// A cover volume: a box enemies hide behind.
public sealed class CoverData
{
    public Vector3 center;
    public Vector3 size;
    public float yaw;
    public bool tall;
    public bool vault;
    public bool openLeft = true;
    public bool openRight = true;
    public string material = "";
}

public sealed class RouteData
{
    public string name = "";
    public List<Vector3> points = new();
    public bool loop = true;
}

public sealed class BombSpotData
{
    public string name = "";
    public Vector3 position;
    public float radius = 1.5f;
}

/// A box volume: a border, a hurdle or the base of a hint.
public class VolumeData
{
    public string name = "";
    public Vector3 center;
    public Vector3 size;
    public float yaw;
}

public sealed class HintData : VolumeData
{
    public string title = "";
    public string text = "";
}

public enum EnemyKind { target, cover, terrorist, simple, patrol, bomber }

public sealed class EnemyData
{
    public string name = "";
    public EnemyKind kind;
    public Vector3 position;
    public float yaw;
    public float health = 100f;
    public string weapon = "";
    public string route = "";
    public string behaviour = "";     // simple enemies: stationary, strafing, running, hiding
    public float strafeWidth;         // targets and strafing enemies: metres of side-to-side motion
}

public sealed class WaveData
{
    public int count;
    public List<string> spawnPoints = new();
    public float delay;
    public float health = 100f;
}

public sealed class TaskData
{
    public int totalBombCount = 2;
    public int totalEnemies = 5;
    public int headShotCount;
    public int specificGunKillCount;
    public int grenadeKillEnemyCount;
    public bool isGiveInitialSpecialGun;
    public bool isplantBomb;
    public bool isKillEnemies;
    public bool isKillWithHeadShot;
    public bool isKillWithSpecificGun;
    public bool isKillWithGrenade;
    public string specificGunName = "";
    public string gunType = "none";
    public string initialGun = "none";
}

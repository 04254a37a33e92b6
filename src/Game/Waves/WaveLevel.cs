using BreachPoint.Characters;
using BreachPoint.Content;
using BreachPoint.Content.Levels;
using BreachPoint.Engine.Rendering;
using BreachPoint.Mission;
using BreachPoint.Platform;
using KS;
using UltimateAIPack;

namespace BreachPoint.Waves;

/// The kinds the wave levels name: the soldier that waves are made of (also placeable) and the bomber.
public static class WaveKinds
{
    public static void Register(ContentRegistry r)
    {
        r.Register(WaveEnemy.Kind, new EnemyKindEntry(PlaceSoldier)
        {
            behaviours = ["static", "aggressive", "cautious"],
            weapons = ["pistol", "rifle"],
            template = d => WaveEnemy.Prefab(Options(d)),
        });
        r.Register(Bomber.Kind, new EnemyKindEntry(PlaceBomber) { template = _ => Bomber.Prefab(EnemyUniform()) });
    }

    /// The enemies wear the other side's uniform (read when a level is built, after the side is chosen).
    static Uniform EnemyUniform() => GlobalVariables.playerType == PlayerType.Terrorist ? Uniform.CounterTerrorist : Uniform.Terrorist;

    static WaveEnemyOptions Options(EnemyData d) => new()
    {
        behaviour = d.behaviour switch { "aggressive" => AIStates.Aggressive, "cautious" => AIStates.Cautious, _ => AIStates.Static },
        weapon = d.weapon == "pistol" ? WeaponType.Pistol : WeaponType.Rifle,
        health = d.health,
        uniform = EnemyUniform(),
    };

    static GameObject PlaceSoldier(EnemyData d, Transform parent)
    {
        var ai = WaveEnemy.Build(d.position, d.yaw, Options(d), parent);
        if (d.name.Length > 0) ai.gameObject.name = d.name;
        return ai.gameObject;
    }

    // A placed bomber only stands there: it carries out nothing until a wave handler sends one.
    static GameObject PlaceBomber(EnemyData d, Transform parent)
    {
        var go = Bomber.Prefab(EnemyUniform()).Instantiate(d.position, Quat.Euler(0f, d.yaw, 0f), parent);
        go.GetComponent<Enemies.BomberEnemyAI>()!.currentState = Enemies.BomberEnemyAI.State.None;
        return go;
    }

    /// The template of a level's wave soldier.
    public static Prefab SoldierTemplate(LevelData level, ContentRegistry content)
    {
        var w = level.waveEnemy;
        var kind = content.Kind<EnemyKindEntry>()[w.kind];
        return kind.template!(new EnemyData { kind = w.kind, position = Vector3.Zero, behaviour = w.behaviour, weapon = w.weapon, health = w.health });
    }

    public static Prefab BomberTemplate(ContentRegistry content) => content.Kind<EnemyKindEntry>()[Bomber.Kind].template!(
        new EnemyData { kind = Bomber.Kind, position = Vector3.Zero });
}

/// Makes a built level into a wave mission's tree: covers and their registry, the wave handler with its spawn
/// points and templates, the player's bomb spots, the enemy bomb spot and the bomber's spawn point, the borders.
public static class WaveLevel
{
    // See-through, so that the planting view, which looks down from inside the ring, still shows the ground.
    static readonly Material SpotMarker = new(new Color(1f, 0.62f, 0.1f, 0.3f), "bomb spot") { emission = new Color(0.9f, 0.5f, 0.05f), unlit = true, transparent = true };
    static readonly Material EnemySpotMarker = new(new Color(0.9f, 0.15f, 0.1f), "enemy bomb spot") { emission = new Color(0.8f, 0.1f, 0.05f), unlit = true };

    public static LevelHandler Equip(LevelRoot root, ContentRegistry content)
    {
        var data = root.data;
        WaveArena.AddCovers(root);

        var h = root.gameObject.AddComponent<LevelHandler>();
        h.playerPosition = root.playerStart;
        h.numberOfWaves = [.. data.numberOfWaves];
        h.totalNumberOfEnemy = data.numberOfWaves.Sum();
        h.enemySpawnPoints = [.. root.spawnPoints];
        h.enemyTemplate = WaveKinds.SoldierTemplate(data, content);
        h.enemyBomberTemplate = WaveKinds.BomberTemplate(content);

        h.playerBombCollider = BombSpots(root);

        if (data.enemyBombSpot is { } e)
        {
            var enemySpot = LevelBuilder.Marker(e.name.Length > 0 ? e.name : "EnemyBombSpot", e.position, e.yaw, root.transform);
            Ring("Marker", enemySpot, 1.2f, EnemySpotMarker);
            enemySpot.gameObject.SetActive(false);
            h.enemyBombSpot = enemySpot;
        }
        if (data.bomberSpawn is { } b)
            h.bomberEnemySpawnPoint = LevelBuilder.Marker(b.name.Length > 0 ? b.name : "BomberSpawn", b.position, b.yaw, root.transform);

        var borders = root.transform.Find("Borders");
        if (borders is not null)
            for (int i = 0; i < borders.childCount; i++) borders.GetChild(i).gameObject.AddComponent<LevelBorder>();
        LevelAidsPlacement.Place(root, GlobalVariables.playerType);
        return h;
    }

    /// The player's bomb spots: a glowing ring until planted, then the bomb.
    public static GameObject BombSpots(LevelRoot root)
    {
        var data = root.data;
        var spots = new GameObject("PlayerBombSpots");
        spots.transform.SetParent(root.transform, false);
        for (int i = 0; i < root.bombSpots.Count; i++)
        {
            var spot = root.bombSpots[i];
            float radius = data.bombSpots[i].radius;
            spot.SetParent(spots.transform, true);
            spot.gameObject.tag = Tags.BombPlant;
            var trigger = spot.gameObject.AddComponent<TriggerObjectBehaviour>();
            trigger.bombCollider = Ring("Marker", spot, radius, SpotMarker);
            var bomb = new GameObject("Bomb");
            bomb.transform.SetParent(spot, false);
            bomb.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
            Bomber.FillBomb(bomb);
            bomb.SetActive(false);
            trigger.Bomb = bomb;
        }
        return spots;
    }

    static GameObject Ring(string name, Transform parent, float radius, Material material)
    {
        var ring = Primitives.Create(PrimitiveType.Cylinder, name, new Vector3(0f, 0.03f, 0f), new Vector3(radius * 2f, 0.02f, radius * 2f), material, parent);
        ring.transform.localPosition = new Vector3(0f, 0.03f, 0f);
        return ring.gameObject;
    }
}

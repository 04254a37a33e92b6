using BreachPoint.Characters;
using BreachPoint.Content;
using BreachPoint.Content.Art;
using BreachPoint.Content.Levels;
using BreachPoint.Engine.Rendering;
using BreachPoint.Mission;
using BreachPoint.Platform;
using KS;
using UltimateAIPack;

namespace BreachPoint.Waves;

/// The kinds the wave levels name: the soldiers that waves are made of (also placeable), one kind for each row of
/// the soldier tuning registered before, and the bomber.
public static class WaveKinds
{
    public static void Register(ContentRegistry r)
    {
        var rows = r.Kind<SoldierTuning>();
        foreach (var kind in rows.names)
        {
            var tuning = rows[kind];
            r.Register(kind, new EnemyKindEntry((d, parent) => PlaceSoldier(d, parent, tuning))
            {
                behaviours = ["static", "aggressive", "cautious"],
                weapons = ["pistol", "rifle"],
                template = d => WaveEnemy.Prefab(Options(d, tuning)),
            });
        }
        r.Register(Bomber.Kind, new EnemyKindEntry(PlaceBomber) { template = _ => Bomber.Prefab(EnemyUniform()) });
    }

    /// The enemies wear the other side's uniform (read when a level is built, after the side is chosen).
    static Uniform EnemyUniform() => GlobalVariables.playerType == PlayerType.Terrorist ? Uniform.CounterTerrorist : Uniform.Terrorist;

    /// The kind's row, with the level's behaviour, weapon and health over it.
    static WaveEnemyOptions Options(EnemyData d, SoldierTuning tuning) => new()
    {
        tuning = tuning,
        behaviour = d.behaviour switch { "aggressive" => AIStates.Aggressive, "cautious" => AIStates.Cautious, _ => AIStates.Static },
        weapon = d.weapon == "pistol" ? WeaponType.Pistol : WeaponType.Rifle,
        health = d.health,
        uniform = EnemyUniform(),
    };

    static GameObject PlaceSoldier(EnemyData d, Transform parent, SoldierTuning tuning)
    {
        var ai = WaveEnemy.Build(d.position, d.yaw, Options(d, tuning), parent);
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
        // The wave's kind must be registered and must have a template, since the "!" does not
        // check for one. The position is zero because this is a pattern to copy; the place is
        // chosen at the spawn.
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
    static readonly Color SpotColor = new(1f, 0.62f, 0.1f);
    static readonly Color EnemySpotColor = new(0.9f, 0.15f, 0.1f);
    static readonly Material Cone = new(new Color(0.95f, 0.45f, 0.08f), "spot beacon") { specular = 0.25f, smoothness = 0.35f };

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
            SpotMarker("Marker", enemySpot, 1.2f, EnemySpotColor);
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
            trigger.bombCollider = SpotMarker("Marker", spot, radius, SpotColor);
            var bomb = new GameObject("Bomb");
            bomb.transform.SetParent(spot, false);
            bomb.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
            Bomber.FillBomb(bomb);
            bomb.SetActive(false);
            trigger.Bomb = bomb;
        }
        return spots;
    }

    /// A marked spot: a target sprayed on the ground, a glowing band round it where to stand, and four small beacons
    /// on the band. Nothing of it is solid; the see-through paint lets the planting view, looking down from inside,
    /// still show the ground.
    static GameObject SpotMarker(string name, Transform parent, float radius, Color color)
    {
        var marker = new GameObject(name);
        marker.transform.SetParent(parent, false);

        var paint = new Material(color, "bomb spot paint") { transparent = true, mainTexture = ProceduralTextures.BombSpotMark, emission = color * 0.35f };
        var mark = Primitives.Create(PrimitiveType.Quad, "Paint", new Vector3(0f, 0.025f, 0f), new Vector3(radius * 1.9f), paint, marker.transform);
        mark.transform.localRotation = Quat.Euler(90f, 0f, 0f);
        mark.castShadows = false;

        var glow = new Material(color, "bomb spot ring") { unlit = true, emission = color * 0.9f };
        ReadOnlySpan<Vector2> band = [new(radius + 0.05f, 0f), new(radius + 0.05f, 0.06f), new(radius - 0.05f, 0.06f), new(radius - 0.05f, 0f)];
        var ringMesh = new ShapeBuilder().Paint(Color.white).Lathe(band, 48).Build("bomb spot ring");
        var ring = new GameObject("Ring");
        ring.transform.SetParent(marker.transform, false);
        var rr = ring.AddComponent<MeshRenderer>();
        rr.mesh = ringMesh;
        rr.sharedMaterial = glow;
        rr.castShadows = false;
        marker.AddComponent<SpotGlow>().material = glow;

        var beacons = new ShapeBuilder().Paint(Color.white);
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI * 0.25f + i * MathF.PI * 0.5f;
            var at = new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius);
            beacons.At(at).Tube(Vector3.Zero, new Vector3(0f, 0.32f, 0f), 0.09f, 0.015f, 10)
                .Paint(new Color(0.15f, 0.15f, 0.15f)).Box(new Vector3(0f, 0.01f, 0f), new Vector3(0.22f, 0.02f, 0.22f)).Paint(Color.white);
        }
        var posts = new GameObject("Beacons");
        posts.transform.SetParent(marker.transform, false);
        var pr = posts.AddComponent<MeshRenderer>();
        pr.mesh = beacons.Build("bomb spot beacons");
        pr.sharedMaterial = Cone;
        return marker;
    }
}

/// The band round a bomb spot breathes, so the spot reads as live from afar.
public sealed class SpotGlow : Behaviour
{
    public Material? material;
    Color _base;

    public override void Start() => _base = material?.emission ?? default;

    public override void Update()
    {
        if (material is null) return;
        float k = 0.65f + 0.35f * MathF.Sin(Time.time * 3.2f);
        material.emission = _base * k;
    }
}

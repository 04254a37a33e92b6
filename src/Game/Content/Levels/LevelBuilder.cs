using BreachPoint.Content.Art;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.Effects;

namespace BreachPoint.Content.Levels;

/// Turns a level file into its object tree: geometry with materials and colliders, lamps, covers, markers for
/// spawn points, routes, bomb spots, borders, hints and hurdles, enemies, props and pick-ups of the registry's
/// kinds, lighting and the baked navigation grid.
public static class LevelBuilder
{
    /// Builds the level under a new root and makes its lighting current. The navigation grid is baked from the
    /// walkable boxes when the level is first shown and held by the level (active while it shows) unless
    /// bakeNavigation is false; a hidden tree of the mission scene costs no grid.
    /// Enemies, props and pick-ups are placed by the kinds registered in the content registry.
    public static LevelRoot Build(LevelData level, ContentRegistry content, bool bakeNavigation = true)
    {
        var root = new GameObject($"Level{level.number:00} {level.name}");
        var info = root.AddComponent<LevelRoot>();
        info.data = level;

        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        var tiling = new Dictionary<string, float>(StringComparer.Ordinal);
        var surfaces = new Dictionary<string, SurfaceKind>(StringComparer.Ordinal);
        var patterns = content.Kind<TexturePattern>();
        foreach (var m in level.materials)
        {
            var texture = m.pattern is not null && patterns.TryGet(m.pattern, out var p) ? p.texture : null;
            materials[m.name] = new Material(m.color, m.name) { mainTexture = texture, emission = m.emission };
            tiling[m.name] = texture is null ? 0f : m.tiling;
            surfaces[m.name] = SurfaceOf(m);
        }

        ApplyEnvironment(level.environment, root.transform);

        var geometry = Group(root, "Geometry");
        var propKinds = content.Kind<PropKindEntry>();
        foreach (var b in level.boxes)
        {
            var go = b.look.Length > 0
                ? PropLibrary.Fitted(b.name, propKinds[b.look].shape!, b.center, b.size, Quat.Euler(b.euler), geometry, b.collider)
                : SolidBox(b.name, b.center, b.size, Quat.Euler(b.euler), Lookup(materials, b.material), Lookup(tiling, b.material), geometry, b.collider);
            if (b.tag != Tags.Untagged) go.tag = b.tag;
            if (b.collider && b.look.Length == 0) go.AddComponent<Surface>().kind = Lookup(surfaces, b.material);
        }

        var lamps = Group(root, "Lamps");
        var lampMaterials = new Dictionary<Color, Material>();
        for (int i = 0; i < level.lamps.Count; i++)
        {
            var l = level.lamps[i];
            if (!lampMaterials.TryGetValue(l.color, out var mat))
                lampMaterials[l.color] = mat = new Material(l.color, "lamp") { emission = l.color, unlit = true };
            var lamp = SolidBox($"Lamp{i + 1}", l.position, l.size, Quaternion.Identity, mat, 0f, lamps, collider: false);
            if (level.environment.lampsShine) AddLampLight(lamp.transform, l);
        }

        var covers = Group(root, "Covers");
        for (int i = 0; i < level.covers.Count; i++)
        {
            var c = level.covers[i];
            var go = c.look.Length > 0
                ? PropLibrary.Fitted($"Cover{i + 1}", propKinds[c.look].shape!, c.center, c.size, Quat.Euler(0f, c.yaw, 0f), covers, collider: true)
                : SolidBox($"Cover{i + 1}", c.center, c.size, Quat.Euler(0f, c.yaw, 0f), Lookup(materials, c.material), Lookup(tiling, c.material), covers, collider: true);
            go.AddComponent<CoverMarker>().data = c;
            if (c.material.Length > 0 && c.look.Length == 0) go.AddComponent<Surface>().kind = Lookup(surfaces, c.material);
            info.covers.Add(go.transform);
        }

        var spawns = Group(root, "SpawnPoints");
        for (int i = 0; i < level.spawnPoints.Count; i++)
        {
            var p = level.spawnPoints[i];
            info.spawnPoints.Add(Marker(string.IsNullOrEmpty(p.name) ? $"Spawn{i + 1}" : p.name, p.position, p.yaw, spawns));
        }

        var routes = Group(root, "Routes");
        foreach (var r in level.routes)
        {
            var route = Group(routes, r.name);
            for (int i = 0; i < r.points.Count; i++) Marker($"Point{i + 1}", r.points[i], 0f, route);
        }

        var spots = Group(root, "BombSpots");
        foreach (var s in level.bombSpots)
        {
            var t = Marker(s.name, s.position, 0f, spots);
            var trigger = t.gameObject.AddComponent<SphereCollider>();
            trigger.radius = s.radius;
            trigger.isTrigger = true;
            info.bombSpots.Add(t);
        }

        Volumes(root, "Borders", level.borders, trigger: false);
        Volumes(root, "Hurdles", level.hurdles, trigger: false);
        var hints = Volumes(root, "Hints", level.hints, trigger: true);
        for (int i = 0; i < level.hints.Count; i++) hints[i].AddComponent<HintMarker>().data = level.hints[i];

        var enemies = Group(root, "Enemies");
        var enemyKinds = content.Kind<EnemyKindEntry>();
        foreach (var e in level.enemies) info.enemies.Add(enemyKinds[e.kind].place(e, enemies));
        var props = Group(root, "Props");
        foreach (var p in level.props) info.props.Add(propKinds[p.kind].place(p, props));
        var pickups = Group(root, "Pickups");
        var pickupKinds = content.Kind<PickupKindEntry>();
        foreach (var p in level.pickups) info.pickups.Add(pickupKinds[p.kind].place(p, pickups));

        info.playerStart = Marker("PlayerStart", level.playerStart.position, level.playerStart.yaw, root.transform);

        if (bakeNavigation)
        {
            root.AddComponent<NavMeshSurface>();
            root.AddComponent<LevelNavigation>();
        }
        return info;
    }

    /// Bakes the walkable area from the level's solid boxes and covers.
    public static NavMesh BakeNavigation(LevelData level) => NavMeshBaker.Bake(NavigationInput(level));

    /// What the bake reads: the solid walkable boxes, the covers, the hurdles and the catalogue props' solid boxes.
    public static NavBakeInput NavigationInput(LevelData level)
    {
        var input = new NavBakeInput();
        foreach (var b in level.boxes)
            if (b.collider && b.walkable) input.AddBox(b.center, b.size * 0.5f, Quat.Euler(b.euler));
        foreach (var c in level.covers) input.AddBox(c.center, c.size * 0.5f, Quat.Euler(0f, c.yaw, 0f));
        foreach (var h in level.hurdles) input.AddBox(h.center, h.size * 0.5f, Quat.Euler(0f, h.yaw, 0f));
        foreach (var p in level.props)
            if (PropCatalog.Find(p.kind) is { } shape)
                foreach (var (center, size) in PropCatalog.WorldSolids(shape, p)) input.AddBox(center, size * 0.5f, Quat.Euler(0f, p.yaw, 0f));
        return input;
    }

    static void ApplyEnvironment(EnvironmentData env, Transform parent)
    {
        ApplyLighting(env);
        // A level tree shown again (the gameplay scene holds several) makes its own lighting current.
        parent.gameObject.AddComponent<LevelLighting>().environment = env;

        var sun = new GameObject("Sun");
        sun.transform.SetParent(parent, false);
        var direction = Vector3.Normalize(env.sunDirection);
        sun.transform.rotation = Quat.LookRotation(direction, MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.color = env.sunColor;
        light.intensity = env.sunIntensity;

        // A snowy level has snow falling around the view.
        if (env.skyKind == SkyKind.Snow) SnowFall.Build(parent);
        if (env.weather == "rain") SnowFall.Rain(parent);
    }

    /// How far a shining lamp's light reaches, and how bright it is.
    public const float LampRange = 10f, LampIntensity = 1.4f;

    /// A lamp's light: a point light just under its glowing box.
    static void AddLampLight(Transform lamp, LampData data)
    {
        var go = new GameObject("Light");
        go.transform.SetParent(lamp, false);
        go.transform.localPosition = new Vector3(0f, -data.size.Y * 0.5f - 0.2f, 0f);
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.range = LampRange;
        light.color = data.color;
        light.intensity = LampIntensity;
        light.shadows = false;
    }

    /// Makes a level's ambient light, sky and fog current, with the player's shadow choice.
    public static void ApplyLighting(EnvironmentData env)
    {
        PlayerSettings.ApplyGraphics(Runtime.Current);
        RenderSettings.sky = env.skyKind;
        RenderSettings.ambientLight = env.ambient;
        RenderSettings.skyTopColor = env.skyTop;
        RenderSettings.skyHorizonColor = env.skyBottom;
        RenderSettings.fog = env.fogEnd > env.fogStart;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = env.fogColor;
        RenderSettings.fogStartDistance = env.fogStart;
        RenderSettings.fogEndDistance = env.fogEnd;
    }

    static List<GameObject> Volumes<T>(GameObject root, string group, IReadOnlyList<T> volumes, bool trigger) where T : VolumeData
    {
        var parent = Group(root, group);
        var made = new List<GameObject>(volumes.Count);
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            var go = new GameObject(string.IsNullOrEmpty(v.name) ? $"{group}{i + 1}" : v.name);
            go.transform.SetParent(parent, false);
            go.transform.localPosition = v.center;
            go.transform.localRotation = Quat.Euler(0f, v.yaw, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.size = v.size;
            box.isTrigger = trigger;
            made.Add(go);
        }
        return made;
    }

    internal static GameObject SolidBox(string name, Vector3 center, Vector3 size, Quaternion rotation, Material material, float tiling, Transform parent, bool collider)
    {
        var go = Primitives.Place(name, BoxMeshes.Get(size, tiling), material, center, rotation, Vector3.One, parent, isStatic: true).gameObject;
        if (collider) go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// A material's surface: as the file names it, else by its pattern (planks wood, grass dirt, metal metal), else stone.
    internal static SurfaceKind SurfaceOf(MaterialData m)
    {
        if (m.surface is { } name && Surfaces.TryParse(name, out var kind)) return kind;
        return m.pattern switch
        {
            "planks" => SurfaceKind.Wood,
            "grass" => SurfaceKind.Dirt,
            "metal" => SurfaceKind.Metal,
            _ => SurfaceKind.Stone,
        };
    }

    static Transform Group(GameObject root, string name) => Group(root.transform, name);

    static Transform Group(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.transform;
    }

    internal static Transform Marker(string name, Vector3 position, float yaw, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localRotation = Quat.Euler(0f, yaw, 0f);
        return go.transform;
    }

    // The reader has already checked that every material a box names exists.
    static T Lookup<T>(Dictionary<string, T> table, string key) where T : notnull
        => table.TryGetValue(key, out var v) ? v : default!;
}

/// The root of a built level: its data and the places the mission components look up.
public sealed class LevelRoot : Behaviour
{
    public LevelData data = null!;
    public Transform playerStart = null!;
    public readonly List<Transform> spawnPoints = new();
    public readonly List<Transform> covers = new();
    public readonly List<Transform> bombSpots = new();

    /// The placed enemies, props and pick-ups in the file's order.
    public readonly List<GameObject> enemies = new();
    public readonly List<GameObject> props = new();
    public readonly List<GameObject> pickups = new();
}

/// Makes its level's lighting current whenever the level tree is shown.
public sealed class LevelLighting : Behaviour
{
    public EnvironmentData environment = null!;

    public override void OnEnable()
    {
        if (environment is not null) LevelBuilder.ApplyLighting(environment);
    }
}

/// The settings of a cover box as its level file gives them.
public sealed class CoverMarker : Component
{
    public CoverData data = null!;
}

/// A hint volume's title and text.
public sealed class HintMarker : Component
{
    public HintData data = null!;
}

/// Where an enemy of a kind that the mission components spawn stands at the start.
public sealed class EnemyPlacement : Component
{
    public EnemyData data = null!;
}

/// Box meshes sized in metres whose texture coordinates repeat per metre, shared between boxes of one size.
public static class BoxMeshes
{
    static readonly Dictionary<(Vector3, float), Mesh> Cache = new();

    public static Mesh Get(Vector3 size, float tiling)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((size, tiling), out var m)) return m;
            m = Make(size, tiling);
            Cache[(size, tiling)] = m;
            return m;
        }
    }

    static Mesh Make(Vector3 size, float tiling)
    {
        var h = size * 0.5f;
        var verts = new Vector3[24];
        var normals = new Vector3[24];
        var uv = new Vector2[24];
        var tris = new int[36];
        ReadOnlySpan<Vector3> faces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int f = 0; f < 6; f++)
        {
            var n = faces[f];
            var v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(v, n);
            float hn = MathF.Abs(Vector3.Dot(h, n)), hu = MathF.Abs(Vector3.Dot(h, u)), hv = MathF.Abs(Vector3.Dot(h, v));
            var c = n * hn;
            int b = f * 4;
            verts[b] = c - u * hu - v * hv;
            verts[b + 1] = c + u * hu - v * hv;
            verts[b + 2] = c + u * hu + v * hv;
            verts[b + 3] = c - u * hu + v * hv;
            for (int k = 0; k < 4; k++)
            {
                normals[b + k] = n;
                uv[b + k] = tiling > 0f
                    ? new Vector2(Vector3.Dot(verts[b + k], u) * tiling, Vector3.Dot(verts[b + k], v) * tiling)
                    : new Vector2(k is 1 or 2 ? 1f : 0f, k >= 2 ? 1f : 0f);
            }
            int t = f * 6;
            tris[t] = b; tris[t + 1] = b + 1; tris[t + 2] = b + 2;
            tris[t + 3] = b; tris[t + 4] = b + 2; tris[t + 5] = b + 3;
        }
        var mesh = new Mesh($"Box {size.X}x{size.Y}x{size.Z}") { vertices = verts, normals = normals, uv = uv };
        mesh.triangles = tris;
        return mesh;
    }
}

/// Bakes a level's navigation grid the first time the level is shown, into the surface on the level's root.
public sealed class LevelNavigation : Behaviour
{
    public override void OnEnable()
    {
        if (GetComponent<NavMeshSurface>() is not { mesh: null } surface) return;
        if (GetComponent<LevelRoot>()?.data is { } level) surface.mesh = LevelBuilder.BakeNavigation(level);
    }
}

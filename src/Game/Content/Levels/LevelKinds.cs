using BreachPoint.Engine.Physics;

namespace BreachPoint.Content.Levels;

/// Builds a placed enemy under the level's enemy group and returns its root.
public delegate GameObject PlaceEnemy(EnemyData data, Transform parent);

/// Builds a placed prop or pick-up under its group and returns its root.
public delegate GameObject PlaceThing(PlacementData data, Transform parent);

/// A kind of enemy a level may place: how it is built and what its placement must give.
public sealed record EnemyKindEntry(PlaceEnemy place) : IContentEntry
{
    public static string kindLabel => "enemy kind";

    /// The placement must name one of the level's routes.
    public bool needsRoute { get; init; }

    /// The behaviours a placement may choose (none: the field must be left out).
    public IReadOnlyList<string> behaviours { get; init; } = [];

    /// The weapons a placement may carry (none: the field must be left out).
    public IReadOnlyList<string> weapons { get; init; } = [];

    /// Makes the template that waves spawn from (null: waves cannot use this kind).
    public Func<EnemyData, Prefab>? template { get; init; }
}

/// A kind of prop a level may place.
public sealed record PropKindEntry(PlaceThing place) : IContentEntry
{
    public static string kindLabel => "prop kind";

    /// The catalogue model of the kind, which a cover or a level box may also be drawn as (its "look").
    public PropShape? shape { get; init; }
}

/// A kind of pick-up a level may place.
public sealed record PickupKindEntry(PlaceThing place) : IContentEntry
{
    public static string kindLabel => "pick-up";
}

/// The kinds that the level itself defines: enemies that the mission components bring to life later stand as
/// placement markers, props are the catalogue's models, pick-ups are trigger markers. The task-level enemies register
/// themselves (their kinds are built by the enemies' own code).
public static class LevelKinds
{
    public static void Register(ContentRegistry r)
    {
        var marker = new EnemyKindEntry(Marker);
        r.Register("cover", marker);

        foreach (var shape in PropCatalog.All)
            r.Register(shape.name, new PropKindEntry((d, parent) => PropLibrary.Place(shape, d, parent)) { shape = shape });

        r.Register("bomb", new PickupKindEntry(Pickup));
    }

    static GameObject Marker(EnemyData d, Transform parent)
    {
        var go = LevelBuilder.Marker(d.name.Length > 0 ? d.name : d.kind, d.position, d.yaw, parent).gameObject;
        go.AddComponent<EnemyPlacement>().data = d;
        return go;
    }

    static GameObject Pickup(PlacementData d, Transform parent)
    {
        var go = LevelBuilder.Marker(d.name.Length > 0 ? d.name : d.kind, d.position, d.yaw, parent).gameObject;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.radius = 0.8f;
        trigger.isTrigger = true;
        go.AddComponent<PickupPlacement>().data = d;
        PickupModel(go.transform);
        return go;
    }

    // A charge to pick up: a wrapped block, two sticks and a lamp, turning and bobbing over its spot.
    static readonly Engine.Rendering.Mesh ChargeMesh = new Engine.Rendering.ShapeBuilder()
        .Paint(new Color(0.3f, 0.32f, 0.26f)).Box(new Vector3(0f, 0.06f, 0f), new Vector3(0.3f, 0.12f, 0.2f))
        .Paint(new Color(0.78f, 0.62f, 0.3f)).Tube(new Vector3(-0.08f, 0.12f, 0f), new Vector3(-0.08f, 0.2f, 0f), 0.045f, 0.045f, 10)
        .Tube(new Vector3(0.08f, 0.12f, 0f), new Vector3(0.08f, 0.2f, 0f), 0.045f, 0.045f, 10)
        .Paint(new Color(0.1f, 0.1f, 0.1f)).Box(new Vector3(0f, 0.06f, 0f), new Vector3(0.31f, 0.03f, 0.21f))
        .Build("pick-up charge");
    static readonly Engine.Rendering.Material ChargeMaterial = new(Color.white, "pick-up charge") { specular = 0.2f, smoothness = 0.4f };
    static readonly Engine.Rendering.Material LampMaterial = new(new Color(1f, 0.2f, 0.08f), "pick-up lamp") { unlit = true, emission = new Color(1f, 0.2f, 0.08f) };

    static void PickupModel(Transform parent)
    {
        var model = new GameObject("Model");
        model.transform.SetParent(parent, false);
        model.transform.localPosition = new Vector3(0f, 0.35f, 0f);
        var r = model.AddComponent<Engine.Rendering.MeshRenderer>();
        r.mesh = ChargeMesh;
        r.sharedMaterial = ChargeMaterial;
        Engine.Rendering.Primitives.Create(Engine.Rendering.PrimitiveType.Cube, "Lamp", new Vector3(0f, 0.14f, -0.1f), new Vector3(0.05f, 0.03f, 0.02f),
            LampMaterial, model.transform);
        model.AddComponent<PickupBob>();
    }
}

/// Where a pick-up lies; the mission components give it its behaviour.
public sealed class PickupPlacement : Component
{
    public PlacementData data = null!;
}

/// A pick-up's model turns and bobs over its spot, so it reads as something to take.
public sealed class PickupBob : Behaviour
{
    public float turnSpeed = 90f;
    public float bobHeight = 0.08f;
    public float bobSpeed = 2.4f;
    float _baseY, _phase;

    public override void Start()
    {
        _baseY = transform.localPosition.Y;
        _phase = transform.position.X * 1.7f + transform.position.Z;
    }

    public override void Update()
    {
        float t = Time.time;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, _baseY + bobHeight * MathF.Sin(t * bobSpeed + _phase), p.Z);
        transform.localRotation = Quat.Euler(0f, t * turnSpeed, 0f);
    }
}

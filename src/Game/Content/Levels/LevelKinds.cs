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
        return go;
    }
}

/// Where a pick-up lies; the mission components give it its behaviour.
public sealed class PickupPlacement : Component
{
    public PlacementData data = null!;
}

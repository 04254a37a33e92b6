/*
 * Registers four level kinds in a ContentRegistry, each with a delegate that turns one placement's
 * data into a GameObject under a given parent. The delegates map the behaviour text to an enum,
 * look up a route, fill an options record and hand it to EnemyPrefabs. Options left null fall back
 * to the tuning row there, so a placement overrides only what it sets. Routes and covers are found
 * through the parent transform, so the level must already hold them when an enemy is placed.
 */
using BreachPoint.Content;
using BreachPoint.Content.Levels;

namespace BreachPoint.Enemies;

/// The task-level enemies and hostages as kinds a level file may place:
/// "patrol" (walks its route; behaviour follower, croucher or changingPositions),
/// "terrorist" (behaviour one of the ten types, Soldier when left out; a route gives its walking and alert points,
/// the level's covers nearest to it its cover points), "simple" (stationary, strafing, running along its route,
/// hiding) and the prop "hostage".
public static class EnemyKinds
{
    /// <summary>
    /// PlacePatrol matches these names as literals, and one it has no case for becomes a follower,
    /// so extend both together.
    /// </summary>
    public static readonly IReadOnlyList<string> PatrolBehaviours = ["follower", "croucher", "changingPositions"];
    public static readonly IReadOnlyList<string> SimpleBehaviours = ["stationary", "strafing", "running", "hiding"];
    public static readonly IReadOnlyList<string> TerroristTypes = Enum.GetNames<Enemies>();

    /// <summary>
    /// The tuning lookups sit inside the delegates and run at placement, so tuning may be
    /// registered after this call but must be there before the first enemy is placed.
    /// </summary>
    public static void Register(ContentRegistry r)
    {
        // Each placement takes its tuning from the registry it is registered in (the tuning table's rows).
        r.Register("patrol", new EnemyKindEntry((d, p) => PlacePatrol(d, p, r.Kind<PatrolTuning>()[EnemyTuningTable.PatrolName]))
            { needsRoute = true, behaviours = PatrolBehaviours });
        r.Register("terrorist", new EnemyKindEntry((d, p) => PlaceTerrorist(d, p, r.Kind<TerroristTuning>())) { behaviours = TerroristTypes });
        r.Register("simple", new EnemyKindEntry((d, p) => PlaceSimple(d, p, r.Kind<SimpleTuning>()[EnemyTuningTable.SimpleName])) { behaviours = SimpleBehaviours });
        r.Register("hostage", new PropKindEntry((d, parent) => Named(EnemyPrefabs.Hostage(d.position, d.yaw, parent).gameObject, d.name)));
    }

    static GameObject Named(GameObject go, string name)
    {
        // An empty name keeps the one the object was built with.
        if (name.Length > 0) go.name = name;
        return go;
    }

    static GameObject PlacePatrol(EnemyData d, Transform parent, PatrolTuning tuning)
    {
        var motion = d.behaviour switch
        {
            "croucher" => AlertBehaviour.CROUCHER,
            "changingPositions" => AlertBehaviour.CHANGE_POSITIONS,
            _ => AlertBehaviour.FOLLOWER,
        };
        var o = new PatrolOptions { tuning = tuning, health = d.health, alertBehaviour = motion };
        var route = RouteOf(parent, d.route);
        // Without a route the walker default is replaced by IDLE. With one, the level's own marker
        // transforms are passed, not copies.
        var e = route is null
            ? EnemyPrefabs.Patrol(d.position, d.yaw, o with { movement = Movement.IDLE }, parent)
            : EnemyPrefabs.Patrol(d.position, d.yaw, o, Children(route), parent);
        return Named(e.gameObject, d.name);
    }

    static GameObject PlaceTerrorist(EnemyData d, Transform parent, ContentKind<TerroristTuning> tuning)
    {
        var type = Enum.TryParse<Enemies>(d.behaviour, out var t) ? t : Enemies.Soldier;
        var route = RouteOf(parent, d.route);
        var points = route is null ? [] : Positions(route);
        // A route decides first: a Ranger with markers starts WALKING, without them AIMING_RANDOM,
        // while a Soldier without them stands.
        var start = points.Length > 0 ? Behave.WALKING : type is Enemies.Ranger or Enemies.Roof ? Behave.AIMING_RANDOM : Behave.STANDING;
        // Damage of zero or less becomes null, which selects the tuning's bulletDamage. Alert
        // points fall back to the spawn position, so that list is never empty.
        var o = new TerroristOptions
        {
            type = type, tuning = tuning[type.ToString()], start = start, health = d.health, bulletDamage = d.damage > 0f ? d.damage : null,
            walkingPoints = points, alertPoints = points.Length > 0 ? points : [d.position],
            coverPoints = CoverPoints(parent, d.position),
        };
        return Named(EnemyPrefabs.Terrorist(d.position, d.yaw, o, parent).gameObject, d.name);
    }

    static GameObject PlaceSimple(EnemyData d, Transform parent, SimpleTuning tuning)
    {
        var behaviour = d.behaviour switch
        {
            "strafing" => SimpleBehaviour.Strafing,
            "running" => SimpleBehaviour.Running,
            "hiding" => SimpleBehaviour.Hiding,
            _ => SimpleBehaviour.Stationary,
        };
        var route = RouteOf(parent, d.route);
        // Health is rounded to whole hit points, halves going to the even number (62.5 gives 62).
        // A strafe width of zero or less defers to the tuning.
        var o = new SimpleOptions
        {
            behaviour = behaviour,
            tuning = tuning,
            hp = d.health is { } hp ? (int)MathF.Round(hp) : null,
            strafeWidth = d.strafeWidth > 0f ? d.strafeWidth : null,
            runPoints = route is null ? [] : Positions(route),
        };
        return Named(EnemyPrefabs.Simple(d.position, d.yaw, o, parent).gameObject, d.name);
    }

    // ---- what the level around a placement offers ----

    static Transform? RouteOf(Transform parent, string name)
    {
        if (name.Length == 0) return null;
        // With no LevelRoot above the parent, "Routes" is sought beside the parent. A missing link
        // gives null, which callers treat as having no route.
        var level = parent.GetComponentInParent<LevelRoot>()?.transform ?? parent.parent;
        return level?.Find("Routes")?.Find(name);
    }

    static Transform[] Children(Transform t)
    {
        var list = new Transform[t.childCount];
        for (int i = 0; i < list.Length; i++) list[i] = t.GetChild(i);
        return list;
    }

    static Vector3[] Positions(Transform route)
    {
        // World positions in child order, which is the route's order, copied once so that moving a
        // marker later changes nothing here.
        var list = new Vector3[route.childCount];
        for (int i = 0; i < list.Length; i++) list[i] = route.GetChild(i).position;
        return list;
    }

    /// Behind the two covers nearest to the position, on the side away from the player's start.
    static Vector3[] CoverPoints(Transform parent, Vector3 position)
    {
        var level = parent.GetComponentInParent<LevelRoot>();
        if (level is null || level.covers.Count == 0) return [];
        var from = level.data.playerStart.position;
        // Squared distance sorts the same as distance, and a level with a single cover yields one
        // point.
        var near = level.covers.Where(c => c.Exists()).OrderBy(c => Vector3.DistanceSquared(c.position, position)).Take(2);
        var points = new List<Vector3>();
        foreach (var c in near)
        {
            var size = c.GetComponent<CoverMarker>()?.data.size ?? Vector3.One;
            var away = c.position - from;
            away.Y = 0f;
            // A cover straight above or at the player's start has no horizontal direction, and
            // normalizing zero would give NaN, so Z is used.
            away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitZ;
            // Half the longer horizontal side plus 0.6 m: a cover at (10, 0, 0) sized 2 by 1 by 1,
            // with the start at the origin, gives x = 10 + 1.6 = 11.6.
            var p = c.position + away * (MathF.Max(size.X, size.Z) * 0.5f + 0.6f);
            // Height comes from the enemy's placement, since the cover's own position may lie at
            // another height.
            points.Add(new Vector3(p.X, position.Y, p.Z));
        }
        return [.. points];
    }
}

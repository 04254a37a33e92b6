/*
 * Builds small enemies in code for tests that need no dressed prefab. Each builder assembles its
 * object inside a Prefab callback, catches the enemy component in a local variable and returns it
 * after Instantiate. A caller's setUp runs in the same callback after the defaults are set, so it
 * can override them. The hit boxes of each kind come from Part.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Enemies;
using BreachPoint.Platform;
using EnemyType = BreachPoint.Enemies.Enemies;

namespace BreachPoint.Game.Tests;

/// Small enemies for tests: a body of boxes with the components of each kind.
static class EnemyKit
{
    public static TerroristController Terrorist(Transform? parent, Vector3 at, EnemyType type = EnemyType.Select, float health = 100f)
    {
        // The callback assigns t, so it must have run by the time Instantiate returns.
        TerroristController t = null!;
        new Prefab("Terrorist", root =>
        {
            root.transform.position = at;
            // The body box spans heights 0.15 to 1.65 and the head box 1.625 to 1.875, so they
            // overlap by 0.025 and leave no gap between them.
            Part(root.transform, "Body", Tags.Body, new Vector3(0, 0.9f, 0), new Vector3(0.5f, 1.5f, 0.3f));
            Part(root.transform, "Head", Tags.Head, new Vector3(0, 1.75f, 0), new Vector3(0.25f, 0.25f, 0.25f));
            t = root.AddComponent<TerroristController>();
            t.TypeOfEnemies = type;
            t.Health = health;
        }).Instantiate(at, null, parent);
        return t;
    }

    public static EnemyBase Stationary(Transform? parent, Vector3 at, int hp = 100) => Simple<EnemyStationary>(parent, at, hp, b => b.isStationary = true);

    /// <summary>
    /// T is the behaviour put beside EnemyBase. It is added after setUp, so setUp can change the
    /// fields of EnemyBase but won't find T on the object yet.
    /// </summary>
    public static EnemyBase Simple<T>(Transform? parent, Vector3 at, int hp, Action<EnemyBase>? setUp = null) where T : EnemyBehaviour, new()
    {
        EnemyBase e = null!;
        new Prefab("Enemy", root =>
        {
            var body = Part(root.transform, "Body", Tags.EnemyBody, new Vector3(0, 0.9f, 0), new Vector3(0.5f, 1.5f, 0.3f));
            var muzzle = new GameObject("BulletPoint");
            muzzle.transform.SetParent(root.transform, false);
            muzzle.transform.localPosition = new Vector3(0, 1.4f, 0.4f);
            var flash = new GameObject("Flash");
            flash.transform.SetParent(muzzle.transform, false);
            flash.SetActive(false);
            e = root.AddComponent<EnemyBase>();
            e.HP = hp;
            e.bulletPoint = muzzle.transform;
            // The list is filled by hand with the one box built here; this enemy has no head box.
            e.colliders = [body];
            setUp?.Invoke(e);
            root.AddComponent<T>();
        }).Instantiate(at, null, parent);
        return e;
    }

    /// <summary>
    /// SetParent with false keeps the local pose, so local is an offset from the parent's origin
    /// and not a world position.
    /// </summary>
    public static BoxCollider Part(Transform parent, string name, string tag, Vector3 local, Vector3 size)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// A patrol enemy with a body, a head and a detector sphere, on its waypoints.
    public static ShipEnemy Patrol(Vector3 at, Vector3[]? waypoints = null, Action<ShipEnemy>? setUp = null, float detector = 6f)
    {
        ShipEnemy e = null!;
        new Prefab("Patrol", root =>
        {
            // ShipEnemy logs an error when it is added to an object without a NavMeshAgent, so the
            // agent goes on first.
            root.AddComponent<Engine.Navigation.NavMeshAgent>();
            root.AddComponent<Engine.Animation.Animator>();
            e = root.AddComponent<ShipEnemy>();
            var body = Part(root.transform, "Body", Tags.Body, new Vector3(0, 0.9f, 0), new Vector3(0.5f, 1.5f, 0.3f)).gameObject;
            // _Parent ties the part to its enemy, so damage applied to the part reaches e. The
            // relay sits on the same object as the HitPoint it serves.
            body.AddComponent<HitPoint>()._Parent = e;
            body.AddComponent<FpsDamageRelay>();
            var head = Part(root.transform, "Head", Tags.Head, new Vector3(0, 1.75f, 0), new Vector3(0.25f, 0.25f, 0.25f)).gameObject;
            head.AddComponent<HitPoint>()._Parent = e;
            head.AddComponent<FpsDamageRelay>();
            var det = new GameObject("Detector");
            det.transform.SetParent(root.transform, false);
            var sphere = det.AddComponent<SphereCollider>();
            // As a trigger the sphere notices overlaps without blocking anything, and its
            // kinematic body follows the transform instead of forces.
            sphere.isTrigger = true;
            det.AddComponent<Rigidbody>().isKinematic = true;
            var hp = det.AddComponent<HitPoint>();
            hp._Parent = e;
            e.Detector = hp;
            // The range goes to the enemy only; no radius is set on the sphere here.
            e.DetectorRange = detector;
            var muzzle = new GameObject("Muzzle");
            muzzle.transform.SetParent(root.transform, false);
            muzzle.transform.localPosition = new Vector3(0, 1.4f, 0.5f);
            e.Muzzle = muzzle;
            // Null and an empty array both end as an empty Waypoints array, never as null.
            var points = waypoints ?? [];
            e.Waypoints = new Transform[points.Length];
            for (int i = 0; i < points.Length; i++)
            {
                var w = new GameObject("Waypoint" + i);
                // Waypoints get no parent, so they are world positions that don't move along with
                // the enemy.
                w.transform.position = points[i];
                e.Waypoints[i] = w.transform;
            }
            setUp?.Invoke(e);
        }).Instantiate(at, null, null);
        return e;
    }
}

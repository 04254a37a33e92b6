using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Platform.FirstPerson;

/// Makes the rocket launcher's rockets. The game may set its own on the <see cref="FpsShooter"/>; without one the
/// kit's <see cref="Rocket"/> flies.
public interface IRocketLauncher
{
    /// A new rocket flying from the position along the direction, fired by the shooter with the weapon's tuning.
    void Launch(Vector3 position, Vector3 direction, WeaponStats stats, FpsShooter shooter);
}

/// The rocket launcher's rocket: speeds up from its launch speed to its top speed, sweeping a ray ahead of itself
/// every physics step, and explodes on the first thing it touches that is not the player (or when its fuse runs out).
public sealed class Rocket : Behaviour
{
    public float speed = 38f;
    public float speedMax = 38f;
    /// Metres per second gained each second until the top speed.
    public float acceleration;
    public float blastRadius = 5.5f;
    public float damage = 160f;
    public int weaponNumber = 8;
    /// Seconds of flight before it explodes by itself.
    public float lifetime = 8f;
    public FpsShooter? shooter;

    float _age;
    /// <summary>
    /// Set by Explode and never cleared, so one rocket deals one blast however often Explode is
    /// called.
    /// </summary>
    bool _exploded;

    public bool exploded => _exploded;

    static readonly Material RocketMaterial = new(new Color(0.25f, 0.28f, 0.2f), "Rocket");
    static readonly Material FlameMaterial = new(new Color(1f, 0.6f, 0.2f), "RocketFlame") { unlit = true, emission = new Color(1f, 0.5f, 0.1f) };

    /// A new rocket flying from the position along the direction.
    public static Rocket Launch(Vector3 position, Vector3 direction, WeaponStats stats, FpsShooter? shooter)
    {
        var go = new GameObject("Rocket");
        go.transform.SetPositionAndRotation(position, Quat.LookRotation(direction));
        Model(go.transform);
        var rocket = go.AddComponent<Rocket>();
        rocket.speed = stats.projectileSpeed > 0f ? stats.projectileSpeed : rocket.speed;
        rocket.speedMax = MathF.Max(rocket.speed, stats.projectileSpeedMax);
        rocket.acceleration = stats.projectileAcceleration;
        if (stats.projectileLifetime > 0) rocket.lifetime = stats.projectileLifetime;
        rocket.blastRadius = stats.blastRadius;
        rocket.damage = stats.damage;
        rocket.weaponNumber = stats.number;
        rocket.shooter = shooter;
        return rocket;
    }

    /// The rocket's look under its root: an olive body along +z with a glowing flame at the tail. No colliders.
    public static void Model(Transform root)
    {
        var body = new GameObject("Body");
        body.transform.SetParent(root, false);
        body.transform.localRotation = Quat.Euler(90f, 0f, 0f);
        body.transform.localScale = new Vector3(0.1f, 0.3f, 0.1f);
        var r = body.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveType.Cylinder);
        r.sharedMaterial = RocketMaterial;
        var flame = new GameObject("Flame");
        flame.transform.SetParent(root, false);
        flame.transform.localPosition = new Vector3(0f, 0f, -0.35f);
        flame.transform.localScale = new Vector3(0.09f);
        var fr = flame.AddComponent<MeshRenderer>();
        fr.mesh = Mesh.Primitive(PrimitiveType.Sphere);
        fr.sharedMaterial = FlameMaterial;
    }

    public override void FixedUpdate()
    {
        if (_exploded) return;
        float dt = Time.deltaTime;
        _age += dt;
        if (speed < speedMax) speed = MathF.Min(speedMax, speed + acceleration * dt);
        var t = transform;
        var dir = t.forward;
        float step = speed * dt;
        if (shooter is not null && shooter.NearestHit(t.position, dir, step, out var hit))
        {
            Explode(hit.point - dir * 0.05f);
            return;
        }
        if (shooter is null && Physics.Raycast(t.position, dir, out hit, step, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            Explode(hit.point - dir * 0.05f);
            return;
        }
        t.position += dir * step;
        if (_age >= lifetime) Explode(t.position);
    }

    /// Blows up here and now (once).
    public void Explode(Vector3 at)
    {
        if (_exploded) return;
        // Set before the blast is dealt, so a call that comes back here while Detonate runs ends
        // at the check above.
        _exploded = true;
        var player = shooter?.player;
        Explosion.Detonate(at, blastRadius, damage, player?.events, player, weaponNumber, source: gameObject);
        shooter?.effects?.Blast(at);
        Destroy(gameObject);
    }
}

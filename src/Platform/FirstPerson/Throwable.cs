/*
 * Builds thrown explosives and runs them from launch to detonation. Spawn assembles a sphere with
 * a collider and rigidbody, copies the weapon's tuning onto it and leaves its flight to the
 * physics engine. FixedUpdate counts the fuse and calls Detonate, which can also be called
 * directly to set it off early. Detonate plays the effect, informs the player's event sink and the
 * detonatedAt subscribers, then destroys the object.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Platform.FirstPerson;

/// A thrown grenade or flash-bang: a bouncing ball that goes off once when its fuse runs out. A grenade blasts
/// (<see cref="Explosion"/>); a flash-bang only tells the game, which decides the flash.
public sealed class Throwable : Behaviour
{
    public bool flashBang;
    public float fuseSeconds = 2.5f;
    public float blastRadius = 6f;
    public float damage = 140f;
    public int weaponNumber = 9;
    public FpsPlayer? player;
    public ImpactEffects? effects;

    /// <summary>
    /// Seconds elapsed, counted up from zero, so Spawn can set fuseSeconds after adding the
    /// component.
    /// </summary>
    float _fuse;
    bool _detonated;

    public bool detonated => _detonated;

    /// Raised when it goes off, with the position.
    public event Action<Throwable, Vector3>? detonatedAt;

    static readonly PhysicMaterial Bouncy = new("Throwable", friction: 0.7f, bounciness: 0.35f);
    static readonly Material GrenadeMaterial = new(new Color(0.22f, 0.3f, 0.16f), "Grenade");
    static readonly Material FlashMaterial = new(new Color(0.55f, 0.58f, 0.62f), "FlashBang");

    /// <summary>
    /// Spawn takes the fuse from these two, not from the weapon's stats.
    /// </summary>
    public const float GrenadeFuse = 2.5f;
    public const float FlashBangFuse = 1.5f;

    /// A new throwable of the weapon's kind flying from the position with the velocity.
    public static Throwable Spawn(WeaponStats stats, bool isFlashBang, Vector3 position, Vector3 velocity, FpsPlayer? player, ImpactEffects? effects)
    {
        var go = new GameObject(isFlashBang ? "FlashBang" : "Grenade");
        go.transform.position = position;
        go.transform.localScale = new Vector3(0.14f);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveType.Sphere);
        r.sharedMaterial = isFlashBang ? FlashMaterial : GrenadeMaterial;
        var col = go.AddComponent<SphereCollider>();
        col.sharedMaterial = Bouncy;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 0.4f;
        rb.angularDrag = 1f;
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        rb.velocity = velocity;
        // The ball starts close to the thrower, whose own body would otherwise deflect it.
        if (player?.GetComponent<CharacterController>() is { } body) Physics.IgnoreCollision(col, body);
        var t = go.AddComponent<Throwable>();
        t.flashBang = isFlashBang;
        t.fuseSeconds = isFlashBang ? FlashBangFuse : GrenadeFuse;
        t.blastRadius = stats.blastRadius;
        t.damage = stats.damage;
        t.weaponNumber = stats.number;
        t.player = player;
        t.effects = effects;
        return t;
    }

    /// <summary>
    /// Enabling it again restarts the full fuse, but does not rearm one that has detonated.
    /// </summary>
    public override void OnEnable() => _fuse = 0f;

    public override void FixedUpdate()
    {
        if (_detonated) return;
        _fuse += Time.deltaTime;
        if (_fuse >= fuseSeconds) Detonate();
    }

    /// Goes off now (once).
    public void Detonate()
    {
        if (_detonated) return;
        // Set before the blast and callbacks, so a call back into Detonate from any of them
        // returns at once.
        _detonated = true;
        var at = transform.position;
        // Null without a player; the blast and detonatedAt still happen.
        var events = player?.events;
        if (!flashBang)
        {
            Explosion.Detonate(at, blastRadius, damage, events, player, weaponNumber, source: gameObject);
            effects?.Blast(at);
        }
        else effects?.FlashBang(at);
        events?.OnThrowableDetonated(at, flashBang);
        detonatedAt?.Invoke(this, at);
        Destroy(gameObject);
    }
}

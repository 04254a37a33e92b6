using System.Collections;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.FirstPerson;
using UltimateAIPack;

namespace BreachPoint.Enemies;

/// An enemy's bullet: flies straight along its forward axis and hurts the player it touches; anything solid stops it.
public sealed class bulletNormal : Behaviour
{
    public float LifeTime = 2f;
    public float Damage = 5f;
    public float speed = 100f;
    public FpsPlayer? playerCharacter;

    /// Whoever fired it; the bullet passes through the shooter's own colliders.
    public Transform? owner;

    const int MaxPassThrough = 4;

    public override void Awake() => Move(Time.deltaTime);

    // A pooled bullet goes back to its pool instead (its PoolIndexController times it).
    public override void Start()
    {
        if (GetComponent<ObjectPool.Pooled>() is null) Destroy(gameObject, LifeTime);
    }

    public override void Update() => Move(Time.deltaTime);

    /// Moves by one step and stops at the first solid collider on the way (a fast bullet cannot pass a thin wall).
    void Move(float dt)
    {
        if (!gameObject.activeInHierarchy) return;
        var from = transform.position;
        var dir = transform.forward;
        float left = speed * dt;
        for (int i = 0; i < MaxPassThrough && left > 0f; i++)
        {
            if (!Physics.Raycast(from, dir, out var hit, left, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) break;
            if (owner is not null && hit.collider!.transform.IsChildOf(owner))
            {
                float skip = hit.distance + 0.01f;
                from += dir * skip;
                left -= skip;
                continue;
            }
            transform.position = hit.point;
            Contact(hit.collider!);
            return;
        }
        transform.position += dir * speed * dt;
    }

    void Contact(Collider other)
    {
        if (other.CompareTag(Tags.Player) || other.attachedRigidbody?.gameObject.CompareTag(Tags.Player) == true)
        {
            playerCharacter = other.GetComponentInParent<FpsPlayer>();
            playerCharacter?.ApplyDamage(Damage);
        }
        if (GetComponent<ObjectPool.Pooled>() is not null && GetComponentInParent<ObjectPool>() is { } pool) pool.Release(gameObject);
        else gameObject.SetActive(false);
    }
}

/// A rocket that speeds up to its top speed and, on contact, blasts every living cover-fighting character in range.
public sealed class RPGRocket : Behaviour
{
    public int Lifetime = 5;
    public float Speed = 80f;
    public float SpeedMax = 80f;
    public float SpeedMult = 1f;
    public float damage = 100f;
    public Prefab? hitEffect;
    public float blastRange = 5f;

    public const float EffectSeconds = 3f;

    [ThreadStatic] static Collider[]? t_blast;
    bool _exploded;

    public override void Awake() => Destroy(gameObject, Lifetime);

    public override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb is null) return;
        if (Speed < SpeedMax) Speed += SpeedMult * Time.fixedDeltaTime;
        rb.velocity = transform.forward * Speed;
    }

    public override void OnCollisionEnter(Collision collision) => Explode();

    public void Explode()
    {
        if (_exploded) return;
        _exploded = true;
        var at = transform.position;
        if (hitEffect is not null) Destroy(Instantiate(hitEffect, at, Quaternion.Identity), EffectSeconds);
        var found = t_blast ??= new Collider[128];
        int n = Physics.OverlapSphereNonAlloc(at, blastRange, found, Physics.AllLayers, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = found[i];
            found[i] = null!;
            if (!c.Exists()) continue;
            var health = c.gameObject.GetComponent<IDamageable>();
            var motor = c.gameObject.GetComponent<UltimateMotor>();
            if (health is null || motor is null || !motor.IsAlive) continue;
            var p = c.transform.position;
            var normal = p.LengthSquared() > 1e-12f ? Vector3.Normalize(p) : Vector3.Zero;
            health.TakeDamage(new DamageInfo(damage, DamageKind.Explosion, p, normal, 0, gameObject, c));
        }
        Destroy(gameObject);
    }
}

/// On each body part of a patrol enemy: passes the player's hits and blasts on to the part's hit point.
public sealed class FpsDamageRelay : Behaviour
{
    public float damageMultiplier = 1f;
    public HitPoint? hitPoint;

    public override void OnEnable() => hitPoint = GetComponent<HitPoint>();

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, GameObject? attacker, bool isPlayer, bool isExplosion, bool isHead)
        => hitPoint?.ApplyDamage(damageMultiplier * damage, isExplosion);
}

/// Gives a pooled object back to its pool a fixed time after each activation.
public sealed class PoolIndexController : Behaviour
{
    public float poolingTime = 3f;
    public int objectPoolIndex = 1;
    public Transform? myTransform;

    Coroutine? _return;

    public override void Start() => myTransform = transform;

    public override void OnEnable() => _return = StartCoroutine(ReturnLater());

    public override void OnDisable()
    {
        if (_return is not null) StopCoroutine(_return);
        _return = null;
    }

    IEnumerator ReturnLater()
    {
        yield return Wait.Seconds(poolingTime);
        _return = null;
        // The pool that holds the object, else the kit's.
        if ((GetComponentInParent<ObjectPool>() ?? ObjectPool.instance) is { } pool) pool.Release(gameObject);
        else gameObject.SetActive(false);
    }
}

using System.Collections;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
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
/// The player's rocket (fired by a <see cref="PlayerRocketLauncher"/>) also looks ahead along each step of its flight
/// for what it touches, and hands every other target in range to the kit's blast: each target is hurt once.
public sealed class RPGRocket : Behaviour, IBlastFilter
{
    public int Lifetime = 5;
    public float Speed = 80f;
    public float SpeedMax = 80f;
    public float SpeedMult = 1f;
    public float damage = 100f;
    public Prefab? hitEffect;
    public float blastRange = 5f;

    /// The weapon number its hits carry (the player's rocket launcher's; 0 for any other rocket).
    public int weaponNumber;
    /// The player's shooter that fired it (null for any other rocket).
    public FpsShooter? shooter;
    internal PlayerRocketLauncher? launcher;

    public const float EffectSeconds = 3f;

    [ThreadStatic] static Collider[]? t_blast;
    Rigidbody? _body;
    bool _exploded;

    public bool exploded => _exploded;

    public override void Awake() => Destroy(gameObject, Lifetime);

    public override void FixedUpdate()
    {
        if (_exploded || (_body ??= GetComponent<Rigidbody>()) is not { } rb) return;
        float dt = Time.fixedDeltaTime;
        if (Speed < SpeedMax) Speed += SpeedMult * dt;
        var t = transform;
        var forward = t.forward;
        // The physics step ahead carries it Speed × dt: whatever lies on that stretch (limbs, thin walls) is its contact.
        if (shooter is not null && shooter.NearestHit(t.position, forward, Speed * dt, out var hit))
        {
            t.position = hit.point - forward * 0.05f;
            Explode();
            return;
        }
        rb.velocity = forward * Speed;
    }

    public override void OnCollisionEnter(Collision collision) => Explode();

    public void Explode()
    {
        if (_exploded) return;
        _exploded = true;
        var at = transform.position;
        if (hitEffect is not null) Destroy(Instantiate(hitEffect, at, Quaternion.Identity), EffectSeconds);
        shooter?.effects?.BlastExtras(at);
        var struck = launcher?.struck;
        struck?.Clear();
        var found = launcher?.overlaps ?? (t_blast ??= new Collider[128]);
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
            // Thrown away from the blast (a ragdoll falls that way).
            var away = p - at;
            var direction = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Vector3.UnitY;
            struck?.Add(health);
            bool standing = health.canTakeDamage;
            health.TakeDamage(new DamageInfo(damage, DamageKind.Explosion, p, direction, weaponNumber, gameObject, c) { origin = at });
            // The player's rocket marks its hits on the HUD as the kit's hits are marked.
            if (shooter is not null && standing) Mission.GameController.instance?.hud?.ShowHitMarker(false, !health.canTakeDamage);
        }
        // The player's rocket: every other target in range, and the player when close, takes the kit's blast.
        if (shooter is not null)
            Explosion.Detonate(at, blastRange, damage, shooter.player?.events, shooter.player, weaponNumber, source: gameObject, filter: this);
        struck?.Clear();
        Destroy(gameObject);
    }

    /// The kit's blast leaves out a cover-fighting character that this rocket's own blast has hit; one that it did
    /// not reach takes the kit's blast through the first of its colliders in range, and only that one.
    bool IBlastFilter.Reports(Collider collider)
    {
        if (Damage.ReceiverOf(collider) is not Behaviour receiver || receiver.GetComponent<UltimateMotor>() is null) return true;
        var struck = launcher?.struck;
        if (struck is null) return true;
        for (int i = 0; i < struck.Count; i++)
            if (ReferenceEquals(struck[i], receiver)) return false;
        struck.Add((IDamageable)receiver);
        return true;
    }
}

/// The player's rocket launcher in the missions: each shot is an <see cref="RPGRocket"/> with the gun table's
/// rocket tuning and an explosion of its own. Holds the blast buffers its rockets share.
public sealed class PlayerRocketLauncher : IRocketLauncher
{
    public PlayerRocketLauncher(Prefab? hitEffect) => this.hitEffect = hitEffect;

    /// The explosion every rocket leaves where it goes off.
    public Prefab? hitEffect { get; }

    internal readonly Collider[] overlaps = new Collider[128];
    internal readonly List<IDamageable> struck = new(16);

    /// Sets a launcher on the player's kit: from then on its rocket launcher fires rockets of this kind.
    public static PlayerRocketLauncher Arm(FpsRig rig, AudioClip? blastSound)
    {
        var launcher = new PlayerRocketLauncher(BlastEffect(blastSound));
        rig.shooter.rockets = launcher;
        return launcher;
    }

    public void Launch(Vector3 position, Vector3 direction, WeaponStats stats, FpsShooter shooter)
    {
        // Built asleep, so that the rocket wakes with its tuning in place (its lifetime is scheduled on waking).
        var go = new GameObject("RPGRocket");
        go.SetActive(false);
        go.transform.SetPositionAndRotation(position, Quat.LookRotation(direction));
        Rocket.Model(go.transform);
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        var rocket = go.AddComponent<RPGRocket>();
        if (stats.projectileLifetime > 0) rocket.Lifetime = stats.projectileLifetime;
        rocket.Speed = stats.projectileSpeed;
        rocket.SpeedMax = stats.topSpeed;
        rocket.SpeedMult = stats.projectileAcceleration;
        rocket.damage = stats.damage;
        rocket.blastRange = stats.blastRadius;
        rocket.hitEffect = hitEffect;
        rocket.weaponNumber = stats.number;
        rocket.shooter = shooter;
        rocket.launcher = this;
        go.SetActive(true);
    }

    static readonly Color Fire = new(1f, 0.55f, 0.15f);
    static readonly Color Smoke = new(0.35f, 0.32f, 0.3f);

    /// A burst of fire and smoke with the blast's sound.
    public static Prefab BlastEffect(AudioClip? sound) => new("RocketBlast", root =>
    {
        var ps = root.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 1f;
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 70));
        ps.maxParticles = 96;
        ps.shape = ParticleShape.Sphere;
        ps.radius = 0.5f;
        ps.startSpeed = new MinMax(3f, 10f);
        ps.startSize = new MinMax(0.35f, 0.9f);
        ps.startLifetime = new MinMax(0.4f, 1.1f);
        ps.startColorA = Fire;
        ps.startColorB = Smoke;
        ps.colorAtEnd = Smoke.WithAlpha(0f);
        ps.sizeAtEnd = 2.2f;
        ps.gravityModifier = -0.2f;
        ps.additive = true;
        ps.texture = Platform.Effects.EffectTextures.Puff;
        if (sound is null) return;
        var audio = root.AddComponent<AudioSource>();
        audio.clip = sound;
        audio.spatialBlend = 1f;
    });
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

using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Platform.Cover;

/// Told where a shot that hit the player came from (a hit-direction mark on the player's object, for instance).
public interface IShotReceiver
{
    void OnShotFrom(Vector3 origin);
}

/// The gun of a cover-fighting character. Its controller requests fire and allows it; the gun then shoots at its own
/// rate from its "Aim" child, along that child's forward with some spread, and a shot that lands on the player is
/// taken through the player kit's apply-damage. A gun owned by a character motor is stepped by that motor after the
/// pose is final; a gun without one steps itself in the late phase.
public sealed class CoverGun : Behaviour
{
    public float damage = 8f;
    /// Shots per second.
    public float rate = 4f;
    public float range = 60f;
    /// Degrees of random turn on pitch and on yaw, each in [min, max].
    public float spreadMin = -1.2f, spreadMax = 1.2f;
    public int clipSize = 12;
    public int clip = 12;

    /// How far back a shot pushes the hand (metres) and how fast the kick fades (per second).
    public float recoilKick = 0.05f;
    public float recoilRecovery = 6f;

    /// Degrees by which the gun may turn in the hand to meet its target once posed (0 leaves it to the arms).
    public float aimCorrection = 6f;

    /// The child the shots leave from; named "Aim".
    public Transform? aim;

    /// Where the left hand goes: aiming, behind low cover (standing left, right), by tall cover (left, right), otherwise.
    public Transform? aimingLeftHand, lowCoverLeftHandLeft, lowCoverLeftHandRight, tallCoverLeftHandLeft, tallCoverLeftHandRight, defaultLeftHand;

    /// The point the gun is meant to hit and the character that holds it.
    public Vector3 target;
    public GameObject? owner;

    /// Set by a controller that steps the gun itself.
    public bool steppedByOwner;

    /// Whether the gun may shoot now.
    public bool allow;

    public bool isFiring { get; private set; }
    public int shotCount { get; private set; }
    public Vector3 lastShotStart { get; private set; }
    public Vector3 lastShotEnd { get; private set; }
    public bool lastShotHitPlayer { get; private set; }
    /// What the last shot struck and the surface's normal there (null: nothing within range).
    public Collider? lastShotCollider { get; private set; }
    public Vector3 lastShotNormal { get; private set; }
    public float recoilIntensity { get; private set; }

    public bool isClipEmpty => clip <= 0;

    bool _fireRequested;
    float _shotTimer;
    Vector3 _restAngles;
    Quaternion _restRotation;
    Vector3 _origin;
    Vector3? _fireFrom;
    readonly RaycastHit[] _hits = new RaycastHit[16];
    readonly Receivers<IGunFireReceiver> _fireReceivers = new();
    readonly Receivers<IGunShotReceiver> _shotReceivers = new();

    public Vector3 origin => _fireFrom ?? (aim is not null ? aim.position : transform.position);
    public Vector3 direction => aim is not null ? aim.forward : transform.forward;
    public Vector3 targetDirection => Vec3.Normalized(target - origin);
    public Vector3 recoilShift => -direction * (recoilKick * recoilIntensity);

    /// The aim origin as last refreshed (after the pose).
    public Vector3 aimOrigin => _origin;

    public void FireRequest(bool on) => _fireRequested = on;
    public void CancelFire() => _fireRequested = false;
    public bool fireRequested => _fireRequested;

    /// Shots leave from this point instead of the aim child until cleared with null.
    public void FireFrom(Vector3? point) => _fireFrom = point;

    public void Reload() => clip = clipSize;

    public override void Awake()
    {
        aim ??= transform.Find("Aim");
        _restAngles = aim?.localEulerAngles ?? Vector3.Zero;
        _restRotation = transform.localRotation;
    }

    /// Turns the gun in the hand, within the correction limit, towards the target.
    public void UpdateAimRotation()
    {
        transform.localRotation = _restRotation;
        if (aimCorrection <= 0f || !allow || aim is null) return;
        var want = target - aim.position;
        if (want.LengthSquared() < 1e-4f) return;
        var q = Quat.RotateTowards(Quaternion.Identity, Quat.FromToRotation(aim.forward, want), aimCorrection);
        transform.rotation = Quaternion.Normalize(q * transform.rotation);
    }

    public void UpdateAimOrigin() => _origin = origin;

    public override void LateUpdate()
    {
        if (!steppedByOwner) Step(Time.deltaTime);
    }

    /// One frame of the gun: firing state, the shot timer, shots and the recoil fading.
    public void Step(float dt)
    {
        bool firing = _fireRequested && allow;
        if (firing != isFiring)
        {
            isFiring = firing;
            if (firing) _fireReceivers.Send(owner, static r => r.OnStartGunFire());
            else _fireReceivers.Send(owner, static r => r.OnStopGunFire());
        }
        recoilIntensity = MathF.Max(0f, recoilIntensity - recoilRecovery * dt);
        _shotTimer -= dt;
        if (firing && _shotTimer < 0f)
        {
            if (clip > 0)
            {
                _shotReceivers.Send(gameObject, static r => r.OnFire());
                recoilIntensity = MathF.Min(1f, recoilIntensity + 0.7f);
                Shoot();
                clip--;
            }
            _shotTimer += 1f / MathF.Max(0.01f, rate);
            _fireRequested = false;
        }
        if (_shotTimer < 0f) _shotTimer = 0f;
    }

    void Shoot()
    {
        if (aim is not null)
            aim.localEulerAngles = _restAngles + new Vector3(Random.Range(spreadMin, spreadMax), Random.Range(spreadMin, spreadMax), 0f);
        var from = origin;
        var dir = direction;
        lastShotStart = from;
        lastShotEnd = from + dir * range;
        lastShotHitPlayer = false;
        lastShotCollider = null;
        shotCount++;
        var root = owner.Exists() ? owner!.transform.root : transform.root;
        int n = Physics.RaycastNonAlloc(from, dir, _hits, range, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].collider;
            if (c is null || ReferenceEquals(c.transform.root, root)) continue;
            lastShotEnd = _hits[i].point;
            lastShotCollider = c;
            lastShotNormal = _hits[i].normal;
            var player = c.GetComponentInParent<FpsPlayer>();
            if (player is not null && player.isAlive)
            {
                lastShotHitPlayer = true;
                player.ApplyDamage(damage);
                player.GetComponent<IShotReceiver>()?.OnShotFrom(from);
            }
            break;
        }
    }
}

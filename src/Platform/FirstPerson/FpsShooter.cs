using BreachPoint.Engine;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Platform.FirstPerson;

/// Fires the weapon out: hit-scan rays from the camera (one per pellet), the knife's short sweep and the rocket
/// launcher's rocket. Every hit goes to the game as a <see cref="WeaponHit"/>; reloads on R and when empty.
public sealed class FpsShooter : Behaviour
{
    public FpsInput? input;
    public WeaponInventory? inventory;
    public FpsPlayer? player;
    public FpsController? controller;
    public LookRay? lookRay;
    public ImpactEffects? effects;

    /// Where shots start and point: the camera.
    public Transform? aim;

    /// Layers that shots hit.
    public int hitMask = Physics.DefaultRaycastLayers;

    /// Radius of the knife's sweep.
    public float meleeRadius = 0.25f;

    /// Impulse given to a loose rigid body by one bullet.
    public float bulletImpulse = 1.5f;

    /// Tags that the automatic fire shoots at when the crosshair rests on them.
    public string[] autoFireTags = [Tags.EnemyHead, Tags.EnemyBody, Tags.Head, Tags.Body, Tags.Legs];

    /// Muzzle flash shown for a moment at each shot (an emissive quad or particle object in front of the gun).
    public GameObject? muzzleFlash;
    public float muzzleFlashSeconds = 0.05f;

    /// Makes the rocket launcher's rockets (the game sets its own at install); null: the kit's rocket.
    public IRocketLauncher? rockets;

    public AudioSource? audioSource;
    /// Shot sounds by weapon number (index = number); null entries are silent.
    public AudioClip?[] fireClips = new AudioClip?[11];
    /// Reload sounds by weapon number; a gun without its own plays reloadClip.
    public AudioClip?[] reloadClips = new AudioClip?[11];
    public AudioClip? reloadClip;
    public AudioClip? emptyClip;

    /// Raised after every shot of the current weapon.
    public event Action<Weapon>? fired;

    readonly RaycastHit[] _hits = new RaycastHit[16];
    float _flashTimer;
    bool _dryFired;

    /// The HUD's readout of the weapon out.
    public int bulletsLeft => inventory?.current?.bulletsLeft ?? 0;
    public int bulletsToReload => inventory?.current?.bulletsToReload ?? 0;

    public override void Awake()
    {
        input = Require(input, Find.Parents);
        inventory = Require(inventory, Find.Children);
        player ??= GetComponentInParent<FpsPlayer>();
        controller ??= GetComponentInParent<FpsController>();
        lookRay ??= GetComponentInChildren<LookRay>(true);
        aim ??= controller?.view?.transform ?? GetComponentInChildren<Camera>(true)?.transform;
        muzzleFlash?.SetActive(false);
    }

    public override void Update()
    {
        if (_flashTimer > 0f)
        {
            _flashTimer -= Time.deltaTime;
            if (_flashTimer <= 0f) muzzleFlash?.SetActive(false);
        }
        var w = inventory?.current;
        var i = input;
        if (w is null || i is null || inventory!.throwableOut || w.stats.kind == WeaponKind.Throwable) return;
        if (player is not null && !player.isAlive)
        {
            w.ReleaseTrigger();
            return;
        }
        if (i.reloadPress)
        {
            i.reloadPress = false;
            if (w.StartReload()) PlayReload(w);
        }
        bool wantFire = i.fireHold || (i.autoFire && CrosshairOnEnemy());
        if (w.stats.usesAmmo && w.bulletsLeft <= 0 && !w.isReloading && w.StartReload()) PlayReload(w);
        if (!wantFire)
        {
            _dryFired = false;
            w.ReleaseTrigger();
            return;
        }
        if (w.TryConsumeShot())
        {
            Fire(w);
            if (w.stats.usesAmmo && w.bulletsLeft == 0 && w.StartReload()) PlayReload(w);
        }
        else if (w.stats.usesAmmo && w.bulletsLeft <= 0 && w.bulletsToReload <= 0 && !_dryFired)
        {
            _dryFired = true;
            Play(emptyClip);
        }
    }

    bool CrosshairOnEnemy()
    {
        var target = lookRay?.target;
        if (target is null) return false;
        for (int k = 0; k < autoFireTags.Length; k++)
            if (target.CompareTag(autoFireTags[k])) return true;
        return false;
    }

    /// Resolves one shot of the weapon from the camera now (ammunition already taken).
    public void Fire(Weapon w)
    {
        var from = aim ?? transform;
        var origin = from.position;
        var forward = from.forward;
        var stats = w.stats;
        float spread = controller is { isZoomed: true } ? stats.zoomSpread : stats.spread;
        switch (stats.kind)
        {
            case WeaponKind.HitScan:
                for (int p = 0; p < Math.Max(1, stats.pellets); p++)
                    Trace(origin, Spread(forward, spread), stats.range, stats.damage, stats.number);
                break;
            case WeaponKind.Melee:
                Melee(origin, forward, stats);
                break;
            case WeaponKind.Rocket:
                if (rockets is not null) rockets.Launch(origin + forward * 0.6f, Spread(forward, spread), stats, this);
                else Rocket.Launch(origin + forward * 0.6f, Spread(forward, spread), stats, this);
                break;
        }
        controller?.AddRecoil(stats.recoil);
        if (stats.kind != WeaponKind.Melee && muzzleFlash is not null)
        {
            muzzleFlash.transform.localRotation = Quat.Euler(0f, 0f, Random.Range(0f, 360f));
            muzzleFlash.SetActive(true);
            _flashTimer = muzzleFlashSeconds;
        }
        if ((uint)stats.number < (uint)fireClips.Length) Play(fireClips[stats.number]);
        fired?.Invoke(w);
    }

    static Vector3 Spread(Vector3 forward, float degrees)
    {
        if (degrees <= 0f) return forward;
        // Uniform over a disc of the cone's half-angle, around the forward axis.
        var disc = Random.insideUnitCircle * MathF.Tan(degrees * Mathf.Deg2Rad);
        var side = Vector3.Cross(Vector3.UnitY, forward);
        if (side.LengthSquared() < 1e-6f) side = Vector3.UnitX;
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(forward, side);
        return Vector3.Normalize(forward + side * disc.X + up * disc.Y);
    }

    /// The nearest hit along a ray that is not part of the player; false when there is none.
    public bool NearestHit(Vector3 origin, Vector3 direction, float range, out RaycastHit hit)
        => LookRay.NearestNotOf(transform.root, origin, direction, range, hitMask, _hits, out hit);

    void Trace(Vector3 origin, Vector3 direction, float range, float damage, int weaponNumber)
    {
        if (!NearestHit(origin, direction, range, out var hit)) return;
        Report(hit, damage, direction, weaponNumber);
        if (hit.collider!.attachedRigidbody is { isKinematic: false } rb) rb.AddForceAtPosition(direction * bulletImpulse, hit.point, ForceMode.Impulse);
    }

    void Melee(Vector3 origin, Vector3 forward, WeaponStats stats)
    {
        // A ray first (things right in front), then a short sweep for near misses.
        if (NearestHit(origin, forward, stats.range, out var hit))
        {
            Report(hit, stats.damage, forward, stats.number, melee: true);
            return;
        }
        var start = origin + forward * meleeRadius;
        if (Physics.SphereCast(start, meleeRadius, forward, out hit, MathF.Max(0.01f, stats.range - meleeRadius), hitMask, QueryTriggerInteraction.Ignore)
            && hit.collider is { } c && !c.transform.IsChildOf(transform.root))
            Report(hit, stats.damage, forward, stats.number, melee: true);
    }

    void Report(in RaycastHit hit, float damage, Vector3 direction, int weaponNumber, bool melee = false)
    {
        var c = hit.collider!;
        var wh = new WeaponHit(c, damage, hit.point, hit.normal, direction, weaponNumber, explosion: false, hit.distance, melee);
        player?.events?.OnWeaponHit(in wh);
        effects?.Impact(c, hit.point, hit.normal, direction, melee);
    }

    void PlayReload(Weapon w) =>
        Play((uint)w.stats.number < (uint)reloadClips.Length && reloadClips[w.stats.number] is { } own ? own : reloadClip);

    void Play(AudioClip? clip)
    {
        if (clip is not null) audioSource?.PlayOneShot(clip);
    }
}

using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Rendering;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Platform.Cover;

/// What a shot of a cover gun looks and sounds like: a muzzle flash at the barrel, a short tracer to where the shot
/// landed, and the report.
public sealed class GunEffects : Behaviour
{
    public CoverGun gun = null!;
    public AudioClip? fireClip;
    public float flashSeconds = 0.05f;
    public float tracerSeconds = 0.06f;
    /// Shots landing farther than this from the camera throw off nothing (too small to see).
    public float impactDistance = 60f;

    GameObject? _flash;
    LineRenderer? _tracer;
    AudioSource? _audio;
    int _seenShots;
    float _flashLeft, _tracerLeft, _spin;

    static readonly Color TracerHead = new(1f, 0.92f, 0.6f, 0.95f);
    static readonly Color TracerTail = new(1f, 0.75f, 0.35f, 0.15f);

    public override void Awake() => Build();

    /// Makes the flash, the tracer and the voice (once): called by whoever arms the gun, so that a gun first drawn
    /// in play makes nothing then; otherwise when the gun first wakes.
    public void Build()
    {
        if (_flash is not null) return;
        gun ??= GetComponent<CoverGun>()!;
        _flash = new GameObject("MuzzleFlash");
        _flash.transform.SetParent(gun.aim ?? transform.Find("Aim") ?? transform, false);
        _flash.transform.localScale = new Vector3(0.22f);
        var mr = _flash.AddComponent<MeshRenderer>();
        mr.mesh = Mesh.Primitive(PrimitiveType.Quad);
        mr.sharedMaterial = FpsRig.FlashMaterial;
        _flash.SetActive(false);

        var line = new GameObject("Tracer");
        line.transform.SetParent(transform, false);
        _tracer = line.AddComponent<LineRenderer>();
        _tracer.positionCount = 2;
        _tracer.startWidth = 0.025f;
        _tracer.endWidth = 0.01f;
        _tracer.startColor = TracerTail;
        _tracer.endColor = TracerHead;
        _tracer.enabled = false;

        _audio = gameObject.AddComponent<AudioSource>();
        _audio.playOnAwake = false;
        _audio.spatialBlend = 1f;
    }

    // Where the shot landed on the world (not on the player, whose view shows the hit its own way).
    void Landed()
    {
        var c = gun.lastShotCollider;
        if (c is null || gun.lastShotHitPlayer || ImpactEffects.current is not { } effects) return;
        var at = gun.lastShotEnd;
        if (Camera.main is { } cam && Vector3.DistanceSquared(cam.transform.position, at) > impactDistance * impactDistance) return;
        effects.OtherImpact(c, at, gun.lastShotNormal, at - gun.lastShotStart);
    }

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (gun.shotCount != _seenShots)
        {
            _seenShots = gun.shotCount;
            _flashLeft = flashSeconds;
            _tracerLeft = tracerSeconds;
            _flash!.SetActive(true);
            _spin = Random.Range(0f, 360f);
            _tracer!.SetPosition(0, gun.lastShotStart);
            _tracer.SetPosition(1, gun.lastShotEnd);
            _tracer.enabled = true;
            if (fireClip is not null) _audio!.PlayOneShot(fireClip, 0.6f);
            Landed();
        }
        else
        {
            _flashLeft -= dt;
            _tracerLeft -= dt;
            if (_flashLeft <= 0f && _flash!.activeSelf) _flash.SetActive(false);
            if (_tracerLeft <= 0f && _tracer!.enabled) _tracer.enabled = false;
        }
        if (_flash!.activeSelf && Camera.main is { } cam)
        {
            // The flash faces the viewer.
            var t = _flash.transform;
            t.rotation = Quat.LookRotation(t.position - cam.transform.position) * Quat.Euler(0f, 0f, _spin);
        }
    }
}

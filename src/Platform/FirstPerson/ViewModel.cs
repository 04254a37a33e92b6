using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Platform.FirstPerson;

/// Moves the gun in hand from the kit's state: the weapon out, its draw and reload, the shots, the walker's speed and
/// zoom, the throwables. Places the muzzle flash at the gun's muzzle, throws out spent cases and lets smoke out
/// after a burst. Presentation only: it reads the kit and changes none of its rules or timings.
public sealed class ViewModel : Behaviour
{
    public WeaponInventory? inventory;
    public FpsController? controller;
    public FpsShooter? shooter;
    public GrenadeThrower? thrower;
    public ShellEjector? shells;
    public BarrelSmoke? smoke;

    /// The shooter's flash, moved to the muzzle of the gun out.
    public GameObject? muzzleFlash;

    /// The arm that follows a throw through (the held throwable has gone by then).
    public GunView? throwArm;

    public readonly ViewModelMotion motion = new();

    GunView?[] _views = [];
    GunView? _shown;
    Weapon? _weapon;
    Action<Weapon>? _onFired;
    Action<Throwable>? _onThrown;
    FpsShooter? _boundShooter;
    GrenadeThrower? _boundThrower;

    /// The view of the gun in hand now (null when none is out).
    public GunView? current => _shown;

    public override void Awake()
    {
        inventory ??= GetComponentInParent<WeaponInventory>() ?? GetComponentInChildren<WeaponInventory>(true);
        _onFired = OnFired;
        _onThrown = OnThrown;
    }

    // The rig hands the shooter and thrower over after adding this component: bound at the start and when changed.
    public override void OnEnable() => Bind(shooter, thrower);
    public override void Start() => Bind(shooter, thrower);
    public override void OnDisable() => Bind(null, null);

    void Bind(FpsShooter? s, GrenadeThrower? t)
    {
        if (!ReferenceEquals(s, _boundShooter))
        {
            if (_boundShooter is not null) _boundShooter.fired -= _onFired;
            _boundShooter = s;
            if (s is not null) s.fired += _onFired;
        }
        if (!ReferenceEquals(t, _boundThrower))
        {
            if (_boundThrower is not null) _boundThrower.thrown -= _onThrown;
            _boundThrower = t;
            if (t is not null) t.thrown += _onThrown;
        }
    }

    GunView? ViewOf(Weapon? w)
    {
        if (w is null) return null;
        int n = w.weaponNumber;
        if (n >= _views.Length) Array.Resize(ref _views, n + 1);
        return _views[n] ??= w.GetComponentInChildren<GunView>(true);
    }

    void OnFired(Weapon w)
    {
        if (ReferenceEquals(w, _weapon)) motion.Fire();
    }

    void OnThrown(Throwable _) => motion.Thrown();

    public override void LateUpdate()
    {
        if (!ReferenceEquals(shooter, _boundShooter) || !ReferenceEquals(thrower, _boundThrower)) Bind(shooter, thrower);
        var w = inventory?.current;
        var view = ViewOf(w);
        if (!ReferenceEquals(w, _weapon))
        {
            _weapon = w;
            if (w is not null) motion.Use(w.stats);
        }
        _shown = view;
        var state = new ViewModelState { draw = 1f, reload = -1f };
        if (controller is { } c)
        {
            var v = c.velocity;
            state.speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            state.grounded = c.isGrounded;
            state.aiming = c.isZoomed && !c.isScoped;
        }
        if (w is not null)
        {
            state.draw = w.drawProgress;
            state.reload = w.isReloading ? w.reloadProgress : -1f;
            state.empty = w.stats.usesAmmo && w.bulletsLeft <= 0 && w.stats.kind != WeaponKind.Throwable;
            state.holdingThrowable = inventory!.throwableOut;
        }
        motion.Step(Time.deltaTime, state);
        ref readonly var p = ref motion.pose;
        if (view is not null) Apply(view, p);
        if (throwArm is not null)
        {
            bool on = p.thrown >= 0f;
            if (throwArm.gameObject.activeSelf != on) throwArm.gameObject.SetActive(on);
            if (on)
            {
                throwArm.transform.localPosition = throwArm.model.hold + p.thrownOffset;
                throwArm.transform.localRotation = Quat.Euler(p.thrownEuler);
            }
        }
        if (view is null) return;
        var gun = view.transform;
        if (muzzleFlash is { activeSelf: true } flash)
        {
            // Just past the muzzle, so that the barrel does not hide it.
            float size = view.model.flashSize;
            flash.transform.position = view.muzzle.position + gun.forward * (size * 0.3f);
            flash.transform.localScale = new Vector3(size);
        }
        if (p.eject && shells is not null && view.ejectPort is { } port)
        {
            float ground = controller is not null ? controller.transform.position.Y : port.position.Y - 1.5f;
            shells.Eject(view.model.shellKind, port.position, gun.right, gun.up, gun.forward, ground, controller?.velocity ?? Vector3.Zero);
        }
        if (p.smoke > 0f && smoke is not null) smoke.Puff(view.muzzle.position, gun.forward, p.smoke);
    }

    static void Apply(GunView v, in ViewModelPose p)
    {
        var m = v.model;
        v.transform.localPosition = Vector3.Lerp(m.hold, m.aim, p.aim) + p.offset;
        v.transform.localRotation = Quat.Euler(p.euler) * m.holdTurn;
        if (v.slide is { } slide) slide.localPosition = v.slideRest - new Vector3(0f, 0f, p.slide);
        if (v.bolt is { } bolt) bolt.localPosition = v.boltRest - new Vector3(0f, 0f, 0.045f * p.bolt);
        if (v.pump is { } pump) pump.localPosition = v.pumpRest - new Vector3(0f, 0f, 0.075f * p.pump);
        if (v.magazine is { } mag)
        {
            Show(mag.gameObject, p.magazineShown);
            mag.localPosition = v.magazineRest + new Vector3(0f, -0.24f * p.magazineOut, 0.03f * p.magazineOut);
            mag.localRotation = Quat.Euler(-25f * p.magazineOut, 0f, 0f);
        }
        if (v.rocket is { } rocket)
        {
            Show(rocket.gameObject, p.rocketShown);
            float outOf = 1f - p.rocketIn;
            rocket.localPosition = v.rocketRest + new Vector3(0f, -0.12f * outOf, 0.3f * outOf);
            rocket.localRotation = Quat.Euler(25f * outOf, 0f, 0f);
        }
        var loading = Vector3.Zero;
        for (int i = 0; i < v.shells.Length; i++)
        {
            bool on = i == p.shell && p.shellIn < 0.98f;
            Show(v.shells[i].gameObject, on);
            if (!on) continue;
            float rise = Mathf.Clamp01(p.shellIn * 2f), push = Mathf.Clamp01(p.shellIn * 2f - 1f);
            v.shells[i].localPosition = new Vector3(0f, -0.006f - 0.07f * (1f - rise), -0.02f + 0.09f * push);
            v.shells[i].localRotation = Quat.Euler(-40f * (1f - rise), 0f, 0f);
            loading = v.shells[i].localPosition;
        }
        if (v.supportHand is { } hand && m.supportGrip is { } grip)
        {
            // The hand works the pump, and goes to what is being loaded: the magazine, the shells, the rocket.
            var target = v.magazine is { } held ? held.localPosition + new Vector3(0f, -0.07f, 0.02f)
                : v.rocket is { } r ? r.localPosition + new Vector3(0f, -0.03f, 0.06f)
                : v.shells.Length > 0 ? (p.shell >= 0 ? loading : new Vector3(0f, -0.05f, 0f)) + new Vector3(0f, -0.02f, 0.03f)
                : grip;
            hand.localPosition = (target - grip) * p.reach - new Vector3(0f, 0f, 0.075f * p.pump);
        }
    }

    static void Show(GameObject go, bool on)
    {
        if (go.activeSelf != on) go.SetActive(on);
    }
}

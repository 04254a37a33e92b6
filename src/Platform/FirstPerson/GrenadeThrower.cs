using BreachPoint.Engine.Audio;
using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Platform.FirstPerson;

/// Throws the held grenade or flash-bang from the camera when the inventory lets it go, and takes it from its stock
/// (the throwable weapon's bullets left; the game keeps that in step with its own counts).
public sealed class GrenadeThrower : Behaviour
{
    public WeaponInventory? inventory;
    public FpsPlayer? player;
    public FpsController? controller;
    public ImpactEffects? effects;
    public Transform? aim;

    /// The pin pulled and the throw, heard from the player.
    public AudioSource? audioSource;
    public AudioClip? throwClip;

    /// Throw speed along the view and the extra upward speed.
    public float throwSpeed = 14f;
    public float upSpeed = 2f;

    /// Raised with each throwable thrown.
    public event Action<Throwable>? thrown;

    Action<Weapon>? _onReleased;
    WeaponInventory? _bound;

    public override void Awake()
    {
        player ??= GetComponentInParent<FpsPlayer>();
        controller ??= GetComponentInParent<FpsController>();
        inventory ??= GetComponentInChildren<WeaponInventory>(true);
        aim ??= controller?.view?.transform ?? GetComponentInChildren<Camera>(true)?.transform;
        _onReleased = Throw;
    }

    public override void OnEnable() => Bind(inventory);
    public override void OnDisable() => Bind(null);

    void Bind(WeaponInventory? inv)
    {
        if (ReferenceEquals(inv, _bound)) return;
        if (_bound is not null) _bound.throwableReleased -= _onReleased;
        _bound = inv;
        if (inv is not null) inv.throwableReleased += _onReleased;
    }

    /// Throws the throwable of the weapon when it has stock left; returns the thrown object or null.
    public Throwable? Throw(WeaponStats stats, Weapon? stock)
    {
        if (stats.kind != WeaponKind.Throwable) return null;
        if (player is not null && !player.isAlive) return null;
        if (stock is not null)
        {
            if (stock.bulletsLeft <= 0) return null;
            stock.bulletsLeft--;
        }
        var from = aim ?? transform;
        var forward = from.forward;
        var velocity = forward * (stats.projectileSpeed > 0f ? stats.projectileSpeed : throwSpeed) + Vector3.UnitY * upSpeed;
        if (controller is not null) velocity += controller.velocity with { Y = 0f };
        bool flash = stats.number == WeaponStats.FlashBang.number;
        var t = Throwable.Spawn(stats, flash, from.position + forward * 0.5f, velocity, player, effects);
        if (throwClip is not null) audioSource?.PlayOneShot(throwClip);
        thrown?.Invoke(t);
        return t;
    }

    void Throw(Weapon w) => Throw(w.stats, w);
}

using BreachPoint.Engine;

namespace BreachPoint.Platform.FirstPerson;

/// One of the player's weapons: its ammunition (magazine and reserve), the owned flag and its timing
/// (draw, fire interval, reload). Shots themselves are resolved by <see cref="FpsShooter"/>.
public sealed class Weapon : Behaviour
{
    public WeaponStats stats = WeaponStats.M1911;
    public bool owned;

    /// Rounds in the magazine.
    public int bulletsLeft;

    /// Rounds in reserve that a reload can take from.
    public int bulletsToReload;

    float _cooldown;
    float _reloadTimer;
    float _drawTimer;
    bool _triggerReleased = true;

    public int weaponNumber => stats.number;
    public bool isReloading => _reloadTimer > 0f;
    public bool isDrawing => _drawTimer > 0f;
    public bool isReady => !isReloading && !isDrawing && _cooldown <= 0f;

    /// How far the draw has come (0 just taken out, 1 drawn) and the reload (0 started, 1 done); for the hands' motions.
    public float drawProgress => stats.drawSeconds > 0f ? Mathf.Clamp01(1f - _drawTimer / stats.drawSeconds) : 1f;
    public float reloadProgress => isReloading && stats.reloadSeconds > 0f ? Mathf.Clamp01(1f - _reloadTimer / stats.reloadSeconds) : 0f;

    /// Raised when a reload finishes, after the rounds moved.
    public event Action<Weapon>? reloaded;

    public void Configure(WeaponStats s, bool isOwned)
    {
        stats = s;
        owned = isOwned;
        bulletsLeft = s.usesAmmo ? s.magazine : 0;
        bulletsToReload = s.usesAmmo ? s.reserve : 0;
    }

    /// Taking the weapon out: it cannot fire until drawn.
    public override void OnEnable()
    {
        _drawTimer = stats.drawSeconds;
        _reloadTimer = 0f;
        _triggerReleased = true;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (_cooldown > 0f) _cooldown -= dt;
        if (_drawTimer > 0f) _drawTimer -= dt;
        if (_reloadTimer > 0f)
        {
            _reloadTimer -= dt;
            if (_reloadTimer <= 0f) FinishReload();
        }
    }

    /// The trigger is up: a semi-automatic weapon may fire again.
    public void ReleaseTrigger() => _triggerReleased = true;

    /// Takes one shot's worth of ammunition if the weapon can fire now. An empty magazine starts a reload instead.
    public bool TryConsumeShot()
    {
        if (!isReady) return false;
        if (!stats.automatic && !_triggerReleased) return false;
        if (stats.usesAmmo)
        {
            if (bulletsLeft <= 0)
            {
                StartReload();
                return false;
            }
            bulletsLeft--;
        }
        _triggerReleased = false;
        _cooldown = stats.fireInterval;
        return true;
    }

    /// Starts a reload when it would add rounds. Returns whether it started.
    public bool StartReload()
    {
        if (!stats.usesAmmo || isReloading || bulletsLeft >= stats.magazine || bulletsToReload <= 0) return false;
        _reloadTimer = stats.reloadSeconds;
        return true;
    }

    void FinishReload()
    {
        _reloadTimer = 0f;
        int take = Math.Min(stats.magazine - bulletsLeft, bulletsToReload);
        if (take <= 0) return;
        bulletsLeft += take;
        bulletsToReload -= take;
        reloaded?.Invoke(this);
    }

    /// Adds reserve rounds (a pickup or the shop).
    public void AddAmmo(int rounds)
    {
        if (rounds > 0 && stats.usesAmmo) bulletsToReload += rounds;
    }
}

namespace BreachPoint.Platform.FirstPerson;

public enum WeaponKind { HitScan, Melee, Rocket, Throwable }

/// Read-only tuning of one weapon (numbers by weapon number: M1911 1, knife 2, ShotGun 3, MP5 4, AK47 5, M4 6,
/// Sniper 7, RocketLauncher 8).
public sealed record WeaponStats
{
    public required int number { get; init; }
    public required string name { get; init; }
    /// The name players read ("Shotgun" for ShotGun); the code name when not given.
    public string? displayName { get; init; }
    public string shownName => displayName ?? name;
    public WeaponKind kind { get; init; } = WeaponKind.HitScan;
    public int magazine { get; init; }
    public int reserve { get; init; }
    public float reloadSeconds { get; init; } = 2f;
    public float drawSeconds { get; init; } = 0.35f;
    /// Seconds between shots.
    public float fireInterval { get; init; } = 0.2f;
    public bool automatic { get; init; }
    public float damage { get; init; }
    public int pellets { get; init; } = 1;
    public float range { get; init; } = 100f;
    /// Cone half-angle of spread in degrees, hip fire and zoomed.
    public float spread { get; init; } = 1f;
    public float zoomSpread { get; init; } = 0.3f;
    /// Degrees the view kicks up per shot.
    public float recoil { get; init; } = 1f;
    /// Field of view while zoomed (0 = no zoom).
    public float zoomFov { get; init; } = 45f;
    public bool scope { get; init; }
    /// Rockets: flight speed and blast.
    public float projectileSpeed { get; init; }
    public float blastRadius { get; init; }
    /// Rockets: the top speed they speed up to (0: they keep their launch speed) and by how much per second.
    public float projectileSpeedMax { get; init; }
    public float projectileAcceleration { get; init; }
    /// Rockets: whole seconds of flight before they are gone (0: the kit's own fuse).
    public int projectileLifetime { get; init; }

    /// The speed a rocket flies at in the end: at least its launch speed.
    public float topSpeed => MathF.Max(projectileSpeed, projectileSpeedMax);

    public bool usesAmmo => kind != WeaponKind.Melee;

    public static readonly WeaponStats M1911 = new()
    {
        number = 1, name = "M1911", magazine = 12, reserve = 72, reloadSeconds = 1.4f, fireInterval = 0.16f, damage = 26,
        range = 70, spread = 0.9f, zoomSpread = 0.25f, recoil = 1.6f, zoomFov = 50,
    };
    public static readonly WeaponStats Knife = new()
    {
        number = 2, name = "knife", kind = WeaponKind.Melee, fireInterval = 0.45f, damage = 60, range = 1.9f, spread = 0,
        recoil = 0, zoomFov = 0, drawSeconds = 0.25f,
    };
    public static readonly WeaponStats ShotGun = new()
    {
        number = 3, name = "ShotGun", magazine = 8, reserve = 40, reloadSeconds = 2.6f, fireInterval = 0.85f, damage = 13, pellets = 9,
        range = 35, spread = 5f, zoomSpread = 3.5f, recoil = 5.5f, zoomFov = 55,
    };
    public static readonly WeaponStats MP5 = new()
    {
        number = 4, name = "MP5", magazine = 30, reserve = 180, reloadSeconds = 2f, fireInterval = 0.072f, automatic = true, damage = 15,
        range = 70, spread = 1.9f, zoomSpread = 0.9f, recoil = 0.7f, zoomFov = 50,
    };
    public static readonly WeaponStats AK47 = new()
    {
        number = 5, name = "AK47", magazine = 30, reserve = 150, reloadSeconds = 2.5f, fireInterval = 0.1f, automatic = true, damage = 29,
        range = 140, spread = 1.6f, zoomSpread = 0.6f, recoil = 1.7f, zoomFov = 42,
    };
    public static readonly WeaponStats M4 = new()
    {
        number = 6, name = "M4", magazine = 30, reserve = 180, reloadSeconds = 2.2f, fireInterval = 0.085f, automatic = true, damage = 23,
        range = 140, spread = 1.1f, zoomSpread = 0.35f, recoil = 1.0f, zoomFov = 38,
    };
    public static readonly WeaponStats Sniper = new()
    {
        number = 7, name = "Sniper", magazine = 5, reserve = 30, reloadSeconds = 3f, fireInterval = 1.3f, damage = 120,
        range = 450, spread = 4f, zoomSpread = 0.02f, recoil = 6f, zoomFov = 12, scope = true,
    };
    public static readonly WeaponStats RocketLauncher = new()
    {
        number = 8, name = "RocketLauncher", kind = WeaponKind.Rocket, magazine = 1, reserve = 6, reloadSeconds = 3.2f, fireInterval = 1f,
        damage = 160, range = 300, spread = 0.3f, zoomSpread = 0.1f, recoil = 7f, zoomFov = 40, projectileSpeed = 25, blastRadius = 5.5f,
        projectileSpeedMax = 70, projectileAcceleration = 50, projectileLifetime = 6,
    };
    public static readonly WeaponStats Grenade = new()
    {
        number = 9, name = "Grenade", kind = WeaponKind.Throwable, magazine = 1, fireInterval = 1f, damage = 140, blastRadius = 6f,
        projectileSpeed = 14, zoomFov = 0, recoil = 0, spread = 0,
    };
    public static readonly WeaponStats FlashBang = Grenade with { number = 10, name = "FlashBang", damage = 0, blastRadius = 12f };

    /// The guns by weapon number (index = number − 1).
    public static readonly WeaponStats[] Guns = [M1911, Knife, ShotGun, MP5, AK47, M4, Sniper, RocketLauncher];
}

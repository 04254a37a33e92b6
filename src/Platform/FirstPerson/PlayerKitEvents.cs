using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform.Combat;

namespace BreachPoint.Platform.FirstPerson;

/// One hit of the player's weapons on a collider: what it was (by tag), how hard and from where.
public readonly struct WeaponHit
{
    public WeaponHit(Collider collider, float damage, Vector3 point, Vector3 normal, Vector3 direction, int weaponNumber, bool explosion, float distance, bool melee = false)
    {
        this.melee = melee;
        this.collider = collider;
        target = collider.gameObject;
        tag = target.tag;
        this.normal = normal;
        this.damage = damage;
        this.point = point;
        this.direction = direction;
        this.weaponNumber = weaponNumber;
        this.explosion = explosion;
        this.distance = distance;
    }

    /// The collider hit and its object; the tag is the object's tag ("EnemyHead", "EnemyBody", "Head", "Body", "Legs",
    /// "Pipe", "Bomb" and so on).
    public Collider collider { get; }
    public GameObject target { get; }
    public string tag { get; }
    public float damage { get; }
    public Vector3 point { get; }
    /// Surface normal at the point (for a blast: from the collider back towards the centre).
    public Vector3 normal { get; }
    /// Direction of travel of the shot (for a blast: from the centre outwards).
    public Vector3 direction { get; }
    public int weaponNumber { get; }
    public bool explosion { get; }
    /// A blade, not a bullet.
    public bool melee { get; }
    public float distance { get; }

    /// The hit as the damage interface takes it (see <see cref="Damage.Deliver(Collider?, in DamageInfo)"/>).
    public DamageInfo ToDamage(GameObject? source = null) =>
        new(damage, explosion ? DamageKind.Explosion : melee ? DamageKind.Melee : DamageKind.Bullet, point, direction, weaponNumber, source, collider)
        {
            origin = point - direction * distance,
        };
}

/// What the player kit reports to the game. The game implements it and registers it on the <see cref="FpsPlayer"/>;
/// every method may be left empty.
public interface IPlayerKitEvents
{
    /// Called with every hit on the player before the kit applies it to its own hit points.
    void OnPlayerDamage(float amount, GameObject? attacker, bool explosion, bool melee) { }

    /// A shot, blade or blast of the player's weapons hit a collider.
    void OnWeaponHit(in WeaponHit hit) { }

    /// The player entered or left a trigger volume.
    void OnPlayerTrigger(GameObject trigger, bool entered) { }

    /// Every frame: the object under the crosshair (null for none, then the distance is infinite) and its distance.
    void OnLookRay(GameObject? target, float distance) { }

    /// A throwable landed and went off (for a flash-bang the game decides the effect).
    void OnThrowableDetonated(Vector3 position, bool flashBang) { }

    /// The player's hit points reached zero.
    void OnPlayerDied() { }
}

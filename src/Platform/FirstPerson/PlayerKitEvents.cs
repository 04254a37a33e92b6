using BreachPoint.Engine;

namespace BreachPoint.Platform.FirstPerson;

/// One hit of the player's weapons on a collider: what it was (by tag), how hard and from where.
public readonly struct WeaponHit
{
    public WeaponHit(GameObject target, string tag, float damage, Vector3 point, Vector3 direction, int weaponNumber, bool explosion, float distance)
    {
        this.target = target;
        this.tag = tag;
        this.damage = damage;
        this.point = point;
        this.direction = direction;
        this.weaponNumber = weaponNumber;
        this.explosion = explosion;
        this.distance = distance;
    }

    public GameObject target { get; }
    public string tag { get; }
    public float damage { get; }
    public Vector3 point { get; }
    public Vector3 direction { get; }
    public int weaponNumber { get; }
    public bool explosion { get; }
    public float distance { get; }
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

    /// The object under the crosshair this frame (null for none) and its distance.
    void OnLookRay(GameObject? target, float distance) { }

    /// A throwable landed and went off (for a flash-bang the game decides the effect).
    void OnThrowableDetonated(Vector3 position, bool flashBang) { }

    /// The player's hit points reached zero.
    void OnPlayerDied() { }
}

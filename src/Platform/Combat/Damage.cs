using BreachPoint.Engine.Physics;

namespace BreachPoint.Platform.Combat;

/// How a hit was dealt.
public enum DamageKind { Bullet, Melee, Explosion, Fire }

/// One hit on something that can take damage.
public readonly struct DamageInfo
{
    public DamageInfo(float amount, DamageKind kind, Vector3 point, Vector3 direction, int weaponNumber = 0,
        GameObject? source = null, Collider? collider = null)
    {
        this.amount = amount;
        this.kind = kind;
        this.point = point;
        this.direction = direction;
        this.weaponNumber = weaponNumber;
        this.source = source;
        this.collider = collider;
    }

    public float amount { get; }
    public DamageKind kind { get; }
    public Vector3 point { get; }
    /// Direction of travel of the hit (for a blast: from its centre outwards).
    public Vector3 direction { get; }
    /// The player's weapon number (0 when an enemy or the world dealt it).
    public int weaponNumber { get; }
    /// Who dealt it, when known.
    public GameObject? source { get; }
    /// The collider that was hit, when the hit came through one (its tag tells head from body).
    public Collider? collider { get; }

    /// Where the hit came from when the dealer knows it: the start of a shot, the centre of a blast.
    public Vector3? origin { get; init; }

    public bool explosion => kind == DamageKind.Explosion;
    public string tag => collider?.gameObject.tag ?? Tags.Untagged;
}

/// Implemented by everything a hit can land on: enemies, hit points, bombs, breakable objects.
public interface IDamageable
{
    /// False once the thing is dead or spent; further hits are ignored by callers.
    bool canTakeDamage { get; }

    void TakeDamage(in DamageInfo damage);
}

/// Finds the damage receiver of a collider and delivers hits to it.
public static class Damage
{
    /// The nearest receiver on the collider's object or above it, or null.
    public static IDamageable? ReceiverOf(Collider? collider) =>
        collider is null || collider.IsDestroyed ? null : collider.gameObject.GetComponentInParent<IDamageable>();

    /// Delivers the hit to the collider's receiver; false when there is none or it takes no damage.
    public static bool Deliver(Collider? collider, in DamageInfo damage) => Deliver(collider, damage, out _);

    /// Delivers the hit; finished tells whether this hit left the receiver unable to take more (a kill).
    public static bool Deliver(Collider? collider, in DamageInfo damage, out bool finished)
    {
        finished = false;
        var receiver = ReceiverOf(collider);
        if (receiver is null || !receiver.canTakeDamage) return false;
        receiver.TakeDamage(damage);
        finished = !receiver.canTakeDamage;
        return true;
    }
}

using BreachPoint.Engine.Physics;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;

namespace BreachPoint.Enemies;

/// A body part or the detector of a patrol enemy: relays damage to its enemy and, on the detector, notices the
/// player and other enemies entering its sphere.
public sealed class HitPoint : Behaviour, IDamageable
{
    public bool canDetectPlayer;
    public bool canAllowAlert;
    public bool canAlertOthers;
    public ShipEnemy? _Parent;
    /// Fixed damage of this part (a head takes this whatever the weapon).
    public float Damage = 25f;
    /// The part ignores weapon damage.
    public bool isBombDie;

    public override void Awake() => _Parent = Require(_Parent, Find.Parents);

    public void doDetect(float radius, bool value, bool alertOthers)
    {
        canDetectPlayer = value;
        canAllowAlert = alertOthers;
        if (GetComponent<SphereCollider>() is { } sphere)
        {
            sphere.radius = radius;
            sphere.enabled = value;
        }
    }

    public void alertOthers(bool value) => canAlertOthers = value;

    public void ApplyDamage(bool isGrenade) => _Parent?.getDamage(Damage, GetComponent<Rigidbody>(), isGrenade, gameObject);

    /// A hit of the player's weapons: a head part takes its own fixed damage and counts a head-shot.
    public void ApplyDamage(float _weaponDamage, bool isGrenade)
    {
        if (isBombDie || _Parent is null) return;
        if (CompareTag(Tags.Head))
        {
            _Parent.getDamage(Damage, GetComponent<Rigidbody>(), isGrenade, gameObject);
            GameController.instance?.AddHeadShot();
        }
        else _Parent.getDamage(_weaponDamage, GetComponent<Rigidbody>(), isGrenade, gameObject);
    }

    public bool canTakeDamage => _Parent.Exists() && !_Parent!.Dead;

    /// Hits found through the collider go through the part's damage relay when it has one.
    public void TakeDamage(in DamageInfo damage)
    {
        if (GetComponent<FpsDamageRelay>() is { } relay)
            relay.ApplyDamage(damage.amount, damage.direction, damage.point, damage.source, !damage.explosion, damage.explosion,
                CompareTag(Tags.Head));
        else ApplyDamage(damage.amount, damage.explosion);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (_Parent is null) return;
        if (!canAllowAlert) canAlertOthers = true;
        if (canDetectPlayer && other.CompareTag(Tags.Player))
        {
            _Parent.CanAlert(true);
            return;
        }
        if (_Parent.Alerted && canAlertOthers && other.CompareTag(Tags.NPC)
            && other.GetComponent<HitPoint>() is { _Parent: { } buddy } && buddy != _Parent && !buddy.Alerted && !buddy.Dead)
            buddy.CanAlert(true);
    }
}

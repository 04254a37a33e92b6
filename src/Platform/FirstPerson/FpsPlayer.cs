using BreachPoint.Engine;
using BreachPoint.Engine.Physics;

namespace BreachPoint.Platform.FirstPerson;

/// The player's own body as the kit keeps it: hit points and the apply-damage operation.
public sealed class FpsPlayer : Behaviour
{
    public float maxHitPoints = 100f;
    public float hitPoints = 100f;

    /// Whether the crosshair is drawn (the game hides it while zoomed with a scope, in menus and so on).
    public bool crosshair = true;

    /// Where the game listens; null reports nothing.
    public IPlayerKitEvents? events;

    /// The alive flag: cleared when the hit points run out, and by the game when play stops (the player then
    /// neither walks, looks nor fires, and takes no more damage).
    public bool isAlive = true;

    /// Damage to the player: the amount is reported to the game first, then taken from the kit's own hit points.
    public void ApplyDamage(float amount, GameObject? attacker = null, bool explosion = false, bool melee = false)
    {
        if (!isAlive || amount <= 0f || !float.IsFinite(amount)) return;
        events?.OnPlayerDamage(amount, attacker, explosion, melee);
        if (hitPoints <= 0f) return;
        hitPoints = MathF.Max(0f, hitPoints - amount);
        if (hitPoints > 0f) return;
        isAlive = false;
        events?.OnPlayerDied();
    }

    /// Height of the body's centre above the feet: the mover's centre, else half a standing player's height.
    public float centerHeight => (_mover ??= GetComponent<CharacterController>()) is { } c ? c.center.Y : DefaultCenterHeight;

    CharacterController? _mover;

    public const float DefaultCenterHeight = 0.9f;

    /// Where enemies aim and blasts are measured to: the body's centre in the world.
    public Vector3 aimPoint => transform.position + Vector3.UnitY * centerHeight;

    public void Heal(float amount) => hitPoints = Mathf.Clamp(hitPoints + amount, 0f, maxHitPoints);
}

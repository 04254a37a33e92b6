using BreachPoint.Engine;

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

    public bool isAlive => hitPoints > 0f;

    /// Damage to the player: the amount is reported to the game first, then taken from the kit's own hit points.
    public void ApplyDamage(float amount, GameObject? attacker = null, bool explosion = false, bool melee = false)
    {
        if (!isAlive || amount <= 0f || !float.IsFinite(amount)) return;
        events?.OnPlayerDamage(amount, attacker, explosion, melee);
        hitPoints = MathF.Max(0f, hitPoints - amount);
        if (hitPoints <= 0f) events?.OnPlayerDied();
    }

    public void Heal(float amount) => hitPoints = Mathf.Clamp(hitPoints + amount, 0f, maxHitPoints);
}

using BreachPoint.Content.Levels;
using BreachPoint.Hud;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Content.Practice;

/// The game's side of the player kit on a practice level: hands weapon hits on the enemy colliders to whatever
/// takes damage there, keeps the score and shows the hint of the volume the player stands in.
public sealed class PracticeRange : Behaviour, IPlayerKitEvents, IRangeReadout
{
    public int hits { get; private set; }
    public int headShots { get; private set; }
    public int knockdowns { get; private set; }

    /// The hint of the volume the player is in, or null.
    public HintData? activeHint { get; private set; }

    /// Seconds of white-out left from a flash-bang that went off in view.
    public float flashSeconds { get; private set; }

    /// Real seconds since the last hit landed on a target (the HUD flashes a marker).
    public float sinceHit { get; private set; } = 99f;

    public Transform? viewer;

    public void OnWeaponHit(in WeaponHit hit)
    {
        // A blast is no head-shot, whichever collider it reaches.
        bool head = hit.tag == Tags.EnemyHead && !hit.explosion;
        if (!head && hit.tag != Tags.EnemyBody && hit.tag != Tags.EnemyHead) return;
        if (!Damage.Deliver(hit.collider, hit.ToDamage(), out bool finished)) return;
        hits++;
        if (head) headShots++;
        if (finished) knockdowns++;
        sinceHit = 0f;
    }

    public void OnPlayerTrigger(GameObject trigger, bool entered)
    {
        var hint = trigger.GetComponent<HintMarker>();
        if (hint is null) return;
        if (entered) activeHint = hint.data;
        else if (activeHint == hint.data) activeHint = null;
    }

    public void OnThrowableDetonated(Vector3 position, bool flashBang)
    {
        if (!flashBang || viewer is null) return;
        var to = position - viewer.position;
        float distance = to.Length();
        if (distance > 25f) return;
        // Facing the blast blinds longest; behind a wall is not checked on a practice range.
        float facing = distance < 0.01f ? 1f : Vector3.Dot(viewer.forward, to / distance);
        flashSeconds = MathF.Max(flashSeconds, Mathf.Lerp(0.6f, 3f, Mathf.InverseLerp(-1f, 1f, facing)) * (1f - distance / 30f));
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        sinceHit += dt;
        if (flashSeconds > 0f) flashSeconds = MathF.Max(0f, flashSeconds - dt);
    }
}

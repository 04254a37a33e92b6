using BreachPoint.Engine;
using BreachPoint.Engine.Physics;

namespace BreachPoint.Platform.FirstPerson;

/// Decides which colliders a blast reports as weapon hits (the game takes some colliders' damage its own way).
public interface IBlastFilter
{
    /// False: the blast neither reports nor pushes this collider.
    bool Reports(Collider collider);
}

/// A blast of the player's explosives: every collider in range is reported as a weapon hit with damage falling off
/// linearly with distance (full at the centre, none at the radius), rigid bodies are pushed, and the player is hurt
/// when inside the radius.
public static class Explosion
{
    // The world's lists for a blast's queries.
    sealed class Scratch
    {
        public readonly Collider[] overlaps = new Collider[256];
        public readonly Rigidbody?[] pushed = new Rigidbody?[64];
    }

    /// The damage at a distance from the centre.
    public static float DamageAt(float damage, float radius, float distance)
        => radius <= 0f || distance > radius ? 0f : damage * (1f - Mathf.Clamp01(distance / radius));

    /// Sets off a blast. Colliders of the player's own object tree are not reported; the player takes the damage
    /// through apply-damage (explosion flag) instead; a filter leaves out the colliders it refuses. Returns the number
    /// of colliders reported.
    public static int Detonate(Vector3 position, float radius, float damage, IPlayerKitEvents? events, FpsPlayer? player = null,
        int weaponNumber = 0, float force = 6f, GameObject? source = null, int layerMask = Physics.AllLayers, IBlastFilter? filter = null)
    {
        if (!(radius > 0f) || !float.IsFinite(radius)) return 0;
        var scratch = Runtime.Current.Slot<Scratch>();
        var overlaps = scratch.overlaps;
        var pushed = scratch.pushed;
        int pushedCount = 0;
        var playerRoot = player?.transform;
        int n = Physics.OverlapSphereNonAlloc(position, radius, overlaps, layerMask, QueryTriggerInteraction.Ignore);
        int reported = 0;
        for (int i = 0; i < n; i++)
        {
            var c = overlaps[i];
            overlaps[i] = null!;
            if (!c.Exists() || (playerRoot is not null && c.transform.IsChildOf(playerRoot))) continue;
            var closest = c.ClosestPoint(position);
            var offset = closest - position;
            float distance = offset.Length();
            if (distance > radius || (filter is not null && !filter.Reports(c))) continue;
            var direction = distance > 1e-5f ? offset / distance : Vector3.UnitY;
            var hit = new WeaponHit(c, DamageAt(damage, radius, distance), closest, -direction, direction, weaponNumber, explosion: true, distance);
            reported++;
            events?.OnWeaponHit(in hit);
            if (c.attachedRigidbody is { isKinematic: false } rb && pushedCount < pushed.Length && !Contains(pushed, pushedCount, rb))
            {
                pushed[pushedCount++] = rb;
                rb.AddExplosionForce(force, position, radius, 0.5f, ForceMode.Impulse);
            }
        }
        for (int i = 0; i < pushedCount; i++) pushed[i] = null;
        if (player is not null && player.isAlive)
        {
            float d = PlayerDistance(player, position);
            if (d <= radius) player.ApplyDamage(MathF.Max(DamageAt(damage, radius, d), 0.01f), source, explosion: true);
        }
        return reported;
    }

    static bool Contains(Rigidbody?[] list, int count, Rigidbody rb)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(list[i], rb)) return true;
        return false;
    }

    static float PlayerDistance(FpsPlayer player, Vector3 position)
    {
        var body = player.GetComponent<CharacterController>();
        var closest = body is not null && body.enabled ? body.ClosestPoint(position) : player.transform.position;
        return Vector3.Distance(closest, position);
    }
}

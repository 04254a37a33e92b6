using BreachPoint.Engine.Physics;

namespace BreachPoint.Platform.Combat;

/// What a surface is made of: picks the dust of a bullet's impact, the mark it leaves and the sound of a step.
public enum SurfaceKind { Stone, Dirt, Wood, Metal, Snow, Flesh }

/// Names the surface of the colliders on its object and below it (level geometry gets one per material).
public sealed class Surface : Component
{
    public SurfaceKind kind;
}

public static class Surfaces
{
    /// The surface of a collider: the nearest `Surface` on its object or above it; a damageable body is flesh;
    /// anything else is stone.
    public static SurfaceKind Of(Collider? collider)
    {
        if (collider is null) return SurfaceKind.Stone;
        for (var t = collider.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.TryGetComponent<Surface>(out var s)) return s.kind;
        }
        return collider.GetComponentInParent<IDamageable>() is not null ? SurfaceKind.Flesh : SurfaceKind.Stone;
    }

    /// A surface named in a data file ("stone", "dirt", "wood", "metal", "snow"), case as written there.
    public static bool TryParse(string name, out SurfaceKind kind)
    {
        foreach (var k in Enum.GetValues<SurfaceKind>())
        {
            if (k == SurfaceKind.Flesh || !string.Equals(name, k.ToString(), StringComparison.OrdinalIgnoreCase)) continue;
            kind = k;
            return true;
        }
        kind = SurfaceKind.Stone;
        return false;
    }
}

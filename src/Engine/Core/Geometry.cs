/*
 * Holds two value types for spatial tests: a box kept as centre and half-size, and a ray. The box
 * stores only center and extents; size, min and max are worked out from them on each read, and
 * both Encapsulate methods go through min and max and convert back. Ray normalises its direction
 * on construction, so GetPoint can take plain distances.
 */
namespace BreachPoint.Engine;

/// An axis-aligned box: centre and half-size.
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    /// <summary>
    /// The corners are not sorted: min must not exceed max on any axis, or extents turn negative
    /// and Contains fails for every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new() { center = (min + max) * 0.5f, extents = (max - min) * 0.5f };

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        // Boxes overlap when, on each axis, their centres are no further apart than the two
        // half-sizes together; touching faces count.
        var d = Vector3.Abs(other.center - center);
        var e = extents + other.extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    /// <summary>
    /// A default box is a point at the origin, which stays inside as the box grows. On one axis,
    /// -1..1 taking in 3 becomes centre 1, half-size 2.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public void Encapsulate(Bounds b)
    {
        var lo = Vector3.Min(min, b.min);
        var hi = Vector3.Max(max, b.max);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    /// Grows the size by amount on every axis.
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    /// The box that holds this one after a row-vector transform (v' = v · m).
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        // Absolute values give the furthest reach of any turned corner: a quarter turn about z
        // takes half-sizes (1, 2, 3) to (2, 1, 3).
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds { center = c, extents = e };
    }

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}

/// A half-line: an origin and a unit direction (zero when made from a zero vector).
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // A vector of length 1e-5 or less gives a zero direction, and GetPoint then stays at
        // origin.
        this.direction = Vec3.Normalized(direction);
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray(origin {origin}, direction {direction})";
}

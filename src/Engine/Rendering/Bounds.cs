/*
 * Provides the box, ray and view-volume types used for spatial tests and culling. Bounds stores
 * only a centre and half-size, and derives its corners and full size on demand. Frustum turns a
 * view-projection matrix into six inward-facing planes and checks a box against each; Camera
 * builds one from its own matrices. The tests are inclusive, so touching counts as overlapping.
 */
namespace BreachPoint.Engine.Rendering;

/// An axis-aligned box: centre and half-size.
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    /// <summary>
    /// Takes the full size, not the half-size: (2, 4, 6) is stored as extents (1, 2, 3).
    /// </summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    /// <summary>
    /// Corners are not reordered. If max is below min on an axis, that extent is negative and
    /// Contains can never succeed.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public void Encapsulate(Vector3 p)
    {
        // Both corners must be read before center changes, as min and max are computed from it.
        // Growing a box spanning -1..1 on X to reach 3 gives centre 1 and extent 2. A default
        // Bounds is a point at the origin, so growing one keeps the origin inside.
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

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var d = Vector3.Abs(o.center - center);
        var e = o.extents + extents;
        // Boxes overlap when, on every axis, their centres are no further apart than the sum of
        // their half-sizes.
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// The box that holds this one after a row-vector transform (v' = v · m).
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        // Absolute values stop negative matrix terms from shrinking the box, and translation is
        // left out because it moves only the centre. A quarter turn about Z takes extents (2, 1,
        // 1) to (1, 2, 1). The matrix must be affine, as there is no divide by w.
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds { center = c, extents = e };
    }

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}

/// A half-line from an origin along a unit direction.
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // Unit length makes GetPoint's distance a world distance. A zero direction has no unit
        // form and yields NaN components.
        this.direction = Vector3.Normalize(direction);
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray(origin {origin}, direction {direction})";
}

/// The six planes of a view volume, for culling boxes.
public struct Frustum
{
    Plane _l, _r, _b, _t, _n, _f;

    /// Planes of a row-vector view-projection matrix whose clip space has -w ≤ x, y, z ≤ w.
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // With row vectors each clip coordinate is the dot product of the point and a matrix
        // column, so the columns are gathered here. The rule -w ≤ x then becomes dot(point, c4 +
        // c1) ≥ 0, and x ≤ w becomes dot(point, c4 - c1) ≥ 0.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _l = P(c4 + c1), _r = P(c4 - c1),
            _b = P(c4 + c2), _t = P(c4 - c2),
            _n = P(c4 + c3), _f = P(c4 - c3),
        };
    }

    static Plane P(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    /// False only when the box lies wholly outside one plane.
    public readonly bool Intersects(in Bounds b) =>
        Inside(_l, b) && Inside(_r, b) && Inside(_b, b) && Inside(_t, b) && Inside(_n, b) && Inside(_f, b);

    static bool Inside(in Plane p, in Bounds b)
    {
        // This is the box's reach along the plane normal, so the test looks at its most inward
        // corner. For the plane x ≥ 0, a box with X extent 2 passes at centre -1 (sum 1) and fails
        // at -3 (sum -1).
        float r = MathF.Abs(p.Normal.X) * b.extents.X + MathF.Abs(p.Normal.Y) * b.extents.Y + MathF.Abs(p.Normal.Z) * b.extents.Z;
        return Vector3.Dot(p.Normal, b.center) + p.D + r >= 0f;
    }
}

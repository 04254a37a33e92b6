namespace BreachPoint.Engine.Rendering;

/// The six planes of a camera view, for culling boxes.
public struct Frustum
{
    Plane _l, _r, _b, _t, _n, _f;

    /// Planes of a row-vector view-projection matrix whose clip space has -w ≤ x, y, z ≤ w.
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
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
        float r = MathF.Abs(p.Normal.X) * b.extents.X + MathF.Abs(p.Normal.Y) * b.extents.Y + MathF.Abs(p.Normal.Z) * b.extents.Z;
        return Vector3.Dot(p.Normal, b.center) + p.D + r >= 0f;
    }
}

/*
 * Computes ray hits, nearest points and bounding boxes from plain vectors, with no state, for the
 * colliders and other physics queries. Ray directions must be unit vectors, both for t to be a
 * distance and because the sphere and capsule formulas leave out the division by the direction's
 * length. The capsule test combines a cylinder with two RaySphere calls and gets its normal from
 * ClosestOnSegment. SegmentAabb differs from the ray tests in that it accepts an origin inside the
 * box.
 */
namespace BreachPoint.Engine.Physics;

/// Exact ray and point tests on primitives. Rays start outside the shape to hit it (an origin inside misses).
internal static class Geometry
{
    /// Slab test against a box centred at the origin; dir is a unit vector.
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 half, float maxT, out float t, out Vector3 normal)
    {
        // [tMin, tMax] is the stretch of the ray inside all slabs so far. Starting at 0 and maxT
        // rules out boxes behind the origin or out of reach.
        float tMin = 0f, tMax = maxT;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            // A ray parallel to this slab never crosses its faces, so it either misses outright or
            // the slab sets no limit. This also avoids dividing by zero.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) { t = 0; normal = default; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            // A swap means the ray runs towards the negative side and enters through the positive
            // face, so the normal's sign flips. With half 0.5, origin x = -2 and direction +x, t1
            // = 1.5 and t2 = 2.5 need no swap: t = 1.5, normal (-1, 0, 0).
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { t = 0; normal = default; return false; }
        }
        if (axis < 0) { t = 0; normal = default; return false; }   // origin inside
        t = tMin;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t)
    {
        var m = o - c;
        // Solves t² + 2bt + cc = 0 for the nearer root. From (-3, 0, 0) along +x at a unit sphere
        // in the origin, b = -3, cc = 8, disc = 1 and t = 2.
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        t = 0;
        if (cc <= 0f) return false;          // inside
        if (b > 0f) return false;            // outside and pointing away
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t <= maxT;
    }

    /// A ray against a capsule with its surface normal at the hit (rays that start inside miss).
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 normal)
    {
        if (!RayCapsule(o, d, a, b, r, maxT, out t))
        {
            normal = default;
            return false;
        }
        var hit = o + d * t;
        normal = Vec3.Normalized(hit - ClosestOnSegment(hit, a, b));
        return true;
    }

    /// Ray against the capsule around segment a–b.
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t)
    {
        t = 0;
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        if (DistanceSqToSegment(o, a, b) <= r * r) return false;   // inside
        // The two ends coincide, so the capsule is a sphere; the cylinder terms below would all be
        // close to zero.
        if (abLen2 < 1e-12f) return RaySphere(o, d, a, r, maxT, out t);

        float best = float.MaxValue;
        // Cylinder side.
        var ao = o - a;
        float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
        // The quadratic is multiplied through by abLen2, which avoids normalising the axis. qa
        // close to zero means the ray runs along the axis, where only the end spheres can be hit
        // first.
        float qa = abLen2 - abd * abd;
        float qb = abLen2 * Vector3.Dot(ao, d) - abao * abd;
        float qc = abLen2 * Vector3.Dot(ao, ao) - abao * abao - r * r * abLen2;
        if (MathF.Abs(qa) > 1e-12f)
        {
            float disc = qb * qb - qa * qc;
            if (disc >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / qa;
                if (tc >= 0f)
                {
                    float y = abao + tc * abd;
                    // y is the position along the axis times abLen2, so this range keeps hits
                    // between the two ends. Beyond them the infinite cylinder is not part of the
                    // capsule.
                    if (y >= 0f && y <= abLen2) best = tc;
                }
            }
        }
        // The origin is outside the capsule, so the earliest entry into any of its three parts is
        // the entry into the whole.
        if (RaySphere(o, d, a, r, maxT, out float ts) && ts < best) best = ts;
        if (RaySphere(o, d, b, r, maxT, out ts) && ts < best) best = ts;
        if (best > maxT) return false;
        t = best;
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // A segment with no real length has no direction to project on, so its start is the
        // answer.
        if (l2 < 1e-12f) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * s;
    }

    public static float DistanceSqToSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    public static Bounds OrientedBoxBounds(Vector3 c, Quaternion r, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(r);
        // The rows of m are the box's axes in world space, and each adds its absolute share to
        // every extent. A cube with half size 0.5 turned 45° about y gets extents of about (0.707,
        // 0.5, 0.707).
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds { center = c, extents = e };
    }

    /// Slab test of a segment (origin, inverse direction, length) against an AABB; returns the entry distance.
    public static bool SegmentAabb(Vector3 o, Vector3 invD, float maxT, Vector3 min, Vector3 max, out float tEnter)
    {
        var t1 = (min - o) * invD;
        var t2 = (max - o) * invD;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // Clamping to 0 makes an origin inside the box enter at distance 0 and count as a hit.
        // tEnter is written on a miss too, so use it only when the result is true.
        tEnter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float tExit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return tEnter <= tExit;
    }
}

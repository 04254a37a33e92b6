/*
 * Provides math helpers without state of their own: scalars in Mathf, vectors in Vec3 and
 * rotations in Quat. They build on one another: angle functions go through Repeat and DeltaAngle,
 * the vector spring runs the scalar one per axis, and Vec3.Slerp turns its direction with
 * Quat.FromToRotation. The caller must pass the same velocity variable to a spring on each call;
 * the spring overloads without a deltaTime parameter read Time.deltaTime.
 */
namespace BreachPoint.Engine;

/// Float helpers in the engine's conventions (angles in degrees).
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest normal float, not the gap between 1 and the next float; too small to serve as a
    /// general tolerance.
    /// </summary>
    public const float Epsilon = 1.17549435E-38f;
    public const float Infinity = float.PositiveInfinity;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// Interpolation with t clamped to 0..1.
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 instead of dividing by zero. Reversed ends work too: a = 10, b = 0, v =
    /// 7 gives 0.3.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>
    /// Goes the short way round and does not wrap the result: 350 to 10 at t = 0.5 gives 360.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        // From 350 to 10 with a step of 5, delta is 20, so the move runs towards 370 and returns
        // 355.
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// t wrapped into 0..length.
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        // One full cycle is there and back: t = 7 with length 5 lies 2 past the turn and gives 3.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// Shortest signed difference between two angles, in -180..180.
    public static float DeltaAngle(float current, float target)
    {
        // The difference first lands in 0..360, then the long way round is folded back: 10 to 350
        // gives 340, then -20. Exactly half a turn stays +180.
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// The tolerance is one millionth of the larger magnitude, so 1000000 and 1000000.5 match,
    /// while 0 and 1e-7 do not.
    /// </summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// Critically damped spring towards target; velocity is kept by the caller.
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        // Keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        // Limiting the gap limits the speed. The spring then aims at a nearer, temporary target,
        // which is why originalTo keeps the real one.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Comparison binds tighter than ==, so this asks whether the output lies beyond the target
        // on the side it was heading for. If so it lands exactly there.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            // The output was just set to originalTo, so this leaves a velocity of zero.
            velocity = (output - originalTo) / MathF.Max(deltaTime, 1e-6f);
        }
        return output;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime)
        => SmoothDamp(current, target, ref velocity, smoothTime, Time.deltaTime);

    /// <summary>
    /// The target is replaced by the equivalent angle nearest to current, so the spring never turns
    /// the long way; the result is not wrapped.
    /// </summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime)
        => SmoothDamp(current, current + DeltaAngle(current, target), ref velocity, smoothTime, Time.deltaTime);

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The curve 3t² - 2t³ has zero slope at both ends; t = 0.25 becomes 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>
    /// Zero counts as positive, unlike MathF.Sign, which returns 0 for it.
    /// </summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;
    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
}

/// Vector helpers the game uses beside System.Numerics.
public static class Vec3
{
    public static readonly Vector3 forward = Vector3.UnitZ, back = -Vector3.UnitZ, up = Vector3.UnitY, down = -Vector3.UnitY,
        right = Vector3.UnitX, left = -Vector3.UnitX, zero = Vector3.Zero, one = Vector3.One;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        float len = d.Length();
        // The second test keeps the division below off a zero length when maxDistanceDelta is
        // negative.
        if (len <= maxDistanceDelta || len < 1e-9f) return target;
        return current + d / len * maxDistanceDelta;
    }

    public static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        // Too short a vector has no reliable direction, so it becomes zero instead of NaN; callers
        // must expect a zero result.
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float len = v.Length();
        return len > max && len > 0f ? v * (max / len) : v;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        // Dividing by the squared length means onNormal need not be a unit vector: (2, 3, 0) on
        // (0, 2, 0) gives (0, 3, 0).
        return sq < 1e-12f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// Unsigned angle in degrees between two vectors.
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos would return NaN.
        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// Angle from → to about axis, positive when the turn is clockwise looking down the axis (left-handed).
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        // The axis only decides the sign; the size is the full angle between the vectors, not one
        // measured in the plane across the axis. From +z to +x about +y gives +90.
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -a : a;
    }

    /// Spherical interpolation of directions (lengths interpolated linearly), t clamped.
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        // A near-zero vector has no direction to turn, so the blend falls back to a straight line.
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var q = Quat.FromToRotation(a, b);
        var rotated = Vector3.Transform(a / la, Quaternion.Slerp(Quaternion.Identity, q, t));
        return rotated * Mathf.LerpUnclamped(la, lb, t);
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        // Each axis is a separate spring, so maxSpeed limits each component and not the length of
        // the motion.
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            Mathf.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime, maxSpeed),
            Mathf.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime, maxSpeed),
            Mathf.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime, maxSpeed));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime)
        => SmoothDamp(current, target, ref velocity, smoothTime, Time.deltaTime);

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    /// Yaw of a direction in degrees, measured from +z towards +x.
    public static float Yaw(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;
}

/// Quaternion helpers: Euler angles in degrees applied z, then x, then y; a positive yaw turns +z towards +x.
public static class Quat
{
    public static readonly Quaternion identity = Quaternion.Identity;

    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
        // The right-hand factor of a System.Numerics product acts first, so this order gives z,
        // then x, then y; ToEuler relies on it.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// Euler angles in degrees, each in 0..360.
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        // Pitch alone sets the height of the forward axis, which is -sin(x) under this order. The
        // clamp keeps Asin off rounding errors.
        float sinX = Math.Clamp(-f.Y, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        // Within about a quarter degree of vertical, the terms used for yaw and roll shrink
        // towards zero and their angles become unreliable.
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Looking straight up or down: fold the roll into the yaw.
            z = 0f;
            // With no roll, the right axis is (cos y, 0, -sin y), which yields the yaw directly.
            y = MathF.Atan2(-r.Z, r.X);
        }
        return new Vector3(Wrap360(x * Mathf.Rad2Deg), Wrap360(y * Mathf.Rad2Deg), Wrap360(z * Mathf.Rad2Deg));
    }

    static float Wrap360(float a)
    {
        // The remainder keeps its sign, so -30 stays -30 and becomes 330 in the next step.
        a %= 360f;
        if (a < 0f) a += 360f;
        // A tiny negative angle plus 360 can round to 360 itself; this keeps the result below it.
        if (a >= 360f - 1e-4f) a = 0f;
        return a;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float len = axis.Length();
        if (len < 1e-9f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / len, degrees * Mathf.Deg2Rad);
    }

    /// Rotation whose forward (+z) is the given direction and whose up is as close to upwards as possible.
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(upwards, f);
        // The cross product vanishes when the two directions are parallel, and also when upwards
        // is zero.
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, r);
            if (r.LengthSquared() < 1e-12f) r = Vector3.UnitX;
        }
        r = Vector3.Normalize(r);
        // Both inputs are perpendicular unit vectors, so u needs no normalising; the order
        // matters, as z × x = y.
        var u = Vector3.Cross(f, r);
        // Rows of a row-vector rotation matrix are the images of the basis vectors.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-9f || lt < 1e-9f) return Quaternion.Identity;
        var a = from / lf;
        var b = to / lt;
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // Opposite vectors leave the turning axis open, so any perpendicular will do; y takes
            // over from x when a lies along x.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // Cross product and 1 + cosine are proportional to the half-angle sine and cosine, so
        // normalising gives the rotation without trigonometry. Near-opposite inputs would leave
        // almost nothing to normalise, hence the case above.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// Angle in degrees between two rotations.
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign of the dot product is dropped.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // Acos is unreliable this close to 1: differences under about 0.16 degrees are reported as
        // 0.
        return d > 1f - 1e-6f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // Avoids dividing by zero, and since Angle reports tiny differences as 0, the last
        // fraction of a degree is jumped.
        if (angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, Mathf.Clamp01(t)));

    internal static Quaternion NormalizeSafe(Quaternion q)
    {
        float l = q.LengthSquared();
        // A zero or NaN quaternion cannot be normalised, so it becomes no rotation.
        if (l < 1e-12f || float.IsNaN(l)) return Quaternion.Identity;
        return MathF.Abs(l - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }
}

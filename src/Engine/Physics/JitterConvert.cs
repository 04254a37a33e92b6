using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BreachPoint.Engine.Physics;

/// Conversions between the engine's System.Numerics values and Jitter's (same layout, same handedness rules).
internal static class J
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix M(Quaternion q) => JMatrix.CreateFromQuaternion(Q(q));
}

/// A Jitter shape that knows the collider it stands for (placed in its body's frame).
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider collider;

    public ColliderShape(Collider collider, RigidBodyShape primitive, JVector translation, JMatrix rotation)
        : base(primitive, translation, rotation)
    {
        this.collider = collider;
    }
}

using BreachPoint.Engine;

namespace BreachPoint.Platform.Cover;

/// A cyclic-coordinate-descent solver over a chain of bones: turns the chain so that its target transform points at
/// a point (aim) or reaches a position (move). The result is blended with the incoming pose by a weight.
public sealed class IKSolver
{
    public const int MaxBones = 8;

    /// The transform that should point or reach (a gun's aim object, a hand, the head).
    public Transform? target;

    /// The bones that turn, from the root of the chain outwards; the target lies below the last one.
    public Transform?[] bones = [];

    readonly Quaternion[] _start = new Quaternion[MaxBones];

    /// Turns the chain so that the target's forward points at the point.
    public void Aim(Vector3 point, float weight, int iterations)
    {
        if (!Ready(weight)) return;
        int n = Math.Min(bones.Length, MaxBones);
        Save(n);
        for (int it = 0; it < Math.Max(1, iterations); it++)
        {
            for (int i = 0; i < n; i++)
            {
                var b = bones[i];
                if (b is null) continue;
                var from = target!.forward;
                var to = point - target.position;
                if (to.LengthSquared() < 1e-6f) return;
                // Earlier bones take a share of the turn; the last one takes what is left.
                float share = 1f / (n - i);
                Turn(b, from, to, share);
            }
        }
        Blend(n, weight);
    }

    /// Turns the chain so that the target's position reaches the point.
    public void Move(Vector3 position, float weight, int iterations)
    {
        if (!Ready(weight)) return;
        int n = Math.Min(bones.Length, MaxBones);
        Save(n);
        for (int it = 0; it < Math.Max(1, iterations); it++)
        {
            for (int i = n - 1; i >= 0; i--)
            {
                var b = bones[i];
                if (b is null) continue;
                var from = target!.position - b.position;
                var to = position - b.position;
                if (from.LengthSquared() < 1e-8f || to.LengthSquared() < 1e-8f) continue;
                Turn(b, from, to, 1f);
            }
            if (Vector3.DistanceSquared(target!.position, position) < 1e-6f) break;
        }
        Blend(n, weight);
    }

    bool Ready(float weight) => weight > 1e-4f && target is not null && !target.IsDestroyed && bones.Length > 0;

    static void Turn(Transform bone, Vector3 from, Vector3 to, float share)
    {
        var q = Quat.FromToRotation(from, to);
        if (share < 1f) q = Quaternion.Slerp(Quaternion.Identity, q, share);
        bone.rotation = Quaternion.Normalize(q * bone.rotation);
    }

    void Save(int n)
    {
        for (int i = 0; i < n; i++) _start[i] = bones[i]?.localRotation ?? Quaternion.Identity;
    }

    void Blend(int n, float weight)
    {
        if (weight >= 0.9999f) return;
        for (int i = 0; i < n; i++)
        {
            var b = bones[i];
            if (b is null) continue;
            b.localRotation = Quaternion.Slerp(_start[i], b.localRotation, weight);
        }
    }
}

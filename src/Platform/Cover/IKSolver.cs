using BreachPoint.Engine;
using BreachPoint.Engine.Animation;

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
    readonly int[] _at = new int[MaxBones];
    TransformChain _chain = null!;
    TransformChain? _own;

    /// Turns the chain so that the target's forward points at the point.
    public void Aim(Vector3 point, float weight, int iterations)
    {
        if (!Ready(weight)) return;
        int n = Math.Min(bones.Length, MaxBones);
        Save(n);
        if (!BindChain(n)) { AimOnNodes(point, n, weight, iterations); return; }
        var c = _chain;
        int t = c.count - 1;
        for (int it = 0; it < Math.Max(1, iterations); it++)
        {
            for (int i = 0; i < n; i++)
            {
                int b = _at[i];
                if (b < 0) continue;
                var from = c.Forward(t);
                var to = point - c.Position(t);
                if (to.LengthSquared() < 1e-6f) { Finish(); return; }
                float share = 1f / (n - i);
                Turn(b, from, to, share);
            }
        }
        Finish();
        Blend(n, weight);
    }

    /// Turns the chain so that the target's position reaches the point.
    public void Move(Vector3 position, float weight, int iterations)
    {
        if (!Ready(weight)) return;
        int n = Math.Min(bones.Length, MaxBones);
        Save(n);
        if (!BindChain(n)) { MoveOnNodes(position, n, weight, iterations); return; }
        var c = _chain;
        int t = c.count - 1;
        for (int it = 0; it < Math.Max(1, iterations); it++)
        {
            for (int i = n - 1; i >= 0; i--)
            {
                int b = _at[i];
                if (b < 0) continue;
                var from = c.Position(t) - c.Position(b);
                var to = position - c.Position(b);
                if (from.LengthSquared() < 1e-8f || to.LengthSquared() < 1e-8f) continue;
                Turn(b, from, to, 1f);
            }
            if (Vector3.DistanceSquared(c.Position(t), position) < 1e-6f) break;
        }
        Finish();
        Blend(n, weight);
    }

    // The poses from the first bone down to the target, worked on in one copy and written back once per bone; false
    // when the bones do not lie in order on the line to the target (then the solver works on the nodes themselves).
    bool BindChain(int n)
    {
        _chain = (Runtime.HasCurrent ? Runtime.Current.GetSystem<AnimationSystem>()?.solverChain : null) ?? (_own ??= new TransformChain());
        Transform? first = null;
        for (int i = 0; i < n && first is null; i++) first = bones[i];
        if (first is null || !_chain.Bind(first, target!)) return false;
        int last = -1;
        for (int i = 0; i < n; i++)
        {
            var b = bones[i];
            if (b is null) { _at[i] = -1; continue; }
            int at = _chain.IndexOf(b);
            if (at <= last) { _chain.Clear(); return false; }
            _at[i] = last = at;
        }
        return true;
    }

    void Turn(int at, Vector3 from, Vector3 to, float share)
    {
        var q = Quat.FromToRotation(from, to);
        if (share < 1f) q = Quaternion.Slerp(Quaternion.Identity, q, share);
        _chain.SetRotation(at, Quaternion.Normalize(q * _chain.Rotation(at)));
    }

    void Finish()
    {
        _chain.Commit();
        _chain.Clear();
    }

    void AimOnNodes(Vector3 point, int n, float weight, int iterations)
    {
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

    void MoveOnNodes(Vector3 position, int n, float weight, int iterations)
    {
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

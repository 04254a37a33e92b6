using Jitter2.Collision;
using Jitter2.LinearMath;

namespace BreachPoint.Engine.Physics;

public sealed partial class PhysicsWorld
{
    int[] _stack = new int[128];

    bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => queriesHitTriggers,
    };

    bool Accept(Collider c, int layerMask, bool triggers)
        => (layerMask & (1 << c.gameObject.layer)) != 0 && (triggers || !c.isTrigger);

    static Vector3 Inverse(Vector3 d) => new(
        MathF.Abs(d.X) < 1e-20f ? 1e20f : 1f / d.X,
        MathF.Abs(d.Y) < 1e-20f ? 1e20f : 1f / d.Y,
        MathF.Abs(d.Z) < 1e-20f ? 1e20f : 1f / d.Z);

    void Push(ref int sp, int node)
    {
        if (sp == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[sp++] = node;
    }

    /// Nearest hit along a ray. Rays that start inside a collider do not hit it.
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        SyncIfStale();
        var dir = direction / len;
        float best = MathF.Min(maxDistance, 1e30f);
        bool hitTriggers = HitsTriggers(triggers);
        var invD = Inverse(dir);
        var tree = world.DynamicTree;
        var nodes = tree.Nodes;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        Collider? bestC = null;
        Vector3 bestN = default;
        int sp = 0;
        Push(ref sp, root);
        while (sp > 0)
        {
            ref readonly var node = ref nodes[_stack[--sp]];
            if (!Geometry.SegmentAabb(origin, invD, best, J.V(node.ExpandedBox.Min), J.V(node.ExpandedBox.Max), out _)) continue;
            if (!node.IsLeaf)
            {
                Push(ref sp, node.Left);
                Push(ref sp, node.Right);
                continue;
            }
            if (node.Proxy is not ColliderShape cs) continue;
            var c = cs.collider;
            if (!Accept(c, layerMask, hitTriggers)) continue;
            c.GetWorldPose(out var p, out var r);
            if (c.RaycastWorld(origin, dir, best, p, r, out float t, out var n) && t <= best)
            {
                best = t;
                bestC = c;
                bestN = n;
            }
        }
        if (bestC is null) return false;
        hit = new RaycastHit { point = origin + dir * best, normal = bestN, distance = best, collider = bestC };
        return true;
    }

    /// Every hit along a ray into the buffer, nearest first; when the buffer is too small the nearest ones are kept.
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f) || results.Length == 0) return 0;
        SyncIfStale();
        var dir = direction / len;
        float limit = MathF.Min(maxDistance, 1e30f);
        bool hitTriggers = HitsTriggers(triggers);
        var invD = Inverse(dir);
        var tree = world.DynamicTree;
        var nodes = tree.Nodes;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return 0;
        int count = 0, cap = results.Length;
        int sp = 0;
        Push(ref sp, root);
        while (sp > 0)
        {
            ref readonly var node = ref nodes[_stack[--sp]];
            if (!Geometry.SegmentAabb(origin, invD, limit, J.V(node.ExpandedBox.Min), J.V(node.ExpandedBox.Max), out _)) continue;
            if (!node.IsLeaf)
            {
                Push(ref sp, node.Left);
                Push(ref sp, node.Right);
                continue;
            }
            if (node.Proxy is not ColliderShape cs) continue;
            var c = cs.collider;
            if (!Accept(c, layerMask, hitTriggers)) continue;
            c.GetWorldPose(out var p, out var r);
            if (!c.RaycastWorld(origin, dir, limit, p, r, out float t, out var n)) continue;
            // Insert sorted; drop the farthest when full.
            int at = count;
            while (at > 0 && results[at - 1].distance > t) at--;
            if (at >= cap) continue;
            int end = Math.Min(count, cap - 1);
            for (int k = end; k > at; k--) results[k] = results[k - 1];
            results[at] = new RaycastHit { point = origin + dir * t, normal = n, distance = t, collider = c };
            if (count < cap) count++;
            if (count == cap) limit = results[cap - 1].distance;
        }
        return count;
    }

    /// A sphere moved along a ray: the first collider it touches. Colliders overlapping the start are skipped.
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        if (radius <= 0f) return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
        SyncIfStale();
        var dir = direction / len;
        float best = MathF.Min(maxDistance, 1e6f);
        bool hitTriggers = HitsTriggers(triggers);
        var invD = Inverse(dir);
        var tree = world.DynamicTree;
        var nodes = tree.Nodes;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var ori = JQuaternion.Identity;
        var pos = J.V(origin);
        var pad = new Vector3(radius);
        bool found = false;
        int sp = 0;
        Push(ref sp, root);
        while (sp > 0)
        {
            ref readonly var node = ref nodes[_stack[--sp]];
            if (!Geometry.SegmentAabb(origin, invD, best, J.V(node.ExpandedBox.Min) - pad, J.V(node.ExpandedBox.Max) + pad, out _)) continue;
            if (!node.IsLeaf)
            {
                Push(ref sp, node.Left);
                Push(ref sp, node.Right);
                continue;
            }
            if (node.Proxy is not ColliderShape cs || cs.RigidBody is null) continue;
            var c = cs.collider;
            if (!Accept(c, layerMask, hitTriggers)) continue;
            var sweep = J.V(dir * best);
            if (!cs.Sweep(sphere, ori, pos, sweep, out JVector pa, out JVector pb, out JVector n, out float lambda)) continue;
            float t = lambda * best;
            if (lambda <= 0f || t > best) continue;
            best = t;
            found = true;
            var normal = Vec3.Normalized(-J.V(n));
            if (normal == Vector3.Zero) normal = -dir;
            hit = new RaycastHit { point = J.V(pb), normal = normal, distance = t, collider = c };
        }
        return found;
    }

    /// Colliders overlapping a sphere, into the buffer (no order); returns the count written.
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = ~0,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0) return 0;
        SyncIfStale();
        bool hitTriggers = HitsTriggers(triggers);
        var box = new JBoundingBox(J.V(center - new Vector3(radius)), J.V(center + new Vector3(radius)));
        _candidates.Clear();
        world.DynamicTree.Query(_candidates, box);
        int count = 0;
        float r2 = radius * radius;
        for (int i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            if (_candidates[i] is not ColliderShape cs) continue;
            var c = cs.collider;
            if (!Accept(c, layerMask, hitTriggers)) continue;
            c.GetWorldPose(out var p, out var r);
            var cp = c.ClosestPointWorld(center, p, r);
            if (Vector3.DistanceSquared(cp, center) > r2) continue;
            results[count++] = c;
        }
        _candidates.Clear();
        return count;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => OverlapSphereNonAlloc(center, radius, _one, layerMask, triggers) > 0;

    readonly Collider[] _one = new Collider[1];

    /// Colliders overlapping an oriented box, into the buffer; returns the count written.
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = ~0,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0) return 0;
        SyncIfStale();
        bool hitTriggers = HitsTriggers(triggers);
        var bounds = Geometry.OrientedBoxBounds(center, orientation, halfExtents);
        var box = new JBoundingBox(J.V(bounds.min), J.V(bounds.max));
        _candidates.Clear();
        world.DynamicTree.Query(_candidates, box);
        var probe = SupportPrimitives.CreateBox(J.V(halfExtents));
        var ori = J.Q(orientation);
        var pos = J.V(center);
        int count = 0;
        for (int i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            if (_candidates[i] is not ColliderShape cs || cs.RigidBody is not { } body) continue;
            var c = cs.collider;
            if (!Accept(c, layerMask, hitTriggers)) continue;
            var bo = body.Orientation; var bp = body.Position;
            if (!NarrowPhase.Overlap(probe, cs, ori, bo, pos, bp)) continue;
            results[count++] = c;
        }
        _candidates.Clear();
        return count;
    }
}

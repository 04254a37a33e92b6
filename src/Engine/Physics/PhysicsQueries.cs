using Jitter2.Collision;
using Jitter2.LinearMath;

namespace BreachPoint.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Pending tree nodes of the current walk; entries at or above the walk's sp are leftovers. It
    /// grows by doubling and keeps its size, so later walks reuse it. A visitor that started
    /// another walk would overwrite the nodes still waiting here.
    /// </summary>
    int[] _stack = new int[128];
    /// <summary>
    /// Scratch list for query-only candidates, cleared after use as well as before, so it holds no
    /// colliders between queries.
    /// </summary>
    readonly List<Collider> _queryCandidates = new(64);

    /// <summary>
    /// UseGlobal falls through to the world's queriesHitTriggers, read when the query runs.
    /// </summary>
    bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => queriesHitTriggers,
    };

    /// <summary>
    /// A layer is one bit of the mask: layer 3 passes a mask of 8. The test is against zero, not
    /// "greater than zero", because the bit of layer 31 makes the int negative.
    /// </summary>
    bool Accept(Collider c, int layerMask, bool triggers)
        => (layerMask & (1 << c.gameObject.layer)) != 0 && (triggers || !c.isTrigger);

    /// <summary>
    /// Reciprocals for the slab test against boxes. An axis the ray hardly moves along gets a huge
    /// finite number instead of infinity, because infinity times a zero offset, with the origin
    /// exactly on a box face, would give NaN.
    /// </summary>
    static Vector3 Inverse(Vector3 d) => new(
        MathF.Abs(d.X) < 1e-20f ? 1e20f : 1f / d.X,
        MathF.Abs(d.Y) < 1e-20f ? 1e20f : 1f / d.Y,
        MathF.Abs(d.Z) < 1e-20f ? 1e20f : 1f / d.Z);

    /// <summary>
    /// Growing replaces the array behind _stack, so a walk must read through the field and not keep
    /// a local copy of it.
    /// </summary>
    void Push(ref int sp, int node)
    {
        if (sp == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[sp++] = node;
    }

    /// What a walk along a ray does with each collider whose box the ray reaches.
    interface IRayVisitor
    {
        /// Tests one accepted collider (shape null for a query-only one); may shorten the ray (boxes beyond the new
        /// limit are skipped from then on).
        void Visit(ColliderShape? shape, Collider collider, ref float limit);
    }

    /// The one walk of the broad-phase tree along a ray: boxes grown by pad (a swept sphere's radius) that the ray
    /// reaches within limit, leaves filtered by layer and trigger flag, handed to the visitor.
    void WalkRay<TVisitor>(Vector3 origin, Vector3 dir, float limit, Vector3 pad, int layerMask, QueryTriggerInteraction triggers, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        bool hitTriggers = HitsTriggers(triggers);
        var invD = Inverse(dir);
        if (_queryGroups.Count > 0) WalkQueryColliders(origin, invD, ref limit, pad, layerMask, hitTriggers, ref visitor);
        WalkTree(origin, invD, ref limit, pad, layerMask, hitTriggers, ref visitor);
    }

    /// The same walk with the broad-phase tree first: a wall or cover near the start shortens the ray before the
    /// hit boxes are tried, so the crowd beyond it costs one box test a group. Only for a visitor that keeps the
    /// nearest hit and lets a query-only collider win a tie with a tree collider met before it, which gives the
    /// answer of the walk in the usual order.
    void WalkRayTreeFirst<TVisitor>(Vector3 origin, Vector3 dir, float limit, int layerMask, QueryTriggerInteraction triggers, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        bool hitTriggers = HitsTriggers(triggers);
        var invD = Inverse(dir);
        WalkTree(origin, invD, ref limit, Vector3.Zero, layerMask, hitTriggers, ref visitor);
        if (_queryGroups.Count > 0) WalkQueryColliders(origin, invD, ref limit, Vector3.Zero, layerMask, hitTriggers, ref visitor);
    }

    void WalkTree<TVisitor>(Vector3 origin, Vector3 invD, ref float limit, Vector3 pad, int layerMask, bool hitTriggers, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        var tree = world.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return;
        var nodes = tree.Nodes;
        bool padded = pad != Vector3.Zero;
        int sp = 0;
        Push(ref sp, root);
        while (sp > 0)
        {
            ref readonly var node = ref nodes[_stack[--sp]];
            var min = J.V(node.ExpandedBox.Min);
            var max = J.V(node.ExpandedBox.Max);
            if (padded) { min -= pad; max += pad; }
            if (!Geometry.SegmentAabb(origin, invD, limit, min, max, out _)) continue;
            if (!node.IsLeaf)
            {
                Push(ref sp, node.Left);
                Push(ref sp, node.Right);
                continue;
            }
            if (node.Proxy is not ColliderShape cs) continue;
            var c = cs.collider;
            if (!Accept(c, layerMask, hitTriggers)) continue;
            visitor.Visit(cs, c, ref limit);
        }
    }

    /// <summary>
    /// Keeps the closest hit by lowering the limit to it: after hits at 8 and then 5, one at 6
    /// fails the limit test. A null collider after the walk means nothing was hit.
    /// </summary>
    struct NearestRay(Vector3 origin, Vector3 dir) : IRayVisitor
    {
        public Collider? collider;
        public Vector3 normal;
        public float distance;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void Visit(ColliderShape? shape, Collider c, ref float limit)
        {
            c.GetWorldPose(out var p, out var r);
            if (!c.RaycastWorld(origin, dir, limit, p, r, out float t, out var n) || t > limit) return;
            limit = distance = t;
            collider = c;
            normal = n;
        }
    }

    /// <summary>
    /// Keeps results[0..count) sorted by distance. The ray stays at full length until the buffer is
    /// full, since until then a far hit still has a place. The buffer must not be empty.
    /// </summary>
    struct AllRay(Vector3 origin, Vector3 dir, RaycastHit[] results) : IRayVisitor
    {
        public int count;

        public void Visit(ColliderShape? shape, Collider c, ref float limit)
        {
            c.GetWorldPose(out var p, out var r);
            if (!c.RaycastWorld(origin, dir, limit, p, r, out float t, out var n)) return;
            // Insert sorted; drop the farthest when full.
            int cap = results.Length;
            // With a full buffer of 3 holding 2, 5, 9 and a new hit at 4, at stops at 1, 5 moves
            // to the last slot, 9 falls out and the result is 2, 4, 5. Equal distances keep their
            // order of arrival.
            int at = count;
            while (at > 0 && results[at - 1].distance > t) at--;
            if (at >= cap) return;
            int end = Math.Min(count, cap - 1);
            for (int k = end; k > at; k--) results[k] = results[k - 1];
            results[at] = new RaycastHit { point = origin + dir * t, normal = n, distance = t, collider = c };
            if (count < cap) count++;
            // Once the buffer is full, only hits nearer than the farthest kept one matter, so the
            // walk can skip boxes beyond it.
            if (count == cap) limit = results[cap - 1].distance;
        }
    }

    /// <summary>
    /// Sweeps the sphere over what is left of the ray, so lambda is a fraction of the current limit
    /// and not of the first one. With limit 20, lambda 0.25 is a hit at 5; the next sweep is 5
    /// long, and lambda 0.8 there means 4.
    /// </summary>
    struct SphereSweep(SupportPrimitives.Sphere sphere, Vector3 origin, Vector3 dir) : IRayVisitor
    {
        public bool found;
        public RaycastHit hit;

        public void Visit(ColliderShape? cs, Collider c, ref float limit)
        {
            var ori = JQuaternion.Identity;
            var pos = J.V(origin);
            var sweep = J.V(dir * limit);
            JVector pb, n;
            float lambda;
            // A query-only collider has no shape to sweep against and goes through SweepQuery,
            // which fills the same outputs.
            if (cs is null)
            {
                if (!SweepQuery(sphere, c, pos, sweep, out pb, out n, out lambda)) return;
            }
            else if (cs.RigidBody is null || !cs.Sweep(sphere, ori, pos, sweep, out JVector _, out pb, out n, out lambda)) return;
            float t = lambda * limit;
            // A lambda of zero or less gives no distance travelled before contact and is dropped,
            // so it neither becomes the hit nor shortens the ray.
            if (lambda <= 0f || t > limit) return;
            limit = t;
            found = true;
            // The sweep's normal is flipped for the caller; if it has no usable length, the
            // reverse of the travel direction is reported instead.
            var normal = Vec3.Normalized(-J.V(n));
            if (normal == Vector3.Zero) normal = -dir;
            hit = new RaycastHit { point = J.V(pb), normal = normal, distance = t, collider = c };
        }
    }

    /// Nearest hit along a ray. Rays that start inside a collider do not hit it.
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float len = direction.Length();
        // Written as a negated comparison so that a NaN distance is refused along with zero and
        // negative ones. The length test keeps the division below away from zero.
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        SyncIfStale();
        var dir = direction / len;
        // Infinity is replaced by a large finite limit, because infinity times a zero direction
        // component would be NaN.
        float best = MathF.Min(maxDistance, 1e30f);
        var visitor = new NearestRay(origin, dir);
        WalkRay(origin, dir, best, Vector3.Zero, layerMask, triggers, ref visitor);
        if (visitor.collider is null) return false;
        float t = visitor.distance;
        hit = new RaycastHit { point = origin + dir * t, normal = visitor.normal, distance = t, collider = visitor.collider };
        return true;
    }

    /// Every hit along a ray into the buffer, nearest first; when the buffer is too small the nearest ones are kept.
    /// The nearest hit that is not part of the given object tree (a character's own hit boxes and capsule): the
    /// first such hit that RaycastNonAlloc would list, found without listing the others.
    public bool RaycastNearestNotOf(Transform root, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(root);
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        SyncIfStale();
        var dir = direction / len;
        var visitor = new NearestOtherRay(origin, dir, root, MathF.Min(maxDistance, 1e30f));
        WalkRayTreeFirst(origin, dir, visitor.limit, layerMask, triggers, ref visitor);
        if (visitor.collider is null) return false;
        float t = visitor.distance;
        hit = new RaycastHit { point = origin + dir * t, normal = visitor.normal, distance = t, collider = visitor.collider };
        return true;
    }

    // The nearest hit outside one object tree; of hits at the same distance the first met in the usual walk (query-only
    // colliders, then the tree) wins, as in the sorted list: a query-only one also wins a tie with a tree collider
    // met before it.
    struct NearestOtherRay(Vector3 origin, Vector3 dir, Transform root, float limit) : IRayVisitor
    {
        public readonly float limit = limit;
        public Collider? collider;
        public Vector3 normal;
        public float distance;
        bool _fromTree;

        public void Visit(ColliderShape? shape, Collider c, ref float limit)
        {
            // The tree's own parts first: a ray from inside a character meets its own boxes before anything else,
            // and testing them exactly would be wasted.
            if (ReferenceEquals(c.transform.root, root)) return;
            c.GetWorldPose(out var p, out var r);
            if (!c.RaycastWorld(origin, dir, limit, p, r, out float t, out var n)) return;
            if (collider is not null && !(t < distance || (t == distance && shape is null && _fromTree))) return;
            limit = distance = t;
            collider = c;
            normal = n;
            _fromTree = shape is not null;
        }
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
        // The visitor is a struct passed by reference, so the count read below is the one the walk
        // raised.
        var visitor = new AllRay(origin, dir, results);
        WalkRay(origin, dir, MathF.Min(maxDistance, 1e30f), Vector3.Zero, layerMask, triggers, ref visitor);
        return visitor.count;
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
        var visitor = new SphereSweep(SupportPrimitives.CreateSphere(radius), origin, dir);
        // The limit scales a real sweep vector here, so an unbounded cast reaches 1,000,000 units,
        // less than a ray's 1e30.
        WalkRay(origin, dir, MathF.Min(maxDistance, 1e6f), new Vector3(radius), layerMask, triggers, ref visitor);
        hit = visitor.hit;
        return visitor.found;
    }

    /// Colliders overlapping a sphere, into the buffer (no order); returns the count written.
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = ~0,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0) return 0;
        SyncIfStale();
        bool hitTriggers = HitsTriggers(triggers);
        // The box around the sphere also catches colliders near its corners; InSphere removes
        // those.
        var box = new JBoundingBox(J.V(center - new Vector3(radius)), J.V(center + new Vector3(radius)));
        _candidates.Clear();
        world.DynamicTree.Query(_candidates, box);
        int count = 0;
        float r2 = radius * radius;
        for (int i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            if (_candidates[i] is not ColliderShape cs) continue;
            if (InSphere(cs.collider)) results[count++] = cs.collider;
        }
        _candidates.Clear();
        // Query-only colliders are searched only when there are some and the buffer has room left.
        if (_queryGroups.Count == 0 || count == results.Length) return count;
        _queryCandidates.Clear();
        QueryCollidersIn(center - new Vector3(radius), center + new Vector3(radius), _queryCandidates);
        for (int i = 0; i < _queryCandidates.Count && count < results.Length; i++)
            if (InSphere(_queryCandidates[i])) results[count++] = _queryCandidates[i];
        _queryCandidates.Clear();
        return count;

        // Compares squared distances, so no root is needed: with radius 2, a closest point 1.5
        // away gives 2.25 against 4 and passes. Touching exactly counts as overlapping.
        bool InSphere(Collider c)
        {
            if (!Accept(c, layerMask, hitTriggers)) return false;
            c.GetWorldPose(out var p, out var r);
            var cp = c.ClosestPointWorld(center, p, r);
            return Vector3.DistanceSquared(cp, center) <= r2;
        }
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => OverlapSphereNonAlloc(center, radius, _one, layerMask, triggers) > 0;

    /// <summary>
    /// Room for one result makes the overlap search stop at its first match. Only the returned
    /// count is used, not what is left in the array.
    /// </summary>
    readonly Collider[] _one = new Collider[1];

    /// Colliders overlapping an oriented box, into the buffer; returns the count written.
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = ~0,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0) return 0;
        SyncIfStale();
        bool hitTriggers = HitsTriggers(triggers);
        // The tree takes only axis-aligned boxes, so it gets the bounds of the turned box; the
        // probe, with the real orientation, then decides.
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
            // The narrow-phase test needs the pose of the shape's body, so a shape without a body
            // is passed over.
            if (_candidates[i] is not ColliderShape cs || cs.RigidBody is not { } body) continue;
            var c = cs.collider;
            if (!Accept(c, layerMask, hitTriggers)) continue;
            var bo = body.Orientation; var bp = body.Position;
            if (!NarrowPhase.Overlap(probe, cs, ori, bo, pos, bp)) continue;
            results[count++] = c;
        }
        _candidates.Clear();
        if (_queryGroups.Count == 0 || count == results.Length) return count;
        _queryCandidates.Clear();
        QueryCollidersIn(bounds.min, bounds.max, _queryCandidates);
        for (int i = 0; i < _queryCandidates.Count && count < results.Length; i++)
        {
            var c = _queryCandidates[i];
            if (Accept(c, layerMask, hitTriggers) && OverlapQuery(probe, ori, pos, c)) results[count++] = c;
        }
        _queryCandidates.Clear();
        return count;
    }
}

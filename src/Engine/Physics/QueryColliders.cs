using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BreachPoint.Engine.Physics;

/// The query-only colliders under one object (a character's hit boxes under its root): one box around all of them
/// lets a query pass the whole group with one test.
internal sealed class QueryGroup(Transform key, PhysicsWorld world) : ITransformWatch
{
    public readonly Transform key = key;
    public readonly List<Collider> members = new(20);
    public int index = -1;

    // The box around the members, padded; recomputed each frame and whenever the key object moves.
    public Vector3 min, max;
    public int frame = int.MinValue, keyVersion;

    // Set while the group waits to be put into the grid again.
    public bool moved;

    // Where the key stood when the box was taken, and how far from it the box reaches: a key that moved since has
    // its box somewhere within that reach of where it stands now, whichever way it turned.
    public Vector3 keyAt;
    public float reach;

    // The key's turn and scale when the box was taken or last carried along (see RefreshGroup).
    public Quaternion keyTurn;
    public Vector3 keyScale;

    // Each member's padded box when the group's box was taken, by member index: a query tests a member only when
    // its ray reaches that box.
    public Vector3[] memberMin = [], memberMax = [];

    public void Changed(Transform t) => world.GroupMoved(this);
}

public sealed partial class PhysicsWorld
{
    /// How far a member may move after its group's box was taken (by animation within one frame) and still be
    /// found inside it.
    const float QueryGroupPad = 0.5f;

    readonly List<QueryGroup> _queryGroups = new(64);
    readonly Dictionary<Transform, QueryGroup> _queryGroupOf = new(64);

    static readonly SlotOf<QueryGroup> QueryGroupSlot = static ref int (QueryGroup g) => ref g.index;
    static readonly SlotOf<Collider> QueryMemberSlot = static ref int (Collider c) => ref c._queryIndex;

    public int queryOnlyCount { get; private set; }

    void AddQueryCollider(Collider c)
    {
        // Grouped under the nearest body (a character's root) or else the top of its hierarchy.
        var key = c.FindRigidbody()?.transform ?? c.transform.root;
        if (!_queryGroupOf.TryGetValue(key, out var g))
        {
            g = new QueryGroup(key, this);
            _queryGroupOf[key] = g;
            SlotList.Add(_queryGroups, g, QueryGroupSlot);
            key.watch ??= g;
        }
        SlotList.Add(g.members, c, QueryMemberSlot);
        g.frame = int.MinValue;
        GroupMoved(g);
        c._queryGroup = g;
        queryOnlyCount++;
    }

    void RemoveQueryCollider(Collider c)
    {
        var g = c._queryGroup!;
        SlotList.Remove(g.members, c, QueryMemberSlot);
        c._queryGroup = null;
        queryOnlyCount--;
        g.frame = int.MinValue;
        if (g.members.Count > 0) { GroupMoved(g); return; }
        _queryGroupOf.Remove(g.key);
        SlotList.Remove(_queryGroups, g, QueryGroupSlot);
        if (ReferenceEquals(g.key.watch, g)) g.key.watch = null;
    }

    /// The group's padded box, up to date for this frame and the key's pose.
    internal static void RefreshGroup(QueryGroup g, int frame)
    {
        int keyVersion = g.key.version;
        if (g.frame == frame && g.keyVersion == keyVersion) return;
        if (g.frame == frame && Carry(g))
        {
            g.keyVersion = keyVersion;
            return;
        }
        g.frame = frame;
        g.keyVersion = keyVersion;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var members = g.members;
        if (g.memberMin.Length < members.Count)
        {
            g.memberMin = new Vector3[members.Capacity];
            g.memberMax = new Vector3[members.Capacity];
        }
        var memberMin = g.memberMin;
        var memberMax = g.memberMax;
        var padding = new Vector3(QueryGroupPad);
        for (int i = 0; i < members.Count; i++)
        {
            var c = members[i];
            c.ComputeWorldPose(out var p, out var r);
            var b = c.LocalBounds(p, r);
            min = Vector3.Min(min, b.min);
            max = Vector3.Max(max, b.max);
            memberMin[i] = b.min - padding;
            memberMax[i] = b.max + padding;
        }
        g.min = min - padding;
        g.max = max + padding;
        g.key.GetWorld(out g.keyAt, out g.keyTurn, out g.keyScale);
        g.reach = Reach(g);
    }

    static float Reach(QueryGroup g) => Vector3.Distance(g.keyAt, (g.min + g.max) * 0.5f) + Vector3.Distance(g.min, g.max) * 0.5f;

    /// A group whose key (a top object) moved or turned since its box was taken this frame: the boxes are carried
    /// along with it instead of taken again. Every point of the group lies within reach of the key, so a turn by
    /// an angle moves it at most reach times that angle: the carried boxes are grown by that much and still hold
    /// every member. False when the key has a parent, changed its scale or turned far (then the box is taken again).
    static bool Carry(QueryGroup g)
    {
        if (g.key.parent is not null) return false;
        g.key.GetWorld(out var at, out var turn, out var scale);
        if (scale != g.keyScale) return false;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(turn, g.keyTurn)));
        float angle = 2f * MathF.Acos(dot);
        if (!(angle <= 0.5f)) return false;
        float grow = g.reach * angle * 1.01f + 1e-4f;
        var grown = new Vector3(grow);
        var shift = at - g.keyAt;
        g.min += shift - grown;
        g.max += shift + grown;
        var memberMin = g.memberMin;
        var memberMax = g.memberMax;
        for (int i = 0; i < g.members.Count; i++)
        {
            memberMin[i] += shift - grown;
            memberMax[i] += shift + grown;
        }
        g.keyAt = at;
        g.keyTurn = turn;
        g.reach = Reach(g);
        return true;
    }

    int QueryFrame => Runtime.HasCurrent ? Runtime.Current.time.frameCount : 0;

    static bool Live(Collider c) => c.enabled && c.gameObject.activeInHierarchy;

    /// The query-only part of a walk along a ray: the groups the grid offers, in the order of the group list.
    void WalkQueryColliders<TVisitor>(Vector3 origin, Vector3 invD, ref float limit, Vector3 pad, int layerMask, bool hitTriggers, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        int frame = QueryFrame;
        _groupGrid.Prepare(_queryGroups, frame);
        var candidates = _groupGrid.AlongRay(_queryGroups, origin, invD, limit, pad);
        for (int k = 0; k < candidates.Length; k++)
        {
            var g = _queryGroups[candidates[k]];
            RefreshGroup(g, frame);
            if (!Geometry.SegmentAabb(origin, invD, limit, g.min - pad, g.max + pad, out _)) continue;
            var members = g.members;
            var memberMin = g.memberMin;
            var memberMax = g.memberMax;
            for (int i = 0; i < members.Count; i++)
            {
                // The box first: it reads only the group's arrays, not the collider.
                if (!Geometry.SegmentAabb(origin, invD, limit, memberMin[i] - pad, memberMax[i] + pad, out _)) continue;
                var c = members[i];
                if (!Accept(c, layerMask, hitTriggers) || !Live(c)) continue;
                visitor.Visit(null, c, ref limit);
            }
        }
    }

    /// Query-only colliders whose boxes reach into the given box, appended to the buffer.
    void QueryCollidersIn(Vector3 min, Vector3 max, List<Collider> into)
    {
        int frame = QueryFrame;
        _groupGrid.Prepare(_queryGroups, frame);
        var candidates = _groupGrid.InBox(_queryGroups, min, max);
        for (int k = 0; k < candidates.Length; k++)
        {
            var g = _queryGroups[candidates[k]];
            RefreshGroup(g, frame);
            if (g.max.X < min.X || g.max.Y < min.Y || g.max.Z < min.Z || g.min.X > max.X || g.min.Y > max.Y || g.min.Z > max.Z) continue;
            var members = g.members;
            for (int i = 0; i < members.Count; i++) if (Live(members[i])) into.Add(members[i]);
        }
    }

    readonly QueryGroupGrid _groupGrid = new();

    internal void GroupMoved(QueryGroup g) => _groupGrid.Moved(g);

    /// The collider's primitive at its current scale, for the library's sweep and overlap tests.
    static RigidBodyShape QueryPrimitive(Collider c)
    {
        var scale = c.transform.lossyScale;
        if (c._queryPrimitive is null || scale != c._queryScale)
        {
            c._queryPrimitive = c.CreatePrimitive(scale, out _, out _);
            c._queryScale = scale;
        }
        return c._queryPrimitive;
    }

    /// A sphere swept against a query-only collider: lambda in units of the sweep (0 when it starts inside).
    static bool SweepQuery(in SupportPrimitives.Sphere sphere, Collider c, JVector position, JVector sweep, out JVector pointB, out JVector normal, out float lambda)
    {
        var prim = QueryPrimitive(c);
        c.ComputeWorldPose(out var p, out var r);
        var ori = JQuaternion.Identity;
        var shapeOri = J.Q(r);
        var shapePos = J.V(p);
        var still = JVector.Zero;
        return NarrowPhase.Sweep(sphere, prim, ori, shapeOri, position, shapePos, sweep, still, out _, out pointB, out normal, out lambda);
    }

    /// Whether a box overlaps a query-only collider.
    static bool OverlapQuery(in SupportPrimitives.Box probe, JQuaternion orientation, JVector position, Collider c)
    {
        var prim = QueryPrimitive(c);
        c.ComputeWorldPose(out var p, out var r);
        var shapeOri = J.Q(r);
        var shapePos = J.V(p);
        return NarrowPhase.Overlap(probe, prim, orientation, shapeOri, position, shapePos);
    }
}

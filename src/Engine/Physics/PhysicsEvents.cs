/*
 * Turns Jitter's contact callbacks and this class's own trigger overlap tests into enter, stay and
 * exit callbacks on behaviours. OnBeginCollide and OnEndCollide track touching pairs, and
 * UpdateTriggers finds trigger pairs by comparing each step's overlaps with the pairs already
 * known. All of them only queue events, which DispatchEvents later delivers to the collider's
 * object and to that of its rigid body. Each pair sits in a list with an index by key, and the two
 * must change together. EndPairsOf and EndPair close pairs early, when a collider leaves or an
 * ignore rule is added.
 */
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BreachPoint.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The order counts: Deliver takes every kind up to TriggerExit for a trigger event, so new
    /// trigger kinds belong before the collision ones.
    /// </summary>
    enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    /// <summary>
    /// One callback for one receiver. A change between two colliders that both stay is queued
    /// twice, with self and other swapped.
    /// </summary>
    struct PendingEvent
    {
        public EventKind kind;
        public Collider self, other;
        public Rigidbody? selfBody;       // the receiving body, kept for sides already taken out of the world
        public Vector3 relativeVelocity;  // other relative to self
        /// <summary>
        /// Set for CollisionEnter only; an exit has no contact points to look up.
        /// </summary>
        public ulong pair;                // contact pair for reading the contact points
        /// <summary>
        /// True when self is the pair's a; FillCollision combines it with aIsBody1 to find which
        /// way the normals point.
        /// </summary>
        public bool selfIsFirst;
    }

    /// <summary>
    /// Lets RemovePair work out the key of the entry it has moved, for both kinds of pair.
    /// </summary>
    interface IPair
    {
        ulong key { get; }
    }

    /// <summary>
    /// When both colliders are triggers, the one with the lower id is stored as trigger, because
    /// UpdateTriggers skips the pair from the other side.
    /// </summary>
    struct TriggerPair : IPair
    {
        public Collider trigger, other;
        /// <summary>
        /// The last step in which the overlap was seen; a pair whose stamp falls behind has ended.
        /// </summary>
        public int stamp;
        public readonly ulong key => IdKey(trigger, other);
    }

    /// <summary>
    /// Keeps the arbiter so that contact points can be read at delivery instead of when the contact
    /// begins.
    /// </summary>
    struct ContactPair : IPair
    {
        public Collider a, b;
        public Arbiter? arbiter;
        /// <summary>
        /// Needed because a and b follow the order of the shape keys, which need not match the
        /// arbiter's order of bodies.
        /// </summary>
        public bool aIsBody1;
        public readonly ulong key => IdKey(a, b);
    }

    readonly List<PendingEvent> _events = new(64);
    /// <summary>
    /// The batch being delivered, kept apart so that callbacks can add to _events meanwhile.
    /// </summary>
    readonly List<PendingEvent> _dispatching = new(64);
    readonly List<TriggerPair> _triggerPairs = new(64);
    /// <summary>
    /// Maps a pair's key to its position in _triggerPairs; _contactIndex does the same for
    /// _contactPairs.
    /// </summary>
    readonly Dictionary<ulong, int> _triggerIndex = new(64);
    readonly List<ContactPair> _contactPairs = new(256);
    readonly Dictionary<ulong, int> _contactIndex = new(256);
    readonly List<IDynamicTreeProxy> _candidates = new(64);
    /// <summary>
    /// Shared by all collision callbacks and refilled for each event, so a receiver must copy what
    /// it wants to keep.
    /// </summary>
    readonly Collision _collision = new();
    int _stamp;

    /// Room for the given number of touching pairs and their enter and exit reports.
    void ReserveEvents(int pairs)
    {
        _contactPairs.EnsureCapacity(pairs);
        _contactIndex.EnsureCapacity(pairs);
        _events.EnsureCapacity(pairs);
        _dispatching.EnsureCapacity(pairs);
    }

    /// <summary>
    /// Gives the same key whichever collider comes first, by putting the smaller id in the upper 32
    /// bits. Ids 3 and 7, in either order, give 3 * 2^32 + 7 = 12884901895.
    /// </summary>
    static ulong IdKey(Collider a, Collider b)
    {
        uint x = (uint)a._id, y = (uint)b._id;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    // ---- contacts (from Jitter's arbiters) ----

    void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        // Shapes that are not registered to a collider raise no events.
        if (!_byShape.TryGetValue(data.Key.Key1, out var a) || !_byShape.TryGetValue(data.Key.Key2, out var b)) return;
        // Triggers are left to UpdateTriggers; tracking them here too would report them as
        // collisions.
        if (a.isTrigger || b.isTrigger) return;
        var key = IdKey(a, b);
        // A pair already tracked gets no second enter.
        if (_contactIndex.ContainsKey(key)) return;
        // The count before the add is the position the new entry will take.
        _contactIndex[key] = _contactPairs.Count;
        _contactPairs.Add(new ContactPair { a = a, b = b, arbiter = arbiter, aIsBody1 = a._shape!.RigidBody == arbiter.Body1 });
        // Velocities are read now because they may have changed by the time the event is
        // delivered. If a moves at 5 towards a resting b, a is told -5 along that direction and b
        // is told +5.
        var va = BodyVelocity(a);
        var vb = BodyVelocity(b);
        _events.Add(new PendingEvent { kind = EventKind.CollisionEnter, self = a, other = b, selfBody = a._rb, relativeVelocity = vb - va, pair = key, selfIsFirst = true });
        _events.Add(new PendingEvent { kind = EventKind.CollisionEnter, self = b, other = a, selfBody = b._rb, relativeVelocity = va - vb, pair = key, selfIsFirst = false });
    }

    void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_byShape.TryGetValue(data.Key.Key1, out var a) || !_byShape.TryGetValue(data.Key.Key2, out var b)) return;
        var key = IdKey(a, b);
        // EndPairsOf or EndPair may have closed this pair and queued its exit already, so an
        // unknown key must not queue another.
        if (!_contactIndex.ContainsKey(key)) return;
        RemoveContactPair(key);
        var va = BodyVelocity(a);
        var vb = BodyVelocity(b);
        _events.Add(new PendingEvent { kind = EventKind.CollisionExit, self = a, other = b, selfBody = a._rb, relativeVelocity = vb - va });
        _events.Add(new PendingEvent { kind = EventKind.CollisionExit, self = b, other = a, selfBody = b._rb, relativeVelocity = va - vb });
    }

    /// <summary>
    /// Linear velocity only, so spin adds nothing; a collider without a body counts as resting.
    /// </summary>
    static Vector3 BodyVelocity(Collider c) => c._rb?._body is { } body ? J.V(body.Velocity) : Vector3.Zero;

    void RemoveContactPair(ulong key) => RemovePair(_contactPairs, _contactIndex, key);

    void RemoveTriggerPair(ulong key) => RemovePair(_triggerPairs, _triggerIndex, key);

    // The pair list and its index by key stay in step: the last pair takes the removed one's place.
    static void RemovePair<T>(List<T> pairs, Dictionary<ulong, int> index, ulong key) where T : struct, IPair
    {
        // Throws when the key is missing, so callers make sure that the pair exists first.
        int i = index[key];
        index.Remove(key);
        // The moved entry needs its index corrected. Removing slot 1 of 4 brings the entry from
        // slot 3 into slot 1, and its key must now lead there.
        if (SlotList.SwapRemoveAt(pairs, i)) index[pairs[i].key] = i;
    }

    /// Ends every contact and overlap of a collider leaving the world: only the side that stays is told.
    void EndPairsOf(Collider c)
    {
        // Runs downwards because a removal fills the gap with the last entry, which has been
        // checked by then, so none is skipped.
        for (int i = _triggerPairs.Count - 1; i >= 0; i--)
        {
            var p = _triggerPairs[i];
            if (p.trigger != c && p.other != c) continue;
            var stays = p.trigger == c ? p.other : p.trigger;
            RemoveTriggerPair(IdKey(p.trigger, p.other));
            _events.Add(new PendingEvent { kind = EventKind.TriggerExit, self = stays, other = c, selfBody = stays._rb });
            i = Math.Min(i, _triggerPairs.Count);
        }
        for (int i = _contactPairs.Count - 1; i >= 0; i--)
        {
            var p = _contactPairs[i];
            if (p.a != c && p.b != c) continue;
            var stays = p.a == c ? p.b : p.a;
            RemoveContactPair(IdKey(p.a, p.b));
            // Taken as the leaving collider's velocity minus the receiver's, in line with the
            // other events.
            _events.Add(new PendingEvent { kind = EventKind.CollisionExit, self = stays, other = c, selfBody = stays._rb, relativeVelocity = BodyVelocity(c) - BodyVelocity(stays) });
            i = Math.Min(i, _contactPairs.Count);
        }
        // Events already queued for this collider's own side are dropped at dispatch (it is no longer in the world).
    }

    /// Ends one pair (an ignore rule was added): both sides are told.
    void EndPair(Collider a, Collider b)
    {
        var key = IdKey(a, b);
        if (_contactIndex.ContainsKey(key))
        {
            // With the pair gone, a later OnEndCollide for it returns early and the exit is not
            // told twice.
            RemoveContactPair(key);
            _events.Add(new PendingEvent { kind = EventKind.CollisionExit, self = a, other = b, selfBody = a._rb });
            _events.Add(new PendingEvent { kind = EventKind.CollisionExit, self = b, other = a, selfBody = b._rb });
        }
        if (_triggerIndex.ContainsKey(key))
        {
            RemoveTriggerPair(key);
            _events.Add(new PendingEvent { kind = EventKind.TriggerExit, self = a, other = b, selfBody = a._rb });
            _events.Add(new PendingEvent { kind = EventKind.TriggerExit, self = b, other = a, selfBody = b._rb });
        }
    }

    // ---- triggers (own overlap tests each step) ----

    void UpdateTriggers()
    {
        // Pairs seen in this pass get the new stamp. One still holding 41 when the stamp is 42 was
        // not found again and receives its exit below.
        int stamp = ++_stamp;
        var tree = world.DynamicTree;
        for (int ti = 0; ti < _triggers.Count; ti++)
        {
            var trig = _triggers[ti];
            var ts = trig._shape;
            // A trigger whose shape has no body is not tested, so the pairs it holds run out and
            // end.
            if (ts?.RigidBody is not { } tb) continue;
            var box = ts.WorldBoundingBox;
            _candidates.Clear();
            // Finds candidates by bounding box only; the exact shape test comes last, after the
            // cheaper checks.
            tree.Query(_candidates, box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not ColliderShape os) continue;
                var other = os.collider;
                if (other == trig || other._world != this) continue;
                // At least one of the two must be a mover, or the pair is not tested.
                if (!trig.isMover && !other.isMover) continue;
                // Colliders of one rigid body do not trigger each other. The null check keeps two
                // colliders without a body from passing as the same one.
                if (trig._rb is not null && trig._rb == other._rb) continue;
                if (other.isTrigger && other._id < trig._id) continue;   // trigger pairs once
                if (Ignores(trig, other)) continue;
                var ob = os.RigidBody;
                if (ob is null) continue;
                var ori1 = tb.Orientation; var pos1 = tb.Position;
                var ori2 = ob.Orientation; var pos2 = ob.Position;
                if (!NarrowPhase.Overlap(ts, os, ori1, ori2, pos1, pos2)) continue;
                var key = IdKey(trig, other);
                if (_triggerIndex.TryGetValue(key, out int idx))
                {
                    // The entry is a struct, so the changed copy has to be written back.
                    var p = _triggerPairs[idx];
                    p.stamp = stamp;
                    _triggerPairs[idx] = p;
                    continue;
                }
                _triggerIndex[key] = _triggerPairs.Count;
                _triggerPairs.Add(new TriggerPair { trigger = trig, other = other, stamp = stamp });
                _events.Add(new PendingEvent { kind = EventKind.TriggerEnter, self = trig, other = other, selfBody = trig._rb });
                _events.Add(new PendingEvent { kind = EventKind.TriggerEnter, self = other, other = trig, selfBody = other._rb });
            }
        }
        // Drops the references to shapes, which would otherwise be held until the next pass.
        _candidates.Clear();
        for (int i = _triggerPairs.Count - 1; i >= 0; i--)
        {
            var p = _triggerPairs[i];
            if (p.stamp == stamp)
            {
                // A pair that began in this step carries the current stamp too, so it gets its
                // first stay right after its enter.
                if (_anyStayListeners)
                {
                    _events.Add(new PendingEvent { kind = EventKind.TriggerStay, self = p.trigger, other = p.other, selfBody = p.trigger._rb });
                    _events.Add(new PendingEvent { kind = EventKind.TriggerStay, self = p.other, other = p.trigger, selfBody = p.other._rb });
                }
                continue;
            }
            RemoveTriggerPair(IdKey(p.trigger, p.other));
            _events.Add(new PendingEvent { kind = EventKind.TriggerExit, self = p.trigger, other = p.other, selfBody = p.trigger._rb });
            _events.Add(new PendingEvent { kind = EventKind.TriggerExit, self = p.other, other = p.trigger, selfBody = p.other._rb });
            i = Math.Min(i, _triggerPairs.Count);
        }
    }

    /// Set when any behaviour type overriding OnTriggerStay has been seen (stay reports cost a call per pair and step).
    internal static volatile bool _anyStayListeners;

    // ---- delivery ----

    void DispatchEvents()
    {
        if (_events.Count == 0) return;
        // Callbacks may queue more (a destroy inside a callback ends pairs); those go out in the same pass.
        for (int guard = 0; guard < 8 && _events.Count > 0; guard++)
        {
            // Moves the queue into a separate batch, so events added by callbacks wait for the
            // next round. After eight rounds the rest stays queued for the next call, which stops
            // callbacks that keep causing events from looping forever.
            _dispatching.Clear();
            _dispatching.AddRange(_events);
            _events.Clear();
            for (int i = 0; i < _dispatching.Count; i++) Deliver(_dispatching[i]);
        }
        _dispatching.Clear();
    }

    void Deliver(in PendingEvent e)
    {
        var self = e.self;
        if (self._world != this) return;          // the receiving side has left the world
        var go = self.gameObject;
        var rbGo = self._rb?.gameObject;
        // Without this, a collider on the same object as its body would be told twice. A collider
        // on a child object reports to the child first and then to the body's object.
        if (rbGo == go) rbGo = null;
        bool isTriggerEvent = e.kind <= EventKind.TriggerExit;
        // Filled once, before both deliveries, so the collider's object and the body's object are
        // handed the same data.
        if (!isTriggerEvent) FillCollision(e);
        DeliverTo(go, e, isTriggerEvent);
        if (rbGo is not null) DeliverTo(rbGo, e, isTriggerEvent);
    }

    void DeliverTo(GameObject go, in PendingEvent e, bool trigger)
    {
        // Checked for each target, since an earlier callback in the batch may have destroyed or
        // deactivated it.
        if (go._destroyed || !go.activeInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b._isEnabledAndActive) continue;
            var cb = b.physicsCallbacks;
            if (!cb.any) continue;
            try
            {
                switch (e.kind)
                {
                    case EventKind.TriggerEnter: if (cb.triggerEnter) b.OnTriggerEnter(e.other); break;
                    case EventKind.TriggerStay: if (cb.triggerStay) b.OnTriggerStay(e.other); break;
                    case EventKind.TriggerExit: if (cb.triggerExit) b.OnTriggerExit(e.other); break;
                    case EventKind.CollisionEnter: if (cb.collisionEnter) b.OnCollisionEnter(_collision); break;
                    case EventKind.CollisionExit: if (cb.collisionExit) b.OnCollisionExit(_collision); break;
                }
            }
            catch (Exception ex)
            {
                // An exception is reported and the loop goes on, so one failing behaviour does not
                // keep the event from the others.
                Runtime.Current.ReportError($"{b.GetType().Name}.{e.kind} on {b.name}", ex);
            }
        }
    }

    void FillCollision(in PendingEvent e)
    {
        var col = _collision;
        col.collider = e.other;
        col.relativeVelocity = e.relativeVelocity;
        col.impulse = Vector3.Zero;
        // Resets only the count; older entries stay in the array, so just the first _contactCount
        // are valid.
        col._contactCount = 0;
        // Exits stop here with no points and no impulse, as does an enter whose pair ended before
        // delivery.
        if (e.kind != EventKind.CollisionEnter || !_contactIndex.TryGetValue(e.pair, out int idx)) return;
        var pair = _contactPairs[idx];
        // The arbiter may have lost its contact data since the event was queued, and a zero handle
        // must not be read.
        if (pair.arbiter is not { } arb || arb.Handle.IsZero) return;
        ref var data = ref arb.Handle.Data;
        var body1 = arb.Body1;
        var p1 = body1.Position;
        // Jitter's contact normals point from body 1 towards body 2; receivers want "from the other towards me".
        bool selfIsBody1 = e.selfIsFirst == pair.aIsBody1;
        // Flips the normal when self is body 1. If a is body 2 and the event is for b, both flags
        // are false and thus equal, so self is body 1 and the sign is -1.
        float sign = selfIsBody1 ? -1f : 1f;
        uint mask = data.UsageMask;
        float totalImpulse = 0f;
        Vector3 normalSum = Vector3.Zero;
        for (int k = 0; k < 4; k++)
        {
            // Each of the low four bits marks a contact slot in use: a mask of 0101 reads slots 0
            // and 2.
            if ((mask & (1u << k)) == 0) continue;
            ref var c = ref Contact(ref data, k);
            var n = J.V(c.Normal) * sign;
            // The stored offset is relative to body 1, so its position is added to get a world
            // point, whichever side self is on.
            var pt = J.V(p1 + c.RelativePosition1);
            col._contacts[col._contactCount++] = new ContactPoint { point = pt, normal = n, thisCollider = e.self, otherCollider = e.other };
            totalImpulse += c.Impulse;
            normalSum += n;
        }
        // Adds up the impulse sizes and applies them along the mean direction of the normals. Two
        // upward contacts of 2 and 3 give 5 upwards.
        col.impulse = Vec3.Normalized(normalSum) * totalImpulse;
    }

    /// <summary>
    /// Picks one of the four separate contact fields by number and returns it by reference, which
    /// avoids a copy. Any k outside 0 to 2 yields Contact3, so callers must stay within 0 to 3.
    /// </summary>
    static ref ContactData.Contact Contact(ref ContactData d, int k)
    {
        switch (k)
        {
            case 0: return ref d.Contact0;
            case 1: return ref d.Contact1;
            case 2: return ref d.Contact2;
            default: return ref d.Contact3;
        }
    }
}

using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BreachPoint.Engine.Physics;

/// The physics of one runtime: a Jitter world stepped in the fixed step, kept in step with the transforms,
/// plus trigger tracking, contact reports and scene queries.
public sealed partial class PhysicsWorld : IRuntimeSystem, IBroadPhaseFilter
{
    public static PhysicsWorld Get() => Runtime.Current.GetOrAddSystem(static () => new PhysicsWorld());

    internal readonly World world;
    /// <summary>
    /// Holds query-only colliders too, unlike _statics, _triggers and _byShape, which take only
    /// colliders with a shape.
    /// </summary>
    internal readonly List<Collider> _colliders = new(1024);
    readonly List<Collider> _statics = new(1024);
    readonly List<Collider> _triggers = new(64);
    /// <summary>
    /// Sorted by depth in the hierarchy, parents first, with each rb._index equal to its place.
    /// Sync and write-back rely on this order, so insert and remove only with the index repair that
    /// AddRigidbody and RemoveRigidbody do.
    /// </summary>
    readonly List<Rigidbody> _bodies = new(256);
    readonly List<Joint> _joints = new(64);
    readonly Dictionary<ulong, Collider> _byShape = new(1024);
    /// <summary>
    /// Shared by AddRigidbody and RemoveRigidbody, so neither may be entered while the other is
    /// still looping over it.
    /// </summary>
    readonly List<Collider> _scratchColliders = new(16);
    internal readonly List<IDynamicTreeProxy> _moverCandidates = new(32);
    int _nextId;

    // ignore tables
    readonly uint[] _layerIgnore = new uint[32];
    readonly HashSet<ulong> _ignoredPairs = new(PairKeys.Instance);

    /// <summary>
    /// Created once, so that removing a body unsubscribes the same delegates it was given and
    /// adding one allocates no new ones.
    /// </summary>
    readonly Action<Arbiter> _onBegin, _onEnd;

    public bool queriesHitTriggers = true;

    /// Transforms are read before every query when they changed since the last sync in this frame.
    public bool autoSyncTransforms = true;
    /// <summary>
    /// Frame of the last transform sync; -1 matches no frame and so forces the next query to sync.
    /// </summary>
    int _syncedFrame = -1;

    public PhysicsWorld()
    {
        world = new World();
        world.Gravity = new JVector(0f, -9.81f, 0f);
        world.SubstepCount = 2;
        // Single-threaded steps and a contact order that does not hang on object hash codes: the same
        // inputs give the same simulation in every run and process.
        world.SolveMode = SolveMode.Deterministic;
        // The tree filter decides which overlapping pairs are kept at all; this one decides which
        // of those go on to the narrow phase.
        world.BroadPhaseFilter = this;
        world.DynamicTree.Filter = TreePairFilter;
        JitterTables.ReadyThread(world);
        JitterTables.ReserveCcd(world);
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
    }

    public Vector3 gravity
    {
        get => J.V(world.Gravity);
        set => world.Gravity = J.V(value);
    }

    public int colliderCount => _colliders.Count;
    public int rigidbodyCount => _bodies.Count;

    /// A hash of every body's pose and velocity, bit for bit: equal digests mean the same simulation state.
    public ulong PoseDigest()
    {
        // An FNV-1a style hash over whole 32-bit words. It depends on the order of _bodies, so two
        // runs compare equal only if their bodies stand in the same order.
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var t = rb.transform;
            h = Mix(h, t.position);
            var q = t.rotation;
            h = Mix(h, new Vector3(q.X, q.Y, q.Z));
            h = Mix(h, q.W);
            if (rb._body is { } body) h = Mix(h, J.V(body.Velocity));
        }
        return h;
    }

    static ulong Mix(ulong h, Vector3 v) => Mix(Mix(Mix(h, v.X), v.Y), v.Z);

    /// <summary>
    /// Works on the raw bits, so even 0 and -0 give different digests.
    /// </summary>
    static ulong Mix(ulong h, float f) => (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;

    // ---- the frame ----

    void IRuntimeSystem.FixedStep(float dt) => Step(dt);

    /// One physics step: transforms in, simulate, poses out, triggers, callbacks.
    public void Step(float dt)
    {
        // PrepareBodies divides by dt, so a zero step must not get past here.
        if (dt <= 0f) return;
        JitterTables.ReadyThread(world);
        SyncTransforms();
        PrepareBodies(dt);
        // While Jitter runs, SyncIfStale does nothing, so a query from a callback cannot move
        // bodies in the middle of the solve. The finally clears the flag even when the step
        // throws.
        _inStep = true;
        try { world.Step(dt, false); }
        finally { _inStep = false; }
        WriteBack();
        UpdateTriggers();
        DispatchEvents();
        // The step and its callbacks may have moved transforms, so the next query must sync again
        // even within the same frame.
        _syncedFrame = -1;
    }

    bool _inStep;

    void IRuntimeSystem.Shutdown() => world.Dispose();

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        if (c._world is not null) return;
        c._world = this;
        c._id = ++_nextId;
        SlotList.Add(_colliders, c, ColliderSlot);
        // A query-only collider gets an id and a slot but no shape, body or trigger entry.
        if (c.queryOnly) { AddQueryCollider(c); return; }
        var rb = c.FindRigidbody();
        // A Rigidbody not yet in this world cannot take the shape, so the collider starts as
        // static; AddRigidbody takes it over later.
        if (rb is not null && rb._world == this) AttachToBody(c, rb, rebuild: true);
        else CreateStatic(c);
        if (c.isTrigger) AddTrigger(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c._world != this) return;
        if (c._queryGroup is not null)
        {
            RemoveQueryCollider(c);
            SlotList.Remove(_colliders, c, ColliderSlot);
            c._world = null;
            return;
        }
        // Pairs end first, while the collider still has its shape and world.
        EndPairsOf(c);
        RemoveTrigger(c);
        DetachGeometry(c, rebuildMass: true);
        SlotList.Remove(_colliders, c, ColliderSlot);
        c._world = null;
    }

    /// <summary>
    /// Each list stores its position in a different field of the collider, so one collider can be
    /// in several lists at once.
    /// </summary>
    static readonly SlotOf<Collider> TriggerSlot = static ref int (Collider c) => ref c._triggerIndex;
    static readonly SlotOf<Collider> ColliderSlot = static ref int (Collider c) => ref c._index;
    static readonly SlotOf<Collider> StaticSlot = static ref int (Collider c) => ref c._staticIndex;

    void AddTrigger(Collider c) => SlotList.Add(_triggers, c, TriggerSlot);

    void RemoveTrigger(Collider c) => SlotList.Remove(_triggers, c, TriggerSlot);

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c._queryGroup is not null) return;
        // Contacts and overlaps of the old kind end; the new kind starts fresh.
        EndPairsOf(c);
        if (c.isTrigger) AddTrigger(c); else RemoveTrigger(c);
        // RebuildMass leaves triggers out, so changing the flag changes the mass centre.
        if (c._rb is { } rb) RebuildMass(rb);
        c._shape?.RigidBody?.SetActivationState(true);
    }

    internal void OnMaterialChanged(Collider c)
    {
        // Friction and restitution belong to the whole body, so on a Rigidbody with several
        // colliders this material then applies to all of them.
        var body = c._rb?._body ?? c._staticBody;
        if (body is not null) ApplyMaterial(body, c.sharedMaterial);
    }

    internal void OnGeometryChanged(Collider c)
    {
        if (c._shape is null) return;
        // ResizeInPlace returns false when the existing shape cannot take the new size; the
        // rebuild then ends the collider's pairs and makes a new shape.
        if (!ResizeInPlace(c)) RebuildShape(c);
    }

    /// A new size for the collider's existing shape (a character's capsule changing height): no new shapes, and the
    /// contacts it has go on.
    bool ResizeInPlace(Collider c)
    {
        var shape = c._shape!;
        var t = c.transform;
        var scale = t.lossyScale;
        if (!c.ResizePrimitive(shape.OriginalShape, scale, out var offset, out var axis)) return false;
        if (c._rb is { } rb)
        {
            var rt = rb.transform;
            var inv = Quaternion.Conjugate(rt.rotation);
            var relRot = Quaternion.Normalize(inv * t.rotation);
            var relPos = Vector3.Transform(t.position - rt.position, inv);
            // The same frame change as in AttachToBody: collider pose relative to the body's
            // transform, then relative to its mass centre.
            c._shapePos = relPos + Vector3.Transform(offset, relRot) - rb._com;
            c._shapeRot = relRot * axis;
        }
        else
        {
            // A static body stands at the collider's own transform, so only the primitive's offset
            // and axis remain.
            c._shapePos = offset;
            c._shapeRot = axis;
        }
        shape.Translation = J.V(c._shapePos);
        shape.Transformation = J.M(c._shapeRot);
        c._syncedScale = scale;
        if (c._rb is { } body) RebuildMass(body);
        // Comes after RebuildMass, which may shift the shape once more; the tree then gets the
        // final box.
        world.DynamicTree.Update(shape);
        shape.RigidBody?.SetActivationState(true);
        return true;
    }

    static void ApplyMaterial(JBody body, PhysicMaterial? m)
    {
        // No material means friction 0.6 and no bounce. Negative friction becomes 0, and
        // bounciness is held to 0..1.
        body.Friction = MathF.Max(0f, m?.dynamicFriction ?? 0.6f);
        body.Restitution = Math.Clamp(m?.bounciness ?? 0f, 0f, 1f);
    }

    void CreateStatic(Collider c)
    {
        var t = c.transform;
        var scale = t.lossyScale;
        var prim = c.CreatePrimitive(scale, out var offset, out var axis);
        c._shapePos = offset;
        c._shapeRot = axis;
        var shape = new ColliderShape(c, prim, J.V(offset), J.M(axis));
        var body = world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = c;

        // Preserve leaves mass and inertia alone when the shape is added.
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Position = J.V(t.position);
        body.Orientation = J.Q(t.rotation);
        ApplyMaterial(body, c.sharedMaterial);
        c._shape = shape;
        c._staticBody = body;
        JitterTables.SizeBody(body, StaticContactsOf(c));
        // The stored version and scale let SyncTransforms tell an unchanged collider from a moved
        // one, and a moved one from a rescaled one.
        c._syncedVersion = t.version;
        c._syncedScale = scale;
        _byShape[shape.ShapeId] = c;
        SlotList.Add(_statics, c, StaticSlot);
        ReserveShapes();
    }

    void AttachToBody(Collider c, Rigidbody rb, bool rebuild)
    {
        var body = rb._body!;
        var t = c.transform;
        var rt = rb.transform;
        var scale = t.lossyScale;
        var prim = c.CreatePrimitive(scale, out var offset, out var axis);
        var inv = Quaternion.Conjugate(rt.rotation);
        var relRot = Quaternion.Normalize(inv * t.rotation);
        var relPos = Vector3.Transform(t.position - rt.position, inv);
        // Shape positions count from the mass centre. With the body at x = 10, the collider at x =
        // 12, no rotation or offset, and _com.X = 0.5, the shape lies at 2 - 0.5 = 1.5.
        c._shapePos = relPos + Vector3.Transform(offset, relRot) - rb._com;
        c._shapeRot = relRot * axis;
        var shape = new ColliderShape(c, prim, J.V(c._shapePos), J.M(c._shapeRot));
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        // The first collider attached sets the surface for the whole body; later ones leave it as
        // it is.
        if (rb._colliders.Count == 0) ApplyMaterial(body, c.sharedMaterial);
        c._shape = shape;
        c._rb = rb;
        c._syncedVersion = t.version;
        c._syncedScale = scale;
        rb._colliders.Add(c);
        _byShape[shape.ShapeId] = c;
        ReserveShapes();
        // AddRigidbody passes false and computes the mass once after attaching all its colliders.
        if (rebuild) RebuildMass(rb);
    }

    void DetachGeometry(Collider c, bool rebuildMass)
    {
        if (c._shape is { } shape) _byShape.Remove(shape.ShapeId);
        // A static collider owns its body, so the whole body goes; on a Rigidbody only the shape
        // is taken off and the body stays.
        if (c._staticBody is { } sb)
        {
            world.Remove(sb);
            SlotList.Remove(_statics, c, StaticSlot);
            c._staticBody = null;
        }
        else if (c._rb is { } rb)
        {
            if (rb._body is { } body && c._shape is not null && c._shape.RigidBody == body)
                body.RemoveShape(c._shape, MassInertiaUpdateMode.Preserve);
            rb._colliders.Remove(c);
            if (rebuildMass) RebuildMass(rb);
        }
        c._shape = null;
        c._rb = null;
    }

    void RebuildShape(Collider c)
    {
        // Read before DetachGeometry, which sets c._rb to null; otherwise the collider would come
        // back as static.
        var rb = c._rb;
        EndPairsOf(c);
        // The mass is left alone here because AttachToBody recomputes it right after.
        DetachGeometry(c, rebuildMass: false);
        if (rb is not null && rb._world == this) AttachToBody(c, rb, rebuild: true);
        else CreateStatic(c);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb._world is not null) return;
        rb._world = this;
        var t = rb.transform;
        var body = world.CreateRigidBody();
        body.Tag = rb;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.useGravity;
        body.AllowedMotion = Rigidbody.ToAxes(rb.constraints);
        body.EnableCcd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous;
        body.Position = J.V(t.position);
        body.Orientation = J.Q(t.rotation);
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
        JitterTables.SizeBody(body, JitterTables.DynamicContacts);
        // Runs before the body joins _bodies, hence the plus one.
        ReserveFor(_bodies.Count + 1);
        rb._body = body;
        // Starts with the mass centre at the transform's origin, so the colliders attach relative
        // to that; RebuildMass below moves it.
        rb._com = Vector3.Zero;
        rb._dampingDirty = true;
        rb._syncedVersion = t.version;

        // Colliders that were static (or belonged to a farther body) now belong to this one.
        rb.gameObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            // FindRigidbody leaves out colliders that belong to a nearer Rigidbody further down
            // the hierarchy.
            if (c._world != this || c._queryGroup is not null || c.FindRigidbody() != rb) continue;
            EndPairsOf(c);
            // Rebuilds the mass of the body that loses the collider, if it had one.
            DetachGeometry(c, rebuildMass: true);
            AttachToBody(c, rb, rebuild: false);
        }
        _scratchColliders.Clear();
        RebuildMass(rb);
        // Gives a dynamic body the velocity kept on the Rigidbody, which RemoveRigidbody saves, so
        // motion survives removing and adding again. Kinematic bodies get theirs from move
        // targets.
        if (!rb.isKinematic)
        {
            body.Velocity = J.V(rb._velocity);
            body.AngularVelocity = J.V(rb._angularVelocity);
        }

        // Parents first, so a child's written pose is not moved again by its parent.
        int depth = 0;
        for (var p = t.parent; p is not null; p = p.parent) depth++;
        rb._depth = depth;
        // Goes behind bodies of equal depth: a new depth 1 among depths 0, 1, 1, 2 lands at index
        // 3. Everything from there on moves up and needs its index rewritten.
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1]._depth > depth) at--;
        _bodies.Insert(at, rb);
        for (int i = at; i < _bodies.Count; i++) _bodies[i]._index = i;
    }

    int _reservedBodies;

    /// Grows the contact tables, Jitter's and ours, ahead of the bodies (doubling, so a level build pays once).
    void ReserveFor(int bodies)
    {
        if (bodies <= _reservedBodies) return;
        // The first body reserves 64, the 65th raises that to 128.
        _reservedBodies = Math.Max(bodies, Math.Max(64, _reservedBodies * 2));
        int pairs = _reservedBodies * JitterTables.ArbitersPerBody;
        JitterTables.Reserve(world, pairs, _reservedBodies);
        ReserveEvents(pairs);
        // A static collider's contact budget is capped by the reserved body count, so it is worked
        // out again when that grows.
        for (int i = 0; i < _statics.Count; i++) JitterTables.SizeBody(_statics[i]._staticBody!, StaticContactsOf(_statics[i]));
    }

    int _reservedShapes;

    /// Grows the tables that hold every body and shape, static ones too, ahead of them (doubling).
    void ReserveShapes()
    {
        // Static colliders have one body each but a Rigidbody may hold many shapes, so the larger
        // of the two counts decides.
        int need = Math.Max(_statics.Count + _bodies.Count + 2, _byShape.Count);
        if (need <= _reservedShapes) return;
        _reservedShapes = Math.Max(need, Math.Max(256, _reservedShapes * 2));
        JitterTables.ReserveShapes(world, _reservedShapes, _reservedShapes);
    }

    /// Bodies a static collider may hold at once: about one per square metre of its ground area (a floor holds
    /// many), at most the bodies reserved for.
    int StaticContactsOf(Collider c)
    {
        // Extents are half sizes, hence the factor 4: a 10 by 5 floor has extents 5 and 2.5 and
        // gives 50. The cap keeps the conversion to int in range.
        var e = c.bounds.extents;
        int area = (int)MathF.Min(4f * e.X * e.Z, int.MaxValue / 2);
        // The upper bound is never below the lower one, which Math.Clamp would answer with an
        // exception.
        return Math.Clamp(area, JitterTables.StaticContacts, Math.Max(JitterTables.StaticContacts, _reservedBodies));
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb._world != this) return;
        _scratchColliders.Clear();
        // A copy is needed because RemoveCollider takes entries out of rb._colliders during the
        // loop. It also remembers which colliders to register again below.
        _scratchColliders.AddRange(rb._colliders);
        for (int i = 0; i < _scratchColliders.Count; i++) RemoveCollider(_scratchColliders[i]);
        if (rb._body is { } body)
        {
            rb._velocity = J.V(body.Velocity);
            rb._angularVelocity = J.V(body.AngularVelocity);
            body.BeginCollide -= _onBegin;
            body.EndCollide -= _onEnd;
            world.Remove(body);
        }
        rb._body = null;
        rb._colliders.Clear();
        int idx = rb._index;
        if (idx >= 0 && idx < _bodies.Count && _bodies[idx] == rb)
        {
            _bodies.RemoveAt(idx);
            for (int i = idx; i < _bodies.Count; i++) _bodies[i]._index = i;
        }
        rb._index = -1;
        // Must be cleared before the colliders return: AddCollider attaches only to a Rigidbody
        // whose world is this one, so they cannot join the body just removed.
        rb._world = null;
        // Colliders left behind become static or join a body further up.
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            if (c.shouldBeRegistered) AddCollider(c);
        }
        _scratchColliders.Clear();
    }

    /// Recomputes mass centre and inertia from the body's solid colliders; keeps the transform where it is.
    internal void RebuildMass(Rigidbody rb)
    {
        if (rb._body is not { } body) return;
        float total = 0f;
        Vector3 weighted = Vector3.Zero;
        var cols = rb._colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            // Triggers carry no mass, but they are still shifted below with the other shapes.
            if (c._shape is null || c.isTrigger) continue;
            c._shape.CalculateMassInertia(out _, out JVector com, out float m);
            if (!(m > 0f)) continue;
            total += m;
            // The shape's centre counts from the old mass centre, so adding _com puts it in the
            // transform's frame. Mass 1 at x = 0 and mass 3 at x = 2 give 6 / 4 = 1.5.
            weighted += (J.V(com) + rb._com) * m;
        }
        var newCom = total > 0f ? weighted / total : Vector3.Zero;
        // Shapes move opposite to the mass centre and so stay put in the world: when it goes from
        // 0 to 1.5, a shape at 2 is stored at 0.5.
        var shift = rb._com - newCom;
        if (shift.LengthSquared() > 1e-12f)
        {
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                if (c._shape is null) continue;
                c._shapePos += shift;
                c._shape.Translation = J.V(c._shapePos);
            }
        }
        var q = J.Q(body.Orientation);
        // The transform's origin is worked out with the old _com, so this must come before the
        // assignment below; the body is then placed from it with the new one.
        var origin = J.V(body.Position) - Vector3.Transform(rb._com, q);
        rb._com = newCom;
        // A body without colliders has no shapes to give it an inertia, so it gets the identity
        // matrix.
        if (cols.Count > 0) body.SetMassInertia(rb.mass);
        else body.SetMassInertia(JSymmetricMatrix.Identity, rb.mass, false);
        body.Position = J.V(origin + Vector3.Transform(newCom, q));
    }

    internal void AddJoint(Joint j)
    {
        if (j._world is not null) return;
        j._world = this;
        // Only registers the joint; PrepareBodies calls EnsureBuilt on it in the next step.
        _joints.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (j._world != this) return;
        j.DestroyConstraints();
        _joints.Remove(j);
        j._world = null;
    }

    // ---- transforms in and out ----

    /// Moves bodies and static colliders whose transforms changed since the last step.
    public void SyncTransforms()
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.transform;
            if (t.version == c._syncedVersion) continue;
            c._syncedVersion = t.version;
            // A new scale needs new geometry. The rebuild takes c out of _statics, so slot i may
            // now hold another collider; stepping back by one visits that slot again. At i = 3 of
            // 10, i becomes 2 and the loop returns to 3.
            if (t.lossyScale != c._syncedScale) { RebuildShape(c); i = Math.Min(i, _statics.Count) - 1; continue; }
            var body = c._staticBody!;
            body.Position = J.V(t.position);
            body.Orientation = J.Q(t.rotation);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var t = rb.transform;
            if (t.version == rb._syncedVersion) continue;
            rb._syncedVersion = t.version;
            if (rb.isKinematic)
            {
                // Followed with a velocity in the next step so it pushes what it meets.
                if (!rb._hasMoveTarget)
                {
                    rb._movePosition = t.position;
                    rb._moveRotation = t.rotation;
                    rb._hasMoveTarget = true;
                    // Tells WriteBack that the transform already stands at the target and need not
                    // be written.
                    rb._targetFromTransform = true;
                }
            }
            else TeleportBody(rb);
        }
        _syncedFrame = Runtime.HasCurrent ? Runtime.Current.time.frameCount : -1;
    }

    internal void SyncIfStale()
    {
        // During the step bodies belong to the solver. Otherwise this syncs at most once per frame
        // number, until Step resets it.
        if (!autoSyncTransforms || _inStep) return;
        int frame = Runtime.Current.time.frameCount;
        if (frame == _syncedFrame) return;
        SyncTransforms();
    }

    /// Places the body at its transform's pose, keeping its velocity.
    internal void TeleportBody(Rigidbody rb)
    {
        if (rb._body is not { } body) return;
        var t = rb.transform;
        var q = t.rotation;
        body.Orientation = J.Q(q);
        body.Position = J.V(t.position + Vector3.Transform(rb._com, q));
        rb._syncedVersion = t.version;
        // A kinematic body loses its target and velocity too, so a teleport does not sweep it
        // through what lies between.
        if (rb.isKinematic) { rb._hasMoveTarget = false; rb._kinematicMoving = false; body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
    }

    void PrepareBodies(float dt)
    {
        // Joints are built before any body is prepared, so their constraints are there when the
        // world steps.
        for (int i = 0; i < _joints.Count; i++) _joints[i].EnsureBuilt(this);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body!;
            if (rb._dampingDirty)
            {
                rb._dampingDirty = false;
                // Turns drag into a per-step damping from 0 up to 1: drag 0 gives 0, and drag 1
                // with dt 0.02 gives 1 - 1/1.02, about 0.0196. Worked out only when marked dirty,
                // with the dt of that step.
                float lin = 1f - 1f / (1f + rb.drag * dt);
                float ang = 1f - 1f / (1f + rb.angularDrag * dt);
                body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
            }
            if (rb.isKinematic)
            {
                if (rb._hasMoveTarget)
                {
                    var q = J.Q(body.Orientation);
                    var targetCom = rb._movePosition + Vector3.Transform(rb._com, rb._moveRotation);
                    // The speed that covers the whole distance in one step: 0.1 units in 0.02 s is
                    // 5 per second.
                    body.Velocity = J.V((targetCom - J.V(body.Position)) / dt);
                    var dq = rb._moveRotation * Quaternion.Conjugate(q);
                    // A quaternion and its negative are the same rotation; a positive W picks the
                    // short way, 10 degrees back instead of 350 forward.
                    if (dq.W < 0f) dq = -dq;
                    // Rounding can push W slightly past 1, where Acos would return NaN.
                    float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    float s = axis.Length();
                    // With almost no rotation the axis has no direction to normalise, so the spin
                    // is zero.
                    body.AngularVelocity = s > 1e-6f ? J.V(axis / s * (angle / dt)) : JVector.Zero;
                    rb._kinematicMoving = true;
                    body.SetActivationState(true);
                }
                else if (rb._kinematicMoving)
                {
                    // Runs in the first step without a target; otherwise the body would coast on
                    // with its last velocity.
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    rb._kinematicMoving = false;
                }
            }
            else if (rb._hasMoveTarget)
            {
                // A dynamic body is put at the target at once and keeps its velocity.
                rb._hasMoveTarget = false;
                body.Orientation = J.Q(rb._moveRotation);
                body.Position = J.V(rb._movePosition + Vector3.Transform(rb._com, rb._moveRotation));
            }
        }
    }

    void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body!;
            var t = rb.transform;
            if (rb.isKinematic)
            {
                if (!rb._hasMoveTarget) continue;
                // Land exactly on the target: the turn is written straight into the body's data so that only the
                // position's write re-files the body in the broad phase (once, with both).
                body.Data.Orientation = J.Q(rb._moveRotation);
                body.Position = J.V(rb._movePosition + Vector3.Transform(rb._com, rb._moveRotation));
                if (!rb._targetFromTransform) t.SetPositionAndRotation(rb._movePosition, rb._moveRotation);
                rb._hasMoveTarget = false;
                rb._targetFromTransform = false;
                continue;
            }
            if (!body.IsActive) continue;
            var q = J.Q(body.Orientation);
            t.SetPositionAndRotation(J.V(body.Position) - Vector3.Transform(rb._com, q), q);
        }
        for (int i = 0; i < _bodies.Count; i++) _bodies[i]._syncedVersion = _bodies[i].transform.version;
        // Static colliders riding on a moved body's hierarchy are picked up by the next sync.
    }

    // ---- ignore rules ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The cast to uint turns negative layers into large numbers, so one comparison checks both
        // ends.
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        // Both rows are changed together, so a lookup needs only one of them.
        if (ignore) { _layerIgnore[layer1] |= 1u << layer2; _layerIgnore[layer2] |= 1u << layer1; }
        else { _layerIgnore[layer1] &= ~(1u << layer2); _layerIgnore[layer2] &= ~(1u << layer1); }
    }

    /// <summary>
    /// Unlike the setter, this answers false for a layer out of range.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 <= 31 && (uint)layer2 <= 31 && (_layerIgnore[layer1] & (1u << layer2)) != 0;

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null) throw new ArgumentNullException(a is null ? nameof(a) : nameof(b));
        var key = PairKey(a, b);
        if (ignore)
        {
            _ignoredPairs.Add(key);
            // Contact already under way ends now, not when the two colliders part.
            if (a._world == this && b._world == this) EndPair(a, b);
        }
        else _ignoredPairs.Remove(key);
        // Wakes both bodies, so that a sleeping one reacts to the new rule.
        a._shape?.RigidBody?.SetActivationState(true);
        b._shape?.RigidBody?.SetActivationState(true);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a, b));

    /// Collider pairs hashed with all their bits mixed. The default hash of a 64-bit key is its two halves xor-ed
    /// together, so pairs of neighbouring ids (the parts of one ragdoll, made one after another) fall into a few
    /// buckets and every look-up walks a long chain.
    internal sealed class PairKeys : IEqualityComparer<ulong>
    {
        public static readonly PairKeys Instance = new();

        public bool Equals(ulong a, ulong b) => a == b;

        public int GetHashCode(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    internal static ulong PairKey(uint x, uint y) => x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;

    // Identity of a collider for ignore rules: its stable id.
    static ulong PairKey(Collider a, Collider b) => PairKey(a.stableId, b.stableId);

    internal bool Ignores(Collider a, Collider b)
    {
        if ((_layerIgnore[a.gameObject.layer] & (1u << b.gameObject.layer)) != 0) return true;
        return _ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a, b));
    }

    /// Pairs the broad phase keeps for the narrow phase: not two shapes of one body (Jitter's own rule), and not two
    /// static colliders. Jitter pairs every shape that is added with all it overlaps, static ones too, and only
    /// prunes such pairs a few slots a step; a level's static boxes would fill the pair table for its first seconds,
    /// and its growing and shrinking back would allocate. Static bodies stay static: a collider that joins a body
    /// gets a new shape.
    static bool TreePairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var a = sa.RigidBody;
        var b = sb.RigidBody;
        // Kinematic against static still passes here; the broad-phase filter below drops it.
        return a != b && (a.MotionType != MotionType.Static || b.MotionType != MotionType.Static);
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb) return true;
        var a = sa.collider;
        var b = sb.collider;
        // Triggers get no contacts from the solver; Step handles them in UpdateTriggers.
        if (a.isTrigger || b.isTrigger) return false;
        // A static collider has no _rb and so counts as not dynamic, like a kinematic one; at
        // least one side must be able to respond.
        bool dynA = a._rb is { isKinematic: false }, dynB = b._rb is { isKinematic: false };
        if (!dynA && !dynB) return false;
        return !Ignores(a, b);
    }
}

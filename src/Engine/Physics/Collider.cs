/*
 * Keeps the collision geometry of game objects in step with the physics world and answers ray,
 * closest-point and bounds questions about it. The abstract base owns registration: flag changes,
 * activation and size changes go through RefreshRegistration or GeometryChanged, which add, remove
 * or update the collider in its PhysicsWorld. Each concrete kind turns its local size and the
 * lossy scale into a Jitter2 primitive and caches the resulting world sizes. While _shape is set,
 * the geometry tests use those cached sizes; otherwise they work them out from the transform. Pose
 * follows the same idea: from the physics body when there is one, else from the transform.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BreachPoint.Engine.Physics;

/// Collision geometry that follows its transform. Without a rigid body in itself or a parent it is static;
/// otherwise it is one shape of that body.
public abstract class Collider : Component
{
    bool _enabled = true;
    bool _isTrigger;
    bool _queryOnly;
    PhysicMaterial? _material;

    /// <summary>
    /// Null while the collider is out of the world; registration checks and change notices both go
    /// by this field.
    /// </summary>
    internal PhysicsWorld? _world;
    /// <summary>
    /// While non-null, the kinds trust the sizes cached when the primitive was created or resized
    /// instead of reading the transform's scale.
    /// </summary>
    internal ColliderShape? _shape;
    internal JBody? _staticBody;
    internal Rigidbody? _rb;
    internal int _id;
    internal int _index = -1;
    internal int _triggerIndex = -1;
    internal int _staticIndex = -1;
    /// <summary>
    /// Drawn from an atomic counter, so colliders made on different threads get different numbers;
    /// the first one gets 1.
    /// </summary>
    internal readonly uint stableId = (uint)Interlocked.Increment(ref s_nextStableId);
    static int s_nextStableId;
    internal int _syncedVersion = int.MinValue;
    /// <summary>
    /// GeometryChanged sets this to NaN, which equals no scale, so an equality test against the
    /// current scale fails until it is written again.
    /// </summary>
    internal Vector3 _syncedScale;
    internal Vector3 _shapePos;                       // shape origin in the body frame
    internal Quaternion _shapeRot = Quaternion.Identity;
    internal QueryGroup? _queryGroup;                 // while registered query-only
    internal int _queryIndex = -1;
    internal Jitter2.Collision.Shapes.RigidBodyShape? _queryPrimitive;   // for sweeps and box overlaps, at _queryScale
    internal Vector3 _queryScale;

    /// Disabled colliders take no part in collisions, triggers or queries.
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshRegistration();
        }
    }

    /// Found by casts and overlaps, posed from its own transform at each query, but part of no body and of no
    /// collision or trigger: moving it costs the physics nothing (the hit boxes of an animated character).
    /// Boxes, spheres and capsules only.
    public bool queryOnly
    {
        get => _queryOnly;
        set
        {
            if (_queryOnly == value) return;
            // Thrown before anything changes, so a refused hull keeps its flag and its
            // registration.
            if (value && this is ConvexHullCollider) throw new NotSupportedException($"{name}: a convex hull cannot be query-only");
            // Leaves the world while the old flag still stands, so removal sees the collider in
            // the mode it was added under; RefreshRegistration then enters it in the new mode.
            _world?.RemoveCollider(this);
            _queryOnly = value;
            RefreshRegistration();
        }
    }

    /// <summary>
    /// Only notifies the world, with no removal or re-adding here; an unregistered collider just
    /// keeps the flag for later.
    /// </summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            _world?.OnTriggerFlagChanged(this);
        }
    }

    /// Friction and bounciness; null uses the defaults (friction 0.6, no bounce).
    public PhysicMaterial? sharedMaterial
    {
        get => _material;
        // There is no equality check, so assigning the same material again still notifies the
        // world.
        set { _material = value; _world?.OnMaterialChanged(this); }
    }

    /// <summary>
    /// The same reference as sharedMaterial: no copy is made for this collider, so editing the
    /// material affects its other users too.
    /// </summary>
    public PhysicMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    /// The body this collider belongs to, if any.
    public Rigidbody? attachedRigidbody => _world is not null ? _rb : FindRigidbody();

    internal bool isRegistered => _world is not null;

    /// Moves with something other than its own transform sync (a rigid body or a character mover).
    internal virtual bool isMover => _rb is not null;

    /// World-space box around the collider.
    public Bounds bounds
    {
        get
        {
            // A shape that sits in a body already has a world box. A collider without one, such as
            // a query-only or unregistered collider, gets its box from the transform's pose.
            if (_shape is { RigidBody: not null } s)
            {
                var b = s.WorldBoundingBox;
                return Bounds.FromMinMax(J.V(b.Min), J.V(b.Max));
            }
            ComputeWorldPose(out var p, out var r);
            return LocalBounds(p, r);
        }
    }

    /// The point on the collider closest to a world point (the point itself when inside).
    public Vector3 ClosestPoint(Vector3 position)
    {
        // Takes the body's pose when there is one, so the answer follows the physics body even
        // where the transform differs from it.
        GetWorldPose(out var p, out var r);
        return ClosestPointWorld(position, p, r);
    }

    /// Casts a ray against this collider only.
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!_enabled || !gameObject.activeInHierarchy) return false;
        GetWorldPose(out var p, out var r);
        if (!RaycastWorld(ray.origin, ray.direction, maxDistance, p, r, out float t, out var n)) return false;
        hit = new RaycastHit { point = ray.origin + ray.direction * t, normal = n, distance = t, collider = this };
        return true;
    }

    // ---- geometry of the concrete kinds ----

    /// Builds the primitive with the lossy scale baked in; center offset and axis rotation in the collider's own frame.
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion axisRotation);

    /// Gives an existing primitive of this collider the current size in place (no new shape); false when the kind
    /// of primitive has to change.
    internal virtual bool ResizePrimitive(RigidBodyShape primitive, Vector3 scale, out Vector3 offset, out Quaternion axisRotation)
    {
        // The offsets are filled in even though the resize is refused, so the out values are
        // usable whatever the result.
        CreateOffsets(scale, out offset, out axisRotation);
        return false;
    }

    /// Exact ray test in world space against the shape at pose (p, r). t is the distance along the unit direction.
    internal abstract bool RaycastWorld(Vector3 origin, Vector3 dir, float maxDistance, Vector3 p, Quaternion r, out float t, out Vector3 normal);

    /// <summary>
    /// (p, r) is the pose of the primitive's frame, as GetWorldPose gives it, with center offset
    /// and axis rotation already applied.
    /// </summary>
    internal abstract Vector3 ClosestPointWorld(Vector3 point, Vector3 p, Quaternion r);

    /// <summary>
    /// The result is a world-space, axis-aligned box around the shape at pose (p, r), despite the
    /// name.
    /// </summary>
    internal abstract Bounds LocalBounds(Vector3 p, Quaternion r);

    /// Marks the shape for rebuilding after a size change.
    protected void GeometryChanged()
    {
        _syncedScale = new Vector3(float.NaN);
        _queryPrimitive = null;
        // Whether the shape is usable may have changed with the size: a hull given its fourth
        // point has to enter the world, and one cut to three has to leave it. Otherwise a
        // registered collider is updated where it is.
        if (_world is null || !hasGeometry) RefreshRegistration();
        else _world.OnGeometryChanged(this);
    }

    /// False while the collider has no usable shape yet (it then stays out of the world).
    internal virtual bool hasGeometry => true;

    // ---- pose ----

    /// World pose of the primitive's frame, read from the physics body when registered.
    internal void GetWorldPose(out Vector3 p, out Quaternion r)
    {
        // A rigid body takes precedence over the static body; with neither, or with no shape yet,
        // the transform decides.
        var body = _rb?._body ?? _staticBody;
        if (body is not null && _shape is not null)
        {
            var bq = J.Q(body.Orientation);
            // _shapePos is in the body frame, so it is turned by the body first. With the body at
            // (10, 0, 0) turned 90 degrees about y, a _shapePos of (1, 0, 0) gives (10, 0, -1).
            p = J.V(body.Position) + Vector3.Transform(_shapePos, bq);
            // The right-hand rotation applies first: the shape's own turn, then the body's.
            r = bq * _shapeRot;
            return;
        }
        ComputeWorldPose(out p, out r);
    }

    /// World pose of the primitive's frame from the transform alone.
    internal void ComputeWorldPose(out Vector3 p, out Quaternion r)
    {
        transform.GetWorld(out var position, out var rotation, out var scale);
        CreateOffsets(scale, out var offset, out var axis);
        r = rotation * axis;
        // The offset is already scaled and lies in the object's frame, so it is turned by the
        // object's rotation alone, without the axis rotation.
        p = position + Vector3.Transform(offset, rotation);
    }

    /// <summary>
    /// The default is no offset and no turn, which the convex hull relies on: its points are
    /// already in the object's local space.
    /// </summary>
    internal virtual void CreateOffsets(Vector3 scale, out Vector3 offset, out Quaternion axisRotation)
    {
        offset = Vector3.Zero;
        axisRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Nearest body wins, starting with this object itself. A destroyed body is passed over and the
    /// search goes on upwards; null means the collider is static.
    /// </summary>
    internal Rigidbody? FindRigidbody()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && !rb._destroyed) return rb;
        }
        return null;
    }

    // ---- lifecycle ----

    internal bool shouldBeRegistered => _enabled && !_destroyed && gameObject is not null && gameObject.activeInHierarchy && hasGeometry;

    /// <summary>
    /// Brings registration in line with shouldBeRegistered. It can be called repeatedly: a collider
    /// is added only while _world is null and removed only while it is set. Without a current
    /// runtime it does nothing.
    /// </summary>
    internal void RefreshRegistration()
    {
        if (!Runtime.HasCurrent) return;
        if (shouldBeRegistered)
        {
            if (_world is null) PhysicsWorld.Get().AddCollider(this);
        }
        else _world?.RemoveCollider(this);
    }

    internal override void OnAttached() => RefreshRegistration();
    /// <summary>
    /// The argument is not needed, since shouldBeRegistered reads activeInHierarchy itself.
    /// </summary>
    internal override void OnActivationChanged(bool active) => RefreshRegistration();
    /// <summary>
    /// Removes unconditionally rather than through RefreshRegistration, so leaving the world does
    /// not depend on the flags or on a current runtime.
    /// </summary>
    internal override void OnRemoved() => _world?.RemoveCollider(this);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

public class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;
    /// <summary>
    /// World half extents, written when the primitive is created or resized; Half reads them only
    /// while _shape is set.
    /// </summary>
    internal Vector3 _half = new(0.5f);

    public Vector3 center { get => _center; set { _center = value; GeometryChanged(); } }
    public Vector3 size { get => _size; set { _size = value; GeometryChanged(); } }

    internal override void CreateOffsets(Vector3 scale, out Vector3 offset, out Quaternion axisRotation)
    {
        // The scale keeps its sign here, so a mirrored object mirrors its center: center (1, 0, 0)
        // at scale (-2, 1, 1) gives (-2, 0, 0).
        offset = _center * scale;
        axisRotation = Quaternion.Identity;
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion axisRotation)
    {
        CreateOffsets(scale, out offset, out axisRotation);
        // Sizes lose their sign and are kept above zero, so a flat box still has volume: size (1,
        // 2, 0) at scale (-2, 1, 1) becomes (2, 2, 0.0001). ResizePrimitive and Half must use the
        // same rule, or queries and the primitive would disagree.
        var s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-4f));
        _half = s * 0.5f;
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override bool ResizePrimitive(RigidBodyShape primitive, Vector3 scale, out Vector3 offset, out Quaternion axisRotation)
    {
        CreateOffsets(scale, out offset, out axisRotation);
        if (primitive is not BoxShape box) return false;
        var s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-4f));
        _half = s * 0.5f;
        box.Size = J.V(s);
        return true;
    }

    Vector3 Half()
    {
        if (_shape is not null) return _half;
        return Vector3.Max(Vector3.Abs(_size * transform.lossyScale), new Vector3(1e-4f)) * 0.5f;
    }

    internal override bool RaycastWorld(Vector3 origin, Vector3 dir, float maxDistance, Vector3 p, Quaternion r, out float t, out Vector3 normal)
    {
        // r is a unit rotation, so its conjugate is its inverse. The ray is tested in the box's
        // own frame; rotation keeps lengths, so t holds in world space and only the normal has to
        // be turned back.
        var inv = Quaternion.Conjugate(r);
        var o = Vector3.Transform(origin - p, inv);
        var d = Vector3.Transform(dir, inv);
        if (Geometry.RayBox(o, d, Half(), maxDistance, out t, out var n))
        {
            normal = Vector3.Transform(n, r);
            return true;
        }
        normal = default;
        return false;
    }

    internal override Vector3 ClosestPointWorld(Vector3 point, Vector3 p, Quaternion r)
    {
        var h = Half();
        var local = Vector3.Transform(point - p, Quaternion.Conjugate(r));
        // Clamping each axis leaves an inside point as it is. With half extents (1, 1, 1), local
        // (3, 0.5, -2) becomes (1, 0.5, -1).
        return p + Vector3.Transform(Vector3.Clamp(local, -h, h), r);
    }

    internal override Bounds LocalBounds(Vector3 p, Quaternion r) => Geometry.OrientedBoxBounds(p, r, Half());
}

public class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    internal float _worldRadius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; GeometryChanged(); } }
    public float radius { get => _radius; set { _radius = value; GeometryChanged(); } }

    internal override void CreateOffsets(Vector3 scale, out Vector3 offset, out Quaternion axisRotation)
    {
        offset = _center * scale;
        axisRotation = Quaternion.Identity;
    }

    /// <summary>
    /// A sphere cannot stretch unevenly, so the largest scale component by magnitude counts: radius
    /// 0.5 at scale (1, -3, 2) gives 1.5.
    /// </summary>
    float Scaled(Vector3 scale) => MathF.Max(1e-4f, MathF.Abs(_radius) * MaxAbs(MaxAbs(scale.X, scale.Y), scale.Z));

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion axisRotation)
    {
        CreateOffsets(scale, out offset, out axisRotation);
        _worldRadius = Scaled(scale);
        return new SphereShape(_worldRadius);
    }

    internal override bool ResizePrimitive(RigidBodyShape primitive, Vector3 scale, out Vector3 offset, out Quaternion axisRotation)
    {
        CreateOffsets(scale, out offset, out axisRotation);
        if (primitive is not SphereShape sphere) return false;
        _worldRadius = Scaled(scale);
        sphere.Radius = _worldRadius;
        return true;
    }

    float R() => _shape is not null ? _worldRadius : Scaled(transform.lossyScale);

    internal override bool RaycastWorld(Vector3 origin, Vector3 dir, float maxDistance, Vector3 p, Quaternion r, out float t, out Vector3 normal)
    {
        float rad = R();
        if (Geometry.RaySphere(origin, dir, p, rad, maxDistance, out t))
        {
            // The hit lies one radius from the center, so dividing by the radius gives a unit
            // normal without a square root.
            normal = (origin + dir * t - p) / rad;
            return true;
        }
        normal = default;
        return false;
    }

    internal override Vector3 ClosestPointWorld(Vector3 point, Vector3 p, Quaternion r)
    {
        var d = point - p;
        float rad = R();
        float len = d.Length();
        // The inside case returns first, and the radius is positive, so the division never meets a
        // zero length.
        return len <= rad ? point : p + d * (rad / len);
    }

    internal override Bounds LocalBounds(Vector3 p, Quaternion r) => new(p, new Vector3(R() * 2f));
}

/// A capsule along the local axis given by direction (0 = x, 1 = y, 2 = z); height includes both caps.
public class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;
    /// <summary>
    /// The half segment runs from the middle to the center of a cap, without the cap; the defaults
    /// match height 2 and radius 0.5 at scale 1.
    /// </summary>
    internal float _worldRadius = 0.5f, _worldHalfSegment = 0.5f;

    public Vector3 center { get => _center; set { _center = value; GeometryChanged(); } }
    public float radius { get => _radius; set { _radius = value; GeometryChanged(); } }
    public float height { get => _height; set { _height = value; GeometryChanged(); } }

    public int direction
    {
        get => _direction;
        set
        {
            // The cast turns negative values into very large ones, so one comparison rejects both
            // -1 and 3.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction is 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            GeometryChanged();
        }
    }

    internal override void CreateOffsets(Vector3 scale, out Vector3 offset, out Quaternion axisRotation)
    {
        offset = _center * scale;
        // The primitive's axis is y.
        axisRotation = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
    }

    /// <summary>
    /// Length follows the scale along the axis, radius the larger of the other two. Height 2 and
    /// radius 0.5 along y at scale (1, 3, 1) give a half segment of 3 - 0.5 = 2.5. When the caps
    /// alone reach the height, as with height 0.6 and radius 0.5, the segment is 0 and the capsule
    /// is a sphere of that radius.
    /// </summary>
    void Scaled(Vector3 scale, out float r, out float halfSegment)
    {
        float axisScale, side;
        switch (_direction)
        {
            case 0: axisScale = MathF.Abs(scale.X); side = MaxAbs(scale.Y, scale.Z); break;
            case 2: axisScale = MathF.Abs(scale.Z); side = MaxAbs(scale.X, scale.Y); break;
            default: axisScale = MathF.Abs(scale.Y); side = MaxAbs(scale.X, scale.Z); break;
        }
        r = MathF.Max(1e-4f, MathF.Abs(_radius) * side);
        halfSegment = MathF.Max(0f, MathF.Abs(_height) * axisScale * 0.5f - r);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion axisRotation)
    {
        CreateOffsets(scale, out offset, out axisRotation);
        Scaled(scale, out _worldRadius, out _worldHalfSegment);
        // Without a noticeable segment the primitive is a sphere; ResizePrimitive uses the same
        // limit to decide whether the existing kind still fits.
        if (_worldHalfSegment < 1e-4f) return new SphereShape(_worldRadius);
        return new CapsuleShape(_worldRadius, _worldHalfSegment * 2f);
    }

    internal override bool ResizePrimitive(RigidBodyShape primitive, Vector3 scale, out Vector3 offset, out Quaternion axisRotation)
    {
        CreateOffsets(scale, out offset, out axisRotation);
        // Worked out into locals first, so the cached sizes stay those of the existing primitive
        // when the resize is refused.
        Scaled(scale, out float r, out float half);
        switch (primitive)
        {
            case SphereShape sphere when half < 1e-4f:
                sphere.Radius = r;
                break;
            case CapsuleShape capsule when half >= 1e-4f:
                capsule.Radius = r;
                capsule.Length = half * 2f;
                break;
            // The size crossed the limit between sphere and capsule, so a new primitive is needed.
            default:
                return false;
        }
        _worldRadius = r;
        _worldHalfSegment = half;
        return true;
    }

    /// <summary>
    /// h is the half segment, not the full height.
    /// </summary>
    internal void Dims(out float r, out float h)
    {
        if (_shape is not null) { r = _worldRadius; h = _worldHalfSegment; }
        else Scaled(transform.lossyScale, out r, out h);
    }

    internal override bool RaycastWorld(Vector3 origin, Vector3 dir, float maxDistance, Vector3 p, Quaternion r, out float t, out Vector3 normal)
    {
        Dims(out float rad, out float h);
        // r already includes the axis rotation, so the capsule runs along y of this frame
        // whichever direction is set.
        var axis = Vector3.Transform(Vector3.UnitY, r);
        var a = p - axis * h;
        var b = p + axis * h;
        return Geometry.RayCapsule(origin, dir, a, b, rad, maxDistance, out t, out normal);
    }

    internal override Vector3 ClosestPointWorld(Vector3 point, Vector3 p, Quaternion r)
    {
        Dims(out float rad, out float h);
        var axis = Vector3.Transform(Vector3.UnitY, r);
        // Reduces the capsule to a sphere around the nearest point of its segment; the rest is the
        // sphere's test.
        var c = Geometry.ClosestOnSegment(point, p - axis * h, p + axis * h);
        var d = point - c;
        float len = d.Length();
        return len <= rad ? point : c + d * (rad / len);
    }

    internal override Bounds LocalBounds(Vector3 p, Quaternion r)
    {
        Dims(out float rad, out float h);
        // The segment's reach on each world axis, to which the radius is added: lying along x with
        // h = 2 and rad = 0.5, the extents are (2.5, 0.5, 0.5).
        var axis = Vector3.Abs(Vector3.Transform(Vector3.UnitY, r)) * h;
        return new Bounds { center = p, extents = axis + new Vector3(rad) };
    }
}

/// The convex hull of a set of points in the object's local space (a convex stand-in for a mesh).
public class ConvexHullCollider : Collider
{
    Vector3[] _points = Array.Empty<Vector3>();
    /// <summary>
    /// The points with the scale baked in, matching the current primitive; Points returns these
    /// while _shape is set.
    /// </summary>
    internal Vector3[] _scaled = Array.Empty<Vector3>();

    public Vector3[] points
    {
        // Returns the stored array itself. Writing to its elements does not update the shape;
        // assign the property to do that.
        get => _points;
        set { _points = value ?? Array.Empty<Vector3>(); GeometryChanged(); }
    }

    // Fewer than four points enclose no volume: the collider waits for its points.
    internal override bool hasGeometry => _points.Length >= 4;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Vector3 offset, out Quaternion axisRotation)
    {
        offset = Vector3.Zero;
        axisRotation = Quaternion.Identity;
        // hasGeometry keeps such a hull out of the world; this guards direct calls.
        if (_points.Length < 4) throw new InvalidOperationException($"{name}: a convex hull needs at least four points");
        _scaled = new Vector3[_points.Length];
        var jp = new JVector[_points.Length];
        for (int i = 0; i < _points.Length; i++)
        {
            _scaled[i] = _points[i] * scale;
            jp[i] = J.V(_scaled[i]);
        }
        var shape = new PointCloudShape(jp);
        // Keep the points where they are (the shape would otherwise be centred on its mass centre).
        shape.Shift = JVector.Zero;
        return shape;
    }

    /// <summary>
    /// Without a shape each call scales the points into a new array, so repeated queries on an
    /// unregistered hull allocate.
    /// </summary>
    Vector3[] Points()
    {
        if (_shape is not null) return _scaled;
        var s = transform.lossyScale;
        var a = new Vector3[_points.Length];
        for (int i = 0; i < a.Length; i++) a[i] = _points[i] * s;
        return a;
    }

    internal override bool RaycastWorld(Vector3 origin, Vector3 dir, float maxDistance, Vector3 p, Quaternion r, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        // The test runs on the shape in its body, so p and r are not used, and a hull without a
        // body is never hit.
        if (_shape is not { RigidBody: not null } shape) return false;
        var o = J.V(origin);
        var d = J.V(dir);
        if (!shape.RayCast(o, d, out JVector n, out float lambda)) return false;
        // Drops hits at the ray's very start, beyond the range, or with a normal too short to give
        // a direction.
        if (lambda <= 0f || lambda > maxDistance || n.LengthSquared() < 1e-12f) return false;
        t = lambda;
        normal = J.V(n);
        return true;
    }

    internal override Vector3 ClosestPointWorld(Vector3 point, Vector3 p, Quaternion r)
    {
        if (_shape is { RigidBody: not null } s)
        {
            var body = s.RigidBody;
            var jp = J.V(point);
            var ori = body.Orientation;
            var pos = body.Position;
            var probe = Jitter2.Collision.SupportPrimitives.CreatePoint();
            var idq = JQuaternion.Identity;
            // The point is treated as a shape without size, and pb is the nearest point on the
            // hull. When no separation is found the point is inside or touching, and is returned
            // as it is.
            if (Jitter2.Collision.NarrowPhase.Distance(probe, s, idq, ori, jp, pos, out _, out JVector pb, out _, out float dist))
                return dist <= 0f ? point : J.V(pb);
            return point;
        }
        // Not registered: the nearest hull point.
        var pts = Points();
        // Also the answer when there are no points at all.
        Vector3 best = p;
        float bestD = float.MaxValue;
        foreach (var q in pts)
        {
            var w = p + Vector3.Transform(q, r);
            float d = Vector3.DistanceSquared(w, point);
            if (d < bestD) { bestD = d; best = w; }
        }
        return best;
    }

    internal override Bounds LocalBounds(Vector3 p, Quaternion r)
    {
        var pts = Points();
        if (pts.Length == 0) return new Bounds(p, Vector3.Zero);
        // Starts at the first point rather than at p, since p need not lie within the hull and
        // would otherwise enlarge the box.
        var b = new Bounds(p + Vector3.Transform(pts[0], r), Vector3.Zero);
        for (int i = 1; i < pts.Length; i++) b.Encapsulate(p + Vector3.Transform(pts[i], r));
        return b;
    }
}

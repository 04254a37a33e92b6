using Jitter2.Dynamics.Constraints;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace BreachPoint.Engine.Physics;

/// Connects the rigid body on this object to another body (or to the world when connectedBody is null).
/// Limits are measured from the relative pose the two bodies have when the joint is created.
public abstract class Joint : Component
{
    // Stiffness of the angle limits: the library's default compliance lets a pushed joint rest
    // degrees past its limit, in proportion to the push.
    internal const float LimitSoftness = 1e-5f, LimitBias = 0.2f;

    Rigidbody? _connected;
    bool _enabled = true;
    internal PhysicsWorld? _world;
    internal readonly List<JConstraint> _constraints = new(3);
    internal JHinge? _hinge;
    internal Rigidbody? _builtFor, _builtWith;

    /// Anchor in this object's local space.
    public Vector3 anchor;

    /// Main axis in this object's local space (the twist axis of a character joint, the hinge axis of a hinge).
    public Vector3 axis = Vector3.UnitX;

    public Rigidbody? connectedBody { get => _connected; set { _connected = value; DestroyConstraints(); } }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            for (int i = 0; i < _constraints.Count; i++) if (_constraints[i].IsValid) _constraints[i].IsEnabled = value;
            WakeBodies();
        }
    }

    /// Rebuilds the constraints from the bodies' current poses (after changing anchor, axis or limits) at the next
    /// step; the constraints already made for the same bodies are set up again in place.
    public void Rebuild()
    {
        if (isBuilt) _reset = true;
        else DestroyConstraints();
    }

    bool _reset;

    internal bool isBuilt => _constraints.Count > 0 && _constraints[0].IsValid;

    internal void EnsureBuilt(PhysicsWorld w)
    {
        if (isBuilt && !_reset) return;
        var own = gameObject.GetComponent<Rigidbody>();
        var b2 = own?._body;
        var b1 = _connected is null ? w.world.NullBody : _connected?._body;
        bool again = isBuilt && _reset && b2 is not null && b1 is not null && b1 != b2
            && ReferenceEquals(own, _builtFor) && ReferenceEquals(_connected, _builtWith)
            && _constraints[0].Body1 == b1 && _constraints[0].Body2 == b2;
        _reset = false;
        if (!again && _constraints.Count > 0) DestroyConstraints();
        if (b2 is null || b1 is null || b1 == b2) return;
        var worldAnchor = transform.TransformPoint(anchor);
        var worldAxis = Vec3.Normalized(transform.TransformDirection(axis));
        if (worldAxis == Vector3.Zero) worldAxis = Vector3.UnitX;
        if (again && Reset(worldAnchor, worldAxis)) return;
        if (_constraints.Count > 0) DestroyConstraints();
        Build(w, b1, b2, worldAnchor, worldAxis);
        for (int i = 0; i < _constraints.Count; i++) _constraints[i].IsEnabled = _enabled;
        _builtFor = own;
        _builtWith = _connected;
    }

    internal abstract void Build(PhysicsWorld w, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2, Vector3 worldAnchor, Vector3 worldAxis);

    /// Sets the constraints made before up again from the current poses, as a new build would; false when a kind
    /// cannot be (the constraints are then made anew).
    internal abstract bool Reset(Vector3 worldAnchor, Vector3 worldAxis);

    internal void DestroyConstraints()
    {
        var w = _world?.world;
        for (int i = 0; i < _constraints.Count; i++)
        {
            var c = _constraints[i];
            if (w is not null && c.IsValid) w.Remove(c);
        }
        _constraints.Clear();
        _hinge = null;
    }

    void WakeBodies()
    {
        gameObject?.GetComponent<Rigidbody>()?.WakeUp();
        _connected?.WakeUp();
    }

    void RefreshRegistration()
    {
        if (!Runtime.HasCurrent) return;
        bool want = !_destroyed && gameObject is not null && gameObject.activeInHierarchy;
        if (want) { if (_world is null) PhysicsWorld.Get().AddJoint(this); }
        else _world?.RemoveJoint(this);
    }

    internal override void OnAttached() => RefreshRegistration();
    internal override void OnActivationChanged(bool active) => RefreshRegistration();
    internal override void OnRemoved() => _world?.RemoveJoint(this);
}

/// A ball socket with a swing cone around the axis and a twist range about it (shoulders, hips, spine, neck).
public sealed class CharacterJoint : Joint
{
    /// Largest angle in degrees between the axis on both bodies.
    public float swingLimit = 45f;
    public float lowTwistLimit = -20f;
    public float highTwistLimit = 20f;

    internal override void Build(PhysicsWorld w, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2, Vector3 worldAnchor, Vector3 worldAxis)
    {
        var world = w.world;
        var socket = world.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(J.V(worldAnchor));
        _constraints.Add(socket);
        var cone = world.CreateConstraint<ConeLimit>(b1, b2);
        cone.Initialize(J.V(worldAxis), AngularLimit.FromDegree(0f, Math.Clamp(swingLimit, 0f, 179f)));
        cone.Softness = LimitSoftness;
        cone.Bias = LimitBias;
        _constraints.Add(cone);
        var twist = world.CreateConstraint<TwistAngle>(b1, b2);
        float lo = Math.Clamp(MathF.Min(lowTwistLimit, highTwistLimit), -179f, 179f);
        float hi = Math.Clamp(MathF.Max(lowTwistLimit, highTwistLimit), -179f, 179f);
        twist.Initialize(J.V(worldAxis), J.V(worldAxis), AngularLimit.FromDegree(lo, hi));
        twist.Softness = LimitSoftness;
        twist.Bias = LimitBias;
        _constraints.Add(twist);
    }

    internal override bool Reset(Vector3 worldAnchor, Vector3 worldAxis)
    {
        if (_constraints.Count != 3 || _constraints[0] is not BallSocket socket || _constraints[1] is not ConeLimit cone || _constraints[2] is not TwistAngle twist) return false;
        socket.Initialize(J.V(worldAnchor));
        cone.Initialize(J.V(worldAxis), AngularLimit.FromDegree(0f, Math.Clamp(swingLimit, 0f, 179f)));
        float lo = Math.Clamp(MathF.Min(lowTwistLimit, highTwistLimit), -179f, 179f);
        float hi = Math.Clamp(MathF.Max(lowTwistLimit, highTwistLimit), -179f, 179f);
        twist.Initialize(J.V(worldAxis), J.V(worldAxis), AngularLimit.FromDegree(lo, hi));
        for (int i = 0; i < 3; i++) _constraints[i].ResetWarmStart();
        return true;
    }
}

/// Rotation about one axis through the anchor, optionally limited (elbows, knees, doors).
public sealed class HingeJoint : Joint
{
    public bool useLimits = true;
    public float minAngle = -90f;
    public float maxAngle = 90f;

    /// Current hinge angle in degrees (0 when not built).
    public float angle => _hinge is { } h ? (float)h.HingeAngle.Angle.Radian * Mathf.Rad2Deg : 0f;

    internal override void Build(PhysicsWorld w, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2, Vector3 worldAnchor, Vector3 worldAxis)
    {
        var limit = useLimits ? AngularLimit.FromDegree(MathF.Min(minAngle, maxAngle), MathF.Max(minAngle, maxAngle)) : AngularLimit.Full;
        var hinge = new JHinge(w.world, b1, b2, J.V(worldAnchor), J.V(worldAxis), limit);
        hinge.HingeAngle.Softness = LimitSoftness;
        hinge.HingeAngle.LimitSoftness = LimitSoftness;
        hinge.HingeAngle.LimitBias = LimitBias;
        _hinge = hinge;
        for (int i = 0; i < hinge.Constraints.Count; i++) _constraints.Add(hinge.Constraints[i]);
    }

    internal override bool Reset(Vector3 worldAnchor, Vector3 worldAxis)
    {
        var limit = useLimits ? AngularLimit.FromDegree(MathF.Min(minAngle, maxAngle), MathF.Max(minAngle, maxAngle)) : AngularLimit.Full;
        for (int i = 0; i < _constraints.Count; i++)
            if (_constraints[i] is not (HingeAngle or BallSocket)) return false;
        for (int i = 0; i < _constraints.Count; i++)
        {
            if (_constraints[i] is HingeAngle angle) angle.Initialize(J.V(worldAxis), limit);
            else ((BallSocket)_constraints[i]).Initialize(J.V(worldAnchor));
            _constraints[i].ResetWarmStart();
        }
        return true;
    }
}

/*
 * Puts a Jitter2 body behind a component whose settings outlive it: setters store their value in a
 * field and, while a Jitter body exists, pass it on or ask the world to act on it. The lifecycle
 * hooks join or leave the PhysicsWorld as the object becomes active or inactive, and calls that
 * need a body do nothing without one. Pose has two owners, the transform and the Jitter body; the
 * position and rotation getters choose between them by comparing the transform's version with the
 * one last synced. Force and torque calls reach dynamic bodies only, while kinematic ones follow
 * move targets or their transform.
 */
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BreachPoint.Engine.Physics;

/// A simulated body. Colliders on its object and on children without a nearer body form its shape.
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    bool _isKinematic;
    bool _useGravity = true;
    float _drag;
    float _angularDrag = 0.05f;
    RigidbodyConstraints _constraints;
    CollisionDetectionMode _detection;
    internal Vector3 _velocity, _angularVelocity;     // kept while the body is not in the world

    internal PhysicsWorld? _world;
    internal JBody? _body;
    internal int _index = -1;
    internal int _depth;
    /// <summary>
    /// TransformAhead compares this with transform.version; a mismatch means the transform was
    /// written after the last sync.
    /// </summary>
    internal int _syncedVersion = int.MinValue;
    internal Vector3 _com;                       // mass centre in the body's own frame (transform space, unscaled)
    internal readonly List<Collider> _colliders = new(2);
    internal bool _hasMoveTarget;
    internal Vector3 _movePosition;
    internal Quaternion _moveRotation = Quaternion.Identity;
    internal bool _kinematicMoving;
    /// <summary>
    /// When set together with _hasMoveTarget on a kinematic body, position and rotation report the
    /// move target rather than the pose the body has reached so far.
    /// </summary>
    internal bool _targetFromTransform;
    /// <summary>
    /// Starts true so that the initial drag values count as not yet applied.
    /// </summary>
    internal bool _dampingDirty = true;

    public float mass
    {
        get => _mass;
        set
        {
            // Written as a negated comparison so that NaN is rejected along with zero and negative
            // values.
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            _mass = value;
            _world?.RebuildMass(this);
        }
    }

    /// Kinematic bodies are moved by script (their transform or MovePosition) and push dynamic ones.
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            // Assigning the current value must stop here, or it would teleport and wake the body
            // for nothing.
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (_body is null) return;
            _body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            // Clears leftover motion on becoming kinematic, since the velocity setters below skip
            // kinematic bodies and could not clear it later.
            if (value) { _body.Velocity = JVector.Zero; _body.AngularVelocity = JVector.Zero; }
            // Either way the body starts from where the transform is now.
            _world?.TeleportBody(this);
            _body.SetActivationState(true);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (_body is not null) _body.AffectedByGravity = value; }
    }

    /// Linear damping per second (velocity is scaled by 1 / (1 + drag·dt) each step).
    public float drag { get => _drag; set { _drag = MathF.Max(0f, value); _dampingDirty = true; } }
    /// <summary>
    /// Negative values become 0. Only the flag is raised here; the body's own damping is not
    /// touched by this setter.
    /// </summary>
    public float angularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); _dampingDirty = true; } }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; if (_body is not null) _body.AllowedMotion = ToAxes(value); }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => _detection;
        // Continuous is the one mode that turns on Jitter's continuous detection; any other value
        // turns it off.
        set { _detection = value; if (_body is not null) _body.EnableCcd = value == CollisionDetectionMode.Continuous; }
    }

    public Vector3 velocity
    {
        // The live body is the source of truth while it exists; the field holds the last assigned
        // value, not the simulated one.
        get => _body is null ? _velocity : J.V(_body.Velocity);
        set
        {
            _velocity = value;
            // The value has been stored by now, so it is kept even when there is no live body to
            // receive it or the body is kinematic.
            if (_body is null || _isKinematic) return;
            _body.Velocity = J.V(value);
            _body.SetActivationState(true);
        }
    }

    /// Radians per second, world space.
    public Vector3 angularVelocity
    {
        get => _body is null ? _angularVelocity : J.V(_body.AngularVelocity);
        set
        {
            _angularVelocity = value;
            if (_body is null || _isKinematic) return;
            _body.AngularVelocity = J.V(value);
            _body.SetActivationState(true);
        }
    }

    /// World position of the body's origin; a pose the game wrote to the transform counts at once.
    public Vector3 position
    {
        get
        {
            // The order matters: a newer transform pose wins, then a pending kinematic target that
            // came from the transform, and only then the simulated pose.
            if (_body is null || TransformAhead()) return transform.position;
            if (_isKinematic && _hasMoveTarget && _targetFromTransform) return _movePosition;
            var q = J.Q(_body.Orientation);
            // Jitter's position is the mass centre, so the rotated offset is taken off to get the
            // origin. With _com (0, 1, 0), no rotation and the body at (0, 5, 0), the result is
            // (0, 4, 0).
            return J.V(_body.Position) - Vector3.Transform(_com, q);
        }
        set
        {
            // The transform must be written first, because TeleportBody places the body where the
            // transform is.
            transform.position = value;
            _world?.TeleportBody(this);
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (_body is null || TransformAhead()) return transform.rotation;
            if (_isKinematic && _hasMoveTarget && _targetFromTransform) return _moveRotation;
            return J.Q(_body.Orientation);
        }
        set
        {
            transform.rotation = value;
            _world?.TeleportBody(this);
        }
    }

    // A pose written to the transform since the last sync is where the body goes next.
    bool TransformAhead() => _world is { autoSyncTransforms: true } && transform.version != _syncedVersion;

    /// Mass centre in world space.
    public Vector3 worldCenterOfMass => _body is null ? transform.position : J.V(_body.Position);

    /// <summary>
    /// Without a body this is false, so false does not prove that the object is being simulated.
    /// </summary>
    public bool IsSleeping() => _body is not null && !_body.IsActive;
    public void Sleep() { if (_body is not null) _body.SetActivationState(false); }
    public void WakeUp() { if (_body is not null) _body.SetActivationState(true); }

    /// Moves a kinematic body to the pose over the next physics step (dynamic bodies are placed there).
    public void MovePosition(Vector3 target)
    {
        // The first move call fills in the half of the pose it was not given, so a lone
        // MovePosition keeps the present rotation. If MoveRotation has already set a target, its
        // rotation is kept and the two calls combine in either order.
        if (!_hasMoveTarget) _moveRotation = rotation;
        _movePosition = target;
        _hasMoveTarget = true;
    }

    public void MoveRotation(Quaternion target)
    {
        if (!_hasMoveTarget) _movePosition = position;
        _moveRotation = Quat.NormalizeSafe(target);
        _hasMoveTarget = true;
    }

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_body is null || _isKinematic) return;
        var f = J.V(force);
        // Force and Acceleration build up on the body until the next step, while Impulse and
        // VelocityChange alter velocity at once. Acceleration is multiplied by mass to cancel the
        // later division: 3 on a mass of 2 becomes a force of 6. Writing Velocity directly skips
        // the wake argument, hence the explicit activation.
        switch (mode)
        {
            case ForceMode.Force: _body.AddForce(f, true); break;
            case ForceMode.Acceleration: _body.AddForce(f * _mass, true); break;
            case ForceMode.Impulse: _body.ApplyImpulse(f, true); break;
            case ForceMode.VelocityChange: _body.Velocity += f; _body.SetActivationState(true); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// A force in the body's local frame.
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        if (_body is null || _isKinematic) return;
        var f = J.V(force);
        var p = J.V(worldPosition);
        switch (mode)
        {
            case ForceMode.Force: _body.AddForce(f, p, true); break;
            case ForceMode.Acceleration: _body.AddForce(f * _mass, p, true); break;
            case ForceMode.Impulse: _body.ApplyImpulse(f, p, true); break;
            // Scaling by mass makes the linear velocity change equal to force, and going through
            // an impulse at the point also adds the matching spin.
            case ForceMode.VelocityChange: _body.ApplyImpulse(f * _mass, p, true); break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_body is null || _isKinematic) return;
        var t = J.V(torque);
        // Torque and AngularVelocity are written directly, so each case wakes the body itself.
        // Impulse needs the inverse inertia to become a change of spin, Acceleration needs the
        // inertia to become a torque, and VelocityChange needs neither.
        switch (mode)
        {
            case ForceMode.Force: _body.Torque += t; _body.SetActivationState(true); break;
            case ForceMode.Acceleration: _body.Torque += ApplyInertia(t); _body.SetActivationState(true); break;
            case ForceMode.Impulse: _body.AngularVelocity += ApplyInverseInertia(t); _body.SetActivationState(true); break;
            case ForceMode.VelocityChange: _body.AngularVelocity += t; _body.SetActivationState(true); break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// Applies an outward impulse falling off linearly with distance (a blast at a point).
    public void AddExplosionForce(float force, Vector3 explosionPosition, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var c = worldCenterOfMass;
        // Lowering the blast point tilts the push upwards; it also changes the distance used for
        // the cutoff and falloff below.
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var d = c - from;
        float dist = d.Length();
        if (radius > 0f && dist > radius) return;
        // With radius 10 and distance 4 the factor is 0.6, so a force of 500 pushes with 300. A
        // radius of zero or less means no cutoff and full strength at every distance.
        float falloff = radius > 0f ? 1f - dist / radius : 1f;
        // At the blast point itself there is no direction to normalise, so the push goes straight
        // up instead of dividing by almost zero.
        var dir = dist > 1e-5f ? d / dist : Vector3.UnitY;
        // Pushing at the mass centre moves the body without spinning it.
        AddForceAtPosition(dir * (force * falloff), c, mode);
    }

    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (_body is null) return _velocity;
        // Adds the spin's share, ω × r, with r measured from the mass centre. For ω (0, 2, 0) and
        // r (1, 0, 0) that share is (0, 0, -2).
        return J.V(_body.Velocity) + Vector3.Cross(J.V(_body.AngularVelocity), worldPoint - J.V(_body.Position));
    }

    JVector ApplyInverseInertia(JVector t)
    {
        var q = _body!.Orientation;
        // The inverse inertia is held in the body's frame, so the vector is turned into that
        // frame, scaled there and turned back to world space.
        var local = JVector.ConjugatedTransform(t, q);
        var inv = _body.InverseInertia;
        local = JVector.Transform(local, inv);
        return JVector.Transform(local, q);
    }

    JVector ApplyInertia(JVector t)
    {
        // Scales an angular acceleration to a torque with the mean inertia (good enough for script use).
        var inv = _body!.InverseInertia;
        float mean = (inv.M11 + inv.M22 + inv.M33) / 3f;
        // Uses the reciprocal of the averaged inverse diagonal, so the direction never changes:
        // entries 0.5, 0.5 and 0.2 average 0.4 and scale the input by 2.5. A mean near zero, as
        // with no rotational response, returns the input unscaled to avoid dividing by it.
        return mean > 1e-12f ? t * (1f / mean) : t;
    }

    internal static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        // Constraints name what is frozen and MotionAxes what may move, so this starts with
        // everything free and clears one axis per flag. FreezePositionX with FreezeRotationZ
        // leaves the other four axes free.
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    // ---- lifecycle ----

    internal bool shouldBeRegistered => !_destroyed && gameObject is not null && gameObject.activeInHierarchy;

    void RefreshRegistration()
    {
        if (!Runtime.HasCurrent) return;
        // The null check keeps repeated activation calls from adding the body twice; it relies on
        // _world being set on joining and cleared on leaving.
        if (shouldBeRegistered) { if (_world is null) PhysicsWorld.Get().AddRigidbody(this); }
        else _world?.RemoveRigidbody(this);
    }

    internal override void OnAttached() => RefreshRegistration();
    internal override void OnActivationChanged(bool active) => RefreshRegistration();
    internal override void OnRemoved() => _world?.RemoveRigidbody(this);
}

namespace BreachPoint.Engine.Navigation;

/// Walks its object over the active navigation mesh towards a destination. The navigation system moves all
/// agents after the per-frame calls; the transform's position (minus baseOffset) is the agent's feet on the
/// walkable surface, and its yaw turns towards the motion.
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    public float acceleration = 8f;

    /// Degrees per second.
    public float angularSpeed = 120f;
    public float stoppingDistance = 0f;

    /// Slow down towards the end of the path so the agent stops on it.
    public bool autoBraking = true;
    public bool updatePosition = true;
    public bool updateRotation = true;
    public float radius = 0.4f;
    public float height = 1.8f;

    /// Height of the transform above the agent's feet.
    public float baseOffset = 0f;

    /// 0..99; a lower number is more important and gives way less.
    public int avoidancePriority = 50;

    internal int _slot = -1;
    NavigationSystem? _system;
    internal NavMesh? _mesh;
    internal int _cell = -1;
    internal Vector2 _pos;
    internal float _y;
    internal bool _pending;
    Vector3 _lastWritten;
    bool _written;
    // Sized for long routes up front, so agents do not grow their buffers one by one during play.
    readonly NavPath _path = new(64);
    float[] _tail = new float[64];
    int _corner;
    Vector3 _destination;
    bool _hasDestination;
    Vector3 _velocity, _desired;

    // ---- lifecycle ----

    public override void OnEnable()
    {
        _system = NavigationSystem.Get();
        _system.Add(this);
        Locate();
    }

    public override void OnDisable()
    {
        NavigationSystem.Get().Remove(this);
        _velocity = _desired = Vector3.Zero;
    }

    // ---- state ----

    public bool isOnNavMesh => OnMesh(NavMesh.active);

    /// On the given mesh (the system's steps pass the active mesh they hold, found once a step).
    internal bool OnMesh(NavMesh? active) => _cell >= 0 && _mesh is not null && ReferenceEquals(_mesh, active);

    /// True from setting a destination until its path has been searched (on the next navigation step).
    public bool pathPending => _pending;

    public bool hasPath => _path.cornerCount > 0;

    public NavPathStatus pathStatus => _path.status;

    /// The current path (read it, do not write it).
    public NavPath path => _path;

    public ReadOnlySpan<Vector3> corners => _path.corners;

    /// The corner the agent is heading for.
    public Vector3 steeringTarget => hasPath ? _path[_corner] : nextPosition;

    /// Distance along the path corners to its end: infinity while pending or when the destination cannot be
    /// reached at all; 0 with no destination.
    public float remainingDistance
    {
        get
        {
            if (_pending) return float.PositiveInfinity;
            if (!hasPath) return _hasDestination ? float.PositiveInfinity : 0f;
            return Vector3.Distance(nextPosition, _path[_corner]) + _tail[_corner];
        }
    }

    public Vector3 velocity { get => _velocity; set => _velocity = value; }

    /// The velocity the agent wants this step, before acceleration limits.
    public Vector3 desiredVelocity => _desired;

    /// Stops movement along the path without dropping it; false resumes.
    public bool isStopped { get; set; }

    /// The simulated feet position. Setting it moves the agent over walkable ground towards the point.
    public Vector3 nextPosition
    {
        get => new(_pos.X, _y, _pos.Y);
        set
        {
            if (!isOnNavMesh) return;
            _cell = _mesh!.MoveAlong(_cell, ref _pos, new Vector2(value.X - _pos.X, value.Z - _pos.Y));
            _y = _mesh.SurfaceY(_cell, _pos.X, _pos.Y);
        }
    }

    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    // ---- commands ----

    /// Asks for a path to target; it is searched on the next navigation step. False when the agent is off the mesh.
    public bool SetDestination(Vector3 target)
    {
        if (!isOnNavMesh) Locate();
        if (!isOnNavMesh) return false;
        _destination = target;
        _hasDestination = true;
        _pending = true;
        return true;
    }

    public void ResetPath()
    {
        _path.Clear();
        _pending = false;
        _hasDestination = false;
        _corner = 0;
    }

    /// Moves the agent to the walkable point nearest position at once; a destination is searched again from there.
    public bool Warp(Vector3 position)
    {
        var mesh = NavMesh.active;
        if (mesh is null) return false;
        int c = mesh.SampleCell(position, MathF.Max(1f, height * 0.5f), out var p, out _);
        if (c < 0) return false;
        Place(mesh, c, p);
        _velocity = Vector3.Zero;
        if (_hasDestination) _pending = true; else _path.Clear();
        WriteTransform();
        return true;
    }

    /// Searches a path from the agent to target into the caller's path object, now.
    public bool CalculatePath(Vector3 target, NavPath result)
    {
        if (!isOnNavMesh) Locate();
        if (!isOnNavMesh) { result.Clear(); return false; }
        return _mesh!.CalculatePath(nextPosition, target, result) && result.status == NavPathStatus.Complete;
    }

    // ---- navigation step (called by the system) ----

    void Place(NavMesh mesh, int cell, Vector3 p)
    {
        _mesh = mesh;
        _cell = cell;
        _pos = new Vector2(p.X, p.Z);
        _y = mesh.SurfaceY(cell, p.X, p.Z);
    }

    /// Finds the agent's place on the active mesh from its transform.
    void Locate()
    {
        var mesh = NavMesh.active;
        _cell = -1;
        _mesh = mesh;
        if (mesh is null || gameObject is null) return;
        var feet = transform.position - new Vector3(0f, baseOffset, 0f);
        int c = mesh.SampleCell(feet, MathF.Max(1f, height * 0.5f), out var p, out _);
        if (c < 0) return;
        Place(mesh, c, p);
        if (_hasDestination) _pending = true;
        WriteTransform();
    }

    internal void ComputePath()
    {
        _pending = false;
        _corner = 0;
        if (!isOnNavMesh || !_mesh!.CalculatePath(nextPosition, _destination, _path)) { _path.Clear(); return; }
        int n = _path.cornerCount;
        if (_tail.Length < n) _tail = new float[Math.Max(n, _tail.Length * 2)];
        _tail[n - 1] = 0f;
        for (int i = n - 2; i >= 0; i--) _tail[i] = _tail[i + 1] + Vector3.Distance(_path[i], _path[i + 1]);
        _corner = Math.Min(1, n - 1);
    }

    internal void Simulate(float dt, NavMesh? active)
    {
        if (!ReferenceEquals(_mesh, active) || _cell < 0) Locate();
        else if (updatePosition && _written && Vector3.DistanceSquared(transform.position, _lastWritten) > 1e-8f)
        {
            // Moved by someone else: find the ground again and re-plan from there.
            Locate();
        }
        if (!OnMesh(active)) { _velocity = _desired = Vector3.Zero; return; }

        var desired = Vector2.Zero;
        float toEnd = float.PositiveInfinity;
        Vector2 target = _pos;
        bool onLast = false;
        if (hasPath && !isStopped)
        {
            int last = _path.cornerCount - 1;
            float reach = MathF.Max(0.1f, speed * dt);
            while (_corner < last && Flat(_path[_corner]) is var c && Vector2.Distance(c, _pos) <= reach) _corner++;
            onLast = _corner == last;
            target = Flat(_path[_corner]);
            var to = target - _pos;
            float dist = to.Length();
            toEnd = dist + _tail[_corner];
            float v = speed;
            if (autoBraking) v = MathF.Min(v, MathF.Sqrt(2f * acceleration * MathF.Max(0f, toEnd - stoppingDistance)));
            if (toEnd > stoppingDistance + 1e-3f && dist > 1e-5f) desired = to / dist * v;
        }
        _desired = new Vector3(desired.X, 0f, desired.Y);

        // Speed changes at the acceleration; direction follows the path at once.
        var flat = new Vector2(_velocity.X, _velocity.Z);
        float current = flat.Length(), wanted = desired.Length();
        float next = Mathf.MoveTowards(current, wanted, acceleration * dt);
        Vector2 dir = wanted > 1e-5f ? desired / wanted : current > 1e-5f ? flat / current : Vector2.Zero;
        var vel = dir * next;
        var step = vel * dt;
        if (onLast)
        {
            // Never run past the end of the path.
            float left = Vector2.Distance(target, _pos);
            if (step.Length() > left) step = target - _pos;
        }
        _cell = _mesh!.MoveAlong(_cell, ref _pos, step);
        _y = _mesh.SurfaceY(_cell, _pos.X, _pos.Y);
        _velocity = new Vector3(vel.X, 0f, vel.Y);
    }

    internal void Push(Vector2 delta, Vector2 towardsOther)
    {
        _cell = _mesh!.MoveAlong(_cell, ref _pos, delta);
        _y = _mesh.SurfaceY(_cell, _pos.X, _pos.Y);
        // Drop the part of the velocity that runs into the other agent.
        float into = _velocity.X * towardsOther.X + _velocity.Z * towardsOther.Y;
        if (into > 0f) _velocity -= new Vector3(towardsOther.X, 0f, towardsOther.Y) * into;
    }

    internal void Apply(float dt, NavMesh? active)
    {
        if (!OnMesh(active)) return;
        // Vertical speed from the surface slope under the agent.
        _velocity.Y = _mesh!.cellGx[_cell] * _velocity.X + _mesh.cellGz[_cell] * _velocity.Z;
        bool turn = updateRotation && _velocity.X * _velocity.X + _velocity.Z * _velocity.Z > 0.0025f && angularSpeed > 0f;
        if (!turn)
        {
            if (updatePosition) WriteTransform();
            return;
        }
        float yaw = Vec3.Yaw(transform.forward);
        float want = MathF.Atan2(_velocity.X, _velocity.Z) * Mathf.Rad2Deg;
        var rotation = Quat.Euler(0f, Mathf.MoveTowardsAngle(yaw, want, angularSpeed * dt), 0f);
        if (!updatePosition || gameObject is null)
        {
            transform.rotation = rotation;
            return;
        }
        // Position and turn in one write: the body's bones are marked for refresh once.
        transform.SetPositionAndRotation(Feet(), rotation);
        Written();
    }

    Vector3 Feet() => new(_pos.X, _y + baseOffset, _pos.Y);

    void Written()
    {
        if (_system is not null) _system.transformWrites++;
        _lastWritten = transform.position;
        _written = true;
    }

    void WriteTransform()
    {
        if (!updatePosition || gameObject is null) return;
        var p = Feet();
        transform.position = p;
        Written();
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

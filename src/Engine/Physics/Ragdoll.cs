namespace BreachPoint.Engine.Physics;

/// Turns a humanoid rig of named bone transforms into jointed rigid bodies and back.
/// Off (the default after building), the bones' bodies are kinematic and follow the animated transforms,
/// so hits still land on the limbs (with bodiesOnDemand, query-only colliders do that until the first fall);
/// on, they are dynamic and take over from the current pose.
public sealed class Ragdoll : Component
{
    public static readonly string[] BoneNames =
    {
        "Hips", "Spine", "Chest", "Neck", "Head",
        "LeftUpperArm", "LeftLowerArm", "LeftHand", "RightUpperArm", "RightLowerArm", "RightHand",
        "LeftUpperLeg", "LeftLowerLeg", "LeftFoot", "RightUpperLeg", "RightLowerLeg", "RightFoot",
    };

    // Share of total mass per bone (sums to 1).
    static readonly float[] MassShare =
    {
        0.15f, 0.15f, 0.20f, 0.01f, 0.07f,
        0.027f, 0.016f, 0.006f, 0.027f, 0.016f, 0.006f,
        0.10f, 0.0465f, 0.0145f, 0.10f, 0.0465f, 0.0145f,
    };

    // Parent bone per bone (-1 for the hips); the next bone along the limb gives the length.
    static readonly int[] Parent = { -1, 0, 1, 2, 3, 2, 5, 6, 2, 8, 9, 0, 11, 12, 0, 14, 15 };
    static readonly int[] Child = { 1, 2, 3, 4, -1, 6, 7, -1, 9, 10, -1, 12, 13, -1, 15, 16, -1 };

    public float totalMass = 70f;

    /// Optional size per bone (length along the bone, radius); the default estimates from the distance to the child bone.
    public Func<Transform, (float length, float radius)>? boneSize;

    /// Layer given to the bone objects' colliders (-1 keeps each bone's layer).
    public int boneLayer = -1;

    readonly Transform?[] _bones = new Transform?[BoneNames.Length];
    readonly Rigidbody?[] _bodies = new Rigidbody?[BoneNames.Length];
    readonly Collider?[] _colliders = new Collider?[BoneNames.Length];
    readonly Joint?[] _joints = new Joint?[BoneNames.Length];
    readonly Vector3[] _jointAxes = new Vector3[BoneNames.Length];
    bool _built, _bodiesMade;

    /// Bodies only once the ragdoll first goes on. Until then the bones carry query-only colliders that follow the
    /// animated bones: shots and blasts still find the limbs, and a standing character costs the physics nothing.
    public bool bodiesOnDemand;

    public bool isBuilt => _built;
    public bool isRagdoll { get; private set; }

    public Transform? GetBone(string boneName)
    {
        int i = Array.IndexOf(BoneNames, boneName);
        return i < 0 ? null : (_built ? _bones[i] : transform.FindDeep(boneName));
    }

    public Rigidbody? GetBody(string boneName)
    {
        int i = Array.IndexOf(BoneNames, boneName);
        return i < 0 ? null : _bodies[i];
    }

    /// The bodies made for the bones found (in the order of <see cref="BoneNames"/>, missing bones skipped).
    public void GetBodies(List<Rigidbody> results)
    {
        results.Clear();
        foreach (var b in _bodies) if (b is not null) results.Add(b);
    }

    /// Adds colliders, kinematic bodies and joints to the bones found below this object (with
    /// <see cref="bodiesOnDemand"/>, only the colliders, as query-only hit boxes).
    public void Build()
    {
        if (_built) return;
        for (int i = 0; i < BoneNames.Length; i++)
            _bones[i] = transform.name == BoneNames[i] ? transform : transform.FindDeep(BoneNames[i]);
        if (_bones[0] is null) throw new InvalidOperationException($"{name}: a ragdoll needs a bone named Hips");

        var rootForward = Vec3.Normalized(new Vector3(transform.forward.X, 0f, transform.forward.Z));
        if (rootForward == Vector3.Zero) rootForward = Vector3.UnitZ;
        for (int i = 0; i < BoneNames.Length; i++)
        {
            var bone = _bones[i];
            if (bone is null) continue;
            var (length, radius, dirWorld) = Size(i, bone);
            _colliders[i] = AddCollider(i, bone, length, radius, dirWorld);
            _colliders[i]!.queryOnly = bodiesOnDemand;
            // Joint axes are taken from the pose the ragdoll is built in, in the bone's own frame.
            if (i == 0) continue;
            bool knee = BoneNames[i] is "LeftLowerLeg" or "RightLowerLeg";
            var axisWorld = knee ? Vector3.Cross(rootForward, dirWorld) : Vector3.Cross(dirWorld, rootForward);
            if (axisWorld.LengthSquared() < 1e-6f) axisWorld = Vector3.Cross(dirWorld, Vector3.UnitY);
            _jointAxes[i] = IsHinge(i) ? bone.InverseTransformDirection(Vec3.Normalized(axisWorld)) : bone.InverseTransformDirection(dirWorld);
        }

        // Parts of one ragdoll do not collide with each other.
        var w = PhysicsWorld.Get();
        for (int a = 0; a < _colliders.Length; a++)
            for (int b = a + 1; b < _colliders.Length; b++)
                if (_colliders[a] is { } ca && _colliders[b] is { } cb) w.IgnoreCollision(ca, cb);
        _built = true;
        isRagdoll = false;
        if (!bodiesOnDemand) MakeBodies();
    }

    static bool IsHinge(int i) => BoneNames[i] is "LeftLowerArm" or "RightLowerArm" or "LeftLowerLeg" or "RightLowerLeg";

    /// Kinematic bodies on the bones and disabled joints to the nearest found parent bone.
    void MakeBodies()
    {
        if (_bodiesMade) return;
        _bodiesMade = true;
        float massFound = 0f;
        for (int i = 0; i < BoneNames.Length; i++) if (_bones[i] is not null) massFound += MassShare[i];
        for (int i = 0; i < BoneNames.Length; i++)
        {
            var bone = _bones[i];
            if (bone is null) continue;
            var rb = bone.gameObject.GetComponent<Rigidbody>() ?? bone.gameObject.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.mass = MathF.Max(0.1f, totalMass * MassShare[i] / MathF.Max(massFound, 1e-3f));
            rb.drag = 0.05f;
            rb.angularDrag = 2f;   // enough to let limbs settle instead of jittering on the floor
            _bodies[i] = rb;
            if (_colliders[i] is { } c) c.queryOnly = false;
        }

        for (int i = 1; i < BoneNames.Length; i++)
        {
            var bone = _bones[i];
            if (bone is null) continue;
            int p = Parent[i];
            while (p >= 0 && _bones[p] is null) p = Parent[p];
            if (p < 0) continue;
            if (IsHinge(i))
            {
                bool knee = BoneNames[i].EndsWith("Leg", StringComparison.Ordinal);
                var j = bone.gameObject.AddComponent<HingeJoint>();
                j.axis = _jointAxes[i];
                j.useLimits = true;
                j.minAngle = -5f;
                j.maxAngle = knee ? 140f : 145f;
                j.connectedBody = _bodies[p];
                _joints[i] = j;
            }
            else
            {
                var j = bone.gameObject.AddComponent<CharacterJoint>();
                j.axis = _jointAxes[i];
                (j.swingLimit, j.lowTwistLimit, j.highTwistLimit) = BoneNames[i] switch
                {
                    "Spine" or "Chest" => (25f, -20f, 20f),
                    "Neck" => (35f, -30f, 30f),
                    "Head" => (40f, -40f, 40f),
                    "LeftUpperArm" or "RightUpperArm" => (80f, -60f, 60f),
                    "LeftUpperLeg" or "RightUpperLeg" => (60f, -25f, 25f),
                    "LeftHand" or "RightHand" => (50f, -20f, 20f),
                    "LeftFoot" or "RightFoot" => (30f, -10f, 10f),
                    _ => (30f, -20f, 20f),
                };
                j.connectedBody = _bodies[p];
                _joints[i] = j;
            }
            _joints[i]!.enabled = false;
        }
    }

    /// Ragdoll on: bodies become dynamic from the current pose, with an optional starting velocity.
    /// Off: bodies become kinematic again and follow the bone transforms.
    public void SetRagdoll(bool on, Vector3 initialVelocity = default)
    {
        if (!_built) Build();
        if (on == isRagdoll && !on) return;
        if (on) MakeBodies();
        isRagdoll = on;
        for (int i = 0; i < _bodies.Length; i++)
        {
            var rb = _bodies[i];
            if (rb is null) continue;
            rb.isKinematic = !on;
            if (on)
            {
                rb.velocity = initialVelocity;
                rb.angularVelocity = Vector3.Zero;
            }
        }
        for (int i = 0; i < _joints.Length; i++)
        {
            if (_joints[i] is not { } j) continue;
            if (on) j.Rebuild();
            j.enabled = on;
        }
    }

    /// An impulse at a world point on the body of the bone nearest to it (a shot or a blast).
    public void AddImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        Rigidbody? best = null;
        float bestD = float.MaxValue;
        foreach (var rb in _bodies)
        {
            if (rb is null) continue;
            float d = Vector3.DistanceSquared(rb.worldCenterOfMass, worldPoint);
            if (d < bestD) { bestD = d; best = rb; }
        }
        best?.AddForceAtPosition(impulse, worldPoint, ForceMode.Impulse);
    }

    /// Removes the colliders, bodies and joints again (the bones stay as they are).
    public void Clear()
    {
        for (int i = 0; i < BoneNames.Length; i++)
        {
            DestroyImmediate(_joints[i]);
            DestroyImmediate(_colliders[i]);
            DestroyImmediate(_bodies[i]);
            _joints[i] = null; _colliders[i] = null; _bodies[i] = null; _bones[i] = null;
        }
        _built = _bodiesMade = false;
        isRagdoll = false;
    }

    (float length, float radius, Vector3 dirWorld) Size(int i, Transform bone)
    {
        var dir = Vector3.Zero;
        float length = 0f;
        int c = Child[i];
        if (c >= 0 && _bones[c] is { } child)
        {
            var d = child.position - bone.position;
            length = d.Length();
            if (length > 1e-4f) dir = d / length;
        }
        if (dir == Vector3.Zero)
        {
            // End bones continue their parent's direction, except feet, which point forward along the ground
            // (continuing the shin would put them through the floor the character stands on).
            int p = Parent[i];
            if (p >= 0 && _bones[p] is { } parent)
            {
                var d = bone.position - parent.position;
                float pl = d.Length();
                if (pl > 1e-4f) dir = d / pl;
                length = BoneNames[i] == "Head" ? MathF.Max(0.2f, pl * 1.5f) : MathF.Max(0.08f, pl * 0.4f);
                if (BoneNames[i] is "LeftFoot" or "RightFoot")
                {
                    var fwd = Vec3.Normalized(new Vector3(transform.forward.X, 0f, transform.forward.Z));
                    if (fwd != Vector3.Zero) { dir = fwd; length = MathF.Max(0.08f, pl * 0.5f); }
                }
            }
            if (dir == Vector3.Zero) { dir = Vector3.UnitY; length = 0.2f; }
        }
        float radius = BoneNames[i] switch
        {
            "Hips" or "Spine" or "Chest" => length * 0.8f,
            "Head" => length * 0.5f,
            "LeftUpperLeg" or "RightUpperLeg" => length * 0.16f,
            "LeftUpperArm" or "RightUpperArm" => length * 0.18f,
            _ => length * 0.14f,
        };
        if (boneSize is not null)
        {
            var (l, r) = boneSize(bone);
            if (l > 0f) length = l;
            if (r > 0f) radius = r;
        }
        return (MathF.Max(length, 0.02f), MathF.Max(radius, 0.01f), dir);
    }

    Collider AddCollider(int i, Transform bone, float length, float radius, Vector3 dirWorld)
    {
        var go = bone.gameObject;
        if (boneLayer >= 0) go.layer = boneLayer;
        var localDir = bone.InverseTransformDirection(dirWorld);
        var scale = bone.lossyScale;
        var inv = new Vector3(1f / MathF.Max(1e-4f, MathF.Abs(scale.X)), 1f / MathF.Max(1e-4f, MathF.Abs(scale.Y)), 1f / MathF.Max(1e-4f, MathF.Abs(scale.Z)));
        var centerLocal = localDir * (length * 0.5f) * inv;
        int axis = MathF.Abs(localDir.X) > MathF.Abs(localDir.Y)
            ? (MathF.Abs(localDir.X) > MathF.Abs(localDir.Z) ? 0 : 2)
            : (MathF.Abs(localDir.Y) > MathF.Abs(localDir.Z) ? 1 : 2);
        string n = BoneNames[i];
        if (n is "Hips" or "Chest" or "LeftFoot" or "RightFoot" or "LeftHand" or "RightHand")
        {
            var box = go.AddComponent<BoxCollider>();
            var size = new Vector3(radius * 2f);
            if (n is "Hips" or "Chest") size = new Vector3(radius * 2.2f, radius * 2f, radius * 1.2f);
            size = SetAxis(size, axis, length);
            if (n is "Hips" or "Chest")
            {
                // Trunk boxes: wide across, thin front to back, along the bone for height.
                size = new Vector3(radius * 2f, radius * 2f, radius * 2f);
                size = SetAxis(size, axis, length);
            }
            box.size = size * inv;
            box.center = centerLocal;
            return box;
        }
        if (n == "Head")
        {
            var s = go.AddComponent<SphereCollider>();
            s.radius = radius * inv.X;
            s.center = centerLocal;
            return s;
        }
        var cap = go.AddComponent<CapsuleCollider>();
        cap.direction = axis;
        cap.radius = radius * inv.X;
        cap.height = MathF.Max(length, radius * 2f) * (axis == 0 ? inv.X : axis == 1 ? inv.Y : inv.Z);
        cap.center = centerLocal;
        return cap;
    }

    static Vector3 SetAxis(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };
}

namespace BreachPoint.Engine.Animation;

/// Humanoid bones; the values are the bone indices an animator bound to a humanoid rig uses.
public enum HumanBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand,
    RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
}

/// Build data of one bone: where it sits on its parent and the segment it spans, for visuals and colliders.
public readonly struct HumanBoneInfo
{
    public readonly HumanBone bone;
    /// -1 for the hips (parented to the rig root).
    public readonly int parent;
    public readonly Vector3 localPosition;
    /// Local direction the segment runs from the joint.
    public readonly Vector3 direction;
    public readonly float length;
    public readonly float radius;

    internal HumanBoneInfo(HumanBone bone, int parent, Vector3 localPosition, Vector3 direction, float length, float radius)
    {
        this.bone = bone;
        this.parent = parent;
        this.localPosition = localPosition;
        this.direction = direction;
        this.length = length;
        this.radius = radius;
    }
}

/// Local rotations and positions of a set of bones.
public sealed class RigPose
{
    public readonly Quaternion[] rotations;
    public readonly Vector3[] positions;

    public RigPose(int boneCount)
    {
        rotations = new Quaternion[boneCount];
        positions = new Vector3[boneCount];
        Array.Fill(rotations, Quaternion.Identity);
    }

    public static RigPose Capture(IReadOnlyList<Transform> bones)
    {
        var p = new RigPose(bones.Count);
        for (int i = 0; i < bones.Count; i++)
        {
            p.rotations[i] = bones[i].localRotation;
            p.positions[i] = bones[i].localPosition;
        }
        return p;
    }

    public void ApplyTo(IReadOnlyList<Transform> bones)
    {
        int n = Math.Min(bones.Count, rotations.Length);
        for (int i = 0; i < n; i++) bones[i].SetLocalPositionAndRotation(positions[i], rotations[i]);
    }
}

/// A humanoid transform tree of a standing person, feet at the root's origin, facing +z.
/// Bones are named after <see cref="HumanBone"/>; rest rotations are identity, limbs hang along -y,
/// the spine chain runs along +y and the feet point along +z.
public sealed class HumanoidRig
{
    public const float DefaultHeight = 1.8f;
    public const int BoneCount = 17;

    /// Bone names in <see cref="HumanBone"/> order.
    public static readonly string[] BoneNames = Enum.GetNames<HumanBone>();

    /// Spine, arms, neck and head: a mask for weapon layers that leave the legs to the base layer.
    public static readonly string[] UpperBodyMask =
    [
        "Spine", "Chest", "Neck", "Head",
        "LeftUpperArm", "LeftLowerArm", "LeftHand", "RightUpperArm", "RightLowerArm", "RightHand",
    ];

    public static readonly string[] ArmsMask =
        ["LeftUpperArm", "LeftLowerArm", "LeftHand", "RightUpperArm", "RightLowerArm", "RightHand"];

    public Transform root { get; }
    public float height { get; }
    readonly Transform[] _bones;
    readonly HumanBoneInfo[] _info;

    public IReadOnlyList<Transform> bones => _bones;
    public IReadOnlyList<HumanBoneInfo> boneInfo => _info;
    public RigPose restPose { get; }

    public Transform Bone(HumanBone bone) => _bones[(int)bone];
    public HumanBoneInfo Info(HumanBone bone) => _info[(int)bone];

    HumanoidRig(Transform root, float height, Transform[] bones, HumanBoneInfo[] info)
    {
        this.root = root;
        this.height = height;
        _bones = bones;
        _info = info;
        restPose = RigPose.Capture(bones);
    }

    /// Proportions for a person of the given height (metres; 1.8 m reference).
    public static HumanBoneInfo[] Layout(float height = DefaultHeight)
    {
        float s = height / DefaultHeight;
        var down = -Vector3.UnitY;
        var up = Vector3.UnitY;
        var info = new HumanBoneInfo[BoneCount];
        void Set(HumanBone b, HumanBone? parent, float x, float y, float z, Vector3 dir, float len, float rad)
            => info[(int)b] = new HumanBoneInfo(b, parent is { } p ? (int)p : -1, new Vector3(x, y, z) * s, dir, len * s, rad * s);

        // Hip joints at 0.92 m, knees 0.49, ankles 0.08; shoulders 1.44, elbows 1.14, wrists 0.88; crown at 1.80.
        Set(HumanBone.Hips, null, 0f, 0.98f, 0f, up, 0.10f, 0.15f);
        Set(HumanBone.Spine, HumanBone.Hips, 0f, 0.10f, 0f, up, 0.17f, 0.14f);
        Set(HumanBone.Chest, HumanBone.Spine, 0f, 0.17f, 0f, up, 0.23f, 0.17f);
        Set(HumanBone.Neck, HumanBone.Chest, 0f, 0.23f, 0f, up, 0.10f, 0.055f);
        Set(HumanBone.Head, HumanBone.Neck, 0f, 0.10f, 0.01f, up, 0.22f, 0.105f);
        Set(HumanBone.LeftUpperArm, HumanBone.Chest, -0.19f, 0.19f, 0f, down, 0.30f, 0.05f);
        Set(HumanBone.LeftLowerArm, HumanBone.LeftUpperArm, 0f, -0.30f, 0f, down, 0.26f, 0.042f);
        Set(HumanBone.LeftHand, HumanBone.LeftLowerArm, 0f, -0.26f, 0f, down, 0.18f, 0.035f);
        Set(HumanBone.RightUpperArm, HumanBone.Chest, 0.19f, 0.19f, 0f, down, 0.30f, 0.05f);
        Set(HumanBone.RightLowerArm, HumanBone.RightUpperArm, 0f, -0.30f, 0f, down, 0.26f, 0.042f);
        Set(HumanBone.RightHand, HumanBone.RightLowerArm, 0f, -0.26f, 0f, down, 0.18f, 0.035f);
        Set(HumanBone.LeftUpperLeg, HumanBone.Hips, -0.10f, -0.06f, 0f, down, 0.43f, 0.075f);
        Set(HumanBone.LeftLowerLeg, HumanBone.LeftUpperLeg, 0f, -0.43f, 0f, down, 0.41f, 0.055f);
        Set(HumanBone.LeftFoot, HumanBone.LeftLowerLeg, 0f, -0.41f, 0f, Vector3.UnitZ, 0.22f, 0.045f);
        Set(HumanBone.RightUpperLeg, HumanBone.Hips, 0.10f, -0.06f, 0f, down, 0.43f, 0.075f);
        Set(HumanBone.RightLowerLeg, HumanBone.RightUpperLeg, 0f, -0.43f, 0f, down, 0.41f, 0.055f);
        Set(HumanBone.RightFoot, HumanBone.RightLowerLeg, 0f, -0.41f, 0f, Vector3.UnitZ, 0.22f, 0.045f);
        return info;
    }

    /// Builds the bone objects under root. decorate is called once per bone (visuals, colliders).
    public static HumanoidRig Build(Transform root, float height = DefaultHeight, Action<Transform, HumanBone, float, float>? decorate = null)
    {
        var info = Layout(height);
        var bones = new Transform[BoneCount];
        for (int i = 0; i < BoneCount; i++)
        {
            var go = new GameObject(BoneNames[i]);
            var t = go.transform;
            t.SetParent(info[i].parent < 0 ? root : bones[info[i].parent], false);
            t.localPosition = info[i].localPosition;
            bones[i] = t;
        }
        var rig = new HumanoidRig(root, height, bones, info);
        if (decorate is not null)
            for (int i = 0; i < BoneCount; i++) decorate(bones[i], (HumanBone)i, info[i].length, info[i].radius);
        return rig;
    }

    /// A new root object with a rig under it.
    public static HumanoidRig Create(string name = "Humanoid", float height = DefaultHeight, Action<Transform, HumanBone, float, float>? decorate = null)
        => Build(new GameObject(name).transform, height, decorate);
}

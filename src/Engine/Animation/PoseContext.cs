namespace BreachPoint.Engine.Animation;

/// What a pose function writes into: local bone rotations and positions of the animator's rig,
/// weighted by the sample's blend weight. Bones are indexed in binding order (the HumanBone order on humanoid rigs).
public sealed class PoseContext
{
    internal Quaternion[] _rot = [];
    internal Vector3[] _pos = [];
    internal float[] _rotW = [];
    internal float[] _posW = [];
    internal Quaternion[] _restRot = [];
    internal Vector3[] _restPos = [];

    /// Blend weight of the sample being written (applied by the setters).
    public float weight { get; internal set; }

    /// Length in seconds of the clip being sampled.
    public float clipLength { get; internal set; }

    public int boneCount => _rot.Length;

    internal void Bind(Quaternion[] restRot, Vector3[] restPos)
    {
        int n = restRot.Length;
        _restRot = restRot;
        _restPos = restPos;
        _rot = new Quaternion[n];
        _pos = new Vector3[n];
        _rotW = new float[n];
        _posW = new float[n];
    }

    internal void Clear()
    {
        Array.Clear(_rot);
        Array.Clear(_pos);
        Array.Clear(_rotW);
        Array.Clear(_posW);
    }

    /// Sets a bone's local rotation; bones the rig does not have are ignored.
    public void SetRotation(int bone, Quaternion rotation)
    {
        if ((uint)bone >= (uint)_rot.Length) return;
        float w = weight;
        if (w <= 0f) return;
        ref var acc = ref _rot[bone];
        if (_rotW[bone] > 0f && Quaternion.Dot(acc, rotation) < 0f) rotation = Quaternion.Negate(rotation);
        acc += rotation * w;
        _rotW[bone] += w;
    }

    public void SetPosition(int bone, Vector3 localPosition)
    {
        if ((uint)bone >= (uint)_pos.Length) return;
        float w = weight;
        if (w <= 0f) return;
        _pos[bone] += localPosition * w;
        _posW[bone] += w;
    }

    public void SetRotation(HumanBone bone, Quaternion rotation) => SetRotation((int)bone, rotation);
    public void SetPosition(HumanBone bone, Vector3 localPosition) => SetPosition((int)bone, localPosition);

    /// The rest rotation followed by Euler angles in degrees (z, then x, then y).
    public void Rotate(HumanBone bone, float x, float y = 0f, float z = 0f)
    {
        int b = (int)bone;
        if ((uint)b >= (uint)_rot.Length) return;
        SetRotation(b, _restRot[b] * Euler(x, y, z));
    }

    // Quat.Euler without the trigonometry of zero angles (most pose channels turn about one axis).
    static Quaternion Euler(float x, float y, float z)
    {
        var q = x == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad);
        if (z != 0f) q *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
        if (y != 0f) q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad) * q;
        return q;
    }

    /// The rest position moved by a local offset.
    public void Offset(HumanBone bone, Vector3 delta)
    {
        int b = (int)bone;
        if ((uint)b >= (uint)_pos.Length) return;
        SetPosition(b, _restPos[b] + delta);
    }

    public Quaternion RestRotation(int bone) => (uint)bone < (uint)_restRot.Length ? _restRot[bone] : Quaternion.Identity;
    public Vector3 RestPosition(int bone) => (uint)bone < (uint)_restPos.Length ? _restPos[bone] : Vector3.Zero;
}

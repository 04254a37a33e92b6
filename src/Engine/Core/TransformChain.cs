namespace BreachPoint.Engine;

/// A working copy of the poses along one line of a hierarchy, from a start node down to an end node below it, for
/// solvers that turn a few of its nodes many times a frame. Turns change only the copy; `Commit` writes each
/// changed node once. World poses in the copy are taken with the same arithmetic as `Transform`'s own, so every
/// value read from it, and every rotation written back, is the same to the bit as when working on the nodes.
internal sealed class TransformChain
{
    Transform?[] _nodes = new Transform?[16];
    Vector3[] _localPosition = new Vector3[16], _localScale = new Vector3[16];
    Quaternion[] _localRotation = new Quaternion[16], _worldRotation = new Quaternion[16];
    Matrix4x4[] _world = new Matrix4x4[16], _local = new Matrix4x4[16];
    bool[] _written = new bool[16];
    int _count, _fresh;
    Matrix4x4 _baseWorld;
    Quaternion _baseRotation;
    bool _rooted;   // the start is a top: its world pose is its local one

    public int count => _count;

    /// Takes the line from `start` down to `end` (both included); false when `end` is not at or below `start`.
    public bool Bind(Transform start, Transform end)
    {
        _count = 0;
        var top = start.parent;
        int depth = 0;
        for (var t = end; t != start; t = t.parent)
        {
            if (t is null) return false;
            depth++;
        }
        depth++;
        if (_nodes.Length < depth) Grow(depth);
        int k = depth - 1;
        for (var t = end; k >= 0; t = t.parent!, k--)
        {
            _nodes[k] = t;
            _localPosition[k] = t.localPosition;
            _localRotation[k] = t.localRotation;
            _localScale[k] = t.localScale;
            _written[k] = false;
            _local[k] = LocalMatrix(k);
        }
        _rooted = top is null;
        if (top is not null) top.GetWorldMatrix(out _baseWorld, out _baseRotation);
        _count = depth;
        _fresh = 0;
        return true;
    }

    void Grow(int n)
    {
        n = Math.Max(n, _nodes.Length * 2);
        Array.Resize(ref _nodes, n); Array.Resize(ref _localPosition, n); Array.Resize(ref _localScale, n);
        Array.Resize(ref _localRotation, n); Array.Resize(ref _worldRotation, n); Array.Resize(ref _world, n); Array.Resize(ref _local, n);
        Array.Resize(ref _written, n);
    }

    /// Where node i stands on the line, or -1.
    public int IndexOf(Transform t)
    {
        for (int i = 0; i < _count; i++) if (ReferenceEquals(_nodes[i], t)) return i;
        return -1;
    }

    // World poses are up to date below `_fresh`; take them down to node i.
    void Take(int i)
    {
        for (int k = _fresh; k <= i; k++)
        {
            var local = _local[k];
            if (k == 0 && _rooted)
            {
                _world[k] = local;
                _worldRotation[k] = _localRotation[k];
            }
            else if (k == 0)
            {
                _world[k] = local * _baseWorld;
                _worldRotation[k] = Quat.NormalizeSafe(_baseRotation * _localRotation[k]);
            }
            else
            {
                _world[k] = local * _world[k - 1];
                _worldRotation[k] = Quat.NormalizeSafe(_worldRotation[k - 1] * _localRotation[k]);
            }
        }
        if (i >= _fresh) _fresh = i + 1;
    }

    // A node's own matrix, as the transform makes it; it changes only when the node turns.
    Matrix4x4 LocalMatrix(int k) => Transform.Compose(_localScale[k], _localRotation[k], _localPosition[k]);

    public Quaternion Rotation(int i) { Take(i); return _worldRotation[i]; }

    public Vector3 Position(int i) { Take(i); return _world[i].Translation; }

    public Vector3 Forward(int i) => Vector3.Transform(Vector3.UnitZ, Rotation(i));

    public Quaternion LocalRotation(int i) => _localRotation[i];

    /// As setting `Transform.rotation` on node i.
    public void SetRotation(int i, Quaternion value)
    {
        _localRotation[i] = i == 0 && _rooted ? Quat.NormalizeSafe(value)
            : Quat.NormalizeSafe(Quaternion.Inverse(i == 0 ? _baseRotation : Rotation(i - 1)) * value);
        _local[i] = LocalMatrix(i);
        _written[i] = true;
        if (_fresh > i) _fresh = i;
    }

    /// Writes the changed local rotations to their nodes, once each.
    public void Commit()
    {
        for (int i = 0; i < _count; i++)
        {
            if (!_written[i]) continue;
            _written[i] = false;
            _nodes[i]!.SetLocalRotationExact(_localRotation[i]);
        }
    }

    /// Lets go of the nodes.
    public void Clear()
    {
        Array.Clear(_nodes, 0, _count);
        _count = 0;
    }
}

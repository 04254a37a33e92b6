namespace BreachPoint.Engine;

public enum Space { World, Self }

/// Position, rotation and scale in a hierarchy. World values are derived from the parent chain and cached.
public class Transform : Component
{
    internal readonly List<Transform> _children = new();
    Transform? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    // The world pose is taken lazily: a change marks only the node itself, and a look at a node checks its
    // ancestors on the way down. Each node counts the world poses it has taken (its version) and keeps the
    // parent's count it took its own from: a parent that took a new pose since makes the child take one too.
    // A change costs the same however many nodes hang below it.
    bool _dirty = true;
    int _version, _parentVersion;

    // The top of this hierarchy (null on a top itself) counts the changes anywhere below it; a node that was up to
    // date at the top's current count still is, and answers a look without asking its ancestors.
    Transform? _top;
    long _writes, _seenWrites = -1;
    Matrix4x4 _localToWorld;
    Quaternion _worldRotation;
    Vector3 _lossyScale = Vector3.One;

    // The change flag: set until a reader clears it, and again by any new world pose taken after that.
    bool _changedSet = true;
    int _clearedAt;

    // Watches at or below this node, so a change tells the watched nodes under it without visiting the others.
    ITransformWatch? _watch;
    int _watched;

    /// Told of every change of this transform or an ancestor (an engine system that keeps its own copy of the
    /// pose, such as the physics' query boxes).
    internal ITransformWatch? watch
    {
        get => _watch;
        set
        {
            int d = (value is null ? 0 : 1) - (_watch is null ? 0 : 1);
            _watch = value;
            if (d != 0) for (var t = this; t is not null; t = t._parent) t._watched += d;
        }
    }

    /// Set on every change of this transform or an ancestor; readers clear it themselves.
    public bool hasChanged
    {
        get { int v = Sync(); return _changedSet || v != _clearedAt; }
        set { _clearedAt = Sync(); _changedSet = value; }
    }

    /// Grows on every change of this transform or an ancestor (for systems that keep their own copy).
    public int version => Sync();

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// A root has no sibling list and reports 0.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var list = _parent._children;
        // Removal comes first, so the clamp sees the shortened list: with three siblings,
        // int.MaxValue becomes 2, which appends at the end.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// The walk starts at this transform, so it counts as a child of itself; SetParent relies on
    /// that to refuse parenting a transform to itself as well as to a descendant.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// Re-parents; with worldPositionStays the world pose is kept, otherwise the local pose is.
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent {name} under its own descendant {newParent.name}");
        Vector3 p = default, s = default;
        Quaternion r = default;
        if (worldPositionStays) { p = position; r = rotation; s = lossyScale; }

        var oldScene = gameObject.scene;
        if (_watched > 0) for (var t = _parent; t is not null; t = t._parent) t._watched -= _watched;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (_watched > 0) for (var t = _parent; t is not null; t = t._parent) t._watched += _watched;
        SetTop(newParent is null ? null : newParent._top ?? newParent);
        if (newParent is null) gameObject._scene = oldScene;

        if (worldPositionStays)
        {
            _localPosition = newParent is null ? p : newParent.InverseTransformPoint(p);
            _localRotation = newParent is null ? r : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * r);
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(s.X, ps.X), SafeDiv(s.Y, ps.Y), SafeDiv(s.Z, ps.Z));
        }
        MarkDirty();
        Runtime.Current.RefreshActivation(gameObject);
    }

    // This node and everything under it take a new top, and look up their ancestors again at the next look.
    void SetTop(Transform? top)
    {
        _top = top;
        _seenWrites = -1;
        var below = top ?? this;
        for (int i = 0; i < _children.Count; i++) _children[i].SetTop(below);
    }

    /// <summary>
    /// A parent axis scaled to about zero has no usable quotient, so the world scale is stored
    /// unchanged instead of becoming infinite or NaN.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// A child by name, or a descendant by a '/'-separated path of names.
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // Only the first child with a matching name is followed, with no backtracking: for
            // "A/B" with two children named A, B is sought under the first alone. A path without
            // names returns this transform.
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// A descendant at any depth by name (depth-first).
    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d is not null) return d;
        }
        return null;
    }

    public void DetachChildren()
    {
        // Runs backwards because SetParent removes the child from this same list.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    // ---- local pose ----

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quat.NormalizeSafe(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => localRotation = Quat.Euler(value);
    }

    // ---- world pose ----

    public Vector3 position
    {
        get { Refresh(); return _localToWorld.Translation; }
        // The parent's inverse turns the world point into a local one. Under a parent whose matrix
        // cannot be inverted, worldToLocalMatrix is the identity, so the world value is stored as
        // it is.
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value);
    }

    /// World scale, ignoring the skew that rotated non-uniform parents would add.
    public Vector3 lossyScale
    {
        get { Sync(); return _lossyScale; }
    }

    /// World position, rotation and lossy scale with one look up the hierarchy.
    internal void GetWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        Sync();
        position = _localToWorld.Translation;
        rotation = _worldRotation;
        scale = _lossyScale;
    }

    /// World matrix and rotation with one look up the hierarchy.
    internal void GetWorldMatrix(out Matrix4x4 localToWorld, out Quaternion rotation)
    {
        Sync();
        localToWorld = _localToWorld;
        rotation = _worldRotation;
    }

    /// Sets a local rotation that is already normalised as the setter would, without normalising it again.
    internal void SetLocalRotationExact(Quaternion q)
    {
        _localRotation = q;
        MarkDirty();
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        // Both fields are written before a single MarkDirty, so the subtree is walked once and
        // version grows by one, not two as with separate setters.
        if (_parent is null) { _localPosition = p; _localRotation = Quat.NormalizeSafe(r); MarkDirty(); return; }
        _localPosition = _parent.InverseTransformPoint(p);
        _localRotation = Quat.NormalizeSafe(Quaternion.Inverse(_parent.rotation) * r);
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        _localPosition = p;
        _localRotation = Quat.NormalizeSafe(r);
        MarkDirty();
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        // Built from the fixed world axis rather than the current pose, so any earlier twist
        // around that axis is not carried over.
        set => rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    /// Row-vector matrix: v_world = v_local · localToWorldMatrix.
    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    /// Rotates a direction (no scale).
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// Rotates and scales a vector (no translation).
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    // ---- motion helpers ----

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        => position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(eulers);
        // The right-hand factor applies first, so q turns about the transform's own axes; in the
        // other branch it stands on the left and turns about the world axes.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = _localRotation * Quat.AngleAxis(angle, axis);
        else rotation = Quat.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        // The offset from the point is turned and added back: a half turn about Y around (1,0,0)
        // takes (3,0,0) to (-1,0,0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quat.LookRotation(dir, worldUp);
    }

    // ---- cache ----

    void MarkDirty()
    {
        _dirty = true;
        (_top ?? this)._writes++;
        if (_watched > 0) Tell();
    }

    // The watches at and below this node hear of its change.
    void Tell()
    {
        _watch?.Changed(this);
        var children = _children;
        for (int i = 0; i < children.Count; i++) if (children[i]._watched > 0) children[i].Tell();
    }

    void Refresh() => Sync();

    /// Takes a new world pose when this node or an ancestor changed since the last one; returns the version.
    int Sync()
    {
        var top = _top ?? this;
        if (_seenWrites == top._writes) return _version;
        if (_parent is null)
        {
            if (_dirty)
            {
                _localToWorld = LocalMatrix();
                _worldRotation = _localRotation;
                _lossyScale = _localScale;
                _dirty = false;
                _version++;
            }
        }
        else
        {
            int parentVersion = _parent.Sync();
            if (_dirty || parentVersion != _parentVersion)
            {
                _localToWorld = LocalMatrix() * _parent._localToWorld;
                _worldRotation = Quat.NormalizeSafe(_parent._worldRotation * _localRotation);
                _lossyScale = _parent._lossyScale * _localScale;
                _parentVersion = parentVersion;
                _dirty = false;
                _version++;
            }
        }
        _seenWrites = top._writes;
        return _version;
    }

    Matrix4x4 LocalMatrix() => Compose(_localScale, _localRotation, _localPosition);

    /// Scaled, then turned, then moved, as one matrix: bit for bit the product of the scale, rotation and translation
    /// matrices, without the two full products. In the products each row is the rotation's row times one scale factor
    /// plus terms that are exact zeros, and the last of those (a positive zero) turns a negative zero positive; the
    /// added "+ zero" does the same here.
    internal static Matrix4x4 Compose(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var zero = Vector4.Zero;
        m.X = m.X * scale.X + zero;
        m.Y = m.Y * scale.Y + zero;
        m.Z = m.Z * scale.Z + zero;
        m.W = new Vector4(position, 1f) + zero;
        return m;
    }
}

/// Hears of a watched transform's changes (see `Transform.watch`).
internal interface ITransformWatch
{
    void Changed(Transform t);
}

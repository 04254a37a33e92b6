namespace BreachPoint.Engine.Rendering;

/// Base of everything drawn in the 3D pass. Registered with the render world while its object is active.
public abstract class Renderer : Component
{
    Material? _shared;
    Material? _instance;
    bool _isStatic;
    internal int _registryIndex = -1;
    internal bool _registered;

    // Host bookkeeping for static batches.
    internal int _batchedTransformVersion = -1, _batchedMaterialVersion = -1, _batchedMeshVersion = -1;
    internal Material? _batchedMaterial;
    internal bool _batchedEnabled;

    // World bounds cache.
    int _boundsTransformVersion = -1, _boundsMeshVersion = -1;
    Bounds _worldBounds;

    /// Drawn only when enabled (and the object is active).
    public bool enabled = true;

    /// Drawn into the sun's shadow map.
    public bool castShadows = true;

    /// Darkened where the sun's shadow map says it is hidden from the sun.
    public bool receiveShadows = true;

    /// The material shared with other renderers; changing it changes them all.
    public Material sharedMaterial
    {
        get => _shared ?? Material.defaultMaterial;
        set { _shared = value; _instance = null; }
    }

    /// This renderer's own material, copied from the shared one on first use.
    public Material material
    {
        get
        {
            if (_instance is null)
            {
                _instance = new Material(sharedMaterial);
                _shared = _instance;
            }
            return _instance;
        }
        set { _shared = value; _instance = value; }
    }

    /// Static geometry never moves; the host merges it into combined meshes (moving it again rebuilds the merge).
    public bool isStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            bool wasRegistered = _registered;
            if (wasRegistered) RenderWorld.current.Unregister(this);
            _isStatic = value;
            if (wasRegistered) RenderWorld.current.Register(this);
        }
    }

    /// True when the renderer takes part in drawing this frame.
    public bool isVisible => enabled && _registered;

    /// The local bounds of the drawn geometry.
    public abstract Bounds localBounds { get; }

    internal abstract int geometryVersion { get; }

    /// Bounds in world space (cached against the transform and geometry versions).
    public Bounds worldBounds
    {
        get
        {
            int tv = transform.version, gv = geometryVersion;
            if (tv != _boundsTransformVersion || gv != _boundsMeshVersion)
            {
                _worldBounds = localBounds.Transformed(transform.localToWorldMatrix);
                _boundsTransformVersion = tv;
                _boundsMeshVersion = gv;
            }
            return _worldBounds;
        }
    }

    internal override void OnAttached()
    {
        if (gameObject.activeInHierarchy) RenderWorld.current.Register(this);
    }

    internal override void OnActivationChanged(bool active)
    {
        if (active) RenderWorld.current.Register(this);
        else RenderWorld.current.Unregister(this);
    }

    internal override void OnRemoved() => RenderWorld.current.Unregister(this);
}

/// Draws a mesh with a material.
public sealed class MeshRenderer : Renderer
{
    Mesh? _mesh;
    int _meshSerial;

    public Mesh? mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            _meshSerial += 1 << 20;
            if (_registered && isStatic) RenderWorld.current.MarkStaticChanged();
        }
    }

    public override Bounds localBounds => _mesh?.bounds ?? default;

    internal override int geometryVersion => _meshSerial + (_mesh?.version ?? 0);
}

namespace BreachPoint.Engine.Navigation;

/// Holds a scene's baked navigation mesh: the mesh is the active one while this component is enabled, and goes
/// when it is disabled or destroyed with its scene, so no mesh outlives the level it was baked for.
public sealed class NavMeshSurface : Behaviour
{
    NavMesh? _mesh;

    public NavMesh? mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            Release();
            GiveBack();
            _mesh = value;
            if (isActiveAndEnabled) NavigationSystem.Get().mesh = value;
        }
    }

    public override void OnEnable()
    {
        if (_mesh is not null) NavigationSystem.Get().mesh = _mesh;
    }

    public override void OnDisable() => Release();

    public override void OnDestroy()
    {
        Release();
        GiveBack();
    }

    // A replaced mesh, or one that leaves with its scene, is used by nobody after it: its arrays serve the next bake.
    void GiveBack()
    {
        if (_mesh is null || !Runtime.HasCurrent) return;
        Runtime.Current.GetSystem<NavigationSystem>()?.bakeBuffers.Recycle(_mesh);
        _mesh = null;
    }

    void Release()
    {
        if (_mesh is null || !Runtime.HasCurrent) return;
        var system = Runtime.Current.GetSystem<NavigationSystem>();
        if (system is not null && ReferenceEquals(system.mesh, _mesh)) system.mesh = null;
    }
}

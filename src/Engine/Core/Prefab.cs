namespace BreachPoint.Engine;

/// A template: a name and a builder that fills a fresh root object. Every instantiation builds a new tree;
/// the tree wakes (awake, enable) only once the builder has finished, so components can find their siblings.
public sealed class Prefab
{
    readonly Action<GameObject> _build;

    public Prefab(string name, Action<GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    public string name { get; }

    /// Whether the root starts active (a template may be built inactive and shown later).
    public bool startActive { get; init; } = true;

    /// Whether the root is a canvas element (it gets a rect transform, so it can be laid out under a canvas).
    public bool uiRoot { get; init; }

    public GameObject Instantiate(Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        var runtime = Runtime.Current;
        runtime.BeginDeferredActivation();
        GameObject root;
        try
        {
            root = uiRoot ? GameObject.Create<UI.RectTransform>(name) : new GameObject(name);
            if (parent is not null) root.transform.SetParent(parent, false);
            _build(root);
            if (position is { } p) root.transform.position = p;
            if (rotation is { } r) root.transform.rotation = r;
            if (!startActive) root.SetActive(false);
        }
        finally
        {
            runtime.EndDeferredActivation();
        }
        return root;
    }

    public override string ToString() => $"Prefab {name}";
}

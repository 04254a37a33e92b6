namespace BreachPoint.Engine;

/// A scene object: a name, tag, layer, active flag, a transform and attached components.
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _dormant;          // built but not yet woken (template or scene under construction)
    internal bool _inBatch;          // member of the current deferred-activation batch
    internal Scene? _scene;          // meaningful on roots only
    internal int _registryIndex = -1;
    internal int _componentsVersion;  // bumped whenever a component is added or removed
    int _layer;

    public string tag = "Untagged";

    public GameObject(string name = "GameObject") : this(name, new Transform()) { }

    GameObject(string name, Transform transform)
    {
        this.name = name;
        this.transform = transform;
        transform.gameObject = this;
        _components.Add(transform);
        Runtime.Current.OnGameObjectCreated(this);
    }

    /// Creates an object whose transform is of a derived kind (the UI's rect transform, for instance).
    public static GameObject Create<TTransform>(string name) where TTransform : Transform, new() => new(name, new TTransform());

    public Transform transform { get; }

    /// Layer 0–31; see <see cref="LayerMask"/> for names.
    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0..31");
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    /// The scene this object's tree belongs to.
    public Scene? scene => transform.root.gameObject._scene;

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        Runtime.Current.RefreshActivation(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponentInstance(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object {name}");
        c.gameObject = this;
        _components.Add(c);
        _componentsVersion++;
        c.OnAttached();
        if (c is Behaviour b && _activeInHierarchy) Runtime.Current.ActivateBehaviour(b);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// Appends this object's components of type T to the caller's list (cleared first).
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// This object first, then its descendants depth-first; inactive ones only when asked.
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
        var children = transform._children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.CollectInChildren(results, includeInactive);
    }

    /// This object first, then its ancestors.
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject._activeInHierarchy) continue;
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// Calls the method of that name on every behaviour of this object; nobody answering is fine.
    public void SendMessage(string methodName, object? argument = null)
    {
        if (_destroyed) return;
        Messages.Send(this, methodName, argument);
    }

    /// Calls the method on this object and every active descendant.
    public void BroadcastMessage(string methodName, object? argument = null)
    {
        if (_destroyed || !_activeInHierarchy) return;
        Messages.Send(this, methodName, argument);
        var children = transform._children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.BroadcastMessage(methodName, argument);
    }

    // ---- finding ----

    /// The first active object with this name; a path with '/' walks down from a root.
    public static GameObject? Find(string nameOrPath) => Runtime.Current.FindGameObject(nameOrPath);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);
}

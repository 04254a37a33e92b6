namespace BreachPoint.Engine;

/// Anything attached to a game object.
public abstract class Component : EngineObject
{
    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    public override string name { get => gameObject?.name ?? ""; set { if (gameObject is not null) gameObject.name = value; } }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? argument = null) => gameObject.SendMessage(methodName, argument);
    public void BroadcastMessage(string methodName, object? argument = null) => gameObject.BroadcastMessage(methodName, argument);

    /// Called once when the component is attached, before any lifecycle call.
    internal virtual void OnAttached() { }

    /// Called when the object's active-in-hierarchy state changes (not for behaviours, which get enable/disable).
    internal virtual void OnActivationChanged(bool active) { }

    /// Called when the component is removed from the world (destroyed directly or with its object).
    internal virtual void OnRemoved() { }

    public override string ToString() => $"{name} ({GetType().Name})";
}

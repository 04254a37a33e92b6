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

    /// A component this one cannot work without: the one already assigned, else the first one found where
    /// <paramref name="where"/> says. When there is none, a component error names the object, this component and
    /// what is missing (a test under the test world fails), and null comes back.
    public T? Require<T>(T? assigned = null, Find where = Find.Self) where T : class
    {
        if (assigned is not null && (assigned is not EngineObject o || !o.IsDestroyed)) return assigned;
        var found = where switch
        {
            Find.Parents => GetComponentInParent<T>(true),
            Find.Children => GetComponentInChildren<T>(true),
            _ => GetComponent<T>(),
        };
        if (found is not null) return found;
        string place = where switch { Find.Parents => " on it or above it", Find.Children => " on it or below it", _ => " on it" };
        var error = new MissingComponentException($"{GetType().Name} on {name} needs a {typeof(T).Name}{place}, and there is none");
        if (Runtime.HasCurrent) Runtime.Current.ReportError(error);
        else Log.Error(error.Message);
        return null;
    }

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

/// Where <see cref="Component.Require{T}"/> looks for a missing component.
public enum Find { Self, Parents, Children }

/// A component that another one needs is missing.
public sealed class MissingComponentException(string message) : InvalidOperationException(message);

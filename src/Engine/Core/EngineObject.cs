namespace BreachPoint.Engine;

/// Base of everything that lives in a scene and can be destroyed: game objects and components.
public abstract class EngineObject
{
    internal bool _destroyed;
    internal bool _destroyPending;

    public virtual string name { get; set; } = "";

    /// True once the object has been removed from the world.
    public bool IsDestroyed => _destroyed;

    /// Removes the object at the end of the current frame (or after a delay of game time).
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj._destroyed) return;
        Runtime.Current.ScheduleDestroy(obj, delay);
    }

    /// Removes the object at once, calling its disable and destroy callbacks now.
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        Runtime.Current.DestroyNow(obj);
    }

    /// Keeps a root object (and its tree) alive across scene loads.
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        Runtime.Current.scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    public static GameObject Instantiate(Prefab prefab) => prefab.Instantiate(null, null, null);
    public static GameObject Instantiate(Prefab prefab, Transform? parent) => prefab.Instantiate(null, null, parent);
    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        => prefab.Instantiate(position, rotation, parent);

    /// The first live component of type T in the world.
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Current.FindObjectOfType<T>(includeInactive);

    /// Every live component of type T in the world (a new array; not for per-frame use).
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Current.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// The engine's "is this reference still there" test: not null and not destroyed.
    public static bool Exists(this EngineObject? obj) => obj is not null && !obj._destroyed;
}

namespace BreachPoint.Engine;

/// The components of an object that take one kind of typed notification. They are looked up on the first send and
/// again only after the object's components have changed, so a send searches nothing and allocates nothing; an
/// object with no receiver, or one already destroyed, simply takes nothing.
public sealed class Receivers<T> where T : class
{
    readonly List<T> _found = new(4);
    GameObject? _of;
    int _version = -1;

    /// The receivers on the object now, in the order of its components.
    public IReadOnlyList<T> On(GameObject? go)
    {
        if (go is null || go._destroyed)
        {
            _found.Clear();
            _of = null;
            return _found;
        }
        if (!ReferenceEquals(go, _of) || go._componentsVersion != _version)
        {
            go.GetComponents(_found);
            _of = go;
            _version = go._componentsVersion;
        }
        return _found;
    }

    /// Calls every receiver on the object (pass a lambda that captures nothing, so that it is made once).
    public void Send(GameObject? go, Action<T> call)
    {
        var list = On(go);
        for (int i = 0; i < list.Count; i++) call(list[i]);
    }

    /// Calls every receiver on the object with an argument.
    public void Send<TArg>(GameObject? go, TArg argument, Action<T, TArg> call)
    {
        var list = On(go);
        for (int i = 0; i < list.Count; i++) call(list[i], argument);
    }
}

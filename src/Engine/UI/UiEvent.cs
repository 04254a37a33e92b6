/*
 * Listener lists, without and with an argument, that replace their array on each change instead of
 * editing it. Invoke can therefore walk the array it picked up while listeners add or remove. Such
 * changes count from the next Invoke, so a listener removed during a call may still run once.
 */
namespace BreachPoint.Engine.UI;

/// A list of listeners. Invoking walks a snapshot, so listeners may add or remove during a call; it allocates nothing.
public sealed class UiEvent
{
    Action[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action[_listeners.Length + 1];
        _listeners.CopyTo(a, 0);
        a[^1] = listener;
        _listeners = a;
    }

    public void RemoveListener(Action listener)
    {
        // Delegates compare by target and method, so a newly made delegate for the same method
        // matches; of duplicates only the first goes.
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var a = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, a, 0, i);
        Array.Copy(_listeners, i + 1, a, i, a.Length - i);
        _listeners = a;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i]();
    }
}

/// A list of listeners taking one argument; see <see cref="UiEvent"/>.
public sealed class UiEvent<T>
{
    Action<T>[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        // With null refused here, Invoke can call each entry unchecked. Duplicates are kept and
        // called once per adding.
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(a, 0);
        a[^1] = listener;
        _listeners = a;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var a = new Action<T>[_listeners.Length - 1];
        // Copies around the gap: removing index 1 of 3 copies one entry before it and one after.
        Array.Copy(_listeners, 0, a, 0, i);
        Array.Copy(_listeners, i + 1, a, i, a.Length - i);
        _listeners = a;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        // A listener that throws ends the loop, and those after it are not called.
        for (int i = 0; i < snapshot.Length; i++) snapshot[i](value);
    }
}

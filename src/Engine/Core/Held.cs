namespace BreachPoint.Engine;

/// The one object of type T that a world reaches by its type (a scene's controller, a manager kept across scene
/// loads), held in the runtime's slots: each world has its own, and a new world starts with none.
public sealed class Held<T> where T : class
{
    public T? value;

    public static Held<T> Of(Runtime runtime) => runtime.Slot<Held<T>>();

    /// The current world's object; null when none is held or no world runs on this thread.
    public static T? Current
    {
        get => Runtime.HasCurrent ? Runtime.Current.FindSlot<Held<T>>()?.value : null;
        set => Of(Runtime.Current).value = value;
    }
}

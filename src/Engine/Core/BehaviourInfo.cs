using System.Collections.Concurrent;
using System.Reflection;

namespace BreachPoint.Engine;

/// Which lifecycle calls a behaviour type overrides, discovered once per type.
internal sealed class BehaviourInfo
{
    static readonly ConcurrentDictionary<Type, BehaviourInfo> Cache = new();

    public readonly bool awake, onEnable, start, update, lateUpdate, fixedUpdate, onDisable, onDestroy;

    BehaviourInfo(Type t)
    {
        awake = Overrides(t, nameof(Behaviour.Awake));
        onEnable = Overrides(t, nameof(Behaviour.OnEnable));
        start = Overrides(t, nameof(Behaviour.Start));
        update = Overrides(t, nameof(Behaviour.Update));
        lateUpdate = Overrides(t, nameof(Behaviour.LateUpdate));
        fixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate));
        onDisable = Overrides(t, nameof(Behaviour.OnDisable));
        onDestroy = Overrides(t, nameof(Behaviour.OnDestroy));
    }

    public static BehaviourInfo For(Type t) => Cache.GetOrAdd(t, static t => new BehaviourInfo(t));

    /// True when a virtual method of <see cref="Behaviour"/> with this name and no parameters is overridden by the type.
    public static bool Overrides(Type t, string method, params Type[] parameters)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}

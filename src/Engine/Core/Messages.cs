/*
 * Finds a method by name on an object's runtime type and calls it through delegates built once by
 * reflection. Send walks a game object's behaviours and hands each to Call, which picks a form by
 * the argument; CreateRoutine instead returns the enumerator for its caller to advance. Has, Call
 * and CreateRoutine all go through Lookup, which fills the shared cache from Build on the first
 * request for a type and name.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace BreachPoint.Engine;

/// Calls on behaviours by method name (notifications, delayed calls, sequences by name), with reflection cached per type.
internal static class Messages
{
    sealed class Target
    {
        public Action<object>? noArg;
        public Action<object, object?>? oneArg;
        public Type? argType;
        public Func<object, IEnumerator>? routineNoArg;
        public Func<object, object?, IEnumerator>? routineOneArg;
    }

    /// <summary>
    /// A null entry records that the type has no usable method of that name, so misses skip
    /// reflection on later calls too.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), Target?> Cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static Target? Lookup(Type type, string name) => Cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    static Target? Build(Type type, string name)
    {
        MethodInfo? noArg = null, oneArg = null;
        // Runs from the most derived type upwards, and ??= keeps the first match, so an override
        // wins over its base. Going level by level also reaches private methods of base classes,
        // which reflection on the derived type leaves out.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) noArg ??= m;
                else if (ps.Length == 1) oneArg ??= m;
            }
        }
        if (noArg is null && oneArg is null) return null;
        var target = new Target();
        if (noArg is not null)
        {
            // For an iterator method this only creates the enumerator; its body starts when the
            // enumerator is first advanced.
            if (typeof(IEnumerator).IsAssignableFrom(noArg.ReturnType))
                target.routineNoArg = o => (IEnumerator)noArg.Invoke(o, null)!;
            target.noArg = MakeNoArg(noArg);
        }
        if (oneArg is not null)
        {
            target.argType = oneArg.GetParameters()[0].ParameterType;
            if (typeof(IEnumerator).IsAssignableFrom(oneArg.ReturnType))
                target.routineOneArg = (o, a) => (IEnumerator)oneArg.Invoke(o, [a])!;
            target.oneArg = (o, a) => oneArg.Invoke(o, [a]);
        }
        return target;
    }

    // A typed open delegate so that repeated delayed calls do not allocate.
    static Action<object> MakeNoArg(MethodInfo m)
    {
        // OpenVoid needs a void method and a reference type for its Action<T>; other methods go
        // through reflection on each call.
        if (m.ReturnType == typeof(void) && !m.DeclaringType!.IsValueType)
        {
            var helper = typeof(Messages).GetMethod(nameof(OpenVoid), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(m.DeclaringType);
            return (Action<object>)helper.Invoke(null, [m])!;
        }
        return o => m.Invoke(o, null);
    }

    static Action<object> OpenVoid<T>(MethodInfo m) where T : class
    {
        var d = (Action<T>)m.CreateDelegate(typeof(Action<T>));
        return o => d((T)o);
    }

    /// Sends to every behaviour of the object that has the method. Returns whether anybody received it.
    public static bool Send(GameObject go, string name, object? argument)
    {
        bool received = false;
        var comps = go._components;
        // Indexed, with Count read afresh each round, because a called method may change the
        // component list.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b._destroyed) continue;
            if (Call(b, name, argument)) received = true;
        }
        return received;
    }

    /// Calls the method on one behaviour: the one-argument form when an argument is given and fits, else the no-argument form.
    public static bool Call(object receiver, string name, object? argument)
    {
        var t = Lookup(receiver.GetType(), name);
        if (t is null) return false;
        try
        {
            // Suppose the only match takes an int: argument 5 is passed on, "x" returns false, and
            // null arrives as 0 through Activator.
            if (argument is not null && t.oneArg is not null && t.argType!.IsInstanceOfType(argument)) t.oneArg(receiver, argument);
            else if (t.noArg is not null) t.noArg(receiver);
            else if (t.oneArg is not null && argument is null && !t.argType!.IsValueType) t.oneArg(receiver, null);
            else if (t.oneArg is not null && argument is null) t.oneArg(receiver, Activator.CreateInstance(t.argType!));
            else return false;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Rethrows the method's own exception with its stack trace, so callers need not unwrap
            // reflection's wrapper.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return true;
    }

    public static bool Has(Type type, string name) => Lookup(type, name) is not null;

    public static IEnumerator? CreateRoutine(object receiver, string name, object? argument)
    {
        var t = Lookup(receiver.GetType(), name);
        if (t is null) return null;
        // The result is null when no match returns an enumerator, even if Has is true for that
        // name.
        if (argument is not null && t.routineOneArg is not null) return t.routineOneArg(receiver, argument);
        if (t.routineNoArg is not null) return t.routineNoArg(receiver);
        return t.routineOneArg?.Invoke(receiver, argument);
    }
}

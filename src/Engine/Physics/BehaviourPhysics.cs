using System.Collections.Concurrent;
using BreachPoint.Engine.Physics;

namespace BreachPoint.Engine
{
public abstract partial class Behaviour
{
    /// <summary>In the fixed step in which a collider began to overlap a trigger this object takes part in (called on
    /// the trigger's side and on the entering side), after that step's physics step.</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>In every later fixed step while the overlap lasts, after that step's physics step.</summary>
    public virtual void OnTriggerStay(Collider other) { }

    /// <summary>In the fixed step in which the overlap ended (or one of the two colliders went away), after that
    /// step's physics step.</summary>
    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>In the fixed step in which a contact with a solid collider began, after that step's physics step.
    /// The collision object is reused by the engine: copy what you need.</summary>
    public virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>In the fixed step in which that contact ended, after that step's physics step.</summary>
    public virtual void OnCollisionExit(Collision collision) { }

    internal PhysicsCallbacks? _physicsCallbacks;
    internal PhysicsCallbacks physicsCallbacks => _physicsCallbacks ??= PhysicsCallbacks.For(GetType());

    // Looked up as the behaviour is added (while a level is built): a type's first lookup allocates, and would
    // otherwise do so at its first contact in play.
    internal override void OnAttached() => _physicsCallbacks ??= PhysicsCallbacks.For(GetType());
}
}

namespace BreachPoint.Engine.Physics
{
    /// Which physics callbacks a behaviour type overrides, found once per type.
    internal sealed class PhysicsCallbacks
    {
        static readonly ConcurrentDictionary<Type, PhysicsCallbacks> Cache = new();

        public readonly bool triggerEnter, triggerStay, triggerExit, collisionEnter, collisionExit;
        public readonly bool any;

        PhysicsCallbacks(Type t)
        {
            triggerEnter = BehaviourInfo.Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider));
            triggerStay = BehaviourInfo.Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider));
            triggerExit = BehaviourInfo.Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider));
            collisionEnter = BehaviourInfo.Overrides(t, nameof(Behaviour.OnCollisionEnter), typeof(Collision));
            collisionExit = BehaviourInfo.Overrides(t, nameof(Behaviour.OnCollisionExit), typeof(Collision));
            any = triggerEnter || triggerStay || triggerExit || collisionEnter || collisionExit;
            if (triggerStay) PhysicsWorld._anyStayListeners = true;
        }

        public static PhysicsCallbacks For(Type t) => Cache.GetOrAdd(t, static t => new PhysicsCallbacks(t));
    }
}

using System.Collections.Concurrent;
using BreachPoint.Engine.Physics;

namespace BreachPoint.Engine
{
public abstract partial class Behaviour
{
    /// A collider entered a trigger this object takes part in (on the trigger's side and the entering side).
    public virtual void OnTriggerEnter(Collider other) { }

    /// Every fixed step while the overlap lasts.
    public virtual void OnTriggerStay(Collider other) { }

    public virtual void OnTriggerExit(Collider other) { }

    /// Contact began. The collision object is reused by the engine: copy what you need.
    public virtual void OnCollisionEnter(Collision collision) { }

    public virtual void OnCollisionExit(Collision collision) { }

    internal PhysicsCallbacks? _physicsCallbacks;
    internal PhysicsCallbacks physicsCallbacks => _physicsCallbacks ??= PhysicsCallbacks.For(GetType());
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

/*
 * Sets up boxes, floors, balls and trigger volumes for physics tests and records the callbacks an
 * object gets. The builders take no world argument; the tests create a TestWorld first and call
 * them after it. Floor and Trigger both build on Box. A test adds a Recorder to an object, steps
 * the world, then reads its counters and log.
 */
using BreachPoint.Engine.Physics;

namespace BreachPoint.Engine.Tests.Physics;

/// Small scene builders for the physics tests.
internal static class Scene
{
    public static BoxCollider Box(Vector3 position, Vector3 size, string name = "box", int layer = 0, Quaternion? rotation = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        // Null stands for no rotation because a default Quaternion is all zeros, not the identity.
        if (rotation is { } r) go.transform.rotation = r;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>
    /// The box is 1 m thick and centred half a metre below y, so its top face lies at y: for y = 0
    /// it spans -1 to 0.
    /// </summary>
    public static BoxCollider Floor(float y = 0f, float size = 40f) => Box(new Vector3(0, y - 0.5f, 0), new Vector3(size, 1f, size), "floor");

    public static (Rigidbody body, SphereCollider collider) Ball(Vector3 position, float radius = 0.1f, float mass = 1f, PhysicMaterial? material = null)
    {
        var go = new GameObject("ball");
        go.transform.position = position;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.sharedMaterial = material;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return (rb, c);
    }

    public static BoxCollider Trigger(Vector3 position, Vector3 size, string name = "trigger")
    {
        var b = Box(position, size, name);
        b.isTrigger = true;
        return b;
    }
}

/// Counts the physics callbacks an object receives.
internal sealed class Recorder : Behaviour
{
    public int triggerEnters, triggerExits, collisionEnters, collisionExits;
    /// <summary>
    /// Trigger and collision events share this list, so a test can check their order across both
    /// kinds.
    /// </summary>
    public readonly List<string> log = new();
    public Vector3 lastRelativeVelocity;
    public int lastContactCount;
    public Vector3 lastContactNormal;

    public override void OnTriggerEnter(Collider other) { triggerEnters++; log.Add("enter " + other.name); }
    public override void OnTriggerExit(Collider other) { triggerExits++; log.Add("exit " + other.name); }

    public override void OnCollisionEnter(Collision collision)
    {
        collisionEnters++;
        lastRelativeVelocity = collision.relativeVelocity;
        lastContactCount = collision.contactCount;
        // With no contacts the normal keeps the value of an earlier hit, so read it together with
        // lastContactCount.
        if (collision.contactCount > 0) lastContactNormal = collision.GetContact(0).normal;
        log.Add("hit " + collision.collider.name);
    }

    public override void OnCollisionExit(Collision collision) { collisionExits++; log.Add("leave " + collision.collider.name); }
}

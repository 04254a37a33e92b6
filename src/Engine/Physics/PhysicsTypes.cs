namespace BreachPoint.Engine.Physics;

/// What a ray or sweep touched.
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider is { } c ? (c.attachedRigidbody?.transform ?? c.transform) : null;
}

/// One point of a collision between two colliders. The normal points from the other collider towards this one.
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
    public Collider? thisCollider;
    public Collider? otherCollider;
}

/// Whether queries report trigger colliders.
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

public enum CollisionDetectionMode { Discrete, Continuous }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// Where a character mover touched something during its last move.
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// Surface response of a collider. Contacts use the average friction and the larger bounciness of the pair.
public sealed class PhysicMaterial
{
    public string name;
    public float dynamicFriction = 0.6f;
    public float bounciness;

    public PhysicMaterial(string name = "", float friction = 0.6f, float bounciness = 0f)
    {
        this.name = name;
        dynamicFriction = friction;
        this.bounciness = bounciness;
    }
}

/// A collision reported to behaviours (seen from the receiving side). The engine reuses these objects:
/// read what you need inside the callback and do not keep the reference.
public sealed class Collision
{
    internal readonly ContactPoint[] _contacts = new ContactPoint[4];
    internal int _contactCount;

    /// The other collider.
    public Collider collider { get; internal set; } = null!;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => (collider.attachedRigidbody?.gameObject) ?? collider.gameObject;
    public Transform transform => gameObject.transform;

    /// Velocity of the other body relative to this one at the moment the contact began.
    public Vector3 relativeVelocity { get; internal set; }

    /// Total impulse of the contact at the time of the report (zero on exit).
    public Vector3 impulse { get; internal set; }

    public int contactCount => _contactCount;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _contacts[index];
    }

    /// Copies the contacts into the caller's buffer; returns the count written.
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, _contactCount);
        Array.Copy(_contacts, buffer, n);
        return n;
    }

    /// A new array of the contacts (allocates).
    public ContactPoint[] contacts
    {
        get
        {
            var a = new ContactPoint[_contactCount];
            Array.Copy(_contacts, a, _contactCount);
            return a;
        }
    }
}

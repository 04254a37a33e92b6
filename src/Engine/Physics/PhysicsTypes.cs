namespace BreachPoint.Engine.Physics;

/// An axis-aligned box in world space.
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new() { center = (min + max) * 0.5f, extents = (max - min) * 0.5f };

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.center - center);
        var e = extents + other.extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public void Encapsulate(Vector3 p)
    {
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// A half-line: an origin and a unit direction.
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = Vec3.Normalized(direction);
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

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

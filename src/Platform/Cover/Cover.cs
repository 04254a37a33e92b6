using BreachPoint.Engine;
using BreachPoint.Engine.Physics;

namespace BreachPoint.Platform.Cover;

/// Where covers register when they start; the game's cover registry implements it.
public interface ICoverRegistry
{
    void Registration(Cover cover);
}

/// A cover volume: a box a character crouches or stands behind. The object stands at the middle of the box's
/// back face on the ground; the box runs along its right axis for the width and along its forward axis (the way a
/// character behind it looks over it) for the depth.
public sealed class Cover : Behaviour
{
    /// Width (along right), height and depth (along forward) in metres.
    public Vector3 size = new(2f, 1f, 0.6f);

    /// A character may vault over rather than climb onto it.
    public bool canVault;

    /// A character can step out and aim at this end.
    public bool openLeft = true, openRight = true;

    /// Covers that continue this one at its ends (found by the cover search when not set).
    public Cover? leftAdjacent, rightAdjacent;

    /// Adds a solid box collider of the cover's size (off for covers whose solid part is built separately).
    public bool addCollider = true;

    internal int _slot = -1;
    bool _registered;

    public float width => size.X;
    public float topHeight => transform.position.Y + size.Y;

    /// The yaw of the cover's forward, 0..360 degrees.
    public float yaw
    {
        get
        {
            // To a thousandth of a degree, so that a cover set at 70° reads 70, not 69.99999.
            float y = MathF.Round(Vec3.Yaw(transform.forward), 3);
            return y < 0f ? y + 360f : y >= 360f ? y - 360f : y;
        }
    }

    public Vector3 forward => Flat(transform.forward);
    public Vector3 right => Flat(transform.right);

    /// Middle of the box.
    public Vector3 center => transform.position + forward * (size.Z * 0.5f) + Vector3.UnitY * (size.Y * 0.5f);

    /// The left and right ends of the back face at ground height, moved outwards by the margin.
    public Vector3 LeftSide(float margin) => transform.position - right * (size.X * 0.5f + margin);
    public Vector3 RightSide(float margin) => transform.position + right * (size.X * 0.5f + margin);

    public override void Awake()
    {
        if (addCollider && GetComponent<BoxCollider>() is null)
        {
            var box = gameObject.AddComponent<BoxCollider>();
            box.size = size;
            box.center = new Vector3(0f, size.Y * 0.5f, size.Z * 0.5f);
        }
    }

    public override void OnEnable() => CoverSet.Get().Add(this);

    public override void OnDisable() => CoverSet.Get().Remove(this);

    public override void Start()
    {
        if (_registered) return;
        _registered = true;
        var registry = GetComponentInParent<ICoverRegistry>() ?? FindObjectOfType<ICoverRegistry>();
        registry?.Registration(this);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.UnitZ;
    }
}

/// Every active cover of the world, for the cover search.
public sealed class CoverSet : IRuntimeSystem
{
    readonly List<Cover> _covers = new(32);

    public static CoverSet Get() => Runtime.Current.GetOrAddSystem(() => new CoverSet());

    public int count => _covers.Count;
    public Cover this[int index] => _covers[index];

    static readonly SlotOf<Cover> Slot = static ref int (Cover c) => ref c._slot;

    internal void Add(Cover c) => SlotList.Add(_covers, c, Slot);
    internal void Remove(Cover c) => SlotList.Remove(_covers, c, Slot);
}

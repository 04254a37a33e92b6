/*
 * Holds line strips and world text as plain data for drawing. A line keeps its points in a
 * growable buffer, and edits to the points raise a version number by which a reader can tell that
 * its copy is stale. Text does the same for its string, and also enters and leaves the current
 * render world's text list as its object is activated, deactivated or removed.
 */
namespace BreachPoint.Engine.Rendering;

/// A polyline drawn as a camera-facing strip.
public sealed class LineRenderer : Renderer
{
    /// <summary>
    /// Capacity, not length: only the first _count entries are live.
    /// </summary>
    Vector3[] _positions = new Vector3[2];
    int _count;
    int _version;

    public float startWidth = 0.05f, endWidth = 0.05f;
    public Color startColor = Color.white, endColor = Color.white;

    /// Positions in world space when true, else in this object's local space.
    public bool useWorldSpace = true;

    public float width { get => startWidth; set { startWidth = endWidth = value; } }
    public Color color { get => startColor; set { startColor = endColor = value; } }

    public int positionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            // At least doubles, so adding points one by one seldom reallocates: from capacity 2, a
            // count of 3 gives 4 and a count of 10 gives 10. Shrinking keeps the array.
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            _count = value;
            _version++;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends.
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _positions[index] = p;
        _version++;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        // Must come before the copy, as it makes the buffer large enough.
        positionCount = points.Length;
        points.CopyTo(_positions);
        _version++;
    }

    /// <summary>
    /// A view of the current buffer; after a growing resize, an earlier span still shows the old
    /// array.
    /// </summary>
    public ReadOnlySpan<Vector3> positions => _positions.AsSpan(0, _count);

    /// A point in world space.
    public Vector3 WorldPosition(int index) => useWorldSpace ? _positions[index] : transform.TransformPoint(_positions[index]);

    public override Bounds localBounds
    {
        get
        {
            if (_count == 0) return default;
            var b = new Bounds(_positions[0], Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(_positions[i]);
            // Pads each axis by half the wider end, as the strip can turn any way: widths 0.1 and
            // 0.4 add 0.2.
            b.extents += new Vector3(Math.Max(startWidth, endWidth) * 0.5f);
            return b;
        }
    }

    internal override int geometryVersion => _version;

    // World bounds of world-space lines ignore the transform.
    public new Bounds worldBounds => useWorldSpace ? localBounds : base.worldBounds;
}


/// Text placed in the world, facing the camera.
public sealed class TextMesh : Component
{
    string _text = "";

    public bool enabled = true;

    /// Height of a line of text in metres.
    public float characterSize = 0.5f;
    public Color color = Color.white;
    public TextAnchor anchor = TextAnchor.MiddleCenter;

    /// Grows when the text changes (the host re-encodes it then).
    public int version { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            // Setting equal text leaves the version alone, so it costs no re-encoding.
            if (value == _text) return;
            _text = value;
            version++;
        }
    }

    internal override void OnAttached()
    {
        // An object attached while inactive is listed later, by OnActivationChanged.
        if (gameObject.activeInHierarchy) RenderWorld.Add(RenderWorld.current._texts, this);
    }

    internal override void OnActivationChanged(bool active)
    {
        if (active) RenderWorld.Add(RenderWorld.current._texts, this);
        else RenderWorld.Remove(RenderWorld.current._texts, this);
    }

    internal override void OnRemoved() => RenderWorld.Remove(RenderWorld.current._texts, this);
}

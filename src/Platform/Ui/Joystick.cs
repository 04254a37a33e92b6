using BreachPoint.Engine;
using BreachPoint.Engine.UI;

namespace BreachPoint.Platform.Ui;

public enum AxisOptions { Both, Horizontal, Vertical }

/// An on-screen stick: drag inside its background to get a value in the unit circle; it snaps back on release.
/// Needs a raycast target on the background (an Image) so it receives the pointer.
public sealed class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// The area the stick moves in; this object's rect when left empty.
    public RectTransform? background;

    /// Follows the pointer, clamped to the background's radius.
    public RectTransform? handle;

    /// How far the handle travels, as a fraction of the background's radius.
    public float handleRange = 1f;

    /// Magnitudes below this read as zero.
    public float deadZone;

    public AxisOptions axisOptions = AxisOptions.Both;

    Vector2 _value;
    int _pointer = -1;

    public Vector2 value => _value;
    public float horizontal => _value.X;
    public float vertical => _value.Y;
    public bool isHeld => _pointer >= 0;

    RectTransform area => background ?? (RectTransform)transform;

    public void OnPointerDown(PointerEventData e)
    {
        if (_pointer >= 0) return;
        _pointer = e.pointerId;
        e.useDragThreshold = false;
        Follow(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.pointerId == _pointer) Follow(e.position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId != _pointer) return;
        Release();
    }

    public override void OnDisable() => Release();

    void Release()
    {
        _pointer = -1;
        _value = Vector2.Zero;
        if (handle is not null) handle.anchoredPosition = Vector2.Zero;
    }

    void Follow(Vector2 screenPoint)
    {
        var bg = area;
        // Fraction of the rect from its centre, -1..1 on each axis; y up.
        var n = bg.ScreenPointToNormalized(screenPoint) * 2f - Vector2.One;
        var rect = bg.rect;
        // Measure against the smaller half-extent so the stick's reach is a circle.
        float radius = MathF.Min(rect.width, rect.height) * 0.5f;
        var local = new Vector2(n.X * rect.width * 0.5f, n.Y * rect.height * 0.5f);
        var v = radius > 0 ? local / radius : Vector2.Zero;
        if (axisOptions == AxisOptions.Horizontal) v.Y = 0;
        else if (axisOptions == AxisOptions.Vertical) v.X = 0;
        float m = v.Length();
        if (m > 1f) { v /= m; m = 1f; }
        _value = m < deadZone ? Vector2.Zero : v;
        if (handle is not null) handle.anchoredPosition = v * radius * handleRange;
    }
}

/// A touch-look area: per pointer, whether it is pressed and how far it moved this frame.
/// Motion keeps counting after the pointer leaves the area until it is released.
public sealed class DragArea : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const int MaxPointers = 10;

    struct Slot
    {
        public int id;
        public bool pressed;
        public Vector2 delta;
        public int frame;
    }

    readonly Slot[] _slots = new Slot[MaxPointers];
    int _count;

    /// Held by any pointer.
    public bool isPressed => _count > 0;

    public int pressedCount => _count;

    public bool IsPressed(int pointerId) => Find(pointerId) >= 0;

    /// Screen pixels (y down) the pointer moved over this area this frame.
    public Vector2 GetDelta(int pointerId)
    {
        int i = Find(pointerId);
        return i >= 0 && _slots[i].frame == Time.frameCount ? _slots[i].delta : Vector2.Zero;
    }

    /// Sum of all pointers' motion this frame.
    public Vector2 delta
    {
        get
        {
            var d = Vector2.Zero;
            int f = Time.frameCount;
            for (int i = 0; i < _count; i++) if (_slots[i].frame == f) d += _slots[i].delta;
            return d;
        }
    }

    /// The first pointer holding the area, or -1.
    public int firstPointerId => _count > 0 ? _slots[0].id : -1;

    public void OnPointerDown(PointerEventData e)
    {
        e.useDragThreshold = false;
        if (Find(e.pointerId) >= 0 || _count == MaxPointers) return;
        _slots[_count++] = new Slot { id = e.pointerId, pressed = true };
    }

    public void OnDrag(PointerEventData e)
    {
        int i = Find(e.pointerId);
        if (i < 0) return;
        int f = Time.frameCount;
        if (_slots[i].frame != f) { _slots[i].frame = f; _slots[i].delta = Vector2.Zero; }
        _slots[i].delta += e.delta;
    }

    public void OnPointerUp(PointerEventData e)
    {
        int i = Find(e.pointerId);
        if (i < 0) return;
        for (int j = i; j < _count - 1; j++) _slots[j] = _slots[j + 1];
        _count--;
    }

    public override void OnDisable() => _count = 0;

    int Find(int id)
    {
        for (int i = 0; i < _count; i++) if (_slots[i].id == id) return i;
        return -1;
    }
}

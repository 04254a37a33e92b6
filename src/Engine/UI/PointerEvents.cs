namespace BreachPoint.Engine.UI;

/// The state of one pointer, handed to every handler. One instance per pointer, reused for its whole life.
public sealed class PointerEventData
{
    /// 0 for the mouse; touch-like pointers keep their own ids.
    public int pointerId { get; internal set; }

    /// Screen pixels, origin top-left, y down.
    public Vector2 position { get; internal set; }

    /// Motion since the previous frame, in screen pixels (y down).
    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    /// The object that took the press, while the pointer is down.
    public GameObject? pointerPress { get; internal set; }

    /// The object that receives drag events for this press.
    public GameObject? pointerDrag { get; internal set; }

    /// The object the pointer is over (the handler of enter and exit).
    public GameObject? pointerEnter { get; internal set; }

    /// The top-most raycast target under the pointer.
    public GameObject? hovered { get; internal set; }

    public bool dragging { get; internal set; }
    public bool pressed { get; internal set; }

    /// A press handler may turn this off so dragging starts with the first motion (sticks, look areas, sliders).
    public bool useDragThreshold = true;

    internal bool eligibleForClick;
    internal bool seen;

    internal void Reset(int id)
    {
        pointerId = id;
        position = delta = pressPosition = Vector2.Zero;
        pointerPress = pointerDrag = pointerEnter = hovered = null;
        dragging = pressed = eligibleForClick = false;
        useDragThreshold = true;
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/*
 * Turns a press or drag position into a number in a range and shows that number by moving the
 * anchors of a fill and a handle. Pointer input becomes a fraction of the slider's rect, then a
 * value, and passes through the same Set as assignments from code. Set limits and stores the
 * value, refreshes the visuals and only then notifies, so listeners see the anchors already moved.
 */
namespace BreachPoint.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// A value in a range, set by pressing or dragging along the slider's rect; moves its fill and handle.
public sealed class Slider : Selectable, IDragHandler
{
    /// <summary>
    /// Plain fields: changing one neither re-clamps the value nor moves the visuals until the next
    /// Set.
    /// </summary>
    public SliderDirection direction = SliderDirection.LeftToRight;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;

    /// Stretched from the start to the value (its anchors are set).
    public RectTransform? fillRect;

    /// Anchored at the value along the slider.
    public RectTransform? handleRect;

    public readonly UiEvent<float> onValueChanged = new();

    float _value;

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        // Equal bounds leave no span to divide by, so the fraction is 0.
        get => minValue == maxValue ? 0f : Mathf.InverseLerp(minValue, maxValue, _value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public override void Start() => UpdateVisuals();

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Mathf.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event, but the anchors are still refreshed because the
        // bounds or direction may have changed.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    bool vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The base method returns silently when the control is unusable, so the check is repeated
        // here.
        if (!IsInteractable()) return;
        e.useDragThreshold = false;
        SetFromPointer(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }

    void SetFromPointer(Vector2 screenPoint)
    {
        // The handle's travel area is the slider's rect.
        var n = rectTransform.ScreenPointToNormalized(screenPoint);
        float t = Mathf.Clamp01(vertical ? n.Y : n.X);
        // With TopToBottom and range 0 to 10, a press at n.Y 0.25 gives t 0.75 and value 7.5.
        if (reversed) t = 1f - t;
        value = Mathf.Lerp(minValue, maxValue, t);
    }

    void UpdateVisuals()
    {
        float t = normalizedValue;
        int axis = vertical ? 1 : 0;
        if (fillRect is not null)
        {
            Vector2 mn = Vector2.Zero, mx = Vector2.One;
            // The fill grows from its starting edge: at t 0.3, RightToLeft spans 0.7 to 1.
            if (reversed) Set(ref mn, axis, 1f - t); else Set(ref mx, axis, t);
            fillRect.SetAnchors(mn, mx);
        }
        if (handleRect is not null)
        {
            Vector2 mn = Vector2.Zero, mx = Vector2.One;
            float pos = reversed ? 1f - t : t;
            // Equal anchors on this axis leave the handle's length to its own sizeDelta.
            Set(ref mn, axis, pos);
            Set(ref mx, axis, pos);
            handleRect.SetAnchors(mn, mx);
        }
    }

    static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }
}

namespace BreachPoint.Engine.UI;

/// State tints of a selectable's target graphic.
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;

    /// Seconds to blend between tints (real time); 0 switches at once.
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        fadeDuration = 0.1f,
    };
}

public enum Transition { None, ColorTint }
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// Base of interactive controls: interactable flag, hover and press tracking, and state tints.
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// The graphic tinted by state; the graphic on the same object when left empty.
    public Graphic? targetGraphic;

    /// Shown while the control has the keyboard focus (a frame around a button, for example).
    public GameObject? focusMark;

    bool _focused;

    /// The control the keyboard acts on: drawn highlighted and with its focus mark.
    public bool isFocused
    {
        get => _focused;
        set
        {
            if (_focused == value) return;
            _focused = value;
            if (focusMark is not null && !focusMark.IsDestroyed) focusMark.SetActive(value);
            ApplyTint(instant: false);
        }
    }

    int _hoverCount;
    int _pressMask;      // pointer ids 0..31 that hold this control
    int _pressCount;
    Color _tintFrom = Color.white, _tintTo = Color.white;
    float _tintTime = 1f;
    bool _tintStarted;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on {name} needs a RectTransform");

    /// Held by at least one pointer.
    public bool isPressed => _pressCount > 0;
    public bool isHovered => _hoverCount > 0;

    /// Own flag, enabled and every CanvasGroup above allowing interaction.
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPressed ? SelectionState.Pressed
        : isHovered || _focused ? SelectionState.Highlighted
        : SelectionState.Normal;

    public override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    public override void OnEnable() => ApplyTint(instant: true);

    public override void Update()
    {
        if (isPressed && !IsInteractable()) ReleaseAll();
        ApplyTint(instant: false);
    }

    public override void OnDisable()
    {
        ReleaseAll();
        _hoverCount = 0;
        ApplyTint(instant: true);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        int bit = Bit(e.pointerId);
        if ((_pressMask & bit) != 0) return;
        _pressMask |= bit;
        if (++_pressCount == 1) OnPressStarted(e);
        ApplyTint(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        int bit = Bit(e.pointerId);
        if ((_pressMask & bit) == 0) return;
        _pressMask &= ~bit;
        if (--_pressCount == 0) OnPressEnded();
        ApplyTint(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { _hoverCount++; ApplyTint(instant: false); }
    public virtual void OnPointerExit(PointerEventData e) { if (_hoverCount > 0) _hoverCount--; ApplyTint(instant: false); }

    /// The first pointer went down on this control.
    protected virtual void OnPressStarted(PointerEventData e) { }

    /// The last pointer holding it let go (or the control was disabled while held).
    protected virtual void OnPressEnded() { }

    void ReleaseAll()
    {
        if (_pressCount == 0) return;
        _pressMask = 0;
        _pressCount = 0;
        OnPressEnded();
    }

    static int Bit(int pointerId) => 1 << (pointerId & 31);

    void ApplyTint(bool instant)
    {
        if (transition != Transition.ColorTint || targetGraphic is null) return;
        var want = currentState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        if (!_tintStarted || instant || colors.fadeDuration <= 0f)
        {
            _tintStarted = true;
            _tintFrom = _tintTo = want;
            _tintTime = 1f;
            targetGraphic.tintColor = want;
            return;
        }
        if (want != _tintTo)
        {
            _tintFrom = targetGraphic.tintColor;
            _tintTo = want;
            _tintTime = 0f;
        }
        if (_tintTime < 1f && Runtime.HasCurrent)
        {
            _tintTime = MathF.Min(1f, _tintTime + Runtime.Current.time.unscaledDeltaTime / colors.fadeDuration);
        }
        targetGraphic.tintColor = Color.Lerp(_tintFrom, _tintTo, _tintTime);
    }
}

/// A push button: a click on release over it, and press/release events for hold-to-act buttons.
public class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent onClick = new();

    /// The first pointer went down on the button.
    public readonly UiEvent onDown = new();

    /// The last pointer holding the button let go, or the button stopped being usable while held.
    public readonly UiEvent onUp = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }

    protected override void OnPressStarted(PointerEventData e) => onDown.Invoke();
    protected override void OnPressEnded() => onUp.Invoke();
}

/// An on/off switch; its graphic shows while on.
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    public Graphic? graphic;
    public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (graphic is not null) graphic.enabled = value;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !isOn;
    }
}

using BreachPoint.Engine.UI;

namespace BreachPoint.Platform.Ui;

/// A panel that goes through the screen stack: the pause menu, start and end panels, pop-ups, the shop, adverts,
/// and the gameplay HUD at the bottom. Put it on the root object of the panel; opening shows the object and
/// closing hides it. Hiding the object some other way closes the screen too.
public class UiScreen : Behaviour
{
    /// A modal screen owns the keyboard, Esc and the pointer while it is the top one; gameplay input stops.
    public bool modal = true;

    /// While open, the world stands still (the gameplay's own time scale is kept and given back on close).
    public bool holdsPause;

    /// Whether the cursor is captured while this is the top screen that decides it (mouse look in play).
    public bool capturesCursor;

    /// Esc closes the screen when nothing else is done with it.
    public bool closeOnBack = true;

    /// A screen that is not modal takes Esc only when this is set and no modal screen is open (the screen of play
    /// opens the pause menu with it); a modal screen always takes it.
    public bool takesBack;

    /// The control that the keyboard acts on while this is the top modal screen; the first control when empty.
    public Selectable? focused;

    public event Action<UiScreen>? opened;
    public event Action<UiScreen>? closed;

    public bool isOpen { get; internal set; }

    // Opened while its scene was still being built: it goes on the stack when the scene becomes active.
    bool _openOnEnable;

    /// Shows the screen and puts it on top of the stack. A screen of a scene still being built opens when that
    /// scene becomes the active one.
    public void Open()
    {
        if (isOpen) return;
        gameObject.SetActive(true);
        if (!gameObject.activeInHierarchy) { _openOnEnable = true; return; }
        Push();
    }

    void Push()
    {
        _openOnEnable = false;
        ScreenStack.For(Runtime.Current).Push(this);
        opened?.Invoke(this);
    }

    public override void OnEnable()
    {
        if (_openOnEnable) Push();
    }

    public void Close()
    {
        _openOnEnable = false;
        if (!isOpen) return;
        ScreenStack.For(Runtime.Current).Remove(this);
        if (!gameObject.IsDestroyed) gameObject.SetActive(false);
        closed?.Invoke(this);
    }

    /// Esc was pressed while this was the top screen that takes it.
    public virtual void OnBack()
    {
        if (closeOnBack) Close();
    }

    /// The window lost the focus while this screen was in play (no modal screen over it and taking Esc): by default
    /// what Esc does, so that play pauses.
    public virtual void OnFocusLost() => OnBack();

    public override void OnDisable()
    {
        if (!isOpen || !Runtime.HasCurrent) return;
        ScreenStack.For(Runtime.Current).Remove(this);
        closed?.Invoke(this);
    }

    public override void OnDestroy()
    {
        if (isOpen && Runtime.HasCurrent) ScreenStack.For(Runtime.Current).Remove(this);
    }
}

/// The open screens in the order they were opened. It decides, in one place, who gets Esc, whether gameplay
/// input flows, whether the cursor is captured, which canvases take the pointer and whether a pause is held;
/// and it gives the top modal screen keyboard use of its controls: Tab, Shift+Tab and the arrows move a
/// visible focus, Enter presses the focused button, Left and Right move a focused slider.
public sealed class ScreenStack : IRuntimeSystem
{
    readonly List<UiScreen> _open = new(8);
    readonly List<Selectable> _controls = new(16);
    readonly Runtime _runtime;
    Selectable? _shownFocus, _lastHover;
    UiScreen? _navScreen;
    // The left stick's last direction as a step of the pad of arrows (None while centred).
    PadButton _stickStep = PadButton.Count;

    /// Stick deflection that moves the focus one step.
    public const float StickStep = 0.6f;

    /// How far one key press moves a focused slider, as a share of its range.
    public float sliderStep = 0.05f;

    /// Reference pixels that overlays (a banner strip) take at the top and bottom edge of the screen; panels with a
    /// <see cref="SafeArea"/> keep their edge elements clear of them. Overlays set them through <see cref="Reserve"/>.
    public float reservedTop, reservedBottom;

    readonly List<(object owner, bool top, float height)> _reservations = new(2);

    /// An overlay takes (height above 0) or gives up (0) its edge. Each edge keeps the tallest of what its overlays
    /// take, so one strip giving way to the next (the old one removed after the new one shows) keeps the edge taken.
    public void Reserve(object owner, bool top, float height)
    {
        for (int i = _reservations.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_reservations[i].owner, owner)) _reservations.RemoveAt(i);
        if (height > 0f) _reservations.Add((owner, top, height));
        float t = 0f, b = 0f;
        foreach (var (_, isTop, h) in _reservations)
        {
            if (isTop) t = Math.Max(t, h);
            else b = Math.Max(b, h);
        }
        reservedTop = t;
        reservedBottom = b;
    }

    public ScreenStack(Runtime runtime) => _runtime = runtime;

    /// Lets the UI system ask the stack which canvases take the pointer; called once the UI system exists.
    public void AttachToUi() => UiSystem.For(_runtime).pointerFilter = TakesPointer;

    public static ScreenStack For(Runtime runtime) => runtime.GetSystem<ScreenStack>() ?? Create(runtime);

    // Apart from For, so that the lambda's closure is made only when a stack is made.
    static ScreenStack Create(Runtime runtime) => runtime.GetOrAddSystem(() =>
    {
        var stack = new ScreenStack(runtime);
        stack.AttachToUi();
        return stack;
    });

    public int count => _open.Count;

    public UiScreen? top => _open.Count > 0 ? _open[^1] : null;

    /// The topmost open modal screen, or null.
    public UiScreen? topModal
    {
        get
        {
            int i = TopModalIndex();
            return i < 0 ? null : _open[i];
        }
    }

    /// Gameplay input (the player kit's bindings) flows only while no modal screen is open.
    public bool gameplayInput => TopModalIndex() < 0;

    /// True while any open screen holds a pause.
    public bool pauseHeld
    {
        get
        {
            for (int i = 0; i < _open.Count; i++) if (_open[i].holdsPause) return true;
            return false;
        }
    }

    /// Whether the open screens want the cursor captured: the top modal screen decides; with none open, any
    /// open screen that captures it (the screen of play).
    public bool cursorCaptured
    {
        get
        {
            int m = TopModalIndex();
            if (m >= 0) return _open[m].capturesCursor;
            for (int i = 0; i < _open.Count; i++) if (_open[i].capturesCursor) return true;
            return false;
        }
    }

    public bool IsOpen(UiScreen s) => _open.Contains(s);

    int TopModalIndex()
    {
        for (int i = _open.Count - 1; i >= 0; i--) if (_open[i].modal) return i;
        return -1;
    }

    /// Puts the screen on top, except beneath modal screens drawn over it: a panel opened while an advert covers
    /// the view goes under the advert, so the keyboard and Esc reach what is seen on top.
    internal void Push(UiScreen s)
    {
        _open.Remove(s);
        // A modal screen opened while a modal screen drawn above it is open (a page opened behind a full-screen
        // advert) goes under that one: what is drawn on top keeps Esc, the keys and the pointer.
        int at = _open.Count;
        if (s.modal)
        {
            int layer = LayerOf(s);
            for (int i = 0; i < _open.Count; i++)
                if (_open[i].modal && LayerOf(_open[i]) > layer) { at = i; break; }
        }
        _open.Insert(at, s);
        s.isOpen = true;
        Apply();
    }

    /// The drawing order of the root canvas a screen is on.
    static int LayerOf(UiScreen s)
    {
        int layer = 0;
        for (Transform? t = s.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) layer = c.sortingOrder;
        return layer;
    }

    internal void Remove(UiScreen s)
    {
        s.isOpen = false;
        _open.Remove(s);
        Apply();
    }

    /// Writes the pause and the cursor from the open screens.
    void Apply()
    {
        _runtime.time.paused = pauseHeld;
        _runtime.input.cursorLocked = cursorCaptured;
    }

    /// Canvases of the top modal screen and of screens opened after it take the pointer; the rest do not.
    bool TakesPointer(Canvas canvas)
    {
        int m = TopModalIndex();
        if (m < 0) return true;
        var screen = canvas.GetComponentInParent<UiScreen>();
        if (screen is not null && _open.IndexOf(screen) >= m) return true;
        // A canvas that holds the top modal screen among its children (panels of one HUD canvas): the panel is
        // drawn over the rest of the canvas and its backdrop takes the pointer first.
        return _open[m].transform.IsChildOf(canvas.transform);
    }

    public void AfterInput()
    {
        // Screens destroyed with their scene leave the stack.
        for (int i = _open.Count - 1; i >= 0; i--)
            if (_open[i].IsDestroyed) { _open[i].isOpen = false; _open.RemoveAt(i); }
        Apply();

        var input = _runtime.input;
        // Start backs out like Esc (it pauses play); East does so only where a screen is open (in play it is a button
        // of the game's).
        bool padBack = input.GetPadButtonDown(PadButton.Start) || (topModal is not null && input.GetPadButtonDown(PadButton.East));
        // Play pauses when the window loses the focus, as if Esc had been pressed there.
        if (input.focusLost && topModal is null && TopTakingBack() is { } playing) playing.OnFocusLost();
        if (input.GetKeyDown(Key.Escape) || padBack)
        {
            var target = topModal ?? TopTakingBack();
            if (target is not null)
            {
                input.ConsumeKeyDown(Key.Escape);
                target.OnBack();
            }
        }
        Navigate(topModal);
    }

    UiScreen? TopTakingBack()
    {
        for (int i = _open.Count - 1; i >= 0; i--) if (_open[i].takesBack) return _open[i];
        return null;
    }

    // ---- keyboard focus ----

    void Navigate(UiScreen? screen)
    {
        if (screen is null || !screen.gameObject.activeInHierarchy) { _navScreen = null; ShowFocus(null); return; }
        screen.GetComponentsInChildren(_controls);
        for (int i = _controls.Count - 1; i >= 0; i--)
            if (!_controls[i].IsInteractable() || !InView(_controls[i])) _controls.RemoveAt(i);
        if (_controls.Count == 0) { ShowFocus(null); return; }

        int at = screen.focused is { } f ? _controls.IndexOf(f) : -1;
        if (at < 0) at = 0;

        // The mouse moving onto another control takes the focus there; what it rests on when the screen comes
        // up (the cursor freed in the middle of the screen) does not.
        var pointer = UiSystem.For(_runtime).GetPointer(0);
        var hovered = pointer?.pointerEnter?.GetComponent<Selectable>();
        if (hovered is not null && _controls.IndexOf(hovered) < 0) hovered = null;
        bool moved = pointer is not null && pointer.delta != Vector2.Zero;
        if (!ReferenceEquals(screen, _navScreen)) _navScreen = screen;
        else if (moved && hovered is not null && !ReferenceEquals(hovered, _lastHover)) at = _controls.IndexOf(hovered);
        _lastHover = hovered;

        var input = _runtime.input;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var current = _controls[at];
        var stick = StickStepDown(input);
        if (Take(input, Key.Tab)) at = shift ? at - 1 : at + 1;
        if (Take(input, Key.Down) | Pad(input, PadButton.DPadDown, stick)) at = Toward(at, new Vector2(0f, -1f), +1);
        if (Take(input, Key.Up) | Pad(input, PadButton.DPadUp, stick)) at = Toward(at, new Vector2(0f, 1f), -1);
        bool left = Take(input, Key.Left) | Pad(input, PadButton.DPadLeft, stick);
        bool right = Take(input, Key.Right) | Pad(input, PadButton.DPadRight, stick);
        if (current is Slider slider)
        {
            float step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) * sliderStep;
            if (left) slider.value -= step;
            if (right) slider.value += step;
        }
        else
        {
            if (left) at = Toward(at, new Vector2(-1f, 0f), -1);
            if (right) at = Toward(at, new Vector2(1f, 0f), +1);
        }
        at = ((at % _controls.Count) + _controls.Count) % _controls.Count;
        var chosen = _controls[at];
        screen.focused = chosen;
        ShowFocus(chosen);
        _controls.Clear();

        if (Take(input, Key.Enter) | input.GetPadButtonDown(PadButton.South)) Press(chosen);
    }

    /// The nearest control on the screen in the arrow's direction (y up) from the one at index from; with none
    /// that way, the next one in order (step +1 or -1).
    int Toward(int from, Vector2 direction, int step)
    {
        var origin = Centre(_controls[from]);
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _controls.Count; i++)
        {
            if (i == from) continue;
            var d = Centre(_controls[i]) - origin;
            float along = Vector2.Dot(d, direction);
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // Within a wide cone of the direction.
            if (along <= 0.5f || across > 2f * along) continue;
            float distance = along * along + across * across;
            if (distance < bestDistance) { bestDistance = distance; best = i; }
        }
        return best >= 0 ? best : from + step;
    }

    // Centre of a control on the screen, y up.
    static Vector2 Centre(Selectable control)
    {
        if (control.transform is not RectTransform rt) return Vector2.Zero;
        var r = rt.GetScreenRect();
        return new Vector2(r.x + r.width / 2f, -(r.y + r.height / 2f));
    }

    /// Whether a control can be seen: on the screen and not clipped away by a mask above it (a gun of a scrolled
    /// list out of its viewport).
    bool InView(Selectable control)
    {
        if (control.transform is not RectTransform rt) return true;
        var r = rt.GetScreenRect();
        if (r.xMax <= 0f || r.yMax <= 0f || r.xMin >= _runtime.screenWidth || r.yMin >= _runtime.screenHeight) return false;
        for (var t = rt.parent; t is not null; t = t.parent)
        {
            if (t is not RectTransform mask || t.gameObject.GetComponent<RectMask>() is null) continue;
            var m = mask.GetScreenRect();
            if (r.xMax <= m.xMin || r.xMin >= m.xMax || r.yMax <= m.yMin || r.yMin >= m.yMax) return false;
        }
        return true;
    }

    static bool Pad(InputState input, PadButton arrow, PadButton stick) => input.GetPadButtonDown(arrow) || stick == arrow;

    /// The arrow the left stick was just pushed towards (once per push), or Count.
    PadButton StickStepDown(InputState input)
    {
        var v = new Vector2(input.GetPadAxis(PadAxis.LeftX), input.GetPadAxis(PadAxis.LeftY));
        var now = v.Length() < StickStep ? PadButton.Count
            : MathF.Abs(v.X) > MathF.Abs(v.Y) ? (v.X > 0f ? PadButton.DPadRight : PadButton.DPadLeft)
            : v.Y > 0f ? PadButton.DPadUp : PadButton.DPadDown;
        bool pushed = now != _stickStep;
        _stickStep = now;
        return pushed ? now : PadButton.Count;
    }

    static bool Take(InputState input, Key key)
    {
        if (!input.GetKeyDown(key)) return false;
        input.ConsumeKeyDown(key);
        return true;
    }

    static void Press(Selectable control)
    {
        switch (control)
        {
            case Button b: b.onClick.Invoke(); break;
            case Toggle t: t.isOn = !t.isOn; break;
        }
    }

    void ShowFocus(Selectable? control)
    {
        if (ReferenceEquals(_shownFocus, control)) return;
        if (_shownFocus is not null && !_shownFocus.IsDestroyed) _shownFocus.isFocused = false;
        _shownFocus = control;
        if (control is not null) control.isFocused = true;
    }
}

/// The screen of play itself, at the bottom of the stack: not modal, captures the cursor for mouse look, and Esc
/// opens the pause screen (or does what <see cref="back"/> says when there is none).
public sealed class PlayScreen : UiScreen
{
    public UiScreen? pauseScreen;
    public Action? back;

    public PlayScreen()
    {
        modal = false;
        capturesCursor = true;
        takesBack = true;
        closeOnBack = false;
    }

    public override void OnBack()
    {
        if (pauseScreen is not null && !pauseScreen.IsDestroyed) pauseScreen.Open();
        else back?.Invoke();
    }

    /// Losing the focus opens the pause screen; with none, it leaves play where it is (not back to a menu).
    public override void OnFocusLost()
    {
        if (pauseScreen is not null && !pauseScreen.IsDestroyed) pauseScreen.Open();
    }
}

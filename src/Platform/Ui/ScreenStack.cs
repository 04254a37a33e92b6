namespace BreachPoint.Platform.Ui;

/// A panel that goes through the screen stack: the pause menu, start and end panels, pop-ups, the shop, adverts,
/// and the gameplay HUD at the bottom. Put it on the root object of the panel; opening shows the object and
/// closing hides it.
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

    public event Action<UiScreen>? opened;
    public event Action<UiScreen>? closed;

    public bool isOpen { get; internal set; }

    public void Open()
    {
        if (isOpen) return;
        gameObject.SetActive(true);
        ScreenStack.For(Runtime.Current).Push(this);
        opened?.Invoke(this);
    }

    public void Close()
    {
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

    public override void OnDestroy()
    {
        if (isOpen && Runtime.HasCurrent) ScreenStack.For(Runtime.Current).Remove(this);
    }
}

/// The open screens in the order they were opened. It decides, in one place, who gets Esc, whether gameplay
/// input flows, whether the cursor is captured and whether a pause is held.
public sealed class ScreenStack : IRuntimeSystem
{
    readonly List<UiScreen> _open = new(8);
    readonly Runtime _runtime;

    public ScreenStack(Runtime runtime) => _runtime = runtime;

    public static ScreenStack For(Runtime runtime) => runtime.GetSystem<ScreenStack>() ?? runtime.GetOrAddSystem(() => new ScreenStack(runtime));

    public int count => _open.Count;

    public UiScreen? top => _open.Count > 0 ? _open[^1] : null;

    /// The topmost open modal screen, or null.
    public UiScreen? topModal
    {
        get
        {
            for (int i = _open.Count - 1; i >= 0; i--) if (_open[i].modal) return _open[i];
            return null;
        }
    }

    /// Gameplay input (the player kit's bindings) flows only while no modal screen is open.
    public bool gameplayInput => topModal is null;

    /// True while any open screen holds a pause.
    public bool pauseHeld
    {
        get
        {
            for (int i = 0; i < _open.Count; i++) if (_open[i].holdsPause) return true;
            return false;
        }
    }

    public bool IsOpen(UiScreen s) => _open.Contains(s);

    internal void Push(UiScreen s)
    {
        _open.Remove(s);
        _open.Add(s);
        s.isOpen = true;
        Apply();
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
        var decider = topModal ?? top;
        _runtime.input.cursorLocked = decider is not null && decider.capturesCursor;
    }

    public void AfterInput()
    {
        // Screens destroyed with their scene leave the stack.
        for (int i = _open.Count - 1; i >= 0; i--)
            if (_open[i].IsDestroyed) { _open[i].isOpen = false; _open.RemoveAt(i); }
        Apply();

        if (!_runtime.input.GetKeyDown(Key.Escape)) return;
        var target = top;
        if (target is null) return;
        _runtime.input.ConsumeKeyDown(Key.Escape);
        target.OnBack();
    }
}

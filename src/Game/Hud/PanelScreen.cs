using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// A panel of the gameplay scene on the screen stack: showing its object opens it, hiding closes it. While it is
/// the top screen the keyboard drives it: arrows move the focus over its buttons, Enter presses the focused one,
/// and Esc does what the panel says.
public sealed class PanelScreen : UiScreen
{
    /// The buttons the keyboard moves over, in order.
    public readonly List<Button> buttons = new();

    /// What Esc does (nothing when unset).
    public Action? back;

    /// Marks the focused button (moved over it).
    public RectTransform? focusMark;

    int _focus;

    public Button? focused => _focus >= 0 && _focus < buttons.Count && Usable(buttons[_focus]) ? buttons[_focus] : null;

    public override void OnEnable()
    {
        if (!isOpen) Open();
        _focus = -1;
        MoveFocus(1);
    }

    public override void OnDisable()
    {
        if (isOpen) Close();
    }

    public override void OnBack() => back?.Invoke();

    public override void Update()
    {
        var stack = ScreenStack.For(Runtime.Current);
        if (!ReferenceEquals(modal ? stack.topModal : stack.top, this) || buttons.Count == 0) return;
        if (focused is null) MoveFocus(1);
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Tab)) MoveFocus(1);
        else if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Left)) MoveFocus(-1);
        else if (Input.GetKeyDown(Key.Enter) && focused is { } b)
        {
            Runtime.Current.input.ConsumeKeyDown(Key.Enter);
            b.onClick.Invoke();
        }
        PlaceMark();
    }

    static bool Usable(Button b) => b.Exists() && b.gameObject.activeInHierarchy && b.interactable;

    void MoveFocus(int step)
    {
        int n = buttons.Count;
        if (n == 0) { _focus = -1; return; }
        int start = _focus < 0 ? (step > 0 ? -1 : 0) : _focus;
        for (int k = 1; k <= n; k++)
        {
            int i = ((start + step * k) % n + n) % n;
            if (Usable(buttons[i])) { _focus = i; PlaceMark(); return; }
        }
        _focus = -1;
        PlaceMark();
    }

    void PlaceMark()
    {
        if (focusMark is null) return;
        var b = focused;
        focusMark.gameObject.SetActive(b is not null);
        if (b is null) return;
        if (!ReferenceEquals(focusMark.parent, b.transform)) focusMark.SetParent(b.transform, false);
    }
}

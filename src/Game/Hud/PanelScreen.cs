using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// A panel of the gameplay scene on the screen stack: showing its object opens it, hiding closes it. While it is
/// the top screen the stack's keyboard focus drives its buttons (arrows, Tab, Enter), and Esc does what the panel
/// says.
public sealed class PanelScreen : UiScreen
{
    /// What Esc does (nothing when unset).
    public Action? back;

    public override void OnEnable()
    {
        if (!isOpen) Open();
    }

    public override void OnDisable()
    {
        if (isOpen) Close();
    }

    /// What losing the window focus does while the panel is in play; what Esc does when unset.
    public Action? focusLost;

    public override void OnBack() => back?.Invoke();

    public override void OnFocusLost()
    {
        if (focusLost is not null) focusLost();
        else OnBack();
    }
}

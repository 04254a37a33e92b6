using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// The pause menu: while open the world stands still and the cursor is free; it offers resume, restart, the main
/// menu and the mouse sensitivity. Esc from play opens it and Esc again resumes.
public sealed class PauseMenu : UiScreen
{
    Slider _sensitivity = null!;

    /// Called after the look sensitivity slider stored a new "Sensitivity".
    public Action? sensitivityChanged;

    public bool isPaused => isOpen;

    public static PauseMenu Create(Action restart, Action home)
    {
        var canvas = Gui.Canvas("PauseMenu", Theme.LayerMenu);
        var menu = canvas.gameObject.AddComponent<PauseMenu>();
        menu.holdsPause = true;
        var backdrop = Gui.Backdrop(canvas.transform);
        var panel = Gui.Rect("Panel", backdrop, Anchor.Centre, Vector2.Zero, Theme.MenuPanelSize);
        Gui.Panel(panel);
        var column = new Column(panel, top: Theme.Margin);
        Gui.Text(column.Next("Title", new Vector2(Theme.ButtonSize.X + 80, Theme.TitleHeight)), "PAUSED", Theme.FontTitle, TextAnchor.UpperCenter, Theme.accent, bold: true);
        column.Space(Theme.Margin);
        Gui.Button(column.Next("Resume", Theme.ButtonSize), "RESUME", menu.Close);
        Gui.Button(column.Next("Restart", Theme.ButtonSize), "RESTART", () => { menu.Close(); restart(); });
        Gui.Button(column.Next("Home", Theme.ButtonSize), "MAIN MENU", () => { menu.Close(); home(); });
        column.Space(Theme.SmallGap);
        Gui.Text(column.Next("SensitivityLabel", new Vector2(Theme.ButtonSize.X, 26)), "MOUSE SENSITIVITY", 18, TextAnchor.MiddleLeft, Theme.ink);
        menu._sensitivity = Gui.Slider(column.Next("Sensitivity", new Vector2(Theme.ButtonSize.X, Theme.SliderHeight)),
            Settings.Get(SettingKeys.Sensitivity, 0.5f), v =>
            {
                Settings.Set(SettingKeys.Sensitivity, v);
                menu.sensitivityChanged?.Invoke();
            });
        canvas.gameObject.SetActive(false);
        menu.opened += m => ((PauseMenu)m).OnOpened();
        return menu;
    }

    void OnOpened()
    {
        _sensitivity.SetValueWithoutNotify(Settings.Get(SettingKeys.Sensitivity, 0.5f));
        focused = null;   // the first button, RESUME
    }

    /// Opens or closes the menu.
    public void SetPaused(bool paused)
    {
        if (paused) Open();
        else Close();
    }
}

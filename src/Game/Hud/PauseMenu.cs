using BreachPoint.Engine.UI;

namespace BreachPoint.Hud;

/// Esc pauses the level (time scale 0, cursor free) and offers resume, restart and the main menu.
public sealed class PauseMenu : Behaviour
{
    GameObject _panel = null!;
    Slider _sensitivity = null!;
    bool _paused;

    /// Called after the look sensitivity slider stored a new "Sensitivity".
    public Action? sensitivityChanged;

    /// Called with true when the menu opens and false when it closes, so the game can release or take the mouse.
    public Action<bool>? pausedChanged;

    public bool isPaused => _paused;

    public static PauseMenu Create(Action restart, Action home)
    {
        var canvas = Ui.Canvas("PauseMenu", 50);
        var menu = canvas.gameObject.AddComponent<PauseMenu>();
        var backdrop = Ui.Fill("Backdrop", canvas.transform);
        Ui.Image(backdrop, new Color(0.03f, 0.04f, 0.06f, 0.7f), raycastTarget: true);
        var panel = Ui.Rect("Panel", backdrop, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 410));
        Ui.Image(panel, Ui.Panel);
        Ui.Text(Ui.Rect("Title", panel, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(380, 48), new Vector2(0.5f, 1)), "PAUSED", 38, TextAnchor.UpperCenter, Ui.Accent, bold: true);
        Ui.Button(Ui.Rect("Resume", panel, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(300, 56), new Vector2(0.5f, 1)), "RESUME", () => menu.SetPaused(false));
        Ui.Button(Ui.Rect("Restart", panel, new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(300, 56), new Vector2(0.5f, 1)), "RESTART", () => { menu.SetPaused(false); restart(); });
        Ui.Button(Ui.Rect("Home", panel, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(300, 56), new Vector2(0.5f, 1)), "MAIN MENU", () => { menu.SetPaused(false); home(); });
        Ui.Text(Ui.Rect("SensitivityLabel", panel, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(300, 26), new Vector2(0.5f, 1)), "MOUSE SENSITIVITY", 18, TextAnchor.MiddleLeft, Ui.Ink);
        menu._sensitivity = Ui.Slider(Ui.Rect("Sensitivity", panel, new Vector2(0.5f, 1), new Vector2(0, -368), new Vector2(300, 18), new Vector2(0.5f, 1)),
            Settings.GetFloat("Sensitivity", 0.5f), v =>
            {
                Settings.SetFloat("Sensitivity", v);
                menu.sensitivityChanged?.Invoke();
            });
        menu._panel = backdrop.gameObject;
        menu._panel.SetActive(false);
        return menu;
    }

    public void SetPaused(bool paused)
    {
        if (paused == _paused) return;
        _paused = paused;
        if (paused) _sensitivity.SetValueWithoutNotify(Settings.GetFloat("Sensitivity", 0.5f));
        _panel.SetActive(paused);
        Time.timeScale = paused ? 0f : 1f;
        pausedChanged?.Invoke(paused);
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) SetPaused(!_paused);
    }

    public override void OnDestroy()
    {
        if (_paused) Time.timeScale = 1f;
    }
}

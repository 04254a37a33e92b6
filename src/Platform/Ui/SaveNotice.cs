using BreachPoint.Engine.UI;

namespace BreachPoint.Platform.Ui;

/// A small notice over every other layer while the settings cannot be written (the data folder is read-only or
/// gone, the disk is full): the player's progress then lives only until the game is closed. It hides again as soon
/// as a save goes through. One lives for the whole run, outside the scenes.
public sealed class SaveNotice : Behaviour
{
    /// Above the adverts: nothing may hide it.
    public const int Layer = Theme.LayerAdvert + 100;
    public const string Title = "PROGRESS IS NOT BEING SAVED";
    public const string Detail = "The data folder cannot be written. Progress made now is lost when the game closes.";

    /// Gap between the notice and the bottom edge, or a bottom banner.
    public const float Margin = 100f;

    public GameObject? panel;
    bool _shown;
    float _placedAbove = -1f;

    public bool shown => _shown;

    /// Puts the run's notice in place (once; a second call returns the first).
    public static SaveNotice Place()
    {
        if (FindObjectOfType<SaveNotice>(includeInactive: true) is { } existing) return existing;
        var canvas = Gui.Canvas("Save Notice", Layer);
        DontDestroyOnLoad(canvas.gameObject);
        var notice = canvas.gameObject.AddComponent<SaveNotice>();
        // Low in the middle, between the HUD's bottom corners; raised above a bottom banner.
        var box = Gui.Rect("Notice", canvas.transform, Anchor.Bottom, new Vector2(0, Margin), new Vector2(620, 58));
        Gui.Image(box, new Color(0.45f, 0.08f, 0.06f, 0.92f));
        Gui.Text(Gui.Rect("Title", box, Anchor.Top, new Vector2(0, -4), new Vector2(600, 26)), Title, 20, TextAnchor.MiddleCenter, Color.white, bold: true);
        Gui.Text(Gui.Rect("Detail", box, Anchor.Bottom, new Vector2(0, 5), new Vector2(600, 22)), Detail, 14, TextAnchor.MiddleCenter, new Color(1f, 0.88f, 0.85f));
        box.gameObject.SetActive(false);
        notice.panel = box.gameObject;
        return notice;
    }

    public override void Update()
    {
        var runtime = Runtime.Current;
        bool failing = runtime.services.settingsSaveFailing;
        if (failing != _shown)
        {
            _shown = failing;
            panel?.SetActive(failing);
        }
        if (!failing || panel is null) return;
        float banner = ScreenStack.For(runtime).reservedBottom;
        if (banner == _placedAbove) return;
        _placedAbove = banner;
        ((RectTransform)panel.transform).anchoredPosition = new Vector2(0f, banner + Margin);
    }
}

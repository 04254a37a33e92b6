using BreachPoint.Engine.UI;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Menu;

/// The enemies' skill as three buttons in a row (RECRUIT, REGULAR, VETERAN), the chosen one lit. A choice goes
/// into the session the next mission is built from and into the settings store at once.
public sealed class DifficultyChoice : Behaviour
{
    public MainMenuController? menu;

    /// The buttons in the order of <see cref="Difficulty"/>.
    public readonly Button[] buttons = new Button[3];

    public override void OnEnable() => Show();

    public void Choose(Difficulty d)
    {
        menu?.btnClick?.Play();
        GameSession.Current.difficulty = d;
        DifficultySetting.Store(Runtime.Current.services.settings, d);
        // The other row (side panel or settings) shows it when it opens.
        Show();
    }

    void Show()
    {
        var chosen = GameSession.Current.difficulty;
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i] is not { } b) continue;
            bool on = (int)chosen == i;
            if (b.targetGraphic is { } face) face.color = on ? Theme.accentStrong : Theme.panelLight;
            if (b.GetComponentInChildren<Text>(true) is { } caption) caption.color = on ? Theme.background : Theme.ink;
        }
    }

    /// Builds the row into a rect of the given size: the label above the three buttons (76 high), or inline at
    /// their left.
    public static DifficultyChoice Build(RectTransform row, MainMenuController? menu, Vector2 size, bool labelAbove)
    {
        var c = row.gameObject.AddComponent<DifficultyChoice>();
        c.menu = menu;
        float labelWidth = labelAbove ? size.X : 150f, top = labelAbove ? -26f : 0f, left = labelAbove ? 0f : labelWidth;
        var label = Gui.Text(Gui.Rect("Label", row, Anchor.TopLeft, labelAbove ? Vector2.Zero : new Vector2(8f, 0f), new Vector2(labelWidth, labelAbove ? 22f : size.Y)),
            "ENEMY SKILL", Theme.FontSmall, labelAbove ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft, Theme.textDim, bold: true);
        label.raycastTarget = false;
        var button = new Vector2((size.X - left - 12f) / 3f, labelAbove ? 48f : size.Y);
        foreach (var d in Enum.GetValues<Difficulty>())
        {
            int i = (int)d;
            var rt = Gui.Rect(d.ToString(), row, Anchor.TopLeft, new Vector2(left + i * (button.X + 6f), top), button);
            c.buttons[i] = Gui.Button(rt, DifficultySetting.Label(d), () => c.Choose(d), ButtonStyle.Secondary, labelAbove ? Theme.FontLabel : Theme.FontSmall);
        }
        c.Show();
        return c;
    }
}

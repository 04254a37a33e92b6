using BreachPoint.Engine.UI;

namespace BreachPoint.Platform.Ui;

/// A modal panel with a title, a message and a row of buttons, over a shade: error screens, the end of a round,
/// questions. Esc does what <see cref="back"/> says (nothing when it is empty).
public sealed class Dialog : UiScreen
{
    public Text title = null!;
    public Text message = null!;
    public readonly List<Button> buttons = new(3);

    public Action? back;

    public override void OnBack() => back?.Invoke();

    /// Builds the dialog closed; call <see cref="UiScreen.Open"/> to show it. Buttons are (caption, action)
    /// pairs from left to right; the first takes the focus.
    public static Dialog Create(string name, string title, string message, int layer, Color shade, params (string caption, Action action)[] buttons)
    {
        var canvas = Gui.Canvas(name, layer);
        var dialog = canvas.gameObject.AddComponent<Dialog>();
        dialog.closeOnBack = false;
        var root = canvas.transform;
        Gui.Backdrop(root, shade);
        var panel = Gui.Rect("Panel", root, Anchor.Centre, Vector2.Zero, Theme.DialogSize);
        // Solid, so that the menu under the shade does not show through the message.
        Gui.Image(panel, Theme.background);
        Gui.Image(Gui.Rect("Edge", panel, Anchor.Top, Vector2.Zero, new Vector2(Theme.DialogSize.X, 4), Anchor.Top), Theme.accentStrong);
        float inner = Theme.DialogSize.X - 2 * Theme.Padding * 2;
        dialog.title = Gui.Text(Gui.Rect("Title", panel, Anchor.Top, new Vector2(0, -Theme.Margin), new Vector2(inner, Theme.TitleHeight - 4)),
            title, Theme.FontHeading, TextAnchor.UpperCenter, Theme.accent, bold: true);
        float messageHeight = Theme.DialogSize.Y - 2 * Theme.Margin - Theme.TitleHeight - Theme.ButtonSize.Y - 2 * Theme.Gap;
        dialog.message = Gui.Text(Gui.Rect("Message", panel, Anchor.Centre, new Vector2(0, (Theme.TitleHeight - Theme.ButtonSize.Y) / 2), new Vector2(inner, messageHeight)),
            message, Theme.FontBody, TextAnchor.MiddleCenter, Theme.ink);

        var size = new Vector2(buttons.Length > 2 ? 220 : 260, Theme.ButtonSize.Y);
        float rowWidth = buttons.Length * size.X + (buttons.Length - 1) * Theme.Gap;
        for (int i = 0; i < buttons.Length; i++)
        {
            float x = -rowWidth / 2 + size.X / 2 + i * (size.X + Theme.Gap);
            var (caption, action) = buttons[i];
            var rt = Gui.Rect(caption, panel, Anchor.Bottom, new Vector2(x, Theme.Margin), size, Anchor.Bottom);
            dialog.buttons.Add(Gui.Button(rt, caption, action, ButtonStyle.Plain));
        }
        if (dialog.buttons.Count > 0) dialog.focused = dialog.buttons[0];
        canvas.gameObject.SetActive(false);
        return dialog;
    }
}

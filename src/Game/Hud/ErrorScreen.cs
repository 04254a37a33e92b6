using BreachPoint.Engine.UI;

namespace BreachPoint.Hud;

/// Shown instead of a level that could not be built: what went wrong and a way back.
public static class ErrorScreen
{
    public static Canvas Show(string title, string message, Action back)
    {
        var canvas = Ui.Canvas("ErrorScreen", 100);
        Ui.Image(Ui.Fill("Backdrop", canvas.transform), new Color(0.06f, 0.07f, 0.09f, 0.96f), raycastTarget: true);
        var panel = Ui.Rect("Panel", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 360));
        Ui.Image(panel, Ui.Panel);
        Ui.Text(Ui.Rect("Title", panel, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(760, 44), new Vector2(0.5f, 1)), title, 32, TextAnchor.UpperCenter, Ui.Accent, bold: true);
        Ui.Text(Ui.Rect("Message", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(760, 180)), message, 19, TextAnchor.MiddleCenter, Ui.Ink);
        Ui.Button(Ui.Rect("Back", panel, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(260, 56), new Vector2(0.5f, 0)), "BACK TO MENU", back);
        canvas.gameObject.AddComponent<BackKey>().back = back;
        Input.cursorLocked = false;
        return canvas;
    }

    /// Esc or Enter take the way back too.
    sealed class BackKey : Behaviour
    {
        public Action? back;

        public override void Update()
        {
            if (back is not null && (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Enter))) back();
        }
    }
}

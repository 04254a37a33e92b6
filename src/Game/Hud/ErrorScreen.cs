using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// Shown instead of a level that could not be built: what went wrong and a way back (the button, Enter or Esc).
public static class ErrorScreen
{
    public static Dialog Show(string title, string message, Action back)
    {
        var dialog = Dialog.Create("ErrorScreen", title, message, Theme.LayerError, Theme.shadeDeep, ("BACK TO MENU", back));
        dialog.back = back;
        dialog.Open();
        return dialog;
    }
}

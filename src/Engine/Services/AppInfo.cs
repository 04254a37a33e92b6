namespace BreachPoint.Engine.Services;

/// Fixed identity of the application.
public static class AppInfo
{
    /// Reverse-domain identifier of the application.
    public const string identifier = "com.breachpoint.game";

    /// Name shown to the player.
    public const string productName = "Breach Point";

    /// Name of the per-user data folder.
    public const string dataFolderName = "BreachPoint";
}

namespace BreachPoint.Content;

/// The names of the game's scenes, as the scene registry and every scene change use them.
public static class SceneNames
{
    public const string Loading = "Loading";
    public const string MainMenu = "MainMenu";
    public const string Gameplay = "Gameplay";
}

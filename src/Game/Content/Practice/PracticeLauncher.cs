using BreachPoint.Flow;

namespace BreachPoint.Content.Practice;

/// Fills the gameplay scene with a level played as practice; home and restart go through the scene flow.
public static class PracticeLauncher
{
    public static void Install() => Launch.buildLevel = Build;

    public static void Build(Scene scene, int level) => BeginLevel(level);

    /// Starts level n as a practice round; null when its file could not be loaded.
    public static PracticeSession? BeginLevel(int level)
    {
        Launch.level = level;
        return PracticeSession.Begin(level, Home, Restart);
    }

    static void Home()
    {
        Input.cursorLocked = false;
        Scenes.LoadScene(GameScenes.MainMenu);
    }

    static void Restart() => Scenes.LoadScene(GameScenes.Gameplay);
}

using BreachPoint.Flow;

namespace BreachPoint.Content.Practice;

/// Fills the gameplay scene with a level played as practice; home and restart go through the scene flow.
public static class PracticeLauncher
{
    public static void Install() => Launch.buildLevel = Build;

    public static void Build(Scene scene, int level)
    {
        Launch.level = level;
        PracticeSession.Begin(level, Home, Restart);
    }

    static void Home() => Scenes.LoadScene(GameScenes.MainMenu);

    static void Restart() => Scenes.LoadScene(GameScenes.Gameplay);
}

using BreachPoint.Flow;

namespace BreachPoint.Content.Practice;

/// Fills the gameplay scene with a level played as practice; home and restart go through the scene flow.
public static class PracticeLauncher
{
    public static void Install(ContentRegistry content) => Launch.buildLevel = (scene, level) => Build(scene, level, content);

    /// Builds the level file given on the command line, or else level number n.
    public static void Build(Scene scene, int level, ContentRegistry content)
    {
        Launch.level = level;
        if (Launch.levelFile is { } path) PracticeSession.Begin(path, "Level file " + Path.GetFileName(path), content, Home, Restart);
        else PracticeSession.Begin(level, content, Home, Restart);
    }

    static void Home()
    {
        Input.cursorLocked = false;
        Scenes.LoadScene(GameScenes.MainMenu);
    }

    static void Restart() => Scenes.LoadScene(GameScenes.Gameplay);
}

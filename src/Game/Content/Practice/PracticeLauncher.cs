using BreachPoint.Ads;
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

    static void Home()
    {
        Input.cursorLocked = false;
        if (AdsManager.Instance.Exists())
        {
            AdsManager.Instance!.OnHomeButton();
            AdsManager.Instance.LoadScene(GameScenes.MainMenu);
        }
        else Scenes.LoadScene(GameScenes.MainMenu);
    }

    static void Restart()
    {
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.OnReplayButton();
        Scenes.LoadScene(GameScenes.Gameplay);
    }
}

using BreachPoint.Ads;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Flow;

/// The main menu's screen and buttons: play loads the gameplay scene, quit ends the app. Esc does nothing here.
public sealed class MainMenuFlow : UiScreen
{
    public Button? play;
    public Button? quit;

    public MainMenuFlow() => closeOnBack = false;

    /// Wires the buttons to play and quit.
    public void Bind(Button playButton, Button quitButton)
    {
        play = playButton;
        quit = quitButton;
        play.onClick.AddListener(Play);
        quit.onClick.AddListener(Application.Quit);
    }

    public override void Start()
    {
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.SetCanvas(gameObject);
    }

    /// Through the ad manager's loading screen when there is one.
    public void Play()
    {
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.LoadScene(GameScenes.Gameplay);
        else Scenes.LoadScene(GameScenes.Gameplay);
    }
}

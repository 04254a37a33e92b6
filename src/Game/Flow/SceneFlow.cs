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

    public void Play() => Scenes.LoadScene(GameScenes.Gameplay);
}

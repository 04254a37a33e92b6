using BreachPoint.Ads;
using BreachPoint.Engine.UI;

namespace BreachPoint.Flow;

/// The main menu's buttons: play loads the gameplay scene, quit ends the app.
public sealed class MainMenuFlow : Behaviour
{
    public Button? play;
    public Button? quit;

    public override void Awake()
    {
        play?.onClick.AddListener(Play);
        quit?.onClick.AddListener(Application.Quit);
    }

    public override void Start()
    {
        Input.cursorLocked = false;
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.SetCanvas(gameObject);
    }

    /// Through the ad manager's loading screen when there is one.
    public void Play()
    {
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.LoadScene(GameScenes.Gameplay);
        else Scenes.LoadScene(GameScenes.Gameplay);
    }
}

/// Leaves the gameplay scene for the main menu on Esc.
public sealed class GameplayFlow : Behaviour
{
    public override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Scenes.LoadScene(GameScenes.MainMenu);
    }
}

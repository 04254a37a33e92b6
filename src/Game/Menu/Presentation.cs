using BreachPoint.Content;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;

namespace BreachPoint.Menu;

/// A floating score: rises one unit per second and fades out over fadeTime, then goes.
public sealed class ScoreTextScript : Behaviour
{
    public float fadeTime = 1f;
    public float startTime;
    TextMesh? _text;

    public override void Start()
    {
        startTime = Time.time;
        _text = GetComponent<TextMesh>();
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        transform.position += transform.up * dt;
        float alpha = fadeTime > 0f ? 1f - (Time.time - startTime) / fadeTime : 0f;
        if (_text is not null) _text.color = new Color(1f, 1f, 1f, Mathf.Clamp01(alpha));
        if (alpha <= 0f) Destroy(gameObject);
    }
}

/// Sets a label to one of its names, picked at random, when enabled.
public sealed class RandomNameGenrator : Behaviour
{
    public string[] names = [];
    public Text? nameText;

    public override void OnEnable()
    {
        nameText ??= GetComponent<Text>();
        if (nameText is null) return;
        if (names.Length > 0) nameText.text = names[Random.Range(0, names.Length)];
    }
}

/// Turns its object about its own vertical axis at 60° per second (the shop's gun models).
public sealed class GunRotationcontroller : Behaviour
{
    public const float DegreesPerSecond = 60f;

    public override void Update() => transform.localRotation *= Quat.AngleAxis(DegreesPerSecond * Time.deltaTime, Vector3.UnitY);
}

/// Turns its object about its own z axis by speed degrees each frame.
public sealed class RotateFan : Behaviour
{
    public float speed;

    public override void Update() => transform.localRotation *= Quat.AngleAxis(speed, Vector3.UnitZ);
}

/// Sets the game's time scale back to 1 when it starts.
public sealed class TimeScaleSetter : Behaviour
{
    public override void Start() => Time.timeScale = 1f;
}

/// Shows the intro animation when it starts and notes that it has been played.
public sealed class Animation_Controller : Behaviour
{
    public GameObject? Anim1;
    public GameObject? Gameplay;

    public override void Start()
    {
        Anim1?.SetActive(true);
        Settings.Set(SettingKeys.Animation, "Played");
    }
}

/// Present in scenes; does nothing.
public sealed class ImageScroller : Behaviour { }

/// Present in scenes; does nothing.
public sealed class MaterialChangingController : Behaviour { }

/// Present in scenes; does nothing.
public sealed class EnemyFlashedMovementController : Behaviour { }

/// The intro scene's start button: shows the loading overlay and loads the main menu at once.
public sealed class IntroSceneController : Behaviour
{
    public GameObject? loadingScreen;

    public void startGameOnClick()
    {
        MainMenuController.Show(loadingScreen);
        Scenes.LoadScene(SceneNames.MainMenu);
    }
}

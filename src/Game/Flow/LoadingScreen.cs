using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Flow;

/// The boot loading screen: loads the next scene in the background, fills the bar and shows the percentage,
/// and lets the scene replace this one once it is built and the screen has been up for a moment.
public sealed class LoadingScreen : UiScreen
{
    public LoadingScreen() => closeOnBack = false;

    /// Texts "0 %" to "100 %", made once so the per-frame update allocates nothing.
    static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(p => $"{p} %").ToArray();

    public string sceneName = GameScenes.MainMenu;
    public Image? filler;
    public Text? percentage;

    /// Real seconds the screen stays up at least, so it does not just flicker.
    public float minimumSeconds = 1f;

    /// How fast the drawn bar catches up with the load, in fills per second.
    public float fillSpeed = 1.6f;

    public AsyncOperation? operation { get; private set; }

    /// The fill drawn so far (0..1); trails the load's progress.
    public float shown { get; private set; }

    float _elapsed;
    int _percent = -1;

    public override void Start()
    {
        operation = Scenes.LoadSceneAsync(sceneName);
        if (operation.error is not null) return;
        operation.allowSceneActivation = false;
        Show(0f);
    }

    public override void Update()
    {
        var op = operation;
        if (op is null || op.error is not null || op.isDone) return;
        _elapsed += Time.unscaledDeltaTime;
        // The background load stops at 0.9 until it may activate: 0.9 is a full bar.
        float target = Mathf.Clamp01(op.progress / 0.9f);
        Show(Mathf.MoveTowards(shown, target, fillSpeed * Time.unscaledDeltaTime));
        if (op.progress >= 0.9f && shown >= 1f && _elapsed >= minimumSeconds) op.allowSceneActivation = true;
    }

    void Show(float fill)
    {
        shown = fill;
        if (filler is not null) filler.fillAmount = fill;
        int p = (int)MathF.Floor(fill * 100f + 1e-4f);
        if (p == _percent) return;
        _percent = p;
        if (percentage is not null) percentage.text = PercentTexts[p];
    }
}

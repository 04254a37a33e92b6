using BreachPoint.Content;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Screens;

/// The loading screen: loads a scene in the background, fills the bar and shows the percentage, and lets the
/// scene replace this one once it is built and the screen has been up for a moment. Whoever places it may offer
/// an advert half-way through a load of the gameplay scene and keep the load waiting while one covers the screen.
public sealed class LoadingScreen : UiScreen
{
    public LoadingScreen() => closeOnBack = false;

    /// Texts "0 %" to "100 %", made once so the per-frame update allocates nothing.
    static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(p => $"{p} %").ToArray();

    /// The screen as a template: a canvas that fills its parent (or the screen) with a bar and a percentage.
    public static readonly Prefab Template = new("Loading", Build) { uiRoot = true };

    /// What the screen loads when nothing asked it to load anything else (the boot screen).
    public string sceneName = SceneNames.MainMenu;
    public Image? filler;
    public Text? percentage;

    /// Real seconds the screen stays up at least, so it does not just flicker.
    public float minimumSeconds = 1f;

    /// How fast the drawn bar catches up with the load, in fills per second.
    public float fillSpeed = 1.6f;

    /// An advert is due during this load (a load of the gameplay scene under its own name; the restart's
    /// "GamePlay" offers none).
    public bool ShowAds;

    /// Called once when a load with ShowAds passes half-way (the ad manager's loading hook).
    public Action? adMoment;

    /// While this says true (an advert covers the screen) the load waits at 0.9.
    public Func<bool>? covered;

    public AsyncOperation? operation { get; private set; }

    /// The established names of the load, the percentage text and the bar.
    public AsyncOperation? asynchOperation => operation;
    public Text? LoadingPercentage => percentage;
    public Image? LoadingFiller => filler;

    /// The scene being loaded, or null.
    public string? loadingScene { get; private set; }

    /// The fill drawn so far (0..1); trails the load's progress.
    public float shown { get; private set; }

    float _elapsed;
    int _percent = -1;

    public void LoadScene(string SceneName)
    {
        ShowAds = string.Equals(SceneName, SceneNames.Gameplay, StringComparison.Ordinal);
        loadingScene = SceneName;
        Begin(Scenes.LoadSceneAsync(SceneName));
    }

    public void LoadScene(int SceneIndex)
    {
        var op = Scenes.LoadSceneAsync(SceneIndex);
        loadingScene = Runtime.Current.scenes.NameOf(SceneIndex);
        ShowAds = op.error is null && loadingScene == SceneNames.Gameplay;
        Begin(op);
    }

    void Begin(AsyncOperation op)
    {
        operation = op;
        if (!isOpen) Open();
        if (op.error is not null) return;
        op.allowSceneActivation = false;
        Show(0f);
    }

    /// Nothing asked yet: the screen's own scene. In the boot scene (build index 0) every loading screen loads the
    /// main menu.
    public override void Start()
    {
        bool boot = Scenes.GetActiveScene().buildIndex == 0;
        if (boot && !string.Equals(loadingScene, SceneNames.MainMenu, StringComparison.OrdinalIgnoreCase)) LoadScene(SceneNames.MainMenu);
        else if (operation is null) LoadScene(sceneName);
    }

    public override void Update()
    {
        var op = operation;
        if (op is null || op.error is not null || op.isDone) return;
        _elapsed += Time.unscaledDeltaTime;
        if (ShowAds && op.progress > 0.5f)
        {
            ShowAds = false;
            adMoment?.Invoke();
        }
        // The bar and the percentage follow the load's progress (0.45 shows 45 %). The load stops at 0.9 until it
        // may activate; then the bar runs out to the end and the new scene comes in. An advert over the screen keeps
        // the load waiting, so the new scene does not start behind it.
        bool ready = op.progress >= 0.9f && _elapsed >= minimumSeconds && covered?.Invoke() != true;
        // The full bar is seen for a frame before the swap.
        if (ready && shown >= 1f) op.allowSceneActivation = true;
        float target = ready ? 1f : Mathf.Clamp01(op.progress);
        Show(Mathf.MoveTowards(shown, target, fillSpeed * Time.unscaledDeltaTime));
    }

    void Show(float fill)
    {
        shown = fill;
        if (filler is not null) filler.fillAmount = fill;
        int p = Math.Clamp((int)MathF.Floor(fill * 100f + 1e-4f), 0, 100);
        if (p == _percent) return;
        _percent = p;
        if (percentage is not null) percentage.text = PercentTexts[p];
    }

    static void Build(GameObject go)
    {
        var root = (RectTransform)go.transform;
        root.SetAnchors(Vector2.Zero, Vector2.One);
        root.Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = Theme.LayerLoading;
        go.AddComponent<CanvasScaler>();
        Gui.Image(Gui.Fill("Background", root), Theme.background, raycastTarget: true);

        var title = Gui.Rect("Title", root, Anchor.Centre, new Vector2(0, 70), new Vector2(1000, 120));
        var titleText = Gui.Text(title, "BREACH POINT", Theme.FontHuge, TextAnchor.MiddleCenter, Theme.ink, bold: true);
        titleText.shadowOffset = new Vector2(0, -4);
        Gui.Image(Gui.Rect("Accent", root, Anchor.Centre, Vector2.Zero, new Vector2(160, 5)), Theme.accentStrong);

        const float barWidth = 640, barHeight = 14, barY = -110, labelWidth = 320, labelHeight = 32;
        Gui.Text(Gui.Rect("Caption", root, Anchor.Centre, new Vector2(-barWidth / 2, barY + barHeight / 2 + Theme.Gap), new Vector2(labelWidth, labelHeight), Anchor.BottomLeft),
            "LOADING", Theme.FontLabel, TextAnchor.LowerLeft, Theme.textDim, bold: true);
        var pct = Gui.Text(Gui.Rect("LoadingPercentage", root, Anchor.Centre, new Vector2(barWidth / 2, barY + barHeight / 2 + Theme.Gap), new Vector2(labelWidth, labelHeight), Anchor.BottomRight),
            "0 %", Theme.FontLabel, TextAnchor.LowerRight, Theme.accentStrong, bold: true);

        var track = Gui.Rect("Bar", root, Anchor.Centre, new Vector2(0, barY), new Vector2(barWidth, barHeight));
        Gui.Image(track, Theme.panelLight);
        var fill = Gui.Image(Gui.Fill("LoadingFiller", track, 3f), Theme.accentStrong);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = (int)OriginHorizontal.Left;
        fill.fillAmount = 0f;

        var screen = go.AddComponent<LoadingScreen>();
        screen.filler = fill;
        screen.percentage = pct;
    }
}

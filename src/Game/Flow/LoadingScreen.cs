using BreachPoint.Ads;
using BreachPoint.Engine.UI;
using BreachPoint.Hud;

namespace BreachPoint.Flow;

/// The loading screen: loads a scene in the background, fills the bar and shows the percentage, and lets the
/// scene replace this one once it is built and the screen has been up for a moment. A load of the gameplay
/// scene offers the ad manager one advert on the way.
public sealed class LoadingScreen : Behaviour
{
    /// Texts "0 %" to "100 %", made once so the per-frame update allocates nothing.
    static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(p => $"{p} %").ToArray();

    /// The screen as a template: a canvas that fills its parent (or the screen) with a bar and a percentage.
    public static readonly Prefab Template = new("Loading", Build) { uiRoot = true };

    /// What the screen loads when nothing asked it to load anything else (the boot screen).
    public string sceneName = GameScenes.MainMenu;
    public Image? filler;
    public Text? percentage;

    /// Real seconds the screen stays up at least, so it does not just flicker.
    public float minimumSeconds = 1f;

    /// How fast the drawn bar catches up with the load, in fills per second.
    public float fillSpeed = 1.6f;

    /// An advert is due during this load (a load of the gameplay scene).
    public bool ShowAds;

    public AsyncOperation? operation { get; private set; }

    /// The fill drawn so far (0..1); trails the load's progress.
    public float shown { get; private set; }

    float _elapsed;
    int _percent = -1;

    public void LoadScene(string SceneName)
    {
        ShowAds = string.Equals(SceneName, GameScenes.Gameplay, StringComparison.Ordinal);
        Begin(Scenes.LoadSceneAsync(SceneName));
    }

    public void LoadScene(int SceneIndex)
    {
        var op = Scenes.LoadSceneAsync(SceneIndex);
        ShowAds = op.error is null && Runtime.Current.scenes.NameOf(SceneIndex) == GameScenes.Gameplay;
        Begin(op);
    }

    void Begin(AsyncOperation op)
    {
        operation = op;
        if (op.error is not null) return;
        op.allowSceneActivation = false;
        Show(0f);
    }

    public override void Start()
    {
        if (operation is null) LoadScene(sceneName);
    }

    public override void Update()
    {
        var op = operation;
        if (op is null || op.error is not null || op.isDone) return;
        _elapsed += Time.unscaledDeltaTime;
        if (ShowAds && op.progress > 0.5f)
        {
            ShowAds = false;
            if (AdsManager.Instance.Exists()) AdsManager.Instance!.OnLoading();
        }
        // The background load stops at 0.9 until it may activate: 0.9 is a full bar.
        float target = Mathf.Clamp01(op.progress / 0.9f);
        Show(Mathf.MoveTowards(shown, target, fillSpeed * Time.unscaledDeltaTime));
        // An advert over the screen keeps the load waiting, so the new scene does not start behind it.
        bool covered = AdsManager.Instance.Exists() && AdsManager.Instance!.adOnScreen;
        if (op.progress >= 0.9f && shown >= 1f && _elapsed >= minimumSeconds && !covered) op.allowSceneActivation = true;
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

    static void Build(GameObject go)
    {
        var root = (RectTransform)go.transform;
        root.SetAnchors(Vector2.Zero, Vector2.One);
        root.Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 100;
        go.AddComponent<CanvasScaler>();
        Ui.Image(Ui.Fill("Background", root), Palette.background, raycastTarget: true);

        var title = Ui.Rect("Title", root, new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(1000, 120));
        var titleText = Ui.Text(title, "BREACH POINT", 96, TextAnchor.MiddleCenter, Palette.text, bold: true);
        titleText.shadowOffset = new Vector2(0, -4);
        Ui.Image(Ui.Rect("Accent", root, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(160, 5)), Palette.accent);

        const float barWidth = 640, barHeight = 14, barY = -110;
        Ui.Text(Ui.Rect("Caption", root, new Vector2(0.5f, 0.5f), new Vector2(-barWidth / 2 + 160, barY + 32), new Vector2(320, 32)),
            "LOADING", 22, TextAnchor.LowerLeft, Palette.textDim, bold: true);
        var pct = Ui.Text(Ui.Rect("LoadingPercentage", root, new Vector2(0.5f, 0.5f), new Vector2(barWidth / 2 - 100, barY + 32), new Vector2(200, 32)),
            "0 %", 22, TextAnchor.LowerRight, Palette.accent, bold: true);

        var track = Ui.Rect("Bar", root, new Vector2(0.5f, 0.5f), new Vector2(0, barY), new Vector2(barWidth, barHeight));
        Ui.Image(track, Palette.panelLight);
        var fill = Ui.Image(Ui.Fill("LoadingFiller", track, 3f), Palette.accent);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = (int)OriginHorizontal.Left;
        fill.fillAmount = 0f;

        var screen = go.AddComponent<LoadingScreen>();
        screen.filler = fill;
        screen.percentage = pct;
    }
}

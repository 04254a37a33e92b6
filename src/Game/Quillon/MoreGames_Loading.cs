/*
 * Shows one promoted game, either as a full panel or as a banner, with the same component behind
 * both. The static templates build the widgets and leave them empty; each time the object is
 * enabled, Fill wires the buttons, waits for the catalogue, has it choose a game and hands the
 * record to Show. A banner has no screenshot, so the widget fields may be null and are checked
 * before use. Closing goes through the catalogue if it holds this object, and otherwise the screen
 * removes itself.
 */
using BreachPoint.Ads;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;
using BreachPoint.Promo;

namespace Quillon;

/// The promotion of one of the maker's other games: the publisher's name, the game's name, icon, screenshot and
/// stars, a download button that opens its store page and a close button. As a full panel it is a modal screen; as
/// a banner it stands at an edge of the screen and lets play go on.
public sealed class MoreGames_Loading : UiScreen
{
    /// The promoted game.
    public sealed class Data
    {
        public string account = "";
        public string title = "";
        public string downnloadLink = "";
        public Sprite? icon;
        public Sprite? splash;
        /// <summary>
        /// A share from 0 to 1 that goes straight into the fill of the star row, not a count of
        /// stars: 0.7 lights three and a half. A record whose rating is never set shows a full row.
        /// </summary>
        public float rateValue = 1f;
    }

    public Data? myData;
    public Text? account;
    public Text? title;
    public Image? icon;
    public Image? splash;
    public Image? stars;
    public Button? download;
    public Button? ExitButton;

    /// The panel over the main menu, over any other screen (it holds play), and the banners at the top and bottom.
    public static readonly Prefab InterstitialTemplate = new("MoreGamesInterstitial", go => BuildPanel(go, holdsPlay: false)) { uiRoot = true };
    /// <summary>
    /// Differs from the panel above only in holdsPause, which BuildPanel sets from holdsPlay; the
    /// object name is the same.
    /// </summary>
    public static readonly Prefab InterstitialGameplayTemplate = new("MoreGamesInterstitial", go => BuildPanel(go, holdsPlay: true)) { uiRoot = true };
    public static readonly Prefab BannerTopTemplate = new("MoreGamesBanner", go => BuildBanner(go, top: true)) { uiRoot = true };
    public static readonly Prefab BannerBottomTemplate = new("MoreGamesBanner", go => BuildBanner(go, top: false)) { uiRoot = true };

    /// <summary>
    /// Back is left to OnBack, which takes the same way out as the close button and so respects a
    /// panel that the catalogue holds.
    /// </summary>
    public MoreGames_Loading() => closeOnBack = false;

    /// <summary>
    /// Runs Fill on each enabling, so a panel that is hidden and shown again asks the catalogue for
    /// a new choice.
    /// </summary>
    public override void OnEnable()
    {
        base.OnEnable();
        StartCoroutine(Fill());
    }

    public override void OnBack() => OnExitButton();

    System.Collections.IEnumerator Fill()
    {
        Log.Debug("Start More Games");
        // The buttons are wired before the first wait, so the panel can be closed while the
        // catalogue is still loading. Download loses all its listeners set in code, whereas the
        // close button loses only this screen's own.
        download?.onClick.RemoveAllListeners();
        download?.onClick.AddListener(OnDownloadButtonClick);
        // Taken off first, so a panel enabled again still closes once.
        ExitButton?.onClick.RemoveListener(OnExitButton);
        ExitButton?.onClick.AddListener(OnExitButton);
        var catalogue = MoreGameData.Instance;
        if (!catalogue.Exists()) yield break;
        yield return Wait.Until(() => !catalogue.Exists() || catalogue!.IsReady);
        if (!catalogue.Exists()) yield break;
        catalogue!.SetGameIndex();
        // Readiness is asked for again after the choice, so the record is read only once the
        // catalogue reports ready with the new index. Each wait also ends if the catalogue goes
        // away.
        yield return Wait.Until(() => !catalogue.Exists() || catalogue.IsReady);
        if (!catalogue.Exists()) yield break;
        Show(catalogue.LoadingData);
    }

    /// Fills the panel with a game.
    public void Show(Data data)
    {
        myData = data;
        if (account is not null) account.text = data.account;
        if (title is not null) title.text = data.title;
        // Without an icon the widget keeps its plain tint from the template; white replaces the
        // tint so that the picture shows in its own colours.
        if (icon is not null && data.icon is not null)
        {
            icon.sprite = data.icon;
            icon.color = Color.white;
        }
        if (splash is not null)
        {
            // No splash picture until the screenshot has arrived.
            splash.sprite = data.splash;
            // A clear colour hides the empty image and lets the placeholder behind it in the
            // splash frame show through.
            splash.color = data.splash is null ? Color.clear : Color.white;
        }
        if (stars is not null) stars.fillAmount = data.rateValue;
    }

    public void OnDownloadButtonClick()
    {
        // The fallback address serves only while no record has been shown. A record with an empty
        // link, as when no valid game is chosen, ends in the warning below.
        var link = myData?.downnloadLink ?? MoreGameData.Instance?.fallbackUrl ?? "";
        if (link.Length == 0) { Log.Warning("more games: there is no address to open"); return; }
        if (MoreGameData.Instance.Exists()) MoreGameData.Instance!.OpenUrl(link);
        else Application.OpenURL(link);
    }

    public void OnExitButton()
    {
        var catalogue = MoreGameData.Instance;
        // An object the catalogue holds as its interstitial or banner is taken down by the
        // catalogue's own hide call. Only a screen that it does not hold closes and destroys
        // itself here.
        if (catalogue.Exists() && (catalogue!.tempInterstitial == gameObject || catalogue.tempBanner == gameObject))
        {
            if (catalogue.tempInterstitial == gameObject) catalogue.HideMoreGamesInterstitial();
            else catalogue.HideMoreGamesBanner();
            return;
        }
        Close();
        Destroy(gameObject);
    }

    // ---- templates ----

    static readonly Vector2 PanelSize = new(1000, 580);
    /// <summary>
    /// 16:9, the same shape as the 640 × 360 screenshots from PromoArt, so those fill the frame
    /// without bars.
    /// </summary>
    static readonly Vector2 ShotSize = new(560, 315);

    /// <summary>
    /// Stretches the object over its whole parent and gives it a canvas of its own at the given
    /// layer. The cast needs an object that already has a RectTransform, which is why the templates
    /// set uiRoot.
    /// </summary>
    static RectTransform Root(GameObject go, int layer)
    {
        var root = (RectTransform)go.transform;
        root.SetAnchors(Vector2.Zero, Vector2.One);
        root.Stretch();
        go.AddComponent<Canvas>().sortingOrder = layer;
        go.AddComponent<CanvasScaler>();
        return root;
    }

    static void BuildPanel(GameObject go, bool holdsPlay)
    {
        var root = Root(go, Theme.LayerPopup);
        Gui.Backdrop(root, Theme.shade);
        var panel = Gui.Rect("Panel", root, Anchor.Centre, Vector2.Zero, PanelSize);
        Gui.Image(panel, Theme.panelSolid, raycastTarget: true);
        Gui.Image(Gui.Rect("Accent", panel, Anchor.Top, Vector2.Zero, new Vector2(PanelSize.X, 5)), Theme.accentStrong);
        var screen = go.AddComponent<MoreGames_Loading>();
        screen.holdsPause = holdsPlay;
        // Serves as the margin at the left, right and bottom. The splash frame begins at 1000 - 32
        // - 560 = 408 and the title column ends at 32 + 360 = 392, which leaves 16 between them;
        // widening either one uses that up.
        const float left = 32f;
        Gui.Text(Gui.Rect("By", panel, Anchor.TopLeft, new Vector2(left, -22), new Vector2(600, 22)),
            "MORE GAMES BY", Theme.FontSmall, TextAnchor.UpperLeft, Theme.textDim, bold: true);
        screen.account = Gui.Text(Gui.Rect("Account", panel, Anchor.TopLeft, new Vector2(left, -44), new Vector2(700, 44)),
            "", Theme.FontHeading, TextAnchor.UpperLeft, Theme.accent, bold: true);
        screen.ExitButton = Gui.Button(Gui.Rect("ExitButton", panel, Anchor.TopRight, new Vector2(-20, -20), new Vector2(130, 44)),
            "CLOSE", null, ButtonStyle.Secondary, Theme.FontSmall);

        var frame = Gui.Rect("SplashFrame", panel, Anchor.TopRight, new Vector2(-left, -110), ShotSize);
        Gui.Image(frame, Theme.panelLight);
        // Must be created before the splash image, which fills the same frame and is drawn over
        // it.
        Gui.Image(Gui.Rect("Waiting", frame, Anchor.Centre, Vector2.Zero, new Vector2(96, 96)), Theme.textDim.WithAlpha(0.5f)).sprite = Sprite.Create(PromoArt.Placeholder);
        screen.splash = Gui.Image(Gui.Fill("Splash", frame), Color.clear);
        screen.splash.preserveAspect = true;

        screen.icon = Gui.Image(Gui.Rect("Icon", panel, Anchor.TopLeft, new Vector2(left, -110), new Vector2(180, 180)), Theme.panelLight);
        screen.icon.preserveAspect = true;
        screen.title = Gui.Text(Gui.Rect("Title", panel, Anchor.TopLeft, new Vector2(left, -306), new Vector2(360, 50)),
            "", Theme.FontTitle, TextAnchor.UpperLeft, Theme.ink, bold: true);
        screen.stars = StarRow(panel, Anchor.TopLeft, new Vector2(left, -368), 40f);
        screen.download = Gui.Button(Gui.Rect("Download", panel, Anchor.BottomLeft, new Vector2(left, left), Theme.LargeButtonSize),
            "DOWNLOAD", null, ButtonStyle.Primary, Theme.FontButtonLarge);
        screen.focused = screen.download;
    }

    static void BuildBanner(GameObject go, bool top)
    {
        var root = Root(go, Theme.LayerPopup);
        var screen = go.AddComponent<MoreGames_Loading>();
        // Together with the missing backdrop this lets play go on: only the bar itself catches
        // clicks, though the root spans the screen.
        screen.modal = false;
        var size = new Vector2(860, 112);
        var edge = top ? Anchor.Top : Anchor.Bottom;
        // The offset points inwards from either edge: 12 down from the top or 12 up from the
        // bottom.
        var bar = Gui.Rect("Banner", root, edge, new Vector2(0, top ? -12 : 12), size);
        Gui.Image(bar, Theme.panelSolid.WithAlpha(0.96f), raycastTarget: true);
        Gui.Image(Gui.Rect("Accent", bar, Anchor.Left, Vector2.Zero, new Vector2(5, size.Y)), Theme.accentStrong);
        screen.icon = Gui.Image(Gui.Rect("Icon", bar, Anchor.Left, new Vector2(16, 0), new Vector2(88, 88)), Theme.panelLight);
        screen.icon.preserveAspect = true;
        screen.account = Gui.Text(Gui.Rect("Account", bar, Anchor.TopLeft, new Vector2(120, -12), new Vector2(420, 22)),
            "", Theme.FontSmall, TextAnchor.UpperLeft, Theme.textDim, bold: true);
        screen.title = Gui.Text(Gui.Rect("Title", bar, Anchor.TopLeft, new Vector2(120, -34), new Vector2(420, 36)),
            "", Theme.FontHeading, TextAnchor.UpperLeft, Theme.ink, bold: true);
        screen.stars = StarRow(bar, Anchor.BottomLeft, new Vector2(120, 12), 26f);
        // Set 72 in from the right to clear the close button, which takes up 8 to 56 from that
        // edge.
        screen.download = Gui.Button(Gui.Rect("Download", bar, Anchor.Right, new Vector2(-72, 0), new Vector2(200, 56)),
            "DOWNLOAD", null, ButtonStyle.Primary);
        screen.ExitButton = Gui.Button(Gui.Rect("ExitButton", bar, Anchor.TopRight, new Vector2(-8, -8), new Vector2(48, 40)),
            "X", null, ButtonStyle.Secondary, Theme.FontSmall);
    }

    /// Five stars: a dim row and, over it, a gold row filled from the left to the rating; returns the gold row.
    internal static Image StarRow(RectTransform parent, Vector2 anchor, Vector2 position, float height)
    {
        var stars = PromoArt.Stars;
        // Keeps the texture's proportions: 240 × 48 is 5 to 1, so a height of 40 gives a row 200
        // wide. Multiplying by the float first avoids whole-number division.
        var size = new Vector2(height * stars.width / stars.height, height);
        var rt = Gui.Rect("Stars", parent, anchor, position, size);
        Gui.Image(rt, Theme.track).sprite = Sprite.Create(stars);
        // Fills the dim row's rectangle with the same picture, so the gold stars lie exactly over
        // the dim ones. The Filled type is what makes fillAmount cut the image, and the row stays
        // empty until Show sets the rating.
        var gold = Gui.Image(Gui.Fill("Rating", rt), Theme.accent);
        gold.sprite = Sprite.Create(stars);
        gold.type = ImageType.Filled;
        gold.fillMethod = FillMethod.Horizontal;
        gold.fillOrigin = (int)OriginHorizontal.Left;
        gold.fillAmount = 0f;
        return gold;
    }
}

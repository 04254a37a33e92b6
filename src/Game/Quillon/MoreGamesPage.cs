/*
 * Builds a modal page on its own canvas and fills it with a card for each catalogue game, up to
 * MaxItems. Show creates the widgets and opens the page at once; Start then runs Fill, which waits
 * for the catalogue, sizes the panel and adds cards as their icons arrive. The close button and
 * the back action both end in Dismiss.
 */
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;
using BreachPoint.Promo;

namespace Quillon;

/// Every game of the catalogue at once, as items in two columns, on a modal page with a close button.
public sealed class MoreGamesPage : UiScreen
{
    public RectTransform? itemsParent;
    public RectTransform? panel;
    public Text? account;
    public readonly List<MoreGamesList> items = new();

    public const int Columns = 2;
    public const int MaxItems = 8;
    const float Top = 118f;

    /// Opens the page over the screen (its own canvas); it fills itself once the catalogue is ready.
    public static MoreGamesPage Show()
    {
        var canvas = Gui.Canvas("MoreGamesPage", Theme.LayerPopup);
        var root = canvas.transform;
        Gui.Backdrop(root, Theme.shade);
        // Two columns with a space of 2 * Gap between them and at either side make three spaces.
        // The height of 600 lasts only until Fill knows the number of rows.
        var size = new Vector2(Columns * MoreGamesList.Size.X + 3 * Theme.Gap * 2, 600);
        var panel = Gui.Rect("Panel", root, Anchor.Centre, Vector2.Zero, size);
        Gui.Image(panel, Theme.panelSolid, raycastTarget: true);
        Gui.Image(Gui.Rect("Accent", panel, Anchor.Top, Vector2.Zero, new Vector2(size.X, 5)), Theme.accentStrong);
        var page = canvas.gameObject.AddComponent<MoreGamesPage>();
        page.panel = panel;
        Gui.Text(Gui.Rect("Heading", panel, Anchor.TopLeft, new Vector2(32, -22), new Vector2(500, 44)),
            "MORE GAMES", Theme.FontTitle, TextAnchor.UpperLeft, Theme.ink, bold: true);
        page.account = Gui.Text(Gui.Rect("Account", panel, Anchor.TopLeft, new Vector2(32, -70), new Vector2(500, 26)),
            "", Theme.FontLabel, TextAnchor.UpperLeft, Theme.accent, bold: true);
        var close = Gui.Button(Gui.Rect("Close", panel, Anchor.TopRight, new Vector2(-20, -20), new Vector2(130, 44)),
            "CLOSE", null, ButtonStyle.Secondary, Theme.FontSmall);
        close.onClick.AddListener(page.Dismiss);
        page.itemsParent = Gui.Rect("Items", panel, Anchor.Top, new Vector2(0, -Top), new Vector2(size.X, size.Y - Top), Anchor.Top);
        page.focused = close;
        page.Open();
        return page;
    }

    /// <summary>
    /// Leaves closing to OnBack, whose Dismiss also destroys the canvas object.
    /// </summary>
    public MoreGamesPage() => closeOnBack = false;

    public override void OnBack() => Dismiss();

    public override void Start() => StartCoroutine(Fill());

    System.Collections.IEnumerator Fill()
    {
        var catalogue = MoreGameData.Instance;
        if (!catalogue.Exists()) yield break;
        // The catalogue may go away during a wait, so the condition also ends on that and the
        // check is repeated after it.
        yield return Wait.Until(() => !catalogue.Exists() || catalogue!.catalogueLoaded);
        if (!catalogue.Exists()) yield break;
        if (account is not null) account.text = catalogue!.AccountTitle;
        // The panel is as tall as its rows of games.
        int rows = (Math.Min(catalogue!.ElementLength, MaxItems) + Columns - 1) / Columns;
        // The row count is rounded up: 5 games give (5 + 1) / 2 = 3 rows. An empty catalogue still
        // gets the height of one.
        if (panel is not null) panel.sizeDelta = new Vector2(panel.sizeDelta.X, Top + Math.Max(1, rows) * (MoreGamesList.Size.Y + Theme.Gap * 2) + Theme.Gap);
        for (int i = 0; i < Math.Min(catalogue!.ElementLength, MaxItems); i++)
        {
            int at = i;
            // Cards are added in catalogue order, so one whose icon is still null also holds back
            // those after it.
            yield return Wait.Until(() => !catalogue.Exists() || catalogue.Icons[at] is not null);
            if (!catalogue.Exists()) yield break;
            var go = MoreGamesList.Template.Instantiate(null, null, itemsParent);
            var rt = (RectTransform)go.transform;
            rt.SetAnchors(Anchor.Top, Anchor.Top);
            rt.pivot = Anchor.Top;
            // Centres the columns on the parent's middle: with two, the factor is -0.5 or 0.5. The
            // row below comes from whole division, so i = 5 stands in the right column of the
            // third row.
            float x = (i % Columns - (Columns - 1) / 2f) * (MoreGamesList.Size.X + Theme.Gap * 2);
            rt.anchoredPosition = new Vector2(x, -(i / Columns) * (MoreGamesList.Size.Y + Theme.Gap * 2));
            var item = go.GetComponent<MoreGamesList>()!;
            item.myData = new MoreGames_MainMenu.Data
            {
                name = catalogue.GameName[i],
                sprite = MoreGameData.Picture(catalogue.Icons[i]),
                path = catalogue.PlayStoreLink[i],
            };
            item.SetDetail();
            items.Add(item);
        }
    }

    void Dismiss()
    {
        Close();
        // The page sits on the canvas object itself, so the backdrop, panel and cards go with it.
        Destroy(gameObject);
    }
}

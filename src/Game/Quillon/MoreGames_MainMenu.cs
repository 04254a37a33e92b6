/*
 * Shows a rotating strip of other games from a shared catalogue. Build lays out the heading and
 * the item area and attaches the component; Start then waits for the catalogue, turns its entries
 * into hidden items and begins the rotation. From there ShowItem restarts itself after each wait,
 * hiding the current item and sliding in a random one. The item list and currentGame are the state
 * these steps share.
 */
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;
using BreachPoint.Promo;

namespace Quillon;

/// A strip that shows one of the maker's games at a time and slides the next one in every few seconds.
public sealed class MoreGames_MainMenu : Behaviour
{
    /// One game of the strip.
    public sealed class Data
    {
        public string name = "";
        public Sprite? sprite;
        public string path = "";
    }

    public Prefab? itemTemplate;
    public RectTransform? itemsParent;

    /// Seconds each game stays.
    public float swipeTime = 10f;

    public List<MoreGamesList>? gamesList;
    public MoreGamesList? currentGame;

    /// Where an item starts its slide, and how long the slide takes.
    public static readonly Vector2 SlideFrom = new(-500, 0);
    public const float SlideSeconds = 0.5f;

    /// Builds a strip under a parent (the main menu's canvas), anchored at a point of it.
    public static MoreGames_MainMenu Build(Transform parent, Vector2 anchor, Vector2 position)
    {
        // The extra 34 units hold the 28-unit heading at the top and leave a gap of 6 above the
        // items at the bottom.
        var size = MoreGamesList.Size + new Vector2(0, 34);
        var rt = Gui.Rect("MoreGamesStrip", parent, anchor, position, size);
        Gui.Text(Gui.Rect("Heading", rt, Anchor.TopLeft, Vector2.Zero, new Vector2(size.X, 28)),
            "MORE GAMES", Theme.FontSmall, TextAnchor.MiddleLeft, Theme.textDim, bold: true);
        var items = Gui.Rect("Items", rt, Anchor.Bottom, Vector2.Zero, MoreGamesList.Size);
        var strip = rt.gameObject.AddComponent<MoreGames_MainMenu>();
        strip.itemTemplate = MoreGamesList.Template;
        strip.itemsParent = items;
        return strip;
    }

    public override void Start() => StartCoroutine(Fill());

    System.Collections.IEnumerator Fill()
    {
        var catalogue = MoreGameData.Instance;
        if (!catalogue.Exists()) yield break;
        // The wait also ends if the catalogue is destroyed meanwhile, hence the second check
        // before its arrays are read.
        yield return Wait.Until(() => !catalogue.Exists() || catalogue!.IsReady);
        if (!catalogue.Exists()) yield break;
        gamesList = new List<MoreGamesList>();
        // Name, icon and link share one index; an entry without an icon gets no item.
        for (int i = 0; i < catalogue!.ElementLength; i++)
            if (catalogue.Icons[i] is { } picture) Create(catalogue.GameName[i], picture, catalogue.PlayStoreLink[i]);
        ShowItems();
    }

    /// Adds one game, hidden.
    public void Create(string Name, Texture2D Icon, string Link)
    {
        var go = (itemTemplate ?? MoreGamesList.Template).Instantiate(null, null, itemsParent);
        go.transform.localScale = Vector3.One;
        var item = go.GetComponent<MoreGamesList>() ?? go.AddComponent<MoreGamesList>();
        currentGame = item;
        Log.Debug(Icon.name);
        item.myData = new Data { name = Name, sprite = MoreGameData.Picture(Icon), path = Link };
        item.SetDetail();
        go.name = Name;
        go.SetActive(false);
        (gamesList ??= new List<MoreGamesList>()).Add(item);
    }

    public void ShowItems()
    {
        if (gamesList is not { Count: > 0 })
        {
            Log.Debug("Games Not Available");
            return;
        }
        // Ends a rotation already running, so that calling this again does not leave two swapping
        // items at once.
        StopCoroutine(nameof(ShowItem));
        StartCoroutine(nameof(ShowItem));
    }

    System.Collections.IEnumerator ShowItem()
    {
        if (currentGame.Exists()) currentGame!.gameObject.SetActive(false);
        // The pick is random, so the same game can come up twice running; ShowItems has already
        // ruled out an empty list.
        currentGame = gamesList![Random.Range(0, gamesList.Count)];
        currentGame.gameObject.SetActive(true);
        var rt = (RectTransform)currentGame.transform;
        // A slide still running on this item would fight the new start position.
        Tween.Kill(rt);
        rt.anchoredPosition = SlideFrom;
        Tween.MoveAnchored(rt, Vector2.Zero, SlideSeconds, Ease.OutBack);
        // The slide runs within this wait: at 10 seconds, an item rests for about 9.5.
        yield return Wait.Seconds(swipeTime);
        StopCoroutine(nameof(ShowItem));
        StartCoroutine(nameof(ShowItem));
    }
}

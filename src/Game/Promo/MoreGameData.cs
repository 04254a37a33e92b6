using System.Globalization;
using BreachPoint.Ads;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Promo;

/// What a canvas of the main menu offers the promotion: a way back to the menu's main page.
public interface IMoreGamesMenu
{
    void OnMenuButtonClick();
}

/// The catalogue of the maker's other games: loaded once per run (with every icon and screenshot, kept in
/// memory), one game chosen to promote, and the promotion panels placed over the current screen. The first copy
/// survives every scene load; a later copy removes itself.
public sealed class MoreGameData : Behaviour
{
    static MoreGameData() => Runtime.RegisterStaticReset(() => Instance = null);

    public static MoreGameData? Instance;

    /// Largest picture file fetched, and largest picture decoded (on either side).
    public const long MaxPictureBytes = 2 * 1024 * 1024;
    public const int MaxPictureSide = 2048;

    /// The running app's name; a catalogue game whose name matches it in 11 or more positions is taken for it.
    public string productName = Application.productName;

    /// The catalogue's address: empty for the catalogue shipped in the game's content folder.
    public string URL = "";

    /// Opened by the promotion's download button before it is filled.
    public string fallbackUrl = "";

    public string AccountTitle = "";
    public string[] GameName = [], GameIcon = [], GameScreenshot = [], PlayStoreLink = [], RattingNum = [];
    public Texture2D?[] Icons = [], ScreenShots_Saved = [];
    public int ElementLength;
    public int count;
    public int gameIndex;
    public int gameRandomCount;

    public Prefab? InterstitialTop, InterstitialBottom, BannerTop, BannerBottom;
    public bool IsIntertitial, IsBanner;
    public GameObject? tempInterstitial, tempBanner;

    /// The catalogue's source once it is known (null when the setting was refused).
    public CatalogueSource? source { get; private set; }

    /// True once a catalogue has been read; false while loading and after a failure.
    public bool catalogueLoaded { get; private set; }

    /// Pictures whose download ended (arrived, failed or refused).
    public int picturesDone { get; private set; }

    /// Builds the manager's object into the scene being built. The address defaults to the configured one.
    public static MoreGameData Place(string? url = null)
    {
        var links = AdsServices.Of(Runtime.Current)?.links;
        var go = new GameObject("MoreGameData");
        var data = go.AddComponent<MoreGameData>();
        data.URL = url ?? links?.catalogue ?? "";
        data.fallbackUrl = links?.fallback ?? "";
        return data;
    }

    public override void Awake()
    {
        if (Instance.Exists() && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        var screens = PromoScreens.Of(Runtime.Current);
        InterstitialTop ??= screens?.interstitialTop;
        InterstitialBottom ??= screens?.interstitialBottom;
        BannerTop ??= screens?.bannerTop;
        BannerBottom ??= screens?.bannerBottom;
    }

    public override void Start()
    {
        if (Instance != this) return;
        StartCoroutine(LoadCatalogue());
        if (PromoOptions.Of(Runtime.Current)?.preview is { Length: > 0 } preview && PromoScreens.Of(Runtime.Current)?.preview is { } show)
            StartCoroutine(show(this, preview));
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ---- loading ----

    System.Collections.IEnumerator LoadCatalogue()
    {
        source = CatalogueSource.FromSetting(URL, out var refused);
        if (source is null)
        {
            Log.Warning($"more games: the catalogue address is refused: {refused}");
            yield break;
        }
        var request = Runtime.Current.services.web.GetText(source.address.AbsoluteUri, null, CatalogueReader.MaxBytes);
        yield return request;
        if (request.error is { } error)
        {
            Log.Warning($"more games: the catalogue could not be loaded: {error}");
            yield break;
        }
        Log.Debug($"more games: catalogue {Log.Excerpt(request.text, 120)}");
        if (CatalogueReader.Parse(request.text, out var reason) is not { } catalogue)
        {
            Log.Warning($"more games: {reason}");
            yield break;
        }
        Fill(catalogue);
        for (int i = 0; i < ElementLength; i++)
        {
            Log.Debug("process games");
            Fetch(i, GameIcon[i], Icons);
            Fetch(i, GameScreenshot[i], ScreenShots_Saved);
        }
    }

    /// Takes a parsed catalogue in; every per-game array is as long as its list of games.
    public void Fill(Catalogue catalogue)
    {
        AccountTitle = catalogue.account;
        int n = catalogue.games.Count;
        GameName = new string[n];
        GameIcon = new string[n];
        GameScreenshot = new string[n];
        PlayStoreLink = new string[n];
        RattingNum = new string[n];
        Icons = new Texture2D?[n];
        ScreenShots_Saved = new Texture2D?[n];
        ElementLength = n;
        count = 0;
        foreach (var g in catalogue.games)
        {
            Log.Debug("Count = " + count);
            GameScreenshot[count] = g.screenshot;
            GameIcon[count] = g.icon;
            PlayStoreLink[count] = g.storeLink;
            RattingNum[count] = g.rating;
            GameName[count] = g.name;
            count++;
        }
        catalogueLoaded = true;
    }

    /// Downloads one picture; whatever cannot be fetched or decoded leaves the placeholder.
    void Fetch(int index, string address, Texture2D?[] into)
    {
        var uri = source!.Picture(address, out var refused);
        if (uri is null)
        {
            Log.Warning($"more games: picture \"{Log.Excerpt(address, 80)}\" of game {index + 1} refused: {refused}");
            Deliver(into, index, null);
            return;
        }
        Runtime.Current.services.web.GetBytes(uri.AbsoluteUri, r =>
        {
            if (this.Exists()) Deliver(into, index, r.error is null ? Decode(r.bytes!, uri.AbsoluteUri) : null);
        }, MaxPictureBytes);
    }

    void Deliver(Texture2D?[] into, int index, Texture2D? picture)
    {
        picturesDone++;
        if (index < into.Length) into[index] = picture ?? PromoArt.Placeholder;
    }

    /// Decodes a PNG or JPEG of a sensible size; null for anything else.
    public static Texture2D? Decode(byte[] data, string name)
    {
        StbImageSharp.ImageInfo? info;
        try { info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data, writable: false)); }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException or IndexOutOfRangeException) { info = null; }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0)
        {
            Log.Warning($"more games: {Log.Excerpt(name, 120)} is not a picture");
            return null;
        }
        if (i.Width > MaxPictureSide || i.Height > MaxPictureSide)
        {
            Log.Warning($"more games: {Log.Excerpt(name, 120)} is {i.Width}×{i.Height}, over {MaxPictureSide} on a side");
            return null;
        }
        return Texture2D.Decode(data, name);
    }

    // ---- choosing ----

    /// True when the chosen game's icon has arrived.
    public bool IsReady => gameIndex >= 0 && gameIndex < Icons.Length && Icons[gameIndex] is not null;

    /// Positions at which a game's name has the product name's character.
    public static int NameMatch(string? name, string product)
    {
        if (name is null) return 0;
        int n = 0;
        for (int i = 0; i < product.Length; i++)
            if (i < name.Length && name[i] == product[i]) n++;
        return n;
    }

    /// Draws the game to promote, again (up to 30 times) while the draw looks like the running app itself.
    public void SetGameIndex()
    {
        gameIndex = 0;
        gameRandomCount = 0;
        if (ElementLength == 0) return;
        int match = Draw();
        while (match >= 11 && gameRandomCount < 30)
        {
            gameRandomCount++;
            match = Draw();
        }
    }

    int Draw()
    {
        gameIndex = Random.Range(0, ElementLength);
        int match = NameMatch(GameName[gameIndex], productName);
        Log.Debug("math Count :" + match);
        return match;
    }

    // The chosen game as the panel's record (LoadingData) is built on the screens' side, which reads these fields.

    /// A picture of a whole texture, pivot at the lower-left corner, 100 pixels per unit.
    public static Sprite? Picture(Texture2D? texture) =>
        texture is null ? null : Sprite.Create(texture, null, Vector2.Zero, 100f, texture.name);

    /// The stars' fill for a rating out of 5; 1 when the text is not a number.
    public static float Rating(string? text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float rating) || !float.IsFinite(rating)) return 1f;
        return Math.Clamp(rating * 2f / 10f, 0f, 1f);
    }

    // ---- panels ----

    /// Places the full promotion panel over the registered canvas. Asked again while it is shown, nothing happens.
    public void ShowMoreGamesInterstitial()
    {
        Forget();
        if (IsIntertitial) return;
        if (Canvas() is not { } canvas) return;
        tempInterstitial = Attach(IsMenu(canvas) ? InterstitialTop : InterstitialBottom, canvas);
        IsIntertitial = tempInterstitial is not null;
    }

    /// Places the promotion banner, unless one is shown or the full panel is.
    public void ShowMoreGamesBanner()
    {
        Forget();
        if (IsBanner || IsIntertitial) return;
        if (Canvas() is not { } canvas) return;
        tempBanner = Attach(IsMenu(canvas) ? BannerTop : BannerBottom, canvas);
        IsBanner = tempBanner is not null;
    }

    public void HideMoreGamesInterstitial()
    {
        IsIntertitial = false;
        if (tempInterstitial.Exists())
        {
            Remove(tempInterstitial!);
            FindObjectOfType<IMoreGamesMenu>()?.OnMenuButtonClick();
        }
        tempInterstitial = null;
    }

    public void HideMoreGamesBanner()
    {
        IsBanner = false;
        if (tempBanner.Exists()) Remove(tempBanner!);
        tempBanner = null;
    }

    public void OpenUrl(string URL) => Application.OpenURL(URL);

    /// A panel gone with its scene counts as hidden.
    void Forget()
    {
        if (IsIntertitial && !tempInterstitial.Exists()) { IsIntertitial = false; tempInterstitial = null; }
        if (IsBanner && !tempBanner.Exists()) { IsBanner = false; tempBanner = null; }
    }

    static GameObject? Canvas()
    {
        var canvas = AdsManager.Instance.Exists() ? AdsManager.Instance!.GetCanvas() : null;
        if (canvas.Exists() && canvas!.scene is { isLoaded: true }) return canvas;
        Log.Info("more games: there is no screen to show the promotion on");
        return null;
    }

    static bool IsMenu(GameObject canvas) => canvas.GetComponent<IMoreGamesMenu>() is not null;

    static GameObject? Attach(Prefab? template, GameObject canvas)
    {
        if (template is null) return null;
        var go = template.Instantiate();
        go.transform.SetParent(canvas.transform, false);
        go.SetActive(true);
        go.GetComponent<UiScreen>()?.Open();
        return go;
    }

    static void Remove(GameObject panel)
    {
        panel.GetComponent<UiScreen>()?.Close();
        panel.SetActive(false);
        Destroy(panel);
    }
}

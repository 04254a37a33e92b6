/*
 * Checks the catalogue of promoted games from loading to the screens that show it: the panel, the
 * banner, the sliding strip and the list page. PromoScreenTests mostly hands a catalogue straight
 * to MoreGameData and sets the icons itself, so a test decides when a panel can fill;
 * DownloadedCatalogueTests lets it fetch XML and pictures through a fake responder. Screens fill
 * over later steps, so tests step until their data is there before reading it. Both test classes
 * share the AdsStatics collection, which keeps xUnit from running them in parallel.
 */
using System.Text;
using BreachPoint.Ads;
using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Services;
using BreachPoint.Engine.UI;
using BreachPoint.Game.Tests.Ads;
using BreachPoint.Platform.Ui;
using BreachPoint.Promo;
using Quillon;

namespace BreachPoint.Game.Tests.Promo;

/// A canvas that stands for the main menu.
public sealed class FakeMenu : Behaviour, IMoreGamesMenu
{
    /// <summary>
    /// Counts the calls, so a test can tell that hiding the panel returned to the menu once and not
    /// twice.
    /// </summary>
    public int returns;
    public void OnMenuButtonClick() => returns++;
}

/// The catalogue in a world: loading, choosing, the panels, the strip and their buttons.
[Collection(nameof(AdsStatics))]
public sealed class PromoScreenTests
{
    /// <summary>
    /// Pictures and links are numbered by position, so an opened link ending in /0 shows that the
    /// first game was chosen. The rating is text, as in the catalogue file; 4.5 of 5 fills the
    /// stars to 0.9.
    /// </summary>
    static Catalogue Games(params string[] names) => new("Studio",
        names.Select((n, i) => new CatalogueGame(n, $"icon{i}.png", $"shot{i}.png", $"https://store.example/{i}", "4.5")).ToList());

    /// A manager with a catalogue taken in directly (no downloads); icons arrive when the test says so.
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Ads are switched off. The fallback link is the one opened when a panel's button is
        /// pressed before it has a game.
        /// </summary>
        public readonly AdsRig ads = new(o => o.enabled = false, links: new LinkOptions { fallback = "https://fallback.example/" });
        public readonly MoreGameData data;
        public readonly GameObject canvas;

        /// <summary>
        /// With the default url the responder fails the download, so nothing competes with the
        /// catalogue passed to Fill. An empty url makes the data load the shipped catalogue. The
        /// responder has to be set before Place, which starts the loading.
        /// </summary>
        public Rig(Catalogue? catalogue = null, bool menu = true, bool icons = true, string? url = "http://127.0.0.1:1/none.xml")
        {
            // A fake web service: local files answer at once, anything else fails.
            ads.world.runtime.services.web.responder = u => u.IsFile && File.Exists(u.LocalPath) ? new WebAnswer(File.ReadAllBytes(u.LocalPath)) : WebAnswer.Fail("not found");
            // The manager needs its canvas before a panel or banner is asked for: a request
            // without one places nothing.
            canvas = Gui.Canvas("Screen Canvas").gameObject;
            if (menu) canvas.AddComponent<FakeMenu>();
            ads.manager.SetCanvas(canvas);
            MoreGamesScreens.Install(ads.world.runtime);
            data = MoreGameData.Place(url);
            ads.world.Step();
            // Without a catalogue the data is left to load by itself from the url.
            if (catalogue is null) return;
            data.Fill(catalogue);
            // Any texture will do: a panel waits until its game's icon is not null. Screenshots
            // are left out, so panels fill without a splash.
            if (icons) for (int i = 0; i < data.ElementLength; i++) data.Icons[i] = new Texture2D(8, 8, "icon" + i);
        }

        public TestWorldFacade world => new(ads);
        public void Dispose() => ads.Dispose();
    }

    /// <summary>
    /// Narrows the ads world to stepping and the links opened, so tests write rig.world for both.
    /// </summary>
    readonly struct TestWorldFacade(AdsRig rig)
    {
        public void Step(int n = 1) => rig.world.Step(n);
        public void StepSeconds(double s) => rig.world.StepSeconds(s);
        public int StepUntil(Func<bool> c, int max, string what) => rig.world.StepUntil(c, max, what);
        /// <summary>
        /// Each link opened is recorded as a process start, with the address as its last argument;
        /// tests read the newest one with [^1].
        /// </summary>
        public IReadOnlyList<System.Diagnostics.ProcessStartInfo> opened => rig.world.launcher.started;
    }

    /// <summary>
    /// The full panel and the banner share this component, so a single result also means that the
    /// other one is not there.
    /// </summary>
    static MoreGames_Loading[] Panels() => EngineObject.FindObjectsOfType<MoreGames_Loading>();

    [Fact]
    public void The_shipped_catalogue_loads_offline_and_fills_the_panel_with_pictures()
    {
        using var rig = new Rig(url: "");
        // Pictures decode over several steps, so the checks below have to wait for them.
        rig.world.StepUntil(() => rig.data.picturesDone >= 8, 30, "the shipped pictures");
        Assert.Equal(PromoArt.Games.Count, rig.data.ElementLength);
        // A picture that could not be had becomes the placeholder, so not null alone would not
        // prove that it was decoded.
        Assert.All(rig.data.Icons, t => Assert.True(t is not null && t != PromoArt.Placeholder, "every icon decoded"));
        Assert.All(rig.data.ScreenShots_Saved, t => Assert.True(t is not null && t != PromoArt.Placeholder));

        rig.data.ShowMoreGamesInterstitial();
        var panel = Assert.Single(Panels());
        rig.world.StepUntil(() => panel.myData is not null, 10, "the panel filled");
        Assert.Equal("Breach Point Studio", panel.account!.text);
        // The game is drawn at random, so the expected values are looked up through gameIndex.
        Assert.Equal(rig.data.GameName[rig.data.gameIndex], panel.title!.text);
        Assert.NotNull(panel.splash!.sprite);
        Assert.Equal(MoreGameData.Rating(rig.data.RattingNum[rig.data.gameIndex]), panel.stars!.fillAmount);
    }

    [Fact]
    public void A_panel_shows_no_splash_until_the_screenshot_arrives()
    {
        using var rig = new Rig(Games("Alpha"));
        rig.data.ShowMoreGamesInterstitial();
        var panel = Assert.Single(Panels());
        rig.world.StepUntil(() => panel.myData is not null, 10, "the panel filled");
        // The icon alone is enough to fill the panel; the missing screenshot leaves the splash
        // empty and does not hold back title and stars.
        Assert.Null(panel.myData!.splash);
        Assert.Null(panel.splash!.sprite);
        Assert.Equal("Alpha", panel.title!.text);
        Assert.Equal(0.9f, panel.stars!.fillAmount, 4);
    }

    [Fact]
    public void Showing_the_panel_twice_places_one_and_hiding_returns_the_menu_to_its_page()
    {
        using var rig = new Rig(Games("Alpha", "Beta"));
        rig.data.ShowMoreGamesInterstitial();
        rig.data.ShowMoreGamesInterstitial();
        rig.world.Step();
        var panel = Assert.Single(Panels());
        Assert.True(panel.transform.IsChildOf(rig.canvas.transform));
        // Over the menu the panel blocks the page but holds no pause, since no play is going on
        // behind it.
        Assert.True(panel.modal && !panel.holdsPause, "the menu's variant");
        rig.data.HideMoreGamesInterstitial();
        rig.world.Step();
        Assert.Empty(Panels());
        Assert.False(rig.data.IsIntertitial);
        Assert.Equal(1, rig.canvas.GetComponent<FakeMenu>()!.returns);
    }

    [Fact]
    public void Over_a_canvas_that_is_not_the_menu_the_panel_holds_play()
    {
        // Without the menu component the canvas counts as a game screen, and the panel has to hold
        // play.
        using var rig = new Rig(Games("Alpha"), menu: false);
        rig.data.ShowMoreGamesInterstitial();
        rig.world.Step();
        Assert.True(Assert.Single(Panels()).holdsPause);
    }

    [Fact]
    public void No_banner_while_the_panel_is_shown_and_a_banner_can_follow_once_it_is_hidden()
    {
        using var rig = new Rig(Games("Alpha"));
        rig.data.ShowMoreGamesInterstitial();
        rig.data.ShowMoreGamesBanner();
        rig.world.Step();
        Assert.Single(Panels());
        // A refused banner must leave its flag down, or the request after hiding would be taken
        // for a second one.
        Assert.False(rig.data.IsBanner, "no banner was placed");
        rig.data.HideMoreGamesInterstitial();
        // Asked for in the same frame as the hiding, so it depends on the flag being cleared at
        // once and not when the panel object is gone.
        rig.data.ShowMoreGamesBanner();
        rig.world.Step();
        var banner = Assert.Single(Panels());
        Assert.False(banner.modal, "a banner lets play go on");
        Assert.Same(rig.data.tempBanner, banner.gameObject);
    }

    [Fact]
    public void A_request_without_a_canvas_or_after_the_panel_went_with_its_scene_is_not_stuck()
    {
        using var rig = new Rig(Games("Alpha"));
        rig.ads.manager.SetCanvas(null);
        rig.data.ShowMoreGamesInterstitial();
        rig.data.ShowMoreGamesBanner();
        // Flags raised without anything placed would block every later request.
        Assert.False(rig.data.IsIntertitial || rig.data.IsBanner);

        rig.ads.manager.SetCanvas(rig.canvas);
        rig.data.ShowMoreGamesBanner();
        rig.world.Step();
        // Destroys the banner directly, as a scene change would, without going through the hide
        // call. The next request has to notice that the object is gone and place a new one.
        EngineObject.Destroy(rig.data.tempBanner);
        rig.world.Step();
        rig.data.ShowMoreGamesBanner();
        rig.world.Step();
        Assert.Single(Panels());
    }

    [Fact]
    public void Download_before_the_panel_is_filled_opens_the_fallback_and_after_opens_the_game()
    {
        using var rig = new Rig(Games("Alpha"), icons: false);
        rig.data.ShowMoreGamesInterstitial();
        var panel = Assert.Single(Panels());
        // Icons are missing, so after these steps the panel is there but still has no game, and
        // its button uses the fallback.
        rig.world.Step(3);
        panel.download!.onClick.Invoke();
        Assert.Equal("https://fallback.example/", rig.world.opened[^1].ArgumentList[^1]);
        rig.data.Icons[0] = new Texture2D(4, 4);
        rig.world.StepUntil(() => panel.myData is not null, 10, "the panel filled");
        panel.download.onClick.Invoke();
        Assert.Equal("https://store.example/0", rig.world.opened[^1].ArgumentList[^1]);
    }

    /// <summary>
    /// A store link comes from the catalogue and may hold anything. Only the https case may start a
    /// process; for the others not even the fallback is opened, so the count stays at zero.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("market://details?id=x")]
    [InlineData("https://store.example/ok")]
    public void Only_web_store_links_are_opened(string link)
    {
        using var rig = new Rig(new Catalogue("S", [new CatalogueGame("Alpha", "", "", link, "4")]));
        rig.data.ShowMoreGamesInterstitial();
        var panel = Assert.Single(Panels());
        rig.world.StepUntil(() => panel.myData is not null, 10, "the panel filled");
        panel.download!.onClick.Invoke();
        bool web = link.StartsWith("https:", StringComparison.Ordinal);
        Assert.Equal(web ? 1 : 0, rig.world.opened.Count);
    }

    [Fact]
    public void Enabling_the_panel_twice_leaves_one_download_and_one_exit_handler()
    {
        using var rig = new Rig(Games("Alpha"));
        rig.data.ShowMoreGamesInterstitial();
        var panel = Assert.Single(Panels());
        rig.world.Step();
        // Off and on runs the enabling code a second time. Handlers must not pile up, or one click
        // would open the store page twice.
        panel.gameObject.SetActive(false);
        panel.gameObject.SetActive(true);
        rig.world.StepUntil(() => panel.myData is not null, 10, "the panel filled");
        Assert.Equal(1, panel.download!.onClick.listenerCount);
        Assert.Equal(1, panel.ExitButton!.onClick.listenerCount);
    }

    [Fact]
    public void Esc_or_the_exit_button_removes_the_panel()
    {
        using var rig = new Rig(Games("Alpha"));
        rig.data.ShowMoreGamesInterstitial();
        rig.world.Step();
        rig.ads.world.input.SetKey(Key.Escape, true);
        rig.world.Step(2);
        rig.ads.world.input.SetKey(Key.Escape, false);
        Assert.Empty(Panels());
        // The flag has to drop together with the panel, so that the panel can be asked for again.
        Assert.False(rig.data.IsIntertitial);
    }

    [Fact]
    public void A_game_that_looks_like_the_running_app_is_drawn_again_up_to_thirty_times()
    {
        // Both games bear a name that is taken for the running app, so every draw is rejected. The
        // cap of 30 is what ends the search.
        using var rig = new Rig(Games("Breach Point Elite", "Breach Point Elite"));
        rig.data.SetGameIndex();
        Assert.Equal(30, rig.data.gameRandomCount);

        rig.data.productName = "Short Name";            // 10 characters: no game is ever taken for it
        // The names are equal to the product name, yet a name this short is not compared, so the
        // first draw stands and the count is back at 0.
        rig.data.Fill(Games("Short Name", "Short Name"));
        rig.data.SetGameIndex();
        Assert.Equal(0, rig.data.gameRandomCount);
    }

    [Fact]
    public void A_strip_of_one_game_slides_it_in_again_every_swipe()
    {
        using var rig = new Rig(Games("Alpha"));
        var strip = MoreGames_MainMenu.Build(rig.canvas.transform, Anchor.Bottom, Vector2.Zero);
        // With 2 s per swipe the item is at rest after 1 s, and at 2.05 s the next slide has just
        // begun, which puts it far to the left.
        strip.swipeTime = 2f;
        rig.world.StepUntil(() => strip.currentGame is { gameObject.activeSelf: true }, 10, "the first game shown");
        var item = strip.currentGame!;
        Assert.Single(strip.gamesList!);
        Assert.Equal("Alpha", item.title!.text);
        var rt = (RectTransform)item.transform;
        rig.world.StepSeconds(1.0);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        rig.world.StepSeconds(1.05);
        Assert.True(rt.anchoredPosition.X < -100f, "the same game slides in from the left again");
        // With one game in the list the next item is the current one, so the strip has to restart
        // the slide on the same object.
        Assert.Same(item, strip.currentGame);
        item.Download!.onClick.Invoke();
        Assert.Equal("https://store.example/0", rig.world.opened[^1].ArgumentList[^1]);
    }

    [Fact]
    public void A_strip_lists_only_games_whose_icons_have_arrived_and_an_empty_one_only_logs()
    {
        using var log = Log.Capture();
        using var rig = new Rig(Games("Alpha", "Beta", "Gamma"), icons: false);
        rig.data.Icons[0] = new Texture2D(4, 4);
        rig.data.Icons[2] = new Texture2D(4, 4);
        var strip = MoreGames_MainMenu.Build(rig.canvas.transform, Anchor.Bottom, Vector2.Zero);
        rig.world.StepUntil(() => strip.gamesList is not null, 10, "the strip built");
        // Beta has no icon and is left out, and the others keep the catalogue's order.
        Assert.Equal(["Alpha", "Gamma"], strip.gamesList!.Select(i => i.name));

        // Emptied by hand to reach the case without games, where ShowItems must log and return
        // instead of indexing into the list.
        strip.gamesList!.Clear();
        strip.ShowItems();
        Assert.True(log.Contains("Games Not Available"));
    }

    [Fact]
    public void The_list_page_shows_every_game_and_closes_with_esc()
    {
        using var rig = new Rig(Games("Alpha", "Beta", "Gamma"));
        var page = MoreGamesPage.Show();
        rig.world.StepUntil(() => page.items.Count == 3, 10, "three items");
        Assert.Equal("Studio", page.account!.text);
        rig.ads.world.input.SetKey(Key.Escape, true);
        rig.world.Step(2);
        // The C# reference outlives the engine object, so the test asks the object whether it was
        // destroyed.
        Assert.True(page.IsDestroyed);
    }
}

/// A downloaded catalogue from a fake web service: its pictures, and what it may not name.
[Collection(nameof(AdsStatics))]
public sealed class DownloadedCatalogueTests
{
    /// <summary>
    /// Gives the addresses a host; Route looks only at the path, so no request needs a real server.
    /// </summary>
    const string Server = "http://127.0.0.1:8089";
    /// <summary>
    /// A real PNG of 16 by 16; that size is how the test knows the downloaded icon from any other
    /// picture.
    /// </summary>
    static readonly byte[] Icon = PromoArt.Png(new Texture2D(16, 16, "remote"));

    /// <summary>
    /// One path for each outcome: a catalogue, a good picture, bytes that are not a picture, a body
    /// over the size limit, and a 404 for the rest. The names icon.png and broken.png in the XML
    /// are relative and resolve against the catalogue's address.
    /// </summary>
    static WebAnswer Route(Uri address) => address.AbsolutePath switch
    {
        "/moregames.xml" => new(Encoding.UTF8.GetBytes($"""
            <MoreGames><Android><AccountName>Remote</AccountName>
              <Game><GameName>Web</GameName><GameIcon>icon.png</GameIcon><GameScreenshot>broken.png</GameScreenshot><PlayStoreLink>https://s.example/1</PlayStoreLink><GameRatting>4</GameRatting></Game>
              <Game><GameName>Local</GameName><GameIcon>file:///etc/hostname</GameIcon><GameScreenshot>missing.png</GameScreenshot><PlayStoreLink>https://s.example/2</PlayStoreLink><GameRatting>4</GameRatting></Game>
            </Android></MoreGames>
            """)),
        "/icon.png" => new(Icon),
        "/broken.png" => new(Encoding.UTF8.GetBytes("not a png")),
        "/bomb.xml" => new(new byte[CatalogueReader.MaxBytes + 10]),
        _ => WebAnswer.Fail("HTTP 404 Not Found", 404),
    };

    /// <summary>
    /// The responder is set before a test calls Place, so the first request already meets Route.
    /// </summary>
    static AdsRig Rig()
    {
        var rig = new AdsRig(o => o.enabled = false);
        rig.world.runtime.services.web.responder = Route;
        return rig;
    }

    [Fact]
    public void Pictures_arrive_and_refused_or_broken_ones_leave_the_placeholder()
    {
        using var rig = Rig();
        var data = MoreGameData.Place(Server + "/moregames.xml");
        // Two games with two pictures each make four. Failed and refused pictures count as done
        // too, or this wait would never end.
        rig.world.StepUntil(() => data.picturesDone >= 4, 30, "the four pictures");
        Assert.Equal(4, data.picturesDone);
        // Of the four only the first icon is real: its screenshot does not decode, the second icon
        // is a local file, and the last picture is a 404.
        Assert.Equal((16, 16), (data.Icons[0]!.width, data.Icons[0]!.height));
        Assert.Same(PromoArt.Placeholder, data.ScreenShots_Saved[0]);
        Assert.Same(PromoArt.Placeholder, data.Icons[1]);            // a file: picture from a downloaded catalogue
        Assert.Same(PromoArt.Placeholder, data.ScreenShots_Saved[1]);
    }

    /// <summary>
    /// The body is 10 bytes over the reader's limit, so it is refused for its length before its
    /// content matters. Screens wait on IsReady, which has to stay false.
    /// </summary>
    [Fact]
    public void An_oversized_catalogue_is_not_read_and_leaves_the_screens_waiting()
    {
        using var log = Log.Capture();
        using var rig = Rig();
        var data = MoreGameData.Place(Server + "/bomb.xml");
        rig.world.StepUntil(() => log.Contains("more games: the catalogue could not be loaded"), 30, "the catalogue refused");
        Assert.True(log.Contains("over the limit"));
        Assert.False(data.catalogueLoaded);
        Assert.False(data.IsReady);
    }
}

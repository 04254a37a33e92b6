/*
 * Builds the whole menu as an object tree in code and hands back its controller, already open on
 * the home panel. Build makes the stage and the controller first, then calls one builder for each
 * panel; a builder returns its root object and, where it has one, the control that takes the
 * focus. Panels, highlights and focus controls go into three arrays that share the index of
 * MainMenuController.GameScreen. Store also sets the controller's weapon pop-up, which the dialogs
 * made afterwards rely on. Opening the home panel comes last, because it reads the filled arrays.
 */
using System.Globalization;
using BreachPoint.Ads;
using BreachPoint.Content.Art;
using BreachPoint.Content.Guns;
using BreachPoint.Content.Levels;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;
using BreachPoint.Screens;
using Quillon;

namespace BreachPoint.Menu;

/// Builds the main menu: the staged set, the menu canvas with the panels of <see cref="MainMenuController.GameScreen"/>,
/// the shop, the welcome and not-enough-cash pop-ups.
public static class MainMenuScene
{
    /// First and last weapon number sold in the shop.
    public const int FirstBigGun = 3, LastBigGun = 8;

    /// <summary>
    /// BannerRoom is kept free above the side panels and TopBarHeight is taken by the bar, which
    /// sits at the bottom of the screen despite its name.
    /// </summary>
    const float TopBarHeight = 64f, ColumnWidth = 460f, ColumnLeft = 40f, BannerRoom = 84f;

    /// Height of the armoury's main-gun box, which shows the gun's picture.
    const float IconHeight = 100f;
    /// <summary>
    /// With the values above this is 720 - 84 - 64 - 16 = 556, so on a canvas 720 high a side panel
    /// ends 16 above the bar.
    /// </summary>
    const float PanelHeight = 720f - BannerRoom - TopBarHeight - 16f;
    const float ControlsWidth = 520f;

    /// Builds everything into the scene being built and returns the menu. The mission buttons are named from the
    /// level files (<paramref name="levelPath"/>, by default the shipped ones). The shop's prices and names are the
    /// gun table's.
    public static MainMenuController Build(GunSet table, int levelCount, Action? startPractice, Func<int, string>? levelPath = null)
    {
        var guns = table.guns;
        // The list is made once and shared by the stage, the gun selector and the icons, so they
        // agree on the guns. The order by number is also the order of the selector's entries.
        var bigGuns = guns.Where(g => g.number is >= FirstBigGun and <= LastBigGun).OrderBy(g => g.number).ToList();
        var stage = MenuStage.Build(bigGuns);

        var canvas = Gui.Canvas("Menu Canvas", Theme.LayerMenu);
        var root = canvas.transform;
        var go = canvas.gameObject;
        var menu = go.AddComponent<MainMenuController>();
        menu.menuCanvas = canvas;
        menu.startPractice = startPractice;
        // The sources sit on the controller's own object, where its Awake looks for them.
        AddSounds(go);
        // This has to be set before Store runs: the shop finds its gun models through the camera
        // manager and leaves each entry without a model when it is null.
        menu.cameraManager = stage.camera;
        menu.terroristPlayer = stage.terroristPlayer;
        menu.counterTerroristPlayer = stage.counterTerroristPlayer;
        menu.terroristEnemies = stage.terroristEnemies;
        menu.counterTerroristEnemies = stage.counterTerroristEnemies;
        var coins = new GameObject("Coins");
        coins.transform.position = new Vector3(2.5f, 2.2f, -8f);
        var ps = coins.AddComponent<ParticleSystem>();
        // With no play on awake, no loop and a rate of zero, coins come just from the Emit call in
        // showSpendCurrencyParticles.
        ps.playOnAwake = false;
        ps.loop = false;
        // Gold coins that spring up, fall and fade; not the plain white squares of an untextured burst.
        ps.rateOverTime = 0f;
        // Room for four overlapping bursts of 15 coins, 60 in all; coins live at most one second.
        ps.maxParticles = 64;
        ps.texture = CoinTexture();
        ps.startColorA = new Color(1f, 0.82f, 0.3f);
        ps.startColorB = new Color(0.95f, 0.62f, 0.15f);
        ps.colorAtEnd = new Color(1f, 1f, 1f, 0f);
        ps.startSize = new MinMax(0.12f, 0.2f);
        ps.startSpeed = new MinMax(2f, 3.5f);
        ps.startLifetime = new MinMax(0.7f, 1f);
        ps.gravityModifier = 0.6f;
        ps.coneAngle = 35f;
        // The sound has to be on the same object as the particles, because the controller plays it
        // through GetComponent on the particle system.
        coins.AddComponent<AudioSource>().clip = GameSounds.Coins;
        coins.GetComponent<AudioSource>()!.playOnAwake = false;
        menu.spendCurrenyParticles = ps;

        // Nine slots cover the GameScreen values 0 to 8. Panels 1 and 5 stay null because those
        // entries only have links; the controller skips null slots when it hides or shows panels.
        var panels = new GameObject?[9];
        var hovers = new GameObject?[9];
        var focus = new Selectable?[9];

        // ---- panels ----
        panels[7] = Home(root, menu, out focus[7]);
        panels[6] = Levels(root, menu, levelCount, levelPath ?? LevelFile.PathOf, out focus[6]);
        // Besides returning the panel, this call sets menu.weaponPopupController, so it must come
        // before the no-cash dialog is attached below.
        panels[2] = Store(root, menu, bigGuns, table, out focus[2]);
        panels[4] = Teams(root, menu, out focus[4]);
        panels[0] = SettingsPanel(root, menu, out focus[0]);
        panels[8] = Exit(root, menu, out focus[8]);
        // This panel has no control to focus, so its slot in the focus array stays null and
        // showing it clears the focus.
        panels[3] = Deploying(root);
        // ---- top bar ----
        // At the bottom: the top of the screen is where banners go.
        var bar = Gui.Rect("Top Bar", root, Anchor.Bottom, Vector2.Zero, new Vector2(0, TopBarHeight), Anchor.Bottom);
        // With the anchors on both bottom corners, the width in sizeDelta is added to the parent's
        // width, so 0 means as wide as the canvas.
        bar.SetAnchors(Anchor.BottomLeft, Anchor.BottomRight);
        bar.sizeDelta = new Vector2(0, TopBarHeight);
        Gui.Image(bar, Theme.background.WithAlpha(0.9f));
        Gui.Image(Gui.Rect("Edge", bar, Anchor.TopLeft, Vector2.Zero, new Vector2(4000, 2)), Theme.accentStrong.WithAlpha(0.6f));
        var layout = bar.gameObject.AddComponent<TopBarLayout>();
        layout.bar = bar;
        layout.edge = ColumnLeft;
        layout.logo = Gui.Rect("Logo", bar, Anchor.Left, new Vector2(ColumnLeft, 0), new Vector2(260, 40));
        Gui.Text(layout.logo, "BREACH POINT", Theme.FontButton, TextAnchor.MiddleLeft, Theme.ink, bold: true);
        (string label, int screen, Action click)[] tabs =
        [
            ("HOME", 7, menu.OnMenuButtonClick), ("MISSIONS", 6, menu.OnMissionButtonClick), ("STORE", 2, menu.OnStoreButtonClick),
            ("SETTINGS", 0, menu.OnSettingButtonClick), ("EXIT", 8, menu.OnExitButtonClick),
        ];
        layout.tabs = new RectTransform[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            // Starting places step by 138, a tab of 128 and a gap of 10: 300, 438, 576, 714 and
            // 852.
            var rt = layout.tabs[i] = Gui.Rect(tabs[i].label, bar, Anchor.Left, new Vector2(300 + i * 138, 0), new Vector2(128, 44));
            var b = Gui.Button(rt, tabs[i].label, tabs[i].click, ButtonStyle.Plain, Theme.FontSmall);
            (b.targetGraphic as Image)!.color = Theme.buttonFace.WithAlpha(0.0f);
            // Stored under the panel's index, not the tab's place in the row, because
            // OnTopBarButtonClick passes one number to both the highlight and the panel switch.
            // HOME is the first tab, yet its mark goes to slot 7.
            hovers[tabs[i].screen] = Mark(rt);
        }
        // ShowDollars rewrites the text when the cash differs from the value it last noted, and it
        // notes that value even while the text is null. A readout attached after such a call keeps
        // its initial text until the cash changes; the score works the same way.
        menu.totalDollarsText = Gui.Text(Gui.Rect("Dollars", bar, Anchor.Right, new Vector2(-ColumnLeft, 0), new Vector2(200, 40)), "$ 0", Theme.FontHeading, TextAnchor.MiddleRight, Theme.accentStrong, bold: true);
        layout.scoreLabel = Gui.Text(Gui.Rect("Score Label", bar, Anchor.Right, new Vector2(-250, 8), new Vector2(160, 20)), "SCORE", Theme.FontSmall, TextAnchor.MiddleRight, Theme.textDim, bold: true);
        menu.totalScoreText = layout.score = Gui.Text(Gui.Rect("Score", bar, Anchor.Right, new Vector2(-250, -12), new Vector2(160, 26)), "0", Theme.FontLabel, TextAnchor.MiddleRight, Theme.ink, bold: true);

        // ---- links at the bottom right ----
        (string label, int hover, Action click)[] links =
        [
            ("RATE US", 3, menu.OnRateUsButtonClick), ("SHARE", 4, menu.OnShareButtonClick),
            ("MORE GAMES", 5, menu.OnMoreGamesButtonClick), ("PRIVACY POLICY", 1, menu.OnPrivacyPolicyButtonClick),
        ];
        for (int i = 0; i < links.Length; i++)
        {
            // The links stack upwards from 16 above the bar, the first one highest: for four links
            // the heights are 218, 172, 126 and 80.
            var rt = Gui.Rect(links[i].label, root, Anchor.BottomRight, new Vector2(-ColumnLeft, TopBarHeight + 16 + (links.Length - 1 - i) * 46), new Vector2(180, 38));
            var link = Gui.Button(rt, links[i].label, links[i].click, ButtonStyle.Plain, Theme.FontSmall);
            // MORE GAMES gets no mark, as its click handler does not move the highlight. Slot 5
            // stays null.
            if (links[i].hover != 5) hovers[links[i].hover] = Mark(rt);
            if (links[i].hover == (int)MainMenuController.GameScreen.PrivacyPolicy)
            {
                // The menu moves the highlight; the button's own policy component opens the page.
                var policy = rt.gameObject.AddComponent<PolicyUI>();
                policy.button = link;
                link.onClick.AddListener(policy.PrivacyPolicyBtn);
            }
        }

        // The arrays must be handed over before the home panel is opened below. The controller's
        // own arrays start empty, and with them ActiveMainPanel would show nothing and leave
        // currentPanel at -1.
        menu.mainPanels = panels;
        menu.hovers = hovers;
        menu.panelFocus = focus;

        var noCash = NoCash();
        menu.weaponPopupController!.noCashPanel = noCash.gameObject;
        // The search includes inactive objects because Store leaves the selector panel switched
        // off; without the flag the selector would be missed and get no dialogs.
        foreach (var sel in go.GetComponentsInChildren<WeaponSelectionController>(true))
        {
            sel.noCashPanel = noCash.gameObject;
            var notice = Dialog.Create("First Gun", "YOUR FIRST GUN", "", Theme.LayerPopup, Theme.shade, ("OK", sel.takeFirstGun));
            // The OK button and the back action run the same method, so both ways out of the
            // notice go through takeFirstGun.
            notice.back = sel.takeFirstGun;
            sel.firstGunNotice = notice;
        }

        // The amount is written out in the text and on the button, while the cash paid is
        // MainMenuController.WelcomeBonus. A change to one needs the same change to the others.
        var welcome = Dialog.Create("Welcome", "WELCOME, RECRUIT", "Here is $ 300 to kit yourself out. Clear missions to earn more.",
            Theme.LayerPopup, Theme.shade, ("TAKE $ 300", menu.takeStartCashOnClick));
        // Going back also takes the cash. That handler stores the flag which keeps the welcome
        // from being shown again at the next start of the menu.
        welcome.back = menu.takeStartCashOnClick;
        menu.welcomeMsgObj = welcome.gameObject;

        // The panels are built active, so all are switched off here and the next step turns on
        // just one. The unused slots are null, hence the null checks.
        foreach (var p in panels) p?.SetActive(false);
        foreach (var h in hovers) h?.SetActive(false);
        // Uses the same path as a click on HOME, so highlight, panel, currentPanel and focus are
        // set together. It also asks for the click sound, which is silent while btnClick is null.
        menu.OnTopBarButtonClick(7);
        menu.Open();
        return menu;
    }

    /// A coin face: a white disc with a darker rim (tinted gold by the particles), clear outside.
    static Texture2D CoinTexture()
    {
        const int n = 32;
        var tex = new Texture2D(n, n, "coin");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distances are taken from pixel centres, and r is 1 on the circle that touches
                // the texture's edges. Pixel (0, 16) gives about 0.97 and falls in the rim, (16,
                // 16) about 0.04 and is white, and the corner (0, 0) about 1.37 and is clear.
                float dx = x + 0.5f - n * 0.5f, dy = y + 0.5f - n * 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (n * 0.5f);
                float shade = r > 0.78f ? 0.7f : 1f;
                // Clear pixels keep white as their colour, so blending with neighbours at the edge
                // does not bring in a dark fringe.
                tex.SetPixel(x, y, r <= 1f ? new Color(shade, shade, shade, 1f) : new Color(1f, 1f, 1f, 0f));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The order of the three sources matters: the controller's Awake takes them by position as
    /// click, mission start and music. A source added before or between them would shift the roles.
    /// </summary>
    static void AddSounds(GameObject go)
    {
        var click = go.AddComponent<AudioSource>();
        click.clip = GameSounds.UiClick;
        click.playOnAwake = false;
        var start = go.AddComponent<AudioSource>();
        start.clip = GameSounds.MissionStart;
        start.playOnAwake = false;
        var music = go.AddComponent<AudioSource>();
        // Awake starts the music itself after setting its volume to 0, so that Update can fade it
        // in; playing on awake would bypass that order.
        music.playOnAwake = false;
        music.loop = true;
        music.clip = GameSounds.MenuMusic;
    }

    /// The highlight under a top-bar button.
    static GameObject Mark(RectTransform button)
    {
        // The width comes from the button's sizeDelta, so the button needs a fixed size rather
        // than stretched anchors. A tab of 128 gets a mark 112 wide, a link of 180 one of 164.
        var rt = Gui.Rect("Hover", button, Anchor.Bottom, new Vector2(0, -2), new Vector2(button.sizeDelta.X - 16, 4), Anchor.Bottom);
        Gui.Image(rt, Theme.accentStrong);
        return rt.gameObject;
    }

    /// A panel down the left of the screen under the top bar, with a heading.
    static RectTransform SidePanel(Transform root, string name, string heading, string? subheading = null)
    {
        // Offsets from a top anchor are negative downwards, so the panel starts BannerRoom below
        // the top of its parent. The parent must therefore span the canvas for the panels to line
        // up.
        var panel = Gui.Rect(name, root, Anchor.TopLeft, new Vector2(ColumnLeft, -BannerRoom), new Vector2(ColumnWidth, PanelHeight));
        Gui.Image(panel, Theme.background.WithAlpha(0.86f));
        Gui.Image(Gui.Rect("Accent", panel, Anchor.TopLeft, Vector2.Zero, new Vector2(4, PanelHeight)), Theme.accentStrong);
        Gui.Text(Gui.Rect("Heading", panel, Anchor.TopLeft, new Vector2(28, -22), new Vector2(ColumnWidth - 56, 44)), heading, Theme.FontTitle, TextAnchor.UpperLeft, Theme.ink, bold: true);
        if (subheading is not null)
            Gui.Text(Gui.Rect("Subheading", panel, Anchor.TopLeft, new Vector2(30, -66), new Vector2(ColumnWidth - 56, 24)), subheading, Theme.FontSmall, TextAnchor.UpperLeft, Theme.textDim);
        return panel;
    }

    /// <summary>
    /// The button runs the given action, while the Esc key goes through MainMenuController.OnBack.
    /// The label promises that both do the same, so a change to one path needs the matching change
    /// in the other.
    /// </summary>
    static Button Back(RectTransform panel, Action back) =>
        Gui.Button(Gui.Rect("Back", panel, Anchor.BottomLeft, new Vector2(28, 24), new Vector2(160, 48)), "BACK  [Esc]", back, ButtonStyle.Secondary, Theme.FontSmall);

    static GameObject Home(Transform root, MainMenuController menu, out Selectable? first)
    {
        var panel = SidePanel(root, "Home", "READY TO BREACH?", "Pick a mission, arm up and choose your side.");
        var col = new Column(panel, top: 120f, gap: 16f);
        var play = Gui.Button(col.Next("Play", new Vector2(ColumnWidth - 60, 68)), "PLAY", menu.OnPlayButtonClick, ButtonStyle.Primary, Theme.FontButtonLarge);
        Gui.Button(col.Next("Practice", new Vector2(ColumnWidth - 60, 54)), "PRACTICE RANGE", menu.OnPracticeButtonClick, ButtonStyle.Secondary);
        Gui.Button(col.Next("Store", new Vector2(ColumnWidth - 60, 54)), "ARMOURY", menu.OnStoreButtonClick, ButtonStyle.Secondary);
        Gui.Button(col.Next("Settings", new Vector2(ColumnWidth - 60, 54)), "SETTINGS", menu.OnSettingButtonClick, ButtonStyle.Secondary);
        Gui.Button(col.Next("Quit", new Vector2(ColumnWidth - 60, 54)), "QUIT", menu.OnExitButtonClick, ButtonStyle.Secondary);
        Gui.Text(Gui.Rect("Hint", panel, Anchor.BottomLeft, new Vector2(30, 24), new Vector2(ColumnWidth - 60, 24)),
            "Arrows or Tab move  ·  Enter chooses  ·  Esc goes back", Theme.FontSmall, TextAnchor.LowerLeft, Theme.textDim);
        // The maker's other games, one at a time, beside the home column.
        var strip = (RectTransform)MoreGames_MainMenu.Build(panel, Anchor.TopRight, Vector2.Zero).transform;
        // The pivot moves to the strip's top left corner, so it grows to the right from the
        // panel's top right corner with a gap of 24. As a child of the panel it is shown and
        // hidden with it.
        strip.pivot = Anchor.TopLeft;
        strip.anchoredPosition = new Vector2(24, 0);
        first = play;
        return panel.gameObject;
    }

    /// <summary>
    /// The focus goes to the button of level 1, or to nothing when levelCount is 0.
    /// </summary>
    static GameObject Levels(Transform root, MainMenuController menu, int levelCount, Func<int, string> levelPath, out Selectable? first)
    {
        var panel = SidePanel(root, "Missions", "SELECT MISSION", "Clear a mission to open the next.");
        first = null;
        var size = new Vector2(190, 54);
        for (int i = 0; i < levelCount; i++)
        {
            // Level numbers start at 1. The copy is also needed by the click handler: a for loop
            // has a single i, which would have reached levelCount by the time a button is clicked.
            int n = i + 1;
            // Two columns, filled row by row. Level 4 has i = 3, so it lands at x = 30 + 210 = 240
            // and y = -110 - 68 = -178. Five rows, or ten levels, fit above the BACK button.
            var rt = Gui.Rect("Level " + n, panel, Anchor.TopLeft, new Vector2(30 + (i % 2) * (size.X + 20), -110 - (i / 2) * (size.Y + 14)), size);
            var b = Gui.Button(rt, MissionNames.Label(n, levelPath(n)), () => menu.levelSelected(n), n == 1 ? ButtonStyle.Primary : ButtonStyle.Plain, Theme.FontLabel);
            // A long name shrinks to the button instead of running past it.
            if (b.GetComponentInChildren<Text>(includeInactive: true) is { } caption)
            {
                caption.wrap = false;
                caption.bestFit = true;
                caption.minSize = Theme.FontSmall - 2;
                caption.maxSize = Theme.FontLabel;
            }
            // The padlock fills the button as its child and starts hidden. It is a display matter:
            // the unlock rule itself is checked again in levelSelected when a button is clicked.
            var lockRt = Gui.Fill("Padlock", rt);
            Gui.Image(lockRt, Theme.panelSolid);
            Gui.Text(Gui.Fill("Text", lockRt), "LOCKED", Theme.FontSmall, TextAnchor.MiddleCenter, Theme.textDim, bold: true);
            lockRt.gameObject.SetActive(false);
            // The caption is found as the first Text under the button, so the button's own label
            // has to stay ahead of the padlock's and the best line's texts.
            var lb = rt.gameObject.AddComponent<LevelBtnController>();
            lb.levelNumber = n;
            lb.lockImage = lockRt.gameObject;
            lb.thisButton = b;
            (lb.caption, lb.bestText) = (b.GetComponentInChildren<Text>(includeInactive: true), Gui.Text(Gui.Rect("Best", rt, Anchor.Bottom, new Vector2(0, 1), new Vector2(size.X - 8, LevelBtnController.BestLineHeight)), "", Theme.FontSmall, TextAnchor.MiddleCenter, Theme.inkDim));
            first ??= b;
        }
        Back(panel, menu.OnMenuButtonClick);
        return panel.gameObject;
    }

    /// <summary>
    /// Holds two side panels in the same place, the gun selector and the armoury, under one root
    /// that the menu switches as a single panel. The two components refer to each other, and both
    /// refer to the menu.
    /// </summary>
    static GameObject Store(Transform root, MainMenuController menu, List<WeaponStats> guns, GunSet table, out Selectable? first)
    {
        var store = GameObject.Create<RectTransform>("Store");
        var storeRt = (RectTransform)store.transform;
        storeRt.SetParent(root, false);
        // The root spans the whole canvas, so that the side panels inside it sit exactly where
        // those placed directly on the canvas do.
        storeRt.SetAnchors(Vector2.Zero, Vector2.One);
        storeRt.Stretch();

        // The selector: one gun in view at a time, with its price and state.
        var selPanel = SidePanel(storeRt, "Gun Selector", "CHOOSE YOUR GUN", "Your main gun for the mission.");
        var selector = selPanel.gameObject.AddComponent<WeaponSelectionController>();
        selector.mainMenu = menu;
        var viewport = Gui.Rect("Viewport", selPanel, Anchor.TopLeft, new Vector2(20, -100), new Vector2(ColumnWidth - 40, 310));
        // The mask cuts the list to the viewport. Each entry is as high as the viewport, and the
        // entries hang below one another at steps of EntryHeight, so moving the list brings
        // another gun into view.
        viewport.gameObject.AddComponent<RectMask>();
        var list = Gui.Rect("Guns", viewport, Anchor.TopLeft, Vector2.Zero, new Vector2(ColumnWidth - 40, 310), Anchor.TopLeft);
        selector.buttonsParent = list;
        selector.gunValue = 0f;
        var entries = new List<WeaponSelectionBtnController>();
        for (int i = 0; i < guns.Count; i++)
        {
            var g = guns[i];
            var e = Gui.Rect(g.name, list, Anchor.TopLeft, new Vector2(0, -i * WeaponSelectionController.EntryHeight), new Vector2(ColumnWidth - 40, 310), Anchor.TopLeft);
            var entry = e.gameObject.AddComponent<WeaponSelectionBtnController>();
            // This is the gun's number from the table, not its place in the list: the first entry
            // has number 3 when that gun exists. Purchase, selection, price and model lookup use
            // the same number.
            entry.gunIndex = g.number;
            entry.weaponName = WeaponNames.Friendly(g).ToUpperInvariant();
            entry.gunPrice = table.PriceOf(g.number);
            entry.nameText = Gui.Text(Gui.Rect("Name", e, Anchor.TopLeft, new Vector2(10, -6), new Vector2(ColumnWidth - 60, 44)), "", Theme.FontTitle, TextAnchor.UpperLeft, Theme.ink, bold: true);
            Gui.Text(Gui.Rect("Stats", e, Anchor.TopLeft, new Vector2(10, -60), new Vector2(ColumnWidth - 60, 120)), Stats(g), Theme.FontBody, TextAnchor.UpperLeft, Theme.textDim);
            // The buy block, the SELECT button and the EQUIPPED text share one corner of the
            // entry, so they are kept as separate objects and would overlap if shown together.
            var buy = Gui.Rect("Buy", e, Anchor.BottomLeft, new Vector2(10, 10), new Vector2(ColumnWidth - 60, 110), Anchor.BottomLeft);
            entry.priceText = Gui.Text(Gui.Rect("Price", buy, Anchor.TopLeft, Vector2.Zero, new Vector2(300, 40)), "", Theme.FontHeading, TextAnchor.UpperLeft, Theme.accentStrong, bold: true);
            int number = g.number;
            Gui.Button(Gui.Rect("BuyButton", buy, Anchor.BottomLeft, Vector2.Zero, new Vector2(220, 54)), "BUY", () => selector.purchaseWeapon(number), ButtonStyle.Primary);
            entry.buyObj = buy.gameObject;
            entry.selectButton = Gui.Button(Gui.Rect("Select", e, Anchor.BottomLeft, new Vector2(10, 10), new Vector2(220, 54)), "SELECT", () => selector.selectWeapon(number), ButtonStyle.Secondary).gameObject;
            var selected = Gui.Rect("Selected", e, Anchor.BottomLeft, new Vector2(10, 10), new Vector2(300, 54));
            Gui.Text(selected, "EQUIPPED", Theme.FontButton, TextAnchor.MiddleLeft, Theme.good, bold: true);
            entry.selectedText = selected.gameObject;
            // The null check on the camera manager has to come first, because FindModel reads
            // through it unchecked. A gun without a staged model simply gets null.
            entry.gun3D = menu.cameraManager is not null && FindModel(number) is { } model ? model : null;
            entries.Add(entry);
        }
        selector.weapons = entries.ToArray();
        selector.previosGunBtn = Gui.Button(Gui.Rect("Previous", selPanel, Anchor.BottomLeft, new Vector2(28, 84), new Vector2(130, 48)), "< PREV", selector.previosGunOnClick, ButtonStyle.Secondary, Theme.FontSmall);
        selector.nextGunBtn = Gui.Button(Gui.Rect("Next", selPanel, Anchor.BottomLeft, new Vector2(168, 84), new Vector2(130, 48)), "NEXT >", selector.nextGunOnClick, ButtonStyle.Secondary, Theme.FontSmall);
        // DONE and BACK run the same method, so leaving the selector with BACK does not undo a
        // choice.
        Gui.Button(Gui.Rect("Done", selPanel, Anchor.BottomRight, new Vector2(-28, 24), new Vector2(200, 48)), "DONE", selector.doneSelection, ButtonStyle.Primary, Theme.FontLabel);
        Back(selPanel, selector.doneSelection);

        // The pop-up: the chosen gun, the warning sign and the throwables.
        var popPanel = SidePanel(storeRt, "Shop", "ARMOURY", "Your kit for the mission.");
        var popup = popPanel.gameObject.AddComponent<WeaponPopupController>();
        popup.mainMenu = menu;
        popup.gunsSlector = selPanel.gameObject;
        selector.popup = popup;
        // From here on the controller can open the selector, and Build can attach the no-cash
        // panel.
        menu.weaponPopupController = popup;
        var iconArea = Gui.Rect("Icons", popPanel, Anchor.TopLeft, new Vector2(28, -100), new Vector2(ColumnWidth - 56, IconHeight));
        Gui.Image(iconArea, Theme.panelLight.WithAlpha(0.6f));
        // A gun's icon is at its number plus one, leaving slot 0 for the text shown without a gun.
        // Guns 3 to 8 fill slots 4 to 9, which needs LastBigGun + 2 = 10 slots; slots 1 to 3 stay
        // null.
        var icons = new GameObject?[LastBigGun + 2];
        icons[0] = Gui.Text(Gui.Fill("No Gun", iconArea, 12), "NO MAIN GUN", Theme.FontButton, TextAnchor.MiddleLeft, Theme.textDim, bold: true).gameObject;
        foreach (var g in guns)
        {
            // The gun's name on the left, its picture (made from its model) on the right.
            var icon = Gui.Fill(g.name, iconArea, 0);
            Gui.Text(Gui.Rect("Label", icon, Anchor.TopLeft, new Vector2(12, -14), new Vector2(170, 24)), "MAIN GUN", Theme.FontSmall, TextAnchor.UpperLeft, Theme.textDim, bold: true);
            Gui.Text(Gui.Rect("Name", icon, Anchor.TopLeft, new Vector2(12, -42), new Vector2(170, 44)), WeaponNames.Friendly(g).ToUpperInvariant(),
                Theme.FontButton, TextAnchor.UpperLeft, Theme.ink, bold: true);
            var picture = Gui.Image(Gui.Rect("Picture", icon, Anchor.Right, new Vector2(-8, 0), new Vector2(ColumnWidth - 56 - 186, IconHeight - 12), Anchor.Right), Color.white);
            // The picture is made at 432 by 176 for a box of 218 by 88. The proportions differ
            // slightly, so preserveAspect below keeps the gun from being stretched.
            picture.sprite = Sprite.Create(GunMeshes.Get().Picture(g.number, 432, 176), name: g.name);
            picture.preserveAspect = true;
            icons[g.number + 1] = icon.gameObject;
        }
        popup.gunsIcons = icons;
        Gui.Button(Gui.Rect("Change", popPanel, Anchor.TopLeft, new Vector2(28, -112 - IconHeight), new Vector2(200, 46)), "CHANGE GUN", popup.openGunSelector, ButtonStyle.Secondary, Theme.FontSmall);
        var warn = Gui.Rect("Warning", popPanel, Anchor.TopLeft, new Vector2(240, -112 - IconHeight), new Vector2(ColumnWidth - 268, 46));
        Gui.Image(warn, Theme.danger.WithAlpha(0.25f));
        Gui.Text(Gui.Fill("Text", warn, 6), "! WEAK FOR THIS MISSION", Theme.FontSmall, TextAnchor.MiddleCenter, Theme.danger, bold: true);
        popup.gunsWarningSign = warn.gameObject;

        var block = Gui.Rect("Throwables", popPanel, Anchor.TopLeft, new Vector2(28, -176 - IconHeight), new Vector2(ColumnWidth - 56, 140));
        // The prices are stored in the pop-up and reused for the button labels, so the amount
        // shown comes from the same value the pop-up holds.
        popup.grenadePrice = table.PriceOf(table.grenade.number);
        popup.flashBangPrice = table.PriceOf(table.flashBang.number);
        // The rows are 60 high and 70 apart, so two of them take 130 of the block's 140.
        popup.grenadeQuanityText = Throwable(block, ShopName(table, table.grenade), popup.grenadePrice, 0, popup.buyGrenadeOnClick);
        popup.flashbangQuantityText = Throwable(block, ShopName(table, table.flashBang), popup.flashBangPrice, -70, popup.buyFlashbangOnClick);
        popup.grenadesUnlockBlock = block.gameObject;
        // Lies exactly over the throwables block and starts hidden; the pop-up holds both objects,
        // and one should be off while the other is on.
        var locked = Gui.Rect("Throwables Locked", popPanel, Anchor.TopLeft, new Vector2(28, -176 - IconHeight), new Vector2(ColumnWidth - 56, 140));
        Gui.Text(locked, "GRENADES LOCKED", Theme.FontLabel, TextAnchor.MiddleCenter, Theme.textDim, bold: true);
        locked.gameObject.SetActive(false);
        popup.grandesLockedBlock = locked.gameObject;
        popup.startButton = Gui.Button(Gui.Rect("Start", popPanel, Anchor.BottomRight, new Vector2(-28, 24), new Vector2(200, 48)), "NEXT", menu.nextFromGunSelection, ButtonStyle.Primary, Theme.FontLabel);
        // NEXT starts disabled, so the side choice cannot be reached through it until something
        // enables popup.startButton.
        popup.startButton.interactable = false;
        Back(popPanel, menu.OnMissionButtonClick);

        selPanel.gameObject.SetActive(false);
        // Neither of the two panels offers a fixed first control, so showing the store clears the
        // menu's focus.
        first = null;
        return store;

        // Looks for an object named "Gun " and the number under the shop view's main object. A
        // missing main object or model gives null, but the camera manager must have a view at
        // index CameraShop or the array access throws.
        GameObject? FindModel(int number) => menu.cameraManager!.cameraAnimation[MainMenuController.CameraShop].mainObject?.transform.FindDeep("Gun " + number)?.gameObject;
    }

    /// <summary>
    /// Damage is for a whole shot: 8 pellets of 10 show as 80. The rate turns the interval in
    /// seconds into shots per minute, so 0.1 shows as 600; an interval of zero or less shows 0
    /// instead of dividing by it.
    /// </summary>
    static string Stats(WeaponStats g)
    {
        var c = CultureInfo.InvariantCulture;
        float perShot = g.damage * g.pellets;
        float rpm = g.fireInterval > 0f ? 60f / g.fireInterval : 0f;
        return "Damage   " + perShot.ToString("0", c) + "\nFire rate   " + rpm.ToString("0", c) + " / min\nMagazine   " + g.magazine.ToString(c)
            + "\nRange   " + g.range.ToString("0", c) + " m";
    }

    /// <summary>
    /// Falls back to the weapon's own shown name when the table has no shop name for its number.
    /// </summary>
    static string ShopName(GunSet table, WeaponStats w) => (table.ShopNameOf(w.number) ?? w.shownName).ToUpperInvariant();

    /// <summary>
    /// Adds one row at offset y from the top of the block and returns its count text, which the
    /// pop-up keeps to show the quantity. The row takes its width from the block's sizeDelta, so
    /// the block needs a fixed size.
    /// </summary>
    static Text Throwable(RectTransform block, string label, int price, float y, Action buy)
    {
        var row = Gui.Rect(label, block, Anchor.TopLeft, new Vector2(0, y), new Vector2(block.sizeDelta.X, 60));
        Gui.Image(row, Theme.panelLight.WithAlpha(0.5f));
        Gui.Text(Gui.Rect("Label", row, Anchor.Left, new Vector2(14, 0), new Vector2(170, 40)), label, Theme.FontLabel, TextAnchor.MiddleLeft, Theme.ink, bold: true);
        var count = Gui.Text(Gui.Rect("Count", row, Anchor.Left, new Vector2(180, 0), new Vector2(60, 40)), "0", Theme.FontHeading, TextAnchor.MiddleLeft, Theme.accentStrong, bold: true);
        Gui.Button(Gui.Rect("Buy", row, Anchor.Right, new Vector2(-10, 0), new Vector2(150, 44)), "BUY  $ " + price.ToString(CultureInfo.InvariantCulture), buy, ButtonStyle.Secondary, Theme.FontSmall);
        return count;
    }

    static GameObject Teams(Transform root, MainMenuController menu, out Selectable? first)
    {
        var panel = SidePanel(root, "Teams", "CHOOSE YOUR SIDE", "Plant the bomb, or stop it.");
        var col = new Column(panel, top: 120f, gap: 18f);
        // The side is passed as a number, where 0 means terrorist and any other value
        // counter-terrorist. A second click does nothing, because NextFromTeamSelection returns
        // once a mission is starting.
        var t = Gui.Button(col.Next("Terrorist", new Vector2(ColumnWidth - 60, 90)), "TERRORIST", () => menu.NextFromTeamSelection(0), ButtonStyle.Primary, Theme.FontButtonLarge);
        Gui.Text(Gui.Rect("Note", (RectTransform)t.transform, Anchor.Bottom, new Vector2(0, 8), new Vector2(ColumnWidth - 80, 20), Anchor.Bottom), "Fight through and plant the bomb", Theme.FontSmall, TextAnchor.LowerCenter, Theme.background);
        var c = Gui.Button(col.Next("CounterTerrorist", new Vector2(ColumnWidth - 60, 90)), "COUNTER-TERRORIST", () => menu.NextFromTeamSelection(1), ButtonStyle.Secondary, Theme.FontButtonLarge);
        Gui.Text(Gui.Rect("Note", (RectTransform)c.transform, Anchor.Bottom, new Vector2(0, 8), new Vector2(ColumnWidth - 80, 20), Anchor.Bottom), "Hold the line and defuse the bomb", Theme.FontSmall, TextAnchor.LowerCenter, Theme.textDim);
        Back(panel, menu.OnStoreButtonClick);
        first = t;
        return panel.gameObject;
    }

    static GameObject SettingsPanel(Transform root, MainMenuController menu, out Selectable? first)
    {
        var panel = SidePanel(root, "Settings", "SETTINGS");
        var settings = MenuSettings.Build(panel, menu, ColumnWidth - 60);
        // The controller needs this reference to refresh the panel's values each time the settings
        // are opened.
        menu.settingsPanel = settings;
        // Beside it, the controls list, up to the links at the bottom right.
        var controlsBack = Gui.Rect("Controls Panel", panel, Anchor.TopLeft, new Vector2(ColumnWidth + 20, 0), new Vector2(ControlsWidth, PanelHeight));
        Gui.Image(controlsBack, Theme.background.WithAlpha(0.86f));
        var controls = Gui.Rect("Controls", controlsBack, Anchor.TopLeft, new Vector2(16, -16), new Vector2(ControlsWidth - 32, PanelHeight - 32));
        settings.controls = MenuControls.Build(controls, menu);
        Back(panel, menu.OnMenuButtonClick);
        first = settings.volume;
        return panel.gameObject;
    }

    static GameObject Exit(Transform root, MainMenuController menu, out Selectable? first)
    {
        var panel = SidePanel(root, "Exit", "LEAVE THE FIELD?", "Quit Breach Point? Your cash and guns are kept.");
        var col = new Column(panel, top: 130f, gap: 16f);
        var no = Gui.Button(col.Next("No", new Vector2(ColumnWidth - 60, 60)), "NO, STAY", menu.OnMenuButtonClick, ButtonStyle.Secondary);
        Gui.Button(col.Next("Yes", new Vector2(ColumnWidth - 60, 60)), "YES, QUIT", menu.OnYesButtonClick, ButtonStyle.Primary);
        // The focus starts on the answer that stays, so pressing Enter straight after opening the
        // panel does not quit.
        first = no;
        return panel.gameObject;
    }

    /// <summary>
    /// Shown while a mission loads and after watchVideoOnClick. It has no buttons, and OnBack
    /// ignores Esc while a mission is starting.
    /// </summary>
    static GameObject Deploying(Transform root)
    {
        var panel = SidePanel(root, "Deploying", "DEPLOYING", "Stand by.");
        return panel.gameObject;
    }

    static NoCahPanel NoCash()
    {
        // The button's own action is empty because the dialog cannot be named inside the
        // expression that creates it; closing is set as the back action on the next line, and the
        // button is handed to the panel component.
        var d = Dialog.Create("No Cash", "NOT ENOUGH CASH", "Clear missions to earn more cash.", Theme.LayerPopup, Theme.shade, ("BACK", () => { }));
        d.back = d.Close;
        var panel = d.gameObject.AddComponent<NoCahPanel>();
        // Index 0 exists because the dialog was created with exactly one button.
        panel.backBtn = d.buttons[0];
        panel.noCashEffect = d.title.gameObject;
        return panel;
    }
}

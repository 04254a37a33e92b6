using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Mission;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// Builds the gameplay canvas: the in-play HUD, the planting view, the progress bars, the effects and every panel,
/// anchored so the layout holds from 800×600 to 1920×1080. Each button shows its key.
public static class HudCanvas
{
    /// What the builder makes besides the controller's own fields.
    public sealed class Parts
    {
        public UIController ui = null!;
        public MobleInputController touch = null!;
        public DesktopControls desktop = null!;
        public GameObject flash = null!;
        public GameObject pain = null!;
        public GameObject detonate = null!;
        public ShakeCamera? shake;
        /// The player kit the HUD reads (the gun in hand); null without one.
        public FpsRig? kit;
        /// The red edges of pain and low health, and their two pictures (the lasting rim, the pain overlay's).
        public DamageVignette vignette = null!;
        public Image rim = null!, painImage = null!;
        /// The keys the buttons answer and show.
        public HudKeys keys = HudKeys.Default;
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// The prompt near the enemy's bomb, naming the use key.
    public static string DefusePromptText(Key use) => "Aim at the bomb and hold " + HudKeys.Name(use);

    /// Builds the canvas for the controller and the kit, its buttons answering and showing the keys given (the
    /// game's by default); wire the controller's ui to parts.ui.
    public static Parts Build(GameController gc, FpsRig? kit, HudKeys? keys = null)
    {
        keys ??= HudKeys.Stored();
        var canvas = Gui.Canvas("Gameplay Canvas", 10);
        var root = (RectTransform)canvas.transform;
        canvas.gameObject.AddComponent<SafeArea>();
        var go = canvas.gameObject;
        // Interface sounds run in real time: the pause menu and the frozen end screens are heard too.
        var click = go.AddComponent<AudioSource>();
        click.playOnAwake = false;
        click.ignoreListenerPause = true;
        click.clip = Content.Art.GameSounds.UiClick;
        var counter = go.AddComponent<AudioSource>();
        counter.playOnAwake = false;
        counter.ignoreListenerPause = true;
        counter.loop = true;
        counter.clip = Content.Art.GameSounds.CounterTick;

        var ui = go.AddComponent<UIController>();
        ui.levelCompleteSound = Content.Art.GameSounds.LevelComplete;
        ui.levelFailSound = Content.Art.GameSounds.LevelFail;
        ui.gc = gc;
        ui.inputState = kit?.input;
        ui.lookControl = kit?.controller;
        var parts = new Parts { ui = ui, kit = kit, keys = keys };

        BuildEffects(root, parts, gc);
        BuildHud(root, ui, gc, parts);
        BuildPlantingView(root, ui, keys);
        BuildPanels(root, ui, gc);

        var touch = go.AddComponent<MobleInputController>();
        touch.input = kit?.input;
        touch.walker = ui.joystickParent?.GetComponentInChildren<Joystick>(true);
        touch.bindings = keys.bindings;
        parts.touch = touch;
        var desk = go.AddComponent<DesktopControls>();
        desk.ui = ui;
        desk.gc = gc;
        desk.input = kit?.input;
        desk.keys = keys;
        desk.detonateButton = parts.detonate;
        parts.desktop = desk;

        if (kit is not null)
        {
            parts.shake = kit.cameraPivot.gameObject.AddComponent<ShakeCamera>();
            ui.plantBomb = gc.plantBomb;
        }
        return parts;
    }

    // ---- builders ----

    static PanelScreen Screen(RectTransform rt, bool modal, Action? back = null, bool holdsPause = false, Action? focusLost = null)
    {
        var s = rt.gameObject.AddComponent<PanelScreen>();
        s.modal = modal;
        s.holdsPause = holdsPause;
        s.closeOnBack = false;
        s.back = back;
        s.takesBack = back is not null;
        s.focusLost = focusLost;
        return s;
    }

    static Button Button(PanelScreen? screen, RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, Action? click, int font = 20)
    {
        var b = Gui.Button(Gui.Rect(name, parent, anchor, pos, size), label, click, fontSize: font);
        return b;
    }

    static RectTransform Panel(string name, Transform parent, Vector2 size, float alpha = 0.88f)
    {
        var rt = Gui.Rect(name, parent, Centre, Vector2.Zero, size);
        Gui.Image(rt, Theme.panel.WithAlpha(alpha), raycastTarget: true);
        return rt;
    }

    static RectTransform Backdrop(string name, Transform parent, float alpha = 0.6f)
    {
        var rt = Gui.Fill(name, parent);
        Gui.Image(rt, new Color(0.02f, 0.03f, 0.05f, alpha), raycastTarget: true);
        return rt;
    }

    static Image Bar(string name, RectTransform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color colour)
    {
        var back = Gui.Rect(name, parent, anchor, pos, size);
        Gui.Image(back, new Color(1, 1, 1, 0.15f));
        var fill = Gui.Image(Gui.Fill("Fill", back), colour);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = (int)OriginHorizontal.Left;
        fill.fillAmount = 0f;
        return fill;
    }

    static Text Label(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, int font, TextAnchor align, Color colour, bool bold = false)
        => Gui.Text(Gui.Rect(name, parent, anchor, pos, size), text, font, align, colour, bold);

    static void BuildEffects(RectTransform root, Parts parts, GameController gc)
    {
        // Red edges: a rim that grows as health falls, and the pain overlay that each hit shows.
        var edges = Sprite.Create(DamageVignette.Picture(), name: "Vignette");
        var rim = Gui.Image(Gui.Fill("LowHealthRim", root), new Color(0.62f, 0.02f, 0.02f, 0f));
        rim.sprite = edges;
        rim.enabled = false;
        var pain = Gui.Fill("PainOverlay", root);
        var painImage = Gui.Image(pain, new Color(0.85f, 0.04f, 0.02f, 0.3f));
        painImage.sprite = edges;
        pain.gameObject.SetActive(false);
        parts.pain = pain.gameObject;
        parts.rim = rim;
        parts.painImage = painImage;

        var flash = Gui.Fill("FlashBang", root);
        var white = Gui.Fill("WhiteOut", flash);
        Gui.Image(white, new Color(1, 1, 1, 0f));
        white.gameObject.AddComponent<FlashEffectController>();
        flash.gameObject.SetActive(false);
        parts.flash = flash.gameObject;
    }

    static void BuildHud(RectTransform root, UIController ui, GameController gc, Parts parts)
    {
        var keys = parts.keys;
        var hud = Gui.Fill("HUD", root);
        hud.gameObject.AddComponent<SafeArea>();
        var hudScreen = Screen(hud, modal: false, back: gc.pauseGameOnClick, focusLost: gc.pauseGameOnFocusLost);
        hudScreen.capturesCursor = !UIController.touchControls;
        ui.hudParent = hud.gameObject;

        // Crosshair: on the canvas, shown with the HUD and while the countdown runs without it
        var cross = Gui.Rect("Crosshair", root, Centre, Vector2.Zero, new Vector2(40, 40));
        for (int i = 0; i < 4; i++)
        {
            var size = i < 2 ? new Vector2(2, 10) : new Vector2(10, 2);
            var off = i switch { 0 => new Vector2(0, 12), 1 => new Vector2(0, -12), 2 => new Vector2(-12, 0), _ => new Vector2(12, 0) };
            Gui.Image(Gui.Rect("Cross" + i, cross, Centre, off, size), Theme.ink);
        }
        var shown = root.gameObject.AddComponent<CrosshairShown>();
        shown.ui = ui;
        shown.cross = cross.gameObject;
        var marker = cross.gameObject.AddComponent<HitMarker>();
        marker.Build(cross);
        ui.hitMarker = marker;
        // After the crosshair's own component, so that the red edges show and hide in the same frame as it.
        var vignette = root.gameObject.AddComponent<DamageVignette>();
        vignette.gc = gc;
        vignette.edges = parts.rim;
        vignette.pain = parts.painImage;
        vignette.shownWith = cross.gameObject;
        parts.vignette = vignette;

        // Health, top left
        var health = Gui.Rect("Health", hud, new Vector2(0, 1), new Vector2(20, -20), new Vector2(250, 56));
        Gui.Image(health, Theme.panel);
        Label(health, "Caption", new Vector2(0, 1), new Vector2(12, -6), new Vector2(60, 24), "HP", 18, TextAnchor.UpperLeft, Theme.accent, true);
        ui.HPText = Label(health, "HPText", new Vector2(1, 1), new Vector2(-12, -4), new Vector2(120, 28), "100", 24, TextAnchor.UpperRight, Theme.ink, true);
        ui.hpFiller = Bar("HPBar", health, new Vector2(0, 0), new Vector2(12, 8), new Vector2(226, 10), new Color(0.35f, 0.85f, 0.45f));
        ui.hpFiller.fillAmount = 1f;

        // Kills and pause, top right
        var kills = Gui.Rect("KillCount", hud, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 44));
        Gui.Image(kills, Theme.panel);
        Label(kills, "Caption", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(70, 30), "KILLS", 16, TextAnchor.MiddleLeft, Theme.accent, true);
        ui.killCountText = Label(kills, "KillText", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(110, 32), "00 / 00", 22, TextAnchor.MiddleRight, Theme.ink, true);
        ui.killCount = kills.gameObject;
        if (UIController.touchControls) Button(null, hud, "PauseButton", new Vector2(1, 1), new Vector2(-20, -72), new Vector2(200, 40), "PAUSE  [Esc]", gc.pauseGameOnClick, 16);
        else KeyChip(hud, "PauseButton", new Vector2(-228, -28), 110, "Esc", "pause", gc.pauseGameOnClick, new Vector2(1, 1));

        // Under the bomber's follow camera (the HUD hidden), how to skip its scene; Esc pauses the scene as it does play
        var skip = Label(root, "SkipSceneHint", new Vector2(1, 0), new Vector2(-150, 40), new Vector2(260, 36), "SKIP  [Enter / South]", 20, TextAnchor.MiddleRight, Theme.ink, true);
        Screen(skip.rectTransform, modal: false, back: gc.pauseGameOnClick, focusLost: gc.pauseGameOnFocusLost).capturesCursor = !UIController.touchControls;
        skip.gameObject.SetActive(false);
        ui.skipSceneHint = skip.gameObject;

        // Countdown, top centre; on the canvas itself, so it stays up while the hostage level's fire hides the HUD
        var timer = Gui.Rect("Timer", root, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(240, 72));
        Gui.Image(timer, Theme.panel);
        // While it shows without the HUD (the hostage level's fire), it keeps the view on the mouse and Esc on pause.
        Screen(timer, modal: false, back: gc.pauseGameOnClick, focusLost: gc.pauseGameOnFocusLost).capturesCursor = !UIController.touchControls;
        var tc = timer.gameObject.AddComponent<TimerController>();
        tc.gc = gc;
        tc.timerText = Label(timer, "TimerText", new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(220, 40), "00:00", 34, TextAnchor.UpperCenter, Theme.ink, true);
        tc.additionalText = Label(timer, "Caption", new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(230, 24), "", 15, TextAnchor.LowerCenter, Theme.accent, true);
        tc.terroristText = "DEFEND THE BOMB";
        tc.counterText = "DEFUSE THE BOMB";
        timer.gameObject.SetActive(false);
        ui.timerObj = timer.gameObject;

        var head = Label(hud, "HeadShot", Centre, new Vector2(0, 90), new Vector2(300, 40), "HEADSHOT", 30, TextAnchor.MiddleCenter, Theme.accent, true);
        head.gameObject.AddComponent<HideAfter>();
        head.gameObject.SetActive(false);
        ui.headShotEffect = head.gameObject;

        // Progress bars
        var filler = Gui.Rect("DefuseProgress", hud, Centre, new Vector2(0, -110), new Vector2(420, 40));
        Gui.Image(filler, Theme.panel);
        Label(filler, "Caption", new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(400, 18), "PROGRESS", 14, TextAnchor.UpperCenter, Theme.ink, true);
        ui.filler = Bar("Bar", filler, new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(400, 12), Theme.accent);
        filler.gameObject.SetActive(false);
        ui.fillerParrent = filler.gameObject;

        var enemyDefuse = Gui.Rect("EnemyDefusing", hud, Centre, new Vector2(0, -160), new Vector2(420, 40));
        Gui.Image(enemyDefuse, Theme.panel);
        Label(enemyDefuse, "Caption", new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(400, 18), "ENEMIES DEFUSING THE BOMB", 14, TextAnchor.UpperCenter, new Color(1f, 0.4f, 0.35f), true);
        ui.defusingfiller = Bar("Bar", enemyDefuse, new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(400, 12), new Color(1f, 0.35f, 0.3f));
        enemyDefuse.gameObject.SetActive(false);
        ui.bombisDefuseParent = enemyDefuse.gameObject;

        ui.taskPanel = TaskPanels.BuildTaskPanel(hud);

        var newBomb = Button(null, hud, "NewBombButton", Centre, new Vector2(0, -60), new Vector2(270, 44), $"PLANT BOMB  [{keys.KeyAndPad(PlayerAction.Use)}]", ui.OnBombButtonClick, 18);
        newBomb.gameObject.SetActive(false);
        ui.newBombButton = newBomb.gameObject;

        var defusePrompt = Label(hud, "DefusePrompt", Centre, new Vector2(0, -60), new Vector2(440, 32), DefusePromptText(keys.use), 22, TextAnchor.MiddleCenter, Theme.accent, true);
        defusePrompt.gameObject.SetActive(false);
        ui.defusePrompt = defusePrompt.gameObject;

        // Weapon panel, bottom left: big buttons for touch (at 800 wide it ends left of the action buttons); with
        // the touch controls hidden a slim strip of the same buttons, each with its key.
        bool touch = UIController.touchControls;
        var w = ui.uiWeapons;
        string K(Key key) => HudKeys.Name(key);
        var panel = touch
            ? Gui.Rect("Weapons", hud, new Vector2(0, 0), new Vector2(16, 20), new Vector2(540, 64))
            : Gui.Rect("Weapons", hud, new Vector2(0, 0), new Vector2(20, 20), new Vector2(StripStep * 6, ChipHeight));
        WeaponButtons make = touch ? new BigButtons(panel) : new StripButtons(panel);
        w.PistolParrent = make.Group("PistolGroup", 0);
        w.KinfeParrent = make.Group("KnifeGroup", 1);
        w.GunParrent = make.Group("GunGroup", 2);
        w.BombDefuseKitParrent = make.Group("BombGroup", 3);
        w.GrenadeFlashParrent = make.Group("ThrowableGroup", 4, slots: 2);
        var weaponBtns = new GameObject?[WeaponStats.Guns.Length];
        w.pistol = make.Button(w.PistolParrent, "Pistol", "M1911", K(keys.Weapon(1)), () => ui.SwitchWeapon(1));
        w.knife = make.Button(w.KinfeParrent, "Knife", "KNIFE", K(keys.Weapon(2)), () => ui.SwitchWeapon(2));
        weaponBtns[0] = w.pistol;
        weaponBtns[1] = w.knife;
        w.bigGuns = new GameObject?[WeaponStats.Guns.Length + 1];
        for (int n = 3; n <= WeaponStats.Guns.Length; n++)
        {
            int number = n;
            var b = make.Button(w.GunParrent, "BigGun" + n, ButtonName(WeaponStats.Guns[n - 1].name), K(keys.Weapon(n)), () => ui.SwitchWeapon(number));
            b.SetActive(false);
            w.bigGuns[n] = b;
            weaponBtns[n - 1] = b;
        }
        ui.weaponBtns = weaponBtns;
        w.bomb = make.Button(w.BombDefuseKitParrent, "Bomb", "BOMB", K(keys.use), ui.OnBombButtonClick, highlight: true);
        var kit = make.Button(w.BombDefuseKitParrent, "DefuseKit", "DEFUSE", "hold " + K(keys.use), null, highlight: true);
        var kitButton = kit.GetComponent<Button>()!;
        kitButton.onDown.AddListener(() => gc.OnDefuseBombButtonClick(true));
        kitButton.onUp.AddListener(() => gc.OnDefuseBombButtonClick(false));
        w.defuseKit = kit;
        w.grenade = make.Button(w.GrenadeFlashParrent, "Grenade", "GRENADE", K(keys.grenade), ui.OnGrenadeClick, slot: 0);
        ui.grenadeCountText = Count(w.grenade, touch);
        w.flash = make.Button(w.GrenadeFlashParrent, "Flash", "FLASH", K(keys.flashBang), ui.OnFlashClick, slot: 1);
        ui.flashbangCountText = Count(w.flash, touch);

        // Ammunition, bottom right: above the big action buttons for touch; otherwise a slim block with the gun's
        // name over a row of key hints in their place.
        var ammo = touch
            ? Gui.Rect("Ammo", hud, new Vector2(1, 0), new Vector2(-20, 200), new Vector2(200, 56))
            : Gui.Rect("Ammo", hud, new Vector2(1, 0), new Vector2(-20, 20 + ChipHeight + 4), new Vector2(HintsWidth, 58));
        // Solid: the gun in hand passes under it and must not show through.
        Gui.Image(ammo, Theme.panelSolid);
        if (touch)
        {
            ui.ammoText = Label(ammo, "AmmoText", new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(190, 34), "0/0", 28, TextAnchor.UpperCenter, Theme.ink, true);
            ui.ammoFillImage = Bar("AmmoBar", ammo, new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(180, 8), Theme.accent);
        }
        else
        {
            var gun = Label(ammo, "GunName", new Vector2(0, 1), new Vector2(12, -9), new Vector2(150, 22), "", 14, TextAnchor.UpperLeft, Theme.accent, true);
            var gunName = ammo.gameObject.AddComponent<GunNameShown>();
            gunName.text = gun;
            gunName.kit = parts.kit;
            ui.ammoText = Label(ammo, "AmmoText", new Vector2(1, 1), new Vector2(-12, -3), new Vector2(130, 36), "0/0", 28, TextAnchor.UpperRight, Theme.ink, true);
            ui.ammoFillImage = Bar("AmmoBar", ammo, new Vector2(0.5f, 0), new Vector2(0, 7), new Vector2(HintsWidth - 24, 5), Theme.accent);
        }

        // Action buttons, bottom right: big for touch, else key hints (each still a button for the pointer)
        Button fire, detonate;
        if (touch)
        {
            fire = Button(null, hud, "FireButton", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(120, 120), $"FIRE\n[{K(keys.fire)}]", null, 20);
            Button(null, hud, "ReloadButton", new Vector2(1, 0), new Vector2(-150, 20), new Vector2(90, 56), $"RELOAD\n[{K(keys.reload)}]", gc.reloadWeapon, 15);
            Button(null, hud, "ZoomButton", new Vector2(1, 0), new Vector2(-150, 84), new Vector2(90, 56), $"ZOOM\n[{K(keys.zoom)}]", gc.Zoom, 15);
            ui.autoAimBtn = Button(null, hud, "AutoFireButton", new Vector2(1, 0), new Vector2(-150, 148), new Vector2(90, 40), $"AUTO [{K(keys.autoFire)}]", null, 14);
            detonate = Button(null, hud, "DetonateButton", new Vector2(1, 0), new Vector2(-20, 266), new Vector2(200, 44), $"DETONATE  [{K(keys.detonate)}]", gc.detotanteBomb, 16);
        }
        else
        {
            // Right to left: auto, zoom, reload, fire, so that the row reads fire first.
            float x = -20f;
            ui.autoAimBtn = KeyChip(hud, "AutoFireButton", new Vector2(x, 20), HintWidth, K(keys.autoFire), "auto", null);
            KeyChip(hud, "ZoomButton", new Vector2(x -= HintWidth + HintGap, 20), HintWidth, K(keys.zoom), "zoom", gc.Zoom);
            KeyChip(hud, "ReloadButton", new Vector2(x -= HintWidth + HintGap, 20), HintWidth, K(keys.reload), "reload", gc.reloadWeapon);
            fire = KeyChip(hud, "FireButton", new Vector2(x - HintWidth - HintGap, 20), HintWidth, K(keys.fire), "fire", null);
            detonate = KeyChip(hud, "DetonateButton", new Vector2(-20, 20 + ChipHeight + 4 + 58 + 8), HintsWidth, K(keys.detonate), "DETONATE", gc.detotanteBomb);
        }
        fire.onDown.AddListener(gc.onFireBtnDown);
        fire.onUp.AddListener(gc.onFireBtnUp);
        ui.fireButton = fire.gameObject;
        detonate.gameObject.SetActive(false);
        parts.detonate = detonate.gameObject;
        ui.detonateButton = detonate.gameObject;

        // Touch controls, bottom left (the mouse drives them as a pointer when the setting shows them)
        var sticks = Gui.Fill("TouchControls", hud);
        var look = Gui.Rect("LookArea", sticks, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(0, 0));
        look.SetAnchors(new Vector2(0.35f, 0.25f), new Vector2(0.75f, 0.8f));
        look.sizeDelta = Vector2.Zero;
        Gui.Image(look, new Color(1, 1, 1, 0.02f), raycastTarget: true);
        look.gameObject.AddComponent<UI_Aim>();
        var pad = Gui.Rect("Joystick", sticks, new Vector2(0, 0), new Vector2(40, 110), new Vector2(200, 200));
        Gui.Image(pad, new Color(1, 1, 1, 0.12f), raycastTarget: true);
        var handle = Gui.Rect("Handle", pad, Centre, Vector2.Zero, new Vector2(80, 80));
        Gui.Image(handle, Theme.ink.WithAlpha(0.6f));
        var stick = pad.gameObject.AddComponent<Joystick>();
        stick.handle = handle;
        stick.handleRange = 0.6f;
        var walk = Button(null, sticks, "WalkButton", new Vector2(0, 0), new Vector2(40, 320), new Vector2(90, 50), "WALK", null, 16);
        walk.onDown.AddListener(() => parts.touch.walkBtnPreseed());
        walk.onUp.AddListener(() => parts.touch.walkBtnUnPressed());
        var run = Button(null, sticks, "RunButton", new Vector2(0, 0), new Vector2(150, 320), new Vector2(90, 50), "RUN", null, 16);
        run.onDown.AddListener(() => parts.touch.runBtnPressed(true));
        run.onUp.AddListener(() => parts.touch.runBtnUnPressed());
        ui.joystickParent = sticks.gameObject;
        sticks.gameObject.SetActive(UIController.touchControls);

        // Arrows at the screen's edge towards the patrols out of view, over the HUD's controls (they take no clicks).
        Gui.Fill("OffScreenMarkers", hud).gameObject.AddComponent<OffScreenIndicator>();

        // Hints, under the countdown; a pop-up that does not stop play. Its READ button stops play and opens the
        // hint menu until GOT IT. The title fades in each time the pop-up shows.
        ui.hintsShowTime = 4f;
        var hint = Gui.Rect("HintPopUp", root, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(560, 136));
        Gui.Image(hint, Theme.panel);
        var hintScreen = Screen(hint, modal: false, back: gc.pauseGameOnClick, focusLost: gc.pauseGameOnFocusLost);
        hintScreen.capturesCursor = !UIController.touchControls;
        ui.hintTitleText = Label(hint, "Title", new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(540, 30), "", 22, TextAnchor.UpperCenter, Theme.accent, true);
        ui.hintTitleText.gameObject.AddComponent<FadeInController>();
        ui.hintsDescriptionText = Label(hint, "Text", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(540, 50), "", 17, TextAnchor.UpperCenter, Theme.ink);
        ui.hintReadButton = Button(hintScreen, hint, "ReadButton", new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(170, 34), $"READ  [{HudKeys.Name(keys.readHint)}]", ui.OnHintReadClick, 16);
        hint.gameObject.SetActive(false);
        ui.hintsPopUp = hint.gameObject;

        var hintMenu = Backdrop("HintMenu", root, 0.55f);
        var hintMenuScreen = Screen(hintMenu, modal: true, back: ui.OnHintGotItClick);
        var hm = Panel("Panel", hintMenu, new Vector2(620, 300));
        ui.hintMenuTitleText = Label(hm, "Title", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(580, 44), "", 32, TextAnchor.UpperCenter, Theme.accent, true);
        ui.hintMenuText = Label(hm, "Text", new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(560, 120), "", 20, TextAnchor.UpperCenter, Theme.ink);
        hintMenuScreen.focused = Button(hintMenuScreen, hm, "GotIt", new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(280, 54), "GOT IT  [Enter]", ui.OnHintGotItClick);
        hintMenu.gameObject.SetActive(false);
        ui.hintMenu = hintMenu.gameObject;

        // Fades of the planting transition, over everything of the HUD
        var fades = Gui.Fill("Fades", root);
        var fadeIn = Gui.Fill("FadeIn", fades);
        Gui.Image(fadeIn, new Color(0, 0, 0, 0));
        fadeIn.gameObject.AddComponent<Fade_InController>();
        fadeIn.gameObject.SetActive(false);
        var fadeOut = Gui.Fill("FadeOut", fades);
        Gui.Image(fadeOut, new Color(0, 0, 0, 0));
        fadeOut.gameObject.AddComponent<FadeOutController>();
        fadeOut.gameObject.SetActive(false);
        fades.gameObject.SetActive(false);
        ui.fadeIn = fadeIn.gameObject;
        ui.fadeOut = fadeOut.gameObject;
    }

    /// A gun's name as its button shows it: a long name ("RocketLauncher") by its first word, so it fits on one line.
    public static string ButtonName(string gun)
    {
        if (gun.Length > 8)
            for (int i = 1; i < gun.Length; i++)
                if (char.IsUpper(gun[i])) return gun[..i].ToUpperInvariant();
        return gun.ToUpperInvariant();
    }

    // The slim desktop layout: chip height, the weapon strip's step, the key hints' widths.
    const float ChipHeight = 28f, StripStep = 100f, HintWidth = 72f, HintGap = 4f;
    const float HintsWidth = HintWidth * 4 + HintGap * 3;

    /// Makes the weapon panel's groups and buttons in one of the two layouts.
    abstract class WeaponButtons(RectTransform panel)
    {
        protected readonly RectTransform panel = panel;

        /// The group in place `index` from the left, `slots` buttons wide.
        public abstract GameObject Group(string name, int index, int slots = 1);

        /// A weapon button showing the name and key; a highlighted one has its highlight as first child.
        public abstract GameObject Button(GameObject? group, string name, string label, string key, Action? click, bool highlight = false, int slot = 0);

        protected static void Highlight(Button b, Vector2 size)
        {
            var glow = Gui.Rect("Highlight", b.transform, Centre, Vector2.Zero, size);
            Gui.Image(glow, Theme.accent.WithAlpha(0.45f));
            glow.SetAsFirstSibling();
            glow.gameObject.SetActive(false);
        }
    }

    /// Big buttons with the key under the name, for touch.
    sealed class BigButtons(RectTransform panel) : WeaponButtons(panel)
    {
        static readonly float[] Places = [-225, -137, -49, 39, 175];

        public override GameObject Group(string name, int index, int slots = 1)
            => Gui.Rect(name, panel, Centre, new Vector2(Places[index], 0), new Vector2(slots == 1 ? 84 : 176, 64)).gameObject;

        public override GameObject Button(GameObject? group, string name, string label, string key, Action? click, bool highlight = false, int slot = 0)
        {
            float x = group!.transform is RectTransform { sizeDelta.X: > 100 } ? (slot == 0 ? -44 : 44) : 0;
            var b = Gui.Button(Gui.Rect(name, group.transform, Centre, new Vector2(x, 0), new Vector2(84, 60)), label + "\n[" + key + "]", click, fontSize: 14);
            if (highlight) Highlight(b, new Vector2(92, 68));
            return b.gameObject;
        }
    }

    /// A slim strip of chips, each the key in a cap and the name beside it, the groups side by side from the left;
    /// a group's chips are as wide as its names and keys need (a count beside the name, a longer key).
    sealed class StripButtons(RectTransform panel) : WeaponButtons(panel)
    {
        const float Gap = 6f;
        readonly Dictionary<GameObject, float> _chipWidths = new();
        float _x;

        public override GameObject Group(string name, int index, int slots = 1)
        {
            float chip = name switch { "ThrowableGroup" => 108f, "BombGroup" => 122f, _ => StripStep - Gap };
            var group = Gui.Rect(name, panel, new Vector2(0, 0.5f), new Vector2(_x, 0), new Vector2((chip + Gap) * slots, ChipHeight), new Vector2(0, 0.5f)).gameObject;
            _x += (chip + Gap) * slots;
            panel.sizeDelta = new Vector2(_x, ChipHeight);
            _chipWidths[group] = chip;
            return group;
        }

        public override GameObject Button(GameObject? group, string name, string label, string key, Action? click, bool highlight = false, int slot = 0)
        {
            float chip = _chipWidths[group!];
            var b = KeyChip(group!.transform, name, new Vector2(slot * (chip + Gap), 0), chip, key, label, click, new Vector2(0, 0.5f));
            if (highlight) Highlight(b, new Vector2(chip + Gap, ChipHeight + 6));
            return b.gameObject;
        }
    }

    /// A slim button: the key in a light cap at the left, the action's name beside it (its caption).
    static Button KeyChip(Transform parent, string name, Vector2 pos, float width, string key, string label, Action? click, Vector2? anchor = null)
    {
        var at = anchor ?? new Vector2(1, 0);
        var rt = Gui.Rect(name, parent, at, pos, new Vector2(width, ChipHeight));
        var b = Gui.Button(rt, label, click, fontSize: 12);
        b.targetGraphic!.color = Theme.buttonFace.WithAlpha(0.82f);
        float cap = MathF.Max(20f, 8f + 8f * key.Length);
        var caption = (RectTransform)rt.Find("Caption")!;
        caption.offsetMin = new Vector2(cap + 6f, 0f);
        var capRect = Gui.Rect("Key", rt, new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(cap, ChipHeight - 8), new Vector2(0, 0.5f));
        Gui.Image(capRect, Theme.panelLight);
        Label(capRect, "Name", Centre, Vector2.Zero, new Vector2(cap, ChipHeight - 8), key, 12, TextAnchor.MiddleCenter, Theme.accent, true).shadowOffset = Vector2.Zero;
        return b;
    }

    static Text Count(GameObject button, bool touch)
    {
        var rt = (RectTransform)button.transform;
        if (touch) return Label(rt, "Count", new Vector2(1, 1), new Vector2(-4, -2), new Vector2(30, 18), "0", 14, TextAnchor.UpperRight, Theme.accent, true);
        // The chip's name moves over for the count at its right end.
        ((RectTransform)rt.Find("Caption")!).offsetMax = new Vector2(-14f, 0f);
        return Label(rt, "Count", new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(14, 18), "0", 12, TextAnchor.MiddleRight, Theme.accent, true);
    }

    static void BuildPlantingView(RectTransform root, UIController ui, HudKeys keys)
    {
        var view = Gui.Fill("BombHUD", root);
        Screen(view, modal: true);
        var plant = Gui.Button(Gui.Rect("PlantButton", view, new Vector2(1, 0), new Vector2(-40, 40), new Vector2(200, 120)), $"HOLD TO PLANT\n[hold {keys.KeyAndPad(PlayerAction.Use)}]", null, fontSize: 18);
        plant.onDown.AddListener(() => ui.StartBombPlant(true));
        plant.onUp.AddListener(() => ui.StartBombPlant(false));
        var bar = Gui.Rect("PlantProgress", view, Centre, new Vector2(0, -140), new Vector2(420, 56));
        Gui.Image(bar, Theme.panel);
        ui.bombTimeText = Label(bar, "PlantTime", new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(400, 26), "00:00", 22, TextAnchor.UpperCenter, Theme.ink, true);
        ui.bombTimer = Bar("Bar", bar, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(400, 12), Theme.accent);
        ui.bombTimer.gameObject.SetActive(false);
        view.gameObject.SetActive(false);
        ui.bombHUD = view.gameObject;
    }

    static void BuildPanels(RectTransform root, UIController ui, GameController gc)
    {
        // Timed start panel
        var start = Backdrop("LevelStart", root);
        var startScreen = Screen(start, modal: true);
        var sp = Panel("Panel", start, new Vector2(640, 470));
        ui.levelStartTitle = Label(sp, "Title", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(600, 50), "GET READY", 40, TextAnchor.UpperCenter, Theme.accent, true);
        ui.levelStartText = Label(sp, "Briefing", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(580, 84), "", 20, TextAnchor.UpperLeft, Theme.ink);
        TaskPanels.BuildTaskList(sp, new Vector2(-30, -20));
        var startBtn = Button(startScreen, sp, "StartMission", new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(300, 60), "START  [Enter]", ui.OnStartMissionPressed, 24);
        startBtn.gameObject.SetActive(false);
        ui.startMissionBtn = startBtn.gameObject;
        start.gameObject.SetActive(false);
        ui.levelStartParent = start.gameObject;

        // Typed briefing
        var brief = Backdrop("Briefing", root);
        var briefScreen = Screen(brief, modal: true);
        var bp = Panel("Panel", brief, new Vector2(700, 380));
        ui.title = Label(bp, "Title", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(640, 50), "", 38, TextAnchor.UpperCenter, Theme.accent, true);
        ui.msg = Label(bp, "Message", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(620, 190), "", 22, TextAnchor.UpperLeft, Theme.ink);
        ui.okMsgButton = Button(briefScreen, bp, "Confirm", new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(300, 60), "START MISSION  [Enter]", ui.OnBriefingConfirmed, 22);
        brief.gameObject.SetActive(false);
        ui.levelStartPanel = brief.gameObject;

        // Pause menu
        var pause = Backdrop("PauseMenu", root, 0.7f);
        var pauseScreen = Screen(pause, modal: true, back: gc.resumeGameOnclick, holdsPause: true);
        var pp = Panel("Panel", pause, new Vector2(440, 470));
        Label(pp, "Title", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(400, 48), "PAUSED", 38, TextAnchor.UpperCenter, Theme.accent, true);
        Button(pauseScreen, pp, "Resume", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(320, 54), "RESUME  [Esc]", gc.resumeGameOnclick);
        Button(pauseScreen, pp, "Restart", new Vector2(0.5f, 1), new Vector2(0, -175), new Vector2(320, 54), "RESTART", ui.restartLevel);
        Button(pauseScreen, pp, "Home", new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(320, 54), "MAIN MENU", ui.loadMainMenu);
        var sound = Button(pauseScreen, pp, "Sound", new Vector2(0.5f, 1), new Vector2(0, -305), new Vector2(320, 48), "SOUND ON  [M]", ui.soundsBtnOnClick, 18);
        ui.soundsImg = sound.GetComponent<Image>();
        ui.soundsText = sound.GetComponentInChildren<Text>();
        Label(pp, "SensitivityLabel", new Vector2(0.5f, 1), new Vector2(0, -372), new Vector2(320, 24), "LOOK SENSITIVITY", 16, TextAnchor.MiddleLeft, Theme.ink);
        ui.sensitivityslider = Gui.Slider(Gui.Rect("Sensitivity", pp, new Vector2(0.5f, 1), new Vector2(0, -410), new Vector2(320, 18)),
            Settings.Get(SettingKeys.MySliderValue, 0.5f), _ => ui.sensitivitySliderOnClick());
        pause.gameObject.AddComponent<KeyButton>().Bind(Key.M, ui.soundsBtnOnClick);
        pause.gameObject.SetActive(false);
        ui.pauseMenuParent = pause.gameObject;

        // Game over
        var over = Backdrop("GameOver", root, 0.7f);
        var overScreen = Screen(over, modal: true, back: ui.loadMainMenu);
        var op = Panel("Panel", over, new Vector2(480, 300));
        Label(op, "Title", new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(440, 56), "MISSION FAILED", 42, TextAnchor.UpperCenter, new Color(1f, 0.4f, 0.35f), true);
        ui.gameOverCauseText = Label(op, "Cause", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(440, 40), "", 22, TextAnchor.UpperCenter, Theme.ink);
        Button(overScreen, op, "Restart", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(320, 54), "RESTART  [Enter]", ui.restartLevel);
        Button(overScreen, op, "Home", new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(320, 54), "MAIN MENU  [Esc]", ui.loadMainMenu);
        over.gameObject.SetActive(false);
        ui.gameOverParent = over.gameObject;

        // Banner before the reward table
        var banner = Gui.Fill("LevelCompleted", root);
        Screen(banner, modal: true);
        var bnp = Gui.Rect("Band", banner, Centre, Vector2.Zero, new Vector2(0, 120));
        bnp.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        bnp.sizeDelta = new Vector2(0, 120);
        Gui.Image(bnp, Theme.panel);
        Label(bnp, "Title", Centre, Vector2.Zero, new Vector2(800, 80), "MISSION COMPLETE", 56, TextAnchor.MiddleCenter, Theme.accent, true);
        banner.gameObject.SetActive(false);
        ui.levelCompletedMessagePanel = banner.gameObject;

        // Reward table
        var reward = Backdrop("MissionComplete", root, 0.7f);
        var rewardScreen = Screen(reward, modal: true, back: () => { if (ui.btnParent is { activeInHierarchy: true }) ui.loadMainMenu(); });
        var rp = Panel("Panel", reward, new Vector2(620, 480));
        Label(rp, "Title", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(580, 50), "MISSION REWARD", 36, TextAnchor.UpperCenter, Theme.accent, true);
        (ui.enemiesKilledVal, ui.enemiesKilledBonus) = Row(rp, "Kills", "ENEMIES KILLED", -90);
        (ui.headShotsVal, ui.headShotsBonus) = Row(rp, "Bomb", "BOMB", -135);
        (ui.healthRemainingVal, ui.healthRemainingBonus) = Row(rp, "Health", "HEALTH LEFT", -180);
        var line = Gui.Rect("CenterLine", rp, new Vector2(0.5f, 1), new Vector2(0, -222), new Vector2(540, 3));
        Gui.Image(line, Theme.accent);
        line.gameObject.SetActive(false);
        ui.centerLine = line.gameObject;
        Label(rp, "TotalCaption", new Vector2(0, 1), new Vector2(40, -236), new Vector2(260, 44), "TOTAL", 28, TextAnchor.MiddleLeft, Theme.ink, true);
        ui.totalRewardText = Label(rp, "Total", new Vector2(1, 1), new Vector2(-40, -236), new Vector2(260, 44), "0", 34, TextAnchor.MiddleRight, Theme.accent, true);
        var buttons = Gui.Rect("Buttons", rp, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(580, 150));
        ui.doubleRewardBtn = Button(rewardScreen, buttons, "DoubleReward", new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(360, 54), "DOUBLE REWARD (VIDEO)", gc.doubleRewardOnClick);
        Button(rewardScreen, buttons, "Restart", new Vector2(0, 0), new Vector2(20, 10), new Vector2(260, 54), "PLAY AGAIN", ui.restartLevel);
        Button(rewardScreen, buttons, "Home", new Vector2(1, 0), new Vector2(-20, 10), new Vector2(260, 54), "MAIN MENU  [Esc]", ui.loadMainMenu);
        buttons.gameObject.SetActive(false);
        ui.btnParent = buttons.gameObject;
        reward.gameObject.SetActive(false);
        ui.missionCompleteParent = reward.gameObject;

        // Remote detonation win
        var cleared = Backdrop("LevelCleared", root, 0.7f);
        var clearedScreen = Screen(cleared, modal: true, back: ui.loadMainMenu);
        var cp = Panel("Panel", cleared, new Vector2(480, 280));
        Label(cp, "Title", new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(440, 56), "LEVEL CLEARED", 42, TextAnchor.UpperCenter, Theme.accent, true);
        Button(clearedScreen, cp, "Restart", new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(320, 54), "PLAY AGAIN", ui.restartLevel);
        Button(clearedScreen, cp, "Home", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(320, 54), "MAIN MENU  [Esc]", ui.loadMainMenu);
        cleared.gameObject.SetActive(false);
        ui.plantBombCompletedParent = cleared.gameObject;

        // Hostages rescued
        var rescued = Backdrop("HostagesRescued", root, 0.7f);
        var rescuedScreen = Screen(rescued, modal: true, back: ui.loadMainMenu);
        var hp = Panel("Panel", rescued, new Vector2(520, 300));
        Label(hp, "Title", new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(480, 56), "HOSTAGES RESCUED", 40, TextAnchor.UpperCenter, Theme.accent, true);
        Label(hp, "Text", new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(460, 30), "The fire is out. Level cleared.", 20, TextAnchor.UpperCenter, Theme.ink);
        Button(rescuedScreen, hp, "Restart", new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(320, 54), "PLAY AGAIN", ui.restartLevel);
        Button(rescuedScreen, hp, "Home", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(320, 54), "MAIN MENU  [Esc]", ui.loadMainMenu);
        rescued.gameObject.SetActive(false);
        ui.hostageCompleteParent = rescued.gameObject;

        // Level 5's flash-bang lesson
        var lesson = Backdrop("FlashBangLesson", root, 0.6f);
        var lessonScreen = Screen(lesson, modal: true, back: ui.gotFlashBangInstructions);
        var lp = Panel("Panel", lesson, new Vector2(560, 280));
        Label(lp, "Title", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(520, 44), "FLASH-BANGS", 34, TextAnchor.UpperCenter, Theme.accent, true);
        Label(lp, "Text", new Vector2(0.5f, 1), new Vector2(0, -76), new Vector2(500, 110),
            "Throw a flash-bang [V] before you storm a room: every terrorist is blinded for a moment.", 20, TextAnchor.UpperCenter, Theme.ink);
        Button(lessonScreen, lp, "GotIt", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(260, 54), "GOT IT  [Enter]", ui.gotFlashBangInstructions);
        lesson.gameObject.SetActive(false);
        ui.flashBangInstructionPopup = lesson.gameObject;

        // Restart wait
        var loading = Backdrop("Loading", root, 0.95f);
        Screen(loading, modal: true);
        Label(loading, "Text", Centre, Vector2.Zero, new Vector2(600, 80), "LOADING...", 44, TextAnchor.MiddleCenter, Theme.ink, true);
        loading.gameObject.SetActive(false);
        ui.loadingScreen = loading.gameObject;
    }

    static (Text, Text) Row(RectTransform panel, string name, string caption, float y)
    {
        Label(panel, name + "Caption", new Vector2(0, 1), new Vector2(40, y), new Vector2(240, 36), caption, 22, TextAnchor.MiddleLeft, Theme.ink);
        var val = Label(panel, name + "Val", new Vector2(0.5f, 1), new Vector2(40, y), new Vector2(120, 36), "0", 22, TextAnchor.MiddleCenter, Theme.ink, true);
        var bonus = Label(panel, name + "Bonus", new Vector2(1, 1), new Vector2(-40, y), new Vector2(160, 36), "0", 22, TextAnchor.MiddleRight, Theme.accent, true);
        return (val, bonus);
    }
}

/// Shows the crosshair with the HUD, and without it while the countdown runs in play (the hostage level's fire), but
/// not in the planting view or under the bomber's camera.
public sealed class CrosshairShown : Behaviour
{
    public UIController? ui;
    public GameObject? cross;

    public override void LateUpdate()
    {
        if (ui is null || cross is null) return;
        bool show = ui.hudParent is { activeSelf: true }
            || ui.timerObj is { activeSelf: true } && ui.bombHUD is not { activeSelf: true } && ui.gc?.bomberEnemyCam is not { activeSelf: true };
        if (cross.activeSelf != show) cross.SetActive(show);
    }
}

/// Names the gun in hand over the ammunition of the slim layout; the names are made once, when play starts.
public sealed class GunNameShown : Behaviour
{
    public Text? text;
    public FpsRig? kit;

    readonly Dictionary<Weapon, string> _names = new();
    Weapon? _shown;
    bool _written;

    public override void Start()
    {
        if (kit is null) return;
        foreach (var w in kit.weapons) _names[w] = w.stats.shownName.ToUpperInvariant();
        if (kit.grenade is { } g) _names[g] = g.stats.shownName.ToUpperInvariant();
        if (kit.flashBang is { } f) _names[f] = "FLASH-BANG";
    }

    public override void LateUpdate()
    {
        if (text is null || kit is null) return;
        var w = kit.inventory.current;
        if (_written && ReferenceEquals(w, _shown)) return;
        _written = true;
        _shown = w;
        text.text = w is not null && _names.TryGetValue(w, out var name) ? name : "";
    }
}

/// Hides its object a moment after it was shown (a marker such as the head-shot text).
public sealed class HideAfter : Behaviour
{
    public float seconds = 1f;
    float _left;

    public override void OnEnable() => _left = seconds;

    public override void Update()
    {
        _left -= Time.deltaTime;
        if (_left <= 0f) gameObject.SetActive(false);
    }
}

/// A key that presses a panel's button while the panel is the top screen.
public sealed class KeyButton : Behaviour
{
    Key _key;
    Action? _press;

    public KeyButton Bind(Key key, Action press)
    {
        _key = key;
        _press = press;
        return this;
    }

    public override void Update()
    {
        if (_press is null || !Input.GetKeyDown(_key)) return;
        if (ReferenceEquals(ScreenStack.For(Runtime.Current).topModal, GetComponent<UiScreen>())) _press();
    }
}

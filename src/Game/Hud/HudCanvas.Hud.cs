/*
 * Builds the in-play HUD in one pass as a tree of elements and wires it to the game. References to
 * the parts that change in play go into fields of the UIController, its weapon set and the shared
 * Parts; presses travel the other way, to methods of the UIController, the GameController and the
 * touch input. The touch setting is read while building and picks big buttons or slim key chips,
 * and both layouts fill the same fields. Later siblings draw over earlier ones, so the order of
 * the steps is also the layering. Pieces not needed at the start are still built and stored, then
 * switched off.
 */
using BreachPoint.Engine.UI;
using BreachPoint.Mission;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// The in-play HUD: health, ammunition, kills, the weapon panel, throwables, bomb and defuse controls.
public static partial class HudCanvas
{
    /// <summary>
    /// Before the call, ui.uiWeapons and the keys, rim, painImage and kit of parts must be set,
    /// since they are read here and now; parts.touch is read only when a walk or run button is
    /// pressed. The method itself sets parts.vignette and parts.detonate for later users.
    /// </summary>
    static void BuildHud(RectTransform root, UIController ui, GameController gc, Parts parts)
    {
        // Key names are written into the captions as plain text while building, so nothing in this
        // method follows a binding that changes afterwards.
        var keys = parts.keys;
        var hud = Gui.Fill("HUD", root);
        hud.gameObject.AddComponent<SafeArea>();
        var hudScreen = Screen(hud, modal: false, back: gc.pauseGameOnClick, focusLost: gc.pauseGameOnFocusLost);
        hudScreen.capturesCursor = !UIController.touchControls;
        ui.hudParent = hud.gameObject;

        // Crosshair: on the canvas, shown with the HUD and while the countdown runs without it
        var cross = Gui.Rect("Crosshair", root, Centre, Vector2.Zero, new Vector2(40, 40));
        // Strokes 0 and 1 are the upright ones above and below, 2 and 3 the level ones left and
        // right. Each is 10 long with its middle 12 from the centre, so it runs from 7 to 17 and
        // leaves the middle open, inside the 40 by 40 element.
        for (int i = 0; i < 4; i++)
        {
            var size = i < 2 ? new Vector2(2, 10) : new Vector2(10, 2);
            var off = i switch { 0 => new Vector2(0, 12), 1 => new Vector2(0, -12), 2 => new Vector2(-12, 0), _ => new Vector2(12, 0) };
            Gui.Image(Gui.Rect("Cross" + i, cross, Centre, off, size), Theme.ink);
        }
        // Sits on the root and not on the crosshair it is given, so that it does not go inactive
        // together with the crosshair.
        var shown = root.gameObject.AddComponent<CrosshairShown>();
        shown.ui = ui;
        shown.cross = cross.gameObject;
        // This one does sit on the crosshair: hiding the crosshair runs the marker's OnDisable,
        // which clears its marks. Build has to follow, because Show returns without a mark while
        // the slots are empty.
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
        // A full bar to match the "100" above, so the two agree until the first health update.
        ui.hpFiller.fillAmount = 1f;

        // Kills and pause, top right
        var kills = Gui.Rect("KillCount", hud, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 44));
        Gui.Image(kills, Theme.panel);
        Label(kills, "Caption", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(70, 30), "KILLS", 16, TextAnchor.MiddleLeft, Theme.accent, true);
        ui.killCountText = Label(kills, "KillText", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(110, 32), "00 / 00", 22, TextAnchor.MiddleRight, Theme.ink, true);
        ui.killCount = kills.gameObject;
        // Both forms keep clear of the kill count, which is 200 wide and 44 high at a margin of
        // 20. The big button goes 8 below it (20 + 44 + 8 = 72); the chip goes 8 to its left (20 +
        // 200 + 8 = 228), and at 28 down with a height of 28 it shares the panel's middle line, 42
        // from the top.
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

        // Centred 50 below the other progress bar; both are 40 high, so 10 stays free between them
        // and they can show together.
        var enemyDefuse = Gui.Rect("EnemyDefusing", hud, Centre, new Vector2(0, -160), new Vector2(420, 40));
        Gui.Image(enemyDefuse, Theme.panel);
        Label(enemyDefuse, "Caption", new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(400, 18), "ENEMIES DEFUSING THE BOMB", 14, TextAnchor.UpperCenter, new Color(1f, 0.4f, 0.35f), true);
        ui.defusingfiller = Bar("Bar", enemyDefuse, new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(400, 12), new Color(1f, 0.35f, 0.3f));
        enemyDefuse.gameObject.SetActive(false);
        ui.bombisDefuseParent = enemyDefuse.gameObject;

        ui.taskPanel = TaskPanels.BuildTaskPanel(hud);

        // Has the same centre as the defuse prompt made next, so the two would cover each other if
        // both were active.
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
        // The panel's size is only a start for the strip: each StripButtons.Group call sets it to
        // the running total. Pistol, knife and gun take 100 each, the bomb 122 + 6 and the two
        // throwables 2 * (108 + 6), so the panel ends 656 wide.
        WeaponButtons make = touch ? new BigButtons(panel) : new StripButtons(panel);
        // Keep these calls in left-to-right order with matching indexes: BigButtons places a group
        // by its index, while StripButtons ignores the index and appends at the current end. The
        // strip also picks its chip width by the names "BombGroup" and "ThrowableGroup", so
        // renaming those changes the layout.
        w.PistolParrent = make.Group("PistolGroup", 0);
        w.KinfeParrent = make.Group("KnifeGroup", 1);
        w.GunParrent = make.Group("GunGroup", 2);
        w.BombDefuseKitParrent = make.Group("BombGroup", 3);
        // Two slots make the big group 176 wide instead of 84; BigButtons.Button tests for a width
        // over 100 to decide whether to set its button off to one side.
        w.GrenadeFlashParrent = make.Group("ThrowableGroup", 4, slots: 2);
        // Indexed from 0, so weapon number n is at n - 1. The pistol and the knife are written
        // without a check, so the gun table needs at least two entries.
        var weaponBtns = new GameObject?[WeaponStats.Guns.Length];
        w.pistol = make.Button(w.PistolParrent, "Pistol", "M1911", K(keys.Weapon(1)), () => ui.SwitchWeapon(1));
        w.knife = make.Button(w.KinfeParrent, "Knife", "KNIFE", K(keys.Weapon(2)), () => ui.SwitchWeapon(2));
        weaponBtns[0] = w.pistol;
        weaponBtns[1] = w.knife;
        // Indexed by the weapon number itself, hence one longer than the table; entries 0 to 2
        // stay null, so readers must allow for that. For n = 3 the loop reads Guns[2] and fills
        // bigGuns[3] and weaponBtns[2].
        w.bigGuns = new GameObject?[WeaponStats.Guns.Length + 1];
        for (int n = 3; n <= WeaponStats.Guns.Length; n++)
        {
            // A copy for the lambda. A for loop has one variable shared by its lambdas, so without
            // the copy every button would switch to the value left after the loop, Guns.Length +
            // 1.
            int number = n;
            // The big guns all take slot 0 of one group and so lie on the same spot; they start
            // hidden, and showing one means hiding the one shown before.
            var b = make.Button(w.GunParrent, "BigGun" + n, ButtonName(WeaponStats.Guns[n - 1].name), K(keys.Weapon(n)), () => ui.SwitchWeapon(number));
            b.SetActive(false);
            w.bigGuns[n] = b;
            weaponBtns[n - 1] = b;
        }
        ui.weaponBtns = weaponBtns;
        w.bomb = make.Button(w.BombDefuseKitParrent, "Bomb", "BOMB", K(keys.use), ui.OnBombButtonClick, highlight: true);
        // No click action, because defusing lasts as long as the button is held: the listeners
        // below pass true on press and false on release. With a one-letter key, "hold X" has 6
        // characters, so the chip's cap is 8 + 8 * 6 = 56 wide and the name starts at 62 of the
        // chip's 122.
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
            // HintsWidth is 4 * 72 + 3 * 4 = 300, so the bar is 276 wide with 12 free at each
            // side.
            ui.ammoFillImage = Bar("AmmoBar", ammo, new Vector2(0.5f, 0), new Vector2(0, 7), new Vector2(HintsWidth - 24, 5), Theme.accent);
        }

        // Action buttons, bottom right: big for touch, else key hints (each still a button for the pointer)
        Button fire, detonate;
        if (touch)
        {
            // The second column starts at 150, 10 left of this button (20 + 120). Its buttons
            // stack with gaps of 8: 20 to 76, 84 to 140, 148 to 188, which stays under the
            // ammunition block at 200.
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
            // The x -= in the argument moves x for the next chip too, so these lines depend on
            // their order: zoom lands at -96, reload at -172 and fire at -248. Fire, being last,
            // only subtracts.
            KeyChip(hud, "ZoomButton", new Vector2(x -= HintWidth + HintGap, 20), HintWidth, K(keys.zoom), "zoom", gc.Zoom);
            KeyChip(hud, "ReloadButton", new Vector2(x -= HintWidth + HintGap, 20), HintWidth, K(keys.reload), "reload", gc.reloadWeapon);
            fire = KeyChip(hud, "FireButton", new Vector2(x - HintWidth - HintGap, 20), HintWidth, K(keys.fire), "fire", null);
            // Stacked on the ammunition block: 20 margin, 28 chip, 4 gap and 58 block reach 110,
            // and 8 more puts this at 118. A change to the block's height must be repeated here.
            detonate = KeyChip(hud, "DetonateButton", new Vector2(-20, 20 + ChipHeight + 4 + 58 + 8), HintsWidth, K(keys.detonate), "DETONATE", gc.detotanteBomb);
        }
        // Press and release are wired apart, in place of a click, so that holding the button can
        // be told from a tap. Both layouts assign fire and detonate, so the wiring is shared.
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
        // The anchors already span 35 to 75 percent of the width and 25 to 80 percent of the
        // height; the size is added to that span, so zero makes the area fill it exactly.
        look.sizeDelta = Vector2.Zero;
        // Almost invisible, but the image is what receives the pointer for the look area, so it
        // must stay and keep raycastTarget.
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
        // A lambda rather than the method itself, so parts.touch is looked up at the press and may
        // be set after the HUD is built.
        walk.onDown.AddListener(() => parts.touch.walkBtnPreseed());
        walk.onUp.AddListener(() => parts.touch.walkBtnUnPressed());
        var run = Button(null, sticks, "RunButton", new Vector2(0, 0), new Vector2(150, 320), new Vector2(90, 50), "RUN", null, 16);
        run.onDown.AddListener(() => parts.touch.runBtnPressed(true));
        run.onUp.AddListener(() => parts.touch.runBtnUnPressed());
        ui.joystickParent = sticks.gameObject;
        // The sticks are built in both layouts and only switched off here, so ui.joystickParent is
        // set either way.
        sticks.gameObject.SetActive(UIController.touchControls);

        // Arrows at the screen's edge towards the patrols out of view, over the HUD's controls (they take no clicks).
        Gui.Fill("OffScreenMarkers", hud).gameObject.AddComponent<OffScreenIndicator>();

        // Hints, under the countdown; a pop-up that does not stop play. Its READ button stops play and opens the
        // hint menu until GOT IT. The title fades in each time the pop-up shows.
        ui.hintsShowTime = 4f;
        // The timer ends 88 below the top (16 + 72), so the pop-up at 100 leaves 12 between them.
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
        // Back runs the same method as the GOT IT button, so both ways out of the menu do the same
        // work.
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
        // Starts fully clear, so that switching the fade on does not flash black before its
        // controller sets the alpha.
        Gui.Image(fadeIn, new Color(0, 0, 0, 0));
        fadeIn.gameObject.AddComponent<Fade_InController>();
        fadeIn.gameObject.SetActive(false);
        var fadeOut = Gui.Fill("FadeOut", fades);
        Gui.Image(fadeOut, new Color(0, 0, 0, 0));
        fadeOut.gameObject.AddComponent<FadeOutController>();
        fadeOut.gameObject.SetActive(false);
        // The parent is off as well as both fades, so a fade is seen only when it and this parent
        // are both active. It is the last child added to the root here; anything this method adds
        // after it would draw over the fades.
        fades.gameObject.SetActive(false);
        ui.fadeIn = fadeIn.gameObject;
        ui.fadeOut = fadeOut.gameObject;
    }
}

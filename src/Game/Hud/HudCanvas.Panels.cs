/*
 * Builds the full-screen panels that cover play, from mission start to the end screens and the
 * restart wait. BuildPanels runs once from Build and treats the panels alike: a full-screen
 * parent, a PanelScreen for modality and the back action, the controls, then SetActive(false) and
 * a reference stored on the UIController. Nothing is shown here; the controller later switches
 * those stored objects on and off. Row and the shared Stats helper make the figures of the end
 * screens, which start as placeholders until the controller fills them.
 */
using BreachPoint.Engine.UI;
using BreachPoint.Mission;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// The panels over the HUD: start and briefing, hints, pause, the end screens and the restart wait.
public static partial class HudCanvas
{
    /// <summary>
    /// Positions are offsets from the anchor, so a negative y goes down from a top anchor and a
    /// positive y goes up from a bottom one: the start title's top edge sits 22 below its panel's
    /// top. Key names in the captions are only label text; the one key bound directly here is M.
    /// </summary>
    static void BuildPanels(RectTransform root, UIController ui, GameController gc)
    {
        // Timed start panel
        var start = Backdrop("LevelStart", root);
        // With no back action, Screen leaves takesBack false, so the back key does not dismiss
        // this panel.
        var startScreen = Screen(start, modal: true);
        var sp = Panel("Panel", start, new Vector2(640, 470));
        ui.levelStartTitle = Label(sp, "Title", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(600, 50), "GET READY", 40, TextAnchor.UpperCenter, Theme.accent, true);
        ui.levelStartText = Label(sp, "Briefing", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(580, 84), "", 20, TextAnchor.UpperLeft, Theme.ink);
        TaskPanels.BuildTaskList(sp, new Vector2(-30, -20));
        var startBtn = Button(startScreen, sp, "StartMission", new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(300, 60), "START  [Enter]", ui.OnStartMissionPressed, 24);
        // The button is hidden separately from its panel, so activating levelStartParent alone
        // does not bring it up; startMissionBtn has to be activated as well.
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
        // Back and the Resume button run the same method, so both ways out leave the same state.
        // Screen sets closeOnBack to false, so that method has to hide the panel itself. This is
        // the one panel here that sets holdsPause.
        var pauseScreen = Screen(pause, modal: true, back: gc.resumeGameOnclick, holdsPause: true);
        var pp = Panel("Panel", pause, new Vector2(440, 470));
        Label(pp, "Title", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(400, 48), "PAUSED", 38, TextAnchor.UpperCenter, Theme.accent, true);
        Button(pauseScreen, pp, "Resume", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(320, 54), "RESUME  [Esc]", gc.resumeGameOnclick);
        Button(pauseScreen, pp, "Restart", new Vector2(0.5f, 1), new Vector2(0, -175), new Vector2(320, 54), "RESTART", ui.restartLevel);
        Button(pauseScreen, pp, "Home", new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(320, 54), "MAIN MENU", ui.loadMainMenu);
        var sound = Button(pauseScreen, pp, "Sound", new Vector2(0.5f, 1), new Vector2(0, -305), new Vector2(320, 48), "SOUND ON  [M]", ui.soundsBtnOnClick, 18);
        // The image and caption are kept because the controller needs them to show the sound
        // state; the text is searched for among the button's children.
        ui.soundsImg = sound.GetComponent<Image>();
        ui.soundsText = sound.GetComponentInChildren<Text>();
        Label(pp, "SensitivityLabel", new Vector2(0.5f, 1), new Vector2(0, -372), new Vector2(320, 24), "LOOK SENSITIVITY", 16, TextAnchor.MiddleLeft, Theme.ink);
        // The slider opens at the stored setting, or at 0.5 when none is stored. The callback
        // drops the value it is given, so the handler has to read it from the slider reference
        // kept here.
        ui.sensitivityslider = Gui.Slider(Gui.Rect("Sensitivity", pp, new Vector2(0.5f, 1), new Vector2(0, -410), new Vector2(320, 18)),
            Settings.Get(SettingKeys.MySliderValue, 0.5f), _ => ui.sensitivitySliderOnClick());
        // KeyButton compares the top modal screen with the UiScreen on its own object, so it must
        // sit on the object that Screen was called for. M therefore toggles the sound from here
        // only while the pause menu is on top.
        pause.gameObject.AddComponent<KeyButton>().Bind(Key.M, ui.soundsBtnOnClick);
        pause.gameObject.SetActive(false);
        ui.pauseMenuParent = pause.gameObject;

        // Game over
        var over = Backdrop("GameOver", root, 0.7f);
        var overScreen = Screen(over, modal: true, back: ui.loadMainMenu);
        var op = Panel("Panel", over, new Vector2(480, 490));
        Label(op, "Title", new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(440, 56), "MISSION FAILED", 42, TextAnchor.UpperCenter, new Color(1f, 0.4f, 0.35f), true);
        ui.gameOverCauseText = Label(op, "Cause", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(440, 40), "", 22, TextAnchor.UpperCenter, Theme.ink);
        // The block is 110 high and spans 140 to 250 below the top. The replay button's top edge
        // is at 490 - 168 - 54 = 268, which leaves 18 between them.
        Stats(ui, op, -140);
        Button(overScreen, op, "Restart", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(320, 54), "RESTART  [Enter]", ui.restartLevel);
        Button(overScreen, op, "Home", new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(320, 54), "MAIN MENU  [Esc]", ui.loadMainMenu);
        ui.watchReplayButtons.Add(Button(overScreen, op, "WatchReplay", new Vector2(0.5f, 0), new Vector2(0, 168), new Vector2(320, 54), "WATCH REPLAY", ui.OnWatchReplay).gameObject);
        over.gameObject.SetActive(false);
        ui.gameOverParent = over.gameObject;

        // Banner before the reward table
        var banner = Gui.Fill("LevelCompleted", root);
        // The banner has a plain fill as its parent instead of a dimming backdrop, and no back
        // action, so the player cannot skip it with the back key.
        Screen(banner, modal: true);
        var bnp = Gui.Rect("Band", banner, Centre, Vector2.Zero, new Vector2(0, 120));
        // The anchors now run from the left edge to the right at mid-height. A sizeDelta of 0
        // across then means exactly the parent's width, while 120 remains the real height.
        bnp.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        bnp.sizeDelta = new Vector2(0, 120);
        Gui.Image(bnp, Theme.panel);
        Label(bnp, "Title", Centre, Vector2.Zero, new Vector2(800, 80), "MISSION COMPLETE", 56, TextAnchor.MiddleCenter, Theme.accent, true);
        banner.gameObject.SetActive(false);
        ui.levelCompletedMessagePanel = banner.gameObject;

        // Reward table
        var reward = Backdrop("MissionComplete", root, 0.7f);
        // The condition is read at each press, not now, when btnParent is still unset. Back does
        // nothing until the button row is visible, so the player cannot leave while the reward is
        // still being presented.
        var rewardScreen = Screen(reward, modal: true, back: () => { if (ui.btnParent is { activeInHierarchy: true }) ui.loadMainMenu(); });
        var rp = Panel("Panel", reward, new Vector2(620, 650));
        Label(rp, "Title", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(580, 50), "MISSION REWARD", 36, TextAnchor.UpperCenter, Theme.accent, true);
        (ui.enemiesKilledVal, ui.enemiesKilledBonus) = Row(rp, "Kills", "ENEMIES KILLED", -90);
        (ui.headShotsVal, ui.headShotsBonus) = Row(rp, "Bomb", "BOMB", -135);
        (ui.healthRemainingVal, ui.healthRemainingBonus) = Row(rp, "Health", "HEALTH LEFT", -180);
        var line = Gui.Rect("CenterLine", rp, new Vector2(0.5f, 1), new Vector2(0, -222), new Vector2(540, 3));
        Gui.Image(line, Theme.accent);
        // Hidden separately, so the line stays out of sight when the reward panel opens until
        // centerLine is activated.
        line.gameObject.SetActive(false);
        ui.centerLine = line.gameObject;
        Label(rp, "TotalCaption", new Vector2(0, 1), new Vector2(40, -236), new Vector2(260, 44), "TOTAL", 28, TextAnchor.MiddleLeft, Theme.ink, true);
        ui.totalRewardText = Label(rp, "Total", new Vector2(1, 1), new Vector2(-40, -236), new Vector2(260, 44), "0", 34, TextAnchor.MiddleRight, Theme.accent, true);
        // The block spans 292 to 402 below the top, the replay button 414 to 458, and the button
        // row starts at 650 - 20 - 150 = 480. Moving one of them means checking the other two.
        Stats(ui, rp, -292);
        // One parent holds these buttons so that a single SetActive reveals them together. Their
        // offsets are relative to this 580 by 150 area, not to the panel.
        var buttons = Gui.Rect("Buttons", rp, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(580, 150));
        ui.doubleRewardBtn = Button(rewardScreen, buttons, "DoubleReward", new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(360, 54), "DOUBLE REWARD (VIDEO)", gc.doubleRewardOnClick);
        Button(rewardScreen, buttons, "Restart", new Vector2(0, 0), new Vector2(20, 10), new Vector2(260, 54), "PLAY AGAIN", ui.restartLevel);
        Button(rewardScreen, buttons, "Home", new Vector2(1, 0), new Vector2(-20, 10), new Vector2(260, 54), "MAIN MENU  [Esc]", ui.loadMainMenu);
        // Under the figures, clear of the title and of the buttons' row.
        ui.watchReplayButtons.Add(Button(rewardScreen, rp, "WatchReplay", new Vector2(0.5f, 1), new Vector2(0, -414), new Vector2(260, 44), "WATCH REPLAY", ui.OnWatchReplay, 18).gameObject);
        buttons.gameObject.SetActive(false);
        ui.btnParent = buttons.gameObject;
        reward.gameObject.SetActive(false);
        ui.missionCompleteParent = reward.gameObject;
        // This has to follow the last Add to the list. The replay buttons stay hidden when their
        // end screen opens and need activating themselves.
        foreach (var b in ui.watchReplayButtons) b.SetActive(false);

        // Remote detonation win
        var cleared = Backdrop("LevelCleared", root, 0.7f);
        var clearedScreen = Screen(cleared, modal: true, back: ui.loadMainMenu);
        var cp = Panel("Panel", cleared, new Vector2(480, 400));
        Label(cp, "Title", new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(440, 56), "LEVEL CLEARED", 42, TextAnchor.UpperCenter, Theme.accent, true);
        // Each Stats call appends another block to ui.statsPanels, so every end screen has its own
        // copy of the figures to fill.
        Stats(ui, cp, -100);
        Button(clearedScreen, cp, "Restart", new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(320, 54), "PLAY AGAIN", ui.restartLevel);
        Button(clearedScreen, cp, "Home", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(320, 54), "MAIN MENU  [Esc]", ui.loadMainMenu);
        cleared.gameObject.SetActive(false);
        ui.plantBombCompletedParent = cleared.gameObject;

        // Hostages rescued
        var rescued = Backdrop("HostagesRescued", root, 0.7f);
        var rescuedScreen = Screen(rescued, modal: true, back: ui.loadMainMenu);
        var hp = Panel("Panel", rescued, new Vector2(520, 420));
        Label(hp, "Title", new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(480, 56), "HOSTAGES RESCUED", 40, TextAnchor.UpperCenter, Theme.accent, true);
        Label(hp, "Text", new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(460, 30), "The fire is out. Level cleared.", 20, TextAnchor.UpperCenter, Theme.ink);
        Stats(ui, hp, -130);
        Button(rescuedScreen, hp, "Restart", new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(320, 54), "PLAY AGAIN", ui.restartLevel);
        Button(rescuedScreen, hp, "Home", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(320, 54), "MAIN MENU  [Esc]", ui.loadMainMenu);
        rescued.gameObject.SetActive(false);
        ui.hostageCompleteParent = rescued.gameObject;

        // Level 5's flash-bang lesson
        var lesson = Backdrop("FlashBangLesson", root, 0.6f);
        // Back and the button share one handler, so the lesson counts as read either way.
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
        // This screen has neither a button nor a back action, so only code can take it down,
        // through loadingScreen.
        Screen(loading, modal: true);
        Label(loading, "Text", Centre, Vector2.Zero, new Vector2(600, 80), "LOADING...", 44, TextAnchor.MiddleCenter, Theme.ink, true);
        loading.gameObject.SetActive(false);
        ui.loadingScreen = loading.gameObject;
    }

    /// <summary>
    /// Makes one line of the reward table and returns its value and bonus texts, both reading "0".
    /// The y is measured from the panel's top; the callers step it by 45, which leaves 9 between
    /// rows 36 high.
    /// </summary>
    static (Text, Text) Row(RectTransform panel, string name, string caption, float y)
    {
        Label(panel, name + "Caption", new Vector2(0, 1), new Vector2(40, y), new Vector2(240, 36), caption, 22, TextAnchor.MiddleLeft, Theme.ink);
        // The shift of 40 keeps the columns apart in the 620 wide panel: the caption ends at 280,
        // the value spans 290 to 410 and the bonus starts at 420. Centred without the shift, the
        // value would start at 250 and overlap the caption's box.
        var val = Label(panel, name + "Val", new Vector2(0.5f, 1), new Vector2(40, y), new Vector2(120, 36), "0", 22, TextAnchor.MiddleCenter, Theme.ink, true);
        var bonus = Label(panel, name + "Bonus", new Vector2(1, 1), new Vector2(-40, y), new Vector2(160, 36), "0", 22, TextAnchor.MiddleRight, Theme.accent, true);
        return (val, bonus);
    }
}

using System.Collections;
using BreachPoint.Engine.UI;

namespace BreachPoint.Hud;

/// The panels that replace the HUD at the start and end of a level, hints, the pause menu, and the ways out.
public sealed partial class UIController
{
    public GameObject? levelStartParent;
    /// The timed start panel's title and briefing (task and hostage levels).
    public Text? levelStartTitle, levelStartText;
    /// The in-play task panel of a task level.
    public LevelTaskUIHandler? taskPanel;
    /// The end panel of the hostage level, with the end buttons.
    public GameObject? hostageCompleteParent;
    public GameObject? startMissionBtn;
    public GameObject? levelStartPanel;
    public Text? title;
    public Text? msg;
    public Button? okMsgButton;
    public float typingTime = 0.01f;
    public GameObject? hintsPopUp;
    public Text? hintTitleText, hintsDescriptionText;
    public float hintsShowTime = 1f;
    /// The hint pop-up's READ button and the menu it opens (title, text and a GOT IT button).
    public Button? hintReadButton;
    public GameObject? hintMenu;
    public Text? hintMenuTitleText, hintMenuText;
    public GameObject? pauseMenuParent;

    Coroutine? _typing;

    // ---- level start ----

    public void showLevelStartDetails() => StartCoroutine(LevelStartDetails());

    /// <summary>
    /// The panel appears after 1.5 seconds and its button after 2.5. Time stops last, since the
    /// waits before it need running game time.
    /// </summary>
    IEnumerator LevelStartDetails()
    {
        yield return Wait.Seconds(1.5f);
        levelStartParent?.SetActive(true);
        yield return Wait.Seconds(1f);
        startMissionBtn?.SetActive(true);
        Time.timeScale = 0f;
    }

    /// <summary>
    /// setUpHUdButton must follow ShowHud(true): on level 5 after an earlier failure it hides the
    /// HUD again for the flashbang instructions, and the reverse order would bring the HUD back
    /// over them.
    /// </summary>
    public IEnumerator showHud()
    {
        levelStartParent?.SetActive(false);
        ShowHud(true);
        setUpHUdButton();
        LevelTaskUIHandler.instance?.ShowTaskPanelAnim();
        yield return null;
    }

    /// The timed start panel's button: leave it for the HUD and begin play.
    public void OnStartMissionPressed()
    {
        StartCoroutine(showHud());
        gc?.startMissionOnClick();
    }

    public void ShowStartPanel(string _tite, string _msg)
    {
        if (levelStartPanel is { activeSelf: false }) levelStartPanel.SetActive(true);
        // The confirm button stays hidden until TypingEffect has written the whole text.
        okMsgButton?.gameObject.SetActive(false);
        ShowHud(false);
        if (title is not null) title.text = _tite;
        if (_typing is { isRunning: true }) StopCoroutine(_typing);
        _typing = StartCoroutine(TypingEffect(_msg));
    }

    /// <summary>
    /// Shows ever longer beginnings of the text: "Go" appears as "G", then "Go". An empty text
    /// skips the loop, so the button shows and time stops at once. Without a msg field the waits
    /// still run and the button still appears.
    /// </summary>
    public IEnumerator TypingEffect(string _msg)
    {
        if (msg is not null) msg.text = "";
        for (int i = 0; i < _msg.Length; i++)
        {
            if (msg is not null) msg.text = _msg[..(i + 1)];
            yield return Wait.Seconds(typingTime);
        }
        okMsgButton?.gameObject.SetActive(true);
        Time.timeScale = 0f;
    }

    /// The briefing's confirm button: close the briefing and begin play.
    public void OnBriefingConfirmed()
    {
        levelStartPanel?.SetActive(false);
        gc?.startMissionOnClick();
        // Comes after the start call, so the throwable counts read from gc are those which that
        // call leaves.
        setUpHUdButton();
    }

    // ---- hints ----

    public void ShowHintsPopUp(string title, string description)
    {
        // Inside this method title is the parameter; it hides the field of the same name, which
        // belongs to the briefing.
        if (hintsPopUp is null) return;
        hintsPopUp.SetActive(true);
        if (hintTitleText is not null) hintTitleText.text = title;
        if (hintsDescriptionText is not null) hintsDescriptionText.text = description;
        StartCoroutine(HintsShowTime(hintsShowTime));
    }

    public IEnumerator HintsShowTime(float time)
    {
        yield return Wait.Seconds(time);
        hintsPopUp?.SetActive(false);
    }

    /// The pop-up's READ button: stop play and show the hint in the menu until it is dismissed.
    public void OnHintReadClick()
    {
        if (hintsPopUp is not { activeInHierarchy: true } || hintMenu is null || hintMenu.activeSelf) return;
        if (hintMenuTitleText is not null) hintMenuTitleText.text = hintTitleText?.text ?? "";
        if (hintMenuText is not null) hintMenuText.text = hintsDescriptionText?.text ?? "";
        gc?.showHintOnClick();
        hintMenu.SetActive(true);
    }

    /// The hint menu's GOT IT button (and Esc): play goes on.
    public void OnHintGotItClick()
    {
        if (hintMenu is not { activeSelf: true }) return;
        hintMenu.SetActive(false);
        gc?.hintGotItOnClick();
    }

    public void showHintAndTimer()
    {
        ShowHud(false);
        timerObj?.SetActive(true);
    }

    // ---- pause ----

    public void showPauseMenu()
    {
        ShowHud(false);
        sensitivityslider?.SetValueWithoutNotify(Settings.Get(SettingKeys.Sensitivity, 0.5f));
        setUpSound();
        pauseMenuParent?.SetActive(true);
    }

    public void hidePauseMenu()
    {
        ShowHud(true);
        pauseMenuParent?.SetActive(false);
    }
}

using Quillon;
using BreachPoint.Promo;
using BreachPoint.Ads;
using BreachPoint.Content;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Mission;
using BreachPoint.Platform.Ui;
using BreachPoint.Screens;

namespace BreachPoint.Menu;

/// The main menu: navigation by panel index, level choice with the unlock rule, side choice and the mission start,
/// the banner sequence, the music, store links and the exit question.
public sealed partial class MainMenuController : UiScreen
{
    public enum GameScreen
    {
        Settings = 0,
        PrivacyPolicy = 1,
        Store = 2,
        RateUs_Loading = 3,
        Share_TeamSelection = 4,
        MoreGames = 5,
        Mission = 6,
        Menu = 7,
        Add_Exit = 8,
    }

    /// Camera positions of the menu camera by view.
    public const int CameraHome = 0, CameraTeams = 1, CameraLevels = 2, CameraExit = 3, CameraSettings = 4, CameraShop = 5;

    public GameObject?[] mainPanels = [];
    public GameObject?[] hovers = [];
    public MainMenuCameraManager? cameraManager;
    public WeaponPopupController? weaponPopupController;
    public GameObject? terroristPlayer, counterTerroristPlayer;
    public GameObject? terroristEnemies, counterTerroristEnemies;
    public float teamAddTime = 3f;
    public AudioSource? btnClick, startGameSound, music;
    public bool isClearSettingsStore;
    public bool isUnlockAll;
    public int unlockLevels = 1;

    /// The menu canvas, switched to draw in front of the menu camera by the menu and settings buttons.
    public Canvas? menuCanvas;

    /// Starts the practice range (the scene flow fills it in).
    public Action? startPractice;

    /// The control that takes the keyboard focus when a panel is shown, by panel index.
    public Selectable?[] panelFocus = [];

    /// Music volume change per second of game time while fading.
    public const float MusicFadeRate = 0.5f;

    int _musicDirection;
    bool _missionStarting;

    public MainMenuController() => closeOnBack = false;

    public override void Awake()
    {
        if (isUnlockAll) Settings.Set(SettingKeys.LevelsCleared, unlockLevels);
        if (isClearSettingsStore) Settings.DeleteAll();
        var sources = GetComponents<AudioSource>();
        if (sources.Length > 0) btnClick ??= sources[0];
        if (sources.Length > 1) startGameSound ??= sources[1];
        if (sources.Length > 2) music ??= sources[2];
        Time.timeScale = 1f;
        GlobalVariables.levelsFailedOnTrot = 0;
        if (!Settings.HasKey(SettingKeys.Dollars)) Settings.Set(SettingKeys.Dollars, StartingDollars);
        updateDollarsText();
        UpdateScore();
        setUpSound();
        MenuSettings.ApplyStored();
        if (music is not null)
        {
            music.volume = 0f;
            if (!music.isPlaying) music.Play();
        }
        _musicDirection = 1;
    }

    public override void Start()
    {
        if (AdsManager.Instance.Exists()) StartCoroutine(BannerSequence(AdsManager.Instance!));
        if (!Settings.HasKey(SettingKeys.StartCashAwarded)) GiveStartRewardPopup();
    }

    System.Collections.IEnumerator BannerSequence(AdsManager ads)
    {
        ads.SetCanvas(gameObject);
        ads.ShowBannerBottom();
        yield return Wait.Seconds(2f);
        if (ads.Exists()) ads.ShowBannerBottom();
    }

    public override void Update()
    {
        FadeMusic(Time.deltaTime);
        RefreshReadouts();
    }

    /// Fades the menu music in (to 1) or out (to 0) at the fade rate.
    void FadeMusic(float dt)
    {
        if (music is null || _musicDirection == 0) return;
        float v = music.volume + _musicDirection * MusicFadeRate * dt;
        if (v >= 1f) { v = 1f; _musicDirection = 0; }
        else if (v <= 0f) { v = 0f; _musicDirection = 0; }
        music.volume = v;
    }

    void PlayClick() => btnClick?.Play();

    // ---- navigation ----

    /// The panel index shown now, or -1.
    public int currentPanel { get; private set; } = -1;

    public void ActiveMainPanel(int index)
    {
        foreach (var p in mainPanels)
            if (p is { activeSelf: true }) p.SetActive(false);
        currentPanel = -1;
        if (index >= 0 && index < mainPanels.Length && mainPanels[index] is { } panel)
        {
            if (!panel.activeSelf) panel.SetActive(true);
            currentPanel = index;
        }
        // The panel's own first control takes the focus (the panels come before the top bar among the controls).
        focused = index >= 0 && index < panelFocus.Length ? panelFocus[index] : null;
    }

    public void ActiveCurrentHover(int btnIndex)
    {
        foreach (var h in hovers)
            if (h is { activeSelf: true }) h.SetActive(false);
        if (btnIndex >= 0 && btnIndex < hovers.Length && hovers[btnIndex] is { activeSelf: false } hover) hover.SetActive(true);
    }

    public void OnTopBarButtonClick(int buttonId)
    {
        PlayClick();
        ActiveCurrentHover(buttonId);
        ActiveMainPanel(buttonId);
    }

    public void AnimateCamera(int screenId)
    {
        if (cameraManager is not null && !cameraManager.isLerp) cameraManager.CameraLerp(screenId);
    }

    void CanvasInFrontOfCamera()
    {
        if (menuCanvas is not null) menuCanvas.renderMode = RenderMode.ScreenSpaceCamera;
    }

    public void OnMenuButtonClick()
    {
        OnTopBarButtonClick((int)GameScreen.Menu);
        AnimateCamera(CameraHome);
        CanvasInFrontOfCamera();
    }

    public void OnPlayButtonClick() => OnMissionButtonClick();

    public void OnMissionButtonClick()
    {
        OnTopBarButtonClick((int)GameScreen.Mission);
        AnimateCamera(CameraLevels);
    }

    /// Level n can be started when n ≤ "LevelsCleared" + 1; level 1 always, whatever count is stored.
    public static bool IsUnlocked(int levelNumber) => levelNumber <= 1 || levelNumber <= (long)Settings.Get(SettingKeys.LevelsCleared, 0) + 1;

    public void levelSelected(int num)
    {
        PlayClick();
        if (!IsUnlocked(num)) return;
        GlobalVariables.currentLevelNumber = num;
        nextFromlevelSelection();
    }

    public void nextFromlevelSelection()
    {
        PlayClick();
        OnStoreButtonClick();
    }

    public void OnStoreButtonClick()
    {
        OnTopBarButtonClick((int)GameScreen.Store);
        weaponPopupController?.openGunSelector();
        AnimateCamera(CameraShop);
    }

    public void nextFromGunSelection() => OnTeamSelectionButtonClick();

    public void OnTeamSelectionButtonClick()
    {
        ActiveMainPanel((int)GameScreen.Share_TeamSelection);
        AnimateCamera(CameraTeams);
    }

    /// Chooses the side (0 terrorist, any other counter-terrorist), stages the team and starts the mission once.
    public void NextFromTeamSelection(int teamIndex)
    {
        if (_missionStarting || terroristPlayer is { activeSelf: true } || counterTerroristPlayer is { activeSelf: true }) return;
        _missionStarting = true;
        GlobalVariables.playerType = teamIndex == 0 ? PlayerType.Terrorist : PlayerType.CounterTerrorist;
        PlayClick();
        if (teamIndex == 0)
        {
            terroristPlayer?.SetActive(true);
            counterTerroristEnemies?.SetActive(true);
        }
        else
        {
            counterTerroristPlayer?.SetActive(true);
            terroristEnemies?.SetActive(true);
        }
        StartCoroutine(MissionStart());
    }

    /// Whether the side is chosen and the mission is on its way.
    public bool missionStarting => _missionStarting;

    System.Collections.IEnumerator MissionStart()
    {
        yield return Wait.Seconds(teamAddTime);
        startGameSound?.Play();
        _musicDirection = -1;
        ActiveMainPanel((int)GameScreen.RateUs_Loading);
        LoadGameplay();
    }

    /// Through the ad manager's loading screen; without one (adverts left out of this world) behind a loading
    /// screen of the menu's own, so the player is never left on the loading panel.
    void LoadGameplay()
    {
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.LoadScene(SceneNames.Gameplay);
        else
        {
            var screen = LoadingScreen.Template.Instantiate().GetComponent<LoadingScreen>()!;
            screen.LoadScene(SceneNames.Gameplay);
        }
    }

    public void OnSettingButtonClick()
    {
        CanvasInFrontOfCamera();
        OnTopBarButtonClick((int)GameScreen.Settings);
        settingsPanel?.Refresh();
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.OnSettingsScreen();
        AnimateCamera(CameraSettings);
    }

    public void OnPrivacyPolicyButtonClick()
    {
        ActiveCurrentHover((int)GameScreen.PrivacyPolicy);
    }

    public void OnShareButtonClick() => ActiveCurrentHover((int)GameScreen.Share_TeamSelection);

    public void OnRateUsButtonClick()
    {
        if (Links() is { storePage.Length: > 0 } links) Application.OpenURL(links.storePage + Uri.EscapeDataString(Application.identifier));
        ActiveCurrentHover((int)GameScreen.RateUs_Loading);
    }

    public void OnMoreGamesButtonClick()
    {
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.OnMoreGames();
        // The maker's games from the catalogue in the game; the developer page when there is no catalogue.
        if (ShowMoreGames()) return;
        if (Links() is { developerPage.Length: > 0 } links) Application.OpenURL(links.developerPage);
    }

    static LinkOptions? Links() => AdsServices.Of(Runtime.Current)?.links;

    static bool ShowMoreGames()
    {
        if (!MoreGameData.Instance.Exists()) return false;
        MoreGamesPage.Show();
        return true;
    }

    public void OnExitButtonClick()
    {
        OnTopBarButtonClick((int)GameScreen.Add_Exit);
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.OnExitScreen();
        AnimateCamera(CameraExit);
    }

    public void OnYesButtonClick() => Application.Quit();

    public void watchVideoOnClick()
    {
        PlayClick();
        ActiveMainPanel((int)GameScreen.RateUs_Loading);
    }

    public void OnPracticeButtonClick()
    {
        PlayClick();
        startPractice?.Invoke();
    }

    /// Esc goes back one screen along the way into a mission; from home it asks before quitting.
    public override void OnBack()
    {
        if (_missionStarting) return;
        switch ((GameScreen)currentPanel)
        {
            case GameScreen.Menu: OnExitButtonClick(); break;
            case GameScreen.Store when weaponPopupController?.selectorOpen == true && weaponPopupController.gunsSlector is { } s:
                s.GetComponent<WeaponSelectionController>()?.doneSelection();
                break;
            case GameScreen.Store: OnMissionButtonClick(); break;
            case GameScreen.Share_TeamSelection: OnStoreButtonClick(); break;
            default: OnMenuButtonClick(); break;
        }
    }
}

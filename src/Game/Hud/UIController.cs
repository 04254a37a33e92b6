using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// The gameplay scene's interface: the in-play HUD (weapons, ammunition, health, kills, throwables, bomb planting,
/// progress bars), the start and end panels. It holds no game rules: its presenters show what the mission model says,
/// the rest what the mission controller asks for. Its parts: .Readouts, .Buttons, .Bomb, .Panels, .EndScreens.
public sealed partial class UIController : Behaviour, IMissionHud
{
    GameObject? IMissionHud.hudParent => hudParent;
    GameObject? IMissionHud.timerObj => timerObj;
    GameObject? IMissionHud.skipSceneHint => skipSceneHint;
    void IMissionHud.ShakeView(float amount, float duration) => ShakeCamera.instance?.ShakeCameraMine(amount, duration);

    /// The weapon panel's buttons and groups.
    public sealed class UIWeapons
    {
        /// <summary>
        /// The group objects around the buttons. A button is seen only while its group is active
        /// too, so the methods below switch both.
        /// </summary>
        public GameObject? GunParrent, PistolParrent, KinfeParrent, BombDefuseKitParrent, GrenadeFlashParrent;
        /// One button per big gun, indexed by the big-gun id.
        public GameObject?[] bigGuns = [];
        public GameObject? pistol, knife, bomb, defuseKit, grenade, flash;
    }

    public GameObject? hudParent;
    public GameObject? joystickParent;
    public UIWeapons uiWeapons = new();
    public GameObject?[] weaponBtns = [];
    public Image? hpFiller;
    public Text? HPText;
    public Text? ammoText;
    public Image? ammoFillImage;
    public Text? grenadeCountText, flashbangCountText;
    public GameObject? killCount;
    public Text? killCountText;
    public GameObject? fillerParrent;
    public Image? filler;
    public GameObject? bombisDefuseParent;
    public Image? defusingfiller;
    public GameObject? headShotEffect;
    public GameObject? plantBombCompletedParent;
    public PlantBomb? plantBomb;
    public GameController? gc;
    public GameObject? newBombButton;
    public GameObject? bombTrigger;
    public GameObject? bombHUD;
    public Image? bombTimer;
    public Text? bombTimeText;
    public GameObject? fadeIn, fadeOut;
    public GameObject? timerObj;
    public Button? autoAimBtn;
    public bool isAutoAim;
    public FpsInput? inputState;
    public FpsController? lookControl;
    public Slider? sensitivityslider;
    public Image? soundsImg;
    public Sprite? soundsOn, soundsOff;
    public GameObject? flashBangInstructionPopup;
    public AudioSource? btnClick;
    public AudioSource? counterSound;
    /// Set by the mission controller's pause and cleared by its resume (per world); nothing decides by it.
    public static bool isPause
    {
        get => Runtime.HasCurrent && Runtime.Current.FindSlot<PauseFlag>() is { paused: true };
        set => Runtime.Current.Slot<PauseFlag>().paused = value;
    }

    sealed class PauseFlag
    {
        public bool paused;
    }

    /// The cross that flashes at the crosshair when a shot lands.
    public HitMarker? hitMarker;

    /// The kit's manual fire button, hidden while auto-fire shoots by itself.
    public GameObject? fireButton;
    /// The remote detonation button, offered once a bomb is planted on a level with scripted enemies.
    public GameObject? detonateButton;
    /// Caption of the sound button (the icon's words).
    public Text? soundsText;

    /// Setting: show the on-screen joystick and touch look on the desktop too (the mouse then is a pointer).
    public static bool touchControls => PlayerSettings.showTouchControls;

    public static readonly Color SelectedTint = new(0.3f, 0.85f, 0.35f);
    /// The other weapon buttons keep the theme's face, so their light captions stay readable.
    public static readonly Color UnselectedTint = Theme.buttonFace;

    MissionPresenter[] _presenters = [];

    /// Lets each panel watch the mission model (once, when the HUD is built for its controller).
    public void Watch(MissionState mission)
    {
        Unwatch();
        _presenters = [new HealthPresenter(this), new ThrowablesPresenter(this), new KillsPresenter(this), new EndScreenPresenter(this), new StatsPresenter(this)];
        foreach (var p in _presenters) p.Watch(mission);
    }

    void Unwatch()
    {
        foreach (var p in _presenters) p.Unwatch();
    }

    public override void OnDestroy() => Unwatch();

    /// A mission starts unpaused, also when the last one was left from its pause menu.
    public override void Awake() => isPause = false;

    /// <summary>
    /// The audio sources are told apart by their order on the object: the first is the click, the
    /// second the counter and end sounds. Swapping the components swaps the sounds.
    /// </summary>
    public override void OnEnable()
    {
        var sources = GetComponents<AudioSource>();
        btnClick = sources.Length > 0 ? sources[0] : null;
        counterSound = sources.Length > 1 ? sources[1] : null;
        SetSliderValue();
        if (autoAimBtn is not null)
        {
            // OnEnable can run many times. Without the removal AutoAimPress would be added again,
            // and one press would toggle auto-fire twice and so change nothing. Listeners added
            // elsewhere are dropped as well.
            autoAimBtn.onClick.RemoveAllListeners();
            autoAimBtn.onClick.AddListener(AutoAimPress);
        }
    }

    public void SetSliderValue() => sensitivityslider?.SetValueWithoutNotify(Settings.Get(SettingKeys.MySliderValue, 0.5f));

    public void PlayClick() => btnClick?.Play();

    // ---- side set-up ----

    public void TerroristPlayer() => SideSetUp(terrorist: true);

    public void CounterTerroristPlayer() => SideSetUp(terrorist: false);

    /// <summary>
    /// All groups are switched on first, so that ShowGrenadeFlash and CurrentBigGun can switch off
    /// the ones that turn out empty. In the reverse order empty groups would stay visible.
    /// Terrorists get the bomb button, the other side the defuse kit.
    /// </summary>
    void SideSetUp(bool terrorist)
    {
        UIWeaponParrent(true);
        UIDefaultWeapon(true);
        ShowGrenadeFlash();
        uiWeapons.defuseKit?.SetActive(!terrorist);
        uiWeapons.bomb?.SetActive(terrorist);
        CurrentBigGun();
    }

    public void UIWeaponParrent(bool isActive)
    {
        var w = uiWeapons;
        w.GunParrent?.SetActive(isActive);
        w.PistolParrent?.SetActive(isActive);
        w.KinfeParrent?.SetActive(isActive);
        w.BombDefuseKitParrent?.SetActive(isActive);
        w.GrenadeFlashParrent?.SetActive(isActive);
    }

    public void UIDefaultWeapon(bool isActive)
    {
        uiWeapons.pistol?.SetActive(isActive);
        uiWeapons.knife?.SetActive(isActive);
    }

    public void ShowGrenadeFlash()
    {
        int g = Settings.Get(SettingKeys.Grenades, 0);
        updateGrenadeCounter(g);
        uiWeapons.grenade?.SetActive(g > 0);
        int f = Settings.Get(SettingKeys.Flashbang, 0);
        updateFlashCounter(f);
        if (f > 0)
        {
            uiWeapons.flash?.SetActive(true);
            uiWeapons.GrenadeFlashParrent?.SetActive(true);
        }
        else
        {
            uiWeapons.flash?.SetActive(false);
            if (g <= 0) uiWeapons.GrenadeFlashParrent?.SetActive(false);
        }
    }

    /// Shows the chosen big gun's button and hides the others; the group shows when the chosen one exists.
    public void CurrentBigGun()
    {
        var guns = uiWeapons.bigGuns;
        bool chosen = false;
        for (int i = 0; i < guns.Length; i++)
        {
            var b = guns[i];
            if (b is null) continue;
            // If no button has the index BigGunId, or its entry is null, nothing is marked as
            // chosen and the whole group is hidden.
            bool mine = i == GlobalVariables.BigGunId;
            b.SetActive(mine);
            chosen |= mine;
        }
        uiWeapons.GunParrent?.SetActive(chosen);
    }

    public void setUpHUdButton()
    {
        int grenades = gc?.grenadeCount ?? Settings.Get(SettingKeys.Grenades, 0);
        int flashes = gc?.flashCount ?? Settings.Get(SettingKeys.Flashbang, 0);
        if (GlobalVariables.currentLevelNumber == 5)
        {
            if (Settings.Get(SettingKeys.isLevel5FailedOnce, 0) == 1)
            {
                showFlashBangInstructions();
                uiWeapons.grenade?.SetActive(false);
            }
            else
            {
                uiWeapons.grenade?.SetActive(false);
                uiWeapons.flash?.SetActive(false);
            }
            return;
        }
        // A throwable is offered only while there is one to throw.
        uiWeapons.grenade?.SetActive(grenades > 0);
        uiWeapons.flash?.SetActive(flashes > 0);
        if (grenades > 0 || flashes > 0) uiWeapons.GrenadeFlashParrent?.SetActive(true);
    }

    public void showFlashBangInstructions()
    {
        ShowHud(false);
        flashBangInstructionPopup?.SetActive(true);
    }

    /// <summary>
    /// Undoes showFlashBangInstructions, then offers the flashbang whatever the count. The group is
    /// activated as well, since the button cannot be seen without it.
    /// </summary>
    public void gotFlashBangInstructions()
    {
        ShowHud(true);
        flashBangInstructionPopup?.SetActive(false);
        uiWeapons.GrenadeFlashParrent?.SetActive(true);
        uiWeapons.flash?.SetActive(true);
    }

    /// Shows or hides the in-play HUD with its movement controls (the touch controls only when the setting wants them).
    public void ShowHud(bool show)
    {
        hudParent?.SetActive(show);
        joystickParent?.SetActive(show && touchControls);
    }
}

using BreachPoint.Platform;
using System.Collections;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Mission;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Hud;

/// The gameplay scene's interface: the in-play HUD (weapons, ammunition, health, kills, throwables, bomb planting,
/// progress bars) and, in the other half of the class, the start and end panels. It holds no game rules.
public sealed partial class UIController : Behaviour
{
    /// The weapon panel's buttons and groups.
    public sealed class UIWeapons
    {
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
    public static bool isPause;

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

    static UIController() => Runtime.RegisterStaticReset(() => isPause = false);

    /// A mission starts unpaused, also when the last one was left from its pause menu.
    public override void Awake() => isPause = false;

    public override void OnEnable()
    {
        var sources = GetComponents<AudioSource>();
        btnClick = sources.Length > 0 ? sources[0] : null;
        counterSound = sources.Length > 1 ? sources[1] : null;
        SetSliderValue();
        if (autoAimBtn is not null)
        {
            autoAimBtn.onClick.RemoveAllListeners();
            autoAimBtn.onClick.AddListener(AutoAimPress);
        }
    }

    public void SetSliderValue() => sensitivityslider?.SetValueWithoutNotify(Settings.Get(SettingKeys.MySliderValue, 0.5f));

    public void PlayClick() => btnClick?.Play();

    // ---- side set-up ----

    public void TerroristPlayer() => SideSetUp(terrorist: true);

    public void CounterTerroristPlayer() => SideSetUp(terrorist: false);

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

    // ---- readouts ----

    public void updateAmmoInfo(int bulletsLeft, int totalBullets)
    {
        if (ammoText is not null) ammoText.text = HudTexts.Ammo(bulletsLeft, totalBullets);
        if (ammoFillImage is not null) ammoFillImage.fillAmount = totalBullets == 0 ? (bulletsLeft > 0 ? 1f : 0f) : bulletsLeft / (float)totalBullets;
    }

    public void PlayerHealth(float minValue, float maxValue)
    {
        if (minValue < 0f || maxValue <= 0f) return;
        if (hpFiller is not null) hpFiller.fillAmount = minValue / maxValue;
        if (HPText is not null) HPText.text = HudTexts.Pad2((int)MathF.Round(minValue / maxValue * 100f, MidpointRounding.AwayFromZero));
    }

    public void updateGrenadeCounter(int val)
    {
        if (grenadeCountText is not null) grenadeCountText.text = NumberText.Of(val);
    }

    public void updateFlashCounter(int val)
    {
        if (flashbangCountText is not null) flashbangCountText.text = NumberText.Of(val);
    }

    public void showGrenadeBtns()
    {
        int grenades = gc?.grenadeCount ?? 1, flashes = gc?.flashCount ?? 1;
        uiWeapons.grenade?.SetActive(grenades > 0);
        uiWeapons.flash?.SetActive(flashes > 0);
    }

    public void hideGrenadeBtns()
    {
        uiWeapons.grenade?.SetActive(false);
        uiWeapons.flash?.SetActive(false);
    }

    public void ShowKillCount(string killString)
    {
        if (killCount is { activeSelf: false }) killCount.SetActive(true);
        if (killCountText is not null) killCountText.text = killString;
    }

    public void ShowFiller(float value)
    {
        if (fillerParrent is { activeSelf: true } && (value <= 0f || value >= 1f))
        {
            if (filler is not null) filler.fillAmount = 0f;
            fillerParrent.SetActive(false);
            return;
        }
        if (value > 0f)
        {
            if (fillerParrent is { activeSelf: false }) fillerParrent.SetActive(true);
            if (filler is not null) filler.fillAmount = value;
        }
    }

    public void ShowBombIsDefusing(float value)
    {
        if (value <= 0f)
        {
            bombisDefuseParent?.SetActive(false);
            return;
        }
        if (bombisDefuseParent is { activeSelf: false }) bombisDefuseParent.SetActive(true);
        if (defusingfiller is not null) defusingfiller.fillAmount = value;
    }

    /// Flashes the hit marker: a hit, a head-shot or the hit that finished the enemy.
    public void ShowHitMarker(bool headShot, bool kill) =>
        hitMarker?.Show(kill ? HitMarkKind.Kill : headShot ? HitMarkKind.HeadShot : HitMarkKind.Hit);

    // ---- HUD buttons ----

    public void SwitchWeapon(int weaponIndex)
    {
        var inv = gc?.weaponInventory;
        if (inv is null || inv.currentWeapon == weaponIndex) return;
        // Weapon numbers start at 1; anything outside falls back to the first weapon.
        if (weaponIndex < 1 || weaponIndex > inv.weaponOrder.Count) weaponIndex = 1;
        inv.SetOwned(weaponIndex, true);
        StartCoroutine(inv.SelectWeapon(weaponIndex));
        int current = inv.currentWeapon;
        if (gc is not null && current >= 1 && current <= gc.weapons.Length)
            updateAmmoInfo(gc.weapons[current - 1].bulletsLeft, gc.weapons[current - 1].bulletsToReload);
        for (int k = 0; k < weaponBtns.Length; k++)
            if (weaponBtns[k]?.GetComponent<Image>() is { } img) img.color = UnselectedTint;
        if (weaponIndex - 1 < weaponBtns.Length && weaponBtns[weaponIndex - 1]?.GetComponent<Image>() is { } chosen) chosen.color = SelectedTint;
    }

    public void OnGrenadeClick() => gc?.GrenadeButtonClick();

    public void OnFlashClick() => gc?.FlashButtonClick();

    public void AutoAimPress()
    {
        isAutoAim = !isAutoAim;
        if (inputState is not null) inputState.autoFire = isAutoAim;
        fireButton?.SetActive(!isAutoAim);
        // The button shows the mode it is in, as a chosen weapon's does.
        if (autoAimBtn?.targetGraphic is { } face) face.color = isAutoAim ? SelectedTint : UnselectedTint;
    }

    public void sensitivitySliderOnClick()
    {
        float v = sensitivityslider?.value ?? 0.5f;
        Settings.Set(SettingKeys.Sensitivity, v);
        Settings.Set(SettingKeys.MySliderValue, v);
        lookControl?.ReadSensitivity();
        gc?.input?.updateSensitivity();
    }

    public void soundsBtnOnClick()
    {
        Settings.Set(SettingKeys.Sound, Settings.Get(SettingKeys.Sound, 1) == 1 ? 0 : 1);
        setUpSound();
    }

    public void setUpSound()
    {
        bool on = Settings.Get(SettingKeys.Sound, 1) == 1;
        BreachPoint.Platform.PlayerSettings.ApplyVolume();
        if (soundsImg is not null)
        {
            soundsImg.sprite = on ? soundsOn : soundsOff;
            if (soundsImg.sprite is not null) soundsImg.SetNativeSize();
        }
        if (soundsText is not null) soundsText.text = on ? "SOUND ON  [M]" : "SOUND OFF  [M]";
    }

    // ---- bomb planting ----

    public void OnBombButtonClick()
    {
        if (gc is { canPlantBombs: true }) EnableBombHands(true);
    }

    public void StartBombPlant(bool isPress)
    {
        plantBomb?.StartBombPlanting(isPress);
        EnableBombFiller(isPress);
    }

    /// "[Enter] SKIP" while the enemy bomber's scene plays.
    public GameObject? skipSceneHint;

    /// The HUD's "Aim at the bomb and hold E", near the enemy's bomb.
    public GameObject? defusePrompt;

    public void ShowDefusePrompt(bool show)
    {
        if (defusePrompt is not null && defusePrompt.activeSelf != show) defusePrompt.SetActive(show);
    }

    public void ShowNewBombButton(bool isShow, GameObject? bombTriggerObject)
    {
        newBombButton?.SetActive(isShow);
        bombTrigger = bombTriggerObject;
    }

    /// Whether the view is switching to or from the planting view right now.
    public bool inTransition => _transition is { isRunning: true };

    Coroutine? _transition;

    public void EnableBombHands(bool isEnable)
    {
        if (!isEnable)
        {
            _transition = StartCoroutine(WaitForPress(false));
            return;
        }
        // Away from a bomb spot, or while a transition runs, the button does nothing.
        if (gc is not { playerOnBombSpot: true } || inTransition || gc.isGameOver || gc.isGameComplete) return;
        _transition = StartCoroutine(WaitForPress(true));
        joystickParent?.SetActive(false);
    }

    public void EnableBombFiller(bool isEnable) => bombTimer?.gameObject.SetActive(isEnable);

    public void FillBombTimer(float totalTime, float currentTime, float timeToShow)
    {
        if (bombTimer is not null) bombTimer.fillAmount = totalTime > 0f ? currentTime / totalTime : 1f;
        if (bombTimeText is not null) bombTimeText.text = HudTexts.PlantClock((int)timeToShow);
    }

    public void showBombTimer()
    {
        if (timerObj is null) return;
        if (timerObj.GetComponent<TimerController>() is { } t)
        {
            t.detonateBomb = true;
            t.totalTime = gc?.bombExplosionTime ?? t.totalTime;
        }
        timerObj.SetActive(true);
    }

    public IEnumerator WaitForPress(bool isEnable)
    {
        yield return Wait.Seconds(0.1f);
        var overlays = fadeIn?.transform.parent?.gameObject;
        overlays?.SetActive(true);
        fadeIn?.SetActive(true);
        yield return Wait.Seconds(1.25f);
        gc?.EnableBombSituation(isEnable);
        hudParent?.SetActive(!isEnable);
        bombHUD?.SetActive(isEnable);
        joystickParent?.SetActive(!isEnable && touchControls);
        yield return Wait.Seconds(1f);
        fadeOut?.SetActive(true);
        fadeIn?.SetActive(false);
        yield return Wait.Seconds(1.5f);
        fadeOut?.SetActive(false);
        fadeIn?.SetActive(false);
        overlays?.SetActive(false);
    }
}

/// HUD texts made once each, so counters change without allocating.
public static class HudTexts
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> Ammos = new();
    // Made at once: health and kill readouts then never allocate in play.
    static readonly string[] Pads = Enumerable.Range(0, 1000).Select(n => n.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    static readonly string?[] Plants = new string?[1000];

    /// Bullets left and reload count, as "12/30".
    public static string Ammo(int left, int reload)
    {
        if ((uint)left >= 4096 || (uint)reload >= 65536) return NumberText.Of(left) + "/" + NumberText.Of(reload);
        return Ammos.GetOrAdd(left << 16 | reload, static (_, lr) => NumberText.Of(lr.left) + "/" + NumberText.Of(lr.reload), (left, reload));
    }

    /// Makes every readout of a weapon with this magazine and reserve at once (firing then allocates nothing).
    public static void PrepareAmmo(int magazine, int reserve)
    {
        for (int reload = 0; reload <= reserve; reload++)
            for (int left = 0; left <= magazine; left++) Ammo(left, reload);
    }

    /// A whole number with at least two digits (5 is 05).
    public static string Pad2(int n)
    {
        if ((uint)n >= (uint)Pads.Length) return n.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return Pads[n];
    }

    /// The plant readout: "00:0" and the whole seconds held.
    public static string PlantClock(int seconds)
    {
        if ((uint)seconds >= (uint)Plants.Length) return "00:0" + NumberText.Of(seconds);
        return Plants[seconds] ??= "00:0" + NumberText.Of(seconds);
    }
}

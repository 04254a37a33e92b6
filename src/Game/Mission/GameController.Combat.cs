using System.Collections;
using BreachPoint.Enemies;
using BreachPoint.Platform;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Mission;

/// The player's own actions: firing, throwables and the flash-bang, reload and zoom, weapon switching, the bomb
/// spot and defusing a planted bomb.
public sealed partial class GameController
{
    public bool isGrenadeSelected;
    public int mainGunIndex;
    public TriggerObjectBehaviour? triggerBombPoint;
    public bool playerOnBombSpot;
    public GameObject? indicator;
    public GameObject? defuseKitIndicator;
    /// <summary>
    /// Progress towards defuseTime rather than seconds: it gains 0.1 per tick, so 6 per second.
    /// </summary>
    public float defuseTimeCount;
    public bool isDefusing;
    public bool CanDefuseBomb;

    /// Distance from a bomb within which looking at it makes the player able to defuse it.
    public const float DefuseReach = 3f;

    /// The enemy's bomb the player is to defuse, marked on screen until it is defused or goes off.
    public GameObject? bombToDefuse;

    /// The off-screen indicator's style of the bomb's marker (amber).
    public const int BombMarkerStyle = 1;

    /// Progress that one defuse tick (1/60 s) adds.
    public const float DefuseStep = 0.1f;

    Coroutine? _defuse;
    /// <summary>
    /// Whole ticks are the real progress; multiplying them by DefuseStep avoids the drift of adding
    /// 0.1 over and over.
    /// </summary>
    int _defuseTicks;
    bool _indicatorLooked, _defuseIndicatorLooked;

    // ---- firing ----

    public void onFireBtnDown()
    {
        var i = kitInput;
        if (!isGrenadeSelected)
        {
            if (i is not null) i.fireHold = true;
            updateAmmoInfo();
            return;
        }
        if (GlobalVariables.isFlashSelected)
        {
            if (flashCount > 0) Invoke(nameof(CustomFlashBang), 2f);
            flashCount = Math.Max(0, flashCount - 1);
            if (missionFlashBangs > 0) missionFlashBangs--;
            else Settings.Set(SettingKeys.Flashbang, flashCount);
            ui?.updateFlashCounter(flashCount);
        }
        else
        {
            grenadeCount = Math.Max(0, grenadeCount - 1);
            if (missionGrenades > 0) missionGrenades--;
            else Settings.Set(SettingKeys.Grenades, grenadeCount);
            ui?.updateGrenadeCounter(grenadeCount);
        }
        isGrenadeSelected = false;
        // Letting go of the hold makes the kit throw and then draw the weapon that was out.
        input?.deselectGrenade();
        if (GlobalVariables.currentLevelNumber > 0) ui?.showGrenadeBtns();
        SyncThrowableStockLater();
    }

    public void onFireBtnUp()
    {
        if (kitInput is { } i) i.fireHold = false;
    }

    /// The HUD ammunition of the weapon out.
    public void updateAmmoInfo()
    {
        var inv = weaponInventory;
        if (inv is null || inv.currentWeapon < 1 || ui is null) return;
        var w = inv.WeaponAt(inv.currentWeapon);
        if (w is not null) ui.updateAmmoInfo(w.bulletsLeft, w.bulletsToReload);
    }

    // ---- throwables ----

    public void GrenadeButtonClick() => SelectThrowable(flash: false, hide: ui?.uiWeapons.grenade);

    public void FlashButtonClick() => SelectThrowable(flash: true, hide: ui?.uiWeapons.flash);

    public void selectBomb(int index)
    {
        ui?.hideGrenadeBtns();
        if (index == 2 && flashCount == 0) return;
        SelectThrowable(index == 2, null);
    }

    void SelectThrowable(bool flash, GameObject? hide)
    {
        hide?.SetActive(false);
        isGrenadeSelected = true;
        GlobalVariables.isFlashSelected = flash;
        var inv = weaponInventory;
        // In grenadeOrder the grenade is entry 0 and the flash-bang entry 1, so a flash-bang needs
        // at least two entries for its index to be valid.
        if (inv is not null && inv.grenadeOrder.Count > (flash ? 1 : 0))
        {
            inv.currentGrenade = flash ? 1 : 0;
            inv.grenadeWeapon = inv.grenadeOrder[inv.currentGrenade].GetComponent<Weapon>();
            inv.grenadeWeaponNumber = inv.grenadeWeapon?.weaponNumber ?? 0;
        }
        SyncThrowableStock();
        input?.selectGrenade();
    }

    public void selectMainGun()
    {
        input?.deselectGrenade();
        // mainGunIndex counts from 0 and weapon numbers from 1.
        weaponInventory?.StartSelectWeapon(mainGunIndex + 1);
    }

    /// The kit throws from its own stock; keep it equal to the stored counts.
    void SyncThrowableStock()
    {
        var inv = weaponInventory;
        if (inv is null) return;
        if (inv.grenadeOrder.Count > 0 && inv.grenadeOrder[0].GetComponent<Weapon>() is { } g) g.bulletsLeft = grenadeCount;
        if (inv.grenadeOrder.Count > 1 && inv.grenadeOrder[1].GetComponent<Weapon>() is { } f) f.bulletsLeft = flashCount;
    }

    // The kit takes its stock when it throws, right after the hold is released: align once that has happened.
    void SyncThrowableStockLater() => StartCoroutine(SyncAfterThrow());

    IEnumerator SyncAfterThrow()
    {
        yield return null;
        SyncThrowableStock();
    }

    public void CustomFlashBang()
    {
        showFlashEffect();
        foreach (var enemy in FindObjectsOfType<TerroristController>()) enemy.MakeEnemyFlash();
        if (flashSound.Length > 0 && music is not null) music.PlayOneShot(Content.Art.GameSounds.Pick(flashSound));
    }

    public void showFlashEffect() => falseEffectObj?.SetActive(true);

    // ---- reload, zoom, weapons ----

    public void reloadWeapon()
    {
        ui?.PlayClick();
        if (kitInput is { } i) i.reloadPress = true;
        // The press is a pulse: stopReload drops the flag after 0.2 seconds, since no button
        // release does it.
        Invoke(nameof(stopReload), 0.2f);
    }

    public void stopReload()
    {
        if (kitInput is { } i) i.reloadPress = false;
    }

    public void Zoom()
    {
        if (kitInput is { } i) i.zoomHold = !i.zoomHold;
    }

    public void SwitchWeapon(bool isSwitch)
    {
        if (kitInput is { } i)
        {
            // The flag stays as passed, so a caller has to send false to end the press; either
            // call also lets go of the grenade hold.
            i.selectNextWeaponPress = isSwitch;
            i.grenadeHold = false;
        }
    }

    public void DeActiveCurrentGun(int gunIndex)
    {
        if (weaponInventory is null || !weaponInventory.IsOwned(gunIndex)) return;
        weaponInventory.SetOwned(gunIndex, false);
        StartCoroutine(SelectNextPulse());
    }

    IEnumerator SelectNextPulse()
    {
        yield return Wait.Seconds(0.3f);
        if (kitInput is { } i) i.selectNextWeaponPress = true;
        yield return Wait.Seconds(0.1f);
        if (kitInput is { } j) j.selectNextWeaponPress = false;
    }

    public void SetHaveWeapon(int index)
    {
        // Indexes 1 to 3 stand for weapons 2 to 4; others are ignored, weapon 1 being owned from
        // Awake.
        if (index is >= 1 and <= 3) weaponInventory?.SetOwned(index + 1, true);
    }

    // ---- bomb spot ----

    public void PlayerTrigger(GameObject? triggerObject, bool isEnter)
    {
        if (triggerObject is not null) triggerBombPoint = triggerObject.GetComponent<TriggerObjectBehaviour>();
        playerOnBombSpot = isEnter;
        if (!_indicatorLooked)
        {
            _indicatorLooked = true;
            var bomb = ui?.uiWeapons.bomb;
            indicator = bomb is not null && bomb.transform.childCount > 0 ? bomb.transform.GetChild(0).gameObject : null;
        }
        indicator?.SetActive(isEnter);
        // The centre prompt offers the plant while the player stands on a spot they may plant at.
        ShowNewBombButton(isEnter && canPlantBombs, triggerObject);
    }

    public void EnableBombSituation(bool isEnable) => plantBomb?.EnableBombScenerio(isEnable);

    public void ShowBombPlantedUi() => ui?.showBombTimer();

    public void plantBombOnClick()
    {
        ui?.PlayClick();
        ui?.showBombTimer();
    }

    public void ShowNewBombButton(bool isShow, GameObject? triggerObj) => ui?.ShowNewBombButton(isShow, triggerObj);

    // ---- defusing ----

    /// The enemy planted a bomb for the player to defuse: it is marked over it, or at the screen's edge when out of
    /// view, and near it the HUD says how to defuse it.
    public void MarkBombToDefuse(GameObject bomb)
    {
        plantedBomb = bomb;
        bombToDefuse = bomb;
        OffScreenIndicator.instance?.AddIndicator(bomb.transform, BombMarkerStyle, inView: true);
    }

    /// The bomb is defused or gone off: its marker and the prompt go.
    public void UnmarkBombToDefuse()
    {
        if (bombToDefuse is not null) OffScreenIndicator.instance?.RemoveIndicator(bombToDefuse.transform);
        bombToDefuse = null;
        ui?.ShowDefusePrompt(false);
    }

    /// The prompt shows while the player stands within reach of the marked bomb and is not defusing it.
    void DefusePromptStep()
    {
        var bomb = bombToDefuse;
        if (bomb is null) return;
        bool near = !isBombDefuse && !isDefusing && !isGameOver && !isGameComplete && mainPlayer is not null && bomb.activeInHierarchy
            && Vector3.Distance(mainPlayer.position, bomb.transform.position) < DefuseReach;
        ui?.ShowDefusePrompt(near);
    }

    public void BombDefuseButton(bool isActive, GameObject? bomb)
    {
        if (!_defuseIndicatorLooked)
        {
            _defuseIndicatorLooked = true;
            var kitButton = ui?.uiWeapons.defuseKit;
            defuseKitIndicator = kitButton is not null && kitButton.transform.childCount > 0 ? kitButton.transform.GetChild(0).gameObject : null;
        }
        if (isActive && bomb is not null && mainPlayer is not null && Vector3.Distance(mainPlayer.position, bomb.transform.position) < DefuseReach)
        {
            CanDefuseBomb = true;
            plantedBomb = bomb;
            if (defuseKitIndicator is { activeSelf: false }) defuseKitIndicator.SetActive(true);
        }
        else if (defuseKitIndicator is { activeSelf: true }) defuseKitIndicator.SetActive(false);
    }

    public void OnDefuseBombButtonClick(bool isDefusing)
    {
        if (isBombDefuse || !CanDefuseBomb || isGameOver || isGameComplete) return;
        // The flag comes first: the sequence tests it on its first step.
        this.isDefusing = isDefusing;
        if (isDefusing)
        {
            // A press while the earlier sequence is still running reuses it; two at once would
            // both add to _defuseTicks and double the speed.
            if (_defuse is not { isRunning: true }) _defuse = StartCoroutine(DefuseSequence());
            if (plantedBomb.Exists()) weaponInventory?.ShowDefuseKit(plantedBomb!.transform);
            levelHandler?.SetEnemyDamage(5f);
        }
        else
        {
            // Release throws away all progress: after 60 of 100 ticks the next press starts from
            // 0.
            _defuseTicks = 0;
            defuseTimeCount = 0f;
            ui?.ShowFiller(0f);
            weaponInventory?.HideDefuseKit();
            levelHandler?.SetEnemyDamage(0.5f);
        }
    }

    IEnumerator DefuseSequence()
    {
        var ticks = new TickClock();
        int due = 1;   // the first step comes at once
        while (!isBombDefuse && isDefusing)
        {
            // A slow frame runs several ticks and a fast one perhaps none: 0.05 seconds gives 3.
            // The loop stops once the bomb is defused, so leftover ticks cannot call BombDefused
            // again.
            for (; due > 0 && !isBombDefuse; due--)
            {
                _defuseTicks++;
                defuseTimeCount = _defuseTicks * DefuseStep;
                ui?.ShowFiller(defuseTimeCount / defuseTime);
                // With defuseTime 10 and steps of 0.1 this takes 100 ticks; the first comes at
                // once and the other 99 take about 1.65 seconds. The 1e-6 keeps rounding from
                // costing one more tick.
                if (_defuseTicks * (double)DefuseStep >= defuseTime - 1e-6) BombDefused();
            }
            if (isBombDefuse) yield break;
            yield return null;
            due = ticks.Take(Time.deltaTime);
        }
    }

    void BombDefused()
    {
        isBombDefuse = true;
        UnmarkBombToDefuse();
        if (ui?.timerObj is { } timer)
        {
            if (timer.GetComponent<TimerController>() is { } t) t.isCalculateTime = true;
            timer.SetActive(false);
        }
        ui?.ShowHintsPopUp("BOMB DEFUSED", "Bomb Has Been Defused Counter Terrorist Wins");
        if (plantedBomb.Exists()) Disarm(plantedBomb!);
        _defuseTicks = 0;
        defuseTimeCount = 0f;
        ui?.ShowFiller(0f);
        weaponInventory?.HideDefuseKit();
        Invoke(nameof(setMissionCompleted), 2f);
    }

    /// A defused bomb: its last child goes, its beeping stops and the look ray no longer takes it for a bomb.
    public static void Disarm(GameObject bomb)
    {
        var t = bomb.transform;
        if (t.childCount > 0) t.GetChild(t.childCount - 1).gameObject.SetActive(false);
        if (bomb.GetComponent<Engine.Audio.AudioSource>() is { } a)
        {
            a.Stop();
            a.enabled = false;
        }
        bomb.tag = Tags.Untagged;
    }
}

/// Counts whole ticks of 1/60 s of game time, so rules written per frame last as long at any frame rate.
public struct TickClock
{
    public const double TicksPerSecond = 60.0;
    /// <summary>
    /// Fraction of a tick left over. Take changes the struct itself, so keep it in one variable; a
    /// copy would carry its own remainder.
    /// </summary>
    double _carry;

    /// Ticks due after this much more game time.
    public int Take(float deltaTime)
    {
        // Two frames of 0.025 seconds add 1.5 ticks each: the first returns 1 and carries 0.5, the
        // second returns 2 and carries about 0. The 1e-6 lets 0.9999999 count as a whole tick,
        // leaving a tiny negative carry that the next call evens out.
        _carry += deltaTime * TicksPerSecond;
        int n = (int)Math.Floor(_carry + 1e-6);
        _carry -= n;
        return n;
    }
}

/*
 * Turns the HUD's weapon buttons into input for the player kit and keeps the kit's throwable stock
 * equal to the mission's counts. Selecting a throwable records the choice, points the inventory at
 * the matching weapon, copies the counts over and starts the hold; the next press of fire spends
 * one and ends the hold, which throws it. With no throwable selected, fire drives the gun through
 * kitInput. Reload and the forced weapon change are short simulated presses, cleared by a timer or
 * a coroutine.
 */
using System.Collections;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Mission;

/// The player's loadout: firing, throwables and the flash-bang, reload and zoom, weapon switching.
public sealed partial class GameController
{
    /// <summary>
    /// Decides what the fire button does: false fires the gun, true throws. SelectThrowable sets it
    /// and a throw clears it.
    /// </summary>
    public bool isGrenadeSelected;
    /// <summary>
    /// Counts from zero while the kit's weapon numbers start at one, so selectMainGun adds 1.
    /// </summary>
    public int mainGunIndex;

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
            // Tested before the count drops, so the last flash-bang (1 becoming 0) still gets its
            // effect.
            if (flashCount > 0) Invoke(nameof(CustomFlashBang), 2f);
            flashCount = Math.Max(0, flashCount - 1);
            // The mission's own allotment goes first and leaves the store alone. With 2 stored and
            // 1 handed out the count starts at 3: the first throw makes it 2 and writes nothing,
            // the second makes it 1 and stores 1.
            if (missionFlashBangs > 0) missionFlashBangs--;
            else Settings.Set(SettingKeys.Flashbang, flashCount);
        }
        else
        {
            grenadeCount = Math.Max(0, grenadeCount - 1);
            if (missionGrenades > 0) missionGrenades--;
            else Settings.Set(SettingKeys.Grenades, grenadeCount);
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

    /// The HUD ammunition of the weapon out: the throwable in hand while one is held (its count), else the gun.
    public void updateAmmoInfo()
    {
        var inv = weaponInventory;
        if (inv is null || inv.currentWeapon < 1 || ui is null) return;
        var w = inv.current;
        if (w is not null) ui.updateAmmoInfo(w.bulletsLeft, w.bulletsToReload);
    }

    // ---- throwables ----

    public void GrenadeButtonClick() => SelectThrowable(flash: false, hide: ui?.uiWeapons.grenade);

    public void FlashButtonClick() => SelectThrowable(flash: true, hide: ui?.uiWeapons.flash);

    public void selectBomb(int index)
    {
        ui?.hideGrenadeBtns();
        // With no flash-bangs left, the buttons stay hidden and the earlier selection stands; an
        // index other than 2 means the grenade.
        if (index == 2 && flashCount == 0) return;
        SelectThrowable(index == 2, null);
    }

    void SelectThrowable(bool flash, GameObject? hide)
    {
        hide?.SetActive(false);
        isGrenadeSelected = true;
        GlobalVariables.isFlashSelected = flash;
        var inv = weaponInventory;
        // Slot 0 holds the grenade and slot 1 the flash-bang, so a flash needs at least two
        // entries.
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
        // With 3 in stock the count is already 2 here; copying it before the kit takes its own one
        // would leave the kit at 1.
        yield return null;
        SyncThrowableStock();
    }

    public void CustomFlashBang()
    {
        showFlashEffect();
        foreach (var enemy in FindObjectsOfType<IScriptedEnemy>()) enemy.MakeEnemyFlash();
        if (flashSound.Length > 0 && music is not null) music.PlayOneShot(Content.Art.GameSounds.Pick(flashSound));
    }

    public void showFlashEffect() => falseEffectObj?.SetActive(true);

    // ---- reload, zoom, weapons ----

    public void reloadWeapon()
    {
        ui?.PlayClick();
        if (kitInput is { } i) i.reloadPress = true;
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

    /// <summary>
    /// Input is looked up again after each wait, as it may have gone meanwhile.
    /// </summary>
    IEnumerator SelectNextPulse()
    {
        yield return Wait.Seconds(0.3f);
        if (kitInput is { } i) i.selectNextWeaponPress = true;
        yield return Wait.Seconds(0.1f);
        if (kitInput is { } j) j.selectNextWeaponPress = false;
    }

    public void SetHaveWeapon(int index)
    {
        // Indexes 1 to 3 become weapons 2 to 4 and others are ignored; weapon 1 is granted in
        // Awake.
        if (index is >= 1 and <= 3) weaponInventory?.SetOwned(index + 1, true);
    }
}

/*
 * Handles presses on the HUD's buttons and keeps their look in step with the state behind them.
 * Weapon and throwable presses are passed on to the game controller and its inventory, then ammo
 * and tints are refreshed. Sensitivity and sound go through saved settings: the new value is
 * stored first, and its users then read it back.
 */
using BreachPoint.Engine.UI;

namespace BreachPoint.Hud;

/// The HUD's buttons: weapons, throwables, auto-fire, sensitivity and sound.
public sealed partial class UIController
{
    // ---- HUD buttons ----

    public void SwitchWeapon(int weaponIndex)
    {
        var inv = gc?.weaponInventory;
        if (inv is null || inv.currentWeapon == weaponIndex) return;
        // Weapon numbers start at 1; anything outside falls back to the first weapon.
        if (weaponIndex < 1 || weaponIndex > inv.weaponOrder.Count) weaponIndex = 1;
        // Ownership is set before the selection starts, so the button also grants a weapon not yet
        // held.
        inv.SetOwned(weaponIndex, true);
        StartCoroutine(inv.SelectWeapon(weaponIndex));
        int current = inv.currentWeapon;
        // Weapon numbers start at 1 and the array at 0, hence the bounds check and the minus one.
        if (gc is not null && current >= 1 && current <= gc.weapons.Length)
            updateAmmoInfo(gc.weapons[current - 1].bulletsLeft, gc.weapons[current - 1].bulletsToReload);
        for (int k = 0; k < weaponBtns.Length; k++)
            if (weaponBtns[k]?.GetComponent<Image>() is { } img) img.color = UnselectedTint;
        // Only the upper bound needs checking, as the fallback above keeps the index at 1 or more.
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
        // Rereads the stored value, so this must follow the writes; it clamps to 0.2–1, so 0.1
        // acts as 0.2.
        gc?.input?.updateSensitivity();
    }

    public void soundsBtnOnClick()
    {
        Settings.Set(SettingKeys.Sound, Settings.Get(SettingKeys.Sound, 1) == 1 ? 0 : 1);
        setUpSound();
    }

    public void setUpSound()
    {
        // A setting never saved counts as on.
        bool on = Settings.Get(SettingKeys.Sound, 1) == 1;
        BreachPoint.Platform.PlayerSettings.ApplyVolume();
        if (soundsImg is not null)
        {
            soundsImg.sprite = on ? soundsOn : soundsOff;
            if (soundsImg.sprite is not null) soundsImg.SetNativeSize();
        }
        if (soundsText is not null) soundsText.text = on ? "SOUND ON  [M]" : "SOUND OFF  [M]";
    }
}

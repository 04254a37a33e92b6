/*
 * Checks what the HUD shows and stores: health, ammunition, throwables, weapon buttons, progress
 * bar, sound, sensitivity and the flash bang lesson. Each test builds a MissionScene, with stored
 * values set through its settings step when the HUD must find them at start. It then calls the
 * UIController's methods directly and reads the texts, fills, active flags and Settings they leave
 * behind. Weapon switches take time and are waited for, while the other calls are mostly checked
 * at once. The last test measures the buttons on screens of three sizes.
 */
using BreachPoint.Ads;
using BreachPoint.Engine;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ads;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Hud;
using BreachPoint.Mission;

namespace BreachPoint.Game.Tests.Hud;

[Collection(MissionCollection.Name)]
public class HudTests
{
    [Theory]
    [InlineData(5f, "05", 0.05f)]
    [InlineData(100f, "100", 1f)]
    [InlineData(80f, "80", 0.8f)]
    public void Health_shows_a_two_digit_percentage_and_fill(float hp, string text, float fill)
    {
        using var m = new MissionScene();
        m.ui.PlayerHealth(hp, 100f);
        Assert.Equal(text, m.ui.HPText!.text);
        Assert.Equal(fill, m.ui.hpFiller!.fillAmount, 3);
        // A negative health is ignored, so the text keeps its last value instead of showing -1 or
        // 00.
        m.ui.PlayerHealth(-1f, 100f);
        Assert.Equal(text, m.ui.HPText.text);
    }

    [Fact]
    public void Ammunition_reads_left_slash_reload()
    {
        using var m = new MissionScene();
        m.ui.updateAmmoInfo(7, 30);
        Assert.Equal("7/30", m.ui.ammoText!.text);
        // The fill is the first number over the second: 7 of 30 is about 0.23.
        Assert.Equal(7f / 30f, m.ui.ammoFillImage!.fillAmount, 4);
    }

    /// <summary>
    /// The group shows when either kind is in stock, and each button only for its own kind: with 0
    /// grenades and 2 flashes, the group and the flash button are up.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false, false)]
    [InlineData(0, 2, true, false, true)]
    [InlineData(3, 0, true, true, false)]
    public void Throwable_buttons_follow_the_stock(int grenades, int flashes, bool group, bool grenade, bool flash)
    {
        using var m = new MissionScene(grenades: grenades, flashes: flashes);
        var w = m.ui.uiWeapons;
        Assert.Equal(group, w.GrenadeFlashParrent!.activeSelf);
        Assert.Equal(grenade, w.grenade!.activeSelf);
        Assert.Equal(flash, w.flash!.activeSelf);
        Assert.Equal(flashes.ToString(), m.ui.flashbangCountText!.text);
    }

    [Theory]
    [InlineData(PlayerType.Terrorist, true)]
    [InlineData(PlayerType.CounterTerrorist, false)]
    public void The_side_decides_bomb_or_defuse_kit(PlayerType side, bool bomb)
    {
        using var m = new MissionScene(side);
        Assert.Equal(bomb, m.ui.uiWeapons.bomb!.activeSelf);
        Assert.Equal(!bomb, m.ui.uiWeapons.defuseKit!.activeSelf);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    public void Only_the_chosen_big_gun_is_offered(int bigGun, bool shown)
    {
        // Chosen in the settings step, so that the HUD already finds it while being built.
        using var m = new MissionScene(settings: () => GlobalVariables.BigGunId = bigGun);
        var guns = m.ui.uiWeapons.bigGuns;
        Assert.Equal(shown, m.ui.uiWeapons.GunParrent!.activeSelf);
        // The array is indexed by gun id and may have empty slots, which are skipped.
        for (int i = 0; i < guns.Length; i++)
            if (guns[i] is { } b) Assert.Equal(i == bigGun, b.activeSelf);
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(0)]
    [InlineData(99)]
    public void A_weapon_index_out_of_range_falls_back_to_the_first(int index)
    {
        using var m = new MissionScene();
        // Starts from weapon 2, so that falling back to the first is a change that can be seen.
        m.ui.SwitchWeapon(2);
        m.StepUntil(() => m.rig.inventory.currentWeapon == 2, 60, "the knife");
        m.ui.SwitchWeapon(index);
        m.StepUntil(() => m.rig.inventory.currentWeapon == 1, 60, "the pistol");
        // Weapon numbers start at 1 but the button array at 0, so weapon 1 lights weaponBtns[0].
        Assert.Equal(UIController.SelectedTint, m.ui.weaponBtns[0]!.GetComponent<Image>()!.color);
        Assert.Equal(UIController.UnselectedTint, m.ui.weaponBtns[1]!.GetComponent<Image>()!.color);
        // The weapon already out changes nothing, not even the tints.
        m.ui.weaponBtns[0]!.GetComponent<Image>()!.color = Color.black;
        // Weapon 1 is already out, so the call must leave the black just painted; tinting the
        // buttons again would replace it.
        m.ui.SwitchWeapon(1);
        Assert.Equal(Color.black, m.ui.weaponBtns[0]!.GetComponent<Image>()!.color);
    }

    [Fact]
    public void The_progress_bar_shows_a_fraction_and_hides_at_the_ends()
    {
        using var m = new MissionScene();
        m.ui.ShowFiller(0.4f);
        Assert.True(m.ui.fillerParrent!.activeSelf);
        Assert.Equal(0.4f, m.ui.filler!.fillAmount, 3);
        // A full bar hides and is emptied as well, so the next progress does not start from an old
        // fill.
        m.ui.ShowFiller(1f);
        Assert.False(m.ui.fillerParrent.activeSelf);
        Assert.Equal(0f, m.ui.filler.fillAmount);
        m.ui.ShowFiller(0f);
        Assert.False(m.ui.fillerParrent.activeSelf);
        // What 1 does depends on the call before it: after 0.4 it hid the bar, but after 0 it
        // shows it.
        m.ui.ShowFiller(1f);
        Assert.True(m.ui.fillerParrent.activeSelf);
    }

    [Fact]
    public void The_sound_button_toggles_the_stored_flag_and_the_volume()
    {
        // With the key deleted, the first press starts from sound on and so turns it off.
        using var m = new MissionScene(settings: () => Settings.DeleteKey(SettingKeys.Sound));
        m.ui.soundsBtnOnClick();
        // The defaults here and after the second press are the opposite of the expected value, so
        // a key that was never written fails.
        Assert.Equal(0, Settings.Get(SettingKeys.Sound, 1));
        Assert.Equal(0f, Engine.Audio.AudioListener.volume);
        m.ui.soundsBtnOnClick();
        Assert.Equal(1, Settings.Get(SettingKeys.Sound, 0));
        Assert.Equal(1f, Engine.Audio.AudioListener.volume);
    }

    /// <summary>
    /// The two ends of the slider: 0 gives a look sensitivity of 0.5 and 1 gives 3, so the lowest
    /// setting still turns the view.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 3f)]
    public void The_sensitivity_slider_stores_the_value_and_the_look_rereads_it(float value, float look)
    {
        using var m = new MissionScene();
        // Set without notifying, so that the handler called next is what stores the value.
        m.ui.sensitivityslider!.SetValueWithoutNotify(value);
        m.ui.sensitivitySliderOnClick();
        Assert.Equal(value, Settings.Get(SettingKeys.MySliderValue, -1f));
        Assert.Equal(look, m.rig.controller.sensitivity, 3);
    }

    [Fact]
    public void Level_5_after_a_failure_teaches_the_flash_bang_first()
    {
        // Both kinds are in stock, so a hidden grenade button comes from the lesson and not from
        // an empty supply.
        using var m = new MissionScene(levelNumber: 5, grenades: 2, flashes: 2, settings: () => Settings.Set(SettingKeys.isLevel5FailedOnce, 1));
        m.ui.setUpHUdButton();
        Assert.True(m.ui.flashBangInstructionPopup!.activeSelf);
        Assert.False(m.ui.uiWeapons.grenade!.activeSelf);
        // Closing the lesson brings the flash button and the HUD up.
        m.ui.gotFlashBangInstructions();
        Assert.True(m.ui.uiWeapons.flash!.activeSelf);
        Assert.True(m.ui.hudParent!.activeSelf);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_hud_button_stays_on_screen_and_clear_of_the_others(int width, int height)
    {
        using var m = new MissionScene(grenades: 2, flashes: 2, settings: () => Settings.Set(SettingKeys.ShowTouchControls, 1));
        m.world.runtime.screenWidth = width;
        m.world.runtime.screenHeight = height;
        m.ui.ShowHud(true);
        // The gun is chosen after the HUD was built, so CurrentBigGun has to be called to bring
        // its button up.
        GlobalVariables.BigGunId = 5;
        m.ui.CurrentBigGun();
        m.world.Step();
        var rects = m.ui.hudParent!.GetComponentsInChildren<Button>()
            .Where(b => b.gameObject.activeInHierarchy)
            .Select(b => (b.name, r: b.rectTransform.GetScreenRect())).ToList();
        // A minimum count keeps the checks below from passing because buttons were hidden.
        Assert.True(rects.Count >= 13, $"{rects.Count} buttons");
        foreach (var (name, r) in rects)
            Assert.True(r.x >= 0 && r.y >= 0 && r.x + r.width <= width + 0.5f && r.y + r.height <= height + 0.5f, $"{name} at {r} off a {width}x{height} screen");
        for (int a = 0; a < rects.Count; a++)
            for (int b = a + 1; b < rects.Count; b++)
            {
                var (na, ra) = rects[a];
                var (nb, rb) = rects[b];
                // Overlaps of up to half a pixel are let through as rounding: a right edge at 100
                // and a left edge at 99.6 pass, while 99.4 fails.
                bool overlap = ra.x < rb.x + rb.width - 0.5f && rb.x < ra.x + ra.width - 0.5f && ra.y < rb.y + rb.height - 0.5f && rb.y < ra.y + ra.height - 0.5f;
                Assert.False(overlap, $"{na} {ra} overlaps {nb} {rb} at {width}x{height}");
            }
    }
}

/*
 * Steps a simulated world frame by frame to check the screen effects, the throwables and the
 * player's controls. The first two tests build a bare TestWorld and add one component to it;
 * nearly all the others start a MissionScene and reach the game through its gc, ui, rig and parts.
 * A test presses a button method or a key, steps the world so that timers and input are worked
 * through, and then reads the result. Counts and choices pass through the static Settings and
 * GlobalVariables, so values are put there before the code that reads them runs.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Testing;
using BreachPoint.Engine.UI;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Hud;
using BreachPoint.Mission;

namespace BreachPoint.Game.Tests.Hud;

/// <summary>
/// xUnit runs classes of one collection one after another. These tests write static state such as
/// GlobalVariables.currentLevelNumber, which tests running side by side would overwrite for each
/// other.
/// </summary>
[Collection(MissionCollection.Name)]
public class EffectsAndControlsTests
{
    [Fact]
    public void A_shake_decays_to_rest_and_a_second_request_joins_the_running_one()
    {
        using var world = new TestWorld();
        var cam = new GameObject("Camera").AddComponent<ShakeCamera>();
        cam.ShakeCameraMine(2f, 1f);
        Assert.True(cam.isRunning);
        Assert.Equal(2f, cam.startAmount);
        world.Step(30);
        float before = cam.shakeAmount;
        Assert.True(before < 2f && before > 0f);
        Assert.NotEqual(Quaternion.Identity, cam.transform.localRotation);
        // The second request adds its 2 to what is left of the first, so a remainder of 1.2 would
        // give a new start of 3.2. The sequence count stays at 1 because the running shake takes
        // the request over.
        cam.ShakeCameraMine(2f, 1f);
        Assert.Equal(before + 2f, cam.startAmount, 4);
        Assert.Equal(1, world.runtime.sequences.count);
        world.StepUntil(() => !cam.isRunning, 1000, "the shake's end");
        Assert.True(cam.shakeDuration <= ShakeCamera.StopBelow);
        Assert.Equal(Quaternion.Identity, cam.transform.localRotation);
    }

    [Fact]
    public void A_fade_in_reaches_the_elements_own_alpha_even_after_a_showing_cut_short()
    {
        using var world = new TestWorld();
        var canvas = Platform.Ui.Gui.Canvas("Canvas");
        var text = Platform.Ui.Gui.Text(Platform.Ui.Gui.Rect("Title", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 30)), "HINT", 20, TextAnchor.MiddleCenter, new Color(1f, 0.6f, 0.2f, 0.8f));
        var fade = text.gameObject.AddComponent<FadeInController>();
        world.Step();
        Assert.True(text.color.a < 0.8f);
        world.StepSeconds(0.3);
        // The text is switched off part way through its fade, while its alpha is still below 0.8.
        // Were the target read again from the colour on re-enabling, it would settle at that lower
        // value and the text would stay dim.
        text.gameObject.SetActive(false);
        text.gameObject.SetActive(true);
        world.Step();
        Assert.Equal(0.8f, fade.targetAlpha, 4);
        world.StepSeconds(1.2);
        Assert.Equal(0.8f, text.color.a, 4);
    }

    [Fact]
    public void The_flash_whites_out_at_once_fades_after_0_7_s_and_a_flash_while_shown_does_not_restart_it()
    {
        using var m = new MissionScene();
        var white = m.parts.flash.GetComponentInChildren<Image>(true)!;
        m.gc.showFlashEffect();
        m.world.Step();
        Assert.Equal(1f, white.color.a);
        // 0.8 s is just past the 0.7 s of full white, so the alpha has begun to fall but the
        // overlay is still up.
        m.world.StepSeconds(0.8);
        float fading = white.color.a;
        Assert.True(fading < 1f);
        // A restart here would put the alpha back to 1; it must go on falling from the value just
        // read.
        m.gc.showFlashEffect();
        m.world.Step();
        Assert.True(white.color.a < fading);
        m.StepUntil(() => !m.parts.flash.activeSelf, 60, "the flash's end");
        Assert.Equal(0f, white.color.a);
        // Once the overlay has switched itself off, the next flash starts from full white again.
        m.gc.showFlashEffect();
        m.world.Step();
        Assert.Equal(1f, white.color.a);
    }

    [Fact]
    public void A_flash_bang_throw_blinds_2_s_after_the_press_and_counts_never_go_below_zero()
    {
        using var m = new MissionScene(grenades: 0, flashes: 1);
        m.gc.FlashButtonClick();
        Assert.True(GlobalVariables.isFlashSelected);
        m.world.Step(20);
        m.gc.onFireBtnDown();
        // The default of -1 tells a stored 0 from a missing key. The count drops at the press, not
        // when the flash goes off.
        Assert.Equal(0, Settings.Get(SettingKeys.Flashbang, -1));
        // 1.9 s and then 0.15 s more bracket the 2 s delay: still dark at 1.9, blinding by 2.05.
        m.world.StepSeconds(1.9);
        Assert.False(m.parts.flash.activeSelf);
        m.world.StepSeconds(0.15);
        Assert.True(m.parts.flash.activeSelf);

        // With none left, a throw lowers nothing and blinds nobody.
        m.world.StepSeconds(3);
        m.gc.FlashButtonClick();
        m.world.Step(20);
        m.gc.onFireBtnDown();
        // 2.5 s is 0.5 s past the delay and within the 0.7 s of full white, so a flash started by
        // mistake would still be up to be seen.
        m.world.StepSeconds(2.5);
        Assert.Equal(0, m.gc.flashCount);
        Assert.Equal(0, Settings.Get(SettingKeys.Flashbang, -1));
        Assert.False(m.parts.flash.activeSelf);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void After_a_throw_the_buttons_come_back_except_on_level_0(int level, bool shown)
    {
        // The scene is built with level 1 at the lowest. Level 0 is put in afterwards, in time for
        // the throw to read it.
        using var m = new MissionScene(levelNumber: Math.Max(level, 1), grenades: 3);
        GlobalVariables.currentLevelNumber = level;
        m.gc.GrenadeButtonClick();
        Assert.False(m.ui.uiWeapons.grenade!.activeSelf);
        m.world.Step(20);
        m.gc.onFireBtnDown();
        // The stored count falls from 3 to 2 at the press. The grenade weapon's own bulletsLeft is
        // compared only after two more frames.
        Assert.Equal(2, Settings.Get(SettingKeys.Grenades, 0));
        Assert.Equal(shown, m.ui.uiWeapons.grenade.activeSelf);
        m.world.Step(2);
        Assert.Equal(2, m.rig.grenade.bulletsLeft);
    }

    [Fact]
    public void With_a_grenade_in_hand_the_ammunition_shows_the_grenades_and_with_the_gun_back_its_rounds()
    {
        using var m = new MissionScene(grenades: 3);
        m.world.Step(2);
        Assert.Equal("12/72", m.ui.ammoText!.text);
        m.gc.GrenadeButtonClick();
        m.world.StepUntil(() => m.rig.inventory.throwableOut, 60, "the grenade out");
        m.world.Step();
        // Grenades have no reserve to reload from, so their stock stands before the slash and 0
        // after it.
        Assert.Equal("3/0", m.ui.ammoText.text);
        m.gc.onFireBtnDown();
        m.world.StepUntil(() => !m.rig.inventory.throwableOut, 300, "the throw");
        // The gun is back only after the switch time; the extra 0.1 s keeps the check clear of its
        // last frame.
        m.world.StepSeconds(m.rig.inventory.switchSeconds + 0.1);
        Assert.Equal("12/72", m.ui.ammoText.text);
    }

    /// <summary>
    /// One value below the range, one above it and one inside, which must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.2f)]
    [InlineData(3f, 1f)]
    [InlineData(0.6f, 0.6f)]
    public void Touch_sensitivity_is_kept_within_0_2_and_1(float stored, float used)
    {
        using var m = new MissionScene(settings: () => Settings.Set(SettingKeys.Sensitivity, stored));
        m.parts.touch.updateSensitivity();
        Assert.Equal(used, m.parts.touch.sensitivity, 4);
    }

    /// <summary>
    /// Small drags in either direction give exactly no turn, while a large one of 10 gives 0.4 at
    /// the same second argument.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(10f, 0.4f)]
    public void Slow_touch_drags_leave_the_view_still(float delta, float look)
        => Assert.Equal(look, MobleInputController.LookValue(delta, 0.5f), 4);

    [Fact]
    public void The_walk_button_keeps_walking_and_the_keyboard_adds_to_it()
    {
        using var m = new MissionScene();
        m.ui.ShowHud(true);
        m.world.Step();
        m.parts.touch.walkBtnPreseed();
        // The button method was called once; ten frames later moveY is still 1, so the press holds
        // until walkBtnUnPressed.
        m.world.Step(10);
        Assert.Equal(1f, m.rig.input.moveY);
        m.world.input.SetKey(Key.D, true);
        m.world.Step();
        Assert.Equal(1f, m.rig.input.moveX);
        Assert.Equal(1f, m.rig.input.moveY);
        m.world.input.SetKey(Key.D, false);
        m.parts.touch.walkBtnUnPressed();
        m.parts.touch.runBtnPressed(true);
        m.world.Step();
        Assert.True(m.rig.input.sprintHold);
        m.parts.touch.runBtnUnPressed();
        m.world.Step();
        Assert.False(m.rig.input.sprintHold);
        // sprintHold drops within a frame of the release, but moveY eases to zero over several, so
        // it is waited for.
        m.StepUntil(() => m.rig.input.moveY == 0f, 20, "the run easing out");
    }

    [Fact]
    public void Keys_press_the_hud_buttons()
    {
        using var m = new MissionScene(grenades: 2);
        m.ui.ShowHud(true);
        m.world.Step();
        Press(m, Key.G);
        Assert.True(m.gc.isGrenadeSelected);
        Press(m, Key.Alpha2);
        m.StepUntil(() => m.rig.inventory.currentWeapon == 2, 60, "the knife");
        Press(m, Key.T);
        Assert.True(m.ui.isAutoAim);
        // Auto aim also turns on automatic fire in the rig's input, and the fire button goes away
        // with it.
        Assert.True(m.rig.input.autoFire);
        Assert.False(m.ui.fireButton!.activeSelf);
    }

    /// R is read by the HUD's keys after the gun has had its turn in the frame: the reload still starts.
    [Fact]
    public void R_reloads_a_part_empty_magazine_in_a_mission()
    {
        using var m = new MissionScene();
        m.ui.ShowHud(true);
        m.world.Step();
        var gun = m.rig.inventory.current!;
        // A fresh gun holds 12 rounds, so 9 leaves room for a reload to start.
        gun.bulletsLeft = 9;
        Press(m, Key.R);
        // Either sign counts: the reload under way, or rounds already added.
        m.StepUntil(() => gun.isReloading || gun.bulletsLeft > 9, 3, "the reload");
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for one, so that a later press of the same key
    /// is seen as a new one.
    /// </summary>
    static void Press(MissionScene m, Key key)
    {
        m.world.input.SetKey(key, true);
        m.world.Step();
        m.world.input.SetKey(key, false);
        m.world.Step();
    }
}

using BreachPoint.Engine;
using BreachPoint.Engine.UI;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Hud;
using BreachPoint.Menu;
using BreachPoint.Platform;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Game.Tests.Menu;

/// The settings panel's controls list in the shipped menu: choose a row, press the new key or pad button; a taken
/// one asks before swapping; Esc cancels; reset puts the defaults back; what is stored reaches the mission's HUD.
[Collection(MissionCollection.Name)]
public class MenuControlsTests
{
    static void Tap(MenuWorld m, Key key)
    {
        m.world.input.SetKey(key, true);
        m.world.Step();
        m.world.input.SetKey(key, false);
        m.world.Step();
    }

    static void Pad(MenuWorld m, PadButton b)
    {
        m.world.input.SetPadButton(b, true);
        m.world.Step();
        m.world.input.SetPadButton(b, false);
        m.world.Step();
    }

    [Fact]
    public void A_row_binds_the_next_key_or_button_asks_before_swapping_and_resets()
    {
        using var m = new MenuWorld();
        m.world.input.padPresent = true;
        m.menu.OnSettingButtonClick();
        m.world.Step();
        var controls = m.menu.settingsPanel!.controls!;
        var stack = ScreenStack.For(m.world.runtime);
        Assert.Equal(("F", "RT"), controls.Shown(PlayerAction.Fire));
        Assert.False(GameObject.Find("BindPause")!.GetComponent<Button>()!.interactable, "pause stays on Esc and Start");

        // R is reload's: asked, swapped on YES (the pad's South presses it).
        m.Click("BindFire");
        Assert.Same(controls.prompt, stack.topModal);
        Assert.Contains(MenuControls.PromptText, controls.prompt.message.text);
        Tap(m, Key.R);
        Assert.Same(controls.swap, stack.topModal);
        Assert.Equal("R is bound to RELOAD. Swap?", controls.swap.message.text);
        Pad(m, PadButton.South);
        Assert.Null(controls.choosing);
        Assert.Equal(("R", "RT"), controls.Shown(PlayerAction.Fire));
        Assert.Equal(("F", "West"), controls.Shown(PlayerAction.Reload));

        // NO keeps both; Esc cancels a wait without leaving the settings.
        m.Click("BindFire");
        Tap(m, Key.F);
        m.Click("NO");
        m.Click("BindReload");
        Tap(m, Key.Escape);
        Assert.False(controls.prompt.isOpen);
        Assert.True(m.menu.settingsPanel.gameObject.activeInHierarchy, "still in the settings");
        // East backs out of menus but is a button of play: it binds.
        m.Click("BindJump");
        Pad(m, PadButton.East);
        var stored = ControlBindings.Load(m.world.runtime.services.settings);
        Assert.Equal((Key.R, Key.F), (stored.KeyOf(PlayerAction.Fire), stored.KeyOf(PlayerAction.Reload)));
        Assert.Equal(PadButton.East, stored.PadOf(PlayerAction.Jump));

        m.Click("ResetControls");
        Assert.Equal(new ControlBindings().ToText(), ControlBindings.Load(m.world.runtime.services.settings).ToText());
        Assert.Equal(("F", "RT"), controls.Shown(PlayerAction.Fire));
    }

    /// A binding stored by the settings is what the mission's HUD reads: its hint shows the key, and the key does it.
    [Fact]
    public void A_stored_rebinding_drives_its_action_and_shows_on_its_hint_in_a_mission()
    {
        var b = new ControlBindings();
        b.Bind(PlayerAction.Reload, Key.Q);
        b.Bind(PlayerAction.Zoom, PadButton.North);
        using var m = new MissionScene(settings: () => b.Save(Runtime.Current.services.settings));
        var chip = m.ui.hudParent!.GetComponentsInChildren<RectTransform>(true).First(r => r.name == "ReloadButton");
        Assert.Contains("Q", chip.GetComponentsInChildren<Text>(true).Select(t => t.text));
        var gun = m.rig.inventory.current!;
        gun.bulletsLeft = 3;
        m.world.input.SetKey(Key.Q, true);
        m.world.Step();
        m.world.input.SetKey(Key.Q, false);
        m.StepUntil(() => gun.isReloading || gun.bulletsLeft > 3, 3, "the reload on Q");
        m.world.input.padPresent = true;
        bool zoom = m.rig.input.zoomHold;
        m.world.input.SetPadButton(PadButton.North, true);
        m.world.Step();
        Assert.NotEqual(zoom, m.rig.input.zoomHold);
    }
}

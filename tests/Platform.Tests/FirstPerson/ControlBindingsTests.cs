/*
 * Checks the table of default bindings and the object that changes, stores and reads them. A
 * binding set starts from the defaults, Bind alters it, Save writes it to the settings store and
 * Load builds a new set from that text, repairing bad entries as it goes. The rule running through
 * the tests is that no two actions share a key or a pad button, whether the clash comes from the
 * defaults, a stored text or a rebind. The last test drives simulated input through a world, where
 * a change is set first and read after a step.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Services;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Platform.Tests.FirstPerson;

/// The player's bindings: kept in the store and read back the same, a bad stored value falling back to the default
/// with a warning that names the action, a taken key or button swapped, the keys the game keeps refused.
public class ControlBindingsTests
{
    [Fact]
    public void Every_action_has_a_row_and_no_two_defaults_share_a_key_or_button()
    {
        // The comparison is against the whole enum bar its Count marker, so a new action without a
        // row, or with two, fails here.
        var actions = ControlBindings.Actions.ToArray();
        Assert.Equal(Enum.GetValues<PlayerAction>().Where(a => a != PlayerAction.Count), actions.Select(a => a.action).Order());
        // A row's position equals its enum value, so indexing the table by action finds that
        // action's own row. Reordering either one alone breaks this.
        Assert.All(actions, a => Assert.Equal(a.action, actions[(int)a.action].action));
        // Key.None and NoPad mean unbound and may repeat, so they are left out before looking for
        // duplicates.
        var keys = actions.Where(a => a.key != Key.None).Select(a => a.key).ToList();
        var pads = actions.Where(a => a.pad != ControlBindings.NoPad).Select(a => a.pad).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(pads.Count, pads.Distinct().Count());
    }

    [Fact]
    public void Rebound_keys_and_buttons_round_trip_through_the_store()
    {
        using var world = new TestWorld();
        var store = world.runtime.services.settings;
        var b = new ControlBindings();
        Assert.True(b.Bind(PlayerAction.Fire, Key.K));
        Assert.True(b.Bind(PlayerAction.Aim, Key.LeftControl));
        Assert.True(b.Bind(PlayerAction.Jump, PadButton.East));
        Assert.True(b.Bind(PlayerAction.Weapon3, Key.Period));
        b.Save(store);

        var read = ControlBindings.Load(store);
        // All actions are compared, not just the four rebound ones, because a Bind can also move
        // the binding of the action that held the key before.
        foreach (var a in ControlBindings.Actions)
        {
            Assert.Equal(b.KeyOf(a.action), read.KeyOf(a.action));
            Assert.Equal(b.PadOf(a.action), read.PadOf(a.action));
        }
        Assert.Equal(Key.K, read.KeyOf(PlayerAction.Fire));
        Assert.Equal(PadButton.East, read.PadOf(PlayerAction.Jump));
        // Nothing stored: the defaults.
        store.DeleteKey(SettingKeys.Controls);
        // Comparing the two texts covers the whole set of bindings in one go.
        Assert.Equal(new ControlBindings().ToText(), ControlBindings.Load(store).ToText());
    }

    /// <summary>
    /// Entries have the form action=key/button, joined by semicolons. An entry with an unknown or
    /// kept half is dropped whole: "Fire=K/Wheel" loses its valid K too. A clash costs just the
    /// clashing half: in the row with K twice, Reload returns to R but keeps RightTrigger, which
    /// Fire gave up for West. In the last row Jump has no entry, and since Sprint holds its default
    /// South it ends with no button at all.
    /// </summary>
    [Theory]
    [InlineData("Fire=K", PlayerAction.Fire, Key.F, PadButton.RightTrigger)]                     // no pad part
    [InlineData("Fire=Kay/West", PlayerAction.Fire, Key.F, PadButton.RightTrigger)]              // no such key
    [InlineData("Fire=7/RightTrigger", PlayerAction.Fire, Key.F, PadButton.RightTrigger)]        // a number is no key name
    [InlineData("Fire=K/Wheel", PlayerAction.Fire, Key.F, PadButton.RightTrigger)]               // no such button
    [InlineData("Fire=Escape/RightTrigger", PlayerAction.Fire, Key.F, PadButton.RightTrigger)]   // a key the game keeps
    [InlineData("Reload=K/Start", PlayerAction.Reload, Key.R, PadButton.West)]                   // a button the game keeps
    [InlineData("Fire=K/West;Reload=K/RightTrigger", PlayerAction.Reload, Key.R, PadButton.RightTrigger)] // K twice: the second gets its own back
    [InlineData("Sprint=LeftShift/South", PlayerAction.Jump, Key.Space, ControlBindings.NoPad)]   // Jump's button taken, its default too
    public void A_bad_stored_binding_falls_back_to_the_default_with_a_warning_naming_the_action(string stored, PlayerAction action, Key key, PadButton pad)
    {
        using var world = new TestWorld();
        var store = world.runtime.services.settings;
        // A valid Zoom entry follows the bad one, to show that one bad entry does not stop the
        // rest from being read.
        store.Set(SettingKeys.Controls, stored + ";Zoom=C/RightStick");
        // The capture has to start before Load, which is where the warning is written.
        using var log = Log.Capture();
        var b = ControlBindings.Load(store);
        // The warning is looked up by the action's label from its table row, not by its enum name.
        Assert.True(log.Contains(ControlBindings.Info(action).label, LogLevel.Warning), string.Join("\n", log.entries));
        Assert.Equal((key, pad), (b.KeyOf(action), b.PadOf(action)));
        // The good entry beside it is kept; no two actions share a key or a button.
        Assert.Equal(Key.C, b.KeyOf(PlayerAction.Zoom));
        var keys = ControlBindings.Actions.ToArray().Select(a => b.KeyOf(a.action)).Where(k => k != Key.None).ToList();
        var pads = ControlBindings.Actions.ToArray().Select(a => b.PadOf(a.action)).Where(p => p != ControlBindings.NoPad).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(pads.Count, pads.Distinct().Count());
    }

    [Fact]
    public void Binding_a_taken_key_or_button_swaps_and_the_kept_ones_are_refused()
    {
        var b = new ControlBindings();
        // The second argument is the action asking for the key; the result is the other action
        // that holds it.
        Assert.Equal(PlayerAction.Reload, b.HolderOf(Key.R, PlayerAction.Fire));
        Assert.True(b.Bind(PlayerAction.Fire, Key.R));
        // Fire moves from F to R, and Reload receives the F that Fire gave up, so neither is left
        // unbound.
        Assert.Equal((Key.R, Key.F), (b.KeyOf(PlayerAction.Fire), b.KeyOf(PlayerAction.Reload)));
        Assert.True(b.Bind(PlayerAction.Grenade, PadButton.South));
        Assert.Equal((PadButton.South, PadButton.RightBumper), (b.PadOf(PlayerAction.Grenade), b.PadOf(PlayerAction.Jump)));
        // The right shift is the left one's twin: taking it takes sprint's key.
        Assert.Equal(PlayerAction.Sprint, b.HolderOf(Key.RightShift, PlayerAction.Jump));

        // Escape, F11 and Start cannot be given to an action, and Pause cannot be moved to another
        // key.
        Assert.False(b.Bind(PlayerAction.Fire, Key.Escape));
        Assert.False(b.Bind(PlayerAction.Fire, Key.F11));
        Assert.False(b.Bind(PlayerAction.Fire, PadButton.Start));
        Assert.False(b.Bind(PlayerAction.Pause, Key.P));
        // A refused Bind changes nothing, so Fire still has the R it got from the swap above.
        Assert.Equal(Key.R, b.KeyOf(PlayerAction.Fire));

        b.ResetToDefaults();
        Assert.Equal(new ControlBindings().ToText(), b.ToText());
    }

    [Fact]
    public void An_action_reads_its_key_its_twin_and_its_pad_button_or_trigger_travel()
    {
        using var world = new TestWorld();
        var input = world.input;
        var b = new ControlBindings();
        // Sprint's default is the left shift; the right one counts as the same key when held.
        input.SetKey(Key.RightShift, true);
        world.Step();
        Assert.True(b.Held(input, PlayerAction.Sprint));
        input.SetKey(Key.RightShift, false);
        // The trigger is pulled while no pad is present, so its travel must be ignored until
        // padPresent is set.
        input.SetPadAxis(PadAxis.RightTrigger, 0.8f);
        world.Step();
        Assert.False(b.Held(input, PlayerAction.Fire), "no pad, no trigger");
        input.padPresent = true;
        world.Step();
        Assert.True(b.Held(input, PlayerAction.Fire));
        input.SetPadButton(PadButton.West, true);
        world.Step();
        Assert.True(b.Down(input, PlayerAction.Reload));
        // West is still pressed during this second step, so Down is true in the step of the press
        // and false after it.
        world.Step();
        Assert.False(b.Down(input, PlayerAction.Reload));
        input.SetPadButton(PadButton.West, false);
        world.Step();
        Assert.True(b.Up(input, PlayerAction.Reload));
    }
}

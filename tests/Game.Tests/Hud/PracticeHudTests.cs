/*
 * Checks the practice range's HUD, its view-model camera and its pause and death panels by running
 * a real PracticeSession in a GameTestWorld. Tests start the session, let a few steps pass for it
 * to settle, then feed keys or damage and read the result from the session or from HUD objects
 * found by name. The names and captions in the assertions therefore form a contract with the HUD:
 * renaming an object there breaks the lookups here. Home and restart are passed in as callbacks,
 * which lets a test count them instead of leaving the session.
 */
using BreachPoint.Content.Catalog;
using BreachPoint.Platform;
using BreachPoint.Content.Practice;
using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Testing;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Game.Tests.Hud;

public class PracticeHudTests
{
    /// <summary>
    /// Starts a range whose home and restart do nothing and gives it three steps before the test
    /// looks at it. A caller that needs another screen size must set it before this call.
    /// </summary>
    static PracticeSession Begin(GameTestWorld world)
    {
        var session = PracticeSession.Range(GameContent.Default, home: () => { }, restart: () => { })!;
        world.Step(3);
        return session;
    }

    /// <summary>
    /// Gives the text a player can see. A missing object, one without a Text and one that is
    /// disabled or inactive all come back as "", so an expected "" accepts a hidden label as well
    /// as a blank one.
    /// </summary>
    static string TextOf(PracticeSession s, string name) => GameObject.Find(name) is { } go && go.GetComponent<Text>() is { } t && t.isActiveAndEnabled ? t.text : "";

    [Theory]
    [InlineData(1, "1  M1911", "12", "72")]
    [InlineData(2, "2  Knife", "—", "")]
    [InlineData(3, "3  Shotgun", "8", "40")]
    [InlineData(7, "7  Sniper rifle", "5", "30")]
    [InlineData(8, "8  Rocket launcher", "1", "6")]
    public void The_weapon_readout_shows_the_friendly_name_and_what_there_is_to_count(int number, string label, string ammo, string reserve)
    {
        using var world = new GameTestWorld();
        var session = Begin(world);
        // The digit keys follow one another in Key, so weapon 7 is Alpha0 + 7, the key for 7.
        world.input.SetKey(Key.Alpha0 + number, true);
        world.Step();
        world.input.SetKey(Key.Alpha0 + number, false);
        world.StepUntil(() => session.rig.inventory.current?.weaponNumber == number, 60, $"weapon {number} drawn");
        // The wait ends as soon as the inventory reports the weapon; one more step lets the
        // readout catch up before it is read.
        world.Step();
        Assert.Equal(label, TextOf(session, "Weapon"));
        Assert.Equal(ammo, TextOf(session, "Ammo"));
        Assert.Equal(reserve, TextOf(session, "Reserve"));
        // The slash stands between ammo and reserve, so it must vanish with the reserve: on for
        // the pistol's 12 and 72, off for the knife, which has no reserve.
        Assert.Equal(reserve != "", GameObject.Find("Slash")!.GetComponent<Text>()!.enabled);
    }

    [Theory]
    [InlineData(Key.G, "G  Grenade", PracticeSession.GrenadeStock)]
    [InlineData(Key.V, "V  Flash-bang", PracticeSession.FlashBangStock)]
    public void A_held_throwable_shows_its_key_name_and_stock_without_a_reserve(Key key, string label, int stock)
    {
        using var world = new GameTestWorld();
        var session = Begin(world);
        // The key stays down until the assertions are done, because the readout is checked while
        // the throwable is held.
        world.input.SetKey(key, true);
        world.StepUntil(() => session.rig.inventory.throwableOut, 60, "the throwable is out");
        world.Step();
        Assert.Equal(label, TextOf(session, "Weapon"));
        Assert.Equal(stock.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(session, "Ammo"));
        Assert.Equal("", TextOf(session, "Reserve"));
        Assert.False(GameObject.Find("Slash")!.GetComponent<Text>()!.enabled);
        world.input.SetKey(key, false);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(640, 480)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void No_panel_of_the_hud_covers_another_and_all_stay_on_screen(int width, int height)
    {
        using var world = new GameTestWorld();
        world.runtime.screenWidth = width;
        world.runtime.screenHeight = height;
        var session = Begin(world);
        // Makes sure a hint is active, so the hint panel is measured in use along with the other
        // three.
        Assert.NotNull(session.range.activeHint);   // the start stands in the practice hint's volume
        string[] panels = ["HintPanel", "ScorePanel", "AmmoPanel", "HealthPanel"];
        var rects = panels.Select(n => (n, r: ((RectTransform)GameObject.Find(n)!.transform).GetScreenRect())).ToList();
        // The right and top limits allow half a pixel for rounding when the layout is scaled; the
        // left and bottom limits allow nothing.
        foreach (var (n, r) in rects)
            Assert.True(r.x >= 0 && r.y >= 0 && r.x + r.width <= width + 0.5f && r.y + r.height <= height + 0.5f, $"{n} {r} leaves the {width}×{height} screen");
        // Starting j at i + 1 compares a pair once and never a panel with itself: four panels give
        // six pairs.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].r, rects[j].r), $"at {width}×{height} {rects[i].n} {rects[i].r} covers {rects[j].n} {rects[j].r}");
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap. With a
    /// from x 0 to 10 and b starting at 10, 10 &lt; 10 is false and the result is false.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    [Fact]
    public void A_grenade_that_downs_a_target_counts_hits_but_no_head_shot()
    {
        using var world = new GameTestWorld();
        var session = Begin(world);
        var target = session.targets[0];
        var head = target.GetComponentsInChildren<Engine.Physics.Collider>().First(c => c.gameObject.tag == Tags.EnemyHead);
        // The blast is centred on the head collider itself, the spot where a hit would most easily
        // be taken for a head shot. Both the range's count and the target's own count must stay at
        // 0.
        Explosion.Detonate(head.transform.position, WeaponStats.Grenade.blastRadius, WeaponStats.Grenade.damage, session.range, weaponNumber: WeaponStats.Grenade.number);
        Assert.True(session.range.hits > 0, "the blast reached the target");
        Assert.True(target.isDown, "and downed it");
        Assert.Equal(0, session.range.headShots);
        Assert.Equal(0, target.headShots);
    }

    [Fact]
    public void The_guns_are_drawn_by_a_view_model_camera_that_no_wall_can_cover()
    {
        using var world = new GameTestWorld();
        var session = Begin(world);
        var rig = session.rig;
        var world3d = rig.view;
        var viewModel = rig.viewModelView;
        var renderers = rig.inventory.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // Assert.All passes on an empty list, so the list is first shown to hold something. Guns
        // that are not drawn are in it too, through includeInactive.
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.Equal(FpsRig.ViewModelLayer, r.gameObject.layer));
        Assert.False(world3d.cullingMask.Contains(FpsRig.ViewModelLayer), "the world camera leaves the guns out");
        Assert.True(viewModel.cullingMask.Contains(FpsRig.ViewModelLayer));
        Assert.False(viewModel.cullingMask.Contains(0), "the view-model camera draws no world");
        Assert.True(viewModel.depth > world3d.depth, "it draws after the world");
        // Clearing depth but not colour keeps the world's picture and forgets how near its walls
        // were, so a gun drawn afterwards cannot be hidden by a wall the player stands against.
        Assert.Equal(CameraClearFlags.Depth, viewModel.clearFlags);
        Assert.True(viewModel.transform.IsChildOf(rig.cameraPivot), "it looks where the player looks");
    }
}

/// <summary>
/// Covers the screens that interrupt practice: the pause menu and the panel after the player's
/// death. Both free the cursor and answer the keyboard, but Escape closes just the pause menu.
/// </summary>
public class PracticeScreenTests
{
    [Fact]
    public void Esc_from_play_pauses_and_frees_the_cursor_and_Esc_again_resumes_and_captures_it()
    {
        using var world = new GameTestWorld();
        var session = PracticeSession.Range(GameContent.Default, () => { }, () => { })!;
        world.Step(3);
        Assert.True(Input.cursorLocked, "play captures the cursor");
        Tap(world, Key.Escape);
        Assert.True(session.pause.isOpen);
        Assert.False(Input.cursorLocked);
        // The game clock must stand still through 20 paused steps and move again after the resume,
        // although input is still handled while paused.
        double t = Time.timeAsDouble;
        world.Step(20);
        Assert.Equal(t, Time.timeAsDouble);
        Tap(world, Key.Escape);
        Assert.False(session.pause.isOpen);
        Assert.True(Input.cursorLocked);
        Assert.True(Time.timeAsDouble > t);
    }

    [Fact]
    public void The_pause_menu_is_used_with_the_keyboard()
    {
        using var world = new GameTestWorld();
        int restarts = 0;
        var session = PracticeSession.Range(GameContent.Default, () => { }, () => restarts++)!;
        world.Step(3);
        Tap(world, Key.Escape);
        // Escape is tapped again afterwards because RESUME closed the menu; on reopening, one Down
        // from RESUME reaches RESTART.
        Tap(world, Key.Enter);   // RESUME has the focus
        Assert.False(session.pause.isOpen);
        Tap(world, Key.Escape);
        Tap(world, Key.Down);
        Tap(world, Key.Enter);   // RESTART
        Assert.Equal(1, restarts);
        Assert.False(Time.isPaused, "restarting leaves no pause behind");
    }

    [Fact]
    public void The_players_death_brings_up_a_panel_with_restart_and_the_main_menu()
    {
        using var world = new GameTestWorld();
        int restarts = 0, homes = 0;
        var session = PracticeSession.Range(GameContent.Default, () => homes++, () => restarts++)!;
        world.Step(3);
        session.rig.player.ApplyDamage(1000f);
        Assert.False(session.rig.player.isAlive);
        // The player is dead at once, but the panel follows some steps later, hence the wait.
        world.StepUntil(() => session.deathPanel.isOpen, 120, "the death panel");
        Assert.False(Input.cursorLocked, "the cursor is free to click");
        var captions = session.deathPanel.buttons.Select(b => b.GetComponentInChildren<Text>()!.text).ToArray();
        Assert.Equal(["RESTART", "MAIN MENU"], captions);

        Tap(world, Key.Escape);
        Assert.True(session.deathPanel.isOpen, "Esc does not take the player back into a round they lost");
        Assert.False(session.pause.isOpen);

        Tap(world, Key.Enter);
        Assert.Equal(1, restarts);
        // Buttons follow the caption order checked above, so index 1 is MAIN MENU. Calling its
        // handler directly makes the check independent of where the focus is after the restart.
        session.deathPanel.buttons[1].onClick.Invoke();
        Assert.Equal(1, homes);
    }

    /// <summary>
    /// One step with the key down and one with it up, so that the next tap is seen as a fresh
    /// press.
    /// </summary>
    static void Tap(GameTestWorld world, Key key)
    {
        world.input.SetKey(key, true);
        world.Step();
        world.input.SetKey(key, false);
        world.Step();
    }
}

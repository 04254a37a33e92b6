/*
 * Runs the main menu in a simulated game and checks its levels, shop, settings, navigation and
 * hand-over to a mission. MenuWorld builds the world, stores the settings, loads the menu scene
 * and hands out the controller; tests then call handlers directly or press buttons through the
 * input. Results are read back from the stored Settings, from GlobalVariables, which carries the
 * choices into the mission, and from the objects on screen. Most effects on screen need a world
 * step after the call. The last test boots the whole game twice on one data folder instead of
 * using a MenuWorld.
 */
using BreachPoint.Pilot;
using BreachPoint.Content;
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Guns;
using BreachPoint.Engine;
using BreachPoint.Engine.UI;
using BreachPoint.Flow;
using BreachPoint.Hud;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Menu;
using BreachPoint.Mission;
using BreachPoint.Platform.Ui;
using BreachPoint.Screens;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Menu;

/// The main menu as the game builds it, without an ad layer, with the settings given before it opens.
sealed class MenuWorld : IDisposable
{
    public readonly GameTestWorld world;
    public readonly MainMenuController menu;

    /// <summary>
    /// The order matters: the world has to exist before settings can be stored, and they have to be
    /// stored before the scene loads, because the menu reads them as it opens. Two more steps after
    /// the scene is active let the menu settle before the controller is looked up.
    /// </summary>
    public MenuWorld(Action? settings = null, bool takeBonus = true, ContentRegistry? content = null)
    {
        world = new(new GameOptions { content = content });
        // With this flag at 1 the welcome pop-up stays away, and cash starts without the bonus. It
        // is set before the callback, so a test can still override it.
        if (takeBonus) Settings.Set(SettingKeys.StartCashAwarded, 1);
        settings?.Invoke();
        world.runtime.scenes.LoadScene(GameScenes.MainMenu);
        world.StepUntil(() => active == GameScenes.MainMenu, 5, "the menu");
        world.Step(2);
        menu = EngineObject.FindObjectOfType<MainMenuController>()!;
    }

    public string active => world.runtime.scenes.activeScene.name;

    /// <summary>
    /// The selector's panel is hidden until the shop shows it, so inactive objects are searched as
    /// well.
    /// </summary>
    public WeaponSelectionController selector => EngineObject.FindObjectOfType<WeaponSelectionController>(includeInactive: true)!;
    public WeaponPopupController popup => menu.weaponPopupController!;
    public GameObject noCash => popup.noCashPanel!;

    /// <summary>
    /// Single makes the lookup a check too: it throws if a level has no button or has two.
    /// </summary>
    public LevelBtnController Level(int n) =>
        EngineObject.FindObjectsOfType<LevelBtnController>(includeInactive: true).Single(b => b.levelNumber == n);

    /// Presses a button by the name of its object with the mouse, as a player would.
    public void Click(string name) => Press(world, name);

    /// <summary>
    /// Holds the mouse at the centre of the button's screen rectangle for one step and releases it
    /// for the next, so the click passes through the menu's own input handling. It takes any world,
    /// because the boot test has no MenuWorld. An object that is missing, or has no Button, throws
    /// with the name asked for.
    /// </summary>
    public static void Press(GameTestWorld w, string name)
    {
        var button = GameObject.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button {name}");
        var r = button.rectTransform.GetScreenRect();
        w.input.mousePosition = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        w.input.SetMouseButton(MouseButton.Left, true);
        w.Step();
        w.input.SetMouseButton(MouseButton.Left, false);
        w.Step();
    }

    public void Dispose() => world.Dispose();
}

public sealed class MainMenuTests
{
    /// <summary>
    /// A level is open when its number is at most the cleared count plus one. With 4 cleared, level
    /// 5 opens and 6 is locked; with no count stored the count is taken as 0, so level 1 opens and
    /// 2 is locked.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 2)]
    [InlineData(4, 5, 6)]
    [InlineData(8, 9, 10)]
    public void A_level_starts_up_to_one_past_the_cleared_count_and_the_next_shows_its_padlock(int? cleared, int open, int locked)
    {
        using var m = new MenuWorld(() => { if (cleared is { } c) Settings.Set(SettingKeys.LevelsCleared, c); });
        m.menu.OnMissionButtonClick();
        m.world.Step();
        Assert.False(m.Level(open).lockImage!.activeSelf);
        Assert.True(m.Level(locked).lockImage!.activeSelf, "a padlock that starts hidden must show on a locked level");
        Assert.True(m.Level(locked).thisButton!.interactable, "a locked button stays clickable");

        // Choosing a locked level changes nothing: the panel stays on the missions and the level
        // number stays at 1.
        m.menu.levelSelected(locked);
        Assert.Equal((int)MainMenuController.GameScreen.Mission, m.menu.currentPanel);
        Assert.Equal(1, GlobalVariables.currentLevelNumber);

        m.menu.levelSelected(open);
        Assert.Equal(open, GlobalVariables.currentLevelNumber);
        Assert.Equal((int)MainMenuController.GameScreen.Store, m.menu.currentPanel);
    }

    /// <summary>
    /// Guards the sum of count plus one against bad stored values. Taken as it is, -3 would give -2
    /// and lock level 1 as well, and int.MaxValue plus one would wrap to a negative number.
    /// </summary>
    [Theory]
    [InlineData(-3)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Level_one_is_open_whatever_count_is_stored(int cleared)
    {
        using var m = new MenuWorld(() => Settings.Set(SettingKeys.LevelsCleared, cleared));
        m.menu.OnMissionButtonClick();
        m.world.Step();
        Assert.False(m.Level(1).lockImage!.activeSelf);
        // A count at the top of its range opens every level rather than wrapping round to none.
        Assert.Equal(cleared == int.MaxValue, !m.Level(2).lockImage!.activeSelf);
        m.menu.levelSelected(1);
        Assert.Equal(1, GlobalVariables.currentLevelNumber);
        Assert.Equal((int)MainMenuController.GameScreen.Store, m.menu.currentPanel);
    }

    [Fact]
    public void The_menu_yard_is_dressed_from_the_prop_catalogue_and_its_soldiers_wear_the_levels_bodies()
    {
        using var m = new MenuWorld();
        var yard = GameObject.Find("Yard")!.transform;
        // Takes the direct children of the yard, whose object names are the catalogue's prop
        // kinds; the check below also wants a mesh under each, so an empty holder does not pass.
        var props = Enumerable.Range(0, yard.childCount).Select(i => yard.GetChild(i).gameObject).ToList();
        foreach (var kind in new[] { "containerRust", "crates", "sandbags", "jeep", "wallLamp" })
            Assert.Contains(props, p => p.name == kind && p.GetComponentsInChildren<BreachPoint.Engine.Rendering.MeshRenderer>().Length > 0);
        // Scenery only: nothing in the yard blocks a ray or a body.
        Assert.All(yard.GetComponentsInChildren<BreachPoint.Engine.Physics.Collider>(true), c => Assert.False(c.enabled));

        foreach (var squad in new[] { m.menu.terroristPlayer!, m.menu.counterTerroristEnemies! })
        {
            // Inactive parts are searched too, so the check does not depend on which squad is
            // showing. One squad of players and one of enemies stand for the two ways a soldier is
            // used.
            var names = squad.GetComponentsInChildren<BreachPoint.Engine.Rendering.MeshRenderer>(true).Select(r => r.gameObject.name).ToHashSet();
            Assert.Contains(UltimateAIPack.SoldierLooks.PartName(BreachPoint.Engine.Animation.HumanBone.Chest), names);
            Assert.Contains("Rifle Model", names);
        }
    }

    /// <summary>
    /// Side 0 shows the terrorist player facing counter-terrorist enemies, and side 1 the reverse.
    /// The test then chooses the other side at once: the first choice has to stand, both in
    /// playerType and in the four squads.
    /// </summary>
    [Theory]
    [InlineData(0, PlayerType.Terrorist)]
    [InlineData(1, PlayerType.CounterTerrorist)]
    public void A_side_shows_its_player_with_the_other_sides_enemies_and_a_second_choice_starts_nothing(int team, PlayerType side)
    {
        using var m = new MenuWorld();
        var c = m.menu;
        c.OnTeamSelectionButtonClick();
        c.NextFromTeamSelection(team);
        c.NextFromTeamSelection(1 - team);
        Assert.Equal(side, GlobalVariables.playerType);
        Assert.Equal(team == 0, c.terroristPlayer!.activeSelf);
        Assert.Equal(team == 0, c.counterTerroristEnemies!.activeSelf);
        Assert.Equal(team == 1, c.counterTerroristPlayer!.activeSelf);
        Assert.Equal(team == 1, c.terroristEnemies!.activeSelf);

        // Three seconds of staging, then the loading panel and one load of the gameplay scene.
        m.world.StepSeconds(2.9);
        Assert.NotEqual((int)MainMenuController.GameScreen.RateUs_Loading, c.currentPanel);
        m.world.StepUntil(() => EngineObject.FindObjectsOfType<LoadingScreen>().Length > 0, 20, "the loading screen");
        // Had the second choice been accepted, it would have started a load of its own and a
        // second loading screen would be here.
        Assert.Single(EngineObject.FindObjectsOfType<LoadingScreen>());
        m.world.StepUntil(() => m.active == GameScenes.Gameplay, 300, "the gameplay scene without an ad manager");
    }

    /// <summary>
    /// Clearing wins over unlocking. The unlock asks for 7 levels and a grenade count is stored
    /// beforehand, yet both keys have to be gone afterwards, with the dollars back at the starting
    /// amount.
    /// </summary>
    [Fact]
    public void Unlock_all_and_clear_store_together_leave_only_the_starting_cash()
    {
        using var m = new MenuWorld();
        Settings.Set(SettingKeys.Grenades, 3);
        var go = new GameObject("Designer Menu");
        // The object is kept inactive while the component is added and its flags are set, so the
        // controller starts up with both flags in place when it is activated.
        go.SetActive(false);
        var c = go.AddComponent<MainMenuController>();
        c.isUnlockAll = true;
        c.unlockLevels = 7;
        c.isClearSettingsStore = true;
        go.SetActive(true);
        Assert.False(Settings.HasKey(SettingKeys.LevelsCleared));
        Assert.False(Settings.HasKey(SettingKeys.Grenades));
        Assert.Equal(MainMenuController.StartingDollars, Settings.Get(SettingKeys.Dollars, -1));
    }

    /// <summary>
    /// The comparison includes the price itself: 600 - 600 leaves 0 and one grenade. At 599 cash
    /// and count stay as they were and the no-cash panel opens. Guns follow a stricter rule.
    /// </summary>
    [Theory]
    [InlineData(600, true)]
    [InlineData(599, false)]
    public void A_grenade_costs_600_and_exactly_600_is_enough(int cash, bool bought)
    {
        using var m = new MenuWorld();
        Settings.Set(SettingKeys.Dollars, cash);
        Settings.Set(SettingKeys.Grenades, 0);
        m.popup.buyGrenadeOnClick();
        Assert.Equal(bought ? 0 : cash, Settings.Get(SettingKeys.Dollars, 0));
        Assert.Equal(bought ? 1 : 0, Settings.Get(SettingKeys.Grenades, 0));
        Assert.Equal(!bought, m.noCash.activeSelf);
    }

    /// <summary>
    /// Replaces three offers in a copy of the shipped table and registers it as the content of this
    /// world. Prices or names written into the menu itself would show up here, because none of the
    /// new values match the shipped ones used by the other tests.
    /// </summary>
    [Fact]
    public void The_shop_sells_at_the_gun_tables_prices_under_its_names()
    {
        var shipped = GunTable.Load(GunTable.DefaultPath);
        var offers = shipped.offers.ToDictionary(p => p.Key, p => p.Value);
        offers[4] = new ShopOffer(1234, "MP5");
        offers[shipped.grenade.number] = new ShopOffer(70, "Pineapples");
        offers[shipped.flashBang.number] = new ShopOffer(90, "Stun Bangs");
        var content = new ContentRegistry();
        GameContent.Register(content, shipped with { offers = offers });
        // The content goes in with the world, because the shop's rows and labels are made from it
        // when the menu is built.
        using var m = new MenuWorld(content: content);
        m.menu.OnStoreButtonClick();
        m.world.Step();
        var mp5 = m.selector.EntryOf(4)!;
        Assert.Equal(1234, mp5.gunPrice);
        Settings.Set(SettingKeys.Dollars, 1300);
        m.selector.purchaseWeapon(4);
        // 1300 - 1234 leaves 66, so the changed price is what is charged as well as what is shown.
        Assert.Equal(66, Settings.Get(SettingKeys.Dollars, 0));

        // The rows are found by the offer's name in capitals, so these lookups fail if the name
        // from the table did not reach the shop.
        var block = m.popup.transform.FindDeep("Throwables")!;
        Assert.Equal("BUY  $ 70", block.Find("PINEAPPLES")!.Find("Buy")!.GetComponentInChildren<Text>(true)!.text);
        Assert.Equal("BUY  $ 90", block.Find("STUN BANGS")!.Find("Buy")!.GetComponentInChildren<Text>(true)!.text);
        // Exactly enough for both: 160 - 70 leaves 90, and 90 - 90 leaves 0. The second purchase
        // also relies on cash equal to the price being accepted.
        Settings.Set(SettingKeys.Dollars, 160);
        m.popup.buyGrenadeOnClick();
        m.popup.buyFlashbangOnClick();
        Assert.Equal((0, 1, 1), (Settings.Get(SettingKeys.Dollars, 0), Settings.Get(SettingKeys.Grenades, 0), Settings.Get(SettingKeys.Flashbang, 0)));
    }

    /// <summary>
    /// The comparison leaves out the price itself, unlike the one for grenades: 1000 does not buy a
    /// gun of 1000, while 1001 does and leaves 1. A refusal keeps the cash and opens the no-cash
    /// panel.
    /// </summary>
    [Theory]
    [InlineData(1000, false, 1000)]
    [InlineData(1001, true, 1)]
    public void A_gun_needs_more_cash_than_its_price(int cash, bool bought, int left)
    {
        using var m = new MenuWorld();
        m.menu.OnStoreButtonClick();
        var mp5 = m.selector.EntryOf(4)!;
        Assert.Equal(1000, mp5.gunPrice);
        Settings.Set(SettingKeys.Dollars, cash);
        m.selector.purchaseWeapon(4);
        Assert.Equal(left, Settings.Get(SettingKeys.Dollars, 0));
        Assert.Equal(bought ? 1 : 0, Settings.Get(SettingKeys.GunBought(4), 0));
        Assert.Equal(!bought, m.noCash.activeSelf);
        // The cash text is read after a step, which gives the menu a frame to bring it up to date
        // with the stored amount.
        m.world.Step();
        Assert.Equal("$ " + left, m.menu.totalDollarsText!.text);
    }

    [Fact]
    public void Buying_gun_3_chooses_it_and_every_other_owned_gun_offers_its_select_button()
    {
        // Describes a returning player who owns and carries gun 5. With both first-time flags at 0
        // the shop does not sell gun 3 by itself on opening, which would spoil the purchase made
        // below.
        using var m = new MenuWorld(() =>
        {
            Settings.Set(SettingKeys.UserFirstTime, 0);
            Settings.Set(SettingKeys.FirstTime, 0);
            Settings.Set(SettingKeys.GunBought(5), 1);
            Settings.Set(SettingKeys.SelectedGunIndex, 5);
            Settings.Set(SettingKeys.Dollars, 5000);
        });
        m.menu.OnStoreButtonClick();
        var s = m.selector;
        Assert.True(s.EntryOf(5)!.selectedText!.activeSelf);
        s.purchaseWeapon(3);
        // A purchase also selects the gun, in two places: the stored index, which outlives the
        // session, and BigGunId, which the mission reads.
        Assert.Equal(3, Settings.Get(SettingKeys.SelectedGunIndex, 0));
        Assert.Equal(3, GlobalVariables.BigGunId);
        Assert.Equal(1, Settings.Get(SettingKeys.GunBought(3), 0));
        Assert.True(s.EntryOf(3)!.selectedText!.activeSelf);
        Assert.False(s.EntryOf(3)!.buyObj!.activeSelf);
        Assert.True(s.EntryOf(5)!.selectButton!.activeSelf);
        Assert.False(s.EntryOf(5)!.selectedText!.activeSelf);
        Assert.False(s.EntryOf(6)!.selectButton!.activeSelf, "a gun not owned offers no select button");
    }

    /// <summary>
    /// Starts as a new player, with the first-time flags untouched. Opening the shop puts up a
    /// modal notice first; the cash, the text and the ownership must not change until it is closed,
    /// and closing it makes the purchase.
    /// </summary>
    [Fact]
    public void The_first_opening_of_the_shop_says_what_it_buys_then_buys_the_first_gun_and_the_selector_stops_at_both_ends()
    {
        using var m = new MenuWorld();
        // The price comes from the default content, so the sums below follow the gun table if it
        // changes.
        int price = GunTable.From(GameContent.Default).PriceOf(3);
        m.menu.OnStoreButtonClick();
        m.world.Step(2);
        var s = m.selector;
        // The notice names the gun and its price while the cash is still as it was.
        var notice = s.firstGunNotice!;
        Assert.True(notice.isOpen);
        Assert.Same(notice, ScreenStack.For(m.world.runtime).topModal);
        Assert.Contains("SHOTGUN", notice.message.text);
        Assert.Contains("$ " + price, notice.message.text);
        Assert.Equal(MainMenuController.StartingDollars, Settings.Get(SettingKeys.Dollars, 0));
        Assert.Equal("$ " + MainMenuController.StartingDollars, m.menu.totalDollarsText!.text);
        Assert.Equal(0, Settings.Get(SettingKeys.GunBought(3), 0));

        // Enter goes to the notice because it is the top modal; the step with the key down and the
        // step with it up complete the press.
        m.world.input.SetKey(Key.Enter, true);
        m.world.Step();
        m.world.input.SetKey(Key.Enter, false);
        m.world.Step();
        Assert.False(notice.isOpen);
        Assert.Equal("$ " + (MainMenuController.StartingDollars - price), m.menu.totalDollarsText!.text);
        Assert.Equal(1, Settings.Get(SettingKeys.GunBought(3), 0));
        Assert.Equal(MainMenuController.StartingDollars - price, Settings.Get(SettingKeys.Dollars, 0));
        Assert.Equal(3, GlobalVariables.BigGunId);
        // Gun 3 is the first entry, so there is nothing before it and the button back is switched
        // off.
        Assert.False(s.previosGunBtn!.interactable);
        Assert.True(s.nextGunBtn!.interactable);
        Assert.True(s.EntryOf(3)!.gun3D!.activeSelf, "the gun in view shows its model");
        // Starts at 1 because the first entry is already in view: with 6 entries, 5 clicks reach
        // the last.
        for (int i = 1; i < s.weapons.Length; i++) s.nextGunOnClick();
        Assert.False(s.nextGunBtn.interactable);
        Assert.True(s.previosGunBtn.interactable);
        Assert.True(s.weapons[^1].gun3D!.activeSelf);
        Assert.False(s.EntryOf(3)!.gun3D!.activeSelf);
    }

    /// In the gun selector the keyboard reaches only what can be seen and used: Enter at once does not buy a gun
    /// scrolled out of view, Right from BACK goes to NEXT, and BACK goes back one panel, to the armoury.
    [Fact]
    public void The_keyboard_in_the_gun_selector_reaches_only_visible_controls_and_BACK_goes_back_one_panel()
    {
        // The player owns and carries gun 3 and has no cash, so a purchase set off by mistake is
        // refused and shows itself by opening the no-cash panel.
        using var m = new MenuWorld(() =>
        {
            Settings.Set(SettingKeys.UserFirstTime, 0);
            Settings.Set(SettingKeys.FirstTime, 0);
            Settings.Set(SettingKeys.GunBought(3), 1);
            Settings.Set(SettingKeys.SelectedGunIndex, 3);
            Settings.Set(SettingKeys.Dollars, 0);
        });
        m.menu.OnStoreButtonClick();
        m.world.Step(2);
        var s = m.selector;
        Assert.True(s.gameObject.activeInHierarchy);
        // The list's parent is the window it scrolls behind; its rectangle decides what can be
        // seen.
        var viewport = s.buttonsParent!.parent as RectTransform;
        var focus = m.menu.focused!;
        var r = focus.GetComponent<RectTransform>()!.GetScreenRect();
        var v = viewport!.GetScreenRect();
        bool inList = focus.transform.IsChildOf(s.buttonsParent!.transform);
        // The rectangles are apart when one starts at or after the other's end. A row partly in
        // view passes, and a control outside the list is exempt, because the list's window does
        // not clip it.
        Assert.False(inList && (r.yMin >= v.yMax || r.yMax <= v.yMin), $"the focus on {focus.name}, out of view");
        Assert.True(focus.IsInteractable(), $"the focus on {focus.name}, which cannot be used");
        Tap(m, Key.Enter);
        Assert.False(m.noCash.activeSelf, $"Enter on {focus.name} asked to buy");

        // The focus is placed by hand, and the step lets the menu take it in before the key
        // arrives.
        m.menu.focused = s.transform.Find("Back")!.GetComponent<Button>();
        m.world.Step();
        Tap(m, Key.Right);
        Assert.Same(s.nextGunBtn, m.menu.focused);

        m.menu.focused = s.transform.Find("Back")!.GetComponent<Button>();
        m.world.Step();
        Tap(m, Key.Enter);
        // The armoury and the selector share the Store panel, so the number alone cannot tell them
        // apart; the two checks below do.
        Assert.Equal((int)MainMenuController.GameScreen.Store, m.menu.currentPanel);
        Assert.True(m.popup.gameObject.activeInHierarchy, "back in the armoury");
        Assert.False(s.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Press and release each get a step of their own, so the menu sees the key go down and come up
    /// in separate frames.
    /// </summary>
    static void Tap(MenuWorld m, Key key)
    {
        m.world.input.SetKey(key, true);
        m.world.Step();
        m.world.input.SetKey(key, false);
        m.world.Step();
    }

    /// <summary>
    /// Each gun has a level from which it counts as too weak: gun 3 from level 3 and gun 4 from
    /// level 9, while gun 5 is still good enough at 9. The pairs on either side of a limit pin it
    /// down. The row with -1 stands for no gun chosen, which is warned about from level 1.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(3, 2, false)]
    [InlineData(4, 9, true)]
    [InlineData(4, 8, false)]
    [InlineData(5, 9, false)]
    [InlineData(-1, 1, true)]
    public void The_warning_sign_marks_a_gun_too_weak_for_the_level(int gun, int level, bool warned)
    {
        using var m = new MenuWorld(() => Settings.Set(SettingKeys.FirstTime, 0));
        GlobalVariables.currentLevelNumber = level;
        // No choice is a missing key, so the key is deleted instead of storing -1.
        if (gun < 0) Settings.DeleteKey(SettingKeys.SelectedGunIndex);
        else Settings.Set(SettingKeys.SelectedGunIndex, gun);
        m.popup.checkGunStats();
        Assert.Equal(warned, m.popup.gunsWarningSign!.activeSelf);
        // Icons are shifted by one to leave index 0 for no gun: -1 shows icon 0 and gun 3 shows
        // icon 4.
        Assert.True(m.popup.gunsIcons[gun + 1]!.activeSelf);
    }

    /// <summary>
    /// The pop-up needs takeBonus: false, since MenuWorld otherwise marks the bonus as given. The
    /// click stores cash and flag together: 600 + 300 makes 900.
    /// </summary>
    [Fact]
    public void The_welcome_bonus_adds_300_at_once_and_addCurrency_adds_50_after_one_and_a_half_seconds()
    {
        using var m = new MenuWorld(takeBonus: false);
        Assert.True(m.menu.welcomeMsgObj!.activeSelf, "the welcome pop-up greets a new player");
        m.Click("TAKE $ 300");
        Assert.Equal(900, Settings.Get(SettingKeys.Dollars, 0));
        Assert.Equal(1, Settings.Get(SettingKeys.StartCashAwarded, 0));
        Assert.False(m.menu.welcomeMsgObj.activeSelf);

        m.menu.addCurrency(50);
        // Checks both sides of the delay: nothing at 1.4 seconds, and the 50 added by 1.6.
        m.world.StepSeconds(1.4);
        Assert.Equal(900, Settings.Get(SettingKeys.Dollars, 0));
        m.world.StepSeconds(0.2);
        Assert.Equal(950, Settings.Get(SettingKeys.Dollars, 0));
        Assert.Equal("$ 950", m.menu.totalDollarsText!.text);
    }

    /// <summary>
    /// The sum stops at the top of the range: int.MaxValue - 20 plus 50 would wrap to a negative
    /// amount. A negative amount is ignored, so 100 stays 100. Negative stored cash is added to as
    /// it stands: -5 + 10 gives 5.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 20, 50, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(100, -50, 100)]
    [InlineData(-5, 10, 5)]
    public void Added_cash_saturates_and_never_lowers_the_stored_cash(int cash, int amount, int after)
    {
        using var m = new MenuWorld(() => Settings.Set(SettingKeys.Dollars, cash));
        // With a delay of 0 the cash is due at once, and one step is enough to store it.
        m.menu.showAddCurrencyParticles(amount, 0f);
        m.world.Step();
        Assert.Equal(after, Settings.Get(SettingKeys.Dollars, 0));
    }

    [Fact]
    public void The_sound_switch_and_sensitivity_go_to_their_keys()
    {
        using var m = new MenuWorld();
        m.menu.OnSettingButtonClick();
        m.menu.soundsBtnOnClick();
        // The default given to Get is the opposite of the expected value, so a key that was not
        // written fails the check. The same holds for the reads of sensitivity and sound below.
        Assert.Equal(0, Settings.Get(SettingKeys.Sound, 1));
        Assert.Equal(0f, Engine.Audio.AudioListener.volume);
        m.menu.sensitivitySlider!.value = 0.8f;
        // The slider's value is stored as a fraction and shown as a percentage: 0.8 becomes 80 %.
        Assert.Equal(0.8f, Settings.Get(SettingKeys.Sensitivity, 0f), 1e-4f);
        Assert.Equal("80 %", m.menu.settingsPanel!.sensitivityValue!.text);
        m.menu.soundsBtnOnClick();
        Assert.Equal(1, Settings.Get(SettingKeys.Sound, 0));
    }

    /// The settings panel's rows, its back button and the bottom bar's tabs and readouts stay apart from the smallest
    /// window to full HD.
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_settings_panel_and_the_bottom_bar_keep_their_controls_apart(int width, int height)
    {
        using var m = new MenuWorld();
        // The size changes after the menu is built, so this also checks that an open menu lays
        // itself out anew.
        m.world.runtime.screenWidth = width;
        m.world.runtime.screenHeight = height;
        m.menu.OnSettingButtonClick();
        m.world.Step();
        var panel = m.menu.settingsPanel!.transform;
        var rows = panel.GetComponentsInChildren<Selectable>().Select(c => c.rectTransform).ToList();
        // Makes sure the rows were really found; an empty list would pass the overlap check
        // without testing anything.
        Assert.Contains(rows, r => r.name == "TouchControls");
        Assert.Contains(rows, r => r.name == "Back");
        var bar = m.menu.totalDollarsText!.transform.parent!;
        var barItems = bar.GetComponentsInChildren<Button>().Select(b => b.rectTransform).ToList();
        // These are not buttons, so the search above misses them.
        foreach (var name in new[] { "Logo", "Score Label", "Score", "Dollars" }) barItems.Add((RectTransform)bar.Find(name)!);
        // A narrow window hides the logo to give its room to the tabs.
        barItems.RemoveAll(r => !r.gameObject.activeInHierarchy);
        // Compares each pair once, within its own group; the panel and the bar are not compared
        // with each other.
        foreach (var group in new[] { rows, barItems })
            for (int i = 0; i < group.Count; i++)
                for (int j = i + 1; j < group.Count; j++)
                {
                    if (group[i].name == "Score Label" && group[j].name == "Score") continue;   // a caption over its value
                    var (a, b) = (group[i].GetScreenRect(), group[j].GetScreenRect());
                    // Two rectangles overlap when they cross on both axes. The comparisons are
                    // strict, so controls that just touch pass: one ending at 100 and the next
                    // starting at 100 do not overlap.
                    bool overlap = a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
                    Assert.False(overlap, $"{group[i].name} {a} and {group[j].name} {b} overlap at {width}×{height}");
                }
    }

    /// The settings panel's switch for the on-screen controls reaches play: shown, the joystick and walk/run buttons
    /// are on the HUD and the cursor stays free for them; hidden (the default on the desktop), mouse look captures it.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_touch_controls_switch_in_the_settings_shows_or_hides_them_in_play(int presses, bool shown)
    {
        // Carries the stored switch from the menu's world to the mission's. The first world is
        // disposed before the second is made, so the value has to be handed over by hand.
        bool stored;
        using (var m = new MenuWorld())
        {
            m.menu.OnSettingButtonClick();
            m.world.Step();
            var label = GameObject.Find("TouchControls")!.GetComponentInChildren<Text>()!;
            Assert.Equal("TOUCH CONTROLS  HIDDEN", label.text);
            // No press leaves the default, hidden; one press turns the controls on.
            for (int i = 0; i < presses; i++) m.Click("TouchControls");
            Assert.Equal(shown ? "TOUCH CONTROLS  SHOWN" : "TOUCH CONTROLS  HIDDEN", label.text);
            stored = Settings.Get(SettingKeys.ShowTouchControls, 0) == 1;
        }
        Assert.Equal(shown, stored);
        using var mission = new MissionScene(settings: () => Settings.Set(SettingKeys.ShowTouchControls, stored ? 1 : 0));
        Assert.Equal(shown, mission.ui.joystickParent!.activeInHierarchy);
        Assert.Equal(!shown, mission.world.input.cursorLocked);
    }

    [Theory]
    [InlineData((int)MainMenuController.GameScreen.Mission, (int)MainMenuController.GameScreen.Menu)]
    [InlineData((int)MainMenuController.GameScreen.Share_TeamSelection, (int)MainMenuController.GameScreen.Store)]
    [InlineData((int)MainMenuController.GameScreen.Menu, (int)MainMenuController.GameScreen.Add_Exit)]
    [InlineData((int)MainMenuController.GameScreen.Add_Exit, (int)MainMenuController.GameScreen.Menu)]
    public void Esc_goes_back_one_screen_and_asks_before_quitting(int from, int to)
    {
        using var m = new MenuWorld();
        // Opens the starting panel directly, so each row tests one step back without the route
        // leading there. From the exit question Esc returns to the home panel, which makes it a
        // no.
        m.menu.ActiveMainPanel(from);
        m.world.input.PressKey(Key.Escape);
        m.world.Step();
        Assert.Equal(to, m.menu.currentPanel);
        // Esc on the home panel brings up the question and must not request the quit itself.
        Assert.False(m.world.runtime.quitRequested);
    }

    /// <summary>
    /// Both links leave the home panel where it is. The highlight is exclusive: lighting share at
    /// index 4 has to put out privacy at index 1.
    /// </summary>
    [Fact]
    public void Privacy_and_share_move_only_the_highlight()
    {
        using var m = new MenuWorld();
        m.menu.OnPrivacyPolicyButtonClick();
        Assert.Equal((int)MainMenuController.GameScreen.Menu, m.menu.currentPanel);
        Assert.True(m.menu.hovers[1]!.activeSelf);
        m.menu.OnShareButtonClick();
        Assert.True(m.menu.hovers[4]!.activeSelf);
        Assert.False(m.menu.hovers[1]!.activeSelf);
    }

    /// From build index 0 through the menu's buttons into level 1, played to the reward screen by the autopilot, home
    /// to a menu that counts the reward once; then the game quit and started again on the same data folder.
    [Fact]
    public void From_the_boot_scene_through_the_menu_into_the_mission_and_back_and_again_after_a_restart()
    {
        // A new folder for each run keeps saved games of other runs out, and both boots below have
        // to share it.
        var folder = Path.Combine(Path.GetTempPath(), "breachpoint-loop-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared outside both runs, so the restarted game can be held against what the first
            // one ended with.
            int cash;
            using (var w = Boot(folder))
            {
                MenuWorld.Press(w, "TAKE $ 300");
                var menu = EngineObject.FindObjectOfType<MainMenuController>()!;
                menu.OnSettingButtonClick();
                w.Step();
                menu.sensitivitySlider!.value = 0.8f;
                // Leaves the settings for the home panel, where the Play button is.
                w.input.PressKey(Key.Escape);
                w.Step();
                MenuWorld.Press(w, "Play");
                MenuWorld.Press(w, "Level 1");
                Assert.Equal(1, GlobalVariables.currentLevelNumber);
                MenuWorld.Press(w, "OK");     // the notice of the first gun bought
                MenuWorld.Press(w, "Done");
                MenuWorld.Press(w, "Start");
                MenuWorld.Press(w, "CounterTerrorist");
                w.StepUntil(() => w.runtime.scenes.activeScene.name == GameScenes.Gameplay && GameController.instance is not null, 600, "the mission");
                Assert.Equal(PlayerType.CounterTerrorist, GlobalVariables.playerType);
                Assert.Equal(3, GlobalVariables.BigGunId);
                // Read after the first gun was paid for and before any reward, so the difference
                // at the end is the reward alone.
                int before = Settings.Get(SettingKeys.Dollars, 0);

                var gc = GameController.instance!;
                var pilot = new Autopilot(w.runtime);
                // The condition does the playing: each check first lets the autopilot act, then
                // looks for an end. Losing ends the wait as well, so the next line can report the
                // phase in which it was lost.
                w.StepUntil(() => { pilot.Step(); return gc.isGameComplete || gc.isGameOver; }, 60 * 150, $"the end of the mission (autopilot: {pilot.phase})");
                Assert.True(gc.isGameComplete, $"lost the mission: phase {pilot.phase}");
                // The buttons appear when the counting is over; the total is read after that, so
                // it is the full reward.
                w.StepUntil(() => gc.ui!.btnParent!.activeInHierarchy, 60 * 20, "the reward counted");
                int reward = gc.ui!.totalRewardEarned;
                Assert.True(reward > 0);
                MenuWorld.Press(w, "Home");
                w.StepUntil(() => w.runtime.scenes.activeScene.name == GameScenes.MainMenu, 400, "the menu again");
                w.Step(2);
                // Catches a reward paid twice: that would leave before plus 2 × reward in the
                // store and in the menu's text.
                cash = before + reward;
                Assert.Equal(cash, Settings.Get(SettingKeys.Dollars, 0));
                Assert.Equal("$ " + cash, EngineObject.FindObjectOfType<MainMenuController>()!.totalDollarsText!.text);
                Assert.Equal(1, Settings.Get(SettingKeys.LevelsCleared, 0));
            }

            // Quit and start again: cash, the owned gun, the cleared level and the options are still there.
            using (var w = Boot(folder))
            {
                // From here on nothing is set by the test: what it finds was read back from the
                // folder by a newly made game.
                var menu = EngineObject.FindObjectOfType<MainMenuController>()!;
                Assert.False(menu.welcomeMsgObj!.activeSelf, "the welcome bonus is given once");
                Assert.Equal("$ " + cash, menu.totalDollarsText!.text);
                Assert.Equal(1, Settings.Get(SettingKeys.GunBought(3), 0));
                Assert.Equal(0.8f, Settings.Get(SettingKeys.Sensitivity, 0f), 1e-4f);
                menu.OnSettingButtonClick();
                w.Step();
                Assert.Equal(0.8f, menu.sensitivitySlider!.value, 1e-4f);
                w.input.PressKey(Key.Escape);
                w.Step();
                MenuWorld.Press(w, "Play");
                var two = EngineObject.FindObjectsOfType<LevelBtnController>(includeInactive: true).Single(b => b.levelNumber == 2);
                Assert.False(two.lockImage!.activeSelf, "level 2 opens once level 1 is cleared");
                MenuWorld.Press(w, "Level 2");
                Assert.Equal(2, GlobalVariables.currentLevelNumber);
                // No notice has to be closed this time, because the first gun was already bought
                // in the first run.
                MenuWorld.Press(w, "Done");
                MenuWorld.Press(w, "Start");
                MenuWorld.Press(w, "Terrorist");
                w.StepUntil(() => w.runtime.scenes.activeScene.name == GameScenes.Gameplay && GameController.instance is not null, 600, "the second mission");
                // The level chosen in the menu is the one built, on the side chosen there.
                Assert.Equal(2, GlobalVariables.currentLevelNumber);
                Assert.Equal(PlayerType.Terrorist, GameController.instance!.playerType);
                // The array counts from 0, so level 2 is at index 1.
                Assert.True(GameController.instance.levels[1]!.activeSelf);
                Assert.Null(GameController.instance.levels[0]);   // only the chosen level is built
            }
        }
        finally
        {
            // Runs after both worlds are disposed, also when a check failed; the folder may be
            // missing if the first boot did not get as far as making it.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Starts the game the way a launch does, through Start and the loading screen, where MenuWorld
    /// loads the menu scene directly. Nothing is stored beforehand, so what the menu shows comes
    /// from the given folder. The caller owns the returned world and has to dispose it before
    /// booting again on that folder.
    /// </summary>
    static GameTestWorld Boot(string folder)
    {
        var w = new GameTestWorld(new GameOptions { mode = new WaveMission() }, dataFolder: folder);
        w.game.Start();
        w.StepUntil(() => w.runtime.scenes.activeScene.name == GameScenes.MainMenu, 400, "the menu after the loading screen");
        w.Step(2);
        return w;
    }
}

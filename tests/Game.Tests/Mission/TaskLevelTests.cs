/*
 * Runs levels 3 to 6 through the real game start and checks their briefing, task list, task panel,
 * grenades, bombs and enemy damage. Level starts the game and returns once the mission scene is
 * active, and PressStart then carries it past the start panel into play. Two further tests use the
 * smaller MissionScene to show that a countdown or an empty wave list decides nothing by itself.
 * State is read through GameController.instance and LevelController.instance, so those are valid
 * only after Level has returned.
 */
using BreachPoint.Engine;
using BreachPoint.Flow;
using BreachPoint.Hud;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Mission;

/// The task and hostage levels as the mission mode builds them, and the outcome rules of levels without waves.
[Collection(MissionCollection.Name)]
public class TaskLevelTests
{
    static GameTestWorld Level(int level, PlayerType side = PlayerType.Terrorist, Action? settings = null)
    {
        var world = new GameTestWorld(new GameOptions { level = level, mode = new WaveMission() });
        GlobalVariables.playerType = side;
        GlobalVariables.BigGunId = 6;
        // The caller's settings go in before the game starts, so the mission reads them while it
        // is being built.
        settings?.Invoke();
        world.game.Start();
        world.StepUntil(() => GameController.instance is not null && world.runtime.scenes.activeScene.name == GameScenes.Gameplay, 10, "the mission scene");
        return world;
    }

    /// <summary>
    /// Needs a world from Level, since it reads the current controller. The button appears only
    /// after the start panel has run, so it is waited for, and two steps then let the press take
    /// effect.
    /// </summary>
    static void PressStart(GameTestWorld world)
    {
        var ui = GameController.instance!.ui!;
        world.StepUntil(() => ui.startMissionBtn!.activeInHierarchy, 600, "the start button");
        ui.OnStartMissionPressed();
        world.Step(2);
    }

    /// <summary>
    /// Level 6 lists no tasks, so its start panel must show an empty list.
    /// </summary>
    [Theory]
    [InlineData(3, "HARBOUR", new[] { "plant 2 bombs.", "kill 4 enemies.", "kill 2 with headShot." })]
    [InlineData(4, "MOUNTAIN PASS", new[] { "kill 6 enemies.", "Kill 2 with M1911", "kill 1 with grenade." })]
    [InlineData(5, "EMBASSY", new[] { "kill 6 enemies.", "kill 2 with headShot." })]
    [InlineData(6, "TEXTILE MILL", new string[0])]
    public void A_level_without_waves_starts_at_its_start_point_with_its_title_briefing_and_task_list(int level, string title, string[] tasks)
    {
        using var world = Level(level);
        var gc = GameController.instance!;
        var ui = gc.ui!;
        Assert.Null(gc.levelHandler);
        // Level numbers start at 1 and the array at 0, hence the subtraction.
        Assert.Same(gc.levels[level - 1]!.GetComponent<LevelController>(), LevelController.instance);
        Assert.Equal(gc.startPoint!.position, gc.mainPlayer!.position);
        world.StepUntil(() => ui.levelStartParent!.activeInHierarchy, 300, "the start panel");
        Assert.False(ui.hudParent!.activeInHierarchy);
        Assert.False(ui.levelStartPanel!.activeInHierarchy);
        Assert.Equal(title, ui.levelStartTitle!.text);
        Assert.False(string.IsNullOrEmpty(ui.levelStartText!.text));
        world.Step(2);
        var list = ShowLevelTasksInUI.instance!;
        // The texts are taken in this fixed order and hidden ones dropped, so the expected arrays
        // must follow the same order.
        var shown = new[] { list.plantBombText, list.totalEnemiesText, list.headShotText, list.gunPropertiesText, list.grenadePropertiesText }
            .Where(t => t!.gameObject.activeSelf).Select(t => t!.text).ToArray();
        Assert.Equal(tasks, shown);

        PressStart(world);
        Assert.True(ui.hudParent.activeInHierarchy);
        Assert.False(gc.isGameComplete || gc.isGameOver);
        // Nothing is won by pressing start, whichever side.
        world.StepSeconds(3);
        Assert.False(gc.isGameComplete);
    }

    [Fact]
    public void The_task_panel_shows_the_rows_of_the_level_and_the_gun_the_task_counts()
    {
        using var world = Level(4);
        PressStart(world);
        // The panel's rows come up a second after play begins, so the test waits longer than that.
        world.StepSeconds(1.5);
        var panel = GameController.instance!.ui!.taskPanel!;
        Assert.False(panel.bombPlantUiObj!.activeSelf);
        Assert.True(panel.totalEnemiesUiObj!.activeSelf);
        Assert.Equal("0/6", panel.totalEnemiesText!.text);
        Assert.Equal("M1911", panel.specialGunNameText!.text);
        Assert.Equal("0/2", panel.specialGunKillCountText!.text);
        Assert.Same(panel.m1911Sprite, panel.gunImage!.sprite);
        Assert.Equal("0/1", panel.grenadeText!.text);
    }

    [Fact]
    public void Grenades_issued_for_a_mission_are_thrown_first_and_never_added_to_the_stored_stock()
    {
        using var world = Level(4, settings: () => Settings.Set(SettingKeys.Grenades, 1));
        var gc = GameController.instance!;
        // One grenade comes from the stored stock and three are issued by the level, and the
        // controller holds them as one count.
        Assert.Equal(1 + 3, gc.grenadeCount);
        PressStart(world);
        Assert.True(gc.ui!.uiWeapons.grenade!.activeSelf);
        var stored = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // Grenade and not flash is chosen again before each throw, so every pass throws the
            // same kind whatever the last one left selected.
            GlobalVariables.isFlashSelected = false;
            gc.isGrenadeSelected = true;
            gc.onFireBtnDown();
            world.StepSeconds(0.5);
            stored.Add(Settings.Get(SettingKeys.Grenades, -1));
        }
        // The three issued grenades go first and leave the stored one untouched. Only the fourth
        // throw takes it, from 1 to 0.
        Assert.Equal(new[] { 1, 1, 1, 0 }, stored);
        Assert.Equal(0, gc.grenadeCount);
    }

    [Fact]
    public void A_bomb_spot_takes_one_bomb_and_a_task_levels_bomb_neither_wins_nor_loses_by_its_blast()
    {
        using var world = Level(3, PlayerType.CounterTerrorist);
        var gc = GameController.instance!;
        PressStart(world);
        // Either side may plant on a level that asks for bombs; the bombs are the player's own, not for defusing.
        Assert.True(gc.canPlantBombs);
        var spot = gc.levels[2]!.transform.Find("PlayerBombSpots")!.GetChild(0).GetComponent<TriggerObjectBehaviour>()!;
        Assert.False(spot.Bomb!.CompareTag(Tags.Bomb));
        // Entering the spot is reported by hand and the planting finished by a direct call, so no
        // walking or planting time is needed.
        gc.PlayerTrigger(spot.gameObject, true);
        gc.plantBomb!.SetBombPositionAndText();
        Assert.Equal(1, LevelController.instance!.plantedBombCount);
        // With its collider off, the spot cannot be entered again for a second bomb.
        Assert.False(spot.GetComponent<Engine.Physics.Collider>()!.enabled);
        // Far from the player, the blast spares the player and leaves the outcome to the tasks.
        gc.TimeUpBalstTheBomb();
        world.StepSeconds(4);
        Assert.True(gc.isBombBlast);
        Assert.False(gc.isGameComplete || gc.isGameOver);
        Assert.True(gc.kit!.player.isAlive);
    }

    [Fact]
    public void The_countdown_ending_without_a_planted_bomb_sets_nothing_off()
    {
        using var s = new MissionScene();
        // The spot's bomb is known to the controller but was never planted.
        s.gc.plantedBombBehaviour = s.bomb;
        Assert.Null(s.gc.plantedBomb);
        s.gc.TimeUpBalstTheBomb();
        s.world.StepSeconds(3);
        Assert.False(s.gc.isBombBlast || s.gc.isGameComplete || s.gc.isGameOver);
    }

    [Fact]
    public void A_wave_handler_without_waves_does_not_win_the_level_at_the_start()
    {
        // The mission is held at its briefing so that the waves can be removed before play begins.
        using var s = new MissionScene(begin: false);
        s.level.numberOfWaves.Clear();
        s.world.StepUntil(() => s.ui.okMsgButton!.gameObject.activeSelf, 2000, "the briefing typed");
        s.ui.OnBriefingConfirmed();
        s.world.StepSeconds(3);
        // Having no waves left to beat must not be taken for having beaten them all.
        Assert.False(s.gc.isGameComplete);
    }

    [Theory]
    [InlineData(4, 5f)]   // the kind's own damage
    [InlineData(5, 3f)]   // the level's
    public void A_placed_terrorist_fires_the_damage_its_level_gives_it(int level, float damage)
    {
        using var world = Level(level);
        var terrorists = GameController.instance!.levels[level - 1]!.GetComponentsInChildren<BreachPoint.Enemies.TerroristController>();
        // Without this check the loop would pass on a level that has no terrorists.
        Assert.NotEmpty(terrorists);
        foreach (var t in terrorists)
        {
            // The damage is read from a spawned bullet, not from the terrorist. It is placed 50
            // below the origin to keep it out of the level and destroyed right after the check.
            var shot = t.bullet!.Instantiate(new Vector3(0f, -50f, 0f), null);
            Assert.Equal(damage, shot.GetComponent<BreachPoint.Enemies.bulletNormal>()!.Damage);
            EngineObject.Destroy(shot);
        }
    }
}

/*
 * Plays whole missions in a headless world and checks how they end. In the winning tests an
 * Autopilot is stepped from inside the StepUntil condition, so the pilot acts each time the
 * condition is checked, until the controller reports a win or a loss. The losing test has no
 * pilot: it confirms the briefing, then stands still or is killed. World and asserts meet in the
 * static GameController.instance, read after the world is built. Rewards are checked only once
 * their buttons show, because the reward screen comes later than the win.
 */
using BreachPoint.Pilot;
using BreachPoint.Engine;
using BreachPoint.Flow;
using BreachPoint.Mission;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Mission;

/// Whole missions played headless from the briefing to the end screen by a scripted player.
public class MissionPlayTests
{
    internal static GameTestWorld Mission(int level, PlayerType side, int gun = 6) => GameTestWorld.Mission(level, side, gun);

    [Theory]
    [InlineData(1, PlayerType.CounterTerrorist)]
    [InlineData(2, PlayerType.CounterTerrorist)]
    [InlineData(1, PlayerType.Terrorist)]
    [InlineData(2, PlayerType.Terrorist)]
    public void The_autopilot_wins_the_wave_level_and_the_reward_is_credited_once(int level, PlayerType side)
    {
        using var world = Mission(level, side);
        var pilot = new Autopilot(world.runtime);
        var gc = GameController.instance!;
        // Stopping on a loss as well as a win lets the next assert tell how the mission was lost,
        // instead of running on to the limit of 9000 frames, 150 seconds at 60 frames a second.
        world.StepUntil(() => { pilot.Step(); return gc.isGameComplete || gc.isGameOver; }, 60 * 150, $"the end of the mission (autopilot: {pilot.phase})");
        Assert.True(gc.isGameComplete, $"lost: HP {gc.playerHP}, kills {gc.levelHandler!.totalKilledEnemy}, bomb blast {gc.isBombBlast}, phase {pilot.phase}");
        if (side == PlayerType.Terrorist)
        {
            // Planted on the marked spot, and every soldier of every wave down.
            Assert.NotNull(gc.plantedBomb);
            // The kill total must equal the sum of the wave sizes: waves of 3 and 4 would need
            // exactly 7 kills.
            Assert.Equal(((KS.LevelHandler)gc.levelHandler!).numberOfWaves.Sum(), gc.levelHandler.totalKilledEnemy);
            // No scripted enemies here: the bomb is not offered for remote detonation.
            Assert.False(gc.ui!.detonateButton!.activeSelf);
        }
        else Assert.True(gc.isBombDefuse);
        var ui = gc.ui!;
        world.StepUntil(() => ui.btnParent!.activeInHierarchy, 60 * 20, "the reward counted");
        int dollars = Settings.Get(SettingKeys.Dollars, 0);
        Assert.Equal(ui.totalRewardEarned, dollars);
        Assert.True(dollars > 0);
        // A second completion call on a mission already won must pay nothing. The eight seconds
        // give a late credit time to show before the balance is compared.
        gc.setMissionCompleted();
        world.StepSeconds(8);
        Assert.Equal(dollars, Settings.Get(SettingKeys.Dollars, 0));
        Assert.True(ui.missionCompleteParent!.activeInHierarchy);
    }

    [Theory]
    [InlineData(PlayerType.CounterTerrorist, false)]   // standing still: the bomber's bomb goes off
    [InlineData(PlayerType.Terrorist, true)]           // shot down before planting
    public void A_lost_mission_always_ends_in_the_game_over_screen(PlayerType side, bool killed)
    {
        using var world = Mission(1, side);
        var gc = GameController.instance!;
        var ui = gc.ui!;
        world.StepUntil(() => ui.okMsgButton!.gameObject.activeInHierarchy, 600, "the briefing typed");
        ui.OnBriefingConfirmed();
        world.StepSeconds(3);
        if (killed) gc.kit!.player.ApplyDamage(500f);
        world.StepUntil(() => ui.gameOverParent!.activeInHierarchy, 60 * 120, "the game-over screen");
        Assert.True(gc.isGameOver);
        Assert.False(gc.isGameComplete);
        // Standing still (killed is false) expects the blast, being shot (killed is true) expects
        // none, so the two ways of losing cannot be mistaken for each other.
        Assert.Equal(!killed, gc.isBombBlast);
        Assert.Equal(1, GlobalVariables.levelsFailedOnTrot);
        // The screen is usable: its keys reach it, not the game.
        Assert.False(Platform.Ui.ScreenStack.For(world.runtime).gameplayInput);
        // The freeze and the unpaid loss have to last, so both are checked after three more
        // seconds of stepping.
        world.StepSeconds(3);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0, Settings.Get(SettingKeys.Dollars, 0));
    }

    [Theory]
    [InlineData(3, PlayerType.Terrorist)]
    [InlineData(4, PlayerType.CounterTerrorist)]
    [InlineData(5, PlayerType.Terrorist)]
    [InlineData(8, PlayerType.CounterTerrorist)]
    [InlineData(9, PlayerType.Terrorist)]
    public void The_autopilot_meets_every_task_of_the_task_level(int level, PlayerType side)
    {
        using var world = Mission(level, side);
        Settings.Set(SettingKeys.Grenades, 0);
        // Level 5 after a first failure: the flash-bang is offered.
        if (level == 5) Settings.Set(SettingKeys.isLevel5FailedOnce, 1);
        var pilot = new Autopilot(world.runtime);
        var gc = GameController.instance!;
        var phases = new List<string>();
        float lastHp = 100f;
        // Keeps a trace for the failure message, with an entry such as "120:85:phase" for frame,
        // health and phase. An entry is added when the health changes or when the last one does
        // not end with the current phase; the empty-list test comes first so that the look at the
        // last entry is valid.
        world.StepUntil(() => { pilot.Step(); if (gc.playerHP != lastHp || phases.Count == 0 || !phases[^1].EndsWith(pilot.phase)) { phases.Add($"{Time.frameCount}:{gc.playerHP}:{pilot.phase}"); lastHp = gc.playerHP; } return gc.isGameComplete || gc.isGameOver; }, 60 * 240, $"the end of the mission (autopilot: {pilot.phase})");
        var tasks = LevelController.instance!;
        Assert.True(gc.isGameComplete, $"lost: HP {gc.playerHP}, kills {tasks.killedEnemies}, tasks {tasks.taskCompleted}/{tasks.totaltask}, phases {string.Join(",", phases.TakeLast(40))}");
        Assert.Equal(tasks.totaltask, tasks.taskCompleted);
        // A task level has no wave handler, so the kills are read from LevelController here and
        // not from gc.levelHandler.
        Assert.Null(gc.levelHandler);
        var ui = gc.ui!;
        world.StepUntil(() => ui.btnParent!.activeInHierarchy, 60 * 20, "the reward counted");
        // Paid for the task kills.
        Assert.Equal(tasks.killedEnemies.ToString(), ui.enemiesKilledVal!.text);
        // This is a lower bound: five task kills need at least 300 dollars, and other rewards may
        // come on top.
        Assert.True(Settings.Get(SettingKeys.Dollars, 0) >= tasks.killedEnemies * 60);
    }

    [Fact]
    public void The_autopilot_puts_out_the_fire_and_the_hostage_level_ends_in_its_completion_panel()
    {
        using var world = Mission(6, PlayerType.CounterTerrorist);
        var pilot = new Autopilot(world.runtime);
        var gc = GameController.instance!;
        var ui = gc.ui!;
        // The levels array counts from zero, so level 6 sits at index 5.
        var hostage = gc.levels[5]!.GetComponent<HostageLevelController>()!;
        // The hostages are the level's placed hostage props, each tied up.
        Assert.Equal(3, hostage.hostages.Length);
        Assert.All(hostage.hostages, h => Assert.True(h.GetCurrentAnimatorStateInfo(0).IsName(HostageLevelController.TiedUp)));
        var phases = new List<string>();
        world.StepUntil(() =>
        {
            pilot.Step();
            if (phases.Count == 0 || !phases[^1].EndsWith(pilot.phase)) phases.Add($"{Time.frameCount}:{pilot.phase}");
            return gc.isGameComplete || gc.isGameOver;
        }, 60 * 90, $"the end of the hostage level (autopilot: {pilot.phase})");
        Assert.True(gc.isGameComplete, $"lost: burnt {hostage.isBurnt}, shots {gc.kit!.inventory.WeaponAt(1)?.bulletsLeft}, phases {string.Join(",", phases)}");
        Assert.True(hostage.molotovFired && hostage.isRescued && !hostage.isBurnt);
        Assert.All(hostage.fireObjs, f => Assert.False(f.activeSelf));
        Assert.True(ui.hostageCompleteParent!.activeInHierarchy);
        Assert.Equal(6, Settings.Get(SettingKeys.LevelsCleared, 0));
        // The countdown stopped with time left; a later time-up does not turn the win into a loss.
        Assert.True(hostage.timer!.timeLeft > 0f);
        // Raises the time-up loss by hand after the win; the three seconds leave room for a
        // delayed game-over screen to appear.
        gc.hostagesBurnt();
        world.StepSeconds(3);
        Assert.False(gc.isGameOver);
        Assert.False(ui.gameOverParent!.activeInHierarchy);
    }
}

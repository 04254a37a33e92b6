/*
 * Checks how a level's tasks count kills and bombs, when they decide the mission, and how their
 * texts and rows follow. Each test builds a TaskScene whose callback sets the level's conditions,
 * then reports events to the scene's tasks, directly or through real enemies. The counting tests
 * read Outcome, which is "playing", "complete" or "over". The text tests use the same scene but
 * build the start list or the task panel on it and step the world until the rows have caught up.
 */
using BreachPoint.Platform.Ui;
using BreachPoint.Enemies;
using BreachPoint.Hud;
using BreachPoint.Mission;
using BreachPoint.Platform;

namespace BreachPoint.Game.Tests.Mission;

/// <summary>
/// Main objectives, such as kills and bombs, decide when a level ends. Refinements, such as
/// head-shots, grenade kills or a given gun, only decide whether that end is a win, and they need
/// the kill task to count.
/// </summary>
public class TaskCountingTests
{
    /// A kill as the patrol reports it: the tag of the part last hit, the weapon number, whether a blast did it.
    static void Kill(TaskScene s, string part = Tags.Body, int weapon = 1, bool grenade = false) =>
        s.tasks.EnemyKilled(s.level.transform, part, weapon, grenade);

    /// <summary>
    /// The row with four kills has both head-shots already but stays in play, because the outcome
    /// waits for the fifth kill.
    /// </summary>
    [Theory]
    // Five kills wanted, two of them head-shots: the fifth kill with only one head-shot is a missed refinement.
    [InlineData("HBBBB", "over")]
    [InlineData("HBBBH", "complete")]
    [InlineData("HHBB", "playing")]
    public void Head_shot_refinement_decides_the_outcome_at_the_last_kill(string kills, string outcome)
    {
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.totalEnemies = 5; c.isKillWithHeadShot = true; c.headShotCount = 2; });
        foreach (char k in kills) Kill(s, k == 'H' ? Tags.Head : Tags.Body);
        Assert.Equal(outcome, s.Outcome);
        // Head-shots are counted whatever the outcome, so the lost row still reports its one.
        Assert.Equal(kills.Count(k => k == 'H'), s.tasks.KilledByHeadShots);
    }

    [Theory]
    [InlineData(false)]   // nothing asked for
    [InlineData(true)]    // refinements alone, without the kill task, count for nothing
    public void A_level_without_main_objectives_is_won_by_the_first_kill(bool refinementsOnly)
    {
        // Each refinement asks for 3, so a single kill could not win the level if the refinements
        // were taken into account.
        using var s = new TaskScene(c =>
        {
            c.isKillWithHeadShot = c.isKillWithGrenade = c.isKillWithSpecificGun = refinementsOnly;
            c.headShotCount = c.grenadeKillEnemyCount = c.specificGunKillCount = 3;
        });
        Assert.Equal(0, s.tasks.totaltask);
        Assert.Equal(0, s.tasks.totalScenerio);
        Kill(s);
        Assert.Equal("complete", s.Outcome);
    }

    [Fact]
    public void A_level_without_its_conditions_is_won_by_the_first_kill()
    {
        using var s = new TaskScene(meta: false);
        Kill(s);
        Assert.Equal("complete", s.Outcome);
    }

    /// <summary>
    /// A task gun of none accepts weapon number 1, and MP5 accepts number 4. Each is also tried
    /// with the other's number.
    /// </summary>
    [Theory]
    [InlineData(GunType.none, 1, true)]
    [InlineData(GunType.none, 4, false)]
    [InlineData(GunType.MP5, 4, true)]
    [InlineData(GunType.MP5, 1, false)]
    public void The_specific_gun_counts_kills_of_its_weapon_number(GunType gun, int weapon, bool counted)
    {
        // One kill is the whole quota, so a kill with the wrong weapon ends the level with the
        // refinement unmet, which is a loss.
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.totalEnemies = 1; c.isKillWithSpecificGun = true; c.specificGunKillCount = 1; }, gun);
        Kill(s, weapon: weapon);
        Assert.Equal(counted ? 1 : 0, s.tasks.specialGunKilled);
        Assert.Equal(counted ? "complete" : "over", s.Outcome);
    }

    [Theory]
    [InlineData(true, "complete")]
    [InlineData(false, "over")]
    public void Grenade_kills_count_only_blast_kills(bool blast, string outcome)
    {
        // The first kill is a plain one and leaves the level open. The second fills the quota, so
        // whether it was a blast decides the result.
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.totalEnemies = 2; c.isKillWithGrenade = true; c.grenadeKillEnemyCount = 1; });
        Kill(s);
        Kill(s, grenade: blast);
        Assert.Equal(outcome, s.Outcome);
    }

    [Fact]
    public void Each_planted_bomb_counts_and_the_last_one_wins()
    {
        using var s = new TaskScene(c => { c.isplantBomb = true; c.totalBombCount = 2; });
        s.tasks.UpdateBombPlantedStatus();
        Assert.Equal("playing", s.Outcome);
        s.tasks.UpdateBombPlantedStatus();
        Assert.Equal(2, s.tasks.plantedBombCount);
        Assert.Equal("complete", s.Outcome);
    }

    [Fact]
    public void Showing_the_level_again_does_not_set_the_tasks_up_twice()
    {
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.isKillWithHeadShot = true; });
        s.level.SetActive(false);
        s.level.SetActive(true);
        // The kill task and its head-shot refinement make two tasks but only one main objective. A
        // second setup would double these to 4 and 2.
        Assert.Equal(2, s.tasks.totaltask);
        Assert.Equal(1, s.tasks.totalScenerio);
    }

    [Fact]
    public void A_game_over_first_blocks_the_win()
    {
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.totalEnemies = 1; });
        s.gc.setGameOver();
        // This kill fills the quota of one and would win the level had the game over not come
        // first.
        Kill(s);
        Assert.False(s.gc.isGameComplete);
    }

    [Fact]
    public void Kills_of_scripted_and_simple_enemies_count_with_the_current_weapon()
    {
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.totalEnemies = 2; c.isKillWithSpecificGun = true; c.specificGunKillCount = 2; }, GunType.M1911);
        var terrorist = EnemyKit.Terrorist(s.level.transform, new Vector3(0, 0, 20));
        var simple = EnemyKit.Stationary(s.level.transform, new Vector3(5, 0, 20));
        s.world.Step();
        // The two damage calls below name no weapon, so the kills are credited to the inventory's
        // current one. Number 1 is the M1911 that the task asks for.
        s.rig.inventory.currentWeapon = 1;
        // 500 damage kills in one hit, so each call must add exactly one kill.
        terrorist.damageHit(500f, Vector3.UnitZ, Vector3.Zero, s.player, true, false, false);
        Assert.Equal(1, s.tasks.killedEnemies);
        simple.takeHit(500, simple.gameObject, Vector3.UnitZ);
        Assert.Equal(2, s.tasks.killedEnemies);
        Assert.Equal(2, s.tasks.specialGunKilled);
        Assert.Equal("complete", s.Outcome);
    }

    [Fact]
    public void Entering_the_range_wakes_the_simple_enemies_and_alerts_the_scripted_ones()
    {
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.totalEnemies = 2; });
        var simple = EnemyKit.Stationary(s.level.transform, new Vector3(0, 0, 10));
        var terrorist = EnemyKit.Terrorist(s.level.transform, new Vector3(4, 0, 20));
        s.world.StepSeconds(1.2);
        s.tasks.playerEnterInRange(s.player);
        Assert.True(s.tasks.allEnemiesActive);
        // The two kinds of enemy react differently: the simple one receives the player as its
        // target and may look at it, while the scripted one shows its alert by canAlertOther going
        // off.
        Assert.Same(s.player, simple.target);
        Assert.True(simple.behaviour!.canLookAtPlayer);
        Assert.False(terrorist.canAlertOther);
    }
}

/// <summary>
/// These tests compare displayed words, counts and pictures with the conditions set on the level.
/// </summary>
public class TaskTextTests
{
    [Fact]
    public void The_start_pop_up_lists_the_active_tasks()
    {
        using var s = new TaskScene(c =>
        {
            c.isplantBomb = true; c.totalBombCount = 3; c.isKillEnemies = true; c.totalEnemies = 12; c.isKillWithHeadShot = true; c.headShotCount = 4;
            // The gun's name in the list comes from this text, not from the gun type given to the
            // scene.
            c.isKillWithSpecificGun = true; c.specificGunKillCount = 2; c.specificGunName = "AK47";
        });
        var list = TaskPanels.BuildTaskList(Gui.Canvas("Start").transform, Vector2.Zero);
        s.world.Step();
        Assert.Equal("plant 3 bombs.", list.plantBombText!.text);
        Assert.Equal("kill 12 enemies.", list.totalEnemiesText!.text);
        Assert.Equal("kill 4 with headShot.", list.headShotText!.text);
        Assert.Equal("Kill 2 with AK47", list.gunPropertiesText!.text);
        // No grenade kills are asked for, so that row must stay hidden.
        Assert.False(list.grenadePropertiesObj!.activeSelf);
        Assert.True(list.plantbombObj!.activeSelf);
    }

    [Fact]
    public void The_panel_shows_rows_of_active_tasks_with_counts_a_second_after_start()
    {
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.totalEnemies = 5; c.isKillWithHeadShot = true; c.headShotCount = 2; });
        var panel = s.Panel();
        s.world.Step();
        Assert.False(panel.totalEnemiesUiObj!.activeSelf);
        // The rows wait one second before they appear, and the extra 0.05 carries the clock safely
        // past it.
        s.world.StepSeconds(1.05);
        Assert.True(panel.totalEnemiesUiObj.activeSelf);
        Assert.True(panel.headShotsUiObj!.activeSelf);
        Assert.False(panel.bombPlantUiObj!.activeSelf);
        // The counts are read with no step in between, so the report itself must refresh the
        // texts. One head-shot kill raises both rows.
        s.tasks.EnemyKilled(s.level.transform, Tags.Head, 1, false);
        Assert.Equal("1/5", panel.totalEnemiesText!.text);
        Assert.Equal("1/2", panel.headShotText!.text);
    }

    [Fact]
    public void A_met_task_plays_its_mark_and_then_hides_its_row()
    {
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.totalEnemies = 1; c.isKillWithHeadShot = true; c.headShotCount = 1; });
        var panel = s.Panel();
        s.world.StepSeconds(1.05);
        s.tasks.EnemyKilled(s.level.transform, Tags.Head, 1, false);
        // The mark does not start within the kill report but some frames later, and the row must
        // stay visible until the mark has played.
        Assert.False(panel.headShotTaskAnim!.enabled);
        s.world.StepUntil(() => panel.headShotTaskAnim.enabled, 60, "task-met mark");
        Assert.True(panel.headShotsUiObj!.activeSelf);
        s.world.StepUntil(() => !panel.headShotsUiObj.activeSelf, 120, "row hidden");
    }

    [Theory]
    [InlineData(GunType.M1911, "M1911")]
    [InlineData(GunType.knife, "knife")]
    [InlineData(GunType.ShotGun, "ShotGun")]
    [InlineData(GunType.MP5, "MP5")]
    [InlineData(GunType.AK47, "AK47")]
    [InlineData(GunType.M4, "M4")]
    [InlineData(GunType.Sniper, "Sniper")]
    public void The_gun_picture_is_the_gun_the_task_counts(GunType gun, string picture)
    {
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.isKillWithSpecificGun = true; c.specificGunKillCount = 1; }, gun);
        var panel = s.Panel();
        s.world.StepSeconds(1.05);
        // The sprite is compared by name, so each picture's name must match the text given for its
        // gun.
        Assert.Equal(picture, panel.gunImage!.sprite!.name);
    }
}

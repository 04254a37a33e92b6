/*
 * Brings about defeats of different kinds and checks the reason given for each. The first test
 * drives a wave mission to the game-over screen and reads the text shown there; the second fails a
 * task and reads the cause straight from the controller.
 */
using BreachPoint.Mission;
using BreachPoint.Platform;

namespace BreachPoint.Game.Tests.Mission;

public class GameOverCauseTests
{
    [Theory]
    [InlineData("killed", "You were killed")]
    [InlineData("blast", "The bomb went off")]
    [InlineData("border", "The enemy defused the bomb")]
    [InlineData("hostages", "The hostages burnt")]
    public void The_game_over_screen_says_why_under_its_title(string how, string cause)
    {
        using var w = new WaveScene(how == "border" ? PlayerType.Terrorist : PlayerType.CounterTerrorist, [1]);
        w.Begin();
        var m = w.m;
        switch (how)
        {
            case "killed": m.gc.takePlayerDamage(500f); break;
            case "blast":
                m.PlantNow();
                // 60 m is far outside the blast's deadly range, so the defeat comes from the bomb
                // and not from the player's death.
                m.PlacePlayer(MissionScene.SpotPosition, 60f);
                m.gc.plantedBombBehaviour!.BlastBomb();
                break;
            case "border":
                m.PlantNow();
                m.level.OnLevelBorderCross();
                break;
            case "hostages": m.gc.hostagesBurnt(); break;
        }
        m.StepUntil(() => m.ui.gameOverParent!.activeSelf, 60 * 25, "the game-over screen");
        Assert.Equal(cause, m.ui.gameOverCauseText!.text);
        Assert.True(m.ui.gameOverCauseText.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_missed_task_is_named_as_its_row_reads()
    {
        using var s = new TaskScene(c => { c.isKillEnemies = true; c.totalEnemies = 2; c.isKillWithHeadShot = true; c.headShotCount = 2; });
        // One head-shot and one body shot use up both enemies, so the second head-shot can no
        // longer be had and the task fails at 1/2.
        s.tasks.EnemyKilled(s.level.transform, Tags.Head, 1, false);
        s.tasks.EnemyKilled(s.level.transform, Tags.Body, 1, false);
        Assert.True(s.gc.isGameOver);
        Assert.Equal("Task missed: Head-shots 1/2", s.gc.gameOverCause);
    }
}

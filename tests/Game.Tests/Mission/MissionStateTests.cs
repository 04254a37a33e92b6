/*
 * Tests MissionState by itself and then inside a running mission. A Recorder subscribes to the
 * model's events and turns them into short strings, so one list comparison covers values, order
 * and the absence of repeats. The scene tests act through the controller, the kit or the level
 * handler and compare both the recorded events and the HUD texts. A Recorder hears only what is
 * raised after it is made, so it is created once the scene has begun, which keeps the opening
 * reports out of the list.
 */
using BreachPoint.Mission;

namespace BreachPoint.Game.Tests.Mission;

/// The mission model says each fact once when it changes, and the HUD shows what it says.
[Collection(MissionCollection.Name)]
public class MissionStateTests
{
    /// Every event the model raises, in order.
    sealed class Recorder
    {
        public readonly List<string> said = [];

        public Recorder(MissionState m)
        {
            m.outcomeChanged += o => said.Add("outcome " + o);
            m.ended += e => said.Add($"end {e.outcome} {e.kills}/{e.killReward} {e.bombs}/{e.bombReward} {e.health}/{e.healthReward}");
            m.killsChanged += (k, t) => said.Add($"kills {k}/{t}");
            m.bombChanged += b => said.Add("bomb " + b);
            m.timerChanged += s => said.Add("timer " + s);
            m.healthChanged += (h, max) => said.Add($"health {h}/{max}");
            m.throwablesChanged += (g, f) => said.Add($"throwables {g}/{f}");
        }
    }

    [Fact]
    public void Each_fact_is_said_once_when_it_changes_and_the_first_outcome_holds()
    {
        var m = new MissionState();
        var r = new Recorder(m);
        m.SetKills(0, 0);   // the first report always shows the counter
        m.SetKills(0, 0);
        m.SetHealth(70f, 100f);
        m.SetHealth(70f, 100f);
        m.SetThrowables(2, 1);
        m.SetThrowables(2, 1);
        m.SetTimer(5);
        m.SetTimer(5);
        m.SetBombDefused(true);
        m.SetBombDefused(true);
        // Decide returns true for the first outcome only. A different outcome and a repeat of the
        // same one are both refused, and neither adds an event.
        Assert.True(m.Decide(MissionOutcome.Over));
        Assert.False(m.Decide(MissionOutcome.Completed));
        Assert.False(m.Decide(MissionOutcome.Over));
        Assert.Equal(["kills 0/0", "health 70/100", "throwables 2/1", "timer 5", "bomb Defused", "outcome Over"], r.said);
        Assert.Equal(MissionOutcome.Over, m.outcome);
    }

    [Fact]
    public void Reports_repeated_every_frame_allocate_nothing()
    {
        using var m = new MissionScene(PlayerType.CounterTerrorist);
        var mission = m.gc.mission;
        // Reported before the count is taken, so the loop's first frame, which also gives 9, is no
        // change.
        mission.SetTimer(9);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 600; frame++)
        {
            // Integer division holds each value for 60 frames: 9 for frames 0 to 59, 8 for 60 to
            // 119, down to 0 for 540 to 599. The nine real changes must therefore allocate nothing
            // either.
            mission.SetTimer(9 - frame / 60);          // a countdown: a change once a second, reported every frame
            mission.SetHealth(mission.health, mission.maxHealth);
            mission.SetThrowables(mission.grenades, mission.flashBangs);
            mission.SetKills(mission.kills, mission.killTarget);
        }
        // The world is not stepped in the loop, so the figure covers only the setters and whatever
        // their events run on this thread.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(5, 1, 80f, "end Completed 5/300 1/100 80/40")]
    [InlineData(0, 0, 33.9f, "end Completed 0/0 0/0 33/16")]
    public void A_won_mission_credits_60_a_kill_100_a_bomb_and_half_a_health_point(int kills, int bombs, float health, string said)
    {
        var m = new MissionState();
        var r = new Recorder(m);
        // Five kills pay 300, one bomb 100 and 80 health 40. Health is cut to a whole number
        // before it is halved, so 33.9 becomes 33 and pays 16. End by itself raises the end event
        // and no outcome event.
        m.End(MissionEnd.Rewarded(kills, bombs, health));
        Assert.Equal([said], r.said);
    }

    [Fact]
    public void Kills_health_and_throwables_reach_the_model_and_the_hud_shows_them()
    {
        using var m = new MissionScene(PlayerType.Terrorist, grenades: 2, flashes: 1);
        var r = new Recorder(m.gc.mission);

        m.rig.player.ApplyDamage(30f);
        m.gc.GrenadeButtonClick();
        m.gc.onFireBtnDown();
        m.level.OnEnemyDead();   // the one enemy of the level: the mission is won

        // No frame is stepped between the actions and this check, so the events must be raised
        // within the calls themselves. The reward is 60 for the kill and 35 for the 70 health
        // left.
        Assert.Equal(["health 70/100", "throwables 1/1", "kills 1/1", "outcome Completed", "end Completed 1/60 0/0 70/35"], r.said);
        Assert.Equal("01 / 01", m.ui.killCountText!.text);
        Assert.Equal("70", m.ui.HPText!.text);
        Assert.Equal("1", m.ui.grenadeCountText!.text);
        Assert.Equal("1", m.ui.flashbangCountText!.text);
    }

    [Fact]
    public void A_bomb_planted_counts_down_and_blows_and_the_loss_reaches_the_game_over_screen()
    {
        using var m = new MissionScene(PlayerType.CounterTerrorist);
        var r = new Recorder(m.gc.mission);
        m.gc.bombExplosionTime = 2;
        m.PlantNow();
        m.gc.ShowBombPlantedUi();
        m.StepUntil(() => m.gc.isGameOver, 60 * 10, "the blast's loss");
        // With an explosion time of 2 the first timer report is 1, and one last report of -1
        // follows the blast before the loss is decided.
        Assert.Equal(["bomb Planted", "timer 1", "timer 0", "bomb Blown", "timer -1", "outcome Over"], r.said);
        Assert.False(m.ui.gameOverParent!.activeSelf);

        m.StepUntil(() => m.ui.gameOverParent!.activeSelf, 90, "the game-over screen");
        // The end event comes after the outcome, by the time the screen shows, and a loss carries
        // zeros for all counts and rewards.
        Assert.Equal("end Over 0/0 0/0 0/0", r.said[^1]);
    }

    [Fact]
    public void A_defusal_wins_and_the_reward_screen_shows_the_model_s_figures()
    {
        using var m = new MissionScene(PlayerType.CounterTerrorist);
        var r = new Recorder(m.gc.mission);
        m.gc.playerHP = 80f;
        m.level.OnEnemyDead();
        // Setting the controller's flag passes the defusal on to the model, and it has to be set
        // before completion for the bomb's 100 to be counted.
        m.gc.isBombDefuse = true;
        m.gc.setMissionCompleted();
        Assert.Equal(["health 80/100", "kills 1/1", "bomb Defused", "outcome Completed", "end Completed 1/60 1/100 80/40"], r.said);
        m.StepUntil(() => m.ui.missionCompleteParent!.activeSelf, 60 * 6, "the reward screen");
        Assert.Equal("60", m.ui.enemiesKilledBonus!.text);
        Assert.Equal("80%", m.ui.healthRemainingVal!.text);
    }

    [Fact]
    public void The_shipped_mission_s_hud_watches_its_model()
    {
        using var world = GameTestWorld.Mission(2, PlayerType.Terrorist, 8);
        var gc = GameController.instance!;
        var ui = gc.ui!;
        world.StepUntil(() => ui.okMsgButton!.gameObject.activeInHierarchy, 600, "the briefing typed");
        ui.OnBriefingConfirmed();
        world.Step();

        Assert.Equal($"{gc.mission.kills:00} / {gc.mission.killTarget:00}", ui.killCountText!.text);
        gc.kit!.player.ApplyDamage(25f);
        Assert.Equal(gc.playerHP, gc.mission.health);
        // The HUD drops any fraction and pads to two digits, so 7.9 would read "07".
        Assert.Equal(((int)gc.mission.health).ToString("00", System.Globalization.CultureInfo.InvariantCulture), ui.HPText!.text);
    }

    [Theory]
    [InlineData(100f, 30f, 70f)]
    [InlineData(150f, 30f, 120f)]
    [InlineData(150f, 400f, 0f)]
    public void The_kit_s_hit_points_are_the_player_s_health_within_the_kit_s_maximum(float max, float damage, float left)
    {
        using var m = new MissionScene(PlayerType.CounterTerrorist);
        // The maximum is raised before the health is set, as the health would otherwise be held to
        // the old maximum. For 150 the assignment of 200 gives 150; 30 damage leaves 120, while
        // 400 stops at 0 and ends the game.
        m.rig.player.maxHitPoints = max;
        m.gc.playerHP = max + 50f;   // never above the kit's maximum
        Assert.Equal(max, m.rig.player.hitPoints);

        m.rig.player.ApplyDamage(damage);
        Assert.Equal(left, m.gc.playerHP);
        Assert.Equal(left, m.rig.player.hitPoints);
        Assert.Equal(left, m.gc.mission.health);
        Assert.Equal(left <= 0f, m.gc.isGameOver);
    }
}

/*
 * Checks the mission's statistics from counting to display to storage. The first tests drive a
 * MissionScene: Enemy builds a target, Hit reports a weapon hit to the controller, and Shoot wraps
 * hits and the fired report into one shot, after which the counters and the end-screen panel are
 * read. The panel and best-result tests skip the scene and use Scripted, which feeds a
 * MissionStats the same kind of reports by hand. Begin must come before those reports, and a
 * shot's hits must come before the shot itself. The last test seeds stored results and reads them
 * back through the menu.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.UI;
using BreachPoint.Game.Tests.Menu;
using BreachPoint.Hud;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Game.Tests.Mission;

/// The end screens' stats: what the mission counts, how the panel says it, and the best results each level keeps.
public class MissionStatsTests
{
    /// An enemy part that takes hits until its health runs out.
    sealed class Target : Behaviour, IDamageable
    {
        public float health = 100f;
        public bool canTakeDamage => health > 0f;
        public void TakeDamage(in DamageInfo damage) => health -= damage.amount;
    }

    /// <summary>
    /// The health sits on the parent while the tagged collider sits on the child, so a hit on the
    /// returned part must find its way up to Target. The tag decides whether a kill counts as a
    /// head-shot.
    /// </summary>
    static Collider Enemy(string tag, float health)
    {
        var enemy = new GameObject("Enemy");
        enemy.transform.position = new Vector3(0, 1, -30);
        enemy.AddComponent<Target>().health = health;
        var part = new GameObject("Part") { tag = tag };
        part.transform.SetParent(enemy.transform, false);
        return part.AddComponent<SphereCollider>();
    }

    static void Hit(MissionScene m, Collider part, float damage, bool explosion = false) =>
        m.gc.OnWeaponHit(new WeaponHit(part, damage, part.transform.position, Vector3.UnitY, -Vector3.UnitZ, 1, explosion, 5f));

    /// One shot of the pistol: its hits are resolved first, then it reports that it fired.
    static void Shoot(MissionScene m, params Collider[] landed)
    {
        // Each landed part takes 30 damage. Passing no part makes the shot a miss, and passing one
        // part several times stands for pellets of a single shot.
        foreach (var part in landed) Hit(m, part, 30f);
        m.rig.shooter.Fire(m.rig.weapons[0]);
    }

    [Fact]
    public void A_scripted_stretch_counts_shots_hits_kills_time_and_damage_and_a_pause_adds_no_time()
    {
        using var m = new MissionScene(PlayerType.CounterTerrorist);
        var body = Enemy(Tags.EnemyBody, 100f);
        var head = Enemy(Tags.EnemyHead, 30f);
        var other = Enemy(Tags.EnemyBody, 30f);
        m.world.Step();
        var stats = m.gc.mission.stats;
        Assert.True(stats.running);
        // Play time has already begun to run while the scene was set up, so the check below
        // measures from this baseline.
        float start = stats.playSeconds;

        m.world.Step(60);
        m.gc.pauseGameOnClick();
        m.world.Step(120);
        m.gc.resumeGameOnclick();
        // Three times 30 takes 90 of the 100 health and leaves 10, so this enemy survives both
        // this shot and the 5-point blast further down.
        Shoot(m, body, body, body);       // three pellets on one enemy: one hit
        Shoot(m);                         // a miss
        Shoot(m, head);                   // a head-shot that kills
        Shoot(m, other);                  // a body shot that kills
        Hit(m, body, 5f, explosion: true);  // a blast: no shot's hit, no kill
        m.rig.player.ApplyDamage(25f);
        m.world.Step(30);
        m.gc.setGameOver();
        // The enemy has 5 health left here, so these 30 points would be a third kill and a fourth
        // hit if the stats were still running.
        Shoot(m, body);                   // after the outcome nothing counts
        m.rig.player.ApplyDamage(5f);
        m.world.Step(60);

        // Four calls to Shoot precede the outcome. Three of them landed, two killed, and one of
        // those kills was on the head part.
        Assert.Equal((4, 3, 2, 1), (stats.shots, stats.hits, stats.kills, stats.headShotKills));
        // Only the 60 steps before the pause and the 30 after it count, which is 1.5 seconds at 60
        // steps a second. The 120 paused steps and the 60 after the outcome add nothing.
        Assert.Equal(90 / 60f, stats.playSeconds - start, 3);
        Assert.Equal(25f, stats.damageTaken);
        m.StepUntil(() => m.ui.gameOverParent!.activeSelf, 600, "the game-over screen");
        var shown = m.ui.statsPanels[0];
        // Accuracy is 3 hits of 4 shots, and the head-shot share is 1 of 2 kills. The later 5
        // damage is missing from the 25.
        Assert.Equal(("75 %", "50 %", "25"), (shown.accuracy!.text, shown.headShots!.text, shown.damage!.text));
        Assert.True(shown.accuracy.transform.IsChildOf(m.ui.gameOverParent!.transform));
    }

    [Fact]
    public void Every_end_screen_carries_a_stats_block_clear_of_its_buttons_from_800x600_to_full_HD()
    {
        using var m = new MissionScene();
        var ends = new[] { m.ui.gameOverParent!, m.ui.missionCompleteParent!, m.ui.plantBombCompletedParent!, m.ui.hostageCompleteParent! };
        Assert.Equal(ends.Length, m.ui.statsPanels.Count);
        foreach (var (width, height) in new[] { (800, 600), (1920, 1080) })
        {
            m.world.runtime.screenWidth = width;
            m.world.runtime.screenHeight = height;
            foreach (var end in ends)
            {
                end.SetActive(true);
                // The buttons of the mission-complete screen hang on their own parent, which must
                // be switched on too or they would not be laid out for the comparison.
                if (end == m.ui.missionCompleteParent) m.ui.btnParent!.SetActive(true);
                m.world.Step();
                var block = ((RectTransform)end.transform.Find("Panel")!.Find("Stats")!).GetScreenRect();
                Assert.True(block.xMin >= 0 && block.yMin >= 0 && block.xMax <= width && block.yMax <= height, $"{end.name}'s stats leave the screen");
                foreach (var button in end.GetComponentsInChildren<Button>())
                {
                    var b = button.rectTransform.GetScreenRect();
                    // Two rectangles overlap only when they overlap on both axes. The strict
                    // comparisons let edges that merely touch pass.
                    Assert.False(block.xMin < b.xMax && b.xMin < block.xMax && block.yMin < b.yMax && b.yMin < block.yMax,
                        $"{end.name}'s stats cover {button.name} at {width}×{height}");
                }
                // Each screen is switched off again so that the next one is measured alone.
                end.SetActive(false);
            }
        }
    }

    /// <summary>
    /// The rows pin the rounding: 61.9 seconds is cut to 1:01, while 24.6 damage rounds to 25 and 2
    /// of 3 rounds to 67 %. No hits in 7 shots is a real 0 %, and the dash is kept for zero shots
    /// or zero kills.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0f, 0f, "—", "—", "0:00", "0")]
    [InlineData(3, 4, 1, 2, 61.9f, 24.6f, "75 %", "50 %", "1:01", "25")]
    [InlineData(0, 7, 0, 3, 102.5f, 100f, "0 %", "0 %", "1:42", "100")]
    [InlineData(2, 3, 3, 3, 725f, 0f, "67 %", "100 %", "12:05", "0")]
    public void The_panel_says_shares_time_and_damage_with_a_dash_for_nothing_to_divide(int hits, int shots, int headShots, int kills,
        float seconds, float damage, string accuracy, string headShotShare, string time, string damageText)
    {
        var stats = Scripted(hits, shots, headShots, kills, seconds, damage);
        var panel = new StatsPanel { accuracy = new(), headShots = new(), time = new(), damage = new() };
        panel.Show(stats);
        Assert.Equal((accuracy, headShotShare, time, damageText), (panel.accuracy.text, panel.headShots.text, panel.time.text, panel.damage.text));
    }

    /// Stats made by the model's own reports.
    static MissionStats Scripted(int hits, int shots, int headShots, int kills, float seconds = 60f, float damage = 0f)
    {
        var stats = new MissionStats();
        stats.Begin();
        stats.Tick(seconds);
        for (int i = 0; i < shots; i++)
        {
            // The hit goes in before its shot, the same order Shoot uses. Hits beyond the number
            // of shots are never reported.
            if (i < hits) stats.EnemyHit(false, false, false);
            stats.ShotFired();
        }
        // Kills come after the last shot with the third flag set, and they must not raise the
        // hits: 3 hits in 4 shots stays 75 % with 2 kills on top.
        for (int k = 0; k < kills; k++) stats.EnemyHit(true, k < headShots, true);
        stats.TookDamage(damage);
        return stats;
    }

    [Fact]
    public void A_level_keeps_its_best_results_and_only_a_win_sets_a_time()
    {
        using var w = new GameTestWorld();
        // A loss keeps its accuracy but no time.
        Assert.True(BestResults.Record(3, Scripted(1, 2, 0, 0, 50f), won: false));
        // A time of 0 means that no win has been recorded.
        Assert.Equal((0f, (int?)50), (BestResults.Time(3), BestResults.Accuracy(3)));
        // A win sets both; slower and less accurate runs change nothing; a faster one lowers the time only.
        Assert.True(BestResults.Record(3, Scripted(3, 4, 0, 0, 102f), won: true));
        // 130 seconds is slower than 102 and 25 % is below 75 %, so nothing improves and Record
        // returns false.
        Assert.False(BestResults.Record(3, Scripted(1, 4, 0, 0, 130f), won: true));
        Assert.True(BestResults.Record(3, Scripted(1, 4, 0, 0, 99.5f), won: true));
        // The time comes from the third run and the accuracy from the first win, so the two bests
        // need not belong to one run.
        Assert.Equal((99.5f, (int?)75), (BestResults.Time(3), BestResults.Accuracy(3)));
        // A run without a shot has no accuracy to keep; other levels keep their own.
        Assert.False(BestResults.Record(3, Scripted(0, 0, 0, 0, 200f), won: false));
        // 99.5 seconds shows as 1:39 because the fraction is cut, not rounded.
        Assert.Equal("BEST 1:39 · 75 %", BestResults.Line(3));
        Assert.Equal("", BestResults.Line(4));
    }

    [Fact]
    public void A_won_mission_stores_its_time_and_accuracy_as_it_is_decided()
    {
        using var m = new MissionScene(levelNumber: 2);
        var body = Enemy(Tags.EnemyBody, 100f);
        // 120 steps make about 2 seconds of play, which is what the range at the end allows for.
        m.world.Step(120);
        Shoot(m, body);
        Shoot(m);
        m.gc.setMissionCompleted();
        // The mission is already won, so this late game over must not replace the outcome. A loss
        // would have stored no time.
        m.gc.setGameOver();
        Assert.Equal((int?)50, BestResults.Accuracy(2));
        Assert.Equal(m.gc.mission.stats.playSeconds, BestResults.Time(2));
        Assert.InRange(BestResults.Time(2), 1.9f, 2.1f);
    }

    [Fact]
    public void The_mission_list_shows_a_cleared_levels_best_under_its_name()
    {
        using var m = new MenuWorld(() =>
        {
            // Levels 1 and 2 count as cleared. Level 3 gets a stored accuracy as well, to show
            // that a result alone does not bring up the line.
            Settings.Set(SettingKeys.LevelsCleared, 2);
            Settings.Set(SettingKeys.BestTime(1), 102.4f);
            Settings.Set(SettingKeys.BestAccuracy(1), 64);
            Settings.Set(SettingKeys.BestAccuracy(3), 90);
        });
        m.menu.OnMissionButtonClick();
        m.world.Step();
        var first = m.Level(1).bestText!;
        Assert.True(first.gameObject.activeInHierarchy);
        Assert.Equal("BEST 1:42 · 64 %", first.text);
        // The line may not reach past the button's lower y bound, so it stays on its own entry.
        Assert.True(first.rectTransform.GetScreenRect().yMin >= m.Level(1).thisButton!.rectTransform.GetScreenRect().yMin);
        // A cleared level without results and a level not yet cleared show no line.
        Assert.False(m.Level(2).bestText!.gameObject.activeSelf);
        Assert.False(m.Level(3).bestText!.gameObject.activeSelf);
    }
}

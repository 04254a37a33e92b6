/*
 * Drives GameController through the ways a mission can end: damage, a fall, bomb blasts, remote
 * detonation, and completion with its reward. Each test builds its own MissionScene, often with
 * stored settings prepared in a callback, then calls the controller and checks its flags, the
 * mission UI and the saved Settings. An outcome is recorded in the call that reports it, while its
 * screen comes up frames later, so the scene is stepped between the two checks. The failure count,
 * AdsManager.Instance and the time scale are static, which is why the class belongs to the
 * collection that does not run in parallel.
 */
using BreachPoint.Platform.Ads;
using BreachPoint.Engine;
using BreachPoint.Ads;
using BreachPoint.Engine.Physics;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Game.Tests.Mission;

[Collection(MissionCollection.Name)]
public class MissionControllerTests
{
    [Fact]
    public void Set_up_shows_the_chosen_level_tree_and_puts_the_player_at_its_start()
    {
        using var m = new MissionScene(levelNumber: 2);
        // Levels are numbered from 1 but held from index 0, so level 2 is levels[1]. The
        // controller's levelHandler must be the one on that same tree, or it would follow a level
        // that is not shown.
        Assert.False(m.gc.levels[0]!.activeSelf);
        Assert.True(m.gc.levels[1]!.activeSelf);
        Assert.Same(m.gc.levels[1]!.GetComponent<KS.LevelHandler>(), m.gc.levelHandler);
        Assert.True(Vector3.Distance(MissionScene.Start, m.rig.transform.position) < 0.3f);
        Assert.Equal(1, m.rig.inventory.currentWeapon);
    }

    [Fact]
    public void Damage_beyond_the_health_left_stops_at_zero_and_the_hud_shows_00()
    {
        using var m = new MissionScene(PlayerType.CounterTerrorist);
        // From 100 health a hit of 70 leaves 30. The 500 that follows must give 0 and not -470,
        // and the text, the bar and the game-over flag must all agree with it. Zero is written
        // with two digits.
        m.gc.takePlayerDamage(70f);
        Assert.Equal("30", m.ui.HPText!.text);
        m.gc.takePlayerDamage(500f);
        Assert.Equal(0f, m.gc.playerHP);
        Assert.Equal("00", m.ui.HPText.text);
        Assert.Equal(0f, m.ui.hpFiller!.fillAmount);
        Assert.True(m.gc.isGameOver);
    }

    [Fact]
    public void A_terrorist_killed_with_the_bomb_planted_is_not_game_over_at_once_and_later_hits_do_nothing()
    {
        using var m = new MissionScene(PlayerType.Terrorist);
        // With the bomb down, the terrorist's death is not yet a loss: the player is dead while
        // isGameOver stays false. The two later hits would show up if the death handling ran again
        // and set the flag, or if health went below 0.
        m.PlantNow();
        m.gc.takePlayerDamage(200f);
        Assert.False(m.gc.isGameOver);
        Assert.False(m.rig.player.isAlive);
        // Hits after death run nothing again.
        m.gc.takePlayerDamage(10f);
        m.gc.takePlayerDamage(10f);
        Assert.Equal(0f, m.gc.playerHP);
        Assert.False(m.gc.isGameOver);
    }

    /// <summary>
    /// The 20 row stands on the edge and must still kill, while 20.05 lies just beyond it. Together
    /// they catch both a strict comparison and a wider radius.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(19.9f, true)]
    [InlineData(20.05f, false)]
    public void A_bomb_blast_kills_the_player_within_the_radius_inclusive(float distance, bool dies)
    {
        using var m = new MissionScene(PlayerType.Terrorist);
        var bomb = new GameObject("B").transform;
        bomb.position = new Vector3(50, 0.1f, 50);
        m.PlacePlayer(bomb.position, distance);
        // The return value tells at once whether the blast reached the player; the death itself is
        // checked after 0.4 seconds of play.
        Assert.Equal(dies, m.gc.DamageOnPlayer(bomb));
        m.world.StepSeconds(0.4);
        Assert.Equal(!dies, m.rig.player.isAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_outcome_blocks_the_other(bool completeFirst)
    {
        using var m = new MissionScene();
        // Both reports come in the same frame, before either screen is up, so the block has to
        // rest on the flags and not on what is shown. The eight seconds that follow would also
        // bring up a screen wrongly queued by the second call.
        if (completeFirst) { m.gc.setMissionCompleted(); m.gc.setGameOver(); }
        else { m.gc.setGameOver(); m.gc.setMissionCompleted(); }
        Assert.Equal(completeFirst, m.gc.isGameComplete);
        Assert.Equal(!completeFirst, m.gc.isGameOver);
        m.world.StepSeconds(8);
        Assert.Equal(completeFirst, m.ui.missionCompleteParent!.activeSelf);
        Assert.Equal(!completeFirst, m.ui.gameOverParent!.activeSelf);
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(3, 0)]
    public void Failing_level_5_marks_it_failed_once(int levelNumber, int expected)
    {
        // The setting is written as 0 first, so a 1 can only come from this loss. Level 3 goes
        // through the same game over and must leave it alone.
        using var m = new MissionScene(levelNumber: levelNumber, settings: () => Settings.Set(SettingKeys.isLevel5FailedOnce, 0));
        m.gc.setGameOver();
        m.StepUntil(() => m.ui.gameOverParent!.activeSelf, 90, "the game-over screen");
        Assert.Equal(expected, Settings.Get(SettingKeys.isLevel5FailedOnce, 0));
        // The screen gets 1.6 more seconds before time has to stand still.
        m.world.StepSeconds(1.6);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void Each_game_over_screen_counts_a_failure_in_a_row_and_the_fourth_starts_again()
    {
        using var m = new MissionScene();
        var seen = new List<int>();
        // Hiding the screen at the end of each pass lets the next call count, since showGameOver
        // ignores a call while gameOverParent is active. The fourth failure gives 0 where 4 would
        // be due. The sequence needs the static counter to be 0 once the scene is built.
        for (int n = 1; n <= 4; n++)
        {
            m.ui.showGameOver();
            m.ui.showGameOver();   // already shown: ignored
            seen.Add(GlobalVariables.levelsFailedOnTrot);
            m.ui.gameOverParent!.SetActive(false);
        }
        Assert.Equal(new[] { 1, 2, 3, 0 }, seen);
    }

    /// <summary>
    /// A distance of 7 m is safe and 6.9 m is not, unlike the blast test above, where the edge
    /// still kills. LevelsCleared goes from 2 to 4, the number of the level won, and not to 3 as
    /// adding one would give. If the player dies it stays at 2 and the mission is lost.
    /// </summary>
    [Theory]
    [InlineData(6.9f, false)]
    [InlineData(7f, true)]
    public void Remote_detonation_kills_the_player_close_by_and_clears_the_level_from_7_m(float distance, bool cleared)
    {
        using var m = new MissionScene(PlayerType.CounterTerrorist, levelNumber: 4, settings: () => Settings.Set(SettingKeys.LevelsCleared, 2));
        m.PlantNow();
        m.PlacePlayer(m.spot.Bomb!.transform.position, distance);
        m.gc.detotanteBomb();
        Assert.Equal(cleared, m.rig.player.isAlive);
        m.world.StepSeconds(2.2);
        Assert.Equal(cleared, m.ui.plantBombCompletedParent!.activeSelf);
        Assert.Equal(cleared ? 4 : 2, Settings.Get(SettingKeys.LevelsCleared, 0));
        Assert.Equal(!cleared, m.gc.isGameOver);
    }

    [Fact]
    public void After_a_remote_detonation_win_a_death_does_not_turn_it_into_a_loss()
    {
        using var m = new MissionScene(levelNumber: 4);
        m.PlantNow();
        m.PlacePlayer(m.spot.Bomb!.transform.position, 30f);
        m.gc.detotanteBomb();
        // The order matters: the detonation takes the win first, and only then is the player
        // killed, with damage dealt straight to the player instead of through takePlayerDamage. At
        // 30 m the blast itself does no harm.
        m.rig.player.ApplyDamage(500f);
        m.world.StepSeconds(2.5);
        Assert.False(m.gc.isGameOver);
        Assert.True(m.ui.plantBombCompletedParent!.activeSelf);
        Assert.False(m.ui.gameOverParent!.activeSelf);
    }

    [Fact]
    public void Mission_complete_counts_the_reward_table_and_credits_it_once()
    {
        using var m = new MissionScene(PlayerType.CounterTerrorist, levelNumber: 8, settings: () =>
        {
            Settings.Set(SettingKeys.Dollars, 1000);
            Settings.Set(SettingKeys.CurrentScore, 0);
            Settings.Set(SettingKeys.LevelsCleared, 7);
        });
        m.level.totalKilledEnemy = 5;
        m.gc.isBombDefuse = true;
        m.gc.playerHP = 80f;
        m.gc.setMissionCompleted();
        m.gc.setMissionCompleted();
        // Progress is stored within the call, before a frame is run or the table appears. The win
        // was reported twice in that frame, and a second count of the reward would show in the
        // dollars checked below.
        Assert.Equal(8, Settings.Get(SettingKeys.LevelsCleared, 0));
        m.StepUntil(() => m.ui.missionCompleteParent!.activeSelf, 400, "the reward table");
        // Five kills at 60 give 300, the bomb gives 100 and 80% health gives 40, half a dollar per
        // percent, 440 in all. No head is hit in this test: the fields named headShots show 1 and
        // 100 for the defused bomb.
        Assert.Equal(new[] { "5", "300", "1", "100", "80%", "40" },
            new[] { m.ui.enemiesKilledVal!.text, m.ui.enemiesKilledBonus!.text, m.ui.headShotsVal!.text, m.ui.headShotsBonus!.text, m.ui.healthRemainingVal!.text, m.ui.healthRemainingBonus!.text });

        var seen = new List<int>();
        m.StepUntil(() =>
        {
            int t = int.Parse(m.ui.totalRewardText!.text);
            // Keeps the total each time it changes, until the frame in which the buttons appear.
            // The text must be a plain whole number in each of those frames, or int.Parse throws.
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            return m.ui.btnParent!.activeSelf;
        }, 600, "the end-screen buttons");
        // These checks read the course of the count from the record: it lands on exactly 300, goes
        // to 400 in one jump, ends at 440 and never falls. A count that overshot the first row, to
        // 303 for example, would fail here.
        Assert.Equal(300, seen.First(v => v >= 300));
        Assert.Contains(400, seen);
        Assert.DoesNotContain(seen, v => v > 300 && v < 400);
        Assert.Equal(440, seen[^1]);
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal(1440, Settings.Get(SettingKeys.Dollars, 0));
        // The score gain is not tied to one number: starting from 0, it must end between 1 and 9.
        Assert.InRange(Settings.Get(SettingKeys.CurrentScore, 0), 1, 9);
        Assert.Equal(440, m.ui.totalRewardEarned);

        // A later report of the same win credits nothing more.
        m.gc.setMissionCompleted();
        m.world.StepSeconds(10);
        // Paying the same win again would bring this to 1880.
        Assert.Equal(1440, Settings.Get(SettingKeys.Dollars, 0));
    }

    [Theory]
    [InlineData(1000, 1440)]
    // Near the top of its range a reward saturates rather than wrapping negative.
    [InlineData(int.MaxValue - 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void The_reward_is_stored_no_later_than_its_total_is_shown_and_never_lowers_cash(int before, int after)
    {
        // The reward is the same 440 as in the test above. Added to int.MaxValue - 100 it passes
        // the top of the range by 340, which unchecked int addition would turn negative. At
        // int.MaxValue there is no room at all, and the cash must stay as it is.
        using var m = new MissionScene(PlayerType.CounterTerrorist, levelNumber: 8, settings: () => Settings.Set(SettingKeys.Dollars, before));
        m.level.totalKilledEnemy = 5;
        m.gc.isBombDefuse = true;
        m.gc.playerHP = 80f;
        m.gc.setMissionCompleted();
        // The first frame that shows the total already has it stored: a process ended then loses nothing.
        m.StepUntil(() => m.ui.totalRewardText!.text == "440", 800, "the total on the reward screen");
        Assert.Equal(after, Settings.Get(SettingKeys.Dollars, 0));
        m.StepUntil(() => m.ui.btnParent!.activeSelf, 200, "the end-screen buttons");
        // Read again when the buttons appear, to catch a second payment at the end of the count.
        Assert.Equal(after, Settings.Get(SettingKeys.Dollars, 0));
    }

    [Fact]
    public void Double_reward_doubles_the_total_credits_the_added_reward_once_and_then_stops_reacting()
    {
        using var m = new MissionScene(levelNumber: 3, settings: () => Settings.Set(SettingKeys.Dollars, 0));
        AdsServices.Install(m.world.runtime, new AdsOptions
        {
            appKey = "test-key",
            network = new AdNetworkOptions { loadSeconds = 0.1f, rewardedVideoSeconds = 1f, rewardedRetrySeconds = 0.5f },
        });
        var ads = AdsManager.Place()!;
        // The press further down needs a video that has already loaded. The network's times are
        // set short, 0.1 seconds to load and 1 to play, so these waits stay small.
        m.world.StepUntil(ads.HasRewardedVideo, 60, "a rewarded video");
        m.level.totalKilledEnemy = 5;
        m.gc.isBombDefuse = true;
        m.gc.playerHP = 80f;
        m.gc.setMissionCompleted();
        m.StepUntil(() => m.ui.btnParent!.activeSelf, 1000, "the end-screen buttons");

        // Pressed twice, one video plays and one handler waits for it.
        m.gc.doubleRewardOnClick();
        m.gc.doubleRewardOnClick();
        Assert.True(m.gc.rewardPending);
        // The 440 earned is already in the wallet while the video is pending; only the added
        // reward waits for it.
        Assert.Equal(440, Settings.Get(SettingKeys.Dollars, 0));

        // Watched to the end and closed, the video pays once; a stray report afterwards changes nothing.
        var net = (SimulatedAdNetwork)AdsServices.Of(m.world.runtime)!.mediation!;
        var video = (RewardedVideoScreen)net.showing!;
        // Close is pressed only after the end has been reached and one more frame has run, so that
        // the view counts as completed.
        m.world.StepUntil(() => video.watchedToEnd, 240, "the end of the video");
        m.world.Step();
        video.PressClose();
        m.world.Step(2);
        // Calls the handler by hand after the real report has paid. The wallet must stay at 440 +
        // 440 = 880; paying the 100 named here would make it 980.
        m.gc.AdsManager_Instance_OnRewardedVideoCallBack(RewardVideoResults.Completed, RewardType.Cash, 100);
        // What the screen shows as added (the earned 440 once more) is what the wallet gains.
        Assert.Equal("880", m.ui.totalRewardText!.text);
        Assert.Equal(880, Settings.Get(SettingKeys.Dollars, 0));
        Assert.False(m.ui.doubleRewardBtn!.interactable);
        // Calls the handler past the disabled button, because interactable only holds back clicks
        // made through the UI.
        m.gc.doubleRewardOnClick();
        Assert.False(m.gc.rewardPending);
        // The manager is static and would otherwise still be there for the next test.
        AdsManager.Instance = null;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_double_reward_button_shows_only_with_adverts_on(bool on)
    {
        using var m = new MissionScene(settings: () => Settings.Set(SettingKeys.Dollars, 0));
        AdsServices.Install(m.world.runtime, new AdsOptions { enabled = on, appKey = "test-key" });
        AdsManager.Place();
        m.world.Step();
        // Services are installed and a manager is placed in both rows, so only the enabled option
        // differs. The finally block clears the static manager even when a check fails.
        try
        {
            m.gc.setMissionCompleted();
            m.StepUntil(() => m.ui.btnParent!.activeSelf, 1000, "the end-screen buttons");
            Assert.Equal(on, m.ui.doubleRewardBtn!.gameObject.activeInHierarchy);
        }
        finally { AdsManager.Instance = null; }
    }

    [Fact]
    public void Double_reward_without_an_ad_manager_does_nothing()
    {
        using var m = new MissionScene(settings: () => Settings.Set(SettingKeys.Dollars, 0));
        AdsManager.Instance = null;
        m.gc.setMissionCompleted();
        m.StepUntil(() => m.ui.btnParent!.activeSelf, 1000, "the end-screen buttons");
        // Taken once the buttons are up, when the ordinary reward is already stored, so any change
        // after the press would come from the doubling.
        int dollars = Settings.Get(SettingKeys.Dollars, 0);
        m.gc.doubleRewardOnClick();
        Assert.False(m.gc.rewardPending);
        Assert.Equal(dollars, Settings.Get(SettingKeys.Dollars, 0));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Only_bullets_on_a_head_count_as_head_shots(bool explosion, int expected)
    {
        using var m = new MissionScene();
        // The collider sits on a tagged child and the damageable on its parent, so the target has
        // to be found up the tree. Both rows expect the full 30 damage: an explosion only keeps
        // the hit out of the head-shot count.
        var enemy = new GameObject("Enemy");
        var head = new GameObject("Head") { tag = Tags.EnemyHead };
        head.transform.SetParent(enemy.transform, false);
        var col = head.AddComponent<SphereCollider>();
        var target = enemy.AddComponent<Dummy>();
        m.world.Step();
        m.gc.OnWeaponHit(new WeaponHit(col, 30f, Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 1, explosion, 5f));
        Assert.Equal(expected, m.gc.headShots);
        Assert.Equal(30f, target.taken);
    }

    /// <summary>
    /// Adds up what it is dealt and never refuses damage, so a hit passed on twice would read 60
    /// instead of 30.
    /// </summary>
    sealed class Dummy : Behaviour, IDamageable
    {
        public float taken;
        public bool canTakeDamage => true;
        public void TakeDamage(in DamageInfo damage) => taken += damage.amount;
    }

    [Fact]
    public void The_banner_retry_cancels_only_itself()
    {
        using var m = new MissionScene();
        // stopReload is due at 5 seconds, after the test has ended, and serves as the call that
        // must survive. At one call every 0.1 seconds, 1.5 seconds would hold about 15 banner
        // checks, so a counter of 11 shows that the retry stopped itself. A CancelInvoke without a
        // name would have dropped stopReload too.
        m.gc.Invoke(nameof(GameController.stopReload), 5f);
        m.gc.InvokeRepeating(nameof(GameController.checkForBanner), 0.1f, 0.1f);
        m.world.StepSeconds(1.5);
        Assert.Equal(11, m.gc.checkCounter);
        Assert.False(m.gc.IsInvoking(nameof(GameController.checkForBanner)));
        Assert.True(m.gc.IsInvoking(nameof(GameController.stopReload)));
    }

    [Fact]
    public void Falling_off_the_level_is_a_death_that_ends_in_game_over()
    {
        using var m = new MissionScene(PlayerType.CounterTerrorist);
        // No damage is dealt here. The player is put 40 below the level with the character left
        // off, so the low position has to be noticed during the steps, bring health to 0 and lead
        // to the screen.
        m.rig.character.enabled = false;
        m.rig.transform.position = new Vector3(0, -40, 0);
        m.StepUntil(() => m.ui.gameOverParent!.activeSelf, 120, "the game-over screen");
        Assert.Equal(0f, m.gc.playerHP);
    }
}

/*
 * Checks how a level's enemy waves, border crossing and bombers carry a mission to its end, by
 * stepping a simulated world and reading the state it leaves. WaveScene builds a MissionScene that
 * has not begun, fills in the level's spawn points, templates, floor and camera, and steps until
 * the briefing's button is active; play starts when Begin confirms the briefing. Waits are in
 * simulated time, and their small margins decide on which side of an event an assertion falls.
 * Tests kill enemies through their health, then read the level's counters and the flags of the
 * game controller, m.gc.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Rendering;
using BreachPoint.Enemies;
using BreachPoint.Mission;
using BreachPoint.Platform.Cameras;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.Cover;
using BreachPoint.Waves;
using KS;
using UltimateAIPack;

namespace BreachPoint.Game.Tests.Mission;

/// A mission scene whose level holds waves: spawn points in a row, an enemy template, a walkable floor, the
/// bomber with its spawn point and the enemy bomb spot, and the bomber camera.
sealed class WaveScene : IDisposable
{
    /// <summary>
    /// Owned by this scene: Dispose passes straight on to it, so every test holds its WaveScene in
    /// a using.
    /// </summary>
    public readonly MissionScene m;
    public LevelHandler level => m.level;
    public readonly GameObject camera;
    public readonly Transform enemySpot, bomberSpawn;

    /// <summary>
    /// The bomber's spawn point is (-6, 0, 2), about 15.6 units from here, so a bomber has to walk
    /// before it can plant.
    /// </summary>
    public static readonly Vector3 EnemySpot = new(6, 0, 12);

    /// <summary>
    /// Returns with the briefing typed and play not begun. The briefing was written before the
    /// waves are set here, so a test that reads its text has to have it written again.
    /// </summary>
    public WaveScene(PlayerType side, int[] waves, int spawnPoints = 6, Prefab? template = null, double frameSeconds = 1.0 / 60.0)
    {
        m = new MissionScene(side, frameSeconds: frameSeconds, begin: false);
        var input = new NavBakeInput();
        input.AddBox(new Vector3(0, -0.5f, 5), new Vector3(20, 0.5f, 20), Quaternion.Identity);
        // The mesh is baked from the one box above and knows nothing of the scene's objects. A
        // spot far off that box, such as (300, 0, 300), leaves a bomber without a path.
        m.level.gameObject.AddComponent<NavMeshSurface>().mesh = NavMeshBaker.Bake(input);
        for (int i = 0; i < spawnPoints; i++)
        {
            var p = new GameObject("Spawn" + i).transform;
            p.SetParent(level.transform, false);
            // Points stand 4 units apart: the default six run from x = -10 to x = 10. Distinct
            // positions let a test tell from where an enemy stands which point it came out at.
            p.position = new Vector3(-10 + i * 4, 0, 18);
            level.enemySpawnPoints.Add(p);
        }
        // The spread makes a new collection, so the level does not share the caller's array.
        level.numberOfWaves = [.. waves];
        level.enemyTemplate = template ?? LightEnemy;
        enemySpot = new GameObject("EnemyBombSpot").transform;
        enemySpot.SetParent(level.transform, false);
        enemySpot.position = EnemySpot;
        level.enemyBombSpot = enemySpot;
        bomberSpawn = new GameObject("BomberSpawn").transform;
        bomberSpawn.SetParent(level.transform, false);
        bomberSpawn.position = new Vector3(-6, 0, 2);
        level.bomberEnemySpawnPoint = bomberSpawn;
        level.enemyBomberTemplate = Bomber.Prefab();
        camera = new GameObject("BomberCamera");
        camera.AddComponent<Camera>().depth = 5;
        camera.AddComponent<SmoothFollow>();
        // Starts inactive, so a test that later finds it active knows the bomber's sequence
        // switched it on.
        camera.SetActive(false);
        m.gc.bomberEnemyCam = camera;
        m.world.Step();
        m.StepUntil(() => m.ui.okMsgButton!.gameObject.activeSelf, 3000, "the briefing typed");
    }

    /// Confirms the briefing: play begins (waves, or the bomber).
    public void Begin()
    {
        // Calls the confirm handler directly instead of clicking the button, then steps once so
        // that what it started gets a frame to run.
        m.ui.OnBriefingConfirmed();
        m.world.Step();
    }

    /// An enemy with health and an AI but no body: it stands where it is made and dies when told.
    public static readonly Prefab LightEnemy = new("Enemy", root =>
    {
        // The health must not destroy the object on death: tests index the level's list after
        // kills, and KillLiving reads isDead from enemies already down.
        var h = root.AddComponent<CharacterHealth>();
        h.showHealthBar = false;
        h.destroyOnDeath = false;
        root.AddComponent<UltimateAI>();
    });

    /// <summary>
    /// The list keeps the dead, so this counts every enemy made so far: with waves of 2, 2 and 2 it
    /// is 6 even after three kills.
    /// </summary>
    public int spawned => level.enemiesUltimateAI.Count;

    /// <summary>
    /// The hit goes straight to the health component, because LightEnemy has no collider to shoot
    /// at. The AI must have a CharacterHealth on its own object, or the call throws.
    /// </summary>
    public static void Kill(UltimateAI ai) =>
        ai.GetComponent<CharacterHealth>()!.TakeDamage(new DamageInfo(1000f, DamageKind.Bullet, ai.transform.position, Vector3.UnitZ));

    /// Kills the first n enemies still alive.
    public void KillLiving(int n)
    {
        // Walks a copy, so the loop stays valid even if a kill changes the level's list.
        foreach (var ai in level.enemiesUltimateAI.ToList())
        {
            if (n == 0) return;
            if (ai.GetComponent<CharacterHealth>()!.isDead) continue;
            Kill(ai);
            n--;
        }
        // Reached when the list runs out. If fewer than n were alive, n is still above zero and
        // the test stops here instead of going on with too few kills.
        Assert.Equal(0, n);
    }

    public void Dispose() => m.Dispose();
}

public class WaveTests
{
    /// <summary>
    /// A wave is released when the kills reach the sum of the waves before it, less one. For 3, 4
    /// the threshold is 2: one kill leaves 3 spawned, two bring 3 + 4 = 7. For 2, 2, 2 the
    /// thresholds are 1 and 3, giving 4 and 6. For 1, 2 it is 0, so no kill is needed.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 4 }, 1, 3)]
    [InlineData(new[] { 3, 4 }, 2, 7)]      // the second kill, not the third
    [InlineData(new[] { 1, 2 }, 0, 3)]      // a first wave of one releases the next as soon as it is out
    [InlineData(new[] { 2, 2, 2 }, 1, 4)]
    [InlineData(new[] { 2, 2, 2 }, 3, 6)]
    public void A_wave_comes_once_the_earlier_waves_are_down_to_their_last_enemy(int[] waves, int kills, int expected)
    {
        using var w = new WaveScene(PlayerType.Terrorist, waves);
        w.Begin();
        // The waits allow about a second for each enemy, and the extra half second makes sure the
        // first wave is complete before the first kill.
        w.m.world.StepSeconds(waves[0] + 0.5);
        for (int k = 0; k < kills; k++)
        {
            w.KillLiving(1);
            // With 2, 2, 2 and three kills, the third victim belongs to the second wave, so it
            // needs time to come out after the first kill.
            w.m.world.StepSeconds(0.2);
        }
        // Long enough for all the waves together, so a lower count means a wave was held back and
        // not merely late.
        w.m.world.StepSeconds(waves.Sum() + 1);
        Assert.Equal(expected, w.spawned);
    }

    [Fact]
    public void Kills_during_a_wave_that_is_still_coming_release_the_next_one_and_the_mission_can_be_won()
    {
        using var w = new WaveScene(PlayerType.Terrorist, [3, 2, 2]);
        w.Begin();
        // A kill while wave 0 is being made does not make wave 0 again.
        w.m.world.StepSeconds(1.5);
        w.KillLiving(1);
        w.m.world.StepSeconds(2);
        Assert.Equal(3, w.spawned);
        w.KillLiving(1);                     // kill 2: wave 1 starts
        w.m.world.StepSeconds(0.5);
        Assert.Equal(4, w.spawned);
        w.KillLiving(2);                     // kills 3 and 4 while wave 1 is still coming
        // Kill 4 meets the threshold of the last wave (3 + 2 - 1 = 4) while wave 1 still has an
        // enemy to come. That release must not be lost, or the count would stay at 5 and the
        // mission could not be won.
        w.m.world.StepSeconds(6);
        Assert.Equal(7, w.spawned);
        w.KillLiving(3);
        w.m.world.StepSeconds(0.2);
        Assert.Equal(7, w.level.totalKilledEnemy);
        Assert.True(w.m.gc.isGameComplete);
        Assert.Equal("07 / 07", w.m.ui.killCountText!.text);
    }

    /// <summary>
    /// The second wave has as many enemies as there are points, so five distinct positions mean
    /// each point was used once. LightEnemy never walks, so its position is still its spawn point
    /// seconds later.
    /// </summary>
    [Fact]
    public void Wave_0_comes_at_point_0_and_later_waves_at_distinct_points()
    {
        using var w = new WaveScene(PlayerType.Terrorist, [3, 5], spawnPoints: 5);
        w.Begin();
        w.m.world.StepSeconds(3.5);
        Assert.All(w.level.enemiesUltimateAI, ai => Assert.Equal(w.level.enemySpawnPoints[0].position, ai.transform.position));
        w.KillLiving(2);
        w.m.world.StepSeconds(6);
        // The list is in spawn order, so skipping three leaves out wave 0, dead or alive.
        var later = w.level.enemiesUltimateAI.Skip(3).Select(ai => ai.transform.position).ToList();
        Assert.Equal(5, later.Count);
        Assert.Equal(5, later.Distinct().Count());
        Assert.Equal(5, w.level.randomList.Distinct().Count());
    }

    [Fact]
    public void A_dead_enemy_hit_again_counts_once_and_the_counter_terrorist_side_is_not_won_by_kills()
    {
        using var w = new WaveScene(PlayerType.CounterTerrorist, [2]);
        w.level.enemyBomberTemplate = null;
        w.Begin();
        // Without a bomber template no bomber comes to plant, so the test starts the waves itself.
        w.level.ShowEnemyWave();
        w.m.world.StepSeconds(2.5);
        var first = w.level.enemiesUltimateAI[0];
        // Both hits land with no step between them, so the second finds an enemy that is dead but
        // still in the scene.
        WaveScene.Kill(first);
        WaveScene.Kill(first);
        Assert.Equal(1, w.level.totalKilledEnemy);
        Assert.Equal("01 / 02", w.m.ui.killCountText!.text);
        WaveScene.Kill(w.level.enemiesUltimateAI[1]);
        w.m.world.StepSeconds(1);
        Assert.Equal(2, w.level.totalKilledEnemy);
        // Every enemy is dead, which on the terrorist side would have completed the mission.
        Assert.False(w.m.gc.isGameComplete);
        // Counter-terrorist waves come aware.
        Assert.All(w.level.enemiesUltimateAI, ai => Assert.True(ai._isAware));
    }

    /// <summary>
    /// Waves of 2 and 3 make the 05 in both texts. The strings are compared letter for letter,
    /// spaces included, so a change to the level's wording has to be made here too.
    /// </summary>
    [Theory]
    [InlineData(PlayerType.Terrorist,
        "Your are playing inTerrorist side .Plant the bomb on the marked points and kill the 05 enemies before they defuse the bomb.")]
    [InlineData(PlayerType.CounterTerrorist,
        "Your are playing inCounterTerrorist side .Defuse the bomb before its detonates. The Enemies are 05 in number and they have loaded with heavy weapons")]
    public void The_briefing_names_the_side_and_the_enemies_in_two_digits(PlayerType side, string text)
    {
        using var w = new WaveScene(side, [2, 3]);
        // The scene's own briefing was written before these waves were set: write it again.
        w.level.LevelStartDescription();
        Time.timeScale = 1f;
        w.m.StepUntil(() => w.m.ui.okMsgButton!.gameObject.activeSelf, 3000, "the briefing typed");
        Assert.Equal(side.ToString(), w.level.title);
        Assert.Equal(text, w.level.msg);
        Assert.Equal(side.ToString(), w.m.ui.title!.text);
        Assert.Equal(text, w.m.ui.msg!.text);
    }

    [Fact]
    public void The_enemies_gun_damage_and_alerting_reach_every_spawned_soldier()
    {
        // LightEnemy will not do here: the test needs a motor that holds the gun damage and a
        // tagged body collider to hit.
        using var w = new WaveScene(PlayerType.Terrorist, [2], template: WaveEnemy.Prefab());
        w.Begin();
        w.m.world.StepSeconds(2.5);
        Assert.Equal(2, w.spawned);
        // Terrorist-side waves come unaware, so the later check can only pass through
        // AlertAllEnemies.
        Assert.All(w.level.enemiesUltimateAI, ai => Assert.False(ai._isAware));
        w.level.SetEnemyDamage(5f);
        Assert.All(w.level.enemiesUltimateAI, ai => Assert.Equal(5f, ai.GetComponent<UltimateMotor>()!.GunDamage));
        w.level.AlertAllEnemies();
        Assert.All(w.level.enemiesUltimateAI, ai => Assert.True(ai._isAware));
        // A real soldier's death reaches the handler through its health.
        var soldier = w.level.enemiesUltimateAI[0];
        var limb = soldier.GetComponentsInChildren<BreachPoint.Engine.Physics.Collider>().First(c => c.gameObject.CompareTag(Platform.Tags.EnemyBody));
        Damage.Deliver(limb, new DamageInfo(500f, DamageKind.Bullet, limb.transform.position, Vector3.UnitZ, 1, null, limb));
        Assert.Equal(1, w.level.totalKilledEnemy);
    }

    // ---- the border, terrorist side ----

    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 30.0)]
    public void Staying_out_of_the_border_lets_the_enemies_defuse_after_3_s_and_1000_ticks_then_game_over(double frame)
    {
        // The 1000 ticks take 1000 / 60 = 16.67 s at either frame length, so they follow a fixed
        // rate and not the frames. With the 3 s wait that makes 19.67 s: the checks fall at 19.47
        // s and 19.77 s. Each tick adds 0.01 to currentTime, which is why it stands just under 10
        // at the first check.
        using var w = new WaveScene(PlayerType.Terrorist, [1], frameSeconds: frame);
        w.Begin();
        w.m.PlantNow();
        w.level.OnLevelBorderCross();
        w.m.world.StepSeconds(3 + 1000 / 60.0 - 0.2);
        Assert.False(w.m.gc.isBombDefuse);
        Assert.InRange(w.level.currentTime, 9.5f, 10f);
        w.m.world.StepSeconds(0.3);
        Assert.True(w.m.gc.isBombDefuse);
        Assert.Equal("BOMB DEFUSED", w.m.ui.hintTitleText!.text);
        Assert.False(w.m.gc.isGameOver);
        // Game over follows the defusal after a delay, so it is checked false right after the
        // defusal and true 2.1 s later.
        w.m.world.StepSeconds(2.1);
        Assert.True(w.m.gc.isGameOver);
    }

    /// <summary>
    /// Each crossing call switches between outside and inside. The player goes out at 0 s, in at
    /// 2.9 s and out again at 2.95 s, so the wait started at 0 s ends at 3 s with the player
    /// outside and must still not count. The defusal may start at 5.95 s; the check at 6.05 s
    /// expects about 0.1 s of progress.
    /// </summary>
    [Fact]
    public void Walking_out_for_less_than_3_s_starts_no_defusal_and_only_a_full_3_s_outside_does()
    {
        using var w = new WaveScene(PlayerType.Terrorist, [1]);
        w.Begin();
        w.m.PlantNow();
        w.level.OnLevelBorderCross();        // out
        w.m.world.StepSeconds(2.9);
        w.level.OnLevelBorderCross();        // in
        w.m.world.StepSeconds(0.05);
        w.level.OnLevelBorderCross();        // out again at 2.95 s
        w.m.world.StepSeconds(0.5);          // the first check ends here, while outside
        Assert.Equal(0f, w.level.currentTime);
        w.m.world.StepSeconds(2.6);          // 3 s since the last crossing
        Assert.InRange(w.level.currentTime, 0.01f, 0.2f);
        // One sequence: 60 ticks a second add 0.6 a second.
        float before = w.level.currentTime;
        // A second sequence left running from the first crossing would double this gain to about
        // 1.2.
        w.m.world.StepSeconds(1);
        Assert.InRange(w.level.currentTime - before, 0.58f, 0.62f);
        w.level.OnLevelBorderCross();        // back in: the progress is lost
        Assert.Equal(0f, w.level.currentTime);
        // Longer than the 19.67 s a full defusal takes, so a sequence that survived the return
        // would show.
        w.m.world.StepSeconds(30);
        Assert.False(w.m.gc.isBombDefuse);
        Assert.False(w.m.gc.isGameOver);
    }

    // ---- the bomber ----

    [Fact]
    public void On_the_counter_terrorist_side_the_bomber_plants_under_the_follow_camera_and_then_the_first_wave_comes()
    {
        using var w = new WaveScene(PlayerType.CounterTerrorist, [2]);
        w.Begin();
        var bomber = w.level.bomberAI!;
        Assert.Equal("BomberTerrorist", bomber.gameObject.name);
        Assert.Equal(PlayerType.Terrorist, bomber.currentType);
        // The waves wait for the bomb on this side: none has spawned yet, and both enemies are out
        // only after the plant.
        Assert.Equal(0, w.spawned);
        w.m.world.StepSeconds(1.1);
        Assert.True(w.camera.activeSelf);
        Assert.False(w.m.ui.hudParent!.activeSelf);
        Assert.Equal(BomberEnemyAI.State.Run, bomber.currentState);     // no pick-up without pickBomb
        w.m.StepUntil(() => bomber.currentState == BomberEnemyAI.State.Plant, 900, "the bomber at the spot");
        Assert.True(Vector3.Distance(bomber.transform.position, WaveScene.EnemySpot) < 2.5f);
        // 200 ticks of planting.
        w.m.world.StepSeconds(200 / 60.0 - 0.1);
        // 200 ticks at 60 a second are 3.33 s, so the checks at 3.23 s and 3.43 s stand just
        // before and just after the plant.
        Assert.Null(w.m.gc.plantedBomb);
        w.m.world.StepSeconds(0.2);
        var bomb = w.m.gc.plantedBomb!;
        Assert.NotNull(bomb);
        Assert.Equal(new Vector3(0.3f, 0.3f, 0.3f), bomb.transform.localScale);
        Assert.Same(bomb.GetComponent<PlantedBombBehaviour>(), w.m.gc.plantedBombBehaviour);
        Assert.True(w.m.ui.timerObj!.activeSelf);
        Assert.False(w.enemySpot.gameObject.activeSelf);
        w.m.world.StepSeconds(1.2);
        Assert.False(bomber.Exists());
        Assert.False(w.camera.activeSelf);
        Assert.True(w.m.ui.hudParent.activeSelf);
        w.m.world.StepSeconds(2.5);
        Assert.Equal(2, w.spawned);
    }

    [Fact]
    public void A_bomber_without_a_path_stays_running_and_never_plants()
    {
        using var w = new WaveScene(PlayerType.CounterTerrorist, [2]);
        // Moved off the baked floor before Begin, so the bomber has no path from the start.
        w.enemySpot.position = new Vector3(300, 0, 300);
        w.Begin();
        w.m.world.StepSeconds(15);
        Assert.Equal(BomberEnemyAI.State.Run, w.level.bomberAI!.currentState);
        Assert.Null(w.m.gc.plantedBomb);
        // Planting is what gives the view back to the player, so the follow camera is still on.
        Assert.True(w.camera.activeSelf);
    }

    [Fact]
    public void A_terrorist_killed_with_the_bomb_planted_sees_one_bomber_defuse_it_and_then_game_over()
    {
        using var w = new WaveScene(PlayerType.Terrorist, [2]);
        w.Begin();
        w.m.world.StepSeconds(2.5);
        w.m.PlantNow();
        w.level.AlertAllEnemies();
        // Two deadly hits in one frame and a second report send one bomber.
        w.m.gc.takePlayerDamage(200f);
        w.m.gc.takePlayerDamage(200f);
        w.level.TerroristPlayerFailed();
        // Counted before any step, so one bomber must be all that the three reports made within
        // this frame.
        Assert.Single(EngineObject.FindObjectsOfType<BomberEnemyAI>());
        var bomber = w.level.bomberAI!;
        Assert.Equal("BomberCounterTerrorist", bomber.gameObject.name);
        w.m.world.StepSeconds(0.1);
        // AlertAllEnemies made them aware above, so false here shows that the player's failure
        // cleared it.
        Assert.All(w.level.enemiesUltimateAI, ai => Assert.False(ai._isAware));
        Assert.False(w.m.gc.isGameOver);
        w.m.StepUntil(() => w.m.gc.isBombDefuse, 1800, "the bomber's defusal");
        Assert.Equal("Bomb Defused", w.m.ui.hintTitleText!.text);
        Assert.False(w.m.bomb.transform.GetChild(w.m.bomb.transform.childCount - 1).gameObject.activeSelf);
        Assert.False(w.m.gc.isGameOver);
        w.m.world.StepSeconds(1.05);
        Assert.True(w.m.gc.isGameOver);
        // Unlike the bomber that plants, which is gone soon afterwards, this one stays after the
        // defusal.
        Assert.True(bomber.Exists());
    }
}

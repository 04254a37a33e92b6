using BreachPoint.Pilot;
using BreachPoint.Engine;
using BreachPoint.Flow;
using BreachPoint.Mission;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Mission;

/// The counter-terrorist side in play: the bomber has planted, the wave is out and fights the player, the countdown
/// runs on the HUD, the player fires back and is hit.
public class MissionAllocationTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_counter_terrorist_side_allocates_nothing_per_frame_in_play(int level)
    {
        using var world = new GameTestWorld(new GameOptions { level = level, mode = new WaveMission() });
        world.session.playerType = PlayerType.CounterTerrorist;
        world.session.BigGunId = 6;
        world.game.Start();
        world.StepUntil(() => GameController.instance is not null && world.runtime.scenes.activeScene.name == GameScenes.Gameplay, 10, "the mission scene");
        world.WithoutCatalogue();
        var gc = GameController.instance!;
        var pilot = new Autopilot(world.runtime);
        var waves = (KS.LevelHandler)gc.levelHandler!;
        world.StepUntil(() => { pilot.Step(); return waves.currentWave >= 1 && gc.ui!.hudParent!.activeInHierarchy; }, 60 * 60, "the bomb planted and the first wave out");
        var player = gc.kit!.player;
        // The canvases' draw list is built each frame as the window's host does.
        var draw = new BreachPoint.Engine.UI.UiDrawList();
        // The autopilot goes on towards the bomb until a soldier sees the player (walls stop their eyes and shots),
        // and stands there.
        for (int frame = 0; frame < 20 * 60 && !waves.enemiesUltimateAI.Any(ai => ai.isVisible); frame++)
        {
            gc.playerHP = 100f;
            player.hitPoints = player.maxHitPoints;
            pilot.Step();
            world.Step();
        }
        world.input.ReleaseAll();
        world.input.SetMouseButton(MouseButton.Left, true);
        // Long enough for every soldier's first reload and one-time lookups.
        for (int second = 0; second < 8; second++)
        {
            gc.playerHP = 100f;
            player.hitPoints = player.maxHitPoints;
            world.StepSeconds(1);
        }
        var bytes = new long[4];
        bool hit = false;
        int ShotsSoFar() => waves.enemiesUltimateAI.Sum(ai => ai.GetComponentsInChildren<BreachPoint.Platform.Cover.CoverGun>(true).Sum(g => g.shotCount));
        int shotsBefore = ShotsSoFar();
        for (int window = 0; window < bytes.Length; window++)
        {
            // Kept alive through the fight (outside the measured frames).
            gc.playerHP = 100f;
            player.hitPoints = player.maxHitPoints;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 300; frame++)
            {
                world.Step();
                draw.Build(world.runtime);
                hit |= gc.playerHP < 100f;
            }
            bytes[window] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.False(gc.isGameOver || gc.isGameComplete, "the fight is still on");
        // Walls stop the soldiers' eyes and shots: on the outpost they hit the player standing in their sight; in the
        // depot they keep to their covers once he stops, so there only the run as a whole must have seen them fire.
        if (level == 1)
        {
            Assert.True(hit, $"the soldiers hit the player ({ShotsSoFar() - shotsBefore} shots in the windows)");
            Assert.Contains(waves.enemiesUltimateAI, ai => ai.isVisible);
        }
        else Assert.True(ShotsSoFar() > 0, "the soldiers fired at the player");
        // The first window may hold the soldiers' first reloads and one-time lookups; nothing after it.
        Assert.Equal(new long[3], bytes[1..]);
    }

    /// The terrorist side's first wave comes out in play, a soldier a second, each alerted at once: a soldier's
    /// spawn wakes a body built with the level (building one took about 60 KB, the first over 500 KB), and its gun's
    /// flash, tracer and voice were made with it. What is left of a spawn is its components waking.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_soldier_coming_out_in_play_builds_nothing(int level)
    {
        using var world = new GameTestWorld(new GameOptions { level = level, mode = new WaveMission() });
        GlobalVariables.playerType = PlayerType.Terrorist;
        GlobalVariables.BigGunId = 6;
        world.game.Start();
        world.StepUntil(() => GameController.instance is not null && world.runtime.scenes.activeScene.name == GameScenes.Gameplay, 10, "the mission scene");
        var gc = GameController.instance!;
        var waves = (KS.LevelHandler)gc.levelHandler!;
        var pilot = new Autopilot(world.runtime);
        world.StepUntil(() => { pilot.Step(); return waves.enemiesUltimateAI.Count >= 1; }, 60 * 60, "the first soldier out");
        world.input.ReleaseAll();
        var player = gc.kit!.player;
        int first = waves.enemiesUltimateAI.Count;
        var spawns = new List<long>();
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            gc.playerHP = 100f;
            player.hitPoints = player.maxHitPoints;
            // Alerted as they come out (as by a planted bomb): each draws its gun and fights.
            waves.AlertAllEnemies();
            int count = waves.enemiesUltimateAI.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step();
            if (waves.enemiesUltimateAI.Count > count) spawns.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.False(gc.isGameOver || gc.isGameComplete, "the fight is still on");
        Assert.NotEmpty(spawns);
        Assert.Equal(waves.enemiesUltimateAI.Count - first, spawns.Count);
        Assert.All(spawns, b => Assert.InRange(b, 0, 8 * 1024));
        Assert.Contains(waves.enemiesUltimateAI, ai => ai.isVisible);
    }

    [Fact]
    public void Each_hit_hides_the_pain_overlay_half_a_second_after_itself_in_game_time()
    {
        using var world = new GameTestWorld(new GameOptions { level = 1, mode = new WaveMission() });
        GlobalVariables.playerType = PlayerType.Terrorist;
        world.game.Start();
        world.StepUntil(() => GameController.instance is not null && world.runtime.scenes.activeScene.name == GameScenes.Gameplay, 10, "the mission scene");
        var gc = GameController.instance!;
        var pain = gc.painFaid!;
        world.Step(2);
        // Hits at 0 s and 0.3 s, again at 0.6 s: the first hit's timer hides the overlay at 0.5 s, the second's
        // hides the third hit's overlay at 0.8 s, and the third's own time ends at 1.1 s.
        gc.takePlayerDamage(1f);
        Assert.True(pain.activeSelf);
        world.StepSeconds(0.3);
        gc.takePlayerDamage(1f);
        world.StepSeconds(0.25);
        Assert.False(pain.activeSelf);
        world.StepSeconds(0.05);
        gc.takePlayerDamage(1f);
        Assert.True(pain.activeSelf);
        world.StepSeconds(0.25);
        Assert.False(pain.activeSelf);
        // Frozen time holds the overlay as it is.
        gc.takePlayerDamage(1f);
        Time.timeScale = 0f;
        world.StepSeconds(2);
        Assert.True(pain.activeSelf);
        Time.timeScale = 1f;
        world.StepSeconds(0.55);
        Assert.False(pain.activeSelf);
    }
}

/// Wave soldiers come out as roots of the scene, as a created enemy does: the level's walls, which live under the
/// level's tree, block their eyes and their shots (under the level's tree they counted as the soldier's own body).
public class WaveSoldierSightTests
{
    [Fact]
    public void A_level_wall_between_a_wave_soldier_and_the_player_blocks_its_sight()
    {
        using var world = GameTestWorld.Mission(2, PlayerType.CounterTerrorist);
        var gc = GameController.instance!;
        var waves = (KS.LevelHandler)gc.levelHandler!;
        var pilot = new Autopilot(world.runtime);
        world.StepUntil(() => { pilot.Step(); return waves.enemiesUltimateAI.Count >= 1; }, 60 * 60, "the first soldier out");
        var soldier = waves.enemiesUltimateAI[0];
        Assert.Same(soldier.transform, soldier.transform.root);

        var player = gc.kit!.player.gameObject;
        var level = gc.levels[1]!.transform;
        var from = soldier.transform.position + Vector3.UnitY;
        var to = player.transform.position + Vector3.UnitY;
        var wall = new GameObject("Test Wall");
        wall.transform.SetParent(level, false);
        wall.transform.position = (from + to) / 2f;
        wall.transform.rotation = Quat.LookRotation(to - from);
        wall.AddComponent<BreachPoint.Engine.Physics.BoxCollider>().size = new Vector3(6f, 6f, 0.5f);
        world.Step();
        Assert.False(soldier.isInSight(player), "the soldier saw the player through a wall of the level");
    }
}

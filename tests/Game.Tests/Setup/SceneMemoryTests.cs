using BreachPoint.Content.Levels;
using BreachPoint.Engine;
using BreachPoint.Engine.Navigation;
using BreachPoint.Flow;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Setup;

/// Loading scene after scene in one world keeps live memory flat. Alone in its collection: it weighs the whole heap.
[Collection(MissionCollection.Name)]
public class SceneMemoryTests
{
    const int Rounds = 4;
    const long Tolerance = 2 << 20;

    [Fact]
    public void The_menu_every_level_and_the_range_loaded_in_turn_keep_live_memory_flat_and_leave_nothing_behind()
    {
        using var world = new GameTestWorld(new GameOptions { mode = new WaveMission() });
        var loads = new List<(string scene, int level)> { (GameScenes.MainMenu, 0) };
        foreach (int level in WaveMission.Levels) loads.Add((GameScenes.Gameplay, level));
        loads.Add((GameScenes.Practice, 0));

        var live = new long[Rounds];
        var firstRoots = new List<WeakReference<GameObject>>();
        for (int round = 0; round < Rounds; round++)
        {
            foreach (var (scene, level) in loads)
            {
                if (scene == GameScenes.Gameplay) world.game.launch.level = level;
                world.runtime.scenes.LoadScene(scene);
                world.StepUntil(() => string.Equals(world.runtime.scenes.activeScene.name, scene, StringComparison.OrdinalIgnoreCase), 2, $"{scene} {level} active");
                world.Step(10);
                if (round == 0) Remember(world.runtime.scenes.activeScene, firstRoots);
            }
            live[round] = GC.GetTotalMemory(forceFullCollection: true);
        }

        // The first round fills the caches that last (sounds, textures, the content); after it nothing grows.
        for (int round = 2; round < Rounds; round++)
            Assert.True(Math.Abs(live[round] - live[1]) <= Tolerance,
                $"live memory after round {round + 1} is {live[round] / 1048576.0:0.0} MB, after round 2 {live[1] / 1048576.0:0.0} MB");
        // Every object tree of the first round's scenes has gone.
        int kept = firstRoots.Count(r => r.TryGetTarget(out _));
        Assert.True(kept == 0, $"{kept} root objects of the first round's scenes are still held");
    }

    [Fact]
    public void A_levels_prop_models_leave_with_it_and_come_back_the_same_with_it()
    {
        using var world = new GameTestWorld(new GameOptions { mode = new WaveMission() });
        int Load(string scene, int level)
        {
            world.game.launch.level = level;
            world.runtime.scenes.LoadScene(scene);
            world.StepUntil(() => string.Equals(world.runtime.scenes.activeScene.name, scene, StringComparison.OrdinalIgnoreCase), 2, $"{scene} {level} active");
            world.Step(2);
            return PropLibrary.Of(world.runtime).modelCount;
        }
        int depot = Load(GameScenes.Gameplay, 2), menu = Load(GameScenes.MainMenu, 0);
        Assert.True(menu < depot, $"menu keeps {menu} prop models, the depot built {depot}");
        Assert.Equal(depot, Load(GameScenes.Gameplay, 2));
        Assert.Equal(menu, Load(GameScenes.MainMenu, 0));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Only_the_chosen_level_is_built_and_bakes_its_navigation_grid(int level)
    {
        using var world = new GameTestWorld(new GameOptions { level = level, mode = new WaveMission() });
        world.game.Start();
        world.StepUntil(() => world.runtime.scenes.activeScene.name == GameScenes.Gameplay, 5, "gameplay active");
        world.Step();
        var roots = EngineObject.FindObjectsOfType<LevelRoot>(includeInactive: true);
        Assert.Equal([level], roots.Select(r => r.data.number));
        var baked = roots.Where(r => r.GetComponent<NavMeshSurface>()!.mesh is not null).ToArray();
        Assert.Equal([level], baked.Select(r => r.data.number));
        Assert.Same(baked[0].GetComponent<NavMeshSurface>()!.mesh, NavMesh.active);
    }

    // Apart, so that no local of the test's own frame holds a root.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void Remember(Scene scene, List<WeakReference<GameObject>> into)
    {
        foreach (var root in scene.GetRootGameObjects()) into.Add(new WeakReference<GameObject>(root));
    }
}

using BreachPoint.Content.Levels;
using BreachPoint.Engine;
using BreachPoint.Engine.Navigation;
using BreachPoint.Flow;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Setup;

/// Loading scene after scene in one world keeps live memory flat. It weighs the whole heap, so nothing else runs
/// beside it.
[Collection(WholeHeap.Name)]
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
                // The catalogue that the menu places keeps its pictures; they are in before anything is weighed.
                world.UntilCatalogueIn();
                if (round == 0) Remember(world.runtime.scenes.activeScene, firstRoots);
            }
            live[round] = Live();
        }

        // The first round fills the caches that last (sounds, textures, the content); after it nothing grows. The
        // process may give back, at a time of its own, memory that the tests before this one left in its shared
        // pools, so a round is weighed against the lightest one before it.
        for (int round = 2; round < Rounds; round++)
        {
            long lightest = live[1..round].Min();
            Assert.True(live[round] - lightest <= Tolerance,
                $"live memory after round {round + 1} is {live[round] / 1048576.0:0.0} MB, {lightest / 1048576.0:0.0} MB before");
        }
        // Every object tree of the first round's scenes has gone.
        int kept = firstRoots.Count(r => r.TryGetTarget(out _));
        Assert.True(kept == 0, $"{kept} root objects of the first round's scenes are still held");
    }

    // What is still held: what other tests left to finalisers goes first, so only this world's objects are weighed.
    static long Live()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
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

/// Tests that weigh the process's whole heap run alone, after the others.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeHeap
{
    public const string Name = "Whole heap";
}

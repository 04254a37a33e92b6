/*
 * Checks how the game is assembled and started: the order of its systems, the launch state of each
 * world, and the scene that the options lead to. Most cases build a GameTestWorld, call Start and
 * step until the expected scene is active, then look at the objects in it. The case about a late
 * install uses a plain TestWorld, so that it can call GameSetup.Install itself.
 */
using BreachPoint.Content.Practice;
using BreachPoint.Engine;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;
using BreachPoint.Flow;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Setup;

public class GameSetupTests
{
    [Fact]
    public void The_install_puts_the_systems_in_their_fixed_order()
    {
        using var world = new GameTestWorld();
        // Compares the whole sequence, so adding, removing or moving a system in the install fails
        // here until this list is changed to match.
        Assert.Equal(
            ["EngineServices", "PhysicsWorld", "UiSystem", "ScreenStack", "NavigationSystem", "AnimationSystem", "TweenSystem", "RenderWorld", "AudioSystem", "PromoScreens"],
            world.runtime.systems.Select(s => s.GetType().Name));
    }

    [Fact]
    public void Installing_after_a_system_was_made_on_first_use_fails_at_once()
    {
        using var world = new TestWorld();
        // The first Get creates the system, which puts it ahead of the install.
        PhysicsWorld.Get();
        var e = Assert.Throws<InvalidOperationException>(() => GameSetup.Install(world.runtime));
        Assert.Contains("PhysicsWorld was created before", e.Message);
    }

    [Fact]
    public void Each_install_has_its_own_launch_state()
    {
        // Both worlds are alive together, so a launch state shared between them would show level 3
        // in the second one too.
        using var a = new GameTestWorld(new GameOptions { level = 3 });
        using var b = new GameTestWorld();
        Assert.Equal(3, a.game.launch.level);
        Assert.Null(b.game.launch.level);
        Assert.IsType<PracticeMode>(b.game.launch.mode);
    }

    [Fact]
    public void A_level_asked_for_starts_in_gameplay_and_its_nav_mesh_goes_with_the_scene()
    {
        using var world = new GameTestWorld(new GameOptions { level = 1 });
        world.game.Start();
        world.StepUntil(() => world.runtime.scenes.activeScene.name == GameScenes.Gameplay, 5, "gameplay active");
        world.Step();
        Assert.NotNull(EngineObject.FindObjectOfType<PracticeSession>());
        var mesh = NavMesh.active;
        // Without this check the null expected after the scene change would also pass if no mesh
        // had ever been built.
        Assert.NotNull(mesh);

        world.runtime.scenes.LoadScene(GameScenes.MainMenu);
        world.StepUntil(() => world.runtime.scenes.activeScene.name == GameScenes.MainMenu, 5, "menu active");
        Assert.Null(NavMesh.active);
    }

    [Fact]
    public void Asked_for_the_intro_starts_there_and_its_START_shows_the_loading_overlay_and_reaches_the_menu()
    {
        using var world = new GameTestWorld(new GameOptions { intro = true });
        world.game.Start();
        world.StepUntil(() => world.runtime.scenes.activeScene.name == GameScenes.Intro, 5, "the intro");
        world.Step(2);
        var intro = EngineObject.FindObjectOfType<BreachPoint.Menu.IntroSceneController>()!;
        Assert.False(intro.loadingScreen!.activeSelf);
        Game.Tests.Menu.MenuWorld.Press(world, "StartButton");
        // The load may already be complete when Press returns, so either the overlay or the menu
        // itself is accepted.
        Assert.True(intro.loadingScreen.activeSelf || world.runtime.scenes.activeScene.name == GameScenes.MainMenu);
        world.StepUntil(() => world.runtime.scenes.activeScene.name == GameScenes.MainMenu, 10, "the main menu");
        Assert.NotNull(EngineObject.FindObjectOfType<BreachPoint.Menu.MainMenuController>());
    }

    [Fact]
    public void A_restart_replays_the_level_being_played()
    {
        var mode = new CountingMode();
        using var world = new GameTestWorld(new GameOptions { level = 2, mode = mode });
        world.game.Start();
        world.Step();
        // Loads the scene without touching the launch, so the second 2 in the list shows that the
        // level is kept across a reload.
        world.runtime.scenes.LoadScene(GameScenes.Gameplay);
        world.Step();
        Assert.Equal([2, 2], mode.levels);
    }

    /// <summary>
    /// Builds nothing and notes the level of each BuildLevel call, so the list gives both how often
    /// a level was built and which one.
    /// </summary>
    sealed class CountingMode : IGameMode
    {
        public readonly List<int> levels = new();
        public void BuildLevel(Scene scene, GameLaunch launch, int level) => levels.Add(level);
    }
}

using BreachPoint.Engine;
using BreachPoint.Engine.Testing;
using BreachPoint.Flow;
using BreachPoint.Mission;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests;

/// A headless test world with the game installed as the executable installs it (systems, content, scenes).
public sealed class GameTestWorld : IDisposable
{
    /// <param name="dataFolder">Settings folder kept after the world (to start the game again on it); null: a private one.</param>
    public GameTestWorld(GameOptions? options = null, int seed = 12345, string? dataFolder = null)
    {
        world = new TestWorld(seed, dataFolder: dataFolder);
        game = GameSetup.Install(world.runtime, options);
    }

    /// A mission started as the menu starts it (side and main gun chosen), stepped until its scene is active.
    public static GameTestWorld Mission(int level, PlayerType side, int gun = 6)
    {
        var world = new GameTestWorld(new GameOptions { level = level, mode = new WaveMission() });
        GlobalVariables.playerType = side;
        GlobalVariables.BigGunId = gun;
        world.game.Start();
        world.StepUntil(() => GameController.instance is not null && world.runtime.scenes.activeScene.name == GameScenes.Gameplay, 10, "the mission scene");
        return world;
    }

    public TestWorld world { get; }
    public GameInstall game { get; }

    public Runtime runtime => world.runtime;
    public NullHost host => world.host;
    public InputState input => world.input;

    public void Step(int frames = 1) => world.Step(frames);
    public void StepSeconds(double seconds) => world.StepSeconds(seconds);
    public int StepUntil(Func<bool> condition, int maxFrames = 3600, string? what = null) => world.StepUntil(condition, maxFrames, what);
    public GameObject Create(string name = "GameObject", Vector3? position = null) => world.Create(name, position);

    public void Dispose() => world.Dispose();
}

using BreachPoint.Engine;
using BreachPoint.Engine.Testing;
using BreachPoint.Flow;
using BreachPoint.Mission;
using BreachPoint.Promo;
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
    public static GameTestWorld Mission(int level, PlayerType side, int gun = 6, Difficulty difficulty = Difficulty.Regular, int seed = 12345)
    {
        var world = new GameTestWorld(new GameOptions { level = level, mode = new WaveMission() }, seed);
        world.session.playerType = side;
        world.session.BigGunId = gun;
        world.session.difficulty = difficulty;
        world.game.Start();
        world.StepUntil(() => GameController.instance is not null && world.runtime.scenes.activeScene.name == GameScenes.Gameplay, 10, "the mission scene");
        return world;
    }

    public TestWorld world { get; }
    public GameInstall game { get; }

    public Runtime runtime => world.runtime;

    /// The install's session: what the menu would have chosen.
    public GameSession session => game.launch.session;
    public NullHost host => world.host;
    public InputState input => world.input;

    /// Steps until the more-games catalogue and its pictures are in: they are read in the background and decoded
    /// on arrival, at a moment that depends on the machine's load.
    public void UntilCatalogueIn(int maxFrames = 60 * 60) => StepUntil(() => MoreGameData.Instance is not { } m
        || (m.catalogueLoaded && m.picturesDone >= 2 * m.ElementLength), maxFrames, "the more-games catalogue and its pictures in");

    /// Takes the more-games catalogue out of the world, so that its pictures, which arrive from background reads at
    /// a moment of their own, are not decoded in the frames a test counts.
    public void WithoutCatalogue()
    {
        if (MoreGameData.Instance is { } m) EngineObject.Destroy(m.gameObject);
        Step();
    }

    public void Step(int frames = 1) => world.Step(frames);
    public void StepSeconds(double seconds) => world.StepSeconds(seconds);
    public int StepUntil(Func<bool> condition, int maxFrames = 3600, string? what = null) => world.StepUntil(condition, maxFrames, what);
    public GameObject Create(string name = "GameObject", Vector3? position = null) => world.Create(name, position);

    public void Dispose() => world.Dispose();
}

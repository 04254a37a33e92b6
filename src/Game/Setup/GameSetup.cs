using BreachPoint.Characters;
using BreachPoint.Ads;
using BreachPoint.Content;
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Practice;
using BreachPoint.Flow;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.Ui;
using BreachPoint.Promo;
using Quillon;

namespace BreachPoint.Setup;

/// What an install of the game starts with.
public sealed record GameOptions
{
    /// A level to start in directly (the command line's --level); null starts at the loading screen.
    public int? level { get; init; }

    /// A level file to start in directly (the command line's --level-file); it wins over level.
    public string? levelFile { get; init; }

    /// The ad layer's settings; null leaves adverts and analytics out of this world (tests, benchmarks).
    public AdsOptions? ads { get; init; }

    /// Outside addresses (store pages, privacy policy, catalogue) from the configuration.
    public LinkOptions? links { get; init; }

    /// The cross-promotion's settings; null leaves them at their defaults.
    public PromoOptions? promo { get; init; }

    /// Start at the intro scene (the command line's --intro) instead of the loading screen; a level wins over it.
    public bool intro { get; init; }

    /// What level files may name; null (or <see cref="GameContent.Default"/>) uses the game's own frozen registries, one
    /// per difficulty. Any other registry given here is played as registered at every difficulty.
    public ContentRegistry? content { get; init; }

    /// Builds levels into the gameplay scene; null leaves the gameplay scene as the test room.
    public IGameMode? mode { get; init; } = new PracticeMode();
}

/// The game installed on one runtime.
public sealed class GameInstall
{
    internal GameInstall(Runtime runtime, GameLaunch launch, bool intro)
    {
        this.runtime = runtime;
        this.launch = launch;
        _intro = intro;
    }

    readonly bool _intro;

    public Runtime runtime { get; }
    public GameLaunch launch { get; }

    /// Loads the first scene: the asked level's gameplay scene, else the intro when asked for, else the loading
    /// screen (build index 0).
    public void Start()
    {
        // Outside the scenes: it tells the player, over whatever is showing, when progress cannot be saved.
        SaveNotice.Place();
        if (launch.level is not null || launch.levelFile is not null) runtime.scenes.LoadScene(GameScenes.Gameplay);
        else if (_intro) runtime.scenes.LoadScene(GameScenes.Intro);
        else runtime.scenes.LoadScene(0);
    }
}

/// The one entry that makes a runtime into the game, for the executable, the tests and the benchmarks alike.
public static class GameSetup
{
    /// In this order: the engine's and platform's systems (see <see cref="EngineSystems"/>), the game's content
    /// (<see cref="GameContent.Register(ContentRegistry)"/>), then the scenes with the game mode that builds levels. Call it right
    /// after making the runtime, before any object exists.
    public static GameInstall Install(Runtime runtime, GameOptions? options = null)
    {
        options ??= new GameOptions();
        PlatformSystems.Install(runtime);
        if (options.ads is { } ads) AdsServices.Install(runtime, ads, options.links);
        if (options.promo is { } promo) PromoOptions.Install(runtime, promo);
        MoreGamesScreens.Install(runtime);
        var content = options.content ?? GameContent.Default;
        // The session lives on the runtime, so the menu's choices and the mission's reads meet there.
        var launch = new GameLaunch { level = options.level, levelFile = options.levelFile, content = content, mode = options.mode, session = GameSession.Of(runtime) };
        if (options.content is null || ReferenceEquals(options.content, GameContent.Default)) launch.contentAt = GameContent.For;
        // The menu's last choice of difficulty is kept with the settings; the command line may set another.
        launch.session.difficulty = DifficultySetting.Load(runtime.services.settings);
        GameScenes.RegisterAll(runtime.scenes, launch);
        return new GameInstall(runtime, launch, options.intro);
    }
}

/// The practice range (or a level file played as a practice round); home and restart go through the scene flow.
public sealed class PracticeMode : IGameMode
{
    public void BuildLevel(Scene scene, GameLaunch launch, int level)
    {
        if (launch.levelFile is { } path)
        {
            var title = "Level file " + Path.GetFileName(path);
            if (PracticeSession.Begin(path, title, launch.content, WaveMission.Home, WaveMission.Restart, out var error) is null)
                launch.levelFailure ??= $"{title} could not be loaded: {error}";
            return;
        }
        PracticeSession.Range(launch.content, WaveMission.Home, WaveMission.Restart);
    }
}

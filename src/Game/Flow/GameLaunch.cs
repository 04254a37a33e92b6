using BreachPoint.Content;
using BreachPoint.Mission;

namespace BreachPoint.Flow;

/// A game mode: builds level n into the gameplay scene being built (the practice range, later the missions).
public interface IGameMode
{
    void BuildLevel(Scene scene, GameLaunch launch, int level);
}

/// How one install of the game starts levels: the level asked for, the mode that builds it and the session whose
/// choices (side, gun, level) it builds. The gameplay scene reads it; each runtime has its own.
public sealed class GameLaunch
{
    /// The level to build next (from the command line, or the one being played, so a restart replays it).
    public int? level;

    /// A level file to build instead of a numbered level (from the command line).
    public string? levelFile;

    /// The install's session: what the menu chose, read by the level builder.
    public GameSession session = null!;

    /// What level files may name (at Regular).
    public ContentRegistry content = null!;

    /// The registry a mission at a difficulty builds from; null plays <see cref="content"/> as registered at every one.
    public Func<Difficulty, ContentRegistry>? contentAt;

    /// What a mission at the difficulty builds its level and enemies from.
    public ContentRegistry ContentFor(Difficulty d) => contentAt?.Invoke(d) ?? content;

    /// Builds levels into the gameplay scene; without one the gameplay scene is the test room.
    public IGameMode? mode;

    /// Set by the mode when the level it was asked to build could not start (its first error); null while the
    /// levels asked for have started. A bounded run ends with a failure when it is set.
    public string? levelFailure;
}

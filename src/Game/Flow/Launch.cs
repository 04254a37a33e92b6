namespace BreachPoint.Flow;

/// How the executable asked the game to start: set before the first frame, read by the gameplay scene.
public static class Launch
{
    static Launch() => Runtime.RegisterStaticReset(Reset);

    /// A level number from the command line; the gameplay scene builds this level instead of the test room.
    public static int? level;

    /// A level file from the command line; the gameplay scene builds it instead of a numbered level.
    public static string? levelFile;

    /// Builds level n into the gameplay scene being built; filled in by the level code.
    public static Action<Scene, int>? buildLevel;

    public static void Reset()
    {
        level = null;
        levelFile = null;
        buildLevel = null;
    }
}

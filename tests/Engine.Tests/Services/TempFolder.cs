namespace BreachPoint.Engine.Tests;

/// A fresh folder under the system temp path, deleted with everything in it on dispose.
sealed class TempFolder : IDisposable
{
    public string path { get; } = Path.Combine(Path.GetTempPath(), "breachpoint-tests-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(path);

    public string this[string name] => Path.Combine(path, name);

    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}

/// A clock that always reads the same instant.
sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

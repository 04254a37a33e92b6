namespace BreachPoint.Engine.Testing;

/// A headless world for tests and autopilots: a runtime on the null host with a seeded random stream,
/// component errors rethrown, and frame stepping with bounds.
public sealed class TestWorld : IDisposable
{
    /// <param name="dataFolder">A folder kept after the world (a second world on it sees what the first stored);
    /// null: a private folder deleted with the world.</param>
    public TestWorld(int seed = 12345, double frameSeconds = 1.0 / 60.0, string? dataFolder = null)
    {
        host = new NullHost(frameSeconds);
        _ownsFolder = dataFolder is null;
        this.dataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "breachpoint-test-" + Guid.NewGuid().ToString("N"));
        runtime = new Runtime(host, seed, this.dataFolder) { throwOnComponentError = true };
        runtime.services.opener = new BreachPoint.Engine.Services.UrlOpener(launcher);
        // No test reaches outside this machine.
        runtime.services.web.loopbackOnly = true;
    }

    readonly bool _ownsFolder;

    /// What Application.OpenURL would have opened.
    public RecordingLauncher launcher { get; } = new();

    public Runtime runtime { get; }
    public NullHost host { get; }

    /// A private folder for files the test makes (not created until used).
    public string dataFolder { get; }

    public InputState input => runtime.input;

    /// Runs frames.
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) runtime.Step();
    }

    /// Runs frames until the given real time has passed.
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / host.frameSeconds - 1e-9);
        Step(frames);
    }

    /// Steps until the condition holds; fails after maxFrames. Returns the frames taken.
    public int StepUntil(Func<bool> condition, int maxFrames = 3600, string? what = null)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            runtime.Step();
        }
        throw new TimeoutException($"{what ?? "condition"} not met within {maxFrames} frames");
    }

    /// Creates an active object with the given behaviours' host: a helper for small fixtures.
    public GameObject Create(string name = "GameObject", Vector3? position = null)
    {
        var go = new GameObject(name);
        if (position is { } p) go.transform.position = p;
        return go;
    }

    public void Dispose()
    {
        runtime.Dispose();
        if (!_ownsFolder) return;
        try { if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// Records the processes a test would have started instead of starting them.
public sealed class RecordingLauncher : BreachPoint.Engine.Services.IProcessLauncher
{
    public readonly List<System.Diagnostics.ProcessStartInfo> started = new();
    public void Start(System.Diagnostics.ProcessStartInfo startInfo) => started.Add(startInfo);
}

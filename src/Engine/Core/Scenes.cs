using System.Runtime;

namespace BreachPoint.Engine;

/// A loaded (or loading) scene: a name, a build index and the roots built for it.
public sealed class Scene
{
    internal readonly List<GameObject> _constructed = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }

    /// The scene's root objects (a new array).
    public GameObject[] GetRootGameObjects() => Runtime.Current.RootsOf(this);

    public override string ToString() => $"Scene {name} ({buildIndex})";
}

/// A background scene load: progress rises to 0.9 while building and waits there until activation is allowed.
public sealed class AsyncOperation : CustomWait
{
    internal SceneManager.Registration? registration;
    internal Scene? scene;
    internal IEnumerator<float>? steps;

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }

    /// False holds a finished build at progress 0.9 without replacing the current scene.
    public bool allowSceneActivation { get; set; } = true;

    /// Set when the load could not start (an unknown scene); nothing changed.
    public string? error { get; internal set; }

    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        isDone = true;
        progress = 1f;
        completed?.Invoke(this);
    }

    public override bool keepWaiting => !isDone;
}

/// Registered scene builders, loading by name (any letter case) or build index, and the active scene.
public sealed class SceneManager
{
    internal sealed record Registration(string name, int buildIndex, Func<Scene, IEnumerable<float>> build);

    readonly Runtime _runtime;
    readonly List<Registration> _registry = new();
    AsyncOperation? _pending;
    int _releaseIn;

    // Frames after a swap before the collection: systems let go of destroyed objects on their next pass.
    const int ReleaseAfterFrames = 3;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        persistent = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
        activeScene = new Scene("Untitled", -1) { isLoaded = true };
    }

    /// The scene whose objects are kept across loads.
    public Scene persistent { get; }

    public Scene activeScene { get; private set; }

    public int sceneCountInBuildSettings => _registry.Count;

    /// Raised after a new scene has replaced the old one and its objects have woken (before their start calls).
    public event Action<Scene>? sceneLoaded;

    /// A few frames after a scene has replaced another, collects the whole heap once, compacting the large-object
    /// heap and handing its free space back to the system: what the old scene and the new one's build left behind
    /// does not stay with the process. Off, the collector is left to its own pace.
    public bool releaseMemoryAfterLoad { get; set; } = true;

    /// Full collections made for <see cref="releaseMemoryAfterLoad"/>.
    public int memoryReleases { get; private set; }

    /// Registers a builder that creates the scene's objects in steps, yielding its progress (0..1) after each.
    public void Register(string name, int buildIndex, Func<Scene, IEnumerable<float>> build)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("scene name is empty", nameof(name));
        if (Find(name) is not null) throw new ArgumentException($"scene '{name}' is registered twice", nameof(name));
        if (Find(buildIndex) is not null) throw new ArgumentException($"build index {buildIndex} is used twice", nameof(buildIndex));
        _registry.Add(new Registration(name, buildIndex, build));
    }

    /// Registers a builder that creates the whole scene in one step.
    public void Register(string name, int buildIndex, Action<Scene> build)
        => Register(name, buildIndex, s => Once(build, s));

    static IEnumerable<float> Once(Action<Scene> build, Scene s)
    {
        build(s);
        yield break;
    }

    public bool IsRegistered(string name) => Find(name) is not null;

    /// The registered name of a build index, or null.
    public string? NameOf(int buildIndex) => Find(buildIndex)?.name;

    Registration? Find(string name)
    {
        foreach (var r in _registry)
            if (string.Equals(r.name, name, StringComparison.OrdinalIgnoreCase)) return r;
        return null;
    }

    Registration? Find(int index)
    {
        foreach (var r in _registry)
            if (r.buildIndex == index) return r;
        return null;
    }

    /// Builds the scene now; it replaces the current scene at the end of this frame.
    public void LoadScene(string name) => LoadNow(Find(name), $"'{name}'");

    public void LoadScene(int buildIndex) => LoadNow(Find(buildIndex), $"with build index {buildIndex}");

    public AsyncOperation LoadSceneAsync(string name) => Begin(Find(name), $"'{name}'");

    public AsyncOperation LoadSceneAsync(int buildIndex) => Begin(Find(buildIndex), $"with build index {buildIndex}");

    void LoadNow(Registration? reg, string what)
    {
        var op = Begin(reg, what);
        if (op.error is not null) return;
        while (op.steps is not null && StepBuild(op)) { }
        op.allowSceneActivation = true;
    }

    AsyncOperation Begin(Registration? reg, string what)
    {
        if (reg is null)
        {
            var msg = $"Scene {what} is not registered; known scenes: {string.Join(", ", _registry.Select(r => $"{r.name} ({r.buildIndex})"))}";
            Log.Error(msg);
            return new AsyncOperation { error = msg, isDone = true };
        }
        if (_pending is not null)
        {
            Log.Warning($"Scene load of {_pending.registration!.name} replaced by a load of {reg.name}");
            Discard(_pending);
        }
        var scene = new Scene(reg.name, reg.buildIndex);
        var op = new AsyncOperation { registration = reg, scene = scene };
        // A builder that is not an iterator does its work right here: it must land in the new scene too.
        var prev = _runtime._constructionScene;
        _runtime._constructionScene = scene;
        try { op.steps = reg.build(scene).GetEnumerator(); }
        finally { _runtime._constructionScene = prev; }
        _pending = op;
        return op;
    }

    void Discard(AsyncOperation op)
    {
        foreach (var go in op.scene!._constructed) _runtime.ForgetDormant(go);
        op.scene._constructed.Clear();
        op.steps?.Dispose();
        op.steps = null;
        op.error = "replaced by another load";
        op.isDone = true;
    }

    /// Runs one build step; false once the build is finished.
    bool StepBuild(AsyncOperation op)
    {
        var prev = _runtime._constructionScene;
        _runtime._constructionScene = op.scene;
        try
        {
            if (op.steps!.MoveNext())
            {
                op.progress = 0.9f * Math.Clamp(op.steps.Current, 0f, 0.999f);
                return true;
            }
        }
        catch (Exception e)
        {
            _runtime.ReportError($"building scene {op.scene!.name}", e);
        }
        finally
        {
            _runtime._constructionScene = prev;
        }
        op.steps?.Dispose();
        op.steps = null;
        op.progress = 0.9f;
        return false;
    }

    /// End of frame: advance a background build by one step and swap in a finished scene whose activation is allowed.
    internal void EndOfFrame()
    {
        if (_releaseIn > 0 && --_releaseIn == 0 && releaseMemoryAfterLoad) ReleaseMemory();
        var op = _pending;
        if (op is null) return;
        if (op.steps is not null && StepBuild(op)) return;
        if (!op.allowSceneActivation) return;
        _pending = null;
        Activate(op.scene!);
        op.Complete();
    }

    void Activate(Scene scene)
    {
        var old = activeScene;
        _runtime.UnloadScene(old);
        old.isLoaded = false;
        activeScene = scene;
        scene.isLoaded = true;
        _runtime.WakeScene(scene);
        Log.Info($"Scene {scene.name} loaded");
        sceneLoaded?.Invoke(scene);
        _releaseIn = ReleaseAfterFrames;
    }

    void ReleaseMemory()
    {
        memoryReleases++;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.transform.parent is not null) return;
        root._scene = persistent;
    }
}

/// The current runtime's scenes, as components use them.
public static class Scenes
{
    static SceneManager S => Runtime.Current.scenes;
    public static void LoadScene(string name) => S.LoadScene(name);
    public static void LoadScene(int buildIndex) => S.LoadScene(buildIndex);
    public static AsyncOperation LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static AsyncOperation LoadSceneAsync(int buildIndex) => S.LoadSceneAsync(buildIndex);
    public static Scene GetActiveScene() => S.activeScene;
}

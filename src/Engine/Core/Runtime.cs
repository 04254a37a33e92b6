using System.Runtime;
using BreachPoint.Engine.Services;

namespace BreachPoint.Engine;

/// An engine-wide service that takes part in the frame (physics, animation, downloads, the settings store).
/// Every method is optional.
public interface IRuntimeSystem
{
    /// Right after input is sampled, before fixed steps (pointer events for the UI are raised here).
    void AfterInput() { }

    /// After the fixed-step calls of one fixed step (physics steps here, then reports its callbacks).
    void FixedStep(float dt) { }

    /// Before timed sequences resume (finished downloads are handed over here).
    void BeforeSequences() { }

    /// After sequences and delayed calls: animators advance and write poses.
    void Animate(float dt) { }

    /// Last thing of a frame, after destroyed objects are removed and a scene swap (the settings store saves here).
    void EndOfFrame() { }

    /// The runtime is shutting down.
    void Shutdown() { }
}

/// One engine world: objects, clocks, input, sequences, scenes and the frame loop.
public sealed class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? _current;
    static readonly List<Action> StaticResets = new();

    /// The runtime of this thread (the game's main thread).
    public static Runtime Current => _current ?? throw new InvalidOperationException("no engine runtime has been created on this thread");

    public static bool HasCurrent => _current is not null;

    /// Registers a reset of static game state; <see cref="ResetStatics"/> runs them all (tests start clean).
    public static void RegisterStaticReset(Action reset)
    {
        lock (StaticResets) StaticResets.Add(reset);
    }

    public static void ResetStatics()
    {
        Action[] resets;
        lock (StaticResets) resets = StaticResets.ToArray();
        foreach (var r in resets) r();
    }

    public readonly TimeState time = new();
    public readonly InputState input = new();
    public System.Random random;
    public readonly SequenceScheduler sequences;
    public readonly InvokeScheduler invokes;
    public readonly SceneManager scenes;

    /// Frame time, main-thread work, allocations and collections of each frame (the overlay and --stats-file read them).
    public readonly FrameStats stats = new();

    /// Lighting, fog and sky of this world.
    public readonly Rendering.RenderEnvironment render = new();

    /// Settings store, downloads and the address opener.
    public readonly EngineServices services;

    public IHost host { get; private set; }
    public int screenWidth = 1280;
    public int screenHeight = 720;
    public bool fullScreen;

    /// A window size asked for by the game (the settings); the window takes it and clears it.
    public (int width, int height)? windowSizeRequest;

    /// The desktop's size in pixels where the host knows it; windows asked for are kept within it.
    public (int width, int height)? displaySize;

    /// Set by a quit request; the frame loop ends after the current frame.
    public bool quitRequested { get; private set; }

    /// Rethrow the first component error at the end of the frame (tests); otherwise errors are logged and play goes on.
    public bool throwOnComponentError;

    public int errorCount { get; private set; }

    readonly PhaseList _update = new(PhaseList.Kind.Update);
    readonly PhaseList _late = new(PhaseList.Kind.LateUpdate);
    readonly PhaseList _fixed = new(PhaseList.Kind.FixedUpdate);
    readonly List<Behaviour> _startQueue = new(64);
    readonly List<GameObject> _objects = new(1024);
    readonly List<EngineObject> _destroyQueue = new(64);
    readonly List<(EngineObject obj, double at)> _delayedDestroys = new();
    readonly List<IRuntimeSystem> _systems = new();
    readonly List<GameObject> _batch = new();
    readonly Stack<List<GameObject>> _listPool = new();
    int _deferDepth;
    Exception? _firstError;
    internal Scene? _constructionScene;

    public Runtime(IHost? host = null, int? seed = null, string? dataFolder = null)
    {
        this.host = host ?? new NullHost();
        services = new EngineServices(dataFolder ?? DataFolder.Resolve(null));
        _systems.Add(services);
        random = seed is { } s ? new System.Random(s) : new System.Random();
        sequences = new SequenceScheduler(this);
        invokes = new InvokeScheduler(this);
        _current = this;
        scenes = new SceneManager(this);
    }

    public void SetHost(IHost newHost) => host = newHost;

    public int objectCount => _objects.Count;

    // ---- systems ----

    public void AddSystem(IRuntimeSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    internal bool HasSystemOfType(Type type)
    {
        foreach (var s in _systems) if (s.GetType() == type) return true;
        return false;
    }

    /// The systems in the order they run within each phase.
    public IReadOnlyList<IRuntimeSystem> systems => _systems;

    public T? GetSystem<T>() where T : class, IRuntimeSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>(Func<T> create) where T : class, IRuntimeSystem
    {
        var s = GetSystem<T>();
        if (s is null) { s = create(); _systems.Add(s); }
        return s;
    }

    // ---- the frame ----

    /// Runs one frame in the engine's fixed order.
    public void Step()
    {
        _current = this;
        double realDelta = host.NextFrameDelta();
        time.BeginFrame(realDelta);
        stats.BeginFrame(realDelta, scenes.activeScene);

        // 1. input
        input.BeginFrame();
        host.SampleInput(this, input);
        input.EndSample();
        for (int i = 0; i < _systems.Count; i++) _systems[i].AfterInput();

        // 2. fixed steps
        while (time.TakeFixedStep())
        {
            time.inFixedTimeStep = true;
            _fixed.Prepare();
            for (int i = 0; i < _fixed.Count; i++)
            {
                var b = _fixed[i];
                if (b is null || !b._isEnabledAndActive || !b._started) continue;
                try { b.FixedUpdate(); } catch (Exception e) { ReportError($"{b.GetType().Name}.FixedUpdate on {b.name}", e); }
            }
            for (int i = 0; i < _systems.Count; i++) _systems[i].FixedStep(time.fixedDeltaTime);
            time.inFixedTimeStep = false;
        }

        // 3. start, then per-frame calls
        RunStarts();
        _update.Prepare();
        for (int i = 0; i < _update.Count; i++)
        {
            var b = _update[i];
            if (b is null || !b._isEnabledAndActive || !b._started) continue;
            try { b.Update(); } catch (Exception e) { ReportError($"{b.GetType().Name}.Update on {b.name}", e); }
        }

        // 4. sequences and delayed calls
        for (int i = 0; i < _systems.Count; i++) _systems[i].BeforeSequences();
        sequences.Step();
        invokes.Step();

        // 5. animation
        for (int i = 0; i < _systems.Count; i++) _systems[i].Animate(time.deltaTime);

        // 6. late per-frame calls
        _late.Prepare();
        for (int i = 0; i < _late.Count; i++)
        {
            var b = _late[i];
            if (b is null || !b._isEnabledAndActive || !b._started) continue;
            try { b.LateUpdate(); } catch (Exception e) { ReportError($"{b.GetType().Name}.LateUpdate on {b.name}", e); }
        }

        // 7. removals and scene swap
        ProcessDestroys();
        scenes.EndOfFrame();
        ProcessDestroys();
        for (int i = 0; i < _systems.Count; i++) _systems[i].EndOfFrame();

        // 8. drawing
        host.Render(this);
        stats.EndWork();

        if (_firstError is { } err && throwOnComponentError)
        {
            _firstError = null;
            throw new InvalidOperationException($"a component failed during frame {time.frameCount}: {err.Message}", err);
        }
    }

    /// Runs frames until quit is requested, the host closes or (when maxFrames is above 0) that many frames have run.
    public void Run(int maxFrames = 0, Func<bool>? stopRequested = null, Action? afterFrame = null)
    {
        var previous = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        try
        {
            while (!quitRequested && !host.closeRequested && (maxFrames <= 0 || time.frameCount < maxFrames) && stopRequested?.Invoke() != true)
            {
                Step();
                afterFrame?.Invoke();
            }
        }
        finally
        {
            GCSettings.LatencyMode = previous;
        }
    }

    public void Quit() => quitRequested = true;

    void RunStarts()
    {
        int n = _startQueue.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var b = _startQueue[i];
            b._inStartQueue = false;
            if (b._destroyed || b._started || !b._isEnabledAndActive) continue;
            b._started = true;
            if (!b.info.start) continue;
            try { b.Start(); } catch (Exception e) { ReportError($"{b.GetType().Name}.Start on {b.name}", e); }
        }
        _startQueue.RemoveRange(0, n);
    }

    /// Counts and logs a component failure; tests that ask for it get it rethrown at the end of the frame.
    public void ReportError(string context, Exception e)
    {
        errorCount++;
        _firstError ??= e;
        Log.Error($"{context}: {e}");
    }

    /// A component error found by a check rather than thrown (a missing required component): logged by its message.
    internal void ReportError(MissingComponentException e)
    {
        errorCount++;
        _firstError ??= e;
        Log.Error(e.Message);
    }

    // ---- object registry and activation ----

    internal void OnGameObjectCreated(GameObject go)
    {
        if (_constructionScene is { } building)
        {
            go._dormant = true;
            go._scene = building;
            building._constructed.Add(go);
            return;
        }
        go._scene = scenes.activeScene;
        if (_deferDepth > 0)
        {
            go._dormant = true;
            go._inBatch = true;
            _batch.Add(go);
            return;
        }
        Register(go);
        go._activeInHierarchy = true;
    }

    static readonly SlotOf<GameObject> RegistrySlot = static ref int (GameObject go) => ref go._registryIndex;

    void Register(GameObject go) => SlotList.Add(_objects, go, RegistrySlot);

    void Unregister(GameObject go) => SlotList.Remove(_objects, go, RegistrySlot);

    internal void BeginDeferredActivation() => _deferDepth++;

    internal void EndDeferredActivation()
    {
        if (--_deferDepth > 0) return;
        if (_batch.Count == 0) return;
        var batch = _batch.ToArray();
        _batch.Clear();
        foreach (var go in batch)
        {
            go._dormant = false;
            if (!go._destroyed) Register(go);
        }
        foreach (var go in batch)
        {
            var parent = go.transform.parent;
            if (parent is null || !parent.gameObject._inBatch) go._inBatch = false;
        }
        // Wake each top-most member; its subtree follows.
        foreach (var go in batch)
        {
            var parent = go.transform.parent;
            bool topMost = parent is null || !parent.gameObject._inBatch;
            if (topMost && !go._destroyed) RefreshActivation(go);
        }
        foreach (var go in batch) go._inBatch = false;
    }

    /// Recomputes active-in-hierarchy for an object and its subtree, then calls enable/disable on the components
    /// of every object whose state changed (all flags first, so a parent's awake already sees its children active).
    internal void RefreshActivation(GameObject go)
    {
        if (go._destroyed) return;
        var changed = _listPool.Count > 0 ? _listPool.Pop() : new List<GameObject>(16);
        CollectActivationChanges(go, changed);
        for (int n = 0; n < changed.Count; n++)
        {
            var obj = changed[n];
            bool want = obj._activeInHierarchy;
            var comps = obj._components;
            for (int i = 0; i < comps.Count && obj._activeInHierarchy == want && !obj._destroyed; i++)
            {
                var c = comps[i];
                if (c._destroyed) continue;
                if (c is Behaviour b)
                {
                    if (want) ActivateBehaviour(b);
                    else DeactivateBehaviour(b, stopSequences: true);
                }
                else c.OnActivationChanged(want);
            }
        }
        changed.Clear();
        _listPool.Push(changed);
    }

    static void CollectActivationChanges(GameObject go, List<GameObject> changed)
    {
        if (go._destroyed) return;
        var parent = go.transform.parent;
        bool want = !go._dormant && go._activeSelf && (parent is null || parent.gameObject._activeInHierarchy);
        if (want == go._activeInHierarchy) return;
        go._activeInHierarchy = want;
        changed.Add(go);
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) CollectActivationChanges(children[i].gameObject, changed);
    }

    internal void ActivateBehaviour(Behaviour b)
    {
        var go = b.gameObject;
        if (!b._awoken)
        {
            b._awoken = true;
            if (b.info.awake)
                try { b.Awake(); } catch (Exception e) { ReportError($"{b.GetType().Name}.Awake on {b.name}", e); }
            if (b._destroyed || !go._activeInHierarchy) return;
        }
        if (!b.enabled || b._isEnabledAndActive) return;
        b._isEnabledAndActive = true;
        var info = b.info;
        if (info.update) _update.Add(b);
        if (info.lateUpdate) _late.Add(b);
        if (info.fixedUpdate) _fixed.Add(b);
        if (!b._started && !b._inStartQueue)
        {
            b._inStartQueue = true;
            _startQueue.Add(b);
        }
        if (info.onEnable)
            try { b.OnEnable(); } catch (Exception e) { ReportError($"{b.GetType().Name}.OnEnable on {b.name}", e); }
    }

    internal void DeactivateBehaviour(Behaviour b, bool stopSequences)
    {
        if (b._isEnabledAndActive)
        {
            b._isEnabledAndActive = false;
            _update.Remove(b);
            _late.Remove(b);
            _fixed.Remove(b);
            if (b.info.onDisable)
                try { b.OnDisable(); } catch (Exception e) { ReportError($"{b.GetType().Name}.OnDisable on {b.name}", e); }
        }
        if (stopSequences) sequences.StopAll(b);
    }

    // ---- destruction ----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, time.time + delay));
            return;
        }
        if (obj._destroyPending) return;
        obj._destroyPending = true;
        _destroyQueue.Add(obj);
    }

    void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = _delayedDestroys[i];
                if (obj._destroyed) { _delayedDestroys.RemoveAt(i); continue; }
                if (time.time + 1e-6 >= at)
                {
                    _delayedDestroys.RemoveAt(i);
                    ScheduleDestroy(obj, 0f);
                }
            }
        }
        // Destroy callbacks may destroy more; the loop takes those too.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (!obj._destroyed) DestroyNow(obj);
        }
        _destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                go.transform.parent?._children.Remove(go.transform);
                break;
            case Transform t:
                Log.Error($"A transform cannot be destroyed on its own; destroy the object {t.name} instead");
                obj._destroyPending = false;
                break;
            case Behaviour b:
                DeactivateBehaviour(b, stopSequences: true);
                if (b._awoken && b.info.onDestroy)
                    try { b.OnDestroy(); } catch (Exception e) { ReportError($"{b.GetType().Name}.OnDestroy on {b.name}", e); }
                invokes.Cancel(b, null);
                RemoveComponent(b);
                break;
            case Component c:
                c.OnActivationChanged(false);
                RemoveComponent(c);
                break;
        }
    }

    void RemoveComponent(Component c)
    {
        c._destroyed = true;
        c.gameObject._components.Remove(c);
        c.gameObject._componentsVersion++;
        c.OnRemoved();
    }

    void DestroyTree(GameObject go)
    {
        if (go._destroyed) return;
        // Disable the whole tree first, then destroy it.
        go._activeSelf = false;
        RefreshActivation(go);
        go._activeInHierarchy = false;
        FinishTree(go);
    }

    void FinishTree(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b._destroyed) continue;
            sequences.StopAll(b);
            if (b._awoken && b.info.onDestroy)
                try { b.OnDestroy(); } catch (Exception e) { ReportError($"{b.GetType().Name}.OnDestroy on {b.name}", e); }
            invokes.Cancel(b, null);
        }
        foreach (var c in comps)
        {
            c._destroyed = true;
            c.OnRemoved();
        }
        go._destroyed = true;
        Unregister(go);
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) FinishTree(children[i].gameObject);
    }

    /// Drops an object that was built but never woke (a discarded scene build): no callbacks.
    internal void ForgetDormant(GameObject go)
    {
        go._destroyed = true;
        foreach (var c in go._components) c._destroyed = true;
    }

    // ---- scenes ----

    internal void UnloadScene(Scene scene)
    {
        var roots = RootsOf(scene);
        foreach (var r in roots) DestroyNow(r);
    }

    internal void WakeScene(Scene scene)
    {
        var built = scene._constructed.ToArray();
        scene._constructed.Clear();
        foreach (var go in built)
        {
            if (go._destroyed) continue;
            go._dormant = false;
            Register(go);
        }
        foreach (var go in built)
            if (!go._destroyed && go.transform.parent is null) RefreshActivation(go);
    }

    internal GameObject[] RootsOf(Scene scene)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (go.transform.parent is null && ReferenceEquals(go._scene, scene)) list.Add(go);
        if (list.Count == 0)
            foreach (var go in scene._constructed)
                if (!go._destroyed && go.transform.parent is null) list.Add(go);
        return list.ToArray();
    }

    // ---- finding ----

    internal GameObject? FindGameObject(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var go in _objects)
            {
                if (go.transform.parent is not null || go.name != rootName) continue;
                var t = slash < 0 ? go.transform : go.transform.Find(trimmed[(slash + 1)..]);
                if (t is not null && t.gameObject._activeInHierarchy) return t.gameObject;
            }
            if (nameOrPath[0] == '/') return null;
            // A relative path may start below a root.
            foreach (var go in _objects)
            {
                if (go.name != rootName || !go._activeInHierarchy) continue;
                var t = slash < 0 ? go.transform : go.transform.Find(trimmed[(slash + 1)..]);
                if (t is not null && t.gameObject._activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var go in _objects)
            if (go._activeInHierarchy && go.name == nameOrPath) return go;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (go._activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (go._activeInHierarchy && go.tag == tag) list.Add(go);
        return list.ToArray();
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in _objects)
        {
            if (!includeInactive && !go._activeInHierarchy) continue;
            foreach (var c in go._components)
                if (c is T t && !c._destroyed && (includeInactive || c is not Behaviour { enabled: false })) return t;
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in _objects)
        {
            if (!includeInactive && !go._activeInHierarchy) continue;
            foreach (var c in go._components)
                if (c is T t && !c._destroyed && (includeInactive || c is not Behaviour { enabled: false })) list.Add(t);
        }
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var s in _systems)
        {
            try { s.Shutdown(); } catch (Exception e) { Log.Error($"shutting down {s.GetType().Name}: {e.Message}"); }
        }
        if (ReferenceEquals(_current, this)) _current = null;
    }
}

using System.Collections;

namespace BreachPoint.Engine;

/// A scripted component. Override only the lifecycle calls you need; the engine calls only overridden ones.
public abstract partial class Behaviour : Component
{
    bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _isEnabledAndActive;   // enable has been called and disable has not
    internal bool _inStartQueue;
    internal int _updateSlot = -1, _lateSlot = -1, _fixedSlot = -1;
    internal int _runningSequences;
    internal BehaviourInfo? _info;

    internal BehaviourInfo info => _info ??= BehaviourInfo.For(GetType());

    /// Whether the behaviour takes part in the frame (per-frame, late and fixed-step calls).
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_destroyed || gameObject is null || !gameObject._activeInHierarchy) return;
            if (value) Runtime.Current.ActivateBehaviour(this);
            else Runtime.Current.DeactivateBehaviour(this, stopSequences: false);
        }
    }

    /// Enabled and on an active object.
    public bool isActiveAndEnabled => _enabled && gameObject is not null && gameObject._activeInHierarchy && !_destroyed;

    // ---- lifecycle (the engine calls overrides only) ----

    /// <summary>Once, the first time the behaviour is on an active object: at once when it is added to one, otherwise
    /// when its object first becomes active. Runs even when the behaviour is disabled; before <see cref="OnEnable"/>.
    /// A scene's objects are all created before any of them wakes.</summary>
    public virtual void Awake() { }

    /// <summary>Each time the behaviour becomes enabled on an active object: right after <see cref="Awake"/>, then
    /// whenever <see cref="enabled"/> turns true or its object is activated again.</summary>
    public virtual void OnEnable() { }

    /// <summary>Once, in the frame's per-frame phase (after the fixed steps, before the first <see cref="Update"/>)
    /// of the first frame that begins with the behaviour enabled; one enabled later in a frame starts in the next.</summary>
    public virtual void Start() { }

    /// <summary>Every frame while enabled and started, in the per-frame phase: after input and the fixed steps,
    /// before timed sequences, delayed calls and animation.</summary>
    public virtual void Update() { }

    /// <summary>Every frame while enabled and started, after animation has written poses and before destroyed
    /// objects are removed and drawing.</summary>
    public virtual void LateUpdate() { }

    /// <summary>Once per fixed step of 0.02 s of scaled game time, so zero or more times a frame (none while time
    /// stands still), while enabled and started; before that step's physics step and its contact callbacks.</summary>
    public virtual void FixedUpdate() { }

    /// <summary>When the behaviour stops being enabled on an active object: <see cref="enabled"/> set false, its
    /// object deactivated, or just before <see cref="OnDestroy"/>.</summary>
    public virtual void OnDisable() { }

    /// <summary>Once, when the behaviour or its object is destroyed (at the end of the frame of the destroy call,
    /// or when its scene is unloaded), after <see cref="OnDisable"/>; only for behaviours that woke.</summary>
    public virtual void OnDestroy() { }

    // ---- timed sequences ----

    /// Starts a sequence owned by this behaviour; it runs to its first yield at once.
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.sequences.Start(this, routine, null);

    /// Starts the named method (returning IEnumerator, no argument or one) as a sequence.
    public Coroutine StartCoroutine(string methodName, object? argument = null)
    {
        var routine = Messages.CreateRoutine(this, methodName, argument);
        if (routine is null)
        {
            Log.Error($"StartCoroutine: {GetType().Name} has no sequence method '{methodName}'");
            return Coroutine.Finished;
        }
        return Runtime.Current.sequences.Start(this, routine, methodName);
    }

    public void StopCoroutine(Coroutine? routine) => Runtime.Current.sequences.Stop(routine);
    public void StopCoroutine(string methodName) => Runtime.Current.sequences.StopByName(this, methodName);
    public void StopAllCoroutines() => Runtime.Current.sequences.StopAll(this);

    // ---- delayed calls by name ----

    /// Calls the named method (no arguments) after a delay of game time.
    public void Invoke(string methodName, float time) => Runtime.Current.invokes.Add(this, methodName, time, -1f);

    /// Calls the named method after a delay and then every repeatRate seconds of game time.
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "repeat rate must be positive");
        Runtime.Current.invokes.Add(this, methodName, time, repeatRate);
    }

    public void CancelInvoke() => Runtime.Current.invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current.invokes.Cancel(this, methodName);
    public bool IsInvoking() => Runtime.Current.invokes.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Runtime.Current.invokes.IsInvoking(this, methodName);
}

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
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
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

/*
 * Plays the layered state machines of a controller and turns them into local bone poses and
 * animation events. AnimationSystem calls Advance once per frame for each enabled Animator: every
 * layer steps its playing state, collects events and checks its transitions, then all layers are
 * blended into one pose, and the collected events are delivered last. Each layer owns two slots,
 * the playing state and the destination of a cross-fade, and these trade places when a fade ends.
 * Setting a controller rebuilds layers and parameters, while binding bones records the rest pose;
 * the two may happen in either order. Game code steers it through parameters, Play and CrossFade.
 */
namespace BreachPoint.Engine.Animation;

/// Plays an <see cref="AnimatorController"/> on this object's rig: parameters, per-layer state machines,
/// cross-fades, events and the pose written to the bone transforms. Advanced by the <see cref="AnimationSystem"/>
/// in the animation phase; state is kept while disabled.
public sealed class Animator : Behaviour
{
    /// Exponential damping rate of <see cref="SetFloat(int, float, float, float)"/>: after dampTime the value
    /// has covered 1 - e^-3 ≈ 95% of the way to the target, whatever the frame rate.
    public const float DampRate = 3f;

    /// <summary>
    /// Upper limit on how often one event can be queued by a single step, so a huge time step over
    /// a short looping clip can't flood the queue.
    /// </summary>
    const int MaxPassesPerStep = 64;

    /// <summary>
    /// One playing state. Times are normalized to the motion's length and keep growing past 1 when
    /// looping: 2.3 is 30% into the third cycle. The step just made runs from prev to time.
    /// </summary>
    sealed class Slot
    {
        public AnimatorState? state;
        public float time, prev;
        /// <summary>
        /// fresh marks a state that hasn't been advanced since it was entered. AdvanceSlot moves it
        /// into inclusive, so the first step includes its own starting point and later steps leave
        /// it out.
        /// </summary>
        public bool fresh, inclusive, loop;
        public float length = 1f, multiplier = 1f;
        /// <summary>
        /// One weight per child of a blend tree, written by Prepare. Sized in Initialize for the
        /// largest tree, so it may be longer than the current tree's child list.
        /// </summary>
        public float[] weights = [];

        public void Enter(AnimatorState s, float normalizedTime)
        {
            state = s;
            time = prev = normalizedTime;
            fresh = true;
            inclusive = true;
        }
    }

    /// <summary>
    /// Run-time state of one layer. cur has a state from Initialize on; next has one just while
    /// inTransition is true, so check that flag before reading next.
    /// </summary>
    sealed class LayerState
    {
        public AnimatorControllerLayer def = null!;
        public Slot cur = new(), next = new();
        public bool inTransition;
        public float elapsed, duration;
        public float weight;
        /// <summary>
        /// One flag per bound bone, in bone order; null lets the layer write every bone.
        /// </summary>
        public bool[]? mask;

        /// <summary>
        /// A fade without length counts as complete, which also avoids dividing by zero.
        /// </summary>
        public float progress => duration <= 0f ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);
    }

    AnimatorController? _controller;
    LayerState[] _layers = [];
    /// <summary>
    /// The four parameter arrays run parallel to the controller's parameter list. Each parameter
    /// has an entry in all of them, and its type tells which one is live; triggers live in _bools.
    /// </summary>
    AnimatorControllerParameterType[] _types = [];
    float[] _floats = [];
    int[] _ints = [];
    bool[] _bools = [];
    /// <summary>
    /// Parameter ids already warned about, so a bad call made every frame logs once instead of
    /// flooding the log.
    /// </summary>
    HashSet<int>? _warned;

    /// <summary>
    /// Null means not bound yet, and the next Advance searches by name. An empty array means bound
    /// to nothing, and the search isn't repeated.
    /// </summary>
    Transform?[]? _bones;
    string[] _boneNames = [];
    Quaternion[] _restRot = [];
    Vector3[] _restPos = [];
    Quaternion[] _rot = [];
    Vector3[] _pos = [];
    /// <summary>
    /// Scratch space for one layer's blend, cleared in EvaluatePose before each layer is sampled.
    /// </summary>
    readonly PoseContext _ctx = new();
    readonly List<AnimationEvent> _pending = new(8);
    /// <summary>
    /// Index of this animator in the AnimationSystem's list, or -1 when it isn't registered. The
    /// system rewrites it when it moves entries, so nothing else may change it.
    /// </summary>
    internal int _systemSlot = -1;

    /// Multiplies the playback speed of every layer.
    public float speed = 1f;

    /// Kept for game code that sets it; motion is not extracted from clips.
    public bool applyRootMotion;

    /// Whether the source state of a cross-fade still fires its events.
    public bool fireEventsInTransitions = true;

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            // Assigning the controller already in use keeps states and parameters. A different one
            // starts every layer in its default state and resets the parameters to their defaults.
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            Initialize();
        }
    }

    public AnimatorController? controller { get => runtimeAnimatorController; set => runtimeAnimatorController = value; }

    public bool isInitialized => _controller is not null;
    public int layerCount => _layers.Length;
    public int parameterCount => _types.Length;

    /// Bones bound to the rig (0 until the first frame binds a humanoid by name, or BindBones is called).
    public int boneCount => _bones?.Length ?? 0;

    /// <summary>
    /// The unsigned comparison rejects negative indices too; an index out of range, an unbound rig
    /// and a missing bone all give null.
    /// </summary>
    public Transform? GetBone(int index) => _bones is { } b && (uint)index < (uint)b.Length ? b[index] : null;

    /// FNV-1a over the characters; 0 is reserved for "no name".
    public static int StringToHash(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        uint h = 2166136261;
        for (int i = 0; i < name.Length; i++)
        {
            // Mixes in whole 16-bit characters, not bytes, so names beyond ASCII hash differently
            // from a bytewise FNV-1a over UTF-8.
            h ^= name[i];
            h *= 16777619;
        }
        // A name whose hash happens to come out as 0 gets 1, which keeps 0 free for "no name".
        return h == 0 ? 1 : (int)h;
    }

    public override void OnEnable() => Runtime.Current.GetOrAddSystem(AnimationSystem.Create).Add(this);

    /// <summary>
    /// Looks the system up without creating it, so disabling can't bring one into being. Disabling
    /// during the system's loop is allowed: the entry is blanked and the list is compacted
    /// afterwards.
    /// </summary>
    public override void OnDisable() => Runtime.Current.GetSystem<AnimationSystem>()?.Remove(this);

    // ---- set-up ----

    void Initialize()
    {
        // Events queued under the previous controller are dropped. When an event handler swaps the
        // controller, this also ends the delivery loop in DispatchEvents.
        _pending.Clear();
        var c = _controller;
        if (c is null)
        {
            _layers = [];
            _types = [];
            _floats = [];
            _ints = [];
            _bools = [];
            return;
        }
        // Must come before the reads below, which take the parameter list, the blend child count
        // and the layers from the compiled controller.
        c.Compile();
        int np = c.parameters.Count;
        _types = new AnimatorControllerParameterType[np];
        _floats = new float[np];
        _ints = new int[np];
        _bools = new bool[np];
        for (int i = 0; i < np; i++)
        {
            var p = c.parameters[i];
            _types[i] = p.type;
            _floats[i] = p.defaultFloat;
            _ints[i] = p.defaultInt;
            _bools[i] = p.defaultBool;
        }
        // At least one entry, so index 0 exists even when no blend tree is used.
        int nw = Math.Max(1, c._maxBlendChildren);
        _layers = new LayerState[c.layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var def = c.layers[i];
            var ls = new LayerState { def = def, weight = i == 0 ? 1f : Math.Clamp(def.defaultWeight, 0f, 1f) };
            ls.cur.weights = new float[nw];
            ls.next.weights = new float[nw];
            // Each layer needs a default state: the slot is used without a null check from the
            // first step on.
            ls.cur.Enter(def.defaultState!, 0f);
            _layers[i] = ls;
        }
        ResolveMasks();
    }

    /// Binds the rig bones the poses are written to, in the index order pose functions use; the current local pose is the rest pose.
    public void BindBones(IReadOnlyList<Transform?> bones)
    {
        int n = bones.Count;
        var names = new string[n];
        for (int i = 0; i < n; i++) names[i] = bones[i]?.name ?? "";
        Bind(bones, names);
    }

    public void BindHumanoid(HumanoidRig rig) => Bind(rig.bones, HumanoidRig.BoneNames);

    /// Forgets the bound bones; the next frame binds the humanoid bones found under this object by name.
    public void Rebind() => _bones = null;

    /// <summary>
    /// names must run parallel to bones and not be longer, because ResolveMasks indexes by name
    /// position. Call it while the rig stands in its rest pose: whatever local pose the bones have
    /// now becomes the base that layers blend over. Missing bones get identity and zero, so indices
    /// stay aligned.
    /// </summary>
    void Bind(IReadOnlyList<Transform?> bones, string[] names)
    {
        int n = bones.Count;
        _bones = new Transform?[n];
        _boneNames = names;
        _restRot = new Quaternion[n];
        _restPos = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var t = bones[i];
            _bones[i] = t;
            _restRot[i] = t?.localRotation ?? Quaternion.Identity;
            _restPos[i] = t?.localPosition ?? Vector3.Zero;
        }
        _rot = new Quaternion[n];
        _pos = new Vector3[n];
        _ctx.Bind(_restRot, _restPos);
        // The masks are sized by bone count, so a new rig needs them rebuilt.
        ResolveMasks();
    }

    void BindHumanoidByName()
    {
        var names = HumanoidRig.BoneNames;
        var found = new Transform?[names.Length];
        int hits = 0;
        for (int i = 0; i < names.Length; i++)
        {
            found[i] = transform.FindDeep(names[i]);
            if (found[i] is not null) hits++;
        }
        // With no match an empty rig is bound instead of leaving _bones null; otherwise the deep
        // search would run again every frame. State machines and events still run without bones. A
        // partial match keeps the full name list, with null for bones not found.
        if (hits == 0) Bind([], []);
        else Bind(found, names);
    }

    /// <summary>
    /// Turns each layer's list of bone names into flags per bone index. Called from both Initialize
    /// and Bind since it needs layers and bones; whichever comes second does the work, and without
    /// bones it returns at once.
    /// </summary>
    void ResolveMasks()
    {
        if (_bones is null) return;
        for (int i = 0; i < _layers.Length; i++)
        {
            var ls = _layers[i];
            var m = ls.def.mask;
            if (m is null) { ls.mask = null; continue; }
            ls.mask = new bool[_bones.Length];
            for (int b = 0; b < _boneNames.Length; b++) ls.mask[b] = Array.IndexOf(m, _boneNames[b]) >= 0;
        }
    }

    // ---- parameters ----

    int Param(int id, AnimatorControllerParameterType type, bool triggerAsBool = false)
    {
        var c = _controller;
        int i = c is null ? -1 : c.ParameterIndex(id);
        if (i >= 0 && (_types[i] == type || (triggerAsBool && _types[i] == AnimatorControllerParameterType.Trigger))) return i;
        _warned ??= new HashSet<int>();
        if (_warned.Add(id))
            Log.Warning(i < 0
                ? $"Animator on {name}: no parameter with id {id} in controller {c?.name ?? "(none)"}"
                : $"Animator on {name}: parameter '{c!.parameters[i].name}' is {_types[i]}, not {type}");
        return -1;
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value)
    {
        int i = Param(id, AnimatorControllerParameterType.Float);
        if (i >= 0) _floats[i] = value;
    }

    /// Moves the float towards value: after dampTime it has covered about 95% of the way (see <see cref="DampRate"/>).
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), value, dampTime, deltaTime);
    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        int i = Param(id, AnimatorControllerParameterType.Float);
        if (i < 0) return;
        // No damping time means jump to the target; the next line leaves the value alone when no
        // time has passed.
        if (dampTime <= 0f) { _floats[i] = value; return; }
        if (deltaTime <= 0f) return;
        // The exponential makes the result independent of how time is cut up. With dampTime 0.3
        // and steps of 0.1, k is 1 - e^-1 ≈ 0.63; three steps leave 0.37 × 0.37 × 0.37 ≈ 5% of the
        // distance, the same as one step of 0.3.
        float k = 1f - MathF.Exp(-DampRate * deltaTime / dampTime);
        _floats[i] += (value - _floats[i]) * k;
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) { int i = Param(id, AnimatorControllerParameterType.Float); return i >= 0 ? _floats[i] : 0f; }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetInteger(int id, int value) { int i = Param(id, AnimatorControllerParameterType.Int); if (i >= 0) _ints[i] = value; }
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) { int i = Param(id, AnimatorControllerParameterType.Int); return i >= 0 ? _ints[i] : 0; }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) { int i = Param(id, AnimatorControllerParameterType.Bool); if (i >= 0) _bools[i] = value; }

    /// A bool, or whether a trigger is still set.
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) { int i = Param(id, AnimatorControllerParameterType.Bool, triggerAsBool: true); return i >= 0 && _bools[i]; }

    /// Stays set until a transition that needs it fires (that transition consumes it).
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) { int i = Param(id, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = true; }
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id) { int i = Param(id, AnimatorControllerParameterType.Trigger); if (i >= 0) _bools[i] = false; }

    // ---- layers and states ----

    LayerState Layer(int layer)
    {
        if (_controller is null) throw new InvalidOperationException($"Animator on {name} has no controller");
        if ((uint)layer >= (uint)_layers.Length) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"controller {_controller.name} has {_layers.Length} layers");
        return _layers[layer];
    }

    public int GetLayerIndex(string layerName)
    {
        for (int i = 0; i < _layers.Length; i++)
            if (_layers[i].def.name == layerName) return i;
        return -1;
    }

    public string GetLayerName(int layer) => Layer(layer).def.name;

    /// The base layer always plays at full weight.
    public float GetLayerWeight(int layer) => Layer(layer).weight;
    public void SetLayerWeight(int layer, float weight)
    {
        var ls = Layer(layer);
        // A change to layer 0 is ignored without a message.
        if (layer > 0) ls.weight = Math.Clamp(weight, 0f, 1f);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Info(Layer(layer).cur);

    /// The destination of the running cross-fade; all zero when the layer is not in one.
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var ls = Layer(layer);
        return ls.inTransition ? Info(ls.next) : default;
    }

    public bool IsInTransition(int layer) => Layer(layer).inTransition;

    /// 0..1 through the running cross-fade; 0 when there is none.
    public float GetTransitionProgress(int layer)
    {
        var ls = Layer(layer);
        return ls.inTransition ? ls.progress : 0f;
    }

    public bool HasState(int layer, int stateHash) => Layer(layer).def.FindState(stateHash) is not null;

    AnimatorStateInfo Info(Slot s)
    {
        // Refreshes length, multiplier and loop from the parameters as they are now, so a query
        // made after SetFloat doesn't report values from the last step.
        Prepare(s);
        return new AnimatorStateInfo(s.state!, s.time, s.length, s.multiplier, s.loop);
    }

    /// Switches at once to the state (short name or "Layer.State"); layer -1 takes the first layer that has it.
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        if (!FindState(stateHash, layer, out var ls, out var s)) return;
        // Any running cross-fade is dropped. Playing the state that is already current restarts it
        // at normalizedTime.
        ls.inTransition = false;
        ls.next.state = null;
        ls.cur.Enter(s, normalizedTime);
    }

    /// Cross-fades to the state over duration seconds.
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTimeOffset = 0f)
        => CrossFade(StringToHash(stateName), duration, layer, normalizedTimeOffset);
    public void CrossFade(int stateHash, float duration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!FindState(stateHash, layer, out var ls, out var s)) return;
        StartTransition(ls, s, duration, normalizedTimeOffset);
    }

    /// <summary>
    /// Any negative layer searches all layers in order. On failure it warns and returns false with
    /// null outputs, so callers must test the result before using them.
    /// </summary>
    bool FindState(int hash, int layer, out LayerState ls, out AnimatorState state)
    {
        if (layer >= 0)
        {
            ls = Layer(layer);
            var s = ls.def.FindState(hash);
            if (s is not null) { state = s; return true; }
        }
        else
        {
            if (_controller is null) throw new InvalidOperationException($"Animator on {name} has no controller");
            for (int i = 0; i < _layers.Length; i++)
            {
                var s = _layers[i].def.FindState(hash);
                if (s is not null) { ls = _layers[i]; state = s; return true; }
            }
        }
        Log.Warning($"Animator on {name}: no state with hash {hash} on layer {layer}");
        ls = null!;
        state = null!;
        return false;
    }

    // ---- the frame ----

    /// Advances the state machines by deltaTime seconds (times <see cref="speed"/>), writes the pose and delivers events.
    public void Advance(float deltaTime)
    {
        // Without a controller the bones are left as they are.
        if (_controller is null) return;
        if (_bones is null) BindHumanoidByName();
        float dt = deltaTime * speed;
        for (int i = 0; i < _layers.Length; i++) StepLayer(_layers[i], dt);
        EvaluatePose();
        // Comes last, so event handlers see the bones already in this frame's pose.
        DispatchEvents();
    }

    /// <summary>
    /// Advances one layer by a step. The order matters: events and exit times are judged on the
    /// interval that AdvanceSlot has just recorded, and a fade that ends here lets the new state's
    /// own transitions fire in the same step.
    /// </summary>
    void StepLayer(LayerState ls, float dt)
    {
        AdvanceSlot(ls.cur, dt);
        if (!ls.inTransition || fireEventsInTransitions) CollectEvents(ls.cur);
        if (ls.inTransition)
        {
            AdvanceSlot(ls.next, dt);
            CollectEvents(ls.next);
            // The absolute value lets a fade finish during backward playback. It runs on time
            // scaled by the animator's speed, so at speed 0 the fade stands still too.
            ls.elapsed += MathF.Abs(dt);
            if (ls.elapsed >= ls.duration) FinishTransition(ls);
        }
        CheckTransitions(ls);
    }

    /// <summary>
    /// Swaps the slots instead of copying, so the destination keeps its time and last step, and
    /// both weight arrays are reused.
    /// </summary>
    static void FinishTransition(LayerState ls)
    {
        (ls.cur, ls.next) = (ls.next, ls.cur);
        ls.next.state = null;
        ls.inTransition = false;
    }

    /// <summary>
    /// Works out a slot's speed multiplier, length and looping from its motion and the current
    /// parameter values. A state with no motion behaves as a one-second state that doesn't loop.
    /// </summary>
    void Prepare(Slot s)
    {
        var st = s.state!;
        s.multiplier = st._speedParam >= 0 ? _floats[st._speedParam] : 1f;
        switch (st.motion)
        {
            case AnimationClip clip:
                s.length = clip.length;
                s.loop = clip.isLooping;
                break;
            case BlendTree tree:
                tree.ComputeWeights(_floats[tree._paramX], tree._paramY >= 0 ? _floats[tree._paramY] : 0f, s.weights);
                float len = 0f;
                var children = tree.children;
                // A blend tree's length is the weighted sum of its children's: weights 0.25 and
                // 0.75 on clips of 1.0 and 0.6 seconds give 0.7. As all children share one
                // normalized time, gaits of different length stay in step.
                for (int i = 0; i < children.Count; i++) len += s.weights[i] * children[i].clip.length;
                // Near-zero totals become 1, since AdvanceSlot divides by the length.
                s.length = len > 1e-6f ? len : 1f;
                s.loop = tree.isLooping;
                break;
            default:
                s.length = 1f;
                s.loop = false;
                break;
        }
    }

    void AdvanceSlot(Slot s, float dt)
    {
        Prepare(s);
        s.prev = s.time;
        // Converts seconds to normalized time: 0.1 s at speed 1 in a 0.5 s clip adds 0.2.
        s.time += dt * s.state!.speed * s.multiplier / s.length;
        s.inclusive = s.fresh;
        s.fresh = false;
    }

    /// How often the normalized point t (repeating every cycle when looping) lies in the step from lo to hi.
    static int Passes(float t, bool loop, float lo, float hi, bool inclusive)
    {
        // A backward step counts no passes, so reversed playback fires no events.
        if (hi < lo) return 0;
        // The interval is open at lo and closed at hi, so a point on the border of two steps
        // counts once. The first step after entry also includes lo; otherwise an event at time 0
        // would be missed.
        if (!loop) return (inclusive ? lo <= t : lo < t) && t <= hi ? 1 : 0;
        // Counts the whole numbers k for which t + k lies in the step. For t = 0.25 and a step
        // from 0.9 to 1.3, kmax is floor(1.05) = 1 and kmin is floor(0.65) + 1 = 1, so there is
        // one pass, at 1.25.
        double kmax = Math.Floor((double)hi - t);
        double kmin = inclusive ? Math.Ceiling((double)lo - t) : Math.Floor((double)lo - t) + 1;
        // Cycles before time 0 don't count.
        if (kmin < 0) kmin = 0;
        double n = kmax - kmin + 1;
        return n <= 0 ? 0 : (int)Math.Min(n, MaxPassesPerStep);
    }

    void CollectEvents(Slot s)
    {
        AnimationClip? clip = s.state!.motion as AnimationClip;
        if (clip is null && s.state.motion is BlendTree tree)
        {
            // Only the dominant child's events, so blended gaits give one footstep each.
            int best = 0;
            for (int i = 1; i < tree.children.Count; i++)
                if (s.weights[i] > s.weights[best]) best = i;
            clip = tree.children[best].clip;
        }
        if (clip is null) return;
        var events = clip.events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            int n = Passes(e.time, s.loop, s.prev, s.time, s.inclusive);
            // A step that spans several cycles queues the event once for each pass.
            for (int k = 0; k < n; k++) _pending.Add(e);
        }
    }

    /// <summary>
    /// Fires at most one transition per step; the first match in list order wins. Any-state
    /// transitions go first and may interrupt a running fade, while a state's own transitions wait
    /// until no fade is running.
    /// </summary>
    void CheckTransitions(LayerState ls)
    {
        var any = ls.def._anyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            var dest = t.destination;
            // Without this check, an any-state transition whose condition stays true would restart
            // its destination every step. During a fade the destination counts as self too.
            if (!t.canTransitionToSelf && (dest == ls.cur.state || (ls.inTransition && dest == ls.next.state))) continue;
            if (!ExitReached(t, ls.cur) || !Conditions(t)) continue;
            Fire(ls, t);
            return;
        }
        if (ls.inTransition) return;
        var list = ls.cur.state!._transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!ExitReached(t, ls.cur) || !Conditions(t)) continue;
            Fire(ls, t);
            return;
        }
    }

    static bool ExitReached(AnimatorStateTransition t, Slot s)
    {
        if (!t.hasExitTime) return true;
        float e = t.exitTime;
        // In a looping state an exit time below 1 comes round every cycle: 0.8 is reached in the
        // step that crosses 0.8, 1.8 and so on. The conditions must hold in that same step, or the
        // transition waits for the next cycle. From 1 upwards, or without looping, it is a
        // threshold that stays reached.
        if (s.loop && e < 1f) return Passes(e, true, s.prev, s.time, s.inclusive) > 0;
        return s.time >= e;
    }

    /// <summary>
    /// All conditions must hold; an empty list passes. If and IfNot also work on triggers, as those
    /// share _bools. The equality modes compare integers with the rounded threshold, so 2.6 tests
    /// for 3.
    /// </summary>
    bool Conditions(AnimatorStateTransition t)
    {
        var list = t._conditions;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            int p = c._param;
            bool isInt = _types[p] == AnimatorControllerParameterType.Int;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => _bools[p],
                AnimatorConditionMode.IfNot => !_bools[p],
                AnimatorConditionMode.Greater => isInt ? _ints[p] > c.threshold : _floats[p] > c.threshold,
                AnimatorConditionMode.Less => isInt ? _ints[p] < c.threshold : _floats[p] < c.threshold,
                AnimatorConditionMode.Equals => _ints[p] == (int)MathF.Round(c.threshold),
                AnimatorConditionMode.NotEqual => _ints[p] != (int)MathF.Round(c.threshold),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Fire(LayerState ls, AnimatorStateTransition t)
    {
        // Triggers are cleared here, not when tested, so one stays set while another condition or
        // the exit time still blocks the transition.
        var list = t._conditions;
        for (int i = 0; i < list.Count; i++)
        {
            int p = list[i]._param;
            if (_types[p] == AnimatorControllerParameterType.Trigger) _bools[p] = false;
        }
        StartTransition(ls, t.destination, t.duration, t.offset);
    }

    static void StartTransition(LayerState ls, AnimatorState dest, float duration, float offset)
    {
        if (ls.inTransition)
        {
            // Interrupted: carry on from whichever side dominates.
            if (ls.progress >= 0.5f) (ls.cur, ls.next) = (ls.next, ls.cur);
            ls.inTransition = false;
            ls.next.state = null;
        }
        // A cut: the destination replaces the current state at once, and no fade is set up.
        if (duration <= 0f)
        {
            ls.cur.Enter(dest, offset);
            return;
        }
        ls.next.Enter(dest, offset);
        ls.elapsed = 0f;
        ls.duration = duration;
        ls.inTransition = true;
    }

    // ---- pose ----

    void EvaluatePose()
    {
        var bones = _bones!;
        int n = bones.Length;
        if (n == 0) return;
        // Each frame starts from the rest pose, so a bone that no layer writes returns to rest
        // instead of keeping its last animated value.
        Array.Copy(_restRot, _rot, n);
        Array.Copy(_restPos, _pos, n);
        var ctx = _ctx;
        // Layers are applied in order, each blended over the result of those before it, so a later
        // layer at full weight replaces the bones it writes.
        for (int li = 0; li < _layers.Length; li++)
        {
            var ls = _layers[li];
            float lw = li == 0 ? 1f : ls.weight;
            if (lw <= 0f) continue;
            ctx.Clear();
            float f = ls.inTransition ? ls.progress : 0f;
            Sample(ls.cur, 1f - f);
            if (ls.inTransition) Sample(ls.next, f);
            var mask = ls.mask;
            for (int b = 0; b < n; b++)
            {
                if (mask is not null && !mask[b]) continue;
                float rw = ctx._rotW[b];
                if (rw > 0f)
                {
                    var q = Quaternion.Normalize(ctx._rot[b]);
                    // The weight gathered for a bone also decides how much of the lower result
                    // shows through. If just the source of a fade writes this bone, at progress
                    // 0.25 rw is 0.75, and a layer weight of 0.5 gives t = 0.375.
                    float t = MathF.Min(rw, 1f) * lw;
                    _rot[b] = t >= 0.9999f ? q : Quaternion.Slerp(_rot[b], q, t);
                }
                float pw = ctx._posW[b];
                if (pw > 0f)
                {
                    // Dividing by the weight turns the weighted sum into an average, so a partly
                    // covered bone isn't pulled towards the origin; pw then acts as blend
                    // strength, as for rotations.
                    var p = ctx._pos[b] / pw;
                    float t = MathF.Min(pw, 1f) * lw;
                    _pos[b] = t >= 0.9999f ? p : Vector3.Lerp(_pos[b], p, t);
                }
            }
        }
        for (int b = 0; b < n; b++)
        {
            var tr = bones[b];
            if (tr is null || tr.IsDestroyed) continue;
            // Skips the write when nothing changed, so bones at rest cause no transform updates.
            if (tr.localRotation != _rot[b] || tr.localPosition != _pos[b]) tr.SetLocalPositionAndRotation(_pos[b], _rot[b]);
        }
    }

    void Sample(Slot s, float weight)
    {
        if (weight <= 1e-5f) return;
        // Looping time wraps to its fraction, also when negative: 2.3 gives 0.3 and -0.25 gives
        // 0.75. Other states clamp, so they hold their last pose after the end.
        float phase = s.loop ? s.time - MathF.Floor(s.time) : Math.Clamp(s.time, 0f, 1f);
        var ctx = _ctx;
        switch (s.state!.motion)
        {
            case AnimationClip clip:
                if (clip.sample is null) return;
                // The pose function gets its weight and clip length through the context, so both
                // must be set before each call.
                ctx.weight = weight;
                ctx.clipLength = clip.length;
                clip.sample(ctx, phase);
                break;
            case BlendTree tree:
                var children = tree.children;
                for (int i = 0; i < children.Count; i++)
                {
                    float w = weight * s.weights[i];
                    var c = children[i].clip;
                    if (w <= 1e-5f || c.sample is null) continue;
                    ctx.weight = w;
                    ctx.clipLength = c.length;
                    c.sample(ctx, phase);
                }
                break;
        }
    }

    /// <summary>
    /// Reused between frames to avoid an allocation, and cleared after delivery so it doesn't keep
    /// components alive.
    /// </summary>
    readonly List<IAnimationEventReceiver> _receivers = new(2);

    // Receivers of the typed interface on the object take every event; an object without one is called by name.
    void DispatchEvents()
    {
        if (_pending.Count == 0) return;
        var go = gameObject;
        go.GetComponents(_receivers);
        // Count is read again on every pass because a handler may change the controller, which
        // empties the queue. The try block is per event: one that throws is reported and later
        // events still go out, though remaining receivers of that same event miss it.
        for (int i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i];
            try
            {
                if (_receivers.Count == 0) go.SendMessage(e.functionName, e.argument);
                else for (int r = 0; r < _receivers.Count; r++) _receivers[r].OnAnimationEvent(e);
            }
            catch (Exception ex) { Runtime.Current.ReportError($"animation event {e.functionName} on {name}", ex); }
        }
        _receivers.Clear();
        _pending.Clear();
    }
}

/// A component on an animator's object that takes its clips' events by a typed call instead of by method name.
public interface IAnimationEventReceiver
{
    /// <summary>
    /// Called during Advance after the pose is written, once for each time the event was passed.
    /// </summary>
    void OnAnimationEvent(AnimationEvent animationEvent);
}

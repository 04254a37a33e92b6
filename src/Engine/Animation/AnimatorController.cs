/*
 * Describes an animation state machine as data: a controller owns parameters and layers, a layer
 * owns states, and transitions link states of one layer. Callers build it with the Add methods and
 * chained setters, naming parameters as strings that are not checked at that point. Compile then
 * looks up each name, stores the parameter's index in conditions, states and blend trees, and
 * checks that types fit. It also sets the flag that ThrowIfFrozen tests, so the graph must be
 * fully built before Compile runs.
 */
namespace BreachPoint.Engine.Animation;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorControllerParameter
{
    public readonly string name;
    /// <summary>
    /// Key under which the controller files this parameter; name lookups go through the hash, not
    /// the string.
    /// </summary>
    public readonly int nameHash;
    public readonly AnimatorControllerParameterType type;
    public readonly float defaultFloat;
    public readonly int defaultInt;
    public readonly bool defaultBool;

    /// <summary>
    /// Takes a default for each value type; AddFloat, AddInt and the others pass zero or false for
    /// those their type does not use.
    /// </summary>
    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float f, int i, bool b)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.type = type;
        defaultFloat = f;
        defaultInt = i;
        defaultBool = b;
    }
}

public enum AnimatorConditionMode
{
    /// Bool is true, or trigger is set (and is consumed when the transition fires).
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>
/// A value type, so an element read from a list is a copy and a change must be written back.
/// </summary>
public struct AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter;
    public float threshold;
    /// <summary>
    /// Index into the controller's parameter list, -1 until CompileTransition resolves the name.
    /// </summary>
    internal int _param;

    public AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        this.mode = mode;
        this.parameter = parameter;
        this.threshold = threshold;
        _param = -1;
    }
}

/// A transition from a state (or from any state of the layer) to a destination state.
public sealed class AnimatorStateTransition
{
    public readonly AnimatorState destination;
    /// <summary>
    /// Compile writes the resolved parameter indices back into these elements.
    /// </summary>
    internal readonly List<AnimatorCondition> _conditions = new(2);

    /// Wait until the source state's normalized time reaches exitTime (checked once per loop below 1).
    public bool hasExitTime;
    public float exitTime = 1f;

    /// Cross-fade length in seconds; 0 switches at once.
    public float duration = 0.25f;

    /// Normalized time the destination starts at.
    public float offset;

    /// Any-state transitions only: may the transition restart the state that is already playing.
    public bool canTransitionToSelf;

    /// <summary>
    /// Internal, so other assemblies get a transition only from AddTransition or
    /// AddAnyStateTransition, which check the destination's layer first.
    /// </summary>
    internal AnimatorStateTransition(AnimatorState destination) => this.destination = destination;

    public IReadOnlyList<AnimatorCondition> conditions => _conditions;

    /// <summary>
    /// Accepts any name and mode; a wrong name or a mode that does not suit the parameter's type
    /// only surfaces when Compile throws. Returns the transition itself, so calls chain, as in
    /// When("Fire").Duration(0.1f).
    /// </summary>
    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    /// Bool true or trigger set.
    public AnimatorStateTransition When(string parameter) => AddCondition(AnimatorConditionMode.If, parameter);
    public AnimatorStateTransition WhenNot(string parameter) => AddCondition(AnimatorConditionMode.IfNot, parameter);
    public AnimatorStateTransition WhenGreater(string parameter, float value) => AddCondition(AnimatorConditionMode.Greater, parameter, value);
    public AnimatorStateTransition WhenLess(string parameter, float value) => AddCondition(AnimatorConditionMode.Less, parameter, value);
    /// <summary>
    /// The whole number is kept as a float threshold, and Compile accepts this mode only for Int
    /// parameters.
    /// </summary>
    public AnimatorStateTransition WhenEquals(string parameter, int value) => AddCondition(AnimatorConditionMode.Equals, parameter, value);
    public AnimatorStateTransition WhenNotEquals(string parameter, int value) => AddCondition(AnimatorConditionMode.NotEqual, parameter, value);

    /// <summary>
    /// Sets the flag along with the time, because exitTime already holds 1 by default and so cannot
    /// show whether an exit time was asked for. With the flag set, a transition passes Compile
    /// without any condition.
    /// </summary>
    public AnimatorStateTransition ExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    public AnimatorStateTransition Duration(float seconds)
    {
        // A negative length becomes 0, which means an immediate switch: -0.5 is stored as 0.
        duration = MathF.Max(0f, seconds);
        return this;
    }

    public AnimatorStateTransition Offset(float normalizedTime)
    {
        offset = normalizedTime;
        return this;
    }

    public AnimatorStateTransition ToSelf(bool allowed = true)
    {
        canTransitionToSelf = allowed;
        return this;
    }
}

public sealed class AnimatorState
{
    public readonly string name;
    public readonly AnimatorControllerLayer layer;
    public readonly int shortNameHash;
    /// <summary>
    /// Hash of layer name, dot, state name, such as "Weapon.Reload"; it tells apart states that
    /// share a short name on different layers.
    /// </summary>
    public readonly int fullPathHash;
    public Motion? motion;
    public float speed = 1f;

    /// A float parameter that multiplies the speed (null: none).
    public string? speedParameter;
    public string tag = "";
    internal readonly List<AnimatorStateTransition> _transitions = new(2);
    /// <summary>
    /// Index of the speed parameter, set by Compile; -1 means there is no multiplier.
    /// </summary>
    internal int _speedParam = -1;
    /// <summary>
    /// Taken from tag during Compile, so the tag has to be set before then; 0 until that happens.
    /// </summary>
    internal int _tagHash;

    internal AnimatorState(AnimatorControllerLayer layer, string name, Motion? motion)
    {
        this.layer = layer;
        this.name = name;
        this.motion = motion;
        shortNameHash = Animator.StringToHash(name);
        fullPathHash = Animator.StringToHash(layer.name + "." + name);
    }

    public IReadOnlyList<AnimatorStateTransition> transitions => _transitions;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        layer.controller.ThrowIfFrozen();
        // A transition stays within its layer. A state may name itself as destination, since its
        // own layer matches.
        if (destination.layer != layer) throw new ArgumentException($"state {destination.name} is on another layer", nameof(destination));
        // Starts with no condition and no exit time; the caller must add one of them, or Compile
        // rejects the transition.
        var t = new AnimatorStateTransition(destination);
        _transitions.Add(t);
        return t;
    }

    public AnimatorState Speed(float value, string? multiplierParameter = null)
    {
        speed = value;
        // Overwrites the multiplier too: calling Speed(2f) after Speed(1f, "Rate") leaves the
        // state without a speed parameter.
        speedParameter = multiplierParameter;
        return this;
    }

    public AnimatorState Tag(string value)
    {
        tag = value;
        return this;
    }
}

public sealed class AnimatorControllerLayer
{
    public readonly AnimatorController controller;
    public readonly string name;
    /// <summary>
    /// Position in the controller's layer list; it stays valid because layers are only ever
    /// appended.
    /// </summary>
    public readonly int index;
    public float defaultWeight;

    /// Bone names this layer may write (null: all bones).
    public string[]? mask;

    /// <summary>
    /// Null while no default was chosen; the getter then falls back to the first state.
    /// </summary>
    AnimatorState? _defaultState;
    internal readonly List<AnimatorState> _states = new();
    internal readonly List<AnimatorStateTransition> _anyState = new();

    internal AnimatorControllerLayer(AnimatorController controller, string name, int index, float weight, string[]? mask)
    {
        this.controller = controller;
        this.name = name;
        this.index = index;
        defaultWeight = weight;
        this.mask = mask;
    }

    public IReadOnlyList<AnimatorState> states => _states;
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => _anyState;

    /// The state the layer starts in; the first state added unless set.
    public AnimatorState? defaultState
    {
        // Null only when the layer has no states, which is what Compile tests for.
        get => _defaultState ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            // Null is allowed and brings back the first-state fallback; a state of another layer
            // is refused.
            if (value is not null && value.layer != this) throw new ArgumentException("default state must be on this layer");
            _defaultState = value;
        }
    }

    public AnimatorState AddState(string stateName, Motion? motion = null)
    {
        controller.ThrowIfFrozen();
        if (string.IsNullOrEmpty(stateName)) throw new ArgumentException("a state needs a name", nameof(stateName));
        // Names need to be unique within this layer only, so two layers may both hold a "Reload".
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].name == stateName) throw new ArgumentException($"layer {name} already has a state {stateName}", nameof(stateName));
        var s = new AnimatorState(this, stateName, motion);
        _states.Add(s);
        return s;
    }

    /// A state playing a clip made from a pose function.
    public AnimatorState AddState(string stateName, float length, bool loop, PoseFunction? pose)
        => AddState(stateName, new AnimationClip(stateName, length, loop, pose));

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        controller.ThrowIfFrozen();
        // Same rule as for a state's own transitions: the destination must belong to this layer.
        if (destination.layer != this) throw new ArgumentException($"state {destination.name} is on another layer", nameof(destination));
        var t = new AnimatorStateTransition(destination);
        _anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string stateName)
    {
        int h = Animator.StringToHash(stateName);
        return FindState(h);
    }

    /// By short name hash or full path hash.
    public AnimatorState? FindState(int hash)
    {
        // Searches in the order states were added and returns the first whose short or full path
        // hash matches.
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (s.shortNameHash == hash || s.fullPathHash == hash) return s;
        }
        return null;
    }
}

/// A state machine definition: parameters and layers of states. Shared, read-only data once an animator uses it.
public sealed class AnimatorController
{
    public readonly string name;
    readonly List<AnimatorControllerParameter> _parameters = new();
    readonly List<AnimatorControllerLayer> _layers = new();
    /// <summary>
    /// Maps a parameter's name hash to its index in _parameters.
    /// </summary>
    readonly Dictionary<int, int> _paramByHash = new();
    bool _compiled;
    /// <summary>
    /// Largest child count among the blend trees used by states, 0 if there are none; set by
    /// Compile.
    /// </summary>
    internal int _maxBlendChildren;

    public AnimatorController(string name = "Controller") => this.name = name;

    public IReadOnlyList<AnimatorControllerParameter> parameters => _parameters;
    public IReadOnlyList<AnimatorControllerLayer> layers => _layers;

    /// True once an animator uses it; adding parameters, layers, states or transitions then throws.
    public bool isFrozen => _compiled;

    public AnimatorController AddFloat(string parameter, float defaultValue = 0f) => AddParameter(parameter, AnimatorControllerParameterType.Float, defaultValue, 0, false);
    public AnimatorController AddInt(string parameter, int defaultValue = 0) => AddParameter(parameter, AnimatorControllerParameterType.Int, 0f, defaultValue, false);
    public AnimatorController AddBool(string parameter, bool defaultValue = false) => AddParameter(parameter, AnimatorControllerParameterType.Bool, 0f, 0, defaultValue);
    public AnimatorController AddTrigger(string parameter) => AddParameter(parameter, AnimatorControllerParameterType.Trigger, 0f, 0, false);

    AnimatorController AddParameter(string parameter, AnimatorControllerParameterType type, float f, int i, bool b)
    {
        ThrowIfFrozen();
        if (string.IsNullOrEmpty(parameter)) throw new ArgumentException("a parameter needs a name", nameof(parameter));
        var p = new AnimatorControllerParameter(parameter, type, f, i, b);
        // The current count is the index the parameter gets when added below, so the first one
        // maps to 0. Doing this before the list grows means a duplicate throws with list and map
        // still in step.
        if (!_paramByHash.TryAdd(p.nameHash, _parameters.Count))
            throw new ArgumentException($"controller {name} already has a parameter {parameter}", nameof(parameter));
        _parameters.Add(p);
        return this;
    }

    public AnimatorControllerLayer AddLayer(string layerName, float weight = 1f, string[]? mask = null)
    {
        ThrowIfFrozen();
        for (int i = 0; i < _layers.Count; i++)
            if (_layers[i].name == layerName) throw new ArgumentException($"controller {name} already has a layer {layerName}", nameof(layerName));
        // The count before adding becomes the layer's index.
        var l = new AnimatorControllerLayer(this, layerName, _layers.Count, weight, mask);
        _layers.Add(l);
        return l;
    }

    /// Parameter index for a name hash, or -1.
    public int ParameterIndex(int nameHash) => _paramByHash.TryGetValue(nameHash, out int i) ? i : -1;

    /// <summary>
    /// Called first by each method that adds a parameter, layer, state or transition, because
    /// indices resolved by Compile rely on the graph keeping its shape.
    /// </summary>
    internal void ThrowIfFrozen()
    {
        if (_compiled) throw new InvalidOperationException($"controller {name} is in use by an animator and can no longer change shape");
    }

    /// Resolves names and checks the graph; called when the first animator takes the controller.
    internal void Compile()
    {
        // Lets several animators share one controller: only the first successful call does the
        // work.
        if (_compiled) return;
        if (_layers.Count == 0) throw new InvalidOperationException($"controller {name} has no layers");
        int maxChildren = 0;
        foreach (var layer in _layers)
        {
            if (layer.defaultState is null) throw new InvalidOperationException($"layer {layer.name} of controller {name} has no states");
            foreach (var s in layer._states)
            {
                // Requires a Float parameter; an Int one throws even though it could be
                // multiplied.
                s._speedParam = s.speedParameter is null ? -1 : Resolve(s.speedParameter, $"speed of state {s.name}", AnimatorControllerParameterType.Float);
                s._tagHash = Animator.StringToHash(s.tag);
                if (s.motion is BlendTree tree)
                {
                    if (tree.children.Count == 0) throw new InvalidOperationException($"blend tree of state {s.name} has no children");
                    tree._paramX = Resolve(tree.parameterX, $"blend tree of state {s.name}", AnimatorControllerParameterType.Float);
                    // The second axis is optional, and -1 marks a tree driven by parameterX alone.
                    tree._paramY = tree.parameterY is null ? -1 : Resolve(tree.parameterY, $"blend tree of state {s.name}", AnimatorControllerParameterType.Float);
                    // Trees with 3 and 5 children give 5.
                    maxChildren = Math.Max(maxChildren, tree.children.Count);
                    tree._frozen = true;
                    // The clips inside a tree are frozen along with it, as a clip played directly
                    // by a state is below.
                    for (int i = 0; i < tree.children.Count; i++) tree.children[i].clip._frozen = true;
                }
                else if (s.motion is AnimationClip clip) clip._frozen = true;
                foreach (var t in s._transitions) CompileTransition(t, $"{layer.name}.{s.name} -> {t.destination.name}");
            }
            foreach (var t in layer._anyState) CompileTransition(t, $"{layer.name}.AnyState -> {t.destination.name}");
        }
        _maxBlendChildren = maxChildren;
        // Set last, so a failed check leaves the controller open: the missing parameter or state
        // can be added and Compile run again.
        _compiled = true;
    }

    /// <summary>
    /// The text in what only identifies the transition in error messages, for example "Base.Idle
    /// -&gt; Run".
    /// </summary>
    void CompileTransition(AnimatorStateTransition t, string what)
    {
        // With neither, nothing would determine when the transition fires.
        if (t._conditions.Count == 0 && !t.hasExitTime)
            throw new InvalidOperationException($"transition {what} needs a condition or an exit time");
        var list = t._conditions;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            int idx = ParameterIndex(Animator.StringToHash(c.parameter ?? ""));
            if (idx < 0) throw new InvalidOperationException($"transition {what} uses unknown parameter '{c.parameter}'");
            var type = _parameters[idx].type;
            // On/off modes take Bool or Trigger, ordering modes take Float or Int, and the
            // remaining Equals and NotEqual take Int only. Greater on a Bool, or Equals on a
            // Float, therefore throws.
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If or AnimatorConditionMode.IfNot => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
                _ => type == AnimatorControllerParameterType.Int,
            };
            if (!ok) throw new InvalidOperationException($"transition {what}: condition {c.mode} does not apply to {type} parameter '{c.parameter}'");
            c._param = idx;
            // c is a copy of the struct, so without this store the resolved index would be lost.
            list[i] = c;
        }
    }

    /// <summary>
    /// Turns a name into a parameter index, throwing for an unknown name or any type other than the
    /// exact one asked for, so callers can store the result unchecked.
    /// </summary>
    int Resolve(string parameter, string what, AnimatorControllerParameterType type)
    {
        int idx = ParameterIndex(Animator.StringToHash(parameter));
        if (idx < 0) throw new InvalidOperationException($"{what} uses unknown parameter '{parameter}'");
        if (_parameters[idx].type != type) throw new InvalidOperationException($"{what} needs {type} parameter '{parameter}', which is {_parameters[idx].type}");
        return idx;
    }
}

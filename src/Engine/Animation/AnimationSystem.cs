namespace BreachPoint.Engine.Animation;

/// Advances every enabled animator in the animation phase of the frame.
public sealed class AnimationSystem : IRuntimeSystem
{
    readonly List<Animator?> _animators = new(64);
    bool _iterating;
    bool _holes;

    internal static readonly Func<AnimationSystem> Create = static () => new AnimationSystem();

    /// Working space of the pose solvers of this runtime: one copy for all of them keeps a crowd's working set small
    /// (a solver takes it and lets go of it within one solve).
    internal TransformChain solverChain { get; } = new();

    public int count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _animators.Count; i++) if (_animators[i] is not null) n++;
            return n;
        }
    }

    internal void Add(Animator a)
    {
        if (a._systemSlot >= 0) return;
        a._systemSlot = _animators.Count;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        int i = a._systemSlot;
        if (i < 0) return;
        a._systemSlot = -1;
        if (_iterating)
        {
            _animators[i] = null;
            _holes = true;
            return;
        }
        // Whichever animator now sits at i needs its stored index corrected, or its own later
        // removal would hit the wrong entry.
        if (SlotList.SwapRemoveAt(_animators, i) && _animators[i] is { } moved) moved._systemSlot = i;
    }

    public void Animate(float dt)
    {
        _iterating = true;
        try
        {
            // Animators enabled during the loop join next frame.
            int n = _animators.Count;
            for (int i = 0; i < n; i++)
            {
                var a = _animators[i];
                if (a is null) continue;
                try { a.Advance(dt); }
                catch (Exception e) { Runtime.Current.ReportError($"Animator on {a.name}", e); }
            }
        }
        finally { _iterating = false; }
        if (_holes) Compact();
    }

    void Compact()
    {
        _holes = false;
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a is null) continue;
            // For example [A, null, C] becomes [A, C], and C's slot goes from 2 to 1.
            a._systemSlot = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
    }
}

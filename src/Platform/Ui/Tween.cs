/*
 * Animates the scale, anchored position and alpha of UI objects over time. The static helpers on
 * Tween build an instance and register it with the current runtime's TweenSystem, whose Animate
 * steps the playing tweens and drops the finished ones. Stopping a tween only clears isPlaying;
 * its entry stays listed until the next Animate compacts the list. Tweens started while Animate is
 * stepping wait in a second list, so the list being walked never grows under it. The chained
 * setters act on a tween that is already registered, so call them right after starting it.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.UI;

namespace BreachPoint.Platform.Ui;

public enum Ease { Linear, OutQuad, InOutQuad, OutBack }

public static class Easing
{
    /// <summary>
    /// Sets how far OutBack passes its end: with this value the curve peaks near 1.10 at t = 0.58,
    /// then settles back to 1.
    /// </summary>
    const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        switch (ease)
        {
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // Two parabolas that meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutBack:
            {
                // u runs from -1 to 0, so the cubic and square terms cancel the 1 at the start and
                // vanish at the end.
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            default: return t;
        }
    }
}

/// A running animation of one property of a UI object. Start one with the static helpers; it finishes exactly on its target.
public sealed class Tween
{
    internal enum Kind { Scale, Anchored, Alpha }

    internal Kind kind;
    /// <summary>
    /// Held as a plain object; Apply and Step cast it by kind, so the two must match.
    /// </summary>
    internal object target = null!;
    /// <summary>
    /// One vector type serves every kind: Scale uses all three parts, Anchored X and Y, Alpha only
    /// X.
    /// </summary>
    internal Vector3 from, to;
    internal float duration, delay, elapsed;
    internal Ease ease;
    internal bool started;
    internal Action? complete;

    /// Runs on real time (the default, so menus animate while the game is paused) or on game time.
    public bool unscaledTime = true;

    public bool isPlaying { get; internal set; }

    public object tweenTarget => target;

    public Tween SetDelay(float seconds) { delay = MathF.Max(0f, seconds); return this; }
    public Tween SetUnscaled(bool unscaled) { unscaledTime = unscaled; return this; }
    /// <summary>
    /// Holds a single callback, so a second call replaces the first. It does not run when the tween
    /// is killed without complete or its target is destroyed.
    /// </summary>
    public Tween OnComplete(Action callback) { complete = callback; return this; }

    /// Grows a transform from nothing to its current scale.
    public static Tween ScaleFromZero(Transform t, float duration, Ease ease = Ease.OutBack)
    {
        // The scale at this moment becomes the end value, so read it before zeroing, and call this
        // with the transform at full size.
        var full = t.localScale;
        t.localScale = Vector3.Zero;
        return Start(Kind.Scale, t, Vector3.Zero, full, duration, ease);
    }

    public static Tween ScaleTo(Transform t, Vector3 to, float duration, Ease ease = Ease.OutQuad)
        => Start(Kind.Scale, t, t.localScale, to, duration, ease);

    public static Tween MoveAnchored(RectTransform rt, Vector2 to, float duration, Ease ease = Ease.OutQuad)
    {
        var a = rt.anchoredPosition;
        return Start(Kind.Anchored, rt, new Vector3(a, 0), new Vector3(to, 0), duration, ease);
    }

    public static Tween Fade(CanvasGroup group, float to, float duration, Ease ease = Ease.Linear)
        => Start(Kind.Alpha, group, new Vector3(group.alpha, 0, 0), new Vector3(to, 0, 0), duration, ease);

    /// Stops every tween of the target; with complete, each jumps to its end and calls its callback.
    public static int Kill(object target, bool complete = false) => TweenSystem.For(Runtime.Current).Kill(target, complete);

    public static bool IsTweening(object target) => TweenSystem.For(Runtime.Current).IsTweening(target);

    static Tween Start(Kind kind, object target, Vector3 from, Vector3 to, float duration, Ease ease)
    {
        var sys = TweenSystem.For(Runtime.Current);
        // A new tween of the same property replaces the old one rather than fighting it.
        sys.KillKind(target, kind);
        // A zero duration is allowed: the first step past the delay is then already done, so
        // elapsed / duration is never computed.
        var tw = new Tween { kind = kind, target = target, from = from, to = to, duration = MathF.Max(0f, duration), ease = ease, isPlaying = true };
        sys.Add(tw);
        return tw;
    }

    /// Advances; returns false once finished.
    internal bool Step(float dt)
    {
        if (target is EngineObject eo && !eo.Exists()) { isPlaying = false; return false; }
        if (delay > 0f)
        {
            delay -= dt;
            if (delay > 0f) return true;
            // Time left over from the delay goes into the animation: with 0.05 s of delay left and
            // a 0.08 s step, 0.03 s is animated.
            dt = -delay;
            delay = 0f;
        }
        if (!started)
        {
            started = true;
            // A move or fade that waited starts from where the target is now.
            if (kind == Kind.Anchored) from = new Vector3(((RectTransform)target).anchoredPosition, 0);
            else if (kind == Kind.Alpha) from = new Vector3(((CanvasGroup)target).alpha, 0, 0);
        }
        elapsed += dt;
        bool done = elapsed >= duration;
        float k = done ? 1f : Easing.Evaluate(ease, elapsed / duration);
        Apply(done ? to : from + (to - from) * k);
        if (!done) return true;
        Finish();
        return false;
    }

    internal void Apply(Vector3 v)
    {
        switch (kind)
        {
            case Kind.Scale: ((Transform)target).localScale = v; break;
            case Kind.Anchored: ((RectTransform)target).anchoredPosition = new Vector2(v.X, v.Y); break;
            case Kind.Alpha: ((CanvasGroup)target).alpha = v.X; break;
        }
    }

    internal void Finish()
    {
        // Cleared before the callback, so code called from it sees this tween as ended and a Kill
        // there skips it.
        isPlaying = false;
        complete?.Invoke();
    }
}

/// Advances tweens once per frame after sequences (animation phase).
public sealed class TweenSystem : IRuntimeSystem
{
    readonly List<Tween> _active = new(32);
    readonly List<Tween> _adding = new(8);
    bool _stepping;

    public static TweenSystem For(Runtime runtime) => runtime.GetSystem<TweenSystem>() ?? runtime.GetOrAddSystem(static () => new TweenSystem());

    /// <summary>
    /// Includes tweens that were stopped but not yet removed by Animate.
    /// </summary>
    public int activeCount => _active.Count + _adding.Count;

    internal void Add(Tween t)
    {
        if (_stepping) _adding.Add(t); else _active.Add(t);
    }

    public void Animate(float dt)
    {
        var time = Runtime.Current.time;
        _stepping = true;
        try
        {
            // Survivors are packed to the front in order: if the second of three ends, w is 2 and
            // one tail entry is removed.
            int w = 0;
            for (int i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                bool keep = t.isPlaying;
                if (keep)
                {
                    // The catch also covers the completion callback, which runs inside Step, so
                    // one failure ends only its own tween.
                    try { keep = t.Step(t.unscaledTime ? time.unscaledDeltaTime : dt); }
                    catch (Exception e) { keep = false; t.isPlaying = false; Log.Error($"tween of {t.target}: {e}"); }
                }
                if (keep) _active[w++] = t;
            }
            _active.RemoveRange(w, _active.Count - w);
        }
        finally { _stepping = false; }
        if (_adding.Count > 0)
        {
            _active.AddRange(_adding);
            _adding.Clear();
        }
    }

    internal int Kill(object target, bool complete)
    {
        int n = KillIn(_active, target, null, complete) + KillIn(_adding, target, null, complete);
        return n;
    }

    internal void KillKind(object target, Tween.Kind kind)
    {
        KillIn(_active, target, kind, false);
        KillIn(_adding, target, kind, false);
    }

    static int KillIn(List<Tween> list, object target, Tween.Kind? kind, bool complete)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // A null kind matches every property. Skipping stopped tweens keeps a callback from
            // running twice.
            if (!t.isPlaying || !ReferenceEquals(t.target, target) || (kind is { } k && t.kind != k)) continue;
            n++;
            // The list is left untouched here, so a kill made from a callback during Animate does
            // not shift the entries being walked.
            if (complete) { t.Apply(t.to); t.Finish(); } else t.isPlaying = false;
        }
        return n;
    }

    internal bool IsTweening(object target)
    {
        foreach (var t in _active) if (t.isPlaying && ReferenceEquals(t.target, target)) return true;
        foreach (var t in _adding) if (t.isPlaying && ReferenceEquals(t.target, target)) return true;
        return false;
    }

    public void Shutdown() { _active.Clear(); _adding.Clear(); }
}

/*
 * Supplies what an animator state can play: a single clip that poses bones through a delegate, or
 * a blend tree that mixes clips by one or two float values. Both are assembled with chainable Add
 * calls, which throw once the shared frozen flag is set, so events and children must be added
 * before that. A blend tree then turns parameter values into one weight per child, in child order,
 * using a 1D, directional or freeform method chosen by its type. The directional method falls back
 * to the freeform one when no two children enclose the input direction.
 */
namespace BreachPoint.Engine.Animation;

/// Writes one clip's pose at a normalized time (0..1 within the cycle) into the context.
/// The context applies the sample's blend weight itself; <see cref="PoseContext.weight"/> is there to read.
public delegate void PoseFunction(PoseContext pose, float normalizedTime);

/// What a state plays: a clip or a blend tree of clips.
public abstract class Motion
{
    public string name = "";
    internal bool _frozen;

    /// <summary>
    /// Adding events or children calls this before touching the list. The name and a tree's
    /// isLooping are not guarded and stay writable after freezing.
    /// </summary>
    internal void ThrowIfFrozen()
    {
        if (_frozen) throw new InvalidOperationException($"motion '{name}' is in use by an animator and can no longer change shape");
    }
}

/// A named call on the object's components at a normalized time of a clip.
public sealed class AnimationEvent
{
    public readonly float time;
    public readonly string functionName;
    public readonly string? stringParameter;
    public readonly float floatParameter;
    public readonly int intParameter;

    /// The argument as delivered (boxed once here, not per call).
    public readonly object? argument;

    internal AnimationEvent(float time, string functionName, object? argument)
    {
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException("an animation event needs a function name", nameof(functionName));
        // The negated range test also rejects NaN, which fails both comparisons.
        if (!(time >= 0f && time <= 1f)) throw new ArgumentOutOfRangeException(nameof(time), time, "event time is normalized: 0..1");
        this.time = time;
        this.functionName = functionName;
        this.argument = argument;
        // Only the field matching the argument's type is filled; the others keep null or zero, and
        // a null argument matches no case.
        switch (argument)
        {
            case string s: stringParameter = s; break;
            case float f: floatParameter = f; break;
            case int i: intParameter = i; break;
        }
    }
}

/// A clip: a length in seconds, a loop flag, a pose function and events.
public sealed class AnimationClip : Motion
{
    public readonly float length;
    public readonly bool isLooping;
    public readonly PoseFunction? sample;
    readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop, PoseFunction? sample)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "clip length must be positive");
        this.name = name;
        this.length = length;
        isLooping = loop;
        this.sample = sample;
    }

    /// Events sorted by time.
    public IReadOnlyList<AnimationEvent> events => _events;

    public AnimationClip AddEvent(float normalizedTime, string functionName) => Add(new AnimationEvent(normalizedTime, functionName, null));
    public AnimationClip AddEvent(float normalizedTime, string functionName, string argument) => Add(new AnimationEvent(normalizedTime, functionName, argument));
    public AnimationClip AddEvent(float normalizedTime, string functionName, float argument) => Add(new AnimationEvent(normalizedTime, functionName, argument));
    public AnimationClip AddEvent(float normalizedTime, string functionName, int argument) => Add(new AnimationEvent(normalizedTime, functionName, argument));

    AnimationClip Add(AnimationEvent e)
    {
        ThrowIfFrozen();
        // Searches back from the end and stops at an equal time, so events at the same time keep
        // the order they were added. With 0.2 and 0.5 present, a new 0.5 goes to index 2 and a new
        // 0.3 to index 1.
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > e.time) i--;
        _events.Insert(i, e);
        return this;
    }
}

public enum BlendTreeType
{
    /// One float parameter; children by threshold, linear between neighbours.
    Simple1D,
    /// Two parameters; children are directions (at most one at the centre), one per direction.
    SimpleDirectional2D,
    /// Two parameters; children anywhere (gradient band interpolation).
    FreeformCartesian2D,
}

/// Blends clips by float parameters. Children play in sync at the same normalized time.
public sealed class BlendTree : Motion
{
    /// <summary>
    /// Only one placement value carries meaning: 1D trees fill threshold and leave position at
    /// zero, 2D trees do the reverse.
    /// </summary>
    public readonly struct Child
    {
        public readonly AnimationClip clip;
        public readonly float threshold;
        public readonly Vector2 position;

        internal Child(AnimationClip clip, float threshold, Vector2 position)
        {
            this.clip = clip;
            this.threshold = threshold;
            this.position = position;
        }
    }

    public readonly BlendTreeType type;
    public readonly string parameterX;
    public readonly string? parameterY;

    /// Whether the blended cycle loops.
    public bool isLooping = true;

    readonly List<Child> _children = new();
    internal int _paramX = -1, _paramY = -1;

    BlendTree(string name, BlendTreeType type, string x, string? y)
    {
        this.name = name;
        this.type = type;
        parameterX = x;
        parameterY = y;
    }

    public static BlendTree Create1D(string parameter, string name = "Blend Tree") => new(name, BlendTreeType.Simple1D, parameter, null);

    public static BlendTree Create2D(string parameterX, string parameterY, BlendTreeType type = BlendTreeType.FreeformCartesian2D, string name = "Blend Tree")
    {
        if (type == BlendTreeType.Simple1D) throw new ArgumentException("use Create1D for a one-parameter tree", nameof(type));
        return new(name, type, parameterX, parameterY);
    }

    /// Children; a 1D tree keeps them sorted by threshold.
    public IReadOnlyList<Child> children => _children;

    public BlendTree Add(AnimationClip clip, float threshold)
    {
        ThrowIfFrozen();
        if (type != BlendTreeType.Simple1D) throw new InvalidOperationException("a 2D blend tree child needs a position");
        // Weights1D takes the first and last children as the range ends, so this order must hold.
        // Equal thresholds keep their insertion order.
        int i = _children.Count;
        while (i > 0 && _children[i - 1].threshold > threshold) i--;
        _children.Insert(i, new Child(clip, threshold, default));
        return this;
    }

    public BlendTree Add(AnimationClip clip, Vector2 position)
    {
        ThrowIfFrozen();
        if (type == BlendTreeType.Simple1D) throw new InvalidOperationException("a 1D blend tree child needs a threshold");
        _children.Add(new Child(clip, 0f, position));
        return this;
    }

    public BlendTree Add(AnimationClip clip, float x, float y) => Add(clip, new Vector2(x, y));

    /// Child weights (summing to 1) for the parameter values; y is ignored by 1D trees.
    public void ComputeWeights(float x, float y, Span<float> weights)
    {
        int n = _children.Count;
        if (weights.Length < n) throw new ArgumentException("weights span is shorter than the child list", nameof(weights));
        // The weight methods write only some entries, so stale values from a reused span would
        // otherwise survive. Entries beyond the child count are left untouched, and a tree without
        // children yields no weight at all.
        weights.Slice(0, n).Clear();
        if (n == 0) return;
        if (n == 1) { weights[0] = 1f; return; }
        switch (type)
        {
            case BlendTreeType.Simple1D: Weights1D(x, weights); break;
            case BlendTreeType.SimpleDirectional2D: WeightsDirectional(new Vector2(x, y), weights); break;
            default: WeightsFreeform(new Vector2(x, y), weights); break;
        }
    }

    void Weights1D(float x, Span<float> w)
    {
        int n = _children.Count;
        // Outside the threshold range the end child takes everything; past these two checks, x
        // lies strictly between the ends.
        if (x <= _children[0].threshold) { w[0] = 1f; return; }
        if (x >= _children[n - 1].threshold) { w[n - 1] = 1f; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = _children[i].threshold, b = _children[i + 1].threshold;
            if (x < a || x > b) continue;
            // Nearly equal thresholds count as one step, which avoids dividing by a tiny gap.
            if (b - a < 1e-6f) { w[i + 1] = 1f; return; }
            // With thresholds 0, 2 and 6 and x = 3, t is 0.25, giving weights 0, 0.75 and 0.25.
            float t = (x - a) / (b - a);
            w[i] = 1f - t;
            w[i + 1] = t;
            return;
        }
    }

    // Gradient band interpolation over cartesian positions.
    void WeightsFreeform(Vector2 p, Span<float> w)
    {
        int n = _children.Count;
        float sum = 0f;
        // Each child starts at 1 and is limited by how far the input has moved from it towards
        // each other child. For children at (0,0) and (2,0) and input (0.5,0), the results are
        // 0.75 and 0.25.
        for (int i = 0; i < n; i++)
        {
            var pi = _children[i].position;
            float h = 1f;
            for (int j = 0; j < n && h > 0f; j++)
            {
                if (j == i) continue;
                var d = _children[j].position - pi;
                float len2 = d.LengthSquared();
                // Children at the same position do not limit each other, so they end up with equal
                // weights instead of a division by zero.
                if (len2 < 1e-12f) continue;
                h = MathF.Min(h, 1f - Vector2.Dot(p - pi, d) / len2);
            }
            if (h < 0f) h = 0f;
            w[i] = h;
            sum += h;
        }
        Normalize(w, n, sum, p);
    }

    // Barycentric blend of the two directions around the input and the centre child (if any).
    void WeightsDirectional(Vector2 p, Span<float> w)
    {
        int n = _children.Count;
        int centre = -1;
        for (int i = 0; i < n; i++)
            if (_children[i].position.LengthSquared() < 1e-8f) { centre = i; break; }
        // An input at the origin has no usable angle, so it is settled before Atan2 is called.
        if (p.LengthSquared() < 1e-8f)
        {
            if (centre >= 0) { w[centre] = 1f; return; }
            WeightsFreeform(p, w);
            return;
        }
        float angle = MathF.Atan2(p.Y, p.X);
        int a = -1, b = -1;
        float bestA = float.MaxValue, bestB = float.MaxValue;
        // Finds the nearest child on each side of the input: a counter-clockwise, b clockwise. For
        // an input at 45° and children at 0° and 90°, a is the 90° child and b the 0° one.
        for (int i = 0; i < n; i++)
        {
            if (i == centre) continue;
            var c = _children[i].position;
            float d = DeltaAngle(angle, MathF.Atan2(c.Y, c.X));   // > 0: counter-clockwise of the input
            if (d >= 0f && d < bestA) { bestA = d; a = i; }
            if (d <= 0f && -d < bestB) { bestB = -d; b = i; }
        }
        // An input lying on a child's direction can make a and b the same child, which would leave
        // the two-direction solve below without a solution.
        if (a >= 0 && bestA < 1e-4f) { BlendWithCentre(p, a, centre, w); return; }
        if (b >= 0 && bestB < 1e-4f) { BlendWithCentre(p, b, centre, w); return; }
        // With children at 0° and 90° and an input at 225°, the gaps are 135° each; their sum of
        // 270° means the input is outside the wedge.
        if (a < 0 || b < 0 || bestA + bestB >= MathF.PI - 1e-4f)
        {
            // No wedge of less than half a turn around the input.
            WeightsFreeform(p, w);
            return;
        }
        var pa = _children[a].position;
        var pb = _children[b].position;
        float det = pa.X * pb.Y - pa.Y * pb.X;
        if (MathF.Abs(det) < 1e-9f) { WeightsFreeform(p, w); return; }
        // Solves p = wa·pa + wb·pb by Cramer's rule. With pa = (0,1), pb = (1,0) and p =
        // (0.25,0.5), wa is 0.5 and wb 0.25, leaving 0.25 for a centre child.
        float wa = (p.X * pb.Y - p.Y * pb.X) / det;
        float wb = (pa.X * p.Y - pa.Y * p.X) / det;
        wa = MathF.Max(0f, wa);
        wb = MathF.Max(0f, wb);
        float s = wa + wb;
        if (centre >= 0 && s < 1f)
        {
            w[a] = wa; w[b] = wb; w[centre] = 1f - s;
            return;
        }
        // Without a centre child, or at or beyond the line joining the two children, scaling
        // brings the sum back to 1.
        w[a] = wa / s;
        w[b] = wb / s;
    }

    /// <summary>
    /// Blends by distance along one direction: a child at (0,2) and input (0,0.5) give the child
    /// 0.25 and the centre 0.75. Inputs past the child clamp to full weight, and without a centre
    /// the child takes everything.
    /// </summary>
    void BlendWithCentre(Vector2 p, int child, int centre, Span<float> w)
    {
        float reach = _children[child].position.Length();
        float t = Math.Clamp(p.Length() / reach, 0f, 1f);
        if (centre < 0) { w[child] = 1f; return; }
        w[child] = t;
        w[centre] = 1f - t;
    }

    /// <summary>
    /// Wraps the difference into -π..π so the shorter turn is measured: from 3 to -3 gives about
    /// 0.28, not -6.
    /// </summary>
    static float DeltaAngle(float from, float to)
    {
        float d = to - from;
        while (d > MathF.PI) d -= 2f * MathF.PI;
        while (d < -MathF.PI) d += 2f * MathF.PI;
        return d;
    }

    /// <summary>
    /// The input position matters only when the sum is too small to divide by; the nearest child
    /// then wins, the earliest one on a tie.
    /// </summary>
    void Normalize(Span<float> w, int n, float sum, Vector2 p)
    {
        if (sum > 1e-9f)
        {
            for (int i = 0; i < n; i++) w[i] /= sum;
            return;
        }
        // Degenerate layout: take the nearest child.
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float d = Vector2.DistanceSquared(p, _children[i].position);
            if (d < bestD) { bestD = d; best = i; }
        }
        w[best] = 1f;
    }
}

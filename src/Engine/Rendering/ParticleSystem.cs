namespace BreachPoint.Engine.Rendering;

/// A value picked uniformly between min and max (equal for a constant).
public struct MinMax
{
    public float min, max;
    public MinMax(float constant) { min = max = constant; }
    public MinMax(float min, float max) { this.min = min; this.max = max; }
    public static implicit operator MinMax(float constant) => new(constant);
    public readonly float Pick(System.Random r) => min == max ? min : min + (max - min) * r.NextSingle();
}

/// One burst: count particles at a time into each cycle.
public struct ParticleBurst
{
    public float time;
    public int count;
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

public enum ParticleShape { Cone, Sphere }

public enum ParticleSimulationSpace { World, Local }

/// One live particle. Position is in world space, or in the system's local space for local simulation.
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public Color startColor;

    public readonly float normalizedAge => lifetime > 0f ? age / lifetime : 1f;
}

/// Emits and ages billboard particles. All buffers are allocated up front (maxParticles); when full, new
/// particles are dropped. Simulated headless in the animation phase of the frame.
public sealed class ParticleSystem : Component
{
    Particle[] _buffer;
    int _count;
    float _cycleTime;
    float _emitCarry;
    bool _playing, _emitting, _startedOnce, _pendingAwake;
    int _nextBurst;

    public ParticleSystem() => _buffer = new Particle[_maxParticles];

    public bool enabled = true;

    // ---- main ----
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public MinMax startLifetime = new(1f);
    public MinMax startSpeed = new(5f);
    public MinMax startSize = new(0.2f);
    public Color startColorA = Color.white;
    public Color startColorB = Color.white;
    public float gravityModifier;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;
    public bool useUnscaledTime;

    // ---- emission ----
    /// Particles per second while emitting.
    public float rateOverTime = 10f;
    public readonly List<ParticleBurst> bursts = new();

    // ---- shape ----
    public ParticleShape shape = ParticleShape.Cone;
    /// Half-angle of the cone in degrees (around the local +z axis).
    public float coneAngle = 25f;
    /// Emission radius of the cone base or the sphere.
    public float radius = 0.1f;

    // ---- over lifetime ----
    /// Size multiplier at birth and at death (linear in between).
    public float sizeAtStart = 1f, sizeAtEnd = 1f;
    /// Colour multiplier at birth and at death (linear in between); fade by lowering the end alpha.
    public Color colorAtStart = Color.white, colorAtEnd = Color.white;

    // ---- drawing ----
    /// Adds light instead of blending (sparks, fire).
    public bool additive;

    /// The picture each particle shows, tinted by its colour (a plain square when null).
    public Texture2D? texture;

    /// The stream new particles draw from; null: the runtime's. Effects that must not shift the game's draws take
    /// one of their own.
    public System.Random? random;

    int _maxParticles = 1000;

    /// Capacity of the particle buffer; changing it clears the particles.
    public int maxParticles
    {
        get => _maxParticles;
        set
        {
            value = Math.Max(1, value);
            if (value == _maxParticles) return;
            _maxParticles = value;
            _buffer = new Particle[value];
            _count = 0;
        }
    }

    public int particleCount => _count;

    /// The live particles (only the first particleCount are meaningful).
    public ReadOnlySpan<Particle> particles => _buffer.AsSpan(0, _count);

    /// The live particles for an owner that moves them itself (a volume that wraps them around the view).
    public Span<Particle> editableParticles => _buffer.AsSpan(0, _count);

    /// Playing: emitting, or waiting for the live particles of a stopped system to die.
    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public bool isStopped => !_playing;

    /// Time into the current cycle.
    public float time => _cycleTime;

    public void Play()
    {
        if (!_emitting) { _cycleTime = 0f; _nextBurst = 0; _emitCarry = 0f; }
        _playing = true;
        _emitting = true;
    }

    /// Stops emitting; live particles finish their lives unless cleared.
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
        if (_count == 0) _playing = false;
    }

    public void Clear() => _count = 0;

    /// Emits particles at once, whether playing or not.
    public void Emit(int count)
    {
        var rnd = random ?? Runtime.Current.random;
        bool world = simulationSpace == ParticleSimulationSpace.World;
        var m = world ? transform.localToWorldMatrix : Matrix4x4.Identity;
        for (int i = 0; i < count && _count < _buffer.Length; i++)
        {
            ShapePoint(rnd, out var pos, out var dir);
            ref var p = ref _buffer[_count++];
            float speed = startSpeed.Pick(rnd);
            p.position = world ? Vector3.Transform(pos, m) : pos;
            p.velocity = (world ? Vector3.Normalize(Vector3.TransformNormal(dir, m)) : dir) * speed;
            p.age = 0f;
            p.lifetime = Math.Max(1e-3f, startLifetime.Pick(rnd));
            p.startSize = startSize.Pick(rnd);
            p.startColor = Color.Lerp(startColorA, startColorB, rnd.NextSingle());
        }
        if (_count > 0) _playing = true;
    }

    void ShapePoint(System.Random rnd, out Vector3 pos, out Vector3 dir)
    {
        if (shape == ParticleShape.Sphere)
        {
            dir = RandomUnit(rnd);
            pos = dir * radius * MathF.Cbrt(rnd.NextSingle());
            return;
        }
        float phi = rnd.NextSingle() * MathF.Tau;
        float spread = MathF.Tan(Math.Clamp(coneAngle, 0f, 89f) * Mathf.Deg2Rad);
        float r = MathF.Sqrt(rnd.NextSingle());
        var radial = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0f);
        pos = radial * radius * r;
        dir = Vector3.Normalize(new Vector3(radial.X * r * spread, radial.Y * r * spread, 1f));
    }

    static Vector3 RandomUnit(System.Random rnd)
    {
        float z = rnd.NextSingle() * 2f - 1f, a = rnd.NextSingle() * MathF.Tau, s = MathF.Sqrt(1f - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    /// Size of a particle now.
    public float SizeOf(in Particle p) => p.startSize * Mathf.LerpUnclamped(sizeAtStart, sizeAtEnd, p.normalizedAge);

    /// Colour of a particle now.
    public Color ColorOf(in Particle p) => p.startColor * Color.Lerp(colorAtStart, colorAtEnd, p.normalizedAge);

    /// Advances the system by dt seconds: ages and moves particles, recycles dead ones, emits new ones.
    public void Simulate(float dt)
    {
        if (_pendingAwake)
        {
            _pendingAwake = false;
            if (playOnAwake && !_playing) Play();
        }
        if (!enabled || dt <= 0f) return;
        var g = new Vector3(0f, -9.81f * gravityModifier * dt, 0f);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _buffer[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _buffer[i] = _buffer[--_count];
                continue;
            }
            p.velocity += g;
            p.position += p.velocity * dt;
            i++;
        }
        if (_emitting) EmitOverTime(dt);
        if (!_emitting && _count == 0) _playing = false;
    }

    void EmitOverTime(float dt)
    {
        float end = _cycleTime + dt;
        // Bursts whose time falls in this step, across cycle ends for looping systems.
        while (true)
        {
            float cycleEnd = Math.Min(end, duration);
            for (; _nextBurst < bursts.Count; _nextBurst++)
            {
                if (bursts[_nextBurst].time > cycleEnd) break;
                Emit(bursts[_nextBurst].count);
            }
            float step = cycleEnd - _cycleTime;
            _emitCarry += rateOverTime * Math.Max(0f, step);
            int n = (int)_emitCarry;
            if (n > 0) { Emit(n); _emitCarry -= n; }
            if (end < duration) { _cycleTime = end; return; }
            if (!loop)
            {
                _cycleTime = duration;
                _emitting = false;
                return;
            }
            end -= duration;
            _cycleTime = 0f;
            _nextBurst = 0;
            if (duration <= 0f) return;
        }
    }

    internal override void OnAttached()
    {
        if (gameObject.activeInHierarchy) Activate();
    }

    internal override void OnActivationChanged(bool active)
    {
        if (active) Activate();
        else RenderWorld.Remove(RenderWorld.current._particles, this);
    }

    void Activate()
    {
        RenderWorld.Add(RenderWorld.current._particles, this);
        // Play on awake is decided at the first simulation step, after the builder has set the fields.
        if (!_startedOnce)
        {
            _startedOnce = true;
            _pendingAwake = true;
        }
    }

    internal override void OnRemoved() => RenderWorld.Remove(RenderWorld.current._particles, this);
}

namespace BreachPoint.Engine.Rendering;

/// The drawable things of one runtime: cameras, lights, renderers, particle systems and 3D texts, as the host walks
/// them each frame. Also advances particle systems in the animation phase.
public sealed class RenderWorld : IRuntimeSystem
{
    internal readonly List<Camera> _cameras = new();
    internal readonly List<Light> _lights = new();
    internal readonly List<Renderer> _static = new(1024);
    internal readonly List<Renderer> _dynamic = new(256);
    internal readonly List<ParticleSystem> _particles = new();
    internal readonly List<TextMesh> _texts = new();

    /// The current runtime's render world.
    public static RenderWorld current => Runtime.Current.GetOrAddSystem(static () => new RenderWorld());

    public IReadOnlyList<Camera> cameras => _cameras;
    public IReadOnlyList<Light> lights => _lights;
    public IReadOnlyList<Renderer> staticRenderers => _static;
    public IReadOnlyList<Renderer> dynamicRenderers => _dynamic;
    public IReadOnlyList<ParticleSystem> particleSystems => _particles;
    public IReadOnlyList<TextMesh> texts => _texts;

    /// Grows when the set of static renderers (or the mesh of one) changes.
    public int staticVersion { get; private set; }

    internal void MarkStaticChanged() => staticVersion++;

    static readonly SlotOf<Renderer> RegistrySlot = static ref int (Renderer r) => ref r._registryIndex;

    internal void Register(Renderer r)
    {
        if (r._registered) return;
        SlotList.Add(r.isStatic ? _static : _dynamic, r, RegistrySlot);
        r._registered = true;
        if (r.isStatic) staticVersion++;
    }

    internal void Unregister(Renderer r)
    {
        if (!r._registered) return;
        SlotList.Remove(r.isStatic ? _static : _dynamic, r, RegistrySlot);
        r._registered = false;
        if (r.isStatic) staticVersion++;
    }

    internal static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    internal static void Remove<T>(List<T> list, T item) where T : class => list.Remove(item);

    /// The first enabled directional light, or null.
    public Light? sun
    {
        get
        {
            foreach (var l in _lights) if (l.enabled && l.type == LightType.Directional) return l;
            return null;
        }
    }

    void IRuntimeSystem.Animate(float dt)
    {
        var time = Runtime.Current.time;
        for (int i = 0; i < _particles.Count; i++)
        {
            var ps = _particles[i];
            ps.Simulate(ps.useUnscaledTime ? time.unscaledDeltaTime : dt);
        }
    }
}

/// The lighting, fog and sky of one runtime's world (each runtime has its own, so worlds on different threads
/// do not share them).
public sealed class RenderEnvironment
{
    public Color ambientLight;
    public bool fog;
    public FogMode fogMode;
    public Color fogColor;
    public float fogStartDistance;
    public float fogEndDistance;
    public float fogDensity;

    /// Colours of the sky gradient that cameras clearing to the sky draw behind everything.
    public Color skyTopColor;
    public Color skyHorizonColor;

    /// What else the sky shows: a sun disc and light clouds, a low sun's glow, a moon and stars, or overcast.
    public SkyKind sky;

    /// The player's quality choice, kept when a scene resets the look: whether the sun casts shadows, and the
    /// shadow map's size in texels.
    public bool shadows = true;
    public int shadowMapSize = DefaultShadowMapSize;

    public const int DefaultShadowMapSize = 1024;

    public RenderEnvironment() => Reset();

    public void Reset()
    {
        ambientLight = new Color(0.35f, 0.37f, 0.42f);
        fog = false;
        fogMode = FogMode.Linear;
        fogColor = new Color(0.6f, 0.65f, 0.72f);
        fogStartDistance = 20f;
        fogEndDistance = 120f;
        fogDensity = 0.02f;
        skyTopColor = new Color(0.28f, 0.45f, 0.72f);
        skyHorizonColor = new Color(0.72f, 0.78f, 0.85f);
        sky = SkyKind.Day;
    }
}

/// Scene-wide lighting, fog and sky of the current runtime (<see cref="Runtime.render"/>).
public static class RenderSettings
{
    static RenderEnvironment R => Runtime.Current.render;

    public static Color ambientLight { get => R.ambientLight; set => R.ambientLight = value; }
    public static bool fog { get => R.fog; set => R.fog = value; }
    public static FogMode fogMode { get => R.fogMode; set => R.fogMode = value; }
    public static Color fogColor { get => R.fogColor; set => R.fogColor = value; }
    public static float fogStartDistance { get => R.fogStartDistance; set => R.fogStartDistance = value; }
    public static float fogEndDistance { get => R.fogEndDistance; set => R.fogEndDistance = value; }
    public static float fogDensity { get => R.fogDensity; set => R.fogDensity = value; }
    public static Color skyTopColor { get => R.skyTopColor; set => R.skyTopColor = value; }
    public static Color skyHorizonColor { get => R.skyHorizonColor; set => R.skyHorizonColor = value; }
    public static SkyKind sky { get => R.sky; set => R.sky = value; }

    public static void Reset() => R.Reset();
}

public enum FogMode { Linear, Exponential }

/// The kinds of sky drawn behind a level.
public enum SkyKind { Day, Dusk, Night, Snow }

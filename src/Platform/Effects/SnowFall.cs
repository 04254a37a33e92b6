using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Platform.Effects;

/// Falling snow around the view: a fixed set of soft flakes in a box that follows the camera. Flakes sink, drift
/// with the wind and sway a little; one that leaves the box comes back in on its far side, so the box is always
/// full and nothing is made after the start. One particle system (one draw), its own random stream. The same box of
/// streaks falling fast and straight is rain (<see cref="Rain"/>).
public sealed class SnowFall : Behaviour
{
    public const int DefaultFlakes = 700;

    /// The box the flakes fill, centred a little above the camera.
    public Vector3 size = new(26f, 14f, 26f);
    public Vector3 offset = new(0f, 3f, 0f);
    public MinMax fallSpeed = new(0.7f, 1.3f);
    public Vector3 wind = new(0.35f, 0f, 0.12f);
    /// Sideways sway: metres a second and turns a second.
    public float swaySpeed = 0.3f, swayRate = 0.35f;

    public ParticleSystem? flakes;
    /// What flakes are scattered and placed by (never the game's stream).
    public System.Random random = Engine.Random.Stream(0x5e0f);

    float[] _fall = [];
    float[] _phase = [];
    float[] _alpha = [];
    bool _scattered;
    float _clock;

    // Squared distances from the eye over which a flake fades in.
    static readonly Vector2 NearFadeSq = new(0.6f * 0.6f, 2.5f * 2.5f);

    static readonly Color FlakeA = new(1f, 1f, 1f, 0.9f), FlakeB = new(0.9f, 0.93f, 1f, 0.7f);

    /// The snow under a parent, as many flakes as asked.
    public static SnowFall Build(Transform parent, int count = DefaultFlakes)
    {
        var go = new GameObject("Snowfall");
        go.transform.SetParent(parent, false);
        var snow = go.AddComponent<SnowFall>();
        var ps = go.AddComponent<ParticleSystem>();
        ps.random = snow.random;
        ps.maxParticles = count;
        ps.playOnAwake = false;
        ps.loop = false;
        ps.rateOverTime = 0f;
        ps.startSpeed = 0f;
        ps.startLifetime = float.MaxValue;
        ps.startSize = new MinMax(0.08f, 0.16f);
        ps.startColorA = FlakeA;
        ps.startColorB = FlakeB;
        ps.shape = ParticleShape.Sphere;
        ps.radius = 0f;
        ps.texture = EffectTextures.Puff;
        snow.flakes = ps;
        snow._fall = new float[count];
        snow._phase = new float[count];
        snow._alpha = new float[count];
        return snow;
    }

    public const int DefaultDrops = 900;
    static readonly Color DropA = new(0.75f, 0.8f, 0.9f, 0.38f), DropB = new(0.65f, 0.72f, 0.85f, 0.26f);

    /// Rain under a parent: thin streaks falling at 9–12 m/s, slanted a little by the wind, no sway.
    public static SnowFall Rain(Transform parent, int count = DefaultDrops)
    {
        var rain = Build(parent, count);
        rain.gameObject.name = "Rainfall";
        rain.size = new Vector3(24f, 16f, 24f);
        rain.offset = new Vector3(0f, 4f, 0f);
        rain.fallSpeed = new MinMax(9f, 12f);
        rain.wind = new Vector3(0.8f, 0f, 0.3f);
        rain.swaySpeed = 0f;
        var ps = rain.flakes!;
        ps.startSize = new MinMax(0.35f, 0.55f);
        ps.startColorA = DropA;
        ps.startColorB = DropB;
        ps.texture = EffectTextures.Streak;
        return rain;
    }

    public override void Start() => Scatter();

    /// Where the box is centred now: over the camera, or over the snow's own place without one.
    public Vector3 centre => (Camera.main is { } cam ? cam.transform.position : transform.position) + offset;

    void Scatter()
    {
        if (_scattered || flakes is null) return;
        _scattered = true;
        flakes.Emit(_fall.Length);
        var live = flakes.editableParticles;
        var c = centre;
        for (int i = 0; i < live.Length; i++)
        {
            ref var p = ref live[i];
            p.position = c + new Vector3((random.NextSingle() - 0.5f) * size.X, (random.NextSingle() - 0.5f) * size.Y, (random.NextSingle() - 0.5f) * size.Z);
            p.velocity = Vector3.Zero;
            _fall[i] = fallSpeed.Pick(random);
            _phase[i] = random.NextSingle() * MathF.Tau;
            _alpha[i] = p.startColor.a;
        }
    }

    public override void LateUpdate()
    {
        if (flakes is null) return;
        Scatter();
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        _clock += dt;
        var c = centre;
        var eye = c - offset;
        var half = size * 0.5f;
        float turn = _clock * swayRate * MathF.Tau;
        var live = flakes.editableParticles;
        for (int i = 0; i < live.Length; i++)
        {
            ref var p = ref live[i];
            float a = turn + _phase[i];
            var step = new Vector3(wind.X + MathF.Sin(a) * swaySpeed, -_fall[i], wind.Z + MathF.Cos(a * 0.7f) * swaySpeed);
            var at = p.position + step * dt;
            at.X = Wrap(at.X, c.X, half.X);
            at.Y = Wrap(at.Y, c.Y, half.Y);
            at.Z = Wrap(at.Z, c.Z, half.Z);
            p.position = at;
            // Flakes right at the eye fade out rather than pass as big blurs.
            float near = Vector3.DistanceSquared(at, eye);
            p.startColor.a = _alpha[i] * Math.Clamp((near - NearFadeSq.X) / (NearFadeSq.Y - NearFadeSq.X), 0f, 1f);
        }
    }

    // Back into [centre - half, centre + half] through the far side.
    static float Wrap(float v, float centre, float half)
    {
        float d = v - centre;
        if (d > half) return v - 2f * half * MathF.Ceiling((d - half) / (2f * half));
        if (d < -half) return v + 2f * half * MathF.Ceiling((-half - d) / (2f * half));
        return v;
    }
}

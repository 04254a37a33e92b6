using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Platform.Combat;

namespace BreachPoint.Platform.Effects;

/// One explosion's look, built once and played again and again: a fireball of soft puffs that swell and fade, a
/// white core, smoke rising, chips and tumbling chunks thrown in arcs, a ring running over the ground, a short
/// point light and a scorch left on the ground under it. A blast that brings its own fire and smoke (the bomb's)
/// plays only the rest.
public sealed class BlastEffect : Behaviour
{
    /// How big the blast is: 1 for a grenade, about 2 for the bomb.
    public float scale = 1f;
    public float lightRange = 12f;
    public float lightIntensity = 3.2f;
    public float lightSeconds = 0.3f;
    public float ringSeconds = 0.45f;
    public float chunkSeconds = 1.6f;
    /// Plays where it stands as soon as it starts (a blast made for one explosion).
    public bool playOnStart;
    /// Distance under the blast within which the ground gets a scorch.
    public float groundReach = 2.5f;

    public ParticleSystem? fireball, core, smoke, debris;
    public Light? flashLight;
    public GameObject? ring;
    /// Where the scorch goes (none: no scorch).
    public DecalSet? scorches;
    /// The stream that everything but the fireball draws from (the fireball may draw from the game's, as blasts
    /// always have).
    public System.Random random = Engine.Random.Stream(0x5b1a);

    public const int ChunkCount = 8;

    readonly Transform[] _chunks = new Transform[ChunkCount];
    readonly Vector3[] _chunkVelocity = new Vector3[ChunkCount];
    readonly Vector3[] _chunkSpin = new Vector3[ChunkCount];
    readonly RaycastHit[] _hits = new RaycastHit[8];
    Material? _ringMaterial;
    Color _ringColor;
    float _age = float.MaxValue, _groundY, _lightPeak;
    bool _playing;

    /// Live: between a play and the end of its ring, light and chunks.
    public bool playing => _playing;

    /// The light's brightness now (0 once it is out).
    public float lightNow => flashLight is { enabled: true } l ? l.intensity : 0f;

    static readonly Color FireA = new(1f, 0.78f, 0.35f), FireB = new(1f, 0.42f, 0.08f);
    static readonly Color SmokeA = new(0.22f, 0.21f, 0.2f, 0.85f), SmokeB = new(0.42f, 0.4f, 0.38f, 0.8f);
    static readonly Color RingColor = new(1f, 0.8f, 0.55f, 0.75f);
    static readonly Color FlashColor = new(1f, 0.72f, 0.4f);

    /// A blast effect under a parent. With fire it makes its own fireball, core, smoke and chips; without, only the
    /// light, ring, chunks and scorch.
    public static BlastEffect Build(Transform parent, float scale, bool fire, Mesh chunkMesh, Material chunkMaterial, string name = "BlastEffect")
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var b = go.AddComponent<BlastEffect>();
        b.scale = scale;
        b.lightRange = 12f * scale;
        if (fire)
        {
            // Tuned as the kit's blast burst always was in its draws (count, shape and ranges), only drawn softer.
            b.fireball = Burst(go.transform, "Fireball", 128, FireA, FireB, new MinMax(3f, 9f), new MinMax(0.3f, 0.8f), new MinMax(0.4f, 0.9f),
                -0.2f, additive: true, EffectTextures.Puff);
            b.fireball.shape = ParticleShape.Sphere;
            b.fireball.radius = 0.4f;
            b.fireball.sizeAtStart = 1.2f;
            b.fireball.sizeAtEnd = 3.2f;
            b.fireball.colorAtEnd = new Color(0.5f, 0.15f, 0.05f, 0f);
            b.core = Burst(go.transform, "Core", 8, new Color(1f, 0.97f, 0.85f), new Color(1f, 0.88f, 0.6f), new MinMax(0f, 0.3f),
                new MinMax(2.2f, 3f), new MinMax(0.1f, 0.16f), 0f, additive: true, EffectTextures.Puff);
            b.core.sizeAtEnd = 1.6f;
            b.core.colorAtEnd = new Color(1f, 0.6f, 0.2f, 0f);
            b.smoke = Burst(go.transform, "Smoke", 128, SmokeA, SmokeB, new MinMax(0.6f, 2.2f), new MinMax(0.9f, 1.7f), new MinMax(2.6f, 4.4f),
                -0.1f, additive: false, EffectTextures.Puff);
            b.smoke.coneAngle = 55f;
            b.smoke.radius = 0.8f;
            b.smoke.sizeAtStart = 0.6f;
            b.smoke.sizeAtEnd = 3f;
            b.smoke.colorAtEnd = new Color(1f, 1f, 1f, 0f);
            b.debris = Burst(go.transform, "Debris", 96, new Color(0.2f, 0.17f, 0.14f), new Color(0.42f, 0.36f, 0.3f), new MinMax(5f, 12f),
                new MinMax(0.05f, 0.14f), new MinMax(0.9f, 1.6f), 1.3f, additive: false, EffectTextures.Chip);
            b.debris.coneAngle = 60f;
            b.debris.radius = 0.3f;
            b.debris.sizeAtEnd = 0.8f;
        }

        var lightGo = new GameObject("Light");
        lightGo.transform.SetParent(go.transform, false);
        var light = lightGo.AddComponent<Light>();
        light.type = LightType.Point;
        light.range = b.lightRange;
        light.color = FlashColor;
        light.intensity = 0f;
        light.shadows = false;
        light.enabled = false;
        b.flashLight = light;

        b.ring = new GameObject("Shockwave");
        b.ring.transform.SetParent(go.transform, false);
        var rr = b.ring.AddComponent<MeshRenderer>();
        rr.mesh = Mesh.Primitive(PrimitiveType.Quad);
        b._ringMaterial = new Material(RingColor, "shockwave") { transparent = true, unlit = true, mainTexture = EffectTextures.Ring };
        rr.sharedMaterial = b._ringMaterial;
        rr.castShadows = false;
        rr.receiveShadows = false;
        b.ring.SetActive(false);

        for (int i = 0; i < ChunkCount; i++)
        {
            var chunk = new GameObject("Chunk");
            chunk.transform.SetParent(go.transform, false);
            var cr = chunk.AddComponent<MeshRenderer>();
            cr.mesh = chunkMesh;
            cr.sharedMaterial = chunkMaterial;
            chunk.transform.localScale = new Vector3(scale);
            chunk.SetActive(false);
            b._chunks[i] = chunk.transform;
        }
        return b;
    }

    static ParticleSystem Burst(Transform parent, string name, int max, Color a, Color b, MinMax speed, MinMax size, MinMax life, float gravity,
        bool additive, Texture2D texture)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.rateOverTime = 0f;
        ps.maxParticles = max;
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.startLifetime = life;
        ps.startColorA = a;
        ps.startColorB = b;
        ps.colorAtEnd = a.WithAlpha(0f);
        ps.gravityModifier = gravity;
        ps.coneAngle = 0f;
        ps.additive = additive;
        ps.texture = texture;
        return ps;
    }

    /// Sets the blast off at a point. The fireball's burst (when there is one) draws from its own system's stream;
    /// everything else from this effect's.
    public void Play(Vector3 position, int fireballCount = 60)
    {
        var t = transform;
        t.SetPositionAndRotation(position, Quaternion.Identity);
        if (fireball is not null)
        {
            fireball.transform.SetPositionAndRotation(position, Quaternion.Identity);
            fireball.Emit(fireballCount);
        }
        Emit(core, position, Quaternion.Identity, 2);
        // The smoke's cone points up too.
        Emit(smoke, position + new Vector3(0f, 0.3f * scale, 0f), Quat.Euler(-90f, 0f, 0f), (int)(30 * scale));
        // The chips' cone points up.
        Emit(debris, position, Quat.Euler(-90f, 0f, 0f), (int)(40 * scale));

        _groundY = position.Y - 0.2f;
        bool grounded = Ground(position, out var ground, out var groundNormal);
        if (grounded) _groundY = ground.Y;
        if (scorches is not null)
        {
            // A blast against a wall scorches the wall; otherwise the ground under it.
            if (NearWall(position, out var wall, out var wallNormal)) scorches.Place(wall, wallNormal, 1.8f * scale, random.NextSingle() * 360f);
            else if (grounded) scorches.Place(ground, groundNormal, 2.2f * scale, random.NextSingle() * 360f);
        }

        var ringAt = grounded ? ground + groundNormal * 0.05f : position;
        ring!.transform.SetPositionAndRotation(ringAt, Facing(grounded ? groundNormal : Vector3.UnitY));
        ring.transform.localScale = new Vector3(0.5f * scale);
        _ringColor = RingColor;
        _ringMaterial!.color = _ringColor;
        ring.SetActive(true);

        Light(position, FlashColor, lightIntensity);

        for (int i = 0; i < ChunkCount; i++)
        {
            var c = _chunks[i];
            c.position = position + new Vector3(0f, 0.2f, 0f);
            float a = random.NextSingle() * MathF.Tau, up = 4f + random.NextSingle() * 5f, out_ = 2f + random.NextSingle() * 5f;
            _chunkVelocity[i] = new Vector3(MathF.Cos(a) * out_, up, MathF.Sin(a) * out_) * MathF.Sqrt(scale);
            _chunkSpin[i] = new Vector3(random.NextSingle() * 720f - 360f, random.NextSingle() * 720f - 360f, 0f);
            c.gameObject.SetActive(true);
        }
        _age = 0f;
        _playing = true;
    }

    /// The turn that lays a quad (front along -z) flat on a surface with this normal.
    public static Quaternion Facing(Vector3 normal)
    {
        var n = normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY;
        return Quat.LookRotation(-n, MathF.Abs(n.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
    }

    /// A flash-bang's burst: a white flash and light and a puff of smoke; no ring, no chunks, no scorch.
    public void PlayFlash(Vector3 position)
    {
        transform.position = position;
        Emit(core, position, Quaternion.Identity, 3);
        Emit(smoke, position, Quat.Euler(-90f, 0f, 0f), 8);
        Light(position, Color.white, lightIntensity * 1.5f);
        _age = 0f;
        _playing = true;
    }

    void Light(Vector3 position, Color color, float intensity)
    {
        flashLight!.transform.position = position + new Vector3(0f, 0.6f, 0f);
        flashLight.color = color;
        flashLight.intensity = intensity;
        _lightPeak = intensity;
        flashLight.enabled = true;
    }

    void Emit(ParticleSystem? ps, Vector3 position, Quaternion rotation, int count)
    {
        if (ps is null) return;
        ps.random ??= random;
        ps.transform.SetPositionAndRotation(position, rotation);
        ps.Emit(count);
    }

    static readonly Vector3[] Sideways = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];

    /// Reach within which a wall beside the blast takes the scorch instead of the ground.
    public const float WallReach = 0.6f;

    // A wall right beside the blast (a rocket that struck it): the nearest still surface sideways.
    bool NearWall(Vector3 position, out Vector3 point, out Vector3 normal)
    {
        point = position;
        normal = Vector3.UnitY;
        float best = float.MaxValue;
        for (int d = 0; d < Sideways.Length; d++)
        {
            if (Nearest(position, Sideways[d], WallReach, out var p, out var n, out float distance) && distance < best && MathF.Abs(n.Y) < 0.7f)
            {
                best = distance;
                point = p;
                normal = n;
            }
        }
        return best < float.MaxValue;
    }

    // The ground under the blast: the nearest solid surface below that is not a body.
    bool Ground(Vector3 position, out Vector3 point, out Vector3 normal)
        => Nearest(position + new Vector3(0f, 0.3f, 0f), -Vector3.UnitY, groundReach + 0.3f, out point, out normal, out _);

    bool Nearest(Vector3 from, Vector3 direction, float reach, out Vector3 point, out Vector3 normal, out float distance)
    {
        point = from;
        normal = Vector3.UnitY;
        distance = 0f;
        int n = Physics.RaycastNonAlloc(from, direction, _hits, reach, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].collider;
            if (!found && c is not null && c.attachedRigidbody is null && c.CompareTag(Tags.Untagged) && Surfaces.Of(c) != SurfaceKind.Flesh)
            {
                point = _hits[i].point;
                normal = _hits[i].normal;
                distance = _hits[i].distance;
                found = true;
            }
            _hits[i].collider = null;
        }
        return found;
    }

    public override void Start()
    {
        if (playOnStart) Play(transform.position, fireballCount: 0);
    }

    public override void Update()
    {
        if (!_playing) return;
        float dt = Time.deltaTime;
        _age += dt;

        float lk = 1f - _age / lightSeconds;
        if (lk > 0f) flashLight!.intensity = _lightPeak * lk * lk;
        else if (flashLight!.enabled)
        {
            flashLight.intensity = 0f;
            flashLight.enabled = false;
        }

        float rk = _age / ringSeconds;
        if (rk < 1f)
        {
            ring!.transform.localScale = new Vector3((0.5f + 6.5f * rk) * scale);
            _ringMaterial!.color = _ringColor.WithAlpha(_ringColor.a * (1f - rk) * (1f - rk));
        }
        else if (ring!.activeSelf) ring.SetActive(false);

        bool chunksFlying = _age < chunkSeconds;
        for (int i = 0; i < ChunkCount; i++)
        {
            var c = _chunks[i];
            if (!c.gameObject.activeSelf) continue;
            if (!chunksFlying)
            {
                c.gameObject.SetActive(false);
                continue;
            }
            var p = c.position;
            if (p.Y <= _groundY + 0.03f && _chunkVelocity[i].Y <= 0f) continue;   // lies where it fell
            _chunkVelocity[i].Y -= 9.81f * dt;
            p += _chunkVelocity[i] * dt;
            if (p.Y < _groundY + 0.03f) p.Y = _groundY + 0.03f;
            c.position = p;
            c.rotation = Quat.Euler(_chunkSpin[i] * _age);
        }

        if (lk <= 0f && rk >= 1f && !chunksFlying) _playing = false;
    }

    /// Stops at once (level change).
    public void Stop()
    {
        _playing = false;
        flashLight!.enabled = false;
        ring!.SetActive(false);
        for (int i = 0; i < ChunkCount; i++) _chunks[i].gameObject.SetActive(false);
        fireball?.Clear();
        core?.Clear();
        smoke?.Clear();
        debris?.Clear();
    }
}

using BreachPoint.Content.Art;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Rendering;
using BreachPoint.Platform.Effects;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Waves;

/// A bomb's blast: a fireball, a column of smoke, thrown debris, a flash that lights up the surroundings and the
/// explosion's sound. It clears itself away once the smoke has gone. A bomb blows up once, so each blast is made
/// when it happens.
public static class BombBlast
{
    /// Seconds until the blast's object is gone (the smoke's longest life).
    public const float Lifetime = 7f;

    public static readonly Prefab Prefab = new("BombBlast", Fill);

    static void Fill(GameObject root)
    {
        var fire = Burst(root, "Fireball", count: 110, life: new MinMax(0.8f, 1.6f), speed: new MinMax(1.5f, 6f), size: new MinMax(1.2f, 2.4f),
            new Color(1f, 0.75f, 0.3f), new Color(1f, 0.35f, 0.05f), additive: true);
        fire.shape = ParticleShape.Sphere;
        fire.radius = 0.8f;
        fire.gravityModifier = -0.15f;
        fire.sizeAtEnd = 1.8f;
        fire.colorAtEnd = new Color(0.6f, 0.2f, 0.05f, 0f);

        var smoke = Burst(root, "Smoke", count: 40, life: new MinMax(3f, 5.5f), speed: new MinMax(0.6f, 2.2f), size: new MinMax(1.6f, 3f),
            new Color(0.22f, 0.21f, 0.2f, 0.85f), new Color(0.4f, 0.38f, 0.36f, 0.75f), additive: false);
        smoke.shape = ParticleShape.Sphere;
        smoke.radius = 1.2f;
        smoke.gravityModifier = -0.06f;
        smoke.sizeAtEnd = 3.2f;
        smoke.colorAtEnd = new Color(1f, 1f, 1f, 0f);
        // The column keeps rising for a moment after the bang.
        smoke.duration = 1.5f;
        smoke.rateOverTime = 24f;

        var debris = Burst(root, "Debris", count: 70, life: new MinMax(1.2f, 2.2f), speed: new MinMax(6f, 15f), size: new MinMax(0.08f, 0.22f),
            new Color(0.16f, 0.14f, 0.12f), new Color(0.35f, 0.3f, 0.24f), additive: false);
        debris.transform.localRotation = Quat.Euler(-90f, 0f, 0f);   // the cone points up
        debris.coneAngle = 55f;
        debris.radius = 0.4f;
        debris.gravityModifier = 1.2f;
        debris.texture = EffectTextures.Chip;   // hard-edged chips

        var flash = Burst(root, "Flash", count: 3, life: new MinMax(0.2f, 0.3f), speed: new MinMax(0f), size: new MinMax(9f, 12f),
            new Color(1f, 0.95f, 0.8f), new Color(1f, 0.85f, 0.55f), additive: true);
        flash.transform.localPosition = new Vector3(0f, 1f, 0f);
        flash.sizeAtEnd = 0.4f;
        flash.colorAtEnd = new Color(1f, 0.6f, 0.2f, 0f);
        root.AddComponent<BlastFlash>();
        // The ring over the ground, the point light, the tumbling chunks and the scorch it leaves.
        var extras = BlastEffect.Build(root.transform, 2f, fire: false, ChunkMesh, ChunkMaterial, "Extras");
        extras.lightIntensity = 4f;
        extras.lightSeconds = 0.45f;
        extras.groundReach = 3f;
        extras.scorches = ImpactEffects.current is { decalsEnabled: true } fx ? fx.Decals(DecalKind.Scorch) : null;
        extras.playOnStart = true;

        var sound = root.AddComponent<AudioSource>();
        sound.clip = GameSounds.Explosion;
        sound.playOnAwake = true;
        sound.spatialBlend = 1f;
        sound.minDistance = 8f;
        sound.maxDistance = 250f;

        EngineObject.Destroy(root, Lifetime);
    }

    /// A soft round puff: white in the middle, fading to clear at the rim (fire, smoke and flash take their colour).
    public static Texture2D Puff => EffectTextures.Puff;

    // Broken concrete and casing thrown out, made once.
    static readonly Mesh ChunkMesh = new ShapeBuilder().Paint(Color.white).Box(Vector3.Zero, new Vector3(0.14f, 0.09f, 0.12f))
        .At(new Vector3(0.05f, 0.04f, 0.02f), Quat.Euler(25f, 40f, 0f)).Box(Vector3.Zero, new Vector3(0.09f, 0.07f, 0.08f)).Build("bomb chunk");
    static readonly Material ChunkMaterial = new(new Color(0.28f, 0.26f, 0.24f), "bomb chunk");

    static ParticleSystem Burst(GameObject root, string name, int count, MinMax life, MinMax speed, MinMax size, Color a, Color b, bool additive)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.playOnAwake = true;
        ps.duration = 0.1f;
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleBurst(0f, count));
        ps.maxParticles = count + 64;
        ps.startLifetime = life;
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.startColorA = a;
        ps.startColorB = b;
        ps.additive = additive;
        ps.texture = Puff;
        return ps;
    }
}

/// The flash of a blast: lifts the world's ambient light for a moment and fades, giving back exactly what it added,
/// so flashes that overlap add up and leave the level's own light as it was.
public sealed class BlastFlash : Behaviour
{
    public Color color = new(1f, 0.72f, 0.4f);
    public float peak = 1.4f;
    public float duration = 0.7f;

    float _age;
    Color _added;

    /// The light this flash adds to the ambient light now.
    public Color added => _added;

    public override void OnEnable()
    {
        _age = 0f;
        Apply(color * peak);
    }

    public override void Update()
    {
        _age += Time.deltaTime;
        float k = _age >= duration ? 0f : 1f - _age / duration;
        Apply(color * (peak * k * k));
        if (k <= 0f) enabled = false;
    }

    public override void OnDisable() => Apply(default);

    void Apply(Color light)
    {
        var a = RenderSettings.ambientLight;
        RenderSettings.ambientLight = new Color(a.r - _added.r + light.r, a.g - _added.g + light.g, a.b - _added.b + light.b, a.a);
        _added = light;
    }
}

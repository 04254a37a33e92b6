using BreachPoint.Engine;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.Effects;

namespace BreachPoint.Platform.FirstPerson;

/// The kit's pooled effects, one set per world: what a shot throws off each kind of surface, the marks left on
/// surfaces (bullet holes, scorches, blood; each kind bounded, the oldest reused), blasts and flash-bang bursts.
/// Everything is built once; playing an effect allocates nothing.
public sealed class ImpactEffects : Behaviour
{
    public int maxHoles = 96;
    public int maxScorches = 16;
    public int maxBlood = 48;
    public int blastSystems = 3;
    /// Particles of a shot's burst.
    public int burstPerHit = 12;
    public int particlesPerBlast = 60;
    /// How far behind a hit body blood may land.
    public float bloodReach = 2f;

    /// Played where a blast goes off (silent when null; the game fills it).
    public AudioClip? blastClip;

    DecalSet[] _decals = [];
    ParticleSystem[] _bursts = [];
    ParticleSystem[] _otherBursts = [];
    ParticleSystem? _metalFlash;
    BlastEffect[] _blasts = [];
    BlastEffect? _flashBang;
    int _nextBlast;
    bool _decalsOn = true;
    readonly RaycastHit[] _hits = new RaycastHit[16];

    /// Everything added to the look draws from this stream, so that it never shifts the game's own draws.
    readonly System.Random _random = Engine.Random.Stream(0x1e4f);

    /// The effects of the running world (null before the player kit is built).
    public static ImpactEffects? current => Runtime.Current.GetSystem<Slot>()?.effects;

    sealed class Slot : IRuntimeSystem
    {
        public ImpactEffects? effects;
    }

    /// Bullet holes shown (at most maxHoles).
    public int markCount => _decals.Length > 0 ? _decals[(int)DecalKind.BulletHole].count : 0;

    /// Whether shots and blasts leave marks; switching off removes the marks shown.
    public bool decalsEnabled
    {
        get => _decalsOn;
        set
        {
            if (_decalsOn == value) return;
            _decalsOn = value;
            if (!value) ClearMarks();
        }
    }

    public DecalSet Decals(DecalKind kind) => _decals[(int)kind];

    /// The burst thrown off a surface by the player's shots, or by others' (kept apart: others' shots never fill
    /// the systems whose draws the player's shots make from the game's stream).
    public ParticleSystem BurstOf(SurfaceKind surface, bool player = true) => (player ? _bursts : _otherBursts)[(int)ImpactPresets.For(surface).surface];

    public ParticleSystem metalFlash => _metalFlash!;

    public BlastEffect BlastAt(int index) => _blasts[index];

    public BlastEffect flashBangEffect => _flashBang!;

    public override void Awake()
    {
        Runtime.Current.GetOrAddSystem(static () => new Slot()).effects = this;
        _decalsOn = PlayerSettings.decalsOn;
        Build();
    }

    public override void OnDestroy()
    {
        if (Runtime.Current.GetSystem<Slot>() is { } slot && ReferenceEquals(slot.effects, this)) slot.effects = null;
    }

    void Build()
    {
        _decals = new DecalSet[3];
        _decals[(int)DecalKind.BulletHole] = new DecalSet(DecalKind.BulletHole, maxHoles,
            new Material(new Color(0.9f, 0.88f, 0.85f), "bullet holes") { transparent = true, mainTexture = EffectTextures.Hole }, transform);
        _decals[(int)DecalKind.Scorch] = new DecalSet(DecalKind.Scorch, maxScorches,
            new Material(new Color(0.9f, 0.88f, 0.85f), "scorches") { transparent = true, mainTexture = EffectTextures.Scorch }, transform);
        _decals[(int)DecalKind.Blood] = new DecalSet(DecalKind.Blood, maxBlood,
            new Material(new Color(0.5f, 0.03f, 0.03f), "blood") { transparent = true, mainTexture = EffectTextures.Splatter, specular = 0.35f, smoothness = 0.7f },
            transform);

        _bursts = new ParticleSystem[ImpactPresets.All.Length];
        _otherBursts = new ParticleSystem[ImpactPresets.All.Length];
        foreach (var p in ImpactPresets.All)
        {
            _bursts[(int)p.surface] = MakeBurst(p);
            var other = MakeBurst(p);
            other.random = _random;
            _otherBursts[(int)p.surface] = other;
        }

        _metalFlash = MakeSystem("MetalFlash", new Color(1f, 0.9f, 0.6f), new Color(1f, 0.75f, 0.4f), new MinMax(0f, 0.1f), new MinMax(0.18f, 0.3f),
            new MinMax(0.04f, 0.07f), 0f, 0f, 32, additive: true, EffectTextures.Puff);
        _metalFlash.sizeAtEnd = 0.5f;
        _metalFlash.random = _random;

        var chunkMesh = new ShapeBuilder().Paint(Color.white).Box(Vector3.Zero, new Vector3(0.16f, 0.1f, 0.12f))
            .At(new Vector3(0.04f, 0.05f, 0f), Quat.Euler(20f, 35f, 10f)).Box(Vector3.Zero, new Vector3(0.1f, 0.08f, 0.1f)).Build("blast chunk");
        var chunkMaterial = new Material(new Color(0.3f, 0.27f, 0.24f), "blast chunk");
        _blasts = new BlastEffect[Math.Max(1, blastSystems)];
        for (int i = 0; i < _blasts.Length; i++)
        {
            var b = BlastEffect.Build(transform, 1f, fire: true, chunkMesh, chunkMaterial, "Blast");
            b.scorches = _decals[(int)DecalKind.Scorch];
            b.random = _random;
            _blasts[i] = b;
        }
        _flashBang = BlastEffect.Build(transform, 0.6f, fire: true, chunkMesh, chunkMaterial, "FlashBangBurst");
        _flashBang.random = _random;
    }

    ParticleSystem MakeBurst(ImpactPreset p)
    {
        var ps = MakeSystem(p.name, p.colorA, p.colorB, p.speed, p.size, p.life, p.gravity, p.coneAngle, 384, p.additive,
            p.soft ? EffectTextures.Puff : EffectTextures.Chip);
        ps.sizeAtEnd = p.sizeAtEnd;
        return ps;
    }

    ParticleSystem MakeSystem(string name, Color a, Color b, MinMax speed, MinMax size, MinMax life, float gravity, float cone, int max,
        bool additive, Texture2D texture)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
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
        ps.coneAngle = cone;
        ps.radius = 0.02f;
        ps.additive = additive;
        ps.texture = texture;
        return ps;
    }

    /// The player's shot landing on a collider: the burst of its surface (drawn from the game's stream, as every
    /// shot's burst always was), a bullet hole on a still surface of the world, blood and a splash behind a body.
    /// Blades leave no marks.
    public void Impact(Collider? collider, Vector3 point, Vector3 normal, Vector3 direction, bool melee)
    {
        // The hole's roll came from the game's stream whenever the old rule left a mark; it still does.
        bool oldMark = !melee && collider.Exists() && collider!.attachedRigidbody is null && collider.CompareTag(Tags.Untagged);
        float roll = oldMark ? Engine.Random.Range(0f, 360f) : _random.NextSingle() * 360f;
        Land(collider, point, normal, direction, melee, gameStream: true, roll);
    }

    /// A shot of someone else (a soldier's) landing: the same look, all drawn from the effects' own stream.
    public void OtherImpact(Collider? collider, Vector3 point, Vector3 normal, Vector3 direction)
        => Land(collider, point, normal, direction, melee: false, gameStream: false, _random.NextSingle() * 360f);

    void Land(Collider? collider, Vector3 point, Vector3 normal, Vector3 direction, bool melee, bool gameStream, float roll)
    {
        var surface = Surfaces.Of(collider);
        var preset = ImpactPresets.For(surface);
        var n = Facing(normal);
        var ps = (gameStream ? _bursts : _otherBursts)[(int)preset.surface];
        // Blood sprays on through the body; everything else is thrown back off the surface.
        var throwDir = surface == SurfaceKind.Flesh && direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : n;
        ps.transform.SetPositionAndRotation(point, Quat.LookRotation(throwDir));
        ps.Emit(burstPerHit);
        if (preset.flash)
        {
            _metalFlash!.transform.SetPositionAndRotation(point + n * 0.02f, Quaternion.Identity);
            _metalFlash.Emit(1);
        }
        if (melee || !_decalsOn || preset.mark is not { } kind) return;
        if (kind == DecalKind.Blood)
        {
            Splash(point, direction, preset.markSize);
            return;
        }
        if (IsStillSurface(collider)) _decals[(int)kind].Place(point, n, preset.markSize * (0.85f + 0.3f * _random.NextSingle()), roll);
    }

    // Blood on the wall behind a hit body, or on the floor under it when no wall is near.
    void Splash(Vector3 point, Vector3 direction, float size)
    {
        if (direction.LengthSquared() < 1e-8f) return;
        var dir = Vector3.Normalize(direction);
        if (!StillHit(point, dir, bloodReach, out var hit)
            && !StillHit(point, Vector3.Normalize(dir * 0.5f - Vector3.UnitY), bloodReach, out hit)) return;
        _decals[(int)DecalKind.Blood].Place(hit.point, hit.normal, size * (0.7f + 0.6f * _random.NextSingle()), _random.NextSingle() * 360f);
    }

    bool StillHit(Vector3 from, Vector3 dir, float reach, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        int n = Physics.RaycastNonAlloc(from, dir, _hits, reach, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            if (!found && IsStillSurface(_hits[i].collider))
            {
                hit = _hits[i];
                found = true;
            }
            _hits[i].collider = null;
        }
        return found;
    }

    // Marks stay only on the world's still surfaces: not on bodies, loose objects or tagged things (a mark would not
    // follow them).
    static bool IsStillSurface(Collider? c)
        => c.Exists() && c!.attachedRigidbody is null && c.CompareTag(Tags.Untagged) && Surfaces.Of(c) != SurfaceKind.Flesh;

    /// A blast: fireball, smoke, chips and chunks, the ring on the ground, a short light and a scorch under it.
    public void Blast(Vector3 position)
    {
        var b = _blasts[_nextBlast];
        _nextBlast = (_nextBlast + 1) % _blasts.Length;
        b.scorches = _decalsOn ? _decals[(int)DecalKind.Scorch] : null;
        b.fireball!.random = null;
        b.Play(position, particlesPerBlast);
        if (blastClip is not null) AudioSource.PlayClipAtPoint(blastClip, position);
    }

    /// The look of a blast that brings its own fire and smoke (a rocket's, the bomb's): chips, chunks, the ring,
    /// the light and the scorch.
    public void BlastExtras(Vector3 position)
    {
        var b = _blasts[_nextBlast];
        _nextBlast = (_nextBlast + 1) % _blasts.Length;
        b.scorches = _decalsOn ? _decals[(int)DecalKind.Scorch] : null;
        b.Play(position, fireballCount: 0);
    }

    /// A flash-bang going off: a white burst, a bright light, a puff of smoke; no fire, no mark.
    public void FlashBang(Vector3 position) => _flashBang!.PlayFlash(position);

    /// Removes every mark (level change).
    public void ClearMarks()
    {
        for (int i = 0; i < _decals.Length; i++) _decals[i].Clear();
    }

    static Vector3 Facing(Vector3 normal) => normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY;
}

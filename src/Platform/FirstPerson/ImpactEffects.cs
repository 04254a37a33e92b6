using BreachPoint.Engine;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Platform.FirstPerson;

/// The kit's pooled effects: spark bursts and dark marks where shots land, and blast bursts. Every effect is built
/// once; the oldest one is reused when all are taken, so the counts stay capped.
public sealed class ImpactEffects : Behaviour
{
    public int sparkSystems = 8;
    public int blastSystems = 3;
    public int maxMarks = 48;
    public float markSize = 0.12f;
    public int sparksPerHit = 12;
    public int particlesPerBlast = 60;

    public Color sparkColor = new(1f, 0.8f, 0.35f);
    public Color markColor = new(0.06f, 0.06f, 0.06f, 0.9f);
    public Color blastColor = new(1f, 0.55f, 0.15f);

    /// Played where a blast goes off (silent when null; the game fills it).
    public AudioClip? blastClip;

    ParticleSystem[] _sparks = [];
    ParticleSystem[] _blasts = [];
    GameObject[] _marks = [];
    int _nextSpark, _nextBlast, _nextMark, _usedMarks;

    /// Marks placed and still shown (at most maxMarks).
    public int markCount => _usedMarks;

    public override void Awake() => Build();

    void Build()
    {
        _sparks = new ParticleSystem[Math.Max(1, sparkSystems)];
        for (int i = 0; i < _sparks.Length; i++)
            _sparks[i] = MakeSystem("Sparks", sparkColor, speed: new MinMax(2f, 6f), size: new MinMax(0.02f, 0.05f), life: new MinMax(0.15f, 0.35f), gravity: 1f, cone: 40f, max: 64);
        _blasts = new ParticleSystem[Math.Max(1, blastSystems)];
        for (int i = 0; i < _blasts.Length; i++)
        {
            var ps = MakeSystem("Blast", blastColor, speed: new MinMax(3f, 9f), size: new MinMax(0.3f, 0.8f), life: new MinMax(0.4f, 0.9f), gravity: -0.2f, cone: 0f, max: 128);
            ps.shape = ParticleShape.Sphere;
            ps.radius = 0.4f;
            ps.sizeAtEnd = 2f;
            _blasts[i] = ps;
        }
        var markMaterial = new Material(markColor, "ShotMark") { transparent = markColor.a < 1f, unlit = true };
        var quad = Mesh.Primitive(PrimitiveType.Quad);
        _marks = new GameObject[Math.Max(1, maxMarks)];
        for (int i = 0; i < _marks.Length; i++)
        {
            var go = new GameObject("ShotMark");
            go.transform.SetParent(transform, false);
            go.transform.localScale = new Vector3(markSize);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = quad;
            r.sharedMaterial = markMaterial;
            go.SetActive(false);
            _marks[i] = go;
        }
    }

    ParticleSystem MakeSystem(string name, Color color, MinMax speed, MinMax size, MinMax life, float gravity, float cone, int max)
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
        ps.startColorA = color;
        ps.startColorB = color;
        ps.colorAtEnd = color.WithAlpha(0f);
        ps.sizeAtEnd = 0.4f;
        ps.gravityModifier = gravity;
        ps.coneAngle = cone;
        ps.radius = 0.02f;
        ps.additive = true;
        return ps;
    }

    /// A spark burst at a point, thrown out along the surface normal.
    public void Sparks(Vector3 point, Vector3 normal)
    {
        var ps = _sparks[_nextSpark];
        _nextSpark = (_nextSpark + 1) % _sparks.Length;
        ps.transform.SetPositionAndRotation(point, Quat.LookRotation(Facing(normal)));
        ps.Emit(sparksPerHit);
    }

    /// A dark mark on a surface, lying flat on it.
    public void Mark(Vector3 point, Vector3 normal)
    {
        var n = Facing(normal);
        var go = _marks[_nextMark];
        _nextMark = (_nextMark + 1) % _marks.Length;
        if (_usedMarks < _marks.Length) _usedMarks++;
        // The quad faces -z: turn its front towards the normal, lift it off the surface and spin it at random.
        var rotation = Quat.LookRotation(-n) * Quat.Euler(0f, 0f, Random.Range(0f, 360f));
        go.transform.SetPositionAndRotation(point + n * 0.005f, rotation);
        go.SetActive(true);
    }

    /// A burst of fire and smoke at a blast.
    public void Blast(Vector3 position)
    {
        var ps = _blasts[_nextBlast];
        _nextBlast = (_nextBlast + 1) % _blasts.Length;
        ps.transform.SetPositionAndRotation(position, Quaternion.Identity);
        ps.Emit(particlesPerBlast);
        if (blastClip is not null) AudioSource.PlayClipAtPoint(blastClip, position);
    }

    /// Hides every mark (level change).
    public void ClearMarks()
    {
        for (int i = 0; i < _marks.Length; i++) _marks[i].SetActive(false);
        _usedMarks = 0;
    }

    static Vector3 Facing(Vector3 normal) => normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY;
}

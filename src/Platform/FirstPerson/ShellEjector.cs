using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Platform.FirstPerson;

/// Spent cases thrown out of the gun: a fixed pool of small objects in the world that fly a short arc (no physics),
/// tumble, land at the player's feet, lie a moment and shrink away. The oldest case is reused when all are out.
public sealed class ShellEjector : Behaviour
{
    public int poolSize = 24;
    /// Seconds a case lies on the ground before it fades, and the fade.
    public float lieSeconds = 1.6f;
    public float fadeSeconds = 0.5f;
    public float gravity = 9.81f;

    struct Case
    {
        public Vector3 velocity, spinAxis;
        public float spin, age, ground, landedAt, scale;
        public bool landed;
    }

    GameObject[] _objects = [];
    MeshRenderer[] _renderers = [];
    Case[] _cases = [];
    readonly Mesh?[] _meshes = new Mesh?[4];
    Material? _material;
    int _next;
    System.Random _variety = Random.Stream(1911);

    /// Cases in flight or on the ground now.
    public int liveCount
    {
        get
        {
            int n = 0;
            foreach (var o in _objects) if (o.activeSelf) n++;
            return n;
        }
    }

    public override void Awake()
    {
        var guns = GunMeshes.Get();
        for (int kind = 1; kind <= 3; kind++) _meshes[kind] = GunModels.ShellMesh(kind, guns.materials, out _material);
        _objects = new GameObject[Math.Max(1, poolSize)];
        _renderers = new MeshRenderer[_objects.Length];
        _cases = new Case[_objects.Length];
        for (int i = 0; i < _objects.Length; i++)
        {
            var go = new GameObject("Case");
            go.transform.SetParent(transform, false);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = _meshes[1];
            r.sharedMaterial = _material!;
            r.castShadows = false;
            go.SetActive(false);
            _objects[i] = go;
            _renderers[i] = r;
        }
    }

    /// Throws a case of the kind (1 pistol, 2 rifle, 3 shotgun) out of a port at `at` on a gun whose right and up are
    /// given, onto ground at height `ground`, with the player's own velocity added.
    public void Eject(int kind, Vector3 at, Vector3 right, Vector3 up, Vector3 forward, float ground, Vector3 carried)
    {
        if (kind < 1 || kind > 3 || _objects.Length == 0) return;
        int i = _next;
        _next = (_next + 1) % _objects.Length;
        var go = _objects[i];
        _renderers[i].mesh = _meshes[kind];
        float j = (float)_variety.NextDouble(), k = (float)_variety.NextDouble();
        float speed = kind == 3 ? 1.6f : 2.2f;
        _cases[i] = new Case
        {
            velocity = carried + right * (speed + 0.6f * j) + up * (1.3f + 0.6f * k) - forward * 0.3f,
            spinAxis = Vector3.Normalize(forward + up * (j - 0.5f)),
            spin = 900f + 600f * k,
            ground = MathF.Min(ground, at.Y - 0.05f),
            scale = 1f,
        };
        go.transform.SetPositionAndRotation(at, Quat.LookRotation(right, up) * Quat.Euler(0f, 0f, 90f));
        go.transform.localScale = Vector3.One;
        go.SetActive(true);
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        for (int i = 0; i < _objects.Length; i++)
        {
            var go = _objects[i];
            if (!go.activeSelf) continue;
            ref var c = ref _cases[i];
            c.age += dt;
            var t = go.transform;
            if (!c.landed)
            {
                c.velocity.Y -= gravity * dt;
                var p = t.position + c.velocity * dt;
                t.rotation = Quat.AngleAxis(c.spin * dt, c.spinAxis) * t.rotation;
                if (p.Y <= c.ground)
                {
                    // Down on its side, turned the way it came.
                    p.Y = c.ground + 0.004f;
                    c.landed = true;
                    c.landedAt = c.age;
                    var along = new Vector3(c.velocity.X, 0f, c.velocity.Z);
                    t.rotation = Quat.LookRotation(along.LengthSquared() > 1e-6f ? along : Vector3.UnitX) * Quat.Euler(90f, 0f, 0f);
                }
                t.position = p;
                continue;
            }
            float lying = c.age - c.landedAt;
            if (lying < lieSeconds) continue;
            float f = 1f - (lying - lieSeconds) / MathF.Max(0.01f, fadeSeconds);
            if (f <= 0f) { go.SetActive(false); continue; }
            t.localScale = new Vector3(f);
        }
    }
}

/// Smoke curling from the barrel after a burst: a fixed pool of soft puffs in the world that rise, spread and fade.
public sealed class BarrelSmoke : Behaviour
{
    public int poolSize = 32;
    public float lifetime = 1.6f;

    struct Cloud
    {
        public Vector3 velocity;
        public float age, size;
    }

    GameObject[] _objects = [];
    Material[] _materials = [];
    Cloud[] _puffs = [];
    int _next;
    System.Random _variety = Random.Stream(47);

    /// The camera the puffs turn to face; the main camera when unset.
    public Transform? view;

    public int liveCount
    {
        get
        {
            int n = 0;
            foreach (var o in _objects) if (o.activeSelf) n++;
            return n;
        }
    }

    public override void Awake()
    {
        var tex = SoftPuff();
        var quad = Mesh.Primitive(PrimitiveType.Quad);
        _objects = new GameObject[Math.Max(1, poolSize)];
        _materials = new Material[_objects.Length];
        _puffs = new Cloud[_objects.Length];
        for (int i = 0; i < _objects.Length; i++)
        {
            var go = new GameObject("Smoke");
            go.transform.SetParent(transform, false);
            var m = new Material(new Color(0.75f, 0.75f, 0.76f, 0f), "barrel smoke") { transparent = true, unlit = true, mainTexture = tex };
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = quad;
            r.sharedMaterial = m;
            r.castShadows = false;
            r.receiveShadows = false;
            go.SetActive(false);
            _objects[i] = go;
            _materials[i] = m;
        }
    }

    static Texture2D SoftPuff()
    {
        const int n = 32;
        var tex = new Texture2D(n, n, "smoke puff");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                float a = Mathf.Clamp01(1f - MathF.Sqrt(u * u + v * v));
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
            }
        tex.Apply();
        return tex;
    }

    /// Lets out `amount` worth of smoke (a few puffs) at the muzzle, drifting along `forward` and up.
    public void Puff(Vector3 at, Vector3 forward, float amount)
    {
        int count = Math.Clamp((int)MathF.Ceiling(amount * 0.6f), 1, 8);
        for (int k = 0; k < count; k++)
        {
            int i = _next;
            _next = (_next + 1) % _objects.Length;
            float a = (float)_variety.NextDouble(), b = (float)_variety.NextDouble();
            _puffs[i] = new Cloud
            {
                velocity = forward * (0.15f + 0.2f * a) + new Vector3(a - 0.5f, 1f, b - 0.5f) * (0.12f + 0.1f * b),
                age = -k * 0.06f,
                size = 0.05f + 0.03f * a,
            };
            var go = _objects[i];
            go.transform.position = at + forward * (0.01f * k);
            go.transform.localScale = Vector3.Zero;
            go.SetActive(true);
        }
    }

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        var cam = view ?? Camera.main?.transform;
        for (int i = 0; i < _objects.Length; i++)
        {
            var go = _objects[i];
            if (!go.activeSelf) continue;
            ref var p = ref _puffs[i];
            p.age += dt;
            if (p.age >= lifetime) { go.SetActive(false); continue; }
            var t = go.transform;
            if (p.age < 0f) { t.localScale = Vector3.Zero; continue; }
            p.velocity *= MathF.Max(0f, 1f - 1.2f * dt);
            p.velocity.Y += 0.15f * dt;
            t.position += p.velocity * dt;
            float f = p.age / lifetime;
            t.localScale = new Vector3(p.size * (1f + 3f * f));
            if (cam is not null) t.rotation = cam.rotation;
            var c = _materials[i].color;
            float alpha = 0.35f * MathF.Min(1f, p.age * 8f) * (1f - f);
            if (MathF.Abs(c.a - alpha) > 0.004f) _materials[i].color = c.WithAlpha(alpha);
        }
    }
}

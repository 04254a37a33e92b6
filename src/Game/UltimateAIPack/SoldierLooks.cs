using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Rendering;

namespace UltimateAIPack;

/// The drawn bodies of every person in the game: one painted mesh per bone (a face and a headgear on the head), a
/// rifle, a pistol, the slung and holstered guns and a rocket launcher, all built once per world and outfit and
/// shared by every body that wears it. Only looks: bones, colliders and tags are made by the callers.
public static class SoldierLooks
{
    /// The wave soldiers' outfits. Terrorists: desert shirt, olive chest rig, black balaclava, wood-stocked rifle.
    public static readonly Outfit WaveTerrorist = new("wave terrorist", new(0.62f, 0.53f, 0.38f), new(0.42f, 0.37f, 0.27f), new(0.3f, 0.32f, 0.2f),
        new(0.06f, 0.06f, 0.06f), new(0.22f, 0.2f, 0.14f), Headgear.Balaclava)
    { gear = Gear.ChestRig, furniture = new(0.45f, 0.26f, 0.12f) };

    /// Counter-terrorists: navy shirt and trousers, a black plate carrier, a black combat helmet with ear defenders.
    public static readonly Outfit CounterTerrorist = new("counter-terrorist", new(0.16f, 0.21f, 0.34f), new(0.14f, 0.17f, 0.26f), new(0.08f, 0.09f, 0.1f),
        new(0.1f, 0.11f, 0.12f), new(0.75f, 0.7f, 0.25f), Headgear.CombatHelmet)
    { gear = Gear.Plates, shoulderPatch = true };

    /// The terrorists' bomber: the wave terrorist with a vest of red charges and wires over the shirt.
    public static readonly Outfit Bomber = WaveTerrorist with { name = "bomber", gear = Gear.BombVest };

    public static Outfit For(Uniform uniform) => uniform == Uniform.Terrorist ? WaveTerrorist : CounterTerrorist;

    /// The renderer names of the body's parts, by bone (the neck is drawn with the head).
    public static string PartName(HumanBone bone) => bone switch
    {
        HumanBone.Hips => "Pelvis",
        HumanBone.Spine => "Belly",
        HumanBone.Chest => "Torso",
        HumanBone.Head => "Face",
        HumanBone.LeftUpperArm or HumanBone.RightUpperArm => "Sleeve",
        HumanBone.LeftLowerArm or HumanBone.RightLowerArm => "Forearm",
        HumanBone.LeftHand or HumanBone.RightHand => "Hand",
        HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => "Thigh",
        HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg => "Shin",
        HumanBone.LeftFoot or HumanBone.RightFoot => "Boot",
        _ => "",
    };

    /// The renderer name of a headgear ("Hair" when bare-headed).
    public static string HatName(Headgear hat) => hat == Headgear.None ? "Hair" : hat.ToString();

    /// A dressed humanoid under the root, standing on its origin and facing +z.
    public static HumanoidRig Dress(Transform root, Outfit outfit)
    {
        var wardrobe = SoldierWardrobe.Get();
        var body = wardrobe.Body(outfit);
        return HumanoidRig.Build(root, HumanoidRig.DefaultHeight, (bone, b, _, _) => Wear(bone, b, body, wardrobe));
    }

    static void Wear(Transform bone, HumanBone b, BodyMeshes body, SoldierWardrobe w)
    {
        if (body.parts[(int)b] is { } mesh) Primitives.Place(PartName(b), mesh, w.cloth, Vector3.Zero, Quaternion.Identity, Vector3.One, bone);
        if (b == HumanBone.Head && body.headgear is { } hat)
            Primitives.Place(HatName(body.hat), hat, body.hat is Headgear.Helmet or Headgear.CombatHelmet ? w.shell : w.cloth,
                Vector3.Zero, Quaternion.Identity, Vector3.One, bone);
    }

    static MeshRenderer Gun(Transform parent, string name, Mesh mesh, Material m) =>
        Primitives.Place(name, mesh, m, Vector3.Zero, Quaternion.Identity, Vector3.One, parent);

    /// A rifle model in the gun's own space (barrel along +z from the grip at the origin, top along +y, the bore at
    /// y 0.05 out to z 0.575), its stock and handguard in the outfit's furniture colour.
    public static MeshRenderer Rifle(Transform item, Outfit outfit)
    {
        var w = SoldierWardrobe.Get();
        return Gun(item, "Rifle Model", w.Rifle(outfit.furniture), w.gun);
    }

    /// A pistol model in the gun's own space (muzzle at z 0.16, y 0.04).
    public static MeshRenderer Pistol(Transform item)
    {
        var w = SoldierWardrobe.Get();
        return Gun(item, "Pistol Model", w.Pistol(), w.gun);
    }

    /// The rifle slung across the back: lying flat along the holster's +y.
    public static MeshRenderer SlungRifle(Transform holster, Outfit outfit)
    {
        var w = SoldierWardrobe.Get();
        return Gun(holster, "Body", w.SlungRifle(outfit.furniture), w.gun);
    }

    /// A pistol in a thigh holster, hanging along the holster's −y.
    public static MeshRenderer HolsteredPistol(Transform holster)
    {
        var w = SoldierWardrobe.Get();
        return Gun(holster, "Body", w.HolsteredPistol(), w.gun);
    }

    /// A hostage's wooden chair with the ropes round the body, its seat 0.46 m up.
    public static MeshRenderer Chair(Transform chair)
    {
        var w = SoldierWardrobe.Get();
        return Gun(chair, "Seat", w.Chair(), w.cloth);
    }

    /// A rocket launcher tube along +z about the origin, its warhead forward.
    public static MeshRenderer Launcher(Transform tube)
    {
        var w = SoldierWardrobe.Get();
        return Gun(tube, "Tube", w.Launcher(), w.gun);
    }
}

/// One outfit's part meshes: one per bone (null where nothing is drawn) and the headgear.
public sealed class BodyMeshes
{
    public readonly Mesh?[] parts = new Mesh?[HumanoidRig.BoneCount];
    public Mesh? headgear;
    public Headgear hat;
}

/// The meshes and materials of this world's bodies and guns, built on first use and shared: every soldier of an
/// outfit draws the same meshes with the same materials, so the renderer draws them together.
public sealed class SoldierWardrobe : IRuntimeSystem
{
    public static SoldierWardrobe Get() => Runtime.Current.GetOrAddSystem(static () => new SoldierWardrobe());

    /// Cloth, skin and webbing: matte, coloured by the meshes' paint.
    public readonly Material cloth = new(Color.white, "soldier cloth");
    /// Helmet shells: a dull sheen.
    public readonly Material shell = new(Color.white, "soldier helmet") { specular = 0.25f, smoothness = 0.35f };
    /// Guns: blued steel and polymer.
    public readonly Material gun = new(Color.white, "soldier gun") { specular = 0.55f, smoothness = 0.6f };

    readonly Dictionary<Outfit, BodyMeshes> _bodies = new();
    readonly Dictionary<Color, Mesh> _rifles = new(), _slung = new();
    Mesh? _pistol, _holstered, _launcher, _chair;
    readonly ShapeBuilder _b = new();
    readonly Dictionary<ulong, List<Mesh>> _unique = new();

    /// How many distinct meshes have been built (a crowd of one outfit builds them once).
    public int meshesBuilt { get; private set; }

    public BodyMeshes Body(Outfit o)
    {
        if (_bodies.TryGetValue(o, out var body)) return body;
        body = new BodyMeshes { hat = o.hat };
        var shapes = new BodyShapes(_b, o);
        var far = new BodyShapes(_b, o, coarse: true);
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            var bone = (HumanBone)i;
            if (!shapes.Part(bone)) continue;
            string name = $"{o.name} {SoldierLooks.PartName(bone)}";
            var near = Build(name);
            far.Part(bone);
            body.parts[i] = WithFar(near, Build(name + " far"));
        }
        if (shapes.Hat())
        {
            var near = Build($"{o.name} {o.hat}");
            far.Hat();
            body.headgear = WithFar(near, Build($"{o.name} {o.hat} far"));
        }
        _bodies[o] = body;
        return body;
    }

    /// The near mesh, drawn as the far one when it is small on screen.
    static Mesh WithFar(Mesh near, Mesh far)
    {
        if (near.lowDetail is null && !ReferenceEquals(near, far) && far.vertexCount < near.vertexCount) near.lowDetail = far;
        return near;
    }

    /// The mesh of what the builder holds; one already built with the same geometry and paint (a left and a right
    /// shin, the same boots under two uniforms) is handed out again instead.
    Mesh Build(string name)
    {
        var m = _b.Build(name);
        _b.Clear();
        ulong key = Digest(m);
        if (!_unique.TryGetValue(key, out var same)) _unique[key] = same = new List<Mesh>(1);
        foreach (var other in same)
            if (Alike(other, m)) return other;
        same.Add(m);
        meshesBuilt++;
        return m;
    }

    static ulong Digest(Mesh m)
    {
        ulong h = 14695981039346656037UL;
        void Mix(int v) { h ^= (uint)v; h *= 1099511628211UL; }
        Mix(m.vertexCount);
        foreach (var v in m.vertices) { Mix(BitConverter.SingleToInt32Bits(v.X)); Mix(BitConverter.SingleToInt32Bits(v.Y)); Mix(BitConverter.SingleToInt32Bits(v.Z)); }
        foreach (var c in m.colors ?? []) Mix(c.r | c.g << 8 | c.b << 16);
        return h;
    }

    static bool Alike(Mesh a, Mesh b) =>
        a.vertices.AsSpan().SequenceEqual(b.vertices) && a.normals.AsSpan().SequenceEqual(b.normals)
        && (a.colors ?? []).AsSpan().SequenceEqual(b.colors ?? []) && a.triangles.AsSpan().SequenceEqual(b.triangles);

    public Mesh Rifle(Color furniture)
    {
        if (_rifles.TryGetValue(furniture, out var m)) return m;
        GunShapes.Rifle(_b, furniture);
        var near = Build("soldier rifle");
        GunShapes.SlungRifle(_b, furniture, Matrix4x4.Identity);
        return _rifles[furniture] = WithFar(near, Build("soldier rifle far"));
    }

    public Mesh SlungRifle(Color furniture)
    {
        if (_slung.TryGetValue(furniture, out var m)) return m;
        // Gun z along the holster's y, the gun's top along x, its width against the back; centred on the strap.
        var turn = new Matrix4x4(0, 0, 1, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 1);
        GunShapes.SlungRifle(_b, furniture, turn * Matrix4x4.CreateTranslation(0f, -0.13f, 0f));
        return _slung[furniture] = Build("slung rifle");
    }

    public Mesh Pistol()
    {
        if (_pistol is not null) return _pistol;
        GunShapes.Pistol(_b);
        return _pistol = Build("soldier pistol");
    }

    public Mesh HolsteredPistol()
    {
        if (_holstered is not null) return _holstered;
        var leather = new Color(0.1f, 0.1f, 0.09f);
        _b.Paint(leather).Box(new Vector3(0f, -0.02f, 0f), new Vector3(0.045f, 0.15f, 0.085f));
        _b.Paint(leather * 0.8f).Box(new Vector3(0f, 0.045f, 0f), new Vector3(0.05f, 0.02f, 0.09f));
        // The grip standing out of the holster.
        _b.At(new Vector3(0f, 0.09f, -0.015f), Quat.Euler(-10f, 0f, 0f)).Paint(new Color(0.08f, 0.08f, 0.08f)).Box(Vector3.Zero, new Vector3(0.03f, 0.07f, 0.04f));
        return _holstered = Build("holstered pistol");
    }

    public Mesh Chair()
    {
        if (_chair is not null) return _chair;
        var wood = new Color(0.45f, 0.3f, 0.18f);
        _b.Paint(wood).Box(new Vector3(0f, 0.46f, 0.05f), new Vector3(0.46f, 0.05f, 0.44f));
        _b.Box(new Vector3(0f, 0.8f, -0.18f), new Vector3(0.46f, 0.6f, 0.04f));
        foreach (var (x, z) in new[] { (-0.2f, -0.15f), (0.2f, -0.15f), (-0.2f, 0.25f), (0.2f, 0.25f) })
            _b.Paint(wood * 0.85f).Box(new Vector3(x, 0.22f, z), new Vector3(0.04f, 0.44f, 0.04f));
        _b.Paint(new Color(0.78f, 0.68f, 0.45f)).Box(new Vector3(0f, 0.85f, -0.06f), new Vector3(0.5f, 0.05f, 0.3f));
        _b.Box(new Vector3(0f, 0.7f, -0.06f), new Vector3(0.5f, 0.05f, 0.3f));
        return _chair = Build("hostage chair");
    }

    public Mesh Launcher()
    {
        if (_launcher is not null) return _launcher;
        GunShapes.Launcher(_b);
        return _launcher = Build("rocket launcher");
    }
}

/// The shapes of one outfit's body parts, in each bone's own space (limbs hang along −y from their joint, the spine
/// rises along +y, the feet point along +z; the body faces +z with its left along −x).
sealed class BodyShapes
{
    readonly ShapeBuilder b;
    readonly Outfit o;
    readonly Color skin, top, bottom, vest, pouch, hat, accent, boots, sole, glove, hair, dark;
    readonly bool masked, soldier;

    /// Fewer sides and none of the small details: the part as it is drawn far away.
    readonly bool coarse;

    public BodyShapes(ShapeBuilder builder, Outfit outfit, bool coarse = false)
    {
        this.coarse = coarse;
        b = builder;
        o = outfit;
        skin = outfit.skin;
        top = outfit.top;
        bottom = outfit.bottom;
        vest = outfit.vest;
        pouch = Shade(outfit.vest, 0.78f);
        hat = outfit.headgear;
        accent = outfit.accent;
        boots = outfit.boots;
        sole = Shade(outfit.boots, 0.55f);
        glove = outfit.gloves ? Shade(outfit.boots, 1.35f) : skin;
        hair = outfit.hair;
        dark = new Color(0.07f, 0.06f, 0.06f);
        masked = outfit.hat == Headgear.Balaclava;
        soldier = outfit.gear != Gear.None;
    }

    int S(int sides) => coarse ? Math.Max(4, sides / 2) : sides;
    int T(int stacks) => coarse ? Math.Max(2, stacks / 2) : stacks;

    static Color Shade(Color c, float k) => new(Math.Min(c.r * k, 1f), Math.Min(c.g * k, 1f), Math.Min(c.b * k, 1f), c.a);

    ShapeBuilder Paint(Color c) => b.Paint(c);
    void Place(Vector3 at) => b.At(at);
    void Place(Vector3 at, Quaternion turn) => b.At(at, turn);
    void Squash(float depth, float y = 0f) => b.At(Matrix4x4.CreateScale(1f, 1f, depth) * Matrix4x4.CreateTranslation(0f, y, 0f));
    void Home() => b.At(Matrix4x4.Identity);

    /// Adds the shapes of one bone; false when the bone shows nothing of its own.
    public bool Part(HumanBone bone)
    {
        Home();
        switch (bone)
        {
            case HumanBone.Hips: Hips(); return true;
            case HumanBone.Spine: Spine(); return true;
            case HumanBone.Chest: Chest(); return true;
            case HumanBone.Head: Face(); return true;
            case HumanBone.LeftUpperArm: UpperArm(-1f); return true;
            case HumanBone.RightUpperArm: UpperArm(1f); return true;
            case HumanBone.LeftLowerArm or HumanBone.RightLowerArm: Forearm(); return true;
            case HumanBone.LeftHand: Hand(-1f); return true;
            case HumanBone.RightHand: Hand(1f); return true;
            case HumanBone.LeftUpperLeg: Thigh(-1f); return true;
            case HumanBone.RightUpperLeg: Thigh(1f); return true;
            case HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg: Shin(); return true;
            case HumanBone.LeftFoot or HumanBone.RightFoot: Foot(); return true;
            default: return false;
        }
    }

    // ---- trunk ----

    void Hips()
    {
        Squash(0.68f);
        Paint(bottom).Lathe([new(0.1f, -0.16f), new(0.15f, -0.12f), new(0.165f, -0.04f), new(0.16f, 0.06f), new(0.158f, 0.1f)], S(10));
        Home();
        b.Ellipsoid(new Vector3(0f, -0.13f, 0f), new Vector3(0.12f, 0.055f, 0.085f), S(8), T(4));
        // Belt and buckle.
        Squash(0.7f);
        Paint(soldier ? Shade(vest, 0.7f) : new Color(0.2f, 0.13f, 0.08f)).Tube(new Vector3(0f, 0.045f, 0f), new Vector3(0f, 0.085f, 0f), 0.166f, 0.164f, S(10), false);
        Home();
        if (!coarse) Paint(new Color(0.55f, 0.52f, 0.45f)).Box(new Vector3(0f, 0.065f, 0.116f), new Vector3(0.05f, 0.032f, 0.01f));
        if (soldier) Paint(pouch).Box(new Vector3(-0.11f, 0.03f, -0.09f), new Vector3(0.07f, 0.08f, 0.04f));
    }

    void Spine()
    {
        Squash(0.66f);
        Paint(top).Lathe([new(0.152f, -0.02f), new(0.156f, 0.08f), new(0.172f, 0.18f)], S(10));
        Home();
        switch (o.gear)
        {
            case Gear.Plates:
                // The carrier's cummerbund and a row of magazine pouches.
                Squash(0.72f);
                Paint(vest).Tube(new Vector3(0f, 0.03f, 0f), new Vector3(0f, 0.17f, 0f), 0.172f, 0.18f, S(10), false);
                Home();
                for (int i = -1; i <= 1; i++) Paint(pouch).Box(new Vector3(i * 0.075f, 0.1f, 0.132f), new Vector3(0.065f, 0.1f, 0.035f));
                break;
            case Gear.ChestRig:
                for (int i = -1; i <= 1; i++) Paint(vest).Box(new Vector3(i * 0.08f, 0.13f, 0.12f), new Vector3(0.072f, 0.12f, 0.045f));
                Paint(pouch).Box(new Vector3(0f, 0.075f, 0.118f), new Vector3(0.26f, 0.025f, 0.05f));
                break;
            case Gear.BombVest:
                Charges(0.07f, 0.115f);
                break;
        }
    }

    /// A row of red charges round the front of the body at a height, taped across, a wire from each to the trigger.
    void Charges(float y, float z)
    {
        var red = new Color(0.78f, 0.16f, 0.1f);
        for (int i = 0; i < 6; i++)
        {
            float x = -0.125f + i * 0.05f;
            float zz = z - MathF.Abs(x) * 0.22f;
            Paint(red).Tube(new Vector3(x, y - 0.07f, zz), new Vector3(x, y + 0.08f, zz), 0.022f, 0.022f, S(8));
        }
        Paint(new Color(0.15f, 0.15f, 0.14f)).Box(new Vector3(0f, y + 0.035f, z + 0.012f), new Vector3(0.3f, 0.022f, 0.03f));
        Paint(new Color(0.15f, 0.15f, 0.14f)).Box(new Vector3(0f, y - 0.035f, z + 0.012f), new Vector3(0.3f, 0.022f, 0.03f));
    }

    void Chest()
    {
        Squash(0.62f);
        Paint(top).Lathe([new(0.168f, -0.02f), new(0.19f, 0.08f), new(0.2f, 0.16f), new(0.18f, 0.215f), new(0.12f, 0.245f), new(0.05f, 0.255f)], S(10));
        Home();
        foreach (float s in stackalloc float[] { -1f, 1f })
            Paint(top).Ellipsoid(new Vector3(s * 0.165f, 0.185f, 0f), new Vector3(0.075f, 0.068f, 0.072f), S(8), T(5));
        switch (o.gear)
        {
            case Gear.Plates:
                Paint(vest).Box(new Vector3(0f, 0.1f, 0.118f), new Vector3(0.29f, 0.26f, 0.04f));
                Paint(vest).Box(new Vector3(0f, 0.1f, -0.118f), new Vector3(0.29f, 0.26f, 0.04f));
                foreach (float s in stackalloc float[] { -1f, 1f })
                {
                    Paint(vest).Box(new Vector3(s * 0.1f, 0.238f, 0f), new Vector3(0.065f, 0.022f, 0.25f));
                    Paint(vest).Box(new Vector3(s * 0.17f, 0.06f, 0f), new Vector3(0.06f, 0.16f, 0.2f));
                }
                // Admin pouch, radio and the antenna on the back.
                Paint(pouch).Box(new Vector3(0f, 0.17f, 0.142f), new Vector3(0.16f, 0.07f, 0.02f));
                Paint(pouch).Box(new Vector3(0.08f, 0.12f, -0.15f), new Vector3(0.06f, 0.11f, 0.04f));
                if (!coarse) Paint(dark).Tube(new Vector3(0.09f, 0.17f, -0.15f), new Vector3(0.09f, 0.36f, -0.16f), 0.005f, 0.003f, S(4), false);
                break;
            case Gear.ChestRig:
                // Straps over the shoulders crossing on the back, a row of pouches high on the chest.
                foreach (float s in stackalloc float[] { -1f, 1f })
                {
                    Place(new Vector3(s * 0.09f, 0.14f, 0.118f), Quat.Euler(0f, 0f, s * 12f));
                    Paint(vest).Box(Vector3.Zero, new Vector3(0.05f, 0.24f, 0.02f));
                    Place(new Vector3(s * 0.02f, 0.12f, -0.118f), Quat.Euler(0f, 0f, s * 35f));
                    Paint(vest).Box(Vector3.Zero, new Vector3(0.045f, 0.3f, 0.02f));
                    Home();
                    Paint(vest).Box(new Vector3(s * 0.1f, 0.238f, 0f), new Vector3(0.05f, 0.02f, 0.24f));
                }
                for (int i = -1; i <= 1; i++) Paint(vest).Box(new Vector3(i * 0.08f, 0.02f, 0.125f), new Vector3(0.072f, 0.09f, 0.04f));
                break;
            case Gear.BombVest:
                Charges(0.05f, 0.128f);
                // The harness, the trigger box with its lamp and the wires to it.
                foreach (float s in stackalloc float[] { -1f, 1f })
                {
                    Paint(dark).Box(new Vector3(s * 0.1f, 0.15f, 0.12f), new Vector3(0.05f, 0.2f, 0.02f));
                    Paint(dark).Box(new Vector3(s * 0.1f, 0.238f, 0f), new Vector3(0.05f, 0.02f, 0.24f));
                    Paint(dark).Box(new Vector3(s * 0.1f, 0.12f, -0.118f), new Vector3(0.05f, 0.26f, 0.02f));
                }
                Paint(new Color(0.35f, 0.36f, 0.33f)).Box(new Vector3(0.03f, 0.16f, 0.14f), new Vector3(0.09f, 0.06f, 0.035f));
                Paint(new Color(1f, 0.15f, 0.08f)).Box(new Vector3(0.055f, 0.175f, 0.16f), new Vector3(0.018f, 0.014f, 0.008f));
                Paint(new Color(0.9f, 0.8f, 0.15f)).Tube(new Vector3(-0.075f, 0.13f, 0.14f), new Vector3(0.0f, 0.15f, 0.155f), 0.005f, 0.005f, S(4), false);
                Paint(new Color(0.2f, 0.35f, 0.9f)).Tube(new Vector3(0.125f, 0.13f, 0.12f), new Vector3(0.07f, 0.15f, 0.155f), 0.005f, 0.005f, S(4), false);
                Charges(0.05f, -0.1f);
                break;
            default:
                // A collar and the shirt's placket.
                Paint(Shade(top, 0.9f)).Tube(new Vector3(0f, 0.225f, 0.005f), new Vector3(0f, 0.262f, 0.01f), 0.075f, 0.068f, S(10), false);
                Paint(Shade(top, 0.85f)).Box(new Vector3(0f, 0.12f, 0.121f), new Vector3(0.014f, 0.2f, 0.006f));
                break;
        }
    }

    // ---- head ----

    void Face()
    {
        if (masked)
        {
            // Only the eyes show through the mask's slit, near or far (it is small on screen long before it is unseen).
            Paint(skin).Ellipsoid(new Vector3(0f, 0.106f, 0.045f), new Vector3(0.08f, 0.03f, 0.074f), 8, 3);
            Eyes(0.116f, always: true);
            return;
        }
        Paint(skin).Tube(new Vector3(0f, -0.1f, 0f), new Vector3(0f, 0.04f, 0.005f), 0.052f, 0.05f, S(8), false);
        b.Ellipsoid(new Vector3(0f, 0.1f, 0.005f), new Vector3(0.093f, 0.118f, 0.105f), S(10), T(6));
        b.Ellipsoid(new Vector3(0f, 0.042f, 0.03f), new Vector3(0.074f, 0.05f, 0.076f), S(8), T(4));
        foreach (float s in stackalloc float[] { -1f, 1f })
            b.Ellipsoid(new Vector3(s * 0.092f, 0.1f, 0f), new Vector3(0.014f, 0.03f, 0.022f), S(5), T(3));
        if (coarse) return;
        Paint(Shade(skin, 0.92f)).Tube(new Vector3(0f, 0.108f, 0.1f), new Vector3(0f, 0.07f, 0.122f), 0.011f, 0.016f, S(6));
        Eyes(0.097f);
        foreach (float s in stackalloc float[] { -1f, 1f })
        {
            Place(new Vector3(s * 0.036f, 0.128f, 0.099f), Quat.Euler(0f, 0f, -s * 8f));
            Paint(hair).Box(Vector3.Zero, new Vector3(0.036f, 0.009f, 0.012f));
        }
        Home();
        Paint(new Color(0.45f, 0.22f, 0.2f)).Box(new Vector3(0f, 0.045f, 0.1f), new Vector3(0.038f, 0.008f, 0.01f));
    }

    void Eyes(float z, bool always = false)
    {
        if (coarse && !always) return;
        foreach (float s in stackalloc float[] { -1f, 1f })
        {
            Paint(new Color(0.92f, 0.9f, 0.86f)).Ellipsoid(new Vector3(s * 0.035f, 0.106f, z - 0.004f), new Vector3(0.016f, 0.009f, 0.008f), S(4), T(2));
            Paint(dark).Ellipsoid(new Vector3(s * 0.035f, 0.106f, z + 0.002f), new Vector3(0.007f, 0.007f, 0.004f), S(4), T(2));
        }
    }

    /// The headgear's own mesh; false for none.
    public bool Hat()
    {
        Home();
        switch (o.hat)
        {
            case Headgear.Helmet:
                // A steel helmet: a round dome over a flared brim, a chin strap.
                Place(new Vector3(0f, 0f, -0.005f));
                Paint(hat).Lathe([new(0.158f, 0.112f), new(0.152f, 0.124f), new(0.126f, 0.132f), new(0.124f, 0.16f), new(0.112f, 0.2f),
                    new(0.086f, 0.226f), new(0.046f, 0.242f), new(0.001f, 0.247f)], S(12));
                Home();
                foreach (float s in stackalloc float[] { -1f, 1f })
                    Paint(Shade(hat, 0.5f)).Tube(new Vector3(s * 0.092f, 0.125f, 0f), new Vector3(s * 0.06f, 0.02f, 0.05f), 0.006f, 0.006f, S(4), false);
                return true;
            case Headgear.CombatHelmet:
                // A cut-away shell with side rails, a mount at the front and ear defenders.
                Paint(hat).Ellipsoid(new Vector3(0f, 0.12f, -0.01f), new Vector3(0.126f, 0.128f, 0.136f), S(12), T(6), 0f, 1.56f);
                foreach (float s in stackalloc float[] { -1f, 1f })
                {
                    Paint(Shade(hat, 0.7f)).Box(new Vector3(s * 0.121f, 0.15f, -0.01f), new Vector3(0.014f, 0.025f, 0.14f));
                    Paint(new Color(0.16f, 0.17f, 0.16f)).Ellipsoid(new Vector3(s * 0.1f, 0.095f, 0f), new Vector3(0.026f, 0.042f, 0.036f), S(7), T(4));
                }
                Paint(Shade(hat, 0.6f)).Box(new Vector3(0f, 0.19f, 0.125f), new Vector3(0.05f, 0.035f, 0.02f));
                Paint(dark).Tube(new Vector3(-0.09f, 0.11f, 0f), new Vector3(-0.09f, 0.21f, 0f), 0.006f, 0.006f, S(4), false);
                return true;
            case Headgear.Cap:
                Paint(hat).Ellipsoid(new Vector3(0f, 0.138f, -0.002f), new Vector3(0.1f, 0.095f, 0.111f), S(10), T(5), 0f, 1.55f);
                Place(new Vector3(0f, 0.148f, 0.118f), Quat.Euler(-10f, 0f, 0f));
                Paint(Shade(hat, 0.85f)).Box(Vector3.Zero, new Vector3(0.16f, 0.012f, 0.085f));
                Home();
                Paint(Shade(hat, 0.8f)).Box(new Vector3(0f, 0.234f, 0f), new Vector3(0.02f, 0.01f, 0.02f));
                return true;
            case Headgear.Beret:
                Squash(1.08f);
                Paint(Shade(hat, 0.7f)).Tube(new Vector3(0f, 0.155f, 0f), new Vector3(0f, 0.18f, 0f), 0.099f, 0.1f, S(10), false);
                Place(new Vector3(0.028f, 0.2f, -0.005f), Quat.Euler(0f, 0f, -12f));
                Paint(hat).Ellipsoid(Vector3.Zero, new Vector3(0.122f, 0.036f, 0.12f), S(10), T(4));
                Home();
                Paint(new Color(0.85f, 0.7f, 0.25f)).Box(new Vector3(-0.045f, 0.175f, 0.1f), new Vector3(0.025f, 0.03f, 0.008f));
                return true;
            case Headgear.Balaclava:
                Paint(hat).Tube(new Vector3(0f, -0.1f, 0f), new Vector3(0f, 0.04f, 0.005f), 0.054f, 0.052f, S(8), false);
                b.Ellipsoid(new Vector3(0f, 0.1f, 0.005f), new Vector3(0.095f, 0.12f, 0.107f), S(10), T(6));
                b.Ellipsoid(new Vector3(0f, 0.042f, 0.03f), new Vector3(0.076f, 0.052f, 0.078f), S(8), T(4));
                Paint(Shade(hat, 1.2f)).Tube(new Vector3(0f, 0.1f, 0.102f), new Vector3(0f, 0.07f, 0.124f), 0.012f, 0.017f, S(6));
                return true;
            default:
                // Hair: a cap over the crown and the back of the head.
                Paint(hair).Ellipsoid(new Vector3(0f, 0.113f, -0.01f), new Vector3(0.099f, 0.114f, 0.11f), S(10), T(5), 0f, 1.3f);
                b.Ellipsoid(new Vector3(0f, 0.1f, -0.03f), new Vector3(0.096f, 0.1f, 0.088f), S(8), T(5));
                return true;
        }
    }

    // ---- limbs ----

    void UpperArm(float side)
    {
        Paint(top).Ellipsoid(Vector3.Zero, new Vector3(0.062f, 0.06f, 0.062f), S(8), T(5));
        if (o.rolledSleeves)
        {
            b.Tube(new Vector3(0f, 0.02f, 0f), new Vector3(0f, -0.2f, 0f), 0.06f, 0.052f, S(8), false);
            Paint(Shade(top, 0.9f)).Tube(new Vector3(0f, -0.17f, 0f), new Vector3(0f, -0.215f, 0f), 0.056f, 0.055f, S(8));
            Paint(skin).Tube(new Vector3(0f, -0.2f, 0f), new Vector3(0f, -0.3f, 0f), 0.045f, 0.042f, S(8), false);
            b.Ellipsoid(new Vector3(0f, -0.3f, 0f), new Vector3(0.043f, 0.043f, 0.043f), S(7), T(4));
            return;
        }
        b.Tube(new Vector3(0f, 0.02f, 0f), new Vector3(0f, -0.29f, 0f), 0.06f, 0.047f, S(8), false);
        b.Ellipsoid(new Vector3(0f, -0.3f, 0f), new Vector3(0.047f, 0.047f, 0.047f), S(7), T(4));
        if (o.shoulderPatch) Paint(accent).Box(new Vector3(side * 0.057f, -0.07f, 0f), new Vector3(0.008f, 0.05f, 0.045f));
        if (o.armband && side < 0f) Paint(accent).Tube(new Vector3(0f, -0.09f, 0f), new Vector3(0f, -0.135f, 0f), 0.058f, 0.056f, S(8), false);
    }

    void Forearm()
    {
        if (o.rolledSleeves)
        {
            Paint(skin).Tube(new Vector3(0f, 0f, 0f), new Vector3(0f, -0.25f, 0f), 0.042f, 0.032f, S(8), false);
            return;
        }
        Paint(top).Tube(new Vector3(0f, 0f, 0f), new Vector3(0f, -0.22f, 0f), 0.047f, 0.039f, S(8), false);
        Paint(Shade(top, 0.85f)).Tube(new Vector3(0f, -0.2f, 0f), new Vector3(0f, -0.245f, 0f), 0.042f, 0.041f, S(8));
        Paint(glove).Tube(new Vector3(0f, -0.24f, 0f), new Vector3(0f, -0.265f, 0f), 0.034f, 0.033f, S(8), false);
    }

    /// A hand closed round a grip: the palm faces the body (+x for the left hand, −x for the right), the thumb on top.
    void Hand(float side)
    {
        float inward = -side;
        Paint(glove).Ellipsoid(new Vector3(0f, -0.048f, 0.004f), new Vector3(0.022f, 0.05f, 0.043f), S(7), T(4));
        b.Ellipsoid(new Vector3(inward * 0.006f, -0.1f, 0f), new Vector3(0.022f, 0.032f, 0.04f), S(7), T(4));
        Paint(glove).Tube(new Vector3(inward * 0.012f, -0.02f, 0.03f), new Vector3(inward * 0.028f, -0.072f, 0.047f), 0.013f, 0.011f, S(6));
    }

    void Thigh(float side)
    {
        Paint(bottom).Ellipsoid(Vector3.Zero, new Vector3(0.088f, 0.07f, 0.09f), S(8), T(5));
        b.Tube(new Vector3(0f, 0.03f, 0f), new Vector3(0f, -0.42f, 0f), 0.088f, 0.062f, S(8), false);
        b.Ellipsoid(new Vector3(0f, -0.43f, 0.005f), new Vector3(0.061f, 0.06f, 0.064f), S(7), T(4));
        if (soldier && !coarse)
        {
            Paint(Shade(bottom, 0.86f)).Box(new Vector3(side * 0.075f, -0.2f, 0.01f), new Vector3(0.026f, 0.11f, 0.085f));
            Paint(Shade(bottom, 0.78f)).Box(new Vector3(side * 0.083f, -0.15f, 0.01f), new Vector3(0.014f, 0.022f, 0.088f));
        }
    }

    void Shin()
    {
        bool boot = !o.shoes;
        Paint(bottom).Tube(Vector3.Zero, new Vector3(0f, boot ? -0.3f : -0.36f, 0f), 0.062f, 0.048f, S(8), false);
        b.Ellipsoid(new Vector3(0f, -0.13f, -0.016f), new Vector3(0.057f, 0.1f, 0.058f), S(7), T(4));
        if (soldier) Paint(pouch).Ellipsoid(new Vector3(0f, -0.02f, 0.052f), new Vector3(0.05f, 0.06f, 0.024f), S(7), T(4));
        if (boot) Paint(boots).Tube(new Vector3(0f, -0.27f, 0f), new Vector3(0f, -0.41f, 0f), 0.055f, 0.053f, S(8), false);
        else Paint(Shade(bottom, 0.9f)).Tube(new Vector3(0f, -0.34f, 0f), new Vector3(0f, -0.37f, 0f), 0.052f, 0.052f, S(8), false);
    }

    /// A boot on a sole; the ground lies 0.08 below the ankle.
    void Foot()
    {
        Paint(sole).Box(new Vector3(0f, -0.069f, 0.05f), new Vector3(0.1f, 0.022f, 0.27f));
        Paint(boots).Ellipsoid(new Vector3(0f, -0.03f, -0.03f), new Vector3(0.05f, 0.045f, 0.058f), S(7), T(4));
        b.Ellipsoid(new Vector3(0f, -0.045f, 0.12f), new Vector3(0.047f, 0.032f, 0.075f), S(7), T(4));
        b.Box(new Vector3(0f, -0.035f, 0.045f), new Vector3(0.09f, 0.055f, 0.13f));
        b.Tube(new Vector3(0f, -0.04f, -0.01f), new Vector3(0f, 0.04f, -0.005f), 0.052f, 0.052f, S(8), false);
        if (!coarse) Paint(Shade(boots, 1.6f)).Box(new Vector3(0f, -0.006f, 0.07f), new Vector3(0.03f, 0.006f, 0.09f));
    }
}

/// The guns' shapes in their own space: barrel along +z from the grip at the origin, the top along +y.
static class GunShapes
{
    static readonly Color Steel = new(0.2f, 0.21f, 0.22f), Black = new(0.07f, 0.07f, 0.075f);

    public static void Rifle(ShapeBuilder b, Color furniture)
    {
        b.Paint(Steel).Box(new Vector3(0f, 0.035f, 0.07f), new Vector3(0.045f, 0.07f, 0.28f));
        b.Paint(Black).Box(new Vector3(0f, 0.076f, 0.07f), new Vector3(0.03f, 0.012f, 0.26f));
        b.Paint(furniture).Tube(new Vector3(0f, 0.045f, 0.205f), new Vector3(0f, 0.045f, 0.4f), 0.025f, 0.022f, 8);
        b.Paint(Black).Tube(new Vector3(0f, 0.05f, 0.4f), new Vector3(0f, 0.05f, 0.55f), 0.009f, 0.009f, 6, false);
        b.Tube(new Vector3(0f, 0.05f, 0.53f), new Vector3(0f, 0.05f, 0.575f), 0.013f, 0.012f, 6);
        b.Box(new Vector3(0f, 0.078f, 0.47f), new Vector3(0.008f, 0.04f, 0.01f));
        // A sight on the rail.
        b.Tube(new Vector3(0f, 0.1f, 0.03f), new Vector3(0f, 0.1f, 0.13f), 0.017f, 0.019f, 8);
        b.Box(new Vector3(0f, 0.086f, 0.08f), new Vector3(0.02f, 0.016f, 0.05f));
        // A curved magazine in two pieces.
        b.At(new Vector3(0f, -0.035f, 0.13f), Quat.Euler(12f, 0f, 0f)).Paint(Black).Box(Vector3.Zero, new Vector3(0.03f, 0.09f, 0.056f));
        b.At(new Vector3(0f, -0.1f, 0.148f), Quat.Euler(28f, 0f, 0f)).Box(Vector3.Zero, new Vector3(0.028f, 0.06f, 0.052f));
        b.At(new Vector3(0f, -0.03f, -0.02f), Quat.Euler(-18f, 0f, 0f)).Paint(furniture).Box(Vector3.Zero, new Vector3(0.032f, 0.09f, 0.04f));
        b.At(Matrix4x4.Identity).Paint(Black).Box(new Vector3(0f, -0.006f, 0.025f), new Vector3(0.01f, 0.01f, 0.06f));
        // The stock: a side outline (height, length) behind the receiver, and its butt plate.
        b.Paint(furniture).Extrude([new(0.065f, -0.065f), new(0.052f, -0.3f), new(-0.055f, -0.3f), new(-0.02f, -0.16f), new(0.005f, -0.065f)], 0.038f);
        b.Paint(Black).Box(new Vector3(0f, 0.0f, -0.306f), new Vector3(0.04f, 0.115f, 0.014f));
    }

    /// The rifle as it shows on a back: its outline in a few boxes.
    public static void SlungRifle(ShapeBuilder b, Color furniture, Matrix4x4 place)
    {
        b.At(place).Paint(Steel).Box(new Vector3(0f, 0.035f, 0.07f), new Vector3(0.045f, 0.07f, 0.28f));
        b.Paint(furniture).Box(new Vector3(0f, 0.045f, 0.3f), new Vector3(0.045f, 0.045f, 0.2f));
        b.Paint(Black).Tube(new Vector3(0f, 0.05f, 0.4f), new Vector3(0f, 0.05f, 0.575f), 0.011f, 0.011f, 4, false);
        b.At(Matrix4x4.CreateFromQuaternion(Quat.Euler(18f, 0f, 0f)) * Matrix4x4.CreateTranslation(0f, -0.06f, 0.14f) * place)
            .Box(Vector3.Zero, new Vector3(0.03f, 0.14f, 0.055f));
        b.At(place).Paint(furniture).Extrude([new(0.065f, -0.065f), new(0.052f, -0.3f), new(-0.055f, -0.3f), new(-0.02f, -0.16f), new(0.005f, -0.065f)], 0.038f);
    }

    public static void Pistol(ShapeBuilder b)
    {
        b.Paint(Steel).Box(new Vector3(0f, 0.04f, 0.055f), new Vector3(0.028f, 0.03f, 0.2f));
        b.Paint(Black).Box(new Vector3(0f, 0.018f, 0.05f), new Vector3(0.026f, 0.018f, 0.17f));
        b.Tube(new Vector3(0f, 0.04f, 0.15f), new Vector3(0f, 0.04f, 0.16f), 0.006f, 0.006f, 6);
        b.Box(new Vector3(0f, -0.004f, 0.035f), new Vector3(0.008f, 0.008f, 0.05f));
        b.At(new Vector3(0f, -0.03f, -0.01f), Quat.Euler(-12f, 0f, 0f)).Paint(new Color(0.12f, 0.1f, 0.08f)).Box(Vector3.Zero, new Vector3(0.03f, 0.1f, 0.045f));
    }

    public static void Launcher(ShapeBuilder b)
    {
        var olive = new Color(0.32f, 0.36f, 0.22f);
        b.At(Matrix4x4.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        // The tube lies along z: lathed about y and turned over.
        b.Paint(olive).Lathe([new(0.055f, -0.5f), new(0.06f, -0.48f), new(0.052f, -0.45f), new(0.052f, 0.4f), new(0.058f, 0.42f), new(0.058f, 0.5f)], 12);
        b.Paint(new Color(0.25f, 0.27f, 0.2f)).Lathe([new(0.03f, 0.5f), new(0.06f, 0.56f), new(0.065f, 0.62f), new(0.035f, 0.7f), new(0.001f, 0.72f)], 10);
        b.At(Matrix4x4.Identity).Paint(Black).Box(new Vector3(0f, -0.08f, 0.15f), new Vector3(0.035f, 0.1f, 0.04f));
        b.Box(new Vector3(0f, -0.07f, -0.05f), new Vector3(0.03f, 0.08f, 0.035f));
        b.Box(new Vector3(-0.065f, 0.03f, 0.1f), new Vector3(0.03f, 0.05f, 0.06f));
    }
}

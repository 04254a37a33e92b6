using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Platform.FirstPerson;

/// What a part of a gun model does: the body stays, the others move in the hand's motions.
public enum GunPartRole { Body, Slide, Magazine, Bolt, Pump, Rocket, Shell, Hands, SupportHand }

/// One part of a gun model: its meshes (one per material) about its pivot, in the gun's own space.
public sealed class GunPart
{
    public required string name { get; init; }
    public required GunPartRole role { get; init; }
    /// Where the part sits in the gun's space; its meshes are made about this point.
    public required Vector3 pivot { get; init; }
    public required (Mesh mesh, Material material)[] meshes { get; init; }

    public int triangleCount
    {
        get
        {
            int n = 0;
            foreach (var (mesh, _) in meshes) n += mesh.triangleCount;
            return n;
        }
    }
}

/// The finished model of one gun: its parts, and the points the view model and the effects use. Gun space: +z
/// towards the muzzle, +y up, +x to the right; the origin is where the right hand grips.
public sealed class GunModel
{
    public required int number { get; init; }
    public required GunPart[] parts { get; init; }
    /// The end of the barrel, where the flash and the smoke come out.
    public required Vector3 muzzle { get; init; }
    /// Where spent cases leave the gun (none for the knife, the launcher and the throwables).
    public Vector3? ejectPort { get; init; }
    /// The model's place under the camera at rest, and while aiming (its sights on the middle of the view).
    public required Vector3 hold { get; init; }
    public required Vector3 aim { get; init; }
    /// The kind of case thrown out: 0 none, 1 pistol, 2 rifle, 3 shotgun shell.
    public int shellKind { get; init; }
    /// Where the gun hand closes on its grip (none for a model without hands).
    public Vector3? grip { get; init; }
    /// Where the support hand holds the gun at rest (none for one-handed ones).
    public Vector3? supportGrip { get; init; }
    /// How the model is turned at rest (the knife points in towards the middle of the view).
    public Quaternion holdTurn { get; init; } = Quaternion.Identity;
    /// Width of the muzzle flash in metres.
    public float flashSize { get; init; } = 0.16f;

    public int triangleCount
    {
        get
        {
            int n = 0;
            foreach (var p in parts) n += p.triangleCount;
            return n;
        }
    }

    /// The middle of the gun itself (no hands), for showing it turned about its centre.
    public Vector3 centre
    {
        get
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in parts)
            {
                if (p.role is GunPartRole.Hands or GunPartRole.SupportHand or GunPartRole.Shell) continue;
                foreach (var (mesh, _) in p.meshes)
                {
                    min = Vector3.Min(min, mesh.bounds.min + p.pivot);
                    max = Vector3.Max(max, mesh.bounds.max + p.pivot);
                }
            }
            return min.X <= max.X ? (min + max) * 0.5f : Vector3.Zero;
        }
    }

    public GunPart? Part(GunPartRole role)
    {
        foreach (var p in parts) if (p.role == role) return p;
        return null;
    }
}

/// The materials of the guns and hands of one runtime.
public sealed class GunMaterials
{
    /// Blued steel: dark with a sharp highlight.
    public readonly Material steel = new(new Color(0.16f, 0.17f, 0.19f), "gun steel") { specular = 0.85f, smoothness = 0.75f };
    /// Bare polished steel (the blade, bolts, the pump's bars).
    public readonly Material bright = new(new Color(0.7f, 0.72f, 0.75f), "bright steel") { specular = 1f, smoothness = 0.9f };
    /// Black polymer: grips, handguards, stocks.
    public readonly Material polymer = new(new Color(0.085f, 0.088f, 0.095f), "gun polymer") { specular = 0.22f, smoothness = 0.15f };
    /// Oiled wood with a grain.
    public readonly Material wood;
    /// Painted metal in olive drab (the sniper's stock, the launcher, the grenade).
    public readonly Material paint = new(new Color(0.3f, 0.33f, 0.22f), "olive paint") { specular = 0.3f, smoothness = 0.35f };
    /// Brass and the shotgun's red hulls share it (by vertex colour).
    public readonly Material brass = new(new Color(0.86f, 0.66f, 0.32f), "brass") { specular = 0.9f, smoothness = 0.7f };
    /// A scope's lens: dark blue glass with a bright glint.
    public readonly Material glass = new(new Color(0.08f, 0.14f, 0.24f), "lens") { specular = 1f, smoothness = 1f, emission = new Color(0.02f, 0.05f, 0.1f) };
    /// Tan leather gloves (lighter at the cuff) and the sleeves of the jacket.
    public readonly Material glove = new(new Color(0.36f, 0.33f, 0.26f), "glove") { specular = 0.16f, smoothness = 0.3f };
    public readonly Material sleeve = new(new Color(0.34f, 0.36f, 0.28f), "sleeve") { specular = 0.02f, smoothness = 0.1f };

    public GunMaterials()
    {
        wood = new Material(new Color(0.36f, 0.22f, 0.12f), "gun wood") { specular = 0.12f, smoothness = 0.25f, mainTexture = WoodGrain() };
    }

    // Long dark lines of grain with a little waver, lighter between: the texture runs along the pieces' length (u).
    static Texture2D WoodGrain()
    {
        const int w = 64, h = 128;
        var tex = new Texture2D(w, h, "wood grain");
        ReadOnlySpan<float> phase = [0.7f, 2.9f, 4.4f];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = x / (float)w * MathF.Tau, v = y / (float)h;
                float warp = 0.018f * MathF.Sin(u + phase[0]) + 0.008f * MathF.Sin(u * 3f + phase[1]);
                float ring = (v + warp) * 22f;
                float line = MathF.Pow(0.5f + 0.5f * MathF.Cos(ring * MathF.Tau), 6f);
                float fleck = 0.04f * MathF.Sin(u * 9f + v * 40f + phase[2]);
                float k = 1.05f - 0.35f * line + fleck;
                tex.SetPixel(x, y, new Color(k, k * 0.97f, k * 0.93f));
            }
        tex.Apply();
        return tex;
    }
}

/// The guns of one runtime: each model's meshes built once on first use and shared by the view model, the menu's
/// turntable and the pictures.
public sealed class GunMeshes : IRuntimeSystem
{
    public readonly GunMaterials materials = new();
    readonly Dictionary<int, GunModel> _models = new();
    readonly Dictionary<int, Texture2D> _pictures = new();
    readonly SnapshotBuffers _snapshot = new();

    public static GunMeshes Get() => Runtime.Current.GetOrAddSystem(static () => new GunMeshes());

    /// The model of a weapon by its number (a plain box for an unknown one).
    public GunModel Model(int number)
    {
        if (!_models.TryGetValue(number, out var m)) _models[number] = m = GunModels.Make(number, materials);
        return m;
    }

    /// A side view of the gun (muzzle to the right) on clear with a light rim, made once per gun and size.
    public Texture2D Picture(int number, int width = 192, int height = 80)
    {
        int key = number * 1_000_003 + width * 1009 + height;
        if (_pictures.TryGetValue(key, out var t)) return t;
        var model = Model(number);
        var draws = new List<ModelSnapshot.Draw>();
        foreach (var part in model.parts)
        {
            if (part.role is GunPartRole.Hands or GunPartRole.SupportHand or GunPartRole.Shell) continue;
            var place = Matrix4x4.CreateTranslation(part.pivot);
            foreach (var (mesh, material) in part.meshes) draws.Add(new ModelSnapshot.Draw(mesh, material, place));
        }
        // Seen from the gun's right side: the camera looks along −x, the muzzle (+z) to the right of the picture.
        t = ModelSnapshot.Render(draws, width, height, Quat.LookRotation(-Vector3.UnitX), $"gun {number}",
            light: new Vector3(0.3f, -0.75f, 0.6f), margin: 0.04f, outline: new Color(0.85f, 0.88f, 0.92f, 0.5f), buffers: _snapshot);
        _pictures[key] = t;
        return t;
    }
}

/// The moving parts and points of a gun model placed under a weapon; the view model drives them.
public sealed class GunView : Component
{
    public GunModel model = null!;
    /// The hands: the gun hand with its sleeve, and the other (on the handguard or the pump) when it has one.
    public Transform? slide, magazine, bolt, pump, rocket, hands, supportHand;
    /// Shells pushed into the shotgun while it reloads (hidden at rest).
    public Transform[] shells = [];
    public Transform muzzle = null!;
    public Transform? ejectPort;

    /// Where each moving part rests (its pivot).
    public Vector3 slideRest, magazineRest, boltRest, pumpRest, rocketRest;
}

/// The guns in hand, built from parts: receivers, slides, barrels, handguards, magazines, grips, stocks, sights and
/// scopes, with the gloved hands and sleeves that hold them in the view. One mesh per material per part.
public static class GunModels
{
    /// Builds the model of a weapon under parent (on the view-model layer, held low on the right of the view), with
    /// the hands that hold it unless `hands` is false (the menu's display).
    public static GameObject Build(Transform parent, WeaponStats stats, bool hands = true)
    {
        var model = GunMeshes.Get().Model(stats.number);
        var root = new GameObject("Model") { layer = FpsRig.ViewModelLayer };
        root.transform.SetParent(parent, false);
        root.transform.localPosition = model.hold;
        root.transform.localRotation = model.holdTurn;
        var view = root.AddComponent<GunView>();
        view.model = model;
        var shells = new List<Transform>();
        foreach (var part in model.parts)
        {
            if (!hands && part.role is GunPartRole.Hands or GunPartRole.SupportHand) continue;
            var go = new GameObject(part.name) { layer = root.layer };
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = part.pivot;
            foreach (var (mesh, material) in part.meshes)
            {
                var holder = part.meshes.Length == 1 ? go : new GameObject(material.name) { layer = root.layer };
                if (!ReferenceEquals(holder, go)) holder.transform.SetParent(go.transform, false);
                var r = holder.AddComponent<MeshRenderer>();
                r.mesh = mesh;
                r.sharedMaterial = material;
                r.castShadows = false;
            }
            var t = go.transform;
            switch (part.role)
            {
                case GunPartRole.Slide: view.slide = t; view.slideRest = part.pivot; break;
                case GunPartRole.Magazine: view.magazine = t; view.magazineRest = part.pivot; break;
                case GunPartRole.Bolt: view.bolt = t; view.boltRest = part.pivot; break;
                case GunPartRole.Pump: view.pump = t; view.pumpRest = part.pivot; break;
                case GunPartRole.Rocket: view.rocket = t; view.rocketRest = part.pivot; break;
                case GunPartRole.Hands: view.hands = t; break;
                case GunPartRole.SupportHand: view.supportHand = t; break;
                case GunPartRole.Shell: shells.Add(t); go.SetActive(false); break;
            }
        }
        // The shotgun loads several shells: copies of the one shell part.
        if (shells.Count == 1)
            for (int i = 1; i < ShotgunShellsShown; i++)
            {
                var copy = new GameObject("Shell " + i) { layer = root.layer };
                copy.transform.SetParent(root.transform, false);
                var src = shells[0].GetComponent<MeshRenderer>()!;
                var r = copy.AddComponent<MeshRenderer>();
                r.mesh = src.mesh;
                r.sharedMaterial = src.sharedMaterial;
                r.castShadows = false;
                copy.SetActive(false);
                shells.Add(copy.transform);
            }
        view.shells = shells.ToArray();
        view.muzzle = Point(root.transform, "Muzzle", model.muzzle);
        if (model.ejectPort is { } port) view.ejectPort = Point(root.transform, "EjectPort", port);
        return root;
    }

    /// Shells the shotgun's reload shows going in, one after another.
    public const int ShotgunShellsShown = 4;

    static Transform Point(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go.transform;
    }

    /// Makes the meshes of a weapon's model.
    public static GunModel Make(int number, GunMaterials m)
    {
        var s = new Sketch(m);
        switch (number)
        {
            case 1: return Pistol(s);
            case 2: return Knife(s);
            case 3: return Shotgun(s);
            case 4: return Mp5(s);
            case 5: return Ak47(s);
            case 6: return M4(s);
            case 7: return Sniper(s);
            case 8: return Launcher(s);
            case 9: return Grenade(s, flash: false);
            case 10: return Grenade(s, flash: true);
            default:
                s.Part(GunPartRole.Body, "Body", Vector3.Zero);
                s.Box(m.steel, new(0, 0.03f, 0.1f), new(0.04f, 0.05f, 0.3f));
                return s.Finish(number, muzzle: new(0, 0.03f, 0.25f), hold: DefaultHold, aim: new(0f, -0.06f, 0.4f));
        }
    }

    static readonly Vector3 DefaultHold = new(0.17f, -0.2f, 0.36f);

    // Outline points written as (z forward, y up).
    static Vector2 P(float z, float y) => new(y, z);

    static readonly Color Dim = new(0.72f, 0.72f, 0.74f), Dark = new(0.45f, 0.45f, 0.46f), Lit = new(1.15f, 1.15f, 1.15f);

    // ---- the guns ----

    static GunModel Pistol(Sketch s)
    {
        var m = s.materials;
        s.Part(GunPartRole.Body, "Frame", Vector3.Zero);
        // Frame with the dust cover and the trigger guard's bow.
        s.Side(m.steel, 0f, 0.024f, P(-0.045f, 0.016f), P(0.128f, 0.016f), P(0.128f, -0.004f), P(0.04f, -0.006f),
            P(0.036f, -0.036f), P(0.028f, -0.044f), P(0.0f, -0.044f), P(-0.006f, -0.02f), P(-0.02f, -0.01f), P(-0.045f, -0.004f));
        s.Side(m.polymer, 0f, 0.016f, P(0.03f, -0.008f), P(0.024f, -0.036f), P(0.006f, -0.036f), P(0.004f, -0.008f));
        s.Paint(Dark).Box(m.steel, new(0, -0.016f, 0.012f), new(0.006f, 0.02f, 0.006f)); // trigger
        // Grip: the frame's strap and the checkered wooden panels.
        s.Side(m.steel, 0f, 0.026f, P(-0.042f, -0.004f), P(-0.006f, -0.008f), P(-0.024f, -0.098f), P(-0.06f, -0.094f));
        s.Side(m.wood, 0f, 0.031f, P(-0.038f, -0.012f), P(-0.012f, -0.014f), P(-0.027f, -0.086f), P(-0.054f, -0.082f));
        for (int i = 0; i < 4; i++)
            s.Paint(Dark).Ellipsoid(m.wood, new(0.0156f, -0.03f - i * 0.014f, -0.034f + i * 0.0035f), new(0.001f, 0.003f, 0.003f), 6, 4);
        s.Paint(Dim).Box(m.steel, new(0, 0.024f, -0.048f), new(0.01f, 0.012f, 0.012f)); // hammer
        s.Box(m.steel, new(0.013f, 0.006f, -0.01f), new(0.004f, 0.006f, 0.022f)); // safety
        s.Tube(m.steel, new(0, 0.031f, 0.128f), new(0, 0.031f, 0.14f), 0.0075f, 0.0075f, 10); // barrel bushing
        s.Paint(new Color(0.05f, 0.05f, 0.05f)).Tube(m.steel, new(0, 0.031f, 0.138f), new(0, 0.031f, 0.1405f), 0.0045f, 0.0045f, 8);

        s.Part(GunPartRole.Slide, "Slide", Vector3.Zero);
        s.Side(m.steel, 0f, 0.024f, P(-0.052f, 0.042f), P(0.128f, 0.042f), P(0.136f, 0.036f), P(0.136f, 0.016f), P(-0.052f, 0.016f));
        s.Paint(Dim);
        for (int i = 0; i < 6; i++) s.Box(m.steel, new(0, 0.029f, -0.046f + i * 0.0045f), new(0.0252f, 0.022f, 0.0016f)); // serrations
        s.Paint(new Color(0.3f, 0.3f, 0.3f)).Box(m.steel, new(0.0115f, 0.034f, 0.012f), new(0.002f, 0.009f, 0.03f)); // ejection port
        s.Paint(Color.white).Box(m.steel, new(0, 0.0455f, 0.124f), new(0.003f, 0.007f, 0.006f)); // front sight
        s.Box(m.steel, new(-0.004f, 0.046f, -0.044f), new(0.003f, 0.008f, 0.006f));
        s.Box(m.steel, new(0.004f, 0.046f, -0.044f), new(0.003f, 0.008f, 0.006f));

        s.Part(GunPartRole.Magazine, "Magazine", Vector3.Zero);
        s.Side(m.steel, 0f, 0.022f, P(-0.05f, -0.0f), P(-0.022f, -0.0f), P(-0.036f, -0.1f), P(-0.064f, -0.1f));
        s.Paint(Dim).Box(m.steel, new(0, -0.1f, -0.05f), new(0.024f, 0.007f, 0.034f)); // base plate

        Hands(s, HandPose.Pistol);
        return s.Finish(1, muzzle: new(0, 0.031f, 0.145f), hold: new(0.12f, -0.12f, 0.38f), aim: new(0f, -0.047f, 0.34f),
            eject: new(0.014f, 0.036f, 0.012f), shellKind: 1, flash: 0.13f);
    }

    static GunModel Knife(Sketch s)
    {
        var m = s.materials;
        s.Part(GunPartRole.Body, "Knife", Vector3.Zero);
        // Clip-point blade with a darker spine and a fuller, a guard, a ridged grip and a pommel.
        s.Side(m.bright, 0f, 0.0035f, P(0.03f, 0.012f), P(0.15f, 0.014f), P(0.175f, 0.024f), P(0.21f, 0.008f), P(0.19f, -0.004f),
            P(0.13f, -0.012f), P(0.05f, -0.014f), P(0.03f, -0.012f));
        s.Paint(Dim).Side(m.bright, 0f, 0.005f, P(0.03f, 0.012f), P(0.15f, 0.014f), P(0.15f, 0.01f), P(0.03f, 0.008f));
        s.Paint(Dark).Box(m.bright, new(0, 0.004f, 0.09f), new(0.0042f, 0.003f, 0.09f)); // fuller
        s.Paint(Color.white).Box(m.steel, new(0, 0, 0.026f), new(0.014f, 0.05f, 0.008f)); // guard
        s.Tube(m.polymer, new(0, 0, -0.09f), new(0, 0, 0.022f), 0.0125f, 0.0115f, 10);
        for (int i = 0; i < 6; i++)
            s.Tube(m.polymer, new(0, 0, -0.075f + i * 0.016f), new(0, 0, -0.069f + i * 0.016f), 0.0138f, 0.0138f, 10);
        s.Paint(Dim).Ellipsoid(m.steel, new(0, 0, -0.094f), new(0.014f, 0.014f, 0.01f), 10, 6);
        Hands(s, HandPose.Knife);
        var knife = s.Finish(2, muzzle: new(0, 0, 0.2f), hold: new(0.15f, -0.13f, 0.34f), aim: new(0.15f, -0.13f, 0.34f));
        return new GunModel
        {
            number = knife.number, parts = knife.parts, muzzle = knife.muzzle, hold = knife.hold, aim = knife.aim, grip = knife.grip, holdTurn = Quat.Euler(-12f, -22f, -8f),
        };
    }

    static GunModel Shotgun(Sketch s)
    {
        var m = s.materials;
        s.Part(GunPartRole.Body, "Receiver", Vector3.Zero);
        s.Side(m.steel, 0f, 0.036f, P(-0.05f, 0.055f), P(0.15f, 0.055f), P(0.155f, 0.05f), P(0.155f, 0.0f), P(0.07f, -0.002f), P(0.05f, -0.01f), P(-0.05f, -0.005f));
        s.Paint(new Color(0.25f, 0.25f, 0.25f)).Box(m.steel, new(0.0185f, 0.032f, 0.06f), new(0.002f, 0.02f, 0.06f)); // ejection port
        s.Paint(Color.white).Side(m.steel, 0f, 0.01f, P(0.01f, -0.002f), P(0.06f, -0.002f), P(0.05f, -0.03f), P(0.04f, -0.04f), P(0.02f, -0.04f), P(0.012f, -0.028f));
        s.Paint(Dark).Box(m.steel, new(0, -0.018f, 0.032f), new(0.005f, 0.02f, 0.006f));
        s.Paint(Color.white);
        s.Tube(m.steel, new(0, 0.036f, 0.15f), new(0, 0.036f, 0.66f), 0.0125f, 0.0115f, 14); // barrel
        s.Paint(new Color(0.05f, 0.05f, 0.05f)).Tube(m.steel, new(0, 0.036f, 0.655f), new(0, 0.036f, 0.661f), 0.0095f, 0.0095f, 10);
        s.Paint(Color.white).Tube(m.steel, new(0, 0.01f, 0.15f), new(0, 0.01f, 0.6f), 0.0118f, 0.0118f, 12); // magazine tube
        s.Box(m.steel, new(0, 0.022f, 0.59f), new(0.012f, 0.028f, 0.014f)); // barrel clamp
        s.Paint(Lit).Ellipsoid(m.brass, new(0, 0.05f, 0.64f), new(0.0025f, 0.0025f, 0.0025f), 6, 4); // bead
        s.Paint(Color.white);
        // Stock: the wrist and the butt with its rubber pad.
        s.Side(m.wood, 0f, 0.034f, P(-0.05f, 0.05f), P(-0.05f, -0.005f), P(-0.09f, -0.03f), P(-0.34f, -0.075f), P(-0.35f, 0.04f), P(-0.2f, 0.03f));
        s.Side(m.polymer, 0f, 0.036f, P(-0.35f, 0.042f), P(-0.34f, -0.077f), P(-0.36f, -0.08f), P(-0.37f, 0.045f));

        s.Part(GunPartRole.Pump, "Forend", new(0f, 0.01f, 0.29f));
        s.Tube(m.wood, new(0, 0, -0.08f), new(0, 0, 0.08f), 0.02f, 0.02f, 14);
        for (int i = 0; i < 8; i++) s.Paint(Dark).Tube(m.wood, new(0, 0, -0.06f + i * 0.017f), new(0, 0, -0.054f + i * 0.017f), 0.0206f, 0.0206f, 14);
        s.Paint(Dim).Box(m.bright, new(0.013f, 0.012f, -0.13f), new(0.003f, 0.006f, 0.11f)); // action bars
        s.Box(m.bright, new(-0.013f, 0.012f, -0.13f), new(0.003f, 0.006f, 0.11f));

        s.Part(GunPartRole.Shell, "Shell", new(0f, -0.006f, 0.0f));
        Shell(s, 3, Vector3.Zero, Quat.Euler(90f, 0f, 0f));

        Hands(s, HandPose.Rifle(0.29f, 0.01f, 0.021f, gripZ: -0.075f, gripY: -0.005f, lean: 40f, gripWidth: 0.017f, gripDepth: 0.022f));
        return s.Finish(3, muzzle: new(0, 0.036f, 0.665f), hold: new(0.11f, -0.13f, 0.3f), aim: new(0f, -0.05f, 0.26f),
            eject: new(0.02f, 0.032f, 0.06f), shellKind: 3, flash: 0.3f);
    }

    static GunModel Mp5(Sketch s)
    {
        var m = s.materials;
        s.Part(GunPartRole.Body, "Receiver", Vector3.Zero);
        // Round stamped receiver with the cocking tube over the barrel.
        s.Tube(m.steel, new(0, 0.035f, -0.11f), new(0, 0.035f, 0.17f), 0.02f, 0.02f, 14);
        s.Box(m.steel, new(0, 0.02f, 0.03f), new(0.032f, 0.03f, 0.27f));
        s.Tube(m.steel, new(0, 0.058f, 0.06f), new(0, 0.058f, 0.3f), 0.01f, 0.01f, 10);
        s.Paint(new Color(0.3f, 0.3f, 0.3f)).Box(m.steel, new(0.0165f, 0.04f, 0.05f), new(0.002f, 0.016f, 0.05f));
        // Drum rear sight and hooded front sight.
        s.Paint(Color.white).Lathe(m.steel, new(0, 0.068f, -0.09f), Quat.Euler(90, 0, 0), [new(0.002f, 0f), new(0.009f, 0f), new(0.009f, 0.012f), new(0.002f, 0.012f)], 10);
        s.Box(m.steel, new(0, 0.06f, -0.09f), new(0.012f, 0.014f, 0.012f));
        s.Tube(m.steel, new(0, 0.078f, 0.28f), new(0, 0.078f, 0.295f), 0.009f, 0.009f, 10, caps: false);
        s.Box(m.steel, new(0, 0.067f, 0.288f), new(0.006f, 0.014f, 0.012f));
        // Barrel with the tri-lug muzzle.
        s.Tube(m.steel, new(0, 0.035f, 0.17f), new(0, 0.035f, 0.3f), 0.0085f, 0.0085f, 10);
        s.Lathe(m.steel, new(0, 0.035f, 0.28f), Quat.Euler(90, 0, 0), [new(0.004f, 0f), new(0.011f, 0f), new(0.011f, 0.012f), new(0.009f, 0.022f), new(0.004f, 0.022f)], 10);
        // Beaver-tail handguard.
        s.Side(m.polymer, 0f, 0.044f, P(0.12f, 0.04f), P(0.255f, 0.04f), P(0.26f, 0.01f), P(0.24f, -0.012f), P(0.14f, -0.012f), P(0.12f, 0.0f));
        for (int i = 0; i < 4; i++) s.Paint(Dark).Box(m.polymer, new(0, -0.012f, 0.155f + i * 0.025f), new(0.034f, 0.003f, 0.008f));
        // Pistol grip, trigger group and fixed stock.
        s.Paint(Color.white).Side(m.polymer, 0f, 0.03f, P(-0.026f, 0.002f), P(0.016f, 0.002f), P(0.004f, -0.092f), P(-0.036f, -0.088f));
        s.Side(m.polymer, 0f, 0.012f, P(0.016f, 0.004f), P(0.062f, 0.004f), P(0.05f, -0.028f), P(0.02f, -0.028f));
        s.Paint(Dark).Box(m.steel, new(0, -0.01f, 0.034f), new(0.005f, 0.018f, 0.006f));
        s.Paint(Color.white).Side(m.polymer, 0f, 0.034f, P(-0.11f, 0.055f), P(-0.11f, 0.0f), P(-0.3f, -0.035f), P(-0.31f, 0.05f), P(-0.22f, 0.05f), P(-0.2f, 0.02f), P(-0.14f, 0.03f));

        s.Part(GunPartRole.Magazine, "Magazine", new(0f, -0.005f, 0.09f));
        s.Side(m.steel, 0f, 0.022f, P(-0.013f, 0f), P(0.013f, 0f), P(0.03f, -0.08f), P(0.058f, -0.15f), P(0.03f, -0.158f), P(0.004f, -0.086f));
        s.Paint(Dim).Side(m.steel, 0f, 0.024f, P(0.03f, -0.15f), P(0.058f, -0.145f), P(0.062f, -0.156f), P(0.03f, -0.16f));

        s.Part(GunPartRole.Bolt, "Cocking handle", new(-0.012f, 0.058f, 0.27f));
        s.Paint(Color.white).Tube(m.steel, Vector3.Zero, new(-0.028f, 0.006f, 0f), 0.0035f, 0.0035f, 8);
        s.Ellipsoid(m.polymer, new(-0.03f, 0.006f, 0f), new(0.006f, 0.006f, 0.006f), 8, 5);

        Hands(s, HandPose.Rifle(0.19f, 0.014f, 0.024f, gripZ: -0.01f));
        return s.Finish(4, muzzle: new(0, 0.035f, 0.305f), hold: new(0.11f, -0.13f, 0.32f), aim: new(0f, -0.07f, 0.28f),
            eject: new(0.02f, 0.04f, 0.05f), shellKind: 1, flash: 0.15f);
    }

    static GunModel Ak47(Sketch s)
    {
        var m = s.materials;
        s.Part(GunPartRole.Body, "Receiver", Vector3.Zero);
        s.Side(m.steel, 0f, 0.034f, P(-0.09f, 0.04f), P(0.13f, 0.04f), P(0.13f, 0.0f), P(0.05f, -0.004f), P(0.02f, -0.01f), P(-0.09f, -0.01f));
        s.Paint(Dim).Side(m.steel, 0f, 0.03f, P(-0.09f, 0.055f), P(0.1f, 0.05f), P(0.13f, 0.04f), P(-0.09f, 0.04f)); // dust cover
        s.Paint(Color.white).Side(m.steel, 0f, 0.008f, P(0.0f, -0.004f), P(0.07f, -0.004f), P(0.06f, -0.034f), P(0.0f, -0.034f));
        s.Paint(Dark).Box(m.steel, new(0, -0.014f, 0.028f), new(0.005f, 0.022f, 0.006f));
        s.Paint(Color.white).Box(m.steel, new(0.018f, 0.018f, 0.01f), new(0.003f, 0.02f, 0.09f)); // selector lever
        // Rear sight block and leaf.
        s.Box(m.steel, new(0, 0.052f, 0.15f), new(0.028f, 0.024f, 0.04f));
        s.Box(m.steel, new(0, 0.066f, 0.15f), new(0.016f, 0.006f, 0.04f));
        // Barrel, gas block, gas tube, front sight and slant brake.
        s.Tube(m.steel, new(0, 0.03f, 0.13f), new(0, 0.03f, 0.52f), 0.0095f, 0.0085f, 12);
        s.Box(m.steel, new(0, 0.045f, 0.35f), new(0.02f, 0.04f, 0.03f));
        s.Tube(m.steel, new(0, 0.058f, 0.17f), new(0, 0.058f, 0.35f), 0.0085f, 0.0085f, 10);
        s.Side(m.steel, 0f, 0.014f, P(0.46f, 0.038f), P(0.49f, 0.038f), P(0.485f, 0.068f), P(0.475f, 0.072f), P(0.465f, 0.068f));
        s.Lathe(m.steel, new(0, 0.03f, 0.52f), Quat.Euler(90, 0, 0), [new(0.004f, 0f), new(0.012f, 0f), new(0.012f, 0.025f), new(0.009f, 0.035f), new(0.004f, 0.035f)], 10);
        // Wooden handguards, pistol grip and stock.
        s.Paint(Color.white).Side(m.wood, 0f, 0.044f, P(0.17f, 0.03f), P(0.33f, 0.03f), P(0.33f, -0.005f), P(0.3f, -0.02f), P(0.19f, -0.02f), P(0.17f, -0.01f));
        s.Tube(m.wood, new(0, 0.058f, 0.18f), new(0, 0.058f, 0.31f), 0.0135f, 0.0125f, 12);
        s.Paint(Dark).Box(m.steel, new(0, 0.03f, 0.335f), new(0.046f, 0.04f, 0.01f));
        s.Paint(Color.white).Side(m.wood, 0f, 0.03f, P(-0.03f, -0.008f), P(0.01f, -0.008f), P(-0.008f, -0.1f), P(-0.045f, -0.096f));
        s.Side(m.wood, 0f, 0.036f, P(-0.09f, 0.038f), P(-0.09f, -0.008f), P(-0.33f, -0.07f), P(-0.345f, 0.03f), P(-0.15f, 0.03f));
        s.Paint(Dark).Side(m.steel, 0f, 0.038f, P(-0.345f, 0.03f), P(-0.33f, -0.07f), P(-0.34f, -0.073f), P(-0.355f, 0.032f));

        s.Part(GunPartRole.Magazine, "Magazine", new(0f, -0.008f, 0.1f));
        s.Side(m.steel, 0f, 0.026f, P(-0.022f, 0f), P(0.018f, 0f), P(0.05f, -0.09f), P(0.1f, -0.17f), P(0.06f, -0.19f), P(0.012f, -0.1f));
        s.Paint(Dim);
        for (int i = 0; i < 3; i++) s.Box(m.steel, new(0, -0.05f - i * 0.045f, 0.015f + i * 0.025f), new(0.027f, 0.004f, 0.034f));

        s.Part(GunPartRole.Bolt, "Charging handle", new(0.018f, 0.033f, 0.12f));
        s.Paint(Color.white).Tube(m.bright, Vector3.Zero, new(0.016f, 0f, 0.004f), 0.003f, 0.003f, 8);
        s.Ellipsoid(m.bright, new(0.02f, 0f, 0.004f), new(0.005f, 0.005f, 0.005f), 8, 5);

        Hands(s, HandPose.Rifle(0.25f, 0.006f, 0.024f, gripZ: -0.018f, gripY: -0.05f));
        return s.Finish(5, muzzle: new(0, 0.03f, 0.56f), hold: new(0.11f, -0.13f, 0.27f), aim: new(0f, -0.068f, 0.22f),
            eject: new(0.02f, 0.035f, 0.06f), shellKind: 2, flash: 0.24f);
    }

    static GunModel M4(Sketch s)
    {
        var m = s.materials;
        s.Part(GunPartRole.Body, "Receiver", Vector3.Zero);
        // Upper and lower receivers, flat top rail, magazine well, forward assist.
        s.Side(m.steel, 0f, 0.032f, P(-0.08f, 0.055f), P(0.13f, 0.055f), P(0.13f, 0.018f), P(-0.08f, 0.018f));
        s.Side(m.steel, 0f, 0.03f, P(-0.085f, 0.02f), P(0.12f, 0.02f), P(0.12f, -0.01f), P(0.05f, -0.02f), P(0.02f, -0.01f), P(-0.085f, 0.0f));
        s.Side(m.steel, 0f, 0.034f, P(0.05f, 0.0f), P(0.105f, 0.0f), P(0.105f, -0.03f), P(0.05f, -0.03f));
        s.Paint(Dim);
        for (int i = 0; i < 12; i++) s.Box(m.steel, new(0, 0.061f, -0.075f + i * 0.017f), new(0.022f, 0.006f, 0.009f));
        s.Paint(Color.white).Tube(m.steel, new(0.018f, 0.04f, -0.04f), new(0.018f, 0.04f, -0.01f), 0.006f, 0.006f, 8);
        s.Paint(new Color(0.3f, 0.3f, 0.3f)).Box(m.steel, new(0.0165f, 0.033f, 0.03f), new(0.002f, 0.014f, 0.05f));
        // Trigger guard and trigger.
        s.Paint(Color.white).Box(m.steel, new(0, -0.035f, 0.025f), new(0.01f, 0.004f, 0.06f));
        s.Paint(Dark).Box(m.steel, new(0, -0.015f, 0.02f), new(0.005f, 0.022f, 0.006f));
        // Ribbed handguard, front sight post, barrel and bird-cage flash hider.
        s.Paint(Color.white).Tube(m.polymer, new(0, 0.036f, 0.13f), new(0, 0.036f, 0.32f), 0.023f, 0.022f, 14);
        s.Paint(Dark);
        for (int i = 0; i < 7; i++) s.Box(m.polymer, new(0, 0.036f, 0.15f + i * 0.025f), new(0.047f, 0.012f, 0.01f));
        s.Paint(Color.white).Tube(m.steel, new(0, 0.036f, 0.32f), new(0, 0.036f, 0.5f), 0.008f, 0.0075f, 12);
        s.Side(m.steel, 0f, 0.012f, P(0.34f, 0.03f), P(0.37f, 0.03f), P(0.36f, 0.088f), P(0.352f, 0.088f));
        s.Lathe(m.steel, new(0, 0.036f, 0.5f), Quat.Euler(90, 0, 0), [new(0.004f, 0f), new(0.0105f, 0f), new(0.0105f, 0.04f), new(0.004f, 0.04f)], 10);
        s.Paint(new Color(0.05f, 0.05f, 0.05f));
        for (int i = 0; i < 3; i++) s.Box(m.steel, new(0, 0.036f, 0.51f + i * 0.012f), new(0.0215f, 0.004f, 0.006f));
        // Folding rear sight on the rail.
        s.Paint(Color.white).Side(m.steel, 0f, 0.018f, P(-0.05f, 0.064f), P(-0.02f, 0.064f), P(-0.026f, 0.086f), P(-0.046f, 0.086f));
        // Pistol grip, buffer tube and sliding stock.
        s.Side(m.polymer, 0f, 0.03f, P(-0.028f, 0.002f), P(0.012f, 0.002f), P(-0.008f, -0.098f), P(-0.045f, -0.092f));
        s.Tube(m.steel, new(0, 0.03f, -0.085f), new(0, 0.03f, -0.3f), 0.0135f, 0.0135f, 12);
        s.Side(m.polymer, 0f, 0.036f, P(-0.2f, 0.05f), P(-0.31f, 0.05f), P(-0.31f, -0.06f), P(-0.29f, -0.06f), P(-0.22f, 0.005f), P(-0.2f, 0.01f));

        s.Part(GunPartRole.Magazine, "Magazine", new(0f, -0.025f, 0.078f));
        s.Side(m.steel, 0f, 0.024f, P(-0.025f, 0.01f), P(0.025f, 0.01f), P(0.035f, -0.14f), P(-0.01f, -0.145f));
        s.Paint(Dim).Box(m.steel, new(0, -0.145f, 0.012f), new(0.026f, 0.008f, 0.048f));

        s.Part(GunPartRole.Bolt, "Charging handle", new(0f, 0.049f, -0.08f));
        s.Paint(Color.white).Box(m.steel, new(0, 0, -0.006f), new(0.03f, 0.006f, 0.01f));

        Hands(s, HandPose.Rifle(0.22f, 0.012f, 0.026f, gripZ: -0.017f));
        return s.Finish(6, muzzle: new(0, 0.036f, 0.54f), hold: new(0.11f, -0.13f, 0.28f), aim: new(0f, -0.08f, 0.22f),
            eject: new(0.018f, 0.033f, 0.03f), shellKind: 2, flash: 0.2f);
    }

    static GunModel Sniper(Sketch s)
    {
        var m = s.materials;
        s.Part(GunPartRole.Body, "Stock", Vector3.Zero);
        // Thumbhole stock in olive paint, with a cheek rest and a rubber butt pad.
        s.Side(m.paint, 0f, 0.04f, P(0.36f, 0.03f), P(-0.06f, 0.03f), P(-0.1f, 0.05f), P(-0.34f, 0.05f), P(-0.34f, -0.08f), P(-0.3f, -0.08f),
            P(-0.2f, -0.03f), P(-0.1f, -0.02f), P(-0.06f, -0.1f), P(-0.03f, -0.1f), P(0.0f, -0.01f), P(0.07f, -0.01f), P(0.07f, -0.03f), P(0.34f, -0.02f));
        s.Paint(Dim).Side(m.paint, 0f, 0.042f, P(-0.12f, 0.05f), P(-0.3f, 0.05f), P(-0.3f, 0.068f), P(-0.14f, 0.062f));
        s.Paint(Color.white).Side(m.polymer, 0f, 0.042f, P(-0.34f, 0.052f), P(-0.34f, -0.082f), P(-0.36f, -0.084f), P(-0.36f, 0.054f));
        s.Side(m.steel, 0f, 0.01f, P(0.005f, -0.008f), P(0.06f, -0.008f), P(0.05f, -0.038f), P(0.01f, -0.038f));
        s.Paint(Dark).Box(m.steel, new(0, -0.018f, 0.025f), new(0.005f, 0.02f, 0.006f));
        // Receiver, heavy barrel and muzzle brake.
        s.Paint(Color.white).Tube(m.steel, new(0, 0.042f, -0.06f), new(0, 0.042f, 0.14f), 0.016f, 0.016f, 14);
        s.Tube(m.steel, new(0, 0.042f, 0.14f), new(0, 0.042f, 0.72f), 0.0125f, 0.009f, 12);
        s.Lathe(m.steel, new(0, 0.042f, 0.72f), Quat.Euler(90, 0, 0), [new(0.005f, 0f), new(0.014f, 0f), new(0.014f, 0.05f), new(0.012f, 0.055f), new(0.005f, 0.055f)], 12);
        s.Paint(new Color(0.05f, 0.05f, 0.05f));
        for (int i = 0; i < 3; i++) s.Box(m.steel, new(0, 0.042f, 0.735f + i * 0.013f), new(0.0285f, 0.006f, 0.006f));
        // Scope: rings, tube with the objective bell, turrets, eyepiece and lenses.
        s.Paint(Color.white);
        s.Box(m.steel, new(0, 0.066f, -0.02f), new(0.016f, 0.022f, 0.014f));
        s.Box(m.steel, new(0, 0.066f, 0.1f), new(0.016f, 0.022f, 0.014f));
        s.Lathe(m.steel, new(0, 0.09f, -0.13f), Quat.Euler(90, 0, 0),
            [new(0.001f, 0f), new(0.019f, 0f), new(0.021f, 0.006f), new(0.021f, 0.05f), new(0.0135f, 0.075f), new(0.0135f, 0.2f), new(0.0245f, 0.25f),
                new(0.0245f, 0.31f), new(0.022f, 0.315f), new(0.001f, 0.315f)], 18);
        s.Tube(m.steel, new(0, 0.1f, 0.045f), new(0, 0.118f, 0.045f), 0.009f, 0.009f, 10);
        s.Tube(m.steel, new(0.011f, 0.09f, 0.045f), new(0.029f, 0.09f, 0.045f), 0.009f, 0.009f, 10);
        s.Tube(m.glass, new(0, 0.09f, 0.184f), new(0, 0.09f, 0.1855f), 0.021f, 0.021f, 16);
        s.Tube(m.glass, new(0, 0.09f, -0.1315f), new(0, 0.09f, -0.1305f), 0.017f, 0.017f, 16);

        s.Part(GunPartRole.Magazine, "Magazine", new(0f, -0.02f, 0.1f));
        s.Paint(Color.white).Box(m.steel, new(0, -0.02f, 0), new(0.026f, 0.05f, 0.07f));

        s.Part(GunPartRole.Bolt, "Bolt", new(0.016f, 0.042f, -0.045f));
        s.Tube(m.bright, Vector3.Zero, new(0.03f, -0.02f, 0f), 0.0035f, 0.0035f, 8);
        s.Ellipsoid(m.polymer, new(0.033f, -0.022f, 0f), new(0.009f, 0.009f, 0.009f), 10, 6);

        Hands(s, HandPose.Rifle(0.26f, -0.004f, 0.028f, gripZ: -0.045f, gripY: -0.055f, lean: 10f, gripWidth: 0.02f, gripDepth: 0.026f));
        return s.Finish(7, muzzle: new(0, 0.042f, 0.78f), hold: new(0.12f, -0.145f, 0.34f), aim: new(0f, -0.09f, 0.16f),
            eject: new(0.02f, 0.045f, -0.02f), shellKind: 2, flash: 0.32f);
    }

    static GunModel Launcher(Sketch s)
    {
        var m = s.materials;
        s.Part(GunPartRole.Body, "Tube", Vector3.Zero);
        // The steel tube, its wooden heat guard, the flared blast cone at the back, grips and the sight.
        s.Tube(m.steel, new(0, 0.07f, -0.4f), new(0, 0.07f, 0.42f), 0.026f, 0.026f, 16);
        s.Lathe(m.steel, new(0, 0.07f, -0.62f), Quat.Euler(90, 0, 0), [new(0.045f, 0f), new(0.04f, 0.08f), new(0.03f, 0.16f), new(0.027f, 0.22f)], 16);
        s.Paint(new Color(0.05f, 0.05f, 0.05f)).Tube(m.steel, new(0, 0.07f, -0.62f), new(0, 0.07f, -0.618f), 0.042f, 0.042f, 16);
        s.Paint(Color.white).Tube(m.wood, new(0, 0.07f, -0.14f), new(0, 0.07f, 0.16f), 0.034f, 0.034f, 16);
        s.Paint(Dark);
        s.Tube(m.steel, new(0, 0.07f, -0.15f), new(0, 0.07f, -0.135f), 0.036f, 0.036f, 16);
        s.Tube(m.steel, new(0, 0.07f, 0.155f), new(0, 0.07f, 0.17f), 0.036f, 0.036f, 16);
        s.Paint(Color.white).Side(m.polymer, 0f, 0.028f, P(-0.025f, 0.05f), P(0.015f, 0.05f), P(0.002f, -0.07f), P(-0.034f, -0.066f));
        s.Side(m.steel, 0f, 0.01f, P(0.015f, 0.046f), P(0.065f, 0.046f), P(0.055f, 0.015f), P(0.02f, 0.015f));
        s.Paint(Dark).Box(m.steel, new(0, 0.03f, 0.035f), new(0.005f, 0.02f, 0.006f));
        s.Paint(Color.white).Side(m.polymer, 0f, 0.026f, P(0.2f, 0.05f), P(0.235f, 0.05f), P(0.225f, -0.04f), P(0.195f, -0.036f));
        s.Box(m.steel, new(-0.036f, 0.094f, 0.05f), new(0.018f, 0.03f, 0.07f));
        s.Tube(m.glass, new(-0.036f, 0.1f, 0.086f), new(-0.036f, 0.1f, 0.087f), 0.006f, 0.006f, 10);
        s.Side(m.steel, 0f, 0.006f, P(0.36f, 0.094f), P(0.38f, 0.094f), P(0.375f, 0.12f), P(0.365f, 0.12f));

        s.Part(GunPartRole.Rocket, "Rocket", new(0f, 0.07f, 0.42f));
        s.Paint(Color.white).Tube(m.paint, new(0, 0, -0.02f), new(0, 0, 0.02f), 0.022f, 0.022f, 12);
        s.Lathe(m.paint, new(0, 0, 0.02f), Quat.Euler(90, 0, 0),
            [new(0.022f, 0f), new(0.036f, 0.04f), new(0.045f, 0.1f), new(0.045f, 0.13f), new(0.03f, 0.2f), new(0.012f, 0.26f), new(0.008f, 0.28f), new(0.001f, 0.285f)], 14);
        s.Paint(Dark).Tube(m.paint, new(0, 0, 0.115f), new(0, 0, 0.125f), 0.0455f, 0.0455f, 14, caps: false);

        Hands(s, HandPose.Launcher);
        return s.Finish(8, muzzle: new(0, 0.07f, 0.46f), hold: new(0.19f, -0.15f, 0.22f), aim: new(0.09f, -0.12f, 0.16f), flash: 0.4f);
    }

    static GunModel Grenade(Sketch s, bool flash)
    {
        var m = s.materials;
        s.Part(GunPartRole.Body, flash ? "Flash-bang" : "Grenade", Vector3.Zero);
        if (flash)
        {
            s.Paint(new Color(0.8f, 0.82f, 0.84f)).Lathe(m.bright, new(0, -0.04f, 0), Quat.identity,
                [new(0.001f, 0f), new(0.022f, 0f), new(0.022f, 0.08f), new(0.001f, 0.08f)], 16);
            s.Paint(Dark);
            for (int i = 0; i < 3; i++) s.Tube(m.bright, new(0, -0.025f + i * 0.025f, 0), new(0, -0.02f + i * 0.025f, 0), 0.0225f, 0.0225f, 16, caps: false);
        }
        else
        {
            s.Ellipsoid(m.paint, new(0, -0.005f, 0), new(0.03f, 0.036f, 0.03f), 14, 10);
            s.Paint(Dark);
            for (int i = 0; i < 4; i++) s.Tube(m.paint, new(0, -0.03f + i * 0.016f, 0), new(0, -0.028f + i * 0.016f, 0), 0.0302f * Ring(i), 0.0302f * Ring(i), 14, caps: false);
        }
        s.Paint(Color.white).Tube(m.steel, new(0, 0.03f, 0), new(0, 0.048f, 0), 0.01f, 0.009f, 10);
        s.Side(m.steel, -0.004f, 0.004f, P(-0.01f, 0.046f), P(-0.016f, 0.046f), P(-0.034f, -0.02f), P(-0.03f, -0.022f));
        s.Tube(m.bright, new(0.012f, 0.042f, 0f), new(0.026f, 0.042f, 0f), 0.0022f, 0.0022f, 6);
        s.Tube(m.bright, new(0.03f, 0.032f, 0f), new(0.03f, 0.052f, 0f), 0.008f, 0.008f, 12, caps: false);
        Hands(s, HandPose.Throw);
        return s.Finish(flash ? 10 : 9, muzzle: Vector3.Zero, hold: new(0.1f, -0.12f, 0.32f), aim: new(0.1f, -0.12f, 0.32f));
    }

    // The fraction of the widest radius at the grenade's bands.
    static float Ring(int i) => MathF.Sqrt(MathF.Max(0.2f, 1f - MathF.Pow((-0.025f + i * 0.016f) / 0.036f, 2f)));

    /// A case of the kind (1 pistol, 2 rifle, 3 shotgun shell) along its own +y, its base at the origin.
    static void Shell(Sketch s, int kind, Vector3 at, Quaternion turn)
    {
        var m = s.materials;
        switch (kind)
        {
            case 3:
                s.Paint(Color.white).Lathe(m.brass, at, turn, [new(0.001f, 0f), new(0.0115f, 0f), new(0.0115f, 0.003f), new(0.0105f, 0.004f), new(0.0105f, 0.016f)], 10);
                s.Paint(new Color(0.85f, 0.16f, 0.12f)).Lathe(m.brass, at, turn, [new(0.0104f, 0.016f), new(0.0104f, 0.068f), new(0.001f, 0.07f)], 10);
                break;
            case 2:
                s.Paint(Color.white).Lathe(m.brass, at, turn, [new(0.001f, 0f), new(0.006f, 0f), new(0.006f, 0.03f), new(0.0045f, 0.036f), new(0.0035f, 0.045f), new(0.001f, 0.045f)], 8);
                break;
            default:
                s.Paint(Color.white).Lathe(m.brass, at, turn, [new(0.001f, 0f), new(0.0058f, 0f), new(0.0058f, 0.022f), new(0.001f, 0.022f)], 8);
                break;
        }
    }

    /// The mesh of one spent case of the kind, lying along +y from the origin (made once per runtime by the ejector).
    public static Mesh ShellMesh(int kind, GunMaterials materials, out Material material)
    {
        var s = new Sketch(materials);
        s.Part(GunPartRole.Shell, "Case", Vector3.Zero);
        Shell(s, kind, Vector3.Zero, Quat.identity);
        var part = s.Finish(0, Vector3.Zero, Vector3.Zero, Vector3.Zero).parts[0];
        material = part.meshes[0].material;
        return part.meshes[0].mesh;
    }

    // ---- hands ----

    /// How one hand holds a piece of the gun: the piece runs along the grip's y axis through `at`, an oval `width` ×
    /// `depth` across (half sizes, along the grip's x and z); the palm lies against it at `palm` degrees round from its
    /// back (towards the right for the right hand, mirrored for the left), the fingers wrap on round it from there,
    /// `spread` spaces them along it, and the thumb's knuckle and tip sit at the given angles and heights. The forearm
    /// goes from the wrist to `elbow`, out of view.
    readonly record struct Grip(Vector3 at, Quaternion turn, float width, float depth, float palm, Vector2 thumbMid, Vector2 thumbTip,
        Vector3 elbow, float spread = 1f);

    /// Where each hand holds a gun: the right hand's grip and the support hand's (none for one-handed ones).
    readonly record struct HandPose(Grip right, Grip? left)
    {
        // A pistol grip leans back about 12°: the right hand's fingers round it and its thumb along the frame, the
        // left hand cupping the right's fingers from the front with its thumb under the right one.
        public static readonly HandPose Pistol = new(
            new(new(0f, -0.047f, -0.031f), Quat.Euler(12f, 0f, 0f), 0.016f, 0.018f, 55f, new(-65f, 0.04f), new(-108f, 0.045f), new(0.1f, -0.22f, -0.34f)),
            new(new(-0.002f, -0.055f, -0.026f), Quat.Euler(12f, 0f, 0f), 0.027f, 0.03f, 125f, new(85f, 0.026f), new(110f, 0.034f), new(-0.2f, -0.25f, -0.3f)));

        // The knife in a hammer grip, its blade forward out of the thumb's side, the forearm down to the right, the
        // thumb round over the fingers.
        public static readonly HandPose Knife = new(
            new(new(0f, 0f, -0.035f), Basis(new(-0.8f, -0.6f, 0f), Vector3.UnitZ), 0.0135f, 0.0135f, 52f, new(-60f, 0.036f), new(-150f, 0.03f), new(0.24f, -0.3f, -0.14f)),
            null);

        // The grenade in the palm, the fingers round it and the thumb over the lever.
        public static readonly HandPose Throw = new(
            new(new(0.004f, -0.012f, 0f), Quat.Euler(10f, 0f, 0f), 0.026f, 0.026f, 40f, new(-40f, 0.02f), new(-95f, 0.028f), new(0.12f, -0.24f, -0.3f), 0.75f),
            null);

        // The right hand on the rear grip, the left round the front one.
        public static readonly HandPose Launcher = new(
            new(new(0f, -0.012f, -0.011f), Quat.Euler(12f, 0f, 0f), 0.014f, 0.019f, 55f, new(-65f, 0.04f), new(-108f, 0.045f), new(0.12f, -0.26f, -0.3f)),
            new(new(0f, 0.0f, 0.214f), Quat.Euler(8f, 0f, 0f), 0.013f, 0.016f, 55f, new(-40f, 0.036f), new(-95f, 0.044f), new(-0.26f, -0.3f, -0.05f)));

        /// A long gun: the right hand on the pistol grip (its middle `gripZ` back or forward of the origin, leaning
        /// `lean`°), the left cupping the handguard at z from below, its palm low on the left, the fingers up the far
        /// side and the thumb along the near side.
        public static HandPose Rifle(float z, float y, float radius, float gripZ = -0.016f, float gripY = -0.045f, float lean = 18f,
            float gripWidth = 0.015f, float gripDepth = 0.019f) => new(
            new(new(0f, gripY, gripZ), Quat.Euler(lean, 0f, 0f), gripWidth, gripDepth, 55f, new(-65f, 0.04f), new(-108f, 0.045f), new(0.1f, -0.22f, -0.32f)),
            new(new(0f, y, z), Basis(new(-1f, 1f, 0f), Vector3.UnitZ), radius, radius, 0f, new(-50f, 0.012f), new(-85f, 0.05f), new(-0.24f, -0.26f, -0.04f)));
    }

    /// The turn that takes the x and y axes to the given directions (y kept, x made square to it).
    static Quaternion Basis(Vector3 x, Vector3 y)
    {
        y = Vector3.Normalize(y);
        var z = Vector3.Normalize(Vector3.Cross(x, y));
        x = Vector3.Cross(y, z);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    static void Hands(Sketch s, HandPose pose)
    {
        s.Part(GunPartRole.Hands, "Hands", Vector3.Zero);
        s.grip = pose.right.at;
        Hand(s, pose.right, 1f);
        if (pose.left is not { } left) return;
        s.supportGrip = left.at;
        s.Part(GunPartRole.SupportHand, "Support hand", Vector3.Zero);
        Hand(s, left, -1f);
    }

    // Fingers from the index to the little one: where each sits along the grip (m), how thick it is at the knuckle
    // and how long against the middle one.
    static ReadOnlySpan<float> FingerAt => [0.027f, 0.009f, -0.009f, -0.0255f];
    static ReadOnlySpan<float> FingerThick => [0.0088f, 0.0092f, 0.0087f, 0.0076f];
    static ReadOnlySpan<float> FingerLength => [0.94f, 1f, 0.95f, 0.78f];
    // The middle finger's three segments (m), knuckle to tip.
    static ReadOnlySpan<float> Phalanx => [0.042f, 0.026f, 0.021f];

    /// A point `off` out from the surface of the held oval at `angle` degrees round from its back, `y` along it.
    static Vector3 Round(in Grip g, float side, float angle, float y, float off)
    {
        float a = angle * Mathf.Deg2Rad;
        return new Vector3(side * (g.width + off) * MathF.Sin(a), y, -(g.depth + off) * MathF.Cos(a));
    }

    // One gloved hand closed round its grip: a palm against the piece, four fingers of three tapered segments wrapped
    // on round it, the thumb on the far side, the wrist and the glove's lighter cuff, and the sleeve off to the elbow.
    static void Hand(Sketch s, in Grip g, float side)
    {
        var m = s.materials;
        var place = Matrix4x4.CreateFromQuaternion(g.turn) * Matrix4x4.CreateTranslation(g.at);
        Vector3 W(Vector3 local) => Vector3.Transform(local, place);
        Vector3 Dir(Vector3 local) => Vector3.Normalize(Vector3.TransformNormal(local, place));
        var glove = new Color(0.7f, 0.7f, 0.7f);
        s.Paint(glove);

        // The knuckles' line a little round from the palm; the palm runs back from it along the piece's tangent.
        float knuckles = g.palm + 38f;
        var mid = Round(g, side, knuckles, 0f, 0.012f);
        var tangent = Vector3.Normalize(Round(g, side, knuckles + 1f, 0f, 0.012f) - Round(g, side, knuckles - 1f, 0f, 0.012f));
        var inward = Vector3.Normalize(new Vector3(0f, 0f, 0f) - new Vector3(mid.X, 0f, mid.Z));
        var palm = mid - tangent * 0.036f + inward * 0.004f;
        var normal = Vector3.Normalize(inward - tangent * Vector3.Dot(inward, tangent));
        s.Ellipsoid(m.glove, W(palm), new Vector3(0.036f * g.spread + 0.006f, 0.042f, 0.019f), 12, 8, Basis(Dir(Vector3.UnitY), Dir(tangent)));

        // Fingers: each joint steps on round the oval by its segment's length, so the finger lies along the piece.
        for (int f = 0; f < 4; f++)
        {
            float y = FingerAt[f] * g.spread, thick = FingerThick[f];
            float angle = knuckles;
            var prev = W(Round(g, side, angle, y, thick + 0.003f));
            s.Ellipsoid(m.glove, prev, new Vector3(thick * 1.2f), 8, 5);
            // The knuckle's root back into the palm.
            s.Tube(m.glove, W(Round(g, side, angle, y * 0.9f, thick + 0.004f) - tangent * 0.03f), prev, thick * 1.25f, thick * 1.15f, 8, caps: false);
            for (int k = 0; k < 3; k++)
            {
                float length = Phalanx[k] * FingerLength[f], r0 = thick * (1f - 0.1f * k), r1 = thick * (0.9f - 0.1f * k);
                var local = Round(g, side, angle, y, r1);
                var next = local;
                for (int step = 0; step < 90 && Vector3.Distance(W(local), prev) < length; step++)
                {
                    angle += 2f;
                    local = Round(g, side, angle, y, r1);
                    next = W(local);
                }
                next = W(local);
                s.Tube(m.glove, prev, next, r0, r1, 8, caps: false);
                s.Ellipsoid(m.glove, next, new Vector3(r1), 8, 5);
                prev = next;
            }
        }

        // The thumb: from the ball of the hand at the index side to its knuckle and its tip on the far side.
        var thumbRoot = palm + new Vector3(0f, 0.022f * g.spread, 0f) - tangent * 0.012f + normal * 0.006f;
        var thumbMid = Round(g, side, g.thumbMid.X, g.thumbMid.Y * g.spread, 0.011f);
        var thumbTip = Round(g, side, g.thumbTip.X, g.thumbTip.Y * g.spread, 0.0095f);
        var thumbKnuckle = Vector3.Lerp(thumbRoot, thumbMid, 0.55f) + Vector3.Normalize(new Vector3(thumbMid.X, 0f, thumbMid.Z)) * 0.004f;
        s.Ellipsoid(m.glove, W(thumbRoot), new Vector3(0.015f), 8, 5);
        s.Tube(m.glove, W(thumbRoot), W(thumbKnuckle), 0.015f, 0.012f, 8, caps: false);
        s.Ellipsoid(m.glove, W(thumbKnuckle), new Vector3(0.012f), 8, 5);
        s.Tube(m.glove, W(thumbKnuckle), W(thumbMid), 0.012f, 0.0105f, 8, caps: false);
        s.Ellipsoid(m.glove, W(thumbMid), new Vector3(0.0105f), 8, 5);
        s.Tube(m.glove, W(thumbMid), W(thumbTip), 0.0105f, 0.0088f, 8, caps: false);
        s.Ellipsoid(m.glove, W(thumbTip), new Vector3(0.0088f), 8, 5);

        // The heel of the hand into the wrist, the glove's cuff, then the sleeve to the elbow.
        var heel = W(palm - tangent * 0.026f + normal * 0.002f);
        var wrist = W(palm - tangent * 0.052f + normal * 0.004f);
        var arm = Vector3.Normalize(g.elbow - wrist);
        s.Tube(m.glove, heel, wrist, 0.027f, 0.024f, 12, caps: false);
        s.Ellipsoid(m.glove, wrist, new Vector3(0.025f), 10, 6);
        s.Paint(Color.white).Tube(m.glove, wrist - arm * 0.006f, wrist + arm * 0.04f, 0.028f, 0.031f, 12);
        var sleeveStart = wrist + arm * 0.03f;
        s.Paint(Color.white).Tube(m.sleeve, sleeveStart, g.elbow, 0.037f, 0.052f, 12);
        s.Paint(Dim).Tube(m.sleeve, sleeveStart, sleeveStart + arm * 0.018f, 0.039f, 0.039f, 12);
    }

    /// Collects shapes per part and per material; each part ends up as one mesh per material.
    sealed class Sketch(GunMaterials materials)
    {
        public readonly GunMaterials materials = materials;
        public Vector3? grip, supportGrip;
        readonly List<GunPart> _parts = new();
        readonly List<(Material material, ShapeBuilder builder)> _open = new();
        string _name = "";
        GunPartRole _role;
        Vector3 _pivot;
        Color _paint = Color.white;
        bool _started;

        public void Part(GunPartRole role, string name, Vector3 pivot)
        {
            Close();
            _role = role;
            _name = name;
            _pivot = pivot;
            _paint = Color.white;
            _started = true;
        }

        public Sketch Paint(Color c) { _paint = c; return this; }

        ShapeBuilder B(Material m, Matrix4x4 place)
        {
            ShapeBuilder? b = null;
            foreach (var (mat, builder) in _open) if (ReferenceEquals(mat, m)) b = builder;
            if (b is null) { b = new ShapeBuilder(); _open.Add((m, b)); }
            return b.Paint(_paint).At(place);
        }

        public Sketch Box(Material m, Vector3 centre, Vector3 size) { B(m, Matrix4x4.Identity).Box(centre, size); return this; }

        public Sketch Tube(Material m, Vector3 a, Vector3 b, float ra, float rb, int sides = 12, bool caps = true)
        {
            B(m, Matrix4x4.Identity).Tube(a, b, ra, rb, sides, caps);
            return this;
        }

        public Sketch Ellipsoid(Material m, Vector3 centre, Vector3 radii, int slices = 12, int stacks = 8, Quaternion? turn = null)
        {
            var place = Matrix4x4.CreateFromQuaternion(turn ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(centre);
            B(m, place).Ellipsoid(Vector3.Zero, radii, slices, stacks);
            return this;
        }

        /// A side profile, `thickness` wide, centred on x.
        public Sketch Side(Material m, float x, float thickness, params ReadOnlySpan<Vector2> outline)
        {
            B(m, Matrix4x4.CreateTranslation(x, 0f, 0f)).Extrude(outline, thickness);
            return this;
        }

        /// A lathed profile whose axis runs from `at` along the turned y axis.
        public Sketch Lathe(Material m, Vector3 at, Quaternion turn, ReadOnlySpan<Vector2> profile, int sides = 16)
        {
            B(m, Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at)).Lathe(profile, sides);
            return this;
        }

        void Close()
        {
            if (!_started) return;
            var meshes = new (Mesh, Material)[_open.Count];
            for (int i = 0; i < _open.Count; i++) meshes[i] = (_open[i].builder.Build(_name + " " + _open[i].material.name), _open[i].material);
            _parts.Add(new GunPart { name = _name, role = _role, pivot = _pivot, meshes = meshes });
            _open.Clear();
            _started = false;
        }

        public GunModel Finish(int number, Vector3 muzzle, Vector3 hold, Vector3 aim, Vector3? eject = null, int shellKind = 0, float flash = 0.16f)
        {
            Close();
            return new GunModel
            {
                number = number, parts = _parts.ToArray(), muzzle = muzzle, hold = hold, aim = aim, ejectPort = eject, shellKind = shellKind, flashSize = flash,
                grip = grip, supportGrip = supportGrip,
            };
        }
    }
}

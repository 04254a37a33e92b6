using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Rendering;
using BreachPoint.Platform;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Menu;

/// The staged 3D set of the main menu: a yard, the two teams, the guns on a turntable, a table of missions and the
/// camera's views of them.
public sealed class MenuStage
{
    public static readonly Color TerroristCloth = Color.FromHex("#7A3B2E"), CounterCloth = Color.FromHex("#2E4A7A");
    static readonly Color Skin = Color.FromHex("#C89C7C"), Boots = Color.FromHex("#1E2126"), Vest = Color.FromHex("#3A3F35");
    static readonly Color Concrete = Color.FromHex("#5B6675"), Steel = Color.FromHex("#3D4756"), Crate = Color.FromHex("#7A6A55");
    static readonly Color Floor = Color.FromHex("#2F3742"), Accent = Color.FromHex("#B8641A");

    public GameObject terroristPlayer = null!, counterTerroristPlayer = null!;
    public GameObject terroristEnemies = null!, counterTerroristEnemies = null!;

    /// The gun models on the shop's turntable by weapon number (one shown at a time).
    public readonly Dictionary<int, GameObject> gunModels = new();

    public MainMenuCameraManager camera = null!;

    static Material Lit(Color c, string name) => new(c, name);

    static void Box(string name, Vector3 at, Vector3 size, Material m, float yaw = 0f, Transform? parent = null, bool isStatic = true)
        => Primitives.Create(PrimitiveType.Cube, name, at, size, m, parent, isStatic, yaw);

    /// Builds the set, the camera and its views.
    public static MenuStage Build(IReadOnlyList<WeaponStats> bigGuns)
    {
        var stage = new MenuStage();
        var floor = Lit(Floor, "Floor");
        var concrete = Lit(Concrete, "Concrete");
        var steel = Lit(Steel, "Steel");
        var crate = Lit(Crate, "Crate");
        var accent = Lit(Accent, "Accent");

        Box("Yard", new Vector3(0, -0.1f, 0), new Vector3(80, 0.2f, 80), floor);
        Box("Wall North", new Vector3(0, 2.5f, 9), new Vector3(30, 5, 0.6f), concrete);
        Box("Wall West", new Vector3(-12, 2, 2), new Vector3(0.6f, 4, 16), concrete);
        for (int i = 0; i < 5; i++) Box("Pillar " + i, new Vector3(-9 + i * 5, 3, 8.2f), new Vector3(0.8f, 6, 0.8f), steel);
        Box("Crate A", new Vector3(-6, 0.6f, 4), new Vector3(1.2f, 1.2f, 1.2f), crate, 12f);
        Box("Crate B", new Vector3(-4.7f, 0.6f, 4.4f), new Vector3(1.2f, 1.2f, 1.2f), crate, -8f);
        Box("Crate C", new Vector3(-5.4f, 1.8f, 4.2f), new Vector3(1.2f, 1.2f, 1.2f), crate, 25f);
        Box("Container", new Vector3(7.5f, 1.3f, 5f), new Vector3(6, 2.6f, 2.4f), accent, -15f);
        Box("Barrier A", new Vector3(-2, 0.5f, -5), new Vector3(3, 1, 0.5f), concrete, 8f);
        Box("Barrier B", new Vector3(4, 0.5f, -4.5f), new Vector3(3, 1, 0.5f), concrete, -20f);

        // A vent fan on the north wall: the set keeps a little motion.
        var fanHub = new GameObject("Fan");
        fanHub.transform.position = new Vector3(3, 3.6f, 8.6f);
        for (int i = 0; i < 3; i++)
            Box("Blade " + i, Vector3.Zero, new Vector3(0.22f, 1.5f, 0.05f), steel, parent: fanHub.transform, isStatic: false);
        for (int i = 0; i < 3; i++) fanHub.transform.GetChild(i).localRotation = Quat.Euler(0, 0, i * 120f);
        fanHub.AddComponent<RotateFan>().speed = 4f;

        // The teams: each side's lineup at its podium, and the staged squads shown once a side is chosen.
        var lineup = new GameObject("Team Lineup");
        Podium(lineup.transform, new Vector3(-1.6f, 0, 1), TerroristCloth, "Terrorist", concrete);
        Podium(lineup.transform, new Vector3(1.6f, 0, 1), CounterCloth, "CounterTerrorist", concrete);
        lineup.SetActive(false);

        stage.terroristPlayer = Squad("Terrorist Player", TerroristCloth, [new Vector3(-1.6f, 0.3f, -0.4f)], 20f);
        stage.counterTerroristPlayer = Squad("CounterTerrorist Player", CounterCloth, [new Vector3(1.6f, 0.3f, -0.4f)], -20f);
        stage.terroristEnemies = Squad("Terrorist Enemies", TerroristCloth, [new(-3.2f, 0, 2.4f), new(-2.2f, 0, 3.2f), new(-0.8f, 0, 3.4f)], 15f);
        stage.counterTerroristEnemies = Squad("CounterTerrorist Enemies", CounterCloth, [new(3.2f, 0, 2.4f), new(2.2f, 0, 3.2f), new(0.8f, 0, 3.4f)], -15f);

        // The mission table: a board with a marker per mission site.
        var table = new GameObject("Mission Table");
        Box("Table", new Vector3(-7, 0.85f, -1), new Vector3(3.2f, 0.1f, 2f), crate, parent: table.transform, isStatic: false);
        Box("Map", new Vector3(-7, 0.91f, -1), new Vector3(3f, 0.02f, 1.8f), Lit(Color.FromHex("#4E6148"), "Map"), parent: table.transform, isStatic: false);
        for (int i = 0; i < 6; i++)
            Box("Marker " + i, new Vector3(-8.2f + (i % 3) * 1.1f, 1f, -1.5f + (i / 3) * 0.9f), new Vector3(0.12f, 0.16f, 0.12f), accent, parent: table.transform, isStatic: false);
        table.SetActive(false);

        // The shop: a pedestal with a turntable that carries the gun in view.
        var shop = new GameObject("Gun Display");
        Primitives.Create(PrimitiveType.Cylinder, "Pedestal", new Vector3(6, 0.5f, -1), new Vector3(1.4f, 0.5f, 1.4f), steel, shop.transform, false);
        var turntable = new GameObject("Turntable");
        turntable.transform.SetParent(shop.transform, false);
        turntable.transform.position = new Vector3(6, 1.45f, -1);
        turntable.AddComponent<GunRotationcontroller>();
        foreach (var stats in bigGuns)
        {
            var holder = new GameObject("Gun " + stats.number);
            holder.transform.SetParent(turntable.transform, false);
            var model = GunModels.Build(holder.transform, stats, hands: false);
            var turn = Quat.Euler(0, 90, 0);
            model.transform.localScale = new Vector3(4f, 4f, 4f);
            model.transform.localRotation = turn;
            model.transform.localPosition = -Vector3.Transform(GunMeshes.Get().Model(stats.number).centre * 4f, turn);
            foreach (var t in model.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = 0;
            holder.SetActive(false);
            stage.gunModels[stats.number] = holder;
        }
        shop.SetActive(false);

        var camGo = new GameObject("Menu Camera") { tag = Tags.MainCamera };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.FromHex("#1B212A");
        cam.farClipPlane = 200f;
        stage.camera = camGo.AddComponent<MainMenuCameraManager>();
        stage.camera.speed = 3f;
        stage.camera.cameraAnimation =
        [
            View("Home", new Vector3(2.5f, 3.2f, -12f), new Vector3(2.5f, 2.6f, -10f), new Vector3(2f, 1.2f, 2f), null),
            // Off to the left of the podiums, so that both sides stand in the open space right of the side panel.
            View("Team selection", new Vector3(-1.05f, 2.3f, -7.1f), new Vector3(-1.05f, 1.9f, -5.6f), new Vector3(-1.05f, 1.1f, 1.5f), lineup),
            View("Level selection", new Vector3(-4.8f, 2.9f, -4.6f), new Vector3(-5.2f, 2.5f, -3.6f), new Vector3(-7.2f, 0.9f, -1f), table),
            View("Exit", new Vector3(0f, 1.6f, -3f), new Vector3(0f, 2.4f, -1.5f), new Vector3(0f, 4f, 9f), null),
            View("Settings", new Vector3(9f, 2.4f, -7f), new Vector3(8f, 2.2f, -6f), new Vector3(4f, 1.4f, 4f), null),
            View("Weapon shop", new Vector3(3.6f, 2.3f, -5.6f), new Vector3(3.9f, 2.1f, -4.9f), new Vector3(5.0f, 1.4f, -1f), shop),
        ];
        camGo.transform.position = stage.camera.cameraAnimation[0].startPlacement!.position;
        return stage;
    }

    static MainMenuCameraManager.CameraAnimation View(string name, Vector3 from, Vector3 to, Vector3 lookAt, GameObject? shown)
    {
        return new MainMenuCameraManager.CameraAnimation
        {
            Name = name,
            startPlacement = Placement(name + " Start", from, lookAt),
            endPlacement = Placement(name + " End", to, lookAt),
            mainObject = shown,
        };
    }

    static Transform Placement(string name, Vector3 at, Vector3 lookAt)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.rotation = Quat.LookRotation(lookAt - at);
        return go.transform;
    }

    static void Podium(Transform parent, Vector3 at, Color cloth, string name, Material stone)
    {
        Primitives.Create(PrimitiveType.Cylinder, name + " Podium", at + new Vector3(0, 0.15f, 0), new Vector3(1.4f, 0.15f, 1.4f), stone, parent, false);
        Box(name + " Banner", at + new Vector3(0, 2.2f, 1.2f), new Vector3(1.2f, 2.4f, 0.06f), Lit(cloth, name + " Banner"), parent: parent, isStatic: false);
    }

    /// A team's figures at the given feet positions, facing the camera (turned by yaw), hidden until chosen.
    static GameObject Squad(string name, Color cloth, Vector3[] feet, float yaw)
    {
        var root = new GameObject(name);
        for (int i = 0; i < feet.Length; i++)
        {
            var figure = Figure(name + " " + (i + 1), cloth);
            figure.transform.SetParent(root.transform, false);
            figure.transform.position = feet[i];
            figure.transform.rotation = Quat.Euler(0, 180f + yaw, 0);
        }
        root.SetActive(false);
        return root;
    }

    /// A soldier from the primitive rig: limbs as capsules in the team's cloth, a vest, a head and boots, and arms
    /// raised to hold a rifle.
    public static GameObject Figure(string name, Color cloth)
    {
        var clothM = Lit(cloth, "Cloth");
        var skin = Lit(Skin, "Skin");
        var boots = Lit(Boots, "Boots");
        var vest = Lit(Vest, "Vest");
        var layout = HumanoidRig.Layout();
        var rig = HumanoidRig.Create(name, decorate: (bone, kind, length, radius) =>
        {
            var info = layout[(int)kind];
            var m = kind switch
            {
                HumanBone.Head or HumanBone.LeftHand or HumanBone.RightHand => skin,
                HumanBone.LeftFoot or HumanBone.RightFoot => boots,
                HumanBone.Chest or HumanBone.Spine => vest,
                _ => clothM,
            };
            var type = kind is HumanBone.Head ? PrimitiveType.Sphere : kind is HumanBone.Chest or HumanBone.Hips or HumanBone.LeftFoot or HumanBone.RightFoot ? PrimitiveType.Cube : PrimitiveType.Capsule;
            float w = kind is HumanBone.Chest ? radius * 2.4f : kind is HumanBone.Hips ? radius * 2.2f : radius * 2f;
            var part = Primitives.Create(type, "Shape", info.direction * (length * 0.5f), type == PrimitiveType.Sphere ? new Vector3(w, w * 1.1f, w) : new Vector3(w, length, w * (kind is HumanBone.Chest ? 0.7f : 1f)), m, bone, false);
            if (kind is HumanBone.LeftFoot or HumanBone.RightFoot) part.transform.localScale = new Vector3(radius * 2.2f, radius * 1.6f, length);
        });
        // A ready stance: the arms forward around a rifle.
        rig.Bone(HumanBone.RightUpperArm).localRotation = Quat.Euler(-60, 0, 10);
        rig.Bone(HumanBone.RightLowerArm).localRotation = Quat.Euler(-40, 0, 0);
        rig.Bone(HumanBone.LeftUpperArm).localRotation = Quat.Euler(-70, 0, -25);
        rig.Bone(HumanBone.LeftLowerArm).localRotation = Quat.Euler(-30, 0, 0);
        var rifle = Lit(Color.FromHex("#1A1C1F"), "Rifle");
        Box("Rifle", new Vector3(0.05f, 1.25f, 0.45f), new Vector3(0.06f, 0.1f, 0.85f), rifle, parent: rig.root, isStatic: false);
        return rig.root.gameObject;
    }
}

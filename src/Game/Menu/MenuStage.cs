/*
 * Builds the main menu's 3D scenery in code and hands back the parts that the menu switches on and
 * off. Build does the whole job in one pass: it lays out the yard, creates the team podiums,
 * squads, mission table and gun turntable as hidden groups, then creates the camera with a list of
 * views. A view pairs a start and an end placement with the group it concerns, so the groups must
 * exist before the views are made. The static helpers keep no state between calls; the returned
 * MenuStage holds the squads, the guns by number and the camera. Figure can also be called from
 * outside to get a single posed soldier.
 */
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Platform;
using BreachPoint.Content.Art;
using BreachPoint.Content.Levels;
using BreachPoint.Platform.FirstPerson;
using UltimateAIPack;

namespace BreachPoint.Menu;

/// The staged 3D set of the main menu: a yard, the two teams, the guns on a turntable, a table of missions and the
/// camera's views of them.
public sealed class MenuStage
{
    /// <summary>
    /// TerroristCloth is more than a colour: Figure compares against it to pick the outfit, so a
    /// figure meant as a terrorist has to be given this exact value.
    /// </summary>
    public static readonly Color TerroristCloth = Color.FromHex("#7A3B2E"), CounterCloth = Color.FromHex("#2E4A7A");
    static readonly Color Concrete = Color.FromHex("#5B6675"), Steel = Color.FromHex("#3D4756"), Crate = Color.FromHex("#7A6A55");
    static readonly Color Accent = Color.FromHex("#B8641A");

    /// <summary>
    /// Roots of the staged squads, filled in by Build and inactive on return. The two player roots
    /// hold one figure, the two enemy roots three.
    /// </summary>
    public GameObject terroristPlayer = null!, counterTerroristPlayer = null!;
    public GameObject terroristEnemies = null!, counterTerroristEnemies = null!;

    /// The gun models on the shop's turntable by weapon number (one shown at a time).
    public readonly Dictionary<int, GameObject> gunModels = new();

    public MainMenuCameraManager camera = null!;

    static Material Lit(Color c, string name) => new(c, name);

    /// <summary>
    /// Parts are static unless told otherwise; the fan blades and the banners pass false because
    /// they turn or belong to a group that is hidden and shown.
    /// </summary>
    static void Box(string name, Vector3 at, Vector3 size, Material m, float yaw = 0f, Transform? parent = null, bool isStatic = true)
        => Primitives.Create(PrimitiveType.Cube, name, at, size, m, parent, isStatic, yaw);

    /// Builds the set, the camera and its views.
    public static MenuStage Build(IReadOnlyList<WeaponStats> bigGuns)
    {
        var stage = new MenuStage();
        var concrete = Lit(Concrete, "Concrete");
        var steel = Lit(Steel, "Steel");
        var crate = Lit(Crate, "Crate");
        var accent = Lit(Accent, "Accent");

        Yard();
        // A vent fan on the north wall: the set keeps a little motion.
        var fanHub = new GameObject("Fan");
        // The wall behind is 0.6 thick and centred on z 9.3, so its near face is at z 9.0; the hub
        // sits 0.1 in front of it.
        fanHub.transform.position = new Vector3(3, 3.6f, 8.9f);
        for (int i = 0; i < 3; i++)
            Box("Blade " + i, Vector3.Zero, new Vector3(0.22f, 1.5f, 0.05f), steel, parent: fanHub.transform, isStatic: false);
        // Fetches the blades by child index, so they must be the hub's first three children. They
        // end up rolled by 0°, 120° and 240°.
        for (int i = 0; i < 3; i++) fanHub.transform.GetChild(i).localRotation = Quat.Euler(0, 0, i * 120f);
        // RotateFan counts speed in degrees per frame, so 4 makes a full turn in 90 frames.
        fanHub.AddComponent<RotateFan>().speed = 4f;

        // The teams: each side's lineup at its podium, and the staged squads shown once a side is chosen.
        var lineup = new GameObject("Team Lineup");
        // The lineup group holds podiums and banners but no soldiers. The squads below are
        // separate roots, so showing the lineup does not show them.
        Podium(lineup.transform, new Vector3(-1.6f, 0, 1), TerroristCloth, "Terrorist", concrete);
        Podium(lineup.transform, new Vector3(1.6f, 0, 1), CounterCloth, "CounterTerrorist", concrete);
        lineup.SetActive(false);

        // Feet at y 0.3 put the figure on top of its podium rather than on the ground. The two
        // sides mirror each other: x and yaw change sign together.
        stage.terroristPlayer = Squad("Terrorist Player", TerroristCloth, [new Vector3(-1.6f, 0.3f, 1f)], 20f);
        stage.counterTerroristPlayer = Squad("CounterTerrorist Player", CounterCloth, [new Vector3(1.6f, 0.3f, 1f)], -20f);
        // These squads stand on the ground at z 2.4 to 3.4, behind the podiums at z 1 as seen from
        // the camera's side.
        stage.terroristEnemies = Squad("Terrorist Enemies", TerroristCloth, [new(-3.2f, 0, 2.4f), new(-2.2f, 0, 3.2f), new(-0.8f, 0, 3.4f)], 15f);
        stage.counterTerroristEnemies = Squad("CounterTerrorist Enemies", CounterCloth, [new(3.2f, 0, 2.4f), new(2.2f, 0, 3.2f), new(0.8f, 0, 3.4f)], -15f);

        // The mission table: a trestle table with a map on it and a pin per mission site.
        var table = new GameObject("Mission Table");
        MissionTable(table.transform);
        table.SetActive(false);

        // The shop: a pedestal with a turntable that carries the gun in view.
        var shop = new GameObject("Gun Display");
        // Half of the pedestal's outline, as radius and height pairs from the bottom up. It starts
        // and ends at radius 0, which closes the foot and the top; the top surface is at height
        // 1.02.
        ReadOnlySpan<Vector2> plinth = [new(0f, 0f), new(0.78f, 0f), new(0.78f, 0.08f), new(0.66f, 0.14f), new(0.58f, 0.2f), new(0.58f, 0.86f),
            new(0.7f, 0.9f), new(0.74f, 0.98f), new(0.74f, 1.02f), new(0f, 1.02f)];
        Primitives.Place("Pedestal", new ShapeBuilder().Paint(Color.white).Lathe(plinth, 32).Build("Pedestal"),
            new Material(Steel, "Pedestal Steel") { specular = 0.6f, smoothness = 0.6f }, new Vector3(6, 0f, -1), Quaternion.Identity, Vector3.One, shop.transform, isStatic: false);
        var turntable = new GameObject("Turntable");
        turntable.transform.SetParent(shop.transform, false);
        // Shares the pedestal's x and z, so the guns spin over its middle, 0.43 above its top at
        // 1.02.
        turntable.transform.position = new Vector3(6, 1.45f, -1);
        turntable.AddComponent<GunRotationcontroller>();
        foreach (var stats in bigGuns)
        {
            // The holder stays untransformed at the turntable's centre and is the object that gets
            // shown or hidden; scale, turn and offset go on the model inside it.
            var holder = new GameObject("Gun " + stats.number);
            holder.transform.SetParent(turntable.transform, false);
            var model = GunModels.Build(holder.transform, stats, hands: false);
            var turn = Quat.Euler(0, 90, 0);
            model.transform.localScale = new Vector3(4f, 4f, 4f);
            model.transform.localRotation = turn;
            // Cancels the offset of the gun's centre so that it spins in place instead of circling
            // the axis. The centre must go through the same scale and turn as the model: a centre
            // of (0, 0, 0.1) becomes (0, 0, 0.4), then (0.4, 0, 0) after the 90° turn, so the
            // model moves to (-0.4, 0, 0). Change the factor 4 here and in localScale together.
            model.transform.localPosition = -Vector3.Transform(GunMeshes.Get().Model(stats.number).centre * 4f, turn);
            // Passing true includes inactive parts, so a hidden piece of the gun does not keep
            // another layer.
            foreach (var t in model.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = 0;
            holder.SetActive(false);
            // Assigning by key means that a weapon number occurring twice in bigGuns keeps the
            // later holder in the dictionary.
            stage.gunModels[stats.number] = holder;
        }
        // The group and the holders are hidden separately, so a gun is visible when both the shop
        // and its own holder are active.
        shop.SetActive(false);

        var camGo = new GameObject("Menu Camera") { tag = Tags.MainCamera };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.backgroundColor = Color.FromHex("#1B212A");
        // The ground reaches 40 units from the origin along x and z, so the whole set lies well
        // within this distance from any of the views.
        cam.farClipPlane = 200f;
        stage.camera = camGo.AddComponent<MainMenuCameraManager>();
        stage.camera.speed = 3f;
        // The order matters: the first entry supplies the camera's opening position below. The
        // last argument is the group that belongs to the view, or null where there is none.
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
        // Puts the camera at the start of the Home view, so it does not begin at the origin in the
        // middle of the set.
        camGo.transform.position = stage.camera.cameraAnimation[0].startPlacement!.position;
        return stage;
    }

    /// The yard at dusk: a concrete ground, a brick wall with lamps, a fence, stacked crates, a container, sandbags and a
    /// jeep, drawn from the levels' prop catalogue (no colliders: nothing walks here).
    static void Yard()
    {
        // The sky belongs to the global render settings and not to the set's objects, so hiding or
        // destroying the yard does not restore the former sky.
        RenderSettings.sky = SkyKind.Dusk;
        RenderSettings.skyTopColor = Color.FromHex("#1d2540");
        RenderSettings.skyHorizonColor = Color.FromHex("#a86a4a");
        var set = new GameObject("Yard").transform;
        var ground = new Material(Color.FromHex("#6a6d72"), "Ground") { mainTexture = ProceduralTextures.Get("concrete") };
        var brick = new Material(Color.FromHex("#8a5a48"), "Brick") { mainTexture = ProceduralTextures.Get("brick") };
        // A slab 0.2 thick centred at y -0.1 has its top at y 0, the level on which the figures
        // and most props are placed.
        Place("Ground", new Vector3(0, -0.1f, 0), new Vector3(80, 0.2f, 80), ground, 0.25f, set);
        Place("Wall North", new Vector3(0, 2.5f, 9.3f), new Vector3(30, 5, 0.6f), brick, 0.5f, set);
        // The wall is 5 high, and this cap, 0.16 thick around y 5.08, starts exactly there. It
        // overhangs by 0.2 at both ends and 0.1 at front and back.
        Place("Wall Cap", new Vector3(0, 5.08f, 9.3f), new Vector3(30.4f, 0.16f, 0.8f), new Material(Color.FromHex("#5b6675"), "Coping"), 0f, set);

        Prop("wallLamp", new Vector3(-6, 3.4f, 8.75f), 180f, set);
        Prop("wallLamp", new Vector3(5, 3.4f, 8.75f), 180f, set);
        Prop("streetLamp", new Vector3(10.5f, 0, -2.5f), -90f, set);
        // Four panels in a row along x -12, at z -3.6, -0.4, 2.8 and 6.0.
        for (int i = 0; i < 4; i++) Prop("chainFence", new Vector3(-12, 0, -3.6f + i * 3.2f), 90f, set);
        Prop("crates", new Vector3(-5.4f, 0, 4.4f), 12f, set);
        // At y 1 and almost the same x and z as the crates above, this one rests on the stack.
        Prop("crate", new Vector3(-5.1f, 1f, 4.3f), 30f, set);
        Prop("pallets", new Vector3(-8.6f, 0, 5.6f), -6f, set);
        Prop("barrel", new Vector3(-3.4f, 0, 6.8f), 0f, set);
        Prop("barrelRed", new Vector3(-2.7f, 0, 7.3f), 40f, set);
        Prop("containerRust", new Vector3(8f, 0, 5f), 75f, set);
        Prop("tyres", new Vector3(4.6f, 0, 7.4f), 0f, set);
        Prop("sandbags", new Vector3(-2f, 0, -5f), 8f, set);
        Prop("barrier", new Vector3(4f, 0, -4.5f), -20f, set);
        Prop("jeep", new Vector3(11.5f, 0, 1.5f), -160f, set);
    }

    /// The planning table: planks on trestles, a gridded map and a red-headed pin per mission site.
    static void MissionTable(Transform parent)
    {
        var wood = new ShapeBuilder().Paint(Color.FromHex("#7a5a3a"));
        // Planks 0.62 wide set 0.64 apart leave gaps of 0.02. Their top is at y 0.88, the height
        // on which the map's layers below are built.
        for (int i = 0; i < 5; i++) wood.Box(new Vector3(-8.52f + i * 0.64f, 0.85f, -1), new Vector3(0.62f, 0.06f, 2f));
        foreach (float x in (ReadOnlySpan<float>)[-8.2f, -5.8f])
        {
            wood.Box(new Vector3(x, 0.8f, -1), new Vector3(0.08f, 0.06f, 1.8f));
            // Four legs per trestle, two at either end, splayed 0.15 to both sides from the beam
            // down to the ground.
            wood.Tube(new Vector3(x, 0.8f, -1.8f), new Vector3(x - 0.15f, 0f, -1.85f), 0.04f, 0.04f, 6);
            wood.Tube(new Vector3(x, 0.8f, -1.8f), new Vector3(x + 0.15f, 0f, -1.85f), 0.04f, 0.04f, 6);
            wood.Tube(new Vector3(x, 0.8f, -0.2f), new Vector3(x - 0.15f, 0f, -0.15f), 0.04f, 0.04f, 6);
            wood.Tube(new Vector3(x, 0.8f, -0.2f), new Vector3(x + 0.15f, 0f, -0.15f), 0.04f, 0.04f, 6);
        }
        // The shapes are modelled at their final coordinates, so the object is placed at the
        // origin. To move the table, change the coordinates of the planks, map and pins alike.
        Primitives.Place("Table", wood.Build("Mission Table"), new Material(Color.white, "Table Wood") { mainTexture = ProceduralTextures.Get("planks") },
            Vector3.Zero, Quaternion.Identity, Vector3.One, parent, isStatic: false);

        var map = new ShapeBuilder().Paint(Color.FromHex("#5d7353")).Box(new Vector3(-7, 0.885f, -1), new Vector3(3f, 0.01f, 1.8f));
        map.Paint(Color.FromHex("#48603f"));
        // Lines at steps of 0.3 from the map's left edge at -8.5. Nine of them divide the 3 units
        // into ten columns, and the next loop's five divide the 1.8 into six rows.
        for (int i = 1; i < 10; i++) map.Box(new Vector3(-8.5f + i * 0.3f, 0.892f, -1), new Vector3(0.012f, 0.002f, 1.8f));
        for (int i = 1; i < 6; i++) map.Box(new Vector3(-7, 0.892f, -1.9f + i * 0.3f), new Vector3(3f, 0.002f, 0.012f));
        map.Paint(Color.FromHex("#3c5a7a")).Box(new Vector3(-5.95f, 0.889f, -1.3f), new Vector3(0.9f, 0.004f, 1.2f));
        Primitives.Place("Map", map.Build("Mission Map"), new Material(Color.white, "Map"), Vector3.Zero, Quaternion.Identity, Vector3.One, parent, isStatic: false);

        var pins = new ShapeBuilder();
        for (int i = 0; i < 6; i++)
        {
            // Two rows of three: the remainder picks the column and the integer division the row.
            // Pin 4 gets column 1, row 1, so x -7.1 and z -0.6. The foot's y 0.89 is the map's
            // top.
            var foot = new Vector3(-8.2f + (i % 3) * 1.1f, 0.89f, -1.5f + (i / 3) * 0.9f);
            pins.Paint(Color.FromHex("#c8c8c8")).Tube(foot, foot + new Vector3(0, 0.16f, 0), 0.008f, 0.008f, 6);
            pins.Paint(Accent).Ellipsoid(foot + new Vector3(0, 0.17f, 0), new Vector3(0.035f, 0.035f, 0.035f), 8, 6);
        }
        Primitives.Place("Markers", pins.Build("Mission Pins"), new Material(Color.white, "Pins") { specular = 0.5f, smoothness = 0.7f },
            Vector3.Zero, Quaternion.Identity, Vector3.One, parent, isStatic: false);
    }

    /// <summary>
    /// The size is built into the mesh and the scale stays one. Tiling goes with the mesh too, and
    /// the untextured wall cap passes 0.
    /// </summary>
    static void Place(string name, Vector3 at, Vector3 size, Material m, float tiling, Transform parent) =>
        Primitives.Place(name, BoxMeshes.Get(size, tiling), m, at, Quaternion.Identity, Vector3.One, parent, isStatic: true);

    static void Prop(string kind, Vector3 at, float yaw, Transform parent)
    {
        // The kind must be a name that PropCatalog knows; the exclamation mark does not check it
        // at run time.
        var prop = PropLibrary.Place(PropCatalog.Find(kind)!, new PlacementData { kind = kind, position = at, yaw = yaw }, parent);
        foreach (var box in prop.GetComponents<BoxCollider>()) box.enabled = false;
    }

    /// <summary>
    /// Both ends aim at the same point, so the subject stays the target while the position changes.
    /// Home, for instance, goes from z -12 to -10 and drops by 0.6.
    /// </summary>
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
        // Needs two different points, since the direction is their difference. The placement is a
        // root object, so hiding a group leaves it untouched.
        go.transform.rotation = Quat.LookRotation(lookAt - at);
        return go.transform;
    }

    static void Podium(Transform parent, Vector3 at, Color cloth, string name, Material stone)
    {
        Primitives.Create(PrimitiveType.Cylinder, name + " Podium", at + new Vector3(0, 0.15f, 0), new Vector3(1.4f, 0.15f, 1.4f), stone, parent, false);
        // The banner hangs 1.2 behind the podium's centre and spans y 1.0 to 3.4, so it rises
        // behind the figure.
        Box(name + " Banner", at + new Vector3(0, 2.2f, 1.2f), new Vector3(1.2f, 2.4f, 0.06f), Lit(cloth, name + " Banner"), parent: parent, isStatic: false);
    }

    static void Turn(HumanoidRig rig, HumanBone bone, float x, float y, float z)
    {
        var t = rig.Bone(bone);
        // Multiplies onto the pose the bone already has, in the bone's own frame and in degrees. A
        // second call for the same bone therefore adds to the first.
        t.localRotation *= Quat.Euler(x, y, z);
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
            // A turn of 180° faces negative z, where the camera views start; yaw swings the figure
            // away from that, so 20 gives 200°.
            figure.transform.rotation = Quat.Euler(0, 180f + yaw, 0);
        }
        root.SetActive(false);
        return root;
    }

    /// A soldier dressed as the levels dress their side (the terrorists' cloth gives the terrorist outfit), arms
    /// raised to hold a rifle.
    public static GameObject Figure(string name, Color cloth)
    {
        // Any cloth other than the exact terrorist colour gives the counter-terrorist outfit.
        var outfit = cloth == TerroristCloth ? SoldierLooks.WaveTerrorist : SoldierLooks.CounterTerrorist;
        var root = new GameObject(name).transform;
        // Dressing comes first because it returns the rig whose bones are turned below and whose
        // hand carries the rifle.
        var rig = SoldierLooks.Dress(root, outfit);
        // The rifle at low ready, held in the right hand as the soldiers in the levels hold it.
        Turn(rig, HumanBone.Spine, 4f, 0f, 0f);
        Turn(rig, HumanBone.RightUpperArm, -40f, 0f, -14f);
        Turn(rig, HumanBone.RightLowerArm, -65f, -10f, 0f);
        Turn(rig, HumanBone.LeftUpperArm, -55f, 0f, 26f);
        Turn(rig, HumanBone.LeftLowerArm, -40f, 18f, 0f);
        var item = new GameObject("Rifle").transform;
        // As a child of the right hand the rifle follows changes to that arm. The left arm is
        // merely posed towards it, so after altering the right arm check that the left hand still
        // meets the gun.
        item.SetParent(rig.Bone(HumanBone.RightHand), false);
        item.localPosition = new Vector3(0f, -0.08f, 0.02f);
        item.localRotation = Quat.Euler(130f, 0f, 0f);
        SoldierLooks.Rifle(item, outfit);
        return root.gameObject;
    }
}

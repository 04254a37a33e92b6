using BreachPoint.Ads;
using BreachPoint.Hud;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;

namespace BreachPoint.Flow;

/// The game's scenes by name and build index, and their builders.
public static class GameScenes
{
    public const string Loading = "Loading";
    public const string MainMenu = "MainMenu";
    public const string Gameplay = "Gameplay";

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(Loading, 0, BuildLoading);
        scenes.Register(MainMenu, 1, BuildMainMenu);
        scenes.Register(Gameplay, 2, BuildGameplay);
    }

    // ---- loading ----

    static void BuildLoading(Scene scene)
    {
        AdsManager.Place();
        Stage.Camera("Camera", new Vector3(0, 1, -10), Vector3.Zero, Palette.background);
        LoadingScreen.Template.Instantiate();
    }

    // ---- main menu ----

    static IEnumerable<float> BuildMainMenu(Scene scene)
    {
        AdsManager.Place();
        var atmosphere = new GameObject("Atmosphere").AddComponent<Atmosphere>();
        atmosphere.fogStart = 20f;
        atmosphere.fogEnd = 70f;
        Stage.Sun(pitch: 42f, yaw: -35f, intensity: 1.05f);
        var cam = Stage.Camera("Menu Camera", new Vector3(0, 5, -14), Vector3.Zero, Palette.fog);
        var orbit = cam.gameObject.AddComponent<OrbitCamera>();
        orbit.center = new Vector3(1.5f, 0, 0);
        yield return 0.2f;

        BuildBackdrop();
        yield return 0.6f;

        var canvas = Ui.Canvas("Menu Canvas");
        var root = canvas.transform;
        var side = Ui.Rect("Side Panel", root, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(480, 0));
        side.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        side.pivot = new Vector2(0, 0.5f);
        Ui.Image(side, Palette.background.WithAlpha(0.82f));
        Ui.Image(Ui.Rect("Side Edge", root, new Vector2(0, 0.5f), new Vector2(480, 0), new Vector2(3, 720)), Palette.accent.WithAlpha(0.7f));

        var title = Ui.Text(Ui.Rect("Title", side, new Vector2(0, 1), new Vector2(56, -120), new Vector2(420, 90)),
            "BREACH POINT", 56, TextAnchor.LowerLeft, Palette.text, bold: true);
        title.shadowOffset = new Vector2(0, -3);
        Ui.Image(Ui.Rect("Accent", side, new Vector2(0, 1), new Vector2(60, -226), new Vector2(120, 5)), Palette.accent);

        var play = Ui.Button(Ui.Rect("PlayButton", side, new Vector2(0, 0.5f), new Vector2(56, 10), new Vector2(340, 68)), "PLAY", null, 32, Palette.accent, Palette.background);
        var quit = Ui.Button(Ui.Rect("QuitButton", side, new Vector2(0, 0.5f), new Vector2(56, -80), new Vector2(340, 68)), "QUIT", null, 32, Palette.panelLight, Palette.text);

        Ui.Text(Ui.Rect("Footer", side, new Vector2(0, 0), new Vector2(56, 36), new Vector2(400, 28)),
            "F11 full screen", 18, TextAnchor.LowerLeft, Palette.textDim);

        var flow = canvas.gameObject.AddComponent<MainMenuFlow>();
        flow.play = play;
        flow.quit = quit;
        yield return 1f;
    }

    /// Crates, barriers and pillars on a concrete yard, for the menu camera to circle.
    static void BuildBackdrop()
    {
        var floor = Stage.Lit(Palette.floor, "Floor");
        var concrete = Stage.Lit(Palette.concrete, "Concrete");
        var steel = Stage.Lit(Palette.steel, "Steel");
        var crate = Stage.Lit(Palette.crate, "Crate");
        var accent = Stage.Lit(Palette.accentDark, "Accent");

        Stage.Box("Yard", new Vector3(0, -0.1f, 0), new Vector3(80, 0.2f, 80), floor);
        Stage.Box("Wall North", new Vector3(0, 2.5f, 9), new Vector3(22, 5, 0.6f), concrete);
        Stage.Box("Wall West", new Vector3(-9, 2, 2), new Vector3(0.6f, 4, 14), concrete);
        for (int i = 0; i < 4; i++)
            Stage.Box("Pillar " + i, new Vector3(-6 + i * 5, 3, 6.5f), new Vector3(0.8f, 6, 0.8f), steel);

        Stage.Box("Crate A", new Vector3(1, 0.6f, 1), new Vector3(1.2f, 1.2f, 1.2f), crate, yaw: 12f);
        Stage.Box("Crate B", new Vector3(2.3f, 0.6f, 1.4f), new Vector3(1.2f, 1.2f, 1.2f), crate, yaw: -8f);
        Stage.Box("Crate C", new Vector3(1.6f, 1.8f, 1.2f), new Vector3(1.2f, 1.2f, 1.2f), crate, yaw: 25f);
        Stage.Box("Crate D", new Vector3(-3, 0.5f, -1.5f), new Vector3(1, 1, 1), crate, yaw: 40f);
        Stage.Box("Container", new Vector3(4.5f, 1.3f, 4f), new Vector3(6, 2.6f, 2.4f), accent, yaw: -15f);
        Stage.Box("Barrier A", new Vector3(-1.5f, 0.5f, -4), new Vector3(3, 1, 0.5f), concrete, yaw: 8f);
        Stage.Box("Barrier B", new Vector3(3.5f, 0.5f, -3.5f), new Vector3(3, 1, 0.5f), concrete, yaw: -20f);
        Stage.Primitive("Drum A", PrimitiveType.Cylinder, new Vector3(-4.5f, 0.5f, 3), new Vector3(0.9f, 0.5f, 0.9f), steel);
        Stage.Primitive("Drum B", PrimitiveType.Cylinder, new Vector3(-3.6f, 0.5f, 3.5f), new Vector3(0.9f, 0.5f, 0.9f), accent);
    }

    // ---- gameplay ----

    static void BuildGameplay(Scene scene)
    {
        AdsManager.Place();
        // With a level builder installed, PLAY from the menu starts the first level.
        if (Launch.buildLevel is { } build)
        {
            build(scene, Launch.level ?? 1);
            return;
        }
        if (Launch.level is { } level)
            Log.Warning($"Level {level} was asked for but no level builder is installed; showing the test room");
        new GameObject("Gameplay Flow").AddComponent<GameplayFlow>();
        BuildTestRoom(Launch.level);
    }

    /// A lit room of boxes with a fly-through camera and a small HUD.
    static void BuildTestRoom(int? askedLevel)
    {
        new GameObject("Atmosphere").AddComponent<Atmosphere>();
        Stage.Sun(pitch: 55f, yaw: 30f);
        var cam = Stage.Camera("Main Camera", new Vector3(0, 1.7f, -9), new Vector3(0, 1.2f, 0), Palette.fog);
        var look = cam.gameObject.AddComponent<FreeLookCamera>();
        var e = cam.transform.eulerAngles;
        look.yaw = e.Y;
        look.pitch = e.X > 180f ? e.X - 360f : e.X;

        var floor = Stage.Lit(Palette.floor, "Floor");
        var wall = Stage.Lit(Palette.concrete, "Wall");
        var steel = Stage.Lit(Palette.steel, "Steel");
        var crate = Stage.Lit(Palette.crate, "Crate");
        var accent = Stage.Lit(Palette.accentDark, "Accent");

        const float half = 12f, h = 4f;
        Stage.Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(half * 2, 0.2f, half * 2), floor);
        Stage.Box("Wall N", new Vector3(0, h / 2, half), new Vector3(half * 2, h, 0.4f), wall);
        Stage.Box("Wall S", new Vector3(0, h / 2, -half), new Vector3(half * 2, h, 0.4f), wall);
        Stage.Box("Wall E", new Vector3(half, h / 2, 0), new Vector3(0.4f, h, half * 2), wall);
        Stage.Box("Wall W", new Vector3(-half, h / 2, 0), new Vector3(0.4f, h, half * 2), wall);
        for (int i = 0; i < 4; i++)
            Stage.Box("Pillar " + i, new Vector3(i % 2 == 0 ? -5 : 5, h / 2, i < 2 ? -1 : 6), new Vector3(0.8f, h, 0.8f), steel);
        for (int i = 0; i < 8; i++)
        {
            float a = (i * 45f + 22.5f) * Mathf.Deg2Rad;
            var p = new Vector3(MathF.Sin(a) * 7f, 0.5f, MathF.Cos(a) * 7f + 1f);
            Stage.Box("Crate " + i, p, new Vector3(1, 1, 1), i % 3 == 0 ? accent : crate, yaw: i * 17f);
        }
        Stage.Box("Cover", new Vector3(0, 0.6f, 1), new Vector3(4, 1.2f, 0.6f), wall);

        var canvas = Ui.Canvas("Hud Canvas");
        var root = canvas.transform;
        Ui.Image(Ui.Rect("Cross H", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18, 2)), Palette.text);
        Ui.Image(Ui.Rect("Cross V", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2, 18)), Palette.text);
        var info = Ui.Rect("Info", root, new Vector2(0, 1), new Vector2(24, -24), new Vector2(440, 84));
        Ui.Image(info, Palette.background.WithAlpha(0.75f));
        Ui.Image(Ui.Rect("Accent", info, new Vector2(0, 1), Vector2.Zero, new Vector2(4, 84)), Palette.accent);
        string heading = askedLevel is { } n ? $"TEST ROOM  ·  LEVEL {n} NOT BUILT" : "TEST ROOM";
        Ui.Text(Ui.Rect("Heading", info, new Vector2(0, 1), new Vector2(20, -12), new Vector2(410, 30)),
            heading, 22, TextAnchor.UpperLeft, Palette.text, bold: true);
        Ui.Text(Ui.Rect("Keys", info, new Vector2(0, 1), new Vector2(20, -46), new Vector2(410, 26)),
            "WASD move  ·  mouse look  ·  Esc menu", 18, TextAnchor.UpperLeft, Palette.textDim);
    }
}

using BreachPoint.Screens;
using BreachPoint.Content;
using BreachPoint.Ads;
using BreachPoint.Hud;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;
using BreachPoint.Promo;

namespace BreachPoint.Flow;

/// The game's scenes by name and build index, and their builders.
public static class GameScenes
{
    public const string Loading = SceneNames.Loading;
    public const string MainMenu = SceneNames.MainMenu;
    public const string Gameplay = SceneNames.Gameplay;

    public static void RegisterAll(SceneManager scenes, GameLaunch launch)
    {
        scenes.Register(Loading, 0, BuildLoading);
        scenes.Register(MainMenu, 1, BuildMainMenu);
        scenes.Register(Gameplay, 2, scene => BuildGameplay(scene, launch));
    }

    // ---- loading ----

    static void BuildLoading(Scene scene)
    {
        AdsManager.Place();
        MoreGameData.Place();
        Stage.Camera("Camera", new Vector3(0, 1, -10), Vector3.Zero, Theme.background);
        var screen = LoadingScreen.Template.Instantiate().GetComponent<LoadingScreen>()!;
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.Attach(screen);
        screen.Open();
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

        var canvas = Gui.Canvas("Menu Canvas", Theme.LayerMenu);
        var root = canvas.transform;
        const float sideWidth = 480, inset = 56;
        var side = Gui.Rect("Side Panel", root, Anchor.Left, Vector2.Zero, new Vector2(sideWidth, 0));
        side.SetAnchors(Anchor.BottomLeft, Anchor.TopLeft);
        Gui.Image(side, Theme.background.WithAlpha(0.82f));
        var edge = Gui.Rect("Side Edge", root, Anchor.Left, new Vector2(sideWidth, 0), new Vector2(3, 0));
        edge.SetAnchors(Anchor.BottomLeft, Anchor.TopLeft);
        Gui.Image(edge, Theme.accentStrong.WithAlpha(0.7f));

        var title = Gui.Text(Gui.Rect("Title", side, Anchor.TopLeft, new Vector2(inset, -120), new Vector2(420, 90)),
            "BREACH POINT", Theme.FontDisplay, TextAnchor.LowerLeft, Theme.ink, bold: true);
        title.shadowOffset = new Vector2(0, -3);
        Gui.Image(Gui.Rect("Accent", side, Anchor.TopLeft, new Vector2(inset + 4, -226), new Vector2(120, 5)), Theme.accentStrong);

        var play = Gui.Button(Gui.Rect("PlayButton", side, Anchor.Left, new Vector2(inset, 10), Theme.LargeButtonSize),
            "PLAY", null, ButtonStyle.Primary, Theme.FontButtonLarge);
        var quit = Gui.Button(Gui.Rect("QuitButton", side, Anchor.Left, new Vector2(inset, 10 - Theme.LargeButtonSize.Y - 22), Theme.LargeButtonSize),
            "QUIT", null, ButtonStyle.Secondary, Theme.FontButtonLarge);

        Gui.Text(Gui.Rect("Footer", side, Anchor.BottomLeft, new Vector2(inset, 36), new Vector2(400, 28)),
            "F11 full screen", 18, TextAnchor.LowerLeft, Theme.textDim);

        var flow = canvas.gameObject.AddComponent<MainMenuFlow>();
        flow.Bind(play, quit);
        flow.focused = play;
        flow.Open();
        yield return 1f;
    }

    /// Crates, barriers and pillars on a concrete yard, for the menu camera to circle.
    static void BuildBackdrop()
    {
        var floor = Stage.Lit(Palette.floor, "Floor");
        var concrete = Stage.Lit(Palette.concrete, "Concrete");
        var steel = Stage.Lit(Palette.steel, "Steel");
        var crate = Stage.Lit(Palette.crate, "Crate");
        var accent = Stage.Lit(Theme.accentDark, "Accent");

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

    static void BuildGameplay(Scene scene, GameLaunch launch)
    {
        AdsManager.Place();
        MoreGameData.Place();
        // With a game mode installed, PLAY from the menu starts the first level.
        if (launch.mode is { } mode)
        {
            int level = launch.level ?? 1;
            launch.level = level;
            mode.BuildLevel(scene, launch, level);
            return;
        }
        if (launch.level is { } asked)
            Log.Warning($"Level {asked} was asked for but no level builder is installed; showing the test room");
        BuildTestRoom(launch.level);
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
        var accent = Stage.Lit(Theme.accentDark, "Accent");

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

        var canvas = Gui.Canvas("Hud Canvas", Theme.LayerHud);
        var root = canvas.transform;
        Gui.Image(Gui.Rect("Cross H", root, Anchor.Centre, Vector2.Zero, new Vector2(18, 2)), Theme.ink);
        Gui.Image(Gui.Rect("Cross V", root, Anchor.Centre, Vector2.Zero, new Vector2(2, 18)), Theme.ink);
        var infoSize = new Vector2(440, 84);
        var info = Gui.Rect("Info", root, Anchor.TopLeft, new Vector2(Theme.Margin, -Theme.Margin), infoSize);
        Gui.Image(info, Theme.background.WithAlpha(0.75f));
        Gui.Image(Gui.Rect("Accent", info, Anchor.TopLeft, Vector2.Zero, new Vector2(4, infoSize.Y)), Theme.accentStrong);
        string heading = askedLevel is { } n ? $"TEST ROOM  ·  LEVEL {n} NOT BUILT" : "TEST ROOM";
        float left = Theme.Padding + 4, width = infoSize.X - left - Theme.Padding / 2;
        Gui.Text(Gui.Rect("Heading", info, Anchor.TopLeft, new Vector2(left, -12), new Vector2(width, Theme.LineHeight)),
            heading, Theme.FontLabel, TextAnchor.UpperLeft, Theme.ink, bold: true);
        Gui.Text(Gui.Rect("Keys", info, Anchor.TopLeft, new Vector2(left, -46), new Vector2(width, 26)),
            "WASD move  ·  mouse look  ·  Esc menu", 18, TextAnchor.UpperLeft, Theme.textDim);
        var play = canvas.gameObject.AddComponent<PlayScreen>();
        play.back = () => Scenes.LoadScene(MainMenu);
        play.Open();
    }
}

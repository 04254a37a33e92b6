/*
 * Registers the builders of the game's scenes by name and build index, and fills each scene with
 * its objects when it is built. Menu, practice and gameplay share one GameLaunch, whose fields are
 * read at build time. Its level carries a choice between scenes: the menu clears it, and gameplay
 * settles it from the session and stores it so that a restart finds it again. Gameplay hands over
 * to the installed game mode, or falls back to a walkable test room.
 */
using BreachPoint.Mission;
using BreachPoint.Screens;
using BreachPoint.Menu;
using BreachPoint.Content.Guns;
using BreachPoint.Content.Practice;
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
    /// <summary>
    /// LoadingScreen compares the scene it is asked for with this name, by exact ordinal match, to
    /// decide whether an advert is due.
    /// </summary>
    public const string Gameplay = SceneNames.Gameplay;
    public const string Practice = "Practice";
    public const string Intro = "Intro";

    /// <summary>
    /// The lambdas capture the launch object, not its values, so mode, session or content may be
    /// set after this call as long as they are in place before the scene that reads them is built.
    /// </summary>
    public static void RegisterAll(SceneManager scenes, GameLaunch launch)
    {
        scenes.Register(Loading, 0, BuildLoading);
        scenes.Register(MainMenu, 1, scene => BuildMainMenu(scene, launch));
        scenes.Register(Gameplay, 2, scene => BuildGameplay(scene, launch));
        scenes.Register(Practice, 3, scene => BuildPractice(scene, launch));
        scenes.Register(Intro, 4, BuildIntro);
    }

    // ---- loading ----

    static void BuildLoading(Scene scene)
    {
        AdsManager.Place();
        MoreGameData.Place();
        Stage.Camera("Camera", new Vector3(0, 1, -10), Vector3.Zero, Theme.background);
        // No load is started here: LoadingScreen.Start loads its own sceneName, by default the
        // main menu, unless an operation has been set by then.
        var screen = LoadingScreen.Template.Instantiate().GetComponent<LoadingScreen>()!;
        if (AdsManager.Instance.Exists()) AdsManager.Instance!.Attach(screen);
        screen.Open();
    }

    // ---- main menu ----

    /// Missions offered by the menu (level buttons), one per level of the gameplay scene.
    public const int MenuLevelCount = 10;

    /// <summary>
    /// An iterator, so calling it runs nothing: the body advances from one yield to the next as the
    /// caller enumerates it, and launch.level is cleared only on the first step.
    /// </summary>
    static IEnumerable<float> BuildMainMenu(Scene scene, GameLaunch launch)
    {
        // From here on the menu chooses the level (the session), not the command line.
        launch.level = null;
        AdsManager.Place();
        MoreGameData.Place();
        var atmosphere = new GameObject("Atmosphere").AddComponent<Atmosphere>();
        // Atmosphere copies its fields into RenderSettings in Awake, so the fog distances must be
        // set before the scene wakes.
        atmosphere.fogStart = 20f;
        atmosphere.fogEnd = 70f;
        Stage.Sun(pitch: 42f, yaw: -35f, intensity: 1.05f);
        yield return 0.3f;
        // launch.content starts out null and must be filled before the menu is built, since the
        // gun table is made from it.
        MainMenuScene.Build(GunTable.From(launch.content), MenuLevelCount, () => Scenes.LoadScene(Practice));
        yield return 1f;
    }

    // ---- practice range ----

    static void BuildPractice(Scene scene, GameLaunch launch)
    {
        AdsManager.Place();
        PracticeSession.Range(launch.content, Home, () => Scenes.LoadScene(Practice));
    }

    /// Back to the main menu, through the ad manager's loading screen when there is one.
    public static void Home()
    {
        if (AdsManager.Instance.Exists())
        {
            AdsManager.Instance!.OnHomeButton();
            AdsManager.Instance.LoadScene(MainMenu);
        }
        else Scenes.LoadScene(MainMenu);
    }

    // ---- intro ----

    static void BuildIntro(Scene scene)
    {
        AdsManager.Place();
        new GameObject("Atmosphere").AddComponent<Atmosphere>();
        Stage.Sun(pitch: 30f, yaw: 20f);
        var cam = Stage.Camera("Camera", new Vector3(0, 1.6f, -5), new Vector3(0, 1.2f, 0), Palette.fog);
        Stage.Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(30, 0.2f, 30), Stage.Lit(Palette.floor, "Floor"));
        var figure = MenuStage.Figure("Soldier", MenuStage.CounterCloth);
        figure.transform.rotation = Quat.Euler(0, 200, 0);
        figure.AddComponent<GunRotationcontroller>();
        _ = cam;

        var canvas = Gui.Canvas("Intro Canvas", Theme.LayerMenu);
        var root = canvas.transform;
        var title = Gui.Text(Gui.Rect("Title", root, Anchor.Top, new Vector2(0, -120), new Vector2(1000, 110)), "BREACH POINT", Theme.FontHuge, TextAnchor.MiddleCenter, Theme.ink, bold: true);
        title.gameObject.SetActive(false);
        var anim = canvas.gameObject.AddComponent<Animation_Controller>();
        anim.Anim1 = title.gameObject;
        var intro = canvas.gameObject.AddComponent<IntroSceneController>();
        var overlay = Gui.Canvas("Intro Loading", Theme.LayerLoading, root);
        // The background takes raycasts, so while the overlay shows, presses do not fall through
        // to the START button beneath it.
        Gui.Image(Gui.Fill("Background", overlay.transform), Theme.background, raycastTarget: true);
        Gui.Text(Gui.Fill("Text", overlay.transform), "LOADING", Theme.FontTitle, TextAnchor.MiddleCenter, Theme.ink, bold: true);
        overlay.gameObject.SetActive(false);
        intro.loadingScreen = overlay.gameObject;
        var start = Gui.Button(Gui.Rect("StartButton", root, Anchor.Bottom, new Vector2(0, 90), Theme.LargeButtonSize), "START", intro.startGameOnClick, ButtonStyle.Primary, Theme.FontButtonLarge);
        var screen = canvas.gameObject.AddComponent<PanelScreen>();
        // START is this screen's one way forward, so the back key must not close it.
        screen.closeOnBack = false;
        screen.focused = start;
        screen.Open();
    }

    // ---- gameplay ----

    static void BuildGameplay(Scene scene, GameLaunch launch)
    {
        AdsManager.Place();
        MoreGameData.Place();
        // With a game mode installed: the level asked for, else the one chosen in the menu; a restart replays it.
        if (launch.mode is { } mode)
        {
            // A level already stored in launch wins over the session. Coming from the menu it is
            // null, so a session number of 3 gives 3; a restart then finds 3 in launch even if the
            // session's number has changed since.
            int level = launch.level ?? launch.session.currentLevelNumber;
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
        // FreeLookCamera.Start overwrites the rotation from its own yaw and pitch, so without this
        // copy the view set by Stage.Camera would be lost on the first frame.
        look.yaw = e.Y;
        // Folds an angle above 180 to its negative equal, so 357 becomes -3. Unfolded, 357 would
        // be clamped to the camera's limit of 85 and the view would tip almost straight down.
        look.pitch = e.X > 180f ? e.X - 360f : e.X;

        var floor = Stage.Lit(Palette.floor, "Floor");
        var wall = Stage.Lit(Palette.concrete, "Wall");
        var steel = Stage.Lit(Palette.steel, "Steel");
        var crate = Stage.Lit(Palette.crate, "Crate");
        var accent = Stage.Lit(Theme.accentDark, "Accent");

        // Half the room's side and the wall height. Walls are centred on ±12 and 0.4 thick, so
        // their inner faces stand at ±11.8.
        const float half = 12f, h = 4f;
        // Centred at -0.1 with a thickness of 0.2, which puts the walking surface at y = 0; the
        // other boxes sit at half their height to rest on it.
        Stage.Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(half * 2, 0.2f, half * 2), floor);
        Stage.Box("Wall N", new Vector3(0, h / 2, half), new Vector3(half * 2, h, 0.4f), wall);
        Stage.Box("Wall S", new Vector3(0, h / 2, -half), new Vector3(half * 2, h, 0.4f), wall);
        Stage.Box("Wall E", new Vector3(half, h / 2, 0), new Vector3(0.4f, h, half * 2), wall);
        Stage.Box("Wall W", new Vector3(-half, h / 2, 0), new Vector3(0.4f, h, half * 2), wall);
        // The parity of i picks the side and its half picks the row: 0 and 1 stand at x -5 and 5
        // on z -1, 2 and 3 at the same x on z 6.
        for (int i = 0; i < 4; i++)
            Stage.Box("Pillar " + i, new Vector3(i % 2 == 0 ? -5 : 5, h / 2, i < 2 ? -1 : 6), new Vector3(0.8f, h, 0.8f), steel);
        for (int i = 0; i < 8; i++)
        {
            // Eight steps of 45 degrees close the circle, and the half step of 22.5 keeps crates
            // off the centre line the camera looks along. Crate 0 lands at about x 2.7, z 7.5 on a
            // ring of radius 7 around z = 1.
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
        // The text starts past the 4-wide accent strip plus a full padding, and the width leaves
        // half a padding free on the right.
        float left = Theme.Padding + 4, width = infoSize.X - left - Theme.Padding / 2;
        Gui.Text(Gui.Rect("Heading", info, Anchor.TopLeft, new Vector2(left, -12), new Vector2(width, Theme.LineHeight)),
            heading, Theme.FontLabel, TextAnchor.UpperLeft, Theme.ink, bold: true);
        Gui.Text(Gui.Rect("Keys", info, Anchor.TopLeft, new Vector2(left, -46), new Vector2(width, 26)),
            "WASD move  ·  mouse look  ·  Esc menu", 18, TextAnchor.UpperLeft, Theme.textDim);
        var play = canvas.gameObject.AddComponent<PlayScreen>();
        // Goes straight to the menu rather than through Home, so the ad manager is not involved;
        // the menu then clears launch.level.
        play.back = () => Scenes.LoadScene(MainMenu);
        play.Open();
    }
}

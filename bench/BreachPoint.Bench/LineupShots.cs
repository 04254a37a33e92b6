using BreachPoint.Engine;
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Raylib;
using BreachPoint.Engine.Rendering;
using BreachPoint.Enemies;
using BreachPoint.Waves;
using UltimateAIPack;
using EnemyType = BreachPoint.Enemies.Enemies;

namespace BreachPoint.Bench;

/// Pictures of every kind of person in the game standing in a row in daylight, seen from eye height at 5, 20 and
/// 50 m: `xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/BreachPoint.Bench -- lineup`
/// writes docs/characters/lineup-*.png (run from the project's root). Their behaviours are switched off, so they
/// stand in their idle pose, rifle in hand.
public static class LineupShots
{
    /// The kinds in the row, left to right as the camera sees them.
    static readonly (string name, Func<GameObject> make)[] Kinds =
    [
        ("wave terrorist", () => WaveEnemy.Build(Vector3.Zero, 0f).gameObject),
        ("counter-terrorist", () => WaveEnemy.Build(Vector3.Zero, 0f, new WaveEnemyOptions { uniform = Uniform.CounterTerrorist }).gameObject),
        ("bomber", () => Bomber.Prefab().Instantiate(Vector3.Zero, Quaternion.Identity)),
        ("patrol", () => EnemyPrefabs.Patrol(Vector3.Zero, 0f).gameObject),
        ("terrorist", () => EnemyPrefabs.Terrorist(Vector3.Zero, 0f).gameObject),
        ("terrorist leader", () => EnemyPrefabs.Terrorist(Vector3.Zero, 0f, new TerroristOptions { type = EnemyType.Chief }).gameObject),
        ("rocket terrorist", () => EnemyPrefabs.Terrorist(Vector3.Zero, 0f, new TerroristOptions { type = EnemyType.rocketLauncher }).gameObject),
        ("militia", () => EnemyPrefabs.Simple(Vector3.Zero, 0f).gameObject),
        ("hostage", () => EnemyPrefabs.Hostage(Vector3.Zero, 0f).gameObject),
    ];

    /// One picture: the name, the camera's distance, and the kinds it shows (by index into the row).
    static readonly (string file, float distance, int first, int count)[] Shots =
    [
        ("lineup-5m-a", 5f, 0, 3), ("lineup-5m-b", 5f, 3, 3), ("lineup-5m-c", 5f, 6, 3),
        ("lineup-20m", 20f, 0, 9), ("lineup-50m", 50f, 0, 9),
    ];

    public static void Run(string folder)
    {
        foreach (var (file, distance, first, count) in Shots)
        {
            string path = Path.Combine(folder, file + ".png");
            using var host = new RaylibHost(new RaylibHostOptions { width = 1280, height = 720, audio = false, screenshotPath = path, screenshotFrame = 20, fixedFrameSeconds = 1.0 / 60.0 });
            using var runtime = new Runtime(host, seed: 1, dataFolder: Path.Combine(Path.GetTempPath(), "breachpoint-lineup"));
            Setup.GameSetup.Install(runtime);
            runtime.scenes.Register("Lineup", 90, _ => Stage(distance, first, count));
            runtime.scenes.LoadScene("Lineup");
            for (int i = 0; i < 600 && !host.closeRequested; i++) runtime.Step();
            Console.WriteLine(host.screenshotWritten ? $"lineup: {path}" : $"lineup: {path} was not written");
        }
    }

    static void Stage(float distance, int first, int count)
    {
        RenderSettings.ambientLight = new Color(0.42f, 0.44f, 0.5f);
        RenderSettings.skyTopColor = new Color(0.36f, 0.52f, 0.78f);
        RenderSettings.skyHorizonColor = new Color(0.78f, 0.82f, 0.86f);
        RenderSettings.fog = false;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(40f, 25f, 0f);
        sun.intensity = 1.1f;

        var ground = new Material(new Color(0.62f, 0.58f, 0.5f), "lineup ground");
        Primitives.Create(PrimitiveType.Cube, "Ground", new Vector3(0f, -0.5f, distance), new Vector3(200f, 1f, 200f), ground, isStatic: true);

        // A row across the view, each person facing the camera.
        const float Gap = 1.25f;
        for (int k = 0; k < count; k++)
        {
            var go = Kinds[first + k].make();
            float x = (k - (count - 1) * 0.5f) * Gap;
            go.transform.SetPositionAndRotation(new Vector3(x, 0f, distance), Quat.Euler(0f, 180f, 0f));
            Pose(go);
        }

        var cam = new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Skybox;
        float eye = distance < 10f ? 1.2f : 1.6f;
        cam.transform.SetPositionAndRotation(new Vector3(0f, eye, 0f), Quat.Euler(distance < 10f ? 1f : 0f, 0f, 0f));
    }

    /// Stops everything that would move it but its animator; shows the rifle in hand instead of on the back.
    static void Pose(GameObject go)
    {
        foreach (var b in go.GetComponents<Behaviour>()) if (b is not Animator) b.enabled = false;
        if (go.GetComponent<Engine.Navigation.NavMeshAgent>() is { } agent) agent.enabled = false;
        var rifle = go.transform.FindDeep("Rifle");
        if (rifle is not null && go.transform.FindDeep("RifleHolster") is { } holster)
        {
            rifle.gameObject.SetActive(true);
            holster.gameObject.SetActive(false);
        }
    }
}

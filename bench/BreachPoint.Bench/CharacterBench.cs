using System.Diagnostics;
using BreachPoint.Engine;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform.Cover;
using BreachPoint.Platform.FirstPerson;
using UltimateAIPack;

namespace BreachPoint.Bench;

/// 10, 40 and 100 cover-fighting soldiers of all three behaviours fighting a player who stands in the open, headless:
/// the whole simulation per frame (AI, motor, animation, physics, navigation) and the bytes allocated per frame on
/// every thread, after a warm-up.
public static class CharacterBench
{
    const int Warmup = 600, Frames = 600;

    public static void Run()
    {
        Console.WriteLine("characters: soldiers fighting a player on a 70 x 70 m yard of covers, 60 frames a second");
        foreach (int n in new[] { 10, 40, 100 }) Measure(n);
    }

    static void Measure(int count)
    {
        using var world = new TestWorld(seed: 7);
        var nav = new NavBakeInput();
        Box(nav, new Vector3(0f, -0.5f, 0f), new Vector3(70f, 1f, 70f));
        var player = new GameObject("Player") { tag = "Player" };
        player.transform.position = new Vector3(0f, 0f, -28f);
        player.AddComponent<CharacterController>();
        var fps = player.AddComponent<FpsPlayer>();
        fps.maxHitPoints = fps.hitPoints = float.MaxValue;
        new GameObject("Registry").AddComponent<CoverRegisteration>();

        // Rows of low and tall covers facing the player.
        for (int row = 0; row < 6; row++)
            for (int col = 0; col < 8; col++)
            {
                var back = new Vector3(-28f + col * 8f + (row % 2) * 4f, 0f, -14f + row * 7f);
                var go = new GameObject("Cover");
                go.transform.SetPositionAndRotation(back, Quat.Euler(0f, 180f, 0f));
                var c = go.AddComponent<Cover>();
                c.size = new Vector3(2.6f, row % 3 == 2 ? 2f : 1f, 0.6f);
                nav.AddBox(c.center, c.size * 0.5f, go.transform.rotation);
            }
        NavigationSystem.Get().mesh = NavMeshBaker.Bake(nav);

        var behaviours = new[] { AIStates.Static, AIStates.Cautious, AIStates.Aggressive };
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(-30f + (i % 20) * 3f, 0f, 14f + (i / 20) * 3f);
            WaveEnemy.Build(at, 180f, new WaveEnemyOptions
            {
                behaviour = behaviours[i % 3], weapon = i % 2 == 0 ? WeaponType.Rifle : WeaponType.Pistol, aware = true,
            });
        }

        world.Step(Warmup);
        GC.Collect();
        long bytes = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        world.Step(Frames);
        sw.Stop();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        double ms = sw.Elapsed.TotalMilliseconds / Frames;
        Console.WriteLine($"  {count,3} soldiers  {ms,7:0.000} ms per frame  ({ms / count * 1000.0,6:0.0} µs each)   {allocated / (double)Frames,8:0.0} bytes per frame");
    }

    static void Box(NavBakeInput nav, Vector3 center, Vector3 size)
    {
        nav.AddBox(center, size * 0.5f, Quaternion.Identity);
        var go = new GameObject("Floor");
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
    }
}

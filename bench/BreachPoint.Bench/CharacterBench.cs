using BreachPoint.Engine;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform.Cover;
using BreachPoint.Platform.FirstPerson;
using UltimateAIPack;

namespace BreachPoint.Bench;

/// Cover-fighting soldiers of all three behaviours (10, 40 and 100 by default) fighting a player who stands in the
/// open, headless: the whole simulation per frame (AI, motor, animation, physics, navigation) and the bytes allocated
/// per frame on every thread, once the fight has settled.
public static class CharacterBench
{
    /// Frames run before the harness's warm-up: the soldiers notice the player, draw and reach their covers.
    const int Settle = 600;

    public static void Run(BenchOptions o)
    {
        Console.WriteLine("characters: soldiers fighting a player on a 70 x 70 m yard of covers, 60 frames a second");
        Console.WriteLine($"  {"soldiers",-12}{Harness.Columns}            per soldier");
        foreach (int scale in Harness.Scales) Measure(o.soldiers * scale);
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

        world.Step(Settle);
        var f = Harness.Measure(() => world.Step(), 120);
        Console.WriteLine($"  {count,-12:N0}{f.Line()}   {f.median * 1000.0 / count,6:0.0} µs");
    }
    static void Box(NavBakeInput nav, Vector3 center, Vector3 size)
    {
        nav.AddBox(center, size * 0.5f, Quaternion.Identity);
        var go = new GameObject("Floor");
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
    }
}

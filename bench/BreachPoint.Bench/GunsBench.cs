using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Bench;

/// The guns in hand: every model and picture made on first use (cold, once per runtime), one picture per call, and
/// the frame of a player firing the MP5 with the hands' motions, cases and smoke against the same player without them.
public static class GunsBench
{
    public static void Run(BenchOptions o)
    {
        Console.WriteLine("guns: models and pictures cold (first use in a runtime), a picture per call, a firing player's frame");
        using (new TestWorld())
        {
            var guns = GunMeshes.Get();
            int triangles = 0;
            var (ms, bytes) = Harness.Cold(() => { for (int n = 1; n <= 10; n++) triangles += guns.Model(n).triangleCount; });
            Console.WriteLine($"  10 models ({triangles:N0} triangles with hands): {ms:0.0} ms cold, {bytes / 1e6:0.0} MB allocated");
            (ms, bytes) = Harness.Cold(() =>
            {
                for (int n = 1; n <= 8; n++) guns.Picture(n, 108, 48);
                for (int n = 3; n <= 8; n++) guns.Picture(n, 432, 176);
            });
            Console.WriteLine($"  14 pictures (8 task panel 108x48, 6 armoury 432x176, 2x supersampled): {ms:0.0} ms cold, {bytes / 1e6:0.0} MB allocated");
            var model = guns.Model(5);
            var draws = new List<ModelSnapshot.Draw>();
            foreach (var part in model.parts)
                if (part.role is not (GunPartRole.Hands or GunPartRole.Shell))
                    foreach (var (mesh, material) in part.meshes) draws.Add(new(mesh, material, Matrix4x4.CreateTranslation(part.pivot)));
            Console.WriteLine($"  {"picture",-24}{Harness.Columns}");
            var f = Harness.PerCall(_ => ModelSnapshot.Render(draws, 432, 176, Quat.LookRotation(-Vector3.UnitX)), 9, 3);
            Console.WriteLine($"  {"AK-47 432x176",-24}{f.Line(per: "call")}");
        }
        Console.WriteLine($"  {"firing player, frame",-24}{Harness.Columns}");
        foreach (bool models in new[] { false, true })
        {
            using var world = new TestWorld();
            var floor = new GameObject("Floor");
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
            var rig = FpsRig.Build(new GameObject("Player"), null, new FpsRigOptions { desktopBindings = false, ownedWeapons = [4], gunModels = models });
            world.Step();
            rig.inventory.StartSelectWeapon(4);
            world.Step(30);
            var mp5 = rig.WeaponAt(4)!;
            rig.input.fireHold = true;
            rig.input.moveY = 1f;
            int frame = 0, shots = 0;
            rig.shooter.fired += _ => shots++;
            var figures = Harness.Measure(() =>
            {
                // Walk in a circle, fire on and on; the reserve is topped up so the bursts never stop.
                if (++frame % 240 == 0) mp5.AddAmmo(30);
                rig.input.lookX = 0.5f;
                world.Step();
            }, 240);
            Console.WriteLine($"  {(models ? "with guns in hand" : "without"),-24}{figures.Line()}   {shots / (double)frame:0.00} shots/frame, {rig.shells?.liveCount ?? 0} cases out");
        }
    }
}

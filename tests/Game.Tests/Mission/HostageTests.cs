/*
 * Plays the hostage level on a small built scene: a thrown petrol bomb starts the fires after a
 * delay, shot pipes put them out and rescue the hostages, and a countdown that runs out burns
 * them. HostageScene builds the parts and wires them into a HostageLevelController; the tests then
 * call fireMolotove and ShootPipe and step the world between them. The order counts, because a
 * pipe shot before the fire or after the hostages have burnt rescues nobody.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;

namespace BreachPoint.Game.Tests.Mission;

public class HostageTests
{
    /// <summary>
    /// Wraps a TaskScene, which owns the world, so disposing this disposes that. Fires, water and
    /// smoke start switched off, so a test can tell what the controller has lit or opened by
    /// activeSelf alone.
    /// </summary>
    sealed class HostageScene : IDisposable
    {
        public readonly TaskScene s = new(levelNumber: 6);
        public readonly HostageLevelController hostage;
        public readonly TimerController timer;
        public readonly GameObject[] fires, pipes, water, smoke;

        public HostageScene(int fireCount = 3, int hostages = 2)
        {
            GameObject Hidden(string name)
            {
                var go = new GameObject(name);
                go.transform.SetParent(s.level.transform, false);
                go.SetActive(false);
                return go;
            }
            // Switched off under the level until the controller turns them on, in array order,
            // which is why the tests wait for the last index.
            fires = Enumerable.Range(0, fireCount).Select(i => Hidden("Fire" + i)).ToArray();
            pipes = Enumerable.Range(0, 3).Select(i =>
            {
                var p = TaskScene.Box("Pipe" + i, new Vector3(i, 2, 10), new Vector3(0.2f, 0.2f, 2f), Tags.Pipe, s.level.transform).gameObject;
                p.AddComponent<WaterPipe>();
                return p;
            }).ToArray();
            water = Enumerable.Range(0, 4).Select(i => Hidden("Water" + i)).ToArray();
            smoke = Enumerable.Range(0, 3).Select(i => Hidden("Smoke" + i)).ToArray();
            var molotov = new GameObject("Molotov");
            molotov.transform.position = new Vector3(0, 5, 20);
            molotov.AddComponent<SphereCollider>().radius = 0.1f;
            molotov.AddComponent<Rigidbody>().isKinematic = true;
            timer = new GameObject("Timer").AddComponent<TimerController>();
            timer.totalTime = 30;
            timer.timeLeft = 30f;
            hostage = s.level.AddComponent<HostageLevelController>();
            hostage.fireObjs = fires;
            hostage.breakablePipObjs = pipes;
            hostage.waterStreams = water;
            hostage.smokeObjs = smoke;
            hostage.molotovObj = molotov;
            hostage.timer = timer;
            hostage.hostages = Enumerable.Range(0, hostages).Select(i => new GameObject("Hostage" + i).AddComponent<Engine.Animation.Animator>()).ToArray();
            // Runs only after the controller's fields are filled, so its first step finds the
            // whole scene in place. The molotov was built active and is found off after this step.
            s.world.Step();
        }

        /// <summary>
        /// Delivers a bullet hit straight to the pipe's collider with the player as its source, so
        /// no weapon has to be aimed.
        /// </summary>
        public void ShootPipe(int i)
        {
            var c = pipes[i].GetComponent<Collider>()!;
            Damage.Deliver(c, new DamageInfo(30f, DamageKind.Bullet, c.transform.position, Vector3.UnitZ, 1, s.player, c));
        }

        public void Dispose() => s.Dispose();
    }

    [Fact]
    public void The_petrol_bomb_lights_the_fires_one_by_one_and_hostages_struggle()
    {
        using var h = new HostageScene(fireCount: 3, hostages: 2);
        Assert.False(h.hostage.molotovObj!.activeSelf);
        h.hostage.fireMolotove();
        Assert.True(h.hostage.molotovObj.activeSelf);
        Assert.False(h.hostage.molotovObj.GetComponent<Rigidbody>()!.isKinematic);
        // Nothing burns for at least 1.45 s after the throw; the last of the three fires must then
        // be lit within 60 more steps, or 1 s.
        h.s.world.StepSeconds(1.45);
        Assert.DoesNotContain(h.fires, f => f.activeSelf);
        h.s.world.StepUntil(() => h.fires[2].activeSelf, 60, "all fires");
        Assert.All(h.hostage.hostages, a => Assert.Equal(1.5f, a.speed));
    }

    [Fact]
    public void A_shot_pipe_puts_the_fires_out_and_wins_the_level()
    {
        using var h = new HostageScene();
        h.ShootPipe(0);
        Assert.False(h.hostage.isRescued);   // nothing burns yet
        h.hostage.fireMolotove();
        h.s.world.StepSeconds(2.5);
        h.ShootPipe(1);
        h.ShootPipe(2);
        Assert.True(h.hostage.isRescued);
        // The last water stream opens some time after the rescue is settled, so the broken pipes
        // and the smoke are checked only once it runs.
        h.s.world.StepUntil(() => h.water[3].activeSelf, 60, "pipes broken");
        Assert.All(h.pipes, p => Assert.False(p.activeSelf));
        Assert.All(h.smoke, p => Assert.True(p.activeSelf));
        // A stopped time scale is the sign that the level has ended, and isGameOver then tells a
        // win from a loss.
        h.s.world.StepUntil(() => Time.timeScale == 0f, 60 * 8, "level won");
        Assert.All(h.fires, f => Assert.False(f.activeSelf));
        Assert.False(h.s.gc.isGameOver);
    }

    [Fact]
    public void The_countdown_running_out_burns_the_hostages()
    {
        using var h = new HostageScene();
        h.hostage.fireMolotove();
        h.s.world.StepSeconds(3);
        Assert.False(h.s.gc.isGameOver);
        // Empties the clock by hand instead of waiting out its 30 s; the loss must follow within
        // two steps.
        h.timer.timeLeft = 0f;
        h.s.world.Step(2);
        Assert.True(h.s.gc.isGameOver);
        h.ShootPipe(0);
        Assert.False(h.hostage.isRescued);
    }

    [Fact]
    public void Entering_the_trigger_again_throws_again_and_restarts_the_fires()
    {
        using var h = new HostageScene(fireCount: 4, hostages: 1);
        h.hostage.fireMolotove();
        h.s.world.StepSeconds(1.6);
        Assert.True(h.fires[0].activeSelf);
        h.hostage.fireMolotove();
        // A throw lights nothing in its first 1.45 s, so a fourth fire burning 1 s after the
        // second throw could only come from the first throw's sequence still running.
        h.s.world.StepSeconds(1.0);
        Assert.False(h.fires[3].activeSelf);
        h.s.world.StepUntil(() => h.fires[3].activeSelf, 90, "fires again");
        // The second throw must not stack the speed: 1.5 applied twice would give 2.25.
        Assert.Equal(1.5f, h.hostage.hostages[0].speed);
    }
}

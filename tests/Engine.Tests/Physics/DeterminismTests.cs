/*
 * Plays one fixed scene for sixty simulated seconds and reduces each second to a 64-bit digest, so
 * that whole runs can be compared as numbers. ScriptedMinute builds the scene and steps it, while
 * Driver and Wander draw from the shared Random stream, which makes the order of draws part of the
 * result. The tests compare its digests between two runs in one process, with recorded values,
 * between seeds, and with those printed by a child process.
 */
using System.Diagnostics;
using System.Globalization;
using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Navigation;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Physics;

/// The same seed, scene and scripted input give the same simulation: bodies, agents, poses and random draws.
public class DeterminismTests
{
    /// Pushes its body while the scripted keys are held and throws a random crate up every second.
    sealed class Driver : Behaviour
    {
        public Rigidbody pushed = null!;
        public Rigidbody[] crates = null!;
        float _next = 1f;

        public override void FixedUpdate()
        {
            if (Input.GetKey(Key.W)) pushed.AddForce(new Vector3(0f, 0f, 40f));
            if (Input.GetKey(Key.A)) pushed.AddForce(new Vector3(-40f, 0f, 0f));
            if (Time.time < _next) return;
            // Counts on from the last due time, not from Time.time, so throws stay due at 1 s, 2
            // s, 3 s and don't drift by the step that noticed them.
            _next += 1f;
            var c = crates[Random.Range(0, crates.Length)];
            c.velocity = new Vector3(Random.Range(-3f, 3f), Random.Range(4f, 8f), Random.Range(-3f, 3f));
            c.angularVelocity = Random.insideUnitSphere * 5f;
        }
    }

    /// Walks to random points, a new one whenever it arrives.
    sealed class Wander : Behaviour
    {
        public NavMeshAgent agent = null!;
        public override void Update()
        {
            // An agent without a path gets a target at once. One still waiting for its path is
            // left alone, since asking again each frame would use up two more shared draws.
            if (agent.pathPending || (agent.hasPath && agent.remainingDistance > 0.5f)) return;
            agent.SetDestination(new Vector3(Random.Range(-12f, 12f), 0f, Random.Range(-12f, 12f)));
        }
    }

    /// A minute of play sampled once a second: a digest of every body's pose, then agents, bones and the next draw.
    public static ulong[] ScriptedMinute(int seed)
    {
        using var w = new TestWorld(seed);
        var nav = new NavBakeInput();
        nav.boxes.Add(NavBox.FromMinMax(new Vector3(-15f, -1f, -15f), new Vector3(15f, 0f, 15f)));

        var floor = w.Create("Floor", new Vector3(0f, -0.5f, 0f));
        floor.AddComponent<BoxCollider>().size = new Vector3(30f, 1f, 30f);
        // The layout has its own generator with a fixed seed, so the scene is the same for every
        // seed passed in. Adding, removing or reordering a call to R shifts all later sizes,
        // places and masses, and with them the recorded digests.
        var rng = new System.Random(99);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (int i = 0; i < 12; i++)
        {
            var box = w.Create("Block" + i, new Vector3(R(-12f, 12f), 0.5f, R(-12f, 12f)));
            box.transform.rotation = Quat.Euler(0f, R(0f, 90f), 0f);
            box.AddComponent<BoxCollider>().size = new Vector3(R(0.5f, 2f), 1f, R(0.5f, 2f));
        }
        var crates = new Rigidbody[60];
        for (int i = 0; i < crates.Length; i++)
        {
            // A tower of crates in the middle and a scatter dropped from above.
            var at = i < 10 ? new Vector3(0f, 0.5f + i * 1.01f, 0f) : new Vector3(R(-6f, 6f), R(2f, 12f), R(-6f, 6f));
            var go = w.Create("Crate" + i, at);
            if (i % 3 == 2) go.AddComponent<SphereCollider>().radius = 0.4f;
            else go.AddComponent<BoxCollider>();
            crates[i] = go.AddComponent<Rigidbody>();
            crates[i].mass = R(1f, 10f);
        }
        var ball = w.Create("Ball", new Vector3(-5f, 0.5f, -5f));
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var pushed = ball.AddComponent<Rigidbody>();
        var driver = w.Create("Driver").AddComponent<Driver>();
        driver.pushed = pushed;
        driver.crates = crates;

        // Only the floor slab was added to the bake input, not the twelve blocks, so paths are
        // planned as if the blocks weren't there.
        NavMesh.active = NavMeshBaker.Bake(nav, new NavBakeSettings());
        var agents = new NavMeshAgent[8];
        for (int i = 0; i < agents.Length; i++)
        {
            var go = w.Create("Agent" + i, new Vector3(-8f + i * 2f, 0f, 10f));
            agents[i] = go.AddComponent<NavMeshAgent>();
            go.AddComponent<Wander>().agent = agents[i];
        }
        var rig = HumanoidRig.Create("Walker");
        var controller = new AnimatorController("Walker");
        controller.AddLayer("Base").AddState("Walk", HumanoidClips.Walk());
        rig.root.gameObject.AddComponent<Animator>().runtimeAnimatorController = controller;

        // Scripted input: W held for two seconds of every five, A for one of every three.
        w.host.script = (frame, input) =>
        {
            input.SetKey(Key.W, frame % 300 < 120);
            input.SetKey(Key.A, frame % 180 < 60);
        };

        var physics = PhysicsWorld.Get();
        var digests = new ulong[60];
        for (int s = 0; s < digests.Length; s++)
        {
            w.StepSeconds(1.0);
            ulong h = physics.PoseDigest();
            foreach (var a in agents) h = Fold(h, a.transform.position);
            foreach (var bone in rig.bones) h = Fold(h, new Vector3(bone.localRotation.X, bone.localRotation.Y, bone.localRotation.Z));
            // Taking this sample uses up a draw, so sampling is itself part of the run. It also
            // shows up a run that made more or fewer draws while its poses still agree.
            digests[s] = Fold(h, new Vector3(Random.value, 0f, 0f));
        }
        return digests;
    }

    /// <summary>
    /// Mixes in the exact bits of each component, so even 0 and -0 count as different. Multiplying
    /// after each xor makes order matter: (1, 2, 3) and (2, 1, 3) give different digests.
    /// </summary>
    static ulong Fold(ulong h, Vector3 v)
    {
        h = (h ^ BitConverter.SingleToUInt32Bits(v.X)) * 1099511628211UL;
        h = (h ^ BitConverter.SingleToUInt32Bits(v.Y)) * 1099511628211UL;
        return (h ^ BitConverter.SingleToUInt32Bits(v.Z)) * 1099511628211UL;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2024)]
    public void A_scripted_minute_repeats_second_by_second(int seed)
    {
        var first = ScriptedMinute(seed);
        var second = ScriptedMinute(seed);
        for (int s = 0; s < first.Length; s++)
            Assert.True(first[s] == second[s], $"the runs part after {s + 1} s");
    }

    /// Recorded from the simulation as first built: bodies, agents and their separation may get cheaper, never different.
    [Fact]
    public void The_scripted_minute_plays_as_recorded()
    {
        // Indexes 9, 29 and 59 are the states after 10, 30 and 60 seconds. Changing the scene, the
        // script or the order of draws in ScriptedMinute changes these values too.
        var d = ScriptedMinute(1);
        Assert.Equal("0xEC32392DA5B1F2A5UL 0xFEDC0016FB50B8B0UL 0x0840CBAB3A5EA7E4UL", $"0x{d[9]:X16}UL 0x{d[29]:X16}UL 0x{d[59]:X16}UL");
    }

    [Fact]
    public void Another_seed_gives_another_minute()
    {
        // Both seeds share one layout, so the difference must come from Random. Without this
        // check, a digest that ignored the simulation would pass the repeat tests.
        Assert.NotEqual(ScriptedMinute(1)[^1], ScriptedMinute(2)[^1]);
    }

    /// Hash seeds and other per-process state differ between processes; the simulation must not.
    [Fact]
    public async Task Another_process_plays_the_same_minute()
    {
        const int seed = 7;
        var here = ScriptedMinute(seed);
        var psi = new ProcessStartInfo
        {
            FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { typeof(DeterminismTests).Assembly.Location, TestEntry.ScriptedMinuteCommand, seed.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        // Both pipes are read from before the wait: a child that fills a pipe nobody empties
        // blocks and never exits.
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await child.WaitForExitAsync(limit.Token);
        // Trimming drops the carriage return of Windows line ends, and removing empty entries
        // drops the piece after the last newline, leaving one digest per line.
        var lines = (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(child.ExitCode == 0, $"the other process failed: {await stderr}");
        Assert.Equal(here.Length, lines.Length);
        for (int s = 0; s < here.Length; s++)
            Assert.True(here[s].ToString("x16", CultureInfo.InvariantCulture) == lines[s], $"the processes part after {s + 1} s");
    }
}

using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;
using Jitter2.Collision;

namespace BreachPoint.Engine.Tests.Physics;

/// Allocation counts are per thread; other tests making their first worlds at the same time could still touch
/// shared first-use state, so these run alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCountCollection
{
    public const string Name = "physics allocation counts";
}

/// The physics step allocates nothing while bodies land, touch, leave and sleep: the contact tables were sized as the
/// bodies joined the world, and the per-thread working memory was made with the world.
[Collection(AllocationCountCollection.Name)]
public class PhysicsWarmTests
{
    /// Plays a level's physics: throws a crate up now and then, fires a grenade-like fast body, rides a lift, casts
    /// rays and counts the collisions it is told about.
    sealed class LevelDriver : Behaviour
    {
        public Rigidbody[] crates = null!;
        public Rigidbody grenade = null!, lift = null!;
        public Zone zone = null!;
        public int collisions, hits;
        int _step;

        public override void FixedUpdate()
        {
            _step++;
            if (_step % 10 == 0)
            {
                var c = crates[Random.Range(0, crates.Length)];
                c.velocity = new Vector3(Random.Range(-2f, 2f), Random.Range(4f, 7f), Random.Range(-2f, 2f));
            }
            if (_step % 50 == 0)
            {
                grenade.position = new Vector3(-10f, 1.5f, -10f);
                grenade.velocity = new Vector3(20f, 3f, 18f);
            }
            lift.MovePosition(new Vector3(8f, 1f + Mathf.PingPong(Time.time, 2f), 8f));
            for (int i = 0; i < 20; i++)
            {
                float a = (_step * 20 + i) * 0.37f;
                if (BreachPoint.Engine.Physics.Physics.Raycast(new Vector3(0f, 1.5f, 0f), new Vector3(MathF.Cos(a), -0.1f, MathF.Sin(a)), out _, 40f)) hits++;
            }
        }

    }

    /// Counts what passes through a trigger zone and how long it stays.
    sealed class Zone : Behaviour
    {
        public int enters, stays;
        public override void OnTriggerEnter(Collider other) => enters++;
        public override void OnTriggerStay(Collider other) => stays++;
    }

    /// Tells the driver of each collision its crate is in.
    sealed class Bump : Behaviour
    {
        public LevelDriver driver = null!;
        public override void OnCollisionEnter(Collision collision) => driver.collisions++;
    }

    /// A level-sized scene: floor, walls, static props, a stack and a scatter of crates dropped onto them, a lift, a
    /// trigger zone and a fast body with continuous collision.
    static LevelDriver BuildLevel(TestWorld w, int crates)
    {
        var rng = new System.Random(11);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Scene.Floor(0f, 30f);
        for (int side = 0; side < 4; side++)
        {
            var along = side < 2 ? new Vector3(30f, 3f, 0.5f) : new Vector3(0.5f, 3f, 30f);
            float at = side % 2 == 0 ? -15f : 15f;
            Scene.Box(side < 2 ? new Vector3(0f, 1.5f, at) : new Vector3(at, 1.5f, 0f), along, "Wall");
        }
        for (int i = 0; i < 80; i++)
            Scene.Box(new Vector3(R(-13f, 13f), 0.5f, R(-13f, 13f)), new Vector3(R(0.5f, 2.5f), R(0.5f, 2f), R(0.5f, 2.5f)), "Prop",
                rotation: Quat.Euler(0f, R(0f, 90f), 0f));
        var zone = Scene.Trigger(new Vector3(4f, 1f, -4f), new Vector3(6f, 2f, 6f), "Zone").gameObject.AddComponent<Zone>();

        var driver = w.Create("Driver").AddComponent<LevelDriver>();
        var bodies = new Rigidbody[crates];
        for (int i = 0; i < crates; i++)
        {
            // A stack of ten near the middle, the rest dropped from above.
            var at = i < 10 ? new Vector3(-4f, 0.5f + i * 1.01f, 4f) : new Vector3(R(-12f, 12f), R(2f, 10f), R(-12f, 12f));
            var go = w.Create("Crate" + i, at);
            if (i % 3 == 2) go.AddComponent<SphereCollider>().radius = 0.35f;
            else go.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
            bodies[i] = go.AddComponent<Rigidbody>();
            bodies[i].mass = R(1f, 20f);
            go.AddComponent<Bump>().driver = driver;
        }
        var (grenade, _) = Scene.Ball(new Vector3(-10f, 1.5f, -10f), 0.06f, 0.4f);
        grenade.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var lift = Scene.Box(new Vector3(8f, 1f, 8f), new Vector3(3f, 0.3f, 3f), "Lift").gameObject.AddComponent<Rigidbody>();
        lift.isKinematic = true;

        driver.crates = bodies;
        driver.grenade = grenade;
        driver.lift = lift;
        driver.zone = zone;
        return driver;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(120)]
    public void A_level_allocates_nothing_per_frame_from_its_first_second(int crates)
    {
        using var w = new TestWorld(3);
        var driver = BuildLevel(w, crates);
        w.Step();   // the first frame starts the scene's components
        // Five seconds: the drop, first contacts, piles, sleep and wake, grenades and rays. Frames that allocate are
        // named in the failure.
        var frames = new int[8];
        var bytes = new long[8];
        int allocating = 0;
        long allocated = 0;
        for (int f = 0; f < 300; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Step();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            if (b == 0) continue;
            allocated += b;
            if (allocating < frames.Length) { frames[allocating] = f + 2; bytes[allocating] = b; }
            allocating++;
        }
        Assert.True(driver.collisions > crates, $"only {driver.collisions} collisions");
        Assert.True(driver.hits > 0);
        Assert.True(driver.zone.enters > 0 && driver.zone.stays > 0, $"zone: {driver.zone.enters} entered, {driver.zone.stays} stays");
        // Nothing per frame. One-off growth in some runs (a Jitter island set merging into a pile; seen about once in
        // twenty runs, on a loaded machine) is let through in a handful of frames; anything that recurs fails, since a
        // per-frame allocation shows in all 300.
        Assert.True(allocating <= 4 && allocated <= 8192, $"{allocated} B in {allocating} frames: "
            + string.Join(", ", frames.Take(Math.Min(allocating, frames.Length)).Select((f, i) => $"frame {f} {bytes[i]} B")));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void A_dropped_pile_allocates_nothing_once_it_has_settled(int bodies)
    {
        using var w = new TestWorld();
        var floor = w.Create("Floor", new Vector3(0f, -0.5f, 0f));
        floor.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        var rng = new System.Random(5);
        var all = new Rigidbody[bodies];
        for (int i = 0; i < bodies; i++)
        {
            var go = w.Create("Crate" + i, new Vector3((float)rng.NextDouble() * 6f - 3f, 1f + i * 0.3f, (float)rng.NextDouble() * 6f - 3f));
            if (i % 2 == 0) go.AddComponent<BoxCollider>(); else go.AddComponent<SphereCollider>().radius = 0.4f;
            all[i] = go.AddComponent<Rigidbody>();
        }
        int thrown = 0;
        void Play(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                // Keep contacts beginning and ending: one body thrown up every few frames.
                if (f % 5 == 0) all[thrown++ % bodies].velocity = new Vector3(1f, 5f, 0.5f);
                w.Step();
            }
        }
        Play(260);   // the drop and its first seconds
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(300);
        // Nothing per frame: any per-frame allocation over 300 frames would pass this bound many times over. What is
        // left is one-off growth of Jitter's island sets when two islands merge (a few hundred bytes at most, and
        // only in some runs, since Jitter's ids come from a process-wide counter).
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024);
    }

    /// Overlapping static colliders are never paired, so a crowded level keeps the pair table at its smallest size
    /// (which is never shrunk again); a static collider that is given a body later still meets the statics.
    [Theory]
    [InlineData(40, false)]
    [InlineData(200, false)]
    [InlineData(200, true)]
    public void Static_colliders_are_not_paired_and_a_collider_given_a_body_meets_them(int statics, bool bodyAfterFirstStep)
    {
        using var w = new TestWorld();
        Scene.Floor(0f, 20f);
        // All in one heap, every box overlapping every other: without the filter, statics * (statics - 1) / 2 pairs.
        for (int i = 0; i < statics; i++) Scene.Box(new Vector3(0.01f * i, 0.5f, 0f), new Vector3(2f, 1f, 2f), "Heap");
        var crate = Scene.Box(new Vector3(5f, 2f, 0f), Vector3.One, "Crate");
        if (bodyAfterFirstStep) w.Step();
        var body = crate.gameObject.AddComponent<Rigidbody>();
        var tree = PhysicsWorld.Get().world.DynamicTree;
        w.StepUntil(() => body.IsSleeping(), 600, "crate asleep");
        Assert.InRange(body.position.Y, 0.45f, 0.55f);    // resting on the floor, not through it
        var (slots, pairs) = tree.HashSetInfo;
        Assert.InRange(pairs, 0, 4);
        Assert.Equal(16384, slots);
    }

    /// The tables are found by name in Jitter's build; a Jitter update that renames one must be noticed here.
    [Fact]
    public void Every_table_is_found_in_this_Jitter_build() => Assert.True(JitterTables.complete);
}

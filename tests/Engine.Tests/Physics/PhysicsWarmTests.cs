using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Physics;

/// Once a pile has settled into its working set of contacts, the physics step allocates nothing while bodies keep
/// landing and leaving: the contact tables were sized as the bodies joined the world. (Jitter's island sets and
/// its broad-phase pair table still grow in the first seconds; they cannot be sized ahead.)
public class PhysicsWarmTests
{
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

    /// The tables are found by name in Jitter's build; a Jitter update that renames one must be noticed here.
    [Fact]
    public void Every_table_is_found_in_this_Jitter_build() => Assert.True(JitterTables.complete);
}

/*
 * Exercises ObjectPool by registering templates, spawning, releasing and counting inside a
 * TestWorld that is disposed with the test. NewPool returns the number that Register gave each of
 * its two templates, and later Spawn and FreeCount calls use that number as their key. Where an
 * object is destroyed, the world is stepped before the outcome is checked.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Platform.Tests.FirstPerson;

/// The kit's pool of reusable effects: objects handed back are the ones spawned next.
public sealed class ObjectPoolTests
{
    static ObjectPool NewPool(TestWorld world, out int shell, out int flash, int prewarm)
    {
        var pool = world.Create("Pool").AddComponent<ObjectPool>();
        shell = pool.Register(new Prefab("Shell", _ => { }), prewarm);
        flash = pool.Register(new Prefab("Flash", _ => { }));
        return pool;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Released_objects_are_hidden_and_spawned_again_before_new_ones_are_built(int prewarm)
    {
        using var world = new TestWorld();
        var pool = NewPool(world, out int shell, out _, prewarm);
        Assert.Equal(prewarm, pool.FreeCount(shell));

        var first = pool.Spawn(shell, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.True(first.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), first.transform.position);
        pool.Release(first);
        pool.Release(first);   // twice is once
        Assert.False(first.activeSelf);
        // With prewarm 0 the spawn had to build an object, so one is now free; with prewarm 3 it
        // borrowed one and gave it back, so three are. The second release adds nothing.
        Assert.Equal(Math.Max(prewarm, 1), pool.FreeCount(shell));

        var again = pool.Spawn(shell, Vector3.Zero, Quaternion.Identity);
        // With three free objects, getting this one back shows that the latest released goes out
        // first.
        Assert.Same(first, again);
    }

    [Fact]
    public void Each_template_keeps_its_own_objects_and_foreign_ones_are_destroyed()
    {
        using var world = new TestWorld();
        var pool = NewPool(world, out int shell, out int flash, prewarm: 0);
        pool.Release(pool.Spawn(flash, Vector3.Zero, Quaternion.Identity));
        Assert.Equal((0, 1), (pool.FreeCount(shell), pool.FreeCount(flash)));

        var stranger = world.Create("Stranger");
        pool.Release(stranger);
        world.Step();
        Assert.False(stranger.Exists());
        // NewPool registered only two templates, so 7 is a number the pool never gave out.
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Spawn(7, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_pooled_object_destroyed_by_someone_else_is_not_handed_out()
    {
        using var world = new TestWorld();
        var pool = NewPool(world, out int shell, out _, prewarm: 1);
        var gone = pool.Spawn(shell, Vector3.Zero, Quaternion.Identity);
        // Released before it is destroyed, so the pool still lists a dead object that the next
        // spawn must pass over.
        pool.Release(gone);
        EngineObject.Destroy(gone);
        world.Step();
        var fresh = pool.Spawn(shell, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(gone, fresh);
        Assert.True(fresh.Exists());
    }
}

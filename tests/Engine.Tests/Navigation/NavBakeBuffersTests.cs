using BreachPoint.Engine.Navigation;

namespace BreachPoint.Engine.Tests.Navigation;

/// Bakes in kept buffers give the very mesh that fresh buffers give, whatever was baked in them before.
public class NavBakeBuffersTests
{
    static void Same(NavMesh expected, NavMesh actual)
    {
        Assert.Equal((expected.sizeX, expected.sizeZ, expected.cellCount), (actual.sizeX, actual.sizeZ, actual.cellCount));
        Assert.Equal(expected.colStart, actual.colStart);
        Assert.Equal(expected.cellY, actual.cellY);
        Assert.Equal(expected.cellGx, actual.cellGx);
        Assert.Equal(expected.cellGz, actual.cellGz);
        Assert.Equal(expected.conn, actual.conn);
    }

    [Fact]
    public void A_level_baked_after_a_larger_and_a_smaller_one_in_the_same_buffers_is_baked_as_in_fresh_ones()
    {
        var big = NavFixtures.RoofLevel(ramp: true).Wall(-8f, -2f, -7f, 6f);
        var small = NavFixtures.Floor(4f).Wall(-1f, -1f, 1f, 1f, 0.5f);
        var level = NavFixtures.RoofLevel(ramp: false).Wall(3f, -12f, 4f, -5f);
        var buffers = new NavBakeBuffers();
        NavMeshBaker.Bake(big, null, buffers);
        NavMeshBaker.Bake(small, null, buffers);
        Same(NavMeshBaker.Bake(level, null, new NavBakeBuffers()), NavMeshBaker.Bake(level, null, buffers));
        Same(NavMeshBaker.Bake(small, null, new NavBakeBuffers()), NavMeshBaker.Bake(small, null, buffers));
    }

    /// A small level baked after a much larger one does not keep the large one's working arrays: they are made again
    /// at its own size (the spans once a small bake has shown what it uses), and it bakes as in fresh buffers.
    [Fact]
    public void Small_bakes_after_a_large_one_give_back_its_working_space()
    {
        var buffers = new NavBakeBuffers();
        NavMeshBaker.Bake(NavFixtures.Floor(75f), null, buffers);
        var large = (buffers.heightfield.capacity, buffers.field.capacity);
        var small = NavFixtures.Floor(4f).Wall(-1f, -1f, 1f, 1f, 0.5f);
        NavMeshBaker.Bake(small, null, buffers);
        var mesh = NavMeshBaker.Bake(small, null, buffers);
        var kept = (buffers.heightfield.capacity, buffers.field.capacity);
        Assert.True(kept.Item1.columns * 8 < large.Item1.columns, $"columns kept {kept.Item1.columns} of {large.Item1.columns}");
        Assert.True(kept.Item1.spans * 8 < large.Item1.spans, $"spans kept {kept.Item1.spans} of {large.Item1.spans}");
        Assert.True(kept.Item2 * 8 < large.Item2, $"cells kept {kept.Item2} of {large.Item2}");
        Same(NavMeshBaker.Bake(small, null, new NavBakeBuffers()), mesh);
    }

    /// A surface whose mesh is replaced (or that leaves with its scene) gives the mesh's arrays to the next bake of
    /// its runtime: the same level baked again makes no garbage of the size of a mesh and finds the same paths as a
    /// fresh bake, and the mesh given back answers as one with no floor.
    [Fact]
    public void A_replaced_mesh_gives_its_arrays_to_the_next_bake_which_bakes_and_searches_as_a_fresh_one()
    {
        using var w = new Testing.TestWorld();
        var level = NavFixtures.RoofLevel(ramp: true).Wall(-8f, -2f, -7f, 6f);
        var surface = new GameObject("Level").AddComponent<NavMeshSurface>();
        surface.mesh = NavMeshBaker.Bake(level);
        var old = surface.mesh;
        NavMeshBaker.Bake(level);   // every array of the bake's own made once
        surface.mesh = null;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = NavMeshBaker.Bake(level);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        var fresh = NavMeshBaker.Bake(level, null, new NavBakeBuffers());
        Same(fresh, again);
        Assert.True(made < fresh.cellCount * 16L, $"{made} B for {fresh.cellCount} cells");

        var from = new Vector3(-12f, 0f, -12f);
        var to = new Vector3(6f, NavFixtures.RoofY, 0f);
        var expected = new NavPath(64);
        var actual = new NavPath(64);
        Assert.True(fresh.CalculatePath(from, to, expected));
        Assert.True(again.CalculatePath(from, to, actual));
        Assert.Equal(expected.corners.ToArray(), actual.corners.ToArray());

        Assert.Equal(0, old!.cellCount);
        Assert.False(old.SamplePosition(from, out _, 2f));
        Assert.False(old.CalculatePath(from, to, actual));
        Assert.False(old.IsWalkable(Vector3.Zero));
    }
}

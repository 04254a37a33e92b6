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
}

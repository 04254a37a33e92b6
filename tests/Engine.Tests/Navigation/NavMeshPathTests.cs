/*
 * Checks NavMesh path queries by running each one in two ways that should agree. BothWays compares
 * the region search with the search over every cell on the same mesh, allowing complete paths to
 * be up to 3% longer but wanting the same end for partial ones. The last test instead compares a
 * mesh that keeps region routes with one that does not, and there the paths must match exactly.
 */
using BreachPoint.Engine.Navigation;

namespace BreachPoint.Engine.Tests.Navigation;

public class NavMeshPathTests
{
    /// The path with the region search and the one over every cell, for the same query.
    static (NavPath fast, NavPath full) BothWays(NavMesh mesh, Vector3 from, Vector3 to)
    {
        var fast = new NavPath();
        var full = new NavPath();
        // The switch is state on the mesh, so it is set before each query; the mesh is left with
        // the region search on.
        mesh.searchRegions = false;
        Assert.True(mesh.CalculatePath(from, to, full));
        mesh.searchRegions = true;
        // CalculatePath must return true for partial paths as well; callers tell them apart by
        // status.
        Assert.True(mesh.CalculatePath(from, to, fast));
        return (fast, full);
    }

    [Theory]
    [InlineData(-12f, -12f, 8f, 3f)]
    [InlineData(-12f, 12f, 9f, -3f)]
    [InlineData(12f, -12f, 5f, 0f)]
    [InlineData(12f, 12f, 3f, 3f)]
    [InlineData(0f, -10f, 8f, -2f)]
    public void Path_up_the_ramp_onto_the_roof_is_complete_and_near_the_shortest(float fx, float fz, float tx, float tz)
    {
        var mesh = NavFixtures.Bake(NavFixtures.RoofLevel(ramp: true));
        var from = new Vector3(fx, 0f, fz);
        var to = new Vector3(tx, NavFixtures.RoofY, tz);
        var (fast, full) = BothWays(mesh, from, to);
        Assert.Equal(NavPathStatus.Complete, full.status);
        Assert.Equal(NavPathStatus.Complete, fast.status);
        Assert.True(Vector3.Distance(fast.corners[^1], to) < 0.05f, $"ends at {fast.corners[^1]}");
        // The roof is only reached from its west edge at the ramp head (x = 2, |z| < 1.5).
        float viaRamp = Vector3.Distance(from, new Vector3(-6f, 0f, Math.Clamp(fz, -1.5f, 1.5f)))
            + Vector3.Distance(new Vector3(-6f, 0f, 0f), new Vector3(2f, NavFixtures.RoofY, 0f)) - 3f;
        // The bound is the way to the nearest point of the ramp's foot plus the slope (about 8.54
        // m), less 3 m of slack. From (-12, -12) that is 12.09 + 8.54 - 3, about 17.6 m.
        Assert.True(fast.length >= viaRamp, $"{fast.length} m is shorter than any way up the ramp");
        Assert.True(fast.length <= full.length * 1.03f, $"{fast.length} m against {full.length} m over every cell");
    }

    [Fact]
    public void Path_to_a_room_behind_a_long_wall_finds_the_door_at_its_far_end()
    {
        // A wall across the level at x = 0 with the only way through near z = 8.
        var mesh = NavFixtures.Bake(NavFixtures.Floor(10f).Wall(-0.25f, -10f, 0.25f, 6.5f));
        // Both ends lie at z = -8, only 10 m apart, but going round the wall's end at z = 6.5
        // takes at least 30.6 m.
        var (fast, full) = BothWays(mesh, new Vector3(-5f, 0f, -8f), new Vector3(5f, 0f, -8f));
        Assert.Equal(NavPathStatus.Complete, fast.status);
        Assert.True(fast.length <= full.length * 1.03f, $"{fast.length} m against {full.length} m over every cell");
        Assert.True(fast.corners.ToArray().Any(c => c.Z > 6.5f), "the path must go round the wall's end");
    }

    [Theory]
    [InlineData(6f, 3f, 0f)]        // on the roof, which has no ramp
    [InlineData(40f, 0f, 0f)]       // far off the walkable area
    public void Unreachable_end_gives_a_partial_path_to_the_nearest_reachable_point(float x, float y, float z)
    {
        var mesh = NavFixtures.Bake(NavFixtures.RoofLevel(ramp: false));
        var (fast, full) = BothWays(mesh, new Vector3(-10f, 0f, -10f), new Vector3(x, y, z));
        Assert.Equal(NavPathStatus.Partial, full.status);
        Assert.Equal(NavPathStatus.Partial, fast.status);
        // Both searches must settle on the same nearest point, to within a millimetre.
        Assert.True(Vector3.Distance(fast.corners[^1], full.corners[^1]) < 1e-3f, $"ends at {fast.corners[^1]}, not {full.corners[^1]}");
        Assert.True(mesh.SamplePosition(fast.corners[^1], out _, 0.01f), "the end is on walkable ground");
    }

    [Fact]
    public void Region_routes_kept_from_earlier_searches_give_the_same_paths_as_searching_afresh()
    {
        // Enough distinct pairs to fill the kept routes past their limit, each asked twice, round a wall.
        var input = NavFixtures.Floor(30f).Wall(-0.25f, -30f, 0.25f, 20f);
        // Two separate bakes of one input, so that the routes kept by one cannot serve the other.
        var kept = NavFixtures.Bake(input);
        var fresh = NavFixtures.Bake(input);
        fresh.keepRoutes = false;
        var a = new NavPath();
        var b = new NavPath();
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < 2600; i++)
            {
                // Picks two points of a 19 by 19 grid. While i runs through a block of 361, p
                // takes each value once, and i / 361 shifts q in the next block: i = 0 gives (0,
                // 0) and i = 361 gives (0, 1). The 2600 pairs are therefore all different.
                int p = i % 361, q = (i / 361 + i * 37) % 361;
                var from = new Vector3(-28.5f + p % 19 * 3f, 0f, -28.5f + p / 19 * 3f);
                var to = new Vector3(-28.5f + q % 19 * 3.03f, 0f, -28.5f + q / 19 * 3.03f);
                Assert.Equal(fresh.CalculatePath(from, to, b), kept.CalculatePath(from, to, a));
                Assert.Equal(b.status, a.status);
                Assert.Equal(b.corners.ToArray(), a.corners.ToArray());
                // The reported count must match too, even when the route was kept and not searched
                // again.
                Assert.Equal(fresh.lastRegionsExpanded, kept.lastRegionsExpanded);
            }
        // Makes sure the limit was really reached; otherwise the comparisons would say nothing
        // about routes asked for after an emptying.
        Assert.True(kept.routesEmptied > 0, "the kept routes never filled up");
    }
}

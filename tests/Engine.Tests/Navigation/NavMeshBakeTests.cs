/*
 * Bakes small levels and checks which ground comes out walkable: stacked layers, headroom, slope
 * and step limits, and the margin kept from walls and edges. Levels come from NavFixtures, and
 * results are read through column heights, point queries or a path. Sample points sit clearly to
 * one side of a limit, so one grid cell of rounding doesn't decide a case.
 */
using BreachPoint.Engine.Navigation;

namespace BreachPoint.Engine.Tests.Navigation;

public class NavMeshBakeTests
{
    /// <summary>
    /// Returns the walkable heights of the column at a ground point, lowest first. The point must
    /// lie on the grid, and the buffer has room for 8 layers; the result is copied because stack
    /// memory ends with the method.
    /// </summary>
    static float[] Heights(NavMesh mesh, float x, float z)
    {
        Assert.True(mesh.ColumnOf(x, z, out int cx, out int cz));
        Span<float> buf = stackalloc float[8];
        return buf[..mesh.GetColumnHeights(cx, cz, buf)].ToArray();
    }

    [Fact]
    public void Roof_and_the_floor_under_it_are_both_walkable_and_the_ramp_follows_its_slope()
    {
        var mesh = NavFixtures.Bake(NavFixtures.RoofLevel(ramp: true));
        var under = Heights(mesh, 6f, 0f);
        Assert.Equal(2, under.Length);
        Assert.Equal(0f, under[0], 3);
        Assert.Equal(NavFixtures.RoofY, under[1], 3);
        // Halfway up the ramp (x = -2) the surface is at 1.5 m; the floor below it has no headroom.
        var onRamp = Heights(mesh, -2.125f, 0.125f);
        Assert.Single(onRamp);
        // The ramp climbs 3 m over 8 m of ground. The sample is 0.125 m short of the midpoint, so
        // the height is 1.5 - 0.047 = 1.453.
        Assert.Equal(1.5f - 0.125f * 3f / 8f, onRamp[0], 2);
    }

    [Theory]
    [InlineData(1.7f, false)]   // ceiling lower than the walker
    [InlineData(1.9f, true)]
    public void Floor_under_a_slab_needs_the_walker_height_free(float gap, bool walkable)
    {
        var input = NavFixtures.Floor();
        input.boxes.Add(NavBox.FromMinMax(new Vector3(-4f, gap, -4f), new Vector3(4f, gap + 0.3f, 4f)));
        var mesh = NavFixtures.Bake(input);
        Assert.Equal(walkable, mesh.IsWalkable(Vector3.Zero, 0.1f));
        Assert.True(mesh.IsWalkable(new Vector3(0f, gap + 0.3f, 0f), 0.1f));   // the slab's top always is
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(44f, true)]
    [InlineData(50f, false)]
    public void Slopes_steeper_than_the_limit_are_not_walkable(float degrees, bool walkable)
    {
        var input = NavFixtures.Floor();
        float rise = 4f * MathF.Tan(degrees * Mathf.Deg2Rad);
        input.boxes.Add(NavFixtures.Ramp(new Vector3(-2f, 0f, 0f), new Vector3(2f, rise, 0f), 4f));
        var mesh = NavFixtures.Bake(input);
        // The sample is 0.1 m past mid-slope, so its height is half the rise plus 0.1 / 4 of it:
        // for 30 degrees, 1.155 + 0.058 = 1.21 m.
        Assert.Equal(walkable, mesh.IsWalkable(new Vector3(0.1f, rise * 0.5f + 0.1f * rise / 4f, 0.1f), 0.05f));
    }

    [Fact]
    public void Neighbours_link_only_within_a_step()
    {
        // Two platforms beside the floor: 0.3 m is a step, 0.5 m is not.
        var input = NavFixtures.Floor();
        input.boxes.Add(NavBox.FromMinMax(new Vector3(-6f, 0f, -3f), new Vector3(-2f, 0.3f, 3f)));
        input.boxes.Add(NavBox.FromMinMax(new Vector3(2f, 0f, -3f), new Vector3(6f, 0.5f, 3f)));
        var mesh = NavFixtures.Bake(input);
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(0f, 0f, 0f), new Vector3(-4f, 0.3f, 0f), path));
        Assert.Equal(NavPathStatus.Complete, path.status);
        // The call succeeds although the platform can't be climbed; only the status tells a
        // partial path from a complete one. The path object is reused and refilled.
        Assert.True(mesh.CalculatePath(new Vector3(0f, 0f, 0f), new Vector3(4f, 0.5f, 0f), path));
        Assert.Equal(NavPathStatus.Partial, path.status);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.07f)]
    [InlineData(0.13f)]
    [InlineData(0.2f)]
    public void Erosion_keeps_every_walkable_point_a_radius_from_a_wall_wherever_it_falls_on_the_grid(float offset)
    {
        // The offsets stay below one 0.25 m cell, moving the face through different places within
        // a cell.
        float face = 1f + offset;                      // the wall's -x face
        var mesh = NavFixtures.Bake(NavFixtures.Floor().Wall(face, -5f, face + 0.5f, 5f));
        float closest = float.PositiveInfinity;
        // The scan starts 1.2 m before the face and runs 0.1 m past the wall's back, so walkable
        // ground inside the wall would also count as too close.
        for (float x = face - 1.2f; x < face + 0.6f; x += 0.01f)
            for (float z = -1f; z <= 1f; z += 0.05f)
                if (mesh.IsWalkable(new Vector3(x, 0f, z), 0.1f)) closest = MathF.Min(closest, MathF.Abs(face - x));
        Assert.True(closest >= 0.4f - 1e-3f, $"walkable point {closest} m from the wall");
        // Clearance may exceed 0.4 m by two cells at most, giving 0.9 m.
        Assert.True(closest <= 0.4f + 2f * 0.25f, $"eroded too far: nearest walkable point {closest} m from the wall");
    }

    [Fact]
    public void Erosion_keeps_agents_off_roof_edges_and_off_the_level_border()
    {
        var mesh = NavFixtures.Bake(NavFixtures.RoofLevel(ramp: false));
        Assert.True(mesh.IsWalkable(new Vector3(6f, NavFixtures.RoofY, 0f), 0.1f));
        // This point is 0.2 m from the roof's edge at x = 10, and the next is 0.2 m from the
        // border at 15; 14.2 is 0.8 m inside and survives.
        Assert.False(mesh.IsWalkable(new Vector3(9.8f, NavFixtures.RoofY, 0f), 0.1f));
        Assert.False(mesh.IsWalkable(new Vector3(14.8f, 0f, 0f), 0.1f));
        Assert.True(mesh.IsWalkable(new Vector3(14.2f, 0f, 0f), 0.1f));
    }

    [Fact]
    public void Triangles_bake_as_walkable_ground()
    {
        var input = new NavBakeInput();
        // Two upward-facing triangles form a 10 m square at y = 1. The first point checked lies on
        // their shared diagonal, so a seam there would show.
        input.AddTriangle(new Vector3(-5f, 1f, -5f), new Vector3(-5f, 1f, 5f), new Vector3(5f, 1f, 5f));
        input.AddTriangle(new Vector3(-5f, 1f, -5f), new Vector3(5f, 1f, 5f), new Vector3(5f, 1f, -5f));
        var mesh = NavFixtures.Bake(input);
        Assert.True(mesh.IsWalkable(new Vector3(0f, 1f, 0f), 0.05f));
        Assert.False(mesh.IsWalkable(new Vector3(4.9f, 1f, 0f), 0.05f));
    }
}

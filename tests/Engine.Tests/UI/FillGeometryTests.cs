/*
 * Checks ImageGeometry.Fill, which writes the filled part of a unit square into a caller's buffer
 * as a triangle fan and returns the vertex count. Each case is judged by its area and bounding
 * box, so the tests don't fix how many vertices are used. Further tests cover empty amounts and
 * the exact sweep of a radial fill.
 */
using BreachPoint.Engine.UI;

namespace BreachPoint.Engine.Tests.UI;

public class FillGeometryTests
{
    // method, origin, clockwise, amount, covered area, covered bounds (min x, min y, max x, max y) in the unit square (y up)
    public static TheoryData<FillMethod, int, bool, float, float, float[]> Cases => new()
    {
        { FillMethod.Horizontal, (int)OriginHorizontal.Left, true, 0.25f, 0.25f, [0, 0, 0.25f, 1] },
        { FillMethod.Horizontal, (int)OriginHorizontal.Right, true, 0.25f, 0.25f, [0.75f, 0, 1, 1] },
        { FillMethod.Horizontal, (int)OriginHorizontal.Left, true, 1f, 1f, [0, 0, 1, 1] },
        { FillMethod.Vertical, (int)OriginVertical.Bottom, true, 0.5f, 0.5f, [0, 0, 1, 0.5f] },
        { FillMethod.Vertical, (int)OriginVertical.Top, true, 0.25f, 0.25f, [0, 0.75f, 1, 1] },
        { FillMethod.Radial360, (int)Origin360.Top, true, 0.25f, 0.25f, [0.5f, 0.5f, 1, 1] },
        { FillMethod.Radial360, (int)Origin360.Top, false, 0.25f, 0.25f, [0, 0.5f, 0.5f, 1] },
        { FillMethod.Radial360, (int)Origin360.Top, true, 0.125f, 0.125f, [0.5f, 0.5f, 1, 1] },
        { FillMethod.Radial360, (int)Origin360.Bottom, true, 0.5f, 0.5f, [0, 0, 0.5f, 1] },
        { FillMethod.Radial360, (int)Origin360.Right, false, 0.5f, 0.5f, [0, 0.5f, 1, 1] },
        { FillMethod.Radial360, (int)Origin360.Left, true, 0.25f, 0.25f, [0, 0.5f, 0.5f, 1] },
        { FillMethod.Radial360, (int)Origin360.Bottom, false, 0.75f, 0.75f, [0, 0, 1, 1] },
        { FillMethod.Radial360, (int)Origin360.Top, true, 1f, 1f, [0, 0, 1, 1] },
    };

    /// <summary>
    /// Area and bounds complement each other. A radial fill of 0.125 from the top, clockwise, is a
    /// 45 degree wedge with corners (0.5, 0.5), (0.5, 1) and (1, 1): its area is 0.125, but its
    /// bounds are the whole upper right quarter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Fill_covers_the_expected_part_of_the_rect(FillMethod method, int origin, bool clockwise, float amount, float area, float[] bounds)
    {
        // MaxVertices bounds what Fill may write; only the first n entries are meaningful.
        Span<Vector2> fan = stackalloc Vector2[ImageGeometry.MaxVertices];
        int n = ImageGeometry.Fill(method, origin, clockwise, amount, fan);
        var shape = fan[..n];
        Assert.Equal(area, ImageGeometry.FanArea(shape), 4);
        // A fan that folds over itself would have a smaller signed area than its summed triangles.
        Assert.Equal(area, MathF.Abs(SignedArea(shape)), 4);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in shape) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
        Assert.Equal(new Vector2(bounds[0], bounds[1]), min);
        Assert.Equal(new Vector2(bounds[2], bounds[3]), max);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal)]
    [InlineData(FillMethod.Vertical)]
    [InlineData(FillMethod.Radial360)]
    public void Empty_fill_draws_nothing(FillMethod method)
    {
        Span<Vector2> fan = stackalloc Vector2[ImageGeometry.MaxVertices];
        Assert.Equal(0, ImageGeometry.Fill(method, 0, true, 0f, fan));
        // A negative amount counts as empty, not as a fill in the other direction.
        Assert.Equal(0, ImageGeometry.Fill(method, 0, true, -0.5f, fan));
    }

    [Fact]
    public void Radial_fill_grows_from_the_origin_in_the_fill_direction()
    {
        Span<Vector2> fan = stackalloc Vector2[ImageGeometry.MaxVertices];
        int n = ImageGeometry.Fill(FillMethod.Radial360, (int)Origin360.Top, true, 0.1f, fan);
        // The fan starts at the centre of the square, followed by the point on the edge where the
        // fill begins.
        Assert.Equal(new Vector2(0.5f, 0.5f), fan[0]);
        Assert.Equal(new Vector2(0.5f, 1f), fan[1]);
        var end = fan[n - 1];
        Assert.Equal(1f, end.Y);
        Assert.InRange(end.X, 0.5f, 1f);
        // A tenth of a turn is 36 degrees. The top edge is 0.5 above the centre, so the sweep
        // meets it 0.5 * tan(36°), about 0.363, to the right, at x = 0.863.
        Assert.Equal(0.5f + 0.5f * MathF.Tan(36f * MathF.PI / 180f), end.X, 4);
    }

    /// <summary>
    /// Shoelace formula: sums the cross product of each edge's end points and halves it. The modulo
    /// closes the outline from the last point to the first. The result is positive for
    /// counter-clockwise points and negative for clockwise ones, so callers take the absolute value
    /// when direction doesn't matter.
    /// </summary>
    static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var u = p[i];
            var v = p[(i + 1) % p.Length];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a * 0.5f;
    }
}

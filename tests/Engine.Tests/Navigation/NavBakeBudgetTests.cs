using BreachPoint.Engine.Navigation;

namespace BreachPoint.Engine.Tests.Navigation;

public class NavBakeBudgetTests
{
    [Theory]
    [InlineData(1, 200f, true)]          // one 200 m ground: 640 000 cells
    [InlineData(1, 400f, false)]         // one 400 m ground: more cells than the grid may hold
    [InlineData(4, 200f, true)]          // four grounds on one another: 2.6 million spans
    [InlineData(8, 200f, false)]         // eight: more spans than the budget
    [InlineData(1, 1e30f, false)]        // absurd sizes count as huge, not as an overflow
    public void The_bake_is_measured_against_its_budget_before_allocating(int boxes, float width, bool fits)
    {
        var input = new NavBakeInput();
        for (int i = 0; i < boxes; i++) input.AddBox(new Vector3(0f, i * 3f, 0f), new Vector3(width / 2f, 0.25f, width / 2f), Quaternion.Identity);
        var size = NavMeshBaker.Measure(input);
        Assert.Equal(fits, size.fits);
        if (fits) return;
        var e = Assert.Throws<NavBakeTooLargeException>(() => NavMeshBaker.Bake(input));
        Assert.Contains("the bake holds at most", e.Message);
    }

    [Fact]
    public void A_ground_within_budget_still_bakes()
    {
        var input = new NavBakeInput();
        input.AddBox(new Vector3(0f, -0.25f, 0f), new Vector3(10f, 0.25f, 10f), Quaternion.Identity);
        var size = NavMeshBaker.Measure(input);
        Assert.True(size.fits);
        Assert.InRange(size.columns, 80 * 80, 84 * 84);
        Assert.True(NavMeshBaker.Bake(input).SamplePosition(Vector3.Zero, out _, 1f));
    }
}

/*
 * Sets fog through the static RenderSettings in one world, then opens a second and checks that the
 * statics now show its defaults while the first runtime keeps its values.
 */
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Rendering;

public class RenderSettingsTests
{
    [Fact]
    public void Each_runtime_has_its_own_lighting_and_fog()
    {
        using var a = new TestWorld();
        RenderSettings.fog = true;
        RenderSettings.fogEndDistance = 33f;
        using var b = new TestWorld();
        Assert.False(RenderSettings.fog);
        Assert.Equal(120f, RenderSettings.fogEndDistance);
        Assert.True(a.runtime.render.fog);
        Assert.Equal(33f, a.runtime.render.fogEndDistance);
    }
}

/*
 * Detonates throwables at set points around a viewer through the range's IPlayerKitEvents and
 * reads the remaining white-out from flashSeconds. The viewer is assigned before the detonation,
 * since facing and distance are taken from it. Stepping the world then runs the time down.
 */
using BreachPoint.Content.Practice;
using BreachPoint.Engine;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Game.Tests.Practice;

public class PracticeRangeTests
{
    [Theory]
    [InlineData(0f, 5f, 2.0f, 3.1f)]     // in front, close: blinded longest
    [InlineData(0f, -5f, 0.4f, 0.8f)]    // behind: a short white-out
    [InlineData(0f, 40f, 0f, 0f)]        // too far to matter
    public void A_flash_bang_whites_out_the_view_by_facing_and_distance(float x, float z, float min, float max)
    {
        using var world = new GameTestWorld();
        var viewer = world.Create("Viewer");
        var range = world.Create("Range").AddComponent<PracticeRange>();
        range.viewer = viewer.transform;
        ((Platform.FirstPerson.IPlayerKitEvents)range).OnThrowableDetonated(new Vector3(x, 0f, z), flashBang: true);
        Assert.InRange(range.flashSeconds, min, max);
        // Four seconds is longer than the largest flash allowed here, 3.1, so the time must have
        // run out, and it must stop at exactly 0.
        world.StepSeconds(4);
        Assert.Equal(0f, range.flashSeconds);
    }

    [Fact]
    public void A_grenade_does_not_white_out_the_view()
    {
        using var world = new GameTestWorld();
        var range = world.Create("Range").AddComponent<PracticeRange>();
        range.viewer = world.Create("Viewer").transform;
        ((Platform.FirstPerson.IPlayerKitEvents)range).OnThrowableDetonated(new Vector3(0f, 0f, 3f), flashBang: false);
        Assert.Equal(0f, range.flashSeconds);
    }
}

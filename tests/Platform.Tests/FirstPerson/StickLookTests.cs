/*
 * Checks how a stick's deflection becomes a look turn or a walk, without a scene. Turn takes the
 * frame's seconds and keeps state between calls, so the order of calls on one StickLook matters;
 * Move is static and depends on its argument alone.
 */
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Platform.Tests.FirstPerson;

public class StickLookTests
{
    [Theory]
    [InlineData(0.1f, 0f)]          // inside the dead zone
    [InlineData(0.575f, 40f)]       // half way past it: a quarter of the speed (the curve keeps small aims fine)
    [InlineData(0.9f, 160f * 0.88235f * 0.88235f)]
    public void The_turn_follows_the_curve_past_the_dead_zone(float deflection, float degreesPerSecond)
    {
        var look = new StickLook();
        var turn = look.Turn(new Vector2(deflection, 0f), 0.5f);
        // Deflection 0.9 gives (0.9 - 0.15) / 0.85 = 0.88235; squared and times 160 that is about
        // 124.6 degrees a second, or 62.3 in this half second.
        Assert.Equal(degreesPerSecond * 0.5f, turn.X, 0.5f);
        Assert.Equal(0f, turn.Y);
    }

    [Fact]
    public void Held_at_the_edge_the_turn_speeds_up_and_eased_off_it_drops_back_at_once()
    {
        var look = new StickLook();
        float first = look.Turn(Vector2.UnitX, 1f / 60f).X;
        float later = 0f;
        for (int i = 0; i < 60; i++) later = look.Turn(Vector2.UnitX, 1f / 60f).X;
        Assert.Equal(first * look.edgeBoost, later, 0.01f);
        float eased = look.Turn(new Vector2(0.8f, 0f), 1f / 60f).X;
        Assert.True(eased < first, "below the edge the boost is gone");
        // One call below the edge is enough to reset the boost, so the turn starts from its first
        // value again.
        Assert.Equal(first, look.Turn(Vector2.UnitX, 1f / 60f).X, 0.01f);
    }

    [Theory]
    [InlineData(0.15f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(1.5f, 1f)]
    public void Walking_takes_the_dead_zone_out_and_never_exceeds_full(float deflection, float walk)
    {
        Assert.Equal(walk, StickLook.Move(new Vector2(0f, deflection)).Y, 0.001f);
    }
}

using BreachPoint.Engine;
using BreachPoint.Engine.Navigation;
using UltimateAIPack;

namespace BreachPoint.Game.Tests.Characters;

/// Hit alerts go through a grid of soldiers: every soldier that can hear or see the hit one is told, however far
/// the soldiers spread and wherever they walked since.
public class AlertGridTests
{
    [Theory]
    // distance along x from the hit soldier, yaw (90 faces away from it, 270 towards it), alerted
    [InlineData(11.5f, 90f, true)]
    [InlineData(15f, 270f, true)]
    [InlineData(15f, 90f, false)]
    [InlineData(19.5f, 270f, true)]
    [InlineData(21f, 270f, false)]
    [InlineData(900f, 270f, false)]
    public void A_hit_soldier_alerts_those_that_hear_or_see_it_among_soldiers_spread_over_a_kilometre(float x, float yaw, bool alerted)
    {
        using var s = new CharacterScene();
        s.Player(new Vector3(0f, 0f, -300f));
        var hit = s.Soldier(Vector3.Zero).GetComponent<UltimateAI>()!;
        var other = s.Soldier(new Vector3(x, 0f, 0f), yaw).GetComponent<UltimateAI>()!;
        // Far ones at both ends, so the grid spans a kilometre.
        s.Soldier(new Vector3(-500f, 0f, 0f));
        s.Soldier(new Vector3(500f, 0f, 400f));
        s.world.Step();
        hit.OnHit();
        Assert.Equal(alerted, other._isAware);
    }

    [Fact]
    public void A_soldier_whose_agent_brought_it_near_since_the_last_alert_is_alerted()
    {
        using var s = new CharacterScene();
        s.Player(new Vector3(0f, 0f, -300f));
        s.Bake();
        var hit = s.Soldier(new Vector3(0f, 0f, -38f)).GetComponent<UltimateAI>()!;
        var walker = s.Soldier(new Vector3(0f, 0f, 38f)).GetComponent<UltimateAI>()!;
        // A row of others, so that the grid has cells of the sight distance and the two are cells apart.
        for (int i = -20; i <= 20; i++) s.Soldier(new Vector3(i * 20f, 0f, 0f), 0f, null, brain: false);
        s.world.Step();
        hit.OnHit();
        Assert.False(walker._isAware);
        Assert.True(walker.GetComponent<NavMeshAgent>()!.Warp(new Vector3(4f, 0f, -38f)));
        hit.OnHit();
        Assert.True(walker._isAware);
    }
}

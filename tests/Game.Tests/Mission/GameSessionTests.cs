/*
 * Follows the menu's choices of level, side and main gun from the session into the running
 * mission, then checks that two worlds alive together do not mix theirs. GlobalVariables and
 * GameController.instance look static but answer for the current world: creating a world or
 * stepping it makes it the current one, so the order of the calls decides whose values are read.
 */
using BreachPoint.Mission;

namespace BreachPoint.Game.Tests.Mission;

/// The session carries the menu's choices into the mission, and each world has its own.
public class GameSessionTests
{
    [Theory]
    [InlineData(1, PlayerType.Terrorist, 7, 0)]
    [InlineData(4, PlayerType.CounterTerrorist, 5, 3)]
    public void The_launch_carries_the_session_into_the_level_builder(int level, PlayerType side, int gun, int issued)
    {
        using var world = GameTestWorld.Mission(level, side, gun);
        var gc = GameController.instance!;
        Assert.Same(world.session, GameSession.Of(world.runtime));
        Assert.Equal(level, world.session.currentLevelNumber);
        Assert.Equal(side, gc.playerType);
        Assert.True(gc.weapons[gun - 1].owned, $"gun {gun} in the kit");
        Assert.Equal(issued, world.session.issuedGrenades);
        Assert.Equal(issued, gc.missionGrenades);
    }

    [Fact]
    public void Two_worlds_keep_their_own_choices_and_a_new_world_starts_at_the_defaults()
    {
        using var first = GameTestWorld.Mission(2, PlayerType.CounterTerrorist, 5);
        var gc = GameController.instance!;
        GlobalVariables.CountFailure();
        using var second = new GameTestWorld();
        // A fresh start: level 1 on the terrorist side, the rocket launcher as the main gun, no failures yet.
        Assert.Equal((1, PlayerType.Terrorist, 8, 0), (GlobalVariables.currentLevelNumber, GlobalVariables.playerType, GlobalVariables.BigGunId, GlobalVariables.levelsFailedOnTrot));
        Assert.Null(GameController.instance);
        // Written while the second world is current. The first plays the counter-terrorist, so a
        // leak would show as a changed side below.
        GlobalVariables.playerType = PlayerType.Terrorist;
        // The step makes the first world current again, with the one failure counted before the
        // second was created.
        first.Step();
        Assert.Equal((2, PlayerType.CounterTerrorist, 5, 1), (GlobalVariables.currentLevelNumber, GlobalVariables.playerType, GlobalVariables.BigGunId, GlobalVariables.levelsFailedOnTrot));
        Assert.Same(gc, GameController.instance);
    }
}

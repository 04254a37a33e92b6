using BreachPoint.Pilot;
using BreachPoint.Engine;
using BreachPoint.Enemies;
using BreachPoint.Mission;

namespace BreachPoint.Game.Tests.Mission;

/// The harbour's remote detonation played through: a bomb planted by the autopilot, then X pressed at the bomb or from
/// a safe distance.
[Collection(MissionCollection.Name)]
public class DetonationTests
{
    [Theory]
    [InlineData(0f, false)]    // pressed at the bomb: the blast takes the player
    [InlineData(7.5f, true)]   // pressed from a safe distance: the terrorists go up with the tanks
    public void Detonation_on_the_harbour_kills_the_player_close_by_and_clears_the_level_from_7_m(float from, bool cleared)
    {
        using var world = MissionPlayTests.Mission(3, PlayerType.Terrorist);
        Settings.Set(SettingKeys.LevelsCleared, 2);
        var pilot = new Autopilot(world.runtime) { detonateFrom = from };
        var gc = GameController.instance!;
        var ui = gc.ui!;
        var tasks = LevelController.instance!;
        var level = gc.levels[2]!;
        var terrorists = level.GetComponentsInChildren<TerroristController>();
        Assert.Equal(2, terrorists.Length);
        bool offeredEarly = false;
        float pressedAt = float.NaN;
        world.StepUntil(() =>
        {
            bool offered = ui.detonateButton!.activeInHierarchy;
            if (offered && tasks.plantedBombCount == 0) offeredEarly = true;
            pilot.Step();
            if (offered && world.input.GetKey(Key.X) && float.IsNaN(pressedAt))
                pressedAt = Vector3.Distance(gc.mainPlayer!.position, gc.plantedBomb!.transform.position);
            return gc.isGameComplete || gc.isGameOver;
        }, 60 * 240, $"the end of the mission (autopilot: {pilot.phase})");

        // Offered only once a bomb was down, and pressed as the case says.
        Assert.False(offeredEarly);
        string state = $"pressed {pressedAt} m away; complete {gc.isGameComplete}, over {gc.isGameOver}, HP {gc.playerHP}, kills {tasks.killedEnemies}, bombs {tasks.plantedBombCount}, tasks {tasks.taskCompleted}/{tasks.totaltask}, blast {gc.isBombBlast}, at {Time.time}";
        Assert.True(cleared ? pressedAt >= GameController.RemoteBlastSafeDistance : pressedAt < GameController.RemoteBlastSafeDistance, state);
        Assert.Equal(1, tasks.plantedBombCount);
        Assert.False(ui.detonateButton!.activeSelf);
        world.StepSeconds(2.5);
        Assert.Equal(cleared, gc.isGameComplete);
        Assert.Equal(!cleared, gc.isGameOver);
        Assert.Equal(cleared, gc.kit!.player.isAlive || gc.isGameComplete);
        Assert.Equal(cleared, ui.plantBombCompletedParent!.activeInHierarchy);
        Assert.Equal(cleared ? 3 : 2, Settings.Get(SettingKeys.LevelsCleared, 0));
        if (cleared)
        {
            Assert.All(terrorists, t => Assert.True(t.dead));
            Assert.Equal(0f, Time.timeScale);
        }
        else
        {
            Assert.Equal(0f, gc.playerHP);
            world.StepUntil(() => ui.gameOverParent!.activeInHierarchy, 60 * 5, "the game-over screen");
        }
    }
}

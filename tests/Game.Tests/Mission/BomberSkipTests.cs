/*
 * Starts a wave mission on the counter-terrorist side, lets the bomber's scene run for a while and
 * then presses a key or pad button through the world's input. A skip has to leave the same state
 * as a scene watched to its end: bomb down, countdown running, bomber and follow camera gone, HUD
 * back and the waves coming. The pause test checks that Enter goes to the menu while that is open.
 */
using BreachPoint.Engine;
using BreachPoint.Enemies;
using BreachPoint.Mission;

namespace BreachPoint.Game.Tests.Mission;

/// The counter-terrorist side's opening scene (the enemy bomber planting under the follow camera) can be skipped.
[Collection(MissionCollection.Name)]
public class BomberSkipTests
{
    // Key.None: the pad's South.
    static void Press(WaveScene w, Key key)
    {
        // Holds the button for one step and releases it for another, so the game sees both edges
        // and a second Press counts as a new one.
        var input = w.m.world.input;
        input.padPresent = key == Key.None;
        if (key == Key.None) input.SetPadButton(PadButton.South, true);
        else input.SetKey(key, true);
        w.m.world.Step();
        if (key == Key.None) input.SetPadButton(PadButton.South, false);
        else input.SetKey(key, false);
        w.m.world.Step();
    }

    [Theory]
    [InlineData(Key.Enter, 0.2)]
    [InlineData(Key.Space, 1.5)]
    [InlineData(Key.None, 1.5)]
    public void Enter_or_space_skip_to_the_bomb_planted_at_the_spot_with_its_countdown_and_the_first_wave(Key key, double after)
    {
        using var w = new WaveScene(PlayerType.CounterTerrorist, [2]);
        w.Begin();
        var bomber = w.level.bomberAI!;
        w.m.world.StepSeconds(after);
        // The hint appears only later in the scene, yet Enter at 0.2 s, before it shows, must skip
        // all the same.
        Assert.True(w.m.ui.skipSceneHint!.activeSelf == after > 1.0);
        Press(w, key);
        var bomb = w.m.gc.plantedBomb;
        Assert.NotNull(bomb);
        Assert.True(Vector3.Distance(bomb!.transform.position, WaveScene.EnemySpot) < 0.01f);
        Assert.False(w.enemySpot.gameObject.activeSelf);
        Assert.True(w.m.ui.timerObj!.activeSelf);
        Assert.False(bomber.Exists());
        Assert.False(w.camera.activeSelf);
        Assert.True(w.m.ui.hudParent!.activeSelf);
        Assert.False(w.m.ui.skipSceneHint.activeSelf);
        w.m.StepUntil(() => w.spawned == 2, 600, "the first wave");
    }

    [Fact]
    public void Esc_in_the_scene_pauses_and_enter_on_the_pause_menu_resumes_without_skipping()
    {
        using var w = new WaveScene(PlayerType.CounterTerrorist, [2]);
        w.Begin();
        w.m.world.StepSeconds(1.5);
        Press(w, Key.Escape);
        Assert.True(w.m.ui.pauseMenuParent!.activeSelf);
        // The same key would skip the scene if it got past the menu, so the bomber must still
        // exist and no bomb be planted.
        Press(w, Key.Enter);
        Assert.False(w.m.ui.pauseMenuParent.activeSelf);
        Assert.True(w.level.bomberAI.Exists());
        Assert.Null(w.m.gc.plantedBomb);
        Assert.True(w.camera.activeSelf);
    }
}

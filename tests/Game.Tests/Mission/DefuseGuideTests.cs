using BreachPoint.Engine.UI;
using BreachPoint.Mission;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Game.Tests.Mission;

/// What tells the counter-terrorist player where the enemy's bomb is and how to defuse it.
public class DefuseGuideTests
{
    [Fact]
    public void The_enemys_bomb_is_marked_and_within_3_m_the_prompt_says_how_to_defuse_until_it_is_defused()
    {
        using var w = new WaveScene(PlayerType.CounterTerrorist, [2]);
        w.Begin();
        var m = w.m;
        m.StepUntil(() => m.gc.plantedBomb is not null && m.ui.hudParent!.activeSelf, 1800, "the bomb planted and the HUD back");
        var bomb = m.gc.plantedBomb!;
        var marks = OffScreenIndicator.instance!;
        Assert.True(marks.Has(bomb.transform));
        m.world.Step();
        Assert.Single(marks.GetComponentsInChildren<Image>(), i => i.gameObject.activeInHierarchy);
        var prompt = m.ui.defusePrompt!;
        Assert.Equal("Aim at the bomb and hold E", prompt.GetComponent<Text>()!.text);

        // The prompt comes only within reach of the bomb.
        var at = bomb.transform.position;
        m.PlacePlayer(at, GameController.DefuseReach + 0.5f);
        m.world.Step();
        Assert.False(prompt.activeInHierarchy);
        m.PlacePlayer(at, GameController.DefuseReach - 0.5f);
        m.world.Step();
        Assert.True(prompt.activeInHierarchy);

        // Defusing hides it; defused, the marker and the prompt go.
        m.gc.OnLookRay(bomb, 2.5f);
        m.gc.OnDefuseBombButtonClick(true);
        m.world.Step();
        Assert.False(prompt.activeInHierarchy);
        m.StepUntil(() => m.gc.isBombDefuse, 200, "the player's defusal");
        m.gc.OnDefuseBombButtonClick(false);
        m.world.Step();
        Assert.False(marks.Has(bomb.transform));
        Assert.False(prompt.activeInHierarchy);
    }
}

/*
 * Plays a wave mission from its start up to the running HUD, then checks the pictures the task
 * panel uses for guns. The panel only exists once the mission scene has loaded and the start
 * button has been pressed, so the two waits and the press must come in that order.
 */
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Guns;
using BreachPoint.Flow;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Mission;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Hud;

/// The task panel's picture of the gun a task counts.
public sealed class TaskGunPictureTests
{
    [Fact]
    public void Every_gun_of_the_table_has_its_own_picture_and_a_rocket_launcher_task_shows_it()
    {
        using var world = new GameTestWorld(new GameOptions { level = 4, mode = new WaveMission() });
        GlobalVariables.playerType = PlayerType.Terrorist;
        world.game.Start();
        world.StepUntil(() => GameController.instance is not null && world.runtime.scenes.activeScene.name == GameScenes.Gameplay, 10, "the mission scene");
        var ui = GameController.instance!.ui!;
        world.StepUntil(() => ui.startMissionBtn!.activeInHierarchy, 600, "the start button");
        ui.OnStartMissionPressed();
        world.Step(2);
        var panel = ui.taskPanel!;

        var numbers = GunTable.From(GameContent.Default).guns.Select(g => g.number).ToList();
        // Weapon 8 is the rocket launcher. Without this check, the last part could pass for a gun
        // the table lacks.
        Assert.Contains(8, numbers);
        var pictures = numbers.Select(n => panel.GunSprite(n)).ToList();
        Assert.All(numbers.Zip(pictures), p => Assert.True(p.Second is not null, $"gun {p.First} has no picture"));
        // Two guns sharing one sprite would make the distinct count smaller than the full count.
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
        // Drawn from the guns' own models, once: the cached pictures.
        Assert.All(numbers.Zip(pictures), p => Assert.Same(Platform.FirstPerson.GunMeshes.Get().Picture(p.First, 108, 48), p.Second!.texture));

        ((LevelController)panel.levelController!).SpecialGunId = 8;
        // The picture is chosen when this is called, so the gun number has to be set first.
        panel.SetGunImage();
        Assert.Same(panel.GunSprite(8), panel.gunImage!.sprite);
    }
}

using BreachPoint.Engine;
using BreachPoint.Engine.Services;
using BreachPoint.Engine.UI;
using BreachPoint.Flow;
using BreachPoint.Platform.Ui;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Setup;

public class SaveNoticeTests
{
    [Fact]
    public void While_settings_cannot_be_saved_a_notice_shows_over_everything_in_every_scene_and_goes_once_they_are()
    {
        using var world = new GameTestWorld(new GameOptions { intro = true });
        world.game.Start();
        world.StepUntil(() => world.runtime.scenes.activeScene.name == GameScenes.Intro, 5, "the intro");
        var notice = EngineObject.FindObjectOfType<SaveNotice>(includeInactive: true)!;
        Assert.NotNull(notice);
        world.Step(3);
        Assert.False(notice.panel!.activeSelf);

        // The data folder becomes unwritable: a file stands where it was.
        var folder = world.runtime.services.dataFolder;
        var settings = world.runtime.services.settings;
        Directory.Delete(folder, true);
        File.WriteAllText(folder, "not a folder");
        settings.Set(SettingKeys.Dollars, 1234);
        // The failed save is at the end of a frame; the next one shows it.
        world.StepUntil(() => notice.panel.activeInHierarchy, 2, "the notice");
        Assert.True(notice.GetComponent<Canvas>()!.sortingOrder > Theme.LayerAdvert);
        Assert.Contains(SaveNotice.Title, notice.GetComponentsInChildren<Text>().Select(t => t.text));
        // A bottom banner lifts it clear.
        var box = (RectTransform)notice.panel.transform;
        Assert.Equal(SaveNotice.Margin, box.anchoredPosition.Y);
        ScreenStack.For(world.runtime).reservedBottom = 72f;
        world.Step();
        Assert.Equal(72f + SaveNotice.Margin, box.anchoredPosition.Y);
        ScreenStack.For(world.runtime).reservedBottom = 0f;

        // It stays through a scene load, and goes once a save goes through again.
        Game.Tests.Menu.MenuWorld.Press(world, "StartButton");
        world.StepUntil(() => world.runtime.scenes.activeScene.name == GameScenes.MainMenu, 10, "the main menu");
        Assert.True(notice.panel.activeInHierarchy);
        File.Delete(folder);
        world.StepUntil(() => !notice.panel.activeSelf, 120, "the notice to go after a save");
        Assert.False(settings.isDirty);
    }
}

using BreachPoint.Engine;
using BreachPoint.Flow;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Menu;
using BreachPoint.Mission;
using BreachPoint.Platform;

namespace BreachPoint.Game.Tests.Menu;

/// The mission list runs to ten, and the armoury's warning follows the mission chosen from it.
public sealed class TenMissionsMenuTests
{
    [Theory]
    // cleared, mission chosen, gun held (the shop's index), warned
    [InlineData(9, 10, 4, true)]     // the two weakest guns are too weak from mission 9
    [InlineData(9, 10, 5, false)]
    [InlineData(8, 9, 3, true)]
    [InlineData(7, 8, 4, false)]     // from 3 to 8 only the weakest is
    public void A_late_mission_chosen_from_the_list_opens_the_armoury_with_its_gun_warning(int cleared, int mission, int gun, bool warned)
    {
        using var m = new MenuWorld(() =>
        {
            Settings.Set(SettingKeys.LevelsCleared, cleared);
            Settings.Set(SettingKeys.UserFirstTime, 0);
            Settings.Set(SettingKeys.FirstTime, 0);
            Settings.Set(SettingKeys.SelectedGunIndex, gun);
        });
        m.menu.OnMissionButtonClick();
        m.world.Step();
        Assert.Equal(GameScenes.MenuLevelCount, EngineObject.FindObjectsOfType<LevelBtnController>(includeInactive: true).Length);
        m.Click("Level " + mission);
        Assert.Equal(mission, GlobalVariables.currentLevelNumber);
        Assert.Equal((int)MainMenuController.GameScreen.Store, m.menu.currentPanel);
        Assert.Equal(warned, m.popup.gunsWarningSign!.activeSelf);
    }
}

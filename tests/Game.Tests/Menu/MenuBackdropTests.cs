using BreachPoint.Engine.Rendering;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Menu;

namespace BreachPoint.Game.Tests.Menu;

/// The menu's 3D view is a backdrop: redrawn at a low rate while the camera stands, every frame while it flies.
public sealed class MenuBackdropTests
{
    [Fact]
    public void The_menu_camera_asks_for_a_low_redraw_rate_only_while_it_stands_still()
    {
        using var m = new MenuWorld();
        var manager = m.menu.cameraManager!;
        var cam = manager.GetComponent<Camera>()!;
        m.world.StepUntil(() => !manager.isLerp, 600, "the camera at the home view");
        Assert.Equal(MainMenuCameraManager.StillViewFps, cam.maxRedrawFps);
        Assert.InRange(MainMenuCameraManager.StillViewFps, 1, 30);

        m.menu.OnTeamSelectionButtonClick();
        Assert.True(manager.isLerp);
        Assert.Equal(0, cam.maxRedrawFps);
        m.world.Step(5);
        Assert.Equal(0, cam.maxRedrawFps);
        m.world.StepUntil(() => !manager.isLerp, 600, "the camera at the team view");
        Assert.Equal(MainMenuCameraManager.StillViewFps, cam.maxRedrawFps);
    }

    [Fact]
    public void The_coin_burst_of_a_purchase_is_textured_tinted_coins_not_white_squares()
    {
        using var m = new MenuWorld();
        var coins = m.menu.spendCurrenyParticles!;
        m.menu.showSpendCurrencyParticles();
        m.world.Step();
        Assert.True(coins.particleCount > 0);
        Assert.NotNull(coins.texture);
        foreach (var p in coins.particles) Assert.True(p.startColor.b < 0.5f, "a coin is tinted gold, not white");
        // They fall and go: nothing is left floating over the backdrop.
        m.world.StepUntil(() => coins.particleCount == 0, 120, "the coins gone");
    }
}

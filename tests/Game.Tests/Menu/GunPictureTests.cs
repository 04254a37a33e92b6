using BreachPoint.Engine;
using BreachPoint.Engine.UI;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Game.Tests.Menu;

/// The armoury shows the chosen gun as a picture made from its model, and the turntable carries the model itself.
public sealed class GunPictureTests
{
    [Fact]
    public void Each_main_gun_of_the_armoury_is_pictured_from_its_model_and_turns_on_the_display_without_hands()
    {
        using var m = new MenuWorld();
        var guns = GunMeshes.Get();
        int pictured = 0;
        for (int number = 3; number < m.popup.gunsIcons.Length - 1; number++)
        {
            var icon = m.popup.gunsIcons[number + 1];
            if (icon is null) continue;
            var image = icon.GetComponentsInChildren<Image>(true).Single(i => i.sprite is not null);
            // The same cached picture, drawn from the model: a shape on a clear ground.
            Assert.Same(guns.Picture(number, 432, 176), image.sprite!.texture);
            var px = image.sprite.texture.pixels;
            Assert.Contains(px, p => p.a == 255);
            Assert.Equal(0, px[0].a);
            pictured++;

            var onDisplay = GunModelOnDisplay(number).GetComponentInChildren<GunView>(true);
            Assert.True(onDisplay is { hands: null }, $"gun {number} on the display");
        }
        Assert.Equal(6, pictured);
    }

    static GameObject GunModelOnDisplay(int number)
        => EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.gameObject).First(g => g.name == "Gun " + number);
}

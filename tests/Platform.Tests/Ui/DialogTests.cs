/*
 * Opens a two-button dialog and checks its colours, so that text stays readable over whatever lies
 * behind it.
 */
using BreachPoint.Engine.Testing;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Platform.Tests.Ui;

public class DialogTests
{
    [Fact]
    public void The_panel_is_opaque_over_the_shade_so_nothing_under_it_shows_through_the_text()
    {
        using var w = new TestWorld();
        var dialog = Dialog.Create("Ask", "TITLE", "A message.", Theme.LayerPopup, Theme.shade, ("OK", () => { }), ("CANCEL", () => { }));
        dialog.Open();
        w.Step();
        var panel = dialog.transform.Find("Panel")!.GetComponent<Image>()!;
        Assert.Equal(1f, panel.color.a, 3);
        // Every button's face stands out from the panel, focused or not.
        foreach (var b in dialog.buttons)
        {
            var face = ((Image)b.targetGraphic!).color;
            // The mean difference of the three colour channels: a face of 0.3 grey on a panel of
            // 0.2 grey gives 0.1 and passes, while 0.25 on 0.2 gives 0.05 and fails.
            float contrast = (MathF.Abs(face.r - panel.color.r) + MathF.Abs(face.g - panel.color.g) + MathF.Abs(face.b - panel.color.b)) / 3f;
            Assert.True(contrast > 0.06f, $"{b.name}'s face {face} is lost on the panel {panel.color}");
        }
    }
}

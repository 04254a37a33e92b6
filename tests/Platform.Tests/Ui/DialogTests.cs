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
        var dialog = Dialog.Create("Ask", "TITLE", "A message.", Theme.LayerPopup, Theme.shade, ("OK", () => { }));
        dialog.Open();
        w.Step();
        var panel = dialog.transform.Find("Panel")!.GetComponent<Image>()!;
        Assert.Equal(1f, panel.color.a, 3);
    }
}

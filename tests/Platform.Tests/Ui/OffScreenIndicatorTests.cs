using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Testing;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Platform.Tests.Ui;

/// Markers at the screen's edge for targets out of view, pointing the way to turn.
public class OffScreenIndicatorTests
{
    [Fact]
    public void A_target_out_of_view_is_marked_at_its_edge_and_one_in_view_is_not_even_when_added_while_hidden()
    {
        using var w = new TestWorld();
        var eye = w.Create("Eye");
        var view = eye.AddComponent<Camera>();
        var canvas = Gui.Canvas("HUD", Theme.LayerHud);
        var layer = Gui.Fill("Markers", canvas.transform);
        var marks = layer.gameObject.AddComponent<OffScreenIndicator>();
        marks.view = view;
        w.Step();
        // Hidden (as the HUD is before play), it still takes targets and marks them once it shows.
        layer.gameObject.SetActive(false);
        Assert.Same(marks, OffScreenIndicator.instance);
        var ahead = w.Create("Ahead", new Vector3(0, 0, 10)).transform;
        var right = w.Create("Right", new Vector3(10, 0, 1)).transform;
        var left = w.Create("Left", new Vector3(-10, 0, 1)).transform;
        foreach (var t in new[] { ahead, right, left }) OffScreenIndicator.instance!.AddIndicator(t, 0);
        layer.gameObject.SetActive(true);
        w.Step();

        var shown = layer.GetComponentsInChildren<Image>().Where(i => i.gameObject.activeInHierarchy).ToList();
        Assert.Equal(2, shown.Count);
        var r = shown.Single(i => ((RectTransform)i.transform).anchoredPosition.X > 0f);
        var l = shown.Single(i => ((RectTransform)i.transform).anchoredPosition.X < 0f);
        Assert.NotNull(r.sprite);
        Assert.NotNull(l.sprite);
        Assert.NotSame(r.sprite, l.sprite);

        // Turned to the right target, its marker goes and the ahead one comes.
        eye.transform.rotation = Quat.Euler(0f, 84f, 0f);
        w.Step();
        Assert.Equal(2, layer.GetComponentsInChildren<Image>().Count(i => i.gameObject.activeInHierarchy));
        Assert.False(r.gameObject.activeInHierarchy);
        marks.RemoveIndicator(ahead);
        w.Step();
        Assert.Equal(2, marks.count);
        Assert.False(marks.Has(ahead));
    }
}

/*
 * Checks the arrows that lead the player to targets, using a bare camera at the origin and an
 * OffScreenIndicator on a full-screen layer. Targets are added by transform, the world is stepped
 * so that the markers are placed, and the active images under the layer are then read for position
 * and sprite. The tests turn the camera instead of moving the targets. The last one adds a banner
 * and compares rectangles on the screen.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Testing;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ads;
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
        // The instance must still be reachable while its object is inactive, as the targets are
        // added through it below.
        Assert.Same(marks, OffScreenIndicator.instance);
        var ahead = w.Create("Ahead", new Vector3(0, 0, 10)).transform;
        // At x 10 and z 1 the target lies about 84 degrees to the right of the view, which is the
        // angle the camera turns by later.
        var right = w.Create("Right", new Vector3(10, 0, 1)).transform;
        var left = w.Create("Left", new Vector3(-10, 0, 1)).transform;
        foreach (var t in new[] { ahead, right, left }) OffScreenIndicator.instance!.AddIndicator(t, 0);
        layer.gameObject.SetActive(true);
        w.Step();

        // Images that are not active are left out, since a target in view has no visible marker.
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
        // Still two, but not the same two: the targets ahead and to the left are now the ones out
        // of view.
        Assert.Equal(2, layer.GetComponentsInChildren<Image>().Count(i => i.gameObject.activeInHierarchy));
        Assert.False(r.gameObject.activeInHierarchy);
        marks.RemoveIndicator(ahead);
        w.Step();
        // The count is of targets held, not of markers shown: three were added and one removed,
        // though the right one is in view and unmarked.
        Assert.Equal(2, marks.count);
        Assert.False(marks.Has(ahead));
    }

    [Fact]
    public void A_target_marked_in_view_too_has_a_down_arrow_over_it_on_screen_and_an_edge_arrow_off_it()
    {
        using var w = new TestWorld();
        var eye = w.Create("Eye");
        var view = eye.AddComponent<Camera>();
        var canvas = Gui.Canvas("HUD", Theme.LayerHud);
        var layer = Gui.Fill("Markers", canvas.transform);
        var marks = layer.gameObject.AddComponent<OffScreenIndicator>();
        marks.view = view;
        var bomb = w.Create("Bomb", new Vector3(2, 0, 10)).transform;
        marks.AddIndicator(bomb, 1, inView: true);
        w.Step();
        var image = layer.GetComponentsInChildren<Image>().Single();
        var rt = (RectTransform)image.transform;
        Assert.True(image.gameObject.activeInHierarchy);
        // Right of centre, over the target (a little above where it stands).
        var v = view.WorldToViewportPoint(bomb.position);
        // Turns the viewport point, which runs from 0 to 1 with y down, into an offset from the
        // centre with y up. On a layer 1280 wide, 0.6 becomes 128.
        float x = (v.X - 0.5f) * layer.rect.width, y = (0.5f - v.Y) * layer.rect.height;
        Assert.Equal(x, rt.anchoredPosition.X, 2);
        Assert.InRange(rt.anchoredPosition.Y - y, 1f, marks.markerSize);
        var down = image.sprite;

        // Turned away, it moves to the edge and points the way.
        eye.transform.rotation = Quat.Euler(0f, -90f, 0f);
        w.Step();
        Assert.True(image.gameObject.activeInHierarchy);
        Assert.NotSame(down, image.sprite);
        // The absolute value accepts either side; what matters is that the arrow sits within the
        // margin of an edge, with 1 unit to spare.
        Assert.True(MathF.Abs(rt.anchoredPosition.X) > layer.rect.width * 0.5f - marks.edgeMargin - 1f);
    }

    /// A target straight behind is marked at the bottom edge; a banner on either edge keeps its marker clear.
    [Theory]
    [InlineData(BannerPosition.Top)]
    [InlineData(BannerPosition.Bottom)]
    public void Edge_markers_stay_clear_of_a_banner(BannerPosition where)
    {
        using var w = new TestWorld();
        var eye = w.Create("Eye");
        var view = eye.AddComponent<Camera>();
        var canvas = Gui.Canvas("HUD", Theme.LayerHud);
        var layer = Gui.Fill("Markers", canvas.transform);
        var marks = layer.gameObject.AddComponent<OffScreenIndicator>();
        marks.view = view;
        // One target behind and one high above give a marker at the bottom and one at the top, so
        // either banner has a marker to push away.
        marks.AddIndicator(w.Create("Behind", new Vector3(0, 0, -10)).transform, 0);
        marks.AddIndicator(w.Create("Above", new Vector3(0, 30, 1)).transform, 0);
        var banner = AdScreens.Banner(HouseAd.Fallback[0], BannerSize.Standard, where);
        banner.gameObject.SetActive(true);
        w.Step(2);

        var band = banner.strip.GetScreenRect();
        var shown = layer.GetComponentsInChildren<Image>().Where(i => i.gameObject.activeInHierarchy).Select(i => i.rectTransform.GetScreenRect()).ToList();
        Assert.Equal(2, shown.Count);
        // One marker has to stay near each end of the screen, so moving clear of the banner must
        // not carry it into the middle.
        Assert.Contains(shown, r => r.yMax > w.runtime.screenHeight * 0.75f);
        Assert.Contains(shown, r => r.yMin < w.runtime.screenHeight * 0.25f);
        // Two spans overlap when each starts before the other ends, so touching edges pass. Width
        // is ignored: a marker beside the banner at the same height would fail too.
        foreach (var r in shown)
            Assert.False(r.yMin < band.yMax && band.yMin < r.yMax, $"a marker {r} under the banner {band}");
    }
}

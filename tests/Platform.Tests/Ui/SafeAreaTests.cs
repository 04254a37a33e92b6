using BreachPoint.Engine;
using BreachPoint.Engine.Testing;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ads;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Platform.Tests.Ui;

/// A banner strip takes its edge of the screen; panels with a safe area keep their edge elements clear of it.
public class SafeAreaTests
{
    [Theory]
    [InlineData(BannerPosition.Top)]
    [InlineData(BannerPosition.Bottom)]
    public void Edge_elements_move_clear_of_a_banner_and_back_when_it_goes(BannerPosition where)
    {
        using var w = new TestWorld();
        var canvas = Gui.Canvas("HUD", Theme.LayerHud);
        canvas.gameObject.AddComponent<SafeArea>();
        var top = Gui.Rect("Top", canvas.transform, Anchor.Top, new Vector2(0, -20), new Vector2(200, 40));
        var bottom = Gui.Rect("Bottom", canvas.transform, Anchor.Bottom, new Vector2(0, 20), new Vector2(200, 40));
        var middle = Gui.Rect("Middle", canvas.transform, Anchor.Centre, Vector2.Zero, new Vector2(20, 20));
        w.Step();

        var banner = AdScreens.Banner(HouseAd.Fallback[0], BannerSize.Standard, where);
        banner.gameObject.SetActive(true);   // displayed
        w.Step();
        float h = BannerSize.Standard.height;
        // Y grows upwards, so a top element moves down by subtracting the height and a bottom one
        // moves up by adding it. The opposite edge keeps its offset.
        Assert.Equal(where == BannerPosition.Top ? -20 - h : -20, top.anchoredPosition.Y, 3);
        Assert.Equal(where == BannerPosition.Bottom ? 20 + h : 20, bottom.anchoredPosition.Y, 3);
        Assert.Equal(0f, middle.anchoredPosition.Y, 3);

        banner.gameObject.SetActive(false);
        w.Step();
        // Back to exactly 20 from the edge, so the shift does not pile up when banners come and
        // go.
        Assert.Equal(-20f, top.anchoredPosition.Y, 3);
        Assert.Equal(20f, bottom.anchoredPosition.Y, 3);
    }

    /// A child placed again by its panel's layout (a new window size), and one added while the strip shows, still
    /// come out clear of it, and go back when it goes.
    [Fact]
    public void Children_placed_anew_or_added_under_a_banner_move_clear_of_it()
    {
        using var w = new TestWorld();
        var canvas = Gui.Canvas("HUD", Theme.LayerHud);
        canvas.gameObject.AddComponent<SafeArea>();
        var placed = Gui.Rect("Placed", canvas.transform, Anchor.Top, new Vector2(0, -20), new Vector2(200, 40));
        var banner = AdScreens.Banner(HouseAd.Fallback[0], BannerSize.Standard, BannerPosition.Top);
        banner.gameObject.SetActive(true);
        w.Step();
        float h = BannerSize.Standard.height;

        placed.anchoredPosition = new Vector2(0, -30);
        var added = Gui.Rect("Added", canvas.transform, Anchor.TopLeft, new Vector2(10, -10), new Vector2(100, 40));
        w.Step();
        Assert.Equal(-30 - h, placed.anchoredPosition.Y, 3);
        Assert.Equal(-10 - h, added.anchoredPosition.Y, 3);

        banner.gameObject.SetActive(false);
        w.Step();
        Assert.Equal(-30f, placed.anchoredPosition.Y, 3);
        Assert.Equal(-10f, added.anchoredPosition.Y, 3);
    }

    /// Edge elements inside full-height groups sit on the screen's edge and move clear, once even under a group
    /// with its own safe area; those at the edge of a panel in the middle stay where they are.
    [Theory]
    [InlineData(BannerPosition.Top)]
    [InlineData(BannerPosition.Bottom)]
    public void Edge_elements_nested_in_full_height_groups_move_clear_once(BannerPosition where)
    {
        using var w = new TestWorld();
        var canvas = Gui.Canvas("HUD", Theme.LayerHud);
        canvas.gameObject.AddComponent<SafeArea>();
        var group = Gui.Fill("Group", Gui.Fill("Outer", canvas.transform));
        var own = Gui.Fill("Own", canvas.transform);
        own.gameObject.AddComponent<SafeArea>();
        var panel = Gui.Rect("Panel", canvas.transform, Anchor.Centre, Vector2.Zero, new Vector2(300, 200));
        var (anchor, y) = where == BannerPosition.Top ? (Anchor.Top, -20f) : (Anchor.Bottom, 20f);
        var deep = Gui.Rect("Deep", group, anchor, new Vector2(0, y), new Vector2(100, 40));
        var once = Gui.Rect("Once", own, anchor, new Vector2(0, y), new Vector2(100, 40));
        var inPanel = Gui.Rect("InPanel", panel, anchor, new Vector2(0, y), new Vector2(100, 40));
        var banner = AdScreens.Banner(HouseAd.Fallback[0], BannerSize.Standard, where);
        banner.gameObject.SetActive(true);
        w.Step(2);
        float moved = y + (where == BannerPosition.Top ? -1 : 1) * BannerSize.Standard.height;
        Assert.Equal(moved, deep.anchoredPosition.Y, 3);
        Assert.Equal(moved, once.anchoredPosition.Y, 3);
        Assert.Equal(y, inPanel.anchoredPosition.Y, 3);

        banner.gameObject.SetActive(false);
        w.Step();
        Assert.Equal(y, deep.anchoredPosition.Y, 3);
        Assert.Equal(y, once.anchoredPosition.Y, 3);
    }

    /// Frames under a banner, with nested groups and an element its layout places anew each frame, allocate nothing.
    [Fact]
    public void Keeping_nested_elements_clear_allocates_nothing_per_frame()
    {
        using var w = new TestWorld();
        var canvas = Gui.Canvas("HUD", Theme.LayerHud);
        canvas.gameObject.AddComponent<SafeArea>();
        var group = Gui.Fill("Group", Gui.Fill("Outer", canvas.transform));
        for (int i = 0; i < 20; i++) Gui.Rect("Edge" + i, group, i % 2 == 0 ? Anchor.Bottom : Anchor.Top, new Vector2(i * 10, 0), new Vector2(10, 10));
        var placed = Gui.Rect("Placed", group, Anchor.Bottom, new Vector2(0, 20), new Vector2(100, 40));
        AdScreens.Banner(HouseAd.Fallback[0], BannerSize.Standard, BannerPosition.Bottom).gameObject.SetActive(true);
        void Frame()
        {
            placed.anchoredPosition = new Vector2(0, 20);
            w.Step();
        }
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(20 + BannerSize.Standard.height, placed.anchoredPosition.Y, 3);
        // One-off work of the runtime itself can land in any window; a steady allocation shows in all of them.
        long least = long.MaxValue;
        for (int window = 0; window < 4 && least > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) Frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}

/*
 * Checks the menu's top bar for collisions by comparing screen rectangles with measured text
 * widths. The test walks the tabs from left to right, carrying each tab's right edge to the next,
 * with the logo's end as the first limit and the score's start as the last.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.UI;
using BreachPoint.Game.Tests.Mission;

namespace BreachPoint.Game.Tests.Menu;

/// The menu's bar at the window sizes the settings offer.
public sealed class MenuLayoutTests
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 576)]
    [InlineData(1280, 720)]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    public void No_tab_runs_into_another_the_logo_or_the_score(int width, int height)
    {
        // The size is set before the menu scene loads, so the bar is built for it.
        using var m = new MenuWorld(() => { Runtime.Current.screenWidth = width; Runtime.Current.screenHeight = height; });
        m.world.Step(2);
        var bar = GameObject.Find("Top Bar")!.transform;
        float scale = m.menu.menuCanvas!.scaleFactor;
        var label = bar.Find("Score Label")!.GetComponent<Text>()!;
        var score = bar.Find("Score")!.GetComponent<Text>()!;
        // Measured widths are in canvas units, so scaleFactor turns them into screen pixels: at
        // scale 1.5 a text of 80 takes 120.
        float scoreLeft = ((RectTransform)label.transform).GetScreenRect().xMax
            - scale * MathF.Max(TextMeasure.current.MeasureWidth(label.text, label.fontSize), TextMeasure.current.MeasureWidth(score.text, score.fontSize));
        var logo = bar.Find("Logo")!;
        // A hidden logo takes no room, so the first tab may then start at 0.
        float leftLimit = logo.gameObject.activeSelf ? ((RectTransform)logo).GetScreenRect().x + scale * TextMeasure.current.MeasureWidth("BREACH POINT", 24) : 0f;

        float previousRight = leftLimit;
        foreach (var name in new[] { "HOME", "MISSIONS", "STORE", "SETTINGS", "EXIT" })
        {
            var tab = (RectTransform)bar.Find(name)!;
            var r = tab.GetScreenRect();
            var caption = tab.GetComponentInChildren<Text>()!;
            Assert.True(r.x >= previousRight - 0.5f, $"{name} at {r.x:0} starts before {previousRight:0} at {width}×{height}");
            Assert.True(scale * TextMeasure.current.MeasureWidth(caption.text, caption.fontSize) <= r.width, $"{name}'s caption is wider than the tab at {width}×{height}");
            previousRight = r.xMax;
        }
        Assert.True(previousRight <= scoreLeft + 0.5f, $"the last tab ends at {previousRight:0}, the score starts at {scoreLeft:0} ({width}×{height})");
    }
}

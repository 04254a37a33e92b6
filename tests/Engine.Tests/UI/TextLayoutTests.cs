/*
 * Checks how a Text breaks into lines, picks a best-fit size and places its lines in a rect. Each
 * test builds its Text through MakeText inside a live TestWorld, sets the fields, calls Layout and
 * only then reads the lines, the resolved size or a line position, because those come from the
 * latest layout. The expected numbers rest on a character being 0.55 of the font size wide.
 */
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Testing;
using BreachPoint.Engine.UI;
using static BreachPoint.Engine.Tests.UI.UiKit;

namespace BreachPoint.Engine.Tests.UI;

public class TextLayoutTests
{
    // The default measurer makes a 20-unit character 11 units wide.
    [Theory]
    [InlineData("hello world foo", 60f, true, new[] { "hello", "world", "foo" })]
    [InlineData("hello world foo", 200f, true, new[] { "hello world foo" })]
    [InlineData("hello world foo", 60f, false, new[] { "hello world foo" })]
    [InlineData("ab cd\n\nef", 500f, true, new[] { "ab cd", "", "ef" })]
    [InlineData("abcdefghij", 45f, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a  b", 12f, true, new[] { "a", "b" })]
    [InlineData("", 100f, true, new string[0])]
    public void Lines_break_at_spaces_within_the_width(string text, float width, bool wrap, string[] expected)
    {
        using var w = new TestWorld();
        var t = MakeText(text);
        t.wrap = wrap;
        t.fontSize = 20;
        // A height of 1000 is far more than these lines need, so the width alone decides the
        // breaks: at 45 units four characters take 44, and a fifth would need 55.
        t.Layout(width, 1000);
        Assert.Equal(expected, Lines(t));
        // Each line is zero-terminated in the UTF-8 buffer.
        foreach (var line in t.lines)
            Assert.Equal(0, t.utf8[line.byteStart + System.Text.Encoding.UTF8.GetByteCount(text.AsSpan(line.start, line.length))]);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_relayout_follows_changes()
    {
        using var w = new TestWorld();
        var t = MakeText("ready");
        t.bestFit = true;
        t.minSize = 8;
        t.maxSize = 40;
        t.wrap = false;
        t.Layout(110, 100);
        // 5 characters × 0.55 × size ≤ 110 → size 40; narrower rect → smaller size.
        Assert.Equal(40, t.resolvedFontSize);
        t.Layout(55, 100);
        Assert.Equal(20, t.resolvedFontSize);
        t.text = "ready now";
        t.Layout(55, 100);
        // Nine characters at size 11 take 54.45 of the 55 units; size 12 would need 59.4.
        Assert.Equal(11, t.resolvedFontSize);
        // Nothing fits in this rect, so the size stops at minSize instead of shrinking further.
        t.Layout(1, 1);
        Assert.Equal(8, t.resolvedFontSize);
    }

    /// <summary>
    /// Four characters are 44 wide and leave 56 spare, so x is 0, 28 or 56. Y grows upward and the
    /// line is 24 high, so its top is at 100, 50 + 12 = 62, or 24.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 28f, 62f)]
    [InlineData(TextAnchor.LowerRight, 56f, 24f)]
    public void Alignment_places_lines_in_the_rect(TextAnchor anchor, float x, float top)
    {
        using var w = new TestWorld();
        var t = MakeText("abcd");
        t.fontSize = 20;
        t.alignment = anchor;
        t.Layout(100, 100);
        var p = t.LinePosition(0, new RectF(0, 0, 100, 100));
        Assert.Equal(x, p.X, 3);
        Assert.Equal(top, p.Y, 3);
    }

    static Text MakeText(string s)
    {
        var canvas = MakeCanvas();
        var t = Rect(canvas, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<Text>();
        t.text = s;
        return t;
    }

    static string[] Lines(Text t)
    {
        var r = new string[t.lineCount];
        for (int i = 0; i < r.Length; i++) r[i] = t.text.Substring(t.lines[i].start, t.lines[i].length);
        return r;
    }
}

using BreachPoint.Engine.Testing;
using BreachPoint.Engine.UI;
using static BreachPoint.Engine.Tests.UI.UiKit;

namespace BreachPoint.Engine.Tests.UI;

public class RawButtonMergeTests
{
    static readonly Vector2 Center = new(640, 360);

    /// One poll of the left button, written as letters: h held, p pressed (polled), l released (polled),
    /// r a raw press since the last poll, o the pointer outside the window.
    static void Poll(TestWorld w, RawButtonMerge merge, string poll)
    {
        merge.Sample(w.input, MouseButton.Left, held: poll.Contains('h'), pressed: poll.Contains('p'), released: poll.Contains('l'),
            raw: poll.Contains('r'), pointerInside: !poll.Contains('o'));
        w.Step();
    }

    [Fact]
    public void A_raw_press_ahead_of_the_pointer_move_clicks_the_button_the_pointer_moved_onto()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas();
        var close = MakeButton(canvas, "Close", new Vector2(300, 200));
        int clicks = 0;
        close.onClick.AddListener(() => clicks++);
        var merge = new RawButtonMerge();
        var away = Center + new Vector2(-300, 200);
        var onClose = Center + new Vector2(300, -200);
        w.MoveTo(away);

        // The side channel sees the press while the polled pointer still rests where it was.
        w.input.mousePosition = away;
        Poll(w, merge, "r");
        // The next poll catches up: the pointer is on the button and the button is down.
        w.input.mousePosition = onClose;
        Poll(w, merge, "ph");
        Poll(w, merge, "h");
        Poll(w, merge, "l");
        Poll(w, merge, "");

        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("raw press a poll ahead of the polled one", new[] { "r", "ph", "h", "l", "" }, 1)]
    [InlineData("raw press in the same poll as the polled one", new[] { "phr", "h", "l", "" }, 1)]
    [InlineData("raw press a poll behind the polled one", new[] { "ph", "hr", "l", "" }, 1)]
    [InlineData("raw press behind a click of one poll", new[] { "ph", "lr", "" }, 1)]
    [InlineData("tap between two polls", new[] { "r", "", "" }, 1)]
    [InlineData("two taps in two polls", new[] { "r", "r", "", "" }, 2)]
    [InlineData("tap outside the window", new[] { "ro", "o", "o" }, 0)]
    [InlineData("polled presses only", new[] { "ph", "l", "ph", "l" }, 2)]
    public void Every_press_counts_once(string situation, string[] polls, int presses)
    {
        using var w = new TestWorld();
        var merge = new RawButtonMerge();
        int downs = 0;
        foreach (var poll in polls)
        {
            Poll(w, merge, poll);
            if (w.input.GetMouseButtonDown(0)) downs++;
        }
        Assert.True(presses == downs, $"{situation}: {downs} presses, expected {presses}");
    }

    [Fact]
    public void A_tap_between_polls_reaches_the_button_as_one_click()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas();
        var button = MakeButton(canvas, "Ok", Vector2.Zero);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var merge = new RawButtonMerge();
        w.MoveTo(Center);
        foreach (var poll in new[] { "r", "", "", "" }) Poll(w, merge, poll);
        Assert.Equal(1, clicks);
    }
}

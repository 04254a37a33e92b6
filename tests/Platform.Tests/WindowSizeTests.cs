/*
 * Checks window sizing against the desktop size held by a test world's runtime. ApplyWindow takes
 * the stored size from the static Settings and leaves its result in both windowSizeRequest and
 * Settings, while NextWindowSize steps from a given size to the next that fits.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Platform.Tests;

/// Window sizes from the settings stay within the desktop, so that no edge of the window is out of reach.
public class WindowSizeTests
{
    [Theory]
    [InlineData(1280, 720, 1600, 900, 1280, 720)]     // kept on a larger desktop
    [InlineData(1920, 1200, 1920, 1080, 1920, 1080)]
    [InlineData(1366, 768, 1920, 1080, 1280, 720)]
    [InlineData(1024, 600, 1280, 720, 1024, 576)]
    [InlineData(640, 480, 1280, 720, 800, 600)]       // nothing offered fits: the smallest
    public void A_stored_size_larger_than_the_desktop_opens_the_largest_offered_size_that_fits(int dw, int dh, int sw, int sh, int ew, int eh)
    {
        // A size equal to the desktop in one dimension still fits: on 1024x600, 1280x720 is too
        // wide, so 1024x576 is chosen at full width.
        using var w = new TestWorld();
        var rt = w.runtime;
        rt.displaySize = (dw, dh);
        rt.screenWidth = 640;
        rt.screenHeight = 360;
        Settings.Set(SettingKeys.WindowWidth, sw);
        Settings.Set(SettingKeys.WindowHeight, sh);

        PlayerSettings.ApplyWindow(rt);

        Assert.Equal((ew, eh), rt.windowSizeRequest);
        // The reduced size must also replace the stored one; the default of 0 makes a missing key
        // fail.
        Assert.Equal((ew, eh), (Settings.Get(SettingKeys.WindowWidth, 0), Settings.Get(SettingKeys.WindowHeight, 0)));
    }

    [Fact]
    public void Stepping_through_the_sizes_skips_those_the_desktop_cannot_hold()
    {
        using var w = new TestWorld();
        w.runtime.displaySize = (1366, 768);
        var seen = new List<(int, int)>();
        var size = (1280, 720);
        // Three sizes fit 1366x768, so five steps wrap round: 1600x900 and 1920x1080 are passed
        // over after 1280x720.
        for (int i = 0; i < PlayerSettings.WindowSizes.Length; i++)
        {
            size = PlayerSettings.NextWindowSize(w.runtime, size);
            seen.Add(size);
        }
        Assert.Equal([(1024, 576), (800, 600), (1280, 720), (1024, 576), (800, 600)], seen);
    }

    [Fact]
    public void With_the_desktop_unknown_every_size_is_offered()
    {
        using var w = new TestWorld();
        // A null desktop size rules nothing out, so stepping reaches the two sizes skipped above.
        w.runtime.displaySize = null;
        Assert.Equal((1600, 900), PlayerSettings.NextWindowSize(w.runtime, (1280, 720)));
        Assert.Equal((1920, 1080), PlayerSettings.NextWindowSize(w.runtime, (1600, 900)));
    }
}

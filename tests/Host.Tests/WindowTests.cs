using StbImageSharp;
using Xunit.Abstractions;

namespace BreachPoint.Host.Tests;

/// The executable drawing a real window under a virtual X display, checked through its screenshots.
public sealed class WindowTests(ITestOutputHelper output)
{
    public const string RequireVariable = "BREACHPOINT_REQUIRE_WINDOW_TESTS";

    /// False (with the reason written to the test output) when there is no xvfb-run; fails instead when window
    /// tests are required.
    bool CanRun()
    {
        if (Executable.OnPath("xvfb-run")) return true;
        var reason = "xvfb-run is not installed (apt-get install xvfb)";
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1")
            Assert.Fail($"window tests are required ({RequireVariable}=1) but {reason}");
        output.WriteLine($"skipped: {reason}");
        return false;
    }

    // Each picture holds a flat panel of the theme: the loading bar's track (panelLight) and the HUD's health bar
    // (good). Flat shapes are drawn from a white texel of a texture; their pixels must keep the exact colour.
    // Frames pass fixed game time in a capture and count from the scene's first frame, so a loaded machine still
    // shows the scene asked for (the loading screen stays up a second).
    [Theory]
    [InlineData("loading screen", "", 0x2E3846, "Loading")]
    [InlineData("practice range", "--practice", 0x59D973, "Gameplay")]
    public void Screenshot_is_a_full_size_picture_with_content(string what, string extra, int flatColour, string scene)
    {
        if (!CanRun()) return;
        using var dir = new TempDir();
        var png = dir.File("shot.png");
        var args = new List<string> { "--screenshot", png, "--frames", "30", "--data-dir", dir.path };
        if (extra.Length > 0) args.AddRange(extra.Split(' '));
        var r = Executable.Run(args, underXvfb: true);
        output.WriteLine(r.ToString());
        Assert.False(r.timedOut, $"{what}: the run did not finish");
        Assert.Equal(0, r.exitCode);
        Assert.True(File.Exists(png), $"{what}: no screenshot at {png}");
        Assert.Contains($"ran 30 frames in scene {scene}", r.stdout);
        // Every shader of the lit look compiled and linked (a broken one draws nothing and says so only here).
        Assert.DoesNotMatch("SHADER: .*(Failed|failed)", r.stdout + r.stderr);

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        int colours = DistinctColours(image.Data, cap: 64);
        output.WriteLine($"{what}: {colours} distinct colours (counted up to 64)");
        Assert.True(colours >= 16, $"{what}: the picture looks blank ({colours} distinct colours)");
        int flat = CountColour(image.Data, flatColour);
        output.WriteLine($"{what}: {flat} pixels of #{flatColour:X6}");
        Assert.True(flat >= 1000, $"{what}: only {flat} pixels of the flat panel colour #{flatColour:X6}");
    }

    [Fact]
    public void The_ui_font_is_the_one_shipped_beside_the_executable_with_its_licence()
    {
        var fonts = Path.Combine(Path.GetDirectoryName(Executable.DllPath)!, "Fonts");
        foreach (var f in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "LICENSE-DejaVu.txt" })
            Assert.True(File.Exists(Path.Combine(fonts, f)), $"{f} is not in {fonts}");
        if (!CanRun()) return;
        using var dir = new TempDir();
        var r = Executable.Run(["--screenshot", dir.File("shot.png"), "--frames", "2", "--data-dir", dir.path], underXvfb: true);
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.exitCode);
        var log = File.ReadAllText(Path.Combine(dir.path, "BreachPoint.log"));
        Assert.Contains($"UI font: {Path.Combine(fonts, "DejaVuSans.ttf")}, bold {Path.Combine(fonts, "DejaVuSans-Bold.ttf")}", log);
    }

    static int CountColour(byte[] rgb, int colour)
    {
        int n = 0;
        for (int i = 0; i + 2 < rgb.Length; i += 3)
            if ((rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]) == colour) n++;
        return n;
    }

    static int DistinctColours(byte[] rgb, int cap)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i + 2 < rgb.Length && seen.Count < cap; i += 3)
            seen.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return seen.Count;
    }
}

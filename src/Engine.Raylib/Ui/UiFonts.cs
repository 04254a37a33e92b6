using System.Diagnostics;

namespace BreachPoint.Engine.Raylib.Ui;

/// Where the UI's TrueType font comes from: a configured path, else the DejaVu Sans shipped in the
/// executable's Fonts/ folder, else DejaVu Sans or a common system font.
public static class UiFonts
{
    /// A font file set by the executable (from configuration); tried first.
    public static string? fontPath;

    /// The bold face to go with <see cref="fontPath"/>; the regular face is used when missing.
    public static string? boldFontPath;

    /// Receives font-loading messages; the engine log when unset.
    public static Action<string>? log;

    /// The folder the game's own font files ship in, beside the executable.
    public static string bundledFolder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// Pixel sizes the font is rasterised at; text picks the nearest one at or above its size.
    public static int[] sizes = [14, 18, 24, 32, 48, 64, 96];

    static readonly string[] Regular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    static readonly string[] Bold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/Library/Fonts/DejaVuSans-Bold.ttf",
        "C:\\Windows\\Fonts\\DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    /// The first font file that exists, or null for the built-in font.
    public static string? Find(bool bold)
    {
        var configured = bold ? boldFontPath : fontPath;
        if (!string.IsNullOrEmpty(configured))
        {
            if (File.Exists(configured)) return configured;
            Write($"UI font '{configured}' not found; looking for the shipped or a system font");
        }
        var shipped = Path.Combine(bundledFolder, bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
        if (File.Exists(shipped)) return shipped;
        foreach (var p in bold ? Bold : Regular)
            if (File.Exists(p)) return p;
        return FontConfig(bold ? "DejaVu Sans:bold" : "DejaVu Sans");
    }

    static string? FontConfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000)) { p.Kill(); return null; }
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                ? File.Exists(file) ? file : null
                : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    internal static void Write(string message)
    {
        if (log is { } l) l(message); else Log.Info(message);
    }
}

using BreachPoint.Engine.Rendering;

namespace BreachPoint.Promo;

/// The game's own icon, drawn in code: a sight's ring and cross over a dark round badge. The desktop packages
/// carry it at the usual sizes.
public static class GameIcon
{
    /// The sizes a desktop looks for.
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256, 512];

    // Shapes are laid out on a 128-unit square and scaled to the size drawn.
    const float Unit = 128f;

    /// The icon at one size, transparent outside the badge.
    public static Texture2D Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var picture = new Painter(size, size, new Color(0f, 0f, 0f, 0f));
        var p = picture.At(0, 0, size / Unit);
        var ring = Color.FromHex("#F2A23A");
        var badge = Color.FromHex("#1E2A36");
        p.Disc(64, 64, 62, Color.FromHex("#0D141B"));
        p.Disc(64, 64, 58, badge);
        // The sight: a ring, four ticks that stop short of the middle, and a red dot.
        p.Disc(64, 64, 44, ring);
        p.Disc(64, 64, 36, badge);
        p.Box(60, 12, 68, 46, ring);
        p.Box(60, 82, 68, 116, ring);
        p.Box(12, 60, 46, 68, ring);
        p.Box(82, 60, 116, 68, ring);
        // The dot keeps at least a pixel and a half of radius so the smallest sizes still show it.
        p.Disc(64, 64, MathF.Max(7f, 1.5f * Unit / size), Color.FromHex("#E8402E"));
        return picture.ToTexture($"icon-{size}");
    }

    /// The PNG file name of one size.
    public static string FileName(int size) => $"breachpoint-{size}.png";

    /// Writes the icon at every size into a folder.
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var s in Sizes) File.WriteAllBytes(Path.Combine(folder, FileName(s)), PromoArt.Png(Draw(s)));
    }
}

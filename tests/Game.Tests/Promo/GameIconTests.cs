using BreachPoint.Engine.Rendering;
using BreachPoint.Promo;

namespace BreachPoint.Game.Tests.Promo;

/// The desktop icon the packages carry, drawn in code at every size a desktop looks for.
public sealed class GameIconTests
{
    public static TheoryData<int> Sizes => new(GameIcon.Sizes);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_icon_is_a_round_badge_with_a_red_dot_in_the_middle(int size)
    {
        var t = GameIcon.Draw(size);
        Assert.Equal((size, size), (t.width, t.height));
        // Transparent corners, an opaque badge, the sight's red dot at the centre.
        Assert.Equal(0, t.GetPixel(0, 0).a);
        Assert.Equal(0, t.GetPixel(size - 1, size - 1).a);
        var centre = t.GetPixel(size / 2, size / 2);
        Assert.Equal(255, centre.a);
        Assert.True(centre.r > 200 && centre.g < 100, $"centre is {centre.r},{centre.g},{centre.b}");
        // At 16 px the ring is a pixel wide and blends with the badge; from 32 px it has a solid middle.
        if (size < 32) return;
        var ring = t.GetPixel(size / 2, size / 2 - (int)(size * 40 / 128f));
        Assert.True(ring.r > 200 && ring.g > 120 && ring.b < 100, $"ring is {ring.r},{ring.g},{ring.b}");
    }

    [Fact]
    public void Every_size_is_written_as_a_png_that_decodes_to_the_drawing()
    {
        var folder = Directory.CreateTempSubdirectory("icons").FullName;
        try
        {
            GameIcon.WriteAll(folder);
            Assert.Equal(GameIcon.Sizes.Length, Directory.GetFiles(folder, "*.png").Length);
            foreach (var size in GameIcon.Sizes)
            {
                var back = Texture2D.Decode(File.ReadAllBytes(Path.Combine(folder, GameIcon.FileName(size))));
                Assert.NotNull(back);
                Assert.Equal(GameIcon.Draw(size).pixels, back!.pixels);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}

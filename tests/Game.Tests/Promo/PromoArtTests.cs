/*
 * Compares the picture files in CatalogueSource.ShippedFolder with what PromoArt draws, pixel by
 * pixel after decoding. PromoArt.Games is the list behind these checks: it yields the file names
 * to test, the drawing for each name and the names the catalogue must hold. When the environment
 * variable is set, the pictures are written before they are read.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;
using BreachPoint.Promo;

namespace BreachPoint.Game.Tests.Promo;

/// The shipped catalogue's pictures are the ones the code draws. To redraw them after changing the drawing, run
/// this class with BREACHPOINT_WRITE_PROMO_ART set to the source folder (src/Game/Promo/Catalogue).
public sealed class PromoArtTests
{
    public static TheoryData<string> Files => new(PromoArt.Games.SelectMany(g => new[] { PromoArt.IconFile(g), PromoArt.ShotFile(g) }));

    /// <summary>
    /// Finds the drawing by comparing file names, and throws for a name that belongs to no game.
    /// </summary>
    static Texture2D Drawn(string file)
    {
        foreach (var g in PromoArt.Games)
        {
            if (PromoArt.IconFile(g) == file) return PromoArt.Icon(g);
            if (PromoArt.ShotFile(g) == file) return PromoArt.Screenshot(g);
        }
        throw new ArgumentException(file);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_shipped_picture_decodes_to_what_the_code_draws(string file)
    {
        if (Environment.GetEnvironmentVariable("BREACHPOINT_WRITE_PROMO_ART") is { Length: > 0 } folder) PromoArt.WriteAll(folder);
        var path = Path.Combine(CatalogueSource.ShippedFolder, file);
        Assert.True(File.Exists(path), $"{path} is missing");
        var shipped = MoreGameData.Decode(File.ReadAllBytes(path), file);
        Assert.NotNull(shipped);
        var drawn = Drawn(file);
        Assert.Equal((drawn.width, drawn.height), (shipped!.width, shipped.height));
        // Pixels are compared and not file bytes, so a differently compressed PNG still passes.
        Assert.Equal(drawn.pixels, shipped.pixels);
    }

    [Fact]
    public void The_catalogue_names_every_shipped_picture()
    {
        var catalogue = CatalogueReader.Parse(File.ReadAllText(Path.Combine(CatalogueSource.ShippedFolder, CatalogueSource.ShippedFileName)), out var reason);
        Assert.True(catalogue is not null, reason);
        // Both lists are sorted but keep their duplicates, so order does not matter, while a
        // picture missing, extra or named twice fails.
        var named = catalogue!.games.SelectMany(g => new[] { g.icon, g.screenshot }).Order();
        Assert.Equal(PromoArt.Games.SelectMany(g => new[] { PromoArt.IconFile(g), PromoArt.ShotFile(g) }).Order(), named);
    }

    [Fact]
    public void Png_round_trips_through_the_decoder_with_alpha()
    {
        var t = new Texture2D(3, 2, "t");
        t.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        t.SetPixel(1, 0, new Color32(0, 255, 0, 128));
        // Colour under zero alpha must survive too; it would be lost if it were multiplied by
        // alpha on the way.
        t.SetPixel(2, 1, new Color32(1, 2, 3, 0));
        var back = Texture2D.Decode(PromoArt.Png(t));
        Assert.NotNull(back);
        Assert.Equal(t.pixels, back!.pixels);
    }
}

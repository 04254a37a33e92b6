/*
 * Checks the path from catalogue text to the values taken from it. CatalogueReader.Parse turns XML
 * into an account and games, or gives null and a reason; CatalogueSource decides which picture
 * addresses are allowed, with different rules for a shipped and a downloaded catalogue;
 * MoreGameData works out star fill and name match and decodes picture bytes. Bad input is expected
 * to come back as null, an empty text or a default value, not as an exception.
 */
using System.Text;
using BreachPoint.Promo;

namespace BreachPoint.Game.Tests.Promo;

/// Reading a catalogue, hostile ones included, and which of its addresses may be used.
public sealed class CatalogueTests
{
    /// <summary>
    /// The padded account name shows that texts are trimmed, CDATA lets the bare ampersand through,
    /// and the second game leaves out elements that must come back empty. The Extra element and the
    /// iOS section must leave no trace in the result. An XML declaration has to be the very first
    /// characters, which the raw string's indentation rule ensures.
    /// </summary>
    const string Two = """
        <?xml version="1.0"?>
        <MoreGames>
          <Android>
            <AccountName> Studio </AccountName>
            <Game code="1"><GameName>Alpha</GameName><GameIcon>a.png</GameIcon><GameScreenshot>a-shot.png</GameScreenshot>
              <PlayStoreLink>https://store.example/a</PlayStoreLink><GameRatting>4.5</GameRatting><Extra>x</Extra></Game>
            <Game><GameName><![CDATA[Beta & Co]]></GameName><GameRatting>3</GameRatting></Game>
          </Android>
          <iOS><Game><GameName>Elsewhere</GameName></Game></iOS>
        </MoreGames>
        """;

    [Fact]
    public void A_catalogue_gives_its_account_and_games_in_order_with_missing_texts_empty()
    {
        var c = CatalogueReader.Parse(Two, out var reason);
        Assert.True(c is not null, reason);
        Assert.Equal("Studio", c!.account);
        Assert.Equal(
            [new CatalogueGame("Alpha", "a.png", "a-shot.png", "https://store.example/a", "4.5"), new CatalogueGame("Beta & Co", "", "", "", "3")],
            c.games);
    }

    /// <summary>
    /// The first text only names the case in a failure message. The huge case is over the limit
    /// because its filler alone is MaxBytes long, before the tags are added. The entity case would
    /// turn one reference into 10 times 10, or 100, characters.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "entity expansion", """<?xml version="1.0"?><!DOCTYPE m [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;">]><MoreGames><Android><AccountName>&b;</AccountName></Android></MoreGames>""" },
        { "external entity", """<?xml version="1.0"?><!DOCTYPE m [<!ENTITY x SYSTEM "file:///etc/passwd">]><MoreGames><Android><AccountName>&x;</AccountName></Android></MoreGames>""" },
        { "deep", "<MoreGames>" + string.Concat(Enumerable.Repeat("<a>", 5000)) + string.Concat(Enumerable.Repeat("</a>", 5000)) + "</MoreGames>" },
        { "huge", "<MoreGames><Android><AccountName>" + new string('x', (int)CatalogueReader.MaxBytes) + "</AccountName></Android></MoreGames>" },
        { "other root", "<Games><Android/></Games>" },
        { "broken", "<MoreGames><Android>" },
        { "not xml", "{\"games\": []}" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_or_broken_catalogue_is_refused_with_a_reason(string what, string text)
    {
        Assert.Null(CatalogueReader.Parse(text, out var reason));
        Assert.False(string.IsNullOrEmpty(reason), what);
    }

    [Fact]
    public void A_catalogue_of_too_many_games_keeps_the_first_ones_and_overlong_texts_are_left_empty()
    {
        var games = string.Concat(Enumerable.Range(0, CatalogueReader.MaxGames + 5).Select(i => $"<Game><GameName>G{i}</GameName></Game>"));
        // One character over the limit: such a text is dropped whole and not cut to length, while
        // of too many games the first MaxGames are kept.
        var name = new string('n', CatalogueReader.MaxTextLength + 1);
        var c = CatalogueReader.Parse($"<MoreGames><Android><AccountName>{name}</AccountName>{games}</Android></MoreGames>", out _);
        Assert.NotNull(c);
        Assert.Equal(CatalogueReader.MaxGames, c!.games.Count);
        Assert.Equal("G0", c.games[0].name);
        Assert.Equal("", c.account);
    }

    [Theory]
    [InlineData("4.5", 0.9f)]
    [InlineData("5", 1f)]
    [InlineData("0", 0f)]
    [InlineData("2.5", 0.5f)]
    [InlineData("4,5", 1f)]       // not a decimal number
    [InlineData("", 1f)]
    [InlineData("NaN", 1f)]
    [InlineData("1e9", 1f)]
    [InlineData("-3", 0f)]
    public void A_rating_fills_the_stars_to_a_fifth_of_it(string text, float fill)
    {
        // The fill is the rating divided by 5, so 4.5 gives 0.9, and a negative rating stops at 0.
        // Text that is not a usable number gives full stars, 1, and not empty ones.
        Assert.Equal(fill, MoreGameData.Rating(text), 4);
    }

    // The running app is "Breach Point" (12 characters): 11 or more matching positions count as the app itself.
    [Theory]
    [InlineData("Breach Point", "Breach Point", 12)]
    [InlineData("Breach Point 2: Siege", "Breach Point", 12)]
    [InlineData("Breach Poinx", "Breach Point", 11)]
    [InlineData("Breach Poxxx", "Breach Point", 9)]
    [InlineData("Breach", "Breach Point", 6)]
    [InlineData("Night Courier", "Breach Point", 0)]
    [InlineData(null, "Breach Point", 0)]
    [InlineData("Tiny Gamexx", "Tiny Game", 9)]
    public void The_name_match_counts_equal_characters_at_equal_positions(string? name, string product, int match)
    {
        // Positions are compared only as far as both names reach, so "Tiny Gamexx" against "Tiny
        // Game" gives 9. "Breach Poxxx" agrees in its first nine characters, counting the space,
        // and then no more.
        Assert.Equal(match, MoreGameData.NameMatch(name, product));
    }

    /// <summary>
    /// Nothing here creates this folder or puts pictures in it, so a name such as icon.png is
    /// judged by its address and not by a file being there.
    /// </summary>
    static readonly string Folder = Path.Combine(Path.GetTempPath(), "breachpoint-promo-test");

    [Theory]
    [InlineData("icon.png", true)]
    [InlineData("art/icon.png", true)]
    [InlineData("../icon.png", false)]
    [InlineData("../../../../etc/passwd", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("file://server/share/icon.png", false)]
    [InlineData("https://cdn.example/icon.png", true)]
    [InlineData("http://cdn.example/icon.png", true)]
    [InlineData("ftp://cdn.example/icon.png", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void The_shipped_catalogue_may_name_files_of_its_own_folder_only(string address, bool allowed)
    {
        var source = CatalogueSource.Shipped(Folder);
        var uri = source.Picture(address, out var reason);
        // The is test binds tighter than ==, so this compares allowed with whether an address came
        // back.
        Assert.True(allowed == uri is not null, $"{address}: {reason}");
        if (uri is { IsFile: true }) Assert.StartsWith(source.shippedFolder!, uri.LocalPath);
    }

    [Theory]
    [InlineData("https://cdn.example/icon.png", "https://cdn.example/icon.png")]
    [InlineData("icons/a.png", "https://games.example/feed/icons/a.png")]
    [InlineData("/a.png", "https://games.example/a.png")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("file:///tmp/a.png", null)]
    [InlineData("data:image/png;base64,AAAA", null)]
    public void A_downloaded_catalogue_may_name_http_and_https_pictures_only(string address, string? expected)
    {
        var source = CatalogueSource.FromSetting("https://games.example/feed/moregames.xml", out _)!;
        Assert.False(source.isShipped);
        // Relative addresses are resolved against the catalogue's own: icons/a.png takes the place
        // of moregames.xml under feed, while /a.png starts at the host's root. A refused address
        // gives null, which matches the null expected.
        Assert.Equal(expected, source.Picture(address, out _)?.AbsoluteUri);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("https://games.example/moregames.xml", true)]
    [InlineData("http://games.example/moregames.xml", true)]
    [InlineData("file:///tmp/moregames.xml", false)]
    [InlineData("games.example/moregames.xml", false)]
    public void The_catalogue_setting_is_the_shipped_one_or_a_web_address(string setting, bool accepted)
    {
        var source = CatalogueSource.FromSetting(setting, out var reason);
        Assert.True(accepted == source is not null, reason);
        if (setting.Length == 0) Assert.True(source!.isShipped);
    }

    [Theory]
    [InlineData("not a picture")]
    [InlineData("")]
    public void Bytes_that_are_no_picture_decode_to_nothing(string text)
    {
        Assert.Null(MoreGameData.Decode(Encoding.UTF8.GetBytes(text), "x"));
    }

    [Fact]
    public void A_picture_too_large_on_a_side_is_not_decoded()
    {
        // Only the width is over, by one pixel, with a height of 1, so the limit has to work per
        // side and not on the area. Exactly MaxPictureSide is still accepted.
        var wide = new BreachPoint.Engine.Rendering.Texture2D(MoreGameData.MaxPictureSide + 1, 1);
        Assert.Null(MoreGameData.Decode(PromoArt.Png(wide), "wide"));
        Assert.NotNull(MoreGameData.Decode(PromoArt.Png(new BreachPoint.Engine.Rendering.Texture2D(MoreGameData.MaxPictureSide, 1)), "fits"));
    }
}

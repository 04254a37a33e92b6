using System.Text;
using System.Xml;
using BreachPoint.Engine.Services;

namespace BreachPoint.Promo;

/// One promoted game as the catalogue lists it: texts only, addresses not yet checked.
public sealed record CatalogueGame(string name, string icon, string screenshot, string storeLink, string rating);

/// The catalogue of the maker's other games.
public sealed record Catalogue(string account, IReadOnlyList<CatalogueGame> games);

/// Reads a more-games catalogue: MoreGames/Android/AccountName and the MoreGames/Android/Game elements with their
/// GameName, GameIcon, GameScreenshot, PlayStoreLink and GameRatting texts. The document is outside input: no DTD,
/// no entities beyond the five of XML, limited size, depth, number of games and length of a text.
public static class CatalogueReader
{
    public const long MaxBytes = 512 * 1024;
    public const int MaxDepth = 16;
    public const int MaxGames = 64;
    public const int MaxTextLength = 2048;

    static readonly string[] Fields = ["GameName", "GameIcon", "GameScreenshot", "PlayStoreLink", "GameRatting"];

    /// The catalogue, or null with the reason the document was refused.
    public static Catalogue? Parse(string? text, out string reason)
    {
        if (string.IsNullOrWhiteSpace(text)) { reason = "the catalogue is empty"; return null; }
        if (text.Length > MaxBytes) { reason = $"the catalogue is over {MaxBytes} characters"; return null; }
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxBytes,
            MaxCharactersFromEntities = 1024,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            return Read(reader, out reason);
        }
        catch (XmlException e)
        {
            reason = $"the catalogue is not well-formed XML: {e.Message}";
            return null;
        }
    }

    static Catalogue? Read(XmlReader reader, out string reason)
    {
        var path = new List<string>(MaxDepth);
        var games = new List<CatalogueGame>();
        string account = "";
        string[]? game = null;
        int field = -1;                // index in Fields of the text being read, -2 for AccountName
        int fieldDepth = -1;
        var value = new StringBuilder();
        bool skipped = false;

        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                {
                    if (reader.Depth >= MaxDepth) { reason = $"the catalogue nests deeper than {MaxDepth} elements"; return null; }
                    string name = reader.Name;
                    if (reader.Depth == 0 && name != "MoreGames") { reason = $"the document element is <{Engine.Log.Excerpt(name, 40)}>, not <MoreGames>"; return null; }
                    bool empty = reader.IsEmptyElement;
                    path.Add(name);
                    if (field == -1) Enter(path, ref game, ref field, ref fieldDepth, reader.Depth, games.Count, ref skipped, value);
                    if (empty) Leave(path, ref game, ref field, ref fieldDepth, reader.Depth, games, ref account, value);
                    break;
                }
                case XmlNodeType.EndElement:
                    Leave(path, ref game, ref field, ref fieldDepth, reader.Depth, games, ref account, value);
                    break;
                case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace:
                    if (field != -1 && value.Length <= MaxTextLength) value.Append(reader.Value);
                    break;
            }
        }
        if (skipped) Engine.Log.Warning($"more games: the catalogue lists more than {MaxGames} games; the rest are left out");
        reason = "";
        return new Catalogue(account, games);
    }

    static bool At(List<string> path, params string[] names)
    {
        if (path.Count != names.Length) return false;
        for (int i = 0; i < names.Length; i++)
            if (!string.Equals(path[i], names[i], StringComparison.Ordinal)) return false;
        return true;
    }

    static void Enter(List<string> path, ref string[]? game, ref int field, ref int fieldDepth, int depth, int gameCount, ref bool skipped, StringBuilder value)
    {
        if (At(path, "MoreGames", "Android", "Game"))
        {
            if (gameCount < MaxGames) game = ["", "", "", "", ""];
            else skipped = true;
        }
        else if (At(path, "MoreGames", "Android", "AccountName")) Begin(-2, depth, ref field, ref fieldDepth, value);
        else if (game is not null && path.Count == 4 && At(path[..3], "MoreGames", "Android", "Game"))
        {
            int i = Array.IndexOf(Fields, path[3]);
            if (i >= 0) Begin(i, depth, ref field, ref fieldDepth, value);
        }
    }

    static void Begin(int which, int depth, ref int field, ref int fieldDepth, StringBuilder value)
    {
        field = which;
        fieldDepth = depth;
        value.Clear();
    }

    static void Leave(List<string> path, ref string[]? game, ref int field, ref int fieldDepth, int depth, List<CatalogueGame> games, ref string account, StringBuilder value)
    {
        if (field != -1 && depth == fieldDepth)
        {
            string text = value.Length > MaxTextLength ? "" : value.ToString().Trim();
            if (value.Length > MaxTextLength) Engine.Log.Warning($"more games: a catalogue text is over {MaxTextLength} characters and is left empty");
            // The first occurrence of an element counts.
            if (field == -2) { if (account.Length == 0) account = text; }
            else if (game is not null && game[field].Length == 0) game[field] = text;
            field = -1;
            fieldDepth = -1;
        }
        if (game is not null && At(path, "MoreGames", "Android", "Game"))
        {
            games.Add(new CatalogueGame(game[0], game[1], game[2], game[3], game[4]));
            game = null;
        }
        path.RemoveAt(path.Count - 1);
    }
}

/// Where a catalogue comes from, and which of its addresses may be used: the catalogue shipped in the game's
/// content folder may name pictures inside that folder; any other catalogue only http and https addresses.
public sealed class CatalogueSource
{
    public const string ShippedFileName = "moregames.xml";

    CatalogueSource(Uri address, string? shippedFolder)
    {
        this.address = address;
        this.shippedFolder = shippedFolder;
    }

    public Uri address { get; }

    /// The full path of the shipped catalogue's folder (ending in a separator); null for a downloaded one.
    public string? shippedFolder { get; }

    public bool isShipped => shippedFolder is not null;

    /// The folder of the shipped catalogue and its pictures.
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Promo");

    public static CatalogueSource Shipped(string? folder = null)
    {
        var full = Path.GetFullPath(folder ?? ShippedFolder);
        if (!full.EndsWith(Path.DirectorySeparatorChar)) full += Path.DirectorySeparatorChar;
        return new CatalogueSource(new Uri(Path.Combine(full, ShippedFileName)), full);
    }

    /// The catalogue of a setting: empty is the shipped one; otherwise an http or https address, or null (and the
    /// reason) for anything else.
    public static CatalogueSource? FromSetting(string? setting, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(setting)) return Shipped();
        if (!UrlOpener.TryValidate(setting, out var uri, out reason)) return null;
        return new CatalogueSource(uri, null);
    }

    /// The address of a picture the catalogue names (relative ones are taken from the catalogue's own address),
    /// or null with the reason it may not be fetched.
    public Uri? Picture(string text, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(text)) { reason = "no address"; return null; }
        if (text.Length > CatalogueReader.MaxTextLength) { reason = "the address is too long"; return null; }
        if (!Uri.TryCreate(address, text, out var uri)) { reason = "not an address"; return null; }
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            if (uri.Host.Length == 0) { reason = "the address has no host"; return null; }
            return uri;
        }
        if (uri.Scheme != Uri.UriSchemeFile) { reason = $"the scheme '{uri.Scheme}:' is not allowed"; return null; }
        if (shippedFolder is null) { reason = "a downloaded catalogue may not name local files"; return null; }
        if (uri.IsUnc || uri.Host.Length > 0) { reason = "only files of the game's own folder may be named"; return null; }
        string path;
        try { path = Path.GetFullPath(uri.LocalPath); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { reason = "not a usable file name"; return null; }
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!path.StartsWith(shippedFolder, comparison)) { reason = "the file is outside the catalogue's folder"; return null; }
        return new Uri(path);
    }
}

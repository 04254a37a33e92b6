using System.Globalization;
using System.Text;

namespace BreachPoint.Engine;

/// The replays kept in the data folder's `replays/`: numbered files "0042-level3-terrorist.bpr", a new one numbered
/// after the highest there, the oldest removed beyond the number kept. Names are made from letters, digits and
/// dashes only, so nothing a run describes itself with can reach outside the folder.
public sealed class ReplayFolder(string dataFolder, int keep = 20)
{
    public const string Extension = ".bpr";

    public string path { get; } = Path.Combine(dataFolder, "replays");
    public int keep { get; } = Math.Max(1, keep);

    /// The replays there, oldest first.
    public IReadOnlyList<string> List()
    {
        if (!Directory.Exists(path)) return [];
        return Directory.EnumerateFiles(path, "*" + Extension)
            .Select(f => (file: f, n: NumberOf(f)))
            .Where(x => x.n >= 0)
            .OrderBy(x => x.n)
            .Select(x => x.file)
            .ToList();
    }

    /// A new replay file named after the highest number there plus one and the description ("level 3 terrorist"
    /// becomes "level-3-terrorist"); the oldest beyond the kept number are removed first, leaving room for it.
    public FileStream Create(string description, out string file)
    {
        Directory.CreateDirectory(path);
        var existing = List();
        for (int i = 0; i <= existing.Count - keep; i++) TryDelete(existing[i]);
        int next = existing.Count == 0 ? 1 : NumberOf(existing[^1]) + 1;
        file = Path.Combine(path, next.ToString("D4", CultureInfo.InvariantCulture) + "-" + Slug(description) + Extension);
        return new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
    }

    static int NumberOf(string file)
    {
        var name = Path.GetFileName(file);
        int dash = name.IndexOf('-');
        var digits = dash > 0 ? name[..dash] : Path.GetFileNameWithoutExtension(name);
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
    }

    /// Letters and digits kept (lower case), every other run of characters one dash; at most 48 characters.
    public static string Slug(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (char.IsAsciiLetterOrDigit(c)) b.Append(char.ToLowerInvariant(c));
            else if (b.Length > 0 && b[^1] != '-') b.Append('-');
            if (b.Length >= 48) break;
        }
        var s = b.ToString().Trim('-');
        return s.Length > 0 ? s : "run";
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException e) { Log.Warning($"Could not remove the old replay {file}: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Warning($"Could not remove the old replay {file}: {e.Message}"); }
    }
}

using System.Text.Json;
using BreachPoint.Content;

namespace BreachPoint.Menu;

/// The mission buttons' labels: each level's number and the name its level file gives.
public static class MissionNames
{
    /// "3  HARBOUR"; "MISSION 3" when the file or its name cannot be read (choosing it then shows the file's error).
    public static string Label(int number, string path) =>
        Read(path) is { } name ? $"{number}  {name.ToUpperInvariant()}" : $"MISSION {number}";

    /// The level file's "name", or null when the file is missing, unreadable, not JSON or names nothing.
    public static string? Read(string path)
    {
        var text = ContentReader.ReadText(path, new ContentErrors());
        if (text is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("name", out var name)
                || name.ValueKind != JsonValueKind.String) return null;
            var s = name.GetString()!.Trim();
            return s.Length == 0 || s.Any(char.IsControl) ? null : s;
        }
        catch (JsonException) { return null; }
    }
}

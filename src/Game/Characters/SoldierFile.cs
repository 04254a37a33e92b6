/*
 * Turns a level's soldier list from JSON into SoldierData records. Load reads the text and passes
 * it to Parse, which checks each entry strictly and stops at the first mistake with a
 * LevelFormatException, so a caller gets the whole list or none of it. Number and Choice read the
 * optional fields and supply their fallbacks; position is the one field an entry must have.
 */
using System.Text.Json;
using BreachPoint.Content.Levels;
using UltimateAIPack;

namespace BreachPoint.Characters;

/// One soldier placed in a level.
public sealed record SoldierData(string name, AIStates behaviour, WeaponType weapon, Uniform uniform, Vector3 position, float yaw, bool aware, float health);

/// Reads the soldiers of a level (soldiersNN.json beside the level file); a bad file is reported with the file,
/// the field and the reason.
public static class SoldierFile
{
    /// <summary>
    /// Pads to two digits: level 3 gives soldiers03.json and level 12 gives soldiers12.json.
    /// </summary>
    public static string PathOf(int number) => Path.Combine(LevelFile.ContentFolder, $"soldiers{number:00}.json");

    /// <summary>
    /// Failures to open or read the file pass through as they are; only faults in the content
    /// become a LevelFormatException.
    /// </summary>
    public static List<SoldierData> Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>
    /// The file argument only labels error messages, so text from any source can be parsed.
    /// </summary>
    public static List<SoldierData> Parse(string json, string file = "soldiers.json")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LevelFormatException(file, "(file)", $"not valid JSON: {e.Message}");
        }
        // The document can be disposed on return because the records hold strings and numbers of
        // their own, never a JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            // Other fields beside the list are ignored.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("soldiers", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new LevelFormatException(file, "soldiers", "a list of soldiers is needed");
            var result = new List<SoldierData>();
            int i = 0;
            foreach (var s in list.EnumerateArray())
            {
                // The index is taken before it is raised, so messages count from 0 while the
                // default name below counts from 1: the first entry is soldiers[0] and, unnamed,
                // Soldier1.
                string at = $"soldiers[{i++}]";
                if (s.ValueKind != JsonValueKind.Object) throw new LevelFormatException(file, at, "a soldier is an object");
                // Unknown names are refused because a misspelt optional field would otherwise
                // quietly take its fallback. The match is case-sensitive, and a new field must be
                // added here as well as read below.
                foreach (var p in s.EnumerateObject())
                    if (p.Name is not ("name" or "behaviour" or "weapon" or "uniform" or "position" or "yaw" or "aware" or "health"))
                        throw new LevelFormatException(file, $"{at}.{p.Name}", "unknown field");
                var behaviour = Choice(s, file, at, "behaviour", "static",
                    ("static", AIStates.Static), ("aggressive", AIStates.Aggressive), ("cautious", AIStates.Cautious));
                var weapon = Choice(s, file, at, "weapon", "rifle", ("none", WeaponType.None), ("pistol", WeaponType.Pistol), ("rifle", WeaponType.Rifle));
                var uniform = Choice(s, file, at, "uniform", "terrorist", ("terrorist", Uniform.Terrorist), ("counterTerrorist", Uniform.CounterTerrorist));
                // The array test has to precede GetArrayLength, which throws on other kinds.
                if (!s.TryGetProperty("position", out var pos) || pos.ValueKind != JsonValueKind.Array || pos.GetArrayLength() != 3
                    || pos.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
                    throw new LevelFormatException(file, $"{at}.position", "three numbers are needed");
                var position = new Vector3(pos[0].GetSingle(), pos[1].GetSingle(), pos[2].GetSingle());
                float yaw = Number(s, file, at, "yaw", 0f);
                float health = Number(s, file, at, "health", 100f);
                if (!(health > 0f)) throw new LevelFormatException(file, $"{at}.health", "must be more than 0");
                bool aware = false;
                if (s.TryGetProperty("aware", out var a))
                {
                    if (a.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new LevelFormatException(file, $"{at}.aware", "true or false");
                    aware = a.GetBoolean();
                }
                // A name that is missing or not a string gets the numbered default instead of an
                // error.
                string name = s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : $"Soldier{i}";
                result.Add(new SoldierData(name, behaviour, weapon, uniform, position, yaw, aware, health));
            }
            return result;
        }
    }

    /// <summary>
    /// The fallback is returned unchecked. A number too large for a float, such as 1e40, reads as
    /// infinity and is refused by the finite test.
    /// </summary>
    static float Number(JsonElement s, string file, string at, string field, float fallback)
    {
        if (!s.TryGetProperty(field, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) throw new LevelFormatException(file, $"{at}.{field}", "a number is needed");
        return v.GetSingle();
    }

    /// <summary>
    /// The fallback goes through the same lookup as the file's text, so it must be one of the
    /// options. Matching is exact: a weapon of "Rifle" fails, and the message lists none, pistol,
    /// rifle.
    /// </summary>
    static T Choice<T>(JsonElement s, string file, string at, string field, string fallback, params (string text, T value)[] options)
    {
        string text = fallback;
        if (s.TryGetProperty(field, out var v))
        {
            if (v.ValueKind != JsonValueKind.String) throw new LevelFormatException(file, $"{at}.{field}", "a name is needed");
            text = v.GetString()!;
        }
        foreach (var (t, value) in options)
            if (t == text) return value;
        throw new LevelFormatException(file, $"{at}.{field}", $"'{text}' is not one of {string.Join(", ", options.Select(o => o.text))}");
    }
}

using BreachPoint.Engine.Services;
using BreachPoint.Platform;

namespace BreachPoint.Mission;

/// The difficulty kept in the settings store, by its name.
public static class DifficultySetting
{
    /// The stored choice; none is Regular, and a value that names no difficulty is Regular with a warning.
    public static Difficulty Load(SettingsStore store)
    {
        string text = store.Get(SettingKeys.Difficulty, "");
        if (text.Length == 0) return Difficulty.Regular;
        if (TryName(text, out var d)) return d;
        Log.Warning("Difficulty: the stored '" + (text.Length > 24 ? text[..24] + "..." : text) + "' is not one of Recruit, Regular, Veteran; Regular is played");
        return Difficulty.Regular;
    }

    public static void Store(SettingsStore store, Difficulty d) => store.Set(SettingKeys.Difficulty, d.ToString());

    /// A difficulty by its exact name; numbers are not names.
    public static bool TryName(string? name, out Difficulty d) =>
        Enum.TryParse(name, ignoreCase: false, out d) && Enum.IsDefined(d) && !int.TryParse(name, out _);

    /// The label the menus show ("RECRUIT").
    public static string Label(Difficulty d) => d switch
    {
        Difficulty.Recruit => "RECRUIT",
        Difficulty.Veteran => "VETERAN",
        _ => "REGULAR",
    };
}

/*
 * Turns a JSON table of skill levels into one EnemyScale per Difficulty. Load and Parse differ
 * only in where the text comes from: both hand the rows to Validate, which gathers errors instead
 * of stopping at the first and builds a DifficultySet only when there are none. Shipped is the
 * shared set, read from DefaultPath on first use.
 */
using BreachPoint.Content;
using BreachPoint.Mission;

namespace BreachPoint.Enemies;

/// One skill level's factors over the enemies' tuning.
public sealed record DifficultyRow
{
    /// One of Recruit, Regular, Veteran.
    public required string name { get; init; }
    [Limits(0.1, 10)] public required float reactionTime { get; init; }
    [Limits(0.1, 10)] public required float aimError { get; init; }
    [Limits(0.1, 10)] public required float fireRate { get; init; }
    [Limits(0.1, 10)] public required float damageToPlayer { get; init; }
    [Limits(0.1, 10)] public required float noticeDistance { get; init; }

    /// <summary>
    /// Builds a new scale on each read; a factor added to the row takes effect only once it is
    /// copied here too.
    /// </summary>
    public EnemyScale scale => new()
    {
        reactionTime = reactionTime, aimError = aimError, fireRate = fireRate, damageToPlayer = damageToPlayer, noticeDistance = noticeDistance,
    };
}

public sealed record DifficultyFile
{
    public const int CurrentFormat = 1;

    /// <summary>
    /// Stays 1 when the data leaves it out, so raising CurrentFormat makes Validate reject files
    /// with no format.
    /// </summary>
    public int format { get; init; } = 1;
    public required IReadOnlyList<DifficultyRow> difficulties { get; init; }
}

/// The skill levels as the level builder takes them: the scale of each.
public sealed record DifficultySet(IReadOnlyDictionary<Difficulty, EnemyScale> scales)
{
    /// <summary>
    /// Throws for a level that is not in the dictionary; sets built by Validate hold every level.
    /// </summary>
    public EnemyScale this[Difficulty d] => scales[d];
}

/// The difficulty table: read from its data file and validated like the enemies' tuning. Every level is given once,
/// and Regular keeps every factor at 1 (the shipped tuning).
public static class DifficultyTable
{
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", "Enemies", "difficulties.json");

    /// <summary>
    /// Lazy runs the load once and keeps its outcome, even an exception, which later reads throw
    /// again.
    /// </summary>
    static readonly Lazy<DifficultySet> ShippedSet = new(() => Load(DefaultPath));

    public static DifficultySet Shipped => ShippedSet.Value;

    public static DifficultySet Load(string path) => ContentReader.LoadValidated<DifficultyFile, DifficultySet>(path, Validate);

    public static DifficultySet Parse(string json, string file = "difficulties.json") => ContentReader.ParseValidated<DifficultyFile, DifficultySet>(json, file, Validate);

    static DifficultySet? Validate(DifficultyFile f, ContentErrors errors)
    {
        if (f.format != DifficultyFile.CurrentFormat) errors.Add("format", $"format {f.format} is not one this game reads ({DifficultyFile.CurrentFormat})");
        var byName = new Dictionary<Difficulty, EnemyScale>();
        for (int i = 0; i < f.difficulties.Count; i++)
        {
            var path = $"difficulties[{i}]";
            var row = f.difficulties[i];
            // The first row of a name wins: a second Regular row is reported as a duplicate and
            // its factors are not checked.
            if (!DifficultySetting.TryName(row.name, out var d))
                errors.Add(path + ".name", $"'{ContentErrors.Quote(row.name)}' is not one of {string.Join(", ", Enum.GetNames<Difficulty>())}");
            else if (!byName.TryAdd(d, row.scale)) errors.Add(path + ".name", $"'{row.name}' is given twice");
            else if (d == Difficulty.Regular && row.scale != EnemyScale.None)
                errors.Add(path, "Regular is the shipped tuning: every factor must be 1");
        }
        // A misspelt level is therefore reported twice, as an unknown name and as a missing level.
        foreach (var d in Enum.GetValues<Difficulty>())
            if (!byName.ContainsKey(d)) errors.Add("difficulties", $"'{d}' is missing");
        return errors.any ? null : new DifficultySet(byName);
    }
}

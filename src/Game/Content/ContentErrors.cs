namespace BreachPoint.Content;

/// One thing wrong in a data file: the field path ("boxes[3].size") and the reason.
public readonly record struct ContentError(string field, string reason)
{
    public override string ToString() => $"{field}: {reason}";
}

/// Collects the errors of one file, up to a limit so that a hostile file cannot fill memory with them.
public sealed class ContentErrors
{
    public const int Limit = 100;
    readonly List<ContentError> _items = new();

    public IReadOnlyList<ContentError> items => _items;
    public int count => _items.Count;
    public bool any => _items.Count > 0;

    public void Add(string field, string reason)
    {
        if (_items.Count < Limit) _items.Add(new ContentError(field, reason));
        else if (_items.Count == Limit) _items.Add(new ContentError("(file)", "more errors follow; mend these first"));
    }

    /// A field path under a parent ("" is the file's top level).
    public static string Join(string path, string field) => path.Length == 0 ? field : $"{path}.{field}";

    /// A value as quoted in a message: control characters escaped and cut short, so a huge or hostile value never
    /// reaches the screen or the log whole.
    public static string Quote(string value, int max = 40)
    {
        var sb = new System.Text.StringBuilder(Math.Min(value.Length, max) + 8);
        foreach (var c in value)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            if (char.IsControl(c) || char.IsSurrogate(c)) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }
}

/// A data file that cannot be used: which file and everything wrong with it (field path and reason each).
public class ContentFormatException : Exception
{
    public const int MessageLines = 6;

    public ContentFormatException(string file, IReadOnlyList<ContentError> errors)
        : base(Describe(file, errors))
    {
        if (errors.Count == 0) throw new ArgumentException("a format error needs at least one error", nameof(errors));
        this.file = file;
        this.errors = errors;
    }

    public ContentFormatException(string file, string field, string reason) : this(file, [new ContentError(field, reason)]) { }

    public string file { get; }
    public IReadOnlyList<ContentError> errors { get; }

    /// The first error's field and reason.
    public string field => errors[0].field;
    public string reason => errors[0].reason;

    /// Every error as "file: field: reason".
    public IEnumerable<string> lines
    {
        get
        {
            var name = Path.GetFileName(file);
            foreach (var e in errors) yield return $"{name}: {e.field}: {e.reason}";
        }
    }

    static string Describe(string file, IReadOnlyList<ContentError> errors)
    {
        var name = Path.GetFileName(file);
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < errors.Count && i < MessageLines; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(name).Append(": ").Append(errors[i].field).Append(": ").Append(errors[i].reason);
        }
        if (errors.Count > MessageLines) sb.Append($"\n… and {errors.Count - MessageLines} more (every one is in the log)");
        return sb.ToString();
    }
}

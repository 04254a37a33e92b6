namespace BreachPoint.Content;

/// A thing of one kind that content files may name (a gun, a texture pattern, an enemy kind, ...). The label
/// names the kind in error messages ("enemy kind", "gun").
public interface IContentEntry
{
    static abstract string kindLabel { get; }
}

/// The names a data file may use, filled by the code that defines each thing: one list per entry type, each name
/// with its builder or data. The level reader validates against the same lists the builder places from.
public sealed class ContentRegistry
{
    readonly Dictionary<Type, object> _kinds = new();

    /// No more registrations once frozen (a registry shared between worlds is frozen).
    public bool isFrozen { get; private set; }

    public void Freeze() => isFrozen = true;

    /// The list of entries of one type (empty until something registers one).
    public ContentKind<T> Kind<T>() where T : class, IContentEntry
    {
        lock (_kinds)
        {
            if (_kinds.TryGetValue(typeof(T), out var k)) return (ContentKind<T>)k;
            var kind = new ContentKind<T>(this);
            _kinds[typeof(T)] = kind;
            return kind;
        }
    }

    /// Registers one entry under its name; a name given twice is a programming error.
    public ContentRegistry Register<T>(string name, T entry) where T : class, IContentEntry
    {
        Kind<T>().Add(name, entry);
        return this;
    }
}

/// The entries of one kind by name, in registration order. Names match exactly (letter case included).
public sealed class ContentKind<T> where T : class, IContentEntry
{
    readonly ContentRegistry _owner;
    readonly Dictionary<string, T> _byName = new(StringComparer.Ordinal);
    readonly List<string> _names = new();

    internal ContentKind(ContentRegistry owner) => _owner = owner;

    public string label => T.kindLabel;
    public IReadOnlyList<string> names => _names;
    public int count => _names.Count;

    public bool Contains(string name) => _byName.ContainsKey(name);

    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out T entry) => _byName.TryGetValue(name, out entry);

    public T this[string name] => _byName.TryGetValue(name, out var e) ? e : throw new KeyNotFoundException($"no {label} named '{name}' is registered");

    /// The names for a message: "a, b, c", or "none registered".
    public string Known() => _names.Count == 0 ? "none registered" : string.Join(", ", _names);

    internal void Add(string name, T entry)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(entry);
        if (_owner.isFrozen) throw new InvalidOperationException($"the content registry is frozen; {label} '{name}' came too late");
        if (!_byName.TryAdd(name, entry)) throw new InvalidOperationException($"{label} '{name}' is registered twice");
        _names.Add(name);
    }
}

namespace BreachPoint.Engine.Services;

/// A key of the settings store: the text it is stored under and the one type its value is kept as. The game lists
/// its keys once; the store itself stays keyed by text and knows none of them.
public abstract record SettingKey
{
    private protected SettingKey(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
    }

    /// The key as stored in the file.
    public string name { get; }

    /// The type the value is read and written as: int, float or string.
    public abstract Type valueType { get; }

    public sealed override string ToString() => name;
}

/// A key whose value is a <typeparamref name="T"/>. Only int, float and string keys can be read or written (the
/// store's three kinds), so a key read as another type than it is written does not compile.
public sealed record SettingKey<T> : SettingKey where T : notnull
{
    public SettingKey(string name) : base(name) { }

    public override Type valueType => typeof(T);
}

/// Reads and writes of the store through typed keys. A read names its default, as every caller decides its own.
public static class SettingKeyAccess
{
    public static int Get(this SettingsStore store, SettingKey<int> key, int defaultValue) => store.GetInt(key.name, defaultValue);
    public static float Get(this SettingsStore store, SettingKey<float> key, float defaultValue) => store.GetFloat(key.name, defaultValue);
    public static string Get(this SettingsStore store, SettingKey<string> key, string defaultValue) => store.GetString(key.name, defaultValue);
    public static void Set(this SettingsStore store, SettingKey<int> key, int value) => store.SetInt(key.name, value);
    public static void Set(this SettingsStore store, SettingKey<float> key, float value) => store.SetFloat(key.name, value);
    public static void Set(this SettingsStore store, SettingKey<string> key, string value) => store.SetString(key.name, value);
    public static bool HasKey(this SettingsStore store, SettingKey key) => store.HasKey(key.name);
    public static void DeleteKey(this SettingsStore store, SettingKey key) => store.DeleteKey(key.name);
}

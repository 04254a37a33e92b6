using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace BreachPoint.Engine.Services;

/// The game's persistent key-value store ("player prefs"), kept as settings.json in the data folder.
///
/// Keys are case-sensitive and hold one value of one type; setting a key with another type replaces
/// it. Reading a key with the wrong type (GetInt on a float key, say) returns the default, as if the
/// key were missing. Values JSON cannot hold (NaN, infinities, broken UTF-16) are refused with a
/// warning and the stored value stays as it was.
///
/// Changes mark the store dirty; <see cref="Flush"/> (end of every frame) writes only when dirty,
/// <see cref="Save"/> writes at once and <see cref="Dispose"/> writes what is pending. Every write
/// goes to settings.json.tmp, is flushed to disk and then renamed over settings.json. While writes fail,
/// <see cref="saveFailing"/> is set (for a notice on screen); closing with changes that could still not be
/// written logs each of them.
///
/// Loading: the temp file only exists between a finished write and its rename, so a temp file
/// that parses completely is always newer than the main file and wins; the interrupted rename is
/// then finished. A temp file that does not parse is a write cut short and is ignored (the main
/// file still holds the last complete save). A main file that cannot be read or parsed is moved
/// aside as settings.json.corrupt-yyyyMMdd-HHmmss (UTC) and reported as an error.
///
/// Meant for the main thread; not thread-safe.
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";
    public const string TempSuffix = ".tmp";
    const int FormatVersion = 1;
    const int FlushesBetweenRetries = 60;
    // Longest piece of the file quoted in a reason.
    const int QuoteLength = 60;

    static readonly JsonEncodedText VersionName = JsonEncodedText.Encode("version");
    static readonly JsonEncodedText IntSection = JsonEncodedText.Encode("int");
    static readonly JsonEncodedText FloatSection = JsonEncodedText.Encode("float");
    static readonly JsonEncodedText StringSection = JsonEncodedText.Encode("string");

    enum Kind : byte { Int, Float, String }

    readonly record struct Value(Kind kind, int intValue, float floatValue, string? stringValue);

    readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    // What the file holds as far as this store knows: the values of the last load or complete write.
    readonly Dictionary<string, Value> _saved = new(StringComparer.Ordinal);
    readonly ArrayBufferWriter<byte> _buffer = new(4096);
    readonly Utf8JsonWriter _writer;
    readonly TimeProvider _clock;
    readonly string _tempPath;
    bool _writeFailing;
    int _retryCountdown;
    bool _closed;

    /// Opens the store in <paramref name="folder"/>, loading (and if need be recovering) its file.
    public SettingsStore(string folder, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        this.folder = Path.GetFullPath(folder);
        path = Path.Combine(this.folder, FileName);
        _tempPath = path + TempSuffix;
        _clock = clock ?? TimeProvider.System;
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions
        {
            Indented = true,
            // The file is never embedded in HTML; keep it readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        Load();
    }

    /// Opens the store in the folder that <see cref="DataFolder.Resolve(string?)"/> picks.
    public static SettingsStore Open(string? commandLineOverride) => new(DataFolder.Resolve(commandLineOverride));

    public string folder { get; }

    /// Full path of settings.json.
    public string path { get; }

    /// True when there are changes that have not reached the disk yet.
    public bool isDirty { get; private set; }

    /// True from a failed write until a write succeeds again: changes are only in memory meanwhile.
    public bool saveFailing => _writeFailing;

    public int count => _values.Count;

    /// While set nothing reaches the disk: changes stay in memory (a replay plays with the recorded settings and
    /// leaves the file as it was).
    public bool readOnly;

    /// Drops the changes made since the file was last loaded or written.
    public void Revert()
    {
        _values.Clear();
        foreach (var (key, value) in _saved) _values[key] = value;
        isDirty = false;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var v) ? v.intValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var v) ? v.floatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var v) ? v.stringValue! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"settings: refused {value} for '{key}'; only finite numbers can be stored");
            return;
        }
        Set(key, new Value(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!IsWellFormed(value))
        {
            Log.Warning($"settings: refused the text for '{key}'; it contains a broken UTF-16 surrogate");
            return;
        }
        Set(key, new Value(Kind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        ThrowIfClosed();
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) isDirty = true;
    }

    public void DeleteAll()
    {
        ThrowIfClosed();
        if (_values.Count == 0) return;
        _values.Clear();
        isDirty = true;
    }

    /// End-of-frame hook: writes the file if anything changed. After a failed write it waits a
    /// number of calls before trying again, so a full disk does not cost a write attempt per frame.
    public void Flush()
    {
        if (!isDirty || _closed) return;
        if (_retryCountdown > 0) { _retryCountdown--; return; }
        Write();
    }

    /// Writes the file now, dirty or not. False (and an error in the log) if it could not be written;
    /// the values stay in memory and dirty.
    public bool Save()
    {
        ThrowIfClosed();
        return Write();
    }

    /// Writes pending changes; further changes are refused afterwards.
    public void Close() => Dispose();

    public void Dispose()
    {
        if (_closed) return;
        if (isDirty && !Write())
            Log.Error($"settings: closing with changes not saved to {path}; they are lost: {UnsavedChanges()}");
        _closed = true;
        _writer.Dispose();
    }

    /// The changes since the file was last written, one by one: "key old → new", "key value (new)", "key removed".
    string UnsavedChanges()
    {
        const int MaxListed = 24;
        var parts = new List<string>();
        int more = 0;
        void Add(string part) { if (parts.Count < MaxListed) parts.Add(part); else more++; }
        foreach (var (key, value) in _values.OrderBy(v => v.Key, StringComparer.Ordinal))
        {
            if (!_saved.TryGetValue(key, out var old)) Add($"{Log.Excerpt(key, QuoteLength)} {Show(value)} (new)");
            else if (!old.Equals(value)) Add($"{Log.Excerpt(key, QuoteLength)} {Show(old)} → {Show(value)}");
        }
        foreach (var key in _saved.Keys.Where(k => !_values.ContainsKey(k)).Order(StringComparer.Ordinal))
            Add($"{Log.Excerpt(key, QuoteLength)} removed");
        if (more > 0) parts.Add($"and {more} more");
        return parts.Count == 0 ? "(none)" : string.Join(", ", parts);
    }

    static string Show(Value v) => v.kind switch
    {
        Kind.Int => v.intValue.ToString(CultureInfo.InvariantCulture),
        Kind.Float => v.floatValue.ToString("R", CultureInfo.InvariantCulture),
        _ => $"\"{Log.Excerpt(v.stringValue, QuoteLength)}\"",
    };

    bool TryGet(string key, Kind kind, out Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out value) && value.kind == kind;
    }

    void Set(string key, Value value)
    {
        ThrowIfClosed();
        ArgumentNullException.ThrowIfNull(key);
        if (!IsWellFormed(key))
        {
            Log.Warning("settings: refused a key that contains a broken UTF-16 surrogate");
            return;
        }
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        isDirty = true;
    }

    void ThrowIfClosed() => ObjectDisposedException.ThrowIf(_closed, this);

    // ---- writing ----

    bool Write()
    {
        if (readOnly) return true;
        if (!ClearFolderAt(_tempPath) || !ClearFolderAt(path))
        {
            _retryCountdown = FlushesBetweenRetries;
            return false;
        }
        try
        {
            Serialize();
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(_buffer.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }
            File.Move(_tempPath, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailing)
                Log.Error($"settings: could not write {path}: {Log.Excerpt(e.Message)}; the changes are kept in memory and saving is retried");
            _writeFailing = true;
            _retryCountdown = FlushesBetweenRetries;
            return false;
        }
        if (_writeFailing) Log.Info($"settings: {path} written again");
        _writeFailing = false;
        _retryCountdown = 0;
        isDirty = false;
        Remember();
        return true;
    }

    void Serialize()
    {
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        _writer.WriteStartObject();
        _writer.WriteNumber(VersionName, FormatVersion);
        WriteSection(IntSection, Kind.Int);
        WriteSection(FloatSection, Kind.Float);
        WriteSection(StringSection, Kind.String);
        _writer.WriteEndObject();
        _writer.Flush();
        _buffer.GetSpan(1)[0] = (byte)'\n';
        _buffer.Advance(1);
    }

    void WriteSection(JsonEncodedText name, Kind kind)
    {
        _writer.WriteStartObject(name);
        foreach (var (key, value) in _values)
        {
            if (value.kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: _writer.WriteNumber(key, value.intValue); break;
                case Kind.Float: _writer.WriteNumber(key, value.floatValue); break;
                default: _writer.WriteString(key, value.stringValue); break;
            }
        }
        _writer.WriteEndObject();
    }

    // ---- loading ----

    enum FileState { Missing, Valid, Invalid }

    /// A folder where the file or its temporary file belongs would fail every save: it is moved aside like a
    /// corrupt file (nothing in it is lost). False, with one error in the log, while it cannot be moved.
    bool ClearFolderAt(string file)
    {
        if (!Directory.Exists(file)) return true;
        var target = AsideName(file);
        try
        {
            Directory.Move(file, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailing)
                Log.Error($"settings: {file} is a folder, not a file, and could not be moved aside ({Log.Excerpt(e.Message)}); settings are kept in memory and cannot be saved until it is removed");
            _writeFailing = true;
            return false;
        }
        Log.Error($"settings: {file} was a folder, not a file; moved it to {target} so that settings can be saved");
        return true;
    }

    /// A free name beside <paramref name="file"/> for keeping something that is in the way.
    string AsideName(string file)
    {
        var stamp = _clock.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var baseName = $"{file}.corrupt-{stamp}";
        var target = baseName;
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{baseName}-{n}";
        return target;
    }

    void Load()
    {
        ClearFolderAt(_tempPath);
        ClearFolderAt(path);
        var main = Read(path, out var mainValues, out var mainReason);
        var temp = Read(_tempPath, out var tempValues, out var tempReason);

        if (temp == FileState.Valid)
        {
            var keptAs = main == FileState.Invalid ? MoveAside(mainReason) : null;
            if (main == FileState.Invalid)
                Log.Error(keptAs != null
                    ? $"settings: {path} is unreadable ({mainReason}); kept it as {keptAs}, using the newer complete {_tempPath}"
                    : $"settings: {path} is unreadable ({mainReason}) and could not be moved aside; using the newer complete {_tempPath}");
            else
                Log.Warning($"settings: finishing an interrupted save, {_tempPath} is complete and newer than {path}");
            Adopt(tempValues!);
            try
            {
                File.Move(_tempPath, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"settings: could not rename {_tempPath} to {path}: {Log.Excerpt(e.Message)}; it is written again on the next flush");
                isDirty = true;
            }
            return;
        }

        if (temp == FileState.Invalid)
            Log.Warning($"settings: ignoring {_tempPath}, a save that was cut short ({tempReason}); {path} holds the last complete save");

        switch (main)
        {
            case FileState.Valid:
                Adopt(mainValues!);
                break;
            case FileState.Invalid:
                var keptAs = MoveAside(mainReason);
                Log.Error(keptAs != null
                    ? $"settings: {path} is unreadable ({mainReason}); kept it as {keptAs} and started with defaults"
                    : $"settings: {path} is unreadable ({mainReason}) and could not be moved aside; started with defaults and the next save replaces it");
                break;
        }
    }

    void Adopt(Dictionary<string, Value> values)
    {
        foreach (var (key, value) in values) _values[key] = value;
        Remember();
    }

    /// The values now match the file.
    void Remember()
    {
        _saved.Clear();
        foreach (var (key, value) in _values) _saved[key] = value;
    }

    /// Renames the main file to a unique corrupt-* name; null if that failed.
    string? MoveAside(string reason)
    {
        var target = AsideName(path);
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: could not move {path} to {target}: {Log.Excerpt(e.Message)} (it was unreadable: {reason})");
            return null;
        }
    }

    static FileState Read(string file, out Dictionary<string, Value>? values, out string reason)
    {
        values = null;
        reason = "";
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return FileState.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = Log.Excerpt(e.Message);
            return FileState.Invalid;
        }
        try
        {
            values = Parse(bytes);
            return FileState.Valid;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // The reason quotes the file; a damaged file must not fill or forge log lines.
            reason = Log.Excerpt(e.Message);
            return FileState.Invalid;
        }
    }

    static Dictionary<string, Value> Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not a JSON object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
            throw new FormatException("no format version");
        if (!version.TryGetInt32(out var v) || v != FormatVersion)
            throw new FormatException($"unsupported format version {Log.Excerpt(version.GetRawText(), QuoteLength)}");

        var values = new Dictionary<string, Value>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            Kind kind;
            switch (section.Name)
            {
                case "version": continue;
                case "int": kind = Kind.Int; break;
                case "float": kind = Kind.Float; break;
                case "string": kind = Kind.String; break;
                default: throw new FormatException($"unknown section '{Log.Excerpt(section.Name, QuoteLength)}'");
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"section '{Log.Excerpt(section.Name, QuoteLength)}' is not an object");
            foreach (var entry in section.Value.EnumerateObject())
                if (!values.TryAdd(entry.Name, ParseValue(kind, entry)))
                    throw new FormatException($"key '{Log.Excerpt(entry.Name, QuoteLength)}' appears more than once");
        }
        return values;
    }

    static Value ParseValue(Kind kind, JsonProperty entry)
    {
        var e = entry.Value;
        switch (kind)
        {
            case Kind.Int:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) return new Value(kind, i, 0f, null);
                throw new FormatException($"int '{Log.Excerpt(entry.Name, QuoteLength)}' is not a 32-bit integer: {Log.Excerpt(e.GetRawText(), QuoteLength)}");
            case Kind.Float:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f)) return new Value(kind, 0, f, null);
                throw new FormatException($"float '{Log.Excerpt(entry.Name, QuoteLength)}' is not a finite number: {Log.Excerpt(e.GetRawText(), QuoteLength)}");
            default:
                if (e.ValueKind == JsonValueKind.String) return new Value(kind, 0, 0f, e.GetString());
                throw new FormatException($"string '{Log.Excerpt(entry.Name, QuoteLength)}' is not a JSON string: {Log.Excerpt(e.GetRawText(), QuoteLength)}");
        }
    }

    /// False when the text holds a lone surrogate, which UTF-8 (and so the file) cannot carry.
    static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }
}

using System.Buffers;
using System.Text.Json;

namespace BreachPoint.Platform.Analytics;

/// The analytics service as the game uses it.
public interface IAnalytics
{
    /// Events are recorded only while collection is on; off by default.
    void SetAnalyticsCollectionEnabled(bool enabled);

    /// A property of the player that goes with every later event; null removes it.
    void SetUserProperty(string name, string? value);

    /// A gap between events longer than this starts a new session.
    void SetSessionTimeoutDuration(TimeSpan timeout);

    void LogEvent(string name);

    void LogEvent(string name, string parameterName, int value);
}

/// The standard names of the analytics service.
public static class AnalyticsNames
{
    public const string UserPropertySignUpMethod = "sign_up_method";
    public const string EventLogin = "login";
}

/// Analytics kept on this machine: one JSON line per event in a file of the data folder, written only while
/// collection is on. A write that fails is reported once and the game goes on.
public sealed class LocalAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    readonly TimeProvider _clock;
    readonly SortedDictionary<string, string> _user = new(StringComparer.Ordinal);
    readonly ArrayBufferWriter<byte> _buffer = new(256);
    DateTimeOffset? _lastEvent;
    bool _writeFailed;

    public LocalAnalytics(string folder, TimeProvider? clock = null)
    {
        path = Path.Combine(folder, FileName);
        _clock = clock ?? TimeProvider.System;
    }

    public string path { get; }
    public bool collectionEnabled { get; private set; }
    public TimeSpan sessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);
    public int session { get; private set; }
    public int eventsWritten { get; private set; }

    public void SetAnalyticsCollectionEnabled(bool enabled) => collectionEnabled = enabled;

    public void SetUserProperty(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (value is null) _user.Remove(name);
        else _user[name] = value;
    }

    public void SetSessionTimeoutDuration(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "a session time-out must be positive");
        sessionTimeout = timeout;
    }

    public void LogEvent(string name) => Write(name, null, 0);

    public void LogEvent(string name, string parameterName, int value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(parameterName);
        Write(name, parameterName, value);
    }

    void Write(string name, string? parameter, int value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!collectionEnabled) return;
        var now = _clock.GetUtcNow();
        if (_lastEvent is not { } last || now - last > sessionTimeout) session++;
        _lastEvent = now;

        _buffer.ResetWrittenCount();
        using (var json = new Utf8JsonWriter(_buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", now);
            json.WriteNumber("session", session);
            json.WriteString("event", name);
            json.WriteStartObject("params");
            if (parameter is not null) json.WriteNumber(parameter, value);
            json.WriteEndObject();
            json.WriteStartObject("user");
            foreach (var (k, v) in _user) json.WriteString(k, v);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(_buffer.WrittenSpan);
            file.WriteByte((byte)'\n');
            eventsWritten++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed) Log.Warning($"analytics: {path} could not be written ({e.Message}); events are dropped");
            _writeFailed = true;
        }
    }
}

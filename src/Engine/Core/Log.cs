using System.Text;

namespace BreachPoint.Engine;

/// Debug: the game's own chatter (kept in the file, on the console only when asked for).
public enum LogLevel { Debug, Info, Warning, Error }

/// One line of the engine log.
public readonly record struct LogEntry(LogLevel level, string message);

/// Diagnostic log: console, an optional file in the data folder, and capture for tests.
public static class Log
{
    static readonly object Gate = new();
    static LogFile? _file;
    [ThreadStatic] static List<LogEntry>? _capture;

    /// How many of the last file lines are kept in memory for a crash report.
    public const int RecentCapacity = 200;
    static readonly string[] Recent = new string[RecentCapacity];
    static int _recentNext, _recentCount;

    /// Write to the console as well (off in tests by default).
    public static bool toConsole = true;

    /// Lowest level that reaches the file (and the console, which also needs <see cref="consoleLevel"/>).
    public static LogLevel minimumLevel = LogLevel.Debug;

    /// Lowest level that reaches the console; debug lines show there only when a run asks for them (--verbose).
    public static LogLevel consoleLevel = LogLevel.Info;

    /// Clock of the file's time stamps.
    public static TimeProvider clock = TimeProvider.System;

    /// Raised for every line, on the thread that logged it.
    public static event Action<LogEntry>? written;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (Gate)
        {
            _capture?.Add(entry);
            if (level >= minimumLevel)
            {
                if (toConsole && level >= consoleLevel)
                {
                    var w = level == LogLevel.Error ? Console.Error : Console.Out;
                    w.WriteLine(level is LogLevel.Info or LogLevel.Debug ? message : $"[{level}] {message}");
                }
                var line = $"{clock.GetLocalNow():yyyy-MM-dd HH:mm:ss.fff zzz} {level,-7} {message}";
                Recent[_recentNext] = line;
                _recentNext = (_recentNext + 1) % RecentCapacity;
                if (_recentCount < RecentCapacity) _recentCount++;
                _file?.WriteLine(line);
            }
        }
        written?.Invoke(entry);
    }

    /// Outside text made fit for a log line or a message: control characters shown as \uXXXX escapes (so it
    /// cannot break or forge lines) and anything past <paramref name="maxLength"/> characters cut, saying how long it was.
    public static string Excerpt(string? text, int maxLength = 200)
    {
        if (text is null) return "null";
        int keep = text.Length <= maxLength ? text.Length : Math.Max(0, maxLength);
        if (keep > 0 && keep < text.Length && char.IsHighSurrogate(text[keep - 1])) keep--;
        bool clean = keep == text.Length;
        for (int i = 0; clean && i < keep; i++) clean = !char.IsControl(text[i]);
        if (clean) return text;
        var sb = new StringBuilder(keep + 32);
        for (int i = 0; i < keep; i++)
        {
            var c = text[i];
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (keep < text.Length) sb.Append("… (").Append(text.Length).Append(" characters)");
        return sb.ToString();
    }

    /// The last lines (at most <see cref="RecentCapacity"/>) as the file has them, oldest first.
    public static string[] RecentLines()
    {
        lock (Gate)
        {
            var lines = new string[_recentCount];
            int start = (_recentNext - _recentCount + RecentCapacity) % RecentCapacity;
            for (int i = 0; i < lines.Length; i++) lines[i] = Recent[(start + i) % RecentCapacity];
            return lines;
        }
    }

    /// Opens (appends to) the log file, which is rotated past <paramref name="maxBytes"/> (see <see cref="LogFile"/>);
    /// a failure to open is reported on the console only.
    public static void OpenFile(string path, long maxBytes = LogFile.DefaultMaxBytes)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                _file = LogFile.Open(path, Console.Error.WriteLine, maxBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[Warning] log file {path} could not be opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// Starts collecting every line until the returned capture is disposed.
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        readonly List<LogEntry>? _previous;
        readonly List<LogEntry> _entries = new();
        internal LogCapture()
        {
            lock (Gate) { _previous = _capture; _capture = _entries; }
        }
        public IReadOnlyList<LogEntry> entries { get { lock (Gate) return _entries.ToArray(); } }
        public bool Contains(string fragment, LogLevel? level = null)
        {
            lock (Gate)
                foreach (var e in _entries)
                    if ((level == null || e.level == level) && e.message.Contains(fragment, StringComparison.Ordinal)) return true;
            return false;
        }
        public void Dispose() { lock (Gate) _capture = _previous; }
    }
}

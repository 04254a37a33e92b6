using System.Text;

namespace BreachPoint.Engine;

/// The log's file, appended to line by line. When the file (or its folder) is deleted while the game runs, the next
/// line opens it again instead of going on into the deleted file; while it cannot be reopened the old one is kept
/// and a reopen is tried again every few lines.
/// The file stays under a size limit: at opening when it is already over, and before a line that would take it over,
/// it becomes name.1.log (the older ones moving up to name.5.log, the oldest dropped) and a fresh file is begun.
sealed class LogFile : IDisposable
{
    const int LinesBetweenRetries = 50;

    /// Each file's largest size.
    public const long DefaultMaxBytes = 5L * 1024 * 1024;

    /// How many earlier files are kept beside the current one.
    public const int KeptFiles = 5;

    static readonly UTF8Encoding Utf8 = new(false);

    readonly string _path;
    readonly Action<string> _warn;
    readonly long _maxBytes;
    StreamWriter _writer;
    int _retryCountdown;
    bool _warned, _rotateWarned;

    LogFile(string path, StreamWriter writer, Action<string> warn, long maxBytes)
    {
        _path = path;
        _writer = writer;
        _warn = warn;
        _maxBytes = maxBytes;
    }

    /// Opens (appends to) the file, making its folder; throws IOException or UnauthorizedAccessException. A file
    /// that cannot be opened again is reported through <paramref name="warn"/> (the console).
    public static LogFile Open(string path, Action<string> warn, long maxBytes = DefaultMaxBytes)
    {
        var full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        if (info.Exists && info.Length > maxBytes) TryShift(full, warn);
        return new LogFile(full, Create(full), warn, maxBytes);
    }

    /// The name of the n-th earlier file: game.log → game.1.log.
    public static string Earlier(string path, int n) =>
        Path.Combine(Path.GetDirectoryName(path)!, $"{Path.GetFileNameWithoutExtension(path)}.{n}{Path.GetExtension(path)}");

    static StreamWriter Create(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), Utf8) { AutoFlush = true };
    }

    public void WriteLine(string line)
    {
        if (!File.Exists(_path)) Reopen();
        long size = _writer.BaseStream.Position;
        if (size > 0 && size + Utf8.GetByteCount(line) + _writer.NewLine.Length > _maxBytes) Rotate();
        _writer.WriteLine(line);
    }

    void Rotate()
    {
        _writer.Dispose();
        bool shifted = TryShift(_path, _rotateWarned ? null : _warn);
        if (!shifted) _rotateWarned = true;
        try { _writer = Create(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder went away in the moment between: the next line tries again.
            _warn($"[Warning] log file {_path} could not be begun again: {e.Message}");
            _writer = StreamWriter.Null;
        }
    }

    /// Moves the file to name.1.log and every earlier one a place up; false (said once through warn) when it could not.
    static bool TryShift(string path, Action<string>? warn)
    {
        try
        {
            var oldest = Earlier(path, KeptFiles);
            if (File.Exists(oldest)) File.Delete(oldest);
            for (int n = KeptFiles - 1; n >= 1; n--)
            {
                var from = Earlier(path, n);
                if (File.Exists(from)) File.Move(from, Earlier(path, n + 1));
            }
            if (File.Exists(path)) File.Move(path, Earlier(path, 1));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"[Warning] log file {path} could not be rotated: {e.Message}");
            return false;
        }
    }

    void Reopen()
    {
        if (_retryCountdown > 0) { _retryCountdown--; return; }
        try
        {
            var fresh = Create(_path);
            _writer.Dispose();
            _writer = fresh;
            _writer.WriteLine($"(the log file was deleted while the game ran; opened {_path} again)");
            _warned = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_warned) _warn($"[Warning] log file {_path} was deleted and could not be opened again: {e.Message}");
            _warned = true;
            _retryCountdown = LinesBetweenRetries;
        }
    }

    public void Dispose() => _writer.Dispose();
}

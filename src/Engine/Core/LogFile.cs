using System.Text;

namespace BreachPoint.Engine;

/// The log's file, appended to line by line. When the file (or its folder) is deleted while the game runs, the next
/// line opens it again instead of going on into the deleted file; while it cannot be reopened the old one is kept
/// and a reopen is tried again every few lines.
sealed class LogFile : IDisposable
{
    const int LinesBetweenRetries = 50;

    readonly string _path;
    readonly Action<string> _warn;
    StreamWriter _writer;
    int _retryCountdown;
    bool _warned;

    LogFile(string path, StreamWriter writer, Action<string> warn)
    {
        _path = path;
        _writer = writer;
        _warn = warn;
    }

    /// Opens (appends to) the file, making its folder; throws IOException or UnauthorizedAccessException. A file
    /// that cannot be opened again is reported through <paramref name="warn"/> (the console).
    public static LogFile Open(string path, Action<string> warn)
    {
        var full = Path.GetFullPath(path);
        return new LogFile(full, Create(full), warn);
    }

    static StreamWriter Create(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void WriteLine(string line)
    {
        if (!File.Exists(_path)) Reopen();
        _writer.WriteLine(line);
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

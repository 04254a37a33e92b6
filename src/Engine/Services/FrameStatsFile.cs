using System.Globalization;
using System.Text;

namespace BreachPoint.Engine.Services;

/// A plain CSV of per-frame times for offline analysis: frame, real frame time, main-thread work, bytes allocated.
/// Rows are formatted into one reused buffer and written when it fills, so recording a frame allocates nothing.
public sealed class FrameStatsFile : IDisposable
{
    public const string Header = "frame,dt_ms,main_ms,bytes\n";
    const int BufferSize = 64 * 1024;
    const int RowMax = 96;

    readonly FileStream _stream;
    readonly byte[] _buffer = new byte[BufferSize];
    int _used;
    bool _disposed;

    FrameStatsFile(FileStream stream)
    {
        _stream = stream;
        _used = Encoding.ASCII.GetBytes(Header, _buffer);
    }

    public string path => _stream.Name;

    /// Creates (or replaces) the file; an unwritable path throws <see cref="IOException"/> naming the file and why.
    public static FrameStatsFile Create(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new IOException($"{path} is not a usable file name", e);
        }
        try { return new FrameStatsFile(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1, FileOptions.None)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"{full} cannot be written: {e.Message}", e);
        }
    }

    /// Adds one frame's row.
    public void Write(int frame, float dtMs, float mainMs, long bytes)
    {
        if (_disposed) return;
        if (_used > BufferSize - RowMax) Flush();
        var row = _buffer.AsSpan(_used);
        int n = 0;
        n += Put(row[n..], frame);
        row[n++] = (byte)',';
        n += Put(row[n..], dtMs);
        row[n++] = (byte)',';
        n += Put(row[n..], mainMs);
        row[n++] = (byte)',';
        n += Put(row[n..], bytes);
        row[n++] = (byte)'\n';
        _used += n;
    }

    static int Put(Span<byte> to, long value) => value.TryFormat(to, out int n, default, CultureInfo.InvariantCulture) ? n : 0;

    static int Put(Span<byte> to, float value) => value.TryFormat(to, out int n, "0.###", CultureInfo.InvariantCulture) ? n : 0;

    /// Writes the buffered rows to the file; a failed write (a full disk) is logged once and ends the recording.
    public void Flush()
    {
        if (_disposed || _used == 0) return;
        try { _stream.Write(_buffer, 0, _used); }
        catch (IOException e)
        {
            Log.Error($"frame statistics stopped: {_stream.Name} could not be written: {e.Message}");
            _disposed = true;
            _stream.Dispose();
        }
        _used = 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        if (_disposed) return;
        _disposed = true;
        try { _stream.Flush(); }
        catch (IOException e) { Log.Error($"frame statistics: {_stream.Name} could not be written: {e.Message}"); }
        finally { _stream.Dispose(); }
    }
}

using System.Text;

namespace BreachPoint.Engine.Services;

/// One download started by <see cref="Web"/>. A timed sequence can yield it to wait for the result.
/// Its state changes only inside <see cref="Web.Pump"/>, on the main thread.
public sealed class WebRequest : CustomWait
{
    readonly Action<WebRequest>? _completed;
    string? _text;
    Encoding? _encoding;

    internal WebRequest(string url, Action<WebRequest>? completed)
    {
        this.url = url;
        _completed = completed;
    }

    public string url { get; }

    public bool isDone { get; private set; }

    /// Null on success, otherwise what went wrong.
    public string? error { get; private set; }

    /// HTTP status of the response, 0 when there was none (file addresses, refused or failed requests).
    public int responseCode { get; private set; }

    /// The body; null until done and on failure.
    public byte[]? bytes { get; private set; }

    /// The body as text (charset of the response, a byte-order mark, or else UTF-8); null until done and on failure.
    public string? text
    {
        get
        {
            if (_text == null && bytes != null) _text = Decode(bytes, _encoding);
            return _text;
        }
    }

    public override bool keepWaiting => !isDone;

    internal void Finish(in Completion result)
    {
        error = result.error;
        responseCode = result.responseCode;
        bytes = result.bytes;
        _text = result.text;
        _encoding = result.encoding;
        isDone = true;
    }

    internal void RunCallback()
    {
        if (_completed == null) return;
        try
        {
            _completed(this);
        }
        catch (Exception e)
        {
            Log.Error($"web: the completion callback for {url} threw {e}");
        }
    }

    /// What a worker hands back to the main thread.
    internal readonly record struct Completion(WebRequest request, string? error, int responseCode, byte[]? bytes, string? text, Encoding? encoding);

    internal static string Decode(byte[] data, Encoding? declared)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(span[3..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(span[2..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(span[2..]);
        return (declared ?? Encoding.UTF8).GetString(span);
    }

    internal static Encoding? EncodingFor(string? charset)
    {
        if (string.IsNullOrWhiteSpace(charset)) return null;
        try
        {
            return Encoding.GetEncoding(charset.Trim().Trim('"'));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}

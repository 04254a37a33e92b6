using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace BreachPoint.Engine.Services;

/// Downloads of text and bytes from http, https and local file addresses.
/// The work runs on the thread pool; results are handed back in <see cref="Pump"/>, which the frame
/// loop calls once a frame on the main thread.
public sealed class Web : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const long DefaultMaxResponseBytes = 8 * 1024 * 1024;

    static readonly HttpClient Http = CreateClient();

    readonly ConcurrentQueue<WebRequest.Completion> _completions = new();
    readonly CancellationTokenSource _lifetime = new();
    TimeSpan _timeout = DefaultTimeout;
    long _maxResponseBytes = DefaultMaxResponseBytes;
    int _pending;
    bool _disposed;

    /// Time allowed for a whole request, from connecting to the last byte of the body.
    public TimeSpan timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            _timeout = value;
        }
    }

    /// Largest body accepted; anything bigger fails.
    public long maxResponseBytes
    {
        get => _maxResponseBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 0L);
            _maxResponseBytes = value;
        }
    }

    /// Tests: an http or https address outside this machine is a fault of the test, thrown where it is asked for.
    public bool loopbackOnly { get; set; }

    /// Answers every request in place of the network and the disk (a fake service for tests); its answer is
    /// handed back at the next <see cref="Pump"/>, under the same size limit.
    public Func<Uri, WebAnswer>? responder { get; set; }

    /// Requests started and not yet handed back by <see cref="Pump"/>.
    public int pendingCount => Volatile.Read(ref _pending);

    /// Results waiting for the next <see cref="Pump"/>.
    internal int queuedCount => _completions.Count;

    /// Downloads <paramref name="url"/> and decodes it as text (the bytes are kept too). A limit below
    /// <see cref="maxResponseBytes"/> tightens it for this request.
    public WebRequest GetText(string url, Action<WebRequest>? completed = null, long? maxBytes = null) => Start(url, completed, decode: true, maxBytes);

    /// Downloads <paramref name="url"/> as raw bytes.
    public WebRequest GetBytes(string url, Action<WebRequest>? completed = null, long? maxBytes = null) => Start(url, completed, decode: false, maxBytes);

    /// Hands finished requests back: sets their results and runs their callbacks, on the calling thread.
    /// Requests that finish while pumping wait for the next call.
    public void Pump()
    {
        for (var n = _completions.Count; n > 0 && _completions.TryDequeue(out var result); n--)
        {
            Interlocked.Decrement(ref _pending);
            var request = result.request;
            request.Finish(result);
            if (result.error != null) Log.Warning($"web: {request.url} failed: {result.error}");
            request.RunCallback();
        }
    }

    /// Cancels downloads still running; their results are no longer handed back.
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _lifetime.Cancel();
    }

    WebRequest Start(string url, Action<WebRequest>? completed, bool decode, long? maxBytes)
    {
        if (maxBytes is < 0) throw new ArgumentOutOfRangeException(nameof(maxBytes), maxBytes, "a size limit cannot be negative");
        ArgumentNullException.ThrowIfNull(url);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (loopbackOnly && Uri.TryCreate(url, UriKind.Absolute, out var asked)
            && (asked.Scheme == Uri.UriSchemeHttp || asked.Scheme == Uri.UriSchemeHttps) && !asked.IsLoopback)
            throw new InvalidOperationException($"web: {url} is outside this machine; only loopback addresses may be fetched here");
        var request = new WebRequest(url, completed);
        Interlocked.Increment(ref _pending);

        var refusal = Check(url, out var address);
        if (refusal != null)
        {
            Log.Warning($"web: refused {url}: {refusal}");
            _completions.Enqueue(new(request, refusal, 0, null, null, null));
            return request;
        }

        var timeout = _timeout;
        var limit = Math.Min(_maxResponseBytes, maxBytes ?? long.MaxValue);
        if (responder is { } answer)
        {
            _completions.Enqueue(Answered(request, answer(address!), decode, limit));
            return request;
        }
        var lifetime = _lifetime.Token;
        _ = Task.Run(() => RunAsync(request, address!, decode, timeout, limit, lifetime));
        return request;
    }

    static WebRequest.Completion Answered(WebRequest request, WebAnswer a, bool decode, long limit)
    {
        if (a.error is { } error) return new(request, error, a.status, null, null, null);
        var data = a.data ?? [];
        if (data.LongLength > limit) return new(request, OverLimit(data.LongLength, limit), a.status, null, null, null);
        return new(request, null, a.status, data, decode ? WebRequest.Decode(data, null) : null, null);
    }

    /// Null when the address can be fetched, otherwise why not.
    static string? Check(string url, out Uri? address)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out address))
            return "not an absolute address";
        if (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
            return null;
        if (address.Scheme == Uri.UriSchemeFile)
            return address.IsUnc || address.Host.Length > 0 ? "only local files can be read (file:///absolute/path)" : null;
        return $"the scheme '{address.Scheme}:' is not supported; only http, https and file addresses are";
    }

    async Task RunAsync(WebRequest request, Uri address, bool decode, TimeSpan timeout, long limit, CancellationToken lifetime)
    {
        WebRequest.Completion result;
        using var timer = new CancellationTokenSource(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, lifetime);
        try
        {
            var (status, data, encoding, failure) = address.IsFile
                ? await ReadFileWithinAsync(address.LocalPath, limit, linked.Token).ConfigureAwait(false)
                : await DownloadAsync(address, limit, linked.Token).ConfigureAwait(false);
            result = failure != null
                ? new(request, failure, status, null, null, null)
                : new(request, null, status, data, decode ? WebRequest.Decode(data!, encoding) : null, encoding);
        }
        catch (Exception) when (timer.IsCancellationRequested && !lifetime.IsCancellationRequested)
        {
            result = new(request, $"timed out after {timeout.TotalMilliseconds:0} ms", 0, null, null, null);
        }
        catch (Exception e)
        {
            result = new(request, Describe(e), 0, null, null, null);
        }
        if (!lifetime.IsCancellationRequested) _completions.Enqueue(result);
    }

    static async Task<(int status, byte[]? data, Encoding? encoding, string? failure)> DownloadAsync(Uri address, long limit, CancellationToken token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, address);
        using var response = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
            return (status, null, null, $"HTTP {status} {response.ReasonPhrase}".TrimEnd());
        var declared = response.Content.Headers.ContentLength;
        if (declared > limit)
            return (status, null, null, OverLimit(declared.Value, limit));
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var data = await ReadLimitedAsync(stream, declared, limit, token).ConfigureAwait(false);
            if (data == null) return (status, null, null, OverLimit(null, limit));
            return (status, data, WebRequest.EncodingFor(response.Content.Headers.ContentType?.CharSet), null);
        }
    }

    /// Opening and reading a pipe or a device can block in ways no cancellation reaches (a pipe with no
    /// writer, or one that stalls); the read runs apart and is given up when the token fires.
    static Task<(int status, byte[]? data, Encoding? encoding, string? failure)> ReadFileWithinAsync(string path, long limit, CancellationToken token)
    {
        var work = Task.Run(() => ReadFileAsync(path, limit, token), CancellationToken.None);
        // A read given up on may still fail later; nobody waits for it any more.
        _ = work.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return work.WaitAsync(token);
    }

    static async Task<(int status, byte[]? data, Encoding? encoding, string? failure)> ReadFileAsync(string path, long limit, CancellationToken token)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, useAsync: true);
        await using (stream.ConfigureAwait(false))
        {
            // Pipes and devices have no length; their size shows while reading.
            long? length = stream.CanSeek ? stream.Length : null;
            if (length > limit) return (0, null, null, OverLimit(length, limit));
            var data = await ReadLimitedAsync(stream, length, limit, token).ConfigureAwait(false);
            return data == null ? (0, null, null, OverLimit(null, limit)) : (0, data, null, null);
        }
    }

    /// Reads to the end, or returns null as soon as more than <paramref name="limit"/> bytes arrive.
    static async Task<byte[]?> ReadLimitedAsync(Stream stream, long? expected, long limit, CancellationToken token)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            using var body = new MemoryStream((int)Math.Min(expected ?? 0, limit));
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > limit) return null;
                body.Write(chunk, 0, read);
            }
            return body.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    static string OverLimit(long? size, long limit) => size is { } s
        ? $"the response is {s} bytes, over the limit of {limit} bytes"
        : $"the response is over the limit of {limit} bytes";

    static string Describe(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => $"file not found: {e.Message}",
        UnauthorizedAccessException => $"access denied: {e.Message}",
        HttpRequestException { InnerException: { } inner } => $"{e.Message} ({inner.Message})",
        OperationCanceledException => "cancelled",
        _ => e.Message,
    };

    static HttpClient CreateClient()
    {
        var client = new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            MaxAutomaticRedirections = 10,
            // Pick up DNS changes during long sessions.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            // Each request carries its own time-out.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("BreachPoint", null));
        return client;
    }
}

/// What a fake web service answers for one address: the body, or why it failed.
public readonly record struct WebAnswer(byte[]? data, string? error = null, int status = 200)
{
    public static WebAnswer Fail(string error, int status = 0) => new(null, error, status);
}

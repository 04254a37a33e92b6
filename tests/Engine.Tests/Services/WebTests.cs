/*
 * Exercises Web's text and byte requests against a loopback HTTP server and files in a temporary
 * folder. A request is started with GetText or GetBytes and finishes only when the test thread
 * calls Pump, so nearly every test starts one, pumps until it is done, then checks its error,
 * status and body. The size limit is lowered to 1024 bytes, and some tests shorten the timeout, so
 * that limits are hit quickly. Failures are expected as text in the request's error with no body,
 * not as exceptions.
 */
using System.Text;
using BreachPoint.Engine.Services;

namespace BreachPoint.Engine.Tests;

public sealed class WebTests : IDisposable
{
    /// <summary>
    /// Small enough that bodies just at and just over it are cheap to build; the error texts
    /// expected below spell out 1024 and 4096 (four times this), so they must change with it.
    /// </summary>
    const int Limit = 1024;
    /// <summary>
    /// Holds each byte value once, so a body that passed through any text decoding on its way would
    /// come back different.
    /// </summary>
    static readonly byte[] AllBytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();

    readonly Web _web = new() { maxResponseBytes = Limit };
    readonly LoopbackServer _server = new(Route);
    readonly TempFolder _dir = new();

    public void Dispose()
    {
        _web.Dispose();
        _server.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Chooses the reply by path. The two bodies sent with a null length must be judged by the
    /// bytes that arrive, while the declared one announces 4096 bytes over an empty body. The
    /// hanging routes wait on the stop token, so they end when the server cancels it.
    /// </summary>
    static Task Route(string path, Stream connection, CancellationToken stop) => path switch
    {
        "/utf8" => LoopbackServer.Respond(connection, "200 OK", Encoding.UTF8.GetBytes("héllo wörld ✓"), "text/plain; charset=utf-8"),
        "/latin1" => LoopbackServer.Respond(connection, "200 OK", Encoding.Latin1.GetBytes("héllo wörld"), "text/plain; charset=iso-8859-1"),
        "/bom" => LoopbackServer.Respond(connection, "200 OK", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("bom ✓")], "text/plain"),
        "/bytes" => LoopbackServer.Respond(connection, "200 OK", AllBytes),
        "/at-limit" => LoopbackServer.Respond(connection, "200 OK", new byte[Limit], length: null),
        "/over-streamed" => LoopbackServer.Respond(connection, "200 OK", new byte[Limit * 4], length: null),
        // Declares a big body and never sends it: only the header can fail this in time.
        "/over-declared" => DeclareAndHang(connection, stop),
        "/hang" => Task.Delay(Timeout.Infinite, stop),
        _ => LoopbackServer.Respond(connection, "404 Not Found", Encoding.UTF8.GetBytes("no such page"), "text/plain"),
    };

    static async Task DeclareAndHang(Stream connection, CancellationToken stop)
    {
        await LoopbackServer.Respond(connection, "200 OK", [], length: Limit * 4);
        await Task.Delay(Timeout.Infinite, stop);
    }

    /// <summary>
    /// Drives requests from the test thread, since they can't finish without Pump. It gives up
    /// after 500 rounds of 10 ms, about five seconds, so a timeout under test has to be shorter
    /// than that or this assertion fails first.
    /// </summary>
    void PumpUntilDone(WebRequest request)
    {
        for (var i = 0; i < 500 && !request.isDone; i++)
        {
            _web.Pump();
            Thread.Sleep(10);
        }
        Assert.True(request.isDone, $"{request.url} did not finish");
    }

    /// <summary>
    /// Goes through Uri so that the separators and special characters of the temp path become a
    /// valid file address on each system.
    /// </summary>
    string FileUrl(string name) => new Uri(_dir[name]).AbsoluteUri;

    [Theory]
    [InlineData("/utf8", "héllo wörld ✓")]
    [InlineData("/latin1", "héllo wörld")]
    [InlineData("/bom", "bom ✓")]
    public void Text_is_decoded_by_its_charset(string path, string expected)
    {
        var request = _web.GetText(_server.Url(path));
        PumpUntilDone(request);

        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(expected, request.text);
        // A text request keeps the raw bytes beside the decoded text.
        Assert.NotNull(request.bytes);
    }

    [Fact]
    public void Bytes_arrive_unchanged()
    {
        var request = _web.GetBytes(_server.Url("/bytes"));
        PumpUntilDone(request);

        Assert.Null(request.error);
        Assert.Equal(AllBytes, request.bytes);
    }

    [Fact]
    public void A_missing_page_fails_with_its_status()
    {
        using var log = Log.Capture();
        var request = _web.GetText(_server.Url("/nothing-here"));
        PumpUntilDone(request);

        Assert.Contains("404", request.error);
        // The status is kept even though the request failed, so callers can tell a 404 from a
        // connection that never answered.
        Assert.Equal(404, request.responseCode);
        Assert.Null(request.text);
        Assert.Null(request.bytes);
        Assert.True(log.Contains("404", LogLevel.Warning));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_that_never_ends_times_out(bool withStalledWriter)
    {
        // Named pipes are made through libc here, so on other systems the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var fifo = _dir["endless"];
        // mkfifo returns 0 on success; the mode is octal 600, giving the owner read and write
        // access.
        Assert.Equal(0, mkfifo(fifo, 0x180));
        // A pipe held open for writing (and never written) makes every read wait; with no writer, opening it waits.
        using var writer = withStalledWriter ? new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite) : null;
        // Covers both places a read can block: opening the pipe when it has no writer, and reading
        // from it when the writer stays silent. The timeout has to end the request in either case.
        _web.timeout = TimeSpan.FromMilliseconds(300);

        var request = _web.GetText(FileUrl("endless"));
        PumpUntilDone(request);

        Assert.Contains("timed out after 300 ms", request.error);
        // Ends the given-up read, so no thread stays blocked on the pipe.
        if (!withStalledWriter) new FileStream(fifo, FileMode.Open, FileAccess.Write).Dispose();
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        _web.timeout = TimeSpan.FromMilliseconds(300);
        var request = _web.GetText(_server.Url("/hang"));
        PumpUntilDone(request);

        Assert.Contains("timed out after 300 ms", request.error);
        Assert.Null(request.bytes);
    }

    [Theory]
    [InlineData("/at-limit", null)]
    [InlineData("/over-streamed", "over the limit of 1024 bytes")]
    [InlineData("/over-declared", "4096 bytes, over the limit of 1024 bytes")]
    public void Bodies_over_the_size_limit_fail(string path, string? error)
    {
        // Kept below the five seconds PumpUntilDone allows. If the declared length were not
        // checked, the hanging body would end in a timeout message instead, and the expected size
        // text would not be found.
        _web.timeout = TimeSpan.FromSeconds(3);
        var request = _web.GetBytes(_server.Url(path));
        PumpUntilDone(request);

        if (error == null)
        {
            Assert.Null(request.error);
            // A body of exactly 1024 bytes passes, so the limit is inclusive.
            Assert.Equal(Limit, request.bytes!.Length);
        }
        else
        {
            Assert.Contains(error, request.error);
            Assert.Null(request.bytes);
        }
    }

    [Theory]
    [InlineData("level.txt", 5, null)]
    [InlineData("big.bin", Limit + 1, "over the limit of 1024 bytes")]
    [InlineData("absent.txt", -1, "not found")]
    public void File_addresses_are_read_from_disk(string name, int size, string? error)
    {
        // A size of -1 leaves the file unwritten, which produces the "not found" case.
        if (size >= 0) File.WriteAllBytes(_dir[name], Encoding.ASCII.GetBytes(new string('x', size)));

        var request = _web.GetText(FileUrl(name));
        PumpUntilDone(request);

        if (error == null)
        {
            Assert.Null(request.error);
            Assert.Equal("xxxxx", request.text);
        }
        else
        {
            Assert.Contains(error, request.error);
            Assert.Null(request.text);
        }
    }

    [Theory]
    [InlineData("ftp://example.com/file", "'ftp:'")]
    [InlineData("javascript:alert(1)", "'javascript:'")]
    [InlineData("data:text/plain,hello", "'data:'")]
    [InlineData("mailto:someone@example.com", "'mailto:'")]
    [InlineData("file://server/share/file.txt", "local files")]
    [InlineData("not an address", "absolute")]
    [InlineData("", "absolute")]
    public void Other_addresses_are_refused_with_a_reason(string url, string reason)
    {
        using var log = Log.Capture();

        var request = _web.GetText(url);
        // The refusal is logged during the GetText call itself, but the request stays unfinished
        // until the next Pump, so callers see refusals and real results arrive in the same way.
        Assert.True(log.Contains(reason, LogLevel.Warning));
        Assert.False(request.isDone);

        _web.Pump();
        Assert.True(request.isDone);
        Assert.Contains(reason, request.error);
        Assert.Null(request.text);
    }

    [Fact]
    public void Results_and_callbacks_arrive_only_through_Pump_on_the_pumping_thread()
    {
        File.WriteAllText(_dir["a.txt"], "a");
        var callbackThreads = new List<int>();
        var request = _web.GetText(FileUrl("a.txt"), r => callbackThreads.Add(Environment.CurrentManagedThreadId));

        // Waits without pumping, so the finished read can be observed in the queue while the
        // request still looks untouched to its caller.
        for (var i = 0; i < 500 && _web.queuedCount == 0; i++) Thread.Sleep(10);
        Assert.Equal(1, _web.queuedCount);
        Assert.False(request.isDone);
        Assert.True(request.keepWaiting);
        Assert.Null(request.text);
        Assert.Empty(callbackThreads);

        _web.Pump();
        Assert.True(request.isDone);
        Assert.False(request.keepWaiting);
        Assert.Equal("a", request.text);
        // Comparing with a one-element list checks two things: the callback ran exactly once, and
        // it ran on the thread that called Pump.
        Assert.Equal([Environment.CurrentManagedThreadId], callbackThreads);
        Assert.Equal(0, _web.pendingCount);

        // A further Pump must not deliver the same result again.
        _web.Pump();
        Assert.Single(callbackThreads);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_does_not_hold_up_others()
    {
        using var log = Log.Capture();
        // Refused addresses need no server or file and are ready for the next Pump, so both
        // callbacks fall into the same call, with the throwing one started first.
        var first = _web.GetText("ftp://a", _ => throw new InvalidOperationException("boom"));
        var secondDone = false;
        _web.GetText("ftp://b", _ => secondDone = true);

        _web.Pump();

        Assert.True(first.isDone);
        Assert.True(secondDone);
        Assert.True(log.Contains("boom", LogLevel.Error));
    }
}

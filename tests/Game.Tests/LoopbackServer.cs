/*
 * Runs a small HTTP server for tests on a loopback port chosen by the system, so a test can script
 * a reply down to its bytes. The constructor starts listening and launches the accept loop. Each
 * connection then gets its own task, which reads the request head, hands the path and the open
 * stream to the handler, and closes the client when the handler ends. Dispose cancels the token
 * that the loop and the handlers share.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BreachPoint.Game.Tests;

/// A tiny HTTP/1.1 server on 127.0.0.1 that answers each connection through a handler.
sealed class LoopbackServer : IDisposable
{
    public delegate Task Handler(string path, Stream connection, CancellationToken stop);

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Handler _handler;

    public LoopbackServer(Handler handler)
    {
        _handler = handler;
        _listener.Start();
        _ = AcceptAsync();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    /// Writes a complete response; a null length leaves Content-Length out and ends the body by closing.
    public static async Task Respond(Stream connection, string status, byte[] body, string contentType = "application/octet-stream", long? length = -1)
    {
        var head = new StringBuilder($"HTTP/1.1 {status}\r\nConnection: close\r\nContent-Type: {contentType}\r\n");
        // A negative length sends the body's real size. Any other value goes out as given, so a
        // 10-byte body with length 20 looks to the client like a transfer cut short.
        if (length != null) head.Append($"Content-Length: {(length < 0 ? body.Length : length)}\r\n");
        head.Append("\r\n");
        await connection.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await connection.WriteAsync(body);
        await connection.FlushAsync();
    }

    async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so a slow handler does not hold up the next connection.
                _ = ServeAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadPathAsync(stream);
                await _handler(path, stream, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException) { }
        }
    }

    static async Task<string> ReadPathAsync(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // One byte at a time, so nothing after the blank line is taken from the stream the handler
        // receives.
        while (await stream.ReadAsync(one) == 1)
        {
            head.Add(one[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n') break;
        }
        var requestLine = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0];
        // "GET /a HTTP/1.1" splits at its spaces into three parts, and index 1 is "/a".
        return requestLine.Split(' ')[1];
    }
}

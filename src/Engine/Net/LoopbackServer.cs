using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Net;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with fixed answers per path, for tests and for running
/// the game against local promotions and configuration. It listens on the loopback address only,
/// on a free port, reads at most 16 KB of request head, answers GET and closes each connection.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public const int MaxRequestHeadBytes = 16 * 1024;

    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<string, Answer> _answers = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    readonly Task _accepting;

    sealed record Answer(int Status, byte[] Body, string ContentType, int DelayMs, long? AnnouncedLength, string? Location = null);

    public LoopbackServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseAddress => $"http://127.0.0.1:{Port}/";

    /// <summary>The address of <paramref name="path"/> on this server.</summary>
    public string Url(string path) => BaseAddress + path.TrimStart('/');

    /// <summary>Answers GET <paramref name="path"/> with the body; <paramref name="delayMs"/> holds
    /// the answer back (a slow server); <paramref name="announcedLength"/> sends a Content-Length
    /// other than the body's (a server that lies or streams without one when negative).</summary>
    public void Map(string path, byte[] body, int status = 200, string contentType = "application/octet-stream", int delayMs = 0, long? announcedLength = null) =>
        _answers["/" + path.TrimStart('/')] = new Answer(status, body, contentType, delayMs, announcedLength);

    public void MapText(string path, string text, int status = 200, int delayMs = 0, string contentType = "text/plain; charset=utf-8") =>
        Map(path, Encoding.UTF8.GetBytes(text), status, contentType, delayMs);

    /// <summary>Answers GET <paramref name="path"/> with a redirect to <paramref name="location"/>, sent as given.</summary>
    public void MapRedirect(string path, string location, int status = 302) =>
        _answers["/" + path.TrimStart('/')] = new Answer(status, [], "text/plain", 0, null, location);

    /// <summary>How many requests reached <paramref name="path"/>.</summary>
    public int Hits(string path) => _hits.TryGetValue("/" + path.TrimStart('/'), out var n) ? n : 0;

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { if (_stop.IsCancellationRequested) return; continue; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(30));
            var stream = client.GetStream();
            var head = await ReadHead(stream, timeout.Token).ConfigureAwait(false);
            if (head == null) { await Write(stream, 400, "text/plain", "bad request"u8.ToArray(), null, timeout.Token); return; }

            var requestLine = head.Split("\r\n", 2)[0].Split(' ');
            if (requestLine.Length < 3) { await Write(stream, 400, "text/plain", "bad request"u8.ToArray(), null, timeout.Token); return; }
            if (requestLine[0] != "GET") { await Write(stream, 405, "text/plain", "only GET"u8.ToArray(), null, timeout.Token); return; }

            string path = requestLine[1];
            int query = path.IndexOf('?');
            if (query >= 0) path = path[..query];
            _hits.AddOrUpdate(path, 1, (_, n) => n + 1);

            if (!_answers.TryGetValue(path, out var answer))
            {
                await Write(stream, 404, "text/plain", "not found"u8.ToArray(), null, timeout.Token);
                return;
            }
            if (answer.DelayMs > 0) await Task.Delay(answer.DelayMs, timeout.Token).ConfigureAwait(false);
            await Write(stream, answer.Status, answer.ContentType, answer.Body, answer.AnnouncedLength, timeout.Token, answer.Location).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    static async Task<string?> ReadHead(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new byte[MaxRequestHeadBytes];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled), cancel).ConfigureAwait(false);
            if (n == 0) return null;
            filled += n;
            int end = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);
            if (end >= 0) return Encoding.ASCII.GetString(buffer, 0, end);
        }
        return null;
    }

    static async Task Write(NetworkStream stream, int status, string contentType, byte[] body, long? announced, CancellationToken cancel, string? location = null)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(status).Append(' ').Append(Reason(status)).Append("\r\n");
        if (location != null) head.Append("Location: ").Append(location).Append("\r\n");
        head.Append("Content-Type: ").Append(contentType).Append("\r\n");
        if (announced is not < 0) head.Append("Content-Length: ").Append(announced ?? body.Length).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), cancel).ConfigureAwait(false);
        await stream.WriteAsync(body, cancel).ConfigureAwait(false);
        await stream.FlushAsync(cancel).ConfigureAwait(false);
    }

    static string Reason(int status) => status switch
    {
        200 => "OK",
        204 => "No Content",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // The accept loop ends on its own now; the token source goes once it has.
        _accepting.ContinueWith(_ => _stop.Dispose(), TaskScheduler.Default);
    }
}

using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Engine.Ui;

namespace Engine.Net;

/// <summary>How a request ended.</summary>
public enum WebResult
{
    Success,
    /// <summary>No answer: the host was not found, refused or dropped the connection.</summary>
    ConnectionError,
    /// <summary>The server answered with a status outside 200..299.</summary>
    HttpError,
    /// <summary>No complete answer within the request's timeout.</summary>
    Timeout,
    /// <summary>The body is larger than the request allows.</summary>
    TooLarge,
    /// <summary>The body arrived but is not what was asked for (a picture that does not decode).</summary>
    BadContent,
    /// <summary>The address is not an absolute http or https address.</summary>
    InvalidAddress,
    Cancelled,
}

/// <summary>
/// The outcome of one GET. <see cref="Error"/> is a short reason for logs and never contains the
/// address, which may be a deployment secret.
/// </summary>
public sealed class WebResponse
{
    internal WebResponse(WebResult result, int statusCode, string? error, byte[]? data = null, string? text = null, Sprite? picture = null)
    {
        Result = result;
        StatusCode = statusCode;
        Error = error ?? "";
        Data = data;
        Text = text;
        Picture = picture;
    }

    public WebResult Result { get; }
    public bool Ok => Result == WebResult.Success;

    /// <summary>The HTTP status, 0 when no answer arrived.</summary>
    public int StatusCode { get; }

    /// <summary>Empty on success.</summary>
    public string Error { get; }

    /// <summary>The body, on success.</summary>
    public byte[]? Data { get; }

    /// <summary>The body as text, on success of a text request.</summary>
    public string? Text { get; }

    /// <summary>The decoded picture, on success of a picture request.</summary>
    public Sprite? Picture { get; }

    public override string ToString() => Ok ? $"{StatusCode} ({Data?.Length ?? 0} bytes)" : $"{Result}: {Error}";
}

/// <summary>
/// HTTP GET of a text, of raw bytes or of a picture, over one shared client. Only 2xx answers
/// succeed; every request has a timeout that covers the whole exchange and a cap on the body,
/// checked against the announced length and again while reading. Pictures are PNG files decoded
/// on the worker thread. The tasks complete on a worker thread: awaiting them from a component
/// resumes on the main loop (the loop's context is current in hooks), and <see cref="WebRequest"/>
/// wraps them for routines.
/// </summary>
public static class HttpFetch
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const int DefaultMaxTextBytes = 1024 * 1024;
    public const int MaxPictureBytes = 4 * 1024 * 1024;
    public const int DefaultMaxBytes = 16 * 1024 * 1024;
    public const int MaxRedirects = 5;

    static readonly HttpClient Client = CreateClient();

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed here, so that one to anything but a web address is an ordinary failure.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = DefaultTimeout,
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("CityRider", "1.0"));
        return client;
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    public static Task<WebResponse> GetTextAsync(string url, TimeSpan? timeout = null, int maxBytes = DefaultMaxTextBytes, CancellationToken cancel = default) =>
        GetAsync(url, timeout, maxBytes, BodyKind.Text, cancel);

    public static Task<WebResponse> GetBytesAsync(string url, TimeSpan? timeout = null, int maxBytes = DefaultMaxBytes, CancellationToken cancel = default) =>
        GetAsync(url, timeout, maxBytes, BodyKind.Bytes, cancel);

    /// <summary>A PNG picture; a body over <paramref name="maxBytes"/> or one that does not decode fails.</summary>
    public static Task<WebResponse> GetPictureAsync(string url, TimeSpan? timeout = null, int maxBytes = MaxPictureBytes, CancellationToken cancel = default) =>
        GetAsync(url, timeout, maxBytes, BodyKind.Picture, cancel);

    internal enum BodyKind { Text, Bytes, Picture }

    internal static Task<WebResponse> GetAsync(string url, TimeSpan? timeout, int maxBytes, BodyKind kind, CancellationToken cancel) =>
        GetAsync(url, timeout, maxBytes, kind, Png.MaxPixels, cancel);

    internal static async Task<WebResponse> GetAsync(string url, TimeSpan? timeout, int maxBytes, BodyKind kind, long maxPixels, CancellationToken cancel)
    {
        if (!IsWebAddress(url, out var uri)) return new WebResponse(WebResult.InvalidAddress, 0, "not an absolute http or https address");
        var limit = timeout is { } t && t > TimeSpan.Zero ? t : DefaultTimeout;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(limit);
        try
        {
            using var response = await SendFollowingRedirects(uri!, timer.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.RequestMessage?.Options.TryGetValue(RedirectRefused, out string? refused) == true)
                return new WebResponse(WebResult.HttpError, status, refused);
            if (status < 200 || status > 299) return new WebResponse(WebResult.HttpError, status, $"HTTP {status}");
            if (response.Content.Headers.ContentLength is long announced && announced > maxBytes)
                return new WebResponse(WebResult.TooLarge, status, $"body of {announced} bytes is over the {maxBytes}-byte limit");

            var body = await ReadCapped(response.Content, maxBytes, timer.Token).ConfigureAwait(false);
            if (body == null) return new WebResponse(WebResult.TooLarge, status, $"body is over the {maxBytes}-byte limit");

            switch (kind)
            {
                case BodyKind.Text:
                    return new WebResponse(WebResult.Success, status, null, body, DecodeText(body, response.Content.Headers.ContentType?.CharSet));
                case BodyKind.Picture:
                    if (!Png.TryDecode(body, maxPixels, out var image, out var why))
                        return new WebResponse(WebResult.BadContent, status, why ?? "picture does not decode");
                    return new WebResponse(WebResult.Success, status, null, body, null, Sprite.FromPixels(image!.Width, image.Height, image.Rgba));
                default:
                    return new WebResponse(WebResult.Success, status, null, body);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new WebResponse(WebResult.Cancelled, 0, "cancelled");
        }
        catch (OperationCanceledException)
        {
            return new WebResponse(WebResult.Timeout, 0, $"no answer within {limit.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            return new WebResponse(WebResult.ConnectionError, 0, ConnectionReason(e));
        }
        catch (IOException e)
        {
            return new WebResponse(WebResult.ConnectionError, 0, $"connection lost ({e.GetType().Name})");
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or NotSupportedException)
        {
            return new WebResponse(WebResult.HttpError, 0, $"unusable answer ({e.GetType().Name})");
        }
    }

    static readonly HttpRequestOptionsKey<string> RedirectRefused = new("CityRider.RedirectRefused");

    /// <summary>GET, following up to <see cref="MaxRedirects"/> redirects to http or https
    /// addresses (never from https down to http). A redirect elsewhere is answered as it came,
    /// marked with why it was not followed.</summary>
    static async Task<HttpResponseMessage> SendFollowingRedirects(Uri uri, CancellationToken cancel)
    {
        for (int hop = 0; ; hop++)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, uri);
            var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308)) return response;
            string? refused = null;
            Uri? next = response.Headers.Location is { } location ? (location.IsAbsoluteUri ? location : new Uri(uri, location)) : null;
            if (next == null) refused = "redirect without a usable address";
            else if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps) refused = "redirect to an address that is not http or https";
            else if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp) refused = "redirect from https to plain http";
            else if (hop == MaxRedirects) refused = $"more than {MaxRedirects} redirects";
            if (refused != null)
            {
                request.Options.Set(RedirectRefused, refused);
                return response;
            }
            response.Dispose();
            request.Dispose();
            uri = next!;
        }
    }

    static async Task<byte[]?> ReadCapped(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    static string DecodeText(byte[] body, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { encoding = Encoding.UTF8; }
        }
        var span = body.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) { span = span[3..]; encoding = Encoding.UTF8; }
        return encoding.GetString(span);
    }

    // The exception's own message names the host and port; keep only the kind of failure.
    static string ConnectionReason(HttpRequestException e)
    {
        for (Exception? inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (inner is SocketException s) return $"connection failed ({s.SocketErrorCode})";
        return $"connection failed ({e.HttpRequestError})";
    }
}

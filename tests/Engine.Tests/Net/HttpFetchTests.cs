/*
 * Runs the HTTP fetching code against a small server on the local machine, so no outside network
 * is needed. Most tests map a path to a prepared answer, await a fetch and check the result kind,
 * status and body. The last one goes through a WebRequest yielded by a coroutine in a headless
 * host, and checks that the outcome appears during a frame on the thread that steps the host.
 * xUnit builds a new instance per test, so each has its own server and hit counts.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Engine.Hosting;
using Engine.Net;
using Engine.Scene;

namespace Engine.Tests.Net;

public class HttpFetchTests : IDisposable
{
    readonly LoopbackServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public async Task A_2xx_text_arrives_with_its_status_and_charset()
    {
        _server.MapText("link.txt", "  https://example.org/ünï  \n");
        // In Latin-1 the é is a single byte that is not valid UTF-8, so the text comes out right
        // only if the charset in the header is used.
        _server.Map("latin1.txt", Encoding.Latin1.GetBytes("café"), contentType: "text/plain; charset=iso-8859-1");

        var utf8 = await HttpFetch.GetTextAsync(_server.Url("link.txt"));
        // The first text keeps its outer spaces and line break: trimming is left to the caller.
        var latin1 = await HttpFetch.GetTextAsync(_server.Url("latin1.txt"));

        Assert.True(utf8.Ok, utf8.ToString());
        Assert.Equal(200, utf8.StatusCode);
        Assert.Equal("  https://example.org/ünï  \n", utf8.Text);
        Assert.Equal("café", latin1.Text);
    }

    public enum Setup { NotFound, ServerError, Slow, NoServer, AnnouncedTooLarge, StreamedTooLarge, RedirectToFile, RedirectToScript, RedirectLoop }

    /// <summary>
    /// Status 0 means that no answer arrived. A body that is too large still reports 200, since the
    /// headers came before the refusal, and a redirect that is not followed reports its own 3xx
    /// code.
    /// </summary>
    [Theory]
    [InlineData(Setup.NotFound, WebResult.HttpError, 404)]
    [InlineData(Setup.ServerError, WebResult.HttpError, 500)]
    [InlineData(Setup.Slow, WebResult.Timeout, 0)]
    [InlineData(Setup.NoServer, WebResult.ConnectionError, 0)]
    [InlineData(Setup.AnnouncedTooLarge, WebResult.TooLarge, 200)]
    [InlineData(Setup.StreamedTooLarge, WebResult.TooLarge, 200)]
    [InlineData(Setup.RedirectToFile, WebResult.HttpError, 302)]
    [InlineData(Setup.RedirectToScript, WebResult.HttpError, 301)]
    [InlineData(Setup.RedirectLoop, WebResult.HttpError, 307)]
    public async Task Failures_are_reported_as_such_never_as_a_body_and_never_name_the_address(Setup setup, WebResult expected, int status)
    {
        string url = _server.Url("thing");
        switch (setup)
        {
            case Setup.NotFound: url = _server.Url("missing"); break;
            case Setup.ServerError: _server.MapText("thing", "<html>Internal Server Error</html>", status: 500); break;
            case Setup.Slow: _server.MapText("thing", "late", delayMs: 3000); break;
            case Setup.NoServer:
                // Starting a server and disposing it yields a local address where nothing listens
                // any more.
                var gone = new LoopbackServer();
                url = gone.Url("thing");
                gone.Dispose();
                break;
            // 16 bytes are sent but 50 million announced, so the refusal has to come from the
            // header, not from counting what arrives.
            case Setup.AnnouncedTooLarge: _server.Map("thing", new byte[16], announcedLength: 50_000_000); break;
            // With no length announced, the 300,000 bytes must be counted while reading, against
            // the limit of 100,000 passed below.
            case Setup.StreamedTooLarge: _server.Map("thing", new byte[300_000], announcedLength: -1); break;
            case Setup.RedirectToFile: _server.MapRedirect("thing", "file:///etc/passwd"); break;
            case Setup.RedirectToScript: _server.MapRedirect("thing", "javascript:alert(1)", status: 301); break;
            // The path redirects to itself, so the fetch ends only if the number of redirects
            // followed is bounded.
            case Setup.RedirectLoop: _server.MapRedirect("thing", "/thing", status: 307); break;
        }

        // Only the slow server is meant to outlast the timeout; the others get one that a busy
        // machine's loopback answer cannot reach (at 0.4 s a late 404 read as a timeout).
        bool slow = setup == Setup.Slow;
        var timeout = slow ? TimeSpan.FromMilliseconds(400) : TimeSpan.FromSeconds(20);
        var clock = Stopwatch.StartNew();
        var r = await HttpFetch.GetTextAsync(url, timeout: timeout, maxBytes: 100_000);

        Assert.Equal(expected, r.Result);
        Assert.Equal(status, r.StatusCode);
        Assert.False(r.Ok);
        Assert.Null(r.Text);
        Assert.Null(r.Data);
        Assert.DoesNotContain("127.0.0.1", r.Error);
        Assert.DoesNotContain(new Uri(url).Port.ToString(), r.Error);
        // The answer is held back for 3 s, so finishing within 2.5 s shows that the call gave up
        // by itself and did not wait for it.
        if (slow) Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.5), $"took {clock.Elapsed}");
    }

    [Fact]
    public async Task A_redirect_to_another_web_address_is_followed()
    {
        // The target is a relative path, which has to be resolved against the address of the
        // request.
        _server.MapRedirect("old", "/new");
        _server.MapText("new", "here");
        var r = await HttpFetch.GetTextAsync(_server.Url("old"));
        Assert.True(r.Ok, r.ToString());
        Assert.Equal("here", r.Text);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/thing")]
    [InlineData("thing")]
    [InlineData("")]
    public async Task Only_absolute_http_and_https_addresses_are_requested(string url)
    {
        var r = await HttpFetch.GetTextAsync(url);
        Assert.Equal(WebResult.InvalidAddress, r.Result);
        // The result kind alone would not show whether a request went out; the hit count does.
        Assert.Equal(0, _server.Hits("thing"));
    }

    [Fact]
    public async Task A_picture_is_decoded_and_an_error_page_or_an_oversized_body_is_not()
    {
        var pixels = new byte[3 * 2 * 4];
        // The 24 bytes run from 0 to 207 and are all different, so a swapped row or colour channel
        // would show in the comparison.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 9);
        _server.Map("ok.png", Png.Encode(3, 2, pixels), contentType: "image/png");
        // The name ends in .png but the body is HTML: the content decides, not the name.
        _server.MapText("page.png", "<html>Sorry, this page moved</html>");
        // The body starts with a valid 1 × 1 picture and is one byte over the limit, so a decoder
        // would accept it; the size check has to reject it.
        var huge = new byte[HttpFetch.MaxPictureBytes + 1];
        Png.Encode(1, 1, new byte[4]).CopyTo(huge, 0);
        _server.Map("huge.png", huge, contentType: "image/png");

        var ok = await HttpFetch.GetPictureAsync(_server.Url("ok.png"));
        var page = await HttpFetch.GetPictureAsync(_server.Url("page.png"));
        var big = await HttpFetch.GetPictureAsync(_server.Url("huge.png"));

        Assert.True(ok.Ok, ok.ToString());
        Assert.Equal((3, 2), (ok.Picture!.Width, ok.Picture.Height));
        Assert.Equal(pixels, ok.Picture.Pixels);
        Assert.Equal(WebResult.BadContent, page.Result);
        Assert.Null(page.Picture);
        Assert.Equal(WebResult.TooLarge, big.Result);
        Assert.Null(big.Picture);
    }

    /// <summary>
    /// Records the thread and frame in which the request completes and the frame in which the
    /// routine resumes. The -1 values mean that it has not happened yet.
    /// </summary>
    sealed class Fetcher : Behaviour
    {
        public WebRequest? Request;
        public int CompletedOnThread = -1, CompletedInFrame = -1, ResumedInFrame = -1;

        public IEnumerator Fetch(string url)
        {
            Request = WebRequest.GetText(url);
            // The handler is attached before the yield, so the completion cannot come ahead of it.
            Request.Completed += _ =>
            {
                CompletedOnThread = Environment.CurrentManagedThreadId;
                CompletedInFrame = Engine.Time.GameTime.FrameCount;
            };
            yield return Request;
            ResumedInFrame = Engine.Time.GameTime.FrameCount;
        }
    }

    [Fact]
    public void A_request_waited_on_by_a_routine_lands_on_the_main_loop_inside_a_frame()
    {
        _server.MapText("hello.txt", "hello");
        using var host = new HeadlessHost();
        Fetcher f = null!;
        host.Load("Test", s => f = s.CreateObject("F").AddComponent<Fetcher>());
        host.Step();
        // No frame is stepped before the server is expected to see the request, so this relies on
        // StartCoroutine running the routine up to its first yield.
        f.StartCoroutine(f.Fetch(_server.Url("hello.txt")));

        // The answer is in long before the next frame, yet nothing changes between frames.
        Assert.True(SpinWait.SpinUntil(() => _server.Hits("hello.txt") == 1, 5000));
        // The hit is counted when the request reaches the server; the pause gives the answer time
        // to travel back before IsDone is read.
        Thread.Sleep(200);
        Assert.False(f.Request!.IsDone);

        // Stepping stops after 600 frames, so a lost answer fails the test instead of hanging it.
        Assert.True(host.StepUntil(() => f.ResumedInFrame > 0, 600));
        // The test thread steps the host and is therefore the main loop; a completion raised on a
        // network thread would carry another id.
        Assert.Equal(Environment.CurrentManagedThreadId, f.CompletedOnThread);
        Assert.True(f.ResumedInFrame > f.CompletedInFrame, "the routine resumes in a frame after the answer landed");
        Assert.Equal("hello", f.Request.Text);
    }
}

using System.Collections;
using Engine.Diagnostics;
using Engine.Time;
using Engine.Ui;

namespace Engine.Net;

/// <summary>
/// One GET for game code on the main loop. <see cref="Send"/> starts it without blocking; the
/// result lands on the main loop (in the real-time step of a later frame), where
/// <see cref="IsDone"/> turns true and <see cref="Completed"/> is raised. A routine waits for it
/// with <c>yield return request;</c> (which sends it if that was not done yet).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The cancellation source is disposed when the request finishes; callers wait for it, they do not own it.")]
public sealed class WebRequest : IEnumerator
{
    readonly HttpFetch.BodyKind _kind;
    CancellationTokenSource? _cancel;
    bool _sent;

    WebRequest(string url, HttpFetch.BodyKind kind, int maxBytes)
    {
        Url = url ?? "";
        _kind = kind;
        MaxBytes = maxBytes;
    }

    /// <summary>A request whose body is read as text (UTF-8 unless the answer names a charset).</summary>
    public static WebRequest GetText(string url) => new(url, HttpFetch.BodyKind.Text, HttpFetch.DefaultMaxTextBytes);

    /// <summary>A request whose body is a PNG picture, up to 4 MB.</summary>
    public static WebRequest GetPicture(string url) => new(url, HttpFetch.BodyKind.Picture, HttpFetch.MaxPictureBytes);

    public static WebRequest GetBytes(string url) => new(url, HttpFetch.BodyKind.Bytes, HttpFetch.DefaultMaxBytes);

    public string Url { get; }
    public TimeSpan Timeout { get; set; } = HttpFetch.DefaultTimeout;
    public int MaxBytes { get; set; }
    /// <summary>Largest picture decoded, in pixels, checked from its header before decoding.</summary>
    public long MaxPixels { get; set; } = Png.MaxPixels;

    public bool IsDone { get; private set; }
    public WebResponse? Response { get; private set; }
    public bool Ok => Response?.Ok == true;
    public WebResult? Result => Response?.Result;
    public int StatusCode => Response?.StatusCode ?? 0;
    public string Error => Response?.Error ?? "";
    public string? Text => Response?.Text;
    public Sprite? Picture => Response?.Picture;

    /// <summary>Raised on the main loop once the request is done.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Starts the request; a second call does nothing.</summary>
    public WebRequest Send()
    {
        if (_sent) return this;
        _sent = true;
        // Resolve where the answer goes now, on the calling (main) thread.
        SynchronizationContext? target = SynchronizationContext.Current as MainLoopSynchronizationContext
            ?? FrameLoop.Current?.SynchronizationContext;
        _cancel = new CancellationTokenSource();
        var task = HttpFetch.GetAsync(Url, Timeout, MaxBytes, _kind, MaxPixels, _cancel.Token);
        task.ContinueWith(t =>
        {
            var response = t.IsCompletedSuccessfully ? t.Result : new WebResponse(WebResult.ConnectionError, 0, "request failed");
            if (target != null) target.Post(static s => { var (r, resp) = ((WebRequest, WebResponse))s!; r.Finish(resp); }, (this, response));
            else Finish(response);
        }, TaskScheduler.Default);
        return this;
    }

    /// <summary>Gives up on the request; it completes as cancelled.</summary>
    public void Abort() => _cancel?.Cancel();

    void Finish(WebResponse response)
    {
        if (IsDone) return;
        Response = response;
        IsDone = true;
        _cancel?.Dispose();
        _cancel = null;
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "web request completion"); }
    }

    // A routine yields this object and resumes, a frame at a time, once it is done.
    bool IEnumerator.MoveNext()
    {
        if (!_sent) Send();
        return !IsDone;
    }
    object? IEnumerator.Current => null;
    void IEnumerator.Reset() { }
}

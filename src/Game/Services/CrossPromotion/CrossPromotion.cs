using System.Collections;
using System.Globalization;
using System.Text;
using Engine.App;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Scene;
using Engine.Ui;

namespace Game.Services;

/// <summary>
/// The list of promoted apps and the downloads of their pictures and links, once per run. The
/// first instance survives scene changes and serves every tile; a later copy removes itself.
/// Only 2xx answers count, a picture must be a PNG of at most 4 MB, a link must be an absolute
/// http or https address, and every request gives up after <see cref="RequestTimeout"/>.
/// </summary>
public class CrossPromotion : Behaviour
{
    /// <summary>One promotion.</summary>
    public sealed class Links
    {
        /// <summary>Label of the promotion; not read by any logic.</summary>
        public string name = "";

        /// <summary>Address of a plain text whose body is the promotion's destination link.</summary>
        public string TextUrl = "";

        /// <summary>Address of the promotion's picture.</summary>
        public string ImageUrl = "";

        /// <summary>The destination link, from the body of <see cref="TextUrl"/>.</summary>
        public string Link = "";

        /// <summary>The downloaded picture.</summary>
        public Sprite? CpTexture;

        /// <summary>True once the manager's one download of the picture has ended, loaded or not;
        /// tiles wait for it instead of fetching the picture again.</summary>
        public bool PictureDone;
    }

    /// <summary>Largest promotion picture decoded: a tile shows it a few hundred pixels wide.</summary>
    public const long MaxPicturePixels = 1024 * 1024;

    /// <summary>All promotion pictures together stay within this many bytes of pixels.</summary>
    public const long PictureMemoryBudget = 16L * 1024 * 1024;

    /// <summary>A link text is one address; anything longer is not one.</summary>
    public const int MaxLinkTextBytes = 4096;

    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    public Links[] _links = [];

    /// <summary>Also query the two status addresses.</summary>
    public bool isAdBackendCall;

    public string AdsStatusLink = "";
    public string getAdsStatus = "";
    public string bannerAdLink = "";
    public string getBannerStatus = "";
    public float AdsVersionID;
    public float versionID;

    /// <summary>
    /// <paramref name="count"/> promotions served from the <see cref="ServiceSettings.CrossPromotionBaseUrl"/>
    /// folder: picture "promoN.png" and link text "promoN.txt". With no folder set there are no
    /// promotions: nothing is requested and the tiles stay hidden.
    /// </summary>
    public static Links[] LinksFromSettings(int count, ServiceSettings settings)
    {
        var folder = settings.Get(ServiceSettings.CrossPromotionBaseUrl);
        if (folder == null || count <= 0) return [];
        if (!folder.EndsWith('/')) folder += "/";
        var links = new Links[count];
        for (int i = 0; i < links.Length; i++)
            links[i] = new Links { name = $"promo{i}", ImageUrl = $"{folder}promo{i}.png", TextUrl = $"{folder}promo{i}.txt" };
        return links;
    }

    /// <summary>Sets the promotions and the two status addresses from the game's settings.</summary>
    public void Configure(int count, ServiceSettings? settings = null)
    {
        settings ??= ServiceSettings.For(this);
        _links = LinksFromSettings(count, settings);
        AdsStatusLink = settings.Get(ServiceSettings.AdsStatusUrl) ?? "";
        bannerAdLink = settings.Get(ServiceSettings.BannerStatusUrl) ?? "";
        isAdBackendCall = AdsStatusLink.Length > 0 && bannerAdLink.Length > 0;
    }

    protected override void Awake()
    {
        if (!RunServices.RegisterFirst(this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        var root = SceneObject.Node.Root.Owner;
        if (root.Scene != null && root.Scene != root.Scene.Manager.PersistentScene) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        if (RunServices.Live<CrossPromotion>(SceneObject.Scene) != this) return;
        StartCoroutine(DownloadPictures());
        StartCoroutine(DownloadLinks());
        if (isAdBackendCall)
        {
            StartCoroutine(AdsStatus());
            StartCoroutine(BannerStatus());
            if (TryNumber(Application.Version, "application version", out var v)) versionID = v;
        }
    }

    protected override void OnDestroy() => RunServices.Unregister(this);

    /// <summary>True when promotions are configured at all.</summary>
    public bool HasPromotions => _links.Length > 0;

    /// <summary>Promotion <paramref name="cpId"/>, or null when there is none with that number.</summary>
    public Links? Promotion(int cpId) => (uint)cpId < (uint)_links.Length ? _links[cpId] : null;

    // One at a time, so each picture's pixel cap is what the budget has left.
    IEnumerator DownloadPictures()
    {
        long budget = PictureMemoryBudget;
        for (int i = 0; i < _links.Length; i++)
        {
            var p = _links[i];
            if (p == null) continue;
            if (budget < 4)
            {
                Log.Warning($"Promotion {i}: picture not loaded (the pictures before it used the memory set aside for them).");
                p.PictureDone = true;
                continue;
            }
            var request = PictureRequest(p.ImageUrl);
            request.MaxPixels = Math.Min(MaxPicturePixels, budget / 4);
            yield return request;
            if (TakePicture(request, i) is { } picture)
            {
                p.CpTexture = picture;
                budget -= 4L * picture.Width * picture.Height;
            }
            p.PictureDone = true;
        }
    }

    IEnumerator DownloadLinks()
    {
        for (int i = 0; i < _links.Length; i++)
        {
            var p = _links[i];
            if (p == null) continue;
            var request = TextRequest(p.TextUrl, MaxLinkTextBytes);
            yield return request;
            if (TakeLink(request, i) is { } link) p.Link = link;
        }
    }

    IEnumerator AdsStatus()
    {
        var request = TextRequest(AdsStatusLink, MaxLinkTextBytes);
        yield return request;
        if (!request.Ok) { Log.Warning($"Advertising status not loaded ({request.Error})."); yield break; }
        var body = request.Text ?? "";
        Log.Info(ForLog(body));
        getAdsStatus = body;
        if (TryNumber(body, "advertising status", out var v)) AdsVersionID = v;
    }

    IEnumerator BannerStatus()
    {
        var request = TextRequest(bannerAdLink, MaxLinkTextBytes);
        yield return request;
        if (!request.Ok) { Log.Warning($"Banner status not loaded ({request.Error})."); yield break; }
        var body = request.Text ?? "";
        Log.Info(ForLog(body));
        getBannerStatus = body;
    }

    // ---- shared with the tiles

    internal static WebRequest PictureRequest(string url)
    {
        var r = WebRequest.GetPicture(url);
        r.Timeout = RequestTimeout;
        return r;
    }

    internal static WebRequest TextRequest(string url, int maxBytes)
    {
        var r = WebRequest.GetText(url);
        r.Timeout = RequestTimeout;
        r.MaxBytes = maxBytes;
        return r;
    }

    internal static Sprite? TakePicture(WebRequest request, int cpId)
    {
        if (request.Ok && request.Picture != null) return request.Picture;
        Log.Warning($"Promotion {cpId}: picture not loaded ({request.Error}).");
        return null;
    }

    /// <summary>The link from a finished link request, or null when the request failed or its body
    /// is not an absolute http or https address.</summary>
    internal static string? TakeLink(WebRequest request, int cpId)
    {
        if (!request.Ok)
        {
            Log.Warning($"Promotion {cpId}: link not loaded ({request.Error}).");
            return null;
        }
        var body = (request.Text ?? "").Trim();
        Log.Info(ForLog(body));
        if (!IsOpenable(body))
        {
            Log.Warning($"Promotion {cpId}: the link text is not an http or https address; ignored.");
            return null;
        }
        return body;
    }

    /// <summary>Only absolute http and https addresses are ever handed to the opener.</summary>
    public static bool IsOpenable(string? link) => HttpFetch.IsWebAddress(link, out var uri) && uri!.IsAbsoluteUri && !string.IsNullOrEmpty(uri.Host);

    /// <summary>A server's text as one log line: control characters replaced, at most 200 characters.</summary>
    internal static string ForLog(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, 200));
        foreach (var c in text)
        {
            if (sb.Length == 200) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }

    static bool TryNumber(string text, string what, out float value)
    {
        if (float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        Log.Error($"The {what} '{ForLog(text ?? "")}' is not a number.");
        value = 0f;
        return false;
    }
}

using System.Text.Json;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Storage;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;

namespace Kits.Ads;

/// <summary>
/// The ad-mediation kit: a simulated ad network behind the operations a mediation SDK offers.
/// Full-screen units (interstitial, rewarded, app-open) go Idle → Loading → Ready → Showing →
/// Idle; a load takes <see cref="AdSimulation.LoadLatencyMs"/> of real time and fills as the
/// simulation says. Banners and medium rectangles load when created and show as labelled boxes.
/// Every callback arrives on the main loop, never inside the call that caused it. While a
/// full-screen test ad is up the game is paused as if sent to the background (frame loop pause
/// notification, game time held, audio held) and resumes when it closes. One full-screen ad at a
/// time: a show request while one is up fails with <see cref="AdError.FullScreenAdAlreadyShowing"/>.
/// </summary>
public sealed class AdMediationSdk
{
    public const string ConsentFileName = "ad-consent.json";
    const int MaxCalls = 512;

    readonly Dictionary<string, AdUnit> _units = new(StringComparer.Ordinal);
    readonly List<AdCall> _calls = new();
    readonly HashSet<string> _warnedUnknown = new(StringComparer.Ordinal);
    readonly string? _consentPath;
    bool? _consent;
    bool _consentLoaded, _initStarted;
    AdOverlay? _overlay;
    FullScreenSession? _session;

    /// <param name="simulation">How the network behaves; the defaults when null.</param>
    /// <param name="dataDirectory">Where the consent answer is kept; null keeps it in memory.</param>
    public AdMediationSdk(AdSimulation? simulation = null, string? dataDirectory = null)
    {
        Simulation = simulation ?? new AdSimulation();
        _consentPath = string.IsNullOrWhiteSpace(dataDirectory) ? null : Path.Combine(Path.GetFullPath(dataDirectory), ConsentFileName);
    }

    public AdSimulation Simulation { get; }

    public AdEvents Banner { get; } = new();
    public AdEvents MRec { get; } = new();
    public AdEvents Interstitial { get; } = new();
    public AdEvents Rewarded { get; } = new();
    public AdEvents AppOpen { get; } = new();

    public event Action? SdkInitialized;
    public bool IsInitialized { get; private set; }

    /// <summary>The latest calls the game made (load, show, create...), oldest first.</summary>
    public IReadOnlyList<AdCall> Calls => _calls;

    public bool IsFullScreenAdShowing => _session != null;

    /// <summary>The test screen on show, if any: its buttons are what a player would press.</summary>
    public AdScreen? CurrentScreen => _session?.Screen;

    public AdEvents EventsOf(AdFormatKind format) => format switch
    {
        AdFormatKind.Banner => Banner,
        AdFormatKind.MRec => MRec,
        AdFormatKind.Interstitial => Interstitial,
        AdFormatKind.Rewarded => Rewarded,
        _ => AppOpen,
    };

    // ---- start-up and consent

    /// <summary>Starts the SDK; <see cref="SdkInitialized"/> follows on the main loop (again on every call once started).</summary>
    public void InitializeSdk(string? sdkKey = null)
    {
        Record("initialize", "");
        if (string.IsNullOrEmpty(sdkKey)) Log.Warning("Ad kit started without an SDK key.");
        if (IsInitialized) { ServiceLoop.Post(RaiseInitialized); return; }
        if (_initStarted) return;
        _initStarted = true;
        ServiceLoop.After(Simulation.InitLatencyMs, () =>
        {
            IsInitialized = true;
            RaiseInitialized();
        });
    }

    void RaiseInitialized() => SdkInitialized?.Invoke();

    public bool HasUserConsent() => ConsentAnswer == true;

    /// <summary>The player's answer to the consent dialog; null while unanswered.</summary>
    public bool? ConsentAnswer
    {
        get
        {
            if (!_consentLoaded) { _consentLoaded = true; _consent = ReadConsent(); }
            return _consent;
        }
    }

    /// <summary>Asks the player for consent, unless they already answered.</summary>
    public void ShowConsentDialog()
    {
        Record("consent dialog", "");
        if (ConsentAnswer != null) return;
        Overlay().ShowConsent(this);
    }

    public void SetUserConsent(bool consent)
    {
        _consentLoaded = true;
        _consent = consent;
        if (_consentPath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_consentPath)!);
            File.WriteAllText(_consentPath, consent ? "{\"consent\":true}" : "{\"consent\":false}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The ad consent answer cannot be saved: {e.Message}");
        }
    }

    bool? ReadConsent()
    {
        if (_consentPath == null || BoundedFile.KindOf(_consentPath) == PathKind.Missing) return null;
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadAllText(_consentPath, 4096));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("consent", out var c)
                && c.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return c.GetBoolean();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { }
        Log.Warning("The saved ad consent answer is unreadable; the player will be asked again.");
        return null;
    }

    /// <summary>Shows a panel with the kit's state and a row per ad unit.</summary>
    public void ShowMediationDebugger()
    {
        Record("debugger", "");
        Overlay().ShowDebugger(this);
    }

    // ---- full-screen formats

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, AdFormatKind.Interstitial);
    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, AdFormatKind.Interstitial);
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => Show(adUnitId, AdFormatKind.Interstitial, placement);

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, AdFormatKind.Rewarded);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, AdFormatKind.Rewarded);
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) => Show(adUnitId, AdFormatKind.Rewarded, placement);

    public void LoadAppOpenAd(string adUnitId) => Load(adUnitId, AdFormatKind.AppOpen);
    public bool IsAppOpenAdReady(string adUnitId) => IsReady(adUnitId, AdFormatKind.AppOpen);
    public void ShowAppOpenAd(string adUnitId, string? placement = null, string? customData = null) => Show(adUnitId, AdFormatKind.AppOpen, placement);

    public AdUnitState GetState(string adUnitId) => _units.TryGetValue(adUnitId ?? "", out var u) ? u.State : AdUnitState.Idle;

    /// <summary>The last load error of a unit, if its last load failed.</summary>
    public AdError? LastError(string adUnitId) => _units.TryGetValue(adUnitId ?? "", out var u) ? u.LastError : null;

    bool IsReady(string id, AdFormatKind format) =>
        _units.TryGetValue(id ?? "", out var u) && u.Format == format && u.State == AdUnitState.Ready;

    void Load(string id, AdFormatKind format)
    {
        Record(OperationName(format, "load"), id);
        if (!TryUnit(id, format, out var unit, out var error))
        {
            var events = EventsOf(format);
            string unitId = id ?? "";
            ServiceLoop.Post(() => events.RaiseLoadFailed(unitId, error!));
            return;
        }
        if (unit!.State != AdUnitState.Idle) return; // already loading, waiting or on screen
        StartLoad(unit);
    }

    void StartLoad(AdUnit u)
    {
        u.LoadsRequested++;
        if (!IsInitialized)
        {
            u.LastError = new AdError(AdError.NotInitialized, "The ad kit is not initialised.");
            var events = EventsOf(u.Format);
            var error = u.LastError;
            ServiceLoop.Post(() => events.RaiseLoadFailed(u.Id, error));
            if (u.IsView) ScheduleViewRetry(u);
            return;
        }
        u.State = AdUnitState.Loading;
        int generation = ++u.Generation;
        ServiceLoop.After(Simulation.LoadLatencyMs, () => FinishLoad(u, generation));
    }

    void FinishLoad(AdUnit u, int generation)
    {
        if (u.Generation != generation || u.State != AdUnitState.Loading) return;
        AdError? error = null;
        if (!Simulation.IsKnown(u.Id))
        {
            error = new AdError(AdError.InvalidAdUnit, "The ad unit is not configured for this app.");
            if (_warnedUnknown.Add(u.Id)) Log.Warning($"A {u.Format} ad unit that is not configured was requested; it never fills.");
        }
        else if (!Simulation.NextFill(u.Id, u.Format)) error = new AdError(AdError.NoFill, "No fill.");

        var events = EventsOf(u.Format);
        if (error == null)
        {
            u.State = AdUnitState.Ready;
            u.LastError = null;
            u.Info = new AdInfo(u.Id, AdInfo.FormatName(u.Format), Simulation.NetworkName, u.Placement, Simulation.RevenueOf(u.Format));
            events.RaiseLoaded(u.Id, u.Info);
            if (u.IsView) RefreshView(u);
        }
        else
        {
            u.State = AdUnitState.Idle;
            u.LastError = error;
            events.RaiseLoadFailed(u.Id, error);
            if (u.IsView) ScheduleViewRetry(u);
        }
    }

    void Show(string id, AdFormatKind format, string? placement)
    {
        Record(OperationName(format, "show"), id);
        var events = EventsOf(format);
        string unitId = id ?? "";
        _units.TryGetValue(unitId, out var u);
        if (_session != null)
        {
            var info = u?.Info;
            ServiceLoop.Post(() => events.RaiseDisplayFailed(unitId, new AdError(AdError.FullScreenAdAlreadyShowing, "Another full-screen ad is on screen."), info));
            return;
        }
        if (u == null || u.Format != format || u.State != AdUnitState.Ready)
        {
            var info = u?.Info;
            ServiceLoop.Post(() => events.RaiseDisplayFailed(unitId, new AdError(AdError.NotReady, "No ad is ready for this unit."), info));
            return;
        }
        var shown = u.Info! with { Placement = placement };
        u.State = AdUnitState.Showing;
        u.Impressions++;
        var session = new FullScreenSession(this, u, shown);
        _session = session;
        PauseGame(session);
        session.Screen = Overlay().ShowFullScreen(session);
        ServiceLoop.Post(() =>
        {
            events.RaiseDisplayed(unitId, shown);
            events.RaiseRevenuePaid(unitId, shown);
        });
    }

    internal void OnClicked(FullScreenSession s)
    {
        var events = EventsOf(s.Unit.Format);
        ServiceLoop.Post(() => events.RaiseClicked(s.Unit.Id, s.Info));
    }

    internal void OnRewardEarned(FullScreenSession s)
    {
        var reward = Simulation.Reward;
        ServiceLoop.Post(() => Rewarded.RaiseReceivedReward(s.Unit.Id, reward, s.Info));
    }

    internal void Close(FullScreenSession s)
    {
        if (_session != s) return;
        _session = null;
        s.Screen?.Destroy();
        s.Unit.State = AdUnitState.Idle;
        s.Unit.Info = null;
        ResumeGame(s);
        var events = EventsOf(s.Unit.Format);
        ServiceLoop.Post(() => events.RaiseHidden(s.Unit.Id, s.Info));
    }

    // The player sees a paused game, as if the app were in the background: the frame loop tells
    // components, game time is held and sound is held. The game's own time scale is not touched,
    // so whatever it set while the ad was up (a pause, a prompt) is what runs on close.
    static void PauseGame(FullScreenSession s)
    {
        s.HeldClock = GameTime.Current;
        s.HeldClock.Hold(s);
        s.SavedAudioPause = AudioListener.Pause;
        AudioListener.Pause = true;
        var loop = FrameLoop.Current;
        if (loop != null && !loop.IsPaused)
        {
            s.PausedLoop = loop;
            loop.SetPaused(true);
        }
    }

    static void ResumeGame(FullScreenSession s)
    {
        s.HeldClock?.Release(s);
        AudioListener.Pause = s.SavedAudioPause;
        s.PausedLoop?.SetPaused(false);
    }

    // ---- banners and medium rectangles

    public void CreateBanner(string adUnitId, BannerPosition position) => CreateView(adUnitId, AdFormatKind.Banner, (int)position);
    public void SetBannerPlacement(string adUnitId, string? placement) => SetPlacement(adUnitId, AdFormatKind.Banner, placement);
    public void ShowBanner(string adUnitId) => SetVisible(adUnitId, AdFormatKind.Banner, true);
    public void HideBanner(string adUnitId) => SetVisible(adUnitId, AdFormatKind.Banner, false);

    public void CreateMRec(string adUnitId, AdViewPosition position) => CreateView(adUnitId, AdFormatKind.MRec, (int)position);
    public void SetMRecPlacement(string adUnitId, string? placement) => SetPlacement(adUnitId, AdFormatKind.MRec, placement);
    public void ShowMRec(string adUnitId) => SetVisible(adUnitId, AdFormatKind.MRec, true);
    public void HideMRec(string adUnitId) => SetVisible(adUnitId, AdFormatKind.MRec, false);

    /// <summary>True while the banner or medium rectangle is on screen (shown and loaded).</summary>
    public bool IsViewOnScreen(string adUnitId) =>
        _units.TryGetValue(adUnitId ?? "", out var u) && u.IsView && u.View is { IsDestroyed: false, ActiveSelf: true };

    public int ImpressionsOf(string adUnitId) => _units.TryGetValue(adUnitId ?? "", out var u) ? u.Impressions : 0;

    void CreateView(string id, AdFormatKind format, int position)
    {
        Record(OperationName(format, "create"), id);
        if (!TryUnit(id, format, out var u, out var error))
        {
            var events = EventsOf(format);
            string unitId = id ?? "";
            ServiceLoop.Post(() => events.RaiseLoadFailed(unitId, error!));
            return;
        }
        u!.Position = position;
        if (u.View is { IsDestroyed: false }) AdViews.PlaceView(u);
        if (u.Created) return;
        u.Created = true;
        StartLoad(u);
    }

    void SetPlacement(string id, AdFormatKind format, string? placement)
    {
        if (!_units.TryGetValue(id ?? "", out var u) || u.Format != format) return;
        u.Placement = placement;
        if (u.Info != null) u.Info = u.Info with { Placement = placement };
    }

    void SetVisible(string id, AdFormatKind format, bool visible)
    {
        Record(OperationName(format, visible ? "show" : "hide"), id);
        // Showing or hiding a view that was never created does nothing.
        if (!_units.TryGetValue(id ?? "", out var u) || u.Format != format || !u.Created) return;
        if (u.Visible == visible) return;
        u.Visible = visible;
        RefreshView(u);
    }

    void RefreshView(AdUnit u)
    {
        bool onScreen = u.Visible && u.State == AdUnitState.Ready;
        if (onScreen && u.View is not { IsDestroyed: false }) AdViews.BuildView(Overlay(), u, this);
        if (u.View is { IsDestroyed: false } view) view.SetActive(onScreen);
        if (onScreen && !u.CurrentAdPaid) PayView(u);
    }

    void PayView(AdUnit u)
    {
        u.CurrentAdPaid = true;
        u.Impressions++;
        var info = u.Info!;
        var events = EventsOf(u.Format);
        ServiceLoop.Post(() => events.RaiseRevenuePaid(u.Id, info));
    }

    internal void OnViewClicked(AdUnit u)
    {
        if (u.Info == null) return;
        var info = u.Info;
        var events = EventsOf(u.Format);
        ServiceLoop.Post(() => events.RaiseClicked(u.Id, info));
    }

    void ScheduleViewRetry(AdUnit u)
    {
        int ms = (int)MathF.Min(int.MaxValue, MathF.Max(1f, Simulation.BannerRefreshSeconds) * 1000f);
        ServiceLoop.After(ms, () =>
        {
            if (u.State == AdUnitState.Idle && u.Created) StartLoad(u);
        });
    }

    // ---- per frame (driven by the overlay, on real time)

    internal void Tick(float realDelta)
    {
        _session?.Tick(realDelta);
        if (_session == null) TickViews(realDelta); // boxes under a full-screen ad are out of sight
        _overlay?.TickDialogs(realDelta);
    }

    void TickViews(float realDelta)
    {
        foreach (var u in _units.Values)
        {
            if (!u.IsView || !u.Visible || u.State != AdUnitState.Ready) continue;
            u.ShownSeconds += realDelta;
            if (u.ShownSeconds < Simulation.BannerRefreshSeconds) continue;
            u.ShownSeconds = 0f; // a fresh ad in the same box
            PayView(u);
        }
    }

    internal IEnumerable<AdUnit> Units => _units.Values;
    internal bool IsShowing(AdUnit u) => _session?.Unit == u;

    AdOverlay Overlay()
    {
        var manager = SceneManager.Current ?? throw new InvalidOperationException("The ad kit needs a running frame loop.");
        if (_overlay is { IsDestroyed: false } o && o.SceneObject.Scene?.Manager == manager) return o;
        foreach (var u in _units.Values) u.View = null; // they went with the old overlay
        _overlay = AdOverlay.Create(manager, this);
        return _overlay;
    }

    bool TryUnit(string? id, AdFormatKind format, out AdUnit? unit, out AdError? error)
    {
        unit = null;
        error = null;
        if (string.IsNullOrEmpty(id))
        {
            error = new AdError(AdError.InvalidAdUnit, "No ad unit identifier was given.");
            return false;
        }
        if (_units.TryGetValue(id, out var u))
        {
            if (u.Format != format)
            {
                error = new AdError(AdError.WrongFormat, $"The ad unit is a {u.Format} unit, not a {format} unit.");
                return false;
            }
            unit = u;
            return true;
        }
        unit = _units[id] = new AdUnit(id, format);
        return true;
    }

    void Record(string operation, string? id)
    {
        if (_calls.Count == MaxCalls) _calls.RemoveAt(0);
        _calls.Add(new AdCall(GameTime.UnscaledTime, operation, id ?? ""));
    }

    static readonly Dictionary<(AdFormatKind, string), string> OperationNames = new();

    static string OperationName(AdFormatKind format, string verb)
    {
        lock (OperationNames)
        {
            if (!OperationNames.TryGetValue((format, verb), out var name))
                OperationNames[(format, verb)] = name = verb + " " + format;
            return name;
        }
    }
}

/// <summary>The kit's book-keeping for one ad unit.</summary>
internal sealed class AdUnit(string id, AdFormatKind format)
{
    public string Id { get; } = id;
    public AdFormatKind Format { get; } = format;
    public bool IsView => Format is AdFormatKind.Banner or AdFormatKind.MRec;

    public AdUnitState State;
    public int Generation;
    public AdInfo? Info;
    public AdError? LastError;
    public int Impressions, LoadsRequested;

    // banners and medium rectangles
    public bool Created, Visible, CurrentAdPaid;
    public int Position;
    public string? Placement;
    public float ShownSeconds;
    public SceneObject? View;
}

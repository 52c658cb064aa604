using System.Globalization;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Time;
using Game.Progress;
using Kits.Ads;
using Kits.Analytics;
using Kits.Attribution;

namespace Game.Services;

/// <summary>
/// The game's only gateway to advertising. Lives for the whole run (the first instance wins),
/// starts the ad kit, loads every format once the kit is ready, retries failed interstitial and
/// rewarded loads with a growing delay on real time, applies the switches (ads removed by the
/// player, the remote switch and the minimum gap between full-screen ads), hands rewards back to
/// the caller, shows one app-open ad at start-up, and reports every paid impression to app
/// analytics and attribution. An interstitial never interrupts the play: none while a mission
/// (its cut-scenes and clock) runs or a call waits (<see cref="IPlayInterruptions"/>), and none
/// while another dialog is up.
/// </summary>
public class AdsHandler : Behaviour
{
    /// <summary>The reward callback: no arguments, no result.</summary>
    public delegate void RewardUserDelegate();

    /// <summary>Placement name sent with show requests and set on the banner views.</summary>
    public const string PlacementName = "\uFFFDplacement\uFFFD";

    public const string Currency = "USD";

    /// <summary>Ad type codes of the attribution records.</summary>
    public const int AppOpenAdTypeCode = 0, RewardedAdTypeCode = 1, InterstitialAdTypeCode = 3, BannerAdTypeCode = 5, MRecAdTypeCode = 10;

    /// <summary>The reward callback of the last rewarded video shown; kept after it is called.</summary>
    public RewardUserDelegate? NotifyReward;

    AdPlatformPlugin? _plugin;

    // Scene values; the handler takes the deployment's settings when it wakes.
    public string sdkKey = "";
    public bool testAD;
    public BannerPosition bannerPosition;
    public AdViewPosition MediumRectanglePosition;
    public AdUnitId AndroidAdUnitId = new();
    public AdUnitId TestAdUnitId = new();

    /// <summary>The configuration in use, chosen when the handler is created.</summary>
    public AdUnitId adUnits = new();

    /// <summary>A full-screen ad (or the in-app review) was opened by the game: no app-open ad on the next return.</summary>
    public bool AdShowing;

    /// <summary>A full-screen ad of the kit is on screen.</summary>
    public bool IsFullScreenAdShowing => _sdk?.IsFullScreenAdShowing ?? false;

    public int RetryAttempt { get; private set; }
    public int RewardRetryAttempt { get; private set; }

    /// <summary>Game-time seconds since the interstitial gate last opened or a full-screen ad closed.</summary>
    public float CurrentTime { get; set; }

    public int BannerImpressions { get; private set; }
    public int RewardedImpressions { get; private set; }
    public int AppOpenImpressions { get; private set; }
    public int InterstitialImpressions { get; private set; }
    public int MRecImpressions { get; private set; }

    AdMediationSdk? _sdk;
    MonetizationSettings _settings = new();
    bool _duplicate, _setUp, _startedAtFirstScene, _appOpenShown;

    protected override void Awake()
    {
        if (!RunServices.RegisterFirst(this))
        {
            _duplicate = true;
            SceneObject.Destroy(SceneObject);
            return;
        }
        // Read before the object moves to the surviving objects, which have no build index.
        _startedAtFirstScene = SceneObject.Scene?.BuildIndex == 0;
        if (SceneObject.Scene != null) SceneObject.DontDestroyOnLoad(SceneObject);
        _settings = Service<MonetizationSettings>() ?? new MonetizationSettings();
        testAD = _settings.UseTestAdUnits;
        bannerPosition = _settings.BannerPosition;
        MediumRectanglePosition = _settings.MRecPosition;
        AndroidAdUnitId = AdUnitId.From(_settings.ProductionAdUnits);
        TestAdUnitId = AdUnitId.From(_settings.TestAdUnits);
        adUnits = testAD ? TestAdUnitId : AndroidAdUnitId;
        _sdk = Service<AdMediationSdk>();
    }

    protected override void Start()
    {
        if (_duplicate || _sdk == null) return;
        _sdk.SdkInitialized += OnSdkInitialized;
        _sdk.InitializeSdk(_settings.AdSdkKey);
        // The consent question belongs to the way into the game (the splash, first in the build
        // order); a development start straight into another scene is not covered by it.
        if (_startedAtFirstScene && !_sdk.HasUserConsent())
        {
            _plugin ??= AdPlatformPlugin.Get(_sdk);
            _plugin.ShowConsentDialog();
        }
    }

    protected override void Update() => CurrentTime += GameTime.DeltaTime; // already scaled: stands still while paused

    protected override void OnDestroy()
    {
        if (_duplicate) return;
        RunServices.Unregister(this);
        if (_sdk == null) return;
        _sdk.SdkInitialized -= OnSdkInitialized;
        if (_setUp) Unsubscribe(_sdk);
    }

    /// <summary>Coming back to the game never shows an ad (an alt-tab is not a new session).</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused || _duplicate) return;
        AdShowing = false;
    }

    // ---- switches

    // A missing remote-configuration holder counts as the defaults: advertising on, the default gap.
    bool ServerAds => RunServices.Live<RemoteConfigHolder>(SceneObject.Scene) is { } remote ? remote.ServerAds : RemoteValues.Defaults.ServerAds;
    float AdFrequency => RunServices.Live<RemoteConfigHolder>(SceneObject.Scene) is { } remote ? remote.AdFrequency : RemoteValues.DefaultAdFrequency;
    static bool AdsRemoved => !AdsRemoval.GetAdsStatus();

    /// <summary>The play of the scene on screen is at a moment no ad may interrupt.</summary>
    bool PlayIsBusy => SceneObject.Scene?.Manager.Service<IPlayInterruptions>() is { IsBusy: true };

    bool DialogUp => SceneObject.Scene is { } scene && DialogQueue.For(scene).IsBusy;

    // ---- set-up once the kit is ready

    void OnSdkInitialized()
    {
        if (_setUp || _sdk == null || IsDestroyed) return;
        if (AdsRemoved) return; // nothing is created or loaded in this run
        _setUp = true;
        var sdk = _sdk;

        LoadAppOpen();
        sdk.AppOpen.Hidden += OnAppOpenHidden;
        sdk.AppOpen.RevenuePaid += OnAppOpenRevenue;
        sdk.AppOpen.Displayed += OnAppOpenDisplayed;
        ShowAppOpenAtStart();

        sdk.CreateBanner(adUnits.bannerAdUnitId, bannerPosition);
        sdk.SetBannerPlacement(adUnits.bannerAdUnitId, PlacementName);
        sdk.Banner.RevenuePaid += OnBannerRevenue;

        sdk.CreateMRec(adUnits.mrecAdUnitId, MediumRectanglePosition);
        sdk.SetMRecPlacement(adUnits.mrecAdUnitId, PlacementName);
        sdk.MRec.RevenuePaid += OnMRecRevenue;

        sdk.Interstitial.Loaded += OnInterstitialLoaded;
        sdk.Interstitial.LoadFailed += OnInterstitialLoadFailed;
        sdk.Interstitial.Hidden += OnInterstitialHidden;
        sdk.Interstitial.DisplayFailed += OnInterstitialDisplayFailed;
        sdk.Interstitial.RevenuePaid += OnInterstitialRevenue;
        LoadInterstitial();

        sdk.Rewarded.Loaded += OnRewardedLoaded;
        sdk.Rewarded.LoadFailed += OnRewardedLoadFailed;
        sdk.Rewarded.Hidden += OnRewardedHidden;
        sdk.Rewarded.DisplayFailed += OnRewardedDisplayFailed;
        sdk.Rewarded.ReceivedReward += OnRewardReceived;
        sdk.Rewarded.RevenuePaid += OnRewardedRevenue;
        LoadRewardedAd();
    }

    void Unsubscribe(AdMediationSdk sdk)
    {
        sdk.AppOpen.Hidden -= OnAppOpenHidden;
        sdk.AppOpen.RevenuePaid -= OnAppOpenRevenue;
        sdk.AppOpen.Displayed -= OnAppOpenDisplayed;
        sdk.Banner.RevenuePaid -= OnBannerRevenue;
        sdk.MRec.RevenuePaid -= OnMRecRevenue;
        sdk.Interstitial.Loaded -= OnInterstitialLoaded;
        sdk.Interstitial.LoadFailed -= OnInterstitialLoadFailed;
        sdk.Interstitial.Hidden -= OnInterstitialHidden;
        sdk.Interstitial.DisplayFailed -= OnInterstitialDisplayFailed;
        sdk.Interstitial.RevenuePaid -= OnInterstitialRevenue;
        sdk.Rewarded.Loaded -= OnRewardedLoaded;
        sdk.Rewarded.LoadFailed -= OnRewardedLoadFailed;
        sdk.Rewarded.Hidden -= OnRewardedHidden;
        sdk.Rewarded.DisplayFailed -= OnRewardedDisplayFailed;
        sdk.Rewarded.ReceivedReward -= OnRewardReceived;
        sdk.Rewarded.RevenuePaid -= OnRewardedRevenue;
    }

    // At most one app-open ad a launch, and only when the kit is ready with one at start-up.
    void ShowAppOpenAtStart()
    {
        if (AdsRemoved || _sdk == null || _appOpenShown) return;
        if (!_sdk.IsAppOpenAdReady(adUnits.AppOpenAdUnitId) || _sdk.IsFullScreenAdShowing) return;
        _appOpenShown = true;
        HideBanner();
        _sdk.ShowAppOpenAd(adUnits.AppOpenAdUnitId);
        Service<AnalyticsSdk>()?.NewAdEvent(AdAction.Show, AnalyticsAdType.OfferWall, _settings.AdNetworkLabel, "AppOpen_Show");
    }

    void OnAppOpenHidden(string unit, AdInfo info)
    {
        CurrentTime = 0f;
        ShowingBanner();
    }

    void OnAppOpenDisplayed(string unit, AdInfo info) => HideBanner();
    void OnInterstitialLoaded(string unit, AdInfo info) => RetryAttempt = 0;
    void OnRewardedLoaded(string unit, AdInfo info) => RewardRetryAttempt = 0;
    // Every full-screen ad restarts the gap, so none follows another within it.
    void OnInterstitialHidden(string unit, AdInfo info)
    {
        CurrentTime = 0f;
        LoadInterstitial();
    }

    void OnRewardedHidden(string unit, AdInfo info)
    {
        CurrentTime = 0f;
        LoadRewardedAd();
    }
    void OnInterstitialDisplayFailed(string unit, AdError error, AdInfo? info) => LoadInterstitial();
    void OnRewardedDisplayFailed(string unit, AdError error, AdInfo? info) => LoadRewardedAd();
    void OnRewardReceived(string unit, AdReward reward, AdInfo info) => NotifyReward?.Invoke();

    void OnInterstitialLoadFailed(string unit, AdError error)
    {
        RetryAttempt++;
        int ms = RetryDelayMilliseconds(RetryAttempt);
        Log.Info($"Interstitial not loaded ({error.Message}); trying again in {ms / 1000} s.");
        ReloadAfter(ms, LoadInterstitial);
    }

    void OnRewardedLoadFailed(string unit, AdError error)
    {
        RewardRetryAttempt++;
        int ms = RetryDelayMilliseconds(RewardRetryAttempt);
        Log.Info($"Rewarded video not loaded ({error.Message}); reward buttons wait, trying again in {ms / 1000} s.");
        ReloadAfter(ms, LoadRewardedAd);
    }

    /// <summary>2^min(6, attempt) seconds: 2, 4, 8, 16, 32, 64, 64...</summary>
    public static int RetryDelayMilliseconds(int attempt) => 1000 << Math.Clamp(attempt, 0, 6);

    // Real time, so a reload happens while a panel holds the time scale at 0.
    async void ReloadAfter(int milliseconds, Action load)
    {
        try
        {
            await WaitRealtime(milliseconds);
            if (!IsDestroyed) load();
        }
        catch (Exception e) { Log.Exception(e, "ad reload"); }
    }

    // ---- operations for the rest of the game

    /// <summary>Set while the player is at play: banners belong to the menus and stay hidden.</summary>
    public bool BannersHeldBack { get; private set; }

    /// <summary>Hides the banners and keeps them hidden (<paramref name="held"/>), or lets the menus show them again.</summary>
    public void HoldBackBanners(bool held)
    {
        BannersHeldBack = held;
        if (!held) return;
        HideBanner();
        HideMRecBanner();
    }

    public void ShowingBanner()
    {
        if (ServerAds && !AdsRemoved && !BannersHeldBack) _sdk?.ShowBanner(adUnits.bannerAdUnitId);
    }

    public void HideBanner() => _sdk?.HideBanner(adUnits.bannerAdUnitId);

    public void ShowingMRecBanner()
    {
        if (ServerAds && !AdsRemoved && !BannersHeldBack) _sdk?.ShowMRec(adUnits.mrecAdUnitId);
    }

    public void HideMRecBanner() => _sdk?.HideMRec(adUnits.mrecAdUnitId);

    /// <summary>
    /// True when <see cref="ShowInterstitial"/> would show one now: advertising on and not removed,
    /// the gap passed, an ad ready, nothing else full-screen or in a dialog, and the play at a quiet moment.
    /// </summary>
    public bool WouldShowInterstitial() =>
        ServerAds && !AdsRemoved && _sdk != null && !_sdk.IsFullScreenAdShowing && GapPassed
        && _sdk.IsInterstitialReady(adUnits.InterstitialAdUnitId) && !PlayIsBusy && !DialogUp;

    bool GapPassed => AdFrequency is var gap && (gap == 0f || CurrentTime >= gap);

    public void ShowInterstitial()
    {
        if (!ServerAds || _sdk == null) return;
        // Never over a running mission, a cut-scene, a waiting call or another dialog, nor over
        // another full-screen ad: the request is dropped, and the gap keeps running.
        if (PlayIsBusy || DialogUp || _sdk.IsFullScreenAdShowing) return;
        if (!GapPassed) return; // too soon
        CurrentTime = 0f; // the gap restarts even when nothing is shown below
        if (AdsRemoved || !_sdk.IsInterstitialReady(adUnits.InterstitialAdUnitId)) return;
        AdShowing = true;
        // Two requests; the kit shows one ad and refuses the second.
        _sdk.ShowInterstitial(adUnits.InterstitialAdUnitId);
        _sdk.ShowInterstitial(adUnits.InterstitialAdUnitId, PlacementName);
        Service<AnalyticsSdk>()?.NewAdEvent(AdAction.Show, AnalyticsAdType.Interstitial, _settings.AdNetworkLabel, "Interstitial_Show");
    }

    /// <summary>
    /// Shows a rewarded video; <paramref name="callback"/> is called once for each reward the
    /// viewer earns. Declined (advertising off remotely, or no video ready): no callback, and the
    /// previous callback stays.
    /// </summary>
    public void ShowRewardedAd(RewardUserDelegate callback)
    {
        if (RewardedUnavailable is { } why || _sdk == null)
        {
            Log.Info($"Rewarded video not shown: {RewardedUnavailable ?? RewardReasons.NoVideo}; no reward.");
            return;
        }
        NotifyReward = callback;
        AdShowing = true;
        _sdk.ShowRewardedAd(adUnits.RewardedAdUnitId);
        _sdk.ShowRewardedAd(adUnits.RewardedAdUnitId, PlacementName);
        Service<AnalyticsSdk>()?.NewAdEvent(AdAction.Show, AnalyticsAdType.RewardedVideo, _settings.AdNetworkLabel, "Rewarded_Show");
    }

    /// <summary>
    /// Why a rewarded video cannot be shown now, in a few words for the button; null when one is
    /// ready. The texts are constants, so buttons can ask every frame.
    /// </summary>
    public string? RewardedUnavailable
    {
        get
        {
            if (AdsRemoved) return RewardReasons.AdsRemoved;
            if (!ServerAds) return RewardReasons.AdsOff;
            if (_sdk == null) return RewardReasons.NoVideo;
            var unit = adUnits.RewardedAdUnitId;
            return _sdk.GetState(unit) switch
            {
                AdUnitState.Ready => _sdk.IsFullScreenAdShowing ? RewardReasons.Loading : null,
                AdUnitState.Loading or AdUnitState.Showing => RewardReasons.Loading,
                _ => _sdk.LastError(unit) is { Code: AdError.NoFill } ? RewardReasons.NoVideo : RewardReasons.Loading,
            };
        }
    }

    /// <summary>Test hook for a button: a rewarded video whose reward only logs.</summary>
    public void WatchReward() => ShowRewardedAd(RewardDone);

    public void RewardDone() => Log.Info("Test reward granted.");

    public void LoadInterstitial() => _sdk?.LoadInterstitial(adUnits.InterstitialAdUnitId);
    public void LoadRewardedAd() => _sdk?.LoadRewardedAd(adUnits.RewardedAdUnitId);
    public void LoadAppOpen() => _sdk?.LoadAppOpenAd(adUnits.AppOpenAdUnitId);

    /// <summary>The launch's app-open ad, if none has shown yet; never a second one.</summary>
    public void ShowAppOpen()
    {
        if (ServerAds) ShowAppOpenAtStart();
    }

    // ---- revenue

    void OnAppOpenRevenue(string unit, AdInfo info) => ReportRevenue(AdFormatKind.AppOpen, info);
    void OnBannerRevenue(string unit, AdInfo info) => ReportRevenue(AdFormatKind.Banner, info);
    void OnMRecRevenue(string unit, AdInfo info) => ReportRevenue(AdFormatKind.MRec, info);
    void OnInterstitialRevenue(string unit, AdInfo info) => ReportRevenue(AdFormatKind.Interstitial, info);
    void OnRewardedRevenue(string unit, AdInfo info) => ReportRevenue(AdFormatKind.Rewarded, info);

    void ReportRevenue(AdFormatKind format, AdInfo info)
    {
        var app = Service<AppAnalytics>();
        app?.LogEvent("impressionCall");
        app?.LogEvent("ad_impression",
            new AnalyticsParameter("ad_platform", _settings.MediationVendorLabel),
            new AnalyticsParameter("ad_source", info.NetworkName),
            new AnalyticsParameter("ad_unit_name", info.AdUnitIdentifier),
            new AnalyticsParameter("ad_format", info.AdFormat),
            new AnalyticsParameter("value", info.Revenue),
            new AnalyticsParameter("currency", Currency));

        var (text, code, count) = format switch
        {
            AdFormatKind.AppOpen => ("AppOpen", AppOpenAdTypeCode, ++AppOpenImpressions),
            AdFormatKind.Rewarded => ("Rewarded", RewardedAdTypeCode, ++RewardedImpressions),
            AdFormatKind.Interstitial => ("Interstitial", InterstitialAdTypeCode, ++InterstitialImpressions),
            AdFormatKind.Banner => ("Banner", BannerAdTypeCode, ++BannerImpressions),
            _ => ("Medium Rectangle", MRecAdTypeCode, ++MRecImpressions),
        };
        Log.Info(text + " ad revenue paid");
        Log.Info(text + " ad record an impression" + count.ToString(CultureInfo.InvariantCulture));
        Service<AttributionSdk>()?.TrackAdImpression(new AdImpressionRecord(
            AdNetworkPlatform: info.NetworkName,
            MediationPlatform: _settings.MediationLabel,
            AdNetworkAppId: null,
            AdNetworkPlacementId: info.AdUnitIdentifier,
            AdType: code,
            Ecpm: info.Revenue * 1000.0,
            CurrencyType: Currency,
            IsRenderSuccess: true));

        if (format == AdFormatKind.Banner)
            Service<AnalyticsSdk>()?.NewAdEvent(AdAction.Show, AnalyticsAdType.Banner, _settings.AdNetworkLabel, "Banner_Show");
        else if (format == AdFormatKind.MRec)
            Service<AnalyticsSdk>()?.NewAdEvent(AdAction.Show, AnalyticsAdType.Banner, _settings.AdNetworkLabel, "MREC_Show");
    }
}

using Engine.Diagnostics;
using Engine.Scene;
using Engine.Time;
using Kits.Analytics;
using Kits.RemoteConfig;

namespace Game.Services;

/// <summary>
/// Holder of the remote configuration: the advertising switch, the minimum gap between
/// interstitials and the newest published build. Lives for the whole run; the last instance wins.
/// One fetch per launch; until it succeeds (and whenever it does not) the initial values hold.
/// </summary>
public partial class RemoteConfigHolder : Behaviour
{
    /// <summary>The services' default app, once the dependency check passed.</summary>
    public ServiceApp? app;

    /// <summary>Written by the dependency check's continuation, which may run on a worker thread.</summary>
    public volatile bool isFirebaseInitialized;

    /// <summary>Remote key of the advertising switch.</summary>
    public string ADSSwitch = "ADSSwitch";

    /// <summary>Advertising allowed.</summary>
    public bool ServerAds = true;

    /// <summary>Remote key of the interstitial gap.</summary>
    public string AdFrequencyTime = "AdFrequencyTime";

    /// <summary>Minimum seconds between interstitials; 0 means no limit.</summary>
    public float AdFrequency = 20f;

    public float CurrentTime, CurrentTimeForSpecialOffer;

    /// <summary>Special-offer duration in seconds.</summary>
    public float SpecialOfferTime = 90f;

    public string SpecialOfferTimerKey = "SpecialOfferTimerKey";

    /// <summary>The panel announcing a newer version (a child of this object, so it survives loads).</summary>
    public SceneObject? UpdatePanel;

    public string UpdateVersionCode = "UpdateVersionCode";

    /// <summary>The newest published build number.</summary>
    public float RemoteVersionCode;

    /// <summary>The time scale the update panel stopped; closing the panel brings it back (a pause
    /// menu or a slow-motion prompt that was up stays as it was).</summary>
    public float TimeScaleBehindUpdatePanel { get; private set; } = 1f;

    /// <summary>In-app defaults handed to the service (none: absent keys read as static values).</summary>
    public Dictionary<string, object> defaults = new();

    /// <summary>The service this holder talks to: the run's unless set.</summary>
    public RemoteConfigService ConfigService
    {
        get => _configService ??= Service<RemoteConfigService>() ?? new RemoteConfigService();
        set => _configService = value;
    }
    RemoteConfigService? _configService;

    protected override void Awake()
    {
        var root = SceneObject.Node.Root.Owner;
        if (root.Scene != null && root.Scene != root.Scene.Manager.PersistentScene) SceneObject.DontDestroyOnLoad(SceneObject);
        RunServices.RegisterLast(this);
    }

    protected override void OnDestroy() => RunServices.Unregister(this);

    protected override void Start() => InitializeFirebase();

    /// <summary>Configures the service from the game's settings and starts the dependency check.</summary>
    public void InitializeFirebase()
    {
        var settings = ServiceSettings.For(this);
        ConfigService.Configure(new RemoteConfigSettings
        {
            Address = settings.Get(ServiceSettings.RemoteConfigUrl),
            Timeout = TimeSpan.FromSeconds(Math.Clamp(settings.GetFloat(ServiceSettings.RemoteConfigTimeoutSeconds, 10f), 0.1f, 120f)),
        });

        var appAnalytics = Service<AppAnalytics>();
        // The check reports on a worker thread: store plain fields and call the services only,
        // then come back to the main loop for everything else.
        ConfigService.CheckAndRepairDependenciesAsync().ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                Log.Error($"Could not resolve all Firebase dependencies: {status}");
                return;
            }
            app = ConfigService.App;
            isFirebaseInitialized = true;
            Log.Info("Firebase is initialized successfully!");
            appAnalytics?.SetAnalyticsCollectionEnabled(true);
            ConfigService.SetDefaultsAsync(defaults).ContinueOnMainLoop(_ =>
            {
                isFirebaseInitialized = true;
                FetchDataAsync();
            });
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Asks the server (cache age zero); <see cref="FetchComplete"/> follows on the main loop.</summary>
    public Task FetchDataAsync()
    {
        var fetch = ConfigService.FetchAsync(TimeSpan.Zero);
        fetch.ContinueOnMainLoop(FetchComplete);
        return fetch;
    }

    public void FetchComplete(Task fetchTask)
    {
        var info = ConfigService.Info;
        if (!fetchTask.IsCompletedSuccessfully || info.LastFetchStatus != LastFetchStatus.Success)
        {
            // The reason never carries the address, which is a deployment setting.
            string why = fetchTask.IsCompletedSuccessfully ? info.Detail : "the fetch failed";
            Log.Warning($"Remote configuration not fetched ({why}); running on defaults.");
            return;
        }
        ConfigService.ActivateAsync().ContinueOnMainLoop(_ => DisplayData());
    }

    /// <summary>Publishes the activated values and offers the update when a newer build is out.</summary>
    public void DisplayData()
    {
        if (IsDestroyed) return;
        ServerAds = ConfigService.GetValue(ADSSwitch).BooleanValue;
        AdFrequency = ConfigService.GetValue(AdFrequencyTime).LongValue;
        SpecialOfferTime = ConfigService.GetValue(SpecialOfferTimerKey).LongValue;
        RemoteVersionCode = ConfigService.GetValue(UpdateVersionCode).LongValue;

        Log.Error("-10");
        var build = SceneObject.Scene is { } scene ? BuildInfoSource.For(scene).Info : null;
        if (build == null) return;
        Log.Error("0");
        if (RemoteVersionCode > (float)build.BuildId)
        {
            Log.Error("2");
            // Pausing with no panel to close would leave the game frozen for good.
            if (UpdatePanel == null || UpdatePanel.IsDestroyed)
            {
                Log.Warning("A newer build is published but there is no update panel to show.");
                return;
            }
            TimeScaleBehindUpdatePanel = GameTime.TimeScale;
            UpdatePanel.SetActive(true);
            GameTime.TimeScale = 0f;
        }
    }
}

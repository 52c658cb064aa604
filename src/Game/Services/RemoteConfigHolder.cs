using Engine.Diagnostics;
using Engine.Scene;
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

    /// <summary>Minimum seconds between full-screen ads; 0 (set on purpose remotely) means no limit.</summary>
    public float AdFrequency = RemoteValues.DefaultAdFrequency;

    public float CurrentTime, CurrentTimeForSpecialOffer;

    /// <summary>Special-offer duration in seconds.</summary>
    public float SpecialOfferTime = RemoteValues.DefaultSpecialOfferTime;

    public string SpecialOfferTimerKey = "SpecialOfferTimerKey";

    /// <summary>The panel announcing a newer version (a child of this object, so it survives loads).</summary>
    public SceneObject? UpdatePanel;

    public string UpdateVersionCode = "UpdateVersionCode";

    /// <summary>The newest published build number.</summary>
    public float RemoteVersionCode;

    /// <summary>How the line that reports the values in force begins.</summary>
    public const string AppliedLine = "Remote configuration applied";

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
                Log.Warning($"Remote configuration unavailable ({status}); running on defaults.");
                return;
            }
            app = ConfigService.App;
            isFirebaseInitialized = true;
            Log.Info("Remote configuration service ready.");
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
        var values = RemoteValues.Read(ConfigService, this);
        ServerAds = values.ServerAds;
        AdFrequency = values.AdFrequency;
        SpecialOfferTime = values.SpecialOfferTime;
        RemoteVersionCode = values.RemoteVersionCode;
        Log.Info(AppliedLine + $": ads {(ServerAds ? "on" : "off")}, {AdFrequency} s between full-screen ads.");

        var build = SceneObject.Scene is { } scene ? BuildInfoSource.For(scene).Info : null;
        if (build == null)
        {
            Log.Warning("No build record; the update check is skipped.");
            return;
        }
        if (RemoteVersionCode <= (float)build.BuildId) return;
        // The panel holds game time itself; with no panel to close nothing may stop the game.
        if (UpdatePanel == null || UpdatePanel.IsDestroyed)
        {
            Log.Warning("A newer build is published but there is no update panel to show.");
            return;
        }
        Log.Info($"Build {RemoteVersionCode} is published (this is {build.BuildId}); offering the update.");
        var panel = UpdatePanel;
        DialogQueue.For(SceneObject.Scene!).Request(DialogKind.Update, panel);
    }
}

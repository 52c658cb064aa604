using System.Globalization;
using Engine.Diagnostics;
using Kits.Ads;
using Kits.Attribution;

namespace Game.Services;

/// <summary>
/// Starts the attribution kit once, in the first scene. The application key is the deployment
/// setting <see cref="ServiceSettings.AttributionAppKey"/> (or one deployed in the monetization
/// settings, never a value built into the game); without one the kit reports a failed
/// start and the game runs on. Its callbacks only log; the revenue records the ad handler sends
/// rely on this start-up but not on its success.
/// </summary>
public class AttributionStartup : Engine.Scene.Behaviour
{
    // Kept for the run, so that a later scene's set-up sees it and does not start the kit again.
    protected override void Awake()
    {
        var root = SceneObject.Node.Root.Owner;
        if (root.Scene != null && root.Scene != root.Scene.Manager.PersistentScene) Engine.Scene.SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        if (Service<AttributionSdk>() is not { } sdk) return;
        string appKey = AppKey();
        sdk.PreInit(appKey);
        sdk.Init(appKey, new AttributionConfig
        {
            LogEnabled = true,
            AttributionReceived = AttributionCallback,
            InitCompleted = OnInitCallback,
        }, new AttributionRemoteConfig { Enabled = true });
    }

    string AppKey()
    {
        if (ServiceSettings.For(this).Get(ServiceSettings.AttributionAppKey) is { } key) return key;
        // A key deployed through the monetization settings serves too (none is built in).
        return Service<MonetizationSettings>()?.AttributionAppKey ?? new MonetizationSettings().AttributionAppKey;
    }

    public void OnInitCallback(int code) => Log.Info(InitLine(code));

    /// <summary>What the start-up result means and what the game does about it.</summary>
    public static string InitLine(int code) => code switch
    {
        AttributionSdk.Success => "Attribution started.",
        AttributionSdk.InvalidAppKey => "Attribution not started: no valid app key is deployed; ad revenue goes to analytics only.",
        _ => $"Attribution not started (code {code.ToString(CultureInfo.InvariantCulture)}); ad revenue goes to analytics only.",
    };

    // The attribution values can carry device or campaign identifiers: log which keys came, not their values.
    public void AttributionCallback(int errorCode, IReadOnlyDictionary<string, object>? attribution)
    {
        if (errorCode == 0)
            Log.Info("attSuccessCallback =" + (attribution == null ? "" : string.Join(",", attribution.Keys)));
        else
            Log.Info($"No attribution for this install (code {errorCode.ToString(CultureInfo.InvariantCulture)}); nothing else depends on it.");
    }
}

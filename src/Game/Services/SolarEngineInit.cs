using System.Globalization;
using Engine.Diagnostics;
using Kits.Ads;
using Kits.Attribution;

namespace Game.Services;

/// <summary>
/// Starts the attribution kit once, in the first scene. Its callbacks only log; the revenue
/// records the ad handler sends rely on this start-up but not on its success.
/// </summary>
public class SolarEngineInit : Engine.Scene.Behaviour
{
    protected override void Start()
    {
        var sdk = AttributionSdk.Current;
        string appKey = MonetizationSettings.Current.AttributionAppKey;
        sdk.PreInit(appKey);
        sdk.Init(appKey, new AttributionConfig
        {
            LogEnabled = true,
            AttributionReceived = attributionCallback,
            InitCompleted = onInitCallback,
        }, new AttributionRemoteConfig { Enabled = true });
    }

    public void onInitCallback(int code) => Log.Info("initialization Success: " + code.ToString(CultureInfo.InvariantCulture));

    // The attribution values can carry device or campaign identifiers: log which keys came, not their values.
    public void attributionCallback(int errorCode, IReadOnlyDictionary<string, object>? attribution)
    {
        if (errorCode == 0)
            Log.Info("attSuccessCallback =" + (attribution == null ? "" : string.Join(",", attribution.Keys)));
        else
            Log.Info("errorCode = " + errorCode.ToString(CultureInfo.InvariantCulture));
    }
}

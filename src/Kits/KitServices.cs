using Engine.Scene;
using Kits.Ads;
using Kits.Analytics;
using Kits.Attribution;
using Kits.RemoteConfig;

namespace Kits;

/// <summary>
/// The kits one run talks to: monetization settings, the ad network, both analytics files,
/// attribution and remote configuration. Whoever starts the run makes them and registers them in
/// the persistent scene, where the game finds them with <c>Service&lt;T&gt;()</c>; the persistent
/// scene closes them when the run ends.
/// </summary>
public static class KitServices
{
    /// <summary>
    /// Registers in the persistent scene of <paramref name="scene"/> every kit it does not hold yet, opened in
    /// <paramref name="dataDirectory"/> (the settings also read the environment). A kit already
    /// there (a test's own) stays.
    /// </summary>
    public static void RegisterMissing(Scene scene, string? dataDirectory)
    {
        var persistent = scene.Manager.PersistentScene;
        var settings = persistent.Service<MonetizationSettings>();
        if (settings == null) persistent.AddService(settings = MonetizationSettings.Load(dataDirectory));
        if (persistent.Service<AdMediationSdk>() == null)
            persistent.AddService(new AdMediationSdk(AdSimulation.FromSettings(settings), dataDirectory));
        if (persistent.Service<AnalyticsSdk>() == null) persistent.AddService(new AnalyticsSdk(dataDirectory));
        if (persistent.Service<AppAnalytics>() == null) persistent.AddService(new AppAnalytics(dataDirectory));
        if (persistent.Service<AttributionSdk>() == null) persistent.AddService(new AttributionSdk(dataDirectory));
        if (persistent.Service<RemoteConfigService>() == null) persistent.AddService(new RemoteConfigService());
    }
}

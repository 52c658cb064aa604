/*
 * Checks that the attribution kit starts with a key from the service settings, reports a missing
 * one, and keeps the key out of its records and the log. Each case builds a ServiceWorld,
 * registers the monetization settings and the SDK as persistent services, then loads a scene with
 * AttributionStartup, which must find both already there.
 */
using Game.Services;
using Kits.Attribution;

namespace Game.Tests.Services;

public class AttributionStartupTests : IDisposable
{
    ServiceWorld _w = null!;
    readonly string _folder = Directory.CreateTempSubdirectory("attribution-start-").FullName;

    /// <summary>
    /// The world goes first, so its services are shut down before their folder is deleted; it is
    /// null if the test failed before creating it.
    /// </summary>
    public void Dispose()
    {
        _w?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("0f1e2d3c4b5a6978", false, AttributionSdk.Success)]
    [InlineData("0f1e2d3c4b5a6978", true, AttributionSdk.Success)]
    [InlineData(null, false, AttributionSdk.InvalidAppKey)] // the monetization settings' built-in value is not a key
    public void The_kit_starts_with_the_deployed_key_and_never_writes_or_logs_it(string? key, bool inMonetizationSettings, int code)
    {
        _w = new ServiceWorld(key == null || inMonetizationSettings ? new() : new() { [ServiceSettings.AttributionAppKey] = key });
        var monetization = new Kits.Ads.MonetizationSettings();
        if (inMonetizationSettings) monetization.AttributionAppKey = key!;
        var sdk = new AttributionSdk(_folder) { CallbackDelayMs = 0 };
        _w.Host.Scenes.PersistentScene.AddService(monetization);
        _w.Host.Scenes.PersistentScene.AddService(sdk);
        _w.Host.Load("Splash", s => s.CreateObject("AttributionStartup").AddComponent<AttributionStartup>());

        Assert.True(_w.StepUntil(() => _w.Logged(AttributionStartup.InitLine(code)), 5));
        Assert.Equal(code == AttributionSdk.Success, sdk.IsInitialized);
        // Shares read and write access, because the SDK may still hold its record file open.
        using var stream = new FileStream(sdk.FilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var records = new StreamReader(stream).ReadToEnd();
        Assert.Contains($"\"code\":{code}", records);
        if (key != null)
        {
            Assert.DoesNotContain(key, records);
            Assert.DoesNotContain(_w.Lines, l => l.Text.Contains(key));
        }
    }
}

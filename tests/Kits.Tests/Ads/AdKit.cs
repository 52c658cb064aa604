/*
 * Gives the ad tests a running game with an initialised AdMediationSdk over a simulation with
 * short, fixed timings. The constructor starts the host and its scene first, lets the test adjust
 * the simulation, and only then builds the SDK on a temporary folder. Ready takes a full-screen
 * unit from load to ready, after which the test drives Host and Sdk itself.
 */
using Engine.Audio;
using Engine.Hosting;
using Kits.Ads;

namespace Kits.Tests.Ads;

/// <summary>A headless game with the ad kit started on a fast simulated network.</summary>
public sealed class AdKit : IDisposable
{
    public const string Inter = "inter-1", Reward = "reward-1", Open = "open-1", Banner = "banner-1", MRec = "mrec-1";

    readonly TempFolder _dir = new();

    public AdKit(Action<AdSimulation>? configure = null)
    {
        AudioListener.Reset();
        Host = new HeadlessHost();
        Host.Load("Game", _ => { });
        var sim = new AdSimulation { LoadLatencyMs = 100, InitLatencyMs = 0, InterstitialCloseSeconds = 1f, RewardedSeconds = 2f, AppOpenCloseSeconds = 0.5f };
        configure?.Invoke(sim);
        Sdk = new AdMediationSdk(sim, _dir.Path);
        Sdk.InitializeSdk("test-key");
        Host.Step(2);
        Assert.True(Sdk.IsInitialized);
    }

    public HeadlessHost Host { get; }
    public AdMediationSdk Sdk { get; }
    public string DataFolder => _dir.Path;

    /// <summary>Loads a full-screen unit and waits until it is ready.</summary>
    public void Ready(string unit, AdFormatKind format)
    {
        switch (format)
        {
            case AdFormatKind.Interstitial: Sdk.LoadInterstitial(unit); break;
            case AdFormatKind.Rewarded: Sdk.LoadRewardedAd(unit); break;
            // Any kind other than the two above is loaded as an app-open ad, so pass only
            // full-screen formats.
            default: Sdk.LoadAppOpenAd(unit); break;
        }
        Assert.True(Host.StepUntil(() => Sdk.GetState(unit) == AdUnitState.Ready, 60));
    }

    public void Dispose()
    {
        Host.Dispose();
        AudioListener.Reset();
        _dir.Dispose();
    }
}

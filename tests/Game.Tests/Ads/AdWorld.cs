using System.Text.Json;
using Engine.Audio;
using Engine.Hosting;
using Engine.Scene;
using Engine.Storage;
using Game.Progress;
using Game.Services;
using Kits.Ads;
using Kits.Analytics;
using Kits.Attribution;

namespace Game.Tests.Ads;

/// <summary>
/// A headless run with the real store in a temp folder, the analytics and attribution kits
/// writing there, the ad kit on a fast simulated network, all registered in the host's
/// persistent scene, and the ad handler and the reward dispatcher started in their scene.
/// </summary>
public sealed class AdWorld : IDisposable
{
    readonly IDisposable _storeScope;
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "game-ads-" + Guid.NewGuid().ToString("N"));

    /// <param name="buildOrder">When given, the handler starts in the scene of that name loaded from
    /// this build order (the first entry is the splash) and the player has not answered the consent
    /// question yet; otherwise in a scene outside any build order, with consent given.</param>
    public AdWorld(Action<AdSimulation>? simulation = null, Action? beforeStart = null, RemoteConfigHolder? remote = null,
        (string[] Scenes, string Start)? buildOrder = null)
    {
        Directory.CreateDirectory(Folder);
        ResetStatics();
        Store = PersistentStore.Open(Folder);
        _storeScope = PersistentStore.UseInThisFlow(Store);
        Settings = new MonetizationSettings();
        Simulation = new AdSimulation
        {
            LoadLatencyMs = 50,
            InitLatencyMs = 0,
            RewardedSeconds = 1f,
            InterstitialCloseSeconds = 0.5f,
            AppOpenCloseSeconds = 0.2f,
        };
        simulation?.Invoke(Simulation);
        Sdk = new AdMediationSdk(Simulation, Folder);
        if (buildOrder == null) Sdk.SetUserConsent(true);
        Host = buildOrder is { } order ? new HeadlessHost(order.Scenes.Select(n => new SceneDefinition(n, Build)).ToArray()) : new HeadlessHost();
        var persistent = Host.Scenes.PersistentScene;
        persistent.AddService(Settings);
        persistent.AddService(Sdk);
        persistent.AddService(new AnalyticsSdk(Folder));
        persistent.AddService(new AppAnalytics(Folder));
        persistent.AddService(new AttributionSdk(Folder));
        if (remote != null) persistent.AddService(remote);
        beforeStart?.Invoke();

        void Build(Engine.Scene.Scene scene)
        {
            Handler = scene.CreateObject("Ads").AddComponent<AdsHandler>();
            Data = scene.CreateObject("Data").AddComponent<Data>();
        }
        if (buildOrder is { } start) Host.LoadScene(start.Start);
        else Host.Load("Game", Build);
        Host.StepSeconds(0.2f);
    }

    public HeadlessHost Host { get; }
    public PersistentStore Store { get; }
    public MonetizationSettings Settings { get; }
    public AdSimulation Simulation { get; }
    public AdMediationSdk Sdk { get; }
    public AdsHandler Handler { get; private set; } = null!;

    /// <summary>The reward dispatcher of the scene the handler started in (the run's is the first one made).</summary>
    public Data Data { get; private set; } = null!;
    public AdUnitSet Units => Settings.TestAdUnits;

    public bool InterstitialReady => Sdk.IsInterstitialReady(Units.Interstitial);
    public bool RewardedReady => Sdk.IsRewardedAdReady(Units.Rewarded);

    public int ShowRequests(AdFormatKind format) => Sdk.Calls.Count(c => c.Operation == "show " + format);
    public List<AdCall> Loads(AdFormatKind format) => Sdk.Calls.Where(c => c.Operation == "load " + format).ToList();

    /// <summary>Lets the full-screen ad on show run out, then presses its close button.</summary>
    public void FinishAndClose()
    {
        var screen = Sdk.CurrentScreen ?? throw new InvalidOperationException("No ad is on screen.");
        Host.StepSeconds(1.2f);
        Assert.True(screen.CloseButton.SimulateClick());
        Host.Step(2);
    }

    /// <summary>Presses close before a rewarded video ends and confirms.</summary>
    public void CloseEarly()
    {
        var screen = Sdk.CurrentScreen ?? throw new InvalidOperationException("No ad is on screen.");
        Host.StepSeconds(0.3f);
        screen.CloseButton.SimulateClick();
        Assert.True(screen.ConfirmCloseButton!.SimulateClick());
        Host.Step(2);
    }

    public void WaitForAds() => Assert.True(Host.StepUntil(() => InterstitialReady && RewardedReady, 120));

    public List<JsonElement> Analytics => Read(AnalyticsSdk.FileName);
    public List<JsonElement> AppEvents => Read(AppAnalytics.FileName);
    public List<JsonElement> Attribution => Read(AttributionSdk.FileName);

    /// <summary>Placements of the reward events recorded so far.</summary>
    public List<string> RewardPlacements => Analytics
        .Where(e => e.GetProperty("event").GetString() == "ad" && e.GetProperty("action").GetString() == "RewardReceived")
        .Select(e => e.GetProperty("placement").GetString()!).ToList();

    List<JsonElement> Read(string file)
    {
        var list = new List<JsonElement>();
        string path = Path.Combine(Folder, file);
        if (!File.Exists(path)) return list;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line) if (line.Length > 0) list.Add(JsonDocument.Parse(line).RootElement.Clone());
        return list;
    }

    static void ResetStatics()
    {
        AudioListener.Reset();
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
        Store.Dispose();
        _storeScope.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

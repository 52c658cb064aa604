using Engine.Audio;
using Engine.Hosting;
using Engine.Scene;
using Engine.Storage;
using Engine.Ui;
using Game.Progress;
using Game.Services;
using Game.Ui;
using Kits.Ads;
using Kits.Analytics;
using Kits.Attribution;
using World.Scenes;

namespace World.Tests;

/// <summary>
/// The menu as the game builds it, with the ad kit on a fast simulated network: each button that
/// offers a rewarded video reaches the part of the menu that owns the reward, and that part pays.
/// </summary>
public sealed class RewardOwnersTests : IDisposable
{
    readonly IDisposable _storeScope;
    readonly string _folder = Directory.CreateTempSubdirectory("world-rewards-").FullName;
    readonly PersistentStore _store;
    readonly AdMediationSdk _sdk;
    readonly MonetizationSettings _settings = new();
    readonly HeadlessHost _host;

    public RewardOwnersTests()
    {
        ResetStatics();
        _store = PersistentStore.Open(_folder);
        _storeScope = PersistentStore.UseInThisFlow(_store);
        _sdk = new AdMediationSdk(new AdSimulation { LoadLatencyMs = 50, InitLatencyMs = 0, RewardedSeconds = 0.5f }, _folder);
        _sdk.SetUserConsent(true);
        _host = new HeadlessHost([.. GameScenes.BuildOrder]);
        var persistent = _host.Scenes.PersistentScene;
        persistent.AddService(ServiceSettings.Empty);
        persistent.AddService(_settings);
        persistent.AddService(new AnalyticsSdk(_folder));
        persistent.AddService(new AppAnalytics(_folder));
        persistent.AddService(new AttributionSdk(_folder));
        persistent.AddService(_sdk);
        _host.LoadScene(MenuSceneBuilder.Name);
        _host.Step(2);
    }

    public void Dispose()
    {
        _host.Dispose();
        ResetStatics();
        _store.Dispose();
        _storeScope.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    static void ResetStatics()
    {
        AudioListener.Reset();
    }

    Button ButtonAt(string path) =>
        _host.Scene.Roots.Select(r => path.StartsWith(r.Name + "/", StringComparison.Ordinal) ? r.FindChild(path[(r.Name.Length + 1)..]) : null)
            .FirstOrDefault(o => o != null)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button at '{path}'.");

    /// <summary>Presses the offer, lets the video run to its end and closes it.</summary>
    void Watch(string offer)
    {
        var units = _settings.ActiveAdUnits;
        Assert.True(_host.StepUntil(() => _sdk.IsRewardedAdReady(units.Rewarded), 600), "no video loaded");
        _host.Step(); // the button shows it is ready again
        Assert.True(ButtonAt(offer).SimulateClick());
        _host.Step();
        var screen = _sdk.CurrentScreen ?? throw new InvalidOperationException($"'{offer}' showed no video.");
        _host.StepSeconds(0.8f);
        Assert.True(screen.CloseButton.SimulateClick());
        _host.Step(3);
    }

    [Fact]
    public void The_store_the_no_cash_notice_and_the_daily_double_pay_through_the_dispatcher()
    {
        // The store: the first offer pays its coins once its videos were watched.
        Assert.True(ButtonAt("MenuUI/MenuCanvas/StoreButton").SimulateClick());
        for (int i = 0; i < StorePanelBuilder.Videos[0]; i++) Watch("MenuUI/Store/Box/Offer0/Watch");
        Assert.Equal(StorePanelBuilder.Rewards[0], Prefs.GetCoinsValue());
        Assert.Equal(0, _store.GetInt(StoreOffers.WatchVideoKey(0), -1));
        Assert.True(ButtonAt("MenuUI/Store/Box/Close").SimulateClick());

        // The showroom's not-enough-coins notice: 500 coins, and the notice closes.
        Assert.True(ButtonAt("MenuUI/MenuCanvas/PlayButton").SimulateClick()); // into the showroom
        _host.Step();
        var selection = _host.Scene.FindObjectOfType<PlayerSelection>(true)!;
        selection.notCash!.SetActive(true);
        int before = Prefs.GetCoinsValue();
        Watch("MenuUI/ShowroomCanvas/NotCash/Box/Video");
        Assert.Equal(before + 500, Prefs.GetCoinsValue());
        Assert.False(selection.notCash.ActiveSelf);

        // The daily calendar: the day's claim, then its 2X video pays the day again and closes it.
        var rewards = _host.Scene.FindObjectOfType<DailyRewardScreen>(true)!;
        rewards.Open();
        _host.Step();
        before = Prefs.GetCoinsValue();
        Assert.True(ButtonAt("MenuUI/DailyRewards/Box/Claim").SimulateClick());
        _host.Step();
        int day = MainMenu.CoinsForDay(1);
        Assert.Equal(before + day, Prefs.GetCoinsValue());
        Watch("MenuUI/DailyRewards/Box/Double");
        Assert.Equal(before + 2 * day, Prefs.GetCoinsValue());
        Assert.False(rewards.Calendar!.IsOpen);
    }
}

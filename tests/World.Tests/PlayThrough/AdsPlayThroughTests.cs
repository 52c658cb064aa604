using Engine.Net;
using Engine.Time;
using Engine.Ui;
using Game.Levels;
using Game.Progress;
using Game.Services;
using Game.Ui;
using Kits.Ads;
using World.Scenes;

namespace World.Tests.PlayThrough;

/// <summary>
/// "GamePlay" with advertisements on, as a new player meets them: the real build order, the
/// simulated ad network, the remote configuration served from this machine. An ad never costs the
/// player time or control, and never interrupts a mission, a call or another dialog.
/// </summary>
public sealed class AdsPlayThroughTests : IDisposable
{
    const string Hud = "GamePlayUI";
    const string ConfigPath = "config.json";

    readonly LoopbackServer _server = new();
    readonly GameSession _s;

    public AdsPlayThroughTests()
    {
        // Of the wrong kind and missing: the game keeps its defaults (ads on, 20 s between ads).
        _server.MapText(ConfigPath, """{ "AdFrequencyTime": "20.5", "UpdateVersionCode": 1 }""", contentType: "application/json");
        var settings = ServiceSettings.FromValues(new Dictionary<string, string>
        {
            [ServiceSettings.RemoteConfigUrl] = _server.Url(ConfigPath),
            [ServiceSettings.RemoteConfigTimeoutSeconds] = "2",
        });
        _s = new GameSession(adsOn: true, settings: settings);
    }

    public void Dispose()
    {
        _s.Dispose();
        _server.Dispose();
    }

    RemoteConfigHolder Remote => _s.Host.Scenes.PersistentScene.Service<RemoteConfigHolder>()!;
    UiManagerObject Ui => _s.Scene.Service<UiManagerObject>()!;
    MissionManager Missions => _s.World!.Level.currentMissionManager!;
    bool InterstitialUp => _s.Ads.CurrentScreen is { Format: AdFormatKind.Interstitial };

    void IntoFreeRide()
    {
        _s.Host.LoadScene(SplashSceneBuilder.Name);
        _s.WaitForScene(MenuSceneBuilder.Name, 10f);
        _s.Step(5);
        Prefs.SetGameMode(LevelManager.FreeGameMode);
        _s.Scene.Service<MenuSceneParts>()!.Levels.FreeMode();
        _s.WaitForScene(GamePlayScene.Name, 30f);
        _s.WaitFor(() => !_s.Shown(Hud + "/BlankImage") && _s.Scene.Service<UiManagerObject>() != null, 10f, "the start cover stayed");
    }

    /// <summary>Presses the close button of the ad on screen once it may close, as a player would.</summary>
    void CloseAd()
    {
        _s.WaitFor(() => _s.Ads.CurrentScreen is { CloseButton.SceneObject.ActiveInHierarchy: true }, 10f, "the ad never offered to close");
        Assert.True(_s.Ads.CurrentScreen!.CloseButton.SimulateClick());
        _s.Step(2);
        Assert.False(_s.Ads.IsFullScreenAdShowing);
    }

    /// <summary>Steps while checking that nothing interrupts a mission or a call; false if <paramref name="until"/> never held.</summary>
    bool PlayUntil(Func<bool> until, float seconds, List<string> faults)
    {
        var offer = _s.Find(Hud + "/AdPanel90Sec")!;
        return _s.Until(() =>
        {
            bool busy = Missions.IsMissionTime || _s.Shown(Hud + "/CallManager") || _s.Shown(Hud + "/MissionPassed") || _s.Shown(Hud + "/MissionWastedPanel");
            if (busy && offer.ActiveInHierarchy) faults.Add($"the offer opened during a mission or call at {GameTime.Time:F1} s");
            if (busy && InterstitialUp) faults.Add($"an interstitial showed during a mission or call at {GameTime.Time:F1} s");
            if (offer.ActiveInHierarchy && _s.Shown(Hud + "/BlankImage")) faults.Add($"the offer opened over the black cover at {GameTime.Time:F1} s");
            return until();
        }, seconds);
    }

    [Fact]
    public void A_call_accepted_with_ads_on_keeps_its_full_clock_and_the_offer_waits_for_the_mission_to_end_and_plays_nothing()
    {
        IntoFreeRide();
        var faults = new List<string>();
        // Bad remote values read as the defaults, never as "no limit" or "ads off".
        _s.WaitFor(() => Remote.isFirebaseInitialized && _s.Host.Clock.UnscaledTime > 5f, 10f, "no remote configuration");
        Assert.True(Remote.ServerAds);
        Assert.Equal(20f, Remote.AdFrequency);

        // Alt-tab away and back, several times, with an interstitial ready and the gap passed: no ad.
        _s.WaitFor(() => _s.Ads.IsInterstitialReady(new MonetizationSettings().ActiveAdUnits.Interstitial) && GameTime.Time > 25f, 40f, "no interstitial loaded");
        for (int i = 0; i < 3; i++)
        {
            _s.Host.Loop.SetPaused(true);
            _s.Step(10);
            _s.Host.Loop.SetPaused(false);
            _s.Seconds(1f);
            Assert.False(_s.Ads.IsFullScreenAdShowing, "refocus brought an ad");
        }

        // The call: accepting it plays the ad break first; the mission waits for the ad to close.
        Assert.True(PlayUntil(() => _s.Shown(Hud + "/CallManager"), 75f, faults), "no mission call");
        _s.Step(2);
        _s.Click(Hud + "/CallManager/Box/Accept");
        _s.WaitFor(() => InterstitialUp, 3f, "accepting the call with ads on showed no ad break");
        float heldAt = GameTime.Time;
        _s.Seconds(12f); // the player takes his time with the ad
        Assert.Equal(heldAt, GameTime.Time);
        Assert.False(Missions.IsMissionTime, "the mission started under the ad");
        CloseAd();

        var clock = _s.Scene.Service<TimeController>()!;
        Assert.True(PlayUntil(() => clock.IsRunning, 40f, faults), "the mission clock never started");
        int full = Missions.currentProperty!.TimeForMission;
        Assert.InRange(clock.timeToCompleteLevel, full - 0.1f, full);

        // The 90 s offer falls due during the mission: it waits, and nothing plays.
        var offer = _s.Find(Hud + "/AdPanel90Sec")!;
        var queue = DialogQueue.For(_s.Scene);
        Assert.True(PlayUntil(() => queue.IsWaiting(offer), 60f, faults), "the offer never fell due during the mission");
        Assert.False(PlayUntil(() => !Missions.IsMissionTime, 50f, faults), "the mission ended before its goal");
        Assert.True(DevShortcuts.DeliverToGoal(_s.World!) != null, "no goal to deliver to");
        Assert.True(PlayUntil(() => !Missions.IsMissionTime, 10f, faults), "the mission did not end at its goal");

        // After the mission: at most one ad break, then the offer opens in its turn with its countdown.
        Assert.True(PlayUntil(() => offer.ActiveInHierarchy || InterstitialUp, 15f, faults), "neither the offer nor an ad break came after the mission");
        if (InterstitialUp) CloseAd();
        Assert.True(PlayUntil(() => offer.ActiveInHierarchy, 15f, faults), "the offer never opened after the mission");
        Assert.Empty(faults);
        var countdown = offer.FindDeep("Loading")!.GetComponent<Text>()!;
        Assert.Matches(@"^Closes in \(\d\)$", countdown.Value);
        Assert.True(countdown.SceneObject.ActiveInHierarchy);
        float offerAt = GameTime.Time;
        _s.Seconds(3f);
        Assert.Equal(offerAt, GameTime.Time); // the offer holds the game
        Assert.True(_s.Until(() => !offer.ActiveInHierarchy, 6f), "the offer stayed past its countdown");
        _s.Seconds(2f);
        Assert.False(_s.Ads.IsFullScreenAdShowing, "the offer played an ad the player did not choose");
        Assert.True(GameTime.Time > offerAt, "the game did not run on after the offer");

        // The next offer is 90 s of play away, however long this one waited for its moment.
        Assert.False(PlayUntil(() => offer.ActiveInHierarchy, 60f, faults), "a second offer came straight after the first");
        Assert.Empty(faults);
    }

    [Fact]
    public void At_a_first_start_the_daily_rewards_wait_for_the_consent_question_to_be_answered()
    {
        using var first = new GameSession(adsOn: true, consentAnswered: false);
        first.Host.LoadScene(SplashSceneBuilder.Name);
        first.WaitForScene(MenuSceneBuilder.Name, 10f);
        first.Step(30);
        Assert.True(first.Ads.IsConsentDialogShowing);
        Assert.False(first.Shown("MenuUI/DailyRewards"), "the daily rewards opened under the consent question");

        var accept = first.Host.Scenes.PersistentScene.Walk(includeInactive: false)
            .First(o => o.Name == "Accept" && o.Parent?.Parent?.Name == "Consent").GetComponent<Button>()!;
        Assert.True(accept.SimulateClick());
        first.WaitFor(() => first.Shown("MenuUI/DailyRewards"), 3f, "the daily rewards never opened after the answer");
        Assert.False(first.Ads.IsConsentDialogShowing);
    }

    [Fact]
    public void Escape_declines_the_video_offer_and_does_not_pause_as_well()
    {
        IntoFreeRide();
        var offer = _s.Find(Hud + "/AdPanel90Sec")!;
        var ads = _s.Scene.Service<AdsHandler>()!;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (ads.RewardedUnavailable != null && wall.Elapsed < TimeSpan.FromSeconds(10)) _s.Step(); // the video loads on the wall clock
        Ui.AdPanel(); // its time has come
        _s.WaitFor(() => offer.ActiveInHierarchy, 2f, "the offer did not open");
        _s.Step(10);
        _s.Tap(Engine.Input.Key.Escape);
        _s.Step(3);
        Assert.False(offer.ActiveInHierarchy, "Escape did not decline the offer");
        Assert.False(_s.Shown(Hud + "/Pause"), "the Escape that declined the offer also paused the game");
    }

    [Fact]
    public void An_update_prompt_that_arrives_during_an_ad_opens_after_it_and_leaves_the_game_running()
    {
        IntoFreeRide();
        _s.WaitFor(() => Remote.isFirebaseInitialized && _s.Host.Clock.UnscaledTime > 5f, 10f, "no remote configuration");
        _s.WaitFor(() => GameTime.Time > 25f, 40f, "the gap never passed");
        var update = Remote.UpdatePanel!;
        Assert.False(update.ActiveSelf);

        Ui.ShowInterAd();
        _s.WaitFor(() => InterstitialUp, 3f, "no ad break");
        // A newer build is published while the ad is up.
        _server.MapText(ConfigPath, """{ "ADSSwitch": true, "AdFrequencyTime": 20, "UpdateVersionCode": 99999 }""", contentType: "application/json");
        var fetch = Remote.FetchDataAsync();
        // The fetch runs on real time, beside the frames.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (Remote.RemoteVersionCode != 99999f && wall.Elapsed < TimeSpan.FromSeconds(10)) _s.Step();
        Assert.True(fetch.IsCompleted);
        Assert.Equal(99999f, Remote.RemoteVersionCode);
        Assert.True(InterstitialUp);
        Assert.False(update.ActiveInHierarchy, "the update prompt opened over the ad");
        CloseAd();

        _s.WaitFor(() => update.ActiveInHierarchy, 2f, "the update prompt never opened");
        float at = GameTime.Time;
        _s.Seconds(1f);
        Assert.Equal(at, GameTime.Time);
        // Escape is the prompt's "Later": the one press closes it and does not pause the game as well.
        _s.Tap(Engine.Input.Key.Escape);
        Assert.False(update.ActiveInHierarchy, "Escape did not close the update prompt");
        _s.Seconds(1f);
        Assert.False(_s.Shown(Hud + "/Pause"), "the Escape that closed the update prompt also paused the game");
        Assert.False(GameTime.IsHeld);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(GameTime.Time > at + 0.5f, "the game stayed frozen after the prompt");
        Assert.True(_s.Shown(Hud + "/TpsControle"), "the play did not come back");
    }
}

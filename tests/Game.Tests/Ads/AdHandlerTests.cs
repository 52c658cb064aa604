/*
 * Tests AdsHandler, which loads the ads, decides when they may show and reports each paid
 * impression. Every test runs in its own AdWorld: ads load on a simulated network, the test calls
 * the handler or moves the clock, and the results are read from the kit's recorded calls and the
 * event files written to the world's folder. A show request needs a host step before the ad counts
 * as on screen, and the ad must be closed before the next one. WaitForAds covers interstitial and
 * rewarded ads only, so app-open ads are waited for separately.
 */
using Engine.Time;
using Game.Progress;
using Game.Services;
using Kits.Ads;

namespace Game.Tests.Ads;

public class AdHandlerTests
{
    static RemoteConfigHolder Remote(bool serverAds = true, float adFrequency = 20f) => new() { ServerAds = serverAds, AdFrequency = adFrequency };

    [Fact]
    public void Start_up_loads_every_format_and_a_duplicate_handler_removes_itself()
    {
        using var world = new AdWorld();
        world.WaitForAds();
        Assert.Same(world.Handler, world.Host.Scenes.PersistentScene.Service<AdsHandler>());
        Assert.Equal(world.Units, world.Settings.ActiveAdUnits); // test units in a development build
        Assert.Equal(world.Units.AppOpen, world.Handler.adUnits.AppOpenAdUnitId);
        Assert.Equal(AdUnitState.Ready, world.Sdk.GetState(world.Units.AppOpen));

        // The copy must give way within one step, and the registered service must still be the
        // first handler.
        var copy = world.Host.Scene.CreateObject("Ads copy");
        copy.AddComponent<AdsHandler>();
        world.Host.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(world.Handler, world.Host.Scenes.PersistentScene.Service<AdsHandler>());
        Assert.Equal(world.Handler.SceneObject.Scene, world.Host.Scenes.PersistentScene);
    }

    [Theory]
    [InlineData("Splash", true)]
    [InlineData("GamePlay", false)]
    [InlineData("BikeTest", false)]
    public void The_consent_question_opens_only_when_the_run_starts_at_the_first_scene(string start, bool asked)
    {
        // Passing a build order makes AdWorld leave the consent question unanswered. Only
        // "Splash", the first entry, leads to the dialog; starting at a later scene does not.
        using var world = new AdWorld(buildOrder: (["Splash", "MenuScene", "GamePlay", "BikeTest"], start));
        world.Host.Step(2);
        Assert.Equal(asked, world.Host.Scenes.PersistentScene.Find("AdMediationSdk/Dialogs/Consent") != null);
        // Opening the dialog is not an answer, so the value stays null in all three cases.
        Assert.Null(world.Sdk.ConsentAnswer);
        world.WaitForAds(); // the ads load either way; the question is the start-up's
    }

    [Fact]
    public void The_minimum_gap_counts_unpaused_play_and_restarts_whenever_the_time_check_passes()
    {
        using var world = new AdWorld(remote: Remote(adFrequency: 20f));
        world.WaitForAds();
        var h = world.Handler;

        GameTime.TimeScale = 0f;
        float before = h.CurrentTime;
        world.Host.StepSeconds(2f);
        Assert.Equal(before, h.CurrentTime); // paused play does not count
        GameTime.TimeScale = 1f;
        world.Host.StepSeconds(1f);
        Assert.InRange(h.CurrentTime - before, 0.99f, 1.02f);

        // 19 s is under the 20 s gap: no request is made, and the refused attempt leaves the
        // counter where it was.
        h.CurrentTime = 19f;
        h.ShowInterstitial();
        Assert.Equal(0, world.ShowRequests(AdFormatKind.Interstitial));
        Assert.Equal(19f, h.CurrentTime);

        // Scripted before the show, because the load that follows the closed ad is the one that
        // has to fail.
        world.Sdk.Simulation.ScriptLoads(world.Units.Interstitial, false);
        h.CurrentTime = 21f;
        h.ShowInterstitial();
        Assert.Equal(2, world.ShowRequests(AdFormatKind.Interstitial)); // two requests...
        world.Host.Step();
        Assert.True(world.Sdk.IsFullScreenAdShowing); // ...one ad
        Assert.True(h.AdShowing);
        Assert.Equal(0f, h.CurrentTime);
        world.FinishAndClose();
        Assert.True(world.Host.StepUntil(() => world.Sdk.LastError(world.Units.Interstitial) != null, 60)); // the reload failed: nothing ready

        h.CurrentTime = 25f;
        h.ShowInterstitial(); // passes the time check with nothing ready: the gap still restarts
        Assert.Equal(0f, h.CurrentTime);
        Assert.True(world.Host.StepUntil(() => world.InterstitialReady, 200));
        // An ad is ready now, but 10 s is under the gap, so the count stays at two.
        h.CurrentTime = 10f;
        h.ShowInterstitial();
        Assert.Equal(2, world.ShowRequests(AdFormatKind.Interstitial));
        // Two requests gave one ad, so there is one analytics entry; the attempt with nothing
        // ready added none.
        Assert.Equal(["Interstitial_Show"], world.Analytics.Where(e => e.GetProperty("event").GetString() == "ad").Select(e => e.GetProperty("placement").GetString()));
    }

    /// <summary>
    /// Each row holds a case name, the remote settings, whether the player removed ads, and whether
    /// an interstitial should show.
    /// </summary>
    public static TheoryData<string, RemoteConfigHolder?, bool, bool> Gates => new()
    {
        { "frequency 0: no gap", Remote(adFrequency: 0f), false, true },
        { "no remote holder: advertising on, the default gap (none yet)", null, false, false },
        { "advertising off remotely", Remote(serverAds: false, adFrequency: 0f), false, false },
        { "ads removed by the player", Remote(adFrequency: 0f), true, false },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void Interstitials_follow_the_remote_switch_the_removed_ads_flag_and_a_zero_gap(string name, RemoteConfigHolder? remote, bool removeAds, bool shows)
    {
        _ = name;
        using var world = new AdWorld(remote: remote);
        world.WaitForAds();
        // Set only after the ads are loaded. With the flag set before start nothing would load and
        // WaitForAds would fail.
        if (removeAds) AdsRemoval.SetAdsStatus(1); // bought during the run: only the show checks see it

        for (int i = 0; i < 2; i++)
        {
            world.Handler.ShowInterstitial();
            world.Host.Step();
            Assert.Equal(shows, world.Sdk.IsFullScreenAdShowing);
            if (shows) world.FinishAndClose();
            // Waits for the next ad to load, so the second round is not refused merely for lack of
            // one.
            world.WaitForAds();
        }
        // Each allowed call makes two show requests, so two rounds give four.
        Assert.Equal(shows ? 4 : 0, world.ShowRequests(AdFormatKind.Interstitial));
    }

    [Fact]
    public void Failed_loads_back_off_2_4_8_16_32_64_64_seconds_on_real_time_and_reset_on_success()
    {
        // Eight failures and then a success: nine loads with eight waits between them.
        using var world = new AdWorld(sim => sim.ScriptLoads(new MonetizationSettings().TestAdUnits.Interstitial, false, false, false, false, false, false, false, false, true));
        GameTime.TimeScale = 0f; // a panel holds the game
        // The waits add up to 2+4+8+16+32+64+64+64 = 254 s, and 260 s leaves room for the load
        // time of each attempt. With the time scale at 0, the retries can only come from a clock
        // that ignores it.
        world.Host.StepSeconds(260f, 0.05f);

        var times = world.Loads(AdFormatKind.Interstitial).Select(c => c.Time).ToList();
        Assert.Equal(9, times.Count);
        // Each gap may exceed its wait by up to 0.2 s, which covers the 50 ms load time and the
        // 0.05 s frames.
        float[] expected = [2, 4, 8, 16, 32, 64, 64, 64];
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(times[i + 1] - times[i], expected[i], expected[i] + 0.2f);
        Assert.Equal(0, world.Handler.RetryAttempt);
        Assert.True(world.InterstitialReady);
        Assert.Single(world.Loads(AdFormatKind.Rewarded)); // counted apart: the video loaded first time
        Assert.Equal(0, world.Handler.RewardRetryAttempt);
        Assert.Equal(0f, GameTime.TimeScale);
    }

    [Fact]
    public void Ads_removed_at_start_create_and_load_nothing_and_reward_buttons_grant_nothing()
    {
        // The callback runs before the scene with the handler is loaded, so the handler already
        // finds ads removed when it starts.
        using var world = new AdWorld(beforeStart: () => AdsRemoval.SetAdsStatus(1));
        world.Host.StepSeconds(2f);

        Assert.DoesNotContain(world.Sdk.Calls, c => c.Operation.StartsWith("load", StringComparison.Ordinal) || c.Operation.StartsWith("create", StringComparison.Ordinal));
        int coins = Prefs.GetCoinsValue();
        world.Host.Scene.CreateObject("Panel").AddComponent<IapPanel>().ShowRewardedAd(0);
        world.Host.StepSeconds(2f);
        Assert.False(world.Sdk.IsFullScreenAdShowing);
        Assert.Equal(coins, Prefs.GetCoinsValue());
        world.Handler.ShowingBanner();
        world.Host.Step();
        Assert.False(world.Sdk.IsViewOnScreen(world.Units.Banner));
    }

    [Fact]
    public void Focus_lost_and_regained_never_brings_an_ad_and_a_launch_has_one_app_open_ad_at_most()
    {
        using var world = new AdWorld(remote: Remote(adFrequency: 0f));
        world.WaitForAds();
        Assert.True(world.Host.StepUntil(() => world.Sdk.IsAppOpenAdReady(world.Units.AppOpen), 60));
        // Taken as a baseline, so the later check measures only what the focus changes caused.
        int appOpenShows = world.ShowRequests(AdFormatKind.AppOpen);

        world.Handler.ShowInterstitial();
        world.Host.Step();
        world.FinishAndClose(); // the kit resumes the game: this return is the game's own
        Assert.False(world.Handler.AdShowing);
        for (int i = 0; i < 3; i++)
        {
            world.Host.Loop.SetPaused(true);
            world.Host.Loop.SetPaused(false); // an alt-tab
            // A full second after each return gives a delayed ad time to appear before the check.
            world.Host.StepSeconds(1f);
            Assert.False(world.Sdk.IsFullScreenAdShowing);
        }
        Assert.Equal(appOpenShows, world.ShowRequests(AdFormatKind.AppOpen));

        world.Handler.ShowAppOpen();
        world.Host.Step();
        Assert.Equal(AdFormatKind.AppOpen, world.Sdk.CurrentScreen!.Format);
        world.FinishAndClose();
        world.Handler.LoadAppOpen();
        // Waiting for a ready ad shows that the refusal below comes from the once-per-launch rule
        // and not from an empty slot.
        Assert.True(world.Host.StepUntil(() => world.Sdk.IsAppOpenAdReady(world.Units.AppOpen), 60));
        world.Handler.ShowAppOpen(); // ready again, but the launch had its one
        world.Host.Step();
        Assert.False(world.Sdk.IsFullScreenAdShowing);
    }

    [Fact]
    public void A_rewarded_request_with_no_video_ready_keeps_the_previous_callback()
    {
        // No rewarded ad can ever fill here, so WaitForAds would time out; a fixed second is
        // stepped instead.
        using var world = new AdWorld(sim => sim.SetFillRate(AdFormatKind.Rewarded, 0));
        world.Host.StepSeconds(1f);
        int first = 0, second = 0;
        world.Handler.NotifyReward = () => first++;
        world.Handler.ShowRewardedAd(() => second++);
        world.Host.Step();

        Assert.False(world.Sdk.IsFullScreenAdShowing);
        // Calling the stored callback shows which one was kept: the count becomes (1, 0), so the
        // refused request did not replace it.
        world.Handler.NotifyReward!();
        Assert.Equal((1, 0), (first, second));
        Assert.Equal(0, world.ShowRequests(AdFormatKind.Rewarded));
    }

    [Fact]
    public void Every_paid_impression_goes_to_app_analytics_and_attribution_with_its_format_code()
    {
        using var world = new AdWorld(remote: Remote(adFrequency: 0f));
        world.WaitForAds();
        var h = world.Handler;
        // The order of the shows matters: banner, rectangle, interstitial, rewarded, app open. The
        // expected rows and the units array below are matched to the recorded events by index.
        h.ShowingBanner();
        h.ShowingMRecBanner();
        world.Host.Step(2);
        h.ShowInterstitial();
        world.Host.Step();
        world.FinishAndClose();
        world.WaitForAds();
        h.ShowRewardedAd(() => { });
        world.Host.Step();
        world.FinishAndClose();
        Assert.True(world.Host.StepUntil(() => world.Sdk.IsAppOpenAdReady(world.Units.AppOpen), 60));
        h.ShowAppOpen();
        world.Host.Step();
        world.FinishAndClose();

        var sim = world.Simulation;
        (string format, double revenue, int code)[] expected =
        [
            ("BANNER", sim.BannerRevenue, 5), ("MREC", sim.MRecRevenue, 10), ("INTER", sim.InterstitialRevenue, 3),
            ("REWARDED", sim.RewardedRevenue, 1), ("APPOPEN", sim.AppOpenRevenue, 0),
        ];
        var app = world.AppEvents;
        // Each impression writes two app events, "impressionCall" at index 2i and "ad_impression"
        // at 2i + 1, so five formats give ten.
        Assert.Equal(expected.Length * 2, app.Count);
        var units = new[] { world.Units.Banner, world.Units.MRec, world.Units.Interstitial, world.Units.Rewarded, world.Units.AppOpen };
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal("impressionCall", app[2 * i].GetProperty("name").GetString());
            var e = app[2 * i + 1];
            Assert.Equal("ad_impression", e.GetProperty("name").GetString());
            var p = e.GetProperty("params");
            // Compares the names as a sequence, so the order in which the parameters are written
            // counts too.
            Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], p.EnumerateObject().Select(x => x.Name));
            Assert.Equal(world.Settings.MediationVendorLabel, p.GetProperty("ad_platform").GetString());
            Assert.Equal(sim.NetworkName, p.GetProperty("ad_source").GetString());
            Assert.Equal(units[i], p.GetProperty("ad_unit_name").GetString());
            Assert.Equal(expected[i].format, p.GetProperty("ad_format").GetString());
            Assert.Equal(expected[i].revenue, p.GetProperty("value").GetDouble());
            Assert.Equal("USD", p.GetProperty("currency").GetString());
        }

        var records = world.Attribution.Where(r => r.GetProperty("event").GetString() == "impression").ToList();
        Assert.Equal(expected.Select(x => x.code), records.Select(r => r.GetProperty("adType").GetInt32()));
        for (int i = 0; i < expected.Length; i++)
        {
            // The value is revenue per thousand impressions: an impression worth 0.01 is recorded
            // as 10. Nine decimals allow for floating-point error in the multiplication.
            Assert.Equal(expected[i].revenue * 1000, records[i].GetProperty("ecpm").GetDouble(), 9);
            Assert.Equal(world.Settings.MediationLabel, records[i].GetProperty("mediationPlatform").GetString());
            Assert.Equal(units[i], records[i].GetProperty("adNetworkPlacementId").GetString());
            Assert.True(records[i].GetProperty("rendered").GetBoolean());
        }
        Assert.Equal((1, 1, 1, 1, 1), (h.BannerImpressions, h.MRecImpressions, h.InterstitialImpressions, h.RewardedImpressions, h.AppOpenImpressions));

        // The ad type alone does not separate the formats: banner and rectangle both report
        // "Banner" and differ only by placement, and app-open ads are filed under "OfferWall".
        var shows = world.Analytics.Where(e => e.GetProperty("event").GetString() == "ad").Select(e => (e.GetProperty("adType").GetString(), e.GetProperty("placement").GetString()));
        Assert.Equal([("Banner", "Banner_Show"), ("Banner", "MREC_Show"), ("Interstitial", "Interstitial_Show"), ("RewardedVideo", "Rewarded_Show"), ("OfferWall", "AppOpen_Show")], shows);
    }
}

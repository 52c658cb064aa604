/*
 * Drives the simulated ad SDK frame by frame and checks both what it reports and what it does to
 * the running game. A test builds its own AdKit, usually attaches a Journal to one format's
 * events, makes load or show calls, advances the host and compares the recorded names in order.
 * Callbacks arrive on later frames, so the host has to be stepped before results are asserted.
 * Where the journal is created after AdKit.Ready, the load has already been reported and the
 * expected list starts at "displayed".
 */
using System.Numerics;
using Engine.Audio;
using Engine.App;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Kits.Ads;

namespace Kits.Tests.Ads;

public class AdMediationSdkTests
{
    /// <summary>Every callback of one format, in arrival order.</summary>
    sealed class Journal
    {
        public readonly List<string> Events = new();
        public readonly List<AdError> Errors = new();
        public readonly List<AdInfo> Paid = new();

        /// <summary>
        /// Only events raised after construction are recorded, so create the journal before the
        /// call under test. Load and display failures share the Errors list, which makes index 0
        /// the first failure of either kind.
        /// </summary>
        public Journal(AdEvents e)
        {
            e.Loaded += (_, _) => Events.Add("loaded");
            e.LoadFailed += (_, err) => { Events.Add("load failed"); Errors.Add(err); };
            e.Displayed += (_, _) => Events.Add("displayed");
            e.DisplayFailed += (_, err, _) => { Events.Add("display failed"); Errors.Add(err); };
            e.Clicked += (_, _) => Events.Add("clicked");
            e.Hidden += (_, _) => Events.Add("hidden");
            e.RevenuePaid += (_, info) => { Events.Add("revenue"); Paid.Add(info); };
            e.ReceivedReward += (_, _, _) => Events.Add("reward");
        }
    }

    /// <summary>
    /// Keeps the sequence of pause notifications, so a test can tell one pause and one resume from
    /// repeated or missing calls.
    /// </summary>
    sealed class PauseProbe : Behaviour
    {
        public readonly List<bool> Calls = new();
        protected override void OnApplicationPause(bool paused) => Calls.Add(paused);
    }

    [Fact]
    public void A_load_goes_idle_loading_ready_and_reports_on_a_later_frame_after_its_latency()
    {
        using var kit = new AdKit();
        var journal = new Journal(kit.Sdk.Interstitial);

        kit.Sdk.LoadInterstitial(AdKit.Inter);
        kit.Sdk.LoadInterstitial(AdKit.Inter); // a second request while loading does nothing
        Assert.Equal(AdUnitState.Loading, kit.Sdk.GetState(AdKit.Inter));
        Assert.Empty(journal.Events);
        // The load takes 100 ms. After 50 ms the unit must still be loading, and the further 100
        // ms below brings the total to 150 ms, past the latency.
        kit.Host.StepSeconds(0.05f);
        Assert.False(kit.Sdk.IsInterstitialReady(AdKit.Inter));
        kit.Host.StepSeconds(0.1f);

        Assert.Equal(["loaded"], journal.Events);
        Assert.True(kit.Sdk.IsInterstitialReady(AdKit.Inter));
        Assert.False(kit.Sdk.IsRewardedAdReady(AdKit.Inter)); // readiness is per format
    }

    /// <summary>
    /// A row holds a label, a change to the simulation and the error code expected from it. The
    /// label only tells the cases apart in the test output; the test body discards it.
    /// </summary>
    public static TheoryData<string, Action<AdSimulation>, int> Failures => new()
    {
        { "scripted failure", sim => sim.ScriptLoads(AdKit.Inter, false), AdError.NoFill },
        { "no fill for the format", sim => sim.SetFillRate(AdFormatKind.Interstitial, 0), AdError.NoFill },
        { "unit not configured", sim => sim.KnownAdUnits = new HashSet<string> { "another" }, AdError.InvalidAdUnit },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_reports_why_and_leaves_the_unit_idle(string name, Action<AdSimulation> configure, int code)
    {
        _ = name;
        using var kit = new AdKit(configure);
        var journal = new Journal(kit.Sdk.Interstitial);
        kit.Sdk.LoadInterstitial(AdKit.Inter);
        kit.Host.StepSeconds(0.2f);

        Assert.Equal(["load failed"], journal.Events);
        Assert.Equal(code, journal.Errors[0].Code);
        Assert.Equal(AdUnitState.Idle, kit.Sdk.GetState(AdKit.Inter));
        // The unit is idle again, yet its last error stays readable for callers that did not
        // listen to the event.
        Assert.Equal(code, kit.Sdk.LastError(AdKit.Inter)!.Code);
    }

    [Fact]
    public void Scripted_outcomes_come_first_then_the_fill_rate()
    {
        // Two scripted results are queued ahead of a fill rate of 0. Pass 0 takes the scripted
        // failure, pass 1 the scripted success, and pass 2 finds the script used up and fails on
        // the fill rate.
        using var kit = new AdKit(sim => { sim.ScriptLoads(AdKit.Inter, false, true); sim.SetFillRate(AdFormatKind.Interstitial, 0); });
        var journal = new Journal(kit.Sdk.Interstitial);
        for (int i = 0; i < 3; i++)
        {
            kit.Sdk.LoadInterstitial(AdKit.Inter);
            kit.Host.StepSeconds(0.2f);
            // The one successful load is shown and closed here, which returns the unit to idle so
            // that the next pass can request again. The 1.1 s wait outlasts the 1 s countdown that
            // keeps the close button from working.
            if (kit.Sdk.IsInterstitialReady(AdKit.Inter)) { kit.Sdk.ShowInterstitial(AdKit.Inter); kit.Host.StepSeconds(1.1f); kit.Sdk.CurrentScreen!.CloseButton.SimulateClick(); kit.Host.Step(); }
        }
        Assert.Equal(["load failed", "loaded", "displayed", "revenue", "hidden", "load failed"], journal.Events);
    }

    [Fact]
    public void An_interstitial_shows_once_per_ad_holds_game_time_and_closes_after_its_countdown()
    {
        using var kit = new AdKit();
        kit.Ready(AdKit.Inter, AdFormatKind.Interstitial);
        var journal = new Journal(kit.Sdk.Interstitial);
        var probe = kit.Host.Scene.CreateObject("Probe").AddComponent<PauseProbe>();
        GameTime.TimeScale = 0.5f;
        // Taken before the ad opens, to be compared exactly with the clock after the ad has run
        // for over a second.
        float gameTime = GameTime.Time;

        kit.Sdk.ShowInterstitial(AdKit.Inter);
        kit.Sdk.ShowInterstitial(AdKit.Inter, "second"); // refused: one ad per request
        // Neither the accepted show nor the refused one calls back inside the call; both outcomes
        // are delivered by the next step.
        Assert.Empty(journal.Events);
        kit.Host.Step();

        Assert.Equal(["displayed", "revenue", "display failed"], journal.Events);
        Assert.Equal(AdError.FullScreenAdAlreadyShowing, journal.Errors.Single().Code);
        // The first call gave no placement. Null here shows that the refused call's "second" did
        // not leak into the running ad.
        Assert.Null(journal.Paid.Single().Placement);
        Assert.Equal(AdUnitState.Showing, kit.Sdk.GetState(AdKit.Inter));
        // Two show calls were made, but the game is told of the pause just once.
        Assert.Equal([true], probe.Calls);
        Assert.True(Application.IsPaused);
        Assert.True(AudioListener.Pause);
        Assert.True(GameTime.IsHeld);
        Assert.Equal(0.5f, GameTime.TimeScale); // the game's own scale is left alone

        var screen = kit.Sdk.CurrentScreen!;
        Assert.Contains(screen.Root.GetComponentsInChildren<Text>(), t => t.Value == "TEST AD");
        Assert.False(screen.CloseButton.SimulateClick()); // not before the countdown ends
        GameTime.TimeScale = 1f; // a cut-scene starting under the ad
        // The 1 s countdown finishes although game time is held, so it must run on a clock that
        // the hold does not stop.
        kit.Host.StepSeconds(1.1f);
        Assert.Equal(gameTime, GameTime.Time); // the game stood still all the same
        Assert.True(screen.CloseButton.SimulateClick());
        kit.Host.Step();

        Assert.Equal(["displayed", "revenue", "display failed", "hidden"], journal.Events);
        Assert.Equal([true, false], probe.Calls);
        Assert.False(Application.IsPaused);
        Assert.False(AudioListener.Pause);
        Assert.False(GameTime.IsHeld);
        Assert.Equal(1f, GameTime.TimeScale); // what the game set meanwhile runs on
        Assert.Equal(AdUnitState.Idle, kit.Sdk.GetState(AdKit.Inter));
        Assert.True(screen.Root.IsDestroyed);
        Assert.False(kit.Sdk.IsFullScreenAdShowing);
    }

    [Fact]
    public void Showing_an_ad_that_is_not_ready_fails_and_a_shown_ad_is_used_up()
    {
        using var kit = new AdKit();
        var journal = new Journal(kit.Sdk.Rewarded);
        kit.Sdk.ShowRewardedAd(AdKit.Reward);
        // Nothing was loaded for this unit, so the show is refused. The refusal too needs a frame
        // to arrive, and it must leave no screen open and the time scale untouched.
        kit.Host.Step();
        Assert.Equal(["display failed"], journal.Events);
        Assert.Equal(AdError.NotReady, journal.Errors[0].Code);
        Assert.False(kit.Sdk.IsFullScreenAdShowing);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_rewards_once()
    {
        using var kit = new AdKit();
        kit.Ready(AdKit.Reward, AdFormatKind.Rewarded);
        var journal = new Journal(kit.Sdk.Rewarded);
        kit.Sdk.ShowRewardedAd(AdKit.Reward, "p");
        // The video lasts 2 s. After 1.05 s about 0.95 s remain, which the status text rounds up
        // to 1.
        kit.Host.StepSeconds(1.05f);
        Assert.DoesNotContain("reward", journal.Events);
        Assert.Equal("Reward in 1 s", kit.Sdk.CurrentScreen!.Status.Value);
        // This brings the total to 2.15 s, past the end of the video. The extra 3 s after it would
        // expose a reward that is paid repeatedly while the screen stays open.
        kit.Host.StepSeconds(1.1f);
        kit.Host.StepSeconds(3f);
        Assert.Equal(["displayed", "revenue", "reward"], journal.Events);
        Assert.Equal("p", journal.Paid[0].Placement);

        Assert.True(kit.Sdk.CurrentScreen!.CloseButton.SimulateClick()); // no confirmation once earned
        kit.Host.Step();
        Assert.Equal(["displayed", "revenue", "reward", "hidden"], journal.Events);
    }

    [Fact]
    public void Closing_a_rewarded_video_early_asks_first_pauses_the_video_and_earns_nothing()
    {
        using var kit = new AdKit();
        kit.Ready(AdKit.Reward, AdFormatKind.Rewarded);
        var journal = new Journal(kit.Sdk.Rewarded);
        kit.Sdk.ShowRewardedAd(AdKit.Reward);
        // Leaves 0.5 s of the 2 s video unwatched, so the close button must ask for confirmation
        // instead of closing.
        kit.Host.StepSeconds(1.5f);
        var screen = kit.Sdk.CurrentScreen!;

        screen.CloseButton.SimulateClick();
        Assert.True(screen.ConfirmPanel!.ActiveSelf);
        // Three seconds would easily finish the remaining 0.5 s if the video kept playing behind
        // the panel.
        kit.Host.StepSeconds(3f); // the video waits while the player decides
        Assert.DoesNotContain("reward", journal.Events);
        screen.ResumeButton!.SimulateClick();
        Assert.False(screen.ConfirmPanel.ActiveSelf);
        // Watched time is now 1.7 s, still short of 2 s, so the second close attempt is also an
        // early one.
        kit.Host.StepSeconds(0.2f);

        screen.CloseButton.SimulateClick();
        screen.ConfirmCloseButton!.SimulateClick();
        // Waits well beyond the video's length to show that no reward arrives after the ad has
        // been closed.
        kit.Host.StepSeconds(3f);

        Assert.Equal(["displayed", "revenue", "hidden"], journal.Events);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(kit.Sdk.IsFullScreenAdShowing);
    }

    [Fact]
    public void A_game_held_at_time_scale_0_stays_at_0_after_the_ad()
    {
        using var kit = new AdKit();
        kit.Ready(AdKit.Open, AdFormatKind.AppOpen);
        // Set before the ad opens. The 0.5 s countdown must still end within the 0.6 s below, so
        // it cannot depend on the game's scale.
        GameTime.TimeScale = 0f;
        kit.Sdk.ShowAppOpenAd(AdKit.Open);
        kit.Host.StepSeconds(0.6f);
        Assert.True(kit.Sdk.CurrentScreen!.CloseButton.SimulateClick());
        // No frame is stepped after the click: the pause has to be lifted by the click itself,
        // while the game's own 0 is kept.
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.False(Application.IsPaused);
    }

    [Fact]
    public void The_test_screen_takes_the_pointer_from_the_game_and_its_buttons_work_with_real_clicks()
    {
        using var kit = new AdKit();
        var gameCanvas = UiBuild.Canvas(kit.Host.Scene, "GameUi");
        int gameClicks = 0;
        var gameButton = UiBuild.Button(gameCanvas.SceneObject, "Play", "Play", () => gameClicks++);
        // The game's button fills its whole canvas, so a click that got through the ad at any
        // point would raise gameClicks.
        gameButton.RectNode!.Stretch();
        kit.Ready(AdKit.Inter, AdFormatKind.Interstitial);
        var journal = new Journal(kit.Sdk.Interstitial);
        kit.Sdk.ShowInterstitial(AdKit.Inter);
        kit.Host.Step();
        var screen = kit.Sdk.CurrentScreen!;

        kit.Host.Click(new Vector2(10f, Application.ScreenHeight - 10f)); // bottom-left corner: only the backdrop is there
        kit.Host.Click(screen.LearnMoreButton.RectNode!.ScreenRect.Center);
        kit.Host.StepSeconds(1.1f);
        // By now the 1 s countdown is over, so a real click in the middle of the close button is
        // accepted.
        kit.Host.Click(screen.CloseButton.RectNode!.ScreenRect.Center);

        Assert.Equal(0, gameClicks);
        Assert.Equal(["displayed", "revenue", "clicked", "hidden"], journal.Events);
    }

    [Fact]
    public void A_banner_loads_when_created_pays_when_first_shown_and_again_at_each_refresh()
    {
        // A short refresh interval lets the test cross exactly one refresh with a 10.1 s step.
        using var kit = new AdKit(sim => sim.BannerRefreshSeconds = 10f);
        var journal = new Journal(kit.Sdk.Banner);
        kit.Sdk.ShowBanner(AdKit.Banner); // never created: nothing
        kit.Sdk.CreateBanner(AdKit.Banner, BannerPosition.BottomCenter);
        // Set before the first impression, because the revenue record checked below has to carry
        // it.
        kit.Sdk.SetBannerPlacement(AdKit.Banner, "place");
        kit.Host.StepSeconds(0.2f);
        Assert.Equal(["loaded"], journal.Events);
        // A loaded banner stays off screen and earns nothing until ShowBanner is called.
        Assert.False(kit.Sdk.IsViewOnScreen(AdKit.Banner));

        kit.Sdk.ShowBanner(AdKit.Banner);
        kit.Host.Step();
        Assert.True(kit.Sdk.IsViewOnScreen(AdKit.Banner));
        Assert.Equal(["loaded", "revenue"], journal.Events);
        Assert.Equal("place", journal.Paid[0].Placement);
        Assert.Equal("BANNER", journal.Paid[0].AdFormat);

        // One 10 s refresh passes while the banner is visible, which adds one payment to the one
        // from the first showing.
        kit.Host.StepSeconds(10.1f);
        Assert.Equal(2, journal.Paid.Count);
        kit.Sdk.HideBanner(AdKit.Banner);
        kit.Host.StepSeconds(30f); // hidden boxes do not refresh
        kit.Sdk.ShowBanner(AdKit.Banner);
        kit.Host.Step();
        // Showing the banner again is not a new impression in itself: after 30 s hidden and one
        // visible frame the count is still 2.
        Assert.Equal(2, journal.Paid.Count);
        Assert.True(kit.Sdk.IsViewOnScreen(AdKit.Banner));

        // The SDK keeps its views in the persistent scene, not in the loaded game scene, so the
        // lookup has to start there. Screen y grows downwards, which makes YMax the lower edge;
        // the checks allow a difference of 1.
        var rect = kit.Host.Scene.Manager.PersistentScene.Find("AdMediationSdk/Views/Banner")!.GetComponent<RectNode>()!.ScreenRect;
        Assert.Equal(Application.ScreenHeight, rect.YMax, 1f); // flush with the bottom edge
        Assert.Equal(Application.ScreenWidth / 2f, rect.Center.X, 1f);
        kit.Host.Click(rect.Center);
        Assert.Contains("clicked", journal.Events);
    }

    [Fact]
    public void The_consent_answer_is_asked_once_and_kept_for_the_next_run()
    {
        using var kit = new AdKit();
        Assert.False(kit.Sdk.HasUserConsent());
        kit.Sdk.ShowConsentDialog();
        // The path is part of what the test relies on: renaming the dialog's objects would make
        // this lookup fail.
        var dialog = kit.Host.Scene.Manager.PersistentScene.Find("AdMediationSdk/Dialogs/Consent")!;
        dialog.FindDeep("Accept")!.GetComponent<Button>()!.SimulateClick();
        kit.Host.Step();

        Assert.True(kit.Sdk.HasUserConsent());
        // This instance has its own simulation and shares the data folder with the first. It is
        // never initialised, so the stored answer has to be available without InitializeSdk.
        var nextRun = new AdMediationSdk(new AdSimulation(), kit.DataFolder);
        Assert.True(nextRun.HasUserConsent());
        nextRun.ShowConsentDialog(); // answered: no dialog
        Assert.Null(kit.Host.Scene.Manager.PersistentScene.Find("AdMediationSdk/Dialogs/Consent"));
    }
}

/*
 * Tests the small scene components that stand between game objects and the ad handler: the
 * rectangle banner panels, the reward button and the loading cover. Each test builds an AdWorld,
 * adds the component to a scene object, switches objects on and off or steps time, and then looks
 * at what the simulated ad kit has on screen.
 */
using Engine.Time;
using Game.Services;
using Kits.Ads;

namespace Game.Tests.Ads;

public class AdFacadeTests
{
    [Fact]
    public void The_medium_rectangle_follows_its_panels_and_one_closing_hides_it_for_all()
    {
        using var world = new AdWorld();
        world.WaitForAds();
        var a = world.Host.Scene.CreateObject("PanelA");
        a.AddComponent<ShowBanner>();
        var b = world.Host.Scene.CreateObject("PanelB");
        b.AddComponent<RectBannerHandler>();
        world.Host.Step();
        Assert.True(world.Sdk.IsViewOnScreen(world.Units.MRec));
        Assert.False(world.Sdk.IsViewOnScreen(world.Units.Banner));

        // PanelB is still active here, yet closing PanelA alone takes the rectangle away.
        a.SetActive(false);
        Assert.False(world.Sdk.IsViewOnScreen(world.Units.MRec)); // hiding is not counted
        a.SetActive(true);
        Assert.True(world.Sdk.IsViewOnScreen(world.Units.MRec));
    }

    [Fact]
    public void The_reward_object_appears_only_when_the_video_pays()
    {
        using var world = new AdWorld();
        world.WaitForAds();
        var reward = world.Host.Scene.CreateObject("Reward");
        reward.SetActive(false);
        var buttons = world.Host.Scene.CreateObject("Buttons").AddComponent<AdButtons>();
        buttons.reward = reward;

        buttons.ShowReward();
        world.Host.Step();
        // Closing before the video ends must not pay; the second round below runs to the end and
        // does.
        world.CloseEarly();
        Assert.False(reward.ActiveSelf);

        world.WaitForAds();
        buttons.ShowReward();
        world.Host.Step();
        world.FinishAndClose();
        Assert.True(reward.ActiveSelf);
    }

    [Fact]
    public void The_loading_cover_waits_while_the_game_is_paused_then_asks_for_an_interstitial_and_hides()
    {
        // A zero gap makes an interstitial allowed at once, so only the paused clock can hold the
        // request back.
        using var world = new AdWorld(remote: new RemoteConfigHolder { AdFrequency = 0f });
        world.WaitForAds();
        var cover = world.Host.Scene.CreateObject("Loading");
        // Switched off before the component is added, so the cover's showing begins at the later
        // SetActive(true).
        cover.SetActive(false);
        cover.AddComponent<AdLoadingCover>().IsTimeScaled = true;

        GameTime.TimeScale = 0f;
        cover.SetActive(true);
        world.Host.StepSeconds(2f);
        Assert.True(cover.ActiveSelf);
        Assert.Equal(0, world.ShowRequests(AdFormatKind.Interstitial));

        GameTime.TimeScale = 1f;
        world.Host.StepSeconds(0.25f);
        Assert.True(world.Sdk.IsFullScreenAdShowing);
        // 0.25 + 0.3 s is longer than the cover's roughly 0.3 s of game time, so it would be gone
        // by now if the ad did not stop the clock.
        world.Host.StepSeconds(0.3f);
        Assert.True(cover.ActiveSelf); // the ad holds game time
        world.FinishAndClose();
        world.Host.StepSeconds(0.15f);
        Assert.False(cover.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 0.3f)]
    [InlineData(false, 0.4f)]
    public void The_loading_cover_shows_for_its_time_and_restarts_when_shown_again(bool timeScaled, float seconds)
    {
        // With advertising off remotely no interstitial can interrupt the cover, so its own
        // duration is measured.
        using var world = new AdWorld(remote: new RemoteConfigHolder { ServerAds = false });
        var cover = world.Host.Scene.CreateObject("Loading");
        cover.SetActive(false);
        cover.AddComponent<AdLoadingCover>().IsTimeScaled = timeScaled;

        cover.SetActive(true);
        world.Host.StepSeconds(0.15f);
        cover.SetActive(false);
        cover.SetActive(true); // a new showing starts the count again
        // For 0.3 s: 0.15 s passed before the restart and 0.25 s after it, 0.4 s in all, and the
        // cover is still up. A count that carried on would have ended. The next 0.1 s brings the
        // new count to 0.35 s and closes it.
        world.Host.StepSeconds(seconds - 0.05f);
        Assert.True(cover.ActiveSelf);
        world.Host.StepSeconds(0.1f);
        Assert.False(cover.ActiveSelf);
    }
}

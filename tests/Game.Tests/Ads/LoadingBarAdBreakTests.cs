using Engine.Scene;
using Engine.Ui;
using Game.Progress;
using Game.Services;
using Game.Ui;
using Kits.Ads;

namespace Game.Tests.Ads;

public class LoadingBarAdBreakTests
{
    /// <summary>
    /// The bar breaks once at 65 %; its "Ad break…" cover shows only when an interstitial follows
    /// it, never over a bar that then simply goes on.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, true)]  // an ad is loaded and due: cover, then the ad
    [InlineData(true, 0f, false)]  // the ads were bought away
    [InlineData(false, 60f, false)] // too soon after the last full-screen ad
    public void The_ad_break_cover_shows_only_when_an_ad_follows_it(bool adsRemoved, float adFrequency, bool adFollows)
    {
        using var world = new AdWorld(remote: new RemoteConfigHolder { ServerAds = true, AdFrequency = adFrequency });
        world.WaitForAds();
        if (adsRemoved) AdsRemoval.SetAdsStatus(1);
        var canvas = UiBuild.Canvas(world.Host.Scene, "Canvas").SceneObject;
        var cover = UiBuild.Rect(canvas, "AdBreak").SceneObject;
        cover.SetActive(false);
        var panel = UiBuild.Rect(canvas, "Loading").SceneObject;
        panel.SetActive(false);
        var screen = panel.AddComponent<LoadingScreen>();
        screen.loadingSlider = UiBuild.Slider(panel, "Bar");
        screen.AdBrake = cover;
        panel.SetActive(true);

        bool covered = false;
        for (int i = 0; i < 600 && panel.ActiveSelf && world.Sdk.CurrentScreen == null; i++)
        {
            world.Host.Step();
            covered |= cover.ActiveSelf;
        }
        Assert.Equal(1, screen.AdBreaks);
        Assert.Equal(adFollows, covered);
        Assert.Equal(adFollows, world.Sdk.CurrentScreen is { Format: AdFormatKind.Interstitial });
        if (adFollows) world.FinishAndClose();
        Assert.True(world.Host.StepUntil(() => !panel.ActiveSelf, 400), "the bar never closed");
        Assert.False(cover.ActiveSelf);
    }
}

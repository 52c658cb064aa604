using Game.Ui;
using World.Scenes;

namespace World.Tests.PlayThrough;

/// <summary>The start's loading bar over the menu the splash hands over to, in the real build order.</summary>
public sealed class StartLoadingTests : IDisposable
{
    readonly GameSession _s = new();

    public void Dispose() => _s.Dispose();

    const string Bar = "MenuUI/StartLoading";

    [Fact]
    public void From_the_splash_a_five_second_bar_covers_the_menu_with_no_ad_break_cover_when_no_ad_follows_and_home_from_the_city_goes_without()
    {
        _s.Host.LoadScene(SplashSceneBuilder.Name);
        _s.WaitForScene(MenuSceneBuilder.Name, 10f);
        _s.Step();
        Assert.True(_s.Shown(Bar));
        var screen = _s.Find(Bar)!.GetComponent<LoadingScreen>()!;
        bool adBreakShown = false;
        float seconds = 0f;
        while (_s.Shown(Bar) && seconds < 8f)
        {
            // The ad-break cover holds game time, and the bar fills in game time.
            bool cover = _s.Shown("MenuUI/AdBreak");
            adBreakShown |= cover;
            _s.Step();
            if (!cover) seconds += _s.Host.FrameTime;
        }
        Assert.False(_s.Shown(Bar), "the bar never closed");
        Assert.InRange(seconds, 4.5f, 5.5f);
        Assert.Equal(1, screen.AdBreaks);
        Assert.False(adBreakShown, "an ad-break cover with no ad behind it (this player bought the ads away)");

        // Into the city and home again: the menu shows at once.
        _s.MenuToShowroom();
        _s.ShowroomToFreeRide();
        _s.Step(5);
        _s.Tap(Engine.Input.Key.Escape);
        _s.Click("GamePlayUI/Pause/Box/Home");
        _s.WaitForScene(MenuSceneBuilder.Name, 20f);
        _s.Step();
        Assert.False(_s.Shown(Bar));
        Assert.Empty(_s.Errors);
    }
}

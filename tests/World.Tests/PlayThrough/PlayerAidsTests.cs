using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Game.Gameplay;
using Game.Levels;
using Game.Progress;
using Game.Ui;
using World.Scenes;

namespace World.Tests.PlayThrough;

/// <summary>
/// The phone, the car offers, the car reset and the HUD readouts in "GamePlay" of the real build
/// order, driven by keys and clicks on the real buttons.
/// </summary>
public sealed class PlayerAidsTests : IDisposable
{
    readonly GameSession _s = new();

    public void Dispose() => _s.Dispose();

    const string Hud = "GamePlayUI";
    const string PhoneButton = Hud + "/TpsControle/PhoneButton", Phone = Hud + "/Mobile", Screen = Phone + "/Phone/Screen";

    const string Menu = "MenuUI/MenuCanvas", Showroom = "MenuUI/ShowroomCanvas", Levels = "MenuUI/LevelSelectionCanvas";

    /// <summary>From the splash through the menu and the showroom into free roaming.</summary>
    GamePlayWorld FreeRoam(Action? inShowroom = null)
    {
        _s.Host.LoadScene(SplashSceneBuilder.Name);
        _s.WaitForScene(MenuSceneBuilder.Name, 10f);
        _s.Step(5);
        if (_s.Shown("MenuUI/DailyRewards")) _s.Click("MenuUI/DailyRewards/Box/Close");
        _s.WaitFor(() => _s.Shown(Menu + "/PlayButton"), 5f, "no main menu");
        _s.Click(Menu + "/PlayButton");
        _s.WaitFor(() => _s.Shown(Showroom + "/InfoCard/PlayButton"), 5f, "no showroom");
        inShowroom?.Invoke();
        _s.Click(Showroom + "/InfoCard/PlayButton");
        _s.WaitFor(() => _s.Shown(Levels + "/Modes"), 5f, "no mode choice");
        _s.Click(Levels + "/Modes/ModeFREERIDE");
        _s.WaitForScene(GamePlayScene.Name, 30f);
        var world = _s.World!;
        _s.WaitFor(() => !_s.Shown(Hud + "/BlankImage"), 10f, "the start cover stayed");
        return world;
    }

    string KeyCap(string button) => _s.Find(button + "/KeyHint/Key")!.GetComponent<Text>()!.Value;

    void WaitUncovered() => _s.WaitFor(() => !_s.Shown(Hud + "/BlankImage"), 5f, "the cover stayed");

    [Fact]
    public void The_phone_opens_by_key_and_button_and_every_entry_works()
    {
        // The phone's cars come through rewarded videos: this player has not bought the ads away.
        _s.Store.SetInt(AdsRemoval.RemoveAds, 0);
        var world = FreeRoam();
        var level = world.Level;
        Assert.True(_s.Shown(PhoneButton));
        Assert.Equal("Tab", KeyCap(PhoneButton));

        // Tab opens the phone on its main page and hangs up again.
        _s.Tap(Key.Tab);
        Assert.True(_s.Shown(Screen + "/MainBar"));
        _s.Tap(Key.Tab);
        Assert.False(_s.Shown(Phone));

        // Weather: each choice applies and puts the phone away.
        (string Button, Material? Sky)[] weathers = [("Weather1", level.RainSkybox), ("Weather2", level.nightSkybox), ("Weather0", level.daySkybox)];
        foreach (var (button, sky) in weathers)
        {
            _s.Click(PhoneButton);
            _s.Click(Screen + "/MainBar/Weather");
            _s.Click(Screen + "/WeatherBar/" + button);
            Assert.False(_s.Shown(Phone), $"{button} left the phone open");
            Assert.Same(sky, RenderSettings.For(_s.Scene).Skybox);
            WaitUncovered();
        }

        // Travel: every destination puts the player there (the paired ones at one of their two spots).
        Node?[][] targets =
        [
            [level.position1, level.position2], [level.SeaSide1, level.SeaSide2], [level.ZipLine01, level.ZipLine02],
            [level.train], [level.AirportPosition], [level.home], [level.Pool], [level.SkyFall],
        ];
        for (int i = 0; i < targets.Length; i++)
        {
            _s.Tap(Key.Tab);
            _s.Click(Screen + "/MainBar/Teleport");
            _s.Click(Screen + $"/TravelBar/Teleport{i}");
            _s.Step();
            var at = world.Player.Node.Position;
            Assert.Contains(targets[i], t => t != null && Vector2.Distance(new(t.Position.X, t.Position.Z), new(at.X, at.Z)) < 1f);
            Assert.False(_s.Shown(Phone));
            WaitUncovered();
            _s.Seconds(i == 7 ? 2.5f : 0.5f);
        }

        // My ride: the chosen vehicle comes to the road by the player.
        var ride = level.SelectedPlayer!;
        var home = level.home!.Position;
        GameSession.Teleport(world.Player, home);
        _s.Tap(Key.Tab);
        _s.Click(Screen + "/MainBar/MyRide");
        Assert.False(_s.Shown(Phone));
        float Near(SceneObject o) => Vector3.Distance(o.Node.Position, world.Player.Node.Position);
        float nearest = level.positions.Min(p => Vector3.Distance(p!.Position, world.Player.Node.Position));
        Assert.True(Near(ride) <= nearest + 3f, $"the ride came to {ride.Node.Position}, {Near(ride):F0} m from the player");

        // Call a car: the video, then the car on the road by the player.
        var ads = _s.Host.Scenes.PersistentScene.Service<Kits.Ads.AdMediationSdk>()!;
        InRealTime(() => ads.IsRewardedAdReady(_s.Scene.Service<Game.Services.AdsHandler>()!.adUnits.RewardedAdUnitId), 10f, "no video loaded");
        _s.Tap(Key.Tab);
        _s.Click(Screen + "/MainBar/Cars");
        _s.Click(Screen + "/CarBar/Car1");
        Assert.False(_s.Shown(Phone));
        WatchTheVideo();
        InRealTime(() => world.Hub.DefaultRewardedCar != null, 5f, "no phone car after the video");
        var called = world.Hub.DefaultRewardedCar!;
        Assert.Equal(world.PhoneCars[1].Name, called.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim());
        Assert.True(Near(called) <= nearest + 3f, $"the phone car came {Near(called):F0} m from the player");
        Assert.Equal(1f, Engine.Time.GameTime.TimeScale);
        Assert.DoesNotContain(_s.Errors, e => e != "2"); // the ad handler's start-up line
    }

    /// <summary>Steps frames at about the display's pace: the ad network loads and plays on the wall clock.</summary>
    void InRealTime(Func<bool> condition, float seconds, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, what);
            _s.Step();
            Thread.Sleep(15);
        }
    }

    /// <summary>Waits for the rewarded video, lets it run out and closes it.</summary>
    void WatchTheVideo()
    {
        var ads = _s.Host.Scenes.PersistentScene.Service<Kits.Ads.AdMediationSdk>()!;
        InRealTime(() => ads.CurrentScreen != null, 10f, "no video");
        // To its end: closed earlier, the video asks whether to give the reward up.
        InRealTime(() => ads.CurrentScreen!.Progress is not { } bar || bar.FillAmount >= 1f, 20f, "the video never ended");
        InRealTime(() => ads.CurrentScreen!.CloseButton.SceneObject.ActiveInHierarchy, 20f, "the video never let the player close it");
        _s.Step();
        _s.Host.Click(RectNode.ScreenRectOf(ads.CurrentScreen!.CloseButton.SceneObject).Center);
        InRealTime(() => ads.CurrentScreen == null, 5f, "the video stayed");
    }
}

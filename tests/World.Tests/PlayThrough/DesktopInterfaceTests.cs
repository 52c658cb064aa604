using Engine.Input;
using Engine.Time;
using Engine.Ui;
using Game.Gameplay;
using Game.Progress;
using Game.Ui;
using Kits.Rewards;
using World.Scenes;

namespace World.Tests.PlayThrough;

/// <summary>The interface as a desktop player meets it in the real scenes: keys first, pads on demand.</summary>
public sealed class DesktopInterfaceTests : IDisposable
{
    readonly GameSession _s = new();

    public void Dispose() => _s.Dispose();

    const string Hud = "GamePlayUI";

    GamePlayWorld BesideACar()
    {
        var world = _s.IntoFreeRide();
        var car = world.Parked["Parked_Car0"];
        GameSession.Teleport(world.Player, car.GetComponent<VehicleProperties>()!.TpsPosition!.Position);
        _s.WaitFor(() => world.Controls.getInVehicle!.ActiveSelf, 2f, "no entry button at the car");
        return world;
    }

    float PadAlpha(string pad) => _s.Find(Hud + "/CarControle/" + pad)!.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void Touch_pads_hide_on_keys_come_back_when_pressed_and_the_setting_keeps_them()
    {
        var world = BesideACar();
        // The menu was left with Enter: in the car the pads are hidden from the start, the key line is there.
        _s.ClickWhenShown(Hud + "/EntryButtons/GetInVehicle");
        _s.WaitFor(() => world.Hub.TpsStatus == PlayerStatus.CarDriving, 5f, "the entry button did not put the player in the car");
        _s.Step(2);
        Assert.All(["Gas", "Brake", "Left", "Right", "HandBrake", "Nitro"], p => Assert.Equal(0f, PadAlpha(p)));
        Assert.True(_s.Shown(Hud + "/CarControle/KeyHints"));

        // A press where a hidden pad is brings them back; a key hides them again.
        _s.Click(Hud + "/CarControle/Left");
        _s.Step();
        Assert.All(["Gas", "Brake", "Left", "Right", "HandBrake", "Nitro"], p => Assert.Equal(1f, PadAlpha(p)));
        _s.Hold(Key.W, 0.3f);
        Assert.Equal(0f, PadAlpha("Gas"));

        // "Always show touch pads" in the pause's settings: stored, and keys no longer hide them.
        _s.Tap(Key.Escape);
        _s.ClickWhenShown(Hud + "/Pause/Box/Settings");
        _s.ClickWhenShown(Hud + "/SettingsPanel/Box/Left/TouchPads");
        Assert.Equal(1, _s.Store.GetInt(TouchPadsMode.AlwaysShownKey, 0));
        _s.Tap(Key.Escape);
        _s.Tap(Key.Escape);
        _s.WaitFor(() => _s.Shown(Hud + "/CarControle"), 3f, "the car controls did not come back after the pause");
        _s.Hold(Key.W, 0.3f);
        Assert.Equal(1f, PadAlpha("Gas"));
    }

    [Fact]
    public void M_opens_and_closes_the_full_map_and_the_quality_chips_pick_a_level()
    {
        BesideACar();
        _s.Tap(Key.M);
        Assert.True(_s.Shown(Hud + "/FullMap"));
        Assert.Equal(0f, GameTime.TimeScale);
        _s.Tap(Key.M);
        Assert.False(_s.Shown(Hud + "/FullMap"));
        Assert.Equal(1f, GameTime.TimeScale);
        _s.Tap(Key.M);
        Assert.True(_s.Shown(Hud + "/FullMap"));
        _s.Tap(Key.Escape);
        Assert.False(_s.Shown(Hud + "/FullMap"));

        _s.Tap(Key.Escape);
        _s.ClickWhenShown(Hud + "/Pause/Box/Settings");
        foreach (var (chip, level) in new[] { ("ChipL", 2), ("ChipH", 0), ("ChipM", 1) })
        {
            _s.Click(Hud + "/SettingsPanel/Box/Left/QualityMarks/" + chip);
            _s.Step();
            Assert.Equal(level, Prefs.GetGameQuality());
            Assert.True(_s.Shown(Hud + "/SettingsPanel/Box/Left/QualityMarks/" + chip + "/Mark"));
            Assert.Equal(GraphicsQuality.Names[level], _s.Find(Hud + "/SettingsPanel/Box/Left/QualityValue")!.GetComponent<Text>()!.Value);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Daily_rewards_open_by_themselves_only_when_a_reward_can_be_claimed(bool claimedToday)
    {
        if (claimedToday) new DailyRewardCalendar(_s.Store, TimeProvider.System).Claim();
        _s.SplashToMenu();
        Assert.Equal(!claimedToday, _s.Shown("MenuUI/DailyRewards"));
        Assert.Equal(0, Prefs.GetComeFromSplash());
    }

    [Fact]
    public void Coin_amounts_prices_and_rewards_read_in_one_style_on_every_screen()
    {
        Prefs.SetCoinsValue(2750);
        _s.SplashToMenu();
        string Shows(string path) => _s.Find(path)!.GetComponent<Text>()!.Value;

        Assert.Equal("1,000", Shows("MenuUI/DailyRewards/Box/Day1/Amount"));
        Assert.Equal("25,000", Shows("MenuUI/DailyRewards/Box/Day6/Amount"));
        if (_s.Shown("MenuUI/DailyRewards")) _s.Click("MenuUI/DailyRewards/Box/Close");
        Assert.Equal("2,750", Shows("MenuUI/MenuCanvas/Coins/Amount"));
        _s.Tap(Key.Enter);
        _s.Step(2);
        Assert.Equal("2,750", Shows("MenuUI/ShowroomCanvas/Coins/Amount"));
        _s.Tap(Key.Right);
        Assert.Equal("3,000", Shows("MenuUI/ShowroomCanvas/InfoCard/PriceTag/Price"));
        _s.Tap(Key.Left); // back to the free motorbike

        var world = _s.IntoFreeRideFromTheGarage();
        _s.Step(10);
        Assert.Equal("2,750", Shows("GamePlayUI/HUD/Coins/Amount"));
        Assert.NotNull(world);
    }
}


/*
 * Drives the real scenes in a headless GameSession and judges the interface by named paths: a
 * control's text, its alpha or its rectangle on the screen. What a scene may read as it starts
 * (coins, service settings, a claimed reward, the window size) is put in place before the splash
 * is played. Input and panels need frames to take effect, so the checks come after a step, a tap
 * or a wait.
 */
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
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts with its own save
    /// folder and host.
    /// </summary>
    readonly GameSession _s = new();

    public void Dispose() => _s.Dispose();

    const string Hud = "GamePlayUI";

    /// <summary>
    /// Teleports the player to the car's TpsPosition instead of walking there, then waits for the
    /// entry button, which needs some frames to notice him. The player is still on foot when this
    /// returns.
    /// </summary>
    GamePlayWorld BesideACar()
    {
        var world = _s.IntoFreeRide();
        var car = world.Parked["Parked_Car0"];
        GameSession.Teleport(world.Player, car.GetComponent<VehicleProperties>()!.TpsPosition!.Position);
        _s.WaitFor(() => world.Controls.getInVehicle!.ActiveSelf, 2f, "no entry button at the car");
        return world;
    }

    /// <summary>
    /// Reads the group's alpha because a hidden pad stays active: Shown is true for it either way,
    /// and the click on a hidden pad in the test below depends on that.
    /// </summary>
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
        // A gamepad stick hides them as a key does; a stick at rest does not.
        _s.Click(Hud + "/CarControle/Right");
        // A deflection of 0.2 must count as rest and 0.9 as use; where between them the limit lies
        // is left open.
        _s.Host.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.2f);
        _s.Step(2);
        Assert.Equal(1f, PadAlpha("Gas"));
        _s.Host.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.9f);
        _s.Step(2);
        // Lets the stick go so that it does not stay deflected for the rest of the test. No frame
        // runs before the check, so the alpha read is still the one the deflection caused.
        _s.Host.Input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        Assert.Equal(0f, PadAlpha("Gas"));

        // "Always show touch pads" in the pause's settings: stored, and keys no longer hide them.
        _s.Tap(Key.Escape);
        _s.ClickWhenShown(Hud + "/Pause/Box/Settings");
        _s.ClickWhenShown(Hud + "/SettingsPanel/Box/Left/TouchPads");
        Assert.Equal(1, _s.Store.GetInt(TouchPadsMode.AlwaysShownKey, 0));
        // Two levels are open, the settings over the pause, so it takes two Escapes to get back to
        // the car.
        _s.Tap(Key.Escape);
        _s.Tap(Key.Escape);
        _s.WaitFor(() => _s.Shown(Hud + "/CarControle"), 3f, "the car controls did not come back after the pause");
        // The same hold hid the pads earlier, so only the stored setting can account for the alpha
        // of 1 now.
        _s.Hold(Key.W, 0.3f);
        Assert.Equal(1f, PadAlpha("Gas"));
    }

    [Fact]
    public void M_opens_and_closes_the_full_map_and_the_quality_chips_pick_a_level()
    {
        BesideACar();
        Assert.True(_s.Scene.Service<Game.Services.AdsHandler>()!.BannersHeldBack); // no banner over the play
        _s.Tap(Key.M);
        Assert.True(_s.Shown(Hud + "/FullMap"));
        Assert.Equal(0f, GameTime.TimeScale);
        _s.Tap(Key.M);
        Assert.False(_s.Shown(Hud + "/FullMap"));
        Assert.Equal(1f, GameTime.TimeScale);
        // Opened a second time to show that Escape closes the map as M does. The Escape after that
        // finds no map open and brings up the pause.
        _s.Tap(Key.M);
        Assert.True(_s.Shown(Hud + "/FullMap"));
        _s.Tap(Key.Escape);
        Assert.False(_s.Shown(Hud + "/FullMap"));

        _s.Tap(Key.Escape);
        _s.ClickWhenShown(Hud + "/Pause/Box/Settings");
        // Levels count down in quality, from 0 for ChipH to 2 for ChipL, and index
        // GraphicsQuality.Names. In this order each click after the first has to change the level
        // the one before it set.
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
        // Claims straight into the session's store before the menu exists, so the menu finds
        // today's reward already taken.
        if (claimedToday) new DailyRewardCalendar(_s.Store, TimeProvider.System).Claim();
        _s.SplashToMenu();
        Assert.Equal(!claimedToday, _s.Shown("MenuUI/DailyRewards"));
        Assert.False(_s.Scene.Service<Game.Services.AdsHandler>()!.BannersHeldBack); // the menus may show one
        Assert.Equal(0, Prefs.GetComeFromSplash());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_menu_banner_stays_clear_of_the_settings_box(int width, int height)
    {
        // The session's constructor has set 1280×720, so the size is replaced after it and before
        // the first scene loads. The session's Dispose puts back the size from before the test.
        Engine.App.Application.ScreenWidth = width;
        Engine.App.Application.ScreenHeight = height;
        // Overrides the 1 that the session stores by default, which would keep banners away.
        _s.Store.SetInt(AdsRemoval.RemoveAds, 0); // a player who sees banners
        _s.SplashToMenu();
        if (_s.Shown("MenuUI/DailyRewards")) _s.Click("MenuUI/DailyRewards/Box/Close");
        const string Banner = "AdMediationSdk/Views/Banner";
        _s.WaitFor(() => _s.Shown(Banner), 10f, "no banner under the menu");
        _s.Click("MenuUI/MenuCanvas/SettingsButton");
        var box = _s.Scene.Find("SettingsPanel")!.FindChild("Box")!;
        Assert.True(box.ActiveInHierarchy, "no settings");
        var (b, s) = (RectNode.ScreenRectOf(box), RectNode.ScreenRectOf(_s.Find(Banner)!));
        // Screen y grows downwards, so the box is clear when it ends above the banner or lies
        // wholly to its left or right. With a banner starting at y 630, a box ending at 630
        // passes; one ending at 640 passes only beside it.
        Assert.True(b.YMax <= s.Y || b.XMax <= s.X || b.X >= s.XMax, $"the settings box {b} reaches into the banner {s}");
    }

    [Fact]
    public void Coin_amounts_prices_and_rewards_read_in_one_style_on_every_screen()
    {
        // An amount above 999, so that a missing thousands separator shows.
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

        // The session already stands in the garage; IntoFreeRide would play the splash again.
        var world = _s.IntoFreeRideFromTheGarage();
        _s.Step(10);
        Assert.Equal("2,750", Shows("GamePlayUI/HUD/Coins/Amount"));
        Assert.NotNull(world);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rate_us_and_more_games_show_only_with_an_address_and_the_column_closes_up(bool addresses)
    {
        var values = new Dictionary<string, string>();
        if (addresses)
        {
            values[Game.Services.ServiceSettings.StorePagePrefix] = "https://store.example/app?id=";
            values[MainMenu.PublisherPageSetting] = "https://store.example/developer";
        }
        // The empty set is added as well; without it the machine's own settings would decide
        // whether the buttons show.
        _s.Host.Scenes.PersistentScene.AddService(Game.Services.ServiceSettings.FromValues(values));
        _s.SplashToMenu();
        const string menu = "MenuUI/MenuCanvas";
        Assert.Equal(addresses, _s.Shown(menu + "/RateButton"));
        Assert.Equal(addresses, _s.Shown(menu + "/MoreGamesButton"));
        // Measures the column in rows instead of pixels. With Play at y 200 and Daily at 260 a row
        // is 60, so Exit at 500 is on row 5. Without the two buttons it must move up to 380, row
        // 3, leaving no gap.
        float step = _s.Centre(menu + "/DailyButton").Y - _s.Centre(menu + "/PlayButton").Y;
        float exitRow = (_s.Centre(menu + "/ExitButton").Y - _s.Centre(menu + "/PlayButton").Y) / step;
        Assert.Equal(addresses ? 5f : 3f, exitRow, 0.01f);
    }

    [Fact]
    public void The_garage_shows_each_vehicle_whole_between_its_top_bar_and_its_card()
    {
        _s.SplashToMenu();
        if (_s.Shown("MenuUI/DailyRewards")) _s.Click("MenuUI/DailyRewards/Box/Close");
        _s.Tap(Key.Enter);
        const string garage = "MenuUI/ShowroomCanvas";
        // The free band runs from the bar's lower edge to the card's upper edge.
        float top = Engine.Ui.RectNode.ScreenRectOf(_s.Find(garage + "/TopBar")!).YMax;
        float bottom = Engine.Ui.RectNode.ScreenRectOf(_s.Find(garage + "/InfoCard")!).Y;
        var camera = _s.Scene.FindObjectOfType<Engine.Rendering.Camera>()!;
        var models = _s.Scene.FindObjectOfType<StageCamera>()!.Models;
        for (int v = 0; v < models.Length; v++)
        {
            // Right is pressed once per further model, so the garage must open on the first and
            // follow the order of Models.
            if (v > 0) _s.Tap(Key.Right);
            _s.Seconds(1.5f); // the camera glides to its framing
            // The wait sits in the loop's step, so the vehicle is measured at 0, 0.8, 1.6 and 2.4
            // s of its turn.
            for (int look = 0; look < 4; look++, _s.Seconds(0.8f)) // the stage turns the vehicle
            {
                float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
                foreach (var r in models[v].GetComponentsInChildren<Engine.Rendering.MeshRenderer>())
                    foreach (var p in r.Mesh!.Vertices)
                    {
                        // Projects the vertices themselves: the corners of a bounding box would
                        // reach beyond the visible shape and fail vehicles that fit.
                        var at = camera.WorldToScreenPoint(System.Numerics.Vector3.Transform(p, r.Node.LocalToWorld));
                        (minX, maxX, minY, maxY) = (MathF.Min(minX, at.X), MathF.Max(maxX, at.X), MathF.Min(minY, at.Y), MathF.Max(maxY, at.Y));
                    }
                string where = $"{models[v].Name} spans x {minX:0}..{maxX:0}, y {minY:0}..{maxY:0} (free: y {top:0}..{bottom:0})";
                Assert.True(minX >= 0f && maxX <= GameSession.Width && minY >= top - 2f && maxY <= bottom + 2f, where);
            }
        }
    }
}


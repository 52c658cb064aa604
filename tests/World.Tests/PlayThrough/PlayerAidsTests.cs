using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Game.Gameplay;
using Game.Bike;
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

    /// <summary>From the splash through the menu and the showroom into free roaming.</summary>
    GamePlayWorld FreeRoam()
    {
        _s.SplashToShowroom();
        _s.ShowroomToFreeRide();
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
        // From a page of its own too.
        _s.Tap(Key.Tab);
        _s.Click(Screen + "/MainBar/Cars");
        _s.Tap(Key.Tab);
        Assert.False(_s.Shown(Phone), "Tab did not hang up from the car page");
        Assert.Equal("Esc", KeyCap(Screen + "/Esc"));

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
        // The pavement trail now leads from the player to it there, its arrows pointing on to it.
        _s.Step(2);
        var trail = _s.Scene.Find("RideTrail")!.Node.Children;
        static float Apart(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
        Assert.True(Apart(trail[0].Position, world.Player.Node.Position) < 1f && Apart(trail[^1].Position, ride.Node.Position) < 1f,
            $"the trail runs {trail[0].Position} to {trail[^1].Position}; the player is at {world.Player.Node.Position}, the ride at {ride.Node.Position}");
        var last = _s.Scene.Find("Arrows")!.Node.Children[^1];
        var toRide = Vector3.Normalize((ride.Node.Position - last.Position) with { Y = 0f });
        Assert.True(Vector3.Dot(last.Forward, toRide) > 0.95f, $"the last arrow points along {last.Forward}, the ride is {toRide} from it");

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
        Assert.True(Near(called) <= nearest + 25f, $"the phone car came {Near(called):F0} m from the player"); // beside the spot when the ride is on it
        // Beside the ride the phone brought there before, not in it.
        _s.Step(2);
        var (a, b) = (Footprint(called), Footprint(ride));
        Assert.False(a.Intersects(b), $"the phone car {a} stands in the ride {b}");
        Assert.Equal(1f, Engine.Time.GameTime.TimeScale);
        Assert.DoesNotContain(_s.Errors, e => e != "2"); // the ad handler's start-up line
    }

    /// <summary>What a vehicle's solid colliders take of the ground, as a box of the world's axes.</summary>
    static Engine.Rendering.Bounds Footprint(SceneObject vehicle)
    {
        Engine.Rendering.Bounds? all = null;
        foreach (var c in vehicle.GetComponentsInChildren<Engine.Physics.Collider>())
        {
            if (c.IsTrigger || c is Engine.Physics.WheelCollider) continue;
            var b = all ?? c.Bounds;
            b.Encapsulate(c.Bounds);
            all = b;
        }
        return all!.Value;
    }

    static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    void IntoTheCar(GamePlayWorld world, SceneObject car)
    {
        GameSession.Teleport(world.Player, car.GetComponent<VehicleProperties>()!.TpsPosition!.Position);
        _s.WaitFor(() => world.Controls.getInVehicle!.ActiveSelf, 2f, "no entry button at the car");
        _s.Tap(Key.E);
        _s.WaitFor(() => world.Hub.TpsStatus == PlayerStatus.CarDriving && !_s.Shown(Hud + "/BlankImage"), 5f, "E did not put the player in the car");
    }

    [Fact]
    public void In_a_car_the_speed_reads_both_ways_and_the_reset_key_rights_a_car_on_its_side_and_the_phone_key_rebinds()
    {
        var world = FreeRoam();
        var car = world.Parked["Parked_Car0"];
        IntoTheCar(world, car);
        const string Panel = Hud + "/CarControle";
        Assert.True(_s.Shown(Panel + "/ResetCarButton"));
        Assert.Equal("R", KeyCap(Panel + "/ResetCarButton"));
        var kmh = _s.Find(Panel + "/CarSpeedometer/KMH")!.GetComponent<Text>()!;
        var gear = _s.Find(Panel + "/CarSpeedometer/Gear")!.GetComponent<Text>()!;

        _s.Hold(Key.W, 2f);
        Assert.True(int.Parse(kmh.Value, System.Globalization.CultureInfo.InvariantCulture) > 10, $"the readout shows {kmh.Value} at speed");
        Assert.Equal("D", gear.Value);
        // S at speed brakes, and the brake lights glow; let go, they go out.
        var lamps = car.FindChild("BrakeLights")!.GetComponent<Game.Vehicles.BrakeEmissionController>()!;
        Assert.False(lamps.IsBraking);
        _s.Host.Press(Key.S);
        _s.Step(3);
        Assert.True(lamps.IsBraking && lamps.emissionMaterial!.Emission, "no brake lights while braking");
        _s.Host.Release(Key.S);
        _s.Step(3);
        Assert.False(lamps.emissionMaterial!.Emission, "the brake lights stayed on");
        _s.Hold(Key.W, 1f);
        _s.Hold(Key.S, 4f); // brakes, then reverses
        _s.Host.Press(Key.S);
        _s.WaitFor(() => gear.Value == "R", 4f, "reversing never showed R");
        Assert.Matches("^[0-9]{3}$", kmh.Value);
        Assert.NotEqual("000", kmh.Value);
        _s.Host.Release(Key.S);

        // On its side: R stands it up, 3 m up; a second press within the lift does nothing.
        var body = car.GetComponent<Engine.Physics.RigidBody>()!;
        _s.Seconds(2f);
        var tipped = Engine.Mathematics.MathX.Euler(0f, 30f, 90f);
        body.Rotation = tipped;
        car.Node.Rotation = tipped;
        _s.Seconds(1f);
        var before = car.Node.Position;
        _s.Tap(Key.R);
        Assert.True(car.Node.Up.Y > 0.99f, $"the car stands at {car.Node.Up}");
        Assert.InRange(car.Node.Position.Y - before.Y, 2f, 3.5f);
        var lifted = car.Node.Position;
        _s.Tap(Key.R);
        Assert.True(car.Node.Position.Y <= lifted.Y + 0.01f, "a second press lifted it again");

        // Out on foot, the phone's key is rebound in the pause's settings: the cap and the key follow.
        _s.Tap(Key.E);
        _s.WaitFor(() => world.Hub.TpsStatus == PlayerStatus.ThirdPerson && world.Player.ActiveSelf && _s.Shown(PhoneButton), 5f, "E did not take the player out");
        _s.Tap(Key.Escape);
        _s.Click(Hud + "/Pause/Box/Settings");
        var change = world.Ui.Settings.SceneObject.FindDeep("Bind_" + InputActions.Phone)!.FindChild("Change")!;
        _s.Click(PathOf(change));
        _s.Tap(Key.T);
        Assert.Equal("T", InputBindings.Current.Find(InputActions.Phone)!.Bindings[0].ToString());
        _s.Tap(Key.Escape); // back from the settings
        _s.Tap(Key.Escape); // and from the pause
        _s.WaitFor(() => _s.Shown(PhoneButton), 3f, "the play did not come back");
        Assert.Equal("T", KeyCap(PhoneButton));
        WaitUncovered(); // the cover of getting out
        _s.Tap(Key.Tab);
        Assert.False(_s.Shown(Phone));
        _s.Tap(Key.T);
        Assert.True(_s.Shown(Phone));
        Assert.Equal("T", _s.Store.GetString(InputBindings.KeyPrefix + InputActions.Phone).Split(',')[0]);
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void After_a_bike_crash_the_pads_go_and_the_speedometer_reads_zero_and_reversing_reads_a_speed()
    {
        var world = FreeRoam();
        var bike = Assert.Single(world.Level.Players, v => v!.ActiveSelf)!;
        GameSession.Teleport(world.Player, bike.GetComponent<BikeProperties>()!.bikePos!.Position + Vector3.UnitY * 0.1f);
        _s.WaitFor(() => world.Controls.getInBike!.ActiveSelf, 2f, "no ride button at the motorbike");
        _s.Tap(Key.E);
        _s.WaitFor(() => world.Hub.TpsStatus == PlayerStatus.BikeDriving, 5f, "E did not put the player on the motorbike");
        const string Panel = Hud + "/BikeControles";
        var kmh = _s.Find(Panel + "/Speedometer/KMH")!.GetComponent<Text>()!;
        _s.Seconds(1f);

        // Backwards: a speed and R, never a minus.
        _s.Host.Press(Key.S);
        _s.WaitFor(() => world.Ui.Speedometer.GearLabel!.Value.Trim() == "R" && kmh.Value != "000", 6f, "reversing showed no speed");
        _s.Host.Release(Key.S);
        Assert.Matches("^[0-9]{3}$", kmh.Value);

        // Into a wall: while the rider lies there the pads are gone and the meter reads 000.
        _s.Hold(Key.W, 2f);
        var ragdoll = bike.GetComponent<Game.Crash.RagdollActivator>()!;
        PlayThroughTests.AimAtNearestWall(bike, 24f);
        _s.Host.Press(Key.W);
        _s.WaitFor(() => ragdoll.IsRagdollActivated, 4f, "no crash against the wall");
        _s.Host.Release(Key.W);
        _s.Seconds(0.5f);
        Assert.Equal("000", kmh.Value);
        foreach (var pad in world.Ui.BikePads) Assert.False(pad.SceneObject.ActiveInHierarchy, $"{pad.SceneObject.Name} still shows");
        _s.WaitFor(() => !ragdoll.IsRagdollActivated && bike.ActiveSelf, 5f, "the motorbike never came back");
        _s.Step();
        foreach (var pad in world.Ui.BikePads) Assert.True(pad.SceneObject.ActiveInHierarchy, $"{pad.SceneObject.Name} did not come back");
        Assert.Empty(_s.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_ride_the_phone_brings_stands_clear_of_the_car_already_called_there(int vehicle)
    {
        _s.Store.SetInt(AdsRemoval.RemoveAds, 0); // the called car comes through a video
        _s.Store.SetInt(Prefs.SelectedPlayer, vehicle);
        _s.Store.SetInt(Prefs.PlayerStatePrefix + vehicle, 1);
        var world = FreeRoam();
        var ride = world.Level.SelectedPlayer!;
        Assert.Same(world.Selectable[vehicle], ride);
        var ads = _s.Host.Scenes.PersistentScene.Service<Kits.Ads.AdMediationSdk>()!;
        InRealTime(() => ads.IsRewardedAdReady(_s.Scene.Service<Game.Services.AdsHandler>()!.adUnits.RewardedAdUnitId), 10f, "no video loaded");
        _s.Tap(Key.Tab);
        _s.Click(Screen + "/MainBar/Cars");
        _s.Click(Screen + "/CarBar/Car2"); // the largest of them
        WatchTheVideo();
        InRealTime(() => world.Hub.DefaultRewardedCar != null, 5f, "no phone car after the video");
        _s.Seconds(0.5f);
        _s.Tap(Key.Tab);
        _s.Click(Screen + "/MainBar/MyRide");
        _s.Seconds(0.5f);
        var (a, b) = (Footprint(world.Hub.DefaultRewardedCar!), Footprint(ride));
        Assert.False(a.Intersects(b), $"{ride.Name} {b} came into the phone car {a}");
    }

    [Fact]
    public void A_timed_level_offers_neither_the_phone_nor_the_car_offers()
    {
        Prefs.SetGameMode("challange");
        Prefs.SetLevelMode(0);
        Prefs.SetCurrentLevel(1);
        _s.Host.LoadScene(GamePlayScene.Name);
        _s.WaitForScene(GamePlayScene.Name);
        WaitUncovered();
        _s.ClickWhenShown(Hud + "/ObjectivePannel/Box/Ok");
        _s.WaitFor(() => _s.Shown(Hud + "/TpsControle"), 5f, "no on-foot controls");
        Assert.False(_s.Shown(PhoneButton));
        Assert.False(_s.Shown(Hud + "/TpsControle/CarOffersButton"));
        _s.Tap(Key.Tab);
        Assert.False(_s.Shown(Phone), "Tab opened the phone in a level");
        Assert.DoesNotContain("phone", _s.Find(Hud + "/TpsControle/KeyHints/Text")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void Free_roaming_carries_its_fittings_the_trail_to_the_ride_the_deadly_and_camber_zones_and_the_helicopter_look_at()
    {
        var world = FreeRoam();
        _s.Step(2);

        // Arrows on the pavement lead from the start to the chosen vehicle; the route's markers are hidden in play.
        var arrows = _s.Scene.Find("Arrows")!;
        Assert.True(arrows.Node.Children.Count >= 2, $"{arrows.Node.Children.Count} arrows");
        var trail = _s.Scene.Find("RideTrail")!;
        Assert.All(trail.Node.Children, n => Assert.False(n.Owner.GetComponent<Engine.Rendering.MeshRenderer>()!.Enabled));
        var ride = world.Level.SelectedPlayer!.Node.Position;
        var last = arrows.Node.Children[^1].Position;
        Assert.True(Vector2.Distance(new(last.X, last.Z), new(ride.X, ride.Z)) < 4f, $"the trail ends at {last}, the ride waits at {ride}");

        Assert.All(world.City.FailZones, z => Assert.NotNull(z.GetComponent<DeadlyZone>()));
        Assert.All(world.City.CamberZones, z => Assert.NotNull(z.GetComponent<Game.Vehicles.CamberZone>()));

        // Into the helicopter with E: its camera looks at it.
        var heli = world.Helicopter!;
        GameSession.Teleport(world.Player, heli.Node.Position + heli.Node.Right * 2f + Vector3.UnitY * 0.1f);
        _s.WaitFor(() => world.Controls.HeliGetIn!.ActiveSelf, 3f, "no entry button at the helicopter");
        _s.Tap(Key.E);
        _s.WaitFor(() => world.Hub.TpsStatus == PlayerStatus.Heli, 5f, "E did not put the player in the helicopter");
        var look = world.Hub.HeliCamera!.Owner.GetComponent<Game.Cameras.HelicopterLookAt>()!;
        Assert.Same(heli.Node, look.Target);
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void The_car_offer_stops_the_play_behind_it_and_its_video_brings_the_offered_car()
    {
        _s.Store.SetInt(AdsRemoval.RemoveAds, 0); // the offer is paid with a rewarded video
        var world = FreeRoam();
        const string Offer = Hud + "/CarOffer";
        _s.Click(Hud + "/TpsControle/CarOffersButton");
        Assert.True(_s.Shown(Offer));
        Assert.Equal(0f, Engine.Time.GameTime.TimeScale);
        var shown = Assert.Single(world.Hub.AllCarPanels, p => p!.ActiveSelf)!;
        Assert.Contains(shown.Name, world.PhoneCars.Select(c => c.Name));
        _s.Tap(Key.Escape); // no thanks
        Assert.False(_s.Shown(Offer));
        Assert.Equal(1f, Engine.Time.GameTime.TimeScale);
        Assert.False(_s.Shown(Hud + "/Pause"), "the Escape that closed the offer also paused");

        var ads = _s.Host.Scenes.PersistentScene.Service<Kits.Ads.AdMediationSdk>()!;
        InRealTime(() => ads.IsRewardedAdReady(_s.Scene.Service<Game.Services.AdsHandler>()!.adUnits.RewardedAdUnitId), 10f, "no video loaded");
        _s.Click(Hud + "/TpsControle/CarOffersButton");
        shown = Assert.Single(world.Hub.AllCarPanels, p => p!.ActiveSelf)!;
        _s.Click(PathOf(shown) + "/Take");
        Assert.False(_s.Shown(Offer));
        WatchTheVideo();
        InRealTime(() => world.Hub.DefaultRewardedCar != null, 5f, "no car after the video");
        Assert.StartsWith(shown.Name, world.Hub.DefaultRewardedCar!.Name, StringComparison.Ordinal);
        Assert.Equal(1f, Engine.Time.GameTime.TimeScale);
        Assert.DoesNotContain(_s.Errors, e => e != "2"); // the ad handler's start-up line
    }

    [Fact]
    public void With_the_ads_bought_away_the_car_videos_say_why_they_cannot_play_and_bring_nothing()
    {
        var world = FreeRoam(); // this session's player bought the ads away
        _s.Tap(Key.Tab);
        _s.Click(Screen + "/MainBar/Cars");
        var car = _s.Find(Screen + "/CarBar/Car0")!;
        Assert.Equal((false, Game.Services.RewardReasons.AdsRemoved), (car.GetComponent<Button>()!.Interactable, car.FindChild("Label")!.GetComponent<Text>()!.Value));
        _s.Click(Screen + "/CarBar/Car0");
        _s.Seconds(1f);
        Assert.Null(world.Hub.DefaultRewardedCar);
        _s.Tap(Key.Escape);

        _s.Click(Hud + "/TpsControle/CarOffersButton");
        var shown = Assert.Single(world.Hub.AllCarPanels, p => p!.ActiveSelf)!;
        var take = shown.FindChild("Take")!;
        Assert.Equal((false, Game.Services.RewardReasons.AdsRemoved), (take.GetComponent<Button>()!.Interactable, take.FindChild("Label")!.GetComponent<Text>()!.Value));
    }

    /// <summary>Steps frames until the condition holds, for at most <paramref name="seconds"/> of the
    /// game's unscaled clock: the ad network loads and plays on that clock, which only the frames
    /// move. (A wall-clock budget ran out on a busy machine, whose slower frames moved it less.)</summary>
    void InRealTime(Func<bool> condition, float seconds, string what) => _s.WaitFor(condition, seconds, what);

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

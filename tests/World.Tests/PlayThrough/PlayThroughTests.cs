using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Engine.Scene;
using Engine.Ui;
using Game.Bike;
using Game.Gameplay;
using Game.Levels;
using Game.Progress;
using Game.Ui;
using World.Layout;
using World.Scenes;
using Game.Crash;

namespace World.Tests.PlayThrough;

/// <summary>
/// The game played through headless, as a player would: keys and clicks on the real buttons,
/// the real scenes in their build order and a real save. Where getting somewhere on foot would
/// take minutes, the player (or what he drives) is put there through its own body.
/// </summary>
public sealed class PlayThroughTests : IDisposable
{
    readonly GameSession _s = new();

    public void Dispose() => _s.Dispose();

    const string RatingPrompt = "RatingPrompt/ReviewPanel";
    bool _ratingAnswered;
    const string Menu = "MenuUI/MenuCanvas", Showroom = "MenuUI/ShowroomCanvas", Levels = "MenuUI/LevelSelectionCanvas";
    const string Hud = "GamePlayUI";

    /// <summary>From the menu, through the showroom, to the mode cards.</summary>
    void MenuToModes(bool comingHome = false)
    {
        _s.WaitFor(() => !_s.Shown("MenuUI/StartLoading"), 10f, "the start's loading bar stayed");
        if (_s.Shown("MenuUI/DailyRewards")) _s.Click("MenuUI/DailyRewards/Box/Close");
        // Home from a ride, the game asks once per run for a rating (once the calendar is out of
        // the way); the player says not now.
        if (comingHome && !_ratingAnswered)
        {
            _s.WaitFor(() => _s.Shown(RatingPrompt), 5f, "no rating prompt on coming home");
            _s.Click(RatingPrompt + "/Box/Close");
            _s.WaitFor(() => !_s.Shown(RatingPrompt), 3f, "the rating prompt stayed");
            _ratingAnswered = true;
        }
        _s.WaitFor(() => _s.Shown(Menu + "/PlayButton"), 5f, "no main menu");
        _s.Click(Menu + "/PlayButton");
        _s.WaitFor(() => _s.Shown(Showroom + "/InfoCard/PlayButton"), 5f, "no showroom");
        _s.Click(Showroom + "/InfoCard/PlayButton");
        _s.WaitFor(() => _s.Shown(Levels + "/Modes"), 5f, "no mode choice");
    }

    /// <summary>A home button of "GamePlay", then through the menu to the city set's level list.</summary>
    void HomeToTheCityLevels(string home)
    {
        _s.Click(home);
        _s.WaitForScene(MenuSceneBuilder.Name, 20f);
        _s.Step(5);
        MenuToModes(comingHome: true);
        _s.Click(Levels + "/Modes/ModeCITY");
        _s.WaitFor(() => _s.Shown(Levels + "/Levels0/Grid/Level1"), 5f, "no city level list");
    }

    GamePlayWorld EnterGamePlay()
    {
        _s.WaitForScene(GamePlayScene.Name, 30f);
        var world = _s.World!;
        _s.WaitFor(() => !_s.Shown(Hud + "/BlankImage") && _s.Scene.Service<UiManagerObject>() != null, 10f, "the start cover stayed");
        return world;
    }

    static SceneObject Ride(GamePlayWorld world) => world.Hub.CurrentCar!;

    /// <summary>Puts whatever the player is (on foot, or what he drives) into the running mission's goal, as the --dev F8 key does.</summary>
    static void DeliverToGoal(GamePlayWorld world) =>
        Assert.True(DevShortcuts.DeliverToGoal(world) != null, "no mission with a goal was under way");

    [Fact]
    public void Splash_menu_free_roam_foot_bike_crash_car_mission_challenge_level_and_back_to_the_menu()
    {
        // The splash hands over to the menu by itself.
        _s.Host.LoadScene(SplashSceneBuilder.Name);
        Assert.Equal(SplashSceneBuilder.Name, _s.Scene.Name);
        _s.WaitForScene(MenuSceneBuilder.Name, 10f);
        _s.Step(5);

        // Menu, showroom (the free motorbike), free ride.
        MenuToModes();
        _s.Click(Levels + "/Modes/ModeFREERIDE");
        Assert.Equal(LevelManager.FreeGameMode, Prefs.GetGameMode());
        var world = EnterGamePlay();
        var hub = world.Hub;
        Assert.False(world.Level.IsChallenge);
        Assert.Equal(PlayerStatus.ThirdPerson, hub.TpsStatus);
        Assert.True(_s.Shown(Hud + "/TpsControle"));

        // On foot: W walks the player along the pavement.
        var from = world.Player.Node.Position;
        _s.Hold(Key.W, 1.2f);
        _s.Seconds(0.3f);
        var to = world.Player.Node.Position;
        Assert.True(Vector2.Distance(new(from.X, from.Z), new(to.X, to.Z)) > 1.5f, $"walked from {from} to {to}");

        // To the motorbike the level set out, and on with E.
        var bike = Assert.Single(world.Level.Players, v => v!.ActiveSelf)!;
        Assert.NotNull(bike.GetComponent<MotorbikeController>());
        GameSession.Teleport(world.Player, bike.GetComponent<BikeProperties>()!.bikePos!.Position + Vector3.UnitY * 0.1f);
        _s.WaitFor(() => world.Controls.getInBike!.ActiveSelf, 2f, "no ride button at the motorbike");
        _s.Tap(Key.E);
        _s.WaitFor(() => hub.TpsStatus == PlayerStatus.BikeDriving, 5f, "E did not put the player on the motorbike");
        Assert.True(_s.Shown(Hud + "/BikeControles"));
        var controller = bike.GetComponent<MotorbikeController>()!;
        _s.Hold(Key.W, 2.5f);
        Assert.True(controller.CurrentSpeed > 3f, $"the motorbike only reached {controller.CurrentSpeed:F1}");

        // Into a wall at speed: the rider is thrown off, and 3 s later the motorbike is back, upright, ridden.
        var ragdoll = bike.GetComponent<RagdollActivator>()!;
        AimAtNearestWall(bike, 24f);
        _s.Host.Press(Key.W);
        _s.WaitFor(() => ragdoll.IsRagdollActivated, 4f, "no crash against the wall");
        _s.Host.Release(Key.W);
        Assert.NotNull(ragdoll.CharacterRagdollInstance);
        _s.WaitFor(() => !ragdoll.IsRagdollActivated && bike.ActiveSelf, 5f, "the motorbike never came back");
        _s.Seconds(2f);
        Assert.Equal(PlayerStatus.BikeDriving, hub.TpsStatus);
        Assert.Same(bike, hub.CurrentCar);
        Assert.True(bike.Node.Up.Y > 0.8f, $"the motorbike stands at {bike.Node.Up}");

        // Off with E, and into a parked car with E.
        _s.Tap(Key.E);
        _s.WaitFor(() => hub.TpsStatus == PlayerStatus.ThirdPerson && world.Player.ActiveSelf, 5f, "E did not take the player off the motorbike");
        var car = world.Parked["Parked_Car0"];
        IntoTheCar(world, car);
        Assert.True(_s.Shown(Hud + "/CarControle"));
        var carFrom = car.Node.Position;
        _s.Hold(Key.W, 2f);
        Assert.True(Vector3.Distance(carFrom, car.Node.Position) > 2f, "the car did not drive");

        // The first call rings after the level's countdown; accepting it starts the stored mission.
        Assert.Equal(0, Prefs.GetCurrentMission());
        _s.WaitFor(() => _s.Shown(Hud + "/CallManager"), 75f, "no mission call");
        _s.Step(2);
        _s.Click(Hud + "/CallManager/Box/Accept");
        var missions = world.Level.currentMissionManager!;
        _s.WaitFor(() => missions.IsMissionTime, 5f, "the accepted call started no mission");
        Assert.Same(missions.AllMissions[0], missions.currentProperty);
        _s.WaitFor(() => _s.Scene.Service<TimeController>() is { IsRunning: true }, 40f, "the mission clock never started");
        Assert.True(_s.Shown(Hud + "/HUD/TimeBar"));

        // At the goal: the closing cut-scene, then "mission passed" with its coins, and the next mission stored.
        int before = Prefs.GetCoinsValue();
        DeliverToGoal(world);
        _s.WaitFor(() => _s.Shown(Hud + "/MissionPassed"), 10f, "the goal did not pass the mission");
        Assert.Equal(before + UiManagerObject.MissionReward, Prefs.GetCoinsValue());
        Assert.Equal(1, Prefs.GetCurrentMission());
        _s.WaitFor(() => !missions.IsMissionTime && !_s.Shown(Hud + "/MissionPassed") && _s.Scene.Service<UiManagerObject>() is not { IsCovered: true }, 10f, "the play did not come back after the mission");
        Assert.Equal(1, _s.Store.GetInt(Prefs.CurrentMission, 0)); // on disk, not only in memory

        // The passed mission asks for a rating in the game, the play stopped behind it; not now.
        _s.WaitFor(() => _s.Shown(Hud + "/RateUsPanel"), 10f, "no rating prompt after the passed mission");
        Assert.Equal(0f, Engine.Time.GameTime.TimeScale);
        _s.Click(Hud + "/RateUsPanel/Box/Close");
        _s.WaitFor(() => !_s.Shown(Hud + "/RateUsPanel") && Engine.Time.GameTime.TimeScale == 1f, 3f, "the rating prompt stayed");

        // Pause, and home to the menu.
        _s.Tap(Key.Escape);
        Assert.True(_s.Shown(Hud + "/Pause"));
        HomeToTheCityLevels(Hud + "/Pause/Box/Home");

        // The city set's first level: its objective, the goal, the completion panel counting the coins.
        Assert.False(_s.Find(Levels + "/Levels0/Grid/Level2")!.GetComponent<Button>()!.Interactable);
        _s.Click(Levels + "/Levels0/Grid/Level1");
        world = EnterGamePlay();
        var level = world.Level;
        Assert.True(level.IsChallenge);
        Assert.Equal((0, 1), (level.Level!.Set, level.Level.Number));
        _s.ClickWhenShown(Hud + "/ObjectivePannel/Box/Ok");
        missions = level.currentMissionManager!;
        _s.WaitFor(() => missions.IsMissionTime, 5f, "the level's mission did not start");
        Assert.Same(missions.AllMissions[level.Level.Mission], missions.currentProperty);
        _s.WaitFor(() => _s.Scene.Service<TimeController>() is { IsRunning: true }, 40f, "the level's clock never started");
        int coins = Prefs.GetCoinsValue();
        DeliverToGoal(world);
        _s.WaitFor(() => _s.Shown(Hud + "/Complete"), 10f, "the goal did not complete the level");
        var counter = world.Missions!.CompleteCounter;
        // The total counts up from what the player had, never below it.
        var totalLabel = _s.Find(Hud + "/Complete/Box/Total")!.GetComponent<Text>()!;
        _s.WaitFor(() =>
        {
            Assert.True(!int.TryParse(totalLabel.Value, out int shown) || shown >= coins, $"the total showed {totalLabel.Value} below {coins}");
            return counter.Credited && _s.Shown(Hud + "/Complete/Box/Buttons/Home");
        }, 10f, "the coins were never counted");
        int reward = World.Missions.MissionContent.CompletionReward;
        Assert.Equal(coins + reward, Prefs.GetCoinsValue());
        Assert.Equal(reward.ToString(), world.Ui.CompleteCoins.Value);
        Assert.Equal((coins + reward).ToString(), _s.Find(Hud + "/Complete/Box/Total")!.GetComponent<Text>()!.Value);
        Assert.Equal(2, Prefs.GetLevelLocking()); // level 2 of the set is open

        // Home from the completion panel: the menu, where level 2 is now open.
        HomeToTheCityLevels(Hud + "/Complete/Box/Buttons/Home");
        Assert.True(_s.Find(Levels + "/Levels0/Grid/Level2")!.GetComponent<Button>()!.Interactable);
        Assert.Equal(coins + reward, _s.Store.GetInt(Prefs.CoinsEarned, 0));
        Assert.Empty(_s.Errors);
    }

    /// <summary>To the car's door, and in with E.</summary>
    void IntoTheCar(GamePlayWorld world, SceneObject car)
    {
        GameSession.Teleport(world.Player, car.GetComponent<VehicleProperties>()!.TpsPosition!.Position);
        _s.WaitFor(() => world.Controls.getInVehicle!.ActiveSelf, 2f, "no entry button at the car");
        _s.Tap(Key.E);
        _s.WaitFor(() => world.Hub.TpsStatus == PlayerStatus.CarDriving, 5f, "E did not put the player in the car");
    }

    /// <summary>Turns the motorbike to the nearest wall and sends it there at <paramref name="speed"/>.</summary>
    internal static void AimAtNearestWall(SceneObject bike, float speed)
    {
        var scene = bike.Scene!;
        var from = bike.Node.Position + Vector3.UnitY * 1f;
        float best = float.MaxValue;
        Vector3 dir = bike.Node.Forward;
        for (int i = 0; i < 32; i++)
        {
            float a = i * MathF.Tau / 32f;
            var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            if (Physics.Raycast(scene, from, d, out var hit, 150f, Layers.StaticMask, QueryTriggerInteraction.Ignore) && hit.Normal.Y < 0.5f && hit.Distance > 8f && hit.Distance < best)
            {
                best = hit.Distance;
                dir = d;
            }
        }
        Assert.True(best < 150f, "no wall within 150 m of the motorbike");
        var rotation = Engine.Mathematics.MathX.LookRotation(dir, Vector3.UnitY);
        var body = bike.GetComponent<RigidBody>()!;
        body.Rotation = rotation;
        bike.Node.Rotation = rotation;
        body.AngularVelocity = Vector3.Zero;
        body.Velocity = dir * speed;
    }

    [Fact]
    public void A_fail_volume_in_a_challenge_level_fails_the_level()
    {
        Prefs.SetGameMode("challange");
        Prefs.SetLevelMode(0);
        Prefs.SetCurrentLevel(1);
        _s.Host.LoadScene(GamePlayScene.Name);
        var world = EnterGamePlay();
        _s.ClickWhenShown(Hud + "/ObjectivePannel/Box/Ok");
        var missions = world.Level.currentMissionManager!;
        _s.WaitFor(() => _s.Scene.Service<TimeController>() is { IsRunning: true }, 40f, "the level's clock never started");
        var hub = world.Hub;
        if (hub.TpsStatus != PlayerStatus.CarDriving) IntoTheCar(world, world.Parked["Parked_Car0"]);
        Assert.True(missions.IsMissionTime);
        var zone = Assert.IsType<SceneObject>(world.City.FailZones.FirstOrDefault(), exactMatch: false);
        GameSession.Teleport(Ride(world), zone.Node.Position + Vector3.UnitY * 0.5f, Ride(world).Node.Rotation);
        _s.WaitFor(() => _s.Shown(Hud + "/Fail"), 5f, "the fail volume did not fail the level");
        Assert.Equal(UiManagerObject.OutOfBoundsReason, _s.Find(Hud + "/Fail/Reason")!.GetComponent<Text>()!.Value);
        Assert.False(_s.Shown(Hud + "/MissionWastedPanel"));
        Assert.False(missions.IsMissionTime);
        _s.WaitFor(() => world.Missions!.FailCounter.Credited, 10f, "the failure coins were never counted");
        Assert.Equal(1, Prefs.GetLevelLocking()); // a failed level opens nothing
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void A_test_drive_chosen_before_a_level_is_given_back_and_never_hands_over_the_locked_car_later()
    {
        // Vehicle 2 is locked; the showroom granted a test drive of it, then the player picked a level.
        Assert.False(SelectedVehicle.IsUnlocked(2));
        var choice = SelectedVehicle.For(_s.Host.Scenes.PersistentScene);
        choice.BeginTestDrive(2);
        Prefs.SetSelectedPlayerValue(2);
        Prefs.SetGameMode("challange");
        Prefs.SetLevelMode(0);
        Prefs.SetCurrentLevel(1);
        _s.Host.LoadScene(GamePlayScene.Name);
        EnterGamePlay();
        Assert.Equal(-1, choice.TestDriveVehicle);
        Assert.True(SelectedVehicle.IsUnlocked(Prefs.GetSelectedPlayerValue()));

        // A free ride afterwards starts on an owned vehicle.
        Prefs.SetGameMode(LevelManager.FreeGameMode);
        _s.Host.LoadScene(GamePlayScene.Name);
        var world = EnterGamePlay();
        Assert.NotSame(world.Level.Players[2], world.Level.SelectedPlayer);
        Assert.Empty(_s.Errors);
    }
}

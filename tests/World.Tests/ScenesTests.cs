/*
 * Builds the game's scenes in a HeadlessHost, steps them frame by frame and checks the resulting
 * world: that scenes run without logged exceptions, that vehicles stand where the city plan puts
 * them, and that the player can board rides and leave them. The tests that inspect GamePlay build
 * it with a fixed seed and keep the returned GamePlayWorld as their way to the hub, the controls
 * and the parked vehicles. The navigation mesh and the saved game mode are static state outside
 * the host, so tests clear the first before building, and those that change the second set it
 * again afterwards. Boarding follows one order: teleport to the door, wait for the offer, check
 * the hub's current ride, click, wait for the new status.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Physics;
using Engine.Scene;
using Game.Bike;
using Game.Gameplay;
using World.City;
using World.Layout;
using World.Scenes;
using World.Templates;

namespace World.Tests;

public class ScenesTests
{
    /// <summary>Runs <paramref name="body"/> collecting the error lines the log receives.</summary>
    static List<string> Errors(Action body)
    {
        var errors = new List<string>();
        // The lock guards the list in case messages arrive from more than one thread.
        Log.UseInThisFlow((level, message) => { if (level == LogLevel.Error) lock (errors) errors.Add(message); });
        try { body(); }
        finally { Log.UseInThisFlow(null); }
        return errors;
    }

    [Theory]
    [InlineData(SplashSceneBuilder.Name)]
    [InlineData(MenuSceneBuilder.Name)]
    [InlineData(GamePlayScene.Name)]
    public void Each_game_scene_builds_headless_and_runs_120_frames_without_an_exception(string name)
    {
        // The mesh is static, so one left by an earlier test would otherwise still be there while
        // this scene builds.
        NavMesh.Clear();
        var errors = Errors(() =>
        {
            // The host is disposed inside the collected body, so errors logged during shutdown
            // count as well.
            using var host = new HeadlessHost([.. GameScenes.BuildOrder]);
            host.LoadScene(name);
            Assert.Equal(name, host.Scene.Name);
            host.Step(120);
        });
        // Service stand-ins report expected failures as plain lines; a fault arrives as an exception's text.
        Assert.DoesNotContain(errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void The_build_order_is_splash_menu_gameplay()
    {
        // The game goes back from "GamePlay" to the scene before it to reach the menu.
        Assert.Equal(["Splash", "MenuScene", "GamePlay"], GameScenes.BuildOrder.Select(d => d.Name));
    }

    [Fact]
    public void GamePlay_stands_the_player_on_the_street_and_parks_every_vehicle_clear_of_buildings()
    {
        NavMesh.Clear();
        using var host = new HeadlessHost([.. GameScenes.BuildOrder]);
        GamePlayWorld world = null!;
        var scene = host.Load(GamePlayScene.Name, s => world = GamePlayScene.Build(s, 3));
        Assert.Equal(3, world.Plan.Seed);
        // Taken before the first step, so the comparison after 90 frames shows any sliding or
        // pushing apart by physics.
        var parkedAt = world.Parked.ToDictionary(p => p.Key, p => p.Value.Node.Position);
        host.Step(90);

        // The player: on foot, on the pavement at the free-roam start, with ground under the feet.
        var player = world.Player.Node.Position;
        // The ray starts 1 m above the player's node and is 3 m long, so it finds ground down to 2
        // m below the node.
        Assert.True(Physics.Raycast(scene, player + Vector3.UnitY, -Vector3.UnitY, out var hit, 3f, Layers.GroundMask, QueryTriggerInteraction.Ignore));
        Assert.True(player.Y - hit.Point.Y < 2f, $"the player floats {player.Y - hit.Point.Y:F2} m up");
        Assert.True(Vector3.Distance(player, world.City.Placement(PlacementNames.PlayerPosition).Node.Position) < 1.5f);
        Assert.Same(world.Player, world.Hub.TPSPlayer);
        Assert.Same(world.Player, world.Level.TpsPlayer);
        Assert.Equal(PlayerStatus.ThirdPerson, world.Hub.TpsStatus);

        // Every spot of the plan has its vehicle; none stands in a building, none moved off its spot.
        Assert.Equal(world.Plan.ParkedVehicles.Select(s => s.Name).Order(), world.Parked.Keys.Order());
        var overlaps = new List<Collider>();
        foreach (var (name, vehicle) in world.Parked)
        {
            var p = vehicle.Node.Position;
            // Checks the plan's footprints on the ground plane, so X and Z become the 2D point and
            // height plays no part. The overlap test below checks the same rule against the
            // colliders really built.
            foreach (var b in world.Plan.Buildings) Assert.False(b.Footprint.Contains(new Vector2(p.X, p.Z), 1.5f), $"{name} stands in building {b.Id}");
            overlaps.Clear();
            // The sphere spans 0.2 m to 2.2 m above the vehicle's position, and the mask limits it
            // to the buildings layer, so the road and the vehicle's neighbours are not reported.
            Physics.OverlapSphere(scene, p + Vector3.UnitY * 1.2f, 1f, overlaps, Layers.Mask(Layers.Buildings), QueryTriggerInteraction.Ignore);
            Assert.Empty(overlaps);
            // The 0.3 m leaves room for settling onto the suspension.
            Assert.True(Vector3.Distance(parkedAt[name], p) < 0.3f, $"{name} moved from {parkedAt[name]} to {p}");
        }

        // The selectable vehicles are the showroom's, in its order; only the chosen one is out.
        Assert.Equal(ShowroomModels.Names, world.Level.Players.Select(v => v!.Name));
        Assert.Single(world.Level.Players, v => v!.ActiveSelf);
        Assert.True(world.Hub.ForMobileCar.Length >= 2);
        Assert.Equal(world.Plan.FunFair.WheelBase, world.FunFairWheel.Node.Position);
    }

    /// <summary>
    /// Writes the position to both body and node so physics and scene agree at once, and clears the
    /// velocity so that earlier walking or falling does not carry the player off the spot.
    /// </summary>
    static void Teleport(SceneObject player, Vector3 at)
    {
        var body = player.GetComponent<RigidBody>()!;
        body.Position = at;
        body.Velocity = Vector3.Zero;
        player.Node.Position = at;
    }

    [Fact]
    public void In_GamePlay_the_player_walks_gets_into_a_parked_car_and_onto_the_waiting_motorbike()
    {
        // Free roaming: a level would start its mission at once and take over the player.
        Game.Progress.Prefs.SetGameMode("free");
        // The finally also runs when an assertion throws, so the mode written above does not
        // outlast the test.
        try { FreeRoam(); }
        finally { Game.Progress.Prefs.SetGameMode("Free"); }
    }

    /// <summary>
    /// One continuous playthrough: each stage starts from the state the last one left, so the
    /// player must be out of the car before the motorbike can be offered.
    /// </summary>
    static void FreeRoam()
    {
        NavMesh.Clear();
        using var host = new HeadlessHost([.. GameScenes.BuildOrder]);
        GamePlayWorld world = null!;
        host.Load(GamePlayScene.Name, s => world = GamePlayScene.Build(s, 1));
        host.Step(30);
        var hub = world.Hub;

        // Walking: W moves the player along the pavement, feet on the ground.
        var from = world.Player.Node.Position;
        host.Press(Engine.Input.Key.W);
        host.Step(60);
        host.Release(Engine.Input.Key.W);
        host.Step(10);
        var to = world.Player.Node.Position;
        // Measures ground distance only; the next line checks height on its own, so a fall cannot
        // pass as walking.
        Assert.True(Vector2.Distance(new(from.X, from.Z), new(to.X, to.Z)) > 1.5f, $"walked from {from} to {to}");
        Assert.Equal(from.Y, to.Y, 0.3f);

        // A parked car: standing at its door offers it, and the entry button drives it.
        var car = world.Parked["Parked_Car0"];
        Teleport(world.Player, car.GetComponent<VehicleProperties>()!.TpsPosition!.Position);
        Assert.True(host.StepUntil(() => world.Controls.getInVehicle!.ActiveSelf, 30), "no entry button at the car");
        // The offer and the hub must mean the same vehicle, since the button click below names
        // none.
        Assert.Same(car, hub.CurrentCar);
        world.Ui.Entry.Car.SimulateClick();
        Assert.True(host.StepUntil(() => hub.TpsStatus == PlayerStatus.CarDriving, 120));
        Assert.False(world.Player.ActiveSelf);
        // Two seconds at 60 frames a second, or 120 steps, let the car drop onto its wheels before
        // each is checked for ground contact.
        host.Step(120);
        Assert.All(car.GetComponent<Kits.Car.CarController>()!.AllWheels, w => Assert.True(w!.SceneObject.GetComponent<WheelCollider>()!.IsGrounded));

        // Out again, then onto the motorbike the level set out at the free-roam start.
        hub.GetOutVehicle();
        // Waits for the player object as well as the status, because the teleport below needs him
        // active in the scene.
        Assert.True(host.StepUntil(() => hub.TpsStatus == PlayerStatus.ThirdPerson && world.Player.ActiveSelf, 240));
        // Assert.Single also returns the match, so this both proves that one vehicle is out and
        // picks it.
        var bike = Assert.Single(world.Level.Players, v => v!.ActiveSelf)!;
        Teleport(world.Player, bike.GetComponent<BikeProperties>()!.bikePos!.Position);
        Assert.True(host.StepUntil(() => world.Controls.getInBike!.ActiveSelf, 30), "no ride button at the motorbike");
        Assert.Same(bike, hub.CurrentCar);
        world.Ui.Entry.Bike.SimulateClick();
        Assert.True(host.StepUntil(() => hub.TpsStatus == PlayerStatus.BikeDriving, 120));
    }

    [Fact]
    public void In_GamePlay_each_ride_is_offered_at_its_door_and_taken_by_its_button()
    {
        Game.Progress.Prefs.SetGameMode("free");
        try { Rides(); }
        finally { Game.Progress.Prefs.SetGameMode("Free"); }
    }

    static void Rides()
    {
        NavMesh.Clear();
        using var host = new HeadlessHost([.. GameScenes.BuildOrder]);
        GamePlayWorld world = null!;
        host.Load(GamePlayScene.Name, s => world = GamePlayScene.Build(s, 1));
        host.Step(30);
        var hub = world.Hub;
        var c = world.Controls;
        var e = world.Ui.Entry;
        var heli = world.Helicopter!;
        var engine = world.Train!.FindChild(VehicleNodes.Engine)!;
        var wheel = world.FunFairWheel;
        // Door positions are vectors copied when the table is built, after the 30 settling frames.
        // The train's door therefore stays where the train first stood, which holds because the
        // train is boarded before it is seen to move. The train entry uses its engine as the ride,
        // and the wheel's door is worked out as 4 m in front of its node and 0.4 m up.
        var rides = new (string Name, SceneObject Ride, Vector3 Door, SceneObject Offer, Engine.Ui.Button Button, PlayerStatus Mode, Action Exit)[]
        {
            ("helicopter", heli, heli.GetComponent<HeliTrigger>()!.TPSPositionForHeli!.Position, c.HeliGetIn!, e.Heli, PlayerStatus.Heli, hub.GetOutHeli),
            ("boat", world.Parked["Parked_Boat0"], world.City.Placement(PlacementNames.ExitBoat(0)).Node.Position, c.BoatButton!, e.Boat, PlayerStatus.Boatmode, hub.GetOutVehicle),
            ("train", engine, engine.GetComponent<Kits.Train.TrainManager>()!.Tpspos!.Position, c.GetInTrainButton!, e.Train, PlayerStatus.Trainmode, hub.GetOutTrain),
            ("wheel", wheel, wheel.Node.Position + wheel.Node.Forward * 4f + Vector3.UnitY * 0.4f, c.wheelbutton!, e.Wheel, PlayerStatus.WheelMode, hub.LeaveWheel),
        };
        foreach (var (name, ride, door, offer, button, mode, exit) in rides)
        {
            // The extra 0.1 m lets the player drop onto the surface instead of starting inside it.
            Teleport(world.Player, door + Vector3.UnitY * 0.1f);
            Assert.True(host.StepUntil(() => offer.ActiveSelf, 30), $"no entry button at the {name}");
            Assert.Same(ride, hub.CurrentCar);
            button.SimulateClick();
            Assert.True(host.StepUntil(() => hub.TpsStatus == mode, 120), $"the {name} was not boarded");
            if (name == "train")
            {
                // The train sets off along its loop.
                var from = engine.Node.Position;
                // The 5 m is a straight line between start and end, so it is at most the length of
                // track covered.
                host.StepSeconds(6f);
                Assert.True(Vector3.Distance(from, engine.Node.Position) > 5f, "the train did not move");
            }
            exit();
            // The next pass teleports the player, so he must be back on foot and active first; 300
            // frames is the limit for that.
            Assert.True(host.StepUntil(() => hub.TpsStatus == PlayerStatus.ThirdPerson && world.Player.ActiveSelf, 300), $"stuck on the {name}");
        }
    }
}

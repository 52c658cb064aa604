/*
 * Checks how the hub switches the player between walking and the four rides: helicopter, boat,
 * train and wheel. An entry or exit takes effect in two stages, first an immediate part and then,
 * after a wait, the commit that changes TpsStatus, and the tests step to either side of that
 * commit. Build, Enter, Leave and Panel map a Ride to its vehicle, hub calls and panel, so one
 * theory body covers all four. CurrentCar must hold the vehicle before Enter is called. Later
 * tests cover what single rides switch on and off, and an exit overtaken by a new entry.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scene;
using Game.Gameplay;

namespace Game.Tests.Rides;

public class RideModeChangeTests
{
    public enum Ride { Heli, Boat, Train, Wheel }

    /// <summary>
    /// The waits come from the hub's own constants, so the timing checks follow when one of them is
    /// changed.
    /// </summary>
    public static TheoryData<Ride, int, PlayerStatus> Rides => new()
    {
        { Ride.Heli, GameManager.HeliEntryWaitMs, PlayerStatus.Heli },
        { Ride.Boat, GameManager.BoatEntryWaitMs, PlayerStatus.Boatmode },
        { Ride.Train, GameManager.TrainEntryWaitMs, PlayerStatus.Trainmode },
        { Ride.Wheel, GameManager.WheelEntryWaitMs, PlayerStatus.WheelMode },
    };

    /// <summary>
    /// "is var" matches any value, so it serves only to name the result inside the switch
    /// expression and the default branch is not reached. The wheel has no exit marker and returns
    /// null, which the exit test treats as a case of its own.
    /// </summary>
    static (SceneObject vehicle, Node? exit) Build(RidesRig rig, Ride ride) => ride switch
    {
        Ride.Heli => rig.AddHeli(new Vector3(0f, 0f, 10f), yaw: 30f) is var h ? (h.Root, h.Exit) : default,
        Ride.Boat => rig.AddBoat(new Vector3(10f, 0f, 10f)) is var b ? (b.Root, b.Exit) : default,
        Ride.Train => rig.AddTrain() is var t ? (t.Root, t.Exit) : default,
        _ => rig.AddWheel(new Vector3(-10f, 0f, 30f)) is var w ? (w.Root, (Node?)null) : default,
    };

    static void Enter(GameManager hub, Ride ride)
    {
        switch (ride)
        {
            case Ride.Heli: hub.GetInHeli(); break;
            case Ride.Boat: hub.GetInBoat(); break;
            case Ride.Train: hub.GetInTrain(); break;
            default: hub.SitOnWheel(); break;
        }
    }

    /// <summary>
    /// The boat goes through GetOutVehicle, which chooses by the committed mode, so this helper
    /// suits a boat ride only once its entry has committed.
    /// </summary>
    static void Leave(GameManager hub, Ride ride)
    {
        switch (ride)
        {
            case Ride.Heli: hub.GetOutHeli(); break;
            case Ride.Boat: hub.GetOutVehicle(); break; // the panel's exit button leaves the boat, not a car
            case Ride.Train: hub.GetOutTrain(); break;
            default: hub.LeaveWheel(); break;
        }
    }

    static SceneObject Panel(RidesRig rig, Ride ride) => ride switch
    {
        Ride.Heli => rig.Ui.HeliCanvas!,
        Ride.Boat => rig.Ui.BoatControlsPanel!,
        Ride.Train => rig.Ui.TrainControlsPanel!,
        _ => rig.Ui.WheelControlsPanel!,
    };

    /// <summary>
    /// Walks one timeline: entry asked for, just before its commit, just after it, cover gone, exit
    /// asked for, just before and just after the exit's commit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rides))]
    public void Entry_commits_after_its_wait_and_exit_puts_the_player_at_the_marker(Ride ride, int waitMs, PlayerStatus mode)
    {
        using var rig = RidesRig.Create();
        var (vehicle, exit) = Build(rig, ride);
        var hub = rig.Hub;
        var player = rig.G.Player;
        var stood = player.Node.Position;
        hub.CurrentCar = vehicle;
        var raised = new List<PlayerStatus>();
        // Kept in a variable so that the finally block removes the same delegate it added, even
        // when an assertion fails.
        GameManager.VehicleInteraction listener = s => raised.Add(s);
        rig.Hub.OnVehicleInteraction += listener;
        try
        {
            Enter(hub, ride);
            Assert.True(rig.Ui.BlankImage!.ActiveSelf);
            Assert.False(player.ActiveSelf);
            // The event is raised as soon as entry is asked for, while TpsStatus still reads
            // ThirdPerson. Listeners therefore hear of the mode before it is committed.
            Assert.Equal([mode], raised);
            // Stops 20 ms short of the commit; the next 30 ms end 10 ms past it, which pins the
            // wait to that window.
            rig.StepMs(waitMs - 20);
            Assert.Equal(PlayerStatus.ThirdPerson, hub.TpsStatus);
            rig.StepMs(30);
            Assert.Equal(mode, hub.TpsStatus);
            Assert.True(Panel(rig, ride).ActiveSelf);
            Assert.False(rig.Ui.OnFootControlsPanel!.ActiveSelf);
            rig.StepMs(3100);
            Assert.False(rig.Ui.BlankImage.ActiveSelf); // the cover came off

            Leave(hub, ride);
            Assert.Equal(PlayerStatus.ThirdPerson, raised[^1]);
            // Ten ms after the exit call the ride is still on, and after 70 ms in total it is
            // over, so the exit's commit lies between the two.
            rig.StepMs(10);
            Assert.Equal(mode, hub.TpsStatus);
            rig.StepMs(60);
            Assert.Equal(PlayerStatus.ThirdPerson, hub.TpsStatus);
            Assert.True(player.ActiveSelf);
            Assert.True(rig.Ui.OnFootControlsPanel.ActiveSelf);
            Assert.False(Panel(rig, ride).ActiveSelf);
            if (exit != null)
            {
                Assert.True(Vector3.Distance(exit.Position, player.Node.Position) < 0.05f, $"player at {player.Node.Position}, marker at {exit.Position}");
                var e = player.Node.EulerAngles;
                // DeltaAngle compares around the circle, so 359 and 1 degrees differ by 2 and not
                // 358. The player takes only the marker's heading; pitch and roll must come out
                // level.
                Assert.Equal(0f, Engine.Mathematics.MathX.DeltaAngle(exit.EulerAngles.Y, e.Y), 1f);
                Assert.Equal(0f, Engine.Mathematics.MathX.DeltaAngle(0f, e.X), 1f);
                Assert.Equal(0f, Engine.Mathematics.MathX.DeltaAngle(0f, e.Z), 1f);
            }
            else Assert.True(Vector3.Distance(stood, player.Node.Position) < 0.2f); // the wheel lets him off where he boarded
        }
        finally { rig.Hub.OnVehicleInteraction -= listener; }
    }

    /// <summary>
    /// Boards a plain car with each ride's entry call. The hub must refuse at once, leaving player,
    /// cover and mode as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rides))]
    public void Entry_into_the_wrong_kind_of_vehicle_switches_nothing(Ride ride, int waitMs, PlayerStatus mode)
    {
        // The shared data supplies three values per row, so the parameter has to exist although
        // this test does not need it.
        _ = mode;
        using var rig = RidesRig.Create();
        var car = rig.G.AddCar("Car", new Vector3(0f, 0f, 10f));
        rig.Hub.CurrentCar = car.Root;
        // An unchanged serial shows that no mode change was begun, which the status alone could
        // not tell.
        int serial = rig.Hub.ModeChangeSerial;
        Enter(rig.Hub, ride);
        rig.StepMs(waitMs + 50);
        Assert.Equal(PlayerStatus.ThirdPerson, rig.Hub.TpsStatus);
        Assert.Equal(serial, rig.Hub.ModeChangeSerial);
        Assert.True(rig.G.Player.ActiveSelf);
        Assert.False(rig.Ui.BlankImage!.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Rides))]
    public void An_exit_asked_for_during_the_entry_wait_wins_and_the_entry_commits_nothing(Ride ride, int waitMs, PlayerStatus mode)
    {
        _ = mode;
        using var rig = RidesRig.Create();
        var (vehicle, _) = Build(rig, ride);
        rig.Hub.CurrentCar = vehicle;
        Enter(rig.Hub, ride);
        // Stays inside the wait however short it is: a wait of 100 gives 20 ms, a wait of 30 gives
        // 15.
        rig.StepMs(Math.Min(20, waitMs / 2));
        // (GetOutVehicle picks the boat's exit by the committed mode, so the boat is left by its own exit here.)
        if (ride == Ride.Boat) rig.Hub.GetOutBoat();
        else Leave(rig.Hub, ride);
        // Runs past the moment the entry would have committed, so a pending entry that was not
        // cancelled would show up here.
        rig.StepMs(waitMs + 100);
        Assert.Equal(PlayerStatus.ThirdPerson, rig.Hub.TpsStatus);
        Assert.True(rig.G.Player.ActiveSelf);
        Assert.True(rig.Ui.OnFootControlsPanel!.ActiveSelf);
        Assert.False(Panel(rig, ride).ActiveSelf);
    }

    [Fact]
    public void The_helicopters_launcher_aims_with_the_helicopter_camera_and_is_switched_with_the_ride()
    {
        using var rig = RidesRig.Create();
        var heli = rig.AddHeli(new Vector3(0f, 0f, 10f));
        var launcher = heli.Root.AddComponent<Kits.Weapons.WeaponLauncher>();
        // Switched off first, so finding it enabled after boarding proves that the entry did it.
        launcher.Enabled = false;
        heli.Trigger.WeaponLauncherRef = launcher;
        rig.Hub.CurrentCar = heli.Root;
        rig.Hub.GetInHeli();
        rig.StepMs(100);
        Assert.True(launcher.Enabled);
        Assert.Same(rig.HeliCam, launcher.CurrentCamera);
        Assert.NotSame(rig.G.VehicleCamera, launcher.CurrentCamera); // the car camera is not live in this ride
        Assert.True(rig.Ui.HeliRocket!.ActiveSelf);

        // Held fire goes through the launcher, which shoots along the helicopter camera's view.
        rig.Hub.ShootRocket(true);
        rig.StepMs(50);
        Assert.True(launcher.ShotsFired > 0);
        // Fire is still held at this point; no ShootRocket(false) is sent, so the exit itself has
        // to shut the launcher down.
        rig.Hub.GetOutHeli();
        rig.StepMs(100);
        Assert.False(launcher.Enabled);
        Assert.False(rig.Hub.IsUseUnlimited);
        Assert.False(rig.Ui.HeliRocket.ActiveSelf);
    }

    /// <summary>
    /// Boarding hands the minimap to the helicopter but leaves the HUD's player node alone, and
    /// makes the helicopter a solid, moving body. The exit must give back the minimap, camera
    /// target, controller and damage flag, and clear CurrentCar.
    /// </summary>
    [Fact]
    public void Heli_ride_points_only_the_minimap_at_the_helicopter_and_its_exit_empties_the_current_vehicle()
    {
        using var rig = RidesRig.Create();
        var heli = rig.AddHeli(new Vector3(0f, 0f, 10f));
        rig.Hub.CurrentCar = heli.Root;
        rig.Hub.GetInHeli();
        rig.StepMs(100);
        Assert.Same(heli.Root.Node, rig.G.Map.playerTransform);
        Assert.NotSame(heli.Root.Node, rig.G.Hud.PlayerNode);
        Assert.False(heli.Body.IsKinematic);
        Assert.False(heli.Root.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.False(heli.Damage.IsReadyToDestroy);
        Assert.Same(heli.Root.Node, rig.HeliFollow.Target);
        Assert.True(heli.Controller.Enabled);

        rig.Hub.GetOutHeli();
        rig.StepMs(100);
        Assert.Null(rig.Hub.CurrentCar);
        Assert.Null(rig.HeliFollow.Target);
        Assert.False(heli.Controller.Enabled);
        Assert.True(heli.Damage.IsReadyToDestroy);
        Assert.Same(rig.G.Player.Node, rig.G.Map.playerTransform);
    }

    /// <summary>
    /// Unlike in the helicopter ride, HUD and minimap both change here, and to different nodes: the
    /// HUD gets the boarded object, the minimap gets the hub's Train.
    /// </summary>
    [Fact]
    public void Train_ride_has_the_hud_on_the_train_object_and_the_minimap_on_the_engine()
    {
        using var rig = RidesRig.Create();
        var train = rig.AddTrain();
        rig.Hub.CurrentCar = train.Root;
        rig.Hub.GetInTrain();
        rig.StepMs(100);
        Assert.Same(train.Root.Node, rig.G.Hud.PlayerNode);
        Assert.Same(rig.Hub.Train!.Node, rig.G.Map.playerTransform);
        Assert.True(train.Manager.IsRunning);
    }

    [Fact]
    public void Boat_exit_overtaken_by_a_new_boat_entry_keeps_the_seat_on()
    {
        using var rig = RidesRig.Create();
        var boat = rig.AddBoat(new Vector3(10f, 0f, 10f));
        rig.Hub.CurrentCar = boat.Root;
        rig.Hub.GetInBoat();
        rig.StepMs(100);
        rig.Hub.GetOutBoat();
        // No time passes between the two calls, so the exit is still waiting when the new entry
        // starts. Its late commit must not switch off the seat and controller that the new ride
        // uses.
        rig.Hub.GetInBoat(); // before the exit's commit
        rig.StepMs(200);
        Assert.Equal(PlayerStatus.Boatmode, rig.Hub.TpsStatus);
        Assert.True(boat.Seat.Enabled);
        Assert.True(boat.Controller.Enabled);

        // An exit that nothing overtakes does switch both off, so the checks above did not pass
        // merely because exits leave them on.
        rig.Hub.GetOutBoat();
        rig.StepMs(200);
        Assert.Equal(PlayerStatus.ThirdPerson, rig.Hub.TpsStatus);
        Assert.False(boat.Seat.Enabled);
        Assert.False(boat.Controller.Enabled);
    }
}

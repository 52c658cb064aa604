/*
 * Checks how the hub moves the player between walking, driving a car and riding a motorbike. Tests
 * build a GameplayRig, point Hub.CurrentCar at a vehicle, call an enter or exit method, and step
 * simulated time before reading status, panels, cameras and controllers. CurrentCar has to be set
 * before the call, because the hub methods take no argument and act on it. A change has two
 * stages: the cover and the OnVehicleInteraction event come at once, and TpsStatus follows after a
 * wait.
 */
using System.Numerics;
using Engine.Physics;
using Game.Gameplay;

namespace Game.Tests.Gameplay;

public class ModeChangeTests
{
    /// <summary>
    /// The waits come from GameManager's own constants, so retuning one there moves the test along
    /// with it. The first string picks the hub call in the switch, and its "car" prefix picks the
    /// vehicle, so a new row has to fit both.
    /// </summary>
    public static TheoryData<string, int, PlayerStatus, PlayerStatus> Changes => new()
    {
        { "car in", GameManager.CarEntryWaitMs, PlayerStatus.ThirdPerson, PlayerStatus.CarDriving },
        { "car out", GameManager.CarExitWaitMs, PlayerStatus.CarDriving, PlayerStatus.ThirdPerson },
        { "bike on", GameManager.BikeEntryWaitMs, PlayerStatus.ThirdPerson, PlayerStatus.BikeDriving },
        { "bike off", GameManager.BikeExitWaitMs, PlayerStatus.BikeDriving, PlayerStatus.ThirdPerson },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_commits_its_mode_after_its_wait_and_not_before(string change, int waitMs, PlayerStatus before, PlayerStatus after)
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Car", new Vector3(0f, 0f, 10f));
        var bike = rig.AddBike("Bike", new Vector3(10f, 0f, 10f));
        // An exit needs a player who is already aboard, so the two exit rows are brought there
        // first; the two entry rows start on foot and skip both branches.
        if (before == PlayerStatus.CarDriving) rig.Enter(car);
        if (before == PlayerStatus.BikeDriving)
        {
            rig.Hub.CurrentCar = bike.Root;
            rig.Hub.SitOnBike();
            rig.StepMs(200);
        }
        // Guards the set-up: if boarding had not finished here, the "before" check further down
        // would prove nothing about the wait.
        Assert.Equal(before, rig.Hub.TpsStatus);

        var raised = new List<PlayerStatus>();
        // Kept in a variable so that the finally block unsubscribes the very delegate that was
        // added.
        GameManager.VehicleInteraction listener = s => raised.Add(s);
        rig.Hub.OnVehicleInteraction += listener;
        try
        {
            rig.Hub.CurrentCar = change.StartsWith("car") ? car.Root : bike.Root;
            switch (change)
            {
                case "car in": rig.Hub.GetInVehicle(); break;
                case "car out": rig.Hub.GetOutVehicle(); break;
                case "bike on": rig.Hub.SitOnBike(); break;
                default: rig.Hub.GetOffBike(); break;
            }
            // The first step is done at once: the cover is up and the listeners heard the new mode.
            Assert.True(rig.Ui.BlankImage!.ActiveSelf);
            // Exactly one event, carrying the target mode, although TpsStatus still holds the old
            // one at this moment. A second notification would make the list too long and fail.
            Assert.Equal([after], raised);
            // The commit is bracketed between 20 ms before and 10 ms after the wait: a wait of 500
            // ms would be checked at 480 ms and at 510 ms.
            rig.StepMs(waitMs - 20);
            Assert.Equal(before, rig.Hub.TpsStatus);
            rig.StepMs(30);
            Assert.Equal(after, rig.Hub.TpsStatus);
        }
        finally { rig.Hub.OnVehicleInteraction -= listener; }
    }

    /// <summary>
    /// Two changes overlap here: the car entry begins while the motorbike exit is still waiting.
    /// The later one has to win, and the long step afterwards gives a leftover commit of the exit
    /// time to show up as ThirdPerson.
    /// </summary>
    [Fact]
    public void Bike_exit_followed_at_once_by_car_entry_ends_driving_the_car_with_its_camera_and_controls()
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Car", new Vector3(0f, 0f, 10f));
        var bike = rig.AddBike("Bike", new Vector3(10f, 0f, 10f));
        rig.Hub.CurrentCar = bike.Root;
        rig.Hub.SitOnBike();
        rig.StepMs(200);
        Assert.Equal(PlayerStatus.BikeDriving, rig.Hub.TpsStatus);

        // What a mission start does: off the motorbike, and straight into the mission car.
        rig.Hub.GetOffBike();
        // No time is stepped between the exit and this line, which is what makes the two changes
        // overlap.
        rig.Hub.CurrentCar = car.Root;
        rig.Hub.GetInVehicle();
        rig.StepMs(1500);

        Assert.Equal(PlayerStatus.CarDriving, rig.Hub.TpsStatus);
        Assert.True(rig.VehicleCamera.SceneObject.ActiveInHierarchy);
        Assert.False(rig.TpsCamera.SceneObject.ActiveInHierarchy);
        Assert.False(rig.BikeCamera.SceneObject.ActiveInHierarchy);
        Assert.True(rig.Ui.CarControlsPanel!.ActiveSelf);
        Assert.False(rig.Ui.OnFootControlsPanel!.ActiveSelf);
        Assert.False(rig.Ui.BikeControlsPanel!.ActiveSelf);
        Assert.False(rig.Player.ActiveSelf);
        // The player object is inactive while driving, so HUD, map and cameras must follow the
        // car's node instead.
        Assert.Same(car.Root.Node, rig.Hud.PlayerNode);
        Assert.Same(car.Root.Node, rig.Map.playerTransform);
        Assert.Same(rig.VehicleCamera, rig.Hud.PlayerCamera);
        Assert.Same(car.Root, rig.CarCam.playerCar);
        Assert.True(car.Controller.Enabled);
        Assert.False(bike.Controller.Enabled);
    }

    [Theory]
    [InlineData("car entry, no vehicle")]
    [InlineData("car entry on a motorbike")]
    [InlineData("motorbike entry on a car")]
    [InlineData("motorbike entry without its properties")]
    public void Entry_on_a_vehicle_without_what_it_needs_changes_nothing(string situation)
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Car", new Vector3(0f, 0f, 10f));
        // The motorbike lacks its properties in one situation alone; in the others it is complete,
        // so the refusal there must come from the kind of vehicle or its absence.
        var bike = rig.AddBike("Bike", new Vector3(10f, 0f, 10f), withProperties: situation != "motorbike entry without its properties");
        // Read before the call and compared at the end, so the test watches the change counter as
        // well as the visible state, which could look right by coincidence.
        int serial = rig.Hub.ModeChangeSerial;
        switch (situation)
        {
            case "car entry, no vehicle": rig.Hub.CurrentCar = null; rig.Hub.GetInVehicle(); break;
            case "car entry on a motorbike": rig.Hub.CurrentCar = bike.Root; rig.Hub.GetInVehicle(); break;
            case "motorbike entry on a car": rig.Hub.CurrentCar = car.Root; rig.Hub.SitOnBike(); break;
            // This is the motorbike built without properties above; the right method is called on
            // the right kind of vehicle, and it must still be refused.
            default: rig.Hub.CurrentCar = bike.Root; rig.Hub.SitOnBike(); break;
        }
        rig.StepMs(700);

        Assert.Equal(serial, rig.Hub.ModeChangeSerial);
        Assert.Equal(PlayerStatus.ThirdPerson, rig.Hub.TpsStatus);
        Assert.False(rig.Ui.BlankImage!.ActiveSelf);
        Assert.True(rig.Player.ActiveSelf);
        Assert.True(rig.TpsCamera.SceneObject.ActiveInHierarchy);
        Assert.True(rig.Ui.OnFootControlsPanel!.ActiveSelf);
        Assert.False(rig.Ui.CarControlsPanel!.ActiveSelf || rig.Ui.BikeControlsPanel!.ActiveSelf);
        Assert.False(car.Controller.Enabled || bike.Controller.Enabled);
    }

    [Fact]
    public void Getting_out_puts_the_player_at_the_exit_marker_upright_facing_its_heading()
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Car", new Vector3(0f, 0f, 10f), yaw: 30f);
        rig.Enter(car);
        // Pitch 8 and roll -5 are put on the body after boarding, so a player who took over the
        // car's full rotation would stand tilted and fail the X and Z checks below.
        car.Body.Rotation = Engine.Mathematics.MathX.Euler(8f, 30f, -5f); // parked on a slope
        rig.Hub.GetOutVehicle();

        var marker = car.Exit;
        // No frame is stepped after GetOutVehicle, so the placement has to happen inside the call
        // and not at the later commit.
        Assert.True(Vector3.Distance(marker.Position, rig.Player.Node.Position) < 0.05f);
        var e = rig.Player.Node.EulerAngles;
        // DeltaAngle gives the short way round the circle, so an angle of 359.98 counts as -0.02
        // and passes, where a plain comparison with 0 would fail.
        Assert.Equal(0f, Engine.Mathematics.MathX.DeltaAngle(0f, e.X), 1);
        Assert.Equal(0f, Engine.Mathematics.MathX.DeltaAngle(0f, e.Z), 1);
        Assert.Equal(0f, Engine.Mathematics.MathX.DeltaAngle(marker.EulerAngles.Y, e.Y), 1);
    }

    [Fact]
    public void Motorbike_ride_switches_the_motorbike_and_its_parked_look_both_ways()
    {
        using var rig = GameplayRig.Create();
        var bike = rig.AddBike("Bike", new Vector3(10f, 0f, 10f));
        var handle = bike.Props.TpsTrigger!;
        var box = bike.Root.GetComponent<BoxCollider>()!;
        rig.Hub.CurrentCar = bike.Root;
        rig.Hub.SitOnBike();
        rig.StepMs(100);
        Assert.True(bike.Controller.Enabled);
        Assert.False(handle.ActiveSelf);
        Assert.False(box.Enabled);
        Assert.False(bike.Props.ConEffect!.ActiveSelf);
        Assert.Same(rig.BikeCamera, rig.Hud.PlayerCamera);

        rig.Hub.GetOffBike();
        rig.StepMs(600);
        Assert.False(bike.Controller.Enabled);
        Assert.True(handle.ActiveSelf);
        Assert.True(box.Enabled);
        Assert.True(bike.Props.ConEffect!.ActiveSelf);
        Assert.Same(rig.Player.Node, rig.Hud.PlayerNode);
        // The tolerance is wider than the 0.05 used for the car exit, because 600 ms of simulation
        // lie between the placement and this check.
        Assert.True(Vector3.Distance(bike.Exit.Position, rig.Player.Node.Position) < 0.5f);
    }
}

/*
 * Takes cars through entry, driving, exit and parking in a physics scene, and checks what is
 * switched on or off at each stage. GameplayRig supplies the hub, the cars and a recording
 * interface; its Enter and Exit do the whole change, while tests about timing call GetInVehicle
 * and GetOutVehicle on the hub and step the time themselves. An exit leaves delayed work behind,
 * so several tests step past those waits to see whether they still act on the car. Pickups, fail
 * volumes and fuel are tested on the same cars.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scene;
using Game.Gameplay;
using Kits.Car;

namespace Game.Tests.Gameplay;

public class CarLifecycleTests
{
    [Fact]
    public void First_entry_asks_for_no_interstitial_every_exit_and_later_entry_asks_for_one()
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Car", new Vector3(0f, 0f, 10f));

        rig.Enter(car);
        // The first entry is free but marks the car, so each later entry and each exit adds one
        // request: 0, 1, 2, 3.
        Assert.Equal(0, rig.Interstitials);
        Assert.Equal(VehicleProperties.PlayerCarName, car.Root.Name);

        rig.Exit();
        Assert.Equal(1, rig.Interstitials);
        Assert.True(car.Props.IsOnInterstitial);

        rig.Enter(car);
        Assert.Equal(2, rig.Interstitials);
        rig.Exit();
        Assert.Equal(3, rig.Interstitials);
        Assert.Equal(VehicleProperties.PlayerCarName, car.Root.Name); // keeps its driven name
    }

    [Fact]
    public void Driving_makes_the_car_live_and_parking_on_the_ground_stops_it_where_it_stands()
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Car", new Vector3(0f, 0f, 10f));
        rig.Enter(car);
        Assert.True(car.Controller.Enabled && car.Controller.EngineRunning);
        Assert.All(car.Controller.AllWheels, w => Assert.True(w!.Enabled && w.WheelModel!.Owner.ActiveSelf));
        Assert.True(car.Audio.ActiveSelf);
        Assert.False(car.Cone.ActiveSelf);
        Assert.False(car.ParkingBox.Enabled);
        // Drag tells the two states apart: 0.2 while driven, 50 once parked, which is what brings
        // the car to rest.
        Assert.Equal(0.2f, car.Body.Drag);

        car.Controller.throttleInput = 1f;
        rig.StepSeconds(3f);
        car.Controller.throttleInput = 0f;
        Assert.True(car.Controller.Speed > 25f);

        rig.Hub.GetOutVehicle();
        rig.StepSeconds(0.6f);
        Assert.True(car.Body.Velocity.Length() < 0.3f, $"still rolling at {car.Body.Velocity.Length():F2} m/s");
        Assert.Equal(50f, car.Body.Drag);
        Assert.False(car.Props.Enabled || car.Controller.Enabled);
        Assert.True(car.ParkingBox.Enabled);
        Assert.False(car.Audio.ActiveSelf);
        Assert.True(car.Cone.ActiveSelf);
        // The wheel models are hidden by a delayed step; about 2.7 s after the exit it must have
        // run.
        rig.StepMs(2100);
        Assert.All(car.Controller.AllWheels, w => Assert.False(w!.WheelModel!.Owner.ActiveSelf));
        // On the ground the car is held by drag alone and not made kinematic, unlike the car left
        // in the air in the next test.
        Assert.False(car.Body.IsKinematic);
    }

    [Fact]
    public void A_car_left_in_the_air_lands_and_freezes_one_second_after_it_touches_ground()
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Car", new Vector3(0f, 0f, 10f));
        rig.Enter(car);
        // Lifts the car 6 units and stops it, so the ground probe finds nothing and the exit has
        // to take its airborne path.
        car.Body.Position = car.Root.Node.Position + new Vector3(0f, 6f, 0f);
        car.Body.Velocity = Vector3.Zero;
        rig.Host.Step();
        Assert.False(car.Props.ProbeGround());

        rig.Hub.GetOutVehicle();
        rig.Host.Step();
        Assert.True(car.Body.IsKinematic); // held while the player gets clear
        float heldAt = car.Root.Node.Position.Y;
        // The hold lasts about half a second: at 450 ms the height is unchanged to three decimals,
        // and 100 ms later the body is free and waits for its landing.
        rig.StepMs(450);
        Assert.Equal(heldAt, car.Root.Node.Position.Y, 3);
        rig.StepMs(100);
        Assert.False(car.Body.IsKinematic);
        Assert.True(car.Props.IsLandingPending);

        // Falls, and the probe finds the ground.
        float landedAt = -1f;
        // The step limit ends the loop if the probe never finds ground; the assertion after it
        // then reports that, where an open loop would hang.
        for (int i = 0; i < 400 && landedAt < 0f; i++)
        {
            rig.Host.Step();
            if (car.Props.Grounded) landedAt = rig.Host.Clock.Time;
        }
        Assert.True(landedAt > 0f, "never landed");
        Assert.False(car.Body.IsKinematic);
        while (rig.Host.Clock.Time < landedAt + 0.9f) rig.Host.Step();
        Assert.False(car.Body.IsKinematic);
        while (rig.Host.Clock.Time < landedAt + 1.1f) rig.Host.Step();
        // The freeze is due one second after landing, so it is checked on both sides, at 0.9 s and
        // 1.1 s.
        Assert.True(car.Body.IsKinematic);
        Assert.False(car.Props.Enabled);
        Assert.True(car.Root.Node.Position.Y < 1.5f);
    }

    [Fact]
    public void A_traffic_car_left_by_the_player_drives_on_under_traffic_control()
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Traffic", new Vector3(0f, 0f, 10f), traffic: true);
        var parts = car.Root.GetComponents<TestTraffic>();
        Assert.True(car.Props.IsTrafficCar);

        rig.Enter(car);
        // While the player drives, each traffic component must be off, or two drivers would move
        // the same car.
        Assert.All(parts, p => Assert.False(p.Enabled));
        Assert.True(car.Swap!.VehicleCarBody!.ActiveSelf);
        Assert.False(car.Swap.TrafficAiBody!.ActiveSelf);
        Assert.True(car.Controller.Enabled);

        rig.Exit();
        Assert.All(parts, p => Assert.True(p.Enabled));
        Assert.False(car.Swap.VehicleCarBody.ActiveSelf);
        Assert.True(car.Swap.TrafficAiBody.ActiveSelf);
        Assert.False(car.Controller.Enabled || car.Props.Enabled);
        // The mark for later interstitials is set on a traffic car as well.
        Assert.True(car.Props.IsOnInterstitial);
        var from = car.Root.Node.Position;
        // Nobody gives any throttle here, so the distance covered has to come from the traffic
        // components.
        rig.StepSeconds(2f);
        Assert.True(Vector3.Distance(from, car.Root.Node.Position) > 10f, "the traffic did not take the car on");
        Assert.NotEqual(50f, car.Body.Drag); // never parked: no parking drag
    }

    [Theory]
    [InlineData(false, 500)]
    [InlineData(true, 500)]
    [InlineData(false, 1500)]
    [InlineData(true, 1500)]
    public void Getting_straight_back_in_keeps_the_car_running_whatever_the_old_exit_still_waits_for(bool inTheAir, int backInAfterMs)
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Car", new Vector3(0f, 0f, 10f));
        rig.Enter(car);
        if (inTheAir)
        {
            car.Body.Position = car.Root.Node.Position + new Vector3(0f, 3f, 0f);
            rig.Host.Step();
        }
        rig.Hub.GetOutVehicle();
        // On the ground the wait is the row's own value. In the air it is 500 ms for the first row
        // and 300 ms for the other, which falls inside the half second when the car is held still.
        rig.StepMs(backInAfterMs > 500 && inTheAir ? 300 : backInAfterMs);
        rig.Hub.CurrentCar = car.Root;
        rig.Hub.GetInVehicle();
        car.Controller.throttleInput = 1f;
        rig.StepMs(3500); // past every wait of the old exit, its landing wait included

        Assert.Equal(PlayerStatus.CarDriving, rig.Hub.TpsStatus);
        Assert.True(car.Props.Enabled && car.Controller.Enabled);
        // A landing wait left over from the exit would freeze the body, and a parking step would
        // set the drag to 50; both are checked after their time has passed.
        Assert.False(car.Body.IsKinematic);
        Assert.True(car.Body.Velocity.Length() > 5f, "the old exit stopped the car");
        Assert.All(car.Controller.AllWheels, w => Assert.True(w!.WheelModel!.Owner.ActiveSelf));
        Assert.True(car.Audio.ActiveSelf);
        Assert.Equal(0.2f, car.Body.Drag);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quick_exit_leaves_the_car_silent_with_its_engine_off(bool traffic)
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Car", new Vector3(0f, 0f, 10f), traffic: traffic);
        car.Props.IsOnInterstitial = true; // so the entry waits before switching the sound on
        rig.Hub.CurrentCar = car.Root;
        rig.Hub.GetInVehicle();
        // Gets out while the entry is still waiting, so its delayed steps come due after the exit
        // and must find that the player has left.
        rig.StepMs(300);
        rig.Hub.GetOutVehicle();
        rig.StepMs(3000); // past the entry's second engine start and its sound switch
        Assert.False(car.Controller.EngineRunning);
        if (!traffic) Assert.False(car.Audio.ActiveSelf);
    }

    [Fact]
    public void A_coin_pays_ten_once_and_comes_back_five_seconds_later_even_when_the_car_is_gone()
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Car", new Vector3(0f, 0f, 0f));
        rig.StepSeconds(0.5f);
        // A coin appearing inside a parked car: its body and its parking box enter it in the same step.
        var coin = rig.AddPickup("Coin", car.Root.Node.Position, new Vector3(1f, 1f, 1f));
        // Switched off before any step, so the coin cannot be collected until the starting balance
        // has been read.
        coin.SetActive(false);
        rig.Host.Step();
        int start = Game.Progress.Prefs.GetCoinsValue();
        coin.SetActive(true);
        rig.Host.Step(3);
        Assert.False(coin.ActiveSelf);
        // The value is added once although two of the car's colliders touch the coin.
        Assert.Equal(start + VehicleProperties.CoinValue, Game.Progress.Prefs.GetCoinsValue());

        // The return of the coin must not depend on the car that took it, since that car is
        // inactive for the whole wait.
        car.Root.SetActive(false); // the car that took it leaves the world
        // The checks at 4.8 s and 5.1 s bracket the five seconds.
        rig.StepSeconds(4.8f);
        Assert.False(coin.ActiveSelf);
        rig.StepSeconds(0.3f);
        Assert.True(coin.ActiveSelf);

        // Collectable again.
        car.Root.SetActive(true);
        rig.Host.Step(3);
        Assert.False(coin.ActiveSelf);
        Assert.Equal(start + 2 * VehicleProperties.CoinValue, Game.Progress.Prefs.GetCoinsValue());
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_fail_volume_fails_only_a_mission_in_progress(bool missionRunning, int expectedFails)
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Car", new Vector3(0f, 0f, 0f));
        rig.Scene.CreateObject("Mission").AddComponent<TestMission>().Running = missionRunning;
        // The volume is 10 wide and lies across the car's path, 12 ahead, so four seconds of full
        // throttle carry the car into it.
        rig.AddPickup("Fail", new Vector3(0f, 1f, 12f), new Vector3(10f, 3f, 1f));
        rig.Enter(car);
        car.Controller.throttleInput = 1f;
        rig.StepSeconds(4f);
        // With a mission running, one pass through the volume must count as one fail; with none
        // running it counts for nothing.
        Assert.Equal(expectedFails, rig.Ui.MissionsWasted);
    }

    [Fact]
    public void The_driven_car_reports_its_fuel_to_the_interface_which_opens_the_out_of_fuel_panel_when_it_runs_dry()
    {
        using var rig = GameplayRig.Create();
        var car = rig.AddCar("Car", new Vector3(0f, 0f, 10f));
        rig.Enter(car);
        // Half a unit at a consumption rate of 40 runs dry within the one second stepped below.
        car.Controller.fuelTank = 0.5f;
        car.Controller.fuelConsumptionRate = 40f;
        car.Controller.throttleInput = 1f;
        rig.StepSeconds(1f);
        // More than ten values show that fuel is reported continually while driving, and the next
        // check that it falls.
        Assert.True(rig.Ui.Fuel.Count > 10);
        Assert.True(rig.Ui.Fuel[0] > rig.Ui.Fuel[^1]);
        Assert.True(rig.Ui.OutOfFuel!.ActiveSelf);
        Assert.True(car.Controller.fuelEnded);
        // The empty tank is stored too; the fallback of -1 tells a written 0 from a missing key.
        Assert.Equal(0f, rig.Store.GetFloat("CarFuelCapacity", -1f));
    }
}

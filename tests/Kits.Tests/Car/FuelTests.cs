/*
 * Checks how the car burns, stores and reports fuel, from a normal drive to an empty tank and a
 * refill. Rig places a GaugeProbe in the scene ahead of the car, and the probe records each fill
 * value it is sent. The tests then drive the car and compare three views of the same quantity: the
 * car's own tank, the value under its key in the store, and the last report to the gauge.
 */
using Engine.Scene;
using Kits.Car;

namespace Kits.Tests.Car;

/// <summary>Records what the car reports to its fuel gauge; opens its out-of-fuel panel at empty, as the interface does.</summary>
internal sealed class GaugeProbe : Behaviour, IFuelGauge
{
    public readonly List<float> Reports = new();
    public bool OutOfFuelShown;

    public void FillFuelbar(float fillAmount)
    {
        Reports.Add(fillAmount);
        if (fillAmount <= 0f) OutOfFuelShown = true;
    }
}

public class FuelTests
{
    static (CarRig rig, GaugeProbe gauge) Rig(Action<CarController>? tune = null, bool drive = true)
    {
        GaugeProbe? gauge = null;
        // CarRig calls this world callback before it builds the car, so the gauge is already in
        // the scene when the car is set up. The callback has run by the time Create returns, which
        // is why the null-forgiving return below holds.
        var rig = CarRig.Create(tune, scene => gauge = scene.CreateObject("Gauge").AddComponent<GaugeProbe>(), drive);
        return (rig, gauge!);
    }

    [Fact]
    public void The_tank_is_read_from_the_store_under_the_vehicle_name_when_the_car_is_created()
    {
        var (rig, _) = Rig(drive: false);
        using (rig)
        {
            Assert.Equal("TestCarFuelCapacity", rig.Car.FuelKey);
            rig.Store.SetFloat("TestCarFuelCapacity", 37f);
            // The first car was created before 37 was stored, so it cannot show the read. The copy
            // is created afterwards and has to pick the value up under the same vehicle name.
            var copy = SceneObject.Instantiate(rig.Car.SceneObject, rig.Scene);
            var controller = copy.GetComponent<CarController>()!;
            Assert.Equal("TestCar", controller.vehicleName);
            Assert.Equal(37f, controller.fuelTank);
        }
    }

    [Fact]
    public void Fuel_drops_with_the_revolutions_and_is_stored_and_reported_every_step()
    {
        var (rig, gauge) = Rig(c => c.fuelConsumptionRate = 20f);
        using (rig)
        {
            // Idling.
            float before = rig.Car.fuelTank;
            rig.Drive(2f);
            float idleRpm = rig.Car.EngineRpm;
            float idleDrop = before - rig.Car.fuelTank;
            // Expected use is rpm / 10000 * rate * seconds. At 1000 rpm and rate 20 that is 2
            // units a second, so 4 over the two seconds, accepted from 3.6 to 4.4 because the
            // revolutions are sampled once, at the end.
            Assert.InRange(idleDrop, idleRpm / 10000f * 20f * 2f * 0.9f, idleRpm / 10000f * 20f * 2f * 1.1f);

            // Revving: more revolutions, more fuel per second.
            before = rig.Car.fuelTank;
            rig.Drive(2f, throttle: 1f);
            float driveDrop = before - rig.Car.fuelTank;
            Assert.True(rig.Car.EngineRpm > idleRpm * 2f);
            Assert.True(driveDrop > idleDrop * 2f, $"idle {idleDrop:F3}, driving {driveDrop:F3}");

            // The fallback of -1 makes a missing key fail instead of passing for an empty tank.
            Assert.Equal(rig.Car.fuelTank, rig.Store.GetFloat(rig.Car.FuelKey, -1f));
            Assert.Equal(rig.Car.fuelTank / rig.Car.fuelTankCapacity, gauge.Reports[^1], 4);

            // Engine off: no revolutions, no fuel used.
            rig.Car.KillEngine();
            // The engine gets three seconds to run down before the baseline is read, since
            // leftover revolutions would still burn fuel.
            rig.Drive(3f);
            before = rig.Car.fuelTank;
            rig.Drive(1f);
            Assert.Equal(before, rig.Car.fuelTank);
        }
    }

    [Fact]
    public void An_empty_tank_reports_empty_stops_the_engine_and_stops_counting_until_refilled()
    {
        var (rig, gauge) = Rig(c => c.fuelConsumptionRate = 50f);
        using (rig)
        {
            // Small enough to run dry well within the drive: even at 1000 rpm, rate 50 burns 5
            // units a second and empties 0.3 in 0.06 s.
            rig.Car.fuelTank = 0.3f;
            rig.Drive(3f, throttle: 1f);
            Assert.True(gauge.OutOfFuelShown);
            Assert.Equal(0f, rig.Car.fuelTank);
            Assert.True(rig.Car.fuelEnded);
            Assert.False(rig.Car.useFuelConsumption);
            Assert.False(rig.Car.EngineRunning);
            // An unchanged count after another second shows that the dry car has stopped
            // reporting, not merely that it repeats zero.
            int reports = gauge.Reports.Count;
            rig.Car.StartEngine(); // a dry engine will not start
            rig.Drive(1f, throttle: 1f);
            Assert.False(rig.Car.EngineRunning);
            Assert.Equal(reports, gauge.Reports.Count);

            rig.Car.RefillFuel();
            Assert.Equal(1f, gauge.Reports[^1]);
            Assert.False(rig.Car.fuelEnded);
            Assert.True(rig.Car.useFuelConsumption);
            Assert.Equal(rig.Car.fuelTankCapacity, rig.Store.GetFloat(rig.Car.FuelKey, -1f));
            // No StartEngine call follows the refill, so the engine must come back by itself. It
            // is checked 0.1 s before the delay ends and again about 0.1 s after.
            rig.Drive(rig.Car.startEngineDelay - 0.1f);
            Assert.False(rig.Car.EngineRunning);
            rig.Drive(0.2f);
            Assert.True(rig.Car.EngineRunning);
            rig.Drive(1f, throttle: 1f);
            Assert.True(rig.Car.fuelTank < rig.Car.fuelTankCapacity); // counting again
        }
    }

    [Fact]
    public void A_tank_of_no_size_reads_empty_instead_of_dividing_by_zero()
    {
        var (rig, gauge) = Rig(c => c.fuelTankCapacity = 0f);
        using (rig)
        {
            rig.Drive(0.5f, throttle: 1f);
            // Assert.All passes on an empty list; the index on the next line is what demands at
            // least one report.
            Assert.All(gauge.Reports, r => Assert.True(float.IsFinite(r)));
            Assert.Equal(0f, gauge.Reports[^1]);
            Assert.True(rig.Car.fuelEnded);
        }
    }
}

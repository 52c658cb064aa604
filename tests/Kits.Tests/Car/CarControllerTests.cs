/*
 * Drives a simulated car through CarRig and checks its behaviour by ranges and comparisons, not
 * exact physics values. A test creates a rig, optionally changing the setup or adding objects to
 * the world, and calls Drive with a duration and the inputs to hold. State carries over from one
 * Drive to the next, so the order and length of the calls matter. The keyboard test turns external
 * control off and feeds input through the host instead.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Kits.Car;

namespace Kits.Tests.Car;

public class CarControllerTests
{
    [Fact]
    public void The_car_pulls_away_through_the_gears_brakes_to_a_stop_and_backs_up()
    {
        using var rig = CarRig.Create();
        Assert.Equal(CarAssembly.RestHeight(new CarSetup()), rig.Car.Node.Position.Y, 1);
        rig.Drive(6f, throttle: 1f);
        Assert.InRange(rig.Car.Speed, 85f, 140f);
        Assert.True(rig.Car.CurrentGear >= 2);
        Assert.True(rig.Car.Node.Forward.Z > 0.99f, "pulled to one side");

        // The held brake does two jobs in these 4 s: it first stops the car and then, at a
        // standstill, selects reverse. The speed check allows 1 above the reverse limit.
        rig.Drive(4f, brake: 1f);
        Assert.True(rig.Car.ForwardSpeed < 0f, "held brake at a standstill backs up");
        Assert.Equal(-1, rig.Car.CurrentGear);
        Assert.True(rig.Car.Speed <= rig.Car.maxReverseSpeed + 1f);

        // Throttle has to cancel the backward motion and then pull ahead, so a car stuck in
        // reverse gear fails here.
        rig.Drive(3f, throttle: 1f);
        Assert.True(rig.Car.ForwardSpeed > 3f);
    }

    [Fact]
    public void A_full_lock_turn_at_speed_stays_on_its_wheels_and_the_hand_brake_throws_the_tail_out()
    {
        using var rig = CarRig.Create();
        rig.Drive(5f, throttle: 1f);
        float yaw0 = rig.Car.Node.EulerAngles.Y;
        rig.Drive(3f, throttle: 1f, steer: 1f);
        Assert.True(rig.Car.Node.Up.Y > 0.97f);
        Assert.True(Math.Abs(rig.Car.DriftAngle) < 15f, $"sliding at {rig.Car.DriftAngle:F1}°");
        // DeltaAngle gives the signed shortest turn, so the check still works when the heading
        // passes from 359° to 0°. A positive result is a turn to the right.
        Assert.True(Engine.Mathematics.MathX.DeltaAngle(yaw0, rig.Car.Node.EulerAngles.Y) > 30f, "did not turn right");

        // Two seconds straight ahead let the car settle, so that the slide measured next comes
        // from the hand brake and not from the earlier turn.
        rig.Drive(2f, throttle: 1f);
        float maxDrift = 0f;
        // Forty slices of 0.02 s make 0.8 s. Sampling after each slice catches the largest drift
        // angle, which may be over before the manoeuvre ends.
        for (int i = 0; i < 40; i++)
        {
            rig.Drive(0.02f, throttle: 0.6f, steer: -1f, handbrake: 1f);
            maxDrift = MathF.Max(maxDrift, MathF.Abs(rig.Car.DriftAngle));
        }
        Assert.True(maxDrift > 20f, $"the hand brake turn never slid ({maxDrift:F1}°)");
        Assert.True(rig.Car.Node.Up.Y > 0.95f);
    }

    [Fact]
    public void Nitro_burns_one_stored_charge_and_pulls_harder_while_it_lasts()
    {
        // The same 3 s run without boost gives the speed that the nitro run has to beat.
        using var plain = CarRig.Create();
        plain.Drive(3f, throttle: 1f);
        float without = plain.Car.Speed;

        using var rig = CarRig.Create();
        // The stored charges belong to the class, not to one car, so the starting count is pinned
        // down before any are spent.
        Assert.Equal(CarController.DefaultNosCharges, CarController.NosCharges);
        rig.Drive(3f, throttle: 1f, boost: 1f);
        Assert.Equal(CarController.DefaultNosCharges - 1, CarController.NosCharges);
        Assert.True(rig.Car.Speed > without + 5f, $"{rig.Car.Speed:F1} with nitro against {without:F1} without");
        Assert.True(rig.Car.NoS < 100f);

        rig.Drive(2f, throttle: 1f, boost: 1f); // the bottle runs dry while held: the next press opens the next charge
        Assert.Equal(0f, rig.Car.NoS);
        Assert.False(rig.Car.NitroActive);
        // Boost has to be let go before another charge can open; holding it on an empty bottle
        // uses nothing more.
        rig.Drive(0.1f, throttle: 1f);
        rig.Drive(0.1f, throttle: 1f, boost: 1f);
        Assert.Equal(CarController.DefaultNosCharges - 2, CarController.NosCharges);
        // Holds the second charge until it is empty, so that the last press cannot live on what is
        // left in it.
        rig.Drive(4.5f, throttle: 1f, boost: 1f);
        rig.Drive(0.1f, throttle: 1f);
        rig.Drive(0.5f, throttle: 1f, boost: 1f); // none left
        Assert.Equal(0, CarController.NosCharges);
        Assert.False(rig.Car.NitroActive);
    }

    [Fact]
    public void The_anti_roll_bars_keep_the_car_flatter_in_a_turn()
    {
        // Runs one fixed manoeuvre with the given bar stiffness and returns the largest roll in
        // degrees. The steering helper is off so that it cannot influence the comparison.
        float Roll(float stiffness)
        {
            using var rig = CarRig.Create(c => { c.antiRollFrontHorizontal = stiffness; c.antiRollRearHorizontal = stiffness; c.steeringHelper = false; });
            rig.Drive(4f, throttle: 1f);
            float max = 0f;
            for (int i = 0; i < 60; i++)
            {
                rig.Drive(0.02f, throttle: 0.5f, steer: 1f);
                // The roll angle may be read as 359° for a lean of 1° the other way; DeltaAngle
                // from 0 turns that into -1° and Abs into 1°.
                max = MathF.Max(max, MathF.Abs(Engine.Mathematics.MathX.DeltaAngle(0f, rig.Car.Node.EulerAngles.Z)));
            }
            return max;
        }
        float soft = Roll(0f), stiff = Roll(20000f);
        // The bars must take away more than a fifth of the roll: if the car leans 5° without them,
        // it has to stay below 4° with them.
        Assert.True(stiff < soft * 0.8f, $"roll {stiff:F2}° with bars against {soft:F2}° without");
    }

    [Fact]
    public void The_driven_car_reads_the_keyboard_and_the_on_screen_controls_and_a_disabled_one_reads_nothing()
    {
        CarMobileControls? pad = null;
        // With external control off, the car reads the player's input itself, so this test uses
        // the host and the pad instead of Drive.
        using var rig = CarRig.Create(c => c.externalController = false, scene =>
        {
            var ui = scene.CreateObject("Controls");
            pad = ui.AddComponent<CarMobileControls>();
            pad.gasButton = scene.CreateObject("Gas", ui.Node).AddComponent<CarControlButton>();
            pad.leftButton = scene.CreateObject("Left", ui.Node).AddComponent<CarControlButton>();
        });
        rig.Host.Press(Key.W);
        rig.Host.Step(2);
        Assert.Equal(1f, rig.Car.throttleInput);
        // The key is let go before the pad is pressed, so the full throttle checked next can only
        // come from the gas button.
        rig.Host.Release(Key.W);
        pad!.gasButton!.Pressing = true;
        pad.leftButton!.Pressing = true;
        pad.nitroPressed = true;
        rig.Host.Step(2);
        Assert.Equal(1f, rig.Car.throttleInput);
        Assert.Equal(-1f, rig.Car.steerInput);
        Assert.Equal(1f, rig.Car.boostInput);

        rig.Car.Enabled = false;
        // No frame is stepped after disabling, so the inputs and the wheels' motor torque have to
        // be cleared at once. Otherwise the car would keep its last drive command.
        Assert.Equal(0f, rig.Car.throttleInput);
        Assert.All(rig.Car.AllWheels, w => Assert.Equal(0f, w!.Wheel!.MotorTorque));
    }

    [Fact]
    public void Sliding_tyres_lay_skid_marks_unless_the_scene_switched_them_off()
    {
        SkidmarkManager? skids = null;
        using var rig = CarRig.Create(world: s => skids = s.CreateObject("Skidmarks").AddComponent<SkidmarkManager>());
        rig.Drive(4f, throttle: 1f);
        // Full steering with the hand brake at speed makes the tyres slide, which is what lays the
        // marks.
        rig.Drive(1.5f, steer: 1f, handbrake: 1f);
        int laid = skids!.MarksLaid;
        Assert.True(laid > 10, $"only {laid} marks");

        skids.Enabled = false;
        // Repeats the same run-up and slide to the other side. Since that manoeuvre laid marks
        // before, an unchanged count is due to the disabled manager.
        rig.Drive(4f, throttle: 1f);
        rig.Drive(1.5f, steer: -1f, handbrake: 1f);
        Assert.Equal(laid, skids.MarksLaid);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    public void Camber_tilts_the_drawn_wheels_top_inwards_on_both_sides(float front, float rear)
    {
        using var rig = CarRig.Create(c => { c.frontCamber = front; c.rearCamber = rear; });
        // One frame is needed for the wheel models to take on the camber.
        rig.Host.Step();
        var left = rig.Car.FrontLeftWheelCollider!.WheelModel!.Up;
        var right = rig.Car.RearRightWheelCollider!.WheelModel!.Up;
        // A wheel tilted by the camber angle has an up vector whose height is the cosine of that
        // angle: 1 at 0° and 0 at 90°. The front value serves for the rear wheel too, because both
        // are equal in each row.
        float expect = MathF.Cos(front * MathF.PI / 180f);
        Assert.Equal(expect, left.Y, 2);
        Assert.Equal(expect, right.Y, 2);
        // Upright wheels have no sideways lean, so its direction is checked only when there is
        // camber. At 90° the up vector lies flat and its x has to point inwards, with opposite
        // signs on the two sides.
        if (front > 0f)
        {
            Assert.True(left.X > 0.5f, "left wheel top should lean towards the car's middle (+x)");
            Assert.True(right.X < -0.5f, "right wheel top should lean towards the car's middle (-x)");
        }
    }
}

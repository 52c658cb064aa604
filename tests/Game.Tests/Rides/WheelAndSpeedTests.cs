/*
 * Drives the fairground wheel and the train through the hub and checks how they follow a speed
 * slider. Each test builds its own RidesRig, adds a ride, and either boards it through the hub or
 * enables its controller directly, then steps the host and reads positions, rotations and speeds.
 * For hub calls CurrentCar must be set first, since that is the ride they act on.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Game.Gameplay;

namespace Game.Tests.Rides;

public class WheelAndSpeedTests
{
    /// <summary>
    /// The range is set before the value, so that 45 and 18 land inside 0 to 60.
    /// </summary>
    static Slider NewSlider(RidesRig rig, float value)
    {
        var s = rig.Scene.CreateObject("Slider").AddComponent<Slider>();
        s.MinValue = 0f;
        s.MaxValue = 60f;
        s.Value = value;
        return s;
    }

    [Fact]
    public void The_wheel_carries_the_rider_round_level_and_keeps_turning_after_he_gets_off()
    {
        using var rig = RidesRig.Create();
        var wheel = rig.AddWheel(new Vector3(0f, 0f, 40f));
        rig.Hub.CurrentCar = wheel.Root;
        rig.Hub.SitOnWheel();
        rig.StepMs(600);
        Assert.Equal(PlayerStatus.WheelMode, rig.Hub.TpsStatus);
        Assert.True(wheel.Controller.Camera!.ActiveSelf);
        Assert.True(wheel.Controller.hudPlayer!.ActiveSelf);
        Assert.Same(wheel.Controller.Camera.GetComponent<Engine.Rendering.Camera>(), rig.G.Hud.PlayerCamera);

        rig.Hub.Speedup(NewSlider(rig, 45f));
        Assert.Equal(45f, wheel.Controller.targetValue);
        // Half a turn at up to 45°/s: the rider's camera goes from the bottom of the wheel to the top.
        var camera = wheel.Controller.Camera.Node;
        float lowest = camera.Position.Y, highest = lowest;
        for (int i = 0; i < 600; i++)
        {
            rig.G.Host.Step();
            lowest = MathF.Min(lowest, camera.Position.Y);
            highest = MathF.Max(highest, camera.Position.Y);
            // A dot product of 0.9999 allows a tilt of about 1.6°, so the cabin must cancel the
            // wheel's turn in every frame.
            Assert.True(Quaternion.Dot(wheel.Cabin.Rotation, Quaternion.Identity) > 0.9999f, "the cabin tipped");
        }
        // Bottom to top is 34 m for a cabin 17 m from the axle, so over 30 m proves nearly half a
        // turn.
        Assert.True(highest - lowest > 30f, $"rode from {lowest:F1} to {highest:F1} m");

        rig.Hub.LeaveWheel();
        rig.StepMs(100);
        Assert.Equal(PlayerStatus.ThirdPerson, rig.Hub.TpsStatus);
        Assert.False(wheel.Controller.Camera.ActiveSelf);
        var before = wheel.Controller.wheel!.Rotation;
        rig.StepMs(500);
        Assert.True(wheel.Controller.Enabled);
        // At 45°/s, half a second turns the wheel 22.5°, a dot product near 0.98, well under the
        // limit.
        Assert.True(Quaternion.Dot(before, wheel.Controller.wheel.Rotation) < 0.999f, "the wheel stopped");
        Assert.Equal(45f, wheel.Controller.CurrentValue, 0.5f);
    }

    [Fact]
    public void The_wheel_eases_a_twelfth_of_the_way_each_frame_at_sixty_frames()
    {
        using var rig = RidesRig.Create();
        var wheel = rig.AddWheel(new Vector3(0f, 0f, 40f));
        wheel.Controller.Enabled = true;
        rig.G.Host.Step(2, 1f / 60f);
        Assert.Equal(10f, wheel.Controller.targetValue);
        rig.G.Host.Step(600, 1f / 60f);
        // After 600 frames the remaining gap is 10 × (11/12)^600, practically zero, so the next
        // step starts from 10.
        Assert.Equal(10f, wheel.Controller.CurrentValue, 0.01f);
        wheel.Controller.targetValue = 22f;
        rig.G.Host.Step(1, 1f / 60f);
        // The gap is 22 - 10 = 12, and a twelfth of it is 1, so one frame gives 11.
        Assert.Equal(11f, wheel.Controller.CurrentValue, 0.01f);
    }

    [Fact]
    public void The_speed_slider_sets_the_trains_speed_while_riding_it()
    {
        using var rig = RidesRig.Create();
        var train = rig.AddTrain();
        rig.Hub.CurrentCar = train.Root;
        rig.Hub.GetInTrain();
        rig.StepMs(100);
        rig.Hub.Speedup(NewSlider(rig, 18f));
        Assert.Equal(18f, train.Manager.TargetSpeed);
        train.Manager.Acceleration = 4f;
        rig.G.StepSeconds(6f);
        // From rest, 18 at an acceleration of 4 takes 4.5 s, so six seconds leave time to settle.
        Assert.Equal(18f, train.Manager.Speed, 0.01f);
        Assert.True(Vector3.Distance(train.Exit.Position, train.Cars.Cars[0]!.Position) < 4f, "the exit marker did not ride with the engine");

        rig.Hub.GetOutTrain();
        rig.StepMs(100);
        Assert.False(train.Manager.IsRunning);
        Assert.True(Vector3.Distance(train.Exit.Position, rig.G.Player.Node.Position) < 0.05f);
    }
}

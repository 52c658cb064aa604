/*
 * Exercises the keyboard, slider and touch pads of a ride's control panel against real rides run
 * by the hub. Fit adds a RideControls to a panel and binds the ride's exit to a button. Each test
 * then boards a ride, sends input through the host or a pad, and checks the hub's mode or the
 * vehicle. Boarding takes effect after a wait, so input meant for the ride has to come after a
 * StepMs that outlasts it.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using Game.Gameplay;
using Game.Rides;

namespace Game.Tests.Rides;

public class RideControlsTests
{
    /// <summary>The ride's panel gets its working parts: an exit button bound to <paramref name="exit"/> and, optionally, a speed slider.</summary>
    static (RideControls controls, Button exitButton) Fit(SceneObject panel, PlayerStatus mode, Action exit, Slider? slider = null)
    {
        var controls = panel.AddComponent<RideControls>();
        controls.Mode = mode;
        var button = panel.Scene!.CreateObject("ExitButton", panel.Node).AddComponent<Button>();
        button.OnClick.AddListener(exit);
        controls.ExitButton = button;
        controls.SpeedSlider = slider;
        return (controls, button);
    }

    /// <summary>
    /// Pads are children of the panel, so closing the panel takes them with it.
    /// </summary>
    static HoldButton Pad(SceneObject panel, string name) => panel.Scene!.CreateObject(name, panel.Node).AddComponent<HoldButton>();

    [Fact]
    public void The_enter_key_leaves_the_ride_only_once_it_is_committed_and_not_while_paused()
    {
        using var rig = RidesRig.Create();
        var heli = rig.AddHeli(new Vector3(0f, 0f, 10f));
        Fit(rig.Ui.HeliCanvas!, PlayerStatus.Heli, rig.Hub.GetOutHeli);
        rig.Hub.CurrentCar = heli.Root;
        rig.Hub.GetInHeli();
        rig.G.Host.Tap(Key.E); // during the entry's wait: ignored
        rig.StepMs(100);
        Assert.Equal(PlayerStatus.Heli, rig.Hub.TpsStatus);

        // TimeScale is global, so it is set back to 1 before the last tap, which has to be
        // accepted.
        Engine.Time.GameTime.TimeScale = 0f; // a pause panel is up
        rig.G.Host.Tap(Key.E);
        rig.StepMs(100);
        Assert.Equal(PlayerStatus.Heli, rig.Hub.TpsStatus);
        Engine.Time.GameTime.TimeScale = 1f;

        rig.G.Host.Tap(Key.E);
        rig.StepMs(100);
        Assert.Equal(PlayerStatus.ThirdPerson, rig.Hub.TpsStatus);
        Assert.True(Vector3.Distance(heli.Exit.Position, rig.G.Player.Node.Position) < 0.05f);
    }

    [Fact]
    public void The_speed_slider_follows_the_keys_and_starts_at_the_rides_own_speed()
    {
        using var rig = RidesRig.Create();
        var wheel = rig.AddWheel(new Vector3(0f, 0f, 40f));
        var slider = rig.Scene.CreateObject("Slider", rig.Ui.WheelControlsPanel!.Node).AddComponent<Slider>();
        slider.MaxValue = 40f;
        // Slider changes reach the wheel only through this listener, so without it targetValue
        // would not follow the keys.
        slider.OnValueChanged.AddListener(_ => rig.Hub.Speedup(slider));
        var (controls, _) = Fit(rig.Ui.WheelControlsPanel, PlayerStatus.WheelMode, rig.Hub.LeaveWheel, slider);
        controls.SliderRate = 10f;
        wheel.Controller.Enabled = true;
        rig.StepMs(50);
        // Set before boarding and different from the slider's own value, so the check after
        // SitOnWheel shows that the panel took the wheel's speed and did not overwrite it.
        wheel.Controller.targetValue = 25f;

        rig.Hub.CurrentCar = wheel.Root;
        rig.Hub.SitOnWheel();
        Assert.Equal(25f, slider.Value); // the panel shows the speed the wheel turns at
        rig.StepMs(600);
        rig.G.Host.Press(Key.W);
        rig.G.StepSeconds(1f);
        rig.G.Host.Release(Key.W);
        // 25 plus one second at a rate of 10 gives 35, below the maximum of 40. The tolerance
        // allows for a few frames more or less.
        Assert.Equal(35f, slider.Value, 0.5f);
        Assert.Equal(slider.Value, wheel.Controller.targetValue);
        rig.G.Host.Press(Key.S);
        // Five seconds at 10 per second would take off 50, more than the 35 there is, so the value
        // must stop at zero and not reach -15.
        rig.G.StepSeconds(5f);
        rig.G.Host.Release(Key.S);
        Assert.Equal(0f, wheel.Controller.targetValue); // held down to a stop, not below it
    }

    [Fact]
    public void The_helicopter_pads_fly_the_helicopter_and_let_go_when_the_panel_closes()
    {
        using var rig = RidesRig.Create();
        var heli = rig.AddHeli(new Vector3(0f, 0f, 10f));
        var panel = rig.Ui.HeliCanvas!;
        var (controls, _) = Fit(panel, PlayerStatus.Heli, rig.Hub.GetOutHeli);
        controls.Climb = Pad(panel, "Climb");
        controls.Forward = Pad(panel, "Forward");
        rig.Hub.CurrentCar = heli.Root;
        rig.Hub.GetInHeli();
        rig.StepMs(100);

        Assert.True(controls.Climb.SimulatePress());
        rig.G.StepSeconds(6f);
        Assert.True(heli.Body.Position.Y > 6f, $"climbed to {heli.Body.Position.Y:F1} m");
        controls.Climb.SimulateRelease();
        Assert.True(controls.Forward.SimulatePress());
        rig.G.StepSeconds(2f);
        // The dot product keeps only the speed along the nose, so leftover climb or sideways drift
        // cannot pass for forward flight.
        Assert.True(Vector3.Dot(heli.Body.Velocity, heli.Root.Node.Forward) > 2f, "the forward pad did not fly it forward");

        // Leaving with the pad still held: the panel closes and the helicopter is let go.
        rig.Hub.GetOutHeli();
        rig.StepMs(100);
        // Nothing released the pad; the closing panel has to do it, or the next ride would begin
        // with forward still held.
        Assert.False(controls.Forward.IsHeld);
        Assert.False(heli.Controller.Enabled);
    }
}

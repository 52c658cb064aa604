/*
 * Builds a whole motorbike with BikeRig and checks its setup: derived ray lengths, the frame
 * offset angle, who applies gravity, warnings, zero designer values and input bindings. A typical
 * test changes tuning or controls, steps the rig and then reads the motorbike, since the values
 * under test are worked out while it runs. The offset test differs by calling one static function,
 * and the entry button test by loading ControlBindings into a host of its own. Rigs, hosts and log
 * captures are disposable and held by using, so each test ends by tearing down its own scene.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Game.Bike;
using Xunit;

namespace Game.Tests.Bike;

public class BikeSetupTests
{
    /// <summary>
    /// The expected length is r + r / cos(angle), with the angle in degrees: 0.5 + 0.5 / 0.965926 =
    /// 1.017638 for the first case. Tune changes the front wheel alone, so the rear distance has to
    /// stay at 1.0 in all the cases.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 15f, 1.017638f)]
    [InlineData(0.5f, 0f, 1.0f)]      // no tilt: exactly twice the radius
    [InlineData(0.3f, 0f, 0.6f)]
    [InlineData(0.4f, 30f, 0.861880f)]
    public void Wheel_ray_reaches_one_radius_above_the_mount_to_the_ground_below_rest(float radius, float angle, float expected)
    {
        using var rig = BikeRig.Create(o => o.Tune = b =>
        {
            b.bikeGeometry.FrontWheelRadius = radius;
            b.bikeGeometry.FrontWheelAngle = angle;
        });
        rig.Step();
        Assert.Equal(expected, rig.Bike.maxFrontRaycastDistance, 4);
        Assert.Equal(1.0f, rig.Bike.maxRearRaycastDistance, 5);
    }

    /// <summary>
    /// The angle must carry a sign. A rise of 0.12 over 1.4 is about 4.9 degrees, and a positive
    /// turn about +x takes +z toward -y, so a raised front needs a positive angle and a lowered one
    /// a negative angle. With the wrong sign the line would end about 9.8 degrees off.
    /// </summary>
    [Theory]
    [InlineData(-0.12f)] // front mount lower than the rear
    [InlineData(0.12f)]  // front mount higher: an unsigned angle would tilt the frame twice over
    [InlineData(0f)]
    public void The_forward_offset_turns_the_wheel_line_back_onto_the_frame_forward(float frontHeight)
    {
        var forward = Vector3.UnitZ;
        var right = Vector3.UnitX;
        var line = Vector3.Normalize(new Vector3(0f, frontHeight, 1.4f));
        float angle = MotorbikeController.ForwardOffsetAngle(forward, line, right);
        var restored = Vector3.Transform(line, Engine.Mathematics.MathX.AngleAxis(angle, right));
        // Both vectors have unit length, so this bound allows an error of roughly a quarter of a
        // degree.
        Assert.True(Vector3.Dot(restored, forward) > 0.99999f);
        // Where the unsigned form holds (front lower), it is the same turn.
        if (frontHeight < 0f)
        {
            // An unsigned angle has lost its direction, so the axis is flipped to -right to supply
            // it. That choice fits a lowered front only, hence the condition.
            float unsigned = Engine.Mathematics.MathX.Angle(forward, line);
            var textbook = Vector3.Transform(line, Engine.Mathematics.MathX.AngleAxis(unsigned, -right));
            Assert.True(Vector3.Dot(textbook, restored) > 0.99999f);
        }
    }

    [Fact]
    public void Engine_gravity_is_off_while_riding_and_on_while_parked_and_first_run_values_stay()
    {
        using var rig = BikeRig.Create();
        rig.Step();
        Assert.False(rig.Body.UseGravity);
        float wheelbase = rig.Bike.wheelbase;
        Assert.Equal(2f * BikeRig.HalfBase, wheelbase, 3);

        // Disabling must hand gravity back at once: the assert follows with no step between.
        rig.Bike.Enabled = false;
        Assert.True(rig.Body.UseGravity);
        // The wheel moves while the motorbike is off, so measuring again on the next enable would
        // give a different wheelbase. The exact comparison at the end proves that the first value
        // was kept.
        rig.Bike.bikeReferences.FrontWheel!.LocalPosition = new Vector3(0f, 0f, 1f); // would change the wheelbase
        rig.Bike.Enabled = true;
        rig.Step();
        Assert.False(rig.Body.UseGravity);
        Assert.Equal(wheelbase, rig.Bike.wheelbase);
    }

    /// <summary>
    /// The 5% band runs from about -10.3 to -9.3. Gravity from both the engine and the motorbike
    /// would give about -19.6, and from neither 0. Half a second of free fall covers little more
    /// than a metre, so the ground 50 m below plays no part.
    /// </summary>
    [Fact]
    public void A_parked_motorbike_falls_under_engine_gravity_once_and_a_ridden_one_under_its_own_once()
    {
        // Dropped from high up, with no contact for the first half second: the fall must be 1 g either way.
        foreach (bool enabled in new[] { false, true })
        {
            using var rig = BikeRig.Create(o => { o.Start = new Vector3(0f, 50f, 0f); o.Enabled = enabled; });
            rig.Step();
            if (enabled)
            {
                rig.Bike.Enabled = false;
                rig.Bike.Enabled = true; // a second ride must not double the gravity
            }
            float v0 = rig.Body.Velocity.Y;
            rig.Seconds(0.5f);
            float accel = (rig.Body.Velocity.Y - v0) / 0.5f;
            Assert.InRange(accel, -9.81f * 1.05f, -9.81f * 0.95f);
        }
    }

    [Fact]
    public void Missing_templates_warn_once_at_creation_and_never_per_frame()
    {
        // The capture has to exist before the rig, because the warnings are written during
        // creation. Counting after a second of riding would expose a warning repeated per frame.
        using var log = new LogCapture();
        using var rig = BikeRig.Create();
        rig.Seconds(1f);
        Assert.Equal(1, log.Lines.Count(l => l == "No Skidmarks Prefab has been assigned"));
        Assert.Equal(1, log.Lines.Count(l => l == "No Tire Smoke Prefab has been assigned"));
    }

    [Fact]
    public void Zero_designer_values_are_reported_and_never_make_NaN()
    {
        using var log = new LogCapture();
        {
            // These values are limits and gear bounds that a ratio could divide by. The rig then
            // drives, steers and reverses, so both the forward and the reverse limits come into
            // use.
            using var rig = BikeRig.Create(o => o.Tune = b =>
            {
                b.bikeSettings.maxSpeed = 0f;
                b.bikeSettings.reverseMaxSpeed = 0f;
                b.bikeSettings.maxLeanAngle = 0f;
                b.gearSpeeds = new[] { 0, 0 };
            });
            rig.Hold(Key.W);
            rig.Hold(Key.D);
            rig.Seconds(1f);
            rig.Release(Key.W);
            rig.Hold(Key.S);
            rig.Seconds(1f);
            Assert.Contains(log.Lines, l => l.Contains("maxSpeed must"));
            Assert.Contains(log.Lines, l => l.Contains("reverseMaxSpeed must"));
            // One NaN or infinite component makes the whole sum non-finite, so a single check
            // covers the vector. The quaternion below is tested the same way.
            Assert.True(float.IsFinite(rig.Body.Position.X + rig.Body.Position.Y + rig.Body.Position.Z));
            var q = rig.Rotator.Rotation;
            Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W));
            Assert.True(float.IsFinite(rig.Bike.CurrentLeanAngle));
        }
    }

    /// <summary>
    /// The result is a direction: -1 left, 0 none, 1 right. Holding both keys gives -1, not a
    /// cancelled 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.A, Key.D }, -1)] // left wins
    [InlineData(new[] { Key.D }, 1)]
    [InlineData(new[] { Key.A }, -1)]
    [InlineData(new Key[0], 0)]
    public void Steering_input_reads_the_held_controls(Key[] held, int expected)
    {
        using var rig = BikeRig.Create();
        foreach (var k in held) rig.Hold(k);
        rig.Step();
        Assert.Equal(expected, rig.Bike.CurrentSteerInput);
    }

    [Fact]
    public void On_screen_buttons_count_as_held_and_release_themselves_when_hidden()
    {
        using var rig = BikeRig.Create();
        var scene = rig.Scene;
        var panel = scene.CreateObject("BikeControles");
        // The button sits under the panel, so hiding the panel deactivates it without touching the
        // button itself.
        var left = scene.CreateObject("Left", panel.Node).AddComponent<MotorbikeButton>();
        int ups = 0;
        left.OnButtonUp.AddListener(() => ups++);
        rig.Controls.bikeInput.SteeringLeftButton = left;
        rig.Step();

        Assert.True(left.SimulatePress());
        Assert.True(left.IsPressed);
        rig.Step();
        Assert.Equal(-1, rig.Bike.CurrentSteerInput);

        panel.SetActive(false); // a pause panel hides the controls while the finger is down
        // The release happens inside SetActive, before another step, and must raise the up event
        // exactly once. Otherwise the steering would stay held after the panel is gone.
        Assert.False(left.IsPressed);
        Assert.Equal(1, ups);
        rig.Step();
        Assert.Equal(0, rig.Bike.CurrentSteerInput);
    }

    [Fact]
    public void Without_bindings_nothing_is_held_and_the_motorbike_still_rides()
    {
        using var rig = BikeRig.Create();
        // The bindings go away after the rig was built with them, and a step runs before the
        // lookup. The motorbike must cope with a null service for the whole second that follows.
        SceneObject.Destroy(rig.Controls.SceneObject);
        rig.Step();
        Assert.Null(rig.Bike.Service<ControlBindings>());
        rig.Hold(Key.W);
        rig.Seconds(1f);
        Assert.Equal(0, rig.Bike.CurrentSteerInput);
        Assert.True(rig.Bike.IsGrounded);
    }

    [Fact]
    public void GameControl_hides_the_entry_buttons_but_not_the_zip_line_button()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        ControlBindings gc = null!;
        SceneObject car = null!, zip = null!;
        // The references are assigned inside the load callback, and no frame is stepped
        // afterwards. The component therefore has to register itself and hide the car button by
        // the time Load returns.
        host.Load("Controls", scene =>
        {
            car = scene.CreateObject("GetInCar");
            zip = scene.CreateObject("Zip");
            gc = scene.CreateObject("ControlBindings").AddComponent<ControlBindings>();
            gc.getInVehicle = car;
            gc.Zipbutton = zip;
        });
        Assert.Same(gc, gc.Service<ControlBindings>());
        Assert.False(car.ActiveSelf);
        Assert.True(zip.ActiveSelf);
    }
}

using System.Numerics;
using Xunit;

namespace Game.Tests.Bike;

public class SuspensionTests
{
    [Fact]
    public void With_the_defaults_the_motorbike_rests_on_about_twelve_percent_sag()
    {
        using var rig = BikeRig.Create();
        rig.Seconds(4f);
        var bike = rig.Bike;
        // Spring 100 × c × (1 − 0.2) balances 9.81 at c ≈ 0.1226.
        Assert.InRange(bike.compression_Total, 0.11f, 0.135f);
        Assert.True(bike.FrontWheelIsGrounded && bike.RearWheelIsGrounded);
        Assert.InRange(rig.Body.Velocity.Length(), 0f, 0.05f);
        // The root sinks by the lost ray length; the wheels rise by as much in their mounts.
        Assert.InRange(rig.Body.Position.Y, -0.135f, -0.11f);
        Assert.InRange(bike.bikeReferences.RearWheel!.LocalPosition.Y, 0.11f, 0.135f);
        // The frame stays level on flat ground.
        Assert.True(Vector3.Dot(rig.Rotator.Up, Vector3.UnitY) > 0.9999f);
    }

    [Fact]
    public void Each_jump_fires_one_take_off_and_one_touch_down()
    {
        using var rig = BikeRig.Create();
        int takeOffs = 0, landings = 0;
        rig.Bike.bikeEvents.OnTakeOff.AddListener(() => takeOffs++);
        rig.Bike.bikeEvents.OnGrounded.AddListener(() => landings++);

        rig.Seconds(2f);
        Assert.Equal((0, 1), (takeOffs, landings)); // the first frame with contact counts as a touch-down

        for (int jump = 1; jump <= 2; jump++)
        {
            rig.Body.Velocity = new Vector3(0f, 6f, 0f);
            rig.Seconds(3f);
            Assert.Equal((jump, jump + 1), (takeOffs, landings));
        }
    }

    [Fact]
    public void A_hard_landing_snaps_once_per_over_compression()
    {
        int snaps = 0, episodes = 0;
        bool wasSnapped = false, wasOver = false;
        using var rig = BikeRig.Create(o => { o.Start = new Vector3(0f, 1.5f, 0f); o.Velocity = new Vector3(0f, -12f, 0f); });
        rig.Probe(b =>
        {
            bool over = b.IsGrounded && b.compressionForSnap > b.bikeSuspension.MaxCompression;
            if (over && !wasOver) episodes++;
            if (b.bikeSnappedToGround && !wasSnapped) snaps++;
            wasOver = over;
            wasSnapped = b.bikeSnappedToGround;
        });
        rig.Seconds(3f);
        Assert.True(episodes >= 1);
        Assert.Equal(episodes, snaps);
        Assert.False(rig.Bike.bikeSnappedToGround);           // cleared once back under the limit
        Assert.InRange(rig.Bike.compression_Total, 0.1f, 0.15f); // and settled on its sag
    }

    [Fact]
    public void A_wheel_that_loses_contact_eases_back_to_rest()
    {
        using var rig = BikeRig.Create();
        rig.Seconds(2f);
        var wheel = rig.Bike.bikeReferences.RearWheel!;
        float seated = wheel.LocalPosition.Y;
        rig.Body.Position += new Vector3(0f, 5f, 0f);
        rig.Step();
        Assert.False(rig.Bike.RearWheelIsGrounded);
        // One frame at 60 fps moves it a third of the way, not all of it.
        Assert.InRange(wheel.LocalPosition.Y, seated * 0.6f, seated * 0.72f);
        rig.Step(30);
        Assert.InRange(wheel.LocalPosition.Y, 0f, 0.001f);
    }

    [Fact]
    public void Over_a_crest_the_frame_pitches_with_the_ground_at_low_speed()
    {
        // A 10° ramp ahead; rolling slowly (a displayed speed under 30) the frame follows its slope.
        using var rig = BikeRig.Create(o =>
        {
            o.Tune = b => b.bikeSettings.acceleration = 2f;
            o.World = scene =>
            {
                var ramp = scene.CreateObject("Ramp");
                ramp.Node.SetPositionAndRotation(new Vector3(0f, 0f, 12f), Engine.Mathematics.MathX.Euler(-10f, 0f, 0f));
                ramp.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(6f, 0.2f, 12f);
            };
        });
        rig.SettleAndLaunch(3f);
        rig.Hold(Engine.Input.Key.W);
        bool pitchedUp = rig.Host.StepUntil(() => rig.Rotator.Forward.Y > MathF.Sin(6f * MathF.PI / 180f), 600);
        Assert.True(pitchedUp);
        Assert.True(rig.Bike.currentSpeed < 30f);
    }
}

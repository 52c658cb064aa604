/*
 * Rides the motorbike through BikeRig and checks how it moves: speed limits, braking, steering,
 * wheelies and burnouts. A test lets the suspension settle, often launches at a set speed, holds
 * keys for some seconds and then reads the motorbike or its nodes. Where a brief overshoot
 * matters, a probe watches the motion during the ride instead of the end state alone. Heading is
 * read from Rotator, side tilt from Lean and pitch from Wheelie, so the turns can be checked
 * apart.
 */
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Xunit;

namespace Game.Tests.Bike;

public class RidingTests
{
    [Fact]
    public void Drive_never_passes_maxSpeed_and_reverse_never_passes_reverseMaxSpeed()
    {
        using var rig = BikeRig.Create(o => o.Tune = b => b.bikeSettings.maxSpeed = 15f);
        float top = 0f, bottom = 0f;
        // The probe keeps the extremes of the forward speed, so a short overshoot fails the test
        // even if the speed has dropped back by the end. Positive Z is forward in this local
        // velocity.
        rig.Probe(b =>
        {
            top = MathF.Max(top, b.LocalBikeVelocity.Z);
            bottom = MathF.Min(bottom, b.LocalBikeVelocity.Z);
        });
        rig.Seconds(1f);
        rig.Hold(Key.W);
        rig.Seconds(6f);
        Assert.InRange(top, 14.5f, 15f + 1e-3f);

        rig.Release(Key.W);
        rig.Hold(Key.S); // brakes to a stand, then reverses
        rig.Seconds(6f);
        // Six seconds cover both the braking from 15 m/s and the run up in reverse. The lower
        // bound of the range is the reverse limit of 3 m/s plus a small tolerance.
        Assert.InRange(bottom, -3f - 1e-3f, -2.8f);
        Assert.True(rig.Bike.LocalBikeVelocity.Z < 0f);
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(-2.5f)]
    public void The_hand_brake_stops_the_motorbike_without_reversing_it(float startSpeed)
    {
        using var rig = BikeRig.Create();
        bool flipped = false;
        rig.SettleAndLaunch(startSpeed);
        // Set after the launch, so movement while settling is not judged. Starting at 8, a speed
        // of -0.002 counts as flipped; a speed of 0 has sign 0 and never does, and the 1e-3 margin
        // ignores jitter around a stand.
        rig.Probe(b => flipped |= MathF.Sign(b.LocalBikeVelocity.Z) == -MathF.Sign(startSpeed) && MathF.Abs(b.LocalBikeVelocity.Z) > 1e-3f);
        rig.Hold(Key.Space);
        rig.Seconds(3f);
        Assert.False(flipped);
        Assert.InRange(rig.ForwardSpeed, -0.05f, 0.05f);
        Assert.True(rig.Bike.isApplyingHandBrake);
    }

    [Fact]
    public void Steering_right_turns_right_and_leans_right()
    {
        using var rig = BikeRig.Create();
        rig.SettleAndLaunch(10f);
        rig.Hold(Key.D);
        rig.Seconds(0.4f);
        // Leaning right is a negative angle here, so the sign is the opposite of the steer input.
        Assert.True(rig.Bike.CurrentLeanAngle < -5f);
        // The top of the frame tilts toward the heading's right; the heading swings from +z toward +x.
        Assert.True(Vector3.Dot(rig.Lean.Up, rig.Rotator.Right) > 0.05f);
        // The ride starts along +z, so 0.2 means a turn of at least about 11.5 degrees.
        Assert.True(rig.Rotator.Forward.X > 0.2f);
        // The fork points into the turn.
        Assert.True(Vector3.Dot(rig.Bike.bikeReferences.BikeSteering!.Forward, rig.Rotator.Right) > 0.05f);

        rig.Release(Key.D);
        rig.Seconds(2f);
        Assert.InRange(rig.Bike.CurrentLeanAngle, -0.5f, 0.5f);
    }

    [Fact]
    public void No_yaw_at_a_stand_whatever_the_input()
    {
        using var rig = BikeRig.Create();
        rig.Seconds(1f);
        var heading = rig.Rotator.Forward;
        rig.Hold(Key.D);
        rig.Seconds(1f);
        // The bound allows less than one degree of drift over the second of held steering.
        Assert.True(Vector3.Dot(heading, rig.Rotator.Forward) > 0.9999f);
    }

    [Theory]
    [InlineData(36f, true, true)]    // displayed 108 with the control held: nose up
    [InlineData(30f, true, false)]   // displayed 90: too slow
    [InlineData(36f, false, false)]  // fast but not held: the flag alone never lifts the wheel
    public void The_wheelie_rises_only_when_held_at_a_displayed_hundred(float speed, bool held, bool rises)
    {
        using var rig = BikeRig.Create();
        rig.SettleAndLaunch(speed);
        if (held) rig.Hold(Key.LeftControl);
        rig.Seconds(1f);
        // Euler angles may be reported from 0 to 360, so DeltaAngle folds them around zero: 330
        // becomes -30. Nose up is negative.
        float pitch = MathX.DeltaAngle(0f, rig.Wheelie.LocalEulerAngles.X);
        if (rises)
        {
            Assert.InRange(pitch, -30.5f, -25f);
            Assert.True(rig.Bike.IsDoingWheelie);
            Assert.True(rig.Bike.RearWheelIsGrounded);
        }
        else Assert.InRange(pitch, -0.5f, 0.5f);

        // Letting go must bring the frame back to level within two seconds, also from the full
        // lift.
        rig.Release(Key.LeftControl);
        rig.Seconds(2f);
        Assert.InRange(MathX.DeltaAngle(0f, rig.Wheelie.LocalEulerAngles.X), -0.5f, 0.5f);
    }

    [Fact]
    public void The_burnout_brakes_to_a_stand_spins_the_rear_wheel_and_turns_on_the_spot()
    {
        using var rig = BikeRig.Create();
        rig.SettleAndLaunch(4f);
        // Throttle and brake held together make the burnout; either key alone drives or brakes.
        rig.Hold(Key.W);
        rig.Hold(Key.S);
        rig.Seconds(1.5f);
        var bike = rig.Bike;
        Assert.True(bike.IsDoingBurnout);
        Assert.True(bike.isApplyingBrake);
        Assert.InRange(rig.Body.Velocity.Length(), 0f, 0.05f); // the throttle does not drive it
        Assert.Equal(1f, bike.forwardSlip_rearWheel);

        // The rear wheel spins at the full-speed rate on the spot: maxSpeed / r rad/s.
        var wheel = bike.bikeReferences.RearWheel!;
        var before = wheel.LocalRotation;
        rig.Step();
        // Angle gives the shorter way round, at most 180 degrees. A turn of 220 degrees in one
        // step therefore reads as 140, which is why the expected value is folded with 360 -
        // expected. The folding holds only below one full turn per step, so maxSpeed / radius must
        // stay under about 377 rad/s.
        float turned = MathX.Angle(before, wheel.LocalRotation);
        float expected = bike.bikeSettings.maxSpeed / bike.bikeGeometry.RearWheelRadius * (1f / 60f) * MathX.Rad2Deg;
        Assert.InRange(turned, MathF.Min(expected, 360f - expected) - 1f, MathF.Min(expected, 360f - expected) + 1f);

        // The heading is taken once the motorbike stands and before steering is held, so the turn
        // measured below belongs to the burnout alone.
        var heading = rig.Rotator.Forward;
        rig.Hold(Key.D);
        rig.Seconds(0.5f);
        Assert.True(bike.isBournoutRotating);
        Assert.InRange(bike.burnoutLerp, 0.45f, 0.55f); // eases in over 1 / burnoutSmoothness = 1 s
        rig.Seconds(1f);
        // Exactly 1 after 1.5 s shows that the easing is clamped and does not run on.
        Assert.Equal(1f, bike.burnoutLerp);
        // Turning right on the spot: the heading swings toward its right.
        Assert.True(Vector3.Dot(Vector3.Cross(heading, rig.Rotator.Forward), Vector3.UnitY) > 0.05f);
        // The squared distance of 25 keeps the motorbike within 5 m of the origin, braking
        // distance included.
        Assert.InRange(rig.Body.Position.X * rig.Body.Position.X + rig.Body.Position.Z * rig.Body.Position.Z, 0f, 25f);
    }
}

/*
 * Rides the motorbike and checks what follows from its slip, gears and engine: skid marks, sound
 * volume and pitch, shifts and the speedometer. The rig options Skids, Sounds and Display add the
 * parts a test needs, and Tune replaces the gear speeds where shifts must come at known points.
 * Tests settle first and take a baseline such as idle volume or mark index, then hold keys and
 * compare. Values that last for a few steps, such as the drive cut and the pitch bounce, are
 * sampled step by step, as the end state would miss them.
 */
using Engine.Input;
using Engine.Mathematics;
using Xunit;

namespace Game.Tests.Bike;

public class SlipAndEngineTests
{
    [Fact]
    public void Braking_lays_marks_of_its_slip_and_the_strip_ends_when_the_slide_does()
    {
        using var rig = BikeRig.Create(o => o.Skids = true);
        rig.SettleAndLaunch(15f);
        rig.Seconds(0.5f);
        var marks = rig.Bike.SkidmarkController!;
        Assert.NotNull(marks);
        Assert.Equal(rig.Bike.bikeGeometry.RearWheelWidth, marks.SkidmarkWidth);
        Assert.Equal(0, marks.MarkIndex); // rolling straight: no slip, no marks
        // An index of -1 means that the wheel has no open strip, so the next mark would start a
        // new one.
        Assert.Equal(-1, rig.Bike.skidmarkIndexRear);

        rig.Hold(Key.S);
        rig.Seconds(0.2f);
        Assert.True(rig.Bike.isApplyingBrake);
        int rear = rig.Bike.skidmarkIndexRear;
        Assert.NotEqual(-1, rear);
        Assert.NotEqual(-1, rig.Bike.skidmarkIndexFront);
        // A locked wheel sliding straight: opacity about one half.
        Assert.InRange(marks.Sections[rear].Colour.A, 120, 135);
        // The marks lie on the ground, lifted along its normal.
        Assert.InRange(marks.Sections[rear].Pos.Y, 0.015f, 0.025f);
        // Marks need at least 0.25 m between them along a strip, so the braking must cover some
        // ground to lay four.
        int laid = marks.MarkIndex;
        Assert.True(laid >= 4);

        rig.Seconds(1f); // stopped and now reversing: no brake, no slip, the strip has ended
        Assert.Equal(-1, rig.Bike.skidmarkIndexRear);
        // The index is taken after the strip has ended and compared again half a second later, so
        // any late mark would show.
        int atStop = marks.MarkIndex;
        rig.Release(Key.S);
        rig.Seconds(0.5f);
        Assert.Equal(atStop, marks.MarkIndex);
        Assert.True(marks.MarksMesh!.VertexCount > 0);
    }

    /// <summary>
    /// The gain has to be scaled by frame time: 0.6 a second is 0.02 per frame at 30 frames a
    /// second and about 0.004 at 144. A fixed amount per frame would make the faster case grow 4.8
    /// times as quickly.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void The_engine_swells_with_the_throttle_at_the_same_pace_at_any_frame_rate(float frameTime)
    {
        using var rig = BikeRig.Create(o => o.Sounds = true);
        // Set after the rig is built and before the first ride, so idle and throttle run at the
        // same frame rate.
        rig.Host.FrameTime = frameTime;
        rig.Seconds(1f);
        var engine = rig.Bike.bikeAudio.engineSound!;
        float idle = engine.Volume;
        rig.Hold(Key.W);
        rig.Seconds(0.5f);
        // 0.6 a second: half a second of throttle adds 0.3 (a gear change may cut it back to 0.5).
        Assert.InRange(engine.Volume - idle, 0.2f, 0.36f);
    }

    [Fact]
    public void A_gear_change_under_throttle_cuts_the_drive_for_three_tenths_of_a_second()
    {
        using var rig = BikeRig.Create(o =>
        {
            o.Sounds = true;
            o.Tune = b => b.gearSpeeds = new[] { 5, 10, 20, 30, 40 };
        });
        int changes = 0;
        // Here -1 means not seen yet. Once cutEnd is set, the conditions in the probe stop
        // matching, so later gear changes cannot overwrite the first one.
        float cutStart = -1f, cutEnd = -1f, speedAtCut = 0f, speedAtEnd = 0f, volumeAtCut = 0f;
        int cutSteps = 0;
        rig.Bike.bikeEvents.OnGearChange.AddListener(() => changes++);
        rig.Probe(b =>
        {
            float t = Engine.Time.GameTime.FixedTime;
            // The order of the conditions matters: cutSteps grows only while the drive is cut and
            // the end is still unseen. Its value 1 marks the start of the cut, and 2 picks the
            // step whose speed is the baseline.
            if (!b.CanAccelerate && cutEnd < 0f && ++cutSteps == 1)
            {
                cutStart = t;
                volumeAtCut = b.bikeAudio.engineSound!.Volume;
            }
            // The step that shifted had already driven; the next one is the first without drive.
            if (cutSteps == 2 && cutEnd < 0f && !b.CanAccelerate) speedAtCut = b.LocalBikeVelocity.Z;
            if (b.CanAccelerate && cutStart >= 0f && cutEnd < 0f) { cutEnd = t; speedAtEnd = b.LocalBikeVelocity.Z; }
        });
        rig.Seconds(1f);
        Assert.Equal(1, rig.Bike.CurrntGearProperty); // the first step announced gear 1 silently
        Assert.Equal(0, changes);
        var shift = rig.Bike.bikeAudio.gearShiftSound!;
        Assert.Equal(0, shift.PlaybackVersion);

        rig.Hold(Key.W);
        // Stepping stops as soon as the first cut ends, so one change, gear 2 and one played sound
        // can be asserted exactly.
        Assert.True(rig.Host.StepUntil(() => cutEnd >= 0f, 600));
        Assert.Equal(1, changes);
        Assert.Equal(2, rig.Bike.currentGear);
        // Three tenths of a second are 18 steps of 1/60 s, and the band allows for the cut
        // starting and ending on whole steps.
        Assert.InRange(cutEnd - cutStart, 0.28f, 0.36f);
        Assert.InRange(speedAtEnd - speedAtCut, -0.05f, 0.05f); // no drive during the cut
        Assert.Equal(1, shift.PlaybackVersion);
        Assert.Equal(0.5f, volumeAtCut, 3);
    }

    [Fact]
    public void The_gear_follows_the_speed_down_as_well_as_up()
    {
        using var rig = BikeRig.Create(o => o.Tune = b => b.gearSpeeds = new[] { 5, 10, 20, 30, 40 });
        rig.Seconds(0.5f);
        rig.Hold(Key.W);
        Assert.True(rig.Host.StepUntil(() => rig.Bike.currentGear >= 3, 900), $"gear {rig.Bike.currentGear} at {rig.ForwardSpeed:F1} m/s");
        rig.Release(Key.W);
        // Stopped dead (a wall, a crash): the speed skips the low gears' band.
        rig.Body.Velocity = System.Numerics.Vector3.Zero;
        rig.Step(3);
        Assert.Equal((1, 1), (rig.Bike.currentGear, rig.Bike.CurrntGearProperty));
    }

    [Fact]
    public void The_engine_pitch_stays_in_range_climbs_with_speed_and_bounces_on_the_limiter()
    {
        using var rig = BikeRig.Create(o =>
        {
            o.Sounds = true;
            o.Tune = b => b.gearSpeeds = new[] { 8, 16, 24, 32, 40 };
        });
        var engine = rig.Bike.bikeAudio.engineSound!;
        var audio = rig.Bike.bikeAudio;
        float lo = float.MaxValue, hi = float.MinValue;
        // Sampling after each step catches a pitch that leaves its range for a moment. The range
        // is judged at the end, over idle, full throttle and burnout together.
        void Ride(float seconds)
        {
            for (int i = 0; i < (int)(seconds * 60f); i++)
            {
                rig.Step();
                lo = MathF.Min(lo, engine.Pitch);
                hi = MathF.Max(hi, engine.Pitch);
            }
        }

        Ride(2f);
        Assert.Equal(audio.minPitch, engine.Pitch, 3); // idle
        rig.Hold(Key.W);
        Ride(8f);
        Assert.True(engine.Pitch > audio.minPitch + 0.3f);
        Assert.Equal(1f, engine.Volume, 2);

        // Both pedals at a stand: revs to the limiter and bounces by 0.2.
        rig.Hold(Key.S);
        Ride(3f);
        float peak = 0f, dip = float.MaxValue;
        bool bounced = false;
        float prev = engine.Pitch;
        for (int i = 0; i < 120; i++)
        {
            rig.Step();
            lo = MathF.Min(lo, engine.Pitch);
            hi = MathF.Max(hi, engine.Pitch);
            peak = MathF.Max(peak, engine.Pitch);
            dip = MathF.Min(dip, engine.Pitch);
            // The limiter takes off 0.2 in one step, so a drop of more than 0.15 between
            // neighbouring steps tells it from a slow fall.
            if (prev - engine.Pitch > 0.15f) bounced = true;
            prev = engine.Pitch;
        }
        Assert.True(rig.Bike.IsDoingBurnout);
        Assert.True(bounced);
        // The turning point lies about 0.05 under maxPitch, so the bounce never touches the clamp.
        Assert.InRange(peak, audio.maxPitch - 0.1f, audio.maxPitch - 0.05f + 1e-4f); // just below the top
        Assert.InRange(lo, audio.minPitch, audio.maxPitch);
        Assert.InRange(hi, audio.minPitch, audio.maxPitch);
    }

    [Fact]
    public void The_speedometer_shows_padded_speed_revs_gear_and_R_when_reversing_from_a_stand()
    {
        using var rig = BikeRig.Create(o => o.Display = true);
        rig.Seconds(2.5f); // settled: no bounce left in the suspension
        var d = rig.Display!;
        Assert.Equal("000", d.KMHLabel!.Value);
        Assert.Equal("0", d.RPMLabel!.Value);
        Assert.Equal("1", d.GearLabel!.Value);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), d.RpmImage!.Color);

        rig.Hold(Key.S);
        rig.Step(3);
        Assert.Equal(" R ", d.GearLabel.Value);
        // The brake key is let go before the speed is set, or it would slow the motorbike during
        // the next steps.
        rig.Release(Key.S);

        // 61 m/s forward: a displayed 183 turns the bar red.
        rig.Body.Velocity = rig.Rotator.Forward * 61f;
        rig.Step(3);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), d.RpmImage.Color);
        Assert.StartsWith("18", d.KMHLabel.Value);
        Assert.InRange(d.RpmImage.FillAmount, 0.66f, 0.69f); // full at a displayed 270
    }
}

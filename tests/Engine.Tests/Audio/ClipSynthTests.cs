/*
 * Checks generated clips by measuring their samples, since nobody listens to them in a test run.
 * The table-driven test holds each listed standard clip to its length, level and ending, and the
 * others look at pitch, steadiness, seeding and the conversion from float samples. The measuring
 * helpers at the bottom work on raw 16-bit values: Rms gives loudness, ZeroCrossings and Power
 * judge tones, and PeakFrequency searches a range by calling Power on each step. Power assumes the
 * synth's sample rate, so it suits only clips made at that rate.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class ClipSynthTests
{
    const int Rate = ClipSynth.SampleRate;

    /// <summary>
    /// Each row holds a property name on StandardClips, the expected length in seconds, and whether
    /// the clip is meant to loop, which selects the check on its ending.
    /// </summary>
    public static TheoryData<string, float, bool> Standard => new()
    {
        { nameof(StandardClips.EngineHum), 1f, true },
        { nameof(StandardClips.TyreSqueal), 1f, true },
        { nameof(StandardClips.Horn), 0.8f, false },
        { nameof(StandardClips.CoinChime), 0.6f, false },
        { nameof(StandardClips.ButtonClick), 0.025f, false },
        { nameof(StandardClips.PhoneRing), 3f, true },
        { nameof(StandardClips.Thunder), 4f, false },
        { nameof(StandardClips.Rain), 2f, true },
        { nameof(StandardClips.Splash), 0.9f, false },
        { nameof(StandardClips.GearShift), 0.18f, false },
        { nameof(StandardClips.CountTick), 0.04f, false },
        { nameof(StandardClips.NightAmbience), 2f, true },
        { nameof(StandardClips.MotorbikeEngine), 1f, true },
        { nameof(StandardClips.CarEngine), 1f, true },
        { nameof(StandardClips.HelicopterRotor), 1f, true },
        { nameof(StandardClips.BoatMotor), 1f, true },
        { nameof(StandardClips.TrainDiesel), 2f, true },
        { nameof(StandardClips.Impact), 0.7f, false },
        { nameof(StandardClips.Landing), 0.3f, false },
    };

    /// <summary>
    /// Finds the static property by reflection, so theory rows can carry plain strings; a name that
    /// matches no public property fails with a null reference.
    /// </summary>
    static AudioClip Get(string name) => (AudioClip)typeof(StandardClips).GetProperty(name)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(Standard))]
    public void Every_standard_clip_has_its_length_a_healthy_level_and_the_right_ending(string name, float seconds, bool loops)
    {
        var clip = Get(name);
        Assert.Equal(Rate, clip.SampleRate);
        Assert.Equal((int)MathF.Round(seconds * Rate), clip.SampleCount);
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Same(clip, Get(name)); // made once, shared

        var s = clip.Samples;
        int peak = 0;
        // The cast to int matters: Math.Abs on a short throws for -32768, which has no positive
        // counterpart.
        foreach (var v in s) peak = Math.Max(peak, Math.Abs((int)v));
        Assert.InRange(peak, (int)(0.3f * short.MaxValue), (int)(0.95f * short.MaxValue)); // audible, never clipped

        int maxStep = 0;
        for (int i = 1; i < s.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
        // When a clip loops, its last sample is followed by its first. If that jump is no larger
        // than the biggest step already inside the clip, the join does not stand out as a click.
        int seam = Math.Abs(s[^1] - s[0]);
        if (loops)
            Assert.True(seam <= maxStep, $"{name} jumps by {seam} where it loops; its largest step is {maxStep}");
        else
        {
            // A one-off sound dies away instead of stopping with a click.
            Assert.InRange(Math.Abs((int)s[^1]), 0, (int)(0.02f * short.MaxValue));
            // Rate / 200 samples are the last 5 ms. Their level is compared with that of the whole
            // clip, because one quiet final sample could be a chance zero crossing in a loud
            // ending.
            Assert.True(Rms(s[^(Rate / 200)..]) < 0.25f * Rms(s), $"{name} ends loud");
        }
    }

    [Theory]
    [InlineData(55f)]
    [InlineData(80f)]
    [InlineData(120f)]
    public void The_engine_hum_is_strongest_at_its_fundamental_and_loops_on_whole_cycles(float hz)
    {
        var clip = ClipSynth.EngineHum(hz);
        float f = ClipSynth.LoopFrequency(hz, clip.SampleCount);
        Assert.Equal(hz, f, 2);
        // Half a second of sound is searched in 1 Hz steps, and both values are rounded to whole
        // hertz before they are compared.
        Assert.Equal(f, PeakFrequency(clip.Samples[..(Rate / 2)], 30f, 1000f, 1f), 0);
        // 4000 lies halfway between 1000 and 7000, so the pitch lies halfway between 1 and 2. In
        // the next case the two limits are equal, and dividing by their difference must be
        // avoided.
        Assert.Equal(1.5f, ClipSynth.EnginePitch(4000f, 1000f, 7000f, 1f, 2f), 5);
        Assert.Equal(0.5f, ClipSynth.EnginePitch(9000f, 1000f, 1000f), 5); // no rev range: idle pitch
    }

    [Fact]
    public void Tones_are_where_they_should_be()
    {
        // Tick: a clean 2400 Hz blip crosses zero 4800 times a second.
        var tick = StandardClips.CountTick.Samples;
        // Over the clip's 0.04 s that is about 192 crossings, and the 2 % margin allows some four
        // either way.
        Assert.InRange(ZeroCrossings(tick) / (tick.Length / (float)Rate), 4800f * 0.98f, 4800f * 1.02f);

        // Squeal: a wavering tone round 900 Hz over hiss.
        Assert.InRange(PeakFrequency(StandardClips.TyreSqueal.Samples[..(Rate / 2)], 400f, 2000f, 2f), 885f, 915f);

        // Horn: its two notes stand well above the gap between them.
        var horn = StandardClips.Horn.Samples;
        // Power at 470 Hz, between the two notes, serves as the floor, so the test compares ratios
        // and does not depend on how loud the horn is.
        float gap = Power(horn, 470f);
        Assert.True(Power(horn, 420f) > 50f * gap);
        Assert.True(Power(horn, 525f) > 50f * gap);

        // Coin: after the first note the second (E6) rings on.
        var coin = StandardClips.CoinChime.Samples;
        Assert.Equal(1318.5f, PeakFrequency(coin[(int)(0.15f * Rate)..], 800f, 1600f, 0.5f), 0);
        Assert.Equal(987.8f, PeakFrequency(coin[..(int)(0.06f * Rate)], 800f, 1600f, 0.5f), 0);

        // Phone: rings in the bursts, silence between them.
        var ring = StandardClips.PhoneRing.Samples;
        // These two windows, the short gap between bursts and the long rest, must be exactly zero;
        // even faint noise would fail.
        Assert.Equal(0f, Rms(ring[(int)(0.42f * Rate)..(int)(0.58f * Rate)]));
        Assert.Equal(0f, Rms(ring[(int)(1.1f * Rate)..(int)(2.9f * Rate)]));
        Assert.True(Rms(ring[(int)(0.1f * Rate)..(int)(0.3f * Rate)]) > 0.2f * short.MaxValue);
        Assert.True(Power(ring, 440f) > 20f * Power(ring, 600f));

        // Thunder rumbles: its tail is low, not hiss.
        var tail = StandardClips.Thunder.Samples[(int)(1f * Rate)..(int)(3f * Rate)];
        Assert.True(Power(tail, 50f) > 100f * Power(tail, 3000f));
    }

    [Fact]
    public void Rain_is_steady_without_gaps_or_bursts()
    {
        var rain = StandardClips.Rain.Samples;
        int window = Rate / 10;
        float mean = Rms(rain);
        // Steps through whole 100 ms windows without overlap. Each must stay between 0.6 and 1.6
        // times the clip's overall level, so a dropout or a burst fails even if the average is
        // right.
        for (int at = 0; at + window <= rain.Length; at += window)
            Assert.InRange(Rms(rain.Slice(at, window)), mean * 0.6f, mean * 1.6f);
    }

    [Theory]
    [InlineData("Thunder")]
    [InlineData("Rain")]
    [InlineData("Splash")]
    [InlineData("TyreSqueal")]
    public void Noise_is_seeded_the_same_seed_gives_the_same_sound_and_another_seed_another(string name)
    {
        // Splash converts directly to the delegate, but the others need lambdas: a method group
        // conversion does not fill in optional parameters, and the seed is passed by name.
        Func<int, AudioClip> make = name switch
        {
            "Thunder" => seed => ClipSynth.Thunder(seed: seed),
            "Rain" => seed => ClipSynth.Rain(seed: seed),
            "Splash" => ClipSynth.Splash,
            _ => seed => ClipSynth.TyreSqueal(seed: seed),
        };
        Assert.True(make(11).Samples.SequenceEqual(make(11).Samples));
        Assert.False(make(11).Samples.SequenceEqual(make(12).Samples));
    }

    [Fact]
    public void Float_samples_are_clipped_and_NaN_becomes_silence()
    {
        var clip = new AudioClip("x", 8000, [0f, 0.5f, -1f, 2f, -3f, float.NaN]);
        // Full scale is 32767 on both sides, so -1 gives -32767 and not -32768. 0.5 * 32767 =
        // 16383.5 rounds to 16384, and 2 and -3 are first limited to 1 and -1.
        Assert.Equal([0, 16384, -32767, 32767, -32767, 0], clip.Samples.ToArray().Select(v => (int)v));
        Assert.Equal(6 / 8000f, clip.Length);
    }

    // ---- measuring

    static float Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        // Squares are summed as doubles because three full-scale ones already overflow an int. An
        // empty span returns 0 below, where dividing by its length would give NaN.
        foreach (var v in s) sum += (double)v * v;
        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    static int ZeroCrossings(ReadOnlySpan<short> s)
    {
        int n = 0;
        // Zero counts as positive, so 5, 0, -5 is one crossing and 5, 0, 5 is none. A pure tone
        // crosses twice per cycle.
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    /// <summary>Power of one frequency (Goertzel), normalised by length.</summary>
    static float Power(ReadOnlySpan<short> s, float hz)
    {
        // The recurrence acts as a resonator tuned to hz, keeping just its last two outputs.
        // Dividing by the squared length makes spans of different lengths comparable: a steady
        // tone of amplitude A at hz gives about A * A / 4. The span must not be empty.
        double w = 2 * Math.PI * hz / Rate, k = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (var v in s)
        {
            double s0 = v + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return (float)((s1 * s1 + s2 * s2 - k * s1 * s2) / ((double)s.Length * s.Length));
    }

    static float PeakFrequency(ReadOnlySpan<short> s, float from, float to, float step)
    {
        // Power is not negative, so starting at -1 lets the first candidate win. Ties keep the
        // lower frequency, and the answer is no finer than the step.
        float best = from, bestPower = -1f;
        for (float f = from; f <= to; f += step)
        {
            float p = Power(s, f);
            if (p > bestPower) { bestPower = p; best = f; }
        }
        return best;
    }
}

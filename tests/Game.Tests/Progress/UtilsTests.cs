/*
 * Pins the results of the static helpers in Utils: random picks, angle and follow steps, text
 * formatting, colours and logging. Most tests are tables of inputs and exact or rounded results,
 * so a change in a boundary or in a single correction shows up as a failed row. The random and log
 * tests also touch state outside the class, the GameRandom sequence and the Log switch and sink.
 * They put it back in a finally block so that a failed assert does not leak into other tests.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Game.Progress;

namespace Game.Tests.Progress;

public class UtilsTests
{
    // ---- random

    [Fact]
    public void Random_picks_cover_their_outcomes_evenly()
    {
        // A fixed seed makes the counts below the same on each run, so the tolerance cannot fail
        // by chance from one run to the next.
        GameRandom.Seed(1234);
        try
        {
            const int n = 30_000;
            var sens3 = new Dictionary<int, int> { [-1] = 0, [0] = 0, [1] = 0 };
            var sens = new Dictionary<int, int> { [-1] = 0, [1] = 0 };
            var below5 = new int[5];
            int heads = 0;
            for (int i = 0; i < n; i++)
            {
                // The dictionaries hold just the allowed outcomes. A pick outside them throws on
                // the read half of ++, so this line checks the set of values as well as counting
                // them. The array index for NbRandom(5) does the same for 0 to 4.
                sens3[Utils.NbRandomSens3()]++;
                sens[Utils.NbRandomSens()]++;
                below5[Utils.NbRandom(5)]++;
                if (Utils.NbRandomIf()) heads++;
            }
            // Expected counts are 10000, 15000 and 6000. The spread of a fair pick is below 90 in
            // each case, so 600 leaves wide room for noise but still catches a skewed pick.
            foreach (int c in sens3.Values) Assert.InRange(c, n / 3 - 600, n / 3 + 600);
            foreach (int c in sens.Values) Assert.InRange(c, n / 2 - 600, n / 2 + 600);
            foreach (int c in below5) Assert.InRange(c, n / 5 - 600, n / 5 + 600);
            Assert.InRange(heads, n / 2 - 600, n / 2 + 600);
            // The upper bound is exclusive, so a bound of 1 leaves 0 as the sole result. A bound
            // of 0 also gives 0 instead of throwing.
            Assert.Equal(0, Utils.NbRandom(1));
            Assert.Equal(0, Utils.NbRandom(0));
        }
        finally { GameRandom.Reseed(); }
    }

    [Fact]
    public void Seeding_repeats_the_sequence()
    {
        try
        {
            GameRandom.Seed(42);
            // ToArray draws the numbers now. Left lazy, the query would run after the second Seed
            // and the comparison would prove nothing.
            var first = Enumerable.Range(0, 20).Select(_ => Utils.NbRandom(1000)).ToArray();
            GameRandom.Seed(42);
            Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => Utils.NbRandom(1000)).ToArray());
        }
        finally { GameRandom.Reseed(); }
    }

    // ---- angles and ranges

    [Theory]
    [InlineData(540f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(181f, -179f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    [InlineData(900f, 540f)] // one correction only
    public void Angle180_applies_a_single_correction(float angle, float expected)
    {
        // At most one turn is added or taken: 540 - 360 = 180, -190 + 360 = 170, but 900 - 360 =
        // 540 stays out of range. Both 180 and -180 pass unchanged, so the limits themselves are
        // not corrected.
        Assert.Equal(expected, Utils.Angle180(angle));
    }

    [Theory]
    [InlineData(7f, 5f, 2f, true)]
    [InlineData(3f, 5f, 2f, true)]
    [InlineData(7.01f, 5f, 2f, false)]
    [InlineData(2.99f, 5f, 2f, false)]
    public void IsInRange_treats_end_as_a_half_width(float x, float start, float end, bool expected)
    {
        // With start 5 and end 2 the accepted range is 3 to 7, both ends included.
        Assert.Equal(expected, Utils.IsInRange(x, start, end));
    }

    [Theory]
    [InlineData(350f, 10f, 370f)]   // short: pos2 brought within 180 of pos
    [InlineData(10f, 350f, -10f)]
    [InlineData(10f, 100f, 100f)]
    [InlineData(0f, 720f, 360f)]    // one correction only
    public void NormalizeAngle_short_way(float a, float b, float expected)
    {
        // The second angle is moved, never the first: 10 seen from 350 becomes 370, a turn of 20
        // instead of -340. Filling x and z while y stays 0 shows that the components are handled
        // separately.
        var r = Utils.NormalizeAngle(new Vector3(a, 0f, a), new Vector3(b, 0f, b), true);
        Assert.Equal(new Vector3(expected, 0f, expected), r);
    }

    [Theory]
    [InlineData(10f, 100f, 460f)]   // long: within 180 and different gets 360 added
    [InlineData(10f, 10f, 10f)]
    [InlineData(10f, 250f, 250f)]
    [InlineData(100f, 10f, 370f)]
    public void NormalizeAngle_long_way(float a, float b, float expected)
    {
        // The long way turns a gap of 90 into 450 (100 becomes 460), while 250 is already 240 away
        // from 10 and stays. Equal angles get no extra turn, which is also why X remains 0.
        var r = Utils.NormalizeAngle(new Vector3(0f, a, 0f), new Vector3(0f, b, 0f), false);
        Assert.Equal(expected, r.Y);
        Assert.Equal(0f, r.X);
    }

    // ---- follow steps

    [Theory]
    [InlineData(0.5f, -3f, 1f, -0.0001f)]
    [InlineData(-0.5f, 3f, 1f, 0f)]
    [InlineData(0f, -3f, 1f, -0.0001f)]
    [InlineData(1f, 1.5f, 1f, 1.5f)]
    [InlineData(1f, 5f, 1f, 2f)]
    [InlineData(5f, 1f, 1.5f, 3.5f)]
    [InlineData(-5f, -1f, 10f, -1f)]
    [InlineData(2f, 2f, 1f, 2f)]
    public void SmoothFollow_cases(float current, float target, float inc, float expected)
    {
        // A step that would change sign stops at zero first: exactly 0 going up, -0.0001 going
        // down. A start at 0 with a negative target also gives -0.0001, so 0 belongs to the
        // positive side. Without a sign change the step is inc, cut short at the target.
        Assert.Equal(expected, Utils.SmoothFollow(current, target, inc));
    }

    [Theory]
    [InlineData(2f, 10f, 4f, 1f, 1f, 1f)]        // p = 2, capped at 1
    [InlineData(9.5f, 10f, 0.25f, 5f, 5f, 0.5f)] // step 2 would overshoot
    [InlineData(-2f, 3f, 1f, 10f, 10f, 1f)]      // magnitudes 2 and 3 differ by 1
    [InlineData(10f, 2f, 4f, 5f, 1.5f, -1.5f)]   // backward limit
    [InlineData(10f, 2f, 4f, 5f, 9f, -2f)]
    [InlineData(3f, 3.000001f, 1f, 5f, 5f, 0f)]  // approximately equal
    [InlineData(-3f, 3f, 1f, 5f, 5f, 0f)]        // same magnitude: no step
    public void LerpFollowStep_cases(float current, float target, float inv, float fwd, float back, float expected)
    {
        // The step is the difference of the magnitudes divided by inv, then limited by fwd when
        // growing and back when shrinking. For 10 to 2 with inv 4 that is -8 / 4 = -2, which a
        // back limit of 1.5 turns into -1.5.
        Assert.Equal(expected, Utils.LerpFollowStep(current, target, inv, fwd, back), 5);
    }

    [Theory]
    [InlineData(-1f, 2f, 4f, 0.5f, 0.1f, 0.1f)]  // crossing: the fixed step
    [InlineData(1f, 2f, 4f, 0.5f, 0.1f, 0.25f)]  // no crossing: p = 0.25 < 0.5
    [InlineData(1f, 9f, 1f, 0.5f, 0.1f, 0.5f)]
    [InlineData(1f, -2f, 4f, 0.5f, 0.3f, -0.3f)]
    [InlineData(-1f, 0f, 4f, 0.5f, 0.1f, 0.25f)] // target 0 is never a crossing
    [InlineData(-0.05f, 0.01f, 1f, 0.5f, 0.1f, 0.06f)] // fixed step capped at the target
    public void LerpFollowStepChangeSign_cases(float current, float target, float inv, float max, float change, float expected)
    {
        // When current and target have opposite signs, the step is the fixed change value towards
        // the target, and inv and max play no part. It is still cut at the target: from -0.05 to
        // 0.01 leaves 0.06, less than 0.1.
        Assert.Equal(expected, Utils.LerpFollowStepChangeSign(current, target, inv, max, change), 5);
    }

    [Theory]
    [InlineData(350f, 10f, 2f, 10f)]   // short way across 0
    [InlineData(10f, 350f, 2f, -10f)]
    [InlineData(0f, 180f, 2f, 90f)]
    [InlineData(5f, 5.0005f, 2f, 0f)]
    public void DividedFollowAngleStep_cases(float current, float target, float inv, float expected)
    {
        // The difference is wrapped before it is divided: 350 to 10 is +20, and 20 / 2 = 10.
        Assert.Equal(expected, Utils.DividedFollowAngleStep(current, target, inv), 3);
    }

    [Theory]
    [InlineData(0f, 10f, 4f, 2.5f)]
    [InlineData(10f, 0f, 4f, -2.5f)]
    [InlineData(1f, 1.0009f, 4f, 0f)]
    [InlineData(350f, 10f, 2f, -170f)] // plain difference, no wrapping
    public void DividedFollowStep_cases(float current, float target, float inv, float expected)
    {
        // A gap of 0.0009 must give no step at all. A plain division would give 0.000225, which
        // still differs from 0 at four decimals.
        Assert.Equal(expected, Utils.DividedFollowStep(current, target, inv), 4);
    }

    [Theory]
    [InlineData(0f, 45f, 90f, 0.5f)]
    [InlineData(0f, 180f, 90f, 0f)]
    [InlineData(350f, 10f, 40f, 0.5f)]
    [InlineData(20f, 20f, 90f, 1f)]
    [InlineData(0f, 45f, -90f, 1f)]  // negative offset: r < 0
    public void AngleTarget01_cases(float current, float target, float offset, float expected)
    {
        // The result is 1 minus the angular gap over offset, held within 0 and 1: a gap of 45 over
        // 90 gives 0.5, and 180 over 90 gives 0. The gap wraps, so 350 to 10 counts as 20.
        Assert.Equal(expected, Utils.AngleTarget01(current, target, offset), 4);
    }

    [Fact]
    public void SmoothVector_steps_x_and_z_and_never_y()
    {
        // X moves by 8 / 4 = 2. Z is only 0.0005 from its target, too close to step, and the exact
        // comparison proves that it did not move.
        var r = Utils.SmoothVector(new Vector3(0f, 5f, 10f), new Vector3(8f, -100f, 10.0005f), 4f);
        Assert.Equal(new Vector3(2f, 5f, 10f), r);
    }

    [Fact]
    public void DistanceFast_is_ground_plane_manhattan()
    {
        // The sum is |1 + 2| + |2 - 6| = 7, and the heights 50 and -9 do not enter it. V3ToV2
        // keeps the same ground plane by putting z into the second component.
        Assert.Equal(7f, Utils.DistanceFast(new Vector3(1f, 50f, 2f), new Vector3(-2f, -9f, 6f)));
        Assert.Equal(new Vector2(1f, 3f), Utils.V3ToV2(new Vector3(1f, 2f, 3f)));
    }

    // ---- formatting

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(21, "21th")]
    [InlineData(22, "22th")]
    [InlineData(-1, "-1th")]
    public void NbToPos_cases(int nb, string expected)
    {
        // The suffix is chosen from the whole number and not from its last digit, so 21 and 22
        // take the same ending as 4. Zero has no suffix.
        Assert.Equal(expected, Utils.NbToPos(nb));
    }

    [Theory]
    [InlineData(59.999f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(3725.5f, "62:05")]
    [InlineData(0f, "00:00")]
    [InlineData(6000f, "100:00")]
    [InlineData(-61f, "-01:-01")]
    [InlineData(float.PositiveInfinity, "-357913:-56")]
    [InlineData(float.NaN, "-357913:-56")]
    [InlineData(3e7f, "-357913:-56")]
    public void FormatSeconds_cases(float elapsed, string expected)
    {
        // Seconds are cut off, not rounded, and minutes run past 60 because there is no hour
        // field: 3725.5 is 62 * 60 + 5. The last three rows fit a count of hundredths held at
        // int.MinValue: -2147483648 / 100 = -21474836 s, or -357913 min and -56 s. 3e7 belongs
        // there because 3e9 hundredths exceed an int.
        Assert.Equal(expected, Utils.FormatSeconds(elapsed));
    }

    // ---- colours

    [Fact]
    public void DarkFromColor_scales_clamps_and_makes_opaque()
    {
        // Red reaches 0.8 * 1.5 = 1.2 and is clamped to 1. Alpha is replaced by 1 instead of being
        // scaled, and a negative factor ends at black.
        var c = Utils.DarkFromColor(new Color(0.8f, 0.5f, 0.2f, 0.3f), 1.5f);
        Assert.Equal(1f, c.R, 5);
        Assert.Equal(0.75f, c.G, 5);
        Assert.Equal(0.3f, c.B, 5);
        Assert.Equal(1f, c.A);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), Utils.DarkFromColor(new Color(0.8f, 0.5f, 0.2f, 0f), -2f));
    }

    [Fact]
    public void GradientFrom2Color_holds_c1_until_sixty_percent_then_blends_to_c2()
    {
        var c1 = new Color(1f, 0f, 0f, 0.2f);
        var c2 = new Color(0f, 0f, 1f, 0.5f);
        var g = Utils.GradientFrom2Color(c1, c2);
        Assert.Equal(c1 with { A = 1f }, g.Evaluate(0f));
        Assert.Equal(c1 with { A = 1f }, g.Evaluate(0.6f));
        // 0.8 lies halfway between the keys at 0.6 and 1, so each colour contributes half. The
        // source alphas 0.2 and 0.5 are dropped in favour of 1.
        var mid = g.Evaluate(0.8f);
        Assert.Equal(0.5f, mid.R, 5);
        Assert.Equal(0.5f, mid.B, 5);
        Assert.Equal(1f, mid.A);
        Assert.Equal(c2 with { A = 1f }, g.Evaluate(1f));
        Assert.Equal(2, g.ColorKeys.Length);
        Assert.Equal(2, g.AlphaKeys.Length);
    }

    [Fact]
    public void RandomFrom2Color_picks_on_the_line_between_the_two()
    {
        // The end colours are chosen so that one shared blend factor t gives R = t and G = A = 1 -
        // t. Picking a separate factor per channel would break both equalities below, whatever the
        // random values are.
        var range = Utils.RandomFrom2Color(new Color(0f, 1f, 0f, 1f), new Color(1f, 0f, 0f, 0f));
        for (int i = 0; i < 50; i++)
        {
            var c = range.Pick();
            Assert.InRange(c.R, 0f, 1f);
            Assert.Equal(1f, c.R + c.G, 5);
            Assert.Equal(c.G, c.A, 5);
        }
    }

    // ---- log

    [Fact]
    public void Log_writes_game_time_then_the_message()
    {
        var lines = new List<string>();
        bool wasEnabled = Log.Enabled;
        Log.Enabled = true;
        // The sink collects messages for this flow only, and Enabled is saved first because the
        // finally block has to restore the value found here.
        Log.UseInThisFlow((_, m) => lines.Add(m));
        try
        {
            Utils.Log("hello");
            Utils.Log(1.5f);
            Utils.Log(false);
        }
        finally
        {
            Log.UseInThisFlow(null);
            Log.Enabled = wasEnabled;
        }
        // The expected prefix is read after the calls, which works because no frame is stepped in
        // between and game time stands still. Numbers are expected in invariant form, 1.5 with a
        // point.
        string t = Engine.Time.GameTime.Time.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(new[] { t + " : hello", t + " : 1.5", t + " : False" }, lines);
    }
}

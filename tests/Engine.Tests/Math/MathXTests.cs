/*
 * Checks the rotation, vector, angle and smoothing functions of MathX against results worked out
 * by hand. The frame is left-handed with Z forward, X right and Y up, and the first tests fix the
 * sign of a turn that the later ones rely on. Vectors are compared by distance and quaternions by
 * the size of their dot product, while exact equality is kept for results that must land on a
 * given value without rounding. The tests share read-only values, so their order does not matter;
 * smoothing velocities live in locals that are passed by ref from step to step.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class MathXTests
{
    const float Tol = 1e-4f;

    /// <summary>
    /// A NaN in the result fails too, because a comparison with NaN is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q are the same rotation, hence the inner Abs. The dot product is the cosine of half
    /// the angle between the two, so a tolerance of 1e-4 lets through about 1.6° and 1e-3 about 5°.
    /// A result that is not unit length also fails.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual, float tol = Tol) =>
        Assert.True(MathF.Abs(MathF.Abs(Quaternion.Dot(expected, actual)) - 1f) < tol, $"expected {expected}, got {actual}");

    static readonly Vector3 F = Vector3.UnitZ, R = Vector3.UnitX, U = Vector3.UnitY;

    // ---- frame conventions

    public static TheoryData<string, Vector3, Vector3, Vector3> PositiveTurns => new()
    {
        // axis, vector, image under +90°
        { "about up: forward turns to right", U, F, R },
        { "about up: right turns to back", U, R, -F },
        { "about forward: top rolls to the left", F, U, -R },
        { "about right: nose pitches down", R, F, -U },
    };

    [Theory]
    [MemberData(nameof(PositiveTurns))]
    public void Positive_angles_follow_the_left_handed_conventions(string what, Vector3 axis, Vector3 v, Vector3 image)
    {
        // The table's sign convention is checked through the axis form first, then through Euler
        // angles, so the two cannot drift apart.
        Near(image, MathX.Rotate(MathX.AngleAxis(90f, axis), v));
        // The same turn through Euler angles on the matching component.
        var euler = new Vector3(axis.X, axis.Y, axis.Z) * 90f;
        // The axes are unit vectors, so scaling by 90 puts 90° in one Euler component and zero in
        // the others.
        Near(image, MathX.Rotate(MathX.Euler(euler), v));
        // A small positive turn already leans toward the image.
        Assert.True(Vector3.Dot(MathX.Rotate(MathX.AngleAxis(10f, axis), v), image) > 0.17f, what);
    }

    /// <summary>
    /// A quaternion product applies its right-hand factor first, so y * x * z turns about z, then
    /// x, then y. The two hand-traced cases fix the order without relying on that product; the loop
    /// then covers angles beyond ±90° and beyond a full turn.
    /// </summary>
    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // z first: top → left; then y: left → forward. Any other order lands elsewhere.
        Near(F, MathX.Rotate(MathX.Euler(0f, 90f, 90f), U));
        // x first: nose → down; y leaves down alone.
        Near(-U, MathX.Rotate(MathX.Euler(90f, 90f, 0f), F));

        foreach (var (x, y, z) in new[] { (10f, 20f, 30f), (-75f, 200f, 400f), (33f, -140f, 95f) })
        {
            var composed = MathX.AngleAxis(y, U) * MathX.AngleAxis(x, R) * MathX.AngleAxis(z, F);
            SameRotation(composed, MathX.Euler(x, y, z));
        }
    }

    /// <summary>
    /// x stays strictly between -90° and 90° in these inputs, where a rotation has one Euler
    /// reading apart from whole turns. That is why the angles themselves can be compared: -10 comes
    /// back as 350, and 370 as 10.
    /// </summary>
    public static TheoryData<Vector3, Vector3> EulerReadBack => new()
    {
        { new(10f, 20f, 30f), new(10f, 20f, 30f) },
        { new(-10f, 370f, 0f), new(350f, 10f, 0f) },
        { new(0f, -90f, -45f), new(0f, 270f, 315f) },
        { new(45f, 135f, 225f), new(45f, 135f, 225f) },
        { new(0f, 0f, 0f), new(0f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(EulerReadBack))]
    public void ToEuler_reads_angles_back_in_0_to_360(Vector3 input, Vector3 expected)
    {
        Near(expected, MathX.ToEuler(MathX.Euler(input)), 2e-3f);
    }

    /// <summary>
    /// Here the angles may come back different, so the rotation is compared instead. At x = ±90 the
    /// y and z turns share an axis and many triples fit. Past 90 there is an equal triple with a
    /// smaller pitch: (170, 20, 10) is the same rotation as (10, 200, 190).
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 30f, 50f)]
    [InlineData(-90f, 10f, 20f)]
    [InlineData(170f, 20f, 10f)]
    [InlineData(260f, 300f, 190f)]
    public void ToEuler_round_trips_to_the_same_rotation(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        // The upper bound rejects 360 itself, which a tiny negative angle can become when 360 is
        // added in float.
        foreach (float c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        SameRotation(q, MathX.Euler(e), 1e-3f);
    }

    // ---- look and from-to rotations

    [Fact]
    public void LookRotation_points_forward_along_the_direction_with_up_kept_up()
    {
        SameRotation(Quaternion.Identity, MathX.LookRotation(F, U));
        SameRotation(MathX.Euler(0f, 90f, 0f), MathX.LookRotation(R, U));
        SameRotation(MathX.Euler(0f, 180f, 0f), MathX.LookRotation(-F));

        var dir = new Vector3(3f, -2f, 1f);
        var q = MathX.LookRotation(dir, U);
        Near(Vector3.Normalize(dir), MathX.Rotate(q, F));
        // Right is up × forward in this frame: (0,1,0) × (3,-2,1) = (1,0,-3), which is level and
        // perpendicular to dir. Swapping the operands would mirror it.
        Near(Vector3.Normalize(Vector3.Cross(U, dir)), MathX.Rotate(q, R));
        Vector3 up = MathX.Rotate(q, U);
        Assert.True(up.Y > 0f);
        // dir is not normalized here, but a zero dot product does not depend on its length.
        Assert.Equal(0f, Vector3.Dot(up, dir), 4);
    }

    /// <summary>
    /// A zero direction has no forward, so the answer is exactly identity. A direction parallel to
    /// up makes their cross product zero and leaves the roll undetermined, so these cases check
    /// forward and nothing else.
    /// </summary>
    [Fact]
    public void LookRotation_degenerate_inputs_still_give_a_usable_rotation()
    {
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero, U));
        Near(U, MathX.Rotate(MathX.LookRotation(U, U), F));
        Near(-U, MathX.Rotate(MathX.LookRotation(-U * 5f, U), F));
    }

    /// <summary>
    /// The inputs need not be unit length. For opposite directions the cross product is zero and
    /// gives no turning axis, so another must be picked; the Z and Y cases together catch a fixed
    /// fallback axis that happens to be parallel to the input.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(1f, 2f, 3f, -2f, 0.5f, 4f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f, 0f, -1f, 0f)]
    public void FromToRotation_turns_one_direction_onto_the_other(float ax, float ay, float az, float bx, float by, float bz)
    {
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);
        Near(Vector3.Normalize(b), Vector3.Normalize(MathX.Rotate(MathX.FromToRotation(a, b), a)));
    }

    [Fact]
    public void Slerp_clamps_its_factor_and_interpolates_the_angle()
    {
        var a = Quaternion.Identity;
        var b = MathX.AngleAxis(90f, U);
        SameRotation(MathX.AngleAxis(45f, U), MathX.Slerp(a, b, 0.5f));
        SameRotation(b, MathX.Slerp(a, b, 3f));
        SameRotation(a, MathX.Slerp(a, b, -1f));
        // Half as far again past b: 1.5 × 90° = 135°.
        SameRotation(MathX.AngleAxis(135f, U), MathX.SlerpUnclamped(a, b, 1.5f));
    }

    [Fact]
    public void Rotation_angle_and_RotateTowards()
    {
        // The angle between rotations has no sign, so a turn of -90° measures 90.
        Assert.Equal(90f, MathX.Angle(Quaternion.Identity, MathX.AngleAxis(-90f, R)), 3);
        // Equal rotations are a delicate case: a dot product one float step below 1 would read as
        // about 0.04° through a plain arccosine, far outside three decimals.
        Assert.Equal(0f, MathX.Angle(MathX.AngleAxis(30f, U), MathX.AngleAxis(30f, U)), 3);
        var to = MathX.AngleAxis(90f, U);
        SameRotation(MathX.AngleAxis(10f, U), MathX.RotateTowards(Quaternion.Identity, to, 10f));
        // A step of 120° exceeds the 90° that remain, so the target itself must be returned, bit
        // for bit.
        Assert.Equal(to, MathX.RotateTowards(Quaternion.Identity, to, 120f));
    }

    [Fact]
    public void AngleAxis_with_zero_axis_is_identity_and_axis_length_does_not_matter()
    {
        Assert.Equal(Quaternion.Identity, MathX.AngleAxis(45f, Vector3.Zero));
        SameRotation(MathX.AngleAxis(45f, U), MathX.AngleAxis(45f, U * 7f));
    }

    // ---- vector angles

    [Fact]
    public void SignedAngle_is_positive_for_a_positive_turn_about_the_axis()
    {
        Assert.Equal(90f, MathX.SignedAngle(F, R, U), 3);
        Assert.Equal(-90f, MathX.SignedAngle(F, -R, U), 3);
        Assert.Equal(90f, MathX.SignedAngle(U, -R, F), 3);
        Assert.Equal(90f, MathX.SignedAngle(F, -U, R), 3);

        // This vector lies in the plane perpendicular to U, so the turn applied is the very angle
        // to be measured back. The angles stay inside ±180°, where the signed reading is unique.
        var from = new Vector3(1f, 0f, 2f);
        foreach (float deg in new[] { -170f, -30f, 5f, 120f })
        {
            var to = MathX.Rotate(MathX.AngleAxis(deg, U), from);
            Assert.Equal(deg, MathX.SignedAngle(from, to, U), 2);
        }
    }

    [Fact]
    public void Angle_between_vectors()
    {
        // A zero vector has no direction; the rule is to answer 0 rather than NaN.
        Assert.Equal(0f, MathX.Angle(Vector3.Zero, F));
        Assert.Equal(0f, MathX.Angle(F * 3f, F), 3);
        Assert.Equal(180f, MathX.Angle(F, -F * 2f), 3);
        Assert.Equal(45f, MathX.Angle(F, new Vector3(1f, 0f, 1f)), 3);
    }

    // ---- vectors

    [Fact]
    public void Normalize_gives_zero_at_or_below_the_threshold_length()
    {
        // The two lengths, 0.00002 and 0.000009, bracket the threshold from both sides. The short
        // one must give exact zero, not a scaled-up remnant.
        Near(F, MathX.Normalize(new Vector3(0f, 0f, 0.00002f)), 1e-6f);
        Assert.Equal(Vector3.Zero, MathX.Normalize(new Vector3(0f, 0f, 0.000009f)));
        Assert.Equal(Vector3.Zero, MathX.Normalize(Vector3.Zero));
        Near(new Vector3(0.6f, 0f, 0.8f), MathX.Normalize(new Vector3(3f, 0f, 4f)), 1e-6f);
    }

    [Fact]
    public void Projections()
    {
        // The normal need not be unit length: v·n = 4 and n·n = 4, so one whole n is taken off and
        // (1, 0, 3) is left. A zero normal returns the vector unchanged, whereas Project onto a
        // zero vector gives zero.
        Near(new Vector3(1f, 0f, 3f), MathX.ProjectOnPlane(new Vector3(1f, 2f, 3f), new Vector3(0f, 2f, 0f)));
        Assert.Equal(new Vector3(1f, 2f, 3f), MathX.ProjectOnPlane(new Vector3(1f, 2f, 3f), Vector3.Zero));
        Near(new Vector3(0f, 0f, 3f), MathX.Project(new Vector3(1f, 2f, 3f), new Vector3(0f, 0f, 5f)));
        Assert.Equal(Vector3.Zero, MathX.Project(new Vector3(1f, 2f, 3f), Vector3.Zero));
        // Tilted plane: the result has no component along the normal.
        var n = new Vector3(1f, 1f, 0f);
        Assert.Equal(0f, Vector3.Dot(MathX.ProjectOnPlane(new Vector3(4f, -1f, 2f), n), n), 5);
    }

    [Fact]
    public void MoveTowards_steps_at_most_the_limit_and_lands_exactly()
    {
        Assert.Equal(3f, MathX.MoveTowards(1f, 10f, 2f));
        Assert.Equal(-1f, MathX.MoveTowards(1f, -10f, 2f));
        Assert.Equal(10f, MathX.MoveTowards(9.5f, 10f, 2f));

        var target = new Vector3(0.1f, 0.2f, 0.3f);
        Assert.Equal(target, MathX.MoveTowards(Vector3.Zero, target, 1f));
        Near(new Vector3(0f, 0f, 2f), MathX.MoveTowards(Vector3.Zero, new Vector3(0f, 0f, 10f), 2f));

        // Repeated steps arrive exactly, not a rounding error short.
        var p = new Vector3(1.3f, -7.1f, 2.2f);
        // The start is about 7.64 from the target, so step 21 arrives. The remaining steps begin
        // at distance zero and must stay there without dividing by it.
        for (int i = 0; i < 100; i++) p = MathX.MoveTowards(p, target, 0.37f);
        Assert.Equal(target, p);
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_extrapolates()
    {
        Assert.Equal(10f, MathX.Lerp(0f, 10f, 1.5f));
        Assert.Equal(0f, MathX.Lerp(0f, 10f, -1f));
        Assert.Equal(2.5f, MathX.Lerp(0f, 10f, 0.25f));
        Assert.Equal(15f, MathX.LerpUnclamped(0f, 10f, 1.5f));
        Assert.Equal(new Vector3(2f, 4f, 6f), MathX.Lerp(Vector3.Zero, new Vector3(2f, 4f, 6f), 9f));
        Assert.Equal(new Vector3(-1f, -2f, -3f), MathX.LerpUnclamped(Vector3.Zero, new Vector3(2f, 4f, 6f), -0.5f));
        Assert.Equal(0f, MathX.Clamp01(-0.1f));
        Assert.Equal(1f, MathX.Clamp01(7f));
    }

    // ---- angles

    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(0f, 190f, -170f)]
    [InlineData(-720f, 45f, 45f)]
    [InlineData(30f, 30f, 0f)]
    public void DeltaAngle_is_the_shortest_signed_difference(float a, float b, float expected)
    {
        // The result lies in (-180, 180], so a half turn reads +180 whichever way it is given. For
        // 350 to 10 the raw difference is -340, and adding 360 gives 20.
        Assert.Equal(expected, MathX.DeltaAngle(a, b), 3);
    }

    [Fact]
    public void Angle_interpolation_goes_the_short_way()
    {
        Assert.Equal(355f, MathX.MoveTowardsAngle(350f, 10f, 5f), 3);
        Assert.Equal(10f, MathX.MoveTowardsAngle(350f, 10f, 30f));
        // Halfway may come out as 0 or 360, so it is measured as a difference from 0 instead of
        // compared directly.
        Assert.Equal(0f, MathX.DeltaAngle(MathX.LerpAngle(350f, 10f, 0.5f), 0f), 3);
        Assert.Equal(90f, MathX.LerpAngle(0f, 90f, 2f), 3);
    }

    [Fact]
    public void Approximately_is_relative_with_a_floor_near_zero()
    {
        // Near 1 the tolerance lies between 5e-7 and 1e-5. At a million a gap of 0.5 passes
        // because the tolerance grows with the values, and next to zero just a few of the smallest
        // float steps are let through.
        Assert.True(MathX.Approximately(1f, 1.0000005f));
        Assert.False(MathX.Approximately(1f, 1.00001f));
        Assert.True(MathX.Approximately(1e6f, 1e6f + 0.5f));
        Assert.True(MathX.Approximately(0f, float.Epsilon * 7f));
        Assert.False(MathX.Approximately(0f, 1e-30f));
    }

    // ---- smoothing

    [Fact]
    public void SmoothDamp_first_step_matches_the_damped_spring()
    {
        float v = 0f;
        float x = MathX.SmoothDamp(0f, 1f, ref v, 1f, 0.1f);
        // omega 2, x = 0.2, decay 1 / (1 + 0.2 + 0.48·0.04 + 0.235·0.008)
        Assert.Equal(0.017264f, x, 5);
        // With omega 2 and an offset of -1, the step term is -2 × 0.1 = -0.2. Position is 1 - 1.2
        // / 1.22108 and velocity is 0.4 / 1.22108.
        Assert.Equal(0.327579f, v, 5);
    }

    [Fact]
    public void SmoothDamp_follows_the_critically_damped_curve_without_overshoot()
    {
        float x = 0f, v = 0f, prev = 0f;
        for (int i = 0; i < 100; i++)
        {
            x = MathX.SmoothDamp(x, 1f, ref v, 1f, 0.01f);
            Assert.True(x >= prev && x <= 1f);
            prev = x;
        }
        // x(t) = 1 − (1 + ωt)·e^(−ωt), ω = 2 / smoothTime
        Assert.Equal(1f - 3f * MathF.Exp(-2f), x, 2);
        // Another 20 seconds at a smoothing time of 1 s leave no offset that four decimals could
        // show.
        for (int i = 0; i < 2000; i++) x = MathX.SmoothDamp(x, 1f, ref v, 1f, 0.01f);
        Assert.Equal(1f, x, 4);
    }

    [Fact]
    public void SmoothDamp_lands_on_the_target_when_it_would_pass_it()
    {
        // At this speed the plain spring step would end near 1.73, well past 1. The step must then
        // stop on the target and zero the velocity, or the next call would carry on beyond it.
        float v = 50f;
        Assert.Equal(1f, MathX.SmoothDamp(0.99f, 1f, ref v, 0.1f, 0.1f));
        Assert.Equal(0f, v);

        var vv = new Vector3(0f, 0f, 50f);
        Assert.Equal(new Vector3(0f, 0f, 1f), MathX.SmoothDamp(new Vector3(0f, 0f, 0.99f), new Vector3(0f, 0f, 1f), ref vv, 0.1f, 0.1f));
        Assert.Equal(Vector3.Zero, vv);
    }

    [Fact]
    public void SmoothDamp_respects_the_speed_limit()
    {
        float x = 0f, v = 0f;
        var p = Vector3.Zero;
        var pv = Vector3.Zero;
        var target = new Vector3(60f, 0f, 80f);
        for (int i = 0; i < 250; i++)
        {
            // With six arguments the speed limit comes before the time step. 250 steps of 0.02 s
            // make 5 s, so at 2 per second the distance is at most 10, and the lower bound of 9
            // leaves room for the run-up.
            x = MathX.SmoothDamp(x, 100f, ref v, 0.5f, 2f, 0.02f);
            p = MathX.SmoothDamp(p, target, ref pv, 0.5f, 2f, 0.02f);
            // The vector limit applies to the length of the velocity, not to single components, so
            // the path keeps pointing at the target.
            Assert.True(v <= 2.0001f && pv.Length() <= 2.0001f);
        }
        Assert.InRange(x, 9f, 10.0001f);
        Assert.InRange(p.Length(), 9f, 10.0001f);
        Near(Vector3.Normalize(target), Vector3.Normalize(p));
    }

    [Fact]
    public void SmoothDamp_vector_equals_the_scalar_version_along_one_axis()
    {
        float x = 0f, v = 0f;
        var p = Vector3.Zero;
        var pv = Vector3.Zero;
        for (int i = 0; i < 30; i++)
        {
            x = MathX.SmoothDamp(x, 5f, ref v, 0.3f, 0.016f);
            p = MathX.SmoothDamp(p, new Vector3(0f, 5f, 0f), ref pv, 0.3f, 0.016f);
        }
        Assert.Equal(x, p.Y, 5);
        Assert.Equal(v, pv.Y, 5);
    }

    [Fact]
    public void SmoothDamp_with_no_elapsed_time_changes_nothing()
    {
        // The velocity must survive a zero time step; working it out as distance over time would
        // divide by zero here.
        float v = 3f;
        Assert.Equal(2f, MathX.SmoothDamp(2f, 10f, ref v, 0.5f, 0f));
        Assert.Equal(3f, v);
        var pv = Vector3.One;
        Assert.Equal(Vector3.One, MathX.SmoothDamp(Vector3.One, Vector3.Zero, ref pv, 0.5f, 0f));
        Assert.Equal(Vector3.One, pv);
    }

    [Fact]
    public void SmoothDampAngle_goes_the_short_way()
    {
        float a = 350f, v = 0f;
        // The value is not wrapped: from 350 it settles near 370, so the first check goes through
        // DeltaAngle and the second can read the direction of travel from the raw number.
        for (int i = 0; i < 500; i++) a = MathX.SmoothDampAngle(a, 10f, ref v, 0.2f, 0.02f);
        Assert.Equal(0f, MathX.DeltaAngle(a, 10f), 2);
        Assert.True(a > 350f, "crossed 0 going up rather than sweeping back through 180");
    }
}

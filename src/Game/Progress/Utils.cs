using System.Globalization;
using System.Numerics;
using Engine.Mathematics;
using Engine.Time;
using EngineLog = Engine.Diagnostics.Log;

namespace Game.Progress;

/// <summary>
/// Small stateless helpers: random picks, follow steps for cameras and shadows, number and
/// time formatting, colour functions. The step and distance functions run every frame and
/// allocate nothing; the formatting functions allocate only their result.
/// </summary>
public static class Utils
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // ---- log ----------------------------------------------------------------------------

    /// <summary>Logs "&lt;game time&gt; : msg".</summary>
    public static void Log(string msg) => EngineLog.Info(GameTime.Time.ToString(Inv) + " : " + msg);
    public static void Log(float msg) => Log(msg.ToString(Inv));
    public static void Log(bool msg) => Log(msg ? "True" : "False");

    // ---- random -------------------------------------------------------------------------

    /// <summary>Uniform integer in [0, max); 0 when max is not positive.</summary>
    public static int NbRandom(int max) => GameRandom.Range(0, max);

    /// <summary>A fair coin.</summary>
    public static bool NbRandomIf() => GameRandom.Range(0, 2) != 0;

    /// <summary>1 or −1 with equal chance.</summary>
    public static int NbRandomSens() => GameRandom.Range(0, 2) == 1 ? 1 : -1;

    /// <summary>−1, 1 or 0 with equal chance.</summary>
    public static int NbRandomSens3() => GameRandom.Range(0, 3) switch { 0 => -1, 1 => 1, _ => 0 };

    // ---- vectors and angles ---------------------------------------------------------------

    public static float QualityToV3(Vector3 v) => v.Z;

    /// <summary>
    /// pos2 re-wrapped per component against pos: the short way (within 180, one correction)
    /// or, without <paramref name="shortAngle"/>, forced the long way round.
    /// </summary>
    public static Vector3 NormalizeAngle(Vector3 pos, Vector3 pos2, bool shortAngle) => new(
        NormalizeComponent(pos.X, pos2.X, shortAngle),
        NormalizeComponent(pos.Y, pos2.Y, shortAngle),
        NormalizeComponent(pos.Z, pos2.Z, shortAngle));

    static float NormalizeComponent(float a, float b, bool shortAngle)
    {
        float d = b - a;
        if (shortAngle)
        {
            if (MathF.Abs(d) > 180f) b += d < 0f ? 360f : -360f;
        }
        else if (MathF.Abs(d) < 180f && b != a)
        {
            b += 360f;
        }
        return b;
    }

    /// <summary>Brings an angle into (−180, 180] with a single ±360 correction.</summary>
    public static float Angle180(float angle)
    {
        if (angle > 180f) return angle - 360f;
        if (angle < -180f) return angle + 360f;
        return angle;
    }

    /// <summary>start − end ≤ x ≤ start + end; <paramref name="end"/> is a half-width.</summary>
    public static bool IsInRange(float x, float start, float end) => start - end <= x && x <= start + end;

    /// <summary>
    /// Fixed-increment approach to target. A value on the other side of zero first crosses
    /// to the target's side, landing just past zero.
    /// </summary>
    public static float SmoothFollow(float current, float target, float smoothIncrease)
    {
        if (MathX.Sign(current) != MathX.Sign(target)) return current >= 0f ? -0.0001f : 0f;
        if (current < target) return MathF.Min(current + smoothIncrease, target);
        if (current > target) return MathF.Max(current - smoothIncrease, target);
        return current;
    }

    /// <summary>
    /// The step to add to current: the difference of magnitudes divided by InverseSpeed, capped by
    /// the forward or backward limit, and never past the target.
    /// </summary>
    public static float LerpFollowStep(float current, float target, float InverseSpeed, float maxSpeedFwd, float maxSpeedBack)
    {
        if (MathX.Approximately(current, target)) return 0f;
        float p = MathF.Abs(MathF.Abs(current) - MathF.Abs(target)) / InverseSpeed;
        if (current < target)
        {
            float s = MathF.Min(maxSpeedFwd, p);
            return current + s > target ? target - current : s;
        }
        if (current > target)
        {
            float s = MathF.Min(maxSpeedBack, p);
            return current - s < target ? target - current : -s;
        }
        return 0f;
    }

    /// <summary>
    /// Like <see cref="LerpFollowStep"/> with one limit, but a value on the other side of zero from
    /// a non-zero target moves by the fixed <paramref name="maxSpeedChange"/>.
    /// </summary>
    public static float LerpFollowStepChangeSign(float current, float target, float InverseSpeed, float maxSpeed, float maxSpeedChange)
    {
        bool crossing = !MathX.Approximately(target, 0f) && MathX.Sign(current) != MathX.Sign(target);
        if (MathX.Approximately(current, target)) return 0f;
        float p = MathF.Abs(MathF.Abs(current) - MathF.Abs(target)) / InverseSpeed;
        float s = crossing ? maxSpeedChange : MathF.Min(maxSpeed, p);
        if (current < target) return current + s > target ? target - current : s;
        if (current > target) return current - s < target ? target - current : -s;
        return 0f;
    }

    /// <summary>The shortest signed angle to target divided by InverseSpeed; 0 when nearly there.</summary>
    public static float DividedFollowAngleStep(float current, float target, float InverseSpeed)
    {
        float d = MathX.DeltaAngle(current, target);
        return MathF.Abs(d) < 0.001f ? 0f : d / InverseSpeed;
    }

    /// <summary>(target − current) divided by InverseSpeed; 0 when nearly there.</summary>
    public static float DividedFollowStep(float current, float target, float InverseSpeed)
    {
        float d = target - current;
        return MathF.Abs(d) < 0.001f ? 0f : d / InverseSpeed;
    }

    /// <summary>1 when facing the target, falling to 0 at <paramref name="offset"/> degrees away and beyond.</summary>
    public static float AngleTarget01(float current, float target, float offset)
    {
        float r = MathF.Abs(MathX.DeltaAngle(current, target)) / offset;
        return r < 0f ? 1f : 1f - MathF.Min(r, 1f);
    }

    /// <summary>Steps x and z toward target by <see cref="DividedFollowStep"/>; y is kept.</summary>
    public static Vector3 SmoothVector(Vector3 current, Vector3 target, float InverseSpeed) => new(
        current.X + DividedFollowStep(current.X, target.X, InverseSpeed),
        current.Y,
        current.Z + DividedFollowStep(current.Z, target.Z, InverseSpeed));

    public static Vector2 V3ToV2(Vector3 tmp) => new(tmp.X, tmp.Z);

    /// <summary>Ground-plane Manhattan distance; y ignored.</summary>
    public static float DistanceFast(Vector3 v1, Vector3 v2) => MathF.Abs(v2.X - v1.X) + MathF.Abs(v2.Z - v1.Z);

    public static bool IntToBool(int i) => i != 0;
    public static int BoolToInt(bool i) => i ? 1 : 0;

    // ---- formatting ---------------------------------------------------------------------------

    /// <summary>"0", "1st", "2nd", "3rd", then "&lt;n&gt;th" for everything else.</summary>
    public static string NbToPos(int nb) => nb switch
    {
        0 => "0",
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => nb.ToString(Inv) + "th",
    };

    /// <summary>
    /// "mm:ss" from seconds, truncated to whole seconds; minutes are not wrapped into hours.
    /// A value that does not fit (infinite, NaN, too large) counts as the smallest 32-bit integer.
    /// </summary>
    public static string FormatSeconds(float elapsed)
    {
        float hundredths = elapsed * 100f;
        int t = hundredths >= -2147483648f && hundredths < 2147483648f ? (int)hundredths : int.MinValue;
        int minutes = t / 6000;
        int seconds = t % 6000 / 100;
        return string.Format(Inv, "{0:00}:{1:00}", minutes, seconds);
    }

    // ---- colours ------------------------------------------------------------------------------

    /// <summary>c1 up to 60 % of the way, blending into c2 at the end; fully opaque throughout.</summary>
    public static Gradient GradientFrom2Color(Color c1, Color c2) => new(
        [new GradientColorKey(c1, 0.6f), new GradientColorKey(c2, 1f)],
        [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);

    /// <summary>A particle colour picked at random between c1 and c2.</summary>
    public static ColorRange RandomFrom2Color(Color c1, Color c2) => new(c1, c2);

    /// <summary>The colour scaled by coef, each channel clamped to 0..1, fully opaque.</summary>
    public static Color DarkFromColor(Color c1, float coef) =>
        new(MathX.Clamp01(c1.R * coef), MathX.Clamp01(c1.G * coef), MathX.Clamp01(c1.B * coef), 1f);
}

using System.Numerics;
using Engine.Scene;
using Engine.Ui;

namespace Game.Levels;

/// <summary>
/// The HUD line under the mission clock: how far the goal is along the route line, and which way
/// and how far off the next turn is ("GOAL 420 m · RIGHT IN 80 m"). Shown while the clock runs;
/// rewritten only when a figure changes, without a new string.
/// </summary>
public class RouteGuide : Behaviour
{
    public DrawMapPath? route;
    public Text? label;
    /// <summary>A bend sharper than this (degrees) counts as a turn.</summary>
    public float turnAngle = 35f;

    int _goal = -1, _turn = -2, _side;
    readonly char[] _buffer = new char[48];

    protected override void Update()
    {
        var text = label;
        if (text == null) return;
        bool on = Service<TimeController>() is { IsRunning: true } && route?.line is { PositionCount: >= 1 };
        if (text.SceneObject.ActiveSelf != on) text.SceneObject.SetActive(on);
        if (!on) return;
        var points = route!.line!.Positions;
        var focus = route.followFocus?.PlayerNode;
        var from = focus?.Position ?? route.Node.Position;
        Measure(points, from, focus?.Forward ?? Vector3.Zero, turnAngle, out float goal, out float turn, out int side);
        int g = (int)MathF.Round(goal / 10f) * 10, t = turn < 0f ? -1 : (int)MathF.Round(turn / 10f) * 10;
        if (g == _goal && t == _turn && side == _side) return;
        (_goal, _turn, _side) = (g, t, side);
        text.SetValue(_buffer.AsSpan(0, Write(_buffer, g, t, side)));
    }

    /// <summary>How far back from a bend the way in is taken, m: a line stepping across a lane or two is no turn.</summary>
    const float WayIn = 20f;

    /// <summary>
    /// Metres to the last point along <paramref name="points"/>, and to the first bend sharper than
    /// <paramref name="sharp"/> degrees (−1: none) with its side (1 right, −1 left). A bend is
    /// measured against the way in over the last <see cref="WayIn"/> metres before it, reaching back
    /// past the line's start along <paramref name="heading"/> (zero: the first leg's way), so the
    /// step back from a short sideways piece at the start is not a turn.
    /// </summary>
    public static void Measure(ReadOnlySpan<Vector3> points, Vector3 from, Vector3 heading, float sharp, out float goal, out float turn, out int side)
    {
        turn = -1f;
        side = 0;
        goal = 0f;
        if (points.Length == 0) return;
        float along = Flat(points[0] - from).Length();
        float cos = MathF.Cos(sharp * MathF.PI / 180f);
        heading = Flat(heading);
        for (int i = 1; i < points.Length; i++)
        {
            var leg = Flat(points[i] - points[i - 1]);
            float length = leg.Length();
            along += length;
            if (turn >= 0f || i + 1 >= points.Length || length < 1e-3f) continue;
            var next = Flat(points[i + 1] - points[i]);
            if (next.LengthSquared() < 1e-6f) continue;
            var a = WayInto(points, i, heading);
            var b = Vector3.Normalize(next);
            if (Vector3.Dot(a, b) > cos) continue;
            turn = along;
            // Left-handed, y up: a clockwise bend seen from above turns right.
            side = a.Z * b.X - a.X * b.Z > 0f ? 1 : -1;
        }
        goal = along;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The direction from the point <see cref="WayIn"/> metres back along the line (or before its start, along <paramref name="heading"/>) to point <paramref name="i"/>.</summary>
    static Vector3 WayInto(ReadOnlySpan<Vector3> points, int i, Vector3 heading)
    {
        var end = Flat(points[i]);
        var back = end;
        float left = WayIn;
        for (int k = i; k > 0 && left > 0f; k--)
        {
            var leg = Flat(points[k - 1]) - back;
            float length = leg.Length();
            if (length >= left) { back += leg * (left / length); left = 0f; }
            else { back = Flat(points[k - 1]); left -= length; }
        }
        if (left > 0f && heading.LengthSquared() > 1e-6f) back -= Vector3.Normalize(heading) * left;
        var way = end - back;
        return way.LengthSquared() > 1e-6f ? Vector3.Normalize(way) : Vector3.Normalize(Flat(points[i] - points[i - 1]));
    }

    static int Write(Span<char> into, int goal, int turn, int side)
    {
        int at = 0;
        at = Append(into, at, "GOAL ");
        at = Number(into, at, goal);
        at = Append(into, at, " m");
        if (turn < 0) return Append(into, at, "  ·  STRAIGHT ON");
        at = Append(into, at, side > 0 ? "  ·  RIGHT IN " : "  ·  LEFT IN ");
        at = Number(into, at, turn);
        return Append(into, at, " m");
    }

    static int Append(Span<char> into, int at, string s)
    {
        s.AsSpan().CopyTo(into[at..]);
        return at + s.Length;
    }

    static int Number(Span<char> into, int at, int value)
    {
        value.TryFormat(into[at..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        return at + written;
    }
}

/*
 * Turns a distance travelled into a place on a closed polyline, and a place back into a distance.
 * The constructor adds up segment lengths into a running table, which Sample searches and Project
 * reads to convert its result. Points and table stay unchanged after construction.
 */
using System.Numerics;

namespace Kits.Train;

/// <summary>A closed track centre line, sampled by distance along it (wrapping round the loop).</summary>
public sealed class RailPath
{
    readonly Vector3[] _points;
    /// <summary>
    /// Holds one entry more than the points: the last is the full loop length, including the
    /// closing segment back to point 0.
    /// </summary>
    readonly float[] _start; // distance at each point

    public RailPath(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 2) throw new ArgumentException("A track needs at least two points.", nameof(points));
        _points = points.ToArray();
        _start = new float[_points.Length + 1];
        for (int i = 0; i < _points.Length; i++)
            _start[i + 1] = _start[i] + Vector3.Distance(_points[i], _points[(i + 1) % _points.Length]);
        Length = _start[^1];
        if (!(Length > 0f)) throw new ArgumentException("A track needs some length.", nameof(points));
    }

    public float Length { get; }
    public int Count => _points.Length;
    public Vector3 this[int i] => _points[i];

    /// <summary>
    /// The remainder keeps the sign of its input, so negatives are shifted up: on a 100 m loop, -3
    /// becomes 97.
    /// </summary>
    public float Wrap(float distance)
    {
        float d = distance % Length;
        return d < 0f ? d + Length : d;
    }

    /// <summary>Position and direction of travel at <paramref name="distance"/> along the loop.</summary>
    public void Sample(float distance, out Vector3 position, out Vector3 forward)
    {
        float d = Wrap(distance);
        int lo = 0, hi = _points.Length - 1;
        while (lo < hi)
        {
            // Rounds up so that lo = mid always advances; with lo 0 and hi 1, rounding down would
            // loop forever.
            int mid = (lo + hi + 1) >> 1;
            if (_start[mid] <= d) lo = mid; else hi = mid - 1;
        }
        var a = _points[lo];
        var b = _points[(lo + 1) % _points.Length];
        float seg = _start[lo + 1] - _start[lo];
        float t = seg > 0f ? (d - _start[lo]) / seg : 0f;
        position = Vector3.Lerp(a, b, t);
        forward = seg > 0f ? (b - a) / seg : Vector3.UnitZ;
    }

    /// <summary>Distance along the loop of the track point nearest <paramref name="p"/>.</summary>
    public float Project(Vector3 p)
    {
        float best = float.MaxValue, at = 0f;
        for (int i = 0; i < _points.Length; i++)
        {
            var a = _points[i];
            var b = _points[(i + 1) % _points.Length];
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector3.DistanceSquared(p, a + ab * t);
            // Strictly less, so on a tie the earlier segment wins.
            if (d2 < best) { best = d2; at = _start[i] + t * (_start[i + 1] - _start[i]); }
        }
        return at;
    }
}

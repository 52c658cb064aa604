using System.Numerics;

namespace World.City;

/// <summary>
/// Plan-view helpers. A <see cref="Vector2"/> here is a ground position: X is world x, Y is world z.
/// Headings are degrees of yaw: 0 faces +z, 90 faces +x.
/// </summary>
public static class Plan2D
{
    public static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    public static Vector3 At(Vector2 p, float y = 0f) => new(p.X, y, p.Y);

    /// <summary>Unit forward of a heading.</summary>
    public static Vector2 Forward(float headingDeg)
    {
        float r = headingDeg * (MathF.PI / 180f);
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>Unit right of a heading (forward turned 90° clockwise seen from above).</summary>
    public static Vector2 Right(float headingDeg)
    {
        float r = headingDeg * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(r), -MathF.Sin(r));
    }

    /// <summary>Right of a direction: the same turn as <see cref="Right(float)"/>.</summary>
    public static Vector2 RightOf(Vector2 dir) => new(dir.Y, -dir.X);

    public static float Heading(Vector2 dir) => MathF.Atan2(dir.X, dir.Y) * (180f / MathF.PI);

    /// <summary>Signed area of a polygon (shoelace); the magnitude is the area.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        double a = 0;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            a += (double)poly[j].X * poly[i].Y - (double)poly[i].X * poly[j].Y;
        return (float)(a * 0.5);
    }

    public static bool Contains(IReadOnlyList<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var (a, b) = (poly[i], poly[j]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static Vector2 Centroid(IReadOnlyList<Vector2> poly)
    {
        var c = Vector2.Zero;
        foreach (var p in poly) c += p;
        return c / poly.Count;
    }

    /// <summary>Distance from p to the segment ab, and the fraction along it of the nearest point.</summary>
    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Intersection of segments ab and cd; false when they do not cross.</summary>
    public static bool SegmentsIntersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector2 point, out float tAb)
    {
        point = default;
        tAb = 0f;
        var r = b - a;
        var s = d - c;
        float den = Cross(r, s);
        if (MathF.Abs(den) < 1e-9f) return false;
        float t = Cross(c - a, s) / den;
        float u = Cross(c - a, r) / den;
        if (t < 0f || t > 1f || u < 0f || u > 1f) return false;
        tAb = t;
        point = a + r * t;
        return true;
    }

    /// <summary>First hit of a ray (origin, unit dir) with a closed polygon: distance along the ray, edge index, fraction on the edge.</summary>
    public static bool RayPolygon(Vector2 origin, Vector2 dir, IReadOnlyList<Vector2> poly, out float distance, out int edge, out float fraction)
    {
        distance = float.PositiveInfinity;
        edge = -1;
        fraction = 0f;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            var s = b - a;
            float den = Cross(dir, s);
            if (MathF.Abs(den) < 1e-9f) continue;
            float t = Cross(a - origin, s) / den;
            float u = Cross(a - origin, dir) / den;
            if (t > 1e-4f && u >= 0f && u <= 1f && t < distance)
            {
                distance = t;
                edge = i;
                fraction = u;
            }
        }
        return edge >= 0;
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static (Vector2 Min, Vector2 Max) Bounds(ReadOnlySpan<Vector2> pts)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return (min, max);
    }

    /// <summary>Whether the interiors of two convex polygons overlap (touching does not count).</summary>
    public static bool ConvexOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b) =>
        !HasSeparatingAxis(a, a, b) && !HasSeparatingAxis(b, a, b);

    static bool HasSeparatingAxis(ReadOnlySpan<Vector2> edgesOf, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0; i < edgesOf.Length; i++)
        {
            var e = edgesOf[(i + 1) % edgesOf.Length] - edgesOf[i];
            if (e.LengthSquared() < 1e-12f) continue;
            var axis = Vector2.Normalize(new Vector2(-e.Y, e.X));
            Project(a, axis, out float a0, out float a1);
            Project(b, axis, out float b0, out float b1);
            if (a1 <= b0 + 1e-4f || b1 <= a0 + 1e-4f) return true;
        }
        return false;
    }

    static void Project(ReadOnlySpan<Vector2> pts, Vector2 axis, out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        foreach (var p in pts)
        {
            float d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }

    /// <summary>Whether a convex polygon lies entirely inside another polygon.</summary>
    public static bool Inside(ReadOnlySpan<Vector2> shape, IReadOnlyList<Vector2> container)
    {
        foreach (var p in shape) if (!Contains(container, p)) return false;
        return true;
    }
}

/// <summary>
/// An oriented rectangle on the ground: centre, half extents along its right (X) and forward (Y)
/// axes, and its heading.
/// </summary>
public readonly record struct Rect2(Vector2 Center, Vector2 HalfSize, float Heading)
{
    public Vector2 Right => Plan2D.Right(Heading);
    public Vector2 Forward => Plan2D.Forward(Heading);
    public Vector2 Size => HalfSize * 2f;
    public float Area => 4f * HalfSize.X * HalfSize.Y;

    /// <summary>The rectangle covering a segment, with a half width to each side (and no overhang at the ends).</summary>
    public static Rect2 AlongSegment(Vector2 a, Vector2 b, float halfWidth, float endExtension = 0f)
    {
        var d = b - a;
        float len = d.Length();
        float heading = len > 1e-6f ? Plan2D.Heading(d) : 0f;
        return new Rect2((a + b) * 0.5f, new Vector2(halfWidth, len * 0.5f + endExtension), heading);
    }

    public Rect2 Inflate(float margin) => this with { HalfSize = HalfSize + new Vector2(margin, margin) };

    /// <summary>Corners in order: back-left, back-right, front-right, front-left.</summary>
    public void GetCorners(Span<Vector2> corners)
    {
        var r = Right * HalfSize.X;
        var f = Forward * HalfSize.Y;
        corners[0] = Center - r - f;
        corners[1] = Center + r - f;
        corners[2] = Center + r + f;
        corners[3] = Center - r + f;
    }

    public Vector2[] Corners()
    {
        var c = new Vector2[4];
        GetCorners(c);
        return c;
    }

    public bool Contains(Vector2 p, float margin = 0f)
    {
        var d = p - Center;
        return MathF.Abs(Vector2.Dot(d, Right)) <= HalfSize.X + margin && MathF.Abs(Vector2.Dot(d, Forward)) <= HalfSize.Y + margin;
    }

    /// <summary>Whether the interiors overlap (touching edges do not count).</summary>
    public bool Overlaps(in Rect2 other)
    {
        Span<Vector2> axes = [Right, Forward, other.Right, other.Forward];
        var d = other.Center - Center;
        foreach (var axis in axes)
        {
            float ra = HalfSize.X * MathF.Abs(Vector2.Dot(Right, axis)) + HalfSize.Y * MathF.Abs(Vector2.Dot(Forward, axis));
            float rb = other.HalfSize.X * MathF.Abs(Vector2.Dot(other.Right, axis)) + other.HalfSize.Y * MathF.Abs(Vector2.Dot(other.Forward, axis));
            if (MathF.Abs(Vector2.Dot(d, axis)) >= ra + rb - 1e-4f) return false;
        }
        return true;
    }

    /// <summary>Axis-aligned bounds (min, max).</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        var r = Right * HalfSize.X;
        var f = Forward * HalfSize.Y;
        var e = new Vector2(MathF.Abs(r.X) + MathF.Abs(f.X), MathF.Abs(r.Y) + MathF.Abs(f.Y));
        return (Center - e, Center + e);
    }
}

/// <summary>A uniform grid of convex shapes for overlap tests while the plan is laid out.</summary>
internal sealed class ShapeIndex
{
    readonly float _cell;
    readonly Dictionary<long, List<int>> _cells = new();
    readonly List<Vector2[]> _shapes = new();
    int[] _stamp = new int[64];
    int _query;

    public ShapeIndex(float cell = 40f) => _cell = cell;

    public IReadOnlyList<Vector2[]> Shapes => _shapes;

    public void Add(in Rect2 r) => Add(r.Corners());

    /// <summary>Adds a convex polygon (either winding).</summary>
    public void Add(Vector2[] convex)
    {
        int id = _shapes.Count;
        _shapes.Add(convex);
        if (_stamp.Length < _shapes.Count) Array.Resize(ref _stamp, _stamp.Length * 2);
        var (min, max) = Plan2D.Bounds(convex);
        for (int j = Cell(min.Y); j <= Cell(max.Y); j++)
        for (int i = Cell(min.X); i <= Cell(max.X); i++)
        {
            long key = ((long)i << 32) ^ (uint)j;
            if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>();
            list.Add(id);
        }
    }

    public bool Overlaps(in Rect2 r) => Overlaps(r.Corners());

    public bool Overlaps(Vector2[] convex)
    {
        _query++;
        var (min, max) = Plan2D.Bounds(convex);
        for (int j = Cell(min.Y); j <= Cell(max.Y); j++)
        for (int i = Cell(min.X); i <= Cell(max.X); i++)
        {
            if (!_cells.TryGetValue(((long)i << 32) ^ (uint)j, out var list)) continue;
            foreach (int id in list)
            {
                if (_stamp[id] == _query) continue;
                _stamp[id] = _query;
                if (Plan2D.ConvexOverlap(_shapes[id], convex)) return true;
            }
        }
        return false;
    }

    int Cell(float v) => (int)MathF.Floor(v / _cell);
}

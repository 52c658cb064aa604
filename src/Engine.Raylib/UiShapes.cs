/*
 * Builds the outline of an image as a ring of screen points and draws it as triangles. Draw fills
 * the ring whole, clipped to a bar or cut to a pie, and then lays the border between it and a
 * smaller inner ring. Fills pass through Emit, which rotates, fixes the winding and draws; the
 * border goes through Band. The static buffers are overwritten by each call, so calls must not
 * overlap. The fill must come before the border, because Band rotates Ring in place while fills
 * work on copies.
 */
using System.Numerics;
using Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = Engine.Ui.Image;

namespace Engine.Raylib;

/// <summary>
/// Turns an image's shape, fill and rotation into triangle fans on the shapes texture. Every
/// shape is a convex ring of points, so clipping (bar fills), pie sectors (radial fills), the
/// border and rotation all work the same way for rectangles, rounded rectangles, ellipses and
/// triangles. Buffers are reused; nothing is allocated while drawing.
/// </summary>
internal static unsafe class UiShapes
{
    /// <summary>
    /// Leaves ample room: an ellipse has at most 72 points and a rounded rectangle 4 x (12 + 1) =
    /// 52.
    /// </summary>
    const int Max = 160;
    static readonly Vector2[] Ring = new Vector2[Max];
    static readonly Vector2[] Inner = new Vector2[Max];
    /// <summary>
    /// Receives the clipped ring or the pie's inner points. A straight cut through a convex ring
    /// adds up to two points, hence the spare slots.
    /// </summary>
    static readonly Vector2[] Work = new Vector2[Max + 4];
    /// <summary>
    /// Holds the fan about to be drawn: a centre, the ring and the closing or cut points. Emit
    /// rotates and reorders it in place.
    /// </summary>
    static readonly Vector2[] Out = new Vector2[Max + 8];
    /// <summary>
    /// Sweep angles belonging to the points at the same index in Work, used by Pie for sorting.
    /// </summary>
    static readonly float[] Keys = new float[Max];

    public static void Draw(Image image, in UiItem item, Color color, Color outline)
    {
        var r = item.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        // The smaller of the two scales keeps corners circular when the scaling is uneven.
        float radius = image.Shape == ImageShape.Rectangle ? image.CornerRadius * MathF.Min(item.PixelScale.X, item.PixelScale.Y) : 0f;
        int detail = Detail(image.Shape, r.Width, r.Height, radius);
        int n = BuildRing(Ring, image.Shape, r.X, r.Y, r.Width, r.Height, radius, detail);

        if (color.A > 0)
        {
            // A full amount takes the plain path below, and zero draws no fill, yet the border is
            // still drawn around the whole shape.
            if (image.Type == ImageType.Filled && image.FillAmount < 1f)
            {
                if (image.FillAmount > 0f) DrawFilled(image, Ring, n, r, item, color);
            }
            else Fan(Ring, n, r.Center, item, color);
        }

        float border = image.OutlineWidth * MathF.Min(item.PixelScale.X, item.PixelScale.Y);
        if (border > 0f && outline.A > 0)
        {
            // Capped at half the shorter side so the inner ring cannot turn inside out: a 100x20
            // box with border 15 uses 10.
            border = MathF.Min(border, MathF.Min(r.Width, r.Height) * 0.5f);
            // Same point count inside and out, so the border is a band of quads.
            float innerRadius = radius > 0f ? MathF.Max(0.75f, radius - border) : 0f;
            // The outer detail is passed on rather than worked out again for the smaller shape,
            // which is what keeps the two point counts equal.
            int m = BuildRing(Inner, image.Shape, r.X + border, r.Y + border, r.Width - 2f * border, r.Height - 2f * border, innerRadius, detail);
            if (m == n) Band(Ring, Inner, n, item, outline);
        }
    }

    // ---- shapes

    /// <summary>Points per ellipse, or per rounded corner (0: square corners).</summary>
    static int Detail(ImageShape shape, float w, float h, float radius)
    {
        // Half the sum of the sides times pi approximates the circumference, and a quarter of that
        // gives segments about 4 pixels long: a 40x40 circle gets 31.
        if (shape == ImageShape.Ellipse) return Math.Clamp((int)(MathF.PI * (w + h) / 8f), 20, 72);
        radius = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        // A radius of 20 gives 8 segments per corner, and a radius under 0.75 pixels counts as
        // square.
        return radius < 0.75f ? 0 : Math.Clamp((int)(radius / 2.5f), 3, 12);
    }

    /// <summary>
    /// Writes the points clockwise on screen and returns their number, which depends only on shape
    /// and detail. Band relies on this to pair outer and inner points by index.
    /// </summary>
    static int BuildRing(Vector2[] pts, ImageShape shape, float x, float y, float w, float h, float radius, int detail)
    {
        switch (shape)
        {
            case ImageShape.Ellipse:
            {
                int segs = detail;
                var c = new Vector2(x + w * 0.5f, y + h * 0.5f);
                for (int i = 0; i < segs; i++)
                {
                    float a = i * (2f * MathF.PI / segs);
                    pts[i] = c + new Vector2(MathF.Cos(a) * w * 0.5f, MathF.Sin(a) * h * 0.5f);
                }
                return segs;
            }
            case ImageShape.TriangleUp:
                pts[0] = new(x + w * 0.5f, y); pts[1] = new(x + w, y + h); pts[2] = new(x, y + h); return 3;
            case ImageShape.TriangleDown:
                pts[0] = new(x, y); pts[1] = new(x + w, y); pts[2] = new(x + w * 0.5f, y + h); return 3;
            case ImageShape.TriangleLeft:
                pts[0] = new(x, y + h * 0.5f); pts[1] = new(x + w, y); pts[2] = new(x + w, y + h); return 3;
            case ImageShape.TriangleRight:
                pts[0] = new(x, y); pts[1] = new(x + w, y + h * 0.5f); pts[2] = new(x, y + h); return 3;
        }
        // Limited again here because the inner ring is smaller than the one the detail was chosen
        // for.
        radius = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        if (detail == 0)
        {
            pts[0] = new(x, y); pts[1] = new(x + w, y); pts[2] = new(x + w, y + h); pts[3] = new(x, y + h);
            return 4;
        }
        // Corners clockwise on screen from the top left, each a quarter arc.
        int per = detail;
        int k = 0;
        Span<Vector2> centres = [new(x + radius, y + radius), new(x + w - radius, y + radius), new(x + w - radius, y + h - radius), new(x + radius, y + h - radius)];
        for (int corner = 0; corner < 4; corner++)
        {
            // The first arc starts pointing left and ends pointing up; each following corner
            // starts a quarter turn later.
            float start = MathF.PI + corner * (MathF.PI * 0.5f);
            // Both ends of the arc are included, giving per + 1 points, and the straight sides
            // arise between one arc's end and the next one's start.
            for (int i = 0; i <= per; i++)
            {
                float a = start + i * (MathF.PI * 0.5f / per);
                pts[k++] = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return k;
    }

    // ---- fills

    static void DrawFilled(Image image, Vector2[] ring, int n, UiRect r, in UiItem item, Color color)
    {
        float f = image.FillAmount;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                bool fromRight = image.FillOrigin == FillOrigin.Right;
                // With X 10, width 200 and fill 0.25 the cut lies at 60 from the left, or at 160
                // from the right.
                float edge = fromRight ? r.XMax - r.Width * f : r.X + r.Width * f;
                int m = Clip(ring, n, Work, axis: 0, edge, keepBelow: !fromRight);
                // Fewer than three points enclose no area. The fan needs a centre inside the
                // clipped part, and the rectangle's own centre may have been cut away.
                if (m >= 3) Fan(Work, m, Centroid(Work, m), item, color);
                break;
            }
            case FillMethod.Vertical:
            {
                bool fromTop = image.FillOrigin == FillOrigin.Top;
                float edge = fromTop ? r.Y + r.Height * f : r.YMax - r.Height * f; // screen y runs down
                // Below means a smaller coordinate, so on this axis it keeps the part nearer the
                // top of the screen.
                int m = Clip(ring, n, Work, axis: 1, edge, keepBelow: fromTop);
                if (m >= 3) Fan(Work, m, Centroid(Work, m), item, color);
                break;
            }
            default:
                Pie(image, ring, n, r.Center, item, color);
                break;
        }
    }

    /// <summary>Keeps the part of a convex ring on one side of x (axis 0) or y (axis 1) = edge.</summary>
    static int Clip(Vector2[] src, int n, Vector2[] dst, int axis, float edge, bool keepBelow)
    {
        // Walks the edges in order, keeping inside points and adding one where an edge crosses the
        // cut. Source and destination must be different arrays.
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            float da = (axis == 0 ? a.X : a.Y) - edge, db = (axis == 0 ? b.X : b.Y) - edge;
            // Flipping the signs lets one test, distance at most zero, serve both sides.
            if (!keepBelow) { da = -da; db = -db; }
            bool ina = da <= 0f, inb = db <= 0f;
            if (ina) dst[m++] = a;
            // The ends lie on different sides, so the divisor is not zero: distances -3 and 1 give
            // -3 / -4 = 0.75 of the way from a to b.
            if (ina != inb) dst[m++] = Vector2.Lerp(a, b, da / (da - db));
        }
        return m;
    }

    static void Pie(Image image, Vector2[] ring, int n, Vector2 c, in UiItem item, Color color)
    {
        // Angles on screen (y down): 0 points right, 90 down; clockwise on screen increases them.
        float start = image.FillOrigin switch { FillOrigin.Bottom => 90f, FillOrigin.Right => 0f, FillOrigin.Top => 270f, _ => 180f };
        float sign = image.FillClockwise ? 1f : -1f;
        float sweep = 360f * image.FillAmount;

        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var d = ring[i] - c;
            float a = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            // Turns the angle into degrees travelled from the start, from 0 up to 360. From the
            // top (270), a point at 0 is 90 away clockwise and 270 away counter-clockwise.
            float rel = ((a - start) * sign % 360f + 360f) % 360f;
            // Points on the two cut lines are left out because Hit supplies them.
            if (rel <= 0f || rel >= sweep) continue;
            Keys[m] = rel;
            Work[m++] = ring[i];
        }
        // The ring starts at its own first point and runs clockwise, so the kept points must be
        // put in sweep order or the fan's triangles would overlap.
        new Span<float>(Keys, 0, m).Sort(new Span<Vector2>(Work, 0, m));

        int k = 0;
        Out[k++] = c;
        Out[k++] = Hit(ring, n, c, start);
        for (int i = 0; i < m; i++) Out[k++] = Work[i];
        Out[k++] = Hit(ring, n, c, start + sign * sweep);
        Emit(Out, k, item, color);
    }

    /// <summary>Where a ray from the centre at a screen angle leaves the ring.</summary>
    static Vector2 Hit(Vector2[] ring, int n, Vector2 c, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        var u = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var p = ring[i];
            var e = ring[(i + 1) % n] - p;
            // Solves c + u*t = p + e*s for the ray and one edge. A near-zero value means they are
            // parallel, and dividing by it would blow up.
            float den = Cross(u, e);
            if (MathF.Abs(den) < 1e-9f) continue;
            var w = p - c;
            float t = Cross(w, e) / den, s = Cross(w, u) / den;
            // The small slack on s keeps a ray through a corner from slipping between two edges.
            // As u has length 1, t is the distance in pixels.
            if (t >= 0f && s >= -1e-4f && s <= 1f + 1e-4f && t < best) best = t;
        }
        return best == float.MaxValue ? c : c + u * best;
    }

    /// <summary>
    /// With y running down, a positive result means b lies clockwise from a on screen: (1, 0) and
    /// (0, 1) give 1.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static Vector2 Centroid(Vector2[] pts, int n)
    {
        var sum = Vector2.Zero;
        for (int i = 0; i < n; i++) sum += pts[i];
        return sum / n;
    }

    // ---- emitting

    /// <summary>A closed convex ring as a fan around <paramref name="centre"/>.</summary>
    static void Fan(Vector2[] ring, int n, Vector2 centre, in UiItem item, Color color)
    {
        int k = 0;
        Out[k++] = centre;
        for (int i = 0; i < n; i++) Out[k++] = ring[i];
        // Repeats the first point to close the fan; without it the last wedge would be missing.
        Out[k++] = ring[0];
        Emit(Out, k, item, color);
    }

    /// <summary>Rotates about the pivot, puts the ring counter-clockwise on screen (front-facing), draws.</summary>
    static void Emit(Vector2[] pts, int count, in UiItem item, Color color)
    {
        if (count < 3) return;
        Rotate(pts, count, item);
        float area = 0f;
        // Adds up twice the signed area of the fan's triangles, so its sign tells the winding. The
        // reversal starts at index 1 because index 0 must remain the centre.
        for (int i = 1; i < count - 1; i++) area += Cross(pts[i] - pts[0], pts[i + 1] - pts[0]);
        if (area > 0f) Array.Reverse(pts, 1, count - 1); // clockwise on screen: flip to keep it facing us
        fixed (Vector2* p = pts) DrawTriangleFan(p, count, color);
    }

    /// <summary>
    /// Rotates both rings in place, so they no longer hold the upright shape afterwards.
    /// </summary>
    static void Band(Vector2[] outer, Vector2[] inner, int n, in UiItem item, Color color)
    {
        Rotate(outer, n, item);
        Rotate(inner, n, item);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            // Two triangles per quad, sharing the diagonal from outer[j] to inner[i].
            Triangle(outer[i], outer[j], inner[i], color);
            Triangle(inner[i], outer[j], inner[j], color);
        }
    }

    static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Swapping two corners reverses the winding, since raylib expects counter-clockwise
        // triangles.
        if (Cross(b - a, c - a) > 0f) (b, c) = (c, b);
        DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// Positive degrees turn clockwise on screen: at 90, an offset of (1, 0) becomes (0, 1),
    /// pointing down.
    /// </summary>
    static void Rotate(Vector2[] pts, int count, in UiItem item)
    {
        if (item.Rotation == 0f) return;
        float rad = item.Rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var pivot = item.Pivot;
        for (int i = 0; i < count; i++)
        {
            var d = pts[i] - pivot;
            pts[i] = pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
    }
}

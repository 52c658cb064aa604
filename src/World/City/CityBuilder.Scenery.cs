/*
 * Turns the city plan's trees, pools, station, fun-fair, zip line and railway into geometry.
 * Builders are fetched by layer and position: those from Draw receive what is seen, those from
 * Solid receive the collision shapes, which carry default colours. Where a shape must stop or
 * carry something, it is written to both with the same numbers, so an edit to one call needs the
 * same edit to its twin. BuildScenery plants the trees through Tree before the larger set pieces,
 * while BuildRail looks for runs of track between roads and passes them to Track. The methods
 * return nothing and read their positions from _plan, which has to be filled first.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using World.Layout;

namespace World.City;

public sealed partial class CityBuilder
{
    static readonly Color Bark = new(0.36f, 0.26f, 0.17f);
    /// <summary>
    /// Tree picks one entry by position and takes the count from the array's length, so colours can
    /// be added or removed as long as one remains.
    /// </summary>
    static readonly Color[] Leaves = [new(0.2f, 0.42f, 0.16f), new(0.26f, 0.48f, 0.18f), new(0.17f, 0.36f, 0.14f), new(0.3f, 0.45f, 0.15f)];

    void BuildScenery()
    {
        foreach (var t in _plan.Trees) Tree(t);
        // Reserved once, outside the loop: stack memory is released only when the method returns,
        // so a stackalloc per park would keep adding up. Each pool overwrites the four corners.
        Span<Vector2> c = stackalloc Vector2[4];

        foreach (var park in _plan.Parks)
        {
            if (park.Pool is not { } pool) continue;
            var draw = Draw(Layers.Sidewalk, pool.Center);
            var solid = Solid(Layers.Sidewalk, pool.Center);
            draw.FlatRect(pool, 0.2f, C(0.55f, 0.8f, 0.9f));
            solid.FlatRect(pool, 0.2f, default);
            pool.GetCorners(c);
            for (int k = 0; k < 4; k++)
            {
                var a = c[k];
                var e = c[(k + 1) % 4];
                // Pointing from the middle of the edge to the pool's centre gives the inward side
                // whichever way round the corners are listed.
                var inward = Vector2.Normalize(pool.Center - (a + e) * 0.5f);
                // Shifted 0.15 inward with a half-width of 0.3, the rim reaches from 0.15 outside
                // the pool's edge to 0.45 inside it, hiding the border of the water.
                var rim = Rect2.AlongSegment(a + inward * 0.15f, e + inward * 0.15f, 0.3f, 0.15f);
                draw.Box(rim, 0f, CityPlan.PoolRimHeight, C(0.85f, 0.85f, 0.82f), C(0.92f, 0.92f, 0.9f));
                solid.Box(rim, 0f, CityPlan.PoolRimHeight, default, default);
            }
            // Steps up to the rim on the side the path comes from.
            var stepAt = pool.Center - pool.Forward * (pool.HalfSize.Y + 1.2f);
            // The centre lies 1.2 beyond the pool's edge and the half-depth is 0.9, so the step
            // covers 0.3 to 2.1 outside the pool and stays clear of the rim.
            var step = new Rect2(stepAt, new Vector2(1.5f, 0.9f), pool.Heading);
            draw.Box(step, 0f, 0.6f, C(0.8f, 0.8f, 0.78f), C(0.85f, 0.85f, 0.82f));
            solid.Box(step, 0f, 0.6f, default, default);
        }

        // Station platform with ramps at both ends and a canopy.
        var rail = _plan.Rail;
        var plat = rail.Platform;
        {
            var draw = Draw(Layers.Sidewalk, plat.Center, 400);
            var solid = Solid(Layers.Sidewalk, plat.Center);
            draw.Box(plat, 0f, rail.PlatformHeight, C(0.55f, 0.53f, 0.5f), C(0.7f, 0.68f, 0.64f));
            solid.Box(plat, 0f, rail.PlatformHeight, default, default);
            // The yellow safety line along the track edge.
            var edge = plat.Center + plat.Forward * (plat.HalfSize.Y - 0.5f);
            // Raised 0.01 above the platform top, since two surfaces at the same height would
            // flicker.
            draw.FlatRect(new Rect2(edge, new Vector2(plat.HalfSize.X - 0.2f, 0.12f), plat.Heading), rail.PlatformHeight + 0.01f, Yellow);
            foreach (float s in new[] { -1f, 1f })
            {
                var dir = plat.Right * s;
                var foot = plat.Center + dir * (plat.HalfSize.X + 8f);
                // The centre is halfway between the platform's end and a foot 8 further out, and
                // the half-length is 4, so the ramp fills that span exactly. A wedge rises along
                // its forward direction, hence the heading of -dir: zero at the foot, platform
                // height where it meets the platform.
                var ramp = new Rect2((plat.Center + dir * plat.HalfSize.X + foot) * 0.5f, new Vector2(plat.HalfSize.Y * 0.7f, 4f), Plan2D.Heading(-dir));
                draw.Wedge(ramp, 0f, rail.PlatformHeight, C(0.65f, 0.63f, 0.6f), C(0.55f, 0.53f, 0.5f));
                solid.Wedge(ramp, 0f, rail.PlatformHeight, default, default);
            }
            var canopy = Draw(Layers.Scenery, plat.Center);
            // Moving the roof back 0.5 and cutting its half-depth by 0.8 leaves it 1.3 short of
            // the track edge but only 0.3 short of the rear edge.
            var roof = new Rect2(plat.Center - plat.Forward * 0.5f, new Vector2(plat.HalfSize.X * 0.7f, plat.HalfSize.Y - 0.8f), plat.Heading);
            canopy.Box(roof, rail.PlatformHeight + 3.6f, rail.PlatformHeight + 3.9f, C(0.4f, 0.45f, 0.5f), C(0.35f, 0.4f, 0.45f), bottom: true);
            // Posts stand in one row, 1 inside the roof's rear edge. With a roof half-width of 21
            // they fall at -19, -9, 1 and 11.
            for (float x = -roof.HalfSize.X + 2f; x < roof.HalfSize.X; x += 10f)
            {
                var p = roof.Center + plat.Right * x - plat.Forward * (roof.HalfSize.Y - 1f);
                var post = new Rect2(p, new Vector2(0.15f), plat.Heading);
                canopy.Box(post, rail.PlatformHeight, rail.PlatformHeight + 3.6f, C(0.3f, 0.3f, 0.32f), C(0.3f, 0.3f, 0.32f));
                Solid(Layers.Scenery, p).Box(post, rail.PlatformHeight, rail.PlatformHeight + 3.6f, default, default);
            }
        }

        // Fun-fair: the wheel's boarding deck and a ring of stalls.
        var fair = _plan.FunFair;
        {
            var fwd = Plan2D.Forward(fair.WheelHeading);
            // Centred 3 in front of the wheel's base with a half-depth of 4, the deck runs from 1
            // behind the base to 7 in front.
            var deck = new Rect2(Plan2D.XZ(fair.WheelBase) + fwd * 3f, new Vector2(9f, 4f), fair.WheelHeading);
            Draw(Layers.Sidewalk, deck.Center).Box(deck, 0f, 0.3f, C(0.6f, 0.35f, 0.3f), C(0.75f, 0.5f, 0.35f));
            Solid(Layers.Sidewalk, deck.Center).Box(deck, 0f, 0.3f, default, default);
            var mid = Plan2D.Centroid(fair.Area);
            Color[] stripes = [new(0.85f, 0.2f, 0.2f), new(0.2f, 0.45f, 0.85f), new(0.95f, 0.8f, 0.2f), new(0.3f, 0.7f, 0.35f)];
            for (int k = 0; k < 8; k++)
            {
                float a = MathF.PI * 2f * k / 8f + 0.3f;
                var p = mid + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 34f;
                // Stalls that would leave the fair's area or crowd the boarding deck are dropped,
                // so fewer than eight may appear. The colour follows k, so a dropped stall does
                // not shift the colours of the rest.
                if (!Plan2D.Contains(fair.Area, p) || Vector2.Distance(p, deck.Center) < 14f) continue;
                var stall = new Rect2(p, new Vector2(2.5f, 2f), Plan2D.Heading(mid - p));
                var col = stripes[k % stripes.Length];
                Draw(Layers.Scenery, p).Box(stall, 0f, 2.6f, Shade(col, 0.9f), C(0.95f, 0.95f, 0.92f));
                Solid(Layers.Scenery, p).Box(stall, 0f, 2.6f, default, default);
                // The extra 180 degrees put the wedge's high edge at the back, so the roof slopes
                // down towards the middle of the fair. It overhangs the walls by 0.2 on each side.
                Draw(Layers.Scenery, p).Wedge(new Rect2(p, new Vector2(2.7f, 2.2f), stall.Heading + 180f), 2.6f, 0.8f, Shade(col, 1.1f), Shade(col, 0.8f));
            }
        }

        // The zip line's cable.
        var zl = _plan.ZipLine;
        var cable = Draw(Layers.Scenery, Plan2D.XZ((zl.Top + zl.Bottom) * 0.5f));
        var dirC = Vector3.Normalize(zl.Bottom - zl.Top);
        // sideC and upC are at right angles to the cable and to each other, each 0.04 long. The
        // cable must not be vertical: its cross product with UnitY would be zero and could not be
        // normalized.
        var sideC = Vector3.Normalize(Vector3.Cross(dirC, Vector3.UnitY)) * 0.04f;
        var upC = Vector3.Normalize(Vector3.Cross(sideC, dirC)) * 0.04f;
        // Two crossed ribbons, 0.08 wide, stand in for a round cable. Each is emitted twice with
        // opposite normals so that it shows from both sides.
        cable.Quad(zl.Top - sideC, zl.Top + sideC, zl.Bottom + sideC, zl.Bottom - sideC, upC, C(0.15f, 0.15f, 0.15f));
        cable.Quad(zl.Top - sideC, zl.Top + sideC, zl.Bottom + sideC, zl.Bottom - sideC, -upC, C(0.15f, 0.15f, 0.15f));
        cable.Quad(zl.Top - upC, zl.Top + upC, zl.Bottom + upC, zl.Bottom - upC, sideC, C(0.15f, 0.15f, 0.15f));
        cable.Quad(zl.Top - upC, zl.Top + upC, zl.Bottom + upC, zl.Bottom - upC, -sideC, C(0.15f, 0.15f, 0.15f));
        foreach (var end in new[] { zl.Top, zl.Bottom })
        {
            var p = Plan2D.XZ(end);
            var post = new Rect2(p, new Vector2(0.2f), 0f);
            // The upper post starts 3 below the cable's end, while the lower one starts at height
            // 0. The exact comparison works because end is an unchanged copy of one of the two
            // points.
            float y0 = end == zl.Top ? zl.Top.Y - 3f : 0f;
            Draw(Layers.Scenery, p).Box(post, y0, end.Y + 0.3f, C(0.3f, 0.3f, 0.33f), C(0.3f, 0.3f, 0.33f));
        }
    }

    /// <summary>
    /// Kind chooses the shape, and the crown's proportions are fractions of Height and CrownRadius.
    /// The collider is a thin box 3 high at the trunk, whatever the kind.
    /// </summary>
    void Tree(in TreeSpot t)
    {
        var p = Plan2D.XZ(t.Position);
        var draw = Draw(Layers.Scenery, p, 200);
        // Rooted a little below the ground, so it meets the grass drawn under the true ground.
        var b = t.Position - new Vector3(0f, 0.15f, 0f);
        float h = t.Height, r = t.CrownRadius;
        // A noise value of 0.6 gives 2.4 and so index 2. The remainder matters for a value of
        // exactly 1, which would otherwise give index 4, past the end.
        int pick = (int)(Noise(p * 3.7f) * Leaves.Length) % Leaves.Length;
        var leaf = Leaves[pick];
        TreeShadow(p, h, r);
        switch (t.Kind)
        {
            case 1: // conifer: two stacked cones
                draw.Prism(b, 0.18f, 0.12f, h * 0.3f, 5, Shade(Bark, 1f), caps: false);
                // For a height of 10 the trunk spans 0 to 3, this cone 2 to 7 and the next 5 to
                // 10. The overlaps hide the joints.
                draw.Prism(b + new Vector3(0f, h * 0.2f, 0f), r, 0f, h * 0.5f, 7, Shade(leaf, 0.85f));
                draw.Prism(b + new Vector3(0f, h * 0.5f, 0f), r * 0.75f, 0f, h * 0.5f, 7, Shade(leaf, 0.95f));
                break;
            case 2: // palm: a tall trunk and drooping fronds
            {
                draw.Prism(b, 0.2f, 0.14f, h, 5, Shade(Bark, 1.15f), caps: false);
                var top = b + new Vector3(0f, h, 0f);
                for (int k = 0; k < 6; k++)
                {
                    float a = MathF.PI * 2f * k / 6f;
                    var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                    var s = Vector3.Cross(d, Vector3.UnitY) * 0.5f;
                    // The tip hangs 1.2 below the trunk's top and the middle rises 0.2 above it,
                    // which bends the frond into an arch. Fronds reach 1.3 times the crown radius.
                    var tip = top + d * (r * 1.3f) - new Vector3(0f, 1.2f, 0f);
                    var mid = top + d * (r * 0.6f) + new Vector3(0f, 0.2f, 0f);
                    draw.Quad(top, mid + s, tip, mid - s, Vector3.UnitY, Shade(leaf, 1.1f));
                    // The same frond facing down, in a darker shade for its underside.
                    draw.Quad(top, mid + s, tip, mid - s, -Vector3.UnitY, Shade(leaf, 0.8f));
                }
                break;
            }
            default: // broadleaf: a trunk and a rounded crown
                draw.Prism(b, 0.22f, 0.16f, h * 0.45f, 5, Shade(Bark, 1f), caps: false);
                // The three crown rings share their edges: heights meet at 0.6 and 0.75 of h,
                // radii at r and 0.8 r. Change one ring and its neighbour must follow, or a gap
                // opens, as they have no caps.
                draw.Prism(b + new Vector3(0f, h * 0.35f, 0f), r * 0.55f, r, h * 0.25f, 7, Shade(leaf, 0.85f), caps: false);
                draw.Prism(b + new Vector3(0f, h * 0.6f, 0f), r, r * 0.8f, h * 0.15f, 7, Shade(leaf, 0.95f), caps: false);
                draw.Prism(b + new Vector3(0f, h * 0.75f, 0f), r * 0.8f, 0f, h * 0.25f, 7, Shade(leaf, 1.05f), caps: false);
                break;
        }
        // Only the trunk stops a car.
        Solid(Layers.Scenery, p).Box(new Rect2(p, new Vector2(0.25f), 0f), t.Position.Y, t.Position.Y + 3f, default, default);
    }

    /// <summary>
    /// Treats the points as a closed loop, the last joining the first. Each segment is sampled
    /// every 1 unit against the road rectangles.
    /// </summary>
    void BuildRail()
    {
        var pts = _plan.Rail.Points;
        // Holds half the gauge from here on, the distance from the centre line to one rail, and
        // Track expects it that way.
        float gauge = _plan.Rail.Gauge * 0.5f;
        var roadRects = _plan.Roads.Select(r => _plan.RoadRect(r, 0.5f)).ToList();
        for (int k = 0; k < pts.Count; k++)
        {
            var a = Plan2D.XZ(pts[k]);
            var b = Plan2D.XZ(pts[(k + 1) % pts.Count]);
            float len = Vector2.Distance(a, b);
            // Coincident points have no direction, and the division below would fail on them.
            if (len < 0.01f) continue;
            var d = (b - a) / len;
            var side = Plan2D.RightOf(d);
            // Runs of track between the roads that cross it (the road covers the rails there).
            float step = 1f, runStart = 0f;
            bool open = false;
            for (float t = 0f; t <= len + step * 0.5f; t += step)
            {
                float tc = MathF.Min(t, len);
                var p = a + d * tc;
                bool blocked = t <= len && roadRects.Any(r => r.Contains(p));
                // Runs begin and end on samples, not on the road's exact edge. A road covering 3.4
                // to 9.2 ends one run at 4, so the rails reach slightly under it, and starts the
                // next at 10.
                if (!open && !blocked && t <= len) { open = true; runStart = tc; }
                else if (open && (blocked || t > len))
                {
                    Track(a + d * runStart, a + d * tc, side, gauge);
                    open = false;
                }
            }
        }
    }

    void Track(Vector2 a, Vector2 b, Vector2 side, float gauge)
    {
        float len = Vector2.Distance(a, b);
        // Also keeps the division by len below away from zero.
        if (len < 0.3f) return;
        var at = (a + b) * 0.5f;
        // The last argument grows with the sleepers, four per sleeper plus 64 for the bed and
        // rails: a length of 13 gives 10 * 4 + 64 = 104.
        var draw = Draw(Layers.Rail, at, (int)(len / 1.2f) * 4 + 64);
        var bed = Rect2.AlongSegment(a, b, 1.8f);
        draw.FlatRect(bed, 0.04f, C(0.45f, 0.42f, 0.38f));
        // Only the bed is solid; sleepers and rails are drawn without a collider, so they do not
        // jolt what drives over them.
        Solid(Layers.Rail, at).FlatRect(bed, 0.04f, default);
        var d = (b - a) / len;
        // Sleepers sit in the middle of 1.2 intervals: a length of 5 puts them at 0.6, 1.8, 3.0
        // and 4.2.
        for (float t = 0.6f; t < len; t += 1.2f)
        {
            var c = a + d * t;
            draw.FlatRect(new Rect2(c, new Vector2(1.25f, 0.13f), Plan2D.Heading(d)), 0.07f, C(0.35f, 0.26f, 0.18f));
        }
        foreach (float s in new[] { -1f, 1f })
        {
            var o = side * (gauge * s);
            draw.Box(Rect2.AlongSegment(a + o, b + o, 0.035f), 0.07f, 0.18f, C(0.4f, 0.38f, 0.36f), C(0.7f, 0.7f, 0.72f));
        }
    }
}

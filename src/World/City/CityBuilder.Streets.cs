/*
 * Lays the flat parts of the city: grass, sea bed, block surfaces, roads with their markings, and
 * raised pavements. Surfaces overlap freely, and the height constants decide which one shows.
 * BuildGround, BuildRoads and BuildSidewalks read _plan and append to the builders that Draw and
 * Solid return for a layer and position. BuildRoads calls Markings for each road it lays, and
 * Markings asks NearestRailSegment which way the track runs at a crossing. BuildSidewalks takes
 * the same trimmed road ends as BuildRoads, giving straight edges to Pavement and the pieces
 * around nodes to Corner.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using World.Layout;

namespace World.City;

public sealed partial class CityBuilder
{
    // Heights of the flat layers, apart enough not to flicker at a distance. The open grass is drawn
    // a little below the true ground (its collider stays at 0), so the surfaces laid over it win.
    const float GrassY = -0.12f, DecalY = 0f, Decal2Y = 0.08f, AsphaltY = 0.02f, MarkingY = 0.07f, CarParkY = CityPlan.CarParkHeight;
    const float KerbY = CityPlan.SidewalkHeight;

    void BuildGround()
    {
        var min = _plan.LandMin;
        var max = _plan.LandMax;
        const float tile = 25f;
        // Starts on a multiple of CellSize at or below the land's minimum, so each piece stays
        // within one grid cell, and then clips to the land. If CellSize were 100, a minimum of
        // -130 would start at -200 and the first piece would cover -130 to -100.
        for (float z0 = MathF.Floor(min.Y / CellSize) * CellSize; z0 < max.Y; z0 += CellSize)
        for (float x0 = MathF.Floor(min.X / CellSize) * CellSize; x0 < max.X; x0 += CellSize)
        {
            float ax = MathF.Max(x0, min.X), bx = MathF.Min(x0 + CellSize, max.X);
            float az = MathF.Max(z0, min.Y), bz = MathF.Min(z0 + CellSize, max.Y);
            if (bx <= ax || bz <= az) continue;
            var at = new Vector2((ax + bx) * 0.5f, (az + bz) * 0.5f);
            // One collider quad at height 0 is enough for the cell. Only the drawn grass needs the
            // small tiles, for its shading.
            Solid(Layers.Ground, at).Quad(new(ax, 0, az), new(bx, 0, az), new(bx, 0, bz), new(ax, 0, bz), Vector3.UnitY, Shade(Grass, 1f));
            var draw = Draw(Layers.Ground, at, 2000);
            for (float z = az; z < bz; z += tile)
            for (float x = ax; x < bx; x += tile)
            {
                float x1 = MathF.Min(x + tile, bx), z1 = MathF.Min(z + tile, bz);
                // Each corner carries its own shade, so the tiles blend into soft patches.
                int i = draw.VertexCount;
                draw.Quad(new(x, GrassY, z), new(x1, GrassY, z), new(x1, GrassY, z1), new(x, GrassY, z1), Vector3.UnitY, Shade(Grass, 1f));
                for (int k = 0; k < 4; k++)
                {
                    var v = draw.Vertices[i + k];
                    // The noise is sampled at the vertex's world position, so neighbouring tiles
                    // get the same shade at a shared corner and no seam shows. Noise from 0 to 1
                    // gives shades from 0.85 to 1.15.
                    draw.Colors[i + k] = Shade(Grass, 0.85f + 0.3f * Noise(new Vector2(v.X, v.Z)));
                }
            }
        }

        // The sea bed and the quay wall down to it.
        var h = _plan.Harbour;
        // The first water entry is taken as the sea, so the plan must hold at least one.
        var sea = _plan.Water[0];
        float sx0 = sea.Center.X - sea.Size.X * 0.5f, sx1 = sea.Center.X + sea.Size.X * 0.5f;
        float sz0 = sea.Center.Z - sea.Size.Z * 0.5f;
        // The bed is cut into pieces of at most CellSize, from the sea's low z edge up to the
        // shore line.
        for (float x = sx0; x < sx1; x += CellSize)
        for (float z = sz0; z < h.ShoreZ; z += CellSize)
        {
            float x1 = MathF.Min(x + CellSize, sx1), z1 = MathF.Min(z + CellSize, h.ShoreZ);
            var at = new Vector2((x + x1) * 0.5f, (z + z1) * 0.5f);
            Vector3 a = new(x, h.SeaBedHeight, z), b = new(x1, h.SeaBedHeight, z), c = new(x1, h.SeaBedHeight, z1), d = new(x, h.SeaBedHeight, z1);
            Draw(Layers.Ground, at).Quad(a, b, c, d, Vector3.UnitY, C(0.55f, 0.5f, 0.38f));
            Solid(Layers.Ground, at).Quad(a, b, c, d, Vector3.UnitY, default);
        }
        for (float x = sx0; x < sx1; x += 50f)
        {
            var a = new Vector2(x, h.ShoreZ);
            var b = new Vector2(MathF.Min(x + 50f, sx1), h.ShoreZ);
            bool land = x >= _plan.LandMin.X && x < _plan.LandMax.X;
            if (!land) continue;
            // The sea lies on the low z side of ShoreZ, so the wall faces -Z. It closes the height
            // between the sea bed and the land.
            Draw(Layers.Ground, (a + b) * 0.5f).Wall(a, b, h.SeaBedHeight, DecalY, -Vector3.UnitZ, C(0.45f, 0.44f, 0.42f));
            Solid(Layers.Ground, (a + b) * 0.5f).Wall(a, b, h.SeaBedHeight, 0f, -Vector3.UnitZ, default);
        }

        // Surfaces laid over the grass.
        foreach (var b in _plan.Blocks)
        {
            var at = Plan2D.Centroid(b.Inner);
            // The first match wins, so a block's use outranks its district: a downtown plaza gets
            // the 1.05 paving, not the 0.95 one.
            var color = b.Use switch
            {
                BlockUse.FunFair => C(0.78f, 0.7f, 0.55f),
                BlockUse.StuntPark => C(0.55f, 0.42f, 0.3f),
                BlockUse.Plaza => Shade(Paving, 1.05f),
                BlockUse.Park => Shade(Lawn, 1f),
                _ when b.District == District.Downtown => Shade(Paving, 0.95f),
                _ when b.District == District.Industrial => Shade(Concrete, 0.9f),
                _ => Shade(Lawn, 0.92f),
            };
            // Drawn only. The ground collider already lies at height 0, the same as DecalY, so
            // nothing sinks or floats here.
            Draw(Layers.Ground, at).FlatPolygon(b.Inner, DecalY, color);
        }
        foreach (var park in _plan.Parks)
            foreach (var (a, b) in park.Paths)
                Draw(Layers.Ground, (a + b) * 0.5f).FlatRect(Rect2.AlongSegment(a, b, Park.PathHalfWidth, Park.PathHalfWidth), Decal2Y, C(0.78f, 0.72f, 0.58f));
        Draw(Layers.Ground, h.Quay.Center).FlatRect(h.Quay, DecalY, Shade(Concrete, 1f));
        foreach (var pier in h.Piers)
        {
            var top = pier;
            Draw(Layers.Ground, pier.Center).Box(top, -0.6f, 0f, C(0.42f, 0.33f, 0.25f), C(0.55f, 0.43f, 0.3f), bottom: true);
            // The deck's top is at 0, level with the ground collider, so there is no step between
            // quay and pier.
            Solid(Layers.Ground, pier.Center).Box(top, -0.6f, 0f, default, default);
            // Piles stand in pairs, 0.5 inside the long edges, from the sea bed to the deck's
            // underside. A pier with a half-length of 20 gets them at -18, -10, -2, 6 and 14.
            for (float t = -pier.HalfSize.Y + 2f; t < pier.HalfSize.Y; t += 8f)
                foreach (float s in new[] { -1f, 1f })
                {
                    var p = pier.Center + pier.Forward * t + pier.Right * (pier.HalfSize.X - 0.5f) * s;
                    Draw(Layers.Scenery, p).Box(new Rect2(p, new Vector2(0.25f), 0f), h.SeaBedHeight, -0.6f, C(0.3f, 0.25f, 0.2f), C(0.3f, 0.25f, 0.2f));
                }
        }

        var hp = _plan.Helipad;
        var pad = new Rect2(Plan2D.XZ(hp.Center), new Vector2(hp.Size * 0.5f), hp.Heading);
        Draw(Layers.Ground, pad.Center).FlatRect(pad, Decal2Y, C(0.35f, 0.36f, 0.38f));
        var hm = Draw(Layers.Ground, pad.Center);
        float y = Decal2Y + 0.05f;
        // Two uprights 2.5 either side of the centre and a bar between them form the letter H,
        // turned with the pad.
        hm.FlatRect(new Rect2(pad.Center + pad.Right * -2.5f, new Vector2(0.5f, 4f), hp.Heading), y, White);
        hm.FlatRect(new Rect2(pad.Center + pad.Right * 2.5f, new Vector2(0.5f, 4f), hp.Heading), y, White);
        hm.FlatRect(new Rect2(pad.Center, new Vector2(2.5f, 0.5f), hp.Heading), y, White);
        for (int k = 0; k < 24; k++)
        {
            float a0 = k * MathF.PI / 12f, a1 = (k + 1) * MathF.PI / 12f;
            var c = pad.Center;
            // The ring is 24 quads of 15 degrees, 0.6 wide. A pad of size 20 puts it between 8 and
            // 8.6 from the centre, inside the half-size of 10.
            float r0 = hp.Size * 0.4f, r1 = r0 + 0.6f;
            Vector2 p0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0, p1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r0;
            Vector2 q0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r1, q1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1;
            hm.Quad(Plan2D.At(p0, y), Plan2D.At(p1, y), Plan2D.At(q1, y), Plan2D.At(q0, y), Vector3.UnitY, Yellow);
        }
    }

    void BuildRoads()
    {
        foreach (var r in _plan.Roads)
        {
            var (s, e) = _plan.TrimmedEnds(r);
            // A road may have almost nothing left between its trimmed ends. Skipping it also
            // protects Markings, which normalizes e - s.
            if (Vector2.Distance(s, e) < 0.05f) continue;
            var rect = Rect2.AlongSegment(s, e, r.HalfWidth);
            var at = rect.Center;
            Draw(Layers.Road, at).FlatRect(rect, AsphaltY, Shade(Asphalt, 0.95f + 0.1f * Noise(at)));
            Solid(Layers.Road, at).FlatRect(rect, AsphaltY, default);
            Markings(r, s, e);
        }
        foreach (var n in _plan.Nodes)
        {
            // Fewer than three points enclose no area, so there is nothing to fill.
            if (n.Outline.Count < 3) continue;
            var at = Plan2D.XZ(n.Position);
            Draw(Layers.Road, at).FlatPolygon(n.Outline, AsphaltY, Shade(Asphalt, 0.95f));
            Solid(Layers.Road, at).FlatPolygon(n.Outline, AsphaltY, default);
        }

        var af = _plan.Airfield;
        Draw(Layers.Road, af.Apron.Center).FlatRect(af.Apron, AsphaltY, Shade(Concrete, 0.95f));
        Solid(Layers.Road, af.Apron.Center).FlatRect(af.Apron, AsphaltY, default);
        var rw = af.Runway;
        Draw(Layers.Road, rw.Center).FlatRect(rw, AsphaltY, Shade(Asphalt, 0.85f));
        Solid(Layers.Road, rw.Center).FlatRect(rw, AsphaltY, default);
        // Dashes are 24 long with gaps of 26, and their centres keep at least 60 from each runway
        // end, which leaves room for the bars below.
        for (float t = -rw.HalfSize.Y + 60f; t < rw.HalfSize.Y - 60f; t += 50f)
        {
            var p = rw.Center + rw.Forward * t;
            Draw(Layers.Road, p).FlatRect(new Rect2(p, new Vector2(0.45f, 12f), rw.Heading), MarkingY, White);
        }
        foreach (float end in new[] { -1f, 1f })
            for (int k = -5; k <= 5; k++)
            {
                // Leaving out the middle gives ten bars per end, five on each side of the centre
                // line. They are 30 long and cover 5 to 35 from the runway's end.
                if (k == 0) continue;
                var p = rw.Center + rw.Forward * (end * (rw.HalfSize.Y - 20f)) + rw.Right * (k * 3.6f);
                Draw(Layers.Road, p).FlatRect(new Rect2(p, new Vector2(0.8f, 15f), rw.Heading), MarkingY, White);
            }

        foreach (var cp in _plan.CarParks)
        {
            var a = cp.Area;
            Draw(Layers.Road, a.Center).FlatRect(a, CarParkY, Shade(Asphalt, 1.15f));
            Solid(Layers.Road, a.Center).FlatRect(a, CarParkY, default);
            for (float x = -a.HalfSize.X + 1.5f; x <= a.HalfSize.X - 1.5f; x += 3f)
            {
                var p = a.Center + a.Right * x + a.Forward * (a.HalfSize.Y - 3.5f);
                Draw(Layers.Road, p).FlatRect(new Rect2(p, new Vector2(0.08f, 2.5f), a.Heading), CarParkY + 0.04f, White);
            }
        }

        foreach (var ramp in _plan.Ramps)
        {
            var fp = ramp.Footprint;
            Draw(Layers.Road, fp.Center).Wedge(fp, 0f, ramp.Height, C(0.85f, 0.6f, 0.15f), C(0.7f, 0.18f, 0.12f));
            Solid(Layers.Road, fp.Center).Wedge(fp, 0f, ramp.Height, default, default);
            // Stripes up the slope.
            var d = Draw(Layers.Road, fp.Center);
            // The upper limit leaves 0.3 free, the width of one stripe, so the last stripe cannot
            // hang over the side.
            for (float x = -fp.HalfSize.X + 0.6f; x < fp.HalfSize.X - 0.3f; x += 1.6f)
            {
                var a = fp.Center - fp.Forward * fp.HalfSize.Y + fp.Right * x;
                var b = fp.Center + fp.Forward * fp.HalfSize.Y + fp.Right * x;
                var w = fp.Right * 0.3f;
                Vector3 lift = new(0f, 0.02f, 0f);
                // The stripe follows the wedge, from height 0 at the rear edge to ramp.Height at
                // the front, and the lift of 0.02 keeps it just above the slope.
                d.Quad(Plan2D.At(a) + lift, Plan2D.At(a + w) + lift, Plan2D.At(b + w, ramp.Height) + lift, Plan2D.At(b, ramp.Height) + lift, Vector3.UnitY, White);
            }
        }
    }

    /// <summary>
    /// Paints one road between its trimmed ends, which must not coincide. Offsets count to the
    /// right of the direction from s to e, so negative ones lie on the left. Everything here is
    /// drawn without a collider.
    /// </summary>
    void Markings(Road r, Vector2 s, Vector2 e)
    {
        var d = Vector2.Normalize(e - s);
        var right = Plan2D.RightOf(d);
        float len = Vector2.Distance(s, e);
        float heading = Plan2D.Heading(d);
        var draw = Draw(Layers.Road, (s + e) * 0.5f, 4000);

        void Line(float offset, float from, float to, float halfWidth, Color32 color)
        {
            // Drops slivers, and also ranges whose end lies before their start.
            if (to - from < 0.1f) return;
            var a = s + d * from + right * offset;
            var b = s + d * to + right * offset;
            draw.FlatRect(Rect2.AlongSegment(a, b, halfWidth), MarkingY, color);
        }

        void Dashed(float offset, Color32 color)
        {
            // Dashes of 3 with gaps of 6, kept 2 away from both ends. A road of length 14 gets 2
            // to 5 and then 11 to 12, the last one cut short.
            for (float p = 2f; p < len - 2f; p += 9f) Line(offset, p, MathF.Min(p + 3f, len - 2f), 0.07f, color);
        }

        // Centre: double yellow on the wide roads, a dashed white line on the others.
        if (r.LanesPerDirection >= 2) { Line(-0.18f, 0f, len, 0.07f, Yellow); Line(0.18f, 0f, len, 0.07f, Yellow); }
        else Dashed(0f, White);
        // Divides the lanes within each direction. One lane needs no line here; three give lines
        // at one and two lane widths on both sides.
        for (int k = 1; k < r.LanesPerDirection; k++) { Dashed(k * r.LaneWidth, White); Dashed(-k * r.LaneWidth, White); }
        Line(r.HalfWidth - 0.3f, 0f, len, 0.08f, White);
        Line(-(r.HalfWidth - 0.3f), 0f, len, 0.08f, White);

        // Zebra crossings where a road meets a junction.
        foreach (var (node, atStart) in new[] { (r.A, true), (r.B, false) })
        {
            if (!_plan.Nodes[node].IsJunction || len < 12f) continue;
            // Both cases place the 3-long bars 0.5 from the road's end: 0.5 to 3.5 at the start,
            // len - 3.5 to len - 0.5 at the other. Roads under 12 get no crossing.
            float p0 = atStart ? 0.5f : len - 3.5f;
            // Bars are 0.5 wide and repeat every 1.1. A half-width of 4 gives seven, starting at
            // -3.4 and ending with the one from 3.2 to 3.7.
            for (float x = -r.HalfWidth + 0.6f; x < r.HalfWidth - 0.4f; x += 1.1f)
            {
                var c = s + d * (p0 + 1.5f) + right * (x + 0.25f);
                draw.FlatRect(new Rect2(c, new Vector2(0.25f, 1.5f), heading), MarkingY, White);
            }
        }

        // Rails set into the road where the track crosses it.
        foreach (var lc in _plan.Rail.Crossings)
        {
            if (lc.Road != r.Id) continue;
            var at = Plan2D.XZ(lc.Position);
            // The crossing is used for its position alone, so the direction of the rails comes
            // from the nearest piece of track.
            int k = NearestRailSegment(at);
            var rp = _plan.Rail.Points;
            var dir = Vector2.Normalize(Plan2D.XZ(rp[(k + 1) % rp.Count]) - Plan2D.XZ(rp[k]));
            var side = Plan2D.RightOf(dir);
            // These offsets are fixed, while Track places its rails by half of Rail.Gauge. A
            // change of gauge has to be made here as well to keep the rails in line.
            foreach (float g in new[] { -0.72f, 0.72f })
            {
                var c = at + side * g;
                draw.FlatRect(Rect2.AlongSegment(c - dir * (r.HalfWidth + 1f), c + dir * (r.HalfWidth + 1f), 0.05f), MarkingY, C(0.35f, 0.33f, 0.3f));
            }
        }
    }

    /// <summary>
    /// Returns the index of the segment's first point; the second is the next point, wrapping round
    /// to 0. On a tie the lower index stays. An empty list gives 0, which the caller could not use
    /// as an index.
    /// </summary>
    int NearestRailSegment(Vector2 p)
    {
        var rp = _plan.Rail.Points;
        int best = 0;
        float bd = float.PositiveInfinity;
        for (int k = 0; k < rp.Count; k++)
        {
            float dd = Plan2D.SegmentDistance(p, Plan2D.XZ(rp[k]), Plan2D.XZ(rp[(k + 1) % rp.Count]), out _);
            if (dd < bd) { bd = dd; best = k; }
        }
        return best;
    }

    void BuildSidewalks()
    {
        foreach (var r in _plan.Roads)
        {
            var (s, e) = _plan.TrimmedEnds(r);
            // The same limit as in BuildRoads, so a road without asphalt gets no pavement either.
            if (Vector2.Distance(s, e) < 0.05f) continue;
            var d = Vector2.Normalize(e - s);
            foreach (float side in new[] { 1f, -1f })
            {
                var o = Plan2D.RightOf(d) * side;
                Pavement(s + o * r.HalfWidth, e + o * r.HalfWidth, o, r.SidewalkWidth);
            }
        }

        foreach (var n in _plan.Nodes)
        {
            var c = Plan2D.XZ(n.Position);
            int k = n.Roads.Count;
            // At a dead end the pavement goes round the end of the road in a half ring, because
            // there is no second road to join.
            if (k == 1)
            {
                var r = _plan.Roads[n.Roads[0]];
                // Direction is negated when the node is the road's B end, which gives the way out
                // along the road. The outer minus turns that round, so back points beyond the dead
                // end.
                var back = -(r.A == n.Id ? _plan.Direction(r) : -_plan.Direction(r));
                var perp = Plan2D.RightOf(back);
                for (int i = 0; i < 8; i++)
                {
                    float a0 = MathF.PI * i / 8f, a1 = MathF.PI * (i + 1) / 8f;
                    // The angle sweeps from perp through back to -perp in eight steps of 22.5
                    // degrees.
                    var u0 = perp * MathF.Cos(a0) + back * MathF.Sin(a0);
                    var u1 = perp * MathF.Cos(a1) + back * MathF.Sin(a1);
                    // The inner points come first and last, because Corner builds the kerb on the
                    // edge that joins them.
                    Corner([c + u0 * r.HalfWidth, c + u0 * (r.HalfWidth + r.SidewalkWidth), c + u1 * (r.HalfWidth + r.SidewalkWidth), c + u1 * r.HalfWidth], c);
                }
                continue;
            }
            // Fills the gap between each road and the next one, wrapping at the end. This relies
            // on n.Roads being in counter-clockwise order; otherwise the pieces would cross other
            // roads. With no roads the loop does nothing.
            for (int i = 0; i < k; i++)
            {
                var ri = _plan.Roads[n.Roads[i]];
                var rj = _plan.Roads[n.Roads[(i + 1) % k]];
                var ui = ri.A == n.Id ? _plan.Direction(ri) : -_plan.Direction(ri);
                var uj = rj.A == n.Id ? _plan.Direction(rj) : -_plan.Direction(rj);
                // Each road has a setback per end, and the one at this node is needed.
                float si = ri.A == n.Id ? ri.SetbackA : ri.SetbackB;
                float sj = rj.A == n.Id ? rj.SetbackA : rj.SetbackB;
                // Road i's counter-clockwise side faces road j's clockwise side.
                var ccw = -Plan2D.RightOf(ui);
                var cw = Plan2D.RightOf(uj);
                var aIn = c + ui * si + ccw * ri.HalfWidth;
                var aOut = c + ui * si + ccw * (ri.HalfWidth + ri.SidewalkWidth);
                var bIn = c + uj * sj + cw * rj.HalfWidth;
                var bOut = c + uj * sj + cw * (rj.HalfWidth + rj.SidewalkWidth);
                // The signed angle from road i to road j. Adding a full turn to zero or negative
                // results gives the counter-clockwise gap, so -90 degrees becomes 270.
                float gap = MathF.Atan2(Plan2D.Cross(ui, uj), Vector2.Dot(ui, uj));
                if (gap <= 0f) gap += 2f * MathF.PI;
                // Below about 169 degrees the outer edges meet at a usable point. Nearer to
                // straight they are almost parallel and would meet far away, and beyond that a
                // plain quad closes the side. A gap in this range also keeps den above zero.
                if (gap < MathF.PI * 0.94f)
                {
                    // The outer corner where the two pavements' outer edges meet.
                    float den = Plan2D.Cross(ui, uj);
                    // Solves aOut + ui * t on the line through bOut along uj. For ui (1, 0), uj
                    // (0, 1), aOut (10, 6) and bOut (6, 10), den is 1 and t is -4, so the corner
                    // lands on (6, 6).
                    float t = Plan2D.Cross(bOut - aOut, uj) / den;
                    var o = aOut + ui * t;
                    // A very sharp angle pushes the meeting point far out. Past this distance it
                    // is rejected and the quad below is used, so no long spike of pavement
                    // appears.
                    if (Vector2.Distance(o, c) < 3f * (ri.CorridorHalfWidth + rj.CorridorHalfWidth))
                    {
                        Corner([aIn, aOut, o, bOut, bIn], c);
                        continue;
                    }
                }
                Corner([aIn, aOut, bOut, bIn], c);
            }
        }
    }

    /// <summary>A straight pavement from a to b along the road edge, reaching <paramref name="width"/> outward.</summary>
    void Pavement(Vector2 a, Vector2 b, Vector2 outward, float width)
    {
        var at = (a + b) * 0.5f + outward * (width * 0.5f);
        var draw = Draw(Layers.Sidewalk, at);
        var solid = Solid(Layers.Sidewalk, at);
        var up = Vector3.UnitY;
        // The first 0.3 from the road is drawn as kerb and the rest as paving. The collider does
        // not need the split and spans both with one quad.
        Vector2 a1 = a + outward * 0.3f, b1 = b + outward * 0.3f;
        Vector2 a2 = a + outward * width, b2 = b + outward * width;
        draw.Quad(Plan2D.At(a, KerbY), Plan2D.At(b, KerbY), Plan2D.At(b1, KerbY), Plan2D.At(a1, KerbY), up, Shade(Kerb, 1f));
        draw.Quad(Plan2D.At(a1, KerbY), Plan2D.At(b1, KerbY), Plan2D.At(b2, KerbY), Plan2D.At(a2, KerbY), up, Shade(PavementColor, 0.96f + 0.08f * Noise(at)));
        draw.Wall(a, b, AsphaltY, KerbY, Plan2D.At(-outward), Shade(Kerb, 0.9f));
        // The drawn wall goes down to the lowered grass so that no gap shows under it. Its
        // collider stops at 0, where the ground collider lies.
        draw.Wall(a2, b2, GrassY, KerbY, Plan2D.At(outward), Shade(PavementColor, 0.85f));
        solid.Quad(Plan2D.At(a, KerbY), Plan2D.At(b, KerbY), Plan2D.At(b2, KerbY), Plan2D.At(a2, KerbY), up, default);
        solid.Wall(a, b, AsphaltY, KerbY, Plan2D.At(-outward), default);
        solid.Wall(a2, b2, 0f, KerbY, Plan2D.At(outward), default);
    }

    /// <summary>A pavement corner: the polygon's first and last points lie on the kerb facing the junction.</summary>
    void Corner(Vector2[] poly, Vector2 junction)
    {
        var at = Plan2D.Centroid(poly);
        var draw = Draw(Layers.Sidewalk, at);
        var solid = Solid(Layers.Sidewalk, at);
        draw.FlatPolygon(poly, KerbY, Shade(PavementColor, 0.98f));
        solid.FlatPolygon(poly, KerbY, default);
        // The edge from the last point back to the first is the one facing the road, and only it
        // gets a wall. Callers must therefore order the points with the two kerb points at the
        // ends.
        var kerbA = poly[^1];
        var kerbB = poly[0];
        var mid = (kerbA + kerbB) * 0.5f;
        var facing = Plan2D.At(junction - mid);
        // When the kerb's middle falls within a millimetre of the node there is no direction
        // towards it, so the wall faces at right angles to the kerb line instead.
        if (facing.LengthSquared() < 1e-6f) facing = Plan2D.At(Plan2D.RightOf(kerbB - kerbA));
        draw.Wall(kerbA, kerbB, AsphaltY, KerbY, facing, Shade(Kerb, 0.9f));
        solid.Wall(kerbA, kerbB, AsphaltY, KerbY, facing, default);
    }
}

/*
 * Adds parks with their paths and pool, trees, ramps, trigger zones and the sea to the city plan.
 * The methods read blocks, roads, harbour, airfield and rail bounds from the plan and the
 * generator's fields, and append their results to the plan's lists. Scattered items are found by
 * trial: a random spot is drawn, dropped if it breaks a spacing rule, and the number of tries is
 * capped, so a cramped area gets fewer items. LayParksAndTrees also consults _taken, so the lots
 * and obstacles have to be in that index before it runs.
 */
using System.Numerics;

namespace World.City;

public sealed partial class CityGenerator
{
    // ---- parks, the plaza, the pool, trees

    void LayParksAndTrees()
    {
        bool poolDone = false;
        int parkNo = 0;
        // Central Park first, so its name and its place in the list do not depend on block order.
        var order = _plan.Blocks.Where(b => b.Use is BlockUse.Park or BlockUse.Plaza).OrderBy(b => b.Id == _centralPark ? 0 : 1).ToList();
        foreach (var b in order)
        {
            var c = Plan2D.Centroid(b.Inner);
            bool central = b.Id == _centralPark;
            Rect2? pool = null;
            if (b.Use == BlockUse.Park && !central && !poolDone)
            {
                // The first park in the list that is not the central one gets the pool. Its
                // heading comes from the normal of the block's first side plus 90 degrees, so it
                // lies square to that side, and its centre is up to 8 m off the park's centre on
                // either axis.
                var edge = b.Inner[1] - b.Inner[0];
                pool = new Rect2(c + new Vector2(Range(-8f, 8f), Range(-8f, 8f)), new Vector2(12.5f, 6f), Plan2D.Heading(new Vector2(-edge.Y, edge.X)) + 90f);
                poolDone = true;
            }
            string name = b.Use == BlockUse.Plaza ? "City Plaza" : central ? "Central Park" : $"Park {++parkNo}";
            var park = new Park { Name = name, Outline = b.Inner, Pool = pool };
            // Paths from the middle of each side to the centre (or to the pool's edge).
            for (int k = 0; k < b.Inner.Length; k++)
                park.Paths.Add(((b.Inner[k] + b.Inner[(k + 1) % b.Inner.Length]) * 0.5f, c));
            _plan.Parks.Add(park);
            if (pool is { } pr)
            {
                // The water reaches from 0.2 m up to PoolWaterHeight, so the centre is the mean of
                // the two and the height their difference. Were the level 1 m, the centre would be
                // at 0.6 and the height 0.8. It is 0.6 m shorter and narrower than the pool, which
                // leaves a rim.
                _plan.Water.Add(new WaterVolume
                {
                    Name = "Pool", Center = Plan2D.At(pr.Center, (0.2f + CityPlan.PoolWaterHeight) * 0.5f),
                    Size = new Vector3(pr.Size.X - 0.6f, CityPlan.PoolWaterHeight - 0.2f, pr.Size.Y - 0.6f), Heading = pr.Heading,
                });
            }

            float spacing = b.Use == BlockUse.Plaza ? 14f : 8f;
            var placed = new List<Vector2>();
            var (min, max) = Plan2D.Bounds(b.Inner);
            // Up to 500 tries; the tests below keep trees 3 m from the block's edge, 5 m from the
            // pool, clear of the paths and at least one spacing apart. On the plaza the edge tests
            // together leave a band 3 to 9 m wide of the edge.
            for (int k = 0; k < 500; k++)
            {
                var p = new Vector2(Range(min.X, max.X), Range(min.Y, max.Y));
                if (!Plan2D.Contains(b.Inner, p) || EdgeDistance(b.Inner, p) < 3f) continue;
                if (b.Use == BlockUse.Plaza && EdgeDistance(b.Inner, p) > 9f) continue; // plaza trees line its edge
                if (pool is { } pp && pp.Contains(p, 5f)) continue;
                if (park.Paths.Any(s => Plan2D.SegmentDistance(p, s.A, s.B, out _) < Park.PathHalfWidth + 2.5f)) continue;
                if (placed.Any(q => Vector2.DistanceSquared(p, q) < spacing * spacing)) continue;
                placed.Add(p);
                _plan.Trees.Add(new TreeSpot(Plan2D.At(p), Range(6f, 12f), Range(2.2f, 4f), Chance(0.25f) ? 1 : 0));
            }
        }

        // Street trees along the avenues, on the building side of the pavement.
        foreach (var r in _plan.Roads)
        {
            if (r.Kind != RoadKind.Avenue) continue;
            var (s, e) = _plan.TrimmedEnds(r);
            var d = _plan.Direction(r);
            float len = Vector2.Distance(s, e);
            foreach (float side in new[] { 1f, -1f })
            {
                var outward = Plan2D.RightOf(d) * side;
                // Trees stand 18 m apart from 9 m after the trimmed start, and stop 6 m before the
                // end: a 60 m stretch gets them at 9, 27 and 45 m on both sides.
                for (float pos = 9f; pos < len - 6f; pos += 18f)
                {
                    var p = s + d * pos + outward * (r.HalfWidth + r.SidewalkWidth - 1f);
                    _plan.Trees.Add(new TreeSpot(Plan2D.At(p, CityPlan.SidewalkHeight), Range(7f, 10f), Range(2f, 2.8f), 0));
                }
            }
        }

        // Palms on the quay, a belt of woods beyond the rails.
        var quay = _plan.Harbour.Quay;
        // A palm too near a pier or the helipad is left out, not moved, so the 32 m rhythm
        // continues beyond the gap.
        for (float x = quay.Center.X - quay.HalfSize.X + 12f; x < quay.Center.X + quay.HalfSize.X - 12f; x += 32f)
        {
            var p = new Vector2(x, _plan.Harbour.ShoreZ + 3f);
            if (_plan.Harbour.Piers.Any(pr => MathF.Abs(pr.Center.X - x) < 10f)) continue;
            if (Vector2.Distance(p, Plan2D.XZ(_plan.Helipad.Center)) < 20f) continue;
            _plan.Trees.Add(new TreeSpot(Plan2D.At(p), Range(8f, 11f), 2.5f, 2));
        }
        var belt = new List<Vector2>();
        // Ends at 320 trees or 4000 tries, whichever comes first; accepted trees stand at least 10
        // m apart.
        for (int k = 0; k < 4000 && belt.Count < 320; k++)
        {
            var p = new Vector2(Range(_plan.LandMin.X + 5f, _plan.LandMax.X - 5f), Range(_plan.LandMin.Y + 5f, _plan.LandMax.Y - 5f));
            // Woods grow west and north of the loop, and east of it as far as the middle of the
            // apron, with 12 m kept free beside the rails.
            bool beyondRail = p.X < _railMinX - 12f || p.Y > _railMaxZ + 12f || (p.X > _railMaxX + 12f && p.X < _plan.Airfield.Apron.Center.X);
            if (!beyondRail) continue;
            var probe = new Rect2(p, new Vector2(2.5f), 0f);
            // The index starts out empty, so before MarkObstacles and LayLots have filled it this
            // test would let trees grow through buildings.
            if (_taken.Overlaps(probe) || _plan.Airfield.Runway.Contains(p, 25f) || _plan.Airfield.Apron.Contains(p, 10f)) continue;
            if (belt.Any(q => Vector2.DistanceSquared(p, q) < 100f)) continue;
            belt.Add(p);
            _plan.Trees.Add(new TreeSpot(Plan2D.At(p), Range(7f, 14f), Range(2.5f, 4.5f), Chance(0.5f) ? 1 : 0));
        }
    }

    static float EdgeDistance(Vector2[] poly, Vector2 p)
    {
        // The result is the same inside and outside the polygon, so callers test Contains first.
        // With no points it stays infinite.
        float best = float.PositiveInfinity;
        for (int i = 0; i < poly.Length; i++)
            best = MathF.Min(best, Plan2D.SegmentDistance(p, poly[i], poly[(i + 1) % poly.Length], out _));
        return best;
    }

    // ---- ramps

    void LayRamps()
    {
        var stunt = _plan.Blocks.FirstOrDefault(b => b.Use == BlockUse.StuntPark);
        if (stunt != null)
        {
            var c = Plan2D.Centroid(stunt.Inner);
            var footprints = new List<Rect2>();
            // Here n counts accepted ramps alone, so their names run from Ramp_Stunt0 without gaps
            // however many tries fail.
            for (int k = 0, n = 0; k < 200 && n < 5; k++)
            {
                float angle = Range(12f, 24f), length = Range(9f, 15f), width = Range(5f, 8f);
                var pos = c + new Vector2(Range(-35f, 35f), Range(-35f, 35f));
                float heading = Range(0f, 360f);
                var ramp = new Ramp($"Ramp_Stunt{n}", Plan2D.At(pos), heading, angle, length, width);
                var fp = ramp.Footprint;
                // Room to run up to it and to land beyond it.
                var lane = new Rect2(fp.Center, fp.HalfSize + new Vector2(1f, 14f), fp.Heading);
                // The ramp itself, with 2 m around it, must fit in the block, while its longer
                // lane must miss the lanes already accepted; the list holds lanes, not bare
                // footprints.
                if (!Plan2D.Inside(fp.Inflate(2f).Corners(), stunt.Inner) || footprints.Any(f => f.Overlaps(lane))) continue;
                footprints.Add(lane);
                _plan.Ramps.Add(ramp);
                n++;
            }
        }

        var rw = _plan.Airfield.Runway;
        // Taking HalfSize.Y along Z presumes a runway that runs north to south.
        float south = rw.Center.Y - rw.HalfSize.Y;
        _plan.Ramps.Add(new Ramp("MegaRamp", new Vector3(rw.Center.X, 0f, south + 260f), 0f, 22f, 36f, 12f));

        var quay = _plan.Harbour.Quay;
        float top = quay.Center.Y + quay.HalfSize.Y;
        for (int k = 0; k < 2; k++)
        {
            // Off the quay into the sea, between the piers.
            float x = quay.Center.X + (k == 0 ? -0.38f : 0.12f) * quay.HalfSize.X * 2f;
            var ramp = new Ramp($"Ramp_Quay{k}", new Vector3(x, 0f, top - 8f), 180f, 15f, 12f, 6f);
            // A pier centre within 14 m pushes the ramp 30 m east.
            if (_plan.Harbour.Piers.Any(p => MathF.Abs(p.Center.X - x) < 14f)) ramp = ramp with { Position = ramp.Position + new Vector3(30f, 0f, 0f) };
            _plan.Ramps.Add(ramp);
        }
    }

    // ---- camber zones on the ring's bends, the fail zone along the quay edge

    void LayZones()
    {
        // Half extents of the rectangle formed by the centres of the four bends. With half extents
        // 500 and 400 and a bend radius of 100, a centre lies at (400, 300) from _center, and the
        // middle of the bend, 100 m further along the diagonal, at about (470.7, 370.7).
        float hx = _ringHx - _ringR, hz = _ringHz - _ringR;
        (float sx, float sz)[] corners = [(1, 1), (-1, 1), (-1, -1), (1, -1)];
        for (int k = 0; k < 4; k++)
        {
            var (sx, sz) = corners[k];
            var ac = _center + new Vector2(sx * hx, sz * hz);
            var dir = Vector2.Normalize(new Vector2(sx, sz));
            var p = ac + dir * _ringR;
            var tangent = new Vector2(-dir.Y, dir.X);
            _plan.CamberZones.Add(new Zone($"Camber{k}", Plan2D.At(p, 1.5f), new Vector3(18f, 3f, 60f), Plan2D.Heading(tangent)));
        }
        var h = _plan.Harbour;
        // Covers heights -3 to 0 and 1 to 7 m seaward of the shore line, so it catches what drops
        // off the quay, and reaches 100 m past both ends of the harbour.
        _plan.FailZones.Add(new Zone("Fail_Quay", new Vector3((h.MinX + h.MaxX) * 0.5f, -1.5f, h.ShoreZ - 4f),
            new Vector3(h.MaxX - h.MinX + 200f, 3f, 6f), 0f));
        // Inserted at the front so the sea is first in the list even when a pool has already been
        // added. It ends at the shore line and runs 1400 m out from it.
        _plan.Water.Insert(0, new WaterVolume
        {
            Name = "Sea",
            Center = new Vector3((_plan.LandMin.X + _plan.LandMax.X) * 0.5f, (h.SeaBedHeight + CityPlan.SeaLevel) * 0.5f, h.ShoreZ - 700f),
            Size = new Vector3(_plan.LandMax.X - _plan.LandMin.X + 1600f, CityPlan.SeaLevel - h.SeaBedHeight, 1400f),
        });
    }
}

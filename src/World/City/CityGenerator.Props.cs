/*
 * Scatters street furniture and coins over the finished plan. LayProps walks the roads, parks,
 * ramps, runway, quay and stunt park and adds each item through Prop; LayCoins makes a similar
 * round and adds bare positions to _plan.Coins. Both depend on FinishNetwork, which supplies the
 * rail crossings that lamps keep away from and the long straight that carries the coin strings.
 * Clear, used for the placements, reads the props laid here.
 */
using System.Numerics;

namespace World.City;

public sealed partial class CityGenerator
{
    void Prop(PropKind kind, Vector2 p, float heading, float y = 0f) =>
        _plan.Props.Add(new PropSpot(kind, Plan2D.At(p, y), NormalHeading(heading)));

    bool NearCrossing(Vector2 p, float within) =>
        _plan.Rail.Crossings.Any(c => Vector2.Distance(Plan2D.XZ(c.Position), p) < within);

    void LayProps()
    {
        // Lamps on the kerb side of every pavement; benches and bins on the building side downtown.
        foreach (var r in _plan.Roads)
        {
            var (s, e) = _plan.TrimmedEnds(r);
            var d = _plan.Direction(r);
            float len = Vector2.Distance(s, e);
            float spacing = r.Kind switch { RoadKind.Avenue => 25f, RoadKind.Ring => 35f, _ => 30f };
            foreach (float side in new[] { 1f, -1f })
            {
                var outward = Plan2D.RightOf(d) * side;
                float facing = Plan2D.Heading(-outward);
                int slot = 0;
                // The left side starts half a spacing later, so lamps alternate across the road:
                // at spacing 30 they stand at 4, 34, 64 on the right and 19, 49, 79 on the left.
                for (float pos = 4f + (side > 0 ? 0f : spacing * 0.5f); pos < len - 3f; pos += spacing, slot++)
                {
                    var kerb = s + d * pos + outward * (r.HalfWidth + 0.6f);
                    // Skips the bench as well as the lamp, but slot still advances, so the rhythm
                    // of the benches beyond the crossing does not change.
                    if (NearCrossing(kerb, 10f)) continue;
                    Prop(PropKind.Lamp, kerb, facing, CityPlan.SidewalkHeight);
                    var district = DistrictAt(kerb);
                    // Slots 1, 4, 7 and so on may get a bench, in either of the two districts.
                    // Chance comes last so that it is only drawn when the other conditions hold.
                    if (slot % 3 == 1 && district is District.Downtown or District.Midtown && r.Kind != RoadKind.Avenue && Chance(0.6f))
                    {
                        var inner = s + d * (pos + spacing * 0.5f) + outward * (r.HalfWidth + r.SidewalkWidth - 0.7f);
                        // The bin stands 2 past the bench, so a margin of 4 keeps it at least 2
                        // short of the road's end.
                        if (pos + spacing * 0.5f < len - 4f)
                        {
                            Prop(PropKind.Bench, inner, facing, CityPlan.SidewalkHeight);
                            Prop(PropKind.Bin, inner + d * 2f, facing, CityPlan.SidewalkHeight);
                        }
                    }
                }
            }
        }

        foreach (var park in _plan.Parks)
        {
            foreach (var (a, b) in park.Paths)
            {
                // A path needs two different ends, since normalising a zero vector gives NaN.
                var d = Vector2.Normalize(b - a);
                var side = Plan2D.RightOf(d);
                var at = Vector2.Lerp(a, b, 0.45f) + side * (Park.PathHalfWidth + 1f);
                if (park.Pool is { } pool && pool.Contains(at, 3f)) continue;
                Prop(PropKind.Bench, at, Plan2D.Heading(-side));
                Prop(PropKind.Bin, at + d * 2.2f, Plan2D.Heading(-side));
            }
        }

        // Cones at the foot of the ramps, barrels on the quay.
        foreach (var ramp in _plan.Ramps)
        {
            var fwd = Plan2D.Forward(ramp.Heading);
            var right = Plan2D.Right(ramp.Heading);
            // Position is the low end of the ramp, so the cones stand 2 before it and 0.8 outside
            // its edges, leaving the run-up open.
            var foot = Plan2D.XZ(ramp.Position) - fwd * 2f;
            Prop(PropKind.Cone, foot + right * (ramp.Width * 0.5f + 0.8f), ramp.Heading);
            Prop(PropKind.Cone, foot - right * (ramp.Width * 0.5f + 0.8f), ramp.Heading);
        }
        var rw = _plan.Airfield.Runway;
        for (int k = 0; k < 12; k++)
        {
            // Twelve pairs of cones stand from 60 to 335 north of the runway's south end, whatever
            // its length.
            float z = rw.Center.Y - rw.HalfSize.Y + 60f + k * 25f;
            Prop(PropKind.Cone, new Vector2(rw.Center.X - rw.HalfSize.X + 1.5f, z), 0f);
            Prop(PropKind.Cone, new Vector2(rw.Center.X + rw.HalfSize.X - 1.5f, z), 0f);
        }
        var quay = _plan.Harbour.Quay;
        for (int k = 0; k < 5; k++)
        {
            var c = new Vector2(Range(quay.Center.X - quay.HalfSize.X + 15f, quay.Center.X + quay.HalfSize.X - 40f), Range(quay.Center.Y - 4f, quay.Center.Y + quay.HalfSize.Y - 4f));
            // A spot too near a ramp or the helipad is dropped and not drawn again, so the quay
            // may get fewer than five groups.
            if (_plan.Ramps.Any(r => r.Footprint.Contains(c, 8f)) || Vector2.Distance(c, Plan2D.XZ(_plan.Helipad.Center)) < 22f) continue;
            int n = RangeInt(3, 6);
            // Barrels stand in rows of three, 0.9 apart: the fifth (i = 4) goes to column 1 of row
            // 1.
            for (int i = 0; i < n; i++) Prop(PropKind.Barrel, c + new Vector2((i % 3) * 0.9f, (i / 3) * 0.9f), Range(0f, 360f));
        }
        var stunt = _plan.Blocks.FirstOrDefault(b => b.Use == BlockUse.StuntPark);
        if (stunt != null)
        {
            foreach (var corner in stunt.Inner)
            {
                // Moves 12% of the way to the centre, so a corner 50 away from it yields a spot 6
                // inside.
                var c = Vector2.Lerp(corner, Plan2D.Centroid(stunt.Inner), 0.12f);
                Prop(PropKind.Barrel, c, 0f);
                Prop(PropKind.Barrel, c + new Vector2(0.9f, 0f), 0f);
                Prop(PropKind.Cone, c + new Vector2(0f, 1.5f), 0f);
            }
        }
    }

    // ---- coins

    void Coin(Vector3 p) => _plan.Coins.Add(p);

    void LayCoins()
    {
        const float lift = 1.2f;
        // Strings of five along the long straight.
        var (a, b) = _plan.LongStraight;
        // Both ends must lie on the straight's z, which leaves out the roads that only cross it.
        var roadsOnStraight = _plan.Roads.Where(r => MathF.Abs(P(r.A).Y - a.Z) < 1e-3f && MathF.Abs(P(r.B).Y - a.Z) < 1e-3f).ToList();
        for (float x = a.X + 80f; x < b.X - 80f; x += 140f)
        {
            // A string is 16 long, so a road reaching 35 past x leaves at least 19 after the last
            // coin, and 25 before the first. Where no single road has that room, near a junction
            // for instance, the string is left out.
            var road = roadsOnStraight.FirstOrDefault(r => MathF.Min(P(r.A).X, P(r.B).X) + 25f < x && MathF.Max(P(r.A).X, P(r.B).X) - 35f > x);
            if (road == null) continue;
            float laneZ = a.Z - 0.5f * road.LaneWidth; // eastbound inner lane (right of +x is -z)
            for (int k = 0; k < 5; k++) Coin(new Vector3(x + k * 4f, lift, laneZ));
        }
        // Single coins along the streets, a few in each park, above each ramp and on the quay.
        var streets = _plan.Roads.Where(r => r.Kind is RoadKind.Street or RoadKind.Connector or RoadKind.Ring).ToList();
        for (int k = 0; k < 60; k++)
        {
            var r = streets[RangeInt(0, streets.Count)];
            // The range of t keeps coins away from the junctions, and Chance picks the driving
            // direction and with it the side of the road.
            var p = LanePoint(r, Chance(0.5f), 0, Range(0.2f, 0.8f), out _);
            Coin(p + new Vector3(0f, lift, 0f));
        }
        foreach (var park in _plan.Parks)
        {
            // At 0.7 of the path the coin stays clear of the bench, which is set near 0.45.
            foreach (var (pa, pb) in park.Paths)
                Coin(Plan2D.At(Vector2.Lerp(pa, pb, 0.7f), lift));
        }
        foreach (var ramp in _plan.Ramps)
        {
            // Places the coin where a jump passes, beyond the lip by 1.2 times the ramp's height:
            // run 20 and height 5 put it 26 from the foot and 7.5 up.
            var tip = Plan2D.XZ(ramp.Position) + Plan2D.Forward(ramp.Heading) * (ramp.Run + ramp.Height * 1.2f);
            Coin(Plan2D.At(tip, ramp.Height + 2.5f));
        }
        var quay = _plan.Harbour.Quay;
        // Splits the quay's length into six equal parts with a coin in the middle of each: on a
        // quay 120 long, at 10, 30 and so on up to 110.
        for (int k = 0; k < 6; k++)
            Coin(new Vector3(quay.Center.X - quay.HalfSize.X + (k + 0.5f) * quay.HalfSize.X * 2f / 6f, lift, quay.Center.Y + quay.HalfSize.Y - 3f));
        var rw = _plan.Airfield.Runway;
        for (int k = 0; k < 10; k++)
            Coin(new Vector3(rw.Center.X, lift, rw.Center.Y + 40f + k * 12f));
    }
}

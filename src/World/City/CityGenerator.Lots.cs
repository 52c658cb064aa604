/*
 * Fills the land beside the roads and inside the blocks with buildings and car parks. LayLots
 * first has MarkObstacles rebuild _taken, the index of occupied ground, then walks both sides of
 * the roads, fills gaps inside blocks, tops up the car parks, renumbers the buildings and sets the
 * hangar. A lot is tested against _taken and entered there once accepted, which keeps later lots
 * off it. StyleOf gives the size ranges per district, and AddBuilding picks height, colours, roof
 * and windows. Roads, block uses, station, harbour and airfield must be in the plan beforehand.
 */
using System.Numerics;
using Engine.Mathematics;

namespace World.City;

public sealed partial class CityGenerator
{
    ShapeIndex _taken = new();

    /// <summary>Everything a building must keep clear of, except other buildings.</summary>
    void MarkObstacles()
    {
        // Starting from a fresh index discards earlier entries, so this has to run before the
        // first lot is accepted.
        _taken = new ShapeIndex(40f);
        foreach (var r in _plan.Roads) _taken.Add(Rect2.AlongSegment(P(r.A), P(r.B), r.CorridorHalfWidth + 1f));
        foreach (var n in _plan.Nodes) if (n.Outline.Count >= 3) _taken.Add(Grow(n.Outline, 2f));
        // Parks, plaza, stunt park and fun-fair are reserved whole; ordinary blocks stay open for
        // lots.
        foreach (var b in _plan.Blocks) if (b.Use != BlockUse.Buildings) _taken.Add(b.Inner);
        var rail = _plan.Rail.Points;
        for (int k = 0; k < rail.Count; k++)
            _taken.Add(Rect2.AlongSegment(Plan2D.XZ(rail[k]), Plan2D.XZ(rail[(k + 1) % rail.Count]), _plan.Rail.CorridorHalfWidth + 3f, 2f));
        _taken.Add(_plan.Rail.Platform.Inflate(2f));
        if (_plan.Rail.StationBuilding is { } st)
        {
            _taken.Add(st.Footprint.Inflate(1f));
            // Keep the forecourt between the station and the ring road open.
            var fp = st.Footprint;
            // The strip starts 2 m inside the building's front and reaches 18 m beyond it, over
            // the building's full width.
            _taken.Add(new Rect2(fp.Center - new Vector2(0f, fp.HalfSize.Y + 8f), new Vector2(fp.HalfSize.X, 10f), 0f));
        }
        var h = _plan.Harbour;
        _taken.Add(h.Quay.Inflate(1f));
        foreach (var pier in h.Piers) _taken.Add(pier.Inflate(2f));
        // Half sizes again: centred 2000 m south of the shore with a half depth of 2000, the
        // rectangle ends exactly at the shore line and blocks the sea.
        _taken.Add(new Rect2(new Vector2((h.MinX + h.MaxX) * 0.5f, h.ShoreZ - 2000f), new Vector2(5000f, 2000f), 0f));
        _taken.Add(_plan.Airfield.Apron.Inflate(3f));
        _taken.Add(_plan.Airfield.Runway.Inflate(15f));
        var hp = _plan.Helipad;
        _taken.Add(new Rect2(Plan2D.XZ(hp.Center), new Vector2(hp.Size * 0.5f + 4f), hp.Heading));
    }

    /// <summary>
    /// Moves the corners, not the sides, by the given distance away from the centroid. A square's
    /// corner at (10, 10) grown by 2 goes to about (11.4, 11.4), so its sides move out by just 1.4.
    /// A point on the centroid has no direction and stays put.
    /// </summary>
    static Vector2[] Grow(IReadOnlyList<Vector2> convex, float by)
    {
        var c = Plan2D.Centroid(convex);
        return convex.Select(p =>
        {
            var d = p - c;
            float l = d.Length();
            return l > 1e-4f ? p + d / l * by : p;
        }).ToArray();
    }

    /// <summary>
    /// W is measured along the street and D away from it, in metres. Gap is the space to the next
    /// lot on the same side, and Setback the distance from the road's corridor to the front.
    /// </summary>
    readonly record struct LotStyle(float WMin, float WMax, float DMin, float DMax, float Gap, float Setback);

    static LotStyle StyleOf(District d) => d switch
    {
        District.Downtown => new(24f, 44f, 24f, 40f, 1f, 1.5f),
        District.Midtown => new(16f, 32f, 16f, 30f, 1.5f, 2f),
        District.Residential => new(11f, 18f, 10f, 15f, 5f, 5f),
        District.Industrial => new(24f, 48f, 18f, 30f, 4f, 3f),
        _ => new(12f, 22f, 10f, 16f, 6f, 4f),
    };

    void LayLots()
    {
        MarkObstacles();
        var min = _plan.LandMin + new Vector2(10f);
        var max = _plan.LandMax - new Vector2(10f);
        int carParks = 0;

        foreach (var r in _plan.Roads)
        {
            var (s, e) = _plan.TrimmedEnds(r);
            var d = _plan.Direction(r);
            float len = Vector2.Distance(s, e);
            foreach (float side in new[] { 1f, -1f })
            {
                var outward = Plan2D.RightOf(d) * side;
                float pos = 3f;
                while (pos < len - 6f)
                {
                    // The district is sampled 10 m outside the corridor for the current position,
                    // so it can differ between the two sides of a road and change along it.
                    var here = s + d * pos + outward * (r.CorridorHalfWidth + 10f);
                    var district = DistrictAt(here);
                    var st = StyleOf(district);
                    bool park = carParks < 10 && district is not District.Downtown && Chance(0.035f);
                    float w = park ? Range(26f, 34f) : Range(st.WMin, st.WMax);
                    float depth = park ? Range(22f, 28f) : Range(st.DMin, st.DMax);
                    // A width that no longer fits ends this side of the road, even if a narrower
                    // draw might have fitted.
                    if (pos + w > len - 3f) break;
                    var center = s + d * (pos + w * 0.5f) + outward * (r.CorridorHalfWidth + st.Setback + depth * 0.5f);
                    var rect = new Rect2(center, new Vector2(w * 0.5f, depth * 0.5f), Plan2D.Heading(-outward));
                    // A blocked spot moves the walk on by 4 m and draws a new lot there. Since pos
                    // grows on this path and on the accepting one, the loop ends.
                    if (!InLand(rect, min, max) || _taken.Overlaps(rect))
                    {
                        pos += 4f;
                        continue;
                    }
                    // Half the gap is reserved around the lot and the walk then advances by the
                    // whole gap. A Residential lot reserves 2.5 m and the next starts 5 m on, so
                    // it does not collide with its neighbour's margin.
                    _taken.Add(rect.Inflate(st.Gap * 0.5f));
                    if (park) { _plan.CarParks.Add(new CarPark { Area = rect }); carParks++; }
                    else AddBuilding(rect, district, r.Id);
                    pos += w + st.Gap;
                }
            }
        }

        // Fill what the street fronts left over inside the blocks.
        foreach (var b in _plan.Blocks)
        {
            if (b.Use != BlockUse.Buildings) continue;
            var (bmin, bmax) = Plan2D.Bounds(b.Inner);
            var edge = b.Inner[1] - b.Inner[0];
            float heading = Plan2D.Heading(new Vector2(-edge.Y, edge.X));
            // Ten tries per block, in line with its first side or turned by 90 degrees. These
            // buildings front no road, hence the -1.
            for (int k = 0; k < 10; k++)
            {
                var st = StyleOf(b.District);
                var c = new Vector2(Range(bmin.X, bmax.X), Range(bmin.Y, bmax.Y));
                var rect = new Rect2(c, new Vector2(Range(st.WMin, st.WMax) * 0.5f, Range(st.DMin, st.DMax) * 0.5f), heading + (Chance(0.5f) ? 90f : 0f));
                if (!Plan2D.Inside(rect.Corners(), b.Inner) || _taken.Overlaps(rect)) continue;
                _taken.Add(rect.Inflate(st.Gap * 0.5f));
                AddBuilding(rect, b.District, -1);
            }
        }

        // At least a few car parks for the parked cars.
        for (int i = 0; carParks < 4 && i < _plan.Buildings.Count; i++)
        {
            var lot = _plan.Buildings[i];
            // Infill lots have no street access, and small ones hold too few cars, so neither is
            // converted. If too few lots qualify, the city ends up with fewer than four car parks.
            if (lot.District is District.Downtown || lot.Road < 0 || lot.Footprint.Area < 350f) continue;
            // Stepping back makes the loop look at the lot that slides into the freed index.
            _plan.Buildings.RemoveAt(i--);
            _plan.CarParks.Add(new CarPark { Area = lot.Footprint });
            carParks++;
        }
        // Restores the rule that a building's Id is its index: after lot 3 is removed, the lot
        // with Id 4 sits at index 3 and becomes 3.
        for (int i = 0; i < _plan.Buildings.Count; i++)
            if (_plan.Buildings[i].Id != i) _plan.Buildings[i] = Renumber(_plan.Buildings[i], i);

        var apron = _plan.Airfield.Apron;
        // With a half depth of 20 m and its centre 24 m from the apron's north edge, the hangar
        // stands 4 m inside it. MarkObstacles has already reserved the apron, so no overlap test
        // is made, and the Id of -1 marks it as outside the Buildings list.
        _plan.Airfield.Hangar = new BuildingLot
        {
            Id = -1, Footprint = new Rect2(apron.Center + new Vector2(0f, apron.HalfSize.Y - 24f), new Vector2(32f, 20f), 180f),
            Height = 15f, Color = new Color(0.55f, 0.58f, 0.6f), District = District.Industrial, Roof = RoofKind.Flat,
            Windows = new WindowBands(5f, 5f, 1.2f, 3f, new Color(0.7f, 0.78f, 0.85f), 0.1f, false),
        };
    }

    /// <summary>
    /// Copies the lot property by property, so a property added to BuildingLot must be added here
    /// or it is lost on renumbering.
    /// </summary>
    static BuildingLot Renumber(BuildingLot b, int id) => new()
    {
        Id = id, Footprint = b.Footprint, Height = b.Height, Color = b.Color, District = b.District, Roof = b.Roof, Windows = b.Windows, Road = b.Road,
    };

    static bool InLand(in Rect2 r, Vector2 min, Vector2 max)
    {
        var (a, b) = r.Bounds();
        return a.X >= min.X && a.Y >= min.Y && b.X <= max.X && b.Y <= max.Y;
    }

    static readonly Color[] DowntownColors =
    [
        new(0.55f, 0.6f, 0.66f), new(0.42f, 0.5f, 0.58f), new(0.7f, 0.7f, 0.68f), new(0.32f, 0.4f, 0.46f),
        new(0.78f, 0.74f, 0.66f), new(0.25f, 0.33f, 0.4f),
    ];
    static readonly Color[] MidtownColors =
    [
        new(0.72f, 0.6f, 0.48f), new(0.62f, 0.42f, 0.34f), new(0.8f, 0.76f, 0.66f), new(0.55f, 0.55f, 0.52f),
        new(0.68f, 0.5f, 0.4f), new(0.85f, 0.8f, 0.7f),
    ];
    static readonly Color[] ResidentialColors =
    [
        new(0.93f, 0.88f, 0.76f), new(0.86f, 0.72f, 0.6f), new(0.75f, 0.84f, 0.8f), new(0.9f, 0.8f, 0.55f),
        new(0.82f, 0.62f, 0.55f), new(0.78f, 0.8f, 0.88f), new(0.95f, 0.95f, 0.92f),
    ];
    static readonly Color[] IndustrialColors =
    [
        new(0.5f, 0.52f, 0.55f), new(0.6f, 0.46f, 0.36f), new(0.42f, 0.48f, 0.44f), new(0.66f, 0.66f, 0.62f),
    ];

    void AddBuilding(in Rect2 rect, District d, int road)
    {
        float dn = CentreDistance(rect.Center);
        float height;
        Color[] palette;
        RoofKind roof;
        bool curtain = false;
        float ground = 4.5f, floor = Range(3.2f, 3.8f);
        switch (d)
        {
            case District.Downtown:
                // About one in eight is a tower whose height ignores its position. The others
                // shrink away from the centre: at a distance of 0.2 the factor is 0.76, so 100 m
                // becomes 76 m, and from about 0.46 outwards it stays at 0.45.
                height = Chance(0.12f) ? Range(140f, 220f) : Range(40f, 120f) * MathF.Max(0.45f, 1f - dn * 1.2f);
                palette = DowntownColors;
                roof = Chance(0.5f) ? RoofKind.Parapet : RoofKind.Flat;
                curtain = Chance(0.4f);
                break;
            case District.Midtown:
                height = Range(14f, 45f);
                palette = MidtownColors;
                roof = Chance(0.7f) ? RoofKind.Parapet : RoofKind.Flat;
                break;
            case District.Residential:
                height = Range(6.5f, 14f);
                palette = ResidentialColors;
                roof = Chance(0.6f) ? RoofKind.Pitched : RoofKind.Flat;
                ground = 3.2f;
                floor = Range(2.9f, 3.2f);
                break;
            case District.Industrial:
                height = Range(8f, 16f);
                palette = IndustrialColors;
                roof = RoofKind.Flat;
                ground = 5f;
                floor = 5f;
                break;
            default:
                height = Range(5f, 11f);
                palette = ResidentialColors;
                roof = Chance(0.7f) ? RoofKind.Pitched : RoofKind.Flat;
                ground = 3.2f;
                floor = 3f;
                break;
        }
        var baseColor = palette[RangeInt(0, palette.Length)];
        float tint = Range(0.9f, 1.08f);
        // The cap matters for light colours: 0.95 with a tint of 1.08 would give 1.026.
        var color = new Color(MathF.Min(1f, baseColor.R * tint), MathF.Min(1f, baseColor.G * tint), MathF.Min(1f, baseColor.B * tint));
        var windowColor = curtain
            ? new Color(0.35f + Range(0f, 0.1f), 0.5f + Range(0f, 0.1f), 0.6f + Range(0f, 0.15f))
            : new Color(0.2f, 0.26f, 0.32f);
        // The ground floor takes at most half the height, so an 8 m industrial building gets 4 m
        // instead of 5. Curtain walls get bands of 0.8 of a floor, which is 2.8 m for a floor of
        // 3.5 m.
        var windows = new WindowBands(MathF.Min(ground, height * 0.5f), floor, curtain ? floor * 0.8f : Range(1.3f, 1.9f),
            curtain ? 0.3f : 0.9f, windowColor, Range(0.1f, 0.45f), curtain);
        _plan.Buildings.Add(new BuildingLot
        {
            Id = _plan.Buildings.Count, Footprint = rect, Height = height, Color = color, District = d, Roof = roof, Windows = windows, Road = road,
        });
    }
}

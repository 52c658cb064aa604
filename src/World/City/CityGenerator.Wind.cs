using System.Numerics;

namespace World.City;

public enum WindMachine { Turbine, Fan }

/// <summary>A rooftop machine with a turning rotor: where it stands (on the roof) and which way it faces.</summary>
public readonly record struct WindSpot(WindMachine Kind, Vector3 Position, float Heading, int Building);

public sealed partial class CityGenerator
{
    public const int MaxTurbines = 6, MaxFans = 6;
    const float TurbineSpacing = 140f, FanSpacing = 90f;

    /// <summary>
    /// A few rooftop wind turbines (on tall flat roofs, well apart, all facing the city's prevailing
    /// wind) and extractor fans (on industrial roofs). Worked out from the finished plan with a
    /// random sequence of its own, so the rest of the plan is the same with or without them.
    /// Roofs that carry a placement, a parked vehicle or the zip line are left alone.
    /// </summary>
    public static List<WindSpot> PlaceWind(CityPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var rng = new Random(plan.Seed * 7919 + 17);
        float wind = rng.NextSingle() * 360f;
        var spots = new List<WindSpot>();

        var roofs = plan.Buildings
            .Where(b => b.Roof != RoofKind.Pitched && b.Footprint.HalfSize.X >= 5f && b.Footprint.HalfSize.Y >= 5f && !Occupied(plan, b))
            .OrderBy(b => b.Id)
            .ToList();
        // A shuffle so the picks spread over the city rather than following the lots' order.
        for (int i = roofs.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (roofs[i], roofs[j]) = (roofs[j], roofs[i]);
        }

        foreach (var b in roofs.Where(b => b.Height >= 14f && b.District is not District.Outskirts))
        {
            if (spots.Count >= MaxTurbines) break;
            var at = RoofSpot(b);
            if (spots.Any(s => Vector2.Distance(Plan2D.XZ(s.Position), Plan2D.XZ(at)) < TurbineSpacing)) continue;
            spots.Add(new WindSpot(WindMachine.Turbine, at, wind, b.Id));
        }
        int turbines = spots.Count;
        foreach (var b in roofs.Where(b => b.District is District.Industrial or District.Midtown))
        {
            if (spots.Count - turbines >= MaxFans) break;
            if (spots.Any(s => s.Building == b.Id)) continue;
            var at = RoofSpot(b);
            if (spots.Skip(turbines).Any(s => Vector2.Distance(Plan2D.XZ(s.Position), Plan2D.XZ(at)) < FanSpacing)) continue;
            spots.Add(new WindSpot(WindMachine.Fan, at, b.Footprint.Heading, b.Id));
        }
        return spots;
    }

    // On the roof, on the side away from a parapet roof's lift housing.
    static Vector3 RoofSpot(BuildingLot b) => Plan2D.At(b.Footprint.Center - b.Footprint.Right * (b.Footprint.HalfSize.X * 0.45f), b.Height);

    static bool Occupied(CityPlan plan, BuildingLot b)
    {
        var area = b.Footprint.Inflate(3f);
        bool Over(Vector3 p) => area.Contains(Plan2D.XZ(p));
        return plan.Placements.Any(p => Over(p.Position))
            || plan.ParkedVehicles.Any(p => Over(p.Position))
            || Over(plan.ZipLine.Top) || Over(plan.ZipLine.Bottom)
            || Over(plan.Helipad.Center);
    }
}

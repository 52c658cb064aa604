using System.Numerics;
using World.City;
using Game.Streets;

namespace World.Missions;

/// <summary>A position and heading on the ground.</summary>
public readonly record struct Spot(Vector3 Position, float Heading);

/// <summary>
/// Where a mission is played: the mission car's placement, the player's, the goal volume (its
/// base on the ground, its size and how high its bottom floats), and for a chase the quarry's loop.
/// </summary>
public sealed record MissionSite
{
    public required Spot Car { get; init; }
    public required Spot Player { get; init; }
    public required Spot Goal { get; init; }
    public Vector3 GoalSize { get; init; } = new(12f, 5f, 12f);
    /// <summary>Height of the goal volume's bottom above the goal spot: above a car's roof for a jump.</summary>
    public float GoalLift { get; init; }
    /// <summary>The quarry's loop in a chase; empty otherwise.</summary>
    public Vector3[] ChaseRoute { get; init; } = [];
    /// <summary>A race's checkpoints in order, the last one the goal; empty otherwise.</summary>
    public Spot[] Checkpoints { get; init; } = [];
    /// <summary>Metres the player covers from his start to the goal, along the streets.</summary>
    public float Distance { get; init; }
}

/// <summary>
/// Finds the missions' sites in a city: the generator's mission placements where it laid them,
/// otherwise streets, pavements and landmarks of the plan. Every site is on the ground the player
/// can use, and the same seed gives the same sites.
/// </summary>
public static class MissionSites
{
    static Spot At(CityScene city, string name)
    {
        var o = city.Placement(name);
        return new Spot(o.Node.Position, o.Node.EulerAngles.Y);
    }

    static bool TryAt(CityScene city, string name, out Spot spot)
    {
        if (city.Placements.TryGetValue(name, out var o))
        {
            spot = new Spot(o.Node.Position, o.Node.EulerAngles.Y);
            return true;
        }
        spot = default;
        return false;
    }

    /// <summary>The spot turned to face the way its route to <paramref name="goal"/> leaves (unchanged with no route).</summary>
    public static Spot FacingRoute(CityScene city, Spot spot, Vector3 goal)
    {
        var corners = new List<Vector3>();
        if (!city.Graphs.Streets.FindPath(spot.Position, goal, corners)) return spot;
        var from = spot.Position;
        foreach (var c in corners)
        {
            var d = Plan2D.XZ(c - from);
            if (d.Length() > 4f) return spot with { Heading = Plan2D.Heading(d) };
        }
        return spot;
    }

    /// <summary>Metres along the streets between two points (straight line × 1.4 when there is no route).</summary>
    public static float StreetDistance(CityScene city, Vector3 from, Vector3 to)
    {
        var corners = new List<Vector3>();
        if (!city.Graphs.Streets.FindPath(from, to, corners)) return Vector3.Distance(from, to) * 1.4f;
        float d = 0f;
        for (int i = 1; i < corners.Count; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
        return d + Vector3.Distance(from, corners[0]) + Vector3.Distance(corners[^1], to);
    }

    /// <summary>The generator's mission <paramref name="m"/>: car, player and goal placements.</summary>
    public static MissionSite Generated(CityScene city, int m)
    {
        var goal = At(city, PlacementNames.MissionGoal(m));
        var car = FacingRoute(city, At(city, PlacementNames.MissionCar(m)), goal.Position);
        var player = At(city, PlacementNames.MissionPlayer(m));
        return new MissionSite { Car = car, Player = player, Goal = goal, Distance = StreetDistance(city, car.Position, goal.Position) };
    }

    /// <summary>From a named vehicle start across town to the generator's goal of mission <paramref name="goalOf"/>.</summary>
    public static MissionSite Sprint(CityScene city, string start, int goalOf)
    {
        var goal = At(city, PlacementNames.MissionGoal(goalOf));
        var car = FacingRoute(city, At(city, start), goal.Position);
        var player = new Spot(car.Position + Right(car.Heading) * -3f, car.Heading);
        return new MissionSite { Car = car, Player = player, Goal = goal, Distance = StreetDistance(city, car.Position, goal.Position) };
    }

    /// <summary>On foot to the station platform: a car cannot climb it, so the last steps are walked.</summary>
    public static MissionSite Platform(CityScene city)
    {
        var plan = city.Plan;
        var goal = At(city, PlacementNames.Train);
        var start = PavementNear(plan, goal.Position, 160f, 320f);
        var car = LaneBeside(plan, start.Position);
        return new MissionSite
        {
            Car = car, Player = start, Goal = goal, GoalSize = new Vector3(10f, 4f, 10f),
            Distance = StreetDistance(city, start.Position, goal.Position),
        };
    }

    /// <summary>On foot from the home door to the pool side.</summary>
    public static MissionSite PoolParty(CityScene city)
    {
        var plan = city.Plan;
        var home = TryAt(city, PlacementNames.Home, out var h) ? h : At(city, PlacementNames.PlayerPosition);
        var goal = TryAt(city, PlacementNames.Pool, out var p) ? p : At(city, PlacementNames.MissionGoal(0));
        var car = LaneBeside(plan, home.Position);
        return new MissionSite
        {
            Car = car, Player = home, Goal = goal, GoalSize = new Vector3(8f, 4f, 8f),
            Distance = StreetDistance(city, home.Position, goal.Position) + 40f,
        };
    }

    /// <summary>
    /// A jump: the car lined up on a ramp of the plan (the stunt park's first, or the one named),
    /// the goal a volume in the air beyond its top edge that only a car leaving the ramp flies through.
    /// </summary>
    public static MissionSite Jump(CityScene city, string? rampName, float runUp) => Jump(city.Plan, rampName, runUp);

    public static MissionSite Jump(CityPlan plan, string? rampName, float runUp)
    {
        Ramp ramp = default;
        bool found = false;
        foreach (var r in plan.Ramps)
        {
            if (rampName != null ? r.Name == rampName : r.Name.StartsWith("Ramp_Stunt", StringComparison.Ordinal))
            {
                ramp = r;
                found = true;
                break;
            }
        }
        if (!found) ramp = plan.Ramps.First(r => r.Name == "MegaRamp");
        var forward = Plan2D.At(Plan2D.Forward(ramp.Heading));
        var top = ramp.Position + forward * ramp.Run;
        var car = new Spot(ramp.Position - forward * runUp, ramp.Heading);
        var player = new Spot(car.Position + Right(ramp.Heading) * -4f, ramp.Heading);
        // The volume starts a little past the edge and well above a car's roof.
        float lift = MathF.Max(2.6f, ramp.Height * 0.45f);
        float depth = MathF.Max(18f, ramp.Length * 1.6f);
        var goal = new Spot(top + forward * (depth * 0.5f + 2f), ramp.Heading);
        return new MissionSite
        {
            Car = car, Player = player, Goal = goal, GoalLift = lift,
            GoalSize = new Vector3(ramp.Width + 8f, ramp.Height + 10f, depth), Distance = runUp + ramp.Run + depth,
        };
    }

    /// <summary>A chase round the ring road: the quarry starts a block ahead of the player's car.</summary>
    public static MissionSite RingChase(CityScene city)
    {
        var plan = city.Plan;
        var ring = plan.RingNodes.Select(plan.NodePosition).ToList();
        var route = KeepRight(ring, plan.Settings.LaneWidth * 0.5f);
        return ChaseFrom(Densify(route, 30f), lead: 70f);
    }

    /// <summary>A chase round a downtown block, the quarry turning at every corner.</summary>
    public static MissionSite BlockChase(CityScene city)
    {
        var plan = city.Plan;
        var block = plan.Blocks
            .Where(b => b.Use == BlockUse.Buildings && b.Corners.Length >= 4)
            .OrderBy(b => b.District == District.Downtown ? 0 : 1)
            .ThenBy(b => Plan2D.Centroid(b.Corners).LengthSquared())
            .First();
        return BlockChase(plan, block, lead: 45f);
    }

    /// <summary>A chase round <paramref name="block"/>, the player's car <paramref name="lead"/> metres behind the quarry.</summary>
    /// <remarks>The quarry waits at corner <paramref name="corner"/> of the block (wrapping round).</remarks>
    public static MissionSite BlockChase(CityPlan plan, Block block, float lead, int corner = 0)
    {
        var loop = block.Corners.Select(c => Plan2D.At(c)).ToList();
        int k = ((corner % loop.Count) + loop.Count) % loop.Count;
        loop = [.. loop.Skip(k), .. loop.Take(k)];
        var route = KeepRight(loop, plan.Settings.LaneWidth * 0.5f);
        return ChaseFrom(Densify(route, 25f), lead);
    }

    static MissionSite ChaseFrom(List<Vector3> route, float lead)
    {
        // The quarry waits at the loop's first point; the player's car stands <lead> metres behind
        // it along the loop, facing the way the quarry will go.
        var at = route[0];
        var dir = Vector3.Normalize(route[0] - route[^1]);
        float left = lead;
        for (int i = route.Count - 1; i > 0 && left > 0f; i--)
        {
            var from = route[(i + 1) % route.Count];
            var to = route[i];
            float leg = Vector3.Distance(from, to);
            dir = Vector3.Normalize(from - to);
            if (leg >= left) { at = from + (to - from) * (left / leg); left = 0f; }
            else { at = to; left -= leg; }
        }
        float heading = Plan2D.Heading(Plan2D.XZ(dir));
        var car = new Spot(at, heading);
        var player = new Spot(car.Position + Right(heading) * 4f, heading);
        return new MissionSite
        {
            Car = car, Player = player, Goal = new Spot(route[0], heading), GoalSize = new Vector3(5f, 4f, 9f),
            ChaseRoute = route.ToArray(), Distance = 0f,
        };
    }

    /// <summary>The loop moved to the right of its direction of travel (the near-side lane).</summary>
    static List<Vector3> KeepRight(List<Vector3> loop, float offset)
    {
        int n = loop.Count;
        var result = new List<Vector3>(n);
        for (int i = 0; i < n; i++)
        {
            var prev = loop[(i - 1 + n) % n];
            var here = loop[i];
            var next = loop[(i + 1) % n];
            var d0 = Plan2D.XZ(here - prev);
            var d1 = Plan2D.XZ(next - here);
            var r0 = d0.LengthSquared() > 1e-6f ? Plan2D.RightOf(Vector2.Normalize(d0)) : Vector2.Zero;
            var r1 = d1.LengthSquared() > 1e-6f ? Plan2D.RightOf(Vector2.Normalize(d1)) : Vector2.Zero;
            var r = r0 + r1;
            r = r.LengthSquared() > 1e-6f ? Vector2.Normalize(r) : r1;
            result.Add(here + Plan2D.At(r * offset));
        }
        return result;
    }

    /// <summary>Points no further apart than <paramref name="step"/>, so the quarry's turns stay smooth.</summary>
    static List<Vector3> Densify(List<Vector3> loop, float step)
    {
        var result = new List<Vector3>();
        int n = loop.Count;
        for (int i = 0; i < n; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % n];
            int parts = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / step));
            for (int k = 0; k < parts; k++) result.Add(Vector3.Lerp(a, b, k / (float)parts));
        }
        return result;
    }

    static Vector3 Right(float heading) => Plan2D.At(Plan2D.Right(heading));

    /// <summary>A pavement point between <paramref name="min"/> and <paramref name="max"/> metres from <paramref name="target"/>, facing it.</summary>
    static Spot PavementNear(CityPlan plan, Vector3 target, float min, float max)
    {
        var t = Plan2D.XZ(target);
        Road? best = null;
        float bestScore = float.MaxValue;
        foreach (var r in plan.Roads)
        {
            if (r.Kind is not (RoadKind.Street or RoadKind.Avenue)) continue;
            var mid = (Plan2D.XZ(plan.NodePosition(r.A)) + Plan2D.XZ(plan.NodePosition(r.B))) * 0.5f;
            float d = Vector2.Distance(mid, t);
            float score = d < min ? (min - d) * 4f : d > max ? d - max : 0f;
            if (score < bestScore) { bestScore = score; best = r; }
        }
        var road = best ?? plan.Roads[0];
        var (s, e) = plan.TrimmedEnds(road);
        var dir = plan.Direction(road);
        var p = Vector2.Lerp(s, e, 0.5f) + Plan2D.RightOf(dir) * (road.HalfWidth + road.SidewalkWidth * 0.5f);
        return new Spot(Plan2D.At(p, CityPlan.SidewalkHeight), Plan2D.Heading(t - p));
    }

    /// <summary>The near-side lane of the road closest to <paramref name="p"/>, beside it.</summary>
    static Spot LaneBeside(CityPlan plan, Vector3 p)
    {
        var q = Plan2D.XZ(p);
        var road = plan.Roads.OrderBy(r =>
        {
            var (s, e) = plan.TrimmedEnds(r);
            return Plan2D.SegmentDistance(q, s, e, out _);
        }).First();
        var (a, b) = plan.TrimmedEnds(road);
        Plan2D.SegmentDistance(q, a, b, out float t);
        t = Math.Clamp(t, 0.15f, 0.85f);
        var dir = plan.Direction(road);
        var at = Vector2.Lerp(a, b, t) + Plan2D.RightOf(dir) * (road.HalfWidth - road.LaneWidth * 0.5f);
        return new Spot(Plan2D.At(at), Plan2D.Heading(dir));
    }
}

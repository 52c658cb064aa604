using System.Numerics;
using Engine.Navigation;
using Game.Streets;

namespace World.City;

/// <summary>The navigation area names the city's graphs use.</summary>
public static class CityAreas
{
    /// <summary>The street corridors (asphalt and pavements): what the route display follows.</summary>
    public const string Streets = NavAreas.WalkableName;
    /// <summary>Traffic lanes, one direction each.</summary>
    public const string Lane = "Lane";
    /// <summary>Lane-to-lane moves along a road.</summary>
    public const string LaneChange = "LaneChange";
    /// <summary>Turns and straight-on paths across a junction.</summary>
    public const string Junction = "Junction";
    public const string Sidewalk = "Sidewalk";
    /// <summary>Pedestrian crossings over the road at junctions.</summary>
    public const string Crossing = "Crossing";

    public static int StreetsMask => 1 << NavAreas.Define(Streets);
    public static int TrafficMask => NavAreas.MaskOf(Lane, LaneChange, Junction);
    public static int PedestrianMask => NavAreas.MaskOf(Sidewalk, Crossing);
}

/// <summary>One lane of a road in one direction, as nodes of the lane graph.</summary>
public readonly record struct LaneRef(int Road, bool Forward, int Lane, int StartNode, int MidNode, int EndNode);

/// <summary>The three graphs built from the road network.</summary>
public sealed class CityGraphs
{
    /// <summary>Two-way street centre lines, wide enough to cover the pavements ("Walkable").</summary>
    public NavGraph Streets { get; } = new("Streets", 48f);
    /// <summary>Directed lanes, lane changes and junction paths for traffic.</summary>
    public NavGraph Lanes { get; } = new("Lanes", 32f);
    /// <summary>Pavements, corners and crossings for pedestrians.</summary>
    public NavGraph Sidewalks { get; } = new("Sidewalks", 32f);
    /// <summary>Every lane, in road order.</summary>
    public List<LaneRef> LaneRefs { get; } = new();

    /// <summary>Makes the graphs answer the game's navigation queries until the scene unloads (or for good without one).</summary>
    public void Register(Engine.Scene.Scene? scene)
    {
        NavMesh.Add(Streets, scene);
        NavMesh.Add(Lanes, scene);
        NavMesh.Add(Sidewalks, scene);
    }
}

/// <summary>Builds the street, lane and pavement graphs of a plan.</summary>
public static class CityNavigation
{
    const int ConnectorSegments = 3;

    public static CityGraphs Build(CityPlan plan)
    {
        var g = new CityGraphs();
        BuildStreets(plan, g.Streets);
        BuildLanes(plan, g);
        BuildSidewalks(plan, g.Sidewalks);
        return g;
    }

    static void BuildStreets(CityPlan plan, NavGraph graph)
    {
        int area = NavAreas.Define(CityAreas.Streets);
        foreach (var n in plan.Nodes) graph.AddNode(n.Position, area);
        foreach (var r in plan.Roads) graph.AddTwoWay(r.A, r.B, halfWidth: r.CorridorHalfWidth);
    }

    static void BuildLanes(CityPlan plan, CityGraphs g)
    {
        var graph = g.Lanes;
        int lane = NavAreas.Define(CityAreas.Lane), change = NavAreas.Define(CityAreas.LaneChange), junction = NavAreas.Define(CityAreas.Junction);
        // [road][dir][lane] → LaneRef index
        var refs = new Dictionary<(int Road, bool Forward, int Lane), int>();
        foreach (var r in plan.Roads)
        {
            var (s, e) = plan.TrimmedEnds(r);
            var d = plan.Direction(r);
            foreach (bool fwd in new[] { true, false })
            {
                var (from, to, dd) = fwd ? (s, e, d) : (e, s, -d);
                var right = Plan2D.RightOf(dd);
                for (int k = 0; k < r.LanesPerDirection; k++)
                {
                    var off = right * ((k + 0.5f) * r.LaneWidth);
                    int a = graph.AddNode(Plan2D.At(from + off), lane);
                    int m = graph.AddNode(Plan2D.At((from + to) * 0.5f + off), lane);
                    int b = graph.AddNode(Plan2D.At(to + off), lane);
                    graph.AddEdge(a, m, halfWidth: r.LaneWidth * 0.5f);
                    graph.AddEdge(m, b, halfWidth: r.LaneWidth * 0.5f);
                    refs[(r.Id, fwd, k)] = g.LaneRefs.Count;
                    g.LaneRefs.Add(new LaneRef(r.Id, fwd, k, a, m, b));
                }
                // Changing lanes over the first half of the road, a little dearer than staying.
                for (int k = 1; k < r.LanesPerDirection; k++)
                {
                    var inner = g.LaneRefs[refs[(r.Id, fwd, k - 1)]];
                    var outer = g.LaneRefs[refs[(r.Id, fwd, k)]];
                    float len = Vector3.Distance(graph.GetNode(inner.StartNode).Position, graph.GetNode(outer.MidNode).Position) * 1.1f;
                    graph.AddEdge(inner.StartNode, outer.MidNode, len, area: change);
                    graph.AddEdge(outer.StartNode, inner.MidNode, len, area: change);
                }
            }
        }

        foreach (var n in plan.Nodes)
        {
            foreach (int rin in n.Roads)
            {
                var roadIn = plan.Roads[rin];
                bool inForward = roadIn.B == n.Id; // forward lanes run A → B and so end at B
                foreach (int rout in n.Roads)
                {
                    if (rout == rin && n.Roads.Count > 1) continue; // U-turns only at dead ends
                    var roadOut = plan.Roads[rout];
                    bool outForward = roadOut.A == n.Id;
                    // Lane k continues in lane k; the outer lanes of a wider road are fed from the outermost lane.
                    int pairs = Math.Max(roadIn.LanesPerDirection, roadOut.LanesPerDirection);
                    for (int p = 0; p < pairs; p++)
                    {
                        int k = Math.Min(p, roadIn.LanesPerDirection - 1);
                        int ko = Math.Min(p, roadOut.LanesPerDirection - 1);
                        var li = g.LaneRefs[refs[(rin, inForward, k)]];
                        var lo = g.LaneRefs[refs[(rout, outForward, ko)]];
                        Connect(graph, plan, n, li.EndNode, lo.StartNode, inForward ? plan.Direction(roadIn) : -plan.Direction(roadIn),
                            outForward ? plan.Direction(roadOut) : -plan.Direction(roadOut), roadIn.LaneWidth * 0.5f, junction);
                    }
                }
            }
        }
    }

    /// <summary>
    /// The corner of a turn from <paramref name="p0"/> heading <paramref name="dirIn"/> to
    /// <paramref name="p2"/> heading <paramref name="dirOut"/>: where the lane carried on ahead
    /// meets the next lane carried back (both within 80 m); the midpoint for a straight crossing.
    /// </summary>
    public static Vector2 TurnControlPoint(Vector2 p0, Vector2 dirIn, Vector2 p2, Vector2 dirOut)
    {
        // p0 + dirIn t = p2 − dirOut u, solved for t and u.
        float den = Plan2D.Cross(dirIn, dirOut);
        if (MathF.Abs(den) <= 1e-3f) return (p0 + p2) * 0.5f;
        float t = Plan2D.Cross(p2 - p0, dirOut) / den;
        float u = Plan2D.Cross(dirIn, p2 - p0) / den;
        return t > 0f && u > 0f && t < 80f && u < 80f ? p0 + dirIn * t : (p0 + p2) * 0.5f;
    }

    /// <summary>A quadratic curve from the end of one lane to the start of another, in a few straight pieces.</summary>
    static void Connect(NavGraph graph, CityPlan plan, RoadNode node, int from, int to, Vector2 dirIn, Vector2 dirOut, float halfWidth, int area)
    {
        var p0 = Plan2D.XZ(graph.GetNode(from).Position);
        var p2 = Plan2D.XZ(graph.GetNode(to).Position);
        Vector2 p1;
        if (from == to) return;
        if (node.Roads.Count == 1)
        {
            // Round the half disc at the end of the road.
            var road = plan.Roads[node.Roads[0]];
            p1 = Plan2D.XZ(node.Position) + dirIn * road.HalfWidth * 1.3f;
        }
        else p1 = TurnControlPoint(p0, dirIn, p2, dirOut);
        int prev = from;
        for (int i = 1; i <= ConnectorSegments; i++)
        {
            int next;
            if (i == ConnectorSegments) next = to;
            else
            {
                float t = i / (float)ConnectorSegments;
                var q = (1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * p1 + t * t * p2;
                next = graph.AddNode(Plan2D.At(q), area);
            }
            graph.AddEdge(prev, next, halfWidth: halfWidth, area: area);
            prev = next;
        }
    }

    static void BuildSidewalks(CityPlan plan, NavGraph graph)
    {
        int walk = NavAreas.Define(CityAreas.Sidewalk), crossing = NavAreas.Define(CityAreas.Crossing);
        // [road] → node ids at (A end, right), (A end, left), (B end, right), (B end, left); right is of A → B.
        var ends = new int[plan.Roads.Count, 4];
        foreach (var r in plan.Roads)
        {
            var (s, e) = plan.TrimmedEnds(r);
            var right = Plan2D.RightOf(plan.Direction(r));
            float off = r.HalfWidth + r.SidewalkWidth * 0.5f;
            ends[r.Id, 0] = graph.AddNode(Plan2D.At(s + right * off, CityPlan.SidewalkHeight), walk);
            ends[r.Id, 1] = graph.AddNode(Plan2D.At(s - right * off, CityPlan.SidewalkHeight), walk);
            ends[r.Id, 2] = graph.AddNode(Plan2D.At(e + right * off, CityPlan.SidewalkHeight), walk);
            ends[r.Id, 3] = graph.AddNode(Plan2D.At(e - right * off, CityPlan.SidewalkHeight), walk);
            graph.AddTwoWay(ends[r.Id, 0], ends[r.Id, 2], halfWidth: r.SidewalkWidth * 0.5f);
            graph.AddTwoWay(ends[r.Id, 1], ends[r.Id, 3], halfWidth: r.SidewalkWidth * 0.5f);
        }

        // Seen from a node, a road's clockwise side is the right of the direction it leaves in.
        int Cw(Road r, int node) => r.A == node ? ends[r.Id, 0] : ends[r.Id, 3];
        int Ccw(Road r, int node) => r.A == node ? ends[r.Id, 1] : ends[r.Id, 2];

        foreach (var n in plan.Nodes)
        {
            int k = n.Roads.Count;
            for (int i = 0; i < k; i++)
            {
                var ri = plan.Roads[n.Roads[i]];
                var rj = plan.Roads[n.Roads[(i + 1) % k]];
                if (k == 1)
                {
                    // Round the end of a dead end, by its far side.
                    var back = -(ri.A == n.Id ? plan.Direction(ri) : -plan.Direction(ri));
                    int apex = graph.AddNode(Plan2D.At(Plan2D.XZ(n.Position) + back * (ri.HalfWidth + ri.SidewalkWidth * 0.5f), CityPlan.SidewalkHeight), walk);
                    graph.AddTwoWay(Ccw(ri, n.Id), apex, halfWidth: ri.SidewalkWidth * 0.5f);
                    graph.AddTwoWay(apex, Cw(ri, n.Id), halfWidth: ri.SidewalkWidth * 0.5f);
                    continue;
                }
                // Round the corner between neighbouring roads.
                graph.AddTwoWay(Ccw(ri, n.Id), Cw(rj, n.Id), halfWidth: MathF.Min(ri.SidewalkWidth, rj.SidewalkWidth) * 0.5f, area: walk);
                if (n.IsJunction)
                    graph.AddTwoWay(Cw(ri, n.Id), Ccw(ri, n.Id), halfWidth: 1.5f, area: crossing);
            }
        }
    }
}

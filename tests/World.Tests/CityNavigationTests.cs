/*
 * Checks the graphs that carry movement through the city: streets, traffic lanes and sidewalks.
 * The first two tests work on plain geometry and on the graphs themselves, without a scene. The
 * last registers the graphs with a loaded scene and then asks the static NavMesh for positions and
 * paths, choosing a graph by area mask. NavMesh is shared state, so that test clears it first and
 * ends by checking that a scene change empties it.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Navigation;
using World.City;
using Game.Streets;

namespace World.Tests;

public class CityNavigationTests
{
    [Theory]
    [InlineData(1f, 0f)]  // turning left from heading +z
    [InlineData(-1f, 0f)] // turning right
    public void A_turn_connector_bends_round_the_corner_where_the_two_lanes_meet(float outX, float outZ)
    {
        // Heading +z into a junction at the origin, leaving along ±x.
        var p0 = new Vector2(0f, -6f);
        var dirOut = new Vector2(outX, outZ);
        var p2 = dirOut * 6f;
        // The way in runs along x = 0 and the way out along z = 0, so the two lines cross at (0,
        // 0) for either turn. Only the end point changes, (6, 0) or (-6, 0).
        var corner = CityNavigation.TurnControlPoint(p0, Vector2.UnitY, p2, dirOut);
        Assert.Equal(0f, corner.X, 3);
        Assert.Equal(0f, corner.Y, 3);
        // Straight on: no corner, the midpoint.
        Assert.Equal(new Vector2(0f, 0f), CityNavigation.TurnControlPoint(p0, Vector2.UnitY, new Vector2(0f, 6f), Vector2.UnitY));
    }

    [Fact]
    public void Every_street_lane_and_pavement_reaches_every_other()
    {
        var plan = Cities.Plan();
        var g = Cities.Graphs();
        Assert.Equal(plan.Nodes.Count, g.Streets.NodeCount);
        // One strongly connected component means that any node can be reached from any other while
        // keeping to the direction of the edges. With one-way lanes, plain connectedness would not
        // show that.
        Assert.Equal(1, g.Streets.StronglyConnectedComponents(CityAreas.StreetsMask));
        Assert.Equal(1, g.Lanes.StronglyConnectedComponents(CityAreas.TrafficMask));
        Assert.Equal(1, g.Sidewalks.StronglyConnectedComponents(CityAreas.PedestrianMask));
        // Both directions of every road carry all their lanes.
        Assert.Equal(plan.Roads.Sum(r => 2 * r.LanesPerDirection), g.LaneRefs.Count);
        foreach (var lane in g.LaneRefs)
        {
            var road = plan.Roads[lane.Road];
            // The plan's direction runs from A to B, so it is turned round for lanes that run from
            // B to A.
            var dir = plan.Direction(road) * (lane.Forward ? 1f : -1f);
            var a = g.Lanes.GetNode(lane.StartNode).Position;
            var b = g.Lanes.GetNode(lane.EndNode).Position;
            Assert.True(Vector2.Dot(Vector2.Normalize(Plan2D.XZ(b - a)), dir) > 0.999f);
            // Traffic keeps right: the lane lies on the right of its direction of travel.
            var centre = Plan2D.XZ(plan.NodePosition(road.A));
            // The dot product keeps only the sideways offset from the road's axis. That is why
            // node A serves for lanes of both directions, although the backward ones start near B.
            Assert.True(Vector2.Dot(Plan2D.XZ(a) - centre, Plan2D.RightOf(dir)) > 0f);
        }
    }

    [Fact]
    public void Routes_run_over_the_streets_from_a_placement_to_a_goal()
    {
        NavMesh.Clear();
        using var host = new HeadlessHost();
        var plan = Cities.Plan();
        host.Load("City", scene => Cities.Graphs().Register(scene));

        // The name gives an area index, while the queries take a bit mask.
        int walkable = 1 << NavMesh.GetAreaFromName("Walkable");
        var from = plan.GetPlacement(PlacementNames.PlayerPosition).Position;
        var to = plan.GetPlacement(PlacementNames.MissionGoal(0)).Position;
        Assert.True(NavMesh.SamplePosition(from, out var hit, 2f, walkable));
        Assert.True(hit.Distance < 0.5f);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(from, to, walkable, path));
        // Two corners would be a straight line from start to goal; a third proves that the route
        // bends with the streets.
        Assert.True(path.CornerCount >= 3);
        Assert.True(Vector3.Distance(path.Corners[0], from) < 0.5f);
        Assert.True(Vector3.Distance(path.Corners[^1], to) < 0.5f);
        float length = 0f;
        for (int i = 1; i < path.CornerCount; i++) length += Vector3.Distance(path.Corners[i - 1], path.Corners[i]);
        // No route can be shorter than the straight line, and more than 2.5 times that length
        // would mean a needless detour.
        Assert.InRange(length, Vector3.Distance(from, to), 2.5f * Vector3.Distance(from, to));

        // Out at sea there is no street within reach.
        var sea = new Vector3(0f, 0f, plan.Harbour.ShoreZ - 300f);
        Assert.False(NavMesh.SamplePosition(sea, out _, 2f, walkable));

        // Traffic and pedestrians get their own graphs through the same queries.
        Assert.True(NavMesh.CalculatePath(plan.GetPlacement(PlacementNames.RoadSpawn(0)).Position,
            plan.GetPlacement(PlacementNames.RoadSpawn(5)).Position, CityAreas.TrafficMask, path));
        Assert.True(NavMesh.CalculatePath(from, plan.GetPlacement(PlacementNames.MissionPlayer(1)).Position, CityAreas.PedestrianMask, path));

        // The graphs belong to the scene they were registered with, so loading another one must
        // take them out of NavMesh.
        host.Load("Empty", _ => { });
        Assert.Empty(NavMesh.Graphs);
    }
}

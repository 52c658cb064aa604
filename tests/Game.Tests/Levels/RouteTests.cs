using System.Numerics;
using Engine.Scene;
using Game.Gameplay;
using Game.Levels;

namespace Game.Tests.Levels;

public class RouteTests
{
    /// <summary>Distance from a point to the nearest street of the rig's square loop.</summary>
    static float OffStreet(Vector3 p)
    {
        float dx = MathF.Min(MathF.Abs(p.X + 100f), MathF.Abs(p.X - 100f));
        float dz = MathF.Min(MathF.Abs(p.Z), MathF.Abs(p.Z - 200f));
        bool alongX = p.X >= -100f && p.X <= 100f, alongZ = p.Z >= 0f && p.Z <= 200f;
        return MathF.Min(alongZ ? dx : float.MaxValue, alongX ? dz : float.MaxValue);
    }

    static void AlongStreets(ReadOnlySpan<Vector3> points)
    {
        Assert.True(points.Length >= 2, "a route");
        for (int i = 0; i < points.Length; i++)
        {
            Assert.True(OffStreet(points[i]) < 6.5f, $"point {points[i]} is on a street");
            if (i == 0) continue;
            // Each leg runs down a street: it keeps one coordinate, and its middle is on the street too.
            var a = points[i - 1];
            var b = points[i];
            Assert.True(MathF.Abs(a.X - b.X) < 6.5f || MathF.Abs(a.Z - b.Z) < 6.5f, $"leg {a} → {b} follows a street");
            Assert.True(OffStreet((a + b) * 0.5f) < 6.5f, $"leg {a} → {b} stays on the street");
        }
    }

    [Fact]
    public void The_route_from_the_player_to_the_mission_goal_follows_the_streets_and_keeps_to_the_last_good_line_off_them()
    {
        using var rig = LevelRig.Create([new MissionSetup { CutScene = false }]);
        rig.CallAndAccept();
        rig.Seconds(0.2f);
        Assert.Equal(PlayerStatus.CarDriving, rig.Hub.TpsStatus);
        var line = rig.RouteLine;
        var points = line.Positions.ToArray();
        AlongStreets(points);
        // It starts a little ahead of the car along its way, not with a step sideways to the street.
        Assert.InRange(Vector3.Distance(points[0], LevelRig.CarSpot(0)), DrawMapPath.LeadIn - 1f, DrawMapPath.LeadIn + 1f);
        Assert.True(Vector3.Distance(points[^1], LevelRig.GoalSpot(0)) < 1f, "ends at the goal");
        // Car on the south street, goal on the east street: round the south-east corner, not across the block.
        Assert.Contains(points, p => Vector3.Distance(p, new Vector3(100f, 0f, 0f)) < 1f);

        // Into the block, far from any street: the last good route stays.
        var body = rig.Hub.CurrentCar!.GetComponent<Engine.Physics.RigidBody>()!;
        body.Position = new Vector3(0f, 0.5f, 100f);
        rig.Step(9);
        Assert.Equal(points, line.Positions.ToArray());

        // Back on a street further along: the route follows the car.
        body.Position = new Vector3(100f, 0.5f, 20f);
        rig.Step(9);
        var again = line.Positions.ToArray();
        AlongStreets(again);
        Assert.Equal(2, again.Length);
    }

    [Fact]
    public void The_route_is_recomputed_every_third_frame_and_collapses_when_the_mission_ends()
    {
        using var rig = LevelRig.Create([new MissionSetup { CutScene = false }]);
        var route = rig.Route;
        route.followFocus = null;
        route.Node.Position = new Vector3(-100f, 0f, 20f);
        route.Target = rig.Spot(rig.Scene, "Far", new Vector3(100f, 0f, 150f));
        rig.Step(3);
        var points = rig.RouteLine.Positions.ToArray();
        Assert.Equal(4, points.Length);
        AlongStreets(points);
        Assert.True(Vector3.Distance(points[1], new Vector3(-100f, 0f, 0f)) < 0.5f);
        Assert.True(Vector3.Distance(points[2], new Vector3(100f, 0f, 0f)) < 0.5f);

        // Moving along the street every frame, the line follows every third frame.
        int changes = 0;
        var first = rig.RouteLine.Positions[0];
        for (int i = 1; i <= 9; i++)
        {
            route.Node.Position = new Vector3(-100f, 0f, 20f + i);
            rig.Step();
            if (rig.RouteLine.Positions[0] != first) { changes++; first = rig.RouteLine.Positions[0]; }
        }
        Assert.Equal(3, changes);

        rig.Clock.StopTimer();
        rig.Step(3);
        Assert.Same(route.Node, route.Target);
        Assert.Equal(0, rig.RouteLine.PositionCount);
    }

    /// <summary>
    /// Lanes for the rig's south and east streets, 3.5 m wide, right-hand traffic (right of +x is
    /// −z, right of +z is +x): east and west along the south street, north and south along the east
    /// one, and the left turn from the eastbound lane into the northbound one.
    /// </summary>
    static Kits.Traffic.LaneNetwork Lanes()
    {
        int lane = Engine.Navigation.NavAreas.Define("Lane"), junction = Engine.Navigation.NavAreas.Define("Junction");
        var g = new Engine.Navigation.NavGraph("Lanes");
        int Road(Vector3 from, Vector3 to)
        {
            int a = g.AddNode(from, lane), m = g.AddNode((from + to) * 0.5f, lane), b = g.AddNode(to, lane);
            g.AddEdge(a, m, halfWidth: 1.75f);
            g.AddEdge(m, b, halfWidth: 1.75f);
            return a;
        }
        int east = Road(new(-90f, 0f, -1.75f), new(90f, 0f, -1.75f));
        Road(new(90f, 0f, 1.75f), new(-90f, 0f, 1.75f));
        int north = Road(new(101.75f, 0f, 10f), new(101.75f, 0f, 190f));
        Road(new(98.25f, 0f, 190f), new(98.25f, 0f, 10f));
        int j1 = g.AddNode(new(95f, 0f, -1.75f), junction), j2 = g.AddNode(new(101.75f, 0f, 4f), junction);
        g.AddEdge(east + 2, j1, area: junction);
        g.AddEdge(j1, j2, area: junction);
        g.AddEdge(j2, north, area: junction);
        return new Kits.Traffic.LaneNetwork(g, 1 << lane, 1 << junction);
    }

    [Fact]
    public void On_the_lanes_the_route_keeps_to_the_right_hand_lane_and_turns_along_the_junction_path()
    {
        using var rig = LevelRig.Create([new MissionSetup { CutScene = false }]);
        var route = rig.Route;
        route.followFocus = null;
        route.lanes = Lanes();
        route.Target = rig.Spot(rig.Scene, "Far", new Vector3(100f, 0f, 150f));

        // Eastbound on the south street: in the eastbound lane, not on the centre line, turning
        // left into the northbound lane over the junction path, to the lane point by the goal.
        route.Node.SetPositionAndRotation(new Vector3(-60f, 0f, 0f), Engine.Mathematics.MathX.Euler(0f, 90f, 0f));
        rig.Step(3);
        var points = rig.RouteLine.Positions.ToArray();
        var south = points.Where(p => p.X < 90f).ToArray();
        var north = points.Where(p => p.Z > 10f).ToArray();
        Assert.NotEmpty(south);
        Assert.NotEmpty(north);
        Assert.All(south, p => Assert.Equal(-1.75f, p.Z, 0.01f));
        Assert.All(north, p => Assert.Equal(101.75f, p.X, 0.01f));
        Assert.InRange(points[0].X, -60f + DrawMapPath.LeadIn - 1f, -60f + DrawMapPath.LeadIn + 1f);
        Assert.Contains(points, p => p.X is > 90f and < 101.7f && p.Z is > -1.7f and < 10f);
        Assert.Equal(150f, points[^1].Z, 0.01f);
        RouteGuide.Measure(points, route.Node.Position, Vector3.UnitX, 35f, out float goal, out float turn, out int side);
        Assert.Equal(-1, side);
        Assert.InRange(turn, 140f, 160f);
        Assert.InRange(goal, 300f, 320f);
        // Recomputed in steady state, the lane route reuses its buffers.
        route.Recompute(route.Node.Position, store: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) route.Recompute(route.Node.Position, store: true);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);

        // Heading west, the westbound lane leads nowhere near the goal: the street route as before.
        route.Node.SetPositionAndRotation(new Vector3(-60f, 0f, 0f), Engine.Mathematics.MathX.Euler(0f, -90f, 0f));
        rig.Step(3);
        points = rig.RouteLine.Positions.ToArray();
        AlongStreets(points);
        Assert.Contains(points, p => Vector3.Distance(p, new Vector3(100f, 0f, 0f)) < 0.5f);
    }

    [Fact]
    public void The_guide_measures_the_way_to_the_goal_and_finds_the_next_turn_and_its_side()
    {
        // North 100 m, then east (a right turn, x being right of z), then 50 m on.
        Vector3[] right = [new(0f, 0f, 0f), new(0f, 0f, 100f), new(50f, 0f, 100f)];
        RouteGuide.Measure(right, new Vector3(0f, 0f, -10f), Vector3.UnitZ, 35f, out float goal, out float turn, out int side);
        Assert.Equal((160f, 110f, 1), (goal, turn, side));
        Vector3[] left = [new(0f, 0f, 0f), new(0f, 0f, 40f), new(-30f, 0f, 40f)];
        RouteGuide.Measure(left, Vector3.Zero, Vector3.Zero, 35f, out _, out turn, out side);
        Assert.Equal((40f, -1), (turn, side));
        // A gentle bend is no turn.
        Vector3[] straight = [new(0f, 0f, 0f), new(0f, 0f, 100f), new(20f, 0f, 200f)];
        RouteGuide.Measure(straight, Vector3.Zero, Vector3.UnitZ, 35f, out _, out turn, out side);
        Assert.Equal((-1f, 0), (turn, side));
        // Driving north up an avenue, the line steps a lane and a half to the left over its first
        // 6 m and runs on north: no turn. A real one just ahead still is.
        Vector3[] step = [new(0f, 0f, 0f), new(-5f, 0f, 6f), new(-5f, 0f, 200f)];
        RouteGuide.Measure(step, Vector3.Zero, Vector3.UnitZ, 35f, out _, out turn, out side);
        Assert.Equal((-1f, 0), (turn, side));
        Vector3[] corner = [new(0f, 0f, 0f), new(0f, 0f, 6f), new(80f, 0f, 6f)];
        RouteGuide.Measure(corner, Vector3.Zero, Vector3.UnitZ, 35f, out _, out turn, out side);
        Assert.Equal((6f, 1), (turn, side));
    }
}

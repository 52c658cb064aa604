/*
 * Tests route finding and nearest-point lookup on small hand-built graphs, then the static NavMesh
 * registry that picks among several graphs. A query snaps its points to edges allowed by an area
 * mask, searches from there, and writes the corners into a list the caller owns. Areas are
 * registered by name and numbered, and a mask holds the bit 1 << number. Nodes are addressed by
 * the order in which they were added, so the literal indices depend on that order. The registry is
 * shared state, so its test class empties it before and after each test.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavGraphTests
{
    /// <summary>
    /// The values are area numbers, not masks, and are shifted into a bit where a query needs one.
    /// Defining the same name again returns the same number.
    /// </summary>
    static readonly int Road = NavAreas.Define("TestRoad");
    static readonly int Path = NavAreas.Define("TestPath");

    // A square 0-1-2-3 of 100 m sides with a cheap diagonal detour 0-4-2 on another area,
    // plus an island 5-6 that nothing reaches.
    //
    //  3 ---- 2
    //  |    / |
    //  |  4   |
    //  | /    |
    //  0 ---- 1        5 - 6
    static NavGraph Square()
    {
        // From 0 to 2 the diagonal is 2 × 70.7 ≈ 141 m, against 200 m round either side. The edges
        // below name nodes by number, so inserting a node earlier would rewire the graph.
        var g = new NavGraph("square", cellSize: 10f);
        g.AddNode(new(0, 0, 0), Road);     // 0
        g.AddNode(new(100, 0, 0), Road);   // 1
        g.AddNode(new(100, 0, 100), Road); // 2
        g.AddNode(new(0, 0, 100), Road);   // 3
        g.AddNode(new(50, 0, 50), Path);   // 4
        g.AddNode(new(300, 0, 0), Road);   // 5
        g.AddNode(new(400, 0, 0), Road);   // 6
        g.AddTwoWay(0, 1);
        g.AddTwoWay(1, 2);
        g.AddTwoWay(2, 3);
        g.AddTwoWay(3, 0);
        g.AddTwoWay(0, 4, area: Path);
        g.AddTwoWay(4, 2, area: Path);
        g.AddTwoWay(5, 6);
        return g;
    }

    [Fact]
    public void Shortest_path_takes_the_cheapest_route_allowed_by_the_mask()
    {
        var g = Square();
        var corners = new List<Vector3>();

        // Every area: the diagonal is shorter than going round the square.
        Assert.True(g.FindPath(new Vector3(0, 0, 0), new Vector3(100, 0, 100), corners));
        Assert.Equal([new(0, 0, 0), new(100, 0, 100)], corners); // 0-4-2 is straight: one segment

        // Roads only: round the square, turning at a corner.
        Assert.True(g.FindPath(new Vector3(0, 0, 0), new Vector3(100, 0, 100), corners, 1 << Road));
        Assert.Equal(3, corners.Count);
        // Both ways round cost 200 m, and the test does not settle which of the two wins.
        Assert.True(corners[1] == new Vector3(100, 0, 0) || corners[1] == new Vector3(0, 0, 100));

        // Node version, roads only: 0 → 1 → 2 or 0 → 3 → 2.
        var nodes = new List<int>();
        Assert.True(g.FindPath(0, 2, nodes, 1 << Road));
        Assert.Equal(3, nodes.Count);
        Assert.Equal(0, nodes[0]);
        Assert.Equal(2, nodes[^1]);

        // Expensive road edges make the path area the better choice even when its length is longer.
        var w = new NavGraph();
        // a-c-b is 2 × √425 ≈ 41.2 m against 10 m for a-b, so a search by length alone would
        // choose the direct edge.
        int a = w.AddNode(new(0, 0, 0)), b = w.AddNode(new(10, 0, 0)), c = w.AddNode(new(5, 0, 20));
        w.AddEdge(a, b, cost: 100f);
        w.AddEdge(a, c);
        w.AddEdge(c, b);
        Assert.True(w.FindPath(a, b, nodes));
        Assert.Equal([a, c, b], nodes);
    }

    [Fact]
    public void Path_starts_and_ends_mid_edge_and_can_go_back_along_a_two_way_edge()
    {
        var g = Square();
        var corners = new List<Vector3>();
        // Both points on edge 0-1, end behind start: a straight line back along the reverse edge.
        Assert.True(g.FindPath(new Vector3(80, 0, 3), new Vector3(20, 0, -2), corners, 1 << Road));
        Assert.Equal([new(80, 0, 0), new(20, 0, 0)], corners);

        // Start on 0-1 at x = 90, end on 2-3 at x = 90: via corner 1 and 2, not via 0 and 3.
        Assert.True(g.FindPath(new Vector3(90, 0, 0), new Vector3(90, 0, 100), corners, 1 << Road));
        Assert.Equal([new(90, 0, 0), new(100, 0, 0), new(100, 0, 100), new(90, 0, 100)], corners);
    }

    [Fact]
    public void One_way_edges_are_respected()
    {
        var g = new NavGraph();
        int a = g.AddNode(new(0, 0, 0)), b = g.AddNode(new(10, 0, 0)), c = g.AddNode(new(10, 0, 10));
        g.AddEdge(a, b);
        g.AddEdge(b, c);
        g.AddEdge(c, a);
        var nodes = new List<int>();
        Assert.True(g.FindPath(b, a, nodes));
        Assert.Equal([b, c, a], nodes); // against the arrow there is no way back
        var corners = new List<Vector3>();
        // From a point on a→b to a point behind it on the same edge: all the way round.
        Assert.True(g.FindPath(new Vector3(8, 0, 0), new Vector3(2, 0, 0), corners));
        Assert.Equal([new(8, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 0), new(2, 0, 0)], corners);
        // The three edges form a ring, so every node reaches every other and they count as one
        // component.
        Assert.Equal(1, g.StronglyConnectedComponents());
    }

    [Fact]
    public void Unreachable_or_off_graph_targets_return_false_with_no_corners()
    {
        var g = Square();
        // The lists start with an entry in them, so the Empty checks prove that a failed search
        // clears old content.
        var corners = new List<Vector3> { Vector3.One };
        Assert.False(g.FindPath(new Vector3(0, 0, 0), new Vector3(350, 0, 0), corners));
        Assert.Empty(corners);
        var nodes = new List<int> { 9 };
        Assert.False(g.FindPath(0, 6, nodes));
        Assert.Empty(nodes);
        // No edge in the mask at all.
        Assert.False(g.FindPath(Vector3.Zero, new Vector3(100, 0, 0), corners, 1 << NavAreas.Define("TestNothing")));
        Assert.False(new NavGraph().FindPath(Vector3.Zero, Vector3.One, corners));

        // Node 4 has no road edge and is not counted under this mask; otherwise there would be
        // three components.
        Assert.Equal(2, g.StronglyConnectedComponents(1 << Road)); // the square and the island
        var dir = new NavGraph();
        dir.AddNode(Vector3.Zero);
        dir.AddNode(Vector3.UnitX);
        dir.AddEdge(0, 1);
        // A single one-way edge does not connect both ways, so its two nodes are separate
        // components.
        Assert.Equal(2, dir.StronglyConnectedComponents());
        Assert.False(dir.FindPath(1, 0, nodes));
    }

    [Fact]
    public void Nearest_point_lies_on_an_edge_not_only_at_nodes()
    {
        var g = Square();
        // The foot of the perpendicular is (37, 0, 0), leaving offsets of 2 up and 6 sideways. T
        // is the fraction along the edge seen from node 0; read from node 1 it would be 0.63.
        Assert.True(g.NearestPoint(new Vector3(37, 2, -6), 1 << Road, out var hit));
        Assert.Equal(new Vector3(37, 0, 0), hit.Position);
        Assert.Equal(MathF.Sqrt(4 + 36), hit.Distance, 4);
        Assert.Equal(0.37f, hit.T, 4);
        Assert.Equal(Road, hit.Area);

        // Filtered by area: the point next to the diagonal snaps to it only when the mask allows.
        var nearDiagonal = new Vector3(52, 0, 48);
        Assert.True(g.NearestPoint(nearDiagonal, NavAreas.AllAreas, out hit));
        Assert.Equal(Path, hit.Area);
        Assert.Equal(50f, hit.Position.X, 3);
        Assert.True(g.NearestPoint(nearDiagonal, "TestRoad", out hit));
        Assert.Equal(Road, hit.Area);

        // Beyond the end of an edge: clamped to the end node. Far outside the graph still finds it.
        Assert.True(g.NearestPoint(new Vector3(-500, 0, -500), NavAreas.AllAreas, out hit));
        Assert.Equal(Vector3.Zero, hit.Position);

        // maxDistance is a hard limit, inclusive.
        Assert.False(g.NearestPoint(new Vector3(37, 0, -6), 1 << Road, out _, maxDistance: 5.9f));
        Assert.True(g.NearestPoint(new Vector3(37, 0, -6), 1 << Road, out _, maxDistance: 6f));
        // An unknown area name matches nothing; it does not fall back to all areas.
        Assert.False(g.NearestPoint(Vector3.Zero, "NoSuchArea", out _));
    }

    [Fact]
    public void Corridor_width_counts_as_on_the_edge()
    {
        var g = new NavGraph();
        int a = g.AddNode(new(0, 0, 0)), b = g.AddNode(new(0, 0, 100));
        g.AddTwoWay(a, b, halfWidth: 5f);
        // The point is 3 m off the centre line, inside the half width of 5, so just the 1 m of
        // height counts as distance. Position keeps the sideways offset while SegmentPoint is the
        // place on the centre line.
        Assert.True(g.NearestPoint(new Vector3(3, 1, 40), NavAreas.AllAreas, out var hit));
        Assert.Equal(new Vector3(3, 0, 40), hit.Position);
        Assert.Equal(new Vector3(0, 0, 40), hit.SegmentPoint);
        Assert.Equal(1f, hit.Distance, 4);
        // Outside the corridor the position is clamped to its border, from -9 to -5.
        Assert.True(g.NearestPoint(new Vector3(-9, 0, 40), NavAreas.AllAreas, out hit));
        Assert.Equal(new Vector3(-5, 0, 40), hit.Position);
    }

    [Fact]
    public void Nearest_point_agrees_with_a_brute_force_scan()
    {
        // A spread-out random graph exercises the grid rings against the plain answer.
        var rng = new Random(7);
        var g = new NavGraph(cellSize: 8f);
        for (int i = 0; i < 200; i++) g.AddNode(new(rng.NextSingle() * 400 - 200, rng.NextSingle() * 4, rng.NextSingle() * 400 - 200));
        for (int i = 0; i < 300; i++) g.AddEdge(rng.Next(200), rng.Next(200), halfWidth: rng.Next(3));
        for (int q = 0; q < 300; q++)
        {
            // Queries reach ±350 while the nodes stay within ±200, so many start outside the
            // populated cells.
            var p = new Vector3(rng.NextSingle() * 700 - 350, rng.NextSingle() * 10, rng.NextSingle() * 700 - 350);
            Assert.True(g.NearestPoint(p, NavAreas.AllAreas, out var hit));
            float brute = float.PositiveInfinity;
            for (int e = 0; e < g.EdgeCount; e++)
            {
                // Each edge is measured alone in a graph of its own, where no other edge can be
                // picked by mistake. What is compared is therefore the choice among edges.
                // Distances are compared and not edges, because several edges may be equally near,
                // for instance at a common node.
                var edge = g.GetEdge(e);
                var s = new NavGraph();
                s.AddNode(g.GetNode(edge.From).Position);
                s.AddNode(g.GetNode(edge.To).Position);
                s.AddEdge(0, 1, halfWidth: edge.HalfWidth);
                s.NearestPoint(p, NavAreas.AllAreas, out var h1);
                brute = MathF.Min(brute, h1.Distance);
            }
            Assert.Equal(brute, hit.Distance, 3);
        }
    }

    [Fact]
    public void Repeated_queries_allocate_nothing()
    {
        var g = Square();
        // The lists get their capacity up front, so that growing them is not counted against the
        // queries.
        var corners = new List<Vector3>(16);
        var nodes = new List<int>(16);
        g.FindPath(new Vector3(1, 0, 1), new Vector3(99, 0, 99), corners, 1 << Road); // builds the graph
        long before = ThreadAllocations.Begin();
        for (int i = 0; i < 100; i++)
        {
            g.FindPath(new Vector3(1, 0, 1), new Vector3(99, 0, 99), corners, 1 << Road);
            g.FindPath(0, 2, nodes);
            g.NearestPoint(new Vector3(i, 0, 3), NavAreas.AllAreas, out _);
        }
        Assert.Equal(0, ThreadAllocations.Since(before));
    }
}

public class NavMeshFacadeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the constructor and Dispose bracket every
    /// one. A graph left over from another test would otherwise answer the queries here.
    /// </summary>
    public NavMeshFacadeTests() => NavMesh.Clear();
    public void Dispose() => NavMesh.Clear();

    /// <summary>
    /// Builds a 100 m corridor along x that reaches 1 m to either side of the given z.
    /// </summary>
    static NavGraph Line(float z, string area)
    {
        var g = new NavGraph();
        int a = g.AddNode(new(0, 0, z), area), b = g.AddNode(new(100, 0, z), area);
        g.AddTwoWay(a, b, halfWidth: 1f);
        return g;
    }

    [Fact]
    public void Walkable_is_area_zero_and_unknown_names_give_minus_one()
    {
        // Names are case-sensitive. A result of -1 must be checked before it is used as a shift
        // count for a mask.
        Assert.Equal(0, NavMesh.GetAreaFromName("Walkable"));
        Assert.Equal(-1, NavMesh.GetAreaFromName("walkable"));
        Assert.Equal(-1, NavMesh.GetAreaFromName("NoSuchAreaName"));
        int idx = NavAreas.Define("FacadeArea");
        Assert.Equal(idx, NavMesh.GetAreaFromName("FacadeArea"));
        Assert.Equal(idx, NavAreas.Define("FacadeArea"));
    }

    [Fact]
    public void Sample_and_route_pick_the_graph_in_the_mask_and_the_nearest_point()
    {
        NavMesh.Add(Line(0, "Walkable"));
        NavMesh.Add(Line(10, "FacadeOther"));
        int walk = 1 << NavMesh.GetAreaFromName("Walkable");

        // From z = 8 the corridor at z = 10 begins at 9, 1 m away, and the one at z = 0 ends at 1,
        // 7 m away. The mask decides which of them may answer.
        Assert.True(NavMesh.SamplePosition(new Vector3(50, 0, 8), out var hit, 20f, NavMesh.AllAreas));
        Assert.Equal(new Vector3(50, 0, 9), hit.Position); // the corridor's edge of the nearer graph
        Assert.Equal(1 << NavMesh.GetAreaFromName("FacadeOther"), hit.Mask);
        Assert.True(NavMesh.SamplePosition(new Vector3(50, 0, 8), out hit, 20f, walk));
        Assert.Equal(new Vector3(50, 0, 1), hit.Position);
        Assert.Equal(7f, hit.Distance, 4);
        // The 7 m exceed the limit of 2. The same hit variable held a success just before, so the
        // failure must overwrite it.
        Assert.False(NavMesh.SamplePosition(new Vector3(50, 0, 8), out hit, 2f, walk));
        Assert.False(hit.Hit);

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(10, 0, 4), new Vector3(90, 0, 0), walk, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // The start is pulled to the corridor's border at z = 1, while the end already lies inside
        // and stays where it is.
        Assert.Equal([new(10, 0, 1), new(90, 0, 0)], path.Corners);
        // The path has two corners and the buffer one slot: the copy stops at the buffer's length
        // and returns the number written.
        var buffer = new Vector3[1];
        Assert.Equal(1, path.GetCornersNonAlloc(buffer));

        // The path object is reused, so a failed calculation has to drop the earlier corners as
        // well as set the status.
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, Vector3.One, 1 << NavAreas.Define("FacadeNone"), path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Empty(path.Corners);
    }

    [Fact]
    public void A_graph_registered_with_a_scene_leaves_when_the_scene_unloads()
    {
        using var host = new HeadlessHost();
        var agentHolder = new NavMeshAgent[1];
        host.Load("Nav", scene =>
        {
            // Passing the scene ties the graph's lifetime to it; the calls without a scene rely on
            // Clear.
            NavMesh.Add(Line(0, "Walkable"), scene);
            var o = scene.CreateObject("Walker");
            o.Node.Position = new Vector3(5, 0, 0);
            agentHolder[0] = o.AddComponent<NavMeshAgent>();
        });
        var agent = agentHolder[0];
        // Finding a path first proves that the graph was registered, which gives the empty list
        // after the next load its meaning.
        Assert.True(agent.CalculatePath(new Vector3(95, 0, 0), agent.Path));
        Assert.Equal(2, agent.Path.CornerCount);

        host.Load("Empty", _ => { });
        Assert.Empty(NavMesh.Graphs);
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 100f, NavMesh.AllAreas));
    }
}

/*
 * Checks the generated city plan as pure data, with no scene or host. The theories repeat their
 * checks for several seeds, because a layout rule that holds for one city may fail in another.
 * Roads and nodes refer to each other by index, and the tests walk those links themselves,
 * measuring areas, lengths and overlaps instead of relying on the plan's own figures. Ground
 * positions are 2D vectors whose Y is the world's Z, while heights come from SurfaceHeight, which
 * also names the kind of surface there.
 */
using System.Numerics;
using World.City;
using World.Layout;

namespace World.Tests;

public class CityPlanTests
{
    public static TheoryData<int> Seeds => new() { 1, 7, 123456 };

    [Fact]
    public void The_same_seed_gives_the_same_city_and_another_seed_another()
    {
        var a = CityGenerator.Generate(42);
        var b = CityGenerator.Generate(42);
        var c = CityGenerator.Generate(43);
        Assert.Equal(a.Fingerprint(), b.Fingerprint());
        Assert.Equal(a.Buildings.Count, b.Buildings.Count);
        Assert.Equal(a.Placements, b.Placements);
        Assert.NotEqual(a.Fingerprint(), c.Fingerprint());
        // The fingerprint could differ through a small detail alone; this shows that the street
        // nodes themselves have moved.
        Assert.NotEqual(a.Nodes.Select(n => n.Position), c.Nodes.Select(n => n.Position));
    }

    [Theory, MemberData(nameof(Seeds))]
    public void Ring_road_closes_round_at_least_a_square_kilometre(int seed)
    {
        var plan = Cities.Plan(seed);
        var ring = plan.RingNodes;
        Assert.True(ring.Count >= 8);
        for (int k = 0; k < ring.Count; k++)
        {
            // The index wraps, so the last node is paired with the first and the ring has to
            // close. A road may be stored in either direction, hence the two comparisons below.
            int a = ring[k], b = ring[(k + 1) % ring.Count];
            Assert.Contains(plan.Roads, r => r.Kind == RoadKind.Ring && ((r.A == a && r.B == b) || (r.A == b && r.B == a)));
        }
        // Shoelace over the ring nodes, computed here rather than trusted from the plan.
        double area = 0;
        for (int k = 0; k < ring.Count; k++)
        {
            var p = plan.Nodes[ring[k]].Position;
            var q = plan.Nodes[ring[(k + 1) % ring.Count]].Position;
            // The sum comes to twice the area, with a sign that depends on the winding, so it is
            // halved and made absolute below. A square of 1000 m gives 0 + 1,000,000 + 1,000,000 +
            // 0, which is 1,000,000 m² after halving and just passes.
            area += (double)p.X * q.Z - (double)q.X * p.Z;
        }
        Assert.True(Math.Abs(area) / 2 >= 1_000_000, $"ring encloses {Math.Abs(area) / 2:F0} m²");

        // Every grid road lies inside the ring.
        var outline = plan.RingOutline();
        foreach (var r in plan.Roads.Where(r => r.Kind is RoadKind.Street))
            Assert.True(Plan2D.Contains(outline, Plan2D.XZ((plan.NodePosition(r.A) + plan.NodePosition(r.B)) / 2)));
    }

    [Theory, MemberData(nameof(Seeds))]
    public void A_straight_of_at_least_600_m_runs_through_the_network(int seed)
    {
        var plan = Cities.Plan(seed);
        // Follow roads that carry straight on at each node, and keep the longest run.
        float best = 0f;
        // The walk goes forward only, from the B end of the starting road. Starting in the middle
        // of a straight gives a shorter run, which the maximum discards.
        foreach (var start in plan.Roads)
        {
            var dir = plan.Direction(start);
            float len = plan.Length(start);
            int node = start.B;
            // Roads already counted are left out, so the walk cannot turn back or circle, and it
            // ends when no new road fits.
            var seen = new HashSet<int> { start.Id };
            while (true)
            {
                // Each candidate's direction is turned to point away from the current node and
                // compared with that of the starting road, not of the previous one, so small bends
                // cannot add up. The limit of 0.99999 allows about a quarter of a degree.
                var next = plan.Nodes[node].Roads
                    .Select(id => plan.Roads[id])
                    .FirstOrDefault(r => !seen.Contains(r.Id) && Vector2.Dot(r.A == node ? plan.Direction(r) : -plan.Direction(r), dir) > 0.99999f);
                if (next == null) break;
                seen.Add(next.Id);
                len += plan.Length(next);
                node = next.A == node ? next.B : next.A;
            }
            best = MathF.Max(best, len);
        }
        Assert.True(best >= 600f, $"longest straight {best:F0} m");
        Assert.True(Vector3.Distance(plan.LongStraight.Start, plan.LongStraight.End) >= 600f);
    }

    [Theory, MemberData(nameof(Seeds))]
    public void No_lot_overlaps_a_road_a_junction_the_rails_or_another_lot(int seed)
    {
        var plan = Cities.Plan(seed);
        var lots = plan.Buildings.Select(b => b.Footprint)
            .Concat(plan.CarParks.Select(c => c.Area))
            .Append(plan.Rail.StationBuilding!.Footprint)
            .Append(plan.Airfield.Hangar!.Footprint)
            .ToList();
        // A plan with few buildings would pass the overlap checks below too easily.
        Assert.True(plan.Buildings.Count > 500, $"{plan.Buildings.Count} buildings");

        // Roads are taken with their sidewalks. A node outline of fewer than three points encloses
        // no area and is left out.
        var keepOut = plan.Roads.Select(r => plan.RoadRect(r, r.SidewalkWidth).Corners())
            .Concat(plan.Nodes.Where(n => n.Outline.Count >= 3).Select(n => n.Outline.ToArray()))
            .ToList();
        var rail = plan.Rail.Points;
        // The rails form a closed loop, so the last point is joined to the first.
        for (int k = 0; k < rail.Count; k++)
            keepOut.Add(Rect2.AlongSegment(Plan2D.XZ(rail[k]), Plan2D.XZ(rail[(k + 1) % rail.Count]), plan.Rail.CorridorHalfWidth).Corners());

        for (int i = 0; i < lots.Count; i++)
        {
            var li = lots[i].Corners();
            var (min, max) = Plan2D.Bounds(li);
            // The sea lies on the low side of the shore line, so the lot's smallest Z decides.
            Assert.True(min.Y > plan.Harbour.ShoreZ, "a lot stands in the sea");
            foreach (var shape in keepOut)
            {
                var (smin, smax) = Plan2D.Bounds(shape);
                // Shapes whose bounding boxes are apart cannot overlap, which spares most pairs
                // the costlier convex test.
                if (smin.X > max.X || smax.X < min.X || smin.Y > max.Y || smax.Y < min.Y) continue;
                Assert.False(Plan2D.ConvexOverlap(li, shape), $"lot {i} at {lots[i].Center} overlaps a road, junction or the rails");
            }
            for (int j = i + 1; j < lots.Count; j++)
            {
                // The limit is 100 m squared. Skipping distant pairs is sound only while the half
                // diagonals of two lots add up to less than 100 m; larger lots would need a larger
                // limit.
                if (Vector2.DistanceSquared(lots[i].Center, lots[j].Center) > 10_000f) continue;
                Assert.False(lots[i].Overlaps(lots[j]), $"lots {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void Rectangles_overlap_only_when_their_interiors_meet()
    {
        // The second argument holds half sizes, so this box spans -2 to 2 and -1 to 1. An equal
        // box beside it therefore touches at a distance of exactly 4.
        var a = new Rect2(Vector2.Zero, new Vector2(2, 1), 0f);
        Assert.True(a.Overlaps(new Rect2(new Vector2(3.9f, 0), new Vector2(2, 1), 0f)));
        Assert.False(a.Overlaps(new Rect2(new Vector2(4.1f, 0), new Vector2(2, 1), 0f)));
        Assert.False(a.Overlaps(new Rect2(new Vector2(4f, 0), new Vector2(2, 1), 0f))); // touching
        // A diamond whose corner reaches past the box's corner region: SAT on its own axes separates it.
        Assert.False(a.Overlaps(new Rect2(new Vector2(3.3f, 2.3f), new Vector2(1, 1), 45f)));
        // Along the diagonal the box's corner (2, 1) reaches 3/√2, about 2.12. This diamond begins
        // at 4.2/√2 - 1, about 1.97, and overlaps; the one before begins at 5.6/√2 - 1, about
        // 2.96, and does not.
        Assert.True(a.Overlaps(new Rect2(new Vector2(2.6f, 1.6f), new Vector2(1, 1), 45f)));
        Assert.True(a.Contains(new Vector2(1.9f, -0.9f)));
        // Turned by 90 degrees, the box reaches only 1 along X, so 1.9 falls outside.
        Assert.False(new Rect2(Vector2.Zero, new Vector2(2, 1), 90f).Contains(new Vector2(1.9f, 0f)));
    }

    /// <summary>
    /// Names that the placement test looks up for each seed. A name added here must be placed by
    /// the generator and, apart from SkyFall, stand on dry ground.
    /// </summary>
    static readonly string[] RequiredPlacements =
    [
        PlacementNames.PlayerPosition, PlacementNames.DefaultCarPositionInTps, PlacementNames.AirPlane,
        PlacementNames.ExitWheel, PlacementNames.ExitTrain, PlacementNames.ExitHeli, PlacementNames.ExitBoat(0),
        .. PlacementNames.Starts, .. PlacementNames.Teleports,
        .. Enumerable.Range(0, PlacementNames.RoadSpawnCount).Select(PlacementNames.RoadSpawn),
        .. Enumerable.Range(0, 6).SelectMany(i => new[] { PlacementNames.MissionCar(i), PlacementNames.MissionPlayer(i), PlacementNames.MissionGoal(i) }),
    ];

    [Theory, MemberData(nameof(Seeds))]
    public void Every_placement_is_there_by_name_and_stands_on_something(int seed)
    {
        var plan = Cities.Plan(seed);
        // Placements are looked up by name, so a duplicate would make one of them unreachable or
        // the lookup ambiguous.
        Assert.Equal(plan.Placements.Count, plan.Placements.Select(p => p.Name).Distinct().Count());
        foreach (var name in RequiredPlacements)
        {
            Assert.True(plan.TryGetPlacement(name, out var p), $"missing placement {name}");
            var ground = Plan2D.XZ(p.Position);
            float h = plan.SurfaceHeight(ground, out var kind);
            // This one starts high in the air, so it has to clear the surface by more than 300 m
            // and skips the checks for standing on the ground.
            if (name == PlacementNames.SkyFall)
            {
                Assert.True(p.Position.Y - h > 300f);
                continue;
            }
            Assert.NotEqual(SurfaceKind.Water, kind);
            Assert.True(MathF.Abs(p.Position.Y - h) < 0.2f, $"{name} at {p.Position} floats over {kind} at {h}");
            Assert.InRange(p.Heading, 0f, 360f);
        }
        // These have to be on the carriageway itself, which is stricter than the dry ground asked
        // of the others.
        foreach (var name in PlacementNames.Starts.Concat(Enumerable.Range(0, PlacementNames.RoadSpawnCount).Select(PlacementNames.RoadSpawn)))
        {
            plan.SurfaceHeight(Plan2D.XZ(plan.GetPlacement(name).Position), out var kind);
            Assert.Equal(SurfaceKind.Road, kind);
        }
        for (int i = 0; i < 6; i++)
        {
            var car = plan.GetPlacement(PlacementNames.MissionCar(i)).Position;
            var player = plan.GetPlacement(PlacementNames.MissionPlayer(i)).Position;
            var goal = plan.GetPlacement(PlacementNames.MissionGoal(i)).Position;
            // The car must be within a short walk of the player, yet not so close that the two
            // stand in each other.
            Assert.InRange(Vector3.Distance(car, player), 2f, 15f);
            Assert.True(Vector3.Distance(car, goal) > 150f, $"mission {i} goal is {Vector3.Distance(car, goal):F0} m from its car");
        }
        Assert.Throws<KeyNotFoundException>(() => plan.GetPlacement("NoSuchPlacement"));
    }

    [Theory, MemberData(nameof(Seeds))]
    public void Vehicles_props_and_coins_stay_out_of_buildings(int seed)
    {
        var plan = Cities.Plan(seed);
        foreach (var kind in Enum.GetValues<VehicleKind>())
            Assert.Contains(plan.ParkedVehicles, v => v.Kind == kind);
        Assert.True(plan.ParkedVehicles.Count(v => v.Kind == VehicleKind.Car) >= 6);
        foreach (var v in plan.ParkedVehicles)
        {
            plan.SurfaceHeight(Plan2D.XZ(v.Position), out var kind);
            // Comparing the two truths checks both ways: a boat must be on water, and any other
            // vehicle must not be.
            Assert.Equal(v.Kind == VehicleKind.Boat, kind == SurfaceKind.Water);
            Assert.NotEqual(SurfaceKind.Roof, kind);
        }
        foreach (var p in plan.Props)
        {
            plan.SurfaceHeight(Plan2D.XZ(p.Position), out var kind);
            Assert.True(kind is not (SurfaceKind.Roof or SurfaceKind.Water or SurfaceKind.Road), $"{p.Kind} at {p.Position} on {kind}");
        }
        Assert.True(plan.Coins.Count >= 100);
        foreach (var c in plan.Coins)
        {
            // Only roofs are ruled out for coins, so a coin over a road or over water passes.
            plan.SurfaceHeight(Plan2D.XZ(c), out var kind);
            Assert.NotEqual(SurfaceKind.Roof, kind);
        }
        foreach (var k in Enum.GetValues<PropKind>()) Assert.Contains(plan.Props, p => p.Kind == k);
    }

    [Fact]
    public void The_city_has_its_landmarks()
    {
        var plan = Cities.Plan();
        var sea = Assert.Single(plan.Water, w => w.Name == "Sea");
        Assert.Equal("Water", sea.Tag);
        Assert.Equal(Layers.Water, sea.Layer);
        Assert.Equal(CityPlan.SeaLevel, sea.SurfaceHeight, 3);
        // Centre plus half the depth is the sea's landward edge, which may pass the shore line by
        // no more than a centimetre of rounding.
        Assert.True(sea.Center.Z + sea.Size.Z / 2 <= plan.Harbour.ShoreZ + 0.01f);
        Assert.All(plan.Water, w => Assert.Equal(Tags.Water, w.Tag));

        Assert.True(plan.Rail.Points.Count >= 16);
        Assert.True(plan.Rail.Platform.Contains(Plan2D.XZ(plan.Rail.StopPoint), 6f));
        Assert.NotEmpty(plan.Rail.Crossings);
        Assert.Contains(plan.Blocks, b => b.Use == BlockUse.FunFair);
        Assert.True(Plan2D.Contains(plan.FunFair.Area, Plan2D.XZ(plan.FunFair.WheelBase)));
        Assert.True(plan.FunFair.WheelDiameter >= 30f);
        Assert.Contains(plan.Ramps, r => r.Name == "MegaRamp" && r.Height > 10f);
        Assert.True(plan.Ramps.Count >= 4);
        Assert.Equal(4, plan.CamberZones.Count);
        // The plaza is listed among the parks but does not count towards the three.
        Assert.True(plan.Parks.Count(p => p.Name != "City Plaza") >= 3);
        Assert.Contains(plan.Parks, p => p.Pool != null);
        Assert.True(plan.Trees.Count > 300);
        // Towers and low houses must both occur, so a city of uniform height fails.
        Assert.True(plan.Buildings.Max(b => b.Height) > 100f && plan.Buildings.Min(b => b.Height) < 12f);
        Assert.True(plan.Buildings.Select(b => b.Color).Distinct().Count() > 50);
        Assert.Contains(plan.Roads, r => r.LanesPerDirection == 2);
        Assert.Contains(plan.Nodes, n => n.IsDeadEnd);
    }
}

/*
 * Drives traffic cars over a street grid in a headless rig, frame by frame, and checks what the
 * cars and their spawner show after each step. The first class is a soak test: it watches every
 * car corner and every pair of cars, and keeps the worst case so that one message at the end can
 * explain a failure. The second covers the spawner following a moving anchor, and the ways a car
 * leaves its lane and returns to it. Each test builds its own TrafficRig and disposes it, and
 * nothing moves until the rig's host is stepped.
 */
using System.Numerics;
using Engine.Navigation;
using Kits.Traffic;
using Xunit.Abstractions;

namespace Kits.Tests.Traffic;

public class TrafficTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(23)]
    public void Cars_drive_on_through_junctions_for_two_minutes_without_leaving_the_road_or_touching(int seed)
    {
        // Dense enough that junctions are contested and queues form: 30 cars on 24 roads.
        using var rig = new TrafficRig(cars: 30, radius: 1000f, seed: seed);
        // Holds straight after construction, with no step run: building the rig already places the
        // cars.
        Assert.Equal(30, rig.Spawner.CountWithinRadius());
        var net = rig.Network;
        float worstOff = 0f;
        string? worstWhere = null;
        int overlaps = 0;
        string? firstOverlap = null;
        // 7200 frames, which is two minutes at 60 frames a second.
        for (int frame = 0; frame < 120 * 60; frame++)
        {
            rig.Host.Step(1);
            var cars = rig.Spawner.Cars;
            foreach (var car in cars)
            {
                Assert.Equal(TrafficState.Driving, car.State);
                // All four corners on the asphalt.
                var n = car.Node;
                // Bit by bit, c picks the corner: 0 front right, 1 front left, 2 rear right, 3
                // rear left.
                for (int c = 0; c < 4; c++)
                {
                    var corner = n.Position + n.Forward * (c < 2 ? car.halfLength : -car.halfLength) + n.Right * (c % 2 == 0 ? car.halfWidth : -car.halfWidth);
                    // Flattened so that the height of the car's node does not count as distance
                    // from the road.
                    corner.Y = 0f;
                    float off = rig.Grid.DistanceOffRoad(corner, net.DriveMask);
                    // Only the worst corner of the whole run is kept and judged after the loop, so
                    // a failure reports the largest excursion and not the first.
                    if (off > worstOff) { worstOff = off; worstWhere = $"{Describe(net, car)} corner {c} {corner}"; }
                }
            }
            // Starting j after i visits each pair once: 30 cars make 435 pairs a frame. The count
            // goes up per pair, so two touching pairs in one frame add two.
            for (int i = 0; i < cars.Count; i++)
                for (int j = i + 1; j < cars.Count; j++)
                    if (TrafficRig.Overlap(cars[i], cars[j]))
                    {
                        overlaps++;
                        firstOverlap ??= $"frame {frame}: {Describe(net, cars[i])} and {Describe(net, cars[j])}";
                    }
        }
        output.WriteLine($"worst corner off the road {worstOff:F2} m; junctions passed: {string.Join(",", rig.Spawner.Cars.Select(c => c.PassedJunctions))}");
        Assert.True(overlaps == 0, $"{overlaps} overlapping frames, first {firstOverlap}");
        Assert.True(worstOff < 0.05f, $"a car's corner was {worstOff:F2} m off the road: {worstWhere}");
        // Every car reached its next junction and went on through more.
        Assert.All(rig.Spawner.Cars, c => Assert.True(c.PassedJunctions >= 2, $"{c.Name} passed only {c.PassedJunctions} junctions"));
    }

    /// <summary>
    /// Builds the text for failure messages. The connector starting at the segment is looked up
    /// only when both ends are non-negative; otherwise -1 is printed in its place.
    /// </summary>
    static string Describe(LaneNetwork net, TrafficAI car)
    {
        var (a, b) = car.Segment;
        return $"{car.Name} at {car.Node.Position} seg {a}->{b} conn {net.ConnectorOfNode(a)}/{net.ConnectorOfNode(b)}/{(a >= 0 && b >= 0 ? net.ConnectorStartingWith(a, b) : -1)} v={car.CurrentSpeed:F1} fwd={car.Node.Forward}";
    }
}

public class TrafficSpawnerTests
{
    [Fact]
    public void The_spawner_keeps_its_cars_within_its_radius_as_the_anchor_drives_across_town()
    {
        var grid = new StreetGrid(columns: 9, rows: 9, spacing: 100f);
        using var rig = new TrafficRig(cars: 16, radius: 180f, grid: grid);
        // Set once the rig is built, so the first placement of the cars did not use it; the moves
        // checked below must respect it.
        rig.Spawner.spawnMinDistance = 80f;
        var anchor = rig.Anchor.Node;
        anchor.Position = new Vector3(100f, 0f, 100f);
        anchor.Rotation = Engine.Mathematics.MathX.LookRotation(Vector3.Normalize(new Vector3(1f, 0f, 1f)));
        rig.Host.Step(2);
        // Taken after the two steps, so cars moved because the anchor was put down here do not
        // count as recycled.
        var last = rig.Spawner.Cars.Select(c => c.Node.Position).ToArray();
        int recycled = 0;
        // Across the town diagonally at 20 m/s (about 40 s).
        for (int frame = 0; frame < 40 * 60; frame++)
        {
            // The vector (1, 0, 1) is √2 long, so dividing by √2 gives 20 m/s and by 60 a step of
            // 0.33 m. Over 2400 frames the anchor covers 800 m.
            anchor.Position += new Vector3(1f, 0f, 1f) * (20f / MathF.Sqrt(2f) / 60f);
            rig.Host.Step(1);
            Assert.True(16 == rig.Spawner.CountWithinRadius(), $"frame {frame}: {rig.Spawner.CountWithinRadius()} within the radius");
            for (int i = 0; i < last.Length; i++)
            {
                // Cars are matched with their last position by index, which relies on the spawner
                // keeping its list in the same order when it moves one.
                var car = rig.Spawner.Cars[i];
                var p = car.Node.Position;
                // 5 m in one frame would be 300 m/s at 60 frames a second, so a jump this long
                // means the car was relocated, not driven.
                if (Vector3.Distance(p, last[i]) > 5f)
                {
                    // Moved to a new spot: out of the anchor's way and never right ahead of it.
                    recycled++;
                    // The anchor moved before the step, so this is the distance from where it
                    // stood while the spawner chose the spot.
                    var d = p - anchor.Position;
                    d.Y = 0f;
                    Assert.InRange(d.Length(), rig.Spawner.spawnMinDistance - 0.1f, rig.Spawner.radius);
                    // A dot product above 0.5 means within 60 degrees of the anchor's heading; in
                    // that cone the larger spawnMinDistanceAhead applies.
                    Assert.False(Vector3.Dot(Vector3.Normalize(d), anchor.Forward) > 0.5f && d.Length() < rig.Spawner.spawnMinDistanceAhead,
                        $"{car.Name} appeared ahead of the anchor at {d.Length():F0} m");
                    Assert.Equal(TrafficState.Driving, car.State);
                }
                last[i] = p;
            }
        }
        // This is a total, one move per car on average; a single car may account for several.
        Assert.True(recycled >= 16, $"only {recycled} cars were moved along with the anchor");
    }

    [Fact]
    public void A_knocked_car_is_left_to_the_physics_then_rejoins_its_lane_once_it_settles()
    {
        using var rig = new TrafficRig(cars: 1, radius: 1000f);
        var car = rig.Spawner.Cars[0];
        rig.Host.StepSeconds(3f);
        Assert.Equal(TrafficState.Driving, car.State);
        var body = car.GetComponent<Engine.Physics.RigidBody>()!;
        // What the drift component does on an impact: the body is made loose.
        body.IsKinematic = false;
        body.Velocity = car.Node.Right * 2f;
        rig.Host.Step(2);
        Assert.Equal(TrafficState.Knocked, car.State);
        // Summed over all junctions: a knocked car must give up any junction it holds, or it would
        // go on counting as a holder while it cannot drive.
        Assert.Equal(0, Enumerable.Range(0, rig.Network.JunctionCount).Sum(rig.System.HoldersAt));
        // Nothing under it here, so hold it up as the road would and let it come to rest.
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        // The extra second leaves room for the body to be seen at rest before the settle time
        // starts to run.
        rig.Host.StepSeconds(car.knockedSettleTime + 1f);
        Assert.Equal(TrafficState.Driving, car.State);
        Assert.True(body.IsKinematic);
        // Progress is measured on the path point, so sliding or easing of the body alone would not
        // pass as driving on.
        var before = car.PathPoint;
        rig.Host.StepSeconds(3f);
        Assert.True(Vector3.Distance(before, car.PathPoint) > 5f, "it did not drive on");
    }

    [Fact]
    public void A_car_handed_back_by_the_player_eases_onto_the_nearest_lane_running_its_way_or_stays_parked()
    {
        using var rig = new TrafficRig(cars: 2, radius: 1000f, physicsRadius: 1000f);
        rig.Host.StepSeconds(2f);
        var car = rig.Spawner.Cars[0];
        // The player takes it: its traffic parts go off and it is driven 3 m to the side.
        car.Enabled = false;
        car.GetComponent<SimpleCar>()!.Enabled = false;
        // No step has run since the parts were disabled, so switching the component off must
        // itself set the state.
        Assert.Equal(TrafficState.Parked, car.State);
        var lane = car.PathPoint;
        car.Node.Position += car.Node.Right * 3f;
        var handedBack = car.Node.Position;
        car.GetComponent<SimpleCar>()!.Enabled = true;
        car.Enabled = true;
        // Again without a step: enabling the component decides at once between driving and parked.
        Assert.Equal(TrafficState.Driving, car.State);
        // No jump: it starts where the player left it and eases across.
        Assert.True(Vector3.Distance(handedBack, car.Node.Position) < 0.01f);
        rig.Host.StepSeconds(5f);
        var (from, to) = car.Segment;
        // Height is dropped before the search, and 5 m is the reach for a lane. The lane found may
        // be a different one from before, as any drivable lane will do.
        Assert.True(rig.Network.Graph.NearestPoint(car.Node.Position with { Y = 0f }, rig.Network.DriveMask, out var hit, 5f));
        var off = car.Node.Position with { Y = 0f } - hit.SegmentPoint;
        Assert.True(off.Length() < 0.2f, $"still {off.Length():F2} m off the lane");

        // Left facing the wrong way: it stays where it is.
        var other = rig.Spawner.Cars[1];
        other.Enabled = false;
        // Turned half round on the spot, so the lane it stands on now runs against its heading.
        other.Node.Rotation = Engine.Mathematics.MathX.LookRotation(-other.Node.Forward);
        other.Enabled = true;
        Assert.Equal(TrafficState.Parked, other.State);
        var parkedAt = other.Node.Position;
        rig.Host.StepSeconds(2f);
        // Exact equality is intended: a parked car must not creep at all.
        Assert.Equal(parkedAt, other.Node.Position);
    }
}

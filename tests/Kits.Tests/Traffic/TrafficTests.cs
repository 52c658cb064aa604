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
        Assert.Equal(30, rig.Spawner.CountWithinRadius());
        var net = rig.Network;
        float worstOff = 0f;
        string? worstWhere = null;
        int overlaps = 0;
        string? firstOverlap = null;
        for (int frame = 0; frame < 120 * 60; frame++)
        {
            rig.Host.Step(1);
            var cars = rig.Spawner.Cars;
            foreach (var car in cars)
            {
                Assert.Equal(TrafficState.Driving, car.State);
                // All four corners on the asphalt.
                var n = car.Node;
                for (int c = 0; c < 4; c++)
                {
                    var corner = n.Position + n.Forward * (c < 2 ? car.halfLength : -car.halfLength) + n.Right * (c % 2 == 0 ? car.halfWidth : -car.halfWidth);
                    corner.Y = 0f;
                    float off = rig.Grid.DistanceOffRoad(corner, net.DriveMask);
                    if (off > worstOff) { worstOff = off; worstWhere = $"{Describe(net, car)} corner {c} {corner}"; }
                }
            }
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

    static string Describe(LaneNetwork net, TrafficAI car)
    {
        var (a, b) = car.Segment;
        return $"{car.Name} at {car.Node.Position} seg {a}->{b} conn {net.ConnectorOfNode(a)}/{net.ConnectorOfNode(b)}/{(a >= 0 && b >= 0 ? net.ConnectorStartingWith(a, b) : -1)} v={car.CurrentSpeed:F1} fwd={car.Node.Forward}";
    }
}

/*
 * Takes a boat through a whole ride on a simulated sea: boarding, floating at rest, running
 * aground at full throttle and getting out. SeaRig builds the water and the obstacle, and the test
 * then drives the hub and the boat's controller step by step. The phases share one boat, so each
 * starts from the state the previous one left.
 */
using System.Numerics;
using Engine.Physics;
using Game.Gameplay;

namespace Game.Tests.Rides;

public class BoatTests
{
    /// <summary>A sea whose surface is at y = 0, with a sandbank rising out of it 40 m ahead.</summary>
    static RidesRig SeaRig() => RidesRig.Create((r, scene) =>
    {
        var sea = scene.CreateObject("Sea");
        sea.Tag = "Water";
        // The box is 2 m high and centred at -1, which puts its top at y = 0. It spans Z 100 to
        // 300, so the boat at 110 starts inside it.
        sea.Node.Position = new Vector3(0f, -1f, 200f);
        sea.AddComponent<BoxCollider>().Size = new Vector3(200f, 2f, 200f);
        var bank = scene.CreateObject("Sandbank");
        // Its top is at 0.8, above the water, and its near face is at Z 140, ten metres before its
        // centre.
        bank.Node.Position = new Vector3(0f, 0f, 150f);
        bank.AddComponent<BoxCollider>().Size = new Vector3(60f, 1.6f, 20f);
    });

    [Fact]
    public void The_boat_floats_at_rest_and_runs_aground_on_shallow_ground()
    {
        using var rig = SeaRig();
        var boat = rig.AddBoat(new Vector3(0f, 0f, 110f));
        rig.G.StepSeconds(0.5f);
        // The hub boards whatever CurrentCar holds, so it is set before GetInBoat.
        rig.Hub.CurrentCar = boat.Root;
        rig.Hub.GetInBoat();
        rig.StepMs(100);
        Assert.Equal(PlayerStatus.Boatmode, rig.Hub.TpsStatus);
        Assert.Equal(RigidbodyConstraints.None, boat.Body.Constraints);

        // Unmoored with no throttle it sits on the water where it was.
        var rest = boat.Body.Position;
        rig.G.StepSeconds(3f);
        Assert.True(Vector3.Distance(rest, boat.Body.Position) < 0.15f, $"drifted from {rest} to {boat.Body.Position}");
        Assert.True(boat.Body.Velocity.Length() < 0.1f);
        Assert.True(boat.Root.Node.Up.Y > 0.99f);

        // Full throttle toward the sandbank: it speeds up, then the bank stops it.
        boat.Controller.canControl = true;
        float fastest = 0f;
        for (int i = 0; i < 1200; i++)
        {
            // Written before every step so that the throttle stays at full for the whole run.
            boat.Controller.throttleInput = 1f;
            rig.G.Host.Step();
            fastest = MathF.Max(fastest, boat.Controller.Speed);
        }
        Assert.True(fastest > 20f, $"top speed {fastest:F1} km/h");
        Assert.True(boat.Body.Velocity.Length() < 1f, $"still moving at {boat.Body.Velocity.Length():F1} m/s");
        // The boat started at 110 and the bank's face is at 140, so this shows that it travelled
        // there and did not pass through.
        Assert.InRange(boat.Body.Position.Z, 130f, 141f);

        rig.Hub.GetOutBoat();
        rig.StepMs(100);
        Assert.Equal(PlayerStatus.ThirdPerson, rig.Hub.TpsStatus);
        Assert.Equal(Vector3.Zero, boat.Body.Velocity);
    }
}

/*
 * Runs a two-car train round a square loop in a headless host and checks its speed, station stop
 * and car positions. Rig builds the scene: a TrainManager that owns distance and speed along the
 * track, and a TrainCarManager that sets the cars at fixed offsets behind that distance. Each test
 * sets a speed, enables the train and then steps the host, whose frames last 0.02 s, so 50 of them
 * make a second.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Kits.Train;

namespace Kits.Tests.Train;

public class TrainManagerTests
{
    // A 50 m square loop: 200 m round, the station 30 m along it.
    static readonly Vector3[] Loop = [new(-25f, 0f, -25f), new(-25f, 0f, 25f), new(25f, 0f, 25f), new(25f, 0f, -25f)];

    /// <summary>
    /// Physics settings are reset before the scene loads and again after the host is disposed, so
    /// neither an earlier test's values nor this one's carry over.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public HeadlessHost Host { get; } = new() { FrameTime = 0.02f };
        public TrainManager Train = null!;
        public TrainCarManager Cars = null!;
        public Node Engine = null!, Carriage = null!;

        public Rig()
        {
            PhysicsSettings.Reset();
            Host.Load("TrainTest", scene =>
            {
                var root = scene.CreateObject("Train");
                Train = root.AddComponent<TrainManager>();
                Train.Track = new RailPath(Loop);
                Train.StationDistance = 30f;
                // The train begins exactly on its station mark, so it must complete a lap before
                // it counts as arriving.
                Train.Distance = 30f;
                Train.StationWait = 3f;
                Cars = root.AddComponent<TrainCarManager>();
                Engine = Car(scene, root, "Engine");
                Carriage = Car(scene, root, "Carriage1");
                Cars.Cars = [Engine, Carriage];
                // Distances behind the train's own: at 30 m the engine is centred at 27 m and the
                // carriage at 20 m.
                Cars.Offsets = [3f, 10f];
                Cars.BogieHalfSpacing = 2f;
            });
            Host.Step(2);
        }

        static Node Car(Engine.Scene.Scene scene, SceneObject root, string name)
        {
            var o = scene.CreateObject(name, root.Node);
            var body = o.AddComponent<RigidBody>();
            // Kinematic, so the cars go where the train puts them and are not pushed about by
            // forces or gravity.
            body.IsKinematic = true;
            o.AddComponent<BoxCollider>().Size = new Vector3(2.8f, 3f, 6f);
            return o.Node;
        }

        public void Dispose()
        {
            Host.Dispose();
            PhysicsSettings.Reset();
        }
    }

    [Fact]
    public void Runs_the_loop_and_stops_on_the_station_mark_with_its_cars_on_the_rails()
    {
        using var rig = new Rig();
        int arrivals = 0;
        rig.Train.ArrivedAtStation += () => arrivals++;
        rig.Train.SetSpeed(15f);
        rig.Train.EnableTrain();
        float furthest = 0f, travelled = 0f, last = rig.Train.Distance;
        Assert.True(rig.Host.StepUntil(() =>
        {
            // Wrapping the difference handles the seam of the loop: going from 199.9 to 0.2 gives
            // -199.7, which wraps to the 0.3 m really travelled.
            travelled += rig.Train.Track!.Wrap(rig.Train.Distance - last);
            last = rig.Train.Distance;
            furthest = MathF.Max(furthest, rig.Train.Speed);
            return rig.Train.AtStation;
        }, 50 * 60), "never came back to the station");
        Assert.Equal(1, arrivals);
        Assert.Equal(1, rig.Train.Laps);
        // One full lap of four 50 m sides; a stop at the starting mark would leave this near zero.
        Assert.Equal(200f, travelled, 0.5f);
        Assert.Equal(30f, rig.Train.Distance, 0.05f);
        Assert.Equal(0f, rig.Train.Speed);
        // The lower bound shows it got up to the set speed, the upper one that it did not
        // overshoot.
        Assert.InRange(furthest, 14.5f, 15.01f);

        // Its cars stand on the track, the engine ahead of the carriage.
        rig.Host.Step(2);
        rig.Train.Track!.Sample(30f - 3f, out var enginePos, out var engineDir);
        Assert.True(Vector3.Distance(enginePos, rig.Engine.Position) < 0.3f, $"engine at {rig.Engine.Position}, rail at {enginePos}");
        Assert.True(Vector3.Dot(engineDir, rig.Engine.Forward) > 0.9f);
        // The offsets differ by 7 m and both cars stand on the same straight side, so the gap is
        // about 7 m.
        Assert.True(Vector3.Distance(rig.Engine.Position, rig.Carriage.Position) is > 6.5f and < 7.5f);

        // It waits at the station, then sets off again.
        rig.Host.StepSeconds(2f);
        // About 2 s of the 3 s wait have passed here; the next two seconds take it past the end.
        Assert.True(rig.Train.AtStation);
        rig.Host.StepSeconds(2f);
        Assert.False(rig.Train.AtStation);
        Assert.True(rig.Train.Speed > 0f);
    }

    [Fact]
    public void Speed_follows_the_players_setting_and_the_train_halts_when_disabled()
    {
        using var rig = new Rig();
        rig.Train.SetSpeed(8f);
        rig.Train.EnableTrain();
        rig.Host.StepSeconds(7f);
        Assert.Equal(8f, rig.Train.Speed, 0.01f);
        rig.Train.SetSpeed(20f);
        rig.Host.StepSeconds(1f);
        // From 8 m/s, one second must add between 1 and 2 m/s.
        Assert.InRange(rig.Train.Speed, 9f, 10f); // eases up at its acceleration
        rig.Train.SetSpeed(4f);
        rig.Host.StepSeconds(3.5f);
        Assert.Equal(4f, rig.Train.Speed, 0.01f); // and brakes down to a lower one
        rig.Train.SetSpeed(1000f);
        // A request above the limit is cut to MaxSpeed.
        Assert.Equal(rig.Train.MaxSpeed, rig.Train.TargetSpeed);
        rig.Train.SetSpeed(float.NaN);
        // NaN must become zero here: it would fail every comparison and spread through speed and
        // distance.
        Assert.Equal(0f, rig.Train.TargetSpeed);

        rig.Train.SetSpeed(10f);
        rig.Host.StepSeconds(3f);
        rig.Train.DisableTrain();
        // Disabling lets the train brake to rest instead of stopping it dead; 1000 frames allow 20
        // s for that.
        Assert.True(rig.Host.StepUntil(() => rig.Train.Speed == 0f, 50 * 20));
        float stopped = rig.Train.Distance;
        rig.Host.StepSeconds(2f);
        Assert.Equal(stopped, rig.Train.Distance);
    }
}

using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Game.Levels;
using Game.Progress;
using Game.Ui;
using Kits.Traffic;
using World.Scenes;
using Xunit.Abstractions;

namespace World.Tests.PlayThrough;

/// <summary>
/// The city set's first level played with the keys down its avenue as a careful player would:
/// waiting at the start, crawling, or cruising at town speed straight on through the junctions.
/// Whatever the player does, no traffic car drives into the mission car: the cars behind follow
/// it, the cars at the junctions wait for it, and a car standing at the start is left alone. The
/// player running into a car that stands or drives off ahead of it is his own doing, and not
/// counted. Each seed gives other traffic.
/// </summary>
public sealed class TrafficAroundTheMissionCarTests(ITestOutputHelper output) : IDisposable
{
    const string Hud = "GamePlayUI";
    readonly GameSession _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(1, 0f)] [InlineData(2, 0f)]
    [InlineData(1, 5f)] [InlineData(2, 5f)] [InlineData(3, 5f)]
    [InlineData(1, 11f)] [InlineData(2, 11f)] [InlineData(3, 11f)] [InlineData(4, 11f)] [InlineData(5, 11f)] [InlineData(6, 11f)] [InlineData(7, 11f)] [InlineData(8, 11f)]
    [InlineData(1, 16f)] [InlineData(2, 16f)] [InlineData(3, 16f)] [InlineData(4, 16f)]
    public void No_traffic_car_drives_into_the_mission_car(int seed, float cruise)
    {
        _s.Host.FrameTime = 1f / 30f;
        Engine.Mathematics.GameRandom.Seed(seed);
        Prefs.SetGameMode("challange");
        Prefs.SetLevelMode(0);
        Prefs.SetCurrentLevel(1);
        _s.Host.LoadScene(GamePlayScene.Name);
        _s.WaitForScene(GamePlayScene.Name);
        var world = _s.World!;
        _s.WaitFor(() => !_s.Shown(Hud + "/BlankImage") && _s.Scene.Service<UiManagerObject>() != null, 10f, "the start cover stayed");
        _s.ClickWhenShown(Hud + "/ObjectivePannel/Box/Ok");
        var clock = _s.Scene.Service<TimeController>()!;
        _s.WaitFor(() => clock.IsRunning, 40f, "the level's clock never started");
        var car = world.Hub.CurrentCar!;
        var body = car.GetComponent<RigidBody>()!;
        var traffic = _s.Scene.Service<TrafficSystem>()!;

        var was = new Dictionary<TrafficAI, (Vector3 At, Vector3 Velocity, TrafficState State)>();
        var rams = new List<string>();
        bool throttle = false;
        for (int frame = 0; frame < 30 * 30 && !_s.Shown(Hud + "/Complete"); frame++)
        {
            // The speedometer read as a player would: on the throttle below the speed he keeps, off above it.
            bool want = cruise > 0f && body.Velocity.Length() < cruise;
            if (want != throttle)
            {
                if (want) _s.Host.Press(Key.W);
                else _s.Host.Release(Key.W);
                throttle = want;
            }
            _s.Step();
            var me = car.Node.Position;
            foreach (var t in traffic.Cars)
            {
                var now = (t.ObstaclePosition, t.ObstacleVelocity, t.State);
                if (was.TryGetValue(t, out var before) && before.State == TrafficState.Driving && now.State == TrafficState.Knocked
                    && Vector3.Distance(Flat(before.At), Flat(me)) < 8f)
                {
                    // Knocked against the mission car: was it driving at it?
                    var towards = Flat(me - before.At);
                    float closing = Vector3.Dot(Flat(before.Velocity), Vector3.Normalize(towards));
                    output.WriteLine($"frame {frame}: {t.SceneObject.Name} knocked at {before.At}, closing at {closing:F1} m/s, held by {t.Hold}; mission car at {me}, {body.Velocity.Length():F1} m/s");
                    if (closing > 1.5f) rams.Add($"{t.SceneObject.Name} drove into the mission car at {closing:F1} m/s (frame {frame}, at {before.At})");
                }
                was[t] = now;
            }
        }
        _s.Host.Release(Key.W);
        Assert.True(rams.Count == 0, string.Join("\n", rams));
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}

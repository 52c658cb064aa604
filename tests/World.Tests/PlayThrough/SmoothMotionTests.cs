using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Bike;
using Game.Gameplay;
using Game.Levels;
using Game.Progress;
using Game.Ui;
using World.Scenes;

namespace World.Tests.PlayThrough;

/// <summary>
/// The ridden motorbike at 60 frames a second over 50 physics steps a second: its node only moves
/// in the frames that ran a step, but what is drawn of it (frame, wheels, rider) and the camera
/// chasing it move in every frame, by about the same distance each time.
/// </summary>
public sealed class SmoothMotionTests : IDisposable
{
    readonly GameSession _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_ridden_motorbike_its_wheels_rider_and_camera_are_drawn_moving_in_every_60_Hz_frame()
    {
        _s.Host.FrameTime = 1f / 60f;
        Prefs.SetGameMode(LevelManager.FreeGameMode);
        _s.Host.LoadScene(GamePlayScene.Name);
        _s.WaitFor(() => _s.World != null && !_s.Shown("GamePlayUI/BlankImage") && _s.Scene.Service<UiManagerObject>() != null, 10f, "the start cover stayed");
        var world = _s.World!;
        var bike = Assert.Single(world.Level.Players, v => v!.ActiveSelf)!;
        GameSession.Teleport(world.Player, bike.GetComponent<BikeProperties>()!.bikePos!.Position + Vector3.UnitY * 0.1f);
        _s.WaitFor(() => world.Controls.getInBike!.ActiveSelf, 2f, "no ride button at the motorbike");
        _s.Tap(Key.E);
        _s.WaitFor(() => world.Hub.TpsStatus == PlayerStatus.BikeDriving, 5f, "E did not put the player on the motorbike");
        _s.Host.Press(Key.W);
        _s.Seconds(1.5f);

        var drawn = bike.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled).ToArray();
        Assert.True(drawn.Length >= 3, "the motorbike draws its frame, wheels and rider");
        var wheel = drawn.First(r => r.SceneObject.Name.Contains("Wheel", StringComparison.OrdinalIgnoreCase) || r.Node.Parent?.Owner.Name.Contains("Wheel", StringComparison.OrdinalIgnoreCase) == true);
        var samples = new[] { drawn[0], wheel, drawn[^1] };

        const int frames = 60;
        int nodeStill = 0;
        var lastNode = bike.Node.Position;
        var last = samples.Select(r => RenderPose.WorldMatrix(r.Node).Translation).ToArray();
        var lastCam = Camera.Main!.Node.Position;
        var steps = new List<float>();
        for (int f = 0; f < frames; f++)
        {
            _s.Step();
            if (bike.Node.Position == lastNode) nodeStill++;
            lastNode = bike.Node.Position;
            for (int i = 0; i < samples.Length; i++)
            {
                var now = RenderPose.WorldMatrix(samples[i].Node).Translation;
                float moved = Vector3.Distance(now, last[i]);
                Assert.True(moved > 1e-4f, $"{samples[i].SceneObject.Name} was drawn standing still in frame {f}");
                if (i == 0) steps.Add(moved);
                last[i] = now;
            }
            var cam = Camera.Main!.Node.Position;
            Assert.True(Vector3.Distance(cam, lastCam) > 1e-4f, $"the camera stood still in frame {f}");
            lastCam = cam;
        }
        _s.Host.Release(Key.W);

        // 50 steps in 60 frames: the stepped node stands still in about one frame in six.
        Assert.InRange(nodeStill, 8, 12);
        // Drawn, the travel per frame is even (speed changes slowly), not 0 then 1.2 times the mean.
        steps.Sort();
        Assert.True(steps[2] > 0.6f * steps[^3], $"uneven drawn travel per frame: {steps[2]:F4} to {steps[^3]:F4} m");
    }
}

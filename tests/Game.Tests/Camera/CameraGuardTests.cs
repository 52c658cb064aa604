/*
 * Checks that CameraGuard keeps a third-person camera out of walls and leaves room for camera
 * shake. The world helper builds a walker, an optional wall and an orbiting camera in a headless
 * host, and both tests let it run five frames before measuring. One then removes the wall and
 * expects the camera back at its orbit distance. The other kicks the shake, records the largest
 * displacement, and expects the resting position again once the shake time has passed.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Cameras;
using Kits.Character;

namespace Game.Tests.Cameras;

public class CameraGuardTests
{
    const int WallLayer = 20;

    /// <summary>An orbit camera 4 m behind a walker, its own ray check off, so only the guard keeps it out of walls.</summary>
    static (HeadlessHost Host, SceneObject Camera, SceneObject Walker, SceneObject Wall) World(bool wall)
    {
        // Physics settings are static, so they go back to their defaults before the host is built;
        // otherwise values left by another test could carry over.
        PhysicsSettings.Reset();
        var host = new HeadlessHost { FrameTime = 0.02f };
        SceneObject cam = null!, walker = null!, box = null!;
        host.Load("Guard", s =>
        {
            walker = s.CreateObject("Walker");
            box = s.CreateObject("Wall");
            box.Layer = WallLayer;
            box.Node.Position = new Vector3(0f, 1.5f, -2.5f);
            box.AddComponent<BoxCollider>().Size = new Vector3(6f, 4f, 0.4f);
            box.SetActive(wall);
            cam = s.CreateObject("Camera");
            cam.AddComponent<Camera>();
            var orbit = cam.AddComponent<ThirdPersonCamera>();
            orbit.target = walker.Node;
            orbit.distance = 4f;
            orbit.cullingLayers = 0;
            cam.AddComponent<CameraGuard>().Blockers = 1 << WallLayer;
        });
        return (host, cam, walker, box);
    }

    [Fact]
    public void The_lens_stops_before_a_wall_the_rig_would_put_it_in_and_goes_back_out_when_it_is_gone()
    {
        var (host, cam, walker, wall) = World(wall: true);
        using var _ = host;
        host.Step(5);
        float z = cam.Node.Position.Z;
        // The wall's near face is at z = -2.3; the lens (0.32 m) stays in front of it.
        Assert.InRange(z, -2.3f + CameraGuard.LensRadius - 0.05f, 0f);
        Assert.Equal(CameraGuard.NearFade, cam.GetComponent<Camera>()!.NearFadeDistance);

        wall.SetActive(false);
        host.Step(5);
        // The orbit distance is 4 m, so a z below -3.5 can only be reached once the guard has let
        // go.
        Assert.True(cam.Node.Position.Z < -3.5f, $"the camera stayed pulled in at z {cam.Node.Position.Z}");
    }

    [Fact]
    public void A_kick_shakes_the_guarded_camera_and_it_settles_back_where_the_rig_puts_it()
    {
        var (host, cam, _, _) = World(wall: false);
        using var __ = host;
        host.Step(5);
        var rest = cam.Node.Position;
        CameraShake.For(cam.Scene!).Kick(1f);
        float most = 0f;
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            // The largest offset over ten frames (0.2 s) is kept, because a shake can pass close
            // to its rest point in any single frame.
            most = MathF.Max(most, Vector3.Distance(cam.Node.Position, rest));
        }
        Assert.True(most > 0.02f, "no shake");
        host.StepSeconds(CameraShake.Seconds + 0.2f);
        Assert.True(Vector3.Distance(cam.Node.Position, rest) < 1e-3f, "the shake left the camera off its place");
    }
}

/*
 * Checks that CameraDirector moves the real camera in front of an obstacle standing between it and
 * its target. The virtual camera asks for a place 6 m behind the target, a wall is put in the way,
 * and the resulting distance is measured after a few frames. The same scene runs with the wall
 * inside and outside the obstacle mask.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Kits.Cameras;

namespace Kits.Tests.Cameras;

public class CameraDirectorTests
{
    [Theory]
    [InlineData(true, 2.6f)]   // a wall face 2.9 m behind the target: the view comes 0.3 m in front of it
    [InlineData(false, 6f)]    // without the wall's layer in the mask the camera keeps its place
    public void A_wall_between_target_and_camera_pulls_the_real_camera_in_front_of_it(bool masked, float distance)
    {
        using var host = new HeadlessHost();
        Camera output = null!;
        host.Load("Director", scene =>
        {
            var wall = scene.CreateObject("Wall");
            wall.Layer = 20;
            wall.Node.Position = new Vector3(0f, 1f, -3f);
            // The wall is centred 3 m behind the target and 0.2 m thick, so its near face is at 3
            // - 0.1 = 2.9 m.
            wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 0.2f);
            var target = scene.CreateObject("Target");
            target.Node.Position = new Vector3(0f, 1f, 0f);
            var vcam = scene.CreateObject("Virtual").AddComponent<VirtualCamera>();
            vcam.Mode = FollowMode.WorldOffset;
            vcam.FollowOffset = new Vector3(0f, 0f, -6f);
            vcam.Follow = target.Node;
            vcam.LookAt = target.Node;
            var cam = scene.CreateObject("Camera");
            output = cam.AddComponent<Camera>();
            var director = cam.AddComponent<CameraDirector>();
            director.OutputCamera = output;
            // The mask holds one bit per layer. Bit 20 matches the wall's layer; bit 21 selects a
            // layer that the wall is not on.
            director.ObstacleMask = masked ? 1 << 20 : 1 << 21;
        });
        host.Step(3);
        Assert.Equal(distance, Vector3.Distance(output.Node.Position, new Vector3(0f, 1f, 0f)), 1);
    }
}

using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsKit;

namespace Engine.Tests.Physics;

public class RenderPoseTests
{
    /// <summary>
    /// A body gliding at 10 m/s (no gravity, no drag) with a child, at common refresh rates over
    /// 50 Hz steps: drawn, body and child advance by speed × frame time in every frame, one step
    /// behind the simulation, while the node itself moves only in frames that ran a step. A move
    /// from code is drawn at once, and the simulation is the same as without drawing.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(120)]
    [InlineData(144)]
    public void A_moving_body_and_its_child_are_drawn_advancing_evenly_in_every_frame(int hz)
    {
        using var host = Host();
        host.FrameTime = 1f / hz;
        RigidBody body = null!;
        Engine.Scene.Node child = null!;
        host.Load("Glide", s =>
        {
            var o = s.CreateObject("glider");
            o.AddComponent<BoxCollider>();
            body = o.AddComponent<RigidBody>();
            body.UseGravity = false;
            body.Drag = 0f;
            body.AngularDrag = 0f;
            body.Velocity = new Vector3(10f, 0f, 0f);
            child = s.CreateObject("wheel", o.Node).Node;
            child.LocalPosition = new Vector3(0f, 0f, 2f);
        });
        host.Step(10);
        int still = 0;
        float last = RenderPose.Position(body.Node).X, lastChild = RenderPose.WorldMatrix(child).Translation.X, lastNode = body.Node.Position.X;
        for (int f = 0; f < hz; f++)
        {
            host.Step();
            float x = RenderPose.Position(body.Node).X, cx = RenderPose.WorldMatrix(child).Translation.X;
            Near(10f / hz, x - last, 1e-3f, $"drawn travel in frame {f}");
            Near(10f / hz, cx - lastChild, 1e-3f, $"child's drawn travel in frame {f}");
            // Drawn no further than the simulation, and less than a step behind it.
            Assert.InRange(body.Node.Position.X - x, -1e-4f, 10f * 0.02f + 1e-4f);
            Near(x - body.Node.Position.X, RenderPose.Shift(child).X, 1e-4f, "the child's shift");
            if (body.Node.Position.X == lastNode) still++;
            (last, lastChild, lastNode) = (x, cx, body.Node.Position.X);
        }
        Assert.Equal(hz - 50, still);

        body.Node.Position = new Vector3(-50f, 3f, 0f);
        Assert.Equal(new Vector3(-50f, 3f, 0f), RenderPose.Position(body.Node));
        Assert.Equal(new Vector3(-50f, 3f, 2f), RenderPose.WorldMatrix(child).Translation);
    }
}

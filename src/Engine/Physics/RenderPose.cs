using System.Numerics;
using Engine.Scene;
using Engine.Time;

namespace Engine.Physics;

/// <summary>
/// Where a node is drawn this frame. Physics steps at its own rate, so a simulated body's node
/// holds the pose of the last step; drawn as it is, a body would stand still in some frames and
/// jump in others. A body and everything under it (wheels, rider, carried props) is drawn between
/// its last two step poses instead, at the clock's <see cref="Clock.FixedStepFraction"/>, and a
/// camera that follows a body reads its target here. Drawing only: nodes, bodies and the
/// simulation keep the stepped poses. A body moved from code since its last step is drawn where it is.
/// </summary>
public static class RenderPose
{
    /// <summary>The node's world matrix as drawn.</summary>
    public static Matrix4x4 WorldMatrix(Node node)
    {
        var m = node.LocalToWorld;
        var rt = CorrectionOf(node);
        return rt == null ? m : m * rt.Correction;
    }

    /// <summary>The node's world position as drawn.</summary>
    public static Vector3 Position(Node node)
    {
        var p = node.Position;
        var rt = CorrectionOf(node);
        return rt == null ? p : Vector3.Transform(p - rt.ToPos, rt.CorrectionTurn) + rt.CorrectionAt;
    }

    /// <summary>The node's world rotation as drawn.</summary>
    public static Quaternion Rotation(Node node)
    {
        var r = node.Rotation;
        var rt = CorrectionOf(node);
        return rt == null ? r : Quaternion.Normalize(rt.CorrectionTurn * r);
    }

    /// <summary>How far the node is drawn from where it is (zero when it is drawn in place).</summary>
    public static Vector3 Shift(Node node)
    {
        var rt = CorrectionOf(node);
        if (rt == null) return Vector3.Zero;
        var p = node.Position;
        return Vector3.Transform(p - rt.ToPos, rt.CorrectionTurn) + rt.CorrectionAt - p;
    }

    /// <summary>The node's forward axis as drawn.</summary>
    public static Vector3 Forward(Node node) => Vector3.Transform(Vector3.UnitZ, Rotation(node));

    /// <summary>The nearest body at or above the node, when it is drawn away from its node's pose.</summary>
    static BodyRuntime? CorrectionOf(Node node)
    {
        for (Node? n = node; n != null; n = n.Parent)
        {
            var b = n.Body;
            if (b != null) return Update(b) ? b.Rt : null;
        }
        return null;
    }

    static bool Update(RigidBody b)
    {
        var rt = b.Rt;
        var world = rt?.World;
        if (rt?.J == null || world == null) return false;
        // Moved from code after the step: the node is the truth until the next step.
        if (b.Node.Version != rt.ToVersion) return false;
        var clock = GameTime.Current;
        if (rt.CorrectionFrame == clock.FrameCount && rt.CorrectionStep == world.StepIndex) return rt.HasCorrection;
        rt.CorrectionFrame = clock.FrameCount;
        rt.CorrectionStep = world.StepIndex;
        float f = clock.FixedStepFraction;
        rt.HasCorrection = f < 1f && (rt.FromPos != rt.ToPos || rt.FromRot != rt.ToRot);
        if (!rt.HasCorrection) return false;
        var from = rt.FromRot;
        // The short way round.
        if (Quaternion.Dot(from, rt.ToRot) < 0f) from = -from;
        var rot = Quaternion.Normalize(Quaternion.Slerp(from, rt.ToRot, f));
        rt.CorrectionAt = Vector3.Lerp(rt.FromPos, rt.ToPos, f);
        rt.CorrectionTurn = Quaternion.Normalize(rot * Quaternion.Inverse(rt.ToRot));
        rt.Correction = Matrix4x4.CreateTranslation(-rt.ToPos) * Matrix4x4.CreateFromQuaternion(rt.CorrectionTurn)
                        * Matrix4x4.CreateTranslation(rt.CorrectionAt);
        return true;
    }
}

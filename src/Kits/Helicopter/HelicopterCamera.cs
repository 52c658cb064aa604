using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;

namespace Kits.Helicopter;

/// <summary>
/// Follows <see cref="Target"/> from behind and above (and to one side, by <see cref="Side"/>),
/// turning with its heading only, and looks at it.
/// </summary>
public class HelicopterCamera : Behaviour
{
    public Node? Target;
    public float Distance = 16f, Height = 6f, LookHeight = 1.5f;
    /// <summary>Sideways offset along the target's flat right axis (negative: to its left).</summary>
    public float Side;
    /// <summary>How fast the camera closes on its place, per second.</summary>
    public float Follow = 4f;

    protected override void LateUpdate()
    {
        var t = Target;
        if (t == null) return;
        var tf = RenderPose.Forward(t);
        var tp = RenderPose.Position(t);
        var flat = new Vector3(tf.X, 0f, tf.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var want = tp - flat * Distance + new Vector3(flat.Z, 0f, -flat.X) * Side + Vector3.UnitY * Height;
        float k = MathX.Clamp01(GameTime.DeltaTime * Follow);
        var pos = Vector3.Lerp(Node.Position, want, k);
        if (Vector3.DistanceSquared(pos, want) > 400f) pos = want; // after a jump, do not sweep across the map
        var look = tp + Vector3.UnitY * LookHeight - pos;
        Node.SetPositionAndRotation(pos, look.LengthSquared() > 1e-6f ? MathX.LookRotation(Vector3.Normalize(look), Vector3.UnitY) : Node.Rotation);
    }
}

using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Kits.Timeline;

/// <summary>Something that can be told what to aim at: a cut-scene camera's look-at rig.</summary>
public interface ILookAtTarget
{
    void SetTarget(SceneObject? target);
}

/// <summary>
/// Turns its object toward a target after the frame's moves (late each frame), so a cut-scene
/// camera keeps the car or the player in frame whatever the timeline does with its position.
/// Without a target it leaves the rotation alone.
/// </summary>
public sealed class LookAtAim : Behaviour, ILookAtTarget
{
    public Node? target;
    /// <summary>Aim this far above (or beside) the target's origin: a car's roof rather than its wheels.</summary>
    public Vector3 offset = new(0f, 1f, 0f);
    /// <summary>1 snaps onto the target each frame; less blends from the current rotation.</summary>
    public float weight = 1f;

    public void SetTarget(SceneObject? newTarget) => target = newTarget?.Node;

    protected override void LateUpdate() => Apply();

    /// <summary>Aims now (the timeline calls this after a jump so the first frame is already framed).</summary>
    public void Apply()
    {
        var t = target;
        if (t == null || t.Owner.IsDestroyed) return;
        var forward = t.Position + offset - Node.Position;
        if (forward.LengthSquared() < 1e-8f) return;
        var aim = MathX.LookRotation(forward);
        Node.Rotation = weight >= 1f ? aim : MathX.Slerp(Node.Rotation, aim, weight);
    }
}

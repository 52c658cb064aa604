using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;

namespace Game.Cameras;

/// <summary>Keeps its node (the helicopter camera) turned toward <see cref="Target"/>, smoothly or at once.</summary>
public sealed class HelicopterLookAt : Behaviour
{
    public Node? Target;
    public bool smooth = true;
    public float damping = 6f;

    protected override void LateUpdate()
    {
        var t = Target;
        if (t == null) return;
        if (smooth)
        {
            var look = MathX.LookRotation(t.Position - Node.Position);
            Node.Rotation = MathX.Slerp(Node.Rotation, look, GameTime.DeltaTime * damping);
        }
        else Node.LookAt(t.Position);
    }
}

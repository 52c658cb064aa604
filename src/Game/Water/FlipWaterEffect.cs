using Engine.Mathematics;
using Engine.Scene;

namespace Game.Water;

/// <summary>Turns a water effect upside down about its horizontal axis 2 s after it starts.</summary>
public class FlipWaterEffect : Behaviour
{
    protected override void Start() => Invoke(nameof(SetTransform), 2f);

    public void SetTransform()
    {
        var e = Node.EulerAngles;
        Node.Rotation = MathX.Euler(180f, e.Y, e.Z);
    }
}

using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Game.Vehicles;

/// <summary>Holds its node at a fixed world rotation whatever its parent does.</summary>
public class KeepUpright : Behaviour
{
    public Vector3 KeepRot = new(0f, 180f, 90f);
    Quaternion WantedRot = Quaternion.Identity;

    protected override void Awake() => WantedRot = MathX.Euler(KeepRot);
    protected override void LateUpdate() => Node.Rotation = WantedRot;
}

using System.Numerics;
using Engine.Physics;
using Engine.Scene;

namespace Kits.Traffic;

/// <summary>
/// A vehicle of the player's that traffic keeps its distance to: a car parked in a lane (a mission
/// car during its opening) is not run into, one driven ahead in a lane is followed, and one
/// driven across a junction is waited for. Cars alongside or behind it pay it no heed.
/// </summary>
public class VehicleObstacle : Behaviour, IStreetObstacle
{
    public float halfLength = 2.3f, halfWidth = 1f;
    RigidBody? _body;
    TrafficSystem? _system;

    public Vector3 ObstaclePosition => _body?.Position ?? Node.Position;
    public Vector3 ObstacleVelocity => _body?.Velocity ?? Vector3.Zero;
    public float ObstacleHalfLength => halfLength;
    public float ObstacleHalfWidth => halfWidth;
    public bool IsObstacleActive => !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected override void Awake() => _body = GetComponent<RigidBody>();

    protected override void OnEnable()
    {
        if (SceneObject.Scene is not { } scene) return;
        _system = TrafficSystem.For(scene);
        _system.AddObstacle(this);
    }

    protected override void OnDisable() => _system?.RemoveObstacle(this);
}

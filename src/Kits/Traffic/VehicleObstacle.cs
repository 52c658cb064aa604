using System.Numerics;
using Engine.Physics;
using Engine.Scene;

namespace Kits.Traffic;

/// <summary>
/// A vehicle of the player's that traffic waits for while it stands: a car parked in a lane (a
/// mission car during its opening) is not run into. A moving one is left to the driver, so
/// traffic never queues up round the player.
/// </summary>
public class VehicleObstacle : Behaviour, IStreetObstacle
{
    public float halfLength = 2.3f, halfWidth = 1f;
    /// <summary>Below this speed (m/s) traffic treats it as standing in its way.</summary>
    public float standingSpeed = 2f;
    RigidBody? _body;
    TrafficSystem? _system;

    public Vector3 ObstaclePosition => _body?.Position ?? Node.Position;
    public Vector3 ObstacleVelocity => _body?.Velocity ?? Vector3.Zero;
    public float ObstacleHalfLength => halfLength;
    public float ObstacleHalfWidth => halfWidth;
    public bool IsObstacleActive => !IsDestroyed && SceneObject.ActiveInHierarchy && ObstacleVelocity.LengthSquared() < standingSpeed * standingSpeed;

    protected override void Awake() => _body = GetComponent<RigidBody>();

    protected override void OnEnable()
    {
        if (SceneObject.Scene is not { } scene) return;
        _system = TrafficSystem.For(scene);
        _system.AddObstacle(this);
    }

    protected override void OnDisable() => _system?.RemoveObstacle(this);
}

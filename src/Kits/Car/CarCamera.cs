using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;

namespace Kits.Car;

/// <summary>
/// The level's vehicle camera rig: it chases its target from behind and above, turning after the
/// car's heading with some lag and pulling in when a wall comes between. The rig's node moves;
/// the camera itself sits on a child.
/// </summary>
public class CarCamera : Behaviour
{
    /// <summary>The vehicle followed; set through <see cref="SetTarget"/>.</summary>
    public SceneObject? playerCar;
    public float TPSDistance = 6.5f;
    public float TPSHeight = 2.1f;
    /// <summary>How quickly the camera swings round behind the car (per second).</summary>
    public float TPSRotationDamping = 3.5f;
    public float TPSHeightDamping = 6f;
    /// <summary>The point looked at sits this far above the car's origin.</summary>
    public float lookAtHeight = 1.1f;
    /// <summary>What the camera may not pass through.</summary>
    public int collisionLayers = Physics.DefaultRaycastLayers;
    public float collisionMargin = 0.3f;
    /// <summary>The node whose heading the camera swings behind; the target's own node when empty (a motorbike turns a child, not its root).</summary>
    public Node? headingSource;

    float _yaw, _height;
    RigidBody? _body;
    bool _snapped;

    /// <summary>Follows <paramref name="target"/> from now on, starting right behind it.</summary>
    public void SetTarget(SceneObject? target)
    {
        playerCar = target;
        _body = target?.GetComponent<RigidBody>();
        _snapped = false;
        if (target != null && SceneObject.ActiveInHierarchy) Follow(1f, snap: true);
    }

    protected override void LateUpdate()
    {
        if (playerCar == null || playerCar.IsDestroyed) return;
        Follow(GameTime.DeltaTime, snap: !_snapped);
    }

    void Follow(float dt, bool snap)
    {
        var car = playerCar!.Node;
        var forward = RenderPose.Forward(headingSource ?? car);
        var carPos = RenderPose.Position(car);
        // Backing up fast, the camera still looks along the car's nose: turning it round is disorienting.
        float targetYaw = MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg;
        float targetHeight = carPos.Y + TPSHeight;
        if (snap)
        {
            _yaw = targetYaw;
            _height = targetHeight;
            _snapped = true;
        }
        else
        {
            _yaw = MathX.LerpAngle(_yaw, targetYaw, TPSRotationDamping * dt);
            _height = MathX.Lerp(_height, targetHeight, TPSHeightDamping * dt);
        }
        var look = carPos + Vector3.UnitY * lookAtHeight;
        var back = Vector3.Transform(-Vector3.UnitZ, MathX.Euler(0f, _yaw, 0f));
        var wanted = carPos + back * TPSDistance;
        wanted.Y = _height;
        var to = wanted - look;
        float len = to.Length();
        if (len > 1e-3f && Physics.Raycast(look, to / len, out var hit, len, collisionLayers, QueryTriggerInteraction.Ignore, _body))
            wanted = look + to / len * MathF.Max(0.5f, hit.Distance - collisionMargin);
        Node.Position = wanted;
        Node.LookAt(look);
    }
}

using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;

namespace Kits.Car;

/// <summary>
/// The car's visible body: it leans back under acceleration, dives under braking and rolls out of a
/// corner, a little, on a soft spring. <see cref="ColliderParent"/> holds the drivable collision
/// shapes (kept out of the swaying node so the solver never sees them move).
/// </summary>
public class CarChassis : Behaviour
{
    /// <summary>The object holding the drivable car's colliders; may be empty.</summary>
    public SceneObject? ColliderParent;
    /// <summary>Degrees of pitch and roll per m/s² of acceleration.</summary>
    public float chassisVerticalLean = 0.35f;
    public float chassisHorizontalLean = 0.45f;
    public float maxLean = 4f;
    public float smoothing = 6f;

    RigidBody? _body;
    Vector3 _lastVelocity;
    Quaternion _rest = Quaternion.Identity;
    float _pitch, _roll;
    bool _started;

    protected override void Start()
    {
        _body = SceneObject.GetComponentInParent<RigidBody>();
        _rest = Node.LocalRotation;
        _lastVelocity = _body?.Velocity ?? Vector3.Zero;
        _started = true;
    }

    protected override void OnEnable()
    {
        if (_started) _lastVelocity = _body?.Velocity ?? Vector3.Zero;
    }

    protected override void OnDisable()
    {
        _pitch = _roll = 0f;
        if (_started) Node.LocalRotation = _rest;
    }

    protected override void Update()
    {
        var body = _body;
        float dt = GameTime.DeltaTime;
        if (body == null || dt <= 0f) return;
        var v = body.Velocity;
        var accel = (v - _lastVelocity) / dt;
        _lastVelocity = v;
        var car = body.Node;
        float ax = Vector3.Dot(accel, car.Right);
        float az = Vector3.Dot(accel, car.Forward);
        // Accelerating lifts the nose (negative pitch), braking dips it; turning rolls the top outwards.
        float pitch = MathX.Clamp(-az * chassisVerticalLean, -maxLean, maxLean);
        float roll = MathX.Clamp(ax * chassisHorizontalLean, -maxLean, maxLean);
        float k = MathX.Clamp01(smoothing * dt);
        _pitch += (pitch - _pitch) * k;
        _roll += (roll - _roll) * k;
        Node.LocalRotation = _rest * MathX.Euler(_pitch, 0f, _roll);
    }
}

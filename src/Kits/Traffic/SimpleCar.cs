using System.Numerics;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;
using Kits.Car;

namespace Kits.Traffic;

/// <summary>
/// The traffic car's own light vehicle model: it puts the car where its driver says, as a
/// kinematic body that pushes what it meets (or by moving the node, while the car is far from the
/// player and only coarsely simulated), and turns and steers its wheel meshes to match. A car
/// that carries one is a traffic car.
/// </summary>
public class SimpleCar : Behaviour, ITrafficPart
{
    /// <summary>Wheel meshes; the first <see cref="steeringWheels"/> steer.</summary>
    public Node?[] wheels = [];
    public int steeringWheels = 2;
    public float wheelRadius = 0.34f;
    /// <summary>Steering angle of the front wheels at full lock, degrees.</summary>
    public float maxSteerAngle = 32f;
    /// <summary>The horn; may be empty.</summary>
    public AudioSource? horn;
    /// <summary>Seconds between two honks.</summary>
    public float hornInterval = 8f;

    RigidBody? _body;
    Quaternion[] _wheelRest = [];
    float _spin, _steer, _speed;
    float _lastHorn = float.MinValue;
    bool _visible = true;

    public TrafficPartKind TrafficPartKind => TrafficPartKind.SimpleCar;
    public RigidBody? Body => _body ??= GetComponent<RigidBody>();
    /// <summary>Speed the car was last moved at, m/s.</summary>
    public float Speed => _speed;

    protected override void Awake()
    {
        _body = GetComponent<RigidBody>();
        _wheelRest = new Quaternion[wheels.Length];
        for (int i = 0; i < wheels.Length; i++) _wheelRest[i] = wheels[i]?.LocalRotation ?? Quaternion.Identity;
    }

    /// <summary>
    /// Moves the car for this step. <paramref name="physics"/>: as a kinematic body (it pushes what
    /// it meets); otherwise the node is placed (a far car). <paramref name="steer"/> is −1..1.
    /// </summary>
    public void Drive(Vector3 position, Quaternion rotation, float speed, float steer, bool physics)
    {
        _speed = speed;
        _steer = Math.Clamp(steer, -1f, 1f);
        _visible = physics;
        var body = Body;
        if (!Enabled || body == null || !physics || !body.IsActiveAndEnabled || !body.IsKinematic)
        {
            Node.SetPositionAndRotation(position, rotation);
            return;
        }
        body.MovePosition(position);
        body.MoveRotation(rotation);
    }

    /// <summary>Puts the car somewhere at once (a recycled car), at rest.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Node.SetPositionAndRotation(position, rotation);
        var body = Body;
        if (body != null && !body.IsKinematic)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        _speed = 0f;
    }

    public void Honk()
    {
        if (horn == null || !horn.IsActiveAndEnabled) return;
        float now = GameTime.Time;
        if (now - _lastHorn < hornInterval) return;
        _lastHorn = now;
        horn.PlayOneShot(horn.Clip ?? StandardClips.Horn);
    }

    protected override void Update()
    {
        // Wheels only turn where someone can see them.
        if (!_visible || wheels.Length == 0) return;
        float dt = GameTime.DeltaTime;
        if (wheelRadius > 0f) _spin = MathX.Repeat(_spin + _speed * dt / wheelRadius * (180f / MathF.PI), 360f);
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            float yaw = i < steeringWheels ? _steer * maxSteerAngle : 0f;
            w.LocalRotation = _wheelRest[i] * MathX.Euler(_spin, yaw, 0f);
        }
    }
}

/// <summary>
/// Keeps a traffic car on its wheels while it is loose (knocked by the player): a spring that
/// rights its roll and pitch. A driven, kinematic car needs none.
/// </summary>
public class AntiRollBar : Behaviour, ITrafficPart
{
    /// <summary>Righting stiffness, per radian of tilt (an acceleration, so the car's mass does not matter).</summary>
    public float stiffness = 9f;
    public float damping = 2.5f;

    RigidBody? _body;

    public TrafficPartKind TrafficPartKind => TrafficPartKind.AntiRollBar;

    protected override void Awake() => _body = GetComponent<RigidBody>();

    protected override void FixedUpdate()
    {
        var body = _body;
        if (body == null || body.IsKinematic || !body.IsActiveAndEnabled) return;
        var up = Node.Up;
        var axis = Vector3.Cross(up, Vector3.UnitY);
        float s = axis.Length();
        if (s < 1e-4f && up.Y > 0f) return;
        float tilt = MathF.Atan2(s, up.Y);
        var torque = s > 1e-4f ? axis / s * (tilt * stiffness) : Node.Forward * stiffness;
        var w = body.AngularVelocity;
        var yaw = Vector3.UnitY * w.Y;
        torque -= (w - yaw) * damping;
        body.AddTorque(torque, ForceMode.Acceleration);
    }
}

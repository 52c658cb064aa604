using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A ray-cast wheel for vehicles. Each fixed step it casts a ray down its node's −y from
/// <see cref="Center"/> over <see cref="SuspensionDistance"/> + <see cref="Radius"/> (its own body and
/// trigger volumes are passed through), pushes its body up with the suspension spring and damper,
/// and applies tyre forces from motor torque, brake torque, steering and the friction curves of slip.
/// It needs a <see cref="RigidBody"/> on its object or above; it has no solid shape of its own.
/// <para>
/// Tyre model: while the grip the ground can give (the friction ellipse of the two curves' peaks
/// times the load) covers what would stop the contact from slipping, the tyre rolls without slip;
/// beyond it the wheel slides and each direction gets its curve's value at the combined slip. A
/// locked wheel therefore loses most of its side grip (hand-brake drifts).
/// </para>
/// </summary>
public sealed class WheelCollider : Collider
{
    /// <summary>Speed under which slips are measured against this speed instead (keeps slip finite near rest).</summary>
    const float SlipSpeedFloor = 1f;

    Vector3 _center;
    float _radius = 0.5f;
    float _suspensionDistance = 0.3f;
    float _mass = 20f;
    float _dampingRate = 0.25f;
    float _forceAppPointDistance;
    JointSpring _spring = new(35000f, 4500f, 0.5f);
    WheelFrictionCurve _forward = WheelFrictionCurve.DefaultForward;
    WheelFrictionCurve _sideways = WheelFrictionCurve.DefaultSideways;
    float _motorTorque, _brakeTorque, _steerAngle;

    // Run-time state.
    RigidBody? _body;
    bool _registered;
    float _omega;        // rad/s, positive rolls forward
    float _spin;         // degrees
    float _compression;  // m from full extension
    bool _grounded;
    WheelHit _hit;
    float _load;

    public Vector3 Center
    {
        get => _center;
        set { if (JX.IsFinite(value)) _center = value; }
    }

    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) ? MathF.Max(0.01f, value) : 0.5f;
    }

    /// <summary>Travel of the suspension along the node's −y, in metres.</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = float.IsFinite(value) ? MathF.Max(0f, value) : 0.3f;
    }

    /// <summary>Mass of the wheel in kg (its spin inertia is ½·m·r²).</summary>
    public float WheelMass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) ? MathF.Max(0.01f, value) : 20f;
    }

    /// <summary>Torque (N·m per rad/s) that slows a free-spinning wheel.</summary>
    public float WheelDampingRate
    {
        get => _dampingRate;
        set => _dampingRate = float.IsFinite(value) ? MathF.Max(0f, value) : 0.25f;
    }

    /// <summary>How far above the contact point the wheel's forces act (lower is steadier against roll).</summary>
    public float ForceAppPointDistance
    {
        get => _forceAppPointDistance;
        set => _forceAppPointDistance = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Spring (N/m), damper (N·s/m) and rest point; the force is Spring·(compression − rest compression) + Damper·compression speed, never pulling.</summary>
    public JointSpring SuspensionSpring
    {
        get => _spring;
        set => _spring = new JointSpring(MathF.Max(0f, value.Spring), MathF.Max(0f, value.Damper), Math.Clamp(value.TargetPosition, 0f, 1f));
    }

    public WheelFrictionCurve ForwardFriction
    {
        get => _forward;
        set => _forward = value;
    }

    public WheelFrictionCurve SidewaysFriction
    {
        get => _sideways;
        set => _sideways = value;
    }

    /// <summary>Drive torque in N·m; positive drives forward.</summary>
    public float MotorTorque
    {
        get => _motorTorque;
        set => _motorTorque = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Brake torque in N·m (not negative).</summary>
    public float BrakeTorque
    {
        get => _brakeTorque;
        set => _brakeTorque = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Steering angle in degrees about the node's y; positive turns the wheel right.</summary>
    public float SteerAngle
    {
        get => _steerAngle;
        set => _steerAngle = float.IsFinite(value) ? value : 0f;
    }

    public bool IsGrounded => _grounded;

    /// <summary>Revolutions per minute, positive rolling forward.</summary>
    public float Rpm => _omega * 60f / (2f * MathF.PI);

    /// <summary>Spin speed in degrees per second.</summary>
    public float RotationSpeed => _omega * MathX.Rad2Deg;

    /// <summary>Mass the suspension carries at the moment (load / g).</summary>
    public float SprungMass
    {
        get
        {
            float g = PhysicsSettings.Gravity.Length();
            return g > 1e-6f ? _load / g : 0f;
        }
    }

    /// <summary>Compression of the suspension from full extension, in metres.</summary>
    public float Compression => _compression;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _grounded ? _hit : default;
        return _grounded;
    }

    /// <summary>Where the wheel is drawn: the suspension's current extension, steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var node = Node;
        var up = node.Up;
        position = node.TransformPoint(_center) - up * (_suspensionDistance - _compression);
        rotation = node.Rotation * MathX.AngleAxis(_steerAngle, Vector3.UnitY) * MathX.AngleAxis(_spin, Vector3.UnitX);
    }

    // ---- collider contract: a wheel has no solver shape

    internal override bool HasShape => false;
    internal override Vector3 ShapeCenter => _center;

    internal override RigidBodyShape CreatePrimitive(Vector3 absScale, bool asProxy) =>
        throw new NotSupportedException("A wheel is a ray, not a shape.");

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 absScale, bool forceWrap) { }

    internal override bool MassProperties(Vector3 absScale, out float volume, out Vector3 inertia)
    {
        volume = 0f;
        inertia = Vector3.Zero;
        return false;
    }

    internal override Bounds WorldBounds(Vector3 center, Quaternion rotation, Vector3 absScale)
    {
        GetWorldPose(out var p, out _);
        return new Bounds { Center = p, Extents = new Vector3(_radius) };
    }

    internal BodyRuntime? BodyRuntime => _body?.Rt;

    internal void AttachTo(RigidBody body)
    {
        _body = body;
        var world = body.Rt!.World!;
        if (!_registered)
        {
            world.Wheels.Add(this);
            _registered = true;
        }
    }

    internal void Detach()
    {
        if (_registered) Rt?.World.Wheels.Remove(this);
        _registered = false;
        _body = null;
        _grounded = false;
        _compression = 0f;
        _load = 0f;
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        _body = null;
        _registered = false;
        _grounded = false;
        _omega = _spin = _compression = _load = 0f;
        _hit = default;
    }

    // ---- the fixed step

    internal void Step(PhysicsWorld world, float dt)
    {
        var body = _body;
        var brt = body?.Rt;
        var j = brt?.J;
        if (body == null || j == null) return;

        var node = Node;
        var rot = node.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var top = node.TransformPoint(_center);
        float travel = _suspensionDistance;
        float inertia = 0.5f * _mass * _radius * _radius;
        float previous = _compression;
        bool wasGrounded = _grounded;

        // The wheel spinning on its own: drive, brake (never past standstill) and bearing drag.
        float spin = _omega + _motorTorque * dt / inertia;
        spin = MathX.MoveTowards(spin, 0f, _brakeTorque * dt / inertia);
        spin -= spin * MathF.Min(1f, _dampingRate * dt / inertia);

        int mask = PhysicsSettings.GetLayerCollisionMask(LayerCache);
        if (!world.Raycast(top, -up, out var ray, travel + _radius, mask, QueryTriggerInteraction.Ignore, body))
        {
            _grounded = false;
            _compression = 0f;
            _load = 0f;
            _omega = spin;
            Advance(dt);
            return;
        }

        float extension = Math.Clamp(ray.Distance - _radius, 0f, travel);
        _compression = travel - extension;
        float compressionSpeed = wasGrounded ? (_compression - previous) / dt : 0f;
        float rest = (1f - _spring.TargetPosition) * travel;
        float load = MathF.Max(0f, _spring.Spring * (_compression - rest) + _spring.Damper * compressionSpeed);

        var normal = ray.Normal;
        var steer = MathX.AngleAxis(_steerAngle, up);
        var forward = MathX.Normalize(MathX.ProjectOnPlane(Vector3.Transform(Vector3.Transform(Vector3.UnitZ, rot), steer), normal));
        if (forward == Vector3.Zero) forward = Vector3.Transform(Vector3.UnitZ, rot);
        var side = Vector3.Normalize(Vector3.Cross(normal, forward));

        // Velocity of the contact against the ground (which may itself move).
        var point = ray.Point;
        var com = j.Position.V();
        var v = j.Velocity.V() + Vector3.Cross(j.AngularVelocity.V(), point - com);
        var ground = ray.RigidBody;
        if (ground?.J != null) v -= ground.J.Velocity.V() + Vector3.Cross(ground.J.AngularVelocity.V(), point - ground.J.Position.V());
        float vLong = Vector3.Dot(v, forward);
        float vLat = Vector3.Dot(v, side);

        // Rolling without slip: this wheel's share of the body and the wheel's spin move as one, the
        // drive pushes that together and the brake slows it down to (not past) standstill.
        int grounded = Math.Max(1, brt!.WheelsGrounded);
        float share = body.Mass / grounded;
        float spinMass = inertia / (_radius * _radius);
        float rolling = share + spinMass;
        float together = (share * vLong + spinMass * _omega * _radius + _motorTorque / _radius * dt) / rolling;
        together = MathX.MoveTowards(together, 0f, _brakeTorque / _radius * dt / rolling);
        float longStick = share * (together - vLong) / dt;
        float latStick = -vLat * share / dt;

        float surface = spin * _radius;
        float slipX = (surface - vLong) / MathF.Max(MathF.Max(MathF.Abs(vLong), MathF.Abs(surface)), SlipSpeedFloor);
        float slipY = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), SlipSpeedFloor));

        float peakX = _forward.ExtremumValue * _forward.Stiffness * load * world.TyreGrip;
        float peakY = _sideways.ExtremumValue * _sideways.Stiffness * load * world.TyreGrip;
        float fx, fy, omega;
        float ex = peakX > 0f ? longStick / peakX : float.PositiveInfinity;
        float ey = peakY > 0f ? latStick / peakY : float.PositiveInfinity;
        if (load > 0f && ex * ex + ey * ey <= 1f)
        {
            fx = longStick;
            fy = latStick;
            omega = together / _radius;
            slipX = 0f;
        }
        else if (load > 0f)
        {
            // Sliding: both directions share one combined slip; neither force goes past what stops the slide.
            float slideStick = (surface - vLong) / (dt * (1f / share + 1f / spinMass));
            float sx = _forward.ExtremumSlip > 0f ? slipX / _forward.ExtremumSlip : 0f;
            float sy = _sideways.ExtremumSlip > 0f ? slipY / _sideways.ExtremumSlip : 0f;
            float s = MathF.Sqrt(sx * sx + sy * sy);
            if (s < 1e-6f) { fx = fy = 0f; }
            else
            {
                fx = MathF.Abs(sx) / s * _forward.Evaluate(s * _forward.ExtremumSlip) * load * MathF.Sign(slideStick);
                fy = MathF.Abs(sy) / s * _sideways.Evaluate(s * _sideways.ExtremumSlip) * load * MathF.Sign(latStick);
                if (MathF.Abs(fx) > MathF.Abs(slideStick)) fx = slideStick;
                if (MathF.Abs(fy) > MathF.Abs(latStick)) fy = latStick;
            }
            omega = spin - fx * _radius * dt / inertia;
        }
        else
        {
            fx = fy = 0f;
            omega = spin;
        }

        _omega = omega;
        _load = load;
        _grounded = true;
        brt.WheelsGroundedNext++;

        var at = point + normal * _forceAppPointDistance;
        var force = normal * load + forward * fx + side * fy;
        body.AddForceAtPosition(force, at);
        if (ground != null && !ground.IsKinematic && ground.J != null) ground.AddForceAtPosition(-force, at);

        _hit = new WheelHit
        {
            Point = point,
            Normal = normal,
            ForwardDir = forward,
            SidewaysDir = side,
            Force = load,
            ForwardSlip = slipX,
            SidewaysSlip = slipY,
            Collider = ray.Collider,
        };
        Advance(dt);
    }

    void Advance(float dt)
    {
        _spin = (_spin + _omega * dt * MathX.Rad2Deg) % 360f;
    }
}

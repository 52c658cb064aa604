using System.Numerics;
using Engine.Audio;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;

namespace Kits.Helicopter;

/// <summary>
/// An arcade helicopter: collective lift, pitch, roll and yaw from the keyboard or on-screen
/// controls (<see cref="SetInputs"/>), rotors that spin up before the craft lifts, a hover that
/// holds height and place when the controls are let go, and settling on whatever flat surface
/// it comes down on. Lift is applied along the craft's up axis, so tilting it moves it.
/// <para>Keys (as the flight panel shows them): W/S climb and descend, A/D turn, arrows fly.</para>
/// </summary>
public class HelicopterController : Behaviour
{
    /// <summary>Engine sound; switched by the ride, its pitch follows the rotor.</summary>
    public AudioSource? HelicopterSound;
    public MainRotorController? MainRotorController;
    public SubRotorController? SubRotorController;
    public RigidBody? Rb;

    public float SpinUpTime = 2.5f, SpinDownTime = 4f;
    /// <summary>Rotor speed fraction from which the rotor carries the craft.</summary>
    public float LiftOffRotorSpeed = 0.8f;
    public float MaxClimbSpeed = 6f, MaxDescentSpeed = 4f;
    /// <summary>Pull of the vertical speed toward the commanded one, per second.</summary>
    public float VerticalResponse = 3f;
    public float MaxTilt = 20f, TiltResponse = 4f, YawSpeed = 60f;
    /// <summary>Braking of the drift while no pitch or roll is held, per second.</summary>
    public float HoverBrake = 1.2f;
    /// <summary>Extra acceleration the rotor can give beyond gravity.</summary>
    public float MaxExtraLift = 8f;
    public bool UseKeyboard = true;
    /// <summary>Surfaces the landing probe sees.</summary>
    public int GroundMask = Physics.DefaultRaycastLayers;
    /// <summary>Longest ray from the craft's origin to count it as standing on the ground.</summary>
    public float GroundProbe = 0.35f;
    /// <summary>Steepest slope, in degrees, the craft settles on.</summary>
    public float MaxLandingSlope = 15f;

    float _collective, _pitch, _roll, _yawInput;
    float _uiCollective, _uiPitch, _uiRoll, _uiYaw;
    float _rotor, _yaw, _holdHeight;
    bool _holding, _engineOn;

    /// <summary>Rotor speed, 0 (stopped) to 1 (flying speed).</summary>
    public float RotorSpeed => _rotor;
    public bool EngineOn => _engineOn;
    /// <summary>Resting on a flat surface, rotor carrying nothing.</summary>
    public bool IsLanded { get; private set; }
    /// <summary>The height the hover is holding, while it holds one.</summary>
    public float? HoldHeight => _holding ? _holdHeight : null;

    /// <summary>On-screen controls: each −1..1; they add to the keys.</summary>
    public void SetInputs(float collective, float pitch, float roll, float yaw)
    {
        _uiCollective = Math.Clamp(collective, -1f, 1f);
        _uiPitch = Math.Clamp(pitch, -1f, 1f);
        _uiRoll = Math.Clamp(roll, -1f, 1f);
        _uiYaw = Math.Clamp(yaw, -1f, 1f);
    }

    /// <summary>Cuts the engine: the rotors run down and the craft comes down under gravity.</summary>
    public void HeliEngineOff()
    {
        _engineOn = false;
        _holding = false;
        SetInputs(0f, 0f, 0f, 0f);
    }

    protected override void Awake()
    {
        Rb ??= GetComponent<RigidBody>();
        MainRotorController ??= GetComponentInChildren<MainRotorController>(includeInactive: true);
        SubRotorController ??= GetComponentInChildren<SubRotorController>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        _engineOn = true;
        _holding = false;
        _yaw = Node.EulerAngles.Y;
    }

    protected override void Update()
    {
        float c = _uiCollective, p = _uiPitch, r = _uiRoll, y = _uiYaw;
        if (UseKeyboard)
        {
            c += Axis(Key.W, Key.S);
            p += Axis(Key.Up, Key.Down);
            r += Axis(Key.Right, Key.Left);
            y += Axis(Key.D, Key.A);
        }
        _collective = Math.Clamp(c, -1f, 1f);
        _pitch = Math.Clamp(p, -1f, 1f);
        _roll = Math.Clamp(r, -1f, 1f);
        _yawInput = Math.Clamp(y, -1f, 1f);
        if (HelicopterSound != null) HelicopterSound.Pitch = 0.6f + _rotor;
    }

    static float Axis(Key plus, Key minus) => (Input.GetKey(plus) ? 1f : 0f) - (Input.GetKey(minus) ? 1f : 0f);

    protected override void FixedUpdate()
    {
        float dt = GameTime.DeltaTime;
        _rotor = _engineOn
            ? MathF.Min(1f, _rotor + dt / MathF.Max(SpinUpTime, 1e-3f))
            : MathF.Max(0f, _rotor - dt / MathF.Max(SpinDownTime, 1e-3f));
        var body = Rb;
        if (body == null || body.IsKinematic) return;

        var pos = body.Position;
        var v = body.Velocity;
        IsLanded = ProbeGround(pos, body) && MathF.Abs(v.Y) < 0.5f;
        // How much of the craft's weight the rotor can carry now.
        float authority = _rotor < LiftOffRotorSpeed ? _rotor / LiftOffRotorSpeed * 0.9f : 1f;

        float wantVy;
        if (MathF.Abs(_collective) > 0.05f)
        {
            _holding = false;
            wantVy = _collective > 0f ? _collective * MaxClimbSpeed : _collective * MaxDescentSpeed;
        }
        else if (IsLanded)
        {
            _holding = false;
            wantVy = -1f; // stays down
        }
        else
        {
            if (!_holding) { _holding = true; _holdHeight = pos.Y; }
            wantVy = Math.Clamp((_holdHeight - pos.Y) * 1.5f, -2f, 2f);
        }

        float g = -Physics.Gravity.Y;
        float accel = Math.Clamp(g + (wantVy - v.Y) * VerticalResponse, 0f, g + MaxExtraLift) * authority;
        var up = Node.Up;
        float thrust = accel / MathF.Max(up.Y, 0.5f);
        body.AddForce(up * thrust, ForceMode.Acceleration);

        bool steering = MathF.Abs(_pitch) > 0.05f || MathF.Abs(_roll) > 0.05f;
        if (!steering && !IsLanded)
            body.AddForce(new Vector3(-v.X, 0f, -v.Z) * HoverBrake, ForceMode.Acceleration);

        // Attitude: steer the body's rotation toward the commanded one; on the ground it sits as it lies.
        if (IsLanded && _collective <= 0.05f) return;
        _yaw += _yawInput * YawSpeed * dt * authority;
        var target = MathX.Euler(_pitch * MaxTilt, _yaw, -_roll * MaxTilt);
        var error = target * Quaternion.Inverse(body.Rotation);
        if (error.W < 0f) error = -error;
        float half = MathF.Acos(Math.Clamp(error.W, -1f, 1f));
        float s = MathF.Sin(half);
        var omega = s > 1e-5f ? new Vector3(error.X, error.Y, error.Z) / s * (2f * half * TiltResponse) : Vector3.Zero;
        body.AngularVelocity = omega * authority;
    }

    bool ProbeGround(Vector3 pos, RigidBody body)
    {
        var scene = SceneObject.Scene;
        if (scene == null) return false;
        var origin = pos + Vector3.UnitY * 0.5f;
        if (!Physics.Raycast(scene, origin, -Vector3.UnitY, out var hit, 0.5f + GroundProbe, GroundMask, QueryTriggerInteraction.Ignore, body))
            return false;
        return Vector3.Dot(hit.Normal, Vector3.UnitY) >= MathF.Cos(MaxLandingSlope * MathF.PI / 180f);
    }
}

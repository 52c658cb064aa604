using System.Numerics;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Engine.Storage;
using Engine.Time;

namespace Kits.Car;

/// <summary>Which axle the engine drives.</summary>
public enum WheelType { FWD, RWD, AWD }

/// <summary>
/// A drivable car on four <see cref="CarWheel"/>s (each over an engine <see cref="WheelCollider"/>):
/// an engine with revolutions, a torque curve and an automatic gearbox, brakes with a hand brake,
/// speed-dependent steering with optional counter-steering, horizontal anti-roll bars, visual
/// camber, nitro charges and a fuel tank. It sits on the car's root next to the
/// <see cref="RigidBody"/>; disabled, the car neither drives nor reads the controls.
/// <para>
/// Units: <see cref="speed"/> and the speed limits are kilometres per hour (the figure the
/// speedometer and the scenery thresholds use); body velocities stay in metres per second.
/// Inputs are read each frame from the keyboard and the on-screen controls, unless
/// <see cref="externalController"/> is set and another component writes them.
/// </para>
/// </summary>
public partial class CarController : Behaviour
{
    public const string NosCounterKey = "NosCounter";
    public const int DefaultNosCharges = 2;
    public const string FuelKeySuffix = "FuelCapacity";
    public const float DefaultFuel = 100f;

    // ---- wheels and parts ----------------------------------------------------------------------

    public CarWheel? FrontLeftWheelCollider;
    public CarWheel? FrontRightWheelCollider;
    public CarWheel? RearLeftWheelCollider;
    public CarWheel? RearRightWheelCollider;
    /// <summary>The object carrying the car's <see cref="CarChassis"/> (the body that sways); may be empty.</summary>
    public SceneObject? chassis;
    /// <summary>Centre of mass, in the car's local frame.</summary>
    public Vector3 centerOfMass = new(0f, 0.45f, 0f);
    public WheelType wheelTypeChoice = WheelType.AWD;

    // ---- engine and gearbox --------------------------------------------------------------------

    public float maxEngineTorque = 600f;
    public float minEngineRPM = 900f;
    public float maxEngineRPM = 7000f;
    public float[] gearRatios = [3.3f, 2.2f, 1.6f, 1.22f, 1.0f, 0.84f];
    public float finalRatio = 3.6f;
    public float reverseRatio = 3.2f;
    public float shiftUpRPM = 6200f;
    public float shiftDownRPM = 2600f;
    /// <summary>Seconds the drive is cut while a gear changes.</summary>
    public float gearShiftingDelay = 0.2f;
    /// <summary>Top speed, km/h.</summary>
    public float maxspeed = 170f;
    /// <summary>Top speed backwards, km/h.</summary>
    public float maxReverseSpeed = 35f;
    /// <summary>Seconds a refilled car waits before its engine starts again.</summary>
    public float startEngineDelay = 1f;
    /// <summary>Drive torque on a driven wheel is cut back while its tyre spins above this slip.</summary>
    public bool TCS = true;
    public float tcsSlipThreshold = 0.25f;
    /// <summary>Share of the tyre's peak grip the traction control lets the engine use.</summary>
    public float tractionMargin = 0.9f;

    // ---- brakes and steering -------------------------------------------------------------------

    /// <summary>Brake torque per wheel at full brake, N·m.</summary>
    public float brakeTorque = 1100f;
    /// <summary>Brake torque on each rear wheel at full hand brake, N·m.</summary>
    public float handbrakeTorque = 3000f;
    /// <summary>Rear side grip while the hand brake is pulled (1 = unchanged), so the tail steps out.</summary>
    public float handbrakeSideStiffness = 0.45f;
    /// <summary>Keeps a braked wheel rolling so the car still steers while it stops.</summary>
    public bool ABS = true;
    public float steerAngle = 38f;
    public float highspeedsteerAngle = 8f;
    /// <summary>Speed (km/h) at which steering is down to <see cref="highspeedsteerAngle"/>.</summary>
    public float highspeedsteerAngleAtspeed = 110f;
    /// <summary>How fast the wheels follow the steering input, full lock per second.</summary>
    public float steeringSpeed = 4f;
    /// <summary>Steers into a slide by the drift angle times <see cref="counterSteeringFactor"/>.</summary>
    public bool applyCounterSteering;
    public float counterSteeringFactor = 0.5f;
    /// <summary>Anti-roll bar stiffness of the front and rear axles, N per unit of travel difference.</summary>
    public float antiRollFrontHorizontal = 4000f;
    public float antiRollRearHorizontal = 3500f;
    /// <summary>Tilt of the front and rear wheels in degrees (drawn only; the tyres keep their grip).</summary>
    public float frontCamber;
    public float rearCamber;
    /// <summary>Pulls the direction of travel towards the heading and calms the spin while the car slides (less with the hand brake).</summary>
    public bool steeringHelper = true;
    /// <summary>Share of the drift angle the travel turns towards the heading each step.</summary>
    public float steerHelperLinearVelStrength = 0.04f;
    /// <summary>Share of the yaw rate taken away each step while sliding.</summary>
    public float steerHelperAngularVelStrength = 0.05f;
    /// <summary>Down force per (m/s)², N.</summary>
    public float downForce = 1.2f;

    // ---- nitro and fuel ------------------------------------------------------------------------

    public bool useNOS = true;
    /// <summary>Nitro left in the charge being burnt, 0..100.</summary>
    public float NoS;
    /// <summary>Nitro burnt per second while boosting.</summary>
    public float NoSConsumption = 25f;
    public float nitroTorqueMultiplier = 1.7f;
    /// <summary>Extra top speed while boosting, km/h.</summary>
    public float nitroMaxSpeedBonus = 35f;
    /// <summary>Push of the nitro on top of the engine, m/s² (the tyres alone could not put more torque down).</summary>
    public float nitroAcceleration = 4.5f;

    /// <summary>Fuel drops with the revolutions while this is on; an empty tank switches it off.</summary>
    public bool useFuelConsumption = true;
    public float fuelTankCapacity = 100f;
    public float fuelTank = DefaultFuel;
    /// <summary>Fuel per second per 10 000 revolutions per minute.</summary>
    public float fuelConsumptionRate = 0.5f;
    /// <summary>The name the tank is stored under; the object's name when the car is created if left empty.</summary>
    public string vehicleName = "";
    /// <summary>Set when the tank runs dry: the engine stops and will not start until the tank is refilled.</summary>
    public bool fuelEnded;
    /// <summary>Where the fuel level is shown; the first one in the scene when left empty.</summary>
    public IFuelGauge? FuelGauge;

    // ---- sound ---------------------------------------------------------------------------------

    public AudioSource? engineSound;
    public float engineSoundMinPitch = 0.55f;
    public float engineSoundMaxPitch = 1.9f;

    // ---- inputs (written by the controls, or by another component when externalController) ---

    public bool canControl = true;
    /// <summary>Inputs come from another component (traffic, a script), not from the controls.</summary>
    public bool externalController;
    public float throttleInput;
    public float brakeInput;
    public float steerInput;
    public float handbrakeInput;
    public float boostInput;

    // ---- run-time state ------------------------------------------------------------------------

    RigidBody? _rigid;
    bool _engineRunning;
    float _engineRPM;
    int _currentGear;
    bool _reversing;
    float _shiftTimer;
    float _speed;
    float _forwardSpeed;
    float _driftAngle;
    float _appliedSteer;
    bool _nitroActive;
    bool _boostHeld;
    string _fuelKey = "";
    WheelFrictionCurve _rearSideLeft, _rearSideRight;
    bool _frictionCaptured;

    /// <summary>The car's body.</summary>
    public RigidBody? Rigid => _rigid ??= GetComponent<RigidBody>();

    public bool EngineRunning => _engineRunning;
    public float EngineRpm => _engineRPM;
    /// <summary>Gear in use: 0 is first; −1 while reversing.</summary>
    public int CurrentGear => _reversing ? -1 : _currentGear;
    /// <summary>Speed in km/h (the size of the velocity).</summary>
    public float Speed => _speed;
    /// <summary>Velocity along the car's forward axis in m/s, negative backwards.</summary>
    public float ForwardSpeed => _forwardSpeed;
    /// <summary>Angle in degrees from the heading to the direction of travel, positive to the right.</summary>
    public float DriftAngle => _driftAngle;
    /// <summary>Steering angle of the front wheels this step, degrees.</summary>
    public float AppliedSteerAngle => _appliedSteer;
    public bool NitroActive => _nitroActive;
    public string FuelKey => _fuelKey;

    /// <summary>Nitro charges left in the store.</summary>
    public static int NosCharges
    {
        get => PersistentStore.Current.GetInt(NosCounterKey, DefaultNosCharges);
        set => PersistentStore.Current.SetInt(NosCounterKey, Math.Max(0, value));
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected override void Awake()
    {
        _rigid = GetComponent<RigidBody>();
        // Named when created: the object is renamed once the player drives it.
        if (string.IsNullOrEmpty(vehicleName)) vehicleName = Name;
        _fuelKey = vehicleName + FuelKeySuffix;
        fuelTank = PersistentStore.Current.GetFloat(_fuelKey, DefaultFuel);
    }

    protected override void Start()
    {
        _rigid ??= GetComponent<RigidBody>();
        if (_rigid != null) _rigid.CenterOfMass = centerOfMass;
        CaptureFriction();
    }

    protected override void OnEnable()
    {
        FuelGauge ??= SceneObject.FindObjectOfType<IFuelGauge>();
        _shiftTimer = 0f;
    }

    protected override void OnDisable()
    {
        ReleaseInputs();
        // A car nobody drives neither pulls nor rolls away.
        ForEachWheel(static (w, _) =>
        {
            var wc = w.Wheel;
            if (wc == null) return;
            wc.MotorTorque = 0f;
            wc.BrakeTorque = 0f;
        });
        _nitroActive = false;
    }

    /// <summary>Clears the inputs (a control panel hidden mid-press leaves nothing held).</summary>
    public void ReleaseInputs()
    {
        throttleInput = brakeInput = steerInput = handbrakeInput = boostInput = 0f;
        _boostHeld = false;
    }

    // ---- engine --------------------------------------------------------------------------------

    /// <summary>Starts the engine; a car whose tank has run dry stays silent.</summary>
    public void StartEngine()
    {
        if (fuelEnded) return;
        if (_engineRunning) return;
        _engineRunning = true;
        if (_engineRPM < minEngineRPM * 0.5f) _engineRPM = minEngineRPM * 0.5f;
        // A silenced car (its sound object switched off) stays silent until it is switched on.
        if (engineSound is { IsActiveAndEnabled: true, IsPlaying: false }) engineSound.Play();
    }

    /// <summary>Stops the engine: no drive, the revolutions run down.</summary>
    public void KillEngine()
    {
        _engineRunning = false;
        if (engineSound != null) engineSound.Stop();
    }

    // ---- frame and step ------------------------------------------------------------------------

    protected override void Update()
    {
        if (!externalController) ReadControls();
        UpdateWheelVisuals();
        UpdateEngineSound();
    }

    protected override void FixedUpdate()
    {
        var body = Rigid;
        if (body == null) return;
        float dt = GameTime.DeltaTime;
        if (!canControl) ReleaseInputs();
        UpdateSpeed(body);
        UpdateEngine(dt);
        UpdateGearbox(dt);
        ApplySteering(dt);
        ApplyDriveAndBrakes(dt);
        ApplyAntiRoll(body);
        ApplySteeringHelper(body);
        if (downForce > 0f) body.AddForce(-Node.Up * (downForce * _forwardSpeed * _forwardSpeed));
        UpdateNitro(dt);
        if (_nitroActive && nitroAcceleration > 0f && _speed < maxspeed + nitroMaxSpeedBonus && AnyDrivenWheelGrounded())
            body.AddForce(Node.Forward * nitroAcceleration, ForceMode.Acceleration);
        UpdateFuel(dt);
    }

    void ReadControls()
    {
        CarControls.Read(Service<CarMobileControls>(), out float throttle, out float brake, out float steer, out float handbrake, out float boost);
        throttleInput = throttle;
        brakeInput = brake;
        steerInput = steer;
        handbrakeInput = handbrake;
        boostInput = boost;
    }

    void UpdateWheelVisuals()
    {
        float dt = GameTime.DeltaTime;
        FrontLeftWheelCollider?.UpdateVisual(frontCamber, dt);
        FrontRightWheelCollider?.UpdateVisual(frontCamber, dt);
        RearLeftWheelCollider?.UpdateVisual(rearCamber, dt);
        RearRightWheelCollider?.UpdateVisual(rearCamber, dt);
    }

    void UpdateEngineSound()
    {
        var s = engineSound;
        if (s == null) return;
        if (!_engineRunning) return;
        float t = MathX.InverseLerp(minEngineRPM, maxEngineRPM, _engineRPM);
        s.Pitch = MathX.Lerp(engineSoundMinPitch, engineSoundMaxPitch, t);
        s.Volume = 0.35f + 0.65f * MathX.Clamp01(MathF.Max(throttleInput, t));
    }

    void CaptureFriction()
    {
        if (_frictionCaptured) return;
        if (RearLeftWheelCollider?.Wheel is { } rl) _rearSideLeft = rl.SidewaysFriction;
        if (RearRightWheelCollider?.Wheel is { } rr) _rearSideRight = rr.SidewaysFriction;
        _frictionCaptured = RearLeftWheelCollider?.Wheel != null || RearRightWheelCollider?.Wheel != null;
    }

    internal void ForEachWheel(Action<CarWheel, int> action)
    {
        if (FrontLeftWheelCollider != null) action(FrontLeftWheelCollider, 0);
        if (FrontRightWheelCollider != null) action(FrontRightWheelCollider, 1);
        if (RearLeftWheelCollider != null) action(RearLeftWheelCollider, 2);
        if (RearRightWheelCollider != null) action(RearRightWheelCollider, 3);
    }

    /// <summary>The four wheels in the order front left, front right, rear left, rear right (entries may be null).</summary>
    public CarWheel?[] AllWheels => [FrontLeftWheelCollider, FrontRightWheelCollider, RearLeftWheelCollider, RearRightWheelCollider];
}

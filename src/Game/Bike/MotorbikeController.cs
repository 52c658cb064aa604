using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

namespace Game.Bike;

/// <summary>
/// The arcade motorbike: one rigid body pushed by the controller's own gravity, a two-ray
/// suspension, lateral grip, drive and brakes and a kinematic steering model, with the visible
/// parts (wheels, fork, lean and wheelie pivots) animated around it. It sits on the motorbike's
/// root object and starts disabled; the hub enables it while the player rides.
/// <para>
/// Forces and suspension run each physics step, contact rays and poses each frame; the steps run
/// in a fixed order (see <see cref="Update"/> and <see cref="FixedUpdate"/>). Engine gravity is off
/// while the controller is enabled, so the body only ever feels one gravity.
/// </para>
/// </summary>
public partial class MotorbikeController : Behaviour
{
    /// <summary>The two speed effects shown at high displayed speed.</summary>
    public sealed class BikeInput
    {
        public ParticleEffect? effect01;
        public ParticleEffect? Effect02;
    }

    // ---- configuration (scene set-up) ----------------------------------------------------------

    public BikeInput bikeInput = new();
    public BikeReferences bikeReferences = new();
    public BikeGeometry bikeGeometry = new();
    public BikeSuspension bikeSuspension = new();
    public BikeSettings bikeSettings = new();
    public BikeCurves bikeCurves = new();
    public BikeAudio bikeAudio = new();
    /// <summary>Entry i: the speed (m/s) above which gear i + 1 is selected.</summary>
    public int[] gearSpeeds = { 40, 80, 120, 160, 220 };
    public int currentGear = 1;
    public BikeEvents bikeEvents = new();

    /// <summary>Layers the wheel rays stand on. Trigger volumes and the motorbike's own colliders are always skipped.</summary>
    public int wheelRayLayers = Physics.DefaultRaycastLayers;

    // ---- run-time state (read by the rider, crash and camera components and by tests) ----------

    internal float maxFrontRaycastDistance, maxRearRaycastDistance;
    internal float wheelbase;
    internal float projectedForwardOffsetAngle;
    internal float snapDistance;
    internal Vector3 groundNormal = Vector3.UnitY, groundNormal_front = Vector3.UnitY, groundNormal_rear = Vector3.UnitY;
    internal Vector3 projectedBikeForward = Vector3.UnitZ, projectedBikeUp = Vector3.UnitY;
    internal RaycastHit frontWheelHit, rearWheelHit;
    internal bool bikeIsGrounded, frontWheelIsGrounded, rearWheelIsGrounded;
    internal bool wasGrounded;
    internal bool isDoingWheelie;
    internal bool canAccelerate = true;
    internal float compression_f, compression_r, compression_Total, compressionForSnap;
    internal bool bikeSnappedToGround;
    internal ParticleEffect? tireSmoke_ps;
    internal Speedometer? __metterUiHandler;
    internal MotorbikeController? bikeController;
    internal float currentSpeed;
    internal bool isApplyingBrake, isApplyingHandBrake;
    internal float currentSteerAngle, steerSmoother;
    internal bool isBournoutRotating;
    internal float burnoutLerp, rotationAmount, rotationDirection = 1f;
    internal float leanSmoother;

    // The rider's controls: the scene's bindings, found once and again only if they go (none held without them).
    ControlBindings? _bindings;
    ControlBindings? Bindings => _bindings is { IsDestroyed: false } b ? b : _bindings = Service<ControlBindings>();
    bool AccelerateHeld => Bindings is { AccelerateHeld: true };
    bool ReverseHeld => Bindings is { ReverseHeld: true };
    bool HandBrakeHeld => Bindings is { HandBrakeHeld: true };
    bool SteeringLeftHeld => Bindings is { SteeringLeftHeld: true };
    bool SteeringRightHeld => Bindings is { SteeringRightHeld: true };
    bool WheelieHeld => Bindings is { WheelieHeld: true };
    // Analogue shares (a trigger's travel, a stick's push): 1 for a key or an on-screen pad.
    float AccelerateValue => Bindings?.AccelerateValue ?? 0f;
    float ReverseValue => Bindings?.ReverseValue ?? 0f;
    float SteerLeftValue => Bindings?.SteerLeftValue ?? 0f;
    float SteerRightValue => Bindings?.SteerRightValue ?? 0f;
    internal int currentGearTemp;
    internal float forwardSlip_frontWheel, forwardSlip_rearWheel, sideSlip_frontWheel, sideSlip_rearWheel;
    internal float TotalSlipFrontWheel, TotalSlipRearWheel;
    internal int skidmarkIndexFront = -1, skidmarkIndexRear = -1;

    Vector3 _localBikeVelocity;
    int _currentSteerInput;
    SkidmarkController? _skidmarkController;
    bool _isDoingBurnout;
    float _currentLeanAngle;

    /// <summary>Body velocity in <see cref="BikeReferences.Rotator"/>'s axes, refreshed at the start of each physics step.</summary>
    public Vector3 LocalBikeVelocity { get => _localBikeVelocity; set => _localBikeVelocity = value; }

    /// <summary>Steering this frame: −1 left, 0, +1 right.</summary>
    public int CurrentSteerInput { get => _currentSteerInput; set => _currentSteerInput = value; }

    /// <summary>The spawned skid-mark builder; absent without a template.</summary>
    public SkidmarkController? SkidmarkController { get => _skidmarkController; set => _skidmarkController = value; }

    public bool IsDoingBurnout { get => _isDoingBurnout; set => _isDoingBurnout = value; }

    /// <summary>Lean in degrees about the forward axis; negative leans right.</summary>
    public float CurrentLeanAngle { get => _currentLeanAngle; set => _currentLeanAngle = value; }

    /// <summary>Last gear announced; writing it announces a gear change.</summary>
    public int CurrntGearProperty
    {
        get => currentGearTemp;
        set => AnnounceGear(value);
    }

    public bool IsGrounded => bikeIsGrounded;
    public bool FrontWheelIsGrounded => frontWheelIsGrounded;
    public bool RearWheelIsGrounded => rearWheelIsGrounded;
    public bool CanAccelerate { get => canAccelerate; set => canAccelerate = value; }
    public bool IsDoingWheelie => isDoingWheelie;
    /// <summary>The rider holds the throttle or the brake (a stuck motorbike is one driven without moving).</summary>
    public bool IsDriveHeld => AccelerateHeld || ReverseHeld;
    /// <summary>The displayed speed: forward velocity × 3.</summary>
    public float CurrentSpeed => currentSpeed;

    // ---- operations ---------------------------------------------------------------------------

    /// <summary>Allows drive again and unmutes the engine.</summary>
    public void StartBike()
    {
        canAccelerate = true;
        if (bikeAudio.engineSound != null) bikeAudio.engineSound.Mute = false;
    }

    /// <summary>Cuts drive and mutes the engine.</summary>
    public void StopBike()
    {
        canAccelerate = false;
        if (bikeAudio.engineSound != null) bikeAudio.engineSound.Mute = true;
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void Awake()
    {
        bikeController = GetComponent<MotorbikeController>();
        _metterDone = FinishMetterWorking;
        _pendingMetter = new Queue<bool>(16);

        SetEffect(bikeInput.effect01, false);
        SetEffect(bikeInput.Effect02, false);

        var refs = bikeReferences;
        var scene = SceneObject.Scene;
        if (refs.skidmarksPrefab != null && scene != null)
        {
            var copy = SceneObject.Instantiate(refs.skidmarksPrefab, scene);
            SkidmarkController = copy.GetComponent<SkidmarkController>();
            if (SkidmarkController == null) Log.Warning("No Skidmarks Controller found in the prefab");
        }
        else Log.Warning("No Skidmarks Prefab has been assigned");

        if (refs.tireSmokePrefab != null && refs.RearWheel != null)
        {
            var copy = SceneObject.Instantiate(refs.tireSmokePrefab, refs.RearWheel);
            copy.Node.LocalPosition = new Vector3(0f, bikeGeometry.RearWheelRadius, 0f);
            tireSmoke_ps = copy.GetComponent<ParticleEffect>() ?? copy.GetComponentInChildren<ParticleEffect>(true);
            if (tireSmoke_ps != null) tireSmoke_ps.Stop();
            else Log.Warning("No ParticleSystem found in the Tire Smoke prefab");
        }
        else Log.Warning("No Tire Smoke Prefab has been assigned");

        if (tireSmoke_ps != null)
        {
            tireSmoke_ps.SceneObject.SetActive(false);
            tireSmoke_ps.Stop();
        }

        ValidateSettings();
    }

    protected override void OnEnable()
    {
        // The hub hands over its speedometer; the scene's one display is the same object.
        // A scene without one simply rides without a display.
        __metterUiHandler = Service<Speedometer>();
        if (bikeReferences.BikeRb != null) bikeReferences.BikeRb.UseGravity = false;
        SettleEngine();
    }

    protected override void Start()
    {
        var refs = bikeReferences;
        var geo = bikeGeometry;
        if (refs.BikeRb != null) refs.BikeRb.UseGravity = false;
        wasGrounded = bikeIsGrounded;

        maxFrontRaycastDistance = RayLength(geo.FrontWheelRadius, geo.FrontWheelAngle);
        maxRearRaycastDistance = RayLength(geo.RearWheelRadius, geo.RearWheelAngle);

        if (refs.FrontWheel != null && refs.RearWheel != null)
            wheelbase = Vector3.Distance(refs.FrontWheel.Position, refs.RearWheel.Position);
        if (!(wheelbase > 1e-4f))
            Log.Warning($"{SceneObject.Name}: the wheels are {wheelbase} m apart; the motorbike will not turn on the ground.");

        if (refs.Rotator != null)
        {
            projectedBikeForward = refs.Rotator.Forward;
            projectedBikeUp = refs.Rotator.Up;
            if (refs.FrontWheelParent != null && refs.RearWheelParent != null)
            {
                var line = MathX.Normalize(refs.FrontWheelParent.Position - refs.RearWheelParent.Position);
                projectedForwardOffsetAngle = ForwardOffsetAngle(refs.Rotator.Forward, line, refs.Rotator.Right);
            }
        }

        if (SkidmarkController != null) SkidmarkController.SkidmarkWidth = geo.RearWheelWidth;
    }

    protected override void OnDisable()
    {
        EndGearShift();
        if (bikeReferences.BikeRb != null) bikeReferences.BikeRb.UseGravity = true;
    }

    /// <summary>Each frame: contact, frame alignment, steering, lean, stunts, wheels, engine, slip.</summary>
    protected override void Update()
    {
        var refs = bikeReferences;
        if (refs.Rotator == null || refs.BikeRb == null) return;
        var geo = bikeGeometry;

        if (refs.FrontWheelParent != null && refs.FrontWheel != null)
            PlaceWheelOnGround(refs.FrontWheelParent, refs.FrontWheel, geo.FrontWheelRadius, geo.FrontWheelAngle,
                maxFrontRaycastDistance, ref frontWheelHit, ref frontWheelIsGrounded, ref groundNormal_front);
        if (refs.RearWheelParent != null && refs.RearWheel != null)
            PlaceWheelOnGround(refs.RearWheelParent, refs.RearWheel, geo.RearWheelRadius, geo.RearWheelAngle,
                maxRearRaycastDistance, ref rearWheelHit, ref rearWheelIsGrounded, ref groundNormal_rear);
        CalculateSurfaceParams();
        AlignRotator(refs.Rotator, projectedBikeForward, projectedBikeUp);

        // Left wins when both are held; a stick steers and leans as far as it is pushed.
        CurrentSteerInput = 0;
        float direction = 0f;
        if (SteeringLeftHeld) { CurrentSteerInput = -1; direction = -SteerLeftValue; }
        else if (SteeringRightHeld) { CurrentSteerInput = 1; direction = SteerRightValue; }

        SteeringAnimation(direction);
        AddTurning(direction);
        if (CurrentSteerInput == 0) LeaningAnimation(0f);
        else if (bikeIsGrounded || bikeSettings.canLeanInAir) LeaningAnimation(direction);

        ApplyBurnoutRotation();
        WheelieAnimation();
        TireAnimation();

        UpdateEngineSound();

        CalculateWheelSlips();
        UpdateSkidmarks();
        UpdateTireSmoke();
        UpdateSkidSound();
    }

    /// <summary>Each physics step: velocity, gravity, suspension, grip, drive, burnout, gears, display, revs.</summary>
    protected override void FixedUpdate()
    {
        var refs = bikeReferences;
        var rb = refs.BikeRb;
        if (refs.Rotator == null || rb == null) return;

        LocalBikeVelocity = refs.Rotator.InverseTransformDirection(rb.Velocity);

        AddGravity();
        CalculateSuspensionParams();
        AddSuspension();

        AddFriction();
        HandleAccelerationAndReverse();
        HandleBurnoutAndRotation();

        UpdateGearShift();
        MetterWorking();

        bikeSettings.CurrentRPM = rb.Velocity.Length() * 500f;
    }

    // ---- set-up helpers -------------------------------------------------------------------------

    /// <summary>Ray length of a wheel: from one radius above the mount to the ground below the rest position.</summary>
    internal static float RayLength(float radius, float angleDegrees)
    {
        float c = MathF.Cos(angleDegrees * MathX.Deg2Rad);
        // A tilt near 90° would make the ray endless; such a mount is reported at creation.
        return radius + radius / MathF.Max(c, 0.01f);
    }

    /// <summary>
    /// The signed angle about the frame's right axis that turns the wheel line onto the frame's
    /// forward. Unsigned, a front mount higher than the rear one would tilt the frame the wrong way.
    /// </summary>
    internal static float ForwardOffsetAngle(Vector3 rotatorForward, Vector3 wheelLine, Vector3 rotatorRight) =>
        MathX.SignedAngle(wheelLine, rotatorForward, rotatorRight);

    void ValidateSettings()
    {
        var s = bikeSettings;
        var g = bikeGeometry;
        string name = SceneObject.Name;
        if (!(s.maxSpeed > 0f)) Log.Warning($"{name}: maxSpeed must be above 0; speed curves read 0.");
        if (!(s.reverseMaxSpeed > 0f)) Log.Warning($"{name}: reverseMaxSpeed must be above 0; reverse drive is off.");
        if (!(s.maxLeanAngle > 0f)) Log.Warning($"{name}: maxLeanAngle must be above 0; the motorbike will not lean.");
        if (MathF.Cos(g.FrontWheelAngle * MathX.Deg2Rad) < 0.01f || MathF.Cos(g.RearWheelAngle * MathX.Deg2Rad) < 0.01f)
            Log.Warning($"{name}: a wheel angle near 90° gives an endless wheel ray; it is capped.");
        if (gearSpeeds == null || gearSpeeds.Length == 0) Log.Warning($"{name}: the gear table is empty; the engine pitch stays at its minimum.");
        else
            foreach (int speed in gearSpeeds)
                if (speed <= 0) { Log.Warning($"{name}: gear speeds must be above 0."); break; }
    }

    /// <summary>a / b, or 0 when b is (nearly) zero: designer values that are 0 never make NaN.</summary>
    static float Div(float a, float b) => MathF.Abs(b) > 1e-6f ? a / b : 0f;

    static void SetEffect(ParticleEffect? effect, bool on)
    {
        if (effect == null) return;
        if (on)
        {
            effect.SceneObject.SetActive(true);
            effect.Play();
        }
        else
        {
            effect.SceneObject.SetActive(false);
            effect.Stop();
        }
    }
}

using Engine.Audio;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Game.Crash;

namespace Game.Bike;

/// <summary>Scene references of a motorbike, set by its scene set-up.</summary>
public sealed class BikeReferences
{
    /// <summary>The simulated heading and pitch frame, aligned to the ground and turned by steering.</summary>
    public Node? Rotator;
    /// <summary>Pitched for wheelies (pivot at the rear tyre's contact).</summary>
    public Node? WheelieTransform;
    /// <summary>Rolled for leaning (pivot on the ground line).</summary>
    public Node? LeanTransform;
    /// <summary>Ray origins and suspension mounts of the two wheels.</summary>
    public Node? FrontWheelParent, RearWheelParent;
    /// <summary>The wheel meshes, moved along the mount's up axis and spun.</summary>
    public Node? FrontWheel, RearWheel;
    /// <summary>The fork and handlebar, turned about its local y.</summary>
    public Node? BikeSteering;
    public RigidBody? BikeRb;
    public CapsuleCollider? collider;
    /// <summary>Spawned once to carry the skid-mark mesh.</summary>
    public SceneObject? skidmarksPrefab;
    /// <summary>Spawned once under the rear wheel as tyre smoke.</summary>
    public SceneObject? tireSmokePrefab;
    /// <summary>The motorbike's camera rig; the switcher and the crash logic use it.</summary>
    public MotorbikeCamera? cameraController;
    /// <summary>The motorbike's crash logic.</summary>
    public RagdollActivator? ragdollActivator;
}

/// <summary>Wheel dimensions (metres) and suspension axis tilts (degrees from the vertical).</summary>
public sealed class BikeGeometry
{
    public float FrontWheelRadius = 0.5f;
    public float RearWheelRadius = 0.5f;
    /// <summary>Rear tyre width; becomes the skid-mark width.</summary>
    public float RearWheelWidth = 0.5f;
    public float FrontWheelAngle = 15f;
    public float RearWheelAngle;
}

public sealed class BikeSuspension
{
    /// <summary>Spring acceleration per unit of compression.</summary>
    public float SpringForce = 100f;
    /// <summary>Damping per metre per second along the suspension axis.</summary>
    public float DamperForce = 10f;
    /// <summary>Fraction of the compression that does not push back.</summary>
    public float groundStickFactor = 0.2f;
    /// <summary>Compression above which the body snaps up and the frame aligns fast.</summary>
    public float MaxCompression = 0.5f;
}

/// <summary>Driving tuning: speeds in m/s, accelerations in m/s², angles in degrees.</summary>
public sealed class BikeSettings
{
    public float maxSpeed = 80f;
    /// <summary>Written each physics step: body speed × 500.</summary>
    public float CurrentRPM;
    public float reverseMaxSpeed = 3f;
    public float acceleration = 10f;
    public float reverseAcceleration = 5f;
    public float deceleration = 40f;
    public float handBrakeDeceleration = 10f;
    public float maxTurnAngle = 20f;
    public bool useLerpTurning;
    public float turnLerpSpeed = 5f;
    public float steeringAnimationSpeed = 5f;
    public bool canSteerInAir;
    public bool canLeanInAir;
    public float turnSpeedInAir = 50f;
    public float maxLeanAngle = 40f;
    public float leaningAnimationSpeed = 5f;
    public float frictionCoefficient = 0.5f;
    public float driftFrictionFactor = 0.5f;
    public float driftTurnFactor = 2f;
    public float rollingResistance = 1f;
    public float gravity = 9.81f;
    public float burnoutRotationSpeed = 10f;
    public float burnoutSmoothness = 1f;
    public float maxWheelieAngle = 30f;
    public float wheelieAnimationSpeed = 3f;
    public float alignRotatorSpeedGround = 10f;
    public float alignRotatorSpeedAir = 5f;
}

/// <summary>Factors of a normalised speed (0..1).</summary>
public sealed class BikeCurves
{
    public Curve AccelerationCurve = new(new Keyframe(0f, 1f), new Keyframe(0.5f, 0.8f), new Keyframe(1f, 0.5f));
    public Curve ReverseAccelerationCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 0.2f));
    public Curve SteeringCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 0.3f));
    public Curve FrictionCurve = new(new Keyframe(0f, 1f), new Keyframe(0.1f, 0.5f), new Keyframe(1f, 0.1f));
    public Curve LeanCurve = new(new Keyframe(0f, 0.2f), new Keyframe(1f, 1f));
}

public sealed class BikeAudio
{
    /// <summary>Looping engine sound.</summary>
    public AudioSource? engineSound;
    /// <summary>Played once per accepted gear change.</summary>
    public AudioSource? gearShiftSound;
    public float minPitch = 0.5f;
    public float maxPitch = 2f;
    /// <summary>Looping tyre squeal.</summary>
    public AudioSource? SkidSound;
}

public sealed class BikeEvents
{
    /// <summary>The motorbike left the ground.</summary>
    public EventHook OnTakeOff = new();
    /// <summary>The motorbike touched down.</summary>
    public EventHook OnGrounded = new();
    /// <summary>A gear change was accepted.</summary>
    public EventHook OnGearChange = new();
}

using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Kits.Car;

namespace Game.Rides;

/// <summary>
/// A boat's seat and water handling: while driven, it probes below the hull for water and plays
/// the spray at speed; parked on water it is frozen where it floats.
/// </summary>
public class BoatHull : Behaviour
{
    public const string AudioChildName = "All Audio Sources";
    /// <summary>Spray plays from this speed (the car controller's unit, km/h) and stops at or below <see cref="SprayStopSpeed"/>.</summary>
    public const float SprayStartSpeed = 30f, SprayStopSpeed = 10f;

    /// <summary>Exit marker of the boat.</summary>
    public Node? Tpspos;
    public CarController? controller;
    /// <summary>The seated driver figure, shown only during the ride.</summary>
    public SceneObject? Driver;
    public RigidBody? rb;
    public ParticleEffect?[] AllParticles = [];
    public bool isBoat;
    public SceneObject? AllAudioSource;
    /// <summary>True while the probe below the boat hits <see cref="LayerMask"/> (it sits on water).</summary>
    public bool Grounded;
    public float groundCheckDistance = 1.1f;
    RaycastHit hit;
    public int LayerMask = Physics.DefaultRaycastLayers;

    public RaycastHit ProbeHit => hit;

    protected override void Awake()
    {
        controller ??= GetComponent<CarController>();
        if (rb == null)
        {
            rb = GetComponent<RigidBody>();
            if (rb != null) rb.Constraints = RigidbodyConstraints.FreezeAll;
        }
    }

    protected override void Start()
    {
        var audio = SceneObject.FindChild(AudioChildName);
        if (audio != null) AllAudioSource = audio;
    }

    protected override void Update()
    {
        if (controller is { Enabled: true })
        {
            var scene = SceneObject.Scene;
            Grounded = scene != null && Physics.Raycast(scene, Node.Position, -Node.Up, out hit, groundCheckDistance, LayerMask,
                QueryTriggerInteraction.UseGlobal, rb);
        }
        float speed = controller?.Speed ?? 0f;
        foreach (var spray in AllParticles)
        {
            if (spray == null) continue;
            if (Grounded && speed >= SprayStartSpeed) { if (!spray.IsPlaying) spray.Play(); }
            else if (!Grounded || speed <= SprayStopSpeed) { if (spray.IsPlaying) spray.Stop(); }
            // In between, on water: leave it as it is.
        }
    }

    /// <summary>The boat becomes drivable.</summary>
    public void MakeReady()
    {
        foreach (var w in Wheels)
        {
            if (w == null) continue;
            w.Enabled = true;
            w.CreateWheelParticles();
            ThirdChild(w)?.SetActive(true);
        }
        if (rb != null)
        {
            rb.Constraints = RigidbodyConstraints.None;
            rb.UseGravity = true;
        }
        foreach (var spray in AllParticles) spray?.SceneObject.SetActive(true);
        AllAudioSource?.SetActive(true);
    }

    /// <summary>The boat is parked: frozen where it floats if it is on water.</summary>
    public void LeaveBoat()
    {
        foreach (var w in Wheels)
        {
            if (w == null) continue;
            w.Enabled = false;
            ThirdChild(w)?.SetActive(false);
        }
        if (Grounded && rb != null) rb.Constraints = RigidbodyConstraints.FreezeAll;
        foreach (var spray in AllParticles) spray?.SceneObject.SetActive(false);
        AllAudioSource?.SetActive(false);
    }

    static SceneObject? ThirdChild(CarWheel w) => w.Node.ChildCount > 2 ? w.Node.GetChild(2).Owner : null;

    CarWheel?[] Wheels => controller == null ? [] :
        [controller.FrontLeftWheelCollider, controller.FrontRightWheelCollider, controller.RearLeftWheelCollider, controller.RearRightWheelCollider];
}

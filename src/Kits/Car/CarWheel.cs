using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

namespace Kits.Car;

/// <summary>
/// One wheel of a <see cref="CarController"/>: it owns the engine <see cref="WheelCollider"/> on the
/// same object (enabled and disabled with this component), draws the wheel mesh — the object's
/// first child — at the suspension's pose with the car's camber, and lays skid marks and tyre
/// smoke while the tyre slides.
/// </summary>
public class CarWheel : Behaviour
{
    /// <summary>Side slip (radians) and forward slip above which the tyre marks the road.</summary>
    public float sideSlipThreshold = 0.22f;
    public float forwardSlipThreshold = 0.55f;
    /// <summary>Copied under the wheel by <see cref="CreateWheelParticles"/>; may be empty.</summary>
    public SceneObject? wheelParticlesTemplate;
    public bool drawSkidmarks = true;

    WheelCollider? _wheel;
    ParticleEffect? _smoke;
    SkidmarkManager? _skids;
    bool _skidsLooked;
    int _lastSkid = -1;
    float _spin;
    bool _left;
    bool _sideKnown;

    /// <summary>The physics wheel.</summary>
    public WheelCollider? Wheel => _wheel ??= GetComponent<WheelCollider>();

    /// <summary>The wheel mesh: the first child of the wheel's object.</summary>
    public Node? WheelModel => Node.ChildCount > 0 ? Node.GetChild(0) : null;

    /// <summary>The tyre smoke made by <see cref="CreateWheelParticles"/>.</summary>
    public ParticleEffect? WheelParticles => _smoke;

    /// <summary>How hard the tyre slides, 0..1 (drives the smoke and the skid marks).</summary>
    public float SlipIntensity { get; private set; }

    protected override void Awake()
    {
        _wheel ??= GetComponent<WheelCollider>();
    }

    protected override void OnEnable()
    {
        if (Wheel is { } w) w.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (Wheel is { } w)
        {
            w.MotorTorque = 0f;
            w.BrakeTorque = 0f;
            w.Enabled = false;
        }
        SlipIntensity = 0f;
        _lastSkid = -1;
        if (_smoke != null) _smoke.EmissionEnabled = false;
    }

    /// <summary>Makes the wheel's tyre smoke (once) from <see cref="wheelParticlesTemplate"/>.</summary>
    public void CreateWheelParticles()
    {
        if (_smoke != null || wheelParticlesTemplate == null || SceneObject.Scene == null) return;
        // Spawned after the mesh, so the mesh stays the first child.
        var copy = SceneObject.Instantiate(wheelParticlesTemplate, Node);
        copy.Node.LocalPosition = Vector3.Zero;
        _smoke = copy.GetComponent<ParticleEffect>() ?? copy.GetComponentInChildren<ParticleEffect>(true);
        if (_smoke != null)
        {
            _smoke.SimulationSpace = ParticleSpace.World;
            _smoke.EmissionEnabled = false;
            _smoke.Play();
        }
    }

    /// <summary>Poses the wheel mesh for this frame; called by the controller with the axle's camber.</summary>
    internal void UpdateVisual(float camber, float dt)
    {
        var wc = Wheel;
        if (wc == null || !IsActiveAndEnabled) return;
        if (!_sideKnown)
        {
            _sideKnown = true;
            var car = SceneObject.GetComponentInParent<CarController>();
            _left = car != null && (car.FrontLeftWheelCollider == this || car.RearLeftWheelCollider == this);
        }
        _spin = (_spin + wc.RotationSpeed * dt) % 360f;
        var model = WheelModel;
        if (model != null)
        {
            wc.GetWorldPose(out var position, out _);
            // Camber tilts the top of the wheel inwards on both sides (a positive roll tips the top left).
            float tilt = _left ? -camber : camber;
            var rotation = Node.Rotation * MathX.AngleAxis(wc.SteerAngle, Vector3.UnitY)
                           * MathX.AngleAxis(tilt, Vector3.UnitZ) * MathX.AngleAxis(_spin, Vector3.UnitX);
            model.SetPositionAndRotation(position, rotation);
        }
        UpdateSlip(wc);
    }

    void UpdateSlip(WheelCollider wc)
    {
        float intensity = 0f;
        bool grounded = wc.GetGroundHit(out var hit);
        if (grounded)
        {
            float side = MathF.Abs(hit.SidewaysSlip) - sideSlipThreshold;
            float fwd = MathF.Abs(hit.ForwardSlip) - forwardSlipThreshold;
            intensity = MathX.Clamp01(MathF.Max(side * 3f, fwd * 2f));
        }
        SlipIntensity = intensity;
        if (_smoke != null)
        {
            _smoke.EmissionEnabled = intensity > 0.05f;
            if (intensity > 0.05f) _smoke.Node.Position = hit.Point + hit.Normal * 0.1f;
        }
        if (!drawSkidmarks) return;
        if (!_skidsLooked)
        {
            _skidsLooked = true;
            _skids = SceneObject.FindObjectOfType<SkidmarkManager>(includeInactive: true);
        }
        if (_skids == null || intensity <= 0.05f || !grounded)
        {
            _lastSkid = -1;
            return;
        }
        _lastSkid = _skids.AddSkidMark(hit.Point, hit.Normal, intensity, _lastSkid);
    }
}

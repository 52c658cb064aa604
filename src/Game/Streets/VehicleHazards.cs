using System.Numerics;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Game.Gameplay;
using Game.Progress;
using Kits.Car;
using Kits.Weapons;

namespace Game.Streets;

/// <summary>
/// A tank: its tracks scroll and its road wheels turn with the throttle and brake while it is
/// driven, and it destroys the traffic it rams while the player is in any ride (and the player's
/// own vehicles, when it is the tank being driven that hits them hard enough).
/// </summary>
public class ItsTank : Behaviour, ITankComponent
{
    public const string TrafficCarTag = "TrafficCar", PlayerTag = "Player";

    public MeshRenderer?[] ChangeMaterialRenderers = [];
    public Node?[] AllTires = [];
    public CarController? carController;
    float offset;

    /// <summary>Accumulated track scroll.</summary>
    public float TrackOffset => offset;

    protected override void Update()
    {
        var c = carController;
        if (c == null || !c.Enabled) return;
        float s = c.speed, dt = GameTime.DeltaTime;
        float sign;
        if (c.throttleInput > 0f) sign = -1f;
        else if (c.brakeInput > 0f) sign = 1f;
        else return;
        offset += sign * s * dt;
        foreach (var r in ChangeMaterialRenderers)
        {
            var m = r?.Material;
            if (m != null) m.MainTextureOffset = new Vector2(0f, offset);
        }
        foreach (var t in AllTires) t?.Rotate(new Vector3(5f * sign * s * dt, 0f, 0f));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if ((GameManager.Instance?.TpsStatus ?? PlayerStatus.ThirdPerson) == PlayerStatus.ThirdPerson) return;
        var other = collision.SceneObject;
        var body = collision.RigidBody?.SceneObject;
        if (Tagged(other, body, TrafficCarTag)) DamageOf(other)?.Dead();
        if (Tagged(other, body, PlayerTag) && carController is { Enabled: true } && collision.RelativeVelocity.Length() > 2f)
            DamageOf(other)?.Dead();
    }

    static bool Tagged(SceneObject o, SceneObject? body, string tag) => o.CompareTag(tag) || (body != null && body.CompareTag(tag));
    static Damage? DamageOf(SceneObject o) => o.GetComponentInParent<Damage>();
}

/// <summary>A zone that tilts the wheels of the car driven through it (cambers 90 inside, 0 outside).</summary>
public class ForMakeIngCarChange : Behaviour
{
    CarController? carController;

    protected override void OnTriggerEnter(Collider other) => Adjust(other, 90f);
    protected override void OnTriggerExit(Collider other) => Adjust(other, 0f);

    void Adjust(Collider other, float camber)
    {
        var o = other.SceneObject;
        Log.Info("Trigger entered by: " + o.Name);
        var hub = GameManager.Instance;
        if (hub == null || hub.TpsStatus != PlayerStatus.CarDriving) return;
        var body = other.AttachedRigidBody?.SceneObject;
        if (!o.CompareTag("Player") && !(body != null && body.CompareTag("Player"))) return;
        carController = hub.CurrentCar?.GetComponent<CarController>();
        if (carController != null)
        {
            carController.frontCamber = camber;
            carController.rearCamber = camber;
            Log.Info("Car camber adjusted for: " + o.Name);
        }
        else Log.Error("No car controller on " + o.Node.Root.Owner.Name);
    }

    protected override void OnDisable()
    {
        // Also runs while the scene is torn down: the hub or its car may be gone by then.
        var c = GameManager.Instance?.CurrentCar is { IsDestroyed: false } car ? car.GetComponent<CarController>() : null;
        if (c is { Enabled: true })
        {
            c.frontCamber = 0f;
            c.rearCamber = 0f;
        }
    }
}

/// <summary>A dark blob under a car that follows it over the ground, fading as the car leaves it.</summary>
public class CarShadow : Behaviour, ICarShadow
{
    public const float RayLength = 20f;

    Node? thisTransform;
    float distance = 10f;
    Material? material;
    public Node? ombrePlane { get; set; }
    /// <summary>Layers the shadow lies on (default 0xE200: layers 9, 13, 14 and 15).</summary>
    public int layerMask = 0xE200;
    Vector3 newPosition;
    Color newColor;
    RaycastHit hit;
    Node? _materialOf;

    public float Distance => distance;

    protected override void Start()
    {
        thisTransform = Node;
        TakeMaterial();
    }

    void TakeMaterial()
    {
        _materialOf = ombrePlane;
        material = ombrePlane?.Owner.GetComponent<Renderer>()?.Material;
        if (material != null) newColor = material.Color;
    }

    protected override void Update()
    {
        var plane = ombrePlane;
        var self = thisTransform ??= Node;
        var scene = SceneObject.Scene;
        if (plane == null || scene == null) return;
        if (_materialOf != plane) TakeMaterial(); // the shared plane was handed to this car
        var origin = self.Position + Vector3.UnitY;
        bool found = Physics.Raycast(scene, origin, -Vector3.UnitY, out hit, RayLength, layerMask, QueryTriggerInteraction.Ignore);
        distance = found ? hit.Distance : RayLength;
        var p = self.Position;
        newPosition = new Vector3(p.X, p.Y + 1f - distance + 0.06f, p.Z);
        var normal = found && hit.Normal.LengthSquared() > 1e-6f ? hit.Normal : Vector3.UnitY;
        var up = Utils.SmoothVector(plane.Up, normal, 6f);
        var rotation = MathX.FromToRotation(Vector3.UnitY, up) * MathX.Euler(0f, self.LocalEulerAngles.Y, 0f);
        plane.SetPositionAndRotation(newPosition, rotation);
        newColor = newColor with { A = 0.9f - 0.6f * MathX.Clamp01(distance / RayLength) };
        if (material != null) material.Color = newColor;
    }
}

/// <summary>Lights the brake lights while the car brakes.</summary>
public class BrakeEmissionController : Behaviour
{
    public CarController? carController;
    public Material? emissionMaterial;
    bool isBraking;

    public bool IsBraking => isBraking;

    protected override void Update()
    {
        if (carController is not { Enabled: true }) return;
        if (carController.brakeInput > 0f)
        {
            isBraking = true;
            SetEmission(true);
        }
        else if (isBraking)
        {
            isBraking = false;
            SetEmission(false);
        }
    }

    public void SetEmission(bool enable)
    {
        var m = emissionMaterial;
        if (m == null) return;
        if (enable)
        {
            m.EnableKeyword(Material.EmissionKeyword);
            m.GlobalIlluminationFlags = GlobalIlluminationFlags.RealtimeEmissive;
        }
        else
        {
            m.DisableKeyword(Material.EmissionKeyword);
            m.GlobalIlluminationFlags = GlobalIlluminationFlags.EmissiveIsBlack;
        }
    }
}

/// <summary>The horn button's stop.</summary>
#pragma warning disable CS8981 // the scene binds the button by this name
public class hornbtn : Behaviour
{
    public AudioSource? horn;
    public void stophorn() => horn?.Stop();
    public void playhorn() { }
}
#pragma warning restore CS8981

/// <summary>Holds its node at a fixed world rotation whatever its parent does.</summary>
public class KeepUpright : Behaviour
{
    public Vector3 KeepRot = new(0f, 180f, 90f);
    Quaternion WantedRot = Quaternion.Identity;

    protected override void Awake() => WantedRot = MathX.Euler(KeepRot);
    protected override void LateUpdate() => Node.Rotation = WantedRot;
}

/// <summary>Keyboard driving for the on-screen car controls: W/S/A/D, the arrows and F for nitro.</summary>
public class RCCButtons : Behaviour
{
    public CarControlButton? raceButton;
    public CarControlButton? brakeButton;
    public CarControlButton? leftButton;
    public CarControlButton? rightButton;
    public CarControlButton? nitroButton;
    public object? rcc_Settings;

    protected override void Update()
    {
        Pair(Key.W, Key.Up, raceButton);
        Pair(Key.S, Key.Down, brakeButton);
        Pair(Key.A, Key.Left, leftButton);
        Pair(Key.D, Key.Right, rightButton);
        if (Input.GetKeyDown(Key.F)) SetNitro(true);
        else if (Input.GetKeyUp(Key.F)) SetNitro(false);
    }

    static void Pair(Key key, Key alternative, CarControlButton? control)
    {
        if (control == null) return;
        if (Input.GetKeyDown(key) || Input.GetKeyDown(alternative)) control.pressing = true;
        else if (Input.GetKeyUp(key) || Input.GetKeyUp(alternative)) control.pressing = false;
    }

    static void SetNitro(bool on)
    {
        // Looked up at the key press: the mobile controls may come and go with the panels.
        var controls = SceneObject.FindObjectOfType<CarMobileControls>();
        if (controls != null) controls.nitroPressed = on;
    }
}

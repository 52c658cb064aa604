using System.Collections;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;
using Game.Progress;
using Kits.Car;
using Kits.Weapons;

namespace Game.Gameplay;

/// <summary>
/// The driving side of a car the player can take: <see cref="VehicleReadyForDrive"/> turns a parked
/// or traffic car into the player's car, <see cref="GetOutVehicle"/> parks it again or hands it
/// back to traffic. While it exists it also probes the ground under the car, pays for coins and
/// fails the mission on fail volumes.
/// <para>
/// Entries and exits of one car are numbered: the part of a routine that runs after a wait is
/// skipped once a later entry or exit of the same car has started, so getting straight back in
/// never has the old exit stop, hide or freeze the car, and a quick exit never has the old entry
/// switch a parked car's sound back on or start its engine.
/// </para>
/// </summary>
public class VehicleProperties : Behaviour
{
    public const string AudioChildName = "All Audio Sources";
    public const string PlayerCarName = "PlayerCar";
    public const int CoinValue = 10;
    public const float CoinRespawnSeconds = 5f;

    /// <summary>Exit marker: where the on-foot player is put down.</summary>
    public Node? TpsPosition;
    /// <summary>Parked-vehicle marker, shown while the car waits for a driver.</summary>
    public SceneObject? ConeEffect;
    /// <summary>The car's lights; off while parked. May be empty.</summary>
    public SceneObject? Lights;
    public RigidBody? Rb;
    public CarController? controller;
    public WeaponLauncher? WeaponLauncherRef;
    public bool Highbrake;
    public bool NotShowAdForSit;
    /// <summary>The child "All Audio Sources": silent while parked.</summary>
    public SceneObject? AllAudioSource;
    /// <summary>On a car that is not a traffic car: when true, getting out leaves the car as it is (no parking).</summary>
    public bool TrafficVehicle;
    /// <summary>When true, getting in asks for an interstitial; every exit sets it and asks for one.</summary>
    public bool IsOnInterstitial;
    /// <summary>Result of the ground probe.</summary>
    public bool Grounded;
    public float groundCheckDistance = 1.1f;
    RaycastHit hit;
    /// <summary>Layers the ground probe can hit.</summary>
    public int LayerMask = Physics.DefaultRaycastLayers;

    int _serial;
    Routine? _landing;

    /// <summary>The last ground probe's hit.</summary>
    public RaycastHit GroundHit => hit;

    /// <summary>A car with a traffic car component is a traffic car.</summary>
    public bool IsTrafficCar
    {
        get
        {
            foreach (var c in SceneObject.Components)
                if (c is ITrafficPart { TrafficPartKind: TrafficPartKind.SimpleCar } && !c.IsDestroyed) return true;
            return false;
        }
    }

    /// <summary>True while the landing wait of an exit in the air is pending.</summary>
    public bool IsLandingPending => _landing is { IsDone: false };

    protected override void Awake()
    {
        Rb ??= GetComponent<RigidBody>();
        controller ??= GetComponent<CarController>();
        if (WeaponLauncherRef == null)
        {
            WeaponLauncherRef = GetComponentInChildren<WeaponLauncher>(true);
            if (WeaponLauncherRef != null) WeaponLauncherRef.Enabled = false;
        }
        Lights?.SetActive(false);
    }

    protected override void Start()
    {
        var audio = SceneObject.FindChild(AudioChildName);
        if (audio != null) AllAudioSource = audio;
    }

    protected override void Update() => ProbeGround();

    /// <summary>Casts the ground probe along the car's down axis; true when it hits.</summary>
    public bool ProbeGround()
    {
        var scene = SceneObject.Scene;
        Grounded = scene != null && Physics.Raycast(scene, Node.Position, -Node.Up, out hit, groundCheckDistance, LayerMask,
            QueryTriggerInteraction.Ignore, Rb);
        return Grounded;
    }

    // ---- getting in ---------------------------------------------------------------------------

    /// <summary>Makes the car drivable (the hub's car entry calls it).</summary>
    public void VehicleReadyForDrive() => _ = ReadyForDrive();

    async Task ReadyForDrive()
    {
        int serial = ++_serial;
        try
        {
            CancelLanding();
            var shadow = Shadow;
            shadow?.ShadowPlane?.Owner.SetActive(true);
            ConeEffect?.SetActive(false);
            var chassis = Chassis;
            if (chassis != null) chassis.Enabled = true;
            Lights?.SetActive(true);
            if (controller != null)
            {
                controller.Enabled = true;
                controller.StartEngine();
            }
            if (Rb != null)
            {
                Rb.Drag = 0.2f;
                Rb.Constraints = RigidbodyConstraints.None;
                Rb.IsKinematic = false;
                Rb.UseGravity = true;
            }
            SceneObject.Name = PlayerCarName;
            var config = CameraConfig;
            if (config != null) config.Enabled = true;
            if (IsTrafficCar)
            {
                chassis?.ColliderParent?.SetActive(true);
                SetTrafficParts(false);
                GetComponent<ChangeCarTrafficToPlayer>()?.ChangeToPlayer();
                Invoke(nameof(StartEngineAgain), 1.5f); // a second start once the swap has settled
            }
            config?.SetCameraSettingsNow();
            foreach (var wheel in Wheels)
            {
                if (wheel == null) continue;
                wheel.Enabled = true;
                wheel.CreateWheelParticles();
                wheel.WheelModel?.Owner.SetActive(true);
            }
            Partners.SetEnabled(shadow, true);
            if (IsOnInterstitial)
            {
                if (SceneObject.Scene is { } scene) GameplayAds.For(scene).RequestInterstitial(this);
                await WaitRealtime(1000);
                if (serial != _serial || IsDestroyed) return; // left again meanwhile: it stays silent
            }
            // A car that starts disabled gets in before its first frame: find its sounds here too.
            AllAudioSource ??= SceneObject.FindChild(AudioChildName);
            AllAudioSource?.SetActive(true);
        }
        catch (Exception e) { Log.Exception(e, $"{SceneObject.Name} VehicleReadyForDrive"); }
    }

    // ---- getting out --------------------------------------------------------------------------

    /// <summary>Parks the car or hands it back to traffic (the hub's car exit calls it).</summary>
    public void GetOutVehicle() => _ = GetOut();

    async Task GetOut()
    {
        int serial = ++_serial;
        try
        {
            CancelInvoke(nameof(StartEngineAgain));
            IsOnInterstitial = true;
            ConeEffect?.SetActive(true);
            var chassis = Chassis;
            if (chassis != null) chassis.Enabled = false;
            Highbrake = true;
            controller?.KillEngine();
            HighForceBrake();
            if (controller != null) controller.Enabled = false;
            foreach (var wheel in Wheels) if (wheel != null) wheel.Enabled = false;
            Lights?.SetActive(false);
            var config = CameraConfig;
            if (config != null) config.Enabled = false;
            var shadow = Shadow;
            Partners.SetEnabled(shadow, false);

            if (IsTrafficCar)
            {
                chassis?.ColliderParent?.SetActive(false);
                SetTrafficParts(true);
                GetComponent<ChangeCarTrafficToPlayer>()?.ChangeToTrafficAi();
                Enabled = false; // the traffic drives it on from here
            }
            else if (!TrafficVehicle)
            {
                shadow?.ShadowPlane?.Owner.SetActive(false);
                if (AllAudioSource == null) AllAudioSource = SceneObject.FindChild(AudioChildName);
                AllAudioSource?.SetActive(false);
                if (Grounded)
                {
                    if (Rb != null)
                    {
                        Rb.AngularDrag = 0f;
                        Rb.Drag = 50f; // comes to rest where it stands
                    }
                    Enabled = false;
                }
                else
                {
                    if (Rb != null) Rb.IsKinematic = true;
                    await WaitRealtime(500);
                    if (serial != _serial || IsDestroyed) return;
                    if (Rb != null) Rb.IsKinematic = false;
                    var e = Node.EulerAngles;
                    Node.Rotation = MathX.Euler(e.X, e.Y, 0f);
                    if (Rb != null)
                    {
                        Rb.AngularDrag = 0.05f;
                        Rb.Drag = 5f;
                    }
                    if (SceneObject.ActiveInHierarchy) _landing = StartCoroutine(CheckisGrounded());
                }
            }

            if (IsOnInterstitial)
            {
                if (SceneObject.Scene is { } scene) GameplayAds.For(scene).RequestInterstitial(this);
                await WaitRealtime(2000);
                if (serial != _serial || IsDestroyed) return; // back in the car: leave it running
            }
            if (Rb != null && !Rb.IsKinematic)
            {
                Rb.Velocity = System.Numerics.Vector3.Zero;
                Rb.AngularVelocity = System.Numerics.Vector3.Zero;
            }
            foreach (var wheel in Wheels) wheel?.WheelModel?.Owner.SetActive(false);
        }
        catch (Exception e) { Log.Exception(e, $"{SceneObject.Name} GetOutVehicle"); }
    }

    /// <summary>
    /// The landing wait: probes the ground each frame (even while this component is disabled) until
    /// it finds it, waits 1 s, then freezes the car if nobody has got in meanwhile.
    /// </summary>
    public IEnumerator CheckisGrounded()
    {
        int serial = _serial;
        while (!ProbeGround()) yield return null;
        yield return new WaitForSeconds(1f);
        if (serial != _serial || controller is { Enabled: true }) yield break;
        if (Rb != null) Rb.IsKinematic = true;
        Enabled = false;
    }

    void CancelLanding()
    {
        _landing?.Stop();
        _landing = null;
    }

    /// <summary>Starts the engine (the second start of a traffic car taken over).</summary>
    public void StartEngineAgain() => controller?.StartEngine();

    public void HighForceBrake()
    {
        Highbrake = true;
        if (Rb == null || Rb.IsKinematic) return;
        Rb.Velocity *= 0.999f;
        Rb.AngularVelocity *= 0.999f;
    }

    // ---- coins and fail volumes ------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        var bodyObject = other.AttachedRigidBody?.SceneObject;
        if (Tagged(o, bodyObject, "Coin")) TakeCoin(o.CompareTag("Coin") ? o : bodyObject!);
        if (Tagged(o, bodyObject, "Fail") && Service<IMissionProgress>() is { IsMissionOrLevelInProgress: true })
            Service<IGameplayUi>()?.MissionWasted();
    }

    static bool Tagged(SceneObject o, SceneObject? body, string tag) => o.CompareTag(tag) || (body != null && body.CompareTag(tag));

    void TakeCoin(SceneObject coin)
    {
        // Several of the car's colliders can enter one coin in the same step: only the first pays.
        if (!coin.ActiveSelf) return;
        var scene = coin.Scene;
        Data.AddCoins(CoinValue);
        coin.SetActive(false);
        if (scene != null) PickupTimers.For(scene).Reactivate(coin, CoinRespawnSeconds);
    }

    // ---- parts ---------------------------------------------------------------------------------

    CarChassis? Chassis => controller?.chassis?.GetComponent<CarChassis>();
    CarCameraConfig? CameraConfig => GetComponent<CarCameraConfig>();
    ICarShadow? Shadow => GetComponent<ICarShadow>();

    IEnumerable<CarWheel?> Wheels
    {
        get
        {
            var c = controller;
            if (c == null) yield break;
            yield return c.FrontLeftWheelCollider;
            yield return c.FrontRightWheelCollider;
            yield return c.RearLeftWheelCollider;
            yield return c.RearRightWheelCollider;
        }
    }

    void SetTrafficParts(bool enabled)
    {
        foreach (var part in SceneObject.GetComponentsInChildren<ITrafficPart>(includeInactive: true))
            Partners.SetEnabled(part, enabled);
    }
}

/// <summary>Interstitial requests of a scene's gameplay: the ad handler decides whether one is actually shown.</summary>
public sealed class GameplayAds
{
    /// <summary>The scene's requests, made on first use.</summary>
    public static GameplayAds For(Engine.Scene.Scene scene) => scene.GetService(static _ => new GameplayAds());

    /// <summary>Raised on every request, shown or not.</summary>
    public event Action? InterstitialRequested;

    /// <summary>Asks the ad handler of the run <paramref name="from"/> belongs to.</summary>
    public void RequestInterstitial(Component from)
    {
        InterstitialRequested?.Invoke();
        if (from.Service<Game.Services.AdsHandler>() is { } handler) handler.ShowInterstitial();
    }
}

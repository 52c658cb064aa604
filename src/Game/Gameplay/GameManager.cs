using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Bike;
using Game.Progress;
using Kits.Car;
using Kits.Map;
using Kits.Weapons;

namespace Game.Gameplay;

/// <summary>
/// The hub of the gameplay scene: the player's mode (<see cref="TpsStatus"/>), the vehicle the
/// player is at or in (<see cref="CurrentCar"/>), the camera of each mode, and every change between
/// walking and riding. Each change runs in two steps: everything is switched at once under a
/// cover, then, after a short real-time wait, the new mode is committed and the map and HUD are
/// pointed at the new focus.
/// <para>
/// Changes are numbered as they start. A commit that has been overtaken by a later request writes
/// nothing — neither the mode nor any scene-wide switch — so the mode asked for last is the one
/// that stays, with its camera and its controls. Each routine works on the vehicle it was started
/// for, whatever <see cref="CurrentCar"/> holds when it resumes.
/// </para>
/// </summary>
public partial class GameManager : Behaviour, IVideoCarOffer, INitroDisplayRefill
{
    public delegate void VehicleInteraction(PlayerStatus Status);

    /// <summary>Raised by every entry and exit routine with the mode being entered.</summary>
    public event VehicleInteraction? OnVehicleInteraction;

    public PlayerStatus TpsStatus = PlayerStatus.ThirdPerson;
    /// <summary>The active camera's node; the weather and the traffic spawner follow it.</summary>
    public Node? DefaultCamera;
    public SceneObject? TPSPlayer;
    /// <summary>Blob-shadow plane handed to the car the player walks up to.</summary>
    public SceneObject? DefaultShadow;
    public SceneObject? WaterForMen;
    public SceneObject? waterForCar;
    /// <summary>The car and boat camera rig; the camera proper is among its children.</summary>
    public Node? VehicleCamera;
    public Node? TpsCamera;
    /// <summary>The vehicle of the current or last ride.</summary>
    public SceneObject? CurrentCar;
    public Node? TrafficSpawn;
    public Node? Weather;
    public HudNavigationSystem? hud;
    public MapCanvasController? MapCanvasController;
    /// <summary>The most recent phone car.</summary>
    public SceneObject? DefaultRewardedCar;
    /// <summary>The cars the phone can deliver, indexed by the stored phone-car choice.</summary>
    public SceneObject?[] ForMobileCar = [];
    public Node? DefaultCarPositionInTps;
    public SceneObject? RewardedPanel;
    public SceneObject?[] AllCarPanels = [];
    public SceneObject?[] Helicopters = [];
    public Node? HeliCamera;
    public Node? BikeCam;
    public Speedometer? Speedometer;
    public Node? TrainCamera;
    public SceneObject? Train;
    public WeaponLauncher? CurrentCamera;
    /// <summary>True while the rocket fire control is held.</summary>
    public bool IsUseUnlimited;
    /// <summary>True while an interface panel covers the gameplay (the interface manager keeps it).</summary>
    public bool IsRewardedPanelOff;
    public SceneObject? CurrentCarPanel;
    int CarPanel;

    int _modeSerial;
    IGameplayUi? _ui;
    SceneObject? _fireCar;
    WeaponLauncher? _fireLauncher;

    /// <summary>Number of mode changes started so far (the latest one owns the commit).</summary>
    public int ModeChangeSerial => _modeSerial;

    /// <summary>The interface manager of the scene, if there is one.</summary>
    public IGameplayUi? Ui
    {
        get
        {
            if (!Partners.IsLive(_ui)) _ui = Service<IGameplayUi>();
            return _ui;
        }
        set => _ui = value;
    }

    protected override void Awake() => SceneObject.Scene?.AddService(this);

    protected override void OnDestroy() => SceneObject.Scene?.RemoveService(this);

    protected override void Start()
    {
        PointHud(CameraOf(TpsCamera), TPSPlayer?.Node);
        // The level manager's player replaces the scene's; with no level manager the scene's stays.
        if (Service<ILevelHub>()?.TpsPlayer is { } player) TPSPlayer = player;
        DefaultCamera = TpsCamera;
    }

    protected override void Update()
    {
        if (IsUseUnlimited && CurrentCar != null)
        {
            if (_fireCar != CurrentCar)
            {
                _fireCar = CurrentCar;
                _fireLauncher = CurrentCar.GetComponentInChildren<WeaponLauncher>(includeInactive: true);
            }
            _fireLauncher?.Fire(); // the launcher keeps its own rate of fire
        }
        var cam = DefaultCamera;
        if (cam == null) return;
        var pos = cam.Position;
        if (Weather != null) Weather.Position = pos;
        TrafficSpawn?.SetPositionAndRotation(pos, cam.Rotation);
    }

    // ---- simple operations ---------------------------------------------------------------------

    /// <summary>Lifts the current vehicle 3 m and stands it upright, if it is a motorbike.</summary>
    public void BikeRespawn()
    {
        if (CurrentCar?.GetComponent<MotorbikeController>() == null) return;
        Respawn(CurrentCar);
    }

    /// <summary>As <see cref="BikeRespawn()"/>, only while <paramref name="bike"/> is still the current vehicle.</summary>
    public void BikeRespawn(SceneObject? bike)
    {
        if (bike == null || CurrentCar != bike) return;
        Respawn(bike);
    }

    static void Respawn(SceneObject vehicle)
    {
        var node = vehicle.Node;
        var position = node.Position + new Vector3(0f, 3f, 0f);
        var body = vehicle.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = position;
            body.Rotation = Quaternion.Identity;
        }
        else node.SetPositionAndRotation(position, Quaternion.Identity);
    }

    /// <summary>Bound to the press (true) and release (false) of the rocket fire control.</summary>
    public void ShootRocket(bool val) => IsUseUnlimited = val;

    public void ShowInter()
    {
        if (SceneObject.Scene is { } scene) GameplayAds.For(scene).RequestInterstitial(this);
    }

    /// <summary>Takes the screen cover away.</summary>
    public void OffImage() => Ui?.BlankImage?.SetActive(false);

    public void LoadInter() { }

    public void CarPanelOff() { }

    /// <summary>Shows the refilled nitro charges on the car controls.</summary>
    public void RefillNitroDisplay()
    {
        foreach (var controls in SceneObject.FindObjectsOfType<CarMobileControls>(includeInactive: true))
            controls.RefillNitroDisplay();
    }

    // ---- helpers of the mode changes ----------------------------------------------------------

    int BeginModeChange() => ++_modeSerial;

    /// <summary>False once a later change has started: the commit is skipped.</summary>
    bool StillLatest(int serial) => serial == _modeSerial && !IsDestroyed;

    void Cover(float seconds)
    {
        Ui?.BlankImage?.SetActive(true);
        Invoke(nameof(OffImage), seconds);
    }

    void Raise(PlayerStatus status) => OnVehicleInteraction?.Invoke(status);

    void PointHud(Camera? camera, Node? focus)
    {
        hud?.SetFocus(camera, focus);
        if (MapCanvasController != null) MapCanvasController.playerTransform = focus;
    }

    static Camera? CameraOf(Node? rig) => rig?.Owner.GetComponentInChildren<Camera>(includeInactive: true);

    static void SetActive(Node? node, bool active) => node?.Owner.SetActive(active);

    /// <summary>Puts the on-foot player at an exit marker, facing the marker's heading upright.</summary>
    void PutPlayerAt(Node? marker, SceneObject? vehicle)
    {
        var player = TPSPlayer;
        if (player == null) return;
        Vector3 position;
        float yaw;
        if (marker != null)
        {
            position = marker.Position;
            yaw = marker.EulerAngles.Y;
        }
        else if (vehicle != null)
        {
            // No marker: beside the driver's door rather than inside the car.
            var n = vehicle.Node;
            position = n.Position - n.Right * 2.5f + Vector3.UnitY * 0.3f;
            yaw = n.EulerAngles.Y;
            Log.Warning($"{vehicle.Name} has no exit marker; the player is put beside it.");
        }
        else return;
        var rotation = MathX.Euler(0f, yaw, 0f);
        var body = player.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Position = position;
            body.Rotation = rotation;
            body.Velocity = Vector3.Zero;
        }
        else player.Node.SetPositionAndRotation(position, rotation);
    }

    void ClosePhoneIfOpen()
    {
        var trigger = TPSPlayer?.GetComponent<OnFootTriggers>();
        if (trigger is { IsPhoneOpen: true }) trigger.ClosePhone();
    }

    SkidmarkManager? SkidMarks => SceneObject.FindObjectOfType<SkidmarkManager>(includeInactive: true);

    static ITankComponent? TankOf(SceneObject? vehicle) => vehicle?.GetComponentInChildren<ITankComponent>(includeInactive: true);

    /// <summary>The level's car camera: the level manager's, or the one on the vehicle camera rig.</summary>
    CarCamera? LevelCarCamera =>
        Service<ILevelHub>()?.VehicleCamera ?? VehicleCamera?.Owner.GetComponentInChildren<CarCamera>(includeInactive: true);
}

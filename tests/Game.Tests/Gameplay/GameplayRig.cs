/*
 * Builds a complete small scene for gameplay tests and steps it by hand in 10 ms frames.
 * GameplayRig.Create runs the constructor, which swaps in an in-memory store, resets the shared
 * physics and time settings, loads the scene with hub, interface, cameras and player wired
 * together, and runs a few frames. Tests then add vehicles or trigger boxes, act through the hub
 * or the walker, and step until the waits are over. The small Test behaviours stand in for the
 * interface, mission and traffic services and record or push just what a test needs. Physics
 * settings and the time scale are static, so a rig has to be disposed before the next test relies
 * on them.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;
using Engine.Time;
using Game.Bike;
using Game.Gameplay;
using Kits.Car;
using Kits.Character;
using Kits.Map;

namespace Game.Tests.Gameplay;

/// <summary>The interface manager's part the rides switch: plain objects, and the calls recorded.</summary>
internal sealed class TestUi : Behaviour, IGameplayUi
{
    public SceneObject? BlankImage { get; set; }
    public SceneObject? OnFootControlsPanel { get; set; }
    public SceneObject? CarControlsPanel { get; set; }
    public SceneObject? BikeControlsPanel { get; set; }
    public SceneObject? RocketButton { get; set; }
    public SceneObject? AdBrakepanel { get; set; }
    public SceneObject? Wasted { get; set; }
    public SceneObject? DeadPanel { get; set; }
    public SceneObject? OutOfFuel { get; set; }
    /// <summary>
    /// Plain call counters, starting at zero for each rig; a test reads them to see that the hub
    /// made a call, and how often.
    /// </summary>
    public int PanelsAppeared, GameplayShown, MissionsWasted;
    /// <summary>
    /// Keeps the fill amounts in call order, so a test can follow how the fuel went down and not
    /// only where it ended.
    /// </summary>
    public readonly List<float> Fuel = new();

    /// <summary>
    /// Registers under the interface type, which is how code in the same scene finds it; an object
    /// outside a scene registers nothing.
    /// </summary>
    protected override void Awake() => SceneObject.Scene?.AddService<IGameplayUi>(this);

    public void OnAnyPanelAppear() => PanelsAppeared++;
    public void ShowGamePlay() => GameplayShown++;
    public void MissionWasted() => MissionsWasted++;
    public void MainPlayerKill() { }

    public void FillFuelbar(float fillAmount)
    {
        Fuel.Add(fillAmount);
        // Zero or less shows the empty-tank panel. A later positive amount does not hide it again,
        // so a test that refuels has to allow for that.
        if (fillAmount <= 0f) OutOfFuel?.SetActive(true);
    }
}

/// <summary>A mission clock whose state the test sets.</summary>
internal sealed class TestMission : Behaviour, IMissionProgress
{
    /// <summary>
    /// Written directly by the test and read through the interface property, so a change counts
    /// from the next read on.
    /// </summary>
    public bool Running;
    public bool IsMissionOrLevelInProgress => Running;

    protected override void Awake() => SceneObject.Scene?.AddService<IMissionProgress>(this);
}

/// <summary>A traffic part: the traffic car itself pushes the car forwards while it is enabled.</summary>
internal sealed class TestTraffic : Behaviour, ITrafficPart
{
    public TrafficPartKind Kind;
    public float Speed = 8f;
    public TrafficPartKind TrafficPartKind => Kind;

    protected override void FixedUpdate()
    {
        // One component is added per traffic kind, and only the simple car pushes; the others
        // exist to be found and switched.
        if (Kind != TrafficPartKind.SimpleCar) return;
        var body = GetComponent<RigidBody>();
        if (body == null) return;
        var v = body.Velocity;
        var forward = Node.Forward * Speed;
        // Replaces the horizontal velocity on each physics step but keeps Y, so gravity still
        // acts. On level ground with Speed 8 the car moves at 8 units per second whatever slowed
        // it before, until this component is disabled.
        body.Velocity = new Vector3(forward.X, v.Y, forward.Z);
    }
}

/// <summary>A drivable car of the rig and its parts.</summary>
internal sealed class TestCar
{
    public SceneObject Root = null!;
    public VehicleProperties Props = null!;
    public CarController Controller = null!;
    public RigidBody Body = null!;
    public BoxCollider ParkingBox = null!;
    public SceneObject Handle = null!;
    public SceneObject Audio = null!;
    public SceneObject Cone = null!;
    public Node Exit = null!;
    /// <summary>
    /// Stays null unless the car was added with traffic set to true; Launcher likewise depends on
    /// the launcher argument.
    /// </summary>
    public ChangeCarTrafficToPlayer? Swap;
    public Kits.Weapons.WeaponLauncher? Launcher;
    /// <summary>
    /// Throws when the index is out of range or the wheel has no model, which in a test is a plain
    /// failure.
    /// </summary>
    public Node WheelMesh(int i) => Controller.AllWheels[i]!.WheelModel!;
}

/// <summary>A motorbike of the rig.</summary>
internal sealed class TestBike
{
    public SceneObject Root = null!;
    public MotorbikeController Controller = null!;
    /// <summary>
    /// Null when AddBike was called with withProperties set to false, although the type does not
    /// say so.
    /// </summary>
    public BikeProperties Props = null!;
    public RigidBody Body = null!;
    public Node Exit = null!;
}

/// <summary>
/// The gameplay hub's scene: flat ground, the hub with its cameras, the interface part the rides
/// switch, the entry buttons, the HUD and minimap, and the on-foot player with its entry trigger.
/// Frames are 10 ms, so the 50 ms and 500 ms waits can be stepped through.
/// </summary>
internal sealed class GameplayRig : IDisposable
{
    public const float Frame = 0.01f;
    /// <summary>Handle volumes and pickups: triggers that never report one another.</summary>
    public const int TriggerLayer = 11;
    /// <summary>
    /// Handle that ends the use of the in-memory store; held until Dispose, since the store has to
    /// stay in force for the whole life of the scene.
    /// </summary>
    readonly IDisposable _store;

    public HeadlessHost Host { get; } = new() { FrameTime = Frame };
    public PersistentStore Store { get; } = PersistentStore.CreateInMemory();
    public Engine.Scene.Scene Scene => Host.Scene;
    public GameManager Hub { get; private set; } = null!;
    public ControlBindings Controls { get; private set; } = null!;
    public TestUi Ui { get; private set; } = null!;
    public SceneObject Player { get; private set; } = null!;
    public ThirdPersonController Walker { get; private set; } = null!;
    public OnFootTriggers Trigger { get; private set; } = null!;
    public HudNavigationSystem Hud { get; private set; } = null!;
    public MapCanvasController Map { get; private set; } = null!;
    public Camera VehicleCamera { get; private set; } = null!;
    public Camera TpsCamera { get; private set; } = null!;
    public Camera BikeCamera { get; private set; } = null!;
    public CarCamera CarCam { get; private set; } = null!;
    /// <summary>
    /// Counts ad requests of this rig's scene; the constructor subscribes before any hub exists, so
    /// early requests are counted too.
    /// </summary>
    public int Interstitials;

    /// <summary>
    /// Order matters here: the store, physics rules and time scale are set before Load, because
    /// components created in the callback may read them. The world callback runs last inside the
    /// load, when hub, player and cameras are already assigned, so it can use the rig's properties.
    /// </summary>
    GameplayRig(Action<GameplayRig, Engine.Scene.Scene>? world)
    {
        _store = PersistentStore.UseInThisFlow(Store);
        PhysicsSettings.Reset();
        // Comes after Reset, so that the rule is laid on fresh settings. Without it, handles
        // parked close together could report each other as well as the player.
        PhysicsSettings.IgnoreLayerCollision(TriggerLayer, TriggerLayer);
        GameTime.TimeScale = 1f;
        Host.Load("GameplayTest", scene =>
        {
            GameplayAds.For(scene).InterstitialRequested += CountInterstitial;
            var ground = scene.CreateObject("Ground");
            // The box is 1 m thick and centred at -0.5, which puts its top at y = 0; heights in
            // the tests count from there.
            ground.Node.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);

            var uiRoot = scene.CreateObject("UI");
            Ui = uiRoot.AddComponent<TestUi>();
            Ui.BlankImage = Panel(uiRoot, "blankimage", false);
            // The only panel that starts visible, matching a game that begins on foot.
            Ui.OnFootControlsPanel = Panel(uiRoot, "TpsControle", true);
            Ui.CarControlsPanel = Panel(uiRoot, "CarControle", false);
            Ui.BikeControlsPanel = Panel(uiRoot, "BikeControles", false);
            Ui.RocketButton = Panel(uiRoot, "roaketButton", false);
            Ui.AdBrakepanel = Panel(uiRoot, "AdBrakepanel", false);
            Ui.Wasted = Panel(uiRoot, "wasted", false);
            Ui.DeadPanel = Panel(uiRoot, "DeadPanel", false);
            Ui.OutOfFuel = Panel(uiRoot, "OutOfFuel", false);

            var controls = scene.CreateObject("ControlBindings");
            Controls = controls.AddComponent<ControlBindings>();
            Controls.getInVehicle = Panel(controls, "getInVehicle", false);
            Controls.getInBike = Panel(controls, "getInBike", false);
            Controls.BoatButton = Panel(controls, "BoatButton", false);
            Controls.GetInTrainButton = Panel(controls, "GEtInTrain", false);
            Controls.HeliGetIn = Panel(controls, "HeliGetIn", false);
            Controls.wheelbutton = Panel(controls, "wheelbutton", false);
            Controls.Zipbutton = Panel(controls, "Zipbutton", false);

            var hudObj = scene.CreateObject("HUD");
            Hud = hudObj.AddComponent<HudNavigationSystem>();
            Map = hudObj.AddComponent<MapCanvasController>();

            Player = scene.CreateObject("Player");
            Player.Tag = "Player";
            // Starts 20 m back from the origin, outside the handles of vehicles the tests park
            // around it, so nothing is offered before a test moves the player.
            Player.Node.Position = new Vector3(0f, 0.05f, -20f);
            var pb = Player.AddComponent<RigidBody>();
            pb.Mass = 70f;
            // A height of 1.8 m around a centre at 0.9 m puts the lowest point at the object's
            // origin. The player's Y is therefore the height of the feet, and the 0.05 used in the
            // tests means 5 cm above the ground.
            var capsule = Player.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            capsule.Friction = 0f;
            Walker = Player.AddComponent<ThirdPersonController>();
            Trigger = Player.AddComponent<OnFootTriggers>();
            // The trigger component gets its walker by hand; both sit on the player object, and
            // tests reach them as Walker and Trigger.
            Trigger.Controller = Walker;

            TpsCamera = CameraRig(scene, "TpsCamera", true);
            var tpsCam = TpsCamera.SceneObject.AddComponent<ThirdPersonCamera>();
            tpsCam.target = Player.Node;
            VehicleCamera = CameraRig(scene, "VehicleCamera", false);
            // The follow script goes on the parent, not on the camera itself. It relies on
            // CameraRig building the two-level form for this name.
            CarCam = VehicleCamera.SceneObject.Parent!.AddComponent<CarCamera>();
            BikeCamera = CameraRig(scene, "BikeCam", false);

            var hub = scene.CreateObject("GameManager");
            Hub = hub.AddComponent<GameManager>();
            Hub.TPSPlayer = Player;
            Hub.TpsCamera = TpsCamera.Node;
            // The hub is given the parent node here, while for the other two cameras it gets the
            // camera's own node. Switching the parent on or off takes the camera with it.
            Hub.VehicleCamera = VehicleCamera.Node.Parent;
            Hub.BikeCam = BikeCamera.Node;
            Hub.hud = Hud;
            Hub.MapCanvasController = Map;
            Hub.WaterForMen = Panel(hub, "WaterFormen", true);
            Hub.waterForCar = Panel(hub, "waterForCAr", false);
            Hub.Weather = scene.CreateObject("Weather").Node;
            Hub.TrafficSpawn = scene.CreateObject("TrafficSpawn").Node;

            // Objects created here are part of the load and so get the same five start-up frames
            // as the rest; a vehicle added after Create gets none until the test steps.
            world?.Invoke(this, scene);
        });
        Host.Step(5);
    }

    /// <summary>
    /// Pass world to add objects while the scene is loading; with null the scene holds only the
    /// standard set. The caller owns the rig and has to dispose it.
    /// </summary>
    public static GameplayRig Create(Action<GameplayRig, Engine.Scene.Scene>? world = null) => new(world);

    void CountInterstitial() => Interstitials++;

    static SceneObject Panel(SceneObject parent, string name, bool active)
    {
        // Parented to the given object, so hiding the parent hides the panel too, whatever its own
        // active flag says.
        var o = parent.Scene!.CreateObject(name, parent.Node);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// For "VehicleCamera" the result is a camera on a child, with the active flag set on the
    /// parent; for other names camera and flag are on one object. Renaming that camera would break
    /// the lines that go through its parent.
    /// </summary>
    static Camera CameraRig(Engine.Scene.Scene scene, string name, bool active)
    {
        if (name == "VehicleCamera")
        {
            var rig = scene.CreateObject(name);
            var cam = scene.CreateObject("Camera", rig.Node).AddComponent<Camera>();
            rig.SetActive(active);
            return cam;
        }
        var o = scene.CreateObject(name);
        var c = o.AddComponent<Camera>();
        o.SetActive(active);
        return c;
    }

    // ---- vehicles

    public TestCar AddCar(string name, Vector3 position, bool traffic = false, bool launcher = false, float yaw = 0f)
    {
        var scene = Scene;
        var car = new TestCar();
        var root = scene.CreateObject(name);
        car.Root = root;
        var setup = new CarSetup();
        // The given position is a point on the ground. The root is raised by the rest height
        // worked out from the same setup the car is built with, so the two have to stay in step.
        root.Node.SetPositionAndRotation(position + Vector3.UnitY * CarAssembly.RestHeight(setup), MathX.Euler(0f, yaw, 0f));
        car.Controller = CarAssembly.Build(root, setup);
        car.Controller.externalController = true;
        // Controller and wheels are off while the car is parked; entering through the hub is what
        // brings a car to life.
        car.Controller.Enabled = false;
        foreach (var w in car.Controller.AllWheels) w!.Enabled = false;
        car.Body = root.GetComponent<RigidBody>()!;
        // With the wheels off this box carries the car. Its bottom lies at -0.06 - 0.45 = -0.51
        // from the root, lower than the body box below, which ends at 0.35 - 0.45 = -0.10.
        car.ParkingBox = root.AddComponent<BoxCollider>();
        car.ParkingBox.Center = new Vector3(0f, -0.06f, 0f);
        car.ParkingBox.Size = new Vector3(1.7f, 0.9f, 4f);
        var cols = scene.CreateObject("Colliders", root.Node);
        var box = cols.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.35f, 0f);
        box.Size = new Vector3(1.8f, 0.9f, 4.2f);
        car.Handle = scene.CreateObject("Handle", root.Node);
        // The trigger code recognises a handle by this tag, and the vehicle is the object above
        // it, so the handle has to remain a child of the root.
        car.Handle.Tag = OnFootTriggers.Carhandle;
        car.Handle.Layer = TriggerLayer;
        var hb = car.Handle.AddComponent<BoxCollider>();
        hb.IsTrigger = true;
        // Reaches 2.5 m to each side, 1.6 m beyond the 0.9 m half-width of the body, which leaves
        // room to stand in the handle beside the car.
        hb.Size = new Vector3(5f, 2f, 5f);
        car.Audio = scene.CreateObject(VehicleProperties.AudioChildName, root.Node);
        car.Cone = scene.CreateObject("Cone", root.Node);
        car.Exit = scene.CreateObject("ExitMarker", root.Node).Node;
        // On the left at 2.6 m, so 1.7 m clear of the body's side; the player can be put down
        // there without overlapping the car.
        car.Exit.LocalPosition = new Vector3(-2.6f, 0f, 0.5f);
        car.Exit.LocalRotation = MathX.Euler(0f, -90f, 0f);
        root.AddComponent<CarCameraConfig>();
        if (launcher)
        {
            var l = scene.CreateObject("Launcher", root.Node);
            l.Node.LocalPosition = new Vector3(0f, 1.2f, 2.5f);
            car.Launcher = l.AddComponent<Kits.Weapons.WeaponLauncher>();
        }
        if (traffic)
        {
            // One component per kind, all on the root, so that code switching traffic off has
            // several parts to deal with.
            foreach (var kind in new[] { TrafficPartKind.SimpleCar, TrafficPartKind.TrafficAi, TrafficPartKind.AntiRollBar })
                root.AddComponent<TestTraffic>().Kind = kind;
            car.Swap = root.AddComponent<ChangeCarTrafficToPlayer>();
            car.Swap.TrafficAiBody = scene.CreateObject("TrafficBody", root.Node);
            car.Swap.VehicleCarBody = scene.CreateObject("CarBody", root.Node);
            // A traffic car starts with its traffic body shown and the player's body hidden, the
            // state before the swap.
            car.Swap.VehicleCarBody.SetActive(false);
        }
        // Added after the audio child, the launcher and the traffic parts, so a search made when
        // the component starts can find them. Keep new parts above this line.
        car.Props = root.AddComponent<VehicleProperties>();
        car.Props.TpsPosition = car.Exit;
        car.Props.ConeEffect = car.Cone;
        car.Props.Enabled = false;
        return car;
    }

    /// <summary>
    /// Builds a parked motorbike with its root at ground level; unlike AddCar it adds no rest
    /// height, because the parking box starts at the root. With withProperties false the bike has a
    /// handle but no BikeProperties, and Props stays null.
    /// </summary>
    public TestBike AddBike(string name, Vector3 position, bool withProperties = true)
    {
        var scene = Scene;
        var bike = new TestBike();
        var root = scene.CreateObject(name);
        bike.Root = root;
        root.Node.Position = position;
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 200f;
        // The bike cannot tip over physically; lean and wheelie belong to the nested transforms
        // below, not to the rigid body.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        // Keeps the body simulated even when it stands still.
        rb.CanSleep = false;
        bike.Body = rb;
        // Covers heights from 0.65 to 1.85 m, above the ground, so the parking box, from 0 to 1 m,
        // is what the bike stands on.
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.2f;
        capsule.Center = new Vector3(0f, 1.25f, 0f);
        var parking = root.AddComponent<BoxCollider>();
        parking.Center = new Vector3(0f, 0.5f, 0f);
        parking.Size = new Vector3(0.4f, 1f, 1.8f);

        var rotator = scene.CreateObject("Rotator", root.Node);
        var wheelie = scene.CreateObject("WheelieTransform", rotator.Node);
        // The wheelie pivot sits 0.75 m back, under the rear wheel, so turning it lifts the front.
        // The lean transform moves 0.75 m forward again, which puts it back over the root; the
        // wheel mounts then lie at z = -0.75 and 0.75, a wheelbase of 1.5 m.
        wheelie.Node.LocalPosition = new Vector3(0f, 0f, -0.75f);
        var lean = scene.CreateObject("LeanTransform", wheelie.Node);
        lean.Node.LocalPosition = new Vector3(0f, 0f, 0.75f);
        var rearMount = scene.CreateObject("RearWheelParent", lean.Node);
        rearMount.Node.LocalPosition = new Vector3(0f, 0.5f, -0.75f);
        var rearWheel = scene.CreateObject("RearWheel", rearMount.Node);
        var fork = scene.CreateObject("BikeSteering", lean.Node);
        fork.Node.LocalPosition = new Vector3(0f, 0.5f, 0.75f);
        var frontMount = scene.CreateObject("FrontWheelParent", fork.Node);
        var frontWheel = scene.CreateObject("FrontWheel", frontMount.Node);

        var controller = root.AddComponent<MotorbikeController>();
        // The controller works on these nodes, so they are filled in before the first frame after
        // this call. Only the capsule is handed over as its collider, not the parking box.
        var r = controller.bikeReferences;
        r.Rotator = rotator.Node;
        r.WheelieTransform = wheelie.Node;
        r.LeanTransform = lean.Node;
        r.RearWheelParent = rearMount.Node;
        r.RearWheel = rearWheel.Node;
        r.FrontWheelParent = frontMount.Node;
        r.FrontWheel = frontWheel.Node;
        r.BikeSteering = fork.Node;
        r.BikeRb = rb;
        r.collider = capsule;
        controller.Enabled = false;
        bike.Controller = controller;

        var handle = scene.CreateObject("Handle", root.Node);
        handle.Tag = OnFootTriggers.BikeTrigger;
        handle.Layer = TriggerLayer;
        var hb = handle.AddComponent<BoxCollider>();
        hb.IsTrigger = true;
        // Reaches 1.5 m to each side, less than the car's 2.5 m; a walker 1 m from the bike is
        // inside.
        hb.Size = new Vector3(3f, 2f, 3f);
        bike.Exit = scene.CreateObject("ExitMarker", root.Node).Node;
        bike.Exit.LocalPosition = new Vector3(-1.5f, 0f, 0f);
        bike.Exit.LocalRotation = MathX.Euler(0f, 45f, 0f);
        if (withProperties)
        {
            bike.Props = root.AddComponent<BikeProperties>();
            bike.Props.bikePos = bike.Exit;
            bike.Props.TpsTrigger = handle;
            bike.Props.ConEffect = scene.CreateObject("Cone", root.Node);
        }
        return bike;
    }

    /// <summary>A tagged trigger box on the trigger layer (a coin, a fail zone, a handle).</summary>
    public SceneObject AddPickup(string tag, Vector3 position, Vector3 size)
    {
        // The object has no parent and is named after its tag. It is a trigger, so the player
        // passes through it instead of being stopped.
        var o = Scene.CreateObject(tag);
        o.Tag = tag;
        o.Layer = TriggerLayer;
        o.Node.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return o;
    }

    // ---- stepping

    /// <summary>Steps 10 ms frames covering <paramref name="milliseconds"/> of real time.</summary>
    public void StepMs(int milliseconds) => Host.Step((int)MathF.Ceiling(milliseconds / (Frame * 1000f) - 1e-3f));

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Gets into <paramref name="car"/> and lets every wait of the entry run out.</summary>
    public void Enter(TestCar car)
    {
        // Sets the current car directly, as standing in the handle would, so the player need not
        // be near the car.
        Hub.CurrentCar = car.Root;
        Hub.GetInVehicle();
        // StepMs turns this into 110 frames: 1100 / 10 - 0.001 = 109.999, rounded up. The small
        // subtraction keeps a rounding error from adding a frame.
        StepMs(1100);
    }

    /// <summary>
    /// Leaves whatever vehicle the hub has as current and runs 260 frames, so that the waits of
    /// getting out are over before the test goes on.
    /// </summary>
    public void Exit()
    {
        Hub.GetOutVehicle();
        StepMs(2600);
    }

    /// <summary>
    /// The host goes first, while the in-memory store is still in force for anything that runs as
    /// the scene ends. The static settings are then put back for the next test, including the layer
    /// rule, which has to follow Reset.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        _store.Dispose();
        GameTime.TimeScale = 1f;
        PhysicsSettings.Reset();
        PhysicsSettings.IgnoreLayerCollision(TriggerLayer, TriggerLayer);
    }
}

/*
 * Builds the scenes in which the ride tests board, drive and leave a helicopter, train, fairground
 * wheel or boat. RidesRig wraps a GameplayRig: its constructor puts a RideUi and two switched-off
 * cameras into the scene and hands them to the hub, copying the panels both interfaces share from
 * the rig's own UI. A test then calls an Add method, which builds one ride in its parked state and
 * returns its parts in a plain holder, points Hub.CurrentCar at the ride's root and drives the
 * hub. Time moves on through StepMs or the steppers of G.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Gameplay;
using Game.Rides;
using Game.Streets;
using Game.Tests.Gameplay;
using Kits.Car;
using Kits.Helicopter;
using Kits.Train;
using Kits.Weapons;

namespace Game.Tests.Rides;

/// <summary>The interface with the other rides' panels as plain objects.</summary>
internal sealed class RideUi : Behaviour, IGameplayUi, IRideUi
{
    /// <summary>
    /// The panels from BlankImage to RocketButton are the same objects as in the GameplayRig's UI,
    /// so a test may check either. RidesRig leaves AdBrakepanel, Wasted and DeadPanel null.
    /// </summary>
    public SceneObject? BlankImage { get; set; }
    public SceneObject? OnFootControlsPanel { get; set; }
    public SceneObject? CarControlsPanel { get; set; }
    public SceneObject? BikeControlsPanel { get; set; }
    public SceneObject? RocketButton { get; set; }
    public SceneObject? AdBrakepanel { get; set; }
    public SceneObject? Wasted { get; set; }
    public SceneObject? DeadPanel { get; set; }
    public SceneObject? HeliCanvas { get; set; }
    public SceneObject? BoatControlsPanel { get; set; }
    public SceneObject? TrainControlsPanel { get; set; }
    public SceneObject? WheelControlsPanel { get; set; }
    public SceneObject? HeliRocket { get; set; }
    /// <summary>
    /// Registers under IGameplayUi alone, so code that wants the ride panels has to get them
    /// through the hub's Ui, which the RidesRig constructor sets. Without a scene nothing is
    /// registered.
    /// </summary>
    protected override void Awake() => SceneObject.Scene?.AddService<IGameplayUi>(this);
    public void OnAnyPanelAppear() { }
    public void ShowGamePlay() { }
    public void MissionWasted() { }
    public void MainPlayerKill() { }
    public void FillFuelbar(float fillAmount) { }
}

/// <summary>
/// The fields are declared null! and filled by AddHeli, so an instance made any other way holds
/// nulls. The holders below work the same way with their own Add methods.
/// </summary>
internal sealed class TestHeli
{
    public SceneObject Root = null!;
    public HelicopterController Controller = null!;
    public HeliTrigger Trigger = null!;
    public RigidBody Body = null!;
    public Damage Damage = null!;
    public Node Exit = null!;
}

internal sealed class TestTrain
{
    public SceneObject Root = null!;
    public TrainManager Manager = null!;
    public TrainCarManager Cars = null!;
    public Node Exit = null!;
}

internal sealed class TestWheel
{
    public SceneObject Root = null!;
    public WheelController Controller = null!;
    public Node Cabin = null!;
}

internal sealed class TestBoat
{
    public SceneObject Root = null!;
    public CarController Controller = null!;
    public BoatHull Seat = null!;
    public RigidBody Body = null!;
    public Node Exit = null!;
}

/// <summary>The hub's rig with a helicopter camera, a train camera and the rides' panels.</summary>
internal sealed class RidesRig : IDisposable
{
    public GameplayRig G { get; }
    public RideUi Ui { get; private set; } = null!;
    public HelicopterCamera HeliFollow { get; private set; } = null!;
    public Camera HeliCam { get; private set; } = null!;
    public Camera TrainCam { get; private set; } = null!;
    public GameManager Hub => G.Hub;
    public Engine.Scene.Scene Scene => G.Scene;

    /// <summary>
    /// G is assigned when GameplayRig.Create returns. A world callback that runs during that call
    /// must therefore use the scene it is handed: Scene, Hub and the Add methods all go through G,
    /// which is still null then.
    /// </summary>
    RidesRig(Action<RidesRig, Engine.Scene.Scene>? world)
    {
        G = GameplayRig.Create((g, scene) =>
        {
            var uiRoot = scene.CreateObject("RideUI");
            Ui = uiRoot.AddComponent<RideUi>();
            Ui.BlankImage = g.Ui.BlankImage;
            Ui.OnFootControlsPanel = g.Ui.OnFootControlsPanel;
            Ui.CarControlsPanel = g.Ui.CarControlsPanel;
            Ui.BikeControlsPanel = g.Ui.BikeControlsPanel;
            Ui.RocketButton = g.Ui.RocketButton;
            Ui.HeliCanvas = Panel(uiRoot, "HeliCanvas");
            Ui.BoatControlsPanel = Panel(uiRoot, "BoatControles");
            Ui.TrainControlsPanel = Panel(uiRoot, "TrainControles");
            Ui.WheelControlsPanel = Panel(uiRoot, "WheelControles");
            Ui.HeliRocket = Panel(uiRoot, "heliRoket");
            // Puts the ride UI in place of the one the GameplayRig gave the hub; the shared panels
            // were copied above, so the hub goes on switching the same objects.
            g.Hub.Ui = Ui;

            var heliCam = scene.CreateObject("HeliCamera");
            HeliFollow = heliCam.AddComponent<HelicopterCamera>();
            // The camera sits on a child of the follow object, so switching the parent off turns
            // both off. The hub is given the parent's node, whereas the train camera below sits
            // directly on the node the hub gets.
            HeliCam = scene.CreateObject("Camera", heliCam.Node).AddComponent<Camera>();
            heliCam.SetActive(false);
            g.Hub.HeliCamera = heliCam.Node;
            var trainCam = scene.CreateObject("TrainCamera");
            TrainCam = trainCam.AddComponent<Camera>();
            trainCam.SetActive(false);
            g.Hub.TrainCamera = trainCam.Node;
            world?.Invoke(this, scene);
        });
    }

    public static RidesRig Create(Action<RidesRig, Engine.Scene.Scene>? world = null) => new(world);

    /// <summary>
    /// Panels start inactive, so a test that finds one active knows that something switched it on.
    /// </summary>
    static SceneObject Panel(SceneObject parent, string name)
    {
        var o = parent.Scene!.CreateObject(name, parent.Node);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Position and yaw are local to the parent, so the marker travels and turns with the ride. A
    /// marker at (-3, 0, 0) stays three metres to the parent's side wherever it goes.
    /// </summary>
    static Node Marker(Engine.Scene.Scene scene, SceneObject parent, string name, Vector3 local, float yaw)
    {
        var m = scene.CreateObject(name, parent.Node).Node;
        m.LocalPosition = local;
        m.LocalRotation = MathX.Euler(0f, yaw, 0f);
        return m;
    }

    /// <summary>
    /// Parked means a kinematic body, trigger colliders, and rotors, sound and controller disabled.
    /// Boarding has to undo each of these, so a part left enabled here would hide a boarding step
    /// that fails to enable it.
    /// </summary>
    public TestHeli AddHeli(Vector3 position, float yaw = 0f)
    {
        var scene = Scene;
        var h = new TestHeli();
        var root = h.Root = scene.CreateObject("Helicopter");
        root.Node.SetPositionAndRotation(position, MathX.Euler(0f, yaw, 0f));
        h.Body = root.AddComponent<RigidBody>();
        h.Body.Mass = 1400f;
        h.Body.IsKinematic = true;
        h.Body.AngularDrag = 2f;
        h.Body.Drag = 0.3f;
        h.Body.CanSleep = false;
        var box = root.AddComponent<BoxCollider>();
        // With a height of 2.2 and its centre at 1.1, the box reaches from 0 to 2.2, so its
        // underside is level with the root and the position passed in is the ground point.
        box.Center = new Vector3(0f, 1.1f, 0.4f);
        box.Size = new Vector3(2.1f, 2.2f, 4.2f);
        box.IsTrigger = true; // parked: the entry makes it solid
        var tail = root.AddComponent<CapsuleCollider>();
        tail.Direction = 2;
        tail.Radius = 0.3f;
        tail.Height = 5.2f;
        tail.Center = new Vector3(0f, 1.9f, -3.6f);
        tail.IsTrigger = true;
        var rotor = scene.CreateObject("MainRotor", root.Node);
        rotor.AddComponent<MainRotorController>().Enabled = false;
        var tailRotor = scene.CreateObject("TailRotor", root.Node);
        tailRotor.AddComponent<SubRotorController>().Enabled = false;
        var sound = scene.CreateObject("HelicopterSound", root.Node).AddComponent<AudioSource>();
        sound.Enabled = false;
        h.Controller = root.AddComponent<HelicopterController>();
        h.Controller.HelicopterSound = sound;
        h.Controller.Enabled = false;
        h.Damage = root.AddComponent<Damage>();
        h.Exit = Marker(scene, root, "TPSPositionForHeli", new Vector3(-3f, 0f, 0.5f), -90f);
        var cone = scene.CreateObject("Cone", root.Node);
        h.Trigger = root.AddComponent<HeliTrigger>();
        h.Trigger.TPSPositionForHeli = h.Exit;
        h.Trigger.ConeEffectForHeli = cone;
        root.AddComponent<RideIdentity>().Kind = RideKind.Helicopter;
        return h;
    }

    /// <summary>A two-car train on a 200 m square loop round the origin, station at distance 0.</summary>
    public TestTrain AddTrain()
    {
        var scene = Scene;
        var t = new TestTrain();
        var root = t.Root = scene.CreateObject("Train");
        t.Manager = root.AddComponent<TrainManager>();
        // The corners lie 50 m apart, which gives four sides of 50 m. StationDistance and Distance
        // are both 30, so the train starts out standing at its station.
        t.Manager.Track = new RailPath([new(-25f, 0f, -25f), new(-25f, 0f, 25f), new(25f, 0f, 25f), new(25f, 0f, -25f)]);
        t.Manager.StationDistance = 30f;
        t.Manager.Distance = 30f;
        t.Manager.Enabled = false;
        t.Cars = root.AddComponent<TrainCarManager>();
        var engine = scene.CreateObject("Engine", root.Node);
        var carriage = scene.CreateObject("Carriage1", root.Node);
        t.Cars.Cars = [engine.Node, carriage.Node];
        // Offsets pair with Cars by index: 3 for the engine and 10 for the carriage, 7 m apart
        // along the track. A car added to one array needs an entry in the other.
        t.Cars.Offsets = [3f, 10f];
        t.Cars.BogieHalfSpacing = 2f;
        t.Cars.Enabled = false;
        // The marker hangs on the engine and not on the train's root, because the cars are what
        // move along the track; a player put down there lands beside the engine wherever it
        // stopped.
        t.Exit = Marker(scene, engine, "Tpspos", new Vector3(-3f, 0f, 0f), -90f);
        t.Manager.Tpspos = t.Exit;
        root.AddComponent<RideIdentity>().Kind = RideKind.Train;
        // The hub holds the engine object, while the tests set CurrentCar to the train's root. The
        // two references differ on purpose in what they reach: the managers are on the root.
        Hub.Train = engine;
        return t;
    }

    /// <summary>
    /// The axle is 20 m above the root and the cabin hangs 17 m below it, so the cabin starts at 3
    /// m and reaches 37 m at the top, a climb of 34 m.
    /// </summary>
    public TestWheel AddWheel(Vector3 position)
    {
        var scene = Scene;
        var w = new TestWheel();
        var root = w.Root = scene.CreateObject("FunFairWheel");
        root.Node.Position = position;
        var wheel = scene.CreateObject("Wheel", root.Node);
        wheel.Node.LocalPosition = new Vector3(0f, 20f, 0f);
        var cabin = scene.CreateObject("Cabin0", wheel.Node);
        cabin.Node.LocalPosition = new Vector3(0f, -17f, 0f);
        w.Cabin = cabin.Node;
        // The camera and the rider's panel are children of the cabin, so they ride round with it.
        // Both start inactive, as does the controller, until the hub seats someone.
        var cam = scene.CreateObject("RideCamera", cabin.Node);
        cam.AddComponent<Camera>();
        cam.SetActive(false);
        var hud = scene.CreateObject("HudPlayer", cabin.Node);
        hud.SetActive(false);
        w.Controller = root.AddComponent<WheelController>();
        w.Controller.wheel = wheel.Node;
        w.Controller.buggies = [cabin.Node];
        w.Controller.Camera = cam;
        w.Controller.hudPlayer = hud;
        w.Controller.Enabled = false;
        return w;
    }

    /// <summary>A boat on the car kit, moored: frozen, wheels off, seat off.</summary>
    public TestBoat AddBoat(Vector3 position)
    {
        var scene = Scene;
        var b = new TestBoat();
        var setup = new CarSetup { Mass = 900f, HalfTrack = 0.75f, FrontAxle = 1.4f, RearAxle = -1.5f, WheelRadius = 0.3f, SuspensionDistance = 0.3f, Spring = 30000f, Damper = 3200f };
        var root = b.Root = scene.CreateObject("Boat");
        // Lifts the root by the rest height computed from the same setup, so that position is the
        // level the wheels stand on. Changing the radius or suspension in the setup moves the root
        // accordingly.
        root.Node.Position = position + Vector3.UnitY * CarAssembly.RestHeight(setup);
        b.Controller = CarAssembly.Build(root, setup);
        b.Controller.externalController = true;
        b.Controller.Enabled = false;
        foreach (var w in b.Controller.AllWheels) w!.Enabled = false;
        // Build has to run first, since it supplies the rigid body fetched here; the ! relies on
        // that.
        b.Body = root.GetComponent<RigidBody>()!;
        // FreezeAll holds the hull in place while the wheels are off and nothing else carries it.
        b.Body.Constraints = RigidbodyConstraints.FreezeAll;
        var hull = root.AddComponent<BoxCollider>();
        hull.Center = new Vector3(0f, 0f, 0f);
        hull.Size = new Vector3(2f, 0.5f, 4.6f);
        root.AddComponent<CarCameraConfig>().Enabled = false;
        var driver = scene.CreateObject("Driver", root.Node);
        driver.SetActive(false);
        b.Exit = Marker(scene, root, "Tpspos", new Vector3(-2.5f, 0.3f, 0f), 90f);
        // The seat gets its driver, exit, controller and body by hand, and stays disabled so that
        // boarding is what enables it.
        b.Seat = root.AddComponent<BoatHull>();
        b.Seat.Driver = driver;
        b.Seat.Tpspos = b.Exit;
        b.Seat.controller = b.Controller;
        b.Seat.rb = b.Body;
        b.Seat.Enabled = false;
        return b;
    }

    public void StepMs(int ms) => G.StepMs(ms);

    /// <summary>
    /// The scene and everything the Add methods put in it belong to G, so disposing G is enough.
    /// </summary>
    public void Dispose() => G.Dispose();
}

using System.Numerics;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Game.Gameplay;
using Game.Rides;
using Kits.Helicopter;
using Kits.Train;
using World.City;
using World.Layout;
using World.Templates;

namespace World.Scenes;

/// <summary>
/// Puts the ride controllers on the vehicle templates' rides: the helicopter's flight and rotors,
/// the train's run round the rail loop, the wheel's turning. Works on templates and on live copies.
/// </summary>
public static class RideFittings
{
    public static HelicopterController FitHelicopter(SceneObject heli)
    {
        if (heli.GetComponent<HelicopterController>() is { } existing) return existing;
        if (heli.FindChild(VehicleNodes.MainRotor) is { } main) main.AddComponent<MainRotorController>().Enabled = false;
        if (heli.FindChild(VehicleNodes.TailRotor) is { } tail) tail.AddComponent<SubRotorController>().Enabled = false;
        var controller = heli.AddComponent<HelicopterController>();
        controller.HelicopterSound = heli.FindChild(VehicleNodes.HelicopterSound)?.GetComponent<AudioSource>();
        controller.MainRotorController = heli.GetComponentInChildren<MainRotorController>(includeInactive: true);
        controller.SubRotorController = heli.GetComponentInChildren<SubRotorController>(includeInactive: true);
        controller.GroundMask = ~Layers.WaterMask; // it does not settle on the water surface
        controller.Enabled = false;
        heli.AddComponent<RideIdentity>().Kind = RideKind.Helicopter;
        return controller;
    }

    /// <summary>The train runs the city's rail loop; it stands at the station where the plan puts it.</summary>
    public static TrainManager FitTrain(SceneObject train, RailLoop rail)
    {
        if (train.GetComponent<TrainManager>() is { } existing) return existing;
        var manager = train.AddComponent<TrainManager>();
        var path = new RailPath(rail.Points);
        var engine = train.FindChild(VehicleNodes.Engine);
        // Which way round the loop the engine faces decides the direction of travel.
        var pts = new List<Vector3>(rail.Points);
        float at = path.Project(rail.StopPoint);
        path.Sample(at, out _, out var dir);
        var facing = engine?.Node.Forward ?? Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, rail.StopHeading, 0f));
        if (Vector3.Dot(dir, facing) < 0f)
        {
            pts.Reverse();
            path = new RailPath(pts);
            at = path.Project(rail.StopPoint);
        }
        manager.Track = path;
        float front = path.Wrap(at + VehicleTemplates.TrainCarOffset(0));
        manager.StationDistance = front;
        manager.Distance = front;
        var cars = train.AddComponent<TrainCarManager>();
        var nodes = new List<Node?>();
        var offsets = new List<float>();
        if (engine != null) { nodes.Add(engine.Node); offsets.Add(VehicleTemplates.TrainCarOffset(0)); }
        for (int i = 1; train.FindChild(VehicleNodes.Carriage(i)) is { } c; i++) { nodes.Add(c.Node); offsets.Add(VehicleTemplates.TrainCarOffset(i)); }
        cars.Cars = nodes.ToArray();
        cars.Offsets = offsets.ToArray();
        cars.BogieHalfSpacing = 4.5f;
        // The exit marker rides with the engine.
        if (train.FindChild(VehicleNodes.ExitMarker) is { } exit && engine != null)
        {
            exit.Node.SetParent(engine.Node, worldPositionStays: true);
            manager.Tpspos = exit.Node;
        }
        manager.Enabled = false;
        cars.Enabled = false;
        train.AddComponent<RideIdentity>().Kind = RideKind.Train;
        return manager;
    }

    public static WheelController FitWheel(SceneObject ride)
    {
        if (ride.GetComponent<WheelController>() is { } existing) return existing;
        var controller = ride.AddComponent<WheelController>();
        var wheel = ride.FindChild(VehicleNodes.Wheel);
        controller.wheel = wheel?.Node;
        var cabins = new List<Node?>();
        for (int k = 0; wheel?.FindChild(VehicleNodes.Cabin(k)) is { } c; k++) cabins.Add(c.Node);
        controller.buggies = cabins.ToArray();
        controller.Camera = ride.FindDeep(VehicleNodes.RideCamera);
        controller.hudPlayer = ride.FindDeep(VehicleNodes.HudPlayer);
        return controller;
    }
}

/// <summary>
/// "RidesTest": "GamePlay" with its rides fitted and the player taken on one of them by a pilot:
/// the helicopter lifts off its pad and hovers, the boat runs out to sea, the train leaves its
/// station, or the wheel turns with the player in its first cabin.
/// </summary>
public static class RidesTestScene
{
    public const string Name = "RidesTest";
    public enum Ride { Helicopter, Boat, Train, Wheel }

    public static SceneDefinition Definition => new(Name, scene => Build(scene, Ride.Helicopter));
    public static SceneDefinition BoatDefinition => new(Name + "Boat", scene => Build(scene, Ride.Boat));
    public static SceneDefinition TrainDefinition => new(Name + "Train", scene => Build(scene, Ride.Train));
    public static SceneDefinition WheelDefinition => new(Name + "Wheel", scene => Build(scene, Ride.Wheel));

    public static void Build(Engine.Scene.Scene scene, Ride ride)
    {
        var world = GamePlayScene.Build(scene, GamePlayScene.Seed);
        var hub = world.Hub;

        var heliRig = scene.CreateObject("HeliCamera");
        heliRig.AddComponent<HelicopterCamera>();
        var heliCam = scene.CreateObject("Camera", heliRig.Node);
        heliCam.Tag = Camera.MainCameraTag;
        GamePlayScene.Lens(heliCam.AddComponent<Camera>());
        heliRig.SetActive(false);
        hub.HeliCamera = heliRig.Node;

        var trainRig = scene.CreateObject("TrainCamera");
        trainRig.Tag = Camera.MainCameraTag;
        GamePlayScene.Lens(trainRig.AddComponent<Camera>());
        trainRig.AddComponent<HelicopterCamera>().Distance = 30f; // a chase view of the engine
        trainRig.SetActive(false);
        hub.TrainCamera = trainRig.Node;

        SceneObject? target = null;
        if (world.Helicopter is { } heli) { RideFittings.FitHelicopter(heli); if (ride == Ride.Helicopter) target = heli; }
        if (world.Train is { } train)
        {
            RideFittings.FitTrain(train, world.Plan.Rail);
            trainRig.GetComponent<HelicopterCamera>()!.Target = train.FindChild(VehicleNodes.Engine)?.Node;
            if (ride == Ride.Train) target = train;
        }
        RideFittings.FitWheel(world.FunFairWheel);
        if (ride == Ride.Wheel) target = world.FunFairWheel;
        if (ride == Ride.Boat)
            foreach (var v in world.Parked.Values)
                if (v.GetComponent<Game.Streets.DriverPositionHandler>() != null) { target = v; break; }

        if (target == null) return;
        var pilot = scene.CreateObject("RidePilot").AddComponent<RidePilot>();
        pilot.Hub = hub;
        pilot.Vehicle = target;
        pilot.Kind = ride;
    }
}

/// <summary>Takes the player onto its ride through the hub and drives it a little for the camera.</summary>
public sealed class RidePilot : Behaviour
{
    public GameManager? Hub;
    public SceneObject? Vehicle;
    public RidesTestScene.Ride Kind;
    float _t;
    bool _boarded, _leaving;
    int _frames;

    protected override void Update()
    {
        var hub = Hub;
        if (hub == null || Vehicle == null) return;
        _t += GameTime.DeltaTime;
        if (!_boarded)
        {
            // The level starts the player in his chosen vehicle: out of it first, then to the ride.
            // (frames, not seconds: the first frames of a load are long)
            if (++_frames < 240 && hub.ModeChangeSerial == 0) return;
            if (_frames < 60) return;
            if (hub.TpsStatus != PlayerStatus.ThirdPerson)
            {
                if (!_leaving) { hub.GetOutVehicle(); _leaving = true; _t = 2f; }
                return;
            }
            if (_leaving && _t < 3f) return;
            hub.CurrentCar = Vehicle;
            switch (Kind)
            {
                case RidesTestScene.Ride.Helicopter: hub.GetInHeli(); break;
                case RidesTestScene.Ride.Boat: hub.GetInBoat(); break;
                case RidesTestScene.Ride.Train: hub.GetInTrain(); break;
                default: hub.SitOnwheel(); break;
            }
            _boarded = true;
            _t = 0f;
            return;
        }
        switch (Kind)
        {
            case RidesTestScene.Ride.Helicopter:
                Vehicle.GetComponent<HelicopterController>()?.SetInputs(_t < 4f ? 1f : 0f, _t > 4f && _t < 6f ? 0.6f : 0f, 0f, 0f);
                break;
            case RidesTestScene.Ride.Boat when Vehicle.GetComponent<Kits.Car.CarController>() is { } car:
                car.externalController = true;
                car.throttleInput = 1f;
                break;
            case RidesTestScene.Ride.Train when Vehicle.GetComponent<TrainManager>() is { } train:
                train.SetSpeed(15f);
                break;
            case RidesTestScene.Ride.Wheel when Vehicle.GetComponent<WheelController>() is { } wheel:
                wheel.targetValue = 30f;
                break;
        }
    }
}

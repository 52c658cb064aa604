using System.Numerics;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Gameplay;
using Game.Streets;
using Kits.Car;
using Kits.Character;
using Kits.Traffic;
using World.City;
using World.Layout;
using World.Templates;
using Game.Drift;
using Game.Services;

namespace World.Scenes;

/// <summary>
/// Street life for a city: traffic cars on its lanes and people on its pavements round an anchor,
/// knockable props and working water. The one call a scene builder needs.
/// </summary>
public static class CityStreets
{
    /// <summary>The traffic's models and paints, used in turn.</summary>
    static readonly (CarModel Model, Color Paint)[] TrafficLooks =
    [
        (CarModel.FamilyCar, new Color(0.75f, 0.76f, 0.78f)),
        (CarModel.Taxi, new Color(0.98f, 0.78f, 0.08f)),
        (CarModel.FamilyCar, new Color(0.18f, 0.3f, 0.6f)),
        (CarModel.Pickup, new Color(0.55f, 0.12f, 0.1f)),
        (CarModel.FamilyCar, new Color(0.12f, 0.12f, 0.13f)),
        (CarModel.SportsCar, new Color(0.1f, 0.45f, 0.3f)),
        (CarModel.FamilyCar, new Color(0.85f, 0.82f, 0.72f)),
        (CarModel.Pickup, new Color(0.3f, 0.34f, 0.38f)),
    ];

    /// <summary>The walkers' clothes, skin and hair, in turn.</summary>
    static HumanoidTemplates.Look[] PeopleLooks => CharacterTemplates.PedestrianLooks;

    /// <summary>Layers a traffic car feels ahead for: the player on foot and in vehicles, parked cars, ragdolls, props.</summary>
    public static readonly int TrafficObstacleMask = Layers.Mask(Layers.Vehicle, Layers.Player, Layers.Ragdoll, Layers.Props);

    /// <summary>
    /// Populates <paramref name="city"/>'s streets round <paramref name="anchor"/> (the hub's
    /// traffic spawn point, which follows the live camera).
    /// </summary>
    public static StreetsPopulation Populate(Engine.Scene.Scene scene, CityScene city, Node? anchor, int cars = 40, int pedestrians = 30, int seed = 1)
    {
        var plan = city.Plan;
        var graphs = city.Graphs;
        var setup = new StreetsSetup
        {
            Lanes = graphs.Lanes,
            LaneMask = NavAreas.MaskOf(CityAreas.Lane),
            JunctionMask = NavAreas.MaskOf(CityAreas.Junction),
            Sidewalks = graphs.Sidewalks,
            WalkMask = CityAreas.PedestrianMask,
            CrossingMask = NavAreas.MaskOf(CityAreas.Crossing),
            Anchor = anchor,
            TrafficTemplates = cars > 0 ? TrafficTemplates() : [],
            TrafficCount = cars,
            TrafficObstacleMask = TrafficObstacleMask,
            ConfigureLanes = network =>
            {
                foreach (var lane in graphs.LaneRefs)
                {
                    float kmh = SpeedLimit(plan.Roads[lane.Road].Kind);
                    network.SetSpeedLimit(lane.StartNode, kmh / 3.6f);
                    network.SetSpeedLimit(lane.MidNode, kmh / 3.6f);
                }
            },
            PedestrianTemplates = pedestrians > 0 ? PedestrianTemplates() : [],
            PedestrianCount = pedestrians,
            Props = city.Props,
            Water = city.Water,
            Seed = seed,
        };
        return Streets.Populate(scene, setup);
    }

    /// <summary>Speed limit of a road by its kind, km/h.</summary>
    public static float SpeedLimit(RoadKind kind) => kind switch
    {
        RoadKind.Ring => 70f,
        RoadKind.Avenue => 60f,
        RoadKind.Connector => 50f,
        RoadKind.Street => 45f,
        _ => 30f,
    };

    /// <summary>Traffic cars: drivable cars with their traffic body set, the traffic parts, tagged "TrafficCar" on the traffic layer.</summary>
    public static SceneObject[] TrafficTemplates()
    {
        var list = new SceneObject[TrafficLooks.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var (model, paint) = TrafficLooks[i];
            var root = VehicleTemplates.CreateCar(model, paint, traffic: true, name: "Traffic " + VehicleTemplates.DisplayName(model));
            root.Tag = Tags.TrafficCar;
            OnLayer(root, Layers.Traffic);
            var box = root.FindChild(VehicleNodes.TrafficCarCol)?.GetComponent<BoxCollider>();
            var size = box?.Size ?? new Vector3(1.8f, 1f, 4.3f);
            var ai = TrafficCars.Equip(root, [], size.Z * 0.5f, size.X * 0.5f, VehicleTemplates.RestHeight(root));
            ai.obstacleMask = TrafficObstacleMask;
            var horn = root.GetComponent<AudioSource>() ?? root.AddComponent<AudioSource>();
            horn.PlayOnAwake = false;
            horn.SpatialBlend = 1f;
            root.GetComponent<SimpleCar>()!.horn = horn;
            list[i] = root;
        }
        return list;
    }

    /// <summary>Walking people with their ragdolls, in a few looks.</summary>
    public static SceneObject[] PedestrianTemplates()
    {
        var list = new SceneObject[PeopleLooks.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var look = PeopleLooks[i];
            var ragdoll = HumanoidTemplates.CreateRagdoll("Pedestrian Ragdoll " + i, look);
            var root = HumanoidTemplates.CreateFigure("Pedestrian " + i, look);
            OnLayer(root, Layers.Pedestrian);
            Streets.EquipPedestrian(root, ragdoll, Layers.Pedestrian, HitClip);
            list[i] = root;
        }
        return list;
    }

    static AudioClip? _hit;
    static AudioClip HitClip => _hit ??= ClipSynth.ButtonClick(11);

    static void OnLayer(SceneObject o, int layer)
    {
        if (o.GetComponent<Collider>() is { IsTrigger: true } && o.Layer == Layers.Trigger) return; // handle volumes keep theirs
        o.Layer = layer;
        foreach (var c in o.Node.Children) OnLayer(c.Owner, layer);
    }
}

/// <summary>
/// "StreetsTest": the city of the gameplay seed in daylight with its street life round a camera
/// held above a street near the player's start, looking along it at the traffic and the people.
/// "StreetsDrift": the same city with a sports car on the airfield apron, drifting round in circles
/// under an autopilot, with the drift gauge, points and coins on screen and a chase camera.
/// Neither has the gameplay interface, so nothing covers the street.
/// </summary>
public static class StreetsTestScene
{
    public const string Name = "StreetsTest";
    public const string DriftName = "StreetsDrift";

    public static SceneDefinition Definition => new(Name, scene => Build(scene, drift: false));
    public static SceneDefinition DriftDefinition => new(DriftName, scene => Build(scene, drift: true));

    public static void Build(Engine.Scene.Scene scene, bool drift)
    {
        Layers.ApplyCollisionMatrix();
        var plan = CityGenerator.Generate(RunOptions.For(scene).CitySeed);
        var city = CityBuilder.Build(scene, plan);
        Daylight(scene);
        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        GamePlayScene.Lens(camObj.AddComponent<Camera>());
        var anchor = scene.CreateObject("TrafficSpawn");
        anchor.AddComponent<FollowNode>().Target = camObj.Node;
        var streets = CityStreets.Populate(scene, city, anchor.Node);
        Streets.AddWaterCheck(camObj, Layers.WaterMask);
        if (!drift)
        {
            var view = camObj.AddComponent<StreetView>();
            view.Network = streets.Network;
            view.Around = city.Placement(PlacementNames.PlayerPosition).Node.Position;
            return;
        }

        var apron = plan.Airfield.Apron;
        var car = GamePlayScene.Place(scene, VehicleTemplates.CreateCar(CarModel.SportsCar, new Color(0.9f, 0.12f, 0.1f), name: "Drift Car"), Plan2D.At(apron.Center), apron.Heading);
        car.Tag = Tags.Player;
        var canvas = UiBuild.Canvas(scene, "DriftHud", 5);
        var display = DriftHud.Build(canvas.SceneObject);
        var physics = car.AddComponent<DriftPhysics>();
        physics.driftCanvasManager = display; // before it wakes: its start-up shows the display
        car.AddComponent<DriftAutopilot>();
        var chase = camObj.AddComponent<CarCamera>();
        chase.collisionLayers = Layers.StaticMask;
        chase.SetTarget(car);
    }

    static void Daylight(Engine.Scene.Scene scene)
    {
        var settings = RenderSettings.For(scene);
        var horizon = new Color(0.78f, 0.85f, 0.93f);
        settings.Skybox = Material.CreateSky(new Color(0.22f, 0.43f, 0.8f), horizon, new Color(0.32f, 0.32f, 0.3f));
        settings.Fog = true;
        settings.FogColor = horizon;
        settings.FogStartDistance = 250f;
        settings.FogEndDistance = 1000f;
        settings.AmbientSkyColor = new Color(0.52f, 0.57f, 0.67f);
        settings.AmbientEquatorColor = new Color(0.42f, 0.42f, 0.44f);
        settings.AmbientGroundColor = new Color(0.26f, 0.24f, 0.21f);
        var sun = scene.CreateObject("Sun");
        sun.Node.LocalRotation = MathX.Euler(48f, -32f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;
        settings.Sun = light;
    }
}

/// <summary>Keeps its node where another is (the traffic's anchor on the camera).</summary>
public sealed class FollowNode : Behaviour
{
    public Node? Target;

    protected override void LateUpdate()
    {
        if (Target != null) Node.SetPositionAndRotation(Target.Position, Target.Rotation);
    }
}

/// <summary>Holds the camera above a lane near a point, looking along it at the traffic.</summary>
public sealed class StreetView : Behaviour
{
    public LaneNetwork? Network;
    public Vector3 Around;
    Vector3 _eye, _target;
    bool _placed;

    protected override void LateUpdate()
    {
        if (!_placed && Network != null) Place(Network);
        if (!_placed) return;
        Node.Position = _eye;
        Node.LookAt(_target);
    }

    /// <summary>Just before the junction nearest <see cref="Around"/>, over the middle of the road, looking across it.</summary>
    void Place(LaneNetwork net)
    {
        float best = float.MaxValue;
        int pick = -1;
        for (int i = 0; i < net.ConnectorCount; i++)
        {
            var c = net.GetConnector(i);
            float d = Vector3.DistanceSquared(net.Position(c.StartNode), Around);
            if (d < best) { best = d; pick = i; }
        }
        if (pick < 0) return;
        var con = net.GetConnector(pick);
        var end = net.Position(con.StartNode);
        var dir = net.Position(con.Nodes[1]) - end;
        dir.Y = 0f;
        dir = dir.LengthSquared() > 1e-4f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        var left = new Vector3(-dir.Z, 0f, dir.X);
        _eye = end - dir * 26f + left * 2.5f + Vector3.UnitY * 6.5f;
        _target = end + dir * 14f + left * 2f;
        _placed = true;
    }
}

/// <summary>
/// Makes its car drivable, then drives it: a run-up, then circles on full lock with the hand brake
/// dabbed and the drift asked for, letting go now and then to bank the points.
/// </summary>
public sealed class DriftAutopilot : Behaviour
{
    float _t;
    bool _ready;

    protected override void Update()
    {
        var car = GetComponent<CarController>();
        var drift = GetComponent<DriftPhysics>();
        if (car == null || drift == null) return;
        if (!_ready)
        {
            var props = GetComponent<VehicleProperties>();
            if (props != null)
            {
                props.Enabled = true;
                props.VehicleReadyForDrive();
            }
            // The parking box would drag along the ground: the wheels carry the car now.
            foreach (var box in SceneObject.GetComponents<BoxCollider>()) if (!box.IsTrigger) box.Enabled = false;
            car.externalController = true;
            _ready = true;
            return;
        }
        _t += GameTime.DeltaTime;
        float cycle = _t % 14f;
        bool sliding = _t > 1.6f && cycle < 11f;
        car.throttleInput = 1f;
        car.brakeInput = 0f;
        car.steerInput = sliding ? 1f : 0.15f;
        car.handbrakeInput = sliding && (cycle % 1.2f) < 0.35f ? 1f : 0f;
        drift.UpdateDriftStatus(sliding);
    }
}

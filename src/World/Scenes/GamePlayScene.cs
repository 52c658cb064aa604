using System.Diagnostics;
using System.Numerics;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Bike;
using Game.Gameplay;
using Game.Levels;
using Game.Streets;
using Kits.Cameras;
using Kits.Car;
using Kits.Character;
using Kits.Helicopter;
using Kits.Train;
using World.City;
using World.Layout;
using World.Missions;
using World.Templates;
using Game.Cameras;
using Game.Rides;
using Game.Vehicles;
using Game.Services;

namespace World.Scenes;

/// <summary>What <see cref="GamePlayScene.Build"/> put into "GamePlay", for the builders that add to it and for tests.</summary>
public sealed class GamePlayWorld
{
    public required CityPlan Plan { get; init; }
    public required CityScene City { get; init; }
    public required SceneObject Player { get; init; }
    public required GameManager Hub { get; init; }
    public required LevelManager Level { get; init; }
    public required ControlBindings Controls { get; init; }
    public required GamePlayUi Ui { get; init; }
    /// <summary>The on-foot camera (the hub's TpsCamera), the one the scene opens with.</summary>
    public required Camera TpsCamera { get; init; }
    public required CarCamera VehicleCamera { get; init; }
    /// <summary>The motorbike camera: it shows the live camera of the ridden motorbike's own rig.</summary>
    public required CameraDirector BikeCamera { get; init; }
    /// <summary>The selectable vehicles in the showroom's order (the level manager's Players), inactive until chosen.</summary>
    public required SceneObject[] Selectable { get; init; }
    /// <summary>The phone's car templates, in the order of its car page.</summary>
    public required SceneObject[] PhoneCars { get; init; }
    /// <summary>Every parked vehicle, by the parking spot it stands on.</summary>
    public Dictionary<string, SceneObject> Parked { get; } = new(StringComparer.Ordinal);
    public required SceneObject FunFairWheel { get; init; }
    /// <summary>The traffic, the people, the loose props and the water.</summary>
    public StreetsPopulation? Streets { get; set; }
    /// <summary>The missions, their clock, route line and level-end counters.</summary>
    public MissionScene? Missions { get; set; }
    /// <summary>Milliseconds the whole build took.</summary>
    public double BuildMilliseconds { get; set; }

    public SceneObject? Helicopter => Parked.GetValueOrDefault("Parked_Heli");
    public SceneObject? Train => Parked.GetValueOrDefault("Parked_Train");
}

/// <summary>
/// "GamePlay": the city of the seed, its light and weather, the on-foot player at the free-roam
/// start, the cameras of each mode, the parked vehicles and rides at the city's parking spots, the
/// hub and the level manager wired to them, and the in-game interface.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    /// <summary>Builds the run's city (<see cref="RunOptions.CitySeed"/>, the command line's --seed), the same on every load.</summary>
    public static SceneDefinition Definition => new(Name, scene => Build(scene, RunOptions.For(scene).CitySeed));

    // Draw distances per render layer (0 = the far plane): buildings far, scenery and traffic
    // mid-range, street props and coins close by, parked vehicles a little further.
    public const float FarClip = 1100f;
    public const float LargeDistance = 900f, MedDistance = 320f, SmallDistance = 110f, VehicleDistance = 260f;

    /// <summary>The showroom's vehicles, in its order (vehicle 0 is free).</summary>
    static readonly Func<SceneObject>[] SelectableTemplates =
    [
        () => VehicleTemplates.CreateMotorbike(BikeModel.StreetVantor),
        () => VehicleTemplates.CreateCar(CarModel.SportsCar),
        () => VehicleTemplates.CreateMotorbike(BikeModel.Scrambler),
        () => VehicleTemplates.CreateCar(CarModel.Taxi),
        () => VehicleTemplates.CreateCar(CarModel.BigFoot),
    ];

    /// <summary>Cars parked round the city, in turn, with their paints.</summary>
    static readonly (CarModel Model, Color Paint)[] ParkedCars =
    [
        (CarModel.FamilyCar, new Color(0.22f, 0.42f, 0.72f)),
        (CarModel.SportsCar, new Color(0.86f, 0.1f, 0.08f)),
        (CarModel.Pickup, new Color(0.25f, 0.5f, 0.3f)),
        (CarModel.Taxi, new Color(0.98f, 0.78f, 0.08f)),
        (CarModel.FamilyCar, new Color(0.8f, 0.8f, 0.78f)),
        (CarModel.BigFoot, new Color(0.9f, 0.45f, 0.1f)),
        (CarModel.FamilyCar, new Color(0.45f, 0.12f, 0.15f)),
        (CarModel.SportsCar, new Color(0.95f, 0.85f, 0.15f)),
        (CarModel.Pickup, new Color(0.3f, 0.32f, 0.36f)),
        (CarModel.FamilyCar, new Color(0.15f, 0.15f, 0.17f)),
    ];

    /// <summary>
    /// Builds "GamePlay" for the city of <paramref name="seed"/>. <paramref name="streetLife"/> off
    /// leaves the streets empty (no traffic or people; props and water stay inert), for fixtures.
    /// </summary>
    public static GamePlayWorld Build(Engine.Scene.Scene scene, int seed, bool streetLife = true)
    {
        var clock = Stopwatch.StartNew();
        Layers.ApplyCollisionMatrix();
        var plan = CityGenerator.Generate(seed);
        var city = CityBuilder.Build(scene, plan);
        var sun = Lighting(scene, out var skies);
        scene.CreateObject("Skidmarks").AddComponent<SkidmarkManager>();

        // The free-roam start is turned from facing the park to looking along the avenue, the road on
        // the right, so the first view is down the street. Everything that puts the player there reads this node.
        var start = city.Placement(PlacementNames.PlayerPosition).Node;
        var facing = MathX.Euler(0f, start.EulerAngles.Y + 90f, 0f);
        start.Rotation = facing;
        var character = CharacterTemplates.Characters[Game.Progress.Prefs.GetPlayer(CharacterTemplates.Characters.Length)].Look; // the showroom's choice
        var player = SceneObject.Instantiate(CharacterTemplates.CreatePlayer(character), scene, start.Position + Vector3.UnitY * 0.05f, facing);

        // Cameras: on foot, car (and boat), motorbike. Only the on-foot one starts live.
        var tpsObj = scene.CreateObject("TpsCamera");
        tpsObj.Tag = Camera.MainCameraTag;
        var tpsCam = Lens(tpsObj.AddComponent<Camera>());
        var orbit = tpsObj.AddComponent<ThirdPersonCamera>();
        orbit.target = player.Node;
        orbit.cullingLayers = Layers.StaticMask;
        player.GetComponent<ThirdPersonInput>()!.tpCamera = orbit;
        // Start behind the player, looking down the street.
        var ahead = Vector3.Transform(Vector3.UnitZ, facing);
        tpsObj.Node.SetPositionAndRotation(start.Position - ahead * orbit.distance + Vector3.UnitY * (orbit.height + 1f), facing);

        var vehicleRig = CameraRig(scene, "VehicleCamera", out var vehicleChase);
        var bikeRig = BikeCameraRig(scene, out var bikeDirector);
        var heliRig = HeliChaseRig(scene);
        // The train's camera rides beside and above the engine, so the engine and the first carriages show.
        var trainRig = FollowRig(scene, "TrainCamera", 16f, 10f);
        trainRig.GetComponent<HelicopterCamera>()!.Side = 14f;

        // The interface, then the hub and the level manager that drive it.
        var ui = GamePlayUiBuilder.Build(scene, CityMapData.From(plan));
        ui.Navigation.SetFocus(tpsCam, player.Node);
        ui.MapController.playerTransform = player.Node;
        var controls = Controls(scene, ui);

        var hubObj = scene.CreateObject("GameManager");
        var hub = hubObj.AddComponent<GameManager>();
        hub.TPSPlayer = player;
        hub.TpsCamera = tpsObj.Node;
        hub.VehicleCamera = vehicleRig.Node;
        hub.BikeCam = bikeRig.Node;
        hub.HeliCamera = heliRig.Node;
        hub.TrainCamera = trainRig.Node;
        hub.hud = ui.Navigation;
        hub.MapCanvasController = ui.MapController;
        hub.Speedometer = ui.Speedometer;
        hub.Weather = scene.CreateObject("Weather").Node;
        hub.TrafficSpawn = scene.CreateObject("TrafficSpawn").Node;
        hub.WaterForMen = scene.CreateObject("WaterFormen");
        hub.waterForCar = scene.CreateObject("waterForCAr");
        hub.waterForCar.SetActive(false);
        hub.DefaultCarPositionInTps = city.Placement(PlacementNames.DefaultCarPositionInTps).Node;

        var phoneCars = new[] { VehicleTemplates.CreateCar(CarModel.SportsCar), VehicleTemplates.CreateCar(CarModel.Taxi), VehicleTemplates.CreateCar(CarModel.BigFoot) };
        hub.ForMobileCar = phoneCars;

        var wheel = FunFairWheel(scene, plan);
        var parked = ParkVehicles(scene, plan, city);
        if (parked.GetValueOrDefault("Parked_Train") is { } train)
        {
            var engine = train.FindChild(VehicleNodes.Engine)!;
            hub.Train = engine; // the engine is what moves: the minimap follows it
            trainRig.GetComponent<HelicopterCamera>()!.Target = engine.Node;
        }
        BindRideButtons(ui, hub);
        var e = ui.Entry;
        scene.CreateObject("GetInOutKey").AddComponent<GetInOutKey>().EntryButtons = [e.Car, e.Bike, e.Boat, e.Train, e.Heli, e.Wheel, e.Zip];

        // The selectable vehicles wait, switched off, at the free-roam start; the level manager
        // switches on the stored choice.
        var vehicleStart = city.Placement(PlacementNames.Start("free")).Node;
        var selectable = new SceneObject[SelectableTemplates.Length];
        for (int i = 0; i < selectable.Length; i++)
        {
            selectable[i] = Place(scene, SelectableTemplates[i](), vehicleStart.Position, vehicleStart.EulerAngles.Y);
            selectable[i].SetActive(false);
        }
        var level = LevelManagerFor(scene, player, hub, vehicleChase, selectable, skies, sun, city, ui);
        if (Game.Progress.Prefs.GetGameMode() == LevelManager.FreeGameMode) RideTrail.Build(scene, start.Position, vehicleStart.Position, player.Node);

        var world = new GamePlayWorld
        {
            Plan = plan, City = city, Player = player, Hub = hub, Level = level, Controls = controls, Ui = ui, TpsCamera = tpsCam,
            VehicleCamera = vehicleChase, BikeCamera = bikeDirector, Selectable = selectable, PhoneCars = phoneCars, FunFairWheel = wheel,
        };
        foreach (var (k, v) in parked) world.Parked[k] = v;
        scene.AddService(PlayerAidsPanel.Build(world)); // phone and car-offer buttons, car reset and speed, crash HUD

        // The other builders' parts of the scene: street life (traffic, people, loose props, water)
        // round the hub's traffic anchor, and the missions and challenge levels.
        if (streetLife)
        {
            world.Streets = CityStreets.Populate(scene, city, hub.TrafficSpawn, seed: seed);
            Streets.AddWaterCheck(tpsObj, Layers.WaterMask);
        }
        world.Missions = MissionContent.Install(scene, world);
        SceneFittings.Place(world, heliRig);
        GamePlayFittings.Install(scene, world);
        if (RunOptions.For(scene).DevShortcuts) scene.CreateObject("DevShortcuts").AddComponent<DevShortcuts>().World = world;
        world.BuildMilliseconds = clock.Elapsed.TotalMilliseconds;
        Engine.Diagnostics.Log.Info($"GamePlay: city {seed} built in {world.BuildMilliseconds:F0} ms");
        scene.AddService(world); // what tests and tools read of the built world
        return world;
    }

    // ---- light and weather -----------------------------------------------------------------------

    sealed record Skies(Material Day, Material Rain, Material Night);

    static Light Lighting(Engine.Scene.Scene scene, out Skies skies)
    {
        var settings = RenderSettings.For(scene);
        var horizon = new Color(0.78f, 0.85f, 0.93f);
        skies = new Skies(
            Material.CreateSky(new Color(0.22f, 0.43f, 0.8f), horizon, new Color(0.32f, 0.32f, 0.3f)),
            Material.CreateSky(new Color(0.32f, 0.35f, 0.4f), new Color(0.55f, 0.57f, 0.6f), new Color(0.25f, 0.25f, 0.26f)),
            Material.CreateSky(new Color(0.02f, 0.03f, 0.08f), new Color(0.1f, 0.12f, 0.2f), new Color(0.04f, 0.04f, 0.05f)));
        skies.Day.SetFloat(Material.CloudCoverProperty, 0.42f);
        skies.Rain.SetFloat(Material.CloudCoverProperty, 0.9f);
        skies.Night.SetFloat(Material.CloudCoverProperty, 0.3f);
        skies.Night.SetFloat(Material.StarsProperty, 0.9f);
        settings.Skybox = skies.Day;
        settings.Fog = true;
        settings.FogColor = horizon;
        settings.FogStartDistance = 250f;
        settings.FogEndDistance = 1000f;
        settings.AmbientSkyColor = new Color(0.52f, 0.57f, 0.67f);
        settings.AmbientEquatorColor = new Color(0.42f, 0.42f, 0.44f);
        settings.AmbientGroundColor = new Color(0.26f, 0.24f, 0.21f);
        var sunObj = scene.CreateObject("Sun");
        sunObj.Node.LocalRotation = CityLight.SunRotation;
        var light = sunObj.AddComponent<Light>();
        light.Intensity = 1.1f;
        settings.Sun = light;
        return light;
    }

    static EnvironmentLook DayLook => new()
    {
        AmbientSky = new Color(0.52f, 0.57f, 0.67f), AmbientEquator = new Color(0.42f, 0.42f, 0.44f), AmbientGround = new Color(0.26f, 0.24f, 0.21f),
        Fog = true, FogColor = new Color(0.78f, 0.85f, 0.93f), FogStart = 250f, FogEnd = 1000f,
    };

    static EnvironmentLook RainLook => new()
    {
        AmbientSky = new Color(0.4f, 0.42f, 0.46f), AmbientEquator = new Color(0.34f, 0.35f, 0.37f), AmbientGround = new Color(0.2f, 0.2f, 0.2f),
        AmbientIntensity = 0.9f, Fog = true, FogColor = new Color(0.5f, 0.52f, 0.55f), FogStart = 60f, FogEnd = 450f,
    };

    static EnvironmentLook NightLook => new()
    {
        // Moonlight: a blue sky light strong enough to read the street by, the lamps doing the rest.
        AmbientSky = new Color(0.27f, 0.31f, 0.48f), AmbientEquator = new Color(0.2f, 0.21f, 0.29f), AmbientGround = new Color(0.1f, 0.1f, 0.13f),
        AmbientIntensity = 1f, Fog = true, FogColor = new Color(0.07f, 0.09f, 0.15f), FogStart = 80f, FogEnd = 600f,
    };

    /// <summary>Rain and snow falling round <paramref name="anchor"/> (the hub keeps it on the live camera).</summary>
    internal static SceneObject Precipitation(Engine.Scene.Scene scene, Node anchor, string name, Color color, float speed, float size, float rate)
    {
        var o = scene.CreateObject(name, anchor);
        o.Node.LocalPosition = new Vector3(0f, 14f, 0f);
        var p = o.AddComponent<ParticleEffect>();
        p.PlayOnAwake = true;
        p.Looping = true;
        p.SimulationSpace = ParticleSpace.World;
        p.Shape = EmitterShape.Box;
        p.ShapeBoxSize = new Vector3(50f, 1f, 50f);
        p.StartLifetime = new FloatRange(1.2f, 1.6f);
        p.StartSpeed = 0f;
        p.Force = new Vector3(0f, -speed, 0f);
        p.StartSize = new FloatRange(size * 0.7f, size);
        p.EmissionRate = rate;
        p.MaxParticles = (int)(rate * 1.8f);
        p.StartColor = new ColorRange(color, color);
        p.RenderMode = speed > 15f ? ParticleRenderMode.Stretched : ParticleRenderMode.Billboard;
        p.VelocityScale = 0.03f;
        p.SharedMaterial = new Material(name) { Surface = SurfaceType.Transparent, MainTexture = Texture2D.SoftDisc(16), Cull = CullMode.Off, Unlit = true };
        o.SetActive(false);
        return o;
    }

    // ---- cameras and controls ----------------------------------------------------------------------

    /// <summary>The draw distances the camera's culling component writes, with the short set for small devices.</summary>
    public static readonly DrawDistances Distances = new(LargeDistance, MedDistance, SmallDistance, 600f, 220f, 80f, 800f);

    /// <summary>
    /// The lens every gameplay camera shares, with the per-layer draw distances: set at once for the
    /// first frame, then kept by the culling component (which picks the long or the short set for
    /// the device and quality, and keeps the vehicle and pedestrian distances written here).
    /// </summary>
    public static Camera Lens(Camera cam)
    {
        var culling = CameraRigs.AddCulling(cam.SceneObject, Distances);
        culling.distances[Layers.Vehicle] = VehicleDistance;
        culling.distances[Layers.Pedestrian] = SmallDistance;
        cam.FieldOfView = 62f;
        cam.NearClipPlane = 0.25f;
        cam.FarClipPlane = FarClip;
        cam.SetLayerCullDistance(Layers.LargeDistanceLayer, LargeDistance);
        cam.SetLayerCullDistance(Layers.MedDistanceLayer, MedDistance);
        cam.SetLayerCullDistance(Layers.MedDistanceLayerExtra, MedDistance);
        cam.SetLayerCullDistance(Layers.SmallDistanceLayer, SmallDistance);
        cam.SetLayerCullDistance(Layers.Vehicle, VehicleDistance);
        cam.SetLayerCullDistance(Layers.Pedestrian, SmallDistance);
        cam.SceneObject.AddComponent<CameraGuard>();
        return cam;
    }

    static SceneObject CameraRig(Engine.Scene.Scene scene, string name, out CarCamera chase)
    {
        var rig = scene.CreateObject(name);
        chase = rig.AddComponent<CarCamera>();
        chase.collisionLayers = Layers.StaticMask;
        var cam = scene.CreateObject("Camera", rig.Node);
        cam.Tag = Camera.MainCameraTag;
        Lens(cam.AddComponent<Camera>());
        rig.SetActive(false);
        return rig;
    }

    /// <summary>
    /// The motorbike camera: a real camera that shows the live virtual camera of the ridden
    /// motorbike's own rig (speed field of view, shake, C to change view, the thrown rider in a crash).
    /// </summary>
    static SceneObject BikeCameraRig(Engine.Scene.Scene scene, out CameraDirector director)
    {
        var rig = scene.CreateObject("BikeCam");
        rig.AddComponent<RiddenBikeCamera>();
        var cam = scene.CreateObject("Camera", rig.Node);
        cam.Tag = Camera.MainCameraTag;
        director = cam.AddComponent<CameraDirector>();
        director.OutputCamera = Lens(cam.AddComponent<Camera>());
        director.ObstacleMask = Layers.StaticMask;
        rig.SetActive(false);
        return rig;
    }

    /// <summary>The bindings of the on-screen controls: entry buttons and motorbike pads.</summary>
    static ControlBindings Controls(Engine.Scene.Scene scene, GamePlayUi ui)
    {
        var controls = scene.CreateObject("ControlBindings").AddComponent<ControlBindings>();
        controls.getInVehicle = ui.Entry.Car.SceneObject;
        controls.getInBike = ui.Entry.Bike.SceneObject;
        controls.BoatButton = ui.Entry.Boat.SceneObject;
        controls.GetInTrainButton = ui.Entry.Train.SceneObject;
        controls.HeliGetIn = ui.Entry.Heli.SceneObject;
        controls.wheelbutton = ui.Entry.Wheel.SceneObject;
        controls.Zipbutton = ui.Entry.Zip.SceneObject;
        var b = controls.bikeInput;
        var pads = ui.BikePads;
        b.AccelerateButton = pads[0];
        b.ReverseButton = pads[1];
        b.HandBrakeButton = pads[2];
        b.SteeringLeftButton = pads[3];
        b.SteeringRightButton = pads[4];
        b.WheelieButton = pads[5];
        return controls;
    }

    // ---- the level manager -------------------------------------------------------------------------

    // The phone's travel page, in order, and the weather page.
    static readonly string[] TravelLabels = ["Fun Fair", "Sea Side", "Zip Line", "Station", "Airport", "Home", "Pool", "Sky Fall"];

    static LevelManager LevelManagerFor(Engine.Scene.Scene scene, SceneObject player, GameManager hub, CarCamera vehicleCamera,
        SceneObject[] selectable, Skies skies, Light sun, CityScene city, GamePlayUi ui)
    {
        var obj = scene.CreateObject("LevelManager");
        var level = obj.AddComponent<LevelManager>();
        level.Players = selectable;
        level.SelectedPlayer = selectable[0];
        level.TpsPlayer = player;
        level.VehicleCamera = vehicleCamera;
        level.canvashud = ui.Hud;
        level.daySkybox = skies.Day;
        level.RainSkybox = skies.Rain;
        level.nightSkybox = skies.Night;
        level.dayLook = DayLook;
        level.rainLook = RainLook;
        level.nightLook = NightLook;
        level.DirectionLightDay = sun.SceneObject;
        level.roadMaterial = [city.Materials.Road];
        var weather = hub.Weather!;
        level.RainParticles = Precipitation(scene, weather, "Rain", new Color(0.75f, 0.8f, 0.9f, 0.55f), 28f, 0.08f, 600f);
        SceneSounds.LoopWhileShown(level.RainParticles, StandardClips.Rain, 0.5f);
        level.Snow = Precipitation(scene, weather, "Snow", new Color(1f, 1f, 1f, 0.85f), 2.5f, 0.16f, 260f);
        level.Thunder = StandardClips.Thunder;
        level.Nightclip = StandardClips.NightAmbience;
        level.WeatherSoundPlayer = scene.CreateObject("WeatherSound").AddComponent<AudioSource>();
        var placements = city.Placements;
        var spawns = new List<Node?>();
        for (int i = 0; i < PlacementNames.RoadSpawnCount; i++)
            if (placements.TryGetValue(PlacementNames.RoadSpawn(i), out var spawn)) spawns.Add(spawn.Node);
        level.positions = spawns.ToArray();
        Node? P(string name) => placements.TryGetValue(name, out var o) ? o.Node : null;
        level.position1 = P(PlacementNames.Position1);
        level.position2 = P(PlacementNames.Position2);
        level.SeaSide1 = P(PlacementNames.SeaSide1);
        level.SeaSide2 = P(PlacementNames.SeaSide2);
        level.ZipLine01 = P(PlacementNames.ZipLine01);
        level.ZipLine02 = P(PlacementNames.ZipLine02);
        level.train = P(PlacementNames.Train);
        level.AirportPosition = P(PlacementNames.Airport);
        level.home = P(PlacementNames.Home);
        level.Pool = P(PlacementNames.Pool);
        level.SkyFall = P(PlacementNames.SkyFall);

        // The phone's pages call the level manager's travel and weather operations.
        Action[] travel = [level.SwitchWheelPosition, level.SwitchSeaSidePosition, level.ZipLine, level.Train, level.TeleportToAirport, level.Home, level.TeleportToPool, level.SkyFalling];
        for (int i = 0; i < ui.TeleportButtons.Length && i < travel.Length; i++)
        {
            var go = travel[i];
            ui.TeleportButtons[i].OnClick.AddListener(() => go());
            if (ui.TeleportButtons[i].SceneObject.GetComponentInChildren<Engine.Ui.Text>() is { } label) label.Value = TravelLabels[i];
        }
        Action[] weathers = [level.DAy, level.Rain, level.Night];
        for (int i = 0; i < ui.WeatherButtons.Length && i < weathers.Length; i++)
        {
            var go = weathers[i];
            ui.WeatherButtons[i].OnClick.AddListener(() => go());
        }
        return level;
    }

    // ---- vehicles ------------------------------------------------------------------------------------

    /// <summary>Spawns <paramref name="template"/> standing on the ground at <paramref name="spot"/>, facing <paramref name="heading"/>.</summary>
    public static SceneObject Place(Engine.Scene.Scene scene, SceneObject template, Vector3 spot, float heading) =>
        SceneObject.Instantiate(template, scene, spot + Vector3.UnitY * VehicleTemplates.RestHeight(template), MathX.Euler(0f, heading, 0f));

    static Dictionary<string, SceneObject> ParkVehicles(Engine.Scene.Scene scene, CityPlan plan, CityScene city)
    {
        var parked = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        int cars = 0, bikes = 0, boats = 0;
        foreach (var spot in plan.ParkedVehicles)
        {
            SceneObject vehicle;
            switch (spot.Kind)
            {
                case VehicleKind.Car:
                {
                    var (model, paint) = ParkedCars[cars++ % ParkedCars.Length];
                    vehicle = Place(scene, VehicleTemplates.CreateCar(model, paint, name: $"{VehicleTemplates.DisplayName(model)} {cars}"), spot.Position, spot.Heading);
                    break;
                }
                case VehicleKind.Bike:
                    vehicle = Place(scene, VehicleTemplates.CreateMotorbike(VehicleTemplates.BikeModels[bikes % VehicleTemplates.BikeModels.Length],
                        $"{VehicleTemplates.DisplayName(VehicleTemplates.BikeModels[bikes % VehicleTemplates.BikeModels.Length])} {++bikes}"), spot.Position, spot.Heading);
                    break;
                case VehicleKind.Tank:
                    vehicle = Place(scene, VehicleTemplates.CreateCar(CarModel.Tank), spot.Position, spot.Heading);
                    break;
                case VehicleKind.Helicopter:
                    vehicle = SceneObject.Instantiate(VehicleTemplates.CreateHelicopter(), scene, spot.Position, MathX.Euler(0f, spot.Heading, 0f));
                    break;
                case VehicleKind.Boat:
                {
                    var paint = boats++ % 2 == 0 ? (Color?)null : new Color(0.15f, 0.2f, 0.3f);
                    // The spot is on the water line; the boat floats at its rest height above it.
                    var template = VehicleTemplates.CreateBoat($"Speed Boat {boats}", paint);
                    vehicle = Place(scene, template, new Vector3(spot.Position.X, CityPlan.SeaLevel, spot.Position.Z), spot.Heading);
                    // Its driver gets off onto the pier it is moored at.
                    if (city.Placements.TryGetValue(PlacementNames.ExitBoat(boats - 1), out var pier))
                        vehicle.GetComponent<BoatHull>()!.Tpspos = pier.Node;
                    break;
                }
                default:
                    vehicle = SceneObject.Instantiate(VehicleTemplates.CreateTrain(), scene, spot.Position, MathX.Euler(0f, spot.Heading, 0f));
                    PutTrainOnRails(vehicle, plan);
                    break;
            }
            parked[spot.Name] = vehicle;
        }
        return parked;
    }

    /// <summary>
    /// Gives the train its track (the rail loop) and stands it at the station, centred on the stop,
    /// its exit marker on the platform side.
    /// </summary>
    static void PutTrainOnRails(SceneObject train, CityPlan plan)
    {
        var engine = train.FindChild(VehicleNodes.Engine)!;
        var driver = engine.GetComponent<TrainManager>()!;
        var cars = engine.GetComponent<TrainCarManager>()!;
        if (plan.Rail.Points.Count < 2) return;
        var track = new RailPath(plan.Rail.Points);
        driver.Track = track;
        driver.StationDistance = track.Wrap(track.Project(plan.Rail.StopPoint) + (cars.Offsets[^1] + VehicleTemplates.CarriageLength * 0.5f) * 0.5f);
        driver.Distance = driver.StationDistance;
        cars.Pose(teleport: true);
        var platform = plan.Rail.Platform.Center;
        var toPlatform = new Vector3(platform.X, 0f, platform.Y) - engine.Node.Position;
        if (Vector3.Dot(toPlatform, engine.Node.Right) > 0f)
        {
            var exit = driver.Tpspos!;
            var p = exit.LocalPosition;
            exit.SetLocalPose(new Vector3(-p.X, p.Y, p.Z), MathX.Euler(0f, 90f, 0f));
        }
    }

    static SceneObject FunFairWheel(Engine.Scene.Scene scene, CityPlan plan)
    {
        var fair = plan.FunFair;
        var template = VehicleTemplates.CreateFunFairWheel(fair.WheelDiameter, fair.Cabins, clearance: fair.WheelHub.Y - fair.WheelBase.Y - fair.WheelDiameter * 0.5f);
        var wheel = SceneObject.Instantiate(template, scene, fair.WheelBase, MathX.Euler(0f, fair.WheelHeading, 0f));
        // The cabins hang in the world's axes, not the wheel's: the ride camera's place at the cabin's
        // front window and its view out over the fair are turned to the wheel's heading here.
        if (wheel.FindDeep(VehicleNodes.RideCamera) is { } cam)
        {
            var heading = MathX.Euler(0f, fair.WheelHeading, 0f);
            cam.Node.LocalPosition = Vector3.Transform(cam.Node.LocalPosition, heading);
            cam.Node.LocalRotation = MathX.Euler(12f, fair.WheelHeading, 0f);
        }
        return wheel;
    }

    /// <summary>The entry buttons of the rides that are not cars or motorbikes (those the interface binds itself), and every exit.</summary>
    static void BindRideButtons(GamePlayUi ui, GameManager hub)
    {
        ui.CarExit.OnClick.AddListener(hub.GetOutVehicle);
        ui.BikeExit.OnClick.AddListener(hub.GetOffBike);
        ui.Entry.Boat.OnClick.AddListener(hub.GetInBoat);
        ui.Entry.Train.OnClick.AddListener(hub.GetInTrain);
        ui.Entry.Heli.OnClick.AddListener(hub.GetInHeli);
        ui.Entry.Wheel.OnClick.AddListener(hub.SitOnWheel);

        // The rides' panels: their exits, the speed sliders and the helicopter's held rocket control.
        var r = ui.Rides;
        r.HeliExit.OnClick.AddListener(hub.GetOutHeli);
        r.BoatExit.OnClick.AddListener(hub.GetOutVehicle);
        r.TrainExit.OnClick.AddListener(hub.GetOutTrain);
        r.WheelExit.OnClick.AddListener(hub.LeaveWheel);
        r.TrainSpeed.OnValueChanged.AddListener(_ => hub.Speedup(r.TrainSpeed));
        r.WheelSpeed.OnValueChanged.AddListener(_ => hub.Speedup(r.WheelSpeed));
        if (r.HeliRocket is { } rocket)
        {
            rocket.OnPress.AddListener(() => hub.ShootRocket(true));
            rocket.OnRelease.AddListener(() => hub.ShootRocket(false));
        }
    }

    /// <summary>The helicopter's camera: the game's chase camera, set on the helicopter by the hub's entry.</summary>
    static SceneObject HeliChaseRig(Engine.Scene.Scene scene)
    {
        var rig = scene.CreateObject("HeliCamera");
        rig.Tag = Camera.MainCameraTag;
        // Below every other camera's depth, so while it is live it is the main camera the chase camera sets up.
        Lens(rig.AddComponent<Camera>()).Depth = -1f;
        var chase = rig.AddComponent<CameraMove>();
        chase.DistanceDefault = 15f;
        chase.AngleDefault = 16f;
        chase.UpDefault = 2.5f;
        chase.layerMask = Layers.StaticMask;
        rig.SetActive(false);
        return rig;
    }

    /// <summary>A camera that follows a ride from behind and above (the helicopter's, the train's).</summary>
    static SceneObject FollowRig(Engine.Scene.Scene scene, string name, float distance, float height)
    {
        var rig = scene.CreateObject(name);
        rig.Tag = Camera.MainCameraTag;
        Lens(rig.AddComponent<Camera>());
        var follow = rig.AddComponent<HelicopterCamera>();
        follow.Distance = distance;
        follow.Height = height;
        rig.SetActive(false);
        return rig;
    }
}

/// <summary>On a ride's camera rig: whenever the rig comes on, it follows (or looks at) the hub's current vehicle.</summary>
public sealed class FollowCurrentVehicle : Behaviour
{
    protected override void OnEnable()
    {
        var ride = Service<GameManager>()?.CurrentCar;
        if (ride == null) return;
        GetComponent<CarCamera>()?.SetTarget(ride);
        if (GetComponent<HelicopterLookAt>() is { } look) look.Target = ride.Node;
    }
}

/// <summary>
/// A look round "GamePlay" for checking it by eye: the city from above, then each kind of parked
/// vehicle in turn, <see cref="FramesPerView"/> frames each (a run of n frames ends on view
/// n / <see cref="FramesPerView"/>), by day, then at night, then in the rain. The on-foot camera
/// is taken over; nothing else changes.
/// </summary>
public static class GamePlayViews
{
    public const string Name = "GamePlayViews";
    public const int FramesPerView = 60;

    public static SceneDefinition Definition => new(Name, scene =>
    {
        var world = GamePlayScene.Build(scene, RunOptions.For(scene).CitySeed);
        var views = new List<(Vector3 Eye, Vector3 Target)>();
        var plan = world.Plan;
        var centre = new Vector3((plan.LandMin.X + plan.LandMax.X) * 0.5f, 0f, (plan.LandMin.Y + plan.LandMax.Y) * 0.5f);
        var start = world.Player.Node.Position;
        views.Add((start + new Vector3(-160f, 230f, -260f), start + new Vector3(0f, 0f, 60f)));
        views.Add((centre + new Vector3(0f, 650f, -700f), centre));
        // A rooftop turbine and a rooftop fan, from a few metres off.
        var wind = CityGenerator.PlaceWind(plan);
        foreach (var kind in new[] { WindMachine.Turbine, WindMachine.Fan })
            foreach (var w in wind.Where(w => w.Kind == kind).Take(1))
                views.Add((w.Position + new Vector3(14f, 9f, -12f), w.Position + Vector3.UnitY * 4f));
        foreach (var spot in (ReadOnlySpan<string>)["Parked_Car0", "Parked_Bike0", "Parked_Heli", "Parked_Boat0", "Parked_Train", "Parked_Tank"])
            if (world.Parked.TryGetValue(spot, out var v))
            {
                var at = v.Node.Position;
                var back = -v.Node.Forward * (spot == "Parked_Train" ? 30f : 11f);
                views.Add((at + back + v.Node.Right * 6f + Vector3.UnitY * (spot == "Parked_Train" ? 12f : 5f), at + Vector3.UnitY));
            }
        var wheel = world.FunFairWheel.Node;
        views.Add((wheel.Position + wheel.Forward * 70f + wheel.Right * 25f + Vector3.UnitY * 12f, wheel.Position + Vector3.UnitY * 22f));
        // The on-foot player from a few metres off, and the street ahead at eye height.
        var ahead = world.Player.Node.Forward;
        var side = world.Player.Node.Right;
        views.Add((start + ahead * 3.2f + side * 1.2f + Vector3.UnitY * 1.7f, start + Vector3.UnitY * 1.1f));
        views.Add((start - ahead * 4f + Vector3.UnitY * 2.2f, start + ahead * 40f + Vector3.UnitY * 3f));
        var cam = world.TpsCamera.SceneObject;
        cam.GetComponent<ThirdPersonCamera>()!.Enabled = false;
        var cycle = cam.AddComponent<ViewCycle>();
        cycle.Views = views.ToArray();
        cycle.Level = world.Level;
        // The views count frames, the start cover game seconds: a fast display would show the
        // first views through the cover, so the look-round goes without it.
        world.Ui.Manager.blankimage?.SetActive(false);
    });
}

/// <summary>Puts its camera at each view in turn; each round of views has the next weather.</summary>
public sealed class ViewCycle : Behaviour
{
    static readonly WeatherKind[] Weathers = [WeatherKind.Day, WeatherKind.Night, WeatherKind.Rain];
    public (Vector3 Eye, Vector3 Target)[] Views = [];
    public LevelManager? Level;
    int _frame, _round;

    protected override void LateUpdate()
    {
        if (Views.Length == 0) return;
        int view = _frame++ / GamePlayViews.FramesPerView;
        int round = view / Views.Length % Weathers.Length;
        if (round != _round)
        {
            _round = round;
            Level?.ApplyWeather(Weathers[round]);
        }
        var (eye, target) = Views[view % Views.Length];
        Node.Position = eye;
        Node.LookAt(target);
    }
}

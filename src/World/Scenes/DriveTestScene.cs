/*
 * Builds a small drivable test ground in code and, for the second of its two scene definitions,
 * adds a script that plays it. The scene builder makes the ground, the interface, the player and
 * the camera rigs first, then the hub that refers to them all, and ties the interface's buttons to
 * the hub before it places the vehicles. From then on the hub's current vehicle and status are the
 * shared state: the panels read the current car for the speed text, the motorbike's camera rig
 * takes its target from it when switched on, and the tour waits on the status before each next
 * act. The tour steers through car and walker inputs and simulated button presses, so it needs the
 * panels, the pad order and the road measures set up here.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Bike;
using Game.Gameplay;
using Kits.Car;
using Kits.Character;
using Kits.Map;
using World.Layout;
using World.Templates;

namespace World.Scenes;

/// <summary>
/// The on-foot-and-cars test ground: flat ground with a block of buildings and the road round it,
/// three parked cars, a motorbike and the on-foot player, the hub with its cameras and a small
/// interface (entry buttons, the controls of each mode, a fuel gauge). Walk with WASD, run with
/// Left Shift, jump with Space; E gets in and out. "DriveTestTour" plays itself: walk to a car, drive
/// round the block, get out, walk to the motorbike and ride off.
/// </summary>
public static class DriveTestScene
{
    public const string Name = "DriveTest";
    public const string TourName = "DriveTestTour";

    /// <summary>
    /// The start lies 0.05 above the ground plane. The two vehicle spots below are at height 0
    /// instead, because Place adds each vehicle's own rest height.
    /// </summary>
    public static readonly Vector3 PlayerStart = new(0f, 0.05f, -6f);
    public static readonly Vector3 FirstCarSpot = new(3.5f, 0f, 2f);
    public static readonly Vector3 BikeSpot = new(-5f, 0f, -2f);
    /// <summary>The block the tour drives round, corner to corner (x and z).</summary>
    public const float BlockMin = 14f, BlockMax = 54f;

    /// <summary>
    /// Both scenes come from the same Build, so a change to the ground, the vehicles or the panels
    /// also changes what the tour has to walk and drive through.
    /// </summary>
    public static SceneDefinition Definition => new(Name, scene => Build(scene, tour: false));
    public static SceneDefinition TourDefinition => new(TourName, scene => Build(scene, tour: true));

    public static void Build(Engine.Scene.Scene scene, bool tour)
    {
        Layers.ApplyCollisionMatrix();
        Lighting(scene);
        Ground(scene);
        scene.CreateObject("Skidmarks").AddComponent<SkidmarkManager>();

        // The panels are built before the hub exists, so they stay unbound until ui.Wire(hub)
        // further down; their Update shows no speed before that.
        var ui = DriveTestPanels.Build(scene);

        var player = SceneObject.Instantiate(CharacterTemplates.CreatePlayer(), scene, PlayerStart, Quaternion.Identity);

        // This camera and the two on the ride rigs below all carry the main camera tag. Only this
        // one starts active, to match a start on foot; a rig that began switched on would add a
        // second live main camera.
        var tpsCam = scene.CreateObject("TpsCamera");
        tpsCam.Tag = Camera.MainCameraTag;
        Lens(tpsCam.AddComponent<Camera>());
        var orbit = tpsCam.AddComponent<ThirdPersonCamera>();
        orbit.target = player.Node;
        orbit.cullingLayers = Layers.StaticMask;
        player.GetComponent<ThirdPersonInput>()!.tpCamera = orbit;

        var vehicleRig = scene.CreateObject("VehicleCamera");
        var chase = vehicleRig.AddComponent<CarCamera>();
        chase.collisionLayers = Layers.StaticMask;
        var vehicleCam = scene.CreateObject("Camera", vehicleRig.Node);
        vehicleCam.Tag = Camera.MainCameraTag;
        Lens(vehicleCam.AddComponent<Camera>());
        // The rig is switched off as a whole, with its lens on a child object, so activating the
        // rig object is enough to bring the camera and its chase script on together.
        vehicleRig.SetActive(false);

        var bikeRig = scene.CreateObject("BikeCam");
        var bikeChase = bikeRig.AddComponent<CarCamera>();
        bikeChase.collisionLayers = Layers.StaticMask;
        bikeChase.TPSDistance = 4.6f;
        bikeChase.TPSHeight = 1.8f;
        bikeChase.lookAtHeight = 0.9f;
        // Needed because this rig gets no target here: FollowCurrentRide sets one every time the
        // rig is enabled. During this build there is no current ride yet, so it returns without
        // doing anything.
        bikeRig.AddComponent<FollowCurrentRide>();
        var bikeCam = scene.CreateObject("Camera", bikeRig.Node);
        bikeCam.Tag = Camera.MainCameraTag;
        Lens(bikeCam.AddComponent<Camera>());
        bikeRig.SetActive(false);

        var hudObj = scene.CreateObject("HUD Navigation");
        var hud = hudObj.AddComponent<HudNavigationSystem>();
        var minimap = hudObj.AddComponent<MapCanvasController>();

        // The hub comes after the player, the rigs and the map objects because its fields take
        // references to them. A new camera rig or panel that the hub must know has to be made
        // above this point or assigned later.
        var hub = scene.CreateObject("GameManager").AddComponent<GameManager>();
        hub.TPSPlayer = player;
        hub.TpsCamera = tpsCam.Node;
        hub.VehicleCamera = vehicleRig.Node;
        hub.BikeCam = bikeRig.Node;
        hub.hud = hud;
        hub.MapCanvasController = minimap;
        // Weather, traffic and water are bare objects with no components added here; they give the
        // hub's fields something to refer to on a ground that has none of these.
        hub.Weather = scene.CreateObject("Weather").Node;
        hub.TrafficSpawn = scene.CreateObject("TrafficSpawn").Node;
        hub.WaterForMen = scene.CreateObject("WaterFormen");
        hub.waterForCar = scene.CreateObject("waterForCAr");
        hub.waterForCar.SetActive(false);
        ui.Wire(hub);

        // The order matters to the tour, which takes the first entry as its car. That car stands
        // at FirstCarSpot, close to where the player starts and beside the west road the route
        // begins on.
        var cars = new[]
        {
            Place(scene, VehicleTemplates.CreateCar(CarModel.SportsCar, new Color(0.8f, 0.12f, 0.1f), name: "Roadster"), FirstCarSpot, 0f),
            Place(scene, VehicleTemplates.CreateCar(CarModel.FamilyCar, new Color(0.15f, 0.35f, 0.8f), name: "Estate"), new Vector3(-6f, 0f, 9f), 0f),
            Place(scene, VehicleTemplates.CreateCar(CarModel.Pickup, new Color(0.2f, 0.6f, 0.25f), name: "Pickup"), new Vector3(9f, 0f, -8f), 90f),
        };
        var bike = Place(scene, VehicleTemplates.CreateMotorbike(BikeModel.Scrambler, "Vantor"), BikeSpot, 0f);

        if (tour)
        {
            var t = scene.CreateObject("Tour").AddComponent<DriveTestTour>();
            t.Car = cars[0];
            t.Bike = bike;
            t.Panels = ui;
        }
    }

    /// <summary>
    /// The spot is the ground point under the vehicle. The template's rest height is added on top,
    /// so a vehicle of any size starts standing on the ground rather than sunk into it; yaw is in
    /// degrees about the vertical.
    /// </summary>
    static SceneObject Place(Engine.Scene.Scene scene, SceneObject template, Vector3 spot, float yaw)
    {
        return SceneObject.Instantiate(template, scene, spot + Vector3.UnitY * VehicleTemplates.RestHeight(template), MathX.Euler(0f, yaw, 0f));
    }

    static void Lens(Camera cam)
    {
        cam.FieldOfView = 62f;
        cam.NearClipPlane = 0.2f;
        // Lies beyond the fog's end distance of 700 set in Lighting, so the ground has faded fully
        // into the fog before the far plane cuts it off.
        cam.FarClipPlane = 900f;
    }

    static void Lighting(Engine.Scene.Scene scene)
    {
        var settings = RenderSettings.For(scene);
        // One colour serves both the sky's horizon and the fog, so distant ground fades into the
        // sky without a visible edge. Change it here, not in one of the two uses.
        var horizon = new Color(0.78f, 0.85f, 0.93f);
        settings.Skybox = Material.CreateSky(new Color(0.24f, 0.44f, 0.8f), horizon, new Color(0.3f, 0.3f, 0.28f));
        settings.Fog = true;
        settings.FogColor = horizon;
        settings.FogStartDistance = 150f;
        settings.FogEndDistance = 700f;
        settings.AmbientSkyColor = new Color(0.5f, 0.55f, 0.65f);
        settings.AmbientEquatorColor = new Color(0.4f, 0.4f, 0.42f);
        settings.AmbientGroundColor = new Color(0.25f, 0.23f, 0.2f);
        var sun = scene.CreateObject("Sun");
        sun.Node.LocalRotation = MathX.Euler(52f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;
        settings.Sun = light;
    }

    static void Ground(Engine.Scene.Scene scene)
    {
        var grass = new Material("Grass")
        {
            Color = new Color(0.48f, 0.58f, 0.4f),
            MainTexture = Texture2D.Checker(64, 2, new Color32(235, 235, 235), new Color32(205, 210, 198), "Grass Tiles"),
        };
        var ground = TestGrounds.Field(scene, 800f, 160f, grass);
        ground.Layer = Layers.Ground;
        ground.Tag = Tags.DriftOK;

        // The road round the block, and a car park in front of it.
        var asphalt = new Material("Asphalt") { Color = new Color(0.24f, 0.24f, 0.26f) };
        var paint = new Material("Road Paint") { Color = new Color(0.92f, 0.9f, 0.8f), Unlit = true };
        const float w = 8f;
        // The block grown by half a road width on each side: 14 - 4 = 10 and 54 + 4 = 58. The road
        // middles lie a full width outside the block, at 6 and 62, so the inner kerbs fall exactly
        // on 10 and 58.
        float lo = BlockMin - w * 0.5f, hi = BlockMax + w * 0.5f;
        Flat(scene, "Road West", new Vector3(BlockMin - w, 0.02f, (lo + hi) * 0.5f), new Vector2(w, hi - lo + w), asphalt);
        Flat(scene, "Road East", new Vector3(BlockMax + w, 0.02f, (lo + hi) * 0.5f), new Vector2(w, hi - lo + w), asphalt);
        // The south and north roads run from -2 to 70 in x and cross the ends of the other two.
        // They lie 0.001 higher, and the car park 0.001 lower, because overlapping planes at one
        // height would flicker; the bay lines sit highest at 0.025.
        Flat(scene, "Road South", new Vector3((lo + hi) * 0.5f, 0.021f, BlockMin - w), new Vector2(hi - lo + w * 3f, w), asphalt);
        Flat(scene, "Road North", new Vector3((lo + hi) * 0.5f, 0.021f, BlockMax + w), new Vector2(hi - lo + w * 3f, w), asphalt);
        Flat(scene, "Car Park", new Vector3(0f, 0.019f, 0f), new Vector2(26f, 26f), asphalt);
        for (int i = 0; i < 6; i++)
            Flat(scene, "Bay Line", new Vector3(-7.5f + i * 5f, 0.025f, 6f), new Vector2(0.15f, 5f), paint);

        // The block: a few buildings of different heights.
        var rng = new Random(8);
        var colours = new[] { new Color(0.78f, 0.42f, 0.33f), new Color(0.85f, 0.75f, 0.55f), new Color(0.55f, 0.62f, 0.72f), new Color(0.7f, 0.7f, 0.66f) };
        int k = 0;
        // Gives x and z the values 20, 33 and 46, so nine buildings. Each is 10 wide, which leaves
        // gaps of 3 between them, and the last ends at 51, clear of the road's inner edge at 58.
        for (float x = BlockMin + 6f; x < BlockMax - 3f; x += 13f)
            for (float z = BlockMin + 6f; z < BlockMax - 3f; z += 13f)
            {
                // Heights fall between 6 and 24. The generator has a fixed seed, so the skyline
                // comes out the same on each run; another draw added before this one would shift
                // all the heights after it.
                float h = 6f + rng.NextSingle() * 18f;
                Building(scene, new Vector3(x, 0f, z), new Vector3(10f, h, 10f), new Material("Building") { Color = colours[k++ % colours.Length] });
            }
        Building(scene, new Vector3(-30f, 0f, 20f), new Vector3(14f, 12f, 20f), new Material("Hall") { Color = new Color(0.6f, 0.55f, 0.5f) });
        Building(scene, new Vector3(-24f, 0f, -30f), new Vector3(18f, 8f, 12f), new Material("Shed") { Color = new Color(0.5f, 0.56f, 0.6f) });
    }

    /// <summary>
    /// Adds a renderer but no collider, so bodies rest on the ground below and not on the plate.
    /// The small heights passed in only decide which plate is drawn on top.
    /// </summary>
    static void Flat(Engine.Scene.Scene scene, string name, Vector3 centre, Vector2 size, Material material)
    {
        var o = scene.CreateObject(name);
        o.Layer = Layers.Road;
        o.Node.Position = centre;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreatePlane(size.X, size.Y);
        r.SharedMaterial = material;
        r.ShadowCastingMode = ShadowCastingMode.Off;
    }

    static void Building(Engine.Scene.Scene scene, Vector3 foot, Vector3 size, Material material)
    {
        var o = scene.CreateObject("Building");
        o.Layer = Layers.Buildings;
        // The box is centred on its object, so it is lifted by half its height to stand on its
        // foot: a hall 12 high gets its centre at 6. The collider takes the same size and so
        // matches the visible walls.
        o.Node.Position = foot + new Vector3(0f, size.Y * 0.5f, 0f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateBox(size);
        r.SharedMaterial = material;
        o.AddComponent<BoxCollider>().Size = size;
    }
}

/// <summary>
/// The test ground's interface: the cover, the controls of walking, driving and riding with their
/// exit buttons, the entry buttons, and a speed and fuel read-out. It is the part of the in-game
/// interface the rides switch.
/// </summary>
public sealed class DriveTestPanels : Behaviour, IGameplayUi
{
    public SceneObject? Cover, OnFoot, Car, Bike, Rocket, AdBreak, Wasted, Dead, OutOfFuelPanel;
    public Image? FuelFill;
    public Text? SpeedText;
    public Button? GetInCar, GetOnBike, GetOutCar, GetOffBike;
    public MotorbikeButton[] BikePads = [];
    public CarMobileControls? CarPads;
    /// <summary>
    /// Null until Wire is called; Update treats that the same as having no current car.
    /// </summary>
    GameManager? _hub;

    /// <summary>
    /// The hub's side sees the panels under the interface's names, while Build fills the shorter
    /// fields. Each property reads its field at the time of the call, so it gives null until Build
    /// has assigned it.
    /// </summary>
    SceneObject? IGameplayUi.BlankImage => Cover;
    SceneObject? IGameplayUi.OnFootControlsPanel => OnFoot;
    SceneObject? IGameplayUi.CarControlsPanel => Car;
    SceneObject? IGameplayUi.BikeControlsPanel => Bike;
    SceneObject? IGameplayUi.RocketButton => Rocket;
    SceneObject? IGameplayUi.AdBrakepanel => AdBreak;
    SceneObject? IGameplayUi.Wasted => Wasted;
    SceneObject? IGameplayUi.DeadPanel => Dead;

    /// <summary>
    /// Registered under the interface type, not the class, so code that asks the scene for
    /// IGameplayUi finds this set of panels. OnDestroy withdraws it so that no later look-up gets a
    /// destroyed one.
    /// </summary>
    protected override void Awake() => SceneObject.Scene?.AddService<IGameplayUi>(this);

    protected override void OnDestroy() => SceneObject.Scene?.RemoveService<IGameplayUi>(this);

    public void OnAnyPanelAppear() { }
    public void ShowGamePlay() { }
    public void MissionWasted() => Log.Info("DriveTest: mission wasted");
    public void MainPlayerKill() => Log.Info("DriveTest: the player was killed");

    /// <summary>
    /// The fraction is clamped only for the bar: 1.2 draws a full bar, while 0 or less draws an
    /// empty one and also opens the out-of-fuel banner.
    /// </summary>
    public void FillFuelbar(float fillAmount)
    {
        if (FuelFill != null) FuelFill.FillAmount = MathX.Clamp01(fillAmount);
        if (fillAmount <= 0f) OutOfFuelPanel?.SetActive(true);
    }

    /// <summary>Binds the buttons to the hub.</summary>
    public void Wire(GameManager hub)
    {
        _hub = hub;
        GetInCar?.OnClick.AddListener(hub.GetInVehicle);
        GetOnBike?.OnClick.AddListener(hub.SitOnBike);
        GetOutCar?.OnClick.AddListener(hub.GetOutVehicle);
        GetOffBike?.OnClick.AddListener(hub.GetOffBike);
    }

    // Speed of the car being driven, shown whole; the figures are made once.
    static readonly string[] Speeds = Enumerable.Range(0, 400).Select(i => i + " km/h").ToArray();

    protected override void Update()
    {
        // On foot, or on a ride without a CarController, the text keeps its last value; it sits
        // inside the car panel.
        if (SpeedText == null || _hub?.CurrentCar?.GetComponent<CarController>() is not { } car) return;
        // Rounds, then clamps to the prepared strings: 63.6 shows as 64 km/h, and anything above
        // 399 stays at 399 km/h. Picking a ready string avoids making a new one each frame.
        int s = Math.Clamp((int)MathF.Round(car.Speed), 0, Speeds.Length - 1);
        SpeedText.Value = Speeds[s];
    }

    public static DriveTestPanels Build(Engine.Scene.Scene scene)
    {
        var canvas = UiBuild.Canvas(scene, "Canvas");
        var root = canvas.SceneObject;
        var panels = root.AddComponent<DriveTestPanels>();

        var onFoot = UiBuild.Rect(root, "TpsControle").SceneObject;
        Hint(onFoot, "WASD walk · Shift run · Space jump · right drag look · E get in");
        var car = UiBuild.Rect(root, "CarControle").SceneObject;
        Hint(car, "W/S drive and brake · A/D steer · Space hand brake · Shift nitro · E get out");
        var bike = UiBuild.Rect(root, "BikeControles").SceneObject;
        Hint(bike, "W/S throttle and brake · A/D steer · Space hand brake · E get off");

        panels.GetOutCar = Action(car, "GetOut", "GET OUT  [E]", new Vector2(-30f, -30f));
        panels.GetOffBike = Action(bike, "GetOff", "GET OFF  [E]", new Vector2(-30f, -30f));

        // Car pads (the keyboard works as well) and the speed and fuel read-out.
        var pads = car.AddComponent<CarMobileControls>();
        // The pads are circles 150 across. The nearest centres are 180 apart, gas and brake about
        // 184, so they do not overlap; keep more than 150 between centres when moving one.
        pads.gasButton = Pad(car, "Gas", "GO", UiAnchor.BottomRight, new Vector2(-110f, 150f));
        pads.brakeButton = Pad(car, "Brake", "BRK", UiAnchor.BottomRight, new Vector2(-290f, 110f));
        pads.handbrakeButton = Pad(car, "HandBrake", "HB", UiAnchor.BottomRight, new Vector2(-110f, 330f));
        pads.nitroButton = Pad(car, "Nitro", "N2O", UiAnchor.BottomRight, new Vector2(-290f, 290f));
        pads.leftButton = Pad(car, "Left", "<", UiAnchor.BottomLeft, new Vector2(110f, 130f));
        pads.rightButton = Pad(car, "Right", ">", UiAnchor.BottomLeft, new Vector2(290f, 130f));
        var nos = UiBuild.Text(pads.nitroButton.SceneObject, "Count", "2", 28f);
        nos.Place(UiAnchor.Top, new Vector2(0f, 26f), new Vector2(80f, 40f));
        nos.Color = new Color(0.6f, 0.9f, 1f);
        pads.NosCountText = nos;
        panels.CarPads = pads;
        var dash = UiBuild.Image(car, "Dash", new Color(0f, 0f, 0f, 0.5f), 16f);
        dash.Place(UiAnchor.Top, new Vector2(0f, -70f), new Vector2(420f, 110f));
        var speed = UiBuild.Text(dash.SceneObject, "Speed", "0 km/h", 54f);
        speed.Place(UiAnchor.Top, new Vector2(0f, -8f), new Vector2(400f, 64f));
        speed.Color = Color.White;
        panels.SpeedText = speed;
        var track = UiBuild.Image(dash.SceneObject, "FuelTrack", new Color(1f, 1f, 1f, 0.18f), 6f);
        track.Place(UiAnchor.Bottom, new Vector2(0f, 16f), new Vector2(360f, 18f));
        // Stretched over the 360 wide track and filled from the left, so a fill amount of 0.5
        // covers the left 180 units.
        var fill = UiBuild.Image(track.SceneObject, "Fuel", new Color(1f, 0.75f, 0.2f), 6f).Filled(FillMethod.Horizontal, FillOrigin.Left, 1f);
        fill.RectNode!.Stretch();
        panels.FuelFill = fill;

        // Motorbike pads in the bindings' order: accelerate, reverse, hand brake, left, right, wheelie.
        panels.BikePads =
        [
            BikePad(bike, "Accelerate", "GO", UiAnchor.BottomRight, new Vector2(-110f, 150f)),
            BikePad(bike, "Reverse", "BRK", UiAnchor.BottomRight, new Vector2(-290f, 110f)),
            BikePad(bike, "HandBrake", "HB", UiAnchor.BottomRight, new Vector2(-110f, 330f)),
            BikePad(bike, "SteeringLeft", "<", UiAnchor.BottomLeft, new Vector2(110f, 130f)),
            BikePad(bike, "SteeringRight", ">", UiAnchor.BottomLeft, new Vector2(290f, 130f)),
            BikePad(bike, "Wheelie", "WHL", UiAnchor.BottomRight, new Vector2(-290f, 290f)),
        ];

        // Entry buttons, shown by the handle volumes.
        var controls = scene.CreateObject("ControlBindings").AddComponent<ControlBindings>();
        panels.GetInCar = Action(root, "GetInVehicle", "GET IN  [E]", new Vector2(0f, 180f), UiAnchor.Bottom);
        panels.GetOnBike = Action(root, "GetInBike", "RIDE  [E]", new Vector2(0f, 180f), UiAnchor.Bottom);
        controls.getInVehicle = panels.GetInCar.SceneObject;
        controls.getInBike = panels.GetOnBike.SceneObject;
        // These indices must follow the order of the BikePads list above. The tour also presses
        // pads 0, 3 and 4 by number, so a reordered list has to be changed in all three places.
        var b = controls.bikeInput;
        b.AccelerateButton = panels.BikePads[0];
        b.ReverseButton = panels.BikePads[1];
        b.HandBrakeButton = panels.BikePads[2];
        b.SteeringLeftButton = panels.BikePads[3];
        b.SteeringRightButton = panels.BikePads[4];
        b.WheelieButton = panels.BikePads[5];

        panels.Rocket = UiBuild.Rect(root, "RocketButton").SceneObject;
        panels.AdBreak = Banner(root, "AdBreak", "Advertisement", new Color(0f, 0f, 0f, 0.8f));
        panels.Wasted = Banner(root, "Wasted", "WASTED", new Color(0.5f, 0f, 0f, 0.6f));
        panels.Dead = Banner(root, "DeadPanel", "You died", new Color(0f, 0f, 0f, 0.7f));
        panels.OutOfFuelPanel = Banner(root, "OutOfFuel", "Out of fuel", new Color(0.3f, 0.2f, 0f, 0.75f));
        var cover = UiBuild.Image(root, "BlankImage", new Color(0.02f, 0.02f, 0.03f, 0.55f));
        cover.RectNode!.Stretch();
        // The cover stretches over the whole canvas; as a raycast target it would catch the clicks
        // meant for the buttons beneath it.
        cover.RaycastTarget = false;
        cover.SceneObject.SetActive(false);
        panels.Cover = cover.SceneObject;

        panels.OnFoot = onFoot;
        panels.Car = car;
        panels.Bike = bike;
        // The walking panel stays on, since the scene starts on foot. The panels are switched off
        // only here, after their children have been built and stored in the fields.
        car.SetActive(false);
        bike.SetActive(false);
        return panels;
    }

    static void Hint(SceneObject panel, string text)
    {
        var t = UiBuild.Text(panel, "Hint", text, 30f);
        t.Place(UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(1500f, 50f));
        t.Color = new Color(1f, 1f, 1f, 0.9f);
        t.Shadow = true;
    }

    static Button Action(SceneObject parent, string name, string label, Vector2 position, UiAnchor anchor = UiAnchor.TopRight)
    {
        var button = UiBuild.Button(parent, name, label, null, 38f);
        button.Place(anchor, position, new Vector2(330f, 90f));
        // With the pivot in its own top right corner, the offset of -30, -30 becomes a margin of
        // 30 from both screen edges. It is set after Place, and only for the exit buttons, which
        // use the default anchor.
        if (anchor == UiAnchor.TopRight) button.GetRect().Pivot = new Vector2(1f, 1f);
        button.BoundKey = Key.E;
        return button;
    }

    static CarControlButton Pad(SceneObject panel, string name, string label, UiAnchor anchor, Vector2 position)
    {
        var image = PadImage(panel, name, label, anchor, position);
        var pad = image.SceneObject.AddComponent<CarControlButton>();
        pad.Colors = UiBuild.ButtonColors;
        return pad;
    }

    static MotorbikeButton BikePad(SceneObject panel, string name, string label, UiAnchor anchor, Vector2 position)
    {
        var image = PadImage(panel, name, label, anchor, position);
        var pad = image.SceneObject.AddComponent<MotorbikeButton>();
        pad.Colors = UiBuild.ButtonColors;
        return pad;
    }

    static Image PadImage(SceneObject panel, string name, string label, UiAnchor anchor, Vector2 position)
    {
        var image = UiBuild.Image(panel, name, UiBuild.ButtonColor.WithAlpha(0.55f));
        image.Shape = ImageShape.Ellipse;
        image.Place(anchor, position, new Vector2(150f, 150f));
        var text = UiBuild.Text(image.SceneObject, "Label", label, 40f);
        text.RectNode!.Stretch();
        text.Color = Color.White;
        return image;
    }

    static SceneObject Banner(SceneObject root, string name, string text, Color colour)
    {
        var image = UiBuild.Image(root, name, colour, 12f);
        image.Place(UiAnchor.Center, new Vector2(0f, 120f), new Vector2(700f, 140f));
        var t = UiBuild.Text(image.SceneObject, "Text", text, 64f);
        t.RectNode!.Stretch();
        t.Color = Color.White;
        image.SceneObject.SetActive(false);
        return image.SceneObject;
    }
}

/// <summary>On a ride's camera rig: whenever the rig comes on, it follows the hub's current vehicle (a motorbike by its steered frame).</summary>
public sealed class FollowCurrentRide : Behaviour
{
    /// <summary>
    /// Runs at each activation rather than once, because the player may have changed rides in
    /// between. The hub must therefore have set its current vehicle before it switches the rig on;
    /// otherwise the rig keeps its earlier target.
    /// </summary>
    protected override void OnEnable()
    {
        var ride = Service<GameManager>()?.CurrentCar;
        var chase = GetComponent<CarCamera>();
        if (ride == null || chase == null) return;
        // Becomes null for a ride without a MotorbikeController, which also clears the heading
        // source left by an earlier motorbike.
        chase.headingSource = ride.GetComponent<MotorbikeController>()?.bikeReferences.Rotator;
        chase.SetTarget(ride);
    }
}

/// <summary>
/// Plays the test ground by itself: walks to the first car, gets in, drives round the block and
/// back, gets out, walks to the motorbike, gets on and rides away. It writes the inputs the
/// player's controls would, and presses the on-screen buttons the player would press.
/// </summary>
public sealed class DriveTestTour : Behaviour
{
    public enum Phase { WalkToCar, Driving, Stopping, WalkToBike, Riding, Done }

    public SceneObject? Car, Bike;
    public DriveTestPanels? Panels;

    public Phase Current { get; private set; }
    public float PhaseTime { get; private set; }
    /// <summary>
    /// Index into the route of the point being driven to. It only goes up and ends one past the
    /// last point, so Drive must not be called again after it has returned true.
    /// </summary>
    int _waypoint;
    Vector3[] _route = [];

    protected override void Start()
    {
        const float lane = DriveTestScene.BlockMin - 8f; // the west road's middle
        const float far = DriveTestScene.BlockMax + 8f;
        // Follows the road middles at 6 and 62: up the west road, along the north, down the east
        // and back along the south, then to a stop on the car park.
        _route =
        [
            new Vector3(lane, 0f, 4f),
            new Vector3(lane, 0f, far),
            new Vector3(far, 0f, far),
            new Vector3(far, 0f, lane),
            new Vector3(lane, 0f, lane),
            new Vector3(2f, 0f, -10f),
        ];
        Enter(Phase.WalkToCar);
    }

    void Enter(Phase phase)
    {
        // Resetting the time here lets each phase measure its waits from its own start; change
        // phase through this method, not by setting Current.
        Current = phase;
        PhaseTime = 0f;
        Log.Report($"tour: {phase} at frame {GameTime.FrameCount}");
    }

    protected override void Update()
    {
        var hub = Service<GameManager>();
        if (hub == null || Car == null || Bike == null) return;
        PhaseTime += GameTime.DeltaTime;
        switch (Current)
        {
            case Phase.WalkToCar:
                if (WalkTo(hub, Car, Car.GetComponent<VehicleProperties>()!.TpsPosition!.Position, Panels?.GetInCar)) Enter(Phase.Driving);
                break;
            case Phase.Driving:
                // The click on the entry button only begins getting in. Driving waits until the
                // hub reports the new status, and the getting-off and riding phases wait in the
                // same way.
                if (hub.TpsStatus != PlayerStatus.CarDriving) break;
                if (Drive(Car.GetComponent<CarController>()!)) Enter(Phase.Stopping);
                break;
            case Phase.Stopping:
            {
                var car = Car.GetComponent<CarController>()!;
                car.throttleInput = 0f;
                car.steerInput = 0f;
                // Brakes only while the car still rolls forward faster than 0.3, then lets go, so
                // the pedal is not held at a standstill.
                car.brakeInput = car.ForwardSpeed > 0.3f ? 1f : 0f;
                if (car.Speed < 1.5f && PhaseTime > 0.5f)
                {
                    car.brakeInput = 0f;
                    // Hands the car's inputs back before the exit button is pressed; Drive had
                    // claimed them, and the tour does not touch the car again.
                    car.externalController = false;
                    Panels?.GetOutCar?.SimulateClick();
                    Enter(Phase.WalkToBike);
                }
                break;
            }
            case Phase.WalkToBike:
                if (hub.TpsStatus != PlayerStatus.ThirdPerson || PhaseTime < 1.2f) break;
                if (WalkTo(hub, Bike, Bike.GetComponent<BikeProperties>()!.bikePos!.Position, Panels?.GetOnBike)) Enter(Phase.Riding);
                break;
            case Phase.Riding:
                if (hub.TpsStatus != PlayerStatus.BikeDriving) break;
                Ride(Bike);
                if (PhaseTime > 30f) Enter(Phase.Done);
                break;
        }
    }

    /// <summary>Walks the player towards <paramref name="spot"/>; presses the entry button once it offers <paramref name="vehicle"/>.</summary>
    static bool WalkTo(GameManager hub, SceneObject vehicle, Vector3 spot, Button? entry)
    {
        var player = hub.TPSPlayer;
        var walker = player?.GetComponent<ThirdPersonController>();
        if (player == null || walker == null) return false;
        var input = player.GetComponent<ThirdPersonInput>();
        // The player's own input component is switched off so that it does not compete with the
        // values written to the walker here. It comes back on when the entry button is pressed.
        if (input != null) input.Enabled = false;
        var d = spot - player.Node.Position;
        d.Y = 0f;
        // A visible button is not enough: it may be offering a different vehicle, so the hub's
        // current one must be the vehicle wanted. Without an entry button the walk never
        // completes.
        if (entry != null && entry.SceneObject.ActiveInHierarchy && hub.CurrentCar == vehicle)
        {
            walker.input = Vector2.Zero;
            walker.moveReference = null;
            if (input != null) input.Enabled = true;
            entry.SimulateClick();
            return true;
        }
        walker.moveReference = null; // world axes: x right, y forward
        // Normalising a zero vector would give NaN, so a player standing on the spot gets no
        // direction at all.
        var dir = d.Length() > 1e-3f ? Vector3.Normalize(d) : Vector3.Zero;
        // Sprints beyond 8, walks at full input down to 3, then at half input, so the player does
        // not overshoot the small area where the button appears.
        walker.input = new Vector2(dir.X, dir.Z) * (d.Length() > 3f ? 1f : 0.5f);
        walker.isSprinting = d.Length() > 8f;
        return false;
    }

    /// <summary>Rides out into the open field, away from the buildings, then carves long turns there.</summary>
    void Ride(SceneObject bike)
    {
        var pads = Panels?.BikePads ?? [];
        if (pads.Length < 5) return;
        var heading = bike.GetComponent<MotorbikeController>()?.bikeReferences.Rotator ?? bike.Node;
        var target = new Vector3(20f, 0f, -110f);
        var to = target - bike.Node.Position;
        to.Y = 0f;
        pads[0].SimulatePress();
        // Positive angles mean a right turn. Within 15 of the target the real angle is replaced by
        // 40, which holds the right pad down; once the motorbike has swung out past 15 it steers
        // back, and this repeats as long turns.
        float angle = to.Length() > 15f ? MathX.SignedAngle(heading.Forward, Vector3.Normalize(to), Vector3.UnitY) : 40f;
        if (angle > 8f) { pads[4].SimulatePress(); pads[3].SimulateRelease(); }
        else if (angle < -8f) { pads[3].SimulatePress(); pads[4].SimulateRelease(); }
        else { pads[3].SimulateRelease(); pads[4].SimulateRelease(); }
    }

    /// <summary>Follows the route round the block; true once the last point is reached.</summary>
    bool Drive(CarController car)
    {
        car.externalController = true;
        var target = _route[_waypoint];
        var to = target - car.Node.Position;
        to.Y = 0f;
        bool last = _waypoint == _route.Length - 1;
        // Ordinary points count as reached within 9, so corners are cut a little, and the last
        // within 4. The first point is about 3.2 from the car's parking spot, so the first call
        // already moves on to the second.
        if (to.Length() < (last ? 4f : 9f))
        {
            _waypoint++;
            return last;
        }
        float angle = MathX.SignedAngle(car.Node.Forward, Vector3.Normalize(to), Vector3.UnitY);
        // Full lock from 25 degrees off course, in proportion below that: 10 degrees gives 0.4.
        car.steerInput = MathX.Clamp(angle / 25f, -1f, 1f);
        // Aims for 55 on the straights, 30 when more than 30 degrees off course and 25 on the last
        // leg. The brake waits for 12 above the aim, so in a turn the car drives below 30, coasts
        // from 30 to 42 and brakes above that, without switching between pedals.
        float wanted = last ? 25f : MathF.Abs(angle) > 30f ? 30f : 55f;
        car.throttleInput = car.Speed < wanted ? 0.8f : 0f;
        car.brakeInput = car.Speed > wanted + 12f ? 0.6f : 0f;
        car.handbrakeInput = 0f;
        return false;
    }
}

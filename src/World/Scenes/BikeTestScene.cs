using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Bike;
using Kits.Cameras;
using World.Layout;
using World.Templates;

namespace World.Scenes;

/// <summary>
/// The motorbike's test ground: a flat field with a slope, a ramp, a step and a wall, and two
/// motorbikes of which the switcher keeps one out, ridden from the keyboard (W/S throttle and
/// brake, A/D steer, Space hand brake, Left Ctrl wheelie, C camera) or the on-screen pads, with
/// the speedometer, skid marks, smoke, sound, the animated rider and the motorbike's camera rig.
/// Buttons switch motorbikes, reset the current one to its start and stand it up after a crash.
/// Until the rider touches a control, a demo rides it: a run, a leaning turn, a hand-brake slide,
/// then a run at the wall that throws the rider off.
/// </summary>
public static class BikeTestScene
{
    public const string Name = "BikeTest";
    public const string DemoHint = "DEMO - press a key or a pad to ride";

    public static SceneDefinition Definition => new(Name, Build);

    public static void Build(Engine.Scene.Scene scene)
    {
        var settings = RenderSettings.For(scene);
        var horizon = new Color(0.76f, 0.84f, 0.92f);
        settings.Skybox = Material.CreateSky(new Color(0.25f, 0.45f, 0.8f), horizon, new Color(0.3f, 0.3f, 0.28f));
        settings.AmbientSkyColor = new Color(0.5f, 0.55f, 0.65f);
        settings.AmbientEquatorColor = new Color(0.4f, 0.4f, 0.42f);
        settings.AmbientGroundColor = new Color(0.25f, 0.23f, 0.2f);
        var sun = scene.CreateObject("Sun");
        sun.Node.LocalRotation = MathX.Euler(55f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;
        settings.Sun = light;

        BuildGround(scene);

        // The display and the bindings exist before the motorbike wakes, so it finds them.
        var panel = BuildControls(scene, out var pads);
        var bindings = scene.CreateObject("ControlBindings").AddComponent<ControlBindings>();
        var b = bindings.bikeInput;
        b.AccelerateButton = pads[0];
        b.ReverseButton = pads[1];
        b.HandBrakeButton = pads[2];
        b.SteeringLeftButton = pads[3];
        b.SteeringRightButton = pads[4];
        b.WheelieButton = pads[5];

        // Two motorbikes, each parked under its spawn point (the reset puts a motorbike back on it);
        // the switcher keeps one of them out at a time.
        var skids = BikeTemplates.CreateSkidmarks();
        var smoke = BikeTemplates.CreateTireSmoke();
        var red = SpawnBike(scene, BikeTemplates.CreateMotorbike("VantorTest", startEnabled: true, skidmarks: skids, tireSmoke: smoke),
            "BikeSpawn", new Vector3(0f, 0.05f, -60f));
        var blue = SpawnBike(scene, BikeTemplates.CreateMotorbike("VantorBlue", new Color(0.1f, 0.35f, 0.85f), startEnabled: true,
            skidmarks: skids, tireSmoke: smoke), "BikeSpawnBlue", new Vector3(4f, 0.05f, -60f));

        var switcher = scene.CreateObject("BikeSwitcher").AddComponent<BikeSwitcher>();
        switcher.bikes = [red, blue];
        var reset = switcher.SceneObject.AddComponent<ResetBike>();
        reset.bikeSwitcher = switcher;
        switcher.previousBikeButton = Button(panel, "PreviousBike", "< BIKE", new Vector2(110f, -60f));
        switcher.nextBikeButton = Button(panel, "NextBike", "BIKE >", new Vector2(330f, -60f));
        reset.resetBikeButton = Button(panel, "ResetBike", "RESET", new Vector2(110f, -150f));
        reset.UnRagdollBikeButton = Button(panel, "UnRagdollBike", "UP", new Vector2(330f, -150f));

        // The real camera shows the live virtual camera of the ridden motorbike's rig.
        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 800f;
        camObj.AddComponent<CameraDirector>().OutputCamera = cam;
        camObj.Node.Position = new Vector3(-3f, 2.5f, -66f);
        camObj.Node.LookAt(new Vector3(0f, 0.8f, -60f));

        var demo = panel.AddComponent<BikeTestAutopilot>();
        demo.Pads = pads;
        demo.Hint = panel.FindDeep("DemoHint");
        demo.Switcher = switcher;
        demo.Reset = reset;
    }

    static MotorbikeController SpawnBike(Engine.Scene.Scene scene, SceneObject template, string spawnName, Vector3 at)
    {
        var spawn = scene.CreateObject(spawnName);
        spawn.Node.Position = at;
        return SceneObject.Instantiate(template, spawn.Node).GetComponent<MotorbikeController>()!;
    }

    static Button Button(SceneObject panel, string name, string label, Vector2 position)
    {
        var button = UiBuild.Button(panel, name, label, fontSize: 30f);
        button.Place(UiAnchor.TopLeft, position, new Vector2(200f, 70f));
        return button;
    }

    static void BuildGround(Engine.Scene.Scene scene)
    {
        var grass = new Material("Field")
        {
            Color = new Color(0.5f, 0.58f, 0.42f),
            MainTexture = Texture2D.Checker(64, 2, new Color32(235, 235, 235), new Color32(200, 206, 196), "Field Tiles"),
        };
        TestGrounds.Field(scene, 600f, 120f, grass).Layer = Layers.Ground;

        var concrete = new Material("Concrete") { Color = new Color(0.62f, 0.62f, 0.6f) };
        var brick = new Material("Wall") { Color = new Color(0.62f, 0.3f, 0.24f) };
        var ramp = new Material("Ramp") { Color = new Color(0.9f, 0.7f, 0.15f) };

        // A long gentle slope to the left, a kicker ramp and a kerb-like step ahead, a wall to the right.
        Block(scene, "Slope", new Vector3(-30f, 2.4f, 0f), new Vector3(12f, 0.4f, 40f), MathX.Euler(-7f, 0f, 0f), concrete, Layers.Road);
        Block(scene, "Ramp", new Vector3(20f, 0.55f, 10f), new Vector3(5f, 0.3f, 6f), MathX.Euler(-15f, 0f, 0f), ramp, Layers.Road);
        Block(scene, "Step", new Vector3(0f, 0.1f, 40f), new Vector3(10f, 0.2f, 6f), Quaternion.Identity, concrete, Layers.Sidewalk);
        Block(scene, "Wall", new Vector3(45f, 1f, 0f), new Vector3(1f, 2f, 60f), Quaternion.Identity, brick, Layers.Scenery);
    }

    static void Block(Engine.Scene.Scene scene, string name, Vector3 position, Vector3 size, Quaternion rotation, Material material, int layer)
    {
        var o = scene.CreateObject(name);
        o.Layer = layer;
        o.Node.SetPositionAndRotation(position, rotation);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.CreateBox(size);
        mr.SharedMaterial = material;
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>The riding panel: six hold pads and the speedometer.</summary>
    static SceneObject BuildControls(Engine.Scene.Scene scene, out MotorbikeButton[] pads)
    {
        var canvas = UiBuild.Canvas(scene, "Canvas");
        var panel = UiBuild.Rect(canvas.SceneObject, "BikeControles").SceneObject;

        pads = new[]
        {
            Pad(panel, "Accelerate", "GO", UiAnchor.BottomRight, new Vector2(-120f, 220f)),
            Pad(panel, "Reverse", "BRK", UiAnchor.BottomRight, new Vector2(-320f, 120f)),
            Pad(panel, "HandBrake", "HB", UiAnchor.BottomRight, new Vector2(-120f, 420f)),
            Pad(panel, "SteeringLeft", "<", UiAnchor.BottomLeft, new Vector2(120f, 140f)),
            Pad(panel, "SteeringRight", ">", UiAnchor.BottomLeft, new Vector2(320f, 140f)),
            Pad(panel, "Wheelie", "W", UiAnchor.BottomRight, new Vector2(-320f, 320f)),
        };

        var meter = UiBuild.Image(panel, "Speedometer", new Color(0f, 0f, 0f, 0.45f), 18f);
        meter.Place(UiAnchor.Top, new Vector2(0f, -90f), new Vector2(520f, 150f));
        var handler = meter.SceneObject.AddComponent<Speedometer>();
        var kmh = UiBuild.Text(meter.SceneObject, "KMH", "000", 72f, TextAlign.MiddleLeft);
        kmh.Place(UiAnchor.Left, new Vector2(30f, 10f), new Vector2(200f, 90f));
        kmh.Color = Color.White;
        var gear = UiBuild.Text(meter.SceneObject, "Gear", "1", 72f);
        gear.Place(UiAnchor.Right, new Vector2(-50f, 10f), new Vector2(110f, 90f));
        gear.Color = new Color(1f, 0.85f, 0.2f);
        var rpm = UiBuild.Text(meter.SceneObject, "RPM", "0", 32f, TextAlign.MiddleCenter);
        rpm.Place(UiAnchor.Center, new Vector2(30f, 20f), new Vector2(180f, 50f));
        rpm.Color = new Color(0.8f, 0.9f, 1f);
        var track = UiBuild.Image(meter.SceneObject, "RpmTrack", new Color(1f, 1f, 1f, 0.15f), 6f);
        track.Place(UiAnchor.Bottom, new Vector2(0f, 22f), new Vector2(460f, 20f));
        var bar = UiBuild.Image(track.SceneObject, "RpmBar", Color.White, 6f).Filled(FillMethod.Horizontal, FillOrigin.Left, 0f);
        bar.RectNode!.Stretch();
        handler.KMHLabel = kmh;
        handler.RPMLabel = rpm;
        handler.GearLabel = gear;
        handler.RpmImage = bar;

        var hint = UiBuild.Text(panel, "DemoHint", DemoHint, 34f);
        hint.Place(UiAnchor.Top, new Vector2(0f, -215f), new Vector2(900f, 60f));
        hint.Color = new Color(1f, 1f, 1f, 0.85f);
        hint.Shadow = true;
        return panel;
    }

    static MotorbikeButton Pad(SceneObject panel, string name, string label, UiAnchor anchor, Vector2 position)
    {
        var image = UiBuild.Image(panel, name, UiBuild.ButtonColor.WithAlpha(0.6f));
        image.Shape = ImageShape.Ellipse;
        image.Place(anchor, position, new Vector2(170f, 170f));
        var pad = image.SceneObject.AddComponent<MotorbikeButton>();
        pad.Colors = UiBuild.ButtonColors;
        var text = UiBuild.Text(image.SceneObject, "Label", label, 48f);
        text.RectNode!.Stretch();
        text.Color = Color.White;
        return pad;
    }
}

/// <summary>
/// Rides the test motorbike on its own through the on-screen pads until a real key or pointer
/// press arrives: a run up, a long leaning right turn, a hand-brake slide that lays marks and
/// smoke, a stop and a roll backwards; then from the start a run at the wall that throws the
/// rider, and once the motorbike is back, a reset to the start and again.
/// </summary>
public sealed class BikeTestAutopilot : Behaviour
{
    public MotorbikeButton[] Pads = [];
    public SceneObject? Hint;
    public BikeSwitcher? Switcher;
    public ResetBike? Reset;
    public float CycleSeconds = 10f;
    /// <summary>The crash run starts from the spawn point and aims here: it meets the wall at a slant.</summary>
    public Vector3 WallPoint = new(45f, 0f, 20f);

    enum Phase { Demo, Charge, Thrown }

    Phase _phase;
    float _t, _phaseTime;
    bool _restored;

    const int Go = 0, Brake = 1, HandBrake = 2, Left = 3, Right = 4;

    protected override void Update()
    {
        if (Input.AnyKey || Input.GetMouseButton(0))
        {
            ReleaseAll();
            Hint?.SetActive(false);
            Enabled = false;
            return;
        }
        float dt = GameTime.DeltaTime;
        _phaseTime += dt;
        var bike = Switcher?.GetCurrentBike();
        switch (_phase)
        {
            case Phase.Demo:
            {
                _t += dt;
                float t = _t % CycleSeconds;
                Set(Go, t < 3.6f || (t >= 5.2f && t < 6f));
                Set(Right, t >= 2.2f && t < 5.2f);
                Set(HandBrake, t >= 3.6f && t < 5.2f);
                Set(Brake, t >= 6f && t < 7.5f);
                Set(Left, false);
                if (_t >= CycleSeconds && bike != null)
                {
                    ReleaseAll();
                    Reset?.ResetCurrentBike(); // back at the start, facing the field
                    Enter(Phase.Charge);
                }
                break;
            }
            case Phase.Charge:
            {
                if (bike == null || Crashed(bike)) { Enter(Phase.Thrown); break; }
                var rotator = bike.bikeReferences.Rotator ?? bike.Node;
                var to = WallPoint - rotator.Position;
                to.Y = 0f;
                var forward = rotator.Forward;
                forward.Y = 0f;
                float error = MathX.SignedAngle(forward, to, Vector3.UnitY);
                Set(Go, true);
                Set(Right, error > 4f);
                Set(Left, error < -4f);
                Set(Brake, false);
                Set(HandBrake, false);
                if (_phaseTime > 12f) Enter(Phase.Thrown); // missed the wall: start over
                break;
            }
            case Phase.Thrown:
            {
                ReleaseAll();
                if (bike == null) break;
                if (!Crashed(bike) && !_restored) { _restored = true; _phaseTime = 0f; }
                if (_restored && _phaseTime > 1f)
                {
                    Reset?.ResetCurrentBike();
                    _t = 0f;
                    Enter(Phase.Demo);
                }
                break;
            }
        }
    }

    static bool Crashed(MotorbikeController bike) => bike.bikeReferences.ragdollActivator is { IsRagdollActivated: true };

    void Enter(Phase phase)
    {
        _phase = phase;
        _phaseTime = 0f;
        _restored = false;
    }

    void ReleaseAll()
    {
        foreach (var p in Pads) if (p.IsPressed) p.SimulateRelease();
    }

    void Set(int pad, bool held)
    {
        if (pad >= Pads.Length) return;
        var p = Pads[pad];
        if (held == p.IsPressed) return;
        if (held) p.SimulatePress();
        else p.SimulateRelease();
    }
}

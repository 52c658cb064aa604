using System.Numerics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Game.Bike;

namespace Game.Tests.Bike;

/// <summary>
/// A bare motorbike (nodes, body, capsule and controller, no meshes) on a large flat ground,
/// with the bindings object and optionally a speedometer, skid builder and sounds.
/// Wheels of radius 0.5, 1.5 m apart; the root sits on the ground line with the wheels at full
/// extension, so the rest sag shows as the root sinking below y = 0.
/// </summary>
internal sealed class BikeRig : IDisposable
{
    public const float HalfBase = 0.75f;

    public HeadlessHost Host { get; } = new();
    public MotorbikeController Bike { get; private set; } = null!;
    public RigidBody Body { get; private set; } = null!;
    public ControlBindings Controls { get; private set; } = null!;
    public Speedometer? Display { get; private set; }
    public SceneObject? SkidTemplate { get; private set; }
    public Engine.Scene.Scene Scene => Host.Scene;

    public Node Rotator => Bike.bikeReferences.Rotator!;
    public Node Lean => Bike.bikeReferences.LeanTransform!;
    public Node Wheelie => Bike.bikeReferences.WheelieTransform!;

    public sealed class Options
    {
        public Vector3 Start = Vector3.Zero;
        public Vector3 Velocity = Vector3.Zero;
        public bool Display;
        public bool Skids;
        public bool Sounds;
        public bool Enabled = true;
        public Action<MotorbikeController>? Tune;
        /// <summary>Extra scene content (ramps, walls) built before the motorbike.</summary>
        public Action<Engine.Scene.Scene>? World;
    }

    public static BikeRig Create(Action<Options>? configure = null)
    {
        var o = new Options();
        configure?.Invoke(o);
        var rig = new BikeRig();
        rig.Build(o);
        return rig;
    }

    void Build(Options o)
    {
        Host.Load("BikeTest", scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Node.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);

            o.World?.Invoke(scene);

            Controls = scene.CreateObject("Controls").AddComponent<ControlBindings>();

            if (o.Display)
            {
                var ui = scene.CreateObject("Speedometer");
                Display = ui.AddComponent<Speedometer>();
                Display.KMHLabel = scene.CreateObject("KMH", ui.Node).AddComponent<Text>();
                Display.RPMLabel = scene.CreateObject("RPM", ui.Node).AddComponent<Text>();
                Display.GearLabel = scene.CreateObject("Gear", ui.Node).AddComponent<Text>();
                Display.RpmImage = scene.CreateObject("Bar", ui.Node).AddComponent<Image>();
            }

            if (o.Skids)
            {
                SkidTemplate = new SceneObject("Skidmarks");
                SkidTemplate.AddComponent<SkidmarkController>();
            }

            var root = scene.CreateObject("Vantor");
            root.Node.Position = o.Start;
            var rb = root.AddComponent<RigidBody>();
            rb.Mass = 200f;
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            rb.CanSleep = false;
            rb.AngularDrag = 0f;
            rb.Velocity = o.Velocity;
            var capsule = root.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.35f;
            capsule.Height = 1.2f;
            // Above the deepest compression, so a hard landing meets the suspension (and its snap) first.
            capsule.Center = new Vector3(0f, 1.25f, 0f);
            capsule.Friction = 0f;

            var rotator = scene.CreateObject("Rotator", root.Node);
            var wheelie = scene.CreateObject("WheelieTransform", rotator.Node);
            wheelie.Node.LocalPosition = new Vector3(0f, 0f, -HalfBase);
            var lean = scene.CreateObject("LeanTransform", wheelie.Node);
            lean.Node.LocalPosition = new Vector3(0f, 0f, HalfBase);

            var rearMount = scene.CreateObject("RearWheelParent", lean.Node);
            rearMount.Node.LocalPosition = new Vector3(0f, 0.5f, -HalfBase);
            var rearWheel = scene.CreateObject("RearWheel", rearMount.Node);

            // The fork is raked back 15°; the front mount follows its axis, so steering never moves the ray.
            var fork = scene.CreateObject("BikeSteering", lean.Node);
            fork.Node.LocalPosition = new Vector3(0f, 0.5f, HalfBase);
            fork.Node.LocalRotation = MathX.Euler(-15f, 0f, 0f);
            var frontMount = scene.CreateObject("FrontWheelParent", fork.Node);
            var frontWheel = scene.CreateObject("FrontWheel", frontMount.Node);

            var bike = root.AddComponent<MotorbikeController>();
            var r = bike.bikeReferences;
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
            r.skidmarksPrefab = SkidTemplate;

            if (o.Sounds)
            {
                bike.bikeAudio.engineSound = AddSound(root, "Engine", StandardClips.EngineHum, loop: true);
                bike.bikeAudio.gearShiftSound = AddSound(root, "Shift", StandardClips.GearShift, loop: false);
                bike.bikeAudio.SkidSound = AddSound(root, "Skid", StandardClips.TyreSqueal, loop: true);
            }

            o.Tune?.Invoke(bike);
            bike.Enabled = o.Enabled;
            Bike = bike;
            Body = rb;
        });
    }

    static AudioSource AddSound(SceneObject root, string name, AudioClip clip, bool loop)
    {
        var src = root.Scene!.CreateObject(name, root.Node).AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = loop;
        src.PlayOnAwake = loop;
        return src;
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void Seconds(float s) => Host.StepSeconds(s);
    public void Hold(Key key) => Host.Press(key);
    public void Release(Key key) => Host.Release(key);

    /// <summary>Forward speed along the frame's heading.</summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Rotator.Forward);

    /// <summary>Settles the motorbike on its suspension, then gives it a forward speed along its heading.</summary>
    public void SettleAndLaunch(float forwardSpeed, float settleSeconds = 1f)
    {
        Seconds(settleSeconds);
        Body.Velocity = Rotator.Forward * forwardSpeed;
    }

    /// <summary>Runs <paramref name="watch"/> after every physics step of the motorbike.</summary>
    public StepProbe Probe(Action<MotorbikeController> watch)
    {
        var probe = Bike.SceneObject.AddComponent<StepProbe>();
        probe.Watch = watch;
        probe.Bike = Bike;
        return probe;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Added after the controller on its object, so its physics-step hook runs right after the controller's.</summary>
internal sealed class StepProbe : Behaviour
{
    public Action<MotorbikeController>? Watch;
    public MotorbikeController? Bike;
    public int Steps;

    protected override void FixedUpdate()
    {
        Steps++;
        if (Bike != null) Watch?.Invoke(Bike);
    }
}

/// <summary>Collects log lines for the duration of a test, with output switched on.</summary>
internal sealed class LogCapture : IDisposable
{
    readonly bool _wasEnabled = Engine.Diagnostics.Log.Enabled;
    readonly Engine.Diagnostics.LogLevel _wasLevel = Engine.Diagnostics.Log.MinimumLevel;
    public readonly List<string> Lines = new();

    public LogCapture()
    {
        Engine.Diagnostics.Log.Enabled = true;
        Engine.Diagnostics.Log.MinimumLevel = Engine.Diagnostics.LogLevel.Info;
        Engine.Diagnostics.Log.UseInThisFlow((_, m) => Lines.Add(m));
    }

    public void Dispose()
    {
        Engine.Diagnostics.Log.UseInThisFlow(null);
        Engine.Diagnostics.Log.Enabled = _wasEnabled;
        Engine.Diagnostics.Log.MinimumLevel = _wasLevel;
    }
}

using System.Numerics;
using Engine.Audio;
using Game.Audio;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Gameplay;
using Game.Rides;
using Game.Streets;
using Kits.Helicopter;
using Kits.Train;
using Kits.Car;
using Kits.Weapons;
using World.Layout;

namespace World.Templates;

public static partial class VehicleTemplates
{
    // ---- motorbikes -----------------------------------------------------------------------------

    public static readonly BikeModel[] BikeModels = Enum.GetValues<BikeModel>();

    public static string DisplayName(BikeModel model) => model switch
    {
        BikeModel.StreetVantor => "Street Vantor",
        BikeModel.Scrambler => "Scrambler",
        _ => "Cruiser",
    };

    static Color BikePaint(BikeModel model) => model switch
    {
        BikeModel.StreetVantor => new Color(0.85f, 0.12f, 0.1f),
        BikeModel.Scrambler => new Color(0.95f, 0.55f, 0.08f),
        _ => new Color(0.12f, 0.3f, 0.7f),
    };

    /// <summary>A motorbike's look alone, as it stands parked (the showroom's turntable).</summary>
    public static SceneObject CreateDisplayModel(BikeModel model) => BikeTemplates.CreateDisplayModel(DisplayName(model), BikePaint(model), model);

    /// <summary>
    /// A parked motorbike: the motorbike controller's template with the hub's parts. Parked, two tyre
    /// blocks and a root box hold it up; ridden, its own suspension does.
    /// </summary>
    public static SceneObject CreateMotorbike(BikeModel model, string? name = null)
    {
        var root = BikeTemplates.CreateMotorbike(name ?? DisplayName(model), BikePaint(model), startEnabled: false,
            skidmarks: BikeTemplates.CreateSkidmarks(), tireSmoke: BikeTemplates.CreateTireSmoke(), model: model);
        root.Tag = Tags.Vehicle;
        float half = BikeTemplates.Wheelbase * 0.5f;
        var front = Child(root, "FrontTyreStand", new Vector3(0f, 0.3f, half));
        front.AddComponent<BoxCollider>().Size = new Vector3(0.18f, 0.6f, 0.6f);
        var back = Child(root, "BackTyreStand", new Vector3(0f, 0.3f, -half));
        back.AddComponent<BoxCollider>().Size = new Vector3(0.18f, 0.6f, 0.6f);
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.55f, 0f);
        box.Size = new Vector3(0.3f, 0.5f, 1.4f);

        NightBeams(root, 0f, half + 0.5f, -half - 0.4f, 0f, reach: 13f);
        var cone = Marker(root, new Vector3(0f, 2.2f, 0f));
        var exit = Exit(root, new Vector3(-1.3f, 0.05f, 0f), -90f);
        var handle = Handle(root, Tags.BikeTrigger, new Vector3(0f, 0.9f, 0f), new Vector3(3.4f, 2.2f, 3.6f));

        var props = root.AddComponent<BikeProperties>();
        props.FrontTyre = front;
        props.BackTyre = back;
        props.Biker = root.FindDeep(RiderTemplates.RiderName) ?? root.FindDeep("RiderPlaceholder");
        props.Audios = root.FindDeep("EngineSound");
        props.ConEffect = cone;
        props.bikePos = exit.Node;
        props.TpsTrigger = handle;
        SetLayer(root, Layers.Vehicle);
        return root;
    }

    // ---- helicopter -----------------------------------------------------------------------------

    /// <summary>
    /// A parked helicopter, its origin on the ground under the skids: kinematic until flown, a box
    /// round the cabin and a capsule along the tail on the root, turning rotor nodes, the engine
    /// sound (off), the damage component, the heli's <see cref="HeliTrigger"/> and its handle volume.
    /// </summary>
    public static SceneObject CreateHelicopter(string name = "Helicopter", Color? paint = null)
    {
        var colour = paint ?? new Color(0.9f, 0.9f, 0.92f);
        var stripe = new Color(0.85f, 0.2f, 0.12f);
        var root = new SceneObject(name) { Tag = Tags.Vehicle, Layer = Layers.Vehicle };
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 1400f;
        rb.IsKinematic = true; // parked; the helicopter routines free it
        root.AddComponent<ImpactSound>();
        rb.AngularDrag = 2f;
        rb.Drag = 0.3f;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.55f, 0.4f);
        box.Size = new Vector3(2.1f, 2.2f, 4.2f);
        var tail = root.AddComponent<CapsuleCollider>();
        tail.Direction = 2;
        tail.Radius = 0.3f;
        tail.Height = 5.2f;
        tail.Center = new Vector3(0f, 1.9f, -3.6f);

        var body = Child(root, VehicleNodes.Body);
        var m = new ModelBuilder();
        // Cabin: a rounded nose and a taller rear cabin, glass at the front.
        var nose = new ModelBuilder();
        nose.Ball(new Vector3(0f, 1.6f, 1.3f), new Vector3(1.0f, 0.95f, 1.35f), Glass, 14, 10);
        Draw(Child(root, "Glass"), nose.ToMesh("Helicopter Glass"), Translucent).ShadowCastingMode = ShadowCastingMode.Off;
        // Seats and the stick behind the glass.
        m.Box(new Vector3(-0.32f, 1.05f, 1.35f), new Vector3(0.5f, 0.14f, 0.5f), Rgb(0.16f, 0.15f, 0.15f));
        m.Box(new Vector3(0.32f, 1.05f, 1.35f), new Vector3(0.5f, 0.14f, 0.5f), Rgb(0.16f, 0.15f, 0.15f));
        m.Box(new Vector3(0f, 1.15f, 2.15f), new Vector3(1.3f, 0.5f, 0.35f), Rgb(0.1f, 0.1f, 0.11f));
        m.Box(new Vector3(-0.3f, 1.25f, 1.85f), new Vector3(0.04f, 0.45f, 0.04f), Rgb(0.08f, 0.08f, 0.08f));
        // The pod: an egg behind the glass nose, a belly under it and a stripe round its waist.
        m.Ball(new Vector3(0f, 1.6f, -0.15f), new Vector3(0.98f, 1.02f, 1.6f), colour, 14, 10);
        m.Taper(new Vector3(0f, 0.6f, -0.1f), new Vector2(1.5f, 2.4f), new Vector2(1.8f, 2.6f), 0.45f, 0f, Shade(colour, 0.92f));
        m.Ball(new Vector3(0f, 1.15f, 0.1f), new Vector3(1.0f, 0.14f, 1.75f), stripe, 14, 4);
        m.Taper(new Vector3(0f, 2.45f, -0.35f), new Vector2(1.2f, 1.8f), new Vector2(0.8f, 1.3f), 0.45f, -0.1f, Shade(colour, 0.85f)); // engine housing
        m.Cylinder(new Vector3(0f, 2.65f, -1.25f), 0.22f, 0.5f, 10, Trim, ModelBuilder.Axis.Z); // exhaust
        // Lamps: a landing light under the nose, a red beacon on the boom and on the fin.
        m.Box(new Vector3(0f, 0.72f, 1.45f), new Vector3(0.3f, 0.1f, 0.2f), LampLens);
        m.Box(new Vector3(0f, 2.2f, -2.0f), new Vector3(0.16f, 0.12f, 0.2f), TailLamp);
        m.Box(new Vector3(0f, 3.2f, -6.05f), new Vector3(0.1f, 0.1f, 0.14f), TailLamp);
        // Tail boom, fin and stabiliser.
        m.Taper(new Vector3(0f, 1.55f, -3.4f), new Vector2(0.55f, 4.6f), new Vector2(0.3f, 4.6f), 0.55f, 0f, colour);
        m.Taper(new Vector3(0f, 1.9f, -5.85f), new Vector2(0.12f, 0.9f), new Vector2(0.1f, 0.5f), 1.3f, -0.3f, stripe);
        m.Box(new Vector3(0f, 1.95f, -5.3f), new Vector3(1.6f, 0.08f, 0.45f), colour);
        // Skids and struts.
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            m.Cylinder(new Vector3(x, 0.1f, 0.3f), 0.07f, 3.8f, 8, Trim, ModelBuilder.Axis.Z);
            m.Box(new Vector3(x * 0.9f, 0.38f, 1.1f), new Vector3(0.07f, 0.56f, 0.07f), Trim);
            m.Box(new Vector3(x * 0.9f, 0.38f, -0.6f), new Vector3(0.07f, 0.56f, 0.07f), Trim);
        }
        // Rocket pods on short stubs either side of the cabin.
        foreach (float x in new[] { -1.25f, 1.25f })
        {
            m.Box(new Vector3(x * 0.9f, 1.0f, 0.5f), new Vector3(0.5f, 0.08f, 0.3f), Trim);
            m.Cylinder(new Vector3(x, 0.95f, 0.6f), 0.14f, 1.3f, 10, Shade(Trim, 0.8f), ModelBuilder.Axis.Z);
        }
        Draw(body, m);

        var rotor = Child(root, VehicleNodes.MainRotor, new Vector3(0f, 3.05f, -0.3f));
        var rm = new ModelBuilder();
        rm.Cylinder(Vector3.Zero, 0.18f, 0.35f, 10, Trim, ModelBuilder.Axis.Y);
        rm.Box(new Vector3(0f, 0.12f, 0f), new Vector3(10.5f, 0.05f, 0.32f), Shade(Trim, 1.6f));
        rm.Box(new Vector3(0f, 0.12f, 0f), new Vector3(0.32f, 0.05f, 10.5f), Shade(Trim, 1.6f));
        Draw(rotor, rm);
        var tailRotor = Child(root, VehicleNodes.TailRotor, new Vector3(0.18f, 2.3f, -5.9f));
        var tm = new ModelBuilder();
        tm.Box(Vector3.Zero, new Vector3(0.05f, 1.6f, 0.16f), Shade(Trim, 1.6f));
        tm.Box(Vector3.Zero, new Vector3(0.05f, 0.16f, 1.6f), Shade(Trim, 1.6f));
        Draw(tailRotor, tm);

        var sound = Child(root, VehicleNodes.HelicopterSound);
        var engine = sound.AddComponent<AudioSource>().Positional(20f); // the rotor is heard well beyond the camera
        engine.Clip = StandardClips.HelicopterRotor;
        engine.Loop = true;
        engine.PlayOnAwake = true;
        engine.Pitch = 1.6f;
        engine.Volume = 0.6f;
        engine.Enabled = false; // the helicopter routines switch the sound with the flight

        // The pilot climbs in on the left over the skid and takes the stick.
        var pilotHips = new Vector3(-0.32f, 1.25f, 1.4f);
        CharacterTemplates.AddRideFigure(root, pilotHips, new Vector3(-1.35f, 0.05f, 1.35f),
            (new Vector3(-0.55f, 1.35f, 1.6f), new Vector3(-0.3f, 1.5f, 1.82f)),
            (new Vector3(-0.44f, 0.82f, 2.05f), new Vector3(-0.2f, 0.82f, 2.05f)), climb: 0.35f);
        var cone = Marker(root, new Vector3(0f, 4.6f, 0f));
        var exit = Exit(root, new Vector3(-2.6f, 0.05f, 0.6f), -90f);
        Handle(root, Tags.HeliTrigger, new Vector3(0f, 1.5f, 0f), new Vector3(5.5f, 3f, 7.5f));
        Child(root, VehicleNodes.RoutePath);

        var damage = root.AddComponent<Damage>();
        damage.MaxHP = damage.HP = 400f;
        var heli = root.AddComponent<HeliTrigger>();
        heli.TPSPositionForHeli = exit.Node;
        heli.ConeEffectForHeli = cone;
        // Off while parked; the helicopter routines switch it and aim it with the ride's camera.
        var launcher = root.AddComponent<WeaponLauncher>();
        launcher.MissileOuter = [Child(root, "RocketPodLeft", new Vector3(-1.25f, 0.95f, 1.3f)).Node, Child(root, "RocketPodRight", new Vector3(1.25f, 0.95f, 1.3f)).Node];
        launcher.HitLayers = Layers.StaticMask | Layers.DynamicMask;
        launcher.Enabled = false;
        heli.WeaponLauncherRef = launcher;
        root.AddComponent<RideIdentity>().Kind = RideKind.Helicopter;

        // Flight and rotors: off while parked, switched on by the helicopter routines.
        var flight = root.AddComponent<HelicopterController>();
        flight.HelicopterSound = engine;
        flight.Rb = rb;
        flight.GroundMask = Layers.StaticMask;
        var main = rotor.AddComponent<MainRotorController>();
        main.Controller = flight;
        var sub = tailRotor.AddComponent<SubRotorController>();
        sub.Controller = flight;
        flight.MainRotorController = main;
        flight.SubRotorController = sub;
        main.Enabled = sub.Enabled = flight.Enabled = false;
        SetLayer(root, Layers.Vehicle);
        return root;
    }

    // ---- boat -----------------------------------------------------------------------------------

    /// <summary>
    /// A moored speed boat, its origin at rest height over the water line: the car controller on
    /// four wheel colliders riding the water (each with its wake as third child, hidden while
    /// moored), the hull, the seated driver (away while moored), bow spray, the engine sound, the
    /// exit marker and the handle volume. Moored, its body is frozen; the boat seat frees it.
    /// </summary>
    public static SceneObject CreateBoat(string name = "Speed Boat", Color? paint = null)
    {
        var hullColour = paint ?? new Color(0.95f, 0.95f, 0.93f);
        var setup = new CarSetup
        {
            Mass = 900f, HalfTrack = 0.75f, FrontAxle = 1.4f, RearAxle = -1.5f, WheelRadius = 0.3f, SuspensionDistance = 0.3f,
            Spring = 30000f, Damper = 3200f, CenterOfMass = new Vector3(0f, -0.2f, 0f), Layer = Layers.Vehicle,
        };
        float rest = CarAssembly.RestHeight(setup);
        float water = -rest;
        var root = new SceneObject(name) { Tag = Tags.Vehicle, Layer = Layers.Vehicle };
        var car = CarAssembly.Build(root, setup);
        car.vehicleName = name;
        car.maxspeed = 90f;
        car.maxEngineTorque = 420f;
        car.steerAngle = 25f;
        var rb = root.GetComponent<RigidBody>()!;
        rb.Drag = 0.6f;
        rb.AngularDrag = 1.5f;
        rb.Constraints = RigidbodyConstraints.FreezeAll; // moored

        var wake = new ModelBuilder();
        wake.Box(new Vector3(0f, -0.27f, -1.2f), new Vector3(0.8f, 0.02f, 2.4f), new Color(0.95f, 0.97f, 1f, 0.7f));
        var wakeMesh = wake.ToMesh("Wake");
        foreach (var w in car.AllWheels)
        {
            Child(w!.SceneObject, "Splash");
            var trail = Child(w.SceneObject, VehicleNodes.Wake);
            Draw(trail, wakeMesh, Translucent).ShadowCastingMode = ShadowCastingMode.Off;
            trail.SetActive(false);
            w.Enabled = false;
        }

        var hull = Child(root, VehicleNodes.Body);
        var m = new ModelBuilder().At(new Vector3(0f, water, 0f));
        var trim = new Color(0.12f, 0.32f, 0.62f);
        m.Taper(new Vector3(0f, -0.35f, -0.4f), new Vector2(1.5f, 4.2f), new Vector2(2.3f, 4.6f), 0.7f, -0.1f, hullColour);
        m.Taper(new Vector3(0f, -0.2f, 2.15f), new Vector2(0.3f, 1.1f), new Vector2(1.9f, 1.6f), 0.55f, -0.25f, hullColour); // bow
        m.Box(new Vector3(0f, 0.2f, -0.3f), new Vector3(2.32f, 0.1f, 4.6f), trim);
        m.Box(new Vector3(0f, 0.38f, -1.0f), new Vector3(1.9f, 0.06f, 2.4f), Rgb(0.55f, 0.4f, 0.28f)); // deck
        m.Taper(new Vector3(0f, 0.38f, 0.55f), new Vector2(1.9f, 0.2f), new Vector2(1.7f, 0.08f), 0.5f, -0.25f, Glass); // windscreen
        m.Box(new Vector3(0f, 0.6f, -0.6f), new Vector3(0.9f, 0.45f, 0.6f), Rgb(0.2f, 0.22f, 0.26f)); // seat
        // A raked foredeck to the point of the bow, a console with its wheel, rails and the
        // navigation lamps (red to port, green to starboard) that glow after dark.
        m.Taper(new Vector3(0f, 0.25f, 1.75f), new Vector2(2.1f, 1.3f), new Vector2(0.5f, 0.5f), 0.22f, 0.5f, hullColour);
        m.Box(new Vector3(0.35f, 0.55f, 0.1f), new Vector3(0.55f, 0.35f, 0.4f), Rgb(0.85f, 0.85f, 0.83f));
        m.Cylinder(new Vector3(0.35f, 0.8f, 0.05f), 0.14f, 0.04f, 10, Trim, ModelBuilder.Axis.Z);
        foreach (float x in new[] { -1.08f, 1.08f })
        {
            m.Box(new Vector3(x, 0.5f, -0.9f), new Vector3(0.04f, 0.04f, 2.6f), Chrome);
            for (int k = 0; k < 3; k++) m.Box(new Vector3(x, 0.37f, -2.0f + k * 1.1f), new Vector3(0.03f, 0.26f, 0.03f), Chrome);
            m.Box(new Vector3(x * 0.82f, 0.42f, 1.25f), new Vector3(0.1f, 0.08f, 0.14f), x < 0f ? new Color(0.9f, 0.08f, 0.06f, 0.5f) : new Color(0.1f, 0.85f, 0.25f, 0.5f));
        }
        m.Box(new Vector3(0f, 1.1f, -2.55f), new Vector3(0.08f, 0.08f, 0.08f), LampLens); // stern lamp on the outboard
        m.Box(new Vector3(0f, 0.5f, -2.55f), new Vector3(0.5f, 0.9f, 0.4f), Trim); // outboard
        Draw(hull, m);

        // The driver hops over the gunwale onto the deck and sits at the console, hands on its wheel.
        var driver = CharacterTemplates.AddRideFigure(root, new Vector3(0.32f, water + 0.98f, -0.5f), new Vector3(-0.55f, water + 0.41f, -0.6f),
            (new Vector3(0.22f, water + 0.82f, 0.02f), new Vector3(0.47f, water + 0.82f, 0.02f)),
            (new Vector3(0.2f, water + 0.43f, -0.05f), new Vector3(0.44f, water + 0.43f, -0.05f)), climb: 0.3f).SceneObject;

        var sprays = new List<ParticleEffect>();
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            var o = Child(root, VehicleNodes.Spray, new Vector3(x, water + 0.1f, 1.6f));
            sprays.Add(Spray(o, x));
            o.SetActive(false); // moored; the boat seat shows them while driven
        }

        var audio = Child(root, VehicleNodes.Audio);
        var engine = audio.AddComponent<AudioSource>().Positional();
        engine.Clip = StandardClips.BoatMotor;
        engine.Loop = true;
        engine.PlayOnAwake = true;
        engine.Pitch = 1.3f;
        engine.Volume = 0.5f;
        car.engineSound = engine;
        audio.SetActive(false);

        // Moored, a box just above the water line keeps it afloat.
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, water + 0.45f, 0f);
        box.Size = new Vector3(2.2f, 0.7f, 5f);
        var colliders = Child(root, VehicleNodes.Colliders);
        var cbox = colliders.AddComponent<BoxCollider>();
        cbox.Center = new Vector3(0f, water + 0.5f, 0f);
        cbox.Size = new Vector3(2.2f, 0.6f, 4.8f);

        Marker(root, new Vector3(0f, water + 2.4f, 0f));
        var exit = Exit(root, new Vector3(-2.2f, water + 0.6f, -0.5f), -90f);
        // Wide across the beam: it reaches the pier the boat is moored at.
        Handle(root, Tags.BoatHandle, new Vector3(0f, water + 1.2f, 0f), new Vector3(18f, 3.6f, 7.5f));
        var camera = root.AddComponent<CarCameraConfig>();
        camera.distance = 8f;
        camera.height = 2.8f;
        camera.Enabled = false;
        var seat = root.AddComponent<BoatHull>();
        seat.Tpspos = exit.Node;
        seat.controller = car;
        seat.Driver = driver;
        seat.rb = rb;
        seat.AllParticles = sprays.ToArray();
        seat.AllAudioSource = audio;
        seat.LayerMask = Layers.WaterMask;
        seat.groundCheckDistance = rest + 0.8f;
        seat.Enabled = false; // the boat routines switch it with the ride
        car.Enabled = false;
        SetLayer(root, Layers.Vehicle);
        return root;
    }

    static ParticleEffect Spray(SceneObject o, float side)
    {
        var p = o.AddComponent<ParticleEffect>();
        p.PlayOnAwake = false;
        p.SimulationSpace = ParticleSpace.World;
        p.StartLifetime = new FloatRange(0.4f, 0.8f);
        p.StartSpeed = new FloatRange(2f, 4f);
        p.StartSize = new FloatRange(0.2f, 0.4f);
        p.EndSize = 1.2f;
        p.EmissionRate = 50f;
        p.Shape = EmitterShape.Sphere;
        p.ShapeRadius = 0.2f;
        p.Force = new Vector3(side * 2f, -6f, 0f);
        p.MaxParticles = 80;
        p.StartColor = new ColorRange(new Color(0.9f, 0.95f, 1f, 0.6f), new Color(1f, 1f, 1f, 0.8f));
        p.SharedMaterial = new Material("Spray") { Surface = SurfaceType.Transparent, MainTexture = Texture2D.SoftDisc(32), Cull = CullMode.Off };
        return p;
    }

    // ---- train ----------------------------------------------------------------------------------

    public const float EngineLength = 13f, CarriageLength = 15f, CouplingGap = 1.2f;

    /// <summary>Distance along the track from the front of the train to the middle of car <paramref name="index"/> (0 = the engine).</summary>
    public static float TrainLength(int carriages) => EngineLength + carriages * (CarriageLength + CouplingGap);

    public static float TrainCarOffset(int index) =>
        index == 0 ? EngineLength * 0.5f : EngineLength + CouplingGap + (index - 1) * (CarriageLength + CouplingGap) + CarriageLength * 0.5f;

    /// <summary>
    /// The train: an engine and <paramref name="carriages"/> carriages in a straight line behind it
    /// (−z), each a kinematic body with its box. The engine carries the handle volume, marker, exit
    /// marker beside its cab, the train's drivers (its manager and the car manager that strings the
    /// carriages along the track) and the ride's identity. The origin is the engine's middle at rail
    /// height; give the manager its track to put the train on the rails.
    /// </summary>
    public static SceneObject CreateTrain(int carriages = 3, string name = "Train")
    {
        var root = new SceneObject(name) { Tag = Tags.Vehicle, Layer = Layers.Vehicle };
        var red = new Color(0.78f, 0.14f, 0.12f);
        var cream = new Color(0.93f, 0.88f, 0.76f);

        var engine = TrainCar(root, VehicleNodes.Engine, 0f, EngineLength, m =>
        {
            m.Box(new Vector3(0f, 1.0f, 0f), new Vector3(2.8f, 0.5f, EngineLength - 0.4f), Trim);            // frame
            m.Taper(new Vector3(0f, 1.25f, -1.2f), new Vector2(2.9f, EngineLength - 3.2f), new Vector2(2.7f, EngineLength - 3.4f), 2.6f, 0f, red);
            m.Taper(new Vector3(0f, 1.25f, EngineLength * 0.5f - 1.5f), new Vector2(2.9f, 2.6f), new Vector2(2.5f, 1.2f), 2.1f, -0.55f, red); // nose
            m.Box(new Vector3(0f, 3.15f, EngineLength * 0.5f - 1.9f), new Vector3(2.6f, 0.7f, 0.08f), Glass);
            m.Box(new Vector3(0f, 2.2f, 0f), new Vector3(2.92f, 0.3f, EngineLength - 2f), cream);
            m.Box(new Vector3(0f, 3.95f, -1.2f), new Vector3(2.5f, 0.12f, EngineLength - 3.6f), Shade(red, 0.6f));
            foreach (float x in new[] { -0.8f, 0.8f }) m.Box(new Vector3(x, 1.6f, EngineLength * 0.5f - 0.05f), new Vector3(0.35f, 0.25f, 0.08f), LampLens);
        });
        for (int i = 1; i <= carriages; i++)
        {
            TrainCar(root, VehicleNodes.Carriage(i), -(TrainCarOffset(i) - TrainCarOffset(0)), CarriageLength, m =>
            {
                m.Box(new Vector3(0f, 1.0f, 0f), new Vector3(2.8f, 0.5f, CarriageLength - 0.4f), Trim);
                m.Taper(new Vector3(0f, 1.25f, 0f), new Vector2(2.9f, CarriageLength - 0.3f), new Vector2(2.8f, CarriageLength - 0.3f), 2.7f, 0f, cream);
                // Windows: glass by day, the lit carriage after dark (vertex alpha 0: a window).
                m.Box(new Vector3(0f, 2.55f, 0f), new Vector3(2.92f, 0.75f, CarriageLength - 1.6f), new Color(0.95f, 0.86f, 0.62f, 0f));
                for (float z = -CarriageLength * 0.5f + 1.6f; z < CarriageLength * 0.5f - 1f; z += 1.9f)
                    m.Box(new Vector3(0f, 2.55f, z), new Vector3(2.94f, 0.8f, 0.18f), cream);
                m.Box(new Vector3(0f, 1.7f, 0f), new Vector3(2.93f, 0.3f, CarriageLength - 0.3f), red);
                m.Taper(new Vector3(0f, 3.95f, 0f), new Vector2(2.8f, CarriageLength - 0.3f), new Vector2(1.8f, CarriageLength - 0.6f), 0.35f, 0f, Shade(cream, 0.75f));
            });
        }

        // The engine is the ride: it carries the handle, the marker, the exit and the train's drivers,
        // and the carriages (its siblings, so they are not dragged round with it) follow it along the track.
        Marker(engine, new Vector3(0f, 5.6f, 0f));
        var exit = Exit(engine, new Vector3(-3.2f, 0.95f, 2f), -90f);
        // The driver climbs the cab's steps from the platform to the seat behind the windscreen.
        float cab = EngineLength * 0.5f - 2.6f;
        CharacterTemplates.AddRideFigure(engine, new Vector3(-0.7f, 2.15f, cab), new Vector3(-1.9f, 0.95f, cab),
            (new Vector3(-0.85f, 2.5f, cab + 0.45f), new Vector3(-0.55f, 2.5f, cab + 0.45f)),
            (new Vector3(-0.82f, 1.6f, cab + 0.6f), new Vector3(-0.58f, 1.6f, cab + 0.6f)), climb: 0.6f);
        Handle(engine, Tags.TrainHandle, new Vector3(0f, 1.8f, 0f), new Vector3(6.5f, 3.5f, EngineLength + 2f));
        var diesel = Sound(engine, VehicleNodes.Audio, StandardClips.TrainDiesel, 0.6f, active: false);
        engine.AddComponent<RideIdentity>().Kind = RideKind.Train;
        var driver = engine.AddComponent<TrainManager>();
        var voice = diesel.SceneObject.AddComponent<TrainEngineVoice>();
        voice.Train = driver;
        voice.Engine = diesel;
        driver.Tpspos = exit.Node;
        var cars = engine.AddComponent<TrainCarManager>();
        cars.Manager = driver;
        cars.Cars = Enumerable.Range(0, carriages + 1).Select(i => (Node?)(i == 0 ? engine : root.FindChild(VehicleNodes.Carriage(i))!).Node).ToArray();
        cars.Offsets = Enumerable.Range(0, carriages + 1).Select(TrainCarOffset).ToArray();
        cars.BogieHalfSpacing = CarriageLength * 0.32f;
        driver.Enabled = cars.Enabled = false; // parked at the station; the train routines switch them with the ride
        SetLayer(root, Layers.Vehicle);
        return root;
    }

    static SceneObject TrainCar(SceneObject root, string name, float z, float length, Action<ModelBuilder> shell)
    {
        var car = Child(root, name, new Vector3(0f, 0f, z));
        var body = car.AddComponent<RigidBody>();
        body.IsKinematic = true; // the train runs on its rails, pushed by nothing
        body.Mass = 20000f;
        var box = car.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 2.55f, 0f);
        box.Size = new Vector3(2.9f, 3.1f, length - 0.2f);
        var m = new ModelBuilder();
        shell(m);
        // Two bogies of two axles.
        foreach (float bz in new[] { -length * 0.32f, length * 0.32f })
        {
            m.Box(new Vector3(0f, 0.55f, bz), new Vector3(2.2f, 0.35f, 2.6f), Trim);
            foreach (float az in new[] { -0.75f, 0.75f })
                foreach (float x in new[] { -0.72f, 0.72f })
                    m.Cylinder(new Vector3(x, 0.45f, bz + az), 0.45f, 0.14f, 12, Shade(Rim, 0.6f));
        }
        Draw(car, m);
        return car;
    }

    // ---- fun-fair wheel ---------------------------------------------------------------------------

    /// <summary>
    /// The fun-fair wheel, its origin on the ground under the hub and its face looking along +z:
    /// the static stand (with colliders), the turning <see cref="VehicleNodes.Wheel"/> about its
    /// forward axis with <paramref name="cabins"/> cabins hanging from the rim (kept level by the
    /// wheel's ride component), the ride camera and HUD node in the first cabin (both off), and the
    /// "WheelForFun" handle volume at the boarding deck in front.
    /// </summary>
    public static SceneObject CreateFunFairWheel(float diameter = 42f, int cabins = 12, float clearance = 3f, string name = "FunFairWheel")
    {
        if (cabins < 1) throw new ArgumentOutOfRangeException(nameof(cabins), "A wheel needs a cabin.");
        float radius = diameter * 0.5f;
        float hubY = radius + clearance;
        var root = new SceneObject(name) { Layer = Layers.Buildings };
        var steel = new Color(0.86f, 0.87f, 0.9f);
        var red = new Color(0.85f, 0.18f, 0.15f);

        var stand = Child(root, VehicleNodes.Stand);
        var sm = new ModelBuilder();
        foreach (float z in new[] { -1.6f, 1.6f })
            foreach (float x in new[] { -1f, 1f })
            {
                // A leg from the ground at ±radius·0.45 up to the hub.
                var foot = new Vector3(x * radius * 0.45f, 0f, z * 1.2f);
                var top = new Vector3(0f, hubY, z * 0.7f);
                var mid = (foot + top) * 0.5f;
                var rot = BeamRotation(Vector3.Normalize(top - foot));
                sm.At(mid, rot).Box(Vector3.Zero, new Vector3(0.7f, Vector3.Distance(foot, top), 0.7f), steel);
                var leg = Child(stand, "Leg", mid, rot);
                leg.AddComponent<BoxCollider>().Size = new Vector3(0.7f, Vector3.Distance(foot, top), 0.7f);
            }
        sm.Reset();
        sm.Box(new Vector3(0f, 0.3f, 0f), new Vector3(radius * 1.05f, 0.6f, 4.6f), Rgb(0.45f, 0.45f, 0.48f));
        sm.Cylinder(new Vector3(0f, hubY, 0f), 0.6f, 3.8f, 12, Shade(steel, 0.7f), ModelBuilder.Axis.Z);
        Draw(stand, sm);
        var plinth = stand.AddComponent<BoxCollider>();
        plinth.Center = new Vector3(0f, 0.3f, 0f);
        plinth.Size = new Vector3(radius * 1.05f, 0.6f, 4.6f);

        var wheel = Child(root, VehicleNodes.Wheel, new Vector3(0f, hubY, 0f));
        var wm = new ModelBuilder();
        int segments = Math.Max(24, cabins * 3);
        foreach (float z in new[] { -0.9f, 0.9f })
        {
            for (int k = 0; k < segments; k++)
            {
                float a0 = MathF.PI * 2f * k / segments, a1 = MathF.PI * 2f * (k + 1) / segments;
                var p0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f) * radius;
                var p1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f) * radius;
                Beam(wm, p0 + new Vector3(0f, 0f, z), p1 + new Vector3(0f, 0f, z), 0.35f, k % 2 == 0 ? red : steel);
                Beam(wm, (p0 * 0.7f) + new Vector3(0f, 0f, z), (p1 * 0.7f) + new Vector3(0f, 0f, z), 0.18f, steel);
            }
            for (int k = 0; k < cabins; k++)
            {
                float a = MathF.PI * 2f * k / cabins;
                var rim = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * radius;
                Beam(wm, new Vector3(0f, 0f, z * 0.6f), rim + new Vector3(0f, 0f, z), 0.16f, steel);
            }
        }
        wm.Cylinder(Vector3.Zero, 1.3f, 2.4f, 16, red, ModelBuilder.Axis.Z);
        Draw(wheel, wm);

        var cabin = new ModelBuilder();
        cabin.Box(new Vector3(0f, -0.9f, 0f), new Vector3(0.08f, 1.8f, 0.08f), steel);
        cabin.Taper(new Vector3(0f, -3.2f, 0f), new Vector2(1.6f, 1.6f), new Vector2(2f, 2f), 1.0f, 0f, Rgb(0.2f, 0.5f, 0.85f));
        cabin.Box(new Vector3(0f, -1.9f, 0f), new Vector3(1.9f, 0.65f, 1.9f), Glass);
        cabin.Taper(new Vector3(0f, -1.6f, 0f), new Vector2(2.1f, 2.1f), new Vector2(0.6f, 0.6f), 0.55f, 0f, Rgb(0.95f, 0.85f, 0.2f));
        var cabinMesh = cabin.ToMesh("Cabin");
        var firstCabin = wheel;
        for (int k = 0; k < cabins; k++)
        {
            float a = MathF.PI * 2f * k / cabins - MathF.PI * 0.5f; // cabin 0 at the bottom, where riders board
            var c = Child(wheel, VehicleNodes.Cabin(k), new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * radius);
            Draw(c, cabinMesh);
            if (k == 0) firstCabin = c;
        }
        // At the cabin's front window, just ahead of the front rim, so no beam of the wheel fills the view.
        var cam = Child(firstCabin, VehicleNodes.RideCamera, new Vector3(0f, -2.2f, 1.25f));
        var lens = cam.AddComponent<Camera>();
        lens.FieldOfView = 65f;
        lens.FarClipPlane = 1500f;
        cam.Tag = Camera.MainCameraTag;
        cam.SetActive(false);
        Child(firstCabin, VehicleNodes.HudPlayer, new Vector3(0f, -2.6f, 0f)).SetActive(false);

        Handle(root, Tags.WheelForFun, new Vector3(0f, 1.5f, 4f), new Vector3(8f, 3f, 5f));

        // It turns from the start, slowly; riding it lets the rider set the speed.
        var ride = root.AddComponent<WheelController>();
        ride.wheel = wheel.Node;
        ride.Camera = cam;
        ride.hudPlayer = firstCabin.FindChild(VehicleNodes.HudPlayer);
        ride.buggies = Enumerable.Range(0, cabins).Select(i => (Node?)wheel.FindChild(VehicleNodes.Cabin(i))!.Node).ToArray();
        return root;
    }

    /// <summary>A square beam between two points (in the current pose's plane).</summary>
    static void Beam(ModelBuilder m, Vector3 a, Vector3 b, float thickness, Color32 color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        m.At((a + b) * 0.5f, BeamRotation(d / len)).Box(Vector3.Zero, new Vector3(thickness, len, thickness), color);
        m.Reset();
    }

    /// <summary>The rotation that turns +y onto <paramref name="dir"/> (a unit vector).</summary>
    static Quaternion BeamRotation(Vector3 dir)
    {
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        if (axis.LengthSquared() < 1e-8f) return dir.Y > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dir.Y, -1f, 1f)));
    }
}

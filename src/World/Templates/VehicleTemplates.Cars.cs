using System.Numerics;
using Engine.Audio;
using Game.Audio;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Gameplay;
using Game.Streets;
using Kits.Car;
using Kits.Weapons;
using World.Layout;
using Game.Vehicles;

namespace World.Templates;

public static partial class VehicleTemplates
{
    public static readonly CarModel[] CarModels = Enum.GetValues<CarModel>();

    /// <summary>How a car looks and drives. Heights are above the ground; lengths along the car.</summary>
    sealed record CarDesign
    {
        public required string Name { get; init; }
        public required Color Paint { get; init; }
        public float Length { get; init; } = 4.3f;
        public float Width { get; init; } = 1.8f;
        /// <summary>Underside of the body above the ground.</summary>
        public float Clearance { get; init; } = 0.28f;
        /// <summary>Top of the lower body (bonnet and boot).</summary>
        public float Belt { get; init; } = 0.95f;
        public float Roof { get; init; } = 1.48f;
        public float CabinBottom { get; init; } = 2.45f;
        public float CabinTop { get; init; } = 1.65f;
        public float CabinShift { get; init; } = -0.15f;
        public float WheelRadius { get; init; } = 0.34f;
        public float TyreWidth { get; init; } = 0.24f;
        public float HalfTrack { get; init; } = 0.78f;
        public float FrontAxle { get; init; } = 1.35f;
        public float RearAxle { get; init; } = -1.3f;
        public float Suspension { get; init; } = 0.3f;
        public float Mass { get; init; } = 1250f;
        public float MaxSpeed { get; init; } = 160f;
        public float Torque { get; init; } = 520f;
        public float CameraDistance { get; init; } = 6.5f;
        public float CameraHeight { get; init; } = 2.1f;
    }

    static CarDesign Design(CarModel model) => model switch
    {
        CarModel.FamilyCar => new CarDesign { Name = "Family Car", Paint = new Color(0.22f, 0.42f, 0.72f) },
        CarModel.SportsCar => new CarDesign
        {
            Name = "Roadster GT", Paint = new Color(0.86f, 0.1f, 0.08f), Length = 4.45f, Width = 1.92f, Clearance = 0.16f, Belt = 0.72f,
            Roof = 1.16f, CabinBottom = 2.0f, CabinTop = 1.1f, CabinShift = -0.3f, WheelRadius = 0.35f, TyreWidth = 0.3f, HalfTrack = 0.82f,
            FrontAxle = 1.42f, RearAxle = -1.36f, Suspension = 0.22f, Mass = 1350f, MaxSpeed = 240f, Torque = 950f, CameraDistance = 6f, CameraHeight = 1.8f,
        },
        CarModel.Taxi => new CarDesign { Name = "City Cab", Paint = new Color(0.98f, 0.78f, 0.08f), Length = 4.6f, CabinBottom = 2.6f, CabinTop = 1.8f },
        CarModel.Pickup => new CarDesign
        {
            Name = "Pickup", Paint = new Color(0.25f, 0.5f, 0.3f), Length = 5.2f, Width = 1.95f, Clearance = 0.42f, Belt = 1.12f, Roof = 1.85f,
            CabinBottom = 1.85f, CabinTop = 1.55f, CabinShift = 0.55f, WheelRadius = 0.4f, TyreWidth = 0.28f, HalfTrack = 0.84f,
            FrontAxle = 1.65f, RearAxle = -1.55f, Suspension = 0.34f, Mass = 1900f, MaxSpeed = 150f, Torque = 820f, CameraDistance = 7.5f, CameraHeight = 2.5f,
        },
        CarModel.BigFoot => new CarDesign
        {
            Name = "Big Foot", Paint = new Color(0.2f, 0.55f, 0.25f), Length = 4.3f, Width = 2.2f, Clearance = 1.0f, Belt = 1.75f, Roof = 2.45f,
            CabinBottom = 2.1f, CabinTop = 1.75f, CabinShift = -0.3f, WheelRadius = 0.62f, TyreWidth = 0.5f, HalfTrack = 1.05f,
            FrontAxle = 1.45f, RearAxle = -1.45f, Suspension = 0.42f, Mass = 2100f, MaxSpeed = 150f, Torque = 1200f, CameraDistance = 8.5f, CameraHeight = 3.2f,
        },
        _ => new CarDesign
        {
            Name = "Tank", Paint = new Color(0.36f, 0.42f, 0.26f), Length = 6.4f, Width = 3.3f, Clearance = 0.45f, Belt = 1.45f, Roof = 2.3f,
            WheelRadius = 0.5f, TyreWidth = 0.5f, HalfTrack = 1.25f, FrontAxle = 2f, RearAxle = -2f, Suspension = 0.3f, Mass = 9000f,
            MaxSpeed = 70f, Torque = 6000f, CameraDistance = 10f, CameraHeight = 3.8f,
        },
    };

    public static string DisplayName(CarModel model) => Design(model).Name;

    static CarSetup Setup(CarDesign s) => new()
    {
        Mass = s.Mass, HalfTrack = s.HalfTrack, FrontAxle = s.FrontAxle, RearAxle = s.RearAxle, WheelRadius = s.WheelRadius,
        SuspensionDistance = s.Suspension, Spring = 40000f * s.Mass / 1200f, Damper = 4200f * s.Mass / 1200f, WheelMass = 20f * MathF.Sqrt(s.Mass / 1200f),
        CenterOfMass = new Vector3(0f, -0.05f - MathF.Max(0f, s.Clearance - 0.3f) * 0.5f, 0.08f), Layer = Layers.Vehicle,
    };

    /// <summary>Height of a parked car's origin above the ground it stands on.</summary>
    public static float RestHeight(CarModel model) => CarAssembly.RestHeight(Setup(Design(model)));

    /// <summary>
    /// Height above the ground at which a vehicle template's origin stands: a car's (or boat's) rest
    /// height on its wheels, read back from its wheel and body; the others stand on their origin.
    /// </summary>
    public static float RestHeight(SceneObject vehicle)
    {
        var car = vehicle.GetComponent<CarController>();
        var wheel = car?.FrontLeftWheelCollider?.SceneObject.GetComponent<WheelCollider>();
        if (car == null || wheel == null) return 0.02f;
        var spring = wheel.SuspensionSpring;
        return CarAssembly.RestHeight(new CarSetup
        {
            Mass = vehicle.GetComponent<RigidBody>()?.Mass ?? 1200f, WheelRadius = wheel.Radius, SuspensionDistance = wheel.SuspensionDistance,
            Spring = spring.Spring, SpringTarget = spring.TargetPosition, MountHeight = wheel.Node.LocalPosition.Y,
        });
    }

    /// <summary>
    /// A parked car: engine off, controller, wheels and chassis off, the parking box holding it at
    /// ride height, the marker shown. <paramref name="traffic"/> adds the second body set a traffic
    /// car swaps to (and starts in): the traffic body and its colliders, with the drivable body,
    /// colliders and wheels put away until the player takes the car.
    /// </summary>
    public static SceneObject CreateCar(CarModel model, Color? paint = null, bool traffic = false, string? name = null)
    {
        var s = Design(model);
        if (paint is { } p) s = s with { Paint = p };
        var setup = Setup(s);
        float rest = CarAssembly.RestHeight(setup);
        float ground = -rest;

        var root = new SceneObject(name ?? s.Name) { Tag = Tags.Vehicle, Layer = Layers.Vehicle };
        var car = CarAssembly.Build(root, setup);
        car.vehicleName = root.Name;
        car.maxspeed = s.MaxSpeed;
        car.maxEngineTorque = s.Torque;
        car.brakeTorque *= s.Mass / 1250f;
        car.handbrakeTorque *= s.Mass / 1250f;
        var body = root.GetComponent<RigidBody>()!;
        body.Drag = 50f; // parked: it comes to rest where it stands

        // The body: one mesh on the chassis, which sways while driven.
        var chassis = Child(root, VehicleNodes.Chassis);
        var chassisPart = chassis.AddComponent<CarChassis>();
        // Traffic shows its closed body; the player's car has glass to see its driver through.
        var bodyMesh = BodyModel(model, s, ground).ToMesh(s.Name + " Body");
        if (model != CarModel.Tank)
        {
            var glass = new ModelBuilder();
            var open = BodyModel(model, s, ground, glass);
            var seat = DriverSeat(s, ground);
            Interior(open, s, ground, seat);
            // Parked it shows the closed body; the driver's figure opens it while someone is in it.
            var shell = Draw(chassis, bodyMesh);
            var glassObj = Child(chassis, "Glass");
            Draw(glassObj, glass.ToMesh(s.Name + " Glass"), Translucent).ShadowCastingMode = ShadowCastingMode.Off;
            glassObj.SetActive(false);
            var driver = CarDriver(chassis, s, ground, seat);
            driver.Body = shell;
            driver.OpenBody = open.ToMesh(s.Name + " Open Body");
            driver.Glass = glassObj;
        }
        else Draw(chassis, bodyMesh);
        car.chassis = chassis;

        // Tyres moulded in, for when the spinning wheels are put away (parked, or in traffic).
        // (A traffic car's turn with its traffic body; the tank's tracks hide its wheels.)
        if (model != CarModel.Tank && !traffic)
        {
            var parked = Child(root, VehicleNodes.ParkedWheels);
            var pm = new ModelBuilder();
            foreach (var w in car.AllWheels)
            {
                var at = w!.Node.LocalPosition;
                AddWheel(pm, new Vector3(at.X, ground + s.WheelRadius, at.Z), s.WheelRadius * 0.95f, s.TyreWidth * 0.92f);
            }
            Draw(parked, pm);
        }

        // The spinning wheels: each wheel object's first child; put away while parked.
        foreach (var w in car.AllWheels)
        {
            var mesh = w!.WheelModel!.Owner;
            if (model != CarModel.Tank) Draw(mesh, WheelModel(s.WheelRadius, s.TyreWidth));
            mesh.SetActive(false);
        }

        // Drivable shapes: the lower body and the cabin, clear of the wheels' travel.
        var colliders = Child(root, VehicleNodes.Colliders);
        var lower = colliders.AddComponent<BoxCollider>();
        float lowBottom = s.Clearance + 0.05f;
        lower.Center = new Vector3(0f, ground + (lowBottom + s.Belt) * 0.5f, 0f);
        lower.Size = new Vector3(s.Width, s.Belt - lowBottom, s.Length);
        lower.Friction = 0.4f;
        var cabin = colliders.AddComponent<BoxCollider>();
        cabin.Center = new Vector3(0f, ground + (s.Belt + s.Roof) * 0.5f, s.CabinShift);
        cabin.Size = new Vector3(s.Width * 0.85f, s.Roof - s.Belt, s.CabinBottom);
        cabin.Friction = 0.4f;
        chassisPart.ColliderParent = colliders;

        // Parked, a box down to the ground holds the car at ride height (the hub switches it off while driven).
        BoxCollider? parking = null;
        if (!traffic)
        {
            parking = root.AddComponent<BoxCollider>();
            parking.Center = new Vector3(0f, ground + s.Belt * 0.5f, 0f);
            parking.Size = new Vector3(s.Width - 0.1f, s.Belt, s.Length - 0.3f);
            parking.Friction = 1f;
        }

        var lights = Child(root, VehicleNodes.Lights);
        var lm = new ModelBuilder();
        float lampY = ground + (s.Clearance + s.Belt) * 0.5f + 0.1f;
        lm.Box(new Vector3(-s.Width * 0.33f, lampY, s.Length * 0.5f + 0.01f), new Vector3(0.34f, 0.12f, 0.04f), Color.White);
        lm.Box(new Vector3(s.Width * 0.33f, lampY, s.Length * 0.5f + 0.01f), new Vector3(0.34f, 0.12f, 0.04f), Color.White);
        Draw(lights, lm, Emissive).ShadowCastingMode = ShadowCastingMode.Off;
        lights.SetActive(false);
        if (!traffic) BrakeLights(root, car, s.Width, s.Length, lampY);

        if (model != CarModel.Tank) NightBeams(root, ground, s.Length * 0.5f + 0.1f, -s.Length * 0.5f - 0.1f, s.Width * 0.33f);
        if (!traffic) AddFeedback(root, car, ground, -s.Length * 0.5f, s.Width * 0.28f);

        var cone = Marker(root, new Vector3(0f, ground + s.Roof + 1.2f, 0f));
        var exit = Exit(root, new Vector3(-(s.Width * 0.5f + 1.1f), ground + 0.05f, s.CabinShift + 0.3f), -90f);
        Handle(root, Tags.Carhandle, new Vector3(0f, ground + 1.3f, 0f), new Vector3(s.Width + 3.2f, 2.6f, s.Length + 2.6f));
        var audio = Child(root, VehicleNodes.Audio);
        var engine = audio.AddComponent<AudioSource>().Positional();
        engine.Clip = StandardClips.CarEngine;
        engine.Loop = true;
        engine.PlayOnAwake = true;
        engine.Volume = 0.5f;
        var squeal = audio.AddComponent<TyreSquealSound>();
        squeal.Car = car;
        squeal.Squeal = Sound(audio, "TyreSqueal", StandardClips.TyreSqueal, 0f, active: true);
        root.AddComponent<ImpactSound>();
        audio.SetActive(false); // parked cars are silent
        car.engineSound = engine;
        var shadow = root.AddComponent<CarShadow>();
        shadow.ShadowPlane = ShadowPlane(root, ground, s.Width + 0.5f, s.Length + 0.6f).Node;
        shadow.layerMask = Layers.GroundMask;
        shadow.Enabled = false; // on while driven

        var props = root.AddComponent<VehicleProperties>();
        props.TpsPosition = exit.Node;
        props.ConeEffect = cone;
        props.Lights = lights;
        props.AllAudioSource = audio;
        props.LayerMask = GroundProbeMask;
        props.groundCheckDistance = rest + 0.6f;
        props.Enabled = false;
        var camera = root.AddComponent<CarCameraConfig>();
        camera.distance = s.CameraDistance;
        camera.height = s.CameraHeight;
        camera.Enabled = false;

        if (model == CarModel.Tank) TankParts(root, s, ground);
        if (traffic) TrafficBodies(root, car, bodyMesh, s, ground);

        car.Enabled = false;
        foreach (var w in car.AllWheels) w!.Enabled = false;
        chassisPart.Enabled = false;
        SetLayer(root, Layers.Vehicle);
        return root;
    }

    /// <summary>
    /// A car's look alone, standing on its origin: body, wheels at rest and lamps, no physics and no
    /// components, for stages that only show it (the showroom's turntable).
    /// </summary>
    public static SceneObject CreateDisplayModel(CarModel model, Color? paint = null)
    {
        var s = Design(model);
        if (paint is { } p) s = s with { Paint = p };
        var root = new SceneObject(s.Name);
        var body = Child(root, VehicleNodes.Body);
        var m = BodyModel(model, s, 0f);
        if (model != CarModel.Tank)
            foreach (float z in new[] { s.FrontAxle, s.RearAxle })
                foreach (float x in new[] { -s.HalfTrack, s.HalfTrack })
                    AddWheel(m, new Vector3(x, s.WheelRadius, z), s.WheelRadius, s.TyreWidth);
        Draw(body, m);
        if (model == CarModel.Tank)
        {
            TankParts(root, s, 0f, armed: false);
        }
        return root;
    }

    /// <summary>
    /// The traffic car's own body set (its body mesh and a collider down to the ground), shown,
    /// with the drivable body, colliders and wheels put away; <see cref="ChangeCarTrafficToPlayer"/> swaps them.
    /// </summary>
    static void TrafficBodies(SceneObject root, CarController car, Mesh bodyMesh, CarDesign s, float ground)
    {
        var trafficBody = Child(root, VehicleNodes.TrafficAiBody);
        Draw(trafficBody, bodyMesh);
        // Its own wheels, for the traffic driver to turn.
        int n = 0;
        foreach (var w in car.AllWheels)
        {
            var at = w!.Node.LocalPosition;
            var tw = Child(trafficBody, VehicleNodes.TrafficWheel(n++), new Vector3(at.X, ground + s.WheelRadius, at.Z));
            Draw(tw, WheelModel(s.WheelRadius, s.TyreWidth));
        }
        var trafficCol = Child(root, VehicleNodes.TrafficCarCol);
        var box = trafficCol.AddComponent<BoxCollider>();
        // Clear of the road: the traffic driver holds the car at ride height.
        box.Center = new Vector3(0f, ground + (s.Clearance + s.Roof) * 0.5f, 0f);
        box.Size = new Vector3(s.Width, s.Roof - s.Clearance, s.Length);
        var wheels = Child(root, VehicleNodes.VehicleCarWheel);
        foreach (var w in car.AllWheels) w!.Node.SetParent(wheels.Node, worldPositionStays: false);

        var swap = root.AddComponent<ChangeCarTrafficToPlayer>();
        swap.TrafficCarCol = trafficCol;
        swap.TrafficAiBody = trafficBody;
        swap.VehicleCarBody = root.FindChild(VehicleNodes.VehicleCarBody);
        swap.VehicleCarCol = root.FindChild(VehicleNodes.VehicleCarCol);
        swap.VehicleCarWheel = wheels;
        swap.Horn = StandardClips.Horn;
        swap.EngineSound = StandardClips.CarEngine;
        root.AddComponent<AudioSource>().Positional().Clip = StandardClips.CarEngine;
        swap.ChangeToTrafficAi();
        // In traffic the driver carries the car along its lane; taking it frees the body.
        root.GetComponent<RigidBody>()!.IsKinematic = true;
        // No parked marker over traffic: it shows once the player has left the car.
        root.FindChild(VehicleNodes.ConeEffect)!.SetActive(false);
    }

    /// <summary>A traffic car's four wheels (front left, front right, rear left, rear right), for its traffic driver to turn.</summary>
    public static Node[] TrafficWheels(SceneObject car)
    {
        var body = car.FindChild(VehicleNodes.TrafficAiBody) ?? throw new ArgumentException($"{car.Name} is not a traffic car.", nameof(car));
        return Enumerable.Range(0, 4).Select(i => body.FindChild(VehicleNodes.TrafficWheel(i))!.Node).ToArray();
    }

    /// <summary>The tank's tracks (their material scrolls), road wheels (they turn), turret, barrel and launcher.</summary>
    static void TankParts(SceneObject root, CarDesign s, float ground, bool armed = true)
    {
        var tracks = Child(root, VehicleNodes.Tracks);
        var tread = Texture2D.Checker(32, 8, new Color32(48, 48, 44), new Color32(22, 22, 20), "Tread");
        foreach (var (name, x) in new[] { (VehicleNodes.TrackLeft, -1f), (VehicleNodes.TrackRight, 1f) })
        {
            var t = Child(tracks, name, new Vector3(x * (s.Width * 0.5f - 0.35f), ground + 0.55f, 0f));
            Draw(t, Mesh.CreateBox(new Vector3(0.7f, 1.1f, s.Length + 0.2f)), new Material("Track") { Color = Color.White, MainTexture = tread });
        }
        var wheels = Child(root, VehicleNodes.RoadWheels);
        var wheel = new ModelBuilder();
        wheel.Cylinder(Vector3.Zero, 0.4f, 0.16f, 12, new Color(0.2f, 0.22f, 0.16f));
        wheel.Box(Vector3.Zero, new Vector3(0.18f, 0.6f, 0.12f), new Color(0.1f, 0.1f, 0.1f));
        var wheelMesh = wheel.ToMesh("Road Wheel");
        for (int side = 0; side < 2; side++)
            for (int k = 0; k < 4; k++)
            {
                float x = (side == 0 ? -1f : 1f) * (s.Width * 0.5f + 0.02f);
                var rw = Child(wheels, $"RoadWheel{side * 4 + k}", new Vector3(x, ground + 0.5f, -2.2f + k * 1.47f));
                Draw(rw, wheelMesh);
            }

        var turret = Child(root, VehicleNodes.Turret, new Vector3(0f, ground + s.Belt, -0.3f));
        var tm = new ModelBuilder();
        tm.Taper(Vector3.Zero, new Vector2(2.3f, 2.8f), new Vector2(1.9f, 2.2f), 0.8f, -0.1f, Shade(s.Paint, 0.92f));
        tm.Cylinder(new Vector3(0.6f, 0.9f, -0.4f), 0.3f, 0.2f, 10, Shade(s.Paint, 0.8f), ModelBuilder.Axis.Y);
        Draw(turret, tm);
        var barrel = Child(turret, VehicleNodes.Barrel, new Vector3(0f, 0.42f, 1.2f));
        var bm = new ModelBuilder();
        bm.Cylinder(new Vector3(0f, 0f, 1.6f), 0.13f, 3.2f, 10, Shade(s.Paint, 0.75f), ModelBuilder.Axis.Z);
        bm.Cylinder(new Vector3(0f, 0f, 3.1f), 0.18f, 0.35f, 10, Shade(s.Paint, 0.6f), ModelBuilder.Axis.Z);
        Draw(barrel, bm);
        var muzzle = Child(barrel, VehicleNodes.Muzzle, new Vector3(0f, 0f, 3.4f));
        if (!armed) return;
        var tank = root.AddComponent<Tank>();
        tank.ChangeMaterialRenderers = tracks.Node.Children.Select(c => c.Owner.GetComponent<MeshRenderer>()).ToArray();
        tank.AllTires = wheels.Node.Children.Select(c => (Node?)c).ToArray();
        tank.carController = root.GetComponent<CarController>();
        tank.Enabled = false; // on while driven
        var launcher = root.AddComponent<WeaponLauncher>();
        launcher.MissileOuter = [muzzle.Node];
        launcher.HitLayers = Layers.StaticMask | Layers.DynamicMask;
        launcher.Enabled = false;
    }

    // ---- bodies ---------------------------------------------------------------------------------

    /// <summary>A car's body; with <paramref name="glass"/> the cabin's glass goes there (drawn see-through) instead.</summary>
    static ModelBuilder BodyModel(CarModel model, CarDesign s, float ground, ModelBuilder? glass = null)
    {
        var m = new ModelBuilder().At(new Vector3(0f, ground, 0f));
        var g = glass?.At(new Vector3(0f, ground, 0f)) ?? m;
        var paint = (Color32)s.Paint;
        var dark = Shade(s.Paint, 0.7f);
        // The shade under the body, just over the road: it grounds a parked or traffic car in the
        // same draw call as its body (the driven car adds its soft blob).
        m.Box(new Vector3(0f, 0.03f, 0f), new Vector3(s.Width - 0.05f, 0.02f, s.Length - 0.2f), Rgb(0.035f, 0.035f, 0.04f));
        switch (model)
        {
            case CarModel.Pickup: Pickup(m, g, s, paint, dark); break;
            case CarModel.BigFoot: BigFoot(m, g, s, paint, dark); break;
            case CarModel.Tank: TankHull(m, s, paint, dark); break;
            default: Saloon(m, g, s, paint, dark, sporty: model == CarModel.SportsCar, taxi: model == CarModel.Taxi); break;
        }
        return m;
    }

    /// <summary>A saloon: lower body with a sloping bonnet, a glass cabin under a roof, bumpers and lamps.</summary>
    static void Saloon(ModelBuilder m, ModelBuilder g, CarDesign s, Color32 paint, Color32 dark, bool sporty, bool taxi)
    {
        float L = s.Length, W = s.Width, c = s.Clearance, belt = s.Belt;
        // Lower body: a sill, then the main shell narrowing a little to the belt line.
        m.Taper(new Vector3(0f, c, 0f), new Vector2(W - 0.08f, L - 0.12f), new Vector2(W, L - (sporty ? 0.35f : 0.2f)), belt - c, sporty ? 0.08f : 0f, paint);
        // Wheel arches read as dark bands over the tyres.
        foreach (float z in new[] { s.FrontAxle, s.RearAxle })
            m.Box(new Vector3(0f, c + s.WheelRadius * 0.55f, z), new Vector3(W + 0.02f, s.WheelRadius * 1.1f, s.WheelRadius * 2.3f), Trim);
        // Cabin glass and roof.
        float cabinH = s.Roof - belt - 0.07f;
        g.Taper(new Vector3(0f, belt, s.CabinShift), new Vector2(W - 0.14f, s.CabinBottom), new Vector2(W - 0.34f, s.CabinTop), cabinH, -0.05f, Glass);
        m.Taper(new Vector3(0f, belt + cabinH, s.CabinShift - 0.05f), new Vector2(W - 0.33f, s.CabinTop + 0.02f), new Vector2(W - 0.4f, s.CabinTop - 0.12f), 0.07f, 0f, paint);
        // Pillars between the windows.
        m.Box(new Vector3(0f, belt + cabinH * 0.5f, s.CabinShift - 0.05f), new Vector3(W - 0.2f, cabinH, 0.09f), paint);
        // Bumpers, grille, lamps, plates.
        float bumperY = c + 0.12f;
        m.Box(new Vector3(0f, bumperY, L * 0.5f), new Vector3(W + 0.02f, 0.2f, 0.16f), Trim);
        m.Box(new Vector3(0f, bumperY, -L * 0.5f), new Vector3(W + 0.02f, 0.2f, 0.16f), Trim);
        float lampY = (c + belt) * 0.5f + 0.1f;
        m.Box(new Vector3(0f, lampY - 0.02f, L * 0.5f - 0.02f), new Vector3(W * 0.35f, 0.14f, 0.06f), Trim);
        foreach (float x in new[] { -W * 0.33f, W * 0.33f })
        {
            m.Box(new Vector3(x, lampY, L * 0.5f - 0.03f), new Vector3(0.36f, 0.14f, 0.06f), LampLens);
            m.Box(new Vector3(x, lampY, -L * 0.5f + 0.03f), new Vector3(0.38f, 0.13f, 0.06f), TailLamp);
            // Door mirrors.
            m.Box(new Vector3(x * 1.62f, belt + 0.1f, s.CabinShift + s.CabinBottom * 0.45f), new Vector3(0.16f, 0.1f, 0.14f), dark);
        }
        m.Box(new Vector3(0f, bumperY + 0.14f, -L * 0.5f - 0.01f), new Vector3(0.5f, 0.12f, 0.04f), Rgb(0.95f, 0.95f, 0.9f));
        // Door lines.
        foreach (float x in new[] { -W * 0.5f, W * 0.5f })
        {
            m.Box(new Vector3(x, (c + belt) * 0.5f + 0.05f, s.CabinShift + 0.35f), new Vector3(0.015f, (belt - c) * 0.7f, 0.03f), dark);
            m.Box(new Vector3(x, belt - 0.16f, s.CabinShift), new Vector3(0.02f, 0.04f, s.CabinBottom * 0.8f), Chrome);
        }
        if (sporty)
        {
            m.Box(new Vector3(0f, belt + 0.2f, -L * 0.5f + 0.22f), new Vector3(W * 0.92f, 0.05f, 0.32f), Trim);
            foreach (float x in new[] { -W * 0.36f, W * 0.36f })
                m.Box(new Vector3(x, belt + 0.09f, -L * 0.5f + 0.26f), new Vector3(0.06f, 0.18f, 0.1f), Trim);
            m.Box(new Vector3(0f, belt + 0.005f, L * 0.25f), new Vector3(0.3f, 0.02f, L * 0.4f), Rgb(0.95f, 0.95f, 0.95f));
        }
        if (taxi)
        {
            m.Box(new Vector3(0f, s.Roof + 0.09f, s.CabinShift), new Vector3(0.62f, 0.17f, 0.26f), Rgb(0.97f, 0.97f, 0.92f));
            m.Box(new Vector3(0f, s.Roof + 0.09f, s.CabinShift), new Vector3(0.5f, 0.1f, 0.28f), Rgb(0.1f, 0.1f, 0.1f));
            // Chequered band along both sides.
            for (int k = 0; k < 12; k++)
            {
                float z = -L * 0.36f + k * (L * 0.72f / 12f);
                var col = k % 2 == 0 ? Rgb(0.08f, 0.08f, 0.08f) : Rgb(0.97f, 0.97f, 0.95f);
                m.Box(new Vector3(0f, belt - 0.28f, z + L * 0.03f), new Vector3(W + 0.012f, 0.1f, L * 0.06f), col);
            }
        }
    }

    static void Pickup(ModelBuilder m, ModelBuilder g, CarDesign s, Color32 paint, Color32 dark)
    {
        float L = s.Length, W = s.Width, c = s.Clearance, belt = s.Belt;
        m.Box(new Vector3(0f, c + 0.12f, 0f), new Vector3(W - 0.3f, 0.24f, L - 0.4f), Trim); // frame
        // Bonnet and cab front half, bed behind.
        float cabBack = s.CabinShift - s.CabinBottom * 0.5f;
        m.Taper(new Vector3(0f, c + 0.15f, (cabBack + L * 0.5f) * 0.5f), new Vector2(W, L * 0.5f - cabBack), new Vector2(W - 0.04f, L * 0.5f - cabBack - 0.15f), belt - c - 0.15f, -0.05f, paint);
        float cabinH = s.Roof - belt - 0.07f;
        g.Taper(new Vector3(0f, belt, s.CabinShift), new Vector2(W - 0.1f, s.CabinBottom), new Vector2(W - 0.26f, s.CabinTop), cabinH, -0.1f, Glass);
        m.Taper(new Vector3(0f, belt + cabinH, s.CabinShift - 0.1f), new Vector2(W - 0.25f, s.CabinTop + 0.02f), new Vector2(W - 0.3f, s.CabinTop - 0.1f), 0.07f, 0f, paint);
        m.Box(new Vector3(0f, belt + cabinH * 0.5f, s.CabinShift - 0.1f), new Vector3(W - 0.16f, cabinH, 0.1f), paint);
        // The bed: floor and three walls.
        float bedLen = cabBack + L * 0.5f;
        float bedMid = (-L * 0.5f + cabBack) * 0.5f;
        m.Box(new Vector3(0f, c + 0.35f, bedMid), new Vector3(W, 0.12f, bedLen), dark);
        m.Box(new Vector3(-W * 0.5f + 0.05f, (c + 0.35f + belt) * 0.5f, bedMid), new Vector3(0.1f, belt - c - 0.35f, bedLen), paint);
        m.Box(new Vector3(W * 0.5f - 0.05f, (c + 0.35f + belt) * 0.5f, bedMid), new Vector3(0.1f, belt - c - 0.35f, bedLen), paint);
        m.Box(new Vector3(0f, (c + 0.35f + belt) * 0.5f, -L * 0.5f + 0.05f), new Vector3(W, belt - c - 0.35f, 0.1f), paint);
        foreach (float z in new[] { s.FrontAxle, s.RearAxle })
            m.Box(new Vector3(0f, c + s.WheelRadius * 0.45f, z), new Vector3(W + 0.04f, s.WheelRadius * 0.9f, s.WheelRadius * 2.3f), Trim);
        m.Box(new Vector3(0f, c + 0.1f, L * 0.5f), new Vector3(W + 0.06f, 0.24f, 0.2f), Chrome);
        m.Box(new Vector3(0f, c + 0.1f, -L * 0.5f), new Vector3(W + 0.06f, 0.2f, 0.14f), Trim);
        float lampY = belt - 0.2f;
        m.Box(new Vector3(0f, lampY - 0.02f, L * 0.5f - 0.02f), new Vector3(W * 0.45f, 0.26f, 0.06f), Chrome);
        foreach (float x in new[] { -W * 0.36f, W * 0.36f })
        {
            m.Box(new Vector3(x, lampY, L * 0.5f - 0.03f), new Vector3(0.3f, 0.18f, 0.06f), LampLens);
            m.Box(new Vector3(x * 1.2f, lampY, -L * 0.5f - 0.01f), new Vector3(0.12f, 0.3f, 0.06f), TailLamp);
        }
    }

    static void BigFoot(ModelBuilder m, ModelBuilder g, CarDesign s, Color32 paint, Color32 dark)
    {
        float L = s.Length, W = s.Width, c = s.Clearance, belt = s.Belt;
        // Ladder frame and axles, visible under the raised body.
        m.Box(new Vector3(-0.45f, c - 0.2f, 0f), new Vector3(0.14f, 0.2f, L - 0.3f), Trim);
        m.Box(new Vector3(0.45f, c - 0.2f, 0f), new Vector3(0.14f, 0.2f, L - 0.3f), Trim);
        foreach (float z in new[] { s.FrontAxle, s.RearAxle })
        {
            m.Cylinder(new Vector3(0f, s.WheelRadius, z), 0.09f, s.HalfTrack * 2f, 8, Trim);
            m.Box(new Vector3(0f, (s.WheelRadius + c) * 0.5f, z), new Vector3(0.2f, c - s.WheelRadius, 0.2f), Rgb(0.85f, 0.7f, 0.1f));
        }
        m.Taper(new Vector3(0f, c, 0f), new Vector2(W - 0.1f, L), new Vector2(W, L - 0.25f), belt - c, 0f, paint);
        foreach (float z in new[] { s.FrontAxle, s.RearAxle })
            m.Box(new Vector3(0f, c + 0.05f, z), new Vector3(W + 0.3f, 0.1f, s.WheelRadius * 2.2f), Trim); // fender flares
        float cabinH = s.Roof - belt - 0.07f;
        g.Taper(new Vector3(0f, belt, s.CabinShift), new Vector2(W - 0.16f, s.CabinBottom), new Vector2(W - 0.3f, s.CabinTop), cabinH, -0.05f, Glass);
        m.Box(new Vector3(0f, belt + cabinH + 0.04f, s.CabinShift - 0.05f), new Vector3(W - 0.28f, 0.08f, s.CabinTop), paint);
        // Roll bar and roof lamps.
        m.Box(new Vector3(0f, s.Roof + 0.22f, s.CabinShift + s.CabinTop * 0.4f), new Vector3(W - 0.3f, 0.08f, 0.08f), Chrome);
        for (int k = 0; k < 4; k++)
            m.Box(new Vector3(-0.45f + k * 0.3f, s.Roof + 0.12f, s.CabinShift + s.CabinTop * 0.45f), new Vector3(0.18f, 0.14f, 0.08f), LampLens);
        m.Box(new Vector3(0f, c + 0.2f, L * 0.5f + 0.05f), new Vector3(W + 0.1f, 0.3f, 0.2f), Chrome);
        m.Box(new Vector3(0f, c + 0.2f, -L * 0.5f - 0.05f), new Vector3(W + 0.1f, 0.3f, 0.2f), Trim);
        float lampY = belt - 0.25f;
        foreach (float x in new[] { -W * 0.34f, W * 0.34f })
        {
            m.Cylinder(new Vector3(x, lampY, L * 0.5f - 0.02f), 0.14f, 0.08f, 10, LampLens, ModelBuilder.Axis.Z);
            m.Box(new Vector3(x, lampY, -L * 0.5f + 0.03f), new Vector3(0.3f, 0.14f, 0.06f), TailLamp);
        }
        // A spare wheel on the tailgate.
        m.Cylinder(new Vector3(0f, (c + belt) * 0.5f + 0.1f, -L * 0.5f - 0.2f), 0.42f, 0.28f, 16, Tyre, ModelBuilder.Axis.Z);
        m.Cylinder(new Vector3(0f, (c + belt) * 0.5f + 0.1f, -L * 0.5f - 0.2f), 0.25f, 0.3f, 10, Rim, ModelBuilder.Axis.Z);
    }

    static void TankHull(ModelBuilder m, CarDesign s, Color32 paint, Color32 dark)
    {
        float L = s.Length, W = s.Width, c = s.Clearance, belt = s.Belt;
        float inner = W - 1.5f;
        m.Taper(new Vector3(0f, c, 0f), new Vector2(inner, L - 0.6f), new Vector2(inner, L - 0.2f), 0.5f, 0.1f, dark);
        // Upper hull over the tracks, with a sloped glacis at the front.
        m.Taper(new Vector3(0f, c + 0.5f, -0.2f), new Vector2(W, L - 0.6f), new Vector2(W - 0.2f, L - 1.6f), belt - c - 0.5f, -0.3f, paint);
        // Track guards.
        m.Box(new Vector3(-W * 0.5f + 0.35f, c + 0.55f, 0f), new Vector3(0.8f, 0.06f, L + 0.1f), dark);
        m.Box(new Vector3(W * 0.5f - 0.35f, c + 0.55f, 0f), new Vector3(0.8f, 0.06f, L + 0.1f), dark);
        // Tow hooks, lamps, stowage.
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            m.Box(new Vector3(x, belt - 0.25f, L * 0.5f - 0.65f), new Vector3(0.2f, 0.12f, 0.1f), LampLens);
            m.Box(new Vector3(x, c + 0.35f, L * 0.5f - 0.25f), new Vector3(0.18f, 0.18f, 0.2f), Trim);
        }
        m.Box(new Vector3(0f, belt + 0.15f, -L * 0.5f + 0.8f), new Vector3(W - 0.6f, 0.3f, 0.7f), Shade(s.Paint, 0.85f));
    }

    static Color32 Rgb(float r, float g, float b) => ModelBuilder.Rgb(r, g, b);

    /// <summary>
    /// The player's cars' brake lights: two lenses just behind the tail lamps in a material of the
    /// car's own, lit by its <see cref="Game.Vehicles.BrakeEmissionController"/> while it brakes.
    /// </summary>
    static void BrakeLights(SceneObject root, CarController car, float width, float length, float lampY)
    {
        var o = Child(root, "BrakeLights");
        var m = new ModelBuilder();
        foreach (float x in (ReadOnlySpan<float>)[-width * 0.33f, width * 0.33f])
            m.Box(new Vector3(x, lampY, -length * 0.5f - 0.015f), new Vector3(0.32f, 0.11f, 0.02f), Color.White);
        var lamps = new Material("Brake Lamps") { Color = new Color(0.45f, 0.03f, 0.03f), EmissionColor = new Color(1f, 0.08f, 0.05f) };
        Draw(o, m, lamps).ShadowCastingMode = ShadowCastingMode.Off;
        var glow = o.AddComponent<Game.Vehicles.BrakeEmissionController>();
        glow.carController = car;
        glow.emissionMaterial = lamps;
    }
}

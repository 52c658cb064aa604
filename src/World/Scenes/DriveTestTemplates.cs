/*
 * Builds templates for a car, an on-foot player and a motorbike by hanging primitive meshes,
 * colliders and gameplay components on a root object and returning that root. The three Create
 * methods share the small helpers at the end of the class: Child makes and poses a node, Box and
 * Renderer give it a look, and SetLayer stamps a layer down the finished tree, so it has to run
 * after the children exist. Static fields keep meshes and materials alive between calls, so
 * vehicles built later reuse those of the first. Cars and motorbikes come out parked, with a
 * spinning marker above them driven by MarkerSpin, and hand their switchable parts to a properties
 * component.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Bike;
using Game.Gameplay;
using Kits.Car;
using Kits.Character;
using World.Layout;
using World.Templates;

namespace World.Scenes;

/// <summary>
/// The drivable car, the on-foot player and the rideable motorbike as templates, built from
/// primitives. A car's origin sits at its wheel mounts, about 0.5 m above the ground at rest;
/// its parking box reaches the ground so a parked car (wheels off) stands at the same height.
/// </summary>
public static class DriveTestTemplates
{
    public static readonly int CarGroundMask = Layers.StaticMask;
    /// <summary>
    /// Wider than the car's mask: the player's ground check also accepts vehicles and props, so a
    /// car roof or a crate counts as ground to stand on.
    /// </summary>
    public static readonly int WalkableMask = Layers.StaticMask | Layers.Mask(Layers.Vehicle, Layers.Props);

    /// <summary>
    /// Filled on first use with ??= and then shared. The wheel meshes take their size from the
    /// first car's WheelRadius, which works because CreateCar uses the same default setup on every
    /// call; a car with another radius would need its own meshes.
    /// </summary>
    static Mesh? _tyre, _hub, _spoke, _parkedTyre, _arrowMesh;
    static Material? _tyreMat, _hubMat, _glass, _lightOn, _tail, _coneMat;

    /// <summary>A parked car, ready for the player: engine off, wheels and driving parts switched off.</summary>
    public static SceneObject CreateCar(string name, Color paint)
    {
        var setup = new CarSetup { Layer = Layers.Vehicle };
        var root = new SceneObject(name) { Tag = Tags.Vehicle, Layer = Layers.Vehicle };
        var car = CarAssembly.Build(root, setup);
        // Height of the origin above the ground at rest. Anything below that has to touch the
        // ground is placed at -rest in local space.
        float rest = CarAssembly.RestHeight(setup);

        // Made per car, unlike the cached glass and lights, so one car's paint can differ from
        // another's.
        var paintMat = new Material(name + " Paint") { Color = paint };
        var dark = new Material("Car Trim") { Color = new Color(0.1f, 0.1f, 0.11f) };
        _glass ??= new Material("Car Glass") { Color = new Color(0.16f, 0.22f, 0.3f) };
        _lightOn ??= Emissive("Head Lights", new Color(1f, 0.95f, 0.75f));
        _tail ??= Emissive("Tail Lights", new Color(0.9f, 0.08f, 0.05f));

        // The visible body, on the chassis that sways.
        var chassis = Child(root, "Chassis");
        var chassisPart = chassis.AddComponent<CarChassis>();
        Box(chassis, "Lower", new Vector3(0f, 0.12f, 0f), new Vector3(1.8f, 0.5f, 4.2f), paintMat);
        Box(chassis, "Cabin", new Vector3(0f, 0.62f, -0.25f), new Vector3(1.56f, 0.5f, 2.2f), paintMat);
        Box(chassis, "Windscreen", new Vector3(0f, 0.62f, 0.87f), new Vector3(1.44f, 0.42f, 0.06f), _glass);
        Box(chassis, "RearWindow", new Vector3(0f, 0.62f, -1.37f), new Vector3(1.44f, 0.4f, 0.06f), _glass);
        Box(chassis, "SideWindows", new Vector3(0f, 0.64f, -0.25f), new Vector3(1.6f, 0.34f, 1.9f), _glass);
        Box(chassis, "FrontBumper", new Vector3(0f, -0.06f, 2.12f), new Vector3(1.84f, 0.22f, 0.14f), dark);
        Box(chassis, "RearBumper", new Vector3(0f, -0.06f, -2.12f), new Vector3(1.84f, 0.22f, 0.14f), dark);
        Box(chassis, "TailLights", new Vector3(0f, 0.22f, -2.11f), new Vector3(1.5f, 0.1f, 0.05f), _tail);
        // Tyres moulded into the body, for when the spinning wheels are put away.
        foreach (var w in car.AllWheels)
        {
            // The wheel's position is relative to the root. It can be reused under the chassis
            // because the chassis sits at the root's origin with no rotation.
            var p = w!.Node.LocalPosition;
            // The ground is at -rest, so WheelRadius - rest puts the tyre's centre one radius
            // above it. The factor 0.97 tucks the tyre slightly inwards, and the 90 degree roll
            // lays the cylinder's axis across the car.
            var parked = Child(chassis, "ParkedTyre", new Vector3(p.X * 0.97f, setup.WheelRadius - rest, p.Z), MathX.Euler(0f, 0f, 90f));
            Renderer(parked, _parkedTyre ??= Mesh.CreateCylinder(setup.WheelRadius * 0.94f, 0.2f, 18), _tyreMat ??= new Material("Tyre") { Color = new Color(0.07f, 0.07f, 0.08f) });
        }
        car.chassis = chassis;

        // The spinning wheels: the mesh is each wheel object's first child.
        foreach (var w in car.AllWheels)
        {
            var mesh = w!.WheelModel!.Owner;
            // Tyre, hub and spoke hang under the wheel's model, so they turn with it. The
            // cylinders get the same roll as the parked tyres.
            var tyre = Child(mesh, "Tyre", default, MathX.Euler(0f, 0f, 90f));
            Renderer(tyre, _tyre ??= Mesh.CreateCylinder(setup.WheelRadius, 0.26f, 20), _tyreMat ??= new Material("Tyre") { Color = new Color(0.07f, 0.07f, 0.08f) });
            var hub = Child(mesh, "Hub", default, MathX.Euler(0f, 0f, 90f));
            Renderer(hub, _hub ??= Mesh.CreateCylinder(setup.WheelRadius * 0.55f, 0.28f, 12), _hubMat ??= new Material("Hub") { Color = new Color(0.75f, 0.75f, 0.78f) });
            var spoke = Child(mesh, "Spoke");
            // Relies on the hub line above having filled _hubMat.
            Renderer(spoke, _spoke ??= Mesh.CreateBox(new Vector3(0.3f, setup.WheelRadius * 1.5f, 0.06f)), _hubMat);
        }

        // Drivable collision shapes, and the parking box that holds the parked car at ride height.
        var colliders = Child(root, "Colliders");
        var body = colliders.AddComponent<BoxCollider>();
        // Spans -0.12 to 0.88 in height. With the origin about 0.5 m up, that leaves roughly 0.38
        // m of clearance under the body for the wheels to work in.
        body.Center = new Vector3(0f, 0.38f, -0.05f);
        body.Size = new Vector3(1.8f, 1f, 4.25f);
        body.Friction = 0.4f;
        chassisPart.ColliderParent = colliders;
        var parking = root.AddComponent<BoxCollider>();
        // Centre and size together make the box run from -rest to 0.88. With rest at 0.5, the
        // centre is 0.19 and the height 1.38, giving -0.5 to 0.88: the bottom on the ground, the
        // top level with the driving collider.
        parking.Center = new Vector3(0f, (0.88f - rest) * 0.5f, 0f);
        parking.Size = new Vector3(1.7f, 0.88f + rest, 4f);
        parking.Friction = 1f;

        // Lights, parked marker, exit marker, handle volume, sounds.
        var lights = Child(root, "Lights");
        Box(lights, "HeadLights", new Vector3(0f, 0.2f, 2.11f), new Vector3(1.5f, 0.12f, 0.05f), _lightOn);
        var cone = Child(root, "ConeEffect", new Vector3(0f, 2.3f, 0f));
        var arrow = Child(cone, "Arrow");
        Renderer(arrow, _arrowMesh ??= Mesh.CreateBox(new Vector3(0.45f, 0.45f, 0.45f)), _coneMat ??= Emissive("Marker", new Color(1f, 0.8f, 0.1f)));
        // The tilt that stands the cube on a corner belongs on this child, because MarkerSpin
        // overwrites the parent's rotation every frame.
        arrow.Node.LocalRotation = MathX.Euler(45f, 0f, 45f);
        cone.AddComponent<MarkerSpin>();
        // On the car's left, 1.3 m out from the 1.8 m wide body and 5 cm above the ground.
        var exit = Child(root, "ExitMarker", new Vector3(-2.2f, -rest + 0.05f, 0.4f), MathX.Euler(0f, -90f, 0f));
        var handle = Child(root, "Handle", new Vector3(0f, 0.4f, 0f));
        handle.Tag = Tags.Carhandle;
        handle.Layer = Layers.Trigger;
        var hb = handle.AddComponent<BoxCollider>();
        hb.IsTrigger = true;
        // Reaches about 2.1 m beyond each side of the body, so a player standing beside the car is
        // already inside the trigger.
        hb.Size = new Vector3(6f, 2.6f, 6.5f);
        var audio = Child(root, VehicleProperties.AudioChildName);
        var engine = audio.AddComponent<AudioSource>();
        engine.Clip = StandardClips.EngineHum;
        engine.Loop = true;
        engine.PlayOnAwake = true;
        engine.Volume = 0.5f;
        audio.SetActive(false); // parked cars are silent
        car.engineSound = engine;

        var props = root.AddComponent<VehicleProperties>();
        props.TpsPosition = exit.Node;
        props.ConeEffect = cone;
        props.Lights = lights;
        props.AllAudioSource = audio;
        props.LayerMask = CarGroundMask;
        props.Enabled = false;
        var config = root.AddComponent<CarCameraConfig>();
        config.Enabled = false;

        car.vehicleName = name;
        car.Enabled = false;
        foreach (var w in car.AllWheels) w!.Enabled = false;
        chassisPart.Enabled = false;
        // Runs last so that it covers every child made above. The handle is left out to keep its
        // Trigger layer.
        SetLayer(root, Layers.Vehicle, except: handle);
        return root;
    }

    /// <summary>The on-foot player: a capsule that walks, runs and jumps, with the entry trigger.</summary>
    public static SceneObject CreatePlayer()
    {
        var root = new SceneObject("Player") { Tag = Tags.Player, Layer = Layers.Player };
        var body = root.AddComponent<RigidBody>();
        body.Mass = 75f;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.32f;
        capsule.Height = 1.8f;
        // Half the height, so the capsule spans 0 to 1.8 and the player's origin is at the feet.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.Friction = 0f;
        var walker = root.AddComponent<ThirdPersonController>();
        walker.groundLayers = WalkableMask;
        root.AddComponent<ThirdPersonInput>().cc = walker;
        root.AddComponent<OnFootTriggers>().Controller = walker;

        var shirt = new Material("Shirt") { Color = new Color(0.2f, 0.45f, 0.85f) };
        var skin = new Material("Skin") { Color = new Color(0.9f, 0.72f, 0.58f) };
        var jeans = new Material("Jeans") { Color = new Color(0.15f, 0.18f, 0.3f) };
        var look = Child(root, "Look");
        Box(look, "Legs", new Vector3(0f, 0.45f, 0f), new Vector3(0.4f, 0.9f, 0.26f), jeans);
        Box(look, "Torso", new Vector3(0f, 1.2f, 0f), new Vector3(0.52f, 0.62f, 0.3f), shirt);
        Box(look, "ArmL", new Vector3(-0.34f, 1.15f, 0f), new Vector3(0.14f, 0.6f, 0.16f), shirt);
        Box(look, "ArmR", new Vector3(0.34f, 1.15f, 0f), new Vector3(0.14f, 0.6f, 0.16f), shirt);
        var head = Child(look, "Head", new Vector3(0f, 1.68f, 0f));
        Renderer(head, Mesh.CreateSphere(0.17f, 14, 10), skin);
        Box(look, "Cap", new Vector3(0f, 1.8f, 0.06f), new Vector3(0.3f, 0.08f, 0.36f), new Material("Cap") { Color = new Color(0.9f, 0.2f, 0.15f) });
        SetLayer(root, Layers.Player);
        return root;
    }

    /// <summary>The motorbike template of the motorbike part, with its parked look, handle volume and exit marker.</summary>
    public static SceneObject CreateMotorbike(string name, Color paint)
    {
        var root = BikeTemplates.CreateMotorbike(name, paint, startEnabled: false,
            skidmarks: BikeTemplates.CreateSkidmarks(), tireSmoke: BikeTemplates.CreateTireSmoke());
        // Parked, the tyre blocks and a box hold it up; ridden, its own suspension does.
        var front = Child(root, "FrontTyreStand", new Vector3(0f, 0.3f, BikeTemplates.Wheelbase * 0.5f));
        front.AddComponent<BoxCollider>().Size = new Vector3(0.18f, 0.6f, 0.6f);
        var back = Child(root, "BackTyreStand", new Vector3(0f, 0.3f, -BikeTemplates.Wheelbase * 0.5f));
        back.AddComponent<BoxCollider>().Size = new Vector3(0.18f, 0.6f, 0.6f);
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.55f, 0f);
        box.Size = new Vector3(0.3f, 0.5f, 1.4f);

        var cone = Child(root, "ConeEffect", new Vector3(0f, 2f, 0f));
        var arrow = Child(cone, "Arrow");
        Renderer(arrow, _arrowMesh ??= Mesh.CreateBox(new Vector3(0.45f, 0.45f, 0.45f)), _coneMat ??= Emissive("Marker", new Color(1f, 0.8f, 0.1f)));
        arrow.Node.LocalRotation = MathX.Euler(45f, 0f, 45f);
        cone.AddComponent<MarkerSpin>();
        var exit = Child(root, "ExitMarker", new Vector3(-1.3f, 0.05f, 0f), MathX.Euler(0f, -90f, 0f));
        var handle = Child(root, "Handle", new Vector3(0f, 0.9f, 0f));
        handle.Tag = Tags.BikeTrigger;
        var hb = handle.AddComponent<BoxCollider>();
        hb.IsTrigger = true;
        hb.Size = new Vector3(3.4f, 2.2f, 3.6f);

        var props = root.AddComponent<BikeProperties>();
        props.FrontTyre = front;
        props.BackTyre = back;
        // Falls back to the placeholder object when the tree holds no rider of the template's
        // name.
        props.Biker = root.FindDeep(RiderTemplates.RiderName) ?? root.FindDeep("RiderPlaceholder");
        props.Audios = root.FindDeep("EngineSound");
        props.ConEffect = cone;
        props.bikePos = exit.Node;
        props.TpsTrigger = handle;
        SetLayer(root, Layers.Vehicle, except: handle);
        handle.Layer = Layers.Trigger;
        return root;
    }

    // ---- pieces --------------------------------------------------------------------------------

    static Material Emissive(string name, Color color)
    {
        var m = new Material(name) { Color = color, EmissionColor = color };
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    /// <summary>
    /// Position and rotation are local to the parent. Rotation is nullable because a default
    /// Quaternion is all zeros, which is not a valid rotation; null becomes identity.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name, Vector3 position = default, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent.Node, worldPositionStays: false);
        o.Node.SetLocalPose(position, rotation ?? Quaternion.Identity);
        return o;
    }

    /// <summary>
    /// Keyed by exact size, so equal boxes such as the player's two arms or a car's two bumpers
    /// share one mesh. The entries stay for the life of the process, so a mesh taken from here must
    /// not be altered for one object alone.
    /// </summary>
    static readonly Dictionary<Vector3, Mesh> BoxMeshes = new();

    static void Box(SceneObject parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var o = Child(parent, name, position);
        if (!BoxMeshes.TryGetValue(size, out var mesh)) BoxMeshes[size] = mesh = Mesh.CreateBox(size);
        Renderer(o, mesh, material);
    }

    static void Renderer(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }

    /// <summary>
    /// Recurses through the children. Reaching the excepted object stops the descent, so its whole
    /// subtree keeps its layers.
    /// </summary>
    static void SetLayer(SceneObject o, int layer, SceneObject? except = null)
    {
        if (o == except) return;
        o.Layer = layer;
        foreach (var c in o.Node.Children) SetLayer(c.Owner, layer, except);
    }
}

/// <summary>Turns the parked-vehicle marker slowly and bobs it.</summary>
public sealed class MarkerSpin : Behaviour
{
    Vector3 _base;
    bool _set;

    protected override void Update()
    {
        // The rest position is read at the first update, once the template's pose has been
        // applied. Later moves of this node's local position are overwritten; move its parent
        // instead.
        if (!_set) { _base = Node.LocalPosition; _set = true; }
        float t = Engine.Time.GameTime.Time;
        // Swings 12 cm either way, once in about 2.5 s (2π / 2.5). Working from absolute game time
        // instead of adding steps keeps the marker from drifting.
        Node.LocalPosition = _base + new Vector3(0f, MathF.Sin(t * 2.5f) * 0.12f, 0f);
        // 90 degrees a second, a full turn every 4 s.
        Node.LocalRotation = MathX.Euler(0f, t * 90f, 0f);
    }
}

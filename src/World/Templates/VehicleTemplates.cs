using System.Numerics;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Game.Gameplay;
using World.Layout;
using Game.Vehicles;

namespace World.Templates;

/// <summary>The cars of the city, each a template of <see cref="VehicleTemplates.CreateCar"/>.</summary>
public enum CarModel { FamilyCar, SportsCar, Taxi, Pickup, BigFoot, Tank }

/// <summary>The three motorbikes.</summary>
public enum BikeModel { StreetVantor, Scrambler, Cruiser }

/// <summary>
/// Names of the nodes the vehicles' components look up or the scene set-up wires. Every vehicle
/// has its parked marker under <see cref="ConeEffect"/> (with a first child), its exit marker
/// under <see cref="ExitMarker"/> and its handle volume under <see cref="Handle"/>.
/// </summary>
public static class VehicleNodes
{
    public const string Chassis = "Chassis";
    /// <summary>The drivable collision shapes (the chassis' collider parent).</summary>
    public const string Colliders = "Colliders";
    public const string Lights = "Lights";
    public const string ConeEffect = Game.Gameplay.GameManager.ParkedMarkerName;
    public const string Arrow = "Arrow";
    public const string ExitMarker = "ExitMarker";
    public const string Handle = "Handle";
    public const string Audio = VehicleProperties.AudioChildName;
    /// <summary>The blob-shadow plane under a car.</summary>
    public const string Shadow = "Shadow";
    /// <summary>Tyres moulded into the body, shown while the spinning wheels are put away.</summary>
    public const string ParkedWheels = "ParkedWheels";
    /// <summary>The first child of every wheel collider: the spinning wheel's model.</summary>
    public const string WheelMesh = "Mesh";

    // The two body sets of a traffic car.
    public const string TrafficAiBody = "TrafficAiBody";
    public const string TrafficCarCol = "TrafficCarCol";
    public const string VehicleCarBody = Chassis;
    public const string VehicleCarCol = Colliders;
    public const string VehicleCarWheel = "VehicleCarWheel";
    public static string TrafficWheel(int i) => "TrafficWheel" + i;

    // The tank.
    public const string Tracks = "Tracks";
    public const string TrackLeft = "TrackL";
    public const string TrackRight = "TrackR";
    public const string RoadWheels = "RoadWheels";
    public const string Turret = "Turret";
    public const string Barrel = "Barrel";
    public const string Muzzle = "Muzzle";

    // The helicopter.
    public const string Body = "Body";
    public const string MainRotor = "MainRotor";
    public const string TailRotor = "TailRotor";
    public const string HelicopterSound = "HelicopterSound";
    public const string RoutePath = "RoutePath";

    // The boat.
    public const string Driver = "Driver";
    public const string Spray = "Spray";
    /// <summary>The third child of a boat's wheel collider: the wake it leaves while driven.</summary>
    public const string Wake = "Wake";

    // The train.
    public const string Engine = "Engine";
    public static string Carriage(int i) => "Carriage" + i;

    // The fun-fair wheel.
    public const string Stand = "Stand";
    public const string Wheel = "Wheel";
    public static string Cabin(int i) => "Cabin" + i;
    public const string RideCamera = "RideCamera";
    public const string HudPlayer = "HudPlayer";
}

/// <summary>
/// The vehicle templates, built from primitives: cars (with the tank), motorbikes, the helicopter,
/// the boat, the train and the fun-fair wheel. Each carries the node hierarchy, colliders, handle
/// volume, markers and sounds its ride expects, parked: engines off, drivers away, markers shown.
/// Rigid parts are merged into one vertex-coloured mesh per moving part, so a parked car draws in
/// three calls. The game's ride components attach to these nodes; the ones that exist already
/// (<see cref="VehicleProperties"/>, <see cref="BikeProperties"/>, <see cref="HeliTrigger"/>, the car
/// controller, the damage and launcher components) are on them.
/// </summary>
public static partial class VehicleTemplates
{
    /// <summary>What a car's wheels, ground probes and walkers stand on.</summary>
    public static readonly int GroundProbeMask = Layers.StaticMask;

    static Material? _body, _emissive, _marker, _shadow, _glassy;

    /// <summary>The white material every merged vehicle mesh uses; the colours are in the vertices.</summary>
    internal static Material BodyMaterial => _body ??= Material.Opaque(Color.White, "Vehicle Body");
    static Material Emissive => _emissive ??= Glow("Vehicle Lamps", new Color(1f, 0.95f, 0.78f));
    static Material MarkerMaterial => _marker ??= Glow("Parked Marker", new Color(1f, 0.78f, 0.12f));
    static Material ShadowMaterial => _shadow ??= new Material("Blob Shadow")
    {
        Color = new Color(0f, 0f, 0f, 0.55f), Surface = SurfaceType.Transparent, MainTexture = Texture2D.SoftDisc(64), DepthBias = 0.02f,
    };
    internal static Material Translucent => _glassy ??= new Material("Vehicle Translucent")
    {
        Color = new Color(1f, 1f, 1f, 0.55f), Surface = SurfaceType.Transparent, Cull = CullMode.Off,
    };

    static Material? _beams;
    /// <summary>Headlight beams and tail-light glow on the road after dark, added over the ground; the vertex alpha shapes them.</summary>
    static Material BeamMaterial => _beams ??= new Material("Vehicle Night Beams")
    {
        Color = new Color(1f, 1f, 1f, 0.75f), Surface = SurfaceType.Additive, Unlit = true, Cull = CullMode.Off,
    };

    /// <summary>
    /// A vehicle's light on the road after dark: two beams fanning out ahead of its lamps and a red
    /// glow behind, flat just over the ground under <paramref name="root"/> (shown by <see cref="Game.Lighting.NightLamp"/>).
    /// </summary>
    internal static void NightBeams(SceneObject root, float groundY, float frontZ, float rearZ, float lampHalfSpan, float reach = 16f)
    {
        var o = Child(root, "Night Beams", new Vector3(0f, groundY + 0.06f, 0f));
        var mb = new World.City.MeshBuilder();
        // Dim at the bumper, brightest where the beam meets the road a few metres on, gone at its reach.
        var near = new Color32(255, 240, 200, 50);
        var warm = new Color32(255, 240, 200, 125);
        var clear = new Color32(255, 240, 200, 0);
        foreach (float x in lampHalfSpan > 0f ? new[] { -lampHalfSpan, lampHalfSpan } : new[] { 0f })
        {
            float mid = reach * 0.3f;
            Vector3 At(float along, float side) => new(x * (1f + 0.6f * along / reach) + side * (0.25f + along * 0.22f), 0f, frontZ + along);
            mb.ColoredQuad(At(0f, -1f), At(0f, 1f), At(mid, 1f), At(mid, -1f), Vector3.UnitY, near, near, warm, warm);
            mb.ColoredQuad(At(mid, -1f), At(mid, 1f), At(reach, 1f), At(reach, -1f), Vector3.UnitY, warm, warm, clear, clear);
        }
        var red = new Color32(255, 30, 20, 120);
        var redClear = new Color32(255, 30, 20, 0);
        float half = MathF.Max(lampHalfSpan, 0.3f) + 0.3f;
        mb.ColoredQuad(new Vector3(-half, 0f, rearZ), new Vector3(half, 0f, rearZ), new Vector3(half + 0.4f, 0f, rearZ - 2.2f), new Vector3(-half - 0.4f, 0f, rearZ - 2.2f),
            Vector3.UnitY, red, red, redClear, redClear);
        var r = Draw(o, mb.ToMesh("Night Beams"), BeamMaterial);
        r.ShadowCastingMode = ShadowCastingMode.Off;
        o.SetActive(false);
        root.AddComponent<Game.Lighting.NightLamp>().Light = o;
    }

    static Material Glow(string name, Color color)
    {
        var m = new Material(name) { Color = color, EmissionColor = color, Emission = true };
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    // ---- shared pieces -------------------------------------------------------------------------

    internal static SceneObject Child(SceneObject parent, string name, Vector3 position = default, Quaternion? rotation = null)
    {
        var o = new SceneObject(name) { Layer = parent.Layer };
        o.Node.SetParent(parent.Node, worldPositionStays: false);
        o.Node.SetLocalPose(position, rotation ?? Quaternion.Identity);
        return o;
    }

    internal static MeshRenderer Draw(SceneObject o, Mesh mesh, Material? material = null)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material ?? BodyMaterial;
        return r;
    }

    internal static MeshRenderer Draw(SceneObject o, ModelBuilder model, Material? material = null) => Draw(o, model.ToMesh(o.Name), material);

    /// <summary>The turning marker shown over a parked vehicle; its first child is the arrow.</summary>
    static SceneObject Marker(SceneObject root, Vector3 at)
    {
        var cone = Child(root, VehicleNodes.ConeEffect, at);
        var arrow = Child(cone, VehicleNodes.Arrow);
        var m = new ModelBuilder();
        m.Arrow(Vector3.Zero, 0.7f, 0.9f, Color.White);
        Draw(arrow, m, MarkerMaterial).ShadowCastingMode = ShadowCastingMode.Off;
        cone.AddComponent<ParkedMarker>();
        return cone;
    }

    /// <summary>A trigger box tagged for the entry trigger, on the trigger layer.</summary>
    static SceneObject Handle(SceneObject root, string tag, Vector3 center, Vector3 size)
    {
        var handle = Child(root, VehicleNodes.Handle, center);
        handle.Tag = tag;
        handle.Layer = Layers.Trigger;
        var box = handle.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return handle;
    }

    static SceneObject Exit(SceneObject root, Vector3 at, float yaw) => Child(root, VehicleNodes.ExitMarker, at, MathX.Euler(0f, yaw, 0f));

    static AudioSource Sound(SceneObject parent, string name, AudioClip clip, float volume, bool active)
    {
        var o = Child(parent, name);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.PlayOnAwake = true;
        s.Volume = volume;
        s.Positional();
        o.SetActive(active);
        return s;
    }

    static SceneObject ShadowPlane(SceneObject root, float groundY, float width, float length)
    {
        var o = Child(root, VehicleNodes.Shadow, new Vector3(0f, groundY + 0.03f, 0f));
        var r = Draw(o, Mesh.CreatePlane(width, length), ShadowMaterial);
        r.ShadowCastingMode = ShadowCastingMode.Off;
        o.SetActive(false); // shown by the blob shadow while the car is driven
        return o;
    }

    /// <summary>Puts <paramref name="o"/> and its descendants on <paramref name="layer"/>, leaving trigger volumes on theirs.</summary>
    internal static void SetLayer(SceneObject o, int layer)
    {
        if (o.Layer == Layers.Trigger && o.GetComponent<Collider>() is { IsTrigger: true }) return;
        o.Layer = layer;
        foreach (var c in o.Node.Children) SetLayer(c.Owner, layer);
    }

    static readonly Color Tyre = new(0.06f, 0.06f, 0.07f);
    static readonly Color Rim = new(0.72f, 0.73f, 0.76f);
    static readonly Color Trim = new(0.1f, 0.1f, 0.11f);
    static readonly Color Glass = new(0.13f, 0.19f, 0.27f);
    static readonly Color Chrome = new(0.82f, 0.83f, 0.86f);
    // Vertex alpha 0.5: the lamps shine fully after dark (the renderer's night glow).
    static readonly Color LampLens = new(0.95f, 0.93f, 0.82f, 0.5f);
    static readonly Color TailLamp = new(0.85f, 0.06f, 0.04f, 0.5f);

    // Shared by every loop of the process (test classes build scenes side by side).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(float Radius, float Width), Mesh> WheelMeshes = new();

    /// <summary>A spinning wheel's model (axle along x): tyre, rim and two spokes, so the turn shows.</summary>
    static Mesh WheelModel(float radius, float width) => WheelMeshes.GetOrAdd((radius, width), static key =>
    {
        var m = new ModelBuilder();
        AddWheel(m, Vector3.Zero, key.Radius, key.Width);
        var mesh = m.ToMesh("Wheel");
        // A few pixels across (the renderer's size for stand-ins): tyre and hub, no spokes.
        var far = new ModelBuilder();
        far.Cylinder(Vector3.Zero, key.Radius, key.Width, 8, Tyre, ModelBuilder.Axis.X, Shade(Rim, 0.85f));
        mesh.Lod = far.ToMesh("Wheel far");
        return mesh;
    });

    static void AddWheel(ModelBuilder m, Vector3 at, float radius, float width)
    {
        m.Cylinder(at, radius, width, 18, Tyre);
        m.Cylinder(at, radius * 0.6f, width * 1.06f, 12, Rim, ModelBuilder.Axis.X, Shade(Rim, 0.85f));
        m.Box(at, new Vector3(width * 1.1f, radius * 1.15f, radius * 0.16f), Shade(Rim, 0.7f));
        m.Box(at, new Vector3(width * 1.1f, radius * 0.16f, radius * 1.15f), Shade(Rim, 0.7f));
    }

    static Color32 Shade(Color c, float k) => ModelBuilder.Shade(c, k);
}

/// <summary>Turns the parked-vehicle marker and bobs it, so a free ride shows from across the street.</summary>
public sealed class ParkedMarker : Behaviour
{
    public float TurnSpeed = 90f, BobHeight = 0.15f, BobSpeed = 2.4f;
    Vector3 _base;
    bool _placed;

    protected override void OnEnable()
    {
        if (!_placed) { _base = Node.LocalPosition; _placed = true; }
    }

    protected override void Update()
    {
        float t = GameTime.Time;
        Node.SetLocalPose(_base + new Vector3(0f, MathF.Sin(t * BobSpeed) * BobHeight, 0f), MathX.Euler(0f, t * TurnSpeed, 0f));
    }
}

using System.Numerics;
using Engine.Audio;
using Game.Audio;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Bike;
using World.Layout;

namespace World.Templates;

/// <summary>
/// The motorbike and its effect templates, built from primitives. The bike's node chain is
/// root (body, capsule, controller) → Rotator → WheelieTransform (pivot at the rear tyre's
/// contact) → LeanTransform (pivot on the ground line) → frame, mounts, fork and wheels. The
/// lean and wheelie pivots sit on the ground, so a ray through the pivot keeps its length when
/// the frame rolls or pitches.
/// </summary>
public static class BikeTemplates
{
    public const float WheelRadius = 0.34f;
    public const float Wheelbase = 1.4f;
    public const float TyreWidth = 0.2f;
    public const float Rake = 15f;

    /// <summary>The layers a wheel stands on: ground, roads, kerbs, rails, static scenery, props and vehicles.</summary>
    public static readonly int WheelRayLayers = Layers.StaticMask | Layers.Mask(Layers.Props, Layers.Vehicle, Layers.Traffic);

    static Material? _skidMaterial;

    /// <summary>Carries the skid-mark mesh: black marks whose vertex alpha is their opacity.</summary>
    public static SceneObject CreateSkidmarks()
    {
        var t = new SceneObject("Skidmarks");
        var marks = t.AddComponent<SkidmarkController>();
        marks.SkidmarkMaterial = _skidMaterial ??= new Material("Skidmarks")
        {
            Color = Color.White,
            Surface = SurfaceType.Transparent,
            Cull = CullMode.Off,
            DepthBias = 0.05f,
            RenderQueueOverride = 2500,
        };
        return t;
    }

    /// <summary>Grey puffs left behind a spinning tyre.</summary>
    public static SceneObject CreateTireSmoke()
    {
        var t = new SceneObject("TireSmoke");
        var s = t.AddComponent<ParticleEffect>();
        s.PlayOnAwake = false;
        s.SimulationSpace = ParticleSpace.World;
        s.StartLifetime = new FloatRange(0.8f, 1.6f);
        s.StartSpeed = new FloatRange(0.4f, 1.2f);
        s.StartSize = new FloatRange(0.35f, 0.6f);
        s.EndSize = 3.5f;
        s.EmissionRate = 40f;
        s.Shape = EmitterShape.Sphere;
        s.ShapeRadius = 0.15f;
        s.Force = new Vector3(0f, 0.6f, 0f);
        s.Drag = 1.5f;
        s.MaxParticles = 200;
        s.StartColor = new ColorRange(new Color(0.78f, 0.78f, 0.8f, 0.55f), new Color(0.92f, 0.92f, 0.94f, 0.65f));
        s.ColorOverLifetime = new Gradient([new(Color.White, 0f), new(Color.White, 1f)], [new(1f, 0f), new(0f, 1f)]);
        s.StartRotation = new FloatRange(0f, 360f);
        s.AngularVelocity = new FloatRange(-45f, 45f);
        s.SharedMaterial = new Material("TireSmoke") { Surface = SurfaceType.Transparent, MainTexture = Texture2D.SoftDisc(32), Cull = CullMode.Off };
        return t;
    }

    /// <summary>
    /// A rideable motorbike template with its animated rider, crash logic and camera rig
    /// (<see cref="RiderTemplates.Equip"/>). <paramref name="startEnabled"/>: the controller and the
    /// crash logic run at once (test scenes); in the game they start off and the hub switches them
    /// on when the player sits down.
    /// </summary>
    public static SceneObject CreateMotorbike(string name = "Vantor", Color? paint = null, bool startEnabled = false,
        SceneObject? skidmarks = null, SceneObject? tireSmoke = null, BikeModel model = BikeModel.StreetVantor)
    {
        float half = Wheelbase * 0.5f;
        float r = WheelRadius;

        var root = new SceneObject(name) { Tag = Tags.Vehicle, Layer = Layers.Vehicle };
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 180f;
        rb.Constraints = RigidbodyConstraints.FreezeRotation; // the Rotator carries heading and pitch
        rb.CanSleep = false;
        rb.AngularDrag = 0f;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.1f;
        // Above the deepest compression, so landings meet the suspension first.
        capsule.Center = new Vector3(0f, 0.95f, 0f);
        capsule.Friction = 0.1f;

        var rotator = Child(root, "Rotator");
        var wheelie = Child(rotator, "WheelieTransform", new Vector3(0f, 0f, -half));
        var lean = Child(wheelie, "LeanTransform", new Vector3(0f, 0f, half));

        // Rear wheel: mount at the rest centre, axis vertical.
        var rearMount = Child(lean, "RearWheelParent", new Vector3(0f, r, -half));
        var rearWheel = Child(rearMount, "RearWheel");
        // Front: the fork is raked; its mount follows the fork axis, so steering turns the wheel but never the ray.
        var fork = Child(lean, "BikeSteering", new Vector3(0f, r, half), MathX.Euler(-Rake, 0f, 0f));
        var frontMount = Child(fork, "FrontWheelParent");
        var frontWheel = Child(frontMount, "FrontWheel");
        DrawLook(lean, fork, rearWheel, frontWheel, paint ?? DefaultPaint, model);

        // Speed effects: streaks around the motorbike at high displayed speed.
        var fx1 = SpeedLines(root, "SpeedLines01", new Vector3(-0.9f, 0.9f, 2.5f));
        var fx2 = SpeedLines(root, "SpeedLines02", new Vector3(0.9f, 0.9f, 2.5f));

        var engine = Sound(root, "EngineSound", StandardClips.MotorbikeEngine, loop: true, volume: 0.5f);
        var shift = Sound(root, "GearShiftSound", StandardClips.GearShift, loop: false, volume: 0.8f);
        var skid = Sound(root, "SkidSound", StandardClips.TyreSqueal, loop: true, volume: 0f);
        skid.Mute = true;
        root.AddComponent<ImpactSound>();

        var bike = root.AddComponent<MotorbikeController>();
        bike.bikeInput.effect01 = fx1;
        bike.bikeInput.Effect02 = fx2;
        var refs = bike.bikeReferences;
        refs.Rotator = rotator.Node;
        refs.WheelieTransform = wheelie.Node;
        refs.LeanTransform = lean.Node;
        refs.RearWheelParent = rearMount.Node;
        refs.RearWheel = rearWheel.Node;
        refs.FrontWheelParent = frontMount.Node;
        refs.FrontWheel = frontWheel.Node;
        refs.BikeSteering = fork.Node;
        refs.BikeRb = rb;
        refs.collider = capsule;
        refs.skidmarksPrefab = skidmarks;
        refs.tireSmokePrefab = tireSmoke;

        var geo = bike.bikeGeometry;
        geo.FrontWheelRadius = r;
        geo.RearWheelRadius = r;
        geo.RearWheelWidth = TyreWidth;
        geo.FrontWheelAngle = Rake;
        geo.RearWheelAngle = 0f;

        // Steering tightens only at walking pace; at speed the bike carves wide arcs and leans well into them.
        bike.bikeSettings.maxTurnAngle = 25f;
        bike.bikeCurves.SteeringCurve = new Curve(new Keyframe(0f, 1f), new Keyframe(0.1f, 0.35f), new Keyframe(0.3f, 0.12f), new Keyframe(1f, 0.05f));
        bike.bikeCurves.LeanCurve = new Curve(new Keyframe(0f, 0.2f), new Keyframe(0.25f, 0.8f), new Keyframe(1f, 1f));

        // Gears within the top speed, so each one is heard.
        bike.gearSpeeds = new[] { 12, 24, 38, 54, 70 };
        bike.wheelRayLayers = WheelRayLayers;

        bike.bikeAudio.engineSound = engine;
        bike.bikeAudio.gearShiftSound = shift;
        bike.bikeAudio.SkidSound = skid;
        bike.Enabled = startEnabled;

        // The animated rider, the crash logic and the camera rig.
        RiderTemplates.Equip(root, bike, crashEnabled: startEnabled);

        SetLayer(root, Layers.Vehicle);
        return root;
    }

    /// <summary>
    /// A motorbike's look alone, standing on its origin facing +z: the same meshes as the ridden one,
    /// with no physics and no components, for stages that only show it (the showroom's turntable).
    /// </summary>
    public static SceneObject CreateDisplayModel(string name, Color paint, BikeModel model)
    {
        var root = new SceneObject(name);
        float half = Wheelbase * 0.5f;
        var fork = Child(root, "Fork", new Vector3(0f, WheelRadius, half), MathX.Euler(-Rake, 0f, 0f));
        DrawLook(root, fork, Child(root, "RearWheel", new Vector3(0f, WheelRadius, -half)), Child(fork, "FrontWheel"), paint, model);
        return root;
    }

    /// <summary>The look, one mesh each (see <see cref="BikeLook"/>): the frame and its tail lens on <paramref name="frame"/>, the front end and its lamp lens on <paramref name="fork"/>, and the wheels; the lenses glow.</summary>
    static void DrawLook(SceneObject frame, SceneObject fork, SceneObject rearWheel, SceneObject frontWheel, Color paint, BikeModel model)
    {
        VehicleTemplates.Draw(Child(frame, "Frame"), BikeLook.Frame(paint, model));
        VehicleTemplates.Draw(Child(frame, "TailLamp"), BikeLook.TailLens(model), _tailLamp ??= Lamp("Bike Tail Lamp", new Color(0.9f, 0.08f, 0.05f))).ShadowCastingMode = ShadowCastingMode.Off;
        VehicleTemplates.Draw(fork, BikeLook.Fork(paint, model));
        VehicleTemplates.Draw(Child(fork, "HeadlightGlass"), BikeLook.HeadlightLens(), _headLamp ??= Lamp("Bike Headlight", new Color(1f, 0.95f, 0.8f))).ShadowCastingMode = ShadowCastingMode.Off;
        VehicleTemplates.Draw(rearWheel, WheelMesh(WheelRadius, TyreWidth, model));
        VehicleTemplates.Draw(frontWheel, WheelMesh(WheelRadius, TyreWidth * 0.8f, model));
    }

    static readonly Color DefaultPaint = new(0.85f, 0.12f, 0.1f);

    // Shared by every loop of the process (test classes build scenes side by side).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(float, float, bool), Mesh> WheelMeshes = new();

    static Mesh WheelMesh(float radius, float width, BikeModel model) =>
        WheelMeshes.GetOrAdd((radius, width, BikeLook.IsOffRoad(model)), static k => BikeLook.Wheel(k.Item1, k.Item2, k.Item3));

    // ---- pieces --------------------------------------------------------------------------------

    static Material? _headLamp, _tailLamp;

    static Material Lamp(string name, Color color)
    {
        var m = new Material(name) { Color = color, EmissionColor = color * 0.8f, Emission = true };
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    static SceneObject Child(SceneObject parent, string name, Vector3 position = default, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent.Node, worldPositionStays: false);
        o.Node.SetLocalPose(position, rotation ?? Quaternion.Identity);
        return o;
    }

    static ParticleEffect SpeedLines(SceneObject root, string name, Vector3 position)
    {
        var o = Child(root, name, position);
        var p = o.AddComponent<ParticleEffect>();
        p.PlayOnAwake = false;
        p.SimulationSpace = ParticleSpace.Local;
        p.Shape = EmitterShape.Box;
        p.ShapeBoxSize = new Vector3(0.6f, 1.2f, 0.2f);
        p.StartLifetime = new FloatRange(0.15f, 0.3f);
        p.StartSpeed = 0f;
        p.Force = new Vector3(0f, 0f, -60f);
        p.StartSize = new FloatRange(0.03f, 0.05f);
        p.EmissionRate = 60f;
        p.RenderMode = ParticleRenderMode.Stretched;
        p.VelocityScale = 0.06f;
        p.StartColor = new ColorRange(new Color(1f, 1f, 1f, 0.5f), new Color(1f, 1f, 1f, 0.8f));
        p.SharedMaterial = new Material("SpeedLines") { Unlit = true, Surface = SurfaceType.Additive, Cull = CullMode.Off };
        return p;
    }

    static AudioSource Sound(SceneObject root, string name, AudioClip clip, bool loop, float volume)
    {
        var o = Child(root, name);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.PlayOnAwake = loop;
        s.Volume = volume;
        return s.Positional();
    }

    static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Node.Children) SetLayer(c.Owner, layer);
    }
}

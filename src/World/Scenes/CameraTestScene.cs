using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Bike;
using Game.Cameras;
using Kits.Cameras;
using World.Layout;

namespace World.Scenes;

/// <summary>
/// The chase camera's test ground: the motorbike field with the game's chase camera on the
/// motorbike in place of the field's own camera, pillars the intro swing passes through (the
/// camera pulls in) and a wind turbine turning.
/// </summary>
public static class CameraTestScene
{
    public const string Name = "CameraTest";

    public static SceneDefinition Definition => new(Name, Build);

    public static void Build(Engine.Scene.Scene scene)
    {
        BikeTestScene.Build(scene);

        // The field's own camera shows the motorbike rig's virtual cameras; this one chases instead.
        // (Objects being built are not live yet: the look-ups include inactive ones.)
        var director = scene.FindObjectOfType<CameraDirector>(includeInactive: true)!;
        var camObj = director.SceneObject;
        director.Enabled = false;
        var switcher = scene.FindObjectOfType<BikeSwitcher>(includeInactive: true)!;
        var bike = switcher.bikes[0]!;
        var move = CameraRigs.AddChaseCamera(camObj, bike.Node, Layers.StaticMask);
        camObj.AddComponent<FlareLayer>();
        CameraRigs.AddCulling(camObj);
        var follow = camObj.AddComponent<ChaseCurrentBike>();
        follow.Switcher = switcher;
        follow.Move = move;

        // A pillar row behind the start: the intro swing sweeps the view through it.
        var brick = new Material("Pillar") { Color = new Color(0.55f, 0.32f, 0.26f) };
        for (int i = 0; i < 4; i++)
            Block(scene, "Pillar" + i, new Vector3(-6f + i * 4f, 3f, -65f), new Vector3(1.2f, 6f, 1.2f), brick, Layers.Buildings);

        WindTurbine(scene, new Vector3(12f, 0f, -20f), MathX.Euler(0f, 160f, 0f));
        move.SetFade();
    }

    /// <summary>A mast with a hub and three blades turning about the hub's forward axis.</summary>
    public static SceneObject WindTurbine(Engine.Scene.Scene scene, Vector3 foot, Quaternion heading)
    {
        var white = new Material("Turbine") { Color = new Color(0.92f, 0.93f, 0.95f) };
        var root = scene.CreateObject("WindTurbine");
        root.Layer = Layers.Scenery;
        root.Node.SetPositionAndRotation(foot, heading);
        var mast = Part(scene, root.Node, "Mast", Mesh.CreateCylinder(0.35f, 8f, 16), white, new Vector3(0f, 4f, 0f));
        mast.AddComponent<CapsuleCollider>().Height = 8f;
        Part(scene, root.Node, "Nacelle", Mesh.CreateBox(new Vector3(0.8f, 0.8f, 2f)), white, new Vector3(0f, 8.3f, 0f));
        var rotor = scene.CreateObject("Rotor", root.Node);
        rotor.Node.LocalPosition = new Vector3(0f, 8.3f, -1.15f);
        Part(scene, rotor.Node, "Hub", Mesh.CreateSphere(0.4f), white, Vector3.Zero);
        for (int i = 0; i < 3; i++)
        {
            var blade = Part(scene, rotor.Node, "Blade" + i, Mesh.CreateBox(new Vector3(0.35f, 4f, 0.1f)), white, Vector3.Zero);
            blade.Node.LocalRotation = MathX.Euler(0f, 0f, i * 120f);
            blade.Node.LocalPosition = Vector3.Transform(new Vector3(0f, 2.2f, 0f), blade.Node.LocalRotation);
        }
        CameraRigs.AddFans(root, rotor);
        return root;
    }

    static SceneObject Part(Engine.Scene.Scene scene, Node parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = scene.CreateObject(name, parent);
        o.Layer = parent.Owner.Layer;
        o.Node.LocalPosition = at;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = material;
        return o;
    }

    static void Block(Engine.Scene.Scene scene, string name, Vector3 position, Vector3 size, Material material, int layer)
    {
        var o = scene.CreateObject(name);
        o.Layer = layer;
        o.Node.Position = position;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.CreateBox(size);
        mr.SharedMaterial = material;
        o.AddComponent<BoxCollider>().Size = size;
    }
}

/// <summary>Points the chase camera at whichever motorbike the switcher has out.</summary>
public sealed class ChaseCurrentBike : Behaviour
{
    public BikeSwitcher? Switcher;
    public CameraMove? Move;

    protected override void Update()
    {
        var bike = Switcher?.GetCurrentBike();
        if (bike != null && Move != null && Move.target != bike.Node) Move.target = bike.Node;
    }
}

/// <summary>
/// The showroom turntable on its own: a lit stage, one display vehicle, and the camera orbiting it
/// on the turntable rig (drag with the left button to turn it by hand).
/// </summary>
public static class TurntableTestScene
{
    public const string Name = "TurntableTest";

    public static SceneDefinition Definition => new(Name, Build);

    public static void Build(Engine.Scene.Scene scene)
    {
        var settings = RenderSettings.For(scene);
        settings.Skybox = Material.CreateSky(new Color(0.08f, 0.1f, 0.18f), new Color(0.3f, 0.26f, 0.32f), new Color(0.06f, 0.06f, 0.08f));
        settings.AmbientSkyColor = new Color(0.45f, 0.48f, 0.6f);
        settings.AmbientEquatorColor = new Color(0.3f, 0.3f, 0.34f);
        settings.AmbientGroundColor = new Color(0.12f, 0.12f, 0.14f);
        var sun = scene.CreateObject("Key Light");
        sun.Node.LocalRotation = MathX.Euler(40f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.15f;
        settings.Sun = light;

        var floor = scene.CreateObject("Floor");
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.CreatePlane(80f, 80f);
        fr.SharedMaterial = new Material("Floor") { Color = new Color(0.16f, 0.17f, 0.2f) };
        var disc = scene.CreateObject("Turntable");
        var dr = disc.AddComponent<MeshRenderer>();
        dr.Mesh = Mesh.CreateCylinder(3.4f, 0.16f, 48);
        dr.SharedMaterial = new Material("Turntable") { Color = new Color(0.55f, 0.57f, 0.62f) };
        disc.Node.Position = new Vector3(0f, 0.08f, 0f);
        // Marks on the floor so the orbit shows against the room.
        for (int i = 0; i < 8; i++)
        {
            var post = scene.CreateObject("Post" + i);
            var pr = post.AddComponent<MeshRenderer>();
            pr.Mesh = Mesh.CreateBox(new Vector3(0.3f, 3f, 0.3f));
            pr.SharedMaterial = new Material("Post") { Color = i == 0 ? new Color(1f, 0.6f, 0.12f) : new Color(0.4f, 0.42f, 0.5f) };
            float a = i * 45f * MathX.Deg2Rad;
            post.Node.Position = new Vector3(MathF.Sin(a) * 12f, 1.5f, MathF.Cos(a) * 12f);
        }
        var stand = scene.CreateObject("Stand");
        stand.Node.Position = new Vector3(0f, 0.16f, 0f);
        ShowroomModels.Create(scene, stand.Node, 1);

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Node.Position = new Vector3(-2.2f, 2.3f, -7.4f);
        cam.Node.LookAt(new Vector3(0f, 0.7f, 0f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.FarClipPlane = 200f;
        CameraRigs.AddTurntable(cam.Node, Vector3.Zero, speed: 15f);
    }
}

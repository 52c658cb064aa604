using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace World.Scenes;

/// <summary>
/// The selectable vehicles as the showroom shows them, in the order of the stored selection:
/// display models only (no physics), with their names and prices in coins. Vehicle 0 is free.
/// </summary>
public static class ShowroomModels
{
    public static readonly string[] Names = ["Street Vantor", "Roadster GT", "Scrambler", "City Cab", "Big Foot"];
    public static readonly int[] Prices = [0, 3000, 6000, 12000, 25000];

    public static int Count => Names.Length;

    /// <summary>Display model <paramref name="index"/> under <paramref name="parent"/>, standing at its origin facing +z.</summary>
    public static SceneObject Create(Engine.Scene.Scene scene, Node parent, int index)
    {
        var root = scene.CreateObject(Names[index], parent);
        switch (index)
        {
            case 0: Bike(scene, root.Node, new Color(0.85f, 0.12f, 0.1f), street: true); break;
            case 1: Car(scene, root.Node, new Color(0.1f, 0.35f, 0.85f), 4.3f, 1.85f, 1.15f, sporty: true); break;
            case 2: Bike(scene, root.Node, new Color(0.95f, 0.55f, 0.08f), street: false); break;
            case 3: Car(scene, root.Node, new Color(0.98f, 0.8f, 0.1f), 4.6f, 1.85f, 1.5f, sporty: false, taxi: true); break;
            default: Jeep(scene, root.Node, new Color(0.2f, 0.55f, 0.25f)); break;
        }
        return root;
    }

    static MeshRenderer Part(Engine.Scene.Scene scene, Node parent, string name, Mesh mesh, Material m, Vector3 at, Quaternion? rotation = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Node.LocalPosition = at;
        if (rotation is { } r) o.Node.LocalRotation = r;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = m;
        return mr;
    }

    static void Wheel(Engine.Scene.Scene scene, Node parent, string name, Vector3 at, float radius, float width, Material tyre, Material rim)
    {
        var axle = MathX.Euler(0f, 0f, 90f); // cylinder axis along x
        Part(scene, parent, name, Mesh.CreateCylinder(radius, width, 20), tyre, at, axle);
        Part(scene, parent, name + "Rim", Mesh.CreateCylinder(radius * 0.55f, width * 1.04f, 16), rim, at, axle);
    }

    static (Material dark, Material metal, Material glass) Common() => (
        new Material("Showroom Tyre") { Color = new Color(0.07f, 0.07f, 0.08f) },
        new Material("Showroom Metal") { Color = new Color(0.75f, 0.76f, 0.8f) },
        new Material("Showroom Glass") { Color = new Color(0.12f, 0.18f, 0.26f) });

    static void Bike(Engine.Scene.Scene scene, Node root, Color paint, bool street)
    {
        var (dark, metal, _) = Common();
        var body = new Material("Showroom Paint") { Color = paint };
        float r = street ? 0.34f : 0.38f;
        float half = 0.72f;
        Wheel(scene, root, "RearWheel", new Vector3(0f, r, -half), r, street ? 0.2f : 0.14f, dark, metal);
        Wheel(scene, root, "FrontWheel", new Vector3(0f, r, half), r, street ? 0.16f : 0.12f, dark, metal);
        float lift = street ? 0f : 0.12f;
        Part(scene, root, "Tank", Mesh.CreateBox(new Vector3(0.32f, 0.24f, 0.56f)), body, new Vector3(0f, 0.8f + lift, 0.18f));
        Part(scene, root, "Seat", Mesh.CreateBox(new Vector3(0.26f, 0.1f, 0.55f)), dark, new Vector3(0f, 0.84f + lift, -0.32f));
        Part(scene, root, "Engine", Mesh.CreateBox(new Vector3(0.3f, 0.32f, 0.46f)), metal, new Vector3(0f, 0.46f + lift * 0.5f, 0.04f));
        Part(scene, root, "Tail", Mesh.CreateBox(new Vector3(0.2f, 0.14f, 0.34f)), body, new Vector3(0f, 0.84f + lift, -0.66f), MathX.Euler(-12f, 0f, 0f));
        Part(scene, root, "Exhaust", Mesh.CreateCylinder(0.05f, 0.62f, 10), metal, new Vector3(0.2f, 0.4f + lift, -0.45f), MathX.Euler(80f, 0f, 0f));
        var fork = scene.CreateObject("Fork", root);
        fork.Node.LocalPosition = new Vector3(0f, r, half);
        fork.Node.LocalRotation = MathX.Euler(-24f, 0f, 0f);
        Part(scene, fork.Node, "ForkL", Mesh.CreateBox(new Vector3(0.05f, 0.7f, 0.05f)), metal, new Vector3(-0.1f, 0.35f, 0f));
        Part(scene, fork.Node, "ForkR", Mesh.CreateBox(new Vector3(0.05f, 0.7f, 0.05f)), metal, new Vector3(0.1f, 0.35f, 0f));
        Part(scene, fork.Node, "Bar", Mesh.CreateBox(new Vector3(0.72f, 0.04f, 0.04f)), dark, new Vector3(0f, 0.7f + lift, -0.04f));
        Part(scene, fork.Node, "Headlight", Mesh.CreateSphere(0.08f, 12, 8), new Material("Lamp") { Color = Color.White, Emission = true, EmissionColor = new Color(0.9f, 0.9f, 0.8f) }, new Vector3(0f, 0.5f, 0.1f));
        if (!street) Part(scene, root, "Mudguard", Mesh.CreateBox(new Vector3(0.16f, 0.04f, 0.5f)), body, new Vector3(0f, r * 2f + 0.08f, half + 0.05f));
    }

    static void Car(Engine.Scene.Scene scene, Node root, Color paint, float length, float width, float height, bool sporty, bool taxi = false)
    {
        var (dark, metal, glass) = Common();
        var body = new Material("Showroom Paint") { Color = paint };
        float r = 0.36f;
        float axle = length * 0.34f;
        float track = width * 0.5f - 0.12f;
        foreach (var (name, x, z) in new[] { ("WheelFL", -track, axle), ("WheelFR", track, axle), ("WheelRL", -track, -axle), ("WheelRR", track, -axle) })
            Wheel(scene, root, name, new Vector3(x, r, z), r, 0.26f, dark, metal);
        float bodyH = height * (sporty ? 0.42f : 0.45f);
        Part(scene, root, "Body", Mesh.CreateBox(new Vector3(width, bodyH, length)), body, new Vector3(0f, r * 0.7f + bodyH * 0.5f, 0f));
        float cabinH = height - bodyH - r * 0.4f;
        float cabinL = length * (sporty ? 0.42f : 0.55f);
        Part(scene, root, "Cabin", Mesh.CreateBox(new Vector3(width * 0.86f, cabinH, cabinL)), glass, new Vector3(0f, r * 0.7f + bodyH + cabinH * 0.5f, sporty ? -0.25f : -0.1f));
        Part(scene, root, "Roof", Mesh.CreateBox(new Vector3(width * 0.84f, 0.06f, cabinL * 0.9f)), body, new Vector3(0f, r * 0.7f + bodyH + cabinH + 0.03f, sporty ? -0.25f : -0.1f));
        var lamp = new Material("Lamp") { Color = Color.White, Emission = true, EmissionColor = new Color(0.9f, 0.9f, 0.8f) };
        var tail = new Material("Tail Lamp") { Color = new Color(0.8f, 0.05f, 0.05f), Emission = true, EmissionColor = new Color(0.5f, 0.02f, 0.02f) };
        float lampY = r * 0.7f + bodyH * 0.65f;
        Part(scene, root, "LampL", Mesh.CreateBox(new Vector3(0.32f, 0.12f, 0.04f)), lamp, new Vector3(-width * 0.32f, lampY, length * 0.5f));
        Part(scene, root, "LampR", Mesh.CreateBox(new Vector3(0.32f, 0.12f, 0.04f)), lamp, new Vector3(width * 0.32f, lampY, length * 0.5f));
        Part(scene, root, "TailL", Mesh.CreateBox(new Vector3(0.3f, 0.1f, 0.04f)), tail, new Vector3(-width * 0.34f, lampY, -length * 0.5f));
        Part(scene, root, "TailR", Mesh.CreateBox(new Vector3(0.3f, 0.1f, 0.04f)), tail, new Vector3(width * 0.34f, lampY, -length * 0.5f));
        if (sporty) Part(scene, root, "Spoiler", Mesh.CreateBox(new Vector3(width * 0.9f, 0.05f, 0.3f)), dark, new Vector3(0f, r * 0.7f + bodyH + 0.22f, -length * 0.46f));
        if (taxi)
        {
            Part(scene, root, "TaxiSign", Mesh.CreateBox(new Vector3(0.6f, 0.16f, 0.26f)), new Material("Taxi Sign") { Color = Color.White, Emission = true, EmissionColor = new Color(0.6f, 0.55f, 0.3f) },
                new Vector3(0f, r * 0.7f + bodyH + cabinH + 0.14f, -0.1f));
            Part(scene, root, "Stripe", Mesh.CreateBox(new Vector3(width + 0.01f, 0.1f, length * 0.7f)), dark, new Vector3(0f, r * 0.7f + bodyH * 0.5f, 0f));
        }
    }

    static void Jeep(Engine.Scene.Scene scene, Node root, Color paint)
    {
        var (dark, metal, glass) = Common();
        var body = new Material("Showroom Paint") { Color = paint };
        float r = 0.62f;
        float axle = 1.45f, track = 1.05f;
        foreach (var (name, x, z) in new[] { ("WheelFL", -track, axle), ("WheelFR", track, axle), ("WheelRL", -track, -axle), ("WheelRR", track, -axle) })
            Wheel(scene, root, name, new Vector3(x, r, z), r, 0.5f, dark, metal);
        Part(scene, root, "Chassis", Mesh.CreateBox(new Vector3(1.7f, 0.3f, 3.6f)), dark, new Vector3(0f, r + 0.05f, 0f));
        Part(scene, root, "Body", Mesh.CreateBox(new Vector3(1.9f, 0.7f, 3.9f)), body, new Vector3(0f, r + 0.55f, 0f));
        Part(scene, root, "Cabin", Mesh.CreateBox(new Vector3(1.7f, 0.7f, 1.9f)), glass, new Vector3(0f, r + 1.25f, -0.35f));
        Part(scene, root, "Roof", Mesh.CreateBox(new Vector3(1.74f, 0.08f, 1.95f)), body, new Vector3(0f, r + 1.63f, -0.35f));
        Part(scene, root, "Bumper", Mesh.CreateBox(new Vector3(2.0f, 0.22f, 0.2f)), metal, new Vector3(0f, r + 0.25f, 2.0f));
        Part(scene, root, "LightBar", Mesh.CreateBox(new Vector3(1.4f, 0.12f, 0.14f)), new Material("Lamp") { Color = Color.White, Emission = true, EmissionColor = new Color(0.9f, 0.9f, 0.7f) },
            new Vector3(0f, r + 1.74f, 0.5f));
    }
}

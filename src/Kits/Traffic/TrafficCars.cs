using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;

namespace Kits.Traffic;

/// <summary>Puts the traffic parts on a car, or builds a plain traffic car from boxes.</summary>
public static class TrafficCars
{
    /// <summary>
    /// Adds the traffic parts to a car's root: a kinematic body (made if missing), the
    /// <see cref="SimpleCar"/> with its wheel meshes, the <see cref="TrafficAI"/> and the
    /// <see cref="AntiRollBar"/>. Returns the driver for further tuning.
    /// </summary>
    public static TrafficAI Equip(SceneObject root, Node?[] wheels, float halfLength = 2.2f, float halfWidth = 0.9f,
        float rideHeight = 0.5f, float wheelRadius = 0.34f, int obstacleMask = 0)
    {
        var body = root.GetComponent<RigidBody>() ?? root.AddComponent<RigidBody>();
        if (body.Mass <= 1f) body.Mass = 1200f;
        body.IsKinematic = true;
        body.CanSleep = false;
        var car = root.GetComponent<SimpleCar>() ?? root.AddComponent<SimpleCar>();
        car.wheels = wheels;
        car.wheelRadius = wheelRadius;
        var ai = root.GetComponent<TrafficAI>() ?? root.AddComponent<TrafficAI>();
        ai.halfLength = halfLength;
        ai.halfWidth = halfWidth;
        ai.rideHeight = rideHeight;
        ai.obstacleMask = obstacleMask;
        if (root.GetComponent<AntiRollBar>() == null) root.AddComponent<AntiRollBar>();
        return ai;
    }

    /// <summary>
    /// A plain traffic car template: a painted body and cabin, four wheels, a box collider on the
    /// root (its underside clear of the road) and the traffic parts. The origin rides
    /// <paramref name="rideHeight"/> above the lane.
    /// </summary>
    public static SceneObject CreateBasic(string name, Engine.Mathematics.Color paint, int layer = 0, string tag = "TrafficCar",
        float rideHeight = 0.5f, Material? wheelMaterial = null, Mesh? wheelMesh = null)
    {
        var root = new SceneObject(name) { Layer = layer, Tag = tag };
        var paintMat = new Material(name + " Paint") { Color = paint };
        const float len = 4.3f, width = 1.8f;
        float bodyBottom = 0.25f - rideHeight; // the body's underside, against the origin
        Part(root, "Body", new Vector3(0f, bodyBottom + 0.35f, 0f), new Vector3(width, 0.7f, len), paintMat, layer);
        Part(root, "Cabin", new Vector3(0f, bodyBottom + 0.95f, -0.3f), new Vector3(width * 0.86f, 0.5f, len * 0.5f), s_glass ??= new Material("Traffic Glass") { Color = new Engine.Mathematics.Color(0.15f, 0.2f, 0.27f) }, layer);
        var wheels = new Node?[4];
        var tyre = wheelMaterial ?? (s_tyre ??= new Material("Traffic Tyre") { Color = new Engine.Mathematics.Color(0.06f, 0.06f, 0.07f) });
        var mesh = wheelMesh ?? (s_wheel ??= Mesh.CreateCylinder(0.34f, 0.22f, 14));
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -width * 0.5f + 0.05f : width * 0.5f - 0.05f;
            float z = i < 2 ? 1.35f : -1.3f;
            var w = new SceneObject(i < 2 ? "WheelFront" : "WheelRear") { Layer = layer };
            w.Node.SetParent(root.Node, false);
            w.Node.LocalPosition = new Vector3(x, 0.34f - rideHeight, z);
            var tyreObj = new SceneObject("Tyre") { Layer = layer };
            tyreObj.Node.SetParent(w.Node, false);
            tyreObj.Node.LocalRotation = Engine.Mathematics.MathX.Euler(0f, 0f, 90f);
            var r = tyreObj.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = tyre;
            wheels[i] = w.Node;
        }
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, bodyBottom + 0.6f, 0f);
        box.Size = new Vector3(width, 1.2f, len);
        Equip(root, wheels, len * 0.5f, width * 0.5f, rideHeight);
        return root;
    }

    static Material? s_glass, s_tyre;
    static Mesh? s_wheel;

    static void Part(SceneObject root, string name, Vector3 centre, Vector3 size, Material material, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Node.SetParent(root.Node, false);
        o.Node.LocalPosition = centre;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreateBox(size);
        r.SharedMaterial = material;
    }
}

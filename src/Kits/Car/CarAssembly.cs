using System.Numerics;
using Engine.Physics;
using Engine.Scene;

namespace Kits.Car;

/// <summary>Dimensions and tuning of a car built by <see cref="CarAssembly"/>.</summary>
public sealed class CarSetup
{
    public float Mass = 1200f;
    /// <summary>Half the distance between the left and right wheels.</summary>
    public float HalfTrack = 0.8f;
    public float FrontAxle = 1.35f;
    public float RearAxle = -1.3f;
    public float WheelRadius = 0.36f;
    public float SuspensionDistance = 0.3f;
    public float Spring = 40000f;
    public float Damper = 4200f;
    /// <summary>Where the spring rests along the travel (1 fully extended).</summary>
    public float SpringTarget = 0.75f;
    public float WheelMass = 20f;
    /// <summary>Height of the wheel mounts above the car's origin (the top of the suspension travel).</summary>
    public float MountHeight;
    public Vector3 CenterOfMass = new(0f, -0.05f, 0.08f);
    /// <summary>Layer of the car's objects (its wheels ray-cast against the layers it collides with).</summary>
    public int Layer;
}

/// <summary>
/// Puts the driving parts on a car's root: the body, four wheel objects (each a
/// <see cref="WheelCollider"/> and a <see cref="CarWheel"/>, with an empty first child "Mesh" for
/// the wheel's model) and the <see cref="CarController"/> wired to them. The root's origin sits at
/// the height of the wheel mounts; with the default tuning a car at rest stands with its origin
/// about 0.5 m above the ground. Looks, colliders and the rest are added by whoever builds the car.
/// </summary>
public static class CarAssembly
{
    public static readonly string[] WheelNames = ["Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR"];

    /// <summary>Origin height above flat ground at rest, for the given tuning.</summary>
    public static float RestHeight(CarSetup s)
    {
        float load = s.Mass * MathF.Abs(Physics.Gravity.Y) / 4f;
        float compression = (1f - s.SpringTarget) * s.SuspensionDistance + (s.Spring > 0f ? load / s.Spring : 0f);
        compression = Math.Clamp(compression, 0f, s.SuspensionDistance);
        return s.WheelRadius + s.SuspensionDistance - compression - s.MountHeight;
    }

    public static CarController Build(SceneObject root, CarSetup? setup = null)
    {
        var s = setup ?? new CarSetup();
        var body = root.GetComponent<RigidBody>() ?? root.AddComponent<RigidBody>();
        body.Mass = s.Mass;
        body.AngularDrag = 0.05f;
        body.CanSleep = false;

        var wheels = new CarWheel[4];
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -s.HalfTrack : s.HalfTrack;
            float z = i < 2 ? s.FrontAxle : s.RearAxle;
            var w = Child(root, WheelNames[i], new Vector3(x, s.MountHeight, z), s.Layer);
            Child(w, "Mesh", Vector3.Zero, s.Layer);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = s.WheelRadius;
            wc.SuspensionDistance = s.SuspensionDistance;
            wc.SuspensionSpring = new JointSpring(s.Spring, s.Damper, s.SpringTarget);
            wc.WheelMass = s.WheelMass;
            wc.ForceAppPointDistance = 0.1f;
            wheels[i] = w.AddComponent<CarWheel>();
        }

        var car = root.GetComponent<CarController>() ?? root.AddComponent<CarController>();
        car.FrontLeftWheelCollider = wheels[0];
        car.FrontRightWheelCollider = wheels[1];
        car.RearLeftWheelCollider = wheels[2];
        car.RearRightWheelCollider = wheels[3];
        car.centerOfMass = s.CenterOfMass;
        return car;
    }

    static SceneObject Child(SceneObject parent, string name, Vector3 localPosition, int layer)
    {
        var o = parent.Scene != null ? parent.Scene.CreateObject(name, parent.Node) : new SceneObject(name);
        if (parent.Scene == null) o.Node.SetParent(parent.Node, false);
        o.Layer = layer;
        o.Node.LocalPosition = localPosition;
        return o;
    }
}

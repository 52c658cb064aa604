using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Game.Cameras;
using World.Layout;
using World.Templates;

namespace World.City;

public sealed partial class CityBuilder
{
    /// <summary>Mast height of a rooftop turbine, up to the hub.</summary>
    public const float TurbineHubHeight = 6.2f;
    public const float TurbineBladeLength = 2.6f;
    /// <summary>Height of a rooftop fan's rotor above the roof.</summary>
    public const float FanRotorHeight = 0.75f;

    /// <summary>
    /// The rooftop turbines and fans: masts and housings go into the static chunks; the rotors are
    /// objects of their own (they turn), one renderer each, sharing one mesh per kind and one
    /// material, turned by a single <see cref="WindController"/> on the "Wind" object.
    /// </summary>
    void BuildWind()
    {
        var spots = CityGenerator.PlaceWind(_plan);
        if (spots.Count == 0) return;
        var group = _scene.CreateObject("Wind", _root.Node);
        group.Layer = Layers.Scenery;
        var material = Material.Opaque(Color.White, "City Rotors");
        Mesh? turbineRotor = null, fanRotor = null;
        var rotors = new SceneObject[spots.Count];
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int i = 0; i < spots.Count; i++)
        {
            var s = spots[i];
            var at = Plan2D.XZ(s.Position);
            var draw = Draw(Layers.Scenery, at, 256);
            var solid = Solid(Layers.Scenery, at);
            var yaw = MathX.Euler(0f, s.Heading, 0f);
            Vector3 pivot;
            Quaternion facing;
            Mesh mesh;
            if (s.Kind == WindMachine.Turbine)
            {
                // Mast, with a nacelle whose nose carries the rotor.
                draw.Prism(s.Position, 0.22f, 0.16f, TurbineHubHeight, 8, MastColor);
                solid.Box(new Rect2(at, new Vector2(0.22f), s.Heading), s.Position.Y, s.Position.Y + TurbineHubHeight, default, default);
                var fwd = Vector3.Transform(Vector3.UnitZ, yaw);
                var nacelle = new Rect2(at - Plan2D.XZ(fwd) * 0.2f, new Vector2(0.3f, 0.75f), s.Heading);
                draw.Box(nacelle, s.Position.Y + TurbineHubHeight - 0.3f, s.Position.Y + TurbineHubHeight + 0.3f, MastColor, MastColor, bottom: true);
                pivot = s.Position + Vector3.UnitY * TurbineHubHeight + fwd * 0.65f;
                facing = yaw;
                mesh = turbineRotor ??= TurbineRotorMesh();
            }
            else
            {
                // A square housing open at the top; the rotor turns flat inside it.
                var box = new Rect2(at, new Vector2(1.3f), s.Heading);
                box.GetCorners(corners);
                for (int k = 0; k < 4; k++)
                {
                    var side = Rect2.AlongSegment(corners[k], corners[(k + 1) % 4], 0.06f, 0.06f);
                    draw.Box(side, s.Position.Y, s.Position.Y + 1.1f, HousingColor, HousingColor);
                    solid.Box(side, s.Position.Y, s.Position.Y + 1.1f, default, default);
                }
                draw.Prism(s.Position, 0.1f, 0.1f, FanRotorHeight, 6, MastColor);
                pivot = s.Position + Vector3.UnitY * FanRotorHeight;
                // Axle up: the rotor's forward points at the sky.
                facing = yaw * MathX.Euler(-90f, 0f, 0f);
                mesh = fanRotor ??= FanRotorMesh();
            }
            var rotor = _scene.CreateObject(s.Kind == WindMachine.Turbine ? "TurbineRotor" : "FanRotor", group.Node);
            rotor.Layer = Layers.Scenery;
            rotor.Node.SetPositionAndRotation(pivot, facing);
            var r = rotor.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
            rotors[i] = rotor;
        }
        CameraRigs.AddFans(group, rotors);
    }

    static readonly Color32 MastColor = C(0.88f, 0.89f, 0.9f);
    static readonly Color32 HousingColor = C(0.45f, 0.47f, 0.5f);

    /// <summary>Hub and three blades in the rotor's x-y plane, turning about +z.</summary>
    static Mesh TurbineRotorMesh()
    {
        var m = new ModelBuilder();
        m.Cylinder(Vector3.Zero, 0.28f, 0.5f, 10, MastColor, ModelBuilder.Axis.Z);
        for (int k = 0; k < 3; k++)
        {
            m.At(Vector3.Zero, MathX.Euler(0f, 0f, k * 120f));
            m.Taper(new Vector3(0f, 0.2f, 0f), new Vector2(0.34f, 0.08f), new Vector2(0.14f, 0.05f), TurbineBladeLength, 0f, MastColor);
        }
        return m.ToMesh("Turbine Rotor");
    }

    /// <summary>Four flat blades round a hub, in the x-y plane.</summary>
    static Mesh FanRotorMesh()
    {
        var m = new ModelBuilder();
        var blade = C(0.3f, 0.32f, 0.35f);
        m.Cylinder(Vector3.Zero, 0.14f, 0.12f, 8, blade, ModelBuilder.Axis.Z);
        for (int k = 0; k < 4; k++)
        {
            m.At(Vector3.Zero, MathX.Euler(0f, 0f, k * 90f) * MathX.Euler(0f, 20f, 0f));
            m.Box(new Vector3(0f, 0.6f, 0f), new Vector3(0.3f, 1f, 0.03f), blade);
        }
        return m.ToMesh("Fan Rotor");
    }
}

/*
 * Gives a drivable car its particle feedback. AddFeedback hands one smoke template to the car's
 * wheels, then builds four emitters as children of the root and stores them on a CarFeedback
 * component. Each emitter comes from Effect, which sets idle defaults and then runs the caller's
 * lambda over them. The materials are static and made on first use, so cars built later reuse
 * them.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Game.Vehicles;
using Kits.Car;

namespace World.Templates;

public static partial class VehicleTemplates
{
    /// <summary>
    /// Null until the matching property is first read. A change to one of these materials shows on
    /// each car that uses it.
    /// </summary>
    static Material? _spark, _puff, _flame, _debris;

    static Material SparkMaterial => _spark ??= new Material("Sparks") { Surface = SurfaceType.Additive, Unlit = true, Cull = CullMode.Off, MainTexture = Texture2D.SoftDisc(16) };
    static Material PuffMaterial => _puff ??= new Material("Dust") { Surface = SurfaceType.Transparent, Cull = CullMode.Off, MainTexture = Texture2D.SoftDisc(32) };
    static Material FlameMaterial => _flame ??= new Material("Nitro Flame") { Surface = SurfaceType.Additive, Unlit = true, Cull = CullMode.Off, MainTexture = Texture2D.SoftDisc(32) };
    /// <summary>
    /// Unlike the other three it has no soft disc texture and takes scene light, so chips darken
    /// with their surroundings.
    /// </summary>
    static Material DebrisMaterial => _debris ??= new Material("Debris") { Surface = SurfaceType.Transparent, Cull = CullMode.Off, Unlit = false };

    /// <summary>
    /// A drivable car's feedback: tyre smoke on every wheel when it slides or spins, sparks and
    /// debris where it hits, dust where it lands, and a nitro flame at the exhaust.
    /// </summary>
    static void AddFeedback(SceneObject root, CarController car, float ground, float rearZ, float exhaustX)
    {
        var smoke = BikeTemplates.CreateTireSmoke();
        // AllWheels may hold empty slots, hence the null check.
        foreach (var w in car.AllWheels)
            if (w != null) w.wheelParticlesTemplate = smoke;
        var fx = root.AddComponent<CarFeedback>();
        // The rate stays at the 0 set in Effect, so there is no steady stream; the same holds for
        // debris and dust.
        fx.Sparks = Effect(root, "Sparks", SparkMaterial, e =>
        {
            e.StartLifetime = new FloatRange(0.25f, 0.6f);
            e.StartSpeed = new FloatRange(4f, 11f);
            e.StartSize = new FloatRange(0.06f, 0.12f);
            e.EndSize = 0.02f;
            e.GravityModifier = 1.2f;
            e.VelocityScale = 0.05f;
            e.StartColor = new ColorRange(new Color(1f, 0.85f, 0.4f), new Color(1f, 0.55f, 0.15f));
            e.Shape = EmitterShape.Sphere;
            e.ShapeRadius = 0.15f;
            e.MaxParticles = 80;
        });
        fx.Debris = Effect(root, "Debris", DebrisMaterial, e =>
        {
            e.StartLifetime = new FloatRange(0.8f, 1.4f);
            e.StartSpeed = new FloatRange(2f, 6f);
            e.StartSize = new FloatRange(0.06f, 0.16f);
            e.EndSize = 0.1f;
            e.GravityModifier = 1f;
            e.StartRotation = new FloatRange(0f, 360f);
            e.AngularVelocity = new FloatRange(-400f, 400f);
            e.StartColor = new ColorRange(new Color(0.15f, 0.15f, 0.16f), new Color(0.55f, 0.55f, 0.58f));
            e.Shape = EmitterShape.Sphere;
            e.ShapeRadius = 0.2f;
            e.MaxParticles = 40;
        });
        fx.Dust = Effect(root, "Landing Dust", PuffMaterial, e =>
        {
            e.StartLifetime = new FloatRange(0.6f, 1.1f);
            e.StartSpeed = new FloatRange(2f, 4f);
            e.StartSize = new FloatRange(0.6f, 1f);
            e.EndSize = 3f;
            e.Drag = 3f;
            e.StartColor = new ColorRange(new Color(0.7f, 0.66f, 0.6f, 0.45f), new Color(0.8f, 0.78f, 0.74f, 0.55f));
            // White colour keys leave the start tint alone, while alpha runs from 1 at birth to 0
            // at death so a puff fades out.
            e.ColorOverLifetime = new Gradient([new(Color.White, 0f), new(Color.White, 1f)], [new(1f, 0f), new(0f, 1f)]);
            e.Shape = EmitterShape.Sphere;
            e.ShapeRadius = 1.2f;
            e.MaxParticles = 40;
        });
        var flame = Effect(root, "Nitro Flame", FlameMaterial, e =>
        {
            // Overrides the World default so the flame moves with the car. In world space, at 30
            // m/s, a particle living 0.16 s would end up 4.8 m from the exhaust.
            e.SimulationSpace = ParticleSpace.Local;
            e.StartLifetime = new FloatRange(0.08f, 0.16f);
            e.StartSpeed = new FloatRange(5f, 9f);
            e.StartSize = new FloatRange(0.22f, 0.34f);
            e.EndSize = 0.05f;
            // At 90 per second and at most 0.16 s of life, about 14 particles are alive at once,
            // well under the cap of 40.
            e.EmissionRate = 90f;
            e.StartColor = new ColorRange(new Color(0.4f, 0.6f, 1f), new Color(1f, 0.6f, 0.25f));
            e.Shape = EmitterShape.Cone;
            e.ShapeAngle = 6f;
            e.ShapeRadius = 0.04f;
            e.MaxParticles = 40;
        });
        // The exhaust points back (the cone emits along the emitter's +z).
        flame.Node.SetLocalPose(new Vector3(exhaustX, ground + 0.3f, rearZ - 0.05f), MathX.Euler(0f, 180f, 0f));
        fx.Flame = flame;
    }

    /// <summary>
    /// The lambda must run after the defaults: a default assigned later would undo the caller's
    /// value, such as the flame's Local space.
    /// </summary>
    static ParticleEffect Effect(SceneObject root, string name, Material material, Action<ParticleEffect> set)
    {
        var o = Child(root, name);
        var e = o.AddComponent<ParticleEffect>();
        e.PlayOnAwake = false;
        e.Looping = true;
        e.SimulationSpace = ParticleSpace.World;
        e.EmissionRate = 0f;
        e.SharedMaterial = material;
        set(e);
        return e;
    }
}

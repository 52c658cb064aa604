using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace World.Templates;

/// <summary>
/// What a motorbike looks like, as vertex-coloured meshes in the frames of the bike's node chain:
/// the frame (tank, seat, engine, radiator, swingarm, exhaust, tail) in the lean frame, the front
/// end (fork legs, clamp, bars, lamp housing, mudguard) in the fork's raked frame, and a cast
/// wheel. The game's motorbikes and the showroom's stand-ins share it, so what the garage shows is
/// what the player rides. Each part is one draw; only the lamp lenses, which glow, are apart.
/// </summary>
internal static class BikeLook
{
    const float R = BikeTemplates.WheelRadius, Half = BikeTemplates.Wheelbase * 0.5f;

    static readonly Color32 Dark = ModelBuilder.Rgb(0.08f, 0.08f, 0.09f);
    static readonly Color32 Rubber = ModelBuilder.Rgb(0.05f, 0.05f, 0.055f);
    static readonly Color32 Metal = ModelBuilder.Rgb(0.68f, 0.69f, 0.72f);
    static readonly Color32 Engine = ModelBuilder.Rgb(0.32f, 0.33f, 0.35f);
    static readonly Color32 Chrome = ModelBuilder.Rgb(0.85f, 0.86f, 0.88f);
    static readonly Color32 Plate = ModelBuilder.Rgb(0.92f, 0.9f, 0.8f);

    public static bool IsOffRoad(BikeModel model) => model == BikeModel.Scrambler;

    /// <summary>The frame and bodywork, in the lean frame (ground at y 0, +z forward, the wheels at z ±half).</summary>
    public static Mesh Frame(Color paint, BikeModel model)
    {
        var m = new ModelBuilder();
        var body = (Color32)paint;
        var bodyTop = ModelBuilder.Shade(paint, 1.18f);
        var bodyDark = ModelBuilder.Shade(paint, 0.7f);
        bool offRoad = IsOffRoad(model);
        float lift = offRoad ? 0.05f : 0f;

        // Tank: wider at the knees, a lighter top; the seat runs back from it to the tail.
        m.Taper(new Vector3(0f, 0.64f + lift, 0.2f), new Vector2(0.3f, 0.5f), new Vector2(0.22f, 0.38f), 0.2f, -0.04f, body, bodyTop);
        m.Taper(new Vector3(0f, 0.74f + lift, -0.3f), new Vector2(0.26f, 0.48f), new Vector2(0.22f, 0.44f), 0.07f, 0f, Dark);
        m.Taper(new Vector3(0f, 0.68f + lift, -0.64f), new Vector2(0.22f, 0.3f), new Vector2(0.12f, 0.24f), 0.13f, -0.06f, body, bodyTop);
        m.Box(new Vector3(0f, 0.64f + lift, -0.3f), new Vector3(0.27f, 0.12f, 0.36f), bodyDark); // side panels
        // Number plate under the tail, leaning back.
        m.At(new Vector3(0f, 0.6f + lift, -0.83f), MathX.Euler(25f, 0f, 0f)).Box(Vector3.Zero, new Vector3(0.17f, 0.11f, 0.012f), Plate);
        m.Reset();

        // Frame rails from the steering head down to the swingarm pivot.
        foreach (float x in new[] { -0.12f, 0.12f })
            m.At(new Vector3(x, 0.6f + lift, 0.18f), MathX.Euler(-22f, 0f, 0f)).Box(Vector3.Zero, new Vector3(0.045f, 0.06f, 0.72f), Metal);
        m.Reset();

        // Engine: crankcase, a finned cylinder and its head; the radiator in front of it.
        m.Box(new Vector3(0f, 0.38f, 0.02f), new Vector3(0.26f, 0.22f, 0.42f), Engine);
        m.Taper(new Vector3(0f, 0.49f, 0.14f), new Vector2(0.22f, 0.2f), new Vector2(0.24f, 0.2f), 0.14f, 0.02f, Metal);
        for (int k = 0; k < 3; k++) m.Box(new Vector3(0f, 0.52f + k * 0.045f, 0.145f + k * 0.005f), new Vector3(0.27f, 0.012f, 0.23f), Engine);
        m.Box(new Vector3(0f, 0.65f, 0.16f), new Vector3(0.2f, 0.04f, 0.18f), Dark);
        m.At(new Vector3(0f, 0.55f, 0.4f), MathX.Euler(-12f, 0f, 0f)).Box(Vector3.Zero, new Vector3(0.3f, 0.24f, 0.04f), Dark);
        m.Reset();
        foreach (float x in new[] { -0.17f, 0.17f }) m.Box(new Vector3(x, 0.33f, -0.12f), new Vector3(0.1f, 0.022f, 0.035f), Dark); // pegs

        // Swingarm from the pivot to the rear axle.
        foreach (float x in new[] { -0.1f, 0.1f })
            m.Box(new Vector3(x, (0.4f + R) * 0.5f, (-0.1f - Half) * 0.5f), new Vector3(0.04f, 0.07f, Half - 0.1f), Metal);
        m.Box(new Vector3(0f, R + 0.05f, -0.35f), new Vector3(0.06f, 0.34f, 0.06f), Chrome); // shock

        // Exhaust: a pipe from the cylinder back to the silencer; a scrambler's runs high.
        float pipeY = offRoad ? 0.62f : 0.42f;
        m.At(new Vector3(0.16f, (0.42f + pipeY) * 0.5f, -0.12f), MathX.Euler(offRoad ? -18f : -6f, 0f, 0f)).Box(Vector3.Zero, new Vector3(0.05f, 0.05f, 0.46f), Metal);
        m.Reset();
        m.Cylinder(new Vector3(0.17f, pipeY, -0.52f), 0.065f, 0.38f, 10, Chrome, ModelBuilder.Axis.Z, Dark);

        // Rear mudguard over the tyre.
        m.At(new Vector3(0f, R * 2f + 0.04f, -Half + 0.05f), MathX.Euler(-10f, 0f, 0f)).Box(Vector3.Zero, new Vector3(0.14f, 0.02f, 0.36f), offRoad ? body : Dark);
        m.Reset();
        return m.ToMesh("Motorbike Frame");
    }

    /// <summary>The front end, in the fork's frame (the front axle at its origin, y up the fork legs).</summary>
    public static Mesh Fork(Color paint, BikeModel model)
    {
        var m = new ModelBuilder();
        var body = (Color32)paint;
        bool offRoad = IsOffRoad(model);
        foreach (float x in new[] { -0.095f, 0.095f })
        {
            m.Cylinder(new Vector3(x, 0.36f, 0f), 0.024f, 0.56f, 8, Chrome, ModelBuilder.Axis.Y);
            m.Cylinder(new Vector3(x, 0.12f, 0f), 0.036f, 0.26f, 8, Dark, ModelBuilder.Axis.Y);
        }
        m.Box(new Vector3(0f, 0.6f, -0.01f), new Vector3(0.26f, 0.045f, 0.09f), Metal);
        // Bars: higher and wider off the road; grips and mirrors.
        float barY = offRoad ? 0.67f : 0.64f, barW = offRoad ? 0.72f : 0.68f; // the rider's grips stay at the bar ends
        m.Cylinder(new Vector3(0f, barY, -0.05f), 0.014f, barW, 6, Dark);
        foreach (float x in new[] { -1f, 1f })
        {
            m.Cylinder(new Vector3(x * (barW * 0.5f - 0.05f), barY, -0.05f), 0.022f, 0.1f, 6, Rubber);
            m.Box(new Vector3(x * 0.2f, barY + 0.07f, -0.04f), new Vector3(0.012f, 0.14f, 0.012f), Dark);
            m.Box(new Vector3(x * 0.22f, barY + 0.15f, -0.04f), new Vector3(0.085f, 0.05f, 0.015f), Dark);
        }
        m.Box(new Vector3(0f, barY - 0.02f, 0.03f), new Vector3(0.11f, 0.06f, 0.05f), Dark); // clocks
        // Lamp housing; a street bike has a small screen over it.
        m.Cylinder(new Vector3(0f, 0.46f, 0.07f), 0.085f, 0.11f, 12, offRoad ? body : Dark, ModelBuilder.Axis.Z);
        if (!offRoad)
            m.At(new Vector3(0f, 0.58f, 0.08f), MathX.Euler(-28f, 0f, 0f)).Box(Vector3.Zero, new Vector3(0.22f, 0.16f, 0.012f), ModelBuilder.Rgb(0.25f, 0.3f, 0.35f));
        m.Reset();
        // Front mudguard: hugging the tyre on the street, high under the clamp off it.
        if (offRoad)
            m.At(new Vector3(0f, 0.54f, 0.06f), MathX.Euler(-4f, 0f, 0f)).Box(Vector3.Zero, new Vector3(0.15f, 0.02f, 0.5f), body);
        else
            m.At(new Vector3(0f, R + 0.05f, 0.02f), MathX.Euler(8f, 0f, 0f)).Box(Vector3.Zero, new Vector3(0.13f, 0.022f, 0.34f), body);
        m.Reset();
        return m.ToMesh("Motorbike Fork");
    }

    /// <summary>The lamp lens of the front end, a disc facing forward (glowing material).</summary>
    public static Mesh HeadlightLens() => Lens(new Vector3(0f, 0.46f, 0.128f), 0.07f);

    /// <summary>The tail lamp lens at the end of the tail, in the lean frame.</summary>
    public static Mesh TailLens(BikeModel model) => Lens(new Vector3(0f, 0.76f + (IsOffRoad(model) ? 0.05f : 0f), -0.8f), 0.045f);

    static Mesh Lens(Vector3 at, float radius)
    {
        var m = new ModelBuilder();
        m.Cylinder(at, radius, 0.02f, 10, Color32.White, ModelBuilder.Axis.Z);
        return m.ToMesh("Motorbike Lamp");
    }

    /// <summary>A cast wheel (axle along x): tyre, rim, five spokes, hub and brake disc, so the spin shows.</summary>
    public static Mesh Wheel(float radius, float width, bool offRoad)
    {
        var m = new ModelBuilder();
        m.Cylinder(Vector3.Zero, radius, width, 16, Rubber, ModelBuilder.Axis.X, ModelBuilder.Rgb(0.1f, 0.1f, 0.11f));
        if (offRoad) // tread blocks stand out of the tyre
            for (int k = 0; k < 12; k++)
            {
                float a = MathF.PI * 2f * k / 12f;
                m.At(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, a))
                    .Box(new Vector3(0f, radius, 0f), new Vector3(width * 0.9f, 0.03f, 0.05f), Rubber);
            }
        m.Reset();
        var rim = offRoad ? Metal : Dark;
        m.Cylinder(Vector3.Zero, radius * 0.72f, width * 1.04f, 12, rim, ModelBuilder.Axis.X, Engine);
        for (int k = 0; k < 5; k++)
        {
            float a = MathF.PI * 2f * k / 5f;
            m.At(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, a))
                .Box(new Vector3(0f, radius * 0.4f, 0f), new Vector3(width * 1.1f, radius * 0.6f, 0.035f), offRoad ? Chrome : Metal);
        }
        m.Reset();
        m.Cylinder(Vector3.Zero, radius * 0.16f, width * 1.3f, 8, Chrome);
        m.Cylinder(new Vector3(width * 0.6f, 0f, 0f), radius * 0.5f, 0.012f, 12, Chrome);
        return m.ToMesh("Motorbike Wheel");
    }
}

using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Game.Gameplay;

namespace World.Templates;

// The people who ride the vehicles: where they sit, what they hold, where they get on.
public static partial class VehicleTemplates
{
    /// <summary>The driver's place in a car: the hips on the left front seat and the wheel before them.</summary>
    readonly record struct DriverPlace(Vector3 Hips, Vector3 Wheel);

    static DriverPlace DriverSeat(CarDesign s, float ground)
    {
        // Low enough that the head clears the roof, never below the floor.
        float hips = MathF.Max(s.Clearance + 0.12f, MathF.Min(s.Clearance + 0.32f, s.Roof - 0.92f));
        var at = new Vector3(-s.Width * 0.22f, ground + hips, s.CabinShift + 0.25f);
        float wheelY = MathF.Max(at.Y + 0.38f, ground + s.Belt + 0.1f);
        return new DriverPlace(at, new Vector3(at.X, wheelY, at.Z + 0.42f));
    }

    /// <summary>What shows through a car's glass: the front seats, the dashboard and the steering wheel.</summary>
    static void Interior(ModelBuilder m, CarDesign s, float ground, DriverPlace seat)
    {
        m.At(Vector3.Zero);
        var upholstery = Rgb(0.16f, 0.15f, 0.15f);
        float belt = ground + s.Belt;
        foreach (float x in (ReadOnlySpan<float>)[seat.Hips.X, -seat.Hips.X])
        {
            // The backrest rises above the belt behind the shoulders, with a head rest.
            m.Box(new Vector3(x, seat.Hips.Y + 0.3f, seat.Hips.Z - 0.22f), new Vector3(0.48f, 0.72f, 0.1f), upholstery);
            m.Box(new Vector3(x, seat.Hips.Y + 0.76f, seat.Hips.Z - 0.22f), new Vector3(0.26f, 0.16f, 0.1f), upholstery);
        }
        float dashZ = s.CabinShift + s.CabinBottom * 0.5f - 0.25f;
        m.Box(new Vector3(0f, belt + 0.06f, dashZ), new Vector3(s.Width - 0.3f, 0.12f, 0.45f), Rgb(0.09f, 0.09f, 0.1f));
        // The wheel leans back towards the driver on its column.
        m.At(seat.Wheel, MathX.Euler(-25f, 0f, 0f));
        m.Cylinder(Vector3.Zero, 0.19f, 0.035f, 14, Rgb(0.05f, 0.05f, 0.05f), ModelBuilder.Axis.Z);
        m.Box(new Vector3(0f, 0f, 0.05f), new Vector3(0.3f, 0.04f, 0.04f), Rgb(0.2f, 0.2f, 0.22f));
        m.Box(new Vector3(0f, 0f, 0.18f), new Vector3(0.05f, 0.05f, 0.3f), Rgb(0.12f, 0.12f, 0.13f));
        m.At(Vector3.Zero);
    }

    /// <summary>The car's driver: through the left door into the seat, hands on the wheel, feet on the pedals.</summary>
    static RideFigure CarDriver(SceneObject chassis, CarDesign s, float ground, DriverPlace seat)
    {
        var w = seat.Wheel;
        var feetY = MathF.Max(ground + s.Clearance + 0.1f, seat.Hips.Y - 0.5f);
        return CharacterTemplates.AddRideFigure(chassis, seat.Hips, new Vector3(-(s.Width * 0.5f + 0.35f), ground, seat.Hips.Z),
            (w + new Vector3(-0.17f, 0f, -0.02f), w + new Vector3(0.17f, 0f, -0.02f)),
            (new Vector3(seat.Hips.X - 0.12f, feetY, seat.Hips.Z + 0.72f), new Vector3(seat.Hips.X + 0.12f, feetY, seat.Hips.Z + 0.72f)));
    }
}

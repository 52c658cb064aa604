using System.Numerics;
using Engine.Mathematics;

namespace World.City;

/// <summary>The city's one sun, shared by the scene's light and the shadows baked when the city is built.</summary>
public static class CityLight
{
    public static readonly Quaternion SunRotation = MathX.Euler(48f, -32f, 0f);

    /// <summary>Direction the sunlight travels (down and across).</summary>
    public static Vector3 SunDirection => Vector3.Transform(Vector3.UnitZ, SunRotation);

    /// <summary>Ground offset (plan x, z) of a shadow per metre of height above the ground.</summary>
    public static Vector2 ShadowPerMetre
    {
        get
        {
            var d = SunDirection;
            return new Vector2(d.X, d.Z) / MathF.Max(0.2f, -d.Y);
        }
    }
}

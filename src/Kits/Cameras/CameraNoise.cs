using System.Numerics;
using Engine.Scene;

namespace Kits.Cameras;

/// <summary>How a camera shakes at gain 1: amplitudes per axis and the base frequency.</summary>
public sealed class NoiseProfile
{
    /// <summary>Metres along the camera's right, up and forward.</summary>
    public Vector3 PositionAmplitude = new(0.06f, 0.06f, 0.03f);
    /// <summary>Degrees of pitch, yaw and roll.</summary>
    public Vector3 RotationAmplitude = new(1.2f, 1.2f, 0.6f);
    /// <summary>Cycles per second at frequency gain 1.</summary>
    public float Frequency = 1.5f;

    /// <summary>A steady hand-held wobble.</summary>
    public static NoiseProfile Handheld() => new();

    /// <summary>A quick, mostly rotational rattle.</summary>
    public static NoiseProfile Rattle() => new()
    {
        PositionAmplitude = new Vector3(0.04f, 0.05f, 0.02f),
        RotationAmplitude = new Vector3(0.9f, 0.6f, 0.9f),
        Frequency = 3f,
    };
}

/// <summary>
/// Smooth multi-channel noise added to a virtual camera's pose: three position and three rotation
/// channels, each its own smooth random curve, scaled by <see cref="AmplitudeGain"/> and run at
/// <see cref="FrequencyGain"/> times the profile's frequency. Both gains at 0 hold the camera still.
/// Sits on the virtual camera's object.
/// </summary>
public sealed class CameraNoise : Component
{
    public NoiseProfile Profile = NoiseProfile.Handheld();
    public float AmplitudeGain = 1f;
    public float FrequencyGain = 1f;
    /// <summary>Picks the curves; cameras with different seeds shake differently.</summary>
    public int Seed = 1;

    float _time;

    /// <summary>Noise time in profile cycles.</summary>
    public float Time => _time;

    /// <summary>Moves along the curves by <paramref name="deltaTime"/> at the current frequency.</summary>
    public void Advance(float deltaTime)
    {
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime)) return;
        _time += deltaTime * MathF.Max(0f, FrequencyGain) * MathF.Max(0f, Profile?.Frequency ?? 0f);
        if (_time > 10_000f) _time -= 10_000f; // keep precision; the curves do not repeat visibly
    }

    /// <summary>The offsets at the current time: metres in the camera's axes and Euler degrees.</summary>
    public void Sample(out Vector3 position, out Vector3 rotationDegrees)
    {
        var p = Profile;
        float g = float.IsFinite(AmplitudeGain) ? AmplitudeGain : 0f;
        if (p == null || g == 0f)
        {
            position = rotationDegrees = Vector3.Zero;
            return;
        }
        float t = _time;
        position = new Vector3(Channel(0, t) * p.PositionAmplitude.X, Channel(1, t) * p.PositionAmplitude.Y, Channel(2, t) * p.PositionAmplitude.Z) * g;
        rotationDegrees = new Vector3(Channel(3, t) * p.RotationAmplitude.X, Channel(4, t) * p.RotationAmplitude.Y, Channel(5, t) * p.RotationAmplitude.Z) * g;
    }

    // Two octaves of 1-D gradient noise, in about -1..1.
    float Channel(int channel, float t)
    {
        int salt = Seed * 7919 + channel * 104729;
        return 0.7f * Gradient(t + channel * 17.3f, salt) + 0.3f * Gradient(t * 2.37f + 5.1f, salt + 31);
    }

    static float Gradient(float x, int salt)
    {
        int i = (int)MathF.Floor(x);
        float f = x - i;
        float g0 = Slope(i, salt), g1 = Slope(i + 1, salt);
        float u = f * f * f * (f * (f * 6f - 15f) + 10f);
        // 1-D gradient noise peaks at ±0.5; doubled to about ±1.
        return 2f * (g0 * f + (g1 * (f - 1f) - g0 * f) * u);
    }

    static float Slope(int i, int salt)
    {
        uint h = unchecked((uint)(i * 374761393 + salt * 668265263));
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}

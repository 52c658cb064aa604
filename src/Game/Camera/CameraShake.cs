using System.Numerics;
using Engine.Mathematics;

namespace Game.Cameras;

/// <summary>
/// The scene's camera shake: a crash, a hard landing or an impact kicks it, and each guarded
/// camera (<see cref="CameraGuard"/>) shakes by what is left, fading over <see cref="Seconds"/>.
/// Made on first use, as a scene-wide notice with no hub behind it.
/// </summary>
public sealed class CameraShake
{
    /// <summary>How long a kick takes to die away.</summary>
    public const float Seconds = 0.45f;
    /// <summary>Largest offset (metres) a full kick gives.</summary>
    public const float MaxOffset = 0.35f;

    float _strength, _phase;

    public static CameraShake For(Engine.Scene.Scene scene) => scene.GetService(static _ => new CameraShake());

    /// <summary>Adds a kick of <paramref name="strength"/> (0..1; a landing about 0.3, a crash 1).</summary>
    public void Kick(float strength) => _strength = MathX.Clamp01(MathF.Max(_strength, strength));

    /// <summary>What is left of the kicks (0 still).</summary>
    public float Strength => _strength;

    /// <summary>Advances the shake by <paramref name="dt"/> and returns this frame's offset in camera axes (x right, y up).</summary>
    public Vector2 Step(float dt)
    {
        if (_strength <= 0f) return Vector2.Zero;
        _strength = MathF.Max(0f, _strength - dt / Seconds);
        _phase += dt * 38f;
        float a = _strength * _strength * MaxOffset;
        return new Vector2(MathF.Sin(_phase * 1.3f) + 0.5f * MathF.Sin(_phase * 2.9f), MathF.Cos(_phase * 1.7f) + 0.4f * MathF.Sin(_phase * 3.3f)) * (a * 0.7f);
    }
}

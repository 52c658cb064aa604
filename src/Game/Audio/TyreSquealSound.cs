using Engine.Audio;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;
using Kits.Car;

namespace Game.Audio;

/// <summary>
/// The tyres of a driven car squeal as hard as its hardest-sliding wheel slides. Sits on the car's
/// sound object, which is active only while someone drives, beside its own looping source.
/// </summary>
public class TyreSquealSound : Behaviour
{
    public CarController? Car;
    public AudioSource? Squeal;
    /// <summary>Slip below this is rolling, not sliding.</summary>
    public float Threshold = 0.15f;
    public float MaxVolume = 0.8f;

    protected override void Update()
    {
        if (Car is not { } car || Squeal is not { } squeal) return;
        float slip = MathF.Max(MathF.Max(Slip(car.FrontLeftWheelCollider), Slip(car.FrontRightWheelCollider)),
                               MathF.Max(Slip(car.RearLeftWheelCollider), Slip(car.RearRightWheelCollider)));
        float target = slip <= Threshold ? 0f : MaxVolume * MathX.Clamp01((slip - Threshold) / (1f - Threshold));
        // Quick to start, a little slower to die away, so a slide does not flutter.
        float rate = target > squeal.Volume ? 6f : 3f;
        squeal.Volume = MathX.MoveTowards(squeal.Volume, target, rate * GameTime.UnscaledDeltaTime);
        squeal.Pitch = 0.9f + 0.25f * slip;
    }

    static float Slip(CarWheel? wheel) => wheel != null && wheel.IsActiveAndEnabled ? wheel.SlipIntensity : 0f;
}

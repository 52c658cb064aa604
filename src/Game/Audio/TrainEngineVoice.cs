using Engine.Audio;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;
using Kits.Train;

namespace Game.Audio;

/// <summary>
/// The locomotive's diesel follows the train: deeper and quieter at a stand, higher and louder (with
/// the rail joints clacking faster) as it runs, loudest while it pulls away.
/// </summary>
public class TrainEngineVoice : Behaviour
{
    public TrainManager? Train;
    public AudioSource? Engine;
    public float IdlePitch = 0.7f, TopPitch = 1.5f;

    float _lastSpeed;

    protected override void Update()
    {
        if (Train is not { } train || Engine is not { } engine) return;
        float speed = train.Speed;
        float k = MathX.Clamp01(speed / MathF.Max(1f, train.MaxSpeed));
        float dt = GameTime.DeltaTime;
        bool pulling = dt > 0f && speed > _lastSpeed + 0.01f;
        _lastSpeed = speed;
        engine.Pitch = MathX.MoveTowards(engine.Pitch, IdlePitch + (TopPitch - IdlePitch) * k, 2f * GameTime.UnscaledDeltaTime);
        float volume = 0.45f + 0.35f * k + (pulling ? 0.2f : 0f);
        engine.Volume = MathX.MoveTowards(engine.Volume, volume, GameTime.UnscaledDeltaTime);
    }
}

using Engine.Audio;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Tests.Audio;

/// <summary>A headless loop with 50 ms frames and clean global audio state.</summary>
sealed class AudioFixture : IDisposable
{
    public const float Frame = 0.05f;

    public AudioFixture()
    {
        AudioListener.Reset();
        AudioSystem.Backend = NullAudioBackend.Instance;
        Host = new HeadlessHost { FrameTime = Frame };
    }

    public HeadlessHost Host { get; }

    /// <summary>A silent clip of an exact length (the clock is what is under test).</summary>
    public static AudioClip Clip(float seconds, string name = "test") =>
        new(name, 1000, new short[(int)MathF.Round(seconds * 1000)]);

    public AudioSource Source(AudioClip? clip, bool playOnAwake = false, bool loop = false)
    {
        AudioSource? source = null;
        Host.Load("Audio", scene =>
        {
            var o = scene.CreateObject("Speaker");
            source = o.AddComponent<AudioSource>();
            source.PlayOnAwake = playOnAwake;
            source.Loop = loop;
            source.Clip = clip;
        });
        return source!;
    }

    /// <summary>Steps until the source stops; the number of frames it took, or -1.</summary>
    public int FramesUntilStopped(AudioSource s, int max = 1000)
    {
        for (int i = 1; i <= max; i++)
        {
            Host.Step();
            if (!s.IsPlaying) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        Host.Dispose();
        AudioListener.Reset();
        AudioSystem.Backend = NullAudioBackend.Instance;
    }
}

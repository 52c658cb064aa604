using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// A mono 16-bit sound held in memory. Clips are shared: copies of a template play the same
/// clip, and the device backend uploads each clip once.
/// </summary>
public sealed class AudioClip : ISharedAsset
{
    readonly short[] _samples;

    public AudioClip(string name, int sampleRate, short[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 192_000);
        Name = name ?? "";
        SampleRate = sampleRate;
        _samples = samples;
    }

    /// <summary>Samples in -1..1; values outside are clipped, NaN becomes silence.</summary>
    public AudioClip(string name, int sampleRate, ReadOnlySpan<float> samples)
        : this(name, sampleRate, ToPcm(samples)) { }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels => 1;
    public int SampleCount => _samples.Length;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => _samples.Length / (float)SampleRate;

    /// <summary>The PCM data. Treat it as read-only: the device may already hold a copy.</summary>
    public ReadOnlySpan<short> Samples => _samples;

    public static short[] ToPcm(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            if (float.IsNaN(v)) v = 0f;
            pcm[i] = (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);
        }
        return pcm;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}

namespace Engine.Audio;

/// <summary>The ears of the game: master volume, global pause and, for spatial sources, where they are.</summary>
public static class AudioListener
{
    static float _volume = 1f;

    /// <summary>Master volume 0..1, applied on top of every source's own volume. NaN is ignored.</summary>
    public static float Volume
    {
        get => _volume;
        set { if (!float.IsNaN(value)) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Holds every source (clock and sound) except those that ignore the listener's pause.</summary>
    public static bool Pause { get; set; }

    /// <summary>Where spatial sources are heard from, usually the active camera; null hears every
    /// source at full volume.</summary>
    public static Engine.Scene.Node? Node { get; set; }

    /// <summary>Back to full volume, unpaused, no position (tests, a new run).</summary>
    public static void Reset()
    {
        _volume = 1f;
        Pause = false;
        Node = null;
    }
}

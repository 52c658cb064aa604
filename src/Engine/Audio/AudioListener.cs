namespace Engine.Audio;

/// <summary>The ears of the game: master volume, global pause and, for spatial sources, where they are.</summary>
public static class AudioListener
{
    // Per thread, like the rest of the running loop's state: parallel loops do not hear each other.
    [ThreadStatic] static float? t_volume;
    [ThreadStatic] static bool t_pause;
    [ThreadStatic] static Engine.Scene.Node? t_node;
    static float _volume { get => t_volume ?? 1f; set => t_volume = value; }

    /// <summary>Master volume 0..1, applied on top of every source's own volume. NaN is ignored.</summary>
    public static float Volume
    {
        get => _volume;
        set { if (!float.IsNaN(value)) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Holds every source (clock and sound) except those that ignore the listener's pause.</summary>
    public static bool Pause { get => t_pause; set => t_pause = value; }

    /// <summary>Where spatial sources are heard from, usually the active camera; null hears every
    /// source at full volume.</summary>
    public static Engine.Scene.Node? Node { get => t_node; set => t_node = value; }

    /// <summary>Back to full volume, unpaused, no position (tests, a new run).</summary>
    public static void Reset()
    {
        _volume = 1f;
        Pause = false;
        Node = null;
    }
}

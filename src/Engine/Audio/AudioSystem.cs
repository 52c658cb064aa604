using System.Runtime.CompilerServices;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Time;

namespace Engine.Audio;

/// <summary>How one source should sound this frame, worked out by the engine for the backend.</summary>
/// <param name="Gain">Final volume 0..1 (source volume, mute, master volume, distance).</param>
/// <param name="Pitch">Playback rate 0..<see cref="AudioSource.MaxPitch"/>.</param>
/// <param name="Held">Paused, by the source itself or by the listener.</param>
public readonly record struct AudioMix(float Gain, float Pitch, bool Held);

/// <summary>
/// The sound device. The engine keeps the playback state of every source; a backend only makes
/// the device follow it. With no device the null backend is used and the game runs silently
/// with the same state.
/// </summary>
public interface IAudioBackend
{
    /// <summary>True when sound reaches a device.</summary>
    bool IsAvailable { get; }

    /// <summary>Brings the device voices of one source in line with its state. Called once a frame
    /// for every enabled source, playing or not.</summary>
    void Sync(AudioSource source, in AudioMix mix);

    /// <summary>The source left the mix (disabled, destroyed, its scene unloaded): free its voices.</summary>
    void Release(AudioSource source);
}

/// <summary>No device: nothing is heard, state still advances.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();
    NullAudioBackend() { }
    public bool IsAvailable => false;
    public void Sync(AudioSource source, in AudioMix mix) { }
    public void Release(AudioSource source) { }
}

/// <summary>
/// The enabled audio sources of one scene. Shared, never copied with a template (a copied
/// source joins its own scene's registry when it is enabled).
/// </summary>
public sealed class AudioSourceRegistry : ISharedAsset, IDisposable
{
    readonly List<AudioSource> _sources = new();

    AudioSourceRegistry(Engine.Scene.Scene scene)
    {
        Scene = scene;
        AudioSystem.Attach(scene);
    }

    public Engine.Scene.Scene Scene { get; }
    public int Count => _sources.Count;
    public AudioSource this[int index] => _sources[index];

    public static AudioSourceRegistry Of(Engine.Scene.Scene scene) => scene.GetService(s => new AudioSourceRegistry(s));

    /// <summary>The scene's registry if it has one, without making it.</summary>
    public static AudioSourceRegistry? Find(Engine.Scene.Scene scene) =>
        scene.Services.TryGetValue(typeof(AudioSourceRegistry), out var r) ? (AudioSourceRegistry)r : null;

    internal void Add(AudioSource source)
    {
        if (source.Registry == this) return;
        source.Registry?.Remove(source);
        source.Registry = this;
        source.RegistryIndex = _sources.Count;
        _sources.Add(source);
    }

    internal void Remove(AudioSource source)
    {
        if (source.Registry != this) return;
        Detach(source);
        AudioSystem.Backend.Release(source);
    }

    /// <summary>Takes the source out without touching its device voice (it moves to another scene).</summary>
    void Detach(AudioSource source)
    {
        int i = source.RegistryIndex;
        int last = _sources.Count - 1;
        if (i != last)
        {
            var moved = _sources[last];
            _sources[i] = moved;
            moved.RegistryIndex = i;
        }
        _sources.RemoveAt(last);
        source.Registry = null;
        source.RegistryIndex = -1;
    }

    internal void Advance(float dt, int frame)
    {
        for (int i = 0; i < _sources.Count;)
        {
            var s = _sources[i];
            var owner = s.OwnerOrNull;
            // Kept alive across a scene change (DontDestroyOnLoad): follow the object to its scene.
            if (owner?.Scene is { } home && home != Scene && !home.Unloaded)
            {
                Detach(s);
                Of(home).Add(s);
            }
            else i++;
            s.Advance(dt, frame);
        }
    }

    internal void Sync(IAudioBackend backend)
    {
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            backend.Sync(s, new AudioMix(s.EffectiveVolume, s.Pitch, s.IsHeld));
        }
    }

    public void Dispose()
    {
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            var home = s.OwnerOrNull?.Scene;
            if (home != null && home != Scene && !home.Unloaded && s.IsActiveAndEnabled)
            {
                Detach(s);
                Of(home).Add(s);
            }
            else Remove(s);
        }
    }
}

/// <summary>
/// Runs the sources of a frame loop: advances their clocks at the end of every frame (real
/// time, so a time scale of 0 does not freeze menu sounds) and hands their state to the
/// backend when the window asks.
/// </summary>
public sealed class AudioSystem
{
    static readonly ConditionalWeakTable<FrameLoop, AudioSystem> Systems = new();
    static IAudioBackend _backend = NullAudioBackend.Instance;

    readonly FrameLoop _loop;
    int _lastFrame;

    AudioSystem(FrameLoop loop)
    {
        _loop = loop;
        // Made during a frame (a source enabled by a hook or a scene load): that frame still counts.
        bool inFrame = SynchronizationContext.Current == loop.SynchronizationContext;
        _lastFrame = loop.Clock.FrameCount - (inFrame ? 1 : 0);
        loop.AddEndOfFrame(EndOfFrame);
    }

    /// <summary>The device every source plays through; the null backend when there is none.</summary>
    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? NullAudioBackend.Instance;
    }

    public static AudioSystem For(FrameLoop loop) => Systems.GetValue(loop, l => new AudioSystem(l));

    /// <summary>The scene's loop starts advancing audio (the registry of a scene calls this).</summary>
    internal static void Attach(Engine.Scene.Scene scene)
    {
        var loop = FrameLoop.Current;
        if (loop != null && loop.Scenes == scene.Manager) For(loop);
        else Log.Warning($"Audio in scene '{scene.Name}' has no frame loop; its sources will not advance.");
    }

    void EndOfFrame()
    {
        var clock = _loop.Clock;
        // Pause and quit run the end-of-frame work again without a new frame.
        if (clock.FrameCount == _lastFrame) return;
        _lastFrame = clock.FrameCount;
        float dt = clock.UnscaledDeltaTime;
        if (!(dt > 0f)) return;
        var scenes = _loop.Scenes;
        AudioSourceRegistry.Find(scenes.PersistentScene)?.Advance(dt, _lastFrame);
        if (scenes.ActiveScene != scenes.PersistentScene) AudioSourceRegistry.Find(scenes.ActiveScene)?.Advance(dt, _lastFrame);
    }

    /// <summary>Hands every enabled source's state to <see cref="Backend"/>; the window calls it once a frame.</summary>
    public void Sync()
    {
        var backend = _backend;
        var scenes = _loop.Scenes;
        // The ears are where the picture is taken from: a ride's engine is loud behind it and fades
        // with distance, and a car across the city is not heard.
        AudioListener.Node = Engine.Rendering.Camera.Main?.Node;
        AudioSourceRegistry.Find(scenes.PersistentScene)?.Sync(backend);
        if (scenes.ActiveScene != scenes.PersistentScene) AudioSourceRegistry.Find(scenes.ActiveScene)?.Sync(backend);
    }
}

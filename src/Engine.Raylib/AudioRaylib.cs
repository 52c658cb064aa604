using Engine.Audio;
using Engine.Diagnostics;
using Engine.Time;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Opens raylib's sound device and makes it play the engine's audio sources. The window calls
/// <see cref="Init"/> once after it opens, <see cref="Update"/> every frame and
/// <see cref="Shutdown"/> at close. Without a device the game keeps the null backend: sources
/// still run their clocks, nothing is heard, and the log says so once.
/// </summary>
public static class RaylibAudio
{
    static bool _initialised;
    static RaylibAudioBackend? _backend;

    /// <summary>True when a sound device was opened.</summary>
    public static bool DeviceReady => _backend != null;

    /// <summary>Opens the device; true when sound will be heard. Calling it again does nothing.</summary>
    public static bool Init()
    {
        if (_initialised) return DeviceReady;
        _initialised = true;
        try
        {
            InitAudioDevice();
            if (!IsAudioDeviceReady())
            {
                Log.Always(LogLevel.Warning, "Audio: no sound device could be opened; the game runs silently.");
                return false;
            }
            SetAudioStreamBufferSizeDefault(RaylibAudioBackend.StreamFrames);
            SetMasterVolume(1f); // the master volume is applied per voice, with each source's own
            _backend = new RaylibAudioBackend();
            AudioSystem.Backend = _backend;
            Log.Info("Audio: sound device ready.");
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Always(LogLevel.Warning, $"Audio: the sound library could not be loaded ({e.Message}); the game runs silently.");
            return false;
        }
    }

    /// <summary>Makes the device follow every enabled source of the loop's scenes.</summary>
    public static void Update(FrameLoop loop)
    {
        if (_backend == null) return;
        AudioSystem.For(loop).Sync();
    }

    /// <summary>Frees every voice and clip and closes the device.</summary>
    public static void Shutdown()
    {
        if (_backend != null)
        {
            if (AudioSystem.Backend == _backend) AudioSystem.Backend = null!;
            _backend.Dispose();
            _backend = null;
            CloseAudioDevice();
        }
        _initialised = false;
    }
}

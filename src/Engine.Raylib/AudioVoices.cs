using Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays the engine's audio sources through raylib. A source's main clip plays on an audio
/// stream this class feeds from the clip, so loops are seamless, a seek starts anywhere and
/// looping can change while it plays. One-shots play on aliases of one uploaded sound per clip.
/// Main thread only.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Frames per stream buffer: two of these (about 0.37 s at 44.1 kHz) ride out a
    /// slow frame even at pitch 2.</summary>
    public const int StreamFrames = 8192;

    /// <summary>One-shot voices per clip; a further one-shot of that clip while all ring is dropped.</summary>
    const int AliasesPerClip = 8;

    /// <summary>Below this pitch a voice is held rather than resampled to a crawl.</summary>
    const float MinPitch = 0.01f;

    sealed class ClipData
    {
        public Sound Base;
        public readonly List<Sound> Aliases = new();
        public readonly List<bool> Busy = new();
    }

    struct Shot
    {
        public ClipData Clip;
        public int Alias;
        public float VolumeScale;
        public bool Held;
        public float Gain, Pitch;
    }

    sealed class Voice
    {
        public AudioStream Stream;
        public bool HasStream, Playing, Held;
        public AudioClip? Clip;
        public int Cursor;
        public int PlaybackVersion = int.MinValue, StopVersion, LastShotSerial;
        public float Gain = -1f, Pitch = -1f;
        public readonly List<Shot> Shots = new();
    }

    readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Stack<AudioStream>> _freeStreams = new();
    readonly short[] _chunk = new short[StreamFrames];

    public bool IsAvailable => true;

    public void Sync(AudioSource source, in AudioMix mix)
    {
        if (!_voices.TryGetValue(source, out var v))
        {
            if (!source.IsSounding) return;
            v = new Voice { StopVersion = source.StopVersion };
            _voices[source] = v;
        }
        bool held = mix.Held || mix.Pitch < MinPitch;
        float pitch = MathF.Max(mix.Pitch, MinPitch);

        if (v.StopVersion != source.StopVersion)
        {
            v.StopVersion = source.StopVersion;
            StopMain(v);
            StopShots(v);
        }

        SyncMain(source, v, mix.Gain, pitch, held);
        SyncShots(source, v, mix.Gain, pitch, held);
    }

    public void Release(AudioSource source)
    {
        if (!_voices.Remove(source, out var v)) return;
        StopMain(v);
        StopShots(v);
        if (v.HasStream) ReturnStream(v);
    }

    // ---- main clip: a stream fed from the clip

    void SyncMain(AudioSource source, Voice v, float gain, float pitch, bool held)
    {
        var clip = source.Clip;
        bool wanted = clip != null && (source.IsPlaying || source.IsPaused);
        if (!wanted)
        {
            StopMain(v);
            return;
        }

        if (!v.Playing || v.PlaybackVersion != source.PlaybackVersion || !ReferenceEquals(v.Clip, clip))
        {
            // Started or restarted while held: wait, so not a blip of it sounds.
            if (held) { StopMain(v); return; }
            StartMain(source, v, clip!);
        }
        if (!v.Playing) return;

        if (gain != v.Gain) { SetAudioStreamVolume(v.Stream, gain); v.Gain = gain; }
        if (pitch != v.Pitch) { SetAudioStreamPitch(v.Stream, pitch); v.Pitch = pitch; }
        if (held != v.Held)
        {
            if (held) PauseAudioStream(v.Stream); else ResumeAudioStream(v.Stream);
            v.Held = held;
        }
        if (!held) Feed(v, source.Loop);
    }

    void StartMain(AudioSource source, Voice v, AudioClip clip)
    {
        StopMain(v);
        if (v.HasStream && (int)v.Stream.SampleRate != clip.SampleRate) ReturnStream(v);
        if (!v.HasStream)
        {
            if (!TakeStream(clip.SampleRate, out v.Stream)) return;
            v.HasStream = true;
            v.Gain = v.Pitch = -1f;
        }
        v.Clip = clip;
        v.PlaybackVersion = source.PlaybackVersion;
        v.Cursor = Math.Clamp((int)(source.Time * clip.SampleRate), 0, clip.SampleCount);
        Feed(v, source.Loop); // both buffers full before it starts
        PlayAudioStream(v.Stream);
        v.Playing = true;
        v.Held = false;
    }

    void Feed(Voice v, bool loop)
    {
        // At most two buffers can be waiting for data.
        for (int n = 0; n < 2 && IsAudioStreamProcessed(v.Stream); n++)
        {
            FillChunk(v, loop);
            fixed (short* p = _chunk) UpdateAudioStream(v.Stream, p, StreamFrames);
        }
    }

    void FillChunk(Voice v, bool loop)
    {
        var samples = v.Clip!.Samples;
        var chunk = _chunk.AsSpan();
        int written = 0;
        while (written < chunk.Length)
        {
            if (v.Cursor >= samples.Length)
            {
                if (!loop || samples.Length == 0) break;
                v.Cursor = 0;
            }
            int n = Math.Min(chunk.Length - written, samples.Length - v.Cursor);
            samples.Slice(v.Cursor, n).CopyTo(chunk[written..]);
            written += n;
            v.Cursor += n;
        }
        // Past the end of a clip that does not loop: silence until the source sees it has ended.
        chunk[written..].Clear();
    }

    static void StopMain(Voice v)
    {
        if (!v.Playing) return;
        // raylib ignores a stop while paused and would resume the old buffers later.
        if (v.Held) ResumeAudioStream(v.Stream);
        StopAudioStream(v.Stream);
        v.Playing = false;
        v.Held = false;
    }

    bool TakeStream(int sampleRate, out AudioStream stream)
    {
        if (_freeStreams.TryGetValue(sampleRate, out var free) && free.Count > 0)
        {
            stream = free.Pop();
            return true;
        }
        stream = LoadAudioStream((uint)sampleRate, 16, 1);
        return IsAudioStreamValid(stream);
    }

    void ReturnStream(Voice v)
    {
        int rate = (int)v.Stream.SampleRate;
        if (!_freeStreams.TryGetValue(rate, out var free)) _freeStreams[rate] = free = new Stack<AudioStream>();
        free.Push(v.Stream);
        v.HasStream = false;
        v.Stream = default;
    }

    // ---- one-shots: aliases of the clip's sound

    void SyncShots(AudioSource source, Voice v, float gain, float pitch, bool held)
    {
        // Start the ones the source added since last frame (serials only grow).
        int count = source.OneShotCount;
        for (int i = 0; i < count; i++)
        {
            var shot = source.GetOneShot(i);
            if (shot.Serial <= v.LastShotSerial) continue;
            v.LastShotSerial = shot.Serial;
            if (held) continue; // fired while held: it would have been silent, the source counts it anyway
            StartShot(v, shot.Clip, shot.VolumeScale, gain, pitch);
        }

        for (int i = v.Shots.Count - 1; i >= 0; i--)
        {
            var s = v.Shots[i];
            var sound = s.Clip.Aliases[s.Alias];
            if (!s.Held && !IsSoundPlaying(sound))
            {
                s.Clip.Busy[s.Alias] = false;
                v.Shots.RemoveAt(i);
                continue;
            }
            float g = gain * s.VolumeScale;
            if (g != s.Gain) { SetSoundVolume(sound, g); s.Gain = g; }
            if (pitch != s.Pitch) { SetSoundPitch(sound, pitch); s.Pitch = pitch; }
            if (held != s.Held)
            {
                if (held) PauseSound(sound); else ResumeSound(sound);
                s.Held = held;
            }
            v.Shots[i] = s;
        }
    }

    void StartShot(Voice v, AudioClip clip, float volumeScale, float gain, float pitch)
    {
        var data = Upload(clip);
        if (data == null) return;
        int alias = data.Busy.IndexOf(false);
        if (alias < 0)
        {
            if (data.Aliases.Count >= AliasesPerClip) return;
            var made = LoadSoundAlias(data.Base);
            if (!IsSoundValid(made)) return;
            data.Aliases.Add(made);
            data.Busy.Add(false);
            alias = data.Aliases.Count - 1;
        }
        data.Busy[alias] = true;
        var sound = data.Aliases[alias];
        float g = gain * volumeScale;
        SetSoundVolume(sound, g);
        SetSoundPitch(sound, pitch);
        PlaySound(sound);
        v.Shots.Add(new Shot { Clip = data, Alias = alias, VolumeScale = volumeScale, Gain = g, Pitch = pitch });
    }

    static void StopShots(Voice v)
    {
        foreach (var s in v.Shots)
        {
            var sound = s.Clip.Aliases[s.Alias];
            if (s.Held) ResumeSound(sound); // a paused sound ignores StopSound
            StopSound(sound);
            s.Clip.Busy[s.Alias] = false;
        }
        v.Shots.Clear();
    }

    /// <summary>The clip's sound on the device, uploaded the first time it is needed.</summary>
    ClipData? Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var data)) return data;
        var samples = clip.Samples;
        if (samples.Length == 0) return null;
        Sound sound;
        fixed (short* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            sound = LoadSoundFromWave(wave); // copies the samples
        }
        if (!IsSoundValid(sound)) return null;
        data = new ClipData { Base = sound };
        _clips[clip] = data;
        return data;
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
        {
            StopMain(v);
            StopShots(v);
            if (v.HasStream) UnloadAudioStream(v.Stream);
        }
        _voices.Clear();
        foreach (var free in _freeStreams.Values)
            while (free.Count > 0) UnloadAudioStream(free.Pop());
        foreach (var data in _clips.Values)
        {
            foreach (var a in data.Aliases) UnloadSoundAlias(a);
            UnloadSound(data.Base);
        }
        _clips.Clear();
    }
}

using System.Numerics;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Audio;

/// <summary>A one-shot still sounding on a source: what the device backend needs to start and
/// follow it. <see cref="Time"/> is -1 until the frame after it was fired.</summary>
public readonly record struct AudioOneShot(AudioClip Clip, float VolumeScale, int Serial, float Time);

/// <summary>
/// Plays clips on a scene object. The source keeps its own playback clock (advanced once a
/// frame in real time, pitch-scaled), so <see cref="IsPlaying"/> turns false when a
/// non-looping clip ends whether or not a sound device exists. Playback counts from the frame
/// after <see cref="Play"/>, which is when the device starts hearing it.
/// <para>
/// Disabling the source (or deactivating its object) stops it; enabling it again with
/// <see cref="PlayOnAwake"/> set starts the clip again, so switching a car's audio object off and
/// on silences and restarts its engine.
/// </para>
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots a single source keeps at once; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 16;

    public const float MaxPitch = 3f;

    AudioClip? _clip;
    float _volume = 1f;
    float _pitch = 1f;
    float _spatialBlend;

    // Playback state; reset on copies.
    bool _playing, _paused, _skipAdvance;
    float _time;
    int _playbackVersion, _stopVersion, _oneShotSerial;
    AudioOneShot[] _oneShots = new AudioOneShot[4];
    int _oneShotCount;

    // Where the source is registered; the registry is a shared reference, never copied with a template.
    internal AudioSourceRegistry? Registry;
    internal int RegistryIndex = -1;
    int _advancedFrame = -1;

    /// <summary>The clip <see cref="Play"/> plays. Changing it while playing stops the old clip.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (_playing) StopMain();
            _time = 0f;
        }
    }

    /// <summary>0..1. NaN is ignored.</summary>
    public float Volume
    {
        get => _volume;
        set { if (!float.IsNaN(value)) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed and pitch together, 0..<see cref="MaxPitch"/>; at 0 the clip holds
    /// still. NaN (a zero entry in a gear table) is ignored so the sound keeps its last pitch.</summary>
    public float Pitch
    {
        get => _pitch;
        set { if (!float.IsNaN(value)) _pitch = Math.Clamp(value, 0f, MaxPitch); }
    }

    public bool Loop { get; set; }

    /// <summary>Silences the source; it keeps playing (its clock runs) underneath.</summary>
    public bool Mute { get; set; }

    /// <summary>Play-on-start: play <see cref="Clip"/> whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (menu clicks on a pause screen).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>0 = heard the same everywhere, 1 = fully attenuated by distance to <see cref="AudioListener.Node"/>.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set { if (!float.IsNaN(value)) _spatialBlend = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Within this distance a spatial source plays at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Beyond this distance a spatial source gets no quieter.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>The main clip is playing (false while paused, muted sources still play).</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _playing && _paused;

    /// <summary>Position in the main clip, seconds. Setting it seeks.</summary>
    public float Time
    {
        get => _time;
        set
        {
            if (!float.IsFinite(value)) return;
            float length = _clip?.Length ?? 0f;
            _time = Math.Clamp(value, 0f, length);
            if (_playing) _playbackVersion++;
        }
    }

    /// <summary>Changes whenever the main clip (re)starts or seeks; backends restart their voice on a change.</summary>
    public int PlaybackVersion => _playbackVersion;

    /// <summary>Changes on every <see cref="Stop"/>: backends silence every voice of the source at once.</summary>
    public int StopVersion => _stopVersion;

    public int OneShotCount => _oneShotCount;
    public AudioOneShot GetOneShot(int index) =>
        (uint)index < (uint)_oneShotCount ? _oneShots[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The source is heard at all: playing its clip or a one-shot.</summary>
    public bool IsSounding => _playing || _oneShotCount > 0;

    /// <summary>What the listener hears: volume × master volume × distance, 0 when muted.</summary>
    public float EffectiveVolume
    {
        get
        {
            if (Mute) return 0f;
            return _volume * AudioListener.Volume * DistanceGain();
        }
    }

    /// <summary>The source's clock is held: paused itself, or by the listener.</summary>
    public bool IsHeld => _paused || (AudioListener.Pause && !IgnoreListenerPause);

    // ---- control

    /// <summary>Plays <see cref="Clip"/> from the start (from <see cref="Time"/> after a seek while stopped).</summary>
    public void Play()
    {
        if (_clip == null) return;
        if (!CanPlay()) return;
        if (_playing) _time = 0f; // restart; a seek made while stopped is kept
        _playing = true;
        _paused = false;
        _skipAdvance = true;
        _playbackVersion++;
        EnsureRegistered();
    }

    /// <summary>Plays a clip once over whatever is playing, scaled by <paramref name="volumeScale"/>.
    /// It ignores <see cref="Loop"/> and does not change <see cref="Clip"/> or <see cref="IsPlaying"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        if (!CanPlay()) return;
        if (float.IsNaN(volumeScale)) volumeScale = 1f;
        if (_oneShotCount == MaxOneShots) RemoveOneShotAt(0);
        if (_oneShotCount == _oneShots.Length) Array.Resize(ref _oneShots, Math.Min(MaxOneShots, _oneShots.Length * 2));
        _oneShots[_oneShotCount++] = new AudioOneShot(clip, Math.Clamp(volumeScale, 0f, 1f), ++_oneShotSerial, -1f);
        EnsureRegistered();
    }

    /// <summary>Stops the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        StopMain();
        _oneShotCount = 0;
        _time = 0f;
        _stopVersion++;
    }

    /// <summary>Holds the clip and its one-shots where they are.</summary>
    public void Pause()
    {
        if (IsSounding) _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Plays a clip once at a point in the active scene from a temporary object.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        var scenes = SceneManager.Current;
        if (clip == null || scenes == null) return null;
        var obj = scenes.ActiveScene.CreateObject("One shot audio");
        obj.Node.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.Clip = clip;
        source.Play();
        SceneObject.Destroy(obj, clip.Length + 0.1f);
        return source;
    }

    // ---- engine side

    protected override void OnEnable()
    {
        EnsureRegistered();
        if (PlayOnAwake && _clip != null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        Registry?.Remove(this);
    }

    protected override void OnCloned()
    {
        _playing = _paused = _skipAdvance = false;
        _time = 0f;
        _advancedFrame = -1;
        _oneShots = new AudioOneShot[4];
        _oneShotCount = 0;
        Registry = null;
        RegistryIndex = -1;
    }

    bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"{this}: cannot play a disabled audio source.");
        return false;
    }

    void EnsureRegistered()
    {
        if (Registry != null) return;
        var scene = OwnerOrNull?.Scene;
        if (scene == null || !IsActiveAndEnabled) return;
        AudioSourceRegistry.Of(scene).Add(this);
    }

    void StopMain()
    {
        _playing = false;
        _paused = false;
    }

    void RemoveOneShotAt(int i)
    {
        _oneShotCount--;
        // Shift, not swap: backends and the cap rely on oldest-first order.
        Array.Copy(_oneShots, i + 1, _oneShots, i, _oneShotCount - i);
        _oneShots[_oneShotCount] = default;
    }

    float DistanceGain()
    {
        if (_spatialBlend <= 0f) return 1f;
        var listener = AudioListener.Node;
        var owner = OwnerOrNull;
        if (listener == null || owner == null || listener.Owner.IsDestroyed) return 1f;
        float min = MathF.Max(0.01f, MinDistance);
        float d = Math.Clamp(Vector3.Distance(owner.Node.Position, listener.Position), min, MathF.Max(min, MaxDistance));
        float attenuation = min / d; // inverse-distance roll-off
        return 1f + (attenuation - 1f) * _spatialBlend;
    }

    /// <summary>Runs the source's clock by <paramref name="dt"/> seconds of real time, once per frame
    /// even if it changes registry (scene) during the frame.</summary>
    internal void Advance(float dt, int frame)
    {
        if (_advancedFrame == frame) return;
        _advancedFrame = frame;
        if (IsHeld || dt <= 0f) { _skipAdvance = false; return; }
        float step = dt * _pitch;

        if (_playing)
        {
            if (_skipAdvance) _skipAdvance = false;
            else if (_clip == null) StopMain();
            else
            {
                float length = _clip.Length;
                _time += step;
                // Within half a sample of the end is the end: frame steps do not add up exactly.
                if (_time >= length - 0.5f / _clip.SampleRate)
                {
                    if (Loop && length > 0f) _time %= length;
                    else { StopMain(); _time = 0f; }
                }
            }
        }

        for (int i = 0; i < _oneShotCount;)
        {
            ref var shot = ref _oneShots[i];
            // A new one-shot (time -1) starts counting next frame, like the main clip.
            float t = shot.Time < 0f ? 0f : shot.Time + step;
            if (t >= shot.Clip.Length - 0.5f / shot.Clip.SampleRate) { RemoveOneShotAt(i); continue; }
            shot = shot with { Time = t };
            i++;
        }
    }
}

using Engine.Scene;
using Engine.Time;

namespace Kits.Timeline;

public enum PlayState { Stopped, Playing, Paused }

/// <summary>What happens when playback reaches the end of the timeline.</summary>
public enum TimelineWrapMode
{
    /// <summary>Show the last frame, then stop.</summary>
    None,
    /// <summary>Keep showing the last frame until stopped.</summary>
    Hold,
    /// <summary>Start again from the beginning.</summary>
    Loop,
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on game time (or real time) each frame while its object is
/// active: the cut-scene's camera moves, object moves and activations. <see cref="duration"/>
/// reports the timeline's length in seconds, the figure callers schedule the cut-scene's end by.
/// Playing on an inactive object starts once the object becomes active.
/// </summary>
public sealed class TimelinePlayer : Behaviour
{
    public TimelineAsset? playableAsset;
    public bool playOnAwake;
    public TimelineWrapMode extrapolationMode = TimelineWrapMode.None;
    /// <summary>Advance on real time, so a cut-scene plays on while the game is paused.</summary>
    public bool useUnscaledTime;

    double _time;
    PlayState _state = PlayState.Stopped;

    /// <summary>Playback started (after the first frame was applied).</summary>
    public EventHook Played { get; } = new();
    /// <summary>Playback stopped, by <see cref="Stop"/> or by reaching the end.</summary>
    public EventHook Stopped { get; } = new();

    /// <summary>Length of the timeline in seconds; 0 without one.</summary>
    public double Duration => playableAsset?.Duration ?? 0.0;

    /// <summary>Seconds since the start of the timeline.</summary>
    public double Time
    {
        get => _time;
        set
        {
            _time = Math.Clamp(value, 0.0, Duration);
            if (_state != PlayState.Stopped) playableAsset?.Evaluate((float)_time);
        }
    }

    public PlayState State => _state;
    public bool IsPlaying => _state == PlayState.Playing;

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Plays from the start (a running playback restarts).</summary>
    public void Play()
    {
        var asset = playableAsset;
        if (_state != PlayState.Stopped) StopTracks();
        _time = 0.0;
        _state = PlayState.Playing;
        if (asset != null)
        {
            foreach (var t in asset.Tracks) t.OnPlay();
            asset.Evaluate(0f);
        }
        Played.Invoke();
    }

    public void Play(TimelineAsset asset)
    {
        playableAsset = asset;
        Play();
    }

    public void Pause()
    {
        if (_state == PlayState.Playing) _state = PlayState.Paused;
    }

    public void Resume()
    {
        if (_state == PlayState.Paused) _state = PlayState.Playing;
    }

    /// <summary>Stops and gives back what the tracks restore (activations); the poses stay where they are.</summary>
    public void Stop()
    {
        if (_state == PlayState.Stopped) return;
        _state = PlayState.Stopped;
        StopTracks();
        Stopped.Invoke();
    }

    /// <summary>Applies the current time without advancing it.</summary>
    public void Evaluate() => playableAsset?.Evaluate((float)_time);

    void StopTracks()
    {
        if (playableAsset == null) return;
        foreach (var t in playableAsset.Tracks) t.OnStop();
    }

    protected override void Update()
    {
        if (_state != PlayState.Playing) return;
        var asset = playableAsset;
        if (asset == null) { Stop(); return; }
        double length = asset.Duration;
        _time += useUnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime;
        if (_time < length)
        {
            asset.Evaluate((float)_time);
            return;
        }
        switch (extrapolationMode)
        {
            case TimelineWrapMode.Loop when length > 0.0:
                _time %= length;
                asset.Evaluate((float)_time);
                break;
            case TimelineWrapMode.Hold:
                _time = length;
                asset.Evaluate((float)length);
                break;
            default:
                _time = length;
                asset.Evaluate((float)length);
                Stop();
                break;
        }
    }

    protected override void OnDestroy()
    {
        if (_state != PlayState.Stopped) { _state = PlayState.Stopped; StopTracks(); }
    }
}

namespace Engine.Time;

/// <summary>
/// Game, real and fixed time of one frame loop. Game time follows the time scale;
/// unscaled time is wall-clock time as the loop saw it.
/// </summary>
public sealed class Clock
{
    /// <summary>A stall longer than this is simulated as this much time, so physics does not explode.</summary>
    public const float MaxFrameTime = 1f / 3f;

    float _timeScale = 1f;
    float _fixedDeltaTime = 0.02f;
    readonly List<object> _holds = new();

    /// <summary>Game time in seconds since the loop started.</summary>
    public float Time { get; internal set; }
    /// <summary>Real time in seconds since the loop started (ignores the time scale).</summary>
    public float UnscaledTime { get; internal set; }
    /// <summary>Game-time length of the current frame (inside a physics step: the fixed step).</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Game time at the start of the current fixed step.</summary>
    public float FixedTime { get; internal set; }
    public int FrameCount { get; internal set; }
    /// <summary>True while physics-step hooks run; DeltaTime then reads the fixed step.</summary>
    public bool InFixedStep { get; internal set; }
    /// <summary>
    /// How far game time has run past the last fixed step, as a fraction of a step (0..1): drawing
    /// places moving bodies this far between their last two physics states.
    /// </summary>
    public float FixedStepFraction { get; internal set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0.0001f && float.IsFinite(value) ? value : 0.02f;
    }

    /// <summary>0 stops fixed steps, game-time routines and delayed calls.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 1f;
    }

    /// <summary>
    /// Something outside the play (a full-screen advertisement, a prompt over the game) stops game
    /// time until it lets go. The time scale the game sets meanwhile is kept and takes effect on
    /// release, so nobody who saved and restores a scale can restart the game under the hold.
    /// </summary>
    public void Hold(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!_holds.Contains(owner)) _holds.Add(owner);
    }

    public void Release(object owner) => _holds.Remove(owner);

    public bool IsHeld => _holds.Count > 0;

    /// <summary>The scale game time actually runs at: 0 while held, else <see cref="TimeScale"/>.</summary>
    public float EffectiveTimeScale => _holds.Count > 0 ? 0f : _timeScale;

    /// <summary>Frame-rate target the window should honour; -1 means the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;
}

/// <summary>
/// Static access to the clock of the running frame loop, the way game components read time.
/// </summary>
public static class GameTime
{
    // Per thread, like every ambient of the running loop (see FrameLoop.MakeCurrent).
    [ThreadStatic] static Clock? t_current;
    static Clock _current => t_current ??= new Clock();
    public static Clock Current { get => _current; set => t_current = value ?? new Clock(); }

    public static float Time => _current.Time;
    public static float UnscaledTime => _current.UnscaledTime;
    public static float DeltaTime => _current.InFixedStep ? _current.FixedDeltaTime : _current.DeltaTime;
    public static float UnscaledDeltaTime => _current.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => _current.FixedDeltaTime; set => _current.FixedDeltaTime = value; }
    public static float FixedTime => _current.FixedTime;
    public static float TimeScale { get => _current.TimeScale; set => _current.TimeScale = value; }
    /// <summary>True while game time stands still, by a time scale of 0 or a hold.</summary>
    public static bool IsStill => _current.EffectiveTimeScale <= 0f;
    public static bool IsHeld => _current.IsHeld;
    public static void Hold(object owner) => _current.Hold(owner);
    public static void Release(object owner) => _current.Release(owner);
    public static int FrameCount => _current.FrameCount;
    public static int TargetFrameRate { get => _current.TargetFrameRate; set => _current.TargetFrameRate = value; }
}

using Engine.Audio;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Ui;

namespace Game.Levels;

/// <summary>
/// The mission clock: counts the time limit down on game time and shows it as
/// minutes:seconds:milliseconds. Running out loses the mission (in a challenge level: fails the
/// level), once, until the clock is stopped.
/// <para>Keep it on an object that is active from the scene's start, not on <see cref="TimerObject"/>.</para>
/// </summary>
public class TimeController : Behaviour, ITimeControllerUi
{
    public Text? timeCounterText;
    public float timeToCompleteLevel;
    /// <summary>The clock ran out; each scene's clock starts without it, so the last scene's cannot block this one.</summary>
    public bool isTimeOver;
    public bool isTimerOn;
    /// <summary>The clock's display, shown while it runs.</summary>
    public SceneObject? TimerObject;
    public bool StartTimer = true;
    /// <summary>The bar under the clock: full at the start, empty at the end.</summary>
    public Image? timerFill;
    /// <summary>Ticks once a second through the last <see cref="WarningSeconds"/>.</summary>
    public AudioSource? warningSound;
    public const float WarningSeconds = 10f;
    static readonly Color Warning = new(1f, 0.22f, 0.18f);

    float _full;
    Color _fillColor = Color.White;
    int _lastTick = int.MaxValue;

    /// <summary>The time limit the clock started from.</summary>
    public float FullTime => _full;

    protected override void Awake()
    {
        SceneObject.Scene?.AddService(this);
        SceneObject.Scene?.AddService<ITimeControllerUi>(this);
    }

    protected override void Start() => StartTimer = false;

    protected override void OnDestroy()
    {
        SceneObject.Scene?.RemoveService(this);
        SceneObject.Scene?.RemoveService<ITimeControllerUi>(this);
    }

    /// <summary>Starts the clock at <paramref name="time"/> seconds; the label follows on the next frame.</summary>
    public void UpdateTimer(float time)
    {
        if (timeCounterText != null) timeCounterText.Color = Color.White;
        if (timerFill != null)
        {
            if (_full <= 0f) _fillColor = timerFill.Color;
            timerFill.Color = _fillColor;
            timerFill.FillAmount = 1f;
        }
        _full = time;
        _lastTick = int.MaxValue;
        timeToCompleteLevel = time;
        StartTimer = true;
        TimerObject?.SetActive(true);
    }

    protected override void Update()
    {
        if (!StartTimer) return;
        if (timeToCompleteLevel > 0f)
        {
            timeToCompleteLevel -= GameTime.DeltaTime;
            if (timeCounterText != null)
            {
                // The label shows milliseconds, so it changes every frame: write it without a new string.
                Span<char> clock = stackalloc char[MaxClockChars];
                timeCounterText.SetValue(clock[..FormatTime(timeToCompleteLevel, clock)]);
            }
            if (timerFill != null && _full > 0f) timerFill.FillAmount = MathX.Clamp01(timeToCompleteLevel / _full);
            if (timeToCompleteLevel <= WarningSeconds) LowTime();
        }
        else if (!isTimeOver) TimeUp();
    }

    /// <summary>"mm:ss:fff" of a time in seconds; a time below zero shows as zero.</summary>
    public static string FormatTime(float time)
    {
        Span<char> buffer = stackalloc char[MaxClockChars];
        return new string(buffer[..FormatTime(time, buffer)]);
    }

    /// <summary>The longest clock: "999:59:999".</summary>
    public const int MaxClockChars = 10;

    /// <summary>Writes "mm:ss:fff" of <paramref name="time"/> into <paramref name="into"/> (at least <see cref="MaxClockChars"/> long) and returns its length.</summary>
    public static int FormatTime(float time, Span<char> into)
    {
        if (!(time > 0f)) time = 0f;
        int s = (int)MathF.Floor(time);
        int minutes = Math.Min(s / 60, 999), seconds = s % 60;
        int milliseconds = (int)MathF.Floor((time - s) * 1000f);
        if (milliseconds > 999) milliseconds = 999;
        int at = 0;
        if (minutes > 99) into[at++] = (char)('0' + minutes / 100 % 10);
        into[at++] = (char)('0' + minutes / 10 % 10);
        into[at++] = (char)('0' + minutes % 10);
        into[at++] = ':';
        into[at++] = (char)('0' + seconds / 10);
        into[at++] = (char)('0' + seconds % 10);
        into[at++] = ':';
        into[at++] = (char)('0' + milliseconds / 100);
        into[at++] = (char)('0' + milliseconds / 10 % 10);
        into[at++] = (char)('0' + milliseconds % 10);
        return at;
    }

    /// <summary>The last seconds: the clock and its bar turn red, and the timer sound ticks each second.</summary>
    void LowTime()
    {
        if (timeCounterText != null) timeCounterText.Color = Warning;
        if (timerFill != null) timerFill.Color = Warning;
        int second = (int)MathF.Ceiling(timeToCompleteLevel);
        if (second >= _lastTick) return;
        _lastTick = second;
        if (warningSound is { IsActiveAndEnabled: true }) warningSound.Play();
    }

    void TimeUp()
    {
        isTimeOver = true;
        StartTimer = false;
        TimerObject?.SetActive(false);
        Log.Info("Time's up!");
        var ui = Service<UiManagerObject>();
        if (ui == null) return;
        if (Service<LevelManager>() is { IsChallenge: true })
        {
            StopTimer();
            ui.FailReason = UiManagerObject.TimeUpReason;
            ui.ShowFail();
        }
        else ui.MissionWasted();
    }

    /// <summary>Stops the clock and ends mission time; the next call comes 90 s later.</summary>
    public void StopTimer()
    {
        isTimeOver = false;
        StartTimer = false;
        TimerObject?.SetActive(false);
        var level = Service<LevelManager>();
        if (level?.currentMissionManager is { } missions) missions.IsMissionTime = false;
        if (level != null)
        {
            level.isPanelOn = false;
            level.timer = LevelManager.LaterCallSeconds;
        }
        if (Service<DrawMapPath>() is { } route) route.ResetTarget();
    }

    /// <summary>The clock is counting.</summary>
    public bool IsRunning => StartTimer && timeToCompleteLevel > 0f;
}

using System.Collections;
using Engine.Audio;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Cameras;
using Game.Gameplay;
using Game.Ui;
using Kits.Timeline;

namespace Game.Levels;

/// <summary>What a mission asks of the player (content and the route display use it; the logic does not).</summary>
public enum MissionKind { DriveToPoint, TakeTheCar, OnFoot, Stunt, Chase, CheckpointRace, CargoRun }

/// <summary>
/// One mission: where it starts, whether the player is handed a car, the cut-scene and typed
/// briefing that open it, an optional countdown and the time limit. Its object is active while
/// the mission runs; the goal (<see cref="CallMissionPassed"/>) and any fail volumes are its children.
/// </summary>
public class MissionProperty : Behaviour
{
    /// <summary>Where the on-foot body is put for a mission that moves the player.</summary>
    public Node? TpsPlayer;
    /// <summary>Where the mission car is put; also where the reset-car button puts the car during the mission.</summary>
    public Node? Carposition;
    /// <summary>The long briefing, typed during the opening cut-scene.</summary>
    public string StatementForLevel = "";
    /// <summary>The short statement shown on the call panel and as a level's objective.</summary>
    public string LevelStatement = "";
    public Text? displayText;
    /// <summary>Seconds per typed character.</summary>
    public float typingSpeed = 0.05f;
    public AudioSource? typingSound;
    /// <summary>Aims the cut-scene camera at the mission car (optional).</summary>
    public LookAtTargetSetter? lookAtCar;
    bool isTyping;
    public bool isCutScene;
    /// <summary>The cut-scene object, active while it plays.</summary>
    public SceneObject? TimeLine;
    public TimelinePlayer? Director;
    public SceneObject? AllRuzedozo;
    /// <summary>The level's standing aeroplane, hidden while a mission that moves the player runs.</summary>
    public SceneObject? AirPlaneObject;
    public bool CounDown = true;
    /// <summary>The player is put into a mission car.</summary>
    public bool IsMegaRamp = true;
    /// <summary>The player's body is moved to <see cref="TpsPlayer"/> and the standing aeroplane is hidden.</summary>
    public bool IsPlaneMission = true;
    /// <summary>A mission that moves the player parks a car beside him; an on-foot one does not.</summary>
    public bool ParkCar = true;
    /// <summary>Seconds the countdown stays up after the cut-scene.</summary>
    public int OffCountTimer = 5;
    /// <summary>Time limit in seconds.</summary>
    public int TimeForMission = 180;

    /// <summary>The goal the route display leads to (the goal trigger's object).</summary>
    public Node? Goal;
    public MissionKind Kind;

    Routine? _typing;
    int _typingRuns;

    public bool IsTyping => isTyping;
    /// <summary>How many typing runs have started (a restarted opening starts another).</summary>
    public int TypingRuns => _typingRuns;

    UiManagerObject? Ui => Service<UiManagerObject>();
    GameManager? Hub => Service<GameManager>();

    protected override void Awake()
    {
        if (Goal == null && SceneObject.GetComponentInChildren<MissionGoalTrigger>(includeInactive: true) is { } goal) Goal = goal.Node;
    }

    protected override void OnEnable()
    {
        if (IsPlaneMission && AirPlaneObject is { IsDestroyed: false }) AirPlaneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Not while the scene is being torn down: that would switch the aeroplane back on as it goes.
        if (SceneObject.IsDestroyed) return;
        if (IsPlaneMission && AirPlaneObject is { IsDestroyed: false }) AirPlaneObject.SetActive(true);
    }

    /// <summary>The mission's opening: the cut-scene with the typed briefing, or straight to the clock.</summary>
    public void StartCutScene()
    {
        var ui = Ui;
        if (isCutScene)
        {
            ui?.HideGamePlay();
            TimeLine?.SetActive(true);
            LevelTools.CamerasOff(Hub);
            GameTime.TimeScale = 1f;
            Director?.Play();
            double length = Director?.Duration ?? 0.0;
            Invoke(nameof(HideTimeline), (float)Math.Max(0.0, length - 0.9));
            isTyping = false;
            StartTyping();
        }
        else
        {
            ui?.ShowGamePlay();
            Service<TimeController>()?.UpdateTimer(TimeForMission);
        }
        GameVolume.Restore();
        Invoke(nameof(OffCameraBack), 3f);
    }

    void OffCameraBack() => LevelTools.SetKeepBehind(Hub, false);

    /// <summary>Types the briefing into <see cref="displayText"/>, unless a run is already typing.</summary>
    public void StartTyping()
    {
        if (isTyping || !SceneObject.ActiveInHierarchy) return;
        _typing = StartCoroutine(TypeText());
    }

    IEnumerator TypeText()
    {
        _typingRuns++;
        var label = displayText;
        string text = StatementForLevel ?? "";
        // The whole text is set once and revealed a character at a time, so typing allocates nothing per character.
        if (label != null)
        {
            label.Value = text;
            label.MaxVisibleCharacters = 0;
        }
        isTyping = true;
        // Paced by the clock rather than by frames, so the briefing takes as long at any frame rate.
        float start = GameTime.Time;
        int shown = 0;
        while (shown < text.Length)
        {
            int due = typingSpeed > 0f ? Math.Min(text.Length, (int)((GameTime.Time - start) / typingSpeed) + 1) : text.Length;
            if (due > shown)
            {
                shown = due;
                if (label != null) label.MaxVisibleCharacters = shown;
                if (typingSound is { IsActiveAndEnabled: true, IsPlaying: false }) typingSound.Play();
            }
            if (shown < text.Length) yield return null;
        }
        if (label != null) label.MaxVisibleCharacters = -1;
        isTyping = false;
    }

    /// <summary>The text typed so far.</summary>
    public string TypedText
    {
        get
        {
            var label = displayText;
            if (label == null) return "";
            int n = label.MaxVisibleCharacters;
            return n < 0 || n >= label.Value.Length ? label.Value : label.Value[..n];
        }
    }

    /// <summary>Enter, Space or a click skips the opening once its briefing has been read (or not).</summary>
    protected override void Update()
    {
        if (TimeLine is not { ActiveSelf: true }) return;
        if (!Engine.Input.Input.GetKeyDown(Engine.Input.Key.Enter) && !Engine.Input.Input.GetKeyDown(Engine.Input.Key.Space)
            && !Engine.Input.Input.GetMouseButtonDown(0)) return;
        CancelInvoke(nameof(HideTimeline));
        HideTimeline();
    }

    /// <summary>End of the opening cut-scene: the mode's camera comes back, then the countdown or the clock.</summary>
    public void HideTimeline()
    {
        TimeLine?.SetActive(false);
        LevelTools.RestoreCamera(Hub);
        var ui = Ui;
        if (CounDown)
        {
            ui?.CounDown?.SetActive(true);
            Invoke(nameof(OffcounDown), OffCountTimer);
        }
        else
        {
            ui?.ShowGamePlay();
            Service<TimeController>()?.UpdateTimer(TimeForMission);
        }
    }

    void OffcounDown()
    {
        var ui = Ui;
        if (CounDown) ui?.CounDown?.SetActive(false);
        ui?.ShowGamePlay();
        Service<TimeController>()?.UpdateTimer(TimeForMission);
    }
}

using Engine.Diagnostics;
using Engine.Physics;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Cameras;
using Game.Gameplay;
using Game.Ui;
using Kits.Timeline;

namespace Game.Levels;

/// <summary>
/// The goal of a mission: a trigger volume among the mission's children. The player (on foot or
/// in what he drives: tagged "Player", or the ride he is in) entering it stops the clock and the car and plays the
/// closing cut-scene; at its end the mission is passed (in free roaming) or the level is complete
/// (in a challenge level). It passes a mission once: entries after the first, and entries while
/// no mission runs, do nothing.
/// </summary>
public class MissionGoalTrigger : Behaviour
{
    public bool isCutScene = true;
    public SceneObject? TimeLine;
    public TimelinePlayer? Director;
    /// <summary>Aims the closing cut-scene's camera at the player (required).</summary>
    public LookAtTargetSetter? lookAtCar;

    bool _passing;

    /// <summary>True from the accepted entry until the goal object is switched off again.</summary>
    public bool IsPassing => _passing;

    UiManagerObject? Ui => Service<UiManagerObject>();
    GameManager? Hub => Service<GameManager>();

    protected override void Awake()
    {
        if (lookAtCar == null) Log.Warning($"CallMissionPassed on {Name}: no look-at rig for the closing cut-scene.");
    }

    protected override void OnEnable() => _passing = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_passing || !LevelTools.IsPlayer(other, out var body)) return;
        var missions = Service<LevelManager>()?.currentMissionManager;
        if (missions != null && !missions.IsMissionTime) return;
        // A race's checkpoint before the last moves the goal on instead.
        if (GetComponent<CheckpointChain>() is { } chain && chain.Advance()) return;
        _passing = true;

        StartCutScene();
        Invoke(nameof(StopCXar), 2f);
        if (Service<TimeController>() is { } clock)
        {
            if (Service<LevelManager>() is { IsChallenge: true, Level: { } level } manager)
                manager.LastStars = LevelStars.Record(level.Set, level.Number, clock.FullTime, clock.timeToCompleteLevel);
            clock.StopTimer();
        }
        else if (missions != null) missions.IsMissionTime = false;
        lookAtCar?.SetTarget(body);
        // Without a cut-scene the mission is passed at once.
        if (!isCutScene) Passed();
    }

    /// <summary>The closing cut-scene: the car controls fade out, the cut-scene's camera takes over.</summary>
    public void StartCutScene()
    {
        if (!isCutScene) return;
        if (Ui?.panels.CarControlsPanel?.GetComponent<CanvasGroup>() is { } group) group.Alpha = 0f;
        TimeLine?.SetActive(true);
        LevelTools.CamerasOff(Hub);
        GameTime.TimeScale = 1f;
        Director?.Play();
        double length = Director?.Duration ?? 0.0;
        Invoke(nameof(HideTimeline), (float)Math.Max(0.0, length - 0.9));
    }

    void StopCXar() => LevelTools.ZeroVelocity(Hub?.CurrentCar);

    /// <summary>End of the closing cut-scene: the mode's camera comes back and the mission is passed.</summary>
    public void HideTimeline()
    {
        TimeLine?.SetActive(false);
        LevelTools.RestoreCamera(Hub);
        Passed();
    }

    void Passed()
    {
        var ui = Ui;
        if (ui == null) return;
        if (Service<LevelManager>() is { IsChallenge: true }) ui.ShowComplete();
        else ui.MissionPassedCall();
    }
}

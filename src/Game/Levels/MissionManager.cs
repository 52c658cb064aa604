using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Scene;
using Game.Gameplay;
using Game.Progress;
using Game.Ui;

namespace Game.Levels;

/// <summary>
/// The level's ordered mission list and the running mission. Accepting a call starts the stored
/// current mission: the player is taken out of whatever he rides, put into (or next to) a car from
/// the pool at the mission's placements, and the mission's opening plays.
/// </summary>
public class MissionManager : Behaviour, IMissionManagerUi
{
    /// <summary>Where the on-foot player starts in free roaming.</summary>
    public Node? PlayerPosition;
    public MissionProperty?[] AllMissions = [];
    public int TotalMission;
    /// <summary>The pool a mission car is drawn from.</summary>
    public SceneObject?[] SomeDefaultCars = [];
    public MissionProperty? currentProperty;
    public bool IsMissionTime;
    public SceneObject? selectedObject;
    int randomIndex;

    /// <summary>In a challenge level: the index of the level's mission (−1 in free roaming).</summary>
    public int challengeMission = -1;

    public int RandomIndex => randomIndex;

    /// <summary>The index of the mission a call (or the challenge level) starts now.</summary>
    public int CurrentIndex
    {
        get
        {
            int count = AllMissions.Length;
            if ((uint)challengeMission < (uint)count) return challengeMission;
            return Prefs.GetCurrentMission(count);
        }
    }

    /// <summary>The challenge level's mission, if this is a challenge level with a valid one.</summary>
    public MissionProperty? ChallengeProperty =>
        (uint)challengeMission < (uint)AllMissions.Length ? AllMissions[challengeMission] : null;

    bool IMissionManagerUi.IsMissionTime { get => IsMissionTime; set => IsMissionTime = value; }
    SceneObject? IMissionManagerUi.CurrentPropertyObject => currentProperty?.SceneObject;
    int IMissionManagerUi.AllMissionsCount => AllMissions.Length;

    GameManager? Hub => Service<GameManager>();

    protected override void Awake()
    {
        for (int i = 0; i < AllMissions.Length; i++)
            if (AllMissions[i] is { } m) Validate(m, i);
    }

    void Validate(MissionProperty m, int i)
    {
        if ((m.IsMegaRamp || m.IsPlaneMission) && SomeDefaultCars.Length == 0)
            Log.Error($"MissionManger: mission {i} ({m.Name}) needs a car but the car pool is empty.");
        if (m.IsPlaneMission && m.TpsPlayer == null)
            Log.Error($"MissionManger: mission {i} ({m.Name}) moves the player but has no player placement.");
        if (m.Carposition == null && (m.IsMegaRamp || m.IsPlaneMission))
            Log.Error($"MissionManger: mission {i} ({m.Name}) has no car placement.");
    }

    /// <summary>Starts the stored current mission (the interface's accept routine calls it).</summary>
    public void AcceptMission()
    {
        int count = AllMissions.Length;
        var property = count > 0 ? AllMissions[CurrentIndex] : null;
        if (property == null)
        {
            LevelTools.WarnOnce(SceneObject.Scene, "MissionManger.empty", "MissionManger: there is no mission to start.");
            // Nothing to play: give the controls back and offer the next call later.
            Service<UiManagerObject>()?.ShowGamePlay();
            Service<LevelManager>()?.ResetTimer();
            return;
        }
        currentProperty = property;
        property.SceneObject.SetActive(true);
        IsMissionTime = true;
        if (Service<DrawMapPath>() is { } route && property.Goal != null) route.Target = property.Goal;
        SetTransform(property.TpsPlayer, property.Carposition);
    }

    /// <summary>The short statement of the mission a call (or the challenge level) offers.</summary>
    public string GetCurrentMissionStatement()
    {
        if (AllMissions.Length == 0) return "";
        return AllMissions[CurrentIndex]?.LevelStatement ?? "";
    }

    /// <summary>
    /// Places the player and the mission car, then starts the mission's opening. The player first
    /// leaves any ride; only then is the car drawn and switched on, so a car he was driving that is
    /// drawn again is handed back switched on.
    /// </summary>
    public void SetTransform(Node? playerposition, Node? DefultCar)
    {
        var gm = Hub;
        var property = currentProperty;
        if (gm == null)
        {
            LevelTools.WarnOnce(SceneObject.Scene, "MissionManger.hub", "MissionManger: no game manager in the scene; the mission starts where the player is.");
            property?.StartCutScene();
            return;
        }
        bool megaRamp = property?.IsMegaRamp ?? false;
        bool plane = property?.IsPlaneMission ?? false;
        bool onFoot = gm.TpsStatus == PlayerStatus.ThirdPerson;
        if (!onFoot) LeaveRide(gm);

        SceneObject? handed = null;
        if (megaRamp && Draw() is { } car)
        {
            handed = car;
            gm.CurrentCar = car;
            // Straight from foot into the mission car: no advertisement on this entry.
            if (onFoot && car.GetComponent<VehicleProperties>() is { } props) props.IsOnInterstitial = false;
            property?.lookAtCar?.SetTarget(car);
            gm.GetInVehicle();
            LevelTools.CopyPose(car, DefultCar);
        }
        if (plane)
        {
            // A car already handed over is reused: a second one at the same placement would stand inside it.
            var parked = handed ?? (property!.ParkCar ? Draw() : null);
            LevelTools.CopyPose(gm.TPSPlayer, playerposition);
            if (parked != null && handed == null)
            {
                LevelTools.CopyPose(parked, DefultCar);
                LevelTools.PrepareVehicle(parked);
            }
        }
        property?.StartCutScene();
    }

    /// <summary>Draws a car from the pool and switches it on; null (reported) when the pool is empty.</summary>
    SceneObject? Draw()
    {
        if (SomeDefaultCars.Length == 0)
        {
            Log.Error("MissionManger: the mission needs a car but the car pool is empty.");
            return null;
        }
        int i = GameRandom.Range(0, SomeDefaultCars.Length);
        randomIndex = i;
        selectedObject = SomeDefaultCars[i];
        selectedObject?.SetActive(true);
        return selectedObject;
    }

    /// <summary>Leaves the current ride, testing the mode afresh before each step.</summary>
    static void LeaveRide(GameManager gm)
    {
        if (gm.TpsStatus == PlayerStatus.CarDriving)
        {
            gm.CurrentCar?.SetActive(false);
            gm.ForcedCrashCategory();
        }
        if (gm.TpsStatus == PlayerStatus.BikeDriving) gm.GetOffBike();
        if (gm.TpsStatus == PlayerStatus.Boatmode) gm.GetOutBoat();
        if (gm.TpsStatus == PlayerStatus.Heli) gm.GetOutHeli();
        if (gm.TpsStatus == PlayerStatus.Trainmode) gm.GetOutTrain();
        if (gm.TpsStatus == PlayerStatus.WheelMode) gm.LeaveWheel();
    }
}

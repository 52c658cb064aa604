/*
 * Drives the mission loop of a level from the incoming call through acceptance, ride change,
 * cut-scene, countdown and clock to a pass or a loss, and checks the state at each stage. Each
 * test builds its own LevelRig, which is disposed when the test ends, and moves simulated time on
 * with Seconds and Step. Waits are therefore sums: a check just before a deadline and one just
 * after it bracket the moment. Progress is read through the static Prefs, and the expected values
 * count up from mission 0.
 */
using System.Numerics;
using Engine.Scene;
using Game.Gameplay;
using Game.Levels;
using Game.Progress;

namespace Game.Tests.Levels;

public class MissionFlowTests
{
    /// <summary>
    /// Compares by straight-line distance, bound included, so a body may settle up to 0.3 units
    /// from its placement without failing the check.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_first_call_comes_after_60_s_and_the_next_90_s_after_a_rejected_call()
    {
        using var rig = LevelRig.Create();
        rig.Seconds(59.5f);
        Assert.False(rig.Call.ActiveSelf);
        rig.Seconds(0.6f);
        Assert.True(rig.Call.ActiveSelf);
        Assert.True(rig.Level.isPanelOn);
        Assert.Equal("Job 0: reach the goal", rig.CallStatement.Value);
        Assert.Equal("Auto Accept in (7)", rig.CallCountdown.Value);

        rig.OnMainLoop(rig.Ui.RejectCall);
        rig.Seconds(1.1f);
        Assert.False(rig.Call.ActiveSelf);
        Assert.False(rig.Level.isPanelOn);
        // The 90 s count from the rejection, not from the panel closing: 1.1 + 88.5 = 89.6 s is
        // still too early, and one more second gives 90.6 s.
        rig.Seconds(88.5f);
        Assert.False(rig.Call.ActiveSelf);
        rig.Seconds(1f);
        Assert.True(rig.Call.ActiveSelf);
    }

    [Fact]
    public void An_unanswered_call_is_accepted_after_7_s()
    {
        using var rig = LevelRig.Create([new MissionSetup { CutScene = false }]);
        // With one frame left on the call timer, two steps bring the call up without simulating
        // the whole wait.
        rig.Level.timer = LevelRig.Frame;
        rig.Step(2);
        // 6.8 s plus the frames already stepped stays under the 7 s countdown; the next 0.4 s
        // crosses it.
        rig.Seconds(6.8f);
        Assert.False(rig.Missions.IsMissionTime);
        rig.Seconds(0.4f + 1.1f); // the countdown's end, then the 1 s ad break
        Assert.False(rig.Call.ActiveSelf);
        Assert.True(rig.Missions.IsMissionTime);
    }

    /// <summary>
    /// These strings must match the case labels in the test below. "on foot" has no case there,
    /// because it is the state the rig starts in.
    /// </summary>
    public static TheoryData<string> StartModes => new() { "on foot", "in the mission car", "on a motorbike" };

    [Theory]
    [MemberData(nameof(StartModes))]
    public void Accepting_takes_the_player_out_of_his_ride_into_the_mission_car_then_cut_scene_briefing_countdown_and_clock(string start)
    {
        using var rig = LevelRig.Create([new MissionSetup { Plane = true, CutSceneSeconds = 3f, OffCountTimer = 2, TimeLimit = 60 }]);
        var car = rig.Pool[0];
        rig.Missions.SomeDefaultCars = [car]; // the car he may already be driving is the one drawn
        switch (start)
        {
            case "in the mission car":
                car.SetActive(true);
                rig.Hub.CurrentCar = car;
                rig.Hub.GetInVehicle();
                // Getting in takes time, so the status is checked only after 1.2 s.
                rig.Seconds(1.2f);
                Assert.Equal(PlayerStatus.CarDriving, rig.Hub.TpsStatus);
                break;
            case "on a motorbike":
                // The riding state is set by hand rather than by mounting: status, current
                // vehicle, hidden body and active camera rig have to agree with one another.
                rig.Hub.TpsStatus = PlayerStatus.BikeDriving;
                rig.Hub.CurrentCar = rig.Bike;
                rig.Player.SetActive(false);
                rig.TpsRig.SetActive(false);
                rig.BikeRig.SetActive(true);
                break;
        }

        rig.CallAndAccept();
        var mission = rig.Mission[0];
        Assert.True(rig.Missions.IsMissionTime);
        Assert.Same(mission, rig.Missions.currentProperty);
        Assert.True(mission.SceneObject.ActiveSelf);
        // Into the mission car, at the mission's placement, switched on; the body waits at its own placement.
        Assert.Same(car, rig.Hub.CurrentCar);
        Assert.True(car.ActiveInHierarchy);
        Near(LevelRig.CarSpot(0), car.Node.Position);
        Near(LevelRig.PlayerSpot(0), rig.Player.Node.Position);
        Assert.False(rig.Player.ActiveSelf);
        // The opening cut-scene: its camera alone, the briefing typing.
        Assert.True(mission.TimeLine!.ActiveSelf);
        Assert.True(mission.Director!.IsPlaying);
        Assert.False(rig.TpsRig.ActiveSelf || rig.VehicleRig.ActiveSelf || rig.BikeRig.ActiveSelf);
        // The route already points at the goal while the cut-scene is still playing.
        Assert.Same(rig.Goals[0].Node, rig.Route.Target);
        rig.Seconds(0.5f);
        string typed = mission.TypedText;
        // A range, since the number of letters typed in 0.5 s depends on how the frames fall. The
        // text so far must also be an unbroken beginning of the full briefing.
        Assert.InRange(typed.Length, 8, 13);
        Assert.StartsWith(typed, mission.StatementForLevel);
        Assert.False(rig.Clock.IsRunning);

        // 0.5 + 1.8 = 2.3 s, past the cut-scene's end at 3 − 0.9 = 2.1 s but well inside the 2 s
        // countdown that follows.
        rig.Seconds(1.8f); // the cut-scene ends 0.9 s before its 3 s are up
        Assert.False(mission.TimeLine.ActiveSelf);
        Assert.Equal(PlayerStatus.CarDriving, rig.Hub.TpsStatus);
        Assert.True(rig.VehicleRig.ActiveSelf);
        Assert.False(rig.TpsRig.ActiveSelf || rig.BikeRig.ActiveSelf);
        Assert.True(rig.CountDownBanner.ActiveSelf);
        Assert.False(rig.Clock.IsRunning);

        // Now 4.4 s in. The countdown ended at about 4.1 s, so the 60 s clock has lost roughly 0.3
        // s, which is why 59.5 to 60 is accepted.
        rig.Seconds(2.1f);
        Assert.False(rig.CountDownBanner.ActiveSelf);
        Assert.True(rig.Clock.IsRunning);
        Assert.True(rig.TimeBar.ActiveSelf);
        Assert.True(rig.CarControls.ActiveSelf);
        Assert.InRange(rig.Clock.timeToCompleteLevel, 59.5f, 60f);
        Assert.Equal(mission.StatementForLevel, mission.TypedText);
        Assert.Matches(@"^00:5\d:\d{3}$", rig.TimerText.Value);
    }

    [Fact]
    public void Running_out_of_time_loses_the_mission_and_the_same_mission_is_offered_next()
    {
        using var rig = LevelRig.Create([new MissionSetup { CutScene = false, TimeLimit = 3 }, new MissionSetup()]);
        rig.CallAndAccept();
        Assert.True(rig.Clock.IsRunning);
        rig.Seconds(2.8f);
        Assert.False(rig.WastedPanel.ActiveSelf);
        rig.Seconds(0.4f);
        Assert.True(rig.WastedPanel.ActiveSelf);
        Assert.False(rig.Missions.IsMissionTime);
        Assert.False(rig.TimeBar.ActiveSelf);
        // The loss came at about 3 s of the 3.2 s elapsed, so some 0.2 s has already run off the
        // new wait.
        Assert.InRange(rig.Level.timer, 89f, 90f); // counting again from 90 s
        Assert.Equal(0, Prefs.GetCurrentMission());

        rig.Seconds(4.5f); // the banner's 3 s and the ad break
        Assert.False(rig.WastedPanel.ActiveSelf);
        Assert.False(rig.Mission[0].SceneObject.ActiveSelf);
        Assert.False(rig.Clock.isTimeOver);
        rig.Level.timer = LevelRig.Frame;
        rig.Step(2);
        Assert.Equal("Job 0: reach the goal", rig.CallStatement.Value);
    }

    [Fact]
    public void The_goal_passes_a_mission_once_however_often_it_is_entered()
    {
        using var rig = LevelRig.Create([new MissionSetup { CutScene = false }, new MissionSetup { CutScene = false }]);
        rig.CallAndAccept();
        Assert.True(rig.Clock.IsRunning);

        // Entering ends the mission and stops the clock at once, while progress is checked only
        // after the closing cut-scene.
        rig.EnterGoal(0);
        Assert.False(rig.Missions.IsMissionTime);
        Assert.False(rig.Clock.IsRunning);
        Assert.True(rig.Goals[0].TimeLine!.ActiveSelf);
        Assert.True(rig.Goals[0].IsPassing);
        // In and out again while the closing cut-scene plays.
        rig.LeaveGoal(0);
        rig.EnterGoal(0);
        rig.Seconds(1.2f);
        Assert.True(rig.Passed.ActiveSelf);
        Assert.Equal(1, Prefs.GetCurrentMission());
        Assert.True(rig.VehicleRig.ActiveSelf);
        // A second re-entry, this time with the passed panel up. Counting it would move progress
        // to 2 and skip Job 1.
        rig.LeaveGoal(0);
        rig.EnterGoal(0);
        Assert.Equal(1, Prefs.GetCurrentMission());

        rig.Seconds(4.5f);
        Assert.False(rig.Passed.ActiveSelf);
        Assert.False(rig.Mission[0].SceneObject.ActiveSelf);
        Assert.Equal(1, Prefs.GetCurrentMission());
        rig.Level.timer = LevelRig.Frame;
        rig.Step(2);
        Assert.Equal("Job 1: reach the goal", rig.CallStatement.Value);
    }

    [Fact]
    public void The_goal_ignores_the_player_when_no_mission_runs()
    {
        using var rig = LevelRig.Create([new MissionSetup { CutScene = false }]);
        rig.Mission[0].SceneObject.SetActive(true); // shown, but never accepted
        rig.EnterGoal(0);
        // 3 s is longer than the 1.2 s within which a real pass shows its panel, so a delayed pass
        // would be caught too.
        rig.Seconds(3f);
        Assert.False(rig.Goals[0].IsPassing);
        Assert.False(rig.Passed.ActiveSelf);
        Assert.Equal(0, Prefs.GetCurrentMission());
    }

    [Fact]
    public void A_mission_that_puts_the_player_on_foot_parks_a_ready_car_at_its_placement()
    {
        // Mega = false is what leaves the player on foot here; the car is still placed and active,
        // but he isn't put into it.
        using var rig = LevelRig.Create([new MissionSetup { Mega = false, Plane = true, CutScene = false }]);
        rig.CallAndAccept();
        var car = rig.Missions.selectedObject!;
        Assert.True(car.ActiveSelf);
        Near(LevelRig.CarSpot(0), car.Node.Position);
        Assert.False(car.GetComponent<VehicleProperties>()!.ConeEffect!.ActiveSelf);
        Assert.Equal(PlayerStatus.ThirdPerson, rig.Hub.TpsStatus);
        Assert.True(rig.Player.ActiveSelf);
        Near(LevelRig.PlayerSpot(0), rig.Player.Node.Position);
    }

    [Fact]
    public void A_restarted_opening_types_a_second_run_of_the_briefing()
    {
        // An 8 s cut-scene is still playing at 0.3 s, so the restart interrupts a briefing in
        // progress.
        using var rig = LevelRig.Create([new MissionSetup { CutSceneSeconds = 8f }]);
        rig.CallAndAccept();
        var mission = rig.Mission[0];
        rig.Seconds(0.3f);
        mission.StartCutScene();
        // One frame is stepped before counting; the total of 2 is the run begun on acceptance plus
        // the restarted one.
        rig.Step();
        Assert.Equal(2, mission.TypingRuns);
    }
}

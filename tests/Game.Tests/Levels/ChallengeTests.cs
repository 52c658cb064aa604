/*
 * Plays challenge levels from the objective panel to completion or failure, and checks the unlock
 * counters they move. The Challenge helper stores mode, set, level and counter before the scene
 * loads, then hands the level table to LevelManager once the scene is built. From there a test
 * hides the objective to start the mission, steps time, and reads panels and stored preferences.
 * The unlock rule is also tested alone, against an in-memory store without a scene.
 */
using Engine.Time;
using Game.Levels;
using Game.Progress;

namespace Game.Tests.Levels;

public class ChallengeTests
{
    /// <summary>
    /// The first callback runs before the scene is loaded, so start-up code already finds the
    /// stored level; the second runs at the end of the build, when rig.Level exists. Without
    /// explicit missions there are two, both without an opening cut-scene, enough for the mission
    /// indices 0 and 1 in Levels.
    /// </summary>
    static LevelRig Challenge(int set, int level, int counter, ChallengeLevel[] levels, params MissionSetup[] missions) =>
        LevelRig.Create(
            missions.Length > 0 ? missions : [new MissionSetup { CutScene = false }, new MissionSetup { CutScene = false }],
            _ =>
            {
                Prefs.SetGameMode("challange");
                Prefs.SetLevelMode(set);
                Prefs.SetCurrentLevel(level);
                LevelProgress.SetCounter(set, counter);
            },
            (rig, _) => rig.Level.ChallengeLevels = levels);

    /// <summary>
    /// Number and array index differ on purpose of lookup: level 3 sits at index 1 and plays
    /// mission 1 with 40 s on the clock.
    /// </summary>
    static readonly ChallengeLevel[] Levels =
    [
        new() { Set = 0, Number = 1, Mission = 0, TimeForMission = 90, Weather = WeatherKind.Day },
        new() { Set = 0, Number = 3, Mission = 1, TimeForMission = 40, Weather = WeatherKind.Rain },
    ];

    [Fact]
    public void A_challenge_level_shows_its_objective_plays_its_mission_and_completes_unlocking_the_next_level()
    {
        using var rig = Challenge(0, 3, 3, Levels);
        rig.Step(2);
        Assert.True(rig.Level.IsChallenge);
        Assert.True(rig.Objective.ActiveSelf);
        Assert.Equal("Job 1: reach the goal", rig.Ui.ObjectiveText!.Value);
        Assert.True(rig.RainFx.ActiveSelf);
        Assert.Same(rig.RainSky, Engine.Rendering.RenderSettings.For(rig.Scene).Skybox);

        rig.Seconds(65f); // no call comes in a challenge level, and nothing starts behind the objective
        Assert.False(rig.Call.ActiveSelf);
        Assert.False(rig.Missions.IsMissionTime);

        // Hiding the panel is what releases the mission; the 65 s before showed that time alone
        // does not.
        rig.Ui.HideObjectivePanel();
        rig.Step(2);
        Assert.True(rig.Missions.IsMissionTime);
        Assert.Same(rig.Mission[1], rig.Missions.currentProperty);
        // The limit is 40 s and two frames of 0.02 s have run since the panel closed, so the clock
        // is at or just under 40.
        Assert.InRange(rig.Clock.timeToCompleteLevel, 39f, 40f);

        // EnterGoal moves the current car when the player is driving and the player otherwise, so
        // the seating has to finish first.
        rig.Seconds(0.2f); // seated in the mission car
        rig.EnterGoal(1);
        rig.Seconds(1.3f); // the closing cut-scene
        Assert.True(rig.Complete.ActiveSelf);
        Assert.False(rig.Passed.ActiveSelf);
        // Level 3 was the highest unlocked, so the counter goes from 3 to 4.
        Assert.Equal(4, Prefs.GetLevelLocking());
        Assert.Equal(0, Prefs.GetCurrentMission()); // the free-roaming missions are untouched

        rig.Seconds(2f); // the coin count
        Assert.Equal(100, Prefs.GetCoinsValue());
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.Equal("100", rig.CompleteTotal.Value);
    }

    [Fact]
    public void Running_out_of_time_in_a_challenge_level_fails_it_and_pays_the_reduced_reward()
    {
        using var rig = Challenge(0, 1, 1, [new ChallengeLevel { Set = 0, Number = 1, Mission = 0, TimeForMission = 2 }]);
        rig.Step(2);
        rig.Ui.HideObjectivePanel();
        rig.Seconds(3.5f); // the scene's start cover goes at 3 s, then the mission starts
        Assert.True(rig.Clock.IsRunning);
        // The limit is 2 s, so another 2.2 s runs it out whatever part was used before.
        rig.Seconds(2.2f);
        Assert.True(rig.Fail.ActiveSelf);
        Assert.False(rig.WastedPanel.ActiveSelf);
        Assert.False(rig.Missions.IsMissionTime);
        Assert.Equal(1, Prefs.GetLevelLocking());
        rig.Seconds(2.5f);
        // The rig's failure reward is 1000, and 1000 - 800 = 200 is paid.
        Assert.Equal("200", rig.FailCoins.Value);
        Assert.Equal(200, Prefs.GetCoinsValue());

        // A second failure in the same scene pays the same, not 800 less again.
        GameTime.TimeScale = 1f;
        // Closing and reopening the panel starts another count, taking the balance from 200 to
        // 400.
        rig.Fail.SetActive(false);
        rig.Fail.SetActive(true);
        rig.Seconds(3f);
        Assert.Equal("200", rig.FailCoins.Value);
        Assert.Equal(400, Prefs.GetCoinsValue());
    }

    [Fact]
    public void A_stored_level_outside_its_set_plays_the_first_level()
    {
        using var rig = Challenge(0, 99, 1, Levels);
        rig.Step(2);
        Assert.Equal(1, rig.Level.Level!.Number);
        Assert.Equal("Job 0: reach the goal", rig.Ui.ObjectiveText!.Value);
    }

    /// <summary>
    /// Rows come in pairs per set: where the completed level equals the counter, it rises by one
    /// (36 becomes 37); where the level lies below it, replaying changes nothing (10 against 12
    /// stays 12).
    /// </summary>
    public static TheoryData<int, int, int, int> UnlockCases => new()
    {
        // set, completed level, counter before, counter after
        { 0, 3, 3, 4 },
        { 0, 2, 4, 4 },
        { 1, 36, 36, 37 },
        { 1, 10, 12, 12 },
        { 2, 5, 5, 6 },
        { 2, 1, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void Completing_a_level_unlocks_the_next_exactly_when_it_was_the_highest_unlocked(int set, int level, int before, int after)
    {
        // LevelProgress needs just the store, so no rig is built; disposing the handle ends its
        // use in this flow.
        using var store = Engine.Storage.PersistentStore.UseInThisFlow(Engine.Storage.PersistentStore.CreateInMemory());
        LevelProgress.SetCounter(set, before);
        Assert.Equal(after, LevelProgress.UnlockNext(set, level));
        Assert.Equal(after, LevelProgress.Counter(set));
        // The other two sets were not written, so they must still read 1; a counter shared between
        // sets would show here.
        for (int other = 0; other < 3; other++)
            if (other != set) Assert.Equal(1, LevelProgress.Counter(other));
    }
}

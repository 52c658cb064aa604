/*
 * Plays the in-game interface in a headless host and checks that pauses, calls, missions and
 * panels give back the right controls, time scale and volume. The constructor registers an empty
 * menu scene and the rig's play scene, loads the latter and steps one frame, so each test starts
 * in running play. Tests then call the UI manager or tap keys, step game time past its delays, and
 * read the result from the rig, from Prefs and from the static GameTime and AudioListener. Several
 * requests are only honoured when the game resumes, so the order of calls and steps is part of
 * what is tested.
 */
using Engine.Audio;
using Engine.Input;
using Engine.Scene;
using Engine.Time;
using Game.Gameplay;
using Game.Progress;
using Game.Ui;

namespace Game.Tests.Ui;

public class InGameUiTests : IDisposable
{
    readonly GamePlayRig _rig = new();
    readonly UiWorld _w;

    public InGameUiTests()
    {
        // The menu can be empty: it is there because moving on from the last level has to have a
        // scene to load.
        _w = new UiWorld(new SceneDefinition("MenuScene", _ => { }), GamePlayRig.Definition(_rig));
        _w.Host.LoadScene("GamePlay");
        _w.Host.Step();
    }

    public void Dispose() => _w.Dispose();

    UiManagerObject Ui => _rig.Ui;

    /// <summary>
    /// Pairs each player status with the text that the rig's Controls returns when that status has
    /// its controls on screen.
    /// </summary>
    public static TheoryData<PlayerStatus, string> Modes => new()
    {
        { PlayerStatus.ThirdPerson, "Tps" },
        { PlayerStatus.CarDriving, "Car" },
        { PlayerStatus.BikeDriving, "Bike" },
        { PlayerStatus.Boatmode, "Boat" },
        { PlayerStatus.Heli, "" }, // the helicopter keeps its own canvas
    };

    /// <summary>Opens a panel and closes it the way the player or the game does.</summary>
    void OpenAndClose(string how)
    {
        // There is no default branch: a name missing here would open nothing and let the caller's
        // checks pass, so the list in the test has to match these cases.
        switch (how)
        {
            case "pause":
                Ui.ShowPause();
                _w.Host.Step(3);
                Ui.Resume();
                break;
            case "objective":
                Prefs.SetGameMode("challange");
                Prefs.SetLevelMode(0);
                Ui.ShowObjective("Reach the harbour");
                Assert.True(_rig.Objective.ActiveSelf);
                Ui.HideObjectivePanel();
                break;
            case "reject call":
                Ui.CallMission();
                Assert.True(_rig.Call.ActiveSelf);
                Ui.RejectCall();
                // The rejection takes effect after a delay, so the timer is read after 1.2 s.
                _w.Host.StepSeconds(1.2f);
                Assert.Equal(90f, _rig.Level.Timer);
                break;
            case "mission wasted":
                // Outside mission time MissionWasted does nothing, and the banner asserted next
                // would not appear.
                _rig.Level.IsMissionTime = true;
                Ui.MissionWasted();
                Assert.True(_rig.Wasted.ActiveSelf);
                _w.Host.StepSeconds(4.5f); // 3 s banner, 1 s ad break
                Assert.False(_rig.Wasted.ActiveSelf);
                Assert.False(_rig.Level.IsMissionTime);
                break;
            case "full map":
                Ui.ShowFullMap();
                Assert.Equal(0f, GameTime.TimeScale);
                Ui.HideFullMap();
                break;
            case "rating":
                Ui.HideGamePlay();
                Game.Services.RatingLinks.ShowGamePlay(Ui);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_panel_closes_back_to_the_controls_of_the_players_mode(PlayerStatus mode, string expected)
    {
        _rig.Hub.TpsStatus = mode;
        // Neither 0 nor 1, so the check below can tell the player's own level from a mute or a
        // reset to full.
        Prefs.SetSound(0.4f);
        // The panels follow each other in one scene, so anything one leaves behind also shows up
        // in the rounds after it.
        foreach (var how in new[] { "pause", "objective", "reject call", "mission wasted", "full map", "rating" })
        {
            OpenAndClose(how);
            _w.Host.Step();
            Assert.True(expected == _rig.Controls(), $"after {how}: {_rig.Controls()}");
            Assert.True(_rig.Map.ActiveSelf && _rig.Hud.ActiveSelf, how);
            // This flag is up while the play is hidden, as in a cut-scene, and has to be down
            // again once the controls are back.
            Assert.False(_rig.Hub.IsRewardedPanelOff, how);
            Assert.Equal(0.4f, AudioListener.Volume, 3);
            Assert.Equal(1f, GameTime.TimeScale);
        }
        if (mode == PlayerStatus.CarDriving) Assert.Equal(1f, _rig.Car.GetComponent<Engine.Ui.CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void Pause_stops_game_time_and_nothing_arrives_behind_it()
    {
        float before = GameTime.Time;
        _w.Host.Tap(Key.Escape);
        Assert.True(_rig.Pause.ActiveSelf);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        float paused = GameTime.Time;
        _w.Host.StepSeconds(2f);
        Assert.Equal(paused, GameTime.Time);
        // Just the frames of the key tap may pass before time stops.
        Assert.True(paused - before < 0.1f);

        // A call and a show of the play asked for while paused wait for the resume.
        Ui.CallMission();
        Ui.ShowGamePlay();
        _w.Host.StepSeconds(3f);
        Assert.False(_rig.Call.ActiveSelf);
        Assert.True(_rig.Pause.ActiveSelf);
        Assert.Equal(0f, GameTime.TimeScale);
        // The show requested above has not brought the controls back: it is kept for the resume
        // and not carried out under the pause.
        Assert.Equal("", _rig.Controls());

        _w.Host.Tap(Key.Escape);
        Assert.False(_rig.Pause.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
        _w.Host.Step();
        Assert.True(_rig.Call.ActiveSelf); // the call comes once the game runs again, in place of the controls
        Assert.Equal("", _rig.Controls());
        _w.Host.StepSeconds(0.5f);
        // The waiting call does not stop the game: time moves on while it is on the screen.
        Assert.True(GameTime.Time > paused);
    }

    [Fact]
    public void A_cut_scene_can_be_paused_and_stays_a_cut_scene_after_the_resume()
    {
        Ui.HideGamePlay(); // a cut-scene starts
        GameVolume.Restore();
        _w.Host.Step();
        _w.Host.Tap(Key.Escape);
        Assert.True(_rig.Pause.ActiveSelf);
        Assert.Equal(0f, GameTime.TimeScale);
        _w.Host.Step();
        _w.Host.Tap(Key.Escape);
        Assert.False(_rig.Pause.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal("", _rig.Controls()); // still the cut-scene's
        Assert.True(_rig.Hub.IsRewardedPanelOff);
        Assert.Equal(1f, AudioListener.Volume);

        // The cut-scene ends while paused: the play comes back with the resume.
        Ui.ShowPause();
        Ui.ShowGamePlay();
        Assert.Equal("", _rig.Controls());
        Ui.Resume();
        Assert.Equal("Tps", _rig.Controls());
        Assert.False(_rig.Hub.IsRewardedPanelOff);
    }

    [Fact]
    public void Escape_in_the_pause_settings_closes_the_settings_only()
    {
        Ui.ShowPause();
        _w.Host.Step();
        Ui.ShowSettings();
        _w.Host.Step();
        // The settings are closed before the frame runs, so the pause code sees Escape down with
        // the settings already gone. It must not take that same key press as a wish to resume.
        _w.Host.Input.SetKey(Key.Escape, true);
        _rig.Settings.SetActive(false); // what the settings' Back button does on this key
        _w.Host.Step();
        _w.Host.Input.SetKey(Key.Escape, false);
        _w.Host.Step();
        Assert.True(_rig.Pause.ActiveSelf);
        Assert.Equal(0f, GameTime.TimeScale);
    }

    [Fact]
    public void The_players_volume_is_the_master_volume_and_a_mute_stays_a_mute()
    {
        // Zero is a volume the player chose, so neither the call nor the return to play may
        // replace it with full sound.
        Prefs.SetSound(0f);
        Ui.CallMission();
        Assert.Equal(0f, AudioListener.Volume);
        Ui.AcceptCall();
        _w.Host.StepSeconds(1.2f);
        Assert.Equal(1, _rig.Level.Accepted);
        Ui.ShowGamePlay();
        Assert.Equal(0f, AudioListener.Volume);
    }

    [Fact]
    public void A_mission_failure_outside_a_mission_changes_nothing()
    {
        _rig.Hub.TpsStatus = PlayerStatus.CarDriving;
        Ui.ShowGamePlay();
        Prefs.SetSound(0.7f);
        // The second call applies the 0.7 just stored; the first had used the earlier volume.
        Ui.ShowGamePlay();
        Ui.MissionWasted();
        // Longer than the whole wasted sequence of about 4 s, so a banner or stop that came late
        // would have left its mark.
        _w.Host.StepSeconds(5f);
        Assert.False(_rig.Wasted.ActiveSelf);
        Assert.Equal("Car", _rig.Controls());
        Assert.Equal(0.7f, AudioListener.Volume, 3);
        Assert.Equal(0, _rig.Level.Stopped);
    }

    [Fact]
    public void A_death_before_any_mission_still_reaches_the_dead_panel()
    {
        Ui.panels.DeadPanel = _w.Host.Scene.CreateObject("DeadPanel");
        Ui.panels.DeadPanel.SetActive(false);
        // No mission has been started, so the path to the dead panel has to cope with a null
        // mission object.
        _rig.Level.MissionObject = null;
        Ui.MainPlayerKill();
        _w.Host.StepSeconds(4.5f);
        Assert.True(Ui.panels.DeadPanel.ActiveSelf);
        Assert.False(_rig.Wasted.ActiveSelf);
    }

    [Fact]
    public void A_call_resets_a_mission_index_past_the_end()
    {
        Prefs.SetCurrentMission(3);
        Ui.CallMission();
        // An index past the end starts over at 0; it is not held at the last mission.
        Assert.Equal(0, Prefs.GetCurrentMission());
        Assert.True(_rig.Level.IsPanelOn);
    }

    /// <summary>
    /// With the counter at 3, finishing level 3 moves it to 4, while finishing level 2 leaves it at
    /// 3. In the free mode it stays at 3 and no Complete event is recorded.
    /// </summary>
    [Theory]
    [InlineData("challange", 0, 3, 4, true)]
    [InlineData("challange", 0, 2, 3, true)] // an older level than the counter unlocks nothing
    [InlineData("free", 0, 3, 3, false)]
    public void Completing_a_level_unlocks_the_next_of_its_set(string mode, int set, int level, int counterAfter, bool completeEvent)
    {
        Prefs.SetGameMode(mode);
        Prefs.SetLevelMode(set);
        Prefs.SetLevelLocking(3);
        Prefs.SetCurrentLevel(level);
        Ui.LevelCompleteNow();
        Assert.Equal(counterAfter, Prefs.GetLevelLocking());
        Assert.Equal(completeEvent, _w.Progressions().Any(p => p.Status == "Complete"));
        Assert.Contains(_w.Progressions(), p => p.Status == "Start");
    }

    [Theory]
    [InlineData(3, "GamePlay")]
    [InlineData(4, "GamePlay")] // levels count from 1: on to level 5, the set's last
    [InlineData(5, "MenuScene")] // the last level goes back to the menu
    public void Next_reloads_the_level_or_returns_to_the_menu_after_the_last(int level, string scene)
    {
        Prefs.SetCurrentLevel(level);
        // A reload gives a scene of the same name, so comparing the objects is what proves that a
        // new one was loaded.
        var before = _w.Host.Scene;
        Ui.Next();
        Assert.True(_rig.Loading.ActiveSelf);
        _w.Host.StepSeconds(1f);
        Assert.NotSame(before, _w.Host.Scene);
        Assert.Equal(scene, _w.Host.Scene.Name);
        // The level number goes up even after the last one, so level 5 leaves 6 stored on the way
        // to the menu.
        Assert.Equal(level + 1, Prefs.GetCurrentLevel());
    }

    /// <summary>
    /// The tank takes 1000 coins, but the player must own more than that: 1001 leaves 1, while
    /// exactly 1000 is refused and stays whole.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, true)]
    [InlineData(1001, 1, false)]
    public void A_tank_costs_more_than_a_thousand_coins(int coins, int left, bool notice)
    {
        var outOfFuel = _w.Host.Scene.CreateObject("OutOfFuel");
        var error = _w.Host.Scene.CreateObject("Error");
        error.SetActive(false);
        Ui.OutOfFuel = outOfFuel;
        Ui.error = error;
        Prefs.SetCoinsValue(coins);
        // An empty bar is what opens the out-of-fuel panel.
        Ui.FillFuelbar(0f);
        Assert.True(outOfFuel.ActiveSelf);
        Ui.FillFuelTank();
        Assert.Equal(left, Prefs.GetCoinsValue());
        // The panel closes whether or not the tank was paid for; a refusal shows in the notice
        // alone.
        Assert.False(outOfFuel.ActiveSelf);
        Assert.Equal(notice, error.ActiveSelf);
        // The notice takes itself away, and 4.2 s is enough for it to be gone.
        _w.Host.StepSeconds(4.2f);
        Assert.False(error.ActiveSelf);
    }
}

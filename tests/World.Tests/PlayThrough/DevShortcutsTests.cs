/*
 * Loads a challenge level directly, presses the delivery key once the level's clock runs, and
 * compares the outcome with the shortcuts on and off. With them on, the level must complete, pay
 * its reward and unlock the next; with them off, nothing may change.
 */
using Engine.Input;
using Game.Levels;
using Game.Progress;
using World.Scenes;

namespace World.Tests.PlayThrough;

/// <summary>The --dev F8 key in a running challenge level, and its absence without --dev.</summary>
public sealed class DevShortcutsTests : IDisposable
{
    /// <summary>
    /// Built inside the test because the constructor needs the case's argument; Dispose allows for
    /// null in case that construction throws.
    /// </summary>
    GameSession _s = null!;

    public void Dispose() => _s?.Dispose();

    const string Hud = "GamePlayUI";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void F8_completes_a_running_challenge_level_only_with_the_shortcuts_on(bool enabled)
    {
        _s = new GameSession(devShortcuts: enabled);
        // Written before the load, since no menu screen is passed that would choose mode and
        // level.
        Prefs.SetGameMode("challange");
        Prefs.SetLevelMode(0);
        Prefs.SetCurrentLevel(1);
        _s.Host.LoadScene(GamePlayScene.Name);
        _s.WaitForScene(GamePlayScene.Name, 30f);
        var world = _s.World!;
        Assert.Equal(enabled, _s.Scene.Roots.Any(r => r.GetComponent<DevShortcuts>() != null));
        _s.ClickWhenShown(Hud + "/ObjectivePannel/Box/Ok");
        var missions = world.Level.currentMissionManager!;

        // While the opening still plays the mission is not under way: nothing to deliver yet.
        _s.WaitFor(() => missions.IsMissionTime, 5f, "the level's mission did not start");
        Assert.Null(DevShortcuts.DeliverToGoal(world));

        // IsMissionTime already holds during the opening, so only the running clock tells that a
        // delivery can work.
        _s.WaitFor(() => _s.Scene.Service<TimeController>() is { IsRunning: true }, 40f, "the level's clock never started");
        int coins = Prefs.GetCoinsValue();
        _s.Tap(DevShortcuts.DeliverKey);
        if (enabled)
        {
            _s.WaitFor(() => _s.Shown(Hud + "/Complete"), 10f, "F8 did not complete the level");
            // The panel shows before the coins are credited; reading the balance earlier could
            // miss the reward.
            _s.WaitFor(() => world.Missions!.CompleteCounter.Credited, 10f, "the coins were never counted");
            Assert.Equal(coins + World.Missions.MissionContent.CompletionReward, Prefs.GetCoinsValue());
            Assert.Equal(2, Prefs.GetLevelLocking());
        }
        else
        {
            // Gives a wrongly triggered completion time to appear.
            _s.Seconds(2f);
            Assert.False(_s.Shown(Hud + "/Complete"));
            Assert.True(missions.IsMissionTime);
            Assert.Equal(1, Prefs.GetLevelLocking());
        }
        Assert.Empty(_s.Errors);
    }
}

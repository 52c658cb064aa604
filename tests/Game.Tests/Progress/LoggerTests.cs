/*
 * Checks the start-up logger: when it silences logging, which frame rate it asks for, how it words
 * its messages and whether its component outlives a scene load. The log and frame rate settings
 * are static, so each test body runs inside WithCleanState, which puts them back even when an
 * assertion throws.
 */
using Engine.App;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Time;
using Logger = Game.Progress.Logger;

namespace Game.Tests.Progress;

public class LoggerTests
{
    /// <summary>
    /// The two settings return to their earlier values, while this flow's log sink is simply
    /// cleared with null.
    /// </summary>
    static void WithCleanState(Action body)
    {
        bool enabled = Log.Enabled;
        int rate = GameTime.TargetFrameRate;
        try { body(); }
        finally
        {
            Log.Enabled = enabled;
            GameTime.TargetFrameRate = rate;
            Log.UseInThisFlow(null);
        }
    }

    /// <summary>
    /// A refresh rate of 0 or -1 falls back to 60; a positive one is used as it is.
    /// </summary>
    [Theory]
    [InlineData(false, 144, false, 144)]
    [InlineData(true, 75, true, 75)]
    [InlineData(false, 0, false, 60)]
    [InlineData(false, -1, false, 60)]
    public void Start_up_silences_the_log_unless_developing_and_targets_the_refresh_rate(
        bool development, int refreshRate, bool logStaysOn, int expectedTarget) => WithCleanState(() =>
    {
        // Logging starts on, so finding it off afterwards must be the work of
        // ApplyStartupSettings.
        Log.Enabled = true;
        var lines = new List<string>();
        Log.UseInThisFlow((_, m) => lines.Add(m));

        Logger.ApplyStartupSettings(refreshRate, keepLog: development);
        Log.Info("after start-up");

        Assert.Equal(logStaysOn, Log.Enabled);
        Assert.Equal(logStaysOn ? 1 : 0, lines.Count);
        Assert.Equal(expectedTarget, GameTime.TargetFrameRate);
    });

    [Fact]
    public void ShowLog_prefixes_without_a_space_and_picks_the_level() => WithCleanState(() =>
    {
        Log.Enabled = true;
        var lines = new List<(LogLevel, string)>();
        Log.UseInThisFlow((l, m) => lines.Add((l, m)));

        Logger.ShowLog("ready", false);
        Logger.ShowLog("broken", true);

        Assert.Equal(new[] { (LogLevel.Info, "KEL >>ready"), (LogLevel.Error, "KEL >>broken") }, lines);
    });

    [Fact]
    public void Component_survives_scene_loads_and_applies_the_display_rate_when_created() => WithCleanState(() =>
    {
        int refresh = Application.RefreshRate;
        // WithCleanState does not cover RefreshRate, so this test restores it in its own finally.
        Application.RefreshRate = 90;
        try
        {
            Log.Enabled = true;
            using var host = new HeadlessHost();
            host.Load("Splash", s => s.CreateObject("Logger").AddComponent<Logger>());

            Assert.False(Log.Enabled);
            Assert.Equal(90, host.Clock.TargetFrameRate);

            host.Load("Next", _ => { });
            host.Step();
            // The object was created in Splash, yet it is looked for in the persistent scene after
            // Next has loaded.
            Assert.NotNull(host.Scenes.PersistentScene.Find("Logger"));
        }
        finally { Application.RefreshRate = refresh; }
    });
}

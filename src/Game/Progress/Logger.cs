using Engine.App;
using Engine.Scene;
using Engine.Time;
using EngineLog = Engine.Diagnostics.Log;

using Game.Services;

namespace Game.Progress;

/// <summary>
/// Start-up switch for release behaviour: silences the engine's log for the whole run and runs
/// the frame loop at the display's refresh rate. Lives in the splash scene and survives loads.
/// </summary>
public class Logger : Behaviour
{
    const string Prefix = "KEL >>";

    /// <summary>Frame-rate target used when the display reports no refresh rate.</summary>
    public const int FallbackRefreshRate = 60;

    protected override void Awake()
    {
        if (SceneObject.Node.Root.Owner.Scene != null) SceneObject.DontDestroyOnLoad(SceneObject);
        ApplyStartupSettings(Application.RefreshRate, RunOptions.For(SceneObject.Scene).DevelopmentLogging);
    }

    /// <summary>
    /// Switches log output off (unless <paramref name="keepLog"/>: a development run) and sets the
    /// frame-rate target to <paramref name="refreshRate"/>, or to 60 when that is not a positive rate.
    /// </summary>
    public static void ApplyStartupSettings(int refreshRate, bool keepLog)
    {
        if (!keepLog) EngineLog.Enabled = false;
        GameTime.TargetFrameRate = refreshRate > 0 ? refreshRate : FallbackRefreshRate;
    }

    /// <summary>Writes "KEL &gt;&gt;" + text, as an error or as information.</summary>
    public static void ShowLog(string Log, bool isError)
    {
        string line = Prefix + Log;
        if (isError) EngineLog.Error(line);
        else EngineLog.Info(line);
    }
}

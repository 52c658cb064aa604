using Engine.Diagnostics;

namespace Engine.App;

/// <summary>What the platform layer does for the application: the window backend sets it up.</summary>
public interface IPlatformServices
{
    /// <summary>Hands an http(s) address to the system's opener.</summary>
    bool OpenUrl(Uri url);
}

/// <summary>Application-wide services and facts: version, identifier, screen, quit, URLs.</summary>
public static class Application
{
    public static string Version { get; set; } = "1.0.0";
    public static string Identifier { get; set; } = "com.cityrider.game";
    public static string ProductName { get; set; } = "CityRider";

    // The screen, the opener and the run state belong to the thread that runs the frame loop
    // (the window's main thread), so loops on other threads (tests in parallel) stay apart.
    sealed class State
    {
        public int RefreshRate = 60, ScreenWidth = 1920, ScreenHeight = 1080, SleepTimeout = -2;
        public int SystemMemoryMB = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        public bool IsPaused, QuitRequested;
        public IPlatformServices? Platform;
    }

    [ThreadStatic] static State? t_state;
    static State S => t_state ??= new State();

    /// <summary>The display's refresh rate in Hz.</summary>
    public static int RefreshRate { get => S.RefreshRate; set => S.RefreshRate = value; }
    public static int ScreenWidth { get => S.ScreenWidth; set => S.ScreenWidth = value; }
    public static int ScreenHeight { get => S.ScreenHeight; set => S.ScreenHeight = value; }

    /// <summary>Device memory in megabytes, for quality and draw-distance choices.</summary>
    public static int SystemMemoryMB { get => S.SystemMemoryMB; set => S.SystemMemoryMB = value; }

    /// <summary>-1: never sleep; -2: the system setting.</summary>
    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }

    public static bool IsPaused { get => S.IsPaused; internal set => S.IsPaused = value; }
    public static bool QuitRequested { get => S.QuitRequested; private set => S.QuitRequested = value; }
    public static IPlatformServices? Platform { get => S.Platform; set => S.Platform = value; }

    public static event Action? Quitting;

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>For hosts that run several sessions in one process (tests).</summary>
    public static void ResetQuit() => QuitRequested = false;

    /// <summary>Opens an http or https address; anything else is refused and logged.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        if (Platform == null) { Log.Info($"Would open {uri.AbsoluteUri} (no platform opener)."); return false; }
        return Platform.OpenUrl(uri);
    }
}

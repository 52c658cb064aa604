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

    /// <summary>The display's refresh rate in Hz.</summary>
    public static int RefreshRate { get; set; } = 60;
    public static int ScreenWidth { get; set; } = 1920;
    public static int ScreenHeight { get; set; } = 1080;

    /// <summary>Device memory in megabytes, for quality and draw-distance choices.</summary>
    public static int SystemMemoryMB { get; set; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>-1: never sleep; -2: the system setting.</summary>
    public static int SleepTimeout { get; set; } = -2;

    public static bool IsPaused { get; internal set; }
    public static bool QuitRequested { get; private set; }
    public static IPlatformServices? Platform { get; set; }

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

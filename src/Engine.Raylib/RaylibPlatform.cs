using System.ComponentModel;
using System.Diagnostics;
using Engine.App;
using Engine.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// The desktop's application services. Addresses go to the system opener as one argument of
/// a directly started process (never through a shell), and only http and https ones.
/// </summary>
public sealed class RaylibPlatform : IPlatformServices
{
    /// <param name="opener">The program that opens an address ("xdg-open" on Linux desktops).</param>
    public RaylibPlatform(string opener = "xdg-open") { Opener = opener; }

    public string Opener { get; }

    public bool OpenUrl(Uri url)
    {
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        var psi = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            CreateNoWindow = true,
        };
        // One argument, passed as is: no shell sees it, so quotes, spaces or ';' stay part of the address.
        psi.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using var process = Process.Start(psi);
            if (process == null) return false;
            Log.Info($"Opened {url.AbsoluteUri} with {Opener}.");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open {url.AbsoluteUri}: {Opener} could not be started ({e.Message}).");
            return false;
        }
    }
}

using System.Diagnostics;

namespace App.Tests;

/// <summary>
/// A display for the window tests: the session's own when DISPLAY is set, otherwise an Xvfb
/// started here on a free display number (and stopped again afterwards).
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    public const int Width = 1280, Height = 720;

    readonly Process? _xvfb;

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Display = existing; return; }
        var xvfb = FindTool("Xvfb") ?? throw new InvalidOperationException("The window tests need Xvfb (apt-get install -y xvfb) or a DISPLAY.");
        for (int n = 90; n < 190; n++)
        {
            if (InUse(n)) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Ours once its lock names it: another run starting a server on the same number at the
            // same moment owns the socket, and ours fails and exits.
            bool Serving() => File.Exists($"/tmp/.X11-unix/X{n}") && LockHolder(n) == p.Id;
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !Serving()) Thread.Sleep(50);
            if (!p.HasExited && Serving())
            {
                _xvfb = p;
                Display = $":{n}";
                return;
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("No free display number for Xvfb between :90 and :189.");
    }

    public string Display { get; } = "";

    /// <summary>A display number is in use while the server that holds its lock lives; the lock and
    /// socket of a server that was killed (a test run stopped half way) are cleared and the number reused.</summary>
    static bool InUse(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return File.Exists(socket);
        int pid = LockHolder(n);
        if (pid <= 0 || Directory.Exists($"/proc/{pid}")) return true;
        try
        {
            File.Delete(lockFile);
            File.Delete(socket);
            return false;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return true;
    }

    /// <summary>The process named in a display's lock file, or 0.</summary>
    static int LockHolder(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) ? pid : 0; }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    public Dictionary<string, string?> ProcessEnvironment => new() { ["DISPLAY"] = Display };

    public static string? FindTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs a command-line tool against this display and returns what it printed.</summary>
    public string Run(string exe, params string[] args) => XTools.Run(Display, exe, args);

    /// <summary>The game's window id once it shows (xdotool's search by title), or null when it does not in time.</summary>
    public string? WaitForWindow(string xdotool, GameProcess game, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            var found = Run(xdotool, "search", "--name", "^CityRider$").Trim();
            if (found.Length > 0) return found.Split('\n')[0];
            Thread.Sleep(100);
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        _xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Display";
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace App.Tests;

/// <summary>Driving the game's window on a display with the X tools: run a tool, click, press a key, capture until a picture shows what is wanted.</summary>
static class XTools
{
    /// <summary>Runs a command-line tool against <paramref name="display"/> and returns what it printed.</summary>
    public static string Run(string display, string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    // A press and release inside one frame is lost by the window library: hold it a little.
    public static void Click(string display, string xdotool, string window, Vector2 at)
    {
        Run(display, xdotool, "mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        Run(display, xdotool, "mousedown", "1");
        Thread.Sleep(150);
        Run(display, xdotool, "mouseup", "1");
        Thread.Sleep(150);
    }

    public static void Key(string display, string xdotool, string window, string key)
    {
        Run(display, xdotool, "windowfocus", "--sync", window);
        Run(display, xdotool, "keydown", key);
        Thread.Sleep(150);
        Run(display, xdotool, "keyup", key);
        Thread.Sleep(150);
    }

    /// <summary>Captures the whole display into <paramref name="path"/> until <paramref name="test"/> holds; the picture, or null after the timeout (the file then holds the last capture).</summary>
    public static Png? CaptureUntil(string display, string import, string path, Func<Png, bool> test, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        do
        {
            Run(display, import, "-window", "root", path);
            if (File.Exists(path))
            {
                Png png;
                try { png = Png.Load(path); }
                catch (Exception e) when (e is InvalidDataException or IOException) { Thread.Sleep(100); continue; }
                if (png.Width >= DisplayFixture.Width && test(png)) return png;
            }
            Thread.Sleep(100);
        } while (DateTime.UtcNow < until);
        return null;
    }

    /// <summary>How many pixels of the rectangle [x0, x1) × [y0, y1), clipped to the picture, pass <paramref name="test"/>.</summary>
    public static int Count(Png png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test) => png.Count(x0, y0, x1, y1, test);

    /// <summary>artifacts/screenshots/<paramref name="name"/> of the working tree (found by its Game.slnx), made on demand; null outside a working tree.</summary>
    public static string? ShotsFolder(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return Directory.CreateDirectory(Path.Combine(dir.FullName, "artifacts", "screenshots", name)).FullName;
        return null;
    }
}

using Engine.Raylib;
using Game.Ui;
using static Raylib_cs.Raylib;

namespace App;

/// <summary>
/// The settings panel's window choices, carried out on the real window. The host saves what
/// changes (it hears the resize itself), so this only asks and remembers what it asked for
/// until the window has caught up.
/// </summary>
public sealed class DisplayBridge(RaylibHost host) : IDisplayOptions
{
    (int W, int H, int FromW, int FromH)? _asked;

    public int Width => Asked()?.W ?? host.Window.Width;
    public int Height => Asked()?.H ?? host.Window.Height;

    // The size asked for, until the window reports any change of its own.
    (int W, int H, int FromW, int FromH)? Asked()
    {
        if (_asked is { } a && (host.Window.Width != a.FromW || host.Window.Height != a.FromH)) _asked = null;
        return _asked;
    }
    public bool Fullscreen => host.Window.Fullscreen;
    public bool VSync => host.Window.VSync;

    public IReadOnlyList<(int Width, int Height)> Resolutions
    {
        get
        {
            int monitor = GetCurrentMonitor();
            int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
            var list = new List<(int, int)>();
            foreach (var r in DisplayOptions.CommonResolutions)
                if (mw <= 0 || mh <= 0 || (r.Width <= mw && r.Height <= mh)) list.Add(r);
            if (list.Count == 0) list.Add(DisplayOptions.CommonResolutions[0]);
            return list;
        }
    }

    public void SetResolution(int width, int height)
    {
        if (!WindowSettings.ValidSize(width, height)) return;
        if (host.Window.Fullscreen) host.ToggleFullscreen();
        var before = host.Window;
        SetWindowSize(width, height);
        _asked = (width, height, before.Width, before.Height);
    }

    public void SetFullscreen(bool on)
    {
        if (host.Window.Fullscreen != on) host.ToggleFullscreen();
    }

    public void SetVSync(bool on)
    {
        if (host.Window.VSync != on) host.SetVSync(on);
    }
}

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
    (int W, int H)? _asked;

    public int Width => _asked?.W ?? host.Window.Width;
    public int Height => _asked?.H ?? host.Window.Height;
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
        SetWindowSize(width, height);
        _asked = (width, height);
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

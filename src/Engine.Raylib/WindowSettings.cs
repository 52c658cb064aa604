using Engine.Storage;

namespace Engine.Raylib;

/// <summary>
/// The window choices a player makes (size, fullscreen, vsync, antialiasing), kept in the
/// persistent store. Antialiasing is off unless chosen: on a software renderer it halves the
/// frame rate.
/// </summary>
public sealed record WindowSettings(int Width, int Height, bool Fullscreen, bool VSync, bool Antialias = false)
{
    public const string WidthKey = "Window.Width";
    public const string HeightKey = "Window.Height";
    public const string FullscreenKey = "Window.Fullscreen";
    public const string VSyncKey = "Window.VSync";
    public const string AntialiasKey = "Window.Antialias";

    public const int MinWidth = 320;
    public const int MinHeight = 200;
    public const int MaxSide = 16384;

    public static WindowSettings Default { get; } = new(1280, 720, false, true);

    /// <summary>The stored choices, each falling back to the default; nonsense sizes are ignored.</summary>
    public static WindowSettings Load(PersistentStore store)
    {
        var d = Default;
        int w = store.GetInt(WidthKey, d.Width), h = store.GetInt(HeightKey, d.Height);
        if (!ValidSize(w, h)) (w, h) = (d.Width, d.Height);
        return new WindowSettings(w, h,
            store.GetInt(FullscreenKey, d.Fullscreen ? 1 : 0) != 0,
            store.GetInt(VSyncKey, d.VSync ? 1 : 0) != 0,
            store.GetInt(AntialiasKey, d.Antialias ? 1 : 0) != 0);
    }

    public void Save(PersistentStore store)
    {
        if (ValidSize(Width, Height))
        {
            store.SetInt(WidthKey, Width);
            store.SetInt(HeightKey, Height);
        }
        store.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        store.SetInt(VSyncKey, VSync ? 1 : 0);
        store.SetInt(AntialiasKey, Antialias ? 1 : 0);
    }

    /// <summary>Most pixels a window may have whatever the display says: 8K, whose colour and depth
    /// buffers already take about 400 MB on a software renderer.</summary>
    public const long MaxPixels = 7680L * 4320;

    /// <summary>The size a requested window gets on a display of <paramref name="displayWidth"/> x
    /// <paramref name="displayHeight"/> (0 when unknown): no larger than the display nor
    /// <see cref="MaxPixels"/>, keeping its shape, and never under the minimum.</summary>
    public static (int Width, int Height) Fit(int width, int height, int displayWidth, int displayHeight)
    {
        double scale = 1;
        if (displayWidth > 0) scale = Math.Min(scale, (double)displayWidth / width);
        if (displayHeight > 0) scale = Math.Min(scale, (double)displayHeight / height);
        scale = Math.Min(scale, Math.Sqrt((double)MaxPixels / ((double)width * height)));
        if (scale >= 1) return (width, height);
        return (Math.Max(MinWidth, (int)(width * scale)), Math.Max(MinHeight, (int)(height * scale)));
    }

    public static bool ValidSize(int w, int h) => w >= MinWidth && h >= MinHeight && w <= MaxSide && h <= MaxSide;
}

using System.Diagnostics;
using Engine.App;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Time;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>How the window starts and how long the run lasts.</summary>
public sealed class RaylibHostOptions
{
    public WindowSettings Window { get; set; } = WindowSettings.Default;
    public string Title { get; set; } = "CityRider";
    /// <summary>Quit after this many frames (null: run until closed).</summary>
    public int? Frames { get; set; }
    /// <summary>Save the last frame here (PNG).</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>First frames left out of the frame statistics (start-up, first uploads).</summary>
    public int WarmupFrames { get; set; } = 10;
    /// <summary>Pause the game while the window is minimised or, after having had focus, loses it.</summary>
    public bool PauseWhenInactive { get; set; } = true;
    /// <summary>Show raylib's informational lines (otherwise warnings and errors only).</summary>
    public bool VerboseNativeLog { get; set; }
    /// <summary>At the end of the run, print where the frame time went and what the last frame drew.</summary>
    public bool Profile { get; set; }
}

/// <summary>
/// The desktop window around a <see cref="FrameLoop"/>: opens it, pumps frames until the window
/// is closed, the game quits or a frame budget runs out, and shuts everything down in order.
/// Escape is left to the game (raylib's exit key is off). F11 or Alt+Enter toggles fullscreen,
/// F12 saves a screenshot to the user's pictures folder. Minimising the window (or moving the
/// focus away from it) pauses the game and commits pending saves.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    readonly FrameLoop _loop;
    readonly RaylibHostOptions _options;
    bool _hadFocus, _disposed, _windowOpen;
    volatile bool _closeRequested;
    double _lastWorkMs, _lastRenderMs, _lastSwapMs;
    AllocationSampler? _sampler;
    string? _scratchFolder;
    WindowSettings _window;

    /// <summary>False with a reason when no display is available (raylib would crash opening a window).</summary>
    public static bool DisplayAvailable(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        problem = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. The game needs a desktop session " +
                  "or a virtual screen (for example: Xvfb :99 -screen 0 1280x720x24 & export DISPLAY=:99).";
        return false;
    }

    public RaylibHost(FrameLoop loop, RaylibHostOptions options)
    {
        _loop = loop;
        _options = options;
        _window = options.Window;
        Stats = new FrameStats(Math.Clamp(options.Frames ?? 4096, 16, 1 << 20));
        if (!DisplayAvailable(out var problem)) throw new InvalidOperationException(problem);

        try { Open(loop, options); }
        catch
        {
            if (_windowOpen) CloseWindow();
            _windowOpen = false;
            RemoveScratch();
            throw;
        }
    }

    void Open(FrameLoop loop, RaylibHostOptions options)
    {
        SetTraceLogLevel(options.VerboseNativeLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_window.VSync) flags |= ConfigFlags.VSyncHint;
        if (_window.Antialias) flags |= ConfigFlags.Msaa4xHint; // takes effect when the window opens
        SetConfigFlags(flags);
        // raylib saves its own F12 capture into the folder that is current when the window opens;
        // open it from a private scratch folder (removed at exit) so no stray files appear.
        RemoveStaleScratch();
        _scratchFolder = Directory.CreateTempSubdirectory($"{ScratchPrefix}{Environment.ProcessId}-").FullName;
        var cwd = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(_scratchFolder);
        // The display's size is known only once a window is open: open a modest one, then grow it
        // to what was asked within the display, so a huge request never allocates its buffers.
        var first = WindowSettings.Default;
        try { InitWindow(Math.Min(_window.Width, first.Width), Math.Min(_window.Height, first.Height), options.Title); }
        finally { Directory.SetCurrentDirectory(cwd); }
        if (!IsWindowReady())
            throw new InvalidOperationException($"The window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}' (is the X server running?).");
        _windowOpen = true;
        int monitor = GetCurrentMonitor();
        var (w, h) = WindowSettings.Fit(_window.Width, _window.Height, GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        if ((w, h) != (_window.Width, _window.Height))
        {
            Log.Always(LogLevel.Warning, $"A {_window.Width}x{_window.Height} window does not fit the display; it opens at {w}x{h}.");
            _window = _window with { Width = w, Height = h };
        }
        if (GetScreenWidth() != w || GetScreenHeight() != h) SetWindowSize(w, h);
        SetExitKey(KeyboardKey.Null); // Escape is the game's pause
        SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        if (_window.Fullscreen) ToggleBorderlessWindowed();

        int refresh = GetMonitorRefreshRate(GetCurrentMonitor());
        Application.RefreshRate = refresh > 0 ? refresh : 60;
        UpdateScreenSize();

        Renderer = new RaylibRenderer();
        Renderer.ScreenshotTaken += (path, ok) =>
        {
            if (ok) Log.Always(LogLevel.Info, $"Screenshot saved to {path}");
            if (path == _options.ScreenshotPath) _lastShotOk = ok;
        };
        loop.Renderer = Renderer;

        Input = new RaylibInput();
        loop.InputSource = Input;
        RaylibAudio.Init();
        RaylibUi.Load();
        Renderer.DrawInterface = RaylibUi.Draw;

        Application.Platform = Platform;
    }

    public RaylibRenderer Renderer { get; private set; } = null!;
    public RaylibInput Input { get; private set; } = null!;
    public RaylibPlatform Platform { get; } = new();
    /// <summary>The run's frame figures; sized for the frame budget so recording them allocates nothing.</summary>
    public FrameStats Stats { get; }

    /// <summary>Frames the game has run (paused frames are not counted).</summary>
    public int FramesRun { get; private set; }

    /// <summary>The window as the player left it (size when not fullscreen, fullscreen, vsync).</summary>
    public WindowSettings Window => _window;

    /// <summary>Raised when the player resizes the window or toggles fullscreen.</summary>
    public event Action<WindowSettings>? WindowChanged;

    /// <summary>True when the requested last-frame screenshot could not be written.</summary>
    public bool ScreenshotFailed => _options.ScreenshotPath != null && !_lastShotOk;
    bool _lastShotOk;

    /// <summary>Where F12 saves (the user's pictures folder); settable for tests.</summary>
    public string PicturesFolder { get; set; } = DefaultPicturesFolder();

    public static string DefaultPicturesFolder()
    {
        // Without DoNotVerify a folder that does not exist yet comes back empty.
        var p = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(p) && Path.IsPathRooted(p)) return p;
        var home = Environment.GetEnvironmentVariable("HOME");
        return Path.IsPathRooted(home) ? Path.Combine(home, "Pictures") : Path.Combine(Path.GetTempPath(), "CityRider Pictures");
    }

    /// <summary>A file name for a screenshot taken now that does not overwrite an earlier one.</summary>
    public static string NextScreenshotPath(string folder, DateTime now)
    {
        string stem = Path.Combine(folder, $"CityRider_{now:yyyy-MM-dd_HH-mm-ss}");
        string path = stem + ".png";
        for (int i = 2; File.Exists(path); i++) path = $"{stem}_{i}.png";
        return path;
    }

    /// <summary>Asks the loop to end after the current frame, as closing the window would (any thread).</summary>
    public void RequestClose() => _closeRequested = true;

    public void SetVSync(bool on)
    {
        if (on) SetWindowState(ConfigFlags.VSyncHint); else ClearWindowState(ConfigFlags.VSyncHint);
        _window = _window with { VSync = on };
        WindowChanged?.Invoke(_window);
    }

    public void ToggleFullscreen()
    {
        ToggleBorderlessWindowed();
        _window = _window with { Fullscreen = !_window.Fullscreen };
        WindowChanged?.Invoke(_window);
    }

    /// <summary>Runs frames until the window closes, the game quits or the frame budget is spent.</summary>
    public void Run()
    {
        int budget = _options.Frames ?? int.MaxValue;
        using var sampler = _options.Profile ? new AllocationSampler() : null;
        _sampler = sampler;
        var clock = Stopwatch.StartNew();
        double previous = clock.Elapsed.TotalSeconds;
        int appliedFps = int.MinValue;
        bool firstFrame = true;

        while (!_closeRequested && !WindowShouldClose() && !Application.QuitRequested && FramesRun < budget)
        {
            HandleResize();
            UpdatePause();
            UpdateScreenSize();

            int wanted = GameTime.TargetFrameRate;
            if (wanted != appliedFps)
            {
                SetTargetFPS(wanted > 0 ? wanted : 0);
                appliedFps = wanted;
            }

            double now = clock.Elapsed.TotalSeconds;
            double delta = now - previous;
            previous = now;
            if (firstFrame) delta = 1.0 / 60.0;

            if (_pausedByWindow)
            {
                // Keep the last picture on screen at a low rate; the game does not advance.
                BeginDrawing();
                Renderer.Render(_loop);
                EndDrawing();
                WaitTime(0.05);
                previous = clock.Elapsed.TotalSeconds;
                continue;
            }

            // The frame before this one took `delta`: record it once start-up is past.
            if (!firstFrame && FramesRun > _options.WarmupFrames) Stats.Add(delta * 1000.0, _lastWorkMs, Renderer.DrawCalls, _lastRenderMs, _lastSwapMs);
            if (FramesRun == _options.WarmupFrames + FrameStats.SteadyAfterFrames) Stats.StartSteadyAllocationCount();
            if (FramesRun == _options.WarmupFrames)
            {
                Stats.StartAllocationCount();
                _sampler?.Start();
                Renderer.ResetPhaseTimes();
            }
            firstFrame = false;

            bool last = FramesRun + 1 == budget;
            if (last && _options.ScreenshotPath != null) Renderer.ScreenshotPath = _options.ScreenshotPath;
            if (last && _options.Profile) Renderer.DescribeNextFrame = true;

            long workStart = Stopwatch.GetTimestamp();
            BeginDrawing();
            _loop.RunFrame((float)delta);
            long swapStart = Stopwatch.GetTimestamp();
            _lastWorkMs = Stopwatch.GetElapsedTime(workStart, swapStart).TotalMilliseconds;
            _lastRenderMs = Renderer.LastRenderMs;
            EndDrawing();
            _lastSwapMs = Stopwatch.GetElapsedTime(swapStart).TotalMilliseconds;
            FramesRun++;
            RaylibAudio.Update(_loop);
            HandleWindowKeys(_loop.Input);

        }

        Stats.StopAllocationCount();
        _sampler?.Stop();
        if (_options.Profile)
        {
            if (_sampler != null) Log.Always(LogLevel.Info, _sampler.Report());
            Log.Always(LogLevel.Info, Stats.Breakdown());
            Log.Always(LogLevel.Info, Stats.LongestFrames());
            if (Renderer.LastFrameDescription is { } d) Log.Always(LogLevel.Info, d);
        }

        // Closed before the last frame: the screenshot still shows the final picture.
        if (_options.ScreenshotPath != null && FramesRun < budget)
        {
            Renderer.ScreenshotPath = _options.ScreenshotPath;
            BeginDrawing();
            Renderer.Render(_loop);
            EndDrawing();
        }
    }

    /// <summary>The window's own keys, read from the frame's input (which also sees presses shorter than a frame).</summary>
    void HandleWindowKeys(InputState input)
    {
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter))) ToggleFullscreen();
        if (input.GetKeyDown(Key.F12))
        {
            try
            {
                Directory.CreateDirectory(PicturesFolder);
                Renderer.ScreenshotPath = NextScreenshotPath(PicturesFolder, TimeProvider.System.GetLocalNow().DateTime);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Always(LogLevel.Warning, $"Screenshot: the pictures folder {PicturesFolder} cannot be used: {e.Message}");
            }
        }
    }

    void HandleResize()
    {
        if (IsWindowResized() && !_window.Fullscreen && !IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            int w = GetScreenWidth(), h = GetScreenHeight();
            if (WindowSettings.ValidSize(w, h) && (w != _window.Width || h != _window.Height))
            {
                _window = _window with { Width = w, Height = h };
                WindowChanged?.Invoke(_window);
            }
        }
    }

    void UpdatePause()
    {
        if (!_options.PauseWhenInactive) return;
        bool focused = IsWindowFocused();
        if (focused) _hadFocus = true;
        // Without a window manager the window may never be focused; only a loss of focus counts.
        bool inactive = IsWindowMinimized() || (_hadFocus && !focused);
        if (inactive == _pausedByWindow) return;
        _pausedByWindow = inactive;
        // The loop may already be paused by something else (a full-screen advertisement runs its own
        // frames while the game is held): the window resumes only a pause it made itself.
        if (inactive)
        {
            _loop.Input.ReleaseAll();
            _windowPausedLoop = !_loop.IsPaused;
            if (_windowPausedLoop) _loop.SetPaused(true);
        }
        else if (_windowPausedLoop)
        {
            _windowPausedLoop = false;
            _loop.SetPaused(false);
        }
        Log.Info(inactive ? "Window inactive: game paused." : "Window active again: game resumed.");
    }

    bool _pausedByWindow, _windowPausedLoop;

    static void UpdateScreenSize()
    {
        Application.ScreenWidth = Math.Max(1, GetScreenWidth());
        Application.ScreenHeight = Math.Max(1, GetScreenHeight());
    }

    /// <summary>Commits and unloads the game, then frees the GPU, the interface, audio and the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _loop.Shutdown(); }
        catch (Exception e) { Log.Exception(e, "shutting the game down"); }
        if (_loop.Renderer == Renderer) _loop.Renderer = null;
        Renderer.DrawInterface = null;
        RaylibUi.Unload();
        Renderer.Dispose();
        RaylibAudio.Shutdown();
        if (Application.Platform == Platform) Application.Platform = null;
        if (_windowOpen) CloseWindow();
        _windowOpen = false;
        RemoveScratch();
    }

    const string ScratchPrefix = "cityrider-capture-";

    /// <summary>Scratch folders of runs that were killed (their process is gone) are removed.</summary>
    static void RemoveStaleScratch()
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), ScratchPrefix + "*"))
            {
                var rest = Path.GetFileName(dir)[ScratchPrefix.Length..];
                int dash = rest.IndexOf('-');
                if (dash <= 0 || !int.TryParse(rest[..dash], out int pid) || pid == Environment.ProcessId) continue;
                if (ProcessAlive(pid)) continue;
                try { Directory.Delete(dir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool ProcessAlive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    void RemoveScratch()
    {
        if (_scratchFolder == null) return;
        try { Directory.Delete(_scratchFolder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _scratchFolder = null;
    }
}

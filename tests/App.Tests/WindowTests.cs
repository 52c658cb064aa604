/*
 * Runs the built game as a child process on the fixture's display and judges it from outside, by
 * exit code, console text, screenshots and saved settings. Pictures are loaded as Png and sampled
 * with the colour tests below, either at single points or through Count and MeanX over a
 * rectangle. Scripted runs get a frame limit and end by themselves, while runs that need real
 * input are started in the background, driven with xdotool and polled against a deadline. Nearly
 * every assertion on a run carries the game's own output, so a failure can be read without
 * repeating it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Raylib;
using Engine.Storage;
using World.Showcase;

namespace App.Tests;

/// <summary>The real executable in a real (virtual) window: what it draws, clicks, and quitting.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowTests(DisplayFixture display) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so screenshots, saves and settings of one test
    /// cannot reach the next.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("cityrider-window-").FullName;

    /// <summary>
    /// Runs after the test method has disposed its games. A folder that cannot be deleted because
    /// of an IOException is left behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Blue must be bright and also lead red by more than 40. This keeps white out: at 255,255,255
    /// blue would have to exceed 295.
    /// </summary>
    static bool IsSky((byte R, byte G, byte B) p) => p.B > 150 && p.B > p.R + 40;
    /// <summary>
    /// Green has to lead both other channels, so a grey of any brightness fails: 90,110,80 passes
    /// and 100,100,100 does not.
    /// </summary>
    static bool IsGround((byte R, byte G, byte B) p) => p.G > p.R + 15 && p.G > p.B + 15;
    /// <summary>
    /// No pixel is both white and sky: with red at 216 or more, sky would need blue above 255.
    /// </summary>
    static bool IsWhite((byte R, byte G, byte B) p) => p.R > 215 && p.G > 215 && p.B > 215;
    static bool IsRed((byte R, byte G, byte B) p) => p.R > 180 && p.G < 70 && p.B < 70;
    static bool IsGreen((byte R, byte G, byte B) p) => p.G > 150 && p.R < 70 && p.B < 70;

    [Fact]
    public void The_showcase_renders_sky_ground_label_and_a_right_handed_looking_gizmo_within_the_draw_call_budget()
    {
        var shot = Path.Combine(_dir, "shot.png");
        using var game = GameProcess.Run(
            ["--scene", ShowcaseScene.Name, "--frames", "300", "--screenshot", shot, "--data-dir", _dir, "--width", "1280", "--height", "720"],
            display.ProcessEnvironment);
        // Checked before the file, so a crash is reported with the game's output and not as a
        // missing picture.
        Assert.True(game.ExitCode == 0, game.Describe());
        Assert.True(File.Exists(shot), game.Describe());

        var png = Png.Load(shot);
        // The points and rectangles below are absolute pixels, so they mean something only at
        // exactly this size.
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Sky across the top (right of the title), ground along the bottom either side of the road.
        foreach (var (x, y) in new[] { (700, 15), (900, 40), (1200, 20) }) Assert.True(IsSky(png[x, y]), $"no sky at {x},{y}: {png[x, y]}");
        foreach (var (x, y) in new[] { (300, 705), (1000, 705), (1250, 700) }) Assert.True(IsGround(png[x, y]), $"no ground at {x},{y}: {png[x, y]}");

        // The title is white text over blue sky at the top left.
        int white = Count(png, 20, 20, 400, 70, IsWhite);
        // The rectangle holds 380 × 50 = 19,000 pixels, so the text has to cover just over 2
        // percent of it.
        Assert.True(white > 400, $"only {white} label pixels");

        // The overlay gizmo: its red +x arm must extend to the right of the green +y arm.
        var red = MeanX(png, 900, 350, 1280, 620, IsRed);
        var green = MeanX(png, 900, 350, 1280, 620, IsGreen);
        // Must come before the comparison: MeanX gives 0 when nothing matches, and a missing green
        // arm would then pass as lying far to the left.
        Assert.True(red.count > 200 && green.count > 200, $"gizmo not found (red {red.count}, green {green.count})");
        Assert.True(red.mean > green.mean + 40, $"+x is not drawn to the right: red at {red.mean}, green at {green.mean}");

        // The frame figures are printed at exit.
        var m = Regex.Match(game.StandardOutput, @"fps median ([\d.]+), fps p99 ([\d.]+).*draw calls median (\d+), max (\d+)");
        Assert.True(m.Success, game.Describe());
        // The lower bound of 1 rejects a run that reports no draw calls.
        Assert.InRange(int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), 1, 300);
    }

    [Fact]
    public void A_window_larger_than_the_display_opens_within_it_and_says_so()
    {
        var shot = Path.Combine(_dir, "huge.png");
        using var game = GameProcess.Run(
            ["--scene", ShowcaseScene.Name, "--frames", "20", "--screenshot", shot, "--data-dir", _dir, "--width", "16384", "--height", "16384"],
            display.ProcessEnvironment);
        Assert.True(game.ExitCode == 0, game.Describe());
        var png = Png.Load(shot);
        Assert.True(png.Width <= DisplayFixture.Width && png.Height <= DisplayFixture.Height, $"{png.Width}x{png.Height}");
        Assert.Contains("does not fit the display", game.StandardError);
    }

    [Fact]
    public void A_measured_run_counts_its_frames_to_the_end_after_its_window_loses_the_focus()
    {
        var xdotool = DisplayFixture.FindTool("xdotool") ?? throw new InvalidOperationException("This test needs xdotool (apt-get install -y xdotool).");
        // Searches by process id because two copies of the game run in this test. It tries up to
        // 300 times with 100 ms between, so 30 seconds or more, and gives up early if the game
        // exits. The tool prints one id per line and the first is taken.
        string WindowOf(GameProcess game)
        {
            for (int i = 0; i < 300 && !game.HasExited; i++)
            {
                var found = display.Run(xdotool, "search", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Trim();
                if (found.Length > 0) return found.Split('\n')[0];
                Thread.Sleep(100);
            }
            throw new InvalidOperationException("no window\n" + game.Describe());
        }
        // The second game gets its own data folder, so the two running games do not share a save.
        var other = Directory.CreateDirectory(Path.Combine(_dir, "other")).FullName;
        using var measured = GameProcess.Start(["--scene", ShowcaseScene.Name, "--frames", "900", "--data-dir", _dir, "--width", "1280", "--height", "720"], display.ProcessEnvironment);
        // The measured game is given the focus first, so that it has one to lose.
        display.Run(xdotool, "windowfocus", "--sync", WindowOf(measured));
        // Another window takes the focus while the run is measuring.
        using var thief = GameProcess.Start(["--scene", ShowcaseScene.Name, "--frames", "100000", "--data-dir", other, "--width", "640", "--height", "360"], display.ProcessEnvironment);
        // The second game is asked for 100000 frames, so the finally block ends it even when an
        // assertion throws.
        try
        {
            display.Run(xdotool, "windowfocus", "--sync", WindowOf(thief));
            Assert.True(measured.WaitForExit(150), "the measured run stopped counting when it lost the focus\n" + measured.Describe());
            Assert.Equal(0, measured.ExitCode);
            Assert.Contains("frames:", measured.StandardOutput);
        }
        finally { thief.Kill(); }
    }

    [Fact]
    public void A_scripted_press_on_the_button_fires_its_click_once()
    {
        var at = ShowcaseScene.ButtonCentre(DisplayFixture.Width, DisplayFixture.Height);
        // Formatted with the invariant culture and rounded to whole pixels: a centre of 640.4,
        // 500.2 gives "640,500@150".
        var click = FormattableString.Invariant($"{at.X:F0},{at.Y:F0}@150");
        using var game = GameProcess.Run(
            ["--scene", ShowcaseScene.Name, "--frames", "200", "--data-dir", _dir, "--width", "1280", "--height", "720", "--click", click],
            display.ProcessEnvironment);
        Assert.True(game.ExitCode == 0, game.Describe());
        // Single fails on two matches as well as on none, so a press that fires twice is caught.
        // The line serves as a regex pattern here.
        Assert.Single(Regex.Matches(game.StandardOutput, ShowcaseScene.ClickedLine));

        // A press somewhere else clicks nothing.
        using var miss = GameProcess.Run(["--scene", ShowcaseScene.Name, "--frames", "200", "--data-dir", _dir, "--width", "1280", "--height", "720", "--click", "900,300@150"], display.ProcessEnvironment);
        // A run that crashed before the press would lack the line too, so the exit code has to be
        // checked first.
        Assert.True(miss.ExitCode == 0, miss.Describe());
        Assert.DoesNotContain(ShowcaseScene.ClickedLine, miss.StandardOutput);
    }

    [Fact]
    public void Real_mouse_and_keys_reach_the_game_and_a_polite_stop_saves_and_quits_cleanly()
    {
        var xdotool = DisplayFixture.FindTool("xdotool") ?? throw new InvalidOperationException("This test needs xdotool (apt-get install -y xdotool).");
        var home = Path.Combine(_dir, "home");
        var env = display.ProcessEnvironment;
        // Both variables point into the test's folder, so the F12 picture can be found there and
        // stays out of the real user's folders.
        env["HOME"] = home;
        env["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        using var game = GameProcess.Start(["--scene", ShowcaseScene.Name, "--frames", "100000", "--data-dir", _dir, "--width", "1280", "--height", "720"], env);
        string? window = null;
        var until = DateTime.UtcNow.AddSeconds(60);
        while (window == null && DateTime.UtcNow < until && !game.HasExited)
        {
            var found = Tool(xdotool, "search", "--name", "^CityRider$").Trim();
            if (found.Length > 0) window = found.Split('\n')[0];
            else Thread.Sleep(200);
        }
        Assert.True(window != null, "the window did not appear\n" + game.Describe());

        // Clicked until the game says so: a click during loading or the fade-in, or a press and
        // release that a slow frame sees as one (the window library then loses it), does nothing.
        var at = ShowcaseScene.ButtonCentre(DisplayFixture.Width, DisplayFixture.Height);
        Tool(xdotool, "mousemove", "--window", window!, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
        var untilClicked = DateTime.UtcNow.AddSeconds(60);
        do
        {
            Tool(xdotool, "mousedown", "1");
            Thread.Sleep(150);
            Tool(xdotool, "mouseup", "1");
        } while (!game.WaitForOutput(ShowcaseScene.ClickedLine, 3) && DateTime.UtcNow < untilClicked && !game.HasExited);
        // The loop may have clicked several times, so this asks only that the line is there, not
        // that it is there once.
        Assert.True(game.StandardOutput.Contains(ShowcaseScene.ClickedLine, StringComparison.Ordinal), game.Describe());

        // F12: a screenshot in the user's pictures folder. Keys go to the focused window.
        Tool(xdotool, "windowfocus", "--sync", window!);
        Tool(xdotool, "key", "F12");
        var until2 = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until2 && !game.StandardError.Contains("Screenshot saved to", StringComparison.Ordinal)) Thread.Sleep(50);
        var pictures = Path.Combine(home, "Pictures");
        Assert.True(Directory.Exists(pictures) && Directory.GetFiles(pictures, "CityRider_*.png").Length == 1, game.Describe());
        // The picture is taken before F11, so 1280 is still the width asked for on the command
        // line.
        Assert.Equal(1280, Png.Load(Directory.GetFiles(pictures)[0]).Width);

        // F11: fullscreen, a window choice that is remembered. The stop waits until the game has
        // saved it (a second reader of the running game's save only reads).
        Tool(xdotool, "key", "F11");
        var untilSaved = DateTime.UtcNow.AddSeconds(30);
        while (!FullscreenSaved() && DateTime.UtcNow < untilSaved && !game.HasExited) Thread.Sleep(200);

        game.Terminate();
        Assert.True(game.WaitForExit(30), "did not quit on SIGTERM\n" + game.Describe());
        // A process killed by SIGTERM itself would report 143 (128 + 15), so 0 shows that the game
        // handled the signal and quit on its own.
        Assert.True(game.ExitCode == 0, game.Describe());
        using var store = PersistentStore.Open(_dir);
        Assert.True(WindowSettings.Load(store).Fullscreen, "the fullscreen choice was not saved");
    }

    /// <summary>
    /// Opens the store afresh at each poll and closes it again before the next wait.
    /// </summary>
    bool FullscreenSaved()
    {
        using var store = PersistentStore.Open(_dir);
        return WindowSettings.Load(store).Fullscreen;
    }

    /// <summary>
    /// Reads the output to its end before waiting, since a tool blocked on a full pipe would never
    /// exit. The exit code is not looked at: a search that finds nothing returns empty text, which
    /// the caller takes as "not yet".
    /// </summary>
    string Tool(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>
    /// The right and bottom edges are excluded: 20 to 400 covers columns 20 to 399. Nothing is
    /// clipped here, so callers keep the rectangle inside the picture.
    /// </summary>
    static int Count(Png png, int x0, int y0, int x1, int y1, Func<(byte, byte, byte), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(png[x, y])) n++;
        return n;
    }

    /// <summary>
    /// Matches at x 1000, 1002 and 1004 give (1002, 3). No match gives (0, 0), so callers look at
    /// the count before they trust the mean.
    /// </summary>
    static (double mean, int count) MeanX(Png png, int x0, int y0, int x1, int y1, Func<(byte, byte, byte), bool> test)
    {
        long sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(png[x, y])) { sum += x; n++; }
        return (n == 0 ? 0 : sum / (double)n, n);
    }
}

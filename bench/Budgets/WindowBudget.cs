/*
 * Runs the built game as child processes, reads timings from the text they print and sets them
 * against fixed goals. Run finds the executable, opens a display and prepares two data
 * directories, one with the quality preference stored as High. Game starts a process and returns
 * its standard output; SceneTime and Measure pull figures out of that text with the regexes, so a
 * change to the game's wording must be matched here. Run then prints a table and one goal row per
 * budget. A missed goal is shown in its row and does not change the return value.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench.Budgets;

/// <summary>
/// The budgets only the real window can show, measured on the built executable
/// (src/App/bin/Release/net10.0/CityRider.dll) under the display in DISPLAY or an Xvfb of its
/// own: start-up to the main menu on screen, the extra time "GamePlay" takes to be on screen
/// over the menu, and the frames of "GamePlay" at 1280x720 (default quality and "High") against
/// those of "MenuScene" in the same run, with where the frame goes (game update, draw submission,
/// buffer swap) and the main thread's allocation per frame. A busy machine slows every figure;
/// the ratios to "MenuScene", measured minutes apart under the same load, stay comparable.
/// Each start-up figure is the median of three runs.
/// Run: dotnet run -c Release --project bench -- window [--frames N]
/// </summary>
public static partial class WindowBudget
{
    /// <summary>
    /// The two times are upper limits and the two fps figures lower limits. EvenGoal is the highest
    /// accepted ratio of p99 to median frame time.
    /// </summary>
    const double MenuGoalMs = 3000, GamePlayGoalMs = 3000, FpsGoal = 90, HighFpsGoal = 60, EvenGoal = 1.5;
    /// <summary>The menu's loading bar shows at least this long before "GamePlay" is built.</summary>
    const double LoadingBarMs = 1200;

    /// <summary>
    /// Group 1 is the scene name and group 2 whole milliseconds since start; SceneTime picks the
    /// line by name.
    /// </summary>
    [GeneratedRegex(@"scene on screen: (\S+) (\d+) ms after start")]
    private static partial Regex SceneLine();

    /// <summary>
    /// The dot does not match a line break, so all five figures must stand on one printed line. The
    /// last may be NaN, which Measure turns into -1.
    /// </summary>
    [GeneratedRegex(@"frame time median ([\d.]+) ms, p99 ([\d.]+) ms.*draw calls median (\d+).*main-thread allocation (\d+) bytes/frame, (\d+|NaN) after")]
    private static partial Regex StatsLine();

    /// <summary>
    /// Each phase prints a pair of numbers; Measure takes the first of each, groups 1, 3 and 5, as
    /// the median.
    /// </summary>
    [GeneratedRegex(@"game update ([\d.]+) / ([\d.]+) ms, render submission ([\d.]+) / ([\d.]+) ms, swap and rasteriser ([\d.]+) / ([\d.]+) ms")]
    private static partial Regex BreakdownLine();

    /// <summary>One scene's frames: times in ms (median, 99th percentile) and the medians of the three phases.</summary>
    sealed record Frames(string Scene, double Median, double P99, double Update, double Submission, double Swap, int DrawCalls, long Bytes, long SteadyBytes)
    {
        /// <summary>
        /// A median of 12.5 ms gives 80 fps. For Evenness, a 10 ms median with a 15 ms p99 gives
        /// 1.5, and 1 would be perfectly even.
        /// </summary>
        public double Fps => 1000.0 / Median;
        public double Evenness => P99 / Median;
    }

    /// <summary>
    /// Returns 1 when the game has not been built and 0 once the report is printed; a failed or
    /// unreadable game run leaves by an exception instead.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 1800;
        // The value after --frames is consumed with ++i. One that does not parse, or is 100 or
        // less, leaves the count as it was: "--frames 50" still runs 1800.
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int f) && f > 100) frames = f;

        var dll = FindGame();
        if (dll == null)
        {
            Console.Error.WriteLine("CityRider.dll was not found: run `dotnet build src/App -c Release` first.");
            return 1;
        }
        // Declared outside the try, so the display is closed after the finally block and outlives
        // every game run.
        using var display = Display.Open();
        // The quality preference lives in the data directory, so default and High runs each need
        // their own.
        var data = Directory.CreateTempSubdirectory("cityrider-budget-").FullName;
        var high = Directory.CreateTempSubdirectory("cityrider-budget-high-").FullName;
        try
        {
            // No consent question in the way of the menu.
            foreach (var dir in new[] { data, high })
                File.WriteAllText(Path.Combine(dir, Kits.Ads.AdMediationSdk.ConsentFileName), "{\"consent\":true}");
            // The block commits and closes the store before a game process is started on the same
            // directory.
            using (var store = Engine.Storage.PersistentStore.Open(high))
            {
                store.SetInt(global::Game.Progress.Prefs.GameQuality, global::Game.Ui.GraphicsQuality.High);
                store.Commit();
            }
            // Read before the first run, because the runs themselves add to the load; the closing
            // figure is read while the report is printed.
            string load = LoadAverage();

            // The splash runs on time, not frames: enough frames for it at several hundred a second.
            double menu = Median(3, () => SceneTime(Game(dll, display.Name, data, "--frames", "800"), "MenuScene"));
            double menuDirect = Median(3, () => SceneTime(Game(dll, display.Name, data, "--scene", "MenuScene", "--frames", "30"), "MenuScene"));
            double gamePlayDirect = Median(3, () => SceneTime(Game(dll, display.Name, data, "--scene", "GamePlay", "--frames", "30"), "GamePlay"));
            // Both direct starts pay for the same process start-up, so subtracting cancels it:
            // 2500 ms for GamePlay less 900 ms for the menu leaves 1600 ms.
            double gamePlayExtra = gamePlayDirect - menuDirect;
            var menuFrames = Measure(dll, display.Name, data, "MenuScene", frames);
            var gamePlay = Measure(dll, display.Name, data, "GamePlay", frames);
            // The scene argument must stay "GamePlay" because it is passed to the game; only the
            // label in the table is changed.
            var gamePlayHigh = Measure(dll, display.Name, high, "GamePlay", frames) with { Scene = "GamePlay High" };

            Console.WriteLine();
            Console.WriteLine($"Window budgets on display {display.Name} ({frames} frames a scene at 1280x720), " +
                              $"{Environment.ProcessorCount} cores, load average {load} at the start, {LoadAverage()} at the end:");
            Console.WriteLine($"  {"scene",-14} {"frame median",12} {"p99",8} {"p99/med",8} {"fps",6} {"update",7} {"submit",7} {"swap",7} {"calls",6} {"B/frame",8} {"settled",8}");
            // The median is padded to 9 and followed by " ms", which fills the 12 columns of its
            // heading. Invariant formatting keeps the decimal point whatever the machine's
            // culture.
            foreach (var r in new[] { menuFrames, gamePlay, gamePlayHigh })
                Console.WriteLine(FormattableString.Invariant(
                    $"  {r.Scene,-14} {r.Median,9:F2} ms {r.P99,8:F2} {r.Evenness,8:F2} {r.Fps,6:F1} {r.Update,7:F2} {r.Submission,7:F2} {r.Swap,7:F2} {r.DrawCalls,6} {r.Bytes,8} {r.SteadyBytes,8}"));
            Console.WriteLine(FormattableString.Invariant(
                $"  GamePlay / MenuScene: frame median x{gamePlay.Median / menuFrames.Median:F2}, p99 x{gamePlay.P99 / menuFrames.P99:F2}; High / default: x{gamePlayHigh.Median / gamePlay.Median:F2}"));
            Console.WriteLine();
            Row("start-up to the main menu on screen", $"{menu:F0} ms", $"< {MenuGoalMs:F0} ms", menu < MenuGoalMs);
            // The loading bar's minimum is printed beside the figure but not added to it; the goal
            // is checked against the difference alone.
            Row("GamePlay on screen, over the menu", $"{gamePlayExtra:F0} ms (+{LoadingBarMs:F0} ms minimum loading bar)", $"< {GamePlayGoalMs:F0} ms",
                gamePlayExtra < GamePlayGoalMs);
            Row("GamePlay fps median, default quality", $"{gamePlay.Fps:F1}", $">= {FpsGoal:F0}", gamePlay.Fps >= FpsGoal);
            Row("GamePlay fps median, High", $"{gamePlayHigh.Fps:F1}", $">= {HighFpsGoal:F0}", gamePlayHigh.Fps >= HighFpsGoal);
            Row("GamePlay frame p99 / median", $"{gamePlay.Evenness:F2}", $"<= {EvenGoal:F1}", gamePlay.Evenness <= EvenGoal);
            Row("main-thread allocation per frame", $"{gamePlay.Bytes} B GamePlay, {menuFrames.Bytes} B MenuScene", "(reported)", null);
            // A run that gave no settled figure carries -1 here, which is not 0 and so counts as
            // missed.
            Row("  the same once settled", $"{gamePlay.SteadyBytes} B GamePlay, {menuFrames.SteadyBytes} B MenuScene (after 600 frames)", "0 bytes",
                gamePlay.SteadyBytes == 0 && menuFrames.SteadyBytes == 0);
            return 0;
        }
        finally
        {
            // In the finally block, so the temporary directories are removed when a run throws as
            // well.
            Directory.Delete(data, recursive: true);
            Directory.Delete(high, recursive: true);
        }
    }

    /// <summary>
    /// Starts the game once on the given scene and builds its Frames from the two statistics lines;
    /// if either is absent it throws with the whole output, so the cause can be read.
    /// </summary>
    static Frames Measure(string dll, string display, string data, string scene, int frames)
    {
        var output = Game(dll, display, data, "--scene", scene, "--width", "1280", "--height", "720", "--frames", frames.ToString(CultureInfo.InvariantCulture));
        var stats = StatsLine().Match(output);
        var split = BreakdownLine().Match(output);
        if (!stats.Success || !split.Success) throw new InvalidOperationException($"'{scene}' printed no frame statistics:\n{output}");
        double D(Match m, int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        // "NaN" does not parse as a long, so a missing settled allocation becomes -1, distinct
        // from a true 0.
        return new Frames(scene, D(stats, 1), D(stats, 2), D(split, 1), D(split, 3), D(split, 5),
            int.Parse(stats.Groups[3].Value, CultureInfo.InvariantCulture), long.Parse(stats.Groups[4].Value, CultureInfo.InvariantCulture),
            long.TryParse(stats.Groups[5].Value, CultureInfo.InvariantCulture, out long steady) ? steady : -1);
    }

    /// <summary>
    /// A null result leaves the verdict blank, for figures that are reported without a goal.
    /// </summary>
    static void Row(string what, string value, string goal, bool? met) =>
        Console.WriteLine($"  {what,-38} {value,-44} goal {goal,-10} {(met == null ? "" : met.Value ? "met" : "MISSED")}");

    // A busy machine slows every figure: say how busy it was.
    static string LoadAverage()
    {
        // The first three fields are the 1, 5 and 15 minute averages. A system without this file
        // raises a kind of IOException and gives "unknown".
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// The measurements run one after another, never side by side. Sorted, 620, 395 and 410 give
    /// 410; an even count would give the upper of the two middle values.
    /// </summary>
    static double Median(int runs, Func<double> measure)
    {
        var values = Enumerable.Range(0, runs).Select(_ => measure()).Order().ToArray();
        return values[values.Length / 2];
    }

    /// <summary>
    /// Takes the first line for the scene, so a later return to it does not count.
    /// </summary>
    static double SceneTime(string output, string scene)
    {
        foreach (Match m in SceneLine().Matches(output))
            if (m.Groups[1].Value == scene) return double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"'{scene}' never came on screen:\n{output}");
    }

    static string Game(string dll, string display, string dataDir, params string[] args)
    {
        // Redirecting the streams and setting the child's environment both need UseShellExecute
        // off.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end;
        // otherwise a full error pipe could block the game and leave both sides waiting.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException("The game did not finish in 5 minutes."); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"The game exited with {p.ExitCode}:\n{output}\n{err.Result}");
        return output;
    }

    /// <summary>
    /// Climbs from the benchmark's own output folder to the first directory holding Game.slnx.
    /// Returns null if there is none, or if the Release build is missing below it.
    /// </summary>
    static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "App", "bin", "Release", "net10.0", "CityRider.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }

    /// <summary>The session's display, or an Xvfb of 1280x720 on a free number (stopped afterwards).</summary>
    sealed class Display : IDisposable
    {
        /// <summary>
        /// Stays null when the session's display is used, which is how Dispose knows to leave that
        /// one running.
        /// </summary>
        Process? _xvfb;
        public string Name { get; private init; } = "";

        public static Display Open()
        {
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing)) return new Display { Name = existing };
            for (int n = 150; n < 190; n++)
            {
                // A lock file or a socket means the number is taken, so the next one is tried.
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var p = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
                    { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
                // Xvfb accepts clients once its socket exists. Polls every 50 ms, 200 times at
                // most (10 s), and stops early if the process exits.
                for (int i = 0; i < 200 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
                if (!p.HasExited) return new Display { Name = $":{n}", _xvfb = p };
                // The server exited, for instance because another took the number first: release
                // its handle and go on to the next.
                p.Dispose();
            }
            throw new InvalidOperationException("No DISPLAY and no free display number for Xvfb.");
        }

        public void Dispose()
        {
            // Matches both no server of our own and one that has already exited.
            if (_xvfb is not { HasExited: false }) return;
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
            _xvfb.Dispose();
        }
    }
}

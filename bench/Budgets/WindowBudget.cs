using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench.Budgets;

/// <summary>
/// The budgets only the real window can show, measured on the built executable
/// (src/App/bin/Release/net10.0/CityRider.dll) under the display in DISPLAY or an Xvfb of its
/// own: start-up to the main menu on screen, the extra time "GamePlay" takes to be on screen
/// over the menu, and the frame rate of "GamePlay" at 1280x720 (median and 99th percentile)
/// with the main thread's allocation per frame. Each start-up figure is the median of three runs.
/// Run: dotnet run -c Release --project bench -- window [--frames N]
/// </summary>
public static partial class WindowBudget
{
    const double MenuGoalMs = 3000, GamePlayGoalMs = 3000, FpsGoal = 60;

    [GeneratedRegex(@"scene on screen: (\S+) (\d+) ms after start")]
    private static partial Regex SceneLine();

    [GeneratedRegex(@"fps median ([\d.]+), fps p99 ([\d.]+).*main-thread allocation (\d+) bytes/frame")]
    private static partial Regex StatsLine();

    public static int Run(string[] args)
    {
        int frames = 1200;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int f) && f > 100) frames = f;

        var dll = FindGame();
        if (dll == null)
        {
            Console.Error.WriteLine("CityRider.dll was not found: run `dotnet build src/App -c Release` first.");
            return 1;
        }
        using var display = Display.Open();
        var data = Directory.CreateTempSubdirectory("cityrider-budget-").FullName;
        try
        {
            // No consent question in the way of the menu.
            File.WriteAllText(Path.Combine(data, Kits.Ads.AdMediationSdk.ConsentFileName), "{\"consent\":true}");

            double menu = Median(3, () => SceneTime(Game(dll, display.Name, data, "--frames", "200"), "MenuScene"));
            double menuDirect = Median(3, () => SceneTime(Game(dll, display.Name, data, "--scene", "MenuScene", "--frames", "30"), "MenuScene"));
            double gamePlayDirect = Median(3, () => SceneTime(Game(dll, display.Name, data, "--scene", "GamePlay", "--frames", "30"), "GamePlay"));
            double gamePlayExtra = gamePlayDirect - menuDirect;
            var stats = StatsLine().Match(Game(dll, display.Name, data, "--scene", "GamePlay", "--width", "1280", "--height", "720", "--frames", frames.ToString(CultureInfo.InvariantCulture)));
            if (!stats.Success) throw new InvalidOperationException("The game printed no frame statistics.");
            double fps = double.Parse(stats.Groups[1].Value, CultureInfo.InvariantCulture);
            double p99 = double.Parse(stats.Groups[2].Value, CultureInfo.InvariantCulture);
            long bytes = long.Parse(stats.Groups[3].Value, CultureInfo.InvariantCulture);

            Console.WriteLine();
            Console.WriteLine($"Window budgets on display {display.Name} ({frames} frames of GamePlay at 1280x720), " +
                              $"{Environment.ProcessorCount} cores, load average {LoadAverage()}:");
            Row("start-up to the main menu on screen", $"{menu:F0} ms", $"< {MenuGoalMs:F0} ms", menu < MenuGoalMs);
            Row("GamePlay on screen, over the menu", $"{gamePlayExtra:F0} ms (+1200 ms minimum loading bar)", $"< {GamePlayGoalMs:F0} ms",
                gamePlayExtra + 1200 < GamePlayGoalMs);
            Row("GamePlay fps median", $"{fps:F1}", $">= {FpsGoal:F0}", fps >= FpsGoal);
            Row("GamePlay fps 99th percentile", $"{p99:F1}", "(reported)", null);
            Row("main-thread allocation per frame", $"{bytes} bytes", "0 bytes", bytes == 0);
            return 0;
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    static void Row(string what, string value, string goal, bool? met) =>
        Console.WriteLine($"  {what,-38} {value,-44} goal {goal,-10} {(met == null ? "" : met.Value ? "met" : "MISSED")}");

    // A busy machine slows every figure: say how busy it was.
    static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    static double Median(int runs, Func<double> measure)
    {
        var values = Enumerable.Range(0, runs).Select(_ => measure()).Order().ToArray();
        return values[values.Length / 2];
    }

    static double SceneTime(string output, string scene)
    {
        foreach (Match m in SceneLine().Matches(output))
            if (m.Groups[1].Value == scene) return double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"'{scene}' never came on screen:\n{output}");
    }

    static string Game(string dll, string display, string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException("The game did not finish in 5 minutes."); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"The game exited with {p.ExitCode}:\n{output}\n{err.Result}");
        return output;
    }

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
        Process? _xvfb;
        public string Name { get; private init; } = "";

        public static Display Open()
        {
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing)) return new Display { Name = existing };
            for (int n = 150; n < 190; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var p = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
                    { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
                for (int i = 0; i < 200 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
                if (!p.HasExited) return new Display { Name = $":{n}", _xvfb = p };
                p.Dispose();
            }
            throw new InvalidOperationException("No DISPLAY and no free display number for Xvfb.");
        }

        public void Dispose()
        {
            if (_xvfb is not { HasExited: false }) return;
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
            _xvfb.Dispose();
        }
    }
}

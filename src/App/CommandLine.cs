using System.Globalization;
using System.Numerics;

namespace App;

/// <summary>A scripted pointer press: hold the left button at a window position from a frame on.</summary>
public readonly record struct ScriptedClick(Vector2 Position, int Frame);

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Fullscreen { get; init; }
    public int? Seed { get; init; }
    public bool Log { get; init; }
    public string? LogFile { get; init; }
    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = [];
    public string? Record { get; init; }
    public string? Replay { get; init; }
    public bool Dev { get; init; }
    public bool Help { get; init; }
}

/// <summary>Parses the flags; every problem is reported, nothing is guessed.</summary>
public static class CommandLine
{
    public static string Usage(IEnumerable<string> scenes, string defaultScene) => $"""
        Usage: CityRider [options]

          --scene NAME        scene to start in (default: {defaultScene})
                              scenes: {string.Join(", ", scenes)}
          --data-dir DIR      folder of the saved progress and settings
                              (default: $XDG_DATA_HOME/CityRider or ~/.local/share/CityRider)
          --frames N          quit after N frames and print frame rate and draw call figures
                              and when each scene was first on screen
          --screenshot PATH   save the last frame as a PNG at PATH
          --width N           window width in pixels for this run
          --height N          window height in pixels for this run
          --fullscreen        start fullscreen for this run
          --seed N            seed the game's random numbers (repeatable runs)
          --log [FILE]        write informational log lines too (to FILE as well, when given)
          --record FILE       record this run's input to FILE, to replay it later
          --replay FILE       play a recorded run again: same scene, seed, progress and input
                              (ends with the recording; prints the body state hash)
          --click X,Y@FRAME   testing aid: press the left button at window pixel X,Y from frame
                              FRAME for 3 frames (may be repeated)
          --dev               development shortcuts, and the log kept on after the splash:
                              F8 in a mission or level puts you at its goal
          --help              show this text

        Keys: F11 or Alt+Enter fullscreen, F12 screenshot to your pictures folder.
        Window size, fullscreen and vsync changes made in the game are remembered.
        """;

    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string error)
    {
        options = new AppOptions();
        error = "";
        var clicks = new List<ScriptedClick>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h" or "-?":
                    options = options with { Help = true };
                    break;
                case "--scene":
                    if (Next() is not { Length: > 0 } scene) return Fail(out error, "--scene needs a scene name.");
                    options = options with { Scene = scene };
                    break;
                case "--data-dir":
                    if (Next() is not { Length: > 0 } dir) return Fail(out error, "--data-dir needs a folder.");
                    options = options with { DataDir = dir };
                    break;
                case "--screenshot":
                    if (Next() is not { Length: > 0 } shot) return Fail(out error, "--screenshot needs a file path.");
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail(out error, $"--screenshot writes PNG files; '{shot}' does not end in .png.");
                    options = options with { Screenshot = shot };
                    break;
                case "--frames":
                    if (!PositiveInt(Next(), out int frames)) return Fail(out error, "--frames needs a whole number of frames, 1 or more.");
                    options = options with { Frames = frames };
                    break;
                case "--width":
                    if (!PositiveInt(Next(), out int w)) return Fail(out error, "--width needs a whole number of pixels.");
                    options = options with { Width = w };
                    break;
                case "--height":
                    if (!PositiveInt(Next(), out int h)) return Fail(out error, "--height needs a whole number of pixels.");
                    options = options with { Height = h };
                    break;
                case "--dev":
                    options = options with { Dev = true };
                    break;
                case "--fullscreen":
                    options = options with { Fullscreen = true };
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) return Fail(out error, "--seed needs a whole number.");
                    options = options with { Seed = seed };
                    break;
                case "--log":
                    options = options with { Log = true, LogFile = Next() };
                    break;
                case "--record":
                    if (Next() is not { Length: > 0 } rec) return Fail(out error, "--record needs a file to write.");
                    options = options with { Record = rec };
                    break;
                case "--replay":
                    if (Next() is not { Length: > 0 } rep) return Fail(out error, "--replay needs a recording to play.");
                    options = options with { Replay = rep };
                    break;
                case "--click":
                    if (!TryParseClick(Next(), out var click)) return Fail(out error, "--click needs X,Y@FRAME, for example --click 120,634@200.");
                    clicks.Add(click);
                    break;
                default:
                    return Fail(out error, $"Unknown option '{a}'.");
            }
        }
        options = options with { Clicks = clicks };
        if (options.Replay != null)
        {
            if (options.Record != null) return Fail(out error, "--record and --replay cannot be used together.");
            // A replay starts exactly as the recorded run did; these would make it a different run.
            string? clash = options.Scene != null ? "--scene" : options.Seed != null ? "--seed" : options.DataDir != null ? "--data-dir"
                : options.Width != null ? "--width" : options.Height != null ? "--height" : options.Fullscreen ? "--fullscreen"
                : clicks.Count > 0 ? "--click" : null;
            if (clash != null) return Fail(out error, $"--replay takes the scene, seed, progress, window and input from the recording; drop {clash}.");
        }
        return true;
    }

    static bool PositiveInt(string? s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    public static bool TryParseClick(string? s, out ScriptedClick click)
    {
        click = default;
        if (s == null) return false;
        int at = s.IndexOf('@');
        if (at < 0) return false;
        var xy = s[..at].Split(',');
        if (xy.Length != 2) return false;
        if (!float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x) || x < 0) return false;
        if (!float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y) || y < 0) return false;
        if (!PositiveInt(s[(at + 1)..], out int frame)) return false;
        click = new ScriptedClick(new Vector2(x, y), frame);
        return true;
    }

    static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}

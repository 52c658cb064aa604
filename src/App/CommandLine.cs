/*
 * Turns the program's arguments into an AppOptions record or a single error message. Each flag is
 * a static Option built by a small factory whose custom parser checks the words given and adds
 * that flag's own message. BuildRoot gathers the flags into one command, and TryParse runs it,
 * refuses words that no flag took, copies the values out and then applies the rules that span
 * several flags. Nothing is printed and no defaults for scene, size or folder are chosen here; a
 * null option tells the caller that the flag was absent. TryParseClick reads one scripted press
 * and serves both the --click flag and outside callers.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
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
    /// <summary>
    /// Null runs until the window is closed. A number also switches on the printed figures and
    /// keeps the run going without focus.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null leaves the saved width in force; the same holds for Height on its own.
    /// </summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>
    /// False means only that the flag was absent, so a saved fullscreen setting still applies.
    /// </summary>
    public bool Fullscreen { get; init; }
    public int? Seed { get; init; }
    /// <summary>
    /// True as soon as --log appears, with or without a file; LogFile stays null when no word
    /// followed it.
    /// </summary>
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
    /// <summary>
    /// The flag list is written by hand: a new flag needs a line here, a field above, a place in
    /// BuildRoot's list and a read in TryParse. Scene names are passed in, so parsing does not
    /// depend on the scene catalog.
    /// </summary>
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
                              F8 in a mission or level puts you at its goal,
                              F9 puts what you drive before the nearest walker
          --help              show this text

        Keys: F11 or Alt+Enter fullscreen, F12 screenshot to your pictures folder.
        Window size, fullscreen and vsync changes made in the game are remembered.
        """;

    // Every value is checked by its own flag so each keeps its own message; the parser's conveniences
    // (response files, bundling, directives) stay off: the game takes these flags and nothing else.
    static readonly Option<bool> HelpFlag = Switch("--help", "-h", "-?");
    static readonly Option<string?> SceneFlag = Text("--scene", "--scene needs a scene name.");
    static readonly Option<string?> DataDirFlag = Text("--data-dir", "--data-dir needs a folder.");
    /// <summary>
    /// The ending is compared without regard to case, so shot.PNG passes and shot.jpg gets the
    /// second message.
    /// </summary>
    static readonly Option<string?> ScreenshotFlag = Text("--screenshot", "--screenshot needs a file path.",
        shot => shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : $"--screenshot writes PNG files; '{shot}' does not end in .png.");
    static readonly Option<int?> FramesFlag = Number("--frames", "--frames needs a whole number of frames, 1 or more.", PositiveInt);
    static readonly Option<int?> WidthFlag = Number("--width", "--width needs a whole number of pixels.", PositiveInt);
    static readonly Option<int?> HeightFlag = Number("--height", "--height needs a whole number of pixels.", PositiveInt);
    static readonly Option<bool> DevFlag = Switch("--dev");
    static readonly Option<bool> FullscreenFlag = Switch("--fullscreen");
    /// <summary>
    /// Unlike the counts and sizes, a seed may be zero or negative, so it has its own reader that
    /// accepts a sign.
    /// </summary>
    static readonly Option<int?> SeedFlag = Number("--seed", "--seed needs a whole number.",
        (string? s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v));
    static readonly Option<string?> LogFlag = LogOption();
    static readonly Option<string?> RecordFlag = Text("--record", "--record needs a file to write.");
    static readonly Option<string?> ReplayFlag = Text("--replay", "--replay needs a recording to play.");
    static readonly Option<List<ScriptedClick>> ClickFlag = ClickOption();

    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below the flags: one
    /// declared further down would still be null when BuildRoot adds it.
    /// </summary>
    static readonly Command Root = BuildRoot();

    static Command BuildRoot()
    {
        // A plain command, not the parser's root one, so no --version or directives of its own come along.
        var root = new Command("CityRider") { TreatUnmatchedTokensAsErrors = false }; // reported below in the game's own words
        foreach (var flag in new Option[] { HelpFlag, SceneFlag, DataDirFlag, ScreenshotFlag, FramesFlag, WidthFlag, HeightFlag,
                     DevFlag, FullscreenFlag, SeedFlag, LogFlag, RecordFlag, ReplayFlag, ClickFlag })
            root.Options.Add(flag);
        return root;
    }

    static readonly ParserConfiguration Config = new() { EnablePosixBundling = false, ResponseFileTokenReplacer = null };

    /// <summary>
    /// On false, error holds one message and options should not be used: it is empty after a parse
    /// error but already filled after a clash with --replay.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string error)
    {
        options = new AppOptions();
        error = "";
        var result = Root.Parse(args, Config);
        // Checked before any GetValue, since the values of a failed parse mean nothing. Only the
        // first message is passed on.
        if (result.Errors.Count > 0) return Fail(out error, result.Errors[0].Message);
        // The first word no flag took; "--" and a leading [word] mean something to the parser, nothing to the game.
        var stray = result.Tokens.FirstOrDefault(t => t.Type is TokenType.DoubleDash or TokenType.Directive || result.UnmatchedTokens.Contains(t.Value));
        if (stray != null) return Fail(out error, $"Unknown option '{stray.Value}'.");

        // GetValue gives null when --click was not used; the list is made empty so that callers
        // can count it.
        var clicks = result.GetValue(ClickFlag) ?? [];
        options = new AppOptions
        {
            Help = result.GetValue(HelpFlag),
            Scene = result.GetValue(SceneFlag),
            DataDir = result.GetValue(DataDirFlag),
            Screenshot = result.GetValue(ScreenshotFlag),
            Frames = result.GetValue(FramesFlag),
            Width = result.GetValue(WidthFlag),
            Height = result.GetValue(HeightFlag),
            Dev = result.GetValue(DevFlag),
            Fullscreen = result.GetValue(FullscreenFlag),
            Seed = result.GetValue(SeedFlag),
            Log = result.GetResult(LogFlag) != null,
            LogFile = result.GetValue(LogFlag),
            Record = result.GetValue(RecordFlag),
            Replay = result.GetValue(ReplayFlag),
            Clicks = clicks,
        };
        // Flags that leave the simulation's start alone, such as --frames, --screenshot and --log,
        // remain allowed beside --replay. The chain below names the first clash only, so with both
        // --scene and --seed the message speaks of --scene.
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

    /// <summary>
    /// With zero arity a switch takes no word, so in "--dev true" the word true is left over and
    /// TryParse reports it as unknown.
    /// </summary>
    static Option<bool> Switch(string name, params string[] aliases) => new(name, aliases) { Arity = ArgumentArity.Zero };

    /// <summary>
    /// A flag that takes one word each time it is given (a later one wins); a following flag is never taken for its value.
    /// </summary>
    static Option<T> Valued<T>(string name, string need, Func<ArgumentResult, IReadOnlyList<string>, T> read) => new(name)
    {
        Arity = ArgumentArity.ZeroOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = r =>
        {
            var words = r.Tokens.Select(t => t.Value).ToList();
            // The identifier count is how often the flag was written. In "--seed 5 --seed" that is
            // 2 uses against 1 word, so one use lacks its value even though a word exists. The
            // arity allows zero words so that this check can answer with the flag's own text.
            bool missing = r.Parent is OptionResult { IdentifierTokenCount: var uses } && uses > words.Count;
            // An unknown flag such as --foo after --scene would otherwise arrive here as the
            // scene's name. A single dash is let through, which negative seeds need.
            if (missing || words.Any(w => w.Length == 0 || w.StartsWith("--", StringComparison.Ordinal)))
            {
                r.AddError(need);
                return default!;
            }
            return read(r, words);
        },
    };

    static Option<string?> Text(string name, string need, Func<string, string?>? check = null) => Valued<string?>(name, need, (r, words) =>
    {
        // Each word is checked, also those a later use replaces.
        if (check != null && words.Select(check).FirstOrDefault(p => p != null) is { } problem) r.AddError(problem);
        // There is at least one word here, because Valued stops before calling read when a use
        // came without one.
        return words[^1];
    });

    static Option<int?> Number(string name, string need, IntReader read) => Valued<int?>(name, need, (r, words) =>
    {
        int value = 0;
        // All stops at the first bad word; otherwise value is left holding the last one read. So
        // 10 then 20 gives 20, while x then 20 is an error.
        if (words.All(w => read(w, out value))) return value;
        r.AddError(need);
        return null;
    });

    /// <summary>
    /// Func cannot carry an out parameter, hence a delegate type for the readers.
    /// </summary>
    delegate bool IntReader(string? s, out int value);

    const string ClickNeed = "--click needs X,Y@FRAME, for example --click 120,634@200.";

    static Option<List<ScriptedClick>> ClickOption() =>
        Valued("--click", ClickNeed, (r, words) =>
        {
            // Unlike the other valued flags, no use replaces an earlier one: the presses are all
            // kept in the order given.
            var clicks = new List<ScriptedClick>();
            foreach (var w in words)
            {
                if (!TryParseClick(w, out var click))
                {
                    r.AddError(ClickNeed);
                    // One message is enough; the partial list is never used, since TryParse stops
                    // at the error.
                    break;
                }
                clicks.Add(click);
            }
            return clicks;
        });

    /// <summary>--log alone switches the log on; a word after it is the file to copy it to.</summary>
    static Option<string?> LogOption() => new("--log")
    {
        Arity = ArgumentArity.ZeroOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = r =>
        {
            string? file = r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;
            // Valued is not used because a missing word is fine here, but an unknown flag after
            // --log would still be taken for the file name, so it is refused by hand.
            if (r.Tokens.FirstOrDefault(t => t.Value.StartsWith("--", StringComparison.Ordinal)) is { } flag) r.AddError($"Unknown option '{flag.Value}'.");
            return file;
        },
    };

    /// <summary>
    /// Digits only: signs, spaces and separators fail, as do 0 and numbers beyond the int range.
    /// </summary>
    static bool PositiveInt(string? s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    /// <summary>
    /// For "120,634@200" the part before the @ splits into 120 and 634, and 200 becomes the frame.
    /// Null or malformed text gives false and leaves click at its default.
    /// </summary>
    public static bool TryParseClick(string? s, out ScriptedClick click)
    {
        click = default;
        if (s == null) return false;
        int at = s.IndexOf('@');
        if (at < 0) return false;
        var xy = s[..at].Split(',');
        if (xy.Length != 2) return false;
        // Parsing accepts NaN and infinity as numbers, so finiteness is tested apart. The
        // invariant culture keeps the point as decimal sign, which the comma between X and Y
        // relies on.
        if (!float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x) || x < 0) return false;
        if (!float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y) || y < 0) return false;
        // A second @ ends up in this part and fails the digits-only test.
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

/*
 * Takes the game from its arguments to an exit code. Main parses the flags, loads a recording if
 * one is to be replayed, checks scene and window size, then sets up the log, the random seeds and
 * the progress store before handing over to Run. Run builds the frame loop and the window host,
 * attaches clicks, recording or replay, loads the first scene and stays in host.Run until the
 * window closes. The log sink, GameRandom and PersistentStore.Current are process-wide, so they
 * are set before any scene loads. Cleanup runs inside out: recorder, host, signal handlers, store,
 * replay folder, log file.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Engine.App;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Raylib;
using Engine.Storage;
using Engine.Time;

namespace App;

public static class Program
{
    public const int ExitOk = 0;
    /// <summary>
    /// The recording could not be loaded or started, or the run ended with a failed screenshot.
    /// </summary>
    public const int ExitFailed = 1;
    /// <summary>
    /// The request itself was wrong: a bad flag, an unknown scene or a window size out of range.
    /// </summary>
    public const int ExitUsage = 2;
    /// <summary>
    /// Returned by the early display check and also when creating the host fails.
    /// </summary>
    public const int ExitNoDisplay = 3;

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"CityRider: {error}");
            Console.Error.WriteLine("Run CityRider --help for the options.");
            return ExitUsage;
        }
        var sceneNames = SceneCatalog.BuildOrder.Select(d => d.Name).ToArray();
        // Help is looked at after parsing, so a wrong flag beside --help still ends in the usage
        // error.
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage(sceneNames, SceneCatalog.DefaultScene));
            return ExitOk;
        }
        InputPlayer? player = null;
        // Loaded ahead of the scene and size checks because the header supplies both; the recorded
        // values then pass through the same checks as typed ones.
        if (options.Replay is { } replayPath)
        {
            if (!Replays.TryLoad(replayPath, out player, out var why))
            {
                Console.Error.WriteLine($"CityRider: {why}");
                return ExitFailed;
            }
            options = Replays.StartupOptions(options, player.Header);
        }
        string sceneName = options.Scene ?? SceneCatalog.DefaultScene;
        // Names are matched exactly, including case.
        if (SceneCatalog.Find(sceneName) == null)
        {
            Console.Error.WriteLine($"CityRider: there is no scene '{sceneName}'. Scenes: {string.Join(", ", sceneNames)}.");
            return ExitUsage;
        }
        // A side that was not given is stood in for by its minimum, so the check judges only the
        // side that was.
        if (!WindowSettings.ValidSize(options.Width ?? WindowSettings.MinWidth, options.Height ?? WindowSettings.MinHeight))
        {
            Console.Error.WriteLine($"CityRider: the window must be {WindowSettings.MinWidth}x{WindowSettings.MinHeight} to {WindowSettings.MaxSide}x{WindowSettings.MaxSide} pixels.");
            return ExitUsage;
        }

        // Declared before the store is opened, so it is disposed after it and messages logged
        // while closing still reach the file. Null, when there is no file, is fine for using.
        using var logFile = ConfigureLog(options);
        if (!RaylibHost.DisplayAvailable(out var problem))
        {
            Console.Error.WriteLine($"CityRider: {problem}");
            return ExitNoDisplay;
        }
        // A recording needs a known seed; a replay takes the recorded ones.
        int? seed = player != null ? player.Header.Seed : options.Seed ?? (options.Record != null ? Random.Shared.Next() : null);
        // With --record but no --seed, the number drawn above seeds GameRandom only; the city
        // keeps its default seed, because this reads options.Seed.
        int citySeed = (player != null ? Replays.CitySeed(player.Header) : options.Seed) ?? Game.Services.RunOptions.DefaultCitySeed;
        if (seed is { } s) GameRandom.Seed(s);
        // Cuts build metadata off the version: 1.2.0+abc becomes 1.2.0.
        Application.Version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
                              ?? Application.Version;

        // A replay runs on a private copy of the progress it was recorded with.
        string? replayDir = player != null ? Replays.RestoreProgress(player.Header) : null;
        // Must come before the store is opened, so that the recording holds the progress as the
        // run found it.
        var progress = options.Record != null ? Replays.SnapshotProgress(options.DataDir) : null;
        var store = PersistentStore.Open(replayDir ?? options.DataDir);
        PersistentStore.Current = store;
        try
        {
            // The seed is null only without --seed, --record and --replay. Run reads Seed only to
            // fill a recording's header, so this 0 never ends up in one.
            var replay = new ReplaySetup(player, progress, seed ?? 0, citySeed);
            return Run(options, sceneName, store, replay);
        }
        finally
        {
            PersistentStore.Current = null!; // back to an in-memory store: nothing touches the closed file
            store.Dispose();
            // Last, because the store's file lies in this folder and has to be closed first.
            if (replayDir != null) Replays.RemoveFolder(replayDir);
        }
    }

    /// <summary>
    /// Player is set only for a replay and Progress only for a recording; the parser refuses the
    /// two together. CitySeed counts in every run.
    /// </summary>
    sealed record ReplaySetup(InputPlayer? Player, IReadOnlyDictionary<string, byte[]>? Progress, int Seed, int CitySeed);

    static int Run(AppOptions options, string sceneName, PersistentStore store, ReplaySetup replay)
    {
        // In a replay the store is the private copy, so these are the settings the recorded run
        // began with.
        var saved = WindowSettings.Load(store);
        // Flags shape this run only; what the player changes in the window is what gets saved.
        var window = saved with
        {
            Width = options.Width ?? saved.Width,
            Height = options.Height ?? saved.Height,
            Fullscreen = options.Fullscreen || saved.Fullscreen,
        };

        var loop = new FrameLoop();
        // Progress is committed at the end of each frame.
        loop.AddEndOfFrame(store.Commit);
        // The run's kits live beside the progress; the persistent scene closes them on quit.
        Kits.KitServices.RegisterMissing(loop.Scenes.PersistentScene, Kits.KitDataFolder.Resolve());
        // The city of "GamePlay", and the shortcuts and --log with their log lines, which must not be silenced.
        loop.Scenes.PersistentScene.AddService(new Game.Services.RunOptions { CitySeed = replay.CitySeed, DevShortcuts = options.Dev, DevelopmentLogging = options.Dev || options.Log });
        // The definitions go in before LoadScene, which is handed only a name.
        foreach (var d in SceneCatalog.BuildOrder) loop.Scenes.AddToBuildOrder(d);

        RaylibHost host;
        try
        {
            host = new RaylibHost(loop, new RaylibHostOptions
            {
                Window = window,
                Frames = options.Frames,
                // A measured run counts its frames to the end, whatever has the focus.
                PauseWhenInactive = options.Frames == null,
                ScreenshotPath = options.Screenshot is { } s ? Path.GetFullPath(s) : null,
                VerboseNativeLog = options.Log,
                Profile = options.Log,
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"CityRider: {e.Message}");
            return ExitNoDisplay;
        }

        // Disposed after the finally below, so a signal during shutdown is still caught and cannot
        // cut the cleanup short.
        using var stopOnSignal = StopOnSignals(host);
        InputRecorder? recorder = null;
        try
        {
            host.WindowChanged += ws => ws.Save(store);
            loop.Scenes.PersistentScene.AddService<Game.Ui.IDisplayOptions>(new DisplayBridge(host));
            if (options.Clicks.Count > 0) loop.InputSource = new ScriptedPointer(loop.InputSource, options.Clicks);
            if (options.Record is { } recordPath)
            {
                // The header takes the merged window values, not the flags, so a replay gets real
                // sizes even when the run was started without --width or --height.
                var header = Replays.Header(sceneName, replay.Seed, replay.CitySeed, window.Width, window.Height, window.Fullscreen, options.Dev,
                    Application.Version, replay.Progress ?? new Dictionary<string, byte[]>());
                // Returning from the catch still passes through the finally, which closes the
                // host.
                try { recorder = InputRecording.Record(loop, recordPath, header); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Console.Error.WriteLine($"CityRider: cannot record to {recordPath}: {e.Message}");
                    return ExitFailed;
                }
            }
            if (replay.Player is { } player)
            {
                InputRecording.Play(loop, player);
                // The replay ends itself: once the player has no more input, the window is asked
                // to close as if the user had done it.
                loop.AddEndOfFrame(() => { if (player.IsFinished) host.RequestClose(); });
                if (player.Truncated)
                    Console.Error.WriteLine($"CityRider: the recording was not closed by its run; replaying its {player.FrameCount} whole frames.");
            }
            // Attached before the first scene loads, so that its appearance can be timed too.
            if (options.Frames != null) SceneTimes.Attach(loop);
            loop.Scenes.LoadScene(sceneName);
            // Blocks until the window closes. What follows reads the host's figures and the
            // scenes' bodies, so it has to stay ahead of the Dispose in the finally.
            host.Run();
            if (options.Frames != null)
            {
                Console.Out.WriteLine(host.Stats.Summary());
                Console.Out.WriteLine(host.Stats.Breakdown());
            }
            // Printed by the recording run and by its replay, so the two lines can be compared:
            // the same hash after the same number of frames means the bodies ended in the same
            // state.
            if (recorder != null || replay.Player != null)
                Console.Out.WriteLine(Replays.HashLine(BodyStateHash.Of(loop.Scenes), loop.Clock.FrameCount));
            // A failed screenshot does not stop the run; it shows only in the exit code.
            return host.ScreenshotFailed ? ExitFailed : ExitOk;
        }
        finally
        {
            recorder?.Dispose();
            host.Dispose();
        }
    }

    /// <summary>Ctrl+C and a polite kill close the window the normal way, so progress is saved.</summary>
    static Registrations StopOnSignals(RaylibHost host)
    {
        // The registrations are held until the end because one that is garbage collected stops
        // handling its signal.
        var regs = new List<IDisposable>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            // A signal the platform does not support is skipped and the other is still registered.
            try
            {
                regs.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    // Without this the default action would end the process before the finally
                    // blocks ran. The handler runs on another thread, so it only asks for the
                    // close and leaves the work to the loop.
                    ctx.Cancel = true;
                    host.RequestClose();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(regs);
    }

    sealed class Registrations(List<IDisposable> items) : IDisposable
    {
        public void Dispose() { foreach (var r in items) r.Dispose(); }
    }

    /// <summary>
    /// Returns null when there is no file to close, either because none was asked for or because it
    /// could not be opened; the latter costs only the file, not the run.
    /// </summary>
    static LogFile? ConfigureLog(AppOptions options)
    {
        Log.MinimumLevel = options.Log ? LogLevel.Info : LogLevel.Warning;
        if (!options.Log || options.LogFile == null) return null;
        StreamWriter writer;
        try
        {
            // Appending keeps the lines of earlier runs, and flushing after each write keeps the
            // last lines if the process dies.
            writer = new StreamWriter(options.LogFile, append: true) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"CityRider: the log file {options.LogFile} cannot be written ({e.Message}); logging to the terminal only.");
            return null;
        }
        // StreamWriter is not thread-safe, so the lock keeps lines logged from different threads
        // whole.
        var gate = new object();
        // This sink replaces the terminal one, so it has to write to the terminal itself; only the
        // file's lines carry a time.
        Log.SetSink((level, message) =>
        {
            var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            Console.Error.WriteLine(prefix + message);
            lock (gate) writer.WriteLine($"{TimeProvider.System.GetLocalNow():yyyy-MM-dd HH:mm:ss.fff} {prefix}{message}");
        });
        return new LogFile(writer);
    }

    sealed class LogFile(StreamWriter writer) : IDisposable
    {
        public void Dispose()
        {
            Log.SetSink(null); // back to the terminal before the file closes
            writer.Dispose();
        }
    }
}

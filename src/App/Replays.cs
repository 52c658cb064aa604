using System.Globalization;
using Engine.Input;
using Engine.Storage;

namespace App;

/// <summary>
/// What --record puts in a recording's header beside the input, and how --replay starts the same
/// run from it: the scene, both seeds, the window size and the saved progress the run began with
/// (replayed from a private copy, so a replay never changes the player's own progress).
/// </summary>
public static class Replays
{
    public const string CitySeedOption = "citySeed", WidthOption = "width", HeightOption = "height",
        FullscreenOption = "fullscreen", GameVersionOption = "game", DevOption = "dev";

    // Only these names are ever written back from a recording; anything else in it is ignored.
    static readonly string[] ProgressFiles = [PersistentStore.FileName, PersistentStore.FileName + "-wal"];

    public static bool TryLoad(string path, out InputPlayer player, out string error)
    {
        player = null!;
        error = "";
        try
        {
            player = InputPlayer.Load(path);
            return true;
        }
        catch (InvalidDataException e) { error = $"cannot replay {path}: {e.Message}"; }
        catch (Engine.Storage.FileRefusedException e) { error = $"cannot replay: {e.Message}"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot replay {path}: the file cannot be read ({e.Message}).";
        }
        return false;
    }

    /// <summary>The command line the recorded run had, as far as it shapes the simulation.</summary>
    public static AppOptions StartupOptions(AppOptions options, RecordingHeader header)
    {
        static int? Int(string? s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;
        return options with
        {
            Scene = header.Scene,
            Width = Int(header.Option(WidthOption)),
            Height = Int(header.Option(HeightOption)),
            Fullscreen = header.Option(FullscreenOption) == "1",
            // A run that used the development shortcuts replays with them.
            Dev = options.Dev || header.Option(DevOption) == "1",
        };
    }

    public static int? CitySeed(RecordingHeader header) =>
        int.TryParse(header.Option(CitySeedOption), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;

    public static RecordingHeader Header(string scene, int seed, int citySeed, int width, int height, bool fullscreen, bool dev,
        string gameVersion, IReadOnlyDictionary<string, byte[]> progress) => new()
    {
        Scene = scene,
        Seed = seed,
        Options = new Dictionary<string, string>
        {
            [CitySeedOption] = citySeed.ToString(CultureInfo.InvariantCulture),
            [WidthOption] = width.ToString(CultureInfo.InvariantCulture),
            [HeightOption] = height.ToString(CultureInfo.InvariantCulture),
            [FullscreenOption] = fullscreen ? "1" : "0",
            [DevOption] = dev ? "1" : "0",
            [GameVersionOption] = gameVersion,
        },
        Attachments = progress,
    };

    /// <summary>The saved progress files as they are before the run opens them.</summary>
    public static Dictionary<string, byte[]> SnapshotProgress(string? dataDir)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var dir = dataDir ?? PersistentStore.DefaultDataDirectory();
        if (dir == null) return files;
        foreach (var name in ProgressFiles)
        {
            var path = Path.Combine(dir, name);
            if (!File.Exists(path)) continue;
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var copy = new MemoryStream();
            f.CopyTo(copy);
            files[name] = copy.ToArray();
        }
        return files;
    }

    /// <summary>A fresh private folder holding the progress the recorded run started from.</summary>
    public static string RestoreProgress(RecordingHeader header)
    {
        var dir = Directory.CreateTempSubdirectory("cityrider-replay-").FullName;
        foreach (var name in ProgressFiles)
            if (header.Attachments.TryGetValue(name, out var bytes)) File.WriteAllBytes(Path.Combine(dir, name), bytes);
        return dir;
    }

    public static void RemoveFolder(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static string HashLine(ulong hash, long frames) =>
        FormattableString.Invariant($"body state hash {BodyStateHash.Format(hash)} after {frames} frames");
}

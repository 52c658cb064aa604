using System.Reflection;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Ui;

namespace Game.Services;

/// <summary>
/// What the build says about itself: the version text and the build number the update check
/// compares with the published one. Read from "BuildRuntimeInfoSettings.json", embedded in the
/// game's assemblies or beside the executable, written by the build:
/// <c>{"Version": "1.0.3", "BuildId": 103}</c>.
/// </summary>
public sealed class BuildInfo
{
    public const string ResourceName = "BuildRuntimeInfoSettings";

    const string MissingMessage = "You need create asset file before build from context menu \"Assets/Create/Build runtime info settings\"";

    static BuildInfo? _instance;
    static Func<BuildInfo?> _loader = Load;

    public string Version { get; init; } = "";
    public int BuildId { get; init; }

    /// <summary>The record, loaded on first use; null (with an error in the log) when the build has
    /// none, and the next use tries again.</summary>
    public static BuildInfo? Instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = _loader();
            if (_instance == null) Log.Error(MissingMessage);
            return _instance;
        }
    }

    /// <summary>Replaces the record (start-up code that reads it elsewhere; tests). Null forgets it.</summary>
    public static void Register(BuildInfo? info) => _instance = info;

    /// <summary>Where the record comes from (tests of a build without one); null restores the build's own.</summary>
    internal static void UseLoader(Func<BuildInfo?>? loader) => _loader = loader ?? Load;

    static BuildInfo? Load()
    {
        var file = ResourceName + ".json";
        foreach (var assembly in new[] { Assembly.GetEntryAssembly(), typeof(BuildInfo).Assembly })
        {
            if (assembly == null) continue;
            foreach (var name in assembly.GetManifestResourceNames())
            {
                if (!name.EndsWith(file, StringComparison.Ordinal)) continue;
                using var stream = assembly.GetManifestResourceStream(name);
                if (stream != null && Parse(stream) is { } fromResource) return fromResource;
            }
        }
        var beside = Path.Combine(AppContext.BaseDirectory, file);
        if (File.Exists(beside))
        {
            try
            {
                using var stream = File.OpenRead(beside);
                return Parse(stream);
            }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    /// <summary>Reads the record's JSON; null when it is not a record.</summary>
    public static BuildInfo? Parse(Stream json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(nameof(BuildId), out var id) || !id.TryGetInt32(out var buildId)) return null;
            string version = root.TryGetProperty(nameof(Version), out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
            return new BuildInfo { Version = version, BuildId = buildId };
        }
        catch (JsonException) { return null; }
    }
}

/// <summary>A label that shows the running build's number.</summary>
public class BuildIdView : Behaviour
{
    /// <summary>The label; the one on this object unless set.</summary>
    public Text? Label;

    protected override void Start()
    {
        var label = Label ??= GetComponent<Text>();
        if (label == null) return;
        label.Value = "Build ID: ***";
        if (BuildInfo.Instance is { } info) label.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Build ID: {0}", info.BuildId);
    }
}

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

    internal const string MissingMessage = "You need create asset file before build from context menu \"Assets/Create/Build runtime info settings\"";

    public string Version { get; init; } = "";
    public int BuildId { get; init; }

    /// <summary>The record embedded in the game's assemblies or beside the executable; null when the build has none.</summary>
    public static BuildInfo? Load()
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

/// <summary>
/// The run's build record: loaded on first use; null (with an error in the log) when the build
/// has none, and the next use tries again. Held by the persistent scene.
/// </summary>
public sealed class BuildInfoSource
{
    readonly Func<BuildInfo?> _load;
    BuildInfo? _info;

    /// <param name="load">Where the record comes from; the build's own when null.</param>
    public BuildInfoSource(Func<BuildInfo?>? load = null) => _load = load ?? BuildInfo.Load;

    /// <summary>A source that already has <paramref name="info"/> (start-up code that reads it elsewhere; tests).</summary>
    public BuildInfoSource(BuildInfo info) : this(() => info) => _info = info;

    /// <summary>The source of the run <paramref name="scene"/> belongs to, made on first use.</summary>
    public static BuildInfoSource For(Scene scene) => scene.Manager.PersistentScene.GetService(static _ => new BuildInfoSource());

    public BuildInfo? Info
    {
        get
        {
            if (_info != null) return _info;
            _info = _load();
            if (_info == null) Log.Error(BuildInfo.MissingMessage);
            return _info;
        }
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
        if (SceneObject.Scene is { } scene && BuildInfoSource.For(scene).Info is { } info) label.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Build ID: {0}", info.BuildId);
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Diagnostics;

namespace Game.Services;

/// <summary>
/// Deployment settings of the online services: addresses and keys that differ between builds and
/// must never be compiled in. Read from "services.json" (a JSON object of names and values) in the
/// app folder, then in the user's data folder (which wins), and from environment variables named
/// "CITYRIDER_" plus the setting in upper snake case ("RemoteConfigUrl" is
/// CITYRIDER_REMOTE_CONFIG_URL), which win over both files. Values are never logged.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";
    public const string EnvironmentPrefix = "CITYRIDER_";
    const int MaxFileBytes = 64 * 1024;

    /// <summary>Address of the remote configuration document.</summary>
    public const string RemoteConfigUrl = "RemoteConfigUrl";

    /// <summary>Seconds to wait for the remote configuration (default 10).</summary>
    public const string RemoteConfigTimeoutSeconds = "RemoteConfigTimeoutSeconds";

    /// <summary>The store's product-page address that the application identifier is appended to.</summary>
    public const string StorePagePrefix = "StorePagePrefix";

    /// <summary>Folder address the promotions are served from ("promo0.png", "promo0.txt", ...).</summary>
    public const string CrossPromotionBaseUrl = "CrossPromotionBaseUrl";

    /// <summary>Addresses of the advertising-status and banner-status texts; queried only when both are set.</summary>
    public const string AdsStatusUrl = "AdsStatusUrl", BannerStatusUrl = "BannerStatusUrl";

    /// <summary>The attribution kit's application key (16 lowercase hexadecimal characters).</summary>
    public const string AttributionAppKey = "AttributionAppKey";

    readonly Dictionary<string, string> _values;
    readonly Func<string, string?>? _environment;

    ServiceSettings(Dictionary<string, string> values, Func<string, string?>? environment)
    {
        _values = values;
        _environment = environment;
    }

    /// <summary>The settings of the run <paramref name="scene"/> belongs to: the ones registered in its
    /// persistent scene, else read from the files and the environment on first use and kept there.</summary>
    public static ServiceSettings For(Engine.Scene.Scene scene) => scene.Manager.PersistentScene.GetService(static _ => Load());

    /// <summary>The settings of the run <paramref name="component"/> belongs to; read afresh for an object outside every scene.</summary>
    public static ServiceSettings For(Engine.Scene.Component component) =>
        component.SceneObject.Scene is { } scene ? For(scene) : Load();

    /// <summary>Settings from the files and the environment.</summary>
    public static ServiceSettings Load(string? appDirectory = null, string? dataDirectory = null, Func<string, string?>? environment = null)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        ReadFile(Path.Combine(appDirectory ?? AppContext.BaseDirectory, FileName), values);
        // The folder of the open store (it follows --data-dir), else the default data folder.
        var data = dataDirectory ?? Kits.KitDataFolder.Resolve();
        if (!string.IsNullOrEmpty(data)) ReadFile(Path.Combine(data, FileName), values);
        return new ServiceSettings(values, environment ?? Environment.GetEnvironmentVariable);
    }

    /// <summary>Settings given in code, without files or environment (tests, tools).</summary>
    public static ServiceSettings FromValues(IReadOnlyDictionary<string, string> values) =>
        new(new Dictionary<string, string>(values, StringComparer.Ordinal), null);

    public static ServiceSettings Empty => FromValues(new Dictionary<string, string>());

    /// <summary>The setting, or null when it is not set (or set to an empty text).</summary>
    public string? Get(string name)
    {
        var fromEnvironment = _environment?.Invoke(EnvironmentName(name));
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment.Trim();
        return _values.TryGetValue(name, out var v) && !string.IsNullOrWhiteSpace(v) ? v.Trim() : null;
    }

    public float GetFloat(string name, float fallback) =>
        float.TryParse(Get(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : fallback;

    /// <summary>"RemoteConfigUrl" → "CITYRIDER_REMOTE_CONFIG_URL".</summary>
    public static string EnvironmentName(string name)
    {
        var sb = new StringBuilder(EnvironmentPrefix, EnvironmentPrefix.Length + name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsUpper(c) && i > 0 && (char.IsLower(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1]) && char.IsUpper(name[i - 1]))))
                sb.Append('_');
            sb.Append(char.IsLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        }
        return sb.ToString();
    }

    static void ReadFile(string path, Dictionary<string, string> into)
    {
        try
        {
            if (Engine.Storage.BoundedFile.KindOf(path) == Engine.Storage.PathKind.Missing) return;
            using var doc = JsonDocument.Parse(Engine.Storage.BoundedFile.ReadAllText(path, MaxFileBytes), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Service settings file '{path}' is not a JSON object; ignored.");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string? text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text != null) into[p.Name] = text;
            }
        }
        catch (JsonException)
        {
            Log.Warning($"Service settings file '{path}' is not valid JSON; ignored.");
        }
        catch (Engine.Storage.FileRefusedException e)
        {
            Log.Warning($"Service settings file ignored: {e.Message}");
        }
        catch (IOException e)
        {
            Log.Warning($"Service settings file '{path}' could not be read ({e.GetType().Name}); ignored.");
        }
        catch (UnauthorizedAccessException)
        {
            Log.Warning($"Service settings file '{path}' could not be read (no permission); ignored.");
        }
    }

    // Names only: the values may be secrets.
    public override string ToString() => $"ServiceSettings [{string.Join(", ", _values.Keys.Order(StringComparer.Ordinal))}]";
}

using System.Globalization;
using System.Text.Json;
using Engine.Diagnostics;

namespace Kits.Attribution;

/// <summary>Start-up options of the attribution kit. Every flag is off unless set.</summary>
public sealed class AttributionConfig
{
    public bool LogEnabled { get; set; }
    public bool DebugMode { get; set; }
    public bool DataProtectionRegion { get; set; }
    public bool AdPersonalizationEnabled { get; set; }
    public bool AdUserDataEnabled { get; set; }
    public bool Report2GEnabled { get; set; }
    public bool ChildDirected { get; set; }
    public bool KidsApp { get; set; }
    public bool DeferredDeepLinkEnabled { get; set; }
    /// <summary>Seconds to wait for a tracking-permission prompt; 0 waits for none.</summary>
    public int TrackingPromptWaitSeconds { get; set; }
    public string? SocialAppId { get; set; }

    /// <summary>Initialisation finished: 0 on success, otherwise an error code.</summary>
    public Action<int>? InitCompleted { get; set; }

    /// <summary>Attribution arrived: 0 and the attribution data, or an error code and null.</summary>
    public Action<int, IReadOnlyDictionary<string, object>?>? AttributionReceived { get; set; }
}

/// <summary>The kit's remote-configuration option.</summary>
public sealed class AttributionRemoteConfig
{
    public bool Enabled { get; set; }
    public IReadOnlyDictionary<string, object>? CustomProperties { get; set; }
}

/// <summary>One paid ad impression as the kit records it.</summary>
public sealed record AdImpressionRecord(
    string AdNetworkPlatform,
    string MediationPlatform,
    string? AdNetworkAppId,
    string AdNetworkPlacementId,
    int AdType,
    double Ecpm,
    string CurrencyType,
    bool IsRenderSuccess,
    IReadOnlyDictionary<string, object>? CustomProperties = null);

/// <summary>
/// The attribution kit. There is no attribution server here: the kit checks its application
/// key, reports success on the main loop shortly after start-up with an "organic" install, and
/// records its start-up and every ad impression as JSON lines in "attribution.jsonl" in the data
/// folder. The application key is never written or logged.
/// </summary>
public sealed class AttributionSdk : IDisposable
{
    public const string FileName = "attribution.jsonl";

    /// <summary>Codes the start-up callback reports.</summary>
    public const int Success = 0, InvalidAppKey = 101, NotPreInitialized = 102;

    readonly JsonLinesFile _file;
    string? _preInitKey;

    public AttributionSdk(string? dataDirectory) => _file = new JsonLinesFile(dataDirectory, FileName);

    public string? FilePath => _file.Path;

    /// <summary>Real-time delay before the start-up callbacks arrive.</summary>
    public int CallbackDelayMs { get; set; } = 500;

    public bool IsPreInitialized => _preInitKey != null;
    public bool IsInitialized { get; private set; }
    public int ImpressionCount { get; private set; }

    /// <summary>An application key is 16 lowercase hexadecimal characters.</summary>
    public static bool IsValidAppKey(string? key)
    {
        if (key is not { Length: 16 }) return false;
        foreach (char c in key) if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }

    public void PreInit(string appKey)
    {
        _preInitKey = appKey ?? "";
        bool valid = IsValidAppKey(appKey);
        _file.Append(w =>
        {
            w.WriteString("event", "preinit");
            w.WriteBoolean("appKeyValid", valid);
        });
    }

    public void Init(string appKey, AttributionConfig config, AttributionRemoteConfig? remoteConfig = null)
    {
        ArgumentNullException.ThrowIfNull(config);
        int code = !IsPreInitialized ? NotPreInitialized
            : !IsValidAppKey(appKey) || !string.Equals(appKey, _preInitKey, StringComparison.Ordinal) ? InvalidAppKey
            : Success;
        IsInitialized = code == Success;
        _file.Append(w =>
        {
            w.WriteString("event", "init");
            w.WriteNumber("code", code);
            w.WriteBoolean("logEnabled", config.LogEnabled);
            w.WriteBoolean("debugMode", config.DebugMode);
            w.WriteBoolean("dataProtectionRegion", config.DataProtectionRegion);
            w.WriteBoolean("adPersonalization", config.AdPersonalizationEnabled);
            w.WriteBoolean("adUserData", config.AdUserDataEnabled);
            w.WriteBoolean("report2G", config.Report2GEnabled);
            w.WriteBoolean("childDirected", config.ChildDirected);
            w.WriteBoolean("kidsApp", config.KidsApp);
            w.WriteBoolean("deferredDeepLink", config.DeferredDeepLinkEnabled);
            w.WriteNumber("trackingPromptWaitSeconds", config.TrackingPromptWaitSeconds);
            w.WriteBoolean("remoteConfig", remoteConfig?.Enabled ?? false);
        });
        if (config.LogEnabled)
            Log.Info(code == Success ? "Attribution kit started." : $"Attribution kit did not start (code {code.ToString(CultureInfo.InvariantCulture)}).");

        ServiceLoop.After(CallbackDelayMs, () =>
        {
            config.InitCompleted?.Invoke(code);
            if (code == Success)
                config.AttributionReceived?.Invoke(Success, new Dictionary<string, object> { ["attribution"] = "organic" });
        });
    }

    /// <summary>Records one impression; it is kept whether or not start-up succeeded.</summary>
    public void TrackAdImpression(AdImpressionRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        ImpressionCount++;
        bool initialized = IsInitialized;
        _file.Append(w =>
        {
            w.WriteString("event", "impression");
            w.WriteBoolean("initialized", initialized);
            w.WriteString("adNetworkPlatform", record.AdNetworkPlatform);
            w.WriteString("mediationPlatform", record.MediationPlatform);
            if (record.AdNetworkAppId == null) w.WriteNull("adNetworkAppId"); else w.WriteString("adNetworkAppId", record.AdNetworkAppId);
            w.WriteString("adNetworkPlacementId", record.AdNetworkPlacementId);
            w.WriteNumber("adType", record.AdType);
            if (double.IsFinite(record.Ecpm)) w.WriteNumber("ecpm", record.Ecpm); else w.WriteNull("ecpm");
            w.WriteString("currency", record.CurrencyType);
            w.WriteBoolean("rendered", record.IsRenderSuccess);
            if (record.CustomProperties is { Count: > 0 } custom)
            {
                w.WriteStartObject("custom");
                foreach (var (k, v) in custom) w.WriteString(k, JsonLinesFile.Clip(Convert.ToString(v, CultureInfo.InvariantCulture), 256));
                w.WriteEndObject();
            }
        });
    }

    public void Dispose() => _file.Dispose();
}

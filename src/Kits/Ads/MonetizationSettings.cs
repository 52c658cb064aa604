using System.Text.Json;
using Engine.Diagnostics;
using Engine.Storage;

namespace Kits.Ads;

/// <summary>The five ad unit identifiers of one ad configuration.</summary>
public sealed record AdUnitSet(string Banner, string MRec, string Interstitial, string Rewarded, string AppOpen)
{
    public IEnumerable<string> All() => [Banner, MRec, Interstitial, Rewarded, AppOpen];
}

/// <summary>
/// Deployment settings of advertising and attribution: ad unit identifiers, SDK keys, banner
/// places and the labels sent with analytics. A development build runs on the defaults here;
/// a deployment puts a "monetization.json" in the data folder (or names a file in
/// CITYRIDER_MONETIZATION_FILE), and the two keys can also come from CITYRIDER_AD_SDK_KEY and
/// CITYRIDER_ATTRIBUTION_APP_KEY. A value that is missing or malformed keeps its default with a
/// warning that names the setting, never its value; the keys are never logged.
/// </summary>
public sealed class MonetizationSettings
{
    public const string FileName = "monetization.json";
    /// <summary>A hand-written settings file is a few hundred bytes; anything past this is not one.</summary>
    public const int MaxFileBytes = 256 * 1024;
    public const string FileVariable = "CITYRIDER_MONETIZATION_FILE";
    public const string AdSdkKeyVariable = "CITYRIDER_AD_SDK_KEY";
    public const string AttributionKeyVariable = "CITYRIDER_ATTRIBUTION_APP_KEY";


    /// <summary>Use the test ad units rather than the production ones.</summary>
    public bool UseTestAdUnits { get; set; } = true;

    public AdUnitSet ProductionAdUnits { get; set; } = new(
        "4be1a07c93d2e815", "a07d3c5e91b248f6", "c3e9f0125b8a7d46", "e81d4b6a09c3f275", "9f26c1d8e04b7a35");

    public AdUnitSet TestAdUnits { get; set; } = new(
        "0b1a2c3d4e5f6071", "1c2b3a4d5e6f7082", "2d3c4b5a6e7f8093", "3e4d5c6b7a8f90a4", "4f5e6d7c8b9a0b15");

    public BannerPosition BannerPosition { get; set; } = BannerPosition.BottomCenter;
    public AdViewPosition MRecPosition { get; set; } = AdViewPosition.TopLeft;

    /// <summary>Secret: the mediation SDK's initialisation key.</summary>
    public string AdSdkKey { get; set; } = "dev-build-sim-key";

    /// <summary>Secret: the attribution kit's application key, 16 lowercase hexadecimal characters; none is built in, a deployment sets it.</summary>
    public string AttributionAppKey { get; set; } = "";

    /// <summary>Network label of the ad events the mediation handler sends to analytics.</summary>
    public string AdNetworkLabel { get; set; } = "SimMediation";

    /// <summary>Network label of the reward events.</summary>
    public string RewardNetworkLabel { get; set; } = "SimNetwork";

    /// <summary>The "ad_platform" of impression events.</summary>
    public string MediationVendorLabel { get; set; } = "SimMediation";

    /// <summary>The mediation platform named in attribution impression records.</summary>
    public string MediationLabel { get; set; } = "SIMMEDIATION";

    // The simulated network, for play-testing fill and latency without code changes.
    public int SimLoadLatencyMs { get; set; } = 1000;
    public double SimFillRate { get; set; } = 1.0;
    public int SimSeed { get; set; } = 1;
    public float SimRewardedSeconds { get; set; } = 5f;
    public float SimInterstitialCloseSeconds { get; set; } = 3f;

    /// <summary>Where the settings came from ("defaults" or a file path), for diagnostics.</summary>
    public string Source { get; private set; } = "defaults";

    public AdUnitSet ActiveAdUnits => UseTestAdUnits ? TestAdUnits : ProductionAdUnits;

    /// <summary>
    /// Reads the settings: the file named by <see cref="FileVariable"/>, else
    /// <see cref="FileName"/> in <paramref name="dataDirectory"/>, else the defaults; then the
    /// key variables. <paramref name="environment"/> reads a variable (the process environment
    /// when null).
    /// </summary>
    public static MonetizationSettings Load(string? dataDirectory, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var s = new MonetizationSettings();
        string? path = environment(FileVariable);
        if (string.IsNullOrWhiteSpace(path) && !string.IsNullOrWhiteSpace(dataDirectory))
            path = Path.Combine(dataDirectory, FileName);
        if (!string.IsNullOrWhiteSpace(path) && BoundedFile.KindOf(path) != PathKind.Missing) s.ReadFile(path);

        if (environment(AdSdkKeyVariable) is { Length: > 0 } sdkKey)
        {
            if (IsValidSdkKey(sdkKey)) s.AdSdkKey = sdkKey;
            else Log.Warning($"Ignoring {AdSdkKeyVariable}: it is not a valid key.");
        }
        if (environment(AttributionKeyVariable) is { Length: > 0 } appKey)
        {
            if (Attribution.AttributionSdk.IsValidAppKey(appKey)) s.AttributionAppKey = appKey;
            else Log.Warning($"Ignoring {AttributionKeyVariable}: it is not 16 lowercase hexadecimal characters.");
        }
        return s;
    }

    void ReadFile(string path)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(BoundedFile.ReadAllText(path, MaxFileBytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (FileRefusedException e)
        {
            Log.Warning($"Monetization settings ignored: {e.Message} The development defaults are used.");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Monetization settings in {path} cannot be read ({e.GetType().Name}); the development defaults are used.");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Monetization settings in {path} are not a JSON object; the development defaults are used.");
                return;
            }
            Source = path;
            Bool(root, "useTestAdUnits", v => UseTestAdUnits = v);
            Units(root, "productionAdUnits", ProductionAdUnits, v => ProductionAdUnits = v);
            Units(root, "testAdUnits", TestAdUnits, v => TestAdUnits = v);
            Enum<BannerPosition>(root, "bannerPosition", v => BannerPosition = v);
            Enum<AdViewPosition>(root, "mrecPosition", v => MRecPosition = v);
            Text(root, "adSdkKey", IsValidSdkKey, v => AdSdkKey = v);
            Text(root, "attributionAppKey", Attribution.AttributionSdk.IsValidAppKey, v => AttributionAppKey = v);
            Text(root, "adNetworkLabel", IsValidLabel, v => AdNetworkLabel = v);
            Text(root, "rewardNetworkLabel", IsValidLabel, v => RewardNetworkLabel = v);
            Text(root, "mediationVendorLabel", IsValidLabel, v => MediationVendorLabel = v);
            Text(root, "mediationLabel", IsValidLabel, v => MediationLabel = v);
            if (root.TryGetProperty("simulation", out var sim) && sim.ValueKind == JsonValueKind.Object)
            {
                Number(sim, "simulation.loadLatencyMs", "loadLatencyMs", 0, 60_000, v => SimLoadLatencyMs = (int)v);
                Number(sim, "simulation.fillRate", "fillRate", 0, 1, v => SimFillRate = v);
                Number(sim, "simulation.seed", "seed", int.MinValue, int.MaxValue, v => SimSeed = (int)v);
                Number(sim, "simulation.rewardedSeconds", "rewardedSeconds", 0.5, 120, v => SimRewardedSeconds = (float)v);
                Number(sim, "simulation.interstitialCloseSeconds", "interstitialCloseSeconds", 0, 60, v => SimInterstitialCloseSeconds = (float)v);
            }
        }
    }

    static void Warn(string setting) => Log.Warning($"Monetization setting '{setting}' is malformed; its default is used.");

    static void Bool(JsonElement o, string name, Action<bool> set)
    {
        if (!o.TryGetProperty(name, out var v)) return;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) set(v.GetBoolean());
        else Warn(name);
    }

    static void Text(JsonElement o, string name, Func<string, bool> valid, Action<string> set)
    {
        if (!o.TryGetProperty(name, out var v)) return;
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && valid(s)) set(s);
        else Warn(name);
    }

    static void Enum<T>(JsonElement o, string name, Action<T> set) where T : struct, System.Enum
    {
        if (!o.TryGetProperty(name, out var v)) return;
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), ignoreCase: true, out var e) && System.Enum.IsDefined(e)) set(e);
        else Warn(name);
    }

    static void Number(JsonElement o, string setting, string name, double min, double max, Action<double> set)
    {
        if (!o.TryGetProperty(name, out var v)) return;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d >= min && d <= max) set(d);
        else Warn(setting);
    }

    static void Units(JsonElement o, string name, AdUnitSet fallback, Action<AdUnitSet> set)
    {
        if (!o.TryGetProperty(name, out var v)) return;
        if (v.ValueKind != JsonValueKind.Object) { Warn(name); return; }
        string Get(string field, string def)
        {
            if (!v.TryGetProperty(field, out var f)) return def;
            if (f.ValueKind == JsonValueKind.String && f.GetString() is { } s && IsValidAdUnitId(s)) return s;
            Warn(name + "." + field);
            return def;
        }
        set(new AdUnitSet(Get("banner", fallback.Banner), Get("mrec", fallback.MRec), Get("interstitial", fallback.Interstitial),
            Get("rewarded", fallback.Rewarded), Get("appOpen", fallback.AppOpen)));
    }

    /// <summary>1 to 64 characters of letters, digits, '-' and '_'.</summary>
    public static bool IsValidAdUnitId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64) return false;
        foreach (char c in id) if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_')) return false;
        return true;
    }

    static bool IsValidSdkKey(string key) => key.Length is > 0 and <= 256 && key.All(c => c is > ' ' and < (char)127);

    static bool IsValidLabel(string label) => label.Length is > 0 and <= 32 && label.All(c => c is >= ' ' and < (char)127);

    /// <summary>Never shows the keys.</summary>
    public override string ToString() =>
        $"MonetizationSettings(source: {Source}, test units: {UseTestAdUnits}, keys: hidden)";
}

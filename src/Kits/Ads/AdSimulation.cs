namespace Kits.Ads;

/// <summary>
/// How the simulated ad network behaves: how long a load takes, how often it fills, how long
/// the full-screen ads run and what an impression pays. Tests script the outcome of single
/// loads with <see cref="ScriptLoads"/>; scripted outcomes are used before the fill rate.
/// </summary>
public sealed class AdSimulation
{
    readonly Dictionary<string, Queue<bool>> _scripted = new(StringComparer.Ordinal);
    readonly Dictionary<AdFormatKind, double> _fill = new();
    Random _random;
    int _seed;

    public AdSimulation(int seed = 1)
    {
        _seed = seed;
        _random = new Random(seed);
    }

    /// <summary>Builds the network a deployment's settings describe; only their ad units fill.</summary>
    public static AdSimulation FromSettings(MonetizationSettings settings)
    {
        var sim = new AdSimulation(settings.SimSeed)
        {
            LoadLatencyMs = settings.SimLoadLatencyMs,
            FillRate = settings.SimFillRate,
            RewardedSeconds = settings.SimRewardedSeconds,
            InterstitialCloseSeconds = settings.SimInterstitialCloseSeconds,
        };
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in settings.ProductionAdUnits.All()) known.Add(id);
        foreach (var id in settings.TestAdUnits.All()) known.Add(id);
        sim.KnownAdUnits = known;
        return sim;
    }

    public int Seed
    {
        get => _seed;
        set { _seed = value; _random = new Random(value); }
    }

    /// <summary>Real time a load (and the SDK's start-up) takes.</summary>
    public int LoadLatencyMs { get; set; } = 1000;
    public int InitLatencyMs { get; set; } = 300;

    /// <summary>Chance 0..1 that a load fills, for every format without its own rate.</summary>
    public double FillRate { get; set; } = 1.0;

    public void SetFillRate(AdFormatKind format, double rate) => _fill[format] = Math.Clamp(rate, 0.0, 1.0);

    public double FillRateOf(AdFormatKind format) => _fill.TryGetValue(format, out var r) ? r : Math.Clamp(FillRate, 0.0, 1.0);

    /// <summary>Ad units the network serves; null serves any.</summary>
    public IReadOnlySet<string>? KnownAdUnits { get; set; }

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseSeconds { get; set; } = 3f;

    /// <summary>Length of a rewarded video, seconds.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Seconds before an app-open ad can be dismissed.</summary>
    public float AppOpenCloseSeconds { get; set; } = 1f;

    /// <summary>A shown banner or medium rectangle shows a new ad (and pays again) this often.</summary>
    public float BannerRefreshSeconds { get; set; } = 30f;

    public string NetworkName { get; set; } = "SimNetwork";

    public AdReward Reward { get; set; } = new("reward", 1);

    /// <summary>US dollars one impression of each format pays.</summary>
    public double RevenueOf(AdFormatKind format) => format switch
    {
        AdFormatKind.Banner => BannerRevenue,
        AdFormatKind.MRec => MRecRevenue,
        AdFormatKind.Interstitial => InterstitialRevenue,
        AdFormatKind.Rewarded => RewardedRevenue,
        _ => AppOpenRevenue,
    };

    public double BannerRevenue { get; set; } = 0.0004;
    public double MRecRevenue { get; set; } = 0.0012;
    public double InterstitialRevenue { get; set; } = 0.012;
    public double RewardedRevenue { get; set; } = 0.025;
    public double AppOpenRevenue { get; set; } = 0.006;

    /// <summary>The next loads of <paramref name="adUnitId"/> fill (true) or fail (false) in this order.</summary>
    public void ScriptLoads(string adUnitId, params bool[] outcomes)
    {
        if (!_scripted.TryGetValue(adUnitId, out var q)) _scripted[adUnitId] = q = new Queue<bool>();
        foreach (var o in outcomes) q.Enqueue(o);
    }

    internal bool IsKnown(string adUnitId) => KnownAdUnits is not { Count: > 0 } known || known.Contains(adUnitId);

    internal bool NextFill(string adUnitId, AdFormatKind format)
    {
        if (_scripted.TryGetValue(adUnitId, out var q) && q.Count > 0) return q.Dequeue();
        double rate = FillRateOf(format);
        return rate >= 1.0 || (rate > 0.0 && _random.NextDouble() < rate);
    }
}

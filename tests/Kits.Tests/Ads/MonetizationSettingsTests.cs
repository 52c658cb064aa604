/*
 * Checks how MonetizationSettings.Load combines built-in defaults, a JSON file and environment
 * variables. Each test writes its file, if any, into a temporary folder and passes the environment
 * as a lookup function, so the real process environment is not needed. Expected fallbacks are read
 * from a new MonetizationSettings instead of being repeated here, so a changed default does not
 * break those checks.
 */
using Engine.Diagnostics;
using Kits.Ads;

namespace Kits.Tests.Ads;

public class MonetizationSettingsTests
{
    /// <summary>
    /// A name that is not listed makes FirstOrDefault return an empty tuple whose value is null,
    /// which is how an unset variable looks to Load.
    /// </summary>
    static Func<string, string?> Env(params (string name, string value)[] vars) =>
        name => vars.FirstOrDefault(v => v.name == name).value;

    [Fact]
    public void Without_a_file_a_development_build_runs_on_test_units_and_has_no_attribution_key()
    {
        using var dir = new TempFolder();
        var s = MonetizationSettings.Load(dir.Path, Env());
        Assert.True(s.UseTestAdUnits);
        Assert.Equal(s.TestAdUnits, s.ActiveAdUnits);
        Assert.Equal("", s.AttributionAppKey); // a deployment supplies it
        Assert.All(s.TestAdUnits.All().Concat(s.ProductionAdUnits.All()), id => Assert.True(MonetizationSettings.IsValidAdUnitId(id)));
        // Distinct removes repeats, so an id used for two formats, or in both the test and
        // production sets, would lower the count.
        Assert.Equal(10, s.TestAdUnits.All().Concat(s.ProductionAdUnits.All()).Distinct().Count());
        Assert.Equal("defaults", s.Source);
    }

    [Fact]
    public void A_deployment_file_and_the_environment_set_units_and_keys_and_bad_values_keep_their_defaults_unlogged()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(MonetizationSettings.FileName), """
            {
              // production build
              "useTestAdUnits": false,
              "productionAdUnits": { "banner": "prod-banner", "appOpen": "prod open with spaces" },
              "bannerPosition": "TopCenter",
              "mrecPosition": "Sideways",
              "attributionAppKey": "SECRET-NOT-HEX",
              "adSdkKey": "file-sdk-key",
              "simulation": { "fillRate": 0.25, "loadLatencyMs": -5 }
            }
            """);
        var lines = new List<string>();
        // Captures the log for this flow only; the finally block takes the capture off again even
        // when Load throws.
        Log.UseInThisFlow((_, line) => lines.Add(line));
        MonetizationSettings s;
        try { s = MonetizationSettings.Load(dir.Path, Env((MonetizationSettings.AttributionKeyVariable, "aaaabbbbccccdddd"))); }
        finally { Log.UseInThisFlow(null); }

        var defaults = new MonetizationSettings();
        Assert.False(s.UseTestAdUnits);
        Assert.Equal("prod-banner", s.ActiveAdUnits.Banner);
        Assert.Equal(defaults.ProductionAdUnits.AppOpen, s.ActiveAdUnits.AppOpen);
        Assert.Equal(defaults.ProductionAdUnits.MRec, s.ActiveAdUnits.MRec);
        Assert.Equal(BannerPosition.TopCenter, s.BannerPosition);
        Assert.Equal(defaults.MRecPosition, s.MRecPosition);
        Assert.Equal("file-sdk-key", s.AdSdkKey);
        Assert.Equal("aaaabbbbccccdddd", s.AttributionAppKey); // the environment wins
        Assert.Equal(0.25, s.SimFillRate);
        Assert.Equal(defaults.SimLoadLatencyMs, s.SimLoadLatencyMs);

        // The file's malformed attribution key is reported even though the environment supplies a
        // valid one that replaces it.
        Assert.Equal(4, lines.Count); // appOpen, mrecPosition, attributionAppKey, loadLatencyMs
        // A log line may say that a value was rejected but must not quote it, since a mistyped key
        // could still be a secret.
        Assert.All(lines, l => Assert.DoesNotContain("SECRET", l));
        Assert.All(lines, l => Assert.DoesNotContain("with spaces", l));
        Assert.DoesNotContain("file-sdk-key", s.ToString());
        Assert.DoesNotContain("aaaabbbb", s.ToString());
    }

    [Fact]
    public void A_file_that_is_not_json_leaves_every_default()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("elsewhere.json"), "{ not json");
        // The file has another name than the default and is reached through the variable that
        // holds its full path.
        var s = MonetizationSettings.Load(dir.Path, Env((MonetizationSettings.FileVariable, dir.File("elsewhere.json"))));
        Assert.Equal(new MonetizationSettings().ActiveAdUnits, s.ActiveAdUnits);
        // A file that cannot be parsed does not count as a source, although it exists.
        Assert.Equal("defaults", s.Source);
    }
}

/*
 * Exercises the start-up and impression log of AttributionSdk. Start-up tests call PreInit and
 * then Init with the same key, step a headless host so the delayed callbacks can run, and read the
 * results from the lists that Probe hands out. Impressions are tested without a host, because they
 * are written directly and do not wait for start-up. The file is read back to check the fields and
 * that the app key is not in it.
 */
using Engine.Hosting;
using Kits.Attribution;

namespace Kits.Tests.Attribution;

public class AttributionSdkTests
{
    /// <summary>
    /// Sixteen lower-case hexadecimal digits, the form that start-up accepts; the same digits in
    /// upper case are refused in the theory below.
    /// </summary>
    const string Key = "0123456789abcdef";

    /// <summary>
    /// Returns a config whose callbacks fill the two returned lists. It remembers the calling
    /// thread as the main one, so call it from the thread that steps the host, or the check inside
    /// InitCompleted fails.
    /// </summary>
    static (List<int> inits, List<(int code, IReadOnlyDictionary<string, object>? data)> attributions, AttributionConfig config) Probe()
    {
        var inits = new List<int>();
        var attributions = new List<(int, IReadOnlyDictionary<string, object>?)>();
        int mainThread = Environment.CurrentManagedThreadId;
        var config = new AttributionConfig
        {
            LogEnabled = true,
            InitCompleted = code => { Assert.Equal(mainThread, Environment.CurrentManagedThreadId); inits.Add(code); },
            AttributionReceived = (code, data) => attributions.Add((code, data)),
        };
        return (inits, attributions, config);
    }

    [Fact]
    public void Start_up_reports_success_on_the_main_loop_after_its_delay_and_never_records_the_key()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost();
        host.Load("Splash", _ => { });
        using var sdk = new AttributionSdk(dir.Path);
        var (inits, attributions, config) = Probe();

        sdk.PreInit(Key);
        sdk.Init(Key, config, new AttributionRemoteConfig { Enabled = true });
        Assert.Empty(inits); // never inside the call
        // At 0.4 s nothing may have been reported yet; at 0.6 s in total it must have been. The
        // start-up delay therefore has to lie between the two.
        host.StepSeconds(0.4f);
        Assert.Empty(inits);
        host.StepSeconds(0.2f);

        Assert.Equal([AttributionSdk.Success], inits);
        var (code, data) = Assert.Single(attributions);
        Assert.Equal(0, code);
        Assert.Equal("organic", data!["attribution"]);
        Assert.True(sdk.IsInitialized);

        string text = File.ReadAllText(sdk.FilePath!);
        Assert.DoesNotContain(Key, text);
        var lines = JsonLines.Read(sdk.FilePath);
        // The records follow the order of the calls. The remoteConfig flag is true because a
        // config was passed to Init, and debugMode is false because it was not set.
        Assert.Equal(["preinit", "init"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.True(lines[1].GetProperty("remoteConfig").GetBoolean());
        Assert.False(lines[1].GetProperty("debugMode").GetBoolean());
    }

    /// <summary>
    /// The rows are a matching pair in upper case, two well-formed keys that differ, and a good key
    /// without PreInit. The first two share one code, so a mismatch counts as an invalid key.
    /// </summary>
    [Theory]
    [InlineData(true, "0123456789ABCDEF", "0123456789ABCDEF", AttributionSdk.InvalidAppKey)]
    [InlineData(true, Key, "fedcba9876543210", AttributionSdk.InvalidAppKey)]
    [InlineData(false, Key, Key, AttributionSdk.NotPreInitialized)]
    public void A_bad_or_mismatched_key_or_a_missing_pre_init_fails_start_up_with_its_code(bool preInit, string preKey, string key, int expected)
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost();
        host.Load("Splash", _ => { });
        using var sdk = new AttributionSdk(dir.Path);
        var (inits, attributions, config) = Probe();
        if (preInit) sdk.PreInit(preKey);
        sdk.Init(key, config);
        // The same total time in which a successful start-up reports, so the empty attribution
        // list is not just a matter of stopping too soon.
        host.StepSeconds(0.6f);

        Assert.Equal([expected], inits);
        Assert.Empty(attributions);
        Assert.False(sdk.IsInitialized);
    }

    [Fact]
    public void Impressions_are_recorded_with_every_field_even_before_start_up()
    {
        using var dir = new TempFolder();
        using var sdk = new AttributionSdk(dir.Path);
        sdk.TrackAdImpression(new AdImpressionRecord("SimNetwork", "SIMMEDIATION", null, "unit-1", 3, 12.5, "USD", true));

        // The SDK is still open here, so the record must already be in the file and the file
        // readable while it is in use.
        var line = Assert.Single(JsonLines.Read(sdk.FilePath));
        Assert.False(line.GetProperty("initialized").GetBoolean());
        Assert.Equal("SimNetwork", line.GetProperty("adNetworkPlatform").GetString());
        Assert.Equal("SIMMEDIATION", line.GetProperty("mediationPlatform").GetString());
        // A missing app id is written as an explicit null, which keeps the set of fields the same
        // for each impression.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, line.GetProperty("adNetworkAppId").ValueKind);
        Assert.Equal("unit-1", line.GetProperty("adNetworkPlacementId").GetString());
        Assert.Equal(3, line.GetProperty("adType").GetInt32());
        Assert.Equal(12.5, line.GetProperty("ecpm").GetDouble());
        Assert.Equal("USD", line.GetProperty("currency").GetString());
        Assert.True(line.GetProperty("rendered").GetBoolean());
        Assert.Equal(1, sdk.ImpressionCount);
    }
}

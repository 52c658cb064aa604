/*
 * Checks the records that AnalyticsSdk and AppAnalytics append to their files, one JSON object per
 * line. The tests log through the public calls, dispose the logger where the file is to be read,
 * and then parse the lines back with JsonLines. They cover field names and order, escaping,
 * rejected names, an unusable folder and the moving aside of an oversized file. Logging must not
 * throw in any of these cases.
 */
using System.Text.Json;
using Engine.Diagnostics;
using Kits.Analytics;

namespace Kits.Tests.Analytics;

public class AnalyticsRecordTests
{
    /// <summary>
    /// EnumerateObject yields properties in document order, so comparing this array checks the
    /// order of the fields as well as their presence.
    /// </summary>
    static string[] Names(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void Game_events_are_json_lines_holding_their_own_fields_and_the_time_only()
    {
        using var dir = new TempFolder();
        // The inner block disposes the SDK, and with it the open file, before the lines are read
        // back.
        using (var sdk = new AnalyticsSdk(dir.Path))
        {
            sdk.Initialize();
            sdk.Initialize(); // once
            sdk.NewProgressionEvent(ProgressionStatus.Start, "free", 3);
            sdk.NewAdEvent(AdAction.RewardReceived, AnalyticsAdType.RewardedVideo, "Net \"x\"", "Get_500_Coins");
            sdk.NewErrorEvent(ErrorSeverity.Error, "line one\nline two");
        }

        var lines = JsonLines.Read(dir.File(AnalyticsSdk.FileName));
        // One line from the first Initialize and one from each of the three events; the repeated
        // Initialize adds nothing.
        Assert.Equal(4, lines.Count);
        Assert.Equal(["time", "event"], Names(lines[0]));
        Assert.Equal(["time", "event", "status", "progression01", "score"], Names(lines[1]));
        Assert.Equal("Start", lines[1].GetProperty("status").GetString());
        Assert.Equal(3, lines[1].GetProperty("score").GetInt32());
        Assert.Equal(["time", "event", "action", "adType", "network", "placement"], Names(lines[2]));
        Assert.Equal("RewardReceived", lines[2].GetProperty("action").GetString());
        Assert.Equal("Net \"x\"", lines[2].GetProperty("network").GetString());
        // The line break has to be escaped in the file. Written raw, it would split this record in
        // two and break both the parsing and the count of 4.
        Assert.Equal("line one\nline two", lines[3].GetProperty("message").GetString());
        Assert.True(lines[3].GetProperty("time").TryGetDateTime(out _));
    }

    [Fact]
    public void App_events_keep_their_parameters_in_order_with_their_kinds()
    {
        using var dir = new TempFolder();
        using (var app = new AppAnalytics(dir.Path))
        {
            app.LogEvent("impressionCall");
            // A parameter whose name contains a space is dropped, while the rest of the event is
            // kept. NaN has no JSON number form, so that parameter stays in its place with a null
            // value.
            app.LogEvent("ad_impression",
                new AnalyticsParameter("ad_platform", "Sim"),
                new AnalyticsParameter("value", 0.0125),
                new AnalyticsParameter("bad name", "dropped"),
                new AnalyticsParameter("nan", double.NaN),
                new AnalyticsParameter("currency", "USD"));
            app.LogEvent("1starts_with_digit");
            // A name of 41 letters is too long and is refused, like the one starting with a digit.
            // With the event logged while collection is off, that makes three calls that leave no
            // line.
            app.LogEvent(new string('a', 41));
            app.SetAnalyticsCollectionEnabled(false);
            app.LogEvent("while_off");
        }

        var lines = JsonLines.Read(dir.File(AppAnalytics.FileName));
        Assert.Equal(2, lines.Count);
        Assert.Equal("impressionCall", lines[0].GetProperty("name").GetString());
        Assert.Empty(lines[0].GetProperty("params").EnumerateObject());
        var p = lines[1].GetProperty("params");
        Assert.Equal(["ad_platform", "value", "nan", "currency"], Names(p));
        Assert.Equal(JsonValueKind.Number, p.GetProperty("value").ValueKind);
        Assert.Equal(0.0125, p.GetProperty("value").GetDouble());
        Assert.Equal(JsonValueKind.Null, p.GetProperty("nan").ValueKind);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_drops_the_records_with_one_warning()
    {
        using var dir = new TempFolder();
        // A file occupying the folder's path makes creating the folder fail without relying on
        // access rights.
        string blocked = dir.File("not-a-folder");
        File.WriteAllText(blocked, "a file where the folder should be");
        var warnings = new List<string>();
        Log.UseInThisFlow((level, line) => { if (level == LogLevel.Warning) warnings.Add(line); });
        try
        {
            using var sdk = new AnalyticsSdk(blocked);
            sdk.Initialize();
            // A second record meets the same obstacle but must not add a second warning.
            sdk.NewErrorEvent(ErrorSeverity.Warning, "again");
            // A null folder means no file at all, and it is not a fault: the single warning below
            // comes from the blocked folder.
            using var none = new AnalyticsSdk(null);
            none.Initialize();
            Assert.Null(none.FilePath);
        }
        finally { Log.UseInThisFlow(null); }
        Assert.Single(warnings);
    }

    [Fact]
    public void A_file_grown_past_the_limit_is_moved_aside_when_opened()
    {
        using var dir = new TempFolder();
        string path = dir.File(AnalyticsSdk.FileName);
        // One byte over the limit is the smallest size that must trigger the move.
        File.WriteAllBytes(path, new byte[JsonLinesFile.RotateBytes + 1]);
        using (var sdk = new AnalyticsSdk(dir.Path)) sdk.Initialize();

        Assert.Equal(JsonLinesFile.RotateBytes + 1, new FileInfo(path + ".1").Length);
        // The new file holds only the record from Initialize; the old bytes went to the ".1" file
        // at their full length.
        Assert.Single(JsonLines.Read(path));
    }
}

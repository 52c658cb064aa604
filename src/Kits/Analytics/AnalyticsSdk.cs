/*
 * Turns game events into JSON lines on disk. Each public event method passes a callback to the
 * shared JsonLinesFile, which opens the line, stamps the time, runs the callback at once under its
 * lock and flushes the line before returning. Event methods do not consult IsInitialized;
 * Initialize only adds a line of its own.
 */
namespace Kits.Analytics;

/// <summary>
/// Recorded by member name through ToString, so renaming a member changes the text in the file
/// while reordering does not.
/// </summary>
public enum ProgressionStatus { Start, Complete, Fail }

public enum AdAction { Show, RewardReceived, Clicked, FailedShow, Request, Loaded }

public enum AnalyticsAdType { Video, RewardedVideo, Playable, Interstitial, OfferWall, Banner }

public enum ErrorSeverity { Debug, Info, Warning, Error, Critical }

/// <summary>
/// The game-analytics kit: level progression, advertisement and error events. Nothing leaves the
/// machine: each event is one JSON line in "analytics.jsonl" in the data folder, holding the
/// event's own fields and the time, nothing else (no device or player identifiers).
/// </summary>
public sealed class AnalyticsSdk : IDisposable
{
    public const string FileName = "analytics.jsonl";
    /// <summary>
    /// Limits in UTF-16 characters, applied by Clip: a 5000-character message keeps its first 4096.
    /// </summary>
    const int MaxText = 256, MaxMessage = 4096;

    readonly JsonLinesFile _file;

    /// <param name="dataDirectory">Folder of the event file; null records nothing.</param>
    public AnalyticsSdk(string? dataDirectory) => _file = new JsonLinesFile(dataDirectory, FileName);

    public string? FilePath => _file.Path;
    public bool IsInitialized { get; private set; }

    /// <summary>
    /// The flag is set before the write and never cleared, so repeated calls add no second line,
    /// and it reads true even when there is no folder to record to.
    /// </summary>
    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _file.Append(static w => w.WriteString("event", "initialize"));
    }

    public void NewProgressionEvent(ProgressionStatus status, string progression01) =>
        Progression(status, progression01, null, null);

    public void NewProgressionEvent(ProgressionStatus status, string progression01, int score) =>
        Progression(status, progression01, null, score);

    public void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02) =>
        Progression(status, progression01, progression02, null);

    public void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02, int score) =>
        Progression(status, progression01, progression02, score);

    /// <summary>
    /// A null p2 or score leaves its field out, while a score of 0 is still written. Complete,
    /// "world1", 1200 gives status, progression01 and score but no progression02.
    /// </summary>
    void Progression(ProgressionStatus status, string p1, string? p2, int? score) =>
        _file.Append(w =>
        {
            w.WriteString("event", "progression");
            w.WriteString("status", status.ToString());
            w.WriteString("progression01", JsonLinesFile.Clip(p1, MaxText));
            if (p2 != null) w.WriteString("progression02", JsonLinesFile.Clip(p2, MaxText));
            if (score.HasValue) w.WriteNumber("score", score.Value);
        });

    public void NewAdEvent(AdAction action, AnalyticsAdType adType, string adSdkName, string adPlacement) =>
        _file.Append(w =>
        {
            w.WriteString("event", "ad");
            w.WriteString("action", action.ToString());
            w.WriteString("adType", adType.ToString());
            w.WriteString("network", JsonLinesFile.Clip(adSdkName, MaxText));
            w.WriteString("placement", JsonLinesFile.Clip(adPlacement, MaxText));
        });

    public void NewErrorEvent(ErrorSeverity severity, string message) =>
        _file.Append(w =>
        {
            w.WriteString("event", "error");
            w.WriteString("severity", severity.ToString());
            w.WriteString("message", JsonLinesFile.Clip(message, MaxMessage));
        });

    /// <summary>
    /// Events sent after this are dropped silently, because Append returns early once the file is
    /// disposed.
    /// </summary>
    public void Dispose() => _file.Dispose();
}

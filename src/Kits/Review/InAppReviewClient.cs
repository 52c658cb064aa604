using Engine.Diagnostics;
using Engine.Scene;
using Engine.Storage;
using Engine.Time;

namespace Kits.Review;

/// <summary>
/// How often the review dialog may appear. The game is never told whether a dialog showed, so it
/// can ask as often as it likes; the quota keeps the player from being nagged.
/// </summary>
public static class ReviewQuota
{
    /// <summary>Store key of the day (days since 1970, UTC) the dialog last showed.</summary>
    public const string LastPromptDayKey = "svc.review.lastPromptDay";

    /// <summary>Dialogs per run.</summary>
    public static int PromptsPerRun { get; set; } = 1;

    /// <summary>Days that must pass after a dialog before the next one.</summary>
    public static int DaysBetweenPrompts { get; set; } = 30;

    /// <summary>False: requests fail with <see cref="ReviewErrorCode.NotSupported"/>, as on a device without the service.</summary>
    public static bool Supported { get; set; } = true;

    internal static int ShownThisRun;

    /// <summary>Back to a fresh run with the default quota (tests).</summary>
    public static void ResetRun()
    {
        ShownThisRun = 0;
        PromptsPerRun = 1;
        DaysBetweenPrompts = 30;
        Supported = true;
    }

    internal static int Today => (int)(TimeProvider.System.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalDays;

    internal static bool Allows()
    {
        if (ShownThisRun >= PromptsPerRun) return false;
        var store = PersistentStore.Current;
        if (!store.HasKey(LastPromptDayKey)) return true;
        int last = store.GetInt(LastPromptDayKey, int.MinValue);
        // A day in the future (a clock set back) counts as long ago rather than blocking forever.
        return last == int.MinValue || last > Today || Today - last >= DaysBetweenPrompts;
    }

    internal static void RecordShown()
    {
        ShownThisRun++;
        PersistentStore.Current.SetInt(LastPromptDayKey, Today);
    }
}

/// <summary>
/// The in-app review service: ask for a ticket, then launch the review flow with it. Within the
/// quota the flow shows the game's own review dialog and completes when the player closes it;
/// beyond the quota (or for a used ticket) it completes with no dialog. Either way the caller
/// learns nothing about what the player did. Every completion arrives on the main loop.
/// </summary>
public sealed class InAppReviewClient
{
    static int _nextTicket;

    public ReviewOperation<ReviewTicket> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewTicket>();
        bool supported = ReviewQuota.Supported;
        int id = Interlocked.Increment(ref _nextTicket);
        PostToMainLoop(() => op.Complete(supported ? new ReviewTicket(id) : null, supported ? ReviewErrorCode.NoError : ReviewErrorCode.NotSupported));
        return op;
    }

    public ReviewOperation LaunchReviewFlow(ReviewTicket? ticket)
    {
        var op = new ReviewOperation();
        if (ticket == null || ticket.Used)
        {
            PostToMainLoop(() => op.Complete(ReviewErrorCode.InvalidTicket));
            return op;
        }
        ticket.Used = true;
        PostToMainLoop(() =>
        {
            var manager = SceneManager.Current;
            if (!ReviewQuota.Allows() || manager == null)
            {
                op.Complete(ReviewErrorCode.NoError);
                return;
            }
            ReviewQuota.RecordShown();
            ReviewDialog.Show(manager.PersistentScene, () => op.Complete(ReviewErrorCode.NoError));
        });
        return op;
    }

    static void PostToMainLoop(Action action)
    {
        var loop = FrameLoop.Current;
        if (loop == null)
        {
            Log.Warning("In-app review: no frame loop is running; the request is dropped.");
            return;
        }
        loop.SynchronizationContext.Post(static s => ((Action)s!)(), action);
    }
}

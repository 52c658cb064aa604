using Engine.Diagnostics;
using Engine.Scene;
using Engine.Storage;
using Engine.Time;

namespace Kits.Review;

/// <summary>
/// How often the review dialog may appear. The game is never told whether a dialog showed, so it
/// can ask as often as it likes; the quota keeps the player from being nagged. One per run, in
/// the persistent scene.
/// </summary>
public sealed class ReviewQuota
{
    /// <summary>Store key of the day (days since 1970, UTC) the dialog last showed.</summary>
    public const string LastPromptDayKey = "svc.review.lastPromptDay";

    /// <summary>Days that must pass after a dialog before the next one, by default.</summary>
    public const int DefaultDaysBetweenPrompts = 30;

    /// <summary>The run's quota, made on first use.</summary>
    public static ReviewQuota For(SceneManager manager) => manager.PersistentScene.GetService(static _ => new ReviewQuota());

    /// <summary>Dialogs per run.</summary>
    public int PromptsPerRun { get; set; } = 1;

    /// <summary>Days that must pass after a dialog before the next one.</summary>
    public int DaysBetweenPrompts { get; set; } = DefaultDaysBetweenPrompts;

    /// <summary>False: requests fail with <see cref="ReviewErrorCode.NotSupported"/>, as on a device without the service.</summary>
    public bool Supported { get; set; } = true;

    internal int ShownThisRun;

    /// <summary>A new run: the dialogs of this one are forgotten (the stored day stays).</summary>
    public void StartNewRun() => ShownThisRun = 0;

    internal static int Today => (int)(TimeProvider.System.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalDays;

    internal bool Allows()
    {
        if (ShownThisRun >= PromptsPerRun) return false;
        var store = PersistentStore.Current;
        if (!store.HasKey(LastPromptDayKey)) return true;
        int last = store.GetInt(LastPromptDayKey, int.MinValue);
        // A day in the future (a clock set back) counts as long ago rather than blocking forever.
        return last == int.MinValue || last > Today || Today - last >= DaysBetweenPrompts;
    }

    internal void RecordShown()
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
        bool supported = SceneManager.Current is not { } manager || ReviewQuota.For(manager).Supported;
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
            if (manager == null || ReviewQuota.For(manager) is not { } quota || !quota.Allows())
            {
                op.Complete(ReviewErrorCode.NoError);
                return;
            }
            quota.RecordShown();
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

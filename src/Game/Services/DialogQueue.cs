using Engine.Scene;
using Kits.Ads;

namespace Game.Services;

/// <summary>The dialogs that take turns on screen, in the order they go first when several wait.</summary>
public enum DialogKind
{
    /// <summary>The short cover before an interstitial: never waits, and is skipped when anything else is up.</summary>
    AdCover,
    /// <summary>An incoming mission call.</summary>
    Call,
    /// <summary>A newer build is out.</summary>
    Update,
    /// <summary>Something the player must be told (a save problem).</summary>
    Notice,
    DailyReward,
    Rating,
    /// <summary>The "FREE COINS" video offer.</summary>
    Offer,
}

/// <summary>
/// One dialog at a time, for the whole run. A dialog asks for its turn with <see cref="Request"/>;
/// it opens when nothing else is up (no other dialog of the queue, no full-screen ad or consent
/// question of the ad kit) and its own
/// condition holds, and its turn ends when its panel is hidden. Waiting dialogs go by
/// <see cref="DialogKind"/> order, then by arrival; so do dialogs asked for in one frame (one that
/// opened that frame steps back for a more important one). A panel whose scene went is dropped.
/// </summary>
public sealed class DialogQueue : Behaviour
{
    sealed record Entry(DialogKind Kind, SceneObject Panel, Action Open, Func<bool>? CanOpen, long Order)
    {
        public int OpenedFrame = -1;
    }

    readonly List<Entry> _waiting = new();
    Entry? _current;
    long _arrivals;

    /// <summary>The run's queue, made on first use in the persistent scene of <paramref name="scene"/>.</summary>
    public static DialogQueue For(Scene scene)
    {
        var persistent = scene.Manager.PersistentScene;
        if (persistent.Service<DialogQueue>() is { IsDestroyed: false } queue) return queue;
        queue = persistent.CreateObject(nameof(DialogQueue)).AddComponent<DialogQueue>();
        persistent.AddService(queue);
        return queue;
    }

    /// <summary>The queue of the run <paramref name="component"/> belongs to; null outside every scene.</summary>
    public static DialogQueue? Of(Component component) => component.SceneObject.Scene is { } scene ? For(scene) : null;

    protected override void OnDestroy() => SceneObject.Scene?.RemoveService(this);

    /// <summary>The dialog on screen now, if any.</summary>
    public DialogKind? Showing => IsUp(_current) ? _current!.Kind : null;

    public bool IsShowing(SceneObject panel) => IsUp(_current) && _current!.Panel == panel;

    /// <summary>True while a dialog of the queue or a full-screen ad is on screen.</summary>
    public bool IsBusy => IsUp(_current) || FullScreenAd;

    public int WaitingCount => _waiting.Count;

    public bool IsWaiting(SceneObject panel)
    {
        // Asked every frame by the menu's panels: a loop, not a capturing lambda (no allocation).
        foreach (var e in _waiting)
            if (e.Panel == panel) return true;
        return false;
    }

    /// <summary>
    /// Asks for <paramref name="panel"/>'s turn: <paramref name="open"/> shows it (by default the
    /// panel is activated) once nothing else is up and <paramref name="canOpen"/> allows. A panel
    /// already waiting or showing is not queued twice. Opens at once when it can.
    /// </summary>
    public void Request(DialogKind kind, SceneObject panel, Action? open = null, Func<bool>? canOpen = null)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (IsShowing(panel) || IsWaiting(panel)) return;
        _waiting.Add(new Entry(kind, panel, open ?? (() => panel.SetActive(true)), canOpen, _arrivals++));
        YieldSameFrame(kind);
        Pump();
    }

    /// <summary>Shows <paramref name="panel"/> now when nothing is up; false (and nothing shown) otherwise. For dialogs that never wait.</summary>
    public bool TryShowNow(DialogKind kind, SceneObject panel, Action? open = null)
    {
        if (IsShowing(panel)) return true;
        if (IsBusy) return false;
        _current = new Entry(kind, panel, open ?? (() => panel.SetActive(true)), null, _arrivals++) { OpenedFrame = Engine.Time.GameTime.FrameCount };
        _current.Open();
        return true;
    }

    /// <summary>Takes a waiting panel out of the queue (its reason went away).</summary>
    public void Withdraw(SceneObject panel)
    {
        for (int i = _waiting.Count - 1; i >= 0; i--)
            if (_waiting[i].Panel == panel) _waiting.RemoveAt(i);
    }

    protected override void Update() => Pump();

    // Dialogs asked for in the same frame go by kind, not by which asked first: one that opened
    // this very frame (nobody has seen it yet) steps back for a more important one.
    void YieldSameFrame(DialogKind kind)
    {
        if (_current is not { } shown || !IsUp(shown) || shown.Kind <= kind || shown.Kind == DialogKind.AdCover) return;
        if (shown.OpenedFrame != Engine.Time.GameTime.FrameCount) return;
        shown.Panel.SetActive(false);
        _current = null;
        _waiting.Add(shown with { OpenedFrame = -1 });
    }

    void Pump()
    {
        if (_current != null && !IsUp(_current)) _current = null;
        if (_waiting.Count == 0 || _current != null || FullScreenAd) return;
        _waiting.RemoveAll(static e => e.Panel.IsDestroyed);
        Entry? next = null;
        foreach (var e in _waiting)
        {
            if (e.CanOpen != null && !e.CanOpen()) continue;
            if (next == null || e.Kind < next.Kind || (e.Kind == next.Kind && e.Order < next.Order)) next = e;
        }
        if (next == null) return;
        _waiting.Remove(next);
        _current = next;
        next.OpenedFrame = Engine.Time.GameTime.FrameCount;
        next.Open();
        // An open that showed nothing (its reason went meanwhile) frees the turn at once.
        if (!IsUp(next)) _current = null;
    }

    static bool IsUp(Entry? e) => e is { Panel: { IsDestroyed: false, ActiveInHierarchy: true } };

    // The ad kit's own screens: a full-screen ad, or its consent question at the first start.
    bool FullScreenAd => Service<AdMediationSdk>() is { } sdk && (sdk.IsFullScreenAdShowing || sdk.IsConsentDialogShowing);
}

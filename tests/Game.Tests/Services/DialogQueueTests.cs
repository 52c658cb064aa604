/*
 * Checks the order in which DialogQueue opens panels that compete for the screen. The constructor
 * makes one inactive panel per DialogKind and fetches the queue for the host's scene. Tests
 * request panels, switch them off to end a turn, and step the host so the queue can open the next.
 */
using Engine.Hosting;
using Engine.Scene;
using Game.Services;

namespace Game.Tests.Services;

public sealed class DialogQueueTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly Dictionary<DialogKind, SceneObject> _panels = new();
    DialogQueue _queue = null!;

    public DialogQueueTests()
    {
        _host.Load("Test", s =>
        {
            foreach (var kind in Enum.GetValues<DialogKind>())
            {
                var panel = s.CreateObject(kind.ToString());
                panel.SetActive(false);
                _panels[kind] = panel;
            }
        });
        _host.Step();
        _queue = DialogQueue.For(_host.Scene);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lists all active panels, so two dialogs up at once would fail a comparison with a single
    /// name.
    /// </summary>
    string Up() => string.Join(",", _panels.Where(p => p.Value.ActiveSelf).Select(p => p.Key));

    /// <summary>
    /// Switching the panel off is how a dialog ends; the queue notices during the step that
    /// follows.
    /// </summary>
    void Close(DialogKind kind)
    {
        _panels[kind].SetActive(false);
        _host.Step();
    }

    [Fact]
    public void Dialogs_take_turns_by_kind_then_arrival_and_each_waits_for_its_own_condition()
    {
        bool pauseOpen = false;
        _queue.Request(DialogKind.Offer, _panels[DialogKind.Offer]);
        Assert.Equal("Offer", Up()); // nothing else up: at once
        _host.Step(); // seen: it stays up for what asks later
        _queue.Request(DialogKind.Rating, _panels[DialogKind.Rating]);
        // The lambda reads the variable itself, so changing pauseOpen later changes the answer
        // without a new request.
        _queue.Request(DialogKind.Call, _panels[DialogKind.Call], canOpen: () => !pauseOpen);
        _queue.Request(DialogKind.Update, _panels[DialogKind.Update]);
        _queue.Request(DialogKind.Update, _panels[DialogKind.Update]); // asked twice, queued once
        _host.Step(3);
        Assert.Equal("Offer", Up());
        Assert.False(_queue.TryShowNow(DialogKind.AdCover, _panels[DialogKind.AdCover])); // an ad break never goes over a dialog
        // Rating, Call and one Update wait; the second Update and the refused ad cover add
        // nothing.
        Assert.Equal(3, _queue.WaitingCount);

        pauseOpen = true;
        Close(DialogKind.Offer);
        Assert.Equal("Update", Up()); // the call waits for the pause to close
        Close(DialogKind.Update);
        Assert.Equal("Rating", Up());
        Close(DialogKind.Rating);
        Assert.Equal("", Up());
        pauseOpen = false;
        _host.Step();
        Assert.Equal("Call", Up());
        Close(DialogKind.Call);
        Assert.True(_queue.TryShowNow(DialogKind.AdCover, _panels[DialogKind.AdCover]));
        Assert.Equal(DialogKind.AdCover, _queue.Showing);
    }

    [Fact]
    public void Dialogs_asked_for_in_one_frame_go_by_kind_not_by_who_asked_first()
    {
        _queue.Request(DialogKind.DailyReward, _panels[DialogKind.DailyReward]);
        _queue.Request(DialogKind.Notice, _panels[DialogKind.Notice]);
        // No step has passed since DailyReward was requested, so Notice can still take its place;
        // DailyReward goes back to waiting and opens afterwards.
        Assert.Equal("Notice", Up());
        Close(DialogKind.Notice);
        Assert.Equal("DailyReward", Up());
    }

    [Fact]
    public void A_panel_whose_scene_went_is_dropped_and_frees_the_turn()
    {
        _queue.Request(DialogKind.Call, _panels[DialogKind.Call]);
        _queue.Request(DialogKind.Offer, _panels[DialogKind.Offer]);
        // Loading the next scene takes the Call and Offer panels with it, one showing and one
        // waiting, so both must be cleared.
        _host.Load("Next", s => _panels[DialogKind.Rating] = s.CreateObject("Rating"));
        _host.Step(2);
        Assert.Same(_queue, DialogQueue.For(_host.Scene)); // one queue for the run
        Assert.Equal(0, _queue.WaitingCount);
        Assert.Null(_queue.Showing);
        var rating = _panels[DialogKind.Rating];
        // A new object starts active, so it is switched off first; otherwise the last check would
        // pass without the queue.
        rating.SetActive(false);
        _queue.Request(DialogKind.Rating, rating);
        Assert.True(rating.ActiveSelf);
    }
}

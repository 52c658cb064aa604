/*
 * Checks the review flow from ticket to dialog on a headless host backed by an in-memory store. A
 * client hands out a ticket, a launch spends it, and a dialog opens on the persistent scene when
 * the quota and the installation allow one. Requests and launches finish only as the host steps,
 * so the tests alternate a call with a step and then look at the result. The quota keeps its last
 * prompt day in the store, which lets a test move time by editing that value.
 */
using Engine.Hosting;
using Engine.Scene;
using Engine.Storage;
using Kits.Review;

namespace Kits.Tests.Review;

public class InAppReviewTests : IDisposable
{
    readonly PersistentStore _store = PersistentStore.CreateInMemory();
    readonly IDisposable _scope;
    readonly HeadlessHost _host = new(new SceneDefinition("A", _ => { }), new SceneDefinition("B", _ => { }));

    ReviewDialog? Dialog => _host.Scenes.Service<ReviewDialog>();

    public InAppReviewTests()
    {
        // The store scope is opened before the scene loads, so code that looks up the current
        // store during a test finds this one.
        _scope = PersistentStore.UseInThisFlow(_store);
        Engine.Audio.AudioListener.Reset();
        _host.LoadScene("A");
    }

    public void Dispose()
    {
        // The host goes first, while the store scope is still in force. The listener's pause flag
        // is static, so it is reset here to keep it out of the next test.
        _host.Dispose();
        Engine.Audio.AudioListener.Reset();
        _scope.Dispose();
    }

    ReviewTicket Ticket(InAppReviewClient client)
    {
        // Spends one host step per ticket, so a caller that counts frames must allow for it.
        var request = client.RequestReviewFlow();
        Assert.False(request.IsDone); // never inside the call
        _host.Step();
        Assert.True(request.IsDone);
        Assert.Equal(ReviewErrorCode.NoError, request.Error);
        return request.GetResult()!;
    }

    [Fact]
    public void The_dialog_shows_over_a_scene_change_and_the_flow_ends_when_the_player_closes_it()
    {
        var client = new InAppReviewClient();
        var launch = client.LaunchReviewFlow(Ticket(client));
        _host.Step();
        var dialog = Dialog;
        Assert.NotNull(dialog);
        Assert.Same(_host.Scenes.PersistentScene, dialog.SceneObject.Scene);
        // The game waits behind it as if sent to the background.
        Assert.True(_host.Loop.IsPaused);
        Assert.Equal(0f, _host.Clock.TimeScale);
        Assert.True(Engine.Audio.AudioListener.Pause);

        _host.LoadScene("B");
        Assert.False(launch.IsDone);
        Assert.False(dialog.SubmitButton!.SimulateClick()); // nothing chosen yet
        // Star buttons count from zero, so index 3 is the fourth star and gives a rating of 4.
        Assert.True(dialog.StarButtons[3].SimulateClick());
        Assert.Equal(4, dialog.Rating);
        Assert.True(dialog.SubmitButton.SimulateClick());
        _host.Step();

        Assert.True(launch.IsDone);
        Assert.Equal(ReviewErrorCode.NoError, launch.Error);
        Assert.False(_host.Loop.IsPaused);
        Assert.Equal(1f, _host.Clock.TimeScale);
        Assert.False(Engine.Audio.AudioListener.Pause);
        Assert.Null(Dialog);
        Assert.True(dialog.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Beyond_the_quota_the_flow_completes_without_a_dialog()
    {
        var client = new InAppReviewClient();
        client.LaunchReviewFlow(Ticket(client));
        _host.Step();
        Dialog!.NotNowButton!.SimulateClick();
        _host.Step();

        // Same run: the quota is one dialog.
        var again = client.LaunchReviewFlow(Ticket(client));
        _host.Step();
        Assert.True(again.IsDone);
        Assert.Null(Dialog);

        // A later run within the waiting days: still none. Thirty days on: one again.
        ReviewQuota.For(_host.Scenes).StartNewRun();
        var nextRun = client.LaunchReviewFlow(Ticket(client));
        _host.Step();
        Assert.True(nextRun.IsDone);
        Assert.Null(Dialog);

        // Moves the stored prompt day back by the whole waiting period. No further new run is
        // needed, because the run started above has not shown a dialog yet.
        _store.SetInt(ReviewQuota.LastPromptDayKey, _store.GetInt(ReviewQuota.LastPromptDayKey, 0) - ReviewQuota.DefaultDaysBetweenPrompts);
        var monthLater = client.LaunchReviewFlow(Ticket(client));
        _host.Step();
        Assert.False(monthLater.IsDone);
        Assert.NotNull(Dialog);
    }

    [Fact]
    public void A_used_ticket_or_an_unsupported_installation_reports_an_error_and_shows_nothing()
    {
        var client = new InAppReviewClient();
        var ticket = Ticket(client);
        client.LaunchReviewFlow(ticket);
        _host.Step();
        Dialog!.NotNow();

        // A new run and an emptied store lift both quota limits, so the error below can only come
        // from the ticket having been spent.
        ReviewQuota.For(_host.Scenes).StartNewRun();
        _store.DeleteAll();
        var reused = client.LaunchReviewFlow(ticket);
        _host.Step();
        Assert.Equal(ReviewErrorCode.InvalidTicket, reused.Error);
        Assert.Null(Dialog);

        ReviewQuota.For(_host.Scenes).Supported = false;
        var request = client.RequestReviewFlow();
        _host.Step();
        Assert.Equal(ReviewErrorCode.NotSupported, request.Error);
        Assert.Null(request.GetResult());
    }
}

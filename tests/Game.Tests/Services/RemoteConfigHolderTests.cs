/*
 * Runs RemoteConfigHolder against a loopback server and checks the values it publishes, the update
 * panel it may open and the log lines it leaves. ServeConfig puts an answer on the server and
 * returns its address, Launch registers the settings and loads a scene with a holder, and RunToEnd
 * steps frames until one of the known closing log lines appears. The fetch is real network work in
 * real time, so asserts on its outcome belong after RunToEnd. Bad values and failed fetches are
 * expected to end in defaults and a single log line.
 */
using Engine.Diagnostics;
using Engine.Net;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Game.Services;

namespace Game.Tests.Services;

public class RemoteConfigHolderTests : IDisposable
{
    /// <summary>
    /// Created by whichever of ServeConfig, NoServer or Launch runs first and shared by the rest,
    /// so the server that holds the answer belongs to the world the holder runs in.
    /// </summary>
    ServiceWorld _w = null!;
    RemoteConfigHolder _holder = null!;

    public void Dispose() => _w?.Dispose();

    /// <summary>
    /// A null address leaves the key out altogether, which is the case of a game without
    /// configuration. Entries in more are written last and so override the two set here, such as
    /// the half-second timeout.
    /// </summary>
    void Launch(string? address, Dictionary<string, string>? more = null, bool withPanel = true)
    {
        var settings = new Dictionary<string, string> { [ServiceSettings.RemoteConfigTimeoutSeconds] = "0.5" };
        if (address != null) settings[ServiceSettings.RemoteConfigUrl] = address;
        foreach (var (k, v) in more ?? new()) settings[k] = v;
        _w ??= new ServiceWorld(settings);
        // When ServeConfig has already made the world, the constructor above is skipped and this
        // call is what delivers the settings. It has to come before the scene is loaded, because
        // the holder is created there.
        _w.UseSettings(settings);
        _w.Host.Load("Splash", s =>
        {
            var obj = s.CreateObject("Services");
            _holder = obj.AddComponent<RemoteConfigHolder>();
            if (withPanel) _holder.UpdatePanel = ServicePanels.BuildUpdatePanel(obj);
        });
    }

    /// <summary>
    /// Called as Launch's argument, so it runs before Launch and the answer is in place when the
    /// holder starts.
    /// </summary>
    string ServeConfig(string json, int status = 200, int delayMs = 0)
    {
        _w ??= new ServiceWorld();
        _w.Server.MapText("config.json", json, status, delayMs, "application/json");
        return _w.Server.Url("config.json");
    }

    /// <summary>
    /// The known endings: applied, not fetched, unavailable. If the holder's wording changes or it
    /// gains another ending, this has to follow, or RunToEnd steps for its full ten seconds and
    /// then fails.
    /// </summary>
    bool Finished() => _w.Lines.Any(l => l.Text.StartsWith(RemoteConfigHolder.AppliedLine) || l.Text.StartsWith("Remote configuration not fetched") || l.Text.StartsWith("Remote configuration unavailable"));

    void RunToEnd() => Assert.True(_w.StepUntil(Finished), "the remote configuration never finished");

    /// <summary>
    /// Needs a launch with a panel, since it reads UpdatePanel without a null check.
    /// </summary>
    void AssertDefaults()
    {
        Assert.True(_holder.ServerAds);
        Assert.Equal(20f, _holder.AdFrequency);
        Assert.Equal(0f, _holder.RemoteVersionCode);
        Assert.Equal(90f, _holder.SpecialOfferTime);
        Assert.False(_holder.UpdatePanel!.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void Remote_values_steer_the_ad_switch_the_gap_and_the_special_offer_and_an_equal_build_asks_nothing()
    {
        // Build 7 equals the record that ServiceWorld registers, so no update is offered. The
        // other values all differ from the defaults, so a value that was not applied would be
        // noticed.
        Launch(ServeConfig("""{ "ADSSwitch": false, "AdFrequencyTime": 45, "SpecialOfferTimerKey": 120, "UpdateVersionCode": 7 }"""));
        Assert.Same(_holder, _w.Host.Scenes.PersistentScene.Service<RemoteConfigHolder>());
        Assert.Same(_w.Host.Scenes.PersistentScene, _holder.SceneObject.Scene);
        RunToEnd();

        Assert.False(_holder.ServerAds);
        Assert.Equal(45f, _holder.AdFrequency);
        Assert.Equal(120f, _holder.SpecialOfferTime);
        Assert.Equal(7f, _holder.RemoteVersionCode);
        Assert.True(_holder.isFirebaseInitialized);
        Assert.False(_holder.UpdatePanel!.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Empty(_w.Problems);
    }

    [Fact]
    public void A_config_without_the_switch_key_keeps_advertising_on_and_a_zero_gap_set_on_purpose_means_no_limit()
    {
        // Zero is a valid gap and must not be taken for a missing one, which would read as 20. The
        // single problem line is about the absent switch.
        Launch(ServeConfig("""{ "AdFrequencyTime": 0 }"""));
        RunToEnd();
        Assert.True(_holder.ServerAds);
        Assert.Equal(0f, _holder.AdFrequency);
        Assert.Contains("'ADSSwitch' is missing, ads stay on", Assert.Single(_w.Problems));
    }

    /// <summary>
    /// Each gap is raw JSON text: "\"20.5\"" arrives as a string and 20.5 as a number, and both are
    /// refused. So are negative numbers and 86400000, which is a whole number but too large.
    /// </summary>
    [Theory]
    [InlineData("\"20.5\"", "is not a whole number")]
    [InlineData("20.5", "is not a whole number")]
    [InlineData("-5", "is not a whole number")]
    [InlineData("\"soon\"", "is not a whole number")]
    [InlineData("86400000", "is not a whole number")]
    [InlineData(null, "is missing")]
    public void A_gap_out_of_range_of_the_wrong_kind_or_missing_reads_as_the_default_with_one_log_line(string? gap, string why)
    {
        // A null gap drops the key together with its leading comma, so the JSON stays valid.
        string entry = gap == null ? "" : $", \"AdFrequencyTime\": {gap}";
        Launch(ServeConfig("{ \"ADSSwitch\": \"maybe\"" + entry + ", \"SpecialOfferTimerKey\": -1 }"));
        RunToEnd();
        Assert.True(_holder.ServerAds); // "maybe" is no switch: ads stay on
        Assert.Equal(20f, _holder.AdFrequency);
        Assert.Equal(90f, _holder.SpecialOfferTime);
        // The complaints about the gap and about the switch have to share one line.
        var line = Assert.Single(_w.Problems);
        Assert.Contains("'AdFrequencyTime'", line);
        Assert.Contains(why, line);
        Assert.Contains("using 20 s", line);
        Assert.Contains("'ADSSwitch' = \"maybe\" is not a switch", line);
    }

    [Theory]
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 1f, 1f)]
    [InlineData(false, 0.3f, 0.3f)] // a slow-motion prompt was up: it keeps its pace
    [InlineData(false, 0f, 1f)] // a pause was up and closed behind the panel: the game runs
    public void A_newer_build_stops_the_game_behind_the_update_panel_until_the_player_closes_it_or_updates(bool update, float pace, float after)
    {
        // Build 8 is one above the registered 7, which is enough to open the panel.
        Launch(ServeConfig("""{ "ADSSwitch": true, "UpdateVersionCode": 8 }"""),
            new() { [ServiceSettings.StorePagePrefix] = "https://store.example/details?id=" });
        // Set after the launch and before the answer is handled, so this is the pace the panel
        // finds when it opens.
        GameTime.TimeScale = pace;
        RunToEnd();

        var panel = _holder.UpdatePanel!;
        Assert.True(panel.ActiveInHierarchy);
        // The hold is separate from the time scale: time stands still even after the next lines
        // set the scale to 1.
        Assert.True(GameTime.IsStill);
        float time = GameTime.Time;
        GameTime.TimeScale = after; // whatever closed behind the panel
        _w.Host.Step(10);
        Assert.Equal(time, GameTime.Time);
        Assert.True(_holder.ServerAds);

        var button = panel.FindDeep(update ? "UpdateButton" : "Later")!.GetComponent<Button>()!;
        Assert.True(button.SimulateClick());
        Assert.False(panel.ActiveSelf);
        Assert.False(GameTime.IsHeld);
        // Releasing the hold leaves the scale alone, so a change made behind the panel survives.
        // In the last case the pace was 0 and became 1, and 1 is what remains.
        Assert.Equal(after, GameTime.TimeScale);
        // The store page is the configured prefix followed directly by the application id; Later
        // opens nothing.
        Assert.Equal(update ? ["https://store.example/details?id=com.cityrider.game"] : Array.Empty<string>(),
            _w.Opener.Opened.Select(u => u.AbsoluteUri).ToArray());
    }

    [Fact]
    public void Without_the_build_record_the_update_check_is_skipped()
    {
        Launch(ServeConfig("""{ "UpdateVersionCode": 99 }"""));
        // The world starts with a record of build 7, so it has to be replaced before the answer is
        // handled and compared.
        _w.UseBuildRecord(null); // a build without the record
        RunToEnd();
        _w.Host.Step();
        Assert.False(_holder.UpdatePanel!.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
        // The fetched number is still published; just the comparison with the running build is
        // left out.
        Assert.Equal(99f, _holder.RemoteVersionCode);
        Assert.DoesNotContain("0", _w.Problems);
        Assert.Contains(_w.Problems, p => p.StartsWith("You need create asset file"));
    }

    [Fact]
    public void A_newer_build_with_no_panel_to_show_does_not_freeze_the_game()
    {
        // With build 8 against 7 an update is due, but without a panel there would be no button to
        // end a hold, so time has to keep running.
        Launch(ServeConfig("""{ "UpdateVersionCode": 8 }"""), withPanel: false);
        RunToEnd();
        Assert.Equal(1f, GameTime.TimeScale);
    }

    public enum Failure { ServerError, NotJson, Slow, NoServer, NoAddress, BadAddress }

    [Theory]
    [InlineData(Failure.ServerError)]
    [InlineData(Failure.NotJson)]
    [InlineData(Failure.Slow)]
    [InlineData(Failure.NoServer)]
    [InlineData(Failure.NoAddress)]
    [InlineData(Failure.BadAddress)]
    public void Any_failure_leaves_the_game_on_its_defaults_with_one_log_line_that_never_names_the_address(Failure failure)
    {
        // The bodies for ServerError and Slow are valid and differ from the defaults, so using
        // either would break AssertDefaults. Slow answers after 3 s against a timeout of 0.5 s.
        // The last address has no scheme and is refused as invalid, hence its own message below.
        string? address = failure switch
        {
            Failure.ServerError => ServeConfig("""{ "ADSSwitch": false, "AdFrequencyTime": 1, "UpdateVersionCode": 99 }""", status: 500),
            Failure.NotJson => ServeConfig("<html><body>Service temporarily unavailable</body></html>"),
            Failure.Slow => ServeConfig("""{ "ADSSwitch": false, "UpdateVersionCode": 99 }""", delayMs: 3000),
            Failure.NoServer => NoServer(),
            Failure.NoAddress => null,
            _ => "config.example/remote.json",
        };
        Launch(address);
        RunToEnd();
        // A few more frames give a late change the chance to show before the defaults are checked.
        _w.Host.Step(5);

        AssertDefaults();
        var problems = _w.Problems;
        Assert.Single(problems);
        if (address != null) Assert.DoesNotContain(address, problems[0]);
        Assert.DoesNotContain("127.0.0.1", problems[0]);
        if (failure == Failure.BadAddress) Assert.Equal("Remote configuration unavailable (UnavailableInvalid); running on defaults.", problems[0]);
        else Assert.StartsWith("Remote configuration not fetched", problems[0]);
    }

    /// <summary>
    /// Starts a server to get a well-formed loopback address and then shuts it down, so nothing of
    /// this test listens there any more.
    /// </summary>
    string NoServer()
    {
        _w ??= new ServiceWorld();
        var gone = new LoopbackServer();
        var url = gone.Url("config.json");
        gone.Dispose();
        return url;
    }

    [Fact]
    public void The_dependency_check_reports_on_a_worker_thread_and_the_rest_runs_on_the_main_loop_in_later_frames()
    {
        Launch(ServeConfig("""{ "ADSSwitch": true, "AdFrequencyTime": 30 }"""));
        int startFrame = GameTime.FrameCount;
        RunToEnd();

        var lines = _w.Lines;
        var initialised = lines.Single(l => l.Text == "Remote configuration service ready.");
        var published = lines.Single(l => l.Text.StartsWith(RemoteConfigHolder.AppliedLine));
        // ServiceWorld's log sink stores the id of the thread that writes each line, which is how
        // the two steps can be told apart.
        Assert.NotEqual(_w.MainThread, initialised.Thread);
        Assert.Equal(_w.MainThread, published.Thread);
        // Values must not appear within the launch or the very next frame: publishing takes at
        // least two further frames.
        Assert.True(GameTime.FrameCount > startFrame + 1);
        Assert.Equal(30f, _holder.AdFrequency);
    }

    /// <summary>
    /// Unlike the rating opener, a later holder takes over the service slot and the earlier one is
    /// not destroyed, so code that kept a reference to the first still holds a live object.
    /// </summary>
    [Fact]
    public void The_last_holder_becomes_the_instance_and_both_survive_scene_changes()
    {
        Launch(null);
        var first = _holder;
        _w.Host.Load("Menu", s => _holder = s.CreateObject("Services 2").AddComponent<RemoteConfigHolder>());
        Assert.Same(_holder, _w.Host.Scenes.PersistentScene.Service<RemoteConfigHolder>());
        Assert.NotSame(first, _holder);
        _w.Host.Load("GamePlay", _ => { });
        Assert.False(first.IsDestroyed);
        Assert.False(_holder.IsDestroyed);
    }
}

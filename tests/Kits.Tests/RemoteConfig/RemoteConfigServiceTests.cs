/*
 * Tests the remote configuration service against a loopback HTTP server, following values from
 * fetch through activation to typed reads. Serve decides what the server answers, Configure points
 * the service at it, and a fetched document comes into force when ActivateAsync is called. Log
 * lines are captured into a list, so tests can count warnings or demand silence. The last test
 * leaves the service aside and checks that a continuation from a worker thread runs on the main
 * loop during a frame.
 */
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Net;
using Kits.RemoteConfig;

namespace Kits.Tests.RemoteConfig;

public class RemoteConfigServiceTests : IDisposable
{
    readonly LoopbackServer _server = new();
    readonly RemoteConfigService _service = new();
    readonly List<string> _log = new();

    public RemoteConfigServiceTests()
    {
        // The sink is set for the current flow and removed in Dispose. It locks the list because
        // log lines may arrive from pool threads while awaited work is running.
        Log.UseInThisFlow((level, line) => { lock (_log) _log.Add($"{level}: {line}"); });
        Log.Enabled = true;
    }

    public void Dispose()
    {
        Log.UseInThisFlow(null);
        _server.Dispose();
    }

    /// <summary>
    /// Calling this again under the same name changes the answer for later fetches, which the
    /// failure cases rely on.
    /// </summary>
    void Serve(string json, int status = 200, int delayMs = 0) =>
        _server.MapText("config.json", json, status, delayMs, "application/json");

    /// <summary>
    /// A null address means the test's own server. An empty one is passed through unchanged,
    /// because ?? replaces null alone, and that is how the missing address case is set up.
    /// </summary>
    void Configure(string? address = null, int timeoutMs = 2000) =>
        _service.Configure(new RemoteConfigSettings { Address = address ?? _server.Url("config.json"), Timeout = TimeSpan.FromMilliseconds(timeoutMs) });

    [Fact]
    public async Task Fetched_values_count_only_once_activated_and_fall_back_to_defaults_then_static_values()
    {
        Serve("""{ "ads": true, "gap": 35, "version": "12", "ratio": 0.25, "nested": {"a": 1}, "gone": null }""");
        Configure();
        await _service.SetDefaultsAsync(new Dictionary<string, object> { ["gap"] = 20, ["only_default"] = "x" });

        await _service.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, _service.Info.LastFetchStatus);
        // The fetch has succeeded, but without activation the default of 20 must still win over
        // the fetched 35.
        Assert.Equal(ValueSource.DefaultValue, _service.GetValue("gap").Source);
        Assert.Equal(20, _service.GetValue("gap").LongValue);

        Assert.True(await _service.ActivateAsync());
        Assert.False(await _service.ActivateAsync()); // nothing new the second time

        Assert.True(_service.GetValue("ads").BooleanValue);
        Assert.Equal(ValueSource.RemoteValue, _service.GetValue("gap").Source);
        Assert.Equal(35, _service.GetValue("gap").LongValue);
        // The document holds this as the string "12", so reading it as a number has to parse the
        // text.
        Assert.Equal(12, _service.GetValue("version").LongValue);
        Assert.Equal(0.25, _service.GetValue("ratio").DoubleValue);
        // An object comes back as its raw JSON text, with its spacing as it was served.
        Assert.Equal("""{"a": 1}""", _service.GetValue("nested").StringValue);
        Assert.Equal("x", _service.GetValue("only_default").StringValue);
        // A null in the document counts as no value. With no default for the key either, the read
        // falls to the static value: false, 0 and empty text.
        var absent = _service.GetValue("gone");
        Assert.Equal((ValueSource.StaticValue, false, 0L, ""), (absent.Source, absent.BooleanValue, absent.LongValue, absent.StringValue));
    }

    public enum Failure { ServerError, NotJson, NotAnObject, Slow, NoServer, NoAddress }

    /// <summary>
    /// Each case first puts 35 in force, then breaks one thing and fetches again. The old value
    /// must survive even though ActivateAsync is called after the failure, and the reason must
    /// match the kind of breakage.
    /// </summary>
    [Theory]
    [InlineData(Failure.ServerError, FetchFailureReason.Server)]
    [InlineData(Failure.NotJson, FetchFailureReason.InvalidDocument)]
    [InlineData(Failure.NotAnObject, FetchFailureReason.InvalidDocument)]
    [InlineData(Failure.Slow, FetchFailureReason.Timeout)]
    [InlineData(Failure.NoServer, FetchFailureReason.Network)]
    [InlineData(Failure.NoAddress, FetchFailureReason.NoAddress)]
    public async Task A_failed_fetch_reports_why_keeps_the_values_in_force_and_logs_nothing_itself(Failure failure, FetchFailureReason reason)
    {
        Serve("""{ "gap": 35 }""");
        Configure();
        await _service.FetchAsync(TimeSpan.Zero);
        await _service.ActivateAsync();

        switch (failure)
        {
            case Failure.ServerError: Serve("""{ "gap": 99 }""", status: 500); break;
            case Failure.NotJson: Serve("<html>maintenance</html>"); break;
            case Failure.NotAnObject: Serve("""[ "gap", 99 ]"""); break;
            // The answer takes 3 s and the client gives up after 300 ms, so the timeout is reached
            // long before any data.
            case Failure.Slow: Serve("""{ "gap": 99 }""", delayMs: 3000); Configure(timeoutMs: 300); break;
            case Failure.NoServer:
                // Started just to obtain a well-formed local address, then disposed before the
                // fetch so that the connection fails.
                var gone = new LoopbackServer();
                Configure(gone.Url("config.json"));
                gone.Dispose();
                break;
            case Failure.NoAddress: Configure(address: ""); break;
        }
        // Drops what the set-up logged, so the empty list at the end speaks for the failing fetch
        // and activation alone.
        _log.Clear();
        await _service.FetchAsync(TimeSpan.Zero);
        await _service.ActivateAsync();

        Assert.Equal(LastFetchStatus.Failure, _service.Info.LastFetchStatus);
        Assert.Equal(reason, _service.Info.FailureReason);
        Assert.DoesNotContain("127.0.0.1", _service.Info.Detail);
        Assert.Equal(35, _service.GetValue("gap").LongValue);
        Assert.Empty(_log);
    }

    [Fact]
    public async Task A_fresh_cached_fetch_does_not_ask_the_server_but_cache_age_zero_always_does()
    {
        Serve("""{ "gap": 35 }""");
        Configure();
        await _service.FetchAsync(TimeSpan.Zero);
        // The argument is the greatest age a cached result may have. The fetch a moment ago is
        // well under an hour old, so the hit count stays at 1; an age of zero then forces a second
        // request.
        await _service.FetchAsync(TimeSpan.FromHours(1));
        Assert.Equal(1, _server.Hits("config.json"));
        await _service.FetchAsync(TimeSpan.Zero);
        Assert.Equal(2, _server.Hits("config.json"));
    }

    /// <summary>
    /// An empty address passes this check although a fetch would report NoAddress, whereas
    /// malformed text and a scheme other than the web's are rejected. Disabling the service is
    /// reported as a status of its own.
    /// </summary>
    [Theory]
    [InlineData("not a url", DependencyStatus.UnavailableInvalid)]
    [InlineData("file:///etc/config.json", DependencyStatus.UnavailableInvalid)]
    [InlineData("", DependencyStatus.Available)]
    [InlineData("https://config.example/app.json", DependencyStatus.Available)]
    public async Task The_dependency_check_rejects_malformed_settings(string address, DependencyStatus expected)
    {
        _service.Configure(new RemoteConfigSettings { Address = address });
        Assert.Equal(expected, await _service.CheckAndRepairDependenciesAsync());
        _service.Configure(new RemoteConfigSettings { Enabled = false });
        Assert.Equal(DependencyStatus.UnavailableDisabled, await _service.CheckAndRepairDependenciesAsync());
    }

    /// <summary>
    /// Each text is read once as a boolean and once as a number, and each read that cannot convert
    /// it adds one warning. "0" converts both ways and gives none, "20" fails as a boolean and
    /// gives one, "20.5" fails both ways and gives two. A whole number written "20.0" still reads
    /// as 20.
    /// </summary>
    [Theory]
    [InlineData("true", true, 0L, 1)]
    [InlineData("ON", true, 0L, 1)]
    [InlineData("0", false, 0L, 0)]
    [InlineData("20", false, 20L, 1)]
    [InlineData("20.0", false, 20L, 1)]
    [InlineData("-7", false, -7L, 1)]
    [InlineData("20.5", false, 0L, 2)]
    [InlineData("abc", false, 0L, 2)]
    public async Task Values_read_as_their_kind_or_as_the_static_value_with_a_warning(string text, bool asBool, long asLong, int warnings)
    {
        // With two dollar signs, double braces insert the text and single ones stay literal. The
        // value is sent in quotes, so each row arrives as a JSON string.
        Serve($$"""{ "k": "{{text}}" }""");
        Configure();
        await _service.FetchAsync(TimeSpan.Zero);
        await _service.ActivateAsync();
        _log.Clear();

        var v = _service.GetValue("k");
        Assert.Equal(asBool, v.BooleanValue);
        Assert.Equal(asLong, v.LongValue);
        Assert.Equal(warnings, _log.Count(l => l.StartsWith("Warning")));
    }

    [Fact]
    public void A_continuation_of_a_worker_thread_task_runs_on_the_main_loop_in_a_frame()
    {
        using var host = new HeadlessHost();
        host.Load("Test", _ => { });
        host.Step();
        int mainThread = Environment.CurrentManagedThreadId;
        // Thread ids are positive, so -1 stands for "has not run yet" in the checks below.
        int workerThread = -1, continuationThread = -1, frameAtContinuation = -1;
        using var release = new ManualResetEventSlim();

        // The worker blocks until released, so the continuation is chained and the frame number
        // noted before the work can finish.
        var work = Task.Run(() => { release.Wait(); workerThread = Environment.CurrentManagedThreadId; });
        // Chained from the worker, where no main-loop context is current.
        var chained = work.ContinueWith(_ => work.ContinueOnMainLoop(_ =>
        {
            continuationThread = Environment.CurrentManagedThreadId;
            frameAtContinuation = Engine.Time.GameTime.FrameCount;
        }), TaskScheduler.Default).Unwrap();

        int frameBefore = Engine.Time.GameTime.FrameCount;
        release.Set();
        // Polls instead of awaiting, because an await could resume this method on another thread,
        // and the host must be stepped from the one that loaded it.
        Assert.True(SpinWait.SpinUntil(() => work.IsCompleted, 5000)); // the test thread must stay the main loop's
        Thread.Sleep(100);
        // The work is done and 100 ms have passed, but no frame was stepped, so the continuation
        // must still be pending.
        Assert.Equal(-1, continuationThread); // waits for a frame

        // The hand-back is posted from a pool thread; under a busy machine it can take a while to arrive.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Steps frames until the continuation shows up, sleeping briefly to give pool threads a
        // chance to run, and gives up after ten seconds so that a lost continuation fails the test
        // instead of hanging it.
        while (continuationThread == -1 && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }
        Assert.NotEqual(-1, continuationThread);
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(mainThread, continuationThread);
        Assert.True(frameAtContinuation > frameBefore);
        // The chained task completes after the continuation, on a pool thread of its own.
        Assert.True(SpinWait.SpinUntil(() => chained.IsCompleted, TimeSpan.FromSeconds(5)));
        Assert.True(chained.IsCompletedSuccessfully);
    }
}

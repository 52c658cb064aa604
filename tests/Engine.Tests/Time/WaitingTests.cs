/*
 * Steps a headless host frame by frame to check when game-time waits, real-time waits, named calls
 * and async continuations resume, and what stops them. Make loads a scene with one Waiter, whose
 * routines write to its Log, so the order of entries in Log is the order in which the work ran. A
 * test starts work, advances the clock with Step(count, seconds) and compares Log with the
 * expected sequence. Work that belongs to another thread goes through the loop's synchronization
 * context and shows up during a later Step.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Scene;
using Engine.Time;

namespace Engine.Tests.Time;

public class WaitingTests
{
    sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// The first entry is written inside StartCoroutine, before any frame is stepped, which is
        /// how the tests can expect "begin" at once.
        /// </summary>
        public IEnumerator Seconds(float s)
        {
            Log.Add("begin");
            yield return new WaitForSeconds(s);
            Log.Add("after seconds");
        }

        public IEnumerator OneFrame()
        {
            yield return null;
            Log.Add("after frame");
        }

        public IEnumerator Nested()
        {
            // Yields the inner enumerator itself, without StartCoroutine. The outer routine moves
            // on once the inner one has ended, so "after seconds" comes before "nested done".
            yield return Seconds(0.1f);
            Log.Add("nested done");
        }

        public static IEnumerator Failing()
        {
            // Yielding first moves the throw into a later Step; without it the exception would
            // come up while StartCoroutine is still running.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        /// <summary>
        /// Being async void, it returns to its caller at the await and leaves no task to watch. The
        /// log entry is the sole sign that it resumed.
        /// </summary>
        public async void RealTime(int ms)
        {
            await WaitRealtime(ms);
            Log.Add($"after {ms} ms real time");
        }

        public void Named() => Log.Add("named");
    }

    // Game code starts async work from hooks, where the loop's context is current; tests do the same,
    // so the test runner's own context never waits on a continuation the game dropped on purpose.
    static void OnLoop(HeadlessHost host, Action action)
    {
        // Put back in the finally block, so the runner's own context returns even if the action
        // throws. An async action has already returned at its first pending await by then.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(host.Loop.SynchronizationContext);
        try { action(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    static (HeadlessHost, Waiter) Make()
    {
        var host = new HeadlessHost();
        Waiter w = null!;
        host.Load("Test", s => w = s.CreateObject("W").AddComponent<Waiter>());
        // One frame runs before the test gets the Waiter, so later step counts start from an
        // object that is already live.
        host.Step();
        return (host, w);
    }

    [Fact]
    public void Game_time_wait_resumes_after_its_seconds_and_never_in_the_frame_it_yielded()
    {
        var (host, w) = Make();
        w.StartCoroutine(w.Seconds(0.5f));
        w.StartCoroutine(w.OneFrame());
        Assert.Equal(new[] { "begin" }, w.Log);
        host.Step(1, 0.1f);
        Assert.Equal(new[] { "begin", "after frame" }, w.Log);
        // Brings game time since the start to 0.1 + 3 x 0.1 = 0.4 s, short of 0.5 s. The single
        // step after it reaches the due time.
        host.Step(3, 0.1f);
        Assert.DoesNotContain("after seconds", w.Log);
        host.Step(1, 0.1f);
        Assert.Contains("after seconds", w.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // held from outside the play: the game's own scale of 1 waits for the release
    public void Time_scale_zero_or_a_hold_stops_routines_and_named_calls_but_not_real_time_waits(bool hold)
    {
        var (host, w) = Make();
        w.StartCoroutine(w.Seconds(0.2f));
        w.StartCoroutine(w.OneFrame());
        w.Invoke(nameof(Waiter.Named), 0.2f);
        OnLoop(host, () => w.RealTime(200));
        var holder = new object();
        if (hold) host.Clock.Hold(holder);
        else host.Clock.TimeScale = 0f;
        float time = host.Clock.Time;
        // Sixty frames of 0.1 s make 6 s of real time, far past the 200 ms wait, while game time
        // stands still. Even the routine that yields null stays put.
        host.Step(60, 0.1f);
        Assert.Equal(new[] { "begin", "after 200 ms real time" }, w.Log);
        Assert.Equal(time, host.Clock.Time);

        if (hold) host.Clock.Release(holder);
        else host.Clock.TimeScale = 1f;
        // Gives 0.3 s of game time, enough for both 0.2 s waits. The expected order also fixes
        // that a routine due at the same time as a named call goes first.
        host.Step(3, 0.1f);
        Assert.Equal(new[] { "begin", "after 200 ms real time", "after frame", "after seconds", "named" }, w.Log);
    }

    [Fact]
    public void Real_time_wait_resumes_in_the_first_frame_after_it()
    {
        var (host, w) = Make();
        OnLoop(host, () => w.RealTime(100));
        host.Step(5, 0.019f); // 95 ms
        Assert.Empty(w.Log);
        // The sixth frame brings the total to 6 x 19 = 114 ms, past the 100 ms asked for. The wait
        // is measured in stepped time, so the test does not have to sleep.
        host.Step(1, 0.019f);
        Assert.Single(w.Log);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines_but_keeps_named_calls()
    {
        var (host, w) = Make();
        w.StartCoroutine(w.Seconds(0.1f));
        w.Invoke(nameof(Waiter.Named), 0.1f);
        // Ends the routine while it waits, but the named call still comes due 0.1 s later on the
        // inactive object.
        w.SceneObject.SetActive(false);
        host.Step(10, 0.05f);
        Assert.Equal(new[] { "begin", "named" }, w.Log);

        // Activating the object again must not revive the ended routine, even after another 0.5 s.
        w.SceneObject.SetActive(true);
        host.Step(10, 0.05f);
        Assert.DoesNotContain("after seconds", w.Log);
    }

    [Fact]
    public void Scene_unload_drops_routines_named_calls_and_real_time_waits()
    {
        // The second scene is registered up front so that LoadScene has something to switch to,
        // which unloads "Test".
        var host = new HeadlessHost(new SceneDefinition("Other", _ => { }));
        Waiter w = null!;
        host.Load("Test", s => w = s.CreateObject("W").AddComponent<Waiter>());
        host.Step();
        w.StartCoroutine(w.Seconds(0.1f));
        w.Invoke(nameof(Waiter.Named), 0.1f);
        OnLoop(host, () => w.RealTime(50));

        host.LoadScene("Other");
        Assert.True(w.SceneObject.IsDestroyed);
        // One second in all, well past the 0.1 s and 50 ms waits, so anything that had survived
        // the unload would have logged by now.
        host.Step(20, 0.05f);
        Assert.Equal(new[] { "begin" }, w.Log);
    }

    [Fact]
    public void Cancelled_named_call_never_runs_and_a_repeating_one_repeats_until_cancelled()
    {
        var (host, w) = Make();
        w.Invoke(nameof(Waiter.Named), 0.1f);
        Assert.True(w.IsInvoking(nameof(Waiter.Named)));
        w.CancelInvoke(nameof(Waiter.Named));
        Assert.False(w.IsInvoking(nameof(Waiter.Named)));
        // Runs 0.5 s, past the 0.1 s due time, to show that the cancelled call is gone and not
        // merely late.
        host.Step(10, 0.05f);
        Assert.Empty(w.Log);

        w.InvokeRepeating(nameof(Waiter.Named), 0.1f, 0.1f);
        host.Step(10, 0.05f); // 0.5 s: due at 0.1, 0.2, 0.3, 0.4, 0.5
        Assert.Equal(5, w.Log.Count);
        // Called without a name, it also stops the repeating call; the next 0.5 s would otherwise
        // add about five more entries.
        w.CancelInvoke();
        host.Step(10, 0.05f);
        Assert.Equal(5, w.Log.Count);
    }

    [Fact]
    public void Nested_routines_run_inline_and_an_exception_ends_only_that_routine()
    {
        var (host, w) = Make();
        var lines = new List<string>();
        // Collects log messages in a list for this flow, and the finally block takes the sink away
        // again so later work does not write to it.
        Diagnostics.Log.UseInThisFlow((_, m) => lines.Add(m));
        try
        {
            w.StartCoroutine(w.Nested());
            var failing = w.StartCoroutine(Waiter.Failing());
            host.Step(10, 0.05f);
            Assert.Equal(new[] { "begin", "after seconds", "nested done" }, w.Log);
            // The exception does not escape from Step. The failed routine counts as done, its
            // message goes to the log, and the nested routine beside it still finishes.
            Assert.True(failing.IsDone);
            Assert.Contains(lines, l => l.Contains("routine failed"));
        }
        finally { Diagnostics.Log.UseInThisFlow(null); }
    }

    [Fact]
    public void Work_handed_back_from_a_worker_thread_runs_on_the_main_loop()
    {
        var (host, _) = Make();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var context = host.Loop.SynchronizationContext;
        var worker = new Thread(() => context.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        worker.Start();
        // Join makes sure Post has returned before the check. A value still at -1 then proves that
        // posting only queues the work, and that the next Step runs it on this thread.
        worker.Join();
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void Awaiting_a_task_inside_a_hook_resumes_on_the_main_loop()
    {
        var host = new HeadlessHost();
        AsyncUser user = null!;
        host.Load("Test", s => user = s.CreateObject("U").AddComponent<AsyncUser>());
        int main = Environment.CurrentManagedThreadId;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Sleeps briefly between frames to give the pool thread time to finish. If the
        // continuation never arrives, the deadline ends the loop, ResumedOn stays 0 and the
        // assertion fails instead of hanging.
        while (user.ResumedOn == 0 && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }
        Assert.Equal(main, user.ResumedOn);
    }

    sealed class AsyncUser : Behaviour
    {
        public int ResumedOn;
        protected override async void Start()
        {
            // The short sleep keeps the task from being complete when it is awaited, so the rest
            // of Start has to come back through the loop's context.
            await Task.Run(() => Thread.Sleep(5));
            ResumedOn = Environment.CurrentManagedThreadId;
        }
    }
}

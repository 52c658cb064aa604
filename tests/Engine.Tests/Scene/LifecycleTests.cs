/*
 * Checks the order and timing of behaviour hooks as a headless host steps through frames. Most
 * tests attach a Recorder while a scene loads, advance the host by a chosen number of frames and
 * frame length, and compare the recorder's log with the expected sequence. Loading alone already
 * runs Awake and OnEnable, while Start and the frame hooks need a step. Logs are cleared between
 * phases where only the later hooks matter.
 */
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// The fixed step is set before loading, so it holds from the first frame. The recorder is
    /// assigned inside the load callback, which has run by the time Load returns; hence the
    /// null-forgiving start value.
    /// </summary>
    static (HeadlessHost host, Recorder rec) HostWithRecorder(float fixedStep = 0.02f)
    {
        var host = new HeadlessHost();
        host.Clock.FixedDeltaTime = fixedStep;
        Recorder rec = null!;
        host.Load("Test", s => rec = s.CreateObject("A").AddComponent<Recorder>());
        return (host, rec);
    }

    [Fact]
    public void Hooks_run_in_engine_order_and_start_precedes_every_step_and_frame_hook()
    {
        var (host, rec) = HostWithRecorder();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, rec.Log);

        host.Step(1, 0.02f);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, rec.Log);

        rec.Log.Clear();
        // Destroy only marks the object: it still gets a full frame of hooks, and OnDisable and
        // OnDestroy follow LateUpdate.
        SceneObject.Destroy(rec.SceneObject);
        Assert.Empty(rec.Log); // destruction waits for the end of the frame
        host.Step(1, 0.02f);
        Assert.Equal(new[] { "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, rec.Log);
        Assert.True(rec.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Fields_set_by_a_scene_builder_are_visible_in_awake()
    {
        var host = new HeadlessHost();
        AwakeReader reader = null!;
        host.Load("Test", s =>
        {
            reader = s.CreateObject("A").AddComponent<AwakeReader>();
            // This works because Awake is held back until the builder callback has finished. Were
            // it run inside AddComponent, it would read 0.
            reader.Value = 42; // set after AddComponent, as a level designer's set-up does
        });
        Assert.Equal(42, reader.SeenInAwake);
    }

    sealed class AwakeReader : Behaviour
    {
        public int Value;
        public int SeenInAwake;
        protected override void Awake() => SeenInAwake = Value;
    }

    [Fact]
    public void Disabled_component_gets_no_frame_or_step_hooks_and_start_waits_until_enabled()
    {
        var host = new HeadlessHost();
        Recorder rec = null!;
        host.Load("Test", s =>
        {
            rec = s.CreateObject("A").AddComponent<Recorder>();
            // Disabling inside the builder comes before any hook, so Awake still runs but OnEnable
            // does not. Start is postponed, not dropped: it runs in the first frame after
            // enabling.
            rec.Enabled = false;
        });
        host.Step(3, 0.02f);
        Assert.Equal(new[] { "r.Awake" }, rec.Log);

        rec.Enabled = true;
        host.Step(1, 0.02f);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, rec.Log);

        rec.Log.Clear();
        rec.Enabled = false;
        host.Step(2, 0.02f);
        Assert.Equal(new[] { "r.OnDisable" }, rec.Log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_does_not_awake_again()
    {
        var host = new HeadlessHost();
        SceneObject parent = null!;
        Recorder child = null!;
        host.Load("Test", s =>
        {
            parent = s.CreateObject("P");
            child = s.CreateObject("C", parent.Node).AddComponent<Recorder>();
        });
        host.Step();
        child.Log.Clear();

        parent.SetActive(false);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        // Deactivating the parent leaves the child's own flag alone; only the state derived from
        // the hierarchy changes, which is why reactivating the parent is enough to bring the child
        // back.
        Assert.True(child.SceneObject.ActiveSelf);
        host.Step();
        Assert.Equal(new[] { "r.OnDisable" }, child.Log);

        parent.SetActive(true);
        host.Step();
        // Neither Awake nor Start appears a second time. FixedUpdate is filtered out so the result
        // does not depend on how many fixed steps fit into the default frame length.
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.Update", "r.LateUpdate" }, child.Log.Where(l => l != "r.FixedUpdate"));
    }

    [Fact]
    public void Fixed_steps_follow_accumulated_game_time_and_stop_at_time_scale_zero()
    {
        var (host, rec) = HostWithRecorder(0.02f);
        int Steps() => rec.Log.Count(l => l == "r.FixedUpdate");

        host.Step(10, 0.01f); // 0.1 s of frames at 100 Hz: five 0.02 s steps
        Assert.Equal(5, Steps());

        host.Step(1, 0.1f); // one long frame catches up with five steps
        Assert.Equal(10, Steps());

        // The 10 s frame counts as only 1/3 s, and 0.333 / 0.02 = 16.7 gives 16 whole steps, for
        // 26 in total.
        host.Step(1, 10f); // a stall is capped at a third of a second
        Assert.Equal(10 + 16, Steps());

        // At scale zero no game time accumulates, so the count stays at 26 and fixed time at 26 x
        // 0.02 = 0.52 s.
        host.Clock.TimeScale = 0f;
        host.Step(20, 0.02f);
        Assert.Equal(26, Steps());
        Assert.Equal(26 * 0.02f, host.Clock.FixedTime, 3);
    }

    [Fact]
    public void Exceptions_in_hooks_are_logged_and_the_loop_goes_on()
    {
        var lines = new List<string>();
        // Log messages are captured for this flow only, and the finally block passes null to end
        // the capture even when an assertion fails.
        Diagnostics.Log.UseInThisFlow((_, m) => lines.Add(m));
        try
        {
            var host = new HeadlessHost();
            Recorder rec = null!;
            host.Load("Test", s =>
            {
                s.CreateObject("Bad").AddComponent<Thrower>();
                rec = s.CreateObject("Good").AddComponent<Recorder>();
            });
            host.Step(2);
            Assert.Equal(2, rec.Log.Count(l => l == "r.Update"));
            // Two frames give two messages, so a behaviour that throws stays enabled and is called
            // again in the next frame.
            Assert.Equal(2, lines.Count(l => l.Contains("boom")));
        }
        finally { Diagnostics.Log.UseInThisFlow(null); }
    }

    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Components_added_during_update_start_next_frame_before_their_first_update()
    {
        var host = new HeadlessHost();
        Spawner spawner = null!;
        host.Load("Test", s => spawner = s.CreateObject("S").AddComponent<Spawner>());
        host.Step();
        var added = spawner.Added!;
        // Awake and OnEnable run at once inside the spawner's Update, but the new component gets
        // no LateUpdate in that frame; Start opens its next one.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, added.Log);
        host.Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, added.Log.Where(l => l != "r.FixedUpdate"));
    }

    sealed class Spawner : Behaviour
    {
        public Recorder? Added;
        /// <summary>
        /// The null-coalescing assignment adds a recorder in the first Update only; later frames
        /// would otherwise keep adding more.
        /// </summary>
        protected override void Update() => Added ??= AddComponent<Recorder>();
    }
}

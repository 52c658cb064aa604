/*
 * Checks scene switching, background loading, delayed destruction and service lookup through a
 * headless host. Most tests register the same two scenes, load one, request a change and then step
 * the host before looking at the result. Tracker components write their Awake and OnDestroy calls
 * to one static list, so tests that read it clear it first.
 */
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Tests.Scene;

public class SceneManagerTests
{
    sealed class Tracker : Behaviour
    {
        /// <summary>
        /// Static, so entries survive from one test to the next. Events from both scenes land in
        /// one list, which makes the order of unloading and loading visible.
        /// </summary>
        public static readonly List<string> Events = new();
        protected override void Awake() => Events.Add($"{Name}.Awake");
        protected override void OnDestroy() => Events.Add($"{Name}.OnDestroy");
    }

    /// <summary>
    /// The order of the definitions sets the build index: Menu is 0 and Play is 1.
    /// </summary>
    static HeadlessHost TwoScenes() => new(
        new SceneDefinition("Menu", s => s.CreateObject("menu").AddComponent<Tracker>()),
        new SceneDefinition("Play", s => s.CreateObject("play").AddComponent<Tracker>()));

    [Fact]
    public void Loading_by_name_or_index_unloads_the_old_scene_but_keeps_survivors()
    {
        Tracker.Events.Clear();
        using var host = TwoScenes();
        host.LoadScene("Menu");
        var survivor = host.Scene.CreateObject("sound");
        survivor.AddComponent<Tracker>();
        SceneObject.DontDestroyOnLoad(survivor);

        host.Scenes.LoadScene(1);
        host.Step();
        Assert.Equal("Play", host.Scene.Name);
        Assert.Equal(1, host.Scene.BuildIndex);
        // The old scene is destroyed before the new one wakes, and the survivor has no OnDestroy
        // entry.
        Assert.Equal(new[] { "menu.Awake", "sound.Awake", "menu.OnDestroy", "play.Awake" }, Tracker.Events);
        Assert.False(survivor.IsDestroyed);
        Assert.Same(survivor, SceneObject.Find("sound"));
        Assert.Null(SceneObject.Find("menu"));
        Assert.Throws<ArgumentException>(() => host.Scenes.LoadScene("Nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Scenes.LoadScene(7));
    }

    [Fact]
    public void Background_load_reports_progress_and_waits_for_activation()
    {
        Tracker.Events.Clear();
        using var host = TwoScenes();
        host.LoadScene("Menu");
        var op = host.Scenes.LoadSceneAsync("Play");
        // Must be cleared before stepping. Progress then stops at 0.9 and the old scene stays
        // current for as many frames as it takes.
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        host.Step();
        Assert.Equal(0.9f, op.Progress);
        host.Step(5);
        Assert.Equal("Menu", host.Scene.Name);
        Assert.DoesNotContain("play.Awake", Tracker.Events); // built but not live: no hooks yet

        bool completed = false;
        op.Completed += _ => completed = true;
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Play", host.Scene.Name);
        Assert.Contains("play.Awake", Tracker.Events);
    }

    [Fact]
    public void Delayed_destroy_waits_game_time()
    {
        using var host = new HeadlessHost();
        SceneObject o = null!;
        host.Load("T", s => o = s.CreateObject("Smoke"));
        SceneObject.Destroy(o, 0.5f);
        // Four frames of 0.1 s make 0.4 s, short of the delay; two more make 0.6 s, past it.
        // Neither check sits on the 0.5 s boundary, where rounding could decide the outcome.
        host.Step(4, 0.1f);
        Assert.False(o.IsDestroyed);
        host.Step(2, 0.1f);
        Assert.True(o.IsDestroyed);
        Assert.Empty(host.Scene.Roots);
    }

    sealed class Hub { }

    [Fact]
    public void A_service_is_found_in_its_scene_then_in_the_persistent_scene_and_dies_with_its_scene()
    {
        using var host = TwoScenes();
        host.LoadScene("Menu");
        var lasting = new Hub();
        host.Scenes.PersistentScene.AddService(lasting);
        var local = new Hub();
        host.Scene.AddService(local);
        var probe = host.Scene.CreateObject("probe").AddComponent<Tracker>();
        Assert.Same(local, probe.Service<Hub>());
        Assert.Same(local, host.Scenes.Service<Hub>());

        // A stale copy cannot unregister the newer one.
        Assert.False(host.Scene.RemoveService(new Hub()));
        Assert.Same(local, host.Scene.Service<Hub>());

        host.Scenes.LoadScene("Play");
        host.Step();
        // The local hub went away with Menu, so the lookup now falls through to the persistent
        // scene.
        Assert.Same(lasting, host.Scene.Service<Hub>());
        Assert.True(host.Scenes.PersistentScene.RemoveService(lasting));
        Assert.Null(host.Scenes.Service<Hub>());
    }
}

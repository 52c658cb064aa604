/*
 * Checks a loading screen that paces its bar, waits for the target scene to be built and only then
 * switches to it. The start scene holds the loader, its bar, its text and the screen object, and
 * the fields are filled when that scene is built. Tests ask for a load, step the host with chosen
 * frame times, and compare progress with the scene now shown. A counter in the target's builder
 * shows that the scene is built once per load.
 */
using Engine.Hosting;
using Engine.Scene;
using Engine.Storage;
using Engine.Time;
using Engine.Ui;
using Kits.SceneLoading;

namespace Kits.Tests.SceneLoader;

public class SceneLoaderTests : IDisposable
{
    readonly IDisposable _store = PersistentStore.UseInThisFlow(PersistentStore.CreateInMemory());
    readonly HeadlessHost _host;
    Kits.SceneLoading.SceneLoader _loader = null!;
    Image _bar = null!;
    Text _text = null!;
    SceneObject _screen = null!;
    int _targetBuilds;

    public SceneLoaderTests()
    {
        // The order here gives the scene indices used below: 0 is Start and 1 is Target, so index
        // 7 does not exist.
        _host = new HeadlessHost(new SceneDefinition("Start", BuildStart), new SceneDefinition("Target", _ => _targetBuilds++));
        _host.LoadScene("Start");
    }

    public void Dispose()
    {
        _host.Dispose();
        _store.Dispose();
    }

    void BuildStart(Engine.Scene.Scene scene)
    {
        var canvas = UiBuild.Canvas(scene, "Canvas");
        _screen = UiBuild.Rect(canvas.SceneObject, "Loading").SceneObject;
        // The loader sits inside the loading screen, so hiding the screen also makes the loader
        // inactive. It starts hidden, and LoadScene has to work from that state.
        var loaderObj = UiBuild.Rect(_screen, "Loader").SceneObject;
        _loader = loaderObj.AddComponent<Kits.SceneLoading.SceneLoader>();
        _bar = UiBuild.Image(loaderObj, "Bar", Engine.Mathematics.Color.White).Filled(FillMethod.Horizontal, FillOrigin.Left, 0f);
        _text = UiBuild.Text(loaderObj, "Text", "");
        _loader.ProgressBar = _bar;
        _loader.ProgressText = _text;
        _loader.LoadingScreen = _screen;
        _loader.MinimumSeconds = 1f;
        _screen.SetActive(false);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused game still loads: the bar runs on real time
    public void The_bar_follows_the_load_and_the_scene_switches_once_it_is_full(float timeScale)
    {
        var seen = new List<float>();
        _loader.OnProgress.AddListener(seen.Add);
        GameTime.TimeScale = timeScale;

        Assert.True(_loader.LoadScene("Target"));
        Assert.True(_screen.ActiveSelf);
        Assert.True(_loader.IsLoading);
        Assert.Equal(0f, _loader.Progress);
        Assert.Equal("Loading 0%", _text.Value);

        float elapsed = 0f;
        // The five-second limit keeps a load that never finishes from hanging the test; the scene
        // name check then fails instead.
        while (_host.Scene.Name == "Start" && elapsed < 5f)
        {
            _host.Step(1, 0.1f);
            elapsed += 0.1f;
        }

        Assert.Equal("Target", _host.Scene.Name);
        Assert.Equal(1, _targetBuilds);
        // Paced over at least the minimum time, never backwards, ending full.
        Assert.InRange(elapsed, 1f, 1.5f);
        // The reported values equal their sorted copy only if none is lower than the one before;
        // repeats are allowed.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(1f, _bar.FillAmount);
    }

    [Fact]
    public void The_bar_never_runs_ahead_of_the_build()
    {
        // With no minimum time there is no pacing, so progress here depends on the build alone.
        _loader.MinimumSeconds = 0f;
        _loader.LoadScene("Target");
        // The build happens at the end of the frame the load was asked in: until then nothing is done.
        Assert.Equal(0f, _loader.Progress);
        _host.Step(1, 0.5f); // this frame's end builds the scene
        Assert.Equal(0f, _loader.Progress);
        // The build ended after the loader's turn in the frame before, so this frame is the first
        // to see it, however short it is. The switch follows by the next frame.
        _host.Step(1, 0.01f);
        Assert.Equal(1f, _loader.Progress);
        _host.Step(1, 0.01f);
        Assert.Equal("Target", _host.Scene.Name);
    }

    [Fact]
    public void Unknown_scenes_and_a_second_load_are_refused()
    {
        Assert.False(_loader.LoadScene("Nowhere"));
        Assert.False(_loader.LoadScene(7));
        Assert.False(_screen.ActiveSelf);

        Assert.True(_loader.LoadScene(1));
        // Start is a known scene, so the refusal can only come from the load already under way.
        Assert.False(_loader.LoadScene("Start"));
        _host.StepSeconds(2f, 0.1f);
        Assert.Equal("Target", _host.Scene.Name);
        Assert.Equal(1, _targetBuilds);
    }

    [Fact]
    public void A_screen_closed_mid_load_does_not_strand_the_load()
    {
        // Ten seconds of pacing against 0.3 seconds of frames leaves the load still waiting when
        // the screen closes. The loader goes inactive with it, yet the switch must still happen
        // within two frames.
        _loader.MinimumSeconds = 10f;
        _loader.LoadScene("Target");
        _host.Step(3, 0.1f);
        Assert.Equal("Start", _host.Scene.Name);
        _screen.SetActive(false);
        _host.Step(2, 0.1f);
        Assert.Equal("Target", _host.Scene.Name);
    }
}

using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Navigation;
using World.Scenes;

namespace Bench.Budgets;

/// <summary>
/// Load budgets, headless, in build order at 60 Hz frames: from a new host to the main menu's first
/// frame (the splash's own 0.4 s of game time is stepped through, not waited for), and from the
/// menu to the first frame of a playable "GamePlay" (building the city, the player and the
/// interface). Goals: each under 3 s; the window figures, with real waits, come from
/// `dotnet run -c Release --project bench -- window`. Cold start: the first iteration pays the JIT,
/// as a real start does.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 5)]
[MemoryDiagnoser]
public class LoadBudgets
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup() => Log.Enabled = false; // as in a release run

    [IterationSetup(Target = nameof(StartupToMenu))]
    public void NewHost()
    {
        NavMesh.Clear();
        GameRandom.Seed(1);
        _host = new HeadlessHost([.. GameScenes.BuildOrder]);
    }

    [IterationSetup(Target = nameof(MenuToGamePlay))]
    public void AtTheMenu()
    {
        NewHost();
        _host.LoadScene(MenuSceneBuilder.Name);
        _host.Step(30);
    }

    [IterationCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void StartupToMenu()
    {
        _host.LoadScene(SplashSceneBuilder.Name);
        StepInto(MenuSceneBuilder.Name);
    }

    [Benchmark]
    public void MenuToGamePlay()
    {
        _host.Scenes.LoadScene(GamePlayScene.Name);
        StepInto(GamePlayScene.Name);
    }

    // Until the scene is live, then the frame that first runs (and would draw) it.
    void StepInto(string scene)
    {
        if (!_host.StepUntil(() => _host.Scene.Name == scene, maxFrames: 600))
            throw new InvalidOperationException($"'{scene}' did not load; the active scene is '{_host.Scene.Name}'.");
        _host.Step();
    }
}

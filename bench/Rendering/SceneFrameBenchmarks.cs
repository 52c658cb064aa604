using BenchmarkDotNet.Attributes;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Time;
using World.Scenes;

namespace Bench.Rendering;

/// <summary>
/// One steady 60 Hz frame of the main menu and of "GamePlay" (city, street life, hub, interface),
/// headless. Both should allocate nothing: the allocated column must read 0 B (a mission starting
/// or a car being recycled is not steady state, so each scene is warmed up first). Window figures
/// come from the executable's frame statistics (--frames N --log).
/// </summary>
[MemoryDiagnoser]
public class SceneFrameBenchmarks
{
    HeadlessHost _host = null!;

    [Params("MenuScene", "GamePlay")]
    public string Scene { get; set; } = "GamePlay";

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false; // as in a release run
        GameRandom.Seed(5);
        _host = new HeadlessHost();
        if (Scene == "GamePlay") _host.Load(GamePlayScene.Name, scene => GamePlayScene.Build(scene, 1));
        else _host.Load(MenuSceneBuilder.Name, scene => MenuSceneBuilder.Build(scene));
        for (int i = 0; i < 40 * 60; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Log.Enabled = true;
    }

    [Benchmark]
    public void Frame()
    {
        // A mission call would pause the game after a while: keep it running.
        GameTime.TimeScale = 1f;
        _host.Loop.RunFrame(1f / 60f);
    }
}

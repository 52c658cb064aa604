using BenchmarkDotNet.Attributes;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Engine.Mathematics;
using Engine.Navigation;
using Engine.Time;
using World.Scenes;

namespace Bench.Budgets;

/// <summary>
/// Simulation budget: one 60 Hz frame headless (input, physics steps, frame and late passes,
/// routines, end of frame; no drawing) of "GamePlay" as it starts (on foot, traffic and
/// pedestrians about) and of "BikeTest" with the motorbike ridden (throttle held, weaving).
/// "BikeTestRecorded" is the same ride with its input recorded to a file (what --record adds).
/// Goals: under 2 ms a frame, 0 bytes allocated a frame. Each is warmed up for 30 s of play.
/// </summary>
[MemoryDiagnoser]
public class SimulationBudgets
{
    HeadlessHost _host = null!;
    InputRecorder? _recorder;
    string? _recording;
    int _frame;

    [Params("GamePlay", "BikeTest", "BikeTestRecorded")]
    public string Scene { get; set; } = "GamePlay";

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false; // as in a release run
        NavMesh.Clear();
        GameRandom.Seed(1);
        _host = new HeadlessHost([.. GameScenes.BuildOrder, BikeTestScene.Definition]);
        if (Scene == "BikeTestRecorded")
        {
            _recording = Path.Combine(Path.GetTempPath(), $"bench-{Environment.ProcessId}{InputRecording.FileExtension}");
            _recorder = InputRecording.Record(_host.Loop, _recording, new RecordingHeader { Scene = BikeTestScene.Name, Seed = 1 });
        }
        _host.LoadScene(Scene == "GamePlay" ? GamePlayScene.Name : BikeTestScene.Name);
        for (int i = 0; i < 30 * 60; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _recorder?.Dispose();
        if (_recording != null) File.Delete(_recording);
        Log.Enabled = true;
    }

    [Benchmark]
    public void Frame()
    {
        // The mission call would pause the game after a minute or so: keep it running.
        GameTime.TimeScale = 1f;
        if (Scene != "GamePlay")
        {
            // Weave: two seconds right, two seconds left, throttle on throughout.
            int phase = _frame++ / 120 % 2;
            _host.Input.SetKey(Key.W, true);
            _host.Input.SetKey(Key.D, phase == 0);
            _host.Input.SetKey(Key.A, phase == 1);
        }
        _host.Loop.RunFrame(1f / 60f);
    }
}
